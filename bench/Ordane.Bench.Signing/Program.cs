// What signed content costs an update: the same update fetched from nginx on loopback through the
// Downloader, once with the checks of a signed list (ver.sig fetched and its signature checked, the
// SHA-256 of "ver" compared, every file's SHA-256 checked in the same pass over it as its CRC-32)
// and once with the CRC-32 checks alone. Two updates: every bundle of the card game's content (built
// by ordane-build and signed with the sample's development key) and 200 MB in ten files. The two
// sides alternate round by round so drift in the machine's load touches both alike; the medians are
// compared. The engine loop runs uncapped on the real clock, so the figure is work, not frame pacing.
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;

using Ordane.Content;
using Ordane.Engine;
using Ordane.Tests.Support;

const double Target = 1.10;
int bigRounds = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int r) && r > 0 ? r : 5;
int smallRounds = bigRounds * 8;

string repository = FindRepository(AppContext.BaseDirectory) ?? throw new InvalidOperationException("Run the benchmark from the repository.");
string root = Path.Combine(Path.GetTempPath(), "ordane-bench-signing-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(root);
using var nginx = new NginxServer();
using var http = new HttpClient();
try
{
    // The card game's content, as the sample builds it.
    string devKey = Path.Combine(repository, "samples", "CardGame", "Content", "DevelopmentSigningKey", "development-signing-key.NOT-FOR-SHIPPING.pem");
    string cardOut = Path.Combine(nginx.Root, "card");
    int code = Ordane.Build.Program.Run(
        ["--content", Path.Combine(repository, "samples", "CardGame", "Content"), "--out", cardOut, "--version", "2", "--platform", "Linux",
         "--dll", Path.Combine(AppContext.BaseDirectory, "HotUpdateScripts.dll"), "--signing-key", devKey, "--quiet"],
        TextWriter.Null, Console.Error, quiet => new Ordane.Build.ProgressDisplay(TextWriter.Null, quiet, interactive: false));
    if (code != 0)
    {
        throw new InvalidOperationException("ordane-build failed with exit code " + code.ToString(CultureInfo.InvariantCulture));
    }
    using var cardKey = ECDsa.Create();
    cardKey.ImportFromPem(File.ReadAllText(devKey));
    var card = new Workload("card game content (every bundle)", nginx.Url("card/DLC/Linux/"), cardKey,
        ReadVer(Path.Combine(cardOut, "DLC", "Linux", "ver")).Where(f => f.name != Versions.Dataname).ToList());

    // 200 MB in ten files, signed with a key of this run.
    using var bigKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    string bigFolder = Path.Combine(nginx.Root, "big", "DLC", "Linux");
    Directory.CreateDirectory(bigFolder);
    var bigFiles = new List<VFile>();
    for (int i = 0; i < 10; i++)
    {
        byte[] bytes = new byte[20 << 20];
        new Random(i).NextBytes(bytes);
        string name = $"pack{i}.bundle";
        File.WriteAllBytes(Path.Combine(bigFolder, name), bytes);
        bigFiles.Add(new VFile { name = name, len = bytes.Length, hash = Utility.GetCRC32Hash(bytes) });
    }
    WriteSigned(bigFolder, 2, bigFiles, bigKey);
    var big = new Workload("200 MB update (10 files)", nginx.Url("big/DLC/Linux/"), bigKey, bigFiles);

    Console.WriteLine(Invariant($"nginx on loopback, the engine loop uncapped; verified and unverified rounds alternate"));
    bool met = true;
    foreach ((Workload w, int rounds) in new[] { (card, smallRounds), (big, bigRounds) })
    {
        var plain = new List<double>();
        var signed = new List<double>();
        // The first pair warms the server, the page cache and the JIT, and is not counted.
        for (int round = -1; round < rounds; round++)
        {
            double a = Update(w, http, root, verify: round % 2 == 0);
            double b = Update(w, http, root, verify: round % 2 != 0);
            if (round < 0)
            {
                continue;
            }
            (round % 2 == 0 ? signed : plain).Add(a);
            (round % 2 == 0 ? plain : signed).Add(b);
        }
        double ratio = Median(signed) / Median(plain);
        met &= ratio <= Target;
        long bytes = w.Files.Sum(f => f.len);
        Console.WriteLine(Invariant($"{w.Name}: {w.Files.Count} files, {bytes / 1048576.0:F2} MB, {rounds} rounds each"));
        Console.WriteLine(Invariant($"  CRC-32 only:        median {Median(plain) * 1000,8:F1} ms  ({Join(plain)})"));
        Console.WriteLine(Invariant($"  signed (+SHA-256):  median {Median(signed) * 1000,8:F1} ms  ({Join(signed)})"));
        Console.WriteLine(Invariant($"  verified / unverified: {ratio:F3} (target <= {Target:F2})"));
    }

    // The raw costs behind the figures, on this machine.
    byte[] block = new byte[64 << 20];
    new Random(1).NextBytes(block);
    double sha = Best(() => SHA256.HashData(block));
    double crc = Best(() => System.IO.Hashing.Crc32.HashToUInt32(block));
    byte[] sig = File.ReadAllBytes(Path.Combine(cardOut, "DLC", "Linux", VersionSignature.FileName));
    double check = Best(() => VersionSignature.Verify(sig, [cardKey]), 200) / 200;
    Console.WriteLine(Invariant($"SHA-256 {block.Length / 1048576.0 / sha:F0} MB/s, CRC-32 {block.Length / 1048576.0 / crc:F0} MB/s, one ver.sig check {check * 1e6:F0} µs"));
    return met ? 0 : 2;
}
finally
{
    Directory.Delete(root, recursive: true);
}

// One update: "ver" fetched (and with verify, "ver.sig" fetched beside it and checked), then every file through
// the Downloader on its scene object, into a fresh folder. Seconds from the first request to the end.
static double Update(Workload w, HttpClient http, string root, bool verify)
{
    string dl = Path.Combine(root, "player", "DLC");
    if (Directory.Exists(dl))
    {
        Directory.Delete(dl, recursive: true);
    }
    Directory.CreateDirectory(dl);
    string persistent = Path.Combine(root, "player");
    var clock = new SystemClock();
    using var player = new EnginePlayer(new PlayerOptions { Clock = clock, PersistentDataPath = persistent, StreamingAssetsPath = persistent });

    var watch = Stopwatch.StartNew();
    // As the updater does: the signature is asked for together with "ver".
    Task<byte[]>? sigTask = verify ? http.GetByteArrayAsync(w.Base + VersionSignature.FileName) : null;
    byte[] ver = http.GetByteArrayAsync(w.Base + Versions.Filename).GetAwaiter().GetResult();
    VersionSignature? signature = null;
    if (sigTask is not null)
    {
        byte[] sig = sigTask.GetAwaiter().GetResult();
        signature = VersionSignature.Verify(sig, [w.Key]);
        if (!SHA256.HashData(ver).AsSpan().SequenceEqual(signature.verSha256) || signature.IsExpired(DateTimeOffset.UtcNow))
        {
            throw new InvalidOperationException("the signed list does not check out");
        }
    }

    Downloader downloader = new GameObject("Updater").AddComponent<Downloader>();
    string? failure = null;
    bool finished = false;
    downloader.onFinished = () => finished = true;
    downloader.onError = d => failure = d.name + ": " + d.error;
    foreach (VFile file in w.Files)
    {
        downloader.AddDownload(w.Base + file.name, file.name, dl + "/" + file.name, file.hash, file.len);
        downloader.downloads[^1].sha256 = signature?.Find(file.name)?.sha256 ?? (verify ? throw new InvalidOperationException(file.name + " is not signed") : null);
    }
    downloader.StartDownload();
    while (!finished && failure is null)
    {
        player.RunFrame();
    }
    double seconds = watch.Elapsed.TotalSeconds;
    if (failure is not null)
    {
        throw new InvalidOperationException("download failed: " + failure);
    }
    return seconds;
}

static void WriteSigned(string folder, int version, List<VFile> files, ECDsa key)
{
    string verPath = Path.Combine(folder, Versions.Filename);
    using (var writer = new BinaryWriter(File.Create(verPath)))
    {
        writer.Write(version);
        writer.Write(files.Count);
        foreach (VFile file in files)
        {
            file.Serialize(writer);
        }
    }
    byte[] ver = File.ReadAllBytes(verPath);
    List<SignedFile> signed = [.. files.Select(f => new SignedFile(f.name, f.len, SHA256.HashData(File.ReadAllBytes(Path.Combine(folder, f.name)))))];
    File.WriteAllBytes(Path.Combine(folder, VersionSignature.FileName), VersionSignature.Sign(key, version, DateTimeOffset.UtcNow.AddDays(30), SHA256.HashData(ver), signed).bytes);
}

static List<VFile> ReadVer(string path)
{
    using var reader = new BinaryReader(File.OpenRead(path));
    reader.ReadInt32();
    int count = reader.ReadInt32();
    var list = new List<VFile>(count);
    for (int i = 0; i < count; i++)
    {
        var file = new VFile();
        file.Deserialize(reader);
        list.Add(file);
    }
    return list;
}

static string? FindRepository(string start)
{
    for (DirectoryInfo? dir = new(start); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Ordane.slnx")))
        {
            return dir.FullName;
        }
    }
    return null;
}

static double Best(Action action, int times = 1)
{
    double best = double.MaxValue;
    for (int i = 0; i < 5; i++)
    {
        var watch = Stopwatch.StartNew();
        for (int j = 0; j < times; j++)
        {
            action();
        }
        best = Math.Min(best, watch.Elapsed.TotalSeconds);
    }
    return best;
}

static double Median(List<double> values)
{
    double[] sorted = [.. values.Order()];
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
}

static string Join(List<double> values) => string.Join(", ", values.Select(v => (v * 1000).ToString("F1", CultureInfo.InvariantCulture)));

static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

internal sealed record Workload(string Name, string Base, ECDsa Key, List<VFile> Files);