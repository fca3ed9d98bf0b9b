/*
 * Tests scene loading in the asset system together with AssetMgr, the facade that caches requests
 * by path or bundle name on top of it. The constructor writes one text bundle and one scene bundle
 * and initializes the system, so tests start with a loaded manifest. Scene tests follow reference
 * counts as scenes replace or join each other. Facade tests compare its cache with the counts of
 * the requests underneath, and check that failures turn into log lines and null or false results.
 * Async work advances only when the test runs player frames, through Until or Frame.
 */
using Ordane.Content;
using Ordane.Core;
using Ordane.Engine;

using AssetSystem = Ordane.Content.Assets;

namespace Ordane.Tests.Assets;

[Collection(FrameworkCollection.Name)]
public sealed class ScenesAndFacadeTests : IDisposable
{
    private const string Text = "Assets/HotUpdateResources/Text/note.txt";
    private readonly AssetWorld _world = new();

    public ScenesAndFacadeTests()
    {
        // The scene bundle depends on the text bundle, so loading a scene also goes through a
        // dependency.
        Manifest manifest = AssetWorld.MakeManifest(
            [],
            ("text.unity3d", [], [Text]),
            ("scenes.unity3d", ["text.unity3d"], ["Assets/Scenes/Level1.scene", "Assets/Scenes/Level2.scene", "Assets/Scenes/Extra.scene"]));
        AssetWorld.Write(_world.BuiltIn, "manifest.unity3d", AssetWorld.ManifestBundle(manifest));
        AssetWorld.Write(_world.BuiltIn, "text.unity3d", AssetWorld.Bundle((Text, "note")));
        AssetWorld.Write(_world.BuiltIn, "scenes.unity3d", AssetWorld.Bundle(
            ("Assets/Scenes/Level1.scene", Scene("Level1")),
            ("Assets/Scenes/Level2.scene", Scene("Level2")),
            ("Assets/Scenes/Extra.scene", Scene("Extra"))));
        _world.Initialize();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Names the root object after the scene, so finding "Level1Root" proves that the scene's
    /// content was created.
    /// </summary>
    private static string Scene(string name)
    {
        return $$"""{ "format": "ordane.scene", "version": 1, "name": "{{name}}", "objects": [ { "id": 1, "name": "{{name}}Root" } ] }""";
    }

    [Fact]
    public void SceneFromABundleLoadsAndANonAdditiveLoadReleasesThePreviousOne()
    {
        SceneAssetRequest first = AssetSystem.LoadSceneAsync("Assets/Scenes/Level1.scene", additive: false)!;
        Assert.Equal("Level1", first.sceneName);
        Assert.Equal("scenes.unity3d", first.assetBundleName);
        _world.Until(() => first.isDone && SceneManager.GetActiveScene().name == "Level1");
        Assert.Null(first.error);
        Assert.NotNull(GameObject.Find("Level1Root"));

        SceneAssetRequest extra = AssetSystem.LoadSceneAsync("Assets/Scenes/Extra.scene", additive: true)!;
        _world.Until(() => extra.isDone && SceneManager.GetSceneByName("Extra").isLoaded);
        // An additive load joins the open scene and must not take its count away.
        Assert.Equal(1, first.refCount);

        SceneAssetRequest second = AssetSystem.LoadSceneAsync("Assets/Scenes/Level2.scene", additive: false)!;
        // The previous scene is released as soon as the new load is requested, before the new
        // scene is ready. The additive one keeps its count, because it is not the scene being
        // replaced.
        Assert.Equal(0, first.refCount);
        Assert.Equal(1, extra.refCount);
        // The release only lowers the count; the unload follows in later frames, so the log line
        // has to be waited for.
        _world.Until(() => second.isDone && _world.AssetLines.Contains("[Assets]UnloadScene:Assets/Scenes/Level1.scene"));
        Assert.DoesNotContain("[Assets]UnloadScene:Assets/Scenes/Extra.scene", _world.AssetLines);

        // Unloading the additive scene takes its scene away.
        AssetSystem.UnloadScene(extra);
        _world.Until(() => !SceneManager.GetSceneByName("Extra").isLoaded);
    }

    [Fact]
    public void SceneThatCannotLoadEndsWithAnErrorAndTheFacadeReportsFailure()
    {
        // In development mode the scene is not looked up in a bundle, so the failure comes from
        // opening the scene itself.
        AssetSystem.runtimeMode = false;
        SceneAssetRequest request = AssetSystem.LoadSceneAsync("Assets/Scenes/Missing.scene", additive: false)!;
        _world.Until(() => request.isDone);
        Assert.False(string.IsNullOrEmpty(request.error));
        // A failed request also ends in the Loaded state, so callers have to look at the error to
        // tell success from failure.
        Assert.Equal(LoadState.Loaded, request.loadState);

        var finished = new List<bool>();
        AssetMgr.LoadSceneAsync("Assets/Scenes/Missing.scene", false, null, finished.Add);
        _world.Until(() => finished.Count > 0);
        Assert.Equal([false], finished);
        Assert.Contains(_world.Player.Lines(LogType.Error), l => l.StartsWith("<color=#db4259>[Ordane Error]</color> Error when loading 'Assets/Scenes/Missing.scene': ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task FacadeCachesByPathWithoutCountingAgain()
    {
        // The first load takes one count and caches the request; the second is answered from the
        // cache, so the count stays at 1 however often the path is loaded.
        var first = (TextAsset)AssetMgr.Load(Text, typeof(TextAsset))!;
        Assert.Equal("note", first.text);
        Assert.Same(first, AssetMgr.Load(Text, typeof(TextAsset)));
        AssetRequest request = AssetMgr.AssetCache[Text];
        Assert.Equal(1, request.refCount);

        // A cache hit gives a task that is already complete, with no frame needed.
        Task<EngineObject?> cached = AssetMgr.LoadAsync(Text, typeof(TextAsset));
        Assert.True(cached.IsCompletedSuccessfully);
        Assert.Same(first, await cached);

        // Destroyed by someone else: the next load asks the asset system again.
        EngineObject.DestroyImmediate(first);
        // The registered request is found and counted again; it hands back what it holds.
        AssetMgr.Load(Text, typeof(TextAsset));
        // Because the cached object was destroyed, the facade went back to the asset system, which
        // raised the count from 1 to 2 on the same request.
        Assert.Equal(2, request.refCount);
        Assert.Same(request, AssetMgr.AssetCache[Text]);
    }

    [Fact]
    public void UnloadThenLoadFindsTheUnloadedRequestUntilUnusedAssetsAreRemoved()
    {
        AssetMgr.Load(Text, typeof(TextAsset));
        AssetRequest request = AssetMgr.AssetCache[Text];
        // Drops the cache entry and the count, from 1 to 0, but the request stays registered until
        // a sweep.
        AssetMgr.Unload(Text);
        Assert.Null(AssetMgr.GetAssetFromCache(Text));
        Assert.Equal(0, request.refCount);

        // The lookup finds the request whose asset is already gone, so the result is null although
        // the count rises to 1 again. That count has to be given back below before the sweep can
        // remove the request.
        Assert.Null(AssetMgr.Load(Text, typeof(TextAsset)));
        Assert.Equal(1, request.refCount);
        Assert.True(AssetSystem.IsRegistered(request));

        AssetMgr.Unload(Text);
        // The facade's sweep takes effect without a frame, so the next load already builds a new
        // request and reads the text again.
        AssetMgr.RemoveUnusedAssets();
        var fresh = (TextAsset)AssetMgr.Load(Text, typeof(TextAsset))!;
        Assert.Equal("note", fresh.text);
        Assert.NotSame(request, AssetMgr.AssetCache[Text]);
    }

    [Fact]
    public async Task AsyncBundleThenSyncBundleShareOneCount()
    {
        Task<AssetBundle?> task = AssetMgr.LoadBundleAsync("text.unity3d");
        _world.Until(() => task.IsCompleted);
        AssetBundle bundle = (await task)!;
        // The synchronous call finds what the async one cached and adds no count, so a single
        // UnloadBundle is enough.
        Assert.Same(bundle, AssetMgr.LoadBundle("text.unity3d"));
        Assert.Same(bundle, AssetMgr.GetBundleFromCache("text.unity3d"));
        Assert.Equal(1, AssetMgr.BundleCache["text.unity3d"].refCount);

        AssetMgr.UnloadBundle("text.unity3d");
        // An engine object converts to false once it is destroyed, so this shows that the bundle
        // was really unloaded, not just dropped from the cache.
        Assert.False(bundle);
        Assert.Null(AssetMgr.GetBundleFromCache("text.unity3d"));
    }

    [Fact]
    public async Task FailuresBecomeOneErrorLineAndANullResult()
    {
        const string prefix = "<color=#db4259>[Ordane Error]</color> ";
        Task<EngineObject?> task = AssetMgr.LoadAsync("Assets/Nowhere/x.txt", typeof(TextAsset));
        _world.Until(() => task.IsCompleted);
        Assert.Null(await task);
        Assert.Contains(prefix + "Error when loading 'Assets/Nowhere/x.txt': error! file not exist:Assets/Nowhere/x.txt", _world.Player.Lines(LogType.Error));

        _world.Player.ClearLog();
        // With ignore set, unloading something that was not loaded is silent; the same calls
        // without it log one error each.
        AssetMgr.Unload("never.txt", ignore: true);
        AssetMgr.UnloadBundle("never.unity3d", ignore: true);
        Assert.Empty(_world.Player.Lines(LogType.Error));
        AssetMgr.Unload("never.txt");
        AssetMgr.UnloadBundle("never.unity3d");
        Assert.Equal([prefix + "Resource 'never.txt' has not loaded yet", prefix + "Bundle 'never.unity3d' has not loaded yet"], _world.Player.Lines(LogType.Error));

        Assert.Null(AssetMgr.Load(""));
        Assert.Contains("invalid path", _world.Player.Lines(LogType.Error));
        // A missing type falls back to the base class of engine objects.
        Assert.Equal(typeof(EngineObject), AssetMgr.CheckType(null));
    }

    [Fact]
    public async Task AThrowingCompletedCallbackDoesNotKeepTheFacadesTaskFromCompleting()
    {
        // The throwing callback is attached before the facade joins the same request, so it runs
        // ahead of the facade's own.
        AssetRequest request = AssetSystem.LoadAssetAsync(Text, typeof(TextAsset))!;
        request.completed += _ => throw new InvalidOperationException("caller's callback broke");
        Task<EngineObject?> task = AssetMgr.LoadAsync(Text, typeof(TextAsset));
        _world.Until(() => request.isDone);
        // Gives the continuation a few frames to run after the request is done.
        for (int i = 0; i < 3; i++)
        {
            _world.Player.Frame();
        }
        Assert.True(task.IsCompleted);
        Assert.Equal("note", Assert.IsType<TextAsset>(await task).text);
        // The exception is not swallowed: it shows up in the log while the other callbacks go on.
        Assert.Contains(_world.Player.Lines(LogType.Exception), l => l.Contains("caller's callback broke"));
    }

    [Fact]
    public void SceneLoadCallbacksComeBackOnTheMainThreadWhateverTheCallersContext()
    {
        // A caller outside a frame may carry a context of its own (a test runner's, a host's); the polling
        // loop must still run on the main thread, not wherever that context sends its continuations.
        int main = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        SynchronizationContext? previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(new OtherThreadContext());
        try
        {
            // Progress calls record the thread id as a positive number and the finish call as a
            // negative one, so one list holds both the thread and the kind of call.
            AssetMgr.LoadSceneAsync(
                "Assets/Scenes/Level1.scene",
                false,
                _ => threads.Add(Environment.CurrentManagedThreadId),
                _ => threads.Add(-Environment.CurrentManagedThreadId));
            // The call must leave the caller's context in place when it returns.
            Assert.IsType<OtherThreadContext>(SynchronizationContext.Current);
        }
        finally
        {
            // Put back even on failure, so the frames run below don't work under the test's
            // context.
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        _world.Until(() => threads.Any(t => t < 0));
        // More than two entries means that polling went on after the check made inside the call,
        // so later continuations are covered too.
        Assert.True(threads.Count > 2);
        Assert.All(threads, t => Assert.Equal(main, Math.Abs(t)));
    }

    /// <summary>Runs each posted continuation on a thread of its own, waiting for it, so the test stays deterministic.</summary>
    private sealed class OtherThreadContext : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state)
        {
            var thread = new Thread(() => d(state));
            thread.Start();
            thread.Join();
        }
    }

    [Fact]
    public void SceneLoadReportsProgressUntilDoneThenFinishesOnce()
    {
        var progress = new List<float>();
        var finished = new List<bool>();
        AssetMgr.LoadSceneAsync("Assets/Scenes/Level1.scene", false, progress.Add, finished.Add);
        // The first check happens at once: the bundle is still loading, so one report is in.
        Assert.Single(progress);
        _world.Until(() => finished.Count > 0);
        // The extra frames would bring out a second finish call if polling went on after the end.
        for (int i = 0; i < 5; i++)
        {
            _world.Player.Frame();
        }
        Assert.Equal([true], finished);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal("Level1", SceneManager.GetActiveScene().name);

        var none = new List<bool>();
        AssetMgr.LoadSceneAsync("", false, null, none.Add);
        // An empty path ends the call early, without a finish callback, so a caller can't rely on
        // being told.
        Assert.Empty(none);
    }
}
