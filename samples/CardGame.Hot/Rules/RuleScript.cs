using System.Globalization;

namespace HotUpdateScripts.Blackjack;

/// <summary>
/// The rules driven from plain text, so a host (a test, a tool) can play them in the interpreter and
/// natively with the same inputs: cards as "A,Kh,10d", moves as letters.
/// </summary>
public static class RuleScript
{
    /// <summary>How a hand of these cards counts: "blackjack", "bust 24", "soft 17", "hard 12".</summary>
    public static string Describe(string cards) => HandOf(cards).Describe();

    /// <summary>Whether the dealer draws on a hand of these cards.</summary>
    public static bool DealerHits(string cards) => Dealer.MustHit(HandOf(cards));

    /// <summary>
    /// Plays one round from a stacked shoe (dealt top first: player, dealer, player, dealer, then the
    /// draws) with a bet of <paramref name="bet"/> from <paramref name="purse"/>; moves are H (hit),
    /// S (stand) and D (double), and a round still open after them is stood.
    /// Gives "outcome purse player-cards dealer-cards", for example "Win 1010 10,9 10,7".
    /// </summary>
    public static string Play(string shoe, long purse, long bet, string moves)
    {
        ArgumentNullException.ThrowIfNull(moves);
        var table = new Table(new Shoe(Cards(shoe)), purse);
        if (!table.AddChip(bet))
        {
            return "NoBet " + purse.ToString(CultureInfo.InvariantCulture);
        }
        table.Deal();
        foreach (char move in moves)
        {
            if (table.Phase != Phase.PlayerTurn)
            {
                break;
            }
            switch (char.ToUpperInvariant(move))
            {
                case 'H':
                    table.Hit();
                    break;
                case 'S':
                    table.Stand();
                    break;
                case 'D':
                    table.Double();
                    break;
                default:
                    throw new FormatException("'" + move + "' is not a move (H, S or D).");
            }
        }
        if (table.Phase == Phase.PlayerTurn)
        {
            table.Stand();
        }
        return table.Outcome + " " + table.Purse.ToString(CultureInfo.InvariantCulture) + " " + Ranks(table.Player) + " " + Ranks(table.Dealer);
    }

    /// <summary>The dealer's bust chance with this up-card over a full shoe of <paramref name="decks"/> decks less the up-card.</summary>
    public static double BustChance(string upCard, int decks, bool noNatural)
    {
        Card up = Card.Parse(upCard);
        var counts = new int[11];
        for (int v = 1; v <= 10; v++)
        {
            counts[v] = decks * (v == 10 ? 16 : 4);
        }
        counts[up.Points]--;
        return Dealer.BustChance(up.Points, counts, noNatural);
    }

    /// <summary>
    /// Plays <paramref name="rounds"/> rounds from a seeded shoe with a fixed bet (doubling on 10 and 11,
    /// hitting below 17 against a dealer's 7 or more and below 12 otherwise), refilling an empty purse.
    /// Gives "purse P shuffles S outcomes Blackjack:n,Win:n,…" with the outcomes in declared order.
    /// </summary>
    public static string Session(int decks, int seed, int rounds, long bet)
    {
        var shoe = new Shoe(decks, seed);
        var table = new Table(shoe, 1000);
        var outcomes = new Dictionary<Outcome, int>();
        int shuffles = 0;
        for (int round = 0; round < rounds; round++)
        {
            if (table.Purse < bet)
            {
                table.Refill(1000);
            }
            table.ClearBet();
            table.AddChip(bet);
            bool reshuffles = shoe.NeedsShuffle;
            table.Deal();
            shuffles += reshuffles ? 1 : 0;
            while (table.Phase == Phase.PlayerTurn)
            {
                int total = table.Player.Total;
                int up = table.Dealer.Cards[0].Points;
                if (table.CanDouble && !table.Player.IsSoft && total is 10 or 11)
                {
                    table.Double();
                }
                else if (total < (up >= 7 || up == 1 ? 17 : 12))
                {
                    table.Hit();
                }
                else
                {
                    table.Stand();
                }
            }
            outcomes[table.Outcome] = outcomes.GetValueOrDefault(table.Outcome) + 1;
        }
        string counts = string.Join(",", Enum.GetValues<Outcome>().Where(outcomes.ContainsKey).Select(o => o + ":" + outcomes[o]));
        return "purse " + table.Purse.ToString(CultureInfo.InvariantCulture) + " shuffles " + shuffles + " outcomes " + counts;
    }

    /// <summary>The first <paramref name="count"/> cards of a shoe shuffled from <paramref name="seed"/>.</summary>
    public static string DealSeeded(int decks, int seed, int count)
    {
        var shoe = new Shoe(decks, seed);
        var cards = new List<string>();
        for (int i = 0; i < count; i++)
        {
            cards.Add(shoe.Draw().ToString());
        }
        return string.Join(",", cards);
    }

    private static Hand HandOf(string cards)
    {
        var hand = new Hand();
        foreach (Card card in Cards(cards))
        {
            hand.Add(card);
        }
        return hand;
    }

    private static List<Card> Cards(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return [.. text.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(Card.Parse)];
    }

    private static string Ranks(Hand hand) => string.Join(",", hand.Cards.Select(c => c.ToString().TrimEnd('c', 'd', 'h', 's')));
}