/*
 * Provokes runtime errors one by one and prints the type and message of each exception. Every case
 * is a lambda passed to Try, which catches whatever it throws, so one failure does not stop the
 * next case. Hero, Villain and IFly exist to give null accesses, casts and array stores something
 * to fail on.
 */
using System;
using System.Collections.Generic;

class Hero { public string Name = "h"; public Hero? Friend; public int Level() => Name.Length; }
class Villain { }
interface IFly { void Fly(); }

static class Program
{
    static void Try(string what, Func<object?> f)
    {
        // f runs while the string is being built, so a throw means no "ok" line is printed.
        try { Console.WriteLine($"{what}: ok {f()}"); }
        catch (Exception e) { Console.WriteLine($"{what}: {e.GetType().FullName}: {e.Message}"); }
    }

    static void Main()
    {
        // These are variables so that the failing operations happen at run time; a constant 10 / 0
        // would not compile.
        int zero = 0; long lzero = 0; int[] arr = { 1, 2, 3 }; int[]? nullArr = null; Hero? nobody = null; string? ns = null;
        object hero = new Hero(), str = "text", boxed = 5;
        Try("int div", () => 10 / zero);
        Try("int rem", () => 10 % zero);
        Try("long div", () => 10L / lzero);
        // Floating-point division by zero does not throw, so this case reports ok with infinity.
        Try("double div", () => 10.0 / zero);
        Try("null field", () => nobody!.Name);
        Try("null method", () => nobody!.Level());
        Try("null friend", () => new Hero().Friend!.Name);
        Try("null string", () => ns!.Length);
        Try("null array", () => nullArr![0]);
        Try("null array length", () => nullArr!.Length);
        Try("null unbox", () => (int)(object)null!);
        Try("index high", () => arr[3]);
        Try("index negative", () => arr[-1]);
        Try("string index", () => "abc"[5]);
        Try("list index", () => new List<int> { 1 }[2]);
        Try("span index", () => { Span<int> s = arr; return s[4]; });
        Try("cast hot", () => (Villain)hero);
        Try("cast string", () => (Hero)str);
        Try("cast interface", () => (IFly)hero);
        // Unboxing needs the exact type: a boxed int cannot be unboxed as long, even though int
        // converts to long.
        Try("unbox wrong", () => (long)boxed);
        Try("as works", () => hero as Villain == null);
        Try("checked add", () => checked(int.MaxValue + zero + 1));
        Try("checked conv", () => checked((byte)(300 + zero)));
        Try("key missing", () => new Dictionary<string, int>()["missing"]);
        Try("arg null", () => string.Join(",", (string[])null!));
        // Array covariance permits the assignment to object[], but the store is checked against
        // the real element type Hero and throws ArrayTypeMismatchException.
        Try("array store", () => { object[] objs = new Hero[1]; objs[0] = new Villain(); return objs[0]; });
        Try("empty stack", () => new Stack<Hero>().Pop());
        Try("parse", () => int.Parse("12x"));
        Try("substring", () => "abc".Substring(5));
        Try("null delegate", () => { Func<int>? f = null; return f!(); });
        Try("multidim", () => { var g = new int[2, 2]; return g[2, 0]; });
        // The length works out to -1, which raises OverflowException.
        Try("negative size", () => new Hero[zero - 1]);
        Try("stack ok", () => new Stack<Hero>(new[] { new Hero() }).Pop().Name);
    }
}
