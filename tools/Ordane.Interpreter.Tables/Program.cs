namespace Ordane.Interpreter.Tables;

/// <summary>
/// Regenerates what the interpreter would otherwise type by hand, each from one table:
/// <list type="bullet">
/// <item>the instruction set (<c>Execution/Op.cs</c>) and the uniform one-line cases of the
/// dispatch loop (the generated region of <c>Execution/Executor.Loop.cs</c>), from
/// <c>Execution/Instructions.txt</c>, and the decoder's instruction kinds
/// (<c>Execution/Decoding/InstructionKinds.g.cs</c>) from its tags;</item>
/// <item>the CIL operand sizes the decoder parses by (<c>Execution/Decoding/OperandSizes.g.cs</c>),
/// from the runtime's own opcode table;</item>
/// <item>the arity copies of the typed host invokers (<c>Interop/HostCalls/FastHostInvokers.Arities.g.cs</c>),
/// from the families and largest arities in <see cref="Invokers"/>, and those of the span path
/// (<c>Interop/Spans/HostSpanInvokers.g.cs</c>) from <see cref="SpanInvokers"/>.</item>
/// </list>
/// <c>dotnet run --project tools/Ordane.Interpreter.Tables</c> rewrites them; with <c>--check</c>
/// it only reports the files that differ from what the tables give (exit code 1).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        bool check = args.Contains("--check");
        string root = RepositoryRoot(Directory.GetCurrentDirectory()) ?? RepositoryRoot(AppContext.BaseDirectory)
            ?? throw new InvalidOperationException("Run this inside the repository (no Ordane.slnx found above the current folder).");
        int stale = 0;
        foreach (var (path, text) in Generator.Render(root))
        {
            string full = Path.Combine(root, path);
            if (File.Exists(full) && File.ReadAllText(full) == text) continue;
            stale++;
            if (check)
            {
                Console.Error.WriteLine($"{path} is not what its table gives; run: dotnet run --project tools/Ordane.Interpreter.Tables");
            }
            else
            {
                File.WriteAllText(full, text);
                Console.WriteLine("wrote " + path);
            }
        }
        return check && stale > 0 ? 1 : 0;
    }

    public static string? RepositoryRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ordane.slnx"))) return dir.FullName;
        }
        return null;
    }
}