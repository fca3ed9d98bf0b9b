namespace Ordane.Engine;

/// <summary>
/// A loaded bundle (format in BUNDLES.md): its table is in memory, its entries are read from the file range
/// or memory it came from when an asset is loaded. While loaded, its scenes load through
/// <see cref="SceneManager"/> by name and its assets answer asset paths in scene and prefab files.
/// </summary>
public sealed partial class AssetBundle : EngineObject, ISceneProvider, IAssetResolver
{
    private readonly EnginePlayer _player;
    private readonly BundleEntry[] _entries;
    private readonly Dictionary<BundleEntry, EngineObject> _loaded = [];
    private BundleSource? _source;

    private AssetBundle(EnginePlayer player, BundleSource source, BundleEntry[] entries, string name)
    {
        _player = player;
        _source = source;
        _entries = entries;
        this.name = name;
    }

    /// <summary>True when the bundle carries scenes.</summary>
    public bool isStreamedSceneAssetBundle => _entries.Any(e => e.Kind == AssetEntryKind.Scene);

    /// <summary>Full paths of the assets (every entry but scenes), in table order.</summary>
    public string[] GetAllAssetNames()
    {
        ThrowIfDestroyed();
        return [.. _entries.Where(e => e.Kind != AssetEntryKind.Scene).Select(e => e.Name)];
    }

    /// <summary>Full paths of the scenes, in table order.</summary>
    public string[] GetAllScenePaths()
    {
        ThrowIfDestroyed();
        return [.. _entries.Where(e => e.Kind == AssetEntryKind.Scene).Select(e => e.Name)];
    }

    public bool Contains(string name) => IsAlive && FindEntries(name).Any();

    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    public T? LoadAsset<T>(string name)
        where T : EngineObject => (T?)LoadAsset(name, typeof(T));

    /// <summary>
    /// The asset named by its full path or by its file name with extension, of <paramref name="type"/>; null
    /// when there is none. An entry that can't be decoded logs why and gives null.
    /// </summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        foreach (BundleEntry entry in FindEntries(name))
        {
            if (!AssetDecoder.Serves(entry.Kind, type))
            {
                continue;
            }

            EngineObject? asset = LoadEntry(entry);
            if (asset is not null && AssetDecoder.Adapt(asset, type) is { } fit)
            {
                return fit;
            }
        }

        return null;
    }

    public EngineObject[] LoadAllAssets() => LoadAllAssets(typeof(EngineObject));

    public T[] LoadAllAssets<T>()
        where T : EngineObject => [.. LoadAllAssets(typeof(T)).Cast<T>()];

    /// <summary>Every asset of <paramref name="type"/>, in table order; entries that fail to decode are logged and left out.</summary>
    public EngineObject[] LoadAllAssets(Type type)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(type);
        var result = new List<EngineObject>();
        foreach (BundleEntry entry in _entries)
        {
            if (AssetDecoder.Serves(entry.Kind, type) && LoadEntry(entry) is { } asset && AssetDecoder.Adapt(asset, type) is { } fit)
            {
                result.Add(fit);
            }
        }

        return [.. result];
    }

    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(EngineObject));

    public AssetBundleRequest LoadAssetAsync<T>(string name) => LoadAssetAsync(name, typeof(T));

    /// <summary>Reads and decodes on a worker thread; the objects are made on the main thread at a frame start.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        BundleEntry[] candidates = [.. FindEntries(name).Where(e => AssetDecoder.Serves(e.Kind, type))];
        return AssetBundleRequest.Start(this, candidates, type, single: true);
    }

    public AssetBundleRequest LoadAllAssetsAsync() => LoadAllAssetsAsync(typeof(EngineObject));

    public AssetBundleRequest LoadAllAssetsAsync<T>() => LoadAllAssetsAsync(typeof(T));

    public AssetBundleRequest LoadAllAssetsAsync(Type type)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(type);
        return AssetBundleRequest.Start(this, [.. _entries.Where(e => AssetDecoder.Serves(e.Kind, type))], type, single: false);
    }

    /// <summary>
    /// Releases the bundle: its scenes and asset paths are no longer found, and the bundle reference becomes
    /// null. With <paramref name="unloadAllLoadedObjects"/>, every asset loaded from it is destroyed too;
    /// without, those assets stay usable and belong to nobody.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_source is null)
        {
            return;
        }

        Release(unloadAllLoadedObjects);
        DestroyImmediate(this);
    }

    protected override void OnEngineDestroy() => Release(false);

    private void Release(bool unloadAllLoadedObjects)
    {
        if (_source is null)
        {
            return;
        }

        _source = null;
        _player.LoadedBundles.Remove(this);
        _player.RemoveSceneProvider(this);
        _player.RemoveAssetResolver(this);
        if (unloadAllLoadedObjects)
        {
            foreach (EngineObject asset in _loaded.Values)
            {
                DestroyImmediate(asset);
            }
        }

        _loaded.Clear();
    }

    public static AssetBundle[] GetAllLoadedAssetBundles() => [.. EnginePlayer.RequireCurrent().LoadedBundles];

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (AssetBundle bundle in GetAllLoadedAssetBundles())
        {
            bundle.Unload(unloadAllObjects);
        }
    }

    internal BundleSource? Source => _source;

    internal EnginePlayer Player => _player;

    /// <summary>Entries matching a full path first, then those whose file name (with extension) matches.</summary>
    internal IEnumerable<BundleEntry> FindEntries(string name)
    {
        foreach (BundleEntry e in _entries)
        {
            if (string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                yield return e;
            }
        }

        foreach (BundleEntry e in _entries)
        {
            if (!string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase)
                && string.Equals(AssetDecoder.FileName(e.Name), name, StringComparison.OrdinalIgnoreCase))
            {
                yield return e;
            }
        }
    }

    internal bool TryGetLoaded(BundleEntry entry, out EngineObject? asset)
    {
        if (_loaded.TryGetValue(entry, out EngineObject? a) && a)
        {
            asset = a;
            return true;
        }

        asset = null;
        return false;
    }

    internal string EntryOrigin(BundleEntry entry) => $"{_source?.Origin ?? name}:{entry.Name}";

    /// <summary>The asset of an entry, decoded once and then shared; null (with the reason logged) when it can't be.</summary>
    private EngineObject? LoadEntry(BundleEntry entry)
    {
        if (TryGetLoaded(entry, out EngineObject? cached))
        {
            return cached;
        }

        string origin = EntryOrigin(entry);
        try
        {
            byte[] bytes = _source!.Read(entry.Offset, (int)entry.Length);
            return Adopt(entry, AssetDecoder.Prepare(entry.Kind, bytes, origin));
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or IOException)
        {
            Debug.LogError($"Asset bundle '{name}': '{entry.Name}' can't be loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>Makes the object of an entry from its decoded form (main thread) and keeps it with the bundle.</summary>
    internal EngineObject Adopt(BundleEntry entry, object prepared)
    {
        if (TryGetLoaded(entry, out EngineObject? cached))
        {
            return cached!;
        }

        EngineObject asset = AssetDecoder.Finish(entry.Kind, prepared, entry.Name, EntryOrigin(entry), this);
        _loaded[entry] = asset;
        return asset;
    }

    bool ISceneProvider.TryGetScene(string nameOrPath, out SceneSource? source)
    {
        source = null;
        if (_source is null)
        {
            return false;
        }

        foreach (BundleEntry e in _entries)
        {
            if (e.Kind == AssetEntryKind.Scene
                && (e.Name == nameOrPath || SceneNames.NameOf(e.Name) == nameOrPath || AssetDecoder.FileName(e.Name) == nameOrPath))
            {
                try
                {
                    source = SceneSource.FromBytes(_source.Read(e.Offset, (int)e.Length), EntryOrigin(e), e.Name);
                }
                catch (AssetBundleFormatException x)
                {
                    throw new SceneFormatException(EntryOrigin(e), "", x.Message, x);
                }

                return true;
            }
        }

        return false;
    }

    EngineObject? IAssetResolver.ResolveAsset(string path, Type type)
    {
        if (_source is null)
        {
            return null;
        }

        foreach (BundleEntry e in _entries)
        {
            if (string.Equals(e.Name, path, StringComparison.OrdinalIgnoreCase) && AssetDecoder.Serves(e.Kind, type)
                && LoadEntry(e) is { } asset)
            {
                return AssetDecoder.Adapt(asset, type);
            }
        }

        return null;
    }

    string? IAssetResolver.GetAssetPath(EngineObject asset) =>
        _loaded.FirstOrDefault(p => ReferenceEquals(p.Value, asset)).Key?.Name;

    protected internal override EngineObject CloneAsset() => throw new InvalidOperationException("An asset bundle can't be instantiated.");
}