using System.Numerics;

namespace CitySandbox.Platform.Navigation;

/// <summary>
/// The walkable area as a grid of square cells on the ground plane (x and z): cells are walkable unless
/// marked blocked when the area is built, or carved out for a while by obstacles. Paths are any-angle:
/// the search keeps a straight line to an earlier node whenever the ground between is free, so a path is
/// a few straight legs round the corners of what stands in the way, close to the true shortest path.
/// </summary>
public sealed class NavigationGrid
{
    public float CellSize { get; }
    public Vector2 Origin { get; }
    public int Width { get; }
    public int Depth { get; }
    public float Height { get; set; }

    private readonly bool[] _blocked;
    private readonly ushort[] _carved;

    /// <summary>Grows whenever a carve changes: agents re-plan when it moves on.</summary>
    public int CarveVersion { get; private set; }

    // The version of the last carve change in each square tile of cells: with a street full of moving cars
    // the version moves on every frame, and an agent then needs to look again only where its way runs.
    private const int TileCells = 16;
    private readonly int _tilesX, _tilesZ;
    private readonly int[] _tileVersion;

    // Search scratch, sized once: a generation stamp stands in for clearing the arrays per query.
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _stamp;
    private readonly bool[] _closed;
    private int _generation;
    private readonly PriorityQueue<int, float> _open = new();

    public NavigationGrid(Vector2 origin, int width, int depth, float cellSize = 1f, float height = 0f)
    {
        if (width <= 0 || depth <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a navigation grid needs at least one cell");
        if (!(cellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(cellSize));
        Origin = origin;
        Width = width;
        Depth = depth;
        CellSize = cellSize;
        Height = height;
        int n = width * depth;
        _blocked = new bool[n];
        _carved = new ushort[n];
        _g = new float[n];
        _parent = new int[n];
        _stamp = new int[n];
        _closed = new bool[n];
        _tilesX = (width + TileCells - 1) / TileCells;
        _tilesZ = (depth + TileCells - 1) / TileCells;
        _tileVersion = new int[_tilesX * _tilesZ];
    }

    /// <summary>A grid covering the rectangle from <paramref name="min"/> to <paramref name="max"/> (x, z).</summary>
    public static NavigationGrid Covering(Vector2 min, Vector2 max, float cellSize = 1f, float height = 0f) =>
        new(min, Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cellSize)), Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / cellSize)), cellSize, height);

    public int Index(int x, int z) => z * Width + x;

    public bool InBounds(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth;

    public (int X, int Z) CellOf(Vector3 p) => ((int)MathF.Floor((p.X - Origin.X) / CellSize), (int)MathF.Floor((p.Z - Origin.Y) / CellSize));

    public Vector3 CentreOf(int x, int z) => new(Origin.X + (x + 0.5f) * CellSize, Height, Origin.Y + (z + 0.5f) * CellSize);

    public bool IsWalkable(int x, int z) => InBounds(x, z) && !_blocked[Index(x, z)] && _carved[Index(x, z)] == 0;

    public bool IsWalkable(Vector3 p)
    {
        var (x, z) = CellOf(p);
        return IsWalkable(x, z);
    }

    public bool IsCarved(Vector3 p)
    {
        var (x, z) = CellOf(p);
        return InBounds(x, z) && _carved[Index(x, z)] > 0;
    }

    /// <summary>Marks every cell whose centre lies in the rectangle (x, z corners) as blocked (or walkable again).</summary>
    public void SetBlocked(Vector2 min, Vector2 max, bool blocked = true)
    {
        ForCells(min, max, i => _blocked[i] = blocked);
    }

    /// <summary>Carves (or, with <paramref name="add"/> false, releases) the cells under an oriented rectangle.</summary>
    internal void Carve(Vector2 centre, Vector2 halfSize, float yawDegrees, bool add)
    {
        float a = yawDegrees * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        // The bounding box of the turned rectangle, then the exact test per cell centre.
        float ex = MathF.Abs(c) * halfSize.X + MathF.Abs(s) * halfSize.Y;
        float ez = MathF.Abs(s) * halfSize.X + MathF.Abs(c) * halfSize.Y;
        var (x0, z0) = CellOf(new Vector3(centre.X - ex, 0, centre.Y - ez));
        var (x1, z1) = CellOf(new Vector3(centre.X + ex, 0, centre.Y + ez));
        CarveVersion++;
        MarkTiles(x0, z0, x1, z1);
        for (int z = Math.Max(0, z0); z <= Math.Min(Depth - 1, z1); z++)
            for (int x = Math.Max(0, x0); x <= Math.Min(Width - 1, x1); x++)
            {
                var p = CentreOf(x, z);
                float dx = p.X - centre.X, dz = p.Z - centre.Y;
                // Into the rectangle's own frame (yaw turns +z toward +x).
                float lx = dx * c - dz * s, lz = dx * s + dz * c;
                if (MathF.Abs(lx) > halfSize.X || MathF.Abs(lz) > halfSize.Y) continue;
                int i = Index(x, z);
                if (add) _carved[i]++;
                else if (_carved[i] > 0) _carved[i]--;
            }
    }

    private void MarkTiles(int x0, int z0, int x1, int z1)
    {
        int tx0 = Math.Max(0, x0) / TileCells, tz0 = Math.Max(0, z0) / TileCells;
        int tx1 = Math.Min(Width - 1, x1) / TileCells, tz1 = Math.Min(Depth - 1, z1) / TileCells;
        for (int tz = tz0; tz <= tz1; tz++)
            for (int tx = tx0; tx <= tx1; tx++) _tileVersion[tz * _tilesX + tx] = CarveVersion;
    }

    /// <summary>
    /// Whether a carve changed after <paramref name="version"/> anywhere near the cells from (x0, z0) to
    /// (x1, z1) (corners in any order): false means every carve change since then lies elsewhere.
    /// </summary>
    public bool CarvedSince(int version, int x0, int z0, int x1, int z1)
    {
        if (x0 > x1) (x0, x1) = (x1, x0);
        if (z0 > z1) (z0, z1) = (z1, z0);
        if (x1 < 0 || z1 < 0 || x0 >= Width || z0 >= Depth) return false;
        int tx0 = Math.Max(0, x0) / TileCells, tz0 = Math.Max(0, z0) / TileCells;
        int tx1 = Math.Min(Width - 1, x1) / TileCells, tz1 = Math.Min(Depth - 1, z1) / TileCells;
        for (int tz = tz0; tz <= tz1; tz++)
            for (int tx = tx0; tx <= tx1; tx++)
                if (_tileVersion[tz * _tilesX + tx] > version) return true;
        return false;
    }

    private void ForCells(Vector2 min, Vector2 max, Action<int> act)
    {
        int x0 = Math.Max(0, (int)MathF.Ceiling((min.X - Origin.X) / CellSize - 0.5f));
        int z0 = Math.Max(0, (int)MathF.Ceiling((min.Y - Origin.Y) / CellSize - 0.5f));
        int x1 = Math.Min(Width - 1, (int)MathF.Floor((max.X - Origin.X) / CellSize - 0.5f));
        int z1 = Math.Min(Depth - 1, (int)MathF.Floor((max.Y - Origin.Y) / CellSize - 0.5f));
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++) act(Index(x, z));
    }

    /// <summary>The nearest walkable cell centre within <paramref name="maxDistance"/>, for points just off the area.</summary>
    public bool TryNearestWalkable(Vector3 p, float maxDistance, out Vector3 found)
    {
        var (cx, cz) = CellOf(p);
        int r = (int)MathF.Ceiling(maxDistance / CellSize);
        float best = float.MaxValue;
        found = p;
        for (int z = cz - r; z <= cz + r; z++)
            for (int x = cx - r; x <= cx + r; x++)
            {
                if (!IsWalkable(x, z)) continue;
                var c = CentreOf(x, z);
                float d = Vector2.DistanceSquared(new Vector2(c.X, c.Z), new Vector2(p.X, p.Z));
                if (d < best) { best = d; found = c; }
            }
        return best <= maxDistance * maxDistance;
    }

    /// <summary>Whether the straight segment between two cell centres crosses only walkable cells.</summary>
    public bool LineOfSight(int x0, int z0, int x1, int z1)
    {
        if (!IsWalkable(x0, z0)) return false;
        // Visit every cell the segment passes through, in order: the next boundary crossed is the one
        // reached first along the segment ((i + 1/2) / dx against (j + 1/2) / dz, in whole numbers).
        int dx = Math.Abs(x1 - x0), dz = Math.Abs(z1 - z0);
        int sx = x1 > x0 ? 1 : -1, sz = z1 > z0 ? 1 : -1;
        int x = x0, z = z0, i = 0, j = 0;
        while (i < dx || j < dz)
        {
            long tx = (2L * i + 1) * dz, tz = (2L * j + 1) * dx;
            if (i < dx && (j >= dz || tx < tz)) { x += sx; i++; }
            else if (j < dz && (i >= dx || tz < tx)) { z += sz; j++; }
            else
            {
                // Exactly through a corner: both cells beside it must be free, no cutting corners.
                if (!IsWalkable(x + sx, z) || !IsWalkable(x, z + sz)) return false;
                x += sx; z += sz; i++; j++;
            }
            if (!IsWalkable(x, z)) return false;
        }
        return true;
    }

    private static readonly (int dx, int dz, float cost)[] s_steps =
    [
        (1, 0, 1f), (-1, 0, 1f), (0, 1, 1f), (0, -1, 1f),
        (1, 1, 1.41421356f), (1, -1, 1.41421356f), (-1, 1, 1.41421356f), (-1, -1, 1.41421356f),
    ];

    /// <summary>
    /// A path of corner points from <paramref name="from"/> to <paramref name="to"/> (both included) into
    /// <paramref name="path"/>; false when either end is off the walkable area or the goal cannot be reached.
    /// </summary>
    /// <summary>Cells a search may settle before it gives up: several times the longest walk across the city.</summary>
    public int MaxExpanded { get; set; } = 60_000;

    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> path)
    {
        path.Clear();
        var (sx, sz) = CellOf(from);
        var (gx, gz) = CellOf(to);
        if (!IsWalkable(sx, sz) || !IsWalkable(gx, gz)) return false;
        int start = Index(sx, sz), goal = Index(gx, gz);
        if (start == goal || LineOfSight(sx, sz, gx, gz))
        {
            path.Add(from);
            path.Add(to);
            return true;
        }
        if (++_generation == int.MaxValue) { Array.Clear(_stamp); _generation = 1; }
        _open.Clear();
        Touch(start);
        _g[start] = 0f;
        _parent[start] = start;
        _open.Enqueue(start, Heuristic(sx, sz, gx, gz));
        bool found = false;
        int expanded = 0;
        while (_open.TryDequeue(out int cur, out _))
        {
            if (_closed[cur]) continue;
            _closed[cur] = true;
            if (cur == goal) { found = true; break; }
            // A goal that cannot be reached (an island, the water) would otherwise cost a search of the whole
            // walkable area, and a chasing walker asks again and again.
            if (++expanded > MaxExpanded) break;
            int cx = cur % Width, cz = cur / Width;
            int par = _parent[cur];
            int px = par % Width, pz = par / Width;
            foreach (var (dx, dz, cost) in s_steps)
            {
                int nx = cx + dx, nz = cz + dz;
                if (!IsWalkable(nx, nz)) continue;
                // No squeezing diagonally between two blocked cells.
                if (dx != 0 && dz != 0 && (!IsWalkable(cx + dx, cz) || !IsWalkable(cx, cz + dz))) continue;
                int n = Index(nx, nz);
                if (_stamp[n] != _generation) Touch(n);
                if (_closed[n]) continue;
                float g;
                int p;
                if (LineOfSight(px, pz, nx, nz))
                {
                    g = _g[par] + CellSize * MathF.Sqrt((nx - px) * (nx - px) + (nz - pz) * (nz - pz));
                    p = par;
                }
                else
                {
                    g = _g[cur] + cost * CellSize;
                    p = cur;
                }
                if (g >= _g[n]) continue;
                _g[n] = g;
                _parent[n] = p;
                _open.Enqueue(n, g + Heuristic(nx, nz, gx, gz));
            }
        }
        if (!found) return false;
        // Walk back from the goal; the ends are the caller's own points.
        int at = _parent[goal];
        path.Add(to);
        while (at != start)
        {
            path.Add(CentreOf(at % Width, at / Width));
            at = _parent[at];
        }
        path.Add(from);
        path.Reverse();
        return true;
    }

    private void Touch(int i)
    {
        _stamp[i] = _generation;
        _g[i] = float.MaxValue;
        _closed[i] = false;
    }

    private float Heuristic(int x, int z, int gx, int gz) =>
        CellSize * MathF.Sqrt((gx - x) * (gx - x) + (gz - z) * (gz - z));

    /// <summary>Length of a path of points on the ground plane.</summary>
    public static float Length(IReadOnlyList<Vector3> path)
    {
        float len = 0f;
        for (int i = 1; i < path.Count; i++)
            len += Vector2.Distance(new Vector2(path[i - 1].X, path[i - 1].Z), new Vector2(path[i].X, path[i].Z));
        return len;
    }
}
