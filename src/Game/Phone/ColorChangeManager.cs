/*
 * Repaints the player's current vehicle from a palette of buttons and counts the repaints toward
 * an interstitial ad. Each button passes its colour to its listeners; the page adds itself to them
 * in OnBegin and leaves in OnRemoved. The vehicle is looked up afresh on each tap and each frame,
 * so the status text and the paint follow the player as he moves.
 */
using CitySandbox.Game.Player;
using CitySandbox.Game.Services;

namespace CitySandbox.Game.Phone;

/// <summary>One colour of the palette.</summary>
public sealed class ColorButton : GameComponent
{
    public UiButton? btn;
    public Color clr = Color.White;
    public readonly List<Action<Color>> OnColorClicked = new();

    public override void OnBegin()
    {
        btn = GetComponent<UiButton>();
        btn?.Clicked.Connect(Clicked);
    }

    public override void OnRemoved() => btn?.Clicked.Disconnect(Clicked);

    private void Clicked()
    {
        // Iterates over a copy, so a listener may add or remove listeners during the call without
        // breaking the loop.
        foreach (var l in OnColorClicked.ToArray()) l(clr);
    }
}

/// <summary>The paint page: a tapped colour repaints the vehicle the player drives or stands at.</summary>
public sealed class ColorChangeManager : APageView
{
    public ColorButton[] ColorButtons = [];
    /// <summary>
    /// Repaints since the last reset, kept per page and apart from the cheat manager's own count.
    /// </summary>
    public int numberOfLoads;
    /// <summary>Tells the player when there is nothing to paint (optional).</summary>
    public UiText? statusText;

    public const string NoVehicleText = "Stand by a vehicle to paint it";
    public const string ReadyText = "Tap a colour to paint your vehicle";

    public override void OnBegin()
    {
        foreach (var b in ColorButtons)
            if (IsAlive(b)) b.OnColorClicked.Add(OnColorClicked);
    }

    public override void OnRemoved()
    {
        foreach (var b in ColorButtons)
            if (IsAlive(b)) b.OnColorClicked.Remove(OnColorClicked);
    }

    public override void OnFrame()
    {
        if (!IsAlive(statusText)) return;
        statusText.Text = CurrentVehicleChangers() is null ? NoVehicleText : ReadyText;
    }

    private static Vehicles.VehicleColorChanger[]? CurrentVehicleChangers()
    {
        var vehicle = PlayerReferenceManager.instance?.GetPlayerController()?.VehicleInArea;
        return IsAlive(vehicle) ? vehicle.GetVehicleColorChanger() : null;
    }

    public void OnColorClicked(Color colour)
    {
        // A tap with no vehicle at hand ends here, before the count, so it brings no ad closer.
        if (CurrentVehicleChangers() is not { } changers) return;
        numberOfLoads++;
        var policy = RemoteConfigManager.CurrentAdConfig();
        // With FrequencyCheat at 3, taps one to three only paint; the fourth makes 4 > 3, shows
        // the ad if InCheats allows it, and restarts the count either way.
        if (numberOfLoads > policy.FrequencyCheat)
        {
            if (policy.InCheats)
            {
                InterstitialAdController.Live()?.ShowAd();
                Log.Message("Show ads");
            }
            numberOfLoads = 0;
        }
        foreach (var c in changers)
            if (IsAlive(c)) c.UpdateColor(colour);
    }

    public override void Open() => SceneObject.SetActive(true);
    public override void Close() => SceneObject.SetActive(false);
}
