using System.Numerics;

namespace CitySandbox.Platform.Core;

/// <summary>
/// Position, rotation and scale of a <see cref="SceneObject"/> relative to its parent, with the world
/// placement derived on demand. Left-handed frame: x right, y up, z forward.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> children = new();

    // Every local change takes a new stamp from one process-wide clock; a transform's world placement can
    // only have changed when the newest stamp on its chain to the root is newer than when it was last
    // read. So a move costs the same however many descendants ride along (a car carries dozens), and the
    // world matrix cache is checked against that stamp on reading.
    private static long s_clock;
    private long _stamp = NextStamp();
    private Matrix4x4 _world;
    private long _worldAt = long.MinValue;

    // A plain increment: transforms belong to the main thread. A locked one would also make every bone write
    // of an animated crowd wait for the writes before it to reach memory, one cache miss after another,
    // instead of letting them overlap.
    private static long NextStamp() => ++s_clock;

    /// <summary>The newest local change on the chain from this transform to the root.</summary>
    private long WorldStamp
    {
        get
        {
            long s = _stamp;
            for (var p = _parent; p != null; p = p._parent) if (p._stamp > s) s = p._stamp;
            return s;
        }
    }

    /// <summary>Changes whenever the world placement may have changed; lets renderers and physics skip work.</summary>
    public int Version => unchecked((int)WorldStamp);

    public SceneObject SceneObject { get; }

    /// <summary>The bytes of a transform from its type pointer to the end of its fields (what the crowd passes warm).</summary>
    internal const int HotBytes = 160;

    internal Transform(SceneObject owner) { SceneObject = owner; }

    public Transform? Parent => _parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public ListView<Transform> Children => new(children);

    public Transform Root
    {
        get { var t = this; while (t._parent != null) t = t._parent; return t; }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (!MathUtil.IsFinite(value)) { RejectNonFinite(nameof(LocalPosition)); return; } _localPosition = value; Invalidate(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { if (!MathUtil.IsFinite(value)) { RejectNonFinite(nameof(LocalRotation)); return; } _localRotation = NormalizeSafe(value); Invalidate(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (!MathUtil.IsFinite(value)) { RejectNonFinite(nameof(LocalScale)); return; } _localScale = value; Invalidate(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            long at = WorldStamp;
            if (at != _worldAt)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                            Matrix4x4.CreateTranslation(_localPosition);
                _world = _parent == null ? local : local * _parent.LocalToWorld;
                _worldAt = at;
            }
            return _world;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : LocalToWorld.Translation;
        set
        {
            if (!MathUtil.IsFinite(value)) { RejectNonFinite(nameof(Position)); return; }
            LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocal);
        }
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : NormalizeSafe(_parent.Rotation * _localRotation);
        set
        {
            if (!MathUtil.IsFinite(value)) { RejectNonFinite(nameof(Rotation)); return; }
            LocalRotation = _parent == null ? value : Multiply(Quaternion.Inverse(_parent.Rotation), value);
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>World scale, ignoring shear.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    /// <summary>Both at once: the hierarchy below is invalidated once, not twice (physics writes every moving body back so).</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        bool positionOk = MathUtil.IsFinite(position), rotationOk = MathUtil.IsFinite(rotation);
        if (!positionOk) RejectNonFinite(nameof(Position));
        if (!rotationOk) RejectNonFinite(nameof(Rotation));
        if (!positionOk && !rotationOk) return;
        if (positionOk) _localPosition = _parent == null ? position : Vector3.Transform(position, _parent.WorldToLocal);
        if (rotationOk) _localRotation = NormalizeSafe(_parent == null ? rotation : Multiply(Quaternion.Inverse(_parent.Rotation), rotation));
        Invalidate();
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees, in the object's own axes unless <paramref name="worldSpace"/>.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.Euler(eulerDegrees);
        if (worldSpace) Rotation = Multiply(q, Rotation);
        else LocalRotation = Multiply(_localRotation, q);
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = MathUtil.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = Multiply(q, Rotation);
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world placement is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        for (var p = parent; p != null; p = p._parent)
            if (ReferenceEquals(p, this)) { Log.Error($"Cannot parent {SceneObject.Name} under its own descendant"); return; }

        Vector3 wp = Position; Quaternion wr = Rotation; Vector3 ws = LossyScale;
        var old = _parent;
        old?.children.Remove(this);
        _parent = parent;
        parent?.children.Add(this);
        if (worldPositionStays)
        {
            _localPosition = parent == null ? wp : Vector3.Transform(wp, parent.WorldToLocal);
            _localRotation = parent == null ? wr : NormalizeSafe(Multiply(Quaternion.Inverse(parent.Rotation), wr));
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        Invalidate();
        SceneObject.HandleParentChanged(old?.SceneObject, parent?.SceneObject);
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>Finds a direct child by name, or a descendant by a "a/b/c" path.</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in cur!.children) if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.SceneObject.Name == name) return c;
            var r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    public int GetSiblingIndex() => _parent?.children.IndexOf(this) ?? -1;

    /// <summary>The rotation b followed by a (Hamilton product, as the * operator).</summary>
    public static Quaternion Multiply(Quaternion a, Quaternion b) => a * b;

    /// <summary>Bumped when this transform's own local placement or its parent changes, not when an ancestor moves.</summary>
    internal int LocalVersion { get; private set; }

    private void Invalidate()
    {
        LocalVersion++;
        _stamp = NextStamp();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static Quaternion NormalizeSafe(Quaternion q)
    {
        float l = q.Length();
        return l > 1e-8f ? Quaternion.Multiply(q, 1f / l) : Quaternion.Identity;
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) > 1e-8f ? a / b : a;

    private void RejectNonFinite(string what) =>
        Log.Error($"Ignored a non-finite {what} on {SceneObject.Name}");

    public override string ToString() => SceneObject.Name;
}
