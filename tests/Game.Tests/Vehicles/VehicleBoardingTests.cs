/*
 * Checks the rules for getting into and out of vehicles, which are called as static functions of
 * VehicleBoarding. Make builds a bare vehicle with or without a seat and Volume hangs a tagged
 * trigger on it; the tests pass these in and compare the returned value, the log or the body's
 * velocity. Frames are run just where a result depends on engine work between calls, such as a
 * destruction or the check that turns a vehicle inert.
 */
using System.Numerics;
using CitySandbox.Game.Damage;
using CitySandbox.Game.Vehicles;
using CitySandbox.Game.Vehicles.Boarding;

namespace CitySandbox.Game.Tests.Vehicles;

public sealed class VehicleBoardingTests : EngineTest
{
    private static Vehicle Make(VehicleType type, Vector3 at, bool withSeat = true)
    {
        var o = new SceneObject("Vehicle", at, Quaternion.Identity);
        var v = o.AddComponent<Vehicle>();
        v.TypeOfVehicle = type;
        // The seat decides whether the vehicle is usable: without one it turns inert once a frame
        // has run, which the broken-vehicle case relies on.
        if (withSeat)
        {
            var seat = new SceneObject("Seat");
            seat.Transform.SetParent(o.Transform, false);
            seat.Transform.LocalPosition = new Vector3(-0.4f, 0.2f, 0f);
            v.PlayerLocation = seat.Transform;
            // The left hand shares the seat's transform while the right foot stays unset, so one
            // vehicle covers both a present and a missing IK target.
            v.LeftHandPositionIK = seat.Transform;
        }
        return v;
    }

    private static Collider Volume(SceneObject parent, string tag)
    {
        var o = new SceneObject("Area") { Tag = tag };
        o.Transform.SetParent(parent.Transform, false);
        var c = o.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        return c;
    }

    /// <summary>
    /// The same volume gives the vehicle on foot and null while driving, so a driver passing
    /// through an entry area picks up nothing. The tag matters too: an untagged trigger on the same
    /// vehicle is ignored.
    /// </summary>
    [Fact]
    public void AreaVehicle_OnlyEntryVolumesOnFoot_AndNeverABrokenVehicle()
    {
        var v = Make(VehicleType.Hover, Vector3.Zero);
        var area = Volume(v.SceneObject, VehicleBoarding.VehicleAreaTag);
        Assert.Same(v, VehicleBoarding.AreaVehicle(area, isDriving: false));
        Assert.Null(VehicleBoarding.AreaVehicle(area, isDriving: true));
        Assert.Null(VehicleBoarding.AreaVehicle(Volume(v.SceneObject, "Untagged"), isDriving: false));
        Assert.True(VehicleBoarding.IsAreaExit(area, isDriving: false, current: null));
        Assert.False(VehicleBoarding.IsAreaExit(area, isDriving: true, current: null));

        var broken = Make(VehicleType.Car, Vector3.Zero, withSeat: false);
        // IsInert is read after a frame has run; the missing seat then blocks both finding the
        // vehicle and entering it, even with the key pressed.
        Runtime.RunFrames(1);
        Assert.True(broken.IsInert);
        Assert.Null(VehicleBoarding.AreaVehicle(Volume(broken.SceneObject, VehicleBoarding.VehicleAreaTag), false));
        Assert.Equal(BoardingAction.None, VehicleBoarding.Decide(false, broken, enterPressed: true));
    }

    [Theory]
    [InlineData(false, true, true, BoardingAction.Enter)]
    [InlineData(true, true, true, BoardingAction.Leave)]
    [InlineData(false, false, true, BoardingAction.None)] // outside any entry volume
    [InlineData(true, true, false, BoardingAction.None)]
    public void Decide_Table(bool driving, bool inRange, bool pressed, BoardingAction expected)
    {
        var v = inRange ? Make(VehicleType.Car, Vector3.Zero) : null;
        Assert.Equal(expected, VehicleBoarding.Decide(driving, v, pressed));
    }

    [Theory]
    [InlineData(VehicleType.Car, 1.2f)]
    [InlineData(VehicleType.Motorcycle, 0.5f)]
    [InlineData(VehicleType.Airplane, 0.5f)]
    [InlineData(VehicleType.Hover, 0.5f)]
    [InlineData(VehicleType.Train, 5f)]
    public void ExitPosition_StepsOutToTheLeftByTheTypesOffset(VehicleType type, float offset)
    {
        var v = Make(type, new Vector3(10f, 0f, 5f));
        // The second argument is where the rider sits, 0.4 to the left of the vehicle's origin and
        // 0.2 up. The result is measured from the origin instead: a car at x 10 gives 10 - 1.2 =
        // 8.8, at the vehicle's own height.
        var p = VehicleBoarding.ExitPosition(v, new Vector3(9.6f, 0.2f, 5f), Vector3.UnitX);
        Assert.Equal(new Vector3(10f - offset, 0f, 5f), p);
    }

    [Fact]
    public void DestroyedVehicle_LeavesTheCharacterWhereItIs()
    {
        var v = Make(VehicleType.Car, new Vector3(10f, 0f, 5f));
        SceneObject.Destroy(v.SceneObject);
        // After this frame v is still a non-null C# reference to a destroyed object, so the calls
        // below have to test for life and not just for null. Even the driving case of Decide gives
        // None here, where a live vehicle gives Leave.
        Runtime.RunFrames(1);
        var at = new Vector3(9.6f, 0.2f, 5f);
        Assert.Equal(at, VehicleBoarding.ExitPosition(v, at, Vector3.UnitX));
        Assert.False(VehicleBoarding.IsSeated(true, v));
        Assert.False(VehicleBoarding.TrySeatPose(v, out _));
        Assert.Equal(default, VehicleBoarding.IkTargets(v));
        Assert.Equal(BoardingAction.None, VehicleBoarding.Decide(true, v, enterPressed: true));
    }

    [Fact]
    public void SeatPoseAndIkTargets_ComeFromTheVehicle()
    {
        var v = Make(VehicleType.Car, new Vector3(1f, 2f, 3f));
        Assert.True(VehicleBoarding.TrySeatPose(v, out var pose));
        // Vehicle position plus the seat's offset: 1 - 0.4 = 0.6 and 2 + 0.2 = 2.2, with no
        // rotation involved.
        Assert.Equal(new Vector3(0.6f, 2.2f, 3f), pose.Position);
        var ik = VehicleBoarding.IkTargets(v);
        Assert.Same(v.PlayerLocation, ik.LeftHand);
        Assert.Null(ik.RightFoot);
    }

    /// <summary>
    /// Only the Z part counts, and it must exceed the limit: 12 against 10 throws, 9 does not, and
    /// -12 does not although it is just as fast. The two flags must both be set. The constant 3 on
    /// X is sideways motion that must not alter the outcome.
    /// </summary>
    [Theory]
    [InlineData(12f, 10f, true, true, true)]
    [InlineData(-12f, 10f, true, true, false)] // leaving backward never throws
    [InlineData(12f, 10f, false, true, false)]
    [InlineData(12f, 10f, true, false, false)]
    [InlineData(9f, 10f, true, true, false)]
    public void ShouldThrow_OnlyForwardFasterThanTheLimit(float forward, float limit, bool enabled, bool ragdoll, bool expected) =>
        Assert.Equal(expected, VehicleBoarding.ShouldThrow(new Vector3(3f, 0f, forward), limit, enabled, ragdoll));

    [Fact]
    public void ApplyThrowDamage_HurtsWithTheOwnGiver_AndToleratesMissingParts()
    {
        var o = new SceneObject("Player");
        var d = o.AddComponent<Damageable>();
        d.health = new Stats(100f);
        var giver = o.AddComponent<BasicDamageGiver>();
        giver.damageInfo = new DamageInfo(15f);
        Runtime.RunFrames(1);
        VehicleBoarding.ApplyThrowDamage(giver, d);
        Assert.Equal(85f, d.health.GetVal());
        VehicleBoarding.ApplyThrowDamage(null, d);
        VehicleBoarding.ApplyThrowDamage(giver, null);
        // One log entry per call, so the two calls with a missing giver or target still log and
        // simply hurt nobody.
        Assert.Equal(3, LoggedCount(VehicleBoarding.ThrowLog));
    }

    [Fact]
    public void JerkAirplane_PushesAlongWorldForwardWhateverTheHeading()
    {
        var v = Make(VehicleType.Airplane, new Vector3(0f, 100f, 0f));
        v.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        var rb = v.SceneObject.AddComponent<Rigidbody>();
        rb.Mass = 1000f;
        rb.UseGravity = false;
        Runtime.RunFrames(1);
        v.rb = rb;
        VehicleBoarding.JerkAirplane(v);
        // The plane is yawed 90 degrees, so a push along its own nose would show up on X. The
        // speed of 1 lands on Z instead, and it is there at once, with no frame run after the
        // call.
        Assert.Equal(1f, rb.Velocity.Z, 3);
        Assert.Equal(0f, rb.Velocity.X, 3);
        Assert.True(Logged(VehicleBoarding.AirplaneEntryLog));
    }
}
