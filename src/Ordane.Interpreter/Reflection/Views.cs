using System.Diagnostics.CodeAnalysis;
using System.Reflection;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.Interop;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Reflection;

/// <summary>What the reflection views share: type mapping, binding-flag filters, value conversion.</summary>
internal static class Views
{
    /// <summary>The type a host caller sees for an interpreter type: a hot type's view, else the host type.</summary>
    public static Type ToType(RType t) => t.Hot is { } h ? HotTypeInfo.Of(h)
        : t.IsNullable && t.Element?.Hot is { } inner ? NullableOf(inner) : t.HostType;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<HotType, Type> s_nullables = new();

    /// <summary>
    /// <c>Nullable&lt;T&gt;</c> over a hot struct's view: a constructed type the runtime makes for
    /// arguments that are not its own, which answers the generic questions
    /// (<see cref="Nullable.GetUnderlyingType"/>, <see cref="Type.GetGenericArguments"/>). One per
    /// hot type, so it compares by reference like the runtime's types.
    /// </summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.HostInstantiations)]
    public static Type NullableOf(HotType inner) => s_nullables.GetValue(inner, h => typeof(Nullable<>).MakeGenericType(HotTypeInfo.Of(h)));

    /// <summary>The interpreter type a view or host type stands for.</summary>
    public static RType ToRType(Type t) => t switch
    {
        HotTypeInfo h => h.HotType.Self,
        HostTypeWrapper w => RType.FromHost(w.WrappedType),
        _ => RType.FromHost(t),
    };

    /// <summary>A host type in place of the wrapper that stands for it.</summary>
    public static Type? Unwrap(Type? t) => t is HostTypeWrapper w ? w.WrappedType : t;

    public static bool Matches(BindingFlags flags, bool isPublic, bool isStatic)
        => (flags & (isPublic ? BindingFlags.Public : BindingFlags.NonPublic)) != 0
        && (flags & (isStatic ? BindingFlags.Static : BindingFlags.Instance)) != 0;

    /// <summary>
    /// Whether a member found <paramref name="level"/> classes up the hierarchy is seen: inherited
    /// private members never are, inherited statics only with FlattenHierarchy.
    /// </summary>
    public static bool Inherited(BindingFlags flags, int level, bool isPrivate, bool isStatic)
    {
        if (level == 0) return true;
        if ((flags & BindingFlags.DeclaredOnly) != 0 || isPrivate) return false;
        return !isStatic || (flags & BindingFlags.FlattenHierarchy) != 0;
    }

    public static bool NameIs(string name, string wanted, BindingFlags flags)
        => string.Equals(name, wanted, (flags & BindingFlags.IgnoreCase) != 0 ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    /// <summary>The hot object behind a target given to a view: adaptors stand for the instance they carry.</summary>
    public static IHotObject? HotTarget(object? obj) => obj switch
    {
        IHotObject h => h,
        IHotAdaptor a => a.Instance,
        _ => null,
    };

    /// <summary>A value handed to a hot location, checked the way host reflection checks it.</summary>
    public static void Store(object? value, ref Slot slot, RType type, string what)
    {
        if (value is not null && !ValueOps.IsInstance(value, type) && !(type.Hot is null && type.HostType.IsInstanceOfType(value)))
            throw new ArgumentException($"Object of type '{ValueOps.TypeName(value)}' cannot be converted to type '{type.Name}' of {what}.");
        SlotConvert.FromHost(value, ref slot, type);
    }

    /// <summary>A hot location's value as host reflection returns it: structs as copies.</summary>
    public static object? Load(ref Slot slot, RType type)
    {
        var v = SlotConvert.ToBoxed(ref slot, type);
        return type.Kind == SlotKind.Struct ? ValueOps.Clone(v) : v;
    }

    /// <summary>Arguments of a reflective call, checked for count first so the error names the method.</summary>
    public static object?[] Arguments(object?[]? args, int count, object method)
    {
        args ??= [];
        if (args.Length != count)
            throw new TargetParameterCountException($"{method} takes {count} arguments, {args.Length} given.");
        return args;
    }

    /// <summary>
    /// Runs a hot method for a reflective caller. A virtual method runs the target's override, as
    /// MethodInfo.Invoke does; a host exception thrown by hot code is wrapped in
    /// <see cref="TargetInvocationException"/> unless the caller asked for it unwrapped.
    /// </summary>
    public static object? Run(HotMethod method, object? obj, object?[]? args, BindingFlags invokeAttr)
    {
        var a = Arguments(args, method.ParameterCount, method);
        object? self = null;
        if (!method.IsStatic)
        {
            var target = HotTarget(obj) ?? throw (obj is null
                ? new TargetException($"{method} is an instance method and needs a target.")
                : new TargetException($"An object of type {obj.GetType().FullName} is not a {method.DeclaringType.ReflectionFullName}."));
            if (!target.HotType.IsAssignableTo(method.DeclaringType.Self))
                throw new TargetException($"An object of type {target.HotType.ReflectionFullName} is not a {method.DeclaringType.ReflectionFullName}.");
            if (method.IsVirtual && target.HotType.FindImplementation(method) is { } impl) method = impl;
            self = target;
        }
        var executor = method.DeclaringType.Domain.Executor;
        if ((invokeAttr & BindingFlags.DoNotWrapExceptions) != 0) return executor.InvokeBoxed(method, self, a);
        try
        {
            return executor.InvokeBoxed(method, self, a);
        }
        catch (Exception e) when (e is not InterpreterException)
        {
            throw new TargetInvocationException(e);
        }
    }

    public static MethodAttributes Visibility(MethodAttributes a) => a & MethodAttributes.MemberAccessMask;
}