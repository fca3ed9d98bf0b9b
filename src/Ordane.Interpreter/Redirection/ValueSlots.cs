using Ordane.Interpreter.Execution;

namespace Ordane.Interpreter.Redirection;

/// <summary>Writing host value-type results into slots.</summary>
internal static class ValueSlots
{
    /// <summary>A value-type result into a slot of that struct type.</summary>
    public static void Write<T>(ref Slot dst, in T value) where T : struct
    {
        dst.I = 0;
        dst.R = value;
    }
}