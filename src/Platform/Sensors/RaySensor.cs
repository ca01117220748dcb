using System.Numerics;

namespace CitySandbox.Platform.Sensors;

/// <summary>
/// A ray (or a thick ray when <see cref="Radius"/> is above zero) cast from the object along a local
/// direction every frame: it signals obstruction when something on its layers comes into the ray, and
/// clearance when the ray is free again. The object's own body is never reported.
/// </summary>
public sealed class RaySensor : GameComponent
{
    /// <summary>Where the ray starts, in the object's local space.</summary>
    public Vector3 Origin = Vector3.Zero;
    /// <summary>The ray's direction in the object's local space.</summary>
    public Vector3 Direction = Vector3.UnitZ;
    public float Length = 10f;
    public float Radius;
    public LayerMask DetectsOnLayers = new(WorldPhysics.DefaultRaycastLayers);
    public readonly Signal<RaySensor> OnObstruction = new();
    public readonly Signal<RaySensor> OnClear = new();

    public bool IsObstructed { get; private set; }
    /// <summary>The last hit while obstructed.</summary>
    public RaycastHit Hit { get; private set; }

    private Rigidbody? _ownBody;

    public override void OnBegin() => _ownBody = SceneObject.GetComponentInParent<Rigidbody>(true);

    public override void OnDeactivated()
    {
        // A switched-off sensor reports nothing; it starts clear when it comes back.
        IsObstructed = false;
    }

    public override void OnFrame() => Pulse();

    /// <summary>Casts now and emits when the state changes; returns whether the ray is obstructed.</summary>
    public bool Pulse()
    {
        var t = Transform;
        var origin = t.TransformPoint(Origin);
        var dir = t.TransformDirection(Direction);
        float len = dir.Length();
        if (len < 1e-6f) return IsObstructed;
        dir /= len;
        // The own body is passed through, not tested: a car's sensor starts inside its hull.
        bool hit = WorldPhysics.SphereCast(origin, Radius > 0f ? Radius : 0f, dir, out var h, Length, DetectsOnLayers, QueryTriggerInteraction.Ignore, _ownBody);
        if (hit && _ownBody != null && ReferenceEquals(h.Rigidbody, _ownBody)) hit = false;
        if (hit) Hit = h;
        if (DebugDraw.Enabled) DebugDraw.DrawRay(origin, dir * (hit ? h.Distance : Length), hit ? Color.Red : Color.Green);
        if (hit == IsObstructed) return hit;
        IsObstructed = hit;
        if (hit) OnObstruction.Emit(this);
        else OnClear.Emit(this);
        return hit;
    }
}
