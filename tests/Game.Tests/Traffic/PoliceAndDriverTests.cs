/*
 * Tests police pursuit and the vehicle AI beneath it in a simulated physics world. Police builds
 * the floor, a registered player and a police car facing that player, and normally orders the
 * chase. Tests then advance time or single frames and check when the officer is put out, using
 * _isNpcRemoved and the DriverHandOver.DriversPutOut counter. The last two tests skip the chase
 * and call AIVehicleSystem directly to check steering limits and wheel torques.
 */
using System.Numerics;
using CitySandbox.Game.Content.City;
using CitySandbox.Game.Player;
using CitySandbox.Game.Tests.Vehicles;
using CitySandbox.Game.Traffic;
using CitySandbox.Game.Waypoints;

namespace CitySandbox.Game.Tests.Traffic;

public sealed class PoliceAndDriverTests : EngineTest
{
    /// <summary>
    /// The car starts near the origin. With command false it is given no target, which is the case
    /// where it must stay put.
    /// </summary>
    private (PoliceVehicleAI ai, PoliceLightBar bar, ThirdPersonController player) Police(Vector3 playerAt, bool command = true)
    {
        VehicleTestWorld.Floor(1000f);
        var player = PlayerFactory.CreatePlayer(playerAt);
        new SceneObject("Registry").AddComponent<PlayerReferenceManager>().SetPlayer(player.SceneObject);
        var car = SceneObject.Clone(TrafficTemplates.Police, new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
        // Looks at the player's position at the car's own height, so the car turns without
        // pitching.
        car.Transform.LookAt(playerAt with { Y = 0.05f });
        var ai = car.GetComponentInChildren<PoliceVehicleAI>()!;
        if (command) ai.MoveCommand(player.Transform);
        return (ai, car.GetComponent<PoliceLightBar>()!, player);
    }

    [Fact]
    public void PoliceCar_DrivesAtThePlayer_StopsNearAndPutsOutOneOfficer_LightsFlashOnlyWhileChasing()
    {
        var (ai, bar, player) = Police(new Vector3(10f, 0.1f, 60f));
        Runtime.Advance(1f);
        Assert.True(bar.IsFlashing);
        // Rules out both lamps being bright or both dim: with blue on, red must not be on;
        // otherwise red must not be dim.
        Assert.NotEqual(bar.red!.Color, bar.blue!.Color == PoliceLightBar.BlueOn ? PoliceLightBar.RedOn : PoliceLightBar.RedDim);
        Runtime.Advance(11f);
        var car = ai.SceneObject.Transform.Root;
        Assert.True(ai._isNpcRemoved);
        Assert.False(bar.IsFlashing);
        Assert.True(Vector3.Distance(car.Position, player.Transform.Position) < 14f, $"stopped {Vector3.Distance(car.Position, player.Transform.Position):0.0} m away");
        Assert.Equal(1, DriverHandOver.DriversPutOut);
        Assert.True(ai.SceneObject.GetComponentInParent<Rigidbody>(true)!.Velocity.Length() < 1f);
    }

    [Fact]
    public void PoliceCar_StoppingByThePlayer_StartsOneEjectionNotOneAFrame()
    {
        var (ai, _, _) = Police(new Vector3(10f, 0.1f, 60f));
        Runtime.RunFrames(1);
        // Taken after one frame, so routines that wait from the start belong to the baseline. The
        // loop tracks the peak because a routine may finish before the end.
        int atStart = Runtime.WaitingRoutineCount, most = atStart;
        for (int f = 0; f < 60 * 14 && !ai._isNpcRemoved; f++)
        {
            Runtime.RunFrames(1);
            most = Math.Max(most, Runtime.WaitingRoutineCount);
        }
        Assert.True(ai._isNpcRemoved);
        // One extra routine is the ejection itself; starting one each frame while stopping would
        // push the peak well above that.
        Assert.True(most <= atStart + 1, $"{most - atStart} routines more than at the start while stopping");
        Assert.Equal(1, DriverHandOver.DriversPutOut);
    }

    [Fact]
    public void PoliceCar_ThatCannotReachThePlayer_StopsAfterEjectTime()
    {
        var (ai, _, _) = Police(new Vector3(0f, 0.1f, 60f));
        // The wall spans x from -15 to 15 at z = 25 and stands 3 m high, across the straight line
        // to the player at z = 60.
        var wall = new SceneObject("Wall", new Vector3(0f, 1.5f, 25f), Quaternion.Identity) { Layer = Layers.Props };
        wall.AddComponent<BoxCollider>().Size = new Vector3(30f, 3f, 1f);
        // The officer is still aboard at 14 s and out by 16.5 s, so the time limit must fall
        // between the two.
        Runtime.Advance(14f);
        Assert.False(ai._isNpcRemoved);
        Runtime.Advance(2.5f);
        Assert.True(ai._isNpcRemoved);
        Assert.Equal(1, DriverHandOver.DriversPutOut);
    }

    [Fact]
    public void PlayerTakesThePoliceCarWhileItChases_TheOfficerIsPutOutAtOnce()
    {
        var (ai, bar, player) = Police(new Vector3(0f, 0.1f, 80f));
        Runtime.Advance(2f);
        var vehicle = ai._vehicle!;
        // Puts the player beside the moving car and names it as the vehicle in reach, then holds
        // the enter button for one frame.
        player.Transform.Position = vehicle.Transform.Position + new Vector3(-2.5f, 0.2f, 0f);
        Runtime.RunFrames(3);
        player.VehicleInArea = vehicle;
        Runtime.Input.Scripted.SetButton(InputButton.EnterVehicleButton, true);
        Runtime.RunFrames(1);
        Runtime.Input.Scripted.SetButton(InputButton.EnterVehicleButton, false);
        Runtime.RunFrames(5);
        Assert.True(player.IsDriving);
        Assert.True(ai._isNpcRemoved);
        Assert.Equal(1, DriverHandOver.DriversPutOut);
        Assert.False(bar.IsFlashing);
        // More than 18 s have now passed since the chase began, beyond the 16.5 s by which a
        // blocked car gives up, so a leftover timer would have put out a second officer.
        Runtime.Advance(16f);
        Assert.Equal(1, DriverHandOver.DriversPutOut);
    }

    [Fact]
    public void PoliceCar_WithoutACommand_NeverMoves()
    {
        var (ai, bar, _) = Police(new Vector3(0f, 0.1f, 60f), command: false);
        Runtime.Advance(5f);
        Assert.True(ai.SceneObject.Transform.Position.Length() < 0.3f);
        Assert.False(bar.IsFlashing);
    }

    /// <summary>
    /// The angle comes from x and z only; the height of 5 has no effect. An offset of (3, 10) gives
    /// atan(3/10) = 16.699 degrees, while (10, 0) gives 90 and is clamped to 30. A target straight
    /// behind expects full right lock, and so does one only 0.001 ahead.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f)]
    [InlineData(0f, -10f, 30f)]
    [InlineData(10f, 0f, 30f)]
    [InlineData(-10f, 0f, -30f)]
    [InlineData(0f, 0.001f, 30f)]
    [InlineData(3f, 10f, 16.699f)]
    public void SteeringLaw_RightIsPositive_ClampedToTheLimit(float dx, float dz, float steer)
    {
        var o = new SceneObject("AI");
        var s = o.AddComponent<AIVehicleSystem>();
        s.SteerTowards(new Vector3(dx, 5f, dz));
        Assert.Equal(steer, s._steer, 2);
        Assert.Equal(1f, s._forward);
        // The direct setters clamp as well: 45 becomes 30 and -3 becomes -1.
        s.SetSteer(45f);
        s.SetVertical(-3f);
        Assert.Equal(30f, s._steer);
        Assert.Equal(-1f, s._forward);
    }

    [Fact]
    public void WheelApplication_BrakeSkipsWheelsThatCannotBrake_AndTheCarGetsItsCentreOfMassBack()
    {
        VehicleTestWorld.Floor();
        var car = SceneObject.Clone(TrafficTemplates.Saloon, new Vector3(0, 0.1f, 0), Quaternion.Identity);
        var system = car.GetComponentInChildren<AIVehicleSystem>()!;
        var body = car.GetComponent<Rigidbody>()!;
        // The wheels alone, without the brain holding the brake for want of a waypoint.
        car.GetComponentInChildren<VehicleMovementAI>()!.Enabled = false;
        system.wheelInfo[2].canBrake = false;
        system.SetVertical(1f);
        Runtime.RunFrames(3);
        // Read while driving, so the later comparison shows that braking leaves this wheel's motor
        // torque as it was, while wheel 0 gets the full brake torque.
        float before = system.wheelInfo[2].wheelCollider!.MotorTorque;
        Assert.True(before > 0f);
        system.SetBrake(true);
        Runtime.RunFrames(2);
        Assert.Equal(before, system.wheelInfo[2].wheelCollider!.MotorTorque, 3);
        Assert.Equal(system.brakeTorque, system.wheelInfo[0].wheelCollider!.BrakeTorque);
        // The system keeps the body's own centre of mass here and must write it back when its
        // object is deactivated.
        var own = system.initialCenterOfMass;
        system.SceneObject.SetActive(false);
        Assert.Equal(own, body.CenterOfMass);
    }
}
