/*
 * Turns a city plan and the fixed measures of CityLayout into one MinimapData for the HUD.
 * Describe gathers three lists in turn, areas, roads and places, and hands them over with the
 * map's two corner points. World x and z become the map's x and y, and height is dropped. Only
 * blocks and garages come from the plan; the rest is the same for any plan.
 */
using System.Numerics;
using CitySandbox.Game.Hud.Map;
using static CitySandbox.Game.Content.City.CityLayout;

namespace CitySandbox.Game.Content.City;

/// <summary>The map of a city plan for the HUD: land and sea, blocks and their buildings, the road grid, the garages and the airfield.</summary>
public static class CityMinimap
{
    public static MinimapData Describe(CityPlan plan)
    {
        var land = Land;
        var streets = Streets;
        // The land comes first and later rectangles lie over parts of it, so list order matters to
        // a reader that paints in sequence.
        var areas = new List<MapArea>
        {
            Area(land.MinX, land.MinZ, land.MaxX, land.MaxZ, MapAreaKind.Land),
            Area(land.MinX - 60f, ShoreZ - 160f, land.MaxX + 60f, ShoreZ, MapAreaKind.Water),
            Area(land.MinX, ShoreZ, land.MaxX, streets.MinZ, MapAreaKind.Block),
        };
        foreach (var b in plan.Blocks)
        {
            var r = b.Rect;
            areas.Add(Area(r.MinX, r.MinZ, r.MaxX, r.MaxZ, b.Kind == BlockKind.Park ? MapAreaKind.Park : MapAreaKind.Block));
            foreach (var part in b.Parts)
            {
                var f = part.Footprint;
                areas.Add(Area(f.MinX, f.MinZ, f.MaxX, f.MaxZ, MapAreaKind.Building));
            }
            // A stadium gets one rectangle for its stands, set in by the pavement plus 4, besides
            // any parts it has.
            if (b.Kind == BlockKind.Stadium)
            {
                var s = r.Inset(PavementWidth + 4f);
                areas.Add(Area(s.MinX, s.MinZ, s.MaxX, s.MaxZ, MapAreaKind.Building));
            }
        }
        var rw = Runway;
        areas.Add(Area(rw.MinX, rw.MinZ, rw.MaxX, rw.MaxZ, MapAreaKind.Runway));
        var ap = Apron;
        areas.Add(Area(ap.MinX, ap.MinZ, ap.MaxX, ap.MaxZ, MapAreaKind.Apron));
        var loop = RailLoop;
        // Each side of the loop is a strip centred on its edge: an edge at 100 spans 98.75 to
        // 101.25.
        const float rail = 2.5f;
        areas.Add(Area(loop.MinX - rail / 2, loop.MinZ, loop.MinX + rail / 2, loop.MaxZ, MapAreaKind.Rail));
        areas.Add(Area(loop.MaxX - rail / 2, loop.MinZ, loop.MaxX + rail / 2, loop.MaxZ, MapAreaKind.Rail));
        areas.Add(Area(loop.MinX, loop.MinZ - rail / 2, loop.MaxX, loop.MinZ + rail / 2, MapAreaKind.Rail));
        areas.Add(Area(loop.MinX, loop.MaxZ - rail / 2, loop.MaxX, loop.MaxZ + rail / 2, MapAreaKind.Rail));

        var roads = new List<MapRoad>();
        // Roads bound the columns on both sides, hence one more road than columns: columns 0 to 3
        // would give roads 0 to 4.
        for (int k = MinColumn; k <= MaxColumn + 1; k++)
            roads.Add(new MapRoad(new Vector2(RoadX(k), streets.MinZ), new Vector2(RoadX(k), streets.MaxZ), RoadWidth));
        for (int k = MinRow; k <= MaxRow + 1; k++)
            roads.Add(new MapRoad(new Vector2(streets.MinX, RoadZ(k)), new Vector2(streets.MaxX, RoadZ(k)), RoadWidth));

        var places = new List<MapPlace>();
        foreach (var g in plan.Garages) places.Add(new MapPlace(new Vector2(g.Floor.X, g.Floor.Z), MapPlaceKind.Garage, g.Name));
        places.Add(new MapPlace(ap.Centre, MapPlaceKind.Airfield, "Airfield"));

        // The map starts 20 south of the shore, so most of the 160-deep water rectangle lies
        // outside these corners.
        return new MinimapData(new Vector2(land.MinX, ShoreZ - 20f), new Vector2(land.MaxX, land.MaxZ), areas, roads, places);
    }

    private static MapArea Area(float x0, float z0, float x1, float z1, MapAreaKind kind) => new(new Vector2(x0, z0), new Vector2(x1, z1), kind);
}
