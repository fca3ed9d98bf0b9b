using System.Runtime.CompilerServices;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Interop;

/// <summary>
/// Key and Value of a pair held in a local, written out for the pairs of the dictionaries hot code
/// uses most (see <see cref="FastHostInvokers.ExactOnLocal"/>). A pair with a reference type
/// argument would otherwise run as shared generic code, which looks its types up at run time on
/// every read (the unbox check, the result's conversion); in the dictionary foreach benchmark the
/// two reads cost more than the dictionary's MoveNext.
/// </summary>
internal static class PairReads
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ref KeyValuePair<TK, TV> Pair<TK, TV>(Slot[] s, int local) => ref Unsafe.Unbox<KeyValuePair<TK, TV>>(LocalCall.BoxOf(s, local));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Int(ref Slot dst, int value)
    {
        dst.I = value;
        dst.R = null;
    }
}

/// <summary>A read of Key or Value of a pair held in a local, which a loop step can do for the body (see <see cref="PairSpill"/>).</summary>
internal interface IPairRead
{
    Type Pair { get; }
    bool IsKey { get; }

    /// <summary>The stack type of the result (unused for an int).</summary>
    RType? Result { get; }
}

internal sealed class IntObjectKey : LocalCall, IPairRead
{
    public Type Pair => typeof(KeyValuePair<int, object>);
    public bool IsKey => true;
    public RType? Result => null;

    public override void Invoke(Executor interp, Slot[] s, int local, int pos) => PairReads.Int(ref s[pos], PairReads.Pair<int, object>(s, local).Key);
}

internal sealed class IntObjectValue(RType ret) : LocalCall, IPairRead
{
    public Type Pair => typeof(KeyValuePair<int, object>);
    public bool IsKey => false;
    public RType? Result => ret;

    public override void Invoke(Executor interp, Slot[] s, int local, int pos) => SlotIO<object>.Write(ref s[pos], PairReads.Pair<int, object>(s, local).Value, ret);
}

internal sealed class StringObjectKey(RType ret) : LocalCall, IPairRead
{
    public Type Pair => typeof(KeyValuePair<string, object>);
    public bool IsKey => true;
    public RType? Result => ret;

    public override void Invoke(Executor interp, Slot[] s, int local, int pos) => SlotIO<string>.Write(ref s[pos], PairReads.Pair<string, object>(s, local).Key, ret);
}

internal sealed class StringObjectValue(RType ret) : LocalCall, IPairRead
{
    public Type Pair => typeof(KeyValuePair<string, object>);
    public bool IsKey => false;
    public RType? Result => ret;

    public override void Invoke(Executor interp, Slot[] s, int local, int pos) => SlotIO<object>.Write(ref s[pos], PairReads.Pair<string, object>(s, local).Value, ret);
}

internal sealed class ObjectObjectKey(RType ret) : LocalCall, IPairRead
{
    public Type Pair => typeof(KeyValuePair<object, object>);
    public bool IsKey => true;
    public RType? Result => ret;

    public override void Invoke(Executor interp, Slot[] s, int local, int pos) => SlotIO<object>.Write(ref s[pos], PairReads.Pair<object, object>(s, local).Key, ret);
}

internal sealed class ObjectObjectValue(RType ret) : LocalCall, IPairRead
{
    public Type Pair => typeof(KeyValuePair<object, object>);
    public bool IsKey => false;
    public RType? Result => ret;

    public override void Invoke(Executor interp, Slot[] s, int local, int pos) => SlotIO<object>.Write(ref s[pos], PairReads.Pair<object, object>(s, local).Value, ret);
}

internal sealed class ObjectIntKey(RType ret) : LocalCall, IPairRead
{
    public Type Pair => typeof(KeyValuePair<object, int>);
    public bool IsKey => true;
    public RType? Result => ret;

    public override void Invoke(Executor interp, Slot[] s, int local, int pos) => SlotIO<object>.Write(ref s[pos], PairReads.Pair<object, int>(s, local).Key, ret);
}

internal sealed class ObjectIntValue : LocalCall, IPairRead
{
    public Type Pair => typeof(KeyValuePair<object, int>);
    public bool IsKey => false;
    public RType? Result => null;

    public override void Invoke(Executor interp, Slot[] s, int local, int pos) => PairReads.Int(ref s[pos], PairReads.Pair<object, int>(s, local).Value);
}