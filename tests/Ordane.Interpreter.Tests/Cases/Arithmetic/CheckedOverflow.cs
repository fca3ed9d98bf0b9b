/*
 * Prints what arithmetic at the edge of a numeric range gives, either a value or an exception.
 * Main hands Run a label and a lambda, and Run evaluates the lambda inside its own try, so a
 * throwing case becomes one output line and the next still runs. The final loop handles its own
 * exception because it also reports the total reached.
 */
using System;

static class Program
{
    static int Add(int a, int b) => checked(a + b);
    static long Mul(long a, long b) => checked(a * b);
    static uint Sub(uint a, uint b) => checked(a - b);
    static ulong AddU(ulong a, ulong b) => checked(a + b);
    static int Neg(int a) => checked(-a);

    static void Main()
    {
        Run("int add", () => Add(int.MaxValue, 1));
        Run("int add ok", () => Add(int.MaxValue - 1, 1));
        Run("int neg", () => Neg(int.MinValue));
        Run("long mul", () => Mul(long.MaxValue / 2, 3));
        // The product is -9223372030926249001, just inside the long range, so this passes while
        // the case above throws.
        Run("long mul ok", () => Mul(-3037000499L, 3037000499L));
        Run("uint sub", () => Sub(1, 2));
        Run("ulong add", () => AddU(ulong.MaxValue, 1));
        Run("byte inc", () => { byte b = 255; checked { b++; } return b; });
        // 200 * 200 is 40000, which fits the int multiplication; the checked cast back to short is
        // what throws.
        Run("short mul", () => { short s = 200; checked { s = (short)(s * s); } return s; });
        Run("unchecked", () => unchecked(int.MaxValue + 1));
        Run("int div zero", () => { int z = 0; return 1 / z; });
        Run("long rem zero", () => { long z = 0; return 5L % z; });
        Run("min div -1", () => { int m = int.MinValue, n = -1; return m / n; });
        Run("decimal overflow", () => { decimal m = decimal.MaxValue; return m + 1m; });
        Run("double div zero", () => { double z = 0; return 1 / z; });
        Run("array size", () => new int[int.Parse("-1")].Length);
        int total = 0;
        // The failing addition never assigns, so total keeps its last good value: 2145556000 after
        // i = 2071, since adding 2072000 would pass int.MaxValue.
        try { checked { for (int i = 0; ; i++) total += i * 1000; } }
        catch (OverflowException e) { Console.WriteLine($"loop stopped at {total}: {e.GetType().FullName}"); }
    }

    static void Run<T>(string name, Func<T> f)
    {
        try { Console.WriteLine($"{name}: {f()}"); }
        catch (Exception e) { Console.WriteLine($"{name}: {e.GetType().FullName}: {e.Message}"); }
    }
}
