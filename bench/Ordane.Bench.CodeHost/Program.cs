/*
 * Prints the stream timings and then the boot timings, both with the same key and repeat count.
 * StreamFigures works purely on buffers in memory. BootFigures compiles SampleGame, encrypts the
 * result and passes it to Boot, which lays out a small content folder, starts a headless player
 * and steps it until the sample logs its RunGame message. Boot works through static state of the
 * engine and the loader, which it resets before each run, so boots must run one after another.
 * Each boot returns its split as a BootRun, and the fastest is printed beside parts measured on
 * their own.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;

using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

using Ordane.Bench;
using Ordane.Bench.CodeHost;
using Ordane.Content;
using Ordane.Core;
using Ordane.Engine;
using Ordane.Interpreter;

// Two figures of the code host, each against a baseline measured in the same run:
//  1. OrdStream reading a 20 MB encrypted image in 4 KB and 64 KB reads, against one AES-ECB
//     decryption of the whole buffer;
//  2. the boot of a sample hot assembly from the updater's hook to RunGame, against loading the
//     same plain assembly into a fresh domain with no registrations, with the share of its parts.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
// Sixteen ASCII characters, so the UTF-8 bytes form a 128-bit AES key; the Aes.Key setter throws
// on a length that AES does not allow.
const string Key = "Qx7mTelvorBuna9!";
// Must be at least 1, because BootFigures picks the best of this many boots.
int repeats = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 15;

StreamFigures(repeats);
BootFigures(repeats);

static void StreamFigures(int repeats)
{
    const int size = 20 * 1024 * 1024;
    byte[] plain = new byte[size];
    new Random(1).NextBytes(plain);
    byte[] cipher = CryptoHelper.AesEncrypt(plain, Key)!;
    byte[] whole = new byte[cipher.Length];

    // Creating the Aes object and setting its key are inside the timed part, as building the
    // OrdStream is in the reads below, so both sides pay for their set-up.
    double baseline = BenchTiming.Measure(() =>
    {
        using Aes aes = Aes.Create();
        aes.Key = System.Text.Encoding.UTF8.GetBytes(Key);
        aes.DecryptEcb(cipher, whole, PaddingMode.None);
    }, repeats);
    // Runs outside the timing. PaddingMode.None strips nothing, so only the first size bytes are
    // compared and anything after the image is ignored.
    if (!whole.AsSpan(0, size).SequenceEqual(plain))
    {
        throw new InvalidOperationException("the baseline did not decrypt the image");
    }

    Console.WriteLine($"stream: {cipher.Length / 1048576.0:F1} MB image; one AES-ECB decryption of the whole buffer {baseline:F2} ms ({Throughput(cipher.Length, baseline):F0} MB/s)");
    foreach (int chunk in new[] { 4096, 65536 })
    {
        byte[] buffer = new byte[chunk];
        long check = 0;
        double ms = BenchTiming.Measure(() =>
        {
            // A new stream for each repeat, so that every pass starts at offset 0 and reads to the
            // end.
            using var stream = new OrdStream(cipher, Key);
            int n;
            long offset = 0;
            while ((n = stream.Read(buffer, 0, chunk)) > 0)
            {
                // Touch what was delivered so the reads cannot be skipped, and check one byte per read.
                if (offset < size && buffer[0] != plain[offset])
                {
                    throw new InvalidOperationException($"wrong byte at {offset}");
                }
                check += buffer[n - 1];
                offset += n;
            }
        }, repeats);
        // The ratio is baseline over stream time: 10 ms against 12.5 ms prints 0.80, and a value
        // below 1 means the stream is slower.
        Console.WriteLine($"stream: {chunk / 1024} KB reads {ms:F2} ms ({Throughput(cipher.Length, ms):F0} MB/s) = {baseline / ms:F2} of the whole-buffer decryption");
        GC.KeepAlive(check);
    }
}

static void BootFigures(int repeats)
{
    byte[] plain = CompileSample();
    byte[] encrypted = CryptoHelper.AesEncrypt(plain, Key)!;

    double plainLoad = BenchTiming.Measure(() => new InterpreterDomain().LoadAssembly(new MemoryStream(plain, writable: false)), repeats * 4);
    // The delegate keeps its own clock and MinOf takes the milliseconds it returns. Domain
    // creation, load and RunGame all count here.
    double plainRun = MinOf(repeats, () =>
    {
        var sw = Stopwatch.StartNew();
        var domain = new InterpreterDomain();
        domain.LoadAssembly(new MemoryStream(plain, writable: false));
        domain.Invoke("HotUpdateScripts.Program", "RunGame", null);
        return sw.Elapsed.TotalMilliseconds;
    });
    byte[] image = new byte[encrypted.Length];
    // ReadExactly throws if the stream ends early, so this needs OrdStream to deliver as many
    // bytes as the encrypted array holds.
    double decrypt = BenchTiming.Measure(() => new OrdStream(encrypted, Key).ReadExactly(image), repeats * 4);
    // Includes cloning the array and decrypting while the loader reads, so this figure overlaps
    // the decryption figure and the two must not be added.
    double streamLoad = BenchTiming.Measure(() => new InterpreterDomain().LoadAssembly(new OrdStream((byte[])encrypted.Clone(), Key)), repeats * 4);
    // The domain and the assembly load are prepared before the clock starts, which leaves only
    // InitializeInterpreter in the figure.
    double registrations = MinOf(repeats * 2, () =>
    {
        var domain = new InterpreterDomain();
        domain.LoadAssembly(new MemoryStream(plain, writable: false));
        var sw = Stopwatch.StartNew();
        LoadInterpreter.InitializeInterpreter(domain);
        return sw.Elapsed.TotalMilliseconds;
    });

    var runs = new List<BootRun>();
    for (int i = 0; i < repeats; i++)
    {
        runs.Add(Boot(encrypted));
    }
    // The whole split comes from one boot, so its parts add up to its total; taking the minimum of
    // each part separately would break that.
    BootRun best = runs.MinBy(r => r.TotalMs)!;

    Console.WriteLine($"boot: sample assembly {plain.Length} bytes ({encrypted.Length} encrypted)");
    Console.WriteLine($"boot: plain assembly into a fresh domain, no registrations {plainLoad:F3} ms");
    Console.WriteLine($"boot: plain assembly into a fresh domain, no registrations, then RunGame {plainRun:F3} ms");
    Console.WriteLine($"boot: hook to RunGame {best.TotalMs:F3} ms = {best.TotalMs / plainLoad:F1}x the plain load, {best.TotalMs / plainRun:F2}x the plain load and RunGame (best of {repeats})");
    Console.WriteLine($"boot: scene load (hook until the game scene is active) {best.SceneMs:F3} ms = {Share(best.SceneMs, best.TotalMs)}");
    Console.WriteLine($"boot: scene done to registrations (facade's poll, asset load, copy, decryption, assembly load) {best.LoadMs:F3} ms = {Share(best.LoadMs, best.TotalMs)}");
    Console.WriteLine($"boot:   of which decryption (whole stream read, measured apart) {decrypt:F3} ms = {Share(decrypt, best.TotalMs)}; assembly load through OrdStream {streamLoad:F3} ms = {Share(streamLoad, best.TotalMs)}");
    Console.WriteLine($"boot: registrations in the boot {best.RegistrationsMs:F3} ms = {Share(best.RegistrationsMs, best.TotalMs)} (measured apart, warm: {registrations:F3} ms)");
    Console.WriteLine($"boot: RunGame (first run in the new domain: decoding and host calls) {best.RunGameMs:F3} ms = {Share(best.RunGameMs, best.TotalMs)}");
}

static double MinOf(int repeats, Func<double> run)
{
    double best = double.MaxValue;
    for (int i = 0; i < repeats; i++)
    {
        best = Math.Min(best, run());
    }
    return best;
}

static string Share(double part, double whole) => (part / whole).ToString("P1", CultureInfo.InvariantCulture);

// Bytes to MB per second: 20 MB in 10 ms is 20 / 0.01 = 2000.
static double Throughput(long bytes, double ms) => bytes / 1048576.0 / (ms / 1000.0);

// Runs one complete boot in a fresh temporary folder and returns its split. Only the stretch from
// the updater's hook to the RunGame message is timed; writing the bundles and loading the manifest
// come before the clock.
static BootRun Boot(byte[] encrypted)
{
    string root = Path.Combine(Path.GetTempPath(), "ordane-bench-codehost-" + Guid.NewGuid().ToString("N"));
    string builtin = Path.Combine(root, "builtin");
    string persistent = Path.Combine(root, "persistent");
    Directory.CreateDirectory(builtin);
    Directory.CreateDirectory(Path.Combine(persistent, "DLC"));
    const string dll = "Assets/HotUpdateResources/Dll/HotUpdateScripts.bytes";
    const string scene = "Assets/HotUpdateResources/Scene/Game.scene";
    File.WriteAllBytes(Path.Combine(builtin, "dll.unity3d"), new AssetBundleWriter().Add(dll, AssetEntryKind.Text, encrypted).ToArray());
    File.WriteAllBytes(Path.Combine(builtin, "scene.unity3d"), new AssetBundleWriter().Add(scene, System.Text.Encoding.UTF8.GetBytes("""{ "format": "ordane.scene", "version": 1, "name": "Game", "objects": [ { "id": 1, "name": "GameRoot" } ] }""")).ToArray());
    var manifest = ScriptableObject.CreateInstance<Manifest>();
    manifest.dirs = ["Assets/HotUpdateResources/Dll", "Assets/HotUpdateResources/Scene"];
    // bundle matches a BundleRef id and dir is a position in dirs. The directory plus the name
    // must give the path the entry was bundled under, so dir 1 with Game.scene yields the scene
    // constant.
    manifest.assets = [new AssetRef { bundle = 0, dir = 0, name = "HotUpdateScripts.bytes" }, new AssetRef { bundle = 1, dir = 1, name = "Game.scene" }];
    manifest.bundles = [new BundleRef { id = 0, name = "dll.unity3d" }, new BundleRef { id = 1, name = "scene.unity3d" }];
    File.WriteAllBytes(Path.Combine(builtin, "manifest.unity3d"), new AssetBundleWriter().AddDataAsset("Assets/Manifest.asset", manifest).ToArray());

    // These statics outlive a boot. Without the reset, a later run could start from what an
    // earlier one had cached and would not be comparable.
    Assets.ResetForTests();
    AssetMgr.AssetCache.Clear();
    AssetMgr.BundleCache.Clear();
    InitOrdane.Instance = null;
    string? ran = null;
    using IDisposable listener = Ordane.Engine.Debug.AddListener((_, message) =>
    {
        // The sample's log line is the signal that RunGame ran; the wait below ends once ran is
        // set. Other messages are shown only when BENCH_LOG is 1.
        if (message.StartsWith("RunGame", StringComparison.Ordinal))
        {
            ran = message;
        }
        else if (Environment.GetEnvironmentVariable("BENCH_LOG") == "1")
        {
            Console.WriteLine("log: " + message);
        }
    });
    using EnginePlayer player = EnginePlayer.CreateHeadless(persistent, builtin);
    try
    {
        Assets.updatePath = Path.Combine(persistent, "DLC") + "/";
        ManifestRequest request = Assets.Initialize();
        Until(player, () => request.isDone);
        var boot = new GameObject("Boot").AddComponent<InitOrdane>();
        boot.key = Key;
        boot.debug = false;
        AssetMgr.Loggable = false;

        var sw = Stopwatch.StartNew();
        double sceneMs = 0, registrationsStart = 0, registrationsEnd = 0;
        // The loader reports its steps by name: "adaptors" marks the start of the registrations
        // and "done" their end. Renaming either step there would leave its time at 0 and spoil the
        // split.
        LoadInterpreter.StepObserver = step =>
        {
            if (step == "adaptors")
            {
                registrationsStart = sw.Elapsed.TotalMilliseconds;
            }
            else if (step == "done")
            {
                registrationsEnd = sw.Elapsed.TotalMilliseconds;
            }
        };
        Updater.OnAssetsInitialized!(scene, _ => { });
        Until(player, () =>
        {
            // Zero means not seen yet, so only the first sighting is kept. The check runs between
            // player steps, so the scene time is only as fine as one step.
            if (sceneMs == 0 && SceneManager.GetActiveScene().name == "Game")
            {
                sceneMs = sw.Elapsed.TotalMilliseconds;
            }
            return ran != null;
        });
        double total = sw.Elapsed.TotalMilliseconds;
        LoadInterpreter.StepObserver = null;
        // Differences of successive marks: a scene at 4 ms, registrations from 6 to 7 and a total
        // of 10 give 4, 2, 1 and 3, which sum to 10.
        return new BootRun(total, sceneMs, registrationsStart - sceneMs, registrationsEnd - registrationsStart, total - registrationsEnd);
    }
    finally
    {
        // Runs on a timeout too. The player and the listener are disposed only after this block,
        // as their using declarations lie outside the try.
        Assets.ResetForTests();
        Directory.Delete(root, true);
    }
}

// Tests the condition before each step, so one that already holds costs no step. The limit is 30
// seconds of real time, while each step advances the player by a sixtieth of a second.
static void Until(EnginePlayer player, Func<bool> condition)
{
    var bound = Stopwatch.StartNew();
    while (!condition())
    {
        if (bound.Elapsed > TimeSpan.FromSeconds(30))
        {
            throw new TimeoutException("the boot did not reach RunGame");
        }
        player.Step(1.0 / 60.0);
    }
}

static byte[] CompileSample()
{
    string runtimeDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
    // The runtime folder can also hold native libraries, which cannot serve as metadata
    // references, hence the filter. The engine and InitOrdane assemblies are added for the sample
    // to compile against.
    var references = Directory.GetFiles(runtimeDir, "*.dll").Where(IsManaged)
        .Concat([typeof(GameObject).Assembly.Location, typeof(InitOrdane).Assembly.Location])
        .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p));
    var compilation = CSharpCompilation.Create("HotUpdateScripts", [CSharpSyntaxTree.ParseText(SampleGame.Source)], references,
        new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release));
    using var pe = new MemoryStream();
    Microsoft.CodeAnalysis.Emit.EmitResult result = compilation.Emit(pe);
    // Emit reports compile errors in its result instead of throwing, so without this check a
    // broken sample would go on as an unusable image.
    if (!result.Success)
    {
        throw new InvalidOperationException(string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
    }
    return pe.ToArray();
}

// Reads the assembly name without loading the file; BadImageFormatException marks a file that is
// not a managed assembly, and other failures pass through.
static bool IsManaged(string path)
{
    try
    {
        System.Reflection.AssemblyName.GetAssemblyName(path);
        return true;
    }
    catch (BadImageFormatException)
    {
        return false;
    }
}

/// <summary>
/// Times in milliseconds; the last four are consecutive stretches that make up TotalMs.
/// </summary>
internal sealed record BootRun(double TotalMs, double SceneMs, double LoadMs, double RegistrationsMs, double RunGameMs);
