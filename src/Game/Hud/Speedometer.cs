/*
 * Shows the driven vehicle's speed as a number and a bar, and adds altitude and throttle rows for
 * aircraft. Build creates the widgets hidden and hands them to the component; OnFrame then finds
 * the player, decides whether the panel shows and refreshes it. TryReadFlight tells OnFrame
 * whether the flight rows apply and supplies their values. Text is assigned only when the rounded
 * number changes, while the bars are set on each frame with a vehicle.
 */
using System.Globalization;
using System.Numerics;
using CitySandbox.Game.Flight;
using CitySandbox.Game.Player;
using CitySandbox.Game.Vehicles;

namespace CitySandbox.Game.Hud;

/// <summary>
/// The speed of the vehicle the player drives, in km/h with a bar up to its top speed; for aircraft also
/// the altitude and the throttle (from the vehicle's <see cref="IFlightInstruments"/>). Hidden on foot.
/// </summary>
public sealed class Speedometer : GameComponent
{
    public const float KmhPerMetrePerSecond = 3.6f;

    public ThirdPersonController? Player;
    public SceneObject? Panel;
    public UiText? SpeedText, UnitText, AltitudeText;
    public UiImage? SpeedBar, ThrottleBar;
    public SceneObject? FlightRows;

    public float ShownKmh { get; private set; }
    /// <summary>
    /// The numbers now on the labels. Both start outside the range the clamps in OnFrame allow, so
    /// the first reading always counts as a change and gets written.
    /// </summary>
    private int _lastKmh = -1, _lastAltitude = int.MinValue;

    // Every number the panel can show, made once: the readout changes every frame and must not make garbage.
    private static readonly string[] s_numbers = Enumerable.Range(0, 1000).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    /// <summary>
    /// The index is the altitude in metres, so entry 350 reads "ALT 350 m" and the last entry is
    /// 2000.
    /// </summary>
    private static readonly string[] s_altitudes = Enumerable.Range(0, 2001).Select(i => $"ALT {i} m").ToArray();

    public override void OnFrame()
    {
        // Looked up again whenever the reference is missing or dead, so a replaced player is
        // picked up without rebuilding the panel.
        if (!IsAlive(Player)) Player = PlayerReferenceManager.instance?.GetPlayerController();
        var p = Player;
        // VehicleInArea alone is not enough: it counts only while the player is alive and driving,
        // otherwise the panel hides.
        var vehicle = IsAlive(p) && p!.IsDriving && !p.IsDead && IsAlive(p.VehicleInArea) ? p.VehicleInArea : null;
        Panel?.SetActive(vehicle != null);
        // Zeroing the smoothed speed makes the next ride start from 0 instead of easing down from
        // the last one.
        if (vehicle == null) { ShownKmh = 0f; return; }

        var rb = IsAlive(vehicle.rb) ? vehicle.rb : vehicle.GetComponent<Rigidbody>();
        float speed = rb != null ? rb.Velocity.Length() : 0f;
        // A NaN or infinity must be stopped here: each blend starts from the previous ShownKmh, so
        // one bad value would carry over into the following frames.
        if (!float.IsFinite(speed)) speed = 0f;
        // Smooths the readout over unscaled time, so it keeps its pace in slow motion. A speed of
        // 25 m/s gives a target of 90 km/h.
        ShownKmh = MathUtil.Blend(ShownKmh, speed * KmhPerMetrePerSecond, 12f, GameTime.UnscaledDeltaTime);
        // The clamp keeps the index inside the table: 1200 km/h reads as 999.
        int kmh = Math.Clamp((int)MathF.Round(ShownKmh), 0, s_numbers.Length - 1);
        if (SpeedText != null && kmh != _lastKmh) { SpeedText.Text = s_numbers[kmh]; _lastKmh = kmh; }
        // MaxVelocity is in metres per second: 50 gives a full bar at 180 km/h, so 90 km/h fills
        // half. A value of 1 or less, or one that is not finite, falls back to 200 km/h, which
        // also keeps the division below away from zero.
        float top = vehicle.MaxVelocity > 1f && float.IsFinite(vehicle.MaxVelocity) ? vehicle.MaxVelocity * KmhPerMetrePerSecond : 200f;
        if (SpeedBar != null) SpeedBar.FillAmount = ShownKmh / top;

        bool flying = TryReadFlight(vehicle, out float alt, out float throttle);
        FlightRows?.SetActive(flying);
        // The full height makes room for the flight rows at the bottom edge; without them the
        // panel shrinks and keeps its width.
        if (Panel?.GetComponent<UiRect>() is { } pr) pr.SizeDelta = new Vector2(pr.SizeDelta.X, flying ? 150f : 88f);
        if (flying)
        {
            // Heights below zero read as 0 and those above 2000 as 2000; a value that is not
            // finite also reads as 0.
            int a = float.IsFinite(alt) ? Math.Clamp((int)MathF.Round(alt), 0, s_altitudes.Length - 1) : 0;
            if (AltitudeText != null && a != _lastAltitude) { AltitudeText.Text = s_altitudes[a]; _lastAltitude = a; }
            if (ThrottleBar != null) ThrottleBar.FillAmount = throttle;
        }
    }

    /// <summary>
    /// An aircraft's altitude and throttle: from its <see cref="IFlightInstruments"/> when it has them, else from
    /// its airplane controller (height of the airplane above the city's ground level, and its input's throttle).
    /// </summary>
    public static bool TryReadFlight(Vehicle vehicle, out float altitude, out float throttle)
    {
        // Both outputs are zero whenever the method returns false.
        altitude = throttle = 0f;
        if (vehicle.TypeOfVehicle != VehicleType.Airplane) return false;
        if (vehicle.GetComponent<IFlightInstruments>() is { } instruments)
        {
            altitude = instruments.Altitude;
            throttle = instruments.Throttle;
            return true;
        }
        // The controller may sit on the vehicle itself or on one of its children.
        var airplane = vehicle.GetComponent<AirplaneController>() ?? vehicle.GetComponentInChildren<AirplaneController>();
        if (!IsAlive(airplane)) return false;
        // The world Y coordinate serves as the altitude, so ground level is taken to be at Y = 0.
        altitude = airplane.Transform.Position.Y;
        throttle = IsAlive(airplane.input) ? airplane.input.Throttle : 0f;
        return true;
    }

    /// <summary>The panel in the bottom-right corner above the phone button (on the touch layout under the health bar, clear of the pedals and buttons).</summary>
    public static Speedometer Build(Transform hudRoot, SceneObject owner, bool mobile)
    {
        // The component goes on the owner, not on the panel it switches on and off.
        var s = owner.AddComponent<Speedometer>();
        var anchor = mobile ? new Vector2(0f, 1f) : new Vector2(1f, 0f);
        // Offsets run from the chosen corner: on touch 266 down from the top left, otherwise 72 up
        // from the bottom right.
        var at = mobile ? new Vector2(HudStyle.Margin, -266f) : new Vector2(-HudStyle.Margin, 72f);
        var panel = HudStyle.Rect(hudRoot, "Speedometer", anchor, at, new Vector2(220f, 150f));
        HudStyle.Image(panel, HudStyle.Panel, HudStyle.Corner);
        s.Panel = panel.SceneObject;
        s.SpeedText = HudStyle.Label(panel.Transform, "Speed", "0", HudStyle.LargeSize * 1.2f, new Vector2(0f, 1f), new Vector2(14f, -6f), new Vector2(130f, 56f),
            TextAlign.MiddleRight, bold: true);
        s.UnitText = HudStyle.Label(panel.Transform, "Speed Unit", "km/h", HudStyle.LabelSize, new Vector2(0f, 1f), new Vector2(150f, -24f), new Vector2(60f, 30f),
            color: HudStyle.Muted);
        var track = HudStyle.Rect(panel.Transform, "Speed Track", new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(192f, 10f));
        HudStyle.Image(track, new Color(1f, 1f, 1f, 0.16f), 5f);
        // The bar stretches over its track, so its fill amount is the share of the track's width
        // that is coloured.
        s.SpeedBar = HudStyle.Image(HudStyle.Node(track.Transform, "Speed Bar").GetComponent<UiRect>()!.Stretch(), HudStyle.Accent, 5f);
        s.SpeedBar.FillMethod = FillMethod.Horizontal;
        s.SpeedBar.FillAmount = 0f;

        var rows = HudStyle.Rect(panel.Transform, "Flight Rows", new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(192f, 60f));
        s.FlightRows = rows.SceneObject;
        s.AltitudeText = HudStyle.Label(rows.Transform, "Altitude", "ALT 0 m", HudStyle.LabelSize, new Vector2(0f, 1f), Vector2.Zero, new Vector2(192f, 26f), bold: true);
        HudStyle.Label(rows.Transform, "Throttle Label", "THR", HudStyle.SmallSize, new Vector2(0f, 0f), new Vector2(0f, 4f), new Vector2(40f, 20f), color: HudStyle.Muted);
        var thr = HudStyle.Rect(rows.Transform, "Throttle Track", new Vector2(1f, 0f), new Vector2(0f, 9f), new Vector2(148f, 10f));
        HudStyle.Image(thr, new Color(1f, 1f, 1f, 0.16f), 5f);
        s.ThrottleBar = HudStyle.Image(HudStyle.Node(thr.Transform, "Throttle Bar").GetComponent<UiRect>()!.Stretch(), new Color(0.55f, 0.85f, 1f), 5f);
        s.ThrottleBar.FillMethod = FillMethod.Horizontal;
        s.ThrottleBar.FillAmount = 0f;
        // Rows and panel start hidden, and OnFrame reveals them once a vehicle is driven.
        rows.SceneObject.SetActive(false);
        panel.SceneObject.SetActive(false);
        return s;
    }
}
