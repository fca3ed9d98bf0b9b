/*
 * Loads a fixture of small methods and inspects their decoded bodies as well as their behaviour,
 * so a test can tell an inlined call from one that kept its frame. Body fetches the instruction
 * list of a method, where a surviving call shows as CallHot or NewObjHot, and HotTrace reads the
 * interpreted trace from a thrown exception. The fault tests combine the two: first the call must
 * be gone from the caller, then the trace must still name the callee. The remaining tests cover
 * callees that stay calls and a callee whose lock is held by another thread.
 */
using Ordane.Interpreter.Execution;
using Ordane.Interpreter.Tests.Harness;

namespace Ordane.Interpreter.Tests.Internals;

/// <summary>
/// Small leaf callees are copied into their callers. A fault inside a copied body must still
/// report the callee's frame and IL offset; callees that call on, start a type initialiser or
/// recurse keep their frames.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class InliningTests
{
    private const string Source = """
        using System;

        public class Item
        {
            public int Weight;
            public int[] Slots = new int[2];
            public int GetWeight() => Weight;
            public int SlotAt(int i) => Slots[i];
        }

        public struct Cell
        {
            public int Share;
            public Cell(int total, int parts) { Share = total / parts; }
        }

        public static class Lazy
        {
            public static readonly string Stamp = Init();
            static string Init() { Console.WriteLine("lazy init"); return "stamp"; }
            public static int Twice(int x) => x * 2;
        }

        public static class P
        {
            public static int Ratio(int a, int b) => a / b;
            public static int Fact(int n) => n <= 1 ? 1 : n * Fact(n - 1);
            public static int Chain(int x) => Fact(x) + 1;
            public static int UsesChain(int x) => Chain(x) * 2;

            public static int Divide(int a, int b) => Ratio(a, b) + 1;
            public static int Outer(int a, int b) => Divide(b, a) - 1;
            public static int Weigh(Item item) => item.GetWeight() + 1;
            public static int AddWeight(Item item, int x) => x + item.Weight;
            public static int UsesAddWeight(Item item) => AddWeight(item, 2) * 3;
            public static int Slot(Item item, int i) => item.SlotAt(i);
            public static int Lazily(int x) => Lazy.Twice(x);
            public static int Build(int t, int p) => new Cell(t, p).Share + new Item().Weight;

            public static int Main() => 0;
        }
        """;

    private static CompiledProgram Program => CaseCompiler.Compile("InliningFixture", Source, BuildConfiguration.Release);

    private static InterpreterDomain Load(bool dynamicCode)
    {
        var domain = new InterpreterDomain(new InterpreterOptions { AllowDynamicCode = dynamicCode });
        domain.LoadAssembly(Program.OpenImage(), Program.OpenPdb());
        return domain;
    }

    /// <summary>The interpreted stack trace the interpreter attached to a host exception.</summary>
    private static string HotTrace(Exception e) => e.Data[Debugging.HotStackTrace.DataKey] as string ?? "";

    /// <summary>
    /// Works before the method has been invoked, so tests can look at the code first and run it
    /// afterwards. Single requires exactly one method of that name, so fixture methods looked up
    /// here must not be overloaded.
    /// </summary>
    private static MethodBody Body(InterpreterDomain domain, string type, string name)
        => (domain.GetHotType(type) ?? throw new Xunit.Sdk.XunitException(type + " not found")).Methods.Single(m => m.Name == name).Body;

    /// <summary>
    /// The columns are the method, its arguments, the exception, the innermost frame expected, and
    /// whether the fault belongs to the caller itself. Outer swaps its arguments, so (0, 7) becomes
    /// Divide(7, 0) and then Ratio(7, 0). Weigh and Slot call an instance method on null, which
    /// fails at the call in the caller; AddWeight is static, so null gets into its body and the
    /// field read fails there.
    /// </summary>
    public static TheoryData<string, object?[], Type, string, bool> Faults() => new()
    {
        { "Divide", [7, 0], typeof(DivideByZeroException), "::Ratio", false },
        { "Outer", [0, 7], typeof(DivideByZeroException), "::Ratio", false },
        { "Build", [5, 0], typeof(DivideByZeroException), "Cell::.ctor", false },
        { "Weigh", [null], typeof(NullReferenceException), "::Weigh", true },
        { "UsesAddWeight", [null], typeof(NullReferenceException), "::AddWeight", false },
        { "Slot", [null, 0], typeof(NullReferenceException), "::Slot", true },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultInsideAnInlinedCalleeNamesItsFrame(string method, object?[] args, Type expected, string innermost, bool callerOnly)
    {
        foreach (bool dynamicCode in new[] { false, true })
        {
            var domain = Load(dynamicCode);
            var caller = Body(domain, "P", method);
            Assert.NotNull(caller.Inlined);
            // With no call left in the code, a callee frame in the trace can't come from a real
            // call; it has to be rebuilt from what the body records about its inlined parts.
            Assert.DoesNotContain(caller.Code, i => i.Op is Op.CallHot or Op.NewObjHot);
            var error = Assert.Throws(expected, () => domain.Invoke("P", method, null, args));
            string trace = HotTrace(error);
            int inner = trace.IndexOf(innermost, StringComparison.Ordinal);
            // HotTrace gives an empty string when no trace is attached, so a missing trace fails
            // here as a search result of -1.
            Assert.True(inner >= 0, trace);
            if (!callerOnly)
            {
                // The callee's frame comes first, then the callers' at their calls.
                int outer = trace.IndexOf("::" + method, StringComparison.Ordinal);
                Assert.True(outer > inner, trace);
                // Outer is the row with two levels of inlining, so the trace must read Ratio,
                // Divide, Outer from the inside out.
                if (method == "Outer") Assert.True(trace.IndexOf("::Divide", StringComparison.Ordinal) is int mid && mid > inner && mid < outer, trace);
            }
        }
    }

    [Fact]
    public void AFaultInsideAnInlinedCalleeCarriesTheCalleesILOffset()
    {
        var domain = Load(dynamicCode: false);
        var error = Assert.Throws<DivideByZeroException>(() => domain.Invoke("P", "Divide", null, 7, 0));
        // Ratio is ldarg.0; ldarg.1; div; ret: the div is at IL_0002.
        Assert.Matches(@"Ratio[^\n]*IL_0002", HotTrace(error));
        // The same domain must still run the inlined body after the fault: 14 / 2 + 1 = 8.
        Assert.Equal(8, domain.Invoke("P", "Divide", null, 14, 2));
    }

    [Fact]
    public void CalleesThatCallOnRecurseOrStartTypeInitialisersKeepTheirFrames()
    {
        var domain = Load(dynamicCode: false);
        Assert.Contains(Body(domain, "P", "Fact").Code, i => i.Op == Op.CallHot);
        // Chain calls Fact and so is not a leaf; the operand of the remaining call must be Chain
        // itself, not something copied out of it.
        Assert.Contains(Body(domain, "P", "UsesChain").Code, i => i.Op == Op.CallHot && ((HotMethod)i.O!).Name == "Chain");
        // Fact(5) is 120, Chain adds 1, and UsesChain doubles 121 to 242.
        Assert.Equal(242, domain.Invoke("P", "UsesChain", null, 5));

        // Lazy's initialiser has not run when Lazily is decoded, so the call stays and runs it.
        var output = new StringWriter();
        var previous = Console.Out;
        // Console.Out is shared by the whole process, so the finally block must put the previous
        // writer back even when an assertion fails.
        Console.SetOut(output);
        try
        {
            // This check has to come before the invocation, because running Lazily starts the
            // initialiser and the case under test is a callee whose type has not been initialised
            // yet.
            Assert.Contains(Body(domain, "P", "Lazily").Code, i => i.Op == Op.CallHot);
            Assert.Equal(10, domain.Invoke("P", "Lazily", null, 5));
        }
        finally
        {
            Console.SetOut(previous);
        }
        // Exact equality after trimming the newline shows that the initialiser ran, and ran once.
        Assert.Equal("lazy init", output.ToString().Trim());
    }

    [Fact]
    public void ACalleeBusyOnAnotherThreadIsDecodedPrivatelyInsteadOfWaitedFor()
    {
        var domain = Load(dynamicCode: false);
        var ratio = domain.GetHotType("P")!.Methods.Single(m => m.Name == "Ratio");
        using var held = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Another thread stands for a decoder busy with this callee (it holds the method's lock).
        var holder = new Thread(() =>
        {
            // The lock must be taken on a different thread: C# locks are re-entrant, so the test
            // thread would pass straight through a lock of its own.
            lock (ratio)
            {
                held.Set();
                release.Wait();
            }
        });
        holder.Start();
        // Waiting for the signal guarantees that the lock is already held when the body is
        // requested below.
        held.Wait();
        try
        {
            // The holder lets go only in the finally block, so if this call waited for the lock
            // the test would hang here.
            var body = ratio.BodyForInlining();
            Assert.Same(ratio, body.Method);
            // The private body belongs to the method but must not be published as its shared one.
            Assert.False(ratio.IsDecoded);
        }
        finally
        {
            release.Set();
            // Joining before the method ends keeps the two events from being disposed while the
            // holder still uses them, and ensures the lock is free for the last check.
            holder.Join();
        }
        // Once the lock is free, inlining must get the shared body and not another private copy.
        Assert.Same(ratio.Body, ratio.BodyForInlining());
    }
}
