using System.Reflection;

using Ordane.Content;
using Ordane.Core;
using Ordane.Engine;
using Ordane.Interpreter;
using Ordane.Interpreter.Interop;

namespace Ordane.CardGame.Tests;

/// <summary>
/// The game as a player meets it, without a window: the content folder built by ordane-build, a
/// headless player whose asset system reads the built bundles, the boot component handing over to
/// the game scene, class binding and RunGame, then clicks delivered through the engine's input.
/// </summary>
public sealed class BootedTable : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ordane-cardgame-" + Guid.NewGuid().ToString("N"));
    private readonly List<(LogType Type, string Message)> _log = [];
    private readonly IDisposable _listener;

    public BootedTable()
    {
        string output = Path.Combine(_root, "out");
        BuildContent(output);
        Directory.CreateDirectory(Path.Combine(_root, "persistent"));
        Directory.CreateDirectory(Path.Combine(_root, "builtin"));
        _listener = Debug.AddListener((type, message) =>
        {
            lock (_log)
            {
                _log.Add((type, message));
            }
        });
        Player = EnginePlayer.CreateHeadless(Path.Combine(_root, "persistent"), Path.Combine(_root, "builtin"));
        // The window's size and its UI, drawn by the back end that draws nothing.
        UISystem.Attach(Player, new HeadlessBackend(1280, 720));
        PlayerPrefs.SetString("Ordane.Core.Localization.language", "zh-cn");

        Assets.basePath = Path.Combine(output, "DLC", "Linux") + Path.DirectorySeparatorChar;
        InitOrdane boot = new GameObject("Boot").AddComponent<InitOrdane>();
        boot.key = CodeHostSettings.DevelopmentKey;
        ManifestRequest manifest = Assets.Initialize();
        Until(() => manifest.isDone, "the manifest");
        Assert.True(string.IsNullOrEmpty(manifest.error), manifest.error);
        Updater.OnAssetsInitialized!("Game.scene", _ => { });
        Until(() => Lines.Any(l => l.Contains("Blackjack: the table is open", StringComparison.Ordinal)), "RunGame");
        // The string table arrives and the labels take their texts.
        Frames(20);
    }

    public EnginePlayer Player { get; }

    public InterpreterDomain Domain => InitOrdane.Appdomain!;

    public IEnumerable<string> Lines
    {
        get
        {
            lock (_log)
            {
                return [.. _log.Select(l => l.Message)];
            }
        }
    }

    public IEnumerable<string> Problems
    {
        get
        {
            lock (_log)
            {
                return [.. _log.Where(l => l.Type is LogType.Error or LogType.Exception or LogType.Assert).Select(l => l.Message)];
            }
        }
    }

    /// <summary>The hot behaviour of the given type on the named scene object.</summary>
    public static HotInstance Hot(string objectName, string typeName) =>
        GameObject.Find(objectName)!.GetComponents<IHotAdaptor>().Select(a => a.Instance!).Single(i => i.Type.FullName == typeName);

    public static string Label(string path) => GameObject.Find(path)!.GetComponent<Text>()!.text;

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Player.Step(1.0 / 60.0);
        }
    }

    /// <summary>
    /// Runs frames until the condition holds. Bundle reads and the odds worker finish in real time, so a
    /// frame that did not get there also gives them a moment; the bound only stops a hung test.
    /// </summary>
    public void Until(Func<bool> condition, string what)
    {
        DateTime until = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "Not reached: " + what + " (scene " + SceneManager.GetActiveScene().name + ", code loaded " + InitOrdane.Success + ")\n" + string.Join("\n", Lines.TakeLast(30)));
            Player.Step(1.0 / 60.0);
            if (!condition())
            {
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>Presses and releases the mouse over the middle of the named object, through the engine's input.</summary>
    public void Click(string path)
    {
        GameObject target = GameObject.Find(path) ?? throw new InvalidOperationException("No object " + path);
        Rect r = ((RectTransform)target.transform).worldRect;
        var middle = new Vector2(r.x + (r.width / 2f), r.y + (r.height / 2f));
        Player.input.QueuePointerMove(middle);
        Player.input.QueuePointerButton(0, down: true);
        Player.Step(1.0 / 60.0);
        Player.input.QueuePointerButton(0, down: false);
        Player.Step(1.0 / 60.0);
    }

    /// <summary>Presses and releases a key, a frame each, through the engine's input.</summary>
    public void Press(KeyCode key)
    {
        Player.input.QueueKey(key, down: true);
        Player.Step(1.0 / 60.0);
        Player.input.QueueKey(key, down: false);
        Player.Step(1.0 / 60.0);
    }

    private static void BuildContent(string output)
    {
        string content = Path.Combine(RepositoryRoot(), "samples", "CardGame", "Content");
        string dll = Path.Combine(AppContext.BaseDirectory, "HotUpdateScripts.dll");
        Assembly build = Assembly.LoadFrom(Path.Combine(AppContext.BaseDirectory, "ordane-build.dll"));
        string[] args = ["--content", content, "--out", output, "--version", "1", "--platform", "Linux", "--dll", dll, "--quiet"];
        object? code = build.EntryPoint!.Invoke(null, [args]);
        Assert.Equal(0, code);
    }

    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Ordane.slnx")))
            {
                return d.FullName;
            }
        }
        throw new InvalidOperationException("The tests run outside the repository: no Ordane.slnx above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        Player.Dispose();
        _listener.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}