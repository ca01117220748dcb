namespace CitySandbox.Game.Vehicles;

/// <summary>
/// What an aircraft shows its pilot beyond the speed: the airplane's controller implements it on the
/// vehicle's object, and the HUD's speedometer adds the readings while the player flies.
/// </summary>
public interface IFlightInstruments
{
    /// <summary>Height above the ground (or the sea), metres.</summary>
    float Altitude { get; }
    /// <summary>Engine throttle from 0 (idle) to 1 (full).</summary>
    float Throttle { get; }
}
