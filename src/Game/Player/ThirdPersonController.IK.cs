/*
 * Lays hand, foot and gaze poses over the animation, and turns animated motion into body velocity
 * and footstep sounds. WeaponIKStep moves the hand targets to the weapon in use and eases WeightIK
 * up or down according to InverseKinematics. OnIKPass then passes those targets and that weight to
 * the animator or, while seated, the vehicle's own targets at full weight. WeightIK is also read
 * by the input step, which refuses to fire until it is high enough. Root motion and footsteps work
 * only on the ground.
 */
using System.Numerics;
using CitySandbox.Game.Player.Motion;
using CitySandbox.Game.Vehicles.Boarding;

namespace CitySandbox.Game.Player;

/// <summary>A sound set for the ground objects of one tag.</summary>
public sealed class FootstepAudios
{
    /// <summary>
    /// Compared for exact equality with the tag of the ground hit under the feet, so a difference
    /// in letter case leaves that surface silent.
    /// </summary>
    public string SurfaceTag = "";
    public List<AudioClip> AudioClips = new();
}

// Hand IK on the weapon and the vehicle's controls, look-at, root motion, foot placement and footsteps.
public sealed partial class ThirdPersonController
{
    private const float WeaponFollowRate = 15f;
    private const float IKRiseRate = 5f;
    private const float IKFallRate = 3f;
    private const float BodyLookShare = 0.5f;
    private const float AimLookDistance = 200f;
    private const float DriveLookDistance = 50f;
    private const float DriveLookWeight = 0.9f;
    private const float DriveHeadWeight = 0.8f;
    private const float RootMotionTurnScale = 160f;
    private const float FootstepRayLift = 0.5f;
    private const float FootstepRayLength = 1f;

    public Transform? IKPositionRightHand;
    public Transform? IKPositionLeftHand;
    public Transform? HumanoidSpine;
    public float WeightIK;

    public float MaxFootstepTime = 0.45f;
    public float currentFootstepTime;
    public AudioEmitter? AudioS;
    public List<FootstepAudios> FootstepAudioClips = new(4);

    /// <summary>Weapon IK step: the pivot follows the chest and the camera; the hands follow the weapon.</summary>
    private void WeaponIKStep()
    {
        float dt = GameTime.DeltaTime;
        if (IsArmed && !IsRolling && IsAlive(PivotWeapons) && IsAlive(HumanoidSpine?.SceneObject))
        {
            // Yaw is first set to the body's, with pitch and roll kept, and only then pulled
            // toward the camera. At dt 0.02 the pull covers 15 * 0.02 = 0.3 of the way; at dt 0.1
            // the product 1.5 is clamped to 1, so a slow frame lands on the camera rotation
            // instead of passing it.
            var pivot = PivotWeapons.Transform;
            pivot.Position = HumanoidSpine!.Position;
            var e = pivot.EulerAngles;
            pivot.Rotation = MathUtil.Euler(e.X, Transform.EulerAngles.Y, e.Z);
            pivot.Rotation = Quaternion.Lerp(pivot.Rotation, CameraRotation, MathUtil.Clamp01(WeaponFollowRate * dt));
        }

        if (IsAlive(WeaponInUse))
        {
            var holder = WeaponPositions?.GetHolder(WeaponInUse.WeaponPositionID);
            if (holder != null && IKPositionRightHand != null)
                IKPositionRightHand.SetPositionAndRotation(holder.Position, holder.Rotation);
            // A weapon without a left-hand grip leaves this target where an earlier weapon put it,
            // which is why OnIKPass checks the grip again before using the target.
            var grip = WeaponInUse.IK_Position_LeftHand;
            if (IsAlive(grip?.SceneObject) && IKPositionLeftHand != null)
                IKPositionLeftHand.SetPositionAndRotation(grip!.Position, grip.Rotation);
        }

        WeightIK = InverseKinematics
            ? MathUtil.Blend(WeightIK, 1f, IKRiseRate, dt)
            : MathUtil.Blend(WeightIK, 0f, IKFallRate, dt);
    }

    /// <summary>Foot placement step: the kit's feet work only on the ground, standing or walking.</summary>
    private void FootPlacementStep()
    {
        if (!IsAlive(FootPlacerIK)) return;
        bool off = !IsGrounded || IsJumping || IsSeated || IsDead || IsRolling;
        if (off)
        {
            FootPlacerIK.BlockBodyPositioning = true;
            FootPlacerIK.EnableDynamicBodyPlacing = false;
            // A roll keeps the SmoothIKTransition it started with; the other off states clear it.
            if (!IsRolling) FootPlacerIK.SmoothIKTransition = false;
        }
        else
        {
            // Back on its feet: the body is placed again.
            FootPlacerIK.BlockBodyPositioning = false;
            FootPlacerIK.SmoothIKTransition = true;
            FootPlacerIK.EnableDynamicBodyPlacing = !IsCrouched;
        }
    }

    public override void OnIKPass(int layer)
    {
        // The goals are written for layer 0 alone, since a pass for another layer would only
        // repeat them.
        if (layer != 0 || DisableAllMove || IsDead || anim == null) return;
        var spine = IsAlive(HumanoidSpine?.SceneObject) ? HumanoidSpine!.Position : Transform.Position;

        if (IsSeated)
        {
            // Goal skips a null or destroyed target, so a vehicle need not offer all four.
            var targets = VehicleBoarding.IkTargets(VehicleInArea);
            Goal(IKGoal.RightHand, targets.RightHand, 1f);
            Goal(IKGoal.LeftHand, targets.LeftHand, 1f);
            Goal(IKGoal.RightFoot, targets.RightFoot, 1f);
            Goal(IKGoal.LeftFoot, targets.LeftFoot, 1f);
            anim.SetLookAtWeight(DriveLookWeight, 0f, DriveHeadWeight);
            anim.SetLookAtPosition(spine + CameraForward * DriveLookDistance);
            return;
        }

        if (IsAlive(WeaponInUse) && !IsRolling)
        {
            Goal(IKGoal.RightHand, IKPositionRightHand, WeightIK);
            if (IsAlive(WeaponInUse.IK_Position_LeftHand?.SceneObject)) Goal(IKGoal.LeftHand, IKPositionLeftHand, WeightIK);
            anim.SetLookAtWeight(WeightIK, WeightIK * BodyLookShare, WeightIK);
            anim.SetLookAtPosition(spine + CameraForward * AimLookDistance);
        }
    }

    private void Goal(IKGoal goal, Transform? target, float weight)
    {
        if (anim == null || target == null || !IsAlive(target.SceneObject)) return;
        anim.SetIKPositionWeight(goal, weight);
        anim.SetIKRotationWeight(goal, weight);
        anim.SetIKPosition(goal, target.Position);
        anim.SetIKRotation(goal, target.Rotation);
    }

    public override void OnRootMotion()
    {
        // UnarmedMovement leaves the velocity alone while RootMotion is set, so the two do not
        // overwrite each other.
        if (!RootMotion || !IsGrounded || IsJumping || IsArmed || IsSeated || anim == null) return;
        anim.UpdateMode = AnimationUpdateMode.Physics;
        if (rb != null)
        {
            var up = Transform.Up;
            // The clip's position change over the time it was evaluated for (the physics step once in step with it).
            float step = GameTime.DeltaTime;
            // Displacement becomes velocity: 0.03 units over 0.02 s at RootMotionSpeed 1 gives 1.5
            // units per second. A zero step gives zero instead of dividing by it.
            var flat = step > 0f ? anim.DeltaPosition * (RootMotionSpeed / step) : Vector3.Zero;
            // The old velocity survives only along the body's up axis, so falling or rising is not
            // wiped out by the clip.
            rb.Velocity = flat + up * Vector3.Dot(rb.Velocity, up);
        }
        // HeadingStep stops writing the yaw when both root motion switches are on, leaving the
        // turn to this line.
        if (RootMotionRotation) Transform.Rotate(new Vector3(0f, anim.DeltaRotation.Y * RootMotionTurnScale, 0f));
    }

    /// <summary>
    /// Only the direction of the WeightIK blend changes here, so the hands let go over several
    /// frames.
    /// </summary>
    public void noik() => InverseKinematics = false;

    public void ik() => InverseKinematics = true;

    /// <summary>Footstep timer: a sound from the set of the surface under the feet, paced by the speed.</summary>
    private void FootstepTimerStep()
    {
        if (!IsGrounded || IsRolling || IsSeated || !CanMove || FootstepAudioClips.Count == 0) return;
        if (!FootstepTimer.Step(ref currentFootstepTime, HorizontalX, VerticalY, VelocityMultiplier, GameTime.DeltaTime, MaxFootstepTime)) return;
        var up = Transform.Up;
        // The ray starts 0.5 above the feet and ends 0.5 below them, so it does not begin inside
        // the ground.
        if (!WorldPhysics.Raycast(Transform.Position + up * FootstepRayLift, -up, out var hit, FootstepRayLength, WhatIsGround)) return;
        string tag = hit.Tag;
        foreach (var set in FootstepAudioClips)
        {
            // No break follows a match, so two sets with the same tag both play. A match clears
            // the timer even when no clip is picked.
            if (set == null || set.SurfaceTag != tag) continue;
            if (AudioS != null && GameRandom.TryPick(set.AudioClips, out var clip)) AudioS.PlayOneShot(clip);
            currentFootstepTime = 0f;
        }
    }
}
