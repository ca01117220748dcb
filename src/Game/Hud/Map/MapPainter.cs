using System.Numerics;

namespace CitySandbox.Game.Hud.Map;

/// <summary>
/// Paints a city's map into shape lists: the ground, blocks and roads once (they never move), the moving
/// things every frame (traffic, police, the player), with the same colours on the minimap and the full map.
/// </summary>
public static class MapPainter
{
    public static readonly Color Backdrop = new(0.09f, 0.12f, 0.15f, 0.92f);
    public static readonly Color Land = new(0.3f, 0.4f, 0.3f);
    public static readonly Color Water = new(0.16f, 0.34f, 0.58f);
    public static readonly Color Block = new(0.36f, 0.38f, 0.42f);
    public static readonly Color Park = new(0.3f, 0.58f, 0.3f);
    public static readonly Color Building = new(0.56f, 0.58f, 0.62f);
    public static readonly Color Road = new(0.13f, 0.14f, 0.16f);
    public static readonly Color RoadEdge = new(0.85f, 0.86f, 0.88f, 0.35f);
    public static readonly Color Runway = new(0.2f, 0.21f, 0.23f);
    public static readonly Color Apron = new(0.45f, 0.46f, 0.48f);
    public static readonly Color Rail = new(0.52f, 0.42f, 0.32f);
    public static readonly Color Garage = new(1f, 0.62f, 0.1f);
    public static readonly Color Airfield = new(0.55f, 0.85f, 1f);
    public static readonly Color Traffic = new(0.95f, 0.95f, 0.95f);
    public static readonly Color Police = new(0.25f, 0.5f, 1f);
    public static readonly Color PoliceAlert = new(1f, 0.2f, 0.2f);
    public static readonly Color Player = new(1f, 0.85f, 0.15f);
    public static readonly Color Outline = new(0.02f, 0.03f, 0.05f, 0.9f);

    /// <summary>Marker sizes in canvas units (the same whatever the zoom).</summary>
    public const float PlaceRadius = 6f, CarRadius = 3.2f, PoliceRadius = 4.2f, PlayerSize = 9f;

    public static Color ColourOf(MapAreaKind kind) => kind switch
    {
        MapAreaKind.Land => Land,
        MapAreaKind.Water => Water,
        MapAreaKind.Block => Block,
        MapAreaKind.Park => Park,
        MapAreaKind.Building => Building,
        MapAreaKind.Runway => Runway,
        MapAreaKind.Apron => Apron,
        MapAreaKind.Rail => Rail,
        _ => Block,
    };

    /// <summary>The ground, in order of kind so that buildings lie on blocks and runways on land; then roads and places.</summary>
    public static void PaintCity(UiShapes target, MinimapData data)
    {
        target.Clear();
        if (data.IsEmpty) return;
        foreach (MapAreaKind kind in Enum.GetValues<MapAreaKind>())
        {
            if (kind == MapAreaKind.Building || kind == MapAreaKind.Runway || kind == MapAreaKind.Apron || kind == MapAreaKind.Rail) continue;
            PaintAreas(target, data, kind);
        }
        // Roads under the buildings' tops would hide nothing: the blocks stop at the kerb.
        foreach (var r in data.Roads)
            if (Finite(r.A) && Finite(r.B) && r.Width > 0f) target.Add(UiShape.Line(r.A, r.B, r.Width, Road));
        PaintAreas(target, data, MapAreaKind.Building);
        PaintAreas(target, data, MapAreaKind.Apron);
        PaintAreas(target, data, MapAreaKind.Runway);
        PaintAreas(target, data, MapAreaKind.Rail);
    }

    private static void PaintAreas(UiShapes target, MinimapData data, MapAreaKind kind)
    {
        var colour = ColourOf(kind);
        foreach (var a in data.Areas)
            if (a.Kind == kind && Finite(a.Min) && Finite(a.Max)) target.Add(UiShape.Rect(a.Min, a.Max, colour));
    }

    /// <summary>Garage and airfield markers, drawn over everything moving so they stay findable.</summary>
    public static void PaintPlaces(UiShapes target, MinimapData data, float scale)
    {
        // By index: the list is interface-typed, and a foreach would box its enumerator every frame.
        var places = data.Places;
        for (int i = 0; i < places.Count; i++)
        {
            var p = places[i];
            if (!Finite(p.Position)) continue;
            var colour = p.Kind == MapPlaceKind.Garage ? Garage : Airfield;
            target.Add(UiShape.Dot(p.Position, PlaceRadius + 1.5f, Outline, fixedSize: true));
            target.Add(UiShape.Dot(p.Position, PlaceRadius, colour, fixedSize: true));
            target.Add(UiShape.Dot(p.Position, PlaceRadius * 0.4f, Outline, fixedSize: true));
        }
    }

    public static void PaintCar(UiShapes target, Vector2 at, bool police, bool alert)
    {
        if (!Finite(at)) return;
        float r = police ? PoliceRadius : CarRadius;
        target.Add(UiShape.Dot(at, r + 1.2f, Outline, fixedSize: true));
        target.Add(UiShape.Dot(at, r, police ? (alert ? PoliceAlert : Police) : Traffic, fixedSize: true));
    }

    /// <summary>The player as an arrow along <paramref name="heading"/> (a unit vector of the ground plane), sized in canvas units.</summary>
    public static void PaintPlayer(UiShapes target, Vector2 at, Vector2 heading, float scale)
    {
        if (!Finite(at)) return;
        if (!Finite(heading) || heading.LengthSquared() < 1e-6f) heading = Vector2.UnitY;
        heading = Vector2.Normalize(heading);
        var side = new Vector2(heading.Y, -heading.X);
        float s = PlayerSize / MathF.Max(1e-4f, scale);
        var tip = at + heading * s;
        var left = at - heading * s * 0.7f - side * s * 0.75f;
        var right = at - heading * s * 0.7f + side * s * 0.75f;
        var notch = at - heading * s * 0.3f;
        float o = 1.25f;
        target.Add(UiShape.Triangle(at + heading * s * o, at - heading * s * 0.8f - side * s * 0.85f * o, at - heading * s * 0.8f + side * s * 0.85f * o, Outline));
        target.Add(UiShape.Triangle(tip, left, notch, Player));
        target.Add(UiShape.Triangle(tip, notch, right, Player));
    }

    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
