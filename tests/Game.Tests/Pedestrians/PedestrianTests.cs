/*
 * Checks pedestrians from calm walking through fights, death and return, and the spawner, police
 * officer and movement steps around them. Most tests build a small world with PedestrianWorld,
 * place a character on its waypoint network and let simulated time pass. Where a single rule is
 * under test the behaviour tree is switched off, so the character does nothing of its own accord
 * and the test calls its methods directly. Waits are chosen to end just before or just after the
 * moment at which a state should change.
 */
using System.Numerics;
using CitySandbox.Game.Content.Pedestrians;
using CitySandbox.Game.Damage;
using CitySandbox.Game.Pedestrians;
using CitySandbox.Game.Player;
using CitySandbox.Game.Traffic;
using CitySandbox.Platform.Behaviour;

namespace CitySandbox.Game.Tests.Pedestrians;

public sealed class PedestrianTests : EngineTest
{
    /// <summary>
    /// Hits through the player's own damage giver, without animation or reach, so the blow lands at
    /// any distance and the victim can tell who struck it.
    /// </summary>
    private static void Punch(ThirdPersonController player, PatrollingNpc npc) =>
        player.SceneObject.GetComponentInChildren<BasicDamageGiver>()!.ApplyDamage(npc.damageable!);

    [Fact]
    public void CalmCivilian_IgnoresThePlayer_UntilHit_ThenChasesAndPunchesBack()
    {
        var (_, player, net) = PedestrianWorld.Build(new Vector3(0f, 0.05f, 4f));
        var npc = PedestrianWorld.Place<PatrollingNpc>(PedestrianTemplates.Civilian, Vector3.Zero, net);
        // Full-circle sight makes detection independent of the way the pedestrian happens to face.
        npc.sensor!.FieldOfView = 360f;
        Runtime.Advance(1f);
        // The player is seen and still not a target, so sight alone does not provoke a civilian.
        // The punch below sets the target within the same call, before any frame runs.
        Assert.True(npc.sensor.IsDetected(player.SceneObject));
        Assert.Null(npc.CurrentTarget);
        var health = player.SceneObject.GetComponent<Damageable>()!;
        float before = health.health.GetVal();
        Punch(player, npc);
        Assert.True(npc.searchingForTarget);
        Assert.Same(player.SceneObject, npc.CurrentTarget);
        Runtime.Advance(4f);
        Assert.True(Vector3.Distance(npc.Transform.Position, player.Transform.Position) < 2.5f, $"walked up: d={Vector3.Distance(npc.Transform.Position, player.Transform.Position)} at={npc.Transform.Position} p={player.Transform.Position} t={npc.CurrentTarget?.Name} vis={npc.isTargetVisible} path={npc.navMeshAgent!.HasPath} {string.Join(",", npc.behaviourTreeOwner!.Tree!.Root.Walk().Where(n => n.IsRunning).Select(n => n.Label))}");
        Assert.True(health.health.GetVal() < before, $"fists landed: d={Vector3.Distance(npc.Transform.Position, player.Transform.Position)} vis={npc.isTargetVisible} in={npc.isTargetWithinRange} anim={npc._animationPlayer!.Animator?.GetCurrentStateName()}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HitCivilian_RunsFromAGunInHand_ButSquaresUpToBareFists(bool armed)
    {
        var (_, player, net) = PedestrianWorld.Build(new Vector3(0f, 0.05f, 4f));
        // Lets the player start before its weapon slots are touched.
        Runtime.RunFrames(2);
        if (armed)
        {
            // The pistol is unlocked before it is selected, and the armed check further down
            // confirms that it really is in hand.
            player.Weapons[(int)GunKind.Pistol]!.Unlocked = true;
            player.SelectWeapon((int)GunKind.Pistol);
        }
        var npc = PedestrianWorld.Place<PatrollingNpc>(PedestrianTemplates.Civilian, Vector3.Zero, net);
        npc.sensor!.FieldOfView = 360f;
        Runtime.Advance(1f);
        Assert.True(armed == PedestrianTrees.IsArmed(player.SceneObject), $"armed={player.IsArmed} id={player.WeaponID} inUse={player.WeaponInUse} slots={player.Weapons.Length}");
        // Measured after the second of free walking, because the pedestrian may no longer be 4 m
        // away. Running has to add more than 5 m to this distance.
        float start = Vector3.Distance(npc.Transform.Position, player.Transform.Position);
        Punch(player, npc);
        Runtime.Advance(2.5f);
        float d = Vector3.Distance(npc.Transform.Position, player.Transform.Position);
        var running = string.Join(",", npc.behaviourTreeOwner!.Tree!.Root.Walk().Where(n => n.IsRunning).Select(n => n.Label));
        if (armed) Assert.True(d > start + 5f, $"ran away: start={start} d={d} running={running}");
        else Assert.True(d < 2.5f, $"walked up: d={d} running={running}");
        // Once out of the gun's way it does not walk back to look for the gunman.
        Runtime.Advance(6f);
        if (armed) Assert.True(Vector3.Distance(npc.Transform.Position, player.Transform.Position) > start + 5f);
    }

    /// <summary>
    /// The cases bracket two limits. The reach lies between 1.5 and 2.5 m, and the distance at
    /// which a target is given up lies between 2.5 and 10.5 m.
    /// </summary>
    [Theory]
    [InlineData(1.5f, true, true)]
    [InlineData(2.5f, false, true)]
    [InlineData(10.5f, false, false)]
    public void TargetDistance_DecidesReachAndDrop(float distance, bool withinRange, bool kept)
    {
        var (_, player, net) = PedestrianWorld.Build(new Vector3(0f, 0.05f, -40f));
        var npc = PedestrianWorld.Place<PatrollingNpc>(PedestrianTemplates.Civilian, Vector3.Zero, net);
        // With the tree off, no behaviour can walk the pedestrian or choose a target, so the
        // result comes from the distance set below.
        npc.behaviourTreeOwner!.Enabled = false;
        Runtime.RunFrames(2);
        player.Transform.Position = new Vector3(0f, 0.05f, distance);
        npc.ChaseTarget(player.SceneObject);
        // Set by hand so that visibility is the same in all cases and only the distance differs.
        npc.isTargetVisible = true;
        Runtime.RunFrames(1);
        Assert.Equal(withinRange, npc.isTargetWithinRange);
        Assert.Equal(kept, npc.CurrentTarget != null);
    }

    [Fact]
    public void KilledPedestrian_LiesDead_ThenReturnsWholeOnTheNetwork()
    {
        var (_, _, net) = PedestrianWorld.Build();
        var npc = PedestrianWorld.Place<PatrollingNpc>(PedestrianTemplates.Civilian, new Vector3(12f, 0f, 0f), net);
        Runtime.RunFrames(2);
        // Death takes effect inside ApplyDamage: the name, tree, damage flag and animation are
        // checked without a frame in between.
        npc.damageable!.ApplyDamage(new DamageInfo(1000f, null, npc.damageable));
        Assert.Equal(PatrollingNpc.DeadName, npc.Name);
        Assert.False(npc.behaviourTreeOwner!.Enabled);
        Assert.False(npc.damageable.isDamageable);
        Assert.Equal("Death", npc._animationPlayer!.LastPlayed);
        // The wait is bracketed: still dead after 9.5 s, back after 10.5 s.
        Runtime.Advance(9.5f);
        Assert.True(npc.IsDead);
        Runtime.Advance(1f);
        Assert.False(npc.IsDead);
        Assert.Equal(PedestrianTemplates.Health, npc.damageable.health.GetVal());
        Assert.True(npc.damageable.isDamageable && npc.behaviourTreeOwner.Enabled);
        Assert.Equal("Idle", npc._animationPlayer.LastPlayed);
        // The pedestrian must come back near some waypoint, within 3 m, so that it has a path to
        // walk on.
        Assert.Contains(net.waypoints, w => Vector3.Distance(w.GetWaypointPosition(), npc.Transform.Position) < 3f);
    }

    [Fact]
    public void PedestrianSwitchedOffDuringItsDeathWait_ComesBackWhenSwitchedOn()
    {
        var (_, _, net) = PedestrianWorld.Build();
        var npc = PedestrianWorld.Place<PatrollingNpc>(PedestrianTemplates.Civilian, new Vector3(12f, 0f, 0f), net);
        Runtime.RunFrames(2);
        npc.damageable!.ApplyDamage(new DamageInfo(1000f, null, npc.damageable));
        Runtime.Advance(3f);
        // Switched off 3 s into the wait and left so for 15 s, longer than the whole wait. One
        // frame after it is switched on again it must be alive, with no further delay.
        npc.SceneObject.SetActive(false);
        Runtime.Advance(15f);
        npc.SceneObject.SetActive(true);
        Runtime.RunFrames(1);
        Assert.False(npc.IsDead);
        Assert.True(npc.damageable.isDamageable && npc.behaviourTreeOwner!.Enabled);
        Assert.Equal(PedestrianTemplates.Health, npc.damageable.health.GetVal());
        // and it can die and come back again: the old wait does not block the next one
        npc.damageable.ApplyDamage(new DamageInfo(1000f, null, npc.damageable));
        // A second death needs its own full wait, again just over ten seconds.
        Runtime.Advance(10.5f);
        Assert.False(npc.IsDead);
    }

    [Fact]
    public void Spawner_FillsThePopulation_ReusesSwitchedOffOnes_RevivesTheDead_RefusesWhenAllNear()
    {
        var (registry, _, net) = PedestrianWorld.Build();
        var spawner = PedestrianTemplates.BuildSpawner(net, 4);
        Runtime.RunFrames(2);
        Assert.Equal(4, spawner._spawnedNpcs.Count);
        Assert.Same(spawner, registry.npcSpawner);
        // All four pedestrians are active, so the spawner is at its cap: it returns null and logs
        // the reason once.
        Assert.Null(spawner.SpawnNormalNPC(new Vector3(5f, 0f, 5f), false, false));
        Assert.Equal(1, LoggedCount(NpcSpawner.CapLine));
        var dead = spawner._spawnedNpcs[2];
        dead.damageable!.ApplyDamage(new DamageInfo(1000f, null, dead.damageable));
        // The pedestrian is both dead and switched off, so reusing it has to undo both: active,
        // alive, able to take damage, tree running and moved to the requested place, all before
        // the next frame.
        dead.SceneObject.SetActive(false);
        var back = spawner.SpawnNormalNPC(new Vector3(5f, 0f, 5f), false, false);
        Assert.Same(dead, back);
        Assert.True(back!.SceneObject.ActiveInHierarchy);
        Assert.False(back.IsDead);
        Assert.True(back.damageable!.isDamageable && back.behaviourTreeOwner!.Enabled);
        Assert.Equal(new Vector3(5f, 0f, 5f), back.Transform.Position);
    }

    [Fact]
    public void DriverPutOutOfACar_IsARealPedestrian_PausedForTwoSeconds()
    {
        var (_, player, net) = PedestrianWorld.Build();
        var spawner = PedestrianTemplates.BuildSpawner(net, 3);
        Runtime.RunFrames(2);
        // Frees one of the three places. With all of them active the spawner would refuse and
        // there would be no real pedestrian to use as the driver.
        spawner._spawnedNpcs[0].SceneObject.SetActive(false);
        var driver = DriverHandOver.PutOutDriver(new Vector3(3f, 0f, 3f), angry: true);
        var npc = driver!.GetComponent<PatrollingNpc>()!;
        Assert.Equal(DriverHandOver.EjectedName, driver.Name);
        // An angry driver has the player as target at once, although the tree that would act on it
        // is still paused.
        Assert.Same(player.SceneObject, npc.CurrentTarget);
        Assert.False(npc.behaviourTreeOwner!.Enabled);
        Assert.Equal("TakeOutFromCar", npc._animationPlayer!.LastPlayed);
        Runtime.Advance(2.1f);
        Assert.True(npc.behaviourTreeOwner.Enabled);
        Assert.Empty(SceneObject.FindAllOfType<StandInPedestrian>());
    }

    [Fact]
    public void SpawnerWithoutPavements_WarnsOnceNamingIt()
    {
        PedestrianWorld.Build();
        var spawner = PedestrianTemplates.BuildSpawner(null, 5);
        Runtime.RunFrames(2);
        // The spawner has already had its chance to fill up during the two frames. Asking again
        // must neither create anyone nor repeat the warning.
        spawner.GenerateNpc();
        Assert.Empty(spawner._spawnedNpcs);
        Assert.Equal(1, Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("Npc Spawner") && l.Text.Contains("no pedestrian waypoints")));
    }

    [Fact]
    public void BodyWithoutAnAnimationController_WarnsOnceNamingThePedestrian_AndItStillWalks()
    {
        var (_, _, net) = PedestrianWorld.Build();
        var npc = PedestrianWorld.Place<PatrollingNpc>(PedestrianTemplates.Civilian, new Vector3(12f, 0f, 0f), net);
        // Renamed before the first frame after placing, so that the warning can be matched by a
        // name used nowhere else here.
        npc.SceneObject.Name = "Walker Without Legs";
        // The list is copied first because destroying components while walking through them could
        // disturb the search.
        foreach (var a in npc.SceneObject.GetComponentsInChildren<AnimationController>(true).ToList()) SceneObject.Destroy(a);
        var start = npc.Transform.Position;
        Runtime.Advance(4f);
        Assert.Equal(1, Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("Walker Without Legs") && l.Text.Contains("animation controller")));
        Assert.Equal(0, Runtime.ExceptionCount);
        Assert.True(Vector3.Distance(start, npc.Transform.Position) > 1f, "walked on");
    }

    [Fact]
    public void CarDrivingIntoAPedestrian_ThrowsIt_ItGetsUpAndWalksOnLater()
    {
        var (_, _, net) = PedestrianWorld.Build();
        var npc = PedestrianWorld.Place<PatrollingNpc>(PedestrianTemplates.Civilian, new Vector3(0f, 0f, 14f), net);
        var car = SceneObject.Clone(CitySandbox.Game.Content.Vehicles.VehicleTemplates.SportsCar, new Vector3(0f, 0.6f, 0f), Quaternion.Identity);
        Runtime.RunFrames(2);
        // At 16 m/s the 14 m to the pedestrian take less than 0.9 s, so the 1.5 s below are enough
        // for the hit.
        car.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 16f);
        var ragdoll = npc.SceneObject.GetComponentInChildren<RagdollSystem>(true)!;
        Runtime.Advance(1.5f);
        // At least one throw is asked for, not exactly one, as the moving car may touch the
        // pedestrian again.
        Assert.True(ragdoll.Throws >= 1, "the car threw the pedestrian");
        Assert.True(Logged("Need to enable ragdoll"));
        Assert.False(npc.behaviourTreeOwner!.Enabled);
        // Recovery comes in two stages. By 5.5 s the ragdoll is off and the body kinematic again,
        // and by 12.5 s the behaviour tree is back on.
        Runtime.Advance(4f);
        Assert.False(ragdoll.ragdollEnabled);
        Assert.True(npc.GetComponent<Rigidbody>()!.IsKinematic);
        Runtime.Advance(7f);
        Assert.True(npc.behaviourTreeOwner.Enabled);
    }

    [Fact]
    public void WomanShowsHerHeart_OnlyWhileThePlayerIsClose()
    {
        var (_, player, net) = PedestrianWorld.Build(new Vector3(3f, 0.05f, 0f));
        var woman = PedestrianWorld.Place<FemaleNpc>(PedestrianTemplates.Woman, Vector3.Zero, net);
        // She stays where she was placed, so the distance is the player's alone: 3 m shows the
        // heart and 8 m hides it.
        woman.behaviourTreeOwner!.Enabled = false;
        var changes = new List<bool>();
        // Connected before time runs, so the first change is caught. The list compared at the end
        // also shows that the signal comes on a change and is not repeated while the state stays
        // the same.
        FemaleNpc.HeartChanged.Connect((_, on) => changes.Add(on));
        Runtime.Advance(1.1f);
        Assert.True(woman.HeartShown);
        Assert.True(woman.canvas!.ActiveSelf);
        player.Transform.Position = new Vector3(8f, 0.05f, 0f);
        Runtime.Advance(1.1f);
        Assert.False(woman.HeartShown);
        Assert.Equal([true, false], changes);
    }

    [Fact]
    public void WomanAskedWhileHerHeartShows_FollowsThePlayerOnFoot_UntilAskedAgain()
    {
        var (_, player, net) = PedestrianWorld.Build(new Vector3(20f, 0.05f, 0f));
        // The key is handled by this component on its own object; without it the presses below
        // would reach no one.
        new SceneObject("Keys").AddComponent<FollowRequest>();
        var woman = PedestrianWorld.Place<FemaleNpc>(PedestrianTemplates.Woman, Vector3.Zero, net);
        Runtime.Advance(1.2f);
        // Far away there is no heart, and the key asks no one.
        Assert.False(woman.HeartShown);
        PressKey(Key.H);
        Assert.False(woman.hasVeltoTarget);

        // Placed relative to her current position, because she has been free to walk about since
        // she was created.
        player.Transform.Position = woman.Transform.Position + new Vector3(3f, 0.05f, 0f);
        Runtime.Advance(1.2f);
        Assert.True(woman.HeartShown);
        PressKey(Key.H);
        Assert.True(woman.hasVeltoTarget);
        Assert.Equal(1, LoggedCount(woman.Name + FollowRequest.FollowLine));

        // The player walks off; she keeps up on her own legs.
        var start = woman.Transform.Position;
        // At 0.4 of the full stick the player gets more than 6 m away, yet slowly enough for her
        // to end within 3 m. Setting null afterwards takes the scripted value away.
        Runtime.Input.Scripted.SetAxis(InputAxis.MoveVertical, 0.4f);
        Runtime.Advance(6f);
        Runtime.Input.Scripted.SetAxis(InputAxis.MoveVertical, null);
        // Time for her to close the gap once the player has stopped.
        Runtime.Advance(2f);
        Assert.True(Vector3.Distance(player.Transform.Position, start) > 6f, "the player walked away");
        float d = Vector3.Distance(woman.Transform.Position, player.Transform.Position);
        Assert.True(d < 3f, $"she kept up: d={d} within={woman.withinVeltoRange}");
        Assert.True(woman.withinVeltoRange);

        // Asked again: she stays behind while the player walks on.
        Runtime.Advance(1.1f);
        PressKey(Key.H);
        Assert.False(woman.hasVeltoTarget);
        // Kept only as her place when dismissed; the check that she stayed behind uses the
        // distance between the two at the end.
        var left = woman.Transform.Position;
        Runtime.Input.Scripted.SetAxis(InputAxis.MoveVertical, 0.4f);
        Runtime.Advance(5f);
        Runtime.Input.Scripted.SetAxis(InputAxis.MoveVertical, null);
        Assert.True(Vector3.Distance(woman.Transform.Position, player.Transform.Position) > 5f);
    }

    /// <summary>
    /// One frame down and one frame up, so that the next call counts as a new press. The second
    /// request depends on this.
    /// </summary>
    private void PressKey(Key k)
    {
        Runtime.Input.Scripted.SetKey(k, true);
        Runtime.RunFrames(1);
        Runtime.Input.Scripted.SetKey(k, false);
        Runtime.RunFrames(1);
    }

    [Fact]
    public void Officer_ShootsTheTarget_TheRecordNamesTheVictim_SoItsKillsCount()
    {
        // The player starts 40 m behind, leaving the victim as the near target.
        var (_, player, net) = PedestrianWorld.Build(new Vector3(0f, 0.05f, -40f));
        var officer = PedestrianWorld.Place<PoliceNpc>(PedestrianTemplates.Officer, Vector3.Zero, net);
        var victim = PedestrianWorld.Place<PatrollingNpc>(PedestrianTemplates.Civilian, new Vector3(0f, 0f, 8f), net);
        // Both trees are off: the officer shoots only when the loop tells it to, and the victim
        // does not run.
        officer.behaviourTreeOwner!.Enabled = false;
        victim.behaviourTreeOwner!.Enabled = false;
        // Makes civilians count as enemies for this officer, so its shots may hit the victim.
        officer.enemyMask = PedestrianTemplates.CivilianEnemies;
        Runtime.RunFrames(2);
        officer.ChaseTarget(victim.SceneObject);
        // Holds the damageable named in the latest damage record. It must be the victim itself,
        // since whoever counts kills reads the record.
        Damageable? named = null;
        victim.damageable!.onDamaged.Connect(i => named = i.damageable);
        // Up to 40 attempts, stopping at death. No frames pass between them, so the shots do not
        // wait for time to go by.
        for (int i = 0; i < 40 && !victim.IsDead; i++) officer.AttackWithGun();
        Assert.Same(victim.damageable, named);
        Assert.True(victim.IsDead);
        // a target out of range
        officer.ChaseTarget(player.SceneObject);
        player.Transform.Position = new Vector3(0f, 0.05f, 120f);
        victim.SceneObject.SetActive(false);
        Runtime.RunFrames(1);
        // The target is set again because the frame before may have dropped one so far away.
        // Without a target the call would not test the range.
        officer.ChaseTarget(player.SceneObject);
        officer.AttackWithGun();
        Assert.True(Logged("Noone to hit"));
    }

    [Fact]
    public void MoveToPosition_Unreachable_FailsWithOneWarning_RotateEndsWhenFacing()
    {
        var (_, _, net) = PedestrianWorld.Build();
        var npc = PedestrianWorld.Place<PatrollingNpc>(PedestrianTemplates.Civilian, Vector3.Zero, net);
        npc.behaviourTreeOwner!.Enabled = false;
        Runtime.RunFrames(1);
        var runner = npc.behaviourTreeOwner;
        runner.Tree = new BehaviourTreeBuilder("t").Do(new MoveToPosition(npc.navMeshAgent) { targetPosition = () => new Vector3(500f, 0f, 0f) }).Build();
        // Ticks the tree by hand, since its owner is disabled. The point 500 m off cannot be
        // reached, so each tick fails, but the warning must appear just once.
        Assert.Equal(NodeStatus.Failure, runner.TickNow(1f / 60));
        Assert.Equal(NodeStatus.Failure, runner.TickNow(1f / 60));
        Assert.Equal(1, Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains(npc.Name)));
        // The same step without a target position fails as well, with a warning of its own.
        runner.Tree = new BehaviourTreeBuilder("t").Do(new MoveToPosition(npc.navMeshAgent)).Build();
        Assert.Equal(NodeStatus.Failure, runner.TickNow(1f / 60));
        Assert.Contains(Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("no target position"));

        // The mark is 5 m away and 3 degrees off straight ahead, at about (0.26, 0, 4.99). That is
        // inside the 5 degrees accepted as facing, so the first tick succeeds.
        var mark = new SceneObject("Mark", new Vector3(MathF.Sin(3f * MathF.PI / 180f) * 5f, 0f, MathF.Cos(3f * MathF.PI / 180f) * 5f), Quaternion.Identity);
        var rotate = new RotateTowardsOnUpAxis(npc.Transform) { target = () => mark, waitActionFinish = true, speed = 4f };
        runner.Tree = new BehaviourTreeBuilder("t").Do(rotate).Build();
        Assert.Equal(NodeStatus.Success, runner.TickNow(1f / 60));
        // Now the mark is directly behind, which asks for nearly a half turn.
        mark.Transform.Position = new Vector3(0f, 0f, -5f);
        // Counts the ticks that are still running, so the final successful one is left out.
        // Between 30 and 60 means half a second to a second of turning, and the limit of 200 ends
        // the loop if the turn never finishes.
        int ticks = 0;
        while (runner.TickNow(1f / 60) == NodeStatus.Running && ticks < 200) ticks++;
        Assert.InRange(ticks, 30, 60);
        Assert.True(RotateTowardsOnUpAxis.Angle(npc.Transform.Forward, -Vector3.UnitZ) <= 5f);
    }
}
