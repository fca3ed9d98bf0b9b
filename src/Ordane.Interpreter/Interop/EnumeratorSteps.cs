using System.Collections;
using System.Runtime.CompilerServices;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Interop;

/// <summary>
/// One turn of a <c>foreach</c> over a host struct enumerator held in a local (see
/// <see cref="Op.EnumeratorNext"/>): MoveNext on the box the local owns and, when it moved and the
/// loop body starts by storing Current into a local, that store too. A turn then costs one
/// dispatch and one call instead of four dispatches and two calls (MoveNext, the branch on its
/// result, Current, the store).
/// <para>
/// Current only comes along for the enumerators of the base library's collections, whose Current
/// cannot throw once MoveNext has returned true, so nothing can fault in the part of the turn that
/// belongs to the body's first instruction; a fault in MoveNext (a collection changed while it is
/// enumerated) is reported at the MoveNext, as before.
/// </para>
/// </summary>
internal abstract class EnumeratorStep
{
    /// <summary>MoveNext on the enumerator boxed in <paramref name="enumerator"/>; when it moved and this step carries the store, Current into <paramref name="dst"/>.</summary>
    public abstract bool Next(ref Slot enumerator, ref Slot dst);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static object BoxOf(ref Slot local)
    {
        var box = local.R;
        if (box is null) Executor.ThrowNull();
        return box!;
    }
}

/// <summary>The generic steps, for any host struct enumerator (MoveNext alone) and the quiet ones of other element types.</summary>
internal sealed class MoveNextStep<TEnum> : EnumeratorStep where TEnum : struct, IEnumerator
{
    public override bool Next(ref Slot enumerator, ref Slot dst) => Unsafe.Unbox<TEnum>(BoxOf(ref enumerator)).MoveNext();
}

internal sealed class CurrentStep<TEnum, T>(RType ret) : EnumeratorStep where TEnum : struct, IEnumerator<T>
{
    public override bool Next(ref Slot enumerator, ref Slot dst)
    {
        ref TEnum e = ref Unsafe.Unbox<TEnum>(BoxOf(ref enumerator));
        if (!e.MoveNext()) return false;
        FastHostEnumerators.WriteCurrent(ref dst, e.Current, ret);
        return true;
    }
}

/// <summary>
/// The enumerators of the collections hot code uses most, over hot objects, written out for their
/// exact types (see <see cref="FastHostEnumerators"/>): the collection's MoveNext and Current are
/// compiled into the step instead of being called as shared generic code.
/// </summary>
internal sealed class ListStep(RType ret) : EnumeratorStep
{
    public override bool Next(ref Slot enumerator, ref Slot dst)
    {
        ref var e = ref Unsafe.Unbox<List<object>.Enumerator>(BoxOf(ref enumerator));
        if (!e.MoveNext()) return false;
        SlotIO<object>.Write(ref dst, e.Current, ret);
        return true;
    }
}

internal sealed class HashSetStep(RType ret) : EnumeratorStep
{
    public override bool Next(ref Slot enumerator, ref Slot dst)
    {
        ref var e = ref Unsafe.Unbox<HashSet<object>.Enumerator>(BoxOf(ref enumerator));
        if (!e.MoveNext()) return false;
        SlotIO<object>.Write(ref dst, e.Current, ret);
        return true;
    }
}

internal sealed class IntDictionaryStep(RType ret) : EnumeratorStep
{
    public override bool Next(ref Slot enumerator, ref Slot dst)
    {
        ref var e = ref Unsafe.Unbox<Dictionary<int, object>.Enumerator>(BoxOf(ref enumerator));
        if (!e.MoveNext()) return false;
        FastHostEnumerators.WriteCurrent(ref dst, e.Current, ret);
        return true;
    }
}

internal sealed class StringDictionaryStep(RType ret) : EnumeratorStep
{
    public override bool Next(ref Slot enumerator, ref Slot dst)
    {
        ref var e = ref Unsafe.Unbox<Dictionary<string, object>.Enumerator>(BoxOf(ref enumerator));
        if (!e.MoveNext()) return false;
        FastHostEnumerators.WriteCurrent(ref dst, e.Current, ret);
        return true;
    }
}

internal sealed class ObjectDictionaryStep(RType ret) : EnumeratorStep
{
    public override bool Next(ref Slot enumerator, ref Slot dst)
    {
        ref var e = ref Unsafe.Unbox<Dictionary<object, object>.Enumerator>(BoxOf(ref enumerator));
        if (!e.MoveNext()) return false;
        FastHostEnumerators.WriteCurrent(ref dst, e.Current, ret);
        return true;
    }
}

/// <summary>The MoveNext of a local's enumerator, which can make the step of a loop over it.</summary>
internal interface IMoveNextOnLocal
{
    Type Enumerator { get; }

    /// <summary>The step for a loop whose body does not start with a store of Current.</summary>
    EnumeratorStep Alone();
}

/// <summary>The Current of a local's enumerator stored into a local, which a loop's step can take along.</summary>
internal interface ICurrentOnLocal
{
    Type Enumerator { get; }

    /// <summary>The step doing MoveNext and then this store, or null when Current may throw.</summary>
    EnumeratorStep? WithMoveNext();
}