using Ordane.Interpreter.Execution;
using Ordane.Interpreter.Tests.Harness;

namespace Ordane.Interpreter.Tests.Internals;

/// <summary>
/// Faults inside code the interpreter runs in its caller's place (a delegate target or virtual
/// target copied behind a guard, the second half of a paired field update) are reported where the
/// JIT reports them: in the callee's frame at the callee's line, above the caller's frames, and
/// after the first half of a paired update took effect.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class CopiedCodeFaultTests
{
    // Line numbers matter: the assertions name them.
    private const string Source = """
        using System;
        public sealed class C { public int Count, Sum; }
        public struct S { public int Count, Sum; }
        public abstract class Shape { public abstract int Area(int k); }
        public sealed class Sq : Shape { public int W; public override int Area(int k) => checked(W * k); }
        public static class P
        {
            static int Div(int x) => 100 / x;
            static int Run(Func<int, int> f, int x) => f(x);
            static int AreaOf(Shape s, int k) => s.Area(k);
            public static int Del(int x) => Run(Div, x);
            public static int Virt(int k) => AreaOf(new Sq { W = 1 << 20 }, k);
            public static int Pair(C c, int v)
            {
                checked
                {
                    c.Count += 1;
                    c.Sum += v;
                }
                return c.Count * 1000 + c.Sum;
            }
            public static int Elem(S[] a, int i, int v)
            {
                a[i].Count++;
                a[i].Sum += v;
                return a[0].Count * 1000 + a[0].Sum;
            }
            public static int Get(C c) => c.Count * 1000 + c.Sum;
            public static int Main() => 0;
        }
        """;

    public static TheoryData<BuildConfiguration, bool> Modes => new()
    {
        { BuildConfiguration.Debug, false },
        { BuildConfiguration.Release, false },
        { BuildConfiguration.Release, true },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void FaultsInCopiedCodeAreTheCalleesAtItsLine(BuildConfiguration config, bool dynamicCode)
    {
        var program = CaseCompiler.Compile("CopiedCodeFaults" + config, Source, config);
        var domain = new InterpreterDomain(new InterpreterOptions { AllowDynamicCode = dynamicCode });
        domain.LoadAssembly(program.OpenImage(), program.OpenPdb());

        string Fault<TException>(string method, params object?[] args) where TException : Exception
        {
            var error = Assert.ThrowsAny<Exception>(() => domain.Invoke("P", method, null, args));
            Assert.IsType<TException>(error);
            return error.Data[Debugging.HotStackTrace.DataKey] as string ?? "";
        }

        // Twice each: the first call copies the target in, the second runs the copy.
        for (int round = 0; round < 2; round++)
        {
            Assert.Equal(20, domain.Invoke("P", "Del", null, 5));
            Assert.Equal(2 << 20, domain.Invoke("P", "Virt", null, 2));
        }
        for (int round = 0; round < 2; round++)
        {
            Assert.Matches(@"P::Div[^\n]*line 8\s+at P::Run[^\n]*line 9\s+at P::Del[^\n]*line 11", Fault<DivideByZeroException>("Del", 0));
            Assert.Matches(@"Sq::Area[^\n]*line 5\s+at P::AreaOf[^\n]*line 10\s+at P::Virt[^\n]*line 12", Fault<OverflowException>("Virt", 1 << 12));
        }

        var c = domain.CreateInstance("C", true);
        Assert.Equal(1001, domain.Invoke("P", "Pair", null, c, 1));
        Assert.Matches(@"^\s*at P::Pair[^\n]*line 18", Fault<OverflowException>("Pair", c, int.MaxValue));
        Assert.Equal(2001, domain.Invoke("P", "Get", null, c));
        Assert.Matches(@"^\s*at P::Pair[^\n]*line 17", Fault<NullReferenceException>("Pair", null, 1));

        var cells = ArrayOps.New(domain.GetHotType("S")!.Self, 2);
        Assert.Equal(1002, domain.Invoke("P", "Elem", null, cells, 0, 2));
        Assert.Matches(@"^\s*at P::Elem[^\n]*line 24", Fault<IndexOutOfRangeException>("Elem", cells, 2, 1));
        Assert.Equal(2004, domain.Invoke("P", "Elem", null, cells, 0, 2));
    }
}