namespace CitySandbox.Platform.Input;

/// <summary>
/// Who owns the mouse: the camera (grabbed, hidden, look input) or the interface (free, visible). A
/// full-screen interface (an ad, the pause menu, the game-over panel) always gets it; otherwise a click
/// into the game view that no control takes grabs it, and Escape or losing the window's focus frees it.
/// Plain and headless: the desktop backend feeds it each frame and applies the answer to the cursor.
/// </summary>
public sealed class PointerCapture
{
    /// <summary>What the pointer and the window did this frame.</summary>
    /// <param name="WindowFocused">the window has the keyboard focus.</param>
    /// <param name="EscapePressed">Escape went down this frame.</param>
    /// <param name="EscapeHeld">Escape is held.</param>
    /// <param name="ClickPressed">the left button went down this frame.</param>
    /// <param name="PointerOverControl">the pointer is over a UI control that takes the click.</param>
    /// <param name="FullScreenUi">a full-screen interface is up.</param>
    /// <param name="HasPlayer">the scene has someone to look around with.</param>
    public readonly record struct Frame(bool WindowFocused, bool EscapePressed, bool EscapeHeld, bool ClickPressed,
        bool PointerOverControl, bool FullScreenUi, bool HasPlayer);

    public enum Change { None, Grabbed, Freed }

    public bool Grabbed { get; private set; }

    /// <summary>Decides this frame's owner; a grab on a click means that click must not also fire.</summary>
    public Change Update(in Frame f)
    {
        if (Grabbed)
        {
            bool free = f.EscapePressed || !f.WindowFocused || f.FullScreenUi || !f.HasPlayer;
            if (!free) return Change.None;
            Grabbed = false;
            return Change.Freed;
        }
        bool grab = f.ClickPressed
                    && f.WindowFocused
                    && !f.EscapeHeld
                    && !f.FullScreenUi
                    && !f.PointerOverControl
                    && f.HasPlayer;
        if (!grab) return Change.None;
        Grabbed = true;
        return Change.Grabbed;
    }

    /// <summary>Lets go without a frame (the window closes, the backend is replaced).</summary>
    public void Release() => Grabbed = false;
}
