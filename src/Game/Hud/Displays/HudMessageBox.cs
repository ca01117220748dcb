using System.Numerics;

namespace CitySandbox.Game.Hud.Displays;

/// <summary>
/// A short message at the top of the screen (a spawned cheat, a saved garage): the box is an object with a
/// group opacity that callers fade in and out and put message lines under (<see cref="LinesParent"/>), or
/// simply <see cref="Show"/> a text, which fades in, holds and fades out by itself.
/// </summary>
public sealed class HudMessageBox : GameComponent
{
    public const string BoxName = "Hud Message Box";
    public const float FadeSeconds = 0.3f;

    public PanelGroup? Group;
    public UiText? Line;
    public Transform? LinesParent;
    public float HoldSeconds = 2f;
    private float _shownFor = -1f;

    /// <summary>Shows <paramref name="text"/> for <see cref="HoldSeconds"/>, fading in and out; empty or null hides the box.</summary>
    public void Show(string? text)
    {
        if (Line != null) Line.Text = text ?? "";
        if (string.IsNullOrEmpty(text)) { _shownFor = -1f; if (Group != null) Group.Alpha = 0f; return; }
        _shownFor = 0f;
        SceneObject.SetActive(true);
    }

    public override void OnFrame()
    {
        if (_shownFor < 0f || Group == null) return;
        _shownFor += GameTime.UnscaledDeltaTime;
        float t = _shownFor;
        float alpha = t < FadeSeconds ? t / FadeSeconds : t < FadeSeconds + HoldSeconds ? 1f : 1f - (t - FadeSeconds - HoldSeconds) / FadeSeconds;
        Group.Alpha = MathUtil.Clamp01(alpha);
        if (t > HoldSeconds + 2f * FadeSeconds) _shownFor = -1f;
    }

    public static HudMessageBox Build(Transform parent)
    {
        var rect = HudStyle.Rect(parent, BoxName, new Vector2(0.5f, 1f), new Vector2(0f, -96f), new Vector2(460f, 48f));
        HudStyle.Image(rect, HudStyle.Panel, HudStyle.Corner);
        var box = rect.SceneObject.AddComponent<HudMessageBox>();
        box.Group = rect.SceneObject.AddComponent<PanelGroup>();
        box.Group.Alpha = 0f;
        box.Group.BlocksPointer = false;
        box.Line = HudStyle.Label(rect.Transform, "Message Line", "", HudStyle.BodySize, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440f, 44f),
            TextAlign.MiddleCenter, bold: true);
        box.LinesParent = rect.Transform;
        return box;
    }
}
