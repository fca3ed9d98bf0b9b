using Ordane.Interpreter.Execution;
using Ordane.Interpreter.Tests.Harness;

namespace Ordane.Interpreter.Tests.Internals;

/// <summary>
/// A compound assignment to a field of an object in a local reads and stores through the local
/// itself, without pushing and duplicating it; where the right side writes the local, the pushed
/// copy stays.
/// </summary>
public sealed class FieldReceiverTests
{
    private const string Source = """
        public sealed class B { public double V; public B Other; }
        public static class P
        {
            public static double Plain(B[] bs, double d)
            {
                double s = 0;
                for (int i = 0; i < bs.Length; i++) { B x = bs[i]; x.V -= d * x.V; s += x.V; }
                return s;
            }
            public static double Reassigned(B[] bs, double d)
            {
                double s = 0;
                for (int i = 0; i < bs.Length; i++) { B x = bs[i]; x.V += (x = x.Other).V * d; s += x.V; }
                return s;
            }
            public static double Run(int which)
            {
                var b = new B { V = 1, Other = new B { V = 5 } };
                double r = which == 0 ? Plain(new[] { b, b.Other }, 0.5) : Reassigned(new[] { b }, 0.5);
                return r * 100 + b.V;
            }
        }
        """;

    [Fact]
    public void TheLocalIsTheReceiverUnlessTheRightSideWritesIt()
    {
        CompiledProgram program = CaseCompiler.Compile("FieldReceiverFixture", Source, BuildConfiguration.Release, executable: false);
        (object? Result, Instr[] Code) Run(string name, ulong disabled)
        {
            var domain = new InterpreterDomain(new InterpreterOptions { DisabledPasses = disabled });
            domain.LoadAssembly(program.OpenImage(), program.OpenPdb());
            object? result = domain.Invoke("P", "Run", null, name == "Plain" ? 0 : 1);
            return (result, domain.GetHotType("P")!.Methods.Single(m => m.Name == name).Body.Code);
        }

        ulong off = DecoderPasses.Bit(DecoderPass.FieldReceivers);
        var plain = Run("Plain", 0);
        Assert.Equal(300.5, plain.Result);
        Assert.Equal(plain.Result, Run("Plain", off).Result);
        Assert.False(plain.Code.Any(i => i.Op == Op.Dup), string.Join(" ", plain.Code.Select(i => $"{i.Op}:{i.A},{i.B},{i.C}")));
        Assert.True(Run("Plain", off).Code.Any(i => i.Op == Op.Dup), string.Join(" ", Run("Plain", off).Code.Select(i => i.Op)));

        var reassigned = Run("Reassigned", 0);
        Assert.Equal(Run("Reassigned", off).Result, reassigned.Result);
        // 5 returned from the other object, 3.5 left in the first one.
        Assert.Equal(503.5, reassigned.Result);
        Assert.True(reassigned.Code.Any(i => i.Op == Op.Dup), string.Join(" ", reassigned.Code.Select(i => i.Op)));
    }
}