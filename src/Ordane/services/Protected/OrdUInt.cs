using System.Globalization;

namespace Ordane.Core;

/// <summary>A <see cref="uint"/> kept scrambled in memory; it converts to and from the plain type both ways.</summary>
public struct OrdUInt(uint value) : IEquatable<OrdUInt>, IComparable<OrdUInt>, IFormattable
{
    private ProtectedWord _word = new(value);

    public uint Value
    {
        readonly get => FromBits(_word.Bits);
        set => this = new OrdUInt(value);
    }

    /// <summary>Parses the plain type's text, in the invariant culture unless a provider is given.</summary>
    public static OrdUInt Parse(string text, IFormatProvider? provider = null) => new(uint.Parse(text, provider ?? CultureInfo.InvariantCulture));

    public static implicit operator uint(OrdUInt value) => value.Value;

    public static implicit operator OrdUInt(uint value) => new(value);

    public static OrdUInt operator ++(OrdUInt value) => new((uint)(value.Value + 1));

    public static OrdUInt operator --(OrdUInt value) => new((uint)(value.Value - 1));

    public readonly bool Equals(OrdUInt other) => Value.Equals(other.Value);

    public override readonly bool Equals(object? obj) => obj is OrdUInt other ? Equals(other) : obj is uint plain && Value.Equals(plain);

    public override readonly int GetHashCode() => Value.GetHashCode();

    public readonly int CompareTo(OrdUInt other) => Value.CompareTo(other.Value);

    public override readonly string ToString() => Value.ToString();

    public readonly string ToString(string? format, IFormatProvider? formatProvider) => Value.ToString(format, formatProvider);

    /// <summary>The value's text in the invariant culture, the form stored in JSON.</summary>
    public readonly string ToInvariantString() => Value.ToString(CultureInfo.InvariantCulture);

    private static uint FromBits(long bits) => (uint)bits;
}