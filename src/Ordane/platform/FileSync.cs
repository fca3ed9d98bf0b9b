using System.Runtime.InteropServices;

namespace Ordane.Content;

/// <summary>
/// Durability helpers for the crash-safe disk rebuild. A rename is atomic on POSIX file
/// systems, but it only survives a power cut once the folder entry itself reaches the device,
/// which .NET offers no call for; so the folder is synced through libc where there is one.
/// </summary>
internal static partial class FileSync
{
    private const int ReadOnly = 0;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    /// <summary>Best effort: a folder that cannot be synced still holds a complete disk, only
    /// its durability across a power cut is weaker, so failures are not errors.</summary>
    public static void SyncDirectory(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            // NTFS journals the rename itself.
            return;
        }
        try
        {
            int fd = Open(folder, ReadOnly);
            if (fd < 0)
            {
                return;
            }
            Fsync(fd);
            Close(fd);
        }
        catch (DllNotFoundException)
        {
        }
        catch (EntryPointNotFoundException)
        {
        }
    }
}