/*
 * Covers breakable objects: what breaks them, what takes their place and when breaking slows time.
 * Small helpers build a ground, a crate, a heavy ram and a bullet, and the tests place them so
 * that real contacts do the breaking. The broken copy is then looked up by its template's name. An
 * object that breaks is first marked as fractured and destroyed a moment later, so several checks
 * accept either state. The last class repeats the idea with the game's own glass pane.
 */
using System.Numerics;
using CitySandbox.Game.Damage;
using CitySandbox.Game.Player;

namespace CitySandbox.Game.Tests.Damage;

public sealed class DestructibleTests : EngineTest
{
    private static readonly Template Broken = new("Crate Pieces", root =>
    {
        for (int i = 0; i < 4; i++)
        {
            var p = new SceneObject($"Piece {i}");
            p.Transform.SetParent(root.Transform, false);
            // The pieces stand at x = -0.45, -0.15, 0.15 and 0.45. Being 0.25 wide, they leave
            // gaps of 0.05 and do not overlap when they appear.
            p.Transform.LocalPosition = new Vector3(i * 0.3f - 0.45f, 0.5f, 0f);
            p.AddComponent<Rigidbody>().Mass = 1f;
            p.AddComponent<BoxCollider>().Size = new Vector3(0.25f, 0.9f, 0.9f);
        }
    });

    private static void Ground()
    {
        // One unit high and centred at -0.5, so the surface is at y = 0.
        var g = new SceneObject("Ground", new Vector3(0, -0.5f, 0), Quaternion.Identity) { Layer = Layers.Terrain };
        g.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
    }

    private static DestructibleObject Crate(Vector3 at, bool withPieces = true)
    {
        var o = new SceneObject("Crate", at, Quaternion.Identity);
        o.AddComponent<Rigidbody>().Mass = 12f;
        // Raising the collider by half a unit puts the crate's origin near its base, so it can be
        // placed just above the ground.
        o.AddComponent<BoxCollider>().Center = new Vector3(0f, 0.5f, 0f);
        var d = o.AddComponent<DestructibleObject>();
        if (withPieces) d.FracturedObject = Broken;
        return d;
    }

    /// <summary>
    /// Without gravity the ram flies level, and at 1200 against the crate's 12 it loses little
    /// speed on impact. It starts with the given speed, so that is close to the speed of the hit.
    /// </summary>
    private static Rigidbody Ram(Vector3 at, float speed)
    {
        var o = new SceneObject("Ram", at, Quaternion.Identity);
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        rb.UseGravity = false;
        o.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1f, 1f);
        rb.Velocity = new Vector3(0f, 0f, speed);
        return rb;
    }

    /// <summary>
    /// The speeds lie on either side of the limit of 5. Even at 4 the ram covers enough ground in
    /// one second to reach the crate at z = 3, so the unbroken case is a real hit and not a miss.
    /// </summary>
    [Theory]
    [InlineData(6f, true)]
    [InlineData(4f, false)]
    public void HeavyBodyHittingIt_BreaksItOnlyAboveFivePerSecond(float speed, bool breaks)
    {
        Ground();
        var crate = Crate(new Vector3(0f, 0.01f, 3f));
        Ram(new Vector3(0f, 0.6f, 0f), speed);
        Runtime.Advance(1f);
        Assert.Equal(breaks, crate.IsFractured || !EngineObject.IsAlive(crate));
        Assert.Equal(breaks, SceneObject.Find("Crate Pieces") != null);
    }

    private static SceneObject Bullet(Vector3 at)
    {
        var b = new SceneObject("Bullet", at, Quaternion.Identity) { Tag = DestructibleObject.BulletTag };
        var rb = b.AddComponent<Rigidbody>();
        rb.Mass = 0.05f;
        rb.UseGravity = false;
        b.AddComponent<SphereCollider>().Radius = 0.05f;
        rb.Velocity = new Vector3(0f, 0f, 15f);
        return b;
    }

    [Fact]
    public void TwoBulletsInOneFrame_MakeOneBrokenCopy_RemovedAfterFifteenSeconds()
    {
        Ground();
        var crate = Crate(new Vector3(0f, 0.01f, 2f));
        Runtime.RunFrames(1);
        // Both bullets start at the same distance with the same speed, one on each side of the
        // centre, so they arrive together. A single Piece 0 then shows that just one copy was
        // made.
        Bullet(new Vector3(-0.2f, 0.5f, 0.5f));
        Bullet(new Vector3(0.2f, 0.5f, 0.5f));
        Runtime.RunFrames(10);
        Assert.Single(SceneObject.FindAllOfType<Rigidbody>(), rb => rb.Name == "Piece 0");
        Assert.False(EngineObject.IsAlive(crate));
        var pieces = SceneObject.Find("Crate Pieces")!;
        // The first wait ends just short of fifteen seconds after the break, and the extra second
        // goes past it.
        Runtime.Advance(14.5f);
        Assert.True(EngineObject.IsAlive(pieces));
        Runtime.Advance(1f);
        Assert.False(EngineObject.IsAlive(pieces));
    }

    [Fact]
    public void WithoutBrokenVersion_StaysIntact_AndWarnsOnEveryTouch()
    {
        Ground();
        var crate = Crate(new Vector3(0f, 0.01f, 2f), withPieces: false);
        Runtime.RunFrames(1);
        Bullet(new Vector3(0f, 0.5f, 0.5f));
        Runtime.RunFrames(10);
        Bullet(new Vector3(0f, 0.5f, 0.5f));
        Runtime.RunFrames(10);
        Assert.True(EngineObject.IsAlive(crate));
        Assert.False(crate.IsFractured);
        // Each bullet must cause at least one warning. More are allowed, because a bullet may
        // touch the crate more than once.
        Assert.True(LoggedCount("There is no 'Fractured Object' linked in Crate") >= 2);
    }

    [Fact]
    public void SlowMotionOption_SlowsTimeThroughTheCameraRig()
    {
        Ground();
        // Slow motion is carried out by the camera rig, so the scene needs a CamPivotController
        // for time to slow.
        new SceneObject("Rig").AddComponent<CamPivotController>();
        var crate = Crate(new Vector3(0f, 0.01f, 3f));
        crate.DoSlowmotionWhenDestroy = true;
        Ram(new Vector3(0f, 0.6f, 0f), 8f);
        Runtime.Advance(0.6f);
        Assert.True(crate.IsFractured || !EngineObject.IsAlive(crate));
        Assert.True(GameTime.TimeScale < 0.5f, $"time scale {GameTime.TimeScale}");
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void JumpingPlayerOption_SlowsTimeOnlyWhileThePlayerIsInAJump(bool jumping, bool slowed)
    {
        Ground();
        new SceneObject("Rig").AddComponent<CamPivotController>();
        // The player stands ten units to the side, out of the ram's path, so the jump flag is what
        // differs between the two cases.
        var player = PlayerFactory.CreatePlayer(new Vector3(10f, 0f, 0f));
        var crate = Crate(new Vector3(0f, 0.01f, 3f));
        crate.DoSlowmotionWhenPlayerIsJumping = true;
        Runtime.RunFrames(1);
        player.IsJumping = jumping;
        Ram(new Vector3(0f, 0.6f, 0f), 8f);
        Runtime.Advance(0.6f);
        // The crate must break in both cases; otherwise unslowed time could simply mean that the
        // ram had missed.
        Assert.True(crate.IsFractured || !EngineObject.IsAlive(crate));
        Assert.Equal(slowed, GameTime.TimeScale < 0.5f);
    }
}

public sealed class DestructibleContentTests : EngineTest
{
    [Fact]
    public void GlassPane_BulletPlacedAtItsSurface_ShattersItWithSlowMotion()
    {
        new SceneObject("Rig").AddComponent<CitySandbox.Game.Player.CamPivotController>();
        var pane = SceneObject.Clone(CitySandbox.Game.Content.Vehicles.PropTemplates.GlassPane, Vector3.Zero, Quaternion.Identity);
        Runtime.RunFrames(1);
        var bullet = new SceneObject("Bullet", new Vector3(0f, 1.2f, -3f), Quaternion.Identity) { Tag = DestructibleObject.BulletTag };
        var rb = bullet.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        bullet.AddComponent<SphereCollider>().Radius = 0.05f;
        Runtime.RunFrames(1);
        // The centre is 0.04 in front of the pane's middle and the radius is 0.05, so the bullet
        // is placed already touching the glass. It was given no velocity, so the touch itself has
        // to break the pane, not the speed of a hit.
        bullet.Transform.Position = new Vector3(0f, 1.2f, -0.04f);
        Runtime.RunFrames(3);
        Assert.True(pane.GetComponent<DestructibleObject>()!.IsFractured);
        Runtime.Advance(0.5f); // the intact pane goes a moment later, in slowed time
        Assert.False(EngineObject.IsAlive(pane));
        Assert.NotNull(SceneObject.Find("Glass Pane (Broken)"));
        Assert.True(GameTime.TimeScale < 0.5f);
    }
}
