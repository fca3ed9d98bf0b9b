using Ordane.Engine;

namespace Ordane.Content;

/// <summary>A bundle load through the version store, which also serves bundles packed in the
/// virtual disk. Synchronous: done as soon as <see cref="Load"/> returns.</summary>
public class BundleRequest : AssetRequest
{
    public readonly List<BundleRequest> dependencies = [];

    public AssetBundle? assetBundle
    {
        get => asset as AssetBundle;
        set => asset = value;
    }

    public override void Load()
    {
        asset = Versions.LoadAssetBundleFromFile(url);
        if (assetBundle == null)
        {
            error = url + " LoadFromFile failed.";
        }
        loadState = LoadState.Loaded;
    }

    public override void Unload()
    {
        if (assetBundle == null)
        {
            return;
        }
        assetBundle.Unload(true);
        assetBundle = null;
    }
}

public class BundleAsyncRequest : BundleRequest
{
    private AssetBundleCreateRequest? _request;

    public override bool isDone
    {
        get
        {
            switch (loadState)
            {
                case LoadState.Init:
                    return false;
                case LoadState.Loaded:
                    return true;
            }
            if (loadState == LoadState.LoadAssetBundle && (_request == null || _request.isDone))
            {
                asset = _request?.assetBundle;
                if (asset == null)
                {
                    error = "unable to load assetBundle:" + url;
                }
                loadState = LoadState.Loaded;
            }
            return _request == null || _request.isDone;
        }
    }

    public override float progress => _request?.progress ?? 0;

    public override void Load()
    {
        _request = Versions.LoadAssetBundleFromFileAsync(url);
        if (_request == null)
        {
            // Finished with its error: a request that could never report done would hold its
            // dependants and its own unloading up for ever.
            error = url + " LoadFromFile failed.";
            loadState = LoadState.Loaded;
            return;
        }
        loadState = LoadState.LoadAssetBundle;
    }

    public override void Unload()
    {
        _request = null;
        loadState = LoadState.Unload;
        base.Unload();
    }
}