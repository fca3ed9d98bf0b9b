using System.Runtime.InteropServices;

namespace Ordane.Engine.UI.Tests.Support;

/// <summary>
/// Catches what native code writes to the process's standard error (descriptor 2) into a file while it
/// is open, the way a player's terminal would see it; <see cref="Stop"/> puts standard error back and
/// returns what was written.
/// </summary>
internal sealed partial class NativeErrorCapture : IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), $"ordane-stderr-{Guid.NewGuid():N}.txt");
    private int _saved;

    public NativeErrorCapture()
    {
        Console.Error.Flush();
        _saved = Dup(2);
        int fd = Open(_file, 0x41 /* O_WRONLY | O_CREAT */, 0x180 /* 0600 */);
        if (_saved < 0 || fd < 0 || Dup2(fd, 2) < 0)
        {
            throw new InvalidOperationException("Standard error could not be captured.");
        }

        Close(fd);
    }

    public string Stop()
    {
        if (_saved >= 0)
        {
            Dup2(_saved, 2);
            Close(_saved);
            _saved = -1;
        }

        return File.Exists(_file) ? File.ReadAllText(_file) : "";
    }

    public void Dispose()
    {
        Stop();
        File.Delete(_file);
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int target);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}