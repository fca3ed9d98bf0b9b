using System.Globalization;

namespace Ordane.Core;

/// <summary>A <see cref="byte"/> kept scrambled in memory; it converts to and from the plain type both ways.</summary>
public struct OrdByte(byte value) : IEquatable<OrdByte>, IComparable<OrdByte>, IFormattable
{
    private ProtectedWord _word = new(value);

    public byte Value
    {
        readonly get => FromBits(_word.Bits);
        set => this = new OrdByte(value);
    }

    /// <summary>Parses the plain type's text, in the invariant culture unless a provider is given.</summary>
    public static OrdByte Parse(string text, IFormatProvider? provider = null) => new(byte.Parse(text, provider ?? CultureInfo.InvariantCulture));

    public static implicit operator byte(OrdByte value) => value.Value;

    public static implicit operator OrdByte(byte value) => new(value);

    public static OrdByte operator ++(OrdByte value) => new((byte)(value.Value + 1));

    public static OrdByte operator --(OrdByte value) => new((byte)(value.Value - 1));

    public readonly bool Equals(OrdByte other) => Value.Equals(other.Value);

    public override readonly bool Equals(object? obj) => obj is OrdByte other ? Equals(other) : obj is byte plain && Value.Equals(plain);

    public override readonly int GetHashCode() => Value.GetHashCode();

    public readonly int CompareTo(OrdByte other) => Value.CompareTo(other.Value);

    public override readonly string ToString() => Value.ToString();

    public readonly string ToString(string? format, IFormatProvider? formatProvider) => Value.ToString(format, formatProvider);

    /// <summary>The value's text in the invariant culture, the form stored in JSON.</summary>
    public readonly string ToInvariantString() => Value.ToString(CultureInfo.InvariantCulture);

    private static byte FromBits(long bits) => (byte)bits;
}