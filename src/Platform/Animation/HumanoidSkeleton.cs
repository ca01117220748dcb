using System.Numerics;

namespace CitySandbox.Platform.Animation;

/// <summary>
/// The bone map of a humanoid body: which transform is which <see cref="HumanBone"/>, and the rest pose the
/// clips' offsets apply to. The rig builder adds one to the body it makes; a body without one is mapped by
/// bone names when an <see cref="AnimationController"/> rebinds.
/// </summary>
public sealed class HumanoidSkeleton : GameComponent
{
    private readonly Transform?[] _bones = new Transform?[(int)HumanBone.LastBone];
    private readonly Quaternion[] _restRotation = new Quaternion[(int)HumanBone.LastBone];
    private readonly Vector3[] _restPosition = new Vector3[(int)HumanBone.LastBone];

    /// <summary>Maps a bone and takes its current local placement as its rest pose.</summary>
    public void SetBone(HumanBone bone, Transform? transform)
    {
        if (!BoneMask.IsBone(bone)) return;
        int i = (int)bone;
        _bones[i] = transform;
        _restRotation[i] = transform?.LocalRotation ?? Quaternion.Identity;
        _restPosition[i] = transform?.LocalPosition ?? Vector3.Zero;
    }

    public Transform? GetBone(HumanBone bone) =>
        BoneMask.IsBone(bone) && _bones[(int)bone] is { } t && IsAlive(t.SceneObject) ? t : null;

    public Quaternion RestRotation(HumanBone bone) => BoneMask.IsBone(bone) ? _restRotation[(int)bone] : Quaternion.Identity;
    public Vector3 RestPosition(HumanBone bone) => BoneMask.IsBone(bone) ? _restPosition[(int)bone] : Vector3.Zero;

    /// <summary>Maps the descendants of <paramref name="root"/> whose names are bone names ("Hips", "LeftHand").</summary>
    public static HumanoidSkeleton MapByNames(SceneObject root)
    {
        var skeleton = root.AddComponent<HumanoidSkeleton>();
        for (int b = 0; b < (int)HumanBone.LastBone; b++)
        {
            var bone = (HumanBone)b;
            var t = root.Transform.FindDeep(bone.ToString());
            if (t != null) skeleton.SetBone(bone, t);
        }
        return skeleton;
    }
}
