namespace Ordane.Engine;

/// <summary>A rendered glyph: coverage bytes (0 = empty, 255 = full) and where they sit relative to the pen.</summary>
public sealed class GlyphBitmap
{
    public GlyphBitmap(int width, int height, int left, int top, float advance, byte[] coverage)
    {
        this.width = width;
        this.height = height;
        this.left = left;
        this.top = top;
        this.advance = advance;
        this.coverage = coverage;
    }

    public int width { get; }

    public int height { get; }

    /// <summary>Pixels from the pen position to the bitmap's left column.</summary>
    public int left { get; }

    /// <summary>Pixels from the baseline to the bitmap's top row, downwards (negative: above the baseline).</summary>
    public int top { get; }

    /// <summary>How far the pen moves after this glyph, in pixels.</summary>
    public float advance { get; }

    /// <summary>Row-major coverage, <see cref="width"/> bytes a row.</summary>
    public byte[] coverage { get; }
}

/// <summary>
/// Turns glyph outlines into anti-aliased coverage bitmaps. Each outline segment adds its signed area to
/// the cells it crosses; a running sum along each row then gives the covered fraction of every pixel, so
/// the result is exact area coverage with no supersampling.
/// </summary>
public static class GlyphRasterizer
{
    /// <summary>Largest bitmap side, so a corrupt outline with huge coordinates can't exhaust memory.</summary>
    public const int MaxSide = 2048;

    [ThreadStatic]
    private static List<OutlineSegment>? t_segments;

    public static GlyphBitmap Rasterize(FontFace face, int glyph, float pixelSize)
    {
        ArgumentNullException.ThrowIfNull(face);
        if (!(pixelSize > 0) || pixelSize > MaxSide)
        {
            throw new ArgumentOutOfRangeException(nameof(pixelSize), pixelSize, $"A glyph size must be in 0..{MaxSide} pixels.");
        }

        float scale = pixelSize / face.unitsPerEm;
        float advance = face.GetAdvance(glyph) * scale;
        List<OutlineSegment> segments = t_segments ??= [];
        segments.Clear();
        face.AppendOutline(glyph, scale, segments);
        if (segments.Count == 0)
        {
            return new GlyphBitmap(0, 0, 0, 0, advance, []);
        }

        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (OutlineSegment s in segments)
        {
            minX = MathF.Min(minX, MathF.Min(s.X0, s.X1));
            maxX = MathF.Max(maxX, MathF.Max(s.X0, s.X1));
            minY = MathF.Min(minY, MathF.Min(s.Y0, s.Y1));
            maxY = MathF.Max(maxY, MathF.Max(s.Y0, s.Y1));
        }

        int left = (int)MathF.Floor(minX);
        int top = (int)MathF.Floor(minY);
        int width = (int)MathF.Ceiling(maxX) - left;
        int height = (int)MathF.Ceiling(maxY) - top;
        if (width <= 0 || height <= 0)
        {
            return new GlyphBitmap(0, 0, 0, 0, advance, []);
        }

        if (width > MaxSide || height > MaxSide)
        {
            throw new FontFormatException($"Font '{face.name}': glyph {glyph} is {width}x{height} pixels at size {pixelSize}, larger than {MaxSide}.");
        }

        int stride = width + 2;
        var area = new float[stride * height];
        foreach (OutlineSegment s in segments)
        {
            AddLine(area, stride, width, height, s.X0 - left, s.Y0 - top, s.X1 - left, s.Y1 - top);
        }

        var coverage = new byte[width * height];
        for (int y = 0; y < height; y++)
        {
            float sum = 0;
            int row = y * stride;
            for (int x = 0; x < width; x++)
            {
                sum += area[row + x];
                float c = MathF.Min(MathF.Abs(sum), 1f);
                coverage[(y * width) + x] = (byte)((c * 255f) + 0.5f);
            }
        }

        return new GlyphBitmap(width, height, left, top, advance, coverage);
    }

    // Adds the signed area a line contributes to each cell of each row it crosses; the sign is the line's
    // vertical direction, so the row sums give the winding-weighted coverage.
    private static void AddLine(float[] area, int stride, int width, int height, float x0, float y0, float x1, float y1)
    {
        if (MathF.Abs(y0 - y1) < 1e-6f)
        {
            return;
        }

        float dir = 1f;
        if (y0 > y1)
        {
            (x0, x1) = (x1, x0);
            (y0, y1) = (y1, y0);
            dir = -1f;
        }

        float dxdy = (x1 - x0) / (y1 - y0);
        float x = x0;
        if (y0 < 0)
        {
            x -= y0 * dxdy;
        }

        int yStart = Math.Max(0, (int)y0);
        int yEnd = Math.Min(height, (int)MathF.Ceiling(y1));
        for (int y = yStart; y < yEnd; y++)
        {
            int row = y * stride;
            float dy = MathF.Min(y + 1, y1) - MathF.Max(y, y0);
            float xNext = x + (dxdy * dy);
            float d = dy * dir;
            float xa = Math.Clamp(MathF.Min(x, xNext), 0, width);
            float xb = Math.Clamp(MathF.Max(x, xNext), 0, width);
            float xaFloor = MathF.Floor(xa);
            int xai = (int)xaFloor;
            float xbCeil = MathF.Ceiling(xb);
            int xbi = (int)xbCeil;
            if (xbi <= xai + 1)
            {
                // The line stays within one column: split its area by where its middle falls.
                float xmf = (0.5f * (xa + xb)) - xaFloor;
                area[row + xai] += d - (d * xmf);
                area[row + xai + 1] += d * xmf;
            }
            else
            {
                float s = 1f / (xb - xa);
                float xaf = xa - xaFloor;
                float a0 = 0.5f * s * (1 - xaf) * (1 - xaf);
                float xbf = xb - xbCeil + 1;
                float am = 0.5f * s * xbf * xbf;
                area[row + xai] += d * a0;
                if (xbi == xai + 2)
                {
                    area[row + xai + 1] += d * (1 - a0 - am);
                }
                else
                {
                    float a1 = s * (1.5f - xaf);
                    area[row + xai + 1] += d * (a1 - a0);
                    for (int xi = xai + 2; xi < xbi - 1; xi++)
                    {
                        area[row + xi] += d * s;
                    }

                    float a2 = a1 + ((xbi - xai - 3) * s);
                    area[row + xbi - 1] += d * (1 - a2 - am);
                }

                area[row + xbi] += d * am;
            }

            x = xNext;
        }
    }
}