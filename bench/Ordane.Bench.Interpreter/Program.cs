/*
 * Measures how many times slower the interpreter runs a set of workloads than the JIT. Main parses
 * the settings, loads the workloads' own assembly into a domain and takes each workload through
 * calibration, a native run, an interpreted run and a second native run. A workload that is
 * missing, throws or returns a wrong value goes into the failure list and the loop moves on. The
 * exit code is then decided from that list first and from the collected ratios second.
 */
using System.Globalization;

using Ordane.Bench.Workloads;
using Ordane.Interpreter;

namespace Ordane.Bench.Interpreter;

/// <summary>
/// Runs each workload natively (after warm-up) and in the interpreter in the same process, checks
/// that both return the same result, and prints each ratio and their geometric mean against the
/// targets. The native time is the best of the runs before and after the interpreted ones. The
/// workloads are one compiled assembly: the JIT runs it as referenced code, the interpreter loads
/// the very same file as a hot assembly.
/// </summary>
internal static class Program
{
    /// <summary>
    /// Both targets are multiples of the native time. The mark printed for a slow workload spells
    /// out 60x, so it has to change along with WorstTarget.
    /// </summary>
    private const double GeoMeanTarget = 30;
    private const double WorstTarget = 60;

    /// <summary>
    /// Each type must offer a Run method with one int parameter that returns long: the delegate is
    /// the native side, and the interpreter looks up the same method by type name.
    /// </summary>
    private static readonly Workload[] s_workloads =
    [
        new("integer loop", typeof(IntegerLoop), IntegerLoop.Run),
        new("fib(27)", typeof(Fib), Fib.Run),
        new("virtual/interface/property calls", typeof(Calls), Calls.Run),
        new("fields by reference", typeof(FieldsByRef), FieldsByRef.Run),
        new("allocation + struct math", typeof(Allocation), Allocation.Run),
        new("lambdas and closures", typeof(Closures), Closures.Run),
        new("host sort with hot comparison", typeof(HostSort), HostSort.Run),
        new("host List/Dictionary foreach", typeof(HostCollections), HostCollections.Run),
        new("host calls (Sqrt, Concat)", typeof(HostCalls), HostCalls.Run),
    ];

    private static int Main(string[] args)
    {
        Settings settings;
        try
        {
            settings = Settings.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Settings.Usage);
            return 2;
        }
        // Checked after parsing, so an unknown argument beside --help still ends with code 2.
        if (settings.Help)
        {
            Console.WriteLine(Settings.Usage);
            return 0;
        }

        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        string workloadsPath = typeof(IntegerLoop).Assembly.Location;
        var domain = new InterpreterDomain(new InterpreterOptions { AllowDynamicCode = !settings.NoDynamicCode });
        try
        {
            // Leaves before the image is opened, so nothing is loaded into the interpreter for a
            // native-only run.
            if (settings.NativeOnly)
            {
                return RunNativeOnly(settings);
            }
            using FileStream image = File.OpenRead(workloadsPath);
            // Symbols are optional: without a .pdb beside the assembly, null is passed on.
            string pdbPath = Path.ChangeExtension(workloadsPath, ".pdb");
            using FileStream? pdb = File.Exists(pdbPath) ? File.OpenRead(pdbPath) : null;
            // Both streams close when the try block ends, so they are open only for the load
            // itself.
            domain.LoadAssembly(image, pdb);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"The interpreter could not load {Path.GetFileName(workloadsPath)}: {e}");
            return 1;
        }

        Console.WriteLine($"Interpreter benchmark ({(settings.Quick ? "quick smoke run, figures not meaningful" : "full run")}; "
            + $"dynamic code {(settings.NoDynamicCode ? "off" : "allowed")}; native target {settings.NativeTarget.TotalMilliseconds} ms per run, best of {settings.Repeats})");
        Console.WriteLine($"{"workload",-34} {"n",10} {"native ms",10} {"interp ms",10} {"ratio",8}");

        var ratios = new List<double>();
        var failures = new List<string>();
        // The filter matches any part of the name, ignoring case; without one, all workloads run.
        foreach (Workload w in s_workloads.Where(w => settings.Filter is null || w.Name.Contains(settings.Filter, StringComparison.OrdinalIgnoreCase)))
        {
            int n = BenchTiming.Calibrate(w.Native, settings.NativeTarget);
            long expected = 0;
            double native = BenchTiming.Measure(() => expected = w.Native(n), settings.Repeats);

            // A type or method that is not found gives null in either step, which is recorded as a
            // failure of this workload alone.
            HotMethod? method = domain.GetHotType(w.Type.FullName!)?.GetMethod("Run", 1);
            if (method is null)
            {
                failures.Add($"{w.Name}: the interpreter has no {w.Type.FullName}::Run(int)");
                Console.WriteLine($"{w.Name,-34} {n,10} {native,10:F1} {"-",10} {"missing",8}");
                continue;
            }
            long actual = 0;
            double interpreted;
            try
            {
                // Warm-up: decoding, call-site caches and the interpreter's own tiering.
                domain.Invoke(method, null, Math.Max(1, n / 50));
                // The cast unboxes and so accepts only a long; any other result lands in the catch
                // below.
                interpreted = BenchTiming.Measure(() => actual = (long)domain.Invoke(method, null, n)!, settings.InterpretedRepeats, budgetMs: 8_000);
            }
            catch (Exception e)
            {
                failures.Add($"{w.Name}: the interpreter failed: {e.GetType().FullName}: {e.Message}");
                Console.WriteLine($"{w.Name,-34} {n,10} {native,10:F1} {"-",10} {"failed",8}");
                continue;
            }
            // Native again after the interpreted run, keeping the faster figure: a native run slowed
            // by a passing load on the machine (or code not yet at its final tier) would otherwise
            // flatter the ratio.
            long again = 0;
            // With native runs of 42 and then 40 ms and an interpreted run of 1,000 ms, the ratio
            // is 25.0x rather than 23.8x.
            native = Math.Min(native, BenchTiming.Measure(() => again = w.Native(n), settings.Repeats));
            // A result that varies between native runs cannot serve as the expected value, so it
            // fails the whole benchmark, though the row is still printed.
            if (again != expected)
            {
                failures.Add($"{w.Name}: the native result changed between runs ({expected}, then {again})");
            }
            double ratio = interpreted / native;
            // A wrong result takes precedence over a slow one, since its time says nothing useful.
            string mark = actual != expected ? "  WRONG RESULT" : ratio > WorstTarget ? "  over 60x" : "";
            Console.WriteLine($"{w.Name,-34} {n,10} {native,10:F1} {interpreted,10:F1} {ratio,7:F1}x{mark}");
            if (actual != expected)
            {
                failures.Add($"{w.Name}: interpreted result {actual} differs from native {expected}");
                // Skips the Add below, so a wrong result does not enter the mean or the worst
                // figure.
                continue;
            }
            ratios.Add(ratio);
        }

        if (ratios.Count > 0)
        {
            // The exponential of the mean logarithm is the geometric mean: 10x and 40x give 20x,
            // and doubling one ratio while halving another leaves it unchanged.
            double geo = Math.Exp(ratios.Average(Math.Log));
            double worst = ratios.Max();
            bool met = geo <= GeoMeanTarget && worst <= WorstTarget && failures.Count == 0;
            Console.WriteLine($"geometric mean {geo:F1}x over {ratios.Count} workloads (target <= {GeoMeanTarget}x); worst {worst:F1}x (target <= {WorstTarget}x): targets {(met ? "met" : "NOT met")}");
        }
        foreach (string f in failures)
        {
            Console.WriteLine("FAILED " + f);
        }
        // A failure outranks the targets: the code is 1 even when the remaining ratios would meet
        // them.
        if (failures.Count > 0)
        {
            return 1;
        }
        // Computed again because geo exists only inside the block above.
        double g = Math.Exp(ratios.Average(Math.Log));
        return g <= GeoMeanTarget && ratios.Max() <= WorstTarget ? 0 : 3;
    }

    /// <summary>Calibration and native figures alone, for checking the workloads themselves.</summary>
    private static int RunNativeOnly(Settings settings)
    {
        foreach (Workload w in s_workloads.Where(w => settings.Filter is null || w.Name.Contains(settings.Filter, StringComparison.OrdinalIgnoreCase)))
        {
            int n = BenchTiming.Calibrate(w.Native, settings.NativeTarget);
            long result = 0;
            double native = BenchTiming.Measure(() => result = w.Native(n), settings.Repeats);
            Console.WriteLine($"{w.Name,-34} {n,10} {native,10:F1} ms  result {result}");
        }
        return 0;
    }

    private sealed record Workload(string Name, Type Type, Func<int, long> Native);

    /// <summary>
    /// Set only by Parse and fixed afterwards; the timing values below derive from Quick, so they
    /// cannot disagree with it.
    /// </summary>
    private sealed class Settings
    {
        public const string Usage = """
            Usage: Ordane.Bench.Interpreter [--quick] [--filter TEXT] [--no-dynamic-code] [--native-only]
              --quick            short smoke run (small loop bounds, one repeat): checks that
                                 every workload runs and agrees; its figures are not meaningful
              --filter TEXT      only workloads whose name contains TEXT
              --no-dynamic-code  interpreter takes only the paths that also run without a JIT
              --native-only      calibrate and time the native runs only (no interpreter)
            Exit code: 0 targets met, 3 targets not met, 1 a workload failed or disagreed.
            """;

        public bool Help { get; private init; }
        public bool Quick { get; private init; }
        public bool NoDynamicCode { get; private init; }
        public bool NativeOnly { get; private init; }
        public string? Filter { get; private init; }
        public TimeSpan NativeTarget => Quick ? TimeSpan.FromMilliseconds(2) : TimeSpan.FromMilliseconds(40);
        public int Repeats => Quick ? 1 : 5;
        /// <summary>
        /// Fewer repeats than native because each takes far longer: at 60x, a 40 ms run becomes 2.4
        /// s, and three of them take 7.2 s, within the budget of 8,000 ms.
        /// </summary>
        public int InterpretedRepeats => Quick ? 1 : 3;

        /// <summary>
        /// Reads the arguments from left to right; if --filter is repeated, the last text wins.
        /// </summary>
        public static Settings Parse(string[] args)
        {
            bool quick = false, noDynamic = false, help = false, nativeOnly = false;
            string? filter = null;
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--quick": quick = true; break;
                    case "--no-dynamic-code": noDynamic = true; break;
                    case "--native-only": nativeOnly = true; break;
                    case "-h" or "--help": help = true; break;
                    // Takes the next argument as the text, even one that starts with dashes. As
                    // the last argument, --filter has no text, fails the guard and is reported as
                    // unknown.
                    case "--filter" when i + 1 < args.Length: filter = args[++i]; break;
                    default: throw new ArgumentException($"unknown argument '{args[i]}'");
                }
            }
            return new Settings { Quick = quick, NoDynamicCode = noDynamic, NativeOnly = nativeOnly, Help = help, Filter = filter };
        }
    }
}
