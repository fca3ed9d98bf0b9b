using Ordane.Interpreter.Tests.Harness;

namespace Ordane.Interpreter.Tests.Internals;

/// <summary>
/// Each kind of faulting instruction, run directly and from a caller it may be inlined into,
/// reports its exception at its own line in the interpreted stack trace, with the caller's
/// frame below it at the call's line. The dispatch loop stores the instruction index only
/// before instructions that can fault, so a kind it forgets shows here as a wrong line.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class FaultLineTests
{
    // Line numbers matter: the rows name them.
    private const string Source = """
        using System;
        public class C { public int F; public C Next; public virtual int V() => F; }
        public struct S { public int F; }
        public static class P
        {
            public static int Div(int x) => 100 / x;
            public static int Field(C c) => c.F;
            public static int Elem(int[] a, int i) => a[i];
            public static int Cast(object o) => ((C)o).F;
            public static int Narrow(long v) => checked((int)v);
            public static int Unbox(object o) => ((S)o).F;
            public static int Virt(C c) => c.V();
            public static int Host(string s) => int.Parse(s);
            public static int Chain(C c) => c.Next.Next.F;
            public static int Store(int[] a, int i) { a[i] = 1; return 0; }
            public static int Add(int x) => checked(x + int.MaxValue);
            public static int Outer(int kind, object arg)
            {
                int r = kind switch
                {
                    0 => Div((int)arg),
                    1 => Field((C)arg),
                    2 => Elem((int[])arg, 5),
                    3 => Cast(arg),
                    4 => Narrow((long)arg),
                    5 => Unbox(arg),
                    6 => Virt((C)arg),
                    7 => Host((string)arg),
                    8 => Chain((C)arg),
                    9 => Store((int[])arg, -1),
                    _ => Add((int)arg),
                };
                return r;
            }
            public static int Main() => 0;
        }
        """;

    public static TheoryData<int, string, object?, Type, int, int> Rows => new()
    {
        { 0, "Div", 0, typeof(DivideByZeroException), 6, 21 },
        { 1, "Field", null, typeof(NullReferenceException), 7, 22 },
        { 2, "Elem", new int[2], typeof(IndexOutOfRangeException), 8, 23 },
        { 3, "Cast", "text", typeof(InvalidCastException), 9, 24 },
        { 4, "Narrow", 1L << 40, typeof(OverflowException), 10, 25 },
        { 5, "Unbox", null, typeof(NullReferenceException), 11, 26 },
        { 6, "Virt", null, typeof(NullReferenceException), 12, 27 },
        { 7, "Host", "x1", typeof(FormatException), 13, 28 },
        { 8, "Chain", "chain", typeof(NullReferenceException), 14, 29 },
        { 9, "Store", new int[2], typeof(IndexOutOfRangeException), 15, 30 },
        { 10, "Add", 1, typeof(OverflowException), 16, 31 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void AFaultIsReportedAtItsLine(int kind, string method, object? row, Type exception, int line, int callLine)
    {
        foreach (var config in new[] { BuildConfiguration.Debug, BuildConfiguration.Release })
        {
            foreach (bool dynamicCode in new[] { false, true })
            {
                var program = CaseCompiler.Compile("FaultLines" + config, Source, config);
                var domain = new InterpreterDomain(new InterpreterOptions { AllowDynamicCode = dynamicCode });
                domain.LoadAssembly(program.OpenImage(), program.OpenPdb());
                // A C whose Next is a C with no Next: the second step of the chain faults.
                object? arg = row;
                if (row is "chain")
                {
                    var c = domain.CreateInstance("C", true);
                    c.Fields[c.HotType.InstanceFields.Single(f => f.Name == "Next").Index].R = domain.CreateInstance("C", true);
                    arg = c;
                }
                // Twice: once as the method's first run, once after anything it learned.
                for (int round = 0; round < 2; round++)
                {
                    var direct = Assert.ThrowsAny<Exception>(() => domain.Invoke("P", method, null, method is "Elem" or "Store" ? [arg, method == "Elem" ? 5 : -1] : [arg]));
                    Assert.IsType(exception, direct);
                    Expect($@"^\s*at P::{method}\([^\n]*line {line}\b", Trace(direct));

                    var nested = Assert.ThrowsAny<Exception>(() => domain.Invoke("P", "Outer", null, kind, arg));
                    Assert.IsType(exception, nested);
                    Expect($@"^\s*at P::{method}\([^\n]*line {line}\b\s+at P::Outer\([^\n]*line {callLine}\b", Trace(nested));
                }
            }
        }
    }

    // Line numbers matter: the test names them.
    private const string AccessorSource = """
        public class Piece { public int Weight { get; set; } public Piece? Next { get; set; } public System.Numerics.Vector2 At { get; set; } }
        public static class Q
        {
            public static int Get(Piece p) => p.Weight + 1;
            public static int Set(Piece p, int w) { p.Weight = w * 2; return w; }
            public static int Link(Piece p) => p.Next!.Weight;
            public static float Pos(Piece p) { var a = p.At; a.X += 1; return a.X * 10 + p.At.X; }
            public static int Main() => 0;
        }
        """;

    /// <summary>
    /// An auto-property accessor copied into its caller faults on a null object at the caller's
    /// line, with no accessor frame, as the call would have (the null check and the field access
    /// are one instruction there).
    /// </summary>
    [Fact]
    public void ANullObjectOfACopiedAccessorFaultsAtTheCall()
    {
        foreach (var config in new[] { BuildConfiguration.Debug, BuildConfiguration.Release })
        {
            var program = CaseCompiler.Compile("AccessorFaults" + config, AccessorSource, config);
            var domain = new InterpreterDomain(new InterpreterOptions { AllowDynamicCode = false });
            domain.LoadAssembly(program.OpenImage(), program.OpenPdb());
            var piece = domain.CreateInstance("Piece", true);
            Assert.Equal(3, domain.Invoke("Q", "Set", null, piece, 3));
            Assert.Equal(7, domain.Invoke("Q", "Get", null, piece));
            // A struct property's getter gives a copy: the one changed is not the field.
            Assert.Equal(10f, domain.Invoke("Q", "Pos", null, piece));
            foreach (var (method, args, line) in new (string, object?[], int)[] { ("Get", [null], 4), ("Set", [null, 1], 5), ("Link", [piece], 6), ("Pos", [null], 7) })
            {
                var e = Assert.Throws<NullReferenceException>(() => domain.Invoke("Q", method, null, args));
                string trace = Trace(e);
                Expect($@"^\s*at Q::{method}\([^\n]*line {line}\b", trace);
                Assert.DoesNotContain("get_", trace.Split('\n')[0]);
                Assert.DoesNotContain("set_", trace.Split('\n')[0]);
            }
        }
    }

    private static void Expect(string pattern, string trace)
        => Assert.True(System.Text.RegularExpressions.Regex.IsMatch(trace, pattern), $"expected {pattern} in:\n{trace}");

    private static string Trace(Exception e) => e.Data[Debugging.HotStackTrace.DataKey] as string ?? "(no interpreted trace) " + e;
}