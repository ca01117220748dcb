using System.Numerics;
using CitySandbox.Game.Vehicles;

namespace CitySandbox.Game.Content.Vehicles;

/// <summary>
/// The vehicle playground of the district, laid out in a 150 x 150 m area around a point: three vehicles
/// parked in a row, a jump ramp with a crate wall behind it, a loop-the-loop, rows of crates and fences
/// to smash and a glass pane to shoot. The ground itself belongs to the district.
/// </summary>
public static class VehicleContent
{
    public const float AreaSize = 150f;

    /// <summary>Where things stand relative to the area's centre (metres, facing +z unless said).</summary>
    public static class Spots
    {
        public static readonly Vector3 Saloon = new(-20f, 0f, -52f);
        public static readonly Vector3 SportsCar = new(-12f, 0f, -52f);
        public static readonly Vector3 Motorcycle = new(-5f, 0f, -52f);
        public static readonly Vector3 JumpRamp = new(-12f, 0f, -18f);
        /// <summary>Beyond where the jump lands, so a good jump ends in flying crates.</summary>
        public static readonly Vector3 CrateWall = new(-12f, 0f, 42f);
        public static readonly Vector3 CrateRows = new(-52f, 0f, -4f);
        public static readonly Vector3 FenceRow = new(-34f, 0f, -42f);
        /// <summary>The loop's run-in starts some 20 m before it; drive up from the parking row along its apron.</summary>
        public static readonly Vector3 Loop = new(34f, 0f, 8f);
        public static readonly Vector3 Glass = new(8f, 0f, -40f);
    }

    /// <summary>
    /// Places everything around <paramref name="origin"/>. Objects are made in the scene under construction
    /// (the caller's <paramref name="scene"/> while it builds), and the state report gains its vehicle section.
    /// </summary>
    public static SceneObject Place(Scene scene, Vector3 origin)
    {
        var group = new SceneObject("Vehicle Playground");
        group.Transform.Position = origin;
        var g = group.Transform;

        Put(VehicleTemplates.Saloon, g, Spots.Saloon, 0f);
        Put(VehicleTemplates.SportsCar, g, Spots.SportsCar, 0f);
        Put(VehicleTemplates.Motorcycle, g, Spots.Motorcycle, 0f);

        Put(StuntTemplates.JumpRamp, g, Spots.JumpRamp, 0f);
        // A crate wall where the jump lands, one painted crate in the middle slows time when it breaks.
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 5 - row; col++)
            {
                var at = Spots.CrateWall + new Vector3((col - (4 - row) * 0.5f) * 1.05f, row * 1.0f + 0.01f, 0f);
                Put(row == 1 && col == 1 ? PropTemplates.SlowMotionCrate : PropTemplates.Crate, g, at, 0f);
            }
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < 8; i++)
                Put(PropTemplates.Crate, g, Spots.CrateRows + new Vector3(row * 6f, 0.01f, i * 3f), 15f * i);
        for (int i = 0; i < 10; i++)
            Put(PropTemplates.Fence, g, Spots.FenceRow + new Vector3(0f, 0.01f, i * PropTemplates.FenceWidth * 1.02f), 90f);
        Put(StuntTemplates.Loop, g, Spots.Loop, 0f);
        Put(PropTemplates.GlassPane, g, Spots.Glass, 0f);

        group.AddComponent<VehicleDebugKeys>();
        if (scene != null && !ReferenceEquals(group.Scene, scene))
            Log.Warning($"Vehicle playground was placed in {group.Scene}, not in {scene}: call Place while that scene is built");
        return group;
    }

    private static SceneObject Put(Template template, Transform parent, Vector3 local, float yaw)
    {
        var o = SceneObject.Clone(template, parent);
        o.Transform.LocalPosition = local;
        o.Transform.LocalRotation = MathUtil.Euler(0f, yaw, 0f);
        return o;
    }
}

/// <summary>
/// Debug controls until the phone exists: P repaints the vehicle the player sits in or stands at with the
/// next colour of a palette.
/// </summary>
public sealed class VehicleDebugKeys : GameComponent
{
    public static readonly Color[] Palette =
    [
        new(0.9f, 0.18f, 0.12f), new(0.16f, 0.4f, 0.78f), new(0.96f, 0.72f, 0.12f), new(0.2f, 0.66f, 0.34f),
        new(0.95f, 0.95f, 0.93f), new(0.12f, 0.12f, 0.13f), new(0.62f, 0.3f, 0.72f), new(0.98f, 0.5f, 0.68f),
    ];

    public Key RepaintKey = Key.P;
    private int _next;

    public override void OnFrame()
    {
        if (GameRuntime.Current?.Input.GetKeyDown(RepaintKey) != true) return;
        var pl = SceneObject.FindFirstOfType<Player.ThirdPersonController>();
        var v = IsAlive(pl) ? pl.VehicleInArea : null;
        if (!IsAlive(v)) return;
        Repaint(v, Palette[_next]);
        _next = (_next + 1) % Palette.Length;
    }

    public static void Repaint(Vehicle v, Color colour)
    {
        var changers = v.GetVehicleColorChanger();
        if (changers == null) return;
        foreach (var c in changers)
            if (IsAlive(c)) c.UpdateColor(colour);
    }
}
