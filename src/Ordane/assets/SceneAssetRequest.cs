/*
 * Opens a scene by its bare name, loading its bundle first when assetBundleName is set. The
 * synchronous class does this within Load and keeps the inherited isDone, which is true
 * throughout. In the asynchronous class Load starts the first stage and a read of isDone may
 * advance to the next: bundle with dependencies, then the scene operation, then Loaded. Exceptions
 * and bundle failures end up in error, to be read once isDone is true. Unload gives the bundle
 * back and closes the scene only if it was opened additively.
 */
using Ordane.Engine;

namespace Ordane.Content;

/// <summary>A scene by name, after its bundle when the manifest names one.</summary>
public class SceneAssetRequest : AssetRequest
{
    public readonly LoadSceneMode loadSceneMode;

    public readonly string sceneName;

    /// <summary>
    /// Read by Load, so it has to be set before that; null or empty means the scene is loaded
    /// without a bundle.
    /// </summary>
    public string? assetBundleName;

    public BundleRequest? bundle;

    public SceneAssetRequest(string path, bool additive)
    {
        url = path;
        // "Assets/Scenes/Main.unity" becomes "Main", the name used both to load the scene and to
        // find it again in Unload.
        sceneName = Path.GetFileNameWithoutExtension(path);
        loadSceneMode = additive ? LoadSceneMode.Additive : LoadSceneMode.Single;
    }

    public override float progress => 1;

    public override void Load()
    {
        try
        {
            if (!string.IsNullOrEmpty(assetBundleName))
            {
                bundle = Assets.LoadBundle(assetBundleName);
                // A failed dependency stops the scene load too, and its message becomes the error.
                if (bundle?.ErrorWithDependencies() is { } bundleError)
                {
                    error = bundleError;
                }
                else if (bundle != null)
                {
                    SceneManager.LoadScene(sceneName, loadSceneMode);
                }
                else
                {
                    error = "assetBundle == null";
                }
            }
            else
            {
                SceneManager.LoadScene(sceneName, loadSceneMode);
                loadState = LoadState.LoadAsset;
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            error = e.Message;
            loadState = LoadState.Loaded;
        }
    }

    public override void Unload()
    {
        bundle?.Release();
        // A scene loaded in Single mode is left open here; an additive one is closed if it is
        // loaded by now.
        if (loadSceneMode == LoadSceneMode.Additive && SceneManager.GetSceneByName(sceneName).isLoaded)
        {
            SceneManager.UnloadSceneAsync(sceneName);
        }
        bundle = null;
    }
}

/// <summary>The asynchronous scene load: bundle first when there is one, then the engine's
/// asynchronous scene load.</summary>
public class SceneAssetAsyncRequest : SceneAssetRequest
{
    private SceneLoadOperation? _request;

    public SceneAssetAsyncRequest(string path, bool additive)
        : base(path, additive)
    {
    }

    public override float progress
    {
        get
        {
            if (bundle == null)
            {
                return _request?.progress ?? 0;
            }
            return (0.3f * bundle.ProgressWithDependencies()) + (0.7f * (_request?.progress ?? 0));
        }
    }

    public override bool isDone
    {
        get
        {
            switch (loadState)
            {
                case LoadState.Loaded:
                    return true;
                case LoadState.Unload:
                    return false;
                case LoadState.LoadAssetBundle:
                    // Failure is tested before completion, so the request does not wait for the
                    // remaining bundles once one has failed.
                    if (bundle == null || bundle.FailedWithDependencies())
                    {
                        // No scene can load from a bundle that failed: the request ends with its reason.
                        error ??= bundle?.ErrorWithDependencies() ?? "assetBundle == null";
                        loadState = LoadState.Loaded;
                        return true;
                    }
                    if (!bundle.DoneWithDependencies())
                    {
                        return false;
                    }
                    // If the engine call throws, _request stays null and error is set; the jump
                    // then finds no operation, takes the done branch and keeps that error.
                    LoadSceneAsync();
                    goto case LoadState.LoadAsset;
                case LoadState.LoadAsset:
                    if (_request == null || _request.isDone)
                    {
                        // A scene that is not found or does not parse fails inside the engine's
                        // operation; its reason becomes this request's error instead of a silent success.
                        if (_request?.error != null && error == null)
                        {
                            error = _request.error;
                        }
                        loadState = LoadState.Loaded;
                        return true;
                    }
                    return false;
                default:
                    // Reached in Init: Load has to run before isDone is first read.
                    throw new ArgumentOutOfRangeException(nameof(loadState), loadState, "scene request " + url + " was not started");
            }
        }
    }

    public override void Load()
    {
        if (string.IsNullOrEmpty(assetBundleName))
        {
            LoadSceneAsync();
            return;
        }
        // A null result is not handled here; the next isDone read turns it into an error.
        bundle = Assets.LoadBundleAsync(assetBundleName);
        loadState = LoadState.LoadAssetBundle;
    }

    public void LoadSceneAsync()
    {
        try
        {
            _request = SceneManager.LoadSceneAsync(sceneName, loadSceneMode);
            loadState = LoadState.LoadAsset;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            error = e.Message;
            loadState = LoadState.Loaded;
        }
    }

    public override void Unload()
    {
        base.Unload();
        _request = null;
    }
}
