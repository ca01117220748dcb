/*
 * Moves and turns the character on foot, and senses the ground, slopes, steps and walls around it.
 * MovementStep sets velocity in the physics step and StepCorrectionStep follows it, while
 * HeadingStep turns the body every frame. They meet in shared fields: VelocityMultiplier carries
 * the speed from step to step, DirectionTransform holds the wanted heading apart from the body's
 * own rotation, and CanMove, IsGrounded and WallInFront gate what the others may do.
 */
using System.Numerics;
using CitySandbox.Game.Player.Motion;

namespace CitySandbox.Game.Player;

// Movement, heading, slopes, steps, ground and wall tests.
public sealed partial class ThirdPersonController
{
    private const float WallRayHeight = 1f;
    private const float WallRayLength = 0.6f;

    /// <summary>
    /// Reused by each ground test to avoid an allocation. Only the number of hits is read, so it
    /// does not matter if more than eight colliders touch the box.
    /// </summary>
    private readonly Collider[] _groundHits = new Collider[8];

    /// <summary>The movement step of every physics step (not while dead).</summary>
    private void MovementStep()
    {
        float dt = GameTime.DeltaTime;
        // Comes first because the speed updates below read GroundAngle.
        SlopeTest(dt);

        if (RootMotion && anim != null) anim.ApplyRootMotion = IsGrounded && !IsJumping && !IsRolling;

        IsMoving = LocomotionModel.UpdateIsMoving(IsMoving, VerticalY, HorizontalX);

        bool driving = IsSeated;
        if (IsArmed)
        {
            // Skipped during a roll, so the armed layer weight that HeadingStep is fading out is
            // not pulled back up here.
            if (IsAlive(WeaponInUse) && !driving && !IsRolling) ArmedMovement(dt);
        }
        else if (!driving)
        {
            UnarmedMovement(dt);
        }

        anim?.SetLayerWeight(ArmedLayer, IsArmedWeight);
        anim?.SetBool("armed", IsArmed);

        if (IsRolling && !WallInFront)
        {
            // The roll shifts the position directly instead of through velocity, and stops at a
            // wall. Zeroing the multiplier makes the character pick up speed afresh afterwards.
            Transform.Position += Transform.Forward * (LocomotionModel.RollSpeed * dt);
            VelocityMultiplier = 0f;
        }

        if (IsGrounded)
        {
            // Gives back the CanMove that HeadingStep takes away during a roll and SeatedFrame
            // takes away while driving.
            CanMove = true;
        }
        else
        {
            // This drop is added to whatever the rigidbody's own velocity does, so a fall is
            // faster than the velocity alone shows.
            Transform.Position -= Transform.Up * (LocomotionModel.AirDropSpeed * dt);
            if (IsMoving && rb != null)
                rb.Velocity += HeadingForward * (AirInfluenceControll / LocomotionModel.AirSteerDivisor * dt);
        }
    }

    private void ArmedMovement(float dt)
    {
        IsArmedWeight = MathUtil.Blend(IsArmedWeight, 1f, LocomotionModel.ArmedWeightRate, dt);
        if (anim != null)
        {
            float rate = LocomotionModel.ArmedAnimRateFor(IsMobileLayout);
            float scale = VelocityMultiplier * LocomotionModel.ArmedAnimScale;
            anim.SetFloat("vertical", MathUtil.Blend(anim.GetFloat("vertical"), scale * VerticalY, rate, dt));
            anim.SetFloat("horizontal", MathUtil.Blend(anim.GetFloat("horizontal"), scale * HorizontalX, rate, dt));
        }
        // Velocity is set from the multiplier of the previous step; the new one, worked out below,
        // takes effect on the next step.
        if (CanMove && IsGrounded && rb != null)
            rb.Velocity = LocomotionModel.GroundVelocity(HeadingForward, VelocityMultiplier, Speed, Transform.Up, rb.Velocity);
        VelocityMultiplier = LocomotionModel.ArmedSpeed(VelocityMultiplier, IsRunning, WallInFront, IsGrounded, IsMoving, GroundAngle, dt);
    }

    private void UnarmedMovement(float dt)
    {
        IsArmedWeight = MathUtil.Blend(IsArmedWeight, 0f, LocomotionModel.ArmedWeightRate, dt);
        anim?.SetFloat("velocity", VelocityMultiplier);
        if (IsGrounded && CanMove && !IsAttacking && !RootMotion && rb != null)
        {
            // With CurvedMovement the body walks where it faces and so bends its path while
            // turning; otherwise it goes straight along the wanted heading.
            var forward = CurvedMovement ? Transform.Forward : HeadingForward;
            rb.Velocity = LocomotionModel.GroundVelocity(forward, VelocityMultiplier, Speed, Transform.Up, rb.Velocity);
        }
        VelocityMultiplier = LocomotionModel.UnarmedSpeed(VelocityMultiplier, IsMoving, IsAttacking, IsRunning, WallInFront, GroundAngle, dt, out bool stopRunning);
        if (stopRunning) IsRunning = false;
    }

    private void SlopeTest(float dt)
    {
        var up = Transform.Up;
        // With no ground in reach, GroundAngle and the sliding state keep their last values.
        if (!WorldPhysics.Raycast(Transform.Position + up * SlopeModel.RayLift, -up, out var hit, SlopeModel.RayLength, WhatIsGround)) return;
        GroundAngle = SlopeModel.GroundAngle(hit.Normal);
        if (SlopeModel.Step(ref IsSliding, ref SlidingVelocity, GroundAngle, WorldPhysics.Gravity.Y, dt) && rb != null)
        {
            var v = rb.Velocity;
            // Only the vertical part is replaced, so sideways movement carries on during a slide.
            rb.Velocity = new Vector3(v.X, SlidingVelocity, v.Z);
        }
    }

    /// <summary>Heading step of every frame: where the character turns and how it leans.</summary>
    private void HeadingStep()
    {
        if (IsSeated || IsAttacking || DirectionTransform == null) return;
        float dt = GameTime.DeltaTime;
        DesiredDirection = new Vector3(HorizontalX, 0f, VerticalY);
        // Starts as the body's present yaw, so a character standing still is written back
        // unturned. It is read before the lean below can alter the rotation.
        float yaw = Transform.EulerAngles.Y;

        if (IsMoving)
        {
            // IsMoving can outlast the stick input; the last heading is then kept, not rebuilt
            // from a direction close to zero.
            if (MathF.Abs(HorizontalX) > LocomotionModel.MoveThreshold || MathF.Abs(VerticalY) > LocomotionModel.MoveThreshold)
                DirectionTransform.Rotation = HeadingModel.DesiredHeading(DesiredDirection, DesiredCameraRotation, Transform.Up);
            DirectionTransform.Position = Transform.Position;
            yaw = HeadingModel.YawToward(yaw, DirectionTransform.EulerAngles.Y, RotationSpeed, dt);
        }

        float turn = MathUtil.SignedAngle(Transform.Forward, DirectionTransform.Forward, Transform.Up);
        bool leaning = IsMoving && BodyInclination && CanMove && !WallInFront;
        BodyRotation = HeadingModel.Lean(BodyRotation, turn, leaning, IsGrounded, dt, out bool align);
        if (align) Transform.Rotation = HeadingModel.Nlerp(Transform.Rotation, DirectionTransform.Rotation, HeadingModel.AlignRate, dt);
        anim?.SetFloat("bodyrotation", BodyRotation);

        if (IsArmed && IsAlive(WeaponInUse))
        {
            // An armed character faces the camera rather than its movement heading, so it can walk
            // sideways or backwards while aiming.
            if (!IsRolling) Transform.Rotation = HeadingModel.Slerp(Transform.Rotation, DesiredCameraRotation, HeadingModel.ArmedFacingRate, dt);
        }
        else if (!(RootMotion && RootMotionRotation))
        {
            Transform.Rotation = HeadingModel.WithYaw(Transform.Rotation, yaw);
        }

        anim?.SetLayerWeight(ArmedLayer, IsArmedWeight);
        anim?.SetBool("armed", IsArmed);

        if (IsRolling)
        {
            InverseKinematics = false;
            CanMove = false;
            IsArmedWeight = MathUtil.Blend(IsArmedWeight, 0f, LocomotionModel.ArmedWeightRate, dt);
            // A zero direction has no look rotation, so a roll without stick input keeps its
            // facing. With the stick fully right and the camera at yaw 30, the target is 30 + 90 =
            // 120 degrees.
            if (DesiredDirection != Vector3.Zero)
            {
                var target = DesiredCameraRotation * MathUtil.LookRotation(DesiredDirection, Vector3.UnitY);
                Transform.Rotation = HeadingModel.Slerp(Transform.Rotation, target, HeadingModel.RollTurnRate, dt);
            }
        }
    }

    /// <summary>Step correction of every physics step, after the movement step.</summary>
    private void StepCorrectionStep()
    {
        float dt = GameTime.DeltaTime;
        var up = Transform.Up;
        var pos = Transform.Position;
        var ahead = HeadingForward;

        if (IsGrounded && IsMoving && EnableStepCorrection)
        {
            // Probes just ahead for ground slightly lower than the feet and presses the body onto
            // it, so that it does not float off when walking down steps.
            var downOrigin = pos + up * StepCorrection.DownRayLift + ahead * StepCorrection.DownRayForward;
            if (WorldPhysics.Raycast(downOrigin, -up, out var below, StepCorrection.DownRayLength, WhatIsGround) &&
                StepCorrection.ShouldPressDown(below.Point, pos, up))
                rb?.AddForce(-Vector3.UnitY * StepCorrection.PressImpulse, ForceMode.Impulse);

            var stepOrigin = pos + up * FootstepHeight + ahead * ForwardStepOffset;
            // The ray's length limits which steps count: with FootstepHeight 0.4 and StepHeight
            // 0.05 it is 0.35 long, so it finds tops between 0.05 and 0.4 above the feet and
            // ignores smaller bumps.
            if (WorldPhysics.Raycast(stepOrigin, -up, out var step, FootstepHeight - StepHeight, WhatIsGround))
            {
                Step_Hit = step;
                if (StepCorrection.StartsClimb(AdjustHeight, step.Point, pos, up)) AdjustHeight = true;
            }
            else
            {
                // A default hit has a zero point, which the climb below reads as no step.
                Step_Hit = default;
            }
        }

        // AdjustHeight stays set across physics steps, so a climb is spread over several of them
        // and goes on even if the stick is released, until the body arrives.
        if (AdjustHeight && Step_Hit.Point != Vector3.Zero)
        {
            if (IsGrounded)
                Transform.Position = StepCorrection.Climb(pos, Step_Hit.Point, up, ForwardStepOffset, VelocityMultiplier, dt);
            if (StepCorrection.Arrived(Transform.Position, Step_Hit.Point)) AdjustHeight = false;
        }
    }

    /// <summary>Ground test: the box under the feet touches ground, and no jump is under way.</summary>
    private void GroundTest()
    {
        var up = Transform.Up;
        var centre = Transform.Position + up * GroundCheckHeighOfsset;
        // Half extents, so the box is twice these sizes; it turns with the body because the body's
        // rotation is passed along.
        var half = new Vector3(GroundCheckRadious, GroundCheckSize, GroundCheckRadious);
        int found = WorldPhysics.OverlapBox(centre, half, _groundHits, Transform.Rotation, WhatIsGround);
        IsGrounded = found > 0 && !IsJumping;
    }

    /// <summary>Wall test: something at chest height just ahead holds the speed down.</summary>
    private void WallTest()
    {
        var origin = Transform.Position + Transform.Up * WallRayHeight;
        // Cast along the wanted heading, not the body's facing, so a wall counts as soon as the
        // player steers at it. WhatIsGround is the mask here too, so walls must be on those
        // layers.
        WallInFront = WorldPhysics.Raycast(origin, HeadingForward, out _, WallRayLength, WhatIsGround);
        // Braking is blended per frame, so the character slows against a wall instead of stopping
        // dead. The flag also ends the roll's movement and the lean.
        if (WallInFront) VelocityMultiplier = MathUtil.Blend(VelocityMultiplier, 0f, LocomotionModel.StopRate, GameTime.DeltaTime);
    }

    /// <summary>The desired movement heading (the body's own forward before the first frame).</summary>
    private Vector3 HeadingForward => DirectionTransform != null ? DirectionTransform.Forward : Transform.Forward;
}
