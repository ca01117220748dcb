using System.Numerics;
using CitySandbox.Game.Player;

namespace CitySandbox.Game.Phone;

/// <summary>
/// The weapon wheel: Tab opens and closes it; the pointer (hover and click) or the right stick (pushed
/// toward a slot) picks the weapon. While it is open the pointer is free and the camera holds still.
/// </summary>
public sealed class WeaponWheelController : GameComponent
{
    /// <summary>How far the stick must lean before it points at a slot.</summary>
    public const float StickThreshold = 0.5f;

    public bool weaponWheelSelected;
    public static int curentSelectedIndex;
    public SceneObject? weaponWheel;
    public WheelButton[] buttons = [];
    private WheelButton? _stickHover;

    public override void OnFrame()
    {
        var input = GameRuntime.Current?.Input;
        if (input != null && input.GetKeyDown(Key.Tab)) weaponWheelSelected = !weaponWheelSelected;
        if (IsAlive(weaponWheel)) weaponWheel.SetActive(weaponWheelSelected);
        if (!weaponWheelSelected) return;
        if (input != null) StickSelect(input);
        ShowSlots();
    }

    /// <summary>The slot in the hands lights up; slots still locked are dimmed.</summary>
    private void ShowSlots()
    {
        var player = PlayerReferenceManager.instance?.GetPlayerController();
        foreach (var b in buttons)
        {
            if (!IsAlive(b) || !IsAlive(b.Icon)) continue;
            var w = player != null && b.ButtonID >= 0 && b.ButtonID < player.Weapons.Length ? player.Weapons[b.ButtonID] : null;
            bool usable = IsAlive(w) && w.Unlocked;
            b.Icon.Color = player != null && usable && player.WeaponID == b.ButtonID && player.IsArmed ? InHands : usable ? Usable : Locked;
        }
    }

    public static readonly Color InHands = new(1f, 0.62f, 0.1f);
    public static readonly Color Usable = new(0.85f, 0.87f, 0.9f);
    public static readonly Color Locked = new(0.4f, 0.42f, 0.46f, 0.6f);

    private void StickSelect(InputService input)
    {
        // The look stick, before the open wheel idles the camera's axes.
        var stick = new Vector2(input.GetRawAxis("Mouse X"), input.GetRawAxis("Mouse Y"));
        if (stick.Length() < StickThreshold || buttons.Length == 0) return;
        float angle = MathF.Atan2(stick.X, stick.Y); // 0 up, clockwise
        WheelButton? best = null;
        float bestGap = float.MaxValue;
        foreach (var b in buttons)
        {
            if (!IsAlive(b)) continue;
            float gap = MathF.Abs(MathF.IEEERemainder(angle - b.angle, MathF.Tau));
            if (gap < bestGap) { bestGap = gap; best = b; }
        }
        if (best == null || ReferenceEquals(best, _stickHover)) return;
        _stickHover?.OnHoverExit();
        _stickHover?.Deselect();
        _stickHover = best;
        best.OnHoverEnter();
        best.Select();
    }

    /// <summary>The angle of a slot around the wheel (radians, 0 at the top, clockwise) for <paramref name="count"/> slots.</summary>
    public static float SlotAngle(int index, int count) => count <= 0 ? 0f : MathF.Tau * index / count;
}

/// <summary>One slot of the weapon wheel.</summary>
public sealed class WheelButton : GameComponent, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public int ButtonID;
    public UiImage? Icon;
    public bool selected;
    public UiImage? currentBg;
    public Color OnEnterColor = new(1f, 0.62f, 0.1f, 0.95f);
    public Color OnExitColor = new(0.12f, 0.15f, 0.22f, 0.9f);
    /// <summary>Where the slot sits around the wheel (radians, 0 at the top, clockwise).</summary>
    public float angle;

    public void OnHoverEnter() { if (IsAlive(currentBg)) currentBg.Color = OnEnterColor; }
    public void OnHoverExit() { if (IsAlive(currentBg)) currentBg.Color = OnExitColor; }

    public void Select()
    {
        selected = true;
        WeaponWheelController.curentSelectedIndex = ButtonID;
        PlayerReferenceManager.instance?.GetPlayerController()?.SelectWeapon(ButtonID);
    }

    public void Deselect()
    {
        selected = false;
        WeaponWheelController.curentSelectedIndex = -1;
    }

    public void OnPointerEnter(PointerEventData e) => OnHoverEnter();
    public void OnPointerExit(PointerEventData e) => OnHoverExit();
    public void OnPointerClick(PointerEventData e) => Select();

    public override void OnDeactivated()
    {
        OnHoverExit();
        if (selected) Deselect();
    }
}

/// <summary>One framing of the on-foot camera.</summary>
public sealed record CamData(float xPos, float yPos, float distance);

/// <summary>Cycles the on-foot camera through its framings (a HUD button or its key).</summary>
public sealed class CameraChangeManager : GameComponent
{
    public List<CamData> CamDatas = new();
    public int currentCamIndex;
    public Key toggleKey = Key.F5;

    public override void OnBegin() => ToggleCameraView();

    public override void OnFrame()
    {
        if (GameRuntime.Current?.Input.GetKeyDown(toggleKey) == true) ToggleCameraView();
    }

    public void ToggleCameraView()
    {
        if (CamDatas.Count == 0) return;
        currentCamIndex = ((currentCamIndex + 1) % CamDatas.Count + CamDatas.Count) % CamDatas.Count;
        var rig = PlayerReferenceManager.instance?.GetCameraController();
        if (rig == null) return;
        var d = CamDatas[currentCamIndex];
        rig.X_adjust = d.xPos;
        rig.Y_adjust = d.yPos;
        rig.Distance = d.distance;
    }
}
