/*
 * Builds the emote wheel, the weapon wheel and the camera framings, and connects them to the
 * components that run them. Build places both wheels on one canvas and leaves them inactive; their
 * managers live on separate objects that stay active and hold a reference to the wheel. Buttons
 * are laid out by WeaponWheelController.SlotAngle and carry their array index, so the order of
 * Emotes and SlotLabels matters.
 */
using System.Numerics;
using CitySandbox.Game.Content.Ui;
using CitySandbox.Game.Phone;

namespace CitySandbox.Game.Content.Phone;

/// <summary>The emote wheel (B, emotes also on Z and X), the weapon wheel (Tab) and the camera framings (F5).</summary>
public static class WheelsUi
{
    /// <summary>
    /// Name becomes the button's object name and Label its text. The position in the array is
    /// passed on as emoteIndex, so reordering changes which emote a button stands for.
    /// </summary>
    public static readonly (string Name, string Label)[] Emotes = [("EmoteWave", "WAVE"), ("EmoteCheer", "CHEER")];
    /// <summary>
    /// The position in the array becomes the slot's ButtonID, so the order must match the weapon
    /// slots.
    /// </summary>
    public static readonly string[] SlotLabels = ["PISTOL", "RIFLE", "SHOTGUN", "SNIPER"];

    /// <summary>Over the shoulder (the rig's own framing), wide and centred, close.</summary>
    public static readonly CamData[] Framings = [new(0.6f, 0.45f, 3f), new(0f, 0.7f, 5f), new(0.45f, 0.3f, 1.9f)];

    public static void Build(SceneObject? player)
    {
        // The check keeps a second EmotesPlayer off a player who has one. With no player the
        // wheels are still built.
        if (player != null && player.GetComponent<EmotesPlayer>() == null) player.AddComponent<EmotesPlayer>();
        var canvas = UiKit.Canvas("Wheels Canvas", sortOrder: 35);
        BuildEmoteWheel(canvas.Transform);
        BuildWeaponWheel(canvas.Transform);
        var cams = new SceneObject("Camera Views").AddComponent<CameraChangeManager>();
        // Spreads the framings into a new collection, so adding or removing entries there leaves
        // the static array alone.
        cams.CamDatas = [.. Framings];
        // The start applies the framing after the authored one: the last entry wraps round to the first.
        cams.currentCamIndex = Framings.Length - 1;
    }

    private static UiRect Wheel(Transform canvas, string name, float size)
    {
        var root = UiKit.Rect(canvas, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        UiKit.Image(root, new Color(0.06f, 0.08f, 0.12f, 0.72f)).Sprite = Sprite.Circle;
        // Enabled from the start, unlike the phone's marker, because the wheel's whole object is
        // switched off while it is closed.
        root.SceneObject.AddComponent<FullScreenUi>();
        return root;
    }

    private static void BuildEmoteWheel(Transform canvas)
    {
        var root = Wheel(canvas, "EmoteWheel", 380f);
        UiKit.Text(root.Transform, "EmoteWheel Title", "EMOTES", UiKit.BodySize, new Vector2(0.5f, 0.5f), new Vector2(0f, 14f), new Vector2(200f, 36f), bold: true);
        UiKit.Text(root.Transform, "EmoteWheel Hint", "keys Z X  -  B closes", UiKit.SmallSize * 0.8f, new Vector2(0.5f, 0.5f), new Vector2(0f, -18f),
            new Vector2(240f, 26f), color: UiKit.MutedText);
        for (int i = 0; i < Emotes.Length; i++)
        {
            // With sine for x and cosine for y, angle 0 points up and a quarter turn points right:
            // (0, 120) and (120, 0). The added quarter turn rotates the emotes clockwise from
            // where the weapon wheel would put them.
            float a = WeaponWheelController.SlotAngle(i, Emotes.Length) + MathF.PI / 2f;
            var at = new Vector2(MathF.Sin(a), MathF.Cos(a)) * 120f;
            var b = UiKit.Button(root.Transform, Emotes[i].Name, Emotes[i].Label, static () => { }, new Vector2(0.5f, 0.5f), at, new Vector2(110f, 110f));
            b.SceneObject.GetComponent<UiImage>()!.Sprite = Sprite.Circle;
            b.SceneObject.GetComponent<UiImage>()!.Color = UiKit.Accent with { A = 0.9f };
            b.SceneObject.AddComponent<EmoteButtonUI>().emoteIndex = i;
        }
        // Sits on its own object, since a component on the wheel would be inactive along with it
        // and could not open it.
        var manager = new SceneObject("Emote UI").AddComponent<EmoteUIManager>();
        manager.emoteWheel = root.SceneObject;
        root.SceneObject.SetActive(false);
    }

    private static void BuildWeaponWheel(Transform canvas)
    {
        var root = Wheel(canvas, "WeaponWheel", 440f);
        UiKit.Text(root.Transform, "WeaponWheel Title", "WEAPONS", UiKit.BodySize, new Vector2(0.5f, 0.5f), new Vector2(0f, 12f), new Vector2(200f, 36f), bold: true);
        UiKit.Text(root.Transform, "WeaponWheel Hint", "Tab closes", UiKit.SmallSize * 0.8f, new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(200f, 26f),
            color: UiKit.MutedText);
        var buttons = new List<WheelButton>();
        for (int i = 0; i < SlotLabels.Length; i++)
        {
            float a = WeaponWheelController.SlotAngle(i, SlotLabels.Length);
            var at = new Vector2(MathF.Sin(a), MathF.Cos(a)) * 150f;
            var rect = UiKit.Rect(root.Transform, "WeaponSlot" + i, new Vector2(0.5f, 0.5f), at, new Vector2(128f, 84f));
            var bg = UiKit.Image(rect, UiKit.ButtonColor, 18f);
            var wb = rect.SceneObject.AddComponent<WheelButton>();
            wb.ButtonID = i;
            // The same angle places the slot and is stored for the controller, so selection by
            // direction matches what is drawn.
            wb.angle = a;
            wb.currentBg = bg;
            // Equals the background's first colour, so a slot that is left looks as it did before.
            wb.OnExitColor = UiKit.ButtonColor;
            wb.OnEnterColor = UiKit.Accent with { A = 0.95f };
            var icon = UiKit.Rect(rect.Transform, "WeaponSlot" + i + " Icon", new Vector2(0.5f, 0.5f), new Vector2(0f, 12f), new Vector2(60f, 14f));
            wb.Icon = UiKit.Image(icon, new Color(0.85f, 0.87f, 0.9f), 4f);
            // Icon and label let the pointer through, so hovering over them still counts as
            // hovering over the slot.
            wb.Icon.RaycastTarget = false;
            var label = UiKit.Text(rect.Transform, "WeaponSlot" + i + " Label", SlotLabels[i], UiKit.SmallSize, new Vector2(0.5f, 0.5f), new Vector2(0f, -16f),
                new Vector2(120f, 28f), bold: true);
            label.RaycastTarget = false;
            buttons.Add(wb);
        }
        var controller = new SceneObject("Weapon Wheel").AddComponent<WeaponWheelController>();
        controller.weaponWheel = root.SceneObject;
        controller.buttons = buttons.ToArray();
        // Hidden last, once the controller holds the wheel and its buttons.
        root.SceneObject.SetActive(false);
    }
}
