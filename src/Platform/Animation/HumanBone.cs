namespace CitySandbox.Platform.Animation;

/// <summary>The bones of a humanoid skeleton that clips, masks and lookups refer to.</summary>
public enum HumanBone
{
    Hips,
    Spine,
    Chest,
    UpperChest,
    Neck,
    Head,
    LeftShoulder,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightShoulder,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    LeftToes,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
    RightToes,
    /// <summary>Not a bone: the number of bones.</summary>
    LastBone,
}

/// <summary>The four limb ends that IK goals can pull.</summary>
public enum IKGoal
{
    LeftFoot,
    RightFoot,
    LeftHand,
    RightHand,
}

/// <summary>How the controller advances: with the frame's scaled time, inside physics steps, or on unscaled time.</summary>
public enum AnimationUpdateMode
{
    Frame,
    Physics,
    UnscaledTime,
}

/// <summary>Which bones a layer may drive.</summary>
public sealed class BoneMask
{
    private readonly bool[] _included = new bool[(int)HumanBone.LastBone];

    public BoneMask(params HumanBone[] bones)
    {
        foreach (var b in bones) if (IsBone(b)) _included[(int)b] = true;
    }

    private BoneMask(bool[] included) { _included = included; }

    // Limited copies already made, by the bones they keep: every body of one rig shares them.
    private Dictionary<int, BoneMask>? _limited;

    /// <summary>The bones of this mask that <paramref name="present"/> says exist (one shared copy per set of bones).</summary>
    internal BoneMask Where(Func<int, bool> present)
    {
        int bits = 0;
        for (int i = 0; i < _included.Length; i++) if (_included[i] && present(i)) bits |= 1 << i;
        lock (_included)
        {
            _limited ??= new Dictionary<int, BoneMask>();
            if (_limited.TryGetValue(bits, out var shared)) return shared;
            var inc = new bool[_included.Length];
            for (int i = 0; i < inc.Length; i++) inc[i] = (bits & (1 << i)) != 0;
            return _limited[bits] = new BoneMask(inc);
        }
    }

    public bool Includes(HumanBone bone) => IsBone(bone) && _included[(int)bone];

    internal bool Includes(int bone) => _included[bone];

    internal static bool IsBone(HumanBone b) => b >= HumanBone.Hips && b < HumanBone.LastBone;

    /// <summary>Every bone.</summary>
    public static BoneMask Full { get; } = new(Enum.GetValues<HumanBone>().Where(IsBone).ToArray());

    /// <summary>Chest up and both arms: the legs, hips and lower spine keep walking underneath.</summary>
    public static BoneMask UpperBody { get; } = new(
        HumanBone.Chest, HumanBone.UpperChest, HumanBone.Neck, HumanBone.Head,
        HumanBone.LeftShoulder, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand,
        HumanBone.RightShoulder, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand);

    /// <summary>The bone on the other side of the body (itself for the centre line).</summary>
    public static HumanBone Mirror(HumanBone b) => b switch
    {
        >= HumanBone.LeftShoulder and <= HumanBone.LeftHand => b + (HumanBone.RightShoulder - HumanBone.LeftShoulder),
        >= HumanBone.RightShoulder and <= HumanBone.RightHand => b - (HumanBone.RightShoulder - HumanBone.LeftShoulder),
        >= HumanBone.LeftUpperLeg and <= HumanBone.LeftToes => b + (HumanBone.RightUpperLeg - HumanBone.LeftUpperLeg),
        >= HumanBone.RightUpperLeg and <= HumanBone.RightToes => b - (HumanBone.RightUpperLeg - HumanBone.LeftUpperLeg),
        _ => b,
    };
}
