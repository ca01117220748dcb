using CitySandbox.Game.Vehicles;
using CitySandbox.Game.Waypoints;

namespace CitySandbox.Game.Traffic;

/// <summary>
/// The police car's brain: once commanded it drives straight at its destination (the player), stops when
/// close enough or after a while, puts its officer out and parks. Taking the car puts the officer out at once.
/// </summary>
public sealed class PoliceVehicleAI : GameComponent, IVehicleAI
{
    public Transform? destPoint;
    public AIVehicleSystem? _aiVehicleSystem;
    public bool _obstructed;
    public Vehicle? _vehicle;
    public bool _isNpcRemoved;
    public bool _moveCommanded;
    public Transform? npcEjectPosition;
    public float destNearThreshold = 8f;
    public float ejectTime = 15f;

    /// <summary>The forward sensor's pulses, paced by the distance to the player (null: it looks every frame by itself).</summary>
    public ObstructionLookAhead? LookAhead { get; private set; }
    private bool _ejecting;

    /// <summary>Driving at the player: what the light bar flashes for.</summary>
    public bool IsChasing => _moveCommanded && !_isNpcRemoved;

    public override void OnCreate()
    {
        _vehicle = SceneObject.GetComponentInParent<Vehicle>(true);
        _aiVehicleSystem = GetComponent<AIVehicleSystem>();
    }

    public override void OnBegin() => LookAhead = ObstructionLookAhead.TakeOver(this);

    public void MoveCommand(Transform destination)
    {
        _moveCommanded = true;
        destPoint = destination;
        StartRoutine(EjectCountdown());
    }

    public override void OnFrame()
    {
        if (!_moveCommanded || _isNpcRemoved || _aiVehicleSystem == null) return;
        if (_vehicle == null || !_vehicle.IsOn) LookAhead?.Tick(Transform.Position);
        if (_vehicle != null && _vehicle.IsOn)
        {
            _isNpcRemoved = true;
            Stop(brake: false);
            PutOfficerOut();
            SceneObject.SetActive(false);
            return;
        }
        // Stopping to put the officer out: once, not once a frame for the second it takes.
        if (_ejecting) return;
        if (destPoint == null || !IsAlive(destPoint.SceneObject)) { _aiVehicleSystem._brake = true; return; }
        if (System.Numerics.Vector3.Distance(Transform.Position, destPoint.Position) < destNearThreshold)
        {
            StartRoutine(EjectPolice());
            return;
        }
        if (!_obstructed) _aiVehicleSystem.SteerTowards(destPoint.Position);
    }

    private void Stop(bool brake)
    {
        _aiVehicleSystem!._brake = brake;
        _aiVehicleSystem._steer = 0f;
        _aiVehicleSystem._forward = 0f;
    }

    public void OnObstructed(Platform.Sensors.RaySensor sensor)
    {
        if (_aiVehicleSystem != null) _aiVehicleSystem._brake = true;
        _obstructed = true;
    }

    public void OnClear(Platform.Sensors.RaySensor sensor)
    {
        if (_aiVehicleSystem != null) _aiVehicleSystem._brake = false;
        _obstructed = false;
    }

    public void DisableAI()
    {
        SceneObject.SetActive(false);
        if (_vehicle != null) _vehicle.Enabled = true;
    }

    private IEnumerator<Wait> EjectCountdown()
    {
        yield return Wait.ForSeconds(ejectTime);
        if (!_ejecting) StartRoutine(EjectPolice());
    }

    private IEnumerator<Wait> EjectPolice()
    {
        _ejecting = true;
        Stop(brake: true);
        yield return Wait.ForSeconds(1f);
        if (_isNpcRemoved) yield break;
        SceneObject.SetActive(false);
        _isNpcRemoved = true;
        PutOfficerOut();
    }

    private void PutOfficerOut()
    {
        var at = npcEjectPosition != null ? npcEjectPosition.Position : Transform.Position - Transform.Right * 2f;
        DriverHandOver.PutOutOfficer(at);
    }
}
