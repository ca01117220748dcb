namespace CitySandbox.Game.Hud;

/// <summary>A colour gradient over [0, 1] by keys; between keys colours blend linearly, outside the first and last hold.</summary>
public sealed class ColorGradient
{
    private readonly List<(float Time, Color Color)> _keys = new();

    public int KeyCount => _keys.Count;

    /// <summary>Adds a key; times are clamped to [0, 1] and kept in order. A key with a time that is not a number is ignored.</summary>
    public ColorGradient Add(float time, Color color)
    {
        if (float.IsNaN(time)) return this;
        time = MathUtil.Clamp01(time);
        int i = 0;
        while (i < _keys.Count && _keys[i].Time <= time) i++;
        _keys.Insert(i, (time, color));
        return this;
    }

    /// <summary>The colour at <paramref name="t"/> (clamped; a value that is not a number reads as 0). An empty gradient is white.</summary>
    public Color Evaluate(float t)
    {
        if (_keys.Count == 0) return Color.White;
        t = float.IsNaN(t) ? 0f : MathUtil.Clamp01(t);
        if (t <= _keys[0].Time) return _keys[0].Color;
        for (int i = 1; i < _keys.Count; i++)
        {
            var (t1, c1) = _keys[i];
            if (t > t1) continue;
            var (t0, c0) = _keys[i - 1];
            float f = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
            return new Color(c0.R + (c1.R - c0.R) * f, c0.G + (c1.G - c0.G) * f, c0.B + (c1.B - c0.B) * f, c0.A + (c1.A - c0.A) * f);
        }
        return _keys[^1].Color;
    }

    /// <summary>The health bar's colours: red when low, amber at half, green when full.</summary>
    public static ColorGradient Health() => new ColorGradient()
        .Add(0f, new Color(0.9f, 0.16f, 0.14f))
        .Add(0.5f, new Color(1f, 0.7f, 0.12f))
        .Add(1f, new Color(0.3f, 0.85f, 0.35f));
}

/// <summary>Colours its image by the image's fill amount (the health bar).</summary>
public sealed class ImageFillGradient : GameComponent
{
    public ColorGradient? _gradient;
    public UiImage? _image;

    public override void OnCreate() => _image = GetComponent<UiImage>();

    public override void OnFrame()
    {
        if (_gradient == null || _gradient.KeyCount == 0 || !IsAlive(_image)) return;
        _image.Color = _gradient.Evaluate(_image.FillAmount);
    }
}
