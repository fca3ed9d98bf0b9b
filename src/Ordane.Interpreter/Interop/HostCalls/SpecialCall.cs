using Ordane.Interpreter.Execution;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Interop;

/// <summary>
/// A host member that hot code calls but that is implemented here by hand: members that cannot go
/// through reflection (ref structs, spans, runtime handles) or whose host behaviour would be wrong
/// for hot objects. Arguments are at <c>s[pos..]</c>; the result goes to <c>s[pos]</c>.
/// </summary>
internal abstract class SpecialCall
{
    /// <summary>The stack type of the result when it differs from the member's declared type.</summary>
    public virtual RType? ResultType => null;

    public abstract void Invoke(Executor interp, Slot[] s, int pos);
}

/// <summary>A special call given as a delegate.</summary>
internal sealed class LambdaCall(Action<Executor, Slot[], int> body, RType? result = null) : SpecialCall
{
    public override RType? ResultType => result;
    public override void Invoke(Executor interp, Slot[] s, int pos) => body(interp, s, pos);
}

/// <summary>Calls that do nothing at all (the object base constructor).</summary>
internal sealed class NopCall : SpecialCall
{
    public static readonly NopCall Instance = new();
    public override void Invoke(Executor interp, Slot[] s, int pos) { }
}

/// <summary>Get, Set, Address and the constructor of multi-dimensional arrays.</summary>
internal sealed class ArrayMethod : SpecialCall
{
    private readonly RType _array;
    private readonly string _name;

    public ArrayMethod(RType array, string name)
    {
        _array = array;
        _name = name;
        int rank = array.Rank;
        (ArgCount, Result) = name switch
        {
            ".ctor" => (rank, array),
            "Get" => (rank + 1, array.Element!),
            "Set" => (rank + 2, (RType?)null),
            "Address" => (rank + 1, array.Element!.ByRefType),
            _ => throw new MissingMethodException($"Array method {name} is not supported."),
        };
        if (name == ".ctor" && ArgCount == rank * 2) { }
    }

    public int ArgCount { get; }
    public RType? Result { get; }

    public override void Invoke(Executor interp, Slot[] s, int pos)
    {
        int rank = _array.Rank;
        if (_name == ".ctor")
        {
            var lengths = new int[rank];
            for (int i = 0; i < rank; i++) lengths[i] = (int)s[pos + i].I;
            s[pos].R = ArrayOps.NewMd(_array.Element!, lengths);
            s[pos].I = 0;
            return;
        }
        var arr = (Array?)s[pos].R;
        if (arr is null) Executor.ThrowNull();
        var idx = new int[rank];
        for (int i = 0; i < rank; i++) idx[i] = (int)s[pos + 1 + i].I;
        var et = _array.Element!;
        switch (_name)
        {
            case "Get":
                {
                    var v = arr!.GetValue(idx);
                    if (et.Kind == SlotKind.Struct) v = ValueOps.Clone(v);
                    SlotConvert.FromHost(v, ref s[pos], et);
                    break;
                }
            case "Set":
                arr!.SetValue(SlotConvert.ToHost(ref s[pos + 1 + rank], et, arr.GetType().GetElementType()!), idx);
                break;
            default:
                s[pos].R = new MdArrayElementRef(arr!, idx);
                s[pos].I = 0;
                break;
        }
    }
}

/// <summary>A pointer to an element of a multi-dimensional array.</summary>
internal sealed class MdArrayElementRef(Array array, int[] index) : IRefTarget
{
    public void Load(long i, ref Slot dst, RType type)
    {
        var v = array.GetValue(index);
        SlotConvert.FromHost(type.Kind == SlotKind.Struct ? ValueOps.Clone(v) : v, ref dst, type);
    }

    public void Store(long i, ref Slot src, RType type)
        => array.SetValue(SlotConvert.ToHost(ref src, type, array.GetType().GetElementType()!), index);
}