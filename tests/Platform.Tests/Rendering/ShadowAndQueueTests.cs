/*
 * Checks what is drawn into the sun's shadow map, what gets a blob shadow instead, and how far
 * water cells lie from land. ShadowCascade.Around turns a camera position, a view direction and a
 * sun direction into one map, and RenderQueue.Gather uses that map with the view frustum to sort
 * renderers into Visible, Casters and Blobs. Gather refills these lists on each call, so the tests
 * read them before calling it again. The last test runs the whole sequence frame by frame and
 * demands that it allocates no memory once warmed up.
 */
using System.Numerics;
using CitySandbox.Platform.Effects;

namespace CitySandbox.Platform.Tests.Rendering;

public sealed class ShadowCascadeTests
{
    /// <summary>
    /// Points the way the light travels, so subtracting it from a point moves up toward the sun.
    /// </summary>
    private static readonly Vector3 Sun = RenderSettings.DefaultSunDirection;

    [Fact]
    public void Around_SmallMovesKeepTheMap_LargeMovesAndANewSunRedrawIt()
    {
        var a = ShadowCascade.Around(new Vector3(10f, 2f, 10f), Vector3.UnitZ, Sun);
        // A move of half a metre must give exactly the same key and matrix, so that a map already
        // drawn can be kept. A move of 50 m must not.
        var b = ShadowCascade.Around(new Vector3(10.5f, 2f, 10.3f), Vector3.UnitZ, Sun);
        Assert.Equal(a.Key, b.Key);
        Assert.Equal(a.ViewProjection, b.ViewProjection);
        var far = ShadowCascade.Around(new Vector3(60f, 2f, 10f), Vector3.UnitZ, Sun);
        Assert.NotEqual(a.Key, far.Key);
        var otherSun = ShadowCascade.Around(new Vector3(10f, 2f, 10f), Vector3.UnitZ, Vector3.Normalize(new Vector3(0.3f, -0.8f, 0.2f)));
        Assert.NotEqual(a.Key, otherSun.Key);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(250f, -90f)]
    [InlineData(-1234.5f, 777f)]
    public void Around_CoversTheGroundAroundAndAheadOfTheCamera(float x, float z)
    {
        var cam = new Vector3(x, 1.8f, z);
        var c = ShadowCascade.Around(cam, Vector3.UnitX, Sun);
        // With the camera looking along +X these are the ground below it, 40 m ahead, and 20 m
        // back and to the side. The limit of 0.9 keeps them a margin away from the map's edge at
        // 1.
        foreach (var p in new[] { cam with { Y = 0f }, cam + new Vector3(40f, -1.8f, 0f), cam + new Vector3(-20f, -1.8f, 20f) })
        {
            var clip = c.ToClip(p);
            Assert.InRange(clip.X, -0.9f, 0.9f);
            Assert.InRange(clip.Y, -0.9f, 0.9f);
            Assert.InRange(clip.Z, -1f, 1f);
        }
        // Far behind the camera is not covered.
        Assert.True(c.EdgeDistance(cam + new Vector3(-150f, -1.8f, 0f)) > 1f);
    }

    [Fact]
    public void ToClip_PointsAlongOneSunRay_ShareTheMapTexel_AndTheHigherIsNearerTheSun()
    {
        var c = ShadowCascade.Around(Vector3.Zero, Vector3.UnitZ, Sun);
        var ground = new Vector3(5f, 0f, 5f);
        // Moving along the sun ray changes depth alone. Equal X and Y put both points on one
        // texel, where the smaller Z wins and shadows the other.
        var roof = ground - Sun * 30f;
        var g = c.ToClip(ground);
        var r = c.ToClip(roof);
        Assert.Equal(g.X, r.X, 4);
        Assert.Equal(g.Y, r.Y, 4);
        Assert.True(r.Z < g.Z);
    }

    [Fact]
    public void Intersects_TakesCastersUpSunOfTheSquare_AndDropsBoxesOutside()
    {
        var c = ShadowCascade.Around(Vector3.Zero, Vector3.UnitZ, Sun);
        // A tall tower outside the square toward the sun throws its shadow into it.
        var towerBase = c.Center - new Vector3(Sun.X, 0f, Sun.Z) * 90f;
        // The tower stands 90 m up-sun and 60 m high. Testing its footprint against the square
        // alone would drop it and lose its shadow.
        Assert.True(c.Intersects(new Bounds(towerBase + new Vector3(-5f, 0f, -5f), towerBase + new Vector3(5f, 60f, 5f))));
        Assert.False(c.Intersects(new Bounds(new Vector3(500f, 0f, 500f), new Vector3(510f, 10f, 510f))));
        // Empty bounds and a default cascade intersect nothing. The default value is also how
        // callers of Gather say that there is no map.
        Assert.False(c.Intersects(Bounds.Empty));
        Assert.False(default(ShadowCascade).Intersects(new Bounds(Vector3.Zero, Vector3.One)));
    }

    [Fact]
    public void Around_BadInput_StillGivesAFiniteMap()
    {
        // A single NaN in the matrix would spread to every point projected with it, so bad
        // positions, directions and sizes all have to be replaced by usable ones.
        var c = ShadowCascade.Around(new Vector3(float.NaN), new Vector3(float.NaN), Vector3.Zero, float.NaN, -1f, 0f);
        Assert.True(c.IsValid);
        Assert.True(MathUtil.IsFinite(c.ToClip(Vector3.One)));
        // A sun straight overhead is parallel to the world's up axis, and a cross product of the
        // two is zero, so the light's axes can't be built from that pair.
        var overhead = ShadowCascade.Around(Vector3.Zero, Vector3.UnitZ, -Vector3.UnitY);
        Assert.True(MathUtil.IsFinite(overhead.ToClip(new Vector3(3f, 0f, 4f))));
    }
}

public sealed class ShoreDistanceTests
{
    [Fact]
    public void Compute_MeasuresCellsToTheNearestLand()
    {
        // Land along the left column only.
        var d = ShoreDistance.Compute(6, 3, (i, _) => i == 0);
        // Results are stored row by row, at j * width + i. With land in column 0 the distance
        // equals the column number.
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 6; i++)
                Assert.Equal(i, d[j * 6 + i], 3);
        var diag = ShoreDistance.Compute(3, 3, (i, j) => i == 0 && j == 0);
        // Index 8 is the corner opposite the land, 2 cells away on both axes. The distance is the
        // straight line, 2.83, and not the 4 steps along the grid.
        Assert.Equal(2f * MathF.Sqrt(2f), diag[8], 3);
        var none = ShoreDistance.Compute(2, 2, (_, _) => false);
        // Without land the distance is infinity, which callers must expect.
        Assert.All(none, v => Assert.True(float.IsPositiveInfinity(v)));
    }
}

public sealed class RenderQueueTests : EngineTest
{
    /// <summary>
    /// Builds the frustum and the cascade from one pose, so that both describe the same camera.
    /// </summary>
    private static (Frustum View, ShadowCascade Cascade) ViewAt(Vector3 pos, Vector3 forward)
    {
        var rot = MathUtil.LookRotation(forward);
        return (Frustum.FromCamera(pos, rot, 60f, 16f / 9f, 0.1f, 1000f), ShadowCascade.Around(pos, forward, RenderSettings.DefaultSunDirection));
    }

    /// <summary>
    /// The renderer sits on a child of the object with the body, so the queue has to look up the
    /// hierarchy to see that it moves. Kinematic keeps gravity from pulling it down while frames
    /// run, and 0.9 is half its height of 1.8.
    /// </summary>
    private static SceneObject Mover(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<Rigidbody>().IsKinematic = true;
        var body = new SceneObject(name + " Body");
        body.Transform.SetParent(o.Transform, false);
        body.AddComponent<MeshRenderer>().Size = new Vector3(1f, 1.8f, 1f);
        return o;
    }

    [Fact]
    public void Gather_NearMoversCastIntoTheMap_FarOnesGetABlob_AndOffScreenNearOnesStillCast()
    {
        // All three differ in one respect: Near is in view and on the map, Behind is on the map
        // but out of view, and Far is in view at 300 m but beyond the map.
        var near = Mover("Near", new Vector3(0f, 0.9f, 10f));
        var behind = Mover("Behind", new Vector3(0f, 0.9f, -8f));
        var far = Mover("Far", new Vector3(0f, 0.9f, 300f));
        var wall = new SceneObject("Wall").AddComponent<MeshRenderer>();
        wall.IsStatic = true;
        Runtime.RunFrames(1);

        var (view, cascade) = ViewAt(new Vector3(0f, 2f, 0f), Vector3.UnitZ);
        var q = new RenderQueue();
        // The wall is handed over as already batched, so the queue must not draw it a second time.
        q.Gather(view, cascade, new HashSet<MeshRenderer>(ReferenceEqualityComparer.Instance) { wall }, null);

        var nearR = near.GetComponentInChildren<MeshRenderer>()!;
        var behindR = behind.GetComponentInChildren<MeshRenderer>()!;
        var farR = far.GetComponentInChildren<MeshRenderer>()!;
        Assert.Contains(nearR, q.Visible);
        Assert.Contains(farR, q.Visible);
        Assert.DoesNotContain(behindR, q.Visible);
        Assert.DoesNotContain(wall, q.Visible);
        Assert.Contains(nearR, q.Casters);
        Assert.Contains(behindR, q.Casters);
        Assert.DoesNotContain(farR, q.Casters);
        var blob = Assert.Single(q.Blobs);
        Assert.Equal(300f, blob.Ground.Z, 1);

        // Without the map every mover in view gets its blob.
        q.Gather(view, default, null, null);
        // Near and Far are in view and get one blob each. Behind is off screen, and the wall has
        // no body.
        Assert.Equal(2, q.Blobs.Count);
        Assert.Empty(q.Casters);
    }

    [Fact]
    public void Gather_LetsGoOfRenderersAndBodiesThatAreGone()
    {
        // Its caches of bodies and their footprints held every car of every scene played so far (and through
        // them the scenes themselves) until they filled up.
        var (view, cascade) = ViewAt(new Vector3(0f, 2f, 0f), Vector3.UnitZ);
        var q = new RenderQueue();
        var movers = Enumerable.Range(0, 20).Select(i => Mover($"Car {i}", new Vector3(i * 3f - 30f, 0.9f, 20f))).ToList();
        Runtime.RunFrames(1);
        q.Gather(view, cascade, null, null);
        // Makes sure the caches were filled, since the final zero would prove nothing otherwise.
        Assert.True(q.CachedCount >= 20);
        foreach (var m in movers) SceneObject.Destroy(m);
        // Destroys and time alone are not enough: the entries are expected to go by the end of the
        // next Gather.
        Runtime.RunFrames(300);
        q.Gather(view, cascade, null, null);
        Assert.Equal(0, q.CachedCount);
    }

    [Fact]
    public void Frame_SteadyState_AllocatesNothing()
    {
        new SceneObject("Sun").AddComponent<DirectionalLight>().Transform.Rotation = MathUtil.LookRotation(RenderSettings.DefaultSunDirection);
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 2f, -5f);
        for (int i = 0; i < 40; i++)
        {
            var r = new SceneObject("Building").AddComponent<MeshRenderer>();
            r.IsStatic = true;
            // Lays the buildings out in 8 columns and 5 rows, 20 m apart. Number 13, for example,
            // is in column 5 of row 1, at X = 100 and Z = 20.
            r.Transform.Position = new Vector3(i % 8 * 20f, 5f, i / 8 * 20f);
            r.Size = new Vector3(10f, 10f, 10f);
        }
        for (int i = 0; i < 30; i++) Mover("Walker", new Vector3(i * 3f, 0.9f, 12f + i * 8f));
        new SceneObject("Marked").AddComponent<BlobShadow>().Transform.Position = new Vector3(2f, 0.5f, 200f);
        var fire = new SceneObject("Fire");
        fire.Transform.Position = new Vector3(0f, 1f, 8f);
        ParticleLooks.Fire(fire.AddComponent<ParticleEffect>());
        ParticleLooks.Smoke(new SceneObject("Smoke").AddComponent<ParticleEffect>());

        var q = new RenderQueue();
        var batched = new HashSet<MeshRenderer>(ReferenceEqualityComparer.Instance);
        // Static renderers count as batched, which leaves the movers to the queue.
        foreach (var r in MeshRenderer.Active) if (r.IsStatic) batched.Add(r);
        var heights = new StaticHeightField();

        void Frame()
        {
            Runtime.RunFrames(1);
            var view = Camera.Main!;
            var (sun, _) = RenderSettings.Sun();
            var frustum = Frustum.FromCamera(view, 16f / 9f);
            var cascade = ShadowCascade.Around(view.Transform.Position, view.Transform.Forward, sun);
            q.Gather(frustum, cascade, batched, heights);
            // Works out the look of each live particle and throws it away, because here just the
            // allocations matter, including any made by the enumerators.
            foreach (var e in ParticleEffect.Active)
                foreach (var p in e.Particles) _ = e.Look(p);
        }

        // The camera walks to and fro: the first round trip warms the registries, the queue's lists and the
        // effects' pools up to their size; the next ones are the steady state.
        const int trip = 300;
        void Walk(int frame)
        {
            // Runs k from 0 up to 1 and back: frame 75 gives 0.5, frame 150 gives 1 and frame 225
            // gives 0.5 again. Each trip therefore passes the same places, and the measured ones
            // meet nothing that the warm-up didn't.
            float u = frame % trip / (float)trip;
            float k = u < 0.5f ? u * 2f : 2f - u * 2f;
            cam.Transform.Position = new Vector3(k * 30f, 2f, -5f + k * 60f);
            Frame();
        }
        for (int i = 0; i < trip; i++) Walk(i);
        long bytes = Allocations.SteadyState(() => { for (int i = 0; i < 2 * trip; i++) Walk(i); });
        // An empty frame would allocate nothing either, so the lists have to hold something for
        // the zero to count.
        Assert.True(q.Visible.Count > 0 && q.Casters.Count > 0 && q.Blobs.Count > 0, "the frame has work of every kind");
        Assert.Equal(0, bytes);
    }
}
