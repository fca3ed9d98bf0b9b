/*
 * Holds a char as a number inside a ProtectedWord; comparison, hashing and text go through Value,
 * which recovers the plain char, so results match char's own.
 */
namespace Ordane.Core;

/// <summary>A <see cref="char"/> kept scrambled in memory; it converts to and from the plain type both ways.</summary>
public struct OrdChar(char value) : IEquatable<OrdChar>, IComparable<OrdChar>
{
    private ProtectedWord _word = new(value);

    public char Value
    {
        readonly get => FromBits(_word.Bits);
        // Assigning rebuilds the whole struct, so the word is made anew by the constructor.
        set => this = new OrdChar(value);
    }

    public static OrdChar Parse(string text) => new(char.Parse(text));

    public static implicit operator char(OrdChar value) => value.Value;

    public static implicit operator OrdChar(char value) => new(value);

    public static OrdChar operator ++(OrdChar value) => new((char)(value.Value + 1));

    public static OrdChar operator --(OrdChar value) => new((char)(value.Value - 1));

    public readonly bool Equals(OrdChar other) => Value.Equals(other.Value);

    public override readonly bool Equals(object? obj) => obj is OrdChar other ? Equals(other) : obj is char plain && Value.Equals(plain);

    /// <summary>
    /// Must stay the plain char's hash, because Equals also accepts a boxed char.
    /// </summary>
    public override readonly int GetHashCode() => Value.GetHashCode();

    public readonly int CompareTo(OrdChar other) => Value.CompareTo(other.Value);

    public override readonly string ToString() => Value.ToString();

    /// <summary>The value's text, the form stored in JSON.</summary>
    public readonly string ToInvariantString() => Value.ToString();

    private static char FromBits(long bits) => (char)bits;
}
