using System.Numerics;

namespace CitySandbox.Game.Player.Weapons;

/// <summary>
/// The weapon pivot's list of holder transforms (where and how each kind of weapon is held) and the local
/// rest pose of each, so that recoil kicks can settle back. Rest poses are taken when the component begins,
/// and for holders added later when they are first asked for.
/// </summary>
public sealed class WeaponAimRotationCenter : GameComponent
{
    public List<Transform> WeaponPositionTransform = new();

    private readonly List<(Vector3 position, Quaternion rotation)> _rest = new();
    private readonly HashSet<int> _warned = new();

    public int Count => WeaponPositionTransform.Count;

    public override void OnBegin() => CaptureRestPoses();

    /// <summary>Takes the current local placement of every holder as its rest pose.</summary>
    public void CaptureRestPoses()
    {
        _rest.Clear();
        foreach (var t in WeaponPositionTransform)
            _rest.Add(t == null ? (Vector3.Zero, Quaternion.Identity) : (t.LocalPosition, t.LocalRotation));
    }

    /// <summary>The holder at <paramref name="index"/>, or null (with a warning once) when there is none.</summary>
    public Transform? GetHolder(int index)
    {
        if ((uint)index < (uint)WeaponPositionTransform.Count && WeaponPositionTransform[index] is { } t && IsAlive(t.SceneObject)) return t;
        if (_warned.Add(index)) Log.Warning($"{Name} has no weapon holder {index} (it has {WeaponPositionTransform.Count})");
        return null;
    }

    public bool TryGetRestPose(int index, out Vector3 localPosition, out Quaternion localRotation)
    {
        localPosition = Vector3.Zero;
        localRotation = Quaternion.Identity;
        if (GetHolder(index) == null) return false;
        while (_rest.Count < WeaponPositionTransform.Count)
        {
            var t = WeaponPositionTransform[_rest.Count];
            _rest.Add(t == null ? (Vector3.Zero, Quaternion.Identity) : (t.LocalPosition, t.LocalRotation));
        }
        (localPosition, localRotation) = _rest[index];
        return true;
    }

    public Vector3 GetRestLocalPosition(int index) => TryGetRestPose(index, out var p, out _) ? p : Vector3.Zero;
    public Quaternion GetRestLocalRotation(int index) => TryGetRestPose(index, out _, out var r) ? r : Quaternion.Identity;

    /// <summary>Eases a holder back toward its rest pose: value += (rest - value) * clamp(rate * dt, 0, 1).</summary>
    public void BlendTowardRest(int index, float rate, float dt)
    {
        if (!TryGetRestPose(index, out var p, out var r)) return;
        var t = WeaponPositionTransform[index];
        float k = MathUtil.Clamp01(rate * dt);
        t.LocalPosition = Vector3.Lerp(t.LocalPosition, p, k);
        var cur = t.LocalRotation;
        if (Quaternion.Dot(cur, r) < 0f) r = Quaternion.Negate(r);
        t.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(cur, r, k));
    }

    /// <summary>Puts every holder back at its rest pose at once.</summary>
    public void RestoreRestPoses()
    {
        for (int i = 0; i < WeaponPositionTransform.Count; i++)
        {
            if (!TryGetRestPose(i, out var p, out var r)) continue;
            WeaponPositionTransform[i].LocalPosition = p;
            WeaponPositionTransform[i].LocalRotation = r;
        }
    }
}
