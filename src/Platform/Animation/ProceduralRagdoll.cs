using System.Numerics;

namespace CitySandbox.Platform.Animation;

/// <summary>
/// A ragdoll without physics: going limp takes the body away from the <see cref="AnimationController"/> and
/// lets it topple onto its back, every limb flopping toward a sprawled pose with a little overshoot; after
/// <see cref="TimeToGetUp"/> seconds the controller gets the body back and plays its "StandUp" state (when
/// it has one). The physics ragdoll can take over the same fields and calls.
/// </summary>
// Not sealed: the game can give it its own interface by deriving (class PlayerRagdoll : ProceduralRagdoll, IRagdoll { }).
public class ProceduralRagdoll : GameComponent
{
    public enum RagdollState { Animated, Ragdolled }

    /// <summary>The wanted state; a change is applied at the next frame, or at once by <see cref="RagdollStatesController"/>.</summary>
    public RagdollState State = RagdollState.Animated;
    /// <summary>Seconds the body stays limp before it gets up.</summary>
    public float TimeToGetUp = 3f;
    /// <summary>The state played when the body gets up.</summary>
    public string GetUpState = "StandUp";
    /// <summary>Seconds the topple takes.</summary>
    public float FallTime = 0.7f;

    private const float HipsDrop = -0.86f, HipsBack = -0.45f;
    private static readonly (HumanBone bone, Vector3 euler, float stiffness)[] s_limp =
    [
        (HumanBone.Hips, new(-88, 12, 0), 1f),
        (HumanBone.Spine, new(-4, 0, 3), 0.8f),
        (HumanBone.Chest, new(2, 0, -2), 0.8f),
        (HumanBone.Neck, new(-6, 10, 0), 0.6f),
        (HumanBone.Head, new(-8, 26, 0), 0.5f),
        (HumanBone.LeftUpperArm, new(-12, 0, -72), 0.55f),
        (HumanBone.RightUpperArm, new(-6, 0, 80), 0.6f),
        (HumanBone.LeftLowerArm, new(-50, 0, 0), 0.45f),
        (HumanBone.RightLowerArm, new(-22, 0, 0), 0.5f),
        (HumanBone.LeftHand, new(-20, 0, 0), 0.4f),
        (HumanBone.RightHand, new(10, 0, 0), 0.4f),
        (HumanBone.LeftUpperLeg, new(-30, 0, -12), 0.7f),
        (HumanBone.RightUpperLeg, new(-10, 0, 14), 0.75f),
        (HumanBone.LeftLowerLeg, new(48, 0, 0), 0.6f),
        (HumanBone.RightLowerLeg, new(16, 0, 0), 0.65f),
        (HumanBone.LeftFoot, new(22, 0, 8), 0.5f),
        (HumanBone.RightFoot, new(18, 0, -8), 0.5f),
    ];

    private AnimationController? _anim;
    private HumanoidSkeleton? _skeleton;
    private RagdollState _applied = RagdollState.Animated;
    private float _limpFor;
    private readonly Quaternion[] _start = new Quaternion[s_limp.Length];
    private Vector3 _hipsStart;

    public bool IsLimp => _applied == RagdollState.Ragdolled;
    /// <summary>Seconds since the body went limp.</summary>
    public float LimpTime => IsLimp ? _limpFor : 0f;

    public void SetRagdolled() => State = RagdollState.Ragdolled;

    public override void OnBegin() => Find();

    /// <summary>Applies <see cref="State"/> now: goes limp, or gives the body back to the animation.</summary>
    public void RagdollStatesController()
    {
        if (State == _applied) return;
        Find();
        if (State == RagdollState.Ragdolled) GoLimp();
        else GetUp();
    }

    public override void OnFrame()
    {
        RagdollStatesController();
        if (!IsLimp) return;
        _limpFor += GameTime.DeltaTime;
        Pose(_limpFor);
        if (_limpFor >= TimeToGetUp) State = RagdollState.Animated;
    }

    private void Find()
    {
        if (!IsAlive(_anim)) _anim = GetComponent<AnimationController>();
        if (!IsAlive(_skeleton)) _skeleton = SceneObject.GetComponentInChildren<HumanoidSkeleton>(includeInactive: true);
    }

    private void GoLimp()
    {
        _applied = RagdollState.Ragdolled;
        _limpFor = 0f;
        if (_anim != null) _anim.Enabled = false;
        for (int i = 0; i < s_limp.Length; i++)
            _start[i] = Bone(s_limp[i].bone)?.LocalRotation ?? Quaternion.Identity;
        var hips = Bone(HumanBone.Hips);
        _hipsStart = hips == null || _skeleton == null ? Vector3.Zero : hips.LocalPosition - _skeleton.RestPosition(HumanBone.Hips);
    }

    private void GetUp()
    {
        _applied = RagdollState.Animated;
        _limpFor = 0f;
        if (_anim == null) return;
        _anim.Enabled = true;
        // The get-up clip starts from the pose the body fell into, so no fade is needed (a fade would pass through standing).
        if (_anim.Asset?.FindState(GetUpState) != null) _anim.Play(GetUpState);
    }

    private Transform? Bone(HumanBone b) => _skeleton?.GetBone(b);

    /// <summary>The limp body at <paramref name="t"/> seconds: a topple onto the back and limbs settling with overshoot.</summary>
    private void Pose(float t)
    {
        if (_skeleton == null) return;
        float fall = MathUtil.Clamp01(t / MathF.Max(FallTime, 0.05f));
        float drop = fall * fall;
        var hips = Bone(HumanBone.Hips);
        if (hips != null)
        {
            var target = new Vector3(0, HipsDrop, HipsBack);
            hips.LocalPosition = _skeleton.RestPosition(HumanBone.Hips) + Vector3.Lerp(_hipsStart, target, drop);
        }
        for (int i = 0; i < s_limp.Length; i++)
        {
            var (bone, euler, stiffness) = s_limp[i];
            var tr = Bone(bone);
            if (tr == null) continue;
            // A damped spring's step response: quick, past the mark, then settled.
            float omega = 9f * stiffness + 3f;
            float s = bone == HumanBone.Hips ? MathUtil.SmoothStep(0f, 1f, fall) : 1f - MathF.Exp(-3f * t) * MathF.Cos(omega * t);
            var goal = _skeleton.RestRotation(bone) * MathUtil.Euler(euler);
            tr.LocalRotation = Lerp(_start[i], goal, s);
        }
    }

    private static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f) b = Quaternion.Negate(b);
        var r = new Quaternion(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
        float len = r.Length();
        return len > 1e-6f ? Quaternion.Multiply(r, 1f / len) : b;
    }
}
