using System.Reflection;

using Ordane.Interpreter.Execution;

namespace Ordane.Interpreter.Interop;

/// <summary>
/// An interface or overridable host call site. It remembers the hot receiver types it has seen
/// with their targets, so a site that sees a few classes (the usual interface call over a
/// small hierarchy) resolves with a short scan instead of the type's locked dispatch table.
/// </summary>
internal sealed class CallSite(object method, HostInvoker? host)
{
    /// <summary>Receiver type and target as one immutable object, so threads never see a torn pair.</summary>
    private sealed class Entry(HotType type, HotMethod? target)
    {
        public readonly HotType Type = type;
        public readonly HotMethod? Target = target;
    }

    /// <summary>Past this many receiver types the site stops learning and asks the type each time.</summary>
    private const int MaxEntries = 8;

    /// <summary>Replaced whole on a miss, never changed in place, so a reader scans a consistent array.</summary>
    private Entry[] _entries = [];

    /// <summary>The called method: a hot interface method or a host <see cref="MethodInfo"/>.</summary>
    public object Method { get; } = method;
    public HostInvoker? Host { get; } = host;

    /// <summary>The hot target of a hot interface call on <paramref name="obj"/>.</summary>
    public HotMethod Resolve(object? obj)
    {
        if (obj is IHotObject h)
        {
            var ht = h.HotType;
            var entries = _entries;
            for (int i = 0; i < entries.Length; i++)
                if (entries[i].Type == ht) return entries[i].Target ?? throw NotImplemented(ht);
            return Learn(ht) ?? throw NotImplemented(ht);
        }
        if (obj is null) Executor.ThrowNull();
        throw new InvalidCastException($"Object of type '{obj!.GetType().FullName}' does not implement the hot interface of {Method}.");
    }

    /// <summary>The hot override of a host virtual or interface method, or null to call the host implementation.</summary>
    public HotMethod? ResolveHot(object obj)
    {
        var ht = ((IHotObject)obj).HotType;
        var entries = _entries;
        for (int i = 0; i < entries.Length; i++)
            if (entries[i].Type == ht) return entries[i].Target;
        return Learn(ht);
    }

    private HotMethod? Learn(HotType ht)
    {
        var target = ht.FindImplementation(Method);
        var entries = _entries;
        if (entries.Length < MaxEntries)
        {
            // A racing miss may drop another thread's entry; that only costs it a later lookup.
            var grown = new Entry[entries.Length + 1];
            entries.CopyTo(grown, 0);
            grown[^1] = new Entry(ht, target);
            _entries = grown;
        }
        return target;
    }

    private EntryPointNotFoundException NotImplemented(HotType ht) => new($"{ht.FullName} does not implement {Method}.");

    /// <summary>ldvirtftn: the implementation of a virtual method for a receiver.</summary>
    public static object ResolveVirtualFunction(object? obj, object method)
    {
        if (obj is null) Executor.ThrowNull();
        if (obj is IHotObject h && h.HotType.FindImplementation(method) is { } impl) return impl;
        return method;
    }
}