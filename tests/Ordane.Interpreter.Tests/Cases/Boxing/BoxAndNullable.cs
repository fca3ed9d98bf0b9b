/*
 * Prints how values behave when boxed, unboxed or held as nullables. Show names the runtime type
 * found inside an object, and Id passes a value through a generic parameter unchanged. Main starts
 * with boxes, moves on to lifted operators on nullables, and ends with both combined.
 */
using System;
using System.Collections.Generic;

struct P : IComparable<P> { public int X; public int CompareTo(P o) => X.CompareTo(o.X); public override string ToString() => "P" + X; }

static class Program
{
    /// <summary>
    /// Type patterns match the exact boxed type, so a boxed double reaches the last arm and prints
    /// as Double 1.5.
    /// </summary>
    static string Show(object? o) => o switch { null => "null", int i => $"int {i}", long l => $"long {l}", P p => $"struct {p}", string s => $"string {s}", _ => o.GetType().Name + " " + o };

    static T Id<T>(T v) => v;

    static void Main()
    {
        object o = 42; int back = (int)o;
        Console.WriteLine($"{Show(o)} {back} {Show(42L)} {Show(new P { X = 3 })} {Show("s")} {Show(null)} {Show(1.5)} {Show('c')} {Show(true)}");
        // Unboxing needs the exact type: o holds an int, so this throws even though int converts
        // to long.
        try { long wrong = (long)o; Console.WriteLine(wrong); } catch (InvalidCastException e) { Console.WriteLine(e.Message); }
        try { var n = (P)(object)"x"; Console.WriteLine(n); } catch (InvalidCastException e) { Console.WriteLine(e.GetType().FullName); }
        // On object operands == compares references, and the two boxes are distinct; Equals
        // compares the values, giving False True False True.
        object oa = 5, ob = 5; Console.WriteLine($"{oa == ob} {oa.Equals(ob)} {ReferenceEquals(oa, ob)} {Equals(oa, ob)}");

        int? a = 5, b = null;
        Console.WriteLine($"{a + 1} {a + b} {(a + b).HasValue} {a * 2 ?? -1} {b ?? 7} {b.GetValueOrDefault()} {b.GetValueOrDefault(3)}");
        // Ordering against null is False in both directions, so a > b and a < b can both fail
        // without a and b being equal.
        Console.WriteLine($"{a > b} {a < b} {a == b} {b == null} {a != null} {a == 5} {b is null} {(a is int v ? v : 0)}");
        // Boxing an empty nullable gives a null reference, and boxing a full one gives a plain
        // Int32 with no nullable wrapper.
        object? boxedNull = b; object? boxedA = a;
        Console.WriteLine($"{boxedNull == null} {boxedA?.GetType().Name} {(int?)boxedA} {(int?)boxedNull ?? -9}");
        bool? t = true, u = null;
        // Null acts as unknown: true & null stays null and prints empty, but true | null is True
        // whatever the unknown is.
        Console.WriteLine($"[{t & u}] [{t | u}] [{!u}] {(u ?? false)} [{(t == u)}]");
        P? np = new P { X = 2 }; P? nn = null;
        Console.WriteLine($"{np.Value.X} {np?.X} {nn?.X ?? -1} {np.GetValueOrDefault().X}");
        double? nd = null; nd ??= 2.5; nd *= 2; Console.WriteLine(nd);
        // P.Equals(1, 1) resolves to the static object.Equals, so the last item is a boxed bool.
        var list = new List<object> { 1, 2L, 3.0f, (short)4, (byte)5, 'x', P.Equals(1, 1) };
        foreach (var item in list) Console.Write(item.GetType().Name + " ");
        Console.WriteLine();
        IComparable<P> cmp = new P { X = 1 }; Console.WriteLine(cmp.CompareTo(new P { X = 2 }));
        Console.WriteLine($"{Id<object>(3)} {Id<int?>(null).HasValue} {Id(new P { X = 8 })}");
        ValueType vt = 3; Console.WriteLine($"{vt} {vt is int}");
        // Unlike a cast, as int? yields null on a type mismatch; here it yields 42 and prints 43.
        int? fromObj = o as int?; Console.WriteLine(fromObj + 1);
        object nullableBoxed = (int?)7; Console.WriteLine(nullableBoxed.GetType().Name);
    }
}
