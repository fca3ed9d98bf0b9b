using System.Runtime.CompilerServices;

using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

/// <summary>Struct stores that reuse the box the destination owns (see <see cref="Decoder"/>'s in-place struct stores).</summary>
internal sealed partial class Executor
{
    /// <summary>A copy of the struct in <paramref name="src"/> stored into <paramref name="dst"/>, in the box it holds when that has the same type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void StoreCopy(ref Slot dst, ref Slot src)
    {
        var owned = dst.R;
        var value = ValueOps.CloneInto(src.R, owned);
        if (!ReferenceEquals(value, owned)) dst.R = value;
        dst.I = src.I;
    }

    /// <summary>Writes a <see cref="Op.NewStructInit"/>'s arguments into the fields of the box its destination owns (the decoder checked they fill every field).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void FillStruct(Slot[] fields, ref Slot args, ref Instr ins)
    {
        long map = ins.L;
        int n = ins.B & 0xFF;
        for (int k = 0; k < n; k++, map >>= 8) fields[(int)(map & 0xFF)].I = Unsafe.Add(ref args, k).I;
    }

    /// <summary>The same store into a location that holds no box of the type (O): a new box, filled.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void InitStructAt(ExecThread t, ref Slot dst, ref Slot args, ref Instr ins)
    {
        var type = Operands.As<HotType>(ins.O);
        if (!type.InitDone) t.Executor!.EnsureTypeInit(type);
        var fresh = type.CreateDefaultValue();
        FillStruct(fresh.Fields, ref args, ref ins);
        dst.R = fresh;
        dst.I = 0;
    }
}