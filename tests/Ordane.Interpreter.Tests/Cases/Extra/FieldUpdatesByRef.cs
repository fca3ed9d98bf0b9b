using System;

// Integer updates of fields reached through managed pointers that the interpreter turns into
// direct field updates: a field address passed to a small callee, a ref local to a struct field
// of an object, elements of struct arrays by ref. The edge cases: the ref aliasing the other
// operand, null objects and arrays, indices out of range, ref locals re-pointed, elements
// replaced between updates, copies taken before an update, overflow-checked additions.
struct Tally
{
    public int Count;
    public long Sum;
}

sealed class Holder
{
    public static int Shared;
    public int Mine;
    public long Wide;
    public Tally Tally;
}

// Virtual targets doing paired updates on their own fields, with an argument and the new value:
// their code may be copied into the caller behind a type guard.
abstract class Meter
{
    public int Count;
    public long Sum;
    public abstract void Take(int v);
}

sealed class Plain : Meter
{
    public override void Take(int v)
    {
        Count += v;
        Sum += v ^ 1;
    }
}

sealed class Running : Meter
{
    public override void Take(int v)
    {
        Count++;
        Sum += Count;
    }
}

static class Program
{
    static void Add(ref int field, int by) => field += by;
    static void AddWide(ref long field, int by) => field += by ^ 3;
    static void Record(ref Tally tally, int value)
    {
        tally.Count++;
        tally.Sum += value;
    }
    static void RecordTwice(ref Tally tally, int value)
    {
        tally.Count += value;
        tally.Sum -= tally.Count;
        tally.Count -= 2;
    }
    static void CheckedAdd(ref int field, int by) => field = checked(field + by);
    static void Through(ref Tally t, int by)
    {
        t.Count += by;
        t.Sum += t.Count;
    }
    static void SameTwice(ref Tally t)
    {
        t.Count++;
        t.Count += 2;
        t.Sum -= 1;
        t.Sum += t.Sum;
    }
    static void Replace(ref Tally t, Tally[] cells)
    {
        t.Count++;
        cells[0] = new Tally { Count = 100, Sum = 1000 };
        t.Sum += 7;
    }

    // A ref local set at the top of each turn and read after the loop: the last turn's target.
    static void RefLocalAfterLoop(Holder a, Holder b)
    {
        ref Tally last = ref a.Tally;
        for (int i = 0; i < 3; i++)
        {
            last = ref (i % 2 == 0 ? a : b).Tally;
            last.Count++;
            last.Sum += 2;
        }
        last.Count += 100;
        Console.WriteLine($"{a.Tally.Count}/{a.Tally.Sum} {b.Tally.Count}/{b.Tally.Sum}");
    }

    // The same shape, the ref local dead after each turn; the holder may be null on the last turn.
    static long RefLocalPerTurn(Holder?[] holders)
    {
        long total = 0;
        for (int i = 0; i < holders.Length; i++)
        {
            ref Tally t = ref holders[i]!.Tally;
            t.Count++;
            t.Sum += t.Count + i;
            total += t.Sum;
        }
        return total;
    }

    // Updates of one object around an update of a static: a null object stops the turn before the static changes.
    static void Turn(Holder? h, int i)
    {
        Add(ref h!.Mine, i & 15);
        Add(ref Holder.Shared, 1);
        AddWide(ref h.Wide, i);
    }

    // An element's address in a ref local, used only for updates of its fields each turn.
    static void ElementRefLocal(Tally[] cells, int turns)
    {
        for (int i = 0; i < turns; i++)
        {
            ref Tally c = ref cells[i % cells.Length];
            c.Count++;
            c.Sum += i;
        }
        for (int i = 0; i < turns; i++)
        {
            ref Tally c = ref cells[(i + 1) % cells.Length];
            c.Count++;
            c.Sum += c.Count;
        }
    }

    // The same with the ref local read after the loop, and re-pointed to a replaced element.
    static void ElementRefLocalKept(Tally[] cells)
    {
        ref Tally c = ref cells[0];
        for (int i = 0; i < cells.Length; i++)
        {
            c = ref cells[i];
            c.Count += 2;
            c.Sum += c.Count;
        }
        cells[cells.Length - 1] = new Tally { Count = 50 };
        c.Count++;
    }

    static void Main()
    {
        var h = new Holder();
        Holder.Shared = 0;
        var cells = new Tally[8];
        for (int i = 0; i < 50; i++)
        {
            Add(ref h.Mine, i & 15);
            Add(ref Holder.Shared, 1);
            AddWide(ref h.Wide, i);
            ref Tally t = ref h.Tally;
            t.Count++;
            t.Sum += t.Count;
            Record(ref cells[i & 7], i);
        }
        Console.WriteLine($"{h.Mine} {Holder.Shared} {h.Wide} {h.Tally.Count} {h.Tally.Sum}");
        foreach (var c in cells) Console.Write($"{c.Count}/{c.Sum} ");
        Console.WriteLine();

        // The ref aliases the value added.
        Add(ref h.Mine, h.Mine);
        AddWide(ref h.Wide, (int)h.Wide);
        Add(ref Holder.Shared, Holder.Shared);
        Record(ref cells[3], cells[3].Count);
        Record(ref cells[4], (int)cells[4].Sum);
        ref Tally self = ref h.Tally;
        self.Sum += self.Sum;
        self.Count += self.Count;
        Console.WriteLine($"{h.Mine} {h.Wide} {Holder.Shared} {cells[3].Count}/{cells[3].Sum} {cells[4].Count}/{cells[4].Sum} {self.Count}/{self.Sum}");

        // Several updates of one element, one reading a field the other just wrote.
        for (int i = 0; i < 5; i++) RecordTwice(ref cells[i % 3], i + 1);
        Console.WriteLine($"{cells[0].Count}/{cells[0].Sum} {cells[1].Count}/{cells[1].Sum} {cells[2].Count}/{cells[2].Sum}");

        // A copy taken before the update keeps its value; a whole element replaced is the one updated next.
        var copy = cells[5];
        Record(ref cells[5], 9);
        cells[6] = new Tally { Count = 40, Sum = 400 };
        Record(ref cells[6], 1);
        Console.WriteLine($"{copy.Count}/{copy.Sum} {cells[5].Count}/{cells[5].Sum} {cells[6].Count}/{cells[6].Sum}");
        Replace(ref cells[0], cells);
        Console.WriteLine($"{cells[0].Count}/{cells[0].Sum}");
        var other0 = new Holder();
        var holderCopy = h.Tally;
        ref Tally ht = ref h.Tally;
        ht.Count++;
        h.Tally = new Tally { Count = -5, Sum = -50 };
        ht.Count++;
        ht.Sum += ht.Count;
        Console.WriteLine($"{holderCopy.Count}/{holderCopy.Sum} {h.Tally.Count}/{h.Tally.Sum}");

        // Two updates of one location, a second reading what the first wrote, through every kind of reference.
        var pairs = new Tally[3];
        Tally pairLocal = default;
        for (int i = 0; i < 4; i++)
        {
            Through(ref pairs[i % 3], i);
            Through(ref h.Tally, i - 2);
            Through(ref pairLocal, 3);
            SameTwice(ref pairs[0]);
            SameTwice(ref other0.Tally);
            h.Mine++;
            h.Mine += 4;
            h.Wide += h.Mine;
        }
        foreach (var c in pairs) Console.Write($"{c.Count}/{c.Sum} ");
        Console.WriteLine($"{h.Tally.Count}/{h.Tally.Sum} {pairLocal.Count}/{pairLocal.Sum} {other0.Tally.Count}/{other0.Tally.Sum} {h.Mine} {h.Wide}");

        // The same updates in lambdas, whose code may be copied into the caller of the delegate.
        Action<Holder, int> both = (x, v) => { x.Mine += v; x.Wide += v; };
        Action<Tally[], int> rec = (cs, v) => Record(ref cs[v & 1], v + 1);
        Action<Holder, int> through = (x, v) => Through(ref x.Tally, v);
        var lambdaHolder = new Holder();
        var lambdaCells = new Tally[2];
        for (int i = 0; i < 6; i++)
        {
            both(lambdaHolder, i);
            rec(lambdaCells, i);
            through(lambdaHolder, i * 2);
        }
        Console.WriteLine($"{lambdaHolder.Mine} {lambdaHolder.Wide} {lambdaHolder.Tally.Count}/{lambdaHolder.Tally.Sum} {lambdaCells[0].Count}/{lambdaCells[0].Sum} {lambdaCells[1].Count}/{lambdaCells[1].Sum}");

        var meters = new Meter[] { new Plain(), new Running(), new Plain() };
        for (int i = 0; i < 9; i++) meters[i % 3].Take(i);
        foreach (var meter in meters) Console.Write($"{meter.Count}/{meter.Sum} ");
        Console.WriteLine();

        // The address chosen by a condition: two element addresses, two struct fields, meeting at the updates.
        var left = new Tally[2];
        var right = new Tally[2];
        var leftHolder = new Holder();
        var rightHolder = new Holder();
        for (int i = 0; i < 5; i++)
        {
            Record(ref i % 2 == 0 ? ref left[1] : ref right[0], 5);
            Through(ref i % 3 == 0 ? ref leftHolder.Tally : ref rightHolder.Tally, 2);
            Add(ref i % 2 == 0 ? ref leftHolder.Mine : ref rightHolder.Mine, 3);
        }
        Console.WriteLine($"{left[1].Count}/{left[1].Sum} {right[0].Count}/{right[0].Sum} {leftHolder.Tally.Count}/{leftHolder.Tally.Sum} {rightHolder.Tally.Count}/{rightHolder.Tally.Sum} {leftHolder.Mine} {rightHolder.Mine}");

        var refCells = new Tally[3];
        ElementRefLocal(refCells, 8);
        ElementRefLocalKept(refCells);
        foreach (var c in refCells) Console.Write($"{c.Count}/{c.Sum} ");
        Console.WriteLine();
        foreach (var bad in new[] { Array.Empty<Tally>(), null })
        {
            try
            {
                ElementRefLocal(bad!, 1);
            }
            catch (Exception e) when (e is NullReferenceException or DivideByZeroException or IndexOutOfRangeException)
            {
                Console.WriteLine(e.GetType().Name);
            }
        }

        // A ref local re-pointed between updates: to another object, an array element, a local.
        var other = new Holder();
        Tally local = default;
        scoped ref Tally r = ref h.Tally;
        for (int i = 0; i < 6; i++)
        {
            r.Count++;
            r.Sum += r.Count;
            r = ref i % 3 == 0 ? ref other.Tally : ref i % 3 == 1 ? ref cells[7] : ref local;
        }
        Console.WriteLine($"{h.Tally.Count}/{h.Tally.Sum} {other.Tally.Count}/{other.Tally.Sum} {cells[7].Count}/{cells[7].Sum} {local.Count}/{local.Sum}");

        RefLocalAfterLoop(new Holder(), new Holder());
        var turnHolders = new Holder?[] { new Holder(), new Holder(), null };
        turnHolders[1] = turnHolders[0];
        try
        {
            RefLocalPerTurn(turnHolders);
        }
        catch (NullReferenceException)
        {
            Console.WriteLine($"null on the last turn: {turnHolders[0]!.Tally.Count}/{turnHolders[0]!.Tally.Sum}");
        }
        Console.WriteLine(RefLocalPerTurn(new Holder?[] { turnHolders[0], new Holder() }));

        // Overflow: unchecked wraps, checked throws and leaves the field as it was.
        h.Mine = int.MaxValue;
        Add(ref h.Mine, 1);
        Console.WriteLine(h.Mine);
        h.Mine = int.MaxValue;
        try
        {
            CheckedAdd(ref h.Mine, 1);
        }
        catch (OverflowException)
        {
            Console.WriteLine($"overflow, still {h.Mine}");
        }
        cells[1].Count = int.MaxValue;
        Record(ref cells[1], 0);
        Console.WriteLine(cells[1].Count);

        // Faults: nothing is updated before them, and the caller's handler sees them.
        Holder? none = null;
        int step = 0;
        try
        {
            step = 1;
            Add(ref none!.Mine, 1);
            step = 2;
        }
        catch (NullReferenceException)
        {
            Console.WriteLine($"null holder at {step}");
        }
        try
        {
            AddWide(ref none!.Wide, h.Mine);
        }
        catch (NullReferenceException)
        {
            Console.WriteLine("null holder, wide");
        }
        try
        {
            ref Tally nt = ref none!.Tally;
            nt.Count++;
            nt.Sum += nt.Count;
        }
        catch (NullReferenceException)
        {
            Console.WriteLine("null holder, tally");
        }
        var turned = new Holder();
        int sharedBefore = Holder.Shared;
        for (int i = 0; i < 4; i++) Turn(turned, i * 5);
        try
        {
            Turn(null, 1);
        }
        catch (NullReferenceException)
        {
            Console.WriteLine($"null turn: {turned.Mine} {turned.Wide} {Holder.Shared - sharedBefore}");
        }
        Tally[]? noCells = null;
        try
        {
            Record(ref noCells![0], 1);
        }
        catch (NullReferenceException)
        {
            Console.WriteLine("null cells");
        }
        int before = cells[2].Count;
        foreach (int bad in new[] { 8, -1, int.MinValue })
        {
            try
            {
                Record(ref cells[bad], 5);
            }
            catch (IndexOutOfRangeException)
            {
                Console.WriteLine($"out of range {bad}");
            }
        }
        try
        {
            cells[2].Count++;
            cells[9].Sum += 1;
        }
        catch (IndexOutOfRangeException)
        {
            Console.WriteLine($"out of range after one update: {cells[2].Count - before}");
        }
    }
}
