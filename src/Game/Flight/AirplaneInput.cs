using System.Numerics;
using CitySandbox.Game.Vehicles;

namespace CitySandbox.Game.Flight;

/// <summary>
/// The named flight axes and buttons over the game's input service. Keyboard: W/S pitch, A/D roll, Q/E yaw,
/// Left Shift (or the jump button) throttle, Space (or crouch) brake, F/G flaps. Gamepad: the left stick
/// pitches and rolls, the right stick yaws and sets the throttle, the right trigger brakes, the bumpers
/// set the flaps.
/// </summary>
public static class FlightControls
{
    public static float Axis(string name)
    {
        var input = GameRuntime.Current?.Input;
        if (input == null) return 0f;
        return name switch
        {
            "Vertical" => input.GetAxis(InputAxis.MoveVertical),
            "Horizontal" => input.GetAxis(InputAxis.MoveHorizontal),
            "Yaw" => (input.GetButton(InputButton.NextWeaponButton) ? 1f : 0f) - (input.GetButton(InputButton.PreviousWeaponButton) ? 1f : 0f),
            // Space is the brake: when it also presses the jump button, that press is not throttle.
            "Throttle" => input.GetKey(Key.LeftShift) || (input.GetButton(InputButton.JumpButton) && !input.GetKey(Key.Space)) ? 1f : 0f,
            "X_RH_Stick" => MathUtil.Clamp(input.GetAxis(InputAxis.RotateHorizontal), -1f, 1f),
            "X_RV_Stick" => MathUtil.Clamp(input.GetAxis(InputAxis.RotateVertical), -1f, 1f),
            "Fire1" => input.GetButton(InputButton.ShotButton) ? 1f : 0f,
            _ => 0f,
        };
    }

    public static bool ButtonDown(string name)
    {
        var input = GameRuntime.Current?.Input;
        if (input == null) return false;
        return name switch
        {
            "X_R_Bumper" => input.GetButtonDown(InputButton.NextWeaponButton),
            "X_L_Bumper" => input.GetButtonDown(InputButton.PreviousWeaponButton),
            _ => false,
        };
    }

    /// <summary>The keyboard brake: Space, or the crouch button.</summary>
    public static bool BrakeHeld()
    {
        var input = GameRuntime.Current?.Input;
        return input != null && (input.GetKey(Key.Space) || input.GetButton(InputButton.CrouchButton));
    }

    public static bool KeyDown(Key key) => GameRuntime.Current?.Input.GetKeyDown(key) == true;
}

/// <summary>
/// The six control values of an airplane, refreshed once per frame; this base reads the keyboard. An airplane
/// that is a city vehicle reads nothing while nobody sits in it: its controls stay idle.
/// </summary>
public class AirplaneBaseInput : GameComponent
{
    protected float pitch;
    protected float roll;
    protected float yaw;
    protected float throttle;
    protected float brake;
    protected int flaps;
    public int maxFlaps = 3;

    private Vehicle? _vehicle;
    private bool _lookedForVehicle;

    public float Pitch => pitch;
    public float Roll => roll;
    public float Yaw => yaw;
    public float Throttle => throttle;
    public float Brake => brake;
    public float Flaps => flaps;

    /// <summary>Somebody flies this airplane: always in the flight game, only while boarded in the city.</summary>
    public bool IsAtControls
    {
        get
        {
            if (!_lookedForVehicle) { _vehicle = GetComponentInParent<Vehicle>(); _lookedForVehicle = true; }
            return !IsAlive(_vehicle) || _vehicle.IsOn;
        }
    }

    public override void OnFrame()
    {
        if (!IsAtControls)
        {
            pitch = roll = yaw = throttle = brake = 0f;
            return;
        }
        HandleInput();
    }

    protected virtual void HandleInput()
    {
        pitch = FlightControls.Axis("Vertical");
        roll = FlightControls.Axis("Horizontal");
        yaw = FlightControls.Axis("Yaw");
        throttle = FlightControls.Axis("Throttle");
        brake = FlightControls.BrakeHeld() ? 1f : 0f;
        if (FlightControls.KeyDown(Key.F)) flaps++;
        if (FlightControls.KeyDown(Key.G)) flaps--;
        flaps = MathUtil.Clamp(flaps, 0, maxFlaps);
    }
}

/// <summary>The gamepad: sticks for the controls, a held throttle wound by the right stick.</summary>
public sealed class ControllerAirplaneInput : AirplaneBaseInput
{
    public float throttleSpeed = 0.1f;
    public float stickyThrottle;

    public float StickyThrottle => stickyThrottle;

    protected override void HandleInput()
    {
        pitch = FlightControls.Axis("Vertical");
        roll = FlightControls.Axis("Horizontal");
        yaw = FlightControls.Axis("X_RH_Stick");
        throttle = FlightControls.Axis("X_RV_Stick");
        stickyThrottle = MathUtil.Clamp(stickyThrottle - throttle * throttleSpeed * GameTime.DeltaTime, 0f, 1f);
        brake = FlightControls.Axis("Fire1");
        if (FlightControls.ButtonDown("X_R_Bumper")) flaps++;
        if (FlightControls.ButtonDown("X_L_Bumper")) flaps--;
        flaps = MathUtil.Clamp(flaps, 0, maxFlaps);
    }
}

/// <summary>The touch controls: two on-screen sticks and a throttle slider.</summary>
public sealed class MobileInput : AirplaneBaseInput
{
    public MobileThumbStick? R_Thumb;
    public MobileThumbStick? L_Thumb;
    public MobileThrottleInput? ThrottleInput;
    public float throttleSpeed = 0.1f;
    public float stickyThrottle;

    protected override void HandleInput()
    {
        if (!IsAlive(R_Thumb) || !IsAlive(L_Thumb)) return;
        pitch = L_Thumb.VerticalAxis;
        roll = L_Thumb.HorizontalAxis;
        yaw = R_Thumb.HorizontalAxis;
        throttle = IsAlive(ThrottleInput) ? ThrottleInput.ThrottleSpeed : 0f;
    }
}

/// <summary>A circular on-screen pad: finger drags move its knob, which gives a 2D axis in the unit disc.</summary>
public sealed class MobileThumbStick : GameComponent, IDragHandler, IPointerUpHandler
{
    private const float KnobRate = 20f;

    public bool useMouse = true;
    public UiRect? knob;
    public UiRect? bounds;
    public Vector2 finalDelta;
    public bool isTouching;

    public float HorizontalAxis => finalDelta.X;
    public float VerticalAxis => finalDelta.Y;

    public override void OnBegin() => bounds = GetComponent<UiRect>();

    public void OnDrag(PointerEventData e)
    {
        if (!IsAlive(bounds) || !IsAlive(knob)) return;
        var local = ToLocal(e.Position);
        float r = bounds.ScreenRect.Width > 0f ? LocalWidth * 0.5f : 0f;
        if (local.Length() > r && local.Length() > 0f) local = Vector2.Normalize(local) * r;
        float k = MathUtil.Clamp01(GameTime.DeltaTime * KnobRate);
        knob.AnchoredPosition += (local - knob.AnchoredPosition) * k;
        UpdateDelta();
    }

    public void OnPointerUp(PointerEventData e) => ResetStick();

    public override void OnFrame()
    {
        if (!IsAlive(bounds) || !IsAlive(knob)) return;
        var pointer = UiSystem.PointerPosition;
        if (!isTouching) isTouching = bounds.ScreenRect.Contains(pointer);
        if (useMouse && !UiSystem.PointerDown)
        {
            isTouching = false;
            ResetStick();
        }
    }

    private float LocalWidth => IsAlive(bounds) ? bounds.LocalRect.Width : 0f;
    private float LocalHeight => IsAlive(bounds) ? bounds.LocalRect.Height : 0f;

    /// <summary>A screen point in the pad's own units, relative to its centre, y up; zero when the pad has no size.</summary>
    private Vector2 ToLocal(Vector2 screen)
    {
        var sr = bounds!.ScreenRect;
        if (sr.Width <= 0f || sr.Height <= 0f || !MathUtil.IsFinite(new Vector3(screen, 0f))) return Vector2.Zero;
        float sx = LocalWidth / sr.Width, sy = LocalHeight / sr.Height;
        var c = sr.Center;
        return new Vector2((screen.X - c.X) * sx, (c.Y - screen.Y) * sy);
    }

    private void UpdateDelta()
    {
        float hw = LocalWidth * 0.5f, hh = LocalHeight * 0.5f;
        var d = new Vector2(hw > 0f ? knob!.AnchoredPosition.X / hw : 0f, hh > 0f ? knob!.AnchoredPosition.Y / hh : 0f);
        if (d.Length() > 1f) d = Vector2.Normalize(d);
        finalDelta = d;
    }

    private void ResetStick()
    {
        finalDelta = Vector2.Zero;
        if (!IsAlive(knob)) return;
        float k = MathUtil.Clamp01(GameTime.DeltaTime * KnobRate);
        knob.AnchoredPosition += (Vector2.Zero - knob.AnchoredPosition) * k;
    }
}

/// <summary>Mirrors a slider's last reported value as the throttle.</summary>
public sealed class MobileThrottleInput : GameComponent
{
    public UiSlider? throttleSlider;
    public float throttleSpeed;
    private UiSlider? _connected;

    public float ThrottleSpeed => throttleSpeed;

    public override void OnBegin()
    {
        if (!IsAlive(throttleSlider)) return;
        _connected = throttleSlider;
        _connected.ValueChanged.Connect(OnValueChanged);
    }

    private void OnValueChanged(float value) => throttleSpeed = value;

    public override void OnRemoved() => _connected?.ValueChanged.Disconnect(OnValueChanged);
}
