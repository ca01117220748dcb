using CitySandbox.Game.Core;
using CitySandbox.Game.Player;
using CitySandbox.Game.Player.Animation;
using CitySandbox.Game.Services;

namespace CitySandbox.Game.Phone;

/// <summary>Plays the character's emotes: from the emote wheel (counted toward an ad) or from its keys.</summary>
public sealed class EmotesPlayer : GameComponent
{
    public const int NoEmote = -1;

    /// <summary>Key i plays emote i.</summary>
    public List<Key> codes = [Key.Z, Key.X];
    public AnimationController? animator;
    public int numberOfLoads;

    public override void OnBegin() => animator ??= GetComponent<AnimationController>();

    public void PlayEmote(int val)
    {
        numberOfLoads++;
        if (numberOfLoads >= 3)
        {
            if (RemoteConfigManager.CurrentAdConfig().InCheats)
            {
                InterstitialAdController.Live()?.ShowAd();
                Log.Message("Show ads");
            }
            numberOfLoads = 0;
        }
        StartRoutine(Emote(val));
    }

    public override void OnFrame()
    {
        if (GameRuntime.Current?.Input is not { } input) return;
        for (int i = 0; i < codes.Count; i++)
            if (input.GetKeyDown(codes[i])) StartRoutine(Emote(i));
    }

    private IEnumerator<Wait> Emote(int val)
    {
        animator?.SetInteger(HumanoidControllers.Emotes, val);
        yield return Wait.NextFrame;
        animator?.SetInteger(HumanoidControllers.Emotes, NoEmote);
    }
}

/// <summary>The emote wheel: shown and hidden by its button (or key); a choice plays on the player.</summary>
public sealed class EmoteUIManager : SingletonBehaviour<EmoteUIManager>
{
    public SceneObject? emoteWheel;
    /// <summary>The key that shows and hides the wheel.</summary>
    public Key toggleKey = Key.B;

    public bool IsWheelShown => IsAlive(emoteWheel) && emoteWheel.ActiveSelf;

    public override void OnFrame()
    {
        if (GameRuntime.Current?.Input.GetKeyDown(toggleKey) == true) ToggleEmoteWheel();
    }

    public void ToggleEmoteWheel()
    {
        if (IsAlive(emoteWheel)) emoteWheel.SetActive(!emoteWheel.ActiveSelf);
    }

    public void PlayEmote(int index)
    {
        if (IsAlive(emoteWheel)) emoteWheel.SetActive(false);
        PlayerReferenceManager.instance?.GetPlayer()?.GetComponent<EmotesPlayer>()?.PlayEmote(index);
    }
}

/// <summary>One button of the emote wheel.</summary>
public sealed class EmoteButtonUI : GameComponent
{
    public int emoteIndex;
    public UiButton? btn;

    public override void OnBegin()
    {
        btn = GetComponent<UiButton>();
        btn?.Clicked.Connect(Play);
    }

    public override void OnRemoved() => btn?.Clicked.Disconnect(Play);

    private void Play() => EmoteUIManager.GetInstance().PlayEmote(emoteIndex);
}
