/*
 * Computes a checksum piece by piece: start with 0 and pass each result to the next Append, and
 * the pieces give the same value as one call over all the bytes.
 */
namespace Ordane.Engine;

/// <summary>The CRC-32 of zlib and PNG (reflected polynomial 0xEDB88320), for the optional bundle check.</summary>
internal static class Crc32
{
    private static readonly uint[] s_table = BuildTable();

    public static uint Append(uint crc, ReadOnlySpan<byte> bytes)
    {
        // Undoes the inversion of the previous return, which makes chaining work; an empty span
        // returns crc unchanged.
        uint c = ~crc;
        foreach (byte b in bytes)
        {
            c = s_table[(c ^ b) & 0xff] ^ (c >> 8);
        }

        return ~c;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // Eight one-bit steps precomputed, so Append can handle a whole byte with one
                // lookup.
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
