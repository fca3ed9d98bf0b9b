/*
 * Fetches one asset from the bundle the manifest assigns to it, either in a single blocking call
 * or in steps. The synchronous class finishes inside Load. The asynchronous one just starts the
 * bundle in Load; after that, reading isDone is what moves it from bundle to asset to Loaded, so
 * something has to keep polling it, as the inherited Update does. Both report a failed bundle
 * through error and give their hold on the bundle back in Unload.
 */
using Ordane.Engine;

namespace Ordane.Content;

/// <summary>An asset out of a bundle named by the manifest, loaded synchronously.</summary>
public class BundleAssetRequest : AssetRequest
{
    public string assetBundleName;

    public BundleRequest? bundle;

    public BundleAssetRequest(string assetBundleName)
    {
        this.assetBundleName = assetBundleName;
    }

    protected string AssetName => Path.GetFileName(url);

    public override void Load()
    {
        bundle = Assets.LoadBundle(assetBundleName);
        AssetBundle? loaded = bundle?.assetBundle;
        if (loaded == null)
        {
            error = "assetBundle == null";
        }
        else
        {
            asset = loaded.LoadAsset(AssetName, assetType);
        }
        loadState = LoadState.Loaded;
    }

    public override void Unload()
    {
        // Release lowers the bundle's count and does not unload it; clearing the field keeps a
        // second Unload from lowering the count twice.
        if (bundle != null)
        {
            bundle.Release();
            bundle = null;
        }
        asset = null;
    }
}

/// <summary>The asynchronous twin: waits for the bundle and its dependencies, then loads the
/// asset asynchronously; the first error anywhere ends it at once.</summary>
public class BundleAssetAsyncRequest : BundleAssetRequest
{
    private AssetBundleRequest? _request;

    public BundleAssetAsyncRequest(string assetBundleName)
        : base(assetBundleName)
    {
    }

    public override bool isDone
    {
        get
        {
            if (error != null)
            {
                return true;
            }
            // Checked ahead of the state, so one failed dependency ends the request even while
            // other bundles are still loading.
            if (bundle?.ErrorWithDependencies() is { } bundleError)
            {
                // The asset cannot come out of a bundle that failed: the request fails with its reason.
                error = bundleError;
                return true;
            }
            switch (loadState)
            {
                case LoadState.Init:
                case LoadState.Unload:
                    return false;
                case LoadState.Loaded:
                    return true;
                case LoadState.LoadAssetBundle:
                    if (bundle == null)
                    {
                        error = "assetBundle == null";
                        return true;
                    }
                    if (!bundle.DoneWithDependencies())
                    {
                        return false;
                    }
                    AssetBundle? loaded = bundle.assetBundle;
                    if (loaded == null)
                    {
                        error = "assetBundle == null";
                        return true;
                    }
                    // Runs once, since the state moves on directly after; the jump then lets an
                    // operation that is already finished complete within this same read.
                    _request = loaded.LoadAssetAsync(AssetName, assetType);
                    loadState = LoadState.LoadAsset;
                    goto case LoadState.LoadAsset;
                case LoadState.LoadAsset:
                    if (_request == null || !_request.isDone)
                    {
                        return false;
                    }
                    asset = _request.asset;
                    loadState = LoadState.Loaded;
                    return true;
                default:
                    return false;
            }
        }
    }

    public override float progress
    {
        get
        {
            if (bundle == null)
            {
                return 0;
            }
            // With one dependency, bundle progress of 1 and 0.5 averages 0.75, giving 0.225 until
            // the asset operation starts; the asset then adds up to 0.7.
            return (0.3f * bundle.ProgressWithDependencies()) + (0.7f * (_request?.progress ?? 0));
        }
    }

    public override void Load()
    {
        bundle = Assets.LoadBundleAsync(assetBundleName);
        loadState = LoadState.LoadAssetBundle;
    }

    public override void Unload()
    {
        _request = null;
        // In this state isDone answers false unless an error was recorded.
        loadState = LoadState.Unload;
        base.Unload();
    }
}
