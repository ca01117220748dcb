/*
 * Pins down what rays, sphere casts, line casts, overlaps and closest-point calls report. Each
 * test places a few colliders at simple coordinates, so the expected distance can be worked out by
 * hand, and then queries them. Many query without running a frame first, which requires new,
 * resized and destroyed colliders to count at once; others run a frame after moving an object.
 * Overlap calls write into an array owned by the test and return how many slots they filled, so
 * only that many entries may be read.
 */
using System.Numerics;

namespace CitySandbox.Platform.Tests.PhysicsLayer;

public sealed class QueryTests : PhysicsTestBase
{
    [Fact]
    public void Raycast_DownOntoTaggedGround_ReportsPointNormalDistanceColliderObjectAndTag()
    {
        var ground = Ground(layer: Layers.Terrain);
        // The ground's top is at height 0, so a ray from height 10 travels exactly 10. The later
        // call with length 9.5 stops half a unit above it.
        Assert.True(WorldPhysics.Raycast(new Vector3(1.3f, 10, 2.7f), -Vector3.UnitY, out var hit, 50f));
        Assert.Equal(10f, hit.Distance, 3);
        Assert.Equal(0f, hit.Point.Y, 3);
        Assert.Equal(1.3f, hit.Point.X, 3);
        Assert.True(hit.Normal.Y > 0.999f);
        Assert.Same(ground.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Same(ground, hit.SceneObject);
        Assert.Equal("ground", hit.Tag);
        Assert.False(WorldPhysics.Raycast(new Vector3(1.3f, 10, 2.7f), -Vector3.UnitY, 9.5f), "too short");
        // Inverting the bit selects every layer except the terrain, on which the only object sits.
        Assert.False(WorldPhysics.Raycast(new Vector3(1.3f, 10, 2.7f), -Vector3.UnitY, 50f, ~(1 << Layers.Terrain)), "masked out");
    }

    /// <summary>
    /// A compound body has two answers to what was hit: SceneObject and Rigidbody name the owner of
    /// the body, while Collider leads to the child that carries the shape. Game code that needs the
    /// exact part has to go through the collider.
    /// </summary>
    [Fact]
    public void Raycast_HitsBodyCollider_ReportsTheBodysObject()
    {
        var car = new SceneObject("Car");
        var shell = new SceneObject("Shell");
        shell.Transform.SetParent(car.Transform, false);
        shell.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
        var rb = car.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        Assert.True(WorldPhysics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(car, hit.SceneObject);
        Assert.Same(rb, hit.Rigidbody);
        Assert.Equal("Shell", hit.Collider.SceneObject.Name);
    }

    /// <summary>
    /// The hover box spans heights 2 to 4 and the ray starts at its centre, so it must pass out
    /// through the bottom without a hit. The ground at 0 is then 3 away.
    /// </summary>
    [Fact]
    public void Raycast_StartingInsideCollider_IgnoresItAndFindsTheNextOne()
    {
        var hover = StaticBox("Hover", new Vector3(0, 3, 0), new Vector3(2, 2, 2));
        Ground();
        Assert.True(WorldPhysics.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("Ground", hit.SceneObject!.Name);
        Assert.Equal(3f, hit.Distance, 3);
        Assert.NotSame(hover, hit.SceneObject);
    }

    [Theory]
    [InlineData(0f, 0f)]   // centre: the shared diagonal of the two triangles
    [InlineData(3f, 3f)]   // on the diagonal
    [InlineData(10f, -10f)] // a shared corner
    [InlineData(-4f, 4f)]
    public void Raycast_MeshSharedEdgesAndVertices_NeverSlipsThrough(float x, float z)
    {
        // The four vertices form a quad of 20 by 20, split along the line x = z. The points (0, 0)
        // and (3, 3) lie on that shared edge, (10, -10) is a corner, and (-4, 4) lies inside one
        // triangle. A strict inside test in both triangles would let the edge rays fall between
        // them.
        var o = new SceneObject("Mesh Ground");
        var mesh = o.AddComponent<MeshCollider>();
        // Two quads of two triangles each, front faces up.
        mesh.SetMesh(
            [new(-10, 0, -10), new(10, 0, -10), new(10, 0, 10), new(-10, 0, 10)],
            [0, 2, 1, 0, 3, 2]);
        Assert.True(WorldPhysics.Raycast(new Vector3(x, 5, z), -Vector3.UnitY, out var hit, 10f), $"ray at {x},{z}");
        Assert.Equal(5f, hit.Distance, 3);
        Assert.True(hit.Normal.Y > 0.99f);
        // One-sided: from below the ground is not hit.
        Assert.False(WorldPhysics.Raycast(new Vector3(x + 0.1f, -5, z + 0.2f), Vector3.UnitY, 10f));
    }

    /// <summary>
    /// The reported distance is how far the centre travels, not how far the surface point is: from
    /// height 5 with radius 0.5 contact comes after 4.5. A cast of length 4 therefore stops short.
    /// </summary>
    [Fact]
    public void SphereCast_OntoGround_SurfaceNormalPointsBackAndDistanceIsCentreTravel()
    {
        Ground();
        Assert.True(WorldPhysics.SphereCast(new Vector3(2, 5, 2), 0.5f, -Vector3.UnitY, out var hit, 20f));
        Assert.Equal(4.5f, hit.Distance, 2);
        Assert.True(hit.Normal.Y > 0.99f, $"normal {hit.Normal}");
        Assert.Equal(0f, hit.Point.Y, 2);
        Assert.False(WorldPhysics.SphereCast(new Vector3(2, 5, 2), 0.5f, -Vector3.UnitY, out _, 4f));
    }

    /// <summary>
    /// The sphere of radius 0.4 starts wholly inside the post, which reaches 0.5 from the origin.
    /// The post must be skipped, or a cast that begins in contact could never report what lies
    /// ahead.
    /// </summary>
    [Fact]
    public void SphereCast_StartingOverlapping_IgnoresThatCollider()
    {
        StaticBox("Post", new Vector3(0, 0, 0), new Vector3(1, 1, 1));
        StaticBox("Wall", new Vector3(0, 0, 10), new Vector3(4, 4, 1));
        Assert.True(WorldPhysics.SphereCast(Vector3.Zero, 0.4f, Vector3.UnitZ, out var hit, 20f));
        Assert.Equal("Wall", hit.SceneObject!.Name);
    }

    /// <summary>
    /// The wall is 0.5 thick around z = 5, so its near face is at 4.75. The second segment ends at
    /// 4 and must miss, which shows that the end point limits the cast and is not just a direction.
    /// </summary>
    [Fact]
    public void Linecast_BetweenTwoPoints_HitsOnlyWhatIsBetween()
    {
        StaticBox("Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 0.5f));
        Assert.True(WorldPhysics.Linecast(Vector3.Zero, new Vector3(0, 0, 10), out var hit));
        Assert.Equal(4.75f, hit.Distance, 3);
        Assert.True(hit.Normal.Z < -0.99f);
        Assert.False(WorldPhysics.Linecast(Vector3.Zero, new Vector3(0, 0, 4)));
    }

    /// <summary>
    /// OverlapBox takes half extents, whereas StaticBox takes full sizes: a reach of 4 along x
    /// covers the box at 3. The diagonal box is about 3.54 from the origin, so the turned box
    /// reaches it, and the half width of 0.2 keeps the other box out each time.
    /// </summary>
    [Fact]
    public void OverlapBox_Oriented_FindsOnlyWhatTheTurnedBoxCovers()
    {
        StaticBox("OnAxis", new Vector3(3, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
        StaticBox("OnDiagonal", new Vector3(2.5f, 0, 2.5f), new Vector3(0.5f, 0.5f, 0.5f));
        var results = new Collider[20];
        // A long thin box along x finds the first; turned 45° about y it reaches the diagonal one instead.
        int n = WorldPhysics.OverlapBox(Vector3.Zero, new Vector3(4, 0.5f, 0.2f), results, Quaternion.Identity);
        Assert.Equal(["OnAxis"], results.Take(n).Select(c => c.SceneObject.Name));
        n = WorldPhysics.OverlapBox(Vector3.Zero, new Vector3(4, 0.5f, 0.2f), results, MathUtil.Euler(0, -45, 0));
        Assert.Equal(["OnDiagonal"], results.Take(n).Select(c => c.SceneObject.Name));
    }

    /// <summary>
    /// All 25 boxes lie between x = -4 and 3.2, well inside the radius of 10, so the buffer of 20
    /// is what limits the count.
    /// </summary>
    [Fact]
    public void OverlapSphere_MoreCollidersThanSlots_FillsTheBufferAndStops()
    {
        for (int i = 0; i < 25; i++) StaticBox($"Box {i}", new Vector3(i * 0.3f - 4f, 0, 0), new Vector3(0.2f, 0.2f, 0.2f));
        var results = new Collider[20];
        Assert.Equal(20, WorldPhysics.OverlapSphere(Vector3.Zero, 10f, results));
        // Twenty distinct entries show that no collider was written twice to fill the buffer.
        Assert.Equal(20, results.Distinct().Count());
        // An empty result is told by the count alone; the array may still hold the colliders of
        // the previous call.
        Assert.Equal(0, WorldPhysics.OverlapSphere(new Vector3(0, 50, 0), 10f, results));
    }

    /// <summary>
    /// UseGlobal follows the global flag, while Ignore and Collide override it. The last two rows
    /// set the flag to the opposite of the argument, so a query that read only the flag would fail
    /// them.
    /// </summary>
    [Theory]
    [InlineData(true, QueryTriggerInteraction.UseGlobal, true)]
    [InlineData(false, QueryTriggerInteraction.UseGlobal, false)]
    [InlineData(true, QueryTriggerInteraction.Ignore, false)]
    [InlineData(false, QueryTriggerInteraction.Collide, true)]
    public void Queries_Triggers_FollowTheGlobalSettingUnlessTold(bool global, QueryTriggerInteraction q, bool hits)
    {
        WorldPhysics.QueriesHitTriggers = global;
        StaticBox("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var results = new Collider[20];
        Assert.Equal(hits ? 1 : 0, WorldPhysics.OverlapSphere(Vector3.Zero, 0.5f, results, WorldPhysics.AllLayers, q));
        Assert.Equal(hits, WorldPhysics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, WorldPhysics.DefaultRaycastLayers, q));
    }

    /// <summary>
    /// From outside, the point is clamped to the box surface: (5, 0.5, 0) on a box reaching 1 gives
    /// (1, 0.5, 0). A point already inside comes back unchanged, which the exact comparison checks.
    /// </summary>
    [Fact]
    public void ClosestPoint_OutsideAndInside()
    {
        var box = StaticBox("Box", Vector3.Zero, new Vector3(2, 2, 2)).GetComponent<BoxCollider>()!;
        var p = WorldPhysics.ClosestPoint(box, new Vector3(5, 0.5f, 0));
        Assert.Equal(1f, p.X, 2);
        Assert.Equal(0.5f, p.Y, 2);
        Assert.Equal(new Vector3(0.2f, 0.1f, 0), box.ClosestPoint(new Vector3(0.2f, 0.1f, 0)));
    }

    [Fact]
    public void Query_ColliderDestroyedThisFrame_IsNotReported()
    {
        var doomed = StaticBox("Doomed", Vector3.Zero, Vector3.One);
        StaticBox("Kept", new Vector3(0.5f, 0, 0), Vector3.One);
        var results = new Collider[20];
        results[5] = doomed.GetComponent<BoxCollider>()!; // a stale entry from an older query
        // No frame runs after this, so the query must leave out the collider as soon as its object
        // is marked for destruction.
        SceneObject.Destroy(doomed);
        int n = WorldPhysics.OverlapSphere(Vector3.Zero, 2f, results);
        Assert.Equal(["Kept"], results.Take(n).Select(c => c.SceneObject.Name));
        // The query filled one slot only, so slot 5 still holds the destroyed collider. Asking for
        // its closest point hands back the given point and logs a message instead of throwing.
        Assert.Equal(new Vector3(3, 0, 0), WorldPhysics.ClosestPoint(results[5], new Vector3(3, 0, 0)));
        Assert.True(LoggedPart("ClosestPoint: the collider is destroyed"));
    }

    /// <summary>
    /// At x = 1.5 the ray passes a box reaching 0.5 but hits one reaching 2. No frame runs between
    /// the change and the query, so the new size has to count at once.
    /// </summary>
    [Fact]
    public void Collider_SizeChangedAtRunTime_ShapeFollows()
    {
        var o = StaticBox("Post", Vector3.Zero, new Vector3(1, 1, 1));
        Runtime.RunFrames(1);
        Assert.False(WorldPhysics.Raycast(new Vector3(1.5f, 5, 0), -Vector3.UnitY));
        o.GetComponent<BoxCollider>()!.Size = new Vector3(4, 1, 1);
        Assert.True(WorldPhysics.Raycast(new Vector3(1.5f, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    /// <summary>
    /// The plate lies at height 1. The rock falls from 3 for a second, nearly 5 units, and must end
    /// below 0, while a ray from 5 still finds the plate after 4. The layer mask keeps the rock out
    /// of the ray's way.
    /// </summary>
    [Fact]
    public void MeshCollider_QueryOnlyOnMovingObject_HitByRaysButBodiesPassAndItFollows()
    {
        var shell = new SceneObject("[Mesh Collider Correct]") { Layer = Layers.VehicleMeshCollider };
        var mesh = shell.AddComponent<MeshCollider>();
        mesh.QueryOnly = true;
        mesh.SetMesh([new(-2, 1, -2), new(2, 1, -2), new(2, 1, 2), new(-2, 1, 2)], [0, 2, 1, 0, 3, 2]);
        var rock = DynamicBox("Rock", new Vector3(0.3f, 3, 0.2f));
        Runtime.Advance(1f);
        Assert.True(rock.Transform.Position.Y < 0f, "bodies fall through a query-only mesh");
        Assert.True(WorldPhysics.Raycast(new Vector3(0.3f, 5, 0.2f), -Vector3.UnitY, out var hit, 10f, 1 << Layers.VehicleMeshCollider));
        Assert.Equal(4f, hit.Distance, 3);
        shell.Transform.Position = new Vector3(10, 0, 0);
        Runtime.RunFrames(1);
        // The plate now covers x from 8 to 12, so the ray at 10.3 hits and the one at 0.3, over
        // its former place, finds nothing.
        Assert.True(WorldPhysics.Raycast(new Vector3(10.3f, 5, 0.2f), -Vector3.UnitY, 10f, 1 << Layers.VehicleMeshCollider));
        Assert.False(WorldPhysics.Raycast(new Vector3(0.3f, 5, 0.2f), -Vector3.UnitY, 10f, 1 << Layers.VehicleMeshCollider));
    }

    [Fact]
    public void MeshCollider_QueryOnly_RotatedWithItsObject_HitsOnlyItsTrianglesAndFrontFaces_AndNearestWins()
    {
        // A roof plate turned upside down with its object: rays from above now see its back face.
        var shell = new SceneObject("shell") { Layer = Layers.VehicleMeshCollider };
        var mesh = shell.AddComponent<MeshCollider>();
        mesh.QueryOnly = true;
        mesh.SetMesh([new(-2, 1, -2), new(2, 1, -2), new(2, 1, 2), new(-2, 1, 2)], [0, 2, 1, 0, 3, 2]);
        int mask = 1 << Layers.VehicleMeshCollider | 1 << Layers.Walls;
        Runtime.RunFrames(1);
        Assert.False(WorldPhysics.Raycast(new Vector3(3f, 5, 0), -Vector3.UnitY, 10f, mask), "beside the plate, inside no triangle");
        // Half a turn about z carries the plate from height 1 to -1 and makes its front face point
        // down. Rays from above now meet its back, and a ray from -5 hits after 4.
        shell.Transform.Rotation = MathUtil.Euler(0f, 0f, 180f);
        Runtime.RunFrames(1);
        Assert.False(WorldPhysics.Raycast(new Vector3(0.3f, 5, 0.2f), -Vector3.UnitY, 10f, mask), "back face from above");
        Assert.True(WorldPhysics.Raycast(new Vector3(0.3f, -5, 0.2f), Vector3.UnitY, out var fromBelow, 10f, mask));
        Assert.Equal(4f, fromBelow.Distance, 3);
        Assert.Same(mesh, fromBelow.Collider);
        Assert.True(Vector3.Dot(fromBelow.Normal, -Vector3.UnitY) > 0.99f);
        // A wall in front of the plate is nearer and wins.
        StaticBox("wall", new Vector3(0.3f, -3f, 0.2f), new Vector3(2, 0.2f, 2), layer: Layers.Walls);
        Runtime.RunFrames(1);
        Assert.True(WorldPhysics.Raycast(new Vector3(0.3f, -5, 0.2f), Vector3.UnitY, out var nearer, 10f, mask));
        // The wall's underside is at -3.1, 1.9 from the start, so it beats the plate at 4. This
        // compares a box with a query-only mesh in one ray.
        Assert.Equal("wall", nearer.Collider.Name);
        // Overlaps find it by its box; destroyed, it is gone from every query.
        var found = new Collider[4];
        Assert.Contains(mesh, found.Take(WorldPhysics.OverlapSphere(new Vector3(0, -1, 0), 0.5f, found, 1 << Layers.VehicleMeshCollider)));
        SceneObject.Destroy(shell);
        Runtime.RunFrames(1);
        Assert.Equal(0, WorldPhysics.OverlapSphere(new Vector3(0, -1, 0), 0.5f, found, 1 << Layers.VehicleMeshCollider));
        Assert.False(WorldPhysics.Raycast(new Vector3(0.3f, -5, 0.2f), Vector3.UnitY, 10f, 1 << Layers.VehicleMeshCollider));
    }

    /// <summary>
    /// Queries run many times per frame, so they must not feed the garbage collector. The result
    /// array is created outside Run, because allocating it inside would itself be counted.
    /// </summary>
    [Fact]
    public void Queries_NoAllocationInSteadyState()
    {
        Ground();
        for (int i = 0; i < 50; i++) StaticBox($"B{i}", new Vector3(i % 10 * 3, 1, i / 10 * 3), Vector3.One, layer: Layers.Walls);
        var results = new Collider[20];
        void Run()
        {
            for (int i = 0; i < 100; i++)
            {
                WorldPhysics.Raycast(new Vector3(i * 0.3f, 5, 1), -Vector3.UnitY, out _, 20f, 1 << Layers.Walls);
                WorldPhysics.SphereCast(new Vector3(i * 0.3f, 5, 1), 0.3f, -Vector3.UnitY, out _, 20f);
                WorldPhysics.OverlapSphere(new Vector3(i * 0.3f, 1, 1), 2f, results);
                WorldPhysics.OverlapBox(new Vector3(i * 0.3f, 1, 1), Vector3.One, results, MathUtil.Euler(0, 30, 0));
            }
        }
        // A first pass lets one-time work, such as compiling the methods, happen before
        // allocations are measured.
        Run();
        Assert.Equal(0, Allocations.SteadyState(Run));
    }
}
