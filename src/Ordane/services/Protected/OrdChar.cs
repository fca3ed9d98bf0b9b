using System.Globalization;

namespace Ordane.Core;

/// <summary>A <see cref="char"/> kept scrambled in memory; it converts to and from the plain type both ways.</summary>
public struct OrdChar : IEquatable<OrdChar>, IComparable<OrdChar>
{
    private long _key;
    private long _hidden;
    private long _check;

    public OrdChar(char value)
    {
        _key = OrdProtection.NewKey();
        _hidden = ToBits(value) ^ _key;
        _check = OrdProtection.Check(_hidden, _key);
    }

    /// <summary>The plain value; reading it checks the stored words and reports a mismatch.</summary>
    public char Value
    {
        readonly get
        {
            OrdProtection.Verify(_hidden, _key, _check);
            return FromBits(_hidden ^ _key);
        }
        set => this = new OrdChar(value);
    }

    /// <summary>Parses the plain type's text, in the invariant culture unless a provider is given.</summary>
    public static OrdChar Parse(string text)
    {
        return new OrdChar(char.Parse(text));
    }

    public static implicit operator char(OrdChar value) => value.Value;

    public static implicit operator OrdChar(char value) => new(value);

    public static OrdChar operator ++(OrdChar value) => new((char)(value.Value + 1));

    public static OrdChar operator --(OrdChar value) => new((char)(value.Value - 1));

    public readonly bool Equals(OrdChar other) => Value.Equals(other.Value);

    public override readonly bool Equals(object? obj) => obj is OrdChar other ? Equals(other) : obj is char plain && Value.Equals(plain);

    public override readonly int GetHashCode() => Value.GetHashCode();

    public readonly int CompareTo(OrdChar other) => Value.CompareTo(other.Value);

    public override readonly string ToString() => Value.ToString();

    /// <summary>The value's text in the invariant culture, the form stored in JSON.</summary>
    public readonly string ToInvariantString() => Value.ToString();

    private static long ToBits(char v) => (long)v;

    private static char FromBits(long bits) => (char)bits;
}