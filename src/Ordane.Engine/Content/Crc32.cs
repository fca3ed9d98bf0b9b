using System.Buffers;

namespace Ordane.Engine;

/// <summary>
/// The one CRC-32 of the engine and the framework above it: the CRC of zlib, PNG and the content's
/// hash texts (reflected polynomial 0xEDB88320, all ones in and out). Whole buffers and streams
/// go to System.IO.Hashing's vectorised code; a CRC continued piece by piece (a bundle scanned in
/// chunks, a PNG chunk) and the CRCs of other polynomials or seeds use the reflected table.
/// </summary>
public static class Crc32
{
    /// <summary>The reflected polynomial of the standard CRC-32.</summary>
    public const uint Polynomial = 0xEDB88320u;

    private static readonly uint[] s_table = Table(Polynomial);

    /// <summary>Large reads keep the CRC of a big file close to the speed of the disk.</summary>
    private const int StreamChunk = 1 << 20;

    /// <summary>The CRC-32 of <paramref name="bytes"/>.</summary>
    public static uint Compute(ReadOnlySpan<byte> bytes) => System.IO.Hashing.Crc32.HashToUInt32(bytes);

    /// <summary>The CRC-32 of what remains of <paramref name="stream"/>, read to its end.</summary>
    public static uint Compute(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var crc = new System.IO.Hashing.Crc32();
        byte[] buffer = ArrayPool<byte>.Shared.Rent(StreamChunk);
        try
        {
            int read;
            while ((read = stream.Read(buffer, 0, StreamChunk)) > 0)
            {
                crc.Append(buffer.AsSpan(0, read));
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        return crc.GetCurrentHashAsUInt32();
    }

    /// <summary>
    /// The CRC-32 of the bytes <paramref name="crc"/> was computed over followed by
    /// <paramref name="bytes"/>; 0 is the CRC of nothing.
    /// </summary>
    public static uint Append(uint crc, ReadOnlySpan<byte> bytes) => ~Update(s_table, ~crc, bytes);

    /// <summary>The lookup table of a reflected polynomial, for <see cref="Update"/>.</summary>
    public static uint[] Table(uint polynomial)
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? polynomial ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }

    /// <summary>
    /// The CRC register <paramref name="register"/> run over <paramref name="bytes"/> with a table
    /// from <see cref="Table"/>, without the inversions before and after that the standard CRC adds.
    /// </summary>
    public static uint Update(uint[] table, uint register, ReadOnlySpan<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (table.Length != 256)
        {
            throw new ArgumentException("A CRC table has 256 entries.", nameof(table));
        }

        foreach (byte b in bytes)
        {
            register = table[(register ^ b) & 0xff] ^ (register >> 8);
        }

        return register;
    }
}