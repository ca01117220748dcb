using System.Numerics;

namespace CitySandbox.Platform.Animation;

/// <summary>How a key eases into the next one.</summary>
public enum KeyEase
{
    /// <summary>A smooth spline through the neighbouring keys (no stop at the key): cycles and follow-through.</summary>
    Smooth,
    Linear,
    /// <summary>Slow start, fast end: wind-ups.</summary>
    EaseIn,
    /// <summary>Fast start, slow end: strikes that settle.</summary>
    EaseOut,
    EaseInOut,
    /// <summary>Holds the key's value until the next key.</summary>
    Step,
}

/// <summary>A named call that a clip makes at a time of its own.</summary>
public readonly record struct ClipEvent(float Time, string Name, string? StringParameter = null, int IntParameter = 0, float FloatParameter = 0f);

/// <summary>An event as it reaches listeners: what was called, by which clip and state.</summary>
public readonly record struct AnimationEvent(string Name, string Clip, string State, int Layer, float Time,
    string? StringParameter, int IntParameter, float FloatParameter);

/// <summary>Keyframes of one value along a clip's time, with per-key easing.</summary>
internal sealed class KeyTrack<T> where T : struct
{
    public readonly float[] Times;
    public readonly T[] Values;
    public readonly KeyEase[] Eases;

    public KeyTrack(float[] times, T[] values, KeyEase[] eases) { Times = times; Values = values; Eases = eases; }

    /// <summary>Finds the segment holding <paramref name="t"/>: keys i0 and i1 and the local fraction.</summary>
    public void Locate(float t, float length, bool loop, out int i0, out int i1, out float u)
    {
        var times = Times;
        int n = times.Length;
        if (n == 1) { i0 = i1 = 0; u = 0f; return; }
        // A looping clip asked for a time outside one cycle (a raw sample): the same point of the cycle.
        if (loop && (t < 0f || t > length) && float.IsFinite(t)) t -= MathF.Floor(t / length) * length;
        if (t < times[0])
        {
            if (!loop) { i0 = i1 = 0; u = 0f; return; }
            // Wrapping segment from the last key to the first one of the next cycle.
            i0 = n - 1; i1 = 0;
            float span = times[0] + length - times[n - 1];
            u = span > 1e-6f ? (t + length - times[n - 1]) / span : 0f;
            return;
        }
        if (t >= times[n - 1])
        {
            if (!loop) { i0 = i1 = n - 1; u = 0f; return; }
            i0 = n - 1; i1 = 0;
            float span = times[0] + length - times[n - 1];
            u = span > 1e-6f ? (t - times[n - 1]) / span : 0f;
            return;
        }
        // Few keys per track: a linear scan beats a binary search here.
        int k = 0;
        while (k < n - 2 && t >= times[k + 1]) k++;
        i0 = k; i1 = k + 1;
        float d = times[i1] - times[i0];
        u = d > 1e-6f ? (t - times[i0]) / d : 0f;
    }

    public int Prev(int i, bool loop) => i > 0 ? i - 1 : loop ? Times.Length - 1 : 0;
    public int Next(int i, bool loop) => i < Times.Length - 1 ? i + 1 : loop ? 0 : i;

    public static float Shape(KeyEase e, float u) => e switch
    {
        KeyEase.EaseIn => u * u,
        KeyEase.EaseOut => 1f - (1f - u) * (1f - u),
        KeyEase.EaseInOut => u * u * (3f - 2f * u),
        KeyEase.Step => 0f,
        _ => u,
    };
}

/// <summary>
/// A clip made in code: bone rotations as offsets from the skeleton's rest pose, an offset of the hips,
/// root motion and named events. Rotations are kept as quaternions so sampling needs no trigonometry.
/// </summary>
public sealed class AnimationClip
{
    internal readonly KeyTrack<Quaternion>?[] rotations = new KeyTrack<Quaternion>?[(int)HumanBone.LastBone];
    internal KeyTrack<Vector3>? hips;
    internal ClipEvent[] events = [];

    public string Name { get; }
    /// <summary>Length in seconds (at least a millisecond).</summary>
    public float Length { get; }
    public bool Loop { get; }
    /// <summary>Root motion: metres per second in the character's own axes.</summary>
    public Vector3 RootVelocity { get; internal set; }
    /// <summary>Root motion: degrees per second of turn about the character's up axis.</summary>
    public float RootYawSpeed { get; internal set; }
    public IReadOnlyList<ClipEvent> Events => events;

    internal AnimationClip(string name, float length, bool loop)
    {
        Name = name;
        Length = float.IsFinite(length) && length > 1e-3f ? length : 1e-3f;
        Loop = loop;
    }

    public bool HasTrack(HumanBone bone) => BoneMask.IsBone(bone) && rotations[(int)bone] != null;

    /// <summary>Clip time of a state's normalised time: wrapped for loops, held at the ends otherwise.</summary>
    internal float ClipTime(float normalized)
    {
        if (Loop) return (normalized - MathF.Floor(normalized)) * Length;
        return MathUtil.Clamp01(normalized) * Length;
    }

    /// <summary>The rotation offset of one bone at clip time <paramref name="t"/> (identity without a track).</summary>
    public Quaternion SampleRotation(HumanBone bone, float t) =>
        BoneMask.IsBone(bone) ? SampleRotation((int)bone, t) : Quaternion.Identity;

    internal Quaternion SampleRotation(int bone, float t)
    {
        var track = rotations[bone];
        if (track == null) return Quaternion.Identity;
        track.Locate(t, Length, Loop, out int i0, out int i1, out float u);
        var v = track.Values;
        var q1 = v[i0];
        if (i0 == i1) return q1;
        var q2 = Align(v[i1], q1);
        var ease = track.Eases[i0];
        if (ease != KeyEase.Smooth)
            return Nlerp(q1, q2, KeyTrack<Quaternion>.Shape(ease, u));
        var q0 = Align(v[track.Prev(i0, Loop)], q1);
        var q3 = Align(v[track.Next(i1, Loop)], q2);
        var r = CatmullRom(q0, q1, q2, q3, u);
        float len = r.Length();
        return len > 1e-6f ? Quaternion.Multiply(r, 1f / len) : q1;
    }

    /// <summary>The hips offset from rest at clip time <paramref name="t"/>.</summary>
    public Vector3 SampleHipsOffset(float t)
    {
        var track = hips;
        if (track == null) return Vector3.Zero;
        track.Locate(t, Length, Loop, out int i0, out int i1, out float u);
        var v = track.Values;
        if (i0 == i1) return v[i0];
        var ease = track.Eases[i0];
        if (ease != KeyEase.Smooth) return Vector3.Lerp(v[i0], v[i1], KeyTrack<Vector3>.Shape(ease, u));
        var p0 = v[track.Prev(i0, Loop)];
        var p3 = v[track.Next(i1, Loop)];
        return CatmullRom(p0, v[i0], v[i1], p3, u);
    }

    private static Quaternion Align(Quaternion q, Quaternion reference) =>
        Quaternion.Dot(q, reference) < 0f ? Quaternion.Negate(q) : q;

    private static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        var r = new Quaternion(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
        float len = r.Length();
        return len > 1e-6f ? Quaternion.Multiply(r, 1f / len) : a;
    }

    private static Quaternion CatmullRom(Quaternion p0, Quaternion p1, Quaternion p2, Quaternion p3, float t)
    {
        var a = new Vector4(p0.X, p0.Y, p0.Z, p0.W);
        var b = new Vector4(p1.X, p1.Y, p1.Z, p1.W);
        var c = new Vector4(p2.X, p2.Y, p2.Z, p2.W);
        var d = new Vector4(p3.X, p3.Y, p3.Z, p3.W);
        var r = CatmullRom(a, b, c, d, t);
        return new Quaternion(r.X, r.Y, r.Z, r.W);
    }

    private static Vector4 CatmullRom(Vector4 p0, Vector4 p1, Vector4 p2, Vector4 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    public override string ToString() => Name;
}

/// <summary>
/// Writes a clip key by key. Rotations are Euler degrees (x pitch, y yaw, z roll) relative to the rest pose,
/// in the bone's own axes. With the procedural rig's rest pose (every bone aligned with the body, limbs
/// hanging): x below 0 swings a hanging limb forward, x above 0 bends a knee or leans the spine forward,
/// z above 0 swings a limb toward the body's right, y above 0 turns to the right.
/// </summary>
public sealed class ClipBuilder
{
    private readonly string _name;
    private readonly float _length;
    private readonly bool _loop;
    private readonly List<(float t, Quaternion q, KeyEase e)>?[] _rot = new List<(float, Quaternion, KeyEase)>?[(int)HumanBone.LastBone];
    private List<(float t, Vector3 p, KeyEase e)>? _hips;
    private readonly List<ClipEvent> _events = new();
    private Vector3 _rootVelocity;
    private float _rootYaw;

    public ClipBuilder(string name, float length, bool loop)
    {
        _name = name;
        _length = length;
        _loop = loop;
    }

    public float Length => _length;

    /// <summary>A rotation key of <paramref name="bone"/> at <paramref name="time"/> seconds.</summary>
    public ClipBuilder Key(HumanBone bone, float time, float x, float y = 0f, float z = 0f, KeyEase ease = KeyEase.Smooth) =>
        Key(bone, time, MathUtil.Euler(x, y, z), ease);

    public ClipBuilder Key(HumanBone bone, float time, Quaternion rotation, KeyEase ease = KeyEase.Smooth)
    {
        if (!BoneMask.IsBone(bone) || !float.IsFinite(time) || !MathUtil.IsFinite(rotation)) return this;
        (_rot[(int)bone] ??= new()).Add((Math.Clamp(time, 0f, _length), Quaternion.Normalize(rotation), ease));
        return this;
    }

    /// <summary>The same pose key for several times: holds and returns.</summary>
    public ClipBuilder Keys(HumanBone bone, ReadOnlySpan<float> times, float x, float y = 0f, float z = 0f, KeyEase ease = KeyEase.Smooth)
    {
        foreach (var t in times) Key(bone, t, x, y, z, ease);
        return this;
    }

    /// <summary>A key of the hips' offset from rest, in metres in the body's axes.</summary>
    public ClipBuilder Hips(float time, float x, float y, float z, KeyEase ease = KeyEase.Smooth)
    {
        if (!float.IsFinite(time)) return this;
        (_hips ??= new()).Add((Math.Clamp(time, 0f, _length), new Vector3(x, y, z), ease));
        return this;
    }

    public ClipBuilder Event(float time, string name, string? stringParameter = null, int intParameter = 0, float floatParameter = 0f)
    {
        if (!float.IsFinite(time) || string.IsNullOrEmpty(name)) return this;
        _events.Add(new ClipEvent(Math.Clamp(time, 0f, _length), name, stringParameter, intParameter, floatParameter));
        return this;
    }

    /// <summary>Root motion of the whole clip: velocity in the body's axes (m/s) and turn rate (degrees/s).</summary>
    public ClipBuilder Root(Vector3 velocity, float yawDegreesPerSecond = 0f)
    {
        if (MathUtil.IsFinite(velocity)) _rootVelocity = velocity;
        if (float.IsFinite(yawDegreesPerSecond)) _rootYaw = yawDegreesPerSecond;
        return this;
    }

    public AnimationClip Build()
    {
        var clip = new AnimationClip(_name, _length, _loop) { RootVelocity = _rootVelocity, RootYawSpeed = _rootYaw };
        for (int b = 0; b < _rot.Length; b++)
        {
            var keys = _rot[b];
            if (keys == null || keys.Count == 0) continue;
            var sorted = keys.OrderBy(k => k.t).ToArray();
            var values = new Quaternion[sorted.Length];
            // Consecutive keys on the same hemisphere, so a long turn (a roll) goes the way it was written.
            for (int i = 0; i < sorted.Length; i++)
            {
                var q = sorted[i].q;
                if (i > 0 && Quaternion.Dot(q, values[i - 1]) < 0f) q = Quaternion.Negate(q);
                values[i] = q;
            }
            clip.rotations[b] = new KeyTrack<Quaternion>(sorted.Select(k => k.t).ToArray(), values, sorted.Select(k => k.e).ToArray());
        }
        if (_hips is { Count: > 0 })
        {
            var sorted = _hips.OrderBy(k => k.t).ToArray();
            clip.hips = new KeyTrack<Vector3>(sorted.Select(k => k.t).ToArray(), sorted.Select(k => k.p).ToArray(), sorted.Select(k => k.e).ToArray());
        }
        clip.events = _events.OrderBy(e => e.Time).ToArray();
        return clip;
    }

    /// <summary>
    /// The left-right mirror image of a clip (a left punch from a right one): sides swap, turns and rolls
    /// change sign. Events are renamed through <paramref name="renameEvent"/> when given.
    /// </summary>
    public static AnimationClip Mirror(AnimationClip source, string name, Func<string, string>? renameEvent = null)
    {
        var clip = new AnimationClip(name, source.Length, source.Loop)
        {
            RootVelocity = source.RootVelocity with { X = -source.RootVelocity.X },
            RootYawSpeed = -source.RootYawSpeed,
        };
        for (int b = 0; b < (int)HumanBone.LastBone; b++)
        {
            var track = source.rotations[b];
            if (track == null) continue;
            var values = track.Values.Select(q => new Quaternion(q.X, -q.Y, -q.Z, q.W)).ToArray();
            clip.rotations[(int)BoneMask.Mirror((HumanBone)b)] = new KeyTrack<Quaternion>(track.Times, values, track.Eases);
        }
        if (source.hips != null)
            clip.hips = new KeyTrack<Vector3>(source.hips.Times, source.hips.Values.Select(p => p with { X = -p.X }).ToArray(), source.hips.Eases);
        clip.events = source.events.Select(e => renameEvent == null ? e : e with { Name = renameEvent(e.Name) }).ToArray();
        return clip;
    }

    /// <summary>The same motion under another name, with or without its events (a pedestrian's punch calls nothing).</summary>
    public static AnimationClip Copy(AnimationClip source, string name, bool keepEvents)
    {
        var clip = new AnimationClip(name, source.Length, source.Loop) { RootVelocity = source.RootVelocity, RootYawSpeed = source.RootYawSpeed };
        Array.Copy(source.rotations, clip.rotations, clip.rotations.Length);
        clip.hips = source.hips;
        clip.events = keepEvents ? source.events : [];
        return clip;
    }

    /// <summary>A copy of a clip with a constant extra rotation on some bones (a lean into a turn).</summary>
    public static AnimationClip WithOffset(AnimationClip source, string name, params (HumanBone bone, Vector3 euler)[] offsets)
    {
        var clip = new AnimationClip(name, source.Length, source.Loop) { RootVelocity = source.RootVelocity, RootYawSpeed = source.RootYawSpeed };
        Array.Copy(source.rotations, clip.rotations, clip.rotations.Length);
        clip.hips = source.hips;
        clip.events = source.events;
        foreach (var (bone, euler) in offsets)
        {
            if (!BoneMask.IsBone(bone)) continue;
            var extra = MathUtil.Euler(euler);
            var track = source.rotations[(int)bone];
            clip.rotations[(int)bone] = track == null
                ? new KeyTrack<Quaternion>([0f], [extra], [KeyEase.Linear])
                : new KeyTrack<Quaternion>(track.Times, track.Values.Select(q => Quaternion.Normalize(extra * q)).ToArray(), track.Eases);
        }
        return clip;
    }
}
