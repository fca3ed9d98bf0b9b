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