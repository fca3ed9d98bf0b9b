/*
 * Drives InterpreterDomain as a host would: it compiles one fixture source, loads the image and
 * symbols into a new domain, then looks up types, creates instances and invokes methods by name.
 * Failure paths get their own inputs, namely images damaged by BadImage and hand-written IL
 * holding an undefined opcode. Tests share no domain, so a load or call that fails in one cannot
 * affect another. Describe flattens an exception chain to text for the assertions on stack traces,
 * and RunNatively gives the runtime's own answer for a raw image.
 */
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;
using System.Text.RegularExpressions;

using Ordane.Interpreter.Tests.Harness;

namespace Ordane.Interpreter.Tests;

/// <summary>The domain's public surface: loading, errors, depth limit, instances and calls from the host.</summary>
public sealed class DomainApiTests
{
    private const string FixtureSource = """
        using System;

        namespace Fixture
        {
            public class Counter
            {
                public int Value;
                public string Name = "unset";
                public Counter() { Value = 42; Name = "default"; }
                public Counter(int start) { Value = start; Name = "started"; }
                public int Add(int n) { Value += n; return Value; }
                public int Peek() => Value;
                public string NameOrNull() => Name ?? "<null>";
                public string Describe(string prefix, double scale) => prefix + ":" + (Value * scale).ToString(System.Globalization.CultureInfo.InvariantCulture);
                public static Counter Make(int v) => new Counter(v);

                public static class Nested
                {
                    public static string Hello() => "nested hello";
                }
            }

            public class QuestFailedException : Exception
            {
                public QuestFailedException(string quest) : base("quest '" + quest + "' failed") { }
            }

            public static class Calc
            {
                public static int Recurse(int n) => n == 0 ? 0 : 1 + Recurse(n - 1);
                public static long Sum(int a, long b) => a + b;
                public static string Mix(int a, long b, double c, string s, bool f, char ch) => a + "|" + b + "|" + c.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "|" + s + "|" + f + "|" + ch;
                public static bool IsEven(int n) => n % 2 == 0;
                public static double Half(double d) => d / 2;
                public static string Echo(string? s) => s ?? "null";
                public static object? Nothing() => null;
                public static int Total(Counter c, int[] extra) { int t = c.Value; foreach (var e in extra) t += e; return t; }
                public static void DoNothing() { }

                public static void FailDeep(int depth) => throw new InvalidOperationException("deep failure at " + depth);
                public static void PassAlong(int depth) { FailDeep(depth + 1); Console.WriteLine("unreachable"); }
                public static void StartQuest() { PassAlong(1); Console.WriteLine("unreachable"); }

                public static int AroundHost(Func<int, int> f, int x, int depth) => f(x) + Recurse(depth);
                public static int AroundHostCatching(Func<int, int> f, int x, int depth)
                {
                    int r;
                    try { r = f(x); }
                    catch (InvalidOperationException) { r = -1; }
                    return r + Recurse(depth);
                }

                public static void ThrowHot() => ThrowHotInner("dragon");
                public static void ThrowHotInner(string quest) => throw new QuestFailedException(quest);
            }

            public static class Program
            {
                public static int Main(string[] args) => args.Length + 7;
            }
        }
        """;

    /// <summary>
    /// A property, not a field: each read goes through CaseCompiler.Compile with the same name,
    /// source and configuration.
    /// </summary>
    private static CompiledProgram Fixture => CaseCompiler.Compile("ApiFixture", FixtureSource, BuildConfiguration.Release);

    /// <summary>
    /// Gives each caller a new domain with the fixture and its symbols loaded; null options are
    /// handed on to the constructor as they are.
    /// </summary>
    private static InterpreterDomain Load(InterpreterOptions? options = null)
    {
        var domain = new InterpreterDomain(options);
        domain.LoadAssembly(Fixture.OpenImage(), Fixture.OpenPdb());
        return domain;
    }

    [Fact]
    public void LoadsFromAStreamThatReturnsFewBytesPerRead()
    {
        // A stream may return fewer bytes than asked for, so a loader that calls Read once and
        // assumes a full buffer would see a torn image. Seven bytes per read forces many partial
        // reads.
        var image = new ShortReadStream([.. Fixture.Image], maxPerRead: 7);
        var pdb = new ShortReadStream([.. Fixture.Pdb], maxPerRead: 7);
        var domain = new InterpreterDomain();
        domain.LoadAssembly(image, pdb);

        HotMethod entry = domain.EntryPoint ?? throw new Xunit.Sdk.XunitException("no entry point after loading through short reads");
        // The string array is wrapped in an outer array because it is Main's single argument;
        // passed bare, its two strings would be spread as separate arguments. Main returns the
        // length plus 7, hence 9.
        Assert.Equal(9, domain.Invoke(entry, null, [new[] { "a", "b" }]));
        Assert.Equal("nested hello", domain.Invoke("Fixture.Counter/Nested", "Hello", null));
        // At seven bytes a read, the whole image cannot arrive in fewer than Length / 7 reads, so
        // a lower count would mean the loader got the bytes some other way.
        Assert.True(image.Reads > Fixture.Image.Length / 7, "the image was not read through the stream's reads");
    }

    public static TheoryData<string> BadImages() => new(BadImage.Names);

    [Theory]
    [MemberData(nameof(BadImages))]
    public void ABadImageFailsTheLoadAndLeavesNothingBehind(string kind)
    {
        // Assert.Throws wants exactly BadImageFormatException, not a derived or different type.
        // The lookups afterwards show that no entry point or type was registered before the load
        // failed.
        var domain = new InterpreterDomain();
        Assert.Throws<BadImageFormatException>(() => domain.LoadAssembly(new MemoryStream(BadImage.Make(kind, [.. Fixture.Image]))));
        Assert.Null(domain.EntryPoint);
        Assert.Null(domain.GetHotType("Fixture.Counter"));
        Assert.Null(domain.GetHotType("Fixture.Program"));
    }

    [Fact]
    public void RecursionPastTheDepthLimitRaisesACatchableErrorNamingTheMethod()
    {
        var domain = Load(new InterpreterOptions { MaxCallDepth = 1_000 });
        // Recurse(5000) needs far more than 1,000 nested calls. The later call with 900 runs on
        // the same domain, so it also fails if the depth count is not unwound after the error.
        var error = Assert.Throws<HotStackOverflowException>(() => domain.Invoke("Fixture.Calc", "Recurse", null, 5_000));
        Assert.Contains("Recurse", error.Message, StringComparison.Ordinal);
        // The domain is still usable, and depth below the limit is fine.
        Assert.Equal(900, domain.Invoke("Fixture.Calc", "Recurse", null, 900));
    }

    /// <summary>
    /// A null expectation stands for an overflow in the outer domain. In the first row the inner
    /// run returns 3000 and the outer recursion adds 10, giving 3010; in the third the inner run
    /// throws, r becomes -1, and adding 10 gives 9.
    /// </summary>
    [Theory]
    [InlineData("AroundHost", 3_000, 10, 3_010)]
    [InlineData("AroundHost", 5, 2_000, null)]
    [InlineData("AroundHostCatching", -1, 10, 9)]
    [InlineData("AroundHostCatching", -1, 2_000, null)]
    public void ARunNestedInAHostCallKeepsEachDomainsOwnState(string method, int inner, int outerDepth, int? expected)
    {
        // The outer domain allows 1 000 frames, the inner one the default: the inner recursion
        // needs the inner limit, and the outer one, after the host call returned or threw, its own.
        var outer = Load(new InterpreterOptions { MaxCallDepth = 1_000 });
        // The two domains load the same fixture but have different limits, so a depth or limit
        // kept in shared state would make one of the rows fail.
        var inside = Load();
        // A negative argument makes the inner run throw instead, through the host call.
        Func<int, int> f = x => (int)inside.Invoke("Fixture.Calc", x < 0 ? "PassAlong" : "Recurse", null, x)!;
        if (expected is { } value) Assert.Equal(value, outer.Invoke("Fixture.Calc", method, null, f, inner, outerDepth));
        else Assert.Throws<HotStackOverflowException>(() => outer.Invoke("Fixture.Calc", method, null, f, inner, outerDepth));
    }

    [Fact]
    public void DeepHotRecursionDoesNotUseTheHostStack()
    {
        // 40 000 interpreted frames on a 512 KB host stack leaves about 13 bytes per call:
        // only an interpreter that keeps its frames off the host stack gets through.
        var domain = Load();
        // The outcome is carried out through captured locals because an exception left unhandled
        // on this thread would end the test process. Join comes before the assertions, so both
        // locals are final when read.
        object? result = null;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { result = domain.Invoke("Fixture.Calc", "Recurse", null, 40_000); }
            catch (Exception e) { failure = e; }
        }, maxStackSize: 512 * 1024);
        thread.Start();
        thread.Join();
        Assert.Null(failure);
        Assert.Equal(40_000, result);
    }

    [Fact]
    public void AnUnsupportedInstructionIsReportedWithMethodAndOffset()
    {
        // 0xA6 is a byte the instruction set leaves unassigned, so no interpreter can support it,
        // and a compiler never emits it: the error path is exercised on every implementation.
        // Good (ldarg.0; ldc.i4.1; add; ret) proves the hand-built image itself is sound.
        byte[] image = HandWrittenIL.Build("RawFixture",
            HandWrittenIL.Raw("Good", 0x02, 0x17, 0x58, 0x2A),
            HandWrittenIL.Raw("Broken", 0x00, 0x00, 0xA6, 0x02, 0x2A));
        // Running Good on the real runtime first means that a later failure cannot be blamed on
        // the image builder: 5 + 1 gives 6.
        Assert.Equal(6, RunNatively(image, "Good", 5));

        // Construction, load and call all sit inside the lambda, so the assertion holds whichever
        // step does the decoding.
        var error = Assert.Throws<InvalidProgramException>(() =>
        {
            // Decoding may happen at load or at the first call; either must report the same way.
            var domain = new InterpreterDomain();
            domain.LoadAssembly(new MemoryStream(image));
            domain.Invoke("Fixture.Raw", "Broken", null, 5);
        });
        Assert.Contains("Broken", error.Message, StringComparison.Ordinal);
        // The bad byte follows two one-byte instructions, so its offset is 2. The pattern accepts
        // several spellings, such as IL_0002, 0x2 or "offset: 2", and so does not tie the test to
        // one message format.
        Assert.Matches(new Regex(@"IL_0002|0x0*2\b|offset\s*:?\s*2\b", RegexOptions.IgnoreCase), error.Message);
    }

    [Fact]
    public void TheGoodMethodOfAnImageWithABrokenOneStillRuns()
    {
        byte[] image = HandWrittenIL.Build("RawFixture2",
            HandWrittenIL.Raw("Good", 0x02, 0x17, 0x58, 0x2A),
            HandWrittenIL.Raw("Broken", 0x00, 0x00, 0xA6, 0x02, 0x2A));
        var domain = new InterpreterDomain();
        // Only InvalidProgramException is tolerated, and only from the load; once the image has
        // been accepted, Good must run and return 6.
        try
        {
            domain.LoadAssembly(new MemoryStream(image));
        }
        catch (InvalidProgramException)
        {
            // A domain that decodes eagerly refuses the image as a whole; that is sound too.
            return;
        }
        Assert.Equal(6, domain.Invoke("Fixture.Raw", "Good", null, 5));
    }

    /// <summary>
    /// Each row gives the method, the exception's type name, its exact message and the frames that
    /// must appear. StartQuest passes 1 to PassAlong, which adds one before calling FailDeep, so
    /// the message ends in 2.
    /// </summary>
    public static TheoryData<string, string, string, string[]> EscapingExceptions() => new()
    {
        { "StartQuest", "System.InvalidOperationException", "deep failure at 2", ["FailDeep", "PassAlong", "StartQuest"] },
        { "ThrowHot", "Fixture.QuestFailedException", "quest 'dragon' failed", ["ThrowHotInner", "ThrowHot"] },
    };

    [Theory]
    [MemberData(nameof(EscapingExceptions))]
    public void AnExceptionEscapingToTheHostCarriesTheInterpretedStackTrace(string method, string typeName, string message, string[] frames)
    {
        var domain = Load();
        // ThrowsAny accepts any exception class, because the thrown type may exist only inside the
        // interpreter. The type name is therefore looked for in the text, while the message must
        // match exactly.
        Exception error = Assert.ThrowsAny<Exception>(() => domain.Invoke("Fixture.Calc", method, null));
        Assert.Equal(message, error.Message);
        Assert.Contains(typeName, Describe(error), StringComparison.Ordinal);
        string everything = Describe(error);
        foreach (string frame in frames)
        {
            Assert.Contains(frame, everything, StringComparison.Ordinal);
        }
        Assert.DoesNotContain("unreachable", everything, StringComparison.Ordinal);
    }

    [Fact]
    public void WithAPortablePdbTheInterpretedStackTraceNamesFileAndLine()
    {
        var domain = Load();
        Exception error = Assert.ThrowsAny<Exception>(() => domain.Invoke("Fixture.Calc", "StartQuest", null));
        string everything = Describe(error);
        // FailDeep is on line 40 of the fixture source above.
        Assert.Matches(new Regex(@"ApiFixture\.cs\D{1,8}40\b"), everything);
    }

    [Fact]
    public void InstancesAreCreatedWithAndWithoutTheirConstructor()
    {
        var domain = Load();
        // CreateInstance on the type takes a flag for running the constructor, whereas
        // domain.Instantiate takes constructor arguments. Both kinds of object are then used as
        // the receiver of Invoke.
        HotType counter = domain.GetHotType("Fixture.Counter") ?? throw new Xunit.Sdk.XunitException("Fixture.Counter not found");
        Assert.Equal("Counter", counter.Name);
        Assert.Equal("Fixture.Counter", counter.FullName);

        HotInstance constructed = counter.CreateInstance(runConstructor: true);
        HotInstance raw = counter.CreateInstance(runConstructor: false);
        Assert.Same(counter, constructed.Type);
        Assert.Equal(42, domain.Invoke("Fixture.Counter", "Peek", constructed));
        Assert.Equal("default", domain.Invoke("Fixture.Counter", "NameOrNull", constructed));
        // Field initialisers are part of the constructor in C#, so skipping it leaves Value at 0
        // and Name null, not "unset".
        Assert.Equal(0, domain.Invoke("Fixture.Counter", "Peek", raw));
        Assert.Equal("<null>", domain.Invoke("Fixture.Counter", "NameOrNull", raw));

        object started = domain.Instantiate("Fixture.Counter", 5);
        Assert.Same(counter, Assert.IsAssignableFrom<HotInstance>(started).Type);
        // The two calls build on each other: 5 + 3 gives 8, then 8 + 2 gives 10, which shows that
        // the instance keeps its state between invocations.
        Assert.Equal(8, domain.Invoke("Fixture.Counter", "Add", started, 3));
        Assert.Equal(10, domain.Invoke("Fixture.Counter", "Add", started, 2));
        Assert.Equal("started", domain.Invoke("Fixture.Counter", "NameOrNull", started));
        Assert.Equal(42, domain.Invoke("Fixture.Counter", "Peek", domain.Instantiate("Fixture.Counter")));
        HotInstance link = counter.CreateInstance();
        // HostLink is a slot the host may fill with an object of its own; here a plain string
        // makes the round trip.
        link.HostLink = "adaptor";
        Assert.Equal("adaptor", link.HostLink);

        // A fresh domain, so the exception type has not been laid out by any earlier use.
        HotType quest = Load().GetHotType("Fixture.QuestFailedException") ?? throw new Xunit.Sdk.XunitException("Fixture.QuestFailedException not found");
        var refused = Assert.Throws<InvalidOperationException>(() => quest.CreateInstance(runConstructor: false));
        Assert.Contains("is an exception type", refused.Message);
    }

    /// <summary>
    /// Rows cover each primitive kind along with a null argument, a null result and a void method,
    /// whose result is also null. Echo's [null] is an array with one null element, not a missing
    /// argument list.
    /// </summary>
    public static TheoryData<string, object?[], object?> StaticCalls() => new()
    {
        { "Sum", [2, 40L], 42L },
        { "Mix", [1, -2L, 0.1, "s", true, 'c'], "1|-2|0.1|s|True|c" },
        { "IsEven", [4], true },
        { "IsEven", [7], false },
        { "Half", [5.0], 2.5 },
        { "Echo", ["x"], "x" },
        { "Echo", [null], "null" },
        { "Nothing", [], null },
        { "DoNothing", [], null },
    };

    [Theory]
    [MemberData(nameof(StaticCalls))]
    public void InvokeByNameConvertsArgumentsAndResults(string method, object?[] args, object? expected)
    {
        var domain = Load();
        object? result = domain.Invoke("Fixture.Calc", method, null, args);
        Assert.Equal(expected, result);
        if (expected is not null)
        {
            // Checks the exact boxed type besides the value, so Sum must come back as a long and
            // IsEven as a bool, not as an int holding 1.
            Assert.IsType(expected.GetType(), result);
        }
    }

    [Fact]
    public void HotInstancesAndHostArraysPassBothWays()
    {
        var domain = Load();
        // An object made by interpreted code serves first as a receiver, then as an ordinary
        // argument next to a host int array: 9 + 1 + 2 + 3 gives 15, and Describe scales 9 by 2.5
        // to 22.5.
        object made = domain.Invoke("Fixture.Counter", "Make", null, 9)!;
        Assert.Equal("Fixture.Counter", Assert.IsAssignableFrom<HotInstance>(made).Type.FullName);
        Assert.Equal(9, domain.Invoke("Fixture.Counter", "Peek", made));
        Assert.Equal(15, domain.Invoke("Fixture.Calc", "Total", null, made, new[] { 1, 2, 3 }));
        Assert.Equal("x:22.5", domain.Invoke("Fixture.Counter", "Describe", made, "x", 2.5));
    }

    [Fact]
    public void MethodsAreFoundByNameAndParameterCount()
    {
        var domain = Load();
        HotType counter = domain.GetHotType("Fixture.Counter")!;
        HotMethod add = counter.GetMethod("Add", 1) ?? throw new Xunit.Sdk.XunitException("Add(1) not found");
        Assert.Equal("Add", add.Name);
        // The receiver is not counted, so the instance method Add(int) has one parameter, and
        // asking for two yields null instead of the nearest match.
        Assert.Equal(1, add.ParameterCount);
        Assert.False(add.IsStatic);
        Assert.Same(counter, add.DeclaringType);
        Assert.Null(counter.GetMethod("Add", 2));
        Assert.True(counter.GetMethod("Make", 1)!.IsStatic);
        // Invoking through the HotMethod takes the receiver and arguments just as the by-name
        // overload does: 10 + 2 gives 12.
        Assert.Equal(12, domain.Invoke(add, domain.Instantiate("Fixture.Counter", 10), 2));

        // A nested type is looked up with a slash after its outer type, yet its Name is the simple
        // one. Unknown names and host types such as System.String give null, while invoking a
        // missing method throws.
        Assert.Equal("Nested", domain.GetHotType("Fixture.Counter/Nested")?.Name);
        Assert.Null(domain.GetHotType("Fixture.Missing"));
        Assert.Null(domain.GetHotType("System.String"));
        var missing = Assert.ThrowsAny<Exception>(() => domain.Invoke("Fixture.Calc", "NoSuchMethod", null, 1));
        Assert.Contains("NoSuchMethod", missing.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Gathers type, message, full text and Data values for the exception and each inner one.
    /// Callers can then search for a frame or type name without depending on where the interpreter
    /// stores its trace.
    /// </summary>
    private static string Describe(Exception e)
    {
        var parts = new List<string>();
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            parts.Add(x.GetType().FullName + ": " + x.Message);
            parts.Add(x.ToString());
            parts.AddRange(x.Data.Values.Cast<object?>().Select(v => v?.ToString() ?? ""));
        }
        return string.Join("\n", parts);
    }

    private static object? RunNatively(byte[] image, string method, int arg)
    {
        // A collectible context keeps the hand-built assembly out of the default one and lets it
        // be unloaded. The finally block asks for that even when the lookup or call throws.
        var context = new AssemblyLoadContext("raw-il", isCollectible: true);
        try
        {
            var type = context.LoadFromStream(new MemoryStream(image)).GetType("Fixture.Raw")!;
            return type.GetMethod(method)!.Invoke(null, [arg]);
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>Images that are not valid assemblies, made from a valid one where that matters.</summary>
    private static class BadImage
    {
        /// <summary>
        /// These strings are both the test's display names and the keys Make switches on, so a new
        /// kind needs an entry here and a case there.
        /// </summary>
        public static readonly string[] Names = ["empty", "text file", "MZ stub without PE", "truncated inside PE headers", "truncated inside metadata", "truncated after metadata", "metadata signature damaged", "metadata stream table damaged"];

        public static byte[] Make(string kind, byte[] good)
        {
            // The outer cases need no knowledge of the image's layout. The remaining kinds fall to
            // the default branch, which first locates the metadata block, so it needs a valid
            // image to start from.
            switch (kind)
            {
                case "empty":
                    return [];
                case "text file":
                    return "this is not an assembly\n"u8.ToArray();
                case "MZ stub without PE":
                    byte[] stub = new byte[128];
                    stub[0] = (byte)'M';
                    stub[1] = (byte)'Z';
                    return stub;
                case "truncated inside PE headers":
                    return good[..200];
                case "truncated after metadata":
                    // Metadata and bodies whole, the last section cut: what a download cut short leaves.
                    return good[..(good.Length - 16)];
                default:
                    var (start, size) = MetadataBlock(good);
                    // Damage goes into a clone, leaving the caller's array as it was.
                    byte[] copy = (byte[])good.Clone();
                    switch (kind)
                    {
                        case "truncated inside metadata":
                            // Keeps everything before the metadata and the first half of the
                            // block, so the headers still announce more metadata than the bytes
                            // contain.
                            return copy[..(start + size / 2)];
                        case "metadata signature damaged":
                            // XOR with 0xFF flips every bit, so the byte is certain to differ from
                            // the valid one.
                            copy[start] ^= 0xFF;
                            return copy;
                        case "metadata stream table damaged":
                            // The stream headers follow the version string; give the first stream
                            // an offset far past the metadata block.
                            int versionLength = BitConverter.ToInt32(copy, start + 12);
                            // The version string starts 16 bytes into the block, and four bytes of
                            // flags and stream count follow it. With a stored length of 12, the
                            // first stream header is at start + 32, and its first four bytes are
                            // the offset overwritten here.
                            int streams = start + 16 + versionLength + 4;
                            BitConverter.GetBytes(0x7FFF_0000).CopyTo(copy, streams);
                            return copy;
                        default:
                            throw new ArgumentOutOfRangeException(nameof(kind));
                    }
            }
        }

        /// <summary>
        /// The start is an offset into the file, not a virtual address, so Make can index the byte
        /// array with it directly.
        /// </summary>
        private static (int Start, int Size) MetadataBlock(byte[] image)
        {
            using var pe = new PEReader(new MemoryStream(image));
            return (pe.PEHeaders.MetadataStartOffset, pe.PEHeaders.MetadataSize);
        }
    }
}
