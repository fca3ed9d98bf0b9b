/*
 * Loads sounds, texts, images and resources through the engine's public calls and checks both the
 * decoded content and the handling of damaged input. Most tests pack bytes into a bundle in
 * memory, load it and ask for the asset; the image tests call LoadImage directly, and the last
 * test reads from a Resources folder on disk. Bad input must not throw: the load returns null or
 * false, and the reason is read from the player's Errors.
 */
using System.Text;

namespace Ordane.Engine.Content.Tests;

/// <summary>
/// Classes of one xUnit collection do not run in parallel, which matters here because AssetBundle,
/// SceneManager and Resources are static entry points.
/// </summary>
[Collection(ContentCollection.Name)]
public sealed class ContentTypeTests : IDisposable
{
    /// <summary>
    /// Created anew for each test, since xUnit builds a new instance of the class every time, so
    /// counts of errors start from nothing.
    /// </summary>
    private readonly ContentPlayer _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Format 1 is integer PCM and 3 is float. Eight-bit samples are unsigned around 128, so 255
    /// gives 127/128 = 0.9921875; wider ones are signed, low byte first, so 00 00 C0 is -4194304 /
    /// 8388608 = -0.5.
    /// </summary>
    [Theory]
    [InlineData((ushort)1, 8, new byte[] { 0, 128, 255, 64 }, new[] { -1f, 0f, 0.9921875f, -0.5f })]
    [InlineData((ushort)1, 16, new byte[] { 0x00, 0x80, 0xFF, 0x7F }, new[] { -1f, 0.999969482f })]
    [InlineData((ushort)1, 24, new byte[] { 0x00, 0x00, 0xC0, 0x00, 0x00, 0x40 }, new[] { -0.5f, 0.5f })]
    [InlineData((ushort)1, 32, new byte[] { 0x00, 0x00, 0x00, 0xC0 }, new[] { -0.5f })]
    [InlineData((ushort)3, 32, new byte[] { 0x00, 0x00, 0x80, 0x3E }, new[] { 0.25f })]
    public void WavSamplesDecodeToFloats(ushort format, int bits, byte[] data, float[] expected)
    {
        byte[] bytes = new AssetBundleWriter().Add("a.wav", TestAssets.Wav(format, bits, 1, 44100, data)).ToArray();
        AudioClip clip = AssetBundle.LoadFromMemory(bytes)!.LoadAsset<AudioClip>("a.wav")!;
        var samples = new float[expected.Length];
        clip.GetData(samples, 0);
        Assert.Equal(expected, samples, (a, b) => Math.Abs(a - b) < 1e-6f);
        Assert.Equal(expected.Length / 44100f, clip.length, 6);
    }

    [Fact]
    public void WavDataEndingInsideAFrameKeepsItsWholeFrames()
    {
        // Stereo 16-bit: two whole frames and half of a third (found by fuzzing the decoder, which
        // gave five samples for two channels).
        byte[] bytes = new AssetBundleWriter().Add("a.wav", TestAssets.Wav(1, 16, 2, 8000, [0, 0x40, 0, 0xC0, 0, 0x20, 0, 0xE0, 0, 0x10])).ToArray();
        AudioClip clip = AssetBundle.LoadFromMemory(bytes)!.LoadAsset<AudioClip>("a.wav")!;
        // A stereo 16-bit frame takes four bytes, so ten bytes hold two frames and the last two
        // bytes are dropped. The samples property counts frames, not single values.
        Assert.Equal((2, 2), (clip.channels, clip.samples));
        var samples = new float[4];
        clip.GetData(samples, 0);
        Assert.Equal([0.5f, -0.5f, 0.25f, -0.25f], samples);
    }

    [Theory]
    [InlineData("not a wav", "not a RIFF WAVE")]
    [InlineData("format 2", "sample format 2")]
    [InlineData("no channels", "0 channels")]
    [InlineData("chunk too long", "claims")]
    public void DamagedWavFilesAreRefusedWithTheReason(string damage, string reason)
    {
        byte[] wav = TestAssets.Wav(1, 16, 1, 8000, [1, 2, 3, 4]);
        // Each case changes one byte of a valid header: the W of WAVE at 8, the low byte of the
        // format at 20, that of the channel count at 22, and that of the data size at 40, which
        // then claims 255 bytes where four follow.
        switch (damage)
        {
            case "not a wav":
                wav[8] = (byte)'X';
                break;
            case "format 2":
                wav[20] = 2;
                break;
            case "no channels":
                wav[22] = 0;
                break;
            case "chunk too long":
                wav[40] = 0xFF;
                break;
        }

        AssetBundle bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter().Add("a.wav", wav).ToArray())!;
        Assert.Null(bundle.LoadAsset<AudioClip>("a.wav"));
        // Single both demands that exactly one error was logged and returns it for the check of
        // its text.
        Assert.Contains(reason, Assert.Single(_t.Errors));
    }

    // tone.ogg: a quarter second (5512 frames) at 22 050 Hz, stereo: a 440 Hz sine at half scale on the
    // left, silence on the right.
    private static byte[] Tone() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tone.ogg"));

    [Fact]
    public void OggVorbisDecodesWithItsChannelsRateAndExactLength()
    {
        byte[] bytes = new AssetBundleWriter().Add("Assets/Sound/tone.ogg", Tone()).ToArray();
        // The asset is stored under its full path but found by file name alone; the clip's name
        // also loses the extension.
        AudioClip clip = AssetBundle.LoadFromMemory(bytes)!.LoadAsset<AudioClip>("tone.ogg")!;
        Assert.Equal("tone", clip.name);
        Assert.Equal((2, 22050, 5512), (clip.channels, clip.frequency, clip.samples));

        // GetData fills the buffer with left and right values in turn, so it needs two places for
        // each frame.
        var samples = new float[clip.samples * 2];
        clip.GetData(samples, 0);
        float[] left = [.. samples.Where((_, i) => i % 2 == 0)];
        float[] right = [.. samples.Where((_, i) => i % 2 == 1)];
        // Vorbis is lossy, so the peak is only near 0.5 and the silent side only near zero.
        Assert.InRange(left.Max(), 0.45f, 0.55f);
        Assert.True(right.Max(Math.Abs) < 0.02f, $"the silent channel peaks at {right.Max(Math.Abs)}");

        // 440 Hz over a quarter second crosses zero upwards about 110 times.
        int rising = left.Skip(1).Where((v, i) => left[i] < 0 && v >= 0).Count();
        Assert.InRange(rising, 108, 112);
    }

    [Fact]
    public void AnAudioSourceAuthoredInASceneOfABundlePlaysItsClipOnLoad()
    {
        const string Level = """
            { "format": "ordane.scene", "version": 1, "name": "Music", "objects": [
              { "id": 1, "name": "speaker", "components": [ { "type": "Ordane.Engine.AudioSource",
                "fields": { "_clip": { "asset": "Assets/Sound/tone.ogg" }, "_loop": true, "_volume": 0.5 } } ] } ] }
            """;
        // The bundle has to be loaded before the scene, which is then found by its bare name; the
        // clip is referred to by its full path.
        AssetBundle bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter()
            .Add("Assets/Sound/tone.ogg", Tone())
            .Add("Assets/Scenes/Music.scene.json", Encoding.UTF8.GetBytes(Level)).ToArray())!;
        SceneManager.LoadScene("Music");
        AudioSource source = GameObject.Find("speaker")!.GetComponent<AudioSource>()!;
        // The scene and a direct load must share one clip object instead of decoding it twice.
        Assert.Same(bundle.LoadAsset<AudioClip>("tone.ogg"), source.clip);
        Assert.Equal((0.5f, true, true), (source.volume, source.loop, source.isPlaying));

        // A quarter-second clip, looping: 0.375 s in, it is an eighth of a second into its second round.
        _t.Player.Step(0.375);
        Assert.True(source.isPlaying);
        // The 5512 frames last 0.24998 s, a hair under a quarter, which three decimals round away.
        Assert.Equal(0.125f, source.time, 3);
        Assert.Empty(_t.Errors);
    }

    [Theory]
    [InlineData("garbage after the mark")]
    [InlineData("header cut short")]
    // The decoder's search for the next page never returned on this one (found by fuzzing).
    [InlineData("a byte dropped from the second page's header")]
    [InlineData("a flipped bit in a page")]
    public void DamagedOggFilesAreRefusedWithTheReason(string damage)
    {
        byte[] tone = Tone();
        // The first page takes 58 bytes: 27 of header, one segment length and a 30-byte packet. A
        // cut at 60 therefore leaves two bytes of the second page, and index 71 lies within that
        // page's header. The flipped bit is caught because Ogg pages carry a checksum.
        byte[] ogg = damage switch
        {
            "header cut short" => tone[..60],
            "a byte dropped from the second page's header" => [.. tone[..71], .. tone[72..]],
            "a flipped bit in a page" => [.. tone[..2000], (byte)(tone[2000] ^ 0x10), .. tone[2001..]],
            _ => [.. "OggS"u8, .. Enumerable.Repeat((byte)0x5A, 200)],
        };
        AssetBundle bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter().Add("a.ogg", ogg).ToArray())!;
        Assert.Null(bundle.LoadAsset<AudioClip>("a.ogg"));
        Assert.Contains("not a readable Ogg Vorbis file", Assert.Single(_t.Errors));
    }

    [Fact]
    public void TextAssetsKeepTheirBytesAndDropAByteOrderMarkFromTheText()
    {
        byte[] raw = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("a,b\n中")];
        AssetBundle bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter().Add("Assets/L.csv", raw).ToArray())!;
        TextAsset text = bundle.LoadAsset<TextAsset>("L.csv")!;
        Assert.Equal("a,b\n中", text.text);
        Assert.Equal(raw, text.bytes);
        // The write goes into a copy: the next read of bytes must still give the original content.
        text.bytes[0] = 0;
        Assert.Equal(raw, text.bytes);
    }

    [Fact]
    public void TextureLoadImageReplacesPixelsOrKeepsThemOnBadData()
    {
        var tex = new Texture2D(2, 2);
        Assert.True(tex.LoadImage(TestAssets.Png(5, 4)));
        Assert.Equal((5, 4), (tex.width, tex.height));
        // Four bytes of the PNG signature followed by junk: the call fails, and the 5x4 image from
        // before must survive it.
        Assert.False(tex.LoadImage([0x89, 0x50, 0x4E, 0x47, 1, 2]));
        Assert.Equal((5, 4), (tex.width, tex.height));
        Assert.Single(_t.Errors);
    }

    /// <summary>
    /// A segment's length follows its marker, high byte first, so FF 00 claims 65280 bytes.
    /// </summary>
    public static TheoryData<string, byte[]> CutJpegs() => new()
    {
        // A comment segment claiming 0xFF00 bytes in a six-byte file.
        { "segment past the end", [0xFF, 0xD8, 0xFF, 0xFE, 0xFF, 0x00] },
        // Found by fuzzing: fill bytes before the start of image, then the same kind of segment.
        { "fill bytes first", [.. Enumerable.Repeat((byte)0xFF, 5), 0xD8, .. Enumerable.Repeat((byte)0xFF, 12), 0xFE, 0xFF, 0x00, 0x04, 0x4D, 0x00, 0xD8, 0xFF, 0xFF, 0xFF] },
        // A real image cut in the middle of its quantisation table.
        { "cut real image", Jpeg()[..30] },
    };

    [Theory]
    [MemberData(nameof(CutJpegs))]
    public async Task JpegWhoseSegmentRunsPastTheEndFailsInsteadOfHanging(string name, byte[] data)
    {
        // The name only labels the row in the test results.
        _ = name;
        var tex = new Texture2D(2, 2);
        // The image decoder used to loop for ever on these; the wait only bounds a regression.
        bool loaded = await Task.Run(() => tex.LoadImage(data)).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.False(loaded);
        Assert.Equal((2, 2), (tex.width, tex.height));

        // A refused image must leave the texture usable for the next load.
        Assert.True(tex.LoadImage(Jpeg()));
        Assert.Equal((5, 3), (tex.width, tex.height));
    }

    [Fact]
    public void PngChunkClaimingMoreThanTheFileIsRefusedBeforeAnyAllocation()
    {
        // The first chunk (IHDR, 13 bytes) claims 2 GB: the decoder would try to allocate it.
        byte[] png = TestAssets.Png(5, 4);
        // The signature fills the first 8 bytes, so the length of the first chunk sits at offset
        // 8, high byte first. The value written is 2147483632, the number expected in the error.
        // The later cut at 18 bytes leaves only two of the chunk's 13 data bytes.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(8), 0x7FFF_FFF0);
        var tex = new Texture2D(2, 2);
        Assert.False(tex.LoadImage(png));
        Assert.Contains(_t.Errors, e => e.Contains("claims 2147483632 bytes", StringComparison.Ordinal));
        // A file cut short inside its first chunk.
        Assert.False(tex.LoadImage(TestAssets.Png(5, 4)[..18]));
        Assert.True(tex.LoadImage(TestAssets.Png(5, 4)));
    }

    // red-5x3.jpg: a baseline JPEG of 5x3 pixels, written by libjpeg.
    private static byte[] Jpeg() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "red-5x3.jpg"));

    [Fact]
    public void ResourcesLoadFromTheBuiltInFolderByNameWithoutExtension()
    {
        File.WriteAllText(_t.PathOf("Resources/MessageBox.prefab"), TestAssets.Prefab("Box", "Resources/icon.png"));
        File.WriteAllBytes(_t.PathOf("Resources/icon.png"), TestAssets.Png(2, 2));
        File.WriteAllText(_t.PathOf("Resources/Texts/hello.txt"), "hi");
        File.WriteAllBytes(_t.PathOf("Resources/Data/m.asset"), ScriptableObject.ToJson(TestAssets.Manifest()));
        // This file really exists beside the folder, so the null for ../secret below shows that
        // the path is refused, not that nothing was there.
        File.WriteAllText(_t.PathOf("secret.txt"), "outside");

        GameObject box = Resources.Load<GameObject>("MessageBox")!;
        // The loaded object takes the file's name, not Box, the name given to the prefab.
        Assert.Equal("MessageBox", box.name);
        Assert.Same(box, Resources.Load("MessageBox", typeof(GameObject)));
        // The prefab's picture and a direct load of it must be one shared texture.
        Assert.Same(Resources.Load<Texture2D>("icon"), box.GetComponent<Sprite>()!.image);
        Assert.Equal("hi", Resources.Load<TextAsset>("Texts/hello")!.text);
        Assert.Equal(42, Resources.Load<TestManifest>("Data/m")!.version);
        // The asset exists but is a text, so asking for a texture gives null.
        Assert.Null(Resources.Load<Texture2D>("Texts/hello"));
        Assert.Null(Resources.Load<TextAsset>("../secret"));
        Assert.Null(Resources.Load("Nothing"));
        Assert.Single(Resources.LoadAll<TextAsset>("Texts"));

        Resources.UnloadAsset(box);
        // The variable still holds a reference; the engine's own == reports an unloaded object as
        // null. The next load must then build a new object.
        Assert.True(box == null);
        Assert.NotSame(box, Resources.Load<GameObject>("MessageBox"));
    }
}
