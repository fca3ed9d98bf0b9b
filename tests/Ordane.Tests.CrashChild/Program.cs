// Runs one disk rebuild the way the updater does and stops dead at a chosen step, printing a
// marker first, so that a test can kill this process in the middle of the rebuild.
//
// Arguments: <folder> <step> <index> <downloaded name>...
//
// With "update" first, runs a whole start of the updater instead (see UpdateRun).
using Ordane.Content;

if (args.Length > 0 && args[0] == "update")
{
    return Ordane.Tests.CrashChild.UpdateRun.Run(args[1..]);
}

if (args.Length < 3)
{
    Console.Error.WriteLine("usage: <folder> <step> <index> <downloaded name>...");
    return 2;
}

string folder = args[0];
UpdateStep stop = Enum.Parse<UpdateStep>(args[1]);
int index = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
var downloaded = new HashSet<string>(args[3..], StringComparer.Ordinal);

List<VFile> listed = Versions.LoadVersions(folder + "/server/ver", update: true);
Versions.LoadDisk(folder + "/res");
var newFiles = listed.Where(f => downloaded.Contains(f.name)).ToList();

Versions._disk.stepHook = (step, i) =>
{
    if (step == stop && i == index)
    {
        Console.Out.WriteLine("PAUSED");
        Console.Out.Flush();
        // Wait here, with the rebuild half done and its file open, until the parent kills us.
        Thread.Sleep(Timeout.Infinite);
    }
};
Versions.UpdateDisk(folder + "/res", newFiles);
Console.Out.WriteLine("FINISHED");
return 0;