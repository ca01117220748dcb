using System.Numerics;

namespace CitySandbox.Game.Player.Motion;

/// <summary>
/// Where the water is: the sea has no collider (only its dead zone does), so the drawn shapes on the water
/// layer say where its surface lies.
/// </summary>
public static class WaterSurface
{
    /// <summary>How far below a point a water surface still counts (a body floating on it).</summary>
    public const float SearchBelow = 1.5f;

    /// <summary>The top of the water over or just under <paramref name="point"/>, or minus infinity where there is none.</summary>
    public static float At(Vector3 point)
    {
        float top = float.NegativeInfinity;
        foreach (var r in MeshRenderer.Active)
        {
            if (r.SceneObject.Layer != Layers.Water) continue;
            var b = r.WorldBounds;
            if (point.X < b.Min.X || point.X > b.Max.X || point.Z < b.Min.Z || point.Z > b.Max.Z) continue;
            if (b.Max.Y > top && b.Max.Y > point.Y - SearchBelow) top = b.Max.Y;
        }
        return top;
    }
}
