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

    // What the requests that wait for a bundle (an asset of it, a scene in it) ask of the bundle
    // together with its dependencies.

    /// <summary>The error of this bundle, else of its first failed dependency, else null.</summary>
    internal string? ErrorWithDependencies()
    {
        if (error != null)
        {
            return error;
        }
        foreach (BundleRequest dependency in dependencies)
        {
            if (dependency.error != null)
            {
                return dependency.error;
            }
        }
        return null;
    }

    /// <summary>True when this bundle or any of its dependencies has failed.</summary>
    internal bool FailedWithDependencies()
    {
        if (error != null)
        {
            return true;
        }
        foreach (BundleRequest dependency in dependencies)
        {
            if (dependency.error != null)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>True once this bundle and then every dependency report done (each isDone steps its request).</summary>
    internal bool DoneWithDependencies()
    {
        if (!isDone)
        {
            return false;
        }
        foreach (BundleRequest dependency in dependencies)
        {
            if (!dependency.isDone)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The mean progress of this bundle and its dependencies.</summary>
    internal float ProgressWithDependencies()
    {
        float sum = progress;
        foreach (BundleRequest dependency in dependencies)
        {
            sum += dependency.progress;
        }
        return sum / (dependencies.Count + 1);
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