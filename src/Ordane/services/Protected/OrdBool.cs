namespace Ordane.Core;

/// <summary>A <see cref="bool"/> kept scrambled in memory; it converts to and from the plain type both ways.</summary>
public struct OrdBool(bool value) : IEquatable<OrdBool>, IComparable<OrdBool>
{
    private ProtectedWord _word = new(value ? 1L : 0L);

    public bool Value
    {
        readonly get => FromBits(_word.Bits);
        set => this = new OrdBool(value);
    }

    public static OrdBool Parse(string text) => new(bool.Parse(text));

    public static implicit operator bool(OrdBool value) => value.Value;

    public static implicit operator OrdBool(bool value) => new(value);

    public readonly bool Equals(OrdBool other) => Value.Equals(other.Value);

    public override readonly bool Equals(object? obj) => obj is OrdBool other ? Equals(other) : obj is bool plain && Value.Equals(plain);

    public override readonly int GetHashCode() => Value.GetHashCode();

    public readonly int CompareTo(OrdBool other) => Value.CompareTo(other.Value);

    public override readonly string ToString() => Value.ToString();

    /// <summary>The value's text, the form stored in JSON.</summary>
    public readonly string ToInvariantString() => Value.ToString();

    private static bool FromBits(long bits) => bits != 0;
}