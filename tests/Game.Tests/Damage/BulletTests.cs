/*
 * Covers the bullet's vector helpers and the bullet component in a running scene. The first class
 * calls the static BulletFlight functions without any scene. The second builds bullets through
 * Fire, steps the runtime, and checks where the bullet is, whether it is still alive and how many
 * markers it left behind. One marker template serves as both impact and hole, so Markers counts
 * the two together. Some tests hand OnContact a made-up contact, while others let the bullet fly.
 */
using System.Numerics;
using CitySandbox.Game.Damage;

namespace CitySandbox.Game.Tests.Damage;

public sealed class BulletFlightTests
{
    /// <summary>
    /// With 10 to go, a step of 3 ends at 3; with 2 to go, the same step ends at 2 and does not
    /// overshoot.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 3f, 0f, 0f, 3f)]
    [InlineData(0f, 0f, 2f, 3f, 0f, 0f, 2f)]
    [InlineData(1f, 1f, 1f, 0.5f, 1f, 1f, 0.5f)]
    public void StepToward_MovesAtMostTheStepAndLandsExactly(float px, float py, float tz, float step, float ex, float ey, float ez)
    {
        var p = BulletFlight.StepToward(new Vector3(px, py, 0f), new Vector3(px, py, tz), step);
        Assert.Equal(new Vector3(ex, ey, ez), p);
    }

    /// <summary>
    /// 5e-6 counts as zero and 2e-5 does not, so the threshold lies between them. The two points
    /// compared last differ by about 5e-6 in z only.
    /// </summary>
    [Fact]
    public void ZeroAndSamePoint_UseTheTinyThreshold()
    {
        Assert.True(BulletFlight.IsZero(new Vector3(5e-6f, 0, 0)));
        Assert.False(BulletFlight.IsZero(new Vector3(2e-5f, 0, 0)));
        Assert.True(BulletFlight.SamePoint(new Vector3(3, 4, 5), new Vector3(3, 4, 5.000005f)));
    }

    /// <summary>
    /// Each row holds the weapon's normal, the contact's normal and the expected result. A non-zero
    /// weapon normal wins, a zero one gives way to the contact's, and when both are zero the flight
    /// direction +z is reversed to -z.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 1f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 0f, 0f, 1f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, -1f)]
    public void SurfaceNormal_WeaponNormalThenContactThenBackwards(float wx, float wy, float wz, float cx, float cy, float cz, float ex, float ey, float ez) =>
        Assert.Equal(new Vector3(ex, ey, ez), BulletFlight.SurfaceNormal(new Vector3(wx, wy, wz), new Vector3(cx, cy, cz), Vector3.UnitZ));

    [Fact]
    public void Facing_TurnsTheBulletsAxisOntoTheNormal()
    {
        // A bullet flying along +x hits a wall whose normal is -x: the impact faces back out of the wall.
        var rot = MathUtil.LookRotation(Vector3.UnitX);
        // The first argument is the bullet's axis, in world space, that has to end up on the
        // normal: forward for the impact here, up for the hole below.
        var q = BulletFlight.Facing(Vector3.Transform(Vector3.UnitZ, rot), -Vector3.UnitX, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, q);
        Assert.Equal(-1f, fwd.X, 4);
        var holeQ = BulletFlight.Facing(Vector3.Transform(Vector3.UnitY, rot), -Vector3.UnitX, rot);
        Assert.Equal(-1f, Vector3.Transform(Vector3.UnitY, holeQ).X, 4);
    }
}

public sealed class BulletTests : EngineTest
{
    /// <summary>
    /// The MeshRenderer is there so that Markers can find the clones by component type and name.
    /// </summary>
    private static readonly Template s_marker = new("Marker", o => o.AddComponent<MeshRenderer>());

    /// <summary>
    /// A zero target stands for no target: the bullet keeps the identity rotation and heads along
    /// +z. A target at the world origin therefore can't be tested through this helper. The fields
    /// are filled in before any frame runs, so the bullet has them when it begins.
    /// </summary>
    private Bullet Fire(BulletMovementType type, Vector3 from, Vector3 target, float velocity = 50f, Vector3 normal = default)
    {
        var o = new SceneObject("Bullet") { Tag = Bullet.BulletTag, Layer = Layers.IgnoreRaycast };
        o.Transform.SetPositionAndRotation(from, target == Vector3.Zero ? Quaternion.Identity : MathUtil.LookRotation(target - from));
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 0.01f;
        o.AddComponent<SphereCollider>().Radius = 0.04f;
        var b = o.AddComponent<Bullet>();
        b.BulletVelocity = velocity;
        b.MovementType = type;
        b.DestroyBulletParticle = s_marker;
        b.BulletHole = s_marker;
        b.FinalPoint = target;
        b.DestroyBulletRotation = normal;
        return b;
    }

    private static int Markers() => SceneObject.FindAllOfType<MeshRenderer>().Count(r => r.Name == "Marker");

    [Fact]
    public void Teleport_WithTarget_StandsAtHitPointAtOnceAndIsGoneWithinTheLinger()
    {
        var target = new Vector3(0, 1, 30);
        var b = Fire(BulletMovementType.Teleport, new Vector3(0, 1, 0), target);
        var o = b.SceneObject;
        Runtime.RunFrames(1);
        Assert.True(Vector3.Distance(target, o.Transform.Position) < 1f);
        // The bullet object outlives its arrival for a short while; 0.3 s is enough to cover that
        // delay.
        Runtime.Advance(0.3f);
        Assert.False(EngineObject.IsAlive(o));
    }

    [Fact]
    public void Calculated_WithTarget_TravelsAtItsSpeedAndReachesThePoint()
    {
        var target = new Vector3(0, 20, 10);
        var b = Fire(BulletMovementType.Calculated, new Vector3(0, 20, 0), target, velocity: 50f);
        Runtime.FlushBegins();
        Runtime.RunFrames(3);
        // Two or three physics steps of 0.02 s at 50 m/s: a metre each.
        Assert.InRange(b.Transform.Position.Z, 1.99f, 3.01f);
        // The 10 m take 0.2 s at 50 m/s, and the frames above have already used 0.04 to 0.06 s. By
        // now the bullet is either waiting for its scheduled DestroyBullet or already gone, and
        // both are accepted.
        Runtime.Advance(0.19f);
        Assert.True(b.IsCallScheduled(nameof(Bullet.DestroyBullet)) || !EngineObject.IsAlive(b));
    }

    [Fact]
    public void NoTarget_FliesStraightOnUntilSomethingStopsIt()
    {
        var b = Fire(BulletMovementType.Calculated, new Vector3(0, 50, 0), Vector3.Zero, velocity: 20f);
        Runtime.Advance(1f);
        Assert.True(EngineObject.IsAlive(b));
        // 20 m/s for one second gives about 20 m, with some room for step timing. The unchanged
        // height below shows that the bullet does not drop.
        Assert.InRange(b.Transform.Position.Z, 15f, 25f);
        Assert.Equal(50f, b.Transform.Position.Y, 1);
    }

    [Theory]
    [InlineData("Player")]
    [InlineData("Bullet")]
    public void OnContact_WithPlayerOrAnotherBullet_PassesWithoutEffect(string tag)
    {
        var b = Fire(BulletMovementType.Calculated, new Vector3(0, 50, 0), new Vector3(0, 50, 20));
        // OnContact is called by hand before any frame has run, so the bullet has to be begun
        // explicitly first.
        Runtime.FlushBegins();
        var other = new SceneObject("Other") { Tag = tag };
        b.OnContact(new Contact { OtherObject = other });
        Runtime.RunFrames(1);
        Assert.True(EngineObject.IsAlive(b));
        Assert.Equal(0, Markers());
    }

    /// <summary>
    /// Calculated and Teleport bullets leave an impact and a hole, which makes two markers; a
    /// Physics bullet leaves the impact alone.
    /// </summary>
    [Theory]
    [InlineData(BulletMovementType.Calculated, 2)]
    [InlineData(BulletMovementType.Teleport, 2)]
    [InlineData(BulletMovementType.Physics, 1)]
    public void OnContact_LeavesImpactAndForNonPhysicalTypesAHole(BulletMovementType type, int markers)
    {
        var b = Fire(type, new Vector3(0, 50, 0), new Vector3(0, 50, 5), normal: -Vector3.UnitZ);
        Runtime.FlushBegins();
        var car = new SceneObject("Car");
        var part = new SceneObject("Correction Part");
        part.Transform.SetParent(car.Transform, false);
        var collider = part.AddComponent<BoxCollider>();
        // The contact names the car as the object hit, but its collider belongs to a child part.
        // That lets the test tell which of the two the hole is attached to.
        b.OnContact(new Contact { OtherObject = car, OtherCollider = collider });
        Runtime.RunFrames(1);
        Assert.False(EngineObject.IsAlive(b));
        Assert.Equal(markers, Markers());
        if (type != BulletMovementType.Physics)
        {
            // The hole rides on the collider's own object, a millimetre off the surface, facing out of it.
            var hole = part.Transform.Children.Single().SceneObject;
            Assert.Equal(-1f, hole.Transform.Up.Z, 3);
            Assert.Equal(5f - 0.001f, hole.Transform.Position.Z, 4);
        }
        // The impact is gone after 2.1 s, which leaves the hole, or nothing for a Physics bullet.
        // By 10.1 s the hole has gone too.
        Runtime.Advance(2.1f);
        Assert.Equal(markers - 1, Markers());
        Runtime.Advance(8f);
        Assert.Equal(0, Markers());
    }

    [Theory]
    [InlineData(BulletMovementType.Calculated, 0f)]
    [InlineData(BulletMovementType.Calculated, 1.5f)]
    [InlineData(BulletMovementType.Teleport, 1.5f)]
    public void ShotAtAWall_StraightOrGrazing_LeavesAHoleOnTheWall(BulletMovementType type, float sideways)
    {
        var wall = new SceneObject("Wall") { Layer = Layers.Walls };
        // The wall is 0.5 thick and centred at 10.25, so its near face lies at z = 10, exactly
        // where the shots are aimed.
        wall.Transform.Position = new Vector3(0, 1, 10.25f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(8, 4, 0.5f);
        // At 140 m/s a bullet covers 2.8 m in a 0.02 s step, far more than the wall's thickness,
        // yet it must still leave its mark. Starting 1.5 to the side makes the shot slant by about
        // 8.5 degrees.
        var b = Fire(type, new Vector3(-sideways, 1, 0), new Vector3(0, 1, 10f), velocity: 140f, normal: -Vector3.UnitZ);
        Runtime.Advance(0.5f);
        Assert.False(EngineObject.IsAlive(b));
        // Just one child is expected: the hole is attached to the wall, the impact is not.
        Assert.Single(wall.Transform.Children);
    }
}
