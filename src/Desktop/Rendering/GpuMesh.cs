using System.Numerics;
using Raylib_cs;
using PMesh = CitySandbox.Platform.Rendering.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace CitySandbox.Desktop.Rendering;

/// <summary>Uploads game geometry to the GPU: local meshes as they are, world-space batches converted to Raylib's frame.</summary>
internal static unsafe class GpuMesh
{
    /// <summary>One GPU mesh per material slot of a game mesh.</summary>
    public static RMesh[] UploadSlots(PMesh m)
    {
        int slots = m.SlotCount;
        var result = new RMesh[slots];
        for (int s = 0; s < slots; s++)
        {
            var (start, count) = m.SubMeshes.Count == 0 ? (0, m.Indices.Count) : m.SubMeshes[s];
            result[s] = UploadRange(m, start, count);
        }
        return result;
    }

    private static readonly Dictionary<int, int> s_map = new();
    private static readonly List<int> s_order = new(), s_idx = new();

    private static RMesh UploadRange(PMesh m, int start, int count)
    {
        // Compact the vertices this slot uses so each slot is a self-contained 16-bit mesh. The scratch
        // collections are kept: new cars and people upload their meshes while the game runs.
        var map = s_map; map.Clear();
        var order = s_order; order.Clear();
        var idx = s_idx; idx.Clear();
        for (int i = start; i < start + count && i < m.Indices.Count; i++)
        {
            int v = m.Indices[i];
            if (!map.TryGetValue(v, out int nv)) { nv = order.Count; map[v] = nv; order.Add(v); }
            idx.Add(nv);
        }
        if (order.Count > StaticBatch.MaxVertices)
        {
            Log.Warning($"Mesh \"{m.Name}\" has {order.Count} vertices in one slot; drawing only the first {StaticBatch.MaxVertices}");
            idx.RemoveAll(i => i >= StaticBatch.MaxVertices);
            idx.RemoveRange(idx.Count - idx.Count % 3, idx.Count % 3);
            order.RemoveRange(StaticBatch.MaxVertices, order.Count - StaticBatch.MaxVertices);
        }
        var mesh = new RMesh(order.Count, idx.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>();
        var nor = mesh.NormalsAs<Vector3>();
        var col = mesh.ColorsAs<Raylib_cs.Color>();
        var ind = mesh.IndicesAs<ushort>();
        for (int i = 0; i < order.Count; i++)
        {
            int v = order[i];
            // Local space: the model matrix carries these into Raylib's frame.
            pos[i] = m.Positions[v];
            nor[i] = v < m.Normals.Count ? m.Normals[v] : Vector3.UnitY;
            col[i] = RlSpace.Color(m.ColorAt(v));
        }
        for (int i = 0; i < idx.Count; i++) ind[i] = (ushort)idx[i];
        Raylib.UploadMesh(&mesh, false);
        return mesh;
    }

    public static RMesh Upload(StaticBatch b)
    {
        var mesh = new RMesh(b.VertexCount, b.Indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>();
        var nor = mesh.NormalsAs<Vector3>();
        var col = mesh.ColorsAs<uint>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var ind = mesh.IndicesAs<ushort>();
        for (int i = 0; i < b.VertexCount; i++)
        {
            pos[i] = RlSpace.Point(b.Positions[i]);
            nor[i] = RlSpace.Direction(b.Normals[i]);
            col[i] = b.Colors[i];
            uv[i] = new Vector2(b.Styles[i], 0f);
        }
        for (int i = 0; i < b.Indices.Count; i++) ind[i] = b.Indices[i];
        Raylib.UploadMesh(&mesh, false);
        return mesh;
    }
}
