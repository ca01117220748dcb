/*
 * Checks the train's speed control, its path along a waypoint track, the spacing of its wagons,
 * boarding and leaving, and a passenger riding on a deck. Train builds the floor, track and train
 * for each test, with the locomotive at z = 40 on the first straight, heading along +z. Most tests
 * switch the vehicle on through IsOn and feed the throttle axis, so no seated driver is needed;
 * one boards with a real player. Where a test changes speed or acceleration, it does so before the
 * run, to make the distances predictable.
 */
using System.Numerics;
using CitySandbox.Game.Content.Rail;
using CitySandbox.Game.Player.CameraRig;
using CitySandbox.Game.Vehicles;
using CitySandbox.Game.Vehicles.Boarding;
using CitySandbox.Game.Waypoints;
using static CitySandbox.Game.Tests.Player.PlayerTestWorld;
using static CitySandbox.Game.Tests.Vehicles.VehicleTestWorld;

namespace CitySandbox.Game.Tests.Vehicles;

public sealed class TrainTests : EngineTest
{
    /// <summary>
    /// Corners in the order of travel, with the second number as world z. Closed, the four 120 m
    /// sides make a 480 m loop; open, the line is 360 m long and ends at (120, 0).
    /// </summary>
    private static readonly Vector2[] Square = [new(0, 0), new(0, 120), new(120, 120), new(120, 0)];

    private static (TrainController train, Waypoint[] track) Train(bool closed = true, int wagons = 3)
    {
        Floor(600f);
        var track = RailContent.BuildTrack(null, Square, closed);
        var train = RailContent.PlaceTrain(null, track, new Vector3(0, RailContent.LegHeight(0), 40f), Vector3.UnitZ, wagons);
        return (train, track);
    }

    private static Vehicle V(TrainController t) => t.GetComponent<Vehicle>()!;

    [Fact]
    public void Throttle_ReachesTopSpeedInMaxOverAcceleration_Reverse_BrakesToZeroAndNeverBackwards_LetGo_Coasts()
    {
        var (train, _) = Train();
        V(train).IsOn = true;
        Drive(Runtime, 0f, 1f);
        // Time from standstill to top speed at constant acceleration, so half of it must give half
        // the speed, within 5% of the top speed.
        float t = train.maxSpeed / train.acceleration;
        Runtime.Advance(t * 0.5f);
        Assert.InRange(train.CurrentSpeed, train.maxSpeed * 0.45f, train.maxSpeed * 0.55f);
        Runtime.Advance(t * 0.5f + 0.1f);
        Assert.Equal(train.maxSpeed, train.CurrentSpeed, 3);
        // Two more seconds of full throttle show that the speed stays at the cap.
        Runtime.Advance(2f);
        Assert.Equal(train.maxSpeed, train.CurrentSpeed, 3);

        Drive(Runtime, 0f, 0f);
        Runtime.Advance(1f);
        // One second without throttle must take off one second's worth of deAcceleration, within
        // 10%.
        Assert.InRange(train.CurrentSpeed, train.maxSpeed - train.deAcceleration * 1.1f, train.maxSpeed - train.deAcceleration * 0.9f);

        Drive(Runtime, 0f, -1f);
        // The time is reckoned from full speed although the train has already coasted a little, so
        // it reaches zero with reverse still held.
        Runtime.Advance(train.maxSpeed / train.brakeForce + 0.5f);
        Assert.Equal(0f, train.CurrentSpeed);
        var at = train.Transform.Position;
        Runtime.Advance(1f);
        // Exact equality is intended: with reverse held for another second the train may not move
        // at all.
        Assert.Equal(at, train.Transform.Position);
    }

    [Fact]
    public void DrivenRoundTheLoop_TheTrainCirclesIt_AndTheWagonsKeepTheirSpacing()
    {
        var (train, _) = Train();
        V(train).IsOn = true;
        train.maxSpeed = 15f;
        // Top speed comes after 15 / 100 = 0.15 s, so almost the whole run is at 15 m/s.
        train.acceleration = 100f;
        Drive(Runtime, 0f, 1f);
        // Twice round a 480 m loop, sampling the whole way.
        float minGap = float.MaxValue, maxGap = 0f, maxOff = 0f;
        // 64 s at 60 frames a second and 15 m/s make 960 m, which is two loops.
        for (int i = 0; i < 64 * 60; i++)
        {
            Runtime.RunFrames(1);
            var cars = train.cars;
            for (int c = 0; c < cars.Count; c++)
            {
                // The first wagon is measured from the locomotive, the others from the wagon in
                // front of them.
                var ahead = c == 0 ? train.Transform.Position : cars[c - 1].Transform.Position;
                float gap = Vector3.Distance(ahead, cars[c].Transform.Position);
                minGap = MathF.Min(minGap, gap);
                maxGap = MathF.Max(maxGap, gap);
            }
            var p = train.Transform.Position;
            // Distance from the square's outline.
            float off = MathF.Min(MathF.Min(MathF.Abs(p.X), MathF.Abs(p.X - 120f)), MathF.Min(MathF.Abs(p.Z), MathF.Abs(p.Z - 120f)));
            // The value is the distance to the nearest of the lines x = 0, x = 120, z = 0 and z =
            // 120: it is 0 at (0, 60) and 60 in the middle of the square. The largest one seen
            // shows how far corners are cut or overrun.
            maxOff = MathF.Max(maxOff, off);
        }
        Assert.Equal(train.maxSpeed, train.CurrentSpeed, 3);
        Assert.True(maxOff < 3f, $"left the track by {maxOff}");
        // Corners cut the straight-line gap a little, never much.
        Assert.InRange(minGap, TrainTemplates.Spacing * 0.7f, TrainTemplates.Spacing + 0.5f);
        // The widest gap must also stay close to the nominal spacing, so the wagons neither bunch
        // up for the whole run nor trail behind.
        Assert.InRange(maxGap, TrainTemplates.Spacing - 0.5f, TrainTemplates.Spacing + 1f);
        // On a closed track there is a next waypoint at all times, unlike at the end of an open
        // line.
        Assert.NotNull(train.currentWaypoint);
    }

    [Fact]
    public void LeftByItsDriver_StopsAtOnce_AndAWagonWithoutWaypoint_StaysWhereItIs()
    {
        var (train, _) = Train();
        // This is the last of the three wagons, so no other wagon follows the one that is held
        // back.
        var stuck = train.cars[2];
        stuck.currentWaypoint = null;
        var stuckAt = stuck.Transform.Position;
        V(train).IsOn = true;
        Drive(Runtime, 0f, 1f);
        Runtime.Advance(4f);
        Assert.True(train.CurrentSpeed > 5f);
        // Switching off drops the speed to zero within one frame, whereas letting go of the
        // throttle only lets the train coast.
        V(train).IsOn = false;
        Runtime.RunFrames(1);
        Assert.Equal(0f, train.CurrentSpeed);
        var at = train.Transform.Position;
        Runtime.Advance(1f);
        Assert.Equal(at, train.Transform.Position);
        Assert.Equal(stuckAt, stuck.Transform.Position);
        // The locomotive began at z = 40, so it did travel while the wagon without a waypoint
        // stayed behind.
        Assert.True(train.Transform.Position.Z > 50f);
    }

    [Fact]
    public void AtTheEndOfAnOpenLine_TheTrainStopsThere_AndTheDeadEndIsReportedOnce()
    {
        var (train, track) = Train(closed: false);
        V(train).IsOn = true;
        train.acceleration = 100f;
        Drive(Runtime, 0f, 1f);
        // From z = 40 there are 80 + 120 + 120 = 320 m to the end, so a minute is enough at an
        // average above about 5.4 m/s.
        Runtime.Advance(60f);
        var end = track[^1].Transform.Position;
        Assert.Null(train.currentWaypoint);
        Assert.Equal(0f, train.CurrentSpeed);
        Assert.True(Vector3.Distance(train.Transform.Position, end) < train.detectionRadius + 0.5f);
        // The count is taken after many frames at the dead end, so a warning repeated each frame
        // would show up here.
        Assert.Equal(1, LoggedCount($"Train {train.Name}: waypoint {track[^1].Name} {TrackFollower.NoSuccessorWarning}"));
        var at = train.Transform.Position;
        Runtime.Advance(2f);
        Assert.Equal(at, train.Transform.Position);
        // A heading worked out from a zero-length direction could turn into NaN once the train
        // stands at its last waypoint.
        Assert.True(MathUtil.IsFinite(train.Transform.Rotation));
    }

    [Fact]
    public void BoardedFromThePlatformSide_TheThrottleMovesIt_AndLeavingPutsThePlayerFiveMetresToTheLeft()
    {
        var (train, _) = Train();
        var p = SpawnPlayer(new Vector3(-5f, 0f, 30f));
        CameraRigFactory.Create(new Vector3(-5f, 1.6f, 27f), 0f, p);
        Runtime.Advance(0.5f);
        // The train heads along +z, so negative x is its left side, where the player is set down
        // next to it.
        p.Transform.Position = train.Transform.Position + new Vector3(-3.5f, -0.3f, -3f);
        // Clears any speed from before the move, so the player stays where they were put while the
        // vehicle area notices them.
        p.rb!.Velocity = Vector3.Zero;
        Runtime.Advance(0.3f);
        Assert.Same(V(train), p.VehicleInArea);
        p.WeaponID = -1;
        Press(Runtime, InputButton.EnterVehicleButton);
        Assert.True(p.IsDriving);
        Drive(Runtime, 0f, 1f);
        Runtime.Advance(3f);
        Drive(Runtime, 0f, -1f);
        // The train has to be standing before the player leaves, because the exit position is
        // compared with where it stands.
        Runtime.Advance(3f);
        Assert.Equal(0f, train.CurrentSpeed);
        Assert.True(train.Transform.Position.Z > 45f);
        Press(Runtime, InputButton.EnterVehicleButton);
        Assert.False(p.IsDriving);
        // Precision 0 compares whole metres, which leaves room for small shifts as the player
        // lands. Left is still -x because the train has not reached the first corner.
        Assert.Equal(train.Transform.Position.X - VehicleBoarding.TrainExitOffset, p.Transform.Position.X, 0);
    }

    [Fact]
    public void APlayerStandingOnAWagon_RidesAlong_WithoutSlidingOff()
    {
        var (train, _) = Train();
        var wagon = train.cars[1];
        var p = SpawnPlayer(new Vector3(-8f, 0f, 0f));
        Runtime.Advance(0.5f);
        // Drops the rider from 5 cm above the deck, 2 m behind the wagon's middle, and the next
        // half second lets them land before the offset is taken.
        p.Transform.Position = wagon.Transform.Position + new Vector3(0f, TrainTemplates.DeckTop + 0.05f, -2f);
        p.rb!.Velocity = Vector3.Zero;
        Runtime.Advance(0.5f);
        var offset = wagon.Transform.InverseTransformPoint(p.Transform.Position);
        // The rider is on foot, so the test drives the locomotive in the player's stead.
        VehicleDrivers.Unregister(p);
        V(train).pl = null;
        V(train).IsOn = true;
        train.acceleration = 4f;
        // With 4 m/s² up to 12 m/s, the first 3 s cover 18 m and the other 4 s cover 48 m. The
        // locomotive thus goes from z = 40 to about 106 and stays short of the corner at 120.
        train.maxSpeed = 12f;
        Drive(Runtime, 0f, 1f);
        // Up the straight, speeding up to its top speed.
        Runtime.Advance(7f);
        Drive(Runtime, 0f, 0f);
        Assert.True(wagon.Transform.Position.Z > 60f, "the wagon went up the straight");
        // In the wagon's own coordinates its travel drops out, so what is left is the rider's
        // movement over the deck.
        var now = wagon.Transform.InverseTransformPoint(p.Transform.Position);
        // The throttle is also the rider's walk key: held, it walks them ahead along the deck (until the load
        // stops them) while the deck carries them; they stay aboard.
        Assert.True(MathF.Abs(now.X) < TrainTemplates.Width / 2 && MathF.Abs(now.Z) < TrainTemplates.WagonLength / 2, $"slid from {offset} to {now}");
        Assert.True(p.Transform.Position.Y > TrainTemplates.DeckTop, "still on the deck");
    }

    /// <summary>
    /// No throttle is given here, so the rider does not walk and any movement over the deck is
    /// slipping. That allows a limit of half a metre, where the test with the throttle held can
    /// only ask that they stay aboard.
    /// </summary>
    [Fact]
    public void APlayerStandingOnAWagon_RidesTwoLoopsAtTopSpeed_CornersIncluded_AndStaysOnTheDeck()
    {
        var (train, _) = Train();
        var wagon = train.cars[1];
        var p = SpawnPlayer(new Vector3(-8f, 0f, 0f));
        Runtime.Advance(0.5f);
        p.Transform.Position = wagon.Transform.Position + new Vector3(0f, TrainTemplates.DeckTop + 0.05f, -2f);
        p.rb!.Velocity = Vector3.Zero;
        Runtime.Advance(0.5f);
        var start = wagon.Transform.InverseTransformPoint(p.Transform.Position);
        VehicleDrivers.Unregister(p);
        V(train).pl = null;
        V(train).IsOn = true;
        // The throttle is also the rider's walk key, so the train speeds up with no hand on the controls: its
        // coasting rate turned into a gain takes it from standstill to top speed at the usual acceleration.
        train.deAcceleration = -train.acceleration;
        // Up to top speed, then twice round the 480 m loop with its four corners each time.
        float seconds = train.maxSpeed / train.acceleration + 2f * 480f / train.maxSpeed + 1f;
        float maxDrift = 0f, minY = float.MaxValue;
        int frames = (int)(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            Runtime.RunFrames(1);
            // Local coordinates take out both the travel and the turning of the wagon, so the
            // drift can be compared with the start even in the corners.
            var local = wagon.Transform.InverseTransformPoint(p.Transform.Position);
            maxDrift = MathF.Max(maxDrift, new Vector2(local.X - start.X, local.Z - start.Z).Length());
            minY = MathF.Min(minY, local.Y);
        }
        // Confirms that the negative coasting rate did bring the train to its top speed and that
        // the cap held; otherwise the drift would have been measured on a slower ride.
        Assert.Equal(train.maxSpeed, train.CurrentSpeed, 3);
        Assert.True(maxDrift < 0.5f, $"drifted {maxDrift} m across the deck");
        Assert.True(minY > TrainTemplates.DeckTop - 0.2f, $"fell to {minY} below the deck");
    }
}
