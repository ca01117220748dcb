using System.Numerics;

namespace CitySandbox.Game.Damage;

/// <summary>How a bullet travels to the point its shot ray hit.</summary>
public enum BulletMovementType
{
    /// <summary>A physical projectile launched with a velocity.</summary>
    Physics = 0,
    /// <summary>Moved straight to the hit point each physics step.</summary>
    Calculated = 1,
    /// <summary>Placed at the hit point at once.</summary>
    Teleport = 2,
}

/// <summary>
/// The visible projectile of a shot. The weapon has already dealt the damage with its ray; the bullet only
/// flies to the hit point, leaves an impact effect and a hole there, and goes away.
/// </summary>
public sealed class Bullet : GameComponent
{
    public const string BulletTag = "Bullet";
    public const string PlayerTag = "Player";
    /// <summary>After reaching its point the bullet carries on this long, to touch the surface, before it is removed.</summary>
    public const float LingerTime = 0.2f;
    public const float ImpactLifetime = 2f;
    public const float HoleLifetime = 10f;
    /// <summary>Lift of the decal off the surface so it does not flicker into it.</summary>
    public const float HoleLift = 0.001f;

    public Rigidbody? rb;
    public float BulletVelocity;
    public Template? DestroyBulletParticle;
    public Template? BulletHole;
    /// <summary>The hit surface's normal, set by the weapon; zero when the shot ray hit nothing.</summary>
    public Vector3 DestroyBulletRotation;
    public BulletMovementType MovementType;
    /// <summary>The hit point, set by the weapon; zero means no target.</summary>
    public Vector3 FinalPoint;

    /// <summary>How far ahead of its head the bullet feels for a surface it is about to touch.</summary>
    public const float TouchReach = 0.1f;

    private bool _spent;
    private Vector3 _lastPosition;

    public override void OnBegin()
    {
        rb = GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.CollisionDetection = CollisionDetectionMode.Continuous;
            if (MovementType == BulletMovementType.Physics) rb.Velocity = Transform.Forward * BulletVelocity;
            else rb.UseGravity = false;
        }
        if (MovementType == BulletMovementType.Teleport && !BulletFlight.IsZero(FinalPoint)) Transform.Position = FinalPoint;
        _lastPosition = Transform.Position;
    }

    public override void OnPhysicsStep()
    {
        if (_spent) return;
        // Whatever the world step moved since last time (a physical bullet's flight).
        if (SweepTouch(_lastPosition, Transform.Position)) return;
        var before = Transform.Position;
        float step = BulletVelocity * GameTime.DeltaTime;
        bool hasTarget = !BulletFlight.IsZero(FinalPoint);
        if (MovementType == BulletMovementType.Calculated && hasTarget)
            Transform.Position = BulletFlight.StepToward(Transform.Position, FinalPoint, step);
        if (!hasTarget)
            Transform.Position += Transform.Forward * step;

        if (BulletFlight.SamePoint(Transform.Position, FinalPoint) && !IsCallScheduled(nameof(DestroyBullet)))
        {
            ScheduleCall(nameof(DestroyBullet), LingerTime);
            if (rb != null) rb.Velocity = Transform.Forward * BulletVelocity;
        }
        if (SweepTouch(before, Transform.Position)) return;
        _lastPosition = Transform.Position;
    }

    /// <summary>
    /// The solver's contact can slip away when a fast body grazes a surface at an angle, so the bullet also
    /// feels along the way it just moved (a little past its head) and treats a surface there as its contact.
    /// </summary>
    private bool SweepTouch(Vector3 from, Vector3 to)
    {
        var path = to - from;
        var dir = BulletFlight.IsZero(path) ? Transform.Forward : Vector3.Normalize(path);
        float length = path.Length() + TouchReach;
        if (!WorldPhysics.Raycast(from, dir, out var hit, length, WorldPhysics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) return false;
        var other = hit.Collider.ReportedObject;
        if (!IsAlive(other) || other == SceneObject || other.CompareTag(BulletTag) || other.CompareTag(PlayerTag)) return false;
        OnContact(new Contact { OtherObject = other, OtherCollider = hit.Collider, Point = hit.Point, Normal = hit.Normal });
        return true;
    }

    public override void OnContact(Contact contact)
    {
        var other = contact.OtherObject;
        if (_spent || !IsAlive(other) || other.CompareTag(BulletTag) || other.CompareTag(PlayerTag)) return;
        _spent = true;

        if (BulletFlight.IsZero(FinalPoint)) FinalPoint = Transform.Position;
        var normal = BulletFlight.SurfaceNormal(DestroyBulletRotation, contact.Normal, Transform.Forward);
        var rotation = Transform.Rotation;

        if (DestroyBulletParticle != null)
        {
            var effect = SceneObject.Clone(DestroyBulletParticle, FinalPoint, BulletFlight.Facing(Transform.Forward, normal, rotation));
            SceneObject.Destroy(effect, ImpactLifetime);
        }

        if (MovementType != BulletMovementType.Physics && BulletHole != null)
        {
            var hole = SceneObject.Clone(BulletHole, FinalPoint, BulletFlight.Facing(Transform.Up, normal, rotation));
            hole.Transform.Position += hole.Transform.Up * HoleLift;
            // On the collider's own object, so a hole in a moving car's part rides along with the car.
            var surface = contact.OtherCollider != null ? contact.OtherCollider.SceneObject : other;
            if (IsAlive(surface)) hole.Transform.SetParent(surface.Transform, worldPositionStays: true);
            SceneObject.Destroy(hole, HoleLifetime);
        }

        DestroyBullet();
    }

    public void DestroyBullet() => SceneObject.Destroy(SceneObject);
}

/// <summary>The bullet's small geometric rules, free of the scene.</summary>
public static class BulletFlight
{
    /// <summary>Below this squared length a vector counts as zero and two points as the same.</summary>
    public const float ZeroSquared = 9.9999994e-11f;

    public static bool IsZero(Vector3 v) => v.LengthSquared() < ZeroSquared;

    public static bool SamePoint(Vector3 a, Vector3 b) => IsZero(a - b);

    /// <summary>Straight toward the target by at most <paramref name="maxDistance"/>, landing exactly on it when closer.</summary>
    public static Vector3 StepToward(Vector3 position, Vector3 target, float maxDistance)
    {
        var d = target - position;
        float len = d.Length();
        if (len <= maxDistance || len < 1e-12f) return target;
        return position + d / len * maxDistance;
    }

    /// <summary>
    /// The direction the impact and the decal face: the normal the weapon passed on, else the contact's own
    /// normal (a shot into the sky that then touched something), else back along the flight.
    /// </summary>
    public static Vector3 SurfaceNormal(Vector3 weaponNormal, Vector3 contactNormal, Vector3 forward)
    {
        if (!IsZero(weaponNormal)) return weaponNormal;
        if (!IsZero(contactNormal)) return contactNormal;
        return -forward;
    }

    /// <summary>The rotation turning the bullet's <paramref name="axis"/> onto <paramref name="normal"/>, applied after its own rotation.</summary>
    public static Quaternion Facing(Vector3 axis, Vector3 normal, Quaternion rotation) =>
        Quaternion.Normalize(MathUtil.FromToRotation(axis, normal) * rotation);
}
