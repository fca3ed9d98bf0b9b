using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Interop;

internal enum HostSpanKind : byte
{
    Receiver,
    Value,
    Span,
    ReadOnlySpan,
    ByRef,
}

internal delegate void HostSpanInvoker(nint fn, ref HostSpanFrame f);

/// <summary>
/// The general path for host methods whose parameters or result are spans of unmanaged elements.
/// Reflection cannot pass a span, so the method is called through its function pointer from a
/// generic invoker closed over the method's exact parameter types (<see cref="HostSpanInvokers"/>);
/// that needs no code generation, so it is the same with dynamic code off. Each hot span becomes a
/// host span over the memory it is a window on, so what the host writes lands in hot memory.
/// </summary>
internal static class HostSpanCalls
{
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = TrimmingReasons.FastPaths)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.FastPaths)]
    public static SpecialCall? TryCreate(MethodBase mb, RType[] ps, RType ret, RType? thisType, bool isNewObj)
    {
        if (mb.ContainsGenericParameters || mb.CallingConvention.HasFlag(CallingConventions.VarArgs)) return null;
        var parms = mb.GetParameters();
        var result = (mb as MethodInfo)?.ReturnType ?? typeof(void);
        if (!parms.Any(p => IsSpan(p.ParameterType)) && !IsSpan(result)) return null;
        if (result.IsByRefLike && !IsSpan(result) && !(result.IsGenericType && result.GetGenericTypeDefinition() == typeof(MemoryExtensions.SpanSplitEnumerator<>))) return null;
        if (ps.Length != parms.Length || !GenericArgumentsFit(mb)) return null;
        var dt = mb.DeclaringType!;
        if (dt.IsByRefLike || dt.IsPointer) return null;
        bool ctor = mb is ConstructorInfo;
        if (ctor && (dt == typeof(string) || dt.IsAbstract || dt.IsArray || typeof(Delegate).IsAssignableFrom(dt) || (!isNewObj && !dt.IsValueType))) return null;
        if (dt.IsValueType && Nullable.GetUnderlyingType(dt) is not null) return null;

        var mode = ReceiverMode.None;
        if (!mb.IsStatic)
        {
            if (!dt.IsValueType) mode = ctor ? ReceiverMode.NewObject : ReceiverMode.Object;
            else if (ctor) mode = isNewObj ? ReceiverMode.NewStruct : ReceiverMode.Pinned;
            // The function pointer of a struct method that can be called through a box expects the box.
            else mode = mb.IsVirtual ? ReceiverMode.Boxed : ReceiverMode.Pinned;
        }
        bool receiverInSlots = mode is ReceiverMode.Object or ReceiverMode.Boxed or ReceiverMode.Pinned;
        int count = parms.Length + (mode == ReceiverMode.None ? 0 : 1);
        if (count > HostSpanInvokers.MaxPositions) return null;

        var typeArgs = new List<Type>();
        var kinds = new List<HostSpanKind>();
        var types = new List<RType>();
        var offsets = new List<int>();
        var readOnlyRefs = new List<bool>();
        if (mode != ReceiverMode.None)
        {
            bool byPointer = mode is ReceiverMode.Pinned or ReceiverMode.NewStruct;
            typeArgs.Add(byPointer ? typeof(nint) : typeof(object));
            typeArgs.Add(byPointer ? typeof(ReceiverPtrArg) : typeof(ReceiverArg));
            kinds.Add(HostSpanKind.Receiver);
            types.Add(thisType ?? RType.FromHost(dt));
            offsets.Add(0);
            readOnlyRefs.Add(false);
        }
        for (int j = 0; j < parms.Length; j++)
        {
            var pt = parms[j].ParameterType;
            offsets.Add(j + (receiverInSlots ? 1 : 0));
            readOnlyRefs.Add(parms[j].IsIn);
            if (pt.IsByRef)
            {
                var e = pt.GetElementType()!;
                if (!(e.IsPrimitive || e.IsEnum) || ps[j].Element is null) return null;
                typeArgs.Add(typeof(nint));
                typeArgs.Add(typeof(ByRefArg<>).MakeGenericType(e));
                kinds.Add(HostSpanKind.ByRef);
                types.Add(ps[j].Element!);
            }
            else if (IsSpan(pt))
            {
                var e = pt.GetGenericArguments()[0];
                if (HostMemory.UnmanagedSize(e) == 0) return null;
                bool ro = pt.GetGenericTypeDefinition() == typeof(ReadOnlySpan<>);
                typeArgs.Add(pt);
                typeArgs.Add((ro ? typeof(ReadOnlySpanArg<>) : typeof(SpanArg<>)).MakeGenericType(e));
                kinds.Add(ro ? HostSpanKind.ReadOnlySpan : HostSpanKind.Span);
                types.Add(RType.FromHost(e));
            }
            else
            {
                // Hot delegates and hot objects of interface types need conversions this path does not make.
                if (!ValueFits(pt)) return null;
                typeArgs.Add(pt);
                typeArgs.Add(typeof(ValueArg<>).MakeGenericType(pt));
                kinds.Add(HostSpanKind.Value);
                types.Add(ps[j]);
            }
        }

        bool hasResult = !ctor && result != typeof(void);
        if (hasResult)
        {
            if (result.IsGenericType && result.GetGenericTypeDefinition() == typeof(MemoryExtensions.SpanSplitEnumerator<>) && mode == ReceiverMode.None && kinds.Count > 0 && kinds[0] == HostSpanKind.ReadOnlySpan)
            {
                typeArgs.Add(result);
                typeArgs.Add(typeof(SplitResult<>).MakeGenericType(result.GetGenericArguments()[0]));
            }
            else if (IsSpan(result))
            {
                var e = result.GetGenericArguments()[0];
                if (HostMemory.UnmanagedSize(e) == 0) return null;
                typeArgs.Add(result);
                typeArgs.Add((result.GetGenericTypeDefinition() == typeof(ReadOnlySpan<>) ? typeof(ReadOnlySpanResult<>) : typeof(SpanResult<>)).MakeGenericType(e));
            }
            else
            {
                if (!ValueFits(result) && !typeof(Delegate).IsAssignableFrom(result)) return null;
                typeArgs.Add(result);
                typeArgs.Add(typeof(ValueResult<>).MakeGenericType(result));
            }
        }

        HostSpanInvoker invoker;
        nint fn;
        try
        {
            var open = typeof(HostSpanInvokers).GetMethod((hasResult ? "Func" : "Action") + count, BindingFlags.Public | BindingFlags.Static)!;
            var closed = typeArgs.Count == 0 ? open : open.MakeGenericMethod([.. typeArgs]);
            invoker = closed.CreateDelegate<HostSpanInvoker>();
            bool dispatch = mode == ReceiverMode.Object && mb.IsVirtual && !mb.IsFinal && !dt.IsSealed;
            // Overrides are found by their definitions; an instantiation of a generic one is not found that way.
            if (dispatch && mb.IsGenericMethod) return null;
            fn = dispatch ? 0 : mb.MethodHandle.GetFunctionPointer();
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or BadImageFormatException)
        {
            // A type that breaks a constraint of the invoker or its kinds: not a shape this path takes. A native
            // image cannot instantiate the invoker over the ref-struct kinds at run time at all (it reports a
            // BadImageFormatException); the caller then takes the overload over arrays or strings.
            _ = e;
            return null;
        }
        return new HostSpanCall(mb, mode, fn, invoker, [.. kinds], [.. types], [.. offsets], [.. readOnlyRefs], ret, thisType);
    }

    internal static bool IsSpan(Type t)
        => t.IsGenericType && !t.IsByRef && (t.GetGenericTypeDefinition() == typeof(ReadOnlySpan<>) || t.GetGenericTypeDefinition() == typeof(Span<>));

    private static bool ValueFits(Type t)
    {
        if (t.IsByRef || t.IsPointer || t.IsByRefLike || t.IsFunctionPointer || t.ContainsGenericParameters) return false;
        if (typeof(Delegate).IsAssignableFrom(t)) return false;
        return true;
    }

    /// <summary>Shared generic code needs a hidden instantiation argument a plain function pointer call does not pass.</summary>
    private static bool GenericArgumentsFit(MethodBase mb)
    {
        if (mb.IsGenericMethod && mb.GetGenericArguments().Any(a => !a.IsValueType || a.IsByRefLike)) return false;
        var dt = mb.DeclaringType!;
        if (dt.IsGenericType && (mb.IsStatic || mb is ConstructorInfo || dt.IsValueType) && dt.GetGenericArguments().Any(a => !a.IsValueType || a.IsByRefLike)) return false;
        return true;
    }
}

internal enum ReceiverMode : byte
{
    None,
    /// <summary>A host object; virtual methods are found for its runtime type.</summary>
    Object,
    /// <summary>A new object of a class, made before its constructor runs.</summary>
    NewObject,
    /// <summary>A struct method reached through its box (the function pointer of a virtual struct method).</summary>
    Boxed,
    /// <summary>A struct method given the address of the struct, here the data of its pinned box.</summary>
    Pinned,
    /// <summary>A new struct value, built in a fresh box.</summary>
    NewStruct,
}

/// <summary>One call site of the span path.</summary>
internal sealed class HostSpanCall(MethodBase method, ReceiverMode mode, nint fn, HostSpanInvoker invoker,
    HostSpanKind[] kinds, RType[] types, int[] offsets, bool[] readOnlyRefs, RType ret, RType? thisType) : SpecialCall
{
    private sealed class Resolved(Type type, nint fn)
    {
        public readonly Type Type = type;
        public readonly nint Fn = fn;
    }

    private readonly Type _declaring = method.DeclaringType!;
    private Resolved? _last;

    public string Name { get; } = $"{method.DeclaringType}.{method.Name}";
    public HostSpanKind[] Kinds { get; } = kinds;
    public RType[] Types { get; } = types;
    public int[] Offsets { get; } = offsets;
    public bool[] ReadOnlyRefs { get; } = readOnlyRefs;
    public RType Ret { get; } = ret;

    [UnconditionalSuppressMessage("Trimming", "IL2077", Justification = TrimmingReasons.HostMembers)]
    public override unsafe void Invoke(Executor interp, Slot[] s, int pos)
    {
        var f = new HostSpanFrame { S = s, Pos = pos, Site = this };
        switch (mode)
        {
            case ReceiverMode.None:
                invoker(fn, ref f);
                return;
            case ReceiverMode.Object:
                {
                    var o = thisType is { Kind: SlotKind.Ptr } ? PointerOps.Target(ref s[pos], thisType.Element) : s[pos].R;
                    if (o is null) Executor.ThrowNull();
                    // A hot object standing in for a host class may be a base call from its own override:
                    // dispatching on it again could recurse forever.
                    if (o is IHotObject) throw new NotSupportedException($"Host method {Name} is called on a hot object, which the span path does not take; it needs a redirection.");
                    if (!_declaring.IsInstanceOfType(o)) throw new InvalidCastException($"Host method {Name} is called on a {o!.GetType()}.");
                    f.Receiver = o;
                    invoker(fn != 0 ? fn : Resolve(o!.GetType()), ref f);
                    return;
                }
            case ReceiverMode.NewObject:
                {
                    var o = RuntimeHelpers.GetUninitializedObject(_declaring);
                    f.Receiver = o;
                    invoker(fn, ref f);
                    s[pos].R = o;
                    s[pos].I = 0;
                    return;
                }
            case ReceiverMode.Boxed:
                f.Receiver = ReceiverBox(s, pos);
                invoker(fn, ref f);
                return;
            default:
                {
                    var box = mode == ReceiverMode.NewStruct ? RuntimeHelpers.GetUninitializedObject(_declaring) : ReceiverBox(s, pos);
                    f.Receiver = box;
                    fixed (byte* data = &Unsafe.As<StrongBox<byte>>(box).Value)
                    {
                        f.ReceiverPtr = (nint)data;
                        invoker(fn, ref f);
                    }
                    if (mode == ReceiverMode.NewStruct)
                    {
                        s[pos].R = box;
                        s[pos].I = 0;
                    }
                    return;
                }
        }
    }

    /// <summary>A box holding the struct receiver: the location's own box where it has one, so the method's writes land there.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2077", Justification = TrimmingReasons.HostMembers)]
    private object ReceiverBox(Slot[] s, int pos)
    {
        object? box = thisType switch
        {
            { Kind: SlotKind.Ptr } => PointerOps.Target(ref s[pos], thisType.Element ?? RType.FromHost(_declaring)),
            { Kind: SlotKind.Struct } => ValueOps.Clone(s[pos].R),
            { } t => ValueOps.Box(ref s[pos], t),
            null => null,
        };
        box ??= RuntimeHelpers.GetUninitializedObject(_declaring);
        if (box.GetType() != _declaring) throw new InvalidCastException($"Host method {Name} is called on a {box.GetType()}.");
        return box;
    }

    /// <summary>A struct receiver reached through a pointer gets its box back: the location may hold a copy (a host array element).</summary>
    public void StoreReceiver(ref HostSpanFrame f)
    {
        if (thisType is not { Kind: SlotKind.Ptr } || mode is not (ReceiverMode.Boxed or ReceiverMode.Pinned) || _declaring.IsPrimitive) return;
        var v = new Slot { R = f.Receiver };
        PointerOps.Store(ref f.S[f.Pos], ref v, thisType.Element ?? RType.FromHost(_declaring));
    }

    private nint Resolve(Type type)
    {
        var last = _last;
        if (last is not null && last.Type == type) return last.Fn;
        var fnOf = Override(type).MethodHandle.GetFunctionPointer();
        _last = new Resolved(type, fnOf);
        return fnOf;
    }

    /// <summary>The method a virtual call on an object of <paramref name="type"/> runs.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimmingReasons.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimmingReasons.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2077", Justification = TrimmingReasons.HostMembers)]
    private MethodInfo Override(Type type)
    {
        var mi = (MethodInfo)method;
        if (_declaring.IsInterface)
        {
            var map = type.GetInterfaceMap(_declaring);
            int k = Array.IndexOf(map.InterfaceMethods, mi);
            return k >= 0 ? map.TargetMethods[k] : throw new MissingMethodException($"{type} does not implement {Name}.");
        }
        var root = mi.GetBaseDefinition();
        for (var t = type; t is not null && t != _declaring; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.IsVirtual && m.Name == mi.Name && m.GetBaseDefinition().MethodHandle == root.MethodHandle && m.DeclaringType == t && !m.IsAbstract) return m;
        }
        return mi;
    }
}