/*
 * Checks the geometry and bookkeeping behind rendering: mesh building, merging static boxes into
 * batches, the lists of active renderers and cameras, frustum tests and ground height lookup. The
 * mesh and batch tests share one rule: with front faces clockwise in a left-handed frame, cross(b
 * - a, c - a) must point against the normal. The tests that create scene objects derive from
 * EngineTest and step the engine with Runtime.RunFrames once a destroyed object has to be gone.
 * The mesh and culling tests work on plain values and need no engine.
 */
using System.Numerics;

namespace CitySandbox.Platform.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// Read from the enum, so a newly added shape is tested without touching this class.
    /// </summary>
    public static TheoryData<PrimitiveShape> Shapes => new(Enum.GetValues<PrimitiveShape>());

    /// <summary>
    /// Takes the indices three at a time, one triangle each. For corners (0,0,0), (1,0,0), (1,0,1)
    /// the cross product is (0,-1,0), which opposes an upward normal and passes.
    /// </summary>
    private static void AssertWoundClockwiseFromFront(IReadOnlyList<Vector3> pos, IReadOnlyList<Vector3> nor, IReadOnlyList<int> idx)
    {
        for (int i = 0; i < idx.Count; i += 3)
        {
            Vector3 a = pos[idx[i]], b = pos[idx[i + 1]], c = pos[idx[i + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            if (cross.LengthSquared() < 1e-12f) continue; // degenerate pole triangles carry no winding
            // Corners of a curved shape have different normals, so their sum stands for the face.
            // It needs no normalizing because just the sign of the dot product is used.
            var n = nor[idx[i]] + nor[idx[i + 1]] + nor[idx[i + 2]];
            // Clockwise seen from the front, in the left-handed frame: the cross product points inward.
            Assert.True(Vector3.Dot(cross, n) < 0f, $"triangle {i / 3} is wound against its normal");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Primitive_EveryTriangle_WoundClockwiseFromItsNormalAndFitsUnitCube(PrimitiveShape shape)
    {
        var m = Primitives.Get(shape);
        Assert.True(m.TriangleCount > 0);
        AssertWoundClockwiseFromFront(m.Positions, m.Normals, m.Indices);
        var b = m.Bounds;
        // Primitives are centred on the origin with sides of at most 1. The extra 0.0001 absorbs
        // float rounding.
        Assert.All(new[] { b.Min.X, b.Min.Y, b.Min.Z }, v => Assert.True(v >= -0.5001f));
        Assert.All(new[] { b.Max.X, b.Max.Y, b.Max.Z }, v => Assert.True(v <= 0.5001f));
    }

    [Fact]
    public void MeshBuilder_QuadGivenEitherOrder_FacesTheRequestedNormal()
    {
        // The first quad's corner order already gives a downward cross product, (0,-1,0). The
        // second runs the other way round and gives (0,1,0), so the builder has to reverse it to
        // honour the requested normal.
        var m = new MeshBuilder()
            .Quad(new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1), Vector3.UnitY)
            .Quad(new(0, 0, 0), new(0, 0, 1), new(1, 0, 1), new(1, 0, 0), Vector3.UnitY)
            .Build();
        AssertWoundClockwiseFromFront(m.Positions, m.Normals, m.Indices);
        // Two quads of two triangles each make 12 indices, so neither quad was dropped, nor were
        // back faces added.
        Assert.Equal(12, m.Indices.Count);
    }

    [Fact]
    public void MeshBuilder_NextSlot_SplitsIndicesIntoMaterialSlots()
    {
        var m = new MeshBuilder().Box(Vector3.Zero, Vector3.One).NextSlot().Box(new Vector3(0, 1, 0), new Vector3(0.5f)).Build();
        Assert.Equal(2, m.SlotCount);
        // A submesh is a start and a count into the shared index list. A box has 6 faces * 2
        // triangles * 3 corners = 36 indices, so the second slot starts at 36 and index 40 falls
        // in slot 1.
        Assert.Equal((0, 36), m.SubMeshes[0]);
        Assert.Equal((36, 36), m.SubMeshes[1]);
        Assert.Equal(1, m.SlotOfIndex(40));
    }

    [Fact]
    public void Bounds_Transformed_RotatedBoxGrowsToItsDiagonal()
    {
        var b = new Bounds(new Vector3(-1, -1, -1), new Vector3(1, 1, 1));
        // System.Numerics multiplies row vectors, so the left matrix applies first: the box turns
        // about its own centre and then moves. Its half width of 1 becomes the half diagonal
        // 1.414, giving X from 8.586 to 11.414, while Y is untouched by a turn about Y.
        var t = b.Transformed(Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(10, 0, 0));
        Assert.Equal(10f - MathF.Sqrt(2), t.Min.X, 3);
        Assert.Equal(10f + MathF.Sqrt(2), t.Max.X, 3);
        Assert.Equal(1f, t.Max.Y, 3);
    }
}

public sealed class StaticBatcherTests : EngineTest
{
    /// <summary>
    /// Scaling comes before the translation, so it doesn't shift the box away from p. The default
    /// scale of 2 makes the unit box reach 1 to each side of p. One colour and one style cover the
    /// box's single slot.
    /// </summary>
    private static StaticBatcher.Item BoxAt(Vector3 p, Vector3? scale = null) =>
        new(Primitives.Get(PrimitiveShape.Box), Matrix4x4.CreateScale(scale ?? new Vector3(2)) * Matrix4x4.CreateTranslation(p), [Color.White], [SurfaceStyle.Plain]);

    [Fact]
    public void Build_ThousandsOfBoxesInOneCell_SplitsUnderThe16BitLimit()
    {
        var items = Enumerable.Range(0, 3000).Select(i => BoxAt(new Vector3(i % 50, 0, i / 50))).ToList();
        // The huge cell keeps the whole grid together, so it is the vertex limit that forces the
        // split: 3000 boxes * 24 vertices = 72,000, more than the 65,536 that 16-bit indices can
        // address.
        var batches = StaticBatcher.Build(items, cellSize: 10_000f);
        Assert.True(batches.Count >= 2);
        Assert.All(batches, b =>
        {
            Assert.True(b.VertexCount <= StaticBatch.MaxVertices);
            // Indices count from the start of their own batch, so they have to be rebased after a
            // split.
            Assert.All(b.Indices, i => Assert.True(i < b.VertexCount));
        });
        // The totals show that splitting neither loses nor duplicates geometry.
        Assert.Equal(3000 * 24, batches.Sum(b => b.VertexCount));
        Assert.Equal(3000 * 36, batches.Sum(b => b.Indices.Count));
    }

    [Fact]
    public void Build_BoxesFarApart_GoToSeparateCellsWithTightBounds()
    {
        var batches = StaticBatcher.Build([BoxAt(new Vector3(10, 0, 10)), BoxAt(new Vector3(500, 0, 10))], cellSize: 100f);
        Assert.Equal(2, batches.Count);
        // Relies on the first item's cell coming first in the result. The bounds hug the box, 10 -
        // 1 to 10 + 1, and don't widen to the 100-unit cell.
        Assert.Equal(9f, batches[0].Bounds.Min.X, 3);
        Assert.Equal(11f, batches[0].Bounds.Max.X, 3);
        Assert.NotEqual(batches[0].Cell, batches[1].Cell);
    }

    [Fact]
    public void Build_MirroredTransform_KeepsTheWindingOfFrontFaces()
    {
        // A negative scale on one axis mirrors the box and reverses its winding. The batcher must
        // swap the corner order back, otherwise the dot products below turn positive and the faces
        // would be culled from the front.
        var b = StaticBatcher.Build([BoxAt(Vector3.Zero, new Vector3(-2, 1, 1))], 100f).Single();
        for (int i = 0; i < b.Indices.Count; i += 3)
        {
            Vector3 p0 = b.Positions[b.Indices[i]], p1 = b.Positions[b.Indices[i + 1]], p2 = b.Positions[b.Indices[i + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), b.Normals[b.Indices[i]]) < 0f);
        }
    }

    [Fact]
    public void ItemOf_PaintedSlot_BakesTheOverrideIntoThatSlotOnly()
    {
        var mesh = new MeshBuilder().Box(Vector3.Zero, Vector3.One).NextSlot().Box(new Vector3(0, 2, 0), Vector3.One).Build();
        var r = new SceneObject("Car").AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Materials = [new Material("Body", Color.Red), new Material("Glass", Color.Blue)];
        r.SetColorOverride(0, Color.Green);
        var b = StaticBatcher.Build([StaticBatcher.ItemOf(r)], 100f).Single();
        // Each box has 24 vertices, so colour 0 belongs to the first slot and colour 30 to the
        // second. Slot 0 takes the override in place of its red material; slot 1 keeps its
        // material's blue.
        Assert.Equal(StaticBatcher.Pack(Color.Green), b.Colors[0]);
        Assert.Equal(StaticBatcher.Pack(Color.Blue), b.Colors[30]);
        // Red comes back once the override is cleared, so the override never changed the material
        // itself.
        r.ClearColorOverride(0);
        Assert.Equal(Color.Red, r.GetSlotColor(0));
    }
}

public sealed class MeshRendererTests : EngineTest
{
    [Fact]
    public void Active_FollowsActivationAndDestruction_AndStaticChangesBumpTheVersion()
    {
        var o = new SceneObject("Wall");
        var r = o.AddComponent<MeshRenderer>();
        r.IsStatic = true;
        Assert.Contains(r, MeshRenderer.Active);
        int v = MeshRenderer.StaticVersion;
        // No frame runs between this call and the checks, so deactivation must update both the
        // list and the version at once. A stale version would leave the hidden wall in whatever
        // was built from it.
        o.SetActive(false);
        Assert.DoesNotContain(r, MeshRenderer.Active);
        Assert.NotEqual(v, MeshRenderer.StaticVersion);
        // Made active again so that it is the destruction, not the earlier deactivation, that has
        // to take the renderer off the list.
        o.SetActive(true);
        SceneObject.Destroy(o);
        Runtime.RunFrames(1);
        Assert.DoesNotContain(r, MeshRenderer.Active);
    }

    [Fact]
    public void CameraMain_IsTheFirstActiveMainCamera_AndFallsBackWhenItGoes()
    {
        var first = new SceneObject("Main Camera").AddComponent<Camera>();
        var side = new SceneObject("Map Camera").AddComponent<Camera>();
        // Created between the two main cameras, so picking simply the next active camera would
        // wrongly return this one.
        side.IsMain = false;
        var second = new SceneObject("Chase Camera").AddComponent<Camera>();
        Assert.Same(first, Camera.Main);
        first.SceneObject.SetActive(false);
        Assert.Same(second, Camera.Main);
        // Disabling the component counts as much as deactivating its object. The map camera is
        // still active here, yet Main is null and not a camera that isn't marked as main.
        second.Enabled = false;
        Assert.Null(Camera.Main);
        SceneObject.Destroy(second.SceneObject);
        first.SceneObject.SetActive(true);
        Runtime.RunFrames(1);
        Assert.Same(first, Camera.Main);
    }

    /// <summary>
    /// A facade needs both the walls layer and enough height. Each of the other two rows breaks one
    /// of these conditions.
    /// </summary>
    [Theory]
    [InlineData(Layers.Walls, 30f, SurfaceStyle.Facade)]
    [InlineData(Layers.Walls, 2f, SurfaceStyle.Plain)]
    [InlineData(Layers.Default, 30f, SurfaceStyle.Plain)]
    public void GetSlotStyle_Auto_GivesTallWallBoxesFacades(int layer, float height, SurfaceStyle expected)
    {
        var r = new SceneObject("B") { Layer = layer }.AddComponent<MeshRenderer>();
        r.Size = new Vector3(10, height, 10);
        Assert.Equal(expected, r.GetSlotStyle(0));
    }
}

public sealed class CullingTests
{
    /// <summary>
    /// Looks along +Z with a vertical angle of 60 degrees. At depth 10 the half height is 10 *
    /// tan(30°) = 5.77 and the half width 5.77 * 16 / 9 = 10.26, so a cube centred at X = 11 starts
    /// at 10 and still pokes in.
    /// </summary>
    private static readonly Frustum s_view = Frustum.FromCamera(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.5f, 100f);

    private static Bounds Cube(float x, float y, float z, float half = 1f) =>
        new(new Vector3(x - half, y - half, z - half), new Vector3(x + half, y + half, z + half));

    [Theory]
    [InlineData(0, 0, 10, true)]     // straight ahead
    [InlineData(0, 0, -10, false)]   // behind
    [InlineData(40, 0, 10, false)]   // far to the right of a 10 m deep view
    [InlineData(-40, 0, 10, false)]
    [InlineData(0, 30, 10, false)]   // above
    [InlineData(0, 0, 150, false)]   // beyond the far plane
    [InlineData(0, 0, 100.5f, true)] // straddles the far plane
    [InlineData(0, 0, 0.2f, true)]   // straddles the near plane
    [InlineData(11f, 0, 10, true)]   // pokes in from the right edge
    public void Intersects_BoxAroundThePoint_MatchesTheViewVolume(float x, float y, float z, bool expected) =>
        Assert.Equal(expected, s_view.Intersects(Cube(x, y, z)));

    [Fact]
    public void FromCamera_TurnedAround_SeesWhatWasBehind()
    {
        var back = Frustum.FromCamera(Vector3.Zero, MathUtil.AngleAxis(180f, Vector3.UnitY), 60f, 1.5f, 0.5f, 100f);
        Assert.True(back.Intersects(Cube(0, 0, -10)));
        Assert.False(back.Intersects(Cube(0, 0, 10)));
    }

    [Fact]
    public void GroundBelow_ReturnsTheHighestTopNotAboveThePoint()
    {
        var h = new StaticHeightField();
        h.Add(new Bounds(new Vector3(-1000, -0.1f, -1000), new Vector3(1000, 0f, 1000))); // ground
        h.Add(new Bounds(new Vector3(0, 0, 0), new Vector3(10, 0.3f, 10)));              // pavement
        h.Add(new Bounds(new Vector3(2, 0, 2), new Vector3(4, 30f, 4)));                  // a building
        // The arguments are X, Z and the height of the point. Tops above that height are skipped,
        // which is why (3, 3) gives the pavement's 0.3 from 1.5 up but the roof's 30 from 31 up.
        Assert.Equal(0.3f, h.GroundBelow(5, 5, 1.5f), 3);
        Assert.Equal(0.3f, h.GroundBelow(3, 3, 1.5f), 3);   // inside the building's footprint, but below its roof
        Assert.Equal(30f, h.GroundBelow(3, 3, 31f), 3);     // on the roof
        Assert.Equal(0f, h.GroundBelow(50, 50, 2f), 3);
        // With nothing under the point the caller's fallback comes back unchanged.
        Assert.Equal(-7f, new StaticHeightField().GroundBelow(1, 1, 2f, fallback: -7f));
    }

    /// <summary>
    /// The rows fit 0.45 * (1 - height / 8): at 4 that is 0.225 and at 8 nothing. A negative height
    /// is held at full opacity and doesn't grow darker.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.45f)]
    [InlineData(4f, 0.225f)]
    [InlineData(8f, 0f)]
    [InlineData(-1f, 0.45f)]
    public void BlobShadow_AtHeight_FadesWithHeight(float height, float opacity)
    {
        var s = new BlobShadow();
        Assert.Equal(opacity, s.AtHeight(height).Opacity, 3);
    }
}
