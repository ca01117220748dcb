/*
 * Builds a square picture of a scene object from a yaw and a pitch, for use as a sprite. Render
 * first measures the enabled renderers, then has Bake turn each one into a coloured GPU mesh,
 * picks a camera distance from the corners of the bounds, draws, and copies the pixels back. Bake
 * adds its meshes to a list that Render owns and unloads in its finally block. Lighting and
 * fitting are worked out in the game's frame, and RlSpace mirrors z only as values pass to Raylib.
 */
using System.Numerics;
using Raylib_cs;
using PColor = CitySandbox.Platform.Rendering.Color;
using RMesh = Raylib_cs.Mesh;

namespace CitySandbox.Desktop.Rendering;

/// <summary>
/// Draws a model's meshes into an off-screen texture and reads it back as a picture. The light (a sun from
/// the upper left and a sky and ground ambient) is baked into the vertex colours, so Raylib's default
/// shader draws it; every GPU object is released before the picture is returned.
/// </summary>
internal sealed unsafe class PreviewRenderer : IPreviewRenderer
{
    private const float FieldOfView = 28f;
    /// <summary>Drawn at twice the size and scaled down, for smooth edges.</summary>
    private const int Supersample = 2;
    private const float Margin = 1.06f;
    /// <summary>
    /// Points from the surface towards the sun in the game's frame, so it must be compared with
    /// normals that have not been mirrored yet.
    /// </summary>
    private static readonly Vector3 ToSun = Vector3.Normalize(new Vector3(-0.45f, 0.85f, 0.35f));

    public Sprite? Render(SceneObject model, int size, float yawDegrees, float pitchDegrees)
    {
        if (!Raylib.IsWindowReady() || size < 1) return null;
        var renderers = model.GetComponentsInChildren<MeshRenderer>();
        var bounds = Bounds.Empty;
        foreach (var r in renderers) if (r.IsActiveAndEnabled) bounds = bounds.Encapsulate(r.WorldBounds);
        // Nothing enabled to draw gives null here, before any GPU object exists.
        if (bounds.IsEmpty) return null;

        var meshes = new List<RMesh>();
        var rt = default(RenderTexture2D);
        var material = default(Raylib_cs.Material);
        bool haveMaterial = false;
        try
        {
            foreach (var r in renderers)
                if (r.IsActiveAndEnabled) Bake(r, meshes);
            float yaw = yawDegrees * MathF.PI / 180f, pitch = pitchDegrees * MathF.PI / 180f;
            // Unit direction from the model to the camera: yaw 0 and pitch 0 give +z, and yaw 90
            // gives +x.
            var dir = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
            var centre = bounds.Center;
            // Near enough that the box around the model just fits the picture, with a small margin.
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
            var up = Vector3.Cross(dir, right);
            // Dividing by Margin narrows the angle used for fitting, which pushes the camera back:
            // tan 14° is about 0.249 and becomes about 0.235.
            float tanHalf = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f) / Margin;
            float distance = 0.01f;
            for (int i = 0; i < 8; i++)
            {
                // The three low bits of i choose min or max per axis, so i = 5 is max X, min Y,
                // max Z.
                var corner = new Vector3((i & 1) == 0 ? bounds.Min.X : bounds.Max.X, (i & 2) == 0 ? bounds.Min.Y : bounds.Max.Y,
                    (i & 4) == 0 ? bounds.Min.Z : bounds.Max.Z) - centre;
                float side = MathF.Max(MathF.Abs(Vector3.Dot(corner, right)), MathF.Abs(Vector3.Dot(corner, up)));
                // A corner nearer the camera needs more room, so its depth along dir is added. A
                // corner 1 to the side and 1 forward needs about 1 / 0.235 + 1 = 5.25.
                distance = MathF.Max(distance, side / tanHalf + Vector3.Dot(corner, dir));
            }
            var camera = new Camera3D
            {
                Position = RlSpace.Point(centre + dir * distance),
                Target = RlSpace.Point(centre),
                Up = Vector3.UnitY,
                FovY = FieldOfView,
                Projection = CameraProjection.Perspective,
            };

            int px = size * Supersample;
            rt = Raylib.LoadRenderTexture(px, px);
            material = Raylib.LoadMaterialDefault();
            haveMaterial = true;
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            Raylib.BeginMode3D(camera);
            // Both sides of each triangle are drawn, so winding doesn't matter here; culling is
            // global state and is switched back on after the meshes.
            Rlgl.DisableBackfaceCulling();
            // Bake has already put the vertices in Raylib's world space, so a model matrix would
            // move them twice.
            foreach (var m in meshes) Raylib.DrawMesh(m, material, Matrix4x4.Identity);
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
            Raylib.EndTextureMode();

            var img = Raylib.LoadImageFromTexture(rt.Texture);
            // Textures are read bottom row first.
            Raylib.ImageFlipVertical(&img);
            // Brings the image to size by size, which the pixel loop below relies on for its
            // count.
            Raylib.ImageResize(&img, size, size);
            var colors = Raylib.LoadImageColors(img);
            var pixels = new PColor[size * size];
            for (int i = 0; i < pixels.Length; i++)
            {
                var c = colors[i];
                pixels[i] = PColor.FromBytes(c.R, c.G, c.B, c.A);
            }
            Raylib.UnloadImageColors(colors);
            Raylib.UnloadImage(img);
            return Sprite.FromPixels(model.Name + " Picture", size, size, pixels);
        }
        finally
        {
            foreach (var m in meshes) Raylib.UnloadMesh(m);
            if (haveMaterial) Raylib.UnloadMaterial(material);
            // An Id of 0 means the texture was never loaded, as when baking throws.
            if (rt.Id != 0) Raylib.UnloadRenderTexture(rt);
        }
    }

    /// <summary>One lit, unindexed GPU mesh per renderer, in world space (Raylib's frame).</summary>
    private static void Bake(MeshRenderer r, List<RMesh> into)
    {
        var m = r.SharedMesh;
        int tris = m.Indices.Count / 3;
        if (tris == 0) return;
        var world = r.ShapeToWorld;
        // Corners are not shared, so neighbouring triangles can carry different slot colours at
        // the same position.
        var mesh = new RMesh(tris * 3, tris);
        mesh.AllocVertices();
        mesh.AllocColors();
        var pos = mesh.VerticesAs<Vector3>();
        var col = mesh.ColorsAs<Raylib_cs.Color>();
        for (int t = 0; t < tris; t++)
        {
            int slot = m.SubMeshes.Count == 0 ? 0 : m.SlotOfIndex(t * 3);
            var paint = r.GetSlotColor(slot);
            bool unlit = r.GetSlotStyle(slot) == SurfaceStyle.Emissive;
            for (int k = 0; k < 3; k++)
            {
                int v = m.Indices[t * 3 + k];
                // An index out of range falls back to the first vertex.
                if (v < 0 || v >= m.Positions.Count) v = 0;
                var p = Vector3.Transform(m.Positions[v], world);
                var n = v < m.Normals.Count ? Vector3.TransformNormal(m.Normals[v], world) : Vector3.UnitY;
                n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
                var baseColor = m.ColorAt(v);
                // An upward normal gets 0.42 + 0.13 + 0.7 * 0.83, about 1.13, and a downward one
                // 0.29. Values above 1 are clamped in RlSpace.Color.
                float light = unlit ? 1f : 0.42f + 0.13f * n.Y + 0.7f * MathF.Max(0f, Vector3.Dot(n, ToSun));
                var c = new PColor(paint.R * baseColor.R * light, paint.G * baseColor.G * light, paint.B * baseColor.B * light, 1f);
                pos[t * 3 + k] = RlSpace.Point(p);
                col[t * 3 + k] = RlSpace.Color(c);
            }
        }
        Raylib.UploadMesh(&mesh, false);
        // RMesh is a struct, so it is added only after the upload has filled in its GPU ids; an
        // earlier copy would lack them.
        into.Add(mesh);
    }
}
