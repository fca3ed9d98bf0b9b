/*
 * Compares hot workloads run by the interpreter in several configurations with the same code run
 * natively. For each workload Main picks a size on the native version, records its result, time
 * and allocations, and compiles the generated call stubs once. Bound then builds one domain per
 * mode, and those domains are kept through warm-up, two timing rounds and the allocation
 * measurement. A wrong result or an exception while timing marks that mode as failed and the
 * others go on. The exit code separates failures from missed targets.
 */
using System.Collections.Immutable;
using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;

using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

using Ordane.Bench.Workloads;
using Ordane.Interpreter;
using Ordane.Interpreter.Generation;

namespace Ordane.Bench.Bindings;

/// <summary>
/// Host-call-heavy hot code run natively and interpreted five ways, each against the JIT in the
/// same run: host calls through the interpreter's own invokers (dynamic code off: reflection or
/// the typed invokers it has for common shapes; and on: compiled invokers), through the generated
/// call stubs, and through the stubs with value-type binders for the benchmark's host structs
/// (dynamic code off and on). Beside each ratio, the bytes the interpreter allocates per loop turn.
/// </summary>
internal static class Program
{
    /// <summary>The engine-style workload's targets: binders and stubs, and neither.</summary>
    private const double BoundTarget = 15, PlainTarget = 40;

    /// <summary>
    /// Returns 0 when all is well, 1 when a mode failed, 2 for a bad argument and 3 when only a
    /// target was missed.
    /// </summary>
    private static int Main(string[] args)
    {
        bool quick = args.Contains("--quick");
        if (args.Any(a => a != "--quick"))
        {
            Console.Error.WriteLine("Usage: Ordane.Bench.Bindings [--quick]   (--quick: smoke run, figures not meaningful)");
            return 2;
        }
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var nativeTarget = TimeSpan.FromMilliseconds(quick ? 2 : 15);
        int repeats = quick ? 1 : 5;

        // Each workload pairs a native delegate with an image for the interpreter: the first reads
        // its own built assembly, the others compile their source text. The type name comes from
        // the native class, so the hot source must declare the same full name.
        var workloads = new[]
        {
            new Workload("host calls (Sqrt, Concat)", File.ReadAllBytes(typeof(HostCalls).Assembly.Location), typeof(HostCalls).FullName!, HostCalls.Run),
            new Workload("engine-style calls", CompileHot("EngineCallsHot", EngineCalls.Source), typeof(EngineCalls).FullName!, EngineCalls.Run),
            new Workload("wide and out-parameter calls", CompileHot("WideCallsHot", WideCalls.Source), typeof(WideCalls).FullName!, WideCalls.Run),
        };
        // The order is part of the logic: the target checks below read index 0 (neither) and index
        // 3 (stubs+binders). Adding or moving a mode means adjusting them.
        var modes = new Mode[]
        {
            new("neither", DynamicCode: false, Stubs: false, Binders: false),
            new("neither+dyn", DynamicCode: true, Stubs: false, Binders: false),
            new("stubs", DynamicCode: false, Stubs: true, Binders: false),
            new("stubs+binders", DynamicCode: false, Stubs: true, Binders: true),
            new("both+dyn", DynamicCode: true, Stubs: true, Binders: true),
        };

        Console.WriteLine($"Bindings benchmark ({(quick ? "quick smoke run, figures not meaningful" : "full run")}; native target {nativeTarget.TotalMilliseconds} ms, best of {repeats})");
        Console.WriteLine($"{"workload",-28} {"n",9} {"native ms",10}" + string.Concat(modes.Select(m => $" {m.Name,14} {"B/turn",7}")));
        int failures = 0, missed = 0;
        foreach (var w in workloads)
        {
            // One size serves the native run and every mode, which makes times, results and bytes
            // comparable.
            int n = BenchTiming.Calibrate(w.Native, nativeTarget);
            long expected = 0;
            double native = BenchTiming.Measure(() => expected = w.Native(n), repeats);
            // What the workload itself allocates, taken off each mode's bytes later so that only
            // the interpreter's share remains.
            long nativeBytes = BytesOf(() => w.Native(n));
            // Compiled once per workload; Bound calls the same Initialize on each domain that uses
            // stubs.
            var initialize = CompileBindings(w.Image);

            // Every mode runs once before any is timed, so the interpreter's own code is equally
            // warm (tiered compilation) whichever mode is measured first.
            var domains = modes.Select(m => Bound(w, m, initialize)).ToArray();
            foreach (var domain in domains)
            {
                // A twentieth of the full size, but at least one turn: n = 10 gives 10 / 20 = 0,
                // raised to 1.
                domain.Invoke(w.TypeName, "Run", null, Math.Max(1, n / 20));
            }
            // Tiered compilation works on a background thread, and the pause gives it time to
            // finish before timing starts.
            Thread.Sleep(200);
            // Two rounds taking turns, best of both: a mode is not favoured by where it runs in the
            // order while the runtime is still tiering up the interpreter.
            var times = new double?[modes.Length];
            // A mode that failed keeps 0 here, printed next to its "failed".
            var bytes = new double[modes.Length];
            for (int round = 0; round < 2; round++)
            {
                for (int m = 0; m < modes.Length; m++)
                {
                    // After the first round, null can only mean that the mode failed. Skipping it
                    // avoids counting and reporting the same failure twice.
                    if (round > 0 && times[m] is null)
                    {
                        continue;
                    }
                    double? t = Interpreted(w, modes[m].Name, domains[m], n, expected, repeats, ref failures);
                    // In the first round there is no earlier time, so MaxValue lets the new one
                    // win; 40 ms followed by 36 ms leaves 36. A failure in the second round
                    // discards the first round's time.
                    times[m] = t is null ? null : Math.Min(t.Value, times[m] ?? double.MaxValue);
                }
            }
            for (int m = 0; m < modes.Length; m++)
            {
                if (times[m] is not null)
                {
                    var domain = domains[m];
                    // Measured after the timing rounds, when the domain's caches are filled. For
                    // example, 48,000 bytes against 16,000 native over 1,000 turns gives 32 per
                    // turn. A mode that allocates less than the native run shows 0.
                    bytes[m] = Math.Max(0, BytesOf(() => domain.Invoke(w.TypeName, "Run", null, n)) - nativeBytes) / (double)n;
                }
            }
            Console.WriteLine($"{w.Name,-28} {n,9} {native,10:F1}" + string.Concat(modes.Select((_, m) => $" {Ratio(times[m], native),14} {bytes[m],7:F1}")));
            if (w.TypeName == typeof(EngineCalls).FullName)
            {
                // A failed mode has a null time, and dividing null gives null, which Target
                // reports as failed and counts as missed.
                missed += Target("engine-style calls, stubs and binders (dynamic code off)", times[3] / native, BoundTarget);
                missed += Target("engine-style calls, neither (dynamic code off)", times[0] / native, PlainTarget);
            }
        }
        Console.WriteLine("Each mode: interpreted time over native time, and the bytes the interpreter allocates per loop turn beyond the native run's.");
        Console.WriteLine("neither: the interpreter's own invokers; stubs: the generated bindings; binders: value-type binders for BenchVec3 and BenchColor; +dyn: dynamic code on.");
        // A failure outranks a missed target, since a ratio says little when results are wrong.
        return failures != 0 ? 1 : missed != 0 ? 3 : 0;
    }

    /// <summary>
    /// Returns 1 for a miss and 0 otherwise, so the caller can add the results up. The limit is
    /// inclusive, and a null ratio is a miss.
    /// </summary>
    private static int Target(string what, double? ratio, double target)
    {
        bool met = ratio is not null && ratio <= target;
        Console.WriteLine($"target: {what} at most {target}x: {(ratio is null ? "failed" : $"{ratio:F1}x")} {(met ? "met" : "NOT met")}");
        return met ? 0 : 1;
    }

    /// <summary>
    /// The counter covers the current thread only, so run must do its work synchronously on this
    /// thread to be measured in full.
    /// </summary>
    private static long BytesOf(Action run)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static string Ratio(double? a, double? b) => a is null || b is null ? "failed" : $"{a / b:F1}x";

    /// <summary>
    /// Builds a domain with just the features the mode asks for. Binders are registered before the
    /// stubs are initialised, the same order in which the native benchmark worker sets up its
    /// domain.
    /// </summary>
    private static InterpreterDomain Bound(Workload w, Mode mode, MethodInfo initialize)
    {
        var domain = new InterpreterDomain(new InterpreterOptions { AllowDynamicCode = mode.DynamicCode });
        // The domains of a workload share one byte array, so the stream over it is read-only.
        domain.LoadAssembly(new MemoryStream(w.Image, writable: false));
        if (mode.Binders)
        {
            HostBinders.Register(domain);
        }
        if (mode.Stubs)
        {
            initialize.Invoke(null, [domain]);
        }
        return domain;
    }

    /// <summary>
    /// Returns the best time, or null after printing the reason and adding one to failures. The
    /// full run's 5 repeats are capped at 3 here, as interpreted runs take far longer than native
    /// ones.
    /// </summary>
    private static double? Interpreted(Workload w, string mode, InterpreterDomain domain, int n, long expected, int repeats, ref int failures)
    {
        try
        {
            long actual = 0;
            double ms = BenchTiming.Measure(() => actual = (long)domain.Invoke(w.TypeName, "Run", null, n)!, Math.Min(repeats, 3), budgetMs: 8_000);
            // A time counts only if the interpreter computed the same number as the native run;
            // otherwise it might have done different work.
            if (actual != expected)
            {
                Console.WriteLine($"FAILED {w.Name} ({mode}): interpreted result {actual} differs from native {expected}");
                failures++;
                return null;
            }
            return ms;
        }
        catch (Exception e)
        {
            // Any exception ends just this mode's measurement, so the rest of the table is still
            // produced.
            Console.WriteLine($"FAILED {w.Name} ({mode}): {e.GetType().FullName}: {e.Message}");
            failures++;
            return null;
        }
    }

    /// <summary>
    /// Collects the runtime's managed assemblies, leaving out the Visual Basic ones, and adds the
    /// given assemblies by file location, which must therefore exist on disk.
    /// </summary>
    private static ImmutableArray<MetadataReference> References(params Assembly[] more)
    {
        string runtimeDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        return [.. Directory.EnumerateFiles(runtimeDir, "*.dll")
            .Where(p => !Path.GetFileName(p).StartsWith("Microsoft.VisualBasic", StringComparison.Ordinal))
            .Where(IsManaged)
            .Concat(more.Select(a => a.Location))
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))];
    }

    /// <summary>
    /// Filters out native libraries in the runtime folder, which the compiler cannot reference.
    /// </summary>
    private static bool IsManaged(string path)
    {
        try
        {
            AssemblyName.GetAssemblyName(path);
            return true;
        }
        catch (BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// Hot source sees the runtime and the assembly of BenchVec3, nothing else; code that uses more
    /// will not compile.
    /// </summary>
    private static byte[] CompileHot(string name, string source) => Compile(name, [source], References(typeof(BenchVec3).Assembly));

    /// <summary>Generates the stubs for a hot image and compiles them; returns HostBindings.Initialize.</summary>
    private static MethodInfo CompileBindings(byte[] hot)
    {
        var files = BindingGenerator.Generate(new MemoryStream(hot, writable: false));
        // Every workload's bindings go into the default load context, which refuses a second,
        // different assembly of the same name, hence the Guid.
        var image = Compile("Bindings" + Guid.NewGuid().ToString("N"), [.. files.Select(f => f.Text)],
            References(typeof(BenchVec3).Assembly, typeof(InterpreterDomain).Assembly, typeof(Ordane.Engine.Vector3).Assembly));
        // Loaded into the default context so that the stubs bind to the host and interpreter types
        // already in use here, not to second copies.
        var assembly = AssemblyLoadContext.Default.LoadFromStream(new MemoryStream(image));
        return assembly.GetType("Ordane.Generated.HostBindings", throwOnError: true)!.GetMethod("Initialize")!;
    }

    /// <summary>
    /// Compiles in memory and throws with the error diagnostics alone; warnings are ignored. Both
    /// hot sources and generated stubs pass through here, with optimisation on.
    /// </summary>
    private static byte[] Compile(string name, string[] sources, ImmutableArray<MetadataReference> references)
    {
        var compilation = CSharpCompilation.Create(name,
            sources.Select(s => CSharpSyntaxTree.ParseText(s, new CSharpParseOptions(LanguageVersion.Latest))),
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release, nullableContextOptions: NullableContextOptions.Enable));
        using var pe = new MemoryStream();
        var result = compilation.Emit(pe);
        if (!result.Success)
        {
            throw new InvalidOperationException($"{name} does not compile:\n" + string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        }
        return pe.ToArray();
    }

    /// <summary>
    /// Image and TypeName tell the interpreter what to run; Native is the JIT's version, whose
    /// result is taken as correct.
    /// </summary>
    private sealed record Workload(string Name, byte[] Image, string TypeName, Func<int, long> Native);

    /// <summary>
    /// The switches are independent, and Bound applies each one separately. Name is used only for
    /// printing.
    /// </summary>
    private sealed record Mode(string Name, bool DynamicCode, bool Stubs, bool Binders);
}
