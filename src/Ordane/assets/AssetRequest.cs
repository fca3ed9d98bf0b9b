using System.Collections;

using Ordane.Engine;

namespace Ordane.Content;

/// <summary>
/// One asset load. A routine can wait on it (it keeps waiting while <see cref="isDone"/> is
/// false); <see cref="completed"/> runs once, from the asset system's frame tick, when it is done.
/// </summary>
public class AssetRequest : Reference, IEnumerator
{
    private string? _error;

    public Type assetType = typeof(EngineObject);

    public Action<AssetRequest>? completed;

    public string url = string.Empty;

    public LoadState loadState = LoadState.Init;

    public string? text;

    public byte[]? bytes;

    public EngineObject? asset;

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext()
    {
        return !isDone;
    }

    void IEnumerator.Reset()
    {
    }

    public virtual bool isDone => true;

    public virtual float progress => 1;

    public virtual string? error
    {
        get => _error;
        set => _error = value;
    }

    /// <summary>The development-mode load: the installed load function maps the path to an asset.</summary>
    public virtual void Load()
    {
        if (!Assets.runtimeMode && Assets.loadDelegate != null)
        {
            asset = Assets.loadDelegate(url, assetType);
        }
        if (asset == null)
        {
            error = "error! file not exist:" + url;
        }
        loadState = LoadState.Loaded;
    }

    public virtual void Unload()
    {
        if (asset == null)
        {
            return;
        }
        if (!Assets.runtimeMode && asset is not GameObject)
        {
            Resources.UnloadAsset(asset);
        }
        asset = null;
    }

    /// <summary>The per-tick step: true while the request must be stepped again.</summary>
    internal bool Update()
    {
        if (!isDone)
        {
            return true;
        }
        Action<AssetRequest>? callback = completed;
        completed = null;
        if (callback != null)
        {
            // One callback at a time: one that throws must not keep the others (the facade's task
            // among them) from hearing of the completion.
            foreach (Delegate d in callback.GetInvocationList())
            {
                try
                {
                    ((Action<AssetRequest>)d)(this);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
        return false;
    }
}