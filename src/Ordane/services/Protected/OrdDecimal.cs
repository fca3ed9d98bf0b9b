using System.Globalization;

namespace Ordane.Core;

/// <summary>A <see cref="decimal"/> kept scrambled in memory, as two scrambled halves.</summary>
public struct OrdDecimal : IEquatable<OrdDecimal>, IComparable<OrdDecimal>, IFormattable
{
    private long _key;
    private long _low;
    private long _high;
    private long _check;

    public OrdDecimal(decimal value)
    {
        Span<int> bits = stackalloc int[4];
        decimal.GetBits(value, bits);
        _key = OrdProtection.NewKey();
        _low = (((long)bits[1] << 32) | (uint)bits[0]) ^ _key;
        _high = (((long)bits[3] << 32) | (uint)bits[2]) ^ long.RotateLeft(_key, 31);
        _check = OrdProtection.Check(_low ^ _high, _key);
    }

    public decimal Value
    {
        readonly get
        {
            OrdProtection.Verify(_low ^ _high, _key, _check);
            long low = _low ^ _key;
            long high = _high ^ long.RotateLeft(_key, 31);
            return _key == 0 && _low == 0 && _high == 0 ? 0m : new decimal([(int)low, (int)(low >> 32), (int)high, (int)(high >> 32)]);
        }
        set => this = new OrdDecimal(value);
    }

    public static OrdDecimal Parse(string text, IFormatProvider? provider = null) => new(decimal.Parse(text, provider ?? CultureInfo.InvariantCulture));

    public static implicit operator decimal(OrdDecimal value) => value.Value;

    public static implicit operator OrdDecimal(decimal value) => new(value);

    public static OrdDecimal operator ++(OrdDecimal value) => new(value.Value + 1);

    public static OrdDecimal operator --(OrdDecimal value) => new(value.Value - 1);

    public readonly bool Equals(OrdDecimal other) => Value.Equals(other.Value);

    public override readonly bool Equals(object? obj) => obj is OrdDecimal other ? Equals(other) : obj is decimal plain && Value.Equals(plain);

    public override readonly int GetHashCode() => Value.GetHashCode();

    public readonly int CompareTo(OrdDecimal other) => Value.CompareTo(other.Value);

    public override readonly string ToString() => Value.ToString();

    public readonly string ToString(string? format, IFormatProvider? formatProvider) => Value.ToString(format, formatProvider);

    public readonly string ToInvariantString() => Value.ToString(CultureInfo.InvariantCulture);
}