/*
 * Builds the touch canvas with its control panels and then, frame by frame, shows the driving
 * panel while the player drives and the on-foot panel otherwise.
 */
using CitySandbox.Game.Player;

namespace CitySandbox.Game.Hud;

/// <summary>Shows the on-foot or the driving touch panel, whichever fits what the player is doing.</summary>
public sealed class MobilePanels : GameComponent
{
    public SceneObject? OnFoot;
    public SceneObject? Driving;

    public static MobilePanels Build()
    {
        var canvas = new SceneObject("Touch Canvas") { Layer = Layers.UI };
        canvas.AddComponent<Canvas>().SortOrder = 20;
        canvas.AddComponent<UiRect>().Stretch();
        var root = TouchLayout.Build(canvas.Transform);
        var panels = canvas.AddComponent<MobilePanels>();
        panels.OnFoot = root.Transform.FindDeep(TouchLayout.OnFootPanelName)?.SceneObject;
        panels.Driving = root.Transform.FindDeep(TouchLayout.DrivingPanelName)?.SceneObject;
        // Only the other two panels are kept for OnFrame to switch, so this one stays off unless
        // other code turns it on.
        root.Transform.FindDeep(TouchLayout.AirplanePanelName)?.SceneObject.SetActive(false);
        return panels;
    }

    public override void OnFrame()
    {
        // With no reference manager or no controller the pattern fails, which counts as on foot.
        bool driving = PlayerReferenceManager.instance?.GetPlayerController() is { IsDriving: true };
        if (IsAlive(OnFoot)) OnFoot.SetActive(!driving);
        if (IsAlive(Driving)) Driving.SetActive(driving);
    }
}
