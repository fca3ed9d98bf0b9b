using Ordane.Interpreter.Execution;
using Ordane.Interpreter.Interop;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Reflection;

/// <summary>
/// The base library's enum helpers over a hot enum, which has no host enum type: the values are
/// the enum's underlying numbers, boxed values are hot instances, and arrays of the enum are
/// arrays of the underlying type (as hot code holds them).
/// </summary>
internal static class HotEnums
{
    /// <summary>The bit pattern of a value at the enum's width, the order the runtime lists enum members in.</summary>
    public static ulong SortKey(HotType t, long value) => t.EnumUnderlying!.Prim switch
    {
        Prim.I1 or Prim.U1 or Prim.Bool => (byte)value,
        Prim.I2 or Prim.U2 or Prim.Char => (ushort)value,
        Prim.I4 or Prim.U4 => (uint)value,
        _ => (ulong)value,
    };

    /// <summary>The constants ordered by value as the runtime orders them, one per distinct value for values, all for names.</summary>
    public static (string Name, long Value)[] Sorted(HotType t)
        => [.. t.EnumConstants.Select((c, i) => (c, i)).OrderBy(x => SortKey(t, x.c.Value)).ThenBy(x => x.i).Select(x => x.c)];

    public static string[] Names(HotType t) => [.. Sorted(t).Select(c => c.Name)];

    public static Array Values(HotType t)
    {
        var under = t.EnumUnderlying!;
        var values = Sorted(t).Select(c => c.Value).Distinct().ToArray();
        var arr = ArrayOps.New(under, values.Length);
        for (int k = 0; k < values.Length; k++)
        {
            var v = new Slot { I = values[k] };
            ArrayOps.Store(arr, k, ref v, under);
        }
        return arr;
    }

    public static object Box(HotType t, long value)
    {
        var s = new Slot { I = value };
        return ValueOps.Box(ref s, t.Self)!;
    }

    /// <summary>A value given as the enum itself or as a number, as the runtime's enum helpers accept it.</summary>
    public static long ValueOf(HotType t, object? value, bool exactUnderlying)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value is HotInstance { HotType.IsEnum: true } he)
        {
            if (he.HotType != t)
                throw new ArgumentException($"Object must be the same type as the enum. The type passed in was '{he.HotType.ReflectionFullName}'; the enum type was '{t.ReflectionFullName}'.");
            return he.Fields[0].I;
        }
        var code = Type.GetTypeCode(value.GetType());
        if (value is Enum || code is < TypeCode.SByte or > TypeCode.UInt64)
            throw new ArgumentException($"The value passed in must be an enum base or an underlying type for an enum, such as an Int32. (Parameter 'value')");
        if (exactUnderlying && value.GetType() != t.EnumUnderlying!.HostType)
            throw new ArgumentException($"Enum underlying type and the object must be same type or object must be a String. Type passed in was '{value.GetType().FullName}'; the enum underlying type was '{t.EnumUnderlying.HostType.FullName}'.");
        long v = value is ulong ul ? (long)ul : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
        return Narrow(t, v);
    }

    /// <summary>A number cut to the enum's width and held the way its slot holds it (sign-extended below 64 bits).</summary>
    public static long Narrow(HotType t, long v) => t.EnumUnderlying!.Prim switch
    {
        Prim.I1 => (sbyte)v,
        Prim.U1 or Prim.Bool => (byte)v,
        Prim.I2 => (short)v,
        Prim.U2 or Prim.Char => (ushort)v,
        Prim.I4 or Prim.U4 => (int)v,
        _ => v,
    };

    public static string? NameOf(HotType t, long value)
    {
        foreach (var (name, v) in Sorted(t))
            if (v == value) return name;
        return null;
    }

    public static bool IsDefined(HotType t, object? value)
        => value is string s ? t.EnumConstants.Any(c => c.Name == s) : t.EnumConstants.Any(c => c.Value == ValueOf(t, value, exactUnderlying: true));

    public static bool TryParse(HotType t, string? text, bool ignoreCase, out long value)
    {
        value = 0;
        if (text is null) return false;
        var trimmed = text.Trim();
        if (trimmed.Length == 0) return false;
        if (char.IsAsciiDigit(trimmed[0]) || trimmed[0] is '-' or '+')
        {
            bool unsigned = t.EnumUnderlying!.Prim is Prim.U1 or Prim.U2 or Prim.U4 or Prim.U8 or Prim.Char;
            if (unsigned && ulong.TryParse(trimmed, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out ulong u)) { value = Narrow(t, (long)u); return true; }
            if (long.TryParse(trimmed, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long n)) { value = Narrow(t, n); return true; }
            return false;
        }
        foreach (var part in trimmed.Split(','))
        {
            var name = part.Trim();
            var c = t.EnumConstants.FirstOrDefault(x => string.Equals(x.Name, name, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal));
            if (c.Name is null) return false;
            value |= c.Value;
        }
        return true;
    }

    public static long Parse(HotType t, string? text, bool ignoreCase)
    {
        ArgumentNullException.ThrowIfNull(text, "value");
        if (TryParse(t, text, ignoreCase, out long v)) return v;
        if (text.Trim().Length == 0)
            throw new ArgumentException("Must specify valid information for parsing in the string. (Parameter 'value')");
        throw new ArgumentException($"Requested value '{text}' was not found.");
    }

    public static string Format(HotType t, object? value, string? format)
    {
        ArgumentNullException.ThrowIfNull(format);
        return HotDispatch.FormatEnum(t, ValueOf(t, value, exactUnderlying: false), format);
    }
}