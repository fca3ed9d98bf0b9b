#if !NATIVE_HOST
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Ordane.Bench.Aot;

internal sealed record DriverOptions(string? Native, string? Game, bool Quick, int Repeats, bool SkipStartup, int StartupRuns)
{
    public const string Usage = """
        Usage: dotnet run -c Release --project bench/Ordane.Bench.Aot -- [options]

          --native FILE    the native worker, published before (default: publish it now, once)
          --game DIR       the card game published natively (default: publish it now, once)
          --repeats N      timed runs per workload and host, best kept (default 3)
          --startup-runs N start-ups timed per host (default 7)
          --no-startup     leave out the start-up comparison
          --quick          a smoke run: small sizes, figures not meaningful
        """;

    public static DriverOptions Parse(string[] args)
    {
        string? native = null, game = null;
        bool quick = false, skipStartup = false;
        int repeats = 3, startupRuns = 7;
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int Count() => int.TryParse(Value(), CultureInfo.InvariantCulture, out int v) && v > 0 ? v : throw new ArgumentException($"{args[i - 1]} takes a positive number");
            switch (args[i])
            {
                case "--native": native = Path.GetFullPath(Value()); break;
                case "--game": game = Path.GetFullPath(Value()); break;
                case "--repeats": repeats = Count(); break;
                case "--startup-runs": startupRuns = Count(); break;
                case "--no-startup": skipStartup = true; break;
                case "--quick": quick = true; break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        return new(native, game, quick, quick ? 1 : repeats, skipStartup, quick ? 2 : startupRuns);
    }
}

/// <summary>Publishes what it needs, runs both workers and the game's start-ups, prints the ratios.</summary>
internal static class Driver
{
    private const double NativeTarget = 1.5;

    public static int Run(DriverOptions options)
    {
        if (!RuntimeFeatureCheck())
        {
            Console.Error.WriteLine("Run the driver under the JIT (dotnet run); the native build is only its worker.");
            return 2;
        }
        string repo = RepoRoot();
        string artifacts = Path.Combine(repo, "artifacts", "bench-aot");
        Directory.CreateDirectory(artifacts);
        string rid = RuntimeInformation.RuntimeIdentifier;

        string native = options.Native ?? Publish(repo, "bench/Ordane.Bench.Aot", rid, Path.Combine(artifacts, "native"), "Ordane.Bench.Aot");
        string workloads = Path.Combine(AppContext.BaseDirectory, "Ordane.Bench.Workloads.dll");
        string self = Path.Combine(AppContext.BaseDirectory, "Ordane.Bench.Aot.dll");

        Console.WriteLine($"Interpreter under a native host against under the JIT ({(options.Quick ? "quick smoke run, figures not meaningful" : "full run")}; best of {options.Repeats} per host)");
        var sizes = new List<(Workload W, int N, long Expected, double Jit)>();
        foreach (var w in Program.Workloads)
        {
            int n = options.Quick ? 2 : BenchTiming.Calibrate(w.Native, TimeSpan.FromMilliseconds(25));
            long expected = 0;
            double jit = BenchTiming.Measure(() => expected = w.Native(n), options.Quick ? 1 : 5);
            sizes.Add((w, n, expected, jit));
        }
        string[] items = [.. sizes.Select(s => s.W.Type.FullName + "=" + s.N.ToString(CultureInfo.InvariantCulture))];
        var jitHost = RunWorker("dotnet", [self, "worker", workloads, options.Repeats.ToString(CultureInfo.InvariantCulture), .. items]);
        var nativeHost = RunWorker(native, ["worker", workloads, options.Repeats.ToString(CultureInfo.InvariantCulture), .. items]);

        Console.WriteLine($"{"workload",-34} {"n",10} {"JIT ms",9} {"JIT host",10} {"native host",12} {"native/JIT host",16} {"native host/JIT",16}");
        var ratios = new List<double>();
        var failures = new List<string>();
        foreach (var (w, n, expected, jit) in sizes)
        {
            string key = w.Type.FullName!;
            var (jr, jms) = jitHost[key];
            var (nr, nms) = nativeHost[key];
            if (jr != expected) failures.Add($"{w.Name}: the JIT host's interpreter returned {jr}, the JIT {expected}");
            if (nr != expected) failures.Add($"{w.Name}: the native host's interpreter returned {nr}, the JIT {expected}");
            // A quick run's sizes can finish within the timer's resolution.
            double ratio = Math.Max(nms, 0.01) / Math.Max(jms, 0.01);
            ratios.Add(ratio);
            Console.WriteLine($"{w.Name,-34} {n,10} {jit,9:F1} {jms,10:F1} {nms,12:F1} {ratio,15:F2}x {nms / jit,15:F1}x");
        }
        double geo = Math.Exp(ratios.Average(Math.Log));
        bool met = geo <= NativeTarget && failures.Count == 0;
        Console.WriteLine($"geometric mean: native host / JIT host {geo:F2}x over {ratios.Count} workloads (target <= {NativeTarget}x): {(met ? "met" : "NOT met")}; "
            + $"native host / JIT {Math.Exp(sizes.Select(s => Math.Log(Math.Max(nativeHost[s.W.Type.FullName!].Ms, 0.01) / Math.Max(s.Jit, 0.01))).Average()):F1}x");

        if (!options.SkipStartup)
        {
            Console.WriteLine();
            StartUp(repo, artifacts, rid, options);
        }
        foreach (string f in failures) Console.WriteLine("FAILED " + f);
        return failures.Count > 0 ? 1 : met ? 0 : 3;
    }

    private static bool RuntimeFeatureCheck() => System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported;

    /// <summary>Time to the first frame of the card game, offline and headless, the native executable against the JIT build, with the same content beside both.</summary>
    private static void StartUp(string repo, string artifacts, string rid, DriverOptions options)
    {
        string game = options.Game ?? Path.GetDirectoryName(Publish(repo, "samples/CardGame", rid, Path.Combine(artifacts, "game"), "CardGame"))!;
        string content = Path.Combine(game, "content");
        if (!Directory.Exists(content)) throw new InvalidOperationException($"{game} has no content folder: publish the card game natively into it.");
        Exec("dotnet", ["build", Path.Combine(repo, "samples/CardGame"), "-c", "Release", "--nologo", "-v", "q"], repo, quiet: true);
        string jitGame = Path.Combine(artifacts, "jit-game");
        if (Directory.Exists(jitGame)) Directory.Delete(jitGame, recursive: true);
        CopyTree(Path.Combine(repo, "samples/CardGame/bin/Release/net10.0"), jitGame);
        CopyTree(content, Path.Combine(jitGame, "content"));

        // The first frame: the window-less loop has run once (the game is still loading, so the host
        // exits 1, saying RunGame was not reached). Then the game started: its code runs (RunGame reached).
        foreach (var (what, frames, expect) in new[] { ("its first frame", 1, "Ran 1 frames"), ("the game started (RunGame reached)", 10, "game: RunGame reached") })
        {
            double nativeMs = TimeStartUp(Path.Combine(game, "CardGame"), Path.Combine(artifacts, "startup-native"), frames, expect, options.StartupRuns);
            double jitMs = TimeStartUp(Path.Combine(jitGame, "CardGame"), Path.Combine(artifacts, "startup-jit"), frames, expect, options.StartupRuns);
            Console.WriteLine($"card game start-up to {what} (offline, headless; median of {options.StartupRuns}): native {nativeMs:F0} ms, JIT {jitMs:F0} ms, native/JIT {nativeMs / jitMs:F2}x");
        }
    }

    private static double TimeStartUp(string executable, string data, int frames, string expect, int runs)
    {
        var times = new List<double>();
        // The first run fills the data folder and the file cache; it is not counted.
        for (int i = 0; i <= runs; i++)
        {
            var sw = Stopwatch.StartNew();
            var (code, output) = Start(executable, ["--offline", "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data", data], Path.GetDirectoryName(executable)!);
            double ms = sw.Elapsed.TotalMilliseconds;
            if (!output.Contains(expect, StringComparison.Ordinal) || (frames > 1 && code != 0))
                throw new InvalidOperationException($"{executable} did not print '{expect}' (exit code {code}):\n{output}");
            if (i > 0) times.Add(ms);
        }
        times.Sort();
        return times[times.Count / 2];
    }

    private static Dictionary<string, (long Result, double Ms)> RunWorker(string file, string[] args)
    {
        string output = Exec(file, args, Environment.CurrentDirectory, quiet: true);
        var results = new Dictionary<string, (long, double)>();
        foreach (string line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] p = line.Split(' ');
            if (p.Length == 3 && long.TryParse(p[1], CultureInfo.InvariantCulture, out long r) && double.TryParse(p[2], CultureInfo.InvariantCulture, out double ms))
                results[p[0]] = (r, ms);
        }
        return results;
    }

    /// <summary>Publishes a project natively into <paramref name="folder"/> (a C toolchain: clang, or gcc where there is no clang) and returns the executable.</summary>
    private static string Publish(string repo, string project, string rid, string folder, string executable)
    {
        Console.WriteLine($"publishing {project} natively into {Path.GetRelativePath(repo, folder)}...");
        List<string> args = ["publish", Path.Combine(repo, project), "-c", "Release", "-r", rid, "-p:PublishAot=true", "--nologo", "-v", "q", "-o", folder];
        if (!OnPath("clang") && OnPath("gcc")) args.Add("-p:CppCompilerAndLinker=gcc");
        Exec("dotnet", [.. args], repo, quiet: true);
        return Path.Combine(folder, executable);
    }

    private static bool OnPath(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    private static string Exec(string file, string[] args, string directory, bool quiet = false)
    {
        var (code, output) = Start(file, args, directory);
        if (code != 0)
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} exited with {code}:\n{output}");
        if (!quiet) Console.Write(output);
        return output;
    }

    /// <summary>Runs a program to its end: its exit code and its output (stdout, then stderr).</summary>
    private static (int Code, string Output) Start(string file, string[] args, string directory)
    {
        var info = new ProcessStartInfo(file) { WorkingDirectory = directory, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{file} did not start");
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + error.Result);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (string dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ordane.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Run the benchmark from the repository (no Ordane.slnx above " + AppContext.BaseDirectory + ").");
    }
}
#endif