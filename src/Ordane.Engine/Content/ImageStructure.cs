namespace Ordane.Engine;

/// <summary>
/// Checks that the length fields of a PNG or JPEG fit in the data before the image decoder sees it.
/// The decoder trusts them: it never returns when a JPEG marker segment runs past the end (six bytes
/// do it), and it allocates whatever a PNG chunk claims (up to 2 GB for a file of a few bytes).
/// </summary>
internal static class ImageStructure
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static void Check(ReadOnlySpan<byte> data, string origin)
    {
        if (data.StartsWith(PngSignature))
        {
            CheckPng(data, origin);
        }
        else
        {
            CheckJpeg(data, origin);
        }
    }

    private static void CheckPng(ReadOnlySpan<byte> data, string origin)
    {
        int p = PngSignature.Length;
        // Chunks: a 4-byte big-endian length, the 4-byte type, the data and a 4-byte CRC.
        while (p + 8 <= data.Length)
        {
            uint length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data[p..]);
            if (data.Length - p < 12 || length > (uint)(data.Length - p - 12))
            {
                throw new FormatException($"Texture '{origin}': the PNG chunk at byte {p} claims {length} bytes, past the end of the {data.Length}-byte image.");
            }
            if (data.Slice(p + 4, 4).SequenceEqual("IEND"u8))
            {
                return;
            }
            p += 12 + (int)length;
        }
    }

    private static void CheckJpeg(ReadOnlySpan<byte> data, string origin)
    {
        if (data.Length == 0 || data[0] != 0xFF)
        {
            return;
        }

        int p = 0;
        while (p < data.Length)
        {
            if (data[p] != 0xFF)
            {
                // Entropy-coded data, or bytes the decoder skips while it looks for a marker.
                p++;
                continue;
            }

            while (p < data.Length && data[p] == 0xFF)
            {
                p++;
            }
            if (p == data.Length)
            {
                return;
            }

            byte marker = data[p++];
            // A stuffed zero, restart markers, start of image and TEM stand alone; end of image ends it.
            if (marker is 0x00 or 0x01 or 0xD8 or (>= 0xD0 and <= 0xD7))
            {
                continue;
            }
            if (marker == 0xD9)
            {
                return;
            }
            if (p + 2 > data.Length)
            {
                throw new FormatException($"Texture '{origin}': the JPEG data ends inside the marker 0xFF{marker:X2} at byte {p - 2}.");
            }
            int length = (data[p] << 8) | data[p + 1];
            if (length < 2 || length > data.Length - p)
            {
                throw new FormatException($"Texture '{origin}': the JPEG segment 0xFF{marker:X2} at byte {p - 2} claims {length} bytes, past the end of the {data.Length}-byte image.");
            }
            p += length;
        }
    }
}