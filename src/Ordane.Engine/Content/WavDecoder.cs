using System.Buffers.Binary;

namespace Ordane.Engine;

/// <summary>
/// Reads RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, in plain or extensible
/// format chunks. Every chunk size is checked against the file before it is used.
/// </summary>
internal static class WavDecoder
{
    public const int MaxChannels = 32;

    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public sealed record Result(float[] Samples, int Channels, int Frequency);

    /// <summary>Any audio file the engine reads: Ogg Vorbis by its "OggS" mark, otherwise RIFF WAVE.</summary>
    public static Result DecodeAny(byte[] bytes, string origin) => OggDecoder.IsOgg(bytes) ? OggDecoder.Decode(bytes, origin) : Decode(bytes, origin);

    public static Result Decode(ReadOnlySpan<byte> wav, string origin)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw Error(origin, 0, "not a RIFF WAVE file.");
        }

        int pos = 12;
        int channels = 0, frequency = 0, bits = 0;
        ushort format = 0;
        bool haveFormat = false;
        while (pos <= wav.Length - 8)
        {
            ReadOnlySpan<byte> id = wav.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(wav[(pos + 4)..]);
            int body = pos + 8;
            if (size > (uint)(wav.Length - body))
            {
                throw Error(origin, pos, $"the '{Id(id)}' chunk claims {size} bytes but only {wav.Length - body} follow.");
            }

            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                {
                    throw Error(origin, pos, $"the format chunk is {size} bytes; at least 16 are needed.");
                }

                ReadOnlySpan<byte> f = wav.Slice(body, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                frequency = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible)
                {
                    if (size < 40)
                    {
                        throw Error(origin, pos, "an extensible format chunk needs 40 bytes.");
                    }

                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw Error(origin, pos, "the data chunk comes before the format chunk.");
                }

                Check(origin, format, channels, frequency, bits);
                // A data chunk that ends inside a frame (a file cut short) keeps only its whole frames,
                // so every channel has the same number of samples, as the Ogg path does.
                int frame = channels * (bits / 8);
                int whole = (int)size - ((int)size % frame);
                return new Result(Samples(wav.Slice(body, whole), format, bits), channels, frequency);
            }

            // Chunks are padded to an even size.
            pos = body + (int)size + (int)(size & 1);
        }

        throw Error(origin, pos, haveFormat ? "no data chunk." : "no format chunk.");
    }

    private static void Check(string origin, ushort format, int channels, int frequency, int bits)
    {
        if (channels < 1 || channels > MaxChannels)
        {
            throw Error(origin, 12, $"{channels} channels is not supported (1 to {MaxChannels}).");
        }

        if (frequency < 1 || frequency > 1_000_000)
        {
            throw Error(origin, 12, $"a sample rate of {frequency} Hz is not supported.");
        }

        bool ok = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits == 32);
        if (!ok)
        {
            throw Error(origin, 12, $"sample format {format} with {bits} bits is not supported (PCM 8/16/24/32 or float 32).");
        }
    }

    private static float[] Samples(ReadOnlySpan<byte> data, ushort format, int bits)
    {
        int step = bits / 8;
        // Counts samples over all channels together. The division drops an incomplete last sample:
        // 7 bytes of 16-bit data give 3 samples.
        var samples = new float[data.Length / step];
        for (int i = 0, p = 0; i < samples.Length; i++, p += step)
        {
            // Integer samples are divided by half their range, so 16-bit -32768 becomes -1. 8-bit
            // data is unsigned with its middle at 128, so 0 becomes -1 and 128 becomes 0. For 24
            // bits the shift up and back copies the sign bit: 0x800000 becomes -8388608, hence -1.
            // Floats pass through unclamped.
            samples[i] = (format, bits) switch
            {
                (FormatFloat, _) => BinaryPrimitives.ReadSingleLittleEndian(data[p..]),
                (_, 8) => (data[p] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(data[p..]) / 32768f,
                (_, 24) => ((data[p] | (data[p + 1] << 8) | (data[p + 2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(data[p..]) / 2147483648f,
            };
        }

        return samples;
    }

    /// <summary>
    /// Bytes outside printable ASCII show as '?', so a damaged chunk id can't put control
    /// characters into the message.
    /// </summary>
    private static string Id(ReadOnlySpan<byte> id) => string.Concat(id.ToArray().Select(b => b is >= 32 and < 127 ? ((char)b).ToString() : "?"));

    private static FormatException Error(string origin, int at, string problem) => new($"Audio '{origin}', at byte {at}: {problem}");
}