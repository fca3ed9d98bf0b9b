/*
 * Simulates a trick-taking card game with a seeded shuffle and prints the deal, each trick and the
 * standings. Table owns the flow: Deal fills the hands, then Play enumerates Tricks, which asks
 * each Player to Choose a card and raises events as it goes. Main subscribes to those events and
 * shares one StringBuilder between them, so it must subscribe before Play. Hands are emptied by
 * playing, so they are printed between Deal and Play.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

namespace CardGame
{
    public enum Suit { Hearts, Spades, Clubs, Diamonds }

    public readonly record struct Card(Suit Suit, int Rank) : IComparable<Card>
    {
        /// <summary>
        /// Rank decides first and the declared order of Suit breaks ties, so Hearts is lowest and
        /// Diamonds highest among equal ranks.
        /// </summary>
        public int CompareTo(Card other) => Rank != other.Rank ? Rank.CompareTo(other.Rank) : Suit.CompareTo(other.Suit);
        public override string ToString() => Rank switch { 11 => "J", 12 => "Q", 13 => "K", 14 => "A", _ => Rank.ToString() } + Suit.ToString()[0];
    }

    public abstract class Player
    {
        public string Name { get; }
        public List<Card> Hand { get; } = new();
        public int Score { get; set; }
        protected Player(string name) => Name = name;
        public abstract Card Choose(Card? lead);
        public override string ToString() => $"{Name}({Score})";
    }

    public sealed class Greedy(string name) : Player(name)
    {
        public override Card Choose(Card? lead) => Hand.Max();
    }

    public sealed class Follower(string name) : Player(name)
    {
        /// <summary>
        /// Plays the lowest card of the lead suit if it holds one, otherwise its lowest card
        /// overall. A null lead means this player opens the trick.
        /// </summary>
        public override Card Choose(Card? lead)
        {
            if (lead is { } l)
            {
                var same = Hand.Where(c => c.Suit == l.Suit).ToList();
                if (same.Count > 0) return same.Min();
            }
            return Hand.Min();
        }
    }

    public sealed class Table
    {
        public event Action<Player, Card>? Played;
        public event Action<int, Player>? TrickWon;
        private readonly List<Player> _players;
        private readonly Random _rng;

        public Table(int seed, params Player[] players) { _players = players.ToList(); _rng = new Random(seed); }

        public void Deal()
        {
            var deck = (from s in Enum.GetValues<Suit>() from r in Enumerable.Range(2, 13) select new Card(s, r)).ToList();
            // Fisher-Yates shuffle: Next(i + 1) can return i itself, so a card may stay in place.
            for (int i = deck.Count - 1; i > 0; i--) { int j = _rng.Next(i + 1); (deck[i], deck[j]) = (deck[j], deck[i]); }
            // Deals in rotation; with four players each gets 5 of the 20 cards, which makes five
            // tricks.
            for (int i = 0; i < 20; i++) _players[i % _players.Count].Hand.Add(deck[i]);
        }

        /// <summary>
        /// Lazy: a trick is played only when the caller asks for the next item. Score and leader
        /// are updated before the yield, so the caller sees the finished trick.
        /// </summary>
        public IEnumerable<(Player Winner, Card Best)> Tricks()
        {
            int leader = 0;
            while (_players.All(p => p.Hand.Count > 0))
            {
                Card? lead = null;
                var played = new List<(Player P, Card C)>();
                for (int k = 0; k < _players.Count; k++)
                {
                    var p = _players[(leader + k) % _players.Count];
                    var c = p.Choose(lead);
                    p.Hand.Remove(c);
                    // Only the first card of the trick sets lead; later ones leave it as it is.
                    lead ??= c;
                    played.Add((p, c));
                    Played?.Invoke(p, c);
                }
                // Cards off the lead suit cannot win, however high. The lead card itself always
                // passes the filter, so MaxBy has at least one candidate.
                var best = played.Where(x => x.C.Suit == lead!.Value.Suit).MaxBy(x => x.C.Rank);
                // Cards above 10 count 2 and the rest 1: a trick of 10, J, 3 and A is worth 6.
                best.P.Score += played.Sum(x => x.C.Rank > 10 ? 2 : 1);
                leader = _players.IndexOf(best.P);
                yield return (best.P, best.C);
            }
        }

        public void Play()
        {
            int n = 0;
            foreach (var (winner, card) in Tricks()) TrickWon?.Invoke(++n, winner);
        }
    }

    public static class Program
    {
        public static void Main()
        {
            var players = new Player[] { new Greedy("ana"), new Follower("bo"), new Follower("cy"), new Greedy("di") };
            var table = new Table(7, players);
            var log = new StringBuilder();
            int plays = 0;
            table.Played += (p, c) => { plays++; log.Append(p.Name[0]).Append(':').Append(c).Append(' '); };
            // Played has fired for all cards of the trick by now, so log holds the whole trick;
            // clearing it readies the next line.
            table.TrickWon += (n, w) => { Console.WriteLine($"trick {n,2}: {log}=> {w.Name}"); log.Clear(); };
            table.Deal();
            foreach (var p in players) Console.WriteLine($"{p.Name,-4}{string.Join(" ", p.Hand.OrderBy(c => c))}");
            table.Play();
            Console.WriteLine($"{plays} plays; standings: {string.Join(", ", players.OrderByDescending(p => p.Score).ThenBy(p => p.Name))}");
            var bySuitType = players.GroupBy(p => p.GetType().Name).Select(g => $"{g.Key}={g.Sum(p => p.Score)}");
            Console.WriteLine(string.Join(" ", bySuitType));
        }
    }
}
