using System.Globalization;

namespace Ordane.Core;

/// <summary>A <see cref="double"/> kept scrambled in memory; it converts to and from the plain type both ways.</summary>
public struct OrdDouble : IEquatable<OrdDouble>, IComparable<OrdDouble>, IFormattable
{
    private long _key;
    private long _hidden;
    private long _check;

    public OrdDouble(double value)
    {
        _key = OrdProtection.NewKey();
        _hidden = ToBits(value) ^ _key;
        _check = OrdProtection.Check(_hidden, _key);
    }

    /// <summary>The plain value; reading it checks the stored words and reports a mismatch.</summary>
    public double Value
    {
        readonly get
        {
            OrdProtection.Verify(_hidden, _key, _check);
            return FromBits(_hidden ^ _key);
        }
        set => this = new OrdDouble(value);
    }

    /// <summary>Parses the plain type's text, in the invariant culture unless a provider is given.</summary>
    public static OrdDouble Parse(string text, IFormatProvider? provider = null)
    {
        provider ??= CultureInfo.InvariantCulture;
        return new OrdDouble(double.Parse(text, provider));
    }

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

    private static long ToBits(double v) => BitConverter.DoubleToInt64Bits(v);

    private static double FromBits(long bits) => BitConverter.Int64BitsToDouble(bits);
}