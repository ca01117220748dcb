/*
 * Builds the pause menu's canvas: a dark tint, a box with sliders and on/off buttons for the
 * settings, and the resume and quit buttons. Controls start from PauseMenu's stored values and
 * pass changes to the setters of the PauseMenu component made at the start, so that component must
 * exist before them. Build returns it with the panel switched off.
 */
using System.Numerics;
using CitySandbox.Game.Content.Ui;
using CitySandbox.Game.Scenes;

namespace CitySandbox.Game.Content.Menus;

/// <summary>Builds the pause panel and the game-over panel of the city.</summary>
public static class PauseMenuUi
{
    public static PauseMenu Build()
    {
        var canvas = UiKit.Canvas("Pause Canvas", sortOrder: 50);
        // Kept on the canvas, outside the panel it is given, so hiding the panel doesn't switch
        // off the menu's own object.
        var menu = canvas.AddComponent<PauseMenu>();
        var root = UiKit.Stretch(canvas.Transform, "PausePanel");
        UiKit.Image(root, new Color(0f, 0f, 0f, 0.45f));
        menu.Panel = root.SceneObject;
        root.SceneObject.AddComponent<FullScreenUi>();

        var panel = UiKit.Panel(root.Transform, "Pause Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 560f), 22f);
        var t = panel.Transform;
        UiKit.Text(t, "Pause Title", "PAUSED", UiKit.HeadingSize, new Vector2(0.5f, 1f), new Vector2(0f, -44f), new Vector2(600f, 50f), bold: true);
        UiKit.Slider(t, "VolumeSlider", "Volume", 0f, 1f, PauseMenu.StoredVolume, menu.SetVolume, new Vector2(0f, -110f));
        UiKit.Slider(t, "SensitivitySlider", "Mouse sensitivity", 0.1f, 4f, PauseMenu.StoredSensitivity, menu.SetSensitivity, new Vector2(0f, -165f));
        UiKit.Slider(t, "FovSlider", "Field of view", PauseMenu.MinFieldOfView, PauseMenu.MaxFieldOfView, PauseMenu.StoredFieldOfView,
            menu.SetFieldOfView, new Vector2(0f, -220f), wholeNumbers: true);
        Toggle(t, "InvertLookButton", "Invert look", PauseMenu.StoredInvertLook, menu.SetInvertLook, new Vector2(0f, -285f));
        Toggle(t, "FullscreenButton", "Full screen", PauseMenu.StoredFullscreen, menu.SetFullscreen, new Vector2(0f, -345f));
        UiKit.Button(t, "ResumeButton", "RESUME", menu.Resume, new Vector2(0.5f, 0f), new Vector2(-160f, 60f), new Vector2(280f, 60f));
        UiKit.Button(t, "QuitToMenuButton", "QUIT TO MENU", menu.QuitToMenu, new Vector2(0.5f, 0f), new Vector2(160f, 60f), new Vector2(280f, 60f));
        root.SceneObject.SetActive(false);
        return menu;
    }

    /// <summary>A button that flips a setting and shows its state in its label.</summary>
    private static void Toggle(Transform parent, string name, string label, bool initial, Action<bool> changed, Vector2 position)
    {
        // Captured by both the label and the click handler, so each button keeps a state of its
        // own. It flips before the callback runs: a button that starts OFF passes true on its
        // first click and then shows ON.
        bool state = initial;
        // The click handler is written before the button exists, so the label is looked up
        // afterwards and stays null until then.
        UiText? text = null;
        string Label() => $"{label}: {(state ? "ON" : "OFF")}";
        var button = UiKit.Button(parent, name, Label(), () =>
        {
            state = !state;
            changed(state);
            if (text != null) text.Text = Label();
        }, new Vector2(0.5f, 1f), position, new Vector2(420f, 50f));
        text = button.SceneObject.GetComponentInChildren<UiText>(includeInactive: true);
    }
}
