/*
 * Draws the aiming overlay and updates it each frame from the player's state. Create builds the
 * canvas, the crosshair bars and the scope widgets, and stores them on the component; OnBegin then
 * takes the crosshair's scale as its resting size. OnFrame finds the player, reads weapon and
 * stance, and leaves the sizing and visibility rules to CrosshairModel. While the scope shows,
 * FitScope resizes the sight square and its side shades together. The mask picture is static, so
 * overlays share it until Reset drops it.
 */
using System.Numerics;
using CitySandbox.Game.Player;
using CitySandbox.Game.Player.Weapons;

namespace CitySandbox.Game.Hud.Crosshair;

/// <summary>
/// The aiming overlay: a crosshair in the centre of the screen that widens with the weapon's spread, and
/// the scope picture over a darkened screen while aiming a scoped weapon.
/// </summary>
public sealed class CrosshairHud : GameComponent
{
    public static readonly Color CrosshairColor = new(1f, 1f, 1f, 0.92f);
    /// <summary>
    /// Colours both the side panels and the mask outside the circle, so the two meet without a
    /// visible seam.
    /// </summary>
    public static readonly Color ScopeShade = new(0.02f, 0.02f, 0.03f, 1f);
    public const int ScopeMaskResolution = 256;

    public ThirdPersonController? Player;
    public float CrosshairSensibility = 0.15f;
    /// <summary>
    /// OnBegin overwrites this with the widget's own scale when there is a crosshair, so a value
    /// set earlier is lost.
    /// </summary>
    public float CrosshairStartSize = 1f;
    /// <summary>
    /// The size carried into the next frame. It already holds this frame's spread push, so it can
    /// be larger than the scale on screen.
    /// </summary>
    public float CurrentSize = 1f;
    public bool ScaleCrosshairWithPrecision = true;

    /// <summary>The crosshair widget (its local scale is its size) and the scope group.</summary>
    public SceneObject? Crosshair;
    public SceneObject? Scope;
    public UiImage? ScopePicture;
    public Canvas? Canvas;
    /// <summary>
    /// Filled by Create, like the shades below; while it is null FitScope does nothing.
    /// </summary>
    private UiRect? _scopeSquare;
    private readonly List<UiRect> _shades = new();

    private static Sprite? s_mask;

    [RuntimeReset]
    internal static void Reset() => s_mask = null;

    /// <summary>Builds the overlay's canvas and widgets in the active scene.</summary>
    public static CrosshairHud Create()
    {
        var root = new SceneObject("Crosshair Canvas") { Layer = Layers.UI };
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 10;
        root.AddComponent<UiRect>().Stretch();
        var hud = root.AddComponent<CrosshairHud>();
        hud.Canvas = canvas;
        hud.Scope = BuildScope(root.Transform, out hud.ScopePicture, out hud._scopeSquare, hud._shades);
        hud.Crosshair = BuildCrosshair(root.Transform);
        hud.Scope.SetActive(false);
        return hud;
    }

    public override void OnBegin()
    {
        if (Crosshair != null) CrosshairStartSize = Crosshair.Transform.LocalScale.X;
        CurrentSize = CrosshairStartSize;
    }

    public override void OnFrame()
    {
        // The player is looked up again whenever the held one is gone; the scene search runs only
        // when the manager gives null.
        if (!IsAlive(Player)) Player = PlayerReferenceManager.instance?.GetPlayerController() ?? SceneObject.FindFirstOfType<ThirdPersonController>();
        var p = Player;
        // Tested after the lookup, which may have found nothing. Every state below then reads as
        // false and the weapon as null.
        bool alive = IsAlive(p);
        var weapon = alive ? p!.WeaponInUse : null;
        bool hasWeapon = IsAlive(weapon);
        bool armed = alive && p!.IsArmed;
        bool aiming = alive && p!.IsAiming;
        bool driving = alive && p!.IsDriving && IsAlive(p.VehicleInArea);
        bool dead = alive && p!.IsDead;

        if (ScaleCrosshairWithPrecision && Crosshair != null)
        {
            // Spread acts one frame late: with a shown size of 1, a spread of 0.5 and a
            // sensibility of 0.15, the next size is 1 + 0.5 * 3 * 0.15 = 1.225, which the next
            // frame blends back toward rest before showing.
            var (shown, next) = CrosshairModel.Size(CurrentSize, CrosshairStartSize, armed && hasWeapon, hasWeapon ? weapon!.ShotErrorProbability : 0f,
                CrosshairSensibility, GameTime.DeltaTime);
            Crosshair.Transform.LocalScale = new Vector3(shown, shown, shown);
            CurrentSize = next;
        }

        // The hasWeapon test must come first, since the arguments after it read the weapon
        // directly.
        bool scope = hasWeapon && CrosshairModel.ShowScope(armed, aiming, weapon!.AimMode == WeaponAimMode.Scope, weapon.ScopeTexture != null);
        if (Scope != null)
        {
            if (scope && ScopePicture != null) ScopePicture.Sprite = weapon!.ScopeTexture;
            Scope.SetActive(scope);
            // Refitted on every frame the scope shows, so a resized window is followed at once.
            if (scope) FitScope();
        }
        Crosshair?.SetActive(CrosshairModel.ShowCrosshair(dead, driving, aiming, scope));
    }

    /// <summary>Keeps the scope a square as tall as the screen, whatever the window's shape.</summary>
    private void FitScope()
    {
        if (_scopeSquare == null || Canvas == null) return;
        var screen = UiSystem.ScreenSize;
        float scale = Canvas.ScaleFactorFor(screen);
        // Turns screen pixels into canvas units: 1080 pixels at a scale of 1.5 give 720. A scale
        // of zero gives an infinite or undefined height, which the next line rejects, keeping the
        // last good layout.
        float h = screen.Y / scale;
        if (!float.IsFinite(h) || h <= 0f) return;
        // The square's anchors share one x and span the full height, so x is its whole width and y
        // adds nothing. On a canvas 1280 wide with h = 720, each shade is its 640 half less 360,
        // which leaves 280.
        _scopeSquare.SizeDelta = new Vector2(h, 0f);
        // Each shade reaches from its screen edge to the side of the square.
        foreach (var shade in _shades) shade.SizeDelta = new Vector2(-h / 2f, 0f);
    }

    // ---------------------------------------------------------------- widgets

    private static SceneObject BuildCrosshair(Transform canvas)
    {
        var cross = Widget("Crosshair", canvas);
        cross.GetComponent<UiRect>()!.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44f, 44f));
        const float gap = 6f, len = 10f, thick = 2.5f;
        // Bars are placed by their centres: 6 + 10 / 2 = 11, so each covers 6 to 16 units from the
        // middle.
        Bar(cross.Transform, "Top", new Vector2(0, gap + len / 2), new Vector2(thick, len));
        Bar(cross.Transform, "Bottom", new Vector2(0, -gap - len / 2), new Vector2(thick, len));
        Bar(cross.Transform, "Left", new Vector2(-gap - len / 2, 0), new Vector2(len, thick));
        Bar(cross.Transform, "Right", new Vector2(gap + len / 2, 0), new Vector2(len, thick));
        var dot = Bar(cross.Transform, "Dot", Vector2.Zero, new Vector2(3f, 3f));
        dot.Sprite = Sprite.Circle;
        return cross;
    }

    private static UiImage Bar(Transform parent, string name, Vector2 at, Vector2 size)
    {
        // A dark outline under each bar keeps the crosshair readable on the bright pavements.
        var shadow = Widget(name + " Outline", parent);
        // Two units larger in total, so the outline shows one unit on each side.
        shadow.GetComponent<UiRect>()!.Anchor(new Vector2(0.5f, 0.5f), at, size + new Vector2(2f, 2f));
        var sImg = shadow.AddComponent<UiImage>();
        sImg.Color = new Color(0f, 0f, 0f, 0.45f);
        sImg.RaycastTarget = false;
        var bar = Widget(name, parent);
        bar.GetComponent<UiRect>()!.Anchor(new Vector2(0.5f, 0.5f), at, size);
        var img = bar.AddComponent<UiImage>();
        img.Color = CrosshairColor;
        img.RaycastTarget = false;
        return img;
    }

    private static SceneObject BuildScope(Transform canvas, out UiImage picture, out UiRect square, List<UiRect> shades)
    {
        var scope = Widget("Scope", canvas);
        scope.GetComponent<UiRect>()!.Stretch();
        // The square sight in the middle, as tall as the screen, with shade on both sides.
        var sq = Widget("Scope Sight", scope.Transform);
        square = sq.GetComponent<UiRect>()!;
        square.AnchorMin = new Vector2(0.5f, 0f);
        square.AnchorMax = new Vector2(0.5f, 1f);
        square.Pivot = new Vector2(0.5f, 0.5f);
        // A starting width until FitScope runs; it pairs with the -360 in Shade, which is half of
        // it.
        square.SizeDelta = new Vector2(720f, 0f);
        // Each shade's pivot lies on its outer screen edge, so changing its width moves only the
        // inner edge.
        shades.Add(Shade(scope.Transform, "Scope Shade Left", new Vector2(0f, 0f), new Vector2(0.5f, 1f), new Vector2(0f, 0.5f)));
        shades.Add(Shade(scope.Transform, "Scope Shade Right", new Vector2(0.5f, 0f), new Vector2(1f, 1f), new Vector2(1f, 0.5f)));

        var mask = sq.AddComponent<UiImage>();
        // The mask is computed pixel by pixel, so it is made once and reused by later overlays.
        mask.Sprite = s_mask ??= ScopeMask(ScopeMaskResolution);
        mask.RaycastTarget = false;

        var ring = Widget("Scope Picture", sq.Transform);
        ring.GetComponent<UiRect>()!.Stretch(4f);
        picture = ring.AddComponent<UiImage>();
        picture.Color = new Color(0.05f, 0.05f, 0.06f, 1f);
        picture.RaycastTarget = false;

        foreach (var (name, size) in new[] { ("Scope Line H", new Vector2(560f, 2f)), ("Scope Line V", new Vector2(2f, 560f)) })
        {
            var line = Widget(name, sq.Transform);
            line.GetComponent<UiRect>()!.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
            var img = line.AddComponent<UiImage>();
            img.Color = new Color(0.05f, 0.05f, 0.06f, 0.9f);
            img.RaycastTarget = false;
        }
        return scope;
    }

    /// <summary>A shade panel from one screen edge in under the side of the centred sight square.</summary>
    private static UiRect Shade(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
    {
        var o = Widget(name, parent);
        var r = o.GetComponent<UiRect>()!;
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.SizeDelta = new Vector2(-360f, 0f);
        r.AnchoredPosition = Vector2.Zero;
        var img = o.AddComponent<UiImage>();
        img.Color = ScopeShade;
        img.RaycastTarget = false;
        return r;
    }

    /// <summary>
    /// Gives every widget a UiRect, which the callers rely on when they fetch it without a null
    /// check.
    /// </summary>
    private static SceneObject Widget(string name, Transform parent)
    {
        var o = new SceneObject(name) { Layer = Layers.UI };
        o.Transform.SetParent(parent, false);
        o.AddComponent<UiRect>();
        return o;
    }

    /// <summary>A square picture: shade outside a soft-edged circle, clear inside.</summary>
    public static Sprite ScopeMask(int resolution)
    {
        // At least 8 pixels a side, so zero or negative input still gives a valid picture.
        int n = Math.Max(8, resolution);
        var px = new Color[n * n];
        // For n = 256 the centre is 127.5, the radius 120.32 and the soft band 3.84. Alpha is 0 up
        // to 120.32 and 1 from 124.16, so the circle closes before the picture's edge.
        float c = (n - 1) * 0.5f, radius = n * 0.47f, soft = n * 0.015f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                float a = MathUtil.Clamp01((d - radius) / soft);
                px[y * n + x] = ScopeShade with { A = a };
            }
        return Sprite.FromPixels("Scope Mask", n, n, px);
    }
}
