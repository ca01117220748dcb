/*
 * Checks the hover's height when parked and driven, its steering, glide and jump, and that it
 * falls where no surface is near enough. Each test lays a floor or a sea, clones a hover 1 m above
 * the zero level and advances the runtime long enough for the motion to settle before it reads
 * position or velocity. One test goes through a seated player and the input buttons; the others
 * leave the hover without a driver, and the jump test calls Jump directly.
 */
using System.Numerics;
using CitySandbox.Game.Content.Vehicles;
using CitySandbox.Game.Player.CameraRig;
using CitySandbox.Game.Vehicles;
using static CitySandbox.Game.Tests.Player.PlayerTestWorld;
using static CitySandbox.Game.Tests.Vehicles.VehicleTestWorld;

namespace CitySandbox.Game.Tests.Vehicles;

public sealed class HoverTests : EngineTest
{
    private static Hover SpawnHover(Vector3 at) => SceneObject.Clone(HoverTemplates.Hover, at, Quaternion.Identity).GetComponent<Hover>()!;

    /// <summary>A water surface as the harbour has it: a volume on the water layer, the sea bed far below.</summary>
    private static void Sea(float surfaceY)
    {
        // Half the 0.1 m thickness is taken off the height, so the top of the volume lies exactly
        // at surfaceY.
        var water = new SceneObject("Sea", new Vector3(0, surfaceY - 0.05f, 0), Quaternion.Identity) { Layer = Layers.Water };
        var c = water.AddComponent<BoxCollider>();
        c.Size = new Vector3(200, 0.1f, 200);
        c.IsTrigger = true;
        // The bed is 30 m down, far out of hovering range, so a hover that floats here is held up
        // by the water and not by the ground.
        Floor(at: new Vector3(0, surfaceY - 30f, 0));
    }

    private static float Height(Hover h, float surfaceY) => h.Transform.Position.Y - surfaceY;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Parked_FloatsNearItsLowHeight_OverGroundAndOverWater(bool overWater)
    {
        if (overWater) Sea(0f); else Floor();
        var h = SpawnHover(new Vector3(0, 1f, 0));
        // The start at 1 m lies below the accepted range, so the hover has to lift itself into it.
        Runtime.Advance(8f);
        float y = Height(h, 0f);
        // Lift balances gravity a little below the full 2 m.
        Assert.InRange(y, 1.4f, 2f);
        // A small vertical speed shows that it has come to rest there and is not just passing
        // through the range.
        Assert.InRange(MathF.Abs(h.rb!.Velocity.Y), 0f, 0.3f);
    }

    [Fact]
    public void Boarded_RisesToTheDrivenHeight_PushesOnTheThrottle_TurnsInPlace_ThenKeepsMomentum()
    {
        Floor();
        var h = SpawnHover(new Vector3(0, 1f, 0));
        var p = SpawnPlayer(new Vector3(3f, 0f, 0f));
        CameraRigFactory.Create(new Vector3(3f, 1.6f, -3f), 0f, p);
        Runtime.Advance(1f);
        // Puts the player beside the hover at floor level; the short advance that follows gives
        // the vehicle area time to notice them.
        p.Transform.Position = h.Transform.Position + new Vector3(1.5f, -1f, 0f);
        Runtime.Advance(0.3f);
        Assert.Same(h.GetComponent<Vehicle>(), p.VehicleInArea);
        p.WeaponID = -1;
        Press(Runtime, InputButton.EnterVehicleButton);
        Assert.True(p.IsDriving);
        Runtime.Advance(8f);
        // This range does not overlap the parked one of 1.4 to 2 m, so passing it proves that
        // boarding raised the hover.
        Assert.InRange(Height(h, 0f), 2.8f, 4f);

        // Turning in place: the heading changes, the body barely moves.
        var at = h.Transform.Position;
        Drive(Runtime, 1f, 0f);
        Runtime.Advance(1f);
        Drive(Runtime, 0f, 0f);
        Assert.InRange(MathUtil.ToEuler(h.Transform.Rotation).Y, 80f, 100f);
        Assert.True(Vector2.Distance(new(at.X, at.Z), new(h.Transform.Position.X, h.Transform.Position.Z)) < 0.5f);

        // Throttle pushes along the nose (now +x); released, it glides on.
        Drive(Runtime, 0f, 1f);
        Runtime.Advance(1f);
        Drive(Runtime, 0f, 0f);
        float speed = h.rb!.Velocity.X;
        Assert.True(speed > 8f, $"speed {speed}");
        Runtime.Advance(0.5f);
        // The upper bound shows that thrust ended with the throttle, the lower one that at least
        // 40% of the speed is left after half a second.
        Assert.InRange(h.rb.Velocity.X, speed * 0.4f, speed);

        // The jump button of the driver jumps; pressed again at once it does nothing.
        Runtime.Advance(3f);
        Press(Runtime, InputButton.JumpButton);
        Assert.False(h.isJumpReady);
        Assert.True(h.rb.Velocity.Y > 4f, $"jump {h.rb.Velocity.Y}");
        Runtime.Advance(5f);

        // Leaving: on foot again, and the hover sinks back to its parked height.
        Press(Runtime, InputButton.EnterVehicleButton);
        Assert.False(p.IsDriving);
        Runtime.Advance(6f);
        Assert.InRange(Height(h, 0f), 1.4f, 2f);
    }

    [Fact]
    public void OverAGapDeeperThanItsHeight_ItFalls()
    {
        // With the floor at -20 the gap is 21 m. A second of free fall at 9.81 m/s² covers about
        // 4.9 m, which takes the hover from 1 to near -3.9, well past the -2 asked for.
        Floor(at: new Vector3(0, -20f, 0));
        var h = SpawnHover(new Vector3(0, 1f, 0));
        Runtime.Advance(1f);
        Assert.Null(h.GroundDistance);
        Assert.True(h.Transform.Position.Y < -2f);
    }

    [Fact]
    public void Jump_TwiceWithinTheCoolDown_JumpsOnce_AndAgainAfterIt()
    {
        Floor();
        var h = SpawnHover(new Vector3(0, 1f, 0));
        Runtime.Advance(6f);
        h.Jump();
        Runtime.RunFrames(1);
        Assert.True(h.rb!.Velocity.Y > 5f);
        Assert.False(h.isJumpReady);
        Runtime.Advance(2f);
        // The hover may still be moving up or down from the first jump, so the second is judged by
        // the change in speed. A real jump adds more than 5 m/s from rest; a gain under 3 means it
        // was refused.
        float before = h.rb.Velocity.Y;
        h.Jump();
        Runtime.RunFrames(1);
        Assert.True(h.rb.Velocity.Y < before + 3f, "a second jump within the cool-down");
        // About 4.5 s have now passed since the first jump, so the cool-down must last longer than
        // 2 s and end before this point.
        Runtime.Advance(2.5f);
        Assert.True(h.isJumpReady);
        // Lets the hover settle again, so that the last speed check measures the new jump alone.
        Runtime.Advance(3f);
        h.Jump();
        Runtime.RunFrames(1);
        Assert.True(h.rb.Velocity.Y > 5f);
    }
}
