using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;
using FactoryRescue.Platform.UI;
using Rl = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;
using RlRect = Raylib_cs.Rectangle;
using RlTextureFilter = Raylib_cs.TextureFilter;

namespace FactoryRescue.App;

/// <summary>
/// Draws the UI system's draw list over the 3D view. Rectangles arrive in window pixels from the
/// bottom-left; Raylib's origin is the top-left, so y flips here. Text is laid out by us, glyph by
/// glyph, and the line breaks are kept per text until its string, size or width changes.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    const int BaseSize = 48;
    readonly SceneRenderer scene;
    readonly RlFont font;
    readonly bool ownFont;
    readonly float[] advance = new float[0x2200];
    uint lastTexture = uint.MaxValue;

    /// <summary>Glyphs rasterised and packed on the CPU, waiting for the window to upload them.</summary>
    sealed class Prepared
    {
        public Raylib_cs.GlyphInfo* Glyphs;
        public RlRect* Recs;
        public Raylib_cs.Image Atlas;
        public int Count;
    }

    static Task<Prepared?>? preparing;

    /// <summary>
    /// Starts rasterising the font on a worker (the host calls it first thing), so the window opens
    /// meanwhile: 330 glyphs take longer than the rest of the renderer's set-up.
    /// </summary>
    public static void PreloadFont() => preparing ??= Task.Run(static () => Rasterise(FindFont()));

    static Prepared? Rasterise(string? path)
    {
        if (path is null) return null;
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 384; c++) cps.Add(c);
        cps.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2122]);
        var codepoints = cps.ToArray();
        var p = new Prepared { Count = codepoints.Length };
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
            p.Glyphs = Rl.LoadFontData(d, data.Length, BaseSize, cp, codepoints.Length, Raylib_cs.FontType.Default);
        if (p.Glyphs == null) return null;
        RlRect* recs = null;
        p.Atlas = Rl.GenImageFontAtlas(p.Glyphs, &recs, p.Count, BaseSize, GlyphPadding, 0);
        p.Recs = recs;
        // Small text reads from the smaller levels. Made here on the CPU: software GL takes longer on the window's thread.
        if (p.Atlas.Data != null) Rl.ImageMipmaps(ref p.Atlas);
        return p;
    }

    const int GlyphPadding = 4;

    public UiRenderer(SceneRenderer scene, Logger log)
    {
        this.scene = scene;
        PreloadFont();
        var prepared = preparing!.GetAwaiter().GetResult();

        // Once only: a second renderer in the process rasterises again.
        preparing = null;
        if (prepared is not null && prepared.Atlas.Data != null)
        {
            font = new RlFont
            {
                BaseSize = BaseSize,
                GlyphCount = prepared.Count,
                GlyphPadding = GlyphPadding,
                Texture = Rl.LoadTextureFromImage(prepared.Atlas),
                Recs = prepared.Recs,
                Glyphs = prepared.Glyphs,
            };
            Rl.UnloadImage(prepared.Atlas);
            ownFont = font.GlyphCount > 0 && font.Texture.Id != 0;
        }
        if (!ownFont)
        {
            log.Warning("No TrueType font found (DejaVu Sans); using the built-in font.");
            font = Rl.GetFontDefault();
        }
        else
        {
            if (font.Texture.Mipmaps <= 1) Rl.GenTextureMipmaps(ref font.Texture);
            Rl.SetTextureFilter(font.Texture, RlTextureFilter.Trilinear);
        }
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            if ((uint)g.Value >= advance.Length) continue;
            advance[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
        }
        if (advance['?'] == 0) advance['?'] = BaseSize / 2f;
    }

    public bool HasTrueTypeFont => ownFont;

    static string? FindFont()
    {
        string[] candidates =
        [
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        ];
        foreach (var c in candidates) if (File.Exists(c)) return c;
        return null;
    }

    float Advance(int cp) => (uint)cp < advance.Length && advance[cp] > 0 ? advance[cp] : advance['?'];
    float Spacing(float px) => ownFont ? 0f : px / 10f;

    /// <summary>Draw calls since <see cref="ResetCounts"/>, counted as Raylib's batch makes them: one per change of texture.</summary>
    public int DrawCalls { get; private set; }

    public void ResetCounts()
    {
        DrawCalls = 0;
        lastTexture = uint.MaxValue;
    }

    /// <summary>Shapes draw with Raylib's white texture (id 1 in its batch); glyphs with the font's.</summary>
    void Note(uint texture)
    {
        if (texture == lastTexture) return;
        lastTexture = texture;
        DrawCalls++;
    }

    const uint ShapesTexture = 1;

    /// <summary>Draws the list for a window of <paramref name="height"/> pixels, every size times <paramref name="scale"/>.</summary>
    public void Draw(UISystem ui, int height, float scale)
    {
        var list = ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (!g.Visible) continue;
            var r = g.ScreenRect;
            var rect = new RlRect(r.X * scale, (height - r.YMax) * scale, r.Width * scale, r.Height * scale);
            if (rect.Width <= 0 && rect.Height <= 0) continue;
            var color = g.DrawColor;
            if (color.A <= 0.001f) continue;
            switch (g)
            {
                case Image img: DrawImage(img, rect, color, g.PixelScale * scale); break;
                case UIText text: DrawText(text, rect, color, g.PixelScale * scale); break;
            }
        }
    }

    void DrawImage(Image img, RlRect rect, Color color, float px)
    {
        float fill = img.FillAmount;
        if (fill <= 0f) return;
        var full = rect;
        if (fill < 1f)
        {
            float w = rect.Width * fill;
            if (img.FillOrigin == FillOrigin.Right) rect.X += rect.Width - w;
            rect.Width = w;
        }
        var c = SceneRenderer.ToRl(color);
        if (img.RenderTexture is { } rtex)
        {
            if (rtex.RenderedFrame == 0) return;
            var t = scene.TargetFor(rtex).Texture;
            Note(t.Id);
            float u0 = (rect.X - full.X) / full.Width;
            // Render targets are stored bottom row first: read them upside down.
            var src = new RlRect(u0 * t.Width, 0, fill * t.Width, -t.Height);
            Rl.DrawTexturePro(t, src, rect, Vector2.Zero, 0f, c);
            return;
        }
        if (img.Texture is { } tex)
        {
            var t = scene.TextureFor(tex);
            Note(t.Id);
            float u0 = (rect.X - full.X) / full.Width;
            var src = new RlRect(u0 * t.Width, 0, fill * t.Width, t.Height);
            Rl.DrawTexturePro(t, src, rect, Vector2.Zero, 0f, c);
            return;
        }
        Note(ShapesTexture);
        float radius = img.CornerRadius * px;
        float outline = img.OutlineWidth * px;
        if (radius > 0.5f)
        {
            // Keep the corners of the full box when only part is filled.
            float minSide = Math.Min(full.Width, full.Height);
            float roundness = Math.Clamp(2 * radius / Math.Max(1f, Math.Min(rect.Width, minSide)), 0f, 1f);
            if (outline > 0) Rl.DrawRectangleRoundedLinesEx(rect, roundness, 8, outline, c);
            else Rl.DrawRectangleRounded(rect, roundness, 8, c);
        }
        else if (outline > 0) Rl.DrawRectangleLinesEx(rect, outline, c);
        else Rl.DrawRectangleRec(rect, c);
    }

    TextLines LayoutFor(UIText t, float fontPx, float width)
    {
        var l = t.Lines;
        if (l.Version == t.Version && l.FontPx == fontPx && l.Width == width && l.Wrap == t.Wrap) return l;
        l.Version = t.Version; l.FontPx = fontPx; l.Width = width; l.Wrap = t.Wrap; l.Count = 0;
        var s = t.Chars;
        float k = fontPx / font.BaseSize, spacing = Spacing(fontPx);
        int lineStart = 0, lastSpace = -1;
        float w = 0, widthAtSpace = 0;
        for (int i = 0; i <= s.Length; i++)
        {
            if (i == s.Length || s[i] == '\n')
            {
                Add(l, lineStart, i - lineStart, w);
                lineStart = i + 1; lastSpace = -1; w = 0;
                continue;
            }
            char ch = s[i];
            float a = Advance(ch) * k + spacing;
            if (ch == ' ') { lastSpace = i; widthAtSpace = w; }
            if (t.Wrap && width > 0 && w + a > width && i > lineStart)
            {
                if (lastSpace > lineStart)
                {
                    Add(l, lineStart, lastSpace - lineStart, widthAtSpace);
                    lineStart = lastSpace + 1;
                    w = 0;
                    for (int j = lineStart; j < i; j++) w += Advance(s[j]) * k + spacing;
                }
                else
                {
                    Add(l, lineStart, i - lineStart, w);
                    lineStart = i;
                    w = 0;
                }
                lastSpace = -1;
            }
            w += a;
        }
        return l;

        static void Add(TextLines l, int start, int len, float width)
        {
            if (l.Count == l.Start.Length)
            {
                Array.Resize(ref l.Start, l.Count * 2);
                Array.Resize(ref l.Length, l.Count * 2);
                Array.Resize(ref l.LineWidth, l.Count * 2);
            }
            l.Start[l.Count] = start; l.Length[l.Count] = len; l.LineWidth[l.Count] = width;
            l.Count++;
        }
    }

    void DrawText(UIText t, RlRect rect, Color color, float px)
    {
        var s = t.Chars;
        if (s.Length == 0) return;
        float fontPx = Math.Max(1f, t.FontSize * px);
        var l = LayoutFor(t, fontPx, rect.Width);
        float lineH = fontPx * t.LineSpacing;
        float total = lineH * l.Count;
        int a = (int)t.Alignment;
        int col = a % 3, row = a / 3;
        float y = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - total) / 2, _ => rect.Y + rect.Height - total };
        float k = fontPx / font.BaseSize, spacing = Spacing(fontPx);
        var c = SceneRenderer.ToRl(color);
        Note(font.Texture.Id);
        for (int li = 0; li < l.Count; li++, y += lineH)
        {
            float w = l.LineWidth[li];
            float x = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - w) / 2, _ => rect.X + rect.Width - w };
            int end = l.Start[li] + l.Length[li];
            for (int i = l.Start[li]; i < end; i++)
            {
                char ch = s[i];
                if (ch != ' ') Rl.DrawTextCodepoint(font, ch, new Vector2(MathF.Round(x), MathF.Round(y)), fontPx, c);
                x += Advance(ch) * k + spacing;
            }
        }
    }

    /// <summary>The width of one line of text at <paramref name="px"/> pixels, for drawing outside the UI (the ads).</summary>
    public float MeasureLine(ReadOnlySpan<char> s, float px)
    {
        float k = px / font.BaseSize, spacing = Spacing(px), w = 0;
        for (int i = 0; i < s.Length; i++) w += Advance(s[i]) * k + spacing;
        return w;
    }

    /// <summary>One line of text with its top-left at (x, y) in Raylib's top-left pixels.</summary>
    public void DrawLine(ReadOnlySpan<char> s, float x, float y, float px, Raylib_cs.Color c)
    {
        Note(font.Texture.Id);
        float k = px / font.BaseSize, spacing = Spacing(px);
        for (int i = 0; i < s.Length; i++)
        {
            char ch = s[i];
            if (ch != ' ') Rl.DrawTextCodepoint(font, ch, new Vector2(MathF.Round(x), MathF.Round(y)), px, c);
            x += Advance(ch) * k + spacing;
        }
    }

    public void Dispose()
    {
        if (ownFont) Rl.UnloadFont(font);
    }
}
