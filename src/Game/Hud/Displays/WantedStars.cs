using System.Numerics;

namespace CitySandbox.Game.Hud.Displays;

/// <summary>
/// The wanted level as a row of stars under the weapon panel: lit stars for the level, dim ones up to the
/// most. Authored content connects <see cref="SetLevel"/> to the wanted level's change signal. A rise makes
/// the lit stars flash for a moment.
/// </summary>
public sealed class WantedStars : GameComponent
{
    public const int MaxStars = 3;
    public static readonly Color Lit = new(1f, 0.82f, 0.2f);
    public static readonly Color Dim = new(1f, 1f, 1f, 0.3f);

    public UiShapes? Stars;
    public float FlashSeconds = 1.5f;
    public int Level { get; private set; }
    private float _flash;

    /// <summary>Shows <paramref name="level"/> stars (clamped to 0 to <see cref="MaxStars"/>).</summary>
    public void SetLevel(int level)
    {
        level = Math.Clamp(level, 0, MaxStars);
        if (level > Level) _flash = FlashSeconds;
        Level = level;
        Paint();
    }

    public override void OnBegin() => Paint();

    public override void OnFrame()
    {
        if (_flash <= 0f || Stars == null) return;
        _flash -= GameTime.UnscaledDeltaTime;
        Paint();
    }

    private void Paint()
    {
        if (Stars == null) return;
        // The row shows only while the player is wanted.
        Stars.SceneObject.SetActive(Level > 0);
        Stars.Clear();
        bool blinkOff = _flash > 0f && ((int)(_flash * 6f) & 1) == 1;
        for (int i = 0; i < MaxStars; i++)
        {
            // Stars right to left, as they fill from the right edge of the screen.
            var centre = new Vector2(-(MaxStars - 1 - i) * 30f + (MaxStars - 1) * 15f, 0f);
            bool lit = MaxStars - i <= Level;
            Star(Stars, centre, 12f, lit && !blinkOff ? Lit : Dim);
        }
    }

    /// <summary>A five-pointed star of triangles around <paramref name="c"/> (content units).</summary>
    public static void Star(UiShapes target, Vector2 c, float radius, Color colour)
    {
        float inner = radius * 0.45f;
        for (int k = 0; k < 5; k++)
        {
            float a = MathF.PI / 2f + k * MathF.Tau / 5f;
            var tip = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            var l = c + new Vector2(MathF.Cos(a + MathF.PI / 5f), MathF.Sin(a + MathF.PI / 5f)) * inner;
            var r = c + new Vector2(MathF.Cos(a - MathF.PI / 5f), MathF.Sin(a - MathF.PI / 5f)) * inner;
            target.Add(UiShape.Triangle(tip, l, r, colour));
            target.Add(UiShape.Triangle(c, l, r, colour));
        }
    }

    public static WantedStars Build(Transform parent, SceneObject owner, Vector2 anchor, Vector2 position)
    {
        var rect = HudStyle.Rect(parent, "Wanted Stars", anchor, position, new Vector2(104f, 34f));
        HudStyle.Image(rect, HudStyle.Panel, HudStyle.Corner);
        var stars = owner.AddComponent<WantedStars>();
        stars.Stars = rect.SceneObject.AddComponent<UiShapes>();
        return stars;
    }
}
