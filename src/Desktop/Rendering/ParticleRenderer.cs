/*
 * Draws the active particle effects in one pass per frame and picks the effect light that matters
 * most to the viewer. Draw first sorts the visible particles into three lists, then hands the
 * chunks to the caller's delegate, and last emits blended and additive billboards through Rlgl,
 * with Quad building each one. Positions stay in the game's space for culling, distances and chunk
 * matrices; only the billboards are converted with RlSpace. The constructor uploads a texture, so
 * the Raylib window must be open before it runs and still be open at Dispose.
 */
using System.Numerics;
using CitySandbox.Platform.Effects;
using Raylib_cs;
using PColor = CitySandbox.Platform.Rendering.Color;

namespace CitySandbox.Desktop.Rendering;

/// <summary>
/// Draws the frame's particle effects: soft round billboards facing the camera (smoke sorted far to near
/// and blended, fire and flashes added on top) and debris as small lit boxes. No allocation once warm.
/// </summary>
internal sealed class ParticleRenderer : IDisposable
{
    private readonly Texture2D _soft;
    /// <summary>
    /// Distance holds the squared distance, which sorts the same without a square root. Index
    /// points into the effect's Particles and is only good within the Draw call that stored it.
    /// </summary>
    private readonly List<(float Distance, ParticleEffect Effect, int Index)> _alpha = new();
    private readonly List<(ParticleEffect Effect, int Index)> _additive = new();
    private readonly List<(ParticleEffect Effect, int Index)> _chunks = new();
    /// <summary>
    /// Comparing b with a gives descending order; the static delegate is created once rather than
    /// at each sort.
    /// </summary>
    private static readonly Comparison<(float Distance, ParticleEffect Effect, int Index)> s_farFirst = static (a, b) => b.Distance.CompareTo(a.Distance);

    public int Drawn { get; private set; }

    public ParticleRenderer()
    {
        // White throughout, with only alpha falling from the centre to the rim, so the vertex
        // colour alone sets the tint.
        var img = Raylib.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _soft = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_soft, TextureFilter.Bilinear);
    }

    /// <summary>The brightest light thrown by an effect near <paramref name="viewPos"/>: position, radius, colour.</summary>
    public static (Vector3 Position, float Radius, PColor Color)? StrongestLight(Vector3 viewPos)
    {
        ParticleEffect? best = null;
        float bestScore = 0f;
        foreach (var e in ParticleEffect.Active)
        {
            float l = e.LightNow;
            if (l <= 0f) continue;
            float d = Vector3.Distance(viewPos, e.Transform.Position);
            // Distance weakens the score gently, halving it at 50 units: a light of 3 at 100 units
            // scores 1 and loses to one of 1.5 at 10 units, which scores 1.25. On a tie the
            // earlier effect stays.
            float score = l / (1f + d * 0.02f);
            if (score > bestScore) { bestScore = score; best = e; }
        }
        if (best is null) return null;
        float k = best.LightNow;
        var c = best.LightColor;
        return (best.Transform.Position, best.LightRadius, new PColor(c.R * k, c.G * k, c.B * k));
    }

    /// <summary>Billboards and chunks inside <paramref name="frustum"/>; chunks go to <paramref name="drawChunk"/> (world matrix, colour).</summary>
    public void Draw(in Frustum frustum, Vector3 viewPos, Quaternion viewRot, Action<Matrix4x4, PColor> drawChunk)
    {
        Drawn = 0;
        _alpha.Clear();
        _additive.Clear();
        _chunks.Clear();
        foreach (var e in ParticleEffect.Active)
        {
            var ps = e.Particles;
            for (int i = 0; i < ps.Length; i++)
            {
                var p = ps[i].Position;
                // The box reaches a full size each way, more than the 0.71 of its size that a
                // spinning quad's corner extends, so a particle no larger than its start or end
                // size is not culled while a corner still shows.
                float reach = MathF.Max(e.StartSize, e.EndSize);
                if (!frustum.Intersects(new Bounds(p - new Vector3(reach), p + new Vector3(reach)))) continue;
                if (e.Shape == ParticleShape.Chunk) _chunks.Add((e, i));
                else if (e.Blend == ParticleBlend.Additive) _additive.Add((e, i));
                else _alpha.Add((Vector3.DistanceSquared(viewPos, p), e, i));
            }
        }

        foreach (var (e, i) in _chunks)
        {
            ref readonly var p = ref e.Particles[i];
            var (c, size) = e.Look(p);
            // The fixed 0.6 keeps the vector from ever being zero, which could not be normalized.
            // The axis depends on Seed alone, so a chunk turns about one axis as Spin changes.
            var axis = Vector3.Normalize(new Vector3(MathF.Sin(p.Seed * 19f), 0.6f, MathF.Cos(p.Seed * 23f)));
            var world = Matrix4x4.CreateScale(size, size * 0.6f, size * 1.3f) * Matrix4x4.CreateFromAxisAngle(axis, p.Spin) * Matrix4x4.CreateTranslation(p.Position);
            drawChunk(world, c);
            Drawn++;
        }
        // Leaves before any Rlgl state is touched when there are only chunks.
        if (_alpha.Count == 0 && _additive.Count == 0) return;

        _alpha.Sort(s_farFirst);
        var right = RlSpace.Direction(Vector3.Transform(Vector3.UnitX, viewRot));
        var up = RlSpace.Direction(Vector3.Transform(Vector3.UnitY, viewRot));
        // Rlgl draws queued vertices with the state in force at the flush, so earlier geometry has
        // to go out before depth writes and culling are switched off. Depth testing is left as it
        // is; without depth writes the soft quads do not cut into each other.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_soft.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var (_, e, i) in _alpha) Quad(e, i, viewPos, right, up);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        // Adding light gives the same sum in any order, so this list is not sorted.
        Rlgl.SetBlendMode(BlendMode.Additive);
        // A flush resets the batch's texture: set it again.
        Rlgl.SetTexture(_soft.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var (e, i) in _additive) Quad(e, i, viewPos, right, up);
        Rlgl.End();
        // The additive quads must be flushed before the blend mode, texture, culling and depth
        // writes are put back for later drawing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void Quad(ParticleEffect e, int i, Vector3 viewPos, Vector3 right, Vector3 up)
    {
        ref readonly var p = ref e.Particles[i];
        var (c, size) = e.Look(p);
        if (c.A <= 0.003f || size <= 0f) return;
        // Distant smoke takes the colour of the air like the rest of the world.
        if (RenderSettings.FogEnabled && RenderSettings.FogEnd > RenderSettings.FogStart)
        {
            // Share of fog, from 0 at FogStart to 1 at FogEnd: with 100 and 300, a particle 200
            // away gets 0.5. The enclosing check rules out a division by zero.
            float f = MathUtil.Clamp01((Vector3.Distance(viewPos, p.Position) - RenderSettings.FogStart) / (RenderSettings.FogEnd - RenderSettings.FogStart));
            var fog = RenderSettings.FogColor;
            // Additive quads fade out instead, as mixing in the fog colour would make them add
            // that colour to the picture.
            if (e.Blend == ParticleBlend.Additive) c = c with { A = c.A * (1f - f) };
            else c = new PColor(c.R + (fog.R - c.R) * f, c.G + (fog.G - c.G) * f, c.B + (fog.B - c.B) * f, c.A);
        }
        float h = size * 0.5f;
        // Turns the half-size camera axes by Spin within the view plane. At Spin 0 and size 2, ax
        // is right and ay is up, each of length 1, so the quad measures 2 by 2.
        float cs = MathF.Cos(p.Spin) * h, sn = MathF.Sin(p.Spin) * h;
        var ax = right * cs + up * sn;
        var ay = up * cs - right * sn;
        var centre = RlSpace.Point(p.Position);
        var col = RlSpace.Color(c);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        V(centre - ax - ay, 0f, 1f);
        V(centre + ax - ay, 1f, 1f);
        V(centre + ax + ay, 1f, 0f);
        V(centre - ax + ay, 0f, 0f);
        Drawn++;

        static void V(Vector3 q, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(q.X, q.Y, q.Z);
        }
    }

    public void Dispose() => Raylib.UnloadTexture(_soft);
}
