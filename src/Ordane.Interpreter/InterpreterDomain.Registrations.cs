using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

using Ordane.Interpreter.Interop;
using Ordane.Interpreter.Redirection;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter;

/// <summary>Registrations that change how hot code reaches host members: redirections, default instances, value-type binders.</summary>
public sealed partial class InterpreterDomain
{
    private readonly RedirectionTable _redirections = new();
    private readonly ConcurrentDictionary<MethodBase, byte> _reflectionInvokers = new();

    /// <summary>
    /// Makes hot code's calls of a host method run <paramref name="handler"/> instead. A generic
    /// method definition (or a method of a generic type definition) covers every instantiation
    /// hot code calls; a closed instantiation covers only itself and is preferred over a
    /// definition that also covers it. A later registration for the same method replaces the
    /// earlier one.
    /// <para>
    /// A call site is bound when the hot method containing it is first run: register before
    /// running hot code. Methods already run keep calling what they called before.
    /// </para>
    /// </summary>
    /// <exception cref="ArgumentException">The method is a hot method, or has no declaring type (a dynamic method).</exception>
    public void RegisterRedirection(MethodBase method, RedirectionHandler handler)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(handler);
        CheckHostMethod(method);
        _redirections.Add(method, handler, generated: false);
    }

    /// <summary>
    /// Redirects every method named <paramref name="methodName"/> declared by <paramref name="type"/>
    /// (all overloads, static and instance, public or not, generic definitions included; ".ctor"
    /// names the constructors) to one handler, which tells the overloads apart through
    /// <see cref="RedirectionContext.Method"/>. Returns how many methods were redirected.
    /// </summary>
    /// <exception cref="ArgumentException">The type declares no method of that name.</exception>
    public int RegisterRedirections([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods | DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors)] Type type, string methodName, RedirectionHandler handler)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        ArgumentNullException.ThrowIfNull(handler);
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        MethodBase[] found = methodName == ConstructorInfo.ConstructorName
            ? [.. type.GetConstructors(all).Where(c => !c.IsStatic)]
            : [.. type.GetMethods(all).Where(m => m.Name == methodName)];
        if (found.Length == 0)
            throw new ArgumentException($"{type.FullName} declares no method named {methodName}.", nameof(methodName));
        foreach (var m in found) RegisterRedirection(m, handler);
        return found.Length;
    }

    /// <summary>
    /// Adds a generated call stub for a host method, only when no redirection covers the method
    /// yet; a hand-written one is never replaced. A stub stands in for the reflection call: the
    /// interpreter's own handling of a member (hot overrides of object members, enums,
    /// nullables, spans, …) still comes first. Returns whether the stub was added.
    /// <para>
    /// A stub reads each by-value argument (with the typed reads of its call) before it calls the
    /// member, as the generated ones do: a struct argument may then be lent from the caller's own
    /// variable rather than copied for the call.
    /// </para>
    /// </summary>
    public bool TryAddGeneratedRedirection(MethodBase method, RedirectionHandler stub)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(stub);
        CheckHostMethod(method);
        return _redirections.Add(method, stub, generated: true);
    }

    /// <summary>
    /// Adds generated accessors of a host field, only when the field has none yet: hot code's
    /// loads of the field (<c>ldfld</c>, <c>ldsfld</c>) run <paramref name="getter"/>, which
    /// receives the instance as argument 0 (none for a static field) and returns the value; its
    /// stores (<c>stfld</c>, <c>stsfld</c>) run <paramref name="setter"/>, which receives the
    /// instance and the value. Taking the field's address still goes through the interpreter.
    /// Like a generated call stub, an accessor reads its arguments before it touches the field.
    /// Returns whether they were added.
    /// </summary>
    public bool TryAddGeneratedFieldAccessors(FieldInfo field, RedirectionHandler? getter, RedirectionHandler? setter)
    {
        ArgumentNullException.ThrowIfNull(field);
        if (field.GetType().Assembly == typeof(InterpreterDomain).Assembly || field.DeclaringType is null)
            throw new ArgumentException($"{field.Name} is a field of a hot type; only host fields have accessors.", nameof(field));
        if (getter is null && setter is null) return false;
        if (!_fieldAccessors.TryAdd(field, (getter, setter))) return false;
        _anyFieldAccessor = true;
        return true;
    }

    /// <summary>Whether generated accessors are registered for <paramref name="field"/>.</summary>
    public bool HasFieldAccessors(FieldInfo field) => _fieldAccessors.ContainsKey(field);

    private readonly ConcurrentDictionary<FieldInfo, (RedirectionHandler? Get, RedirectionHandler? Set)> _fieldAccessors = new();
    private volatile bool _anyFieldAccessor;

    /// <summary>The call for a host field load or store, when generated accessors cover the field.</summary>
    internal SpecialCall? FindFieldAccessor(FieldInfo field, bool store, RType? owner, RType fieldType)
    {
        if (!_anyFieldAccessor || !_fieldAccessors.TryGetValue(field, out var accessors)) return null;
        var handler = store ? accessors.Set : accessors.Get;
        if (handler is null) return null;
        RType[] args = (owner, store) switch
        {
            (null, false) => [],
            (null, true) => [fieldType],
            (_, false) => [owner],
            _ => [owner, fieldType],
        };
        return new RedirectCall(this, new RedirectedMethod(field, []), handler, args, store ? RType.Void : fieldType, false, owner is not null, generated: true);
    }

    /// <summary>Whether a redirection, hand-written or generated, covers calls of <paramref name="method"/>.</summary>
    public bool HasRedirection(MethodBase method)
    {
        ArgumentNullException.ThrowIfNull(method);
        return _redirections.Contains(method);
    }

    private static void CheckHostMethod(MethodBase method)
    {
        if (method.GetType().Assembly == typeof(InterpreterDomain).Assembly || method.DeclaringType is null || method.DeclaringType.GetType().Assembly == typeof(InterpreterDomain).Assembly)
            throw new ArgumentException($"{method.Name} is a method of a hot type; only host methods can be redirected.", nameof(method));
    }

    /// <summary>
    /// The call for a host call site, when a registered redirection covers it. A stub calls its
    /// member the way C# does, so it cannot make a non-virtual call of a virtual method (a hot
    /// override's base call) or run a base constructor on an object that already exists: those
    /// sites keep the interpreter's own call.
    /// </summary>
    internal SpecialCall? FindRedirection(MethodBase mb, RType[] ps, RType ret, RType? thisType, bool isNewObj, bool isCallvirt, RType[] methodArgs, bool generated)
    {
        if (!_redirections.Any) return null;
        if (generated && !isNewObj && !isCallvirt && mb.IsVirtual && !mb.IsFinal) return null;
        if (generated && !isNewObj && mb is ConstructorInfo && !mb.DeclaringType!.IsValueType) return null;
        var entry = _redirections.Find(mb, generated);
        if (entry is null) return null;
        bool hasThis = thisType is not null && !isNewObj;
        var args = new RType[ps.Length + (hasThis ? 1 : 0)];
        if (hasThis) args[0] = thisType!;
        ps.CopyTo(args, hasThis ? 1 : 0);
        var result = isNewObj ? RType.FromHost(mb.DeclaringType!) : ret;
        // The first argument's slot holds a box the caller pushed for this call alone (struct
        // values are copied onto the stack), so a bound result of its type may be written into it.
        bool reuse = args.Length > 0 && args[0] == result && result.IsHostStruct && IsBound(result.HostType);
        return new RedirectCall(this, new RedirectedMethod(mb, methodArgs), entry.Handler, args, result, isNewObj, hasThis, entry.Generated) { ReuseFirstArgument = reuse };
    }

    /// <summary>Notes a host method that got a reflection-based invoker (for tests of the generated bindings).</summary>
    internal void NoteReflectionInvoker(MethodBase method) => _reflectionInvokers.TryAdd(method, 0);

    /// <summary>The host methods for which a reflection-based invoker was built in this domain.</summary>
    internal IReadOnlyCollection<MethodBase> ReflectionInvokers => [.. _reflectionInvokers.Keys];

    private readonly ConcurrentDictionary<Type, Func<object?>> _defaultCreators = new();
    private volatile bool _hasDefaultCreators;

    /// <summary>
    /// Registers how the interpreter makes the default instance of host value type
    /// <paramref name="type"/> when hot code needs one: a fresh local of that type and
    /// <c>default(T)</c> (<c>initobj</c>). The creator must return a value of the type whose
    /// contents are the type's default (it chooses how the instance is made, not what it holds);
    /// the interpreter keeps a copy, so a creator may hand out one cached instance. A later
    /// registration for the same type replaces the earlier one. Nullable types may be registered
    /// (the creator returns null, the empty value); their locals already start empty, so the
    /// creator is not called for them.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="type"/> is not a host value type.</exception>
    public void RegisterDefaultInstanceCreator(Type type, Func<object?> creator)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(creator);
        if (!type.IsValueType || type.IsByRefLike || type.ContainsGenericParameters || type.GetType().Assembly == typeof(InterpreterDomain).Assembly)
            throw new ArgumentException($"{type.FullName} is not a host value type; default-instance creators are for host structs and nullables.", nameof(type));
        _defaultCreators[type] = creator;
        _hasDefaultCreators = true;
    }

    /// <summary>Registers a default-instance creator for host value type <typeparamref name="T"/>.</summary>
    public void RegisterDefaultInstanceCreator<T>(Func<T> creator) where T : struct
    {
        ArgumentNullException.ThrowIfNull(creator);
        RegisterDefaultInstanceCreator(typeof(T), () => creator());
    }

    /// <summary>Whether a default-instance creator is registered for <paramref name="type"/>.</summary>
    public bool HasDefaultInstanceCreator(Type type) => _defaultCreators.ContainsKey(type);

    internal bool HasDefaultCreators => _hasDefaultCreators;

    /// <summary>The default box of a host struct type, from its creator when one is registered.</summary>
    internal object? CreateDefault(RType type)
    {
        if (!_defaultCreators.TryGetValue(type.HostType, out var creator)) return type.CreateDefaultBox();
        var v = creator();
        if (v is null || v.GetType() != type.HostType)
            throw new InvalidOperationException($"The default-instance creator registered for {type.HostType.FullName} returned {(v is null ? "null" : "a " + v.GetType().FullName)}; it must return a {type.HostType.FullName}.");
        // A copy: the slot owns its box, and the creator may return the same box every time.
        return System.Runtime.CompilerServices.RuntimeHelpers.GetObjectValue(v);
    }

    private readonly ConcurrentDictionary<Type, ValueTypeBinder> _binders = new();

    /// <summary>
    /// Registers a binder for host value type <paramref name="type"/> and lets it register the
    /// redirections of the type's members. Results of those members whose first argument is a
    /// value of the type reuse that argument's stack slot instead of a new box. A later binder for
    /// the same type replaces the earlier one (its redirections replace the earlier ones).
    /// </summary>
    /// <exception cref="ArgumentException">The type is not a host struct (primitives, enums and nullables cannot be bound), or the binder serves another type.</exception>
    public void RegisterValueTypeBinder(Type type, ValueTypeBinder binder)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(binder);
        if (!type.IsValueType || type.IsPrimitive || type.IsEnum || type.IsByRefLike || type.ContainsGenericParameters || Nullable.GetUnderlyingType(type) is not null
            || type.GetType().Assembly == typeof(InterpreterDomain).Assembly)
            throw new ArgumentException($"{type.FullName} is not a host struct; value-type binders are for host structs.", nameof(type));
        if (binder.ValueType != type)
            throw new ArgumentException($"The binder {binder.GetType().FullName} serves {binder.ValueType.FullName}, not {type.FullName}.", nameof(binder));
        _binders[type] = binder;
        binder.RegisterRedirections(this);
    }

    /// <summary>Registers a binder for host struct <typeparamref name="T"/>.</summary>
    public void RegisterValueTypeBinder<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.PublicConstructors)] T>(ValueTypeBinder<T> binder) where T : struct
        => RegisterValueTypeBinder(typeof(T), binder);

    /// <summary>The binder registered for <paramref name="type"/>, or null.</summary>
    public ValueTypeBinder? GetValueTypeBinder(Type type) => _binders.GetValueOrDefault(type);

    internal bool IsBound(Type type) => !_binders.IsEmpty && _binders.ContainsKey(type);
}