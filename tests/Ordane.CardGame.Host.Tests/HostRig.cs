using CardGame.Hosting;

using Ordane.Content;
using Ordane.Core;
using Ordane.Engine;
using Ordane.Interpreter;
using Ordane.Interpreter.Interop;
using Ordane.Tests.Support;
using Ordane.Tests.Update;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Ordane.CardGame.Host.Tests;

/// <summary>
/// The host application against real servers: the content built by the host's own pipeline into a
/// folder nginx serves, a URL service naming that folder, and the host's first scene run headless
/// (or in the window) with a data folder of its own.
/// </summary>
internal sealed class HostRig : IDisposable
{
    public const string Platform = ContentPipeline.Platform;

    private readonly string _site = "cardgame-" + Guid.NewGuid().ToString("N");

    public HostRig(NginxServer nginx)
    {
        Root = Path.Combine(Path.GetTempPath(), "ordane-cardhost-" + Guid.NewGuid().ToString("N"));
        Nginx = nginx;
        Service = new UrlService { HotUrl = nginx.Url(_site + "/DLC") };
        Content = Path.Combine(Repository, "samples", "CardGame", "Content");
    }

    public static string Repository => ContentPipeline.FindRepository(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("The tests run outside the repository: no Ordane.slnx above " + AppContext.BaseDirectory);

    public string Root { get; }

    public NginxServer Nginx { get; }

    public UrlService Service { get; }

    /// <summary>The content folder the next build reads.</summary>
    public string Content { get; set; }

    public string HotDll { get; set; } = Path.Combine(AppContext.BaseDirectory, "HotUpdateScripts.dll");

    public string Data => Path.Combine(Root, "data");

    public string ServerFolder => Path.Combine(Nginx.Root, _site, "DLC", Platform);

    public string UpdateFolder => Path.Combine(Data, "DLC");

    public GameHost? Host { get; private set; }

    public InterpreterDomain Domain => InitOrdane.Appdomain!;

    /// <summary>Builds the content as the host does at start: the server folder at this version, the built-in copy at version 1.</summary>
    public ContentPipeline Build(int version)
    {
        var pipeline = new ContentPipeline(Repository)
        {
            Content = Content,
            Work = Path.Combine(Root, "work"),
            ServerOut = Path.Combine(Nginx.Root, _site),
            HotDll = HotDll,
            Bindings = null,
            Version = version,
        };
        using var log = new StringWriter();
        pipeline.BuildAll(log);
        return pipeline;
    }

    /// <summary>Serves the content at a steady pace from the URL service's slow endpoint, so the update screen can be seen mid-download.</summary>
    public void ServeSlowly()
    {
        Service.SlowRoot = Path.Combine(Nginx.Root, _site);
        Service.HotUrl = Service.BaseUrl + "/slow/DLC";
    }

    /// <summary>One start of the host application: the first scene, run until the game started (or the bound).</summary>
    public GameHost Start(ContentPipeline pipeline, bool window = false)
    {
        Host?.Dispose();
        ResetProcess();
        HostSetup.Settings = new RunSettings { ServiceUrl = Service.Url, Key = pipeline.Key() };
        Host = new GameHost(Data, pipeline.BuiltIn, window);
        PlayerPrefs.SetString("Ordane.Core.Localization.language", "zh-cn");
        Host.LoadFirstScene();
        return Host;
    }

    /// <summary>
    /// The framework's process-wide state back to a fresh start, so each start here is what a new
    /// process of the application would do (the data folder is what carries over).
    /// </summary>
    public static void ResetProcess()
    {
        MessageBox.Dispose();
        Localization.ResetForTests();
        Loom.ResetForTests();
        GameStats.ResetForTests();
        Ordane.Content.Assets.ResetForTests();
        Versions._baseData.Clear();
        Versions._updateData.Clear();
        Versions._disk.Clear();
        InitOrdane.Instance = null;
        InitOrdane.Appdomain = null;
    }

    public void RunUntilStarted()
    {
        Until(() => Host!.Report.GameStarted, "RunGame");
        // The string table arrives and the labels take their texts.
        Frames(20);
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Step();
        }
    }

    /// <summary>
    /// Frames until the condition holds. Downloads, bundle reads and the odds worker finish in real
    /// time, so a frame that did not get there also gives them a moment; the bound only stops a hung test.
    /// </summary>
    public void Until(Func<bool> condition, string what)
    {
        DateTime until = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "Not reached: " + what + " (scene " + SceneManager.GetActiveScene().name + ")\n" + string.Join("\n", Host!.Report.Errors.TakeLast(10)));
            Step();
            if (!condition())
            {
                Thread.Sleep(1);
            }
        }
    }

    private void Step()
    {
        Host!.Player.Step(1.0 / 60.0);
        Host.AfterFrame();
    }

    /// <summary>Presses and releases the mouse over the middle of the named object, through the engine's input.</summary>
    public void Click(string path)
    {
        GameObject target = GameObject.Find(path) ?? throw new InvalidOperationException("No object " + path);
        Rect r = ((RectTransform)target.transform).worldRect;
        EnginePlayer player = Host!.Player;
        player.input.QueuePointerMove(new Vector2(r.x + (r.width / 2f), r.y + (r.height / 2f)));
        player.input.QueuePointerButton(0, down: true);
        Step();
        player.input.QueuePointerButton(0, down: false);
        Step();
    }

    public static HotInstance Hot(string objectName, string typeName) =>
        GameObject.Find(objectName)!.GetComponents<IHotAdaptor>().Select(a => a.Instance!).Single(i => i.Type.FullName == typeName);

    public static string Label(string path) => GameObject.Find(path)!.GetComponent<Text>()!.text;

    public void Dispose()
    {
        Host?.Dispose();
        Service.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}