using System.Numerics;

namespace CitySandbox.Platform.Animation;

/// <summary>
/// Analytic two-bone IK (hip-knee-ankle, shoulder-elbow-wrist): the chain keeps its bone lengths, bends in
/// the plane of the target and a hint direction, and stretches straight toward a target it cannot reach.
/// </summary>
public static class TwoBoneIK
{
    /// <summary>Keeps a fully stretched limb from the singular straight pose.</summary>
    private const float StraightMargin = 1e-4f;

    /// <summary>Where the middle and end joints go so the end reaches <paramref name="target"/> (or points at it from as close as it gets).</summary>
    /// <returns>Whether the target was within reach.</returns>
    public static bool Solve(Vector3 root, Vector3 mid, Vector3 end, Vector3 target, Vector3 bendHint, out Vector3 newMid, out Vector3 newEnd)
    {
        float l1 = Vector3.Distance(root, mid);
        float l2 = Vector3.Distance(mid, end);
        var toTarget = target - root;
        float d = toTarget.Length();
        Vector3 dir = d > 1e-6f ? toTarget / d : MathUtil.SafeNormalize(end - root);
        if (dir == Vector3.Zero || l1 < 1e-6f || l2 < 1e-6f)
        {
            newMid = mid;
            newEnd = end;
            return false;
        }

        float maxReach = l1 + l2 - StraightMargin;
        float minReach = MathF.Abs(l1 - l2) + StraightMargin;
        bool reachable = d <= l1 + l2 + 1e-5f && d >= MathF.Abs(l1 - l2) - 1e-5f;
        float dc = Math.Clamp(d, minReach, MathF.Max(minReach, maxReach));

        // The bend direction: the hint, else the way the limb bends now, else any perpendicular.
        var pole = Perpendicular(bendHint, dir);
        if (pole == Vector3.Zero) pole = Perpendicular(mid - root, dir);
        if (pole == Vector3.Zero) pole = Perpendicular(MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, dir);

        float cosA = Math.Clamp((l1 * l1 + dc * dc - l2 * l2) / (2f * l1 * dc), -1f, 1f);
        float sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
        newMid = root + dir * (l1 * cosA) + pole * (l1 * sinA);
        newEnd = root + dir * dc;
        return reachable;
    }

    /// <summary>
    /// Turns <paramref name="upper"/> and <paramref name="lower"/> so that <paramref name="end"/> moves toward
    /// <paramref name="target"/> by <paramref name="weight"/> (0 leaves the pose, 1 reaches as far as the limb allows).
    /// </summary>
    public static void Apply(Transform upper, Transform lower, Transform end, Vector3 target, float weight, Vector3 bendHint)
    {
        weight = float.IsFinite(weight) ? MathUtil.Clamp01(weight) : 0f;
        if (weight <= 0f || !MathUtil.IsFinite(target)) return;
        var a = upper.Position;
        var b = lower.Position;
        var c = end.Position;
        var goal = Vector3.Lerp(c, target, weight);
        Solve(a, b, c, goal, bendHint, out var nb, out var nc);

        var turnUpper = MathUtil.FromToRotation(b - a, nb - a);
        upper.Rotation = turnUpper * upper.Rotation;
        var b2 = lower.Position;
        var c2 = end.Position;
        var turnLower = MathUtil.FromToRotation(c2 - b2, nc - b2);
        lower.Rotation = turnLower * lower.Rotation;
    }

    private static Vector3 Perpendicular(Vector3 v, Vector3 axis)
    {
        var p = v - axis * Vector3.Dot(v, axis);
        float len = p.Length();
        return len > 1e-4f ? p / len : Vector3.Zero;
    }
}
