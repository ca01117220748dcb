using System.Numerics;
using System.Runtime.CompilerServices;

namespace CitySandbox.Platform.Animation;

/// <summary>One rotation per bone, held inside the pose that owns it (no array of its own to chase).</summary>
[InlineArray((int)HumanBone.LastBone)]
internal struct BoneRotations
{
    private Quaternion _first;
}

/// <summary>Bone rotation offsets from rest and the hips offset: one sampled or blended pose.</summary>
internal sealed class Pose
{
    public const int BoneCount = (int)HumanBone.LastBone;

    public BoneRotations Rotations;
    public Vector3 HipsOffset;

    public Pose()
    {
        for (int i = 0; i < BoneCount; i++) Rotations[i] = Quaternion.Identity;
    }

    public void Clear(BoneMask mask)
    {
        for (int i = 0; i < BoneCount; i++) if (mask.Includes(i)) Rotations[i] = default;
        HipsOffset = Vector3.Zero;
    }

    /// <summary>Adds a clip's pose by weight; <see cref="Finish"/> normalises the sums.</summary>
    public void Add(AnimationClip clip, float time, float weight, BoneMask mask)
    {
        for (int b = 0; b < BoneCount; b++)
        {
            if (!mask.Includes(b)) continue;
            var q = clip.SampleRotation(b, time);
            ref var sum = ref Rotations[b];
            if (Quaternion.Dot(sum, q) < 0f) q = Quaternion.Negate(q);
            sum = new Quaternion(sum.X + q.X * weight, sum.Y + q.Y * weight, sum.Z + q.Z * weight, sum.W + q.W * weight);
        }
        HipsOffset += clip.SampleHipsOffset(time) * weight;
    }

    public void Finish(BoneMask mask)
    {
        for (int b = 0; b < BoneCount; b++)
        {
            if (!mask.Includes(b)) continue;
            ref var q = ref Rotations[b];
            float len = q.Length();
            q = len > 1e-6f ? Quaternion.Multiply(q, 1f / len) : Quaternion.Identity;
        }
    }

    public void CopyFrom(Pose other, BoneMask mask)
    {
        if (ReferenceEquals(other, this)) return;
        for (int b = 0; b < BoneCount; b++) if (mask.Includes(b)) Rotations[b] = other.Rotations[b];
        HipsOffset = other.HipsOffset;
    }

    /// <summary>This = a toward b by t on the bones of the mask (a may be this pose).</summary>
    public void Blend(Pose a, Pose b, float t, BoneMask mask)
    {
        t = MathUtil.Clamp01(t);
        for (int i = 0; i < BoneCount; i++)
        {
            if (!mask.Includes(i)) continue;
            var qa = a.Rotations[i];
            var qb = b.Rotations[i];
            if (Quaternion.Dot(qa, qb) < 0f) qb = Quaternion.Negate(qb);
            var r = new Quaternion(qa.X + (qb.X - qa.X) * t, qa.Y + (qb.Y - qa.Y) * t, qa.Z + (qb.Z - qa.Z) * t, qa.W + (qb.W - qa.W) * t);
            float len = r.Length();
            Rotations[i] = len > 1e-6f ? Quaternion.Multiply(r, 1f / len) : qa;
        }
        if (mask.Includes((int)HumanBone.Hips)) HipsOffset = Vector3.Lerp(a.HipsOffset, b.HipsOffset, t);
        else if (!ReferenceEquals(a, this)) HipsOffset = a.HipsOffset;
    }
}
