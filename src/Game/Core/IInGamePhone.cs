namespace CitySandbox.Game.Core;

/// <summary>
/// The in-game phone as the screens beside it see it: the HUD's phone button finds it in the scene
/// (<c>SceneObject.FindFirstOfType&lt;IInGamePhone&gt;()</c>) and toggles it.
/// </summary>
public interface IInGamePhone
{
    /// <summary>The phone is in view (or sliding into view).</summary>
    bool IsPhoneShown { get; }
    /// <summary>Opens the phone on its home page when closed, closes it when open.</summary>
    void TogglePhone();
    void OpenPhone();
    void ClosePhone();
}
