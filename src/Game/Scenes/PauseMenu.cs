/*
 * Two jobs share this component: a pause state driven by Escape, and the player settings. IsPaused
 * guards Pause and Resume so that each hold placed on GamePause is released once, by Resume,
 * QuitToMenu or the component's removal. The setters write a value to SettingsStore and push it to
 * the running game, while the Stored properties read it back with a default and, for numbers, the
 * same limits. OnBegin uses those properties to bring a new scene in line with what was saved.
 */
using CitySandbox.Game.Player;

namespace CitySandbox.Game.Scenes;

/// <summary>
/// Escape pauses the game (time stops) and opens the pause panel: resume, settings, quit to the menu.
/// Settings are stored at once and applied live.
/// </summary>
public sealed class PauseMenu : GameComponent
{
    public const string VolumeKey = "volume";
    public const string SensitivityKey = "mouseSensitivity";
    public const string InvertLookKey = "invertLook";
    public const string FieldOfViewKey = "fieldOfView";
    public const string FullscreenKey = "fullscreen";

    public const float DefaultFieldOfView = 60f;
    public const float MinFieldOfView = 50f;
    public const float MaxFieldOfView = 90f;

    /// <summary>
    /// Pause, Resume and OnRemoved must pass this same reason, or the hold set by one is not the
    /// one released by another.
    /// </summary>
    public const string PauseReason = "pause menu";

    public SceneObject? Panel;
    public bool IsPaused { get; private set; }

    public static float StoredVolume => MathUtil.Clamp01(SettingsStore.Current.GetFloat(VolumeKey, 1f));
    /// <summary>
    /// Clamped on reading too, because the store may hold a value that never went through
    /// SetSensitivity: 10 reads as 4 and 0 as 0.1. Keep both pairs of limits equal.
    /// </summary>
    public static float StoredSensitivity => MathUtil.Clamp(SettingsStore.Current.GetFloat(SensitivityKey, 1f), 0.1f, 4f);
    public static bool StoredInvertLook => SettingsStore.Current.GetInt(InvertLookKey, 0) != 0;
    public static float StoredFieldOfView => MathUtil.Clamp(SettingsStore.Current.GetFloat(FieldOfViewKey, DefaultFieldOfView), MinFieldOfView, MaxFieldOfView);
    public static bool StoredFullscreen => SettingsStore.Current.GetInt(FullscreenKey, 0) != 0;

    public override void OnBegin()
    {
        ApplyStoredSettings();
        if (IsAlive(Panel)) Panel.SetActive(false);
    }

    public override void OnFrame()
    {
        if (GameRuntime.Current?.Input.GetKeyDown(Key.Escape) == true) Toggle();
    }

    public void Toggle()
    {
        if (IsPaused) Resume();
        else Pause();
    }

    public void Pause()
    {
        if (IsPaused) return;
        IsPaused = true;
        GamePause.Set(PauseReason, true);
        if (IsAlive(Panel)) Panel.SetActive(true);
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        GamePause.Set(PauseReason, false);
        if (IsAlive(Panel)) Panel.SetActive(false);
    }

    public void QuitToMenu()
    {
        // Cleared first so that OnRemoved, when the scene goes, finds nothing left to release.
        IsPaused = false;
        // The menu starts at normal speed whatever slowed or stopped the city.
        GamePause.Clear();
        GameTime.FixedDeltaTime = GameTime.DefaultPhysicsStep;
        SceneManager.LoadScene(MenuConstants.MAIN_MENU_INDEX);
    }

    public override void OnRemoved()
    {
        // Leaving the scene while paused must not leave the next one frozen.
        if (IsPaused) GamePause.Set(PauseReason, false);
    }

    public void SetVolume(float v)
    {
        v = MathUtil.Clamp01(v);
        SettingsStore.Current.SetFloat(VolumeKey, v);
        GameAudio.Service.MasterVolume = v;
    }

    public void SetSensitivity(float v)
    {
        v = MathUtil.Clamp(v, 0.1f, 4f);
        SettingsStore.Current.SetFloat(SensitivityKey, v);
        // Without a runtime the value is only stored, and the next ApplyStoredSettings that finds
        // one applies it.
        if (GameRuntime.Current is { } rt) rt.Input.LookSensitivity = v;
    }

    public void SetInvertLook(bool on)
    {
        SettingsStore.Current.SetInt(InvertLookKey, on ? 1 : 0);
        if (GameRuntime.Current is { } rt) rt.Input.InvertLook = on;
    }

    public void SetFieldOfView(float fov)
    {
        fov = MathUtil.Clamp(fov, MinFieldOfView, MaxFieldOfView);
        SettingsStore.Current.SetFloat(FieldOfViewKey, fov);
        ApplyFieldOfView(fov);
    }

    public void SetFullscreen(bool on)
    {
        SettingsStore.Current.SetInt(FullscreenKey, on ? 1 : 0);
        GameDisplay.Current.FullScreen = on;
    }

    public static void ApplyStoredSettings()
    {
        GameAudio.Service.MasterVolume = StoredVolume;
        if (GameRuntime.Current is { } rt)
        {
            rt.Input.LookSensitivity = StoredSensitivity;
            rt.Input.InvertLook = StoredInvertLook;
        }
        ApplyFieldOfView(StoredFieldOfView);
    }

    private static void ApplyFieldOfView(float fov)
    {
        // Reaches the cameras found at this moment; one created later keeps its own angle until
        // this runs again.
        foreach (var cam in SceneObject.FindAllOfType<Camera>()) cam.FieldOfView = fov;
    }
}
