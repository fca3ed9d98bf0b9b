/*
 * Runs a small compiled fixture in the interpreter and checks that a target copied into its caller
 * gives the same results and stack frames as a normal call. Load gives a fresh domain, Invoke runs
 * methods of P in it, and Body then finds the caller's code, which the tests search for guard ops.
 * The order matters: a copy is made by running the call site, so a body inspected too early shows
 * no guard. HotTrace and Lines turn a caught exception into frames, which the fault tests compare
 * between a first call and a later, copied one.
 */
using Ordane.Interpreter.Execution;
using Ordane.Interpreter.Tests.Harness;

namespace Ordane.Interpreter.Tests.Internals;

/// <summary>
/// A delegate site's first small leaf target, and a virtual site's receiver types' targets, are
/// copied into the caller behind a guard. A fault inside a copy must report the same frames, at
/// the same IL offsets, as the call it stands for, and the caller's handlers around the call
/// must still catch it.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class DelegateCopyTests
{
    /// <summary>More delegate sites in one method than it copies targets for.</summary>
    private const int ManySites = 70;

    /// <summary>
    /// Must stay above Source: static initializers run in textual order, and Replace with a null
    /// Many would just delete the MANY marker. Each statement has its own lambda and so its own
    /// call site, multiplying by 1, 2 and so on up to 70.
    /// </summary>
    private static readonly string Many = "public static int Many(int x) { int s = 0; "
        + string.Concat(Enumerable.Range(0, ManySites).Select(k => $"s += ((Func<int, int>)(y => y * {k + 1}))(x); "))
        + "return s; }";

    private static readonly string Source = """
        using System;

        public abstract class Shape { public int Sides; public abstract int Per(int n); }
        public sealed class Poly : Shape { public override int Per(int n) => 360 / (n - Sides); }
        public sealed class Busy : Shape { public override int Per(int n) => Math.Max(n, Sides); }

        public static class P
        {
            public static int Angles(Shape s, int n)
            {
                int t = 0;
                for (int i = 0; i < n; i++) t += s.Per(i);
                return t;
            }

            public static int Spin(int sides) => Angles(new Poly { Sides = sides }, 5);
            public static int SpinBusyFirst() => Angles(new Busy(), 1) + Angles(new Poly { Sides = 9 }, 5);
            public static int HostFirst() => Sum(x => Math.Max(x, 1), 1) + Sum(x => x + 1, 5);

            MANY

            public static int Sum(Func<int, int> f, int n)
            {
                int s = 0;
                for (int i = 0; i < n; i++) s += f(i);
                return s;
            }

            public static int Guarded(Func<int, int> f, int n)
            {
                int s = 0;
                for (int i = 0; i < n; i++)
                {
                    try { s += f(i); }
                    catch (DivideByZeroException) { s += 1000; }
                }
                return s;
            }

            public static int Divide(int d) { Func<int, int> f = x => 100 / (x - d); return Sum(f, 5); }
            public static int DivideGuarded(int d) { Func<int, int> f = x => 100 / (x - d); return Guarded(f, 5); }
            public static int Twice(int x) => 2 * x;
            public static int Statics(int n) => Sum(Twice, n);

            public static int Main() => 0;
        }
        """.Replace("MANY", Many, StringComparison.Ordinal);

    /// <summary>
    /// Each read calls Compile again, and Load reads it twice, so the image and the PDB come from
    /// two calls that must agree.
    /// </summary>
    private static CompiledProgram Program => CaseCompiler.Compile("DelegateCopyFixture", Source, BuildConfiguration.Release);

    private static InterpreterDomain Load(bool dynamicCode)
    {
        var domain = new InterpreterDomain(new InterpreterOptions { AllowDynamicCode = dynamicCode });
        domain.LoadAssembly(Program.OpenImage(), Program.OpenPdb());
        return domain;
    }

    /// <summary>
    /// An exception with no interpreted trace gives an empty string, which Lines turns into an
    /// empty array.
    /// </summary>
    private static string HotTrace(Exception e) => e.Data[Debugging.HotStackTrace.DataKey] as string ?? "";

    /// <summary>
    /// Single throws if the name is missing or overloaded, so a method inspected this way needs a
    /// unique name in P.
    /// </summary>
    private static MethodBody Body(InterpreterDomain domain, string name)
        => domain.GetHotType("P")!.Methods.Single(m => m.Name == name).Body;

    /// <summary>
    /// Frames run from the innermost outwards: index 0 is the method that faulted, index 1 its
    /// caller.
    /// </summary>
    private static string[] Lines(string trace) => trace.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFirstLeafTargetIsCopiedBehindAGuard(bool dynamicCode)
    {
        var domain = Load(dynamicCode);
        // Sum passes 0 to 4 to Twice: 0 + 2 + 4 + 6 + 8 = 20.
        Assert.Equal(20, domain.Invoke("P", "Statics", null, 5));
        var sum = Body(domain, "Sum");
        Assert.True(sum.Code.Any(i => i.Op is Op.GuardDelegate or Op.GuardDelegateLocal) && sum.Inlined is not null, sum.Dump());
        // Other targets at the same site take the call; results follow each delegate's own target and receiver.
        Assert.Equal(Enumerable.Range(0, 5).Sum(x => 100 / (x - 10)), domain.Invoke("P", "Divide", null, 10));
        // Back to the first target after another delegate has used the site, so the guard has now
        // been both missed and met again.
        Assert.Equal(20, domain.Invoke("P", "Statics", null, 5));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFaultInsideTheCopyReportsTheFramesOfTheCall(bool dynamicCode)
    {
        // d = 0 faults on the first call, before anything is copied; d = 2 faults inside the copy.
        var called = Lines(HotTrace(Assert.Throws<DivideByZeroException>(() => Load(dynamicCode).Invoke("P", "Divide", null, 0))));
        // A new domain, so that Sum starts with nothing copied. With d = 2 the calls for 0 and 1
        // return -50 and -100, and the third divides by zero.
        var domain = Load(dynamicCode);
        var copied = Lines(HotTrace(Assert.Throws<DivideByZeroException>(() => domain.Invoke("P", "Divide", null, 2))));
        Assert.True(called.Length >= 3, string.Join("\n", called));
        Assert.Contains("b__", called[0], StringComparison.Ordinal);
        // Sum waits at the delegate's invocation itself, not at the instruction after it.
        var sum = Body(domain, "Sum");
        // ILOffsets is indexed in step with Code, so the guard's index gives the IL offset Sum's
        // frame must show. With no guard the index is -1 and the lookup throws, which also fails
        // the test.
        int call = Array.FindIndex(sum.Code, i => i.Op is Op.GuardDelegate or Op.GuardDelegateLocal);
        Assert.Matches($@"::Sum\(.*\) \[IL_{sum.ILOffsets[call]:X4}\]", called[1]);
        Assert.Contains("::Divide", called[2], StringComparison.Ordinal);
        // Compares the full text of the lambda, Sum and Divide frames, so offsets must agree as
        // well as method names.
        Assert.Equal(called.Take(3), copied.Take(3));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHandlerAroundTheCallCatchesAFaultInsideTheCopy(bool dynamicCode)
    {
        var domain = Load(dynamicCode);
        // i = 2 faults inside the copy; the loop goes on after the catch.
        Assert.Equal(100 / -2 + 100 / -1 + 1000 + 100 / 1 + 100 / 2, domain.Invoke("P", "DivideGuarded", null, 2));
        var guarded = Body(domain, "Guarded");
        Assert.True(guarded.Code.Any(i => i.Op is Op.GuardDelegate or Op.GuardDelegateLocal), guarded.Dump());
        // The guard is already in place when this call starts, and it meets a new closure over the
        // same lambda. The zero divisor moves to i = 3: -33 - 50 - 100 + 1000 + 100 = 917.
        Assert.Equal(100 / -3 + 100 / -2 + 100 / -1 + 1000 + 100 / 1, domain.Invoke("P", "DivideGuarded", null, 3));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFaultInsideAVirtualTargetsCopyReportsTheFramesOfTheCall(bool dynamicCode)
    {
        // 0 faults on the first call, 2 inside the copy the first call made.
        var called = Lines(HotTrace(Assert.Throws<DivideByZeroException>(() => Load(dynamicCode).Invoke("P", "Spin", null, 0))));
        // With two sides, Per returns -180 for 0 and -360 for 1, then divides by zero at 2.
        var domain = Load(dynamicCode);
        var copied = Lines(HotTrace(Assert.Throws<DivideByZeroException>(() => domain.Invoke("P", "Spin", null, 2))));
        var angles = Body(domain, "Angles");
        int call = Array.FindIndex(angles.Code, i => i.Op == Op.GuardVirtual);
        Assert.True(call >= 0, angles.Dump());
        Assert.Contains("Poly::Per", called[0], StringComparison.Ordinal);
        Assert.Matches($@"::Angles\(.*\) \[IL_{angles.ILOffsets[call]:X4}\]", called[1]);
        Assert.Equal(called.Take(3), copied.Take(3));
        // The copy must still work after a fault has unwound through it: -40 - 45 - 51 - 60 - 72 =
        // -268.
        Assert.Equal(Enumerable.Range(0, 5).Sum(n => 360 / (n - 9)), domain.Invoke("P", "Spin", null, 9));
    }

    [Fact]
    public void AMethodWithManySitesStopsCopyingAfterAWhile()
    {
        var domain = Load(dynamicCode: false);
        // The multipliers 1 to 70 add up to 2485, so an argument of 3 gives 7455.
        int expected = Enumerable.Range(1, ManySites).Sum() * 3;
        Assert.Equal(expected, domain.Invoke("P", "Many", null, 3));
        Assert.Equal(expected, domain.Invoke("P", "Many", null, 3));
        var many = Body(domain, "Many");
        // Copying stops at 64, so six of the 70 sites keep making ordinary calls, and the second
        // run above mixes both kinds.
        Assert.Equal(64, many.Extensions);
        Assert.Equal(64, many.Code.Count(i => i.Op is Op.GuardDelegate or Op.GuardDelegateLocal));
    }

    [Theory]
    [InlineData("SpinBusyFirst", "Angles")]
    [InlineData("HostFirst", "Sum")]
    public void ASiteWhoseFirstTargetCannotBeCopiedCopiesALaterOne(string run, string site)
    {
        var domain = Load(dynamicCode: false);
        // Both first targets call Math.Max, so neither is a leaf. Busy adds 0 to the Poly total of
        // -268, which is why it is absent from that sum; HostFirst gets 1 from its first lambda
        // and 15 from the second.
        int expected = run == "HostFirst" ? 1 + Enumerable.Range(1, 5).Sum() : Enumerable.Range(0, 5).Sum(n => 360 / (n - 9));
        Assert.Equal(expected, domain.Invoke("P", run, null));
        var body = Body(domain, site);
        Assert.True(body.Code.Any(i => i.Op is Op.GuardVirtual or Op.GuardDelegate or Op.GuardDelegateLocal), body.Dump());
    }
}
