using System.Numerics;

namespace CitySandbox.Game.Hud.Map;

/// <summary>What a map area is: how it is coloured, and the order it is drawn in (earlier under later).</summary>
public enum MapAreaKind { Land, Water, Block, Park, Building, Runway, Apron, Rail }

/// <summary>A marked place: the map shows it with its own marker.</summary>
public enum MapPlaceKind { Garage, Airfield }

/// <summary>A road's centre line from <paramref name="A"/> to <paramref name="B"/> (world x, z), <paramref name="Width"/> metres wide.</summary>
public readonly record struct MapRoad(Vector2 A, Vector2 B, float Width);

/// <summary>An axis-aligned area of the ground (world x, z).</summary>
public readonly record struct MapArea(Vector2 Min, Vector2 Max, MapAreaKind Kind);

public readonly record struct MapPlace(Vector2 Position, MapPlaceKind Kind, string Name);

/// <summary>
/// A plain description of a city for the minimap and the full map, in world metres on the ground plane
/// (x east, z north): the ground areas, the roads and the marked places. The city's content fills it when
/// it builds the scene; the HUD draws it.
/// </summary>
public sealed record MinimapData(Vector2 Min, Vector2 Max, IReadOnlyList<MapArea> Areas, IReadOnlyList<MapRoad> Roads, IReadOnlyList<MapPlace> Places)
{
    public static readonly MinimapData Empty = new(Vector2.Zero, Vector2.Zero, [], [], []);

    public Vector2 Centre => (Min + Max) * 0.5f;
    public Vector2 Size => Vector2.Max(Vector2.Zero, Max - Min);
    public bool IsEmpty => !(Size.X > 0f) || !(Size.Y > 0f);
}
