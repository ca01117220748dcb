/*
 * Reports the vehicle found through the player's IVehicleDriver, looked up anew for each report.
 * Build returns null when there is no live vehicle; otherwise it reads motion from the vehicle's
 * body and health from its Damageable, with 0 standing in for either when missing.
 */
using System.Text.Json.Nodes;
using CitySandbox.Game.Damage;
using CitySandbox.Game.Vehicles;

namespace CitySandbox.Game.Session;

/// <summary>The "vehicle" section of the state report: the vehicle the player drives, or null on foot.</summary>
public static class VehicleStateReport
{
    public const string Section = "vehicle";

    public static void Register() => StateReport.AddSection(Section, Build);

    public static JsonNode? Build()
    {
        var v = IVehicleDriver.Find()?.DrivenVehicle;
        if (!EngineObject.IsAlive(v)) return null;
        var health = v.GetComponent<Damageable>();
        // Speed comes from the body directly, while forwardSpeed turns the world velocity into the
        // vehicle's own axes and takes Z, so it carries a sign and leaves out sideways sliding.
        var o = new JsonObject
        {
            ["type"] = v.TypeOfVehicle.ToString(),
            ["position"] = StateReport.Vector(v.Transform.Position),
            ["speed"] = StateReport.Round(EngineObject.IsAlive(v.rb) ? v.rb.Speed : 0f),
            ["health"] = StateReport.Round(EngineObject.IsAlive(health) ? health.health.GetVal() : 0f),
            ["forwardSpeed"] = StateReport.Round(EngineObject.IsAlive(v.rb) ? v.Transform.InverseTransformDirection(v.rb.Velocity).Z : 0f),
            ["slip"] = StateReport.Round(v.SlipAngle),
            ["roll"] = StateReport.Round(Vehicles.Models.OverturnDetector.SignedRoll(v.Transform.Rotation)),
        };
        return o;
    }
}
