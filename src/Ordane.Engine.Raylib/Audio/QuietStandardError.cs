using System.Runtime.InteropServices;

namespace Ordane.Engine.Raylib;

/// <summary>
/// Points the process's standard error (file descriptor 2) at /dev/null while native code runs that
/// writes its own diagnostics there (ALSA's "ALSA lib ..." lines), and puts it back on dispose. Managed
/// writers are unaffected once it is back. Does nothing on Windows, whose sound stack prints nothing.
/// </summary>
internal sealed partial class QuietStandardError : IDisposable
{
    private const int StandardError = 2;
    private const int WriteOnly = 1;

    private int _saved = -1;

    private QuietStandardError()
    {
    }

    public static QuietStandardError Begin()
    {
        var quiet = new QuietStandardError();
        if (OperatingSystem.IsWindows())
        {
            return quiet;
        }

        Console.Error.Flush();
        int saved = Dup(StandardError);
        int sink = Open("/dev/null", WriteOnly);
        if (saved >= 0 && sink >= 0 && Dup2(sink, StandardError) >= 0)
        {
            quiet._saved = saved;
        }
        else if (saved >= 0)
        {
            Close(saved);
        }

        if (sink >= 0)
        {
            Close(sink);
        }

        return quiet;
    }

    public void Dispose()
    {
        if (_saved >= 0)
        {
            Dup2(_saved, StandardError);
            Close(_saved);
            _saved = -1;
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int target);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}