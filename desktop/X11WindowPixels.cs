using System.Runtime.InteropServices;
using Orrinet.Engine;
using ETexture = Orrinet.Engine.Rendering.Texture2D;

namespace Orrinet.Desktop;

/// <summary>
/// The pixels of this process's window as the X server holds them: what the player sees, not a second painting of
/// the frame's draw list (which would look right even when nothing reached the window). The window is found by
/// the process id the window library puts on it. Parts that lie off the screen read as black.
/// </summary>
internal sealed unsafe class X11WindowPixels : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const int ZPixmap = 2;
    private const int IsViewable = 2;
    private static readonly nuint AllPlanes = nuint.MaxValue;

    [StructLayout(LayoutKind.Sequential)]
    private struct XWindowAttributes
    {
        public int X, Y, Width, Height, BorderWidth, Depth;
        public IntPtr Visual;
        public nuint Root;
        public int Class, BitGravity, WinGravity, BackingStore;
        public nuint BackingPlanes, BackingPixel;
        public int SaveUnder;
        public nuint Colormap;
        public int MapInstalled, MapState;
        public nint AllEventMasks, YourEventMask, DoNotPropagateMask;
        public int OverrideRedirect;
        public IntPtr Screen;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int Width, Height, XOffset, Format;
        public byte* Data;
        public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
        public nuint RedMask, GreenMask, BlueMask;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern nuint XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);
    [DllImport(X11)]
    private static extern int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);
    [DllImport(X11)] private static extern int XGetWindowAttributes(IntPtr display, nuint window, out XWindowAttributes attributes);
    [DllImport(X11)] private static extern int XTranslateCoordinates(IntPtr display, nuint from, nuint to, int x, int y, out int toX, out int toY, out nuint child);
    [DllImport(X11)] private static extern XImage* XGetImage(IntPtr display, nuint window, int x, int y, uint width, uint height, nuint planes, int format);
    [DllImport(X11)] private static extern int XDestroyImage(XImage* image);
    [DllImport(X11)] private static extern int XFree(void* data);
    [DllImport(X11)] private static extern int XSync(IntPtr display, int discard);
    [DllImport(X11)] private static extern delegate* unmanaged<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);

    // Xlib's handler ends the process on any error; a window of another program may vanish while the tree is
    // walked. While a read runs, errors on this connection are counted instead; others go to the handler that
    // was there before, which is put back afterwards.
    private static IntPtr s_ours;
    private static int s_errors;
    private static delegate* unmanaged<IntPtr, IntPtr, int> s_previous;

    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, IntPtr error)
    {
        if (display == s_ours) { s_errors++; return 0; }
        return s_previous != null ? s_previous(display, error) : 0;
    }

    private IntPtr _display;
    private nuint _window;

    private X11WindowPixels(IntPtr display) => _display = display;

    public static X11WindowPixels? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            s_ours = d;
            return new X11WindowPixels(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Error($"No X library to read the window with ({e.Message})");
            return null;
        }
    }

    /// <summary>The window's picture, top row first, or null (with a log line) when it cannot be read.</summary>
    public ETexture? Read(string name)
    {
        if (_display == IntPtr.Zero) return null;
        s_errors = 0;
        s_previous = XSetErrorHandler(&OnError);
        ETexture? shot;
        try
        {
            shot = ReadWindow(name);
            XSync(_display, 0);
        }
        finally { XSetErrorHandler(s_previous); }
        if (s_errors == 0) return shot;
        Log.Error("Reading the window: the X server refused");
        _window = 0;
        return null;
    }

    private ETexture? ReadWindow(string name)
    {
        if (_window == 0)
        {
            _window = FindOwnWindow(XDefaultRootWindow(_display));
            // Windows of other programs that vanished during the search do not spoil the read.
            XSync(_display, 0);
            s_errors = 0;
        }
        if (_window == 0 || XGetWindowAttributes(_display, _window, out var a) == 0)
        {
            Log.Error("Reading the window: this program's window is not on the X display");
            _window = 0;
            return null;
        }
        if (a.MapState != IsViewable || a.Width <= 0 || a.Height <= 0)
        {
            Log.Error("Reading the window: the window is not shown");
            return null;
        }
        // Only the part on the screen can be read; asking for more is an X error that ends the process.
        var root = XDefaultRootWindow(_display);
        XGetWindowAttributes(_display, root, out var screen);
        XTranslateCoordinates(_display, _window, root, 0, 0, out int sx, out int sy, out _);
        int x0 = Math.Max(0, -sx), y0 = Math.Max(0, -sy);
        int x1 = Math.Min(a.Width, screen.Width - sx), y1 = Math.Min(a.Height, screen.Height - sy);
        var pixels = new byte[a.Width * a.Height * 4];
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        if (x1 > x0 && y1 > y0)
        {
            var img = XGetImage(_display, _window, x0, y0, (uint)(x1 - x0), (uint)(y1 - y0), AllPlanes, ZPixmap);
            if (img == null)
            {
                Log.Error("Reading the window: the X server gave no picture");
                return null;
            }
            try
            {
                if (!Copy(img, pixels, a.Width, x0, y0)) return null;
            }
            finally { XDestroyImage(img); }
        }
        return new ETexture(a.Width, a.Height, name, pixels);
    }

    private static bool Copy(XImage* img, byte[] pixels, int width, int x0, int y0)
    {
        if (img->BitsPerPixel != 32 || img->RedMask == 0 || img->GreenMask == 0 || img->BlueMask == 0)
        {
            Log.Error($"Reading the window: {img->BitsPerPixel}-bit pixels are not read");
            return false;
        }
        int rs = Shift(img->RedMask), gs = Shift(img->GreenMask), bs = Shift(img->BlueMask);
        for (int y = 0; y < img->Height; y++)
        {
            var row = (uint*)(img->Data + (long)y * img->BytesPerLine);
            int o = ((y0 + y) * width + x0) * 4;
            for (int x = 0; x < img->Width; x++, o += 4)
            {
                nuint p = row[x];
                pixels[o] = (byte)((p & img->RedMask) >> rs);
                pixels[o + 1] = (byte)((p & img->GreenMask) >> gs);
                pixels[o + 2] = (byte)((p & img->BlueMask) >> bs);
            }
        }
        return true;
    }

    private static int Shift(nuint mask) => System.Numerics.BitOperations.TrailingZeroCount((ulong)mask);

    /// <summary>The top-level window that carries this process's id, searched from <paramref name="from"/> down.</summary>
    private nuint FindOwnWindow(nuint from)
    {
        var pidAtom = XInternAtom(_display, "_NET_WM_PID", 1);
        if (pidAtom == 0) return 0;
        return Find(from, pidAtom, (uint)Environment.ProcessId, depth: 0);
    }

    private nuint Find(nuint window, nuint pidAtom, uint pid, int depth)
    {
        if (PidOf(window, pidAtom) == pid && XGetWindowAttributes(_display, window, out var a) != 0 && a.MapState == IsViewable) return window;
        if (depth > 3 || XQueryTree(_display, window, out _, out _, out var children, out uint count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                var found = Find(children[i], pidAtom, pid, depth + 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally { if (children != null) XFree(children); }
    }

    private uint? PidOf(nuint window, nuint pidAtom)
    {
        const nuint XaCardinal = 6;
        if (XGetWindowProperty(_display, window, pidAtom, 0, 1, 0, XaCardinal, out _, out int format, out nuint items, out _, out byte* data) != 0)
            return null;
        try { return format == 32 && items == 1 ? (uint)*(nuint*)data : null; }
        finally { if (data != null) XFree(data); }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        if (s_ours == _display) s_ours = IntPtr.Zero;
        _display = IntPtr.Zero;
    }
}

/// <summary>
/// The desktop's frame captures: pictures of a camera are painted off-screen on the GPU; the screen is read from
/// the window itself, so a capture shows what reached the player.
/// </summary>
internal sealed class WindowCapture(RaylibGraphics graphics) : Orrinet.Engine.Rendering.IRenderBackend, IDisposable
{
    private X11WindowPixels? _window;
    private bool _tried;

    public ETexture? RenderToImage(Orrinet.Engine.Rendering.Camera camera, IReadOnlyList<GameObject>? onlyThese, int width, int height) =>
        graphics.RenderToImage(camera, onlyThese, width, height);

    /// <summary>The last frame that reached the window.</summary>
    public ETexture? ReadScreen()
    {
        if (!_tried)
        {
            _tried = true;
            _window = X11WindowPixels.TryOpen();
            if (_window == null) Log.Error("Reading the window: no connection to the X display");
        }
        return _window?.Read("screen");
    }

    public void Dispose() => _window?.Dispose();
}
