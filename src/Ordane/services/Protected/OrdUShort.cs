using System.Globalization;

namespace Ordane.Core;

/// <summary>A <see cref="ushort"/> kept scrambled in memory; it converts to and from the plain type both ways.</summary>
public struct OrdUShort(ushort value) : IEquatable<OrdUShort>, IComparable<OrdUShort>, IFormattable
{
    private ProtectedWord _word = new(value);

    public ushort Value
    {
        readonly get => FromBits(_word.Bits);
        set => this = new OrdUShort(value);
    }

    /// <summary>Parses the plain type's text, in the invariant culture unless a provider is given.</summary>
    public static OrdUShort Parse(string text, IFormatProvider? provider = null) => new(ushort.Parse(text, provider ?? CultureInfo.InvariantCulture));

    public static implicit operator ushort(OrdUShort value) => value.Value;

    public static implicit operator OrdUShort(ushort value) => new(value);

    public static OrdUShort operator ++(OrdUShort value) => new((ushort)(value.Value + 1));

    public static OrdUShort operator --(OrdUShort value) => new((ushort)(value.Value - 1));

    public readonly bool Equals(OrdUShort other) => Value.Equals(other.Value);

    public override readonly bool Equals(object? obj) => obj is OrdUShort other ? Equals(other) : obj is ushort plain && Value.Equals(plain);

    public override readonly int GetHashCode() => Value.GetHashCode();

    public readonly int CompareTo(OrdUShort other) => Value.CompareTo(other.Value);

    public override readonly string ToString() => Value.ToString();

    public readonly string ToString(string? format, IFormatProvider? formatProvider) => Value.ToString(format, formatProvider);

    /// <summary>The value's text in the invariant culture, the form stored in JSON.</summary>
    public readonly string ToInvariantString() => Value.ToString(CultureInfo.InvariantCulture);

    private static ushort FromBits(long bits) => (ushort)bits;
}