/*
 * Checks the engine's CRC-32 against known values and against System.IO.Hashing, an independent
 * implementation. Compute and Append take and return finished checksums, while Update works on the
 * raw register, so its callers set the start value and invert the result. The last test walks the
 * chunks of a written PNG and recomputes each checksum.
 */
using System.Buffers.Binary;
using System.Text;

namespace Ordane.Engine.Content.Tests;

/// <summary>The engine's one CRC-32: its whole-buffer, stream, continued and other-polynomial forms agree.</summary>
public sealed class Crc32Tests
{
    public static TheoryData<string, uint> Vectors() => new()
    {
        { "", 0x00000000u },
        { "a", 0xE8B7BE43u },
        { "123456789", 0xCBF43926u },
        { "The quick brown fox jumps over the lazy dog", 0x414FA339u },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void EveryFormGivesTheStandardCrc(string text, uint expected)
    {
        byte[] bytes = Encoding.ASCII.GetBytes(text);
        Assert.Equal(expected, Crc32.Compute(bytes));
        Assert.Equal(expected, Crc32.Compute(new MemoryStream(bytes)));
        Assert.Equal(expected, Crc32.Append(0, bytes));
        // Both ends are included, so an empty first or second part must leave the checksum
        // unchanged.
        for (int split = 0; split <= bytes.Length; split++)
        {
            Assert.Equal(expected, Crc32.Append(Crc32.Append(0, bytes.AsSpan(0, split)), bytes.AsSpan(split)));
        }
    }

    [Fact]
    public void AStreamLongerThanOneReadIsHashedWhole()
    {
        // Two mebibytes and 17 bytes: the odd tail makes the last read a short one.
        var bytes = new byte[(1 << 20) * 2 + 17];
        new Random(7).NextBytes(bytes);
        Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(bytes), Crc32.Compute(new MemoryStream(bytes)));
    }

    [Fact]
    public void OtherPolynomialsRunOnTheirOwnTable()
    {
        // CRC-32C (Castagnoli), reflected 0x82F63B78: its check value over "123456789".
        byte[] bytes = Encoding.ASCII.GetBytes("123456789");
        Assert.Equal(0xE3069283u, ~Crc32.Update(Crc32.Table(0x82F63B78u), 0xFFFFFFFFu, bytes));
        Assert.Equal(0xCBF43926u, ~Crc32.Update(Crc32.Table(Crc32.Polynomial), 0xFFFFFFFFu, bytes));
        // A table of the wrong length must be refused.
        Assert.Throws<ArgumentException>(() => Crc32.Update(new uint[16], 0, bytes));
    }

    [Fact]
    public void EveryChunkOfAWrittenPngCarriesItsCrc()
    {
        string path = Path.Combine(Path.GetTempPath(), "ordane-crc-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            PngWriter.Write(path, 2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 9, 9, 9, 0]);
            byte[] png = File.ReadAllBytes(path);
            int chunks = 0;
            // Starts after the 8-byte signature. A chunk is length, type, data and checksum, which
            // covers type and data only: a 13-byte chunk at 8 has its checksum at 29, and the next
            // chunk starts at 33.
            for (int at = 8; at < png.Length; chunks++)
            {
                int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
                uint stored = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
                Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(png.AsSpan(at + 4, 4 + length)), stored);
                at += 12 + length;
            }
            // A PNG needs at least IHDR, IDAT and IEND, so fewer chunks mean the walk ended early.
            Assert.True(chunks >= 3, $"{chunks} chunks");
        }
        finally
        {
            File.Delete(path);
        }
    }
}
