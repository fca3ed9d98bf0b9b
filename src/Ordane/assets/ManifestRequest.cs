using Ordane.Engine;

namespace Ordane.Content;

/// <summary>Loads the content manifest out of its bundle and fills the asset system's maps.</summary>
public class ManifestRequest : AssetRequest
{
    private string _assetName = string.Empty;
    private BundleRequest? _request;

    public override bool isDone
    {
        get
        {
            if (!string.IsNullOrEmpty(error))
            {
                return true;
            }
            return loadState == LoadState.Loaded;
        }
    }

    public override float progress
    {
        get
        {
            if (loadState == LoadState.Loaded)
            {
                return 1;
            }
            if (loadState == LoadState.LoadAssetBundle)
            {
                return _request?.progress ?? 0;
            }
            return string.IsNullOrEmpty(error) ? 1 : 0;
        }
    }

    public override void Load()
    {
        _assetName = Path.GetFileName(url);
        if (!Assets.runtimeMode)
        {
            loadState = LoadState.Loaded;
            return;
        }
        string assetBundleName = _assetName.Replace(".asset", Assets.Extension, StringComparison.Ordinal).ToLowerInvariant();
        _request = Assets.LoadBundleAsync(assetBundleName);
        if (_request == null)
        {
            error = "assetBundle == null";
            loadState = LoadState.Loaded;
            return;
        }
        _request.completed = Request_completed;
        loadState = LoadState.LoadAssetBundle;
    }

    public void Request_completed(AssetRequest ar)
    {
        BundleRequest? request = _request;
        if (request == null)
        {
            return;
        }
        request.completed = null;
        AssetBundle? bundle = request.assetBundle;
        if (bundle == null)
        {
            error = "assetBundle == null";
        }
        else
        {
            var manifest = bundle.LoadAsset(_assetName, typeof(Manifest)) as Manifest;
            if (manifest == null)
            {
                error = "manifest == null";
            }
            else
            {
                Assets.OnLoadManifest(manifest);
                bundle.Unload(true);
                request.assetBundle = null;
            }
        }
        // The manifest's bundle request is spent (emptied, or failed). Left registered, the next
        // Initialize would be handed this same request and fail with "assetBundle == null", so it
        // leaves the registry now and the next load reads the file afresh.
        Assets.ForgetBundle(request);
        request.Release();
        _request = null;
        loadState = LoadState.Loaded;
    }

    public override void Unload()
    {
        if (_request != null)
        {
            _request.Release();
            _request = null;
        }
    }
}