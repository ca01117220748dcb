using System.Numerics;

namespace CitySandbox.Platform.Rendering;

/// <summary>Merged static geometry in world space: one draw call of the renderer.</summary>
public sealed class StaticBatch
{
    /// <summary>16-bit indices: one batch holds at most this many vertices.</summary>
    public const int MaxVertices = 65535;

    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    /// <summary>Final colour per vertex (slot colour times vertex colour), RGBA bytes.</summary>
    public readonly List<uint> Colors = new();
    /// <summary>Surface style per vertex (see <see cref="SurfaceStyle"/>).</summary>
    public readonly List<byte> Styles = new();
    public readonly List<ushort> Indices = new();
    public Bounds Bounds = Bounds.Empty;
    /// <summary>Grid cell of the batch (culling unit).</summary>
    public (int X, int Z) Cell;

    public int VertexCount => Positions.Count;
}

/// <summary>
/// Merges static renderers into few large meshes grouped by grid cell, so the whole city takes a few
/// dozen draw calls and whole cells can be culled at once.
/// </summary>
public static class StaticBatcher
{
    public readonly record struct Item(Mesh Mesh, Matrix4x4 World, Color[] SlotColors, SurfaceStyle[] SlotStyles);

    public static uint Pack(Color c) =>
        (uint)(MathUtil.Clamp01(c.R) * 255f + 0.5f) | (uint)(MathUtil.Clamp01(c.G) * 255f + 0.5f) << 8 |
        (uint)(MathUtil.Clamp01(c.B) * 255f + 0.5f) << 16 | (uint)(MathUtil.Clamp01(c.A) * 255f + 0.5f) << 24;

    /// <summary>The grid cell an item's centre falls in.</summary>
    public static (int X, int Z) CellOf(in Item it, float cellSize)
    {
        var c = it.Mesh.Bounds.Transformed(it.World).Center;
        cellSize = MathF.Max(1f, cellSize);
        return ((int)MathF.Floor(c.X / cellSize), (int)MathF.Floor(c.Z / cellSize));
    }

    public static Item ItemOf(MeshRenderer r)
    {
        int n = r.SlotCount;
        var colors = new Color[n];
        var styles = new SurfaceStyle[n];
        for (int i = 0; i < n; i++) { colors[i] = r.GetSlotColor(i); styles[i] = r.GetSlotStyle(i); }
        return new Item(r.SharedMesh, r.ShapeToWorld, colors, styles);
    }

    /// <summary>
    /// Batches of at most <see cref="StaticBatch.MaxVertices"/> vertices per cell of <paramref name="cellSize"/>
    /// metres. Items whose mesh alone exceeds the limit come back in <paramref name="tooLarge"/>.
    /// </summary>
    public static List<StaticBatch> Build(IEnumerable<Item> items, float cellSize, List<Item>? tooLarge = null)
    {
        cellSize = MathF.Max(1f, cellSize);
        var byCell = new Dictionary<(int, int), List<Item>>();
        var order = new List<(int, int)>();
        foreach (var it in items)
        {
            if (it.Mesh.VertexCount == 0) continue;
            if (it.Mesh.VertexCount > StaticBatch.MaxVertices) { tooLarge?.Add(it); continue; }
            var key = CellOf(it, cellSize);
            if (!byCell.TryGetValue(key, out var list)) { byCell[key] = list = new(); order.Add(key); }
            list.Add(it);
        }

        var result = new List<StaticBatch>();
        foreach (var key in order)
        {
            StaticBatch? cur = null;
            foreach (var it in byCell[key])
            {
                if (cur == null || cur.VertexCount + it.Mesh.VertexCount > StaticBatch.MaxVertices)
                {
                    cur = new StaticBatch { Cell = key };
                    result.Add(cur);
                }
                Append(cur, it);
            }
        }
        return result;
    }

    private static void Append(StaticBatch b, in Item it)
    {
        var m = it.Mesh;
        int baseIndex = b.Positions.Count;
        Matrix4x4.Invert(it.World, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        // A mirroring transform (negative scale) flips the winding: undo it so faces stay front-facing.
        bool mirrored = it.World.GetDeterminant() < 0f;

        // Slot per vertex: the slot of the first triangle using it.
        int nv = m.VertexCount;
        var slotOfVertex = new int[nv];
        if (m.SubMeshes.Count > 0)
            for (int s = 0; s < m.SubMeshes.Count; s++)
            {
                var (start, count) = m.SubMeshes[s];
                for (int i = start; i < start + count && i < m.Indices.Count; i++) slotOfVertex[m.Indices[i]] = s;
            }

        for (int v = 0; v < nv; v++)
        {
            var p = Vector3.Transform(m.Positions[v], it.World);
            var n = v < m.Normals.Count ? MathUtil.SafeNormalize(Vector3.TransformNormal(m.Normals[v], normalMatrix)) : Vector3.UnitY;
            int slot = slotOfVertex[v];
            var sc = slot < it.SlotColors.Length ? it.SlotColors[slot] : Color.White;
            var vc = m.ColorAt(v);
            b.Positions.Add(p);
            b.Normals.Add(n);
            b.Colors.Add(Pack(new Color(sc.R * vc.R, sc.G * vc.G, sc.B * vc.B, sc.A * vc.A)));
            b.Styles.Add((byte)(slot < it.SlotStyles.Length ? it.SlotStyles[slot] : SurfaceStyle.Plain));
            b.Bounds = b.Bounds.Encapsulate(p);
        }
        for (int i = 0; i + 2 < m.Indices.Count; i += 3)
        {
            b.Indices.Add((ushort)(baseIndex + m.Indices[i]));
            if (mirrored)
            {
                b.Indices.Add((ushort)(baseIndex + m.Indices[i + 2]));
                b.Indices.Add((ushort)(baseIndex + m.Indices[i + 1]));
            }
            else
            {
                b.Indices.Add((ushort)(baseIndex + m.Indices[i + 1]));
                b.Indices.Add((ushort)(baseIndex + m.Indices[i + 2]));
            }
        }
    }
}
