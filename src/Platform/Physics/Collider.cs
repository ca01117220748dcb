using System.Numerics;
using Jitter2.Collision.Shapes;

namespace CitySandbox.Platform.Physics;

/// <summary>Base of every collider. A trigger collider is a volume: it reports entries and exits instead of colliding.</summary>
public abstract class Collider : GameComponent
{
    private bool _isTrigger;

    // World bookkeeping, owned by PhysicsWorld.
    internal int id;
    internal PhysicsBody? body;
    internal List<RigidBodyShape> shapes = new();
    internal bool inWorld;
    private OwnerMark? _mark;
    internal bool queuedDirty;
    internal int layer;
    internal bool removedSilently;
    internal int listenerSignature = -1;
    internal bool hasContactListener;
    /// <summary>Pose in the body's object frame when the body's shapes were last built (colliders on descendants).</summary>
    internal System.Numerics.Matrix4x4 bodyPlacement;
    /// <summary>The local versions of the transforms between this collider and its body, summed, when that pose was taken.</summary>
    internal long bodyPlacementStamp;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            TriggerChanged();
        }
    }

    /// <summary>Called when the trigger flag changes at run time.</summary>
    protected virtual void TriggerChanged() => MarkDirty();

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody { get { EnsureOwnState(); return body?.Component; } }

    /// <summary>The object events and hits report: the rigid body's when there is one, else the collider's own.</summary>
    public SceneObject ReportedObject => AttachedRigidbody?.SceneObject ?? SceneObject;

    /// <summary>World-space bounds of the collider's shapes (empty at the object's position when not in the world).</summary>
    public Bounds Bounds
    {
        get
        {
            EnsureOwnState();
            PhysicsWorld.Current?.Flush();
            if (shapes.Count == 0) return new Bounds(Transform.Position, Transform.Position);
            var b = PhysicsWorld.ShapeWorldBox(this, shapes[0]);
            for (int i = 1; i < shapes.Count; i++)
            {
                var o = PhysicsWorld.ShapeWorldBox(this, shapes[i]);
                b = Jitter2.LinearMath.JBoundingBox.CreateMerged(b, o);
            }
            return new Bounds(b.Min.V(), b.Max.V());
        }
    }

    /// <summary>The point of this collider closest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point) => WorldPhysics.ClosestPoint(this, point);

    /// <summary>Call after changing size fields at run time so the world rebuilds the shape.</summary>
    public void MarkDirty()
    {
        EnsureOwnState();
        if (inWorld) PhysicsWorld.Current?.MarkDirty(this);
    }

    /// <summary>
    /// A copy of a live object gets every field of its original, world bookkeeping included: the mark
    /// (a plain object, shared by the copy) tells an original from a copy, which starts afresh.
    /// </summary>
    internal void EnsureOwnState()
    {
        if (_mark != null && ReferenceEquals(_mark.Owner, this)) return;
        bool copied = _mark != null;
        _mark = new OwnerMark(this);
        if (!copied) return;
        id = 0;
        body = null;
        shapes = new List<RigidBodyShape>();
        inWorld = queuedDirty = removedSilently = hasContactListener = false;
        listenerSignature = -1;
    }

    public override void OnActivated() => PhysicsWorld.Current?.Register(this);
    public override void OnDeactivated() => PhysicsWorld.Current?.Unregister(this);
    public override void OnParentChanged() => MarkDirty();

    /// <summary>Creates the library shapes of this collider, in the body's frame (origin at the body's centre of mass).</summary>
    internal abstract void BuildShapes(in ColliderPlacement placement, List<RigidBodyShape> into);

    /// <summary>Volume and local centre used for an automatic centre of mass.</summary>
    internal abstract float Volume(Vector3 scale);

    /// <summary>The collider's centre in its own (scaled) frame.</summary>
    internal virtual Vector3 CentreOffset(Vector3 scale) => Vector3.Zero;
}

internal sealed class OwnerMark(EngineObject owner)
{
    public readonly EngineObject Owner = owner;
}

/// <summary>Where a collider sits relative to its body: centre and rotation in the body's axes, its world scale.</summary>
internal readonly struct ColliderPlacement
{
    public readonly Vector3 Position;   // collider frame origin relative to the body's centre of mass, body axes
    public readonly Quaternion Rotation; // collider frame rotation in body axes
    public readonly Vector3 Scale;      // absolute world scale of the collider's object
    public readonly Matrix4x4 ToBody;   // collider-local (scaled) point -> body frame

    public ColliderPlacement(Vector3 position, Quaternion rotation, Vector3 scale, Matrix4x4 toBody)
    {
        Position = position; Rotation = rotation; Scale = scale; ToBody = toBody;
    }
}

/// <summary>One solid contact as the hooks see it.</summary>
public readonly struct Contact
{
    /// <summary>The other object: the one of the other rigid body when it has one, else the other collider's.</summary>
    public SceneObject OtherObject { get; init; }
    public Collider? OtherCollider { get; init; }
    public Collider? ThisCollider { get; init; }
    public Vector3 Point { get; init; }
    /// <summary>Surface normal at the contact, pointing from the other object toward this one.</summary>
    public Vector3 Normal { get; init; }
    /// <summary>Velocity of the other body relative to this one at the contact.</summary>
    public Vector3 RelativeVelocity { get; init; }
    public float Impulse { get; init; }
    /// <summary>The other object's rigid body, if it has one.</summary>
    public Rigidbody? OtherRigidbody => OtherCollider?.AttachedRigidbody;
}
