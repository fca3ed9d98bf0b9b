/*
 * Encodes RGBA rows, top row first, as a PNG stream: signature, header chunk, one compressed data
 * chunk, end chunk, in that order. The path overload prepares the folder and a temporary file,
 * then leaves the encoding to the stream overload, which passes each chunk through WriteChunk for
 * its length, type and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ordane.Engine;

/// <summary>Encodes 8-bit RGBA pixels as a PNG file (no filtering, zlib-compressed), enough for screenshots.</summary>
public static class PngWriter
{
    public static void Write(string path, int width, int height, ReadOnlySpan<byte> rgba)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }

        // Written beside the target and renamed, so a reader never sees half a file.
        string temp = path + ".tmp";
        // The block closes the file before the move. If encoding throws, the move is not reached
        // and an existing target stays as it was.
        using (FileStream file = File.Create(temp))
        {
            Write(file, width, height, rgba);
        }

        File.Move(temp, path, overwrite: true);
    }

    public static void Write(Stream output, int width, int height, ReadOnlySpan<byte> rgba)
    {
        // The product is taken as long so that large sides cannot overflow int; a 2x3 image needs
        // exactly 24 bytes.
        if (width <= 0 || height <= 0 || rgba.Length != (long)width * height * 4)
        {
            throw new ArgumentException($"{rgba.Length} bytes are not {width}x{height} RGBA pixels.", nameof(rgba));
        }

        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR", header);

        using var compressed = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so this block must end
        // before the buffer is read.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            int stride = width * 4;
            for (int y = 0; y < height; y++)
            {
                // PNG rows start with a filter byte, 0 for none; a row of 2 pixels takes 1 + 8
                // bytes.
                z.WriteByte(0);
                z.Write(rgba.Slice(y * stride, stride));
            }
        }

        // GetBuffer returns the whole backing array, which can be longer than the data, hence the
        // cut.
        WriteChunk(output, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(output, "IEND", []);
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++)
        {
            head[4 + i] = (byte)type[i];
        }

        output.Write(head);
        output.Write(data);
        // The checksum covers the type and the data but not the length, so it starts at byte 4.
        uint crc = Crc32.Append(Crc32.Append(0, head[4..]), data);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        output.Write(tail);
    }
}
