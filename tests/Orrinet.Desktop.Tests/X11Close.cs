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

    private const long ClientMessage = 33;

    public static void Send(string window)
    {
        ulong id = window.StartsWith("0x", StringComparison.Ordinal)
            ? ulong.Parse(window.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture)
            : ulong.Parse(window, CultureInfo.InvariantCulture);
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
