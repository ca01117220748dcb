using System.Numerics;
using CitySandbox.Platform.Navigation;
using static CitySandbox.Game.Content.City.CityLayout;

namespace CitySandbox.Game.Content.City;

/// <summary>
/// The walkable area of the city: pavements, parks, the yard, open ground and the quay, joined across the
/// roads at the zebra crossings; buildings and the carriageways are out.
/// </summary>
public static class CityNavigation
{
    /// <summary>Buildings are kept this far from: a walker's half width.</summary>
    public const float Clearance = 0.4f;

    public static NavigationGrid BuildGrid(CityPlan plan)
    {
        var land = Land;
        var grid = NavigationGrid.Covering(new Vector2(land.MinX, land.MinZ), new Vector2(land.MaxX, land.MaxZ), 1f, KerbHeight);
        var s = Streets;
        // Carriageways: the whole street rectangle, with the blocks given back.
        grid.SetBlocked(new Vector2(s.MinX, s.MinZ), new Vector2(s.MaxX, s.MaxZ));
        foreach (var b in plan.Blocks)
        {
            var r = b.Rect;
            grid.SetBlocked(new Vector2(r.MinX, r.MinZ), new Vector2(r.MaxX, r.MaxZ), blocked: false);
        }
        // The zebra crossings on every arm of every junction.
        const float half = 1.3f;
        for (int i = MinColumn; i <= MaxColumn + 1; i++)
            for (int j = MinRow; j <= MaxRow + 1; j++)
            {
                float x = RoadX(i), z = RoadZ(j);
                foreach (float sign in new[] { -1f, 1f })
                {
                    float cz = z + sign * CrossingOffset, cx = x + sign * CrossingOffset;
                    grid.SetBlocked(new Vector2(x - RoadWidth / 2, cz - half), new Vector2(x + RoadWidth / 2, cz + half), blocked: false);
                    grid.SetBlocked(new Vector2(cx - half, z - RoadWidth / 2), new Vector2(cx + half, z + RoadWidth / 2), blocked: false);
                }
            }
        foreach (var f in plan.Footprints())
            grid.SetBlocked(new Vector2(f.MinX - Clearance, f.MinZ - Clearance), new Vector2(f.MaxX + Clearance, f.MaxZ + Clearance));
        foreach (var b in plan.Blocks)
        {
            if (b.Kind == BlockKind.Stadium)
            {
                // The stands are a closed ring: the pitch inside is not reached on foot.
                var inner = b.Rect.Inset(PavementWidth + 1f);
                grid.SetBlocked(new Vector2(inner.MinX, inner.MinZ), new Vector2(inner.MaxX, inner.MaxZ));
            }
            if (b.Garage is { } g)
            {
                // The garage's back and side walls; its door side stays open.
                var hx = g.Size.X / 2 + Clearance;
                var hz = g.Size.Z / 2 + Clearance;
                grid.SetBlocked(new Vector2(g.Floor.X - hx, g.Floor.Z + hz - 0.8f), new Vector2(g.Floor.X + hx, g.Floor.Z + hz));
                grid.SetBlocked(new Vector2(g.Floor.X - hx, g.Floor.Z - hz), new Vector2(g.Floor.X - hx + 0.8f, g.Floor.Z + hz));
                grid.SetBlocked(new Vector2(g.Floor.X + hx - 0.8f, g.Floor.Z - hz), new Vector2(g.Floor.X + hx, g.Floor.Z + hz));
            }
        }
        return grid;
    }

    public static NavigationSurface Build(CityPlan plan)
    {
        var surface = new SceneObject("Walkable Area").AddComponent<NavigationSurface>();
        surface.Grid = BuildGrid(plan);
        return surface;
    }
}
