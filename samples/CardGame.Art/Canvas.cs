/*
 * Keeps a picture as floats and draws on it by blending. Fill, Paint and Text each work out how
 * strongly a colour covers a pixel and leave the mixing to Blend, so later calls lie over earlier
 * ones and their order decides the picture. Save rounds the floats to bytes only at the end, which
 * keeps rounding errors from building up between layers.
 */
using Ordane.Engine;

namespace CardGame.Art;

/// <summary>An RGBA picture drawn with anti-aliased shapes (each pixel sampled 4×4 times) and glyphs.</summary>
internal sealed class Canvas(int width, int height)
{
    private const int Samples = 4;

    /// <summary>
    /// Four floats per pixel, row after row, with the colour not multiplied by alpha; the array
    /// starts at zero, so a new canvas is fully transparent.
    /// </summary>
    private readonly float[] _rgba = new float[width * height * 4];

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>Blends a colour over every pixel, weighted by how much of the pixel the shape covers.</summary>
    public void Fill(Func<float, float, bool> inside, Rgba colour, (int X0, int Y0, int X1, int Y1)? bounds = null)
    {
        (int x0, int y0, int x1, int y1) = bounds ?? (0, 0, Width, Height);
        // Clipping lets callers pass boxes that reach past the canvas; x1 and y1 are exclusive,
        // and an empty box draws nothing.
        x0 = Math.Max(0, x0);
        y0 = Math.Max(0, y0);
        x1 = Math.Min(Width, x1);
        y1 = Math.Min(Height, y1);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        if (inside(x + (sx + 0.5f) / Samples, y + (sy + 0.5f) / Samples))
                        {
                            hits++;
                        }
                    }
                }
                if (hits > 0)
                {
                    // Eight hits of 16 with a colour alpha of 0.5 give a weight of 0.25.
                    Blend(x, y, colour, colour.A * hits / (float)(Samples * Samples));
                }
            }
        }
    }

    /// <summary>Colours every pixel by a function of its position (backgrounds, gradients).</summary>
    public void Paint(Func<int, int, Rgba> colourAt)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Rgba c = colourAt(x, y);
                Blend(x, y, c, c.A);
            }
        }
    }

    /// <summary>Draws text with its centre at (cx, cy), upside down when <paramref name="flipped"/>.</summary>
    public void Text(FontFace font, string text, float pixelSize, float cx, float cy, Rgba colour, bool flipped = false)
    {
        // The text needs at least one character, since Min below throws on an empty list.
        var glyphs = text.Select(ch => GlyphRasterizer.Rasterize(font, font.GetGlyphIndex(ch), pixelSize)).ToList();
        float width = glyphs.Sum(g => g.advance);
        int top = glyphs.Min(g => g.top), bottom = glyphs.Max(g => g.top + g.height);
        float penX = cx - width / 2;
        // Centres the ink, not the line height: with top -20 and bottom 0, a cy of 21 puts the
        // baseline at 31 and the ink between 11 and 31.
        float baseline = cy - (top + bottom) / 2f;
        foreach (GlyphBitmap g in glyphs)
        {
            // One whole-pixel origin per glyph: rounding each row on its own would skip or double rows
            // whenever the baseline falls on a half pixel.
            int ox = (int)MathF.Floor(penX + g.left + 0.5f), oy = (int)MathF.Floor(baseline + g.top + 0.5f);
            for (int gy = 0; gy < g.height; gy++)
            {
                for (int gx = 0; gx < g.width; gx++)
                {
                    float coverage = g.coverage[gy * g.width + gx] / 255f;
                    if (coverage <= 0)
                    {
                        continue;
                    }
                    int x = ox + gx, y = oy + gy;
                    if (flipped)
                    {
                        // Half a turn about the centre; the -1 is needed because a pixel spans x
                        // to x + 1. With cx 123, pixel 120 goes to 125, and their middles, 120.5
                        // and 125.5, both lie 2.5 away.
                        x = (int)MathF.Floor(2 * cx + 0.5f) - x - 1;
                        y = (int)MathF.Floor(2 * cy + 0.5f) - y - 1;
                    }
                    if (x >= 0 && y >= 0 && x < Width && y < Height)
                    {
                        Blend(x, y, colour, colour.A * coverage);
                    }
                }
            }
            penX += g.advance;
        }
    }

    /// <summary>
    /// Source-over blending, where alpha is the final weight and c.A is not read. Half-opaque over
    /// half-opaque gives 0.75, with the new colour counting for 0.5 / 0.75, two thirds. Callers
    /// must keep x and y on the canvas.
    /// </summary>
    private void Blend(int x, int y, Rgba c, float alpha)
    {
        int i = (y * Width + x) * 4;
        float a = _rgba[i + 3];
        float outA = alpha + a * (1 - alpha);
        // Nothing laid on a transparent pixel: going on would divide by zero.
        if (outA <= 0)
        {
            return;
        }
        _rgba[i] = (c.R * alpha + _rgba[i] * a * (1 - alpha)) / outA;
        _rgba[i + 1] = (c.G * alpha + _rgba[i + 1] * a * (1 - alpha)) / outA;
        _rgba[i + 2] = (c.B * alpha + _rgba[i + 2] * a * (1 - alpha)) / outA;
        _rgba[i + 3] = outA;
    }

    public void Save(string path)
    {
        var bytes = new byte[_rgba.Length];
        for (int i = 0; i < bytes.Length; i++)
        {
            bytes[i] = (byte)Math.Clamp(MathF.Round(_rgba[i] * 255), 0, 255);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        PngWriter.Write(path, Width, Height, bytes);
    }
}

/// <summary>A colour with components from 0 to 1.</summary>
internal readonly record struct Rgba(float R, float G, float B, float A = 1)
{
    public static Rgba Hex(uint rgb, float a = 1) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    /// <summary>
    /// A t of 0 gives this colour and 1 the other; t is not clamped, and alpha is mixed too.
    /// </summary>
    public Rgba Mix(Rgba other, float t) => new(R + (other.R - R) * t, G + (other.G - G) * t, B + (other.B - B) * t, A + (other.A - A) * t);
}
