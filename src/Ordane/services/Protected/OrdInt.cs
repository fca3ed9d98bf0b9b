using System.Globalization;

namespace Ordane.Core;

/// <summary>An <see cref="int"/> kept scrambled in memory; it converts to and from the plain type both ways.</summary>
public struct OrdInt(int value) : IEquatable<OrdInt>, IComparable<OrdInt>, IFormattable
{
    private ProtectedWord _word = new(value);

    public int Value
    {
        readonly get => FromBits(_word.Bits);
        set => this = new OrdInt(value);
    }

    /// <summary>Parses the plain type's text, in the invariant culture unless a provider is given.</summary>
    public static OrdInt Parse(string text, IFormatProvider? provider = null) => new(int.Parse(text, provider ?? CultureInfo.InvariantCulture));

    public static implicit operator int(OrdInt value) => value.Value;

    public static implicit operator OrdInt(int value) => new(value);

    public static OrdInt operator ++(OrdInt value) => new((int)(value.Value + 1));

    public static OrdInt operator --(OrdInt value) => new((int)(value.Value - 1));

    public readonly bool Equals(OrdInt other) => Value.Equals(other.Value);

    public override readonly bool Equals(object? obj) => obj is OrdInt other ? Equals(other) : obj is int plain && Value.Equals(plain);

    public override readonly int GetHashCode() => Value.GetHashCode();

    public readonly int CompareTo(OrdInt other) => Value.CompareTo(other.Value);

    public override readonly string ToString() => Value.ToString();

    public readonly string ToString(string? format, IFormatProvider? formatProvider) => Value.ToString(format, formatProvider);

    /// <summary>The value's text in the invariant culture, the form stored in JSON.</summary>
    public readonly string ToInvariantString() => Value.ToString(CultureInfo.InvariantCulture);

    private static int FromBits(long bits) => (int)bits;
}