using System.Numerics;

namespace CitySandbox.Game.Player.Weapons;

/// <summary>Rules of pick-ups, ammunition boxes and the fire buttons.</summary>
public static class WeaponRules
{
    public const int PickupLayer = Layers.Weapon;
    public const int AnySlot = -1;
    public const float ReadyWeightIK = 0.7f;
    public const float SwitchWeightIK = 0.4f;
    public const float SwitchTilt = 30f;
    public const float SemiAutoTapInterval = 0.12f;
    public const float WheelThreshold = 0.05f;
    public const int ShotgunPellets = 6;
    public const float ShotgunSpreadPerPellet = 5f;
    public const float ShotRange = 500f;
    public const float BulletLifetime = 10f;
    public const float MuzzleFlashLifetime = 2f;
    public const float CasingLifetime = 5f;
    public const float RecoilDelay = 0.06f;
    public const float RecoilShakePerForce = 20f;
    public const float SliderReturnSpeed = 0.35f;
    public const float HolderReturnRate = 20f;

    /// <summary>A world weapon can only go into a slot the character really has.</summary>
    public static bool IsValidSlot(int slot, int slotCount) => slot >= 0 && slot < slotCount;

    /// <summary>
    /// What an ammunition box gives the weapon in use. Returns the bullets to add; <paramref name="consumed"/>
    /// only when the box was made for that weapon (a box for any weapon stays where it is).
    /// </summary>
    public static int AmmoFromBox(int boxSlot, int weaponSlot, int amount, out bool consumed)
    {
        consumed = boxSlot == weaponSlot;
        return consumed || boxSlot == AnySlot ? amount : 0;
    }

    /// <summary>A fresh tap of a semi-automatic gun may fire before the full fire-rate interval.</summary>
    public static bool SemiAutoTapFires(bool shotDown, bool ready, int magazine, bool isShooted, float sinceShot) =>
        shotDown && ready && magazine > 0 && isShooted && sinceShot > SemiAutoTapInterval;

    /// <summary>A reload can start: a magazine not full, reserve left, not already reloading.</summary>
    public static bool CanStartReload(int magazine, int perMagazine, int reserve, bool reloading) =>
        magazine < perMagazine && reserve > 0 && !reloading;

    /// <summary>Trying to fire with an empty magazine and a reserve reloads by itself.</summary>
    public static bool AutoReload(bool shotHeld, int magazine, int reserve, bool reloading) =>
        shotHeld && magazine <= 0 && reserve > 0 && !reloading;

    /// <summary>A direction with every component pushed by a uniform draw in [-spread, +spread].</summary>
    public static Vector3 Scatter(Vector3 direction, float spread) => direction + new Vector3(
        GameRandom.Range(-spread, spread), GameRandom.Range(-spread, spread), GameRandom.Range(-spread, spread));

    /// <summary>A rotation with each of its four components pushed by a uniform draw in [-spread, +spread], normalised.</summary>
    public static Quaternion Scatter(Quaternion rotation, float spread)
    {
        var q = new Quaternion(
            rotation.X + GameRandom.Range(-spread, spread), rotation.Y + GameRandom.Range(-spread, spread),
            rotation.Z + GameRandom.Range(-spread, spread), rotation.W + GameRandom.Range(-spread, spread));
        return q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : rotation;
    }
}
