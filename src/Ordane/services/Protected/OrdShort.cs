using System.Globalization;

namespace Ordane.Core;

/// <summary>A <see cref="short"/> kept scrambled in memory; it converts to and from the plain type both ways.</summary>
public struct OrdShort(short value) : IEquatable<OrdShort>, IComparable<OrdShort>, IFormattable
{
    private ProtectedWord _word = new(value);

    public short Value
    {
        readonly get => FromBits(_word.Bits);
        set => this = new OrdShort(value);
    }

    /// <summary>Parses the plain type's text, in the invariant culture unless a provider is given.</summary>
    public static OrdShort Parse(string text, IFormatProvider? provider = null) => new(short.Parse(text, provider ?? CultureInfo.InvariantCulture));

    public static implicit operator short(OrdShort value) => value.Value;

    public static implicit operator OrdShort(short value) => new(value);

    public static OrdShort operator ++(OrdShort value) => new((short)(value.Value + 1));

    public static OrdShort operator --(OrdShort value) => new((short)(value.Value - 1));

    public readonly bool Equals(OrdShort other) => Value.Equals(other.Value);

    public override readonly bool Equals(object? obj) => obj is OrdShort other ? Equals(other) : obj is short plain && Value.Equals(plain);

    public override readonly int GetHashCode() => Value.GetHashCode();

    public readonly int CompareTo(OrdShort other) => Value.CompareTo(other.Value);

    public override readonly string ToString() => Value.ToString();

    public readonly string ToString(string? format, IFormatProvider? formatProvider) => Value.ToString(format, formatProvider);

    /// <summary>The value's text in the invariant culture, the form stored in JSON.</summary>
    public readonly string ToInvariantString() => Value.ToString(CultureInfo.InvariantCulture);

    private static short FromBits(long bits) => (short)bits;
}