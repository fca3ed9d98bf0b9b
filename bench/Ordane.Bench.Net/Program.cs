/*
 * Measures event throughput in both directions for the engine's socket component and for a node
 * client, and passes only if the component reaches a set share of the node client's rate. The
 * top-level code starts a local node server, runs the reference client as a second process, then
 * drives ComponentRun through the same number of rounds. ComponentRun owns an engine player and
 * advances it frame by frame, because its waits depend on frames being run. Medians of the rounds
 * are compared, and the server is stopped in the finally block.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

using LitJson;

using Ordane.Engine;
using Ordane.Net;

// Events per second through the Socket.IO component, server to client and client to server, with small
// JSON payloads over loopback, against the reference node client (socket.io-client 2.x) talking to the same
// socket.io 2.x server in the same run. The component runs in a real-time engine loop at 60 frames per
// second; its main-thread cost is the frame time spent per dispatched (or emitted) event.
// Needs node and the packages of tests/Ordane.Tests/Net/server (scripts/test.sh installs both).
const double Target = 0.5;
// Optional positional arguments: events per round, then the number of rounds.
int events = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100_000;
int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;

string folder = ServerFolder();
using Process server = StartServer(folder, out int port);
try
{
    // The reference first, then the component, each alone on the server; one untimed warm-up round each.
    Reference(folder, port, Math.Min(events, 20_000), 1);
    (List<double> refS2c, List<double> refC2s) = Reference(folder, port, events, rounds);
    // Connects in the constructor, so the component is online before its first round.
    var component = new ComponentRun($"ws://127.0.0.1:{port}/socket.io/?EIO=3&transport=websocket");
    // The result is dropped: this round only warms up the code paths, with at most 20,000 events.
    component.Round(Math.Min(events, 20_000));
    var s2c = new List<double>();
    var c2s = new List<double>();
    var dispatchCost = new List<double>();
    var emitCost = new List<double>();
    for (int i = 0; i < rounds; i++)
    {
        var round = component.Round(events);
        s2c.Add(round.S2c);
        c2s.Add(round.C2s);
        dispatchCost.Add(round.DispatchMicros);
        emitCost.Add(round.EmitMicros);
    }
    component.Dispose();

    // Medians are divided, not single rounds. A component at 40,000/s against 100,000/s gives 0.40
    // and misses the 0.5 target; both directions have to reach it.
    double s2cRatio = Median(s2c) / Median(refS2c), c2sRatio = Median(c2s) / Median(refC2s);
    Console.WriteLine($"{events} events of {{\"i\":n,\"text\":\"hello\"}} each way per round, {rounds} rounds, medians (best)");
    Console.WriteLine($"server to client: component {Median(s2c),9:f0}/s ({s2c.Max():f0})   reference {Median(refS2c),9:f0}/s ({refS2c.Max():f0})   ratio {s2cRatio:f2}");
    Console.WriteLine($"client to server: component {Median(c2s),9:f0}/s ({c2s.Max():f0})   reference {Median(refC2s),9:f0}/s ({refC2s.Max():f0})   ratio {c2sRatio:f2}");
    Console.WriteLine($"main thread: {Median(dispatchCost):f2} µs per dispatched event (frame ticks), {Median(emitCost):f2} µs per Emit call");
    bool pass = s2cRatio >= Target && c2sRatio >= Target;
    Console.WriteLine($"{(pass ? "PASS" : "FAIL")}: target {Target:f1} of the reference both ways");
    return pass ? 0 : 1;
}
finally
{
    // Closing its input gives the server the chance to end by itself; it is killed only if it is
    // still running after three seconds.
    server.StandardInput.Close();
    if (!server.WaitForExit(3000))
    {
        server.Kill();
    }
}

// Runs the node client to its end and reads one line of JSON from it, whose arrays "s2c" and "c2s"
// hold the rates.
static (List<double> S2c, List<double> C2s) Reference(string folder, int port, int events, int rounds)
{
    var start = new ProcessStartInfo("node", $"bench-client.js http://127.0.0.1:{port} {events} {rounds}")
    {
        WorkingDirectory = folder,
        RedirectStandardOutput = true,
        UseShellExecute = false,
    };
    using Process client = Process.Start(start)!;
    // The line is read before waiting for the exit, so the client cannot block on a full output
    // pipe while this process waits for it.
    string line = client.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the reference client printed nothing");
    client.WaitForExit();
    using JsonDocument doc = JsonDocument.Parse(line);
    return ([.. doc.RootElement.GetProperty("s2c").EnumerateArray().Select(e => e.GetDouble())],
        [.. doc.RootElement.GetProperty("c2s").EnumerateArray().Select(e => e.GetDouble())]);
}

static Process StartServer(string folder, out int port)
{
    var start = new ProcessStartInfo("node", "server.js")
    {
        WorkingDirectory = folder,
        RedirectStandardInput = true,
        RedirectStandardOutput = true,
        UseShellExecute = false,
    };
    Process server = Process.Start(start) ?? throw new InvalidOperationException("node did not start");
    // The server's first line must have the form "port 12345"; reading it also blocks until the
    // server has announced itself. An early exit yields null, which becomes an empty text and ends
    // in the exception below.
    string first = server.StandardOutput.ReadLine() ?? "";
    port = first.StartsWith("port ", StringComparison.Ordinal)
        ? int.Parse(first[5..], CultureInfo.InvariantCulture)
        : throw new InvalidOperationException("the server did not start: " + first);
    return server;
}

static string ServerFolder()
{
    // Walks up from the build output until a parent holds the server folder. The test looks for
    // the installed package, so a folder without its node packages does not count.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
    {
        string candidate = Path.Combine(dir.FullName, "tests", "Ordane.Tests", "Net", "server");
        if (Directory.Exists(Path.Combine(candidate, "node_modules", "socket.io-client")))
        {
            return candidate;
        }
    }
    throw new InvalidOperationException("Run 'npm ci' in tests/Ordane.Tests/Net/server first (scripts/test.sh does), with node installed.");
}

static double Median(List<double> values)
{
    // Sorts a copy and leaves the caller's list in round order. An even count averages the middle
    // two: 1, 2, 4, 9 gives 3.
    double[] s = [.. values.Order()];
    return s.Length % 2 == 1 ? s[s.Length / 2] : (s[(s.Length / 2) - 1] + s[s.Length / 2]) / 2;
}

/// <summary>One connected component in a real-time engine player, driven at 60 frames per second.</summary>
internal sealed class ComponentRun : IDisposable
{
    private const double FrameSeconds = 1.0 / 60;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ordane-bench-net-" + Environment.ProcessId);
    private readonly EnginePlayer _player;
    private readonly SocketIOComponent _io;
    /// <summary>
    /// Counts "tick" events received in the current round.
    /// </summary>
    private int _ticks;
    /// <summary>
    /// Time spent inside RunFrame since the last reset, without the sleeps between frames.
    /// </summary>
    private double _frameSeconds;

    public ComponentRun(string url)
    {
        Directory.CreateDirectory(_root);
        _player = new EnginePlayer(new PlayerOptions { Clock = new SystemClock(), PersistentDataPath = _root, StreamingAssetsPath = _root });
        _io = new GameObject("socket").AddComponent<SocketIOComponent>();
        bool connected = false;
        // Init comes first, and the handlers are registered before Connect so that the connect
        // event cannot be missed.
        _io.Init(url);
        _io.On("connect", _ => connected = true);
        _io.On("tick", _ => _ticks++);
        _io.Connect();
        RunUntil(() => connected, 10);
    }

    /// <summary>
    /// Runs one round in each direction, one after the other. Both counters are cleared first,
    /// which also discards the frames spent on connecting or on the round before.
    /// </summary>
    public (double S2c, double C2s, double DispatchMicros, double EmitMicros) Round(int events)
    {
        _ticks = 0;
        _frameSeconds = 0;
        var watch = Stopwatch.StartNew();
        // Asks the server to send this many ticks; the frames run below deliver them to the
        // handler that counts.
        _io.Emit("burst", new JsonData(events));
        RunUntil(() => _ticks >= events, 120);
        double s2c = events / watch.Elapsed.TotalSeconds;
        // Whole frame time divided by events, so the engine's own frame work is included. For
        // example, 0.2 s over 100,000 events is 2 µs each.
        double dispatchMicros = _frameSeconds * 1e6 / events;

        // Null means that the server has not answered yet, which a plain 0 could not express.
        int? counted = null;
        watch.Restart();
        for (int i = 0; i < events; i++)
        {
            var payload = new JsonData();
            payload["i"] = i;
            payload["text"] = "hello";
            _io.Emit("tick", payload);
        }
        // Taken before any frame runs, so it covers building the payload and calling Emit, not the
        // later sending.
        double emitMicros = watch.Elapsed.TotalSeconds * 1e6 / events;
        // Sent after all the ticks and answered with the server's count. The rate below therefore
        // runs until the server confirms, not just until the last Emit returns.
        _io.Emit("ticks", reply => counted = (int)reply![0]["ticks"]);
        RunUntil(() => counted != null, 120);
        double c2s = events / watch.Elapsed.TotalSeconds;
        // The count must match exactly, because a lost or extra event would make the rate
        // meaningless.
        if (counted != events)
        {
            throw new InvalidOperationException($"the server counted {counted} of {events} events");
        }
        return (s2c, c2s, dispatchMicros, emitMicros);
    }

    public void Dispose()
    {
        // The connection closes and its object is destroyed while the player still exists; the
        // folder goes last, after the player that was given it.
        _io.Close();
        EngineObject.DestroyImmediate(_io.gameObject);
        _player.Dispose();
        Directory.Delete(_root, true);
    }

    // Frames at 60 per second: the time each takes is main-thread cost, the rest of the frame is idle.
    private void RunUntil(Func<bool> done, double limitSeconds)
    {
        var limit = Stopwatch.StartNew();
        while (!done())
        {
            if (limit.Elapsed.TotalSeconds > limitSeconds)
            {
                throw new TimeoutException("the component did not finish a round in time");
            }
            long start = Stopwatch.GetTimestamp();
            _player.RunFrame();
            double spent = Stopwatch.GetElapsedTime(start).TotalSeconds;
            _frameSeconds += spent;
            // Sleeps for what is left of the frame: after 4 ms of work, about 12.7 ms. A frame
            // that finishes the wait skips the sleep, so idle time does not lengthen the measured
            // round.
            if (!done() && spent < FrameSeconds)
            {
                Thread.Sleep(TimeSpan.FromSeconds(FrameSeconds - spent));
            }
        }
    }
}
