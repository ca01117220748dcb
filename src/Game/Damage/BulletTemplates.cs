/*
 * Builds the bullet, impact, hole and muzzle flash objects from code, each as a Template whose
 * build method fills an empty root object. The impact, hole and flash templates are made on first
 * use and then shared, while every Tracer call makes a new one because velocity and movement
 * differ. A tracer's Bullet carries the impact and hole templates and clones them on contact, then
 * schedules their removal. ImpactBurst and FlashFade animate their objects purely by elapsed time
 * in OnFrame.
 */
using System.Numerics;

namespace CitySandbox.Game.Damage;

/// <summary>
/// The authored look of shots: the tracer bullet, its impact burst, the bullet hole and a muzzle flash.
/// Simple bright shapes that read at a glance; each removes itself on time.
/// </summary>
public static class BulletTemplates
{
    public static readonly Color TracerColor = new(1f, 0.86f, 0.45f);
    public static readonly Color SparkColor = new(1f, 0.78f, 0.35f);
    public static readonly Color DustColor = new(0.72f, 0.68f, 0.62f);
    public static readonly Color HoleColor = new(0.08f, 0.08f, 0.09f);
    public const float TracerLength = 1.8f;
    public const float TracerThickness = 0.05f;

    private static Template? s_impact, s_hole, s_muzzle;

    /// <summary>
    /// Emptying the slots makes the next read of each property build its template anew.
    /// </summary>
    [RuntimeReset]
    internal static void Reset() { s_impact = s_hole = s_muzzle = null; }

    public static Template Impact => s_impact ??= new Template("Bullet Impact", BuildImpact);
    public static Template Hole => s_hole ??= new Template("Bullet Hole", BuildHole);
    public static Template MuzzleFlash => s_muzzle ??= new Template("Muzzle Flash", BuildMuzzleFlash);

    /// <summary>A tracer bullet: a stretched bright streak trailing behind a small solid sphere, tagged "Bullet".</summary>
    public static Template Tracer(float velocity, BulletMovementType movement = BulletMovementType.Calculated) =>
        new("Bullet", root => BuildTracer(root, velocity, movement));

    private static void BuildTracer(SceneObject root, float velocity, BulletMovementType movement)
    {
        // Bullet ignores contacts with this tag, so bullets pass one another, and
        // DestructibleObject breaks when touched by it.
        root.Tag = Bullet.BulletTag;
        root.Layer = Layers.IgnoreRaycast;
        var streak = root.AddComponent<MeshRenderer>();
        streak.Size = new Vector3(TracerThickness, TracerThickness, TracerLength);
        // The streak trails behind the head so the head is where the bullet really is.
        streak.Offset = new Vector3(0, 0, -TracerLength * 0.5f);
        streak.Color = TracerColor;
        streak.Style = SurfaceStyle.Emissive;
        streak.CastShadow = false;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 0.01f;
        body.UseGravity = movement == BulletMovementType.Physics;
        root.AddComponent<SphereCollider>().Radius = 0.04f;
        // Bullet looks up the Rigidbody and reads its movement type and velocity in OnBegin, so
        // all of these must be in place before then.
        var bullet = root.AddComponent<Bullet>();
        bullet.BulletVelocity = velocity;
        bullet.MovementType = movement;
        bullet.DestroyBulletParticle = Impact;
        bullet.BulletHole = Hole;
    }

    private static void BuildImpact(SceneObject root)
    {
        root.Layer = Layers.IgnoreRaycast;
        root.AddComponent<ImpactBurst>();
    }

    /// <summary>
    /// Bullet lifts the hole by 0.001 along the normal, so a plate 0.004 thick reaches from 0.001
    /// inside the surface to 0.003 above it.
    /// </summary>
    private static void BuildHole(SceneObject root)
    {
        root.Layer = Layers.IgnoreRaycast;
        var r = root.AddComponent<MeshRenderer>();
        // Flat in the local x-z plane: the hole's up axis is the surface normal.
        r.Size = new Vector3(0.12f, 0.004f, 0.12f);
        r.Color = HoleColor;
        r.Style = SurfaceStyle.Plain;
        r.CastShadow = false;
    }

    private static void BuildMuzzleFlash(SceneObject root)
    {
        root.Layer = Layers.IgnoreRaycast;
        var r = root.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Cone;
        r.Size = new Vector3(0.14f, 0.14f, 0.3f);
        // Half the length, so the cone spans z 0 to 0.3 and shrinks back toward the muzzle when
        // FlashFade scales the root.
        r.Offset = new Vector3(0, 0, 0.15f);
        r.Color = new Color(1f, 0.9f, 0.55f);
        r.Style = SurfaceStyle.Emissive;
        r.CastShadow = false;
        root.AddComponent<FlashFade>();
    }
}

/// <summary>A quick burst of sparks and a dust puff along the object's forward axis (the surface normal).</summary>
public sealed class ImpactBurst : GameComponent
{
    public int SparkCount = 6;
    public float SparkSpeed = 3.5f;
    public float SparkLife = 0.25f;
    public float PuffLife = 0.45f;
    public float PuffSize = 0.3f;

    /// <summary>
    /// World-space velocities; the tuples are values, so OnFrame must write each changed one back.
    /// </summary>
    private readonly List<(Transform T, Vector3 Velocity)> _sparks = new();
    private Transform? _puff;
    private float _age;

    public override void OnBegin()
    {
        var fwd = Transform.Forward;
        for (int i = 0; i < SparkCount; i++)
        {
            // Each axis strays by up to 0.8: with the normal straight up, y stays between 0.2 and
            // 1.8 before normalizing, so those sparks all rise.
            var dir = Vector3.Normalize(fwd + new Vector3(GameRandom.Range(-0.8f, 0.8f), GameRandom.Range(-0.8f, 0.8f), GameRandom.Range(-0.8f, 0.8f)));
            var spark = Part("Spark", PrimitiveShape.Box, new Vector3(0.045f), BulletTemplates.SparkColor, SurfaceStyle.Emissive);
            // With the default speed this gives 2.1 to 4.2 units per second.
            _sparks.Add((spark, dir * SparkSpeed * GameRandom.Range(0.6f, 1.2f)));
        }
        _puff = Part("Dust", PrimitiveShape.Sphere, new Vector3(PuffSize), BulletTemplates.DustColor, SurfaceStyle.Plain);
        _puff.Position = Transform.Position + fwd * (PuffSize * 0.3f);
        // Matches the start of the growth curve in OnFrame, so the puff does not jump in size on
        // its first frame.
        _puff.LocalScale = new Vector3(0.3f);
    }

    /// <summary>
    /// Parented without keeping its world position, so the part starts at the burst's origin and is
    /// destroyed along with it.
    /// </summary>
    private Transform Part(string name, PrimitiveShape shape, Vector3 size, Color color, SurfaceStyle style)
    {
        var o = new SceneObject(name) { Layer = Layers.IgnoreRaycast };
        o.Transform.SetParent(Transform, false);
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Color = color;
        r.Style = style;
        r.CastShadow = false;
        return o.Transform;
    }

    public override void OnFrame()
    {
        float dt = GameTime.DeltaTime;
        _age += dt;
        float sparkK = MathUtil.Clamp01(1f - _age / SparkLife);
        for (int i = 0; i < _sparks.Count; i++)
        {
            var (t, v) = _sparks[i];
            // Sparks have no Rigidbody, so gravity is added by hand.
            v += new Vector3(0, -9.81f, 0) * dt;
            _sparks[i] = (t, v);
            t.Position += v * dt;
            t.LocalScale = new Vector3(sparkK);
        }
        if (_puff != null)
        {
            // With a life of 0.45 the puff peaks at 0.135 seconds; k = 0.15 gives scale 0.65 and k
            // = 0.65 gives 0.5.
            float k = MathUtil.Clamp01(_age / PuffLife);
            // Grows quickly, then shrinks away.
            float s = k < 0.3f ? MathUtil.Lerp(0.3f, 1f, k / 0.3f) : MathUtil.Lerp(1f, 0f, (k - 0.3f) / 0.7f);
            _puff.LocalScale = new Vector3(s);
        }
    }
}

/// <summary>Shrinks a muzzle flash away within a few frames.</summary>
public sealed class FlashFade : GameComponent
{
    public float Life = 0.06f;
    private float _age;

    public override void OnFrame()
    {
        _age += GameTime.DeltaTime;
        // At 60 frames per second the scale runs about 0.72, 0.44, 0.17, then 0 on the fourth
        // frame.
        float k = MathUtil.Clamp01(1f - _age / Life);
        Transform.LocalScale = new Vector3(k);
        // Only switches the object off; it is not destroyed here.
        if (k <= 0f) SceneObject.SetActive(false);
    }
}
