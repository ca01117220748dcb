using System.Numerics;

namespace CitySandbox.Game.Hud;

/// <summary>
/// The standard on-screen controls of the touch layout, built in code: a look area over the right half, and
/// per panel large half-transparent round controls named as the input system looks them up: on foot a
/// joystick bottom left and the action buttons on the right; driving and flying pedals on the right and
/// steering on the left. The HUD switches the panels.
/// </summary>
public static class TouchLayout
{
    public const string RootName = "MobileUIPanel";
    public const string OnFootPanelName = "MobileButtonsPanel";
    public const string DrivingPanelName = "MobileButtonsDrivingPanel";
    public const string AirplanePanelName = "MobileButtonsAirplanePanel";
    public const string LookAreaName = "Touch";
    public const string JoystickName = "Joystick";
    /// <summary>The pick-up button, which keeps its own look while the others animate.</summary>
    public const string PickupButtonName = "WeaponButton";

    private static readonly Color s_normal = new(1f, 1f, 1f, 0.5f);
    private static readonly Color s_label = new(0.05f, 0.07f, 0.1f, 0.85f);

    /// <summary>On-foot buttons: name, label, position from the bottom-right corner, diameter.</summary>
    public static readonly (string Name, string Label, Vector2 Position, float Size)[] OnFootButtons =
    [
        ("ShotButton", "FIRE", new(-150, 150), 150),
        ("JumpButton", "JUMP", new(-320, 90), 110),
        ("AimingButton", "AIM", new(-120, 330), 100),
        ("RollButton", "ROLL", new(-300, 240), 90),
        ("CrouchButton", "DUCK", new(-440, 70), 90),
        ("ReloadButton", "R", new(-250, 380), 80),
        ("WeaponButton", "TAKE", new(-420, 200), 80),
        ("VehicleButton", "CAR", new(-90, 480), 90),
        ("PreviousWeaponButton", "<", new(-560, 150), 70),
        ("NextWeaponButton", ">", new(-560, 60), 70),
    ];

    /// <summary>Driving buttons: pedals and steering on the right, leave and steer on the left.</summary>
    public static readonly (string Name, string Label, Vector2 Position, float Size)[] DrivingButtons =
    [
        ("ForwardButton", "GO", new(-130, 170), 130),
        ("BackButton", "REV", new(-300, 90), 110),
        ("BrakeButton", "BRAKE", new(-300, 250), 100),
        ("VehicleButton", "EXIT", new(-90, 480), 90),
    ];

    private static readonly (string Name, string Label, Vector2 Position, float Size)[] s_steering =
    [
        ("LeftButton", "<", new(110, 120), 120),
        ("RightButton", ">", new(270, 120), 120),
    ];

    /// <summary>Builds the controls under a screen canvas (or any full-screen rectangle) and returns the root.</summary>
    public static SceneObject Build(Transform canvas)
    {
        var root = Stretch(canvas, RootName);

        var look = Stretch(root.Transform, LookAreaName);
        var lr = look.GetComponent<UiRect>()!;
        lr.AnchorMin = new Vector2(0.45f, 0f);
        look.AddComponent<UiImage>().Color = Color.Clear;
        look.AddComponent<UiTouchArea>();

        var onFoot = Stretch(root.Transform, OnFootPanelName);
        var stick = Node(onFoot.Transform, JoystickName, new Vector2(0, 0), new Vector2(190, 190), new Vector2(240, 240));
        stick.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        var baseImg = stick.AddComponent<UiImage>();
        baseImg.Sprite = Sprite.Circle;
        baseImg.Color = new Color(1f, 1f, 1f, 0.28f);
        var knob = Node(stick.Transform, "Knob", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110, 110));
        var knobImg = knob.AddComponent<UiImage>();
        knobImg.Sprite = Sprite.Circle;
        knobImg.Color = s_normal;
        knobImg.RaycastTarget = false;
        stick.AddComponent<UiJoystick>().Knob = knob.GetComponent<UiRect>();

        foreach (var b in OnFootButtons) Button(onFoot.Transform, b);

        var driving = Stretch(root.Transform, DrivingPanelName);
        foreach (var b in DrivingButtons) Button(driving.Transform, b);
        foreach (var b in s_steering) Button(driving.Transform, b, corner: new Vector2(0, 0));
        driving.SetActive(false);

        var flying = Stretch(root.Transform, AirplanePanelName);
        foreach (var b in DrivingButtons) Button(flying.Transform, b);
        foreach (var b in s_steering) Button(flying.Transform, b, corner: new Vector2(0, 0));
        flying.SetActive(false);
        return root;
    }

    private static SceneObject Stretch(Transform parent, string name)
    {
        var o = new SceneObject(name) { Layer = Layers.UI };
        o.Transform.SetParent(parent, false);
        o.AddComponent<UiRect>().Stretch();
        return o;
    }

    private static SceneObject Node(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name) { Layer = Layers.UI };
        o.Transform.SetParent(parent, false);
        o.AddComponent<UiRect>().Anchor(anchor, position, size);
        return o;
    }

    private static void Button(Transform parent, (string Name, string Label, Vector2 Position, float Size) b, Vector2? corner = null)
    {
        var anchor = corner ?? new Vector2(1, 0);
        var o = Node(parent, b.Name, anchor, b.Position, new Vector2(b.Size, b.Size));
        // Positions name the button's centre: shift from the corner-pivot to the middle.
        var r = o.GetComponent<UiRect>()!;
        r.Pivot = new Vector2(0.5f, 0.5f);
        var img = o.AddComponent<UiImage>();
        img.Sprite = Sprite.Circle;
        img.Color = s_normal;
        o.AddComponent<UiTouchButton>();
        var label = Node(o.Transform, b.Name + " Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(b.Size, b.Size));
        var t = label.AddComponent<UiText>();
        t.Text = b.Label;
        t.FontSize = MathF.Max(18f, b.Size * 0.22f);
        t.Alignment = TextAlign.MiddleCenter;
        t.Color = s_label;
        t.Bold = true;
    }
}
