/*
 * Checks that an officer reacts to a hit on a civilian while its sensor detects that civilian, and
 * not otherwise. The tests place people with PedestrianWorld, move them by hand, advance the
 * simulated clock so the sensors can look, and hurt the civilian through Punch. They judge the
 * result by the officer's target, the watcher count in PoliceWatch and the number of matching log
 * lines. The last test repeats the coming and going on a busy street and measures allocations.
 */
using System.Numerics;
using CitySandbox.Game.Content.Pedestrians;
using CitySandbox.Game.Damage;
using CitySandbox.Game.Pedestrians;
using CitySandbox.Game.Player;

namespace CitySandbox.Game.Tests.Pedestrians;

/// <summary>Officers watching the people they see: who they turn on, and what a street full of walkers costs them.</summary>
public sealed class PoliceWatchTests : EngineTest
{
    /// <summary>
    /// Calls the player's damage giver directly, so a test needs no key press or attack animation
    /// to land the hit.
    /// </summary>
    private static void Punch(ThirdPersonController player, PatrollingNpc npc) =>
        player.SceneObject.GetComponentInChildren<BasicDamageGiver>()!.ApplyDamage(npc.damageable!);

    /// <summary>
    /// Sets up a sighting that doesn't depend on chance: both behaviour trees are off so neither
    /// person walks away, the officer sees all round so its facing is irrelevant, and the civilian
    /// stands about 4.2 units off. The one second advance gives the sensor time to detect it before
    /// the caller goes on.
    /// </summary>
    private (ThirdPersonController player, PoliceNpc officer, PatrollingNpc civilian) StandingOfficerAndCivilian()
    {
        var (_, player, net) = PedestrianWorld.Build(new Vector3(0f, 0.05f, 6f));
        var officer = PedestrianWorld.Place<PoliceNpc>(PedestrianTemplates.Officer, Vector3.Zero, net);
        var civilian = PedestrianWorld.Place<PatrollingNpc>(PedestrianTemplates.Civilian, new Vector3(3f, 0f, 3f), net);
        officer.behaviourTreeOwner!.Enabled = false;
        civilian.behaviourTreeOwner!.Enabled = false;
        officer.sensor!.FieldOfView = 360f;
        Runtime.Advance(1f);
        return (player, officer, civilian);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CivilianHurtByThePlayer_TurnsAnOfficerOnThePlayer_OnlyWhileTheOfficerSeesTheCivilian(bool inSight)
    {
        var (player, officer, civilian) = StandingOfficerAndCivilian();
        // Both cases begin with a sighting, so the false case proves that the officer lets go of a
        // civilian it had seen, not just that it ignores one it never noticed.
        Assert.True(officer.sensor!.IsDetected(civilian.SceneObject));
        if (!inSight)
        {
            // seen, then gone out of range: the officer no longer watches it
            civilian.Transform.Position = new Vector3(40f, 0f, 40f);
            Runtime.Advance(1f);
            Assert.False(officer.sensor.IsDetected(civilian.SceneObject));
        }
        Punch(player, civilian);
        Assert.Equal(inSight, officer.searchingForTarget);
        Assert.Equal(inSight ? player.SceneObject : null, officer.CurrentTarget);
        Assert.Equal(inSight ? 1 : 0, LoggedCount("Civilian damaged by : " + player.SceneObject.Name));
    }

    [Fact]
    public void CivilianWalkingInAndOutOfSight_AddsNoListenersToItsHealth_AndEachOfficerHearsAHitOnce()
    {
        var (player, officer, civilian) = StandingOfficerAndCivilian();
        var second = PedestrianWorld.Place<PoliceNpc>(PedestrianTemplates.Officer, new Vector3(1f, 0f, 0f), PedestrianWorld.Ring(4, 30f));
        second.behaviourTreeOwner!.Enabled = false;
        second.sensor!.FieldOfView = 360f;
        Runtime.Advance(1f);
        // The baseline is taken when both officers have already had time to see the civilian; from
        // here each round trip must leave the count as it was.
        int listeners = civilian.damageable!.onDamaged.Count;
        for (int i = 0; i < 4; i++)
        {
            civilian.Transform.Position = new Vector3(40f, 0f, 40f);
            // Each 0.6 second wait has to outlast the gap between two sensor looks, or a departure
            // or return would go unnoticed and the sighting count below would come out short.
            Runtime.Advance(0.6f);
            civilian.Transform.Position = new Vector3(3f, 0f, 3f);
            Runtime.Advance(0.6f);
            Assert.Equal(listeners, civilian.damageable.onDamaged.Count);
        }
        Assert.Equal(2, PoliceWatch.Of(civilian.damageable)!.Watchers);
        // Each officer logs the first sighting and four returns, which makes 5 lines, or 10 for
        // the two of them; halving gives the count per officer.
        Assert.Equal(5, LoggedCount("new damageable found " + civilian.SceneObject.Name + " !!!") / 2);
        Punch(player, civilian);
        Assert.Equal(2, LoggedCount("Civilian damaged by : " + player.SceneObject.Name));
        Assert.Same(player.SceneObject, officer.CurrentTarget);
        Assert.Same(player.SceneObject, second.CurrentTarget);
    }

    [Fact]
    public void OfficerRemoved_LeavesTheWatch_AndALaterHitReachesOnlyTheOthers()
    {
        var (player, officer, civilian) = StandingOfficerAndCivilian();
        SceneObject.Destroy(officer.SceneObject);
        // The watch is read only after a frame has run, which lets the destruction take its course
        // first.
        Runtime.RunFrames(1);
        Assert.Equal(0, PoliceWatch.Of(civilian.damageable!)!.Watchers);
        Punch(player, civilian);
        Assert.Equal(0, LoggedCount("Civilian damaged by : " + player.SceneObject.Name));
        // A hit that still reached the destroyed officer could show up here as an exception even
        // if it logged nothing.
        Assert.Equal(0, Runtime.ExceptionCount);
    }

    [Fact]
    public void StreetOfWalkersAndOfficers_PeopleComingAndGoingFromSight_AllocatesNothingFrameToFrame()
    {
        var (_, _, _) = PedestrianWorld.Build(new Vector3(0f, 0.05f, -50f));
        var ring = PedestrianWorld.Ring(12, 20f);
        var walkers = new List<PatrollingNpc>();
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12;
            var at = new Vector3(MathF.Cos(a) * 20f, 0f, MathF.Sin(a) * 20f);
            // The officer test comes first, so index 0 is an officer although it also divides by
            // 3. That gives officers at 0, 4 and 8, women at 3, 6 and 9, and civilians at the
            // other six places.
            walkers.Add(PedestrianWorld.Place<PatrollingNpc>(i % 4 == 0 ? PedestrianTemplates.Officer : i % 3 == 0 ? PedestrianTemplates.Woman : PedestrianTemplates.Civilian, at, ring));
        }
        // one more who keeps stepping into the middle of the street and away again
        var passer = PedestrianWorld.Place<PatrollingNpc>(PedestrianTemplates.Civilian, new Vector3(0f, 0f, 40f), ring);
        passer.behaviourTreeOwner!.Enabled = false;
        void ComeAndGo()
        {
            for (int i = 0; i < 3; i++)
            {
                passer.Transform.Position = Vector3.Zero;
                Runtime.Advance(0.6f);
                passer.Transform.Position = new Vector3(0f, 0f, 40f);
                Runtime.Advance(0.6f);
            }
        }
        // long enough for every list, pool and log record to reach its working size
        Runtime.Advance(20f);
        ComeAndGo();
        // Both counters are read after the warm-up, so the checks at the end cover only what
        // happens during the measured runs.
        int pulses = walkers.Sum(n => n.sensor!.Pulses), lost = LoggedCount("damageable lost !!!");
        Assert.Equal(0, Allocations.SteadyState(ComeAndGo));
        // One ComeAndGo lasts 6 x 0.6 = 3.6 simulated seconds, and twelve looks from each of the
        // twelve walkers are expected in that time. Without this check, sensors that had stopped
        // would pass as free of allocations.
        Assert.True(walkers.Sum(n => n.sensor!.Pulses) >= pulses + 12 * 12, "the sensors kept looking");
        // Three officers each lose the passer three times per run, hence at least 9 new lines.
        Assert.True(LoggedCount("damageable lost !!!") >= lost + 3 * 3, "the officers saw the passer come and go");
        Assert.Equal(0, Runtime.ExceptionCount);
    }
}
