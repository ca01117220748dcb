using CitySandbox.Game.Vehicles.Boarding;

namespace CitySandbox.Game.Vehicles;

/// <summary>
/// What is left after an explosion: the body turns to a burnt shell that can no longer be driven. A driver
/// still inside is put out beside it first, so the character ends up on foot instead of inside the hull.
/// </summary>
public sealed class VehicleWreck : GameComponent
{
    public Vehicle? vehicle;
    public Color burntColour = new(0.09f, 0.085f, 0.08f);
    public bool IsWrecked;

    public void Wreck()
    {
        if (IsWrecked) return;
        IsWrecked = true;
        var v = IsAlive(vehicle) ? vehicle : GetComponent<Vehicle>();
        if (!IsAlive(v)) return;
        if (v._vehicleColorChanger != null)
            foreach (var changer in v._vehicleColorChanger)
                if (IsAlive(changer)) changer.UpdateColor(burntColour);
        var driver = IVehicleDriver.Find();
        if (driver != null && driver.DrivenVehicle == v)
        {
            driver.Transform.Position = VehicleBoarding.ExitPosition(v, driver.Transform.Position, driver.Transform.Right);
            driver.Transform.Rotation = VehicleBoarding.ExitRotation(driver.Transform.EulerAngles.Y);
        }
        v.SetVehicleOn(false);
        // A burnt-out engine is silent.
        if (v.GetComponent<AudioEmitter>() is { } engine) engine.Enabled = false;
        // Without entry volumes nobody gets in again; without the component nothing drives it.
        foreach (var c in v.SceneObject.GetComponentsInChildren<Collider>(true))
            if (c.IsTrigger && c.SceneObject.CompareTag(VehicleBoarding.VehicleAreaTag)) SceneObject.Destroy(c.SceneObject);
        SceneObject.Destroy(v);
    }
}
