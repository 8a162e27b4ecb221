using System.Runtime.InteropServices;

namespace Orrinet.Desktop;

/// <summary>
/// A connection to the X display, opened to learn whether there is one at all: the window library dies with a
/// segmentation fault when it cannot start, so the program asks first and says what is missing. The
/// connection is kept until the window is open: an X server resets when its last client leaves, and a
/// window opened during that reset fails.
/// </summary>
internal sealed class X11Display : IDisposable
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);

    private IntPtr _display;

    private X11Display(IntPtr display) => _display = display;

    /// <summary>An open connection, or null when there is no display to reach.</summary>
    public static X11Display? TryOpen()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            return display == IntPtr.Zero ? null : new X11Display(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X library the window library cannot open a window either.
            return null;
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
