using System.Numerics;

namespace CitySandbox.Platform.Physics;

/// <summary>
/// A flat hashed grid over the ground plane (x, z) of items with world boxes, rebuilt whole when its items
/// move. The world keeps the colliders that live outside the library's tree in grids like this, so a ray or
/// an overlap looks only at the cells it passes. An item spanning very many cells is kept on a short list
/// that every query tests. Rebuilding and querying allocate nothing once the arrays have grown.
/// </summary>
internal sealed class SpatialGrid
{
    private const float CellSize = 10f;
    private const float InvCell = 1f / CellSize;
    private const int MaxCellsPerItem = 64;
    private const long EmptyKey = long.MinValue;

    private Vector3[] _min = new Vector3[16], _max = new Vector3[16];
    private int[] _stamp = new int[16];
    // Each item's cell range, worked out once per build (x0, z0, x1, z1); a z0 of int.MinValue (never a cell) marks a wide or broken item.
    private int[] _cells = new int[64];
    private int _count;
    private int _queryStamp;

    // Cell table (open addressing): key -> first entry; entries chain items of one cell.
    private long[] _keys = new long[64];
    private int[] _heads = new int[64];
    private int[] _entryItem = new int[64], _entryNext = new int[64];
    private int _entries;
    private readonly List<int> _wide = new();

    public int Count => _count;

    /// <summary>The world box an item was added with.</summary>
    public (Vector3 min, Vector3 max) Box(int item) => (_min[item], _max[item]);

    public void Clear()
    {
        _count = 0;
        _entries = 0;
        _wide.Clear();
    }

    /// <summary>Adds an item (numbered in order from 0) with its world box; call <see cref="Build"/> after the last.</summary>
    public int Add(Vector3 min, Vector3 max)
    {
        if (_count == _min.Length)
        {
            Array.Resize(ref _min, _count * 2);
            Array.Resize(ref _max, _count * 2);
            Array.Resize(ref _stamp, _count * 2);
            Array.Resize(ref _cells, _count * 8);
        }
        _min[_count] = min;
        _max[_count] = max;
        _stamp[_count] = 0;
        return _count++;
    }

    public void Build()
    {
        _entries = 0;
        _wide.Clear();
        int cells = 0;
        for (int i = 0; i < _count; i++)
        {
            long n = CellSpan(_min[i], _max[i]);
            if (n > MaxCellsPerItem || n <= 0)
            {
                _cells[i * 4 + 1] = int.MinValue;
                continue;
            }
            var (x0, z0) = Cell(_min[i]);
            var (x1, z1) = Cell(_max[i]);
            _cells[i * 4] = x0;
            _cells[i * 4 + 1] = z0;
            _cells[i * 4 + 2] = x1;
            _cells[i * 4 + 3] = z1;
            cells += (int)n;
        }
        int cap = _keys.Length;
        while (cap < cells * 2 + 16) cap *= 2;
        if (cap != _keys.Length) { _keys = new long[cap]; _heads = new int[cap]; }
        Array.Fill(_keys, EmptyKey);
        if (_entryItem.Length < cells) { _entryItem = new int[cells * 2]; _entryNext = new int[cells * 2]; }
        for (int i = 0; i < _count; i++)
        {
            int x0 = _cells[i * 4], z0 = _cells[i * 4 + 1], x1 = _cells[i * 4 + 2], z1 = _cells[i * 4 + 3];
            if (z0 == int.MinValue) { _wide.Add(i); continue; }
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    int slot = Slot(Key(x, z), insert: true);
                    _entryItem[_entries] = i;
                    _entryNext[_entries] = _heads[slot];
                    _heads[slot] = _entries++;
                }
        }
    }

    private static long CellSpan(Vector3 min, Vector3 max)
    {
        if (!MathUtil.IsFinite(min) || !MathUtil.IsFinite(max)) return -1;
        var (x0, z0) = Cell(min);
        var (x1, z1) = Cell(max);
        return (long)(x1 - x0 + 1) * (z1 - z0 + 1);
    }

    private static (int x, int z) Cell(Vector3 p) =>
        ((int)Math.Clamp(MathF.Floor(p.X * InvCell), -1e9f, 1e9f), (int)Math.Clamp(MathF.Floor(p.Z * InvCell), -1e9f, 1e9f));

    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    private int Slot(long key, bool insert)
    {
        int mask = _keys.Length - 1;
        ulong h = (ulong)key * 0x9E3779B97F4A7C15UL;
        int s = (int)(h >> 40) & mask;
        while (true)
        {
            long k = _keys[s];
            if (k == key) return s;
            if (k == EmptyKey)
            {
                if (!insert) return -1;
                _keys[s] = key;
                _heads[s] = -1;
                return s;
            }
            s = (s + 1) & mask;
        }
    }

    public interface IVisitor
    {
        /// <summary>Tests one item; may shorten <paramref name="maxT"/> (rays stop looking past the nearest hit).</summary>
        void Visit(int item, ref float maxT);
    }

    /// <summary>Visits each item whose cells the ray passes (each once), in roughly increasing distance.</summary>
    public void Ray<T>(Vector3 origin, Vector3 dir, float maxT, ref T visitor) where T : struct, IVisitor
    {
        if (_count == 0) return;
        int stamp = ++_queryStamp;
        for (int i = 0; i < _wide.Count; i++)
        {
            int item = _wide[i];
            _stamp[item] = stamp;
            if (SlabHit(origin, dir, _min[item], _max[item], maxT)) visitor.Visit(item, ref maxT);
        }
        // A long ray across the ground would walk more cells than there are items: test every box instead.
        float across = (MathF.Abs(dir.X) + MathF.Abs(dir.Z)) * MathF.Min(maxT, 1e6f) * InvCell;
        if (across > _count * 2 + 8)
        {
            for (int item = 0; item < _count; item++)
            {
                if (_stamp[item] == stamp) continue;
                _stamp[item] = stamp;
                if (SlabHit(origin, dir, _min[item], _max[item], maxT)) visitor.Visit(item, ref maxT);
            }
            return;
        }
        var (cx, cz) = Cell(origin);
        int stepX = dir.X > 0 ? 1 : -1, stepZ = dir.Z > 0 ? 1 : -1;
        float tDeltaX = MathF.Abs(dir.X) > 1e-9f ? CellSize / MathF.Abs(dir.X) : float.PositiveInfinity;
        float tDeltaZ = MathF.Abs(dir.Z) > 1e-9f ? CellSize / MathF.Abs(dir.Z) : float.PositiveInfinity;
        float nextX = float.IsPositiveInfinity(tDeltaX) ? float.PositiveInfinity
            : ((dir.X > 0 ? (cx + 1) * CellSize : cx * CellSize) - origin.X) / dir.X;
        float nextZ = float.IsPositiveInfinity(tDeltaZ) ? float.PositiveInfinity
            : ((dir.Z > 0 ? (cz + 1) * CellSize : cz * CellSize) - origin.Z) / dir.Z;
        float tEnter = 0f;
        while (tEnter <= maxT)
        {
            VisitCell(cx, cz, stamp, origin, dir, ref maxT, ref visitor);
            if (nextX < nextZ) { tEnter = nextX; nextX += tDeltaX; cx += stepX; }
            else if (!float.IsPositiveInfinity(nextZ)) { tEnter = nextZ; nextZ += tDeltaZ; cz += stepZ; }
            else break;
        }
    }

    private void VisitCell<T>(int cx, int cz, int stamp, Vector3 origin, Vector3 dir, ref float maxT, ref T visitor) where T : struct, IVisitor
    {
        int slot = Slot(Key(cx, cz), insert: false);
        if (slot < 0) return;
        for (int e = _heads[slot]; e >= 0; e = _entryNext[e])
        {
            int item = _entryItem[e];
            if (_stamp[item] == stamp) continue;
            _stamp[item] = stamp;
            if (SlabHit(origin, dir, _min[item], _max[item], maxT)) visitor.Visit(item, ref maxT);
        }
    }

    /// <summary>Items whose boxes touch the box, each once, into <paramref name="into"/> (cleared first).</summary>
    public void Overlap(Vector3 min, Vector3 max, List<int> into)
    {
        into.Clear();
        if (_count == 0) return;
        int stamp = ++_queryStamp;
        foreach (int item in _wide) Take(item, min, max, stamp, into);
        long span = CellSpan(min, max);
        if (span < 0 || span > _count * 2 + 8)
        {
            for (int item = 0; item < _count; item++) Take(item, min, max, stamp, into);
            return;
        }
        var (x0, z0) = Cell(min);
        var (x1, z1) = Cell(max);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                int slot = Slot(Key(x, z), insert: false);
                if (slot < 0) continue;
                for (int e = _heads[slot]; e >= 0; e = _entryNext[e]) Take(_entryItem[e], min, max, stamp, into);
            }
    }

    private void Take(int item, Vector3 min, Vector3 max, int stamp, List<int> into)
    {
        if (_stamp[item] == stamp) return;
        _stamp[item] = stamp;
        var a = _min[item];
        var b = _max[item];
        if (b.X < min.X || a.X > max.X || b.Y < min.Y || a.Y > max.Y || b.Z < min.Z || a.Z > max.Z) return;
        into.Add(item);
    }

    /// <summary>Whether the ray from <paramref name="o"/> along <paramref name="d"/> meets the box before <paramref name="maxT"/>.</summary>
    public static bool SlabHit(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxT)
    {
        float t0 = 0f, t1 = maxT;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float inv = 1f / da;
            float ta = (lo - oa) * inv, tb = (hi - oa) * inv;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }
}
