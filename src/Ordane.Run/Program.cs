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

internal static class ExitCodes
{
    public const int Success = 0;
    public const int Unhandled = 1;
    public const int Usage = 2;
    public const int LoadFailed = 3;
    public const int MethodNotFound = 4;
    public const int BadArguments = 5;
}