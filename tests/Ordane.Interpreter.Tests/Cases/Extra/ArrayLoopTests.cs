/*
 * Runs small array loops, each in a method of its own, and prints what they compute or which
 * exception stops them. Main supplies the inputs: first Writes, then Reads, then the length-tested
 * loops Sum, Shrinking, Jagged and FromMinus. Failing calls are caught one by one, so a fault in
 * one case does not keep the next from running.
 */
using System;

// Loops whose test is i < a.Length: the array in a local, an argument or a field's copy,
// replaced or emptied inside the loop, null, jagged, and a negative start. Element reads of
// arrays and indices in locals: an index computed in place, the result stored into the index
// itself, out of range, null, and covariant object arrays; element writes of locals, computed
// values and other elements, out of range, null and of a value the covariant array refuses.
static class Program
{
    static int[] s_data = { 4, 5, 6 };

    static int Sum(int[] a)
    {
        int s = 0;
        for (int i = 0; i < a.Length; i++) s += a[i];
        return s;
    }

    static int Shrinking(int[] a)
    {
        int turns = 0;
        for (int i = 0; i < a.Length; i++)
        {
            turns++;
            // The test reads the length of the new array: with five elements at first, i reaches
            // 2, 2 < 2 fails, and the result is 2 turns.
            if (i == 1) a = new int[2];
        }
        return turns;
    }

    static long Jagged(int[][] rows)
    {
        long s = 0;
        for (int r = 0; r < rows.Length; r++)
        {
            var row = rows[r];
            // Multiplying by 3 makes the sum depend on order: {1,2}, {}, {3} goes 1, 5, then 18.
            for (int c = 0; c < row.Length; c++) s = s * 3 + row[c];
        }
        return s;
    }

    static int FromMinus(string[] names)
    {
        int seen = 0;
        // The conditional keeps negative indices away from the array; "ab" and "cde" give 100 +
        // 100 + 2 + 3 = 205.
        for (int i = -2; i < names.Length; i++) seen += i < 0 ? 100 : names[i].Length;
        return seen;
    }

    sealed class Node { public int Next; public double W; }

    static string Reads(int[] next, double[] w, Node[] nodes, object[] boxes, int start)
    {
        int i = start, hops = 0;
        double sum = 0;
        // A negative link ends the chain, and the hop limit stops one that loops back on itself.
        while (i >= 0 && hops < 10)
        {
            // Masking keeps the weight index within 0 to 3, so w needs four elements, but nodes is
            // indexed with the raw i.
            sum += w[i & 3] + nodes[i].W;
            i = next[i];
            hops++;
        }
        object first = boxes[0];
        return $"{i} {hops} {sum} {first} {boxes[boxes.Length - 1]}";
    }

    static string Writes(int[] a, double[] d, object[] o, int n)
    {
        for (int i = 1; i < n; i++)
        {
            a[i] = a[i - 1] * 3 + i;
            d[i & 1] = d[i & 1] + a[i];
            int keep = a[i];
            // Overwriting element 0 does not disturb the recurrence, as later turns read from
            // index 1 up. For n = 4 the array ends as 18,1,5,18.
            a[0] = keep;
        }
        string text = "x" + n;
        // The runtime checks the array's real element type here, so a string is refused by a
        // Version[] passed as object[].
        o[n - 1] = text;
        return $"{string.Join(",", a)} {d[0]} {d[1]} {o[n - 1]}";
    }

    static void Main()
    {
        Console.WriteLine(Writes(new int[4], new double[2], new object[4], 4));
        try { Console.WriteLine(Writes(new int[2], new double[2], new object[2], 3)); }
        catch (IndexOutOfRangeException) { Console.WriteLine("write out of range"); }
        // The store into a[1] succeeds before the null d is read.
        try { Console.WriteLine(Writes(new int[3], null, new object[3], 3)); }
        catch (NullReferenceException) { Console.WriteLine("null doubles"); }
        try { Console.WriteLine(Writes(new int[3], new double[2], new Version[3], 3)); }
        catch (ArrayTypeMismatchException) { Console.WriteLine("mismatch"); }

        var next = new[] { 2, -1, 3, 1 };
        var weights = new[] { 0.5, 1.5, 2.5, 3.5 };
        var nodes = new[] { new Node { W = 1 }, new Node { W = 2 }, new Node { W = 4 }, new Node { W = 8 } };
        // Visits 0, 2, 3, 1 and prints "-1 4 23 s t".
        Console.WriteLine(Reads(next, weights, nodes, new string[] { "s", "t" }, 0));
        // Start 7 masks to a valid weight index, 3, so it is nodes[7] that throws.
        try { Console.WriteLine(Reads(next, weights, nodes, new object[] { 1 }, 7)); }
        catch (IndexOutOfRangeException) { Console.WriteLine("out of range"); }
        try { Console.WriteLine(Reads(next, null, nodes, new object[] { 1 }, 0)); }
        catch (NullReferenceException) { Console.WriteLine("null weights"); }
        try { Console.WriteLine(Reads(next, weights, new Node[4], new object[] { 1 }, 0)); }
        catch (NullReferenceException) { Console.WriteLine("null node"); }

        Console.WriteLine($"{Sum(new[] { 1, 2, 3 })} {Sum(Array.Empty<int>())} {Sum(s_data)}");
        Console.WriteLine($"{Shrinking(new int[5])} {Shrinking(new int[1])}");
        Console.WriteLine(Jagged(new[] { new[] { 1, 2 }, Array.Empty<int>(), new[] { 3 } }));
        Console.WriteLine(FromMinus(new[] { "ab", "cde" }));
        try
        {
            Console.WriteLine(Sum(null));
        }
        catch (NullReferenceException)
        {
            Console.WriteLine("null array");
        }
        var arrays = new[] { new[] { 1 }, null, new[] { 2, 3 } };
        int total = 0;
        foreach (var a in arrays)
        {
            // When Sum throws on the null entry, total keeps its earlier value, giving 1 + 1000 +
            // 5 = 1006.
            try { total += Sum(a); }
            catch (NullReferenceException) { total += 1000; }
        }
        Console.WriteLine(total);
    }
}
