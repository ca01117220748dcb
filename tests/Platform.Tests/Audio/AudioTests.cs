/*
 * Tests the built-in sound clips and the way AudioEmitter uses the device's voices. RecordingAudio
 * stands in for the device: it logs each start and tracks which voices are live and how loud they
 * are. AudioEmitterTests installs it in the static GameAudio.Service, and a Camera in the scene
 * acts as the listener. Voices are handed out or taken back as frames run, so the tests step
 * Runtime before counting them.
 */
using System.Numerics;

namespace CitySandbox.Platform.Tests.Audio;

/// <summary>A sound device that remembers what it was asked to play.</summary>
internal sealed class RecordingAudio : IAudioService
{
    public readonly List<(string Clip, float Volume, float Pitch, bool Loop)> Played = new();
    /// <summary>
    /// A voice leaves this set only through Stop. No sound ends by itself here, so a one-shot stays
    /// live.
    /// </summary>
    public readonly HashSet<int> Live = new();
    /// <summary>
    /// Holds the latest volume of each voice, while Played keeps the volume it started with.
    /// Entries remain after Stop, so look up only live voices.
    /// </summary>
    public readonly Dictionary<int, float> Volumes = new();
    /// <summary>
    /// Voice numbers start at 1 and are not reused, so a stopped voice cannot be mistaken for a
    /// later one.
    /// </summary>
    private int _next = 1;
    public bool IsAvailable => true;
    public float MasterVolume { get; set; } = 1f;
    public int Play(AudioClip clip, float volume, float pitch, float pan, bool loop)
    {
        Played.Add((clip.Name, volume, pitch, loop));
        Live.Add(_next);
        Volumes[_next] = volume;
        return _next++;
    }
    public void Stop(int voice) => Live.Remove(voice);
    public void SetVoice(int voice, float volume, float pitch, float pan) => Volumes[voice] = volume;
    public bool IsPlaying(int voice) => Live.Contains(voice);
}

public sealed class ClipSynthTests
{
    /// <summary>
    /// Takes the surfaces from the enum, so a new Surface value gets its own test case without a
    /// change here.
    /// </summary>
    public static TheoryData<string> ClipNames => new(["engine", "gunshot", "punch", "click", .. Enum.GetNames<Surface>().Select(s => "step-" + s)]);

    private static AudioClip ClipNamed(string name) => name switch
    {
        "engine" => AudioClips.EngineHum,
        "gunshot" => AudioClips.Gunshot,
        "punch" => AudioClips.Punch,
        "click" => AudioClips.UiClick,
        _ => AudioClips.Footstep(Enum.Parse<Surface>(name["step-".Length..])),
    };

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Clip_IsAudible_FiniteAndWithinFullScale(string name)
    {
        var c = ClipNamed(name);
        Assert.True(c.Length is > 0.02f and < 2f);
        Assert.All(c.Samples, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
        Assert.True(c.Samples.Max(MathF.Abs) > 0.3f);
    }

    [Fact]
    public void EngineHum_LoopSeam_IsContinuous()
    {
        var s = AudioClips.EngineHum.Samples;
        // The average step between neighbouring samples is the yardstick: a jump from the last
        // sample to the first of four times that or more would be heard as a click on each loop.
        float typicalStep = Enumerable.Range(1, 500).Average(i => MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) < typicalStep * 4f);
        Assert.True(AudioClips.EngineHum.Loopable);
    }

    [Fact]
    public void Footsteps_SoundDifferentPerSurface()
    {
        var concrete = AudioClips.Footstep(Surface.Concrete).Samples;
        var grass = AudioClips.Footstep(Surface.Grass).Samples;
        Assert.NotEqual(concrete.Length, grass.Length);
        // Asking twice for a surface must give the same clip object, not a newly made one.
        Assert.Same(AudioClips.Footstep(Surface.Metal), AudioClips.Footstep(Surface.Metal));
    }
}

public sealed class AudioEmitterTests : EngineTest
{
    private readonly RecordingAudio _device = new();

    public AudioEmitterTests() { GameAudio.Service = _device; }

    public override void Dispose()
    {
        // The service is static and outlives the test, so a silent one replaces the recorder
        // before the engine is torn down.
        GameAudio.Service = new NullAudioService();
        base.Dispose();
    }

    [Fact]
    public void PlayOnActivation_StartsTheLoop_DeactivationStopsIt_OneShotsPlayOnTop()
    {
        var o = new SceneObject("Car");
        // The object is switched off first so that activation finds the emitter fully set up. A
        // SpatialBlend of 0 takes distance out, which leaves the volume at exactly 0.8.
        o.SetActive(false);
        var e = o.AddComponent<AudioEmitter>();
        e.Clip = AudioClips.EngineHum; e.Loop = true; e.PlayOnActivation = true; e.Volume = 0.8f; e.Pitch = 1.3f; e.SpatialBlend = 0f;
        o.SetActive(true);
        Assert.Equal(("engine", 0.8f, 1.3f, true), _device.Played.Single());
        Assert.True(e.IsPlaying);
        e.PlayOneShot(AudioClips.Gunshot, 0.5f);
        // A one-shot's volume is multiplied by the emitter's, 0.5 × 0.8 = 0.4, and it takes over
        // the pitch but not the loop.
        Assert.Equal(("gunshot", 0.4f, 1.3f, false), _device.Played[1]);
        o.SetActive(false);
        Assert.False(e.IsPlaying);
        Assert.Single(_device.Live); // only the one-shot remains, until it ends by itself
    }

    [Fact]
    public void Loop_OutOfEarshot_GivesItsVoiceBack_AndResumesWhenHeardAgain()
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        var engines = Enumerable.Range(0, 30).Select(i =>
        {
            var e = new SceneObject($"Far Car {i}").AddComponent<AudioEmitter>();
            // The cars stand 500 away with a hearing limit of 120, so none can be heard from the
            // camera at the origin.
            e.Transform.Position = new Vector3(i, 0, 500f);
            e.Clip = AudioClips.EngineHum; e.Loop = true; e.MaxDistance = 120f;
            e.Play();
            return e;
        }).ToArray();
        Runtime.RunFrames(1);
        // Silent loops hold no voice of the device, but still count as playing.
        Assert.Empty(_device.Live);
        Assert.All(engines, e => Assert.True(e.IsPlaying));

        // From here the farthest car is about 29.4 away (29 across, 5 ahead), so all thirty are
        // within 120 and need a voice.
        cam.Transform.Position = new Vector3(0, 0, 495f);
        Runtime.RunFrames(1);
        Assert.Equal(30, _device.Live.Count);
        Assert.All(_device.Live, v => Assert.True(_device.Volumes[v] > 0f));

        engines[0].Stop();
        Runtime.RunFrames(1);
        Assert.Equal(29, _device.Live.Count);
    }

    [Fact]
    public void IsPlaying_WithoutADevice_FollowsTheClipLength()
    {
        GameAudio.Service = new NullAudioService();
        var e = new SceneObject("Gun").AddComponent<AudioEmitter>();
        e.Clip = AudioClips.Gunshot;
        e.Play();
        Assert.True(e.IsPlaying);
        // With no device to ask, game time decides: the clip counts as playing until its length
        // has passed, while a loop is still playing after 5 s.
        Runtime.Advance(AudioClips.Gunshot.Length + 0.1f);
        Assert.False(e.IsPlaying);
        e.Loop = true;
        e.Play();
        Runtime.Advance(5f);
        Assert.True(e.IsPlaying);
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(500f, 0f)]
    public void Mix_FadesWithDistanceFromTheCamera(float distance, float expected)
    {
        new SceneObject("Cam").AddComponent<Camera>();
        var e = new SceneObject("Horn").AddComponent<AudioEmitter>();
        e.Transform.Position = new Vector3(0, 0, distance);
        Assert.Equal(expected, e.Mix(1f).Volume, 3);
        // A blend of 0 ignores distance, so even the horn at 500 is back at full volume; Mute then
        // silences it regardless.
        e.SpatialBlend = 0f;
        Assert.Equal(1f, e.Mix(1f).Volume, 3);
        e.Mute = true;
        Assert.Equal(0f, e.Mix(1f).Volume);
    }

    [Fact]
    public void Mix_SoundOnTheRight_PansRight()
    {
        new SceneObject("Cam").AddComponent<Camera>();
        var e = new SceneObject("Dog").AddComponent<AudioEmitter>();
        e.Transform.Position = new Vector3(10, 0, 0);
        // Below 0.5 counts as right here, so a source at +x must lower the pan, not raise it.
        Assert.True(e.Mix(1f).Pan < 0.5f);
    }
}
