using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Runtime.Loader;

using Ordane.Interpreter.Tests.Harness;

namespace Ordane.Interpreter.Tests;

/// <summary>
/// IL that compilers do not emit (or emit only in shapes that hide the edge), written by hand,
/// run natively and interpreted on the same inputs: the outcomes must match.
/// </summary>
public sealed class HandWrittenILTests
{
    private static readonly Dictionary<string, (Action<HandWrittenIL.Emitter> Emit, (int Input, string Native)[] Cases)> s_methods = new()
    {
        // try { if (arg == 0) throw null; } fault { arg = 99; }, inside try { } catch (object) { }:
        // the fault handler runs only when the protected block throws.
        ["FaultRunsOnlyOnException"] = (FaultBody, [(0, "returns 99"), (5, "returns 5")]),
        // arg / (arg - 1) as double, checked for finiteness: 1 divides by zero. The JIT reports a
        // non-finite value as an OverflowException, and the interpreter must do the same.
        ["CheckFinite"] = (e =>
        {
            e.IL.LoadArgument(0);
            e.IL.OpCode(ILOpCode.Conv_r8);
            e.IL.LoadArgument(0);
            e.IL.OpCode(ILOpCode.Conv_r8);
            e.IL.LoadConstantR8(1.0);
            e.IL.OpCode(ILOpCode.Sub);
            e.IL.OpCode(ILOpCode.Div);
            e.IL.OpCode(ILOpCode.Ckfinite);
            e.IL.OpCode(ILOpCode.Conv_i4);
            e.IL.OpCode(ILOpCode.Ret);
        }, [(1, "throws System.OverflowException"), (3, "returns 1"), (0, "returns 0")]),
        // switch whose index is out of range (negative is a huge unsigned value) falls through.
        ["SwitchFallsThrough"] = (e =>
        {
            LabelHandle a = e.IL.DefineLabel(), b = e.IL.DefineLabel(), c = e.IL.DefineLabel();
            e.IL.LoadArgument(0);
            SwitchInstructionEncoder sw = e.IL.Switch(3);
            sw.Branch(a);
            sw.Branch(b);
            sw.Branch(c);
            e.IL.LoadConstantI4(-1);
            e.IL.OpCode(ILOpCode.Ret);
            foreach ((LabelHandle label, int value) in new[] { (a, 10), (b, 11), (c, 12) })
            {
                e.IL.MarkLabel(label);
                e.IL.LoadConstantI4(value);
                e.IL.OpCode(ILOpCode.Ret);
            }
        }, [(0, "returns 10"), (2, "returns 12"), (3, "returns -1"), (-1, "returns -1")]),
        // x*x*(x*x+1) with dup: wraps around for large x.
        ["DupArithmetic"] = (e =>
        {
            e.IL.LoadArgument(0);
            e.IL.OpCode(ILOpCode.Dup);
            e.IL.OpCode(ILOpCode.Mul);
            e.IL.OpCode(ILOpCode.Dup);
            e.IL.LoadConstantI4(1);
            e.IL.OpCode(ILOpCode.Add);
            e.IL.OpCode(ILOpCode.Mul);
            e.IL.OpCode(ILOpCode.Ret);
        }, [(3, "returns 90"), (46341, "returns -2126014326")]),
        // The argument taken as unsigned, narrowed to a byte with an overflow check.
        ["UnsignedNarrowingChecked"] = (e =>
        {
            e.IL.LoadArgument(0);
            e.IL.OpCode(ILOpCode.Conv_ovf_u1_un);
            e.IL.OpCode(ILOpCode.Ret);
        }, [(200, "returns 200"), (300, "throws System.OverflowException"), (-1, "throws System.OverflowException")]),
        // 16 bytes of stack filled with initblk, one read back at the argument's offset.
        ["LocallocAndInitblk"] = (e =>
        {
            e.IL.LoadConstantI4(16);
            e.IL.OpCode(ILOpCode.Localloc);
            e.IL.OpCode(ILOpCode.Dup);
            e.IL.LoadConstantI4(0xAB);
            e.IL.LoadConstantI4(16);
            e.IL.OpCode(ILOpCode.Initblk);
            e.IL.LoadArgument(0);
            e.IL.OpCode(ILOpCode.Add);
            e.IL.OpCode(ILOpCode.Ldind_u1);
            e.IL.OpCode(ILOpCode.Ret);
        }, [(0, "returns 171"), (15, "returns 171")]),
    };

    private static readonly Lazy<byte[]> s_image = new(() =>
        HandWrittenIL.Build("HandWritten", [.. s_methods.Select(kv => (kv.Key, kv.Value.Emit))]));

    public static TheoryData<string, int, string> Rows()
    {
        var rows = new TheoryData<string, int, string>();
        foreach (var (name, (_, cases)) in s_methods)
        {
            foreach ((int input, string native) in cases)
            {
                rows.Add(name, input, native);
            }
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void InterpreterMatchesJit(string method, int input, string expectedNative)
    {
        // The JIT's outcome is pinned too, so a mistake in a hand-written body shows as such.
        string native = NativeOutcome(method, input);
        Assert.Equal(expectedNative, native);

        var domain = new InterpreterDomain();
        domain.LoadAssembly(new MemoryStream(s_image.Value));
        string interpreted;
        try
        {
            interpreted = "returns " + domain.Invoke("Fixture.Raw", method, null, input);
        }
        catch (Exception e)
        {
            interpreted = "throws " + ProgramRunner.TypeName(e);
        }
        Assert.Equal(native, interpreted);
    }

    private static string NativeOutcome(string method, int input)
    {
        var context = new AssemblyLoadContext("hand-written-il", isCollectible: true);
        try
        {
            MethodInfo m = context.LoadFromStream(new MemoryStream(s_image.Value)).GetType("Fixture.Raw")!.GetMethod(method)!;
            return "returns " + m.Invoke(null, [input]);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            return "throws " + e.InnerException.GetType().FullName;
        }
        finally
        {
            context.Unload();
        }
    }

    private static void FaultBody(HandWrittenIL.Emitter e)
    {
        InstructionEncoder il = e.IL;
        LabelHandle outerTry = il.DefineLabel(), innerTry = il.DefineLabel(), skip = il.DefineLabel(), innerEnd = il.DefineLabel();
        LabelHandle faultEnd = il.DefineLabel(), catchStart = il.DefineLabel(), catchEnd = il.DefineLabel(), after = il.DefineLabel();

        il.MarkLabel(outerTry);
        il.MarkLabel(innerTry);
        il.LoadArgument(0);
        il.Branch(ILOpCode.Brtrue_s, skip);
        il.OpCode(ILOpCode.Ldnull);
        il.OpCode(ILOpCode.Throw);
        il.MarkLabel(skip);
        il.Branch(ILOpCode.Leave_s, after);
        il.MarkLabel(innerEnd);
        il.LoadConstantI4(99);
        il.StoreArgument(0);
        il.OpCode(ILOpCode.Endfinally);
        il.MarkLabel(faultEnd);
        il.MarkLabel(catchStart);
        il.OpCode(ILOpCode.Pop);
        il.Branch(ILOpCode.Leave_s, after);
        il.MarkLabel(catchEnd);
        il.MarkLabel(after);
        il.LoadArgument(0);
        il.OpCode(ILOpCode.Ret);

        e.Flow.AddFaultRegion(innerTry, innerEnd, innerEnd, faultEnd);
        e.Flow.AddCatchRegion(outerTry, faultEnd, catchStart, catchEnd, e.ObjectType);
    }
}