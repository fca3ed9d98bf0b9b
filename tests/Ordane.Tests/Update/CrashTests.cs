/*
 * Interrupts Versions.UpdateDisk at a chosen step and checks what is left in the folder. The
 * constructor sets up an installed disk "res" with old files, a server list and four finished
 * downloads lying loose. One theory throws from stepHook inside this process; the other kills a
 * child process, so no cleanup code can run there. Both then use the same two checks, on the state
 * left behind and after a simulated restart. Versions holds its lists and disk in static fields,
 * hence the resets around each test.
 */
using System.Diagnostics;

using Ordane.Content;

namespace Ordane.Tests.Update;

/// <summary>
/// A rebuild of the disk interrupted at any point must leave a disk that loads and must lose no
/// file: every file of the server list is there in its new version, packed or loose, and the
/// next start packs everything without downloading anything again.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class CrashTests : IDisposable
{
    /// <summary>
    /// A private type, so Assert.Throws, which wants the exact type, can't mistake a real failure
    /// of the rebuild for the planned one.
    /// </summary>
    private sealed class SimulatedCrash : Exception
    {
    }

    private readonly TempFolder _folder = new();
    private readonly Dictionary<string, byte[]> _old = [];
    private readonly Dictionary<string, byte[]> _new = [];
    /// <summary>
    /// The files whose new version differs from the installed disk: two changed ones (c) and two
    /// that the disk doesn't have (n).
    /// </summary>
    private static readonly string[] Downloaded = ["c0", "c1", "n0", "n1"];

    public CrashTests()
    {
        Content.ResetVersions();
        for (int i = 0; i < 5; i++)
        {
            // The k files have the same bytes in both versions, so a rebuild has to carry them
            // over from the old disk.
            _old["k" + i] = _new["k" + i] = Content.Bytes("k" + i, 3000 + (i * 1111));
        }
        _old["c0"] = Content.Bytes("c0-old", 2000);
        _old["c1"] = Content.Bytes("c1-old", 2500);
        // Present only in the old version: the server list omits it, so it must be gone after the
        // rebuild.
        _old["d0"] = Content.Bytes("d0", 1200);
        _new["c0"] = Content.Bytes("c0-new", 2100);
        _new["c1"] = Content.Bytes("c1-new", 9000);
        _new["n0"] = Content.Bytes("n0", 5000);
        _new["n1"] = Content.Bytes("n1", 1);
        Content.InstallDisk(_folder, _old);
        // The list also has a record for "res" itself, whose one-byte content doesn't match the
        // real disk. The restart check therefore leaves that name out when it asks what is new.
        Content.WriteVer(_folder.File("server/ver"), 2, [Content.Record("res", [0]), .. _new.Select(p => Content.Record(p.Key, p.Value))]);
        foreach (string name in Downloaded)
        {
            // Written beside "res" under their final names, as finished downloads that haven't
            // been packed yet.
            _folder.Write(name, _new[name]);
        }
    }

    public void Dispose()
    {
        Content.ResetVersions();
        _folder.Dispose();
    }

    // Four downloads and five kept files make a table of nine.
    // (The step type is internal to the framework, so the rows carry its names.)
    public static TheoryData<string, int> Steps()
    {
        // An index of -1 marks steps that concern the whole disk and not one file.
        var steps = new TheoryData<string, int> { { nameof(UpdateStep.Started), -1 }, { nameof(UpdateStep.TableWritten), -1 } };
        for (int i = 0; i < 9; i++)
        {
            steps.Add(nameof(UpdateStep.FileAppended), i);
        }
        steps.Add(nameof(UpdateStep.Flushed), -1);
        steps.Add(nameof(UpdateStep.Renamed), -1);
        for (int i = 0; i < 9; i++)
        {
            // The step is reported for all nine table entries, although only the four downloads
            // have loose copies. A step that didn't occur would fail the test, since no exception
            // would come.
            steps.Add(nameof(UpdateStep.LooseDeleted), i);
        }
        return steps;
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void CrashAtAnyStepLeavesAReadableDiskAndLosesNoFile(string stepName, int index)
    {
        UpdateStep step = Enum.Parse<UpdateStep>(stepName);
        byte[] oldDisk = File.ReadAllBytes(_folder.File("res"));
        // Fills the update list that UpdateDisk works from, and returns the records from which the
        // downloads are picked below.
        List<VFile> listed = Versions.LoadVersions(_folder.File("server/ver"), update: true);
        Versions.LoadDisk(_folder.File("res"));
        // Set after LoadDisk and on the static disk, because this is the instance whose steps
        // UpdateDisk reports.
        Versions._disk.stepHook = (s, i) =>
        {
            if (s == step && i == index)
            {
                throw new SimulatedCrash();
            }
        };

        Assert.Throws<SimulatedCrash>(() => Versions.UpdateDisk(_folder.File("res"), [.. listed.Where(f => Downloaded.Contains(f.name))]));

        // The comparison relies on the declaration order of UpdateStep: Renamed and the steps
        // after it mean that the new disk is already in place.
        AssertOldOrNewDiskAndNothingLost(oldDisk, renamed: step >= UpdateStep.Renamed);
        RestartAndAssertEverythingPackedWithoutDownloads();
    }

    [Theory]
    [InlineData(nameof(UpdateStep.FileAppended), 4)]
    [InlineData(nameof(UpdateStep.LooseDeleted), 2)]
    public void KilledProcessInTheMiddleOfTheRebuildLeavesAReadableDiskAndLosesNoFile(string stepName, int index)
    {
        UpdateStep step = Enum.Parse<UpdateStep>(stepName);
        byte[] oldDisk = File.ReadAllBytes(_folder.File("res"));
        // The child is run from the test output folder, so its assembly must be built and copied
        // there.
        string child = Path.Combine(AppContext.BaseDirectory, "Ordane.Tests.CrashChild.dll");
        // Uses the dotnet host that runs the tests if the variable names it, otherwise the one
        // found on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Passed one by one through ArgumentList, so a temp path with spaces needs no quoting.
        foreach (string arg in (string[])["exec", child, _folder.Path, step.ToString(), index.ToString(System.Globalization.CultureInfo.InvariantCulture), .. Downloaded])
        {
            start.ArgumentList.Add(arg);
        }

        using (Process process = Process.Start(start)!)
        {
            // Other lines (the engine log) may come first; the marker or the end of output decides.
            string? line;
            do
            {
                line = process.StandardOutput.ReadLine();
            }
            while (line != null && line != "PAUSED" && line != "FINISHED");
            if (line != "PAUSED")
            {
                // Kill first: reading the error stream to its end would otherwise wait for as long
                // as the child lives.
                process.Kill(entireProcessTree: true);
                Assert.Fail($"child did not reach {step} {index}: '{line}' {process.StandardError.ReadToEnd()}");
            }
            if (step == UpdateStep.FileAppended)
            {
                // Killed with the half-written disk open beside the old one.
                Assert.True(File.Exists(_folder.File("res" + VDisk.RebuildSuffix)));
            }
            process.Kill(entireProcessTree: true);
            // The files are inspected only after the process has really ended and its handles are
            // closed.
            process.WaitForExit();
            // A zero exit code would mean that the child ended normally before the kill reached
            // it.
            Assert.NotEqual(0, process.ExitCode);
        }

        AssertOldOrNewDiskAndNothingLost(oldDisk, renamed: step >= UpdateStep.Renamed);
        RestartAndAssertEverythingPackedWithoutDownloads();
    }

    private void AssertOldOrNewDiskAndNothingLost(byte[] oldDisk, bool renamed)
    {
        byte[] disk = File.ReadAllBytes(_folder.File("res"));
        // Before the rename the old disk must be untouched byte for byte; after it the content
        // must differ.
        Assert.Equal(!renamed, disk.AsSpan().SequenceEqual(oldDisk));
        var loaded = new VDisk();
        Assert.True(loaded.Load(_folder.File("res")));
        if (renamed)
        {
            // The new table has nine records, the old one eight (five k files, c0, c1 and d0), so
            // a count of nine also shows that d0 was dropped.
            Assert.Equal(_new.Count, loaded.files.Count);
        }
        foreach ((string name, byte[] bytes) in _new)
        {
            // A loose file counts only with the complete new content; a leftover with other bytes
            // doesn't.
            bool loose = File.Exists(_folder.File(name)) && File.ReadAllBytes(_folder.File(name)).AsSpan().SequenceEqual(bytes);
            bool packed = Content.ReadPacked(_folder.File("res"), name)?.AsSpan().SequenceEqual(bytes) == true;
            Assert.True(loose || packed, $"{name} is neither loose nor packed in its new version");
        }
    }

    // What the updater does on the next start: read the lists, load the disk, download what
    // IsNew asks for, rebuild, reload.
    private void RestartAndAssertEverythingPackedWithoutDownloads()
    {
        // Clears the static state, as a new process would start without it, and removes the
        // crashing hook so that the second rebuild can finish.
        Content.ResetVersions();
        List<VFile> listed = Versions.LoadVersions(_folder.File("server/ver"), update: true);
        Assert.True(Versions.LoadDisk(_folder.File("res")));
        var downloads = listed.Where(f => f.name != Versions.Dataname && Versions.IsNew(_folder.File(f.name), f.len, f.hash)).ToList();
        Assert.Empty(downloads);

        // The list of downloads is empty here, so loose files from the interrupted run must be
        // found through the server list.
        Versions.UpdateDisk(_folder.File("res"), downloads);
        Assert.True(Versions.LoadDisk(_folder.File("res")));

        // No loose copy and no half-written rebuild file may remain.
        Assert.Equal(["res", "server", "server/ver"], _folder.Entries());
        Assert.Equal(_new.Keys.Order(StringComparer.Ordinal), Versions._disk.files.Select(f => f.name).Order(StringComparer.Ordinal));
        foreach ((string name, byte[] bytes) in _new)
        {
            Assert.Equal(bytes, Content.ReadPacked(_folder.File("res"), name));
        }
    }
}
