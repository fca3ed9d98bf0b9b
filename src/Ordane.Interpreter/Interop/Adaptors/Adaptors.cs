using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Interop;

/// <summary>
/// The built-in adaptors that let host code call hot objects through the common base-library
/// interfaces, and the entry to the cross-binding adaptors registered with a domain, which are
/// asked first.
/// </summary>
internal static class Adaptors
{
    private static readonly ConcurrentDictionary<Type, Type?> AdaptorTypes = new();
    private static readonly ConditionalWeakTableCache Cache = new();

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = TrimmingReasons.AdaptorTypes)]
    public static object Wrap(object hot, Type host)
    {
        if (hot is not HotInstance hi) return hot;
        var registry = hi.HotType.Domain.CrossBindingAdaptors;
        // A registered interface adaptor wins over the interfaces HotInstance implements itself.
        bool registered = host.IsInterface && registry.HasInterfaceAdaptors;
        if (!registered && host.IsInstanceOfType(hot)) return hot;
        // A host that has no host object for an instance may link it to itself; that link is
        // the instance, not a face that would stand in for a registered adaptor.
        if (hi.HostLink is { } link && !ReferenceEquals(link, hi) && host.IsInstanceOfType(link)) return link;
        var cached = Cache.Get(hi, host);
        if (cached is not null) return cached;
        if (registered && registry.ForInterface(hi.HotType, host) is { } def)
        {
            var face = Cache.GetByDefinition(hi, def) ?? CreateFace(def, hi);
            Cache.SetByDefinition(hi, def, face);
            Cache.Set(hi, host, face);
            hi.HostLink ??= face;
            return face;
        }
        if (host.IsInstanceOfType(hot)) return hot;
        var at = AdaptorTypes.GetOrAdd(host, AdaptorFor);
        if (at is null) throw NoAdaptor(hi, host);
        var a = Activator.CreateInstance(at, hi)!;
        Cache.Set(hi, host, a);
        return a;
    }

    /// <summary>Whether host code asking for <paramref name="host"/> must get something else than the hot object itself.</summary>
    public static bool NeedsWrap(object o, Type host)
        => !host.IsInstanceOfType(o) || (host.IsInterface && o is HotInstance hi && hi.HotType.Domain.CrossBindingAdaptors.HasInterfaceAdaptors);

    /// <summary>
    /// The host object that hot code's calls of inherited host members run on: the host link when
    /// it is of the member's type, else an adaptor made for that type.
    /// </summary>
    public static object HostFace(object self, Type declaring)
    {
        if (declaring.IsInstanceOfType(self)) return self;
        if (self is HotInstance hi && hi.HostLink is { } link && declaring.IsInstanceOfType(link)) return link;
        return Wrap(self, declaring);
    }

    public static object? ToHostObject(object? o, Type declaring) => o is null ? null : HostFace(o, declaring);

    private static InvalidCastException NoAdaptor(HotInstance hi, Type host)
    {
        var t = hi.HotType;
        if (!host.IsInterface && host.IsAssignableFrom(t.HostBase))
        {
            // With a definition registered the face was made with the instance: what is missing
            // is the link to it, which the host replaced (or never set, for a bare instance).
            if ((t.Domain.CrossBindingAdaptors.ForClass(t.HostBase) ?? BuiltInClassAdaptor.For(t.HostBase)) is { } def)
                return new InvalidCastException($"Hot type {t.FullName} has no host object of type {host.FullName}: its HostLink is "
                    + (hi.HostLink is null ? "null" : ReferenceEquals(hi.HostLink, hi) ? "the instance itself" : "a " + hi.HostLink.GetType().FullName)
                    + $", not its host face; HostLink must be the {def.AdaptorType.FullName} made for it (do not replace it), or for a bare instance an object of that class carrying it.");
            return new InvalidCastException(t.HostBase.IsAssignableTo(typeof(IHotAdaptor))
                ? $"Hot type {t.FullName} derives from the adaptor class {t.HostBase.FullName}, but its host link has not been set to an object of that class yet."
                : $"Hot type {t.FullName} has no host object of type {host.FullName}: register a cross-binding adaptor for {t.HostBase.FullName}.");
        }
        return new InvalidCastException($"Hot type {t.FullName} cannot be passed to host code as {host.FullName}: no adaptor exists for that type"
            + (host.IsInterface ? $"; register a cross-binding adaptor for {host.FullName}." : "."));
    }

    private static readonly ConcurrentDictionary<Type, bool> PlainClasses = new();

    /// <summary>
    /// Host classes a hot class may derive from without an adaptor: System.Attribute (hot attributes
    /// are data), and classes with no instance state and nothing to override (EventArgs), whose hot
    /// subclasses lose nothing by having no host face.
    /// </summary>
    private static bool NeedsNoAdaptor(Type hostBase) => hostBase == typeof(Attribute) || PlainClasses.GetOrAdd(hostBase, IsPlain);

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimmingReasons.AdaptorTypes)]
    private static bool IsPlain(Type t)
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (; t != typeof(object); t = t.BaseType!)
        {
            if (t.IsAbstract || t.GetFields(declared).Length != 0) return false;
            foreach (var m in t.GetMethods(declared))
                if (m.IsVirtual && !m.IsFinal) return false;
        }
        return true;
    }

    /// <summary>
    /// A new instance of a hot type whose base chain ends in a host class other than object: its
    /// adaptor (its host face) is made with it, so a missing registration fails here, at the first
    /// instantiation, and not later at some host call.
    /// </summary>
    public static HotInstance AllocateWithHostFace(HotType type, Slot[] fields)
    {
        var hi = new HotInstance(type, fields);
        if (FaceDefinition(type) is { } def) hi.HostLink = CreateFace(def, hi);
        return hi;
    }

    /// <summary>The adaptor definition that makes the host face of a hot type with a host base class, or null when it needs none.</summary>
    private static CrossBindingAdaptor? FaceDefinition(HotType type)
    {
        var hostBase = type.HostBase;
        if (hostBase == typeof(object) || type.IsExceptionType) return null;
        if (type.Domain.CrossBindingAdaptors.ForClass(hostBase) is { } def) return def;
        if (BuiltInClassAdaptor.For(hostBase) is { } builtIn) return builtIn;
        if (NeedsNoAdaptor(hostBase) || hostBase.IsAssignableTo(typeof(IHotAdaptor))) return null;
        throw new MissingAdaptorException(
                $"Hot type {type.FullName} derives from the host class {hostBase.FullName}, which has no cross-binding adaptor: "
                + $"register a CrossBindingAdaptor whose BaseType is {hostBase.FullName} with InterpreterDomain.RegisterCrossBindingAdaptor before creating {type.FullName}.",
                hostBase);
    }

    private static object CreateFace(CrossBindingAdaptor def, HotInstance hi)
    {
        var face = def.CreateAdaptor(hi.HotType.Domain, hi);
        if (face is not IHotAdaptor a || !ReferenceEquals(a.Instance, hi))
            throw new InvalidOperationException($"{def.GetType().FullName}.CreateAdaptor returned {(face is null ? "null" : "a " + face.GetType().FullName)}, not an adaptor carrying the new {hi.HotType.FullName} instance.");
        foreach (var b in def.BaseTypes)
            if (!b.IsInstanceOfType(face))
                throw new InvalidOperationException($"{def.GetType().FullName}.CreateAdaptor returned a {face.GetType().FullName}, which is not a {b.FullName}.");
        return face;
    }

    /// <summary>
    /// A copy of an instance gets a host face of its own: sharing the original's would make host
    /// code that reaches the copy act on the original.
    /// </summary>
    public static void GiveCopyItsFace(HotInstance copy)
    {
        copy.HostLink = null;
        if (FaceDefinition(copy.HotType) is { } def) copy.HostLink = CreateFace(def, copy);
    }

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.AdaptorTypes)]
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
        private readonly System.Runtime.CompilerServices.ConditionalWeakTable<HotInstance, ConcurrentDictionary<object, object>> _table = new();
        public object? Get(HotInstance h, Type t) => _table.TryGetValue(h, out var d) && d.TryGetValue(t, out var o) ? o : null;
        public void Set(HotInstance h, Type t, object a) => _table.GetOrCreateValue(h)[t] = a;
        // One adaptor object per definition, whichever of its interfaces host code asks for.
        public object? GetByDefinition(HotInstance h, CrossBindingAdaptor def) => _table.TryGetValue(h, out var d) && d.TryGetValue(def, out var o) ? o : null;
        public void SetByDefinition(HotInstance h, CrossBindingAdaptor def, object a) => _table.GetOrCreateValue(h)[def] = a;
    }

    internal static object? Call(HotInstance self, Type iface, string name, params object?[] args)
        => HotDispatch.CallInterface(self, iface, name, args);
}

/// <summary>
/// Adaptors for the base-library classes hot code commonly derives from (Comparer&lt;T&gt;,
/// EqualityComparer&lt;T&gt;), so such hot classes need no registration. A registered adaptor for
/// the same class wins.
/// </summary>
internal sealed class BuiltInClassAdaptor(Type baseType, Type adaptorType) : CrossBindingAdaptor
{
    private static readonly ConcurrentDictionary<Type, BuiltInClassAdaptor?> Definitions = new();

    public override Type BaseType => baseType;
    public override Type AdaptorType => adaptorType;
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = TrimmingReasons.AdaptorTypes)]
    [UnconditionalSuppressMessage("Trimming", "IL2077", Justification = TrimmingReasons.AdaptorTypes)]
    public override object CreateAdaptor(InterpreterDomain domain, HotInstance instance) => Activator.CreateInstance(adaptorType, instance)!;

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.AdaptorTypes)]
    public static BuiltInClassAdaptor? For(Type hostBase) => !hostBase.IsGenericType ? null : Definitions.GetOrAdd(hostBase, b =>
    {
        var def = b.GetGenericTypeDefinition();
        Type? open = def == typeof(Comparer<>) ? typeof(ComparerClassAdaptor<>)
            : def == typeof(EqualityComparer<>) ? typeof(EqualityComparerClassAdaptor<>)
            : null;
        return open is null ? null : new BuiltInClassAdaptor(b, open.MakeGenericType(b.GetGenericArguments()));
    });
}

internal sealed class ComparerClassAdaptor<T>(HotInstance instance) : Comparer<T>, IHotAdaptor
{
    private static readonly AdaptorMethod CompareMethod = new(nameof(Compare), 2);
    public HotInstance? Instance { get; } = instance;
    public override int Compare(T? x, T? y) => CompareMethod.Invoke<int>(Instance, x, y);
}

internal sealed class EqualityComparerClassAdaptor<T>(HotInstance instance) : EqualityComparer<T>, IHotAdaptor
{
    private static readonly AdaptorMethod EqualsMethod = new(nameof(Equals), 2);
    private static readonly AdaptorMethod HashMethod = new(nameof(GetHashCode), 1);
    public HotInstance? Instance { get; } = instance;
    public override bool Equals(T? x, T? y) => EqualsMethod.Invoke<bool>(Instance, x, y);
    public override int GetHashCode(T obj) => HashMethod.Invoke<int>(Instance, obj);
}

internal abstract class AdaptorBase(HotInstance instance) : IHotAdaptor
{
    public HotInstance Instance { get; } = instance;
    HotInstance? IHotAdaptor.Instance => Instance;
    public override string ToString() => Instance.ToString();
    public override bool Equals(object? obj) => obj is IHotAdaptor a ? Instance.Equals(a.Instance) : Instance.Equals(obj);
    public override int GetHashCode() => Instance.GetHashCode();
}

internal sealed class ComparerAdaptor<T>(HotInstance instance) : AdaptorBase(instance), IComparer<T>, IComparer
{
    public int Compare(T? x, T? y) => HotDispatch.CallInterface<T?, T?, int>(Instance, typeof(IComparer<T>), nameof(Compare), x, y);
    int IComparer.Compare(object? x, object? y) => Compare((T?)x, (T?)y);
}

internal sealed class EqualityComparerAdaptor<T>(HotInstance instance) : AdaptorBase(instance), IEqualityComparer<T>
{
    public bool Equals(T? x, T? y) => HotDispatch.CallInterface<T?, T?, bool>(Instance, typeof(IEqualityComparer<T>), nameof(Equals), x, y);
    public int GetHashCode(T obj) => HotDispatch.CallInterface<T, int>(Instance, typeof(IEqualityComparer<T>), nameof(GetHashCode), obj);
}

internal sealed class ComparableAdaptor<T>(HotInstance instance) : AdaptorBase(instance), IComparable<T>, IComparable
{
    public int CompareTo(T? other) => HotDispatch.CallInterface<object?, int>(Instance, typeof(IComparable<T>), nameof(CompareTo), Unwrap(other));
    int IComparable.CompareTo(object? obj) => CompareTo((T?)obj);
    private static object? Unwrap(object? o) => o is IHotAdaptor a ? a.Instance : o;
}

internal sealed class EquatableAdaptor<T>(HotInstance instance) : AdaptorBase(instance), IEquatable<T>
{
    public bool Equals(T? other) => HotDispatch.CallInterface<object?, bool>(Instance, typeof(IEquatable<T>), nameof(Equals), other is IHotAdaptor a ? a.Instance : other);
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

/// <summary>The cross-binding adaptors registered with one domain.</summary>
internal sealed class AdaptorRegistry
{
    private readonly object _lock = new();
    private readonly Dictionary<Type, CrossBindingAdaptor> _byClass = new();
    // Newest first: a later registration for the same interfaces wins.
    private CrossBindingAdaptor[] _interfaces = [];

    public bool HasInterfaceAdaptors => _interfaces.Length != 0;

    public void Register(CrossBindingAdaptor adaptor)
    {
        ArgumentNullException.ThrowIfNull(adaptor);
        var name = adaptor.GetType().FullName;
        var bases = adaptor.BaseTypes ?? throw new ArgumentException($"{name} gives no base types.", nameof(adaptor));
        if (bases.Length == 0 || bases.Any(b => b is null))
            throw new ArgumentException($"{name} gives no host base type: set BaseType to a host class or interface, or BaseTypes to host interfaces.", nameof(adaptor));
        var at = adaptor.AdaptorType ?? throw new ArgumentException($"{name} gives no adaptor class.", nameof(adaptor));
        if (!typeof(IHotAdaptor).IsAssignableFrom(at))
            throw new ArgumentException($"The adaptor class {at.FullName} of {name} does not implement {typeof(IHotAdaptor).FullName}.", nameof(adaptor));
        foreach (var b in bases)
        {
            if (!b.IsAssignableFrom(at))
                throw new ArgumentException($"The adaptor class {at.FullName} of {name} is not a {b.FullName}.", nameof(adaptor));
            if (b.IsSealed || b.IsValueType)
                throw new ArgumentException($"{name} names {b.FullName}, which hot classes cannot derive from.", nameof(adaptor));
        }
        bool isClass = !bases[0].IsInterface;
        if (isClass && bases.Length > 1)
            throw new ArgumentException($"{name} names a host class with other base types; an adaptor stands for one host class or for host interfaces.", nameof(adaptor));
        lock (_lock)
        {
            if (isClass) _byClass[bases[0]] = adaptor;
            else _interfaces = [adaptor, .. _interfaces.Where(a => !a.BaseTypes.SequenceEqual(bases))];
        }
    }

    public CrossBindingAdaptor? ForClass(Type hostBase)
    {
        lock (_lock) return _byClass.GetValueOrDefault(hostBase);
    }

    /// <summary>Whether an adaptor is registered for the host class, or one naming the host interface.</summary>
    public bool Covers(Type host)
    {
        lock (_lock) return host.IsInterface ? _interfaces.Any(a => Array.IndexOf(a.BaseTypes, host) >= 0) : _byClass.ContainsKey(host);
    }

    /// <summary>The newest interface adaptor naming <paramref name="iface"/> whose interfaces the hot type all implements.</summary>
    public CrossBindingAdaptor? ForInterface(HotType type, Type iface)
    {
        foreach (var a in _interfaces)
        {
            var bases = a.BaseTypes;
            if (Array.IndexOf(bases, iface) < 0) continue;
            bool all = true;
            foreach (var b in bases)
                if (!type.IsAssignableTo(RType.FromHost(b))) { all = false; break; }
            if (all) return a;
        }
        return null;
    }
}

/// <summary>
/// Calls that hot code makes of members it inherits from a host class (on itself or on another
/// hot object typed as its hot class). They run on the object's host face; a virtual member the
/// hot class overrides runs the hot override directly; a non-virtual call of a virtual member
/// (base.Member()) runs the host implementation.
/// </summary>
internal static class HostFaceCalls
{
    public static SpecialCall? TryGet(MethodBase mb, RType[] ps, RType ret, RType? thisType, bool isNewObj, bool isCallvirt)
    {
        if (isNewObj || mb.IsStatic || thisType?.Hot is not { } hot || hot.IsValueType) return null;
        var dt = mb.DeclaringType!;
        if (dt.IsInterface || dt == typeof(object) || dt == typeof(ValueType) || dt == typeof(Enum)
            || typeof(Exception).IsAssignableFrom(dt) || typeof(Delegate).IsAssignableFrom(dt)) return null;
        _ = hot.BaseType; // lays the type out, which settles its host base
        if (!dt.IsAssignableFrom(hot.HostBase)) return null;
        var hostParams = mb.GetParameters();
        if (hostParams.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsByRefLike) || ps.Length != hostParams.Length) return null;
        if (mb is ConstructorInfo ci)
            // The adaptor's own constructor has run a base constructor; one with arguments runs
            // again so the host state reflects what hot code passed.
            return hostParams.Length == 0 ? NopCall.Instance : new HostFaceCall(ci, ps, RType.Void, false, false);
        var mi = (MethodInfo)mb;
        if (mi.ReturnType.IsByRef || mi.ReturnType.IsByRefLike || mi.ContainsGenericParameters) return null;
        bool overridable = mi.IsVirtual && !mi.IsFinal;
        return new HostFaceCall(mi, ps, ret, baseCall: overridable && !isCallvirt, virtualCall: overridable && isCallvirt);
    }
}

internal sealed class HostFaceCall(MethodBase method, RType[] ps, RType ret, bool baseCall, bool virtualCall) : SpecialCall
{
    private readonly Type[] _hostParams = [.. method.GetParameters().Select(p => p.ParameterType)];
    private readonly ConcurrentDictionary<Type, bool> _overriddenBy = new();

    /// <summary>
    /// Whether the face's class overrides the method. Only then is a base call marked: a marker
    /// left for a member the adaptor does not override could be taken by another overload.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimmingReasons.AdaptorTypes)]
    private bool OverriddenBy(Type faceType) => _overriddenBy.GetOrAdd(faceType, t =>
    {
        var mi = (MethodInfo)method;
        var found = t.GetMethod(mi.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, _hostParams, null);
        return found is not null && found.DeclaringType != mi.DeclaringType && found.GetBaseDefinition() == mi.GetBaseDefinition();
    });

    public override void Invoke(Executor interp, Slot[] s, int pos)
    {
        var self = s[pos].R;
        if (self is null) Executor.ThrowNull();
        if (virtualCall && self is IHotObject ho && ho.HotType.FindImplementation(method) is { } impl)
        {
            // The hot override runs as a hot call: the arguments are already slots.
            var t = ExecThread.Current;
            int fp = t.Top;
            for (int i = 0; i <= ps.Length; i++) s[fp + i] = s[pos + i];
            interp.InvokePrepared(t, impl, fp);
            if (ret.Kind != SlotKind.Void) s[pos] = s[fp];
            return;
        }
        var face = Adaptors.HostFace(self!, method.DeclaringType!);
        var args = ps.Length == 0 ? [] : new object?[ps.Length];
        for (int i = 0; i < args.Length; i++) args[i] = SlotConvert.ToHost(ref s[pos + 1 + i], ps[i], _hostParams[i]);
        object? result;
        if (baseCall && self is HotInstance hi && OverriddenBy(face.GetType()))
        {
            AdaptorMethod.BeginBaseCall(hi, method.Name, ps.Length);
            try
            {
                result = method.Invoke(face, BindingFlags.DoNotWrapExceptions, null, args, null);
            }
            finally
            {
                AdaptorMethod.EndBaseCall();
            }
        }
        else result = method.Invoke(face, BindingFlags.DoNotWrapExceptions, null, args, null);
        if (ret.Kind != SlotKind.Void) SlotConvert.FromHost(result, ref s[pos], ret);
    }
}