namespace HotUpdateScripts.Blackjack;

/// <summary>
/// One seat at blackjack against the dealer: the bet, the two hands, the purse and the rules of a
/// round. It knows nothing of the screen; the view reads it after every action.
/// </summary>
public sealed class Table
{
    private readonly Shoe _shoe;

    public Table(Shoe shoe, long purse)
    {
        _shoe = shoe ?? throw new ArgumentNullException(nameof(shoe));
        Purse = purse;
    }

    public long Purse { get; private set; }

    /// <summary>Chips placed for the next round, still in the purse until the deal; it stays for the round after, as far as the purse covers it.</summary>
    public long Bet { get; private set; }

    /// <summary>What is at stake in the round being played (twice the bet after a double).</summary>
    public long Stake { get; private set; }

    public Hand Player { get; } = new();

    public Hand Dealer { get; } = new();

    public Phase Phase { get; private set; } = Phase.Betting;

    public Outcome Outcome { get; private set; }

    /// <summary>What the last settled round changed the purse by.</summary>
    public long LastWin { get; private set; }

    /// <summary>Whether the dealer's second card is face up.</summary>
    public bool HoleShown { get; private set; }

    public Shoe Shoe => _shoe;

    public bool CanBet(long chips) => Phase != Phase.PlayerTurn && chips > 0 && Bet + chips <= Purse;

    public bool CanDeal => Phase != Phase.PlayerTurn && Bet > 0 && Bet <= Purse;

    public bool CanDouble => Phase == Phase.PlayerTurn && Player.Count == 2 && Purse >= Stake;

    public bool AddChip(long chips)
    {
        if (!CanBet(chips))
        {
            return false;
        }
        Bet += chips;
        return true;
    }

    /// <summary>Tops the purse up to <paramref name="purse"/> between rounds (a player who is out of chips starts again).</summary>
    public void Refill(long purse)
    {
        if (Phase != Phase.PlayerTurn && purse > Purse)
        {
            Purse = purse;
        }
    }

    public void ClearBet()
    {
        if (Phase != Phase.PlayerTurn)
        {
            Bet = 0;
        }
    }

    /// <summary>Takes the stake and deals player, dealer, player, dealer (the last one face down); a natural ends the round at once.</summary>
    public void Deal()
    {
        if (!CanDeal)
        {
            throw new InvalidOperationException("A round needs a bet the purse can cover, and no round in play.");
        }
        if (_shoe.NeedsShuffle)
        {
            _shoe.Shuffle();
        }
        Player.Clear();
        Dealer.Clear();
        Outcome = Outcome.None;
        LastWin = 0;
        HoleShown = false;
        Stake = Bet;
        Purse -= Stake;
        Player.Add(_shoe.Draw());
        Dealer.Add(_shoe.Draw());
        Player.Add(_shoe.Draw());
        Dealer.Add(_shoe.Draw());
        Phase = Phase.PlayerTurn;
        // The dealer looks at the hole card under an ace or a ten, so a natural on either side ends the round now.
        if (Player.IsBlackjack || Dealer.IsBlackjack)
        {
            Settle();
        }
    }

    public void Hit()
    {
        RequireTurn();
        Player.Add(_shoe.Draw());
        if (Player.IsBust)
        {
            Settle();
        }
        else if (Player.Total == 21)
        {
            Stand();
        }
    }

    public void Stand()
    {
        RequireTurn();
        while (Blackjack.Dealer.MustHit(Dealer))
        {
            Dealer.Add(_shoe.Draw());
        }
        Settle();
    }

    /// <summary>Doubles the stake, takes exactly one card and stands.</summary>
    public void Double()
    {
        if (!CanDouble)
        {
            throw new InvalidOperationException("Doubling needs the first two cards and a purse that covers the stake again.");
        }
        Purse -= Stake;
        Stake *= 2;
        Player.Add(_shoe.Draw());
        if (Player.IsBust)
        {
            Settle();
        }
        else
        {
            Stand();
        }
    }

    /// <summary>The cards the player has not seen, by count (index 1..10): the rest of the shoe and a hidden hole card.</summary>
    public int[] UnseenCounts()
    {
        int[] unseen = _shoe.CountsLeft();
        if (!HoleShown && Dealer.Count > 1)
        {
            unseen[Dealer.Cards[1].Points]++;
        }
        return unseen;
    }

    /// <summary>The chance that the dealer busts, from what the player can see.</summary>
    public double DealerBustChance() => Dealer.Count == 0
        ? 0
        : Blackjack.Dealer.BustChance(Dealer.Cards[0].Points, UnseenCounts(), noNatural: Phase == Phase.PlayerTurn);

    private void RequireTurn()
    {
        if (Phase != Phase.PlayerTurn)
        {
            throw new InvalidOperationException("No round is in play.");
        }
    }

    private void Settle()
    {
        HoleShown = true;
        Outcome = Judge();
        long back = Payouts.Returned(Outcome, Stake);
        Purse += back;
        LastWin = back - Stake;
        Phase = Phase.Settled;
        if (Bet > Purse)
        {
            Bet = 0;
        }
    }

    private Outcome Judge()
    {
        if (Player.IsBlackjack)
        {
            return Dealer.IsBlackjack ? Outcome.Push : Outcome.Blackjack;
        }
        if (Dealer.IsBlackjack)
        {
            return Outcome.DealerBlackjack;
        }
        if (Player.IsBust)
        {
            return Outcome.Bust;
        }
        if (Dealer.IsBust)
        {
            return Outcome.DealerBust;
        }
        int p = Player.Total;
        int d = Dealer.Total;
        return p > d ? Outcome.Win : p < d ? Outcome.Lose : Outcome.Push;
    }
}