/*
 * Runs the camera rig in a live engine and checks where the camera ends up and what happens to
 * game time. The constructor gives each test its own player, spine and rig, as xUnit creates a new
 * instance per test. A test then sets player flags or scripts input, advances the runtime so that
 * the rig's frame hooks run, and reads back position, view, angles or time scale. GiveWeapon and
 * Drive bring the player into the armed and driving states. Most position checks first advance
 * long enough for the rig's smoothing to settle.
 */
using System.Numerics;
using CitySandbox.Game.Player;
using CitySandbox.Game.Player.CameraRig;
using CitySandbox.Game.Player.Weapons;
using CitySandbox.Game.Scenes;
using CitySandbox.Game.Vehicles;

namespace CitySandbox.Game.Tests.Player;

/// <summary>The rig against a character whose own hooks are off, so the test sets its state flags by hand.</summary>
public sealed class CameraRigTests : EngineTest
{
    private readonly ThirdPersonController _player;
    private readonly Transform _spine;
    private readonly CamPivotController _rig;

    public CameraRigTests()
    {
        var body = new SceneObject("Player") { Tag = "Player" };
        _player = body.AddComponent<ThirdPersonController>();
        _player.Enabled = false;
        var spine = new SceneObject("Spine");
        spine.Transform.SetParent(body.Transform, false);
        spine.Transform.LocalPosition = new Vector3(0, 1.3f, 0);
        _spine = spine.Transform;
        _player.HumanoidSpine = _spine;
        _rig = CameraRigFactory.Create(new Vector3(0, 1.3f, 0), 0f, _player);
        // With no height added, the settled pivot sits at the spine's own 1.3 m, which the tests
        // compare against directly.
        _rig.TargetHeight = 0f;
        // Gives the new components a first frame before a test reads or changes them.
        Runtime.RunFrames(1);
    }

    private Transform Cam => _rig.mCamera!.Transform;
    private InputService Input => Runtime.Input;

    /// <summary>
    /// Sets the weapon and the armed flag together, because the disabled player won't derive one
    /// from the other. The gun hangs 0.2 m to the right and 0.4 m ahead of the spine, so a camera
    /// placed at the pivot instead of the weapon would be noticed.
    /// </summary>
    private Weapon GiveWeapon(WeaponAimMode mode)
    {
        var gun = new SceneObject("Gun");
        gun.Transform.SetParent(_spine, false);
        gun.Transform.LocalPosition = new Vector3(0.2f, 0f, 0.4f);
        var w = gun.AddComponent<Weapon>();
        w.Enabled = false;
        w.AimMode = mode;
        _player.WeaponInUse = w;
        _player.IsArmed = true;
        return w;
    }

    [Fact]
    public void OnFoot_Settled_CameraBehindAndOverTheRightShoulder()
    {
        Runtime.Advance(3f);
        Assert.Equal(CameraView.OnFoot, _rig.CurrentView);
        Assert.Equal(3f, _rig.ActualDistance, 2);
        var p = _rig.Transform.Position;
        // The rig's yaw is 0, so its right, up and forward are the world axes and the shoulder
        // offset can be added as it stands.
        Assert.Equal(p + new Vector3(0.6f, 0.45f, -3f), Cam.Position, new Vec3Comparer(0.02f));
        Assert.Equal(1.3f, p.Y, 2);
    }

    [Fact]
    public void Armed_DistanceBlendsSmoothlyToTheArmedDistance()
    {
        Runtime.Advance(3f);
        _player.IsArmed = true;
        Runtime.RunFrames(1);
        // The distance has to leave 3 m within the first frame, yet not drop below 2.5 m: the
        // change starts at once but doesn't jump far.
        Assert.InRange(_rig.ActualDistance, 2.5f, 2.99f);
        Runtime.Advance(2f);
        Assert.Equal(CameraRigFactory.ArmedDistance, _rig.ActualDistance, 2);
        Assert.Equal(CameraView.OnFootArmed, _rig.CurrentView);
    }

    [Fact]
    public void LookUp_HeldToTheLimit_TargetStopsAtMinusEightyAndPitchFollows()
    {
        Input.Scripted.SetAxis(InputAxis.RotateVertical, 1f);
        Runtime.Advance(2f);
        // A positive vertical axis drives the pitch negative. The target is clamped and so
        // compared exactly; the pitch only closes in on it, hence the looser check below.
        Assert.Equal(-80f, _rig.rotxtarget);
        Assert.Equal(-80f, _rig.rotX, 1);
        // Looking up puts the camera below the pivot, still behind it.
        Assert.True(Cam.Position.Y < _rig.Transform.Position.Y);
    }

    [Fact]
    public void Shake_WithDefaultSensitivity_TipsTwoDegreesDownAndRecovers()
    {
        Runtime.Advance(0.5f);
        _rig.Shake(4f);
        // The shake moves the pitch itself, 4 giving 2 degrees, while the target stays at 0; the
        // usual smoothing then brings the pitch back.
        Assert.Equal(2f, _rig.rotX, 4);
        Runtime.Advance(0.25f);
        Assert.InRange(_rig.rotX, -0.01f, 0.01f);
        _rig.CameraShakeWhenShooting = false;
        // No frame runs between this call and the check, so a shake that was wrongly applied could
        // not have eased away unseen.
        _rig.Shake(4f);
        Assert.InRange(_rig.rotX, -0.01f, 0.01f);
    }

    [Fact]
    public void Aiming_WithASight_CameraAtTheWeaponAndNarrowFieldOfView()
    {
        var w = GiveWeapon(WeaponAimMode.CameraApproach);
        Runtime.Advance(1f);
        _player.IsAiming = true;
        Runtime.Advance(1f);
        var wt = w.Transform;
        // The sight offset is (0, 0.1, -0.2): the first two parts follow the weapon's axes, the
        // last one the pivot's forward.
        var expected = wt.Position + wt.Right * 0f + wt.Up * 0.1f + _rig.Transform.Forward * -0.2f;
        Assert.Equal(expected, Cam.Position, new Vec3Comparer(0.01f));
        Assert.Equal(30f, _rig.mCamera!.FieldOfView, 1);
        Assert.Equal(CameraView.Aiming, _rig.CurrentView);

        // The weapon is still in hand, so ending the aim must lead back to the armed view and not
        // to the plain one.
        _player.IsAiming = false;
        Runtime.Advance(1f);
        Assert.Equal(CameraRigFactory.FieldOfView, _rig.mCamera.FieldOfView, 1);
        Assert.Equal(CameraView.OnFootArmed, _rig.CurrentView);
    }

    [Fact]
    public void Aiming_WithAimModeNone_StaysInTheShoulderView()
    {
        GiveWeapon(WeaponAimMode.None);
        Runtime.Advance(2f);
        // Taken once the armed view has settled, so any later movement can only come from the aim
        // flag.
        var before = Cam.Position;
        _player.IsAiming = true;
        Runtime.Advance(0.5f);
        Assert.Equal(before, Cam.Position, new Vec3Comparer(0.01f));
        Assert.Equal(CameraRigFactory.FieldOfView, _rig.mCamera!.FieldOfView, 1);
    }

    [Fact]
    public void WallBehindTheCharacter_CameraSitsFiveCentimetresInFrontOfIt()
    {
        var wall = new SceneObject("Wall") { Layer = Layers.Walls };
        wall.Transform.Position = new Vector3(0, 1.5f, -1.6f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 6f, 0.4f);
        Runtime.Advance(2f);
        // The wall's near face is at -1.6 + 0.4 / 2 = -1.4, and the camera stands 0.05 in front of
        // it instead of at its free place near -3.
        Assert.Equal(-1.4f + 0.05f, Cam.Position.Z, 2);
    }

    [Fact]
    public void Driving_AMotorcycle_CameraBehindAPivotOneMetreAheadOfIt()
    {
        var (vehicle, _) = Drive(VehicleType.Motorcycle, new Vector3(10, 0, 0));
        _rig.DistanceMotocycleDriving = 4f;
        Runtime.Advance(2f);
        Assert.Equal(new Vector3(10, 0, 1), _rig.Transform.Position, new Vec3Comparer(0.01f));
        // The pivot is at z = 1 and the camera 4 m behind it, at -3, with no shoulder offset while
        // driving.
        Assert.Equal(new Vector3(10, 0, -3), Cam.Position, new Vec3Comparer(0.01f));
        Assert.Equal(CameraView.Driving, _rig.CurrentView);
        Assert.True(EngineObject.IsAlive(vehicle));
    }

    [Fact]
    public void Driving_ThreeSecondsWithoutLookInput_CameraSwingsBehindTheVehicle()
    {
        var (vehicle, _) = Drive(VehicleType.Car, new Vector3(0, 0, 20));
        // Turns the vehicle away from the camera's yaw of 0, so that the swing has 90 degrees to
        // cover.
        vehicle.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        Runtime.Advance(2.5f);
        Assert.False(_rig.VehicleCameraAutoRotation);
        Assert.Equal(0f, _rig.rotY, 2);
        Runtime.Advance(3f);
        Assert.True(_rig.VehicleCameraAutoRotation);
        // By now the swing has run for about 2.5 s and covered most of the 90 degrees; the upper
        // bound catches an overshoot.
        Assert.InRange(_rig.rotY, 60f, 90.01f);

        // A tenth of full deflection is enough to hand the view back to the player.
        Input.Scripted.SetAxis(InputAxis.RotateHorizontal, -0.1f);
        Runtime.RunFrames(2);
        Assert.False(_rig.VehicleCameraAutoRotation);
    }

    [Fact]
    public void Driving_VehicleDestroyed_CountsAsOnFootWithoutFaulting()
    {
        var (vehicle, _) = Drive(VehicleType.Car, new Vector3(0, 0, 20));
        Runtime.Advance(1f);
        // The test leaves IsDriving true and VehicleInArea pointing at the destroyed vehicle, so
        // the rig has to notice by itself that it is gone.
        SceneObject.Destroy(vehicle.SceneObject);
        Runtime.Advance(1f);
        Assert.Equal(CameraView.OnFoot, _rig.CurrentView);
        Assert.Equal(0, Runtime.ExceptionCount);
    }

    [Fact]
    public void Dead_CameraOrbitsTheBodyAndIgnoresLookInput()
    {
        Runtime.Advance(1f);
        _player.IsDead = true;
        Input.Scripted.SetAxis(InputAxis.RotateHorizontal, 1f);
        float yaw = _rig.rotY;
        Runtime.Advance(1f);
        // Compared exactly: with the axis held at full deflection, any look input let through
        // would change the yaw.
        Assert.Equal(yaw, _rig.rotY);
        var spine = _spine.Position;
        // In death the pivot sits exactly on the spine, without the follow smoothing used on foot.
        Assert.Equal(spine, _rig.Transform.Position);
        var expected = spine - _rig.Transform.Forward * _rig.Distance + _rig.Transform.Right + Vector3.UnitY * (_rig.Distance * CameraRigMath.DeathHeightShare);
        Assert.Equal(expected, Cam.Position, new Vec3Comparer(0.01f));
        // A dot product above 0.999 means that the camera looks at the body to within about 2.6
        // degrees.
        Assert.True(Vector3.Dot(Cam.Forward, Vector3.Normalize(spine - Cam.Position)) > 0.999f);
        Assert.Equal(CameraView.Dead, _rig.CurrentView);
    }

    [Fact]
    public void Dead_WallBehindTheBody_ViewGoesOverheadWithAClearLine()
    {
        Runtime.Advance(1f);
        var wall = new SceneObject("Wall", _spine.Position + new Vector3(0f, 0f, -1.2f), Quaternion.Identity);
        // The wall reaches 5 m above the spine, so it also blocks the raised death view behind the
        // body and only the overhead place stays clear.
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 10f, 0.3f);
        _player.IsDead = true;
        Runtime.Advance(0.5f);
        var spine = _spine.Position;
        // Uses the rig's own collision layers, so the test and the rig agree on what counts as an
        // obstacle.
        Assert.False(WorldPhysics.Linecast(spine, Cam.Position, _rig.CameraCollisionLayer.Value, QueryTriggerInteraction.Ignore));
        Assert.True(Cam.Position.Y > spine.Y + 2f, $"camera at {Cam.Position}");
        Assert.True(Vector3.Distance(Cam.Position, spine) > 2f);
        Assert.True(Vector3.Dot(Cam.Forward, Vector3.Normalize(spine - Cam.Position)) > 0.999f);
    }

    [Fact]
    public void DoSlowMotion_DeathSlowMotion_RecoversWithinThreePointSixRealSeconds()
    {
        _rig.DoSlowMotion(0.1f, 4f);
        Assert.Equal(0.1f, GameTime.TimeScale);
        // The physics step shrinks with the time scale, 0.02 x 0.1, which keeps the number of
        // physics steps per real second the same.
        Assert.Equal(0.002f, GameTime.FixedDeltaTime, 5);
        Runtime.Advance(1f);
        // The scale gains 1/4 per real second: 0.1 + 0.25 = 0.35 after one second, and 1 after 3.6
        // s, just before the next check at 3.65 s.
        Assert.InRange(GameTime.TimeScale, 0.3f, 0.4f);
        Runtime.Advance(2.65f);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Equal(0.02f, GameTime.FixedDeltaTime, 5);
        Assert.Equal(1f, _rig.SlowDownLenght);
    }

    [Fact]
    public void DoSlowMotion_RigRemovedBeforeItEnds_NormalTimeAndStepAreRestored()
    {
        // Leaving the city mid slow motion (the game-over exit, quitting from the pause menu): the reset
        // the rig scheduled goes with it, and the next scene must not inherit a 0.002 s physics step.
        _rig.DoSlowMotion(0.1f, 4f);
        // The scale is only about 0.1 + 0.5 / 4 = 0.225 here, so the rig is removed in the middle
        // of its recovery.
        Runtime.Advance(0.5f);
        SceneObject.Destroy(_rig.SceneObject);
        Runtime.RunFrames(1);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Equal(0.02f, GameTime.FixedDeltaTime, 5);
    }

    [Fact]
    public void DoSlowMotion_RigRemovedAfterItEnded_LeavesTheTimeAlone()
    {
        // Rising from 0.5 at 2 per second, this ends after 0.25 s. From then on the rig has no
        // claim on the time scale, and its removal must not reset it.
        _rig.DoSlowMotion(0.5f, 0.5f);
        Runtime.Advance(1f);
        GameTime.TimeScale = 0.25f; // someone else's slow motion, later
        SceneObject.Destroy(_rig.SceneObject);
        Runtime.RunFrames(1);
        Assert.Equal(0.25f, GameTime.TimeScale);
    }

    [Fact]
    public void LKeyReleased_StartsTheLongSlowMotion()
    {
        // The slow motion starts on release, so the key has to be seen down in one frame and up in
        // the next.
        Input.Scripted.SetKey(Key.L, true);
        Runtime.RunFrames(1);
        Input.Scripted.SetKey(Key.L, false);
        Runtime.RunFrames(1);
        Assert.Equal(10f, _rig.SlowDownLenght);
        // The upper bound leaves room for recovery that has already begun, at a tenth per real
        // second.
        Assert.InRange(GameTime.TimeScale, 0.1f, 0.11f);
    }

    [Fact]
    public void Paused_TheRigLeavesTheStoppedTimeAlone()
    {
        var pause = new SceneObject("Pause").AddComponent<PauseMenu>();
        var rig = CameraRigFactory.Create(Vector3.Zero, 0f, _player);
        Runtime.RunFrames(1);
        pause.Pause();
        Input.Scripted.SetKey(Key.L, true);
        Runtime.RunFrames(1);
        Input.Scripted.SetKey(Key.L, false);
        // Recovery runs on real time, so a rig that kept it going during the pause would lift the
        // scale from 0 within these two seconds.
        Runtime.Advance(2f);
        Assert.Equal(0f, GameTime.TimeScale);
        pause.Resume();
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.True(EngineObject.IsAlive(rig));
    }

    /// <summary>
    /// The last row has a usable scale and only a bad length; the call must still change nothing,
    /// neither scale nor physics step.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(0.5f, float.PositiveInfinity)]
    public void DoSlowMotion_BadArguments_AreIgnored(float scale, float length)
    {
        _rig.DoSlowMotion(scale, length);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Equal(0.02f, GameTime.FixedDeltaTime, 5);
    }

    [Fact]
    public void ExtremeMouseDeltas_KeepTheViewFiniteAndThePitchInItsLimits()
    {
        // 1e30 is still a finite float, so it isn't dropped as bad input but has to be wrapped for
        // yaw and clamped for pitch. The target of 80 shows that it did arrive.
        Input.Scripted.SetAxis(InputAxis.RotateHorizontal, 1e30f);
        Input.Scripted.SetAxis(InputAxis.RotateVertical, -1e30f);
        Runtime.Advance(0.5f);
        Assert.True(float.IsFinite(_rig.rotY));
        Assert.InRange(_rig.rotY, 0f, 360f);
        Assert.Equal(80f, _rig.rotxtarget);
        Assert.True(MathUtil.IsFinite(Cam.Position));
    }

    [Fact]
    public void NoPlayer_RigWarnsOnceAndKeepsRunning()
    {
        SceneObject.Destroy(_player.SceneObject);
        Runtime.Advance(0.5f);
        // Half a second covers many frames but may log only one warning. The second "Camera Rig"
        // in the text is the scene object's name, like "Bare Rig" in the next test.
        Assert.Equal(1, LoggedCount("Camera rig Camera Rig has no player to follow"));
        Assert.Equal(0, Runtime.ExceptionCount);
    }

    [Fact]
    public void RigWithoutACamera_WarnsOnceAndStillFollows()
    {
        var bare = new SceneObject("Bare Rig").AddComponent<CamPivotController>();
        // Set by hand, because this rig doesn't come from the factory, which is given the player.
        bare.PlayerTarget = _player;
        Runtime.Advance(1f);
        Assert.Equal(1, LoggedCount("Camera rig Bare Rig has no camera among its children"));
        Assert.Equal(_spine.Position.Y, bare.Transform.Position.Y, 2);
        Assert.Equal(0, Runtime.ExceptionCount);
    }

    /// <summary>
    /// Puts the player in a vehicle by setting the two fields the rig reads. The vehicle's
    /// component is disabled so that its own logic doesn't run, and the returned Seat is simply the
    /// vehicle's root transform.
    /// </summary>
    private (Vehicle Vehicle, Transform Seat) Drive(VehicleType type, Vector3 at)
    {
        var car = new SceneObject("Vehicle");
        car.Transform.Position = at;
        var v = car.AddComponent<Vehicle>();
        v.Enabled = false;
        v.TypeOfVehicle = type;
        _player.VehicleInArea = v;
        _player.IsDriving = true;
        return (v, car.Transform);
    }
}

/// <summary>Vectors equal within a distance.</summary>
internal sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// The tolerance is the straight distance over all three axes together, not per axis. A NaN
    /// component makes the comparison false, so such a position fails the test.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Equality within a tolerance isn't transitive, so only a constant hash is sure to match for
    /// vectors that count as equal.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
