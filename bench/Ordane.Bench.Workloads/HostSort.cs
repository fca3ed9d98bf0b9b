/*
 * Sorts the same pseudo-random cards by lambda and by comparer, then folds both orders into a
 * position-dependent checksum.
 */
namespace Ordane.Bench.Workloads;

public sealed class Card(int rank, int suit)
{
    public int Rank { get; } = rank;
    public int Suit { get; } = suit;
}

public sealed class BySuitThenRank : IComparer<Card>
{
    /// <summary>
    /// Run makes suits from 0 to 3, so the subtraction cannot overflow.
    /// </summary>
    public int Compare(Card? a, Card? b) => a!.Suit != b!.Suit ? a.Suit - b.Suit : a.Rank.CompareTo(b.Rank);
}

/// <summary>Host sorts (List.Sort with a hot lambda, Array.Sort with a hot comparer) calling back into hot code.</summary>
public static class HostSort
{
    public static long Run(int n)
    {
        var cards = new List<Card>(n);
        uint seed = 12345;
        for (int i = 0; i < n; i++)
        {
            seed = (seed * 1103515245u) + 12345u;
            // Rank takes bits 8 to 23 and suit bits 24 and 25.
            cards.Add(new Card((int)(seed >> 8) & 0xFFFF, (int)(seed >> 24) & 3));
        }
        Card[] copy = [.. cards];
        // The sort is unstable, but ties leave the checksum unchanged because only Rank is read
        // from this list.
        cards.Sort((a, b) => b.Rank.CompareTo(a.Rank));
        Array.Sort(copy, new BySuitThenRank());
        long checksum = 0;
        for (int i = 0; i < n; i++)
        {
            checksum = (checksum * 31) + cards[i].Rank + (copy[i].Suit * 7) + copy[i].Rank;
        }
        return checksum;
    }
}
