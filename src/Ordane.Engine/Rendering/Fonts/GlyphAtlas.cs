namespace Ordane.Engine;

/// <summary>
/// A square page of glyph coverage that back ends upload as one texture. <see cref="version"/> grows
/// whenever a glyph is added, so a back end re-uploads a page only after it changed.
/// </summary>
public sealed class GlyphPage
{
    public const int Size = 1024;

    private int _shelfY;
    private int _shelfHeight;
    private int _cursorX;

    internal GlyphPage(int index)
    {
        this.index = index;
    }

    public int index { get; }

    /// <summary>Row-major coverage, <see cref="Size"/> bytes a row.</summary>
    public byte[] coverage { get; } = new byte[Size * Size];

    public int version { get; private set; }

    // Shelf packing: glyphs of one size have similar heights, so rows of them waste little.
    internal bool TryPlace(GlyphBitmap bitmap, out int u, out int v)
    {
        int w = bitmap.width + 1;
        int h = bitmap.height + 1;
        if (_cursorX + w > Size)
        {
            _shelfY += _shelfHeight;
            _shelfHeight = 0;
            _cursorX = 0;
        }

        if (_shelfY + h > Size || w > Size)
        {
            u = v = 0;
            return false;
        }

        u = _cursorX;
        v = _shelfY;
        for (int row = 0; row < bitmap.height; row++)
        {
            Array.Copy(bitmap.coverage, row * bitmap.width, coverage, ((v + row) * Size) + u, bitmap.width);
        }

        _cursorX += w;
        _shelfHeight = Math.Max(_shelfHeight, h);
        version++;
        return true;
    }
}

/// <summary>Where one rasterised glyph lives in the atlas, and how it sits on the pen.</summary>
public readonly record struct GlyphEntry(int Page, int U, int V, int Width, int Height, int Left, int Top, float Advance);

/// <summary>Glyphs of one font, rasterised the first time a character is drawn at a pixel size and kept.</summary>
public sealed class GlyphAtlas
{
    private readonly Dictionary<(int Size, int Codepoint), GlyphEntry> _entries = [];
    private readonly List<GlyphPage> _pages = [];
    private readonly Font _font;

    internal GlyphAtlas(Font font)
    {
        _font = font;
    }

    public IReadOnlyList<GlyphPage> pages => _pages;

    /// <summary>The glyph for a character at an integral pixel size, rasterising it on first use.</summary>
    public GlyphEntry Get(int codepoint, int pixelSize)
    {
        if (_entries.TryGetValue((pixelSize, codepoint), out GlyphEntry entry))
        {
            return entry;
        }

        (FontFace face, int glyph) = _font.Pick(codepoint);
        GlyphBitmap bitmap = GlyphRasterizer.Rasterize(face, glyph, pixelSize);
        if (bitmap.width > GlyphPage.Size - 1 || bitmap.height > GlyphPage.Size - 1)
        {
            // Larger than a page: keep the advance, draw nothing, rather than fail the whole text.
            entry = new GlyphEntry(-1, 0, 0, 0, 0, 0, 0, bitmap.advance);
        }
        else if (bitmap.width == 0)
        {
            entry = new GlyphEntry(-1, 0, 0, 0, 0, 0, 0, bitmap.advance);
        }
        else
        {
            GlyphPage page = _pages.Count > 0 ? _pages[^1] : AddPage();
            if (!page.TryPlace(bitmap, out int u, out int v))
            {
                page = AddPage();
                page.TryPlace(bitmap, out u, out v);
            }

            entry = new GlyphEntry(page.index, u, v, bitmap.width, bitmap.height, bitmap.left, bitmap.top, bitmap.advance);
        }

        _entries[(pixelSize, codepoint)] = entry;
        return entry;
    }

    private GlyphPage AddPage()
    {
        var page = new GlyphPage(_pages.Count);
        _pages.Add(page);
        return page;
    }
}