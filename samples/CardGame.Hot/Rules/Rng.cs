namespace HotUpdateScripts.Blackjack;

/// <summary>
/// A small seeded generator (xorshift32) of the game's own, so a seed gives the same shoe in the
/// interpreter and natively, on every runtime.
/// </summary>
public sealed class Rng
{
    private uint _state;

    public Rng(int seed)
    {
        // Zero is xorshift's one fixed point.
        _state = seed == 0 ? 0x9E3779B9u : unchecked((uint)seed);
    }

    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>A whole number in [0, bound), without the bias of a plain remainder.</summary>
    public int Next(int bound)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bound);
        uint limit = uint.MaxValue - (uint.MaxValue % (uint)bound);
        uint r;
        do
        {
            r = NextUInt();
        }
        while (r >= limit);
        return (int)(r % (uint)bound);
    }
}