/*
 * Exercises asset bundles end to end: loading from a file range, from memory and from a zip entry,
 * then finding assets and scenes, unloading, and refusing damaged input. PackedFile surrounds a
 * bundle with junk so that offsets matter, and AssertFullBundle is the shared check that a bundle
 * from any of these sources yields the same content. Damaged breaks one field of a small bundle
 * for the corruption theory. Asynchronous requests finish only as the test pumps frames through
 * the shared player, whose error list also shows why a load was refused.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ordane.Engine.Content.Tests;

/// <summary>
/// ContentTypeTests names the same collection, so xUnit does not run the two classes in parallel.
/// That matters because loaded bundles and the active scene are reached through static members.
/// </summary>
[Collection(ContentCollection.Name)]
public sealed class BundleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with its
    /// own player and its own error list.
    /// </summary>
    private readonly ContentPlayer _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>A file with junk before and after the bundle, as a virtual disk packs them.</summary>
    private (string Path, ulong Offset, byte[] Bundle) PackedFile(byte[]? bundle = null)
    {
        // With no argument the full sample bundle is packed; the corruption tests pass their own
        // bytes instead.
        bundle ??= TestAssets.FullBundle().ToArray();
        // The returned offset is 1237, an odd number, so a reader that assumes an aligned start or
        // starts at byte 0 fails.
        byte[] before = new byte[1237];
        byte[] after = new byte[333];
        // The filler is not zero, so reading outside the bundle gives visibly wrong data rather
        // than harmless padding.
        Array.Fill(before, (byte)0xAB);
        Array.Fill(after, (byte)0xCD);
        string path = _t.PathOf("disk/res");
        File.WriteAllBytes(path, [.. before, .. bundle, .. after]);
        return (path, (ulong)before.Length, bundle);
    }

    /// <summary>
    /// Assets are asked for by full path and by bare file name in turn, and later checks compare
    /// against objects loaded earlier here, so the order of the loads matters. The caller must pass
    /// a bundle that is still loaded.
    /// </summary>
    private static void AssertFullBundle(AssetBundle bundle)
    {
        // The expected order is the order of the entries, which the async test relies on when it
        // indexes into allAssets. The scene is absent here and is listed by GetAllScenePaths
        // instead.
        Assert.Equal(
            ["Assets/Text/readme.txt", "Assets/Art/icon.png", "Assets/Audio/beep.wav", "Assets/Manifest.asset", "Assets/Prefabs/Hero.prefab"],
            bundle.GetAllAssetNames());
        Assert.Equal(["Assets/Scenes/Level1.scene.json"], bundle.GetAllScenePaths());
        // The flag is true even though this bundle holds ordinary assets as well as a scene.
        Assert.True(bundle.isStreamedSceneAssetBundle);

        TextAsset text = bundle.LoadAsset<TextAsset>("Assets/Text/readme.txt")!;
        Assert.Equal("hello, 世界", text.text);
        Assert.Equal("readme", text.name);

        Texture2D icon = bundle.LoadAsset<Texture2D>("icon.png")!;
        Assert.Equal((3, 2), (icon.width, icon.height));
        // PNG's first row is the top one; textures count rows from the bottom.
        Assert.Equal(new Color32(80, 40, 200, 255), icon.GetPixel32(2, 0));
        // With a height of 2, y = 1 is the top row, so this is the first pixel of the PNG, while
        // (2, 0) above is its last.
        Assert.Equal(new Color32(0, 0, 200, 255), icon.GetPixel32(0, 1));

        AudioClip beep = bundle.LoadAsset<AudioClip>("beep.wav")!;
        Assert.Equal((1, 8000, 2), (beep.channels, beep.frequency, beep.samples));
        // One channel times two samples needs a buffer of two floats.
        float[] samples = new float[2];
        Assert.True(beep.GetData(samples, 0));
        // Both values are exact in binary floating point, so no tolerance is needed.
        Assert.Equal([0.5f, -0.5f], samples);

        TestManifest manifest = bundle.LoadAsset<TestManifest>("Assets/Manifest.asset")!;
        Assert.Equal(["Assets/A", "Assets/B"], manifest.dirs);
        Assert.Equal([("x.prefab", 1), ("中文.txt", 0)], manifest.assets.Select(a => (a.name, a.dir)));
        Assert.Equal(42, manifest.version);
        Assert.Equal("Manifest", manifest.name);

        GameObject hero = bundle.LoadAsset<GameObject>("Hero.prefab")!;
        Assert.Equal("Hero", hero.name);
        Assert.Equal(new Vector3(1, 2, 3), hero.transform.position);
        Assert.Equal("child", hero.transform.GetChild(0).name);
        Sprite sprite = hero.GetComponent<Sprite>()!;
        Assert.Equal(7, sprite.order);
        // The prefab's image reference must resolve to the texture object already handed out
        // above, not to a second decoded copy.
        Assert.Same(icon, sprite.image);

        // Asking twice gives the same object; a component type finds the prefab root's component.
        Assert.Same(text, bundle.LoadAsset("readme.txt", typeof(TextAsset)));
        Assert.Same(sprite, bundle.LoadAsset("Hero.prefab", typeof(Sprite)));
    }

    /// <summary>
    /// Neither a CRC nor a length is given: 0 turns the CRC check off, and the 333 junk bytes after
    /// the bundle must not disturb the load.
    /// </summary>
    [Fact]
    public void BundleAtAnOffsetInsideALargerFileLoadsEveryKindOfAsset()
    {
        (string path, ulong offset, _) = PackedFile();
        AssetBundle bundle = AssetBundle.LoadFromFile(path, 0, offset)!;
        Assert.NotNull(bundle);
        AssertFullBundle(bundle);

        // A prefab from a bundle is a template: copies land in the active scene and share its assets.
        GameObject template = bundle.LoadAsset<GameObject>("Hero.prefab")!;
        GameObject copy = EngineObject.Instantiate(template);
        // The copy is the only root object, which also proves that loading the template did not
        // put it into the scene.
        Assert.Equal([copy], SceneManager.GetActiveScene().GetRootGameObjects());
        Assert.Same(bundle.LoadAsset<Texture2D>("icon.png"), copy.GetComponent<Sprite>()!.image);
        Assert.Empty(_t.Errors);
    }

    /// <summary>
    /// Covers the asynchronous path with a real CRC, then runs a single load and a load of
    /// everything at the same time on one bundle.
    /// </summary>
    [Fact]
    public void AsyncLoadsGiveTheSameAssetsWithProgressAndAWaitableDoneState()
    {
        (string path, ulong offset, byte[] bytes) = PackedFile();
        // The CRC covers the bundle's own bytes only, without the junk around them.
        uint crc = System.IO.Hashing.Crc32.HashToUInt32(bytes);
        AssetBundleCreateRequest create = AssetBundle.LoadFromFileAsync(path, crc, offset);
        // No frame has run yet, so the request must be unfinished and its bundle null; the result
        // may be read only after isDone.
        Assert.False(create.isDone);
        Assert.Null(create.assetBundle);
        _t.FramesUntil(() => create.isDone);
        Assert.Equal(1f, create.progress);
        AssetBundle bundle = create.assetBundle!;

        AssetBundleRequest load = bundle.LoadAssetAsync<TestManifest>("Manifest.asset");
        AssetBundleRequest all = bundle.LoadAllAssetsAsync();
        Assert.False(load.isDone);
        _t.FramesUntil(() => load.isDone && all.isDone);
        Assert.Equal(42, ((TestManifest)load.asset!).version);
        // Five assets are expected because the scene in the bundle does not count as one.
        Assert.Equal(5, all.allAssets.Length);
        // Index 3 is the manifest in entry order: readme 0, icon 1, beep 2, manifest 3, Hero 4.
        // Both overlapping requests must end with the same object.
        Assert.Same(load.asset, all.allAssets[3]);
        AssertFullBundle(bundle);
    }

    [Fact]
    public void MemoryBundlesCopyTheirBytes()
    {
        byte[] bytes = TestAssets.FullBundle().ToArray();
        AssetBundle bundle = AssetBundle.LoadFromMemory(bytes)!;
        // Wiping the caller's array before any asset is read shows that later decoding works from
        // the bundle's own copy.
        Array.Clear(bytes);
        AssertFullBundle(bundle);

        AssetBundleCreateRequest op = AssetBundle.LoadFromMemoryAsync(TestAssets.FullBundle().ToArray());
        _t.FramesUntil(() => op.isDone);
        Assert.Equal("hello, 世界", op.assetBundle!.LoadAsset<TextAsset>("readme.txt")!.text);
    }

    [Fact]
    public void ScenesOfALoadedBundleLoadByNameUntilTheBundleIsUnloaded()
    {
        (string path, ulong offset, _) = PackedFile();
        AssetBundleCreateRequest create = AssetBundle.LoadFromFileAsync(path, 0, offset);
        _t.FramesUntil(() => create.isDone);
        AssetBundle bundle = create.assetBundle!;
        // The synchronous load finds the scene by its short name, without folder or extension; the
        // additive load below uses the full path.
        SceneManager.LoadScene("Level1");
        Scene scene = SceneManager.GetActiveScene();
        Assert.Equal(("Level1", "Assets/Scenes/Level1.scene.json"), (scene.name, scene.path));
        GameObject hero = scene.GetRootGameObjects().Single();
        // Objects in the scene share assets with the bundle: the same texture instance serves
        // both.
        Assert.Same(bundle.LoadAsset<Texture2D>("icon.png"), hero.GetComponent<Sprite>()!.image);

        SceneLoadOperation op = SceneManager.LoadSceneAsync("Assets/Scenes/Level1.scene.json", LoadSceneMode.Additive);
        _t.FramesUntil(() => op.isDone);
        Assert.Null(op.error);
        // The additive load adds a second instance of the same scene beside the first, giving 2.
        Assert.Equal(2, SceneManager.sceneCount);

        bundle.Unload(false);
        // The variable still holds a reference, so this passes only because the overloaded ==
        // reports an unloaded bundle as null. Assert.Null would look at the bare reference and
        // fail.
        Assert.True(bundle == null);
        Assert.Throws<InvalidOperationException>(() => SceneManager.LoadScene("Level1"));
    }

    /// <summary>
    /// Unload(false) drops the bundle but leaves loaded objects usable, while Unload(true) destroys
    /// them too. The first bundle is unloaded before the same content is loaded again.
    /// </summary>
    [Fact]
    public void UnloadWithObjectsDestroysWhatWasLoadedAndWithoutKeepsIt()
    {
        AssetBundle first = AssetBundle.LoadFromMemory(TestAssets.FullBundle().ToArray())!;
        TextAsset kept = first.LoadAsset<TextAsset>("readme.txt")!;
        first.Unload(false);
        Assert.True(kept != null);
        Assert.Equal("hello, 世界", kept.text);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

        AssetBundle second = AssetBundle.LoadFromMemory(TestAssets.FullBundle().ToArray())!;
        Texture2D gone = second.LoadAsset<Texture2D>("icon.png")!;
        GameObject prefab = second.LoadAsset<GameObject>("Hero.prefab")!;
        second.Unload(true);
        // As with an unloaded bundle, a destroyed object equals null through the overloaded
        // operator although the variable is still set.
        Assert.True(gone == null);
        Assert.True(prefab == null);
    }

    /// <summary>
    /// A name matches as a full path or as a file name with its extension, ignoring case. "readme"
    /// lacks the extension and "Text/readme.txt" is only part of a path, so both fail. The type
    /// must fit too: a base type such as EngineObject matches, Transform is found on the prefab's
    /// root, and a scene is never returned as an asset.
    /// </summary>
    [Theory]
    [InlineData("Assets/Text/readme.txt", typeof(TextAsset), true)]
    [InlineData("assets/text/README.TXT", typeof(TextAsset), true)]
    [InlineData("readme.txt", typeof(EngineObject), true)]
    [InlineData("readme", typeof(TextAsset), false)]
    [InlineData("Text/readme.txt", typeof(TextAsset), false)]
    [InlineData("readme.txt", typeof(Texture2D), false)]
    [InlineData("Manifest.asset", typeof(ScriptableObject), true)]
    [InlineData("Manifest.asset", typeof(Sprite), false)]
    [InlineData("Hero.prefab", typeof(Transform), true)]
    [InlineData("Level1.scene.json", typeof(EngineObject), false)]
    public void AssetsAreFoundByFullPathOrFileNameAndType(string name, Type type, bool found)
    {
        AssetBundle bundle = AssetBundle.LoadFromMemory(TestAssets.FullBundle().ToArray())!;
        Assert.Equal(found, bundle.LoadAsset(name, type) is not null);
        // The asynchronous lookup must agree with the synchronous one for every row.
        AssetBundleRequest op = bundle.LoadAssetAsync(name, type);
        _t.FramesUntil(() => op.isDone);
        Assert.Equal(found, op.asset is not null);
    }

    /// <summary>
    /// Each value needs a case in Damaged and a row with its expected message in the theory below.
    /// A value without a case would return an intact bundle, and the assertions that loading fails
    /// would break.
    /// </summary>
    public enum Damage
    {
        Truncated,
        TruncatedHeader,
        BadTag,
        BadVersion,
        EntryOutsideFile,
        EntryInsideHeader,
        TableLongerThanBundle,
        CountTooLarge,
        DuplicateName,
        UnknownKind,
    }

    /// <summary>
    /// Builds a valid bundle of two text entries and spoils one thing in it. The offsets rely on
    /// this layout: version at byte 8, entry count at 12, table length at 24, rows from 28. A row
    /// is a two-byte name length, the name, one kind byte, then an eight-byte offset and an
    /// eight-byte length.
    /// </summary>
    private static byte[] Damaged(Damage damage)
    {
        byte[] b = new AssetBundleWriter().AddText("Assets/a.txt", "aaaa").AddText("Assets/b.txt", "bbbb").ToArray();
        int firstRow = 28;
        // The name has 12 characters, so the first row's offset field is at 28 + 2 + 12 + 1 = 43.
        int firstOffset = firstRow + 2 + "Assets/a.txt".Length + 1;
        switch (damage)
        {
            case Damage.Truncated:
                return b[..^3];
            case Damage.TruncatedHeader:
                // Twenty bytes end inside the 28-byte header, so the failure comes before any row
                // can be read.
                return b[..20];
            case Damage.BadTag:
                b[0] = (byte)'X';
                break;
            case Damage.BadVersion:
                b[8] = 9;
                break;
            case Damage.EntryOutsideFile:
                // Sets the entry's length, at byte 51, to 1048576, far more than the bundle holds.
                BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(firstOffset + 8), 1 << 20);
                break;
            case Damage.EntryInsideHeader:
                // An entry starting at byte 4 would overlap the header.
                BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(firstOffset), 4);
                break;
            case Damage.TableLongerThanBundle:
                // A table as long as the whole bundle cannot fit once the header is counted.
                BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), b.Length);
                break;
            case Damage.CountTooLarge:
                BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(12), int.MaxValue);
                break;
            case Damage.DuplicateName:
                // The second row starts at 43 + 16 = 59 and its name at 61. Both names are 12
                // bytes long, so overwriting this one leaves the row's length field correct and
                // makes only the name wrong.
                int second = firstOffset + 16;
                "Assets/a.txt"u8.CopyTo(b.AsSpan(second + 2));
                break;
            case Damage.UnknownKind:
                // The kind byte sits just before the offset field, at byte 42.
                b[firstOffset - 1] = 77;
                break;
        }

        return b;
    }

    [Theory]
    [InlineData(Damage.Truncated, "truncated")]
    [InlineData(Damage.TruncatedHeader, "truncated: the header")]
    [InlineData(Damage.BadTag, "bad format tag")]
    [InlineData(Damage.BadVersion, "format version 9")]
    [InlineData(Damage.EntryOutsideFile, "point outside the data region")]
    [InlineData(Damage.EntryInsideHeader, "point outside the data region")]
    [InlineData(Damage.TableLongerThanBundle, "table length")]
    [InlineData(Damage.CountTooLarge, "entry count")]
    [InlineData(Damage.DuplicateName, "used twice")]
    [InlineData(Damage.UnknownKind, "unknown kind 77")]
    public void CorruptedBundlesFailWithAReasonAndLeaveNothingLoaded(Damage damage, string reason)
    {
        byte[] bytes = Damaged(damage);
        (string path, ulong offset, _) = PackedFile(bytes);
        // The exact length is passed because the junk behind the bundle would otherwise stand in
        // for the bytes that were cut off.
        ulong length = (ulong)bytes.Length;

        Assert.Null(AssetBundle.LoadFromFile(path, 0, offset, length));
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        AssetBundleCreateRequest op = AssetBundle.LoadFromFileAsync(path, 0, offset, length);
        _t.FramesUntil(() => op.isDone);
        Assert.Null(op.assetBundle);
        Assert.Contains(reason, op.error);

        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // Three loads, from file, from memory and asynchronous, must log exactly one error each,
        // so a failure is neither silent nor reported twice.
        Assert.Equal(3, _t.Errors.Length);
        Assert.All(_t.Errors, e => Assert.Contains(reason, e));
    }

    /// <summary>
    /// Each refused load is checked against the newest log entry, so every assertion on the text
    /// must directly follow its load.
    /// </summary>
    [Fact]
    public void ARangeOrCrcThatDoesNotMatchTheBundleIsRefused()
    {
        (string path, ulong offset, byte[] bytes) = PackedFile();
        Assert.Null(AssetBundle.LoadFromFile(path, 0, offset, (ulong)bytes.Length - 1));
        Assert.Contains("truncated", _t.Errors[^1]);
        // Starting one byte late makes the first byte of the tag wrong, since the reader does not
        // search for the bundle.
        Assert.Null(AssetBundle.LoadFromFile(path, 0, offset + 1));
        Assert.Contains("bad format tag", _t.Errors[^1]);
        Assert.Null(AssetBundle.LoadFromFile(path, 0, 1 << 30));
        Assert.Contains("past the end", _t.Errors[^1]);
        // Any CRC other than 0 is compared with the data; the matching case is in the async test.
        Assert.Null(AssetBundle.LoadFromFile(path, 12345, offset));
        Assert.Contains("CRC mismatch", _t.Errors[^1]);
        Assert.Null(AssetBundle.LoadFromMemory([]));
        Assert.Contains("truncated", _t.Errors[^1]);
        Assert.Null(AssetBundle.LoadFromFile(_t.PathOf("missing.unity3d")));
        Assert.Contains("no such file", _t.Errors[^1]);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void AnEntryThatDoesNotDecodeIsLoggedAndGivesNull()
    {
        // Four entries are broken in different ways: bytes that are no image, a WAV with no format
        // chunk before its data, an unknown type name and invalid JSON. One good text follows
        // them.
        byte[] bytes = new AssetBundleWriter()
            .Add("Assets/bad.png", [1, 2, 3])
            .Add("Assets/bad.wav", "RIFF\x10\0\0\0WAVEdata"u8.ToArray())
            .Add("Assets/bad.asset", "{ \"format\": \"ordane.asset\", \"version\": 1, \"type\": \"No.Such.Type\", \"fields\": {} }"u8.ToArray())
            .Add("Assets/bad.prefab", "{ nope"u8.ToArray())
            .AddText("Assets/good.txt", "fine")
            .ToArray();
        // The bundle itself loads because its table is sound; a bad entry fails only when it is
        // asked for.
        AssetBundle bundle = AssetBundle.LoadFromMemory(bytes)!;
        Assert.Null(bundle.LoadAsset<Texture2D>("bad.png"));
        Assert.Null(bundle.LoadAsset<AudioClip>("bad.wav"));
        Assert.Null(bundle.LoadAsset<ScriptableObject>("bad.asset"));
        Assert.Null(bundle.LoadAsset<GameObject>("bad.prefab"));
        // Loading everything skips the entries that do not decode, leaving only the text rather
        // than an array with nulls.
        EngineObject[] all = bundle.LoadAllAssets();
        Assert.Equal("fine", Assert.IsType<TextAsset>(Assert.Single(all)).text);
        Assert.Contains(_t.Errors, e => e.Contains("bad.png") && e.Contains("Texture"));
        Assert.Contains(_t.Errors, e => e.Contains("bad.wav") && e.Contains("format chunk"));
        Assert.Contains(_t.Errors, e => e.Contains("No.Such.Type"));
        Assert.Contains(_t.Errors, e => e.Contains("bad.prefab") && e.Contains("not valid JSON"));
    }

    [Fact]
    public void ABundleInsideAZipArchiveLoadsThroughAJarAddress()
    {
        string apk = _t.PathOf("app.apk");
        // The block must end before the load, because closing the archive is what writes its
        // central directory.
        using (ZipArchive zip = ZipFile.Open(apk, ZipArchiveMode.Create))
        {
            using Stream s = zip.CreateEntry("assets/main.unity3d").Open();
            s.Write(TestAssets.FullBundle().ToArray());
        }

        // The address joins the archive path and the entry name with "!/".
        AssetBundle bundle = AssetBundle.LoadFromFile("jar:file://" + apk + "!/assets/main.unity3d")!;
        AssertFullBundle(bundle);
        Assert.Null(AssetBundle.LoadFromFile("jar:file://" + apk + "!/assets/none.unity3d"));
        Assert.Contains("no entry 'assets/none.unity3d'", _t.Errors[^1]);
    }

    [Fact]
    public void AZipEntryTooLargeToReadIsRefusedWithOneClearReason()
    {
        string apk = _t.PathOf("big.apk");
        using (ZipArchive zip = ZipFile.Open(apk, ZipArchiveMode.Create))
        {
            using Stream s = zip.CreateEntry("assets/big.unity3d").Open();
            s.Write(TestAssets.FullBundle().ToArray());
        }

        // The archive claims an uncompressed size of almost 4 GB for the entry, in both headers.
        byte[] bytes = File.ReadAllBytes(apk);
        // The uncompressed size is at byte 22 of the local header and at byte 24 of the central
        // directory record. Both are changed so that the two agree.
        PatchSize(bytes, [0x50, 0x4b, 0x03, 0x04], 22);
        PatchSize(bytes, [0x50, 0x4b, 0x01, 0x02], 24);
        File.WriteAllBytes(apk, bytes);

        string address = "jar:file://" + apk + "!/assets/big.unity3d";
        Assert.Null(AssetBundle.LoadFromFile(address));
        // 0xFFFFFFF0 is 4294967280. The whole message is compared, so its wording is part of what
        // this test fixes.
        Assert.Equal($"Asset bundle '{address}': the entry is 4294967280 bytes, too large to read.", _t.Errors[^1]);

        static void PatchSize(byte[] zip, byte[] signature, int at)
        {
            // Only the first match is patched, which is enough because the archive has a single
            // entry.
            int header = zip.AsSpan().IndexOf(signature);
            Assert.True(header >= 0);
            BitConverter.GetBytes(0xFFFFFFF0u).CopyTo(zip, header + at);
        }
    }

    [Fact]
    public void TheWriterRefusesDuplicateNamesAndSavesAtomically()
    {
        var writer = new AssetBundleWriter().AddText("Assets/a.txt", "a");
        // The refused name must leave the writer usable, since it is saved right afterwards.
        Assert.Throws<ArgumentException>(() => writer.AddText("Assets/a.txt", "b"));
        string path = _t.PathOf("out/a.unity3d");
        writer.Save(path);
        Assert.Equal(writer.ToArray(), File.ReadAllBytes(path));
        // A single file in the folder means that saving left no temporary file behind.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }
}
