/*
 * Holds a clip's samples in one interleaved array whose size, with the channel count and
 * frequency, gives its duration. Create starts with silence, while FromFile and FromDecoded take
 * over the array WavDecoder produced. GetData and SetData copy through that array, and Samples
 * hands out the array itself.
 */
namespace Ordane.Engine;

public enum AudioType
{
    UNKNOWN = 0,
    OGGVORBIS = 14,
    WAV = 20,
}

/// <summary>
/// Decoded audio samples, interleaved by channel, as floats from -1 to 1, decoded from WAV or Ogg Vorbis.
/// An <see cref="AudioSource"/> plays it.
/// </summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>
    /// Fixed in size after construction, but SetData changes its contents, which holders of Samples
    /// then see.
    /// </summary>
    private readonly float[] _data;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name;
        _data = data;
        this.channels = channels;
        this.frequency = frequency;
    }

    public int channels { get; }

    public int frequency { get; }

    /// <summary>Samples per channel.</summary>
    public int samples => _data.Length / channels;

    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;

    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream)
    {
        _ = stream;
        if (lengthSamples < 0 || channels < 1 || channels > WavDecoder.MaxChannels || frequency < 1)
        {
            throw new ArgumentException($"An audio clip of {lengthSamples} samples, {channels} channels at {frequency} Hz can't be made.");
        }

        // Zero-filled, so silent; checked makes an oversized product throw OverflowException
        // instead of wrapping to a wrong size.
        return new AudioClip(name, new float[checked(lengthSamples * channels)], channels, frequency);
    }

    /// <summary>Copies samples out, starting at sample frame <paramref name="offsetSamples"/>.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Widened to long so a large offset can't overflow before the range check.
        long start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start > _data.Length)
        {
            return false;
        }

        // With 10 stereo frames (20 floats), offset 8 starts at 16 and copies at most 4; the rest
        // of a longer buffer stays untouched. Offset 10 copies nothing yet returns true.
        int n = (int)Math.Min(data.Length, _data.Length - start);
        Array.Copy(_data, start, data, 0, n);
        return true;
    }

    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        long start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start > _data.Length)
        {
            return false;
        }

        // Input past the clip's end is dropped without a sign, since the clip never grows.
        int n = (int)Math.Min(data.Length, _data.Length - start);
        Array.Copy(data, 0, _data, start, n);
        return true;
    }

    /// <summary>Decodes a WAV or Ogg Vorbis file.</summary>
    internal static AudioClip FromFile(byte[] bytes, string name, string origin)
    {
        WavDecoder.Result r = WavDecoder.DecodeAny(bytes, origin);
        return new AudioClip(name, r.Samples, r.Channels, r.Frequency);
    }

    /// <summary>The samples themselves, for the mixer (no copy).</summary>
    internal float[] Samples => _data;

    internal static AudioClip FromDecoded(WavDecoder.Result r, string name) => new(name, r.Samples, r.Channels, r.Frequency);

    /// <summary>
    /// Copies the samples so that SetData on the clone leaves this clip unchanged.
    /// </summary>
    protected internal override EngineObject CloneAsset() => new AudioClip(name + "(Clone)", (float[])_data.Clone(), channels, frequency);
}
