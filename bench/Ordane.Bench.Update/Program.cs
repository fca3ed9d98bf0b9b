// An update's downloads: 10 files, 200 MB in all, from nginx on loopback, through the Downloader with
// the engine loop at 60 frames a second, against `curl --parallel --parallel-max 3` fetching the same
// files from the same server in the same run. Beside it, the merge of the downloads into the disk
// against `cp` + `sync` of the same files, and the frame times while downloading. Rounds alternate;
// the figures are medians.
using System.Diagnostics;
using System.Globalization;

using Ordane.Content;
using Ordane.Engine;
using Ordane.Tests.Support;

const int FileCount = 10;
const int FileSize = 20 << 20;
// The least acceptable ratio of curl's median time to the Downloader's; it decides the exit code,
// 0 at or above it and 2 below.
const double Target = 0.8;
int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 5;

string root = Path.Combine(Path.GetTempPath(), "ordane-bench-update-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(root);
using var nginx = new NginxServer();
try
{
    var records = new List<VFile>();
    for (int i = 0; i < FileCount; i++)
    {
        string name = $"pack{i}.bundle";
        byte[] bytes = new byte[FileSize];
        // Seeding with the index gives each pack its own content and repeats the same bytes on
        // every run.
        new Random(i).NextBytes(bytes);
        nginx.Put("DLC/Linux/" + name, bytes);
        records.Add(new VFile { name = name, len = bytes.Length, hash = Utility.GetCRC32Hash(bytes) });
    }
    string serverVer = Path.Combine(root, "ver");
    using (var writer = new BinaryWriter(File.Create(serverVer)))
    {
        writer.Write(2);
        // The count covers the "res" entry written next as well as the packs, hence the extra one;
        // 10 packs give 11. A reader that trusts it would otherwise stop one record short.
        writer.Write(records.Count + 1);
        new VFile { name = "res", len = 0, hash = "00000000" }.Serialize(writer);
        foreach (VFile record in records)
        {
            record.Serialize(writer);
        }
    }

    string curlOut = Path.Combine(root, "curl");
    // This folder sits inside the one Download hands the player as its persistent data path, and
    // it also receives the merged disk.
    string dl = Path.Combine(root, "player", "DLC");
    string copy = Path.Combine(root, "copy");
    var curl = new List<double>();
    var ours = new List<double>();
    var merge = new List<double>();
    var cp = new List<double>();
    var frames = new List<double>();
    var work = new List<double>();

    // The first round of each warms the server, the page cache and the JIT, and is not counted.
    for (int round = -1; round < rounds; round++)
    {
        double c = Curl(nginx, records, curlOut);
        (double seconds, List<double> frameTimes, List<double> workTimes) = Download(nginx, records, root, dl);
        foreach (VFile record in records)
        {
            // Checked outside the timed sections, so hashing costs neither side anything, and a
            // corrupt download stops the run before it can count as a fast one.
            if (Utility.GetCRC32Hash(File.ReadAllBytes(Path.Combine(dl, record.name))) != record.hash)
            {
                throw new InvalidOperationException(record.name + " differs from the served file");
            }
        }
        double copied = Copy(records, dl, copy);
        double merged = Merge(records, serverVer, dl);
        if (round < 0)
        {
            continue;
        }
        curl.Add(c);
        ours.Add(seconds);
        cp.Add(copied);
        merge.Add(merged);
        frames.AddRange(frameTimes);
        work.AddRange(workTimes);
    }

    double mb = (double)FileCount * FileSize / 1048576;
    // Both sides move the same bytes, so the inverse ratio of times is the ratio of throughputs:
    // 0.40 s for curl against 0.50 s for the Downloader gives 0.80, which just passes.
    double ratio = Median(curl) / Median(ours);
    Console.WriteLine(Invariant($"{FileCount} files, {mb:F0} MB from nginx on loopback, {rounds} rounds, engine loop at 60 fps"));
    Console.WriteLine(Invariant($"curl --parallel-max 3: median {mb / Median(curl),7:F1} MB/s  ({string.Join(", ", curl.Select(t => t.ToString("F3", CultureInfo.InvariantCulture)))} s)"));
    Console.WriteLine(Invariant($"Downloader:            median {mb / Median(ours),7:F1} MB/s  ({string.Join(", ", ours.Select(t => t.ToString("F3", CultureInfo.InvariantCulture)))} s)"));
    Console.WriteLine(Invariant($"download throughput Downloader / curl: {ratio:F2} (target >= {Target:F2})"));
    Console.WriteLine(Invariant($"frames while downloading: {frames.Count}; interval max {frames.Max() * 1000:F1} ms, p99 {Percentile(frames, 0.99) * 1000:F1} ms; work per frame max {work.Max() * 1000:F1} ms, p99 {Percentile(work, 0.99) * 1000:F1} ms, median {Percentile(work, 0.5) * 1000:F1} ms"));
    Console.WriteLine(Invariant($"merge into the disk: median {Median(merge) * 1000:F0} ms; cp + sync of the same files: median {Median(cp) * 1000:F0} ms; ratio {Median(merge) / Median(cp):F2}"));
    return ratio >= Target ? 0 : 2;
}
finally
{
    Directory.Delete(root, recursive: true);
}

static double Curl(NginxServer nginx, List<VFile> records, string output)
{
    // Starting from an empty folder means the length check below can't be satisfied by files from
    // an earlier round.
    if (Directory.Exists(output))
    {
        Directory.Delete(output, recursive: true);
    }
    Directory.CreateDirectory(output);
    var info = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
    // With -f an HTTP error becomes a failing exit code instead of an error page saved as the
    // file.
    foreach (string arg in new[] { "-s", "-f", "--parallel", "--parallel-max", "3" })
    {
        info.ArgumentList.Add(arg);
    }
    foreach (VFile record in records)
    {
        info.ArgumentList.Add("-o");
        info.ArgumentList.Add(Path.Combine(output, record.name));
        info.ArgumentList.Add(nginx.Url("DLC/Linux/" + record.name));
    }
    var watch = Stopwatch.StartNew();
    using Process curl = Process.Start(info)!;
    // In parallel mode this curl draws its progress meter even when silenced.
    curl.StandardError.ReadToEnd();
    // Standard error has to be drained before this wait: a full pipe would block curl, and the
    // wait would never end.
    curl.WaitForExit();
    double seconds = watch.Elapsed.TotalSeconds;
    if (curl.ExitCode != 0 || records.Any(f => new FileInfo(Path.Combine(output, f.name)).Length != f.len))
    {
        throw new InvalidOperationException("curl failed with exit code " + curl.ExitCode.ToString(CultureInfo.InvariantCulture));
    }
    return seconds;
}

// The Downloader on its scene object, the engine loop at 60 fps on the real clock; the frame
// interval and the work of each frame are recorded from the first frame to onFinished.
static (double Seconds, List<double> Frames, List<double> Work) Download(NginxServer nginx, List<VFile> records, string root, string dl)
{
    if (Directory.Exists(dl))
    {
        Directory.Delete(dl, recursive: true);
    }
    string persistent = Path.Combine(root, "player");
    var clock = new SystemClock();
    using var player = new EnginePlayer(new PlayerOptions { Clock = clock, PersistentDataPath = persistent, StreamingAssetsPath = persistent });
    Downloader downloader = new GameObject("Updater").AddComponent<Downloader>();
    string? failure = null;
    bool finished = false;
    // Either callback ends the frame loop below; a failure is kept as text and thrown only after
    // the loop.
    downloader.onFinished = () => finished = true;
    downloader.onError = d => failure = d.name + ": " + d.error;
    foreach (VFile record in records)
    {
        downloader.AddDownload(nginx.Url("DLC/Linux/" + record.name), record.name, dl + "/" + record.name, record.hash, record.len);
    }

    var frames = new List<double>();
    var work = new List<double>();
    const double Frame = 1.0 / 60;
    var watch = Stopwatch.StartNew();
    downloader.StartDownload();
    double last = clock.Now;
    while (!finished && failure is null)
    {
        double started = clock.Now;
        frames.Add(started - last);
        last = started;
        player.RunFrame();
        double spent = clock.Now - started;
        work.Add(spent);
        // Sleeps for what is left of the 16.7 ms frame: 4 ms of work leaves about 12.7 ms. A frame
        // that overran starts the next one at once, without catching up on lost time.
        if (Frame - spent > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(Frame - spent));
        }
    }
    double seconds = watch.Elapsed.TotalSeconds;
    if (failure is not null)
    {
        throw new InvalidOperationException("download failed: " + failure);
    }
    // The first interval only spans the gap between setting last and entering the loop, not a
    // frame, so it would distort the figures.
    frames.RemoveAt(0);
    return (seconds, frames, work);
}

static double Copy(List<VFile> records, string from, string to)
{
    if (Directory.Exists(to))
    {
        Directory.Delete(to, recursive: true);
    }
    Directory.CreateDirectory(to);
    // Flushes data still waiting to be written, so that the timed sync below pays for this copy
    // and not for the downloads before it.
    Run("sync");
    var watch = Stopwatch.StartNew();
    // Without --reflink=never, a copy-on-write file system could share the blocks and finish
    // without copying data. The folder goes last because cp takes its final argument as the
    // destination.
    Run("cp", ["--reflink=never", .. records.Select(f => Path.Combine(from, f.name)), to]);
    Run("sync");
    return watch.Elapsed.TotalSeconds;
}

static double Merge(List<VFile> records, string serverVer, string dl)
{
    string disk = Path.Combine(dl, "res");
    List<VFile> listed = Versions.LoadVersions(serverVer, update: true);
    // Both loads happen before the clock starts, so the figure covers UpdateDisk alone.
    Versions.LoadDisk(disk);
    // "res" is the name of the disk being written, not a download to merge into it.
    var newFiles = listed.Where(f => f.name != "res").ToList();
    Run("sync");
    var watch = Stopwatch.StartNew();
    Versions.UpdateDisk(disk, newFiles);
    double seconds = watch.Elapsed.TotalSeconds;
    // A lower bound only: the disk must be at least as long as the downloads together, 209,715,200
    // bytes here. The contents are not compared.
    if (new FileInfo(disk).Length < records.Sum(f => f.len))
    {
        throw new InvalidOperationException("the disk does not hold every download");
    }
    return seconds;
}

// Waits for the command and throws on a non-zero exit code, so a failed cp or sync can't yield a
// time. No shell is involved, and each argument is passed whole, so paths with spaces need no
// quoting.
static void Run(string command, params string[] args)
{
    var info = new ProcessStartInfo(command) { UseShellExecute = false };
    foreach (string arg in args)
    {
        info.ArgumentList.Add(arg);
    }
    using Process process = Process.Start(info)!;
    process.WaitForExit();
    if (process.ExitCode != 0)
    {
        throw new InvalidOperationException(command + " failed");
    }
}

static double Median(List<double> values) => Percentile(values, 0.5);

// Nearest rank, without interpolation: for p = 0.5, five values give index 2, the middle one, and
// four give index 1, the lower of the middle two. The list must not be empty, since Clamp throws
// when its upper bound is -1.
static double Percentile(List<double> values, double p)
{
    double[] sorted = [.. values.Order()];
    return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}

// Taking a FormattableString delays formatting until the culture is applied, so numbers print with
// a decimal point under any locale.
static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
