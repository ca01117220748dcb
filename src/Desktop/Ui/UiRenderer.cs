/*
 * Draws the UI once per frame by walking the UiSystem draw list in order, so later items cover
 * earlier ones. Draw lays the UI out, skips what cannot be seen, keeps the scissor in step with
 * each item's clip and hands the element to a drawing method by its type. Text goes through a
 * cache of line breaks and widths, and pixel sprites through a cache of textures, so repeated
 * frames reuse both. Fonts and textures live on the graphics device: the window must be open
 * before construction and still open at Dispose.
 */
using System.Numerics;
using CitySandbox.Desktop.Rendering;
using Raylib_cs;
using PColor = CitySandbox.Platform.Rendering.Color;

namespace CitySandbox.Desktop.Ui;

/// <summary>Draws the UI toolkit's draw list with Raylib: flat rounded panels, fills, sprites and text.</summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    /// <summary>
    /// Tried from top to bottom until one loads. The slots hold the different spellings of the
    /// weight: for bold, {0} is "-Bold", {1} "Bold", {2} "b" and {3} " Bold", so the Windows entry
    /// becomes segoeuib.ttf; for regular all are empty but {1}, which is "Regular".
    /// </summary>
    private static readonly string[] s_fontPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans{0}.ttf",
        "/usr/share/fonts/TTF/DejaVuSans{0}.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans{0}.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-{1}.ttf",
        "C:/Windows/Fonts/segoeui{2}.ttf",
        "/Library/Fonts/Arial{3}.ttf",
    ];

    /// <summary>
    /// Indexed like s_sizes: 0 is the small atlas, 1 the large one.
    /// </summary>
    private readonly Font[] _regular = new Font[2];
    private readonly Font[] _bold = new Font[2];
    /// <summary>
    /// Slots 0 and 1 belong to the regular fonts, 2 and 3 to the bold. False marks Raylib's
    /// built-in font, which Dispose must leave alone.
    /// </summary>
    private readonly bool[] _owned = new bool[4];
    /// <summary>
    /// Keyed by object identity, so two sprites with equal content get a texture each.
    /// </summary>
    private readonly Dictionary<Sprite, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Pixel sizes the glyphs are rasterised at; FontFor chooses between them.
    /// </summary>
    private static readonly int[] s_sizes = [24, 64];

    public UiRenderer()
    {
        for (int i = 0; i < 2; i++)
        {
            (_regular[i], _owned[i]) = LoadFont(bold: false, s_sizes[i]);
            (_bold[i], _owned[2 + i]) = LoadFont(bold: true, s_sizes[i]);
        }
    }

    /// <summary>
    /// Returns the first font file that exists and loads, with true for ownership, or Raylib's
    /// default font with false. Text is therefore drawn even on a machine with none of the listed
    /// files.
    /// </summary>
    private static (Font, bool) LoadFont(bool bold, int size)
    {
        foreach (var pattern in s_fontPaths)
        {
            var path = string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern,
                bold ? "-Bold" : "", bold ? "Bold" : "Regular", bold ? "b" : "", bold ? " Bold" : "");
            if (!File.Exists(path)) continue;
            // Latin-1: enough for names and prices in western languages.
            var cps = new int[224];
            // Code points 32 to 255; characters outside that range have no glyph in the atlas.
            for (int i = 0; i < cps.Length; i++) cps[i] = 32 + i;
            Font f;
            fixed (int* p = cps)
            {
                // Raylib reads a C string, so the path needs its closing zero byte, and both
                // arrays stay pinned during the call.
                var bytes = System.Text.Encoding.UTF8.GetBytes(path + "\0");
                fixed (byte* bp = bytes) f = Raylib.LoadFontEx((sbyte*)bp, size, p, cps.Length);
            }
            if (f.GlyphCount > 0 && f.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                return (f, true);
            }
        }
        return (Raylib.GetFontDefault(), false);
    }

    /// <summary>
    /// Text up to 30 px uses the 24 px atlas and anything larger the 64 px one, which limits how
    /// far glyphs are stretched: 30 px is 1.25 times its atlas, 31 px about half.
    /// </summary>
    private Font FontFor(float px, bool bold) => (bold ? _bold : _regular)[px <= 30f ? 0 : 1];

    public void Draw()
    {
        UiSystem.Layout();
        RectF? scissor = null;
        // By index: the list is interface-typed and a foreach would box its enumerator every frame.
        var drawList = UiSystem.DrawList;
        for (int index = 0; index < drawList.Count; index++)
        {
            var item = drawList[index];
            // Near-invisible items are dropped before they can cause a scissor change.
            if (item.Alpha <= 0.003f || !EngineObject.IsAlive(item.Element)) continue;
            var r = item.Screen;
            // The comparisons are negated so that a NaN width or height, which fails every
            // comparison, is skipped too.
            if (!(r.Width > 0.5f) || !(r.Height > 0.5f) || !float.IsFinite(r.X) || !float.IsFinite(r.Y)) continue;
            // The scissor is touched only when the clip differs from the last drawn item's, since
            // each change breaks Raylib's batch. The old one ends before the new begins, and null
            // means unclipped.
            if (item.Clip != scissor)
            {
                if (scissor != null) Raylib.EndScissorMode();
                scissor = item.Clip;
                if (scissor is { } c) Raylib.BeginScissorMode((int)c.X, (int)c.Y, Math.Max(0, (int)c.Width), Math.Max(0, (int)c.Height));
            }
            switch (item.Element)
            {
                case UiImage img: DrawImage(img, r, item); break;
                case UiText txt: DrawText(txt.Text, txt.FontSize * item.PixelScale.Y, txt.Bold, txt.Wrap, txt.Alignment, r, Mul(txt.Color, item.Tint), item.Alpha); break;
                case UiSlider s: DrawSlider(s, r, item.Alpha); break;
                case UiInputField f: DrawField(f, r, item); break;
                case UiShapes sh: UiShapesDrawer.Draw(sh, r, item); break;
            }
        }
        // Closes the last clip, which would otherwise cut whatever is drawn after the UI.
        if (scissor != null) Raylib.EndScissorMode();
    }

    private static PColor Mul(PColor a, PColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static Rectangle Rl(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    private void DrawImage(UiImage img, RectF r, in UiDrawItem item)
    {
        var col = RlSpace.Color(Mul(img.Color, item.Tint), item.Alpha);
        if (col.A == 0) return;
        // Without a fill method FillAmount is ignored and the whole image is shown.
        float fill = img.FillMethod == FillMethod.None ? 1f : img.FillAmount;
        if (fill <= 0f) return;
        var shown = r;
        // Screen y grows downward, so a vertical fill from the start rises from the bottom: with
        // top 100, height 40 and fill 0.25 the strip starts at 130 and is 10 high. The other
        // direction keeps the top edge.
        if (img.FillMethod == FillMethod.Horizontal)
            shown = img.FillFromStart ? r with { Width = r.Width * fill } : r with { X = r.Right - r.Width * fill, Width = r.Width * fill };
        else if (img.FillMethod == FillMethod.Vertical)
            shown = img.FillFromStart ? r with { Y = r.Bottom - r.Height * fill, Height = r.Height * fill } : r with { Height = r.Height * fill };

        var centre = r.Center;
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        // A radial fill draws a plain sector in place of the sprite's own shape; rings are left to
        // the switch, which sweeps them itself. Angle -90 is the top and the sweep runs clockwise,
        // so a fill of 0.25 ends at 0, on the right.
        if (img.FillMethod == FillMethod.Radial360 && img.Sprite?.Shape != Sprite.ShapeKind.Ring)
        {
            Raylib.DrawCircleSector(centre, radius, -90f, -90f + 360f * fill, 48, col);
            return;
        }
        switch (img.Sprite?.Shape)
        {
            case Sprite.ShapeKind.Circle:
                Raylib.DrawEllipse((int)centre.X, (int)centre.Y, r.Width * 0.5f, r.Height * 0.5f, col);
                break;
            case Sprite.ShapeKind.Ring:
                float end = img.FillMethod == FillMethod.Radial360 ? -90f + 360f * fill : 270f;
                // Param is the band's thickness as a share of the radius: 0.2 puts the inner edge
                // at 0.8 of it.
                Raylib.DrawRing(centre, radius * (1f - img.Sprite.Param), radius, -90f, end, 48, col);
                break;
            case Sprite.ShapeKind.RoundedRect:
                Raylib.DrawRectangleRounded(Rl(shown), MathUtil.Clamp01(img.Sprite.Param * 2f), 8, col);
                break;
            case Sprite.ShapeKind.Pixels:
                var tex = TextureOf(img.Sprite);
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), Rl(r), Vector2.Zero, 0f, col);
                break;
            default:
                float cr = img.CornerRadius * item.PixelScale.Y;
                // Raylib takes roundness as the corner radius over half the shorter side, so 8 px
                // on a 40 px high panel gives 2 * 8 / 40 = 0.4. Clamping stops at fully round
                // ends.
                if (cr > 0.5f)
                    Raylib.DrawRectangleRounded(Rl(shown), MathUtil.Clamp01(2f * cr / MathF.Max(1f, MathF.Min(shown.Width, shown.Height))), 8, col);
                else
                    Raylib.DrawRectangleRec(Rl(shown), col);
                break;
        }
    }

    /// <summary>
    /// Builds a sprite's texture at first use and keeps it until Dispose, so later changes to the
    /// sprite's pixels do not show.
    /// </summary>
    private Texture2D TextureOf(Sprite s)
    {
        if (_textures.TryGetValue(s, out var t)) return t;
        var img = Raylib.GenImageColor(s.Width, s.Height, new Raylib_cs.Color(0, 0, 0, 0));
        // Pixels are stored row by row, hence y * Width + x.
        for (int y = 0; y < s.Height; y++)
            for (int x = 0; x < s.Width; x++)
                Raylib.ImageDrawPixel(&img, x, y, RlSpace.Color(s.Pixels[y * s.Width + x]));
        t = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        _textures[s] = t;
        return t;
    }

    private void DrawSlider(UiSlider s, RectF r, float alpha)
    {
        // The track is about a third of the height, never under 2 px, so a small slider keeps a
        // visible line.
        float h = MathF.Max(2f, r.Height * 0.35f);
        var track = new RectF(r.X, r.Center.Y - h / 2f, r.Width, h);
        Raylib.DrawRectangleRounded(Rl(track), 1f, 8, RlSpace.Color(s.TrackColor, alpha));
        float t = MathUtil.Clamp01(s.NormalizedValue);
        if (t > 0f) Raylib.DrawRectangleRounded(Rl(track with { Width = track.Width * t }), 1f, 8, RlSpace.Color(s.FillColor, alpha));
        // The handle is centred on the value, so at either end half of it reaches past the
        // rectangle.
        Raylib.DrawCircleV(new Vector2(r.X + r.Width * t, r.Center.Y), r.Height * 0.5f, RlSpace.Color(s.HandleColor, alpha));
    }

    private void DrawField(UiInputField f, RectF r, in UiDrawItem item)
    {
        // Dividing 16 by the shorter side gives a corner radius of 8 px at any field size that has
        // room for it.
        Raylib.DrawRectangleRounded(Rl(r), MathUtil.Clamp01(16f / MathF.Max(1f, MathF.Min(r.Width, r.Height))), 8, RlSpace.Color(f.BackgroundColor, item.Alpha));
        if (f.IsFocused) Raylib.DrawRectangleRoundedLinesEx(Rl(r), MathUtil.Clamp01(16f / MathF.Max(1f, MathF.Min(r.Width, r.Height))), 8, 2f, RlSpace.Color(new PColor(1f, 0.62f, 0.1f), item.Alpha));
        float px = f.FontSize * item.PixelScale.Y;
        var inner = new RectF(r.X + px * 0.4f, r.Y, r.Width - px * 0.8f, r.Height);
        bool empty = f.Text.Length == 0;
        string shown = empty ? f.Placeholder : f.Text;
        var col = empty ? f.TextColor with { A = f.TextColor.A * 0.45f } : f.TextColor;
        var end = DrawText(shown, px, false, false, TextAlign.MiddleLeft, inner, col, item.Alpha);
        // The parity of half-second steps makes the caret blink: half a second shown, half a
        // second hidden.
        if (f.IsFocused && (int)(Raylib.GetTime() * 2.0) % 2 == 0)
        {
            // With no text, end would be the end of the placeholder, so the caret goes to the left
            // edge instead.
            float x = empty ? inner.X : end;
            Raylib.DrawRectangleRec(new Rectangle(x + 1f, r.Center.Y - px * 0.45f, MathF.Max(1f, px * 0.08f), px * 0.9f), RlSpace.Color(f.TextColor, item.Alpha));
        }
    }

    /// <summary>Draws text in a rectangle; returns the x where the last line ends.</summary>
    private float DrawText(string text, float px, bool bold, bool wrap, TextAlign align, RectF r, PColor color, float alpha)
    {
        // Also turns away a NaN size; the left edge is returned as the end of nothing.
        if (string.IsNullOrEmpty(text) || !(px >= 1f)) return r.X;
        px = MathF.Min(px, 512f);
        var font = FontFor(px, bold);
        float spacing = px * 0.02f;
        var (lines, widths) = Layout(text, font, px, spacing, bold, wrap, r.Width);
        float lineH = px * 1.15f;
        float total = lineH * lines.Length;
        // The alignment's number is read as row * 3 + column, so 4 means column 1, row 1, centred
        // both ways. Reordering the TextAlign values would break this.
        int col = (int)align % 3, row = (int)align / 3;
        float y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - total) / 2f, _ => r.Bottom - total };
        var c = RlSpace.Color(color, alpha);
        float endX = r.X;
        for (int i = 0; i < lines.Length; i++)
        {
            float width = widths[i];
            float x = col switch { 0 => r.X, 1 => r.X + (r.Width - width) / 2f, _ => r.Right - width };
            // Whole-pixel positions keep glyphs sharp; the offset centres the text in its taller
            // line.
            Raylib.DrawTextEx(font, lines[i], new Vector2(MathF.Round(x), MathF.Round(y + (lineH - px) / 2f)), px, spacing, c);
            endX = x + width;
            y += lineH;
        }
        return endX;
    }

    /// <summary>
    /// Font and spacing are missing because both follow from Px and Bold. Anything new that affects
    /// measuring must be added here, or stale layouts are returned.
    /// </summary>
    private readonly record struct LayoutKey(string Text, float Px, bool Bold, bool Wrap, float Width);

    // Line breaks and widths of the texts on screen: the same labels are drawn every frame, and splitting,
    // wrapping and measuring them anew each time made garbage and repeated work.
    private readonly Dictionary<LayoutKey, (string[] Lines, float[] Widths)> _layouts = new();
    private const int MaxLayouts = 1024;

    private (string[] Lines, float[] Widths) Layout(string text, Font font, float px, float spacing, bool bold, bool wrap, float width)
    {
        // Unwrapped lines do not depend on the width, so it is stored as 0 and a box changing size
        // still finds its entry.
        var key = new LayoutKey(text, px, bold, wrap, wrap ? width : 0f);
        if (_layouts.TryGetValue(key, out var known)) return known;
        var lines = new List<string>();
        foreach (var raw in text.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            if (!wrap) { lines.Add(raw); continue; }
            var cur = "";
            foreach (var w in raw.Split(' '))
            {
                var next = cur.Length == 0 ? w : cur + " " + w;
                // Greedy wrapping: a word that would overflow starts the next line. The check that
                // cur is not empty lets a word wider than the box stand alone rather than leave an
                // empty line before it.
                if (cur.Length > 0 && Raylib.MeasureTextEx(font, next, px, spacing).X > width) { lines.Add(cur); cur = w; }
                else cur = next;
            }
            lines.Add(cur);
        }
        var widths = new float[lines.Count];
        for (int i = 0; i < widths.Length; i++) widths[i] = Raylib.MeasureTextEx(font, lines[i], px, spacing).X;
        // Texts that change every frame (timers, counters) would grow the table without end.
        if (_layouts.Count >= MaxLayouts) _layouts.Clear();
        // The cache and the callers share these arrays, so they must not be changed after this.
        var layout = (lines.ToArray(), widths);
        _layouts[key] = layout;
        return layout;
    }

    /// <summary>
    /// Releases the fonts loaded from files and the sprite textures. The fonts stay in their
    /// arrays, so nothing may be drawn with this object afterwards.
    /// </summary>
    public void Dispose()
    {
        for (int i = 0; i < 2; i++)
        {
            if (_owned[i]) Raylib.UnloadFont(_regular[i]);
            if (_owned[2 + i]) Raylib.UnloadFont(_bold[i]);
        }
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
