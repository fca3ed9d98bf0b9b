namespace Ordane.Run;

/// <summary>
/// ordane-run: loads a compiled assembly and runs one of its static methods in the interpreter
/// (or natively with --jit), so programs can be tried by hand and benchmarks can drive both.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == BindCommand.Name)
        {
            return BindCommand.Run(args[1..]);
        }
        CommandLine command;
        try
        {
            command = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("ordane-run: " + e.Message);
            Console.Error.WriteLine("Try 'ordane-run --help'.");
            return ExitCodes.Usage;
        }
        if (command.ShowHelp)
        {
            Console.Out.Write(CommandLine.HelpText);
            return ExitCodes.Success;
        }
        try
        {
            return command.Jit ? NativeRunner.Run(command) : InterpretedRunner.Run(command);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException)
        {
            // The metadata is read a second time to find the method's signature.
            return Runner.Fail(ExitCodes.LoadFailed, $"cannot read {command.AssemblyPath}: {e.Message}");
        }
    }
}

/// <summary>
/// Exit codes. A program's own exit code (the entry point's int result, 0 otherwise) passes
/// through unchanged, and an unhandled exception ends the run with the code the runtime's own
/// unhandled-exception abort gives (134 on Linux and macOS, 0xE0434352 on Windows), so scripts
/// see what running the program on the runtime shows. The runner's own failures take a block of
/// their own, 120 to 123, and always print an "ordane-run:" line on stderr first.
/// </summary>
internal static class ExitCodes
{
    public const int Success = 0;
    public static readonly int Unhandled = OperatingSystem.IsWindows() ? unchecked((int)0xE0434352) : 134;
    public const int Usage = 120;
    public const int LoadFailed = 121;
    public const int MethodNotFound = 122;
    public const int BadArguments = 123;
}