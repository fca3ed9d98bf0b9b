/*
 * Checks that updates through a field or element address are fused into single ops, and that a
 * fault in one is blamed on the caller's address instruction. For each dynamic-code mode the test
 * loads a fresh domain, inspects the method's body, provokes the faults and matches their traces.
 * For array elements it also makes successful updates and reads the totals back. The expected
 * offsets are tied to the IL of the fixture, so the source and the InlineData rows have to change
 * together.
 */
using Ordane.Interpreter.Execution;
using Ordane.Interpreter.Tests.Harness;

namespace Ordane.Interpreter.Tests.Internals;

/// <summary>
/// A field address taken in the caller and used by an inlined callee only for an integer update
/// becomes one direct update, with no pointer made. A fault in the fused code is the address's:
/// it must be reported in the caller, at the <c>ldflda</c> or <c>ldelema</c>, with no frame for
/// the callee, and leave nothing updated.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class FieldUpdateFaultTests
{
    /// <summary>
    /// In Wide a null h would also fault on reading h.Mine, but at IL_0007, so expecting IL_0001
    /// proves that the address is checked first.
    /// </summary>
    private const string Source = """
        public struct Tally
        {
            public int Count;
            public long Sum;
        }

        public sealed class Holder
        {
            public int Mine;
            public long Wide;
            public Tally Tally;
        }

        public static class P
        {
            static void AddWide(ref long field, int by) => field += by ^ 3;
            static void Record(ref Tally tally, int value)
            {
                tally.Count++;
                tally.Sum += value;
            }

            // ldarg.0 IL_0000, ldflda IL_0001, ldarg.0, ldfld, call, ret
            public static long Wide(Holder h)
            {
                AddWide(ref h.Wide, h.Mine);
                return h.Wide;
            }

            // ldarg.0 IL_0000, ldarg.1 IL_0001, ldelema IL_0002, ldarg.1, call, ret
            public static void Cell(Tally[] cells, int i) => Record(ref cells[i], i);

            // ldarg.0 IL_0000, ldflda IL_0001, stloc.0, ...
            public static long Inner(Holder h)
            {
                ref Tally t = ref h.Tally;
                t.Count++;
                t.Sum += t.Count;
                return h.Wide;
            }

            public static long Read(Tally[] cells, int i) => cells[i].Count * 100L + cells[i].Sum;

            public static int Main() => 0;
        }
        """;

    /// <summary>
    /// Release matters for the offsets: a Debug build opens block bodies with a nop, which would
    /// move the ldflda in Wide and Inner.
    /// </summary>
    private static CompiledProgram Program => CaseCompiler.Compile("FieldUpdateFixture", Source, BuildConfiguration.Release);

    private static InterpreterDomain Load(bool dynamicCode)
    {
        var domain = new InterpreterDomain(new InterpreterOptions { AllowDynamicCode = dynamicCode });
        domain.LoadAssembly(Program.OpenImage(), Program.OpenPdb());
        return domain;
    }

    private static string HotTrace(Exception e) => e.Data[Debugging.HotStackTrace.DataKey] as string ?? "";

    private static MethodBody Body(InterpreterDomain domain, string name)
        => domain.GetHotType("P")!.Methods.Single(m => m.Name == name).Body;

    /// <summary>
    /// Inner calls no other method; its last argument only checks that the struct's name appears
    /// nowhere in the trace.
    /// </summary>
    [Theory]
    [InlineData("Wide", false, "IL_0001", "AddWide")]
    [InlineData("Cell", true, "IL_0002", "Record")]
    [InlineData("Inner", false, "IL_0001", "Tally")]
    public void AFaultInAFusedUpdateIsTheAddresssInTheCaller(string method, bool element, string offset, string callee)
    {
        foreach (bool dynamicCode in new[] { false, true })
        {
            var domain = Load(dynamicCode);
            // Read before anything is invoked, so the fused op has to be there without the method
            // having run.
            var body = Body(domain, method);
            // No call op means the callee was inlined; no address op and no indirect add means no
            // pointer was made for the update.
            Assert.False(body.Code.Any(i => i.Op is Op.CallHot or Op.LdFlda or Op.LdElema or Op.AddIndI8), body.Dump());
            var fused = element ? Op.UpdateElemField : method == "Inner" ? Op.UpdateInnerField : Op.UpdateField;
            Assert.True(body.Code.Any(i => i.Op == fused), body.Dump());

            // The element cases are a null array, an index equal to the length and a negative
            // index. The object arrays only mark where a real array is needed.
            object?[][] faults = element
                ? [[null, 0], [new object?[2], 2], [new object?[2], -1]]
                : [[null]];
            foreach (var args in faults)
            {
                // Swaps the marker for an array of Tally made in this domain, since each mode
                // loads its own. A null stays null, and so still selects the expected exception
                // below.
                if (element && args[0] is not null) args[0] = NewCells(domain, 2);
                var error = Assert.ThrowsAny<Exception>(() => domain.Invoke("P", method, null, args));
                Assert.IsType(args[0] is null ? typeof(NullReferenceException) : typeof(IndexOutOfRangeException), error);
                string trace = HotTrace(error);
                // The pattern cannot cross a line break, so the offset must stand in the caller's
                // own frame.
                Assert.Matches($@"P::{method}[^\n]*{offset}", trace);
                Assert.DoesNotContain(callee, trace, StringComparison.Ordinal);
            }
            if (element)
            {
                var cells = NewCells(domain, 2);
                domain.Invoke("P", method, null, cells, 1);
                domain.Invoke("P", method, null, cells, 1);
                Assert.Equal(0L, domain.Invoke("P", "Read", null, cells, 0));
                // Each call adds 1 to Count and the index, 1, to Sum. After two calls Read gives 2
                // * 100 + 2 = 202, while the neighbouring cell stays at zero.
                Assert.Equal(202L, domain.Invoke("P", "Read", null, cells, 1));
            }
        }
    }

    /// <summary>An array of the hot struct, made by the interpreter the way <c>new Tally[n]</c> makes it.</summary>
    private static object NewCells(InterpreterDomain domain, int n)
    {
        var tally = domain.GetHotType("Tally")!;
        return ArrayOps.New(tally.Self, n);
    }
}
