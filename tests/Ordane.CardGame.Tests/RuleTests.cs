/*
 * Checks the blackjack rules by running the same RuleScript method twice, once as native code and
 * once through the interpreter. Hands, shoes and moves go in as short strings and results come
 * back as strings, flags or numbers, so one expected value serves both runs. The Hot helper makes
 * the interpreted call on a domain shared by the whole class.
 */
using HotUpdateScripts.Blackjack;

using Ordane.Interpreter;

namespace Ordane.CardGame.Tests;

/// <summary>
/// The blackjack rules as tables, each row run natively and through the interpreter on the compiled
/// game assembly: both must give the expected answer.
/// </summary>
public sealed class RuleTests
{
    private const string Script = "HotUpdateScripts.Blackjack.RuleScript";

    /// <summary>
    /// Static because xUnit creates a new instance of the class for each test: the assembly is
    /// loaded once, on the first Hot call.
    /// </summary>
    private static readonly Lazy<InterpreterDomain> s_domain = new(HotGame.Load);

    /// <summary>
    /// The null is the missing target of a static method. Arguments are boxed with the type they
    /// have at the call, with no widening from int to long, hence literals such as 1000L in the
    /// calls below.
    /// </summary>
    private static object? Hot(string method, params object?[] args) => s_domain.Value.Invoke(Script, method, null, args);

    /// <summary>
    /// An ace counts 11 while that fits and 1 otherwise: A,6 is a soft 17, but A,6,10 would be 27
    /// and becomes a hard 17. A blackjack needs exactly two cards, so 7,4,K is only a hard 21.
    /// </summary>
    [Theory]
    [InlineData("A,K", "blackjack")]
    [InlineData("Qh,Ad", "blackjack")]
    [InlineData("A,6", "soft 17")]
    [InlineData("A,A", "soft 12")]
    [InlineData("A,A,9", "soft 21")]
    [InlineData("A,6,10", "hard 17")]
    [InlineData("A,5,5", "soft 21")]
    [InlineData("10,J", "hard 20")]
    [InlineData("7,4,K", "hard 21")]
    [InlineData("A,10,K", "hard 21")]
    [InlineData("K,Q,2", "bust 22")]
    [InlineData("A,A,A,A,K,Q", "bust 24")]
    public void HandTotals(string cards, string expected)
    {
        Assert.Equal(expected, RuleScript.Describe(cards));
        Assert.Equal(expected, Hot("Describe", cards));
    }

    /// <summary>
    /// The total decides, not the number of cards: 2,3,A,10 is 16 with the ace as 1 and draws,
    /// while A,A,5 is a soft 17 and stands.
    /// </summary>
    [Theory]
    [InlineData("10,6", true)]
    [InlineData("A,5", true)]
    [InlineData("2,3,A,10", true)]
    [InlineData("10,7", false)]
    [InlineData("A,6", false)]
    [InlineData("A,A,5", false)]
    [InlineData("K,2,A,3", true)]
    [InlineData("K,2,A,5", false)]
    [InlineData("9,9", false)]
    public void DealerDrawsToSixteenAndStandsOnEverySeventeen(string cards, bool hits)
    {
        Assert.Equal(hits, RuleScript.DealerHits(cards));
        Assert.Equal(hits, Hot("DealerHits", cards));
    }

    // Shoe order: player, dealer, player, dealer, then every draw in turn. Purse 1000.
    [Theory]
    [InlineData("A,9,K,7", 100, "", "Blackjack 1150 A,K 9,7")]
    [InlineData("A,9,K,7", 100, "H", "Blackjack 1150 A,K 9,7")]
    [InlineData("A,9,K,7", 25, "", "Blackjack 1037 A,K 9,7")]
    [InlineData("A,A,K,K", 100, "", "Push 1000 A,K A,K")]
    [InlineData("9,A,7,K", 100, "H", "DealerBlackjack 900 9,7 A,K")]
    [InlineData("10,10,9,7", 100, "S", "Win 1100 10,9 10,7")]
    [InlineData("10,10,9,6,2", 100, "S", "Win 1100 10,9 10,6,2")]
    [InlineData("10,10,7,7", 100, "S", "Push 1000 10,7 10,7")]
    [InlineData("10,10,7,8", 100, "S", "Lose 900 10,7 10,8")]
    [InlineData("10,10,6,6,K", 100, "H", "Bust 900 10,6,K 10,6")]
    [InlineData("10,6,6,10,9", 100, "S", "DealerBust 1100 10,6 6,10,9")]
    [InlineData("10,A,6,6,5", 100, "S", "Lose 900 10,6 A,6")]
    [InlineData("10,A,9,5,5", 100, "S", "Lose 900 10,9 A,5,5")]
    [InlineData("7,10,7,6,7,5", 100, "H", "Push 1000 7,7,7 10,6,5")]
    [InlineData("5,8,5,10,A", 100, "HS", "Win 1100 5,5,A 8,10")]
    [InlineData("6,10,5,7,K", 100, "D", "Win 1200 6,5,K 10,7")]
    [InlineData("6,10,5,9,2", 100, "D", "Lose 800 6,5,2 10,9")]
    [InlineData("10,10,2,7,K", 100, "D", "Bust 800 10,2,K 10,7")]
    [InlineData("5,10,6,6,10,3", 100, "DH", "Win 1200 5,6,10 10,6,3")]
    [InlineData("6,10,5,7,K", 1000, "H", "Win 2000 6,5,K 10,7")]
    [InlineData("A,9,K,7", 1001, "", "NoBet 1000")]
    public void RoundsPayAsTheHouseRulesSay(string shoe, long bet, string moves, string expected)
    {
        // A blackjack pays three to two in whole units: a bet of 25 wins 37, giving 1037. Moves
        // left over once the round is decided are ignored, as in the H after a double, and a hand
        // that reaches 21 needs no S before the dealer plays. The dealer draws nothing after a
        // bust, and a bet above the purse deals no cards at all.
        Assert.Equal(expected, RuleScript.Play(shoe, 1000, bet, moves));
        Assert.Equal(expected, Hot("Play", shoe, 1000L, bet, moves));
    }

    [Fact]
    public void DoublingWithoutTheMoneyOrAfterAHitIsRefused()
    {
        // After a hit, and with a purse that cannot cover the stake a second time.
        foreach ((long purse, string moves) in new[] { (1000L, "HD"), (150L, "D") })
        {
            // The deal gives the player 5,3 against 10,7. With HD the hit brings a 2, so the hand
            // is at 10 and still in play when the double is refused; with a purse of 150, the bet
            // of 100 leaves only 50.
            Assert.Throws<InvalidOperationException>(() => RuleScript.Play("5,10,3,7,2,K", purse, 100, moves));
            // The exception type is left open for the interpreted call; the message identifies the
            // refusal.
            Exception e = Assert.ThrowsAny<Exception>(() => Hot("Play", "5,10,3,7,2,K", purse, 100L, moves));
            Assert.Contains("Doubling needs", e.Message, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("6", 8, 0.4208)]
    [InlineData("2", 8, 0.3536)]
    [InlineData("7", 8, 0.2599)]
    [InlineData("K", 8, 0.2143)]
    public void DealerBustChanceOverAFullShoe(string up, int decks, double expected)
    {
        // Infinite-deck figures for a dealer standing on soft 17; eight decks come within half a point.
        double native = RuleScript.BustChance(up, decks, false);
        Assert.InRange(native, expected - 0.005, expected + 0.005);
        // The two runs must agree to 12 decimals, far closer than the half point allowed against
        // the published figures.
        Assert.Equal(native, (double)Hot("BustChance", up, decks, false)!, 12);
    }

    [Fact]
    public void ALongSessionReshufflesAtTheCutCardAndPlaysTheSameInTheInterpreter()
    {
        // One deck for 120 rounds needs the shoe shuffled again many times; without the cut card it runs dry.
        string native = RuleScript.Session(1, 99, 120, 10);
        string[] parts = native.Split(' ');
        // A dealt round takes at least four cards, so 120 rounds draw 480 or more, over nine decks
        // of 52.
        Assert.InRange(int.Parse(parts[3], System.Globalization.CultureInfo.InvariantCulture), 10, 40);
        Dictionary<string, int> outcomes = parts[5].Split(',').Select(p => p.Split(':')).ToDictionary(p => p[0], p => int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
        // The sixth word lists outcomes as name:count pairs. Each round must end in exactly one of
        // them, so the counts add up to 120.
        Assert.Equal(120, outcomes.Values.Sum());
        Assert.True(outcomes.Count >= 5, native);
        Assert.Equal(native, Hot("Session", 1, 99, 120, 10L));
    }

    [Fact]
    public void ASeededShoeDealsTheSameInTheInterpreter()
    {
        string[] drawn = RuleScript.DealSeeded(2, 1234, 104).Split(',');
        // 104 cards are the whole of two decks, so a proper shuffle shows 52 different cards, each
        // exactly twice.
        Assert.Equal(52, drawn.Distinct().Count());
        Assert.All(drawn.GroupBy(c => c), g => Assert.Equal(2, g.Count()));
        Assert.NotEqual(RuleScript.DealSeeded(2, 1235, 104), string.Join(",", drawn));
        Assert.Equal(string.Join(",", drawn), Hot("DealSeeded", 2, 1234, 104));
    }
}
