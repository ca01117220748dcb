using System.Numerics;

namespace CitySandbox.Platform.Physics;

/// <summary>How a force is applied: continuous (scaled by the step, divided by mass), or at once.</summary>
public enum ForceMode
{
    /// <summary>Continuous force in newtons: integrated over the step and divided by the mass.</summary>
    Force,
    /// <summary>Continuous acceleration: integrated over the step, independent of mass.</summary>
    Acceleration,
    /// <summary>Instant impulse (N s): changes the velocity at once, divided by the mass.</summary>
    Impulse,
    /// <summary>Instant change of velocity, independent of mass.</summary>
    VelocityChange,
}

/// <summary>Axes a rigid body may not move or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum CollisionDetectionMode
{
    Discrete,
    /// <summary>Swept detection: fast bodies do not tunnel through thin colliders.</summary>
    Continuous,
}

/// <summary>
/// A simulated body. Colliders on this object and on its descendants (up to another rigid body) move with it.
/// The transform is the body's pivot; the centre of mass is a separate point in local axes.
/// </summary>
public sealed class Rigidbody : GameComponent
{
    private PhysicsBody? _body;

    /// <summary>The world body; a copied component (see <see cref="Collider.EnsureOwnState"/>) sees none until it registers.</summary>
    internal PhysicsBody? body
    {
        get => _body != null && ReferenceEquals(_body.Component, this) ? _body : null;
        set => _body = value;
    }
    internal Vector3 accForce, accTorque, accAcceleration, accAngularAcceleration;
    internal bool hasMoveTarget, hasRotateTarget;
    internal Vector3 moveTarget;
    internal Quaternion rotateTarget = Quaternion.Identity;

    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private CollisionDetectionMode _detection;
    private Vector3 _velocity, _angularVelocity; // kept while not in the world
    internal Vector3 centerOfMass;
    internal bool centerOfMassSet;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) { Log.Error($"Rigidbody on {Name}: mass must be positive, ignored {value}"); return; }
            if (_mass == value) return;
            _mass = value;
            body?.world.ApplyMass(body);
        }
    }

    /// <summary>Linear drag: the velocity is multiplied by 1 / (1 + drag × dt) each step.</summary>
    public float Drag
    {
        get => _drag;
        set { if (!float.IsFinite(value) || value < 0f) { Log.Error($"Rigidbody on {Name}: ignored drag {value}"); return; } _drag = value; }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { if (!float.IsFinite(value) || value < 0f) { Log.Error($"Rigidbody on {Name}: ignored angular drag {value}"); return; } _angularDrag = value; }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (body != null) body.Body.AffectedByGravity = value; }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            body?.world.ApplyMotionType(body);
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; body?.world.ApplyConstraints(body); }
    }

    /// <summary>Shortcut for freezing or freeing all three rotation axes.</summary>
    public bool FreezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    public CollisionDetectionMode CollisionDetection
    {
        get => _detection;
        set { _detection = value; if (body != null) body.Body.EnableCcd = value == CollisionDetectionMode.Continuous; }
    }

    /// <summary>Centre of mass in the object's local axes (metres from the pivot). Computed from the colliders until set.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            if (centerOfMassSet) return centerOfMass;
            Sync();
            return body?.com ?? centerOfMass;
        }
        set
        {
            if (!MathUtil.IsFinite(value)) { Log.Error($"Rigidbody on {Name}: ignored a non-finite centre of mass"); return; }
            centerOfMass = value;
            centerOfMassSet = true;
            if (body != null) body.world.RequestRebuild(body);
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        centerOfMassSet = false;
        if (body != null) body.world.RequestRebuild(body);
    }

    public Vector3 WorldCenterOfMass
    {
        get { Sync(); return body != null ? body.Body.Position.V() : Transform.TransformPoint(centerOfMass); }
    }

    public Vector3 Velocity
    {
        get { Sync(); return body != null ? body.Body.Velocity.V() : _velocity; }
        set
        {
            if (!MathUtil.IsFinite(value)) { Log.Error($"Rigidbody on {Name}: ignored a non-finite velocity"); return; }
            Sync();
            if (body == null) { _velocity = value; return; }
            if (_isKinematic) return;
            body.Body.Velocity = value.J();
            body.Wake();
        }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get { Sync(); return body != null ? body.Body.AngularVelocity.V() : _angularVelocity; }
        set
        {
            if (!MathUtil.IsFinite(value)) { Log.Error($"Rigidbody on {Name}: ignored a non-finite angular velocity"); return; }
            Sync();
            if (body == null) { _angularVelocity = value; return; }
            if (_isKinematic) return;
            body.Body.AngularVelocity = value.J();
            body.Wake();
        }
    }

    public float Speed => Velocity.Length();

    /// <summary>Pivot position (the transform's).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    public bool IsSleeping { get { Sync(); return body != null && !body.Body.IsActive; } }

    public void WakeUp() { Sync(); body?.Wake(); }

    public void Sleep() { Sync(); if (body != null && !_isKinematic) body.Body.SetActivationState(false); }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    // ---------------------------------------------------------------- forces

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Valid(force, nameof(AddForce))) return;
        Sync();
        switch (mode)
        {
            case ForceMode.Force: accForce += force; break;
            case ForceMode.Acceleration: accAcceleration += force; break;
            case ForceMode.Impulse: ChangeVelocity(force / _mass); break;
            default: ChangeVelocity(force); break;
        }
        body?.Wake();
    }

    /// <summary>A force in the object's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Transform.TransformDirection(force), mode);

    /// <summary>A torque in world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Valid(torque, nameof(AddTorque))) return;
        Sync();
        switch (mode)
        {
            case ForceMode.Force: accTorque += torque; break;
            case ForceMode.Acceleration: accAngularAcceleration += torque; break;
            case ForceMode.Impulse: if (body != null) ChangeAngularVelocity(body.world.InverseInertiaTimes(body, torque)); break;
            default: ChangeAngularVelocity(torque); break;
        }
        body?.Wake();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Transform.TransformDirection(torque), mode);

    /// <summary>A force at a world point: adds the torque of its lever about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Valid(force, nameof(AddForceAtPosition)) || !Valid(position, nameof(AddForceAtPosition))) return;
        var lever = position - WorldCenterOfMass;
        AddForce(force, mode);
        switch (mode)
        {
            case ForceMode.Force: AddTorque(Vector3.Cross(lever, force), ForceMode.Force); break;
            case ForceMode.Acceleration: AddTorque(Vector3.Cross(lever, force * _mass), ForceMode.Force); break;
            case ForceMode.Impulse: AddTorque(Vector3.Cross(lever, force), ForceMode.Impulse); break;
            default: AddTorque(Vector3.Cross(lever, force * _mass), ForceMode.Impulse); break;
        }
    }

    /// <summary>
    /// An explosion push: along the direction from the explosion (lowered by <paramref name="upwardsModifier"/>)
    /// to the body, falling off linearly to zero at <paramref name="radius"/> (radius 0: no fall-off).
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(explosionForce) || !float.IsFinite(radius) || !float.IsFinite(upwardsModifier) || !MathUtil.IsFinite(explosionPosition))
        {
            Log.Error($"Rigidbody on {Name}: ignored an explosion with non-finite arguments");
            return;
        }
        var com = WorldCenterOfMass;
        float dist = Vector3.Distance(com, explosionPosition);
        if (radius > 0f && dist > radius) return;
        var from = explosionPosition - Vector3.UnitY * upwardsModifier;
        var dir = MathUtil.SafeNormalize(com - from);
        if (dir == Vector3.Zero) dir = Vector3.UnitY;
        float falloff = radius > 0f ? 1f - dist / radius : 1f;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    /// <summary>Moves the body to a pivot position over the next step (kinematic bodies push what they meet).</summary>
    public void MovePosition(Vector3 position)
    {
        if (!Valid(position, nameof(MovePosition))) return;
        moveTarget = position;
        hasMoveTarget = true;
    }

    /// <summary>Turns the body to a rotation over the next step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!MathUtil.IsFinite(rotation) || rotation.LengthSquared() < 1e-12f) { Log.Error($"Rigidbody on {Name}: ignored an invalid MoveRotation"); return; }
        rotateTarget = Quaternion.Normalize(rotation);
        hasRotateTarget = true;
    }

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    // ---------------------------------------------------------------- lifecycle

    /// <summary>A copy of a live body starts without its original's body and pending pushes.</summary>
    internal void EnsureOwnState()
    {
        if (_body == null || ReferenceEquals(_body.Component, this)) return;
        _body = null;
        accForce = accTorque = accAcceleration = accAngularAcceleration = Vector3.Zero;
        hasMoveTarget = hasRotateTarget = false;
    }

    public override void OnActivated() => PhysicsWorld.Current?.Register(this);
    public override void OnDeactivated() => PhysicsWorld.Current?.Unregister(this);
    public override void OnParentChanged() => PhysicsWorld.Current?.MarkSubtreeDirty(this);

    private void Sync()
    {
        // A body already in a world with nothing pending needs no flush (wheels read velocities many times a step).
        var b = body;
        if (b != null && !b.world.HasPendingChanges) return;
        if (IsActiveAndEnabled) PhysicsWorld.Current?.Flush();
    }

    private void ChangeVelocity(Vector3 dv)
    {
        if (_isKinematic) return;
        if (body == null) { _velocity += dv; return; }
        body.Body.Velocity = (body.Body.Velocity.V() + dv).J();
    }

    private void ChangeAngularVelocity(Vector3 dw)
    {
        if (_isKinematic) return;
        if (body == null) { _angularVelocity += dw; return; }
        body.Body.AngularVelocity = (body.Body.AngularVelocity.V() + dw).J();
    }

    private bool Valid(Vector3 v, string what)
    {
        if (MathUtil.IsFinite(v)) return true;
        Log.Error($"Rigidbody on {Name}: {what} ignored a non-finite value");
        return false;
    }
}
