/*
 * Runs a frame on the CPU: BeginFrame resets the counters and clears the image, the draw methods
 * paint, and EndFrame publishes the totals and writes queued screenshots. Each draw method first
 * counts its work, then asks Clip for the range of pixels to touch, and passes the colour of those
 * pixels to Blend, which mixes it into the shared RGBA buffer. The clip stack narrows what every
 * draw can reach and lasts only for the frame. Without a buffer the same calls still count, but
 * stop before any pixel work.
 */
namespace Ordane.Engine;

/// <summary>
/// A back end without a window. By default it draws nothing and only counts what it was asked to draw;
/// made with <c>drawIntoImage</c> it paints every frame into an RGBA image in memory, so tests can look at
/// pixels and screenshots work without a graphics card.
/// </summary>
public sealed class HeadlessBackend : IRenderBackend
{
    /// <summary>
    /// Each entry is already intersected with the ones below it, so the top alone is the effective
    /// clip.
    /// </summary>
    private readonly Stack<Rect> _clips = new();
    private readonly List<string> _pendingScreenshots = [];
    /// <summary>
    /// Null means count-only mode. Otherwise the length is width * height * 4, which the indexing
    /// in GetPixel and Blend relies on, so Resize must replace it together with the size.
    /// </summary>
    private byte[]? _image;
    private bool _inFrame;

    public HeadlessBackend(int width, int height, bool drawIntoImage = false)
    {
        // Resize runs while _image is still null, so it only validates and stores the size; the
        // buffer is allocated below, after the check has passed.
        Resize(width, height);
        this.drawIntoImage = drawIntoImage;
        if (drawIntoImage)
        {
            _image = new byte[width * height * 4];
        }
    }

    public int width { get; private set; }

    public int height { get; private set; }

    public bool drawIntoImage { get; }

    /// <summary>Draw calls of the last finished frame (rectangles, textures and glyphs), for tests.</summary>
    public int lastFrameDrawCalls { get; private set; }

    public int framesDrawn { get; private set; }

    /// <summary>
    /// Running count of the open frame; lastFrameDrawCalls keeps the previous total until EndFrame
    /// copies this over.
    /// </summary>
    private int _drawCalls;

    /// <summary>The surface changes size like a resized window; takes effect from the next frame.</summary>
    public void Resize(int newWidth, int newHeight)
    {
        // The product is taken as long so that huge sides can't wrap past the check. At the limit
        // of 67,108,864 pixels the buffer needs 268,435,456 bytes, which still fits an int index.
        if (newWidth <= 0 || newHeight <= 0 || (long)newWidth * newHeight > 64L * 1024 * 1024)
        {
            throw new ArgumentOutOfRangeException(nameof(newWidth), $"A surface of {newWidth}x{newHeight} pixels is not allowed.");
        }

        width = newWidth;
        height = newHeight;
        if (_image is not null)
        {
            // A new array is all zeros, so the earlier picture can't be read back after a resize.
            _image = new byte[width * height * 4];
        }
    }

    /// <summary>The colour of a pixel of the last drawn frame (top-left origin).</summary>
    public Color GetPixel(int x, int y)
    {
        byte[] image = _image ?? throw new InvalidOperationException("This headless back end draws nothing: make it with drawIntoImage.");
        // The cast to uint turns a negative coordinate into a huge one, so one comparison covers
        // both ends.
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {width}x{height} surface.");
        }

        int i = ((y * width) + x) * 4;
        return new Color(image[i] / 255f, image[i + 1] / 255f, image[i + 2] / 255f, image[i + 3] / 255f);
    }

    public void BeginFrame(Color clear)
    {
        _inFrame = true;
        _drawCalls = 0;
        _clips.Clear();
        if (_image is { } image)
        {
            byte r = PixelTexture.ToByte(clear.r), g = PixelTexture.ToByte(clear.g), b = PixelTexture.ToByte(clear.b), a = PixelTexture.ToByte(clear.a);
            for (int i = 0; i < image.Length; i += 4)
            {
                image[i] = r;
                image[i + 1] = g;
                image[i + 2] = b;
                image[i + 3] = a;
            }
        }
    }

    public void FillRect(Rect rect, Color color)
    {
        // Counted before the clip test, so a rectangle that is entirely clipped away still adds to
        // the total.
        _drawCalls++;
        if (_image is null || !Clip(rect, out int x0, out int y0, out int x1, out int y1))
        {
            return;
        }

        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                Blend(x, y, color, 1f);
            }
        }
    }

    public void DrawTexture(ITexture texture, Rect source, Rect dest, Color tint)
    {
        _drawCalls++;
        // The size tests also protect the divisions by dest.width and dest.height below.
        if (_image is null || dest.width <= 0 || dest.height <= 0 || !Clip(dest, out int x0, out int y0, out int x1, out int y1))
        {
            return;
        }

        ReadOnlySpan<byte> px = texture.GetPixelsRgba32();
        for (int y = y0; y < y1; y++)
        {
            // Nearest-texel sampling at the pixel's centre. With source.y 0, source.height 2,
            // dest.y 10 and dest.height 4, row 11 gives 1.5 / 4 * 2 = 0.75, texel row 0, and row
            // 12 gives 1.25, texel row 1. Clamping repeats the edge texel when the source reaches
            // outside the texture.
            int ty = Math.Clamp((int)(source.y + ((y + 0.5f - dest.y) / dest.height * source.height)), 0, texture.height - 1);
            for (int x = x0; x < x1; x++)
            {
                int tx = Math.Clamp((int)(source.x + ((x + 0.5f - dest.x) / dest.width * source.width)), 0, texture.width - 1);
                int i = ((ty * texture.width) + tx) * 4;
                var c = new Color(px[i] / 255f * tint.r, px[i + 1] / 255f * tint.g, px[i + 2] / 255f * tint.b, px[i + 3] / 255f * tint.a);
                Blend(x, y, c, 1f);
            }
        }
    }

    public void DrawText(TextRun run, Vector2 origin, Color color)
    {
        IReadOnlyList<GlyphPage> pages = run.font.atlas.pages;
        foreach (PlacedGlyph g in run.glyphs)
        {
            _drawCalls++;
            if (_image is null)
            {
                continue;
            }

            GlyphEntry e = g.Glyph;
            // Rounding to whole pixels lets atlas texels map one to one onto the image, so no
            // resampling is needed.
            var dest = new Rect(MathF.Round(origin.x + g.X), MathF.Round(origin.y + g.Y), e.Width, e.Height);
            if (!Clip(dest, out int x0, out int y0, out int x1, out int y1))
            {
                continue;
            }

            // TextLayout places only glyphs whose Page is 0 or more, so oversized and blank glyphs
            // never reach this index.
            byte[] coverage = pages[e.Page].coverage;
            for (int y = y0; y < y1; y++)
            {
                // Offset that turns an image x into an atlas index. For U 100, V 20 and dest (50,
                // 30), row 31 gives 21 * 1024 + 50; adding x 52 lands on atlas column 102 of row
                // 21. It stays right when clipping cuts off the glyph's left or top.
                int row = ((e.V + y - (int)dest.y) * GlyphPage.Size) + e.U - (int)dest.x;
                for (int x = x0; x < x1; x++)
                {
                    byte c = coverage[row + x];
                    if (c != 0)
                    {
                        Blend(x, y, color, c / 255f);
                    }
                }
            }
        }
    }

    public void PushClip(Rect rect)
    {
        // Intersecting with the current top means a nested clip can only shrink the drawable area,
        // and PopClip restores the outer one unchanged.
        _clips.Push(_clips.Count > 0 ? Rect.Intersect(_clips.Peek(), rect) : rect);
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            throw new InvalidOperationException("PopClip without a matching PushClip.");
        }

        _clips.Pop();
    }

    public void EndFrame()
    {
        if (_clips.Count != 0)
        {
            _clips.Clear();
            Debug.LogWarning("A frame ended with clip rectangles still pushed; they were dropped.");
        }

        _inFrame = false;
        lastFrameDrawCalls = _drawCalls;
        framesDrawn++;
        foreach (string path in _pendingScreenshots)
        {
            if (_image is null)
            {
                throw new InvalidOperationException("This headless back end draws nothing, so it has no screenshot: make it with drawIntoImage.");
            }

            // Written here because only now does the image hold the whole frame.
            PngWriter.Write(path, width, height, _image);
        }

        _pendingScreenshots.Clear();
    }

    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (_image is null)
        {
            throw new InvalidOperationException("This headless back end draws nothing, so it has no screenshot: make it with drawIntoImage.");
        }

        // Only queues the path: a call during a frame captures that frame, and a call between
        // frames captures the next one.
        _pendingScreenshots.Add(path);
    }

    /// <summary>True between BeginFrame and EndFrame.</summary>
    public bool inFrame => _inFrame;

    /// <summary>
    /// Gives half-open ranges, x0 to x1 and y0 to y1, limited to the surface, so callers can index
    /// the image without further checks. False means that no pixel is covered.
    /// </summary>
    private bool Clip(Rect rect, out int x0, out int y0, out int x1, out int y1)
    {
        Rect r = _clips.Count > 0 ? Rect.Intersect(_clips.Peek(), rect) : rect;
        // Pixel centres decide coverage, as graphics cards do.
        x0 = Math.Max(0, (int)MathF.Ceiling(r.xMin - 0.5f));
        y0 = Math.Max(0, (int)MathF.Ceiling(r.yMin - 0.5f));
        // With xMin 1.5 and xMax 3.5, x0 is 1 and x1 is 3, so columns 1 and 2 are painted. Column
        // 3, centred exactly on the right edge, belongs to a neighbour starting there, so touching
        // rectangles don't blend twice.
        x1 = Math.Min(width, (int)MathF.Ceiling(r.xMax - 0.5f));
        y1 = Math.Min(height, (int)MathF.Ceiling(r.yMax - 0.5f));
        return x1 > x0 && y1 > y0;
    }

    private void Blend(int x, int y, Color c, float coverage)
    {
        byte[] image = _image!;
        int i = ((y * width) + x) * 4;
        // Source-over blending with colours not premultiplied by alpha. Alpha 0.5 at coverage 0.5
        // gives a = 0.25, so red 1 over red 0 becomes 0.25, while an opaque pixel stays opaque:
        // 0.25 + 1 * 0.75 = 1.
        float a = Math.Clamp(c.a * coverage, 0, 1);
        image[i] = PixelTexture.ToByte((c.r * a) + (image[i] / 255f * (1 - a)));
        image[i + 1] = PixelTexture.ToByte((c.g * a) + (image[i + 1] / 255f * (1 - a)));
        image[i + 2] = PixelTexture.ToByte((c.b * a) + (image[i + 2] / 255f * (1 - a)));
        image[i + 3] = PixelTexture.ToByte(a + (image[i + 3] / 255f * (1 - a)));
    }
}
