using System.Globalization;
using System.Runtime.InteropServices;

namespace Orrinet.Desktop.Tests;

/// <summary>Asks a window to close as a window manager's close button does: a WM_DELETE_WINDOW client message.</summary>
public static class X11Close
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] private static extern ulong XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, long[] ev);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")] private static extern IntPtr XSetErrorHandler(ErrorHandler handler);

    private delegate int ErrorHandler(IntPtr display, IntPtr error);

    // Xlib's own handler ends the process on an error; a window that went away between two sends is no fault here.
    private static readonly ErrorHandler Ignore = (_, _) => 0;
    private static int s_handlerSet;

    private const long ClientMessage = 33;

    /// <summary>
    /// Sends the close message and waits for the game to end, sending it again every five seconds while it runs (a
    /// message has been seen to go unheeded on a busy virtual display, where a player would click close again).
    /// </summary>
    public static bool Until(string window, System.Diagnostics.Process game, int seconds = 40)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until && !game.HasExited)
        {
            Send(window);
            if (game.WaitForExit(5_000)) return true;
        }
        return game.HasExited;
    }

    public static void Send(string window)
    {
        ulong id = window.StartsWith("0x", StringComparison.Ordinal)
            ? ulong.Parse(window.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture)
            : ulong.Parse(window, CultureInfo.InvariantCulture);
        if (Interlocked.Exchange(ref s_handlerSet, 1) == 0) XSetErrorHandler(Ignore);
        var display = XOpenDisplay(IntPtr.Zero);
        Assert.True(display != IntPtr.Zero, "no X display to send the close to");
        try
        {
            // XClientMessageEvent on a 64-bit system, as longs: type, serial, send_event, display, window,
            // message_type, format, then data.l[0..4]; the XEvent union is 24 longs.
            var ev = new long[24];
            ev[0] = ClientMessage;
            ev[4] = (long)id;
            ev[5] = (long)XInternAtom(display, "WM_PROTOCOLS", false);
            ev[6] = 32;
            ev[7] = (long)XInternAtom(display, "WM_DELETE_WINDOW", false);
            Assert.True(XSendEvent(display, id, false, 0, ev) != 0, "the close message was not sent");
            XFlush(display);
        }
        finally { XCloseDisplay(display); }
    }
}
