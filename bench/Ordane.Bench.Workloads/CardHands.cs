/*
 * Deals hands of two to five cards from a shuffled deck, scores them, and folds points and outcome
 * counts into one number. Run keeps the deck, the position in it and the seed; Shuffle reorders
 * the deck in place and advances the seed, and Score classifies each hand. The fixed starting seed
 * makes the result depend only on the number of hands.
 */
namespace Ordane.Bench.Workloads;

public enum Suit : byte { Clubs, Diamonds, Hearts, Spades }

public enum Rank : byte { Two = 2, Three, Four, Five, Six, Seven, Eight, Nine, Ten, Jack, Queen, King, Ace }

/// <summary>
/// The values index the five counters in Run, so a new member needs a longer array.
/// </summary>
public enum HandKind { Bust, Low, Stand, TwentyOne, Blackjack }

public readonly struct PlayingCard(Suit suit, Rank rank)
{
    public Suit Suit { get; } = suit;
    public Rank Rank { get; } = rank;

    public int Points => Rank switch
    {
        Rank.Ace => 11,
        >= Rank.Ten => 10,
        _ => (int)Rank,
    };
}

/// <summary>Dealing and scoring hands of a twenty-one style game: enums, a struct card, lists and LINQ.</summary>
public static class CardHands
{
    public static long Run(int hands)
    {
        var deck = new List<PlayingCard>(52);
        foreach (Suit s in Enum.GetValues<Suit>())
        {
            for (Rank r = Rank.Two; r <= Rank.Ace; r++)
            {
                deck.Add(new PlayingCard(s, r));
            }
        }
        var hand = new List<PlayingCard>(8);
        uint seed = 12345;
        // Starting past the last card forces a shuffle before the first draw.
        int next = 52;
        long score = 0;
        var kinds = new int[5];
        for (int h = 0; h < hands; h++)
        {
            hand.Clear();
            int target = 2 + (h & 3);
            for (int c = 0; c < target; c++)
            {
                if (next == deck.Count)
                {
                    Shuffle(deck, ref seed);
                    next = 0;
                }
                hand.Add(deck[next++]);
            }
            HandKind kind = Score(hand, out int points);
            kinds[(int)kind]++;
            score += points + (hand.Any(c => c.Suit == Suit.Hearts) ? 1 : 0);
        }
        for (int i = 0; i < kinds.Length; i++)
        {
            score = (score * 31) + kinds[i];
        }
        return score;
    }

    private static HandKind Score(List<PlayingCard> hand, out int points)
    {
        points = hand.Sum(c => c.Points);
        int aces = hand.Count(c => c.Rank == Rank.Ace);
        // Aces enter at 11 and drop to 1 one at a time while the hand is over 21: ace, ace, nine
        // goes from 31 to 21 and stops.
        while (points > 21 && aces > 0)
        {
            points -= 10;
            aces--;
        }
        return points switch
        {
            > 21 => HandKind.Bust,
            21 when hand.Count == 2 => HandKind.Blackjack,
            21 => HandKind.TwentyOne,
            >= 17 => HandKind.Stand,
            _ => HandKind.Low,
        };
    }

    private static void Shuffle(List<PlayingCard> deck, ref uint seed)
    {
        for (int i = deck.Count - 1; i > 0; i--)
        {
            seed = (seed * 1664525) + 1013904223;
            // The shift leaves 24 bits, so the cast can't go negative and j falls in 0 to i.
            int j = (int)(seed >> 8) % (i + 1);
            (deck[i], deck[j]) = (deck[j], deck[i]);
        }
    }
}
