using System.Globalization;
using System.Numerics;
using CitySandbox.Game.Content.City;
using CitySandbox.Game.Damage;
using CitySandbox.Game.Player;
using CitySandbox.Game.Tests.Vehicles;
using CitySandbox.Game.Traffic;
using CitySandbox.Game.Vehicles;
using CitySandbox.Game.Vehicles.Boarding;
using CitySandbox.Game.Waypoints;
using CitySandbox.Platform.Effects;
using CitySandbox.Platform.Navigation;
using CitySandbox.Platform.Sensors;
using static CitySandbox.Game.Tests.Player.PlayerTestWorld;

namespace CitySandbox.Game.Tests.Traffic;

/// <summary>
/// Traffic cars that leave go into the spawner's pool and come back for a later spawn: whatever happened to
/// a car, the one handed out again must be the car its template makes, and cycles must cost no memory.
/// </summary>
public sealed class TrafficPoolTests : EngineTest
{
    private const int Seed = 11;

    // One physics step a frame: a car spawned on any frame has had as many steps as another after as many frames.
    public TrafficPoolTests() : base(0.02f) { }

    private ThirdPersonController _player = null!;
    private VehicleSpawner _spawner = null!;
    private Waypoint _start = null!;

    /// <summary>One road: a single spawn point 80 m ahead of the player, its way on far beyond the removal radius.</summary>
    private void Road(Template? template = null)
    {
        VehicleTestWorld.Floor(3000f);
        var root = new SceneObject("Roads");
        var roads = root.AddComponent<WaypointCollection>();
        Waypoint Make(string name, float z)
        {
            var o = new SceneObject(name, new Vector3(0f, 0f, z), Quaternion.Identity);
            o.Transform.SetParent(root.Transform, true);
            return o.AddComponent<Waypoint>();
        }
        _start = Make("start", 80f);
        var end = Make("end", 900f);
        _start.nextWaypoints = [end];
        roads.Rebuild();
        _player = PlayerFactory.CreatePlayer(Vector3.Zero);
        var registry = new SceneObject("Registry").AddComponent<PlayerReferenceManager>();
        registry.SetPlayer(_player.SceneObject);
        registry.vehicleWaypoint = roads;
        _spawner = CityTraffic.Build(roads, spawnLimit: 1);
        _spawner.vehicles.Clear();
        _spawner.vehicles.Add(template ?? TrafficTemplates.Saloon);
        _spawner.vehicleSpawnTickRate = 0.25f;
        _spawner.vehicleDestroyTickRate = 0.25f;
    }

    /// <summary>
    /// The next car the spawner puts on the road. The draws are seeded the same before every frame, so two
    /// spawns draw the same way point, template and paint exactly when both draw the same way.
    /// </summary>
    private SceneObject NextSpawn(bool seeded = true)
    {
        for (int f = 0; f < 600; f++)
        {
            if (seeded) GameRandom.Seed(Seed);
            Runtime.RunFrames(1);
            if (_spawner._spawnedVehicles.Count > 0) return _spawner._spawnedVehicles[0];
        }
        throw new InvalidOperationException("no car was spawned");
    }

    /// <summary>The car leaves the traffic the way cars do, left far behind, and the player is back where the first car was seen from.</summary>
    private void LeaveBehind(SceneObject car)
    {
        car.Transform.Position = new Vector3(0f, 0f, 400f);
        for (int f = 0; f < 120 && _spawner._spawnedVehicles.Contains(car); f++) Runtime.RunFrames(1);
        Assert.DoesNotContain(car, _spawner._spawnedVehicles);
        _player.Transform.Position = Vector3.Zero;
        _player.Transform.Rotation = Quaternion.Identity;
        _player.rb!.Velocity = Vector3.Zero;
    }

    /// <summary>What can be seen of a car: where and how it moves, its parts, health, effects, paint, sound, brain and boarding.</summary>
    private static SortedDictionary<string, double> Observe(SceneObject car)
    {
        var s = new SortedDictionary<string, double>(StringComparer.Ordinal);
        void V(string k, Vector3 v) { s[k + ".x"] = v.X; s[k + ".y"] = v.Y; s[k + ".z"] = v.Z; }
        void B(string k, bool b) => s[k] = b ? 1 : 0;
        void C(string k, Color c) { s[k + ".r"] = c.R; s[k + ".g"] = c.G; s[k + ".b"] = c.B; }
        var t = car.Transform;
        V("position", t.Position);
        V("forward", t.Forward);
        V("up", t.Up);
        var rb = car.GetComponent<Rigidbody>()!;
        V("velocity", rb.Velocity);
        V("spin", rb.AngularVelocity);
        V("centre of mass", rb.CenterOfMass);
        B("gravity", rb.UseGravity);
        s["detection"] = (int)rb.CollisionDetection;
        s["angular drag"] = rb.AngularDrag;
        var v = car.GetComponent<Vehicle>()!;
        B("driving component", v.Enabled);
        B("on", v.IsOn);
        B("overturned", v.IsOverturned);
        for (int i = 0; i < v.WheelColliders.Length; i++)
        {
            var w = v.WheelColliders[i];
            s[$"wheel {i} compression"] = w.Compression;
            s[$"wheel {i} rpm"] = w.Rpm / 100.0;
            s[$"wheel {i} steer"] = w.SteerAngle;
            s[$"wheel {i} motor"] = w.MotorTorque / 100.0;
            s[$"wheel {i} brake"] = w.BrakeTorque / 100.0;
            B($"wheel {i} grounded", w.IsGrounded);
        }
        if (v.SteeringWheel != null) V("steering wheel", MathUtil.ToEuler(v.SteeringWheel.Transform.LocalRotation));
        for (int i = 0; i < v.Wheels.Length; i++) V($"wheel {i} drawn at", v.Wheels[i].LocalPosition);
        s["parts"] = Parts(t);
        var hp = car.GetComponent<Damageable>()!;
        s["health"] = hp.health.GetVal();
        B("dead", hp.IsDead);
        B("hurtable", hp.isDamageable);
        s["reactions waiting"] = car.GetComponent<DamageableExtension>()!.damageEvent.Count;
        foreach (var e in car.GetComponentsInChildren<ParticleEffect>(includeInactive: true)) B("effect " + e.Name, e.SceneObject.ActiveInHierarchy);
        int entries = 0;
        foreach (var c in car.GetComponentsInChildren<Collider>())
            if (c.IsTrigger && c.SceneObject.CompareTag(VehicleBoarding.VehicleAreaTag)) entries++;
        s["entry volumes"] = entries;
        var changers = v._vehicleColorChanger!;
        for (int i = 0; i < changers.Length; i++)
        {
            C($"paint {i}", changers[i].GetColor());
            C($"drawn {i}", changers[i].baseRenderer!.GetSlotColor(0));
        }
        var engine = car.GetComponent<AudioEmitter>()!;
        B("engine on", engine.Enabled);
        B("engine playing", engine.IsPlaying);
        var obstacle = car.GetComponent<NavigationObstacle>()!;
        B("obstacle", obstacle.Enabled);
        var ai = car.GetComponentInChildren<VehicleMovementAI>(includeInactive: true)!;
        B("ai", ai.SceneObject.ActiveInHierarchy);
        B("driver aboard", !ai._isNpcRemoved);
        B("line complete", ai.LineComplete);
        B("obstructed", ai._obstructed);
        s["follows"] = ai.followPoint?.Transform.Position.Z ?? -1;
        var system = ai._aiVehicleSystem!;
        s["throttle"] = system._forward;
        s["steer"] = system._steer;
        B("brake", system._brake);
        var sensor = ai.GetComponent<RaySensor>()!;
        B("sensor self-driven", sensor.Enabled);
        B("sensor obstructed", sensor.IsObstructed);
        return s;
    }

    private static int Parts(Transform t)
    {
        int n = 0;
        foreach (var c in t.Children) n += 1 + Parts(c);
        return n;
    }

    private static void AssertLike(SortedDictionary<string, double> fresh, SortedDictionary<string, double> reused)
    {
        Assert.Equal(fresh.Keys, reused.Keys);
        var off = fresh.Where(kv => !(Math.Abs(kv.Value - reused[kv.Key]) <= 0.02))
            .Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key}: new {kv.Value:0.###}, reused {reused[kv.Key]:0.###}"))
            .ToList();
        Assert.True(off.Count == 0, "the reused car differs from a new one: " + string.Join("; ", off));
    }

    public enum Past { Burning, DrivenByThePlayer, CrashedOntoItsRoofAndShot }

    private void LiveThrough(SceneObject car, Past past)
    {
        switch (past)
        {
            case Past.Burning:
                car.GetComponent<Damageable>()!.ApplyDamage(new DamageInfo(80f));
                Runtime.Advance(1f);
                Assert.True(car.Transform.FindDeep("Fire")!.SceneObject.ActiveSelf);
                break;
            case Past.DrivenByThePlayer:
                // Into the car through its entry volume and the button, a drive, and out again (clear of the
                // spawn point, so the driver put out does not stand in the way of the next car).
                Runtime.Advance(2f);
                _player.Transform.Position = car.Transform.Position - car.Transform.Right * 2f;
                Press(Runtime, InputButton.EnterVehicleButton);
                Hold(Runtime, InputButton.JumpButton, true);
                Axis(Runtime, InputAxis.MoveHorizontal, 0.6f);
                Runtime.Advance(2f);
                Assert.True(car.GetComponent<Vehicle>()!.IsOn);
                Hold(Runtime, InputButton.JumpButton, false);
                Axis(Runtime, InputAxis.MoveHorizontal, null);
                Press(Runtime, InputButton.EnterVehicleButton);
                Runtime.Advance(0.5f);
                Assert.False(_player.IsDriving);
                break;
            case Past.CrashedOntoItsRoofAndShot:
                car.Transform.Rotation = MathUtil.Euler(0f, 40f, 180f);
                car.Transform.Position += new Vector3(0f, 1.5f, 0f);
                car.GetComponent<Rigidbody>()!.AngularVelocity = new Vector3(2f, 0f, 3f);
                var hole = new SceneObject("Bullet Hole");
                hole.Transform.SetParent(car.Transform.FindDeep("Body")!, false);
                Runtime.Advance(1f);
                break;
        }
    }

    [Theory]
    [InlineData(Past.Burning)]
    [InlineData(Past.DrivenByThePlayer)]
    [InlineData(Past.CrashedOntoItsRoofAndShot)]
    public void CarHandedOutAgain_WhateverHappenedToIt_IsTheCarItsTemplateMakes(Past past)
    {
        Road();
        // The first car comes with the spawner's start; the one compared with is made at a spawn tick, as the reused one is.
        SceneObject.Destroy(NextSpawn());
        while (_spawner._spawnedVehicles.Count > 0) Runtime.RunFrames(1);
        var car = NextSpawn();
        Runtime.RunFrames(20);
        var fresh = Observe(car);

        LiveThrough(car, past);
        LeaveBehind(car);
        Assert.True(car.GetComponent<PooledTrafficCar>()!.IsParked);
        Assert.Equal(1, _spawner.PooledCount);

        var again = NextSpawn();
        Assert.Same(car, again);
        Runtime.RunFrames(20);
        AssertLike(fresh, Observe(again));
        Assert.Equal(0, Runtime.ExceptionCount);
    }

    [Fact]
    public void CarHandedOutAgain_CanBeTakenByThePlayerAndDrivenAsANewOne()
    {
        Road();
        var car = NextSpawn();
        LiveThrough(car, Past.DrivenByThePlayer);
        LeaveBehind(car);
        var again = NextSpawn();
        Assert.Same(car, again);
        Runtime.Advance(1f);
        // Its driver took it off again, and the player gets in through the entry volume as into any car.
        Assert.True(car.Transform.Position.Z > 82f, $"the car stands at {car.Transform.Position.Z:0.0}");
        int putOut = DriverHandOver.DriversPutOut;
        LiveThrough(car, Past.DrivenByThePlayer);
        Assert.Equal(putOut + 1, DriverHandOver.DriversPutOut);
        Assert.True(car.GetComponent<Vehicle>()!.rb!.Speed > 1f);
        Assert.Equal(0, Runtime.ExceptionCount);
    }

    [Fact]
    public void WreckedCar_IsNotHandedOutAgain_TheNextSpawnIsANewCar()
    {
        Road();
        var car = NextSpawn();
        // Clear of the spawn point: the bonnet thrown off would stand in the way of the next car.
        Runtime.Advance(2f);
        car.GetComponent<Damageable>()!.ApplyDamage(new DamageInfo(1000f));
        Runtime.RunFrames(2);
        Assert.True(car.GetComponent<VehicleWreck>()!.IsWrecked);
        LeaveBehind(car);
        Runtime.RunFrames(1);
        Assert.False(EngineObject.IsAlive(car));
        Assert.Equal(0, _spawner.PooledCount);
        var next = NextSpawn();
        Assert.NotSame(car, next);
        Assert.True(next.GetComponent<Damageable>()!.health.GetVal() > 99f);
    }

    [Fact]
    public void CarThePlayerDrives_IsNeverTakenAway_NorPooled()
    {
        Road();
        var car = NextSpawn();
        _player.Transform.Position = car.Transform.Position - car.Transform.Right * 2f;
        Press(Runtime, InputButton.EnterVehicleButton);
        Runtime.Advance(0.5f);
        Assert.True(_player.IsDriving);
        // Every rule for taking cars away would take this one: beyond the removal radius, and at the end of its line.
        _spawner.destroyRadius = 0f;
        Runtime.Advance(2f);
        Assert.Contains(car, _spawner._spawnedVehicles);
        Assert.False(car.GetComponent<PooledTrafficCar>()!.IsParked);
        Assert.Equal(0, _spawner.PooledCount);
        Assert.True(_player.IsDriving);
    }

    [Fact]
    public void CarParkedFromBesideThePlayer_LeavesNoSeatOnOffer()
    {
        Road();
        var car = NextSpawn();
        // No car after it: the parked one stays parked.
        _spawner.spawnLimit = 0;
        var eye = new SceneObject("Main Camera", new Vector3(0f, 2f, 0f), Quaternion.Identity).AddComponent<Camera>();
        Runtime.Advance(1f);
        // Stopped at the end of its line in the camera's sight, with the player walking up into its entry volume.
        var ai = car.GetComponentInChildren<VehicleMovementAI>()!;
        ai.followPoint!.nextWaypoints = [];
        ai.OnWaypointDetected(ai.followPoint.Transform);
        Runtime.Advance(1f);
        _player.Transform.Position = car.Transform.Position - car.Transform.Right * 2f;
        Runtime.Advance(0.5f);
        Assert.Contains(car, _spawner._spawnedVehicles);
        Assert.Same(car.GetComponent<Vehicle>(), _player.VehicleInArea);
        // The camera looks away: the car goes while the player still stands by it.
        eye.Transform.Rotation = MathUtil.Euler(0f, 180f, 0f);
        for (int f = 0; f < 60 && _spawner._spawnedVehicles.Contains(car); f++) Runtime.RunFrames(1);
        Assert.True(car.GetComponent<PooledTrafficCar>()!.IsParked);
        Assert.Null(_player.VehicleInArea);
        Press(Runtime, InputButton.EnterVehicleButton);
        Assert.False(_player.IsDriving);
        Runtime.Advance(0.5f);
        Assert.Null(_player.VehicleInArea);
    }

    [Fact]
    public void PoliceCars_AreNotPooled()
    {
        Road();
        _spawner.policeVehicle = TrafficTemplates.Police;
        NextSpawn();
        _spawner.SpawnPolice();
        var police = _spawner._spawnedPoliceVehicles[0];
        police.Transform.Position = new Vector3(0f, 0f, 400f);
        Runtime.Advance(0.5f);
        Runtime.RunFrames(1);
        Assert.False(EngineObject.IsAlive(police));
        Assert.Equal(0, _spawner.PooledCount);
    }

    [Fact]
    public void ReusedCar_DrawsItsPaintWhereANewCarWould_SoTheRunsDrawsStayTheSame()
    {
        // Two cars of the same template: one new, one handed out again, after the same seed. The paint and
        // every draw after it must match (a reused car that skipped its draw would shift them all).
        Road();
        var first = NextSpawn();
        var paintNew = first.GetComponent<Vehicle>()!._vehicleColorChanger![0].GetColor();
        int after = GameRandom.Range(0, 1_000_000);
        first.GetComponent<Vehicle>()!._vehicleColorChanger![0].UpdateColor(new Color(0.5f, 0.5f, 0.5f));
        LeaveBehind(first);
        var again = NextSpawn();
        Assert.Same(first, again);
        Assert.Equal(paintNew, again.GetComponent<Vehicle>()!._vehicleColorChanger![0].GetColor());
        Assert.Equal(after, GameRandom.Range(0, 1_000_000));
    }

    [Fact]
    public void DespawnAndRespawnCycles_AllocateNothing()
    {
        Road();
        var car = NextSpawn();
        int cycles = 0, handedOutAgain = 0;
        // Frames only, no assertions inside: the cycle is the spawner's own removal and spawn ticks.
        void Cycle()
        {
            car.Transform.Position = new Vector3(0f, 0f, 400f);
            for (int f = 0; f < 120 && _spawner._spawnedVehicles.Count > 0; f++) Runtime.RunFrames(1);
            for (int f = 0; f < 120 && _spawner._spawnedVehicles.Count == 0; f++) Runtime.RunFrames(1);
            cycles++;
            if (_spawner._spawnedVehicles.Count == 1 && ReferenceEquals(_spawner._spawnedVehicles[0], car)) handedOutAgain++;
        }
        for (int i = 0; i < 3; i++) Cycle();
        Assert.Equal(0, Allocations.SteadyState(Cycle));
        Assert.Equal(cycles, handedOutAgain);
    }
}
