namespace Ordane.Engine;

/// <summary>
/// Turns an entry's bytes into an asset, in two halves: <see cref="Prepare"/> is pure decoding and may run on
/// a worker thread; <see cref="Finish"/> makes the engine objects and runs on the main thread.
/// </summary>
internal static class AssetDecoder
{
    public static object Prepare(AssetEntryKind kind, byte[] bytes, string origin) => kind switch
    {
        AssetEntryKind.Texture => Texture2D.Decode(bytes, origin),
        AssetEntryKind.Audio => WavDecoder.DecodeAny(bytes, origin),
        _ => bytes,
    };

    public static EngineObject Finish(AssetEntryKind kind, object prepared, string path, string origin, IAssetResolver? resolver)
    {
        string name = AssetName(path);
        EngineObject asset = kind switch
        {
            AssetEntryKind.Text => new TextAsset((byte[])prepared, name),
            AssetEntryKind.Texture => Texture2D.FromImage((Texture2D.DecodedImage)prepared, name),
            AssetEntryKind.Audio => AudioClip.FromDecoded((WavDecoder.Result)prepared, name),
            AssetEntryKind.Prefab => SceneLoader.LoadPrefab(SceneSource.FromBytes((byte[])prepared, origin, path), resolver),
            AssetEntryKind.Data => ScriptableObject.FromJson((byte[])prepared, origin, name, resolver),
            _ => throw new InvalidOperationException($"'{path}' is a {kind} entry, which is not loaded as an asset."),
        };
        asset._assetPath = path;
        return asset;
    }

    /// <summary>The object name of an asset: its file name without the extension, as game code expects.</summary>
    public static string AssetName(string path) => Path.GetFileNameWithoutExtension(FileName(path));

    public static string FileName(string path)
    {
        int slash = path.LastIndexOfAny(['/', '\\']);
        return slash < 0 ? path : path[(slash + 1)..];
    }

    /// <summary>Whether an entry of this kind can answer a load asking for <paramref name="type"/> (before looking inside).</summary>
    public static bool Serves(AssetEntryKind kind, Type type) => kind switch
    {
        AssetEntryKind.Text => type.IsAssignableFrom(typeof(TextAsset)),
        AssetEntryKind.Texture => type.IsAssignableFrom(typeof(Texture2D)),
        AssetEntryKind.Audio => type.IsAssignableFrom(typeof(AudioClip)),
        AssetEntryKind.Prefab => type.IsAssignableFrom(typeof(GameObject)) || typeof(Component).IsAssignableFrom(type),
        AssetEntryKind.Data => type.IsAssignableFrom(typeof(ScriptableObject)) || typeof(ScriptableObject).IsAssignableFrom(type),
        _ => false,
    };

    /// <summary>The loaded asset seen as <paramref name="type"/>: a prefab answers a component type with its root's component.</summary>
    public static EngineObject? Adapt(EngineObject asset, Type type)
    {
        if (type.IsInstanceOfType(asset))
        {
            return asset;
        }

        return asset is GameObject go && typeof(Component).IsAssignableFrom(type) ? go.GetComponent(type) : null;
    }

    /// <summary>The kind a loose file has by its extension (built-in resources, the bundle writer's default).</summary>
    public static AssetEntryKind KindOf(string path)
    {
        string file = FileName(path).ToLowerInvariant();
        if (file.EndsWith(".scene.json", StringComparison.Ordinal) || file.EndsWith(".scene", StringComparison.Ordinal))
        {
            return AssetEntryKind.Scene;
        }

        if (file.EndsWith(".prefab.json", StringComparison.Ordinal) || file.EndsWith(".prefab", StringComparison.Ordinal))
        {
            return AssetEntryKind.Prefab;
        }

        if (file.EndsWith(".asset.json", StringComparison.Ordinal) || file.EndsWith(".asset", StringComparison.Ordinal))
        {
            return AssetEntryKind.Data;
        }

        return Path.GetExtension(file) switch
        {
            ".png" or ".jpg" or ".jpeg" => AssetEntryKind.Texture,
            ".wav" or ".ogg" => AssetEntryKind.Audio,
            _ => AssetEntryKind.Text,
        };
    }
}