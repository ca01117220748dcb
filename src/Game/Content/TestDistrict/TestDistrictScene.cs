/*
 * Assembles a playable town quarter in code, from static boxes and primitives placed at the
 * coordinates DistrictLayout computes. Build is the entry: it is an iterator that makes light,
 * ground, markings, buildings, harbour, street furniture and yard in turn, then the player and
 * camera, and hands back a progress figure between stages. The stage methods hang their objects
 * under a named group that stays at the origin, so world and group coordinates agree. DistrictKit
 * makes the plain slabs and shapes, while Part assembles props such as lamps and trees in their
 * own local frame. Heights build on KerbHeight, the top of the raised blocks.
 */
using System.Numerics;
using CitySandbox.Game.Damage;
using CitySandbox.Game.Hud;
using CitySandbox.Game.Player;
using CitySandbox.Game.Player.CameraRig;
using static CitySandbox.Game.Content.TestDistrict.DistrictLayout;
using K = CitySandbox.Game.Content.TestDistrict.DistrictKit;

namespace CitySandbox.Game.Content.TestDistrict;

/// <summary>
/// The test district: six city blocks on a grid of streets along a quay, and in the middle of the south
/// row a yard with everything the player on foot can try: stairs, kerbs, a steep slope, a ragdoll pad,
/// dummies, a shooting range, guns on pedestals and ammunition, with the sea as the dead zone.
/// </summary>
public static class TestDistrictScene
{
    public static readonly Color Asphalt = new(0.20f, 0.21f, 0.23f);
    public static readonly Color LineWhite = new(0.93f, 0.93f, 0.9f);
    public static readonly Color Pavement = new(0.74f, 0.74f, 0.72f);
    public static readonly Color KerbStone = new(0.62f, 0.62f, 0.6f);
    public static readonly Color Grass = new(0.36f, 0.6f, 0.3f);
    public static readonly Color Sea = new(0.16f, 0.45f, 0.72f);
    public static readonly Color SeaEdge = new(0.55f, 0.8f, 0.92f);
    public static readonly Color Concrete = new(0.68f, 0.66f, 0.62f);
    public static readonly Color RampYellow = new(0.95f, 0.74f, 0.2f);
    public static readonly Color RagdollOrange = new(0.98f, 0.5f, 0.15f);
    public static readonly Color Trunk = new(0.42f, 0.3f, 0.2f);
    public static readonly Color Leaves = new(0.27f, 0.55f, 0.25f);
    public static readonly Color LampPost = new(0.25f, 0.27f, 0.3f);
    public static readonly Color LampLight = new(1f, 0.93f, 0.7f);
    public static readonly Color DummySkin = new(0.86f, 0.7f, 0.45f);

    /// <summary>
    /// Base wall colours. BuildBuilding picks one by random index within the array's length and
    /// shifts each channel by up to 0.04, so entries can be added or removed freely as long as one
    /// remains.
    /// </summary>
    private static readonly Color[] s_facades =
    [
        new(0.93f, 0.82f, 0.66f), new(0.82f, 0.55f, 0.45f), new(0.6f, 0.72f, 0.85f), new(0.9f, 0.9f, 0.86f),
        new(0.72f, 0.8f, 0.62f), new(0.95f, 0.7f, 0.5f), new(0.78f, 0.7f, 0.82f),
    ];

    /// <summary>Builds the whole district into the scene being loaded, reporting progress.</summary>
    public static IEnumerable<float> Build(Scene scene)
    {
        // As an iterator, Build does nothing until it is enumerated, and each stage runs only when
        // the caller asks for the next value. A figure is handed out after its stage is finished,
        // so a caller that stops early leaves a partly built district, and the player exists only
        // once 1 has been returned.
        SetUpLight();
        var world = K.Group("District");
        BuildGround(world.Transform);
        yield return 0.15f;
        BuildStreetMarkings(world.Transform);
        yield return 0.3f;
        foreach (var centre in BlockCentres())
        {
            // Exact comparison of floats works here because both sides come from the same
            // BlockCentre calculation. The yard block is left empty for BuildYard.
            if (centre == YardCentre) continue;
            BuildCityBlock(world.Transform, centre);
        }
        yield return 0.55f;
        BuildHarbour(world.Transform);
        BuildStreetFurniture(world.Transform);
        yield return 0.7f;
        BuildYard(world.Transform);
        yield return 0.85f;
        BuildPlayerAndCamera();
        yield return 1f;
    }

    // ---------------------------------------------------------------- light

    internal static void SetUpLight()
    {
        var sun = new SceneObject("Sun");
        // The light shines along its forward axis, so the rotation is derived from the default sun
        // direction in the render settings instead of from angles of its own.
        sun.Transform.Rotation = MathUtil.LookRotation(RenderSettings.DefaultSunDirection);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = new Color(1f, 0.95f, 0.84f);
        light.Intensity = 1.05f;
    }

    // ---------------------------------------------------------------- ground, streets and the sea

    private static void BuildGround(Transform parent)
    {
        var g = K.Group("Ground", parent).Transform;
        var s = Streets;
        // The asphalt's top is y = 0, the zero level for the other heights, and it spans x -114 to
        // 114 and z -42 to 114. The tag is set on the returned object because the kit has no
        // parameter for it.
        K.Slab("Streets", g, new Vector3(s.MinX, -1f, s.MinZ), new Vector3(s.MaxX, 0f, s.MaxZ), Asphalt, Layers.Terrain).Tag = "ground";
        const float grassTop = 0.12f;
        float far = ParkReach;
        // West and east strips run the full depth to the far north edge, and the north strip fills
        // only the width between them, so the three meet without overlapping. The south side gets
        // no grass, since the quay begins there.
        K.Slab("Park West", g, new Vector3(s.MinX - far, -1f, s.MinZ), new Vector3(s.MinX, grassTop, s.MaxZ + far), Grass, Layers.Terrain).Tag = "ground";
        K.Slab("Park East", g, new Vector3(s.MaxX, -1f, s.MinZ), new Vector3(s.MaxX + far, grassTop, s.MaxZ + far), Grass, Layers.Terrain).Tag = "ground";
        K.Slab("Park North", g, new Vector3(s.MinX, -1f, s.MaxZ), new Vector3(s.MaxX, grassTop, s.MaxZ + far), Grass, Layers.Terrain).Tag = "ground";

        // Blocks are raised pavements: their edge is the kerb the character steps up.
        foreach (var c in BlockCentres())
        {
            // Pavements stand on the asphalt from y = 0 to 0.15. The blocks are 60 m wide at a
            // pitch of 72 m, which leaves the 12 m roads uncovered between them.
            var b = Block(c);
            K.Slab("Pavement", g, new Vector3(b.MinX, 0f, b.MinZ), new Vector3(b.MaxX, KerbHeight, b.MaxZ), Pavement, Layers.Terrain).Tag = "ground";
            // A kerb line in a darker stone along the edge reads the step at a glance.
            const float kw = 0.25f;
            // The four kerb strips are 1 cm thick and lie on top of the pavement. They are not
            // solid, so the step the character meets stays at KerbHeight. At the corners they
            // overlap in the same colour and height.
            K.Slab("Kerb", g, new Vector3(b.MinX, KerbHeight, b.MinZ), new Vector3(b.MaxX, KerbHeight + 0.01f, b.MinZ + kw), KerbStone, Layers.Terrain, solid: false);
            K.Slab("Kerb", g, new Vector3(b.MinX, KerbHeight, b.MaxZ - kw), new Vector3(b.MaxX, KerbHeight + 0.01f, b.MaxZ), KerbStone, Layers.Terrain, solid: false);
            K.Slab("Kerb", g, new Vector3(b.MinX, KerbHeight, b.MinZ), new Vector3(b.MinX + kw, KerbHeight + 0.01f, b.MaxZ), KerbStone, Layers.Terrain, solid: false);
            K.Slab("Kerb", g, new Vector3(b.MaxX - kw, KerbHeight, b.MinZ), new Vector3(b.MaxX, KerbHeight + 0.01f, b.MaxZ), KerbStone, Layers.Terrain, solid: false);
        }
    }

    private static void BuildStreetMarkings(Transform parent)
    {
        var m = K.Group("Road Markings", parent).Transform;
        var s = Streets;
        const float y = 0.005f;
        // Each road needs the centre lines of the roads it crosses, so both sets are turned into
        // arrays once: x = -108, -36, 36, 108 and z = -36, 36, 108.
        var alongZ = RoadsAlongZ().ToArray();
        var alongX = RoadsAlongX().ToArray();
        // Dashes along x are interrupted where the z roads cross, and the other way round below.
        // DashCentres drops a dash whose centre is within 12 m of a junction. From x = -108 to -36
        // this leaves eight, from -94.5 to -52.5.
        foreach (float z in alongX)
            foreach (float x in DashCentres(s.MinX, s.MaxX, alongZ))
                K.Shape("Dash", m, PrimitiveShape.Box, new Vector3(x, y, z), new Vector3(DashLength, 0.01f, DashWidth), LineWhite, castShadow: false);
        foreach (float x in alongZ)
            foreach (float z in DashCentres(s.MinZ, s.MaxZ, alongX))
                K.Shape("Dash", m, PrimitiveShape.Box, new Vector3(x, y, z), new Vector3(DashWidth, 0.01f, DashLength), LineWhite, castShadow: false);

        // Zebra crossings on every arm of the junctions around the yard.
        var yard = Yard;
        // Half a road width outside the yard lie the centre lines of the roads around it, so the
        // pairs give four junctions at x and z = -36 and 36.
        float[] xs = [yard.MinX - RoadWidth / 2, yard.MaxX + RoadWidth / 2];
        float[] zs = [yard.MinZ - RoadWidth / 2, yard.MaxZ + RoadWidth / 2];
        foreach (float jx in xs)
            foreach (float jz in zs)
            {
                // A crossing is centred 8.5 m from the junction and is 3.2 m deep, so it covers
                // 6.9 to 10.1 m. The nearest dash starts at least 12 - 1.5 = 10.5 m out, which
                // keeps the two sorts of marking apart.
                ZebraAcrossX(m, jx, jz + RoadWidth / 2 + 2.5f);
                ZebraAcrossX(m, jx, jz - RoadWidth / 2 - 2.5f);
                ZebraAcrossZ(m, jx + RoadWidth / 2 + 2.5f, jz);
                ZebraAcrossZ(m, jx - RoadWidth / 2 - 2.5f, jz);
            }
    }

    // Stripes of a crossing over a road that runs along z, centred on (roadX, z).
    private static void ZebraAcrossX(Transform parent, float roadX, float z)
    {
        // Skips crossings that would lie beyond the asphalt. The southern junctions at z = -36 ask
        // for one at -44.5, past the limit of -40, so of the sixteen requests the two on that side
        // are dropped.
        if (z < Streets.MinZ + 2f || z > Streets.MaxZ - 2f) return;
        // Offsets run from -5 in steps of 1.2 up to 4.6, which gives nine stripes. Their centre
        // height of 0.006 puts them 1 mm above the dashes, whose centre is at 0.005.
        for (float off = -RoadWidth / 2 + 1f; off <= RoadWidth / 2 - 1f; off += 1.2f)
            K.Shape("Zebra", parent, PrimitiveShape.Box, new Vector3(roadX + off, 0.006f, z), new Vector3(0.6f, 0.01f, 3.2f), LineWhite, castShadow: false);
    }

    private static void ZebraAcrossZ(Transform parent, float x, float roadZ)
    {
        // The same test for the other direction. The four junctions give x = ±27.5 and ±44.5, all
        // well inside the limit of ±112, so it only takes effect if the layout or the choice of
        // junctions changes.
        if (x < Streets.MinX + 2f || x > Streets.MaxX - 2f) return;
        for (float off = -RoadWidth / 2 + 1f; off <= RoadWidth / 2 - 1f; off += 1.2f)
            K.Shape("Zebra", parent, PrimitiveShape.Box, new Vector3(x, 0.006f, roadZ + off), new Vector3(3.2f, 0.01f, 0.6f), LineWhite, castShadow: false);
    }

    private static void BuildHarbour(Transform parent)
    {
        var h = K.Group("Harbour", parent).Transform;
        var q = Quay;
        // The quay is solid from the sea bed at -2.1 up to pavement height, so its south face at z
        // = -48 forms the harbour wall, with a solid lip 0.25 high along its edge.
        K.Slab("Quay", h, new Vector3(q.MinX, SeaBed, q.MinZ), new Vector3(q.MaxX, KerbHeight, q.MaxZ), Concrete, Layers.Terrain).Tag = "ground";
        // The quay wall dives below the water, and the streets' edge is closed down to the sea bed.
        K.Slab("Quay Edge", h, new Vector3(q.MinX, KerbHeight, q.MinZ), new Vector3(q.MaxX, KerbHeight + 0.25f, q.MinZ + 0.3f), KerbStone, Layers.Terrain);

        float shore = ShoreZ;
        float seaMinZ = shore - SeaReach;
        // The bed is the solid floor of the harbour. It ends at the shore line with its top at
        // -2.1, level with the foot of the quay, so no gap opens beneath the wall.
        K.Slab("Sea Bed", h, new Vector3(q.MinX, SeaBed - 1f, seaMinZ), new Vector3(q.MaxX, SeaBed, shore), new Color(0.3f, 0.35f, 0.3f), Layers.Terrain);
        // A shallow harbour: whoever falls in lies just under the surface, where the death view can see him.
        K.Slab("Sea", h, new Vector3(q.MinX, WaterLevel - 0.1f, seaMinZ), new Vector3(q.MaxX, WaterLevel, shore), Sea, Layers.Water, solid: false, SurfaceStyle.Water);
        // A pale strip 1.2 m wide along the wall, lying 1 cm above the water surface so that the
        // two do not share a plane.
        K.Slab("Sea Edge", h, new Vector3(q.MinX, WaterLevel, shore - 1.2f), new Vector3(q.MaxX, WaterLevel + 0.01f, shore), SeaEdge, Layers.Water, solid: false, SurfaceStyle.Water);
        // The trigger runs from the bed to 0.3 above the water, so its top is at -1.1. Someone on
        // the quay or the pier stands at 0.15 and stays clear of it, even though the volume passes
        // through the pier's body. It also stops 0.3 short of the quay wall.
        K.Volume("Sea Dead Zone", "DeadZone", h, new Vector3(q.MinX, SeaBed, seaMinZ), new Vector3(q.MaxX, WaterLevel + 0.3f, shore - 0.3f));

        // A pier with the lighthouse at its end.
        const float px0 = 40f, px1 = 47f, pierEnd = -26f;
        // pierEnd is negative because the pier runs south from the shore, from z = -48 to -74.
        float pierMin = shore + pierEnd;
        K.Slab("Pier", h, new Vector3(px0, SeaBed, pierMin), new Vector3(px1, KerbHeight, shore), Concrete, Layers.Terrain).Tag = "ground";
        var lx = (px0 + px1) / 2;
        // Half the pier's 7 m width, so the lighthouse stands in the middle of the square at the
        // end, at x = 43.5 and z = -70.5.
        var lz = pierMin + 3.5f;
        for (int i = 0; i < 4; i++)
        {
            var band = i % 2 == 0 ? new Color(0.95f, 0.95f, 0.93f) : new Color(0.85f, 0.2f, 0.18f);
            // Four bands of 4 m stack from 0.15 to 16.15, each 0.4 narrower than the one below,
            // from 4.2 down to 3. The lamp begins where the last one ends.
            K.Shape("Lighthouse", h, PrimitiveShape.Cylinder, new Vector3(lx, KerbHeight + 2f + i * 4f, lz), new Vector3(4.2f - i * 0.4f, 4f, 4.2f - i * 0.4f), band);
        }
        K.Shape("Lighthouse Lamp", h, PrimitiveShape.Cylinder, new Vector3(lx, KerbHeight + 17f, lz), new Vector3(2.2f, 2f, 2.2f), LampLight, SurfaceStyle.Emissive);
        K.Shape("Lighthouse Roof", h, PrimitiveShape.Cone, new Vector3(lx, KerbHeight + 19f, lz), new Vector3(3f, 2.2f, 3f), new Color(0.75f, 0.18f, 0.16f));
        // K.Shape adds no collider, so a single box does the job for the whole tower: 18 m from
        // the pier's surface to the lamp's top. At 3.6 m wide it leaves 1.7 m to walk past on
        // either side of the pier.
        var col = new SceneObject("Lighthouse Collider") { Layer = Layers.Walls };
        col.Transform.SetParent(h, false);
        col.Transform.Position = new Vector3(lx, KerbHeight + 9f, lz);
        col.AddComponent<BoxCollider>().Size = new Vector3(3.6f, 18f, 3.6f);
    }

    // ---------------------------------------------------------------- buildings

    private static void BuildCityBlock(Transform parent, Vector2 centre)
    {
        var block = K.Group($"Block {centre.X:0},{centre.Y:0}", parent).Transform;
        // Taking the pavement and one more metre off each side leaves 52 m, which is split into
        // four lots of 26 m, or 23 m after the lot's own inset.
        var inner = Block(centre).Inset(PavementWidth + 1f);
        // Two blocks are special: the middle of the north row becomes the stadium and the
        // north-east block holds the tower.
        if (centre == BlockCentre(1, 1)) { BuildStadium(block, inner); return; }
        bool tower = centre == BlockCentre(2, 1);
        float lot = inner.Width / 2;
        for (int i = 0; i < 4; i++)
        {
            // i % 2 selects the column and i / 2 the row, so the lots go south-west, south-east,
            // north-west, north-east. The tower's i == 3 is therefore the north-east lot.
            var lotRect = new GroundRect(inner.MinX + (i % 2) * lot, inner.MinZ + (i / 2) * lot, inner.MinX + (i % 2 + 1) * lot, inner.MinZ + (i / 2 + 1) * lot).Inset(1.5f);
            if (tower && i == 3) BuildTower(block, lotRect);
            else BuildBuilding(block, lotRect);
        }
    }

    private static void BuildBuilding(Transform parent, GroundRect lot)
    {
        float w = GameRandom.Range(lot.Width * 0.6f, lot.Width);
        float d = GameRandom.Range(lot.Depth * 0.6f, lot.Depth);
        // Push the building to the street side of its lot, as city buildings stand.
        var c = lot.Centre;
        // The direction of the push comes from the lot's world position, away from x = 0, and the
        // shift of half the spare width brings the wall to the lot's edge. A lot centred at x =
        // -85 with w = 15 gives -85 - 4 = -89, so the west wall is at -96.5, the lot's minimum.
        // The clamp keeps the footprint inside the lot.
        float cx = MathUtil.Clamp(c.X + MathF.Sign(c.X) * (lot.Width - w) / 2, lot.MinX + w / 2, lot.MaxX - w / 2);
        // Along z the dividing line is 36, halfway between the two rows of blocks, so the south
        // row is pushed south and the north row north.
        float cz = MathUtil.Clamp(c.Y + MathF.Sign(c.Y - 36f) * (lot.Depth - d) / 2, lot.MinZ + d / 2, lot.MaxZ - d / 2);
        float h = GameRandom.Range(8f, 34f);
        var colour = K.Vary(s_facades[GameRandom.Range(0, s_facades.Length)], 0.04f);
        Tier(parent, cx, cz, w, d, KerbHeight, h, colour);
        // A draw below 0.55 adds a narrower second tier on the same centre. It starts at the top
        // of the first tier's walls, so its lowest 0.4 m is hidden inside the roof cap.
        if (GameRandom.Value < 0.55f)
        {
            float w2 = w * GameRandom.Range(0.55f, 0.8f), d2 = d * GameRandom.Range(0.55f, 0.8f);
            float h2 = GameRandom.Range(5f, 14f);
            Tier(parent, cx, cz, w2, d2, KerbHeight + h, h2, colour);
        }
    }

    /// <summary>One storey block of a building with a darker roof cap, on the Walls layer with a collider.</summary>
    private static void Tier(Transform parent, float cx, float cz, float w, float d, float baseY, float h, Color colour)
    {
        // Boxes are placed by their centre, hence the half height. The cap sits directly on the
        // walls, is 0.4 thick and overhangs by 0.15 on each side; BuildTower relies on that
        // thickness.
        K.Box("Building", parent, new Vector3(cx, baseY + h / 2, cz), new Vector3(w, h, d), Quaternion.Identity, colour, Layers.Walls);
        K.Box("Roof", parent, new Vector3(cx, baseY + h + 0.2f, cz), new Vector3(w + 0.3f, 0.4f, d + 0.3f), Quaternion.Identity,
            K.Darker(colour, 0.62f), Layers.Walls, solid: true, SurfaceStyle.Plain);
    }

    private static void BuildTower(Transform parent, GroundRect lot)
    {
        // Nothing is random here. Three tiers of fixed height stand on the middle of the lot, the
        // first 0.9 of 23 m = 20.7 m wide.
        var c = lot.Centre;
        var glass = new Color(0.55f, 0.7f, 0.85f);
        float baseY = KerbHeight;
        float[] heights = [30f, 18f, 12f];
        float size = MathF.Min(lot.Width, lot.Depth) * 0.9f;
        foreach (var h in heights)
        {
            Tier(parent, c.X, c.Y, size, size, baseY, h, glass);
            // The next tier starts on top of the roof cap, whose 0.4 has to match Tier. The base
            // goes from 0.15 to 30.55, 48.95 and finally 61.35, where the antenna stands.
            baseY += h + 0.4f;
            size *= 0.72f;
        }
        K.Shape("Antenna", parent, PrimitiveShape.Cylinder, new Vector3(c.X, baseY + 4f, c.Y), new Vector3(0.4f, 8f, 0.4f), new Color(0.85f, 0.85f, 0.85f));
    }

    /// <summary>A stadium-like block: an octagonal ring of stands around a green pitch.</summary>
    private static void BuildStadium(Transform parent, GroundRect inner)
    {
        var c = inner.Centre;
        // This radius reaches the centre line of the stands. They are 6 m deep, so subtracting 3
        // puts their outer faces at the edge of the inner square: r = 23 for a width of 52.
        float r = inner.Width / 2 - 3f;
        var stand = new Color(0.88f, 0.86f, 0.82f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            // Sine goes with x and cosine with z, so the angle is counted from +z toward +x and
            // agrees with the yaw of i * 45 degrees below. Each stand then lies across its own
            // radius.
            var pos = new Vector3(c.X + MathF.Sin(a) * r, KerbHeight + 6f, c.Y + MathF.Cos(a) * r);
            // The side of an octagon around a circle of radius r is 2r tan(22.5°), here about
            // 19.05 m. The extra metre makes neighbours overlap, so the corners close.
            K.Box("Stand", parent, pos, new Vector3(2f * r * MathF.Tan(MathF.PI / 8) + 1f, 12f, 6f),
                MathUtil.Euler(0f, i * 45f, 0f), K.Vary(stand, 0.03f), Layers.Walls, solid: true, SurfaceStyle.Plain);
            // The roof's centre is 6 + 0.3 above the stand's centre, so it rests on the stand. It
            // is slightly longer and deeper, which gives it an overhang.
            K.Box("Stand Roof", parent, pos + new Vector3(0, 6.3f, 0), new Vector3(2f * r * MathF.Tan(MathF.PI / 8) + 1.5f, 0.6f, 7f),
                MathUtil.Euler(0f, i * 45f, 0f), new Color(0.8f, 0.25f, 0.22f), Layers.Walls, solid: true, SurfaceStyle.Plain);
        }
        K.Shape("Pitch", parent, PrimitiveShape.Box, new Vector3(c.X, KerbHeight + 0.01f, c.Y), new Vector3(r * 1.1f, 0.02f, r * 1.5f), new Color(0.3f, 0.62f, 0.3f));
    }

    // ---------------------------------------------------------------- lamps and trees

    private static void BuildStreetFurniture(Transform parent)
    {
        var f = K.Group("Street Furniture", parent).Transform;
        foreach (var c in BlockCentres())
        {
            // Lamps stand 0.8 m in from the kerb, three to a side at -20, 0 and 20. The yaw on
            // each side turns the lamp's local -z, where its arm is, toward the road.
            var b = Block(c).Inset(0.8f);
            for (int i = -1; i <= 1; i++)
            {
                float t = i * 20f;
                Lamp(f, new Vector3(c.X + t, KerbHeight, b.MinZ), 0f);
                Lamp(f, new Vector3(c.X + t, KerbHeight, b.MaxZ), 180f);
                Lamp(f, new Vector3(b.MinX, KerbHeight, c.Y + t), 90f);
                Lamp(f, new Vector3(b.MaxX, KerbHeight, c.Y + t), -90f);
            }
            // This test comes after the lamps on purpose: the yard gets lamps like the other
            // blocks but no pavement trees, as BuildYard plants its own.
            if (c == YardCentre) continue;
            for (int i = -1; i <= 1; i += 2)
            {
                // Trees go at -10 and 10, between the lamps, and 0.4 m further in from the road.
                float t = i * 10f;
                Tree(f, new Vector3(c.X + t, KerbHeight, b.MinZ + 0.4f));
                Tree(f, new Vector3(c.X + t, KerbHeight, b.MaxZ - 0.4f));
                Tree(f, new Vector3(b.MinX + 0.4f, KerbHeight, c.Y + t));
                Tree(f, new Vector3(b.MaxX - 0.4f, KerbHeight, c.Y + t));
            }
        }
        // Traffic lights on the corners of the yard, facing the junctions.
        var yard = Yard.Inset(0.8f);
        // The yaws point diagonally outward from the yard: 225 degrees looks to -x and -z,
        // matching the south-west corner, and the others follow likewise.
        TrafficLight(f, new Vector3(yard.MinX, KerbHeight, yard.MinZ), 225f);
        TrafficLight(f, new Vector3(yard.MaxX, KerbHeight, yard.MinZ), 135f);
        TrafficLight(f, new Vector3(yard.MinX, KerbHeight, yard.MaxZ), 315f);
        TrafficLight(f, new Vector3(yard.MaxX, KerbHeight, yard.MaxZ), 45f);
        // Benches along the pavements, facing the street.
        foreach (var c in BlockCentres())
        {
            // Benches at 15 m fall between the trees at 10 and the lamps at 20. The southern one
            // faces south and the northern one north, both away from the block.
            var b = Block(c).Inset(1.4f);
            Bench(f, new Vector3(c.X - 15f, KerbHeight, b.MinZ), 180f);
            Bench(f, new Vector3(c.X + 15f, KerbHeight, b.MaxZ), 0f);
        }
        // The first board stands behind the range's backstop and faces south across the yard. The
        // second stands on the eastern grass, whose top is at 0.12, and faces west toward the
        // district.
        Billboard(f, new Vector3(YardCentre.X - 22f, KerbHeight, YardCentre.Y + 29f), 180f, new Color(0.98f, 0.62f, 0.15f));
        Billboard(f, new Vector3(Streets.MaxX + 10f, 0.12f, YardCentre.Y + 20f), -90f, new Color(0.2f, 0.6f, 0.95f));

        // The park beyond the streets.
        for (int i = 0; i < 14; i++)
        {
            // The trees are scattered from 6 to 36 m outside the streets, fourteen on each side.
            // Their foot height repeats the grass top used in BuildGround and has to change with
            // it.
            Tree(f, new Vector3(Streets.MinX - 6f - GameRandom.Range(0f, 30f), 0.12f, GameRandom.Range(Streets.MinZ + 4f, Streets.MaxZ)));
            Tree(f, new Vector3(Streets.MaxX + 6f + GameRandom.Range(0f, 30f), 0.12f, GameRandom.Range(Streets.MinZ + 4f, Streets.MaxZ)));
        }
    }

    /// <summary>A street lamp facing the road: pole, arm and a glowing head.</summary>
    private static void Lamp(Transform parent, Vector3 foot, float yaw)
    {
        const float height = 5.5f;
        var lamp = new SceneObject("Lamp") { Layer = Layers.Default };
        lamp.Transform.SetParent(parent, false);
        lamp.Transform.SetPositionAndRotation(foot, MathUtil.Euler(0f, yaw, 0f));
        // The parts are placed in the lamp's local frame, so the yaw set above carries them along.
        Part(lamp, PrimitiveShape.Cylinder, new Vector3(0, height / 2, 0), new Vector3(0.16f, height, 0.16f), LampPost);
        // The arm reaches out over the road (toward -z of the lamp, the kerb side).
        Part(lamp, PrimitiveShape.Box, new Vector3(0, height, -0.7f), new Vector3(0.1f, 0.1f, 1.5f), LampPost);
        // The head hangs directly under the arm and is centred 1.35 m out. With the pole 0.8 m
        // inside the kerb, that is 0.55 m over the road.
        Part(lamp, PrimitiveShape.Box, new Vector3(0, height - 0.12f, -1.35f), new Vector3(0.35f, 0.14f, 0.5f), LampLight, SurfaceStyle.Emissive);
        // The collider covers just the pole, so the arm and head block nothing.
        var col = lamp.AddComponent<BoxCollider>();
        col.Center = new Vector3(0, height / 2, 0);
        col.Size = new Vector3(0.2f, height, 0.2f);
    }

    /// <summary>A traffic light on the corner: pole and a dark head with its three lamps toward <paramref name="yaw"/>.</summary>
    private static void TrafficLight(Transform parent, Vector3 foot, float yaw)
    {
        var o = new SceneObject("Traffic Light") { Layer = Layers.Default };
        o.Transform.SetParent(parent, false);
        o.Transform.SetPositionAndRotation(foot, MathUtil.Euler(0f, yaw, 0f));
        Part(o, PrimitiveShape.Cylinder, new Vector3(0, 1.8f, 0), new Vector3(0.13f, 3.6f, 0.13f), LampPost);
        Part(o, PrimitiveShape.Box, new Vector3(0, 3.3f, 0.1f), new Vector3(0.32f, 0.9f, 0.22f), new Color(0.12f, 0.12f, 0.13f));
        Color[] lamps = [new(0.95f, 0.2f, 0.15f), new(0.35f, 0.3f, 0.1f), new(0.15f, 0.3f, 0.15f)];
        // The lamps go down from y = 3.6 in steps of 0.28 and stand half out of the head's front
        // face. Only the first, red, glows; no component is added that would switch them.
        for (int i = 0; i < 3; i++)
            Part(o, PrimitiveShape.Sphere, new Vector3(0, 3.6f - i * 0.28f, 0.22f), new Vector3(0.18f), lamps[i], i == 0 ? SurfaceStyle.Emissive : SurfaceStyle.Plain);
        var col = o.AddComponent<BoxCollider>();
        col.Center = new Vector3(0, 1.8f, 0);
        col.Size = new Vector3(0.16f, 3.6f, 0.16f);
    }

    /// <summary>A wooden bench with its seat facing <paramref name="yaw"/>.</summary>
    private static void Bench(Transform parent, Vector3 foot, float yaw)
    {
        var wood = new Color(0.6f, 0.42f, 0.26f);
        var o = new SceneObject("Bench") { Layer = Layers.Default };
        o.Transform.SetParent(parent, false);
        o.Transform.SetPositionAndRotation(foot, MathUtil.Euler(0f, yaw, 0f));
        Part(o, PrimitiveShape.Box, new Vector3(0, 0.45f, 0), new Vector3(1.7f, 0.07f, 0.45f), wood);
        Part(o, PrimitiveShape.Box, new Vector3(0, 0.75f, -0.2f), new Vector3(1.7f, 0.35f, 0.05f), wood);
        Part(o, PrimitiveShape.Box, new Vector3(-0.7f, 0.22f, 0), new Vector3(0.07f, 0.45f, 0.4f), LampPost);
        Part(o, PrimitiveShape.Box, new Vector3(0.7f, 0.22f, 0), new Vector3(0.07f, 0.45f, 0.4f), LampPost);
        // One box encloses seat, back and legs up to 0.9, so the space under the seat is solid as
        // well.
        var col = o.AddComponent<BoxCollider>();
        col.Center = new Vector3(0, 0.45f, -0.02f);
        col.Size = new Vector3(1.7f, 0.9f, 0.5f);
    }

    /// <summary>A billboard on two posts, its bright panel facing <paramref name="yaw"/>.</summary>
    private static void Billboard(Transform parent, Vector3 foot, float yaw, Color panel)
    {
        var o = new SceneObject("Billboard") { Layer = Layers.Walls };
        o.Transform.SetParent(parent, false);
        // The panel is built on the local -z side, so the object is turned a further 180 degrees
        // to make it face yaw.
        o.Transform.SetPositionAndRotation(foot, MathUtil.Euler(0f, yaw + 180f, 0f));
        Part(o, PrimitiveShape.Box, new Vector3(-2.4f, 2.5f, 0.2f), new Vector3(0.2f, 5f, 0.2f), LampPost);
        Part(o, PrimitiveShape.Box, new Vector3(2.4f, 2.5f, 0.2f), new Vector3(0.2f, 5f, 0.2f), LampPost);
        Part(o, PrimitiveShape.Box, new Vector3(0, 5.2f, 0), new Vector3(6.4f, 3.2f, 0.25f), new Color(0.92f, 0.92f, 0.9f));
        // Each layer stands a little in front of the one behind: the board's face is at z =
        // -0.125, the panel's at -0.16 and the white bars' at -0.18, so none is hidden.
        Part(o, PrimitiveShape.Box, new Vector3(0, 5.2f, -0.14f), new Vector3(5.9f, 2.7f, 0.04f), panel, SurfaceStyle.Emissive);
        Part(o, PrimitiveShape.Box, new Vector3(-1.2f, 5.6f, -0.17f), new Vector3(2.6f, 0.5f, 0.02f), Color.White, SurfaceStyle.Emissive);
        Part(o, PrimitiveShape.Box, new Vector3(-1.6f, 4.9f, -0.17f), new Vector3(1.8f, 0.3f, 0.02f), Color.White, SurfaceStyle.Emissive);
        var col = o.AddComponent<BoxCollider>();
        // The box reaches from the ground to the board's top at 6.8, so the opening between the
        // posts is blocked too.
        col.Center = new Vector3(0, 3.4f, 0.1f);
        col.Size = new Vector3(6.4f, 6.8f, 0.4f);
    }

    /// <summary>A tree: a trunk with a sphere or cone canopy, slightly varied.</summary>
    private static void Tree(Transform parent, Vector3 foot)
    {
        var tree = new SceneObject("Tree") { Layer = Layers.Default };
        tree.Transform.SetParent(parent, false);
        tree.Transform.Position = foot;
        // One factor scales the heights and the canopy, while the trunk keeps its thickness. Both
        // canopies begin below the trunk's top at 2.4 * s, the sphere at 1.9 * s and the cone at
        // 1.8 * s, so no gap shows.
        float s = GameRandom.Range(0.85f, 1.25f);
        Part(tree, PrimitiveShape.Cylinder, new Vector3(0, 1.2f * s, 0), new Vector3(0.3f, 2.4f * s, 0.3f), Trunk);
        if (GameRandom.Value < 0.5f)
            Part(tree, PrimitiveShape.Sphere, new Vector3(0, 3.3f * s, 0), new Vector3(2.8f * s), K.Vary(Leaves, 0.05f));
        else
            Part(tree, PrimitiveShape.Cone, new Vector3(0, 3.6f * s, 0), new Vector3(2.4f * s, 3.6f * s, 2.4f * s), K.Vary(Leaves, 0.05f));
        // Only the trunk is solid, so the canopy can be walked under and does not stop anything.
        var col = tree.AddComponent<BoxCollider>();
        col.Center = new Vector3(0, 1.2f * s, 0);
        col.Size = new Vector3(0.35f, 2.4f * s, 0.35f);
    }

    private static MeshRenderer Part(SceneObject owner, PrimitiveShape shape, Vector3 offset, Vector3 size, Color color, SurfaceStyle style = SurfaceStyle.Plain)
    {
        // Parts take the owner's layer at this moment, so it has to be set before the first call.
        // They get no collider; each prop adds a single one to its owner.
        var o = new SceneObject(owner.Name + " Part") { Layer = owner.Layer };
        o.Transform.SetParent(owner.Transform, false);
        o.Transform.LocalPosition = offset;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Color = color;
        r.Style = style;
        r.IsStatic = true;
        return r;
    }

    // ---------------------------------------------------------------- the yard

    internal static void BuildYard(Transform parent)
    {
        // Most of the helpers below read their positions from DistrictLayout and do not depend on
        // one another's objects. The floor is only 5 mm thick and not solid, so markings of 1 cm
        // or more still show above it.
        var y = K.Group("Test Yard", parent).Transform;
        // A warmer, darker floor inside the pavement ring keeps the big plaza from glaring.
        var floor = Yard.Inset(PavementWidth);
        K.Slab("Yard Floor", y, new Vector3(floor.MinX, KerbHeight, floor.MinZ), new Vector3(floor.MaxX, KerbHeight + 0.005f, floor.MaxZ),
            new Color(0.62f, 0.6f, 0.56f), Layers.Terrain, solid: false, SurfaceStyle.Plain);
        BuildPlatform(y);
        BuildKerbs(y);
        BuildRagdollPad(y);
        BuildRange(y);
        BuildDummies(y);
        BuildShed(y);
        BuildPedestals(y);
        PlaceGuns(y);
        foreach (var (x, z) in new[] { (-26f, -26f), (26f, -26f), (-26f, 8f), (4f, 26f) })
            Tree(y, new Vector3(YardCentre.X + x, KerbHeight, YardCentre.Y + z));
    }

    private static void BuildPlatform(Transform parent)
    {
        var p = RaisedPlatform;
        // PlatformHeight counts from the pavement, so the top is at 4.15 in world height.
        float top = KerbHeight + PlatformHeight;
        K.Slab("Platform", parent, new Vector3(p.MinX, KerbHeight, p.MinZ), new Vector3(p.MaxX, top, p.MaxZ), Concrete, Layers.Terrain).Tag = "ground";
        K.Slab("Platform Edge", parent, new Vector3(p.MinX, top, p.MinZ), new Vector3(p.MaxX, top + 0.02f, p.MinZ + 0.3f), RampYellow, Layers.Terrain, solid: false);

        var (sx0, sx1) = StairsWidth;
        // This must give the same count as Stairs does, because the flight is started that many
        // runs south of the platform. 4 / 0.2 is 20 steps, 20 * 0.35 is 7 m, so it begins at z =
        // -9 and its last step ends at the platform's edge.
        int stepCount = (int)MathF.Ceiling(PlatformHeight / StepRise);
        var steps = Stairs(sx0, sx1, p.MinZ - stepCount * StepRun, KerbHeight, PlatformHeight);
        for (int i = 0; i < steps.Count; i++)
        {
            var st = steps[i];
            var colour = i % 2 == 0 ? Concrete : K.Darker(Concrete, 0.9f);
            // Every step is a full block from the pavement up to its top, the first to 0.35 and
            // the last to 4.15, so the flight has no open underside.
            K.Slab("Step", parent, new Vector3(st.Footprint.MinX, KerbHeight, st.Footprint.MinZ), new Vector3(st.Footprint.MaxX, st.Top, st.Footprint.MaxZ), colour, Layers.Terrain).Tag = "ground";
        }
        // Railings beside the stairs, so the flight reads as stairs from afar.
        foreach (float rx in new[] { sx0 - 0.1f, sx1 + 0.1f })
        {
            // The rail runs 1 m above the pavement at the foot to 1 m above the platform. Its box
            // is long in z, which LookRotation turns onto the line from a to b, about 8.06 m. It
            // is not solid.
            var a = new Vector3(rx, KerbHeight + 1f, steps[0].Footprint.MinZ);
            var b = new Vector3(rx, top + 1f, p.MinZ);
            var mid = (a + b) / 2;
            float len = Vector3.Distance(a, b);
            K.Box("Railing", parent, mid, new Vector3(0.08f, 0.08f, len), MathUtil.LookRotation(b - a), LampPost, Layers.Default, solid: false, SurfaceStyle.Plain);
        }

        // A gentle ramp up from the west, and a steep slope down to the north that the character slides on.
        var (gLen, gRun) = Ramp(PlatformHeight, GentleSlopeDegrees);
        // The centre is the middle of the sloping surface: half the run from the platform and half
        // the height up. At 18 degrees the run is about 12.3 m and the plate 12.9 m. A yaw of -90
        // points the downhill side west.
        RampPlate("Gentle Ramp", parent, new Vector3(p.MinX - gRun / 2, KerbHeight + PlatformHeight / 2, p.Centre.Y), gLen, 8f - 0.01f,
            MathUtil.Euler(0f, -90f, 0f), GentleSlopeDegrees, Concrete);
        // At 55 degrees the run is only about 2.8 m. No turn is needed, since forward is already
        // north, and the plate takes the platform's full width.
        var (sLen, sRun) = Ramp(PlatformHeight, SteepSlopeDegrees);
        RampPlate("Steep Slope", parent, new Vector3(p.Centre.X, KerbHeight + PlatformHeight / 2, p.MaxZ + sRun / 2), sLen, p.Width,
            Quaternion.Identity, SteepSlopeDegrees, RampYellow);
    }

    /// <summary>
    /// A sloping plate rising toward <paramref name="facing"/>'s back: a thin box tilted by the slope angle,
    /// its top surface passing through <paramref name="centre"/>.
    /// </summary>
    private static void RampPlate(string name, Transform parent, Vector3 centre, float length, float width, Quaternion facing, float degrees, Color colour)
    {
        const float thickness = 0.4f;
        // Facing's forward points down the slope; pitching it forward lowers the front edge and raises the back.
        var rot = facing * MathUtil.Euler(degrees, 0f, 0f);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        // The box is moved back by half its thickness along its own normal, not straight down. At
        // 55 degrees a vertical shift of 0.2 would move the surface by only about 0.11 along the
        // normal and leave it too high.
        var o = K.Box(name, parent, centre - up * (thickness / 2), new Vector3(width, thickness, length), rot, colour, Layers.Terrain);
        o.Tag = "ground";
    }

    private static void BuildKerbs(Transform parent)
    {
        // The heights count from the pavement, so the block of 0.45 ends at 0.60. The blocks are 2
        // m wide with centres 2.5 m apart, which leaves half a metre between them.
        foreach (var (c, h) in KerbBlocks)
            K.Slab("Kerb Block", parent, new Vector3(c.X - 1f, KerbHeight, c.Y - 1f), new Vector3(c.X + 1f, KerbHeight + h, c.Y + 1f),
                K.Vary(KerbStone, 0.03f), Layers.Terrain).Tag = "ground";
    }

    private static void BuildRagdollPad(Transform parent)
    {
        var r = RagdollPad;
        K.Slab("Ragdoll Pad", parent, new Vector3(r.MinX, KerbHeight, r.MinZ), new Vector3(r.MaxX, KerbHeight + 0.02f, r.MaxZ), RagdollOrange, Layers.Terrain, solid: false);
        K.Slab("Ragdoll Pad Mark", parent, new Vector3(r.MinX + 0.6f, KerbHeight + 0.02f, r.MinZ + 0.6f), new Vector3(r.MaxX - 0.6f, KerbHeight + 0.03f, r.MaxZ - 0.6f),
            new Color(0.98f, 0.85f, 0.6f), Layers.Terrain, solid: false);
        // Pad and mark are only painted layers without colliders. What can be detected is this
        // trigger, which has the pad's footprint and reaches 2 m up.
        K.Volume("Ragdoll Zone", "RagdollZone", parent, new Vector3(r.MinX, KerbHeight, r.MinZ), new Vector3(r.MaxX, KerbHeight + 2f, r.MaxZ));
    }

    private static void BuildRange(Transform parent)
    {
        var b = RangeBackstop;
        K.Slab("Range Backstop", parent, new Vector3(b.MinX, KerbHeight, b.MinZ), new Vector3(b.MaxX, KerbHeight + 4f, b.MaxZ),
            new Color(0.55f, 0.45f, 0.38f), Layers.Walls, solid: true, SurfaceStyle.Plain);
        // Lane lines on the ground toward the targets.
        for (float x = b.MinX + 4f; x < b.MaxX; x += 6f)
            K.Slab("Range Lane", parent, new Vector3(x - 0.05f, KerbHeight, YardCentre.Y - 8f), new Vector3(x + 0.05f, KerbHeight + 0.01f, b.MinZ),
                LineWhite, Layers.Terrain, solid: false);
    }

    private static void BuildDummies(Transform parent)
    {
        // The punching dummies turn toward the spawn, the range dummies toward the firing line.
        foreach (var p in PunchDummies) Dummy(parent, p, MathF.Atan2(PlayerSpawn.X - p.X, PlayerSpawn.Y - p.Y) * MathUtil.Rad2Deg);
        foreach (var p in RangeDummies) Dummy(parent, p, 180f);
    }

    /// <summary>A target on a base: a body that rocks and flashes when hit, with a Damageable of 100 health.</summary>
    public static TrainingDummy Dummy(Transform? parent, Vector2 at, float yaw)
    {
        var root = new SceneObject("Training Dummy") { Layer = Layers.Default };
        if (parent != null) root.Transform.SetParent(parent, false);
        root.Transform.SetPositionAndRotation(new Vector3(at.X, KerbHeight, at.Y), MathUtil.Euler(0f, yaw, 0f));
        var baseR = root.AddComponent<MeshRenderer>();
        baseR.Shape = PrimitiveShape.Cylinder;
        baseR.Size = new Vector3(0.8f, 0.12f, 0.8f);
        baseR.Offset = new Vector3(0, 0.06f, 0);
        baseR.Color = new Color(0.3f, 0.3f, 0.32f);
        // The collider and the Damageable sit on the root, not on the body, so the hit volume
        // stays upright when the body is moved. It spans the height from 0 to 1.9.
        var col = root.AddComponent<CapsuleCollider>();
        col.Center = new Vector3(0, 0.95f, 0);
        col.Radius = 0.32f;
        col.Height = 1.9f;
        var damageable = root.AddComponent<Damageable>();
        damageable.health = new Stats(100f);

        // Torso, head and target disc hang under this child, so turning this one transform moves
        // all three while the base stays put.
        var body = new SceneObject("Dummy Body") { Layer = Layers.Default };
        body.Transform.SetParent(root.Transform, false);
        var torso = body.AddComponent<MeshRenderer>();
        torso.Shape = PrimitiveShape.Capsule;
        torso.Size = new Vector3(0.55f, 1.45f, 0.45f);
        torso.Offset = new Vector3(0, 0.9f, 0);
        torso.Color = DummySkin;
        var head = new SceneObject("Dummy Head");
        head.Transform.SetParent(body.Transform, false);
        var hr = head.AddComponent<MeshRenderer>();
        hr.Shape = PrimitiveShape.Sphere;
        hr.Size = new Vector3(0.36f);
        hr.Offset = new Vector3(0, 1.78f, 0);
        hr.Color = DummySkin;
        var mark = new SceneObject("Dummy Target");
        mark.Transform.SetParent(body.Transform, false);
        var mr = mark.AddComponent<MeshRenderer>();
        mr.Shape = PrimitiveShape.Cylinder;
        mr.Size = new Vector3(0.3f, 0.02f, 0.3f);
        // A disc on the chest: the cylinder turned to face forward, its offset given in the turned frame.
        mark.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        // After the 90 degree pitch, local y points forward and local -z points up. The disc is
        // thus 0.24 in front of the axis and 1.15 high, just clear of the torso, whose half depth
        // is 0.225.
        mr.Offset = new Vector3(0, 0.24f, -1.15f);
        mr.Color = new Color(0.85f, 0.15f, 0.12f);

        root.AddComponent<BlobShadow>().Radius = 0.45f;
        var dummy = root.AddComponent<TrainingDummy>();
        // The component is given the transform to move and the renderer to colour. Skin is the
        // torso alone, so head and disc are not reached through it.
        dummy.Body = body.Transform;
        dummy.Skin = torso;
        return dummy;
    }

    private static void BuildShed(Transform parent)
    {
        var s = Shed;
        var colour = new Color(0.62f, 0.74f, 0.8f);
        // Reusing Tier gives the shed a roof cap, the Walls layer and colliders. It measures 18 by
        // 11 m and is 6 m high.
        Tier(parent, s.Centre.X, s.Centre.Y, s.Width, s.Depth, KerbHeight, 6f, colour);
    }

    private static void BuildPedestals(Transform parent)
    {
        // Indexed in step with WeaponPedestals and without a bounds check, so a further pedestal
        // needs a further colour here.
        Color[] tops = [new(0.3f, 0.55f, 0.9f), new(0.9f, 0.45f, 0.25f), new(0.85f, 0.75f, 0.25f), new(0.5f, 0.8f, 0.4f)];
        for (int i = 0; i < WeaponPedestals.Count; i++)
        {
            var p = WeaponPedestals[i];
            K.Slab("Pedestal", parent, new Vector3(p.X - 0.4f, KerbHeight, p.Y - 0.4f), new Vector3(p.X + 0.4f, KerbHeight + PedestalHeight, p.Y + 0.4f),
                new Color(0.85f, 0.85f, 0.83f), Layers.Default, solid: true, SurfaceStyle.Plain);
            // The coloured cap is 0.06 thick, overhangs by 0.05 and is not solid; the collider
            // ends at the pedestal's own top.
            K.Slab("Pedestal Top", parent, new Vector3(p.X - 0.45f, KerbHeight + PedestalHeight, p.Y - 0.45f), new Vector3(p.X + 0.45f, KerbHeight + PedestalHeight + 0.06f, p.Y + 0.45f),
                tops[i], Layers.Default, solid: false, SurfaceStyle.Plain);
        }
    }

    /// <summary>
    /// Counted from the pavement, and shared by BuildPedestals and PlaceGuns so that the guns
    /// follow a change in height.
    /// </summary>
    public const float PedestalHeight = 1.55f;

    // ---------------------------------------------------------------- player, guns and camera

    internal static PlayerReferenceManager BuildPlayerAndCamera()
    {
        // Two centimetres above the pavement, so the player does not start inside the floor.
        var spawn = new Vector3(PlayerSpawn.X, KerbHeight + 0.02f, PlayerSpawn.Y);
        var player = PlayerFactory.CreatePlayer(spawn, 0f);
        // The player must come first, since the rig, the registry and the interface are all given
        // it. The rig starts 1.6 m above the spawn point with the same heading of 0, looking north
        // toward the pedestals.
        var rig = CameraRigFactory.Create(spawn + new Vector3(0, 1.6f, 0f), 0f, player);
        var registry = new SceneObject("Player References").AddComponent<PlayerReferenceManager>();
        registry.SetPlayer(player.SceneObject);
        registry.camera = rig;
        GameManagerAndUI.Create(player);
        return registry;
    }

    /// <summary>The four guns float over their pedestals; ammunition boxes stand beside them.</summary>
    private static void PlaceGuns(Transform parent)
    {
        // The order has to match WeaponPedestals, which lists pistol, rifle, shotgun and sniper
        // from west to east. The loop stops at the shorter of the two lists.
        GunKind[] kinds = [GunKind.Pistol, GunKind.Rifle, GunKind.Shotgun, GunKind.Sniper];
        for (int i = 0; i < kinds.Length && i < WeaponPedestals.Count; i++)
        {
            var p = WeaponPedestals[i];
            // Muzzles toward the spawn's right, so each gun shows its side to the approaching player.
            var gun = SceneObject.Clone(PlayerFactory.WorldWeapon(kinds[i]), new Vector3(p.X, KerbHeight + PedestalHeight + GunHover, p.Y),
                MathUtil.Euler(0f, 90f, 0f));
            // The clone already has its world pose, so it is parented with the flag that keeps it,
            // unlike the kit, which parents first and positions afterwards.
            gun.Transform.SetParent(parent, true);
        }
        // AmmoBoxes creates a new list on each read, so one is kept for the loop.
        var boxes = AmmoBoxes;
        for (int i = 0; i < boxes.Count; i++)
        {
            var b = boxes[i];
            // The last box uses the general template, and that test comes first. Of the others,
            // index 0 is for the pistol and the rest for the rifle, so the three boxes are pistol,
            // rifle and general.
            var template = i == boxes.Count - 1 ? PlayerFactory.AmmoBoxTemplate : PlayerFactory.AmmoBoxFor(i == 0 ? (int)GunKind.Pistol : (int)GunKind.Rifle, 60);
            var box = SceneObject.Clone(template, new Vector3(b.X, KerbHeight, b.Y), Quaternion.Identity);
            box.Transform.SetParent(parent, true);
        }
    }

    /// <summary>
    /// Counted from the pedestal's body rather than its cap: the gun is at 0.15 + 1.55 + 0.35 =
    /// 2.05, which is 0.29 above the cap.
    /// </summary>
    public const float GunHover = 0.35f;
}
