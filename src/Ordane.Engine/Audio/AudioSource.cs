namespace Ordane.Engine;

/// <summary>
/// Plays a clip (and any number of one-shots) from an object. Playback keeps time on the engine clock
/// (unscaled by <see cref="Time.timeScale"/>, scaled by <see cref="pitch"/>) whether or not a device is
/// there to hear it; disabling or destroying the source stops it. With <see cref="playOnAwake"/> the
/// clip starts each time the source becomes active and enabled.
/// </summary>
public sealed class AudioSource : Behaviour
{
    internal const string DisabledWarning = "Can not play a disabled audio source";

    [SerializeField]
    private AudioClip? _clip;

    [SerializeField]
    private float _volume = 1f;

    [SerializeField]
    private float _pitch = 1f;

    [SerializeField]
    private bool _loop;

    [SerializeField]
    private bool _mute;

    [SerializeField]
    private bool _playOnAwake = true;

    private AudioVoice? _main;

    // Where the next Play starts, in sample frames: what game code set through time while stopped.
    private double _startAt;

    private EnginePlayer Player => _gameObject?._scene?.Player ?? EnginePlayer.RequireCurrent();

    private AudioSystem Mixer => AudioSystem.For(Player);

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the clip playing now.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }

            if (_main is { Finished: false })
            {
                _main.Finished = true;
            }

            _main = null;
            _startAt = 0;
            _clip = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed, -3 to 3: 2 plays twice as fast (an octave up), negative plays backwards.</summary>
    public float pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, -3f, 3f);
    }

    public bool loop
    {
        get => _loop;
        set => _loop = value;
    }

    /// <summary>Silences the source; its sounds still play on (and keep time) unheard.</summary>
    public bool mute
    {
        get => _mute;
        set => _mute = value;
    }

    public bool playOnAwake
    {
        get => _playOnAwake;
        set => _playOnAwake = value;
    }

    /// <summary>True while the clip or a one-shot of this source is playing (not paused).</summary>
    public bool isPlaying => IsAlive && Mixer.AnyAudible(this);

    /// <summary>
    /// Position in the clip, in seconds. Set while stopped, it is where the next <see cref="Play"/> starts;
    /// set while playing, playback jumps there.
    /// </summary>
    public float time
    {
        get => _clip is null ? 0f : (float)(SamplePosition / _clip.frequency);
        set
        {
            if (_clip is not null)
            {
                Seek(value * (double)_clip.frequency);
            }
        }
    }

    /// <summary>Position in the clip, in sample frames.</summary>
    public int timeSamples
    {
        get => (int)SamplePosition;
        set => Seek(value);
    }

    private double SamplePosition => _main is { Finished: false } main ? main.Position : _startAt;

    private void Seek(double frames)
    {
        if (_clip is null || double.IsNaN(frames))
        {
            return;
        }

        double at = Math.Clamp(frames, 0, Math.Max(0, _clip.samples - 1));
        if (_main is { Finished: false } main)
        {
            main.Position = at;
        }
        else
        {
            _startAt = at;
        }
    }

    /// <summary>
    /// Plays the clip from the start (or from where <see cref="time"/> was set), restarting it if it plays;
    /// a paused clip goes on from where it was.
    /// </summary>
    public void Play()
    {
        ThrowIfDestroyed();
        if (!CanPlay())
        {
            return;
        }

        if (_main is { Finished: false, Paused: true } paused)
        {
            paused.Paused = false;
            return;
        }

        double start = _main is { Finished: false } ? 0 : _startAt;
        if (_main is not null)
        {
            _main.Finished = true;
        }

        _main = null;
        _startAt = 0;
        if (_clip is null || _clip.samples == 0)
        {
            return;
        }

        _main = new AudioVoice(this, _clip, start, 1f, oneShot: false);
        Mixer.Add(_main);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever this source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(clip);
        if (!CanPlay() || clip.samples == 0)
        {
            return;
        }

        Mixer.Add(new AudioVoice(this, clip, 0, float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale), oneShot: true));
    }

    /// <summary>Stops the clip and every one-shot; the next Play starts from the beginning.</summary>
    public void Stop()
    {
        ThrowIfDestroyed();
        StopSounds();
    }

    /// <summary>Holds the clip where it is; <see cref="UnPause"/> or <see cref="Play"/> goes on from there.</summary>
    public void Pause()
    {
        ThrowIfDestroyed();
        if (_main is { Finished: false } main)
        {
            main.Paused = true;
        }
    }

    public void UnPause()
    {
        ThrowIfDestroyed();
        if (_main is { Finished: false } main)
        {
            main.Paused = false;
        }
    }

    private bool CanPlay()
    {
        if (isActiveAndEnabled)
        {
            return true;
        }

        Debug.LogWarning(DisabledWarning);
        return false;
    }

    private void StopSounds()
    {
        if (_gameObject?._scene?.Player.GetSystem<AudioSystem>() is { } mixer)
        {
            mixer.StopAll(this);
        }

        _main = null;
        _startAt = 0;
    }

    internal override void EngineActivate()
    {
        if (EnabledRaw)
        {
            BecameActive();
        }
    }

    internal override void EngineDeactivate()
    {
        if (EnabledRaw)
        {
            StopSounds();
        }
    }

    internal override void OnEnabledChanged()
    {
        if (_gameObject is not { _activeInHierarchy: true })
        {
            return;
        }

        if (EnabledRaw)
        {
            BecameActive();
        }
        else
        {
            StopSounds();
        }
    }

    internal override void EngineBeforeDestroy() => StopSounds();

    private void BecameActive()
    {
        if (_playOnAwake && _clip is not null)
        {
            Play();
        }
    }
}