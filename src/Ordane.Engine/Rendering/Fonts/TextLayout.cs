using System.Text;

namespace Ordane.Engine;

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}

public enum VerticalWrapMode
{
    Truncate = 0,
    Overflow = 1,
}

/// <summary>A glyph placed by layout: the top-left of its bitmap relative to the text box's top-left, y down.</summary>
public readonly record struct PlacedGlyph(float X, float Y, GlyphEntry Glyph);

/// <summary>The outcome of laying out a text: glyphs ready to draw from the font's atlas, and the size used.</summary>
public sealed class TextRun
{
    internal TextRun(Font font, PlacedGlyph[] glyphs, float width, float height, int lineCount)
    {
        this.font = font;
        this.glyphs = glyphs;
        this.width = width;
        this.height = height;
        this.lineCount = lineCount;
    }

    public Font font { get; }

    public PlacedGlyph[] glyphs { get; }

    /// <summary>Width of the widest line, in pixels.</summary>
    public float width { get; }

    /// <summary>Height of the lines kept, in pixels.</summary>
    public float height { get; }

    public int lineCount { get; }
}

/// <summary>What to lay out and within which box (pixels). A width of 0 or less means no wrapping limit.</summary>
public readonly record struct TextSettings(
    int PixelSize,
    float BoxWidth,
    float BoxHeight,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap,
    VerticalWrapMode VerticalOverflow = VerticalWrapMode.Overflow,
    float LineSpacing = 1f);

/// <summary>
/// Breaks text into lines and places its glyphs. Lines break at spaces and between CJK characters (which
/// have no spaces), but not before closing punctuation such as "，" or "。", so it never starts a line.
/// </summary>
public static class TextLayout
{
    private const string NoLineStart = "，。、！？：；）」』】》〉”’…,.!?:;)]}%";

    public static TextRun Layout(string text, Font font, in TextSettings settings)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(font);
        int size = Math.Clamp(settings.PixelSize, 1, GlyphRasterizer.MaxSide);
        float lineHeight = font.LineHeight(size) * settings.LineSpacing;
        float ascent = font.Ascent(size);
        bool wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap && settings.BoxWidth > 0;

        var lines = new List<(int Start, int End, float Width)>();
        var cps = new List<(int Codepoint, GlyphEntry Glyph)>(text.Length);
        foreach (Rune rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            cps.Add((cp, cp is '\n' or '\r' ? default : font.atlas.Get(cp, size)));
        }

        int lineStart = 0;
        float width = 0;
        int lastBreak = -1;
        float widthAtBreak = 0;
        for (int i = 0; i < cps.Count; i++)
        {
            int cp = cps[i].Codepoint;
            if (cp == '\r')
            {
                continue;
            }

            if (cp == '\n')
            {
                lines.Add((lineStart, i, width));
                lineStart = i + 1;
                width = 0;
                lastBreak = -1;
                continue;
            }

            float advance = cps[i].Glyph.Advance;
            if (wrap && width + advance > settings.BoxWidth && i > lineStart && cp != ' ')
            {
                int breakAt = CanBreakBefore(cps, i) ? i : lastBreak;
                if (breakAt > lineStart)
                {
                    float kept = breakAt == i ? width : widthAtBreak;
                    lines.Add((lineStart, breakAt, kept));
                    int next = breakAt;
                    while (next < cps.Count && cps[next].Codepoint == ' ')
                    {
                        next++;
                    }

                    lineStart = next;
                    width = 0;
                    for (int k = next; k < i; k++)
                    {
                        width += cps[k].Glyph.Advance;
                    }

                    lastBreak = -1;
                }
            }

            if (i > lineStart && CanBreakBefore(cps, i))
            {
                lastBreak = i;
                widthAtBreak = width;
            }

            width += advance;
        }

        lines.Add((lineStart, cps.Count, width));

        // Trailing spaces take no room when aligning.
        for (int l = 0; l < lines.Count; l++)
        {
            (int s, int e, float w) = lines[l];
            while (e > s && cps[e - 1].Codepoint == ' ')
            {
                e--;
                w -= cps[e].Glyph.Advance;
            }

            lines[l] = (s, e, w);
        }

        int keep = lines.Count;
        if (settings.VerticalOverflow == VerticalWrapMode.Truncate && settings.BoxHeight > 0)
        {
            keep = Math.Min(keep, Math.Max(0, (int)((settings.BoxHeight + 0.5f) / lineHeight)));
        }

        float totalHeight = keep * lineHeight;
        int column = (int)settings.Alignment % 3;
        int row = (int)settings.Alignment / 3;
        float top = row switch
        {
            0 => 0,
            1 => (settings.BoxHeight - totalHeight) / 2,
            _ => settings.BoxHeight - totalHeight,
        };

        var placed = new List<PlacedGlyph>(cps.Count);
        float widest = 0;
        for (int l = 0; l < keep; l++)
        {
            (int s, int e, float w) = lines[l];
            widest = MathF.Max(widest, w);
            float x = column switch
            {
                0 => 0,
                1 => (settings.BoxWidth - w) / 2,
                _ => settings.BoxWidth - w,
            };
            float baseline = MathF.Round(top + (l * lineHeight) + ascent);
            x = MathF.Round(x);
            for (int i = s; i < e; i++)
            {
                GlyphEntry g = cps[i].Glyph;
                if (g.Page >= 0 && g.Width > 0)
                {
                    placed.Add(new PlacedGlyph(MathF.Round(x) + g.Left, baseline + g.Top, g));
                }

                x += g.Advance;
            }
        }

        return new TextRun(font, [.. placed], widest, totalHeight, keep);
    }

    /// <summary>Size of the text laid out without a width limit, in pixels.</summary>
    public static Vector2 Measure(string text, Font font, int pixelSize)
    {
        TextRun run = Layout(text, font, new TextSettings(pixelSize, 0, 0, HorizontalOverflow: HorizontalWrapMode.Overflow));
        return new Vector2(run.width, run.height);
    }

    private static bool CanBreakBefore(List<(int Codepoint, GlyphEntry Glyph)> cps, int i)
    {
        int cp = cps[i].Codepoint;
        int prev = cps[i - 1].Codepoint;
        if (NoLineStart.Contains((char)Math.Min(cp, 0xFFFF)) && cp <= 0xFFFF)
        {
            return false;
        }

        return prev == ' ' || IsWide(cp) || IsWide(prev);
    }

    // CJK ideographs, kana, Hangul and full-width forms: scripts written without spaces between words.
    private static bool IsWide(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;
}