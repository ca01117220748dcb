using System.Numerics;
using CitySandbox.Platform.Physics;
using CitySandbox.Platform.Sensors;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace CitySandbox.Platform.Tests.PhysicsLayer;

/// <summary>
/// Queries whose layers miss the fixed city are answered from the grid of moving bodies: the answers must be
/// the library tree's answers, follow bodies as they move, join and leave, and never walk the fixed city.
/// </summary>
public sealed class MoverQueryTests : PhysicsTestBase
{
    private static readonly int Traffic = LayerMask.Of(Layers.Vehicle, Layers.Npc, Layers.Props).Value;

    private static PhysicsWorld World => PhysicsWorld.Current!;

    /// <summary>A block of fixed buildings (well over the few a thin layer may hold) round a crowd of moving bodies.</summary>
    private static List<Rigidbody> City(int seed)
    {
        var rng = new Random(seed);
        Ground(size: 200f);
        for (int x = 0; x < 12; x++)
            for (int z = 0; z < 12; z++)
                StaticBox($"Building {x},{z}", new Vector3(x * 12 - 66, 4, z * 12 - 66), new Vector3(6, 8, 6), x % 3 == 0 ? Layers.Walls : Layers.Default);
        // A lone fixed prop: its layer holds too few fixed shapes to be part of the city.
        StaticBox("Bollard", new Vector3(3, 0.5f, 3), new Vector3(0.4f, 1, 0.4f), Layers.Props);
        var movers = new List<Rigidbody>();
        for (int i = 0; i < 120; i++)
        {
            var p = new Vector3(rng.NextSingle() * 120 - 60, 0.6f + rng.NextSingle() * 2, rng.NextSingle() * 120 - 60);
            int layer = i % 3 == 0 ? Layers.Npc : Layers.Vehicle;
            var rb = i % 2 == 0
                ? DynamicBox($"Car {i}", p, 100f, new Vector3(1.8f, 1.2f, 4f), layer)
                : DynamicSphere($"Walker {i}", p, 0.4f, layer);
            rb.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6f, 0, 0);
            if (i % 5 == 0) rb.IsKinematic = true;
            movers.Add(rb);
        }
        return movers;
    }

    private static bool InMask(IDynamicTreeProxy p, int mask) => p is IOwnedShape s && ((mask >> s.Owner.layer) & 1) != 0;

    [Fact]
    public void MoversOnlyQueries_AnswerAsTheLibraryTreeDoes_WhileTheCrowdMoves()
    {
        var movers = City(7);
        var rng = new Random(11);
        var results = new Collider[64];
        int rayHits = 0, sweepHits = 0, overlaps = 0;
        for (int frame = 0; frame < 6; frame++)
        {
            Runtime.RunFrames(5);
            // Some are pushed by game code between steps, some fall and tumble.
            foreach (var rb in movers.Where((_, i) => i % 7 == frame % 7)) rb.Velocity = new Vector3(rng.NextSingle() * 8 - 4, 0, rng.NextSingle() * 8 - 4);
            for (int q = 0; q < 60; q++)
            {
                var o = new Vector3(rng.NextSingle() * 130 - 65, 0.3f + rng.NextSingle() * 2, rng.NextSingle() * 130 - 65);
                var d = Vector3.Normalize(new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 0.2f - 0.1f, rng.NextSingle() * 2 - 1));
                float len = 5f + rng.NextSingle() * 40f;

                bool ours = WorldPhysics.Raycast(o, d, out var hit, len, Traffic, QueryTriggerInteraction.Ignore);
                bool tree = World.World.DynamicTree.RayCast(o.J(), d.J(), len, p => InMask(p, Traffic), r => r.Lambda > 0f, out var proxy, out _, out var lambda);
                Assert.Equal(tree, ours);
                if (ours)
                {
                    rayHits++;
                    Assert.Same(((IOwnedShape)proxy!).Owner, hit.Collider);
                    Assert.Equal(lambda, hit.Distance, 4);
                }

                float r = 0.2f + rng.NextSingle();
                ours = WorldPhysics.SphereCast(o, r, d, out hit, len, Traffic, QueryTriggerInteraction.Ignore);
                tree = World.World.DynamicTree.SweepCastSphere(r, o.J(), d.J(), len, p => InMask(p, Traffic), s => s.Lambda > 0f, out proxy, out _, out _, out _, out lambda);
                Assert.Equal(tree, ours);
                if (ours)
                {
                    sweepHits++;
                    Assert.Same(((IOwnedShape)proxy!).Owner, hit.Collider);
                    Assert.Equal(lambda, hit.Distance, 4);
                }

                float range = 2f + rng.NextSingle() * 10f;
                int n = WorldPhysics.OverlapSphere(o, range, results, Traffic, QueryTriggerInteraction.Ignore);
                var expected = new HashSet<Collider>();
                var found = new List<IDynamicTreeProxy>();
                var sink = new ProxySink(found);
                World.World.DynamicTree.Query(ref sink, new Jitter2.LinearMath.JBoundingBox((o - new Vector3(range)).J(), (o + new Vector3(range)).J()));
                var sphere = new SphereShape(range);
                foreach (var p in found)
                {
                    if (!InMask(p, Traffic) || p is not RigidBodyShape { RigidBody: { } body } shape) continue;
                    var id = Jitter2.LinearMath.JQuaternion.Identity;
                    var c = o.J();
                    var bo = body.Orientation;
                    var bp = body.Position;
                    if (NarrowPhase.Overlap(sphere, shape, id, bo, c, bp)) expected.Add(((IOwnedShape)p).Owner);
                }
                Assert.Equal(expected, results.Take(n).ToHashSet());
                overlaps += n;
                Array.Clear(results);
            }
        }
        // The queries did meet things (the comparison is not of empty answers), and none walked the fixed city.
        Assert.True(rayHits > 20 && sweepHits > 40 && overlaps > 100, $"{rayHits} ray hits, {sweepHits} sweep hits, {overlaps} overlaps");
    }

    [Fact]
    public void MoversOnlyQueries_NeverVisitTheFixedCity_OthersStillDo()
    {
        City(3);
        Runtime.RunFrames(2);
        var before = World.queryCounters;
        for (int i = 0; i < 50; i++)
            WorldPhysics.SphereCast(new Vector3(-60 + i * 2.4f, 1, -60), 0.5f, Vector3.UnitZ, out _, 120f, Traffic, QueryTriggerInteraction.Ignore);
        var after = World.queryCounters;
        Assert.Equal(50, after.Sweeps - before.Sweeps);
        Assert.Equal(50, after.MoverQueries - before.MoverQueries);
        Assert.Equal(before.TreeLeaves, after.TreeLeaves);
        Assert.True(after.MoverGridBuilds - before.MoverGridBuilds <= 1, "one grid for the whole frame");

        // A mask that takes in a layer of the city walks the tree.
        WorldPhysics.SphereCast(new Vector3(-54, 1, -80), 0.5f, Vector3.UnitZ, out var wall, 120f, Traffic | (1 << Layers.Default), QueryTriggerInteraction.Ignore);
        Assert.Equal("Building 1,0", wall.SceneObject!.Name);
        Assert.True(World.queryCounters.TreeLeaves > after.TreeLeaves);
        Assert.Equal(after.MoverQueries, World.queryCounters.MoverQueries);
    }

    [Fact]
    public void MoversOnlyQueries_FollowBodiesThatMoveJoinAndLeave()
    {
        City(5);
        var car = DynamicBox("Lone Car", new Vector3(0, 30, 90), 100f, new Vector3(2, 1, 4), Layers.Vehicle);
        car.UseGravity = false;
        Runtime.RunFrames(2);
        var down = -Vector3.UnitY;
        Assert.True(WorldPhysics.SphereCast(new Vector3(0, 40, 90), 0.3f, down, out var hit, 20f, Traffic, QueryTriggerInteraction.Ignore));
        Assert.Same(car, hit.Rigidbody);

        // Teleported by game code: found where it went once the step has placed it, no longer where it was.
        car.Transform.Position = new Vector3(20, 30, 90);
        Runtime.RunFrames(1);
        Assert.False(WorldPhysics.SphereCast(new Vector3(0, 40, 90), 0.3f, down, out _, 20f, Traffic, QueryTriggerInteraction.Ignore));
        Assert.True(WorldPhysics.Raycast(new Vector3(20, 40, 90), down, out hit, 20f, Traffic, QueryTriggerInteraction.Ignore));
        Assert.Same(car, hit.Rigidbody);

        // Moving under its own speed: the step carries it, and the grid with it.
        car.Velocity = new Vector3(0, 0, -50);
        Runtime.RunFrames(10);
        var at = car.Transform.Position;
        Assert.True(at.Z < 85f);
        Assert.True(WorldPhysics.Raycast(at + new Vector3(0, 10, 0), down, out hit, 20f, Traffic, QueryTriggerInteraction.Ignore));
        Assert.Same(car, hit.Rigidbody);

        // A body that joins between two queries of one frame is found by the second.
        var late = DynamicSphere("Late", new Vector3(-20, 30, 90), 1f, Layers.Npc);
        late.UseGravity = false;
        Assert.True(WorldPhysics.Raycast(new Vector3(-20, 40, 90), down, out hit, 20f, Traffic, QueryTriggerInteraction.Ignore));
        Assert.Same(late, hit.Rigidbody);

        // Destroyed, it is gone from the answers at once.
        SceneObject.Destroy(late.SceneObject);
        Runtime.RunFrames(1);
        Assert.False(WorldPhysics.Raycast(new Vector3(-20, 40, 90), down, out _, 20f, Traffic, QueryTriggerInteraction.Ignore));
        Assert.Equal(0, WorldPhysics.OverlapSphere(new Vector3(-20, 30, 90), 2f, new Collider[4], Traffic, QueryTriggerInteraction.Ignore));
    }

    [Fact]
    public void LoneFixedColliderOnATrafficLayer_IsStillFound()
    {
        City(9);
        Runtime.RunFrames(1);
        // The bollard is fixed, on a layer the traffic looks at.
        Assert.True(WorldPhysics.SphereCast(new Vector3(3, 0.5f, -5), 0.2f, Vector3.UnitZ, out var hit, 20f, 1 << Layers.Props, QueryTriggerInteraction.Ignore));
        Assert.Equal("Bollard", hit.SceneObject!.Name);
        Assert.Equal(7.6f, hit.Distance, 2);
        var before = World.queryCounters.TreeLeaves;
        Assert.Equal(1, WorldPhysics.OverlapSphere(new Vector3(3, 0.5f, 3), 0.5f, new Collider[4], 1 << Layers.Props, QueryTriggerInteraction.Ignore));
        Assert.Equal(before, World.queryCounters.TreeLeaves);

        // Moved by game code (it has no body of its own): found at its new place.
        SceneObject.Find("Bollard")!.Transform.Position = new Vector3(-3, 0.5f, 3);
        Runtime.RunFrames(1);
        Assert.False(WorldPhysics.SphereCast(new Vector3(3, 0.5f, -5), 0.2f, Vector3.UnitZ, out _, 20f, 1 << Layers.Props, QueryTriggerInteraction.Ignore));
        Assert.True(WorldPhysics.SphereCast(new Vector3(-3, 0.5f, -5), 0.2f, Vector3.UnitZ, out hit, 20f, 1 << Layers.Props, QueryTriggerInteraction.Ignore));
        Assert.Equal("Bollard", hit.SceneObject!.Name);

        // Crowded with fixed shapes, the layer becomes part of the city: its queries walk the tree and still find them.
        for (int i = 0; i < 80; i++) StaticBox($"Kerb {i}", new Vector3(-80 + i * 2, 0.2f, 95), new Vector3(1, 0.4f, 1), Layers.Props);
        Runtime.RunFrames(1);
        before = World.queryCounters.TreeLeaves;
        Assert.True(WorldPhysics.SphereCast(new Vector3(-3, 0.5f, -5), 0.2f, Vector3.UnitZ, out hit, 20f, 1 << Layers.Props, QueryTriggerInteraction.Ignore));
        Assert.Equal("Bollard", hit.SceneObject!.Name);
        Assert.True(World.queryCounters.TreeLeaves > before);
    }

    [Fact]
    public void CarSensor_StartingInsideItsOwnHull_SeesTheCarAhead()
    {
        Ground();
        var car = DynamicBox("Car", new Vector3(0, 1, 0), 1000f, new Vector3(2, 1.2f, 4), Layers.Vehicle);
        var ahead = DynamicBox("Ahead", new Vector3(0, 1, 9), 1000f, new Vector3(2, 1.2f, 4), Layers.Vehicle);
        var sensorObject = new SceneObject("Sensor") { Layer = Layers.Vehicle };
        sensorObject.Transform.SetParent(car.Transform, false);
        var sensor = sensorObject.AddComponent<RaySensor>();
        // From inside the bonnet, forward.
        sensor.Origin = new Vector3(0, 0, 1.5f);
        sensor.Radius = 0.6f;
        sensor.Length = 10f;
        sensor.DetectsOnLayers = LayerMask.Of(Layers.Vehicle);
        Runtime.RunFrames(2);
        Assert.True(sensor.IsObstructed);
        Assert.Same(ahead, sensor.Hit.Rigidbody);

        ahead.Transform.Position = new Vector3(0, 1, 30);
        Runtime.RunFrames(2);
        Assert.False(sensor.IsObstructed);
    }
}
