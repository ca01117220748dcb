using System.Diagnostics.CodeAnalysis;

namespace CitySandbox.Game.Vehicles;

/// <summary>
/// The driver as a vehicle sees it; the player controller implements it. Vehicles reach their driver only
/// through this, so the character may use the vehicles' types and rules while no vehicle knows the character.
/// </summary>
public interface IVehicleDriver
{
    /// <summary>The driver's body.</summary>
    Transform Transform { get; }

    /// <summary>The vehicle the driver sits in; null on foot (or when that vehicle is gone).</summary>
    Vehicle? DrivenVehicle { get; }

    /// <summary>A crash too hard to survive.</summary>
    void KillInCrash();

    /// <summary>While driven, the vehicle hands its camera set-up to whatever films the driver.</summary>
    void UseVehicleCamera(CameraData camera, VehicleType type);

    /// <summary>A driver whose component has been destroyed counts as none.</summary>
    static bool IsLive([NotNullWhen(true)] IVehicleDriver? driver) => driver is EngineObject e && EngineObject.IsAlive(e);

    /// <summary>The scene's driver, or null when there is none.</summary>
    static IVehicleDriver? Find() => VehicleDrivers.Current;
}

/// <summary>
/// Where the driver makes itself known when it is created. Every vehicle asks for its driver often (an
/// empty seat, a crash, the camera): a search of the scene each time would cost every car the whole scene.
/// </summary>
public static class VehicleDrivers
{
    private static IVehicleDriver? s_current;

    public static IVehicleDriver? Current => IVehicleDriver.IsLive(s_current) ? s_current : null;

    public static void Register(IVehicleDriver driver) => s_current = driver;

    public static void Unregister(IVehicleDriver driver)
    {
        if (ReferenceEquals(s_current, driver)) s_current = null;
    }

    [RuntimeReset]
    internal static void Reset() => s_current = null;
}
