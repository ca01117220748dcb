using System.Numerics;
using CitySandbox.Game.Damage;

namespace CitySandbox.Game.Vehicles.Boarding;

/// <summary>What the enter button does this frame.</summary>
public enum BoardingAction
{
    None = 0,
    Enter = 1,
    Leave = 2,
}

/// <summary>Where the seated driver sits.</summary>
public readonly record struct SeatPose(Vector3 Position, Quaternion Rotation);

/// <summary>The four hand and foot targets of the seated driver (any may be missing).</summary>
public readonly record struct DriverIkTargets(Transform? LeftHand, Transform? RightHand, Transform? LeftFoot, Transform? RightFoot);

/// <summary>
/// The character's side of getting into and out of vehicles, free of the controller: which volume is an
/// entry, what the enter button does, the seat and hand/foot targets, where the character steps out, and
/// when leaving too fast throws it as a ragdoll. A vehicle that is gone (destroyed, even mid-drive) is never
/// entered or left through; the character simply ends up on foot where it is.
/// </summary>
public static class VehicleBoarding
{
    public const string VehicleAreaTag = "VehicleArea";
    public const float CarExitOffset = 1.2f;
    public const float SmallVehicleExitOffset = 0.5f;
    public const float TrainExitOffset = 5f;
    public const float AirplaneEntryImpulse = 1000f;
    public const string AirplaneEntryLog = "Jerk airplane now";
    public const string ThrowLog = "RAGDOOOOOOOOOL";

    /// <summary>
    /// On entering a volume: the vehicle it belongs to when it is an entry volume and the character is on
    /// foot, else null (keep the current one). An inert (broken) vehicle offers no seat.
    /// </summary>
    public static Vehicle? AreaVehicle(Collider? other, bool isDriving)
    {
        if (isDriving || !EngineObject.IsAlive(other) || !other.SceneObject.CompareTag(VehicleAreaTag)) return null;
        var v = other.SceneObject.GetComponentInParent<Vehicle>();
        return EngineObject.IsAlive(v) && !v.IsInert ? v : null;
    }

    /// <summary>
    /// On leaving a volume: true when the character on foot walked out of the entry volume of
    /// <paramref name="current"/>, the vehicle it may board. Leaving another vehicle's volume (stepping from
    /// one parked car's volume into the next one's within a step) keeps the seat on offer.
    /// </summary>
    public static bool IsAreaExit(Collider? other, bool isDriving, Vehicle? current) =>
        !isDriving && EngineObject.IsAlive(other) && other.SceneObject.CompareTag(VehicleAreaTag)
        && (!EngineObject.IsAlive(current) || ReferenceEquals(other.SceneObject.GetComponentInParent<Vehicle>(), current));

    /// <summary>Seated only while the vehicle still exists.</summary>
    public static bool IsSeated(bool isDriving, Vehicle? vehicle) => isDriving && EngineObject.IsAlive(vehicle);

    /// <summary>The enter button: leave when seated, enter when on foot with a live, drivable vehicle in range.</summary>
    public static BoardingAction Decide(bool isDriving, Vehicle? inArea, bool enterPressed)
    {
        if (!enterPressed || !EngineObject.IsAlive(inArea)) return BoardingAction.None;
        if (isDriving) return BoardingAction.Leave;
        return inArea.IsInert ? BoardingAction.None : BoardingAction.Enter;
    }

    /// <summary>The seat's world pose; false when the vehicle or its seat is gone.</summary>
    public static bool TrySeatPose(Vehicle? vehicle, out SeatPose pose)
    {
        pose = default;
        if (!EngineObject.IsAlive(vehicle)) return false;
        var seat = vehicle.PlayerLocation;
        if (seat == null || !EngineObject.IsAlive(seat.SceneObject)) return false;
        pose = new SeatPose(seat.Position, seat.Rotation);
        return true;
    }

    public static DriverIkTargets IkTargets(Vehicle? vehicle)
    {
        if (!EngineObject.IsAlive(vehicle)) return default;
        return new DriverIkTargets(Live(vehicle.LeftHandPositionIK), Live(vehicle.RightHandPositionIK),
            Live(vehicle.LeftFootPositionIK), Live(vehicle.RightFootPositionIK));
    }

    /// <summary>How far to the left of the vehicle's pivot the character steps out.</summary>
    public static float ExitOffset(VehicleType type) => type switch
    {
        VehicleType.Car => CarExitOffset,
        VehicleType.Train => TrainExitOffset,
        _ => SmallVehicleExitOffset,
    };

    /// <summary>
    /// Where the character stands after leaving: the vehicle's position minus its own right axis times the
    /// exit offset (it sat aligned with the seat, so that is the vehicle's left). Without a vehicle it stays put.
    /// </summary>
    public static Vector3 ExitPosition(Vehicle? vehicle, Vector3 characterPosition, Vector3 characterRight)
    {
        if (!EngineObject.IsAlive(vehicle)) return characterPosition;
        return vehicle.Transform.Position - characterRight * ExitOffset(vehicle.TypeOfVehicle);
    }

    /// <summary>Upright, keeping only the heading.</summary>
    public static Quaternion ExitRotation(float yawDegrees) => MathUtil.Euler(0f, yawDegrees, 0f);

    /// <summary>Leaving faster (forward, in the character's own axes) than the limit throws the character, when allowed.</summary>
    public static bool ShouldThrow(Vector3 localVelocity, float ragdollActivateVelocity, bool enableRagdollIfTooFast, bool hasRagdoll) =>
        enableRagdollIfTooFast && hasRagdoll && localVelocity.Z > ragdollActivateVelocity;

    /// <summary>The fall of a throw hurts the character with its own giver's damage; missing pieces are skipped.</summary>
    public static void ApplyThrowDamage(ADamageGiver? giver, Damageable? self)
    {
        if (EngineObject.IsAlive(giver) && EngineObject.IsAlive(self)) giver.ApplyDamage(self);
        Log.Message(ThrowLog);
    }

    /// <summary>Boarding an airplane gives it a jolt along world forward, whatever its heading.</summary>
    public static void JerkAirplane(Vehicle? vehicle)
    {
        if (!EngineObject.IsAlive(vehicle) || vehicle.TypeOfVehicle != VehicleType.Airplane) return;
        Log.Message(AirplaneEntryLog);
        if (EngineObject.IsAlive(vehicle.rb)) vehicle.rb.AddForce(Vector3.UnitZ * AirplaneEntryImpulse, ForceMode.Impulse);
    }

    private static Transform? Live(Transform? t) => t != null && EngineObject.IsAlive(t.SceneObject) ? t : null;
}
