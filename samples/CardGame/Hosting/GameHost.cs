using System.Globalization;

using Ordane.Content;
using Ordane.Core;
using Ordane.Engine;
using Ordane.Engine.Raylib;

namespace CardGame.Hosting;

/// <summary>What one run of the game did, watched from outside the game: printed after a headless run, read by tests.</summary>
internal sealed class RunReport
{
    public int Frames { get; set; }

    public double GameSeconds { get; set; }

    /// <summary>The files the updater queued (name and length), in queue order.</summary>
    public List<(string Name, long Length)> Downloads { get; } = [];

    public bool GameStarted { get; set; }

    /// <summary>Hot behaviours carried by adaptors in the loaded scenes, by hot type name.</summary>
    public List<string> HotBehaviours { get; } = [];

    public List<string> Errors { get; } = [];

    /// <summary>What the game logged of its own ("Blackjack: the table is open", "Blackjack: round 1 …").</summary>
    public List<string> GameLines { get; } = [];

    /// <summary>Whether the game has settled a round.</summary>
    public bool RoundSettled
    {
        get
        {
            lock (GameLines)
            {
                return GameLines.Any(l => l.Contains("Blackjack: round ", StringComparison.Ordinal));
            }
        }
    }

    public string Summary(bool offline)
    {
        var text = new System.Text.StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"Ran {Frames} frames ({GameSeconds:F1} s of game time).\n");
        if (offline)
        {
            text.Append("  update: offline, played the built-in content\n");
        }
        else if (Downloads.Count == 0)
        {
            text.Append("  update: nothing to download\n");
        }
        else
        {
            long bytes = Downloads.Sum(d => d.Length);
            text.Append(CultureInfo.InvariantCulture, $"  update: downloaded {Downloads.Count} files, {Downloader.GetDisplaySize(bytes)}: {string.Join(", ", Downloads.Select(d => d.Name))}\n");
        }
        text.Append(GameStarted ? "  game: RunGame reached\n" : "  game: RunGame NOT reached\n");
        text.Append(CultureInfo.InvariantCulture, $"  hot behaviours bound: {HotBehaviours.Count}");
        if (HotBehaviours.Count > 0)
        {
            text.Append(" (").Append(string.Join(", ", HotBehaviours.GroupBy(n => n).Select(g => g.Count() > 1 ? $"{g.Key} x{g.Count()}" : g.Key))).Append(')');
        }
        text.Append('\n');
        lock (GameLines)
        {
            foreach (string line in GameLines)
            {
                text.Append("  game says: ").Append(line.Replace("[Ordane] ", "", StringComparison.Ordinal)).Append('\n');
            }
        }
        // Named as a literal (the class LoadInterpreter.GeneratedBindingsType names), so a native build keeps it when it is compiled in.
        bool bindings = Type.GetType("Ordane.Generated.HostBindings, CardGame", throwOnError: false) is not null;
        text.Append(bindings ? "  generated host bindings: compiled in, registered at boot\n" : "  generated host bindings: none compiled in (host calls go through reflection)\n");
        text.Append(CultureInfo.InvariantCulture, $"  errors logged: {Errors.Count}\n");
        foreach (string error in Errors.Take(5))
        {
            text.Append("    ").Append(error.Split('\n')[0]).Append('\n');
        }
        return text.ToString();
    }
}

/// <summary>
/// Runs the game: a player over the built-in folder and the data folder, the first scene "Init",
/// then frames in the window or on a stepped clock, watching what the update and the boot do.
/// </summary>
internal sealed class GameHost : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;
    public const string Title = "Ordane · Blackjack";

    private readonly IDisposable _log;

    public GameHost(string dataFolder, string builtInFolder, bool window)
    {
        Report = new RunReport();
        _log = Debug.AddListener((type, message) =>
        {
            if (type is LogType.Error or LogType.Exception or LogType.Assert)
            {
                lock (Report.Errors)
                {
                    Report.Errors.Add(message);
                }
            }
            else if (message.Contains("Blackjack: ", StringComparison.Ordinal))
            {
                lock (Report.GameLines)
                {
                    Report.GameLines.Add(message);
                }
            }
        });
        string initScene = Path.Combine(AppContext.BaseDirectory, "Scenes", "Init.scene.json");
        Player = new EnginePlayer(new PlayerOptions
        {
            PersistentDataPath = dataFolder,
            StreamingAssetsPath = builtInFolder,
            BuildScenes = [initScene],
            Clock = window ? new SystemClock() : new ManualClock(),
            ProductName = "Blackjack",
            // The URL service may ask for a newer application than this one ("minHostVersion").
            Version = typeof(GameHost).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
        });
        Player.targetFrameRate = 60;
        if (!window)
        {
            // The UI without drawing, so pointer input reaches the buttons as in the window.
            UISystem.Attach(Player, new HeadlessBackend(Width, Height));
        }
        BootHooks.GameStarted = () => Report.GameStarted = true;
    }

    public EnginePlayer Player { get; }

    public RunReport Report { get; }

    /// <summary>The update folder of a data folder, which --reset clears.</summary>
    public static string UpdateFolder(string dataFolder) => Path.Combine(dataFolder, "DLC");

    public void LoadFirstScene() => SceneManager.LoadScene("Init");

    /// <summary>Headless: frames of 1/60 s on the stepped clock. While the update talks to the server the loop gives its transfers a moment per frame.</summary>
    public void RunHeadless(int frames)
    {
        // Until the game runs, the stepped clock is held back to real time: the update waits on real
        // transfers, and a clock racing ahead would count a slow server's pauses as the 15 s stall.
        var real = System.Diagnostics.Stopwatch.StartNew();
        double stepped = 0;
        for (int i = 0; i < frames && !Player.isQuitting; i++)
        {
            Player.Step(1.0 / 60.0);
            stepped += 1.0 / 60.0;
            AfterFrame();
            if (!Report.GameStarted)
            {
                double ahead = stepped - real.Elapsed.TotalSeconds;
                Thread.Sleep(ahead > 0.001 ? TimeSpan.FromSeconds(ahead) : TimeSpan.FromMilliseconds(1));
            }
        }
        Finish();
    }

    /// <summary>
    /// Headless, once the game runs: one round as a player plays it, through the engine's pointer input
    /// (a 25 chip, Deal, then Stand until the game settles the round); false when it did not settle.
    /// </summary>
    public bool PlayRound(int frames)
    {
        for (int i = 0; i < frames && !Report.GameStarted && !Player.isQuitting; i++)
        {
            Step();
            Thread.Sleep(1);
        }
        // The string table and the table's layout arrive in the first frames of the game.
        Steps(30);
        if (!Click("Canvas/Chips/Chip25") || !Click("Canvas/Buttons/Deal"))
        {
            return false;
        }
        for (int i = 0; i < 600 && !Report.RoundSettled; i++)
        {
            if (i % 20 == 19)
            {
                Click("Canvas/Buttons/Stand");
            }
            Step();
            Thread.Sleep(1);
        }
        Finish();
        return Report.RoundSettled;
    }

    private void Step()
    {
        Player.Step(1.0 / 60.0);
        AfterFrame();
    }

    private void Steps(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Step();
        }
    }

    private bool Click(string path)
    {
        if (GameObject.Find(path) is not { activeInHierarchy: true } target || target.transform is not RectTransform rect)
        {
            return false;
        }
        Rect r = rect.worldRect;
        Player.input.QueuePointerMove(new Vector2(r.x + (r.width / 2f), r.y + (r.height / 2f)));
        Player.input.QueuePointerButton(0, down: true);
        Step();
        Player.input.QueuePointerButton(0, down: false);
        Step();
        return true;
    }

    /// <summary>The window: real time at 60 frames a second, until it closes or the frame limit (when above 0).</summary>
    public void RunWindow(int frames, string? screenshot = null)
    {
        using DesktopWindow window = OpenWindow();
        window.Run(Player, frames, _ =>
        {
            AfterFrame();
            // Taken from the last frame drawn.
            if (screenshot is not null && Report.Frames == frames - 1)
            {
                window.backend.SaveScreenshot(screenshot);
            }
        });
        Finish();
    }

    /// <summary>The game's window, 1280 x 720; the caller runs its frames.</summary>
    public static DesktopWindow OpenWindow(bool vsync = true, int frameRate = 60) =>
        DesktopWindow.Open(new WindowOptions { title = Title, width = Width, height = Height, resizable = true, vsync = vsync, targetFrameRate = frameRate });

    /// <summary>What a frame changed that the report records: the download queue once it starts, and the hot behaviours once the game runs.</summary>
    public void AfterFrame()
    {
        Report.Frames++;
        Updater? updater = EngineObject.FindObjectOfType<Updater>(includeInactive: true);
        if (updater != null && updater.TryGetComponent(out Downloader? downloader) && downloader!.downloads.Count > Report.Downloads.Count)
        {
            Report.Downloads.Clear();
            Report.Downloads.AddRange(downloader.downloads.Select(d => (d.name, d.len)));
        }
    }

    private void Finish()
    {
        Report.GameSeconds = Time.time;
        Report.HotBehaviours.Clear();
        Report.HotBehaviours.AddRange(HotBehaviours());
    }

    /// <summary>The hot types behind the behaviour adaptors in the loaded scenes.</summary>
    public static IEnumerable<string> HotBehaviours() =>
        EngineObject.FindObjectsOfType<BehaviourAdapter.Adaptor>(includeInactive: true)
            .Select(a => ((Ordane.Interpreter.Interop.IHotAdaptor)a).Instance?.Type.FullName)
            .OfType<string>()
            .Order(StringComparer.Ordinal);

    public void Dispose()
    {
        BootHooks.GameStarted = null;
        _log.Dispose();
        Player.Dispose();
    }
}