using System.Globalization;
using System.Numerics;
using System.Text;
using CitySandbox.Game.Content.TestDistrict;

namespace CitySandbox.Game.Content.City;

/// <summary>What a city block holds.</summary>
public enum BlockKind { Buildings, TestYard, Stadium, Tower, Skyscraper, Park, Garage, Warehouses }

/// <summary>One box of a building (world centre and size); round parts are drawn as cylinders.</summary>
public readonly record struct BuildingPart(Vector3 Centre, Vector3 Size, Color Colour, bool Round = false)
{
    public GroundRect Footprint => GroundRect.Around(Centre.X, Centre.Z, Size.X / 2, Size.Z / 2);
}

/// <summary>A garage: a box open toward the street; cars park inside.</summary>
public readonly record struct GaragePlan(string Name, Vector3 Floor, float Yaw, Vector3 Size);

/// <summary>One block of the plan: its kind, its buildings and its trees.</summary>
public sealed class BlockPlan
{
    public required int Column { get; init; }
    public required int Row { get; init; }
    public required BlockKind Kind { get; init; }
    public Vector2 Centre => CityLayout.BlockCentre(Column, Row);
    public GroundRect Rect => CityLayout.Block(Column, Row);
    public List<BuildingPart> Parts { get; } = new();
    public List<Vector2> Trees { get; } = new();
    public GaragePlan? Garage { get; set; }
}

/// <summary>
/// The city's plan, made from one seed: an 8 by 8 grid of 60 m blocks with 12 m roads north of the harbour,
/// the test district's six blocks in the middle of its southern rows (at the coordinates the district has
/// on its own), open ground to the east with the stunt park and the airfield, and a rail loop round it all.
/// Same seed, same plan: every draw comes from one generator in a fixed order.
/// </summary>
public sealed class CityPlan
{
    public int Seed { get; }
    public IReadOnlyList<BlockPlan> Blocks => _blocks;
    public IReadOnlyList<GaragePlan> Garages => _blocks.Where(b => b.Garage != null).Select(b => b.Garage!.Value).ToArray();

    private readonly List<BlockPlan> _blocks = new();

    private static readonly Color[] s_facades =
    [
        new(0.93f, 0.82f, 0.66f), new(0.82f, 0.55f, 0.45f), new(0.6f, 0.72f, 0.85f), new(0.9f, 0.9f, 0.86f),
        new(0.72f, 0.8f, 0.62f), new(0.95f, 0.7f, 0.5f), new(0.78f, 0.7f, 0.82f), new(0.86f, 0.78f, 0.58f),
    ];

    public CityPlan(int seed)
    {
        Seed = seed;
        var rng = new Random(seed);
        var kinds = AssignKinds(rng);
        for (int r = CityLayout.MinRow; r <= CityLayout.MaxRow; r++)
            for (int c = CityLayout.MinColumn; c <= CityLayout.MaxColumn; c++)
            {
                var block = new BlockPlan { Column = c, Row = r, Kind = kinds[(c, r)] };
                FillBlock(block, rng);
                _blocks.Add(block);
            }
        int n = 1;
        foreach (var b in _blocks)
            if (b.Garage is { } g) b.Garage = g with { Name = $"Garage {n++}" };
    }

    public BlockPlan BlockAt(int column, int row) =>
        _blocks[(row - CityLayout.MinRow) * CityLayout.Columns + (column - CityLayout.MinColumn)];

    /// <summary>Every building footprint of the city (the walkable area's holes).</summary>
    public IEnumerable<GroundRect> Footprints() => _blocks.SelectMany(b => b.Parts).Select(p => p.Footprint);

    /// <summary>A text of everything drawn from the seed, for comparing two plans.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        foreach (var b in _blocks)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{b.Column},{b.Row} {b.Kind}\n");
            foreach (var p in b.Parts)
                sb.Append(CultureInfo.InvariantCulture, $" {p.Centre.X:R} {p.Centre.Y:R} {p.Centre.Z:R} {p.Size.X:R} {p.Size.Y:R} {p.Size.Z:R} {p.Colour.R:R} {p.Round}\n");
            foreach (var t in b.Trees) sb.Append(CultureInfo.InvariantCulture, $" t {t.X:R} {t.Y:R}\n");
            if (b.Garage is { } g) sb.Append(CultureInfo.InvariantCulture, $" g {g.Floor.X:R} {g.Floor.Z:R} {g.Yaw:R}\n");
        }
        return sb.ToString();
    }

    private static Dictionary<(int, int), BlockKind> AssignKinds(Random rng)
    {
        var kinds = new Dictionary<(int, int), BlockKind>();
        var free = new List<(int, int)>();
        for (int r = CityLayout.MinRow; r <= CityLayout.MaxRow; r++)
            for (int c = CityLayout.MinColumn; c <= CityLayout.MaxColumn; c++)
            {
                kinds[(c, r)] = BlockKind.Buildings;
                if (CityLayout.IsDistrictBlock(c, r)) continue;
                // The harbour row west of the district is warehouses along the quay.
                if (r == 0 && c <= -3) { kinds[(c, r)] = BlockKind.Warehouses; continue; }
                free.Add((c, r));
            }
        kinds[(0, 0)] = BlockKind.TestYard;
        kinds[(0, 1)] = BlockKind.Stadium;
        kinds[(1, 1)] = BlockKind.Tower;
        Take(BlockKind.Skyscraper, 1);
        Take(BlockKind.Park, 5);
        Take(BlockKind.Garage, 3);
        return kinds;

        void Take(BlockKind kind, int count)
        {
            for (int i = 0; i < count && free.Count > 0; i++)
            {
                int at = rng.Next(free.Count);
                kinds[free[at]] = kind;
                free.RemoveAt(at);
            }
        }
    }

    private static float Range(Random rng, float min, float max) => min + (float)rng.NextDouble() * (max - min);

    private static Color Facade(Random rng)
    {
        var c = s_facades[rng.Next(s_facades.Length)];
        float v() => Range(rng, -0.04f, 0.04f);
        return new Color(MathUtil.Clamp01(c.R + v()), MathUtil.Clamp01(c.G + v()), MathUtil.Clamp01(c.B + v()));
    }

    private void FillBlock(BlockPlan b, Random rng)
    {
        var inner = b.Rect.Inset(CityLayout.PavementWidth + 1f);
        float baseY = CityLayout.KerbHeight;
        switch (b.Kind)
        {
            case BlockKind.TestYard:
                return;
            case BlockKind.Stadium:
                return; // drawn by the builder: a ring of stands has no box footprint worth carving
            case BlockKind.Park:
                for (int i = 0; i < 14; i++)
                {
                    var p = new Vector2(Range(rng, inner.MinX + 2f, inner.MaxX - 2f), Range(rng, inner.MinZ + 2f, inner.MaxZ - 2f));
                    // Keep the cross of paths and the pond clear.
                    var local = p - b.Centre;
                    if (MathF.Abs(local.X) < 3f || MathF.Abs(local.Y) < 3f || local.Length() < 11f) continue;
                    b.Trees.Add(p);
                }
                return;
            case BlockKind.Tower:
            {
                var c = inner.Centre;
                float size = 30f, y = baseY;
                var glass = new Color(0.55f, 0.7f, 0.85f);
                foreach (var h in new[] { 34f, 20f, 12f })
                {
                    b.Parts.Add(new BuildingPart(new Vector3(c.X, y + h / 2, c.Y), new Vector3(size, h, size), glass));
                    y += h;
                    size *= 0.72f;
                }
                AddCornerBuildings(b, inner, rng, 0.3f);
                return;
            }
            case BlockKind.Skyscraper:
            {
                var c = inner.Centre;
                var colour = new Color(0.5f, 0.62f, 0.75f);
                b.Parts.Add(new BuildingPart(new Vector3(c.X, baseY + 30f, c.Y), new Vector3(16f, 60f, 16f), colour, Round: true));
                b.Parts.Add(new BuildingPart(new Vector3(c.X, baseY + 3f, c.Y), new Vector3(30f, 6f, 30f), new Color(0.85f, 0.85f, 0.82f)));
                return;
            }
            case BlockKind.Warehouses:
                for (int i = 0; i < 2; i++)
                {
                    float z0 = inner.MinZ + i * inner.Depth / 2 + 2f, z1 = inner.MinZ + (i + 1) * inner.Depth / 2 - 2f;
                    float h = Range(rng, 7f, 10f);
                    var colour = i == 0 ? new Color(0.62f, 0.66f, 0.7f) : new Color(0.75f, 0.55f, 0.42f);
                    b.Parts.Add(new BuildingPart(new Vector3(inner.Centre.X, baseY + h / 2, (z0 + z1) / 2), new Vector3(inner.Width - 4f, h, z1 - z0), colour));
                }
                return;
        }

        // Lots: two by two, or three by two, with one lot given to a garage on garage blocks.
        int nx = rng.Next(2, 4), nz = 2;
        float lw = inner.Width / nx, ld = inner.Depth / nz;
        int garageLot = b.Kind == BlockKind.Garage ? rng.Next(nx) : -1;
        for (int iz = 0; iz < nz; iz++)
            for (int ix = 0; ix < nx; ix++)
            {
                var lot = new GroundRect(inner.MinX + ix * lw, inner.MinZ + iz * ld, inner.MinX + (ix + 1) * lw, inner.MinZ + (iz + 1) * ld).Inset(1.2f);
                if (iz == 0 && ix == garageLot) { AddGarage(b, lot); continue; }
                AddBuilding(b, lot, rng, iz == 0 ? -1 : 1);
            }
    }

    private static void AddCornerBuildings(BlockPlan b, GroundRect inner, Random rng, float chanceSkip)
    {
        float s = 9f;
        foreach (var (x, z) in new[] { (inner.MinX, inner.MinZ), (inner.MaxX - s, inner.MinZ), (inner.MinX, inner.MaxZ - s), (inner.MaxX - s, inner.MaxZ - s) })
        {
            if (rng.NextDouble() < chanceSkip) continue;
            float h = Range(rng, 6f, 12f);
            b.Parts.Add(new BuildingPart(new Vector3(x + s / 2, CityLayout.KerbHeight + h / 2, z + s / 2), new Vector3(s, h, s), Facade(rng)));
        }
    }

    /// <summary>A building on a lot, pushed to the street side (<paramref name="streetSide"/> −1 south, +1 north).</summary>
    private static void AddBuilding(BlockPlan b, GroundRect lot, Random rng, int streetSide)
    {
        var colour = Facade(rng);
        float baseY = CityLayout.KerbHeight;
        int shape = rng.Next(10);
        float w = Range(rng, lot.Width * 0.65f, lot.Width);
        float d = Range(rng, lot.Depth * 0.65f, lot.Depth);
        float cx = lot.Centre.X;
        float cz = streetSide < 0 ? lot.MinZ + d / 2 : lot.MaxZ - d / 2;
        // Mostly mid-rise, some low, a few tall.
        double roll = rng.NextDouble();
        float h = roll < 0.25 ? Range(rng, 6f, 12f) : roll < 0.85 ? Range(rng, 12f, 30f) : Range(rng, 30f, 48f);
        if (shape <= 4)
        {
            b.Parts.Add(new BuildingPart(new Vector3(cx, baseY + h / 2, cz), new Vector3(w, h, d), colour));
            if (shape <= 1)
            {
                // A setback storey on top.
                float h2 = Range(rng, 4f, 12f);
                b.Parts.Add(new BuildingPart(new Vector3(cx, baseY + h + h2 / 2, cz), new Vector3(w * 0.65f, h2, d * 0.65f), colour));
            }
        }
        else if (shape <= 7)
        {
            // An L: a long wing on the street and a shorter wing back along one side.
            float wingD = d * 0.45f;
            float frontZ = streetSide < 0 ? lot.MinZ + wingD / 2 : lot.MaxZ - wingD / 2;
            b.Parts.Add(new BuildingPart(new Vector3(cx, baseY + h / 2, frontZ), new Vector3(w, h, wingD), colour));
            float sideW = w * 0.4f, sideD = d - wingD;
            float sideX = rng.Next(2) == 0 ? cx - w / 2 + sideW / 2 : cx + w / 2 - sideW / 2;
            float sideZ = frontZ - streetSide * (wingD / 2 + sideD / 2);
            float sh = MathF.Max(6f, h * Range(rng, 0.5f, 0.9f));
            b.Parts.Add(new BuildingPart(new Vector3(sideX, baseY + sh / 2, sideZ), new Vector3(sideW, sh, sideD), colour));
        }
        else
        {
            // A round tower on a low base.
            float r = MathF.Min(w, d) * 0.8f;
            b.Parts.Add(new BuildingPart(new Vector3(cx, baseY + 2f, cz), new Vector3(w, 4f, d), K.Darker(colour, 0.9f)));
            b.Parts.Add(new BuildingPart(new Vector3(cx, baseY + 4f + h / 2, cz), new Vector3(r, h, r), colour, Round: true));
        }
        // Small trees at the lot's street corners where the building leaves room.
        if (w < lot.Width - 4f) b.Trees.Add(new Vector2(lot.MinX + 1.5f, streetSide < 0 ? lot.MinZ + 1.5f : lot.MaxZ - 1.5f));
    }

    private static void AddGarage(BlockPlan b, GroundRect lot)
    {
        // Opens south onto the street below the block.
        var size = new Vector3(MathF.Min(12f, lot.Width), 4.5f, 10f);
        var floor = new Vector3(lot.Centre.X, CityLayout.KerbHeight, lot.MinZ + size.Z / 2);
        b.Garage = new GaragePlan("Garage", floor, 180f, size);
    }

    private static class K
    {
        public static Color Darker(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);
    }
}

/// <summary>Fixed measures of the city: the grid, the harbour, the east ground, the rail loop.</summary>
public static class CityLayout
{
    public const float BlockSize = DistrictLayout.BlockSize;
    public const float RoadWidth = DistrictLayout.RoadWidth;
    public const float Pitch = DistrictLayout.Pitch;
    public const float PavementWidth = DistrictLayout.PavementWidth;
    public const float KerbHeight = DistrictLayout.KerbHeight;
    public const float LaneOffset = RoadWidth / 4;
    public const float GrassTop = 0.12f;

    public const int MinColumn = -6, MaxColumn = 1, MinRow = 0, MaxRow = 7;
    public const int Columns = MaxColumn - MinColumn + 1, Rows = MaxRow - MinRow + 1;

    /// <summary>The test district's six blocks, where it stands on its own too.</summary>
    public static bool IsDistrictBlock(int column, int row) => column is >= -1 and <= 1 && row is >= 0 and <= 1;

    public static Vector2 BlockCentre(int column, int row) => new(column * Pitch, row * Pitch);
    public static GroundRect Block(int column, int row) => GroundRect.Around(column * Pitch, row * Pitch, BlockSize / 2, BlockSize / 2);

    /// <summary>Centre line of the k-th road along z (k from MinColumn to MaxColumn + 1).</summary>
    public static float RoadX(int k) => k * Pitch - Pitch / 2;
    /// <summary>Centre line of the k-th road along x (k from MinRow to MaxRow + 1).</summary>
    public static float RoadZ(int k) => k * Pitch - Pitch / 2;

    public static GroundRect Streets => new(RoadX(MinColumn) - RoadWidth / 2, RoadZ(MinRow) - RoadWidth / 2,
        RoadX(MaxColumn + 1) + RoadWidth / 2, RoadZ(MaxRow + 1) + RoadWidth / 2);

    public const float QuayDepth = DistrictLayout.QuayDepth;
    public static float ShoreZ => Streets.MinZ - QuayDepth;
    public const float WestReach = 110f, NorthReach = 90f, EastReach = 270f;
    public static GroundRect Land => new(Streets.MinX - WestReach, ShoreZ, Streets.MaxX + EastReach, Streets.MaxZ + NorthReach);

    public static readonly Vector3 StuntPark = new(240f, GrassTop, 50f);
    public static GroundRect Runway => new(245f, 190f, 275f, 530f);
    public static GroundRect Apron => new(160f, 430f, 245f, 520f);

    /// <summary>The rail loop: a rectangle round the grid, its southern leg along the quay.</summary>
    public static GroundRect RailLoop => new(Streets.MinX - 18f, ShoreZ + 3f, Streets.MaxX + 20f, Streets.MaxZ + 20f);
    public const float RailGauge = 1.5f;

    /// <summary>Where a junction's zebra crossing lies from the junction's centre (on the pavement corners' line).</summary>
    public const float CrossingOffset = RoadWidth / 2 + PavementWidth / 2;
}
