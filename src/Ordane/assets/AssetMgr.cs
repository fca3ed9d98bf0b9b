using Ordane.Core;
using Ordane.Engine;

namespace Ordane.Content;

/// <summary>
/// The everyday entry to the asset system: results by path, cached so that a second load of a
/// live object touches no reference count, tasks for asynchronous loads, and one error line in
/// the framework log for every failed load. Main thread only.
/// </summary>
public static class AssetMgr
{
    public static readonly Dictionary<string, AssetRequest> AssetCache = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, BundleRequest> BundleCache = new(StringComparer.Ordinal);

    public static bool RuntimeMode => Assets.runtimeMode;

    public static bool Loggable
    {
        get => Assets.loggable;
        set => Assets.loggable = value;
    }

    public static EngineObject? Load(string path, Type? type = null)
    {
        EngineObject? cached = GetAssetFromCache(path);
        if (cached)
        {
            return cached;
        }
        AssetRequest? request = Assets.LoadAsset(path, CheckType(type));
        if (request == null)
        {
            return null;
        }
        CheckError(path, request);
        AssetCache[path] = request;
        return request.asset;
    }

    public static Task<EngineObject?> LoadAsync(string path, Type? type = null)
    {
        var completion = new TaskCompletionSource<EngineObject?>();
        EngineObject? cached = GetAssetFromCache(path);
        if (cached)
        {
            completion.SetResult(cached);
            return completion.Task;
        }
        AssetRequest? request = Assets.LoadAssetAsync(path, CheckType(type));
        if (request == null)
        {
            completion.SetResult(null);
            return completion.Task;
        }
        request.completed += done =>
        {
            CheckError(path, done);
            AssetCache[path] = done;
            completion.TrySetResult(done.asset);
        };
        return completion.Task;
    }

    public static void Unload(string path, bool ignore = false)
    {
        if (AssetCache.TryGetValue(path, out AssetRequest? request))
        {
            ReleaseAsset(request);
        }
        else if (!ignore)
        {
            Log.PrintError("Resource '" + path + "' has not loaded yet");
        }
    }

    public static void LoadSceneAsync(string path, bool additive, Action<float>? loadingCallback = null, Action<bool>? finishedCallback = null)
    {
        SceneAssetRequest? request = Assets.LoadSceneAsync(path, additive);
        if (request == null)
        {
            return;
        }
        _ = FollowScene(path, request, loadingCallback, finishedCallback);
    }

    private static async Task FollowScene(string path, SceneAssetRequest request, Action<float>? loadingCallback, Action<bool>? finishedCallback)
    {
        // The loop touches requests and scenes, so every await must come back on the main thread. A caller
        // outside a frame (start-up code, a test runner) may carry no context or a foreign one, which would
        // run the rest of this loop on a pool thread, racing the frame. The async method builder restores
        // the caller's own context when this method first yields.
        if (EnginePlayer.current is { IsMainThread: true } player)
        {
            SynchronizationContext.SetSynchronizationContext(player.SynchronizationContext);
        }
        try
        {
            while (!request.isDone)
            {
                loadingCallback?.Invoke(request.progress);
                await Time.Delay(10);
            }
            CheckError(path, request);
            finishedCallback?.Invoke(string.IsNullOrEmpty(request.error));
        }
        catch (Exception e)
        {
            // Nobody awaits this procedure: what a caller's callback throws goes to the log.
            Debug.LogException(e);
        }
    }

    public static AssetBundle? LoadBundle(string path)
    {
        AssetBundle? cached = GetBundleFromCache(path);
        if (cached)
        {
            return cached;
        }
        BundleRequest? request = Assets.LoadBundle(path);
        if (request == null)
        {
            return null;
        }
        CheckError(path, request);
        BundleCache[path] = request;
        return request.assetBundle;
    }

    public static Task<AssetBundle?> LoadBundleAsync(string path)
    {
        var completion = new TaskCompletionSource<AssetBundle?>();
        AssetBundle? cached = GetBundleFromCache(path);
        if (cached)
        {
            completion.SetResult(cached);
            return completion.Task;
        }
        BundleRequest? request = Assets.LoadBundleAsync(path);
        if (request == null)
        {
            completion.SetResult(null);
            return completion.Task;
        }
        request.completed += done =>
        {
            CheckError(path, done);
            var bundle = (BundleRequest)done;
            BundleCache[path] = bundle;
            completion.TrySetResult(bundle.assetBundle);
        };
        return completion.Task;
    }

    public static void UnloadBundle(string path, bool ignore = false)
    {
        if (BundleCache.TryGetValue(path, out BundleRequest? request))
        {
            ReleaseAsset(request);
        }
        else if (!ignore)
        {
            Log.PrintError("Bundle '" + path + "' has not loaded yet");
        }
    }

    public static void RemoveUnusedAssets()
    {
        Assets.RemoveUnusedAssets();
    }

    public static EngineObject? GetAssetFromCache(string path)
    {
        return AssetCache.TryGetValue(path, out AssetRequest? request) ? request.asset : null;
    }

    public static AssetBundle? GetBundleFromCache(string path)
    {
        return BundleCache.TryGetValue(path, out BundleRequest? request) ? request.assetBundle : null;
    }

    public static Type CheckType(Type? type)
    {
        return type ?? typeof(EngineObject);
    }

    public static void CheckError(string path, AssetRequest request)
    {
        if (request.isDone && !string.IsNullOrEmpty(request.error))
        {
            Log.PrintError("Error when loading '" + path + "': " + request.error);
        }
    }

    public static void ReleaseAsset(AssetRequest request)
    {
        request.Release();
        request.Unload();
    }
}