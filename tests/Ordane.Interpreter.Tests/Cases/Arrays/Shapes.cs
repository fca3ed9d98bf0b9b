/*
 * Prints the behaviour of arrays in several shapes: single, rectangular, three-dimensional,
 * jagged, covariant and empty. Main builds each one, fills or slices it and prints selected
 * elements, lengths and ranks. Most cases use local arrays, while Primes serves several of them
 * and must stay unmodified. Illegal accesses are caught one by one so that the run continues to
 * the end.
 */
using System;

static class Program
{
    static readonly int[] Primes = { 2, 3, 5, 7, 11, 13, 17, 19, 23, 29, 31, 37 };
    static readonly byte[] Bytes = { 1, 2, 3, 250, 251, 252, 253, 254, 255 };
    static readonly double[] Ds = { 1.5, -2.5, double.NaN };
    static readonly string[] Words = { "a", "b", null!, "d" };
    static readonly long[] Ls = new long[] { 1L << 40, -1, 0, 5 };

    static void Main()
    {
        // The range end is exclusive and slicing copies, so [2..5] yields a new array holding 5, 7
        // and 11.
        Console.WriteLine($"{Primes.Length} {Primes[^1]} {string.Join(",", Primes[2..5])} {string.Join(",", Bytes)} {string.Join(",", Ds)} {string.Join(",", Ls)}");
        // Join writes a null element as nothing, giving a|b||d.
        Console.WriteLine(string.Join("|", Words));
        int[,] grid = new int[3, 4];
        for (int r = 0; r < 3; r++) for (int c = 0; c < 4; c++) grid[r, c] = r * 10 + c;
        grid[1, 2] += 100;
        Console.WriteLine($"{grid.Rank} {grid.Length} {grid.GetLength(0)} {grid.GetLength(1)} {grid[1, 2]} {grid[2, 3]}");
        int[,] init = { { 1, 2 }, { 3, 4 }, { 5, 6 } };
        // Enumeration goes row by row, and shifting each value in as a decimal digit makes the
        // order visible: 123456.
        int s = 0; foreach (int v in init) s = s * 10 + v; Console.WriteLine(s);
        string[,,] cube = new string[2, 2, 2]; cube[1, 0, 1] = "x"; Console.WriteLine($"{cube[1, 0, 1]} {cube[0, 0, 0] ?? "null"} {cube.Rank}");
        int[][] jagged = new int[3][];
        // Rows start as null and must be allocated before use; row i gets i + 1 cells, so the last
        // one holds 0,2,4.
        for (int i = 0; i < 3; i++) { jagged[i] = new int[i + 1]; for (int j = 0; j <= i; j++) jagged[i][j] = i * j; }
        Console.WriteLine(string.Join(" / ", Array.ConvertAll(jagged, row => string.Join(",", row))));
        int[][] jinit = { new[] { 1 }, new[] { 2, 3 }, Array.Empty<int>() };
        Console.WriteLine($"{jinit[1][1]} {jinit[2].Length}");
        var local = new[] { 3, 1, 2 }; Array.Sort(local); Console.WriteLine(string.Join(",", local));
        char[] cs = { 'x', 'y' }; short[] ss = { -1, short.MaxValue }; bool[] bs = { true, false, true }; float[] fs = { 0.5f, 1e10f };
        Console.WriteLine($"{new string(cs)} {ss[0]} {ss[1]} {bs[2]} {fs[1]} {new object[] { 1, "two", 3.0 }[1]}");
        // Clone makes a separate int array, so Primes[0] stays 2 when the copy changes.
        var copy = (int[])Primes.Clone(); copy[0] = 99; Console.WriteLine($"{Primes[0]} {copy[0]} {Array.IndexOf(Primes, 13)}");
        int[] big = new int[1000]; for (int i = 0; i < big.Length; i++) big[i] = i * i; long total = 0; foreach (var v in big) total += v; Console.WriteLine(total);
        // CreateInstance with two lengths yields a real int[,], which is why the cast works and
        // both reads give 7.
        Array multi = Array.CreateInstance(typeof(int), 2, 3); multi.SetValue(7, 1, 2); Console.WriteLine($"{multi.GetValue(1, 2)} {((int[,])multi)[1, 2]}");
        object[] covariant = new string[] { "s" };
        // The array is still a string[] at run time, so storing a boxed int compiles but fails the
        // element type check.
        try { covariant[0] = 1; } catch (ArrayTypeMismatchException e) { Console.WriteLine(e.GetType().Name); }
        // Primes has twelve elements, so index 12 is the first one past the end.
        try { Console.WriteLine(Primes[12]); } catch (IndexOutOfRangeException e) { Console.WriteLine(e.Message); }
        try { Console.WriteLine(grid[3, 0]); } catch (IndexOutOfRangeException e) { Console.WriteLine(e.GetType().FullName); }
        // Parsing the size defers the failure to run time, since a constant negative size would
        // not compile.
        try { Console.WriteLine(new int[int.Parse("-1")].Length); } catch (OverflowException e) { Console.WriteLine(e.GetType().FullName); }
        // Spreading an empty array adds nothing, leaving 2,3,100.
        int[] empty = []; int[] spread = [.. Primes[..2], 100, .. empty]; Console.WriteLine(string.Join(",", spread));
    }
}
