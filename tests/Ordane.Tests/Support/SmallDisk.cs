using System.Diagnostics;
using System.Globalization;

namespace Ordane.Tests.Support;

/// <summary>
/// A small tmpfs mounted on a folder, for tests of a disk that fills up. Mounting needs root and a
/// system that allows it; where it does not, <see cref="Mounted"/> is false and the folder is an
/// ordinary one, so the test must make writes fail another way.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private readonly string _folder;

    private SmallDisk(string folder, bool mounted)
    {
        _folder = folder;
        Mounted = mounted;
    }

    public bool Mounted { get; }

    public static SmallDisk Mount(string folder, long bytes)
    {
        Directory.CreateDirectory(folder);
        bool mounted = OperatingSystem.IsLinux()
            && Run("mount", "-t", "tmpfs", "-o", "size=" + bytes.ToString(CultureInfo.InvariantCulture), "tmpfs", folder);
        return new SmallDisk(folder, mounted);
    }

    public void Dispose()
    {
        if (Mounted)
        {
            Run("umount", "-l", _folder);
        }
    }

    private static bool Run(string command, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(command) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string arg in args)
            {
                info.ArgumentList.Add(arg);
            }
            using Process process = Process.Start(info)!;
            process.StandardError.ReadToEnd();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}