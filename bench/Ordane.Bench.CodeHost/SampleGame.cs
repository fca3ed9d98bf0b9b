/*
 * Holds the C# text of a small card game as one string constant, so the game is data here and is
 * not compiled with the code around it. Whoever takes the text has to compile it against
 * assemblies that supply Ordane.Core and Ordane.Engine. Inside it, RunGame is the entry: it builds
 * and shuffles a deck, deals four hands, sorts them by points with the highest first, then stores
 * and logs a summary. Table is a separate behaviour that RunGame does not create.
 */
namespace Ordane.Bench.CodeHost;

/// <summary>The sample hot assembly the boot figures load: a small card game's entry and data.</summary>
internal static class SampleGame
{
    /// <summary>
    /// The raw string drops the indentation of its closing quotes, so a line indented less than
    /// they are breaks the build. Parts of Summary can be checked by hand: 52 cards less 4 hands of
    /// 5 leave 32, and (1, 2, 3) * 2 + (1, 1, 1) is (3, 5, 7), whose length is the root of 83,
    /// about 9.11. Deal needs n to be at most Count, since RemoveRange throws beyond it.
    /// </summary>
    public const string Source = """
        using System;
        using System.Collections.Generic;
        using System.Linq;
        using Ordane.Core;
        using Ordane.Engine;

        namespace HotUpdateScripts
        {
            public enum Suit { Clubs, Diamonds, Hearts, Spades }

            public sealed class Card
            {
                public Card(Suit suit, int rank) { Suit = suit; Rank = rank; }
                public Suit Suit { get; }
                public int Rank { get; }
                public int Points => Rank > 10 ? 10 : Rank;
                public override string ToString() => Suit + ":" + Rank;
            }

            public sealed class Deck
            {
                private readonly List<Card> _cards = new List<Card>();
                public Deck()
                {
                    foreach (Suit suit in new[] { Suit.Clubs, Suit.Diamonds, Suit.Hearts, Suit.Spades })
                        for (int rank = 1; rank <= 13; rank++)
                            _cards.Add(new Card(suit, rank));
                }
                public int Count => _cards.Count;
                public void Shuffle(int seed)
                {
                    var random = new Random(seed);
                    for (int i = _cards.Count - 1; i > 0; i--)
                    {
                        int j = random.Next(i + 1);
                        (_cards[i], _cards[j]) = (_cards[j], _cards[i]);
                    }
                }
                public List<Card> Deal(int n)
                {
                    var hand = _cards.Take(n).ToList();
                    _cards.RemoveRange(0, n);
                    return hand;
                }
            }

            public sealed class Table : MonoBehaviour
            {
                public BindableProperty<long> Score = new BindableProperty<long>(0);
                private void Update() => Score.Value += 1;
            }

            public static class Program
            {
                public static string Summary;

                public static void RunGame()
                {
                    var deck = new Deck();
                    deck.Shuffle(7);
                    var hands = new List<List<Card>>();
                    for (int p = 0; p < 4; p++)
                        hands.Add(deck.Deal(5));
                    hands.Sort((a, b) => b.Sum(c => c.Points).CompareTo(a.Sum(c => c.Points)));
                    var move = new Vector3(1, 2, 3) * 2f + Vector3.one;
                    Summary = hands[0].Sum(c => c.Points) + " " + deck.Count + " " + move.magnitude;
                    Debug.Log("RunGame " + Summary);
                }
            }
        }
        """;
}
