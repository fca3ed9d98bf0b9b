namespace Ordane.Engine;

/// <summary>
/// Everything the engine plays goes through this: the one seam between the engine's mixer and a
/// platform's sound device. The mixer renders the frame's sound itself (every source, its volume, pitch
/// and loop, and the listener's volume) and hands the back end finished stereo samples, so a back end
/// only has to queue them for the device.
/// </summary>
public interface IAudioBackend
{
    /// <summary>
    /// False when there is no device to play on (no sound card, no sound server): sources then keep
    /// time on the engine clock and nothing is rendered.
    /// </summary>
    bool deviceAvailable { get; }

    /// <summary>Frames per second the back end plays; the mixer renders at this rate.</summary>
    int sampleRate { get; }

    /// <summary>
    /// Queues one frame's worth of mixed sound: interleaved stereo (left, right) floats from -1 to 1.
    /// Called on the main thread, once per frame while a device is available. The span is reused after
    /// the call returns.
    /// </summary>
    void Submit(ReadOnlySpan<float> stereo);
}