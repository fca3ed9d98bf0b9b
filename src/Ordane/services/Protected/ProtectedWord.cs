namespace Ordane.Core;

/// <summary>
/// The stored form of one protected value of up to 64 bits: the bits XOR-ed with a key of their
/// own, and a check word of both. The zero word reads as zero bits, so default(T) of every
/// protected type is the plain type's default.
/// </summary>
internal struct ProtectedWord
{
    private readonly long _key;
    private readonly long _hidden;
    private readonly long _check;

    public ProtectedWord(long bits)
    {
        _key = OrdProtection.NewKey();
        _hidden = bits ^ _key;
        _check = OrdProtection.Check(_hidden, _key);
    }

    /// <summary>The plain bits; reading them checks the stored words and reports a mismatch.</summary>
    public readonly long Bits
    {
        get
        {
            OrdProtection.Verify(_hidden, _key, _check);
            return _hidden ^ _key;
        }
    }
}