using System.Runtime.CompilerServices;

using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

internal sealed partial class Executor
{
    /// <summary>
    /// The field array of an array element that <see cref="Op.UpdateElemField"/> could not reach
    /// directly: the faults and the element shapes of <c>ldelema</c> followed by a field access
    /// through the pointer.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Slot[] ElementFields(object? arr, long idx)
    {
        var a = (Array)NotNull(arr);
        if ((ulong)idx >= (ulong)a.Length) ThrowIndex();
        var ptr = new Slot { R = arr, I = idx };
        return PointerOps.FieldsOf(ref ptr);
    }

    /// <summary>The second update of a <see cref="FieldUpdatePair"/>, on the fields the first updated.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void UpdateSecond(Slot[] fields, FieldUpdatePair pair, ref Slot fr, long first)
    {
        if (pair.Result >= 0) Unsafe.Add(ref fr, pair.Result).I = first;
        ref Slot e = ref fields[pair.Field];
        e.I = Update(pair.Kind, e.I, pair.Immediate ? pair.Operand : Unsafe.Add(ref fr, (int)pair.Operand).I);
    }
}