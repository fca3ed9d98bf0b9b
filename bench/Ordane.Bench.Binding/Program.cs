/*
 * Times two interpreter scenarios against a baseline and prints their ratios. Main makes a
 * temporary folder and passes it to BindingPass, then MoverFrame, and the exit code comes from the
 * first alone. Both compile source text from HotSources in memory, and each run gets its own
 * headless player, with a new interpreter domain wherever hot code is involved. NewDomain also
 * stores that domain in the static InitOrdane.Appdomain, so runs must follow one another. Best
 * repeats a run and keeps the smallest time.
 */
using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;
using System.Text;

using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

using Ordane.Core;
using Ordane.Engine;
using Ordane.Interpreter;

namespace Ordane.Bench.Binding;

/// <summary>
/// Two figures, each against a baseline measured in the same run:
/// 1. a class-binding pass over a scene of 1 000 objects (a ClassBind of two hot classes and five
///    values of mixed field types each) against creating the same hot instances on the same objects
///    and setting the same members directly through the interpreter's API;
/// 2. a frame of 1 000 hot behaviours whose Update reads and writes transform.position with Vector3
///    arithmetic (through the redirections and value binders) against the same behaviour compiled
///    as host code.
/// </summary>
internal static class Program
{
    /// <summary>
    /// Used by both measurements. CheckBound also derives the last object's name from it: 1000
    /// objects end at Unit999.
    /// </summary>
    private const int Objects = 1000;

    private static int Main(string[] args)
    {
        bool quick = args.Contains("--quick");
        if (args.Any(a => a != "--quick"))
        {
            Console.Error.WriteLine("Usage: Ordane.Bench.Binding [--quick]   (--quick: smoke run, figures not meaningful)");
            return 2;
        }
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        // Counts only the timed runs. Best adds one that is thrown away, so 7 here means eight
        // runs.
        int repeats = quick ? 1 : 7;
        int frames = quick ? 5 : 200;
        Console.WriteLine($"Binding benchmark ({(quick ? "quick smoke run, figures not meaningful" : "full run")}; best of {repeats})");

        // The process id keeps two benchmarks running at once out of each other's folder.
        string folder = Path.Combine(Path.GetTempPath(), "ordane-bench-binding-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        try
        {
            // Only the binding pass has a limit that sets the exit code; the frame figure is
            // printed for information.
            int failures = BindingPass(folder, repeats);
            MoverFrame(folder, repeats, frames);
            return failures;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Returns 0 when ClassBind takes at most three times the direct setup, otherwise 1. For
    /// example, 30 ms against 12 ms is 2.5x and passes.
    /// </summary>
    private static int BindingPass(string folder, int repeats)
    {
        (byte[] dll, _) = Compile("HotUpdateScripts", HotSources.Bound);
        string scene = BoundScene();

        // Both sides start from the same loaded scene and the same warm domain; only the setup is timed.
        double Time(Action<InterpreterDomain> setup, Action<InterpreterDomain> check) => Best(repeats, () =>
        {
            using EnginePlayer player = EnginePlayer.CreateHeadless(folder, folder);
            InterpreterDomain domain = NewDomain(dll);
            SceneManager.LoadScene(SceneSource.FromText(scene, "Bench.scene.json"));
            // Clears the garbage left by loading the assembly and the scene, so its collection is
            // less likely to fall inside the timed setup.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var sw = System.Diagnostics.Stopwatch.StartNew();
            setup(domain);
            // Read before the check, whose lookups must not count as setup time.
            double ms = sw.Elapsed.TotalMilliseconds;
            check(domain);
            return ms;
        });

        // Instantiate is passed no domain, so the lambda drops its argument; NewDomain has already
        // put the domain in InitOrdane.Appdomain.
        double bound = Time(_ => ClassBindMgr.Instantiate(), CheckBound);
        double direct = Time(SetUpDirectly, CheckBound);
        double ratio = bound / direct;
        Console.WriteLine($"binding pass, {Objects} objects x 2 classes x 5 values: ClassBind {bound,8:F2} ms   direct {direct,8:F2} ms   ratio {ratio,5:F2}x (target within 3x)");
        return ratio <= 3 ? 0 : 1;
    }

    /// <summary>What the pass does, written out against the interpreter's API with the values already typed.</summary>
    private static void SetUpDirectly(InterpreterDomain domain)
    {
        HotType stats = domain.GetHotType("HotUpdateScripts.Stats")!;
        HotType flags = domain.GetHotType("HotUpdateScripts.Flags")!;
        foreach (GameObject root in SceneManager.GetActiveScene().GetRootGameObjects())
        {
            // Stats goes on before Flags because CheckBound tells the two adaptors apart by their
            // position on the object.
            HotInstance s = Attach(domain, root, stats);
            HotInstance f = Attach(domain, root, flags);
            // hp and speed are parsed from the same text the scene holds, so the direct side pays
            // for number parsing too.
            s.SetFieldValue("hp", int.Parse("12", CultureInfo.InvariantCulture));
            s.SetFieldValue("speed", float.Parse("2.5", CultureInfo.InvariantCulture));
            s.SetFieldValue("title", "勇者");
            f.SetFieldValue("visible", true);
            f.SetFieldValue("self", root);
            // Runs after both instances have their fields, so Awake sees them set. Calling it here
            // brings awakened to the 1 that CheckBound demands.
            foreach (BehaviourAdapter.Adaptor adaptor in root.GetComponents<BehaviourAdapter.Adaptor>())
            {
                adaptor.enabled = true;
                adaptor.Awake();
            }
            EngineObject.Destroy(root.GetComponent<ClassBind>());
        }
    }

    /// <summary>
    /// Creates the hot instance first and runs its constructor last, when instance and adaptor
    /// already refer to each other. The caller gets the adaptor still disabled and must enable it.
    /// </summary>
    private static HotInstance Attach(InterpreterDomain domain, GameObject go, HotType type)
    {
        HotInstance instance = type.CreateBareInstance();
        BehaviourAdapter.Adaptor adaptor = go.AddComponent<BehaviourAdapter.Adaptor>();
        // Both flags stay off while Instance and Domain are unset. isBehaviour comes back on
        // below, once the adaptor is complete.
        adaptor.isBehaviour = false;
        adaptor.enabled = false;
        adaptor.Instance = instance;
        adaptor.Domain = domain;
        adaptor.isBehaviour = true;
        instance.HostLink = adaptor;
        // The type must have a parameterless constructor. Stats and Flags declare none, so the C#
        // compiler supplies it.
        domain.Invoke(type.ParameterlessConstructor!, instance);
        return instance;
    }

    /// <summary>
    /// Both setups must pass the same check, so a fast time cannot come from skipped work. It
    /// samples only the last object, which a setup going through the scene in order reaches at the
    /// end.
    /// </summary>
    private static void CheckBound(InterpreterDomain domain)
    {
        _ = domain;
        GameObject last = GameObject.Find("Unit" + (Objects - 1))!;
        HotInstance[] hot = [.. last.GetComponents<BehaviourAdapter.Adaptor>().Select(a => a.Instance!)];
        // Unboxing needs the exact field types, int and float. 2.5 has an exact float form, so
        // comparing it with != is sound. The self field must be the very object that "${this}"
        // stood on.
        if (hot.Length != 2 || (int)hot[0]["hp"]! != 12 || (float)hot[0]["speed"]! != 2.5f || (string)hot[0]["title"]! != "勇者"
            || (bool)hot[1]["visible"]! != true || !ReferenceEquals(hot[1]["self"], last) || (int)hot[0]["awakened"]! != 1 || (int)hot[1]["awakened"]! != 1)
        {
            throw new InvalidOperationException("The setup did not leave the instances bound as the scene says.");
        }
    }

    /// <summary>
    /// Builds the scene text, one ClassBind per object, holding the values that CheckBound expects.
    /// Change them in both places, and in SetUpDirectly.
    /// </summary>
    private static string BoundScene()
    {
        var json = new StringBuilder("""{ "format": "ordane.scene", "version": 1, "name": "Bench", "objects": [""");
        for (int i = 0; i < Objects; i++)
        {
            // Each object takes two ids, 2i+1 for itself and 2i+2 for its component, so Unit0 has
            // 1 and 2, Unit999 has 1999 and 2000, and none repeat. The $$ prefix makes {{ }} the
            // holes, which leaves single JSON braces and "${this}" as literal text.
            json.Append(i == 0 ? "" : ",").Append(CultureInfo.InvariantCulture, $$"""
                { "id": {{(i * 2) + 1}}, "name": "Unit{{i}}", "components": [ { "id": {{(i * 2) + 2}}, "type": "Ordane.Core.ClassBind", "fields": { "scriptsToBind": [
                  { "className": "Stats", "fields": { "items": [
                    { "fieldType": 0, "fieldName": "hp", "value": "12" },
                    { "fieldType": 0, "fieldName": "speed", "value": "2.5" },
                    { "fieldType": 1, "fieldName": "title", "value": "勇者" } ] } },
                  { "className": "Flags", "fields": { "items": [
                    { "fieldType": 2, "fieldName": "visible", "value": "True" },
                    { "fieldType": 3, "fieldName": "self", "value": "${this}" } ] } } ] } } ] }
                """);
        }
        return json.Append("] }").ToString();
    }

    private static void MoverFrame(string folder, int repeats, int frames)
    {
        (byte[] dll, _) = Compile("HotUpdateScripts", HotSources.Mover);
        (byte[] hostDll, _) = Compile("HostMovers", HotSources.Mover);
        // The new load context holds only this assembly. Its engine reference falls back to the
        // default context, so this Mover derives from the same MonoBehaviour that the player uses.
        Type hostMover = new AssemblyLoadContext("host-movers").LoadFromStream(new MemoryStream(hostDll)).GetType("HotUpdateScripts.Mover")!;

        double Frame(Action spawn) => Best(repeats, () =>
        {
            using EnginePlayer player = EnginePlayer.CreateHeadless(folder, folder);
            spawn();
            // Twenty untimed steps keep the first-frame work of new objects and cold code out of
            // the figure.
            for (int i = 0; i < 20; i++)
            {
                player.Step(1.0 / 60.0);
            }
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var sw = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                // The step is a fixed 1/60 s, not real elapsed time, so a slow side simulates the
                // same frames as a fast one.
                player.Step(1.0 / 60.0);
            }
            // A mean over the frames of one run; Best then picks the lowest mean.
            return sw.Elapsed.TotalMilliseconds / frames;
        });

        // Repeats what Spawner.Spawn does in the hot source, with the same names and count, so
        // both sides start with equal scenes.
        double host = Frame(() =>
        {
            for (int i = 0; i < Objects; i++)
            {
                new GameObject("Mover" + i).AddComponent(hostMover);
            }
        });
        // The domain is created inside the spawn action, so each run has a new one, made after the
        // player and before the clock starts.
        double hot = Frame(() => NewDomain(dll).Invoke("HotUpdateScripts.Spawner", "Spawn", null, Objects));
        Console.WriteLine($"frame of {Objects} behaviours moving their transform: hot {hot,8:F3} ms   host code {host,8:F3} ms   ratio {hot / host,6:F1}x");
    }

    /// <summary>
    /// The assembly is loaded and the domain published in InitOrdane.Appdomain before
    /// InitializeInterpreter runs. Each call replaces the domain published before it.
    /// </summary>
    private static InterpreterDomain NewDomain(byte[] dll)
    {
        var domain = new InterpreterDomain();
        domain.LoadAssembly(new MemoryStream(dll));
        InitOrdane.Appdomain = domain;
        LoadInterpreter.InitializeInterpreter(domain);
        return domain;
    }

    /// <summary>
    /// The first run only warms up and its time is dropped. With repeats at 1, run is called twice
    /// and the second time is returned; with 0 the result would be double.MaxValue.
    /// </summary>
    private static double Best(int repeats, Func<double> run)
    {
        double best = double.MaxValue;
        run();
        for (int i = 0; i < repeats; i++)
        {
            best = Math.Min(best, run());
        }
        return best;
    }

    /// <summary>
    /// Compiles one source against the runtime's managed assemblies plus those that hold GameObject
    /// and ClassBind. Compile errors throw, so callers always get a complete image.
    /// </summary>
    private static (byte[] Dll, byte[] Pdb) Compile(string assemblyName, string source)
    {
        string runtimeDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        // The runtime folder can also hold native DLLs, which cannot serve as metadata references.
        IEnumerable<string> runtime = Directory.GetFiles(runtimeDir, "*.dll").Where(IsManaged);
        string[] libraries = [typeof(GameObject).Assembly.Location, typeof(ClassBind).Assembly.Location];
        MetadataReference[] references = [.. runtime.Concat(libraries).Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))];
        var compilation = CSharpCompilation.Create(assemblyName, [CSharpSyntaxTree.ParseText(source)], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release));
        using var pe = new MemoryStream();
        using var pdb = new MemoryStream();
        Microsoft.CodeAnalysis.Emit.EmitResult result = compilation.Emit(pe, pdb);
        if (!result.Success)
        {
            throw new InvalidOperationException(string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        }
        return (pe.ToArray(), pdb.ToArray());
    }

    /// <summary>
    /// Reads the assembly name without loading the assembly. Only a bad image format means false;
    /// other errors, such as an unreadable file, reach the caller.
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
}
