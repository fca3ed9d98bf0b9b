/*
 * Generates C# bindings for a compiled hot program and checks that the program, run by the
 * interpreter with them, gives the same text as under the JIT. The host types at the top are the
 * API that the embedded program calls. Three lazies feed one another: the program is compiled,
 * bindings are generated from its image and compiled, and their Initialize method is loaded.
 * BoundDomain then loads the hot image into a new domain and calls Initialize on it. Further tests
 * cover members left without a stub, registrations made before Initialize, and the bind command's
 * output and exit codes.
 */
using System.Reflection;
using System.Runtime.Loader;

using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

using Ordane.Interpreter.Generation;

namespace Ordane.Interpreter.Tests.Hosting;

public enum GenKind
{
    Small,
    /// <summary>
    /// The gap after 0 matters: the program prints Kind as "Large", which works only if the
    /// underlying 7 survives the trip through the setter and getter.
    /// </summary>
    Large = 7,
}

/// <summary>A small engine-style host API the generated-bindings tests call from hot code.</summary>
public struct GenVec
{
    /// <summary>
    /// X is also read through the field accessors: the program unboxes a GenVec and takes its X, so
    /// the test expects accessors for this field.
    /// </summary>
    public float X;
    public float Y;
    public float Z;

    public GenVec(float x, float y, float z) { X = x; Y = y; Z = z; }

    public readonly float Length => MathF.Sqrt(X * X + Y * Y + Z * Z);
    /// <summary>
    /// A static property with a struct result and no arguments; the program prints it as (0, 0, 0).
    /// </summary>
    public static GenVec Zero => default;

    /// <summary>
    /// Changes the struct in place, so a call from hot code must act on the caller's variable and
    /// not on a copy. The program scales w from (3, 6, 7) by 0.5 and then prints (1.5, 3, 3.5).
    /// </summary>
    public void Scale(float by) { X *= by; Y *= by; Z *= by; }
    public readonly float Dot(GenVec o) => X * o.X + Y * o.Y + Z * o.Z;

    public static GenVec operator +(GenVec a, GenVec b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static GenVec operator *(GenVec a, float s) => new(a.X * s, a.Y * s, a.Z * s);
    public static GenVec operator -(GenVec a) => new(-a.X, -a.Y, -a.Z);
    /// <summary>
    /// Compares the components exactly, with no tolerance, so a vector holding NaN is unequal even
    /// to itself. Equals goes through this operator and follows the same rule.
    /// </summary>
    public static bool operator ==(GenVec a, GenVec b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;
    public static bool operator !=(GenVec a, GenVec b) => !(a == b);
    /// <summary>
    /// Truncates the length towards zero. For (0, 3, 4) the length is 5, so the program prints 5;
    /// reflection knows this operator as op_Explicit.
    /// </summary>
    public static explicit operator int(GenVec a) => (int)a.Length;

    public override readonly bool Equals(object? obj) => obj is GenVec v && v == this;
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);
    public override readonly string ToString() => FormattableString.Invariant($"({X}, {Y}, {Z})");
}

/// <summary>
/// Gathers the member shapes the generator has to handle: fields, properties, an indexer, an event,
/// a generic method, by-ref parameters and a range of numeric types.
/// </summary>
public class GenActor
{
    /// <summary>
    /// Filled by Hit and read by the indexer, Total, Level and Maybe, so their results in the
    /// program depend on the two hits, 3 and 4, made before them.
    /// </summary>
    private readonly List<int> _hits = new();

    public GenActor(string name) => Name = name;

    public int Score;
    /// <summary>
    /// A struct held in a field, which hot code changes through the path a.Velocity.Y. Y becomes 2,
    /// then X grows by 2 * 3, so the text shows (6, 2, 0); a write to a copy would leave zeros.
    /// </summary>
    public GenVec Velocity;
    public readonly string Id = "id-1";
    /// <summary>
    /// Static, so its value outlives a run and is shared by the JIT and interpreter runs in this
    /// process. The program therefore sets it to "tag" before it appends "!".
    /// </summary>
    public static string Tag = "tag";

    public string Name { get; set; }
    public GenKind Kind { get; set; }
    /// <summary>
    /// The getter hands back a copy, so changing a component takes a whole new vector through the
    /// setter.
    /// </summary>
    public GenVec Position { get; set; }
    /// <summary>
    /// Grows with each Spawn across all runs in the process, so the program must not print it: the
    /// JIT and interpreter texts would differ.
    /// </summary>
    public static int Created { get; private set; }
    /// <summary>
    /// Seen by reflection as get_Item. After the hits 3 and 4, index 1 gives 4; an index outside
    /// the list throws.
    /// </summary>
    public int this[int i] => _hits[i];

    /// <summary>
    /// The program subscribes a hot lambda here, so add_Damaged must receive a real host delegate
    /// that calls back into interpreted code.
    /// </summary>
    public event Action<int>? Damaged;

    /// <summary>
    /// Records the amount before raising the event, so a subscriber already sees it in the list.
    /// Hits of 3 and 4 bring the program's damage counter to 7.
    /// </summary>
    public void Hit(int amount)
    {
        _hits.Add(amount);
        Damaged?.Invoke(amount);
    }

    /// <summary>
    /// The uint must be zero-extended: 3000000000 does not fit an int. With the hits 3 and 4 the
    /// result is -10 + 3000000000 + 7 = 2999999997.
    /// </summary>
    public long Total(long start, uint extra) => start + extra + _hits.Sum();
    public double Ratio(double a, float b) => a / b;
    public char Initial() => Name[0];
    /// <summary>
    /// The cast keeps the low eight bits. Two hits plus 250 give 252, which would show as a
    /// negative number if the result were taken as a signed byte.
    /// </summary>
    public byte Level(byte bump) => (byte)(_hits.Count + bump);
    /// <summary>
    /// The program passes a third of ulong.MaxValue, so the doubled result lies above long.MaxValue
    /// and would print as negative if it were treated as signed.
    /// </summary>
    public ulong Big(ulong v) => v * 2;
    /// <summary>
    /// Covers both states of a nullable result: true gives the hit count, 2 in the program, and
    /// false gives null.
    /// </summary>
    public int? Maybe(bool has) => has ? _hits.Count : null;
    public virtual string Describe() => "actor " + Name;
    public static GenActor Spawn(string name) { Created++; return new GenActor(name); }
    /// <summary>
    /// The program calls this with an int and a string, so one definition is used with both a value
    /// type and a reference type argument.
    /// </summary>
    public static T Echo<T>(T value) => value;
    public static GenVec Sum(List<GenVec> vs) { var s = default(GenVec); foreach (var v in vs) s += v; return s; }

    public static void Bump(ref int value) => value++;
    /// <summary>
    /// Mixes a plain, an out and an in parameter. "four" with 0.5 gives (2, 0, 0) and true; an
    /// empty text still assigns value, as out requires, and returns false.
    /// </summary>
    public static bool TryParse(string text, out GenVec value, in float scale)
    {
        value = new GenVec(text.Length * scale, 0, 0);
        return text.Length > 0;
    }
    /// <summary>
    /// Replaces the caller's string variable, so the new reference must be written back: "who"
    /// becomes "who?".
    /// </summary>
    public static void Rename(ref string name) => name += "?";

    // A member no stub can call: the generator leaves it to the interpreter.
    public static int Count(ReadOnlySpan<int> values) => values.Length;
}

/// <summary>
/// Hot code calls Next through this interface, and such a call gets no stub. That makes it the
/// known case in which a reflection invoker has to appear.
/// </summary>
public interface IGenCounter
{
    int Next();
}

public sealed class GenCounter : IGenCounter
{
    private int _n;
    /// <summary>
    /// Increments before returning, so the first call gives 1 and the second 2. The program
    /// discards the first result and prints the second.
    /// </summary>
    public int Next() => ++_n;
}

/// <summary>
/// The bindings generator: its output compiles with warnings as errors, the hot program runs
/// exactly as under the JIT with it, stubbed members need no reflection invoker, and
/// Initialize never replaces a registration made before it.
/// </summary>
public sealed class GeneratedBindingsTests
{
    /// <summary>
    /// Run must give the same text each time, because its JIT result is the expected value for the
    /// interpreter. It joins the results with "|" and starts "orc!|Large|4|7|". A host member needs
    /// a reference here to be considered for a stub, which is why Spans names Count without being
    /// run.
    /// </summary>
    private const string Program = """
        using System;
        using System.Collections.Generic;
        using System.Text;
        using Ordane.Interpreter.Tests.Hosting;

        namespace Hot
        {
            public static class Program
            {
                // Referenced, never run: the interpreter itself cannot pass a span to the host.
                public static int Spans() => GenActor.Count(new[] { 1, 2, 3 });

                public static string Run()
                {
                    var sb = new StringBuilder();
                    var a = GenActor.Spawn("orc");
                    int damage = 0;
                    a.Damaged += d => damage += d;
                    a.Hit(3);
                    a.Hit(4);
                    a.Name = a.Name + "!";
                    a.Kind = GenKind.Large;
                    a.Position = new GenVec(1, 2, 2);
                    sb.Append(a.Name).Append('|').Append(a.Kind).Append('|').Append(a[1]).Append('|').Append(damage).Append('|');
                    sb.Append(a.Total(-10, 3000000000u)).Append('|').Append(a.Ratio(1, 4)).Append('|').Append(a.Initial()).Append('|');
                    sb.Append(a.Level(250)).Append('|').Append(a.Big(ulong.MaxValue / 3)).Append('|').Append(a.Maybe(true)).Append(a.Maybe(false) is null).Append('|');
                    var v = new GenVec(1, 2, 3);
                    var w = v + a.Position * 2f;
                    w.Scale(0.5f);
                    GenVec u;
                    u = new GenVec(0, 3, 4);
                    sb.Append(w).Append('|').Append(-w).Append('|').Append(u.Length).Append('|').Append(v.Dot(w)).Append('|').Append((int)u).Append('|');
                    sb.Append(v == new GenVec(1, 2, 3)).Append(v != w).Append(GenVec.Zero).Append('|');
                    sb.Append(GenActor.Echo(42)).Append(GenActor.Echo("echo")).Append('|');
                    sb.Append(GenActor.Sum(new List<GenVec> { v, w })).Append('|');
                    sb.Append(a.Describe()).Append('|');
                    int n = 1;
                    GenActor.Bump(ref n);
                    string who = "who";
                    GenActor.Rename(ref who);
                    bool parsed = GenActor.TryParse("four", out var pv, 0.5f);
                    var dict = new Dictionary<string, int> { ["k"] = 9 };
                    dict.TryGetValue("k", out int got);
                    IGenCounter counter = new GenCounter();
                    counter.Next();
                    sb.Append(n).Append(who).Append(parsed).Append(pv).Append(got).Append(counter.Next()).Append('|');
                    a.Score += 5;
                    a.Velocity.Y = 2;
                    a.Velocity.X += a.Velocity.Y * 3;
                    GenActor.Tag = "tag";
                    GenActor.Tag += "!";
                    object boxed = a.Velocity;
                    v.Z = ((GenVec)boxed).X;
                    sb.Append(a.Score).Append(a.Velocity).Append(a.Id).Append(GenActor.Tag).Append(v.Z).Append(u.X + u.Y);
                    return sb.ToString();
                }
            }
        }
        """;

    /// <summary>
    /// The same bytes serve the JIT run, the interpreter and the generator, so the compared results
    /// come from identical IL.
    /// </summary>
    private static readonly Lazy<byte[]> s_hot = new(() => HostedProgram.Compile("GeneratedHot", Program));

    /// <summary>
    /// Generation and compilation happen once for the class. A Lazy built this way also keeps an
    /// exception from its factory, so bindings that fail to compile fail each test that reads this
    /// value, with the same message.
    /// </summary>
    private static readonly Lazy<(IReadOnlyList<GeneratedFile> Files, byte[] Image)> s_bindings = new(() =>
    {
        var files = BindingGenerator.Generate(new MemoryStream(s_hot.Value));
        return (files, CompileBindings(files));
    });

    /// <summary>Compiles generated files as a host application would: nullable on, every warning an error.</summary>
    private static byte[] CompileBindings(IReadOnlyList<GeneratedFile> files)
    {
        // Add returns a new immutable array, so the shared runtime references stay as they are.
        // The generated code needs the host assembly for the members it calls and the interpreter
        // assembly for the domain it registers with.
        var refs = HostedProgram.RuntimeReferences
            .Add(MetadataReference.CreateFromFile(typeof(GenActor).Assembly.Location))
            .Add(MetadataReference.CreateFromFile(typeof(InterpreterDomain).Assembly.Location));
        // Unsafe code is not enabled here, so generated code that needed it would fail to compile.
        // The highest warning level together with errors for warnings turns even a small
        // diagnostic into a failure.
        var compilation = CSharpCompilation.Create("GeneratedBindings",
            files.Select(f => CSharpSyntaxTree.ParseText(f.Text, new CSharpParseOptions(LanguageVersion.Latest), path: f.Name)),
            refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary,
                nullableContextOptions: NullableContextOptions.Enable,
                generalDiagnosticOption: ReportDiagnostic.Error,
                warningLevel: 9999));
        using var pe = new MemoryStream();
        var result = compilation.Emit(pe);
        Assert.True(result.Success, "The generated bindings do not compile:\n" + string.Join("\n", result.Diagnostics));
        return pe.ToArray();
    }

    private static readonly Lazy<MethodInfo> s_initialize = new(() =>
    {
        // Loaded once into its own context; it binds to this process's interpreter and host assemblies.
        var assembly = new AssemblyLoadContext("generated bindings").LoadFromStream(new MemoryStream(s_bindings.Value.Image));
        return assembly.GetType("Ordane.Generated.HostBindings", throwOnError: true)!.GetMethod("Initialize", BindingFlags.Public | BindingFlags.Static)!;
    });

    /// <summary>
    /// Runs before, if given, ahead of Initialize, so that a test can put its own handlers in place
    /// first and see whether the generated ones leave them alone.
    /// </summary>
    private static InterpreterDomain BoundDomain(bool dynamicCode, Action<InterpreterDomain>? before = null)
    {
        var domain = HostedProgram.Load(s_hot.Value, dynamicCode);
        before?.Invoke(domain);
        s_initialize.Value.Invoke(null, [domain]);
        return domain;
    }

    /// <summary>
    /// Matches parameter types exactly, so a ref, out or in parameter must be given as a by-ref
    /// type. Properties, events and operators are asked for by their metadata names, such as
    /// set_Name, add_Damaged and op_Addition.
    /// </summary>
    private static MethodBase Member(Type t, string name, params Type[] ps)
        => name == ".ctor" ? t.GetConstructor(ps)! : t.GetMethod(name, ps)!;

    /// <summary>
    /// Runs with dynamic code both forbidden and allowed, because stubs must take the place of
    /// reflection invokers in either mode.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BoundProgramRunsLikeTheJitWithoutReflectionForStubbedMembers(bool dynamicCode)
    {
        string? expected = HostedProgram.RunJit(s_hot.Value);
        var domain = BoundDomain(dynamicCode);
        Assert.Equal(expected, HostedProgram.Run(domain));

        // Lists members that Run does call, since a member that is never called would have no
        // invoker even without a stub. Echo is closed over int by hand because Member cannot build
        // a generic instantiation.
        MethodBase[] stubbed =
        [
            Member(typeof(GenActor), "Spawn", typeof(string)),
            Member(typeof(GenActor), "Hit", typeof(int)),
            Member(typeof(GenActor), "set_Name", typeof(string)),
            Member(typeof(GenActor), "get_Item", typeof(int)),
            Member(typeof(GenActor), "add_Damaged", typeof(Action<int>)),
            Member(typeof(GenActor), "Total", typeof(long), typeof(uint)),
            Member(typeof(GenActor), "Maybe", typeof(bool)),
            Member(typeof(GenVec), ".ctor", typeof(float), typeof(float), typeof(float)),
            Member(typeof(GenVec), "op_Addition", typeof(GenVec), typeof(GenVec)),
            Member(typeof(GenVec), "Scale", typeof(float)),
            Member(typeof(GenVec), "get_Length"),
            Member(typeof(GenVec), "op_Explicit", typeof(GenVec)),
            typeof(GenActor).GetMethod("Echo")!.MakeGenericMethod(typeof(int)),
            Member(typeof(System.Text.StringBuilder), "Append", typeof(string)),
            Member(typeof(GenActor), "Bump", typeof(int).MakeByRefType()),
            Member(typeof(GenActor), "Rename", typeof(string).MakeByRefType()),
            Member(typeof(GenActor), "TryParse", typeof(string), typeof(GenVec).MakeByRefType(), typeof(float).MakeByRefType()),
            Member(typeof(Dictionary<string, int>), "TryGetValue", typeof(string), typeof(int).MakeByRefType()),
        ];
        // Fields are reached through accessors and not through redirections, so they need a check
        // of their own: instance, struct-typed, read-only and static fields, and a field of a
        // struct.
        foreach (var f in new[] { typeof(GenActor).GetField("Score")!, typeof(GenActor).GetField("Velocity")!, typeof(GenActor).GetField("Id")!, typeof(GenActor).GetField("Tag")!, typeof(GenVec).GetField("X")! })
            Assert.True(domain.HasFieldAccessors(f), $"no accessors registered for {f.Name}");
        // Read after the run, so it holds the invokers that the run itself needed.
        var reflected = domain.ReflectionInvokers;
        MethodBase[] alsoReflected = [.. stubbed.Where(m => reflected.Contains(m))];
        Assert.True(alsoReflected.Length == 0, "reflection invokers were built for stubbed members: " + string.Join(", ", alsoReflected.Select(m => m.ToString())));
        // A missing invoker alone does not prove that a stub exists, so the registration is
        // checked as well.
        foreach (var m in stubbed) Assert.True(domain.HasRedirection(m), $"no stub registered for {m}");
        // The diagnostic does see the interpreter's own invoker where no stub exists: an interface member.
        Assert.Contains(Member(typeof(IGenCounter), "Next"), reflected);
    }

    [Fact]
    public void MembersNoStubCanCallAreListedWithTheirReason()
    {
        // The reasons stand in the generated source itself, so the texts of the files are joined
        // and searched without regard to which file holds them.
        var text = string.Join("\n", s_bindings.Value.Files.Select(f => f.Text));
        Assert.Contains("Count(System.ReadOnlySpan`1[System.Int32]): takes a ref struct", text, StringComparison.Ordinal);
        Assert.Contains("IGenCounter::Next(): an interface member", text, StringComparison.Ordinal);
        Assert.Contains("public static void Initialize(global::Ordane.Interpreter.InterpreterDomain domain)", text, StringComparison.Ordinal);
        // Checks that these two files exist and come in this order; other generated files are
        // filtered out and may vary.
        Assert.Equal(["HostBindings.cs", "HostBindings.HostCalls.cs"], s_bindings.Value.Files.Select(f => f.Name).Where(n => n is "HostBindings.cs" or "HostBindings.HostCalls.cs"));
    }

    [Fact]
    public void InitializeKeepsRegistrationsMadeBeforeIt()
    {
        var hit = Member(typeof(GenActor), "Hit", typeof(int));
        var initial = Member(typeof(GenActor), "Initial");
        var domain = BoundDomain(false, d =>
        {
            // The handler calls the real Hit natively, so the hits and the Damaged event still
            // work. Setting the name is its visible mark: the hot code later appends "!" and
            // prints "handled!".
            d.RegisterRedirection(hit, call =>
            {
                var actor = call.GetReference<GenActor>(0)!;
                actor.Hit(call.GetInt32(1));
                actor.Name = "handled";
            });
            // Initial returns a char, which the handler leaves as an int; the hot code still
            // prints it as Z.
            d.RegisterRedirection(initial, call => call.ReturnInt32('Z'));
        });
        // Returns false because the handler registered above already holds the method; that
        // refusal is what keeps it from being replaced.
        Assert.False(domain.TryAddGeneratedRedirection(hit, _ => { }));

        string? output = HostedProgram.Run(domain);
        Assert.StartsWith("handled!|Large|", output, StringComparison.Ordinal);
        Assert.Contains("|Z|", output, StringComparison.Ordinal);
    }

    [Fact]
    public void BindCommandWritesTheFiles()
    {
        // The random suffix keeps test runs at the same time out of each other's directory.
        string dir = Path.Combine(Path.GetTempPath(), "ordane-bind-" + Guid.NewGuid().ToString("N"));
        string hot = Path.Combine(dir, "hot.dll");
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllBytes(hot, s_hot.Value);
            int code = Ordane.Run.BindCommand.Run([hot, "--out", Path.Combine(dir, "out"), "--reference", typeof(GenActor).Assembly.Location]);
            Assert.Equal(0, code);
            // The command must write the same text, file by file, as calling the generator
            // directly.
            Assert.Equal(s_bindings.Value.Files.Select(f => f.Text), s_bindings.Value.Files.Select(f => File.ReadAllText(Path.Combine(dir, "out", f.Name))));

            // Leaving out --out gives 120, while an input that is missing or damaged gives 121.
            Assert.Equal(120, Ordane.Run.BindCommand.Run([hot]));
            Assert.Equal(121, Ordane.Run.BindCommand.Run([Path.Combine(dir, "missing.dll"), "--out", dir]));
            string damaged = Path.Combine(dir, "damaged.dll");
            // A third of a valid image begins correctly but breaks off, so the failure comes while
            // reading it and not from a missing file.
            File.WriteAllBytes(damaged, [.. s_hot.Value.Take(s_hot.Value.Length / 3)]);
            Assert.Equal(121, Ordane.Run.BindCommand.Run([damaged, "--out", Path.Combine(dir, "none")]));
            // A failed run must not leave even an empty output directory behind.
            Assert.False(Directory.Exists(Path.Combine(dir, "none")));
            // Called directly, the generator lets the exception out; turning bad input into an
            // exit code is the command's part.
            Assert.Throws<BadImageFormatException>(() => BindingGenerator.Generate(new MemoryStream([0x4D, 0x5A, 1, 2, 3])));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
