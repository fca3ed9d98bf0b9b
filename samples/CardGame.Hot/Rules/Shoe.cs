namespace HotUpdateScripts.Blackjack;

/// <summary>
/// The dealing shoe: several shuffled decks dealt from the top. It is shuffled again between rounds
/// once a quarter of it is left (the cut card).
/// </summary>
public sealed class Shoe
{
    private readonly List<Card> _cards = [];
    private readonly Rng? _rng;
    private readonly int _decks;
    private int _next;

    /// <summary>A shoe of <paramref name="decks"/> decks shuffled from <paramref name="seed"/>.</summary>
    public Shoe(int decks, int seed)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(decks);
        _decks = decks;
        _rng = new Rng(seed);
        Shuffle();
    }

    /// <summary>A stacked shoe that deals exactly these cards, top first, and never reshuffles.</summary>
    public Shoe(IEnumerable<Card> stacked)
    {
        _cards.AddRange(stacked);
    }

    public int Decks => _decks;

    public int Remaining => _cards.Count - _next;

    public bool NeedsShuffle => _rng != null && Remaining < _cards.Count / 4;

    public Card Draw()
    {
        if (_next >= _cards.Count)
        {
            throw new InvalidOperationException("The shoe is empty.");
        }
        return _cards[_next++];
    }

    /// <summary>Collects every card and shuffles the whole shoe (Fisher–Yates).</summary>
    public void Shuffle()
    {
        if (_rng == null)
        {
            return;
        }
        _cards.Clear();
        for (int d = 0; d < _decks; d++)
        {
            foreach (Suit suit in new[] { Suit.Clubs, Suit.Diamonds, Suit.Hearts, Suit.Spades })
            {
                for (int r = 1; r <= 13; r++)
                {
                    _cards.Add(new Card((Rank)r, suit));
                }
            }
        }
        for (int i = _cards.Count - 1; i > 0; i--)
        {
            int j = _rng.Next(i + 1);
            (_cards[i], _cards[j]) = (_cards[j], _cards[i]);
        }
        _next = 0;
    }

    /// <summary>How many undealt cards of each count (index 1 = aces … 10 = tens and faces) are left.</summary>
    public int[] CountsLeft()
    {
        var counts = new int[11];
        for (int i = _next; i < _cards.Count; i++)
        {
            counts[_cards[i].Points]++;
        }
        return counts;
    }
}