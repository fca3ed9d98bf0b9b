/*
 * Compares interpreted code with JIT-compiled code on one set of workloads and turns the outcome
 * into an exit code for scripts. Main parses the settings, builds an interpreter domain, loads the
 * workload assembly into it, and then either dumps decoded bodies or passes each selected workload
 * to Run. Run returns a ratio or null and adds to a shared failure list, which Main reads at the
 * end. The main workloads are judged by their geometric mean and worst ratio, the extra ones each
 * by their own target, and an unfiltered run also checks memory per object.
 */
using System.Globalization;

using Ordane.Bench.Workloads;
using Ordane.Helper;
using Ordane.Interpreter;
using Ordane.Interpreter.Execution;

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
    /// Upper bounds on interpreted time divided by native time, so lower ratios are better. The
    /// mean and the worst case must both hold: a good mean does not excuse one workload above 20.
    /// </summary>
    private const double GeoMeanTarget = 10;
    private const double WorstTarget = 20;

    /// <summary>
    /// No target is passed here, so each of these takes the record's default, WorstTarget.
    /// </summary>
    private static readonly Workload[] s_workloads = [.. MicroWorkloads.All.Select(w => new Workload(w.Name, w.Type, w.Native))];

    // Game-shaped workloads and the shapes outside programs show to be slow; not in the mean above.
    private static readonly Workload[] s_extraWorkloads =
    [
        new("game frame: 1000 Vector3 movers", typeof(GameFrame), GameFrame.Run, GameTarget),
        new("card hands: deal and score", typeof(CardHands), CardHands.Run, GameTarget),
        new("binary trees of small objects", typeof(Trees), Trees.Run, ProxyTarget),
        new("n-body step over class fields", typeof(NBody), NBody.Run, ProxyTarget),
        new("recursion with ref arguments", typeof(RefRecursion), RefRecursion.Run, ProxyTarget),
    ];

    /// <summary>
    /// Limits for single extra workloads, compared with each one's own ratio and never averaged.
    /// </summary>
    private const double GameTarget = 10;
    private const double ProxyTarget = 15;

    /// <summary>
    /// Exit codes: 0 when targets are met, 1 when loading or a workload fails, 2 for bad arguments
    /// or an unknown dump type, 3 when everything ran but a target was missed.
    /// </summary>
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
        if (settings.Help)
        {
            Console.WriteLine(Settings.Usage);
            return 0;
        }

        // Fixes the decimal point in the printed figures whatever the machine's locale.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        // The path of the assembly this process already runs as native code; opening that same
        // file for the interpreter keeps both sides on identical IL.
        string workloadsPath = typeof(IntegerLoop).Assembly.Location;
        // The options are fixed when the domain is created, so the command line has to be parsed
        // before this point.
        var domain = new InterpreterDomain(new InterpreterOptions { AllowDynamicCode = !settings.NoDynamicCode, DisabledPasses = settings.DisabledPasses });
        if (!settings.NoBinders)
        {
            // As the framework's boot does: the engine's vectors computed without boxing.
            new RegisterValueTypeBinderHelper().Register(domain);
        }
        try
        {
            // Leaves before the assembly is loaded, so no workload is interpreted in this mode.
            if (settings.NativeOnly)
            {
                return RunNativeOnly(settings);
            }
            using FileStream image = File.OpenRead(workloadsPath);
            // Symbols are optional: without a .pdb beside the assembly, the loader is given null.
            string pdbPath = Path.ChangeExtension(workloadsPath, ".pdb");
            using FileStream? pdb = File.Exists(pdbPath) ? File.OpenRead(pdbPath) : null;
            domain.LoadAssembly(image, pdb);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"The interpreter could not load {Path.GetFileName(workloadsPath)}: {e}");
            return 1;
        }

        // Dumping needs the loaded assembly but no timing, so it sits after the load and before
        // any benchmark output.
        if (settings.Dump is { } dump)
        {
            return DumpBodies(domain, dump);
        }

        Console.WriteLine($"Interpreter benchmark ({(settings.Quick ? "quick smoke run, figures not meaningful" : "full run")}; "
            + $"dynamic code {(settings.NoDynamicCode ? "off" : "allowed")}; value-type binders {(settings.NoBinders ? "off" : "on")}; native target {settings.NativeTarget.TotalMilliseconds} ms per run, best of {settings.Repeats}"
            + (settings.DisabledPasses != 0 ? $"; passes off: {settings.PassesOffText}" : "") + ")");
        Console.WriteLine(Header);

        // Only workloads that ran and agreed with the native result add a ratio; the others leave
        // a line in failures, which Run and MemoryCheck also fill.
        var ratios = new List<double>();
        var failures = new List<string>();
        foreach (Workload w in s_workloads.Where(settings.Selects))
        {
            if (Run(domain, w, settings, failures) is double ratio)
            {
                ratios.Add(ratio);
            }
        }

        if (ratios.Count > 0)
        {
            // The exponential of the mean logarithm is the geometric mean, which suits ratios
            // because one large value pulls it less. Ratios of 5 and 20 give 10, where the
            // arithmetic mean would be 12.5.
            double geo = Math.Exp(ratios.Average(Math.Log));
            double worst = ratios.Max();
            // The failure list holds only main workloads at this point, since the extra ones have
            // not run yet.
            bool met = geo <= GeoMeanTarget && worst <= WorstTarget && failures.Count == 0;
            Console.WriteLine($"geometric mean {geo:F1}x over {ratios.Count} workloads (target <= {GeoMeanTarget}x); worst {worst:F1}x (target <= {WorstTarget}x): targets {(met ? "met" : "NOT met")}");
        }

        bool extrasMet = true;
        Workload[] extras = s_extraWorkloads.Where(settings.Selects).ToArray();
        if (extras.Length > 0)
        {
            Console.WriteLine();
            Console.WriteLine(Header);
            foreach (Workload w in extras)
            {
                double? ratio = Run(domain, w, settings, failures);
                // A null ratio counts as a missed target. The workload runs before its result is
                // combined, so one miss does not stop the remaining ones from being timed.
                extrasMet &= ratio is double r && r <= w.Target;
            }
        }
        // The memory check has no workload name to match, so any filter leaves it out. The &=
        // operator still evaluates it when an extra workload has already missed its target.
        if (settings.Filter is null)
        {
            extrasMet &= MemoryCheck(domain, failures);
        }

        foreach (string f in failures)
        {
            Console.WriteLine("FAILED " + f);
        }
        // Failures come before targets: a wrong result gives 1 even when every ratio is good.
        if (failures.Count > 0)
        {
            return 1;
        }
        // With no main ratios, for example when the filter picks only extra workloads, this part
        // counts as met; the count test also keeps Average and Max from throwing on an empty list.
        bool meanMet = ratios.Count == 0 || (Math.Exp(ratios.Average(Math.Log)) <= GeoMeanTarget && ratios.Max() <= WorstTarget);
        return meanMet && extrasMet ? 0 : 3;
    }

    /// <summary>
    /// The column widths must match the rows printed in Run. There a ratio takes 7 places plus "x"
    /// to fill its column of 8, and a target 6 plus "x" to fill 7.
    /// </summary>
    private static string Header => $"{"workload",-34} {"n",10} {"native ms",10} {"interp ms",10} {"ratio",8} {"target",7} {"B/turn",8}";

    /// <summary>Times one workload natively and interpreted; the ratio, or null when it failed or disagreed.</summary>
    private static double? Run(InterpreterDomain domain, Workload w, Settings settings, List<string> failures)
    {
        {
            // The loop bound is chosen on the native side and used unchanged for the interpreter,
            // so the two times can be divided directly.
            int n = BenchTiming.Calibrate(w.Native, settings.NativeTarget);
            // Set inside the timed lambda, so after Measure it holds the result of the last native
            // run. Using the result also keeps the call from being dead work.
            long expected = 0;
            double native = BenchTiming.Measure(() => expected = w.Native(n), settings.Repeats);

            // The method is looked up by name in the interpreter's copy of the assembly. A missing
            // type and a missing method both end as null and are reported alike.
            HotMethod? method = domain.GetHotType(w.Type.FullName!)?.GetMethod("Run", 1);
            if (method is null)
            {
                failures.Add($"{w.Name}: the interpreter has no {w.Type.FullName}::Run(int)");
                Console.WriteLine($"{w.Name,-34} {n,10} {native,10:F1} {"-",10} {"missing",8}");
                return null;
            }
            long actual = 0;
            double interpreted;
            try
            {
                // Warm-up: decoding, call-site caches and the interpreter's own tiering.
                domain.Invoke(method, null, Math.Max(1, n / 50));
                // The result comes back boxed and must be a long; another type makes the cast
                // throw, which the catch below records as a failure of this workload. Fewer
                // repeats than on the native side keep the slower runs affordable.
                interpreted = BenchTiming.Measure(() => actual = (long)domain.Invoke(method, null, n)!, settings.InterpretedRepeats, budgetMs: 8_000);
            }
            catch (Exception e)
            {
                failures.Add($"{w.Name}: the interpreter failed: {e.GetType().FullName}: {e.Message}");
                Console.WriteLine($"{w.Name,-34} {n,10} {native,10:F1} {"-",10} {"failed",8}");
                return null;
            }
            // Native again after the interpreted run, keeping the faster figure: a native run slowed
            // by a passing load on the machine (or code not yet at its final tier) would otherwise
            // flatter the ratio.
            long again = 0;
            native = Math.Min(native, BenchTiming.Measure(() => again = w.Native(n), settings.Repeats));
            // A workload has to be deterministic for the comparison to mean anything. The mismatch
            // is recorded without returning, so the row is still printed, but the run ends with
            // exit code 1.
            if (again != expected)
            {
                failures.Add($"{w.Name}: the native result changed between runs ({expected}, then {again})");
            }
            double ratio = interpreted / native;
            // Measured in runs of its own after the timing, so reading the allocation counters
            // does not touch the timed figures.
            double bytesPerTurn = InterpretedBytesPerTurn(domain, method, n, w.Native);
            // A wrong result outranks a slow one. The "over target" mark is only text: Main
            // decides whether a ratio counts against the exit code.
            string mark = actual != expected ? "  WRONG RESULT" : ratio > w.Target ? "  over target" : "";
            Console.WriteLine($"{w.Name,-34} {n,10} {native,10:F1} {interpreted,10:F1} {ratio,7:F1}x {w.Target,6:F0}x {bytesPerTurn,8:F1}{mark}");
            if (actual != expected)
            {
                // Returning null keeps the speed of a wrong computation out of the mean.
                failures.Add($"{w.Name}: interpreted result {actual} differs from native {expected}");
                return null;
            }
            return ratio;
        }
    }

    /// <summary>
    /// Bytes the interpreter allocates per loop turn beyond what the native code allocates for
    /// the same n: its own garbage (frames, boxes, argument arrays) on this path.
    /// </summary>
    private static double InterpretedBytesPerTurn(InterpreterDomain domain, HotMethod method, int n, Func<int, long> native)
    {
        // The counter only grows and covers this thread alone, so a collection in between does not
        // disturb the difference, and work allocated on other threads is not seen.
        long before = GC.GetAllocatedBytesForCurrentThread();
        native(n);
        long nativeBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        domain.Invoke(method, null, n);
        long interpretedBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // For n = 1000, 1000 native bytes and 9000 interpreted bytes give 8.0 per turn. A negative
        // difference is shown as 0.
        return Math.Max(0, interpretedBytes - nativeBytes) / (double)n;
    }

    /// <summary>
    /// A static reference that lets the measured objects escape, so the JIT cannot drop their heap
    /// allocation.
    /// </summary>
    private static object? s_keep;

    /// <summary>
    /// A hot instance of a class with four int fields against the JIT object of the same class:
    /// the interpreted loop allocates one per turn, the native size is measured on escaping objects.
    /// </summary>
    private static bool MemoryCheck(InterpreterDomain domain, List<string> failures)
    {
        const int count = 10_000;
        var keep = new Quad[count];
        // Read after the array is created, so the array's own bytes are not counted as part of the
        // objects.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < count; i++)
        {
            keep[i] = new Quad(i, 1, 2, 3);
        }
        double jitBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)count;
        s_keep = keep;

        HotMethod? method = domain.GetHotType(typeof(QuadAllocation).FullName!)?.GetMethod("Run", 1);
        if (method is null)
        {
            failures.Add($"memory: the interpreter has no {typeof(QuadAllocation).FullName}::Run(int)");
            return false;
        }
        // A short first run takes the one-time allocations, such as decoding the method, out of
        // the measured run.
        domain.Invoke(method, null, 100);
        before = GC.GetAllocatedBytesForCurrentThread();
        domain.Invoke(method, null, count);
        double hotBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)count;
        // At 32 bytes per JIT object, for example, the interpreted loop may allocate up to 64
        // bytes per turn, its own overhead included.
        bool met = hotBytes <= 2 * jitBytes;
        Console.WriteLine();
        Console.WriteLine($"memory: hot instance of a four-int class {hotBytes:F1} B per turn, JIT object {jitBytes:F1} B: "
            + $"{hotBytes / jitBytes:F2}x (target <= 2x): {(met ? "met" : "NOT met")}");
        return met;
    }

    /// <summary>
    /// The decoded bodies of the workload methods named Type.Method (or Type alone for all its
    /// methods), as the passes left them: what a change to a pass did to the code a workload runs.
    /// </summary>
    private static int DumpBodies(InterpreterDomain domain, string name)
    {
        // The whole name is tried as a type first and split at the last dot only if that fails.
        // "Mover.Update" is no type, so it becomes type Mover and method Update; "GameFrame" is
        // found at once and method stays null, which selects all its methods.
        int dot = name.LastIndexOf('.');
        HotType? type = domain.GetHotType(typeof(IntegerLoop).Namespace + "." + name);
        string? method = null;
        if (type is null && dot > 0)
        {
            type = domain.GetHotType(typeof(IntegerLoop).Namespace + "." + name[..dot]);
            method = name[(dot + 1)..];
        }
        if (type is null)
        {
            Console.Error.WriteLine($"no workload type {name}");
            return 2;
        }
        // Methods are matched by name alone, so all overloads of that name are printed.
        foreach (HotMethod m in type.Methods.Where(m => method is null || m.Name == method))
        {
            try
            {
                // Reading the property is what can throw, so it is touched once inside the try
                // before anything is printed from it.
                _ = m.Body;
            }
            catch (InterpreterException e)
            {
                // Abstract and runtime-provided methods have no body to show.
                Console.WriteLine($"{m}: {e.Message}");
                continue;
            }
            Console.WriteLine(m.Body.Dump());
            if (m.Body.ReadOnlyStructArgs != 0)
            {
                Console.WriteLine($"struct arguments only read (bits): {m.Body.ReadOnlyStructArgs:X}");
            }
        }
        return 0;
    }

    /// <summary>Calibration and native figures alone, for checking the workloads themselves.</summary>
    private static int RunNativeOnly(Settings settings)
    {
        // Covers main and extra workloads in one list, with the filter still applied. Results are
        // printed but compared with nothing, so no target can fail here.
        foreach (Workload w in s_workloads.Concat(s_extraWorkloads).Where(settings.Selects))
        {
            int n = BenchTiming.Calibrate(w.Native, settings.NativeTarget);
            long result = 0;
            double native = BenchTiming.Measure(() => result = w.Native(n), settings.Repeats);
            Console.WriteLine($"{w.Name,-34} {n,10} {native,10:F1} ms  result {result}");
        }
        return 0;
    }

    /// <summary>
    /// Native takes the loop bound and returns a checksum-like long; Type must have a matching
    /// Run(int), since the interpreter finds its version through the type's name.
    /// </summary>
    private sealed record Workload(string Name, Type Type, Func<int, long> Native, double Target = WorstTarget);

    /// <summary>
    /// Parsed command line, unchangeable after Parse because the setters are private and init-only.
    /// The run lengths and repeat counts follow from Quick.
    /// </summary>
    private sealed class Settings
    {
        public const string Usage = """
            Usage: Ordane.Bench.Interpreter [--quick] [--filter TEXT] [--no-dynamic-code] [--no-binders] [--native-only]
                                            [--passes-off NAME,...] [--dump TYPE[.METHOD]]
              --quick            short smoke run (small loop bounds, one repeat): checks that
                                 every workload runs and agrees; its figures are not meaningful
              --filter TEXT      only workloads whose name contains TEXT
              --no-dynamic-code  interpreter takes only the paths that also run without a JIT
              --no-binders       leave the engine's value-type binders unregistered
              --native-only      calibrate and time the native runs only (no interpreter)
              --passes-off NAMES decoder passes to turn off, comma-separated (all: every pass),
                                 to measure what a pass buys against a run without it
              --dump NAME        print the decoded bodies of a workload type's methods
                                 (GameFrame, Mover.Update) and exit
            Exit code: 0 targets met, 3 targets not met, 1 a workload failed or disagreed.
            """;

        public bool Help { get; private init; }
        public bool Quick { get; private init; }
        public bool NoDynamicCode { get; private init; }
        public bool NativeOnly { get; private init; }
        public bool NoBinders { get; private init; }
        public string? Filter { get; private init; }
        public ulong DisabledPasses { get; private init; }
        public string? PassesOffText { get; private init; }
        public string? Dump { get; private init; }

        /// <summary>
        /// Matches any part of the name and ignores case, so "vector" selects "game frame: 1000
        /// Vector3 movers".
        /// </summary>
        public bool Selects(Workload w) => Filter is null || w.Name.Contains(Filter, StringComparison.OrdinalIgnoreCase);
        public TimeSpan NativeTarget => Quick ? TimeSpan.FromMilliseconds(2) : TimeSpan.FromMilliseconds(40);
        public int Repeats => Quick ? 1 : 5;
        public int InterpretedRepeats => Quick ? 1 : 3;

        /// <summary>
        /// Throws ArgumentException for anything it does not know, which Main turns into the usage
        /// text and exit code 2. When an option is repeated, the last value wins.
        /// </summary>
        public static Settings Parse(string[] args)
        {
            bool quick = false, noDynamic = false, help = false, nativeOnly = false, noBinders = false;
            string? filter = null, passesOff = null, dump = null;
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--quick": quick = true; break;
                    case "--no-dynamic-code": noDynamic = true; break;
                    case "--native-only": nativeOnly = true; break;
                    case "--no-binders": noBinders = true; break;
                    case "-h" or "--help": help = true; break;
                    // The guard requires a following argument, so a trailing "--filter" falls
                    // through to the default case and is reported as unknown. The value is
                    // consumed by ++i and is not read as an option, even if it starts with dashes.
                    case "--filter" when i + 1 < args.Length: filter = args[++i]; break;
                    case "--passes-off" when i + 1 < args.Length: passesOff = args[++i]; break;
                    case "--dump" when i + 1 < args.Length: dump = args[++i]; break;
                    default: throw new ArgumentException($"unknown argument '{args[i]}'");
                }
            }
            return new Settings
            {
                Quick = quick,
                NoDynamicCode = noDynamic,
                NativeOnly = nativeOnly,
                NoBinders = noBinders,
                Help = help,
                Filter = filter,
                DisabledPasses = passesOff is null ? 0 : ParsePasses(passesOff),
                PassesOffText = passesOff,
                Dump = dump,
            };
        }

        /// <summary>
        /// Builds one bit mask from the listed names. Blanks and empty entries are dropped, and
        /// "all" can stand among other names because the bits are combined with OR.
        /// </summary>
        private static ulong ParsePasses(string names)
        {
            ulong bits = 0;
            foreach (string name in names.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                // Tested before the enum, since "all" stands for a whole mask and not for a single
                // pass. For the rest, Enum.TryParse also accepts plain numbers, so the IsDefined
                // test is what rejects a number that names no pass.
                if (name.Equals("all", StringComparison.OrdinalIgnoreCase))
                {
                    bits |= DecoderPasses.All;
                }
                else if (Enum.TryParse(name, ignoreCase: true, out DecoderPass pass) && Enum.IsDefined(pass))
                {
                    bits |= DecoderPasses.Bit(pass);
                }
                else
                {
                    throw new ArgumentException($"unknown decoder pass '{name}'; the passes are: {string.Join(", ", Enum.GetNames<DecoderPass>())}");
                }
            }
            return bits;
        }
    }
}
