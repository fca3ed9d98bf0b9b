using System.Collections;
using System.Collections.Concurrent;

using Ordane.Interpreter.Execution;

namespace Ordane.Interpreter.Interop;

/// <summary>A host object that stands for a hot object behind a host interface.</summary>
internal interface IHotAdaptor
{
    HotInstance Instance { get; }
}

/// <summary>
/// The built-in adaptors that let host code call hot objects through the common base-library
/// interfaces. A host-registered adaptor for the same interface (the registry to come) is asked first.
/// </summary>
internal static class Adaptors
{
    private static readonly ConcurrentDictionary<Type, Type?> AdaptorTypes = new();
    private static readonly ConditionalWeakTableCache Cache = new();

    public static object Wrap(object hot, Type host)
    {
        if (hot is not HotInstance hi) return hot;
        if (host.IsInstanceOfType(hot)) return hot;
        var cached = Cache.Get(hi, host);
        if (cached is not null) return cached;
        var at = AdaptorTypes.GetOrAdd(host, AdaptorFor);
        if (at is null)
            throw new InvalidCastException($"Hot type {hi.HotType.FullName} cannot be passed to host code as {host.FullName}: no adaptor exists for that type.");
        var a = Activator.CreateInstance(at, hi)!;
        Cache.Set(hi, host, a);
        return a;
    }

    private static Type? AdaptorFor(Type host)
    {
        if (host == typeof(System.Threading.Tasks.Sources.IValueTaskSource)) return typeof(ValueTaskSourceAdaptor);
        if (host == typeof(IAsyncDisposable)) return typeof(AsyncDisposableAdaptor);
        if (!host.IsGenericType) return null;
        var def = host.GetGenericTypeDefinition();
        var args = host.GetGenericArguments();
        Type? open = def == typeof(IComparer<>) ? typeof(ComparerAdaptor<>)
            : def == typeof(IEqualityComparer<>) ? typeof(EqualityComparerAdaptor<>)
            : def == typeof(IComparable<>) ? typeof(ComparableAdaptor<>)
            : def == typeof(IEquatable<>) ? typeof(EquatableAdaptor<>)
            : def == typeof(IEnumerable<>) ? typeof(EnumerableAdaptor<>)
            : def == typeof(IEnumerator<>) ? typeof(EnumeratorAdaptor<>)
            : def == typeof(System.Threading.Tasks.Sources.IValueTaskSource<>) ? typeof(ValueTaskSourceAdaptor<>)
            : def == typeof(IAsyncEnumerator<>) ? typeof(AsyncEnumeratorAdaptor<>)
            : def == typeof(IAsyncEnumerable<>) ? typeof(AsyncEnumerableAdaptor<>)
            : null;
        return open?.MakeGenericType(args);
    }

    /// <summary>One adaptor per hot object and interface, so identity-sensitive host code sees the same object.</summary>
    private sealed class ConditionalWeakTableCache
    {
        private readonly System.Runtime.CompilerServices.ConditionalWeakTable<HotInstance, ConcurrentDictionary<Type, object>> _table = new();
        public object? Get(HotInstance h, Type t) => _table.TryGetValue(h, out var d) && d.TryGetValue(t, out var o) ? o : null;
        public void Set(HotInstance h, Type t, object a) => _table.GetOrCreateValue(h)[t] = a;
    }

    internal static object? Call(HotInstance self, Type iface, string name, params object?[] args)
        => HotDispatch.CallInterface(self, iface, name, args);
}

internal abstract class AdaptorBase(HotInstance instance) : IHotAdaptor
{
    public HotInstance Instance { get; } = instance;
    public override string ToString() => Instance.ToString();
    public override bool Equals(object? obj) => obj is IHotAdaptor a ? Instance.Equals(a.Instance) : Instance.Equals(obj);
    public override int GetHashCode() => Instance.GetHashCode();
}

internal sealed class ComparerAdaptor<T>(HotInstance instance) : AdaptorBase(instance), IComparer<T>, IComparer
{
    public int Compare(T? x, T? y) => (int)Adaptors.Call(Instance, typeof(IComparer<T>), nameof(Compare), x, y)!;
    int IComparer.Compare(object? x, object? y) => Compare((T?)x, (T?)y);
}

internal sealed class EqualityComparerAdaptor<T>(HotInstance instance) : AdaptorBase(instance), IEqualityComparer<T>
{
    public bool Equals(T? x, T? y) => (bool)Adaptors.Call(Instance, typeof(IEqualityComparer<T>), nameof(Equals), x, y)!;
    public int GetHashCode(T obj) => (int)Adaptors.Call(Instance, typeof(IEqualityComparer<T>), nameof(GetHashCode), obj)!;
}

internal sealed class ComparableAdaptor<T>(HotInstance instance) : AdaptorBase(instance), IComparable<T>, IComparable
{
    public int CompareTo(T? other) => (int)Adaptors.Call(Instance, typeof(IComparable<T>), nameof(CompareTo), Unwrap(other))!;
    int IComparable.CompareTo(object? obj) => CompareTo((T?)obj);
    private static object? Unwrap(object? o) => o is IHotAdaptor a ? a.Instance : o;
}

internal sealed class EquatableAdaptor<T>(HotInstance instance) : AdaptorBase(instance), IEquatable<T>
{
    public bool Equals(T? other) => (bool)Adaptors.Call(Instance, typeof(IEquatable<T>), nameof(Equals), other is IHotAdaptor a ? a.Instance : other)!;
}

internal sealed class EnumerableAdaptor<T>(HotInstance instance) : AdaptorBase(instance), IEnumerable<T>
{
    public IEnumerator<T> GetEnumerator()
    {
        var e = Adaptors.Call(Instance, typeof(IEnumerable<T>), nameof(GetEnumerator));
        return e as IEnumerator<T> ?? (IEnumerator<T>)Adaptors.Wrap(e!, typeof(IEnumerator<T>));
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

internal sealed class EnumeratorAdaptor<T>(HotInstance instance) : AdaptorBase(instance), IEnumerator<T>
{
    public T Current => (T)Adaptors.Call(Instance, typeof(IEnumerator<T>), "get_Current")!;
    object? IEnumerator.Current => Current;
    public bool MoveNext() => (bool)Adaptors.Call(Instance, typeof(IEnumerator), nameof(MoveNext))!;
    public void Reset() => Adaptors.Call(Instance, typeof(IEnumerator), nameof(Reset));
    public void Dispose() => Adaptors.Call(Instance, typeof(IDisposable), nameof(Dispose));
}
internal sealed class ValueTaskSourceAdaptor<T>(HotInstance instance) : AdaptorBase(instance), System.Threading.Tasks.Sources.IValueTaskSource<T>
{
    private static readonly Type I = typeof(System.Threading.Tasks.Sources.IValueTaskSource<T>);
    public T GetResult(short token) => (T)Adaptors.Call(Instance, I, nameof(GetResult), token)!;
    public System.Threading.Tasks.Sources.ValueTaskSourceStatus GetStatus(short token) => (System.Threading.Tasks.Sources.ValueTaskSourceStatus)(int)Adaptors.Call(Instance, I, nameof(GetStatus), token)!;
    public void OnCompleted(Action<object?> continuation, object? state, short token, System.Threading.Tasks.Sources.ValueTaskSourceOnCompletedFlags flags)
        => Adaptors.Call(Instance, I, nameof(OnCompleted), continuation, state, token, flags);
}

internal sealed class ValueTaskSourceAdaptor(HotInstance instance) : AdaptorBase(instance), System.Threading.Tasks.Sources.IValueTaskSource
{
    private static readonly Type I = typeof(System.Threading.Tasks.Sources.IValueTaskSource);
    public void GetResult(short token) => Adaptors.Call(Instance, I, nameof(GetResult), token);
    public System.Threading.Tasks.Sources.ValueTaskSourceStatus GetStatus(short token) => (System.Threading.Tasks.Sources.ValueTaskSourceStatus)(int)Adaptors.Call(Instance, I, nameof(GetStatus), token)!;
    public void OnCompleted(Action<object?> continuation, object? state, short token, System.Threading.Tasks.Sources.ValueTaskSourceOnCompletedFlags flags)
        => Adaptors.Call(Instance, I, nameof(OnCompleted), continuation, state, token, flags);
}

internal sealed class AsyncEnumeratorAdaptor<T>(HotInstance instance) : AdaptorBase(instance), IAsyncEnumerator<T>
{
    public T Current => (T)Adaptors.Call(Instance, typeof(IAsyncEnumerator<T>), "get_Current")!;
    public ValueTask<bool> MoveNextAsync() => (ValueTask<bool>)Adaptors.Call(Instance, typeof(IAsyncEnumerator<T>), nameof(MoveNextAsync))!;
    public ValueTask DisposeAsync() => (ValueTask)Adaptors.Call(Instance, typeof(IAsyncDisposable), nameof(DisposeAsync))!;
}

internal sealed class AsyncEnumerableAdaptor<T>(HotInstance instance) : AdaptorBase(instance), IAsyncEnumerable<T>
{
    public IAsyncEnumerator<T> GetAsyncEnumerator(CancellationToken cancellationToken = default)
    {
        var e = Adaptors.Call(Instance, typeof(IAsyncEnumerable<T>), nameof(GetAsyncEnumerator), cancellationToken);
        return e as IAsyncEnumerator<T> ?? (IAsyncEnumerator<T>)Adaptors.Wrap(e!, typeof(IAsyncEnumerator<T>));
    }
}

internal sealed class AsyncDisposableAdaptor(HotInstance instance) : AdaptorBase(instance), IAsyncDisposable
{
    public ValueTask DisposeAsync() => (ValueTask)Adaptors.Call(Instance, typeof(IAsyncDisposable), nameof(DisposeAsync))!;
}