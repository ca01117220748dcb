/*
 * Sets out the city's props in world coordinates through one entry point, Place, which creates a
 * group object at the origin and calls a private helper for each prop. The positions are
 * properties derived from CityLayout and RailContent, so moving the rail loop or the shore moves
 * the props with it. Sizes inside the helpers are literals that have to agree with each other. The
 * two templates are not placed directly: the crane's spawner and the siding's sleeper row receive
 * them, and RailContent also uses Sleeper for the main loop.
 */
using System.Numerics;
using CitySandbox.Game.Content.City;
using CitySandbox.Game.Content.Rail;
using CitySandbox.Game.Content.TestDistrict;
using CitySandbox.Game.Content.Vehicles;
using CitySandbox.Game.Props;
using K = CitySandbox.Game.Content.TestDistrict.DistrictKit;
using VK = CitySandbox.Game.Content.Vehicles.VehicleKit;

namespace CitySandbox.Game.Content.Props;

/// <summary>
/// What the city gains beyond its streets: the hover vehicles on the pier and in the stunt park, the railway
/// with its station, and the small props: the station's sliding doors, the turning lighthouse lamp, markers
/// that face the camera, the crane that drops crates, the radar on the control tower, a siding whose sleepers
/// lay themselves, and the key that hides the minimap.
/// </summary>
public static class CityPropsContent
{
    /// <summary>The lighthouse pier in front of the quay (its slab belongs to the harbour).</summary>
    public const float PierMinX = 40f, PierMaxX = 47f, PierLength = 26f;
    public static float PierCentreX => (PierMinX + PierMaxX) / 2;
    /// <summary>
    /// The sea lies toward lower z, so subtracting PierLength reaches the pier's outer end and
    /// adding 3.5 comes back in: the lamp stands 22.5 m out from the shore.
    /// </summary>
    public static Vector3 LighthouseLamp => new(PierCentreX, CityLayout.KerbHeight + 17f, CityLayout.ShoreZ - PierLength + 3.5f);

    public static Vector3 PierHover => new(PierCentreX + 1f, CityLayout.KerbHeight + 1.5f, CityLayout.ShoreZ - 10f);
    /// <summary>In the stunt park, lined up with the jump ramp.</summary>
    public static Vector3 ParkHover => CityLayout.StuntPark + VehicleContent.Spots.JumpRamp + new Vector3(0f, 1.5f, -14f);

    /// <summary>The station's kiosk stands west of the platform; its sliding doors face the track.</summary>
    public static Vector3 StationDoor => new(CityLayout.RailLoop.MinX - 9f, CityLayout.GrassTop, RailContent.StationZ);
    /// <summary>The siding west of the loop, north of the station, runs along x.</summary>
    public static Vector3 SidingCentre => new(CityLayout.RailLoop.MinX - 26f, CityLayout.GrassTop, RailContent.StationZ + 42f);
    public static Vector3 CargoDrop => new(-400f, CityLayout.KerbHeight + 14f, CityLayout.ShoreZ - 14f);
    public static Vector3 TowerRadar => new(CityLayout.Apron.MinX + 12f, CityLayout.GrassTop + 19.2f, CityLayout.Apron.MinZ - 10f);

    public static readonly Color Marker = new(0.35f, 0.9f, 1f);
    public static readonly Color Beam = new(1f, 0.95f, 0.7f, 0.55f);
    public static readonly Color Kiosk = new(0.86f, 0.84f, 0.78f);
    public static readonly Color DoorPanel = new(0.55f, 0.65f, 0.75f);

    /// <summary>
    /// Each crate removes itself, which keeps the repeating crane from filling the scene. With a
    /// lifetime of 14 s and a drop every 6 s, only two or three exist at a time once it is running.
    /// </summary>
    public static Template DropCrate { get; } = new("Dropped Crate", root =>
    {
        root.Layer = Layers.Props;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 60f;
        VK.Shape(root, PrimitiveShape.Box, new Vector3(1f, 1f, 1f), VK.Wood);
        VK.Box(root, Vector3.Zero, new Vector3(1f, 1f, 1f));
        root.AddComponent<AutoDestroy>().SecondsToDestroy = 14f;
    });

    /// <summary>
    /// The shape is 0.1 m high and raised by 0.05, so the object's origin is at its underside.
    /// Whoever lays a sleeper passes the height of the ground, not of the sleeper's centre.
    /// </summary>
    public static Template Sleeper { get; } = new("Sleeper", root =>
    {
        root.Layer = Layers.Terrain;
        // Sleepers never move once laid: they merge into the static batches of the ground.
        VK.Shape(root, PrimitiveShape.Box, new Vector3(0.3f, 0.1f, 2.4f), new Color(0.4f, 0.3f, 0.22f), new Vector3(0f, 0.05f, 0f)).IsStatic = true;
    });

    /// <summary>
    /// The group stays at the origin without rotation, so helpers can parent to it and still use
    /// world positions. The train comes from RailContent.Place under its own root, and must exist
    /// before its marker can be attached. Without a scene, everything but the minimap key is
    /// placed.
    /// </summary>
    public static void Place(Scene? scene = null)
    {
        var group = new SceneObject("City Props").Transform;
        SeaSurface(group);
        Hover(group, "Pier Hover", PierHover, 90f);
        Hover(group, "Park Hover", ParkHover, 0f);
        var train = RailContent.Place();
        MarkerOver(train.Transform, new Vector3(0f, 5f, -3f));
        StationKiosk(group);
        Siding(group);
        LighthouseLampAt(group);
        CraneDrop(group);
        Radar(group);
        // The HUD must already be in the scene at this point, because it is looked up once. If no
        // live minimap is found, the key is left out.
        if (scene != null && GameManagerAndUI(scene) is { } minimap)
        {
            var hider = new SceneObject("Minimap Key");
            hider.Transform.SetParent(group, false);
            hider.AddComponent<HideUI>().target = minimap;
        }
    }

    /// <summary>
    /// The sea's surface as something a hover can float on: a volume on the water layer at the water line
    /// (the sea slab itself is only drawn, so everything else sinks through it).
    /// </summary>
    public static BoxCollider SeaSurface(Transform group)
    {
        var land = CityLayout.Land;
        float shore = CityLayout.ShoreZ, far = shore - DistrictLayout.SeaReach;
        var sea = new SceneObject("Sea Surface") { Layer = Layers.Water };
        sea.Transform.SetParent(group, false);
        // The volume is 0.1 m thick and its centre is 0.05 below WaterLevel, so its top face lies
        // exactly at the water line. Changing the thickness means changing this offset to half of
        // it. The width set below reaches 300 m past the land on both sides.
        sea.Transform.Position = new Vector3((land.MinX + land.MaxX) / 2, DistrictLayout.WaterLevel - 0.05f, (shore + far) / 2);
        var c = sea.AddComponent<BoxCollider>();
        c.Size = new Vector3(land.MaxX - land.MinX + 600f, 0.1f, shore - far);
        c.IsTrigger = true;
        return c;
    }

    /// <summary>
    /// Returns the object that carries the minimap, or null when the scene has no HUD, the HUD has
    /// no minimap, or the minimap has been destroyed.
    /// </summary>
    private static SceneObject? GameManagerAndUI(Scene scene)
    {
        var hud = Hud.GameManagerAndUI.FindIn(scene);
        return hud?.Minimap != null && EngineObject.IsAlive(hud.Minimap) ? hud.Minimap.SceneObject : null;
    }

    private static void Hover(Transform group, string name, Vector3 at, float yaw)
    {
        var o = SceneObject.Clone(HoverTemplates.Hover, at, MathUtil.Euler(0f, yaw, 0f));
        o.Name = name;
        MarkerOver(o.Transform, new Vector3(0f, 2.6f, 0f));
    }

    /// <summary>A glowing plate over something drivable, always turned to the camera.</summary>
    private static void MarkerOver(Transform parent, Vector3 local)
    {
        var m = VK.Child("Drive Marker", parent, local, Layers.IgnoreRaycast);
        VK.Shape(m, PrimitiveShape.Box, new Vector3(0.7f, 0.7f, 0.04f), Marker, style: SurfaceStyle.Emissive);
        // The plate's faces are at z -0.02 and 0.02, while the core spans -0.05 to -0.01. It
        // therefore stands out by 0.03 on the -z side only and is hidden inside the plate from
        // behind.
        var inner = VK.Child("Marker Core", m.Transform, new Vector3(0f, 0f, -0.03f), Layers.IgnoreRaycast);
        VK.Shape(inner, PrimitiveShape.Box, new Vector3(0.35f, 0.35f, 0.04f), new Color(1f, 1f, 1f), style: SurfaceStyle.Emissive);
        m.AddComponent<Billboard>();
    }

    private static void StationKiosk(Transform group)
    {
        var d = StationDoor;
        // StationDoor marks the outer face of the front wall at floor level, so x1 is the front
        // and the kiosk extends 7 m west from it to x0, and 4 m to either side in z.
        float x1 = d.X, x0 = d.X - 7f, h = 3.4f, y = d.Y;
        var k = new SceneObject("Station Kiosk").Transform;
        k.SetParent(group, false);
        K.Slab("Kiosk Back", k, new Vector3(x0, y, d.Z - 4f), new Vector3(x0 + 0.3f, y + h, d.Z + 4f), Kiosk, Layers.Walls);
        K.Slab("Kiosk Side", k, new Vector3(x0, y, d.Z - 4f), new Vector3(x1, y + h, d.Z - 3.7f), Kiosk, Layers.Walls);
        K.Slab("Kiosk Side", k, new Vector3(x0, y, d.Z + 3.7f), new Vector3(x1, y + h, d.Z + 4f), Kiosk, Layers.Walls);
        K.Slab("Kiosk Roof", k, new Vector3(x0 - 0.3f, y + h, d.Z - 4.3f), new Vector3(x1 + 0.6f, y + h + 0.3f, d.Z + 4.3f), new Color(0.3f, 0.35f, 0.4f), Layers.Walls);
        // The front wall leaves a 2.4 m doorway; the leaves slide behind it.
        K.Slab("Kiosk Front", k, new Vector3(x1 - 0.3f, y, d.Z - 4f), new Vector3(x1, y + h, d.Z - 1.2f), Kiosk, Layers.Walls);
        K.Slab("Kiosk Front", k, new Vector3(x1 - 0.3f, y, d.Z + 1.2f), new Vector3(x1, y + h, d.Z + 4f), Kiosk, Layers.Walls);
        K.Slab("Kiosk Lintel", k, new Vector3(x1 - 0.3f, y + 2.7f, d.Z - 1.2f), new Vector3(x1, y + h, d.Z + 1.2f), Kiosk, Layers.Walls);
        K.Shape("Kiosk Sign", k, PrimitiveShape.Box, new Vector3(x1 + 0.05f, y + 3f, d.Z), new Vector3(0.05f, 0.5f, 2.6f), Marker, SurfaceStyle.Emissive);

        var door = new SceneObject("Sliding Doors");
        door.Transform.SetParent(k, false);
        // The leaves hang 0.15 m outside the front wall's face, on the track side. Being 0.08
        // thick they keep a gap of 0.11 to the wall, so they can slide along it without cutting
        // into it.
        door.Transform.SetPositionAndRotation(new Vector3(x1 + 0.15f, y, d.Z), MathUtil.Euler(0f, 90f, 0f));
        // Facing +x, the door's right is -z.
        var left = Leaf(door.Transform, "Left Door", 0.6f);
        var right = Leaf(door.Transform, "Right Door", -0.6f);
        var sci = door.AddComponent<SciFiDoor>();
        sci.LeftDoor = left;
        sci.RightDoor = right;
        // One leaf's width: each leaf covers half of the 2.4 m doorway, so a shorter travel would
        // leave part of it blocked.
        sci.DoorMovementLenght = 1.2f;
    }

    private static Transform Leaf(Transform door, string name, float z)
    {
        var leaf = new SceneObject(name) { Layer = Layers.Walls };
        leaf.Transform.SetParent(door, false);
        // The parameter z is a world offset from the doorway's centre, and its sign flips because
        // the door's local +x points to world -z. The left leaf's 0.6 becomes local x -0.6, which
        // lands at world z +0.6. The height 1.35 is half of 2.7, so the leaf's foot is at floor
        // level.
        leaf.Transform.LocalPosition = new Vector3(-z, 1.35f, 0f);
        VK.Shape(leaf, PrimitiveShape.Box, new Vector3(1.2f, 2.7f, 0.08f), DoorPanel, style: SurfaceStyle.Plain);
        VK.Shape(VK.Child("Handle Strip", leaf.Transform, new Vector3(0f, 0f, 0.05f), Layers.Walls), PrimitiveShape.Box,
            new Vector3(0.06f, 1.8f, 0.02f), Marker, style: SurfaceStyle.Emissive);
        VK.Box(leaf, Vector3.Zero, new Vector3(1.2f, 2.7f, 0.08f));
        return leaf.Transform;
    }

    private static void Siding(Transform group)
    {
        var c = SidingCentre;
        var s = new SceneObject("Siding").Transform;
        s.SetParent(group, false);
        const int count = 7;
        const float dist = 2.5f;
        // The row lays count sleepers to each side of the centre, so the outermost is 7 * 2.5 =
        // 17.5 m away and the bed ends 1 m beyond it, at 18.5.
        float half = dist * count + 1f;
        K.Slab("Siding Bed", s, new Vector3(c.X - half, c.Y, c.Z - 1.6f), new Vector3(c.X + half, c.Y + 0.05f, c.Z + 1.6f), new Color(0.5f, 0.47f, 0.44f), Layers.Terrain, solid: false);
        // A centre at 0.16 with a height of 0.1 puts the rail's top at 0.21, the same as
        // RailContent.RailTop. Its underside at 0.11 sinks slightly into the sleepers, whose tops
        // are at 0.15.
        foreach (float dz in new[] { -RailContent.Gauge / 2, RailContent.Gauge / 2 })
            K.Shape("Siding Rail", s, PrimitiveShape.Box, new Vector3(c.X, c.Y + 0.16f, c.Z + dz), new Vector3(half * 2f, 0.1f, 0.1f), new Color(0.55f, 0.55f, 0.58f));
        K.Box("Buffer Stop", s, new Vector3(c.X - half - 0.4f, c.Y + 0.6f, c.Z), new Vector3(0.6f, 1.2f, 2.6f), Quaternion.Identity, new Color(0.85f, 0.2f, 0.15f), Layers.Walls);
        var gen = new SceneObject("Sleeper Row");
        gen.Transform.SetParent(s, false);
        gen.Transform.Position = c + new Vector3(0f, 0.05f, 0f);
        var row = gen.AddComponent<ShpalaInit>();
        row.Generatator = true;
        row.ShpalasToInit = Sleeper;
        row.count = count;
        row.Dist = dist;
        // A pile of spare sleepers beside the buffer stop, each lying a little askew.
        var pile = new SceneObject("Spare Sleepers");
        pile.Transform.SetParent(s, false);
        pile.Transform.Position = new Vector3(c.X - half + 1f, c.Y, c.Z + 3.5f);
        for (int i = 0; i < 6; i++)
        {
            // The remainder picks one of three columns 0.4 m apart and the integer division picks
            // the layer. For i = 4 that is the middle column (x = 0) of the second layer (y =
            // 0.18).
            var o = VK.Child("Spare Sleeper", pile.Transform, new Vector3((i % 3) * 0.4f - 0.4f, 0.06f + (i / 3) * 0.12f, 0f), Layers.Terrain);
            VK.Shape(o, PrimitiveShape.Box, new Vector3(0.3f, 0.1f, 2.4f), new Color(0.4f, 0.3f, 0.22f));
        }
        pile.AddComponent<Random_touch>();
    }

    private static void LighthouseLampAt(Transform group)
    {
        var lamp = new SceneObject("Lighthouse Lamp");
        lamp.Transform.SetParent(group, false);
        lamp.Transform.Position = LighthouseLamp;
        lamp.AddComponent<Lighthouse>();
        foreach (float dir in new[] { 1f, -1f })
        {
            // Each beam is 16 m long and centred 9 m out, so it runs from 1 to 17 m. The lens
            // reaches 1.1 m, which hides the beam's inner end.
            var beam = VK.Child("Beam", lamp.Transform, new Vector3(0f, 0f, dir * 9f), Layers.IgnoreRaycast);
            VK.Shape(beam, PrimitiveShape.Box, new Vector3(0.9f, 0.9f, 16f), Beam, style: SurfaceStyle.Emissive);
        }
        VK.Shape(VK.Child("Lens", lamp.Transform, Vector3.Zero, Layers.IgnoreRaycast), PrimitiveShape.Box, new Vector3(1.2f, 1.2f, 2.2f),
            new Color(1f, 0.95f, 0.75f), style: SurfaceStyle.Emissive);
    }

    private static void CraneDrop(Transform group)
    {
        var hook = new SceneObject("Crane Hook");
        hook.Transform.SetParent(group, false);
        hook.Transform.Position = CargoDrop;
        VK.Shape(hook, PrimitiveShape.Box, new Vector3(1.4f, 0.3f, 1.4f), new Color(0.95f, 0.6f, 0.12f), new Vector3(0f, 1f, 0f));
        var spawn = hook.AddComponent<AutoInstantiate>();
        spawn.Prefab = DropCrate;
        spawn.TimeToSpawn = 3f;
        spawn.Repeat = true;
        spawn.RepeatingTime = 6f;
        // The station's departure board lights up for the first half minute, then goes dark.
        var board = new SceneObject("Departure Board");
        board.Transform.SetParent(group, false);
        // The board's top edge, at 3.2 + 0.35 = 3.55, fits just under the shelter roof that
        // RailContent builds with its underside at 3.6.
        board.Transform.Position = new Vector3(CityLayout.RailLoop.MinX - 4.5f, 3.2f, RailContent.StationZ);
        VK.Shape(board, PrimitiveShape.Box, new Vector3(0.12f, 0.7f, 4f), new Color(0.95f, 0.8f, 0.2f), style: SurfaceStyle.Emissive);
        board.AddComponent<AutoDisable>().SecondsToDisable = 30f;
    }

    private static void Radar(Transform group)
    {
        var radar = new SceneObject("Tower Radar");
        radar.Transform.SetParent(group, false);
        radar.Transform.Position = TowerRadar;
        VK.Shape(radar, PrimitiveShape.Box, new Vector3(4f, 0.35f, 0.5f), new Color(0.9f, 0.9f, 0.92f));
        // The tip sits at one end of the 4 m arm only, and as a child it is carried round when the
        // arm turns.
        VK.Shape(VK.Child("Radar Tip", radar.Transform, new Vector3(1.9f, 0.25f, 0f)), PrimitiveShape.Box, new Vector3(0.3f, 0.3f, 0.3f),
            new Color(1f, 0.2f, 0.15f), style: SurfaceStyle.Emissive);
        var rot = radar.AddComponent<AutoRotator>();
        rot.RotateAxis = new Vector3(0f, 90f, 0f);
        rot.Space = RotateSpace.World;
    }
}
