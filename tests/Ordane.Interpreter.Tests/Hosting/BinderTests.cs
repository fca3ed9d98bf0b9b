using Ordane.Interpreter.Redirection;

namespace Ordane.Interpreter.Tests.Hosting;

/// <summary>A host vector as engines have them, bound by <see cref="BinderVecBinder"/>.</summary>
public struct BinderVec
{
    public float x;
    public float y;
    public float z;

    public BinderVec(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);

    public static BinderVec operator +(BinderVec a, BinderVec b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static BinderVec operator -(BinderVec a, BinderVec b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static BinderVec operator *(BinderVec a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static float Dot(BinderVec a, BinderVec b) => a.x * b.x + a.y * b.y + a.z * b.z;

    public override readonly string ToString() => FormattableString.Invariant($"({x:0.###}, {y:0.###}, {z:0.###})");
}

/// <summary>Computes every member as the struct itself does, reading and leaving values on the interpreter's stack.</summary>
public sealed class BinderVecBinder : ValueTypeBinder<BinderVec>
{
    public int Calls;

    public override void RegisterRedirections(InterpreterDomain domain)
    {
        var v = typeof(BinderVec);
        domain.RegisterRedirection(Method("op_Addition", v, v), call => { Calls++; Return(call, Read(call, 0) + Read(call, 1)); });
        domain.RegisterRedirection(Method("op_Subtraction", v, v), call => { Calls++; Return(call, Read(call, 0) - Read(call, 1)); });
        domain.RegisterRedirection(Method("op_Multiply", v, typeof(float)), call => { Calls++; Return(call, Read(call, 0) * call.GetSingle(1)); });
        domain.RegisterRedirection(Method("Dot", v, v), call => { Calls++; call.ReturnSingle(BinderVec.Dot(Read(call, 0), Read(call, 1))); });
        domain.RegisterRedirection(Method("get_magnitude"), call => { Calls++; call.ReturnSingle(Read(call, 0).magnitude); });
        RedirectConstructor(domain, Constructor(typeof(float), typeof(float), typeof(float)),
            (call, first) => { Calls++; return new BinderVec(call.GetSingle(first), call.GetSingle(first + 1), call.GetSingle(first + 2)); });
    }
}

public sealed class BinderTests
{
    private const string Program = """
        using Ordane.Interpreter.Tests.Hosting;

        namespace Hot
        {
            public static class Program
            {
                public static string Run()
                {
                    var a = new BinderVec(1, 2, 3);
                    BinderVec b;
                    b = new BinderVec(0.5f, -1, 4);
                    var sum = a + b;
                    var diff = a - b;
                    var scaled = (a + b) * 2f;
                    var kept = a;
                    a = a + a;
                    a.x = 100;
                    float dot = BinderVec.Dot(sum, diff);
                    return sum + "|" + diff + "|" + scaled + "|" + kept + "|" + a + "|" + dot + "|" + new BinderVec(0, 3, 4).magnitude + "|" + b.magnitude;
                }

                public static float Loop(int n)
                {
                    var p = new BinderVec(0, 0, 0);
                    var v = new BinderVec(0.5f, 0.25f, 0.125f);
                    var q = new BinderVec(1, 1, 1);
                    float acc = 0;
                    for (int i = 0; i < n; i++)
                    {
                        p = p + v * 0.5f;
                        p = p - q;
                        acc += BinderVec.Dot(p, v);
                    }
                    return acc + p.magnitude;
                }

            }
        }
        """;

    private static readonly Lazy<byte[]> s_image = new(() => HostedProgram.Compile("BinderHot", Program));

    private static (InterpreterDomain Domain, BinderVecBinder Binder) Bound()
    {
        var domain = HostedProgram.Load(s_image.Value);
        var binder = new BinderVecBinder();
        domain.RegisterValueTypeBinder(binder);
        return (domain, binder);
    }

    [Fact]
    public void BoundArithmeticComputesWhatTheStructComputesWithValueSemantics()
    {
        var (domain, binder) = Bound();
        string? expected = HostedProgram.RunJit(s_image.Value);
        Assert.Equal(expected, HostedProgram.Run(domain));
        Assert.True(binder.Calls >= 10, $"the binder handled {binder.Calls} calls");
        Assert.Same(binder, domain.GetValueTypeBinder(typeof(BinderVec)));

        float jit = (float)typeof(BinderTests).Assembly.GetType("Ordane.Interpreter.Tests.Hosting.BinderTests")!
            .GetMethod(nameof(NativeLoop), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.Invoke(null, [1000])!;
        Assert.Equal(jit, (float)domain.Invoke("Hot.Program", "Loop", null, 1000)!);
    }

    private static float NativeLoop(int n)
    {
        var p = new BinderVec(0, 0, 0);
        var v = new BinderVec(0.5f, 0.25f, 0.125f);
        var q = new BinderVec(1, 1, 1);
        float acc = 0;
        for (int i = 0; i < n; i++)
        {
            p = p + v * 0.5f;
            p = p - q;
            acc += BinderVec.Dot(p, v);
        }
        return acc + p.magnitude;
    }

    [Fact]
    public void BoundOperationsAllocateNothingBeyondTheInterpretersOwnStructCopies()
    {
        var (domain, _) = Bound();
        long perTurn = GrowthPerIteration(domain, domain.GetHotType("Hot.Program")!.GetMethod("Loop", 1)!);
        long before = GC.GetAllocatedBytesForCurrentThread();
        object box = new BinderVec(1, 2, 3);
        long boxSize = GC.GetAllocatedBytesForCurrentThread() - before;
        GC.KeepAlive(box);

        // A turn of Loop loads six vectors from locals and makes five bound calls, three of them
        // returning a vector. The results go into the stack slot of their first argument, so
        // nothing is allocated for them; what a turn may allocate is the interpreter's own copy
        // of each loaded vector (a new box per load, until loads copy into the slot's box).
        Assert.True(perTurn <= 6 * boxSize, $"a turn of bound arithmetic allocates {perTurn} bytes; six vector copies are {6 * boxSize}");
    }

    /// <summary>
    /// Bytes allocated per loop turn, from the growth between a short and a long run. The least
    /// of three is taken: the runtime allocates on this thread now and then for itself (tiering,
    /// call counting), which is not the loop's.
    /// </summary>
    private static long GrowthPerIteration(InterpreterDomain domain, HotMethod method)
    {
        // Warm: decoding, call-site caches and the JIT of the handlers and of the interpreter.
        for (int i = 0; i < 5; i++) domain.Invoke(method, null, 20_000);
        long Measure(int n)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            domain.Invoke(method, null, n);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long best = long.MaxValue;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            long small = Measure(1_000);
            long large = Measure(101_000);
            best = Math.Min(best, (large - small) / 100_000);
        }
        return best;
    }

    [Fact]
    public void BinderRegistrationErrors()
    {
        var domain = HostedProgram.Load(s_image.Value);
        Assert.Throws<ArgumentException>(() => domain.RegisterValueTypeBinder(typeof(int), new BinderVecBinder()));
        Assert.Throws<ArgumentException>(() => domain.RegisterValueTypeBinder(typeof(GenVec), new BinderVecBinder()));
        Assert.Null(domain.GetValueTypeBinder(typeof(BinderVec)));
    }
}