using System.Globalization;

namespace Ordane.Core;

/// <summary>A <see cref="sbyte"/> kept scrambled in memory; it converts to and from the plain type both ways.</summary>
public struct OrdSByte(sbyte value) : IEquatable<OrdSByte>, IComparable<OrdSByte>, IFormattable
{
    private ProtectedWord _word = new(value);

    public sbyte Value
    {
        readonly get => FromBits(_word.Bits);
        set => this = new OrdSByte(value);
    }

    /// <summary>Parses the plain type's text, in the invariant culture unless a provider is given.</summary>
    public static OrdSByte Parse(string text, IFormatProvider? provider = null) => new(sbyte.Parse(text, provider ?? CultureInfo.InvariantCulture));

    public static implicit operator sbyte(OrdSByte value) => value.Value;

    public static implicit operator OrdSByte(sbyte value) => new(value);

    public static OrdSByte operator ++(OrdSByte value) => new((sbyte)(value.Value + 1));

    public static OrdSByte operator --(OrdSByte value) => new((sbyte)(value.Value - 1));

    public readonly bool Equals(OrdSByte other) => Value.Equals(other.Value);

    public override readonly bool Equals(object? obj) => obj is OrdSByte other ? Equals(other) : obj is sbyte plain && Value.Equals(plain);

    public override readonly int GetHashCode() => Value.GetHashCode();

    public readonly int CompareTo(OrdSByte other) => Value.CompareTo(other.Value);

    public override readonly string ToString() => Value.ToString();

    public readonly string ToString(string? format, IFormatProvider? formatProvider) => Value.ToString(format, formatProvider);

    /// <summary>The value's text in the invariant culture, the form stored in JSON.</summary>
    public readonly string ToInvariantString() => Value.ToString(CultureInfo.InvariantCulture);

    private static sbyte FromBits(long bits) => (sbyte)bits;
}