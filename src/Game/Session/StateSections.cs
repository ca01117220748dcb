/*
 * Registers the game's report sections and supplies the "player" one itself. Register is the
 * single entry point: it adds Player directly and lets the vehicle, traffic, flight and phone
 * reports add their own providers. StateReport later calls them in that order while building a
 * report.
 */
using System.Text.Json.Nodes;
using CitySandbox.Game.Damage;
using CitySandbox.Game.Player;

namespace CitySandbox.Game.Session;

/// <summary>The state report's sections for the subsystems the game has.</summary>
public static class StateSections
{
    /// <summary>
    /// Calling this twice does no harm, since AddSection replaces a section with the same key.
    /// StateReport's reset empties the list, so a fresh runtime needs this call again.
    /// </summary>
    public static void Register()
    {
        StateReport.AddSection("player", Player);
        VehicleStateReport.Register();
        TrafficStateReport.Register();
        FlightStateReport.Register();
        PhoneStateReport.Register();
    }

    private static JsonNode? Player()
    {
        var pc = SceneObject.FindFirstOfType<ThirdPersonController>();
        if (pc == null) return null;
        var t = pc.Transform;
        var velocity = pc.rb != null ? pc.rb.Velocity : System.Numerics.Vector3.Zero;
        // The Damageable may sit on a child object. When one is found its value is reported as
        // health, otherwise the controller's own Health is used.
        var damageable = pc.SceneObject.GetComponentInChildren<Damageable>();
        var weapon = pc.WeaponInUse;
        // With no weapon in use, magazine and reserve are both 0, the same as for a weapon that
        // has run dry.
        return new JsonObject
        {
            ["position"] = StateReport.Vector(t.Position),
            ["yaw"] = StateReport.Round(t.EulerAngles.Y),
            ["velocity"] = StateReport.Vector(velocity),
            ["health"] = StateReport.Round(damageable != null ? damageable.health.GetVal() : pc.Health),
            ["IsDead"] = pc.IsDead,
            ["IsGrounded"] = pc.IsGrounded,
            ["IsRunning"] = pc.IsRunning,
            ["IsCrouched"] = pc.IsCrouched,
            ["IsJumping"] = pc.IsJumping,
            ["IsRolling"] = pc.IsRolling,
            ["IsArmed"] = pc.IsArmed,
            ["IsAiming"] = pc.IsAiming,
            ["IsDriving"] = pc.IsDriving,
            // Pressing the pick-up button this frame would take the gun the player looks at (the HUD's hint).
            ["ToPickupWeapon"] = pc.ToPickupWeapon,
            ["WeaponID"] = pc.WeaponID,
            ["magazine"] = weapon != null ? weapon.BulletsAmounts : 0,
            ["reserve"] = weapon != null ? weapon.TotalBullets : 0,
        };
    }
}
