using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CitySandbox.Platform.Physics;

internal enum PhysicsEventKind : byte { VolumeEnter, VolumeExit, ContactBegin, ContactStay }

internal struct PhysicsEvent
{
    public PhysicsEventKind Kind;
    public Collider Receiver;
    public Collider Other;
    public Contact Contact;
}

internal struct PairState
{
    public Collider A, B;
    public int Stamp;
}

/// <summary>Volume and contact tracking, and the hook calls they produce.</summary>
internal sealed partial class PhysicsWorld
{
    private readonly Dictionary<ulong, PairState> _triggerPairs = new();
    private readonly Dictionary<ulong, PairState> _contactPairs = new();
    private readonly List<PhysicsEvent> _events = new();
    private readonly List<ulong> _endedKeys = new();
    private int _stamp;
    /// <summary>Questions the volume pass put to the library's tree (for tests of what bodies at rest cost).</summary>
    internal int volumeQueries;

    private static ulong PairKey(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    private static bool InPlay(Collider c) => c.inWorld && !c.destroyed && c.body is { inWorld: true };

    /// <summary>
    /// A body that did not move since the last volume pass (fixed and not placed, or asleep, and not rebuilt):
    /// what its volumes touch can only change through something that moved.
    /// </summary>
    private bool AtRest(PhysicsBody? b) => b != null && b.movedAt != _stamp && (b.IsStatic || !b.Body.IsActive);

    private void DetectVolumes()
    {
        EnsureVolumeItems();
        int runEnd = 0;
        int atRest = 0;
        for (int i = 0; i < _volumeItems.Count; i++)
        {
            var (v, vs) = _volumeItems[i];
            var vb = v.body;
            if (i >= runEnd)
            {
                // The volumes of one body (a car's entry and impact volumes) sit side by side in the list:
                // one question to the library's tree, with their joint box, serves them all.
                var (runMin, runMax) = VolumeBox(i);
                runEnd = i + 1;
                while (runEnd < _volumeItems.Count && ReferenceEquals(_volumeItems[runEnd].collider.body, vb))
                {
                    var (m0, m1) = VolumeBox(runEnd++);
                    runMin = Vector3.Min(runMin, m0);
                    runMax = Vector3.Max(runMax, m1);
                }
                // The volumes of a body at rest (a parked car, a fixed zone) ask nothing: what moved into or
                // out of them is found from the moving side below, and what rests in them stays.
                if (AtRest(vb))
                {
                    atRest += runEnd - i;
                    i = runEnd - 1;
                    continue;
                }
                _proxies.Clear();
                var sink = new ProxySink(_proxies);
                World.DynamicTree.Query(ref sink, new JBoundingBox(runMin.J(), runMax.J()));
                volumeQueries++;
                queryCounters.VolumeQueries++;
                queryCounters.VolumeCandidates += _proxies.Count;
            }
            if (!InPlay(v) || !v.IsTrigger) continue;
            var (boxMin, boxMax) = VolumeBox(i); // posed as the body is now: the boxes were just redone
            var box = new JBoundingBox(boxMin.J(), boxMax.J());
            // Solid colliders, from the library's tree.
            for (int k = 0; k < _proxies.Count; k++)
            {
                // The tree answers with padded boxes: the shape's own box rules out most before the exact test.
                if (_proxies[k] is not RigidBodyShape { RigidBody.Tag: var tag } shape || ReferenceEquals(tag, vb) || !Touch(box, shape.WorldBoundingBox)) continue;
                if (shape is IOwnedShape { Owner: { } owner }) TryVolumePair(v, vs, vb!, owner, shape);
            }
            // Other volumes, by their boxes; a volume whose layer meets none of theirs has nothing to look for there.
            if ((Layers.CollisionMaskOf(v.layer).Value & _volumeLayers) == 0) continue;
            foreach (int j in VolumeNeighbours(i))
            {
                var (other, otherShape) = _volumeItems[j];
                TryVolumePair(v, vs, vb!, other, otherShape);
            }
        }
        _proxies.Clear();
        if (atRest > 0) MovedIntoVolumesAtRest();
        ForgetMovedBodies();
        _endedKeys.Clear();
        foreach (var kv in _triggerPairs)
        {
            if (kv.Value.Stamp == _stamp) continue;
            var p0 = kv.Value;
            // Neither side moved: the pair still touches, untested.
            if (InPlay(p0.A) && InPlay(p0.B) && AtRest(p0.A.body) && AtRest(p0.B.body))
            {
                CollectionsMarshal.GetValueRefOrNullRef(_triggerPairs, kv.Key).Stamp = _stamp;
                continue;
            }
            _endedKeys.Add(kv.Key);
            var p = kv.Value;
            if (p.A.removedSilently || p.B.removedSilently) continue;
            Queue(PhysicsEventKind.VolumeExit, p.A, p.B);
            Queue(PhysicsEventKind.VolumeExit, p.B, p.A);
        }
        foreach (var k in _endedKeys) _triggerPairs.Remove(k);
    }

    /// <summary>The solid shapes of every body that moved, against the volumes of bodies at rest.</summary>
    private void MovedIntoVolumesAtRest()
    {
        for (int m = 0; m < _movedBodies.Count; m++)
        {
            var b = _movedBodies[m];
            if (b.movedAt != _stamp || !b.inWorld) continue;
            var shapes = b.Body.Shapes;
            if (shapes.Count == 0) continue;
            var box = shapes[0].WorldBoundingBox;
            for (int k = 1; k < shapes.Count; k++) box = JBoundingBox.CreateMerged(box, shapes[k].WorldBoundingBox);
            VolumesTouching(box.Min.V(), box.Max.V(), _volumeScratch);
            for (int n = 0; n < _volumeScratch.Count; n++)
            {
                int j = _volumeScratch[n];
                var (v, vs) = _volumeItems[j];
                var vb = v.body;
                // A moving volume asked for itself above.
                if (!AtRest(vb) || !InPlay(v) || !v.IsTrigger) continue;
                var (vMin, vMax) = VolumeBox(j);
                var vBox = new JBoundingBox(vMin.J(), vMax.J());
                for (int k = 0; k < shapes.Count; k++)
                    if (shapes[k] is IOwnedShape { Owner: { } owner } && Touch(vBox, shapes[k].WorldBoundingBox)) TryVolumePair(v, vs, vb!, owner, shapes[k]);
            }
            _volumeScratch.Clear();
        }
    }

    /// <summary>Drops the bodies this pass has dealt with; those marked for the next pass stay.</summary>
    private void ForgetMovedBodies()
    {
        int kept = 0;
        for (int m = 0; m < _movedBodies.Count; m++)
        {
            var b = _movedBodies[m];
            if (b.movedAt > _stamp) _movedBodies[kept++] = b;
        }
        _movedBodies.RemoveRange(kept, _movedBodies.Count - kept);
    }

    private static bool Touch(in JBoundingBox a, in JBoundingBox b) =>
        a.Max.X >= b.Min.X && a.Min.X <= b.Max.X && a.Max.Y >= b.Min.Y && a.Min.Y <= b.Max.Y && a.Max.Z >= b.Min.Z && a.Min.Z <= b.Max.Z;

    /// <summary>Marks the volume's pair with a collider as touching this step when their shapes overlap; a new pair enters.</summary>
    private void TryVolumePair(Collider v, RigidBodyShape vs, PhysicsBody vb, Collider other, RigidBodyShape shape)
    {
        if (ReferenceEquals(other, v) || !InPlay(other)) return;
        var ob = other.body!;
        if (ReferenceEquals(ob, vb)) return;
        if (vb.IsStatic && ob.IsStatic) return; // two fixed colliders never meet
        if (other is MeshCollider { QueryOnly: true }) return;
        if (!Layers.Collide(v.layer, other.layer)) return;
        ulong key = PairKey(v.id, other.id);
        ref var known = ref CollectionsMarshal.GetValueRefOrNullRef(_triggerPairs, key);
        bool exists = !Unsafe.IsNullRef(ref known);
        if (exists && known.Stamp == _stamp) return;
        if (!Jitter2.Collision.NarrowPhase.Overlap(vs, shape, vb.Body.Orientation, ob.Body.Orientation, vb.Body.Position, ob.Body.Position)) return;
        if (exists) { known.Stamp = _stamp; return; }
        _triggerPairs[key] = new PairState { A = v, B = other, Stamp = _stamp };
        Queue(PhysicsEventKind.VolumeEnter, v, other);
        Queue(PhysicsEventKind.VolumeEnter, other, v);
    }

    private void Queue(PhysicsEventKind kind, Collider receiver, Collider other, in Contact contact = default) =>
        _events.Add(new PhysicsEvent { Kind = kind, Receiver = receiver, Other = other, Contact = contact });

    private void DetectContacts()
    {
        var span = World.RawData.ActiveContacts;
        for (int i = 0; i < span.Length; i++)
        {
            ref var cd = ref span[i];
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            if (!_shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) continue;
            if (!Listens(c1) && !Listens(c2)) continue;
            if (!InPlay(c1) || !InPlay(c2)) continue;
            ulong key = PairKey(c1.id, c2.id);
            ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_contactPairs, key, out bool exists);
            if (exists && pair.Stamp == _stamp) continue;
            // Work out which collider sits on the library's first body.
            var first = Unsafe.AreSame(ref cd.Body1.Data, ref c1.body!.Body.Data) ? c1 : c2;
            var second = ReferenceEquals(first, c1) ? c2 : c1;
            BuildContacts(ref cd, first, second, out var forFirst, out var forSecond);
            var kind = exists ? PhysicsEventKind.ContactStay : PhysicsEventKind.ContactBegin;
            if (!exists) { pair.A = c1; pair.B = c2; }
            pair.Stamp = _stamp;
            Queue(kind, first, second, forFirst);
            Queue(kind, second, first, forSecond);
        }
        _endedKeys.Clear();
        foreach (var kv in _contactPairs)
        {
            if (kv.Value.Stamp == _stamp) continue;
            var p = kv.Value;
            // Bodies asleep against each other are still touching: keep the pair without events.
            if (InPlay(p.A) && InPlay(p.B) && !Awake(p.A) && !Awake(p.B)) { CollectionsMarshal.GetValueRefOrNullRef(_contactPairs, kv.Key).Stamp = _stamp; continue; }
            _endedKeys.Add(kv.Key);
        }
        foreach (var k in _endedKeys) _contactPairs.Remove(k);
    }

    private static bool Awake(Collider c) => c.body is { } b && !b.IsStatic && b.Body.IsActive;

    private static void BuildContacts(ref ContactData cd, Collider first, Collider second, out Contact forFirst, out Contact forSecond)
    {
        JVector point = JVector.Zero, normal = JVector.UnitY;
        float impulse = 0f;
        int used = 0;
        var b1Pos = cd.Body1.Data.Position;
        AddPoint(cd.UsageMask, ContactData.MaskContact0, ref cd.Contact0, b1Pos, ref point, ref normal, ref impulse, ref used);
        AddPoint(cd.UsageMask, ContactData.MaskContact1, ref cd.Contact1, b1Pos, ref point, ref normal, ref impulse, ref used);
        AddPoint(cd.UsageMask, ContactData.MaskContact2, ref cd.Contact2, b1Pos, ref point, ref normal, ref impulse, ref used);
        AddPoint(cd.UsageMask, ContactData.MaskContact3, ref cd.Contact3, b1Pos, ref point, ref normal, ref impulse, ref used);
        if (used > 0) point *= 1f / used;
        var p = point.V();
        var n = normal.V();
        var v1 = PointVelocity(first, p);
        var v2 = PointVelocity(second, p);
        // The library's normal points from its first body toward the second.
        forFirst = new Contact
        {
            OtherObject = second.ReportedObject, OtherCollider = second, ThisCollider = first,
            Point = p, Normal = -n, RelativeVelocity = v2 - v1, Impulse = impulse,
        };
        forSecond = new Contact
        {
            OtherObject = first.ReportedObject, OtherCollider = first, ThisCollider = second,
            Point = p, Normal = n, RelativeVelocity = v1 - v2, Impulse = impulse,
        };
    }

    private static void AddPoint(uint usage, uint mask, ref ContactData.Contact c, JVector b1Pos, ref JVector point, ref JVector normal, ref float impulse, ref int used)
    {
        if ((usage & mask) == 0) return;
        point += b1Pos + c.RelativePosition1;
        if (used == 0) normal = c.Normal;
        impulse += c.Impulse;
        used++;
    }

    private static Vector3 PointVelocity(Collider c, Vector3 p)
    {
        if (c.body is not { } b || b.IsStatic) return Vector3.Zero;
        if (b.Component!.IsKinematic) return b.Body.Velocity.V() + Vector3.Cross(b.Body.AngularVelocity.V(), p - b.Body.Position.V());
        return b.preVelocity + Vector3.Cross(b.preAngularVelocity, p - b.Body.Position.V());
    }

    // ---------------------------------------------------------------- listeners

    private static readonly Dictionary<Type, bool> s_contactListenerTypes = new();

    private static bool Listens(Collider c)
    {
        var rbObj = c.body?.Component?.SceneObject;
        int sig = c.SceneObject.components.Count * 4096 + (rbObj?.components.Count ?? 0);
        if (sig == c.listenerSignature) return c.hasContactListener;
        c.listenerSignature = sig;
        c.hasContactListener = ObjectListens(c.SceneObject) || (rbObj != null && ObjectListens(rbObj));
        return c.hasContactListener;
    }

    private static bool ObjectListens(SceneObject o)
    {
        foreach (var comp in o.components)
        {
            var t = comp.GetType();
            bool l;
            lock (s_contactListenerTypes)
            {
                if (!s_contactListenerTypes.TryGetValue(t, out l))
                {
                    l = Overrides(t, nameof(GameComponent.OnContact)) || Overrides(t, nameof(GameComponent.OnContactStay));
                    s_contactListenerTypes[t] = l;
                }
            }
            if (l) return true;
        }
        return false;
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, [typeof(Contact)]);
        return m != null && m.DeclaringType != typeof(GameComponent);
    }

    // ---------------------------------------------------------------- dispatch

    private void DispatchEvents()
    {
        if (_events.Count == 0) return;
        if (SceneManager.IsTearingDown) { _events.Clear(); return; }
        // Hooks may add, remove or move colliders: walk what this step produced, then let go of it.
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            var own = e.Receiver.SceneObject;
            Send(own, e);
            var rbObj = e.Receiver.AttachedRigidbody?.SceneObject;
            if (rbObj != null && !ReferenceEquals(rbObj, own)) Send(rbObj, e);
            if (_disposed) break;
        }
        _events.Clear();
    }

    private static void Send(SceneObject o, in PhysicsEvent e)
    {
        var comps = o.components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || !c.created || !c.Enabled || !o.ActiveInHierarchy) continue;
            try
            {
                switch (e.Kind)
                {
                    case PhysicsEventKind.VolumeEnter: c.OnVolumeEnter(e.Other); break;
                    case PhysicsEventKind.VolumeExit: c.OnVolumeExit(e.Other); break;
                    case PhysicsEventKind.ContactBegin: c.OnContact(e.Contact); break;
                    default: c.OnContactStay(e.Contact); break;
                }
            }
            catch (Exception ex) when (ex is not GameCodeException)
            {
                GameRuntime.ReportException(ex, $"{e.Kind} of {c.GetType().Name} on {o.Name}");
            }
        }
    }

    /// <summary>Particle hits: the hit object hears of the emitter's object and the emitter's object of the hit one.</summary>
    internal static void SendParticleHit(SceneObject receiver, SceneObject other)
    {
        if (SceneManager.IsTearingDown || !receiver.ActiveInHierarchy) return;
        var comps = receiver.components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || !c.created || !c.Enabled) continue;
            try { c.OnParticleHit(other); }
            catch (Exception ex) when (ex is not GameCodeException)
            {
                GameRuntime.ReportException(ex, $"OnParticleHit of {c.GetType().Name} on {receiver.Name}");
            }
        }
    }
}
