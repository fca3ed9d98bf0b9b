/*
 * Runs vector arithmetic that would go wrong if two values shared one box, and compares the
 * printed result with what the JIT gives for the same compiled image. Bound loads an image into a
 * new domain and registers a BinderVecBinder, which must happen before the program runs so that
 * its vector calls go to the binder. One test covers single-threaded copies in optimized and debug
 * builds; the other runs a loop on two threads at once and compares it with NativeLoop, a host
 * copy of that loop.
 */
namespace Ordane.Interpreter.Tests.Hosting;

/// <summary>
/// Bound calls read struct arguments from the callers' own boxes and write results into the
/// boxes of the locals they are stored into, or into per-thread scratch boxes: every value copy
/// must still be a copy of its own. Each case prints what it saw; the JIT's output is the truth.
/// </summary>
public sealed class BinderAliasingTests
{
    /// <summary>
    /// Each statement group reuses a value after its source has changed. In the third group kept is
    /// copied from a = (3, 2, 14); a then becomes (0, 0, 0) and next (1.5, 1, 7), while kept must
    /// still print (3, 2, 14). In the sum with the inner assignment, the left side is the old (4.5,
    /// 3, 21) and the right side the new (6, 4, 28), so s is (10.5, 7, 49); if both sides shared a
    /// box it would be (12, 8, 56). Keep writes 42 into its own parameter, so a prints the same
    /// before and after it.
    /// </summary>
    private const string Program = """
        using System.Collections.Generic;
        using System.Text;
        using System.Threading;
        using Ordane.Interpreter.Tests.Hosting;

        namespace Hot
        {
            public sealed class Holder
            {
                public BinderVec V;
                public static BinderVec S;
            }

            public static class Program
            {
                public static string Run()
                {
                    var o = new StringBuilder();
                    var a = new BinderVec(1, 2, 3);
                    var b = new BinderVec(0.5f, -1, 4);

                    a = a + b;
                    o.Append(a).Append(b).Append(';');

                    b = a;
                    a = a + a;
                    o.Append(a).Append(b).Append(';');

                    var kept = a;
                    a = a - b * 2f;
                    a = b + a * 3f;
                    o.Append(a).Append(kept).Append(';');

                    var h = new Holder();
                    h.V = a + b;
                    var fromField = h.V;
                    h.V = h.V + b;
                    Holder.S = h.V - a;
                    a = a + h.V;
                    o.Append(h.V).Append(fromField).Append(Holder.S).Append(a).Append(';');

                    var arr = new BinderVec[3];
                    arr[0] = a + b;
                    arr[1] = arr[0] + b;
                    arr[2] = b + arr[1] * 2f;
                    a = a - b;
                    o.Append(arr[0]).Append(arr[1]).Append(arr[2]).Append(a).Append(';');

                    var list = new List<BinderVec>();
                    var x = b;
                    for (int i = 0; i < 4; i++)
                    {
                        list.Add(x + b * 0.5f);
                        list.Add(x);
                        x = x + b;
                        x = b + x * 0.5f;
                    }
                    foreach (var e in list) o.Append(e);
                    o.Append(';');

                    // The inner assignment happens before the outer sum reads its right side; the left is the old a.
                    var s = a + (a = a + b);
                    o.Append(s).Append(a).Append(';');

                    Bump(ref a, b);
                    o.Append(a).Append(Keep(a, b)).Append(a).Append(';');

                    o.Append(Rec(5, new BinderVec(1, 1, 1), b)).Append(BinderVec.Dot(Rec(3, a, b), a + b)).Append(';');
                    return o.ToString();
                }

                private static void Bump(ref BinderVec v, BinderVec d)
                {
                    v = v + d;
                    v = d + v * 2f;
                }

                private static BinderVec Keep(BinderVec v, BinderVec d)
                {
                    v = v + d;
                    v.x = 42;
                    return v;
                }

                // Bound calls whose arguments are computed by recursion through the same call sites.
                private static BinderVec Rec(int n, BinderVec a, BinderVec d)
                    => n == 0 ? a : d + Rec(n - 1, a + d * 0.5f, d) * 0.5f + a;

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

                public static string TwoThreads(int n)
                {
                    float other = 0;
                    var t = new Thread(() => other = Loop(n));
                    t.Start();
                    float mine = Loop(n);
                    t.Join();
                    return mine + "|" + other;
                }
            }
        }
        """;

    /// <summary>
    /// Compiled on first use and then shared by the test cases; each case still loads the image
    /// into a domain of its own.
    /// </summary>
    private static readonly Lazy<byte[]> s_optimized = new(() => HostedProgram.Compile("BinderAliasHot", Program));
    /// <summary>
    /// Unoptimized C# stores and reloads values through locals that optimized code leaves on the
    /// evaluation stack, so the two images lead the interpreter through different copy patterns.
    /// </summary>
    private static readonly Lazy<byte[]> s_debug = new(() => HostedProgram.Compile("BinderAliasHotDebug", Program, optimize: false));

    private static InterpreterDomain Bound(byte[] image, bool dynamicCode)
    {
        var domain = HostedProgram.Load(image, dynamicCode);
        domain.RegisterValueTypeBinder(new BinderVecBinder());
        return domain;
    }

    /// <summary>
    /// Covers both images, each with dynamic code off and on. The expected text comes from the same
    /// image that is interpreted.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void BoundValuesNeverAlias(bool optimize, bool dynamicCode)
    {
        var image = optimize ? s_optimized.Value : s_debug.Value;
        string? expected = HostedProgram.RunJit(image);
        var domain = Bound(image, dynamicCode);
        // The two runs can be compared with one expected text because Run assigns the static
        // Holder.S before reading it, so nothing left by the first run shows in the second.
        Assert.Equal(expected, HostedProgram.Run(domain));
        // Again, with every site decoded and every scratch box in use.
        Assert.Equal(expected, HostedProgram.Run(domain));
    }

    /// <summary>
    /// Both threads go through the same call sites of one domain. If they shared scratch boxes, one
    /// thread's intermediate vector could end up in the other's sum, and at least one half of the
    /// text would differ.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TwoThreadsRunningTheSameBoundLoopKeepTheirOwnValues(bool dynamicCode)
    {
        var image = s_optimized.Value;
        var domain = Bound(image, dynamicCode);
        // The loop is long so that the two threads have time to overlap.
        const int n = 200_000;
        float loop = NativeLoop(n);
        Assert.Equal(loop + "|" + loop, domain.Invoke("Hot.Program", "TwoThreads", null, n));
    }

    /// <summary>
    /// Must match Loop in the program string operation by operation. The sums are compared exactly,
    /// and float rounding depends on the order of the operations.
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
}
