using Ordane.Engine;

namespace Ordane.Content;

/// <summary>
/// Reference counting shared by every request. Releasing never unloads by itself: the asset
/// system finds unused references when asked and unloads them in its frame tick.
/// </summary>
public class Reference
{
    private List<EngineObject>? _requires;

    public int refCount;

    public bool checkRequires => _requires != null;

    /// <summary>Unused when fewer than one holder is left. Holders that are objects count only
    /// while the object lives: destroyed ones are dropped here and take their count with them.</summary>
    public bool IsUnused()
    {
        if (_requires != null)
        {
            for (int i = _requires.Count - 1; i >= 0; i--)
            {
                if (!_requires[i])
                {
                    _requires.RemoveAt(i);
                    Release();
                }
            }
            if (_requires.Count == 0)
            {
                _requires = null;
            }
        }
        return refCount < 1;
    }

    public void Retain()
    {
        refCount++;
    }

    public void Release()
    {
        refCount--;
    }

    public void Require(EngineObject obj)
    {
        _requires ??= [];
        _requires.Add(obj);
        Retain();
    }

    public void Dequire(EngineObject obj)
    {
        if (_requires != null && _requires.Remove(obj))
        {
            Release();
        }
    }
}