/*
 * Parses with the invariant culture, so the machine's locale cannot change a result; null, empty
 * and out-of-range texts also give 0, which callers cannot tell from a real zero.
 */
using System.Globalization;

namespace Ordane.Content;

/// <summary>Tolerant text-to-number conversions: anything that does not parse is 0.</summary>
public static class StringExtension
{
    public static int IntValue(this string? text)
    {
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : 0;
    }

    public static uint UIntValue(this string? text)
    {
        // A negative text such as "-5" is out of range here and gives 0.
        return uint.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out uint value) ? value : 0;
    }

    public static long Int64Value(this string? text)
    {
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value) ? value : 0;
    }
}
