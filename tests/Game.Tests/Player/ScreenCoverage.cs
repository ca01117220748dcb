using System.Numerics;

namespace CitySandbox.Game.Tests.Player;

/// <summary>
/// How much of the screen an object's drawn shapes cover, measured by casting one ray per cell of a grid
/// through the camera's view and testing it against every enabled renderer under the object (each shape
/// as its oriented box, so round shapes count a little large).
/// </summary>
internal static class ScreenCoverage
{
    public const float Aspect = 16f / 9f;

    public static List<MeshRenderer> Drawn(SceneObject root) =>
        root.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.IsActiveAndEnabled).ToList();

    /// <summary>Share of the screen (0 to 1) covered, and the share covered left and right of the centre.</summary>
    public static (float total, float left, float right) Measure(Camera cam, SceneObject root, int columns = 96, int rows = 54)
    {
        // Each shape once: its world-to-shape matrix and its unit bounds.
        var drawn = Drawn(root)
            .Select(r => (ok: Matrix4x4.Invert(r.ShapeToWorld, out var inv), inv, r.SharedMesh.Bounds))
            .Where(x => x.ok).Select(x => (x.inv, x.Bounds)).ToArray();
        var t = cam.Transform;
        float tv = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad), th = tv * Aspect;
        int hits = 0, left = 0, right = 0;
        for (int j = 0; j < rows; j++)
        for (int i = 0; i < columns; i++)
        {
            float sx = (i + 0.5f) / columns * 2f - 1f, sy = (j + 0.5f) / rows * 2f - 1f;
            var dir = Vector3.Normalize(t.Forward + t.Right * (sx * th) + t.Up * (sy * tv));
            bool hit = false;
            foreach (var (inv, bounds) in drawn)
                if (Hits(inv, bounds, t.Position, dir, cam.NearPlane)) { hit = true; break; }
            if (!hit) continue;
            hits++;
            if (sx < 0f) left++; else right++;
        }
        float n = columns * rows;
        return (hits / n, left / n, right / n);
    }

    /// <summary>Whether the ray meets the renderer's shape beyond the near distance.</summary>
    private static bool Hits(in Matrix4x4 inv, in Bounds b, Vector3 origin, Vector3 dir, float near)
    {
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(dir, inv);
        float t0 = 0f, t1 = float.PositiveInfinity;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float lo = a == 0 ? b.Min.X : a == 1 ? b.Min.Y : b.Min.Z, hi = a == 0 ? b.Max.X : a == 1 ? b.Max.Y : b.Max.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float u0 = (lo - oa) / da, u1 = (hi - oa) / da;
            if (u0 > u1) (u0, u1) = (u1, u0);
            t0 = MathF.Max(t0, u0);
            t1 = MathF.Min(t1, u1);
            if (t0 > t1) return false;
        }
        // The parameter is in the world ray's units (the direction was transformed, not renormalised).
        return t1 >= near;
    }

    /// <summary>The nearest distance from <paramref name="point"/> to any drawn shape under the object.</summary>
    public static float NearestShape(SceneObject root, Vector3 point) =>
        Drawn(root).Select(r => DistanceToShape(r, point)).DefaultIfEmpty(float.PositiveInfinity).Min();

    public static float DistanceToShape(MeshRenderer r, Vector3 point)
    {
        var m = r.ShapeToWorld;
        if (!Matrix4x4.Invert(m, out var inv)) return float.PositiveInfinity;
        var local = Vector3.Transform(point, inv);
        var b = r.SharedMesh.Bounds;
        var clamped = Vector3.Clamp(local, b.Min, b.Max);
        return Vector3.Distance(Vector3.Transform(clamped, m), point);
    }
}
