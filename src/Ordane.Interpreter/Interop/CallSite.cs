using System.Reflection;

using Ordane.Interpreter.Execution;

namespace Ordane.Interpreter.Interop;

/// <summary>
/// An interface or overridable host call site. It remembers the last hot receiver type and its
/// target, so a monomorphic site resolves with one compare.
/// </summary>
internal sealed class CallSite(object method, HostInvoker? host)
{
    /// <summary>Receiver type and target swapped as one object, so threads never see a torn pair.</summary>
    private sealed record Entry(HotType Type, HotMethod? Target);

    private Entry? _last;

    /// <summary>The called method: a hot interface method or a host <see cref="MethodInfo"/>.</summary>
    public object Method { get; } = method;
    public HostInvoker? Host { get; } = host;

    /// <summary>The hot target of a hot interface call on <paramref name="obj"/>.</summary>
    public HotMethod Resolve(object? obj)
    {
        if (obj is IHotObject h)
        {
            var ht = h.HotType;
            var last = _last;
            if (last is not null && last.Type == ht) return last.Target!;
            var target = ht.FindImplementation(Method)
                ?? throw new EntryPointNotFoundException($"{ht.FullName} does not implement {Method}.");
            _last = new Entry(ht, target);
            return target;
        }
        if (obj is null) Executor.ThrowNull();
        throw new InvalidCastException($"Object of type '{obj!.GetType().FullName}' does not implement the hot interface of {Method}.");
    }

    /// <summary>The hot override of a host virtual or interface method, or null to call the host implementation.</summary>
    public HotMethod? ResolveHot(object obj)
    {
        var ht = ((IHotObject)obj).HotType;
        var last = _last;
        if (last is not null && last.Type == ht) return last.Target;
        var target = ht.FindImplementation(Method);
        _last = new Entry(ht, target);
        return target;
    }

    /// <summary>ldvirtftn: the implementation of a virtual method for a receiver.</summary>
    public static object ResolveVirtualFunction(object? obj, object method)
    {
        if (obj is null) Executor.ThrowNull();
        if (obj is IHotObject h && h.HotType.FindImplementation(method) is { } impl) return impl;
        return method;
    }
}