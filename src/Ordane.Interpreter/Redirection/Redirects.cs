using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Interop;

/// <summary>
/// Host members that hot code calls but that run here instead: members reflection cannot call
/// (ref structs, runtime handles), and members whose host version would see a hot object as an
/// interpreter object. Registered redirections are asked before these; generated stubs after.
/// </summary>
internal static partial class Redirects
{
    [UnconditionalSuppressMessage("Trimming", "IL2080", Justification = TrimmingReasons.HotViews)]
    public static SpecialCall? TryGet(MethodBase mb, RType[] ps, RType ret, RType? thisType, bool isNewObj, bool isCallvirt, RType[] methodArgs, InterpreterDomain domain)
    {
        if (domain.FindRedirection(mb, ps, ret, thisType, isNewObj, isCallvirt, methodArgs, generated: false) is { } redirected) return redirected;
        if (AsyncCalls.TryGet(mb, methodArgs) is { } async) return async;
        if (mb.DeclaringType == typeof(Interlocked) && InterlockedCalls.TryGet(mb, ps) is { } il) return il;
        var dt = mb.DeclaringType!;
        var name = mb.Name;
        if (HostFaceCalls.TryGet(mb, ps, ret, thisType, isNewObj, isCallvirt) is { } face) return face;
        if (dt == typeof(object) && mb is ConstructorInfo && !isNewObj) return NopCall.Instance;
        if ((dt == typeof(object) || dt == typeof(Exception)) && name == nameof(GetType) && mb.GetParameters().Length == 0) return GetTypeCall;
        if (dt == typeof(object) && name == "MemberwiseClone") return MemberwiseCloneCall;
        if (dt == typeof(Lock) && name == nameof(Lock.EnterScope)) return EnterScopeCall;
        if (dt == typeof(Lock.Scope) && name == nameof(Lock.Scope.Dispose)) return ScopeDisposeCall;
        if (dt == typeof(Enum) && mb.IsGenericMethod && methodArgs.Length == 1 && methodArgs[0].Hot is { IsEnum: true } && EnumCalls.TryGet(mb, methodArgs[0].Hot!, ps) is { } ec) return ec;
        if (dt == typeof(Type) && name == nameof(Type.GetTypeFromHandle)) return GetTypeFromHandleCall;
        if (dt == typeof(Type) && !mb.IsStatic && name is nameof(Type.IsAssignableFrom) or nameof(Type.MakeGenericType) && ps.Length == 1) return HostTypeOverViewCall(name, domain);
        if (dt == typeof(Enum) && EnumCalls.TryGetByType(mb, ps, ret) is { } byType) return byType;
        if (dt == typeof(Convert) && EnumCalls.TryGetConvert(mb, ps, ret) is { } convert) return convert;
        if (dt == typeof(CustomAttributeExtensions) && methodArgs is [{ Hot: { } attributeType }] && name is "GetCustomAttribute" or "GetCustomAttributes")
        {
            // A hot attribute type cannot instantiate the generic helpers: ask the element itself.
            bool single = name == "GetCustomAttribute";
            bool hasInherit = ps.Length > 1;
            return new LambdaCall((interp, s, pos) =>
            {
                var element = s[pos].R as ICustomAttributeProvider ?? throw new ArgumentNullException("element");
                var found = element.GetCustomAttributes(Reflection.HotTypeInfo.Of(attributeType), hasInherit ? s[pos + 1].I != 0 : element is not ParameterInfo);
                if (single && found.Length > 1) throw new AmbiguousMatchException($"Multiple custom attributes of the same type '{attributeType.ReflectionFullName}' found.");
                s[pos].R = single ? (found.Length == 0 ? null : found[0]) : found;
                s[pos].I = 0;
            });
        }
        if (dt == typeof(Delegate) && name == nameof(Delegate.CreateDelegate) && CreateDelegateCall(mb, ps, ret) is { } madeDelegate) return madeDelegate;
        if (!isCallvirt && !isNewObj && !mb.IsStatic && (dt == typeof(object) || dt == typeof(ValueType)) && name is "ToString" or "Equals" or "GetHashCode")
            return BaseObjectCall(name, thisType);
        if (!isCallvirt && dt == typeof(Exception) && name is "ToString" or "get_Message" && thisType is not null)
            return BaseExceptionCall(mb);
        if (dt == typeof(RuntimeHelpers) && name == nameof(RuntimeHelpers.InitializeArray)) return InitializeArrayCall;
        if ((dt == typeof(Delegate) || dt == typeof(MulticastDelegate)) && name == "get_Method")
            return new LambdaCall((interp, s, pos) =>
            {
                var d = s[pos].R;
                if (d is null) Executor.ThrowNull();
                s[pos].R = d is HotDelegate hd ? Reflection.HotMethodInfo.Of(hd.List[^1].Method)
                    : ((Delegate)d!).Target is HotDelegateTarget ht && ((Delegate)d).HasSingleTarget ? Reflection.HotMethodInfo.Of(ht.Method) : ((Delegate)d).Method;
                s[pos].I = 0;
            });
        if ((dt == typeof(Delegate) || dt == typeof(MulticastDelegate)) && name == "get_Target")
            return new LambdaCall((interp, s, pos) =>
            {
                var d = s[pos].R;
                if (d is null) Executor.ThrowNull();
                s[pos].R = d is HotDelegate hd ? hd.List[^1].Target : ((Delegate)d!).Target is HotDelegateTarget ht ? ht.Target : ((Delegate)d).Target;
                s[pos].I = 0;
            });
        if (dt == typeof(Enum) && !mb.IsStatic && name is "CompareTo" or "ToString" or "GetHashCode" or "Equals" or "GetTypeCode")
            return new LambdaCall((interp, s, pos) =>
            {
                var self = thisType is { IsByRef: true } ? PointerOps.Target(ref s[pos], thisType.Element) : s[pos].R;
                if (self is null) Executor.ThrowNull();
                if (self is HotInstance { HotType.IsEnum: true } he)
                {
                    long v = he.Fields[0].I;
                    var other = ps.Length > 0 ? s[pos + 1].R : null;
                    switch (name)
                    {
                        case "CompareTo":
                            if (other is not null && (other is not HotInstance { HotType.IsEnum: true } ho || ho.HotType != he.HotType))
                                throw new ArgumentException($"Object must be the same type as the enum. The type passed in was '{ValueOps.TypeName(other)}'; the enum type was '{he.HotType.ReflectionFullName}'.");
                            long w = other is HotInstance o2 ? o2.Fields[0].I : 0;
                            s[pos].I = other is null ? 1 : v.CompareTo(w);
                            s[pos].R = null;
                            return;
                        case "ToString":
                            s[pos].R = HotDispatch.FormatEnum(he.HotType, v, ps.Length > 0 ? other as string : null);
                            s[pos].I = 0;
                            return;
                        case "GetTypeCode":
                            s[pos].I = (int)Type.GetTypeCode(he.HotType.EnumUnderlying!.HostType);
                            s[pos].R = null;
                            return;
                        case "GetHashCode":
                            s[pos].I = he.HotType.EnumUnderlying!.Prim is Prim.I8 or Prim.U8 ? v.GetHashCode() : ((int)v).GetHashCode();
                            s[pos].R = null;
                            return;
                        default:
                            s[pos].I = other is HotInstance { HotType.IsEnum: true } oe && oe.HotType == he.HotType && oe.Fields[0].I == v ? 1 : 0;
                            s[pos].R = null;
                            return;
                    }
                }
                var args = new object?[ps.Length];
                for (int i = 0; i < args.Length; i++) args[i] = SlotConvert.ToHost(ref s[pos + 1 + i], ps[i], mb.GetParameters()[i].ParameterType);
                SlotConvert.FromHost(mb.Invoke(self, BindingFlags.DoNotWrapExceptions, null, args, null), ref s[pos], ret);
            });
        if (dt == typeof(Enum) && name == "HasFlag")
            return new LambdaCall((interp, s, pos) =>
            {
                var self = thisType is { IsByRef: true } ? PointerOps.Target(ref s[pos], thisType.Element) : s[pos].R;
                var flag = s[pos + 1].R;
                if (self is HotInstance { HotType.IsEnum: true } a && flag is HotInstance { HotType.IsEnum: true } b)
                    s[pos].I = (a.Fields[0].I & b.Fields[0].I) == b.Fields[0].I ? 1 : 0;
                else s[pos].I = ((Enum)self!).HasFlag((Enum)flag!) ? 1 : 0;
                s[pos].R = null;
            });
        if ((dt == typeof(Delegate) || dt == typeof(MulticastDelegate)) && ps.Length == 2 && name is "Combine" or "Remove" or "op_Equality" or "op_Inequality")
            return new LambdaCall((interp, s, pos) =>
            {
                object? a = s[pos].R, b = s[pos + 1].R;
                bool hot = a is HotDelegate || b is HotDelegate;
                switch (name)
                {
                    case "Combine": s[pos].R = hot ? HotDelegate.Combine(a, b) : Delegate.Combine((Delegate?)a, (Delegate?)b); s[pos].I = 0; break;
                    case "Remove": s[pos].R = hot ? HotDelegate.Remove(a, b) : Delegate.Remove((Delegate?)a, (Delegate?)b); s[pos].I = 0; break;
                    default:
                        bool eq = hot ? HotDelegate.Same(a, b) : Equals(a, b);
                        s[pos].R = null;
                        s[pos].I = (name == "op_Equality") == eq ? 1 : 0;
                        break;
                }
            });
        if (dt.IsGenericType && dt.GetGenericTypeDefinition() == typeof(Nullable<>)) return NullableCall(mb, ps, ret, thisType, isNewObj);
        if (dt == typeof(Nullable) && methodArgs is [{ IsHotStruct: true }] && name is "Equals" or "Compare" && ps.Length == 2)
        {
            // Nullables of a hot struct are held as the boxed value or null.
            bool equals = name == "Equals";
            return new LambdaCall((interp, s, pos) =>
            {
                object? a = s[pos].R, b = s[pos + 1].R;
                if (equals) s[pos].I = a is null ? (b is null ? 1 : 0) : b is null ? 0 : a.Equals(b) ? 1 : 0;
                else s[pos].I = a is null ? (b is null ? 0 : -1) : b is null ? 1 : ((IComparable)a).CompareTo(b);
                s[pos].R = null;
            });
        }
        if (dt == typeof(string) && name is "Join" or "Concat" && methodArgs.Length == 1 && methodArgs[0].Hot is { IsEnum: true } joinedEnum)
        {
            // Hot enum values are their underlying numbers to the host: format them by name first.
            bool join = name == "Join";
            return new LambdaCall((interp, s, pos) =>
            {
                var items = s[pos + (join ? 1 : 0)].R as System.Collections.IEnumerable;
                if (items is null) Executor.ThrowNull();
                var names = new List<string>();
                foreach (var o in items!) names.Add(HotDispatch.EnumName(joinedEnum, ValueOps.ToLong(o!)));
                s[pos].R = join ? string.Join(s[pos].R as string ?? (s[pos].R is char c ? c.ToString() : ""), names) : string.Concat(names);
                s[pos].I = 0;
            });
        }
        if (dt == typeof(System.Runtime.CompilerServices.Unsafe) && name == "SizeOf" && methodArgs.Length == 1 && methodArgs[0].Hot is { IsValueType: true } sized)
            return new LambdaCall((interp, s, pos) => { s[pos].I = sized.IsEnum ? HotType.SizeAndAlign(sized.EnumUnderlying!).Size : sized.ValueSize; s[pos].R = null; });
        if (dt == typeof(Activator) && name == nameof(Activator.CreateInstance) && !mb.IsGenericMethod && ps.Length > 0 && ps[0].HostType == typeof(Type))
        {
            // The runtime creates instances only of its own types: a hot type's view runs its constructor here.
            var parameters = mb.GetParameters();
            int argsAt = Array.FindIndex(parameters, p => p.ParameterType == typeof(object[]));
            return new LambdaCall((interp, s, pos) =>
            {
                if (s[pos].R is Reflection.HotTypeInfo view)
                {
                    var ctorArgs = argsAt >= 0 ? s[pos + argsAt].R as object?[] ?? [] : [];
                    object? made;
                    if (view.IsValueType && ctorArgs.Length == 0) made = view.HotType.CreateDefaultValue();
                    else
                    {
                        var ctor = view.GetConstructors(BindingFlags.Instance | BindingFlags.Public | (parameters.Length > 1 && parameters[1].ParameterType == typeof(bool) && s[pos + 1].I != 0 ? BindingFlags.NonPublic : 0))
                            .FirstOrDefault(c => c.GetParameters().Length == ctorArgs.Length)
                            ?? throw new MissingMethodException($"Cannot dynamically create an instance of type '{view.FullName}'. Reason: No parameterless constructor defined.");
                        made = ctor.Invoke(ctorArgs);
                    }
                    s[pos].R = made;
                    s[pos].I = 0;
                    return;
                }
                var args = new object?[ps.Length];
                for (int k = 0; k < args.Length; k++) args[k] = SlotConvert.ToHost(ref s[pos + k], ps[k], parameters[k].ParameterType);
                SlotConvert.FromHost(mb.Invoke(null, BindingFlags.DoNotWrapExceptions, null, args, null), ref s[pos], ret);
            });
        }
        if (dt == typeof(Activator) && name == nameof(Activator.CreateInstance) && mb.IsGenericMethod && ret.Hot is { } created)
            return new LambdaCall((interp, s, pos) =>
            {
                var o = created.IsValueType ? created.CreateDefaultValue() : created.CreateInstance(true);
                s[pos].R = o;
                s[pos].I = 0;
            });
        if (InterpolationCalls.TryGet(mb, ps, ret, isNewObj) is { } interp) return interp;
        if (SpanExtensions.TryGet(mb, ps) is { } spanExt) return spanExt;
        if (SpanCalls.TryGet(mb, ps, ret, thisType, isNewObj) is { } span) return span;
        if (FastHostEnumerators.TryGet(mb, ret, thisType) is { } fastEnum) return fastEnum;
        if (EnumeratorCall(mb, thisType) is { } en) return en;
        // The pair members the host invoker writes out for their exact types beat a generated
        // stub, which reaches the pair through shared generic code (about 3x slower natively).
        if (FastHostInvokers.HasExact(mb, thisType)) return null;
        // Generated stubs replace only the reflection call, never the handling above.
        return domain.FindRedirection(mb, ps, ret, thisType, isNewObj, isCallvirt, methodArgs, generated: true);
    }

    /// <summary>
    /// <see cref="Delegate.CreateDelegate(Type, object?, MethodInfo)"/> and its overloads accept only
    /// the runtime's own methods: a hot method's view makes its delegate itself.
    /// </summary>
    private static LambdaCall? CreateDelegateCall(MethodBase mb, RType[] ps, RType ret)
    {
        var parameters = mb.GetParameters();
        int methodAt = Array.FindIndex(parameters, p => p.ParameterType == typeof(MethodInfo));
        if (methodAt < 0) return null;
        int targetAt = methodAt == 2 ? 1 : -1;
        int throwAt = parameters.Length > methodAt + 1 && parameters[^1].ParameterType == typeof(bool) ? parameters.Length - 1 : -1;
        return new LambdaCall((interp, s, pos) =>
        {
            if (s[pos + methodAt].R is Reflection.HotMethodInfo view)
            {
                var type = s[pos].R as Type ?? throw new ArgumentNullException("type");
                Delegate? d;
                try
                {
                    d = targetAt >= 0 ? view.CreateDelegate(type, s[pos + targetAt].R) : view.CreateDelegate(type);
                }
                catch (ArgumentException) when (throwAt >= 0 && s[pos + throwAt].I == 0)
                {
                    d = null;
                }
                s[pos].R = d;
                s[pos].I = 0;
                return;
            }
            var args = new object?[ps.Length];
            for (int k = 0; k < args.Length; k++) args[k] = SlotConvert.ToHost(ref s[pos + k], ps[k], parameters[k].ParameterType);
            SlotConvert.FromHost(mb.Invoke(null, BindingFlags.DoNotWrapExceptions, null, args, null), ref s[pos], ret);
        });
    }

    /// <summary>
    /// A host type asked about a hot type's view, which the runtime's types do not know:
    /// <c>typeof(IEntity).IsAssignableFrom(view)</c> answers from the view's bases and interfaces,
    /// and <c>typeof(List&lt;&gt;).MakeGenericType(view)</c> is the host instantiation hot code
    /// itself uses for that type (hot classes are objects to host generics).
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = TrimmingReasons.HostInstantiations)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.HostInstantiations)]
    private static LambdaCall HostTypeOverViewCall(string name, InterpreterDomain domain) => new((interp, s, pos) =>
    {
        var self = s[pos].R as Type;
        if (self is null) Executor.ThrowNull();
        if (name == nameof(Type.IsAssignableFrom))
        {
            var c = s[pos + 1].R as Type;
            s[pos].I = (self is not Reflection.HotTypeInfo && c is Reflection.HotTypeInfo view ? HostAssignableFrom(Reflection.Views.Unwrap(self)!, view) : self!.IsAssignableFrom(c)) ? 1 : 0;
            s[pos].R = null;
            return;
        }
        var args = s[pos + 1].R as Type[] ?? throw new ArgumentNullException("typeArguments");
        if (self is Reflection.HotTypeInfo || !args.Any(a => a is Reflection.HotTypeInfo or Reflection.HostTypeWrapper))
        {
            s[pos].R = self!.MakeGenericType(args);
            s[pos].I = 0;
            return;
        }
        if (!self!.IsGenericTypeDefinition)
            throw new InvalidOperationException($"{self} is not a GenericTypeDefinition. MakeGenericType may only be called on a type for which Type.IsGenericTypeDefinition is true.");
        if (args.Length != self.GetGenericArguments().Length)
            throw new ArgumentException("The number of generic arguments provided doesn't equal the arity of the generic type definition. (Parameter 'instantiation')");
        s[pos].R = Reflection.Views.ToType(domain.HostTypes.MakeGeneric(self, [.. args.Select(Reflection.Views.ToRType)]));
        s[pos].I = 0;
    });

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimmingReasons.HotViews)]
    private static bool HostAssignableFrom(Type host, Reflection.HotTypeInfo view)
    {
        if (host == typeof(object)) return true;
        if (host.IsInterface) return view.GetInterfaces().Any(i => i == host);
        if (view.IsInterface) return false;
        return view.IsSubclassOf(host);
    }

    private static readonly LambdaCall GetTypeCall = new((interp, s, pos) =>
    {
        var o = s[pos].R;
        if (o is null) Executor.ThrowNull();
        s[pos].R = o is IHotObject h ? Reflection.HotTypeInfo.Of(h.HotType) : o!.GetType();
        s[pos].I = 0;
    });

    private static readonly LambdaCall MemberwiseCloneCall = new((interp, s, pos) =>
    {
        var o = s[pos].R;
        if (o is null) Executor.ThrowNull();
        if (o is HotInstance hi)
        {
            var f = (Slot[])hi.Fields.Clone();
            for (int i = 0; i < f.Length; i++) f[i].R = ValueOps.Clone(f[i].R);
            s[pos].R = new HotInstance(hi.HotType, f);
        }
        else s[pos].R = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(o, null);
        s[pos].I = 0;
    });

    /// <summary><c>lock</c> on a <see cref="Lock"/> uses a ref struct scope: hot code holds the lock itself in its place.</summary>
    private static readonly LambdaCall EnterScopeCall = new((interp, s, pos) =>
    {
        var l = s[pos].R as Lock;
        if (l is null) Executor.ThrowNull();
        l!.Enter();
        s[pos].R = (object)new LockHolder(l);
        s[pos].I = 0;
    });

    private static readonly LambdaCall ScopeDisposeCall = new((interp, s, pos) =>
    {
        var h = (s[pos].R is Slot[] slots ? slots[s[pos].I].R : s[pos].R) as LockHolder;
        h?.Lock.Exit();
    });

    private sealed class LockHolder(Lock l)
    {
        public Lock Lock { get; } = l;
    }

    private static readonly LambdaCall GetTypeFromHandleCall = new((interp, s, pos) =>
    {
        var t = s[pos].R as RType ?? throw new InvalidOperationException("Type handle expected.");
        s[pos].R = t.Hot is { } h ? Reflection.HotTypeInfo.Of(h) : t.IsNullable && t.Element?.Hot is { } inner ? Reflection.Views.NullableOf(inner) : t.HostType;
        s[pos].I = 0;
    });

    private static SpecialCall BaseObjectCall(string name, RType? thisType) => new LambdaCall((interp, s, pos) =>
    {
        var self = thisType is { IsByRef: true } ? PointerOps.Target(ref s[pos], thisType.Element) : PointerOrValue(ref s[pos]);
        if (self is null) Executor.ThrowNull();
        switch (name)
        {
            case "ToString":
                s[pos].R = self is IHotObject h ? HotDispatch.DefaultToString(h) : self!.ToString();
                s[pos].I = 0;
                break;
            case "Equals":
                {
                    var other = s[pos + 1].R;
                    s[pos].I = (self is IHotObject ho ? HotDispatch.DefaultEquals(ho, other) : self!.Equals(other)) ? 1 : 0;
                    s[pos].R = null;
                    break;
                }
            default:
                s[pos].I = self is IHotObject hh ? HotDispatch.DefaultGetHashCode(hh) : self!.GetHashCode();
                s[pos].R = null;
                break;
        }
    });

    private static object? PointerOrValue(ref Slot s)
        => s.R is Slot[] || (s.R is HotInstance && s.I == -1) ? PointerOps.Target(ref s, null) : s.R;

    private static SpecialCall BaseExceptionCall(MethodBase mb) => new LambdaCall((interp, s, pos) =>
    {
        var self = s[pos].R;
        if (self is HotException he)
        {
            s[pos].R = mb.Name == "ToString" ? he.BaseToString() : he.BaseMessage;
            s[pos].I = 0;
            return;
        }
        s[pos].R = mb.Invoke(self, BindingFlags.DoNotWrapExceptions, null, [], null);
        s[pos].I = 0;
    });

    private static readonly LambdaCall InitializeArrayCall = new((interp, s, pos) =>
    {
        var arr = s[pos].R as Array;
        if (arr is null) Executor.ThrowNull();
        var field = s[pos + 1].R as HotField ?? throw new InvalidOperationException("InitializeArray needs a hot field with initial data.");
        var et = arr!.GetType().GetElementType()!;
        int size = checked(Buffer.ByteLength(arr));
        var data = field.DeclaringType.Module.GetFieldData(field, size);
        if (!et.IsPrimitive && !et.IsEnum) throw new InvalidOperationException($"InitializeArray on an array of {et}.");
        data.CopyTo(System.Runtime.InteropServices.MemoryMarshal.AsBytes(System.Runtime.InteropServices.MemoryMarshal.CreateSpan(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(arr), size)));
    });

    private static SpecialCall? NullableCall(MethodBase mb, RType[] ps, RType ret, RType? thisType, bool isNewObj)
    {
        var elem = thisType?.Element?.Element ?? (isNewObj ? ps[0] : thisType?.Element);
        switch (mb.Name)
        {
            case ".ctor":
                {
                    var inner = ps[0];
                    if (isNewObj)
                        return new LambdaCall((interp, s, pos) => { s[pos].R = ValueOps.Box(ref s[pos], inner); s[pos].I = 0; });
                    return new LambdaCall((interp, s, pos) =>
                    {
                        var v = new Slot { R = ValueOps.Box(ref s[pos + 1], inner) };
                        PointerOps.Store(ref s[pos], ref v, RType.Object);
                    });
                }
            case "get_HasValue":
                return new LambdaCall((interp, s, pos) => { var o = NullableValue(ref s[pos]); s[pos].I = o is null ? 0 : 1; s[pos].R = null; });
            case "get_Value":
                return new LambdaCall((interp, s, pos) =>
                {
                    var o = NullableValue(ref s[pos]) ?? throw new InvalidOperationException("Nullable object must have a value.");
                    SlotConvert.FromHost(ValueOps.Clone(o), ref s[pos], ret);
                });
            case "GetValueOrDefault":
                if (ps.Length == 0)
                    return new LambdaCall((interp, s, pos) =>
                    {
                        var o = NullableValue(ref s[pos]);
                        if (o is null) { s[pos] = default; s[pos].R = ret.CreateDefaultBox(); }
                        else SlotConvert.FromHost(ValueOps.Clone(o), ref s[pos], ret);
                    });
                return new LambdaCall((interp, s, pos) =>
                {
                    var o = NullableValue(ref s[pos]);
                    if (o is null) s[pos] = s[pos + 1];
                    else SlotConvert.FromHost(ValueOps.Clone(o), ref s[pos], ret);
                });
            case "ToString":
                return new LambdaCall((interp, s, pos) => { var o = NullableValue(ref s[pos]); s[pos].R = o?.ToString() ?? ""; s[pos].I = 0; });
            case "GetHashCode":
                return new LambdaCall((interp, s, pos) => { var o = NullableValue(ref s[pos]); s[pos].I = o?.GetHashCode() ?? 0; s[pos].R = null; });
            case "Equals":
                return new LambdaCall((interp, s, pos) =>
                {
                    var o = NullableValue(ref s[pos]);
                    var other = s[pos + 1].R;
                    s[pos].I = (o is null ? other is null : o.Equals(other)) ? 1 : 0;
                    s[pos].R = null;
                });
        }
        _ = elem;
        return null;
    }

    /// <summary>A nullable is held as its boxed value or null; <c>this</c> arrives as a pointer to that.</summary>
    private static object? NullableValue(ref Slot thisPtr)
    {
        if (thisPtr.R is Slot[] slots) return slots[thisPtr.I].R;
        var tmp = default(Slot);
        PointerOps.Load(ref thisPtr, ref tmp, RType.Object);
        return tmp.R;
    }

    /// <summary>
    /// Enumerators of host collections are structs: calling MoveNext/Current/Dispose through their
    /// interfaces on the slot's own box mutates that box, with no reflection per step.
    /// </summary>
    private static SpecialCall? EnumeratorCall(MethodBase mb, RType? thisType)
    {
        var dt = mb.DeclaringType!;
        if (!dt.IsValueType || thisType is null || !typeof(System.Collections.IEnumerator).IsAssignableFrom(dt)) return null;
        return mb.Name switch
        {
            "MoveNext" => new LambdaCall((interp, s, pos) =>
            {
                var e = (System.Collections.IEnumerator)PointerOps.Target(ref s[pos], null)!;
                s[pos].I = e.MoveNext() ? 1 : 0;
                s[pos].R = null;
            }),
            "get_Current" => CurrentCall(mb),
            "Dispose" => new LambdaCall((interp, s, pos) => ((IDisposable)PointerOps.Target(ref s[pos], null)!).Dispose()),
            _ => null,
        };
    }

    private static LambdaCall CurrentCall(MethodBase mb)
    {
        var ret = RType.FromHost(((MethodInfo)mb).ReturnType);
        return new LambdaCall((interp, s, pos) =>
        {
            var e = (System.Collections.IEnumerator)PointerOps.Target(ref s[pos], null)!;
            SlotConvert.FromHost(e.Current, ref s[pos], ret);
        });
    }
}