/*
 * Collects log messages through a listener while a headless player runs the scene, then prints
 * them and exits with 1 if one is an error or the scene fails to load, else 0.
 */
using Ordane.Engine;

namespace EngineDemo;

/// <summary>
/// Loads the demo scene shipped beside the program, runs 300 headless frames at 60 frames a second on a
/// manual clock and prints what the scene's components logged.
/// </summary>
internal static class Program
{
    private const int Frames = 300;

    private static int Main()
    {
        string persistent = Path.Combine(Path.GetTempPath(), "ordane-engine-demo");
        string builtIn = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        var lines = new List<string>();
        using IDisposable listener = Debug.AddListener((type, message) =>
        {
            // The same lock guards the reading loop below, so a message logged from another thread
            // cannot change the list during it.
            lock (lines)
            {
                lines.Add(type == LogType.Log ? message : $"{type}: {message}");
            }
        });

        int errors = 0;
        using (var player = EnginePlayer.CreateHeadless(persistent, builtIn, ["Scenes/Demo.scene.json"]))
        {
            try
            {
                SceneManager.LoadScene("Demo");
            }
            catch (SceneFormatException e)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }

            // 300 steps of 1/60 s make 5 s of game time, however long they really take.
            player.Step(1.0 / 60.0, Frames);
            Console.WriteLine($"Ran {Time.frameCount} frames headless: {Time.time:F2} s of game time, scene '{SceneManager.GetActiveScene().name}'.");
        }

        // The player is already disposed here, so lines logged while it shut down are included.
        lock (lines)
        {
            foreach (string line in lines)
            {
                Console.WriteLine("  " + line);
                // Matches the type prefix that the listener puts before messages other than plain
                // logs.
                if (line.StartsWith("Error", StringComparison.Ordinal) || line.StartsWith("Exception", StringComparison.Ordinal))
                {
                    errors++;
                }
            }
        }

        return errors == 0 ? 0 : 1;
    }
}
