/*
 * Walks the real player through the district by scripted axes and buttons and checks what each
 * feature does to it. Every test starts with BuildAndPlace, which builds the scene and sets the
 * player and the camera rig at a chosen spot and heading. Input is set after that, and time is
 * advanced until the effect should have shown. Walking follows the heading, so a test aims the
 * player by its yaw: 0 walks toward +z and 180 toward -z, out to sea.
 */
using System.Numerics;
using CitySandbox.Game.Content.TestDistrict;
using CitySandbox.Game.Player;

namespace CitySandbox.Game.Tests.Content;

/// <summary>The player walking the district's test features, driven by scripted input.</summary>
public sealed class TestDistrictWalkTests : EngineTest
{
    /// <summary>
    /// Builds the district and returns its player standing at a ground point, whose Y is world z.
    /// The height counts from the kerb level, with 2 cm added so that the player drops onto the
    /// surface instead of starting in it.
    /// </summary>
    private ThirdPersonController BuildAndPlace(Vector2 at, float yaw, float height = 0f)
    {
        foreach (var _ in TestDistrictScene.Build(SceneManager.ActiveScene)) { }
        var player = SceneObject.FindFirstOfType<ThirdPersonController>()!;
        player.Transform.SetPositionAndRotation(new Vector3(at.X, DistrictLayout.KerbHeight + height + 0.02f, at.Y), MathUtil.Euler(0f, yaw, 0f));
        var rig = SceneObject.FindFirstOfType<CamPivotController>()!;
        rig.Transform.SetPositionAndRotation(player.Transform.Position + Vector3.UnitY * 1.5f, MathUtil.Euler(0f, yaw, 0f));
        // The rig keeps its yaw in a field as well as in its transform, so both are set to the
        // same heading.
        rig.rotY = yaw;
        // A few frames let the player land and the rig settle before a test gives input.
        Runtime.RunFrames(10);
        return player;
    }

    [Fact]
    public void Stairs_WalkingForward_ClimbsOntoThePlatform()
    {
        var (x0, x1) = DistrictLayout.StairsWidth;
        // A partial rise still needs a whole step, hence the rounding up. The flight reaches out
        // from the platform's low-z edge by one StepRun per step, and the player starts 1.5 m
        // before its foot.
        int steps = (int)MathF.Ceiling(DistrictLayout.PlatformHeight / DistrictLayout.StepRise);
        var foot = new Vector2((x0 + x1) / 2, DistrictLayout.RaisedPlatform.MinZ - steps * DistrictLayout.StepRun - 1.5f);
        var player = BuildAndPlace(foot, 0f);
        Runtime.Input.Scripted.SetAxis(InputAxis.MoveVertical, 0.6f);
        Runtime.Advance(12f);
        // The margin of 0.3 m below the platform's top allows for small differences in standing
        // height, yet a player left at the foot still fails.
        Assert.True(player.Transform.Position.Y > DistrictLayout.KerbHeight + DistrictLayout.PlatformHeight - 0.3f,
            $"stopped at {player.Transform.Position}");
    }

    [Fact]
    public void Sea_WalkingOffTheQuay_Dies()
    {
        var start = new Vector2(DistrictLayout.YardCentre.X, DistrictLayout.ShoreZ + 3f);
        var player = BuildAndPlace(start, 180f);
        Runtime.Input.Scripted.SetAxis(InputAxis.MoveVertical, 0.6f);
        Runtime.Advance(5f);
        Assert.True(player.IsDead, $"alive at {player.Transform.Position}");
        Assert.True(Logged("Killed by Dead Zone"));
    }

    [Fact]
    public void Sea_DeathView_KeepsTheFloatingBodyInFrameFromAboveTheWater()
    {
        var start = new Vector2(DistrictLayout.YardCentre.X, DistrictLayout.ShoreZ + 3f);
        var player = BuildAndPlace(start, 180f);
        var rig = SceneObject.FindFirstOfType<CamPivotController>()!;
        var cam = rig.mCamera!;
        Runtime.Input.Scripted.SetAxis(InputAxis.MoveVertical, 0.6f);
        // Stepping one frame at a time stops at the moment of death, so the views below are timed
        // from there. The limit of 600 frames ends the loop if the player survives, and the
        // assertion then reports it.
        for (int i = 0; i < 600 && !player.IsDead; i++) Runtime.RunFrames(1);
        Runtime.Input.Scripted.SetAxis(InputAxis.MoveVertical, 0f);
        Assert.True(player.IsDead);
        float water = DistrictLayout.WaterLevel;
        // Through the slow motion and well into the game-over panel.
        for (int i = 0; i < 8; i++)
        {
            // Time moves before each look, so pass i sees the view i + 1 seconds after death, and
            // the floating check that starts at i = 3 first applies after four seconds.
            Runtime.Advance(1f);
            var at = cam.Transform.Position;
            var spine = player.HumanoidSpine!.Position;
            Assert.True(at.Y > water + 0.5f, $"camera at {at}, under or on the water");
            // It may go under as it falls in, then comes up and floats.
            if (i >= 3) Assert.True(spine.Y > water - 0.3f, $"the body sank to {spine.Y}");
            // The angle between the view direction and the line to the spine. Rounding can push
            // the dot product of two unit vectors just past 1, where Acos returns NaN, so it is
            // clamped first.
            float off = MathF.Acos(Math.Clamp(Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(spine - at)), -1f, 1f)) * MathUtil.Rad2Deg;
            // Half the field of view reaches the edge of the frame, so 0.4 of it keeps the body
            // inside with some margin.
            Assert.True(off < cam.FieldOfView * 0.4f, $"the body is {off:F0} degrees off the view's centre");
            float nearest = Player.ScreenCoverage.NearestShape(player.SceneObject, at);
            Assert.True(nearest > 1.5f, $"the camera is {nearest:F2} m from the body");
            // Pointing at the body is not enough: it must also cover some of the picture, which
            // fails if something hides it.
            Assert.True(Player.ScreenCoverage.Measure(cam, player.SceneObject).total > 0.005f, "the body is not in sight");
        }
    }

    [Fact]
    public void SteepSlope_WalkingOffThePlatform_SlidesDown()
    {
        var p = DistrictLayout.RaisedPlatform;
        var player = BuildAndPlace(new Vector2(p.Centre.X, p.MaxZ - 1.5f), 0f, DistrictLayout.PlatformHeight);
        Runtime.Input.Scripted.SetAxis(InputAxis.MoveVertical, 0.6f);
        bool slid = false;
        // Checked on every frame, because a slide may be over by the time a single check at the
        // end would look.
        for (int i = 0; i < 240 && !slid; i++)
        {
            Runtime.RunFrames(1);
            slid = player.IsSliding;
        }
        Assert.True(slid, $"never slid, at {player.Transform.Position}");
    }

    [Fact]
    public void RagdollPad_SteppingOn_ReportsThePlayerInTheZone()
    {
        var pad = DistrictLayout.RagdollPad;
        var player = BuildAndPlace(new Vector2(pad.Centre.X, pad.MinZ - 1.5f), 0f);
        // The probe joins the zone before the player moves, so the moment of entry is recorded.
        var probe = SceneObject.FindWithTag("RagdollZone")!.AddComponent<VolumeProbe>();
        Runtime.Input.Scripted.SetAxis(InputAxis.MoveVertical, 0.6f);
        Runtime.Advance(3f);
        // The collider that enters may sit on a part of the player, so the match is made on the
        // object it reports.
        Assert.Contains(probe.Entered, c => c.ReportedObject == player.SceneObject);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Pedestal_StandingInFrontLookingAtTheGun_OffersThePickup(int slot)
    {
        var p = DistrictLayout.WeaponPedestals[slot];
        // The camera sits over the right shoulder: stand a little left so the crosshair is on the gun.
        var player = BuildAndPlace(new Vector2(p.X - 0.6f, p.Y - 0.9f), 0f);
        var rig = SceneObject.FindFirstOfType<CamPivotController>()!;
        // Pitch and its target get the same value, so there is no difference between them for the
        // camera to move through.
        rig.rotxtarget = rig.rotX = 3f;
        Runtime.Advance(0.5f);
        Assert.True(player.ToPickupWeapon, $"no pick-up offered; camera at {rig.mCamera!.Transform.Position}");
    }

    /// <summary>
    /// Yields four standing spots for each of four slots, 16 cases in all, as slot, sideways
    /// offset, forward offset and yaw. A negative forward offset is on the near side of the
    /// pedestal, since a yaw of 0 looks toward +z.
    /// </summary>
    public static TheoryData<int, float, float, float> PedestalSpots()
    {
        var data = new TheoryData<int, float, float, float>();
        for (int slot = 0; slot < 4; slot++)
        {
            // Square in front looking ahead, a step back, a little to the left, and to the right turned
            // toward the gun (the camera sits over the right shoulder).
            data.Add(slot, 0f, -0.8f, 0f);
            data.Add(slot, 0f, -1.4f, 0f);
            data.Add(slot, -0.5f, -1f, 0f);
            data.Add(slot, 0.5f, -1f, -15f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(PedestalSpots))]
    public void Pedestal_StandingInFront_PressingPickup_TakesTheGun_AndTheHintSaidSo(int slot, float dx, float dz, float yaw)
    {
        var p = DistrictLayout.WeaponPedestals[slot];
        var player = BuildAndPlace(new Vector2(p.X + dx, p.Y + dz), yaw);
        Runtime.Advance(0.5f);
        Assert.True(player.ToPickupWeapon, $"no pick-up offered at {player.Transform.Position}");
        // The sections are registered before the report is built, as the report's player entry is
        // read from them.
        CitySandbox.Game.Session.StateSections.Register();
        Assert.True((bool)CitySandbox.Game.Session.StateReport.Build(Runtime)["player"]!["ToPickupWeapon"]!);
        // Held for one frame and then released, which makes a single press.
        Runtime.Input.Scripted.SetButton(InputButton.PickupButton, true);
        Runtime.RunFrames(1);
        Runtime.Input.Scripted.SetButton(InputButton.PickupButton, false);
        Assert.True(player.Weapons[slot]!.Unlocked, "pressing the pick-up button did not take the gun");
        // Once the gun is taken the offer must go away, and two frames are allowed for that.
        Runtime.RunFrames(2);
        Assert.False(player.ToPickupWeapon);
    }

    /// <summary>
    /// The first case stands 4 m short of the gun. The second stands 1.5 m beyond it and, still
    /// facing +z, has it behind.
    /// </summary>
    [Theory]
    [InlineData(0f, -4f)]
    [InlineData(0f, 1.5f)]
    public void Pedestal_TooFarOrPastIt_NoHintAndNothingTaken(float dx, float dz)
    {
        var p = DistrictLayout.WeaponPedestals[1];
        var player = BuildAndPlace(new Vector2(p.X + dx, p.Y + dz), 0f);
        Runtime.Advance(0.5f);
        Assert.False(player.ToPickupWeapon);
        Runtime.Input.Scripted.SetButton(InputButton.PickupButton, true);
        Runtime.RunFrames(1);
        Runtime.Input.Scripted.SetButton(InputButton.PickupButton, false);
        // Looks at every weapon, so a press that took a gun from another pedestal would fail too.
        Assert.All(player.Weapons, w => Assert.False(w!.Unlocked));
    }

    /// <summary>
    /// Records each collider that enters the volume it is attached to, so a test can ask afterwards
    /// who came in.
    /// </summary>
    private sealed class VolumeProbe : GameComponent
    {
        public readonly List<Collider> Entered = new();
        public override void OnVolumeEnter(Collider other) => Entered.Add(other);
    }
}
