
namespace CitySandbox.Game.Vehicles;

/// <summary>Plays the vehicle's engine sound and raises its pitch with the throttle while it is driven.</summary>
public sealed class VehicleSoundManager : GameComponent
{
    public const float EngineVolume = 0.92f;

    public Vehicle? vechile;
    public AudioEmitter? audioSource;

    public override void OnBegin()
    {
        audioSource = GetComponent<AudioEmitter>();
        vechile = GetComponent<Vehicle>();
        if (!IsAlive(audioSource)) return;
        if (IsAlive(vechile)) audioSource.Clip = vechile.vechileAudioClip;
        // Off and on again, so an emitter that plays on activation starts over with the new clip.
        audioSource.Enabled = false;
        audioSource.Enabled = true;
        audioSource.Volume = EngineVolume;
    }

    public override void OnFrame()
    {
        if (!IsAlive(audioSource)) return;
        audioSource.Pitch = EnginePitch(IsAlive(vechile) && vechile.IsOn, IsAlive(vechile) ? vechile._vertical : 0f);
    }

    /// <summary>1 at idle, reversing or parked; up to 2 at full throttle while driven.</summary>
    public static float EnginePitch(bool isOn, float vertical) => isOn && vertical > 0f ? 1f + vertical : 1f;
}
