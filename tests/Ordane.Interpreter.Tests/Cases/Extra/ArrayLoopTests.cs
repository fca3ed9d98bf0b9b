using System;

// Loops whose test is i < a.Length: the array in a local, an argument or a field's copy,
// replaced or emptied inside the loop, null, jagged, and a negative start.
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
            for (int c = 0; c < row.Length; c++) s = s * 3 + row[c];
        }
        return s;
    }

    static int FromMinus(string[] names)
    {
        int seen = 0;
        for (int i = -2; i < names.Length; i++) seen += i < 0 ? 100 : names[i].Length;
        return seen;
    }

    static void Main()
    {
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
            try { total += Sum(a); }
            catch (NullReferenceException) { total += 1000; }
        }
        Console.WriteLine(total);
    }
}
