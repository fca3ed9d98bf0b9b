/*
 * Splits a decimal's four 32-bit parts over two ProtectedWords and joins them again in Value,
 * which the operators, comparisons and formatting all go through. The constructor and the getter
 * must keep the same part order.
 */
using System.Globalization;

namespace Ordane.Core;

/// <summary>A <see cref="decimal"/> kept scrambled in memory, as two protected 64-bit halves.</summary>
public struct OrdDecimal : IEquatable<OrdDecimal>, IComparable<OrdDecimal>, IFormattable
{
    private ProtectedWord _low;
    private ProtectedWord _high;

    public OrdDecimal(decimal value)
    {
        Span<int> bits = stackalloc int[4];
        decimal.GetBits(value, bits);
        // The uint cast stops sign extension: a low part of -1 would otherwise fill the upper half
        // with ones. For 1.5m the parts are 15, 0, 0 and 65536 (scale 1), so the low word is 15.
        _low = new(((long)bits[1] << 32) | (uint)bits[0]);
        _high = new(((long)bits[3] << 32) | (uint)bits[2]);
    }

    public decimal Value
    {
        readonly get
        {
            long low = _low.Bits;
            long high = _high.Bits;
            return new decimal([(int)low, (int)(low >> 32), (int)high, (int)(high >> 32)]);
        }
        set => this = new OrdDecimal(value);
    }

    public static OrdDecimal Parse(string text, IFormatProvider? provider = null) => new(decimal.Parse(text, provider ?? CultureInfo.InvariantCulture));

    public static implicit operator decimal(OrdDecimal value) => value.Value;

    public static implicit operator OrdDecimal(decimal value) => new(value);

    public static OrdDecimal operator ++(OrdDecimal value) => new(value.Value + 1);

    public static OrdDecimal operator --(OrdDecimal value) => new(value.Value - 1);

    /// <summary>
    /// Compares values, not stored bits: 1.0m and 1.00m differ in scale but are equal.
    /// </summary>
    public readonly bool Equals(OrdDecimal other) => Value.Equals(other.Value);

    public override readonly bool Equals(object? obj) => obj is OrdDecimal other ? Equals(other) : obj is decimal plain && Value.Equals(plain);

    public override readonly int GetHashCode() => Value.GetHashCode();

    public readonly int CompareTo(OrdDecimal other) => Value.CompareTo(other.Value);

    public override readonly string ToString() => Value.ToString();

    public readonly string ToString(string? format, IFormatProvider? formatProvider) => Value.ToString(format, formatProvider);

    public readonly string ToInvariantString() => Value.ToString(CultureInfo.InvariantCulture);
}
