/*
 * Turns asset paths, bundle names and scene paths into reference-counted requests. Assets and
 * bundles are first looked up under their resolved key, and a registered request is shared with
 * one more reference; otherwise a request class is chosen from the key and the async flag. The
 * lists filled here are worked off by UpdateAssets and UpdateBundles, which step the requests and
 * so raise their completion. The Unload methods only give a reference back; RemoveUnusedAssets
 * later collects assets and bundles that nobody holds.
 */
using System.Globalization;

using Ordane.Engine;

namespace Ordane.Content;

public sealed partial class Assets
{
    public static AssetRequest? LoadAsset(string path, Type type)
    {
        return LoadAsset(path, type, false);
    }

    public static AssetRequest? LoadAssetAsync(string path, Type type)
    {
        return LoadAsset(path, type, true);
    }

    public static void UnloadAsset(AssetRequest asset)
    {
        asset.Release();
    }

    public static BundleRequest? LoadBundle(string assetBundleName)
    {
        return LoadBundle(assetBundleName, false);
    }

    public static BundleRequest? LoadBundleAsync(string assetBundleName)
    {
        return LoadBundle(assetBundleName, true);
    }

    public static void UnloadBundle(BundleRequest bundle)
    {
        bundle.Release();
    }

    /// <summary>
    /// Scenes are not shared: a second call for the same path creates a second request.
    /// </summary>
    public static SceneAssetRequest? LoadSceneAsync(string path, bool additive)
    {
        if (string.IsNullOrEmpty(path))
        {
            Debug.LogError("invalid path");
            return null;
        }
        path = GetExistPath(path);
        // The return value is not needed: a null bundle name already says that no bundle was found
        // for the scene.
        GetAssetBundleName(path, out string? assetBundleName);
        var request = new SceneAssetAsyncRequest(path, additive)
        {
            url = path,
            assetBundleName = assetBundleName,
        };
        // A non-additive load replaces the running scene, so the reference taken for the old one
        // is given back here. Additive scenes keep theirs until UnloadScene is called.
        if (!additive)
        {
            _runningScene?.Release();
            _runningScene = request;
        }
        request.Load();
        // Retained before it joins _scenes, because UpdateAssets unloads a listed scene as soon as
        // it is done and unused.
        request.Retain();
        _scenes.Add(request);
        Log(string.Format(CultureInfo.InvariantCulture, "LoadScene:{0}", path));
        return request;
    }

    public static void UnloadScene(SceneAssetRequest scene)
    {
        scene.Release();
    }

    /// <summary>
    /// The comparison is ordinal, so only lower-case schemes match. LoadAsset asks this only for
    /// paths that no bundle claims.
    /// </summary>
    private static bool IsWebAsset(string path)
    {
        return path.StartsWith("http://", StringComparison.Ordinal)
            || path.StartsWith("https://", StringComparison.Ordinal)
            || path.StartsWith("file://", StringComparison.Ordinal)
            || path.StartsWith("ftp://", StringComparison.Ordinal)
            || path.StartsWith("jar:file://", StringComparison.Ordinal);
    }

    // "jar:file://" is absent here on purpose: a bundle inside an application package is read
    // as a file by the bundle loader, not downloaded.
    private static bool IsWebBundle(string url)
    {
        return url.StartsWith("http://", StringComparison.Ordinal)
            || url.StartsWith("https://", StringComparison.Ordinal)
            || url.StartsWith("file://", StringComparison.Ordinal)
            || url.StartsWith("ftp://", StringComparison.Ordinal);
    }

    private static AssetRequest? LoadAsset(string path, Type type, bool async)
    {
        if (string.IsNullOrEmpty(path))
        {
            Debug.LogError("invalid path");
            return null;
        }
        // The resolved path is the registry key, so a short path and its full form share one
        // request.
        path = GetExistPath(path);
        if (_assets.TryGetValue(path, out AssetRequest? request))
        {
            request.Retain();
            // Listed again even if it finished long ago, so that a completed handler the caller
            // attaches after this returns still runs on a later tick. If the request is listed
            // twice, the second Update finds completed already cleared and drops out.
            _loadingAssets.Add(request);
            return request;
        }
        if (GetAssetBundleName(path, out string? assetBundleName))
        {
            // The async flag matters only for assets in bundles; web and plain requests are the
            // same for both kinds of call.
            request = async ? new BundleAssetAsyncRequest(assetBundleName!) : new BundleAssetRequest(assetBundleName!);
        }
        else if (IsWebAsset(path))
        {
            request = new WebAssetRequest();
        }
        else
        {
            request = new AssetRequest();
        }
        request.url = path;
        request.assetType = type;
        AddAssetRequest(request);
        request.Retain();
        Log(string.Format(CultureInfo.InvariantCulture, "LoadAsset:{0}", path));
        return request;
    }

    internal static BundleRequest? LoadBundle(string assetBundleName, bool async)
    {
        if (string.IsNullOrEmpty(assetBundleName))
        {
            Debug.LogError("assetBundleName == null");
            return null;
        }
        // Remapped before the url is built, so that requests for different variants of a bundle
        // end at the same key.
        assetBundleName = RemapVariantName(assetBundleName);
        string url = GetDataPath(assetBundleName) + assetBundleName;
        if (_bundles.TryGetValue(url, out BundleRequest? bundle))
        {
            bundle.Retain();
            // A bundle still waiting in the queue is stepped once it starts; stepping it now would
            // count it as running and, with a dependency cycle, keep the queue from ever moving.
            if (!_toloadBundles.Contains(bundle))
            {
                _loadingBundles.Add(bundle);
            }
            return bundle;
        }
        if (IsWebBundle(url))
        {
            bundle = new WebBundleRequest();
        }
        else
        {
            bundle = async ? new BundleAsyncRequest() : new BundleRequest();
        }
        bundle.url = url;
        // Registered before its dependencies load, so that a dependency cycle ends here.
        _bundles.Add(url, bundle);
        // With a positive limit, asynchronous and web bundles wait here until UpdateBundles has
        // room for them. Others, and all bundles when the limit is zero or less, start at once.
        if (MAX_BUNDLES_PERFRAME > 0 && bundle is BundleAsyncRequest or WebBundleRequest)
        {
            _toloadBundles.Add(bundle);
        }
        else
        {
            bundle.Load();
            _loadingBundles.Add(bundle);
            Log("LoadBundle: " + url);
        }
        // If A needs B and B needs A, loading B asks for A, finds it registered, retains it and
        // returns, which ends the recursion.
        LoadDependencies(bundle, assetBundleName, async);
        bundle.Retain();
        return bundle;
    }

    /// <summary>
    /// Each entry in dependencies stands for one reference taken by LoadBundle, and
    /// UnloadDependencies gives it back.
    /// </summary>
    private static void LoadDependencies(BundleRequest bundle, string assetBundleName, bool async)
    {
        foreach (string dependency in GetAllDependencies(assetBundleName))
        {
            BundleRequest? loaded = LoadBundle(dependency, async);
            if (loaded != null)
            {
                bundle.dependencies.Add(loaded);
            }
        }
    }

    private static void UnloadDependencies(BundleRequest bundle)
    {
        foreach (BundleRequest dependency in bundle.dependencies)
        {
            dependency.Release();
        }
        // Cleared so that a second call cannot release the same references again.
        bundle.dependencies.Clear();
    }
}
