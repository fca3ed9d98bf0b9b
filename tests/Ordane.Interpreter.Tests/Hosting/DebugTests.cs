/*
 * Checks the call traces the interpreter gives for hot code, both while a host method is being
 * called and after an exception has left the program. Load compiles and loads the program with or
 * without its PDB and points the static TraceLog at the new domain, so it has to run first in each
 * test. The hot code then logs through TraceLog or throws, and the tests compare the frames with
 * line numbers that LineOf finds from marker comments in the source.
 */
using Ordane.Interpreter.Tests.Hosting.HostSide;

namespace Ordane.Interpreter.Tests.Hosting;

/// <summary>The debug service and exception traces name the interpreted frames, with source lines when a PDB was loaded.</summary>
[Collection(ConsoleCollection.Name)] // TraceLog is process-wide
public sealed class DebugTests
{
    /// <summary>
    /// The marker comments are looked up by LineOf, so each marker must stay on exactly one line.
    /// </summary>
    private const string Source = """
        using System;
        using Ordane.Interpreter.Tests.Hosting.HostSide;

        namespace Game
        {
            public class Quest
            {
                public static void Start() => Middle(2);
                private static void Middle(int n)
                {
                    var q = new Quest();
                    q.Deep(n);
                }
                private void Deep(int n)
                {
                    TraceLog.Write("deep " + n); // LOG-LINE
                    if (n > 0) throw new InvalidOperationException("lost"); // THROW-LINE
                }
                public static int Frames() => Inner();
                private static int Inner() => TraceLog.Depth();
            }
        }
        """;

    private static int LineOf(string marker) => Source.Split('\n').Select((l, i) => (l, i)).Single(x => x.l.Contains(marker)).i + 1;

    /// <summary>
    /// The log is static and keeps entries from earlier tests; clearing it lets a test expect
    /// exactly one entry.
    /// </summary>
    private static InterpreterDomain Load(bool withPdb)
    {
        var d = HostedPrograms.Load(HostedPrograms.Compile("DebugFixture", Source), withPdb);
        TraceLog.Domain = d;
        TraceLog.Lines.Clear();
        return d;
    }

    [Fact]
    public void HostCodeCalledFromHotCodeSeesTheInterpretedFramesWithFileAndLine()
    {
        var d = Load(withPdb: true);
        Assert.Throws<InvalidOperationException>(() => d.Invoke("Game.Quest", "Start", null));

        var lines = Assert.Single(TraceLog.Lines).Split('\n');
        Assert.Equal("deep 2", lines[0]);
        // The IL offset may be any four hex digits, since it depends on the compiler's output. A
        // carriage return is trimmed because the trace may use the platform's line ending.
        Assert.Matches(@"^   at Game\.Quest::Deep\(System\.Int32\) \[IL_[0-9A-F]{4}\] in DebugFixture\.cs:line " + LineOf("LOG-LINE") + "$", lines[1].TrimEnd('\r'));
        Assert.StartsWith("   at Game.Quest::Middle(System.Int32)", lines[2]);
        Assert.EndsWith("DebugFixture.cs:line " + (LineOf("LOG-LINE") - 4), lines[2].TrimEnd('\r'));
        Assert.StartsWith("   at Game.Quest::Start()", lines[3]);
        // The message and three hot frames make four lines, which leaves no room for a host frame.
        Assert.Equal(4, lines.Length);

        // Structured frames: innermost first, and only interpreted ones.
        Assert.Equal(2, d.Invoke("Game.Quest", "Frames", null));
        // No hot code is running by now, although one call ended in an exception, so the frame
        // list must be empty.
        Assert.Empty(d.DebugService.GetFrames());
    }

    /// <summary>
    /// The trace is read after Invoke has thrown, so it must outlive the frames it describes. Its
    /// first line names the throwing line, one below the logged one. An exception that never passed
    /// through the interpreter has no trace.
    /// </summary>
    [Fact]
    public void AHotExceptionCarriesTheInterpretedTraceWithFileAndLine()
    {
        var d = Load(withPdb: true);
        var e = Assert.Throws<InvalidOperationException>(() => d.Invoke("Game.Quest", "Start", null));

        var trace = d.DebugService.GetStackTrace(e)!.Split('\n');
        Assert.StartsWith("   at Game.Quest::Deep(System.Int32)", trace[0]);
        Assert.EndsWith("DebugFixture.cs:line " + LineOf("THROW-LINE"), trace[0].TrimEnd('\r'));
        Assert.Contains("Game.Quest::Middle", trace[1]);
        Assert.Contains("Game.Quest::Start", trace[2]);
        Assert.Null(d.DebugService.GetStackTrace(new InvalidOperationException("never interpreted")));
    }

    /// <summary>
    /// Both routes to a trace are checked, the one kept for the exception and the one logged during
    /// the call.
    /// </summary>
    [Fact]
    public void WithoutSymbolsFramesHaveMethodsAndOffsetsButNoFiles()
    {
        var d = Load(withPdb: false);
        var e = Assert.Throws<InvalidOperationException>(() => d.Invoke("Game.Quest", "Start", null));

        Assert.DoesNotContain(".cs:line", d.DebugService.GetStackTrace(e));
        var logged = Assert.Single(TraceLog.Lines);
        Assert.Contains("at Game.Quest::Deep(System.Int32) [IL_", logged);
        Assert.DoesNotContain(" in ", logged);
    }
}
