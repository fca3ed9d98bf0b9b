/*
 * Opens a TrueType face and answers questions about its characters, advances and glyph positions.
 * Load reads the bytes, finds the face's offset when they hold a collection, and calls the
 * constructor, which reads the table directory, takes the metrics and checks table sizes. After
 * that the fields stay fixed, and each query reads what it needs from the file bytes through the
 * shared reader. GetGlyphIndex gives the index that GetAdvance and the outline code take, and
 * GlyphRange tells the outline code where a glyph's data lies.
 */
namespace Ordane.Engine;

/// <summary>
/// One TrueType face (outlines in the 'glyf' table), read from a .ttf file or one font of a .ttc
/// collection. It maps characters to glyphs and gives glyph outlines and metrics in font units; the
/// rasteriser turns those into bitmaps at the size asked for.
/// </summary>
public sealed partial class FontFace
{
    private const int MaxCompositeDepth = 8;

    private readonly FontReader _r;
    private readonly int _glyf;
    /// <summary>
    /// Kept so that GlyphRange can hold each glyph inside the table.
    /// </summary>
    private readonly int _glyfLength;
    private readonly int _loca;
    private readonly bool _longLoca;
    private readonly int _hmtx;
    private readonly int _numberOfHMetrics;
    private readonly CharacterMap _cmap;

    private FontFace(FontReader reader, int faceOffset, string name)
    {
        // Set first, since the reads and failures below go through it.
        _r = reader;
        this.name = name;
        uint version = _r.U32(faceOffset, "font version tag");
        if (version == 0x4F54544F)
        {
            throw _r.Fail("the font has PostScript (CFF) outlines; only TrueType outlines are supported");
        }

        if (version != 0x00010000 && version != 0x74727565)
        {
            throw _r.Fail($"unknown font version tag 0x{version:X8} at byte {faceOffset}");
        }

        int numTables = _r.U16(faceOffset + 4, "table count");
        var tables = new Dictionary<string, (int Offset, int Length)>();
        for (int i = 0; i < numTables; i++)
        {
            int rec = faceOffset + 12 + (i * 16);
            uint tagValue = _r.U32(rec, "table record");
            // Takes the bytes from the highest down, one character each: 0x68656164 becomes
            // "head".
            string tag = string.Create(4, tagValue, static (span, t) =>
            {
                for (int k = 0; k < 4; k++)
                {
                    span[k] = (char)((t >> (24 - (8 * k))) & 0xFF);
                }
            });
            int offset = _r.Offset32(rec + 8, $"offset of table '{tag}'");
            int length = _r.Offset32(rec + 12, $"length of table '{tag}'");
            // Table offsets count from the start of the file, even for a face within a collection.
            // Tables that are not used are checked too, so a bad range in one of them also fails
            // the load.
            _r.Check(offset, length, $"table '{tag}'");
            // If a tag occurs twice, the later record replaces the earlier one.
            tables[tag] = (offset, length);
        }

        (int head, _) = Require(tables, "head");
        (int hhea, _) = Require(tables, "hhea");
        (int maxp, _) = Require(tables, "maxp");
        (_hmtx, int hmtxLength) = Require(tables, "hmtx");
        (_loca, int locaLength) = Require(tables, "loca");
        (_glyf, _glyfLength) = Require(tables, "glyf");
        (int cmap, int cmapLength) = Require(tables, "cmap");

        unitsPerEm = _r.U16(head + 18, "head.unitsPerEm");
        // Besides keeping to the format's limits, this rules out zero, by which Font divides when
        // it scales metrics to pixels.
        if (unitsPerEm is < 16 or > 16384)
        {
            throw _r.Fail($"head.unitsPerEm is {unitsPerEm}, outside 16..16384");
        }

        _longLoca = _r.I16(head + 50, "head.indexToLocFormat") != 0;
        ascender = _r.I16(hhea + 4, "hhea.ascender");
        descender = _r.I16(hhea + 6, "hhea.descender");
        lineGap = _r.I16(hhea + 8, "hhea.lineGap");
        _numberOfHMetrics = _r.U16(hhea + 34, "hhea.numberOfHMetrics");
        glyphCount = _r.U16(maxp + 4, "maxp.numGlyphs");
        // GetAdvance falls back to the last metric, so there must be at least one.
        if (_numberOfHMetrics == 0 || _numberOfHMetrics > glyphCount)
        {
            throw _r.Fail($"hhea.numberOfHMetrics is {_numberOfHMetrics} for {glyphCount} glyphs");
        }

        // A metric takes 4 bytes: the advance, which GetAdvance reads, and the left side bearing.
        if (hmtxLength < _numberOfHMetrics * 4)
        {
            throw _r.Fail($"table 'hmtx' has {hmtxLength} bytes, too short for {_numberOfHMetrics} metrics");
        }

        int locaEntry = _longLoca ? 4 : 2;
        // There is one entry more than there are glyphs, because a glyph ends where the next entry
        // starts: 3 glyphs need 4 entries, or 8 bytes in the short form.
        if (locaLength < (glyphCount + 1) * locaEntry)
        {
            throw _r.Fail($"table 'loca' has {locaLength} bytes, too short for {glyphCount} glyphs");
        }

        _cmap = CharacterMap.Read(_r, cmap, cmapLength);
    }

    /// <summary>A name for messages: the file name, with the face index for collections.</summary>
    public string name { get; }

    public int unitsPerEm { get; }

    /// <summary>Distance from the baseline to the top of the tallest letters, in font units (positive).</summary>
    public int ascender { get; }

    /// <summary>Distance from the baseline to the bottom of descenders, in font units (negative).</summary>
    public int descender { get; }

    public int lineGap { get; }

    public int glyphCount { get; }

    /// <summary>Reads a .ttf file, or face <paramref name="faceIndex"/> of a .ttc collection.</summary>
    public static FontFace Load(string path, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing or locked file is reported as the same exception type as a malformed font,
            // with the cause kept inside.
            throw new FontFormatException($"Font '{path}' can't be read: {e.Message}", e);
        }

        return Load(data, Path.GetFileName(path), faceIndex);
    }

    /// <summary>
    /// Works on bytes already in memory; the name serves for messages and need not be a path.
    /// </summary>
    public static FontFace Load(byte[] data, string name, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        var r = new FontReader(data, name);
        int offset = 0;
        string faceName = name;
        // The length is tested first, as a shorter array has no four-byte tag to read.
        if (data.Length >= 4 && r.U32(0, "collection tag") == 0x74746366)
        {
            uint count = r.U32(8, "collection font count");
            if (faceIndex < 0 || faceIndex >= count)
            {
                throw r.Fail($"face {faceIndex} asked for, but the collection holds {count}");
            }

            // The offsets follow a 12-byte header, four bytes each, so that of face 2 is at byte
            // 20.
            offset = r.Offset32(12 + (faceIndex * 4), $"offset of face {faceIndex}");
            faceName = $"{name}#{faceIndex}";
        }
        else if (faceIndex != 0)
        {
            // A single font has only face 0, so another index is an error and not ignored.
            throw r.Fail($"face {faceIndex} asked for, but the file is a single font");
        }

        // A new reader is made because the face name, with its index, is known only now.
        return new FontFace(new FontReader(data, faceName), offset, faceName);
    }

    /// <summary>The glyph of a character, or 0 (the missing-glyph box) when the face lacks it.</summary>
    public int GetGlyphIndex(int codepoint)
    {
        int g = _cmap.Lookup(codepoint);
        // The character map may name a glyph the face does not have; it then counts as missing,
        // and Font goes on to its next face.
        return g < glyphCount ? g : 0;
    }

    public bool HasGlyph(int codepoint) => GetGlyphIndex(codepoint) != 0;

    /// <summary>Horizontal advance of a glyph in font units.</summary>
    public int GetAdvance(int glyph)
    {
        if ((uint)glyph >= (uint)glyphCount)
        {
            return 0;
        }

        // Glyphs past the last metric share its advance, which saves space in fonts with equal
        // widths: with 3 metrics, glyph 10 uses record 2.
        int index = Math.Min(glyph, _numberOfHMetrics - 1);
        return _r.U16(_hmtx + (index * 4), "hmtx advance");
    }

    private (int Offset, int Length) Require(Dictionary<string, (int Offset, int Length)> tables, string tag) =>
        tables.TryGetValue(tag, out var t) ? t : throw _r.Fail($"required table '{tag}' is missing");

    /// <summary>
    /// Gives a glyph's place in the file and its length, which is 0 for a glyph without an outline.
    /// It reads the entry after the glyph's own as well, so the index must be below glyphCount.
    /// </summary>
    private (int Offset, int Length) GlyphRange(int glyph)
    {
        int start;
        int end;
        if (_longLoca)
        {
            start = _r.Offset32(_loca + (glyph * 4), "loca entry");
            end = _r.Offset32(_loca + (glyph * 4) + 4, "loca entry");
        }
        else
        {
            // Short entries hold half the offset, so 50 stands for byte 100.
            start = _r.U16(_loca + (glyph * 2), "loca entry") * 2;
            end = _r.U16(_loca + (glyph * 2) + 2, "loca entry") * 2;
        }

        // Entries must not run backwards, or the length would be negative, and must end within the
        // table.
        if (end < start || end > _glyfLength)
        {
            throw _r.Fail($"glyph {glyph} spans bytes {start}..{end} of table 'glyf' ({_glyfLength} bytes)");
        }

        return (_glyf + start, end - start);
    }
}
