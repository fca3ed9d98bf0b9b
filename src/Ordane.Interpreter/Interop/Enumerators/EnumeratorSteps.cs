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
    /// <summary>
    /// MoveNext on the enumerator boxed in <paramref name="enumerator"/>; when it moved and this
    /// step carries the store, Current into <paramref name="dst"/> (and the reads it took, into
    /// their slots of <paramref name="frame"/>).
    /// </summary>
    public abstract bool Next(ref Slot enumerator, ref Slot dst, ref Slot frame);

    /// <summary>Takes along a read of Key or Value of the stored pair into frame slot <paramref name="slot"/>, when this step can.</summary>
    public virtual bool TakeRead(IPairRead read, int slot) => false;

    /// <summary>
    /// The pair need not be stored: nothing but the reads this step took along ever reads the
    /// local. Returns whether the step can leave the store out.
    /// </summary>
    public virtual bool DropStore() => false;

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
    public override bool Next(ref Slot enumerator, ref Slot dst, ref Slot frame) => Unsafe.Unbox<TEnum>(BoxOf(ref enumerator)).MoveNext();
}

internal sealed class CurrentStep<TEnum, T>(RType ret) : EnumeratorStep where TEnum : struct, IEnumerator<T>
{
    public override bool Next(ref Slot enumerator, ref Slot dst, ref Slot frame)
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
    public override bool Next(ref Slot enumerator, ref Slot dst, ref Slot frame)
    {
        ref var e = ref Unsafe.Unbox<List<object>.Enumerator>(BoxOf(ref enumerator));
        if (!e.MoveNext()) return false;
        SlotIO<object>.Write(ref dst, e.Current, ret);
        return true;
    }
}

internal sealed class HashSetStep(RType ret) : EnumeratorStep
{
    public override bool Next(ref Slot enumerator, ref Slot dst, ref Slot frame)
    {
        ref var e = ref Unsafe.Unbox<HashSet<object>.Enumerator>(BoxOf(ref enumerator));
        if (!e.MoveNext()) return false;
        SlotIO<object>.Write(ref dst, e.Current, ret);
        return true;
    }
}

internal sealed class IntDictionaryStep(RType ret) : EnumeratorStep
{
    private PairSpill _spill = PairSpill.None;
    private bool _store = true;

    public override bool TakeRead(IPairRead read, int slot) => _spill.Take(read, typeof(KeyValuePair<int, object>), slot);

    public override bool DropStore() => _spill.Any && !(_store = false);

    public override bool Next(ref Slot enumerator, ref Slot dst, ref Slot frame)
    {
        ref var e = ref Unsafe.Unbox<Dictionary<int, object>.Enumerator>(BoxOf(ref enumerator));
        if (!e.MoveNext()) return false;
        var current = e.Current;
        if (_store) FastHostEnumerators.WriteCurrent(ref dst, current, ret);
        _spill.Write(ref frame, in current);
        return true;
    }
}

internal sealed class StringDictionaryStep(RType ret) : EnumeratorStep
{
    private PairSpill _spill = PairSpill.None;
    private bool _store = true;

    public override bool TakeRead(IPairRead read, int slot) => _spill.Take(read, typeof(KeyValuePair<string, object>), slot);

    public override bool DropStore() => _spill.Any && !(_store = false);

    public override bool Next(ref Slot enumerator, ref Slot dst, ref Slot frame)
    {
        ref var e = ref Unsafe.Unbox<Dictionary<string, object>.Enumerator>(BoxOf(ref enumerator));
        if (!e.MoveNext()) return false;
        var current = e.Current;
        if (_store) FastHostEnumerators.WriteCurrent(ref dst, current, ret);
        _spill.Write(ref frame, in current);
        return true;
    }
}

internal sealed class ObjectDictionaryStep(RType ret) : EnumeratorStep
{
    private PairSpill _spill = PairSpill.None;
    private bool _store = true;

    public override bool TakeRead(IPairRead read, int slot) => _spill.Take(read, typeof(KeyValuePair<object, object>), slot);

    public override bool DropStore() => _spill.Any && !(_store = false);

    public override bool Next(ref Slot enumerator, ref Slot dst, ref Slot frame)
    {
        ref var e = ref Unsafe.Unbox<Dictionary<object, object>.Enumerator>(BoxOf(ref enumerator));
        if (!e.MoveNext()) return false;
        var current = e.Current;
        if (_store) FastHostEnumerators.WriteCurrent(ref dst, current, ret);
        _spill.Write(ref frame, in current);
        return true;
    }
}

/// <summary>
/// The reads of Key and Value the body of a loop over a dictionary starts with, right after the
/// pair is stored (<c>total += kv.Key + kv.Value.Id</c>): the step writes them into the slots the
/// reads would have, and the loop goes on after them. Each is read from the pair just stored, as
/// the body would, and a read cannot fault, so doing them in the step changes nothing else.
/// </summary>
internal struct PairSpill
{
    public static PairSpill None => new() { _key = -1, _value = -1 };

    private int _key, _value;

    public readonly bool Any => _key >= 0 || _value >= 0;
    private RType? _keyType, _valueType;

    public bool Take(IPairRead read, Type pair, int slot)
    {
        // Two reads into one slot would have to keep the body's order; Write has its own.
        if (read.Pair != pair || slot == _key || slot == _value) return false;
        if (read.IsKey)
        {
            if (_key >= 0) return false;
            (_key, _keyType) = (slot, read.Result);
        }
        else
        {
            if (_value >= 0) return false;
            (_value, _valueType) = (slot, read.Result);
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Write<TK, TV>(ref Slot frame, in KeyValuePair<TK, TV> pair)
    {
        if (_key >= 0) SlotIO<TK>.Write(ref Unsafe.Add(ref frame, _key), pair.Key, _keyType!);
        if (_value >= 0) SlotIO<TV>.Write(ref Unsafe.Add(ref frame, _value), pair.Value, _valueType!);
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