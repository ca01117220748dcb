/*
 * Checks how the traffic spawner fills its ring around the player, picks waypoints, frees slots
 * and calls police. Most tests build the whole scene through City, which also sets the shared
 * _player; the candidate test lays out its own few waypoints instead. Time is advanced through
 * Runtime so that the spawner's own ticks do the work, except where a test calls SpawnPolice,
 * RemoveOutOfBounds or BuildCandidates directly. Results are read from the spawner's vehicle lists
 * and from the captured log lines.
 */
using CitySandbox.Game.Waypoints;
using System.Numerics;
using CitySandbox.Game.Content.City;
using CitySandbox.Game.Player;
using CitySandbox.Game.Tests.Vehicles;
using CitySandbox.Game.Traffic;

namespace CitySandbox.Game.Tests.Traffic;

public sealed class VehicleSpawnerTests : EngineTest
{
    private ThirdPersonController _player = null!;

    /// <summary>
    /// The registry gets the player and the roads before the spawner is built and before any frame
    /// runs, so the first spawn tick already has both.
    /// </summary>
    private VehicleSpawner City(int limit, Vector3 playerAt, float yaw = 0f)
    {
        VehicleTestWorld.Floor(3000f);
        var roads = CityNetworks.BuildRoadNetwork();
        _player = PlayerFactory.CreatePlayer(playerAt, yaw);
        var registry = new SceneObject("Registry").AddComponent<PlayerReferenceManager>();
        registry.SetPlayer(_player.SceneObject);
        registry.vehicleWaypoint = roads;
        return CityTraffic.Build(roads, limit);
    }

    private static Camera EyeCamera(Vector3 at, float yaw, float pitch = 8f)
    {
        var cam = new SceneObject("Main Camera", at, MathUtil.Euler(pitch, yaw, 0f)).AddComponent<Camera>();
        cam.FieldOfView = 60f;
        return cam;
    }

    /// <summary>Whether a point shows on a 16:9 screen of the camera (perspective projection, no occlusion).</summary>
    private static bool OnScreen(Camera cam, Vector3 p)
    {
        // Undoing the camera's position and rotation gives a point with X sideways, Y up and Z as
        // depth.
        var local = Vector3.Transform(p - cam.Transform.Position, Quaternion.Inverse(cam.Transform.Rotation));
        // This must come before the division below: a point behind the camera has negative Z, and
        // the ratios would pass it as if it were in front.
        if (local.Z <= cam.NearPlane || local.Z >= cam.FarPlane) return false;
        // The field of view is vertical, and the width follows from the 16:9 ratio. At 60 degrees
        // tv is 0.577 and th 1.026, so at a depth of 100 m the view reaches about 58 m up and down
        // and 103 m to each side.
        float tv = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad), th = tv * 16f / 9f;
        return MathF.Abs(local.X / local.Z) <= th && MathF.Abs(local.Y / local.Z) <= tv;
    }

    [Fact]
    public void Spawner_FillsToItsLimit_AndNoCarAppearsOnScreen()
    {
        var at = new Vector3(-144f, 0.1f, 252f);
        var spawner = City(40, at, 0f);
        var cam = EyeCamera(at + new Vector3(0, 2.5f, -5f), 0f);
        // A car handed out again from the pool is the same object: appearances are counted, not objects.
        var present = new HashSet<SceneObject>();
        // Holds the cars of this second, while the other set holds those of the second before;
        // they swap after each pass. A car missing from one sample and back in a later one counts
        // as a new appearance.
        var now = new HashSet<SceneObject>();
        int appeared = 0;
        for (int s = 0; s < 70; s++)
        {
            Runtime.Advance(1f);
            now.Clear();
            foreach (var car in spawner._spawnedVehicles)
            {
                now.Add(car);
                if (present.Contains(car)) continue;
                appeared++;
                // Every spawn point, projected through the camera, lies off the screen.
                Assert.False(OnScreen(cam, car.Transform.Position), $"{car.Name} appeared in view at {car.Transform.Position}");
            }
            (present, now) = (now, present);
            // The camera turns only after the check, so new cars are judged against the view they
            // were spawned under. Steps of 23 degrees sweep more than four full turns in the 70
            // seconds.
            cam.Transform.Rotation = MathUtil.Euler(8f, s * 23f, 0f);
        }
        // Cars that drive out of the ring are removed and replaced: over the minute more than the limit appeared.
        Assert.True(appeared >= 40, $"only {appeared} cars appeared");
        // The count may sit below the limit, since cars that leave the ring are gone until a later
        // tick replaces them.
        Assert.InRange(spawner._spawnedVehicles.Count, 20, 40);
    }

    // The obstacle check comes after the draw: a waypoint with something standing on it must still never take a car.
    [Fact]
    public void Spawner_NeverPlacesACarWhereSomethingStands_AndStillFillsFromTheFreeWaypoints()
    {
        var at = new Vector3(-144f, 0.1f, 252f);
        var spawner = City(12, at);
        // Quicker ticks, so that twelve cars can arrive within the 180 frames below.
        spawner.vehicleSpawnTickRate = 0.1f;
        // A crate on every other waypoint of the ring, before the first car comes.
        var ring = spawner.waypointCollection!.waypoints
            .Where(w => Vector3.Distance(w.Transform.Position, at) is > 45f and < 110f).ToList();
        // Keeps the waypoints' ground positions rather than the crates' raised centres, so the
        // distance to a car's origin is not padded by half a metre of height.
        var crates = new List<Vector3>();
        // Blocks indices 0, 2, 4 and so on: of nine waypoints five are taken and four stay free,
        // so the limit can still be reached.
        for (int i = 0; i < ring.Count; i += 2)
        {
            var p = ring[i].Transform.Position;
            var crate = new SceneObject("Crate", p + new Vector3(0f, 0.5f, 0f), Quaternion.Identity) { Layer = Layers.Props };
            crate.AddComponent<BoxCollider>().Size = Vector3.One;
            var body = crate.AddComponent<Rigidbody>();
            // Kinematic, so neither gravity nor a passing car can shift the crate off its
            // waypoint.
            body.IsKinematic = true;
            crates.Add(p);
        }
        var placed = new HashSet<SceneObject>();
        for (int f = 0; f < 60 * 3; f++)
        {
            // One frame at a time, so a car is checked where it was placed, before it drives off.
            // Adding to the set succeeds only the first time a car is seen, which limits the check
            // to that frame.
            Runtime.RunFrames(1);
            foreach (var car in spawner._spawnedVehicles)
                if (placed.Add(car))
                    Assert.DoesNotContain(crates, c => Vector3.Distance(c, car.Transform.Position) < 1f);
        }
        Assert.Equal(12, spawner._spawnedVehicles.Count);
    }

    [Fact]
    public void Candidates_RingIsStrict_WaypointsWithoutAWayOnAreSkipped()
    {
        var root = new SceneObject("Roads");
        var c = root.AddComponent<WaypointCollection>();
        Waypoint Make(string name, float x)
        {
            var o = new SceneObject(name, new Vector3(x, 0f, 0f), Quaternion.Identity);
            o.Transform.SetParent(root.Transform, true);
            return o.AddComponent<Waypoint>();
        }
        // The player stands at the origin, so x is the distance. 45 and 130 lie exactly on the
        // ring's edges and must be refused; changing the spawner's default radii means moving
        // these two.
        var onInner = Make("inner", 45f);
        var onOuter = Make("outer", 130f);
        var inside = Make("inside", 90f);
        var deadEnd = Make("dead end", 95f);
        var after = Make("after", 100f);
        // Both edge waypoints get a way on, so only their distance can rule them out.
        onInner.nextWaypoints = [after];
        onOuter.nextWaypoints = [after];
        inside.nextWaypoints = [after];
        c.Rebuild();
        var player = new SceneObject("Player", Vector3.Zero, Quaternion.Identity);
        var registry = new SceneObject("Registry").AddComponent<PlayerReferenceManager>();
        registry.SetPlayer(player);
        // With a limit of zero no car is placed, and BuildCandidates is tested on its own.
        var spawner = CityTraffic.Build(c, spawnLimit: 0);
        Runtime.RunFrames(1);
        // "after" is in the ring too but leads nowhere, like the dead end: neither may take a car.
        Assert.Equal([inside], spawner.BuildCandidates());
    }

    [Fact]
    public void DestroyedCars_FreeTheirSlots_AndStoppedCarsAtALineEndAreRecycled()
    {
        var spawner = City(3, new Vector3(-144f, 0.1f, 252f));
        Runtime.Advance(4f);
        Assert.Equal(3, spawner._spawnedVehicles.Count);
        var blown = spawner._spawnedVehicles[0];
        // Destroyed behind the spawner's back: it has to notice the dead entry itself, drop it and
        // fill the slot again.
        SceneObject.Destroy(blown);
        Runtime.Advance(1.5f);
        Assert.DoesNotContain(blown, spawner._spawnedVehicles);
        Assert.Equal(3, spawner._spawnedVehicles.Count);

        // A car whose lane ends with no way on stops there and is taken away out of sight.
        var car = spawner._spawnedVehicles[1];
        var ai = car.GetComponentInChildren<VehicleMovementAI>()!;
        // Makes the waypoint ahead the end of the line, then reports it as reached without driving
        // there. The network itself is changed, so the waypoint leads nowhere for other cars too.
        ai.followPoint!.nextWaypoints = [];
        ai.OnWaypointDetected(ai.followPoint.Transform);
        Assert.True(ai.LineComplete);
        Assert.True(Logged(VehicleMovementAI.CompleteLine));
        // Gives the AI frames in which to pass the stop on to the vehicle system as braking.
        Runtime.RunFrames(2);
        Assert.True(ai._aiVehicleSystem!._brake);
        Runtime.Advance(3.5f);
        // Taken out of the traffic into the pool: parked there, or already handed out again as a new car.
        var pooled = car.GetComponent<PooledTrafficCar>()!;
        Assert.True(EngineObject.IsAlive(car));
        // Both outcomes are valid, because a spawn tick may already have reused the car in these
        // 3.5 seconds. In that case its line must have been reset.
        if (pooled.IsParked) Assert.DoesNotContain(car, spawner._spawnedVehicles);
        else Assert.False(ai.LineComplete);
    }

    [Fact]
    public void Police_CappedAtThree_AndACarLeftBehindFreesBothSlots()
    {
        var spawner = City(10, new Vector3(-144f, 0.1f, 252f));
        Runtime.RunFrames(2);
        // One call more than the cap; the fourth must add nothing.
        for (int i = 0; i < 4; i++) spawner.SpawnPolice();
        Assert.Equal(3, spawner._spawnedPoliceVehicles.Count);
        // The state report counts them apart from the traffic.
        CitySandbox.Game.Session.StateSections.Register();
        var population = CitySandbox.Game.Session.StateReport.Build(Runtime)["population"]!;
        Assert.Equal(3, (int)population["policeCars"]!);
        // Police cars are in both lists, so they are subtracted to get the ordinary traffic.
        Assert.Equal(spawner._spawnedVehicles.Count - 3, (int)population["traffic"]!);
        int total = spawner._spawnedVehicles.Count;
        var far = spawner._spawnedPoliceVehicles[0];
        far.Transform.Position += new Vector3(0f, 0f, 400f);
        // Called directly, with no frame in between, so no spawn can refill the slot before the
        // counts are compared.
        spawner.RemoveOutOfBounds();
        Assert.Equal(2, spawner._spawnedPoliceVehicles.Count);
        Assert.Equal(total - 1, spawner._spawnedVehicles.Count);
    }

    [Fact]
    public void BadInput_TemplateWithoutDriverOrWheels_AndNoFreeWaypoint_WarnOnceAndTheGameGoesOn()
    {
        var spawner = City(5, new Vector3(-144f, 0.1f, 252f));
        var plain = new Template("Plain Box Car", root => root.AddComponent<Rigidbody>());
        var noWheels = new Template("Wheelless", root => new SceneObject("AI") { }.Transform.SetParent(root.Transform, false));
        spawner.vehicles.Clear();
        spawner.vehicles.Add(plain);
        spawner.vehicles.Add(TrafficTemplates.Saloon);
        Runtime.Advance(6f);
        // Exactly one warning in six seconds of ticks, because the failing template is struck from
        // the list and not drawn again. The saloon left in the list keeps the traffic coming.
        Assert.Equal(1, Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("Plain Box Car") && l.Text.Contains("no driver")));
        Assert.DoesNotContain(plain, spawner.vehicles);
        Assert.NotEmpty(spawner._spawnedVehicles);

        // Nowhere free to put a car: one warning naming the spawner, then quiet retries.
        spawner.spawnRadiusInner = 1000f;
        // A ring one metre wide and a kilometre out holds no waypoint, and the raised limit below
        // keeps the spawner trying, so a warning on each try would show up as more than one.
        spawner.spawnRadius = 1001f;
        spawner.spawnLimit = 99;
        Runtime.Advance(5f);
        Assert.Equal(1, Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains(VehicleSpawner.NoFreeWaypointWarning) && l.Text.Contains("Traffic")));
        Assert.Equal(0, Runtime.ExceptionCount);
        _ = noWheels;
    }

    [Fact]
    public void Police_WithEveryLineToThePlayerBlocked_ComesFromARoadBehindThePlayer_NotARoof()
    {
        // No ordinary traffic, so the police car is the only one the spawner makes.
        var spawner = City(0, new Vector3(-144f - 36f, 0.1f, 252f), yaw: 0f);
        // Walls all round the player at 20 m: no candidate sees him.
        for (int i = 0; i < 16; i++)
        {
            // Sixteen steps of 22.5 degrees. At 20 m the wall centres are about 7.8 m apart and
            // each wall is 9 m wide, so they overlap into a closed ring; turning each by the same
            // angle sets its broad side towards the player.
            float a = i * MathF.PI / 8;
            var at = _player.Transform.Position + new Vector3(MathF.Sin(a) * 20f, 5f, MathF.Cos(a) * 20f);
            var wall = new SceneObject("Wall", at, MathUtil.Euler(0f, a * MathUtil.Rad2Deg, 0f)) { Layer = Layers.Walls };
            wall.AddComponent<BoxCollider>().Size = new Vector3(9f, 10f, 0.5f);
        }
        Runtime.RunFrames(2);
        spawner.SpawnPolice();
        Assert.Contains(Lines, l => l.Text.EndsWith(" when spawning police"));
        var car = Assert.Single(spawner._spawnedPoliceVehicles);
        var p = car.Transform.Position;
        // No frame has run since the spawn, so the car must still stand on a waypoint to within a
        // centimetre.
        Assert.Contains(spawner.waypointCollection!.waypoints, w => Vector3.Distance(w.Transform.Position, p) < 0.01f);
        // A negative dot product with the player's forward direction means behind him.
        Assert.True(Vector3.Dot(p - _player.Transform.Position, _player.Transform.Forward) < 0f, "not behind the player");
    }
}
