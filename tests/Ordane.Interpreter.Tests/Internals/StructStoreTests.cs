/*
 * Measures allocation in loops of struct assignments and checks their numeric results against the
 * same arithmetic done natively. Each loop runs once to warm up, then with a small and a large
 * turn count, and the difference between the two isolates the cost per turn. Expected mirrors the
 * fixture's methods, so a change to the arithmetic in one needs the same change in the other. A
 * separate test faults at a store in an inlined callee and reads the trace attached to the
 * exception.
 */
using Ordane.Interpreter.Tests.Harness;

namespace Ordane.Interpreter.Tests.Internals;

/// <summary>
/// Struct assignments into a field or local that already owns a box of the type write into that
/// box: a loop of such assignments allocates nothing per turn. (Their value semantics are the
/// conformance case Structs/InPlaceStores.) A fault at such a store, inside an inlined callee,
/// still names the callee.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class StructStoreTests
{
    private const string Source = """
        public readonly struct V
        {
            public readonly float X, Y, Z;
            public V(float x, float y, float z) { X = x; Y = y; Z = z; }
            public static V operator +(V a, V b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
            public static V operator *(V a, float k) => new(a.X * k, a.Y * k, a.Z * k);
        }

        public sealed class Holder
        {
            public V F = new(1, 2, 3), G = new(0.5f, 0.25f, 1);
            public V Prop { get; set; }
            public void Step(float dt) { F += G * dt; G *= 0.5f; }
            public void Set(V v) => F = v;
        }

        public static class P
        {
            public static float Steps(int n)
            {
                var h = new Holder();
                for (int i = 0; i < n; i++) h.Step(0.5f);
                return h.F.X + h.G.Y;
            }

            public static float Sums(int n)
            {
                var s = new V(1, 1, 1);
                for (int i = 0; i < n; i++) { s = s + s; s = s * 0.5f; }
                return s.Y;
            }

            public static float Sets(int n)
            {
                var h = new Holder();
                var v = new V(4, 5, 6);
                for (int i = 0; i < n; i++) { h.Set(v); h.Prop = v; }
                return h.F.Z + h.Prop.X;
            }

            public static void Move(Holder from, Holder to) => to.F = from.F + from.G;
            public static void MoveInto(Holder from, Holder to) => Move(from, to);

            public static int Main() => 0;
        }
        """;

    private static CompiledProgram Program => CaseCompiler.Compile("StructStoreFixture", Source, BuildConfiguration.Release);

    private static InterpreterDomain Load(bool dynamicCode)
    {
        var domain = new InterpreterDomain(new InterpreterOptions { AllowDynamicCode = dynamicCode });
        domain.LoadAssembly(Program.OpenImage(), Program.OpenPdb());
        return domain;
    }

    public static TheoryData<string, bool> Loops() => new()
    {
        { "Steps", false }, { "Steps", true },
        { "Sums", false }, { "Sums", true },
        { "Sets", false }, { "Sets", true },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void AssignmentsIntoOwnedBoxesAllocateNothingPerTurn(string method, bool dynamicCode)
    {
        var domain = Load(dynamicCode);
        // The warm-up run gets one-time costs such as decoding out of the way before anything is
        // measured.
        domain.Invoke("P", method, null, 1000);
        long few = Allocated(() => domain.Invoke("P", method, null, 10));
        object? result = null;
        // Both measured runs pay the same fixed costs, such as the argument array and the Holder,
        // so subtracting them leaves the cost of 1000 extra turns.
        long many = Allocated(() => result = domain.Invoke("P", method, null, 1010));
        // The limit is under 8 bytes per turn. That leaves room for stray noise, yet a single box
        // per turn would break it, since a heap object takes at least 24 bytes on a 64-bit
        // runtime.
        Assert.True(many - few < 1000 * 8, $"{method}: {(many - few) / 1000.0} bytes per turn");
        Assert.Equal(Expected(method, 1010), (float)result!);
    }

    /// <summary>What the fixture's loops compute, in the same float steps.</summary>
    private static float Expected(string method, int n)
    {
        switch (method)
        {
            case "Steps":
                // Only the components that Steps returns are tracked, F.X and G.Y, plus G.X, which
                // feeds F.X. After one turn fx is 1 + 0.5 * 0.5 = 1.25 and gy is 0.125, giving
                // 1.375. The order matters: F takes the old G before G is halved.
                float fx = 1, gx = 0.5f, gy = 0.25f;
                for (int i = 0; i < n; i++) { fx += gx * 0.5f; gx *= 0.5f; gy *= 0.5f; }
                return fx + gy;
            case "Sums":
                float y = 1;
                // Each turn doubles 1 to 2 and halves it back, so the result stays 1.
                for (int i = 0; i < n; i++) { y += y; y *= 0.5f; }
                return y;
            default:
                // Sets stores (4, 5, 6) in both places and returns F.Z + Prop.X, whatever the turn
                // count, as long as it is at least 1.
                return 6 + 4;
        }
    }

    private static long Allocated(Action run)
    {
        // The counter covers the current thread alone, so the action must do its work
        // synchronously on this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void AFaultAtAStoreInsideAnInlinedCalleeNamesTheCallee()
    {
        var domain = Load(dynamicCode: false);
        var from = domain.CreateInstance("Holder", runConstructor: true);
        // The source holder is real and the target is null, so the addition succeeds and the fault
        // comes from the store itself.
        var error = Assert.Throws<NullReferenceException>(() => domain.Invoke("P", "MoveInto", null, from, null));
        string trace = error.Data[Debugging.HotStackTrace.DataKey] as string ?? "";
        // The opening parenthesis keeps the search from matching MoveInto, which starts with the
        // same letters.
        int inner = trace.IndexOf("::Move(", StringComparison.Ordinal);
        Assert.True(inner >= 0 && trace.IndexOf("::MoveInto", StringComparison.Ordinal) > inner, trace);
    }
}
