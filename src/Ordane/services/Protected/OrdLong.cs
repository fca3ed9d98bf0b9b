using System.Globalization;

namespace Ordane.Core;

/// <summary>A <see cref="long"/> kept scrambled in memory; it converts to and from the plain type both ways.</summary>
public struct OrdLong(long value) : IEquatable<OrdLong>, IComparable<OrdLong>, IFormattable
{
    private ProtectedWord _word = new(value);

    public long Value
    {
        readonly get => FromBits(_word.Bits);
        set => this = new OrdLong(value);
    }

    /// <summary>Parses the plain type's text, in the invariant culture unless a provider is given.</summary>
    public static OrdLong Parse(string text, IFormatProvider? provider = null) => new(long.Parse(text, provider ?? CultureInfo.InvariantCulture));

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

    private static long FromBits(long bits) => bits;
}