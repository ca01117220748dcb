/*
 * Measures how the third-person camera frames the character in the fully built test district.
 * Build sets up the scene and returns the player and camera rig; the tests then change the weapon,
 * view, pitch or surroundings and read the outcome through ScreenCoverage. Each change is followed
 * by Runtime.Advance, because the rig reacts over simulated time and a measurement taken at once
 * would still see the old framing.
 */
using System.Numerics;
using CitySandbox.Game.Content.TestDistrict;
using CitySandbox.Game.Player;
using CitySandbox.Game.Player.CameraRig;
using CitySandbox.Game.Tests.Player;

namespace CitySandbox.Game.Tests.Content;

/// <summary>How the game's camera frames the character in the test district, measured on the drawn shapes.</summary>
public sealed class CameraFramingTests : EngineTest
{
    /// <summary>
    /// The upper limit on the share of the screen the character may cover, about 16.7%.
    /// </summary>
    private const float MostOfTheScreen = 1f / 6f;

    private (ThirdPersonController player, CamPivotController rig) Build()
    {
        // Build hands out its work in steps, and the empty loop runs it to the end; the searches
        // below need the finished scene.
        foreach (var _ in TestDistrictScene.Build(SceneManager.ActiveScene)) { }
        var player = SceneObject.FindFirstOfType<ThirdPersonController>()!;
        var rig = SceneObject.FindFirstOfType<CamPivotController>()!;
        Runtime.Advance(1f);
        return (player, rig);
    }

    [Theory]
    [InlineData(GunKind.Pistol)]
    [InlineData(GunKind.Rifle)]
    [InlineData(GunKind.Shotgun)]
    [InlineData(GunKind.Sniper)]
    public void ArmedAndAiming_CharacterStandsBesideTheCrosshair_AndTheCameraIsNeverInIt(GunKind gun)
    {
        var (player, rig) = Build();
        var cam = rig.mCamera!;
        // The gun's enum value doubles as its index in Weapons. It is unlocked before being
        // selected.
        player.Weapons[(int)gun]!.Unlocked = true;
        player.SelectWeapon((int)gun);
        Runtime.Advance(2f);
        Assert.Equal(CameraView.OnFootArmed, rig.CurrentView);
        CheckFramingAtPitches(player, rig, "armed");

        PlayerTestWorld.Press(Runtime, InputButton.AmingButton);
        Runtime.Advance(1f);
        Assert.Equal(CameraView.Aiming, rig.CurrentView);
        if (gun == GunKind.Sniper)
        {
            // Behind the scope nothing of the character is drawn.
            Assert.Equal(0f, ScreenCoverage.Measure(cam, player.SceneObject).total);
        }
        else
        {
            CheckFramingAtPitches(player, rig, "aiming");
        }

        // A second press of the same button leaves the aiming view.
        PlayerTestWorld.Press(Runtime, InputButton.AmingButton);
        Runtime.Advance(1f);
        // Out of the scope the character is drawn again.
        Assert.True(ScreenCoverage.Measure(cam, player.SceneObject).total > 0.01f);
    }

    /// <summary>Looking up steeply, level and down steeply.</summary>
    private void CheckFramingAtPitches(ThirdPersonController player, CamPivotController rig, string view)
    {
        foreach (float pitch in new[] { -60f, 0f, 60f })
        {
            // This sets the pitch the rig moves towards, not the current one, so half a second
            // passes before measuring.
            rig.rotxtarget = pitch;
            Runtime.Advance(0.5f);
            CheckFraming(player, rig.mCamera!, $"{view} at pitch {pitch}");
        }
        // Back to level, so the next view does not start from the last pitch of 60.
        rig.rotxtarget = 0f;
        Runtime.Advance(0.5f);
    }

    private static void CheckFraming(ThirdPersonController player, Camera cam, string view)
    {
        // All three are shares of the whole screen. The right-hand limit below is relative to the
        // character: if it covers 10% of the screen, at most 1.5% may lie right of the crosshair.
        var (total, left, right) = ScreenCoverage.Measure(cam, player.SceneObject);
        Assert.True(total <= MostOfTheScreen, $"{view}: the character covers {total:P0} of the screen");
        // Without a lower bound, a hidden character would pass the size limit above.
        Assert.True(total > 0.01f, $"{view}: the character is out of sight");
        // Over the right shoulder: the character stands left of the crosshair.
        Assert.True(right <= total * 0.15f, $"{view}: {right:P0} of the screen right of the crosshair is the character");
        // Shapes closer than the near plane are cut open by it, so the closest one must stay 0.1 m
        // beyond.
        float nearest = ScreenCoverage.NearestShape(player.SceneObject, cam.Transform.Position);
        Assert.True(nearest > cam.NearPlane + 0.1f, $"{view}: a drawn part of the character is {nearest:F2} m from the camera");
    }

    [Fact]
    public void WallRightBehind_CameraPulledIntoTheBody_HidesThePartsAtTheLens_AndShowsThemAgain()
    {
        var (player, rig) = Build();
        var cam = rig.mCamera!;
        var at = player.Transform.Position;
        // A wall just behind the character's back: the camera is pulled in to within a hand's breadth of it.
        var wall = new SceneObject("Wall", at + new Vector3(0f, 1.5f, -0.45f), Quaternion.Identity);
        // The wall is 0.1 thick and centred 0.45 behind the player, so its near face is 0.40 away;
        // 3 high around 1.5, it stands from the player's base upwards.
        wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 3f, 0.1f);
        Runtime.Advance(0.5f);
        var parts = ScreenCoverage.Drawn(player.SceneObject);
        // The true takes in renderers on inactive objects too, which is why the last check filters
        // by ActiveInHierarchy.
        var all = player.SceneObject.GetComponentsInChildren<MeshRenderer>(true);
        Assert.True(all.Length > parts.Count, "nothing was hidden with the camera at the character's back");
        // Whatever is still drawn must keep the near plane distance plus BodyClearance; the 1e-3
        // allows for float rounding.
        foreach (var p in parts)
            Assert.True(NearBodyHider.DistanceToShape(p, cam.Transform.Position) >= cam.NearPlane + CamPivotController.BodyClearance - 1e-3f);

        SceneObject.Destroy(wall);
        // With the wall gone the camera needs time to move back out before the hidden parts
        // return.
        Runtime.Advance(1f);
        Assert.Equal(all.Count(r => r.SceneObject.ActiveInHierarchy), ScreenCoverage.Drawn(player.SceneObject).Count);
    }
}
