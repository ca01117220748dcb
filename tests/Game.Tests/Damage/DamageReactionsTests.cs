/*
 * Tests the component that fires events as a Damageable's share of health falls past set
 * thresholds. Make puts both on one object with 100 health, and each event adds its own threshold
 * to _fired, so that list shows which events ran and in what order. Make also runs a frame before
 * any hit, because a target that has not begun ignores damage.
 */
using CitySandbox.Game.Damage;

namespace CitySandbox.Game.Tests.Damage;

public sealed class DamageReactionsTests : EngineTest
{
    private readonly List<float> _fired = new();

    private (Damageable health, DamageableExtension reactions) Make(params float[] thresholds)
    {
        var o = new SceneObject("Car");
        var d = o.AddComponent<Damageable>();
        d.health = new Stats(100f);
        var ext = o.AddComponent<DamageableExtension>();
        ext.damageable = d;
        foreach (var t in thresholds) ext.damageEvent.Add(new DamageInfoEvent(t, () => _fired.Add(t)));
        Runtime.RunFrames(1);
        return (d, ext);
    }

    [Fact]
    public void Thresholds_FireOnceEach_AsHitsCrossThem()
    {
        // Health goes to 70, then 40, then 0, as 40 - 50 is held at zero. The shares 0.7, 0.4 and
        // 0 each pass one more threshold, and a fired entry leaves the list, so it ends up empty.
        var (d, ext) = Make(0.75f, 0.5f, 0.25f);
        d.ApplyDamage(new DamageInfo(30f));
        Assert.Equal([0.75f], _fired);
        d.ApplyDamage(new DamageInfo(30f));
        Assert.Equal([0.75f, 0.5f], _fired);
        d.ApplyDamage(new DamageInfo(50f));
        Assert.Equal([0.75f, 0.5f, 0.25f], _fired);
        Assert.Empty(ext.damageEvent);
        Assert.True(Logged("current health is : 0"));
    }

    [Fact]
    public void OneHitCrossingSeveral_FiresThemLastListedFirst()
    {
        // Thresholds crossed by the same hit fire from the end of the list to its start, the
        // reverse of the order seen with separate hits.
        var (d, _) = Make(0.5f, 0.25f, 0f);
        d.ApplyDamage(new DamageInfo(100f));
        Assert.Equal([0f, 0.25f, 0.5f], _fired);
    }

    [Fact]
    public void ThresholdOfOne_FiresOnTheFirstDamagingHit()
    {
        var (d, _) = Make(1f);
        // Full health is already a share of 1, so this shows that a hit without damage does not
        // fire a threshold even where the share matches.
        d.ApplyDamage(new DamageInfo(0f));
        Assert.Empty(_fired);
        d.ApplyDamage(new DamageInfo(1f));
        Assert.Equal([1f], _fired);
    }

    [Fact]
    public void InvincibleOrDeadTarget_FiresNothing_AndReviveDoesNotRearm()
    {
        var (d, _) = Make(0.5f, 0f);
        d.isDamageable = false;
        d.ApplyDamage(new DamageInfo(80f));
        Assert.Empty(_fired);
        d.isDamageable = true;
        d.ApplyDamage(new DamageInfo(100f));
        Assert.Equal([0f, 0.5f], _fired);
        // This hit lands on a dead target and is ignored. After the reset the target can die
        // again, but both entries are used up and the count stays at 2.
        d.ApplyDamage(new DamageInfo(10f));
        d.ResetHealth();
        d.ApplyDamage(new DamageInfo(100f));
        Assert.Equal(2, _fired.Count);
    }

    [Fact]
    public void Removed_StopsListening()
    {
        var (d, ext) = Make(0.5f);
        SceneObject.Destroy(ext);
        // The frame lets the removal take effect before the hit.
        Runtime.RunFrames(1);
        d.ApplyDamage(new DamageInfo(80f));
        Assert.Empty(_fired);
    }
}
