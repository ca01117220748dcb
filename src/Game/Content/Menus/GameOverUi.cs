/*
 * Builds the game-over screen on its own canvas: a red tint over the whole area, a title and one
 * button that calls the manager's Exit. Build hands back the manager with the panel switched off
 * and its group at zero, so showing it takes both switching the object on and raising the group.
 */
using System.Numerics;
using CitySandbox.Game.Content.Ui;
using CitySandbox.Game.Scenes;

namespace CitySandbox.Game.Content.Menus;

public static class GameOverUi
{
    public const string Title = "THE CITY WINS THIS ROUND";

    /// <summary>The game-over panel: hidden and transparent until the player dies.</summary>
    public static GameOverUIManager Build()
    {
        var canvas = UiKit.Canvas("Game Over Canvas", sortOrder: 40);
        // Sits on the canvas, not the panel, so switching the panel off leaves the manager's own
        // object on.
        var manager = canvas.AddComponent<GameOverUIManager>();
        var root = UiKit.Stretch(canvas.Transform, "GameOverPanel");
        UiKit.Image(root, new Color(0.25f, 0f, 0f, 0.55f));
        var group = UiKit.Group(root.SceneObject, 0f);
        root.SceneObject.AddComponent<FullScreenUi>();
        UiKit.Text(root.Transform, "GameOverTitle", Title, UiKit.TitleSize * 1.25f, new Vector2(0.5f, 0.5f), new Vector2(0f, 80f),
            new Vector2(1200f, 120f), bold: true, color: new Color(1f, 0.85f, 0.8f));
        UiKit.Button(root.Transform, "GameOverExitButton", "BACK TO MENU", manager.Exit, new Vector2(0.5f, 0.5f), new Vector2(0f, -60f));
        manager.gameOverPanel = group;
        root.SceneObject.SetActive(false);
        return manager;
    }
}
