/*
 * Checks audio playback, its position over time and the mixed samples by stepping a test player by
 * exact amounts of time. Source builds a speaker on a clip made by Clip, and the test then drives
 * it with Frame, or with Samples when it counts device samples. Tests of the mix attach a
 * RecordingDevice first, step, and compare the recorded left and right values, clearing the device
 * between stages. Clips and device share one rate, so at pitch 1 a clip sample maps to one device
 * sample.
 */
namespace Ordane.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class AudioTests : IDisposable
{
    private readonly TestPlayer _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>A device that keeps what it is given, left and right apart.</summary>
    private sealed class RecordingDevice(int rate) : IAudioBackend
    {
        public readonly List<float> Left = [];
        public readonly List<float> Right = [];

        public bool deviceAvailable => true;

        public int sampleRate => rate;

        /// <summary>
        /// Takes interleaved pairs, left first: 200 values add 100 to each list. The bound i + 1
        /// leaves out a last value that has no partner.
        /// </summary>
        public void Submit(ReadOnlySpan<float> stereo)
        {
            for (int i = 0; i + 1 < stereo.Length; i += 2)
            {
                Left.Add(stereo[i]);
                Right.Add(stereo[i + 1]);
            }
        }

        public void Clear()
        {
            Left.Clear();
            Right.Clear();
        }
    }

    // Clips and the recording device run at 1024 Hz, so frame lengths of whole samples are exact in
    // binary and every frame renders exactly the samples its length holds.
    private const int Rate = 1024;

    /// <summary>A clip of <paramref name="frames"/> sample frames whose sample n is <paramref name="sample"/>(n).</summary>
    private static AudioClip Clip(int frames, Func<int, float> sample, int channels = 1)
    {
        AudioClip clip = AudioClip.Create("c", frames, channels, Rate, stream: false);
        // The index runs over interleaved values, not frames. With two channels, even indices are
        // the left side and odd ones the right, and the function is called frames * channels
        // times.
        clip.SetData([.. Enumerable.Range(0, frames * channels).Select(sample)], 0);
        return clip;
    }

    private void Samples(int frames) => _t.Frame(frames / (double)Rate);

    /// <summary>
    /// The object is inactive while the source is set up, because activation is what starts a
    /// play-on-awake source. Were it active from the start, it would wake before its clip and flag
    /// were set.
    /// </summary>
    private static AudioSource Source(AudioClip? clip, bool playOnAwake = false)
    {
        var go = new GameObject("speaker");
        go.SetActive(false);
        AudioSource source = go.AddComponent<AudioSource>();
        source.playOnAwake = playOnAwake;
        source.clip = clip;
        go.SetActive(true);
        return source;
    }

    [Fact]
    public void AClipPlaysEndsLoopsAndStopsOnTheEngineClock()
    {
        // The clip lasts one second, so positions below read as fractions of it.
        AudioSource source = Source(Clip(Rate, _ => 0.5f));
        Assert.False(source.isPlaying);
        source.Play();
        Assert.True(source.isPlaying);
        _t.Frame(0.25);
        Assert.Equal(0.25f, source.time, 3);

        // Game time is capped and scaled; sound follows the unscaled clock.
        Time.timeScale = 0;
        _t.Frame(0.5);
        Assert.Equal(0.75f, source.time, 3);
        // 0.75 + 0.5 passes the end at 1.0. Without looping the source stops and its position
        // returns to 0.
        _t.Frame(0.5);
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);

        source.loop = true;
        source.Play();
        _t.Frame(0.75);
        // 0.75 + 0.5 = 1.25, which wraps to 0.25 in a looping clip.
        _t.Frame(0.5);
        Assert.True(source.isPlaying);
        Assert.Equal(0.25f, source.time, 3);

        source.pitch = 2;
        // At pitch 2 a quarter second of clock moves the position by half a second, from 0.25 to
        // 0.75.
        _t.Frame(0.25);
        Assert.Equal(0.75f, source.time, 3);

        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
        _t.Frame(0.1);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void PauseHoldsThePlaceAndTimeSetWhileStoppedIsWherePlayStarts()
    {
        AudioSource source = Source(Clip(Rate, _ => 0.5f));
        source.time = 0.5f;
        source.Play();
        _t.Frame(0.125);
        Assert.Equal(0.625f, source.time, 3);

        source.Pause();
        Assert.False(source.isPlaying);
        _t.Frame(0.25);
        Assert.Equal(0.625f, source.time, 3);
        // After a pause, Play goes on from the held 0.625. Called on a source that is already
        // playing, as at the end of this test, it starts again from 0.
        source.Play();
        _t.Frame(0.125);
        Assert.Equal(0.75f, source.time, 3);

        source.time = 0.25f;
        Assert.Equal(Rate / 4, source.timeSamples);
        source.Play();
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void OneShotsPlayOverTheClipAndStopWithIt()
    {
        AudioSource source = Source(Clip(Rate, _ => 0.5f));
        AudioClip blip = Clip(Rate / 4, _ => 0.5f);
        source.PlayOneShot(blip);
        Assert.True(source.isPlaying);
        // The one-shot lasts 0.25 s, so this frame outlasts it. It counts as playing although the
        // clip itself was not started.
        _t.Frame(0.375);
        Assert.False(source.isPlaying);

        source.loop = true;
        source.Play();
        source.PlayOneShot(blip);
        source.PlayOneShot(blip, 0.5f);
        AudioSystem mixer = AudioSystem.For(_t.Player);
        // One voice for the looping clip and one for each of the two shots. After 0.375 s the
        // shots have ended and the loop remains.
        Assert.Equal(3, mixer.voiceCount);
        _t.Frame(0.375);
        Assert.Equal(1, mixer.voiceCount);
        source.PlayOneShot(blip);
        source.Stop();
        // The voice count is read after a short frame, which gives the mixer a chance to drop the
        // stopped voices.
        _t.Frame(0.01);
        Assert.Equal(0, mixer.voiceCount);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void PlayOnAwakeStartsOnActivationAndDisablingOrDestroyingStops()
    {
        AudioSource source = Source(Clip(Rate, _ => 0.5f), playOnAwake: true);
        Assert.True(source.isPlaying);

        source.gameObject.SetActive(false);
        Assert.False(source.isPlaying);
        source.gameObject.SetActive(true);
        Assert.True(source.isPlaying);

        source.enabled = false;
        Assert.False(source.isPlaying);
        // Play on a disabled source logs a warning and leaves it stopped; it does not throw.
        source.Play();
        Assert.False(source.isPlaying);
        Assert.Contains("Can not play a disabled audio source", _t.Warnings);

        source.enabled = true;
        source.volume = 0.3f;
        source.loop = true;
        // The copy is playing without a call to Play, and it shares the clip instead of
        // duplicating it.
        AudioSource copy = EngineObject.Instantiate(source.gameObject).GetComponent<AudioSource>()!;
        Assert.Equal((0.3f, true, true), (copy.volume, copy.loop, copy.isPlaying));
        Assert.Same(source.clip, copy.clip);

        EngineObject.DestroyImmediate(source.gameObject);
        EngineObject.DestroyImmediate(copy.gameObject);
        _t.Frame(0.01);
        Assert.Equal(0, AudioSystem.For(_t.Player).voiceCount);
    }

    [Fact]
    public void TheMixAppliesVolumesChannelsAndPitchAtTheDeviceRate()
    {
        var device = new RecordingDevice(Rate);
        AudioSystem.Attach(_t.Player, device);
        AudioSource mono = Source(Clip(Rate, _ => 0.8f));
        mono.volume = 0.5f;
        AudioListener.volume = 0.5f;
        mono.Play();
        Samples(100);
        Assert.Equal(100, device.Left.Count);
        // Clip 0.8 times source volume 0.5 times listener volume 0.5 gives 0.2, and a mono clip
        // goes to both sides at that level.
        Assert.All(device.Left.Concat(device.Right), s => Assert.Equal(0.2f, s, 5));

        // Stereo keeps its sides; two sources add up.
        AudioSource stereo = Source(Clip(Rate, i => i % 2 == 0 ? 0.1f : -0.1f, channels: 2));
        stereo.Play();
        device.Clear();
        Samples(10);
        Assert.Equal(10, device.Right.Count);
        // The stereo clip has source volume 1, so only the listener halves it: 0.1 becomes 0.05 on
        // the left and -0.05 on the right, added to the 0.2 of the mono source that is still
        // playing.
        Assert.All(device.Left, s => Assert.Equal(0.2f + 0.05f, s, 5));
        Assert.All(device.Right, s => Assert.Equal(0.2f - 0.05f, s, 5));

        // A ramp read at twice the speed: every other sample, interpolated between.
        mono.Stop();
        stereo.Stop();
        AudioListener.volume = 1;
        AudioSource ramp = Source(Clip(10, i => i / 10f));
        ramp.pitch = 2;
        ramp.Play();
        device.Clear();
        // Ten samples at pitch 2 last five device samples, read at positions 0, 2, 4, 6 and 8, and
        // the source has then ended.
        Samples(5);
        Assert.Equal([0f, 0.2f, 0.4f, 0.6f, 0.8f], device.Left, (a, b) => Math.Abs(a - b) < 1e-5f);
        Assert.False(ramp.isPlaying);

        ramp.pitch = 0.5f;
        ramp.Play();
        device.Clear();
        // At half speed the positions are 0, 0.5, 1 and 1.5. The halves lie between two samples:
        // 0.5 gives 0.05, midway between 0 and 0.1.
        Samples(4);
        Assert.Equal([0f, 0.05f, 0.1f, 0.15f], device.Left, (a, b) => Math.Abs(a - b) < 1e-5f);
    }

    [Fact]
    public void ALoopWrapsSampleExactlyAndMuteOrPauseSilenceTheMix()
    {
        var device = new RecordingDevice(Rate);
        AudioSystem.Attach(_t.Player, device);
        AudioSource source = Source(Clip(4, i => i + 1));
        source.loop = true;
        source.Play();
        // Ten samples of a four-sample clip are two full rounds and two more, so the source now
        // stands at sample 2.
        Samples(10);
        Assert.Equal([1f, 2, 3, 4, 1, 2, 3, 4, 1, 2], device.Left);

        // Muted, it plays on unheard; paused, it holds its place.
        source.mute = true;
        device.Clear();
        // One muted sample moves the position from 2 to 3 while the device receives a zero.
        Samples(1);
        Assert.Equal([0f], device.Left);
        Assert.Equal(3, source.timeSamples);

        source.mute = false;
        AudioListener.pause = true;
        device.Clear();
        Samples(2);
        Assert.Equal([0f, 0], device.Left);
        Assert.Equal(3, source.timeSamples);
        AudioListener.pause = false;
        device.Clear();
        // Still at position 3, the source delivers the last sample, 4, and wraps to the first, 1.
        Samples(2);
        Assert.Equal([4f, 1], device.Left);
    }

    [Fact]
    public void AStallRendersAQuarterSecondButTheWholeTimePasses()
    {
        var device = new RecordingDevice(Rate);
        AudioSystem.Attach(_t.Player, device);
        // Two seconds long, so the one-second stall does not reach the end of the clip and reset
        // its position.
        AudioSource source = Source(Clip(2 * Rate, _ => 0.5f));
        source.Play();
        _t.Frame(1.0);
        // The device gets 256 samples rather than 1024, while the source's position still moves on
        // by the full second.
        Assert.Equal(Rate / 4, device.Left.Count);
        Assert.Equal(1.0f, source.time, 3);
    }
}
