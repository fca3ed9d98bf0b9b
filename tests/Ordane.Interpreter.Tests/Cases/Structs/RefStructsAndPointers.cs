/*
 * Exercises ref structs, ref fields and raw pointers, and prints what each step computes. Main
 * passes one array through the early steps, so their order shows in the output. The cursor loop
 * leaves 10,20,30,40, RefHolder raises element 2 to 31, and the fixed block overwrites the first
 * two elements, which makes its sum -1 - 2 + 31 + 40 = 68.
 */
using System;

ref struct Cursor
{
    private readonly Span<int> _data;
    private int _pos;
    public Cursor(Span<int> data) { _data = data; _pos = 0; }
    public bool TryNext(out int v) { if (_pos < _data.Length) { v = _data[_pos++]; return true; } v = 0; return false; }
    /// <summary>
    /// TryNext has already advanced _pos, so the element it last returned is at _pos - 1; calling
    /// this before the first TryNext would index -1 and throw.
    /// </summary>
    public void WriteBack(int v) => _data[_pos - 1] = v;
}

ref struct RefHolder
{
    public ref int Target;
    public RefHolder(ref int t) { Target = ref t; }
    public void Bump() => Target++;
}

struct Packed { public byte A; public int B; public short C; }

static unsafe class Program
{
    static int SumPtr(int* p, int n) { int s = 0; for (int i = 0; i < n; i++) s += p[i]; return s; }

    static void Main()
    {
        int[] data = { 1, 2, 3, 4 };
        var cur = new Cursor(data);
        while (cur.TryNext(out int v)) cur.WriteBack(v * 10);
        Console.WriteLine(string.Join(",", data));
        int target = 5; var rh = new RefHolder(ref target); rh.Bump(); rh.Bump(); rh.Target *= 3; Console.WriteLine(target);
        ref int inArray = ref data[2]; var rh2 = new RefHolder(ref inArray); rh2.Bump(); Console.WriteLine(data[2]);
        int* stack = stackalloc int[5]; for (int i = 0; i < 5; i++) stack[i] = i * i; Console.WriteLine(SumPtr(stack, 5));
        fixed (int* p = data) { p[0] = -1; *(p + 1) = -2; Console.WriteLine(SumPtr(p, data.Length)); }
        // Packed takes 12 bytes: A at 0, B aligned to 4, C at 8, then 2 bytes of padding.
        Console.WriteLine($"{data[0]} {data[1]} {sizeof(Packed)} {sizeof(decimal)}");
        Packed pk = new() { A = 1, B = 2, C = 3 }; Packed* pp = &pk; pp->B = 40; (*pp).C++; Console.WriteLine($"{pk.A} {pk.B} {pk.C}");
        long big = 0x0102030405060708; byte* bp = (byte*)&big; Console.WriteLine($"{bp[0]} {bp[7]}");
        string s = "text"; fixed (char* cp = s) Console.WriteLine($"{cp[1]} {(int)cp[4]}");
        int x = 7; int* px = &x; *px += 1; Console.WriteLine($"{x} {px == &x}");
        nint addrDiff = (nint)(&stack[3]) - (nint)(&stack[1]); Console.WriteLine(addrDiff);
        Span<byte> span = new Span<byte>(bp, 8); Console.WriteLine(span[1]);
    }
}
