/*
 * Covers the behaviour objects get from the platform and from initialiser syntax: default equality
 * and names, shallow copying, collection and object initialisers, anonymous types and null
 * handling. The small classes each serve one or two of these topics, and Main prints the results
 * in turn. Settings keeps a static count of constructions, so creating another instance before it
 * is printed changes the output.
 */
using System;
using System.Collections;
using System.Collections.Generic;

namespace Game.Model
{
    class Plain { public int A; }

    class Cloneable
    {
        public int[] Data = { 1, 2 };
        public string Tag = "orig";
        /// <summary>
        /// The copy is shallow: Tag can differ afterwards, but both objects hold the same Data
        /// array, so writing 99 through one shows in the other.
        /// </summary>
        public Cloneable Copy() => (Cloneable)MemberwiseClone();
    }

    class Deck(string owner, int size) : IEnumerable<string>
    {
        private readonly List<string> _cards = new();
        public string Owner => owner;
        public int Size { get; } = size;
        /// <summary>
        /// Cards beyond Size are dropped without an error.
        /// </summary>
        public void Add(string card) { if (_cards.Count < Size) _cards.Add(card); }
        public void Add(string card, int copies) { for (int i = 0; i < copies; i++) Add(card); }
        public IEnumerator<string> GetEnumerator() => _cards.GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    class Settings
    {
        public required string Name { get; init; }
        public int Volume { get; set; } = 5;
        public List<string> Tags { get; } = new();
        public Settings? Parent { get; set; }
        public static int Count { get; private set; }
        public Settings() { Count++; }
    }

    static class Program
    {
        static void Main()
        {
            var p = new Plain { A = 1 }; var q = new Plain { A = 1 };
            Console.WriteLine($"{p.Equals(q)} {p.Equals(p)} {p.GetHashCode() == p.GetHashCode()} {p} {p.GetType().FullName} {p.GetType().Namespace} {p.GetType() == typeof(Plain)}");
            object boxed = p; Console.WriteLine($"{boxed.ToString()} {nameof(Plain)} {nameof(p.A)} {typeof(Plain).Name} {typeof(Deck).IsClass}");
            var c = new Cloneable(); var c2 = c.Copy(); c2.Tag = "copy"; c2.Data[0] = 99;
            Console.WriteLine($"{c.Tag} {c2.Tag} {c.Data[0]} {ReferenceEquals(c.Data, c2.Data)} {c2.GetType().Name}");
            // Each element becomes an Add call, and the braced pair picks the two-argument
            // overload. The two kings bring the deck to five with "jack", so "ten" is left out.
            var deck = new Deck("ana", 5) { "ace", { "king", 2 }, "queen", "jack", "ten" };
            Console.WriteLine($"{deck.Owner} {deck.Size} {string.Join(",", deck)}");
            // Tags has no setter; the braces add to the list it already holds. The nested parent
            // makes Count 2.
            var s = new Settings { Name = "main", Volume = 9, Tags = { "a", "b" }, Parent = new Settings { Name = "root" } };
            Console.WriteLine($"{s.Name} {s.Volume} {string.Join("+", s.Tags)} {s.Parent.Name} {s.Parent.Volume} {Settings.Count}");
            var anon = new[] { new { Id = 1, Name = "x" }, new { Id = 2, Name = "y" } };
            // Anonymous objects with the same property names, types and order share one type, and
            // equal values give equal hashes.
            Console.WriteLine($"{anon[1].Name} {anon[0]} {anon[0].GetHashCode() == new { Id = 1, Name = "x" }.GetHashCode()}");
            object[] mixed = { new Plain(), "s", 1, null!, new Deck("b", 1) };
            foreach (var o in mixed) Console.Write((o?.GetType().Name ?? "null") + " ");
            Console.WriteLine();
            // The first two reads see null; ??= then assigns the new object, so both last reads
            // give 3.
            Plain? maybe = null; Console.WriteLine($"{maybe?.A} {maybe?.ToString() ?? "none"} {(maybe ??= new Plain { A = 3 }).A} {maybe.A}");
            string? text = null; var len = text?.Length; Console.WriteLine(len.HasValue);
            Console.WriteLine(Equals(null, null) + " " + Equals(p, null) + " " + object.ReferenceEquals(null, null));
        }
    }
}
