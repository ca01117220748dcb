/*
 * Places the city props on their own, without the rest of the city, and lets them run for a few
 * seconds before checking them. The train and its cars must each have found a waypoint, a hover is
 * moved out to sea to test its buoyancy, and the remaining props are looked up by name or type.
 */
using System.Numerics;
using CitySandbox.Game.Content.City;
using CitySandbox.Game.Content.Props;
using CitySandbox.Game.Content.TestDistrict;
using CitySandbox.Game.Props;
using CitySandbox.Game.Vehicles;
using CitySandbox.Game.Waypoints;

namespace CitySandbox.Game.Tests.Content;

public sealed class CityPropsContentTests : EngineTest
{
    [Fact]
    public void CityProps_TrainOnAClosedTrack_HoversFloatOverTheSea_PropsInPlace()
    {
        CityPropsContent.Place();
        Runtime.Advance(6f);

        var train = SceneObject.FindFirstOfType<TrainController>()!;
        Assert.Equal(3, train.cars.Count);
        Assert.NotNull(train.currentWaypoint);
        Assert.All(train.cars, c => Assert.NotNull(c.currentWaypoint));
        var track = SceneObject.FindAllOfType<Waypoint>();
        Assert.True(track.Count > 100);
        // With exactly one successor at every waypoint, the train meets neither a dead end nor a
        // fork.
        Assert.All(track, w => Assert.Single(w.nextWaypoints));

        // The pier hover, shoved off over open water beyond the sea bed's reach, floats on the surface volume.
        var hover = SceneObject.FindAllOfType<Hover>().First(h => h.Name == "Pier Hover");
        // Clearing the velocity keeps earlier motion from carrying the hover away from the spot it
        // is moved to.
        hover.rb!.Velocity = Vector3.Zero;
        hover.Transform.Position = new Vector3(60f, DistrictLayout.WaterLevel + 1f, CityLayout.ShoreZ - 100f);
        Runtime.Advance(8f);
        Assert.InRange(hover.Transform.Position.Y - DistrictLayout.WaterLevel, 1.2f, 2.1f);

        Assert.Equal(2 * 7, SceneObject.FindAllOfType<MeshRenderer>().Count(r => r.SceneObject.Name == "Sleeper"));
        Assert.NotNull(SceneObject.FindFirstOfType<SciFiDoor>());
        var lamp = SceneObject.FindFirstOfType<Lighthouse>()!;
        Assert.Equal(CityPropsContent.LighthouseLamp, lamp.Transform.Position);
    }
}
