/*
 * Checks the weapon rules as plain logic, without spawning a player. Slot switching runs through
 * WeaponSlotCycle against FakeSlots, a recording host: Walk feeds it directions, the cycle calls
 * back into the host, and the tests read what it left there. Magazine and fire-rate rules take
 * their state by reference from locals, and the ammo box and slot range rules are plain calls with
 * tabled results.
 */
using CitySandbox.Game.Player.Weapons;

namespace CitySandbox.Game.Tests.Player;

public sealed class WeaponModelTests : EngineTest
{
    /// <summary>Slots as plain flags, counting the switch effects.</summary>
    private sealed class FakeSlots(params bool[] unlocked) : IWeaponSlotHost
    {
        public readonly bool[] Unlocked = unlocked;
        public readonly bool[] Visible = new bool[unlocked.Length];
        /// <summary>
        /// Kept apart from WeaponID, so a switch that updates one and forgets the other is caught.
        /// </summary>
        public int InUse = -1;
        public bool Reloading, Armed;
        public int Begins;
        public int SlotCount => Unlocked.Length;
        public int WeaponID { get; set; } = -1;
        /// <summary>
        /// No range check on purpose of the tests: a walk that asks about a slot outside the array
        /// throws and fails.
        /// </summary>
        public bool IsSlotUnlocked(int slot) => Unlocked[slot];
        public void ShowSlot(int slot, bool visible) => Visible[slot] = visible;
        public void SetWeaponInUse(int slot) => InUse = slot;
        /// <summary>
        /// Counts refused attempts as well; returning false while reloading is how the host stops a
        /// switch.
        /// </summary>
        public bool BeginSwitch() { Begins++; return !Reloading; }
        public void AfterSlotsWalked() { }
        public void Disarm() => Armed = false;
        public void EndSwitch(bool armed) => Armed = armed;
    }

    private static FakeSlots Walk(FakeSlots s, params SwitchDirection[] moves)
    {
        // Moves run one after another on the same host, which is returned so a test can check it
        // and then walk on.
        foreach (var m in moves) WeaponSlotCycle.Switch(s, m);
        return s;
    }

    private const SwitchDirection F = SwitchDirection.Forward;
    private const SwitchDirection B = SwitchDirection.Backward;

    [Fact]
    public void Switch_ForwardPastLast_UnarmsThenArmsSlotZero()
    {
        var s = Walk(new FakeSlots(true, true), F, F);
        Assert.Equal(1, s.WeaponID);
        Assert.Equal(1, s.InUse);
        Assert.Equal([false, true], s.Visible);
        Walk(s, F);
        Assert.Equal(-1, s.WeaponID);
        Assert.Equal(-1, s.InUse);
        Assert.False(s.Armed);
        Walk(s, F);
        Assert.Equal(0, s.WeaponID);
        Assert.Equal(0, s.InUse);
        Assert.True(s.Armed);
    }

    /// <summary>
    /// With slot 1 locked, two steps forward go from -1 to 0 to 2, and one step back returns to 0.
    /// </summary>
    [Fact]
    public void Switch_LockedSlotInBetween_IsSkippedBothWays()
    {
        var s = Walk(new FakeSlots(true, false, true), F, F);
        Assert.Equal(2, s.WeaponID);
        Assert.Equal(2, s.InUse);
        Assert.Equal([false, false, true], s.Visible);
        Walk(s, B);
        Assert.Equal(0, s.WeaponID);
        Assert.Equal(0, s.InUse);
        Assert.Equal([true, false, false], s.Visible);
    }

    [Fact]
    public void Switch_BackwardFromUnarmed_StaysUnarmed()
    {
        var s = Walk(new FakeSlots(true, true, true), B);
        Assert.Equal(-1, s.WeaponID);
        Assert.Equal(-1, s.InUse);
    }

    [Fact]
    public void Switch_AllLocked_EndsUnarmedWithoutLooping()
    {
        var s = Walk(new FakeSlots(false, false, false), F);
        Assert.Equal(-1, s.WeaponID);
        Assert.Equal(-1, s.InUse);
        // Four begins for three locked slots: the walk ends after a single pass instead of
        // circling in search of an open one.
        Assert.Equal(4, s.Begins);
        // With no slots at all there is nothing to check afterwards; the walk only has to return
        // without throwing.
        Walk(new FakeSlots(), F, B);
    }

    [Fact]
    public void Switch_DuringReload_ChangesNothing()
    {
        var s = Walk(new FakeSlots(true, true), F);
        s.Reloading = true;
        Walk(s, F);
        Assert.Equal(0, s.WeaponID);
        Assert.Equal(0, s.InUse);
    }

    /// <summary>
    /// Rounds left in the magazine are lost. Row one drops 7 and takes 10 of 25, leaving 15. Row
    /// two has only 4 in reserve, so the magazine ends up smaller than before. A full magazine, in
    /// the last row, is left alone and costs nothing.
    /// </summary>
    [Theory]
    [InlineData(7, 10, 25, 10, 15)]
    [InlineData(7, 10, 4, 4, 0)]
    [InlineData(0, 10, 10, 10, 0)]
    [InlineData(10, 10, 25, 10, 25)]
    public void Reload_DiscardsWhatWasLeft(int mag, int per, int reserve, int expectedMag, int expectedReserve)
    {
        MagazineModel.Reload(ref mag, ref reserve, per);
        Assert.Equal(expectedMag, mag);
        Assert.Equal(expectedReserve, reserve);
    }

    [Fact]
    public void FireRateStep_ReadyAfterInterval_NeverWhileEmpty()
    {
        // The state just after a shot. Steps of 0.1 s reach 0.2 after two calls, short of the 0.25
        // interval; the third makes 0.3, which readies the gun and clears both the shot flag and
        // the timer.
        bool can = false, shot = true;
        float since = 0f;
        for (int i = 0; i < 2; i++) MagazineModel.FireRateStep(ref can, ref shot, ref since, 0.25f, 5, 0.1f);
        Assert.False(can);
        MagazineModel.FireRateStep(ref can, ref shot, ref since, 0.25f, 5, 0.1f);
        Assert.True(can);
        Assert.False(shot);
        Assert.Equal(0f, since);

        // Two seconds of steps far exceed the 0.3 s interval, yet with no bullets the gun loses
        // its readiness and the timer stays at zero.
        for (int i = 0; i < 100; i++) MagazineModel.FireRateStep(ref can, ref shot, ref since, 0.3f, 0, 0.02f);
        Assert.False(can);
        Assert.Equal(0f, since);
    }

    /// <summary>
    /// A matching box gives its bullets and is used up, a box marked -1 gives them and stays, and a
    /// box for another weapon gives nothing.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 32, true, 32)]
    [InlineData(-1, 2, 32, false, 32)]
    [InlineData(1, 2, 32, false, 0)]
    public void AmmoFromBox_OnlyMatchingBoxIsUsedUp(int box, int weapon, int amount, bool consumed, int given)
    {
        Assert.Equal(given, WeaponRules.AmmoFromBox(box, weapon, amount, out bool used));
        Assert.Equal(consumed, used);
    }

    [Theory]
    [InlineData(0, 4, true)]
    [InlineData(3, 4, true)]
    [InlineData(4, 4, false)]
    [InlineData(-1, 4, false)]
    [InlineData(0, 0, false)]
    public void IsValidSlot_Range(int slot, int count, bool expected) => Assert.Equal(expected, WeaponRules.IsValidSlot(slot, count));
}
