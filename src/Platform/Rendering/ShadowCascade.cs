using System.Numerics;

namespace CitySandbox.Platform.Rendering;

/// <summary>
/// The square of ground around the camera that the sun's shadow map covers, seen along the sunlight.
/// Its centre snaps to a coarse grid in light space, so the map of static geometry stays valid while the
/// camera moves inside one step and is drawn again only when <see cref="Key"/> changes.
/// </summary>
public readonly struct ShadowCascade
{
    /// <summary>Half the side of the covered square, in metres.</summary>
    public readonly float HalfSize;
    /// <summary>Reach toward the sun and away from it from the centre, in metres (casters above, receivers below).</summary>
    public readonly float Depth;
    public readonly Vector3 Center;
    /// <summary>Direction the light travels (unit).</summary>
    public readonly Vector3 LightDirection;
    public readonly Vector3 Right, Up;
    /// <summary>World to the map's clip space: x, y and z in [-1, 1] inside (row vectors, game frame).</summary>
    public readonly Matrix4x4 ViewProjection;
    /// <summary>Changes exactly when the matrix does: the snapped centre and the sun direction.</summary>
    public readonly (int X, int Y, int Z, int Sun) Key;
    public readonly bool IsValid;

    private ShadowCascade(Vector3 center, Vector3 dir, Vector3 right, Vector3 up, float halfSize, float depth, (int, int, int, int) key)
    {
        Center = center; LightDirection = dir; Right = right; Up = up; HalfSize = halfSize; Depth = depth; Key = key;
        // Clip coordinates: x = dot(p - c, right) / R, y = dot(p - c, up) / R, z = dot(p - c, dir) / D.
        float ir = 1f / halfSize, id = 1f / depth;
        ViewProjection = new Matrix4x4(
            right.X * ir, up.X * ir, dir.X * id, 0f,
            right.Y * ir, up.Y * ir, dir.Y * id, 0f,
            right.Z * ir, up.Z * ir, dir.Z * id, 0f,
            -Vector3.Dot(center, right) * ir, -Vector3.Dot(center, up) * ir, -Vector3.Dot(center, dir) * id, 1f);
        IsValid = true;
    }

    /// <summary>
    /// The cascade for a camera at <paramref name="cameraPosition"/> looking along <paramref name="cameraForward"/>:
    /// centred a little ahead of the camera on the ground, snapped to <paramref name="snap"/> metres.
    /// </summary>
    public static ShadowCascade Around(Vector3 cameraPosition, Vector3 cameraForward, Vector3 lightDirection,
        float halfSize = 70f, float depth = 160f, float snap = 8f, float groundY = 0f)
    {
        halfSize = float.IsFinite(halfSize) ? Math.Clamp(halfSize, 1f, 5000f) : 70f;
        depth = float.IsFinite(depth) ? Math.Clamp(depth, 1f, 10000f) : 160f;
        snap = float.IsFinite(snap) ? Math.Clamp(snap, 0.01f, halfSize) : 8f;
        var dir = MathUtil.SafeNormalize(lightDirection);
        if (dir == Vector3.Zero || !MathUtil.IsFinite(dir)) dir = RenderSettings.DefaultSunDirection;
        if (!MathUtil.IsFinite(cameraPosition)) cameraPosition = Vector3.Zero;
        var flat = new Vector3(cameraForward.X, 0f, cameraForward.Z);
        flat = MathUtil.IsFinite(flat) ? MathUtil.SafeNormalize(flat) : Vector3.Zero;
        // Most of what is seen lies ahead of the camera, on the ground below it.
        var focus = new Vector3(cameraPosition.X, MathF.Min(cameraPosition.Y, groundY + 20f), cameraPosition.Z) + flat * (halfSize * 0.45f);

        // An up axis that is never parallel to the light, even for a sun straight overhead.
        var helper = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(helper, dir));
        var up = Vector3.Cross(dir, right);

        float sx = Vector3.Dot(focus, right), sy = Vector3.Dot(focus, up), sz = Vector3.Dot(focus, dir);
        int kx = (int)MathF.Round(sx / snap), ky = (int)MathF.Round(sy / snap), kz = (int)MathF.Round(sz / (snap * 4f));
        var center = right * (kx * snap) + up * (ky * snap) + dir * (kz * snap * 4f);
        int sun = HashCode.Combine(dir.X, dir.Y, dir.Z);
        return new ShadowCascade(center, dir, right, up, halfSize, depth, (kx, ky, kz, sun));
    }

    /// <summary>The point in the map's clip space (x, y, z each in [-1, 1] when covered).</summary>
    public Vector3 ToClip(Vector3 world)
    {
        var v = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        return new Vector3(v.X, v.Y, v.Z);
    }

    /// <summary>How far inside the covered square a point lies: 0 at the centre, 1 at the edge (light-space Chebyshev distance).</summary>
    public float EdgeDistance(Vector3 world)
    {
        var c = ToClip(world);
        return MathF.Max(MathF.Abs(c.X), MathF.Abs(c.Y));
    }

    /// <summary>Whether a box can cast into the map or receive from it (conservative).</summary>
    public bool Intersects(in Bounds b)
    {
        if (!IsValid) return false;
        if (b.IsEmpty) return false;
        var c = ToClip(b.Center);
        var e = b.Size * 0.5f;
        var m = ViewProjection;
        float ex = MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z;
        float ey = MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z;
        float ez = MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z;
        return c.X - ex <= 1f && c.X + ex >= -1f && c.Y - ey <= 1f && c.Y + ey >= -1f && c.Z - ez <= 1f && c.Z + ez >= -1f;
    }
}
