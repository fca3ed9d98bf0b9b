using System;

// A field read is an operand of the operator that follows it only when nothing between the
// read and the operator changes the field: here the right-hand side reassigns the struct local,
// writes its box through a ref or a method, or replaces the object, after the left operand
// was read.
struct F2
{
    public float X, Y;
    public F2(float x, float y) { X = x; Y = y; }
    public void Set(float x) { X = x; }
}

struct I2
{
    public int A;
    public long B;
    public I2(int a, long b) { A = a; B = b; }
}

class Obj
{
    public int Hp;
    public long Wide;
    public float R;
    public F2 S;
}

static class Program
{
    static float Reset(ref F2 s) { s = new F2(100, 100); return 1; }
    static float SetX(ref F2 s) { s.X = 50; return 2; }
    static int Bump(Obj o) { o.Hp += 1000; o.Wide += 1000; o.R += 1000; return 3; }
    static float Touch(Obj o) { o.S = new F2(-7, -7); return 4; }

    static float Locals(F2 s, F2 t)
    {
        float a = s.X + (s = t).X;
        float b = s.Y - (s = new F2(9, 9)).Y;
        float c = s.X * Reset(ref s) + s.X;
        float d = s.X - SetX(ref s) - s.X;
        float e = t.X * (t = new F2(3, 3)).X * t.Y;
        var u = s;
        float f = u.X + (u.X = 1) + u.X;
        return a * 1000000 + b * 10000 + c * 100 + d + e * 0.5f + f * 0.25f;
    }

    static long Ints(I2 s)
    {
        int a = s.A + (s = new I2(5, 6)).A;
        long b = s.B + (s = new I2(7, 8)).B + s.B;
        return a * 1000L + b;
    }

    static string Fields(Obj o)
    {
        int a = o.Hp + Bump(o) + o.Hp;
        long b = o.Wide + Bump(o) + o.Wide;
        float c = o.R + Bump(o) + o.R;
        float d = o.S.X + Touch(o) + o.S.X;
        var old = o;
        float e = o.S.Y * (o = new Obj { S = new F2(2, 2) }).S.Y;
        return $"{a} {b} {c} {d} {e} {old.Hp}";
    }

    static void Main()
    {
        for (int i = 0; i < 2; i++)
        {
            Console.WriteLine(Locals(new F2(1, 2), new F2(3, 4)).ToString("R"));
            Console.WriteLine(Ints(new I2(1, 2)));
            Console.WriteLine(Fields(new Obj { Hp = 1, Wide = 2, R = 0.5f, S = new F2(1, 1) }));
        }
    }
}
