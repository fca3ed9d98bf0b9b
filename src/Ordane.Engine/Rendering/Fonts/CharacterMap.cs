/*
 * Turns a code point into a glyph index by reading the font's 'cmap' table in place. Read picks
 * one subtable, checks its size and returns a map that keeps the reader, the subtable's position
 * in the file and its format. Lookup then runs the binary search for that format, which reads
 * entries through the reader on each call instead of unpacking them first. A result of 0 means the
 * character is not mapped.
 */
namespace Ordane.Engine;

/// <summary>
/// The character-to-glyph table of a face. Full-Unicode subtables (format 12) are preferred over the
/// 16-bit ones (format 4), so characters beyond the basic plane resolve when the font has them.
/// </summary>
internal sealed class CharacterMap
{
    private readonly FontReader _r;
    private readonly int _table;
    private readonly int _format;

    private CharacterMap(FontReader r, int table, int format)
    {
        _r = r;
        _table = table;
        _format = format;
    }

    public static CharacterMap Read(FontReader r, int cmap, int length)
    {
        int count = r.U16(cmap + 2, "cmap subtable count");
        int best = -1;
        int bestFormat = 0;
        // Starts above both ranks so the first usable subtable is taken; the strict comparison
        // then keeps the earlier of two with equal rank.
        int bestRank = int.MaxValue;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + (i * 8);
            int platform = r.U16(rec, "cmap record platform");
            int encoding = r.U16(rec + 2, "cmap record encoding");
            uint relative = r.U32(rec + 4, "cmap record offset");
            if (relative >= (uint)length)
            {
                throw r.Fail($"cmap subtable {i} starts at {relative}, past the table's {length} bytes");
            }

            int offset = cmap + (int)relative;
            int format = r.U16(offset, "cmap subtable format");
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers the basic
            // plane and 10 all of Unicode. Codes in other encodings need not be code points.
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || (format != 4 && format != 12))
            {
                continue;
            }

            int rank = format == 12 ? 0 : 1;
            if (rank < bestRank)
            {
                best = offset;
                bestFormat = format;
                bestRank = rank;
            }
        }

        if (best < 0)
        {
            throw r.Fail("no Unicode character map (cmap format 4 or 12) found");
        }

        if (bestFormat == 4)
        {
            int segX2 = r.U16(best + 6, "cmap format 4 segment count");
            r.Check(best + 16 + (segX2 * 4), segX2, "cmap format 4 segment arrays");
        }
        else
        {
            uint groups = r.U32(best + 12, "cmap format 12 group count");
            // Bounded before the multiplication by 12, since 400,000,000 groups would need 4.8
            // billion bytes and overflow an int.
            if (groups > (uint)(r.Length / 12))
            {
                throw r.Fail($"cmap format 12 claims {groups} groups, more than the file can hold");
            }

            r.Check(best + 16, (int)groups * 12, "cmap format 12 groups");
        }

        return new CharacterMap(r, best, bestFormat);
    }

    public int Lookup(int codepoint)
    {
        if (codepoint < 0)
        {
            return 0;
        }

        return _format == 12 ? Lookup12(codepoint) : codepoint > 0xFFFF ? 0 : Lookup4(codepoint);
    }

    /// <summary>
    /// The search needs the groups sorted by code point; a character in a gap between groups gives
    /// 0.
    /// </summary>
    private int Lookup12(int codepoint)
    {
        int groups = (int)_r.U32(_table + 12, "cmap groups");
        int lo = 0;
        int hi = groups - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int g = _table + 16 + (mid * 12);
            uint start = _r.U32(g, "cmap group start");
            uint end = _r.U32(g + 4, "cmap group end");
            if ((uint)codepoint < start)
            {
                hi = mid - 1;
            }
            else if ((uint)codepoint > end)
            {
                lo = mid + 1;
            }
            else
            {
                // Glyphs run in step with the characters: in a group from 0x4E00 with first glyph
                // 500, 0x4E05 gives 505.
                return (int)(_r.U32(g + 8, "cmap group glyph") + ((uint)codepoint - start));
            }
        }

        return 0;
    }

    private int Lookup4(int codepoint)
    {
        // The count is stored doubled, so it is also the byte length of each array: 8 means 4
        // segments, with the starts at 14 + 8 + 2 = 24.
        int segX2 = _r.U16(_table + 6, "cmap segment count");
        int ends = _table + 14;
        int starts = ends + segX2 + 2;
        int deltas = starts + segX2;
        int ranges = deltas + segX2;
        int lo = 0;
        int hi = (segX2 / 2) - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int end = _r.U16(ends + (mid * 2), "cmap segment end");
            int start = _r.U16(starts + (mid * 2), "cmap segment start");
            if (codepoint > end)
            {
                lo = mid + 1;
            }
            else if (codepoint < start)
            {
                hi = mid - 1;
            }
            else
            {
                int delta = _r.I16(deltas + (mid * 2), "cmap segment delta");
                int rangeAt = ranges + (mid * 2);
                int rangeOffset = _r.U16(rangeAt, "cmap segment range offset");
                if (rangeOffset == 0)
                {
                    // The sum wraps at 16 bits: character 65 with delta -29 gives glyph 36.
                    return (codepoint + delta) & 0xFFFF;
                }

                // The range offset counts from its own position in the file: with offset 8, the
                // third character of the segment is 8 + 4 = 12 bytes further on.
                int glyphAt = rangeAt + rangeOffset + ((codepoint - start) * 2);
                int glyph = _r.U16(glyphAt, "cmap glyph id");
                // A stored 0 stays the missing glyph; adding the delta would turn it into some
                // other glyph.
                return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
            }
        }

        return 0;
    }
}
