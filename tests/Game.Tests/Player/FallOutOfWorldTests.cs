/*
 * Puts a player, an occupied car and a loose crate below the world or on their way down, advances
 * the runtime and checks how each fall ends. The player dies and the body stays where it stopped,
 * while car and crate are destroyed. A separate theory checks how StateReport writes numbers that
 * JSON cannot express.
 */
using System.Numerics;
using CitySandbox.Game.Content.Vehicles;
using CitySandbox.Game.Player;
using CitySandbox.Game.Session;
using CitySandbox.Game.Tests.Vehicles;
using CitySandbox.Game.Vehicles;
using static CitySandbox.Game.Tests.Player.PlayerTestWorld;

namespace CitySandbox.Game.Tests.Player;

/// <summary>The world has a bottom: what falls through it is not simulated for ever.</summary>
public sealed class FallOutOfWorldTests : EngineTest
{
    [Fact]
    public void APlayerBelowTheGround_DiesOnce_AndStopsFalling()
    {
        var p = SpawnPlayer();
        Runtime.Advance(0.5f);
        p.Transform.Position = new Vector3(0f, -150f, 0f); // through the floor, still falling
        Runtime.Advance(8f);
        Assert.True(p.IsDead);
        Assert.Equal(1, LoggedCount(ThirdPersonController.FellOutLog));
        float y = p.Transform.Position.Y;
        Runtime.Advance(2f);
        // Compared exactly: two seconds after the death the body may not have moved at all.
        Assert.Equal(y, p.Transform.Position.Y);
        Assert.True(y > WorldPhysics.KillHeight - 20f, $"the body fell on to {y}");
    }

    [Fact]
    public void ACarDrivenOffTheWorld_IsRemoved_AndItsDriverThenDies()
    {
        VehicleTestWorld.Floor(size: 40f);
        var car = VehicleTestWorld.Spawn(VehicleTemplates.Saloon, new Vector3(0f, 0.2f, 0f));
        var p = PlayerFactory.CreatePlayer(new Vector3(2f, 0.05f, 0f));
        Camera();
        Runtime.Advance(0.5f);
        Press(Runtime, InputButton.EnterVehicleButton);
        Assert.True(p.IsDriving);
        // Only the car is moved; the driver's death has to follow from the loss of the car.
        car.Transform.Position = new Vector3(0f, -100f, 0f); // off the edge of the floor, falling
        Runtime.Advance(10f);
        Assert.False(EngineObject.IsAlive(car));
        Assert.True(p.IsDead);
        Assert.Equal(0, Runtime.ExceptionCount);
    }

    [Fact]
    public void ALooseBodyBelowTheKillHeight_IsDestroyed()
    {
        var crate = new SceneObject("Crate", new Vector3(0f, WorldPhysics.KillHeight + 5f, 0f), Quaternion.Identity);
        crate.AddComponent<BoxCollider>();
        // At 20 m/s the 5 m down to the kill height take under 0.25 s, well within the second
        // allowed.
        crate.AddComponent<Rigidbody>().Velocity = new Vector3(0f, -20f, 0f);
        Runtime.Advance(1f);
        Assert.False(EngineObject.IsAlive(crate));
    }

    /// <summary>
    /// JSON has no NaN or infinity, so these come out as strings; ordinary values are rounded to
    /// four decimals.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, "\"NaN\"")]
    [InlineData(float.PositiveInfinity, "\"Infinity\"")]
    [InlineData(float.NegativeInfinity, "\"-Infinity\"")]
    [InlineData(1.23456f, "1.2346")]
    public void TheStateReport_ShowsBrokenNumbersAsSuch(float value, string json) =>
        Assert.Equal(json, StateReport.Round(value).ToJsonString());
}
