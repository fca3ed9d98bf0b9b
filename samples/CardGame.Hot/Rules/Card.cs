namespace HotUpdateScripts.Blackjack;

public enum Suit
{
    Clubs,
    Diamonds,
    Hearts,
    Spades,
}

public enum Rank
{
    Ace = 1,
    Two,
    Three,
    Four,
    Five,
    Six,
    Seven,
    Eight,
    Nine,
    Ten,
    Jack,
    Queen,
    King,
}

/// <summary>One playing card.</summary>
public readonly struct Card : IEquatable<Card>
{
    public Card(Rank rank, Suit suit)
    {
        Rank = rank;
        Suit = suit;
    }

    public Rank Rank { get; }

    public Suit Suit { get; }

    /// <summary>The card's count in a hand: an ace counts 1 here (the hand decides when it is 11), faces 10.</summary>
    public int Points => Rank >= Rank.Ten ? 10 : (int)Rank;

    /// <summary>The face texture's file name without extension, as the art names it ("hearts_12").</summary>
    public string TextureName => Suit.ToString().ToLowerInvariant() + "_" + (int)Rank;

    public bool Equals(Card other) => Rank == other.Rank && Suit == other.Suit;

    public override bool Equals(object? obj) => obj is Card other && Equals(other);

    public override int GetHashCode() => ((int)Suit * 16) + (int)Rank;

    public static bool operator ==(Card left, Card right) => left.Equals(right);

    public static bool operator !=(Card left, Card right) => !left.Equals(right);

    /// <summary>Short text: rank ("A", "2".."10", "J", "Q", "K") and suit letter ("c", "d", "h", "s").</summary>
    public override string ToString() => RankText(Rank) + "cdhs"[(int)Suit];

    private static string RankText(Rank rank) => rank switch
    {
        Rank.Ace => "A",
        Rank.Jack => "J",
        Rank.Queen => "Q",
        Rank.King => "K",
        _ => ((int)rank).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>Reads the short text of <see cref="ToString"/>; the suit letter may be left out (spades).</summary>
    public static Card Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string t = text.Trim();
        if (t.Length == 0)
        {
            throw new FormatException("A card needs a rank.");
        }
        Suit suit = Suit.Spades;
        int suitIndex = "cdhs".IndexOf(char.ToLowerInvariant(t[^1]), StringComparison.Ordinal);
        if (suitIndex >= 0 && t.Length > 1)
        {
            suit = (Suit)suitIndex;
            t = t[..^1];
        }
        Rank rank = t.ToUpperInvariant() switch
        {
            "A" => Rank.Ace,
            "J" => Rank.Jack,
            "Q" => Rank.Queen,
            "K" => Rank.King,
            _ => int.TryParse(t, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= 2 && n <= 10
                ? (Rank)n
                : throw new FormatException("'" + text + "' is not a card."),
        };
        return new Card(rank, suit);
    }
}