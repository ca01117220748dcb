using System.Numerics;

namespace CitySandbox.Platform.Rendering;

/// <summary>Draws an object's meshes into a small picture (shop entries, menus). Installed by a host with a GPU.</summary>
public interface IPreviewRenderer
{
    /// <summary>
    /// A square picture of <paramref name="model"/> and its children on a clear background, seen from
    /// <paramref name="yawDegrees"/> around the vertical (0: from straight ahead of the model) and
    /// <paramref name="pitchDegrees"/> above it; null when it cannot be drawn.
    /// </summary>
    Sprite? Render(SceneObject model, int size, float yawDegrees, float pitchDegrees);
}

/// <summary>
/// Pictures of templates, drawn once by the installed <see cref="IPreviewRenderer"/> and kept. Without a
/// renderer (headless runs) every request answers null and callers show their own fallback picture.
/// </summary>
public static class PreviewPictures
{
    /// <summary>A three-quarter view: from the front right, somewhat above.</summary>
    public const float ThreeQuarterYaw = 35f, ThreeQuarterPitch = 22f;
    public const int MaxSize = 1024;

    private static IPreviewRenderer? s_renderer;
    private static readonly Dictionary<(Template, int), Sprite?> s_cache = new();

    /// <summary>The host's renderer; changing it forgets the pictures drawn so far.</summary>
    public static IPreviewRenderer? Renderer
    {
        get => s_renderer;
        set { s_renderer = value; s_cache.Clear(); }
    }

    /// <summary>
    /// The picture of <paramref name="model"/> at <paramref name="size"/> pixels, drawn on the first request
    /// from a copy made for it (removed again at once) and kept for later ones; null without a renderer or
    /// when drawing failed (one warning, and the failure is kept too).
    /// </summary>
    public static Sprite? Of(Template? model, int size)
    {
        var renderer = s_renderer;
        if (renderer == null || model == null || size < 1 || size > MaxSize) return null;
        if (s_cache.TryGetValue((model, size), out var kept)) return kept;
        Sprite? picture = null;
        SceneObject? copy = null;
        try
        {
            copy = SceneObject.Clone(model, Vector3.Zero, Quaternion.Identity);
            picture = renderer.Render(copy, size, ThreeQuarterYaw, ThreeQuarterPitch);
        }
        catch (Exception e)
        {
            Log.Warning($"Cannot draw the picture of {model.Name}: {e.Message}");
        }
        finally
        {
            if (copy != null) SceneObject.Destroy(copy);
        }
        s_cache[(model, size)] = picture;
        return picture;
    }
}
