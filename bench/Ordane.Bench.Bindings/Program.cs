/*
 * Measures how much each way of calling host members costs the interpreter. For each workload,
 * Main calibrates n, takes the native result as the expected one, builds stubs with
 * CompileBindings and sets up three domains over the same image with Bound. Interpreted then times
 * each domain and checks its result, returning null and raising the shared failure count when
 * something goes wrong. That count decides the exit code, while Ratio prints a failed mode as
 * "failed".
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
/// Host-call-heavy hot code run natively and interpreted three ways: host calls through the
/// interpreter's own invokers without dynamic code (reflection, or the typed invokers it has for
/// common shapes), through compiled invokers (dynamic code on), and through the generated call
/// stubs (dynamic code off). Prints each against the JIT and the stubs against the other two,
/// all measured in the same run.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        bool quick = args.Contains("--quick");
        // Only the exact text --quick is accepted; any other argument prints the usage and returns
        // 2.
        if (args.Any(a => a != "--quick"))
        {
            Console.Error.WriteLine("Usage: Ordane.Bench.Bindings [--quick]   (--quick: smoke run, figures not meaningful)");
            return 2;
        }
        // Keeps a decimal point in the printed figures whatever the machine's locale.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var nativeTarget = TimeSpan.FromMilliseconds(quick ? 2 : 30);
        int repeats = quick ? 1 : 5;

        // The first image is the very assembly that runs natively; the other two are compiled from
        // their Source strings at startup. In each case the type name taken from the native class
        // must also exist in the image.
        var workloads = new[]
        {
            new Workload("host calls (Sqrt, Concat)", File.ReadAllBytes(typeof(HostCalls).Assembly.Location), typeof(HostCalls).FullName!, HostCalls.Run),
            new Workload("engine-style calls", CompileHot("EngineCallsHot", EngineCalls.Source), typeof(EngineCalls).FullName!, EngineCalls.Run),
            new Workload("wide and out-parameter calls", CompileHot("WideCallsHot", WideCalls.Source), typeof(WideCalls).FullName!, WideCalls.Run),
        };

        Console.WriteLine($"Bindings benchmark ({(quick ? "quick smoke run, figures not meaningful" : "full run")}; native target {nativeTarget.TotalMilliseconds} ms, best of {repeats})");
        Console.WriteLine($"{"workload",-28} {"n",9} {"native ms",10} {"reflection",11} {"compiled",10} {"stubs",8} {"stubs vs refl",14} {"stubs vs comp",14}");
        int failures = 0;
        foreach (var w in workloads)
        {
            int n = BenchTiming.Calibrate(w.Native, nativeTarget);
            // Assigned inside the measured lambda, so it holds the result only after Measure has
            // run.
            long expected = 0;
            double native = BenchTiming.Measure(() => expected = w.Native(n), repeats);
            var initialize = CompileBindings(w.Image);

            // Every mode runs once before any is timed, so the interpreter's own code is equally
            // warm (tiered compilation) whichever mode is measured first.
            var modes = new (string Name, InterpreterDomain Domain)[]
            {
                ("reflection", Bound(w, dynamicCode: false, initialize: null)),
                ("compiled", Bound(w, dynamicCode: true, initialize: null)),
                ("stubs", Bound(w, dynamicCode: false, initialize)),
            };
            foreach (var (_, domain) in modes)
            {
                // A twentieth of the real bound is enough to warm up; Max keeps it at 1 or more
                // when n is below 20.
                domain.Invoke(w.TypeName, "Run", null, Math.Max(1, n / 20));
            }
            // Gives the runtime's background compilation time to catch up after the warm-up,
            // before timing starts.
            Thread.Sleep(200);
            // Two rounds taking turns, best of both: a mode is not favoured by where it runs in the
            // order while the runtime is still tiering up the interpreter.
            var times = new double?[modes.Length];
            for (int round = 0; round < 2; round++)
            {
                for (int m = 0; m < modes.Length; m++)
                {
                    // In round 0 null means not yet measured, but later it means failed. Skipping
                    // the mode then keeps one failure from being reported twice.
                    if (round > 0 && times[m] is null)
                    {
                        continue;
                    }
                    double? t = Interpreted(w, modes[m].Name, modes[m].Domain, n, expected, repeats, ref failures);
                    // Keeps the faster round, but a failure in the second round discards the first
                    // time: 12 then 10 gives 10, 12 then null gives null.
                    times[m] = t is null ? null : Math.Min(t.Value, times[m] ?? double.MaxValue);
                }
            }
            // The indexes follow the order of the modes array, so a reordering there must be
            // repeated here.
            double? reflection = times[0], compiled = times[1], stubs = times[2];
            // The last two columns put the stubs' time in the divisor: reflection at 80 ms and
            // stubs at 40 ms print 2.0x.
            Console.WriteLine($"{w.Name,-28} {n,9} {native,10:F1} {Ratio(reflection, native),11} {Ratio(compiled, native),10} {Ratio(stubs, native),8} {Ratio(reflection, stubs),14} {Ratio(compiled, stubs),14}");
        }
        Console.WriteLine("reflection (dynamic code off, no stubs) / compiled (dynamic code on) / stubs: interpreted time over native time;");
        Console.WriteLine("'stubs vs X': X's time over the stubs' time (above 1x: stubs faster).");
        return failures == 0 ? 0 : 1;
    }

    private static string Ratio(double? a, double? b) => a is null || b is null ? "failed" : $"{a / b:F1}x";

    /// <summary>
    /// Builds a fresh domain, so no mode shares interpreter state with another. The generated
    /// Initialize is static and takes the domain as its one argument; with null the domain runs
    /// without stubs.
    /// </summary>
    private static InterpreterDomain Bound(Workload w, bool dynamicCode, MethodInfo? initialize)
    {
        var domain = new InterpreterDomain(new InterpreterOptions { AllowDynamicCode = dynamicCode });
        domain.LoadAssembly(new MemoryStream(w.Image, writable: false));
        initialize?.Invoke(null, [domain]);
        return domain;
    }

    /// <summary>
    /// Returns the time in milliseconds, or null after printing the reason and counting the
    /// failure, so the other modes still run.
    /// </summary>
    private static double? Interpreted(Workload w, string mode, InterpreterDomain domain, int n, long expected, int repeats, ref int failures)
    {
        try
        {
            long actual = 0;
            // The cast unboxes, so Run must return exactly a long; another type throws and is
            // counted as a failure below.
            double ms = BenchTiming.Measure(() => actual = (long)domain.Invoke(w.TypeName, "Run", null, n)!, Math.Min(repeats, 3), budgetMs: 8_000);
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
            Console.WriteLine($"FAILED {w.Name} ({mode}): {e.GetType().FullName}: {e.Message}");
            failures++;
            return null;
        }
    }

    /// <summary>
    /// Collects what a runtime compile needs: the managed libraries beside the core library, plus
    /// the assemblies passed in.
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
    /// Reads the assembly name without loading the file. Native libraries in the runtime folder
    /// raise BadImageFormatException and are left out; other errors pass through.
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

    private static byte[] CompileHot(string name, string source) => Compile(name, [source], References(typeof(BenchVec3).Assembly));

    /// <summary>Generates the stubs for a hot image and compiles them; returns HostBindings.Initialize.</summary>
    private static MethodInfo CompileBindings(byte[] hot)
    {
        var files = BindingGenerator.Generate(new MemoryStream(hot, writable: false));
        // The unique name matters because the default load context refuses a second, different
        // assembly with a name it already holds, and one bindings assembly is loaded per workload.
        var image = Compile("Bindings" + Guid.NewGuid().ToString("N"), [.. files.Select(f => f.Text)],
            References(typeof(BenchVec3).Assembly, typeof(InterpreterDomain).Assembly));
        // Loading into the default context makes the stubs bind to the same host types and
        // InterpreterDomain used here, so the domain passed to Initialize has the type they
        // expect.
        var assembly = AssemblyLoadContext.Default.LoadFromStream(new MemoryStream(image));
        // A missing type throws here; the type and method names must match what the generator
        // writes.
        return assembly.GetType("Ordane.Generated.HostBindings", throwOnError: true)!.GetMethod("Initialize")!;
    }

    /// <summary>
    /// Compiles in memory to an optimized library and returns its bytes. Warnings are ignored,
    /// while errors throw with their full list.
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
    /// Native and the Run method of TypeName inside Image must compute the same result for the same
    /// n.
    /// </summary>
    private sealed record Workload(string Name, byte[] Image, string TypeName, Func<int, long> Native);
}
