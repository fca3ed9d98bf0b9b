using System.Globalization;

using Ordane.Content;
using Ordane.Engine;

namespace Ordane.Tests.CrashChild;

/// <summary>
/// One start of the first scene, headless, against a real URL service and content server, that
/// reports on stdout when it reaches a chosen point so that the parent can kill it there:
///
///   update &lt;persistent folder&gt; &lt;built-in folder&gt; &lt;URL service&gt; &lt;phase&gt; &lt;n&gt; &lt;pause|run&gt; &lt;public key&gt;
///
/// The public key (PEM) is the one the server's "ver.sig" must be signed with.
/// Phases: "copy" (the n-th frame of the built-in copy), "download" (the write that takes the bytes
/// written to temporary files past n), "merge" (the n-th step of the disk rebuild), "frame" (the n-th
/// frame), "none". At the point it prints "AT &lt;phase&gt; &lt;n&gt;"; with "pause" the thread that reached it
/// then waits to be killed (before the write, inside the rebuild), with "run" it carries on, so the
/// kill lands wherever the process has got to. It ends with "DONE after &lt;n&gt; frames" when the game scene is handed over,
/// "NOTICE &lt;text&gt;" (exit 3) when a notice shows, "TIMEOUT" (exit 4) after two minutes. Every 30th frame
/// also stores a preference, so kills land in preference saves as well. Engine log lines go to stderr.
/// </summary>
internal static class UpdateRun
{
    // A tenth of a real frame's length: the stall watch (15 s of engine time) cannot fire on a busy
    // machine while a transfer is merely slow.
    private const double FrameSeconds = 1.0 / 600.0;

    public static int Run(string[] args)
    {
        if (args.Length < 7)
        {
            Console.Error.WriteLine("usage: update <persistent> <built-in> <url service> <phase> <n> <pause|run> <public key>");
            return 2;
        }

        string phase = args[3];
        long n = long.Parse(args[4], CultureInfo.InvariantCulture);
        bool pause = args[5] == "pause";
        int reached = 0;
        void Reach()
        {
            if (Interlocked.Exchange(ref reached, 1) != 0)
            {
                return;
            }

            Console.Out.WriteLine("AT " + phase + " " + n.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
            if (pause)
            {
                Thread.Sleep(Timeout.Infinite);
            }
        }

        using IDisposable log = Debug.AddListener((type, message) => Console.Error.WriteLine(type + ": " + message));
        using EnginePlayer player = EnginePlayer.CreateHeadless(args[0], args[1]);
        Application.SetInternetReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        bool done = false;
        Updater.OnAssetsInitialized = (scene, progress) => done = true;

        long written = 0;
        if (phase == "download")
        {
            Download.WriteHook = (download, count) =>
            {
                written += count;
                if (written >= n)
                {
                    Reach();
                }
            };
        }

        long steps = 0;
        if (phase == "merge")
        {
            Versions._disk.stepHook = (step, index) =>
            {
                if (++steps >= n)
                {
                    Reach();
                }
            };
        }

        var go = new GameObject("Updater");
        go.AddComponent<Downloader>();
        go.AddComponent<NetworkMonitor>();
        Updater updater = go.AddComponent<Updater>();
        updater.hotServerUrl = args[2];
        updater.signingKeys = args[6];

        DateTime until = DateTime.UtcNow.AddMinutes(2);
        long frames = 0;
        long copyFrames = 0;
        while (!done)
        {
            if (DateTime.UtcNow > until)
            {
                Console.Out.WriteLine("TIMEOUT step " + updater.step);
                return 4;
            }

            frames++;
            if (updater.step == Step.Coping && phase == "copy" && ++copyFrames >= n)
            {
                Reach();
            }
            if (phase == "frame" && frames >= n)
            {
                Reach();
            }

            if (frames % 30 == 0)
            {
                PlayerPrefs.SetString("crash.frame", frames.ToString(CultureInfo.InvariantCulture));
            }
            player.Step(FrameSeconds);
            if (MessageBox.showed.Count > 0)
            {
                foreach (string file in Directory.GetFiles(args[0], "*", SearchOption.AllDirectories))
                {
                    Console.Error.WriteLine("left: " + Path.GetRelativePath(args[0], file) + " " + new FileInfo(file).Length.ToString(CultureInfo.InvariantCulture));
                }

                Console.Out.WriteLine("NOTICE " + MessageBox.showed[^1].content);
                return 3;
            }

            Thread.Sleep(1);
        }

        Console.Out.WriteLine("DONE after " + frames.ToString(CultureInfo.InvariantCulture) + " frames");
        return 0;
    }
}