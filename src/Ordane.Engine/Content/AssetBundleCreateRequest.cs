namespace Ordane.Engine;

/// <summary>
/// An asynchronous bundle load. The file is opened and checked on a worker thread; at the first frame
/// start after that, the bundle is registered and the operation completes. A failure logs the reason and
/// completes with <see cref="assetBundle"/> null.
/// </summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private Task<AssetBundle.Opened>? _work;
    private float _workProgress;
    private EnginePlayer? _player;

    private AssetBundleCreateRequest()
    {
    }

    /// <summary>The loaded bundle once done; null while loading and when the load failed.</summary>
    public AssetBundle? assetBundle { get; private set; }

    /// <summary>Why the load failed, or null.</summary>
    public string? error { get; private set; }

    internal static AssetBundleCreateRequest Start(Func<Action<float>, AssetBundle.Opened> open)
    {
        var request = new AssetBundleCreateRequest { _player = EnginePlayer.RequireCurrent() };
        request._work = Task.Run(() => open(p => Volatile.Write(ref request._workProgress, p)));
        request.TrackOnPlayer();
        return request;
    }

    protected internal override void OnFrameStart()
    {
        if (_work is null)
        {
            return;
        }

        if (!_work.IsCompleted)
        {
            progress = 0.9f * Volatile.Read(ref _workProgress);
            return;
        }

        Task<AssetBundle.Opened> work = _work;
        _work = null;
        if (work.IsCompletedSuccessfully)
        {
            assetBundle = AssetBundle.Register(_player!, work.Result);
        }
        else
        {
            Exception e = work.Exception!.GetBaseException();
            error = e is AssetBundleFormatException ? e.Message : "Asset bundle load failed: " + e.Message;
            Debug.LogError(error);
        }

        SetDone();
    }
}

/// <summary>
/// An asynchronous asset load from a bundle: the entry is read and decoded on a worker thread and the
/// object made on the main thread at a frame start. An entry that can't be decoded logs why and leaves
/// <see cref="asset"/> null.
/// </summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private AssetBundle? _bundle;
    private BundleEntry[] _entries = [];
    private Type _type = typeof(EngineObject);
    private bool _single;
    private Task<(BundleEntry Entry, object? Prepared, string? Error)[]>? _work;

    private AssetBundleRequest()
    {
    }

    /// <summary>The loaded asset (the first of <see cref="allAssets"/>); null until done or when none matched.</summary>
    public EngineObject? asset => allAssets.Length > 0 ? allAssets[0] : null;

    public EngineObject[] allAssets { get; private set; } = [];

    internal static AssetBundleRequest Start(AssetBundle bundle, BundleEntry[] entries, Type type, bool single)
    {
        var request = new AssetBundleRequest { _bundle = bundle, _entries = entries, _type = type, _single = single };
        BundleSource source = bundle.Source!;
        var todo = entries.Where(e => !bundle.TryGetLoaded(e, out _)).Select(e => (Entry: e, Origin: bundle.EntryOrigin(e))).ToArray();
        request._work = Task.Run(() => todo.Select(t => Prepare(source, t.Entry, t.Origin)).ToArray());
        request.TrackOnPlayer();
        return request;
    }

    private static (BundleEntry, object?, string?) Prepare(BundleSource source, BundleEntry entry, string origin)
    {
        try
        {
            return (entry, AssetDecoder.Prepare(entry.Kind, source.Read(entry.Offset, (int)entry.Length), origin), null);
        }
        catch (Exception e) when (e is FormatException or IOException)
        {
            return (entry, null, e.Message);
        }
    }

    protected internal override void OnFrameStart()
    {
        if (_work is null)
        {
            return;
        }

        if (!_work.IsCompleted)
        {
            progress = 0.5f;
            return;
        }

        var prepared = _work.IsCompletedSuccessfully ? _work.Result.ToDictionary(p => p.Entry) : [];
        _work = null;
        var found = new List<EngineObject>();
        AssetBundle? bundle = _bundle;
        if (bundle is not null && bundle.Source is not null)
        {
            foreach (BundleEntry entry in _entries)
            {
                EngineObject? loaded = null;
                if (bundle.TryGetLoaded(entry, out EngineObject? cached))
                {
                    loaded = cached;
                }
                else if (prepared.TryGetValue(entry, out var p))
                {
                    if (p.Error is not null)
                    {
                        Debug.LogError($"Asset bundle '{bundle.name}': '{entry.Name}' can't be loaded: {p.Error}");
                        continue;
                    }

                    try
                    {
                        loaded = bundle.Adopt(entry, p.Prepared!);
                    }
                    catch (Exception e) when (e is FormatException or InvalidOperationException)
                    {
                        Debug.LogError($"Asset bundle '{bundle.name}': '{entry.Name}' can't be loaded: {e.Message}");
                        continue;
                    }
                }

                if (loaded is not null && AssetDecoder.Adapt(loaded, _type) is { } fit)
                {
                    found.Add(fit);
                    if (_single)
                    {
                        break;
                    }
                }
            }
        }

        allAssets = [.. found];
        _bundle = null;
        SetDone();
    }
}