/*
 * Tests text from font file to placed glyphs: face fallback, rasterising, wrapping, alignment and
 * overflow, and how the font reader answers damaged files. TextTests uses the shared font pair, in
 * which face 0 is the Latin font and face 1 the CJK fallback, and calls the rasteriser and layout
 * directly or draws through a UIRig. FontFileTests reads the Latin font's bytes, alters copies of
 * them, and expects either a working face or a FontFormatException that names the font. Its
 * private helpers walk the big-endian table directory to find the bytes to change.
 */
using Ordane.Engine;
using Ordane.Engine.UI.Tests.Support;

namespace Ordane.Engine.UI.Tests;

public class TextTests
{
    [Theory]
    [InlineData('A', 0)]
    [InlineData('g', 0)]
    [InlineData('更', 1)]
    [InlineData('新', 1)]
    [InlineData('，', 1)]
    public void EachCharacterComesFromTheFirstFaceThatHasIt(char c, int faceIndex)
    {
        Font font = TestFonts.Pair;
        Assert.True(font.faces[faceIndex].HasGlyph(c));
        // Face 1 may serve a character only if face 0 lacks it. For face index 0 the loop does not
        // run.
        for (int i = 0; i < faceIndex; i++)
        {
            Assert.False(font.faces[i].HasGlyph(c));
        }

        // Drawn glyphs differ from the missing-glyph box of either face: real outlines, not boxes.
        GlyphBitmap drawn = GlyphRasterizer.Rasterize(font.faces[faceIndex], font.faces[faceIndex].GetGlyphIndex(c), 32);
        // Glyph index 0 is the missing-glyph shape in a TrueType font. Face 0 supplies the box for
        // the characters of both faces.
        GlyphBitmap box = GlyphRasterizer.Rasterize(font.faces[0], 0, 32);
        Assert.True(drawn.width > 0 && drawn.height > 0);
        // Equal sizes alone prove nothing, so the glyph counts as a box only when size and
        // coverage all match.
        Assert.False(drawn.width == box.width && drawn.height == box.height && drawn.coverage.AsSpan().SequenceEqual(box.coverage));
    }

    [Fact]
    public void RasterisedGlyphCoversItsShape()
    {
        // A capital L at 40 px: its vertical stem is solid ink, the area right of the stem above the foot is empty.
        FontFace face = TestFonts.Pair.faces[0];
        GlyphBitmap l = GlyphRasterizer.Rasterize(face, face.GetGlyphIndex('L'), 40);
        Assert.InRange(l.height, 27, 31);
        // Top is an offset from the baseline that grows downwards, so a glyph standing on the
        // baseline has a negative one.
        Assert.True(l.top < 0, "the glyph sits above the baseline");
        int stemX = 2;
        int midY = l.height / 2;
        // Coverage is stored row by row, so a sample is at row * width + column. The samples keep
        // a pixel or two away from the bitmap's edges, where ink may cover a pixel only partly.
        Assert.True(l.coverage[(midY * l.width) + stemX] > 200, "stem");
        Assert.True(l.coverage[(midY * l.width) + l.width - 2] < 20, "open side");
        Assert.True(l.coverage[((l.height - 2) * l.width) + l.width - 2] > 200, "foot");
    }

    [Fact]
    public void ChineseLabelDrawsInkInsideItsRectangle()
    {
        using var rig = new UIRig(400, 200, drawIntoImage: true);
        RectTransform rt = rig.AddBox("Label", 0, 0, 380, 60, null, typeof(Text));
        Text text = rt.GetComponent<Text>()!;
        // Set on the component itself, so the result does not depend on the default font.
        text.font = TestFonts.Pair;
        text.text = "正在更新，请稍候 Version 1";
        text.fontSize = 24;
        text.color = Color.white;
        rig.Frame();

        int ink = 0, outside = 0;
        for (int y = 0; y < 200; y++)
        {
            for (int x = 0; x < 400; x++)
            {
                // The text is white on a black background, so one channel is enough to tell ink
                // from background.
                bool lit = rig.backend.GetPixel(x, y).r > 0.5f;
                // The 380 x 60 box centred on a 400 x 200 surface: x from (400 - 380) / 2 = 10 to
                // 390, y from (200 - 60) / 2 = 70 to 130.
                bool inside = x >= 10 && x < 390 && y >= 70 && y < 130;
                if (lit && inside)
                {
                    ink++;
                }
                else if (lit)
                {
                    outside++;
                }
            }
        }

        Assert.True(ink > 500, $"only {ink} lit pixels");
        Assert.Equal(0, outside);
        Assert.Equal(1, text.lastLayout!.lineCount);
    }

    [Fact]
    public void WrappingBreaksBetweenChineseCharactersButNeverBeforeClosingPunctuation()
    {
        Font font = TestFonts.Pair;
        const string message = "下载失败，请检查网络连接后重试。";
        // One ideograph's advance serves as the unit for the widths below, which takes the
        // message's characters to be equally wide.
        float charWidth = font.atlas.Get('下', 20).Advance;
        // The widths move the break through the 16 characters. At 4 a line the comma, the fifth
        // character, would open line two; at 3 or 5 a line the final stop, the sixteenth, would
        // open the last line.
        for (int perLine = 3; perLine <= 8; perLine++)
        {
            // The extra half pixel keeps rounding from pushing out the last character that should
            // fit.
            TextRun run = TextLayout.Layout(message, font, new TextSettings(20, (charWidth * perLine) + 0.5f, 0));
            Assert.True(run.lineCount >= message.Length / perLine, $"{perLine} a line gave {run.lineCount} lines");
            // A line may be one character wider than asked, plus a pixel, which allows closing
            // punctuation to hang past the edge.
            Assert.True(run.width <= (charWidth * (perLine + 1)) + 1, $"{perLine} a line is {run.width} wide");

            // No line starts with "，" or "。": wherever they are placed, an ideograph precedes them on their line.
            GlyphEntry comma = font.atlas.Get('，', 20), stop = font.atlas.Get('。', 20);
            foreach (PlacedGlyph g in run.glyphs.Where(g => g.Glyph == comma || g.Glyph == stop))
            {
                // A glyph opening a line has X near 0, and one after an ideograph has X near a
                // full character width. Half a width separates the two cases.
                Assert.True(g.X > charWidth / 2, $"{perLine} a line: punctuation starts a line");
            }
        }

        // The box is 2 pixels wider than "Download", too narrow for the second word, so the text
        // must break at the space.
        TextRun latin = TextLayout.Layout("Download failed", font, new TextSettings(20, TextLayout.Measure("Download", font, 20).x + 2, 0));
        Assert.Equal(2, latin.lineCount);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.UpperCenter)]
    [InlineData(TextAnchor.UpperRight)]
    [InlineData(TextAnchor.MiddleLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.MiddleRight)]
    [InlineData(TextAnchor.LowerLeft)]
    [InlineData(TextAnchor.LowerCenter)]
    [InlineData(TextAnchor.LowerRight)]
    public void AlignmentPlacesTheTextInItsBox(TextAnchor alignment)
    {
        TextRun run = TextLayout.Layout("Hi 好", TestFonts.Pair, new TextSettings(20, 200, 100, alignment));
        // Bounds of the glyph bitmaps, not of their advances, so the checks concern where ink can
        // appear.
        float minX = run.glyphs.Min(g => g.X), maxX = run.glyphs.Max(g => g.X + g.Glyph.Width);
        float minY = run.glyphs.Min(g => g.Y), maxY = run.glyphs.Max(g => g.Y + g.Glyph.Height);
        // The anchors are numbered row by row from the upper left: MiddleRight is 5, giving column
        // 5 % 3 = 2 and row 5 / 3 = 1.
        int column = (int)alignment % 3, row = (int)alignment / 3;
        // In the 200 x 100 box the centre is (100, 50). The vertical limits are looser than the
        // horizontal ones because glyphs do not fill the whole line height.
        Assert.True(column switch { 0 => minX < 5, 1 => MathF.Abs(((minX + maxX) / 2) - 100) < 4, _ => maxX > 194 && maxX <= 201 }, $"x {minX}..{maxX}");
        Assert.True(row switch { 0 => minY < 8, 1 => MathF.Abs(((minY + maxY) / 2) - 50) < 6, _ => maxY > 88 && maxY <= 101 }, $"y {minY}..{maxY}");
    }

    [Fact]
    public void TruncateKeepsOnlyTheLinesThatFit()
    {
        Font font = TestFonts.Pair;
        float line = font.LineHeight(20);
        // Room for two lines and one pixel, so the third does not fit. The same box without
        // Truncate must keep all four lines.
        TextRun run = TextLayout.Layout("one\ntwo\nthree\nfour", font, new TextSettings(20, 500, (line * 2) + 1, VerticalOverflow: VerticalWrapMode.Truncate));
        Assert.Equal(2, run.lineCount);
        TextRun all = TextLayout.Layout("one\ntwo\nthree\nfour", font, new TextSettings(20, 500, (line * 2) + 1));
        Assert.Equal(4, all.lineCount);
    }

    [Fact]
    public void TextWithoutAnyFontIsSkippedWithAWarning()
    {
        // The default font is static and outlives this test, so it is put back in the finally
        // block even when an assertion fails.
        Font? saved = Font.defaultFont;
        Font.defaultFont = null;
        try
        {
            using var rig = new UIRig(drawIntoImage: true);
            rig.AddBox("Label", 0, 0, 100, 40, null, typeof(Text)).GetComponent<Text>()!.text = "hello";
            var warnings = new List<string>();
            // The listener stays registered only for this block, so messages logged while the rig
            // is built or disposed are not collected.
            using (Debug.AddListener((type, message) =>
            {
                if (type == LogType.Warning)
                {
                    warnings.Add(message);
                }
            }))
            {
                // Two frames, because the warning must come once and not again with each frame.
                rig.Frame(2);
            }

            // Exactly one warning may mention the missing font; unrelated warnings do not fail the
            // test.
            Assert.Single(warnings, w => w.Contains("no font", StringComparison.Ordinal));
        }
        finally
        {
            Font.defaultFont = saved;
        }
    }
}

public class FontFileTests
{
    /// <summary>
    /// Each row holds a label for failure messages, a function that damages a font's bytes, and
    /// text the error must contain. The functions return new arrays, so a row never affects
    /// another. Twelve bytes is just the file header, without the table records that follow it.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "empty", _ => [], "runs past the end" },
        { "truncated", b => b[..5000], "past the end" },
        { "header only", b => b[..12], "past the end" },
        { "bad version", b => Patch(b, 0, 0x12, 0x34, 0x56, 0x78), "unknown font version" },
        { "CFF outlines", b => Patch(b, 0, 0x4F, 0x54, 0x54, 0x4F), "PostScript" },
        { "table past end", b => PatchTableOffset(b, 0, 0x7FFFFF00), "past the end" },
        { "zero units per em", b => PatchHead(b, 18, 0, 0), "unitsPerEm" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedFontFailsWithAMessageNamingTheFontAndTheProblem(string label, Func<byte[], byte[]> damage, string expected)
    {
        byte[] bytes = damage(File.ReadAllBytes(TestFonts.Latin));
        // Assert.Throws accepts this exact exception type only, so an index error escaping from
        // the reader fails the test.
        FontFormatException e = Assert.Throws<FontFormatException>(() => FontFace.Load(bytes, "damaged.ttf"));
        Assert.Contains("damaged.ttf", e.Message, StringComparison.Ordinal);
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{label}: {e.Message}");
    }

    [Fact]
    public void GlyphDataThatLiesAboutItsPointsIsAnErrorNotACrash()
    {
        byte[] bytes = File.ReadAllBytes(TestFonts.Latin);
        FontFace intact = FontFace.Load(bytes, "intact.ttf");
        // The index is looked up in the intact font and reused below, since only the glyph's own
        // record is altered.
        int glyph = intact.GetGlyphIndex('A');

        // Every byte of the glyph's record set to 0xFF in turn: the outline is nonsense, but reading it
        // either works or throws FontFormatException, never anything else.
        (int offset, int length) = GlyphRecord(bytes, glyph);
        // Tries at most the first 40 bytes of the record, each on a fresh clone, so a pass has
        // just one changed byte.
        for (int i = 0; i < Math.Min(length, 40); i++)
        {
            byte[] copy = (byte[])bytes.Clone();
            copy[offset + i] = 0xFF;
            // Loading stays outside the try block: damage to one outline must not stop the face
            // from loading, only, at most, the drawing of that glyph.
            FontFace face = FontFace.Load(copy, "fuzzed.ttf");
            try
            {
                GlyphRasterizer.Rasterize(face, glyph, 24);
            }
            catch (FontFormatException e)
            {
                Assert.Contains("fuzzed.ttf", e.Message, StringComparison.Ordinal);
            }
        }
    }

    [Fact]
    public void FaceInsideACollectionReadsLikeTheSingleFile()
    {
        // A one-font collection: the collection header, then the font with its table offsets moved along.
        byte[] single = File.ReadAllBytes(TestFonts.Latin);
        const int HeaderSize = 16;
        var collection = new byte[HeaderSize + single.Length];
        "ttcf"u8.CopyTo(collection);
        collection[5] = 1; // version 1.0
        collection[11] = 1; // one font
        collection[15] = HeaderSize; // at byte 16
        single.CopyTo(collection, HeaderSize);
        // The table count is a big-endian 16-bit number at byte 4 of the font.
        int tables = (single[4] << 8) | single[5];
        for (int i = 0; i < tables; i++)
        {
            // Position of a record's offset field: collection header, 12-byte font header, 16-byte
            // records, 8 bytes into the record. The first is at 36, the next at 52.
            int at = HeaderSize + 12 + (i * 16) + 8;
            // Table offsets count from the start of the file, not of the font, so each grows by
            // the 16 bytes now in front: 300 becomes 316.
            int moved = ReadU32(collection, at) + HeaderSize;
            collection[at] = (byte)(moved >> 24);
            collection[at + 1] = (byte)(moved >> 16);
            collection[at + 2] = (byte)(moved >> 8);
            collection[at + 3] = (byte)moved;
        }

        FontFace direct = FontFace.Load(single, "single.ttf");
        FontFace inner = FontFace.Load(collection, "pair.ttc", 0);
        GlyphBitmap a = GlyphRasterizer.Rasterize(direct, direct.GetGlyphIndex('g'), 30);
        GlyphBitmap b = GlyphRasterizer.Rasterize(inner, inner.GetGlyphIndex('g'), 30);
        Assert.Equal((a.width, a.height, a.left, a.top), (b.width, b.height, b.left, b.top));
        Assert.Equal(a.coverage, b.coverage);
        Assert.Equal("pair.ttc#0", inner.name);

        // Face indexes start at 0, so 1 is already out of range in a collection of one.
        FontFormatException e = Assert.Throws<FontFormatException>(() => FontFace.Load(collection, "pair.ttc", 1));
        Assert.Contains("holds 1", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void CollectionFaceIndexOutOfRangeIsAClearError()
    {
        byte[] bytes = File.ReadAllBytes(TestFonts.Latin);
        FontFormatException e = Assert.Throws<FontFormatException>(() => FontFace.Load(bytes, "single.ttf", 2));
        Assert.Contains("single font", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns a changed clone and leaves the input alone. The values must fit behind the given
    /// position, or CopyTo throws.
    /// </summary>
    private static byte[] Patch(byte[] b, int at, params byte[] values)
    {
        byte[] copy = (byte[])b.Clone();
        values.CopyTo(copy, at);
        return copy;
    }

    /// <summary>
    /// Finds a table by its four-letter tag by scanning the 16-byte records that start at byte 12.
    /// Offset and length sit 8 and 12 bytes into a record. A tag that is absent throws, so a test
    /// cannot go on to patch the wrong place.
    /// </summary>
    private static (int Offset, int Length) Table(byte[] b, string tag)
    {
        int n = (b[4] << 8) | b[5];
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + (i * 16);
            if (System.Text.Encoding.ASCII.GetString(b, rec, 4) == tag)
            {
                return (ReadU32(b, rec + 8), ReadU32(b, rec + 12));
            }
        }

        throw new InvalidOperationException($"no table {tag}");
    }

    /// <summary>
    /// The table is chosen by its position in the directory, not by tag: table 0 has its offset
    /// field at byte 12 + 8 = 20.
    /// </summary>
    private static byte[] PatchTableOffset(byte[] b, int table, int value)
    {
        int rec = 12 + (table * 16) + 8;
        return Patch(b, rec, (byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }

    private static byte[] PatchHead(byte[] b, int field, params byte[] values) => Patch(b, Table(b, "head").Offset + field, values);

    /// <summary>
    /// Locates a glyph's outline through "loca", which lists where each glyph starts in "glyf". The
    /// next entry marks the end, so the length is a difference, and 0 for a glyph without an
    /// outline.
    /// </summary>
    private static (int Offset, int Length) GlyphRecord(byte[] b, int glyph)
    {
        (int head, _) = Table(b, "head");
        // Low byte of the big-endian 16-bit field at byte 50 of "head", which says whether "loca"
        // entries have four bytes or two.
        bool longLoca = b[head + 51] != 0;
        (int loca, _) = Table(b, "loca");
        (int glyf, _) = Table(b, "glyf");
        // Two-byte entries store half the real offset, so a stored 291 means byte 582.
        int start = longLoca ? ReadU32(b, loca + (glyph * 4)) : ((b[loca + (glyph * 2)] << 8) | b[loca + (glyph * 2) + 1]) * 2;
        int end = longLoca ? ReadU32(b, loca + (glyph * 4) + 4) : ((b[loca + (glyph * 2) + 2] << 8) | b[loca + (glyph * 2) + 3]) * 2;
        return (glyf + start, end - start);
    }

    /// <summary>
    /// Big-endian: the bytes 0, 1, 2, 3 give 66051. The result is a signed int, so it is positive
    /// only while the first byte is below 0x80.
    /// </summary>
    private static int ReadU32(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
}
