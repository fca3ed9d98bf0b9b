/*
 * Runs the engine without a display for one test and records what it logs. The constructor makes
 * the folders, attaches the log listener and only then creates the player; Dispose goes the other
 * way. Tests advance time themselves through Frame and read the log through Log or Lines.
 */
using Ordane.Engine;

namespace Ordane.Tests;

/// <summary>A headless engine player over its own temporary folders, with the engine log captured.</summary>
public sealed class TestPlayer : IDisposable
{
    private readonly IDisposable _subscription;
    private readonly List<(LogType Type, string Message)> _log = [];

    public TestPlayer(IReadOnlyList<string>? buildScenes = null)
    {
        Folder = new TempFolder();
        Directory.CreateDirectory(Folder.File("persistent"));
        Directory.CreateDirectory(Folder.File("builtin"));
        // Attached before the player exists, so messages logged during its creation are captured
        // too.
        _subscription = Debug.AddListener((type, message) =>
        {
            lock (_log)
            {
                _log.Add((type, message));
            }
        });
        Player = EnginePlayer.CreateHeadless(Folder.File("persistent"), Folder.File("builtin"), buildScenes);
    }

    public TempFolder Folder { get; }

    public EnginePlayer Player { get; }

    public IReadOnlyList<(LogType Type, string Message)> Log
    {
        get
        {
            lock (_log)
            {
                // Returns a copy, so a caller can enumerate it while later messages arrive.
                return [.. _log];
            }
        }
    }

    public IEnumerable<string> Lines(LogType type) => Log.Where(l => l.Type == type).Select(l => l.Message);

    public void ClearLog()
    {
        lock (_log)
        {
            _log.Clear();
        }
    }

    public void Frame(double seconds = 1.0 / 60.0) => Player.Step(seconds);

    public void Dispose()
    {
        Player.Dispose();
        _subscription.Dispose();
        Folder.Dispose();
    }
}
