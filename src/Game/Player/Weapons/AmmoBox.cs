
namespace CitySandbox.Game.Player.Weapons;

/// <summary>
/// A box of bullets in a trigger volume. A box made for one weapon slot is used up by that weapon; a box
/// for any weapon (-1) tops up whatever is in the hands each time the player walks in, and stays.
/// </summary>
public sealed class AmmoBox : GameComponent
{
    public int AmmoCount = 32;
    public int WeaponSwitchID = WeaponRules.AnySlot;

    public override void OnVolumeEnter(Collider other)
    {
        if (!IsAlive(other) || !other.SceneObject.CompareTag(ThirdPersonController.PlayerTag)) return;
        var player = other.SceneObject.GetComponent<ThirdPersonController>();
        if (player == null || !player.IsArmed || !IsAlive(player.WeaponInUse)) return;
        var weapon = player.WeaponInUse;
        weapon.TotalBullets += WeaponRules.AmmoFromBox(WeaponSwitchID, weapon.WeaponSwitchID, AmmoCount, out bool consumed);
        if (consumed) SceneObject.Destroy(SceneObject);
    }
}
