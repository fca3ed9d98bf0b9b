
/*
 * Turns the engine's rectangles, textures and text runs into Raylib draw calls, made between
 * BeginFrame and EndFrame. Drawing a texture or glyph first goes through an Upload overload, which
 * compares the version stored in a cache with the current one and sends pixels to the graphics
 * card only when they differ. Clips form a stack whose top is the active scissor rectangle.
 * Screenshots are only queued when asked for, and EndFrame writes them just before the frame is
 * shown.
 */
using Ordane.Engine;

using Raylib_cs;

using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;
using RlTexture = Raylib_cs.Texture2D;

namespace Ordane.Engine.Raylib;

/// <summary>
/// Draws the engine's frames with Raylib in the open window. Textures and glyph pages are uploaded to
/// the graphics card the first time they are drawn and again only when their pixels changed.
/// </summary>
public sealed unsafe class RaylibBackend : IRenderBackend, IDisposable
{
    /// <summary>
    /// Keyed by object identity, so two textures that compare equal still get their own copy. The
    /// size is kept beside the version because a resized texture can't be updated in place.
    /// </summary>
    private readonly Dictionary<ITexture, (RlTexture Texture, int Version, int Width, int Height)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GlyphPage, (RlTexture Texture, int Version)> _pages = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Each entry is already cut down by those below it, so the top one alone describes the visible
    /// area.
    /// </summary>
    private readonly Stack<Rect> _clips = new();
    private readonly List<string> _screenshots = [];
    /// <summary>
    /// Scratch space shared by all glyph pages, two bytes per pixel, allocated at the first page
    /// upload and overwritten by each later one.
    /// </summary>
    private byte[]? _pageUpload;
    private bool _disposed;

    internal RaylibBackend()
    {
    }

    public int width => Raylib_cs.Raylib.GetScreenWidth();

    public int height => Raylib_cs.Raylib.GetScreenHeight();

    public void BeginFrame(Ordane.Engine.Color clear)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _clips.Clear();
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(ToRl(clear));
    }

    public void FillRect(Rect rect, Ordane.Engine.Color color) =>
        Raylib_cs.Raylib.DrawRectangleRec(new Rectangle(rect.x, rect.y, rect.width, rect.height), ToRl(color));

    /// <summary>
    /// With a zero origin and no rotation, dest's x and y are the top left corner on screen; a dest
    /// of another size than source scales the picture.
    /// </summary>
    public void DrawTexture(ITexture texture, Rect source, Rect dest, Ordane.Engine.Color tint)
    {
        RlTexture t = Upload(texture);
        Raylib_cs.Raylib.DrawTexturePro(
            t,
            new Rectangle(source.x, source.y, source.width, source.height),
            new Rectangle(dest.x, dest.y, dest.width, dest.height),
            System.Numerics.Vector2.Zero,
            0,
            ToRl(tint));
    }

    public void DrawText(TextRun run, Ordane.Engine.Vector2 origin, Ordane.Engine.Color color)
    {
        IReadOnlyList<GlyphPage> pages = run.font.atlas.pages;
        RlColor tint = ToRl(color);
        // No page has index -1, so the first glyph always fetches its texture. After that only a
        // page change does: pages 0, 0, 1 cost two lookups.
        int lastPage = -1;
        RlTexture texture = default;
        // A fractional origin would put the point-sampled glyphs between pixels, so it is rounded
        // first: 10.4 becomes 10.
        float ox = MathF.Round(origin.x);
        float oy = MathF.Round(origin.y);
        foreach (PlacedGlyph g in run.glyphs)
        {
            GlyphEntry e = g.Glyph;
            if (e.Page != lastPage)
            {
                texture = Upload(pages[e.Page]);
                lastPage = e.Page;
            }

            Raylib_cs.Raylib.DrawTexturePro(
                texture,
                new Rectangle(e.U, e.V, e.Width, e.Height),
                new Rectangle(ox + g.X, oy + g.Y, e.Width, e.Height),
                System.Numerics.Vector2.Zero,
                0,
                tint);
        }
    }

    public void PushClip(Rect rect)
    {
        // A nested clip can only narrow the outer one: x from 50 to 150 inside 0 to 100 leaves 50
        // to 100.
        Rect clip = _clips.Count > 0 ? Rect.Intersect(_clips.Peek(), rect) : rect;
        _clips.Push(clip);
        Scissor(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            throw new InvalidOperationException("PopClip without a matching PushClip.");
        }

        _clips.Pop();
        if (_clips.Count > 0)
        {
            // Raylib holds one scissor rectangle and no stack of its own, so the outer clip has to
            // be set again.
            Scissor(_clips.Peek());
        }
        else
        {
            Raylib_cs.Raylib.EndScissorMode();
        }
    }

    public void EndFrame()
    {
        // Clips still pushed at the end of the frame are dropped here; a scissor left on would
        // also confine the next frame's clear.
        if (_clips.Count > 0)
        {
            _clips.Clear();
            Raylib_cs.Raylib.EndScissorMode();
        }

        if (_screenshots.Count > 0)
        {
            // The frame is still in the back buffer: flush the batched quads and read it before it is shown.
            Rlgl.DrawRenderBatchActive();
            try
            {
                Capture();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                // A screenshot that can't be written must not leave the frame unfinished.
                Debug.LogError($"Screenshot not written: {e.Message}");
            }
            finally
            {
                // Cleared after a failure too, so a path that can't be written isn't tried again
                // every frame.
                _screenshots.Clear();
            }
        }

        Raylib_cs.Raylib.EndDrawing();
    }

    /// <summary>
    /// Only queues the path; the file appears during the next EndFrame and shows that whole frame.
    /// </summary>
    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _screenshots.Add(path);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // Unloading textures needs the graphics context, so this must run before the window
        // closes, as DesktopWindow.Dispose does.
        _disposed = true;
        foreach (var t in _textures.Values)
        {
            Raylib_cs.Raylib.UnloadTexture(t.Texture);
        }

        foreach (var p in _pages.Values)
        {
            Raylib_cs.Raylib.UnloadTexture(p.Texture);
        }

        _textures.Clear();
        _pages.Clear();
    }

    private void Capture()
    {
        RlImage shot = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            // The copy below counts on four bytes per pixel, so any other format is converted
            // first.
            if (shot.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib_cs.Raylib.ImageFormat(ref shot, PixelFormat.UncompressedR8G8B8A8);
            }

            // For example, 1280 x 720 pixels give 3,686,400 bytes.
            int length = shot.Width * shot.Height * 4;
            var pixels = new byte[length];
            new ReadOnlySpan<byte>(shot.Data, length).CopyTo(pixels);

            // The window has no meaningful alpha; the picture is what the player sees, fully opaque.
            for (int i = 3; i < length; i += 4)
            {
                pixels[i] = 255;
            }

            foreach (string path in _screenshots)
            {
                PngWriter.Write(path, shot.Width, shot.Height, pixels);
            }
        }
        finally
        {
            // The image lives in native memory that the garbage collector doesn't manage, so it is
            // released even when a write throws.
            Raylib_cs.Raylib.UnloadImage(shot);
        }
    }

    /// <summary>
    /// Rounds the edges, not the size, so clips that share an edge meet on the same pixel: 10.4 to
    /// 20.6 becomes 10 to 21, width 11. A negative extent becomes 0, which hides everything.
    /// </summary>
    private static void Scissor(Rect r)
    {
        int x0 = (int)MathF.Round(r.xMin);
        int y0 = (int)MathF.Round(r.yMin);
        int x1 = (int)MathF.Round(r.xMax);
        int y1 = (int)MathF.Round(r.yMax);
        Raylib_cs.Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// Has three outcomes: unchanged pixels return the cached texture, new pixels of the same size
    /// overwrite it, and a new or resized texture gets a fresh one.
    /// </summary>
    private RlTexture Upload(ITexture texture)
    {
        if (_textures.TryGetValue(texture, out var cached) && cached.Version == texture.pixelsVersion
            && cached.Width == texture.width && cached.Height == texture.height)
        {
            return cached.Texture;
        }

        ReadOnlySpan<byte> pixels = texture.GetPixelsRgba32();
        // Raylib gets a bare pointer and reads as many bytes as the size implies, so the length
        // must match exactly before the upload.
        if (pixels.Length != texture.width * texture.height * 4)
        {
            throw new InvalidOperationException($"A {texture.width}x{texture.height} texture gave {pixels.Length} bytes of pixels, not {texture.width * texture.height * 4}.");
        }

        fixed (byte* data = pixels)
        {
            if (_textures.TryGetValue(texture, out cached) && cached.Width == texture.width && cached.Height == texture.height)
            {
                Raylib_cs.Raylib.UpdateTexture(cached.Texture, data);
                _textures[texture] = (cached.Texture, texture.pixelsVersion, texture.width, texture.height);
                return cached.Texture;
            }

            // A failed lookup leaves the default entry with Id 0; any other Id here is a texture
            // of the old size, freed before its replacement is stored.
            if (cached.Texture.Id != 0)
            {
                Raylib_cs.Raylib.UnloadTexture(cached.Texture);
            }

            // The image only borrows the pinned pixels for the upload, so it must not be passed to
            // UnloadImage.
            var image = new RlImage { Data = data, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RlTexture uploaded = Raylib_cs.Raylib.LoadTextureFromImage(image);
            Raylib_cs.Raylib.SetTextureFilter(uploaded, TextureFilter.Bilinear);
            _textures[texture] = (uploaded, texture.pixelsVersion, texture.width, texture.height);
            return uploaded;
        }
    }

    // Glyph pages hold coverage only; they go up as white with the coverage as alpha, so the draw tint colours them.
    private RlTexture Upload(GlyphPage page)
    {
        if (_pages.TryGetValue(page, out var cached) && cached.Version == page.version)
        {
            return cached.Texture;
        }

        byte[] buffer = _pageUpload ??= new byte[GlyphPage.Size * GlyphPage.Size * 2];
        byte[] coverage = page.coverage;
        for (int i = 0; i < coverage.Length; i++)
        {
            // Gray and alpha alternate: a coverage of 128 at index 5 puts 255 in byte 10 and 128
            // in byte 11.
            buffer[i * 2] = 255;
            buffer[(i * 2) + 1] = coverage[i];
        }

        fixed (byte* data = buffer)
        {
            // Every page has the same fixed size, so a changed one can always be updated in place.
            if (cached.Texture.Id != 0)
            {
                Raylib_cs.Raylib.UpdateTexture(cached.Texture, data);
                _pages[page] = (cached.Texture, page.version);
                return cached.Texture;
            }

            var image = new RlImage { Data = data, Width = GlyphPage.Size, Height = GlyphPage.Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            RlTexture uploaded = Raylib_cs.Raylib.LoadTextureFromImage(image);

            // Glyphs are drawn pixel for pixel; point sampling keeps them exactly as rasterised.
            Raylib_cs.Raylib.SetTextureFilter(uploaded, TextureFilter.Point);
            _pages[page] = (uploaded, page.version);
            return uploaded;
        }
    }

    private static RlColor ToRl(Ordane.Engine.Color c) =>
        new(PixelByte(c.r), PixelByte(c.g), PixelByte(c.b), PixelByte(c.a));

    /// <summary>
    /// Adding 0.5 before the cast rounds to nearest, so 0.5 gives 128; values outside 0 to 1 are
    /// clamped, so 1.2 gives 255.
    /// </summary>
    private static byte PixelByte(float v) => (byte)Math.Clamp((int)((v * 255f) + 0.5f), 0, 255);
}
