// Whole-flow figures for the content update, each against a baseline measured in the same run:
//   1. a disk rebuild of 500 files (200 MB: 250 fresh downloads, 250 kept from the old disk)
//      against copying the same 200 MB with `cp --reflink=never` followed by `sync`;
//   2. the hash text of a 200 MB file against System.IO.Hashing's CRC-32 over the same reads.
// Temp data lives under the system temp folder and is deleted at the end.
using System.Diagnostics;
using System.Globalization;

using Ordane.Content;

// Must stay even, since half the files are kept and half changed: 500 * 400,000 bytes make the 200
// MB.
const int FileCount = 500;
const int FileSize = 400_000;
const int Rounds = 5;

// The random part keeps runs that overlap from sharing a folder.
string root = Path.Combine(Path.GetTempPath(), "ordane-bench-content-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(root);
try
{
    double rebuild = RebuildRatio(root);
    double crc = CrcRatio(root);
    Console.WriteLine(FormattableString.Invariant($"rebuild / (cp + sync): {rebuild:F2} (target <= 2.00)"));
    Console.WriteLine(FormattableString.Invariant($"hash text / System.IO.Hashing: {crc:F3} (target <= 1.20)"));
}
finally
{
    Directory.Delete(root, recursive: true);
}

static byte[] Bytes(int seed, int length)
{
    byte[] bytes = new byte[length];
    new Random(seed).NextBytes(bytes);
    return bytes;
}

// Builds one old disk and one set of downloads, then restores that starting state each round and
// times the rebuild and the copy in turn. Returns the median rebuild time over the median copy
// time.
static double RebuildRatio(string root)
{
    string dl = Path.Combine(root, "dl");
    string copySource = Path.Combine(root, "copy-source");
    string copyTarget = Path.Combine(root, "copy-target");
    Directory.CreateDirectory(dl);
    Directory.CreateDirectory(copySource);

    // The old disk: 250 files that stay and the old versions of 250 that change.
    var kept = new List<string>();
    var changed = new List<string>();
    for (int i = 0; i < FileCount / 2; i++)
    {
        kept.Add($"kept{i:D3}.bundle");
        changed.Add($"changed{i:D3}.bundle");
    }
    foreach (string name in kept)
    {
        File.WriteAllBytes(Path.Combine(dl, name), Bytes(name.GetHashCode(StringComparison.Ordinal), FileSize));
    }
    foreach (string name in changed)
    {
        // The complement gives another seed than the one used for the download of the same name,
        // so the old and new contents differ.
        File.WriteAllBytes(Path.Combine(dl, name), Bytes(~name.GetHashCode(StringComparison.Ordinal), FileSize));
    }
    Versions.BuildVersions(dl, [.. kept, .. changed], 1);
    string oldDisk = Path.Combine(root, "res.old");
    // A master copy outside dl, because each round's update works on dl/res and has to start from
    // the old disk again.
    File.Copy(Path.Combine(dl, "res"), oldDisk);
    // With the loose files gone, the old disk is the only source for the kept files' bytes.
    foreach (string name in kept.Concat(changed))
    {
        File.Delete(Path.Combine(dl, name));
    }

    // The new versions of the changed files, as downloads, and the server list naming them all.
    var downloads = new Dictionary<string, byte[]>();
    var serverRecords = new List<VFile> { new() { name = "res", len = 0, hash = "00000000" } };
    foreach (string name in changed)
    {
        downloads[name] = Bytes(name.GetHashCode(StringComparison.Ordinal) * 31, FileSize);
        // Changed files are listed with the hash of their new bytes; kept files below reuse the
        // length and hash recorded in the old disk.
        serverRecords.Add(new VFile { name = name, len = FileSize, hash = Utility.GetCRC32Hash(downloads[name]) });
    }
    // A separate table for looking up lengths, hashes and offsets in the master copy.
    var oldTable = new VDisk();
    oldTable.Load(oldDisk);
    foreach (string name in kept)
    {
        VFile packed = oldTable.GetFile(name, null)!;
        serverRecords.Add(new VFile { name = name, len = packed.len, hash = packed.hash });
    }
    string serverVer = Path.Combine(root, "server", "ver");
    Directory.CreateDirectory(Path.GetDirectoryName(serverVer)!);
    // The block closes the writer, so the list is complete on disk before LoadVersions reads it.
    using (var writer = new BinaryWriter(File.Create(serverVer)))
    {
        writer.Write(2);
        // The count comes before the records and is 501 here: the res entry, 250 changed files and
        // 250 kept ones.
        writer.Write(serverRecords.Count);
        foreach (VFile record in serverRecords)
        {
            record.Serialize(writer);
        }
    }

    // The baseline copies the same 200 MB: the downloads and the kept files' bytes.
    foreach ((string name, byte[] bytes) in downloads)
    {
        File.WriteAllBytes(Path.Combine(copySource, name), bytes);
    }
    using (var old = File.OpenRead(oldDisk))
    {
        foreach (string name in kept)
        {
            VFile packed = oldTable.GetFile(name, null)!;
            byte[] bytes = new byte[packed.len];
            // Cuts the file out of the disk by its recorded offset and length; ReadExactly throws
            // if the disk ends too early instead of leaving a partly filled buffer.
            old.Position = packed.offset;
            old.ReadExactly(bytes);
            File.WriteAllBytes(Path.Combine(copySource, name), bytes);
        }
    }

    var ours = new List<double>();
    var baseline = new List<double>();
    for (int round = 0; round < Rounds; round++)
    {
        // Setup, not timed: the old disk back in place and the downloads loose beside it.
        File.Copy(oldDisk, Path.Combine(dl, "res"), overwrite: true);
        foreach ((string name, byte[] bytes) in downloads)
        {
            File.WriteAllBytes(Path.Combine(dl, name), bytes);
        }
        List<VFile> listed = Versions.LoadVersions(serverVer, update: true);
        Versions.LoadDisk(Path.Combine(dl, "res"));
        // Only the 250 downloads are passed to the update; the res entry and the kept files are
        // filtered out.
        var newFiles = listed.Where(f => downloads.ContainsKey(f.name)).ToList();
        // Writes out the setup's pending data first, so that it does not slow the timed rebuild.
        Run("sync");

        var watch = Stopwatch.StartNew();
        Versions.UpdateDisk(Path.Combine(dl, "res"), newFiles);
        ours.Add(watch.Elapsed.TotalSeconds);

        // cp -r into an existing folder would nest the source inside it, so the last round's copy
        // goes first. This removal and the sync after it are not timed.
        if (Directory.Exists(copyTarget))
        {
            Directory.Delete(copyTarget, recursive: true);
        }
        Run("sync");
        watch.Restart();
        // The baseline time includes starting both processes and forcing the data out with sync.
        Run("cp", "--reflink=never", "-r", copySource, copyTarget);
        Run("sync");
        baseline.Add(watch.Elapsed.TotalSeconds);

        // Reads the rebuilt disk back from the file, so the count checked next comes from what was
        // written.
        Versions.LoadDisk(Path.Combine(dl, "res"));
        if (Versions._disk.files.Count != FileCount)
        {
            throw new InvalidOperationException($"rebuilt disk holds {Versions._disk.files.Count} files, expected {FileCount}");
        }
    }
    double median = Median(ours);
    double medianBase = Median(baseline);
    Console.WriteLine(FormattableString.Invariant(
        $"rebuild of {FileCount} files ({FileCount * (long)FileSize / 1_000_000} MB): median {median * 1000:F0} ms; cp + sync: median {medianBase * 1000:F0} ms ({Rounds} rounds)"));
    return median / medianBase;
}

// Times both hash routines over one file in alternation and returns the ratio of their medians.
static double CrcRatio(string root)
{
    string path = Path.Combine(root, "big.bin");
    using (var output = File.Create(path))
    {
        // One seeded block of 1 MiB, written 200 times to make the file.
        byte[] chunk = Bytes(7, 1 << 20);
        for (int i = 0; i < 200; i++)
        {
            output.Write(chunk);
        }
    }
    // Shared by all library runs, so its allocation is not part of their time.
    byte[] buffer = new byte[1 << 20];
    string Library()
    {
        var crc = new System.IO.Hashing.Crc32();
        // A buffer size of 1 turns off FileStream's own buffering, so each read goes straight into
        // the 1 MiB buffer. The other routine opens the file the same way.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            crc.Append(buffer.AsSpan(0, read));
        }
        // Formatting the number gives eight lower-case digits with leading zeros, as in 0000ab12,
        // which must match the other routine's text exactly.
        return crc.GetCurrentHashAsUInt32().ToString("x8", CultureInfo.InvariantCulture);
    }
    string Ours()
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        return Utility.GetCRC32Hash(stream);
    }

    // Warm the page cache and the code, and check both give the same text.
    if (Library() != Ours())
    {
        throw new InvalidOperationException("hash texts differ");
    }
    var ours = new List<double>();
    var baseline = new List<double>();
    // Ten alternating pairs, so a passing load on the machine tends to hit both sides.
    for (int round = 0; round < Rounds * 2; round++)
    {
        var watch = Stopwatch.StartNew();
        Library();
        baseline.Add(watch.Elapsed.TotalSeconds);
        watch.Restart();
        Ours();
        ours.Add(watch.Elapsed.TotalSeconds);
    }
    double median = Median(ours);
    double medianBase = Median(baseline);
    Console.WriteLine(FormattableString.Invariant(
        $"hash text of 200 MB: median {median * 1000:F1} ms; System.IO.Hashing: median {medianBase * 1000:F1} ms"));
    return median / medianBase;
}

// Sorts a copy, leaving the caller's list as it was. Five values give the third; ten give the
// sixth, the upper of the two middle ones. The list must not be empty.
static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    return sorted[sorted.Count / 2];
}

// Starts the program directly, without a shell, and waits for it. Each argument is passed as its
// own item and needs no quoting; a non-zero exit code throws, which ends the benchmark.
static void Run(string file, params string[] args)
{
    var start = new ProcessStartInfo(file) { UseShellExecute = false };
    foreach (string arg in args)
    {
        start.ArgumentList.Add(arg);
    }
    using Process process = Process.Start(start)!;
    process.WaitForExit();
    if (process.ExitCode != 0)
    {
        throw new InvalidOperationException($"{file} exited with {process.ExitCode}");
    }
}
