using Ordane.Core;
using Ordane.Engine;
using Ordane.Interpreter;
using Ordane.Tests.Boot;

namespace Ordane.Tests.Binding;

/// <summary>
/// A headless player with a hot assembly loaded into a fresh domain and every boot registration
/// made, as the boot leaves things before binding and the game's entry.
/// </summary>
internal sealed class HotWorld : IDisposable
{
    public HotWorld(string source)
    {
        Player = new TestPlayer();
        HotImage image = HotCompiler.Compile(source);
        Domain = new InterpreterDomain();
        Domain.LoadAssembly(new MemoryStream(image.Dll), new MemoryStream(image.Pdb));
        InitOrdane.Appdomain = Domain;
        LoadInterpreter.InitializeInterpreter(Domain);
    }

    public TestPlayer Player { get; }

    public InterpreterDomain Domain { get; }

    public IEnumerable<string> Errors => Player.Lines(LogType.Error);

    public IEnumerable<string> Warnings => Player.Lines(LogType.Warning);

    /// <summary>A static field of a hot type (the hot code's own record of what ran).</summary>
    public object? Static(string type, string field) =>
        Domain.GetHotType(type)!.ReflectionType.GetField(field, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null);

    public List<string> Trace => (List<string>)Static("HotUpdateScripts.Trace", "Lines")!;

    public object? Run(string type, string method, params object?[] args) => Domain.Invoke(type, method, null, args);

    public static void LoadScene(string json, string origin, LoadSceneMode mode = LoadSceneMode.Single) =>
        SceneManager.LoadScene(SceneSource.FromText(json, origin), mode);

    public void Frames(int count, double seconds = 1.0 / 60.0)
    {
        for (int i = 0; i < count; i++)
        {
            Player.Frame(seconds);
        }
    }

    /// <summary>Ends the world; an exception the engine logged along the way (from a callback or routine) fails the test.</summary>
    public void Dispose()
    {
        string[] exceptions = [.. Player.Lines(LogType.Exception)];
        Player.Dispose();
        InitOrdane.Appdomain = null;
        Assert.True(exceptions.Length == 0, "The engine logged exceptions:\n" + string.Join("\n", exceptions));
    }
}