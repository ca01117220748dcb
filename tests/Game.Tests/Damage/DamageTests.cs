/*
 * Pins down what a hit does to health, which events it raises and in what order, and how damage
 * givers find their target. In the first class Make has the health callback and the events write
 * to _events, so comparing one list checks both order and absence. The second class calls the
 * givers' methods directly, without physics, on a character whose Damageable sits on a child
 * object. A frame is run before hits that should count, since a target that has not begun ignores
 * positive damage.
 */
using CitySandbox.Game.Damage;

namespace CitySandbox.Game.Tests.Damage;

public sealed class DamageableTests : EngineTest
{
    private readonly List<string> _events = new();

    private Damageable Make(float health = 100f, bool begin = true)
    {
        var d = new SceneObject("target").AddComponent<Damageable>();
        // The callback receives the value asked for, not the one finally stored, so a killing hit
        // can show a negative number.
        d.health = new Stats(health) { OnValueChanged = (prev, req) => _events.Add($"value {prev}->{req}") };
        d.damagedEvent.Connect(_ => _events.Add("damaged"));
        d.deadEvent.Connect(_ => _events.Add("dead"));
        d.onDamaged.Connect(_ => _events.Add("onDamaged"));
        d.damageTriggeredEvent.Connect(() => _events.Add("triggered"));
        if (begin) Runtime.RunFrames(1);
        return d;
    }

    [Fact]
    public void KillingHit_EmitsInTheFixedOrder_AndClampsAtZero()
    {
        var d = Make(30f);
        d.ApplyDamage(new DamageInfo(50f, new SceneObject("attacker")));
        // 30 - 50 = -20 is reported, and the health read back is 0. The dead event comes before
        // onDamaged, so onDamaged listeners run after the death handlers.
        Assert.Equal(["value 30->-20", "damaged", "dead", "onDamaged", "triggered"], _events);
        Assert.Equal(0f, d.health.GetVal());
        Assert.True(Logged("hit by attacker and damage is 50"));
    }

    [Fact]
    public void HitLeavingExactlyZero_Kills_AndDeadIgnoresPositiveButTriggersOnZero()
    {
        var d = Make(10f);
        d.ApplyDamage(new DamageInfo(10f));
        Assert.Contains("dead", _events);
        _events.Clear();
        // A dead target drops a positive hit without raising anything, yet the zero hit after it
        // still raises the trigger event.
        d.ApplyDamage(new DamageInfo(5f));
        Assert.Empty(_events);
        d.ApplyDamage(new DamageInfo(0f));
        Assert.Equal(["triggered"], _events);
    }

    /// <summary>
    /// A negative amount does not heal: like zero, it leaves health at 100 and raises the trigger
    /// event alone.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    public void ZeroOrNegativeHit_OnlyTriggers(float damage)
    {
        var d = Make();
        d.ApplyDamage(new DamageInfo(damage));
        Assert.Equal(["triggered"], _events);
        Assert.Equal(100f, d.health.GetVal());
    }

    [Fact]
    public void PositiveHitBeforeBegin_IsIgnored_AndZeroHealthDiesOnFirstHit()
    {
        var early = Make(begin: false);
        early.ApplyDamage(new DamageInfo(5f));
        Assert.Empty(_events);
        var fragile = Make(0f);
        // Starting with no health is not the same as being dead: the dead event waits for the
        // first hit.
        fragile.ApplyDamage(new DamageInfo(1f));
        Assert.Contains("dead", _events);
    }

    [Fact]
    public void Invincible_DropsHitsWithALogLine_AndANewPeriodReplacesThePending()
    {
        var d = Make();
        d.StartInvincibility(5f);
        d.ApplyDamage(new DamageInfo(10f));
        Assert.Empty(_events);
        Assert.True(Logged("cant damage because not damageable"));
        Runtime.Advance(2f);
        // The first period still has 3 s to run. If its end were kept, the target would be open to
        // damage again before the check at 6 s.
        d.StartInvincibility(5f);
        Runtime.Advance(4f);
        Assert.False(d.isDamageable);     // 6 s after the first call
        Runtime.Advance(1.1f);
        Assert.True(d.isDamageable);      // 5 s after the second
    }

    [Fact]
    public void InvincibleWithZero_HasNoEnd_UntilReset()
    {
        var d = Make();
        // Zero means a period without an end, not one that is over at once.
        d.StartInvincibility(0f);
        Runtime.Advance(30f);
        Assert.False(d.isDamageable);
        d.ResetInvincibility();
        Assert.True(d.isDamageable);
    }

    [Fact]
    public void ResetHealth_RevivesWithOnlyTheValueCallback_AndAddValIsUnbounded()
    {
        var d = Make(20f);
        d.ApplyDamage(new DamageInfo(25f));
        _events.Clear();
        d.ResetHealth();
        // The reset goes from the stored 0 to the starting 20 and raises no damage or death
        // events. The hit at the end gets through, which shows that the dead state was cleared.
        Assert.Equal(["value 0->20"], _events);
        d.health.AddVal(15f);
        Assert.Equal(35f, d.health.GetVal());
        d.ApplyDamage(new DamageInfo(1f));
        Assert.Contains("damaged", _events);
    }

    /// <summary>
    /// The starting value is taken over on the first read, so _initialized stays false on a Stats
    /// that has only been constructed.
    /// </summary>
    [Fact]
    public void FreshStats_ReadsItsStartingValueLazily()
    {
        var s = new Stats(42f);
        Assert.False(s._initialized);
        Assert.Equal(42f, s.GetVal());
        Assert.True(s._initialized);
    }
}

public sealed class DamageGiverTests : EngineTest
{
    /// <summary>
    /// The layer is set on the root and the Damageable on its child, so a giver has to check the
    /// object it touched and then search below it.
    /// </summary>
    private static (SceneObject root, Damageable target) Character(int layer)
    {
        var root = new SceneObject("npc") { Layer = layer };
        var body = new SceneObject("body");
        body.Transform.SetParent(root.Transform);
        var d = body.AddComponent<Damageable>();
        d.health = new Stats(100f);
        return (root, d);
    }

    [Fact]
    public void ApplyDamage_StoresTheTarget_AndEmitsEvenForInvincibleTargets()
    {
        var giver = new SceneObject("player").AddComponent<BasicDamageGiver>();
        giver.damageInfo = new DamageInfo(10f, giver.SceneObject);
        var (_, target) = Character(Layers.Npc);
        Runtime.RunFrames(1);
        target.StartInvincibility(0f);
        var done = new List<DamageInfo>();
        giver.damageDoneEvent.Connect(done.Add);
        giver.ApplyDamage(target);
        Assert.Same(target, giver.damageInfo.damageable);
        // The giver raises its event although the target lost no health, so damageDoneEvent does
        // not prove that a hit took effect.
        Assert.Single(done);
        Assert.Same(target, done[0].damageable);
        Assert.Equal(100f, target.health.GetVal());
    }

    [Fact]
    public void DisabledGiver_DoesNothing_AndKeepsItsLastTarget()
    {
        var giver = new SceneObject("g").AddComponent<BasicDamageGiver>();
        var (_, target) = Character(0);
        giver.EnableDamage(false);
        int emitted = 0;
        giver.damageDoneEvent.Connect(_ => emitted++);
        giver.ApplyDamage(target);
        // No hit came before, so the last target that is kept here is null.
        Assert.Null(giver.damageInfo.damageable);
        Assert.Equal(0, emitted);
    }

    /// <summary>
    /// The flag decides between volumes and contacts, while particle hits do damage with either
    /// setting.
    /// </summary>
    [Theory]
    [InlineData(true, "volume", true)]
    [InlineData(true, "contact", false)]
    [InlineData(false, "volume", false)]
    [InlineData(false, "contact", true)]
    [InlineData(true, "particle", true)]
    [InlineData(false, "particle", true)]
    public void CollisionGiver_DamagesByItsFlag_FindingTheDamageableOnADescendant(bool trigger, string kind, bool damages)
    {
        var giver = new SceneObject("car").AddComponent<CollisionDamageGiver>();
        giver.useTriggerDamage = trigger;
        giver.DamageableLayer = LayerMask.Of(Layers.Npc);
        giver.damageInfo = new DamageInfo(10f);
        var (root, target) = Character(Layers.Npc);
        var collider = root.AddComponent<BoxCollider>();
        Runtime.RunFrames(1);
        switch (kind)
        {
            case "volume": giver.OnVolumeEnter(collider); break;
            case "contact": giver.OnContact(new Contact { OtherObject = root, OtherCollider = collider }); break;
            default: giver.OnParticleHit(root); break;
        }
        Assert.Equal(damages ? 90f : 100f, target.health.GetVal());
        // Entering a volume is logged even when the flag rules out damage. The contact line
        // appears only when contacts do damage.
        if (kind == "volume") Assert.True(Logged("trigger enter"));
        if (kind == "contact") Assert.Equal(!trigger, Logged("using collision damage"));
        if (kind == "particle") Assert.True(Logged("Particle collision with  : npc"));
    }

    [Fact]
    public void CollisionGiver_EmptyMask_DamagesNothing()
    {
        // DamageableLayer is left at its default, which matches no layer, so even a target on the
        // Npc layer is passed over.
        var giver = new SceneObject("car").AddComponent<CollisionDamageGiver>();
        giver.damageInfo = new DamageInfo(10f);
        var (root, target) = Character(Layers.Npc);
        Runtime.RunFrames(1);
        giver.OnParticleHit(root);
        Assert.Equal(100f, target.health.GetVal());
        Assert.False(Logged("Using trigger damage"));
    }
}
