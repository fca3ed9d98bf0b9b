using System.Buffers.Binary;

namespace Ordane.Engine;

/// <summary>
/// Checks that an Ogg file is a run of whole pages with sound checksums before the Vorbis decoder
/// reads it. The decoder looks for the next page when one is damaged, and some damage (one byte
/// dropped from a page header) makes that search never return.
/// </summary>
internal static class OggPages
{
    private const int HeaderSize = 27;

    private static readonly uint[] s_crc = MakeTable();

    public static void Check(ReadOnlySpan<byte> ogg, string origin)
    {
        int p = 0;
        int pages = 0;
        while (p < ogg.Length)
        {
            if (ogg.Length - p < HeaderSize || !ogg.Slice(p, 4).SequenceEqual("OggS"u8))
            {
                throw Error(origin, $"byte {p} should start page {pages + 1} (\"OggS\"), but {(ogg.Length - p < HeaderSize ? "the file ends first" : "does not")}.");
            }
            if (ogg[p + 4] != 0)
            {
                throw Error(origin, $"page {pages + 1} at byte {p} has version {ogg[p + 4]}; only version 0 exists.");
            }
            int segments = ogg[p + 26];
            if (ogg.Length - p - HeaderSize < segments)
            {
                throw Error(origin, $"page {pages + 1} at byte {p} ends inside its segment table.");
            }
            int body = 0;
            foreach (byte lacing in ogg.Slice(p + HeaderSize, segments))
            {
                body += lacing;
            }
            int size = HeaderSize + segments + body;
            if (ogg.Length - p < size)
            {
                throw Error(origin, $"page {pages + 1} at byte {p} needs {size} bytes, only {ogg.Length - p} are left.");
            }
            uint stored = BinaryPrimitives.ReadUInt32LittleEndian(ogg[(p + 22)..]);
            if (Crc(ogg.Slice(p, size)) != stored)
            {
                throw Error(origin, $"page {pages + 1} at byte {p} fails its checksum.");
            }
            p += size;
            pages++;
        }
    }

    // The Ogg checksum: CRC-32 with polynomial 0x04C11DB7, not reflected, starting at zero, computed
    // with the checksum field itself read as zero.
    private static uint Crc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ s_crc[(byte)(crc >> 24) ^ b];
        }
        return crc;
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++)
            {
                r = (r & 0x8000_0000) != 0 ? (r << 1) ^ 0x04C1_1DB7 : r << 1;
            }
            table[i] = r;
        }
        return table;
    }

    private static FormatException Error(string origin, string problem) => new($"Audio '{origin}': not a readable Ogg Vorbis file (the pages are damaged: {problem})");
}