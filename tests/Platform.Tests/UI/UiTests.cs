/*
 * Tests the UI from layout to input on a headless runtime. The base class sets up a canvas and
 * helpers that place widgets by pixel rectangle and feed the pointer one frame at a time. Layout
 * tests call UiSystem.Layout directly and read ScreenRect or the draw list; pointer tests go
 * through whole frames, since presses, drags and releases are told apart by what changed between
 * them. The last class reaches the same widgets by name through automation and scripts, and checks
 * that touch controls drive the logical buttons and axes.
 */
using System.Numerics;

namespace CitySandbox.Platform.Tests.UI;

/// <summary>A 1280x720 screen canvas and helpers to place widgets and drive the pointer.</summary>
public abstract class UiTest : EngineTest
{
    protected readonly SceneObject CanvasObject;

    protected UiTest()
    {
        // Matches the canvas's reference size, so the scale factor is 1 and widget units equal
        // screen pixels in tests that leave the size alone.
        UiSystem.ScreenSize = new Vector2(1280, 720);
        CanvasObject = new SceneObject("Canvas");
        CanvasObject.AddComponent<Canvas>();
    }

    /// <summary>A widget at a pixel rectangle (top-left x, y, size) of the reference screen.</summary>
    protected static SceneObject Widget(string name, Transform parent, float x, float y, float w, float h, bool image = true)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        var r = o.AddComponent<UiRect>();
        // Anchors and pivot all sit at the parent's top-left corner. Anchored y points up, so the
        // y given from the top is negated below.
        r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
        r.Pivot = new Vector2(0, 1);
        r.AnchoredPosition = new Vector2(x, -y);
        r.SizeDelta = new Vector2(w, h);
        if (image) o.AddComponent<UiImage>();
        return o;
    }

    protected SceneObject Widget(string name, float x, float y, float w, float h, bool image = true) =>
        Widget(name, CanvasObject.Transform, x, y, w, h, image);

    /// <summary>
    /// Sets the pointer state and runs one frame so the UI reacts to it. Two calls in a row
    /// therefore describe two successive frames, and the difference between them is what makes a
    /// press, drag or release.
    /// </summary>
    protected void Pointer(float x, float y, bool down, float wheel = 0f)
    {
        UiSystem.SetPointer(new Vector2(x, y), down, wheel);
        Runtime.RunFrames(1);
    }

    protected void ClickAt(float x, float y)
    {
        // Hovers with the button up first, so the next frame is a fresh press whatever state an
        // earlier call left behind.
        Pointer(x, y, false);
        Pointer(x, y, true);
        Pointer(x, y, false);
    }
}

public sealed class UiLayoutTests : UiTest
{
    /// <summary>
    /// Third case worked through: the anchor is the parent's bottom centre (640, 720), and position
    /// y -400 lowers the bottom pivot to 1120. Height 380 puts the top at 740, and half of width
    /// 300 puts the left at 490. In the stretched case the size is added to the parent's, so -20
    /// gives 1260 x 700.
    /// </summary>
    [Theory]
    // anchor min, anchor max, pivot, position, size -> x, y, w, h inside a 1280x720 parent
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 540f, 310f, 200f, 100f)]       // centred
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -20f, 10f, 10f, 1260f, 700f)]             // stretched, 10 inset
    [InlineData(0.5f, 0f, 0.5f, 0f, 0.5f, 0f, 0f, -400f, 300f, 380f, 490f, 740f, 300f, 380f)]      // bottom-anchored, slid 400 below
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 1170f, 10f, 100f, 50f)]             // top right corner
    public void Compute_AnchorsPivotAndOffsets_PlaceTheRectangle(
        float minX, float minY, float maxX, float maxY, float px, float py, float ax, float ay, float sx, float sy,
        float x, float y, float w, float h)
    {
        var r = UiRect.Compute(new RectF(0, 0, 1280, 720), new(minX, minY), new(maxX, maxY), new(px, py), new(ax, ay), new(sx, sy));
        Assert.Equal(new RectF(x, y, w, h), r);
    }

    /// <summary>
    /// At 1280x1440 the width ratio is 1 and the height ratio 2; match 0 takes the first and match
    /// 1 the second. An empty screen falls back to 1 instead of scaling everything to zero.
    /// </summary>
    [Theory]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(1280, 1440, 0f, 1f)]
    [InlineData(1280, 1440, 1f, 2f)]
    [InlineData(0, 0, 0.5f, 1f)]
    public void ScaleFactorFor_ScreenSize_ScalesFromTheReference(float w, float h, float match, float expected)
    {
        var c = CanvasObject.GetComponent<Canvas>()!;
        c.MatchWidthOrHeight = match;
        Assert.Equal(expected, c.ScaleFactorFor(new Vector2(w, h)), 3);
    }

    [Fact]
    public void Layout_BiggerWindowAndScaledParent_ScaleRectanglesAndChildren()
    {
        var panel = Widget("Panel", 100, 100, 200, 200);
        panel.GetComponent<UiRect>()!.Pivot = new Vector2(0, 1);
        var child = Widget("Child", panel.Transform, 0, 0, 100, 50);
        UiSystem.ScreenSize = new Vector2(2560, 1440);
        UiSystem.Layout();
        // The window is twice the reference in both directions, so position and size both double.
        Assert.Equal(new RectF(200, 200, 400, 400), panel.GetComponent<UiRect>()!.ScreenRect);
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        UiSystem.Layout();
        // Scaled around the top-left pivot: the panel and its child shrink toward (200, 200).
        Assert.Equal(new RectF(200, 200, 200, 200), panel.GetComponent<UiRect>()!.ScreenRect);
        // The canvas factor 2 and the parent's scale 0.5 cancel out, so the child is back at 100 x
        // 50 pixels.
        Assert.Equal(new RectF(200, 200, 100, 50), child.GetComponent<UiRect>()!.ScreenRect);
    }

    [Fact]
    public void Layout_PanelGroups_MultiplyOpacityDownTheTree_AndHiddenObjectsAreNotDrawn()
    {
        var outer = Widget("Outer", 0, 0, 100, 100);
        outer.AddComponent<PanelGroup>().Alpha = 0.5f;
        var inner = Widget("Inner", outer.Transform, 0, 0, 50, 50);
        inner.AddComponent<PanelGroup>().Alpha = 0.5f;
        var hidden = Widget("Hidden", 0, 0, 10, 10);
        hidden.SetActive(false);
        UiSystem.Layout();
        // Opacity is the product along the parents, 0.5 x 0.5. Single also demands that the widget
        // is drawn just once.
        Assert.Equal(0.25f, UiSystem.DrawList.Single(d => d.Element.SceneObject == inner).Alpha, 4);
        Assert.DoesNotContain(UiSystem.DrawList, d => d.Element.SceneObject == hidden);
    }

    [Fact]
    public void VerticalList_StacksChildren_ClampsScrolling_AndClipsOverflow()
    {
        var listObj = Widget("List", 0, 0, 300, 200);
        var list = listObj.AddComponent<UiVerticalList>();
        list.Spacing = 10; list.PaddingTop = list.PaddingBottom = list.PaddingLeft = list.PaddingRight = 0;
        var items = Enumerable.Range(0, 5).Select(i => Widget($"Item{i}", listObj.Transform, 0, 0, 50, 60)).ToList();
        UiSystem.Layout();
        // The second row starts after one row and one gap, 60 + 10 = 70, and is widened from 50 to
        // the list's 300.
        Assert.Equal(new RectF(0, 70, 300, 60), items[1].GetComponent<UiRect>()!.ScreenRect);
        // Five rows of 60 plus four gaps of 10.
        Assert.Equal(340f, list.ContentHeight, 3);
        // The fourth row hangs below the list: clipped, the pointer does not reach it there.
        Assert.Null(UiSystem.HitTest(new Vector2(10, 250)));
        list.ScrollOffset = 1000f;
        // The furthest scroll is content minus visible height, 340 - 200 = 140, and the setter
        // clamps at once, before the next layout.
        Assert.Equal(140f, list.ScrollOffset, 3);
        UiSystem.Layout();
        Assert.Equal(70f - 140f, items[1].GetComponent<UiRect>()!.ScreenRect.Y, 3);
        // The first row is now at y -140, wholly above the list, yet it stays in the draw list;
        // the clip rectangle is what hides it.
        var clip = UiSystem.DrawList.First(d => d.Element.SceneObject == items[0]).Clip;
        Assert.Equal(new RectF(0, 0, 300, 200), clip);
    }

    [Fact]
    public void WorldCanvas_ProjectsAroundItsObject_AndHidesWhenBehindTheCamera()
    {
        var o = new SceneObject("Label");
        o.Transform.Position = new Vector3(0, 2, 10);
        var c = o.AddComponent<Canvas>();
        c.Mode = CanvasMode.WorldSpace;
        c.ReferenceResolution = new Vector2(200, 100);
        c.WorldUnitsPerUnit = 0.01f;
        var img = Widget("Bg", o.Transform, 0, 0, 200, 100);
        // Stands in for a camera: anything in front lands at (640, 300) with 100 pixels per world
        // unit, and null means behind. The canvas is 200 x 0.01 = 2 world units wide, so 200
        // pixels, and centring it gives a left edge of 540 and a top of 250.
        UiSystem.WorldToScreen = p => p.Z > 0 ? (new Vector2(640, 300), 100f) : null;
        UiSystem.Layout();
        Assert.Equal(new RectF(540, 250, 200, 100), img.GetComponent<UiRect>()!.ScreenRect);
        o.Transform.Position = new Vector3(0, 2, -10);
        UiSystem.Layout();
        Assert.DoesNotContain(UiSystem.DrawList, d => d.Element.SceneObject == img);
    }
}

public sealed class UiPointerTests : UiTest
{
    [Fact]
    public void Button_PressAndReleaseOverIt_ClicksOnce_ReleasingElsewhereDoesNot()
    {
        var b = Widget("Play", 100, 100, 200, 80).AddComponent<UiButton>();
        int clicks = 0;
        b.Clicked.Connect(() => clicks++);
        ClickAt(150, 120);
        Assert.Equal(1, clicks);
        // Pressed inside, dragged off while held, then released outside: the press is dropped
        // without a second click.
        Pointer(150, 120, true);
        Assert.True(b.IsPressed);
        Pointer(600, 600, true);
        Pointer(600, 600, false);
        Assert.Equal(1, clicks);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void Button_Click_TicksThroughTheSoundDevice_UnlessSilenced()
    {
        var device = new CitySandbox.Platform.Tests.Audio.RecordingAudio();
        // The service is shared, so the finally block puts a silent one back even when the assert
        // fails.
        GameAudio.Service = device;
        try
        {
            var b = Widget("Key1", 0, 0, 100, 100).AddComponent<UiButton>();
            b.Press();
            b.ClickSound = false;
            b.Press();
            Assert.Equal(["click"], device.Played.Select(p => p.Clip));
        }
        finally { GameAudio.Service = new NullAudioService(); }
    }

    [Fact]
    public void Button_InNonInteractableGroupOrDisabled_IgnoresClicks()
    {
        var panel = Widget("Panel", 0, 0, 400, 400);
        var group = panel.AddComponent<PanelGroup>();
        var b = Widget("Ok", panel.Transform, 10, 10, 100, 50).AddComponent<UiButton>();
        int clicks = 0;
        b.Clicked.Connect(() => clicks++);
        // The group blocks both the pointer and automation. It is then switched back on so that
        // the button's own flag is tested alone.
        group.Interactable = false;
        ClickAt(20, 20);
        Assert.False(UiSystem.Automation.Click("Ok"));
        group.Interactable = true;
        b.Interactable = false;
        ClickAt(20, 20);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Pointer_OverlappingWidgets_TheLaterOneOnTopGetsTheClick()
    {
        var under = Widget("Under", 0, 0, 300, 300).AddComponent<UiButton>();
        var over = Widget("Over", 100, 100, 100, 100).AddComponent<UiButton>();
        int u = 0, o = 0;
        under.Clicked.Connect(() => u++);
        over.Clicked.Connect(() => o++);
        // Both buttons cover (150, 150), but only the upper one may count it. A click that passed
        // through would leave u at 2 after the second click, which hits only the lower button.
        ClickAt(150, 150);
        ClickAt(20, 20);
        Assert.Equal((1, 1), (u, o));
    }

    [Fact]
    public void EventTrigger_ReportsEnterDownDragUpExit_InOrder()
    {
        var t = Widget("Area", 0, 0, 100, 100).AddComponent<UiEventTrigger>();
        var seen = new List<string>();
        t.PointerEnter.Connect(_ => seen.Add("enter"));
        t.PointerDown.Connect(_ => seen.Add("down"));
        t.Drag.Connect(e => seen.Add($"drag {e.Delta.X}"));
        t.PointerUp.Connect(_ => seen.Add("up"));
        t.PointerClick.Connect(_ => seen.Add("click"));
        t.PointerExit.Connect(_ => seen.Add("exit"));
        // Starting outside makes the next frame a real enter. The press at an unmoved position
        // adds no drag, and the move from x 10 to 30 reports a delta of 20.
        Pointer(500, 500, false);
        Pointer(10, 10, false);
        Pointer(10, 10, true);
        Pointer(30, 10, true);
        Pointer(30, 10, false);
        Pointer(500, 500, false);
        Assert.Equal(["enter", "down", "drag 20", "up", "click", "exit"], seen);
    }

    [Fact]
    public void Slider_PressAlongTheTrack_SetsTheValueAndNotifiesOnce()
    {
        var s = Widget("Volume", 100, 100, 400, 40, image: false).AddComponent<UiSlider>();
        s.MinValue = 0; s.MaxValue = 10;
        var values = new List<float>();
        s.ValueChanged.Connect(values.Add);
        // The track runs from x 100 to 500, so 400 is three quarters of the way: 7.5 on a 0 to 10
        // range.
        Pointer(400, 120, true);
        Assert.Equal(7.5f, s.Value, 3);
        s.WholeNumbers = true;
        Pointer(420, 120, true);
        Assert.Equal(8f, s.Value);
        s.Value = 99f;
        Assert.Equal(10f, s.Value);
        // NaN is ignored without a notification, so the recorded values end at the clamped 10.
        s.Value = float.NaN;
        Assert.Equal(10f, s.Value);
        Assert.Equal([7.5f, 8f, 10f], values);
    }

    [Fact]
    public void InputField_ClickFocusesTyping_FiltersDigits_EnterEndsEditing()
    {
        var f = Widget("Number", 100, 100, 300, 50, image: false).AddComponent<UiInputField>();
        f.ContentType = InputContentType.IntegerNumber;
        f.CharacterLimit = 4;
        string? ended = null;
        f.EditEnded.Connect(t => ended = t);
        // Text queued while nothing has focus is dropped, not saved up; otherwise the field would
        // later start with 12.
        UiSystem.QueueText("12");
        Runtime.RunFrames(1);
        Assert.Equal("", f.Text); // not focused yet
        ClickAt(150, 120);
        Assert.True(f.IsFocused);
        // The letters are filtered out, leaving 12345, and the limit of 4 cuts that to 1234.
        UiSystem.QueueText("1a2b345");
        Runtime.RunFrames(1);
        Assert.Equal("1234", f.Text);
        // Both keys are handled in one frame in queue order, so Enter reports the text after the
        // deletion.
        UiSystem.QueueKey(UiKey.Backspace);
        UiSystem.QueueKey(UiKey.Enter);
        Runtime.RunFrames(1);
        Assert.Equal("123", ended);
        Assert.False(f.IsFocused);
    }

    [Fact]
    public void VerticalList_Wheel_ScrollsTheListUnderThePointer()
    {
        var listObj = Widget("List", 0, 0, 300, 100);
        var list = listObj.AddComponent<UiVerticalList>();
        // The rows alone need 300 units in a list 100 high, which leaves room to scroll. The frame
        // after them lays the list out before the wheel moves.
        for (int i = 0; i < 6; i++) Widget($"Row{i}", listObj.Transform, 0, 0, 10, 50);
        Runtime.RunFrames(1);
        Pointer(50, 50, false, wheel: -1f);
        Assert.Equal(list.ScrollStep, list.ScrollOffset, 3);
    }
}

public sealed class UiAutomationAndTouchTests : UiTest
{
    [Fact]
    public void Click_ByName_PressesButtons_FocusesFields_AndRefusesUnknownOrHidden()
    {
        var b = Widget("PlayButton", 0, 0, 100, 50).AddComponent<UiButton>();
        int clicks = 0;
        b.Clicked.Connect(() => clicks++);
        var f = Widget("Code", 0, 100, 100, 50, image: false).AddComponent<UiInputField>();
        Assert.True(UiSystem.Automation.Click("PlayButton"));
        Assert.Equal(1, clicks);
        // Typing needs a focused field, and clicking a button does not provide one; clicking the
        // field by name does.
        Assert.False(UiSystem.Automation.Type("123"));
        Assert.True(UiSystem.Automation.Click("Code"));
        Assert.True(UiSystem.Automation.Type("123"));
        Assert.Equal("123", f.Text);
        Assert.False(UiSystem.Automation.Click("Nothing"));
        b.SceneObject.SetActive(false);
        Runtime.RunFrames(1);
        Assert.False(UiSystem.Automation.Click("PlayButton"));
    }

    [Fact]
    public void Script_ClickAndType_ReachTheUiThroughThePlayer()
    {
        var b = Widget("Dial", 0, 0, 100, 50).AddComponent<UiButton>();
        var f = Widget("Field", 0, 100, 100, 50, image: false).AddComponent<UiInputField>();
        int clicks = 0;
        b.Clicked.Connect(() => clicks++);
        // The player runs at the start of each frame and finds widgets by name, so no pointer
        // position is involved. The click on Field must come before the typing because it gives
        // the field focus.
        var player = new InputScriptPlayer(InputScriptParser.Parse("click Dial\nclick Field\ntype 555\n"), Runtime.Input.Scripted);
        Runtime.AddSystem(player, FramePhase.FrameStart);
        Runtime.RunFrames(4);
        Assert.Equal(1, clicks);
        Assert.Equal("555", f.Text);
        Assert.Same(UiSystem.Automation, InputScriptPlayer.Ui);
    }

    [Fact]
    public void TouchButton_HeldByThePointer_PressesTheLogicalButtonOfItsName()
    {
        // The object's name selects the logical button, so renaming the widget would break the
        // link. Down and up are each visible right after the frame in which the pointer changed.
        var jump = Widget("JumpButton", 1100, 500, 120, 120).AddComponent<UiTouchButton>();
        Pointer(1150, 550, true);
        Assert.True(jump.IsPressed);
        Assert.True(Runtime.Input.GetButton(InputButton.JumpButton));
        Assert.True(Runtime.Input.GetButtonDown(InputButton.JumpButton));
        Pointer(1150, 550, false);
        Assert.False(Runtime.Input.GetButton(InputButton.JumpButton));
        Assert.True(Runtime.Input.GetButtonUp(InputButton.JumpButton));
    }

    [Fact]
    public void TouchButton_ClickedByScript_IsHeldForExactlyOneFrame()
    {
        Widget("ReloadButton", 0, 0, 100, 100).AddComponent<UiTouchButton>();
        Runtime.RunFrames(1);
        // Called between frames, so the press shows in the next frame and is gone in the one
        // after.
        Assert.True(UiSystem.Automation.Click("ReloadButton"));
        Runtime.RunFrames(1);
        Assert.True(Runtime.Input.GetButtonDown(InputButton.ReloadButton));
        Runtime.RunFrames(1);
        Assert.False(Runtime.Input.GetButton(InputButton.ReloadButton));
    }

    [Fact]
    public void Joystick_DraggedRightAndUp_DrivesTheMoveAxes_AndRecentresOnRelease()
    {
        var stick = Widget("Joystick", 100, 400, 200, 200).AddComponent<UiJoystick>();
        // Without a dead zone the deflection reads exactly: the stick's centre is (200, 500) and
        // its radius 100, so 50 pixels right is 0.5.
        stick.DeadZone = 0f;
        Pointer(200, 500, true);          // centre
        Pointer(250, 500, true);          // half way right
        Assert.Equal(0.5f, Runtime.Input.GetAxis(InputAxis.MoveHorizontal), 3);
        // 200 pixels up is twice the radius, so the axis stops at 1. Pushing to the rim also holds
        // the run button.
        Pointer(200, 300, true);          // far above: clamped to the rim, y up
        Assert.Equal(1f, Runtime.Input.GetAxis(InputAxis.MoveVertical), 3);
        Assert.True(Runtime.Input.GetButton(InputButton.RunButton));
        Pointer(200, 300, false);
        Runtime.RunFrames(1);
        Assert.Equal(0f, Runtime.Input.GetAxis(InputAxis.MoveVertical));
    }

    [Fact]
    public void TouchArea_DragOnMobile_TurnsTheCameraByAFifthOfThePixels()
    {
        Runtime.Input.IsMobile = true;
        var area = Widget("Touch", 640, 0, 640, 720);
        area.AddComponent<UiTouchArea>();
        Pointer(800, 300, true);
        // Moves 50 pixels right and 20 up, giving 10 and 4; up is positive although screen y
        // falls.
        Pointer(850, 280, true);
        Assert.Equal(10f, Runtime.Input.GetAxis(InputAxis.RotateHorizontal), 3);
        Assert.Equal(4f, Runtime.Input.GetAxis(InputAxis.RotateVertical), 3);
        // The axes carry one frame's movement, so holding still reads 0 even with the finger down.
        Pointer(850, 280, true);
        Assert.Equal(0f, Runtime.Input.GetAxis(InputAxis.RotateHorizontal));
    }
}
