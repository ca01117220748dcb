/*
 * Builds the scene that the phone tests share and gives them typed access to the phone's pages.
 * The constructor lays the floor, creates the player and camera, registers both, and only then
 * builds the phone for that player. Tests then act through Click, Dial and OpenPad, which go
 * through the UI automation by element name.
 */
using System.Numerics;
using CitySandbox.Game.Content.Phone;
using CitySandbox.Game.Phone;
using CitySandbox.Game.Player;
using CitySandbox.Game.Player.CameraRig;

namespace CitySandbox.Game.Tests.Phone;

/// <summary>The stage of the phone tests: a floor, the player with camera and registry, and the city's phone.</summary>
internal sealed class PhoneWorld
{
    public ThirdPersonController Player { get; }
    public PlayerReferenceManager Registry { get; }
    public MobilePhoneManager Phone { get; }
    public CheatManager Cheats => CheatManager.GetInstance()!;
    /// <summary>
    /// Looked up on each read; First throws if the phone has no such page.
    /// </summary>
    public NumpadPageView Pad => (NumpadPageView)Phone.PageViews.First(p => p is NumpadPageView);
    public CallProcessingView Call => Pad.CallProcessingPageView!;
    public CheatsPageView CheatList => (CheatsPageView)Phone.PageViews.First(p => p is CheatsPageView);
    public ColorChangeManager Paint => (ColorChangeManager)Phone.PageViews.First(p => p is ColorChangeManager);

    public PhoneWorld(GameRuntime rt, Vector3? playerAt = null)
    {
        // Centred at -0.5 and 1 m thick, the floor has its top at exactly y = 0.
        var floor = new SceneObject("Floor", new Vector3(0f, -0.5f, 0f), Quaternion.Identity) { Layer = Layers.Terrain };
        floor.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        var at = playerAt ?? Vector3.Zero;
        Player = PlayerFactory.CreatePlayer(at);
        var rig = CameraRigFactory.Create(at + new Vector3(0f, 1.6f, -3f), 0f, Player);
        Registry = new SceneObject("Player References").AddComponent<PlayerReferenceManager>();
        Registry.SetPlayer(Player.SceneObject);
        Registry.camera = rig;
        Phone = PhoneUi.BuildForPlayer(Player.SceneObject);
        UiSystem.ScreenSize = new Vector2(1280f, 720f);
        // Gives the new components two frames to begin before a test uses them.
        rt.RunFrames(2);
    }

    public static bool Click(string name) => UiSystem.Automation.Click(name);

    public void Dial(GameRuntime rt, string digits)
    {
        // Each digit must hit a visible key, so the pad page has to be open first.
        foreach (char c in digits) Assert.True(Click(PhoneUi.KeyName(c.ToString())), $"no key {c}");
        rt.RunFrames(1);
    }

    public void OpenPad(GameRuntime rt)
    {
        Phone.OpenPhone();
        rt.RunFrames(1);
        Assert.True(Click("DialPadIcon"));
        rt.RunFrames(1);
    }
}
