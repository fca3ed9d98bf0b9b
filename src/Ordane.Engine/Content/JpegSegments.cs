namespace Ordane.Engine;

/// <summary>
/// The image decoder treats data that starts with 0xFF as JPEG, and never returns when a marker
/// segment's length runs past the end of the data (a file cut short, or written to hang the loader:
/// six bytes do it). Every segment is checked to fit before the decoder sees the bytes.
/// </summary>
internal static class JpegSegments
{
    public static void Check(ReadOnlySpan<byte> data, string origin)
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