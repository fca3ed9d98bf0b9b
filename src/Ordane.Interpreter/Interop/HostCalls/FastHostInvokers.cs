using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Interop;

/// <summary>
/// Typed invokers for host methods that need no dynamic code, for where compiled ones cannot be
/// made (no JIT, or the switch is off). The method becomes an open delegate of its exact signature
/// (<see cref="Delegate.CreateDelegate(Type, MethodInfo)"/>, which needs no code generation), called
/// by a generic class typed by its parameter and return types: arguments are read from their slots
/// and the result written back without an argument array, boxing of primitives or reflection per
/// call. Any shape or value not handled here (more parameters, by-reference parameters, a hot
/// object where the host expects something else) takes the reflection path, which stays the
/// reference behaviour.
/// </summary>
internal static partial class FastHostInvokers
{
    [UnconditionalSuppressMessage("Trimming", "IL2076", Justification = "The struct constraint only serves unboxing in place; no receiver is constructed through it.")]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = TrimmingReasons.FastPaths)]
    [UnconditionalSuppressMessage("Trimming", "IL2062", Justification = TrimmingReasons.FastPaths)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.FastPaths)]
    public static TypedHostCall? Create(HostInvoker inv)
    {
        if (inv.Method is ConstructorInfo ctor) return CreateStructConstructor(inv, ctor);
        if (inv.Method is not MethodInfo mi || mi.ContainsGenericParameters) return null;
        var ps = mi.GetParameters();
        if (ps.Length != inv.Params.Length) return null;
        var types = new Type[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            types[i] = ps[i].ParameterType;
            if (!SupportsArg(types[i], inv.Params[i])) return null;
        }
        var ret = mi.ReturnType;
        bool isVoid = ret == typeof(void);
        if (!isVoid && !SupportsReturn(ret, inv.Return)) return null;
        var declaring = mi.DeclaringType!;
        try
        {
            Type invoker;
            Delegate target;
            // A method with one implementation and no hidden generic context is called through its
            // entry point: no delegate, no argument shuffling. Virtual methods of classes that can
            // be derived from, and generic code, keep the delegate, which dispatches and instantiates.
            bool direct = !declaring.IsGenericType && !mi.IsGenericMethod
                && (mi.IsStatic || (!declaring.IsValueType && (!mi.IsVirtual || mi.IsFinal || declaring.IsSealed) && !declaring.IsInterface));
            if (direct && !inv.ThisIsPtr && (inv.HasThis ? ps.Length <= MaxInstanceParams && !mi.IsStatic && declaring != typeof(object) : mi.IsStatic && ps.Length <= MaxStaticParams))
            {
                nint fn = mi.MethodHandle.GetFunctionPointer();
                invoker = inv.HasThis
                    ? (isVoid ? InstancePointerActions[ps.Length] : InstancePointerFuncs[ps.Length]).MakeGenericType(isVoid ? [declaring, .. types] : [declaring, .. types, ret])
                    : isVoid
                        ? (ps.Length == 0 ? StaticPointerActions[0] : StaticPointerActions[ps.Length].MakeGenericType(types))
                        : StaticPointerFuncs[ps.Length].MakeGenericType([.. types, ret]);
                return (TypedHostCall)Activator.CreateInstance(invoker, inv, fn)!;
            }
            if (!inv.HasThis)
            {
                if (!mi.IsStatic || ps.Length > MaxStaticParams) return null;
                invoker = isVoid
                    ? (ps.Length == 0 ? StaticActions[0] : StaticActions[ps.Length].MakeGenericType(types))
                    : StaticFuncs[ps.Length].MakeGenericType([.. types, ret]);
                target = mi.CreateDelegate(isVoid ? ActionType(types) : FuncType([.. types, ret]));
            }
            else if (inv.ThisIsPtr)
            {
                // A receiver behind a pointer: a host struct in its slot's box, or a primitive in the slot itself.
                if (ps.Length > MaxInstanceParams || !declaring.IsValueType || declaring.IsByRefLike || Nullable.GetUnderlyingType(declaring) is not null) return null;
                var elem = inv.ThisElem;
                if (elem is null || elem.Hot is not null || elem.HostType != declaring) return null;
                bool prim = declaring.IsPrimitive && elem.Kind is SlotKind.I4 or SlotKind.I8 or SlotKind.R8 or SlotKind.R4;
                if (!prim && (!elem.IsHostStruct || elem.IsByRefLike || elem.HostInlineLength != 0)) return null;
                if (prim && !SupportsArg(declaring, elem)) return null;
                Type[] withThis = [declaring, .. types];
                // A non-virtual struct method takes the struct's address at its entry point (a virtual
                // one's entry point expects a box).
                if (!prim && !mi.IsVirtual && !declaring.IsGenericType && !mi.IsGenericMethod)
                {
                    invoker = (isVoid ? RefPointerActions[ps.Length] : RefPointerFuncs[ps.Length]).MakeGenericType(isVoid ? withThis : [.. withThis, ret]);
                    return (TypedHostCall)Activator.CreateInstance(invoker, inv, mi.MethodHandle.GetFunctionPointer())!;
                }
                invoker = (isVoid ? RefActions[ps.Length] : RefFuncs[ps.Length]).MakeGenericType(isVoid ? withThis : [.. withThis, ret]);
                target = mi.CreateDelegate((isVoid ? RefActionDelegates[ps.Length] : RefFuncDelegates[ps.Length]).MakeGenericType(isVoid ? withThis : [.. withThis, ret]));
            }
            else
            {
                // Hot objects may stand behind object and the value-type bases: those keep the checked path.
                // Behind an interface, only host receivers are taken (a hot one needs its adaptor).
                if (ps.Length > MaxInstanceParams || mi.IsStatic || declaring.IsValueType
                    || declaring == typeof(object) || declaring == typeof(ValueType) || declaring == typeof(Enum)) return null;
                Type[] withThis = [declaring, .. types];
                invoker = (isVoid ? InstanceActions[ps.Length] : InstanceFuncs[ps.Length]).MakeGenericType(isVoid ? withThis : [.. withThis, ret]);
                target = mi.CreateDelegate(isVoid ? ActionType(withThis) : FuncType([.. withThis, ret]));
            }
            var call = (TypedHostCall)Activator.CreateInstance(invoker, inv, target)!;
            call.HotReceiversToReflection = declaring.IsInterface;
            return call;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or MissingMethodException)
        {
            // Where a generic instantiation cannot be had (ahead-of-time compiled without it), reflection runs.
            return null;
        }
    }

    /// <summary>
    /// A constructor of a host struct (not generic, not a ref struct), called through its entry point
    /// with the struct's address: on the struct a pointer designates (<c>call .ctor</c> on a local,
    /// an argument, a field), or on a new value for <c>newobj</c>, which is the result.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2076", Justification = "The struct constraint only serves the receiver by reference; no value is constructed through it.")]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = TrimmingReasons.FastPaths)]
    [UnconditionalSuppressMessage("Trimming", "IL2062", Justification = TrimmingReasons.FastPaths)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.FastPaths)]
    private static TypedHostCall? CreateStructConstructor(HostInvoker inv, ConstructorInfo ctor)
    {
        var dt = ctor.DeclaringType!;
        if (!dt.IsValueType || dt.IsByRefLike || dt.IsGenericType || dt.IsPrimitive || dt.IsEnum || ctor.IsStatic) return null;
        var ps = ctor.GetParameters();
        if (ps.Length != inv.Params.Length || ps.Length > MaxInstanceParams) return null;
        var types = new Type[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            types[i] = ps[i].ParameterType;
            if (!SupportsArg(types[i], inv.Params[i])) return null;
        }
        Type family;
        if (inv.HasThis)
        {
            if (!inv.ThisIsPtr || inv.ThisElem is not { } elem || elem.Hot is not null || elem.HostType != dt || !elem.IsHostStruct || elem.IsByRefLike || elem.HostInlineLength != 0) return null;
            family = RefPointerActions[ps.Length];
        }
        else
        {
            if (inv.Return is not { IsHostStruct: true } created || created.HostType != dt || created.IsByRefLike || created.HostInlineLength != 0) return null;
            family = NewStructPointers[ps.Length];
        }
        try
        {
            var invoker = family.MakeGenericType([dt, .. types]);
            return (TypedHostCall)Activator.CreateInstance(invoker, inv, ctor.MethodHandle.GetFunctionPointer())!;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or MissingMethodException)
        {
            return null;
        }
    }

    /// <summary>
    /// The members of the pairs a dictionary of hot objects hands out (<c>foreach (var kv in dict)</c>
    /// reads Key and Value on every element), written out for their exact types: the pair is read
    /// in its box with no generic lookups, and they exist in an ahead-of-time image as they are.
    /// Null for any other method.
    /// </summary>
    public static FastCall? Exact(HostInvoker inv)
    {
        if (!inv.ThisIsPtr || inv.Method is not MethodInfo mi || mi.GetParameters().Length != 0 || inv.ThisElem is not { } elem || !elem.IsHostStruct) return null;
        var dt = mi.DeclaringType!;
        if (elem.HostType != dt) return null;
        var ret = inv.Return;
        bool key = mi.Name == "get_Key";
        if (!key && mi.Name != "get_Value") return null;
        if (dt == typeof(KeyValuePair<int, object>))
            return key ? (s, pos) => { s[pos].I = Pair<int, object>(ref s[pos]).Key; s[pos].R = null; } : (s, pos) => SlotIO<object>.Write(ref s[pos], Pair<int, object>(ref s[pos]).Value, ret);
        if (dt == typeof(KeyValuePair<string, object>))
            return key ? (s, pos) => { s[pos].R = Pair<string, object>(ref s[pos]).Key; s[pos].I = 0; } : (s, pos) => SlotIO<object>.Write(ref s[pos], Pair<string, object>(ref s[pos]).Value, ret);
        if (dt == typeof(KeyValuePair<object, object>))
            return key ? (s, pos) => SlotIO<object>.Write(ref s[pos], Pair<object, object>(ref s[pos]).Key, ret) : (s, pos) => SlotIO<object>.Write(ref s[pos], Pair<object, object>(ref s[pos]).Value, ret);
        if (dt == typeof(KeyValuePair<object, int>))
            return key ? (s, pos) => SlotIO<object>.Write(ref s[pos], Pair<object, int>(ref s[pos]).Key, ret) : (s, pos) => { s[pos].I = Pair<object, int>(ref s[pos]).Value; s[pos].R = null; };
        return null;
    }

    /// <summary>
    /// Whether <see cref="Exact"/> (and <see cref="ExactOnLocal"/>) serve this call: a pair's Key or
    /// Value read through a pointer to the pair, for the pair types written out there.
    /// </summary>
    public static bool HasExact(MethodBase mb, RType? thisType)
    {
        if (thisType is not { Kind: SlotKind.Ptr, Element: { IsHostStruct: true } elem } || mb is not MethodInfo mi || mi.IsStatic) return false;
        var dt = mi.DeclaringType!;
        if (elem.HostType != dt || (mi.Name != "get_Key" && mi.Name != "get_Value") || mi.GetParameters().Length != 0) return false;
        return dt == typeof(KeyValuePair<int, object>) || dt == typeof(KeyValuePair<string, object>)
            || dt == typeof(KeyValuePair<object, object>) || dt == typeof(KeyValuePair<object, int>);
    }

    /// <summary>
    /// The same members for a pair in a local (the <c>foreach</c> variable): read in the local's box,
    /// without a pointer. Null for any other method.
    /// </summary>
    public static LocalCall? ExactOnLocal(HostInvoker inv)
    {
        if (!inv.ThisIsPtr || inv.Method is not MethodInfo mi || mi.GetParameters().Length != 0 || inv.ThisElem is not { } elem || !elem.IsHostStruct) return null;
        var dt = mi.DeclaringType!;
        if (elem.HostType != dt) return null;
        var ret = inv.Return;
        bool key = mi.Name == "get_Key";
        if (!key && mi.Name != "get_Value") return null;
        if (dt == typeof(KeyValuePair<int, object>)) return key ? new IntObjectKey() : new IntObjectValue(ret);
        if (dt == typeof(KeyValuePair<string, object>)) return key ? new StringObjectKey(ret) : new StringObjectValue(ret);
        if (dt == typeof(KeyValuePair<object, object>)) return key ? new ObjectObjectKey(ret) : new ObjectObjectValue(ret);
        if (dt == typeof(KeyValuePair<object, int>)) return key ? new ObjectIntKey(ret) : new ObjectIntValue();
        return null;
    }

    /// <summary>The pair in the box of the slot a pointer designates (the caller has checked it is a slot array).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref KeyValuePair<TK, TV> Pair<TK, TV>(ref Slot ptr)
        => ref Unsafe.Unbox<KeyValuePair<TK, TV>>(Unsafe.As<Slot[]>(ptr.R!)[ptr.I].R ?? throw new NullReferenceException("Object reference not set to an instance of an object."));

    private static readonly Type[] Funcs = [typeof(Func<>), typeof(Func<,>), typeof(Func<,,>), typeof(Func<,,,>), typeof(Func<,,,,>), typeof(Func<,,,,,>), typeof(Func<,,,,,,>)];
    private static readonly Type[] Actions = [typeof(Action), typeof(Action<>), typeof(Action<,>), typeof(Action<,,>), typeof(Action<,,,>), typeof(Action<,,,,>), typeof(Action<,,,,,>)];

    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = TrimmingReasons.FastPaths)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.FastPaths)]
    private static Type FuncType(Type[] args) => Funcs[args.Length - 1].MakeGenericType(args);

    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = TrimmingReasons.FastPaths)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.FastPaths)]
    private static Type ActionType(Type[] args) => args.Length == 0 ? typeof(Action) : Actions[args.Length].MakeGenericType(args);

    /// <summary>Whether an argument of stack type <paramref name="rt"/> reaches a parameter of type <paramref name="pt"/> through <see cref="SlotArg{T}"/>.</summary>
    private static bool SupportsArg(Type pt, RType rt)
    {
        if (pt.IsByRef || pt.IsPointer || pt.IsByRefLike || pt.ContainsGenericParameters || pt == typeof(IntPtr) || pt == typeof(UIntPtr)) return false;
        if (pt.IsEnum || (pt.IsPrimitive && pt != typeof(float) && pt != typeof(double)))
            return rt.Kind is SlotKind.I4 or SlotKind.I8 && rt.Hot is null;
        if (pt == typeof(float)) return rt.Kind == SlotKind.R4;
        if (pt == typeof(double)) return rt.Kind == SlotKind.R8;
        if (pt.IsValueType)
            return rt.Kind == SlotKind.Struct && rt.Hot is null && !rt.IsNullable && !rt.IsByRefLike && rt.HostInlineLength == 0 && Nullable.GetUnderlyingType(pt) is null;
        return rt.Kind is SlotKind.Ref || (rt.Kind == SlotKind.Struct && !rt.IsByRefLike && rt.HostInlineLength == 0);
    }

    private static bool SupportsReturn(Type t, RType rt)
    {
        if (t.IsByRef || t.IsPointer || t.IsByRefLike || t == typeof(IntPtr) || t == typeof(UIntPtr)) return false;
        if (t.IsEnum || t.IsPrimitive)
        {
            var u = t.IsEnum ? Enum.GetUnderlyingType(t) : t;
            if (u == typeof(float)) return rt.Kind == SlotKind.R4;
            if (u == typeof(double)) return rt.Kind == SlotKind.R8;
            return rt.Kind == (u == typeof(long) || u == typeof(ulong) ? SlotKind.I8 : SlotKind.I4);
        }
        return rt.Kind is SlotKind.Ref or SlotKind.Struct;
    }
}

/// <summary>Reads one argument of host type <typeparamref name="T"/> from its slot.</summary>
internal static class SlotArg<T>
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read(ref Slot s, RType rt)
    {
        if (typeof(T) == typeof(int)) { int v = (int)s.I; return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { long v = s.I; return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(double)) { double v = s.D; return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = s.F; return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(bool)) { bool v = s.I != 0; return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(char)) { char v = (char)s.I; return Unsafe.As<char, T>(ref v); }
        if (typeof(T) == typeof(uint)) { uint v = (uint)s.I; return Unsafe.As<uint, T>(ref v); }
        if (typeof(T) == typeof(ulong)) { ulong v = (ulong)s.I; return Unsafe.As<ulong, T>(ref v); }
        if (typeof(T) == typeof(short)) { short v = (short)s.I; return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(ushort)) { ushort v = (ushort)s.I; return Unsafe.As<ushort, T>(ref v); }
        if (typeof(T) == typeof(byte)) { byte v = (byte)s.I; return Unsafe.As<byte, T>(ref v); }
        if (typeof(T) == typeof(sbyte)) { sbyte v = (sbyte)s.I; return Unsafe.As<sbyte, T>(ref v); }
        if (typeof(T).IsEnum)
        {
            // An enum is its underlying integer in the slot; reinterpret the low bytes of the payload.
            long v = s.I;
            return Unsafe.ReadUnaligned<T>(ref Unsafe.As<long, byte>(ref v));
        }
        if (typeof(T).IsValueType) return s.R is null ? default! : (T)s.R;
        object? o = s.R;
        if (o is IHotObject) o = SlotConvert.ToHost(ref s, rt, typeof(T));
        return (T)o!;
    }
}

/// <summary>Writes a host result of type <typeparamref name="T"/> into the result slot.</summary>
internal static class SlotResult<T>
{
    /// <summary>An enum's underlying size in bytes, negative when signed; a constant once the method is compiled.</summary>
    private static readonly int EnumWidth = typeof(T).IsEnum ? Width(Enum.GetUnderlyingType(typeof(T))) : 0;

    private static int Width(Type u)
        => u == typeof(sbyte) ? -1 : u == typeof(byte) ? 1 : u == typeof(short) ? -2 : u == typeof(ushort) || u == typeof(char) ? 2 : u == typeof(int) ? -4 : u == typeof(uint) ? 4 : 8;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Write(ref Slot s, T v, RType rt)
    {
        if (typeof(T) == typeof(int)) { s.R = null; s.I = Unsafe.As<T, int>(ref v); return; }
        if (typeof(T) == typeof(bool)) { s.R = null; s.I = Unsafe.As<T, bool>(ref v) ? 1 : 0; return; }
        if (typeof(T) == typeof(long)) { s.R = null; s.I = Unsafe.As<T, long>(ref v); return; }
        if (typeof(T) == typeof(double)) { s.R = null; s.D = Unsafe.As<T, double>(ref v); return; }
        if (typeof(T) == typeof(float)) { s.R = null; s.I = 0; s.F = Unsafe.As<T, float>(ref v); return; }
        if (typeof(T) == typeof(char)) { s.R = null; s.I = Unsafe.As<T, char>(ref v); return; }
        if (typeof(T) == typeof(uint)) { s.R = null; s.I = (int)Unsafe.As<T, uint>(ref v); return; }
        if (typeof(T) == typeof(ulong)) { s.R = null; s.I = (long)Unsafe.As<T, ulong>(ref v); return; }
        if (typeof(T) == typeof(short)) { s.R = null; s.I = Unsafe.As<T, short>(ref v); return; }
        if (typeof(T) == typeof(ushort)) { s.R = null; s.I = Unsafe.As<T, ushort>(ref v); return; }
        if (typeof(T) == typeof(byte)) { s.R = null; s.I = Unsafe.As<T, byte>(ref v); return; }
        if (typeof(T) == typeof(sbyte)) { s.R = null; s.I = Unsafe.As<T, sbyte>(ref v); return; }
        if (typeof(T) == typeof(string)) { s.I = 0; s.R = Unsafe.As<T, string>(ref v); return; }
        if (typeof(T).IsEnum)
        {
            // Widened like the underlying type: sign-extended when signed, zero-extended otherwise;
            // 32-bit values are kept sign-extended whatever their sign, like every int32-like slot.
            s.R = null;
            s.I = EnumWidth switch
            {
                -1 => Unsafe.As<T, sbyte>(ref v),
                1 => Unsafe.As<T, byte>(ref v),
                -2 => Unsafe.As<T, short>(ref v),
                2 => Unsafe.As<T, ushort>(ref v),
                4 or -4 => Unsafe.As<T, int>(ref v),
                _ => Unsafe.As<T, long>(ref v),
            };
            return;
        }
        SlotConvert.FromHost(v, ref s, rt);
    }
}

/// <summary>Base of the typed invokers: the reflection path for the values they do not take.</summary>
internal abstract class TypedHostCall(HostInvoker inv)
{
    protected HostInvoker Inv { get; } = inv;
    protected RType[] Ps { get; } = inv.Params;
    protected RType Ret { get; } = inv.Return;

    /// <summary>Set for interface methods, where a hot receiver has to be wrapped in its adaptor first.</summary>
    public bool HotReceiversToReflection { get; set; }

    /// <summary>The last receiver type that passed <see cref="Accepts{TThis}"/>: the same type passes again without the cast.</summary>
    protected Type? Seen { get; private set; }

    /// <summary>Whether a receiver of a class instance method is a <typeparamref name="TThis"/> the typed call takes; remembers its type.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    protected bool Accepts<TThis>(object self)
    {
        if (self is not TThis || NeedsReflection(self)) return false;
        Seen = self.GetType();
        return true;
    }

    /// <summary>Whether a receiver that passed the type test still needs the reflection path.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected bool NeedsReflection(object self) => HotReceiversToReflection && self is IHotObject;

    public abstract void Invoke(Slot[] s, int pos);

    /// <summary>Leaves a result: a host struct in the box its site placed it in where there is one, else as <see cref="SlotResult{T}"/> does.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected void Result<TR>(Slot[] s, int pos, TR v)
    {
        if (typeof(TR).IsValueType && !typeof(TR).IsPrimitive && !typeof(TR).IsEnum
            && (Inv.ResultDelta != 0 || Inv.ResultScratch >= 0) && Redirection.BoundReaders.TryPlace(Inv.ResultDelta, Inv.ResultScratch, s, pos, in v))
            return;
        SlotResult<TR>.Write(ref s[pos], v, Ret);
    }
}

/// <summary>
/// The receiver of a host struct method behind a pointer into a slot array (a local, an argument,
/// a field of a hot object). <see cref="HostInvoker"/> sends other pointers to reflection.
/// </summary>
internal static class RefReceiver<TThis> where TThis : struct
{
    /// <summary>A host struct is the slot's own box, changed in place; a primitive is read from the payload.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref TThis Get(ref Slot ptr, RType elem, ref TThis scratch)
    {
        ref Slot slot = ref Unsafe.As<Slot[]>(ptr.R!)[ptr.I];
        if (typeof(TThis).IsPrimitive)
        {
            scratch = SlotArg<TThis>.Read(ref slot, elem);
            return ref scratch;
        }
        return ref Unsafe.Unbox<TThis>(slot.R ?? throw new NullReferenceException("Object reference not set to an instance of an object."));
    }
}