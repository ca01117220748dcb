using System.Numerics;
using Raylib_cs;

namespace CitySandbox.Desktop.Rendering;

/// <summary>
/// The sun's two depth maps over one <see cref="ShadowCascade"/>: static geometry, drawn again only when
/// the cascade moves a step or the city changes, and moving things, drawn every frame. The world shader
/// reads both and keeps the darker.
/// </summary>
internal sealed unsafe class ShadowMaps : IDisposable
{
    public const int StaticSlot = 13, DynamicSlot = 14;

    private readonly Shader _depthShader;
    private readonly Raylib_cs.Material _depthMaterial;
    private RenderTexture2D _static, _dynamic;
    public int StaticSize { get; }
    public int DynamicSize { get; }
    public bool IsValid { get; }

    public ShadowMaps(int staticSize = 2048, int dynamicSize = 1024)
    {
        StaticSize = staticSize;
        DynamicSize = dynamicSize;
        _depthShader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
        _static = Load(staticSize);
        _dynamic = Load(dynamicSize);
        IsValid = Raylib.IsShaderValid(_depthShader) && _static.Id != 0 && _dynamic.Id != 0;
        if (!IsValid) Log.Warning("Shadow maps are not available on this display; drawing without sun shadows");
    }

    private static RenderTexture2D Load(int size)
    {
        var t = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (t.Id == 0) return t;
        Rlgl.EnableFramebuffer(t.Id);
        t.Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 };
        t.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(size, size, false), Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 };
        Rlgl.FramebufferAttach(t.Id, t.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(t.Id);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Rlgl.UnloadFramebuffer(t.Id);
            if (t.Depth.Id != 0) Rlgl.UnloadTexture(t.Depth.Id);
            return default;
        }
        return t;
    }

    /// <summary>The cascade's matrix in Raylib's frame, as Raylib takes matrices.</summary>
    public static Matrix4x4 RaylibViewProjection(in ShadowCascade c) =>
        Matrix4x4.Transpose(Matrix4x4.CreateScale(1f, 1f, -1f) * c.ViewProjection);

    /// <summary>Starts drawing into one map: the caller draws casters with <see cref="DrawCaster"/>, then calls <see cref="End"/>.</summary>
    public void BeginStatic(in ShadowCascade c) => Begin(_static, c);
    public void BeginDynamic(in ShadowCascade c) => Begin(_dynamic, c);

    private static void Begin(RenderTexture2D target, in ShadowCascade c)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(target);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(RaylibViewProjection(c));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Both faces: geometry of either winding casts, and the shader's offset keeps lit faces clean.
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>A mesh into the map being drawn; <paramref name="model"/> is a Raylib model matrix.</summary>
    public void DrawCaster(Raylib_cs.Mesh mesh, Matrix4x4 model) => Raylib.DrawMesh(mesh, _depthMaterial, model);

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        // Back to the 2D state the window is in between 3D passes: with the depth test left on, the sky
        // drawn next would write depth and hide the far city.
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
    }

    /// <summary>Binds both maps to their texture units for the world shader.</summary>
    public void Bind()
    {
        Rlgl.ActiveTextureSlot(StaticSlot);
        Rlgl.EnableTexture(_static.Depth.Id);
        Rlgl.ActiveTextureSlot(DynamicSlot);
        Rlgl.EnableTexture(_dynamic.Depth.Id);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Takes both maps off their texture units (a map still bound while drawn into is a feedback loop).</summary>
    public static void Unbind()
    {
        Rlgl.ActiveTextureSlot(StaticSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(DynamicSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    public void Dispose()
    {
        foreach (var t in new[] { _static, _dynamic })
        {
            // Unloading a framebuffer deletes its attachments too.
            if (t.Id != 0) Rlgl.UnloadFramebuffer(t.Id);
        }
        _static = _dynamic = default;
        Raylib.UnloadShader(_depthShader);
    }
}
