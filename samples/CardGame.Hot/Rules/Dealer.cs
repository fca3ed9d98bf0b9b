namespace HotUpdateScripts.Blackjack;

public static class Dealer
{
    /// <summary>The house rule: the dealer draws to 16 and stands on every 17, soft ones included.</summary>
    public static bool MustHit(Hand hand) => hand.Total < 17;

    /// <summary>
    /// The chance that the dealer busts with <paramref name="upPoints"/> showing (1 for an ace), drawing
    /// the hole card and every further card from the unseen cards <paramref name="unseen"/> (count per
    /// card value, index 1..10) without replacement. With <paramref name="noNatural"/> the dealer has
    /// already looked and has no blackjack, so the hole card is drawn from the cards that do not make one.
    /// </summary>
    public static double BustChance(int upPoints, int[] unseen, bool noNatural)
    {
        ArgumentNullException.ThrowIfNull(unseen);
        if (upPoints < 1 || upPoints > 10 || unseen.Length != 11)
        {
            throw new ArgumentOutOfRangeException(nameof(upPoints), "An up-card value is 1..10 and the counts are indexed 1..10.");
        }
        int[] counts = (int[])unseen.Clone();
        int total = 0;
        int excluded = 0;
        for (int v = 1; v <= 10; v++)
        {
            total += counts[v];
        }
        if (noNatural && (upPoints == 1 || upPoints == 10))
        {
            excluded = upPoints == 1 ? 10 : 1;
            total -= counts[excluded];
        }
        if (total <= 0)
        {
            return 0;
        }
        double chance = 0;
        for (int v = 1; v <= 10; v++)
        {
            if (v == excluded || counts[v] == 0)
            {
                continue;
            }
            double p = (double)counts[v] / total;
            counts[v]--;
            chance += p * Bust(upPoints + v, upPoints == 1 || v == 1, counts);
            counts[v]++;
        }
        return chance;
    }

    // Depth-first over the dealer's draws; the counts are put back on the way up.
    private static double Bust(int hard, bool hasAce, int[] counts)
    {
        int best = hasAce && hard + 10 <= 21 ? hard + 10 : hard;
        if (hard > 21)
        {
            return 1;
        }
        if (best >= 17)
        {
            return 0;
        }
        int left = 0;
        for (int v = 1; v <= 10; v++)
        {
            left += counts[v];
        }
        if (left == 0)
        {
            return 0;
        }
        double chance = 0;
        for (int v = 1; v <= 10; v++)
        {
            int n = counts[v];
            if (n == 0)
            {
                continue;
            }
            counts[v] = n - 1;
            chance += (double)n / left * Bust(hard + v, hasAce || v == 1, counts);
            counts[v] = n;
        }
        return chance;
    }
}