using System.Text;

namespace Ordane.Content;

/// <summary>
/// The primitive encodings shared by "ver" and "res": little-endian integers and strings with a
/// 7-bit variable-length prefix of their UTF-8 byte count. Every read checks that it stays inside
/// the stream and names the field and byte position when it does not.
/// </summary>
internal static class RecordFormat
{
    // Strict decoding: a record name with broken UTF-8 is corrupt input, not something to
    // paper over with replacement characters that would then name a different file.
    private static readonly UTF8Encoding _utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // The smallest record: a one-byte name, its prefix, the int64 length and an empty hash.
    internal const int MinRecordSize = 2 + 8 + 1;

    public static void WriteString(BinaryWriter writer, string text)
    {
        byte[] bytes = _utf8.GetBytes(text);
        writer.Write7BitEncodedInt(bytes.Length);
        writer.Write(bytes);
    }

    public static int ReadInt32(BinaryReader reader, string field)
    {
        Need(reader, 4, field);
        return reader.ReadInt32();
    }

    public static long ReadInt64(BinaryReader reader, string field)
    {
        Need(reader, 8, field);
        return reader.ReadInt64();
    }

    public static string ReadString(BinaryReader reader, string field)
    {
        Stream stream = reader.BaseStream;
        long start = stream.Position;
        int length = 0;
        int shift = 0;
        while (true)
        {
            Need(reader, 1, field + " length prefix");
            byte b = reader.ReadByte();
            // The fifth byte may carry only the top four bits, and no continuation.
            if (shift == 28 && b > 0x0F)
            {
                throw new InvalidDataException($"{field} at byte {start}: length prefix does not fit in 32 bits");
            }
            length |= (b & 0x7F) << shift;
            shift += 7;
            if ((b & 0x80) == 0)
            {
                break;
            }
        }
        if (length < 0)
        {
            throw new InvalidDataException($"{field} at byte {start}: negative length {length}");
        }
        long left = stream.Length - stream.Position;
        if (length > left)
        {
            throw new InvalidDataException(
                $"{field} at byte {start}: length {length} runs past the end of the data ({left} bytes left)");
        }
        byte[] bytes = reader.ReadBytes(length);
        try
        {
            return _utf8.GetString(bytes);
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidDataException($"{field} at byte {start}: text is not valid UTF-8", e);
        }
    }

    private static void Need(BinaryReader reader, int count, string field)
    {
        Stream stream = reader.BaseStream;
        long left = stream.Length - stream.Position;
        if (left < count)
        {
            throw new InvalidDataException(
                $"{field} at byte {stream.Position}: needs {count} bytes, only {left} left");
        }
    }
}