using Ordane.Engine;

namespace Ordane.Core;

/// <summary>
/// Counts fixed ticks: <see cref="FPS"/> is the count of the last completed one-second window
/// plus the ticks since it ended, <see cref="TotalFrames"/> the count since counting began.
/// The state is per process, so any number of components share one set of figures.
/// </summary>
public sealed class GameStats : MonoBehaviour
{
    private const string ObjectName = "GameStats";

    // A copy of the boot component's debug flag, for the game's own use.
    public static bool Debug;

    private static int _frames;
    private static int _backupFrames;
    private static float _timer = 1.0f;
    private static long _totalFrames;

    public static float FPS => _backupFrames;

    public static long TotalFrames => _totalFrames;

    public static void Initialize()
    {
        if (GameObject.Find(ObjectName) != null)
        {
            return;
        }
        var holder = new GameObject(ObjectName);
        holder.AddComponent<GameStats>();
        DontDestroyOnLoad(holder);
    }

    private void FixedUpdate()
    {
        _frames++;
        _backupFrames++;
        _totalFrames++;
        // Inside a fixed tick the step is the fixed step length.
        _timer -= Time.deltaTime;
        if (_timer <= 0)
        {
            // The overshoot below zero is dropped: each window starts at exactly one second.
            _backupFrames = _frames;
            _frames = 0;
            _timer = 1.0f;
        }
    }

    internal static int WindowFrames => _frames;

    internal static void ResetForTests()
    {
        _frames = 0;
        _backupFrames = 0;
        _timer = 1.0f;
        _totalFrames = 0;
    }
}