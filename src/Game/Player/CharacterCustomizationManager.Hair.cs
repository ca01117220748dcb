namespace CitySandbox.Game.Player;

public sealed partial class CharacterCustomizationManager
{
    /// <summary>The hair model the toggle shows and hides.</summary>
    public SceneObject? hairLp;

    /// <summary>Shows the hair when it is hidden (in the hierarchy), hides it otherwise.</summary>
    public void ToggleHair()
    {
        if (!IsAlive(hairLp)) return;
        hairLp.SetActive(!hairLp.ActiveInHierarchy);
    }
}
