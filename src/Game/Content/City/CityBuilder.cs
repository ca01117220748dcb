/*
 * Turns a city plan into scene objects, step by step, while yielding its progress to the caller.
 * Build makes a root and hangs the ground, road markings, blocks, harbour, airfield and rails
 * under it. Static detail is mostly gathered in a CityMesh, which each part hands over with Finish
 * once its last shape is added, while colliders and separate slabs or boxes go straight under the
 * part's group. Heights are layered by small steps above the asphalt at y = 0, so that surfaces
 * lying on each other stay apart.
 */
using System.Numerics;
using CitySandbox.Game.Content.TestDistrict;
using static CitySandbox.Game.Content.City.CityLayout;
using K = CitySandbox.Game.Content.TestDistrict.DistrictKit;
using D = CitySandbox.Game.Content.TestDistrict.TestDistrictScene;

namespace CitySandbox.Game.Content.City;

/// <summary>Builds the city of a plan into the scene being loaded: ground, roads, blocks, harbour, airfield, rails.</summary>
public static class CityBuilder
{
    /// <summary>
    /// This colour hides the runway rectangle of the same name that comes in through the static
    /// import, which is why BuildAirfield has to write CityLayout.Runway in full.
    /// </summary>
    private static readonly Color Runway = new(0.24f, 0.25f, 0.27f);
    private static readonly Color Rail = new(0.55f, 0.55f, 0.58f);
    private static readonly Color Ballast = new(0.5f, 0.47f, 0.44f);
    private static readonly Color PathColour = new(0.82f, 0.76f, 0.62f);
    private static readonly Color Stand = new(0.88f, 0.86f, 0.82f);

    /// <summary>The root object of the built city.</summary>
    public const string RootName = "City";

    /// <summary>
    /// An iterator: nothing is built until the caller steps through it, and stopping early leaves
    /// the later parts out.
    /// </summary>
    public static IEnumerable<float> Build(CityPlan plan)
    {
        var root = K.Group(RootName).Transform;
        BuildGround(root);
        yield return 0.1f;
        BuildMarkings(root);
        yield return 0.2f;
        int done = 0;
        foreach (var block in plan.Blocks)
        {
            BuildBlock(root, block);
            // The blocks take the progress from 0.2 to 0.7, reported after each eighth one. In a
            // plan of 40 blocks the first report is 0.2 + 0.5 * 8 / 40 = 0.3. With no blocks the
            // loop body, and so the division, is never reached.
            if (++done % 8 == 0) yield return 0.2f + 0.5f * done / plan.Blocks.Count;
        }
        BuildHarbour(root);
        yield return 0.8f;
        BuildAirfield(root);
        BuildRailLoop(root);
        yield return 1f;
    }

    // ---------------------------------------------------------------- ground and roads

    private static void BuildGround(Transform root)
    {
        var g = K.Group("Ground", root).Transform;
        var s = Streets;
        var land = Land;
        // One box, 1 thick and centred at -0.5, carries the whole street grid with its top at y =
        // 0; the blocks are raised on top of it rather than cut out of it.
        var asphalt = CityMesh.Collider("Streets", g, new Vector3(s.Centre.X, -0.5f, s.Centre.Y), new Vector3(s.Width, 1f, s.Depth), Layers.Terrain, "ground");
        var r = asphalt.AddComponent<MeshRenderer>();
        r.Size = new Vector3(s.Width, 1f, s.Depth);
        r.Color = D.Asphalt;
        r.IsStatic = true;
        r.CastShadow = false;
        // Grass round the grid, a touch above the asphalt as the district's parks are.
        GrassSlab(g, "Land West", new GroundRect(land.MinX, s.MinZ, s.MinX, land.MaxZ));
        // The west and east slabs take the northern corners, so this one spans only the width of
        // the streets and none of them overlap. The south side gets no grass because the quay
        // starts at the streets' MinZ.
        GrassSlab(g, "Land North", new GroundRect(s.MinX, s.MaxZ, s.MaxX, land.MaxZ));
        GrassSlab(g, "Land East", new GroundRect(s.MaxX, s.MinZ, land.MaxX, land.MaxZ));
    }

    private static void GrassSlab(Transform parent, string name, GroundRect rect)
    {
        // A side where the land ends level with the streets gives a rectangle without area, which
        // is skipped.
        if (rect.Width <= 0f || rect.Depth <= 0f) return;
        K.Slab(name, parent, new Vector3(rect.MinX, -1f, rect.MinZ), new Vector3(rect.MaxX, GrassTop, rect.MaxZ), D.Grass, Layers.Terrain).Tag = "ground";
    }

    private static void BuildMarkings(Transform root)
    {
        var m = K.Group("Road Markings", root).Transform;
        var s = Streets;
        // Just above the asphalt at 0; the crossings use 0.006, so they win over a dash they lie
        // on.
        const float y = 0.005f;
        // There is one more road than there are columns, since roads run along both outer sides
        // too: 3 columns lie between 4 roads. The same holds for the rows.
        var alongZ = Enumerable.Range(MinColumn, Columns + 1).Select(RoadX).ToArray();
        var alongX = Enumerable.Range(MinRow, Rows + 1).Select(RoadZ).ToArray();
        for (int i = 0; i < alongX.Length; i++)
        {
            var mesh = new CityMesh($"Markings Row {i}");
            float z = alongX[i];
            foreach (float x in DistrictLayout.DashCentres(s.MinX, s.MaxX, alongZ))
                mesh.Flat(new Vector3(x, y, z), new Vector3(DistrictLayout.DashLength, 0.01f, DistrictLayout.DashWidth), D.LineWhite);
            // Zebra crossings on every arm of the row's junctions.
            foreach (float jx in alongZ)
            {
                // The first two cross the road that runs along z, north and south of the junction;
                // the other two cross the row's own road, east and west of it.
                Zebra(mesh, jx, z + CrossingOffset, acrossX: true);
                Zebra(mesh, jx, z - CrossingOffset, acrossX: true);
                Zebra(mesh, jx + CrossingOffset, z, acrossX: false);
                Zebra(mesh, jx - CrossingOffset, z, acrossX: false);
            }
            mesh.Finish(m);
        }
        // Only dashes here: the row loop has already visited each junction and drawn its
        // crossings, so adding them again would double them.
        for (int i = 0; i < alongZ.Length; i++)
        {
            var mesh = new CityMesh($"Markings Column {i}");
            float x = alongZ[i];
            foreach (float z in DistrictLayout.DashCentres(s.MinZ, s.MaxZ, alongX))
                mesh.Flat(new Vector3(x, y, z), new Vector3(DistrictLayout.DashWidth, 0.01f, DistrictLayout.DashLength), D.LineWhite);
            mesh.Finish(m);
        }
    }

    /// <summary>Stripes of a crossing centred on (x, z): across a road along z when <paramref name="acrossX"/>.</summary>
    private static void Zebra(CityMesh mesh, float x, float z, bool acrossX)
    {
        var s = Streets;
        // Drops a crossing whose centre lies outside the streets or within 2 of their edge, as can
        // happen on the outward arms of junctions at the rim of the grid.
        if (x < s.MinX + 2f || x > s.MaxX - 2f || z < s.MinZ + 2f || z > s.MaxZ - 2f) return;
        // Stripes 0.6 wide at a spacing of 1.2 leave equal gaps, starting 1 in from the road's
        // side. A road 12 wide would get offsets from -5 to 4.6, nine stripes.
        for (float off = -RoadWidth / 2 + 1f; off <= RoadWidth / 2 - 1f; off += 1.2f)
        {
            if (acrossX) mesh.Flat(new Vector3(x + off, 0.006f, z), new Vector3(0.6f, 0.01f, 2.6f), D.LineWhite);
            else mesh.Flat(new Vector3(x, 0.006f, z + off), new Vector3(2.6f, 0.01f, 0.6f), D.LineWhite);
        }
    }

    // ---------------------------------------------------------------- blocks

    private static void BuildBlock(Transform root, BlockPlan block)
    {
        var c = block.Centre;
        var group = K.Group($"Block {block.Column},{block.Row}", root).Transform;
        // Takes the block's merged shapes, while the group holds its colliders and the pieces that
        // need an object of their own.
        var mesh = new CityMesh($"Block {block.Column},{block.Row}");
        var rect = block.Rect;
        // The block is a raised pavement: its edge is the kerb.
        bool green = block.Kind == BlockKind.Park;
        mesh.Slab(new Vector3(rect.MinX, 0f, rect.MinZ), new Vector3(rect.MaxX, KerbHeight, rect.MaxZ), D.Pavement);
        // The collider is sized by BlockSize round the centre but the visible slab by the plan's
        // rectangle, so the two must describe the same square.
        CityMesh.Collider("Pavement", group, new Vector3(c.X, KerbHeight / 2, c.Y), new Vector3(BlockSize, KerbHeight, BlockSize), Layers.Terrain, "ground");
        const float kw = 0.25f;
        // The four kerb strips rise only 0.01 above the pavement and have no colliders; they are
        // there to be seen.
        mesh.Slab(new Vector3(rect.MinX, KerbHeight, rect.MinZ), new Vector3(rect.MaxX, KerbHeight + 0.01f, rect.MinZ + kw), D.KerbStone);
        mesh.Slab(new Vector3(rect.MinX, KerbHeight, rect.MaxZ - kw), new Vector3(rect.MaxX, KerbHeight + 0.01f, rect.MaxZ), D.KerbStone);
        mesh.Slab(new Vector3(rect.MinX, KerbHeight, rect.MinZ), new Vector3(rect.MinX + kw, KerbHeight + 0.01f, rect.MaxZ), D.KerbStone);
        mesh.Slab(new Vector3(rect.MaxX - kw, KerbHeight, rect.MinZ), new Vector3(rect.MaxX, KerbHeight + 0.01f, rect.MaxZ), D.KerbStone);

        // The area inside the pavement: a park lays its lawn there, a test yard is left to
        // D.BuildYard, and other kinds get a plain grey floor.
        var inner = rect.Inset(PavementWidth);
        if (green) BuildPark(mesh, group, block, inner);
        else if (block.Kind is not BlockKind.TestYard)
            mesh.Slab(new Vector3(inner.MinX, KerbHeight, inner.MinZ), new Vector3(inner.MaxX, KerbHeight + 0.004f, inner.MaxZ), new Color(0.66f, 0.65f, 0.62f));

        foreach (var part in block.Parts)
        {
            mesh.Building(part.Centre, part.Size, part.Colour, part.Round);
            // A round part gets a box collider too, at 0.85 of its width. For a width of 10 the
            // box's sides lie 0.75 inside the circle and its corners about 1 outside it, where a
            // full-size box would stick out by about 2.
            CityMesh.Collider("Building", group, part.Centre, part.Round ? new Vector3(part.Size.X * 0.85f, part.Size.Y, part.Size.Z * 0.85f) : part.Size, Layers.Walls);
        }
        // The low bit of a number made from the block and the tree's position picks the shape, so
        // the same plan gives the same trees. Column 1, row 2 and x = 10 make 31 + 34 + 10 = 75,
        // variant 1. The mask gives 0 or 1 for negative sums as well.
        foreach (var t in block.Trees) Tree(mesh, group, new Vector3(t.X, KerbHeight, t.Y), (block.Column * 31 + block.Row * 17 + (int)t.X) & 1);

        switch (block.Kind)
        {
            case BlockKind.TestYard: D.BuildYard(group); break;
            case BlockKind.Stadium: BuildStadium(mesh, group, rect.Inset(PavementWidth + 1f)); break;
            case BlockKind.Tower:
            {
                // The mast stands on the third part, so a tower planned with fewer parts goes
                // without mast and light.
                if (block.Parts.Count < 3) break;
                var top = block.Parts[2];
                // Centre plus half the height is the part's top face; the mast rises 9 from there
                // and the light sits at 9.2, just over its tip.
                mesh.Cylinder(top.Centre + new Vector3(0, top.Size.Y / 2, 0), 0.25f, 9f, new Color(0.85f, 0.85f, 0.85f));
                mesh.Glow(top.Centre + new Vector3(0, top.Size.Y / 2 + 9.2f, 0), new Vector3(0.6f), new Color(1f, 0.25f, 0.2f));
                break;
            }
            case BlockKind.Skyscraper:
            {
                // The plan has to give a skyscraper at least one part. The spire's radius is half
                // that part's width, so its foot reaches the edges.
                var top = block.Parts[0];
                mesh.Cone(top.Centre + new Vector3(0, top.Size.Y / 2, 0), top.Size.X / 2, 8f, new Color(0.35f, 0.45f, 0.55f), 14);
                mesh.Glow(top.Centre + new Vector3(0, top.Size.Y / 2 + 8.5f, 0), new Vector3(0.7f), new Color(1f, 0.25f, 0.2f));
                break;
            }
            case BlockKind.Warehouses:
                // Each box is 0.8 high and centred 0.4 above the roof, so it rests on it, half as
                // deep as the building and 0.2 wider at each end.
                foreach (var part in block.Parts)
                    mesh.Box(part.Centre + new Vector3(0, part.Size.Y / 2 + 0.4f, 0), new Vector3(part.Size.X + 0.4f, 0.8f, part.Size.Z * 0.5f), K.Darker(part.Colour, 0.75f));
                break;
        }
        if (block.Garage is { } garage) BuildGarage(mesh, group, garage);
        StreetFurniture(mesh, group, block);
        // Has to stay the last call: the garage, the furniture and the shapes of the switch above
        // are still being added to this mesh.
        mesh.Finish(group);
    }

    private static void BuildPark(CityMesh mesh, Transform group, BlockPlan block, GroundRect inner)
    {
        var c = block.Centre;
        // The lawn ends 0.02 above the kerb height and the paths at 0.03, so the paths show where
        // they cross it.
        mesh.Slab(new Vector3(inner.MinX, KerbHeight, inner.MinZ), new Vector3(inner.MaxX, KerbHeight + 0.02f, inner.MaxZ), K.Vary(D.Grass, 0.03f));
        // A cross of paths and a round pond in the middle.
        mesh.Slab(new Vector3(c.X - 1.5f, KerbHeight, inner.MinZ), new Vector3(c.X + 1.5f, KerbHeight + 0.03f, inner.MaxZ), PathColour);
        mesh.Slab(new Vector3(inner.MinX, KerbHeight, c.Y - 1.5f), new Vector3(inner.MaxX, KerbHeight + 0.03f, c.Y + 1.5f), PathColour);
        // The rim disc tops out at 0.05 and the water, starting 0.01 higher, at 0.06, so the water
        // covers the rim's middle and leaves a ring 1.5 wide. Both lie above the paths, which
        // therefore seem to end at the pond.
        mesh.Cylinder(new Vector3(c.X, KerbHeight, c.Y), 9f, 0.05f, PathColour, 16);
        mesh.Cylinder(new Vector3(c.X, KerbHeight + 0.01f, c.Y), 7.5f, 0.05f, D.Sea, 16);
        mesh.Cylinder(new Vector3(c.X, KerbHeight, c.Y), 1f, 1.4f, D.KerbStone, 8);
        // At 11 from the centre the benches clear the rim of radius 9, and 4 to the side keeps
        // them off the paths, which reach only 1.5 from the middle line.
        foreach (var (dx, dz, yaw) in new[] { (-4f, 11f, 0f), (4f, -11f, 180f), (11f, 4f, 90f), (-11f, -4f, -90f) })
            Bench(mesh, group, new Vector3(c.X + dx, KerbHeight, c.Y + dz), yaw);
    }

    private static void BuildStadium(CityMesh mesh, Transform group, GroundRect inner)
    {
        var c = inner.Centre;
        // The stands are 6 deep and centred on this radius, so taking off 3 puts the outer faces
        // of the straight sides on the edge of the given area.
        float r = inner.Width / 2 - 3f;
        // The side of an octagon whose sides lie r from the centre is 2r tan(22.5°); the extra 1
        // makes neighbours overlap at the corners instead of leaving slits. For r = 20 that is
        // 16.6 + 1 = 17.6.
        float width = 2f * r * MathF.Tan(MathF.PI / 8) + 1f;
        for (int i = 0; i < 8; i++)
        {
            // The angle and the yaw below both advance by 45 degrees per stand, which keeps each
            // box's depth pointing at the centre; change them together.
            float a = i * MathF.PI / 4;
            var pos = new Vector3(c.X + MathF.Sin(a) * r, KerbHeight + 6f, c.Y + MathF.Cos(a) * r);
            var rot = MathUtil.Euler(0f, i * 45f, 0f);
            // Stands are turned boxes: kept as their own renderers, batched all the same.
            K.Box("Stand", group, pos, new Vector3(width, 12f, 6f), rot, K.Vary(Stand, 0.03f), Layers.Walls, solid: true, SurfaceStyle.Plain);
            K.Box("Stand Roof", group, pos + new Vector3(0, 6.3f, 0), new Vector3(width + 0.5f, 0.6f, 7f), rot, new Color(0.8f, 0.25f, 0.22f), Layers.Walls, solid: false, SurfaceStyle.Plain);
        }
        // The pitch spans 1.1r by 1.5r, its long side along z, and the white line on it lies 0.01
        // higher.
        mesh.Slab(new Vector3(c.X - r * 0.55f, KerbHeight, c.Y - r * 0.75f), new Vector3(c.X + r * 0.55f, KerbHeight + 0.02f, c.Y + r * 0.75f), new Color(0.3f, 0.62f, 0.3f));
        mesh.Slab(new Vector3(c.X - 0.1f, KerbHeight + 0.02f, c.Y - r * 0.75f), new Vector3(c.X + 0.1f, KerbHeight + 0.03f, c.Y + r * 0.75f), D.LineWhite);
    }

    private static void BuildGarage(CityMesh mesh, Transform group, GaragePlan g)
    {
        var rot = MathUtil.Euler(0f, g.Yaw, 0f);
        // Turns a point given in the garage's own space, with its origin at the floor's centre,
        // into a world position.
        Vector3 W(float x, float y, float z) => g.Floor + Vector3.Transform(new Vector3(x, y, z), rot);
        var colour = new Color(0.74f, 0.72f, 0.68f);
        // Half sizes: the walls below are centred half their 0.3 thickness inside these, so their
        // outer faces end exactly at the planned width and depth. Only the roof reaches 0.2
        // beyond.
        float hx = g.Size.X / 2, hz = g.Size.Z / 2, h = g.Size.Y;
        // Local +z is the open front. Walls: back and two sides; a roof; an orange band over the door.
        (Vector3 c, Vector3 s)[] walls =
        [
            (new Vector3(0, h / 2, -hz + 0.15f), new Vector3(g.Size.X, h, 0.3f)),
            (new Vector3(-hx + 0.15f, h / 2, 0), new Vector3(0.3f, h, g.Size.Z)),
            (new Vector3(hx - 0.15f, h / 2, 0), new Vector3(0.3f, h, g.Size.Z)),
            (new Vector3(0, h + 0.15f, 0), new Vector3(g.Size.X + 0.4f, 0.3f, g.Size.Z + 0.4f)),
        ];
        foreach (var (c, s) in walls)
            K.Box("Garage Wall", group, W(c.X, c.Y, c.Z), s, rot, colour, Layers.Walls, solid: true, SurfaceStyle.Plain);
        K.Box("Garage Sign", group, W(0, h - 0.4f, hz), new Vector3(g.Size.X, 0.6f, 0.1f), rot, new Color(0.95f, 0.55f, 0.15f), Layers.Walls, solid: false, SurfaceStyle.Emissive);
        // Just two opposite corners are turned and the slab between them stays parallel to the
        // axes, so it matches the walls only for yaws in quarter turns. Y is replaced, not offset,
        // to lay the floor on the pavement whatever height g.Floor has.
        mesh.Slab(W(-hx, 0, -hz) with { Y = KerbHeight }, W(hx, 0, hz) with { Y = KerbHeight + 0.01f }, new Color(0.45f, 0.45f, 0.47f));
        // The spot the garage save works with: the floor's centre, facing out of the door.
        var spot = new SceneObject(g.Name);
        spot.Transform.SetParent(group, false);
        // Set after parenting, so that these count as world values and agree with the floor and
        // rotation passed to AddSaveArea.
        spot.Transform.SetPositionAndRotation(g.Floor, rot);
        Garages.GarageContent.AddSaveArea(spot.Transform, g.Name, g.Floor, rot, g.Size);
    }

    // ---------------------------------------------------------------- street furniture

    private static void StreetFurniture(CityMesh mesh, Transform group, BlockPlan block)
    {
        var c = block.Centre;
        var b = block.Rect.Inset(0.8f);
        // Offsets -20, 0 and 20 on each of four sides make twelve lamps per block. The arm points
        // along local -z, so the four yaws turn it outward, over the road.
        for (int i = -1; i <= 1; i++)
        {
            float t = i * 20f;
            Lamp(mesh, group, new Vector3(c.X + t, KerbHeight, b.MinZ), 0f);
            Lamp(mesh, group, new Vector3(c.X + t, KerbHeight, b.MaxZ), 180f);
            Lamp(mesh, group, new Vector3(b.MinX, KerbHeight, c.Y + t), 90f);
            Lamp(mesh, group, new Vector3(b.MaxX, KerbHeight, c.Y + t), -90f);
        }
        if (block.Kind is not BlockKind.TestYard and not BlockKind.Park)
        {
            // At 10 off the middle the trees stand halfway between lamps. Parks and the test yard
            // get none of these.
            var edge = block.Rect.Inset(1.2f);
            Tree(mesh, group, new Vector3(c.X - 10f, KerbHeight, edge.MinZ), 0);
            Tree(mesh, group, new Vector3(c.X + 10f, KerbHeight, edge.MaxZ), 1);
            Tree(mesh, group, new Vector3(edge.MinX, KerbHeight, c.Y + 10f), 1);
            Tree(mesh, group, new Vector3(edge.MaxX, KerbHeight, c.Y - 10f), 0);
        }
        // Traffic lights at the four corners, facing the junctions.
        var corner = block.Rect.Inset(0.6f);
        // A block places lights at two opposite corners. Where four blocks meet, one gives its
        // minimum corner and the one diagonally across its maximum corner, so the junction gets
        // two lights facing each other.
        TrafficLight(mesh, group, new Vector3(corner.MinX, KerbHeight, corner.MinZ));
        TrafficLight(mesh, group, new Vector3(corner.MaxX, KerbHeight, corner.MaxZ));
        var benchLine = block.Rect.Inset(1.4f);
        // At -15 the bench sits between the lamp at -20 and the tree at -10; the half turn puts
        // its back to the block and its seat toward the street.
        if (block.Kind != BlockKind.TestYard) Bench(mesh, group, new Vector3(c.X - 15f, KerbHeight, benchLine.MinZ), 180f);
    }

    private static void Lamp(CityMesh mesh, Transform group, Vector3 foot, float yaw)
    {
        const float height = 5.5f;
        var rot = MathUtil.Euler(0f, yaw, 0f);
        mesh.Box(foot + new Vector3(0, height / 2, 0), new Vector3(0.16f, height, 0.16f), D.LampPost);
        var arm = Vector3.Transform(new Vector3(0, 0, -0.7f), rot);
        // mesh.Box is given no rotation here, so the size itself is turned: at 90 degrees (0.1,
        // 0.1, 1.5) becomes (1.5, 0.1, 0.1), and Abs removes the minus signs a turn can bring.
        // This works for quarter turns only.
        var armSize = Vector3.Abs(Vector3.Transform(new Vector3(0.1f, 0.1f, 1.5f), rot));
        mesh.Box(foot + new Vector3(0, height, 0) + arm, armSize, D.LampPost);
        var head = Vector3.Transform(new Vector3(0, 0, -1.35f), rot);
        mesh.Glow(foot + new Vector3(0, height - 0.12f, 0) + head, Vector3.Abs(Vector3.Transform(new Vector3(0.35f, 0.14f, 0.5f), rot)), D.LampLight);
        // Only the post can be bumped into; the arm and the light head have no collider.
        CityMesh.Collider("Lamp", group, foot + new Vector3(0, height / 2, 0), new Vector3(0.2f, height, 0.2f), Layers.Default);
    }

    private static void TrafficLight(CityMesh mesh, Transform group, Vector3 foot)
    {
        mesh.Box(foot + new Vector3(0, 1.8f, 0), new Vector3(0.13f, 3.6f, 0.13f), D.LampPost);
        mesh.Box(foot + new Vector3(0, 3.3f, 0), new Vector3(0.32f, 0.9f, 0.32f), new Color(0.12f, 0.12f, 0.13f));
        // The lights are 0.36 wide and the housing 0.32, so they stand out on all four sides and
        // the pole needs no yaw.
        mesh.Glow(foot + new Vector3(0, 3.6f, 0), new Vector3(0.36f, 0.18f, 0.36f), new Color(0.95f, 0.2f, 0.15f));
        mesh.Glow(foot + new Vector3(0, 3.05f, 0), new Vector3(0.36f, 0.18f, 0.36f), new Color(0.25f, 0.85f, 0.3f));
        CityMesh.Collider("Traffic Light", group, foot + new Vector3(0, 1.8f, 0), new Vector3(0.16f, 3.6f, 0.16f), Layers.Default);
    }

    private static void Tree(CityMesh mesh, Transform group, Vector3 foot, int variant)
    {
        // A scale from 1 to 1.32 in five steps, taken from the position so that it repeats from
        // build to build. A foot at (11, 20) gives 77 + 60 = 137, remainder 2, scale 1.16. Abs
        // keeps the remainder from going negative.
        float s = 1f + ((int)(MathF.Abs(foot.X * 7f + foot.Z * 3f)) % 5) * 0.08f;
        mesh.Box(foot + new Vector3(0, 1.2f * s, 0), new Vector3(0.3f, 2.4f * s, 0.3f), D.Trunk);
        // The position also shifts the green by 0 to 0.06, through the two low bits of the whole
        // part of x.
        var leaves = new Color(D.Leaves.R + (variant * 0.05f), D.Leaves.G + ((int)foot.X & 3) * 0.02f, D.Leaves.B);
        // Variant 0 is a ball and any other value a cone. Both crowns start 1.8 * s up while the
        // trunk reaches 2.4 * s, so no gap shows between them.
        if (variant == 0) mesh.Ball(foot + new Vector3(0, 3.3f * s, 0), 1.5f * s, leaves);
        else mesh.Cone(foot + new Vector3(0, 1.8f * s, 0), 1.3f * s, 3.8f * s, leaves);
        CityMesh.Collider("Tree", group, foot + new Vector3(0, 1.2f * s, 0), new Vector3(0.35f, 2.4f * s, 0.35f), Layers.Default);
    }

    private static void Bench(CityMesh mesh, Transform group, Vector3 foot, float yaw)
    {
        var rot = MathUtil.Euler(0f, yaw, 0f);
        var wood = new Color(0.6f, 0.42f, 0.26f);
        // Turns a size for a box that stays parallel to the axes, as in Lamp, so a bench's yaw
        // must be a quarter turn.
        Vector3 R(Vector3 v) => Vector3.Abs(Vector3.Transform(v, rot));
        mesh.Box(foot + Vector3.Transform(new Vector3(0, 0.45f, 0), rot), R(new Vector3(1.7f, 0.07f, 0.45f)), wood);
        mesh.Box(foot + Vector3.Transform(new Vector3(0, 0.75f, -0.2f), rot), R(new Vector3(1.7f, 0.35f, 0.05f)), wood);
        mesh.Box(foot + Vector3.Transform(new Vector3(-0.7f, 0.22f, 0), rot), R(new Vector3(0.07f, 0.45f, 0.4f)), D.LampPost);
        mesh.Box(foot + Vector3.Transform(new Vector3(0.7f, 0.22f, 0), rot), R(new Vector3(0.07f, 0.45f, 0.4f)), D.LampPost);
        CityMesh.Collider("Bench", group, foot + new Vector3(0, 0.45f, 0), R(new Vector3(1.7f, 0.9f, 0.5f)), Layers.Default);
    }

    // ---------------------------------------------------------------- harbour

    private static void BuildHarbour(Transform root)
    {
        var h = K.Group("Harbour", root).Transform;
        var land = Land;
        float shore = ShoreZ;
        // The sea lies toward negative z: q0 is the quay's water side and q1 its land side, where
        // the streets begin.
        float q0 = Streets.MinZ - QuayDepth, q1 = Streets.MinZ;
        var mesh = new CityMesh("Harbour");
        // Reaches from the sea bed up to the kerb height, so the same slab is both the ground of
        // the quay and its wall under water.
        K.Slab("Quay", h, new Vector3(land.MinX, DistrictLayout.SeaBed, q0), new Vector3(land.MaxX, KerbHeight, q1), D.Concrete, Layers.Terrain).Tag = "ground";
        K.Slab("Quay Edge", h, new Vector3(land.MinX, KerbHeight, q0), new Vector3(land.MaxX, KerbHeight + 0.25f, q0 + 0.3f), D.KerbStone, Layers.Terrain);
        float seaMinZ = shore - DistrictLayout.SeaReach;
        K.Slab("Sea Bed", h, new Vector3(land.MinX, DistrictLayout.SeaBed - 1f, seaMinZ), new Vector3(land.MaxX, DistrictLayout.SeaBed, shore), new Color(0.3f, 0.35f, 0.3f), Layers.Terrain);
        // The surface is not solid, so things sink through it into the dead zone. It runs 300 past
        // the land on both sides, farther than the sea bed below it.
        K.Slab("Sea", h, new Vector3(land.MinX - 300f, DistrictLayout.WaterLevel - 0.1f, seaMinZ), new Vector3(land.MaxX + 300f, DistrictLayout.WaterLevel, shore), D.Sea, Layers.Water, solid: false, SurfaceStyle.Water);
        K.Slab("Sea Edge", h, new Vector3(land.MinX, DistrictLayout.WaterLevel, shore - 1.2f), new Vector3(land.MaxX, DistrictLayout.WaterLevel + 0.01f, shore), D.SeaEdge, Layers.Water, solid: false, SurfaceStyle.Water);
        // Starts at the sea bed, ends 0.3 above the water, and stops 0.3 short of the shore, which
        // keeps the volume off the quay's wall.
        K.Volume("Sea Dead Zone", "DeadZone", h, new Vector3(land.MinX, DistrictLayout.SeaBed, seaMinZ), new Vector3(land.MaxX, DistrictLayout.WaterLevel + 0.3f, shore - 0.3f));

        // The pier with the lighthouse, where the district has it.
        const float px0 = 40f, px1 = 47f, pierEnd = -26f;
        float pierMin = shore + pierEnd;
        K.Slab("Pier", h, new Vector3(px0, DistrictLayout.SeaBed, pierMin), new Vector3(px1, KerbHeight, shore), D.Concrete, Layers.Terrain).Tag = "ground";
        // The lighthouse stands in the middle of the pier's width of 7 and equally far, 3.5, from
        // its seaward end.
        float lx = (px0 + px1) / 2, lz = pierMin + 3.5f;
        // Four bands, each 4 high, narrow from radius 2.1 to 1.5 and reach 16. The lamp fills 16
        // to 18 and the roof starts at 18, which is also the height of the collider, so a changed
        // band height has to be carried into all of these.
        for (int i = 0; i < 4; i++)
        {
            var band = i % 2 == 0 ? new Color(0.95f, 0.95f, 0.93f) : new Color(0.85f, 0.2f, 0.18f);
            mesh.Cylinder(new Vector3(lx, KerbHeight + i * 4f, lz), 2.1f - i * 0.2f, 4f, band, 12);
        }
        mesh.Glow(new Vector3(lx, KerbHeight + 17f, lz), new Vector3(2f, 2f, 2f), D.LampLight);
        mesh.Cone(new Vector3(lx, KerbHeight + 18f, lz), 1.6f, 2.2f, new Color(0.75f, 0.18f, 0.16f), 12);
        CityMesh.Collider("Lighthouse Collider", h, new Vector3(lx, KerbHeight + 9f, lz), new Vector3(3.6f, 18f, 3.6f), Layers.Walls);

        // Two working piers in front of the warehouses, with cranes and stacks of containers.
        Color[] boxes = [new(0.8f, 0.25f, 0.2f), new(0.2f, 0.45f, 0.75f), new(0.25f, 0.6f, 0.35f), new(0.9f, 0.7f, 0.2f)];
        // Runs on across both piers: the first uses six colours, so the second starts at index 6 %
        // 4 = 2 instead of repeating the same order.
        int n = 0;
        foreach (float x in new[] { -400f, -250f })
        {
            K.Slab("Cargo Pier", h, new Vector3(x - 14f, DistrictLayout.SeaBed, shore - 30f), new Vector3(x + 14f, KerbHeight, shore), D.Concrete, Layers.Terrain).Tag = "ground";
            var crane = new Color(0.95f, 0.6f, 0.12f);
            foreach (float dx in new[] { -9f, 9f })
                mesh.Box(new Vector3(x + dx, KerbHeight + 9f, shore - 20f), new Vector3(0.8f, 18f, 0.8f), crane);
            mesh.Box(new Vector3(x, KerbHeight + 18.5f, shore - 22f), new Vector3(20f, 1.2f, 1.2f), crane);
            mesh.Box(new Vector3(x, KerbHeight + 18.5f, shore - 28f), new Vector3(1.2f, 1.2f, 24f), crane);
            // Only the legs get colliders; the crane's beams hang about 18 up without one.
            CityMesh.Collider("Crane Leg", h, new Vector3(x - 9f, KerbHeight + 9f, shore - 20f), new Vector3(0.8f, 18f, 0.8f), Layers.Walls);
            CityMesh.Collider("Crane Leg", h, new Vector3(x + 9f, KerbHeight + 9f, shore - 20f), new Vector3(0.8f, 18f, 0.8f), Layers.Walls);
            for (int i = 0; i < 3; i++)
                for (int level = 0; level < 2; level++)
                {
                    var at = new Vector3(x - 6f + i * 6f, KerbHeight + 1.3f + level * 2.6f, shore - 8f);
                    var size = new Vector3(2.4f, 2.6f, 6f);
                    mesh.Box(at, size, boxes[(n++) % boxes.Length]);
                    // One collider covers the stack of two: moved up by half a container and made
                    // 5.2 high, it spans both levels, so the upper one adds none.
                    if (level == 0) CityMesh.Collider("Container", h, at + new Vector3(0, 1.3f, 0), new Vector3(2.4f, 5.2f, 6f), Layers.Walls);
                }
            // A moored boat beside the pier.
            mesh.Box(new Vector3(x + 22f, DistrictLayout.WaterLevel + 0.8f, shore - 18f), new Vector3(7f, 2.4f, 22f), new Color(0.2f, 0.3f, 0.5f));
            mesh.Box(new Vector3(x + 22f, DistrictLayout.WaterLevel + 3f, shore - 22f), new Vector3(5f, 2.2f, 6f), new Color(0.95f, 0.95f, 0.93f));
        }
        mesh.Finish(h);
    }

    // ---------------------------------------------------------------- airfield and rails

    private static void BuildAirfield(Transform root)
    {
        var a = K.Group("Airfield", root).Transform;
        var mesh = new CityMesh("Airfield");
        var rw = CityLayout.Runway;
        // Runway and apron rise 0.02 above the grass they are laid on, and the paint sits 0.005
        // higher still.
        const float top = GrassTop + 0.02f;
        K.Slab("Runway", a, new Vector3(rw.MinX, -0.5f, rw.MinZ), new Vector3(rw.MaxX, top, rw.MaxZ), Runway, Layers.Terrain).Tag = "ground";
        // Dashes 8 long repeat every 16. Adding 4 makes z the start of a dash, so the first covers
        // 20 to 28 from the runway's end.
        for (float z = rw.MinZ + 20f; z < rw.MaxZ - 20f; z += 16f)
            mesh.Flat(new Vector3(rw.Centre.X, top + 0.005f, z + 4f), new Vector3(0.5f, 0.01f, 8f), D.LineWhite);
        // Rows of stripes across both ends, with a gap within 2 of the centre line.
        foreach (float z in new[] { rw.MinZ + 6f, rw.MaxZ - 6f })
            for (float x = rw.MinX + 2.5f; x < rw.MaxX - 2f; x += 2.5f)
                if (MathF.Abs(x - rw.Centre.X) > 2f) mesh.Flat(new Vector3(x, top + 0.005f, z), new Vector3(1.2f, 0.01f, 8f), D.LineWhite);
        var ap = Apron;
        K.Slab("Apron", a, new Vector3(ap.MinX, -0.5f, ap.MinZ), new Vector3(ap.MaxX, top, ap.MaxZ), K.Darker(Runway, 1.2f), Layers.Terrain).Tag = "ground";
        // Hangar open toward the runway, and the control tower.
        var hangar = new Color(0.7f, 0.74f, 0.78f);
        // This wall closes the low x side and the two side walls run 30 out from it; no wall is
        // built at their far end, which leaves the hangar open toward positive x.
        K.Slab("Hangar Back", a, new Vector3(ap.MinX + 4f, top, ap.MaxZ - 30f), new Vector3(ap.MinX + 5f, top + 10f, ap.MaxZ - 4f), hangar, Layers.Walls, solid: true, SurfaceStyle.Plain);
        K.Slab("Hangar Side", a, new Vector3(ap.MinX + 4f, top, ap.MaxZ - 5f), new Vector3(ap.MinX + 34f, top + 10f, ap.MaxZ - 4f), hangar, Layers.Walls, solid: true, SurfaceStyle.Plain);
        K.Slab("Hangar Side", a, new Vector3(ap.MinX + 4f, top, ap.MaxZ - 31f), new Vector3(ap.MinX + 34f, top + 10f, ap.MaxZ - 30f), hangar, Layers.Walls, solid: true, SurfaceStyle.Plain);
        K.Slab("Hangar Roof", a, new Vector3(ap.MinX + 4f, top + 10f, ap.MaxZ - 31f), new Vector3(ap.MinX + 34f, top + 10.6f, ap.MaxZ - 4f), K.Darker(hangar, 0.8f), Layers.Walls, solid: true, SurfaceStyle.Plain);
        var towerAt = new Vector3(ap.MinX + 12f, top, ap.MinZ - 10f);
        mesh.Building(towerAt + new Vector3(0, 8f, 0), new Vector3(5f, 16f, 5f), new Color(0.9f, 0.9f, 0.88f));
        mesh.Glow(towerAt + new Vector3(0, 17.2f, 0), new Vector3(7f, 2.4f, 7f), new Color(0.5f, 0.8f, 0.95f));
        mesh.Box(towerAt + new Vector3(0, 18.6f, 0), new Vector3(7.6f, 0.5f, 7.6f), new Color(0.3f, 0.3f, 0.32f));
        // Sized for the cabin, 7 wide, rather than the shaft of 5, so at ground level it stands 1
        // out from the visible wall.
        CityMesh.Collider("Control Tower", a, towerAt + new Vector3(0, 9f, 0), new Vector3(7f, 18f, 7f), Layers.Walls);
        // A windsock by the runway.
        var sock = new Vector3(rw.MinX - 10f, top, rw.MinZ + 40f);
        mesh.Box(sock + new Vector3(0, 3f, 0), new Vector3(0.12f, 6f, 0.12f), D.LampPost);
        mesh.Cone(sock + new Vector3(0.3f, 5.8f, 0), 0.4f, 2.2f, new Color(1f, 0.45f, 0.1f), 6);
        mesh.Finish(a);
    }

    private static void BuildRailLoop(Transform root)
    {
        var r = K.Group("Rail Loop", root).Transform;
        var loop = RailLoop;
        // In order round the loop, so each side runs from corner i to the next. Side 3 goes back
        // along MinZ, over the quay, and is therefore the one laid at kerb height. The loop needs
        // both width and depth, since a side of no length has no direction to normalise.
        Vector2[] corners = [new(loop.MinX, loop.MinZ), new(loop.MinX, loop.MaxZ), new(loop.MaxX, loop.MaxZ), new(loop.MaxX, loop.MinZ)];
        for (int i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 4];
            var mesh = new CityMesh($"Rails {i}");
            // The loop lies on the grass and along the quay: its bed is a strip on the ground, walkable across.
            float baseY = i == 3 ? KerbHeight : GrassTop;
            var dir = Vector2.Normalize(b - a);
            float len = Vector2.Distance(a, b);
            var mid = (a + b) / 2;
            bool alongX = MathF.Abs(dir.X) > 0.5f;
            // Swaps length and width instead of rotating the box, which holds because each side
            // runs straight along x or z.
            Vector3 Size(float along, float h, float across) => alongX ? new Vector3(along, h, across) : new Vector3(across, h, along);
            // The extra length equals the bed's width, so each end runs 1.6 past the corner and
            // the beds of two sides fill it as a full square.
            mesh.Box(new Vector3(mid.X, baseY + 0.03f, mid.Y), Size(len + 3.2f, 0.06f, 3.2f), Ballast);
            // The side's direction turned by a quarter and scaled to half the gauge, which places
            // one rail on either side of the middle line.
            var side = new Vector2(-dir.Y, dir.X) * (RailGauge / 2);
            foreach (var o in new[] { side, -side })
                mesh.Box(new Vector3(mid.X + o.X, baseY + 0.16f, mid.Y + o.Y), Size(len + 1.5f, 0.1f, 0.1f), Rail);
            mesh.Finish(r);
        }
        Content.Rail.RailContent.LaySleepers(r, loop, GrassTop, KerbHeight);
    }
}
