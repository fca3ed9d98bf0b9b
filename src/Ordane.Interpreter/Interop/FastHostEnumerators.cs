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
    public static SpecialCall? TryGet(MethodBase mb, RType ret, RType? thisType)
    {
        var dt = mb.DeclaringType!;
        if (!dt.IsValueType || dt.IsByRefLike || dt.ContainsGenericParameters || mb.IsStatic || mb is not MethodInfo mi) return null;
        if (thisType is not { Kind: SlotKind.Ptr, Element: { } elem } || elem.HostType != dt || !elem.IsHostStruct || elem.IsByRefLike || elem.HostInlineLength != 0) return null;
        if (mi.GetParameters().Length != 0) return null;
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

    /// <summary>Whether <paramref name="method"/> is what <paramref name="type"/> runs for the interface member.</summary>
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

internal sealed class FastMoveNext<TEnum>(RType elem) : SpecialCall where TEnum : struct, IEnumerator
{
    public override void Invoke(Executor interp, Slot[] s, int pos)
    {
        ref Slot p = ref s[pos];
        object box = FastHostEnumerators.Box(ref p, elem, out bool inPlace);
        bool more = Unsafe.Unbox<TEnum>(box).MoveNext();
        if (!inPlace) FastHostEnumerators.StoreBack(ref p, box, elem);
        p.I = more ? 1 : 0;
        p.R = null;
    }
}

internal sealed class FastCurrent<TEnum, T>(RType elem, RType ret) : SpecialCall where TEnum : struct, IEnumerator<T>
{
    public override void Invoke(Executor interp, Slot[] s, int pos)
    {
        ref Slot p = ref s[pos];
        object box = FastHostEnumerators.Box(ref p, elem, out bool inPlace);
        T value = Unsafe.Unbox<TEnum>(box).Current;
        if (!inPlace) FastHostEnumerators.StoreBack(ref p, box, elem);
        SlotIO<T>.Write(ref p, value, ret);
    }
}