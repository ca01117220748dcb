using System.Numerics;

namespace CitySandbox.Platform.Sensors;

/// <summary>
/// Sight: the objects on <see cref="DetectsOnLayers"/> within <see cref="Range"/>, inside a cone of
/// <see cref="FieldOfView"/> degrees about the object's forward axis and, when
/// <see cref="RequireLineOfSight"/> is set, not hidden behind anything on <see cref="BlocksSightLayers"/>.
/// Candidates come from the physics broad phase (an overlap sphere), never from a scan of the scene.
/// Signals a detection when an object comes into sight and a lost detection when it leaves (or is
/// switched off); <see cref="Detected"/> lists the objects in sight, in the order they were seen.
/// </summary>
public class DetectionSensor : GameComponent
{
    public const int MaxCandidates = 64;

    public float Range = 12f;
    /// <summary>Full cone angle in degrees; 360 sees all round.</summary>
    public float FieldOfView = 140f;
    public bool RequireLineOfSight = true;
    /// <summary>Where the eyes are, in the object's local space.</summary>
    public Vector3 EyeOffset = new(0f, 1.6f, 0f);
    /// <summary>The height on a seen object the sight ray aims at.</summary>
    public float TargetHeight = 1f;
    public LayerMask DetectsOnLayers = LayerMask.Everything;
    public LayerMask BlocksSightLayers = LayerMask.None;
    /// <summary>Seconds between two looks (0 = every frame); the first look comes at a random phase.</summary>
    public float PulseInterval = 0.2f;

    public readonly Signal<SceneObject, DetectionSensor> OnDetected = new();
    public readonly Signal<SceneObject, DetectionSensor> OnLostDetection = new();

    // Room for every candidate from the start: a crowd gathering in sight never grows the lists.
    private readonly List<SceneObject> _detected = new(MaxCandidates);
    private readonly List<SceneObject> _seen = new(MaxCandidates);
    private readonly Collider[] _buffer = new Collider[MaxCandidates];
    private float _untilPulse = -1f;

    public IReadOnlyList<SceneObject> Detected => _detected;
    public bool IsDetected(SceneObject? obj) => obj != null && _detected.Contains(obj);
    public int Pulses { get; private set; }

    public override void OnFrame()
    {
        if (_untilPulse < 0f) _untilPulse = PulseInterval > 0f ? GameRandom.Range(0f, PulseInterval) : 0f;
        _untilPulse -= GameTime.DeltaTime;
        if (_untilPulse > 0f) return;
        _untilPulse = PulseInterval;
        Pulse();
    }

    public override void OnDeactivated()
    {
        // Nothing is in sight of a switched-off sensor.
        for (int i = _detected.Count - 1; i >= 0; i--)
        {
            var o = _detected[i];
            _detected.RemoveAt(i);
            OnLostDetection.Emit(o, this);
        }
        _untilPulse = -1f;
    }

    /// <summary>Looks now: updates the list and emits the changes.</summary>
    public void Pulse()
    {
        Pulses++;
        var t = Transform;
        var self = t.Root;
        var eye = t.TransformPoint(EyeOffset);
        var centre = t.Position;
        int n = WorldPhysics.OverlapSphere(centre, Range, _buffer, DetectsOnLayers.Value, QueryTriggerInteraction.Ignore);
        _seen.Clear();
        var forward = t.Forward;
        float cosHalf = MathF.Cos(Math.Clamp(FieldOfView, 0f, 360f) * 0.5f * MathF.PI / 180f);
        for (int i = 0; i < n; i++)
        {
            var c = _buffer[i];
            _buffer[i] = null!;
            if (!IsAlive(c)) continue;
            var obj = c.ReportedObject;
            if (obj.Transform.Root == self || _seen.Contains(obj)) continue;
            if (!InSight(obj, centre, eye, forward, cosHalf)) continue;
            _seen.Add(obj);
        }
        // Lost first, then newly seen; both in list order so runs repeat exactly.
        for (int i = _detected.Count - 1; i >= 0; i--)
        {
            var o = _detected[i];
            if (_seen.Contains(o) && IsAlive(o)) continue;
            _detected.RemoveAt(i);
            OnLostDetection.Emit(o, this);
        }
        foreach (var o in _seen)
        {
            if (_detected.Contains(o)) continue;
            _detected.Add(o);
            OnDetected.Emit(o, this);
        }
    }

    private bool InSight(SceneObject obj, Vector3 centre, Vector3 eye, Vector3 forward, float cosHalf)
    {
        var p = obj.Transform.Position;
        var flat = p - centre;
        flat.Y = 0f;
        float len = flat.Length();
        if (FieldOfView < 360f && len > 1e-4f && Vector3.Dot(flat / len, new Vector3(forward.X, 0f, forward.Z) is var f && f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.UnitZ) < cosHalf)
            return false;
        if (!RequireLineOfSight || BlocksSightLayers.Value == 0) return true;
        var aim = p + new Vector3(0f, TargetHeight, 0f);
        if (!WorldPhysics.Linecast(eye, aim, out var hit, BlocksSightLayers.Value, QueryTriggerInteraction.Ignore)) return true;
        // The ray may end on the seen object itself.
        var hitObj = hit.Collider?.ReportedObject;
        return hitObj != null && hitObj.Transform.Root == obj.Transform.Root;
    }
}

/// <summary>A sensor that sees all round with no line-of-sight test: everything on its layers within range.</summary>
public sealed class RangeSensor : DetectionSensor
{
    public RangeSensor()
    {
        FieldOfView = 360f;
        RequireLineOfSight = false;
    }
}
