using System.Numerics;

namespace CitySandbox.Game.Player.Motion;

/// <summary>
/// The speed factor of the character on foot: what it blends toward, armed and unarmed, and the ground
/// velocity it gives. Walk 0.5, unarmed run 1.5 and armed run 1 on flat ground; slopes slow both ways.
/// </summary>
public static class LocomotionModel
{
    public const float MoveThreshold = 0.01f;
    public const float WalkFactor = 0.5f;
    public const float UnarmedRunFactor = 1.5f;
    public const float ArmedRunFactor = 1f;
    public const float WalkRate = 5f;
    public const float StopRate = 5f;
    public const float RunBaseRate = 2f;
    public const float ArmedWeightRate = 5f;
    public const float ArmedAnimRate = 4f;
    public const float ArmedAnimRateMobile = 8f;
    public const float ArmedAnimScale = 3f;
    public const float RollSpeed = 4f;
    public const float AirDropSpeed = 1f;
    public const float AirSteerDivisor = 10f;

    /// <summary>Moving above the threshold, stopped only at exactly zero; in between the flag holds.</summary>
    public static bool UpdateIsMoving(bool isMoving, float vertical, float horizontal)
    {
        if (MathF.Abs(vertical) > MoveThreshold || MathF.Abs(horizontal) > MoveThreshold) return true;
        if (vertical == 0f && horizontal == 0f) return false;
        return isMoving;
    }

    /// <summary>The armed speed factor after one step.</summary>
    public static float ArmedSpeed(float vm, bool running, bool wallInFront, bool grounded, bool moving, float groundAngle, float dt)
    {
        bool free = !wallInFront && grounded && moving;
        if (running && free)
            vm = MathUtil.Blend(vm, ArmedRunFactor - groundAngle / 90f, RunBaseRate + groundAngle / 40f, dt);
        else if (!running && free)
            vm = MathUtil.Blend(vm, WalkFactor - groundAngle / 400f, WalkRate, dt);
        if (!moving) vm = MathUtil.Blend(vm, 0f, StopRate, dt);
        return vm;
    }

    /// <summary>The unarmed speed factor after one step; <paramref name="stopRunning"/> when standing or punching.</summary>
    public static float UnarmedSpeed(float vm, bool moving, bool attacking, bool running, bool wallInFront, float groundAngle, float dt, out bool stopRunning)
    {
        stopRunning = false;
        if (!moving || attacking)
        {
            stopRunning = true;
            return MathUtil.Blend(vm, 0f, StopRate, dt);
        }
        if (wallInFront) return vm;
        return running
            ? MathUtil.Blend(vm, UnarmedRunFactor - groundAngle / 40f, RunBaseRate + groundAngle / 40f, dt)
            : MathUtil.Blend(vm, WalkFactor - groundAngle / 400f, WalkRate, dt);
    }

    /// <summary>Planar drive along <paramref name="forward"/>, keeping the body's vertical (world y) speed along its up axis.</summary>
    public static Vector3 GroundVelocity(Vector3 forward, float vm, float speed, Vector3 up, Vector3 currentVelocity) =>
        forward * (vm * speed) + up * currentVelocity.Y;

    /// <summary>The animation blend of the armed strafe parameters.</summary>
    public static float ArmedAnimRateFor(bool mobile) => mobile ? ArmedAnimRateMobile : ArmedAnimRate;
}
