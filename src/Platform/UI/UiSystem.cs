using System.Numerics;
using System.Runtime.CompilerServices;

namespace CitySandbox.Platform.UI;

/// <summary>
/// The running runtime's <see cref="UiRuntime"/>: the host feeds it the pointer and the screen size, game
/// code and tests ask it what the pointer is over. Each runtime gets its own UI state on first use and it
/// goes with the runtime; with no runtime running, a detached one answers (nothing is shared with a run).
/// </summary>
public static class UiSystem
{
    private static readonly ConditionalWeakTable<GameRuntime, UiRuntime> s_byRuntime = new();
    // The last answer: the lookup runs many times a frame and the runtime rarely changes.
    private static GameRuntime? s_lastRuntime;
    private static UiRuntime? s_last;
    private static UiRuntime? s_detached;

    /// <summary>The UI of the running runtime.</summary>
    public static UiRuntime Current
    {
        get
        {
            var rt = GameRuntime.Current;
            if (rt is null) return s_detached ??= new UiRuntime();
            if (ReferenceEquals(rt, s_lastRuntime) && s_last is not null) return s_last;
            var ui = s_byRuntime.GetValue(rt, static _ => new UiRuntime());
            s_lastRuntime = rt;
            s_last = ui;
            return ui;
        }
    }

    /// <summary>The UI of a given runtime (made on first use).</summary>
    public static UiRuntime Of(GameRuntime runtime) => s_byRuntime.GetValue(runtime, static _ => new UiRuntime());

    /// <summary>Window size in pixels (the host keeps it current).</summary>
    public static Vector2 ScreenSize { get => Current.ScreenSize; set => Current.ScreenSize = value; }
    /// <summary>Projects a world point to the screen: pixel position and pixels per metre there; null when behind the camera.</summary>
    public static Func<Vector3, (Vector2 Screen, float PixelsPerMetre)?>? WorldToScreen { get => Current.WorldToScreen; set => Current.WorldToScreen = value; }
    /// <summary>False while the pointer drives the camera (locked cursor): no hover, no presses.</summary>
    public static bool PointerEnabled { get => Current.PointerEnabled; set => Current.PointerEnabled = value; }
    public static UiInputField? Focused => Current.Focused;
    /// <summary>The pointer is over a UI graphic that catches it (the game should not treat the click as its own).</summary>
    public static bool PointerOverUi => Current.PointerOverUi;
    /// <summary>The pointer is over something that reacts to it (a button, field, slider, on-screen control).</summary>
    public static bool PointerOverControl => Current.PointerOverControl;
    /// <summary>The pointer as the host last reported it: position in pixels (y down) and whether its button is held.</summary>
    public static Vector2 PointerPosition => Current.PointerPosition;
    public static bool PointerDown => Current.PointerDown;
    /// <summary>A <see cref="FullScreenUi"/> is shown (as of the last layout): the pointer is the interface's.</summary>
    public static bool FullScreenUiUp => Current.FullScreenUiUp;
    public static IReadOnlyList<UiDrawItem> DrawList => Current.DrawList;
    public static ITouchControls Touch => Current.Touch;
    public static IUiAutomation Automation => Current.Automation;

    public static void SetPointer(Vector2 position, bool down, float wheel = 0f) => Current.SetPointer(position, down, wheel);
    public static void QueueText(string text) => Current.QueueText(text);
    public static void QueueKey(UiKey key) => Current.QueueKey(key);
    public static void Layout() => Current.Layout();
    public static void Process() => Current.Process();
    public static SceneObject? HitTest(Vector2 p) => Current.HitTest(p);
    /// <summary>A group above (or on) the object switched interaction off.</summary>
    public static bool IsInteractable(SceneObject obj) => UiRuntime.IsInteractable(obj);

    internal static void SetFocus(UiInputField? field) => Current.SetFocus(field);
    internal static void HoldForOneSample(UiTouchButton b) => Current.HoldForOneSample(b);
}
