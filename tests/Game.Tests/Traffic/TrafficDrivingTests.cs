/*
 * Drives single AI cars over the city's road network and checks lane keeping, braking for
 * obstacles, take-over by the player and the hole a car cuts in the navigation surface. Each test
 * calls Roads first, because Place needs linked waypoints and ground under the car. Place then
 * sets a car on a waypoint and hands its AI the next one to follow. From there the tests step
 * Runtime and read the rigid body and the AI's fields, while OffLane and InJunction turn a
 * position into a lane error or a junction flag.
 */
using CitySandbox.Game.Waypoints;
using System.Numerics;
using CitySandbox.Game.Content.City;
using CitySandbox.Game.Tests.Vehicles;
using CitySandbox.Game.Traffic;
using Xunit.Abstractions;

namespace CitySandbox.Game.Tests.Traffic;

/// <summary>Traffic cars on the city's real road network over flat ground, with real physics.</summary>
public sealed class TrafficDrivingTests(ITestOutputHelper output) : EngineTest
{
    private WaypointCollection Roads()
    {
        VehicleTestWorld.Floor(3000f);
        return CityNetworks.BuildRoadNetwork();
    }

    /// <summary>
    /// The waypoint must have at least one way on, since the first link is taken without a check.
    /// The car starts 5 cm up so that its wheels settle onto the floor instead of starting inside
    /// it.
    /// </summary>
    private static VehicleMovementAI Place(Template template, Waypoint from)
    {
        var next = from.nextWaypoints[0];
        var car = SceneObject.Clone(template, from.Transform.Position + new Vector3(0, 0.05f, 0), Quaternion.Identity);
        // The target takes the car's own height, so the heading is level; aiming at the waypoint
        // itself would pitch the nose down by the 5 cm lift.
        car.Transform.LookAt(next.Transform.Position with { Y = car.Transform.Position.Y });
        var ai = car.GetComponentInChildren<VehicleMovementAI>()!;
        ai.followPoint = next;
        return ai;
    }

    /// <summary>How far a point lies from the nearest lane centre line of the grid (lanes run along both axes).</summary>
    private static float OffLane(Vector3 p)
    {
        // Each road has two lanes, one LaneOffset to either side of its centre. The minimum runs
        // over both axes, so the result is the distance to the closest lane of any road, not to
        // the lane the car is following.
        float best = float.MaxValue;
        // The upper bound is one past the last column because roads lie on both sides of the
        // columns: three columns have four roads.
        for (int k = CityLayout.MinColumn; k <= CityLayout.MaxColumn + 1; k++)
            foreach (float s in new[] { -1f, 1f })
                best = MathF.Min(best, MathF.Abs(p.X - (CityLayout.RoadX(k) + s * CityLayout.LaneOffset)));
        for (int k = CityLayout.MinRow; k <= CityLayout.MaxRow + 1; k++)
            foreach (float s in new[] { -1f, 1f })
                best = MathF.Min(best, MathF.Abs(p.Z - (CityLayout.RoadZ(k) + s * CityLayout.LaneOffset)));
        return best;
    }

    /// <summary>
    /// A junction is where a road of each axis lies less than 12 m away, a square 24 m wide. A
    /// point 3 m from one road's centre but 50 m from the nearest crossing road sets one flag only
    /// and counts as open street.
    /// </summary>
    private static bool InJunction(Vector3 p)
    {
        bool nearX = false, nearZ = false;
        for (int k = CityLayout.MinColumn; k <= CityLayout.MaxColumn + 1; k++) nearX |= MathF.Abs(p.X - CityLayout.RoadX(k)) < 12f;
        for (int k = CityLayout.MinRow; k <= CityLayout.MaxRow + 1; k++) nearZ |= MathF.Abs(p.Z - CityLayout.RoadZ(k)) < 12f;
        return nearX && nearZ;
    }

    [Theory]
    [InlineData("saloon")]
    [InlineData("van")]
    [InlineData("hatchback")]
    public void TrafficCar_KeepsItsLaneAtStreetSpeed_AndTurnsThroughJunctions(string model)
    {
        var roads = Roads();
        var template = model switch { "van" => TrafficTemplates.Van, "hatchback" => TrafficTemplates.Hatchback, _ => TrafficTemplates.Saloon };
        var start = roads.waypoints.First(w => w.Name.StartsWith("Lane -2,3>-2,4 #0"));
        var ai = Place(template, start);
        var body = ai.SceneObject.GetComponentInParent<Rigidbody>()!;
        float maxOff = 0f, topSpeed = 0f, distance = 0f;
        var last = body.Transform.Position;
        int junctions = 0;
        bool wasIn = false;
        for (int f = 0; f < 60 * 40; f++)
        {
            // Single frames, so that no speed peak, lane error or junction entry falls between two
            // samples.
            Runtime.RunFrames(1);
            var p = body.Transform.Position;
            distance += Vector3.Distance(p, last);
            last = p;
            bool inJ = InJunction(p);
            // Counts on entry only: a car that spends 200 frames inside a junction adds one, not
            // 200.
            if (inJ && !wasIn) junctions++;
            wasIn = inJ;
            // Junctions are left out because a turning car has to cross between lanes, and frames
            // 0 to 120 because the car is still settling and pulling away.
            if (!inJ && f > 120) maxOff = MathF.Max(maxOff, OffLane(p));
            topSpeed = MathF.Max(topSpeed, body.Velocity.Length());
        }
        output.WriteLine($"{model}: off lane {maxOff:0.00} m, top {topSpeed:0.0} m/s, {distance:0} m, {junctions} junctions, follow {ai.followPoint?.Name}");
        Assert.True(maxOff < 1.5f, $"left its lane by {maxOff} m");
        // In metres per second, roughly 29 to 50 km/h. The lower bound fails a car that only
        // crawls, which would keep its lane easily.
        Assert.InRange(topSpeed, 8f, 14f);
        Assert.True(junctions >= 3, $"crossed only {junctions} junctions");
        Assert.NotNull(ai.followPoint);
    }

    private Waypoint Straight(WaypointCollection roads) => roads.waypoints.First(w => w.Name.StartsWith("Lane -2,3>-2,4 #0"));

    // A player far off (the distance, 0 for none) makes the car look ahead only every few frames: it must
    // still stop short.
    [Theory]
    [InlineData("crate", 0f)]
    [InlineData("player", 0f)]
    [InlineData("car", 0f)]
    [InlineData("crate", 300f)]
    [InlineData("car", 300f)]
    public void TrafficCar_BrakesForWhatBlocksItsLane_ThenDrivesOn(string obstacle, float playerAway)
    {
        var roads = Roads();
        var start = Straight(roads);
        // Unit length, so that multiplying by it places things in metres along the lane and a dot
        // product with it reads metres back.
        var lane = Vector3.Normalize(start.nextWaypoints[0].Transform.Position - start.Transform.Position);
        if (playerAway > 0f)
        {
            // Swapping X and Z and negating one turns the lane a quarter turn on the ground: (0,
            // 0, 1) becomes (1, 0, 0). The player therefore stands beside the road, out of the
            // car's path.
            var far = Game.Player.PlayerFactory.CreatePlayer(start.Transform.Position + new Vector3(lane.Z, 0f, -lane.X) * playerAway + new Vector3(0f, 0.1f, 0f));
            new SceneObject("Registry").AddComponent<Game.Player.PlayerReferenceManager>().SetPlayer(far.SceneObject);
        }
        var ai = Place(TrafficTemplates.Saloon, start);
        var body = ai.SceneObject.GetComponentInParent<Rigidbody>()!;
        var at = start.Transform.Position + lane * 40f;
        SceneObject blocker;
        switch (obstacle)
        {
            case "player":
                blocker = Game.Player.PlayerFactory.CreatePlayer(at).SceneObject;
                break;
            case "car":
                blocker = VehicleTestWorld.Spawn(CitySandbox.Game.Content.Vehicles.VehicleTemplates.Saloon, at, MathUtil.ToEuler(MathUtil.LookRotation(lane)).Y).SceneObject;
                break;
            default:
                // Half a metre up, so that the one-metre cube rests on the ground.
                blocker = new SceneObject("Crate", at + new Vector3(0, 0.5f, 0), Quaternion.Identity) { Layer = Layers.Props };
                blocker.AddComponent<BoxCollider>().Size = Vector3.One;
                break;
        }
        bool touched = false;
        float minGap = float.MaxValue;
        for (int f = 0; f < 60 * 10; f++)
        {
            Runtime.RunFrames(1);
            // Distance left to the blocker's centre, measured along the lane only. It starts near
            // 40, reads 5 after 35 m of driving and turns negative once the car is past.
            float gap = Vector3.Dot(at - body.Transform.Position, lane);
            minGap = MathF.Min(minGap, gap);
            // Measured between the two origins, not the bumpers, so contact comes well before
            // zero. The flag stays set even if the car backs off again.
            touched |= gap < 3.2f;
        }
        output.WriteLine($"{obstacle}: closest {minGap:0.0} m, speed {body.Velocity.Length():0.00}");
        // The brain paces its sensor, which no longer looks by itself.
        Assert.NotNull(ai.LookAhead);
        Assert.False(ai.LookAhead!.Sensor.Enabled);
        Assert.False(touched, $"drove into the {obstacle} (gap {minGap:0.0} m)");
        Assert.True(body.Velocity.Length() < 0.5f, "did not stop");
        Assert.True(ai._obstructed);
        // With the blocker gone the obstructed flag must clear by itself, and the car must pass
        // the spot where the blocker stood.
        SceneObject.Destroy(blocker);
        Runtime.Advance(4f);
        Assert.False(ai._obstructed);
        Assert.True(Vector3.Dot(body.Transform.Position - at, lane) > 0f, "did not drive on once the way was clear");
    }

    [Fact]
    public void PlayerTakesTrafficCar_ExactlyOneDriverIsPutOut_AndTheAIGoesQuiet()
    {
        var roads = Roads();
        var ai = Place(TrafficTemplates.Saloon, Straight(roads));
        Runtime.Advance(2f);
        var vehicle = ai._vehicle!;
        // Swept collision is the player's: an AI car at street speed does without it.
        Assert.Equal(CollisionDetectionMode.Discrete, vehicle.GetComponent<Rigidbody>()!.CollisionDetection);
        var player = Game.Player.PlayerFactory.CreatePlayer(vehicle.Transform.Position + new Vector3(-2.5f, 0.2f, 0f));
        Runtime.RunFrames(3);
        // Set by hand in place of walking into the car's entry volume, so the button press on the
        // next frame has a car to board.
        player.VehicleInArea = vehicle;
        Runtime.Input.Scripted.SetButton(InputButton.EnterVehicleButton, true);
        Runtime.RunFrames(1);
        Runtime.Input.Scripted.SetButton(InputButton.EnterVehicleButton, false);
        Runtime.RunFrames(30);
        Assert.True(player.IsDriving);
        Assert.True(ai._isNpcRemoved);
        Assert.False(ai.SceneObject.ActiveSelf);
        Assert.Equal(CollisionDetectionMode.Continuous, vehicle.GetComponent<Rigidbody>()!.CollisionDetection);
        // The counter and the pedestrians in the scene are checked separately: a driver counted
        // twice or spawned twice fails one of them.
        Assert.Equal(1, DriverHandOver.DriversPutOut);
        Assert.Single(SceneObject.FindAllOfType<StandInPedestrian>());
        Assert.Equal(DriverHandOver.EjectedName, SceneObject.FindFirstOfType<StandInPedestrian>()!.Name);
        // The player drives it now: the car answers the throttle.
        Runtime.Input.Scripted.SetAxis(InputAxis.MoveVertical, 1f);
        Runtime.Advance(2f);
        Assert.True(vehicle.rb!.Velocity.Length() > 3f);
    }

    [Fact]
    public void TrafficCar_CarvesItsFootprintWhileItDrives_AndThePutOutDriverWalksToThePavement()
    {
        var roads = Roads();
        var plan = new CityPlan(3);
        // Built before the car exists, so a carved cell under the car can only come from the car.
        // The same plan supplies the block rectangles checked at the end.
        var surface = CityNavigation.Build(plan);
        var ai = Place(TrafficTemplates.Saloon, Straight(roads));
        Runtime.Advance(3f);
        var car = ai.SceneObject.Transform.Root;
        Assert.True(car.Position.Length() > 0f);
        Assert.True(surface.Grid!.IsCarved(car.Position), "the moving car is not carved out");
        // A spot 8 m back, remembered now and tested a second later: the hole must move with the
        // car and close behind it.
        var behind = car.Position - car.Forward * 8f;
        Runtime.Advance(1f);
        Assert.False(surface.Grid.IsCarved(behind));

        var vehicle = ai._vehicle!;
        var player = Game.Player.PlayerFactory.CreatePlayer(vehicle.Transform.Position + new Vector3(-2.5f, 0.2f, 0f));
        Runtime.RunFrames(3);
        player.VehicleInArea = vehicle;
        Runtime.Input.Scripted.SetButton(InputButton.EnterVehicleButton, true);
        Runtime.RunFrames(1);
        Runtime.Input.Scripted.SetButton(InputButton.EnterVehicleButton, false);
        Runtime.Advance(12f);
        var driver = SceneObject.FindFirstOfType<StandInPedestrian>()!;
        // Read after 12 seconds, which gives the driver time to walk off the road. The negative
        // inset below widens each block by half a metre, so standing right at the kerb still
        // counts.
        var at = driver.Transform.Position;
        // Off the carriageway, on a pavement: inside a block's rectangle.
        Assert.Contains(plan.Blocks, b => b.Rect.Inset(-0.5f).Contains(at.X, at.Z));
    }
}
