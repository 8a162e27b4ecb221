namespace Orrinet.Engine.Rendering;

/// <summary>What turns draw lists into pictures: the window's GPU on the desktop, the CPU in headless runs.</summary>
public interface IRenderBackend
{
    /// <summary>
    /// Draws what <paramref name="camera"/> sees into a new picture of the given size (the camera fills it whole).
    /// With <paramref name="onlyThese"/>, only renderers on those objects and their descendants are drawn.
    /// </summary>
    Texture2D? RenderToImage(Camera camera, IReadOnlyList<GameObject>? onlyThese, int width, int height);

    /// <summary>The current frame as the window shows it, at the window's size.</summary>
    Texture2D? ReadScreen();
}

/// <summary>The headless backend: paints with <see cref="SoftwareRasterizer"/>.</summary>
public sealed class SoftwareRenderBackend : IRenderBackend
{
    public Texture2D? RenderToImage(Camera camera, IReadOnlyList<GameObject>? onlyThese, int width, int height) =>
        SoftwareRasterizer.Render(FrameCapture.BuildCameraList(camera, onlyThese, width, height), width, height, camera.Name);

    public Texture2D? ReadScreen() => SoftwareRasterizer.Render(Graphics.Frame, Screen.Width, Screen.Height, "screen");
}

/// <summary>
/// Pictures of the rendered world: at once (<see cref="RenderToImage"/>, <see cref="ReadScreen"/>) or at the end
/// of the current frame (the Request methods, which see everything the frame drew). Also fills the target
/// textures of cameras that have one, every frame. Failures give null or false and a log line.
/// </summary>
public static class FrameCapture
{
    private static IRenderBackend s_backend = new SoftwareRenderBackend();

    /// <summary>Set by the host; headless runs keep the software backend.</summary>
    public static IRenderBackend Backend
    {
        get => s_backend;
        set => s_backend = value ?? new SoftwareRenderBackend();
    }

    [ResetsRunState]
    private static void ResetRun() => Backend = null!;

    /// <summary>The world as <paramref name="camera"/> sees it, for an output of the given size.</summary>
    public static DrawList BuildCameraList(Camera camera, IReadOnlyList<GameObject>? onlyThese, int width, int height)
    {
        var list = new DrawList();
        list.Background = camera.ClearFlags == CameraClearFlags.SolidColor ? camera.BackgroundColor : Color.Clear;
        var view = camera.ViewFor(width, height, wholeOutput: true);
        WorldRenderPass.Current.DrawCamera(list, camera, view, onlyThese, first: true);
        return list;
    }

    public static Texture2D? RenderToImage(Camera? camera, IReadOnlyList<GameObject>? onlyThese, int width, int height)
    {
        if (!camera.Exists()) { Log.Warning("Render to picture: the camera is gone"); return null; }
        if (width <= 0 || height <= 0 || (long)width * height > Png.MaxPixels)
        {
            Log.Warning($"Render to picture: size {width}x{height} is out of range");
            return null;
        }
        try { return s_backend.RenderToImage(camera!, onlyThese, width, height); }
        catch (Exception e) { Log.Exception("Render to picture failed", e); return null; }
    }

    public static Texture2D? ReadScreen()
    {
        try { return s_backend.ReadScreen(); }
        catch (Exception e) { Log.Exception("Reading the screen failed", e); return null; }
    }

    /// <summary>Saves the screen as a PNG file at the end of this frame.</summary>
    public static void RequestScreenshot(string path, Action<bool>? done = null) =>
        System.Enqueue(() =>
        {
            var shot = ReadScreen();
            bool ok = shot != null && Png.Save(shot, path);
            if (ok) Log.Info($"Screenshot saved to {path}");
            done?.Invoke(ok);
        });

    /// <summary>Renders a camera (and only the given objects, when given) at the end of this frame.</summary>
    public static void RequestRender(Camera camera, IReadOnlyList<GameObject>? onlyThese, int width, int height, Action<Texture2D?> done) =>
        System.Enqueue(() => done(RenderToImage(camera, onlyThese, width, height)));

    /// <summary>Renders a camera at the end of this frame and writes the picture as a PNG file.</summary>
    public static void RequestRenderToPng(Camera camera, IReadOnlyList<GameObject>? onlyThese, int width, int height, string path, Action<bool>? done = null) =>
        System.Enqueue(() =>
        {
            var pic = RenderToImage(camera, onlyThese, width, height);
            done?.Invoke(pic != null && Png.Save(pic, path));
        });

    internal static FrameCaptureSystem System
    {
        get
        {
            var rt = Runtime.Current;
            var s = rt.GetSystem<FrameCaptureSystem>();
            if (s == null)
            {
                s = new FrameCaptureSystem();
                rt.AddSystem(s);
            }
            return s;
        }
    }

    /// <summary>Number of requests waiting for the end of the frame.</summary>
    public static int PendingRequests => Runtime.Current.GetSystem<FrameCaptureSystem>()?.Pending ?? 0;
}

internal sealed class FrameCaptureSystem : IFrameSystem
{
    private readonly List<Action> _requests = new();
    private readonly List<Action> _running = new();

    public int Pending => _requests.Count;

    public void Enqueue(Action a) => _requests.Add(a);

    public void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.EndOfFrame) return;
        FillTargetTextures();
        if (_requests.Count == 0) return;
        _running.AddRange(_requests);
        _requests.Clear();
        foreach (var a in _running)
        {
            try { a(); }
            catch (Exception e) { Log.Exception("A frame capture failed", e); }
        }
        _running.Clear();
    }

    private static void FillTargetTextures()
    {
        var cams = WorldRenderPass.Current.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (cam.TargetTexture is not { } target || !cam.IsActiveAndEnabled) continue;
            var pic = FrameCapture.RenderToImage(cam, null, target.Width, target.Height);
            if (pic == null || pic.Pixels.Length != target.Pixels.Length) continue;
            Buffer.BlockCopy(pic.Pixels, 0, target.Pixels, 0, target.Pixels.Length);
            target.Apply();
        }
    }
}
