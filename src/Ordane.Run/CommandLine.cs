/*
 * Parses the runner's command line into an immutable description of one run. Parse walks the
 * arguments from the left, takes the options it knows and the assembly path, and hands everything
 * after them to the program untouched. SplitMethod is a separate, later step that divides the
 * requested method name. Both report bad input by throwing UsageException.
 */
namespace Ordane.Run;

/// <summary>
/// Can come from SplitMethod as well as from Parse, so a caller has to guard both calls.
/// </summary>
internal sealed class UsageException(string message) : Exception(message);

/// <summary>The parsed command line. Options come before the program's own arguments.</summary>
internal sealed class CommandLine
{
    public const string HelpText = """
        Usage: ordane-run <assembly.dll> [options] [--] [args...]
               ordane-run bind <hot.dll> --out <dir> [--reference <host.dll>]...

        Runs a static method of a compiled .NET assembly in the Ordane interpreter and
        prints what it prints.

        Options:
          --method Namespace.Type::Method   method to run (default: the entry point);
                                            nested types as Outer/Inner or Outer+Inner
          --jit                             run the same method natively instead
          --max-depth N                     interpreted call depth limit
          --no-dynamic-code                 interpreter: take only the paths that also run
                                            without a JIT
          -h, --help                        show this text

        The program's arguments follow the options (or '--'). An entry point taking
        string[] receives them all; another method receives one argument per parameter,
        converted to the parameter's type (bool, char, integers, floating point, string).
        A method that returns a value prints it on a last line, except an entry point,
        whose int result becomes the exit code.

        Exit codes: 0 success (or the entry point's result), 1 the program threw,
        2 bad command line, 3 the assembly could not be loaded, 4 no such method,
        5 arguments that do not fit the method.

        'ordane-run bind --help' describes the bindings generator.

        """;

    /// <summary>
    /// When true, the other properties hold only their defaults and AssemblyPath is empty.
    /// </summary>
    public bool ShowHelp { get; private init; }
    public string AssemblyPath { get; private init; } = "";
    /// <summary>
    /// Null when --method was not given; otherwise it contains "::", though either side of it may
    /// still be empty.
    /// </summary>
    public string? Method { get; private init; }
    public bool Jit { get; private init; }
    public int? MaxDepth { get; private init; }
    public bool NoDynamicCode { get; private init; }
    public IReadOnlyList<string> ProgramArguments { get; private init; } = [];

    /// <summary>
    /// Example: "app.dll --jit x --method" gives the assembly app.dll, Jit set, and the program
    /// arguments "x" and "--method", because "x" ends option parsing.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        string? assembly = null, method = null;
        bool jit = false, noDynamic = false;
        int? maxDepth = null;
        // Declared outside the loop because its final value marks where the program's arguments
        // begin.
        int i = 0;
        for (; i < args.Count; i++)
        {
            string a = args[i];
            if (a == "--")
            {
                // Steps over the separator so that the program does not receive it. A later "--"
                // is passed on like any other argument.
                i++;
                break;
            }
            // Help wins over a missing assembly. To give -h to the program itself, it must follow
            // "--" or the program's first argument.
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
            else if (a == "--method")
            {
                method = Value(args, ref i, a);
                // Checks only that the separator is present; SplitMethod rejects an empty type or
                // method name.
                if (!method.Contains("::", StringComparison.Ordinal))
                {
                    throw new UsageException($"--method wants Namespace.Type::Method, got '{method}'.");
                }
            }
            else if (a == "--max-depth")
            {
                string v = Value(args, ref i, a);
                // NumberStyles.None admits digits only, so "+5", "-5" and " 5" fail, as do "0" and
                // values too large for an int.
                if (!int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int depth) || depth <= 0)
                {
                    throw new UsageException($"--max-depth wants a positive integer, got '{v}'.");
                }
                maxDepth = depth;
            }
            else if (assembly is null && !a.StartsWith('-'))
            {
                assembly = a;
            }
            else if (assembly is null)
            {
                throw new UsageException($"unknown option '{a}'.");
            }
            else
            {
                // The first argument that is not ours starts the program's arguments.
                break;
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
            ProgramArguments = [.. args.Skip(i)],
        };
    }

    /// <summary>Splits "Namespace.Type::Method" into the type's full name and the method name.</summary>
    public (string Type, string Method) SplitMethod()
    {
        string m = Method!;
        // The last separator is used, so an earlier "::" would stay in the type name.
        int sep = m.LastIndexOf("::", StringComparison.Ordinal);
        string type = m[..sep], name = m[(sep + 2)..];
        if (type.Length == 0 || name.Length == 0)
        {
            throw new UsageException($"--method wants Namespace.Type::Method, got '{m}'.");
        }
        return (type, name);
    }

    /// <summary>
    /// Moves i onto the value, so the caller's loop increment continues behind it. The value is not
    /// inspected and may itself look like an option.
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
