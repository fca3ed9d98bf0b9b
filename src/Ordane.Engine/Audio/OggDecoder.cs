using NVorbis;

namespace Ordane.Engine;

/// <summary>
/// Reads Ogg Vorbis files (the first logical stream) into the same interleaved float samples as
/// <see cref="WavDecoder"/>, through NVorbis. Whatever the decoder throws on a damaged file becomes a
/// <see cref="FormatException"/> that names the file; a file that decodes to more than
/// <see cref="MaxSamples"/> samples is refused rather than allowed to take the memory.
/// </summary>
internal static class OggDecoder
{
    /// <summary>About twelve minutes of 44.1 kHz stereo: longer music belongs in a stream, not a clip.</summary>
    public const int MaxSamples = 1 << 26;

    public static bool IsOgg(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8);

    public static WavDecoder.Result Decode(byte[] ogg, string origin)
    {
        OggPages.Check(ogg, origin);
        try
        {
            using var reader = new VorbisReader(new MemoryStream(ogg, writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            int frequency = reader.SampleRate;
            if (channels < 1 || channels > WavDecoder.MaxChannels || frequency < 1 || frequency > 1_000_000)
            {
                throw Error(origin, $"{channels} channels at {frequency} Hz is not supported.");
            }

            // The length the file claims only sizes the first allocation, and only up to a few seconds: a
            // damaged or hostile header must not reserve memory the samples never fill.
            long claimed = reader.TotalSamples * channels;
            var samples = new List<float>((int)Math.Clamp(claimed, 0, 1 << 20));
            var block = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(block, 0, block.Length)) > 0)
            {
                if (samples.Count + read > MaxSamples)
                {
                    throw Error(origin, $"it decodes to more than {MaxSamples} samples, which is too long for a clip.");
                }

                samples.AddRange(new ReadOnlySpan<float>(block, 0, read));
            }

            // A read that ends mid-frame leaves a partial frame: drop it so every channel has the same count.
            int whole = samples.Count - (samples.Count % channels);
            return new WavDecoder.Result([.. samples.GetRange(0, whole)], channels, frequency);
        }
        catch (Exception e) when (e is not FormatException and not OutOfMemoryException)
        {
            throw Error(origin, $"not a readable Ogg Vorbis file ({e.Message}).");
        }
    }

    private static FormatException Error(string origin, string problem) => new($"Audio '{origin}': {problem}");
}