/*
 * Holds text XOR-ed with a random key per instance and decodes it into a new string on each read.
 * The constructor stores the hidden characters and a sum of them; Value recomputes that sum,
 * reports a mismatch through OrdProtection, and then decodes regardless. Equality, hashing and
 * conversion to text go through Value, so they repeat the check.
 */
namespace Ordane.Core;

/// <summary>A string kept scrambled in memory: its characters XOR-ed with a key of its own.</summary>
public sealed class OrdString : IEquatable<OrdString>
{
    private readonly char[]? _hidden;
    private readonly char _key;
    private readonly long _check;

    public OrdString(string? value)
    {
        if (value == null)
        {
            return;
        }
        // The range is 1 to 65534, so the key is never zero and each stored character differs from
        // its plain one.
        _key = (char)Random.Shared.Next(1, char.MaxValue);
        _hidden = new char[value.Length];
        for (int i = 0; i < value.Length; i++)
        {
            _hidden[i] = (char)(value[i] ^ _key);
        }
        _check = Sum(_hidden);
    }

    public string? Value
    {
        get
        {
            if (_hidden == null)
            {
                return null;
            }
            // Both sums go through the same Check, so the words match only when the sums do.
            OrdProtection.Verify(Sum(_hidden), _key, OrdProtection.Check(_check, _key));
            return string.Create(_hidden.Length, this, static (span, s) =>
            {
                for (int i = 0; i < span.Length; i++)
                {
                    span[i] = (char)(s._hidden![i] ^ s._key);
                }
            });
        }
    }

    public static implicit operator string?(OrdString? value) => value?.Value;

    public static implicit operator OrdString(string? value) => new(value);

    public bool Equals(OrdString? other) => other is not null && string.Equals(Value, other.Value, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is OrdString other ? Equals(other) : obj is string plain && string.Equals(Value, plain, StringComparison.Ordinal);

    public override int GetHashCode() => Value?.GetHashCode(StringComparison.Ordinal) ?? 0;

    public override string ToString() => Value ?? "";

    /// <summary>
    /// Starts from the length and depends on order: characters 97 and 98 give 2, 159, then 5027.
    /// </summary>
    private static long Sum(char[] chars)
    {
        long sum = chars.Length;
        foreach (char c in chars)
        {
            sum = (sum * 31) + c;
        }
        return sum;
    }
}
