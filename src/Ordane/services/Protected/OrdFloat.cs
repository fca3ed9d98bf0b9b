using System.Globalization;

namespace Ordane.Core;

/// <summary>A <see cref="float"/> kept scrambled in memory; it converts to and from the plain type both ways.</summary>
public struct OrdFloat(float value) : IEquatable<OrdFloat>, IComparable<OrdFloat>, IFormattable
{
    private ProtectedWord _word = new(BitConverter.SingleToInt32Bits(value));

    public float Value
    {
        readonly get => FromBits(_word.Bits);
        set => this = new OrdFloat(value);
    }

    /// <summary>Parses the plain type's text, in the invariant culture unless a provider is given.</summary>
    public static OrdFloat Parse(string text, IFormatProvider? provider = null) => new(float.Parse(text, provider ?? CultureInfo.InvariantCulture));

    public static implicit operator float(OrdFloat value) => value.Value;

    public static implicit operator OrdFloat(float value) => new(value);

    public static OrdFloat operator ++(OrdFloat value) => new((float)(value.Value + 1));

    public static OrdFloat operator --(OrdFloat value) => new((float)(value.Value - 1));

    public readonly bool Equals(OrdFloat other) => Value.Equals(other.Value);

    public override readonly bool Equals(object? obj) => obj is OrdFloat other ? Equals(other) : obj is float plain && Value.Equals(plain);

    public override readonly int GetHashCode() => Value.GetHashCode();

    public readonly int CompareTo(OrdFloat other) => Value.CompareTo(other.Value);

    public override readonly string ToString() => Value.ToString();

    public readonly string ToString(string? format, IFormatProvider? formatProvider) => Value.ToString(format, formatProvider);

    /// <summary>The value's text in the invariant culture, the form stored in JSON.</summary>
    public readonly string ToInvariantString() => Value.ToString(CultureInfo.InvariantCulture);

    private static float FromBits(long bits) => BitConverter.Int32BitsToSingle((int)bits);
}