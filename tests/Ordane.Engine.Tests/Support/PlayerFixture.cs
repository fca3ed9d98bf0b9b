/*
 * Starts a headless EnginePlayer on temporary folders and advances it only when told to, so tests
 * control time themselves. The constructor prepares the folders and the log capture before it
 * creates the player, and Dispose undoes this in reverse order. Errors and Warnings filter a
 * snapshot taken through Log.
 */
namespace Ordane.Engine.Tests;

/// <summary>A headless player with its own temporary folders and a captured log, disposed after the test.</summary>
public sealed class TestPlayer : IDisposable
{
    private readonly IDisposable _logSubscription;
    private readonly List<(LogType Type, string Message)> _log = [];

    public TestPlayer(IReadOnlyList<string>? buildScenes = null, string? root = null)
    {
        Root = root ?? Path.Combine(Path.GetTempPath(), "ordane-engine-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "persistent"));
        Directory.CreateDirectory(Path.Combine(Root, "builtin"));
        // Subscribed before the player exists, so messages logged during its creation are captured
        // too.
        _logSubscription = Debug.AddListener((type, message) =>
        {
            lock (_log)
            {
                _log.Add((type, message));
            }
        });
        Player = EnginePlayer.CreateHeadless(Path.Combine(Root, "persistent"), Path.Combine(Root, "builtin"), buildScenes);
        // A caller that passes a root keeps the folder unless it sets OwnsRoot itself.
        OwnsRoot = root is null;
    }

    public string Root { get; }

    public bool OwnsRoot { get; set; }

    public EnginePlayer Player { get; }

    public string BuiltIn => Path.Combine(Root, "builtin");

    public IReadOnlyList<(LogType Type, string Message)> Log
    {
        get
        {
            // Copies under the lock the listener also takes, so callers can enumerate while
            // messages still arrive.
            lock (_log)
            {
                return [.. _log];
            }
        }
    }

    public IEnumerable<string> Errors => Log.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message);

    public IEnumerable<string> Warnings => Log.Where(l => l.Type == LogType.Warning).Select(l => l.Message);

    /// <summary>One frame of 1/60 s, or the given length.</summary>
    public void Frame(double seconds = 1.0 / 60.0) => Player.Step(seconds);

    public void Frames(int count, double seconds = 1.0 / 60.0) => Player.Step(seconds, count);

    public void Dispose()
    {
        Player.Dispose();
        _logSubscription.Dispose();
        if (OwnsRoot)
        {
            try
            {
                // An IOException is swallowed, so a file still in use does not fail a test that
                // passed.
                Directory.Delete(Root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
