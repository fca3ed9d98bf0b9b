using System.Runtime.CompilerServices;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Redirection;

/// <summary>Writing host value-type results into slots.</summary>
internal static class ValueSlots
{
    /// <summary>A value-type result into a slot of that struct type.</summary>
    public static void Write<T>(ref Slot dst, in T value)
    {
        dst.I = 0;
        dst.R = value;
    }

    /// <summary>The value inside a box of exactly <typeparamref name="T"/> (the caller checked the box's type).</summary>
    public static ref T InBox<T>(object box) => ref Unsafe.As<byte, T>(ref Unsafe.As<RawBox>(box).Data);

    // A boxed value's data starts where an object's first field would: after the method table.
    private sealed class RawBox
    {
        public byte Data;
    }
}