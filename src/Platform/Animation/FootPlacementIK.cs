using System.Numerics;

namespace CitySandbox.Platform.Animation;

/// <summary>Finds the ground below a point: true with the hit point and surface normal when something is within reach.</summary>
public delegate bool GroundProbe(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 point, out Vector3 normal);

/// <summary>
/// Keeps the feet of an animated humanoid on uneven ground: each foot is moved by the height of the ground
/// under it relative to the ground under the body, and turned to the slope; with dynamic body placing the
/// hips sink so that the lower foot can still reach. Runs inside the <see cref="AnimationController"/>'s IK
/// pass on the same object, after the components' OnIKPass, and leaves alone a foot whose goal a component
/// has already weighted in that pass (a driver's feet on the pedals).
///
/// The ground comes from <see cref="Probe"/>, else <see cref="DefaultProbe"/> (the physics layer can plug
/// its ray cast in), else a flat floor at the height of this object.
/// </summary>
public sealed class FootPlacementIK : GameComponent
{
    /// <summary>Ease the feet and the hips toward their targets instead of snapping.</summary>
    public bool SmoothIKTransition = true;
    /// <summary>Hold the hips at their animated height (in the air, rolling, seated).</summary>
    public bool BlockBodyPositioning;
    /// <summary>Let the hips sink toward the lower foot's ground.</summary>
    public bool EnableDynamicBodyPlacing = true;

    /// <summary>How far above the animated foot the ground ray starts.</summary>
    public float RaycastHeight = 0.5f;
    /// <summary>How far below the animated foot the ground may be and still be reached.</summary>
    public float RaycastReach = 0.45f;
    /// <summary>Rate at which the foot weights and the hips offset ease (per second).</summary>
    public float SmoothSpeed = 12f;
    /// <summary>The hips never sink more than this.</summary>
    public float MaxBodyDrop = 0.4f;

    public GroundProbe? Probe;

    /// <summary>The probe every foot-placement component uses when it has none of its own.</summary>
    public static GroundProbe? DefaultProbe { get; set; }

    private float _leftWeight, _rightWeight, _bodyOffset;

    public float BodyOffset => _bodyOffset;
    public float LeftFootWeight => _leftWeight;
    public float RightFootWeight => _rightWeight;

    internal void Place(AnimationController controller, float dt)
    {
        var up = Transform.Up;
        var rootPos = Transform.Position;
        float rate = SmoothIKTransition ? MathUtil.Clamp01(SmoothSpeed * dt) : 1f;

        bool leftHit = PlanFoot(controller, IKGoal.LeftFoot, up, rootPos, out var leftTarget, out var leftRot, out float leftOffset, out bool leftClaimed);
        bool rightHit = PlanFoot(controller, IKGoal.RightFoot, up, rootPos, out var rightTarget, out var rightRot, out float rightOffset, out bool rightClaimed);

        _leftWeight += ((leftHit ? 1f : 0f) - _leftWeight) * rate;
        _rightWeight += ((rightHit ? 1f : 0f) - _rightWeight) * rate;

        float bodyTarget = 0f;
        if (EnableDynamicBodyPlacing && !BlockBodyPositioning)
        {
            float lowest = MathF.Min(leftHit ? leftOffset : 0f, rightHit ? rightOffset : 0f);
            bodyTarget = Math.Clamp(lowest, -MaxBodyDrop, 0f);
        }
        _bodyOffset += (bodyTarget - _bodyOffset) * rate;
        if (MathF.Abs(_bodyOffset) > 1e-5f) controller.BodyPosition += up * _bodyOffset;

        if (!leftClaimed) Apply(controller, IKGoal.LeftFoot, leftTarget, leftRot, _leftWeight);
        if (!rightClaimed) Apply(controller, IKGoal.RightFoot, rightTarget, rightRot, _rightWeight);
    }

    private bool PlanFoot(AnimationController controller, IKGoal goal, Vector3 up, Vector3 rootPos,
        out Vector3 target, out Quaternion rotation, out float offset, out bool claimed)
    {
        target = default;
        rotation = Quaternion.Identity;
        offset = 0f;
        claimed = controller.GetIKPositionWeight(goal) > 0f || controller.GetIKRotationWeight(goal) > 0f;
        var foot = controller.EndBone(goal);
        if (claimed || foot == null) return false;
        var animated = foot.Position;
        var origin = animated + up * RaycastHeight;
        if (!Cast(origin, -up, RaycastHeight + RaycastReach, rootPos, up, out var point, out var normal)) return false;
        // The animation lifts the foot above the body's ground; keep that lift above the ground under the foot.
        offset = Vector3.Dot(point - rootPos, up);
        target = animated + up * offset;
        rotation = MathUtil.FromToRotation(up, normal) * foot.Rotation;
        return true;
    }

    private bool Cast(Vector3 origin, Vector3 dir, float length, Vector3 rootPos, Vector3 up, out Vector3 point, out Vector3 normal)
    {
        var probe = Probe ?? DefaultProbe;
        if (probe != null) return probe(origin, dir, length, out point, out normal);
        // A flat floor through this object.
        float height = Vector3.Dot(origin - rootPos, up);
        normal = up;
        point = origin - up * height;
        return height >= 0f && height <= length;
    }

    private static void Apply(AnimationController controller, IKGoal goal, Vector3 target, Quaternion rotation, float weight)
    {
        if (weight <= 1e-4f) return;
        controller.SetIKPosition(goal, target);
        controller.SetIKRotation(goal, rotation);
        controller.SetIKPositionWeight(goal, weight);
        controller.SetIKRotationWeight(goal, weight);
    }
}
