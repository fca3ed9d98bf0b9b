namespace Ordane.Engine;

/// <summary>Downloads an image and decodes it into a <see cref="Texture2D"/> when the body is complete.</summary>
public sealed class DownloadHandlerTexture : DownloadHandlerBuffer
{
    private Texture2D? _texture;

    public DownloadHandlerTexture()
    {
    }

    public DownloadHandlerTexture(bool readable)
    {
        _ = readable;
    }

    /// <summary>The decoded texture, or null when the body was not an image (see <see cref="DownloadHandler.error"/>).</summary>
    public Texture2D? texture => _texture;

    protected override void CompleteContent()
    {
        try
        {
            _texture = Texture2D.FromImage(Texture2D.Decode(TakeBody(), "download"), "download");
        }
        catch (FormatException e)
        {
            error = e.Message;
        }
    }

    public static new Texture2D? GetContent(WebRequest www) => (www.downloadHandler as DownloadHandlerTexture)?.texture;
}

/// <summary>Downloads a WAV or Ogg Vorbis file and decodes it into an <see cref="AudioClip"/> when the body is complete.</summary>
public sealed class DownloadHandlerAudioClip : DownloadHandlerBuffer
{
    private readonly string _url;
    private readonly AudioType _audioType;

    public DownloadHandlerAudioClip(string url, AudioType audioType)
    {
        _url = url ?? "";
        _audioType = audioType;
    }

    public AudioClip? audioClip { get; private set; }

    protected override void CompleteContent()
    {
        if (_audioType is not (AudioType.WAV or AudioType.OGGVORBIS or AudioType.UNKNOWN))
        {
            error = $"Audio type {_audioType} can't be decoded; only WAV and Ogg Vorbis are supported.";
            return;
        }

        try
        {
            audioClip = AudioClip.FromFile(TakeBody(), AssetDecoder.AssetName(new Uri(_url, UriKind.RelativeOrAbsolute).IsAbsoluteUri ? new Uri(_url).AbsolutePath : _url), _url);
        }
        catch (FormatException e)
        {
            error = e.Message;
        }
    }

    public static new AudioClip? GetContent(WebRequest www) => (www.downloadHandler as DownloadHandlerAudioClip)?.audioClip;
}

/// <summary>
/// Downloads a bundle into memory and loads it when the body is complete. A body that is not a valid
/// bundle fails the request with the reason; nothing is loaded then.
/// </summary>
public sealed class DownloadHandlerAssetBundle : DownloadHandlerBuffer
{
    private readonly string _url;
    private readonly uint _crc;

    public DownloadHandlerAssetBundle(string url, uint crc)
    {
        _url = url ?? "";
        _crc = crc;
    }

    public AssetBundle? assetBundle { get; private set; }

    protected override void CompleteContent()
    {
        try
        {
            AssetBundle.Opened opened = AssetBundle.OpenMemory(TakeBody(), _url, _crc);
            assetBundle = AssetBundle.Register(EnginePlayer.RequireCurrent(), opened with { Name = AssetDecoder.FileName(new Uri(_url, UriKind.RelativeOrAbsolute).IsAbsoluteUri ? new Uri(_url).AbsolutePath : _url) });
        }
        catch (AssetBundleFormatException e)
        {
            error = e.Message;
        }
    }

    public static new AssetBundle? GetContent(WebRequest www) => (www.downloadHandler as DownloadHandlerAssetBundle)?.assetBundle;
}

public static class WebRequestTexture
{
    public static WebRequest GetTexture(string uri) => new(uri, WebRequest.kHttpVerbGET, new DownloadHandlerTexture(), null);

    public static WebRequest GetTexture(string uri, bool nonReadable) => new(uri, WebRequest.kHttpVerbGET, new DownloadHandlerTexture(!nonReadable), null);
}

public static class WebRequestMultimedia
{
    public static WebRequest GetAudioClip(string uri, AudioType audioType) => new(uri, WebRequest.kHttpVerbGET, new DownloadHandlerAudioClip(uri, audioType), null);
}

public static class WebRequestAssetBundle
{
    public static WebRequest GetAssetBundle(string uri) => GetAssetBundle(uri, 0);

    public static WebRequest GetAssetBundle(string uri, uint crc) => new(uri, WebRequest.kHttpVerbGET, new DownloadHandlerAssetBundle(uri, crc), null);
}