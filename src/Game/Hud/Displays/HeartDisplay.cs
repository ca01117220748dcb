using System.Numerics;

namespace CitySandbox.Game.Hud.Displays;

/// <summary>
/// The heart that floats over a person who likes the player: a small world-space canvas a little above the
/// head, facing the camera, with a heart drawn in red. Built hidden; the person shows it.
/// </summary>
public static class HeartDisplay
{
    public const string Name = "Heart Display";
    public static readonly Color HeartColor = new(0.95f, 0.2f, 0.35f);

    /// <summary>Builds the display as a child of <paramref name="head"/> (or of a body, <paramref name="height"/> metres up), hidden.</summary>
    public static Canvas Build(Transform head, float height = 0.45f)
    {
        var o = new SceneObject(Name) { Layer = Layers.UI };
        o.Transform.SetParent(head, false);
        o.Transform.LocalPosition = new Vector3(0f, height, 0f);
        var canvas = o.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.WorldSpace;
        canvas.ReferenceResolution = new Vector2(100f, 100f);
        canvas.WorldUnitsPerUnit = 0.004f;
        o.AddComponent<UiRect>().Stretch();
        var shape = HudStyle.Node(o.Transform, "Heart").GetComponent<UiRect>()!.Stretch();
        var shapes = shape.SceneObject.AddComponent<UiShapes>();
        Heart(shapes, 40f, new Color(0.1f, 0.02f, 0.04f, 0.6f));
        Heart(shapes, 34f, HeartColor);
        o.SetActive(false);
        return canvas;
    }

    /// <summary>A heart of two round lobes and a point, <paramref name="size"/> canvas units across.</summary>
    public static void Heart(UiShapes target, float size, Color colour)
    {
        float r = size * 0.28f;
        target.Add(UiShape.Dot(new Vector2(-r * 0.95f, r * 0.5f), r, colour));
        target.Add(UiShape.Dot(new Vector2(r * 0.95f, r * 0.5f), r, colour));
        target.Add(UiShape.Triangle(new Vector2(-r * 1.9f, r * 0.25f), new Vector2(r * 1.9f, r * 0.25f), new Vector2(0f, -size * 0.55f), colour));
    }
}
