using System.Runtime.CompilerServices;

namespace Ordane.Interpreter.TypeSystem;

/// <summary>Copies of struct values as the interpreter keeps them: hot struct boxes, inline arrays and host boxes.</summary>
internal static class StructValues
{
    /// <summary>A copy of a struct value box (hot struct or host struct); anything else is shared.</summary>
    public static object? Clone(object? o)
    {
        if (o is HotInstance hi) return hi.HotType.IsValueType ? hi.CloneValue() : hi;
        if (o is Slot[] inline)
        {
            var copy = (Slot[])inline.Clone();
            for (int i = 0; i < copy.Length; i++) copy[i].R = Clone(copy[i].R);
            return copy;
        }
        if (o is not null && o.GetType().IsValueType) return RuntimeHelpers.GetObjectValue(o);
        return o;
    }

    /// <summary>
    /// A copy of the struct value <paramref name="value"/> for a location whose current box is
    /// <paramref name="owned"/>: the same box with the value's fields copied in when both are
    /// boxes of the same hot struct type, else a new copy as <see cref="Clone"/> makes.
    /// </summary>
    public static object? CloneInto(object? value, object? owned)
    {
        if (value is HotInstance v && owned is HotInstance o && ReferenceEquals(v.HotType, o.HotType) && v.HotType.IsValueType)
        {
            o.CopyValueFrom(v);
            return o;
        }
        return Clone(value);
    }
}