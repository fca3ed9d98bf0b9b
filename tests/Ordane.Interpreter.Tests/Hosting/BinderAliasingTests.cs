/*
 * Checks that struct values passed through bound calls stay separate copies, by running small C#
 * programs in an interpreter domain with BinderVecBinder registered and comparing the results with
 * what the JIT computes. The first program mixes locals, fields, statics, arrays, lists and
 * recursion, and is run from an optimised and a debug image. The same source holds a loop that two
 * threads run at once, checked against NativeLoop. The second program is used to look closer: its
 * test examines the decoded instructions and whether a field keeps the same box, with decoder
 * passes switched on and off.
 */
using System.Reflection;

using Ordane.Interpreter.Execution;

namespace Ordane.Interpreter.Tests.Hosting;

/// <summary>
/// Bound calls read struct arguments from the callers' own boxes and write results into the
/// boxes of the locals they are stored into, or into per-thread scratch boxes: every value copy
/// must still be a copy of its own. Each case prints what it saw; the JIT's output is the truth.
/// </summary>
public sealed class BinderAliasingTests
{
    /// <summary>
    /// Run appends the vectors it holds after each group of steps and closes the group with ';', so
    /// the first differing section of the output shows which group went wrong. Values copied
    /// earlier, such as kept and fromField, are printed after their source was overwritten; a
    /// shared box would show the new value there. TwoThreads returns both sums of Loop, split by
    /// '|'. Loop has a twin in NativeLoop, and the two must be changed together.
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

                    // Results stored back into the field their first argument came from, into
                    // another object's field, or into a static; a static read beside a field.
                    var h2 = new Holder { V = b };
                    var alias = h;
                    fromField = h.V;
                    h.V = h.V * 2f;
                    h.V = h.V + h.V;
                    h2.V = h.V + b;
                    alias.V = h.V - b;
                    h.V = alias.V + h2.V;
                    Holder.S = Holder.S + b;
                    var fromStatic = Holder.S - h.V;
                    h.V = Holder.S + h.V;
                    o.Append(h.V).Append(h2.V).Append(alias.V).Append(fromField).Append(Holder.S).Append(fromStatic).Append(';');

                    // Component updates of a field's vector: a copy taken before keeps its value.
                    fromField = h.V;
                    h.V.x -= 2f * b.y;
                    h.V.z *= h2.V.x;
                    h2.V.y += 1;
                    o.Append(h.V).Append(h2.V).Append(fromField).Append(';');

                    Holder? nobody = b.x > 100 ? h : null;
                    try { nobody!.V = nobody.V + b; } catch (System.NullReferenceException) { o.Append("null;"); }
                    try { nobody!.V.y -= b.z; } catch (System.NullReferenceException) { o.Append("null;"); }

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

                    // Members the binder leaves to the host, between bound ones and on the same locals.
                    var c = a / 2f;
                    a = a / 4f;
                    c = BinderVec.Scale(c, c) + a;
                    var d = BinderVec.Scale(a + b, b / 2f);
                    b = BinderVec.Scale(b, a) / 2f;
                    o.Append(a).Append(b).Append(c).Append(d).Append(';');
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
    /// Lazy and static, so each image is compiled once and shared by the theory cases, for which
    /// xUnit makes a new instance of the class each time.
    /// </summary>
    private static readonly Lazy<byte[]> s_optimized = new(() => HostedProgram.Compile("BinderAliasHot", Program));
    /// <summary>
    /// The same source without optimisation: the compiler then keeps more temporaries in locals,
    /// which gives the binder other sequences of loads and stores to handle.
    /// </summary>
    private static readonly Lazy<byte[]> s_debug = new(() => HostedProgram.Compile("BinderAliasHotDebug", Program, optimize: false));

    /// <summary>
    /// Made from the bytes of one particular image, so a domain has to be given the stubs that
    /// belong to the image it loads. Reading the value also compiles that image if it is not there
    /// yet.
    /// </summary>
    private static readonly Lazy<MethodInfo> s_optimizedStubs = new(() => HostedProgram.Bindings(s_optimized.Value));
    private static readonly Lazy<MethodInfo> s_debugStubs = new(() => HostedProgram.Bindings(s_debug.Value));

    /// <summary>
    /// Prepares a domain in a fixed order: load the image, register the binder, then let the stubs,
    /// if given, register themselves. The stub method is static, hence the null target, and takes
    /// the domain as its one argument. All of this happens before any program code is run.
    /// </summary>
    private static InterpreterDomain Bound(byte[] image, bool dynamicCode, MethodInfo? stubs = null)
    {
        var domain = HostedProgram.Load(image, dynamicCode);
        domain.RegisterValueTypeBinder(new BinderVecBinder());
        stubs?.Invoke(null, [domain]);
        return domain;
    }

    /// <summary>
    /// Both images run with and without dynamic code on the binder alone; the generated stubs are
    /// tried on both images with dynamic code off.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, false, true)]
    public void BoundValuesNeverAlias(bool optimize, bool dynamicCode, bool generatedStubs)
    {
        var image = optimize ? s_optimized.Value : s_debug.Value;
        // The expected text comes from the very image the domain loads, so optimised and debug
        // builds are each measured against themselves.
        string? expected = HostedProgram.RunJit(image);
        // Only the stubs that match the chosen image are asked for, so a case without stubs does
        // not build them.
        var domain = Bound(image, dynamicCode, generatedStubs ? (optimize ? s_optimizedStubs : s_debugStubs).Value : null);
        Assert.Equal(expected, HostedProgram.Run(domain));
        // Again, with every site decoded and every scratch box in use.
        Assert.Equal(expected, HostedProgram.Run(domain));
    }

    /// <summary>
    /// Results can pass through scratch boxes that belong to a thread. Two threads in the same
    /// decoded loop would disturb each other's sums if they shared one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TwoThreadsRunningTheSameBoundLoopKeepTheirOwnValues(bool dynamicCode)
    {
        var image = s_optimized.Value;
        var domain = Bound(image, dynamicCode);
        const int n = 200_000;
        // Computed by the test's own compiled copy of the loop, outside the domain, so it does not
        // depend on the binder.
        float loop = NativeLoop(n);
        // Both threads do the same work, so both halves must equal the native sum. The comparison
        // is of text, and a float's default text tells different values apart, so even a small
        // rounding difference fails.
        Assert.Equal(loop + "|" + loop, domain.Invoke("Hot.Program", "TwoThreads", null, n));
    }

    /// <summary>
    /// Step holds three kinds of access to a struct field: a store of a whole bound result into
    /// Position, an update of one component of Velocity, and a load of Position beside the static
    /// s_center. The last makes its decoded form depend on whether the type has been initialised.
    /// </summary>
    private const string Mover = """
        using Ordane.Interpreter.Tests.Hosting;

        namespace Hot
        {
            public sealed class Mover
            {
                private static readonly BinderVec s_center = new(1, 2, 3);
                public BinderVec Position = new(4, 5, 6);
                public BinderVec Velocity = new(0.5f, 0.25f, -1);

                public float Step(float dt)
                {
                    Position = Position + Velocity * dt;
                    Velocity.y -= 9.81f * dt;
                    var offset = Position - s_center;
                    return BinderVec.Dot(offset, offset);
                }

                public static float Run(int n)
                {
                    var m = new Mover();
                    float acc = 0;
                    for (int i = 0; i < n; i++) acc += m.Step(0.125f);
                    return acc + m.Position.x + m.Velocity.y;
                }
            }
        }
        """;

    /// <summary>
    /// Equal results alone would not show whether a field's box is reused or replaced, so this test
    /// also compares references and looks at the instructions decoded for Step.
    /// </summary>
    [Fact]
    public void AFieldUpdatedThroughBoundCallsOrComponentsKeepsItsBox()
    {
        byte[] image = HostedProgram.Compile("BoundFieldStores", Mover);
        (object? Result, Instr[] Code, object Box) Run(ulong disabled)
        {
            // The argument is a bit mask of decoder passes to leave out, 0 meaning none. A new
            // domain for each call makes Step decode afresh under those options.
            var domain = new InterpreterDomain(new InterpreterOptions { DisabledPasses = disabled });
            domain.LoadAssembly(new MemoryStream(image, writable: false));
            domain.RegisterValueTypeBinder(new BinderVecBinder());
            HotType type = domain.GetHotType("Hot.Mover")!;
            HotInstance mover = type.CreateInstance();
            // The reference held by the field's slot before Step runs. It is compared after the
            // call, so it must be taken before.
            object box = mover.Fields[type.InstanceFields.Single(f => f.Name == "Position").Index].R!;
            domain.Invoke(type.Methods.Single(m => m.Name == "Step"), mover, 0.5f);
            // True when Step wrote the new Position into the box already there, false when the
            // slot now refers to another object.
            bool kept = ReferenceEquals(box, mover.Fields[type.InstanceFields.Single(f => f.Name == "Position").Index].R);
            // Run creates a Mover of its own, so the earlier single Step does not affect its sum.
            // The last element is the bool kept, boxed as object, which is why the assertions
            // compare Box with true or false.
            return (domain.Invoke("Hot.Mover", "Run", null, 1000), type.Methods.Single(m => m.Name == "Step").Body.Code, kept);
        }

        var on = Run(0);
        Assert.Equal(true, on.Box);
        // With all passes on, Step needs neither of these two instructions; the cases below bring
        // each of them back.
        Assert.DoesNotContain(on.Code, i => i.Op is Op.LdFldaHost or Op.LdFldClone);
        Assert.Contains(on.Code, i => i.Op == Op.LdsFld && i.C == 0);

        // Decoded before the type is initialised, the load beside the static read copies the
        // field until the initialiser has run, and shares it after.
        var early = new InterpreterDomain(new InterpreterOptions());
        early.LoadAssembly(new MemoryStream(image, writable: false));
        early.RegisterValueTypeBinder(new BinderVecBinder());
        // Reading Body here decodes Step before anything in this domain was invoked or created,
        // unlike in the local Run, where an instance exists first.
        Instr[] earlyCode = early.GetHotType("Hot.Mover")!.Methods.Single(m => m.Name == "Step").Body.Code;
        Assert.Contains(earlyCode, i => i.Op == Op.LdFldClone && i.L == 1);
        // The code decoded early is the code this run uses, so it has to stay correct once the
        // initialiser has run and the load begins to share.
        Assert.Equal(on.Result, early.Invoke("Hot.Mover", "Run", null, 1000));
        // The passes may change how Step is carried out but not what it computes, so each is
        // switched off alone and the result is held against the run with all on.
        foreach (DecoderPass pass in new[] { DecoderPass.BorrowCopies, DecoderPass.HostFieldsInPlace })
        {
            var off = Run(DecoderPasses.Bit(pass));
            Assert.Equal(on.Result, off.Result);
            // Without BorrowCopies the store puts another box into the slot, so Box is false;
            // without HostFieldsInPlace the box is kept and Box is true.
            Assert.Equal(pass != DecoderPass.BorrowCopies, off.Box);
            // LdFldaHost turns up exactly when HostFieldsInPlace is off. With only BorrowCopies
            // off it must still be absent, which shows that the two passes work independently
            // here.
            Assert.Equal(pass == DecoderPass.HostFieldsInPlace, off.Code.Any(i => i.Op == Op.LdFldaHost));
        }
    }

    /// <summary>
    /// The twin of Loop in the Program text, with the same start values and the same order of
    /// operations. Float rounding adds up over the iterations, so even a regrouped sum could make
    /// the two differ.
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
        // The final length of p is added so that an error in its last value shows too, beyond what
        // the running sum of dot products picks up.
        return acc + p.magnitude;
    }
}
