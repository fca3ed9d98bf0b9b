/*
 * Drives the static asset system through bundles and manifests that the tests write into the
 * folders of an AssetWorld. A test that needs content writes it first, then initializes, because
 * initializing reads the manifest, and then loads by asset path or bundle name. Unloading is
 * stepped through by hand: a release lowers a request's count, RemoveUnusedAssets picks out what
 * is unused, and the next player frame unloads it. Outcomes are read from the requests and from
 * the log lines gathered by the world and its player. The registries are static, so the class runs
 * in the framework collection and disposes its world after every test.
 */
using System.IO.Compression;

using Ordane.Content;
using Ordane.Engine;

using AssetSystem = Ordane.Content.Assets;
using TestContent = Ordane.Tests.Update.Content;

namespace Ordane.Tests.Assets;

[Collection(FrameworkCollection.Name)]
public sealed class AssetsTests : IDisposable
{
    /// <summary>
    /// Goes into the manifest and into dll.unity3d under the same string, so a load by this path
    /// reaches the text "code".
    /// </summary>
    private const string Dll = "Assets/HotUpdateResources/Dll/HotUpdateScripts.bytes";
    /// <summary>
    /// xUnit creates a new instance of the class per test, so requests and files are not carried
    /// over through this field.
    /// </summary>
    private readonly AssetWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Writes five bundles whose dependencies cover the cases the tests need: dll stands alone, c
    /// needs d, and a and b need each other. Each text asset holds its bundle's letter (or "code"),
    /// so a test can tell by the text what was loaded.
    /// </summary>
    private void InstallContent(string folder)
    {
        // Every tuple gives a bundle name, the bundles it depends on and the asset paths it
        // contains; the leading list holds the active variants, none here.
        Manifest manifest = AssetWorld.MakeManifest(
            [],
            ("dll.unity3d", [], [Dll]),
            ("a.unity3d", ["b.unity3d"], ["Assets/A/a.txt"]),
            ("b.unity3d", ["a.unity3d"], ["Assets/B/b.txt"]),
            ("c.unity3d", ["d.unity3d"], ["Assets/C/c.txt"]),
            ("d.unity3d", [], ["Assets/D/d.txt"]));
        // The manifest travels as an asset inside a bundle of its own, so it goes through the same
        // loading as other bundles when the system initializes.
        AssetWorld.Write(folder, "manifest.unity3d", AssetWorld.ManifestBundle(manifest));
        AssetWorld.Write(folder, "dll.unity3d", AssetWorld.Bundle((Dll, "code")));
        AssetWorld.Write(folder, "a.unity3d", AssetWorld.Bundle(("Assets/A/a.txt", "a")));
        AssetWorld.Write(folder, "b.unity3d", AssetWorld.Bundle(("Assets/B/b.txt", "b")));
        AssetWorld.Write(folder, "c.unity3d", AssetWorld.Bundle(("Assets/C/c.txt", "c")));
        AssetWorld.Write(folder, "d.unity3d", AssetWorld.Bundle(("Assets/D/d.txt", "d")));
    }

    [Fact]
    public void ManifestMapsAssetsToBundlesAndSearchPathsResolveBareNames()
    {
        InstallContent(_world.BuiltIn);
        ManifestRequest manifest = _world.Initialize();

        Assert.Null(manifest.error);
        Assert.Equal(1f, manifest.progress);
        // Compared character by character, including the full-width colon after basePath. BasePath
        // already ends in a separator, while the update folder gets one appended.
        Assert.Contains($"[Assets]Initialize with: runtimeMode=True\nbasePath：{_world.BasePath}\nupdatePath={_world.UpdateFolder}/", _world.AssetLines);
        Assert.Contains(Dll, AssetSystem.GetAllAssetPaths());

        // No asset of that name lies under Scripts, so the bare name has to be tried against the
        // second path as well: the Dll folder plus "/HotUpdateScripts.bytes" gives the full path.
        AssetSystem.AddSearchPath("Assets/HotUpdateResources/Scripts");
        AssetSystem.AddSearchPath("Assets/HotUpdateResources/Dll");
        AssetRequest request = AssetSystem.LoadAsset("HotUpdateScripts.bytes", typeof(TextAsset))!;
        Assert.Equal(Dll, request.url);
        Assert.Equal("code", ((TextAsset)request.asset!).text);

        // Emptied so that the error line checked next must come from the load of the unknown name.
        _world.Player.ClearLog();
        // A name that no search path resolves is kept as given and still yields a request, which
        // carries the error instead of the caller getting null.
        AssetRequest? unknown = AssetSystem.LoadAsset("Nowhere.bytes", typeof(TextAsset));
        Assert.Contains("资源没有收集打包Nowhere.bytes", _world.Player.Lines(LogType.Error));
        Assert.Equal("error! file not exist:Nowhere.bytes", unknown!.error);
        Assert.Contains("[Assets]LoadAsset:Nowhere.bytes", _world.AssetLines);
    }

    [Fact]
    public void InitializeRunsAgainWithOneDriverAndReloadsTheManifest()
    {
        InstallContent(_world.BuiltIn);
        ManifestRequest first = _world.Initialize();
        // As the updater does after every completed update.
        ManifestRequest second = _world.Initialize();
        Assert.NotSame(first, second);
        Assert.Null(second.error);
        Assert.Contains(Dll, AssetSystem.GetAllAssetPaths());

        // Held by someone, so Clear keeps it registered: a new run replaces it.
        second.Retain();
        ManifestRequest third = _world.Initialize();
        Assert.Null(third.error);
        Assert.Contains(Dll, AssetSystem.GetAllAssetPaths());
        // The asset system is also a component that lives in the scene; three initializations must
        // share one instance, or requests would be ticked by several drivers.
        Assert.Single(EngineObject.FindObjectsOfType<AssetSystem>());
    }

    [Fact]
    public void SharedRequestsAreCountedAndUnloadedOneTickAfterTheyAreFoundUnused()
    {
        InstallContent(_world.BuiltIn);
        _world.Initialize();
        // Two loads of the same path and type share one request, and each adds one to its count,
        // so the caller owes one Release per load.
        AssetRequest first = AssetSystem.LoadAsset(Dll, typeof(TextAsset))!;
        AssetRequest second = AssetSystem.LoadAsset(Dll, typeof(TextAsset))!;
        Assert.Same(first, second);
        Assert.Equal(2, first.refCount);

        // The count goes from 2 to 1, so the request is still in use and the sweep must leave it
        // registered.
        first.Release();
        AssetSystem.RemoveUnusedAssets();
        _world.Player.Frame();
        Assert.DoesNotContain("[Assets]UnloadAsset:" + Dll, _world.AssetLines);
        Assert.True(AssetSystem.IsRegistered(first));

        // The count goes from 1 to 0, which makes the request eligible, but it stays loaded until
        // a sweep finds it.
        first.Release();
        // Release alone never unloads.
        _world.Player.Frame();
        Assert.NotNull(first.asset);
        AssetSystem.RemoveUnusedAssets();
        // The sweep has only queued the request here; its asset stays usable until the frame below
        // runs the unload.
        Assert.NotNull(first.asset);
        _world.Player.Frame();
        Assert.Single(_world.AssetLines, "[Assets]UnloadAsset:" + Dll);
        Assert.Null(first.asset);

        // Unloading took the old request out of the registry, so the same path now builds a new
        // one and reads the bundle again.
        AssetRequest again = AssetSystem.LoadAsset(Dll, typeof(TextAsset))!;
        Assert.NotSame(first, again);
        Assert.Equal("code", ((TextAsset)again.asset!).text);
    }

    [Fact]
    public void BundleDependenciesAreCountedAndReleasedAndCyclesEnd()
    {
        InstallContent(_world.BuiltIn);
        _world.Initialize();

        // Loading c counts c once for the caller and d once for c.
        BundleRequest c = AssetSystem.LoadBundle("c.unity3d")!;
        BundleRequest d = Assert.Single(c.dependencies);
        Assert.Equal(_world.BasePath + "d.unity3d", d.url);
        Assert.Equal(1, c.refCount);
        Assert.Equal(1, d.refCount);
        Assert.True(c.assetBundle!.Contains("Assets/C/c.txt"));

        // Brings c to 0 while d still has c's count. The first round unloads c, and that lowers d
        // to 0 too late for d to go in the same round; a second sweep and frame are needed. A
        // chain of dependencies is therefore unloaded one level per round.
        AssetSystem.UnloadBundle(c);
        AssetSystem.RemoveUnusedAssets();
        _world.Player.Frame();
        Assert.Contains("[Assets]UnloadBundle: " + c.url, _world.AssetLines);
        Assert.DoesNotContain("[Assets]UnloadBundle: " + d.url, _world.AssetLines);
        Assert.Equal(0, d.refCount);
        AssetSystem.RemoveUnusedAssets();
        _world.Player.Frame();
        Assert.Contains("[Assets]UnloadBundle: " + d.url, _world.AssetLines);

        // a and b need each other: each is loaded once and holds the other.
        BundleRequest a = AssetSystem.LoadBundle("a.unity3d")!;
        BundleRequest b = Assert.Single(a.dependencies);
        Assert.Same(a, Assert.Single(b.dependencies));
        // One count comes from the caller and one from b, which lists a as its dependency; b has
        // just the count from a.
        Assert.Equal(2, a.refCount);
        Assert.Equal(1, b.refCount);
        // Exactly one load line shows that following the cycle back to a found the registered
        // request instead of loading it again.
        Assert.Single(_world.AssetLines, "[Assets]LoadBundle: " + a.url);
    }

    [Fact]
    public void AsyncAssetLoadWaitsForBundleAndDependenciesAndFailsAtTheFirstError()
    {
        InstallContent(_world.BuiltIn);
        _world.Initialize();
        AssetRequest ok = AssetSystem.LoadAssetAsync("Assets/C/c.txt", typeof(TextAsset))!;
        Assert.IsType<BundleAssetAsyncRequest>(ok);
        // Nothing has ticked yet, so the request can't be finished; frames run by Until move it
        // on, and that leaves time to attach the callback.
        Assert.False(ok.isDone);
        AssetRequest? seen = null;
        ok.completed = r => seen = r;
        _world.Until(() => seen != null);
        Assert.Same(ok, seen);
        Assert.Equal("c", ((TextAsset)ok.asset!).text);
        Assert.Equal(1f, ok.progress);

        // The dependency d is gone: the asset request ends with its error without waiting for c.
        File.Delete(Path.Combine(_world.BuiltIn, "b.unity3d"));
        AssetRequest broken = AssetSystem.LoadAssetAsync("Assets/A/a.txt", typeof(TextAsset))!;
        _world.Until(() => broken.isDone);
        // The request for the asset keeps the request for its bundle, and through that the failed
        // dependency can be inspected.
        BundleRequest bundleOfA = ((BundleAssetRequest)broken).bundle!;
        Assert.Null(broken.asset);
        Assert.Equal("unable to load assetBundle:" + _world.BasePath + "b.unity3d", bundleOfA.dependencies[0].error);

        // The synchronous kind reports a bundle that did not load the same way.
        AssetRequest sync = AssetSystem.LoadAsset("Assets/B/b.txt", typeof(TextAsset))!;
        Assert.Equal("assetBundle == null", sync.error);
        Assert.Null(sync.asset);
    }

    /// <summary>
    /// Puts three copies of x.unity3d in three places, each with a different text, and removes them
    /// from the highest priority down, so the text returned names the source that was used.
    /// </summary>
    [Fact]
    public void BundleIsFoundInTheUpdateFolderThenInTheDiskThenAtTheBuiltInPath()
    {
        AssetWorld.Write(_world.BuiltIn, "x.unity3d", AssetWorld.Bundle(("Assets/X/x.txt", "built-in")));
        AssetWorld.Write(_world.UpdateFolder, "x.unity3d", AssetWorld.Bundle(("Assets/X/x.txt", "update")));
        // The disk file is built in a temporary folder and just its "res" file is copied, so the
        // loose copy of x in the update folder stays as written above.
        using (var staging = new TempFolder())
        {
            TestContent.InstallDisk(staging, new Dictionary<string, byte[]>
            {
                ["y.unity3d"] = AssetWorld.Bundle(("Assets/Y/y.txt", "other")),
                ["x.unity3d"] = AssetWorld.Bundle(("Assets/X/x.txt", "disk")),
            });
            File.Copy(staging.File("res"), Path.Combine(_world.UpdateFolder, "res"));
        }
        Assert.True(Versions.LoadDisk(Path.Combine(_world.UpdateFolder, "res")));
        // A record that began at offset 0 would also load if the offset were ignored; a positive
        // one makes the disk loads below prove that it is applied.
        Assert.True(Versions._disk.GetFile("x.unity3d", null)!.offset > 0);
        // This test writes no manifest, and development mode lets initialization finish without
        // one. It has to be set before Initialize.
        AssetSystem.runtimeMode = false;
        _world.Initialize();

        // A download not packed yet is the newest copy.
        Assert.Equal("update", LoadX(async: false));
        // Takes away the loose copy, so the next source in line, the disk record, has to answer.
        File.Delete(Path.Combine(_world.UpdateFolder, "x.unity3d"));
        // Packed in the disk: served from the disk at the record's offset, also when the built-in
        // folder is a plain folder holding an older copy.
        Assert.Equal("disk", LoadX(async: false));
        Assert.Equal("disk", LoadX(async: true));

        // Drops the records from memory, which leaves the built-in copy as the last source,
        // although the "res" file is still in the folder.
        Versions._disk.Clear();
        Assert.Equal("built-in", LoadX(async: true));
        File.Delete(Path.Combine(_world.BuiltIn, "x.unity3d"));
        BundleRequest missing = AssetSystem.LoadBundle("x.unity3d")!;
        Assert.Equal(_world.BasePath + "x.unity3d LoadFromFile failed.", missing.error);
    }

    /// <summary>
    /// Loads x, reads its text and unloads it again. The release, sweep and frame at the end
    /// matter: without them the next call would get the request still registered under that name,
    /// with the text of the earlier source.
    /// </summary>
    private string LoadX(bool async)
    {
        BundleRequest request = async ? AssetSystem.LoadBundleAsync("x.unity3d")! : AssetSystem.LoadBundle("x.unity3d")!;
        _world.Until(() => request.isDone);
        Assert.Null(request.error);
        // The short name is enough here, although the asset was stored as "Assets/X/x.txt".
        string text = request.assetBundle!.LoadAsset<TextAsset>("x.txt")!.text;
        request.Release();
        AssetSystem.RemoveUnusedAssets();
        _world.Player.Frame();
        return text;
    }

    /// <summary>
    /// Each row holds the manifest's variant list, the bundle name that "ui" must turn into, and
    /// whether a warning is due. In the first row "hd" is itself in the list, so ui.hd matches,
    /// while ui.sd does not because "sd" is absent; in the second row neither ending is listed.
    /// </summary>
    public static TheoryData<string[], string, bool> Variants => new()
    {
        // The entry whose variant stands earliest in the list wins.
        { ["ui.sd", "ui.hd", "hd"], "ui.hd", false },
        // No variant matches: the first entry is taken, with a warning.
        { ["ui.sd", "ui.hd"], "ui.sd", true },
        // Entries of other bundles and entries without a variant never match.
        { ["other.hd", "ui"], "ui", false },
        { [], "ui", false },
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void VariantNamesAreRemappedByTheActiveVariants(string[] active, string expected, bool warns)
    {
        // Only the manifest is written, with no "ui" bundle behind it: the name is remapped before
        // the file is opened, so the request's url shows the choice even though nothing can be
        // loaded.
        AssetWorld.Write(_world.BuiltIn, "manifest.unity3d", AssetWorld.ManifestBundle(AssetWorld.MakeManifest(active)));
        _world.Initialize();
        _world.Player.ClearLog();
        BundleRequest request = AssetSystem.LoadBundle("ui")!;
        Assert.Equal(_world.BasePath + expected, request.url);
        // Comparing with the flag checks both directions: the warning must appear when it is due
        // and must be absent otherwise.
        Assert.Equal(warns, _world.Player.Lines(LogType.Warning).Contains(
            "Ambiguous asset bundle variant chosen because there was no matching active variant: " + expected));
    }

    [Fact]
    public void DevelopmentModeUsesTheLoadFunctionOrReportsTheMissingFile()
    {
        AssetSystem.runtimeMode = false;
        // Without a manifest to load, the request is finished on return, and no frame has to run.
        ManifestRequest manifest = AssetSystem.Initialize();
        Assert.True(manifest.isDone);
        Assert.Contains("[Assets]Initialize with: runtimeMode=False", _world.AssetLines.First());

        AssetRequest missing = AssetSystem.LoadAsset("Assets/Any/thing.txt", typeof(TextAsset))!;
        Assert.Equal("error! file not exist:Assets/Any/thing.txt", missing.error);

        var made = new TextAsset("made");
        // Answers for a single path and type and returns null for the rest, so a match proves that
        // both arguments were passed through.
        AssetSystem.loadDelegate = (path, type) => path == "Assets/Any/other.txt" && type == typeof(TextAsset) ? made : null;
        // Even the async call is finished on return here, since the load function supplies the
        // object directly.
        AssetRequest found = AssetSystem.LoadAssetAsync("Assets/Any/other.txt", typeof(TextAsset))!;
        Assert.Same(made, found.asset);
        Assert.Null(found.error);
    }

    /// <summary>
    /// The first case has no manifest file at all; the second has a bundle that opens but lacks the
    /// manifest asset, so the two errors tell at which step the loading stopped.
    /// </summary>
    public static TheoryData<string, string?> BrokenManifests => new()
    {
        { "no-manifest-bundle", "assetBundle == null" },
        { "no-manifest-asset", "manifest == null" },
    };

    [Theory]
    [MemberData(nameof(BrokenManifests))]
    public void MissingManifestEndsTheManifestRequestWithItsError(string situation, string? expected)
    {
        // The other case writes nothing, which is what makes its bundle missing.
        if (situation == "no-manifest-asset")
        {
            AssetWorld.Write(_world.BuiltIn, "manifest.unity3d", AssetWorld.Bundle(("Assets/Other.txt", "x")));
        }
        ManifestRequest request = _world.Initialize();
        Assert.Equal(expected, request.error);
    }

    [Fact]
    public void ManifestEntriesOutsideTheirTablesAreReportedAndSkipped()
    {
        // Starts from a valid manifest with one bundle, whose index is 0, and one asset, then adds
        // references that point past the tables: bundle 7, directory 9 and dependency 5.
        Manifest manifest = AssetWorld.MakeManifest([], ("ok.unity3d", [], ["Assets/Ok/ok.txt"]));
        manifest.assets = [.. manifest.assets, new AssetRef { bundle = 7, dir = 0, name = "lost.txt" }, new AssetRef { bundle = 0, dir = 9, name = "nodir.txt" }];
        manifest.bundles[0].deps = [5];
        AssetWorld.Write(_world.BuiltIn, "manifest.unity3d", AssetWorld.ManifestBundle(manifest));
        Assert.Null(_world.Initialize().error);
        // Both added assets are left out, and the valid one is still mapped, so a bad entry costs
        // itself and not the whole manifest.
        Assert.Equal(["Assets/Ok/ok.txt"], AssetSystem.GetAllAssetPaths());
        // Directory 0 is valid for this entry, so the message can give the full path, "Assets/Ok"
        // plus "lost.txt".
        Assert.Contains("Assets/Ok/lost.txt bundle 7 not exist.", _world.Player.Lines(LogType.Error));
    }

    [Fact]
    public void WebAndJarRoads()
    {
        string textPath = Path.Combine(_world.Player.Folder.Path, "web.txt");
        File.WriteAllText(textPath, "from the web");
        AssetRequest web = AssetSystem.LoadAssetAsync("file://" + textPath, typeof(TextAsset))!;
        Assert.IsType<WebAssetRequest>(web);
        _world.Until(() => web.isDone);
        Assert.Null(web.error);
        Assert.Equal("from the web", web.text);
        // A web request for a TextAsset delivers its content through the text property and leaves
        // the asset empty.
        Assert.Null(web.asset);

        // The file with ".missing" added does not exist, so the request must still end, with an
        // error, instead of staying pending.
        AssetRequest bytes = AssetSystem.LoadAssetAsync("file://" + textPath + ".missing", typeof(EngineObject))!;
        _world.Until(() => bytes.isDone);
        Assert.False(string.IsNullOrEmpty(bytes.error));

        // Inside an application package: "jar:file://" loads assets as web requests, but bundles as files.
        string apk = Path.Combine(_world.Player.Folder.Path, "app.apk");
        using (ZipArchive zip = ZipFile.Open(apk, ZipArchiveMode.Create))
        {
            using (Stream entry = zip.CreateEntry("assets/note.txt").Open())
            {
                entry.Write("packaged"u8);
            }
            using (Stream entry = zip.CreateEntry("assets/p.unity3d").Open())
            {
                entry.Write(AssetWorld.Bundle(("Assets/P/p.txt", "in package")));
            }
        }
        AssetRequest jar = AssetSystem.LoadAssetAsync("jar:file://" + apk + "!/assets/note.txt", typeof(TextAsset))!;
        Assert.IsType<WebAssetRequest>(jar);
        _world.Until(() => jar.isDone);
        Assert.Equal("packaged", jar.text);

        // Names are appended directly to the base path, hence the closing slash.
        AssetSystem.basePath = "jar:file://" + apk + "!/assets/";
        BundleRequest packaged = AssetSystem.LoadBundle("p.unity3d")!;
        // The bundle is read out of the package as a file, so the synchronous load can hand it
        // back without a frame.
        Assert.IsNotType<WebBundleRequest>(packaged);
        Assert.Equal("in package", packaged.assetBundle!.LoadAsset<TextAsset>("p.txt")!.text);

        AssetSystem.basePath = "file://" + _world.BuiltIn + "/";
        AssetWorld.Write(_world.BuiltIn, "w.unity3d", AssetWorld.Bundle(("Assets/W/w.txt", "web bundle")));
        BundleRequest webBundle = AssetSystem.LoadBundleAsync("w.unity3d")!;
        Assert.IsType<WebBundleRequest>(webBundle);
        _world.Until(() => webBundle.isDone);
        Assert.Equal("web bundle", webBundle.assetBundle!.LoadAsset<TextAsset>("w.txt")!.text);
    }

    [Fact]
    public void HoldersThatAreObjectsCountOnlyWhileTheyLive()
    {
        // Built directly, outside the registries, so the counts below come from this test's calls
        // alone.
        var request = new AssetRequest();
        var holder = new GameObject("holder");
        request.Require(holder);
        // Requiring twice with the same holder counts twice, so one Dequire takes back just one of
        // the two.
        request.Require(holder);
        Assert.True(request.checkRequires);
        Assert.Equal(2, request.refCount);
        // An object that never required the request has nothing to give back, so the count stays
        // at 2.
        request.Dequire(new GameObject("stranger"));
        Assert.Equal(2, request.refCount);
        request.Dequire(holder);
        Assert.False(request.IsUnused());

        // The remaining count belongs to the destroyed holder and lapses without a Dequire.
        EngineObject.DestroyImmediate(holder);
        Assert.True(request.IsUnused());
        Assert.Equal(0, request.refCount);
        Assert.False(request.checkRequires);

        // Released below zero still counts as unused, and releasing never unloads.
        request.asset = new TextAsset("kept");
        // Takes the count from 0 to -1.
        request.Release();
        Assert.True(request.IsUnused());
        Assert.NotNull(request.asset);
    }

    [Fact]
    public void ClearKeepsCountedRequestsAndDropsTheRest()
    {
        InstallContent(_world.BuiltIn);
        _world.Initialize();
        AssetRequest kept = AssetSystem.LoadAsset("Assets/C/c.txt", typeof(TextAsset))!;
        // This asset lives in d.unity3d, which c.unity3d also needs, so dropping the asset must
        // not take the bundle away from the kept request.
        AssetRequest dropped = AssetSystem.LoadAsset("Assets/D/d.txt", typeof(TextAsset))!;
        dropped.Release();

        // Works at once: the dropped asset is gone below without a frame in between.
        AssetSystem.Clear();

        Assert.True(AssetSystem.IsRegistered(kept));
        Assert.True(AssetSystem.IsRegistered(((BundleAssetRequest)kept).bundle!));
        Assert.True(AssetSystem.IsRegistered(((BundleAssetRequest)kept).bundle!.dependencies[0]));
        Assert.NotNull(kept.asset);
        Assert.False(AssetSystem.IsRegistered(dropped));
        Assert.Null(dropped.asset);
        // The path table is emptied even though counted requests survive, so paths have to be read
        // from a manifest again by another Initialize.
        Assert.Empty(AssetSystem.GetAllAssetPaths());
    }

    [Fact]
    public void BundleLoadsBeyondTheLimitWaitInTheQueue()
    {
        InstallContent(_world.BuiltIn);
        _world.Initialize();
        // One bundle may start per frame. The three calls below bring in four bundles, since a
        // also needs b, so three have to wait.
        AssetSystem.MAX_BUNDLES_PERFRAME = 1;
        BundleRequest[] requests = [AssetSystem.LoadBundleAsync("a.unity3d")!, AssetSystem.LoadBundleAsync("c.unity3d")!, AssetSystem.LoadBundleAsync("dll.unity3d")!];
        // The async call merely queues a bundle; loading starts in a frame, where the limit is
        // applied.
        Assert.All(requests, r => Assert.Equal(LoadState.Init, r.loadState));
        _world.Player.Frame();
        Assert.Equal(LoadState.LoadAssetBundle, requests[0].loadState);
        // Only a was started by the first frame; c, dll and the dependency b are still in their
        // first state.
        Assert.All(requests.Skip(1).Concat(requests[0].dependencies), r => Assert.Equal(LoadState.Init, r.loadState));
        // a and b depend on each other: the queued b must not hold the queue up.
        _world.Until(() => requests.All(r => r.isDone) && requests[0].dependencies[0].isDone);
        Assert.All(requests, r => Assert.NotNull(r.assetBundle));
        Assert.NotNull(requests[0].dependencies[0].assetBundle);
    }
}
