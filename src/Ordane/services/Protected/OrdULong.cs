using System.Globalization;

namespace Ordane.Core;

/// <summary>A <see cref="ulong"/> kept scrambled in memory; it converts to and from the plain type both ways.</summary>
public struct OrdULong(ulong value) : IEquatable<OrdULong>, IComparable<OrdULong>, IFormattable
{
    private ProtectedWord _word = new(unchecked((long)value));

    public ulong Value
    {
        readonly get => FromBits(_word.Bits);
        set => this = new OrdULong(value);
    }

    /// <summary>Parses the plain type's text, in the invariant culture unless a provider is given.</summary>
    public static OrdULong Parse(string text, IFormatProvider? provider = null) => new(ulong.Parse(text, provider ?? CultureInfo.InvariantCulture));

    public static implicit operator ulong(OrdULong value) => value.Value;

    public static implicit operator OrdULong(ulong value) => new(value);

    public static OrdULong operator ++(OrdULong value) => new((ulong)(value.Value + 1));

    public static OrdULong operator --(OrdULong value) => new((ulong)(value.Value - 1));

    public readonly bool Equals(OrdULong other) => Value.Equals(other.Value);

    public override readonly bool Equals(object? obj) => obj is OrdULong other ? Equals(other) : obj is ulong plain && Value.Equals(plain);

    public override readonly int GetHashCode() => Value.GetHashCode();

    public readonly int CompareTo(OrdULong other) => Value.CompareTo(other.Value);

    public override readonly string ToString() => Value.ToString();

    public readonly string ToString(string? format, IFormatProvider? formatProvider) => Value.ToString(format, formatProvider);

    /// <summary>The value's text in the invariant culture, the form stored in JSON.</summary>
    public readonly string ToInvariantString() => Value.ToString(CultureInfo.InvariantCulture);

    private static ulong FromBits(long bits) => unchecked((ulong)bits);
}