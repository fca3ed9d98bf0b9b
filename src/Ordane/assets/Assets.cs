/*
 * Starts the asset system, holds its shared tables and drives it once per frame. Initialize
 * creates the driver object when none exists, fills in empty paths, clears old state and starts a
 * ManifestRequest, whose completion hands the manifest to OnLoadManifest. After that, Update steps
 * the asset requests and then the bundle requests. The state is static, so the process has one
 * asset system and the component merely supplies the tick. Settings that the manifest load reads,
 * such as runtimeMode, must be set before Initialize.
 */
using System.Globalization;

using Ordane.Engine;

namespace Ordane.Content;

/// <summary>
/// The asset system: counted requests for assets, bundles and scenes, shared by url, found
/// unused on request and unloaded in the frame tick of its driver component. Main thread only.
/// </summary>
public sealed partial class Assets : MonoBehaviour
{
    public static string ManifestAsset = "Assets/Manifest.asset";
    /// <summary>
    /// ManifestRequest swaps ".asset" for this ending and lower-cases the result:
    /// "Assets/Manifest.asset" becomes "manifest.unity3d".
    /// </summary>
    public static string Extension = ".unity3d";
    /// <summary>
    /// When false, ManifestRequest finishes inside its Load without opening a bundle, so no
    /// manifest reaches the maps.
    /// </summary>
    public static bool runtimeMode = true;
    public static bool loggable = true;
    public static Func<string, Type, EngineObject?>? loadDelegate;
    public const string TAG = "[Assets]";

    private static string _basePath = string.Empty;
    private static string _updatePath = string.Empty;
    private static SceneAssetRequest? _runningScene;
    /// <summary>
    /// Ordinal keys: urls that differ only in case are different requests.
    /// </summary>
    private static readonly Dictionary<string, AssetRequest> _assets = new(StringComparer.Ordinal);
    private static readonly List<AssetRequest> _loadingAssets = [];
    private static readonly List<SceneAssetRequest> _scenes = [];
    private static readonly List<AssetRequest> _unusedAssets = [];
    private static readonly List<string> _searchPaths = [];

    // Bounds the asynchronous and web bundle loads running at once; 0 or less: no bound, no queue.
    public static int MAX_BUNDLES_PERFRAME = 0;

    private static readonly Dictionary<string, BundleRequest> _bundles = new(StringComparer.Ordinal);
    private static readonly List<BundleRequest> _loadingBundles = [];
    private static readonly List<BundleRequest> _unusedBundles = [];
    private static readonly List<BundleRequest> _toloadBundles = [];
    private static readonly List<string> _activeVariants = [];
    private static readonly Dictionary<string, string> _assetToBundles = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string[]> _bundleToDependencies = new(StringComparer.Ordinal);

    public static string basePath
    {
        get => _basePath;
        set => _basePath = value;
    }

    public static string updatePath
    {
        get => _updatePath;
        set => _updatePath = value;
    }

    public static ManifestRequest Initialize()
    {
        if (FindObjectOfType<Assets>() == null)
        {
            var driver = new GameObject("Assets");
            driver.AddComponent<Assets>();
            // The driver must outlive a scene load that replaces the open scenes, or the ticks
            // would stop and pending requests with them.
            DontDestroyOnLoad(driver);
        }
        // Only an empty path gets the default; a value set earlier is kept as given, with no
        // separator appended.
        if (string.IsNullOrEmpty(basePath))
        {
            basePath = Application.streamingAssetsPath + Path.DirectorySeparatorChar;
        }
        if (string.IsNullOrEmpty(updatePath))
        {
            updatePath = Application.persistentDataPath + Path.DirectorySeparatorChar;
        }
        Clear();
        Log(string.Format(CultureInfo.InvariantCulture, "Initialize with: runtimeMode={0}\nbasePath：{1}\nupdatePath={2}", runtimeMode, basePath, updatePath));
        var request = new ManifestRequest { url = ManifestAsset };
        AddAssetRequest(request);
        return request;
    }

    public static void Clear()
    {
        if (_runningScene != null)
        {
            // Release just lowers the count, so it comes before the search for unused requests,
            // which can then see the scene as no longer held.
            _runningScene.Release();
            _runningScene = null;
        }
        RemoveUnusedAssets();
        // Both steps of the frame tick run here directly, so unloading does not wait for the next
        // frame.
        UpdateAssets();
        UpdateBundles();
        _searchPaths.Clear();
        _activeVariants.Clear();
        _assetToBundles.Clear();
        _bundleToDependencies.Clear();
    }

    /// <summary>
    /// Call this after Initialize, which runs Clear and so drops paths added earlier. Paths keep
    /// their insertion order, and duplicates are kept.
    /// </summary>
    public static void AddSearchPath(string path)
    {
        _searchPaths.Add(path);
    }

    public static string[] GetAllAssetPaths()
    {
        // A snapshot: loading another manifest or calling Clear does not change an array already
        // handed out.
        return [.. _assetToBundles.Keys];
    }

    public static void Log(string s)
    {
        if (loggable)
        {
            Debug.Log(TAG + s);
        }
    }

    private void Update()
    {
        // Assets go first because unloading an asset request releases its bundle; the bundle step
        // then sees the lowered count in the same tick.
        UpdateAssets();
        UpdateBundles();
    }

    /// <summary>Forgets every request and setting, counted or not, as at process start.</summary>
    internal static void ResetForTests()
    {
        // The collections are emptied without Release or Unload, so this resets bookkeeping and
        // does not free loaded content.
        runtimeMode = true;
        loggable = true;
        loadDelegate = null;
        MAX_BUNDLES_PERFRAME = 0;
        _basePath = string.Empty;
        _updatePath = string.Empty;
        _runningScene = null;
        _assets.Clear();
        _loadingAssets.Clear();
        _scenes.Clear();
        _unusedAssets.Clear();
        _searchPaths.Clear();
        _bundles.Clear();
        _loadingBundles.Clear();
        _unusedBundles.Clear();
        _toloadBundles.Clear();
        _activeVariants.Clear();
        _assetToBundles.Clear();
        _bundleToDependencies.Clear();
        AssetMgr.AssetCache.Clear();
        AssetMgr.BundleCache.Clear();
    }

    /// <summary>
    /// Compares identity, not just the url: once a second manifest request takes over the url, the
    /// first one is no longer registered.
    /// </summary>
    internal static bool IsRegistered(AssetRequest request)
    {
        return request is BundleRequest bundle
            ? _bundles.TryGetValue(bundle.url, out BundleRequest? found) && found == bundle
            : _assets.TryGetValue(request.url, out AssetRequest? asset) && asset == request;
    }

    /// <summary>
    /// The url must be set beforehand, as it is both the dictionary key and what Load reads.
    /// </summary>
    private static void AddAssetRequest(AssetRequest request)
    {
        // An indexer, not Add: a manifest request that someone still holds stays registered
        // through Clear, and a new Initialize must replace it rather than throw.
        _assets[request.url] = request;
        _loadingAssets.Add(request);
        request.Load();
    }
}
