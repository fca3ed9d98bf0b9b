using System;
using System.Collections.Generic;

class Unit
{
    public int Hp;
    public int Flags;
    public long Wide;
    public byte Small;
    public Unit(int hp) { Hp = hp; }
    public void Toggle(int mask) => Flags ^= mask;
    public void Mark() { Flags |= 0x100; Wide ^= -1L; }
    public override string ToString() => $"{Hp}/{Flags}/{Wide}/{Small}";
}

class Fault : Exception
{
    public int Code;
}

// Compound assignments to fields of objects held in locals, arguments and this: the object is
// read from the local in place, and xor, or and and become single updates. What may not be
// shortened: a receiver the right-hand side reassigns, a null receiver, a right-hand side that
// throws or reads the field itself.
static class Program
{
    static int Zero;

    static void Update(Unit u, int k)
    {
        u.Hp ^= k & 1;
        u.Flags |= k;
        u.Flags &= ~2;
        u.Hp += k;
        u.Wide ^= (long)k << 40;
        u.Wide |= 5;
        u.Small ^= 0xF0;
        u.Flags ^= -1;
    }

    static int SumOf(Unit u, int x) => x + u.Hp;

    static void Main()
    {
        var units = new List<Unit>();
        for (int i = 0; i < 4; i++) units.Add(new Unit(100 + i));
        for (int r = 0; r < 3; r++)
            foreach (var u in units)
            {
                Update(u, r + u.Hp % 7);
                u.Toggle(r);
                if (r == 2) u.Mark();
            }
        Console.WriteLine(string.Join(" ", units));

        // The right-hand side reassigns the local: the store goes to the object read first.
        var a = new Unit(1);
        var b = new Unit(2);
        var x = a;
        x.Hp ^= (x = b).Hp + 8;
        Console.WriteLine($"{a.Hp} {b.Hp} {ReferenceEquals(x, b)}");
        x.Flags |= x.Flags + 3;
        x.Flags ^= x.Hp >> 1;
        Console.WriteLine(x);

        // Fields read straight into additions: int wrap-around, long sums, a field twice, a field
        // added to itself, and a null object faulting inside the try it belongs to.
        int wrap = int.MaxValue;
        long sum = long.MaxValue - 1000;
        foreach (var u in units)
        {
            wrap += u.Hp;
            sum += u.Hp;
            sum += u.Hp + u.Flags + u.Small;
            wrap = u.Hp + u.Hp;
        }
        Console.WriteLine($"sums {wrap} {sum} {SumOf(units[1], 5)} {SumOf(units[2], -7)}");
        long partial = 0;
        var holes = new List<Unit> { units[0], null, units[1] };
        foreach (var u in holes)
        {
            try { partial += u.Hp; }
            catch (NullReferenceException) { partial = -partial; }
            finally { partial += 1; }
        }
        Console.WriteLine("partial " + partial);

        // Faults: a null receiver, and a right-hand side that throws before the store.
        Unit none = null;
        try { none.Hp ^= 1; }
        catch (NullReferenceException e) { Console.WriteLine("null: " + e.GetType().Name); }
        try { a.Flags |= 10 / Zero; }
        catch (DivideByZeroException e) { Console.WriteLine("divide: " + e.GetType().Name + " " + a.Flags); }
        try { throw new Fault { Code = 6 }; }
        catch (Fault f)
        {
            f.Code ^= 3;
            f.Code |= 8;
            Console.WriteLine("fault code " + f.Code);
        }
    }
}
