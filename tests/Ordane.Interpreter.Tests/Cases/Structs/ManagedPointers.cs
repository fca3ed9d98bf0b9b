/*
 * Passes references to locals, fields, statics and array elements between methods and checks that
 * writes reach the original storage. The helpers take or return refs, and Main also hands refs to
 * Interlocked and other library calls. State carries over: local, box and arr keep their values
 * from one step to the next.
 */
using System;
using System.Threading;

struct Counter { public int N; public long Big; }

class Box { public int Field; public Counter Inner; public static int Static; public static Counter StaticCounter; }

static class Program
{
    static void Inc(ref int x) => x++;
    static void Set(out int x, int v) { x = v; }
    /// <summary>
    /// The cast keeps the low 32 bits, so a Big of 1L &lt;&lt; 33 adds 0 and the result is N alone,
    /// 10.
    /// </summary>
    static int Read(in Counter c) => c.N + (int)c.Big;
    /// <summary>
    /// Returns the chosen variable itself, so callers can assign to the call.
    /// </summary>
    static ref int Pick(ref int a, ref int b, bool first) => ref first ? ref a : ref b;
    static ref int Element(int[] arr, int i) => ref arr[i];
    static void Swap<T>(ref T a, ref T b) { T t = a; a = b; b = t; }
    /// <summary>
    /// The out value must be set on both paths; odd input leaves it 0.
    /// </summary>
    static bool TryHalf(int n, out int half) { if (n % 2 == 0) { half = n / 2; return true; } half = 0; return false; }

    static void Main()
    {
        int local = 1;
        Inc(ref local); Inc(ref local);
        Set(out int fresh, 7);
        Console.WriteLine($"{local} {fresh}");
        // Writes through alias land in local, leaving the 42 that CompareExchange later expects.
        ref int alias = ref local; alias = 40; alias += 2;
        Console.WriteLine(local);

        var box = new Box();
        Inc(ref box.Field); Inc(ref box.Inner.N); Inc(ref Box.Static); Inc(ref Box.StaticCounter.N);
        ref Counter inner = ref box.Inner; inner.Big = 1L << 33; inner.N *= 10;
        Console.WriteLine($"{box.Field} {box.Inner.N} {box.Inner.Big} {Box.Static} {Box.StaticCounter.N} {Read(in box.Inner)}");

        int[] arr = { 1, 2, 3 };
        // Three kinds of reference edit the same array, giving 50,14,4.
        Inc(ref arr[2]); Element(arr, 0) = 50; ref int e1 = ref Element(arr, 1); e1 *= 7;
        Console.WriteLine(string.Join(",", arr));
        Counter[] cs = new Counter[2]; ref Counter c0 = ref cs[0]; c0.N = 3; cs[1].N = 4; Swap(ref cs[0], ref cs[1]);
        Console.WriteLine($"{cs[0].N} {cs[1].N}");

        int x = 1, y = 2;
        // The first call sets y to 20 and the second raises x to 2.
        Pick(ref x, ref y, false) = 20; Pick(ref x, ref y, true)++;
        Console.WriteLine($"{x} {y}");
        string s1 = "a", s2 = "b"; Swap(ref s1, ref s2); Console.WriteLine(s1 + s2);
        foreach (var n in new[] { 4, 5 }) Console.Write(TryHalf(n, out var h) ? $"{h} " : "odd ");
        Console.WriteLine();

        // Host methods writing through pointers into interpreted storage.
        Interlocked.Increment(ref box.Field); Interlocked.Add(ref Box.Static, 10); Interlocked.Exchange(ref arr[0], -1);
        // local matches 42, so it becomes 0 and the old 42 is returned.
        int original = Interlocked.CompareExchange(ref local, 0, 42);
        Console.WriteLine($"{box.Field} {Box.Static} {arr[0]} {original} {local}");
        // The span views arr, so writing through first replaces the -1 with 9.
        Span<int> span = arr; ref int first = ref span[0]; first = 9; Console.WriteLine(arr[0]);
        ref readonly int ro = ref arr[1]; Console.WriteLine(ro);
        int parsed; bool ok = int.TryParse("123", out parsed); Console.WriteLine($"{ok} {parsed}");
        Counter local2 = default; ref Counter lr = ref local2; lr.N = 5; Console.WriteLine(Read(local2));
        Math.DivRem(17, 5, out int rem); Console.WriteLine(rem);
    }
}
