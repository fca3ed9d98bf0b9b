namespace Ordane.Engine;

/// <summary>
/// The mixer of one player. At each frame start it moves every playing sound on by the frame's unscaled
/// time (sound does not follow <see cref="Time.timeScale"/>), and, when the back end has a device, renders
/// that stretch of time as stereo samples and submits it. With no back end (headless) or no device, the
/// same positions advance and nothing is rendered: <see cref="AudioSource.isPlaying"/> and
/// <see cref="AudioSource.time"/> behave the same either way.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    // A frame longer than this (a stall, a long headless step) renders only its last part; the rest of
    // the time still passes for every sound, silently.
    private const double MaxRenderedSeconds = 0.25;

    private readonly List<AudioVoice> _voices = [];
    private float[] _mix = [];
    private double _frameCarry;
    private float _listenerVolume = 1f;

    private AudioSystem(IAudioBackend? backend)
    {
        this.backend = backend;
    }

    /// <summary>
    /// Gives the player's sound a back end (a window's device); null plays silently. Sounds already
    /// playing carry on through the new back end.
    /// </summary>
    public static AudioSystem Attach(EnginePlayer player, IAudioBackend? backend)
    {
        ArgumentNullException.ThrowIfNull(player);
        AudioSystem system = For(player);
        system.backend = backend;
        system._frameCarry = 0;
        return system;
    }

    /// <summary>The player's mixer, made on first use.</summary>
    public static AudioSystem For(EnginePlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (player.GetSystem<AudioSystem>() is { } existing)
        {
            return existing;
        }

        var system = new AudioSystem(null);
        player.AddSystem(system);
        return system;
    }

    public IAudioBackend? backend { get; private set; }

    /// <summary>Early at frame start, so scripts see this frame's playback state.</summary>
    public int order => -100;

    /// <summary>Sounds playing or paused, one-shots included.</summary>
    public int voiceCount => _voices.Count;

    internal float listenerVolume
    {
        get => _listenerVolume;
        set => _listenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    internal bool paused { get; set; }

    public void OnFrameStart(EnginePlayer player) => Advance(player.UnscaledDeltaTime);

    internal void Add(AudioVoice voice) => _voices.Add(voice);

    /// <summary>Ends every sound of a source (Stop, disable, destroy).</summary>
    internal void StopAll(AudioSource source)
    {
        foreach (AudioVoice v in _voices)
        {
            if (ReferenceEquals(v.Source, source))
            {
                v.Finished = true;
            }
        }
    }

    internal bool AnyAudible(AudioSource source)
    {
        foreach (AudioVoice v in _voices)
        {
            if (ReferenceEquals(v.Source, source) && v.Audible)
            {
                return true;
            }
        }

        return false;
    }

    internal void Advance(double seconds)
    {
        if (!(seconds > 0))
        {
            return;
        }

        if (backend is { deviceAvailable: true } device && device.sampleRate > 0)
        {
            int rate = device.sampleRate;
            double exact = (seconds * rate) + _frameCarry;
            long frames = (long)exact;
            _frameCarry = exact - frames;
            long rendered = Math.Min(frames, (long)(MaxRenderedSeconds * rate));
            MoveSilently((frames - rendered) / (double)rate);
            Render((int)rendered, rate);
            device.Submit(new ReadOnlySpan<float>(_mix, 0, (int)rendered * 2));
        }
        else
        {
            MoveSilently(seconds);
        }

        _voices.RemoveAll(static v => v.Finished);
    }

    private bool Moving(AudioVoice v) => !v.Finished && !v.Paused && !paused;

    private void MoveSilently(double seconds)
    {
        if (seconds <= 0)
        {
            return;
        }

        foreach (AudioVoice v in _voices)
        {
            if (Moving(v))
            {
                v.Move(seconds * v.Clip.frequency * v.Source.pitch);
            }
        }
    }

    private void Render(int frames, int rate)
    {
        if (_mix.Length < frames * 2)
        {
            _mix = new float[frames * 2];
        }

        Array.Clear(_mix, 0, frames * 2);
        foreach (AudioVoice v in _voices)
        {
            if (Moving(v))
            {
                Mix(v, frames, rate);
            }
        }
    }

    /// <summary>Adds one voice into the mix, resampled by linear interpolation at the clip's rate times the pitch.</summary>
    private void Mix(AudioVoice v, int frames, int rate)
    {
        AudioSource source = v.Source;
        float gain = source.mute ? 0f : source.volume * v.VolumeScale * _listenerVolume;
        double step = v.Clip.frequency / (double)rate * source.pitch;
        float[] samples = v.Clip.Samples;
        int channels = v.Clip.channels;
        int length = v.Clip.samples;
        for (int i = 0; i < frames && !v.Finished; i++)
        {
            int at = (int)v.Position;
            float frac = (float)(v.Position - at);
            int next = at + 1 < length ? at + 1 : (v.Loops ? 0 : at);
            int a = at * channels, b = next * channels;
            float left = samples[a] + ((samples[b] - samples[a]) * frac);
            float right = left;
            if (channels > 1)
            {
                right = samples[a + 1] + ((samples[b + 1] - samples[a + 1]) * frac);
            }

            _mix[2 * i] += left * gain;
            _mix[(2 * i) + 1] += right * gain;
            v.Move(step);
        }
    }
}