using Ordane.Engine;

namespace Ordane.Content;

public static partial class Versions
{
    /// <summary>A loose bundle file when there is one, else the copy packed in the loaded disk,
    /// read in place at its offset; else the path as given, so the engine reports what is missing.</summary>
    public static AssetBundle? LoadAssetBundleFromFile(string url)
    {
        (string path, ulong offset) = Locate(url);
        try
        {
            return AssetBundle.LoadFromFile(path, 0, offset);
        }
        catch (IOException e)
        {
            EngineLog.Error($"cannot load asset bundle '{url}': {e.Message}");
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            EngineLog.Error($"cannot load asset bundle '{url}': {e.Message}");
            return null;
        }
    }

    public static AssetBundleCreateRequest LoadAssetBundleFromFileAsync(string url)
    {
        (string path, ulong offset) = Locate(url);
        return AssetBundle.LoadFromFileAsync(path, 0, offset);
    }

    private static (string Path, ulong Offset) Locate(string url)
    {
        if (File.Exists(url))
        {
            return (url, 0);
        }
        VFile? packed = _disk.GetFile(url, null);
        if (packed != null && packed.offset >= 0)
        {
            return (_disk.name, (ulong)packed.offset);
        }
        return (url, 0);
    }
}