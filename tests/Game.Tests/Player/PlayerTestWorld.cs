using System.Numerics;
using CitySandbox.Game.Damage;
using CitySandbox.Game.Player;
using CitySandbox.Game.Player.Weapons;

namespace CitySandbox.Game.Tests.Player;

/// <summary>A flat floor, a camera looking along +z and the player at the origin: the stage of the controller tests.</summary>
internal static class PlayerTestWorld
{
    public static SceneObject Ground()
    {
        var ground = new SceneObject("Ground", new Vector3(0, -0.5f, 0), Quaternion.Identity);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        return ground;
    }

    public static Camera Camera(Vector3? position = null)
    {
        var cam = new SceneObject("Camera", position ?? new Vector3(0, 1.6f, -2f), Quaternion.Identity);
        return cam.AddComponent<Camera>();
    }

    public static ThirdPersonController SpawnPlayer(Vector3? at = null)
    {
        Ground();
        Camera();
        return PlayerFactory.CreatePlayer(at ?? Vector3.Zero);
    }

    public static void Hold(GameRuntime rt, InputButton b, bool held) => rt.Input.Scripted.SetButton(b, held);

    /// <summary>One frame with the button down, then released.</summary>
    public static void Press(GameRuntime rt, InputButton b)
    {
        rt.Input.Scripted.SetButton(b, true);
        rt.RunFrames(1);
        rt.Input.Scripted.SetButton(b, false);
        rt.RunFrames(1);
    }

    public static void Axis(GameRuntime rt, InputAxis a, float? v) => rt.Input.Scripted.SetAxis(a, v);

    /// <summary>A target with health standing in front of the player.</summary>
    public static Damageable Target(Vector3 at, float health = 100f)
    {
        var o = new SceneObject("Target", at, Quaternion.Identity);
        o.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 0.4f);
        var d = o.AddComponent<Damageable>();
        d.health = new Stats(health);
        return d;
    }

    /// <summary>Unlocks and selects a carried slot so that its gun is in the hands and ready.</summary>
    public static Weapon Arm(GameRuntime rt, ThirdPersonController p, int slot)
    {
        rt.RunFrames(1);
        p.Weapons[slot]!.Unlocked = true;
        p.SelectWeapon(slot);
        rt.Advance(0.5f);
        return p.WeaponInUse!;
    }
}
