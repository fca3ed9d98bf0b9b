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

    /// <summary>
    /// A <see cref="Op.NewStructInit"/> whose result is stored into <paramref name="dst"/>: the
    /// arguments go into the box the location holds (the decoder checked they fill every field),
    /// or into a new box when it holds none of that type.
    /// </summary>
    private static void InitStructAt(ExecThread t, ref Slot dst, ref Slot args, ref Instr ins)
    {
        var type = Unsafe.As<HotMethod>(ins.O!).DeclaringType;
        Slot[] fields;
        if (dst.R is HotInstance box && ReferenceEquals(box.HotType, type)) fields = box.Fields;
        else
        {
            if (!type.InitDone) t.Executor!.EnsureTypeInit(type);
            var fresh = type.CreateDefaultValue();
            fields = fresh.Fields;
            dst.R = fresh;
            dst.I = 0;
        }
        long map = ins.L;
        int n = ins.B & 0xFF;
        for (int k = 0; k < n; k++, map >>= 8) fields[(int)(map & 0xFF)].I = Unsafe.Add(ref args, k).I;
    }
}