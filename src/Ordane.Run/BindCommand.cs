/*
 * Parses the command line of the bind subcommand, then generates binding source for one hot
 * assembly and writes it to a folder. The work runs in a fixed order: check the arguments, load
 * the referenced host assemblies, generate the files, write them and print each path. Each stage
 * ends the run with its own message and exit code on failure, so a later stage starts only when
 * the earlier ones succeeded.
 */
using Ordane.Interpreter.Generation;

namespace Ordane.Run;

/// <summary>
/// <c>ordane-run bind &lt;hot.dll&gt; --out &lt;dir&gt; [--reference &lt;host.dll&gt;...]</c>: writes the
/// generated host bindings (<c>Ordane.Generated.HostBindings</c>) of a hot assembly.
/// </summary>
internal static class BindCommand
{
    public const string Name = "bind";

    /// <summary>
    /// The exit codes stand here as plain numbers, so a change to ExitCodes needs this text changed
    /// too.
    /// </summary>
    public const string HelpText = """
        Usage: ordane-run bind <hot.dll> --out <dir> [--reference <host.dll>]...

        Writes C# call stubs for every host member the hot assembly calls, and the class
        Ordane.Generated.HostBindings whose Initialize(InterpreterDomain) registers them
        (adding only what the domain has not registered yet). Compile the files into the
        host application, which calls Initialize after its own registrations.

        Options:
          --out DIR              folder to write HostBindings*.cs into (created if missing)
          --reference FILE       a host assembly the hot code uses, loaded to read its
                                 members (repeatable; the shared runtime is always known)
          -h, --help             show this text

        Exit codes: 0 written, 120 bad command line, 121 an assembly could not be read.

        """;

    public static int Run(IReadOnlyList<string> args)
    {
        string? hot = null, output = null;
        var references = new List<string>();
        // Arguments are handled left to right and the first decisive one wins: "-h" prints the
        // help even when required arguments are missing, but an unknown option before it is
        // reported instead.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a is "-h" or "--help")
            {
                Console.Out.Write(HelpText);
                return ExitCodes.Success;
            }
            if (a is "--out" or "--reference")
            {
                if (i + 1 >= args.Count)
                {
                    return Usage($"{a} needs a value.");
                }
                // Takes the next argument as it is, even one starting with a dash, and moves i
                // past it so it is not parsed again. A repeated --out replaces the earlier folder,
                // while references add up.
                string v = args[++i];
                if (a == "--out")
                {
                    output = v;
                }
                else
                {
                    references.Add(v);
                }
            }
            else if (a.StartsWith('-'))
            {
                return Usage($"unknown option '{a}'.");
            }
            else if (hot is null)
            {
                hot = a;
            }
            else
            {
                return Usage($"one hot assembly only; '{a}' is a second one.");
            }
        }
        if (hot is null)
        {
            return Usage("no hot assembly given.");
        }
        if (output is null)
        {
            return Usage("no output folder given (--out).");
        }

        // Host assemblies are loaded before generation, which needs their members to write the
        // stubs. The first one that fails ends the run.
        foreach (string r in references)
        {
            try
            {
                HostAssemblyLoader.Load(r);
            }
            catch (Exception e) when (e is IOException or BadImageFormatException or UnauthorizedAccessException or ArgumentException)
            {
                return Runner.Fail(ExitCodes.LoadFailed, $"cannot load the host assembly {r}: {e.Message}");
            }
        }
        IReadOnlyList<GeneratedFile> files;
        try
        {
            using FileStream image = File.OpenRead(hot);
            // Generation finishes while the image is still open and before Write is called, so an
            // unreadable assembly ends the run with the output folder untouched.
            files = BindingGenerator.Generate(image);
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or UnauthorizedAccessException)
        {
            return Runner.Fail(ExitCodes.LoadFailed, $"cannot read {hot}: {e.Message}");
        }
        try
        {
            // The loop stays inside the try so that an I/O error raised while the paths are being
            // walked is also reported as a write failure.
            foreach (string path in BindingGenerator.Write(output, files))
            {
                Console.WriteLine(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Runner.Fail(ExitCodes.LoadFailed, $"cannot write to {output}: {e.Message}");
        }
        return ExitCodes.Success;
    }

    /// <summary>
    /// Returns the exit code so that callers can report and leave in one statement. Messages go to
    /// standard error, keeping standard output for the help and the written paths.
    /// </summary>
    private static int Usage(string message)
    {
        Console.Error.WriteLine("ordane-run bind: " + message);
        Console.Error.WriteLine("Try 'ordane-run bind --help'.");
        return ExitCodes.Usage;
    }
}
