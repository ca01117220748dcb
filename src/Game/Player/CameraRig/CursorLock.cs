using CitySandbox.Platform;

namespace CitySandbox.Game.Player.CameraRig;

/// <summary>
/// Whether the game wants the mouse cursor locked and hidden (the desktop camera steers with the mouse).
/// The window host applies it; headless runs only record it.
/// </summary>
public static class CursorLock
{
    public static bool Requested { get; private set; }

    /// <summary>Raised when the request changes, with the new value.</summary>
    public static event Action<bool>? Changed;

    public static void Request(bool locked)
    {
        if (Requested == locked) return;
        Requested = locked;
        Changed?.Invoke(locked);
    }

    [RuntimeReset]
    internal static void Reset()
    {
        Requested = false;
        Changed = null;
    }
}
