using System.Collections;
using System.Runtime.CompilerServices;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Interop;

/// <summary>
/// A host call whose only argument is the address of a local or argument of the calling frame
/// (see <see cref="Op.CallOnLocal"/>): <c>local</c> is that slot, <c>pos</c> where the result goes.
/// A local holding a host struct holds its own box, so the calls written for it here work on that
/// box in place; every other call gets the pointer it would have had and runs as before.
/// </summary>
internal abstract class LocalCall
{
    public abstract void Invoke(Executor interp, Slot[] s, int local, int pos);

    /// <summary>The call, then its result stored into the local <paramref name="dst"/>.</summary>
    public virtual void InvokeInto(Executor interp, Slot[] s, int local, int pos, int dst)
    {
        Invoke(interp, s, local, pos);
        s[dst] = s[pos];
    }

    public static LocalCall For(object call) => call switch
    {
        EnumeratorCall e => e.OnLocal(),
        SpecialCall sc => new SpecialOnLocal(sc),
        HostInvoker hi => FastHostInvokers.ExactOnLocal(hi) ?? new HostOnLocal(hi),
        _ => throw new InvalidOperationException($"No local-receiver form for {call.GetType().Name}."),
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static object BoxOf(Slot[] s, int local) => s[local].R ?? throw new NullReferenceException("Object reference not set to an instance of an object.");

    private sealed class SpecialOnLocal(SpecialCall call) : LocalCall
    {
        public override void Invoke(Executor interp, Slot[] s, int local, int pos)
        {
            s[pos].R = s;
            s[pos].I = local;
            call.Invoke(interp, s, pos);
        }
    }

    private sealed class HostOnLocal(HostInvoker call) : LocalCall
    {
        public override void Invoke(Executor interp, Slot[] s, int local, int pos)
        {
            s[pos].R = s;
            s[pos].I = local;
            call.Invoke(interp, s, pos);
        }
    }
}

/// <summary>A fast enumerator member that also has a form working on the enumerator in its local's box.</summary>
internal abstract class EnumeratorCall : SpecialCall
{
    public abstract LocalCall OnLocal();
}

internal sealed class MoveNextOnLocal<TEnum> : LocalCall, IMoveNextOnLocal where TEnum : struct, IEnumerator
{
    public Type Enumerator => typeof(TEnum);

    public EnumeratorStep Alone() => new MoveNextStep<TEnum>();

    public override void Invoke(Executor interp, Slot[] s, int local, int pos)
    {
        bool more = Unsafe.Unbox<TEnum>(BoxOf(s, local)).MoveNext();
        ref Slot r = ref s[pos];
        r.I = more ? 1 : 0;
        r.R = null;
    }
}

internal sealed class CurrentOnLocal<TEnum, T>(RType ret) : LocalCall, ICurrentOnLocal where TEnum : struct, IEnumerator<T>
{
    public Type Enumerator => typeof(TEnum);

    public override void Invoke(Executor interp, Slot[] s, int local, int pos)
        => SlotIO<T>.Write(ref s[pos], Unsafe.Unbox<TEnum>(BoxOf(s, local)).Current, ret);

    public override void InvokeInto(Executor interp, Slot[] s, int local, int pos, int dst)
        => FastHostEnumerators.WriteCurrent(ref s[dst], Unsafe.Unbox<TEnum>(BoxOf(s, local)).Current, ret);

    public EnumeratorStep? WithMoveNext()
    {
        if (typeof(TEnum) == typeof(List<object>.Enumerator)) return new ListStep(ret);
        if (typeof(TEnum) == typeof(HashSet<object>.Enumerator)) return new HashSetStep(ret);
        return FastHostEnumerators.CurrentIsQuiet(typeof(TEnum)) ? new CurrentStep<TEnum, T>(ret) : null;
    }
}

/// <summary>
/// Current of a dictionary enumerator. Stored into a local (the foreach variable), the pair goes
/// into the box that local already holds (see <see cref="FastHostEnumerators.WriteCurrent"/>).
/// </summary>
internal sealed class PairCurrentOnLocal<TEnum, TK, TV>(RType ret) : LocalCall, ICurrentOnLocal where TEnum : struct, IEnumerator<KeyValuePair<TK, TV>>
{
    public Type Enumerator => typeof(TEnum);

    public override void Invoke(Executor interp, Slot[] s, int local, int pos)
        => SlotIO<KeyValuePair<TK, TV>>.Write(ref s[pos], Unsafe.Unbox<TEnum>(BoxOf(s, local)).Current, ret);

    public override void InvokeInto(Executor interp, Slot[] s, int local, int pos, int dst)
        => FastHostEnumerators.WriteCurrent(ref s[dst], Unsafe.Unbox<TEnum>(BoxOf(s, local)).Current, ret);

    public EnumeratorStep? WithMoveNext()
    {
        if (typeof(TEnum) == typeof(Dictionary<int, object>.Enumerator)) return new IntDictionaryStep(ret);
        if (typeof(TEnum) == typeof(Dictionary<string, object>.Enumerator)) return new StringDictionaryStep(ret);
        if (typeof(TEnum) == typeof(Dictionary<object, object>.Enumerator)) return new ObjectDictionaryStep(ret);
        return FastHostEnumerators.CurrentIsQuiet(typeof(TEnum)) ? new CurrentStep<TEnum, KeyValuePair<TK, TV>>(ret) : null;
    }
}

/// <summary>
/// Dispose of a host struct held in a local, called through IDisposable (the end of a foreach):
/// on the box the local owns, as the constrained call on the local would, without taking the
/// local's address, boxing the pointer's target again or going through the general host call.
/// </summary>
internal sealed class DisposeOnLocal : LocalCall
{
    public static readonly DisposeOnLocal Instance = new();

    public override void Invoke(Executor interp, Slot[] s, int local, int pos) => ((IDisposable)BoxOf(s, local)).Dispose();
}