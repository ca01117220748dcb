
namespace CitySandbox.Game.Vehicles;

/// <summary>Repaints one material slot of the vehicle body and remembers the colour (for the phone and the garage).</summary>
public sealed class VehicleColorChanger : GameComponent
{
    public MeshRenderer? baseRenderer;
    public Color currentColour = Color.White;
    public int materialIndex;

    /// <summary>Paints the slot with <paramref name="col"/> as a per-renderer override and records it.</summary>
    public void UpdateColor(Color col)
    {
        if (!IsAlive(baseRenderer) || materialIndex < 0 || materialIndex >= baseRenderer.SlotCount)
        {
            Log.Message("CarPaint_LightGray material not found.");
            return;
        }
        if (!TryMakePaint(col, out var paint))
        {
            Log.Warning($"Paint colour {col} for {Name} is not a colour; the paint is unchanged");
            return;
        }
        if (paint != col) Log.Warning($"Paint colour {col} for {Name} is outside 0..1; clamped to {paint}");
        baseRenderer.SetColorOverride(materialIndex, paint);
        currentColour = paint;
        Log.Message("Change color");
    }

    public Color GetColor() => currentColour;

    /// <summary>
    /// The slot's own material takes <paramref name="col"/> and any paint over it is cleared: the car looks
    /// as if it had been built in that colour (a car handed out again by the traffic), without a log line.
    /// </summary>
    public void PaintAsBuilt(Color col)
    {
        if (!IsAlive(baseRenderer) || materialIndex < 0 || materialIndex >= baseRenderer.Materials.Length) return;
        if (!TryMakePaint(col, out var paint)) return;
        if (baseRenderer.Materials[materialIndex] is { } material) material.Color = paint;
        baseRenderer.ClearColorOverride(materialIndex);
        currentColour = paint;
    }

    /// <summary>Channels are clamped to [0, 1]; a NaN or infinite channel refuses the whole colour.</summary>
    public static bool TryMakePaint(Color col, out Color paint)
    {
        paint = col;
        if (!float.IsFinite(col.R) || !float.IsFinite(col.G) || !float.IsFinite(col.B) || !float.IsFinite(col.A)) return false;
        paint = new Color(MathUtil.Clamp01(col.R), MathUtil.Clamp01(col.G), MathUtil.Clamp01(col.B), MathUtil.Clamp01(col.A));
        return true;
    }
}
