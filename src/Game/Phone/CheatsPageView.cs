/*
 * Fills the phone's cheat list once from the definitions the cheat manager has loaded, and turns a
 * chosen entry into dialled text. The code is read back from the entry's own label, so a censored
 * entry dials the mask it shows.
 */
using System.Numerics;

namespace CitySandbox.Game.Phone;

/// <summary>The cheat list: every cheat with its name and code ("????" for a censored one).</summary>
public sealed class CheatsPageView : APageView
{
    public const string CensoredCode = "????";

    public Template? cheatPreviewUI;
    public Transform? cheatSpawnPosition;
    public readonly List<CheatPreviewUIView> entries = new();

    public override void OnBegin()
    {
        var manager = CheatManager.GetInstance();
        // The manager must have run LoadDefinitions by now; otherwise the list stays empty, since
        // nothing here tries again.
        if (manager == null || !manager.IsLoaded || cheatPreviewUI == null || !IsAlive(cheatSpawnPosition?.SceneObject)) return;
        foreach (var d in manager.GetAllCheats())
        {
            var entry = SceneObject.Clone(cheatPreviewUI, cheatSpawnPosition.Position, Quaternion.Identity);
            entry.Transform.SetParent(cheatSpawnPosition, worldPositionStays: true);
            entry.Transform.LocalScale = Vector3.One;
            entry.Name = "Cheat " + d.cheatId;
            // A clone without the view component stays under the list but gets no text and is left
            // out of entries.
            if (entry.GetComponent<CheatPreviewUIView>() is not { } view) continue;
            view.SetCheatView(d.cheatId, d.censoredCheat ? CensoredCode : d.cheatKey);
            entries.Add(view);
        }
    }

    public override void Open() => SceneObject.SetActive(true);
    public override void Close() => SceneObject.SetActive(false);
}

/// <summary>One entry of the cheat list; tapping it types its code into the dial pad.</summary>
public sealed class CheatPreviewUIView : GameComponent
{
    public UiText? cheatCodeName;
    public UiText? cheatCodeValue;

    public void SetCheatView(string cheatName, string cheatValue)
    {
        if (IsAlive(cheatCodeName)) cheatCodeName.Text = cheatName;
        if (IsAlive(cheatCodeValue)) cheatCodeValue.Text = cheatValue;
    }

    public void ProcessCheat()
    {
        // The page must open first: the dial pad's Open clears the number, so a code typed before
        // it would be wiped.
        MobilePhoneManager.GetInstance()?.OpenPage(EPageType.DialPad);
        if (IsAlive(cheatCodeValue)) CheatManager.GetInstance()?.NumpadPageView?.OnNumpadPressed(cheatCodeValue.Text);
    }
}
