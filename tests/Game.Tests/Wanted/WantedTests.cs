/*
 * Checks how offences become wanted points, how points become a star level, and how a rise in
 * level becomes requests for police cars. Manager sets the scene by giving the shared manager a
 * spawner that only counts requests, and a decay interval. Tests then report behaviour, advance
 * the runtime so that timed waves and decay can run, and compare points, level and request count.
 */
using System.Numerics;
using CitySandbox.Game.Content.Pedestrians;
using CitySandbox.Game.Damage;
using CitySandbox.Game.Pedestrians;
using CitySandbox.Game.Player;
using CitySandbox.Game.Tests.Pedestrians;
using CitySandbox.Game.Wanted;

namespace CitySandbox.Game.Tests.Wanted;

public sealed class WantedTests : EngineTest
{
    private sealed class CountingPolice : GameComponent, IPoliceCarSpawner
    {
        public int Requests;
        public void SpawnPolice() => Requests++;
    }

    /// <summary>
    /// The default decay interval is far longer than the time these tests run, so points drain only
    /// where a test passes a short one.
    /// </summary>
    private static (WantedManager m, CountingPolice police) Manager(float decay = 1000f)
    {
        var police = new SceneObject("Police Cars").AddComponent<CountingPolice>();
        var m = WantedManager.GetInstance();
        m.wantedDecreaseTime = decay;
        m.vehicleSpawner = police;
        return (m, police);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(19, 0)]
    [InlineData(20, 1)]
    [InlineData(49, 1)]
    [InlineData(50, 2)]
    [InlineData(100, 3)]
    [InlineData(1000, 3)]
    public void LevelFollowsTheThresholds(int xp, int level) => Assert.Equal(level, Manager().m.GetWantedLevel(xp));

    [Fact]
    public void TwoHitsOnPeople_RaiseToOneStar_AndSendOnePoliceCar()
    {
        var (m, police) = Manager();
        var levels = new List<int>();
        // Connected before the first hit so that each change is recorded. The first hit brings 10
        // points, below the threshold of 20, and the second reaches it.
        m.onWantedLevelChanged.Connect(levels.Add);
        m.IncreaseWantedXp(BadBehaviourType.HitPeople);
        Assert.Empty(levels);
        m.IncreaseWantedXp(BadBehaviourType.HitPeople);
        Assert.Equal([1], levels);
        Assert.Equal(1, police.Requests);
        Assert.Equal(1, LoggedCount("spawn police"));
        // Six seconds is past the moment when a two-star dispatch sends its second wave, so an
        // unchanged count shows that one star has a single wave.
        Runtime.Advance(6f);
        Assert.Equal(1, police.Requests);
    }

    [Fact]
    public void HitOnPolice_JumpsToTwoStars_FourRequestsInTwoWaves_CappedAt150()
    {
        var (m, police) = Manager();
        // One hit is worth 50 points and passes the thresholds at 20 and 50 in a single call. Only
        // the level reached sends cars: two now and two more about five seconds later, with none
        // added for the star that was skipped.
        m.IncreaseWantedXp(BadBehaviourType.HitPolice);
        Assert.Equal(2, m.WantedLevel);
        Assert.Equal(2, police.Requests);
        Runtime.Advance(5.1f);
        Assert.Equal(4, police.Requests);
        // Uncapped, five more hits would bring the total to 300.
        for (int i = 0; i < 5; i++) m.IncreaseWantedXp(BadBehaviourType.HitPolice);
        Assert.Equal(WantedManager.MaxXp, m.WantedXp);
        // Takes off more than the cap holds, to show that points stop at zero and do not go
        // negative.
        m.ReduceWantedXp(200);
        Assert.Equal(0, m.WantedXp);
        Assert.Equal(0, m.WantedLevel);
    }

    [Fact]
    public void Decay_RemovesTwoPointsPerStep_AndDropsTheLevelWithoutPolice()
    {
        var (m, police) = Manager(decay: 1f);
        Runtime.RunFrames(1);
        m.IncreaseWantedXp(BadBehaviourType.HitPeople);
        m.IncreaseWantedXp(BadBehaviourType.HitPeople);
        // Counted after the rise, so the last comparison concerns only requests made while the
        // level falls.
        int requests = police.Requests;
        // Long enough for one decay step of the one-second interval but not two: 20 - 2 = 18,
        // which is just under the one-star threshold.
        Runtime.Advance(1.6f);
        Assert.Equal(18, m.WantedXp);
        Assert.Equal(0, m.WantedLevel);
        Assert.Equal(requests, police.Requests);
    }

    [Fact]
    public void DispatchThatOutlivesItsSpawner_LooksAgain_AndEndsWhenThereIsNone()
    {
        var (m, police) = Manager();
        // Ten hits of 10 points climb through 20, 50 and 100 in turn, so each of the three levels
        // starts its own routine.
        for (int i = 0; i < 10; i++) m.IncreaseWantedXp(BadBehaviourType.HitPeople);
        Assert.Equal(3, m.WantedLevel);
        Assert.Equal(1 + 2 + 3, police.Requests); // one routine per level reached, each asking at once
        SceneObject.Destroy(police.SceneObject);
        // The new spawner is not assigned to the manager, so requests can reach it only if the
        // routines search the scene again.
        var second = new SceneObject("New Police Cars").AddComponent<CountingPolice>();
        Runtime.Advance(5.1f);
        Assert.Equal(2 + 3, second.Requests); // the second waves of the two- and three-star routines
        SceneObject.Destroy(second.SceneObject);
        // Any wave still due in this time finds no spawner at all and has to end without an
        // exception.
        Runtime.Advance(11f);
        Assert.Equal(0, Runtime.ExceptionCount);
        Assert.Empty(SceneObject.FindAllOfType<IPoliceCarSpawner>());
    }

    [Fact]
    public void PlayersPunches_CountAsHittingPeopleOrPolice_ButTheirOwnRoughExitDoesNot()
    {
        var (registry, player, net) = PedestrianWorld.Build(new Vector3(0f, 0.05f, 4f));
        var (m, _) = Manager();
        PedestrianContent.Build(registry, null, population: 0);
        var civilian = PedestrianWorld.Place<PatrollingNpc>(PedestrianTemplates.Civilian, Vector3.Zero, net);
        var officer = PedestrianWorld.Place<PoliceNpc>(PedestrianTemplates.Officer, new Vector3(3f, 0f, 0f), net);
        Runtime.RunFrames(2);
        // The same damage giver is used three times, and only the target decides the points: 10
        // for the civilian, 50 more for the officer, none for the player.
        var fists = player.SceneObject.GetComponentInChildren<BasicDamageGiver>()!;
        fists.ApplyDamage(civilian.damageable!);
        Assert.Equal(10, m.WantedXp);
        fists.ApplyDamage(officer.damageable!);
        Assert.Equal(60, m.WantedXp);
        // the same giver hurts the player when thrown out of a fast vehicle
        fists.ApplyDamage(player.SceneObject.GetComponent<Damageable>()!);
        Assert.Equal(60, m.WantedXp);
    }
}
