/*
 * Turns the raw argument array into one read-only object that Main and both runners consult. Parse
 * walks the arguments once from left to right, collects into locals and builds the object at the
 * end, so a half-filled one is never returned. It checks only the form of each argument; whether
 * the files exist is left to the runners. A malformed line ends in a UsageException, which Main
 * turns into exit code 120. SplitMethod is called later, by Runner.Resolve, and only when a method
 * was named.
 */
namespace Ordane.Run;

internal sealed class UsageException(string message) : Exception(message);

/// <summary>The parsed command line: options anywhere before "--", everything else the program's arguments.</summary>
internal sealed class CommandLine
{
    public const string HelpText = """
        Usage: ordane-run <assembly.dll> [options] [--] [args...]
               ordane-run bind <hot.dll> --out <dir> [--reference <host.dll>]...

        Runs a static method of a compiled .NET assembly in the Ordane interpreter and
        prints what it prints.

        Options (anywhere before '--'):
          --method Namespace.Type::Method   method to run (default: the entry point);
                                            nested types as Outer/Inner or Outer+Inner
          --jit                             run the same method natively instead
          --max-depth N                     interpreted call depth limit
          --no-dynamic-code                 interpreter: take only the paths that also run
                                            without a JIT
          --verbose                         on an unhandled exception, show the interpreter's
                                            own frames and data too
          --reference FILE                  a library the program uses (repeatable); the
                                            assemblies beside the program load without it
          -h, --help                        show this text

        Every other argument, and everything after '--', goes to the program. An entry
        point taking string[] receives them all; another method receives one argument
        per parameter, converted to the parameter's type (bool, char, integers,
        floating point, string). A method that returns a value prints it on a last line,
        except an entry point, whose int result becomes the exit code; a method that
        returns a task is waited for, and a task's result is printed the same way.

        An unhandled exception is reported on stderr as the runtime reports it: the
        exception, then the interpreted frames (file and line when a .pdb lies beside
        the assembly).

        Exit codes: the program's own (the entry point's result, or 0); 134 when it
        throws an unhandled exception (as the runtime aborts; 0xE0434352 on Windows);
        and ordane-run's own failures, each after an 'ordane-run:' line on stderr:
        120 bad command line, 121 the assembly could not be loaded, 122 no such method,
        123 arguments that do not fit the method.

        'ordane-run bind --help' describes the bindings generator.

        """;

    /// <summary>
    /// When true, Parse stopped early and the other properties hold their defaults, so this must be
    /// tested before AssemblyPath is used.
    /// </summary>
    public bool ShowHelp { get; private init; }
    public string AssemblyPath { get; private init; } = "";
    /// <summary>
    /// Null selects the entry point. The runners test the same null again to decide whether an int
    /// result becomes the exit code or is printed.
    /// </summary>
    public string? Method { get; private init; }
    public bool Jit { get; private init; }
    /// <summary>
    /// Null leaves the interpreter's default limit in place; a value set by Parse is at least 1.
    /// </summary>
    public int? MaxDepth { get; private init; }
    public bool NoDynamicCode { get; private init; }
    public bool Verbose { get; private init; }
    /// <summary>
    /// Positional arguments before "--" come first, then everything after it, in the order given.
    /// </summary>
    public IReadOnlyList<string> ProgramArguments { get; private init; } = [];
    public IReadOnlyList<string> References { get; private init; } = [];

    /// <summary>
    /// For example, "app.dll 1 --jit -- --jit" gives AssemblyPath "app.dll", Jit true and
    /// ProgramArguments ["1", "--jit"]: the second "--jit" lies behind the separator and is copied
    /// unread.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        string? assembly = null, method = null;
        bool jit = false, noDynamic = false, verbose = false;
        int? maxDepth = null;
        var programArguments = new List<string>();
        var references = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Must come before the test for unknown options, which would refuse "--" itself. As
            // the rest is not examined, the assembly has to be named earlier: "-- app.dll" ends in
            // "no assembly given."
            if (a == "--")
            {
                programArguments.AddRange(args.Skip(i + 1));
                break;
            }
            // Help needs no assembly and hides mistakes further right, but a bad argument to its
            // left has already thrown.
            if (a is "-h" or "--help")
            {
                return new CommandLine { ShowHelp = true };
            }
            if (a == "--jit")
            {
                jit = true;
            }
            else if (a == "--no-dynamic-code")
            {
                noDynamic = true;
            }
            else if (a == "--verbose")
            {
                verbose = true;
            }
            else if (a == "--method")
            {
                method = Value(args, ref i, a);
                if (!method.Contains("::", StringComparison.Ordinal))
                {
                    throw new UsageException($"--method wants Namespace.Type::Method, got '{method}'.");
                }
            }
            else if (a == "--reference")
            {
                references.Add(Value(args, ref i, a));
            }
            else if (a == "--max-depth")
            {
                string v = Value(args, ref i, a);
                // NumberStyles.None admits digits alone, so "+5", " 5" and "1,000" fail, as does
                // 2147483648, which overflows int. "0" parses and is refused by the second test.
                if (!int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int depth) || depth <= 0)
                {
                    throw new UsageException($"--max-depth wants a positive integer, got '{v}'.");
                }
                maxDepth = depth;
            }
            else if (a.Length > 1 && a[0] == '-' && !IsNumber(a))
            {
                // A lone "-" is too short to reach this throw, and IsNumber lets "-5" or "-1.5e3"
                // pass as positional arguments; "-x" ends here.
                throw new UsageException($"unknown option '{a}' (arguments that start with '-' go after '--').");
            }
            else if (assembly is null)
            {
                // The first positional argument is taken as the assembly whatever it looks like;
                // later ones belong to the program.
                assembly = a;
            }
            else
            {
                programArguments.Add(a);
            }
        }
        if (assembly is null)
        {
            throw new UsageException("no assembly given.");
        }
        return new CommandLine
        {
            AssemblyPath = assembly,
            Method = method,
            Jit = jit,
            MaxDepth = maxDepth,
            NoDynamicCode = noDynamic,
            Verbose = verbose,
            ProgramArguments = programArguments,
            References = references,
        };
    }

    /// <summary>A negative number is an argument, not an option.</summary>
    private static bool IsNumber(string a)
        => double.TryParse(a, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _);

    /// <summary>Splits "Namespace.Type::Method" into the type's full name and the method name.</summary>
    public (string Type, string Method) SplitMethod()
    {
        // The caller must have checked that Method is not null. Parse has ensured that it contains
        // "::", so the search below finds a separator.
        string m = Method!;
        // The last separator counts: "A::B::C" splits into type "A::B" and method "C".
        int sep = m.LastIndexOf("::", StringComparison.Ordinal);
        string type = m[..sep], name = m[(sep + 2)..];
        if (type.Length == 0 || name.Length == 0)
        {
            throw new UsageException($"--method wants Namespace.Type::Method, got '{m}'.");
        }
        return (type, name);
    }

    /// <summary>
    /// Moves the caller's index onto the value, so that the loop's own increment steps past it. The
    /// value is taken as it stands, even when it looks like an option: "--reference --jit" names a
    /// file "--jit" and leaves Jit false.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count)
        {
            throw new UsageException($"{option} needs a value.");
        }
        return args[++i];
    }
}
