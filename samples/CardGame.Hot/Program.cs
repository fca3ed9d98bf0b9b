using Ordane.Core;

namespace HotUpdateScripts;

/// <summary>The game's entry: the boot invokes <see cref="RunGame"/> once the game scene is bound.</summary>
public static class Program
{
    /// <summary>
    /// The shoe's seed for the next table made (at the first chip or deal). Zero takes the scene's
    /// seed, and a scene seed of zero a seed from the clock. Hosts and tests set it for a known shoe.
    /// </summary>
    public static int Seed;

    public static void SetSeed(int seed) => Seed = seed;

    public static void RunGame()
    {
        // The dealer's odds are worked out on the dispatcher's workers.
        Loom.Initialize();
        Log.Print("Blackjack: the table is open");
    }
}