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

    // Not bound: with generated bindings these take stubs, which share the boxes of bound values.
    public static BinderVec operator /(BinderVec a, float d) => new(a.x / d, a.y / d, a.z / d);
    public static BinderVec Scale(BinderVec a, BinderVec b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    /// <summary>
    /// Formatting is invariant, so the output does not depend on the machine's culture. At most
    /// three decimals are printed, so smaller differences do not show in text comparisons.
    /// </summary>
    public override readonly string ToString() => FormattableString.Invariant($"({x:0.###}, {y:0.###}, {z:0.###})");
}

/// <summary>Computes every member as the struct itself does, reading and leaving values on the interpreter's stack.</summary>
public sealed class BinderVecBinder : ValueTypeBinder<BinderVec>
{
    /// <summary>
    /// Counts handler runs. The results alone could not show that the binder was used, because the
    /// struct's own code computes the same values.
    /// </summary>
    public int Calls;

    /// <summary>
    /// Members are looked up by metadata name and parameter types; op_Addition and its like are the
    /// names C# gives to operators. Each handler reads its arguments by position, computes with the
    /// real struct and leaves one result.
    /// </summary>
    public override void RegisterRedirections(InterpreterDomain domain)
    {
        var v = typeof(BinderVec);
        RedirectReader(domain, Method("op_Addition", v, v), call => { Calls++; Return(call, Read(call, 0) + Read(call, 1)); });
        RedirectReader(domain, Method("op_Subtraction", v, v), call => { Calls++; Return(call, Read(call, 0) - Read(call, 1)); });
        // The second operand is a plain float and not a vector, so it is read with GetSingle.
        RedirectReader(domain, Method("op_Multiply", v, typeof(float)), call => { Calls++; Return(call, Read(call, 0) * call.GetSingle(1)); });
        RedirectReader(domain, Method("Dot", v, v), call => { Calls++; call.ReturnSingle(BinderVec.Dot(Read(call, 0), Read(call, 1))); });
        // For an instance member the receiver takes position 0.
        RedirectReader(domain, Method("get_magnitude"), call => { Calls++; call.ReturnSingle(Read(call, 0).magnitude); });
        // The constructor's arguments start at the index passed as first, so x, y and z are read
        // relative to it, and the new value is returned instead of being written through the call.
        RedirectConstructor(domain, Constructor(typeof(float), typeof(float), typeof(float)),
            (call, first) => { Calls++; return new BinderVec(call.GetSingle(first), call.GetSingle(first + 1), call.GetSingle(first + 2)); });
    }
}

public sealed class BinderTests
{
    /// <summary>
    /// With a = (1, 2, 3) and b = (0.5, -1, 4), sum is (1.5, 1, 7), diff is (0.5, 3, -1) and their
    /// dot product is 0.75 + 3 - 7 = -3.25. Doubling a and setting its x gives (100, 4, 6), while
    /// kept must still print (1, 2, 3).
    /// </summary>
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

    /// <summary>
    /// Returns the binder along with the domain so that a test can read its call count.
    /// </summary>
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
        // Run uses bound members eleven times in its source: three constructors, three additions,
        // one subtraction, one multiplication, one dot product and two magnitudes. Reaching ten
        // shows that the calls did go to the binder.
        Assert.True(binder.Calls >= 10, $"the binder handled {binder.Calls} calls");
        Assert.Same(binder, domain.GetValueTypeBinder(typeof(BinderVec)));

        // NativeLoop is private and static, so both binding flags are needed to find it. The two
        // floats are compared for exact equality.
        float jit = (float)typeof(BinderTests).Assembly.GetType("Ordane.Interpreter.Tests.Hosting.BinderTests")!
            .GetMethod(nameof(NativeLoop), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.Invoke(null, [1000])!;
        Assert.Equal(jit, (float)domain.Invoke("Hot.Program", "Loop", null, 1000)!);
    }

    /// <summary>
    /// Repeats the hot Loop step for step, and a change to one needs the same change in the other.
    /// In the first turn p becomes (-0.75, -0.875, -0.9375) and acc becomes -0.7109375; with n = 0
    /// the result is 0.
    /// </summary>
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
    public void BoundArithmeticAllocatesNothingPerTurn()
    {
        var (domain, _) = Bound();
        var loop = domain.GetHotType("Hot.Program")!.GetMethod("Loop", 1)!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        object box = new BinderVec(1, 2, 3);
        long boxSize = GC.GetAllocatedBytesForCurrentThread() - before;
        GC.KeepAlive(box);

        // Warm: decoding, call-site caches and the JIT of the handlers and of the interpreter.
        for (int i = 0; i < 5; i++) domain.Invoke(loop, null, 20_000);
        long Measure(int n)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            domain.Invoke(loop, null, n);
            return GC.GetAllocatedBytesForCurrentThread() - start;
        }
        // A turn loads six vectors and makes five bound calls, three of them returning a vector:
        // the loads share the locals' boxes and each result goes into the local it is stored
        // into, or into its call's scratch box. The least growth of up to ten tries is taken: the
        // runtime allocates on this thread now and then for itself (tiering, call counting), and
        // on a loaded machine a Debug build's tiering can stretch over several tries. A real
        // allocation per turn would grow by 90,000 boxes on every try.
        long growth = long.MaxValue;
        for (int attempt = 0; attempt < 10 && growth >= boxSize; attempt++)
        {
            long small = Measure(10_000);
            long large = Measure(100_000);
            growth = Math.Min(growth, large - small);
        }
        Assert.True(growth < boxSize, $"90,000 more turns of bound arithmetic allocated {growth} bytes (a vector box is {boxSize})");
    }

    /// <summary>
    /// A binder made for BinderVec is refused for int and for another struct. The final check shows
    /// that the refused attempts did not register it for its own type either.
    /// </summary>
    [Fact]
    public void BinderRegistrationErrors()
    {
        var domain = HostedProgram.Load(s_image.Value);
        Assert.Throws<ArgumentException>(() => domain.RegisterValueTypeBinder(typeof(int), new BinderVecBinder()));
        Assert.Throws<ArgumentException>(() => domain.RegisterValueTypeBinder(typeof(GenVec), new BinderVecBinder()));
        Assert.Null(domain.GetValueTypeBinder(typeof(BinderVec)));
    }
}