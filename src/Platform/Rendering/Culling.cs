using System.Numerics;

namespace CitySandbox.Platform.Rendering;

/// <summary>The six planes of a perspective camera's view volume, in the game's frame.</summary>
public readonly struct Frustum
{
    // Each plane keeps the inside where Dot(Normal, p) + D >= 0. Held inline: culling runs every frame
    // and must not allocate.
    [System.Runtime.CompilerServices.InlineArray(6)]
    private struct Planes { private Vector4 _p0; }

    private readonly Planes _planes;
    private readonly bool _valid;

    private Frustum(in Planes planes) { _planes = planes; _valid = true; }

    /// <summary>
    /// The volume seen from <paramref name="position"/> looking along <paramref name="rotation"/>'s forward,
    /// with a vertical field of view in degrees and width/height <paramref name="aspect"/>.
    /// </summary>
    public static Frustum FromCamera(Vector3 position, Quaternion rotation, float fovDegrees, float aspect, float near, float far)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        var r = Vector3.Transform(Vector3.UnitX, rotation);
        var u = Vector3.Transform(Vector3.UnitY, rotation);
        float tv = MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * 0.5f * MathUtil.Deg2Rad);
        float th = tv * MathF.Max(aspect, 1e-3f);
        var planes = new Planes();
        planes[0] = Plane(f, position + f * near);
        planes[1] = Plane(-f, position + f * far);
        planes[2] = Plane(f * th - r, position);
        planes[3] = Plane(f * th + r, position);
        planes[4] = Plane(f * tv - u, position);
        planes[5] = Plane(f * tv + u, position);
        return new Frustum(planes);
    }

    public static Frustum FromCamera(Camera cam, float aspect) =>
        FromCamera(cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView, aspect, cam.NearPlane, cam.FarPlane);

    private static Vector4 Plane(Vector3 normal, Vector3 through)
    {
        var n = Vector3.Normalize(normal);
        return new Vector4(n, -Vector3.Dot(n, through));
    }

    /// <summary>False only when the box lies wholly outside one plane (a conservative test).</summary>
    public bool Intersects(in Bounds b)
    {
        if (!_valid) return true;
        if (b.IsEmpty) return false;
        foreach (var p in (ReadOnlySpan<Vector4>)_planes)
        {
            // The box corner furthest along the plane normal.
            var v = new Vector3(p.X >= 0 ? b.Max.X : b.Min.X, p.Y >= 0 ? b.Max.Y : b.Min.Y, p.Z >= 0 ? b.Max.Z : b.Min.Z);
            if (p.X * v.X + p.Y * v.Y + p.Z * v.Z + p.W < 0f) return false;
        }
        return true;
    }

    public bool Contains(Vector3 point)
    {
        if (!_valid) return true;
        foreach (var p in (ReadOnlySpan<Vector4>)_planes)
            if (p.X * point.X + p.Y * point.Y + p.Z * point.Z + p.W < 0f) return false;
        return true;
    }
}

/// <summary>
/// The tops of static boxes on a coarse grid, so ground-hugging effects (blob shadows) find the surface
/// under a point without asking the physics world.
/// </summary>
public sealed class StaticHeightField
{
    private readonly float _cell;
    private readonly Dictionary<(int, int), List<(float MinX, float MinZ, float MaxX, float MaxZ, float Top)>> _cells = new();

    public StaticHeightField(float cellSize = 8f) { _cell = MathF.Max(0.5f, cellSize); }

    public int Count { get; private set; }

    /// <summary>Adds the top face of a box (its world bounds).</summary>
    public void Add(in Bounds b)
    {
        if (b.IsEmpty || !MathUtil.IsFinite(b.Min) || !MathUtil.IsFinite(b.Max)) return;
        int x0 = Cell(b.Min.X), x1 = Cell(b.Max.X), z0 = Cell(b.Min.Z), z1 = Cell(b.Max.Z);
        // A huge footprint (the ground plane) would fill thousands of cells: keep it in one list instead.
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > 4096) { x0 = x1 = z0 = z1 = int.MinValue; }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue((x, z), out var list)) _cells[(x, z)] = list = new();
                list.Add((b.Min.X, b.Min.Z, b.Max.X, b.Max.Z, b.Max.Y));
            }
        Count++;
    }

    private int Cell(float v) => (int)MathF.Floor(v / _cell);

    /// <summary>The highest top under (x, z) that is not above <paramref name="maxY"/>; <paramref name="fallback"/> when none.</summary>
    public float GroundBelow(float x, float z, float maxY, float fallback = 0f)
    {
        float best = float.NegativeInfinity;
        Scan((Cell(x), Cell(z)));
        Scan((int.MinValue, int.MinValue));
        return float.IsNegativeInfinity(best) ? fallback : best;

        void Scan((int, int) key)
        {
            if (!_cells.TryGetValue(key, out var list)) return;
            foreach (var e in list)
                if (x >= e.MinX && x <= e.MaxX && z >= e.MinZ && z <= e.MaxZ && e.Top <= maxY && e.Top > best) best = e.Top;
        }
    }
}

/// <summary>Distance in cells from every cell of a grid to the nearest marked cell (two-pass chamfer, 1 and sqrt 2).</summary>
public static class ShoreDistance
{
    /// <summary>Row-major distances (index j * width + i); cells where <paramref name="isLand"/> holds are 0.</summary>
    public static float[] Compute(int width, int height, Func<int, int, bool> isLand)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        const float diag = 1.41421356f;
        var d = new float[width * height];
        bool any = false;
        for (int j = 0; j < height; j++)
            for (int i = 0; i < width; i++)
            {
                bool land = isLand(i, j);
                any |= land;
                d[j * width + i] = land ? 0f : float.PositiveInfinity;
            }
        if (!any) { Array.Fill(d, float.PositiveInfinity); return d; }
        for (int j = 0; j < height; j++)
            for (int i = 0; i < width; i++)
            {
                ref float v = ref d[j * width + i];
                if (i > 0) v = MathF.Min(v, d[j * width + i - 1] + 1f);
                if (j > 0)
                {
                    v = MathF.Min(v, d[(j - 1) * width + i] + 1f);
                    if (i > 0) v = MathF.Min(v, d[(j - 1) * width + i - 1] + diag);
                    if (i < width - 1) v = MathF.Min(v, d[(j - 1) * width + i + 1] + diag);
                }
            }
        for (int j = height - 1; j >= 0; j--)
            for (int i = width - 1; i >= 0; i--)
            {
                ref float v = ref d[j * width + i];
                if (i < width - 1) v = MathF.Min(v, d[j * width + i + 1] + 1f);
                if (j < height - 1)
                {
                    v = MathF.Min(v, d[(j + 1) * width + i] + 1f);
                    if (i < width - 1) v = MathF.Min(v, d[(j + 1) * width + i + 1] + diag);
                    if (i > 0) v = MathF.Min(v, d[(j + 1) * width + i - 1] + diag);
                }
            }
        return d;
    }
}
