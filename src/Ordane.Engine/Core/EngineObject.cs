namespace Ordane.Engine;

/// <summary>
/// Base of every object the engine owns: scene objects, components and assets.
/// A destroyed object compares equal to <c>null</c> and converts to <c>false</c>, so game code
/// can keep stale references and test them the way it expects.
/// </summary>
public partial class EngineObject
{
    private static int s_nextInstanceId;

    private readonly int _instanceId = Interlocked.Increment(ref s_nextInstanceId);
    private string _name = "";

    /// <summary>Set once the object is gone; every later use raises <see cref="MissingReferenceException"/>.</summary>
    internal bool _destroyed;

    /// <summary>Set by <see cref="Destroy(EngineObject?)"/> until the end of the frame.</summary>
    internal bool _destroyPending;

    /// <summary>Path the object was resolved from when it is an asset, so writers can refer to it again.</summary>
    internal string? _assetPath;

    public string name
    {
        get
        {
            ThrowIfDestroyed();
            return GetNameCore();
        }
        set
        {
            ThrowIfDestroyed();
            SetNameCore(value ?? "");
        }
    }

    internal virtual string GetNameCore() => _name;

    internal virtual void SetNameCore(string value) => _name = value;

    public int GetInstanceID() => _instanceId;

    /// <summary>True while the object can be used: not destroyed and not a detached component.</summary>
    internal virtual bool IsAlive => !_destroyed;

    /// <summary>The asset path this object was loaded from, or null for objects made at run time.</summary>
    public string? assetPath => _assetPath;

    internal void ThrowIfDestroyed()
    {
        if (!IsAlive)
        {
            throw MissingReferenceException.For(this);
        }
    }

    /// <summary>The user-facing name without the destroyed check, for messages about dead objects.</summary>
    internal string DebugName => _destroyed ? _name : GetNameCore();

    public override string ToString() => IsAlive ? $"{GetNameCore()} ({GetType().FullName})" : "null";

    /// <summary>
    /// Identity, as hashing needs; comparing with null is true for a dead object. Use <c>==</c> for the
    /// game-code meaning, where any two dead references are equal (both "null").
    /// </summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj) || (obj is null && !IsAlive);

    public override int GetHashCode() => _instanceId;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || !a.IsAlive;
        bool bNull = b is null || !b.IsAlive;
        if (aNull || bNull)
        {
            return aNull && bNull;
        }

        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => obj is not null && obj.IsAlive;

    /// <summary>Called by the engine when the object is destroyed for good; assets release their data here.</summary>
    protected virtual void OnEngineDestroy()
    {
    }

    internal void RunEngineDestroy() => OnEngineDestroy();
}