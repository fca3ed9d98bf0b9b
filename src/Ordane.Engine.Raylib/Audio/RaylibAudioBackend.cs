using Raylib_cs;

namespace Ordane.Engine.Raylib;

/// <summary>
/// Plays the engine's mix through Raylib's audio device: one stereo float stream, fed from a small queue
/// of mixed samples. Where there is no device (no sound card, as under a virtual display or on CI) it
/// says so in one log line and the engine plays silently; the sound library's own complaints about the
/// missing device never reach the player's terminal.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    public const string NoDeviceMessage = "No audio device: sound is off, and audio sources keep playing silently on the engine clock.";

    private const int Rate = 48000;

    // Two buffers of this many frames are in the device at a time: about 43 ms each.
    private const int BufferFrames = 2048;

    // Mixed sound waiting for the device; past this the oldest is dropped, which bounds the delay after a stall.
    private const int QueueFrames = BufferFrames * 4;

    private readonly float[] _queue = new float[QueueFrames * 2];
    private readonly float[] _buffer = new float[BufferFrames * 2];
    private int _queueStart;
    private int _queued;
    private AudioStream _stream;
    private bool _disposed;

    private RaylibAudioBackend(bool available)
    {
        deviceAvailable = available;
    }

    public bool deviceAvailable { get; private set; }

    public int sampleRate => Rate;

    /// <summary>
    /// Opens the default audio device, or makes a silent back end when there is none. Raylib's log level
    /// is <paramref name="logLevel"/> again afterwards (it is off while the device is looked for).
    /// </summary>
    public static RaylibAudioBackend Open(TraceLogLevel logLevel = TraceLogLevel.Warning)
    {
        if (!AudioDeviceProbe.MayHaveDevice(out _))
        {
            Debug.Log(NoDeviceMessage);
            return new RaylibAudioBackend(available: false);
        }

        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try
        {
            using (QuietStandardError.Begin())
            {
                Raylib_cs.Raylib.InitAudioDevice();
            }
        }
        finally
        {
            Raylib_cs.Raylib.SetTraceLogLevel(logLevel);
        }

        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            Debug.Log(NoDeviceMessage);
            return new RaylibAudioBackend(available: false);
        }

        var backend = new RaylibAudioBackend(available: true);
        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        backend._stream = Raylib_cs.Raylib.LoadAudioStream(Rate, 32, 2);
        Raylib_cs.Raylib.PlayAudioStream(backend._stream);
        return backend;
    }

    public void Submit(ReadOnlySpan<float> stereo)
    {
        if (!deviceAvailable || _disposed)
        {
            return;
        }

        Enqueue(stereo);
        Feed();
    }

    private void Enqueue(ReadOnlySpan<float> stereo)
    {
        if (stereo.Length > _queue.Length)
        {
            stereo = stereo[^_queue.Length..];
        }

        int overflow = _queued + stereo.Length - _queue.Length;
        if (overflow > 0)
        {
            _queueStart = (_queueStart + overflow) % _queue.Length;
            _queued -= overflow;
        }

        int end = (_queueStart + _queued) % _queue.Length;
        int first = Math.Min(stereo.Length, _queue.Length - end);
        stereo[..first].CopyTo(_queue.AsSpan(end));
        stereo[first..].CopyTo(_queue);
        _queued += stereo.Length;
    }

    // A buffer goes to the device only when it is whole: a part-filled one would play a gap of silence.
    private unsafe void Feed()
    {
        while (_queued >= _buffer.Length && Raylib_cs.Raylib.IsAudioStreamProcessed(_stream))
        {
            int first = Math.Min(_buffer.Length, _queue.Length - _queueStart);
            _queue.AsSpan(_queueStart, first).CopyTo(_buffer);
            _queue.AsSpan(0, _buffer.Length - first).CopyTo(_buffer.AsSpan(first));
            _queueStart = (_queueStart + _buffer.Length) % _queue.Length;
            _queued -= _buffer.Length;
            fixed (float* data = _buffer)
            {
                Raylib_cs.Raylib.UpdateAudioStream(_stream, data, BufferFrames);
            }
        }
    }

    /// <summary>Closes the stream and the device.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (deviceAvailable)
        {
            Raylib_cs.Raylib.UnloadAudioStream(_stream);
            Raylib_cs.Raylib.CloseAudioDevice();
            deviceAvailable = false;
        }
    }
}