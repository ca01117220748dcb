/*
 * Switches the flight scene between rain and clear weather and moves the rain streaks. SetWeather
 * is the single entry: it acts only when the rain state changes, so StartRain and StopRain
 * alternate. StartRain stores the shared render settings, sun intensity and surface colours before
 * changing them, and StopRain writes them back. Streaks are built at the first rain, then only
 * shown or hidden, and OnLateFrame moves them while it rains.
 */
using System.Numerics;

namespace CitySandbox.Game.Flight;

/// <summary>
/// The flight scene's weather. Rain darkens the sky and the sun, pulls the haze in, tints the wet tarmac and
/// lets streaks fall round the camera; clear weather puts everything back. The mode comes from the flight
/// game's data when it begins (a random draw of the menu), and <see cref="SetWeather"/> changes it later.
/// </summary>
public sealed class WeatherSystem : GameComponent
{
    private const float Box = 36f, BoxHeight = 26f, FallSpeed = 16f, Drift = 2.5f;
    private static readonly Color RainZenith = new(0.34f, 0.38f, 0.44f);
    private static readonly Color RainHorizon = new(0.58f, 0.61f, 0.65f);
    private static readonly Color WetTint = new(0.68f, 0.7f, 0.76f);
    private static readonly Color StreakColour = new(0.78f, 0.82f, 0.9f, 0.7f);

    /// <summary>
    /// Read once in OnBegin, where the game's data overrides it if present; later changes must go
    /// through SetWeather.
    /// </summary>
    public EWeatherType weather = EWeatherType.DefaultMode;
    public int streakCount = 220;
    /// <summary>Surfaces that look wet in the rain (the tarmac).</summary>
    public List<MeshRenderer> wetSurfaces = new();

    /// <summary>
    /// Shares its indices with _offsets: entry i of one belongs to entry i of the other.
    /// </summary>
    private readonly List<Transform> _streaks = new();
    private Vector3[] _offsets = [];
    /// <summary>
    /// Holds the clear-weather settings during rain and is null otherwise.
    /// </summary>
    private (Color zenith, Color horizon, Color fog, float fogStart, float fogEnd, bool fogOn, Color ambient)? _saved;
    private float _savedSun = 1f;
    /// <summary>
    /// Matched to wetSurfaces by index, so that list must keep its order while it rains.
    /// </summary>
    private Color[] _savedSurfaces = [];
    private bool _raining;

    public bool IsRaining => _raining;

    public override void OnBegin()
    {
        if (GameDataController.GetInstance() is { } data) weather = data.GetGameData().WeatherType;
        SetWeather(weather);
    }

    public void SetWeather(EWeatherType type)
    {
        weather = type;
        // Only RainMode counts as rain; SnowMode and DefaultMode both give the clear look.
        bool rain = type == EWeatherType.RainMode;
        // Starting rain twice would store the darkened values as the clear ones and dim the sun
        // again, to 0.55 × 0.55, about 0.3 of its strength.
        if (rain == _raining) return;
        _raining = rain;
        if (rain) StartRain();
        else StopRain();
    }

    private void StartRain()
    {
        _saved = (RenderSettings.SkyZenith, RenderSettings.SkyHorizon, RenderSettings.FogColor, RenderSettings.FogStart, RenderSettings.FogEnd,
            RenderSettings.FogEnabled, RenderSettings.AmbientSky);
        RenderSettings.SkyZenith = RainZenith;
        RenderSettings.SkyHorizon = RainHorizon;
        RenderSettings.FogEnabled = true;
        // Fog takes the horizon's colour so that distant ground fades into the sky without an
        // edge.
        RenderSettings.FogColor = RainHorizon;
        RenderSettings.FogStart = 60f;
        RenderSettings.FogEnd = 700f;
        RenderSettings.AmbientSky = Scale(RenderSettings.AmbientSky, 0.8f);
        if (DirectionalLight.Main is { } sun) { _savedSun = sun.Intensity; sun.Intensity *= 0.55f; }
        _savedSurfaces = new Color[wetSurfaces.Count];
        for (int i = 0; i < wetSurfaces.Count; i++)
        {
            if (!IsAlive(wetSurfaces[i])) continue;
            _savedSurfaces[i] = wetSurfaces[i].Color;
            var c = wetSurfaces[i].Color;
            // Multiplies channel by channel, so a red of 0.5 becomes 0.34; alpha is kept.
            wetSurfaces[i].Color = new Color(c.R * WetTint.R, c.G * WetTint.G, c.B * WetTint.B, c.A);
        }
        // Built only once, so changing streakCount after the first rain has no effect.
        if (_streaks.Count == 0) MakeStreaks();
        foreach (var s in _streaks) s.SceneObject.SetActive(true);
    }

    private void StopRain()
    {
        if (_saved is { } v)
        {
            RenderSettings.SkyZenith = v.zenith;
            RenderSettings.SkyHorizon = v.horizon;
            RenderSettings.FogColor = v.fog;
            RenderSettings.FogStart = v.fogStart;
            RenderSettings.FogEnd = v.fogEnd;
            RenderSettings.FogEnabled = v.fogOn;
            RenderSettings.AmbientSky = v.ambient;
            _saved = null;
        }
        if (DirectionalLight.Main is { } sun) sun.Intensity = _savedSun;
        // The second bound leaves alone surfaces added during the rain, which have no stored
        // colour.
        for (int i = 0; i < wetSurfaces.Count && i < _savedSurfaces.Length; i++)
            if (IsAlive(wetSurfaces[i])) wetSurfaces[i].Color = _savedSurfaces[i];
        foreach (var s in _streaks) if (IsAlive(s.SceneObject)) s.SceneObject.SetActive(false);
    }

    private void MakeStreaks()
    {
        // A fixed pattern (the look only; nothing in the simulation reads it).
        var rng = new Random(7);
        _offsets = new Vector3[streakCount];
        for (int i = 0; i < streakCount; i++)
        {
            // Offsets are relative to a moving centre: X and Z run from -18 to 18, Y from 0 to 26.
            _offsets[i] = new Vector3((float)rng.NextDouble() * Box - Box / 2, (float)rng.NextDouble() * BoxHeight, (float)rng.NextDouble() * Box - Box / 2);
            var o = new SceneObject("Rain Streak") { Layer = Layers.IgnoreRaycast };
            o.Transform.SetParent(Transform, false);
            var r = o.AddComponent<MeshRenderer>();
            r.Size = new Vector3(0.025f, 0.9f, 0.025f);
            r.Color = StreakColour;
            r.CastShadow = false;
            r.Style = SurfaceStyle.Emissive;
            o.Transform.LocalRotation = MathUtil.Euler(0f, 0f, 8f);
            _streaks.Add(o.Transform);
        }
    }

    public override void OnLateFrame()
    {
        if (!_raining || Camera.Main is not { } cam) return;
        float fall = FallSpeed * GameTime.DeltaTime;
        // Centres the box 10.8 units ahead of the camera, so more of the streaks fall in view.
        var centre = cam.Transform.Position + cam.Transform.Forward * (Box * 0.3f);
        for (int i = 0; i < _streaks.Count; i++)
        {
            var o = _offsets[i];
            o.Y -= fall;
            o.X += Drift * GameTime.DeltaTime;
            // Wrapping reuses the streak: at Y 0.1, a 0.02 s frame drops it 0.32 to -0.22, and it
            // re-enters at 25.78. One wrap is enough for frames shorter than 26 / 16 = 1.625 s.
            if (o.Y < 0f) o.Y += BoxHeight;
            if (o.X > Box / 2) o.X -= Box;
            _offsets[i] = o;
            // Subtracting half the height turns the 0 to 26 range into -13 to 13 around the
            // centre.
            _streaks[i].Position = centre + new Vector3(o.X, o.Y - BoxHeight * 0.5f, o.Z);
        }
    }

    public override void OnRemoved()
    {
        // Render settings are static and outlive this component, so rain still running must be
        // undone here or it would stay on them.
        if (_raining) StopRain();
    }

    private static Color Scale(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);
}
