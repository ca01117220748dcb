using CitySandbox.Game.Core;
using CitySandbox.Game.Player;

namespace CitySandbox.Game.Phone;

/// <summary>
/// The phone panel: slides up from below the screen edge and shows one page at a time. The phone key
/// (the "Phone" control of controls.txt) and the HUD's phone button toggle it. It pauses nothing; while it
/// is up the pointer is free and the camera does not turn (its root carries a live <see cref="FullScreenUi"/>).
/// </summary>
public sealed class MobilePhoneManager : GameComponent, IInGamePhone
{
    public const float ClosedPosition = -400f;
    /// <summary>The virtual button of controls.txt that toggles the phone.</summary>
    public const string PhoneControl = "Phone";

    public static MobilePhoneManager? instance;

    public APageView[] PageViews = [];
    public APageView? currentPageView;
    public UiRect? rect;
    public float phoneOpenCloseTime = 0.3f;
    public float phoneOpenPosition = 640f;
    public bool isPhoneOpen;
    /// <summary>Marks the open phone as an interface over the game (enabled only while it is open).</summary>
    public FullScreenUi? screenMarker;
    /// <summary>Switched off while the phone is away, so nothing off-screen takes clicks.</summary>
    public PanelGroup? panelGroup;

    public bool IsPhoneShown => isPhoneOpen;

    public static MobilePhoneManager? GetInstance()
    {
        if (!IsAlive(instance)) instance = SceneObject.FindFirstOfType<MobilePhoneManager>();
        return IsAlive(instance) ? instance : null;
    }

    public override void OnCreate()
    {
        if (!IsAlive(instance)) instance = this;
    }

    public override void OnBegin()
    {
        rect ??= GetComponent<UiRect>();
        ApplyOpenState();
    }

    public override void OnRemoved()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public override void OnFrame()
    {
        var input = GameRuntime.Current?.Input;
        if (input != null && input.GetRawButtonDown(PhoneControl)) TogglePhone();
        // The phone never stays up over a dead character or a full-screen ad.
        if (isPhoneOpen && !CanOpen(out _)) ClosePhone();
    }

    /// <summary>Whether the phone may come up now; <paramref name="why"/> says what stops it.</summary>
    public static bool CanOpen(out string why)
    {
        var player = PlayerReferenceManager.instance?.GetPlayerController();
        if (player != null && player.IsDead) { why = "the player is dead"; return false; }
        if (PlatformServices.AdPresenter.IsInterstitialShowing) { why = "an ad is showing"; return false; }
        if (GamePause.IsPaused) { why = "the game is paused"; return false; }
        why = "";
        return true;
    }

    public void TogglePhone()
    {
        if (!isPhoneOpen) OpenPhone();
        else ClosePhone();
    }

    public void OpenPhone()
    {
        if (!CanOpen(out var why))
        {
            Log.Message($"Phone stays closed: {why}");
            return;
        }
        Slide(phoneOpenPosition);
        isPhoneOpen = true;
        ApplyOpenState();
        OpenPage(EPageType.MainMenu);
    }

    public void ClosePhone()
    {
        Slide(ClosedPosition);
        isPhoneOpen = false;
        ApplyOpenState();
        ReleaseKeyboard();
    }

    /// <summary>A field of the phone keeps no keyboard focus once the phone is away (the keys drive again).</summary>
    private void ReleaseKeyboard()
    {
        if (UiSystem.Focused is not { } field || !IsAlive(field)) return;
        for (var t = field.Transform; t != null; t = t.Parent)
        {
            if (!ReferenceEquals(t, Transform)) continue;
            // Switching the field's object off and on drops its focus and nothing else.
            var o = field.SceneObject;
            o.SetActive(false);
            o.SetActive(true);
            return;
        }
    }

    public void OpenPage(EPageType type)
    {
        foreach (var page in PageViews)
        {
            if (!IsAlive(page) || page.PageType != type) continue;
            if (IsAlive(currentPageView)) currentPageView.Close();
            page.Open();
            currentPageView = page;
        }
    }

    private void Slide(float to)
    {
        if (!IsAlive(rect)) return;
        // Slides run on real time: the phone also moves while a slow-motion moment runs.
        Tweens.MoveAnchoredY(rect, to, phoneOpenCloseTime).SetEase(Ease.InOutQuad).SetUnscaled();
    }

    private void ApplyOpenState()
    {
        if (IsAlive(screenMarker)) screenMarker.Enabled = isPhoneOpen;
        if (IsAlive(panelGroup)) panelGroup.Interactable = isPhoneOpen;
    }
}
