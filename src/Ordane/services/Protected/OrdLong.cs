using System.Globalization;

namespace Ordane.Core;

/// <summary>A <see cref="long"/> kept scrambled in memory; it converts to and from the plain type both ways.</summary>
public struct OrdLong : IEquatable<OrdLong>, IComparable<OrdLong>, IFormattable
{
    private long _key;
    private long _hidden;
    private long _check;

    public OrdLong(long value)
    {
        _key = OrdProtection.NewKey();
        _hidden = ToBits(value) ^ _key;
        _check = OrdProtection.Check(_hidden, _key);
    }

    /// <summary>The plain value; reading it checks the stored words and reports a mismatch.</summary>
    public long Value
    {
        readonly get
        {
            OrdProtection.Verify(_hidden, _key, _check);
            return FromBits(_hidden ^ _key);
        }
        set => this = new OrdLong(value);
    }

    /// <summary>Parses the plain type's text, in the invariant culture unless a provider is given.</summary>
    public static OrdLong Parse(string text, IFormatProvider? provider = null)
    {
        provider ??= CultureInfo.InvariantCulture;
        return new OrdLong(long.Parse(text, provider));
    }

    public static implicit operator long(OrdLong value) => value.Value;

    public static implicit operator OrdLong(long value) => new(value);

    public static OrdLong operator ++(OrdLong value) => new((long)(value.Value + 1));

    public static OrdLong operator --(OrdLong value) => new((long)(value.Value - 1));

    public readonly bool Equals(OrdLong other) => Value.Equals(other.Value);

    public override readonly bool Equals(object? obj) => obj is OrdLong other ? Equals(other) : obj is long plain && Value.Equals(plain);

    public override readonly int GetHashCode() => Value.GetHashCode();

    public readonly int CompareTo(OrdLong other) => Value.CompareTo(other.Value);

    public override readonly string ToString() => Value.ToString();

    public readonly string ToString(string? format, IFormatProvider? formatProvider) => Value.ToString(format, formatProvider);

    /// <summary>The value's text in the invariant culture, the form stored in JSON.</summary>
    public readonly string ToInvariantString() => Value.ToString(CultureInfo.InvariantCulture);

    private static long ToBits(long v) => v;

    private static long FromBits(long bits) => bits;
}