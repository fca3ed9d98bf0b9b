namespace HotUpdateScripts.Blackjack;

/// <summary>The cards of one hand and what they count.</summary>
public sealed class Hand
{
    private readonly List<Card> _cards = [];

    public IReadOnlyList<Card> Cards => _cards;

    public int Count => _cards.Count;

    public void Add(Card card) => _cards.Add(card);

    public void Clear() => _cards.Clear();

    /// <summary>The count with every ace as 1.</summary>
    public int HardTotal => _cards.Sum(c => c.Points);

    /// <summary>True when an ace counts 11 in <see cref="Total"/>.</summary>
    public bool IsSoft => _cards.Any(c => c.Rank == Rank.Ace) && HardTotal + 10 <= 21;

    /// <summary>The best count: one ace as 11 when that does not pass 21.</summary>
    public int Total => IsSoft ? HardTotal + 10 : HardTotal;

    public bool IsBust => HardTotal > 21;

    /// <summary>A natural: 21 with the first two cards.</summary>
    public bool IsBlackjack => _cards.Count == 2 && Total == 21;

    /// <summary>"blackjack", "bust 24", "soft 17" or "hard 12".</summary>
    public string Describe()
    {
        if (IsBlackjack)
        {
            return "blackjack";
        }
        if (IsBust)
        {
            return "bust " + HardTotal;
        }
        return (IsSoft ? "soft " : "hard ") + Total;
    }

    public override string ToString() => string.Join(",", _cards);
}