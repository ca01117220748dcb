using System.Numerics;

namespace CitySandbox.Platform.Audio;

/// <summary>Mono PCM samples in [-1, 1], made in code.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }
    /// <summary>Made to loop without a click at the seam.</summary>
    public bool Loopable { get; }

    public AudioClip(string name, int sampleRate, float[] samples, bool loopable = false)
    {
        if (sampleRate < 1000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
        Loopable = loopable;
    }

    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>The sound device. The default does nothing (no device, headless, tests).</summary>
public interface IAudioService
{
    bool IsAvailable { get; }
    /// <summary>Starts a voice; 0 when nothing plays.</summary>
    int Play(AudioClip clip, float volume, float pitch, float pan, bool loop);
    void Stop(int voice);
    void SetVoice(int voice, float volume, float pitch, float pan);
    bool IsPlaying(int voice);
    /// <summary>Overall volume, 0 to 1.</summary>
    float MasterVolume { get; set; }
}

public sealed class NullAudioService : IAudioService
{
    public bool IsAvailable => false;
    public int Play(AudioClip clip, float volume, float pitch, float pan, bool loop) => 0;
    public void Stop(int voice) { }
    public void SetVoice(int voice, float volume, float pitch, float pan) { }
    public bool IsPlaying(int voice) => false;
    public float MasterVolume { get; set; } = 1f;
}

public static class GameAudio
{
    private static IAudioService s_service = new NullAudioService();

    /// <summary>The sound device of this run (the window host installs a real one when a device exists).</summary>
    public static IAudioService Service
    {
        get => s_service;
        set => s_service = value ?? new NullAudioService();
    }

    [RuntimeReset]
    internal static void Reset()
    {
        if (!s_service.IsAvailable) s_service = new NullAudioService();
    }
}

/// <summary>Ground the character walks on: each has its own footstep.</summary>
public enum Surface { Concrete, Grass, Metal, Wood, Water, Gravel }

/// <summary>
/// Plays a clip from its object: looped or once, with volume and pitch, quieter with distance from the
/// main camera. Game logic may ask <see cref="IsPlaying"/> even without a sound device: playback is
/// tracked by time then.
/// </summary>
public sealed class AudioEmitter : GameComponent
{
    private int _voice;
    private bool _playing;
    private float _startedAt;
    private float _lastPitch = 1f;

    public AudioClip? Clip;
    public bool Loop;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool PlayOnActivation;
    public bool Mute;
    /// <summary>0: heard everywhere alike; 1: fades with distance from the listener.</summary>
    public float SpatialBlend = 1f;
    public float MinDistance = 3f;
    public float MaxDistance = 120f;

    public bool IsPlaying
    {
        get
        {
            if (!_playing) return false;
            if (Loop) return true;
            var svc = GameAudio.Service;
            if (svc.IsAvailable && _voice != 0) return svc.IsPlaying(_voice);
            return Clip is { } c && GameTime.UnscaledTime - _startedAt < c.Length / MathF.Max(0.01f, _lastPitch);
        }
    }

    public override void OnActivated() { if (PlayOnActivation) Play(); }
    public override void OnDeactivated() => Stop();
    public override void OnRemoved() => Stop();

    public void Play()
    {
        Stop();
        if (Clip is null) return;
        _playing = true;
        _startedAt = GameTime.UnscaledTime;
        _lastPitch = SafePitch(Pitch);
        var (vol, pan) = Mix(Volume);
        _voice = GameAudio.Service.Play(Clip, vol, _lastPitch, pan, Loop);
    }

    public void Stop()
    {
        if (_voice != 0) GameAudio.Service.Stop(_voice);
        _voice = 0;
        _playing = false;
    }

    /// <summary>A sound on top of whatever plays, at <paramref name="volumeScale"/> of the volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        var (vol, pan) = Mix(Volume * (float.IsFinite(volumeScale) ? volumeScale : 1f));
        GameAudio.Service.Play(clip, vol, SafePitch(Pitch), pan, loop: false);
    }

    public override void OnLateFrame()
    {
        var svc = GameAudio.Service;
        if (!_playing || !svc.IsAvailable) return;
        _lastPitch = SafePitch(Pitch);
        var (vol, pan) = Mix(Volume);
        if (Loop && Clip is { } clip)
        {
            // A loop out of earshot (every distant car's engine) gives its voice back, so the device's
            // voices go to what can be heard; it starts again when it comes into range, or once a voice
            // is free again after the device was full.
            if (vol <= 0f)
            {
                if (_voice != 0) svc.Stop(_voice);
                _voice = 0;
                return;
            }
            if (_voice == 0)
            {
                _voice = svc.Play(clip, vol, _lastPitch, pan, loop: true);
                return;
            }
        }
        if (_voice != 0) svc.SetVoice(_voice, vol, _lastPitch, pan);
    }

    private static float SafePitch(float p) => float.IsFinite(p) ? Math.Clamp(p, 0.05f, 4f) : 1f;

    /// <summary>Volume after muting and distance fade, and the left/right pan from the listener's view.</summary>
    public (float Volume, float Pan) Mix(float volume)
    {
        if (Mute || !float.IsFinite(volume)) return (0f, 0.5f);
        volume = MathUtil.Clamp01(volume);
        var cam = Camera.Main;
        float blend = MathUtil.Clamp01(SpatialBlend);
        if (cam is null || blend <= 0f) return (volume, 0.5f);
        var to = Transform.Position - cam.Transform.Position;
        float d = to.Length();
        float near = MathF.Max(0.01f, MinDistance), far = MathF.Max(near + 0.01f, MaxDistance);
        // Inverse-distance fade inside the range, silent beyond it.
        float fade = d <= near ? 1f : d >= far ? 0f : near / d * (1f - (d - near) / (far - near));
        float side = d > 1e-3f ? Vector3.Dot(to / d, cam.Transform.Right) : 0f;
        float pan = 0.5f - 0.5f * side * blend;
        return (volume * (1f - blend + blend * fade), MathUtil.Clamp01(pan));
    }
}

/// <summary>The game's sounds, synthesised once and cached: engine hum, footsteps, gunshots, punches, UI clicks.</summary>
public static class AudioClips
{
    public const int SampleRate = 22050;
    private static readonly Dictionary<string, AudioClip> s_cache = new(StringComparer.Ordinal);

    public static AudioClip EngineHum => Get("engine", () => ClipSynth.EngineHum());
    public static AudioClip Gunshot => Get("gunshot", () => ClipSynth.Gunshot());
    public static AudioClip Punch => Get("punch", () => ClipSynth.Punch());
    public static AudioClip UiClick => Get("click", () => ClipSynth.UiClick());
    public static AudioClip Footstep(Surface s) => Get("step-" + s, () => ClipSynth.Footstep(s));

    private static AudioClip Get(string key, Func<AudioClip> make)
    {
        lock (s_cache)
        {
            if (!s_cache.TryGetValue(key, out var c)) s_cache[key] = c = make();
            return c;
        }
    }
}

/// <summary>Small deterministic synthesiser of the game's sound effects.</summary>
public static class ClipSynth
{
    private const int Rate = AudioClips.SampleRate;

    /// <summary>A one-second engine loop: a low fundamental with harmonics and a little rumble.</summary>
    public static AudioClip EngineHum(float baseHz = 55f)
    {
        // Whole cycles per second of every partial, so the loop seam is continuous.
        float f = MathF.Max(1f, MathF.Round(baseHz));
        var s = new float[Rate];
        var rng = new Random(11);
        // Rumble from whole-hertz partials with random phases: irregular to the ear, periodic over the second.
        var phases = new float[6];
        for (int k = 0; k < phases.Length; k++) phases[k] = (float)rng.NextDouble() * MathF.Tau;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float v = 0.5f * MathF.Sin(MathF.Tau * f * t) + 0.25f * MathF.Sin(MathF.Tau * 2 * f * t)
                    + 0.15f * MathF.Sin(MathF.Tau * 3 * f * t) + 0.08f * Saw(4 * f * t);
            float rumble = 0f;
            for (int k = 0; k < phases.Length; k++) rumble += MathF.Sin(MathF.Tau * (7 + 6 * k) * t + phases[k]) / (k + 1);
            s[i] = v * (0.85f + 0.15f * MathF.Sin(MathF.Tau * 8 * t)) + rumble * 0.12f;
        }
        return new AudioClip("engine", Rate, Normalize(s, 0.7f), loopable: true);
    }

    public static AudioClip Footstep(Surface surface)
    {
        var (len, cutoff, tone, decay, seed) = surface switch
        {
            Surface.Grass => (0.16f, 0.08f, 0f, 28f, 2),
            Surface.Metal => (0.22f, 0.5f, 620f, 18f, 3),
            Surface.Wood => (0.14f, 0.25f, 180f, 35f, 4),
            Surface.Water => (0.25f, 0.12f, 0f, 12f, 5),
            Surface.Gravel => (0.18f, 0.6f, 0f, 22f, 6),
            _ => (0.12f, 0.35f, 90f, 40f, 1),
        };
        int n = (int)(len * Rate);
        var s = new float[n];
        var rng = new Random(seed);
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float noise = (float)rng.NextDouble() * 2f - 1f;
            if (surface == Surface.Gravel && rng.Next(9) == 0) noise *= 3f;
            lp += (noise - lp) * cutoff;
            float env = MathF.Exp(-t * decay) * MathF.Min(1f, t * 400f);
            float body = tone > 0f ? MathF.Sin(MathF.Tau * tone * t) * MathF.Exp(-t * decay * 1.5f) : 0f;
            if (surface == Surface.Water) lp *= 0.9f + 0.1f * MathF.Sin(MathF.Tau * 30f * t);
            s[i] = (lp + body * 0.6f) * env;
        }
        return new AudioClip("step-" + surface, Rate, Normalize(s, 0.6f));
    }

    public static AudioClip Gunshot()
    {
        int n = (int)(0.45f * Rate);
        var s = new float[n];
        var rng = new Random(21);
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float noise = (float)rng.NextDouble() * 2f - 1f;
            lp += (noise - lp) * MathF.Max(0.05f, 0.9f * MathF.Exp(-t * 12f));
            float crack = noise * MathF.Exp(-t * 90f);
            float boom = MathF.Sin(MathF.Tau * (90f - 40f * t) * t) * MathF.Exp(-t * 14f);
            s[i] = crack * 0.8f + lp * MathF.Exp(-t * 9f) * 0.7f + boom * 0.6f;
        }
        return new AudioClip("gunshot", Rate, Normalize(s, 0.9f));
    }

    public static AudioClip Punch()
    {
        int n = (int)(0.2f * Rate);
        var s = new float[n];
        var rng = new Random(31);
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            lp += ((float)rng.NextDouble() * 2f - 1f - lp) * 0.2f;
            float thud = MathF.Sin(MathF.Tau * (140f - 200f * t) * t) * MathF.Exp(-t * 30f);
            s[i] = thud * 0.9f + lp * MathF.Exp(-t * 50f) * 0.6f;
        }
        return new AudioClip("punch", Rate, Normalize(s, 0.8f));
    }

    public static AudioClip UiClick()
    {
        int n = (int)(0.05f * Rate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            s[i] = MathF.Sin(MathF.Tau * 1800f * t) * MathF.Exp(-t * 120f);
        }
        return new AudioClip("click", Rate, Normalize(s, 0.5f));
    }

    private static float Saw(float phase) => 2f * (phase - MathF.Floor(phase + 0.5f));

    /// <summary>Scales the samples so the loudest reaches <paramref name="peak"/>.</summary>
    private static float[] Normalize(float[] s, float peak)
    {
        float max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max > 1e-6f) for (int i = 0; i < s.Length; i++) s[i] = s[i] / max * peak;
        return s;
    }
}
