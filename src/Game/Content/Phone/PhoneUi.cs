/*
 * Builds the phone's interface in code and wires it to the components that run it. BuildForPlayer
 * adds the hair and the wheels, then calls Build, which makes the canvas, the panel with its
 * MobilePhoneManager, the pages inside one screen rectangle and, last, the cheat manager, which
 * needs the finished dial pad. Home icons name the EPageType they open, so an icon and its page
 * must agree on that value. The two static templates serve as patterns for cheat rows and message
 * lines. Build leaves the phone closed, with home as the one active page.
 */
using System.Numerics;
using CitySandbox.Game.Content.Ui;
using CitySandbox.Game.Phone;

namespace CitySandbox.Game.Content.Phone;

/// <summary>
/// Builds the in-game phone: the sliding panel with its home page (icons for the dial pad, the cheat list and
/// the paint page), the dial pad with its call screen, the cheat list, the paint page, a tab that opens it,
/// the cheat message box and the cheat manager (riding on the player, so its searches centre there).
/// </summary>
public static class PhoneUi
{
    public static readonly Color PhoneBody = new(0.05f, 0.06f, 0.08f, 0.97f);
    public static readonly Color ScreenColor = new(0.1f, 0.13f, 0.19f, 1f);
    public static readonly Color KeyColor = new(0.18f, 0.22f, 0.3f, 1f);
    public static readonly Color CallGreen = new(0.18f, 0.72f, 0.35f);
    public static readonly Color HangUpRed = new(0.85f, 0.22f, 0.2f);

    /// <summary>
    /// Width and height of the panel in canvas units. The key and swatch grids use fixed offsets,
    /// so they do not follow a change made here.
    /// </summary>
    public static readonly Vector2 PhoneSize = new(340f, 600f);
    /// <summary>
    /// Height of the panel's top edge above the canvas bottom when open, since the panel's pivot is
    /// its top right corner. With a panel 600 high, 620 leaves a gap of 20 beneath it.
    /// </summary>
    public const float OpenPosition = 620f;

    /// <summary>
    /// The order fills the paint page's grid from left to right, three to a row. The name becomes
    /// part of the swatch's object name, such as "Colour Red", so names should stay distinct.
    /// </summary>
    public static readonly (string Name, Color Colour)[] Palette =
    [
        ("Red", new Color(0.86f, 0.12f, 0.12f)), ("Orange", new Color(1f, 0.55f, 0.08f)), ("Yellow", new Color(0.98f, 0.85f, 0.15f)),
        ("Green", new Color(0.18f, 0.7f, 0.28f)), ("Blue", new Color(0.15f, 0.4f, 0.92f)), ("Purple", new Color(0.55f, 0.25f, 0.8f)),
        ("Pink", new Color(0.96f, 0.45f, 0.7f)), ("White", new Color(0.95f, 0.95f, 0.96f)), ("Black", new Color(0.08f, 0.08f, 0.09f)),
    ];

    /// <summary>
    /// Reading order of the keypad, three keys to a row. An index is a place in the grid and not a
    /// digit: "1" is at index 0 and "0" is at index 10. The pad's numpadBtn array keeps the same
    /// order.
    /// </summary>
    public static readonly string[] KeyLabels = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "*", "0", "#"];

    /// <summary>The object name of a dial-pad key, for scripted clicks: Key0 to Key9, KeyStar, KeyHash.</summary>
    public static string KeyName(string label) => label switch { "*" => "KeyStar", "#" => "KeyHash", _ => "Key" + label };

    /// <summary>Everything of the phone for the city's player: the phone, its cheats and the hair they toggle.</summary>
    public static MobilePhoneManager BuildForPlayer(SceneObject? player)
    {
        // A null player is accepted throughout: no hair is attached, no emote component is added,
        // and the cheat manager stays without a parent. The canvases are still built.
        PlayerLook.Attach(player);
        WheelsUi.Build(player);
        return Build(player);
    }

    /// <summary>The phone, the message box and the cheat manager; the manager rides on <paramref name="player"/>.</summary>
    public static MobilePhoneManager Build(SceneObject? player)
    {
        // Sort order 40 is higher than that of the wheels (35) and the cheat message (30), which
        // places the phone in front of both.
        var canvas = UiKit.Canvas("Phone Canvas", sortOrder: 40);

        // The tab peeking from the bottom edge opens the phone with the mouse.
        var tab = UiKit.Button(canvas.Transform, "PhoneTab", "PHONE", () => MobilePhoneManager.GetInstance()?.TogglePhone(),
            new Vector2(1f, 0f), new Vector2(-40f, 12f), new Vector2(150f, 44f));
        // With anchor and pivot both at the bottom right, the offset (-40, 12) is measured from
        // corner to corner. The panel uses the same -40, so the right edges of tab and phone line
        // up.
        tab.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0f);
        SetLabelSize(tab, UiKit.SmallSize);

        // Anchored to the bottom of the canvas but hung from its own top edge (pivot 1, 1), so the
        // y position alone says how much of the panel shows. It starts at ClosedPosition.
        var root = UiKit.Rect(canvas.Transform, "Phone", new Vector2(1f, 0f), new Vector2(-40f, MobilePhoneManager.ClosedPosition), PhoneSize);
        root.Pivot = new Vector2(1f, 1f);
        UiKit.Image(root, PhoneBody, 34f);
        var marker = root.SceneObject.AddComponent<FullScreenUi>();
        // Marker and group start switched off to match the closed panel. The manager is given both
        // below, since their state has to change together with the panel's position.
        marker.Enabled = false;
        var group = UiKit.Group(root.SceneObject);
        group.Interactable = false;
        // Must exist before the HOME and CLOSE buttons are made, because their callbacks refer to
        // this instance. The tab was made earlier and so looks the manager up at the moment of the
        // click.
        var phone = root.SceneObject.AddComponent<MobilePhoneManager>();
        phone.rect = root;
        phone.screenMarker = marker;
        phone.panelGroup = group;
        phone.phoneOpenCloseTime = 0.3f;
        phone.phoneOpenPosition = OpenPosition;

        var screen = UiKit.Stretch(root.Transform, "Phone Screen", 14f);
        // On a stretched rectangle this is the difference from the parent's size: 340 - 28 = 312
        // wide and 600 - 96 = 504 high. The shift of 8 upwards leaves the wider strip at the
        // bottom, where HOME and CLOSE sit.
        screen.SizeDelta = new Vector2(-28f, -96f);
        screen.AnchoredPosition = new Vector2(0f, 8f);
        UiKit.Image(screen, ScreenColor, 22f);
        UiKit.Image(UiKit.Rect(root.Transform, "Phone Speaker", new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(70f, 8f)), new Color(0.25f, 0.28f, 0.34f), 4f);
        UiKit.Button(root.Transform, "PhoneHomeButton", "HOME", () => phone.OpenPage(EPageType.MainMenu), new Vector2(0.5f, 0f), new Vector2(-62f, 34f), new Vector2(110f, 40f));
        UiKit.Button(root.Transform, "PhoneCloseButton", "CLOSE", phone.ClosePhone, new Vector2(0.5f, 0f), new Vector2(62f, 34f), new Vector2(110f, 40f));

        var home = BuildHome(screen.Transform);
        var pad = BuildDialPad(screen.Transform, out var call);
        var cheats = BuildCheatList(screen.Transform);
        var paint = BuildPaintPage(screen.Transform);
        phone.PageViews = [home, pad, cheats, paint];
        // Switch the pages off together, then turn home back on, so the active page and
        // currentPageView agree from the start. A new page belongs in PageViews, or it would stay
        // active over the others.
        foreach (var p in phone.PageViews) p.SceneObject.SetActive(false);
        home.SceneObject.SetActive(true);
        phone.currentPageView = home;

        // Comes after the pages because the manager keeps a reference to the dial pad.
        BuildCheatManager(player, pad);
        return phone;
    }

    /// <summary>
    /// Changes the first text found under the button; a button without one is left as it is.
    /// Inactive children are searched too, so the result does not depend on whether the button is
    /// showing.
    /// </summary>
    private static void SetLabelSize(UiButton b, float size)
    {
        if (b.SceneObject.GetComponentInChildren<UiText>(includeInactive: true) is { } t) t.FontSize = size;
    }

    /// <summary>
    /// The title object is named after its page, for example "HomePage Title", so the page's object
    /// must have its name before this is called.
    /// </summary>
    private static UiText Title(Transform page, string text) =>
        UiKit.Text(page, page.SceneObject.Name + " Title", text, UiKit.BodySize, new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(280f, 40f), bold: true);

    // ---------------------------------------------------------------- home

    private static MobilePageView BuildHome(Transform screen)
    {
        var page = UiKit.Stretch(screen, "HomePage");
        var view = page.SceneObject.AddComponent<MobilePageView>();
        view.PageType = EPageType.MainMenu;
        Title(page.Transform, "City Phone");
        UiKit.Text(page.Transform, "HomePage Hint", "Dial a code to call in a favour", UiKit.SmallSize * 0.8f, new Vector2(0.5f, 1f),
            new Vector2(0f, -62f), new Vector2(280f, 24f), color: UiKit.MutedText);
        // The page types do not follow the labels: Gallery opens the cheat list and Settings the
        // paint page. The same values are set as PageType in BuildCheatList and BuildPaintPage.
        Icon(page.Transform, "DialPadIcon", "Phone", "#", EPageType.DialPad, CallGreen, new Vector2(-75f, -150f));
        Icon(page.Transform, "CheatsIcon", "Cheats", "?", EPageType.Gallery, UiKit.Accent, new Vector2(75f, -150f));
        Icon(page.Transform, "PaintIcon", "Paint", "", EPageType.Settings, new Color(0.55f, 0.35f, 0.9f), new Vector2(-75f, -290f));
        return view;
    }

    /// <summary>
    /// Makes one home icon. No click callback is connected here; the PhoneAppIcon beside the button
    /// carries the page type. An empty glyph selects the drawn palette instead of a character.
    /// </summary>
    private static void Icon(Transform page, string name, string label, string glyph, EPageType type, Color colour, Vector2 position)
    {
        var rect = UiKit.Rect(page, name, new Vector2(0.5f, 1f), position, new Vector2(96f, 96f));
        UiKit.Image(rect, colour, 24f);
        rect.SceneObject.AddComponent<UiButton>();
        rect.SceneObject.AddComponent<PhoneAppIcon>().Type = type;
        if (glyph.Length > 0)
            UiKit.Text(rect.Transform, name + " Glyph", glyph, UiKit.HeadingSize, new Vector2(0.5f, 0.5f), new Vector2(0f, 4f), new Vector2(90f, 60f), bold: true);
        else
        {
            // A palette: three dots of paint.
            Color[] dots = [new(0.95f, 0.25f, 0.2f), new(0.98f, 0.85f, 0.15f), new(0.2f, 0.55f, 0.95f)];
            for (int i = 0; i < dots.Length; i++)
            {
                // Spreads the dots into a triangle: i = 0 gives (-24, -6), i = 1 gives (0, 12) and
                // i = 2 gives (24, -6).
                var dot = UiKit.Rect(rect.Transform, name + " Dot " + i, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 24f, i == 1 ? 12f : -6f), new Vector2(22f, 22f));
                UiKit.Image(dot, dots[i]).Sprite = Sprite.Circle;
                // The dots lie on top of the icon, so they must let the pointer through to the
                // button beneath.
                dot.SceneObject.GetComponent<UiImage>()!.RaycastTarget = false;
            }
        }
        // The label's parent is the page and not the icon, hence the icon's own position is added:
        // the icon at (-75, -150) gets its label at (-75, -214).
        UiKit.Text(page, name + " Label", label, UiKit.SmallSize, new Vector2(0.5f, 1f), position + new Vector2(0f, -64f), new Vector2(120f, 26f));
    }

    // ---------------------------------------------------------------- dial pad

    private static NumpadPageView BuildDialPad(Transform screen, out CallProcessingView call)
    {
        var page = UiKit.Stretch(screen, "DialPadPage");
        var pad = page.SceneObject.AddComponent<NumpadPageView>();

        // The field takes the keyboard; the number itself shows in the text over it (its last characters).
        var fieldRect = UiKit.Rect(page.Transform, "NumberField", new Vector2(0.5f, 1f), new Vector2(0f, -42f), new Vector2(280f, 56f));
        var field = fieldRect.SceneObject.AddComponent<UiInputField>();
        field.FontSize = UiKit.BodySize;
        // Zero alpha hides the field's own text, which would otherwise show through under
        // NumberText.
        field.TextColor = new Color(1f, 1f, 1f, 0f);
        field.BackgroundColor = new Color(0f, 0f, 0f, 0.45f);
        pad.numField = field;
        // Sized 264 by 50 to stay inside the 280 by 56 field. Right alignment keeps the latest
        // digits at the same edge while the number grows.
        var shown = UiKit.Text(fieldRect.Transform, "NumberText", "", UiKit.HeadingSize * 0.85f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(264f, 50f),
            TextAlign.MiddleRight, bold: true);
        pad.numberDisplay = shown;

        var keys = new List<NumpadPageButton>();
        for (int i = 0; i < KeyLabels.Length; i++)
        {
            // Integer division gives the row and the remainder the column. The "0" key has i = 10,
            // so row 3 and column 1, which puts it at x = 0 and y = -118 - 204 = -322. Steps of 88
            // and 68 leave gaps of 10 between keys of 78 by 58.
            int row = i / 3, col = i % 3;
            var b = UiKit.Button(page.Transform, KeyName(KeyLabels[i]), KeyLabels[i], static () => { }, new Vector2(0.5f, 1f),
                new Vector2((col - 1) * 88f, -118f - row * 68f), new Vector2(78f, 58f));
            b.SceneObject.GetComponent<UiImage>()!.Color = KeyColor;
            SetLabelSize(b, UiKit.HeadingSize * 0.85f);
            // The button's own callback is empty; this component represents the key to the pad,
            // which receives the whole set through numpadBtn.
            keys.Add(b.SceneObject.AddComponent<NumpadPageButton>());
        }
        pad.numpadBtn = keys.ToArray();

        var callButton = UiKit.Button(page.Transform, "CallButton", "CALL", pad.Call, new Vector2(0.5f, 0f), new Vector2(-50f, 40f), new Vector2(150f, 56f));
        callButton.SceneObject.GetComponent<UiImage>()!.Color = CallGreen;
        UiKit.Button(page.Transform, "DeleteButton", "DEL", pad.Delete, new Vector2(0.5f, 0f), new Vector2(85f, 40f), new Vector2(100f, 56f));

        // The call screen lies over the pad and goes away with it.
        var callRect = UiKit.Stretch(page.Transform, "CallScreen");
        // Added after the keys and buttons so that it covers them, with a nearly opaque
        // background.
        UiKit.Image(callRect, new Color(0.04f, 0.06f, 0.1f, 0.98f), 22f);
        call = callRect.SceneObject.AddComponent<CallProcessingView>();
        // None, because the call screen is not a page of its own: it is missing from PageViews and
        // is reached through the pad's CallProcessingPageView.
        call.PageType = EPageType.None;
        var ring = UiKit.Rect(callRect.Transform, "CallScreen Icon", new Vector2(0.5f, 0.5f), new Vector2(0f, 100f), new Vector2(110f, 110f));
        UiKit.Image(ring, CallGreen).Sprite = Sprite.Ring(0.12f);
        UiKit.Text(ring.Transform, "CallScreen Icon Text", "CALL", UiKit.BodySize, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 40f), color: CallGreen, bold: true);
        call.processingViewText = UiKit.Text(callRect.Transform, "CallStatus", "", UiKit.HeadingSize * 0.8f, new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(280f, 50f), bold: true);
        var hang = UiKit.Button(callRect.Transform, "HangUpButton", "HANG UP", call.EndCall, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(180f, 56f));
        hang.SceneObject.GetComponent<UiImage>()!.Color = HangUpRed;
        // Hidden until a call needs it. As a child of the dial pad it also disappears when that
        // page is switched off.
        callRect.SceneObject.SetActive(false);
        pad.CallProcessingPageView = call;
        return pad;
    }

    // ---------------------------------------------------------------- cheat list

    private static CheatsPageView BuildCheatList(Transform screen)
    {
        var page = UiKit.Stretch(screen, "CheatsPage");
        var view = page.SceneObject.AddComponent<CheatsPageView>();
        view.PageType = EPageType.Gallery;
        Title(page.Transform, "Cheats");
        var list = UiKit.Stretch(page.Transform, "CheatList");
        // Makes the list 16 narrower and 70 shorter than the page; the shift of -31 puts nearly
        // all of the freed height at the top, under the title.
        list.SizeDelta = new Vector2(-16f, -70f);
        list.AnchoredPosition = new Vector2(0f, -31f);
        var vl = list.SceneObject.AddComponent<UiVerticalList>();
        vl.Spacing = 6f;
        // The list catches wheel and drag over its empty parts too.
        UiKit.Image(list, new Color(0f, 0f, 0f, 0.001f));
        // No rows are made here, since the cheats come from files read later. The view gets the
        // parent for the rows and the template to make them from.
        view.cheatSpawnPosition = list.Transform;
        view.cheatPreviewUI = CheatEntry;
        return view;
    }

    /// <summary>One row of the cheat list: the name on the left, the code on the right.</summary>
    public static Template CheatEntry { get; } = new("Cheat Entry", root =>
    {
        // The root of a template is a bare object, so its layer and rectangle are set by hand
        // before the image and texts are attached.
        root.Layer = Layers.UI;
        var rect = root.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(280f, 46f);
        UiKit.Image(rect, KeyColor, 12f);
        var view = root.AddComponent<CheatPreviewUIView>();
        // Binds the click to the view on the same row, so a row runs its own cheat.
        root.AddComponent<UiButton>().Clicked.Connect(view.ProcessCheat);
        view.cheatCodeName = UiKit.Text(root.Transform, "Cheat Name", "", UiKit.SmallSize, new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(150f, 36f),
            TextAlign.MiddleLeft);
        // A pivot on the left edge makes the offset of 12 a margin: the text starts 12 in from the
        // row's left side. The code below mirrors this with a pivot on the right.
        view.cheatCodeName.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        view.cheatCodeValue = UiKit.Text(root.Transform, "Cheat Code", "", UiKit.SmallSize, new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(120f, 36f),
            TextAlign.MiddleRight, UiKit.Accent, bold: true);
        view.cheatCodeValue.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0.5f);
    });

    // ---------------------------------------------------------------- paint

    private static ColorChangeManager BuildPaintPage(Transform screen)
    {
        var page = UiKit.Stretch(screen, "PaintPage");
        var view = page.SceneObject.AddComponent<ColorChangeManager>();
        view.PageType = EPageType.Settings;
        Title(page.Transform, "Paint");
        view.statusText = UiKit.Text(page.Transform, "PaintStatus", "", UiKit.SmallSize * 0.8f, new Vector2(0.5f, 1f), new Vector2(0f, -62f),
            new Vector2(290f, 24f), color: UiKit.MutedText);
        var buttons = new List<ColorButton>();
        for (int i = 0; i < Palette.Length; i++)
        {
            var (name, colour) = Palette[i];
            // The same three-column layout as the keypad. "Purple" has i = 5, so row 1 and column
            // 2, giving x = 90 and y = -130 - 96 = -226. A tenth colour would open a fourth row at
            // y = -418.
            int row = i / 3, col = i % 3;
            var rect = UiKit.Rect(page.Transform, "Colour " + name, new Vector2(0.5f, 1f), new Vector2((col - 1) * 90f, -130f - row * 96f), new Vector2(76f, 76f));
            // A corner radius of 38 is half the 76 side, which turns the square into a circle. A
            // new swatch size needs a new radius.
            UiKit.Image(rect, colour, 38f);
            rect.SceneObject.AddComponent<UiButton>();
            var cb = rect.SceneObject.AddComponent<ColorButton>();
            // The same value that tints the swatch, so the paint applied matches the colour shown.
            cb.clr = colour;
            buttons.Add(cb);
        }
        view.ColorButtons = buttons.ToArray();
        return view;
    }

    // ---------------------------------------------------------------- cheats

    private static void BuildCheatManager(SceneObject? player, NumpadPageView pad)
    {
        var box = BuildMessageBox();
        var o = new SceneObject("Cheat Manager");
        // Passing false keeps the local position at zero, which places the manager exactly on the
        // player and not at an offset from it.
        if (player != null) o.Transform.SetParent(player.Transform, false);
        // Content fills the registry before the manager begins and reads its files.
        var manager = o.AddComponent<CheatManager>();
        CheatTemplates.Fill(manager.templates);
        manager.cheatMessageBox = box;
        manager.cheatMessageUI = MessageLine;
        manager.NumpadPageView = pad;
    }

    private static SceneObject BuildMessageBox()
    {
        // A canvas of its own keeps the message apart from the sliding panel, so it can appear
        // while the phone is closed.
        var canvas = UiKit.Canvas("Cheat Message Canvas", sortOrder: 30);
        var box = UiKit.Rect(canvas.Transform, "CheatMessageBox", new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(520f, 64f));
        box.Pivot = new Vector2(0.5f, 1f);
        UiKit.Image(box, UiKit.PanelColor, 18f);
        // Starts transparent, and lets clicks pass to whatever lies behind the message.
        UiKit.Group(box.SceneObject, 0f).BlocksPointer = false;
        box.SceneObject.SetActive(false);
        return box.SceneObject;
    }

    /// <summary>The line of the message box ("Spawned " and the cheat's name).</summary>
    public static Template MessageLine { get; } = new("Cheat Message", root =>
    {
        root.Layer = Layers.UI;
        // Fills the message box it is placed in, so the box alone decides where the line appears.
        root.AddComponent<UiRect>().Stretch();
        var line = root.AddComponent<CheatMessageUI>();
        line.cheatMessage = UiKit.Text(root.Transform, "Cheat Message Text", "", UiKit.BodySize, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500f, 56f),
            bold: true, color: UiKit.Accent);
        line.cheatMessage.RaycastTarget = false;
    });
}
