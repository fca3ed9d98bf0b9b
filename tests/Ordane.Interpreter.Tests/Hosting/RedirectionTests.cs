/*
 * Checks that handlers registered on an InterpreterDomain take the place of host methods,
 * constructors and struct members that hot code calls. The small host types at the top give
 * results that differ from the handlers' results, so the returned text shows which side ran.
 * Program is compiled once, and Load puts its image into a new domain; a test then registers its
 * handlers and runs one hot method. The handler reads arguments from the call, leaves one result,
 * and the test compares the text that comes back. The last test uses a program of its own to check
 * which implementation wins over a generated stub.
 */
using System.Globalization;
using System.Reflection;

using Ordane.Interpreter.Redirection;

namespace Ordane.Interpreter.Tests.Hosting;

/// <summary>Host API whose members the redirection tests take over.</summary>
public static class RedirectedApi
{
    /// <summary>
    /// The "host " prefix marks the unredirected result, so a handler that was passed over shows in
    /// the text.
    /// </summary>
    public static string Describe<T>() => "host " + typeof(T).Name;
    public static string Pick<T>(T a) => "host one " + a;
    /// <summary>
    /// Has the same name and generic arity as the overload above and differs in its parameter
    /// count, so a lookup by name and arity alone would confuse the two.
    /// </summary>
    public static string Pick<T>(T a, T b) => "host two " + a + b;
    /// <summary>
    /// The three overloads differ in parameter count or type. Tests redirect one of them alone or
    /// all of them with one handler.
    /// </summary>
    public static int Add(int a, int b) => a + b;
    public static int Add(int a, int b, int c) => a + b + c;
    public static string Add(string a, string b) => a + b;
    /// <summary>
    /// Declared as object, so a handler may leave an object of another class in place of the
    /// string.
    /// </summary>
    public static object Make() => "host object";
    public static RedirectedPoint Origin() => default;
    public static long Widen(int v) => v;
    /// <summary>
    /// The cast keeps the low eight bits: 0x1FF gives 255 here. A handler's int result must be
    /// narrowed in the same way.
    /// </summary>
    public static byte Low(int v) => (byte)v;
    public static double Half(double v) => v / 2;
    public static float Third(float v) => v / 3;
    public static bool Flip(bool v) => !v;
    /// <summary>
    /// Does nothing, so a change the hot code sees in its variables was written by the handler.
    /// </summary>
    public static void Swap(ref int a, ref string b) { }
    public static int Broken(int v) => v;
}

public sealed class RedirectedGadget
{
    /// <summary>
    /// Keeps the name as given; the redirected constructor call adds "!" to it, which shows that
    /// the handler built the object.
    /// </summary>
    public RedirectedGadget(string name) => Name = name;
    public string Name { get; set; }
    /// <summary>
    /// For "orc" and 7 the host would give 21, far from the 7000 that the handler leaves.
    /// </summary>
    public int Scale(int by) => Name.Length * by;
}

public struct RedirectedPoint
{
    public int X;
    public int Y;
    public RedirectedPoint(int x, int y) { X = x; Y = y; }
    /// <summary>
    /// Changes the struct in place, so a handler has to reach the caller's variable to have the
    /// same effect.
    /// </summary>
    public void Shift(int by) { X += by; Y += by; }
    public override readonly string ToString() => $"({X}, {Y})";
}

public sealed class RedirectionTests
{
    /// <summary>
    /// Each public method returns its results as one string joined with "|", and a test picks the
    /// method by name. Enemy is a hot type, needed for a generic argument that the host does not
    /// know. InPlace puts the same struct in a local, an array element, a field and a box.
    /// </summary>
    private const string Program = """
        using System;
        using System.Text;
        using Ordane.Interpreter.Tests.Hosting;

        namespace Hot
        {
            public class Enemy { }

            public static class Program
            {
                public static string Generic() => RedirectedApi.Describe<Enemy>() + "|" + RedirectedApi.Describe<int>();

                public static string GenericOverloads() => RedirectedApi.Pick(1) + "|" + RedirectedApi.Pick("a") + "|" + RedirectedApi.Pick(2, 3);

                public static string Gadget()
                {
                    var g = new RedirectedGadget("orc");
                    return g.Name + "|" + g.Scale(7);
                }

                public static string Results()
                {
                    object o = RedirectedApi.Make();
                    RedirectedPoint p = RedirectedApi.Origin();
                    p.X += 1;
                    return RedirectedApi.Add(2, 3) + "|" + o + "|" + p + "|" + RedirectedApi.Widen(-5) + "|" + RedirectedApi.Low(0x1FF)
                        + "|" + RedirectedApi.Half(5).ToString(System.Globalization.CultureInfo.InvariantCulture)
                        + "|" + RedirectedApi.Third(1).ToString(System.Globalization.CultureInfo.InvariantCulture)
                        + "|" + RedirectedApi.Flip(true);
                }

                public static string Overloads() => RedirectedApi.Add(1, 2) + "|" + RedirectedApi.Add(1, 2, 3) + "|" + RedirectedApi.Add("a", "b");

                public static string Mutate()
                {
                    var p = new RedirectedPoint(1, 2);
                    p.Shift(10);
                    var copy = p;
                    copy.Shift(100);
                    int a = 1;
                    string b = "one";
                    RedirectedApi.Swap(ref a, ref b);
                    return p + "|" + copy + "|" + a + "|" + b;
                }

                public static string Broken() => RedirectedApi.Broken(5).ToString();

                public static string Caught()
                {
                    try { return RedirectedApi.Broken(5).ToString(); }
                    catch (InvalidOperationException e) { return "caught " + e.Message; }
                }

                private sealed class Holder { public RedirectedPoint P = new RedirectedPoint(1, 1); }

                public static string InPlace()
                {
                    var local = new RedirectedPoint(1, 1);
                    var array = new RedirectedPoint[2];
                    var holder = new Holder();
                    local.Shift(1);
                    array[1].Shift(2);
                    holder.P.Shift(3);
                    object boxed = new RedirectedPoint(0, 0);
                    ((RedirectedPoint)boxed).Shift(100);
                    return local + "|" + array[0] + "|" + array[1] + "|" + holder.P + "|" + boxed;
                }

                public static string Nullables()
                {
                    bool? none = null;
                    bool? yes = true;
                    uint? count = 7;
                    return none.GetValueOrDefault() + "|" + yes.GetValueOrDefault() + "|" + count.GetValueOrDefault() + "|" + none.HasValue + "|" + (none ?? false);
                }
            }
        }
        """;

    /// <summary>
    /// Compiled on first use and then shared; the image is input that the tests only read.
    /// </summary>
    private static readonly Lazy<byte[]> s_image = new(() => HostedProgram.Compile("RedirectionHot", Program));

    /// <summary>
    /// A new domain for each call, so a handler registered by one test cannot reach another.
    /// </summary>
    private static InterpreterDomain Load() => HostedProgram.Load(s_image.Value);

    /// <summary>
    /// Finds the overload with exactly these parameter types; by-ref parameters need by-ref types,
    /// as for Swap.
    /// </summary>
    private static MethodInfo Api(string name, params Type[] ps) => typeof(RedirectedApi).GetMethod(name, ps)!;

    [Fact]
    public void OpenGenericMethodHandlerSeesEachInstantiationsGenericArgument()
    {
        var domain = Load();
        var seen = new List<string>();
        // Registered on the open definition, so one handler serves both Describe<Enemy> and
        // Describe<int> and tells them apart by the call's generic argument.
        domain.RegisterRedirection(typeof(RedirectedApi).GetMethod(nameof(RedirectedApi.Describe))!, call =>
        {
            var arg = call.Method.GenericArguments[0];
            // Null for a type that is not from the hot program: Enemy gives Hot.Enemy, while int
            // gives the "-" in the log.
            var hot = call.Method.GetHotGenericArgument(0);
            seen.Add($"{call.Method.Name}<{arg.FullName}> hot={hot?.FullName ?? "-"} args={call.ArgumentCount}");
            call.ReturnObject("redirected " + arg.Name);
        });

        Assert.Equal("redirected Enemy|redirected Int32", HostedProgram.Run(domain, method: "Generic"));
        Assert.Equal(["Describe<Hot.Enemy> hot=Hot.Enemy args=0", "Describe<System.Int32> hot=- args=0"], seen);
    }

    [Fact]
    public void OpenGenericMethodEntryTakesOnlyItsOwnOverload()
    {
        // Overloads of a generic method share name and generic arity; only the registered definition is redirected.
        var domain = Load();
        // GetMethod with the name alone would throw for two matches, so the overload is picked by
        // its single parameter.
        var one = typeof(RedirectedApi).GetMethods().Single(m => m.Name == nameof(RedirectedApi.Pick) && m.GetParameters().Length == 1);
        domain.RegisterRedirection(one, call => call.ReturnObject("redirected " + call.Method.GenericArguments[0].Name));

        // The call with two arguments still reaches the host and gives "host two 23".
        Assert.Equal("redirected Int32|redirected String|host two 23", HostedProgram.Run(domain, method: "GenericOverloads"));
    }

    [Fact]
    public void HandlerSeesConstructingFlagInstanceAndArguments()
    {
        var domain = Load();
        var log = new List<string>();
        // A constructor call has no instance yet, so argument 0 is the name. The handler creates
        // the object natively and leaves it as the result of the new expression.
        domain.RegisterRedirection(typeof(RedirectedGadget).GetConstructor([typeof(string)])!, call =>
        {
            log.Add($"ctor constructs={call.IsConstructing} instance={call.HasInstance} arg0={call.GetString(0)}");
            call.ReturnObject(new RedirectedGadget(call.GetString(0) + "!"));
        });
        domain.RegisterRedirection(typeof(RedirectedGadget).GetMethod(nameof(RedirectedGadget.Scale))!, call =>
        {
            // For an instance method argument 0 is the instance and the declared parameters start
            // at 1. This is the gadget made by the constructor handler, hence the name "orc!".
            var self = call.GetReference<RedirectedGadget>(0)!;
            int by = call.GetInt32(1);
            log.Add($"Scale constructs={call.IsConstructing} instance={call.HasInstance} this={self.Name} by={by}");
            call.ReturnInt32(by * 1000);
        });

        Assert.Equal("orc!|7000", HostedProgram.Run(domain, method: "Gadget"));
        Assert.Equal(["ctor constructs=True instance=False arg0=orc", "Scale constructs=False instance=True this=orc! by=7"], log);
    }

    [Fact]
    public void TypedResultsReachHotCode()
    {
        var domain = Load();
        // Weighting the first argument shows that the order is kept: 2 and 3 give 203, where
        // swapped arguments would give 302.
        domain.RegisterRedirection(Api("Add", typeof(int), typeof(int)), call => call.ReturnInt32(call.GetInt32(0) * 100 + call.GetInt32(1)));
        // The gadget has no ToString of its own, so the hot code prints its type name.
        domain.RegisterRedirection(Api("Make"), call => call.ReturnObject(new RedirectedGadget("made")));
        // The hot code adds 1 to X of its own copy afterwards, so (7, 8) is printed as (8, 8).
        domain.RegisterRedirection(Api("Origin"), call => call.ReturnValue(new RedirectedPoint(7, 8)));
        // Reads an int parameter as a long: -5 must be sign-extended. The product, -5000000000000,
        // also needs more than 32 bits on the way back.
        domain.RegisterRedirection(Api("Widen", typeof(int)), call => call.ReturnInt64(call.GetInt64(0) * 1_000_000_000_000));
        domain.RegisterRedirection(Api("Low", typeof(int)), call => call.ReturnInt32(call.GetInt32(0) + 1));
        // Dividing by 4 gives 1.25 for the argument 5, where the host method would give 2.5.
        domain.RegisterRedirection(Api("Half", typeof(double)), call => call.ReturnDouble(call.GetDouble(0) / 4));
        domain.RegisterRedirection(Api("Third", typeof(float)), call => call.ReturnSingle(call.GetSingle(0) + 0.5f));
        // Leaves the argument unchanged, so the text shows True where the host method would give
        // False.
        domain.RegisterRedirection(Api("Flip", typeof(bool)), call => call.ReturnBoolean(call.GetBoolean(0)));

        // Low returns a byte: the handler's 0x200 is narrowed as the host method's result would be.
        Assert.Equal("203|Ordane.Interpreter.Tests.Hosting.RedirectedGadget|(8, 8)|-5000000000000|0|1.25|1.5|True", HostedProgram.Run(domain, method: "Results"));
    }

    [Fact]
    public void OneHandlerTakesEveryOverloadOfAName()
    {
        var domain = Load();
        // Registers one handler for all methods of that name and returns how many it took, here 3.
        int count = domain.RegisterRedirections(typeof(RedirectedApi), nameof(RedirectedApi.Add), call =>
        {
            // Looks at the method actually called, because the result must suit its return type: a
            // string for the string overload and an int for the others. The negated parameter
            // count gives -2 and -3, and the swapped strings give "ba".
            var ps = call.Method.Method.GetParameters();
            if (ps[0].ParameterType == typeof(string)) call.ReturnObject(call.GetString(1) + call.GetString(0));
            else call.ReturnInt32(-ps.Length);
        });

        Assert.Equal(3, count);
        Assert.Equal("-2|-3|ba", HostedProgram.Run(domain, method: "Overloads"));
    }

    [Fact]
    public void HandlerWritesThroughInstanceAndByRefArguments()
    {
        var domain = Load();
        domain.RegisterRedirection(typeof(RedirectedPoint).GetMethod(nameof(RedirectedPoint.Shift))!, call =>
        {
            // A copy of the instance: changing p alone would not reach the hot variable, so the
            // new point is written back through argument 0.
            var p = call.GetValue<RedirectedPoint>(0);
            int by = call.GetInt32(1);
            // From (1, 2) a shift by 10 gives (1 + 20, 2 - 10) = (21, -8); shifting the copy by
            // 100 then gives (221, -108). Both differ from what the host method would give.
            call.SetByRef(0, new RedirectedPoint(p.X + by * 2, p.Y - by));
        });
        domain.RegisterRedirection(Api("Swap", typeof(int).MakeByRefType(), typeof(string).MakeByRefType()), call =>
        {
            // By-ref arguments are read like plain ones. Both old values are taken before either
            // is written, because each new value is made from the other argument: "one" gives 3,
            // and 1 gives "1".
            int a = call.GetInt32(0);
            string? b = call.GetString(1);
            call.SetByRef(0, b!.Length);
            call.SetByRefObject(1, a.ToString(CultureInfo.InvariantCulture));
        });

        // The copy's change must not reach the original: value semantics hold through the handler.
        Assert.Equal("(21, -8)|(221, -108)|3|1", HostedProgram.Run(domain, method: "Mutate"));
    }

    [Fact]
    public void InstanceReferenceChangesTheStructWhereItLives()
    {
        var domain = Load();
        domain.RegisterRedirection(typeof(RedirectedPoint).GetMethod(nameof(RedirectedPoint.Shift))!, call =>
        {
            // The ref local is essential: without it p would be a copy and the change would be
            // lost. Y is left alone, so the results differ from those of the host method, which
            // shifts both.
            ref var p = ref call.GetInstanceRef<RedirectedPoint>();
            p.X += call.GetInt32(1);
        });
        // A local, a host array element and a hot object's field change; the unboxed copy is a
        // temporary, as in C#, so shifting it leaves the box alone.
        Assert.Equal("(2, 1)|(0, 0)|(2, 0)|(4, 1)|(0, 0)", HostedProgram.Run(domain, method: "InPlace"));
    }

    [Fact]
    public void NullableMembersCanBeRedirectedAndWrittenBack()
    {
        var domain = Load();
        var seen = new List<string>();
        // The empty type list picks the overload without a default value. The handler is
        // registered for bool? alone; uint? has its own below.
        domain.RegisterRedirection(typeof(bool?).GetMethod("GetValueOrDefault", Type.EmptyTypes)!, call =>
        {
            bool? self = call.GetValue<bool?>(0);
            // The log tells an empty value from a false one, which the returned result cannot do.
            seen.Add(self?.ToString() ?? "empty");
            // Written back to the variable, as the framework's handler does: an empty one becomes false.
            call.SetByRef(0, (bool?)(self ?? false));
            // The result is separate from the write-back: the call returns the value, while the
            // variable itself changes through argument 0.
            call.ReturnBoolean(self ?? false);
        });
        // Adds 1 to the value, so 7 comes back as 8 and shows that the handler ran.
        domain.RegisterRedirection(typeof(uint?).GetMethod("GetValueOrDefault", Type.EmptyTypes)!, call => call.ReturnValue(call.GetValue<uint?>(0).GetValueOrDefault() + 1));

        // 'none' has a value after the write-back; '??' calls GetValueOrDefault once more.
        Assert.Equal("False|True|8|True|False", HostedProgram.Run(domain, method: "Nullables"));
        Assert.Equal(["empty", "True", "False"], seen);
    }

    /// <summary>
    /// Each case pairs one misuse of the call with a part of the message it must produce. The
    /// messages name the method, type or argument at fault, so changing their wording breaks these
    /// cases.
    /// </summary>
    [Theory]
    [InlineData("none", "left no result")]
    [InlineData("twice", "left its result twice")]
    [InlineData("late read", "read after the result was left")]
    [InlineData("wrong type", "returns System.Int32; its redirection cannot leave a double")]
    [InlineData("wrong argument", "Argument 0 of Ordane.Interpreter.Tests.Hosting.RedirectedApi::Broken is a System.Int32, not a float")]
    [InlineData("no such argument", "was called with 1 arguments")]
    public void HandlerMistakesFailWithAClearError(string mistake, string message)
    {
        var domain = Load();
        domain.RegisterRedirection(Api("Broken", typeof(int)), call =>
        {
            // "none" matches no case on purpose, so the handler ends without leaving a result.
            switch (mistake)
            {
                case "twice": call.ReturnInt32(1); call.ReturnInt32(2); break;
                case "late read": call.ReturnInt32(1); call.GetInt32(0); break;
                case "wrong type": call.ReturnDouble(1); break;
                // The read itself fails here, before the missing result can be noticed, so the
                // message is about the argument.
                case "wrong argument": call.GetSingle(0); break;
                // Broken takes one int and has no instance, so index 0 is its last valid argument.
                case "no such argument": call.GetInt32(1); break;
            }
        });
        // The exception type is left open because these mistakes need not share one; the message
        // is what counts.
        var e = Assert.ThrowsAny<Exception>(() => HostedProgram.Run(domain, method: "Broken"));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void HotCodeCatchesWhatAHandlerThrows()
    {
        var domain = Load();
        // The exception must cross from the handler into interpreted code with its type and
        // message intact, or the hot catch clause would not match it.
        domain.RegisterRedirection(Api("Broken", typeof(int)), call => throw new InvalidOperationException("handler says no to " + call.GetInt32(0)));
        Assert.Equal("caught handler says no to 5", HostedProgram.Run(domain, method: "Caught"));

        // A second domain keeps the throwing handler out of the way. The hot code catches
        // InvalidOperationException, so this also shows that the error for a missing result can be
        // caught as that type.
        var forgetful = Load();
        forgetful.RegisterRedirection(Api("Broken", typeof(int)), _ => { });
        Assert.StartsWith("caught The redirection of Ordane.Interpreter.Tests.Hosting.RedirectedApi::Broken left no result", HostedProgram.Run(forgetful, method: "Caught"), StringComparison.Ordinal);
    }

    [Fact]
    public void RegistrationErrorsAndReplacement()
    {
        var domain = Load();
        // An unknown name is an error and not a count of zero, so a misspelt registration is
        // noticed at once.
        Assert.Throws<ArgumentException>(() => domain.RegisterRedirections(typeof(RedirectedApi), "NoSuchMethod", _ => { }));
        Assert.Throws<ArgumentNullException>(() => domain.RegisterRedirection(null!, _ => { }));

        var add = Api("Add", typeof(int), typeof(int));
        domain.RegisterRedirection(add, call => call.ReturnInt32(1));
        // A generated stub gives way to an existing handler and reports false, while the plain
        // registration below replaces the handler without complaint.
        Assert.False(domain.TryAddGeneratedRedirection(add, call => call.ReturnInt32(2)));
        domain.RegisterRedirection(add, call => call.ReturnInt32(3));
        Assert.True(domain.HasRedirection(add));
        // Registration is per overload: the Add with three parameters stays with the host.
        Assert.False(domain.HasRedirection(Api("Add", typeof(int), typeof(int), typeof(int))));
        // The 3 comes from the last handler, not from the first (1) or the refused stub (2); 6 and
        // "ab" are the host's own results.
        Assert.Equal("3|6|ab", HostedProgram.Run(domain, method: "Overloads"));
    }
    /// <summary>
    /// A generated stub only stands in for the reflection call: the pair members the interpreter
    /// writes out for their exact types still run (the stub reaches the pair through shared
    /// generic code, several times slower in a native image), and so does the stub elsewhere.
    /// </summary>
    [Fact]
    public void ExactPairMembersComeBeforeGeneratedStubs()
    {
        // Uses two pair types: KeyValuePair<int, object>, met while walking the dictionary, and
        // KeyValuePair<long, object>, made directly. The first has exact members in the
        // interpreter, and the second has to fall back to its stub.
        const string source = """
            using System.Collections.Generic;
            namespace Hot;
            public static class Pairs
            {
                public static string Run()
                {
                    var byId = new Dictionary<int, object> { [3] = "c", [1] = "a" };
                    string text = "";
                    foreach (KeyValuePair<int, object> kv in byId) text += kv.Key + "=" + kv.Value + ";";
                    var other = new KeyValuePair<long, object>(5, "e");
                    return text + other.Key;
                }
            }
            """;
        var domain = HostedProgram.Load(HostedProgram.Compile("PairsHot", source));
        int stubbed = 0;
        var pair = typeof(KeyValuePair<int, object>);
        // The registration succeeds, yet the stubs must not run. They count and throw, so a call
        // would show even if the exception were swallowed on the way.
        foreach (var name in new[] { "get_Key", "get_Value" })
            Assert.True(domain.TryAddGeneratedRedirection(pair.GetMethod(name)!, _ => { stubbed++; throw new InvalidOperationException("the stub ran"); }));
        var longKey = typeof(KeyValuePair<long, object>).GetMethod("get_Key")!;
        int longStub = 0;
        // Returns 50 although the real key is 5, so the text shows whether the stub or the pair
        // itself answered.
        Assert.True(domain.TryAddGeneratedRedirection(longKey, call => { longStub++; call.ReturnInt64(50); }));

        Assert.Equal("3=c;1=a;50", HostedProgram.Run(domain, "Hot.Pairs"));
        // Together with the count below, this shows the order: the exact members win for the int
        // key, and the stub is used once for the long key.
        Assert.Equal(0, stubbed);
        Assert.Equal(1, longStub);
    }
}
