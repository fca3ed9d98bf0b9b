using System;
using System.Collections.Generic;
using System.Numerics;

class Body { public Vector3 V; public List<Vector3> Trail = new(); }

class GameError : Exception { public GameError() : base("game") { HResult = 77; } }

static class Program
{
    static string S(Vector3 v) => $"({v.X} {v.Y} {v.Z})";

    static Vector3 Through(ref Vector3 r, Vector3 by) { r += by; return r; }

    static void Main()
    {
        // A struct a host method returns, stored into a local, is the local's own: changing it
        // leaves the host's copy alone, and the host's copy does not follow the local.
        var list = new List<Vector3> { new(1, 2, 3), new(4, 5, 6) };
        var p = list[0];
        p.X = 100;
        Console.WriteLine($"returned and mutated {S(p)} {S(list[0])}");
        list[1] = p;
        p.Y = -7;
        Console.WriteLine($"setter on a copy {S(list[1])} {S(p)}");

        // The same local as argument and destination, twice in one call.
        var q = new Vector3(1, 2, 3);
        q = Vector3.Cross(q, q + Vector3.UnitX);
        q = q * 2f;
        q = Vector3.Max(q, q);
        Console.WriteLine($"own argument {S(q)}");
        var q2 = q;
        Console.WriteLine($"stored while lent {Vector3.Dot(q2, q2 = list[1])} {S(q2)}");

        // Results handed straight to the next host call, many times from one site: each is its own value.
        var sums = new List<Vector3>();
        var step = new Vector3(0.5f, 1, 2);
        for (int i = 0; i < 4; i++) sums.Add(step * i);
        sums.Add(step + step);
        Console.WriteLine("each its own " + string.Join(" ", sums.ConvertAll(S)));

        // A reference to the local sees what the call stored into it.
        var r = new Vector3(9);
        ref var alias = ref r;
        r = list[0];
        Console.WriteLine($"through a reference {S(alias)}");
        var moved = Through(ref r, Vector3.One);
        moved.Z = 0;
        Console.WriteLine($"ref and result {S(r)} {S(moved)}");

        // A call that throws leaves its destination as it was.
        var kept = new Vector3(3);
        try { kept = list[5]; }
        catch (ArgumentOutOfRangeException) { Console.WriteLine($"after the throw {S(kept)}"); }

        // Host methods that throw, called directly: static, on a sealed class, and returning a
        // struct into a local that keeps its value.
        try { Console.WriteLine(Math.Clamp(1, 5, 2)); }
        catch (ArgumentException e) { Console.WriteLine("static threw " + e.GetType().Name); }
        try { Console.WriteLine("abc".Substring(5)); }
        catch (ArgumentOutOfRangeException e) { Console.WriteLine("instance threw " + e.ParamName); }
        var span = TimeSpan.FromHours(1);
        try { span = TimeSpan.FromDays(double.NaN); }
        catch (ArgumentException) { Console.WriteLine($"struct result after the throw {span}"); }

        // Host struct constructors, in place on a local and as new values, one that throws.
        var made = new List<Vector3>();
        for (int i = 0; i < 3; i++) made.Add(new Vector3(i, 2, 3));
        var when = new DateTime(2020, 1, 2);
        try { when = new DateTime(2020, 13, 1); }
        catch (ArgumentOutOfRangeException) { Console.WriteLine($"constructor threw, kept {when:yyyy-MM-dd}"); }
        var pair = new KeyValuePair<string, int>("k", 4);
        Console.WriteLine("made " + string.Join(" ", made.ConvertAll(S)) + $" {new TimeSpan(1, 2, 3)} {pair}");

        // One call site, receivers of several classes (a hot one among them) of a non-virtual member.
        Exception[] errors = [new InvalidOperationException(), new GameError(), new ArgumentException(), new GameError(), null!];
        foreach (var error in errors)
        {
            try { Console.Write(error.HResult + " "); }
            catch (NullReferenceException) { Console.WriteLine("null receiver"); }
        }

        // A hot field read before a host call that runs hot code changing the field: the call
        // gets the value the field had when it was read.
        var body = new Body { V = new Vector3(1) };
        var lazy = new Lazy<Vector3>(() => { body.V = new Vector3(50); return Vector3.One; });
        Console.WriteLine($"read first {Vector3.Dot(body.V, lazy.Value)} now {S(body.V)}");
        var local = new Vector3(2);
        var later = new Lazy<float>(() => { local.X = 1000; return 1f; });
        Console.WriteLine($"captured {Vector3.Distance(local, new Vector3(later.Value))} {S(local)}");

        // Field reads of a struct returned by a host call, and the struct stored in a hot field and a host list.
        body.V = list[0] + list[1];
        body.Trail.Add(body.V);
        body.V.X = -1;
        Console.WriteLine($"fields {list[1].Y + list[0].Z} {S(body.V)} {S(body.Trail[0])}");

        // A loop storing a host result into the same local each turn, read after the loop.
        var acc = Vector3.Zero;
        var all = new List<Vector3>();
        for (int i = 0; i < 3; i++)
        {
            acc = Vector3.Add(acc, new Vector3(i));
            all.Add(acc);
        }
        Console.WriteLine("loop " + string.Join(" ", all.ConvertAll(S)) + " " + S(acc));
    }
}
