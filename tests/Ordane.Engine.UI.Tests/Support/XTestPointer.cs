using System.Runtime.InteropServices;

namespace Ordane.Engine.UI.Tests.Support;

/// <summary>
/// Moves and clicks the X server's pointer the way a user would, through the XTest extension, so the
/// window receives real pointer events. Each call waits until the server has processed it.
/// </summary>
internal sealed partial class XTestPointer : IDisposable
{
    private readonly IntPtr _display;

    public XTestPointer()
    {
        _display = XOpenDisplay(IntPtr.Zero);
        if (_display == IntPtr.Zero)
        {
            throw new InvalidOperationException("Can't connect to the X display named by DISPLAY.");
        }
    }

    public void MoveTo(int screenX, int screenY)
    {
        _ = XTestFakeMotionEvent(_display, -1, screenX, screenY, 0);
        _ = XSync(_display, 0);
    }

    /// <summary>Button 1 is the left button; 4 and 5 are the wheel turned away from and towards the user.</summary>
    public void Button(uint button, bool press)
    {
        _ = XTestFakeButtonEvent(_display, button, press ? 1 : 0, 0);
        _ = XSync(_display, 0);
    }

    public void Dispose() => _ = XCloseDisplay(_display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}