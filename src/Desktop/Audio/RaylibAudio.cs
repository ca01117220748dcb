/*
 * Mixes game audio on Raylib: Play turns a clip into a 16-bit mono sound on first use, then starts
 * an alias of it and hands back a voice number. Stop, SetVoice and IsPlaying look that number up
 * and tolerate ones that have ended. Run has to be called every frame, since it keeps loops
 * sounding and frees the slots of finished one-shots. Aliases borrow the samples of their base
 * sound, so Dispose stops the voices before it unloads the sounds and closes the device.
 */
using Raylib_cs;

namespace CitySandbox.Desktop.Audio;

/// <summary>
/// Sound through Raylib's device: one loaded sound per clip, one alias per playing voice. Loops restart
/// their alias when it runs out. Created only when a device opened.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioService, IFrameSystem, IDisposable
{
    /// <summary>
    /// Keyed by clip identity and kept until Dispose, so samples changed after a clip's first play
    /// are not heard.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, (Sound Alias, bool Loop)> _voices = new();
    private readonly List<int> _ended = new();
    /// <summary>
    /// Starts at 1 because Play returns 0 for "no voice".
    /// </summary>
    private int _next = 1;
    private float _master = 1f;

    public const int MaxVoices = 48;

    /// <summary>Opens the device; null (after one warning) when there is none.</summary>
    public static RaylibAudio? TryOpen()
    {
        // The sound library and ALSA each report a missing card at length; the game says it once.
        QuietAlsa();
        // Only errors pass while the device opens; afterwards the level is Warning, whatever it
        // was before.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No sound device: the game runs without sound");
            return null;
        }
        return new RaylibAudio();
    }

    [System.Runtime.InteropServices.DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int err, nint format) { }

    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Without a usable ALSA library the exception is swallowed, so start-up continues.
        try { snd_lib_error_set_handler(&IgnoreAlsaError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
    }

    public bool IsAvailable => true;

    public float MasterVolume
    {
        get => _master;
        // NaN or infinity keeps the previous volume; 1.7 becomes 1.
        set { _master = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _master; Raylib.SetMasterVolume(_master); }
    }

    public int Play(AudioClip clip, float volume, float pitch, float pan, bool loop)
    {
        if (clip.Samples.Length == 0) return 0;
        // At the cap a new sound is dropped; no playing voice is cut off for it.
        if (_voices.Count >= MaxVoices) return 0;
        var baseSound = SoundOf(clip);
        var alias = Raylib.LoadSoundAlias(baseSound);
        Apply(alias, volume, pitch, pan);
        Raylib.PlaySound(alias);
        int id = _next++;
        _voices[id] = (alias, loop);
        return id;
    }

    public void Stop(int voice)
    {
        // Removing the entry first makes a second Stop, or Stop(0), do nothing, so an alias is
        // unloaded once.
        if (!_voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
    }

    public void SetVoice(int voice, float volume, float pitch, float pan)
    {
        if (_voices.TryGetValue(voice, out var v)) Apply(v.Alias, volume, pitch, pan);
    }

    /// <summary>
    /// A loop counts as playing even in the gap between its end and the restart in Run.
    /// </summary>
    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && (v.Loop || Raylib.IsSoundPlaying(v.Alias));

    private static void Apply(Sound s, float volume, float pitch, float pan)
    {
        Raylib.SetSoundVolume(s, float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f);
        Raylib.SetSoundPitch(s, float.IsFinite(pitch) ? Math.Clamp(pitch, 0.05f, 4f) : 1f);
        Raylib.SetSoundPan(s, float.IsFinite(pan) ? Math.Clamp(pan, 0f, 1f) : 0.5f);
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        int n = clip.Samples.Length;
        // Raylib's own allocator is needed because UnloadWave frees this buffer.
        var data = (short*)Raylib.MemAlloc((uint)(n * sizeof(short)));
        for (int i = 0; i < n; i++)
        {
            float v = clip.Samples[i];
            // Clamping before scaling prevents overflow: 1.5 gives 32767, -1 gives -32767.
            data[i] = (short)(float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) * 32767f : 0f);
        }
        var wave = new Wave { SampleCount = (uint)n, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
        s = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        _sounds[clip] = s;
        return s;
    }

    /// <summary>Once a frame: restart finished loops, release finished one-shots.</summary>
    public void Run(FramePhase phase)
    {
        _ended.Clear();
        foreach (var (id, v) in _voices)
        {
            if (Raylib.IsSoundPlaying(v.Alias)) continue;
            if (v.Loop) Raylib.PlaySound(v.Alias);
            else _ended.Add(id);
        }
        // Stopped after the walk, because Stop removes entries from _voices.
        foreach (var id in _ended) Stop(id);
    }

    public void Dispose()
    {
        foreach (var id in _voices.Keys.ToArray()) Stop(id);
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
