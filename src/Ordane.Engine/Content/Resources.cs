namespace Ordane.Engine;

/// <summary>
/// The application's built-in resources: loose files under <see cref="EnginePlayer.resourcesPath"/>, named
/// without extension ("MessageBox" is "MessageBox.prefab", "MessageBox.prefab.json" or any file of that
/// base name). Each resource is loaded once and shared.
/// </summary>
public static class Resources
{
    public static EngineObject? Load(string path) => Load(path, typeof(EngineObject));

    public static T? Load<T>(string path)
        where T : EngineObject => (T?)Load(path, typeof(T));

    /// <summary>The resource of <paramref name="systemTypeInstance"/> at <paramref name="path"/>; null (with a log line when a file was bad) otherwise.</summary>
    public static EngineObject? Load(string path, Type systemTypeInstance)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(systemTypeInstance);
        EnginePlayer player = EnginePlayer.RequireCurrent();
        foreach (string file in Candidates(player.resourcesPath, path))
        {
            AssetEntryKind kind = AssetDecoder.KindOf(file);
            if (!AssetDecoder.Serves(kind, systemTypeInstance))
            {
                continue;
            }

            if (LoadFile(player, file, kind) is { } asset && AssetDecoder.Adapt(asset, systemTypeInstance) is { } fit)
            {
                return fit;
            }
        }

        return null;
    }

    /// <summary>Every resource of the type in the folder (not its subfolders), in file-name order.</summary>
    public static EngineObject[] LoadAll(string path, Type systemTypeInstance)
    {
        ArgumentNullException.ThrowIfNull(path);
        EnginePlayer player = EnginePlayer.RequireCurrent();
        string folder = Resolve(player.resourcesPath, path);
        if (folder.Length == 0 || !Directory.Exists(folder))
        {
            return [];
        }

        var found = new List<EngineObject>();
        foreach (string file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
        {
            AssetEntryKind kind = AssetDecoder.KindOf(file);
            if (AssetDecoder.Serves(kind, systemTypeInstance) && LoadFile(player, file, kind) is { } asset && AssetDecoder.Adapt(asset, systemTypeInstance) is { } fit)
            {
                found.Add(fit);
            }
        }

        return [.. found];
    }

    public static T[] LoadAll<T>(string path)
        where T : EngineObject => [.. LoadAll(path, typeof(T)).Cast<T>()];

    /// <summary>Forgets and destroys a loaded resource; the next Load reads the file again.</summary>
    public static void UnloadAsset(EngineObject assetToUnload)
    {
        ArgumentNullException.ThrowIfNull(assetToUnload);
        Dictionary<string, EngineObject> loaded = EnginePlayer.RequireCurrent().LoadedResources;
        foreach (string key in loaded.Where(p => ReferenceEquals(p.Value, assetToUnload)).Select(p => p.Key).ToArray())
        {
            loaded.Remove(key);
        }

        EngineObject.DestroyImmediate(assetToUnload);
    }

    private static EngineObject? LoadFile(EnginePlayer player, string file, AssetEntryKind kind)
    {
        if (player.LoadedResources.TryGetValue(file, out EngineObject? cached) && cached)
        {
            return cached;
        }

        string relative = "Resources/" + Path.GetRelativePath(player.resourcesPath, file).Replace('\\', '/');
        try
        {
            byte[] bytes = File.ReadAllBytes(file);
            EngineObject asset = AssetDecoder.Finish(kind, AssetDecoder.Prepare(kind, bytes, file), relative, file, new FolderResolver(player));
            asset.name = BaseName(file);
            player.LoadedResources[file] = asset;
            return asset;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Debug.LogError($"Resource '{relative}' can't be loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>Lets a prefab or data asset among the resources refer to another one by "Resources/&lt;file&gt;".</summary>
    private sealed class FolderResolver(EnginePlayer player) : IAssetResolver
    {
        public EngineObject? ResolveAsset(string path, Type type)
        {
            const string Prefix = "Resources/";
            if (!path.StartsWith(Prefix, StringComparison.Ordinal))
            {
                return null;
            }

            string file = Resolve(player.resourcesPath, path[Prefix.Length..]);
            if (file.Length == 0 || !File.Exists(file))
            {
                return null;
            }

            AssetEntryKind kind = AssetDecoder.KindOf(file);
            return AssetDecoder.Serves(kind, type) && LoadFile(player, file, kind) is { } asset ? AssetDecoder.Adapt(asset, type) : null;
        }
    }

    private static IEnumerable<string> Candidates(string root, string path)
    {
        string target = Resolve(root, path);
        if (target.Length == 0)
        {
            yield break;
        }

        string? folder = Path.GetDirectoryName(target);
        string wanted = Path.GetFileName(target);
        if (folder is null || wanted.Length == 0 || !Directory.Exists(folder))
        {
            yield break;
        }

        foreach (string file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
        {
            if (BaseName(file) == wanted)
            {
                yield return file;
            }
        }
    }

    /// <summary>The full path for a resource path, or "" when it would leave the resources folder.</summary>
    private static string Resolve(string root, string path)
    {
        string full = Path.GetFullPath(Path.Combine(root, path.Replace('\\', '/').TrimStart('/')));
        string rootWithSlash = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full == root || full.StartsWith(rootWithSlash, StringComparison.Ordinal) ? full : "";
    }

    /// <summary>"MessageBox.prefab.json" is the resource "MessageBox": the file name up to its first dot.</summary>
    private static string BaseName(string file)
    {
        string name = Path.GetFileName(file);
        int dot = name.IndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }
}