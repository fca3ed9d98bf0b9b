using System.Diagnostics;

using Ordane.Engine;

namespace Ordane.Bench.Engine;

/// <summary>
/// Frame tick with 10 000 behaviours that define Update, against a plain loop that calls the same Update
/// methods directly. Prints the median time of each and their ratio; the engine's dispatch must stay within 3×.
/// </summary>
internal static class Program
{
    private const int Behaviours = 10_000;
    private const int FramesPerRound = 200;
    private const int Rounds = 15;
    private const double Limit = 3.0;

    private static int Main()
    {
        string root = Path.Combine(Path.GetTempPath(), "ordane-bench-engine", Guid.NewGuid().ToString("N"));
        using var player = EnginePlayer.CreateHeadless(Path.Combine(root, "persistent"), Path.Combine(root, "builtin"));
        var spinners = new Spinner[Behaviours];
        for (int i = 0; i < Behaviours; i++)
        {
            spinners[i] = new GameObject("s" + i).AddComponent<Spinner>();
            spinners[i].speed = 1 + (i % 7);
        }

        // First frame runs Start; a few more warm the JIT on both paths.
        for (int i = 0; i < 50; i++)
        {
            player.Step(1.0 / 60.0);
            PlainLoop(spinners);
        }

        var engine = new List<double>();
        var plain = new List<double>();
        for (int r = 0; r < Rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < FramesPerRound; f++)
            {
                player.Step(1.0 / 60.0);
            }

            engine.Add(sw.Elapsed.TotalMilliseconds * 1000.0 / FramesPerRound);

            sw.Restart();
            for (int f = 0; f < FramesPerRound; f++)
            {
                PlainLoop(spinners);
            }

            plain.Add(sw.Elapsed.TotalMilliseconds * 1000.0 / FramesPerRound);
        }

        double e = Median(engine);
        double p = Median(plain);
        double ratio = e / p;
        long checksum = 0;
        foreach (Spinner s in spinners)
        {
            checksum += s.ticks;
        }

        Console.WriteLine($"behaviours: {Behaviours}, frames per round: {FramesPerRound}, rounds: {Rounds} (checksum {checksum})");
        Console.WriteLine($"engine frame tick: {e:F1} us/frame (median)");
        Console.WriteLine($"plain loop:        {p:F1} us/frame (median)");
        Console.WriteLine($"ratio engine/plain: {ratio:F2}x (limit {Limit:F1}x) {(ratio <= Limit ? "OK" : "OVER")}");
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }

        return ratio <= Limit ? 0 : 1;
    }

    private static void PlainLoop(Spinner[] spinners)
    {
        for (int i = 0; i < spinners.Length; i++)
        {
            spinners[i].Update();
        }
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}

/// <summary>A behaviour with a small but real Update: it integrates an angle and counts its ticks.</summary>
internal sealed class Spinner : MonoBehaviour
{
    public float speed;
    public float angle;
    public long ticks;

    public void Update()
    {
        angle += speed * 0.016f;
        if (angle > 360f)
        {
            angle -= 360f;
        }

        ticks++;
    }
}