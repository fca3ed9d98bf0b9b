using Ordane.Engine;

namespace Ordane.Content;

public static partial class Versions
{
    /// <summary>
    /// A bundle downloaded loose into the disk's folder first, then the copy packed in the loaded
    /// disk (read in place at its offset), then any other file at the path (the built-in content),
    /// else the path as given, so that the engine reports what is missing.
    /// </summary>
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

    // A built-in copy is older than whatever the update put into the disk, so on platforms where
    // the built-in folder is a plain folder it must not shadow the disk; only a loose file beside
    // the disk (a download not packed yet) is newer than the packed copy.
    private static (string Path, ulong Offset) Locate(string url)
    {
        bool loose = File.Exists(url);
        VFile? packed = _disk.Exists() ? _disk.GetFile(url, null) : null;
        if (packed == null || packed.offset < 0)
        {
            return (url, 0);
        }
        if (loose && IsBesideDisk(url))
        {
            return (url, 0);
        }
        return (_disk.name, (ulong)packed.offset);
    }

    private static bool IsBesideDisk(string url)
    {
        string diskFolder = Path.GetFullPath(PathText.FolderOf(_disk.name));
        string file = Path.GetFullPath(url);
        return file.StartsWith(diskFolder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }
}