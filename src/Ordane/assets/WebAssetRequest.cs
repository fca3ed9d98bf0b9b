/*
 * Downloads single assets and whole bundles through web requests. Load sends the request, and
 * reading isDone later notices its end and converts the download once, after which the state is
 * Loaded. Both classes own their web request and dispose it in Unload, so results must be taken
 * before that. Errors are read from the live web request, which lets those waiting on a bundle see
 * a failed download through the same error property as a failed file load.
 */
using Ordane.Engine;

namespace Ordane.Content;

/// <summary>An asset straight from a URL: a texture or an audio clip by its asked type, any
/// other type as text (text assets) or raw bytes.</summary>
public class WebAssetRequest : AssetRequest
{
    private WebRequest? _www;

    public override string? error
    {
        // The web request's error hides the stored one while _www exists; before Load and after
        // Unload the stored value shows.
        get => _www != null ? _www.error : base.error;
        set => base.error = value;
    }

    public override float progress => _www?.downloadProgress ?? 0;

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
                case LoadState.LoadAsset:
                    // A failed download is finished too, but nothing is converted: asset, text and
                    // bytes stay unset.
                    if (_www == null || !string.IsNullOrEmpty(_www.error))
                    {
                        return true;
                    }
                    if (!_www.isDone)
                    {
                        return false;
                    }
                    // Must branch on the same assetType as Load, which chose the matching kind of
                    // request; do not change assetType in between.
                    if (assetType == typeof(Texture2D))
                    {
                        asset = DownloadHandlerTexture.GetContent(_www);
                    }
                    else if (assetType == typeof(TextAsset))
                    {
                        // Text and raw data go to text and bytes, so asset remains null for these
                        // types.
                        text = _www.downloadHandler?.text;
                    }
                    else if (assetType == typeof(AudioClip))
                    {
                        asset = DownloadHandlerAudioClip.GetContent(_www);
                    }
                    else
                    {
                        bytes = _www.downloadHandler?.data;
                    }
                    loadState = LoadState.Loaded;
                    return true;
                default:
                    return true;
            }
        }
    }

    public override void Load()
    {
        if (assetType == typeof(AudioClip))
        {
            // Audio is requested as WAV whatever the url's extension says.
            _www = WebRequestMultimedia.GetAudioClip(url, AudioType.WAV);
        }
        else if (assetType == typeof(Texture2D))
        {
            _www = WebRequestTexture.GetTexture(url);
        }
        else
        {
            _www = WebRequest.Get(url);
        }
        _www.SendWebRequest();
        loadState = LoadState.LoadAsset;
    }

    public override void Unload()
    {
        if (asset != null)
        {
            // No bundle owns a downloaded object, so it is destroyed here, whereas an asset out of
            // a bundle is merely let go.
            EngineObject.Destroy(asset);
            asset = null;
        }
        _www?.Dispose();
        _www = null;
        bytes = null;
        text = null;
    }
}

/// <summary>A bundle downloaded from a URL.</summary>
public class WebBundleRequest : BundleRequest
{
    private WebRequest? _request;

    public override string? error
    {
        // Null before Load and after Unload, when there is no web request to ask.
        get => _request?.error;
        set => base.error = value;
    }

    public override float progress => _request?.downloadProgress ?? 0;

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
            // The state after Unload: a request without a download reports done, so nobody keeps
            // waiting for it.
            if (_request == null)
            {
                return true;
            }
            if (_request.isDone)
            {
                // Stored before the state changes, so whoever sees Loaded can already read
                // assetBundle. Later polls return early and do not extract it again.
                assetBundle = DownloadHandlerAssetBundle.GetContent(_request);
                loadState = LoadState.Loaded;
            }
            return _request.isDone;
        }
    }

    public override void Load()
    {
        _request = WebRequestAssetBundle.GetAssetBundle(url);
        _request.SendWebRequest();
        loadState = LoadState.LoadAssetBundle;
    }

    public override void Unload()
    {
        _request?.Dispose();
        _request = null;
        loadState = LoadState.Unload;
        // The base class unloads the bundle if one arrived, and does nothing when the download
        // failed or was still running.
        base.Unload();
    }
}
