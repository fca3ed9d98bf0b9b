using System;

// Mutating methods called on readonly locations run on a defensive copy: readonly fields,
// in parameters, ref readonly locals, readonly static fields and foreach variables. The copy
// must be a copy, however cheaply the interpreter reads the location otherwise.
struct Counter
{
    public int N;
    public long Total;
    public Counter(int n) { N = n; Total = n; }
    public int Bump() { N++; Total += N; return N; }
    public override string ToString() => $"{N}/{Total}";
}

class Holder
{
    public readonly Counter RO = new(10);
    public Counter RW = new(20);
    public static readonly Counter Shared = new(30);
    public int Through() => RO.Bump() + RO.Bump();
}

static class Program
{
    static int ViaIn(in Counter c) => c.Bump() + c.Bump() + c.N;
    static int ViaRef(ref Counter c) => c.Bump() + c.Bump() + c.N;
    static int ViaValue(Counter c) => c.Bump() + c.Bump() + c.N;

    static void Main()
    {
        var h = new Holder();
        Console.WriteLine($"{h.RO.Bump()} {h.RO.Bump()} {h.RO} {h.Through()} {h.RO}");
        Console.WriteLine($"{h.RW.Bump()} {h.RW.Bump()} {h.RW}");
        Console.WriteLine($"{Holder.Shared.Bump()} {Holder.Shared}");
        Console.WriteLine($"{ViaIn(h.RW)} {h.RW} {ViaIn(in h.RO)} {h.RO} {ViaRef(ref h.RW)} {h.RW} {ViaValue(h.RW)} {h.RW}");
        ref readonly Counter r = ref h.RW;
        Console.WriteLine($"{r.Bump()} {r} {h.RW}");
        var arr = new[] { new Counter(1), new Counter(2) };
        foreach (var c in arr) Console.Write(c.Bump() + " ");
        Console.WriteLine($"{arr[0]} {arr[1]}");
        for (int i = 0; i < 3; i++) Console.Write(ViaIn(arr[0]) + ViaIn(h.RO) + " ");
        Console.WriteLine($"{arr[0]} {h.RO}");
    }
}
