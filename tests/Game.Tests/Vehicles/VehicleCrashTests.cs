/*
 * Checks when a collision kills the driver and, just as much, when it must not. Build lays the
 * ground and an obstacle, and DrivingRig spawns a vehicle, seats a driver and sends it off at a
 * set speed; one test feeds ImpactModel made-up velocities without any physics. Order matters with
 * the rig: spawn, let the vehicle settle for a second, board, then launch or set the velocity. The
 * cases that expect survival mostly also check that the vehicle really hit, landed or climbed.
 */
using System.Numerics;
using CitySandbox.Game.Content.Vehicles;
using CitySandbox.Game.Vehicles.Models;

namespace CitySandbox.Game.Tests.Vehicles;

/// <summary>The hard-crash rule against real walls, bodies, kerbs and ramps, with a seated driver.</summary>
public sealed class VehicleCrashTests : EngineTest
{
    private static void Build(string obstacle)
    {
        DrivingRig.Flat();
        switch (obstacle)
        {
            case "wall": DrivingRig.Wall(Vector3.Zero); break;
            // Turned 90 degrees, the parked car stands broadside to the approaching vehicle.
            case "parked car": SceneObject.Clone(VehicleTemplates.Saloon, Vector3.Zero, MathUtil.Euler(0f, 90f, 0f)); break;
            case "kerb":
                var kerb = new SceneObject("Pavement") { Layer = Layers.Terrain, Tag = "ground" };
                // The box is 0.15 high and 30 long, so this centre puts its top at 0.15 and its
                // front edge exactly at z 0, across the vehicle's path.
                kerb.Transform.Position = new Vector3(0f, 0.075f, 15f);
                kerb.AddComponent<BoxCollider>().Size = new Vector3(30f, 0.15f, 30f);
                break;
            case "ramp": SceneObject.Clone(StuntTemplates.JumpRamp, Vector3.Zero, Quaternion.Identity); break;
            case "scrape": DrivingRig.Wall(new Vector3(3f, 0f, 20f), 90f, 120f); break;
        }
    }

    /// <summary>
    /// The pair at 31 and 29 m/s brackets the limit of 30. Kerb, ramp and scrape are run well above
    /// it to show that speed alone does not kill: at 10 degrees to the wall, 36 m/s carries only
    /// about 6 m/s into it.
    /// </summary>
    [Theory]
    [InlineData("Saloon", "wall", 31f, true)]
    [InlineData("Saloon", "wall", 29f, false)]
    [InlineData("Sports", "wall", 45f, true)]
    [InlineData("Motorcycle", "wall", 31f, true)]
    [InlineData("Saloon", "parked car", 31f, true)]
    [InlineData("Motorcycle", "parked car", 35f, true)]
    [InlineData("Saloon", "kerb", 36f, false)]
    [InlineData("Motorcycle", "kerb", 36f, false)]
    [InlineData("Saloon", "ramp", 36f, false)]
    [InlineData("Motorcycle", "ramp", 36f, false)]
    [InlineData("Saloon", "scrape", 36f, false)]
    [InlineData("Sports", "scrape", 45f, false)]
    public void CrashRule_RealHit_KillsOnlyOnAHardFrontalImpactAboveTheLimit(string vehicle, string obstacle, float speed, bool dies)
    {
        Build(obstacle);
        var rig = new DrivingRig(Runtime);
        // The scrape comes in at 10° to the wall; everything else head-on.
        rig.Spawn(vehicle, new Vector3(0f, 0f, -40f), obstacle == "scrape" ? 10f : 0f);
        rig.Run(1f);
        var driver = rig.Board();
        // Both values lie short of the obstacle. From z -40 at 10 degrees the path reaches the
        // wall's line at x 3 after some 17 m, near z -23, so the scrape needs an earlier mark than
        // the head-on runs.
        bool died = rig.Launch(speed, obstacle == "scrape" ? -32f : -4f);
        Assert.Equal(dies, died);
        Assert.True(obstacle != "wall" || rig.Position.Z < 0f, "the wall stopped it");
        // Survivors must be unhurt, not merely alive: below the rule's limit the impact costs no
        // health at all.
        if (!dies) Assert.Equal(100f, driver.Health);
    }

    [Theory]
    [InlineData(false, 31f, true)]  // the rule switched off
    [InlineData(true, -31f, true)]  // reversing into a wall never kills
    [InlineData(true, 31f, false)]  // nobody at the controls: the player got out before
    public void CrashRule_OffReversingOrEmpty_NeverKills(bool enabled, float speed, bool seated)
    {
        Build("wall");
        var rig = new DrivingRig(Runtime);
        // For the reversing case the car faces away from the wall, so its negative speed still
        // carries it towards the wall, tail first.
        rig.Spawn("Saloon", new Vector3(0f, 0f, -40f), speed < 0f ? 180f : 0f);
        rig.Vehicle.KillPlayerWhenHitsTooHard = enabled;
        rig.Run(1f);
        rig.Board();
        // The driver boards first and then presses the button again to get out, which leaves a
        // vehicle that had a driver but has none at the impact.
        if (!seated) rig.Press(InputButton.EnterVehicleButton);
        Assert.False(rig.Launch(speed, -4f));
        Assert.True(rig.Position.Z < 0f);
    }

    [Theory]
    [InlineData("Saloon")]
    [InlineData("Motorcycle")]
    public void Teleport_OfAFastDrivenVehicle_StopsItWithoutKillingTheDriver(string vehicle)
    {
        DrivingRig.Flat();
        var rig = new DrivingRig(Runtime);
        rig.Spawn(vehicle, new Vector3(0f, 0f, -40f));
        rig.Run(1f);
        var driver = rig.Board();
        rig.Controls(0f, 0f);
        // The velocity is rewritten on every check to hold 44 m/s until the vehicle passes z 0,
        // about 40 m and under a second away. The teleport then wipes out all that speed at once,
        // a loss that would count as a crash if it were measured across the jump.
        rig.RunUntil(() => { rig.Vehicle.rb!.Velocity = rig.Vehicle.Transform.Forward * 44f; return rig.Position.Z > 0f; }, 3f);
        CitySandbox.Game.Session.AutomationActions.Teleport(new Vector3(200f, 0.5f, 200f), 90f);
        rig.Run(1f);
        Assert.False(driver.IsDead);
        Assert.Equal(100f, driver.Health);
        Assert.True(rig.Speed < 2f);
    }

    /// <summary>
    /// With the nose down, part of the falling speed lost on landing lies along the car's heading,
    /// which the rule must not take for a frontal hit.
    /// </summary>
    [Theory]
    [InlineData("Saloon")]
    [InlineData("Sports")]
    public void CrashRule_NoseDownLandingFromAJump_IsNotACrash(string vehicle)
    {
        DrivingRig.Flat();
        var rig = new DrivingRig(Runtime);
        rig.Spawn(vehicle, new Vector3(0f, 0f, -40f));
        rig.Run(1f);
        rig.Board();
        // Off a crest at 35 m/s: twenty metres up, nose down, falling.
        rig.Vehicle.Transform.SetPositionAndRotation(new Vector3(0f, 20f, -40f), MathUtil.Euler(25f, 0f, 0f));
        rig.Vehicle.rb!.Velocity = new Vector3(0f, -8f, 35f);
        rig.Run(4f);
        Assert.False(rig.Driver!.IsDead);
        // Without this the test would also pass for a car still in the air that has not landed at
        // all.
        Assert.True(rig.Vehicle.OnFloor);
    }

    [Fact]
    public void ImpactModel_BrakingAndTurningAreNoHit_AWallOverOneOrTwoStepsIs()
    {
        var m = new ImpactModel();
        var v = new Vector3(0f, 0f, 35f);
        m.Remember(v, Vector3.UnitZ);
        // Hard braking: 12 m/s² for a second.
        for (int i = 0; i < 50; i++)
        {
            // Each step takes off 0.24 m/s, 12 m/s over the whole loop. That total exceeds the 10
            // passed below, so the model must look at the last steps only and not at the loss
            // since the start.
            v.Z -= 12f * 0.02f;
            Assert.False(m.IsHardCrash(v, 30f, 10f));
            m.Remember(v, Vector3.UnitZ);
        }
        // A loop at 45 m/s: the velocity turns with the car, 4° a step.
        var heading = Vector3.UnitZ;
        m.Remember(heading * 45f, heading);
        for (int i = 0; i < 45; i++)
        {
            // Turning 4 degrees at 45 m/s changes the velocity vector by about 3 m/s a step
            // although the speed stays the same. The 45 steps add up to half a turn.
            heading = Vector3.Transform(heading, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -4f * MathUtil.Deg2Rad));
            Assert.False(m.IsHardCrash(heading * 45f, 30f, 10f), $"step {i}");
            m.Remember(heading * 45f, heading);
        }
        // A wall: most of 33 m/s gone in one step, or spread over two.
        m.Remember(new Vector3(0f, 0f, 33f), Vector3.UnitZ);
        Assert.True(m.IsHardCrash(new Vector3(0f, 0f, 2f), 30f, 10f));
        // Entered twice so that both of the last two steps read 33. The drop to 27 is only 6 and
        // no crash; after that is remembered, 21 makes 12 over two steps, which is one.
        m.Remember(new Vector3(0f, 0f, 33f), Vector3.UnitZ);
        m.Remember(new Vector3(0f, 0f, 33f), Vector3.UnitZ);
        Assert.False(m.IsHardCrash(new Vector3(0f, 0f, 27f), 30f, 10f));
        m.Remember(new Vector3(0f, 0f, 27f), Vector3.UnitZ);
        Assert.True(m.IsHardCrash(new Vector3(0f, 0f, 21f), 30f, 10f));
        // A velocity that is not a number gives no crash, so a physics glitch does not kill the
        // driver.
        Assert.False(m.IsHardCrash(new Vector3(float.NaN, 0f, 0f), 30f, 10f));
    }

    [Fact]
    public void CrashRule_ThroughTheLoopAtSpeed_IsNotACrash()
    {
        DrivingRig.Flat();
        SceneObject.Clone(StuntTemplates.Loop, Vector3.Zero, Quaternion.Identity);
        var rig = new DrivingRig(Runtime);
        // Down the run-in, as the loop's apron is laid.
        var along = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, StuntTemplates.EntryYaw, 0f));
        rig.Spawn("Sports", -along * 30f, StuntTemplates.EntryYaw);
        rig.Run(1f);
        rig.Board();
        // Faster than the crash limit, slow enough for the track to carry it round (much faster and the car
        // bottoms out and slams into the track, a crash like any other).
        rig.Controls(0f, 0f);
        float top = 0f;
        rig.RunUntil(() =>
        {
            // Speed is held at 32 only up to z -2, above the limit of 30; from there the car runs
            // the loop freely, and any loss of speed is the track's doing.
            if (rig.Position.Z < -2f) rig.Vehicle.rb!.Velocity = rig.Vehicle.Transform.Forward * 32f;
            top = MathF.Max(top, rig.Position.Y);
            // Returning false keeps the run going for the full five seconds, so the condition
            // serves only to act and measure on each step.
            return false;
        }, 5f);
        Assert.True(top > 20f, $"went {top} m up the loop");
        Assert.False(rig.Driver!.IsDead);
    }
}
