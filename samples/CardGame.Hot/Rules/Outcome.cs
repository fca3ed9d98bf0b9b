namespace HotUpdateScripts.Blackjack;

/// <summary>How a round ended for the player.</summary>
public enum Outcome
{
    None,
    Blackjack,
    Win,
    DealerBust,
    Push,
    Lose,
    Bust,
    DealerBlackjack,
}

public enum Phase
{
    /// <summary>Chips go on the bet; Deal starts the round.</summary>
    Betting,

    /// <summary>The player hits, stands or doubles.</summary>
    PlayerTurn,

    /// <summary>The round is over and paid; chips may go on the next bet.</summary>
    Settled,
}

public static class Payouts
{
    /// <summary>
    /// What goes back to the player for a stake already taken from the purse: the stake and the win.
    /// A natural pays 3:2 (half a chip is rounded down, as a table pays in whole chips), a win 1:1,
    /// a push returns the stake, a loss nothing.
    /// </summary>
    public static long Returned(Outcome outcome, long stake) => outcome switch
    {
        Outcome.Blackjack => stake + (stake * 3 / 2),
        Outcome.Win or Outcome.DealerBust => stake * 2,
        Outcome.Push => stake,
        _ => 0,
    };
}