/*
 * Pins down the on-disk formats of the update system and how their readers react to bad input. The
 * hash helpers come first, since the records in "ver" and "res" carry CRC-32 text; then come the
 * record layout, the two files as BuildVersions writes them, and the readers in Versions and
 * VDisk. Valid files are compared byte for byte, while broken ones are built by hand in small
 * helpers, so that the writers under test cannot hide an error in the readers. Tests work in their
 * own temporary folder, and the static state of Versions is reset before and after each one.
 */
using System.Text;

using Ordane.Content;

namespace Ordane.Tests.Update;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because Versions
/// keeps its loaded records in static dictionaries, which parallel tests would overwrite for each
/// other.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class FormatTests : IDisposable
{
    private readonly TempFolder _folder = new();

    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so this reset runs before
    /// every case. The check that _baseData is empty after an update load depends on it.
    /// </summary>
    public FormatTests()
    {
        Content.ResetVersions();
    }

    public void Dispose()
    {
        Content.ResetVersions();
        _folder.Dispose();
    }

    /// <summary>
    /// The byte array, string and stream overloads must agree with each other and with the numeric
    /// CRC32.Compute. The text is padded to eight digits, so a value of zero gives "00000000", and
    /// verification ignores letter case.
    /// </summary>
    [Theory]
    [InlineData("123456789", "cbf43926")]
    [InlineData("", "00000000")]
    [InlineData("a", "e8b7be43")]
    public void HashTextIsStandardCrc32InLowercaseHex(string text, string expected)
    {
        byte[] bytes = Encoding.ASCII.GetBytes(text);
        Assert.Equal(expected, Utility.GetCRC32Hash(bytes));
        Assert.Equal(expected, Utility.GetCRC32Hash(text));
        Assert.Equal(expected, Utility.GetCRC32Hash(new MemoryStream(bytes)));
        Assert.Equal(Convert.ToUInt32(expected, 16), CRC32.Compute(bytes));
        Assert.True(Utility.VerifyCrc32Hash(expected.ToUpperInvariant(), expected));
    }

    [Fact]
    public void HashAlgorithmFormGivesBigEndianBytesAndTableLoopAgreesWithFastPath()
    {
        byte[] data = Content.Bytes("crc", 100_003);
        using var crc = new CRC32();
        Assert.Equal(32, crc.HashSize);
        // Fed in uneven blocks to cross block boundaries.
        crc.TransformBlock(data, 0, 7, null, 0);
        crc.TransformBlock(data, 7, 65_536, null, 0);
        // The first two blocks cover 7 + 65,536 = 65,543 bytes, so the final one starts there and
        // holds the remaining 34,460.
        crc.TransformFinalBlock(data, 65_543, data.Length - 65_543);
        // ToHash prints the bytes in order, so this matches the text form only if the algorithm
        // returns its highest byte first.
        Assert.Equal(Utility.GetCRC32Hash(data), Utility.ToHash(crc.Hash!));


        // Any other seed or polynomial runs the table loop. Continuing from the running value of
        // a prefix must give the library's value of the whole, and CRC-32C's check value must come out.
        byte[] prefix = data[..5000];
        byte[] suffix = data[5000..];
        // A finished CRC-32 is the complement of the running register. Complementing the prefix's
        // result brings the register back, and it then serves as the seed for the suffix.
        Assert.Equal(CRC32.Compute(data), CRC32.Compute(~CRC32.Compute(prefix), suffix));
        byte[] check = Encoding.ASCII.GetBytes("123456789");
        Assert.Equal(0xE3069283u, CRC32.Compute(0x82F63B78u, CRC32.DefaultSeed, check));
        using var castagnoli = new CRC32(0x82F63B78u, CRC32.DefaultSeed);
        Assert.Equal("e3069283", Utility.ToHash(castagnoli.ComputeHash(check)));
    }

    [Fact]
    public void Md5IsLowercaseHex()
    {
        Assert.Equal("e10adc3949ba59abbe56e057f20f883e", Utility.GetMD5Hash("123456"));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Utility.GetMD5Hash(new MemoryStream()));
    }

    /// <summary>
    /// The length is written seven bits at a time, lowest first, with the high bit set while more
    /// follow. For 200 the low seven bits are 72, stored as 0xC8, and the next byte is 1: 72 + 1 *
    /// 128 = 200. 127 is the largest length that fits in one byte.
    /// </summary>
    [Theory]
    [InlineData(200, new byte[] { 0xC8, 0x01 })]
    [InlineData(127, new byte[] { 0x7F })]
    [InlineData(128, new byte[] { 0x80, 0x01 })]
    [InlineData(0, new byte[] { 0x00 })]
    public void StringsCarryASevenBitLengthPrefix(int length, byte[] prefix)
    {
        string name = new('n', length);
        var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            new VFile { name = name, len = 9, hash = "" }.Serialize(writer);
        }
        byte[] bytes = stream.ToArray();
        Assert.Equal(prefix, bytes[..prefix.Length]);
        // After the prefix and the name come eight bytes of len and one zero byte for the empty
        // hash: 2 + 200 + 8 + 1 = 211 for the first row. The offset is not written.
        Assert.Equal(prefix.Length + length + 8 + 1, bytes.Length);
    }

    [Fact]
    public void VerFileIsByteForByteAsProduced()
    {
        _folder.Write("a", Encoding.ASCII.GetBytes("abc"));
        _folder.Write("ui/b", Encoding.ASCII.GetBytes("hello"));
        // Writes both files: "res" holds a record count, the records and then the contents in the
        // same order; "ver" holds the version, a count and the records, with "res" itself listed
        // first. That is why "ver" counts 3 for two files.
        Versions.BuildVersions(_folder.Path, ["a", "ui/b"], 7);

        string crcA = Utility.GetCRC32Hash("abc");
        string crcB = Utility.GetCRC32Hash("hello");
        byte[] expectedRes = Concat(
            [2, 0, 0, 0],
            Record("a", 3, crcA),
            Record("ui/b", 5, crcB),
            Encoding.ASCII.GetBytes("abchello"));
        Assert.Equal(expectedRes, File.ReadAllBytes(_folder.File("res")));

        byte[] expectedVer = Concat(
            [7, 0, 0, 0, 3, 0, 0, 0],
            Record("res", expectedRes.Length, Utility.GetCRC32Hash(expectedRes)),
            Record("a", 3, crcA),
            Record("ui/b", 5, crcB));
        Assert.Equal(expectedVer, File.ReadAllBytes(_folder.File("ver")));
    }

    /// <summary>
    /// Builds the expected record without VFile.Serialize. The single length byte is right only for
    /// ASCII names and hashes of up to 127 characters.
    /// </summary>
    private static byte[] Record(string name, long len, string hash)
    {
        return Concat([(byte)name.Length], Encoding.ASCII.GetBytes(name), BitConverter.GetBytes(len), [(byte)hash.Length], Encoding.ASCII.GetBytes(hash));
    }

    private static byte[] Concat(params byte[][] parts)
    {
        return [.. parts.SelectMany(p => p)];
    }

    /// <summary>
    /// Just the first four bytes are read, little-endian, so trailing garbage does no harm. Empty
    /// and too short files both give -1, but only the short one is logged as an exception.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x05, 0x00, 0x00, 0x00 }, 5)]
    [InlineData(new byte[] { 0x05, 0x00, 0x00, 0x00, 0xFF, 0x13 }, 5)]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0x7F }, int.MaxValue)]
    [InlineData(new byte[0], -1)]
    [InlineData(new byte[] { 0x05, 0x00, 0x00 }, -1)]
    public void LoadVersionReadsOnlyTheVersionNumber(byte[] content, int expected)
    {
        string path = _folder.Write("ver", content);
        var exceptions = new List<string>();
        using (Ordane.Engine.Debug.AddListener((type, message) =>
        {
            if (type == Ordane.Engine.LogType.Exception)
            {
                exceptions.Add(message);
            }
        }))
        {
            Assert.Equal(expected, Versions.LoadVersion(path));
        }
        // Only a file too short for its number is worth an entry in the log.
        Assert.Equal(content.Length is > 0 and < 4 ? 1 : 0, exceptions.Count);
    }

    [Fact]
    public void LoadVersionOfAMissingFileIsMinusOne()
    {
        Assert.Equal(-1, Versions.LoadVersion(_folder.File("absent")));
    }

    [Fact]
    public void LoadVersionsFillsTheChosenListAndCreatesRecordFolders()
    {
        byte[] a = Content.Bytes("a", 10);
        // "x" appears twice on purpose: the returned list keeps both records, while the dictionary
        // keeps the last one, whose length is 1. Four records therefore give three dictionary
        // entries.
        Content.WriteVer(_folder.File("ver"), 3, [Content.Record("res", a), Content.Record("ui/a.bundle", a), Content.Record("x", a), Content.Record("x", [1])]);

        List<VFile> list = Versions.LoadVersions(_folder.File("ver"), update: true);

        Assert.Equal(["res", "ui/a.bundle", "x", "x"], list.Select(f => f.name));
        Assert.True(list.All(f => f.offset == -1));
        Assert.True(Directory.Exists(_folder.File("ui")));
        Assert.Equal(1, Versions._updateData["x"].len);
        Assert.Empty(Versions._baseData);

        Versions.LoadVersions(_folder.File("ver"), update: false);
        Assert.Equal(3, Versions._baseData.Count);
    }

    /// <summary>
    /// Names that leave the folder, are rooted or drive-relative, contain a null character, or name
    /// no file. Backslash and drive forms must be refused on whatever platform the tests run.
    /// </summary>
    public static TheoryData<string> HostileNames => new()
    {
        "../outside.bundle",
        "ui/../../outside.bundle",
        "..",
        "/etc/outside.bundle",
        "\\outside.bundle",
        "..\\outside.bundle",
        "C:outside.bundle",
        "C:/outside.bundle",
        "ui/\0.bundle",
        "",
        // The folder itself or a folder, not a file (found by fuzzing the "ver" reader).
        ".",
        "ui/.",
        "ui/",
    };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void HostileRecordNameMakesTheFileUnreadableBeforeAnythingIsWritten(string hostile)
    {
        byte[] a = Content.Bytes("a", 4);
        // The hostile record comes after a record with a folder, which must not be created either.
        Content.WriteVer(_folder.File("dl/ver"), 1, [Content.Record("res", a), Content.Record("deep/a", a), Content.Record(hostile, a)]);
        string[] before = _folder.Entries();

        // Records are numbered from zero, so the hostile one is record 2. All names must be
        // checked before the first folder is created, or "deep" would already exist when the error
        // is thrown.
        var error = Assert.Throws<InvalidDataException>(() => Versions.LoadVersions(_folder.File("dl/ver"), update: true));
        Assert.Contains("record 2", error.Message);
        Assert.Equal(before, _folder.Entries());

        // The same record inside a disk: the disk refuses to load, and a rebuild refuses to run.
        var disk = new VDisk();
        disk.AddFile(new VFile { name = "a", len = 4, hash = Utility.GetCRC32Hash(a) });
        disk.AddFile(new VFile { name = hostile, len = 4, hash = Utility.GetCRC32Hash(a) });
        WriteTable(_folder.File("dl/res"), disk.files, a, a);
        Assert.Throws<InvalidDataException>(() => new VDisk().Load(_folder.File("dl/res")));

        // The snapshot is taken again because "dl/res" has been written since the first one.
        before = _folder.Entries();
        Assert.Throws<InvalidDataException>(() => new VDisk().Update(_folder.File("dl/res"), [disk.files[1]], []));
        Assert.Throws<InvalidDataException>(() => Versions.BuildVersions(_folder.File("dl"), [hostile], 1));
        Assert.Equal(before, _folder.Entries());
    }

    /// <summary>
    /// Writes a disk file directly, without any check of names, because the real builders refuse
    /// the hostile ones. The data must be passed in the order of the records.
    /// </summary>
    private static void WriteTable(string path, List<VFile> records, params byte[][] data)
    {
        using var writer = new BinaryWriter(File.Create(path));
        writer.Write(records.Count);
        foreach (VFile record in records)
        {
            record.Serialize(writer);
        }
        foreach (byte[] bytes in data)
        {
            writer.Write(bytes);
        }
    }

    // Broken "ver" files: each must fail with a message naming what and where.
    public static TheoryData<byte[], string> BrokenVers => new()
    {
        { new byte[] { 1, 0, 0 }, "version at byte 0" },
        { new byte[] { 1, 0, 0, 0 }, "count at byte 4" },
        { new byte[] { 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF }, "record count -1" },
        { new byte[] { 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0x7F, 0 }, "record count 2147483647" },
        { Ver(1, [0xC8, 0x01, (byte)'a', (byte)'b', 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]), "length 200 runs past the end" },
        { Ver(1, [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]), "does not fit in 32 bits" },
        { Ver(1, [0x05, (byte)'a', (byte)'b', (byte)'c', (byte)'d', (byte)'e', 1, 2, 3, 4, 5]), "len at byte 14" },
        { Ver(1, [0x01, (byte)'a', 0, 0, 0, 0, 0, 0, 0, 0x80, 0]), "negative length" },
        { Ver(1, [0x01, (byte)'a', 1, 0, 0, 0, 0, 0, 0, 0, 8, (byte)'a']), "hash at byte 18" },
        { Ver(1, [0x02, 0xC3, 0x28, 1, 0, 0, 0, 0, 0, 0, 0, 0]), "not valid UTF-8" },
    };

    /// <summary>
    /// Puts version 1 and the count in front, so the first record starts at byte 8. Positions in
    /// the expected messages follow from that: a five-letter name takes 1 + 5 bytes, which puts len
    /// at byte 14.
    /// </summary>
    private static byte[] Ver(int count, byte[] records)
    {
        return [1, 0, 0, 0, .. BitConverter.GetBytes(count), .. records];
    }

    [Theory]
    [MemberData(nameof(BrokenVers))]
    public void BrokenVersionFilesFailWithAMessageNamingThePlace(byte[] content, string expected)
    {
        string path = _folder.Write("ver", content);
        var error = Assert.Throws<InvalidDataException>(() => Versions.LoadVersions(path, update: true));
        Assert.Contains(expected, error.Message);
        Assert.Contains("ver", error.Message);
    }

    [Fact]
    public void TruncatedDiskTableIsAnErrorAndAMissingDiskIsFalse()
    {
        Assert.False(new VDisk().Load(_folder.File("res")));
        // Record 0 is complete. Record 1 has its nine-letter name but only two of the eight bytes
        // of len, so reading must stop there.
        string path = _folder.Write("res", [2, 0, 0, 0, 1, (byte)'a', 3, 0, 0, 0, 0, 0, 0, 0, 0, 9, .. "bbbbbbbbb"u8, 5, 0]);
        var error = Assert.Throws<InvalidDataException>(() => new VDisk().Load(path));
        Assert.Contains("record 1 of 2", error.Message);
    }

    [Fact]
    public void DiskWhoseLengthsOverflowIsAnErrorNamingTheRecordAndLeavesTheDiskEmpty()
    {
        // The table takes 4 + 2 * 11 = 26 bytes, so the data of "a" would end at long.MaxValue -
        // 4, which still fits. Adding the length of "b" overflows, which is why the error names
        // record 1.
        byte[] huge = BitConverter.GetBytes(long.MaxValue - 30);
        string path = _folder.Write("res", [2, 0, 0, 0, 1, (byte)'a', .. huge, 0, 1, (byte)'b', .. huge, 0]);
        var disk = new VDisk();
        var error = Assert.Throws<InvalidDataException>(() => disk.Load(path));
        Assert.Contains("record 1 of 2 ('b'", error.Message);
        // Record "a" was readable before the failure, yet it must not stay behind in a half-loaded
        // disk.
        Assert.False(disk.Exists());
        Assert.Null(disk.GetFile("a", null));
    }

    /// <summary>
    /// Text that is null, malformed or out of range for the type gives 0 instead of an exception.
    /// 4294967295 fits uint and long but not int, and -7 does not fit uint.
    /// </summary>
    [Theory]
    [InlineData("42", 42, 42u, 42L)]
    [InlineData("-7", -7, 0u, -7L)]
    [InlineData("4294967295", 0, 4294967295u, 4294967295L)]
    [InlineData("x1", 0, 0u, 0L)]
    [InlineData("", 0, 0u, 0L)]
    [InlineData(null, 0, 0u, 0L)]
    public void TolerantNumberParsing(string? text, int i, uint u, long l)
    {
        Assert.Equal(i, text.IntValue());
        Assert.Equal(u, text.UIntValue());
        Assert.Equal(l, text.Int64Value());
    }
}
