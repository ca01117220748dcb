
namespace CitySandbox.Game.Player.Weapons;

/// <summary>Magazine, reserve, fire rate and spread of one gun.</summary>
public static class MagazineModel
{
    /// <summary>
    /// Refills the magazine from the reserve. The bullets left in the old magazine are thrown away with it
    /// (a full magazine is taken from the reserve whatever was left). Returns whether anything changed.
    /// </summary>
    public static bool Reload(ref int magazine, ref int reserve, int perMagazine)
    {
        if (magazine >= perMagazine) return false;
        if (reserve >= perMagazine)
        {
            magazine = perMagazine;
            reserve -= perMagazine;
        }
        else
        {
            magazine = reserve;
            reserve = 0;
        }
        return true;
    }

    /// <summary>
    /// The frame step of the fire-rate interval: once <paramref name="fireRate"/> has passed the gun is ready
    /// again; an empty magazine keeps it unready with the interval held at 0.
    /// </summary>
    public static void FireRateStep(ref bool canShoot, ref bool isShooted, ref float sinceShot, float fireRate, int magazine, float dt)
    {
        if (!canShoot)
        {
            sinceShot += dt;
            if (sinceShot >= fireRate)
            {
                sinceShot = 0f;
                canShoot = true;
                isShooted = false;
            }
        }
        if (magazine <= 0)
        {
            canShoot = false;
            sinceShot = 0f;
        }
    }

    /// <summary>Spread recovers toward 0 at the weapon's precision rate.</summary>
    public static float RecoverSpread(float spread, float precision, float dt) => MathUtil.Blend(spread, 0f, precision, dt);
}
