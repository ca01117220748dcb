using System.Numerics;
using Raylib_cs;
using PColor = CitySandbox.Platform.Rendering.Color;

namespace CitySandbox.Desktop.Rendering;

/// <summary>
/// The one boundary between the game's left-handed frame (z forward) and Raylib's right-handed one:
/// z is mirrored here and nowhere else. World-space geometry (static batches) is mirrored point by point;
/// local meshes are uploaded as they are and mirrored by their model matrix. A mirror reverses winding,
/// which is why game meshes are wound clockwise: after this conversion they face the camera the way
/// OpenGL expects.
/// </summary>
internal static class RlSpace
{
    private static readonly Matrix4x4 s_mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 v) => new(v.X, v.Y, -v.Z);
    public static Vector3 Direction(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A game local-to-world matrix (row vectors) as the column-major matrix Raylib draws with.</summary>
    public static Matrix4x4 Model(Matrix4x4 gameWorld) => Matrix4x4.Transpose(gameWorld * s_mirror);

    public static Camera3D Camera(Vector3 position, Quaternion rotation, float fovY)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return new Camera3D
        {
            Position = Point(position),
            Target = Point(position + fwd),
            Up = Direction(up),
            FovY = fovY,
            Projection = CameraProjection.Perspective,
        };
    }

    public static Raylib_cs.Color Color(PColor c) =>
        new((byte)(Clamp01(c.R) * 255f + 0.5f), (byte)(Clamp01(c.G) * 255f + 0.5f), (byte)(Clamp01(c.B) * 255f + 0.5f), (byte)(Clamp01(c.A) * 255f + 0.5f));

    public static Raylib_cs.Color Color(PColor c, float alpha) => Color(c with { A = c.A * alpha });

    public static Vector4 Vec4(PColor c) => new(c.R, c.G, c.B, c.A);
    public static Vector3 Vec3(PColor c) => new(c.R, c.G, c.B);

    private static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : float.IsNaN(v) ? 0f : v;
}
