using System.Numerics;

namespace CitySandbox.Game.Content.TestDistrict;

/// <summary>A rectangle on the ground plane (x and z), minimum and maximum corners.</summary>
public readonly record struct GroundRect(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public float Width => MaxX - MinX;
    public float Depth => MaxZ - MinZ;
    public Vector2 Centre => new((MinX + MaxX) * 0.5f, (MinZ + MaxZ) * 0.5f);
    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;
    public bool Overlaps(GroundRect o) => MinX < o.MaxX && o.MinX < MaxX && MinZ < o.MaxZ && o.MinZ < MaxZ;
    public GroundRect Inset(float d) => new(MinX + d, MinZ + d, MaxX - d, MaxZ - d);
    public static GroundRect Around(float x, float z, float halfX, float halfZ) => new(x - halfX, z - halfZ, x + halfX, z + halfZ);
}

/// <summary>One step of a flight of stairs: its footprint and the height of its top.</summary>
public readonly record struct StairStep(GroundRect Footprint, float Top);

/// <summary>
/// Where everything of the test district goes: a 3 by 2 grid of 60 m blocks with 12 m roads, a quay
/// and the sea along the south edge, and the test yard in the middle block of the south row.
/// </summary>
public static class DistrictLayout
{
    public const float BlockSize = 60f;
    public const float RoadWidth = 12f;
    public const float Pitch = BlockSize + RoadWidth;
    public const float PavementWidth = 3f;
    public const float KerbHeight = 0.15f;
    public const int Columns = 3;
    public const int Rows = 2;

    public const float DashLength = 3f;
    public const float DashGap = 3f;
    public const float DashWidth = 0.15f;

    /// <summary>The quay strip between the southern road and the water.</summary>
    public const float QuayDepth = 6f;
    public const float WaterLevel = -1.4f;
    public const float SeaBed = -2.1f;
    public const float SeaReach = 300f;
    public const float ParkReach = 320f;

    public const float PlatformHeight = 4f;
    public const float StepRise = 0.2f;
    public const float StepRun = 0.35f;
    public const float SteepSlopeDegrees = 55f;
    public const float GentleSlopeDegrees = 18f;

    /// <summary>Block centres: columns at x = -72, 0, 72, rows at z = 0 and 72.</summary>
    public static IEnumerable<Vector2> BlockCentres()
    {
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
                yield return BlockCentre(c, r);
    }

    public static Vector2 BlockCentre(int column, int row) => new((column - (Columns - 1) * 0.5f) * Pitch, row * Pitch);

    public static GroundRect Block(Vector2 centre) => GroundRect.Around(centre.X, centre.Y, BlockSize / 2, BlockSize / 2);

    /// <summary>The yard with the test features: the middle block of the south row.</summary>
    public static Vector2 YardCentre => BlockCentre(1, 0);
    public static GroundRect Yard => Block(YardCentre);

    /// <summary>Asphalt extent: the grid with a road on every side.</summary>
    public static GroundRect Streets
    {
        get
        {
            float halfX = Columns * Pitch / 2 + RoadWidth / 2;
            float minZ = -Pitch / 2 - RoadWidth / 2;
            float maxZ = (Rows - 1) * Pitch + Pitch / 2 + RoadWidth / 2;
            return new GroundRect(-halfX, minZ, halfX, maxZ);
        }
    }

    public static GroundRect Quay => new(Streets.MinX - ParkReach, Streets.MinZ - QuayDepth, Streets.MaxX + ParkReach, Streets.MinZ);
    public static float ShoreZ => Quay.MinZ;

    /// <summary>Centre lines of the roads running along z (at constant x).</summary>
    public static IEnumerable<float> RoadsAlongZ()
    {
        for (int c = 0; c <= Columns; c++) yield return (c - Columns * 0.5f) * Pitch;
    }

    /// <summary>Centre lines of the roads running along x (at constant z).</summary>
    public static IEnumerable<float> RoadsAlongX()
    {
        for (int r = 0; r <= Rows; r++) yield return (r - 0.5f) * Pitch;
    }

    /// <summary>Centres of the dashes of one road between junctions; <paramref name="from"/> and <paramref name="to"/> span the road.</summary>
    public static IEnumerable<float> DashCentres(float from, float to, IEnumerable<float> crossings)
    {
        var junctions = crossings.ToArray();
        const float clear = RoadWidth / 2 + 6f;
        for (float s = from + DashLength / 2; s + DashLength / 2 <= to; s += DashLength + DashGap)
        {
            bool inJunction = false;
            foreach (var j in junctions) if (MathF.Abs(s - j) < clear) { inJunction = true; break; }
            if (!inJunction) yield return s;
        }
    }

    /// <summary>A flight of stairs climbing along +z from <paramref name="bottomZ"/> to <paramref name="height"/>.</summary>
    public static IReadOnlyList<StairStep> Stairs(float minX, float maxX, float bottomZ, float baseHeight, float height)
    {
        int n = (int)MathF.Ceiling(height / StepRise);
        var steps = new List<StairStep>(n);
        for (int i = 0; i < n; i++)
        {
            float top = MathF.Min(height, (i + 1) * StepRise);
            float z0 = bottomZ + i * StepRun;
            steps.Add(new StairStep(new GroundRect(minX, z0, maxX, z0 + StepRun), baseHeight + top));
        }
        return steps;
    }

    /// <summary>Length of a ramp plate of the given angle that rises <paramref name="height"/>, and its horizontal run.</summary>
    public static (float Length, float Run) Ramp(float height, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return (height / MathF.Sin(a), height / MathF.Tan(a));
    }

    // ---- the yard, in world coordinates (x, z) ----

    public static Vector2 YardPoint(float x, float z) => YardCentre + new Vector2(x, z);

    public static Vector2 PlayerSpawn => YardPoint(0f, -22f);

    /// <summary>The four gun pedestals in a row in front of the spawn: pistol, rifle, shotgun, sniper rifle.</summary>
    public static IReadOnlyList<Vector2> WeaponPedestals =>
        [YardPoint(-4.5f, -16f), YardPoint(-1.5f, -16f), YardPoint(1.5f, -16f), YardPoint(4.5f, -16f)];

    public static IReadOnlyList<Vector2> AmmoBoxes => [YardPoint(-7.5f, -13f), YardPoint(7.5f, -13f), YardPoint(0f, -11f)];

    /// <summary>Dummies to punch, close to the spawn.</summary>
    public static IReadOnlyList<Vector2> PunchDummies => [YardPoint(-8f, -22f), YardPoint(-11f, -19.5f), YardPoint(-14f, -22f)];

    /// <summary>The shooting range: dummies at growing distance in front of a backstop wall.</summary>
    public static IReadOnlyList<Vector2> RangeDummies => [YardPoint(-20f, -2f), YardPoint(-14f, 6f), YardPoint(-22f, 14f), YardPoint(-12f, 22f)];
    public static GroundRect RangeBackstop => new(YardCentre.X - 28f, YardCentre.Y + 26f, YardCentre.X - 6f, YardCentre.Y + 27f);

    /// <summary>The raised platform, reached by stairs from the south and a gentle ramp from the west, left by a steep slope to the north.</summary>
    public static GroundRect RaisedPlatform => new(YardCentre.X + 12f, YardCentre.Y - 2f, YardCentre.X + 24f, YardCentre.Y + 10f);
    public static (float MinX, float MaxX) StairsWidth => (YardCentre.X + 16f, YardCentre.X + 20f);

    /// <summary>Single kerb blocks of growing height to step up on.</summary>
    public static IReadOnlyList<(Vector2 Centre, float Height)> KerbBlocks =>
        [(YardPoint(8f, -22f), 0.1f), (YardPoint(10.5f, -22f), 0.2f), (YardPoint(13f, -22f), 0.3f), (YardPoint(15.5f, -22f), 0.45f)];

    public static GroundRect RagdollPad => GroundRect.Around(YardCentre.X - 4f, YardCentre.Y - 6f, 2.5f, 2.5f);

    /// <summary>A low building in the yard's north-east corner: a wall to back the camera against.</summary>
    public static GroundRect Shed => new(YardCentre.X + 10f, YardCentre.Y + 17f, YardCentre.X + 28f, YardCentre.Y + 28f);

    /// <summary>Every footprint in the yard that must not overlap another.</summary>
    public static IEnumerable<(string Name, GroundRect Rect)> YardFootprints()
    {
        yield return ("spawn", GroundRect.Around(PlayerSpawn.X, PlayerSpawn.Y, 1f, 1f));
        foreach (var p in WeaponPedestals) yield return ("pedestal", GroundRect.Around(p.X, p.Y, 0.5f, 0.5f));
        foreach (var p in AmmoBoxes) yield return ("ammo", GroundRect.Around(p.X, p.Y, 0.6f, 0.6f));
        foreach (var p in PunchDummies) yield return ("dummy", GroundRect.Around(p.X, p.Y, 0.5f, 0.5f));
        foreach (var p in RangeDummies) yield return ("range dummy", GroundRect.Around(p.X, p.Y, 0.5f, 0.5f));
        yield return ("backstop", RangeBackstop);
        var (sx0, sx1) = StairsWidth;
        float stairsLength = MathF.Ceiling(PlatformHeight / StepRise) * StepRun;
        yield return ("stairs", new GroundRect(sx0, RaisedPlatform.MinZ - stairsLength, sx1, RaisedPlatform.MinZ));
        yield return ("platform", RaisedPlatform);
        var (_, gentleRun) = Ramp(PlatformHeight, GentleSlopeDegrees);
        yield return ("gentle ramp", new GroundRect(RaisedPlatform.MinX - gentleRun, RaisedPlatform.MinZ + 2f, RaisedPlatform.MinX, RaisedPlatform.MaxZ - 2f));
        var (_, steepRun) = Ramp(PlatformHeight, SteepSlopeDegrees);
        yield return ("steep slope", new GroundRect(RaisedPlatform.MinX, RaisedPlatform.MaxZ, RaisedPlatform.MaxX, RaisedPlatform.MaxZ + steepRun));
        foreach (var (c, _) in KerbBlocks) yield return ("kerb", GroundRect.Around(c.X, c.Y, 1f, 1f));
        yield return ("ragdoll pad", RagdollPad);
        yield return ("shed", Shed);
    }
}
