namespace CitySandbox.Game.Player.Weapons;

/// <summary>What the slot walk needs of its owner (the character): slots, the selection and the per-switch effects.</summary>
public interface IWeaponSlotHost
{
    int SlotCount { get; }
    int WeaponID { get; set; }
    bool IsSlotUnlocked(int slot);
    void ShowSlot(int slot, bool visible);
    /// <summary>Puts slot <paramref name="slot"/> in the hands, or none for -1.</summary>
    void SetWeaponInUse(int slot);
    /// <summary>Start of every switch (clears aiming, dips the weapon); false stops it (a reload is running).</summary>
    bool BeginSwitch();
    /// <summary>Every switch that ran: the armed reset of the attack state.</summary>
    void AfterSlotsWalked();
    /// <summary>Walking off either end leaves the character unarmed.</summary>
    void Disarm();
    /// <summary>End of every switch: hand IK follows whether anything is selected.</summary>
    void EndSwitch(bool armed);
}

/// <summary>
/// Walks the carried weapon slots forward or backward, skipping locked ones. Going forward past the last
/// slot or backward from unarmed leaves the character unarmed; there is no wrap from unarmed to the last slot.
/// </summary>
public static class WeaponSlotCycle
{
    public const int Unarmed = -1;

    public static void Switch(IWeaponSlotHost host, SwitchDirection direction)
    {
        if (!host.BeginSwitch()) return;
        int count = host.SlotCount;
        if (direction == SwitchDirection.Forward)
        {
            host.WeaponID += 1;
            for (int i = 0; i < count; i++) Visit(host, i, direction);
        }
        else
        {
            host.WeaponID -= 1;
            for (int i = count - 1; i >= 0; i--) Visit(host, i, direction);
        }
        host.AfterSlotsWalked();
        if (host.WeaponID == -2) host.WeaponID = count;
        if (host.WeaponID == count)
        {
            host.WeaponID = Unarmed;
            host.SetWeaponInUse(Unarmed);
            host.Disarm();
        }
        bool armed = host.WeaponID != Unarmed;
        if (!armed) host.SetWeaponInUse(Unarmed);
        host.EndSwitch(armed);
    }

    // A locked slot hands on to the next switch in the same direction; the outer walk then meets the
    // slot that inner switch chose and selects it again.
    private static void Visit(IWeaponSlotHost host, int slot, SwitchDirection direction)
    {
        if (slot != host.WeaponID)
        {
            host.ShowSlot(slot, false);
            return;
        }
        if (host.IsSlotUnlocked(slot))
        {
            host.ShowSlot(slot, true);
            host.SetWeaponInUse(slot);
            return;
        }
        if (direction == SwitchDirection.Forward)
        {
            Switch(host, direction);
            host.SetWeaponInUse(Unarmed);
        }
        else
        {
            host.SetWeaponInUse(Unarmed);
            Switch(host, direction);
        }
    }
}
