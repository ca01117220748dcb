/*
 * Plays boarding and leaving an airplane with a full player, camera rig and city trainer, driven
 * by scripted buttons and axes. CityAirfield sets the scene with the player 6 m from the airplane
 * and lets it settle. One test shows that a parked airplane ignores the walking keys; the other
 * walks through entry, throttle, exit and walking away. The entry key works on VehicleInArea, so
 * the player has to be inside the entry volume before it is pressed.
 */
using System.Numerics;
using CitySandbox.Game.Content.Flight;
using CitySandbox.Game.Flight;
using CitySandbox.Game.Player;
using CitySandbox.Game.Player.CameraRig;
using CitySandbox.Game.Vehicles;
using static CitySandbox.Game.Tests.Player.PlayerTestWorld;

namespace CitySandbox.Game.Tests.Flight;

public sealed class AirplaneBoardingTests : EngineTest
{
    private (ThirdPersonController player, Vehicle plane) CityAirfield()
    {
        var player = SpawnPlayer(new Vector3(-6f, 0.05f, 0f));
        new SceneObject("Player References").AddComponent<PlayerReferenceManager>().SetPlayer(player.SceneObject);
        CameraRigFactory.Create(new Vector3(-6f, 1.6f, -4f), 0f, player);
        var plane = SceneObject.Clone(AirplaneTemplates.CityTrainer, new Vector3(0f, 0.05f, 0f), Quaternion.Identity).GetComponent<Vehicle>()!;
        // Lets player and airplane come to rest, so that later distance checks measure the
        // reaction to input and not the settling.
        Runtime.Advance(1.5f);
        return (player, plane);
    }

    [Fact]
    public void ParkedAirplane_IgnoresTheWalkingKeys_AndHoldsItsBrakes()
    {
        var (_, plane) = CityAirfield();
        var start = plane.Transform.Position;
        // The jump button is also the pilot's throttle, as the boarding test shows, so holding it
        // here proves that an unmanned airplane does not listen.
        Hold(Runtime, InputButton.JumpButton, true);
        Axis(Runtime, InputAxis.MoveVertical, 1f);
        Runtime.Advance(2f);
        var input = plane.GetComponent<AirplaneBaseInput>()!;
        Assert.Equal(0f, input.Throttle);
        Assert.Equal(0f, input.Pitch);
        Assert.True(Vector3.Distance(start, plane.Transform.Position) < 2f, $"moved to {plane.Transform.Position}");
    }

    [Fact]
    public void Boarding_AttachesAKinematicPlayer_Leaving_LeavesItDynamicAndFreeToWalk()
    {
        var (player, plane) = CityAirfield();
        // Walk into the entry volume, through the real trigger.
        player.Transform.Position = new Vector3(-2f, 0.05f, 0f);
        // The trigger is reported by the physics step, so time has to pass after the move before
        // VehicleInArea is set.
        Runtime.Advance(0.5f);
        Assert.Same(plane, player.VehicleInArea);
        Press(Runtime, InputButton.EnterVehicleButton);
        Runtime.RunFrames(2);
        Assert.True(player.IsDriving);
        Assert.True(Logged(CitySandbox.Game.Vehicles.Boarding.VehicleBoarding.AirplaneEntryLog));
        Assert.Same(plane.Transform, player.Transform.Parent);
        Assert.True(player.rb!.IsKinematic);

        // The pilot's throttle reaches the airplane now.
        Hold(Runtime, InputButton.JumpButton, true);
        Runtime.Advance(1f);
        Assert.Equal(1f, plane.GetComponent<AirplaneBaseInput>()!.Throttle);
        // The throttle is released and the airplane given three seconds before the player gets
        // out.
        Hold(Runtime, InputButton.JumpButton, false);
        Runtime.Advance(3f);

        Press(Runtime, InputButton.EnterVehicleButton);
        Runtime.RunFrames(2);
        Assert.False(player.IsDriving);
        Assert.Null(player.Transform.Parent);
        Assert.False(player.rb!.IsKinematic);
        // Measured after the exit, so the distance counts walking and not the move out of the
        // airplane.
        var before = player.Transform.Position;
        Axis(Runtime, InputAxis.MoveVertical, 1f);
        Runtime.Advance(1f);
        Axis(Runtime, InputAxis.MoveVertical, 0f);
        Assert.True(Vector3.Distance(before, player.Transform.Position) > 1f, "the player walks off after leaving");
    }
}
