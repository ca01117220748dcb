using CitySandbox.Game.Player;
using CitySandbox.Game.Vehicles;

namespace CitySandbox.Game.Flight;

/// <summary>
/// Attaches the player to the airplane while aboard: a child of the airplane with a kinematic body, so it
/// rides along without the solver; after leaving it is back at the scene root with a dynamic body.
/// </summary>
public sealed class AirplanePlayerManager : GameComponent
{
    public void OnAirplaneEnter()
    {
        var player = PlayerReferenceManager.instance?.GetPlayer();
        if (player == null) return;
        if (player.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        player.Transform.SetParent(Transform, true);
    }

    public void OnAirplaneExit()
    {
        var player = PlayerReferenceManager.instance?.GetPlayer();
        if (player == null) return;
        player.SetActive(true);
        player.Transform.SetParent(null, true);
        if (player.GetComponent<Rigidbody>() is { } body) body.IsKinematic = false;
    }
}

/// <summary>
/// The airplane's boarding and leaving events: watches who drives its vehicle and emits when that changes.
/// The content connects the player manager's operations to them.
/// </summary>
public sealed class AirplaneBoardingEvents : GameComponent
{
    public Signal OnBoarded { get; } = new();
    public Signal OnLeft { get; } = new();
    public bool isBoarded;
    private Vehicle? _vehicle;

    public override void OnBegin() => _vehicle = GetComponentInParent<Vehicle>();

    public override void OnLateFrame()
    {
        // Through the player registry, not a scene search: this runs every frame on every airplane.
        var driver = PlayerReferenceManager.instance?.GetPlayerController() as IVehicleDriver;
        bool boarded = IsAlive(_vehicle) && driver != null && ReferenceEquals(driver.DrivenVehicle, _vehicle);
        if (boarded == isBoarded) return;
        isBoarded = boarded;
        if (boarded) OnBoarded.Emit();
        else OnLeft.Emit();
    }
}

/// <summary>The engine sound: the full-throttle loop's volume and pitch follow the on-screen throttle.</summary>
public class AirplaneAudio : GameComponent
{
    public AudioEmitter? idleSource;
    public AudioEmitter? fullThrottleSource;
    public MobileInput? Input;
    public float maxPitchValue = 1.2f;
    public float finalVolumeValue;
    public float finalPitchValue;

    public override void OnBegin()
    {
        if (IsAlive(fullThrottleSource)) fullThrottleSource.Volume = 0f;
        Input = SceneObject.FindFirstOfType<MobileInput>();
    }

    public override void OnFrame()
    {
        if (IsAlive(Input)) HandleAudio();
    }

    public virtual void HandleAudio()
    {
        float t = MathUtil.Clamp01(float.IsFinite(Input!.Throttle) ? Input.Throttle : 0f);
        finalVolumeValue = t;
        finalPitchValue = 1f + (maxPitchValue - 1f) * t;
        if (IsAlive(fullThrottleSource))
        {
            fullThrottleSource.Volume = finalVolumeValue;
            fullThrottleSource.Pitch = finalPitchValue;
        }
    }
}
