using System.Globalization;

namespace Ordane.Core;

/// <summary>A <see cref="bool"/> kept scrambled in memory; it converts to and from the plain type both ways.</summary>
public struct OrdBool : IEquatable<OrdBool>, IComparable<OrdBool>
{
    private long _key;
    private long _hidden;
    private long _check;

    public OrdBool(bool value)
    {
        _key = OrdProtection.NewKey();
        _hidden = ToBits(value) ^ _key;
        _check = OrdProtection.Check(_hidden, _key);
    }

    /// <summary>The plain value; reading it checks the stored words and reports a mismatch.</summary>
    public bool Value
    {
        readonly get
        {
            OrdProtection.Verify(_hidden, _key, _check);
            return FromBits(_hidden ^ _key);
        }
        set => this = new OrdBool(value);
    }

    /// <summary>Parses the plain type's text, in the invariant culture unless a provider is given.</summary>
    public static OrdBool Parse(string text)
    {
        return new OrdBool(bool.Parse(text));
    }

    public static implicit operator bool(OrdBool value) => value.Value;

    public static implicit operator OrdBool(bool value) => new(value);

    public readonly bool Equals(OrdBool other) => Value.Equals(other.Value);

    public override readonly bool Equals(object? obj) => obj is OrdBool other ? Equals(other) : obj is bool plain && Value.Equals(plain);

    public override readonly int GetHashCode() => Value.GetHashCode();

    public readonly int CompareTo(OrdBool other) => Value.CompareTo(other.Value);

    public override readonly string ToString() => Value.ToString();

    /// <summary>The value's text in the invariant culture, the form stored in JSON.</summary>
    public readonly string ToInvariantString() => Value.ToString();

    private static long ToBits(bool v) => v ? 1L : 0L;

    private static bool FromBits(long bits) => bits != 0;
}