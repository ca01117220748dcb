/*
 * Builds breakable props as pairs: an intact object with a DestructibleObject component, and a
 * broken version made of loose pieces. Each intact builder puts its broken template in
 * FracturedObject, which is the only link between the two. Both versions measure from a root at
 * ground level in the middle of the prop, so the pieces line up with the whole when placed at the
 * same position and rotation. Intact props use one mesh with two material slots, while the broken
 * ones make a separate child body for each piece through Piece.
 */
using System.Numerics;
using CitySandbox.Game.Damage;
using K = CitySandbox.Game.Content.Vehicles.VehicleKit;

namespace CitySandbox.Game.Content.Vehicles;

/// <summary>Props to smash: crates, fence panels and a glass pane, each with its broken version.</summary>
public static class PropTemplates
{
    /// <summary>
    /// Only the collider reads this; the crate's mesh and its boards use figures written for a 1 m
    /// cube, so a new size means changing those too.
    /// </summary>
    public const float CrateSize = 1f;
    public const float FenceWidth = 2f;
    public const float FenceHeight = 1.1f;

    /// <summary>
    /// The builder looks up the broken templates when it runs, so it must run after this class's
    /// static properties are set, or FracturedObject would be null.
    /// </summary>
    public static Template Crate { get; } = new("Crate", root => BuildCrate(root, K.Wood, slowMotion: false));
    /// <summary>A painted crate that slows time when it breaks.</summary>
    public static Template SlowMotionCrate { get; } = new("Slow-Motion Crate", root => BuildCrate(root, new Color(0.85f, 0.2f, 0.16f), slowMotion: true));
    public static Template CrateBroken { get; } = new("Crate (Broken)", root => BuildCratePieces(root, K.Wood));
    /// <summary>
    /// The red is written out again here and must match SlowMotionCrate, or the boards change
    /// colour when the crate breaks.
    /// </summary>
    public static Template SlowMotionCrateBroken { get; } = new("Slow-Motion Crate (Broken)", root => BuildCratePieces(root, new Color(0.85f, 0.2f, 0.16f)));
    public static Template Fence { get; } = new("Fence", BuildFence);
    public static Template FenceBroken { get; } = new("Fence (Broken)", BuildFencePieces);
    public static Template GlassPane { get; } = new("Glass Pane", BuildGlass);
    public static Template GlassBroken { get; } = new("Glass Pane (Broken)", BuildGlassPieces);

    private static void BuildCrate(SceneObject root, Color wood, bool slowMotion)
    {
        root.Layer = Layers.Props;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 14f;
        K.Box(root, new Vector3(0f, CrateSize * 0.5f, 0f), new Vector3(CrateSize));
        var r = root.AddComponent<MeshRenderer>();
        var b = new MeshBuilder("Crate");
        b.Box(new Vector3(0f, 0.5f, 0f), new Vector3(0.96f));
        // Boxes added from here on use the second material, so the order of r.Materials must
        // follow the order of the slots: wood first, battens second.
        b.NextSlot();
        // Dark edge battens make the crate read as a crate.
        float e = 0.49f;
        // Four upright corner battens. Centred at 0.49 and 0.08 thick, they reach 0.53, which is
        // 0.05 proud of the wooden faces at 0.48.
        foreach (var (x, z) in new[] { (-e, -e), (e, -e), (-e, e), (e, e) })
            b.Box(new Vector3(x, 0.5f, z), new Vector3(0.08f, 1f, 0.08f));
        // Four battens around the bottom (0 to 0.08) and four around the top (0.92 to 1), flush
        // with the crate's height.
        foreach (float y in new[] { 0.04f, 0.96f })
        {
            b.Box(new Vector3(0f, y, -e), new Vector3(1f, 0.08f, 0.08f));
            b.Box(new Vector3(0f, y, e), new Vector3(1f, 0.08f, 0.08f));
            b.Box(new Vector3(-e, y, 0f), new Vector3(0.08f, 0.08f, 1f));
            b.Box(new Vector3(e, y, 0f), new Vector3(0.08f, 0.08f, 1f));
        }
        r.Mesh = b.Build();
        r.Materials = [K.Mat("Wood", wood), K.Mat("Batten", K.Darker(wood, 0.6f))];
        var d = root.AddComponent<DestructibleObject>();
        // The broken version has to be chosen by the same flag as the slow motion, so that the
        // pieces keep the crate's colour.
        d.FracturedObject = slowMotion ? SlowMotionCrateBroken : CrateBroken;
        d.DoSlowmotionWhenDestroy = slowMotion;
        d.DoSlowmotionWhenPlayerIsJumping = slowMotion;
    }

    private static void BuildCratePieces(SceneObject root, Color wood)
    {
        // Eight boards, two per side, each its own body.
        for (int side = 0; side < 4; side++)
        {
            // The same yaw moves the board's centre around the crate and turns the board to face
            // outwards. Side 1, half 1 starts at (0, 0.75, 0.46) and ends at (0.46, 0.75, 0).
            var dir = MathUtil.Euler(0f, side * 90f, 0f);
            for (int half = 0; half < 2; half++)
            {
                var centre = Vector3.Transform(new Vector3(0f, 0.25f + half * 0.5f, 0.46f), dir);
                // Boards are 0.46 high on centres 0.5 apart, leaving a 0.04 gap between the lower
                // and upper one. Eight at 1.5 come to 12, a little under the whole crate's 14.
                Piece(root, $"Board {side}{half}", centre, dir, new Vector3(0.96f, 0.46f, 0.08f), half == 0 ? wood : K.Darker(wood, 0.85f), 1.5f);
            }
        }
    }

    private static void BuildFence(SceneObject root)
    {
        root.Layer = Layers.Props;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 22f;
        K.Box(root, new Vector3(0f, FenceHeight * 0.5f, 0f), new Vector3(FenceWidth, FenceHeight, 0.1f));
        // A low wide foot keeps the panel standing until something hits it.
        K.Box(root, new Vector3(0f, 0.04f, 0f), new Vector3(FenceWidth, 0.08f, 0.6f));
        var r = root.AddComponent<MeshRenderer>();
        var b = new MeshBuilder("Fence");
        // Five pickets at x = -0.8, -0.4, 0, 0.4 and 0.8; BuildFencePieces repeats this spacing
        // and must change with it.
        for (int i = 0; i < 5; i++) b.Box(new Vector3(-0.8f + i * 0.4f, FenceHeight * 0.5f, 0f), new Vector3(0.14f, FenceHeight, 0.06f));
        b.Box(new Vector3(0f, 0.3f, -0.05f), new Vector3(FenceWidth, 0.1f, 0.05f));
        b.Box(new Vector3(0f, 0.85f, -0.05f), new Vector3(FenceWidth, 0.1f, 0.05f));
        // Pickets and rails share the paint slot; only the foot goes in the second one.
        b.NextSlot();
        b.Box(new Vector3(0f, 0.04f, 0f), new Vector3(FenceWidth, 0.08f, 0.6f));
        r.Mesh = b.Build();
        r.Materials = [K.Mat("Paint", K.FenceWhite), K.Mat("Foot", new Color(0.4f, 0.4f, 0.42f))];
        var d = root.AddComponent<DestructibleObject>();
        d.FracturedObject = FenceBroken;
        d.TimeToDestroy = 12f;
    }

    private static void BuildFencePieces(SceneObject root)
    {
        for (int i = 0; i < 5; i++)
            Piece(root, $"Picket {i}", new Vector3(-0.8f + i * 0.4f, FenceHeight * 0.5f, 0f), Quaternion.Identity,
                new Vector3(0.14f, FenceHeight, 0.06f), K.FenceWhite, 2f);
        // The rails sit at z = -0.08 here rather than the intact mesh's -0.05. That puts their
        // front at -0.055, clear of the pickets' back at -0.03, so the separate bodies do not
        // start inside each other and get pushed apart.
        Piece(root, "Rail Low", new Vector3(0f, 0.3f, -0.08f), Quaternion.Identity, new Vector3(FenceWidth, 0.1f, 0.05f), K.FenceWhite, 3f);
        Piece(root, "Rail High", new Vector3(0f, 0.85f, -0.08f), Quaternion.Identity, new Vector3(FenceWidth, 0.1f, 0.05f), K.FenceWhite, 3f);
    }

    /// <summary>
    /// Unlike the crate and fence, the pane gets no Rigidbody, so being hit does not push it over.
    /// </summary>
    private static void BuildGlass(SceneObject root)
    {
        root.Layer = Layers.Props;
        var frame = new Color(0.3f, 0.32f, 0.35f);
        K.Box(root, new Vector3(0f, 1.2f, 0f), new Vector3(3f, 2f, 0.06f));
        // A thin volume around the pane also catches bullets that are placed rather than flown into it.
        K.Box(root, new Vector3(0f, 1.2f, 0f), new Vector3(3f, 2f, 0.3f), trigger: true);
        var r = root.AddComponent<MeshRenderer>();
        var b = new MeshBuilder("Glass");
        // The glass edges at x = 1.45 and y = 2.15 meet the inner faces of the posts and the
        // underside of the top bar exactly, so resizing one means resizing the others.
        b.Box(new Vector3(0f, 1.2f, 0f), new Vector3(2.9f, 1.9f, 0.04f));
        b.NextSlot();
        b.Box(new Vector3(-1.5f, 1.1f, 0f), new Vector3(0.1f, 2.2f, 0.1f));
        b.Box(new Vector3(1.5f, 1.1f, 0f), new Vector3(0.1f, 2.2f, 0.1f));
        b.Box(new Vector3(0f, 2.2f, 0f), new Vector3(3.1f, 0.1f, 0.1f));
        r.Mesh = b.Build();
        r.Materials = [K.Mat("Glass", new Color(0.62f, 0.8f, 0.9f)), K.Mat("Frame", frame)];
        var d = root.AddComponent<DestructibleObject>();
        d.FracturedObject = GlassBroken;
        d.DoSlowmotionWhenDestroy = true;
        d.TimeToDestroy = 10f;
    }

    private static void BuildGlassPieces(SceneObject root)
    {
        // Must stay the same as the glass colour in BuildGlass, which is written out separately.
        var glass = new Color(0.62f, 0.8f, 0.9f);
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 3; y++)
                Piece(root, $"Shard {x}{y}", new Vector3(-1.09f + x * 0.725f, 0.56f + y * 0.63f, 0f),
                    MathUtil.Euler(0f, 0f, (x * 3 + y) % 2 == 0 ? 8f : -6f), new Vector3(0.68f, 0.58f, 0.03f), glass, 0.8f);
    }

    /// <summary>
    /// Makes one loose part with its own body, collider and shape. Centre and rotation are relative
    /// to the root, and the box and shape share one size so that what is seen matches what
    /// collides.
    /// </summary>
    private static void Piece(SceneObject root, string name, Vector3 centre, Quaternion rotation, Vector3 size, Color color, float mass)
    {
        var p = K.Child(name, root.Transform, centre, Layers.Props);
        p.Transform.LocalRotation = rotation;
        var rb = p.AddComponent<Rigidbody>();
        rb.Mass = mass;
        K.Box(p, Vector3.Zero, size);
        K.Shape(p, PrimitiveShape.Box, size, color);
    }
}
