using System;

// Field reads the interpreter may fold into the operation that uses them, and ref locals to a
// struct field of an object that it may reach through the object: the object variable changes
// after the ref was taken, the field is replaced, the right-hand side changes the field, or the
// object is null on some turn.
struct Tally
{
    public int Count;
    public long Sum;
    public override string ToString() => $"{Count}/{Sum}";
}

class H
{
    public int Hp;
    public long Wide;
    public Tally T;
    public H Next;
    public static H Shared = new H();
    public override string ToString() => $"{Hp} {Wide} {T}";
}

static class Program
{
    static int SetHp(H h, int v) { h.Hp = v; return v; }
    static H Pick(H a, H b, int i) => i % 2 == 0 ? a : b;
    static int s_calls;
    static H Counted(H h) { s_calls++; return h; }

    // Each probe is its own method: some shapes are only fused in methods without handlers.
    static void Reassigned(H a, H b)
    {
        var h = a;
        ref Tally t = ref h.T;
        h = b;
        t.Count++;
        t.Sum += t.Count;
        t.Count += 2;
    }

    static void Repointed(H a, H b)
    {
        for (int i = 0; i < 4; i++)
        {
            var cur = Pick(a, b, i);
            ref Tally r = ref cur.T;
            cur = null;
            r.Count += i;
            r.Sum += r.Count * 10;
        }
    }

    static Tally Replaced(H a)
    {
        ref Tally loc = ref a.T;
        a.T = new Tally { Count = 50 };
        loc.Count++;
        loc.Sum += loc.Count;
        var saved = a.T;
        loc.Count++;
        return saved;
    }

    static void ThroughCall(H b)
    {
        ref Tally via = ref Counted(b).T;
        via.Count++;
        via.Sum += via.Count;
    }

    static void ThroughStatic(H a)
    {
        ref Tally st = ref H.Shared.T;
        H.Shared = a;
        st.Count += 1000;
        st.Sum += st.Count;
    }

    static void Turn(H o)
    {
        ref Tally n = ref o.T;
        n.Count++;
        n.Sum += 5;
    }

    static void Main()
    {
        var a = new H { Hp = 1 };
        var b = new H { Hp = 100 };
        Reassigned(a, b);
        Console.WriteLine($"{a} | {b}");
        Repointed(a, b);
        Console.WriteLine($"{a} | {b}");
        var saved0 = Replaced(a);
        Console.WriteLine($"{saved0} {a}");
        s_calls = 0;
        ThroughCall(b);
        Console.WriteLine($"{b} {s_calls}");
        var shared = H.Shared;
        ThroughStatic(a);
        Console.WriteLine($"{a} {shared}");
        foreach (var o in new[] { a, null, b })
        {
            try { Turn(o); }
            catch (NullReferenceException) { Console.WriteLine("null turn"); }
        }
        Console.WriteLine($"{a} | {b}");
        a.T = default;
        b.T = default;

        // The variable holding the object changes after the ref was taken.
        var h = a;
        ref Tally t = ref h.T;
        h = b;
        t.Count++;
        t.Sum += t.Count;
        t.Count += 2;
        Console.WriteLine($"{a} | {b}");

        // Re-pointed every turn, at alternating objects, with the variable reassigned in between.
        for (int i = 0; i < 4; i++)
        {
            var cur = Pick(a, b, i);
            ref Tally r = ref cur.T;
            cur = null;
            r.Count += i;
            r.Sum += r.Count * 10;
        }
        Console.WriteLine($"{a} | {b}");

        // The field is replaced while a ref to it is held: the ref is to the location.
        ref Tally loc = ref a.T;
        a.T = new Tally { Count = 50 };
        loc.Count++;
        loc.Sum += loc.Count;
        Console.WriteLine(a);
        var saved = a.T;
        loc.Count++;
        Console.WriteLine($"{saved} {a.T}");

        // A ref through an object that is not in a local, taken once.
        s_calls = 0;
        ref Tally via = ref Counted(b).T;
        via.Count++;
        via.Sum += via.Count;
        Console.WriteLine($"{b} {s_calls}");
        ref Tally st = ref H.Shared.T;
        H.Shared = a;
        st.Count += 1000;
        Console.WriteLine($"{a} {H.Shared.T}");

        // Null object on a later turn.
        var objs = new[] { a, null, b };
        foreach (var o in objs)
        {
            try
            {
                ref Tally n = ref o.T;
                n.Count++;
                n.Sum += 5;
            }
            catch (NullReferenceException) { Console.WriteLine("null turn"); }
        }
        Console.WriteLine($"{a} | {b}");

        // Field reads that feed an addition.
        a.Hp = 10; a.Wide = 1L << 40;
        int sum = 0;
        long wide = 0;
        for (int i = 0; i < 3; i++) { sum += a.Hp; wide += a.Wide; sum = sum + a.Hp + b.Hp; }
        Console.WriteLine($"{sum} {wide}");
        Console.WriteLine(a.Hp + SetHp(a, 5) + a.Hp);
        Console.WriteLine(a.Hp + (a.Hp = 7) + a.Hp);
        Console.WriteLine(a.Hp + a.Hp * 2 + a.Next?.Hp);
        a.Next = b;
        Console.WriteLine(a.Next.Hp + a.Hp + a.Next.Next?.Hp ?? -1);
        int acc = int.MaxValue;
        acc += a.Hp;
        Console.WriteLine(acc);
        long lacc = long.MaxValue;
        lacc += a.Wide;
        Console.WriteLine(lacc);
        H nul = null;
        int before = 3;
        try { before += nul.Hp; } catch (NullReferenceException) { Console.WriteLine("null add " + before); }
        try { checked { acc = int.MaxValue; acc += a.Hp; } } catch (OverflowException) { Console.WriteLine("checked add " + acc); }
        var list = new H[] { a, b, a };
        int total = 0;
        foreach (var x in list) total += x.Hp + x.T.Count;
        Console.WriteLine(total);
    }
}
