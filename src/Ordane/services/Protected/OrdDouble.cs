using System.Globalization;

namespace Ordane.Core;

/// <summary>A <see cref="double"/> kept scrambled in memory; it converts to and from the plain type both ways.</summary>
public struct OrdDouble(double value) : IEquatable<OrdDouble>, IComparable<OrdDouble>, IFormattable
{
    private ProtectedWord _word = new(BitConverter.DoubleToInt64Bits(value));

    public double Value
    {
        readonly get => FromBits(_word.Bits);
        set => this = new OrdDouble(value);
    }

    /// <summary>Parses the plain type's text, in the invariant culture unless a provider is given.</summary>
    public static OrdDouble Parse(string text, IFormatProvider? provider = null) => new(double.Parse(text, provider ?? CultureInfo.InvariantCulture));

    public static implicit operator double(OrdDouble value) => value.Value;

    public static implicit operator OrdDouble(double value) => new(value);

    public static OrdDouble operator ++(OrdDouble value) => new((double)(value.Value + 1));

    public static OrdDouble operator --(OrdDouble value) => new((double)(value.Value - 1));

    public readonly bool Equals(OrdDouble other) => Value.Equals(other.Value);

    public override readonly bool Equals(object? obj) => obj is OrdDouble other ? Equals(other) : obj is double plain && Value.Equals(plain);

    public override readonly int GetHashCode() => Value.GetHashCode();

    public readonly int CompareTo(OrdDouble other) => Value.CompareTo(other.Value);

    public override readonly string ToString() => Value.ToString();

    public readonly string ToString(string? format, IFormatProvider? formatProvider) => Value.ToString(format, formatProvider);

    /// <summary>The value's text in the invariant culture, the form stored in JSON.</summary>
    public readonly string ToInvariantString() => Value.ToString(CultureInfo.InvariantCulture);

    private static double FromBits(long bits) => BitConverter.Int64BitsToDouble(bits);
}