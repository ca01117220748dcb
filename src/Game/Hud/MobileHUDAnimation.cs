using System.Numerics;

namespace CitySandbox.Game.Hud;

/// <summary>
/// Press feedback of the touch controls: a held button or the touched joystick eases to the pressed colour
/// and grows a little; released, it eases back to the half-transparent normal look and size. Runs on real
/// time, so the feedback keeps its pace in slow motion. The pick-up button keeps its own look.
/// </summary>
public sealed class MobileHUDAnimation : GameComponent
{
    public float SimulationSpeed = 3f;
    public Color NormalColor = new(1f, 1f, 1f, 0.5f);
    public Color PressedColor = new(1f, 1f, 1f, 1f);
    public float NormalScale = 1f;
    public float PressedScale = 1.15f;
    public UiJoystick? Joystick;
    public UiImage? RunButton;
    public UiImage? RunButtonRight;
    public UiImage? PickupButton;
    public UiImage? _runbuttonimage;
    public UiImage? _joystickimage;
    public UiTouchButton[] MobileButtons = [];
    public UiImage?[] ImageButtons = [];

    private readonly List<UiTouchButton> _found = new();

    public override void OnBegin()
    {
        if (MobileButtons.Length == 0)
        {
            _found.Clear();
            Collect(Transform, _found);
            MobileButtons = _found.ToArray();
        }
        ImageButtons = new UiImage?[MobileButtons.Length];
        for (int i = 0; i < MobileButtons.Length; i++) ImageButtons[i] = IsAlive(MobileButtons[i]) ? MobileButtons[i].GetComponent<UiImage>() : null;
        _joystickimage = IsAlive(Joystick) ? Joystick.GetComponent<UiImage>() : null;
        _runbuttonimage = RunButton;
    }

    /// <summary>Every on-screen button on this object and its active descendants.</summary>
    private static void Collect(Transform t, List<UiTouchButton> into)
    {
        if (!t.SceneObject.ActiveSelf) return;
        if (t.SceneObject.GetComponent<UiTouchButton>() is { } b) into.Add(b);
        foreach (var c in t.Children) Collect(c, into);
    }

    public override void OnFrame()
    {
        float t = MathUtil.Clamp01(SimulationSpeed * GameTime.UnscaledDeltaTime);
        for (int i = 0; i < MobileButtons.Length && i < ImageButtons.Length; i++)
        {
            var img = ImageButtons[i];
            var button = MobileButtons[i];
            if (!IsAlive(img) || !IsAlive(button)) continue;
            if (PickupButton != null && ReferenceEquals(img, PickupButton)) continue;
            Approach(img, button.IsPressed, t);
        }
        if (IsAlive(_joystickimage) && IsAlive(Joystick)) Approach(_joystickimage, Joystick.IsPressed, t);
    }

    private void Approach(UiImage img, bool pressed, float t)
    {
        var target = pressed ? PressedColor : NormalColor;
        var c = img.Color;
        img.Color = new Color(c.R + (target.R - c.R) * t, c.G + (target.G - c.G) * t, c.B + (target.B - c.B) * t, c.A + (target.A - c.A) * t);
        float goal = pressed ? PressedScale : NormalScale;
        var s = img.Transform.LocalScale;
        img.Transform.LocalScale = s + (new Vector3(goal) - s) * t;
    }
}
