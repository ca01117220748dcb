namespace CitySandbox.Game.Vehicles;

/// <summary>
/// A vehicle's self-driving brain (traffic, police). <see cref="DisableAI"/> ends it for good without putting
/// a driver out and hands the vehicle to its own driving component: a garage does this when it brings a
/// parked car back.
/// </summary>
public interface IVehicleAI
{
    void DisableAI();
}
