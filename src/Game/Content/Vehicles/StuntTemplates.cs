using System.Numerics;
using K = CitySandbox.Game.Content.Vehicles.VehicleKit;

namespace CitySandbox.Game.Content.Vehicles;

/// <summary>A jump ramp and a loop-the-loop whose track is tagged "Loop" (gravity off while a vehicle is on it).</summary>
public static class StuntTemplates
{
    public const float LoopRadius = 12f;
    public const float LoopWidth = 8f;
    /// <summary>Sideways shift over one turn, so the way out clears the way in.</summary>
    public const float LoopShift = 6.5f;
    /// <summary>
    /// The run-in is turned by this yaw: a vehicle entering along it drifts sideways by exactly the shift
    /// over one turn (the track holds it in the ring's plane, its sideways motion carries on unchanged).
    /// </summary>
    public static float EntryYaw => MathF.Atan(LoopShift / (2f * MathF.PI * LoopRadius)) * MathUtil.Rad2Deg;
    public const int LoopSegments = 40;
    private const float Thickness = 0.4f;

    private static readonly Color RampColour = new(0.95f, 0.62f, 0.15f);
    private static readonly Color LoopColour = new(0.2f, 0.62f, 0.88f);
    private static readonly Color StripeColour = new(0.96f, 0.96f, 0.94f);

    public static Template JumpRamp { get; } = new("Jump Ramp", root => BuildRamp(root, 12f, 16f, 6f));
    public static Template Loop { get; } = new("Loop", BuildLoop);

    /// <summary>A straight ramp rising along +z from the root; its foot sits on the ground at the root.</summary>
    private static void BuildRamp(SceneObject root, float length, float degrees, float width)
    {
        float a = degrees * MathUtil.Deg2Rad;
        var top0 = Vector3.Zero;
        var top1 = new Vector3(0f, length * MathF.Sin(a), length * MathF.Cos(a));
        var slab = Slab(root.Transform, "Ramp", top0, top1, width, RampColour, tag: "ground");
        slab.Transform.LocalRotation = MathUtil.Euler(-degrees, 0f, 0f);
        // A block under the lip so the ramp reads as solid.
        // Kept below the slab's underside so it never pokes through the driving surface.
        float h = MathF.Max(0.2f, top1.Y - 1.2f);
        var block = K.Child("Ramp Support", root.Transform, new Vector3(0f, h * 0.5f, top1.Z - 1.2f), Layers.Terrain);
        K.Box(block, Vector3.Zero, new Vector3(width * 0.9f, h, 2f));
        K.Shape(block, PrimitiveShape.Box, new Vector3(width * 0.9f, h, 2f), K.Darker(RampColour, 0.7f));
    }

    private static void BuildLoop(SceneObject root)
    {
        float arc = 2f * MathF.PI * LoopRadius / LoopSegments;
        for (int i = 0; i < LoopSegments; i++)
        {
            float theta = 2f * MathF.PI * (i + 0.5f) / LoopSegments;
            float x = LoopShift * theta / (2f * MathF.PI);
            var surface = new Vector3(x, LoopRadius - LoopRadius * MathF.Cos(theta), LoopRadius * MathF.Sin(theta));
            var normal = new Vector3(0f, MathF.Cos(theta), -MathF.Sin(theta));
            var seg = K.Child($"Loop {i}", root.Transform, surface - normal * (Thickness * 0.5f), Layers.Terrain);
            seg.Tag = "Loop";
            seg.Transform.LocalRotation = MathUtil.Euler(-theta * MathUtil.Rad2Deg, 0f, 0f);
            var size = new Vector3(LoopWidth, Thickness, arc * 1.08f);
            K.Box(seg, Vector3.Zero, size);
            K.Shape(seg, PrimitiveShape.Box, size, i % 4 == 0 ? StripeColour : LoopColour);
        }
        // Run-in and run-out aprons on the ground, tagged as plain ground, turned like the drift.
        const float apron = 18f;
        var along = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, EntryYaw, 0f));
        Apron(root.Transform, "Loop Entry", -along * (apron * 0.5f + 0.6f), apron);
        Apron(root.Transform, "Loop Exit", new Vector3(LoopShift, 0f, 0f) + along * (apron * 0.5f + 0.6f), apron);
    }

    private static void Apron(Transform parent, string name, Vector3 centre, float length)
    {
        var o = K.Child(name, parent, centre + new Vector3(0f, -0.05f, 0f), Layers.Terrain);
        o.Transform.LocalRotation = MathUtil.Euler(0f, EntryYaw, 0f);
        o.Tag = "ground";
        K.Box(o, Vector3.Zero, new Vector3(LoopWidth, 0.1f, length));
        K.Shape(o, PrimitiveShape.Box, new Vector3(LoopWidth, 0.1f, length), K.Darker(LoopColour, 0.55f));
    }

    private static SceneObject Slab(Transform parent, string name, Vector3 from, Vector3 to, float width, Color color, string tag)
    {
        var dir = to - from;
        float len = dir.Length();
        var n = Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitX));
        if (n.Y < 0f) n = -n;
        var o = K.Child(name, parent, (from + to) * 0.5f - n * (Thickness * 0.5f), Layers.Terrain);
        o.Tag = tag;
        K.Box(o, Vector3.Zero, new Vector3(width, Thickness, len));
        K.Shape(o, PrimitiveShape.Box, new Vector3(width, Thickness, len), color);
        return o;
    }
}
