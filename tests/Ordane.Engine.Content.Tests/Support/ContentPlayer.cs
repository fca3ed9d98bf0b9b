namespace Ordane.Engine.Content.Tests;

/// <summary>
/// Content tests touch process-wide state (the current player, log listeners), so they run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ContentCollection : ICollectionFixture<HttpFixture>
{
    public const string Name = "content";
}

/// <summary>A headless player over its own temporary folders, with the engine log captured.</summary>
public sealed class ContentPlayer : IDisposable
{
    private readonly IDisposable _log;
    private readonly List<(LogType Type, string Message)> _lines = [];

    public ContentPlayer()
    {
        Root = Path.Combine(Path.GetTempPath(), "ordane-content-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        _log = Debug.AddListener((type, message) =>
        {
            lock (_lines)
            {
                _lines.Add((type, message));
            }
        });
        Player = EnginePlayer.CreateHeadless(Path.Combine(Root, "persistent"), Path.Combine(Root, "builtin"));
        Player.resourcesPath = Path.Combine(Root, "Resources");
    }

    public string Root { get; }

    public EnginePlayer Player { get; }

    public string[] Errors
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message)];
            }
        }
    }

    public string PathOf(string relative)
    {
        string p = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        return p;
    }

    public void Frame() => Player.Step(1.0 / 60.0);

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds. Work on other threads (sockets, file reads) needs
    /// real time to happen, so each frame also gives it a moment; the bound only stops a hung test.
    /// </summary>
    public void FramesUntil(Func<bool> done, int maxSeconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "the condition did not hold in time");
            Frame();
            if (!done())
            {
                Thread.Sleep(2);
            }
        }
    }

    public void Dispose()
    {
        Player.Dispose();
        _log.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}