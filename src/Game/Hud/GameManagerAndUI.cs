using System.Numerics;
using CitySandbox.Game.Hud.Crosshair;
using CitySandbox.Game.Hud.Displays;
using CitySandbox.Game.Hud.Map;
using CitySandbox.Game.Player;
using CitySandbox.Game.Player.Weapons;
using CitySandbox.Game.Vehicles;
using CitySandbox.Game.Wanted;

namespace CitySandbox.Game.Hud;

/// <summary>
/// The city's heads-up display. Every frame it mirrors the player: the crosshair (wider with the weapon's
/// spread, replaced by the scope while aiming a scoped weapon), the weapon's name and ammunition, the health
/// bar, the hint for what the player can do here, and which touch panel shows (on foot, driving, flying).
/// It hides the whole HUD on death and toggles it with F2. It also holds the minimap, the speedometer, the
/// wanted stars and the message box, which other parts of the game feed.
/// </summary>
public sealed class GameManagerAndUI : GameComponent, IMobileLayoutSource
{
    public const string PickupHint = "Press [F] to pick up weapon";
    public const string VehicleHint = "Press the button to drive";
    public const string NoAmmoText = "No ammo";
    public const string AllUiName = "All_UI";
    public const float HealthDivisor = 100f;

    public ThirdPersonController? PlayerCharacter;
    public bool IsMobile;
    public bool HiddenAllUiWhenDie = true;
    public bool HiddenUIWhenPressF2 = true;
    public SceneObject? All_UI;
    public SceneObject? MobileUIPanel;
    public SceneObject? MobileButtonsPanel;
    public SceneObject? MobileButtonsDrivingPanel;
    public SceneObject? MobileButtonsAirplanePanel;
    public bool ShowInteractText = true;
    public UiText? InteractText;
    public UiTouchArea? MobileTouchfield;
    public bool ControlMobilePanels;
    public bool ScaleCrosshairWithPrecision = true;
    public bool HiddenWhenDriving = true;
    public SceneObject? Crosshair;
    public float CrosshairSensibility = 0.15f;
    public Vector3 CrosshairStartSize = Vector3.One;
    public float CurrentSize = 1f;
    public SceneObject? Scope;
    public UiImage? ScopePicture;
    public bool DisplayWeaponInformation = true;
    public UiText? WeaponName;
    public UiText? BulletsCount;
    public bool DisplayHeatlhBar = true;
    public UiImage? HealthBar;

    /// <summary>The panel behind the hint, shown only with a hint; the panel behind the weapon texts.</summary>
    public SceneObject? InteractPanel, WeaponPanel;
    /// <summary>Fades the hint's panel in and out (cheaper than switching it on and off as the hint comes and goes).</summary>
    public PanelGroup? InteractGroup;
    public Canvas? HudCanvas;
    public CrosshairWidgets? CrosshairParts;
    public MinimapHud? Minimap;
    public Speedometer? Speedometer;
    public WantedStars? WantedStars;
    public HudMessageBox? MessageBox;
    public MobileHUDAnimation? TouchAnimation;

    /// <summary>Development shortcut: counts as hitting a police officer, raising the real wanted level (None switches it off).</summary>
    public Key DebugWantedKey = Key.K;

    bool IMobileLayoutSource.IsMobile => IsMobile;

    // The ammunition text changes only when the counts do: rebuilding it every frame would make garbage.
    private int _shownMagazine = int.MinValue, _shownReserve = int.MinValue;

    public override void OnBegin()
    {
        if (IsAlive(Crosshair)) CrosshairStartSize = Crosshair.Transform.LocalScale;
        CurrentSize = CrosshairStartSize.X;
        if (!IsAlive(PlayerCharacter)) PlayerCharacter = SceneObject.FindFirstOfType<ThirdPersonController>();
        ScheduleCall(nameof(enable_mobile_panels_controll), 0.1f);
        var touch = SceneObject.Find(TouchLayout.LookAreaName);
        if (touch != null)
        {
            MobileTouchfield = touch.GetComponent<UiTouchArea>();
            touch.SetActive(IsMobile);
        }
    }

    private void enable_mobile_panels_controll() => ControlMobilePanels = true;

    public override void OnFrame()
    {
        ControllCrosshair();
        DisplayWeaponInfo();
        DisplayHealth();
        MobileUI();
        var p = Player;
        var input = GameRuntime.Current?.Input;
        if (p != null && p.IsDead && HiddenAllUiWhenDie) All_UI?.SetActive(false);
        if (input != null && input.GetKeyDown(Key.F2) && HiddenUIWhenPressF2 && IsAlive(All_UI)) All_UI.SetActive(!All_UI.ActiveInHierarchy);
        if (input != null && DebugWantedKey != Key.None && input.GetKeyDown(DebugWantedKey))
            SceneObject.FindFirstOfType<WantedManager>()?.IncreaseWantedXp(BadBehaviourType.HitPolice);
        if (ShowInteractText && InteractText != null)
        {
            string hint = "";
            if (p != null && p.ToPickupWeapon) hint = PickupHint;
            if (p != null && p.ToEnterVehicle) hint = VehicleHint;
            InteractText.Text = hint;
            if (InteractGroup != null) InteractGroup.Alpha = hint.Length > 0 ? 1f : 0f;
            else InteractPanel?.SetActive(hint.Length > 0);
        }
    }

    /// <summary>The player being shown, when there is one alive in the scene.</summary>
    private ThirdPersonController? Player => IsAlive(PlayerCharacter) ? PlayerCharacter : null;

    public void ControllCrosshair()
    {
        if (!ScaleCrosshairWithPrecision) return;
        var p = Player;
        var weapon = p != null && IsAlive(p.WeaponInUse) ? p.WeaponInUse : null;
        bool armed = p != null && p.IsArmed;
        bool aiming = p != null && p.IsAiming;
        bool driving = p != null && p.IsDriving;
        bool dead = p != null && p.IsDead;

        var (shown, next) = CrosshairModel.Size(CurrentSize, CrosshairStartSize.X, armed && weapon != null, weapon?.ShotErrorProbability ?? 0f,
            CrosshairSensibility, GameTime.DeltaTime);
        if (IsAlive(Crosshair)) Crosshair.Transform.LocalScale = new Vector3(shown, shown, shown);
        CurrentSize = next;

        bool scope = weapon != null && CrosshairModel.ShowScope(armed, aiming, weapon.AimMode == WeaponAimMode.Scope, weapon.ScopeTexture != null);
        if (IsAlive(Scope))
        {
            if (scope && ScopePicture != null) ScopePicture.Sprite = weapon!.ScopeTexture;
            Scope.SetActive(scope);
            if (scope) CrosshairParts?.FitScope(HudCanvas);
        }
        if (!IsAlive(Crosshair)) return;
        Crosshair.SetActive(CrosshairModel.ShowCrosshair(HiddenWhenDriving, HiddenAllUiWhenDie, dead, driving, aiming, scope));
    }

    public void DisplayWeaponInfo()
    {
        if (!DisplayWeaponInformation) return;
        var p = Player;
        var weapon = p != null && IsAlive(p.WeaponInUse) ? p.WeaponInUse : null;
        WeaponPanel?.SetActive(weapon != null);
        if (weapon == null)
        {
            if (BulletsCount != null) BulletsCount.Text = "";
            if (WeaponName != null) WeaponName.Text = "";
            _shownMagazine = _shownReserve = int.MinValue;
            return;
        }
        if (BulletsCount != null && (weapon.BulletsAmounts != _shownMagazine || weapon.TotalBullets != _shownReserve))
        {
            _shownMagazine = weapon.BulletsAmounts;
            _shownReserve = weapon.TotalBullets;
            bool any = weapon.TotalBullets > 0 || weapon.BulletsAmounts > 0;
            BulletsCount.Text = any ? AmmoText(weapon.BulletsAmounts, weapon.TotalBullets) : NoAmmoText;
            BulletsCount.Color = any ? Color.White : HudStyle.Warning;
        }
        if (WeaponName != null) WeaponName.Text = weapon.WeaponName ?? "";
    }

    /// <summary>Magazine and reserve as the counter shows them, "12/48".</summary>
    public static string AmmoText(int magazine, int reserve) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{magazine}/{reserve}");

    public void DisplayHealth()
    {
        if (!DisplayHeatlhBar || HealthBar == null) return;
        var p = Player;
        if (p == null) return;
        float health = IsAlive(p._damageable) ? p._damageable.health.GetVal() : p.Health;
        // A broken reading keeps the bar where it was rather than emptying or filling it.
        if (!float.IsFinite(health)) return;
        float target = MathUtil.Clamp(health / HealthDivisor, -1f, 2f);
        HealthBar.FillAmount = HealthBar.FillAmount + (target - HealthBar.FillAmount) * MathUtil.Clamp01(GameTime.DeltaTime * 10f);
    }

    public void MobileUI()
    {
        if (!ControlMobilePanels) return;
        if (!IsMobile)
        {
            MobileUIPanel?.SetActive(false);
            return;
        }
        var p = Player;
        bool driving = p != null && p.IsDriving;
        MobileButtonsPanel?.SetActive(!driving);
        MobileButtonsDrivingPanel?.SetActive(driving);
        if (driving && p != null && IsAlive(p.VehicleInArea))
        {
            bool airplane = p.VehicleInArea.TypeOfVehicle == VehicleType.Airplane;
            MobileButtonsAirplanePanel?.SetActive(airplane);
            MobileButtonsDrivingPanel?.SetActive(!airplane);
        }
        else MobileButtonsAirplanePanel?.SetActive(false);
    }

    // ---------------------------------------------------------------- building

    /// <summary>
    /// Builds the HUD in the active scene: one canvas (<see cref="AllUiName"/>) with every widget, the touch
    /// panels (shown only with the touch layout: <paramref name="mobile"/>, by default the input's setting),
    /// and the manager on its own object so that hiding the HUD never stops it.
    /// </summary>
    public static GameManagerAndUI Create(ThirdPersonController? player = null, bool? mobile = null)
    {
        bool isMobile = mobile ?? GameRuntime.Current?.Input.IsMobile ?? false;
        var managerObject = new SceneObject("Game Manager And UI");
        var root = new SceneObject(AllUiName) { Layer = Layers.UI };
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 10;
        root.AddComponent<UiRect>().Stretch();
        var hud = managerObject.AddComponent<GameManagerAndUI>();
        hud.PlayerCharacter = player;
        hud.IsMobile = isMobile;
        hud.All_UI = root;
        hud.HudCanvas = canvas;
        var t = root.Transform;

        var aim = new CrosshairWidgets(t);
        hud.CrosshairParts = aim;
        hud.Crosshair = aim.Crosshair;
        hud.Scope = aim.Scope;
        hud.ScopePicture = aim.ScopePicture;

        hud.Minimap = MinimapHud.Build(t, managerObject);
        hud.Minimap.Player = player;
        BuildHealth(hud, t);
        BuildWeapon(hud, t);
        hud.WantedStars = WantedStars.Build(t, managerObject, new Vector2(1f, 1f), new Vector2(-HudStyle.Margin, -98f));
        hud.Minimap.Wanted = hud.WantedStars;
        hud.Speedometer = Speedometer.Build(t, managerObject, isMobile);
        hud.Speedometer.Player = player;
        BuildHint(hud, t, isMobile);

        var touch = TouchLayout.Build(t);
        hud.MobileUIPanel = touch;
        hud.MobileButtonsPanel = touch.Transform.Find(TouchLayout.OnFootPanelName)?.SceneObject;
        hud.MobileButtonsDrivingPanel = touch.Transform.Find(TouchLayout.DrivingPanelName)?.SceneObject;
        hud.MobileButtonsAirplanePanel = touch.Transform.Find(TouchLayout.AirplanePanelName)?.SceneObject;
        hud.TouchAnimation = touch.AddComponent<MobileHUDAnimation>();
        hud.TouchAnimation.Joystick = touch.Transform.FindDeep(TouchLayout.JoystickName)?.SceneObject.GetComponent<UiJoystick>();
        hud.TouchAnimation.PickupButton = touch.Transform.FindDeep(TouchLayout.PickupButtonName)?.SceneObject.GetComponent<UiImage>();
        touch.SetActive(isMobile);

        // The full map lies over everything but the messages.
        hud.Minimap.BuildFullMap(t);
        hud.MessageBox = HudMessageBox.Build(t);
        return hud;
    }

    private static void BuildHealth(GameManagerAndUI hud, Transform t)
    {
        var panel = HudStyle.PanelAt(t, "Health", new Vector2(0f, 1f), new Vector2(HudStyle.Margin, -HudStyle.Margin - 208f), new Vector2(200f, 30f));
        var cross = panel.Transform;
        HudStyle.Image(HudStyle.Rect(cross, "Health Icon H", new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(16f, 5f)), HudStyle.Text);
        HudStyle.Image(HudStyle.Rect(cross, "Health Icon V", new Vector2(0f, 0.5f), new Vector2(13.5f, 0f), new Vector2(5f, 16f)), HudStyle.Text);
        var track = HudStyle.Rect(cross, "Health Track", new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(160f, 12f));
        HudStyle.Image(track, new Color(1f, 1f, 1f, 0.15f), 6f);
        var bar = HudStyle.Node(track.Transform, "Health Bar").GetComponent<UiRect>()!.Stretch();
        var img = HudStyle.Image(bar, Color.White, 6f);
        img.FillMethod = FillMethod.Horizontal;
        img.FillAmount = 1f;
        var gradient = bar.SceneObject.AddComponent<ImageFillGradient>();
        gradient._gradient = ColorGradient.Health();
        hud.HealthBar = img;
    }

    private static void BuildWeapon(GameManagerAndUI hud, Transform t)
    {
        var panel = HudStyle.PanelAt(t, "Weapon", new Vector2(1f, 1f), new Vector2(-HudStyle.Margin, -HudStyle.Margin), new Vector2(220f, 74f));
        hud.WeaponPanel = panel.SceneObject;
        hud.WeaponName = HudStyle.Label(panel.Transform, "Weapon Name", "", HudStyle.LabelSize, new Vector2(1f, 1f), new Vector2(-14f, -4f), new Vector2(200f, 26f),
            TextAlign.MiddleRight, color: HudStyle.Muted);
        hud.BulletsCount = HudStyle.Label(panel.Transform, "Bullets Count", "", HudStyle.LargeSize, new Vector2(1f, 0f), new Vector2(-14f, 2f), new Vector2(200f, 46f),
            TextAlign.MiddleRight, bold: true);
        panel.SceneObject.SetActive(false);
    }

    private static void BuildHint(GameManagerAndUI hud, Transform t, bool mobile)
    {
        // Below the centre on the desktop; near the top on the touch layout (the buttons fill the bottom), clear of the banner.
        var anchor = mobile ? new Vector2(0.5f, 1f) : new Vector2(0.5f, 0f);
        var at = mobile ? new Vector2(0f, -152f) : new Vector2(0f, 150f);
        var panel = HudStyle.PanelAt(t, "Interact", anchor, at, new Vector2(420f, 46f));
        hud.InteractPanel = panel.SceneObject;
        hud.InteractGroup = panel.SceneObject.AddComponent<PanelGroup>();
        hud.InteractGroup.Alpha = 0f;
        hud.InteractGroup.BlocksPointer = false;
        hud.InteractText = HudStyle.Label(panel.Transform, "Interact Text", "", HudStyle.BodySize, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 44f),
            TextAlign.MiddleCenter);
    }

    /// <summary>The HUD among a scene's objects (also while the scene is still being built), if there is one.</summary>
    public static GameManagerAndUI? FindIn(Scene scene)
    {
        foreach (var root in scene.RootObjects)
            if (IsAlive(root) && root.GetComponent<GameManagerAndUI>() is { } hud) return hud;
        return null;
    }
}
