/*
 * Checks that query-only triangle meshes answer rays and overlaps just as ordinary solid meshes
 * do. One test builds the same seeded field of tilted boxes twice, first solid and then
 * query-only, casts the same seeded rays through both and compares the hits one by one, before and
 * after the meshes move. The other uses a single mesh above a ground box to check layer masks and
 * which hit is nearest. Objects are stepped for one frame after being created, moved or destroyed,
 * so that the queries work on the settled scene.
 */
using System.Numerics;

namespace CitySandbox.Platform.Tests.PhysicsLayer;

/// <summary>Query-only meshes (the exact shells that follow cars) under rays and overlaps, many at once.</summary>
public sealed class QueryMeshTests : PhysicsTestBase
{
    /// <summary>
    /// Both kinds of object that Shells creates are covered, so walls can hide shells and the
    /// nearest hit has to be chosen between a mesh and a box.
    /// </summary>
    private const int ShellMask = (1 << Layers.VehicleMeshCollider) | (1 << Layers.Walls);

    /// <summary>A closed box of twelve outward-facing triangles, half size <paramref name="h"/>.</summary>
    private static (Vector3[] verts, int[] tris) BoxMesh(Vector3 h)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        // In each entry u cross v equals n, for example Y cross Z = X. That keeps the winding of
        // the corners below facing outward; swapping u and v in an entry would turn that face
        // inward.
        foreach (var (n, u, v) in faces)
        {
            int b = verts.Count;
            // Maps the corner flags 0 and 1 to -1 and +1, walks round the face and scales by the
            // half size per axis. For n = X, the flags (1, 0) give (1, 1, -1) * h.
            foreach (var (i, j) in new[] { (0, 0), (1, 0), (1, 1), (0, 1) })
                verts.Add((n + u * (2 * i - 1) + v * (2 * j - 1)) * h);
            // Splits the face into two triangles along the diagonal from its first to its third
            // corner. Vertices are not shared between faces, so the box has 24 vertices and 36
            // indices.
            tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        return (verts.ToArray(), tris.ToArray());
    }

    /// <summary>
    /// The same seed and count give the same poses whatever queryOnly is, because the flag draws no
    /// random numbers. The comparison of the two kinds rests on this, so any new random draw must
    /// happen for both. The list holds the shells first and then six walls, which are plain boxes
    /// in either case.
    /// </summary>
    private static List<SceneObject> Shells(bool queryOnly, int count, int seed)
    {
        var rng = new Random(seed);
        var (verts, tris) = BoxMesh(new Vector3(0.93f, 0.71f, 2.27f));
        var all = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject($"Shell {i}") { Layer = Layers.VehicleMeshCollider };
            // The centres lie between 0.8 and 1.8 high in a square of 90 by 90, with up to 20
            // degrees of pitch and any yaw, so the meshes are tested turned and not just aligned
            // to the axes.
            o.Transform.SetPositionAndRotation(
                new Vector3((float)rng.NextDouble() * 90f - 45f, 0.8f + (float)rng.NextDouble(), (float)rng.NextDouble() * 90f - 45f),
                MathUtil.Euler((float)rng.NextDouble() * 20f, (float)rng.NextDouble() * 360f, 0f));
            var m = o.AddComponent<MeshCollider>();
            m.QueryOnly = queryOnly;
            m.SetMesh(verts, tris);
            all.Add(o);
        }
        for (int i = 0; i < 6; i++) all.Add(StaticBox($"Wall {i}", new Vector3(i * 13.7f - 35f, 2f, 7.3f * i - 20f), new Vector3(6, 4, 0.5f), layer: Layers.Walls));
        return all;
    }

    /// <summary>
    /// Produces 600 repeatable rays, a third of each kind. The directions are deliberately not all
    /// of unit length, and the origins reach 55 from the centre, beyond the shells' 45, so some
    /// rays start outside the field.
    /// </summary>
    private static List<(Vector3 o, Vector3 d, float max)> Rays(int seed)
    {
        var rng = new Random(seed);
        var rays = new List<(Vector3, Vector3, float)>();
        for (int i = 0; i < 600; i++)
        {
            var o = new Vector3((float)rng.NextDouble() * 110f - 55f, (float)rng.NextDouble() * 4f + 0.3f, (float)rng.NextDouble() * 110f - 55f);
            Vector3 d;
            float max;
            switch (i % 3)
            {
                case 0: // wheel and ground probes: straight down, short
                    // Raises the start to between 2.3 and 6.3 so that most probes begin above the
                    // shells and point down at them.
                    o.Y += 2f;
                    d = new Vector3(0.0003f, -1f, -0.0002f);
                    max = 4f;
                    break;
                case 1: // sight lines: across the ground, long
                    float a = (float)rng.NextDouble() * MathF.PI * 2f;
                    d = new Vector3(MathF.Sin(a), ((float)rng.NextDouble() - 0.5f) * 0.05f, MathF.Cos(a));
                    // Here i is 1, 4, 7 and so on, so its parity alternates: ray 1 gets 120 and
                    // ray 4 gets a million, which tests very long rays as well.
                    max = i % 2 == 0 ? 1e6f : 120f;
                    break;
                default: // anything
                    d = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f);
                    max = 30f;
                    break;
            }
            rays.Add((o, d, max));
        }
        return rays;
    }

    /// <summary>
    /// Records one entry per ray, in order, with a fixed "miss" entry for no hit. The index
    /// therefore still identifies the ray, and a hit in one run against a miss in the other shows
    /// up as a different name.
    /// </summary>
    private static List<(string name, float distance, Vector3 normal)> Cast(List<(Vector3 o, Vector3 d, float max)> rays)
    {
        var seen = new List<(string, float, Vector3)>();
        foreach (var (o, d, max) in rays)
            seen.Add(WorldPhysics.Raycast(o, d, out var hit, max, ShellMask) ? (hit.Collider.SceneObject.Name, hit.Distance, hit.Normal) : ("miss", 0f, Vector3.Zero));
        return seen;
    }

    private static void SameHits(List<(string name, float distance, Vector3 normal)> expected, List<(string name, float distance, Vector3 normal)> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            var (e, a) = (expected[i], actual[i]);
            // The name must match exactly, while distance and normal get a small tolerance because
            // the two kinds of mesh need not round their results alike.
            Assert.True(e.name == a.name && MathF.Abs(e.distance - a.distance) < 2e-3f && Vector3.Distance(e.normal, a.normal) < 1e-2f,
                $"ray {i}: expected {e}, got {a}");
        }
    }

    [Fact]
    public void Raycast_ManyQueryMeshes_SameHitsAsTheSameMeshesFiledAsSolidTriangles()
    {
        // The library's own tree of solid triangles is the reference for what each ray must hit.
        var rays = Rays(11);
        var solid = Shells(queryOnly: false, count: 60, seed: 5);
        Runtime.RunFrames(1);
        var expected = Cast(rays);
        // The solid set must be gone before its query-only twin is built, since both occupy the
        // same places under the same names and a leftover would hide a missing hit.
        foreach (var o in solid) SceneObject.Destroy(o);
        Runtime.RunFrames(1);
        var shells = Shells(queryOnly: true, count: 60, seed: 5);
        Runtime.RunFrames(1);
        // Guards against an empty comparison: if almost every ray missed, two lists of misses
        // would agree and prove nothing.
        Assert.True(expected.Count(h => h.name.StartsWith("Shell")) > 60, "the fixture puts shells in the way of many rays");
        SameHits(expected, Cast(rays));

        // Moved between steps, then stepped: the rays follow the meshes to where they are now.
        foreach (var o in shells.Where(o => o.Layer == Layers.VehicleMeshCollider)) o.Transform.Position += new Vector3(3.1f, 0f, -1.7f);
        Runtime.RunFrames(1);
        var moved = Cast(rays);
        foreach (var o in shells) SceneObject.Destroy(o);
        Runtime.RunFrames(1);
        var solidMoved = Shells(queryOnly: false, count: 60, seed: 5);
        // The reference gets the same shift, again for shells alone. Its walls stay where the
        // query-only run had them, so both runs describe the same scene.
        foreach (var o in solidMoved.Where(o => o.Layer == Layers.VehicleMeshCollider)) o.Transform.Position += new Vector3(3.1f, 0f, -1.7f);
        Runtime.RunFrames(1);
        SameHits(Cast(rays), moved);
    }

    /// <summary>
    /// The shell spans heights 0.5 to 1.5 and the ground's top is at 0. From height 6 the ray meets
    /// the shell after 4.5 and the ground after 6.
    /// </summary>
    [Fact]
    public void Queries_MaskWithoutTheMeshLayer_NeverSeeTheMesh_WithItTheNearestWins()
    {
        var (verts, tris) = BoxMesh(new Vector3(1f, 0.5f, 2f));
        var shell = new SceneObject("Shell") { Layer = Layers.VehicleMeshCollider };
        shell.Transform.Position = new Vector3(0.3f, 1f, 0.2f);
        var mesh = shell.AddComponent<MeshCollider>();
        mesh.QueryOnly = true;
        mesh.SetMesh(verts, tris);
        var ground = Ground(layer: Layers.Terrain);
        Runtime.RunFrames(1);
        var from = new Vector3(0.31f, 6f, 0.23f);
        Assert.True(WorldPhysics.Raycast(from, -Vector3.UnitY, out var near, 10f, (1 << Layers.VehicleMeshCollider) | (1 << Layers.Terrain)));
        Assert.Same(mesh, near.Collider);
        Assert.Equal(4.5f, near.Distance, 3);
        Assert.True(WorldPhysics.Raycast(from, -Vector3.UnitY, out var past, 10f, 1 << Layers.Terrain), "a wheel's mask looks through it");
        Assert.Same(ground.GetComponent<BoxCollider>(), past.Collider);
        // With both layers masked out nothing is left to hit.
        Assert.False(WorldPhysics.Raycast(from, -Vector3.UnitY, 5.5f, ~(1 << Layers.VehicleMeshCollider) & ~(1 << Layers.Terrain)));

        var found = new Collider[4];
        // Only the first n slots are results of the call, so Take cuts off whatever an earlier
        // query left in the shared buffer.
        Assert.DoesNotContain(mesh, found.Take(WorldPhysics.OverlapSphere(shell.Transform.Position, 0.5f, found, ~(1 << Layers.VehicleMeshCollider))));
        Assert.Contains(mesh, found.Take(WorldPhysics.OverlapSphere(shell.Transform.Position, 0.5f, found, 1 << Layers.VehicleMeshCollider)));

        // Moved onto another layer, it answers to that layer's bit.
        shell.Layer = Layers.Props;
        Runtime.RunFrames(1);
        // A length of 5.5 reaches the shell at 4.5 but not the ground at 6, so the layer bit alone
        // decides these two results.
        Assert.False(WorldPhysics.Raycast(from, -Vector3.UnitY, out var gone, 5.5f, 1 << Layers.VehicleMeshCollider), gone.Collider?.Name);
        Assert.True(WorldPhysics.Raycast(from, -Vector3.UnitY, out var props, 5.5f, 1 << Layers.Props));
        Assert.Same(mesh, props.Collider);
    }
}
