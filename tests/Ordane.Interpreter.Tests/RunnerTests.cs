/*
 * Exercises the ordane-run tool by comparing exit code, stdout and stderr with expected values.
 * CaseCompiler turns C# held in string constants into assemblies, which the tests write to a
 * temporary folder of their own and hand by path to RunTool. RunTool invokes the tool's entry
 * point inside the test process, with the console writers and culture swapped for the length of
 * the call. Many runs are repeated with --jit and without it against the same expectations, so the
 * two ways of running must agree. Command-line parsing is checked separately, by calling
 * CommandLine.Parse without running a program.
 */
using System.Globalization;
using System.Reflection;

using Ordane.Interpreter.Tests.Harness;
using Ordane.Run;

namespace Ordane.Interpreter.Tests;

/// <summary>ordane-run: its command line, and the same table of runs by the JIT and by the interpreter.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class RunnerTests : IDisposable
{
    /// <summary>
    /// The methods cover the outcomes a run can have: plain results, tasks, console output and
    /// several kinds of exception. Expected line numbers are not written out: a {line:text} marker
    /// resolves to the first line of this string that contains the text. Lines can therefore be
    /// added freely, but a text used in a marker must not also occur on an earlier line.
    /// </summary>
    private const string ToolSource = """
        using System;

        namespace Tool
        {
            public static class Calc
            {
                public static int Add(int a, int b) => a + b;
                public static string Greet(string name, bool loud) => loud ? "HELLO " + name.ToUpperInvariant() : "hello " + name;
                public static double Scale(double x, long k) => x * k;
                public static void Boom() => throw new InvalidOperationException("boom");
                public static void Print(char c) => Console.WriteLine("char " + c);
                public static int Recurse(int n) => n == 0 ? 0 : 1 + Recurse(n - 1);

                public static async System.Threading.Tasks.Task<int> AddLater(int a, int b)
                {
                    await System.Threading.Tasks.Task.Yield();
                    return a + b;
                }

                public static async System.Threading.Tasks.Task Wait()
                {
                    await System.Threading.Tasks.Task.Yield();
                    Console.WriteLine("waited");
                }

                public static async System.Threading.Tasks.Task FailLater()
                {
                    await System.Threading.Tasks.Task.Yield();
                    throw new GameRuleException("later", new InvalidOperationException("cause"));
                }

                static System.Collections.Generic.IEnumerable<int> Numbers(int n)
                {
                    yield return n;
                    throw new InvalidOperationException("ran out");
                }

                public static int Level() => Config.Level;
                public static void Judge() => throw new Verdict("out");

                public static int Lazy()
                {
                    Func<int, int> sum = n => System.Linq.Enumerable.Sum(Numbers(n));
                    return sum(3);
                }
            }

            public sealed class GameRuleException(string message, Exception inner) : Exception(message, inner);

            public sealed class Verdict(string message) : Exception(message)
            {
                public override string ToString() => "Verdict: " + Message + " (as the game writes it)";
            }

            public static class Config
            {
                public static readonly int Level = int.Parse("high");
            }

            public static class Program
            {
                public static int Main(string[] args)
                {
                    Console.WriteLine("args: " + string.Join(",", args));
                    return args.Length;
                }
            }
        }
        """;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every row works in a fresh
    /// folder and cannot see files left by another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ordane-run-tests").FullName;

    /// <summary>
    /// Runs after each test case. The delete is recursive because the folder holds the compiled
    /// files and, for the "named" layout, a libs subfolder.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Each row pairs a command line, split at spaces, with a one-line rendering of the parse
    /// result. The rows pin that options are accepted before and after the assembly path, that "--"
    /// turns everything after it into program arguments, and that negative numbers such as -5 and
    /// -1.5 count as arguments although other words starting with "-" are refused as unknown
    /// options.
    /// </summary>
    public static TheoryData<string, string> CommandLines() => new()
    {
        { "x.dll", "asm=x.dll method= jit=False depth= args=[]" },
        { "x.dll --jit a b", "asm=x.dll method= jit=True depth= args=[a,b]" },
        { "--jit x.dll --method N.T::M 1 --jit", "asm=x.dll method=N.T::M jit=True depth= args=[1]" },
        { "x.dll a --max-depth 7 b", "asm=x.dll method= jit=False depth=7 args=[a,b]" },
        { "x.dll --max-depth 100 -- --jit", "asm=x.dll method= jit=False depth=100 args=[--jit]" },
        { "x.dll -- -x --method", "asm=x.dll method= jit=False depth= args=[-x,--method]" },
        { "x.dll -5 -1.5", "asm=x.dll method= jit=False depth= args=[-5,-1.5]" },
        { "--help", "help" },
        { "x.dll -h", "help" },
        { "", "error: no assembly given." },
        { "--jit", "error: no assembly given." },
        { "x.dll --method", "error: --method needs a value." },
        { "x.dll --method Foo", "error: --method wants Namespace.Type::Method, got 'Foo'." },
        { "--frobnicate x.dll", "error: unknown option '--frobnicate' (arguments that start with '-' go after '--')." },
        { "x.dll a -q", "error: unknown option '-q' (arguments that start with '-' go after '--')." },
        { "x.dll --max-depth 0", "error: --max-depth wants a positive integer, got '0'." },
        { "x.dll --max-depth ten", "error: --max-depth wants a positive integer, got 'ten'." },
        { "x.dll --reference", "error: --reference needs a value." },
    };

    /// <summary>
    /// Folds success, help and usage errors into one string, so a single comparison covers all
    /// three. An exception other than UsageException is not caught and fails the row.
    /// </summary>
    [Theory]
    [MemberData(nameof(CommandLines))]
    public void ParsesTheCommandLine(string line, string expected)
    {
        // Splitting an empty string would give one empty argument rather than none, so the empty
        // row is mapped to an empty array by hand.
        string[] args = line.Length == 0 ? [] : line.Split(' ');
        string actual;
        try
        {
            CommandLine c = CommandLine.Parse(args);
            // Help hides the other fields, which is why "x.dll -h" expects just "help". An option
            // that was not given formats as nothing, as in "depth=".
            actual = c.ShowHelp
                ? "help"
                : $"asm={c.AssemblyPath} method={c.Method} jit={c.Jit} depth={c.MaxDepth} args=[{string.Join(",", c.ProgramArguments)}]";
        }
        catch (UsageException e)
        {
            actual = "error: " + e.Message;
        }
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// The columns are the command line, whether to add --jit, the exit code, the exact stdout, and
    /// fragments to look for in stderr. The folder does not exist yet when these static rows are
    /// built, so paths appear as {tool}, {dir} and {garbage} and are filled in by the test.
    /// </summary>
    public static TheoryData<string, bool, int, string, string> Runs()
    {
        var rows = new TheoryData<string, bool, int, string, string>();
        // Every row in this loop is added twice, once for each way of running, so its expectation
        // has to hold for both. Rows that are true only of the interpreter belong after the loop.
        foreach (bool jit in new[] { true, false })
        {
            // Without --method the tool runs Main, whose return value becomes the exit code: two
            // arguments give 2.
            rows.Add("{tool} a b", jit, 2, "args: a,b\n", "");
            rows.Add("{tool}", jit, 0, "args: \n", "");
            // The option stands between the program's arguments but is taken by the runner, so
            // Main sees a and b and returns 2, not 3.
            rows.Add("{tool} a --no-dynamic-code b", jit, 2, "args: a,b\n", "");
            // After "--" even a word the runner knows goes to the program, so Main receives
            // "--method" and "x".
            rows.Add("{tool} -- --method x", jit, 2, "args: --method,x\n", "");
            // With --method the returned value is printed and the exit code is 0, whatever the
            // value is. The text arguments are converted to the parameter types: int here, bool
            // and string, double and long, and char in the rows below.
            rows.Add("{tool} --method Tool.Calc::Add 2 3", jit, 0, "5\n", "");
            rows.Add("{tool} --method Tool.Calc::Greet ana true", jit, 0, "HELLO ANA\n", "");
            rows.Add("{tool} --method Tool.Calc::Scale 1.5 -4", jit, 0, "-6\n", "");
            rows.Add("{tool} --method Tool.Calc::Print q", jit, 0, "char q\n", "");
            rows.Add("{tool} --no-dynamic-code --method Tool.Calc::Recurse 300", jit, 0, "300\n", "");
            // The method returns a task, and the expected output is its result, 5, so the runner
            // has to wait for completion. The next row has a task without a result and prints only
            // what the method itself wrote.
            rows.Add("{tool} --method Tool.Calc::AddLater 2 3", jit, 0, "5\n", "");
            rows.Add("{tool} --method Tool.Calc::Wait", jit, 0, "waited\n", "");
            // The "|" splits the expectation, so the tool's prefix and the message are matched
            // separately and other text may stand between them. A failed conversion has its own
            // exit code, 123, apart from the 122 used when no type, method or parameter count
            // fits.
            rows.Add("{tool} --method Tool.Calc::Add 2 x", jit, 123, "", "ordane-run: |argument 2 'x' is not a valid Int32");
            rows.Add("{tool} --method Tool.Calc::Add 2", jit, 122, "", "Add(Int32, Int32)");
            rows.Add("{tool} --method Tool.Calc::Nope", jit, 122, "", "no static method Tool.Calc::Nope");
            rows.Add("{tool} --method Tool.Missing::Add 1 2", jit, 122, "", "no type Tool.Missing");
            rows.Add("{tool} --frobnicate", jit, 120, "", "unknown option '--frobnicate'");
            // The first fragment ties the message directly to the first frame. The "!" fragments
            // require that no frame of the runner, of Ordane or of reflection shows up in the
            // trace. The fragment stops after "Boom()", so a source position may follow it.
            rows.Add("{tool} --method Tool.Calc::Boom", jit, 134,
                "", "Unhandled exception. System.InvalidOperationException: boom\n   at Tool.Calc.Boom()|!Ordane.|!InvokeStub|!System.Reflection");
            // The exception leaves an iterator while Sum enumerates it inside a lambda, so three
            // of the tool's frames must appear in that order. The lambda's generated name is cut
            // after "b__" because its ending is chosen by the compiler, and frames of the library
            // may lie between the fragments.
            rows.Add("{tool} --method Tool.Calc::Lazy", jit, 134,
                "", "System.InvalidOperationException: ran out\n   at Tool.Calc.Numbers(Int32 n)+MoveNext()|at Tool.Calc.<>c.<Lazy>b__|(Int32 n)|at Tool.Calc.Lazy()|!Ordane.");
            // The inner exception is created but never thrown, so it has no frames of its own and
            // the end marker follows its message directly.
            rows.Add("{tool} --method Tool.Calc::FailLater", jit, 134,
                "", "Unhandled exception. Tool.GameRuleException: later\n ---> System.InvalidOperationException: cause\n   --- End of inner exception stack trace ---\n   at Tool.Calc.FailLater()|!Ordane.");
            // Reading Config.Level runs the static initializer, where parsing "high" fails, and
            // the runtime wraps that failure in a TypeInitializationException. The wording of the
            // FormatException is left open; only the order of the frames around it is fixed.
            rows.Add("{tool} --method Tool.Calc::Level", jit, 134,
                "", "Unhandled exception. System.TypeInitializationException: The type initializer for 'Tool.Config' threw an exception.\n ---> System.FormatException: |at System.Number.|at Tool.Config..cctor()|--- End of inner exception stack trace ---\n   at Tool.Calc.Level()|!lambda_method|!Ordane.");
            // Verdict overrides ToString without a stack trace, so the report must use that text
            // as it is, ending right after it.
            rows.Add("{tool} --method Tool.Calc::Judge", jit, 134, "", "Unhandled exception. Verdict: out (as the game writes it)\n");
            rows.Add("{dir}/missing.dll", jit, 121, "", "no such file");
            // The file exists but holds plain text, so it gets past the "no such file" check and
            // fails on loading, with the same exit code.
            rows.Add("{garbage}", jit, 121, "", "cannot load");
        }
        // With the .pdb beside the assembly, the interpreted frames name their source lines.
        rows.Add("{tool} --method Tool.Calc::Boom", false, 134, "", "at Tool.Calc.Boom() in RunnerTool.cs:line {line:void Boom()}\n");
        // A static constructor's exception shows the frames up to the constructor, as the runtime's does.
        rows.Add("{tool} --method Tool.Calc::Level", false, 134, "", "at Tool.Config..cctor() in RunnerTool.cs:line {line:int.Parse(\"high\")}\n   --- End of inner exception stack trace ---\n   at Tool.Calc.Level() in RunnerTool.cs:line {line:int Level()}\n");
        // Each frame has to name a different source line: the throw in the iterator, the lambda's
        // declaration, and the call in Lazy.
        rows.Add("{tool} --method Tool.Calc::Lazy", false, 134, "", "+MoveNext() in RunnerTool.cs:line {line:\"ran out\"}\n|(Int32 n) in RunnerTool.cs:line {line:Func<int, int> sum}\n|at Tool.Calc.Lazy() in RunnerTool.cs:line {line:return sum(3)}");
        // The interpreter's own view of an exception only on request.
        rows.Add("{tool} --verbose --method Tool.Calc::Boom", false, 134, "", "at Tool.Calc.Boom() in |--- as the host sees it ---|Ordane.HotStackTrace");
        return rows;
    }

    /// <summary>
    /// Writes the tool, its .pdb and a garbage file into the folder for every row, runs the command
    /// line, then compares the exit code and stdout exactly and stderr by fragments.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public void RunsAMethodAndReportsTheOutcome(string line, bool jit, int exitCode, string stdout, string stderrContains)
    {
        CompiledProgram tool = CaseCompiler.Compile("RunnerTool", ToolSource, BuildConfiguration.Release);
        string toolPath = Path.Combine(_dir, "tool.dll");
        File.WriteAllBytes(toolPath, [.. tool.Image]);
        File.WriteAllBytes(Path.Combine(_dir, "tool.pdb"), [.. tool.Pdb]);
        string garbage = Path.Combine(_dir, "garbage.dll");
        File.WriteAllText(garbage, "not an assembly");

        // Placeholders are replaced before the split at spaces, so the temporary folder's path
        // must not contain a space.
        var args = line.Replace("{tool}", toolPath).Replace("{dir}", _dir).Replace("{garbage}", garbage).Split(' ').ToList();
        if (jit)
        {
            // Index 1 is right after the assembly path, which every row puts first. Appended at
            // the end, the option would fall behind "--" in some rows and be passed to the program
            // instead.
            args.Insert(1, "--jit");
        }
        (int code, string output, string error) = RunTool([.. args]);
        // A plain equality assert would show only the two codes; this message adds both outputs,
        // which usually explain a wrong code.
        Assert.True(code == exitCode, $"exit code {code}, expected {exitCode}; stdout: {output}; stderr: {error}");
        Assert.Equal(stdout, output);
        // An empty expectation means that stderr must be empty. The loop below would check nothing
        // in that case, so it needs its own assert.
        if (stderrContains.Length == 0)
        {
            Assert.Equal("", error);
        }
        // Fragments split by '|', each in the error output in order; a '!' one must not be there.
        // {line:text} is the line of the tool's source that holds the text.
        stderrContains = System.Text.RegularExpressions.Regex.Replace(stderrContains, @"\{line:(.+?)\}",
            m => (Array.FindIndex(ToolSource.Split('\n'), l => l.Contains(m.Groups[1].Value, StringComparison.Ordinal)) + 1).ToString(CultureInfo.InvariantCulture));
        int from = 0;
        foreach (string fragment in stderrContains.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            // A forbidden fragment is searched for in the whole error text, not just after the
            // last match, and leaves the search position where it was.
            if (fragment.StartsWith('!'))
            {
                Assert.DoesNotContain(fragment[1..], error, StringComparison.Ordinal);
                continue;
            }
            int at = error.IndexOf(fragment, from, StringComparison.Ordinal);
            Assert.True(at >= 0, $"'{fragment}' not found (in order) in stderr:\n{error}");
            // Moving past the match enforces the order and keeps one occurrence from satisfying
            // two fragments.
            from = at + fragment.Length;
        }
    }

    /// <summary>
    /// The layout decides where the library's file goes: beside the program, in a subfolder passed
    /// with --reference, or nowhere. The bool adds --jit.
    /// </summary>
    public static TheoryData<string, bool> LibraryLayouts() => new()
    {
        { "beside", false }, { "beside", true }, { "named", false }, { "named", true }, { "missing", false },
    };

    /// <summary>A program with a library of its own: beside it, named with --reference, or missing (refused by name before it runs).</summary>
    [Theory]
    [MemberData(nameof(LibraryLayouts))]
    public void LoadsTheProgramsOwnLibraries(string layout, bool jit)
    {
        // Each row names its library differently: once loaded, an assembly stays in this process.
        string libName = $"Lib_{layout}_{(jit ? "jit" : "interp")}";
        CompiledProgram lib = CaseCompiler.CompileAgainst(libName, """
            namespace GameLib
            {
                public class Deck { public int Count => 52; public virtual string Describe() => "deck of " + Count; }
                public struct Card { public int Rank; public override string ToString() => "card " + Rank; }
                public enum Suit { Hearts, Spades }
            }
            """, executable: false);
        // Main uses a class, a struct and an enum from the library, and returns a value read from
        // it, so both the output and the exit code depend on the library being loaded.
        CompiledProgram program = CaseCompiler.CompileAgainst("Game_" + libName, """
            using System;
            using GameLib;
            static class Program
            {
                static int Main()
                {
                    var deck = new Deck();
                    var card = new Card { Rank = 7 };
                    Console.WriteLine($"{deck.Describe()} {card} {Suit.Spades}");
                    return deck.Count;
                }
            }
            """, executable: true, lib);
        string programPath = Path.Combine(_dir, "game.dll");
        File.WriteAllBytes(programPath, [.. program.Image]);
        // The file name matches the assembly name by which the program refers to its library, the
        // same name that the expected error message asks for.
        string libFile = $"Case_{libName}_Release.dll";
        var args = new List<string> { programPath };
        // "missing" matches neither branch, so the library is compiled but never written.
        if (layout == "beside")
        {
            File.WriteAllBytes(Path.Combine(_dir, libFile), [.. lib.Image]);
        }
        else if (layout == "named")
        {
            string elsewhere = Directory.CreateDirectory(Path.Combine(_dir, "libs")).FullName;
            File.WriteAllBytes(Path.Combine(elsewhere, libFile), [.. lib.Image]);
            args.AddRange(["--reference", Path.Combine(elsewhere, libFile)]);
        }
        if (jit)
        {
            args.Add("--jit");
        }
        (int code, string output, string error) = RunTool([.. args]);
        // Empty stdout shows that Main printed nothing before the refusal. The whole message is
        // compared, including the full assembly identity, so any change to its wording has to be
        // made here too.
        if (layout == "missing")
        {
            Assert.Equal(121, code);
            Assert.Equal("", output);
            Assert.Equal($"ordane-run: game.dll references Case_{libName}_Release, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null, which was found neither beside it nor among the runtime's assemblies; put Case_{libName}_Release.dll beside it or pass it with --reference.\n", error);
            return;
        }
        // 52 is deck.Count returned by Main, not an error code of the tool.
        Assert.True(code == 52, $"exit code {code}; stdout: {output}; stderr: {error}");
        Assert.Equal("deck of 52 card 7 Spades\n", output);
        Assert.Equal("", error);
    }

    /// <summary>
    /// Derives from StringWriter, TextWriter, KeyedCollection and, through a class in between,
    /// List&lt;int&gt;. The calls go both ways: the program calls inherited members, and the base
    /// classes call back into overrides such as Write(char), GetKeyForItem and InsertItem.
    /// </summary>
    private const string HostBasesSource = """
        using System;
        using System.Collections.Generic;
        using System.Collections.ObjectModel;
        using System.IO;
        using System.Text;

        sealed class RecordingWriter : StringWriter
        {
            public int Lines;
            public override void WriteLine(string? value) { Lines++; base.WriteLine("> " + value); }
            public override Encoding Encoding => Encoding.ASCII;
        }

        sealed class Upper : TextWriter
        {
            private readonly StringBuilder _text = new();
            public override Encoding Encoding => Encoding.UTF8;
            public override void Write(char value) => _text.Append(char.ToUpperInvariant(value));
            public override string ToString() => _text.ToString();
        }

        sealed record Card(string Name, int Cost);

        sealed class Deck : KeyedCollection<string, Card>
        {
            public List<string> Added { get; } = new();
            protected override string GetKeyForItem(Card item) => item.Name;
            protected override void InsertItem(int index, Card item) { Added.Add(item.Name); base.InsertItem(index, item); }
        }

        class Scores : List<int> { public int Best() { int b = 0; foreach (int s in this) b = Math.Max(b, s); return b; } }
        sealed class TopScores : Scores { public override string ToString() => "top " + Best(); }

        static class Program
        {
            static void Main()
            {
                var w = new RecordingWriter();
                w.WriteLine("one"); w.WriteLine("two"); w.Write('!');
                Console.WriteLine($"{w.Lines} {w.Encoding.WebName} [{w.ToString().Replace(Environment.NewLine, "|")}]");
                TextWriter u = new Upper();
                u.Write("shout "); u.Write(42); u.WriteLine();
                Console.WriteLine(u.ToString().Trim() + " " + u.Encoding.WebName);
                var deck = new Deck { new Card("imp", 1), new Card("golem", 5) };
                deck.Insert(1, new Card("wisp", 2));
                Console.WriteLine($"{deck.Count} {deck["golem"].Cost} {deck.Contains("wisp")} {string.Join(",", deck.Added)} {deck[1].Name}");
                var scores = new TopScores { 3, 9, 4 };
                scores.Sort();
                Console.WriteLine($"{scores} {scores.Count} {string.Join(",", scores)} {scores.Contains(9)}");
            }
        }
        """;

    /// <summary>Hot classes deriving from host classes that have no adaptor get generated ones, compiled and registered by the runner.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HostBaseClassesGetGeneratedAdaptors(bool jit)
    {
        CompiledProgram program = CaseCompiler.Compile("RunnerHostBases", HostBasesSource, BuildConfiguration.Release);
        string path = Path.Combine(_dir, "hostbases.dll");
        File.WriteAllBytes(path, [.. program.Image]);
        (int code, string output, string error) = RunTool(jit ? [path, "--jit"] : [path, "--verbose"]);
        Assert.True(code == 0, $"exit code {code}; stdout: {output}; stderr: {error}");
        // The interpreted row passes --verbose, and a successful run must still leave stderr
        // empty.
        Assert.Equal("", error);
        // Only the two WriteLine calls are counted, as Write('!') bypasses that override. Upper
        // overrides just Write(char), so "SHOUT 42" shows the base class routing strings and
        // numbers through it. Inserting wisp at index 1 makes it deck[1], while Added keeps the
        // order of insertion: imp, golem, wisp.
        Assert.Equal("2 us-ascii [> one|> two|!]\nSHOUT 42 utf-8\n3 5 True imp,golem,wisp wisp\ntop 9 3 3,4,9 True\n", output);
    }

    /// <summary>A hot class implementing a library's interface reaches the library's code through a generated interface adaptor.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HostInterfacesGetGeneratedAdaptors(bool jit)
    {
        string libName = $"Sinks_{(jit ? "jit" : "interp")}";
        // The interface has an inherited method, a method of its own, a read-only property and an
        // indexer with both accessors. Referee lives in the library, so each of these is called
        // from library code on an object whose class the program defines.
        CompiledProgram lib = CaseCompiler.CompileAgainst(libName, """
            namespace Scoring
            {
                public interface INamed { string Name(string prefix); }
                public interface IScoreSink : INamed { void Add(int points); int Total { get; } int this[int round] { get; set; } }
                public static class Referee
                {
                    public static string Award(IScoreSink sink)
                    {
                        sink.Add(3); sink.Add(4); sink[1] = 10;
                        return sink.Name("p") + "=" + sink.Total + "/" + sink[1];
                    }
                }
            }
            """, executable: false);
        CompiledProgram program = CaseCompiler.CompileAgainst("Game_" + libName, """
            using System;
            using System.Collections.Generic;
            using Scoring;
            sealed class Tally : IScoreSink
            {
                private readonly Dictionary<int, int> _rounds = new();
                public int Total { get; private set; }
                public void Add(int points) => Total += points;
                public string Name(string prefix) => prefix + "-tally";
                public int this[int round] { get => _rounds.GetValueOrDefault(round); set => _rounds[round] = value; }
            }
            static class Program
            {
                static void Main() => Console.WriteLine(Referee.Award(new Tally()));
            }
            """, executable: true, lib);
        string programPath = Path.Combine(_dir, "sinks.dll");
        File.WriteAllBytes(programPath, [.. program.Image]);
        File.WriteAllBytes(Path.Combine(_dir, $"Case_{libName}_Release.dll"), [.. lib.Image]);
        (int code, string output, string error) = RunTool(jit ? [programPath, "--jit"] : [programPath, "--verbose"]);
        Assert.True(code == 0, $"exit code {code}; stdout: {output}; stderr: {error}");
        Assert.Equal("", error);
        // Adding 3 and 4 gives the total 7, the indexer returns the 10 stored for round 1, and
        // Name turns "p" into "p-tally".
        Assert.Equal("p-tally=7/10\n", output);
    }

    /// <summary>
    /// Recurse(1000) needs a thousand nested calls, far more than the limit of 50, so the run has
    /// to fail before it reaches a result. Without --jit the program is interpreted.
    /// </summary>
    [Fact]
    public void TheDepthLimitAppliesToTheInterpretedRun()
    {
        CompiledProgram tool = CaseCompiler.Compile("RunnerTool", ToolSource, BuildConfiguration.Release);
        string toolPath = Path.Combine(_dir, "tool.dll");
        File.WriteAllBytes(toolPath, [.. tool.Image]);
        (int code, string output, string error) = RunTool([toolPath, "--max-depth", "50", "--method", "Tool.Calc::Recurse", "1000"]);
        // The expected code depends on the platform. The cast needs unchecked because the constant
        // is larger than int.MaxValue.
        Assert.Equal(OperatingSystem.IsWindows() ? unchecked((int)0xE0434352) : 134, code);
        Assert.Equal("", output);
        Assert.Contains(nameof(HotStackOverflowException), error, StringComparison.Ordinal);
        Assert.Contains("Recurse", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Calls the tool in this process, so its output can be captured without starting another one.
    /// A failure of the program must come back as an exit code and error text: an exception that
    /// escaped the entry point would surface from Invoke and fail the test. Console.Out and
    /// Console.Error belong to the whole process, so calls must not overlap with other console
    /// users.
    /// </summary>
    private static (int Code, string Out, string Error) RunTool(string[] args)
    {
        MethodInfo main = typeof(CommandLine).Assembly.EntryPoint!;
        TextWriter originalOut = Console.Out, originalError = Console.Error;
        // A fixed "\n" keeps the expected strings the same on every platform.
        var output = new StringWriter(CultureInfo.InvariantCulture) { NewLine = "\n" };
        var error = new StringWriter(CultureInfo.InvariantCulture) { NewLine = "\n" };
        CultureInfo originalCulture = CultureInfo.CurrentCulture;
        try
        {
            Console.SetOut(output);
            Console.SetError(error);
            // Number parsing and formatting would otherwise follow the machine's settings, and a
            // row such as Scale 1.5 -4 could read "1.5" differently.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            // The brackets wrap the string array as the single parameter of the entry point;
            // passed bare, its elements would be taken as separate parameters. The cast relies on
            // the entry point returning an int.
            int code = (int)main.Invoke(null, [args])!;
            return (code, output.ToString(), error.ToString());
        }
        finally
        {
            // Restoring in finally matters when the call throws as well, or later tests would go
            // on writing into these abandoned writers.
            Console.SetOut(originalOut);
            Console.SetError(originalError);
            CultureInfo.CurrentCulture = originalCulture;
        }
    }
}
