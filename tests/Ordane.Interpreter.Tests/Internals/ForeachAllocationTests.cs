using Ordane.Interpreter.Execution;
using Ordane.Interpreter.Tests.Harness;

namespace Ordane.Interpreter.Tests.Internals;

/// <summary>
/// A foreach over a host collection allocates nothing per element: the enumerator is stepped in
/// the box its local owns and Current (an object, a pair, any other host struct) is written into
/// the loop variable's own box. What a loop allocates once (the enumerator's box) does not grow
/// with the collection.
/// </summary>
public sealed class ForeachAllocationTests
{
    private const string Source = """
        using System.Collections.Generic;

        public class Unit
        {
            public int Id;
            public Unit(int id) { Id = id; }
        }

        public class Bag
        {
            public List<Unit> Units = new();
            public List<int> Ints = new();
            public List<(int, int)> Tuples = new();
            public Dictionary<int, Unit> ById = new();
            public Dictionary<int, int> Squares = new();
            public Dictionary<string, Unit> ByName = new();
            public Dictionary<Unit, int> Scores = new();
            public HashSet<Unit> Set = new();
        }

        public static class P
        {
            public static Bag Build(int n)
            {
                var b = new Bag();
                for (int i = 0; i < n; i++)
                {
                    var u = new Unit(i);
                    b.Units.Add(u);
                    b.Ints.Add(i);
                    b.Tuples.Add((i, -i));
                    b.ById[i * 7] = u;
                    b.Squares[i] = i * i;
                    b.ByName["u" + i] = u;
                    b.Scores[u] = i;
                    b.Set.Add(u);
                }
                return b;
            }

            public static long Sum(Bag b)
            {
                long t = 0;
                foreach (var u in b.Units) { t += u.Id; u.Id ^= 1; }
                foreach (var i in b.Ints) t += i;
                // Only the step: reading a field of a host struct local copies the struct today.
                (int, int) last = default;
                foreach (var p in b.Tuples) { last = p; t++; }
                foreach (var kv in b.ById) t += kv.Key + kv.Value.Id;
                foreach (var kv in b.Squares) t += kv.Key * kv.Value;
                foreach (var kv in b.ByName) t += kv.Key.Length + kv.Value.Id;
                foreach (var kv in b.Scores) t += kv.Key.Id + kv.Value;
                foreach (var u in b.Set) t += u.Id;
                foreach (var v in b.ById.Values) t += v.Id;
                var e = b.Units.GetEnumerator();
                while (e.MoveNext()) t += e.Current.Id;
                return t + last.Item1;
            }
        }
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALoopAllocatesNothingPerElement(bool dynamicCode)
    {
        var program = CaseCompiler.Compile("ForeachAllocationFixture", Source, BuildConfiguration.Release, executable: false);
        var domain = new InterpreterDomain(new InterpreterOptions { AllowDynamicCode = dynamicCode });
        domain.LoadAssembly(program.OpenImage(), program.OpenPdb());
        const int Small = 4, Large = 1000;
        object small = domain.Invoke("P", "Build", null, Small)!;
        object large = domain.Invoke("P", "Build", null, Large)!;
        // Decoding, call-site caches and the host's lazily made enumerator code come first.
        domain.Invoke("P", "Sum", null, small);
        domain.Invoke("P", "Sum", null, large);

        // The least of a few runs: one that happens to grow a cache or reach a tier is not the loop's.
        long Measure(object bag)
        {
            long least = long.MaxValue;
            for (int run = 0; run < 3; run++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                domain.Invoke("P", "Sum", null, bag);
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            return least;
        }
        long forSmall = Measure(small), forLarge = Measure(large);
        // One box per element in any of the ten loops would be at least 24 bytes times 996 more elements.
        var sum = domain.GetHotType("P")!.GetMethod("Sum", 1)!;
        Assert.True(forLarge - forSmall < Large - Small, $"{forSmall} bytes for {Small} elements, {forLarge} for {Large}:\n{sum.Body.Dump()}");
    }
}