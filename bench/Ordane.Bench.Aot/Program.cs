using System.Globalization;

using Ordane.Bench.Workloads;

namespace Ordane.Bench.Aot;

/// <summary>
/// The interpreter in a native host against the same interpreter in a JIT host, and the card game's
/// start-up natively against under the JIT, measured in one run and printed as ratios.
/// </summary>
/// <remarks>
/// Both hosts are this program's worker, one run by the JIT and one published as a native image,
/// each set up as the game's boot sets up its domain (the engine's value-type binders; the native
/// one also its generated bindings). The driver sizes every workload on the JIT, runs each worker
/// on the same sizes in its own process, checks that both return what the JIT returns, and
/// compares the workers' own timings, so process start-up is not in them.
/// </remarks>
internal static class Program
{
    internal static readonly Workload[] Workloads =
    [
        .. MicroWorkloads.All.Select(w => new Workload(w.Name, w.Type, w.Native)),
        new("game frame: 1000 Vector3 movers", typeof(GameFrame), GameFrame.Run),
        new("card hands", typeof(CardHands), CardHands.Run),
    ];

    private static int Main(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            return args.FirstOrDefault() switch
            {
                "worker" => Worker.Run(args[1..]),
#if !NATIVE_HOST
                "generate-bindings" when args.Length == 2 => GenerateBindings(args[1]),
#endif
#if NATIVE_HOST
                _ => Usage(2),
#else
                "-h" or "--help" => Usage(0),
                _ => Driver.Run(DriverOptions.Parse(args)),
#endif
            };
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return Usage(2);
        }
    }

    private static int Usage(int code)
    {
#if NATIVE_HOST
        Console.Error.WriteLine("This is the benchmark's native worker; run the benchmark under the JIT (dotnet run -c Release --project bench/Ordane.Bench.Aot).");
#else
        (code == 0 ? Console.Out : Console.Error).WriteLine(DriverOptions.Usage);
#endif
        return code;
    }

#if !NATIVE_HOST
    /// <summary>What the native publish compiles in: the workloads' host bindings and the root descriptor of the host types they name.</summary>
    private static int GenerateBindings(string folder)
    {
        string workloads = Path.Combine(AppContext.BaseDirectory, "Ordane.Bench.Workloads.dll");
        IReadOnlyList<Ordane.Interpreter.Generation.GeneratedFile> files;
        using (FileStream image = File.OpenRead(workloads))
        {
            files = Ordane.Interpreter.Generation.BindingGenerator.Generate(image);
            image.Position = 0;
            files = [.. files, new(Ordane.Build.HostRoots.FileName, Ordane.Build.HostRoots.Generate(image))];
        }
        Ordane.Interpreter.Generation.BindingGenerator.Write(folder, files);
        Console.WriteLine($"generated {files.Count} files for {Path.GetFileName(workloads)} into {folder}");
        return 0;
    }
#endif
}

internal sealed record Workload(string Name, Type Type, Func<int, long> Native);

/// <summary>One host's measurements: runs each named workload in the interpreter at the given size and prints its result and best time.</summary>
internal static class Worker
{
    /// <summary>worker &lt;workloads.dll&gt; &lt;repeats&gt; Type=n...; prints "Type result milliseconds" per workload.</summary>
    public static int Run(string[] args)
    {
        if (args.Length < 3 || !int.TryParse(args[1], CultureInfo.InvariantCulture, out int repeats) || repeats < 1)
        {
            throw new ArgumentException("usage: worker <workloads.dll> <repeats> Type=n...");
        }
        var domain = new Ordane.Interpreter.InterpreterDomain(new Ordane.Interpreter.InterpreterOptions());
        // As the framework's boot does: the engine's vectors computed without boxing, then the generated bindings.
        new Ordane.Helper.RegisterValueTypeBinderHelper().Register(domain);
        using (FileStream image = File.OpenRead(args[0]))
        {
            domain.LoadAssembly(image);
        }
#if NATIVE_HOST
        Ordane.Generated.HostBindings.Initialize(domain);
#endif
        foreach (string item in args[2..])
        {
            string[] parts = item.Split('=');
            int n = int.Parse(parts[1], CultureInfo.InvariantCulture);
            var method = domain.GetHotType(parts[0])?.GetMethod("Run", 1) ?? throw new ArgumentException($"no {parts[0]}::Run(int) in {args[0]}");
            // Warm-up: decoding, call-site caches and the interpreter's own tiering.
            domain.Invoke(method, null, Math.Max(1, n / 50));
            long result = 0;
            double ms = BenchTiming.Measure(() => result = (long)domain.Invoke(method, null, n)!, repeats, budgetMs: 8_000);
            Console.WriteLine(FormattableString.Invariant($"{parts[0]} {result} {ms:F2}"));
        }
        return 0;
    }
}