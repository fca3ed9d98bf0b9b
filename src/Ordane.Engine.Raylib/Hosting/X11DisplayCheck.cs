using System.Runtime.InteropServices;

namespace Ordane.Engine.Raylib;

/// <summary>
/// A connection of our own to the X server named by DISPLAY, made before Raylib starts. Raylib goes on
/// to set up OpenGL even when its window library could not reach the display, and then calls through
/// function pointers that are null (or point into the driver of a window closed earlier, since unloaded):
/// the process dies. Reaching the display first, and finding GLX on it, turns that into an exception the
/// game can report.
/// Held open until Raylib has its own connection, it also keeps the server from resetting in between:
/// an X server resets when its last client leaves and refuses connections while it does.
/// </summary>
internal sealed partial class X11DisplayCheck : IDisposable
{
    private IntPtr _display;

    private X11DisplayCheck(IntPtr display)
    {
        _display = display;
    }

    /// <summary>Connects to the display DISPLAY names, or throws saying why the window can't open there.</summary>
    public static X11DisplayCheck Open()
    {
        string name = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        IntPtr display;
        try
        {
            // Null: Xlib reads DISPLAY from the C environment, as the window library will.
            display = XOpenDisplay(IntPtr.Zero);
        }
        catch (DllNotFoundException e)
        {
            throw new InvalidOperationException("The X11 client library (libX11.so.6) is not installed: install the Debian package 'libx11-6' to open a window.", e);
        }

        if (display == IntPtr.Zero)
        {
            throw new InvalidOperationException($"Can't open the X display '{name}' named by DISPLAY: no X server accepts connections there (or it has no such screen), so no window can open.");
        }

        // Without GLX the window library fails only when it makes the window, and Raylib carries on then too.
        if (XQueryExtension(display, "GLX", out _, out _, out _) == 0)
        {
            _ = XCloseDisplay(display);
            throw new InvalidOperationException($"The X display '{name}' has no GLX extension, so no OpenGL window can open on it.");
        }

        return new X11DisplayCheck(display);
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            _ = XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}