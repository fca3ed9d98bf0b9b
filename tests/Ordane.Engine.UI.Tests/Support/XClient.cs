using System.Runtime.InteropServices;

namespace Ordane.Engine.UI.Tests.Support;

/// <summary>
/// A plain X client of the test's own, for asking the server what it remembers between connections,
/// and for pointing the process's DISPLAY (the C copy native libraries read, and .NET's) elsewhere for a while.
/// </summary>
internal sealed partial class XClient : IDisposable
{
    private IntPtr _display;

    private XClient(IntPtr display)
    {
        _display = display;
    }

    /// <summary>Connects to the named display; null when the server can't be reached.</summary>
    public static XClient? TryOpen(string name)
    {
        IntPtr display = XOpenDisplay(name);
        return display == IntPtr.Zero ? null : new XClient(display);
    }

    /// <summary>The server's number for the atom, made when <paramref name="create"/>; 0 when it has none and none was made.</summary>
    public ulong Atom(string name, bool create)
    {
        ulong atom = XInternAtom(_display, name, create ? 0 : 1);
        _ = XSync(_display, 0);
        return atom;
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            _ = XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    /// <summary>Sets DISPLAY for the process until the returned scope ends, then puts the old value back.</summary>
    public static IDisposable PointDisplayAt(string value)
    {
        string? previous = Environment.GetEnvironmentVariable("DISPLAY");
        SetDisplay(value);
        return new Restore(previous);
    }

    private static void SetDisplay(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        _ = value is null ? UnsetEnv("DISPLAY") : SetEnv("DISPLAY", value, 1);
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

    private sealed class Restore(string? previous) : IDisposable
    {
        public void Dispose() => SetDisplay(previous);
    }
}