/*
 * Bends the animated pose toward targets that components set during the IK pass. RunIKPass wipes
 * the goals, lets the handlers and foot placement fill _goals and the look-at fields through the
 * public setters, then applies the look-at and solves the four limbs. It works on bones that
 * ComposeAndWrite has already posed in the same evaluation, so each weight blends from the
 * animation toward the goal. A goal set outside the pass is wiped before it can be applied.
 */
using System.Numerics;

namespace CitySandbox.Platform.Animation;

// IK goals and look-at set during the IK pass, and the pass itself: foot placement, look-at, two-bone solves.
public sealed partial class AnimationController
{
    // IK goals of the current pass.
    private Goal[] _goals = new Goal[4];
    /// <summary>
    /// Unlike the weight, the position survives from pass to pass, so a handler with a fixed target
    /// need only set the weight again.
    /// </summary>
    private Vector3 _lookAtPosition;
    private float _lookWeight, _lookBody, _lookHead = 1f, _lookEyes, _lookClamp = 0.5f;
    private bool _inIKPass;

    // ================================================================ IK goals

    private struct Goal
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight, RotationWeight;
        /// <summary>
        /// These tell a goal that was never set from one set to zero; a weight alone moves nothing.
        /// </summary>
        public bool HasPosition, HasRotation;
    }

    public void SetIKPosition(IKGoal goal, Vector3 position)
    {
        // The position is in world space. A bad goal or a non-finite value is dropped, and an
        // earlier value of this pass stays.
        if (!ValidGoal(goal) || !MathUtil.IsFinite(position)) return;
        _goals[(int)goal].Position = position;
        _goals[(int)goal].HasPosition = true;
    }

    public void SetIKRotation(IKGoal goal, Quaternion rotation)
    {
        // Normalising a quaternion of almost no length would give NaN or noise, so lengths under
        // about 1e-6 (1e-12 squared) are refused.
        if (!ValidGoal(goal) || !MathUtil.IsFinite(rotation) || rotation.LengthSquared() < 1e-12f) return;
        _goals[(int)goal].Rotation = Quaternion.Normalize(rotation);
        _goals[(int)goal].HasRotation = true;
    }

    public void SetIKPositionWeight(IKGoal goal, float weight)
    {
        if (ValidGoal(goal)) _goals[(int)goal].PositionWeight = CleanWeight(weight);
    }

    public void SetIKRotationWeight(IKGoal goal, float weight)
    {
        if (ValidGoal(goal)) _goals[(int)goal].RotationWeight = CleanWeight(weight);
    }

    /// <summary>The goal set in this pass, else where the limb end is now.</summary>
    public Vector3 GetIKPosition(IKGoal goal)
    {
        if (!ValidGoal(goal)) return Vector3.Zero;
        ref var g = ref _goals[(int)goal];
        // Falls back to zero when the body lacks that bone.
        return g.HasPosition ? g.Position : EndBone(goal)?.Position ?? Vector3.Zero;
    }

    public Quaternion GetIKRotation(IKGoal goal)
    {
        if (!ValidGoal(goal)) return Quaternion.Identity;
        ref var g = ref _goals[(int)goal];
        return g.HasRotation ? g.Rotation : EndBone(goal)?.Rotation ?? Quaternion.Identity;
    }
    public float GetIKPositionWeight(IKGoal goal) => ValidGoal(goal) ? _goals[(int)goal].PositionWeight : 0f;
    public float GetIKRotationWeight(IKGoal goal) => ValidGoal(goal) ? _goals[(int)goal].RotationWeight : 0f;

    public void SetLookAtPosition(Vector3 position)
    {
        if (MathUtil.IsFinite(position)) _lookAtPosition = position;
    }

    /// <summary>How strongly the body, head and eyes turn toward the look-at position; a clamp of 0 allows a half turn, 1 none.</summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        _lookWeight = CleanWeight(weight);
        _lookBody = CleanWeight(bodyWeight);
        _lookHead = CleanWeight(headWeight);
        _lookEyes = CleanWeight(eyesWeight);
        _lookClamp = CleanWeight(clampWeight);
    }

    public Vector3 LookAtPosition => _lookAtPosition;
    public float LookAtWeight => _lookWeight;

    /// <summary>Whether the IK pass is running (goals set now are applied in this evaluation).</summary>
    public bool InIKPass => _inIKPass;

    /// <summary>
    /// An enum can hold any integer, so this check keeps the casts to an index of _goals in range.
    /// </summary>
    private static bool ValidGoal(IKGoal g) => g >= IKGoal.LeftFoot && g <= IKGoal.RightHand;
    /// <summary>
    /// Infinity becomes 0 like NaN, not 1.
    /// </summary>
    private static float CleanWeight(float w) => float.IsFinite(w) ? MathUtil.Clamp01(w) : 0f;

    // ================================================================ IK pass

    private void RunIKPass(float dt)
    {
        if (!IsHuman) return;
        // Goals live for one pass: a component that stops setting them lets the limb go back to the animation.
        for (int g = 0; g < _goals.Length; g++) _goals[g] = default;
        _lookWeight = 0f;

        // Raised only while handlers and foot placement run. The finally lowers it even on the
        // early return after a handler destroys this controller, which also skips all the solves.
        _inIKPass = true;
        try
        {
            for (int i = 0; i < _ikHandlers.Count; i++)
            {
                var c = _ikHandlers[i];
                if (!c.IsActiveAndEnabled) continue;
                try { c.OnIKPass(0); }
                catch (Exception e) { GameRuntime.ReportException(e, $"OnIKPass of {c.GetType().Name} on {Name}"); }
                if (destroyed) return;
            }
            // Runs after the handlers, so a goal it sets replaces theirs.
            if (_footPlacement is { IsActiveAndEnabled: true } fp) fp.Place(this, dt);
        }
        finally { _inIKPass = false; }

        // The look-at comes before the limbs because turning the spine carries the arms along;
        // done later, it would pull the hands off their goals.
        ApplyLookAt();
        // Read after the handlers, which may have turned the object. It takes the bend hints from
        // the object's axes to world axes; left and right differ only in the sign of x.
        var rot = Transform.Rotation;
        SolveLimb(IKGoal.LeftFoot, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot, Vector3.Transform(new Vector3(-0.1f, 0f, 1f), rot));
        SolveLimb(IKGoal.RightFoot, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot, Vector3.Transform(new Vector3(0.1f, 0f, 1f), rot));
        SolveLimb(IKGoal.LeftHand, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand, Vector3.Transform(new Vector3(-0.6f, -0.7f, -0.4f), rot));
        SolveLimb(IKGoal.RightHand, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand, Vector3.Transform(new Vector3(0.6f, -0.7f, -0.4f), rot));
    }

    /// <summary>
    /// Any value other than the first three gives the right hand, so the getters here check
    /// ValidGoal first.
    /// </summary>
    internal Transform? EndBone(IKGoal goal) => goal switch
    {
        IKGoal.LeftFoot => _bones[(int)HumanBone.LeftFoot],
        IKGoal.RightFoot => _bones[(int)HumanBone.RightFoot],
        IKGoal.LeftHand => _bones[(int)HumanBone.LeftHand],
        _ => _bones[(int)HumanBone.RightHand],
    };

    private void SolveLimb(IKGoal goal, HumanBone upperBone, HumanBone lowerBone, HumanBone endBone, Vector3 hint)
    {
        ref var g = ref _goals[(int)goal];
        var upper = _bones[(int)upperBone];
        var lower = _bones[(int)lowerBone];
        var end = _bones[(int)endBone];
        if (upper == null || lower == null || end == null) return;
        // A weight without a goal position leaves the limb where the animation put it.
        if (g.PositionWeight > 0f && g.HasPosition) TwoBoneIK.Apply(upper, lower, end, g.Position, g.PositionWeight, hint);
        // Must follow the position solve, since turning the upper bones also turns the end bone.
        // At weight 0.5 the end stops halfway between its solved rotation and the goal.
        if (g.RotationWeight > 0f && g.HasRotation) end.Rotation = Quaternion.Slerp(end.Rotation, g.Rotation, g.RotationWeight);
    }

    private void ApplyLookAt()
    {
        if (_lookWeight <= 0f) return;
        var head = _bones[(int)HumanBone.Head];
        if (head == null) return;
        // In degrees: a clamp of 0.5 allows 90.
        float maxAngle = 180f * (1f - _lookClamp);
        float body = _lookWeight * _lookBody;
        if (body > 0f)
        {
            var turn = ClampedTurn(head, maxAngle);
            // Spread over the spine so the torso turns as one curve.
            float share = body / 3f;
            TurnBone(_bones[(int)HumanBone.Spine], turn, share);
            TurnBone(_bones[(int)HumanBone.Chest], turn, share);
            TurnBone(_bones[(int)HumanBone.UpperChest], turn, share);
        }
        // The eyes turn no bone of their own here; their weight acts through the neck and head.
        float headW = _lookWeight * MathF.Max(_lookHead, _lookEyes);
        if (headW > 0f)
        {
            // Measured again, as the spine may have turned the head already. With 50 degrees left
            // and full weight, the neck takes 20 and the head, after another measurement, roughly
            // the remaining 30.
            var turn = ClampedTurn(head, maxAngle);
            TurnBone(_bones[(int)HumanBone.Neck], turn, headW * 0.4f);
            var after = ClampedTurn(head, maxAngle);
            TurnBone(head, after, headW);
        }
    }

    private Quaternion ClampedTurn(Transform head, float maxAngle)
    {
        var toTarget = _lookAtPosition - head.Position;
        var forward = head.Forward;
        var turn = MathUtil.FromToRotation(forward, toTarget);
        float angle = MathUtil.QuaternionAngle(Quaternion.Identity, turn);
        // Keeps the axis and shortens the turn: 120 degrees against a limit of 90 is scaled by
        // 0.75.
        if (angle > maxAngle && angle > 1e-3f) turn = Quaternion.Slerp(Quaternion.Identity, turn, maxAngle / angle);
        return turn;
    }

    private static void TurnBone(Transform? bone, Quaternion turn, float amount)
    {
        if (bone == null || amount <= 0f) return;
        // Multiplying on the left applies the turn in world axes, after the bone's own rotation.
        bone.Rotation = Quaternion.Slerp(Quaternion.Identity, turn, MathUtil.Clamp01(amount)) * bone.Rotation;
    }
}
