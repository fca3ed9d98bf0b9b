using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Interop;

/// <summary>
/// <c>foreach</c> over host collections: MoveNext and Current of a host struct enumerator
/// (<c>List&lt;T&gt;.Enumerator</c>, <c>Dictionary&lt;K,V&gt;.Enumerator</c>, any other) called in
/// place on the boxed enumerator the local owns, through generic code typed by the enumerator, so
/// the call is direct (no interface dispatch on the box, no reflection, no dynamic code) and Current
/// is not boxed on the way out. A member is only taken this way when it is the enumerator's own
/// implementation of the interface member, so the typed call runs exactly the method hot code named.
/// </summary>
internal static class FastHostEnumerators
{
    [UnconditionalSuppressMessage("Trimming", "IL2076", Justification = "The struct constraint is only there to unbox in place; no enumerator is ever constructed through it.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.FastPaths)]
    public static SpecialCall? TryGet(MethodBase mb, RType ret, RType? thisType)
    {
        var dt = mb.DeclaringType!;
        if (!dt.IsValueType || dt.IsByRefLike || dt.ContainsGenericParameters || mb.IsStatic || mb is not MethodInfo mi) return null;
        if (thisType is not { Kind: SlotKind.Ptr, Element: { } elem } || elem.HostType != dt || !elem.IsHostStruct || elem.IsByRefLike || elem.HostInlineLength != 0) return null;
        if (mi.GetParameters().Length != 0) return null;
        if (Exact(dt, mi, elem, ret) is { } exact) return exact;
        try
        {
            if (mi.Name == nameof(IEnumerator.MoveNext) && Implements(dt, typeof(IEnumerator), nameof(IEnumerator.MoveNext), mi))
                return (SpecialCall)Activator.CreateInstance(typeof(FastMoveNext<>).MakeGenericType(dt), elem)!;
            if (mi.Name == "get_Current")
            {
                var typed = typeof(IEnumerator<>).MakeGenericType(mi.ReturnType);
                if (typed.IsAssignableFrom(dt) && Implements(dt, typed, "get_Current", mi))
                    return (SpecialCall)Activator.CreateInstance(typeof(FastCurrent<,>).MakeGenericType(dt, mi.ReturnType), elem, ret)!;
            }
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException or TypeLoadException)
        {
            // Where generic code over this enumerator cannot be made (ahead-of-time compiled, not
            // generated), the general path runs.
        }
        return null;
    }

    /// <summary>
    /// The enumerators of the collections hot code uses most, over hot objects (which are objects
    /// to the host): written out for their exact types, so the enumerator's own code is compiled
    /// into the call instead of shared generic code looking its types up, and so they exist in an
    /// ahead-of-time image without generic instantiation at run time.
    /// </summary>
    private static SpecialCall? Exact(Type dt, MethodInfo mi, RType elem, RType ret)
    {
        bool move = mi.Name == nameof(IEnumerator.MoveNext);
        if (!move && mi.Name != "get_Current") return null;
        if (dt == typeof(List<object>.Enumerator)) return move ? new ListMoveNext(elem) : new ListCurrent(elem, ret);
        if (dt == typeof(Dictionary<int, object>.Enumerator)) return move ? new IntDictionaryMoveNext(elem) : new IntDictionaryCurrent(elem, ret);
        if (dt == typeof(Dictionary<string, object>.Enumerator)) return move ? new StringDictionaryMoveNext(elem) : new StringDictionaryCurrent(elem, ret);
        if (dt == typeof(Dictionary<object, object>.Enumerator)) return move ? new ObjectDictionaryMoveNext(elem) : new ObjectDictionaryCurrent(elem, ret);
        if (dt == typeof(HashSet<object>.Enumerator)) return move ? new HashSetMoveNext(elem) : new HashSetCurrent(elem, ret);
        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void MoveNext<TEnum>(ref Slot p, RType elem) where TEnum : struct, IEnumerator
    {
        object box = Box(ref p, elem, out bool inPlace);
        bool more = Unsafe.Unbox<TEnum>(box).MoveNext();
        if (!inPlace) StoreBack(ref p, box, elem);
        p.I = more ? 1 : 0;
        p.R = null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Current<TEnum, T>(ref Slot p, RType elem, RType ret) where TEnum : struct, IEnumerator<T>
    {
        object box = Box(ref p, elem, out bool inPlace);
        T value = Unsafe.Unbox<TEnum>(box).Current;
        if (!inPlace) StoreBack(ref p, box, elem);
        SlotIO<T>.Write(ref p, value, ret);
    }

    /// <summary>
    /// Current stored into a local. A host struct goes into the box the local already holds: a
    /// local owns its box (every load of a struct local copies it, as every store of one takes a
    /// copy), so nothing else sees the change, and a loop over pairs or other structs allocates
    /// no box per element.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void WriteCurrent<T>(ref Slot dst, T value, RType ret)
    {
        if (typeof(T).IsValueType && ret.Kind == SlotKind.Struct && dst.R is { } box && box.GetType() == typeof(T))
        {
            // The boxed value sits where the single field of a one-field class does.
            Unsafe.As<StrongBox<T>>(box).Value = value;
            return;
        }
        SlotIO<T>.Write(ref dst, value, ret);
    }

    /// <summary>
    /// The base library's collection enumerators, whose Current only reads what MoveNext stored: it
    /// cannot throw once MoveNext has returned true, so a loop step may take it along.
    /// </summary>
    private static readonly Type[] QuietCurrents =
    [
        typeof(List<>.Enumerator), typeof(HashSet<>.Enumerator), typeof(Queue<>.Enumerator), typeof(Stack<>.Enumerator),
        typeof(LinkedList<>.Enumerator), typeof(SortedSet<>.Enumerator),
        typeof(Dictionary<,>.Enumerator), typeof(Dictionary<,>.KeyCollection.Enumerator), typeof(Dictionary<,>.ValueCollection.Enumerator),
    ];

    internal static bool CurrentIsQuiet(Type enumerator)
        => enumerator.IsGenericType && Array.IndexOf(QuietCurrents, enumerator.GetGenericTypeDefinition()) >= 0;

    /// <summary>Whether <paramref name="method"/> is what <paramref name="type"/> runs for the interface member.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = TrimmingReasons.HostMembers)]
    private static bool Implements(Type type, Type iface, string name, MethodInfo method)
    {
        if (!iface.IsAssignableFrom(type)) return false;
        var map = type.GetInterfaceMap(iface);
        for (int i = 0; i < map.InterfaceMethods.Length; i++)
            if (map.InterfaceMethods[i].Name == name) return map.TargetMethods[i] == method;
        return false;
    }

    /// <summary>
    /// The boxed enumerator a pointer designates, and whether it is the location's own box (a local,
    /// an argument, a field of a hot object) that the call may change in place.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static object Box(ref Slot ptr, RType elem, out bool inPlace)
    {
        if (ptr.R is Slot[] slots)
        {
            inPlace = true;
            return slots[ptr.I].R ?? throw new NullReferenceException("Object reference not set to an instance of an object.");
        }
        inPlace = false;
        return PointerOps.Target(ref ptr, elem) ?? throw new NullReferenceException("Object reference not set to an instance of an object.");
    }

    /// <summary>A copy (an element of a host array, say) that a call changed goes back where it came from.</summary>
    internal static void StoreBack(ref Slot ptr, object box, RType elem)
    {
        var tmp = new Slot { R = box };
        PointerOps.Store(ref ptr, ref tmp, elem);
    }
}

internal sealed class FastMoveNext<TEnum>(RType elem) : EnumeratorCall where TEnum : struct, IEnumerator
{
    public override void Invoke(Executor interp, Slot[] s, int pos) => FastHostEnumerators.MoveNext<TEnum>(ref s[pos], elem);

    public override LocalCall OnLocal() => new MoveNextOnLocal<TEnum>();
}

internal sealed class FastCurrent<TEnum, T>(RType elem, RType ret) : EnumeratorCall where TEnum : struct, IEnumerator<T>
{
    public override void Invoke(Executor interp, Slot[] s, int pos) => FastHostEnumerators.Current<TEnum, T>(ref s[pos], elem, ret);

    public override LocalCall OnLocal() => new CurrentOnLocal<TEnum, T>(ret);
}

internal sealed class ListMoveNext(RType elem) : EnumeratorCall
{
    public override void Invoke(Executor interp, Slot[] s, int pos) => FastHostEnumerators.MoveNext<List<object>.Enumerator>(ref s[pos], elem);

    public override LocalCall OnLocal() => new MoveNextOnLocal<List<object>.Enumerator>();
}

internal sealed class ListCurrent(RType elem, RType ret) : EnumeratorCall
{
    public override void Invoke(Executor interp, Slot[] s, int pos) => FastHostEnumerators.Current<List<object>.Enumerator, object>(ref s[pos], elem, ret);

    public override LocalCall OnLocal() => new CurrentOnLocal<List<object>.Enumerator, object>(ret);
}

internal sealed class IntDictionaryMoveNext(RType elem) : EnumeratorCall
{
    public override void Invoke(Executor interp, Slot[] s, int pos) => FastHostEnumerators.MoveNext<Dictionary<int, object>.Enumerator>(ref s[pos], elem);

    public override LocalCall OnLocal() => new MoveNextOnLocal<Dictionary<int, object>.Enumerator>();
}

internal sealed class IntDictionaryCurrent(RType elem, RType ret) : EnumeratorCall
{
    public override void Invoke(Executor interp, Slot[] s, int pos) => FastHostEnumerators.Current<Dictionary<int, object>.Enumerator, KeyValuePair<int, object>>(ref s[pos], elem, ret);

    public override LocalCall OnLocal() => new PairCurrentOnLocal<Dictionary<int, object>.Enumerator, int, object>(ret);
}

internal sealed class StringDictionaryMoveNext(RType elem) : EnumeratorCall
{
    public override void Invoke(Executor interp, Slot[] s, int pos) => FastHostEnumerators.MoveNext<Dictionary<string, object>.Enumerator>(ref s[pos], elem);

    public override LocalCall OnLocal() => new MoveNextOnLocal<Dictionary<string, object>.Enumerator>();
}

internal sealed class StringDictionaryCurrent(RType elem, RType ret) : EnumeratorCall
{
    public override void Invoke(Executor interp, Slot[] s, int pos) => FastHostEnumerators.Current<Dictionary<string, object>.Enumerator, KeyValuePair<string, object>>(ref s[pos], elem, ret);

    public override LocalCall OnLocal() => new PairCurrentOnLocal<Dictionary<string, object>.Enumerator, string, object>(ret);
}

internal sealed class ObjectDictionaryMoveNext(RType elem) : EnumeratorCall
{
    public override void Invoke(Executor interp, Slot[] s, int pos) => FastHostEnumerators.MoveNext<Dictionary<object, object>.Enumerator>(ref s[pos], elem);

    public override LocalCall OnLocal() => new MoveNextOnLocal<Dictionary<object, object>.Enumerator>();
}

internal sealed class ObjectDictionaryCurrent(RType elem, RType ret) : EnumeratorCall
{
    public override void Invoke(Executor interp, Slot[] s, int pos) => FastHostEnumerators.Current<Dictionary<object, object>.Enumerator, KeyValuePair<object, object>>(ref s[pos], elem, ret);

    public override LocalCall OnLocal() => new PairCurrentOnLocal<Dictionary<object, object>.Enumerator, object, object>(ret);
}

internal sealed class HashSetMoveNext(RType elem) : EnumeratorCall
{
    public override void Invoke(Executor interp, Slot[] s, int pos) => FastHostEnumerators.MoveNext<HashSet<object>.Enumerator>(ref s[pos], elem);

    public override LocalCall OnLocal() => new MoveNextOnLocal<HashSet<object>.Enumerator>();
}

internal sealed class HashSetCurrent(RType elem, RType ret) : EnumeratorCall
{
    public override void Invoke(Executor interp, Slot[] s, int pos) => FastHostEnumerators.Current<HashSet<object>.Enumerator, object>(ref s[pos], elem, ret);

    public override LocalCall OnLocal() => new CurrentOnLocal<HashSet<object>.Enumerator, object>(ret);
}