using System;
using System.Runtime.CompilerServices;

class Printer
{
    public static string F(int x) => "int";
    public static string F(long x) => "long";
    public static string F(double x) => "double";
    public static string F(object x) => "object";
    public static string F(string x) => "string";
    public static string F<T>(T[] xs) => "generic array " + xs.Length;
    public static string F(int? x) => "nullable";
    public static string G(in int x) => "in " + x;
    public static string H(ref int x) { x++; return "ref " + x; }
    public static string Opt(int a, int b = 5, string c = "dflt", params int[] rest) => $"{a} {b} {c} [{string.Join(",", rest)}]";
    public static string Names(string first = "f", string last = "l") => first + "." + last;
    public static string Caller([CallerMemberName] string member = "", [CallerLineNumber] int line = 0, [CallerArgumentExpression(nameof(member))] string expr = "") => $"{member}:{line > 0}:{expr}";
    public static string Objs(params object?[] items) => items.Length + ":" + string.Join("/", items);
    public static string Span(params ReadOnlySpan<string> items) => "span " + items.Length;
    public static decimal Dec(decimal m = 1.5m) => m * 2;
    public static DateTime Date(DateTime d = default) => d;
}

class Base { public virtual string M(int x) => "base int"; public string N(object o) => "base object"; }
class Derived : Base { public override string M(int x) => "derived int"; public string M(double x) => "derived double"; public string N(string s) => "derived string"; }

static class Program
{
    static void Main()
    {
        byte b = 1; short sh = 2; float fl = 3; char ch = 'c'; int? ni = 4;
        Console.WriteLine($"{Printer.F(1)} {Printer.F(1L)} {Printer.F(1.0)} {Printer.F("s")} {Printer.F(b)} {Printer.F(sh)} {Printer.F(fl)} {Printer.F(ch)} {Printer.F(ni)} {Printer.F(new object())} {Printer.F(new[] { 1, 2 })} {Printer.F((object)1)}");
        int v = 10; Console.WriteLine($"{Printer.G(v)} {Printer.H(ref v)} {v} {Printer.G(in v)}");
        Console.WriteLine(Printer.Opt(1)); Console.WriteLine(Printer.Opt(1, 2)); Console.WriteLine(Printer.Opt(1, c: "named")); Console.WriteLine(Printer.Opt(1, 2, "c", 7, 8, 9)); Console.WriteLine(Printer.Opt(b: 3, a: 4));
        Console.WriteLine($"{Printer.Names(last: "x")} {Printer.Names()} {Printer.Caller()} {Printer.Objs()} {Printer.Objs(1, null, "s")} {Printer.Objs(new object[] { 1, 2 })} {Printer.Objs((object)new object[] { 1, 2 })}");
        Console.WriteLine($"{Printer.Span()} {Printer.Span("a", "b")} {Printer.Dec()} {Printer.Dec(2m)} {Printer.Date().Ticks}");
        Derived d = new(); Base asBase = d;
        Console.WriteLine($"{d.M(1)} {d.M(1.5)} {asBase.M(1)} {d.N("s")} {d.N(1)} {asBase.N("s")}");
    }
}
