/*
 * Converts command-line strings into boxed values for a method call, steered by simple type names
 * such as "Int32" instead of reflection types. Bind decides how the values map to parameters and
 * hands each pair to Convert, which parses a single string. A mismatch in count, type or format
 * ends in a BadArgumentsException whose message names the method.
 */
using System.Globalization;

namespace Ordane.Run;

internal sealed class BadArgumentsException(string message) : Exception(message);

/// <summary>Turns the command line's strings into the arguments a method's parameters take.</summary>
internal static class Arguments
{
    /// <summary>
    /// The result has one element per parameter, in parameter order.
    /// </summary>
    public static object?[] Bind(IReadOnlyList<string> parameters, IReadOnlyList<string> values, string methodDisplay)
    {
        // A lone String[] parameter takes all the values as one argument, so this must come before
        // the count check: three values give one array of three, no values an empty array.
        if (parameters.Count == 1 && parameters[0] == "String[]")
        {
            return [values.ToArray()];
        }
        if (parameters.Count != values.Count)
        {
            throw new BadArgumentsException($"{methodDisplay} takes {parameters.Count} argument(s) ({string.Join(", ", parameters)}), {values.Count} given.");
        }
        var result = new object?[values.Count];
        for (int i = 0; i < values.Count; i++)
        {
            result[i] = Convert(values[i], parameters[i], i, methodDisplay);
        }
        return result;
    }

    /// <summary>
    /// The box holds exactly the named type: "5" becomes a long for Int64 but a byte for Byte.
    /// </summary>
    private static object Convert(string value, string type, int index, string methodDisplay)
    {
        // The invariant culture makes "1.5" parse alike under every regional setting.
        CultureInfo inv = CultureInfo.InvariantCulture;
        const NumberStyles Int = NumberStyles.Integer;
        const NumberStyles Float = NumberStyles.Float;
        bool ok;
        object? converted;
        switch (type)
        {
            case "String": return value;
            case "Boolean": ok = bool.TryParse(value, out bool b); converted = b; break;
            // Exactly one UTF-16 unit is accepted, so an empty string or a surrogate pair fails.
            case "Char": ok = value.Length == 1; converted = ok ? value[0] : '\0'; break;
            case "SByte": ok = sbyte.TryParse(value, Int, inv, out sbyte sb); converted = sb; break;
            // TryParse also returns false on overflow, so "300" is reported just like "abc".
            case "Byte": ok = byte.TryParse(value, Int, inv, out byte by); converted = by; break;
            case "Int16": ok = short.TryParse(value, Int, inv, out short s); converted = s; break;
            case "UInt16": ok = ushort.TryParse(value, Int, inv, out ushort us); converted = us; break;
            case "Int32": ok = int.TryParse(value, Int, inv, out int i); converted = i; break;
            case "UInt32": ok = uint.TryParse(value, Int, inv, out uint ui); converted = ui; break;
            case "Int64": ok = long.TryParse(value, Int, inv, out long l); converted = l; break;
            case "UInt64": ok = ulong.TryParse(value, Int, inv, out ulong ul); converted = ul; break;
            case "Single": ok = float.TryParse(value, Float, inv, out float f); converted = f; break;
            case "Double": ok = double.TryParse(value, Float, inv, out double d); converted = d; break;
            default:
                throw new BadArgumentsException($"{methodDisplay}: parameter {index + 1} is of type {type}, which cannot be given on the command line.");
        }
        return ok ? converted : throw new BadArgumentsException($"{methodDisplay}: argument {index + 1} '{value}' is not a valid {type}.");
    }
}
