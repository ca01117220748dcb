using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CitySandbox.Platform.Physics;

/// <summary>One body of the library world: a rigid body's, or the static body of a collider without one.</summary>
internal sealed class PhysicsBody
{
    public readonly PhysicsWorld world;
    public readonly RigidBody Body;
    public readonly Rigidbody? Component;
    public readonly SceneObject Owner;
    /// <summary>The owner's transform, kept here: the per-step passes read it for every body.</summary>
    public readonly Transform Transform;
    public readonly List<Collider> Colliders = new();
    public Vector3 com;
    public int syncedVersion = int.MinValue;
    public Vector3 syncedScale;
    public bool needsRebuild;
    public bool inWorld = true;
    public int groundedWheels;
    public bool kinematicMove;
    /// <summary>The rigid body's kinematic flag as last applied, read by the per-step passes without touching the component.</summary>
    public bool kinematic;
    public bool reportedNonFiniteForce;
    /// <summary>Some colliders sit on descendants, which game code may move relative to the body.</summary>
    public bool hasChildColliders;
    /// <summary>A query-only mesh rides on this body: its moves move the mesh in the world's mesh grid.</summary>
    public bool hasQueryMesh;
    /// <summary>Some of its colliders are volumes: its moves move them in the world's volume grid.</summary>
    public bool hasVolumes;
    /// <summary>
    /// Stamp of the volume pass for which this body counts as moved: placed, rebuilt, or awake in that step.
    /// A body that has not moved keeps what its volumes touch without a test.
    /// </summary>
    public int movedAt = int.MinValue;
    // Velocities going into the step: contacts report the approach speed, not what the solver left.
    public Vector3 preVelocity, preAngularVelocity;
    public Vector3 movePivot;
    public Quaternion moveRotation;

    public PhysicsBody(PhysicsWorld world, RigidBody body, Rigidbody? component, SceneObject owner)
    {
        this.world = world; Body = body; Component = component; Owner = owner; Transform = owner.Transform;
        body.Tag = this;
    }

    public bool IsDynamic => Component != null && !Component.IsKinematic;
    public bool IsStatic => Component == null;
    /// <summary>Only query-only mesh colliders on this body (nothing it touches is pushed).</summary>
    public bool QueryOnlyMesh
    {
        get
        {
            if (Colliders.Count == 0) return false;
            foreach (var c in Colliders) if (c is not MeshCollider { QueryOnly: true }) return false;
            return true;
        }
    }

    public void Wake()
    {
        // Only when asleep: re-activating an awake body restarts its sleep timer.
        if (inWorld && Component != null && !Component.IsKinematic && !Body.IsActive) Body.SetActivationState(true);
    }
}

/// <summary>
/// The game's physics world over the library: keeps bodies in step with their transforms, integrates our
/// forces and drag, steps, writes dynamic bodies back, and turns overlaps and contacts into hook calls.
/// </summary>
internal sealed partial class PhysicsWorld : IPhysicsStepper, IBroadPhaseFilter
{
    private const float MaxRayLength = 1e7f;
    private const float SubstepLength = 1f / 60f;

    public readonly World World;
    private readonly List<PhysicsBody> _bodies = new();
    // The bodies of rigid bodies, in the order of _bodies: the passes over forces, write-back and falls skip
    // the fixed colliders (thousands of buildings) instead of stepping over each of them every step.
    private readonly List<PhysicsBody> _movers = new();
    private readonly List<Collider> _dirty = new();
    private readonly List<Rigidbody> _pendingRigidbodies = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Collider> _registeredColliders = new();
    internal readonly List<PhysicsWheel> wheels = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly List<IDynamicTreeProxy> _proxies = new();
    private readonly List<RigidBodyShape> _shapeScratch = new();
    private readonly List<Collider> _colliderScratch = new();
    private bool _structureDirty;
    private bool _triggersDirty;
    private int _nextColliderId;
    private int _matrixVersion;
    private bool _disposed;

    public static PhysicsWorld? Current => GameRuntime.Current?.Physics as PhysicsWorld;

    public PhysicsWorld()
    {
        World = new World();
        World.AllowDeactivation = true;
        World.Gravity = new JVector(0f, -9.81f, 0f);
        World.BroadPhaseFilter = this;
        _matrixVersion = Layers.MatrixVersion;
        _rayPre = RayPre;
        _rayPost = RayPost;
        _sweepPre = SweepPre;
        _sweepPost = SweepPost;
        SceneObject.LayerChanged += OnLayerChanged;
    }

    public int BodyCount => _bodies.Count;

    /// <summary>Colliders or bodies were added, removed or changed since the last flush.</summary>
    public bool HasPendingChanges => _structureDirty;

    // ---------------------------------------------------------------- registration

    public void Register(Collider c)
    {
        c.EnsureOwnState();
        if (_disposed || c.inWorld) return;
        if (c.id == 0) c.id = ++_nextColliderId;
        c.inWorld = true;
        c.removedSilently = false;
        _registeredColliders.Add(c);
        MarkDirty(c);
    }

    public void Unregister(Collider c)
    {
        c.EnsureOwnState();
        if (!c.inWorld) return;
        c.inWorld = false;
        if (SceneManager.IsTearingDown) c.removedSilently = true;
        _registeredColliders.Remove(c);
        Detach(c);
        _triggersDirty = true;
    }

    public void MarkDirty(Collider c)
    {
        _structureDirty = true;
        if (c.queuedDirty) return;
        c.queuedDirty = true;
        _dirty.Add(c);
    }

    public void Register(Rigidbody rb)
    {
        rb.EnsureOwnState();
        if (_disposed || rb.body != null || _pendingRigidbodies.Contains(rb)) return;
        _pendingRigidbodies.Add(rb);
        MarkSubtreeDirty(rb);
    }

    public void Unregister(Rigidbody rb)
    {
        _pendingRigidbodies.Remove(rb);
        var b = rb.body;
        if (b == null) return;
        foreach (var c in b.Colliders.ToArray())
        {
            Detach(c);
            if (c.inWorld) MarkDirty(c);
        }
        RemoveBody(b);
        rb.body = null;
        rb.accForce = rb.accTorque = rb.accAcceleration = rb.accAngularAcceleration = Vector3.Zero;
        _structureDirty = true;
    }

    public void MarkSubtreeDirty(GameComponent from)
    {
        _colliderScratch.Clear();
        from.SceneObject.GetComponentsInChildren(_colliderScratch);
        foreach (var c in _colliderScratch) if (c.inWorld) MarkDirty(c);
        _colliderScratch.Clear();
        if (from is Rigidbody rb && rb.body != null) RequestRebuild(rb.body);
    }

    public void RequestRebuild(PhysicsBody b)
    {
        b.needsRebuild = true;
        _structureDirty = true;
    }

    private void Detach(Collider c)
    {
        var b = c.body;
        if (b == null) return;
        if (b.IsStatic && b.inWorld) WakeAround(b);
        foreach (var s in c.shapes)
        {
            _shapeOwners.Remove(s.ShapeId);
            // Volume shapes were never given to the library.
            if (b.inWorld && ReferenceEquals(s.RigidBody, b.Body)) b.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        _volumeGridDirty = true;
        MoversMoved();
        ReleaseShapes(c.shapes);
        RemoveQueryMesh(c);
        b.Colliders.Remove(c);
        c.body = null;
        if (b.IsStatic && b.Colliders.Count == 0) RemoveBody(b);
        else RequestRebuild(b);
    }

    /// <summary>Wakes sleeping bodies around a fixed body that moved or left: they may have rested on it.</summary>
    private void WakeAround(PhysicsBody b)
    {
        if (b.Body.Shapes.Count == 0) return;
        var box = b.Body.Shapes[0].WorldBoundingBox;
        for (int i = 1; i < b.Body.Shapes.Count; i++)
        {
            var o = b.Body.Shapes[i].WorldBoundingBox;
            box = JBoundingBox.CreateMerged(box, o);
        }
        var margin = new JVector(0.1f);
        box = new JBoundingBox(box.Min - margin, box.Max + margin);
        _wakeScratch.Clear();
        var sink = new ProxySink(_wakeScratch);
        World.DynamicTree.Query(ref sink, box);
        foreach (var p in _wakeScratch)
            if (p is RigidBodyShape { RigidBody.Tag: PhysicsBody other } && !ReferenceEquals(other, b)) other.Wake();
        _wakeScratch.Clear();
    }

    private readonly List<IDynamicTreeProxy> _wakeScratch = new();

    /// <summary>Shapes out of the world let go of their collider, then leave the collider's list.</summary>
    private static void ReleaseShapes(List<RigidBodyShape> shapes)
    {
        foreach (var s in shapes) if (s is IOwnedShape o) o.Release();
        shapes.Clear();
    }

    private void RemoveBody(PhysicsBody b)
    {
        if (!b.inWorld) return;
        foreach (var s in b.Body.Shapes) _shapeOwners.Remove(s.ShapeId);
        b.inWorld = false;
        MoversMoved();
        StaticLayersChanged();
        World.Remove(b.Body);
        // The library may keep a stale reference to the body's shapes, and through them to the body.
        b.Body.Tag = null;
        _bodies.Remove(b);
        // By reference: a destroyed component compares equal to null, and its body must still leave the list.
        if (b.Component is not null) _movers.Remove(b);
        _triggersDirty = true;
    }

    // ---------------------------------------------------------------- structure

    /// <summary>Brings the library world up to date with added, removed and changed colliders and bodies.</summary>
    public void Flush()
    {
        if (_disposed) return;
        if (!_structureDirty)
        {
            // A collider without a body of its own left: the list of volumes must let go of it now.
            if (_triggersDirty) RebuildTriggerList();
            return;
        }
        _structureDirty = false;
        MoversMoved();
        for (int i = 0; i < _pendingRigidbodies.Count; i++)
        {
            var rb = _pendingRigidbodies[i];
            if (rb.body == null && rb.IsActiveAndEnabled) CreateDynamicBody(rb);
        }
        _pendingRigidbodies.Clear();
        for (int i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            c.queuedDirty = false;
            if (!c.inWorld || c.destroyed) continue;
            Resolve(c);
        }
        _dirty.Clear();
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].needsRebuild) Rebuild(_bodies[i]);
        for (int i = 0; i < wheels.Count; i++) wheels[i].ResolveBody();
        if (_triggersDirty) RebuildTriggerList();
    }

    private void RebuildTriggerList()
    {
        _triggersDirty = false;
        _volumeGridDirty = true;
        _triggers.Clear();
        foreach (var c in _registeredColliders) if (c.IsTrigger && c.body != null) _triggers.Add(c);
    }

    private static Rigidbody? OwnerRigidbody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            foreach (var comp in t.SceneObject.components)
                if (comp is Rigidbody rb && rb.body != null && !rb.destroyed) return rb;
        }
        return null;
    }

    private void Resolve(Collider c)
    {
        var owner = OwnerRigidbody(c);
        if (c.body != null)
        {
            bool same = owner != null ? ReferenceEquals(c.body.Component, owner) : c.body.IsStatic;
            if (same) { RequestRebuild(c.body); _triggersDirty = true; return; }
            Detach(c);
        }
        var b = owner?.body ?? CreateStaticBody(c);
        b.Colliders.Add(c);
        c.body = b;
        RequestRebuild(b);
        _triggersDirty = true;
    }

    private void CreateDynamicBody(Rigidbody rb)
    {
        var jb = World.CreateRigidBody();
        var b = new PhysicsBody(this, jb, rb, rb.SceneObject);
        jb.Damping = (0f, 0f); // drag is ours, applied with the game's rule
        jb.Friction = 0.5f;
        jb.AffectedByGravity = rb.UseGravity;
        jb.EnableCcd = rb.CollisionDetection == CollisionDetectionMode.Continuous;
        rb.body = b;
        _bodies.Add(b);
        _movers.Add(b);
        ApplyMotionType(b);
        ApplyConstraints(b);
        if (!rb.IsKinematic)
        {
            jb.Velocity = rb.StoredVelocity.J();
            jb.AngularVelocity = rb.StoredAngularVelocity.J();
        }
        RequestRebuild(b);
    }

    private PhysicsBody CreateStaticBody(Collider c)
    {
        var jb = World.CreateRigidBody();
        jb.MotionType = MotionType.Static;
        jb.Friction = 0.5f;
        var b = new PhysicsBody(this, jb, null, c.SceneObject);
        _bodies.Add(b);
        return b;
    }

    private void Rebuild(PhysicsBody b)
    {
        b.needsRebuild = false;
        if (!b.inWorld) return;
        MoversMoved();
        if (b.IsStatic) StaticLayersChanged();
        var t = b.Transform;
        Vector3 pivot = t.Position;
        Quaternion rot = t.Rotation;
        foreach (var s in b.Body.Shapes) _shapeOwners.Remove(s.ShapeId);
        b.Body.ClearShapes(MassInertiaUpdateMode.Preserve);
        foreach (var c in b.Colliders) ReleaseShapes(c.shapes);

        b.com = Vector3.Zero;
        b.hasQueryMesh = false;
        b.hasVolumes = false;
        if (b.Component is { } rb)
            b.com = rb.centerOfMassSet ? rb.centerOfMass : AutoCentreOfMass(b, pivot, rot);

        foreach (var c in b.Colliders)
        {
            var placement = Placement(c, pivot, rot, b.com);
            c.layer = c.SceneObject.Layer;
            c.BuildShapes(placement, c.shapes);
            if (c is MeshCollider { QueryOnly: true } qm) { AddQueryMesh(qm); b.hasQueryMesh = true; }
            else RemoveQueryMesh(c);
            // A volume's shapes stay with the world's volume grid: the library's broad phase never sees them.
            if (c.IsTrigger) { b.hasVolumes = true; continue; }
            foreach (var s in c.shapes)
            {
                b.Body.AddShape(s, MassInertiaUpdateMode.Preserve);
                _shapeOwners[s.ShapeId] = c;
            }
        }
        ApplyMass(b);
        b.Body.Position = (pivot + Vector3.Transform(b.com, rot)).J();
        b.Body.Orientation = rot.J();
        b.syncedVersion = t.Version;
        b.hasChildColliders = false;
        foreach (var c in b.Colliders)
        {
            if (ReferenceEquals(c.SceneObject, b.Owner)) continue;
            c.bodyPlacement = RelativePlacement(c.Transform, t);
            c.bodyPlacementStamp = LocalStamp(c.Transform, t);
            b.hasChildColliders = true;
        }
        b.syncedScale = t.LossyScale;
        b.Body.ClearContactCache();
        _triggersDirty = true;
        _volumeGridDirty = true;
        MarkMoved(b);
    }

    /// <summary>Bodies that moved since the last volume pass, for the pass to test against volumes at rest.</summary>
    private readonly List<PhysicsBody> _movedBodies = new();

    /// <summary>The coming volume pass must test this body's overlaps again.</summary>
    private void MarkMoved(PhysicsBody b)
    {
        int pass = _stamp + 1;
        if (b.movedAt == pass) return;
        b.movedAt = pass;
        _movedBodies.Add(b);
    }

    /// <summary>A collider's pose in its body's object frame, from the local poses in between.</summary>
    private static Matrix4x4 RelativePlacement(Transform collider, Transform owner)
    {
        var m = Matrix4x4.Identity;
        for (var t = collider; t != null && !ReferenceEquals(t, owner); t = t.Parent)
            m *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return m;
    }

    /// <summary>Sum of the local versions from a collider's transform up to its body's (each only grows).</summary>
    private static long LocalStamp(Transform collider, Transform owner)
    {
        long sum = 0;
        for (var t = collider; t != null && !ReferenceEquals(t, owner); t = t.Parent) sum += t.LocalVersion;
        return sum;
    }

    /// <summary>Whether game code moved a collider relative to its body since the body's shapes were built.</summary>
    private static bool ChildCollidersMoved(PhysicsBody b)
    {
        var owner = b.Transform;
        var list = b.Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (ReferenceEquals(c.SceneObject, b.Owner)) continue;
            // Untouched since the build: nothing between it and the body was set.
            long stamp = LocalStamp(c.Transform, owner);
            if (stamp == c.bodyPlacementStamp) continue;
            // Set, perhaps to the same pose (an animation writing every frame): only a real change rebuilds.
            if (RelativePlacement(c.Transform, owner) != c.bodyPlacement) return true;
            c.bodyPlacementStamp = stamp;
        }
        return false;
    }

    private static ColliderPlacement Placement(Collider c, Vector3 pivot, Quaternion rot, Vector3 com)
    {
        var ct = c.Transform;
        var inv = Quaternion.Inverse(rot);
        var worldToBody = Matrix4x4.CreateTranslation(-pivot) * Matrix4x4.CreateFromQuaternion(inv) * Matrix4x4.CreateTranslation(-com);
        var toBody = ct.LocalToWorld * worldToBody;
        var pos = Vector3.Transform(ct.Position, worldToBody);
        var r = Quaternion.Normalize(inv * ct.Rotation);
        return new ColliderPlacement(pos, r, Vector3.Abs(ct.LossyScale), toBody);
    }

    private static Vector3 AutoCentreOfMass(PhysicsBody b, Vector3 pivot, Quaternion rot)
    {
        Vector3 sum = Vector3.Zero;
        float total = 0f;
        foreach (var c in b.Colliders)
        {
            if (c.IsTrigger) continue;
            var p = Placement(c, pivot, rot, Vector3.Zero);
            float v = c.Volume(p.Scale);
            if (!(v > 0f) || !float.IsFinite(v)) continue;
            sum += (p.Position + Vector3.Transform(c.CentreOffset(p.Scale), p.Rotation)) * v;
            total += v;
        }
        return total > 0f ? sum / total : Vector3.Zero;
    }

    public void ApplyMass(PhysicsBody b)
    {
        if (b.Component is not { } rb || !b.inWorld) return;
        var inertia = JSymmetricMatrix.Zero;
        float mass = 0f;
        foreach (var c in b.Colliders)
        {
            if (c.IsTrigger) continue;
            foreach (var s in c.shapes)
            {
                if (s is TriangleShape) continue; // a mesh has no volume to weigh
                s.CalculateMassInertia(out var i, out _, out var m);
                if (!(m > 0f) || !float.IsFinite(m)) continue;
                inertia += i;
                mass += m;
            }
        }
        if (mass <= 0f)
        {
            // No solid volume: weigh it as a 1 m ball.
            inertia = JSymmetricMatrix.Identity * 0.1f;
            mass = 1f;
        }
        inertia *= rb.Mass / mass;
        b.Body.SetMassInertia(inertia, rb.Mass, false);
    }

    public void ApplyMotionType(PhysicsBody b)
    {
        if (b.Component is not { } rb || !b.inWorld) return;
        b.kinematic = rb.IsKinematic;
        if (rb.IsKinematic)
        {
            b.Body.MotionType = MotionType.Kinematic;
            b.Body.Velocity = JVector.Zero;
            b.Body.AngularVelocity = JVector.Zero;
        }
        else
        {
            b.Body.MotionType = MotionType.Dynamic;
            ApplyMass(b);
            b.Body.SetActivationState(true);
        }
        b.Body.ClearContactCache();
    }

    public void ApplyConstraints(PhysicsBody b)
    {
        if (b.Component is not { } rb || !b.inWorld) return;
        var c = rb.Constraints;
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        b.Body.AllowedMotion = m;
    }

    /// <summary>The world inverse inertia applied to a torque.</summary>
    public Vector3 InverseInertiaTimes(PhysicsBody b, Vector3 torque)
    {
        var q = b.Body.Orientation;
        var local = JVector.ConjugatedTransform(torque.J(), q);
        var inv = b.Body.InverseInertia;
        var r = JVector.Transform(local, inv);
        return JVector.Transform(r, q).V();
    }

    /// <summary>v · I⁻¹ v with the world inverse inertia, worked out in the body's frame (a turn preserves the product).</summary>
    public float InverseInertiaProduct(PhysicsBody b, Vector3 v)
    {
        var local = JVector.ConjugatedTransform(v.J(), b.Body.Orientation);
        return JVector.Dot(local, JVector.Transform(local, b.Body.InverseInertia));
    }

    private void OnLayerChanged(SceneObject o)
    {
        foreach (var comp in o.components)
        {
            if (comp is not Collider c || !c.inWorld) continue;
            c.layer = o.Layer;
            StaticLayersChanged();
            if (c is MeshCollider { QueryOnly: true }) _meshLayersDirty = true;
            if (c.IsTrigger) _volumeGridDirty = true;
            if (c.body is { inWorld: true } b) { b.Body.ClearContactCache(); b.Wake(); MarkMoved(b); }
        }
    }

    // ---------------------------------------------------------------- filter (runs on worker threads)

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IOwnedShape { Owner: { } ca } || proxyB is not IOwnedShape { Owner: { } cb }) return false;
        if (ca.IsTrigger || cb.IsTrigger) return false; // volumes are handled by overlap tests after the step
        if (ca is MeshCollider { QueryOnly: true } || cb is MeshCollider { QueryOnly: true }) return false;
        return Layers.Collide(ca.layer, cb.layer);
    }

    // ---------------------------------------------------------------- stepping

    public void Step(float dt)
    {
        if (_disposed || !(dt > 0f) || !float.IsFinite(dt)) return;
        Flush();
        if (_matrixVersion != Layers.MatrixVersion)
        {
            _matrixVersion = Layers.MatrixVersion;
            foreach (var b in _bodies) { b.Body.ClearContactCache(); b.Wake(); MarkMoved(b); }
        }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        SyncFromTransforms(dt);
        long t1 = Lap(StepPass.Sync, t0);
        UpdateWheels(dt);
        t1 = Lap(StepPass.Wheels, t1);
        IntegrateForces(dt);
        t1 = Lap(StepPass.Forces, t1);
        World.SubstepCount = Math.Max(1, (int)MathF.Ceiling(dt / SubstepLength - 1e-3f));
        // An empty world (menus, the splash) has nothing to simulate; the library's step has a fixed cost.
        if (_bodies.Count > 0) World.Step(dt, WorldPhysics.MultiThreaded);
        t1 = Lap(StepPass.Library, t1);
        MoversMoved();
        WriteBack();
        MoversMoved();
        t1 = Lap(StepPass.WriteBack, t1);
        _stamp++;
        // The volumes' grid, posed for this pass (the pass would build it first anyway): timed apart.
        EnsureVolumeGrid();
        t1 = Lap(StepPass.VolumeGrid, t1);
        DetectVolumes();
        t1 = Lap(StepPass.Volumes, t1);
        DetectContacts();
        t1 = Lap(StepPass.Contacts, t1);
        DispatchEvents();
        t1 = Lap(StepPass.Events, t1);
        CullFallen();
        Lap(StepPass.Falls, t1);
        MoversMoved();
    }

    /// <summary>The passes of a step, timed for the benchmarks (the clock is read, never acted on).</summary>
    internal enum StepPass { Sync, Wheels, Forces, Library, WriteBack, VolumeGrid, Volumes, Contacts, Events, Falls, Count }

    /// <summary>Clock ticks spent in each pass of the step since the world began.</summary>
    internal readonly long[] passTicks = new long[(int)StepPass.Count];

    private long Lap(StepPass pass, long since)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        passTicks[(int)pass] += now - since;
        return now;
    }

    /// <summary>Moves bodies whose transforms the game changed, and prepares kinematic moves.</summary>
    public void SyncFromTransforms(float dt)
    {
        MoversMoved();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var t = b.Transform;
            var rb = b.Component;
            // A part moved on its body (a swung door, an animated limb) takes its shapes along.
            if (b.hasChildColliders && ChildCollidersMoved(b)) { Rebuild(b); b.Wake(); }
            if (rb != null && (rb.hasMoveTarget || rb.hasRotateTarget))
            {
                ApplyMove(b, rb, dt);
                continue;
            }
            if (t.Version == b.syncedVersion) continue;
            if (b.hasQueryMesh) _meshGridDirty = true;
            if (b.hasVolumes) _volumeGridDirty = true;
            MarkMoved(b);
            if (t.LossyScale != b.syncedScale) { Rebuild(b); b.Wake(); continue; }
            var rot = t.Rotation;
            // A moved static collider wakes what rests on it, before and after the move; query-only
            // meshes (the vehicle correction collider) push nothing, so they skip that search.
            bool wakeNeighbours = b.IsStatic && !b.QueryOnlyMesh;
            if (wakeNeighbours) WakeAround(b);
            // Only what changed is set: each set throws away the body's contact cache, and a character that
            // only turned (its position written back from the body itself) would lose its warm start for nothing.
            var centre = t.Position + Vector3.Transform(b.com, rot);
            if (b.Body.Position.V() != centre) b.Body.Position = centre.J();
            if (b.Body.Orientation.Q() != rot) b.Body.Orientation = rot.J();
            b.syncedVersion = t.Version;
            if (wakeNeighbours) WakeAround(b);
            else if (!b.IsStatic) b.Wake();
        }
    }

    public void SyncTransformsNow() { Flush(); SyncFromTransforms(GameTime.FixedDeltaTime); }

    private static void ApplyMove(PhysicsBody b, Rigidbody rb, float dt)
    {
        var t = b.Transform;
        var pivot = rb.hasMoveTarget ? rb.moveTarget : t.Position;
        if (b.hasVolumes) b.world._volumeGridDirty = true;
        b.world.MarkMoved(b);
        var rot = rb.hasRotateTarget ? rb.rotateTarget : t.Rotation;
        rb.hasMoveTarget = rb.hasRotateTarget = false;
        if (rb.IsKinematic)
        {
            var targetCom = pivot + Vector3.Transform(b.com, rot);
            var v = (targetCom - b.Body.Position.V()) / dt;
            var dq = rot * Quaternion.Inverse(b.Body.Orientation.Q());
            if (dq.W < 0f) dq = Quaternion.Negate(dq);
            float sinHalf = new Vector3(dq.X, dq.Y, dq.Z).Length();
            Vector3 w = Vector3.Zero;
            if (sinHalf > 1e-7f)
            {
                float angle = 2f * MathF.Atan2(sinHalf, dq.W);
                w = new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / dt);
            }
            b.Body.Velocity = v.J();
            b.Body.AngularVelocity = w.J();
            b.kinematicMove = true;
            b.movePivot = pivot;
            b.moveRotation = rot;
            b.Body.SetActivationState(true);
        }
        else
        {
            b.Body.Orientation = rot.J();
            b.Body.Position = (pivot + Vector3.Transform(b.com, rot)).J();
            b.Wake();
        }
    }

    private void IntegrateForces(float dt)
    {
        for (int i = 0; i < _movers.Count; i++)
        {
            var b = _movers[i];
            if (b.kinematic || b.Component is not { } rb) continue;
            var body = b.Body;
            if (rb.accForce != Vector3.Zero || rb.accTorque != Vector3.Zero || rb.accAcceleration != Vector3.Zero || rb.accAngularAcceleration != Vector3.Zero)
            {
                var dv = (rb.accForce / rb.Mass + rb.accAcceleration) * dt;
                var dw = (InverseInertiaTimes(b, rb.accTorque) + rb.accAngularAcceleration) * dt;
                rb.accForce = rb.accTorque = rb.accAcceleration = rb.accAngularAcceleration = Vector3.Zero;
                if (!MathUtil.IsFinite(dv) || !MathUtil.IsFinite(dw))
                {
                    // Finite pushes can still sum or scale past the float range: one bad step must not
                    // carry NaN into the solver, where it would reach every body this one touches.
                    if (!b.reportedNonFiniteForce)
                    {
                        b.reportedNonFiniteForce = true;
                        Log.Error($"Physics: the forces on {b.Owner.Name} added up to a non-finite value; they are dropped");
                    }
                    dv = dw = Vector3.Zero;
                }
                if (!body.IsActive) body.SetActivationState(true);
                // Raw state again: steady forces (springs, thrust) must not keep a resting body awake.
                ref var d = ref body.Data;
                d.Velocity += dv.J();
                d.AngularVelocity += dw.J();
            }
            if (!body.IsActive) { b.preVelocity = b.preAngularVelocity = Vector3.Zero; continue; }
            // Awake going into the step: it may move (and fall asleep) in it.
            MarkMoved(b);
            if (b.hasVolumes) _volumeGridDirty = true;
            // Through the raw state: the library's velocity setters restart its sleep timer.
            ref var data = ref body.Data;
            if (rb.Drag > 0f) data.Velocity *= 1f / (1f + rb.Drag * dt);
            if (rb.AngularDrag > 0f) data.AngularVelocity *= 1f / (1f + rb.AngularDrag * dt);
            b.preVelocity = data.Velocity.V();
            b.preAngularVelocity = data.AngularVelocity.V();
        }
    }

    private void WriteBack()
    {
        for (int i = 0; i < _movers.Count; i++)
        {
            var b = _movers[i];
            var rb = b.Component;
            if (rb == null) continue;
            var t = b.Transform;
            if (b.hasQueryMesh && (b.kinematicMove || b.Body.IsActive)) _meshGridDirty = true;
            // Awake after the step (perhaps woken by a hit in it): it moved.
            if (b.kinematicMove || b.Body.IsActive)
            {
                if (b.hasVolumes) _volumeGridDirty = true;
                MarkMoved(b);
            }
            if (b.kinematicMove)
            {
                b.kinematicMove = false;
                b.Body.Velocity = JVector.Zero;
                b.Body.AngularVelocity = JVector.Zero;
                b.Body.Position = (b.movePivot + Vector3.Transform(b.com, b.moveRotation)).J();
                b.Body.Orientation = b.moveRotation.J();
                t.SetPositionAndRotation(b.movePivot, b.moveRotation);
                b.syncedVersion = t.Version;
                continue;
            }
            if (b.kinematic) continue;
            if (!b.Body.IsActive)
            {
                // Asleep means still: drop what our forces left in the state as the body dozed off.
                ref var d = ref b.Body.Data;
                if (d.Velocity.LengthSquared() > 0f || d.AngularVelocity.LengthSquared() > 0f)
                {
                    d.Velocity = JVector.Zero;
                    d.AngularVelocity = JVector.Zero;
                }
                continue;
            }
            var pos = b.Body.Position.V();
            var q = b.Body.Orientation.Q();
            if (!MathUtil.IsFinite(pos) || !MathUtil.IsFinite(q) || !MathUtil.IsFinite(b.Body.Velocity.V()) || !MathUtil.IsFinite(b.Body.AngularVelocity.V()))
            {
                Log.Error($"Physics: the body of {b.Owner.Name} became non-finite; it is put back at its last pose and stopped");
                var r0 = t.Rotation;
                b.Body.Position = (t.Position + Vector3.Transform(b.com, r0)).J();
                b.Body.Orientation = r0.J();
                b.Body.Velocity = JVector.Zero;
                b.Body.AngularVelocity = JVector.Zero;
                b.syncedVersion = t.Version;
                continue;
            }
            q = Quaternion.Normalize(q);
            t.SetPositionAndRotation(pos - Vector3.Transform(b.com, q), q);
            b.syncedVersion = t.Version;
        }
    }

    public void Reset()
    {
        if (_disposed) return;
        _disposed = true;
        SceneObject.LayerChanged -= OnLayerChanged;
        foreach (var b in _bodies)
        {
            b.inWorld = false;
            if (b.Component != null) b.Component.body = null;
            foreach (var c in b.Colliders) { c.body = null; ReleaseShapes(c.shapes); c.inWorld = false; }
            b.Body.Tag = null;
        }
        _bodies.Clear();
        _movers.Clear();
        _triggerPairs.Clear();
        _contactPairs.Clear();
        _events.Clear();
        World.Dispose();
    }
}
