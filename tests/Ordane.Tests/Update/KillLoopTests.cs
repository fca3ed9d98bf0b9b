using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

using Ordane.Content;
using Ordane.Tests.Assets;
using Ordane.Tests.Support;

using Xunit.Abstractions;

namespace Ordane.Tests.Update;

/// <summary>
/// The player process killed (SIGKILL) at random points of a large update, again and again: in the
/// built-in copy, in the downloads, in the rebuild of the disk, at any frame. After every restart the
/// update goes on, and once a run is left to finish, every file the server lists reads back through
/// the virtual disk byte for byte as the server has it. After every kill the version list, the disk
/// and the preferences are each whole: no kill leaves a torn file.
///
/// The child is Ordane.Tests.CrashChild in its "update" mode, against nginx and the URL service on
/// 127.0.0.1. The kill points come from a seeded generator whose seed is printed; by default the
/// seed is new on every run and eight rounds are run (about five seconds). To replay a failure or to run many rounds by
/// hand: ORDANE_KILL_SEED=&lt;seed&gt; ORDANE_KILL_ROUNDS=&lt;rounds&gt; dotnet test tests/Ordane.Tests
/// --filter FullyQualifiedName~KillLoopTests.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class KillLoopTests : IClassFixture<NginxServer>, IDisposable
{
    private static readonly string[] Phases = ["download", "merge", "copy", "frame"];

    // A first install without built-in content fetches the whole disk as one file: nothing to copy or merge.
    private static readonly string[] FreshPhases = ["download", "frame"];

    private readonly NginxServer _nginx;
    private readonly ITestOutputHelper _output;
    private readonly TempFolder _folder = new();
    private readonly UrlService _service = new();
    private readonly string _site = "kill-" + Guid.NewGuid().ToString("N");
    private readonly Dictionary<string, byte[]> _new;
    private readonly string _builtIn;
    private readonly string _noBuiltIn;
    private readonly long _disk;
    private readonly byte[] _builtInVer;
    private readonly byte[] _serverVer;
    private readonly long _toDownload;

    public KillLoopTests(NginxServer nginx, ITestOutputHelper output)
    {
        _nginx = nginx;
        _output = output;
        byte[] manifest = AssetWorld.ManifestBundle(AssetWorld.MakeManifest([]));
        const int MB = 1 << 20;
        var old = new Dictionary<string, byte[]>
        {
            ["manifest.unity3d"] = manifest,
            ["a.bin"] = Content.Bytes("a", 6 * MB),
            ["b.bin"] = Content.Bytes("b-1", 4 * MB),
            ["c.bin"] = Content.Bytes("c-1", 3 * MB),
            ["e.bin"] = Content.Bytes("e", 200_000),
            ["f.bin"] = Content.Bytes("f-1", 2 * MB),
        };
        _new = new Dictionary<string, byte[]>(old)
        {
            ["b.bin"] = Content.Bytes("b-2", 9 * MB),
            ["c.bin"] = Content.Bytes("c-2", 5 * MB + 77),
            ["d.bin"] = Content.Bytes("d-2", 6 * MB),
            ["f.bin"] = Content.Bytes("f-2", 2 * MB),
        };
        _toDownload = _new.Where(p => !old.TryGetValue(p.Key, out byte[]? o) || !o.AsSpan().SequenceEqual(p.Value)).Sum(p => (long)p.Value.Length);

        _builtIn = _folder.File("builtin");
        UpdateRig.BuildContent(_builtIn, old, 1, keepLoose: false);
        _builtInVer = File.ReadAllBytes(Path.Combine(_builtIn, "ver"));
        _noBuiltIn = _folder.File("no-builtin");
        Directory.CreateDirectory(_noBuiltIn);
        string server = Path.Combine(nginx.Root, _site, "DLC", "Linux");
        UpdateRig.BuildContent(server, _new, 2, keepLoose: true);
        UpdateRig.Sign(server, UpdateRig.SigningKey);
        _serverVer = File.ReadAllBytes(Path.Combine(server, "ver"));
        _disk = new FileInfo(Path.Combine(server, "res")).Length;
        _service.HotUrl = nginx.Url(_site + "/DLC");
        Content.ResetVersions();
    }

    public void Dispose()
    {
        _service.Dispose();
        _folder.Dispose();
        Content.ResetVersions();
        try
        {
            Directory.Delete(Path.Combine(_nginx.Root, _site), recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void AnUpdateKilledAtRandomPointsCompletesAfterEveryRestartWithEveryFileWhole()
    {
        int seed = int.TryParse(Environment.GetEnvironmentVariable("ORDANE_KILL_SEED"), CultureInfo.InvariantCulture, out int s) ? s : Random.Shared.Next();
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("ORDANE_KILL_ROUNDS"), CultureInfo.InvariantCulture, out int r) ? r : 8;
        string replay = $"ORDANE_KILL_SEED={seed} ORDANE_KILL_ROUNDS={rounds}";
        _output.WriteLine("kill loop: " + replay);
        var random = new Random(seed);
        // Steps of one rebuild: started, table written, each of the 7 files appended, flushed, renamed, each loose copy deleted.
        int mergeSteps = 4 + (2 * _new.Count);

        for (int round = 0; round < rounds; round++)
        {
            // Odd rounds are first installs without built-in content, even ones updates of it.
            bool fresh = round % 2 == 1;
            string[] phases = fresh ? FreshPhases : Phases;
            string builtIn = fresh ? _noBuiltIn : _builtIn;
            string persistent = _folder.File("round" + round.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(persistent);
            int kills = random.Next(1, 4);
            var trail = new List<string> { fresh ? "first install" : "update" };
            for (int k = 0; k < kills; k++)
            {
                // Each round's first kill takes the phases in turn, so that every phase is hit in a few rounds.
                string phase = k == 0 ? phases[round / 2 % phases.Length] : phases[random.Next(phases.Length)];
                long n = phase switch
                {
                    "download" => random.NextInt64(1, fresh ? _disk : _toDownload),
                    "merge" => random.Next(1, mergeSteps + 1),
                    "copy" => random.Next(1, 4),
                    // A whole run takes about a hundred frames.
                    _ => random.Next(1, 120),
                };
                bool pause = random.Next(2) == 0;
                string point = $"{phase} {n} {(pause ? "pause" : "run")}";
                (string outcome, string log) = RunChild(persistent, builtIn, point);
                trail.Add(point + " -> " + outcome);
                string context = $"{replay}, round {round}: {string.Join("; ", trail)}";
                if (outcome.StartsWith("DONE", StringComparison.Ordinal))
                {
                    // The point lies past what this run still had to do.
                    break;
                }

                Assert.True(outcome.StartsWith("AT ", StringComparison.Ordinal), $"{context}\n{log}");
                AssertNothingTorn(persistent, context);
            }

            (string last, string lastLog) = RunChild(persistent, builtIn, "none 0 run");
            string summary = $"{replay}, round {round}: {string.Join("; ", trail)}; to the end -> {last}";
            _output.WriteLine(summary);
            Assert.True(last.StartsWith("DONE", StringComparison.Ordinal), $"{summary}\n{lastLog}");
            AssertInstalled(persistent, fresh, summary);
            Directory.Delete(persistent, recursive: true);
        }
    }

    // Runs the child to its kill point (killing it there) or to its end; gives its last report and the tail of its log.
    private (string Outcome, string Log) RunChild(string persistent, string builtIn, string point)
    {
        string child = Path.Combine(AppContext.BaseDirectory, "Ordane.Tests.CrashChild.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in (string[])["exec", child, "update", persistent, builtIn, _service.Url, .. point.Split(' '), UpdateRig.PublicKey])
        {
            start.ArgumentList.Add(arg);
        }

        var log = new Queue<string>();
        using Process process = Process.Start(start)!;
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            lock (log)
            {
                log.Enqueue(e.Data);
                if (log.Count > 400)
                {
                    log.Dequeue();
                }
            }
        };
        process.BeginErrorReadLine();
        string outcome = "no report";
        string? line;
        while ((line = process.StandardOutput.ReadLine()) != null)
        {
            if (line.StartsWith("AT ", StringComparison.Ordinal))
            {
                outcome = line;
                process.Kill(entireProcessTree: true);
                break;
            }

            if (line.StartsWith("DONE", StringComparison.Ordinal) || line.StartsWith("NOTICE ", StringComparison.Ordinal) || line.StartsWith("TIMEOUT", StringComparison.Ordinal))
            {
                outcome = line;
                break;
            }
        }

        process.WaitForExit();
        lock (log)
        {
            return (outcome, string.Join('\n', log));
        }
    }

    // What any kill may leave: the installed "ver" is the built-in or the server's list, whole; the
    // disk loads and every packed file matches its record; once the server's list is installed the
    // disk holds exactly its files; the preferences file is whole.
    private void AssertNothingTorn(string persistent, string context)
    {
        string dlc = persistent + "/DLC/";
        byte[]? ver = File.Exists(dlc + "ver") ? File.ReadAllBytes(dlc + "ver") : null;
        Assert.True(ver is null || ver.AsSpan().SequenceEqual(_builtInVer) || ver.AsSpan().SequenceEqual(_serverVer), $"{context}: \"ver\" is torn ({ver?.Length} bytes)");

        if (File.Exists(dlc + "res"))
        {
            var disk = new VDisk();
            Assert.True(disk.Load(dlc + "res"), context);
            foreach (VFile record in disk.files)
            {
                byte[]? packed = Content.ReadPacked(dlc + "res", record.name);
                Assert.True(packed is not null && Utility.GetCRC32Hash(packed) == record.hash, $"{context}: the packed '{record.name}' does not match its record");
            }

            if (ver is not null && ver.AsSpan().SequenceEqual(_serverVer))
            {
                AssertDiskHoldsTheServersFiles(dlc, context);
            }
        }

        string prefs = persistent + "/playerprefs.json";
        if (File.Exists(prefs))
        {
            JsonNode? root = JsonNode.Parse(File.ReadAllText(prefs));
            Assert.True(root is JsonObject obj && obj.ContainsKey("crash.frame"), $"{context}: the preferences file is not whole");
        }
    }

    private void AssertInstalled(string persistent, bool fresh, string context)
    {
        string dlc = persistent + "/DLC/";
        Assert.Equal(_serverVer, File.ReadAllBytes(dlc + "ver"));
        AssertDiskHoldsTheServersFiles(dlc, context);
        AssertNothingTorn(persistent, context);
        // Nothing is left behind: no temporary download, half-built disk, copy or loose file.
        // (A first install has no built-in list, "ver.tmp".)
        string expected = fresh ? "res ver" : "res ver ver.tmp";
        Assert.True(Names(dlc) == expected, $"{context}: left in the update folder: {Names(dlc)}");
        Assert.True(Names(persistent) == "DLC playerprefs.json", $"{context}: left in the data folder: {Names(persistent)}");
    }

    private static string Names(string folder) => string.Join(' ', Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));

    private void AssertDiskHoldsTheServersFiles(string dlc, string context)
    {
        var disk = new VDisk();
        Assert.True(disk.Load(dlc + "res"), context);
        Assert.Equal(_new.Keys.Order(StringComparer.Ordinal), disk.files.Select(f => f.name).Order(StringComparer.Ordinal));
        foreach ((string name, byte[] bytes) in _new)
        {
            Assert.True(bytes.AsSpan().SequenceEqual(Content.ReadPacked(dlc + "res", name)), $"{context}: '{name}' does not read back as the server's file");
        }
    }
}