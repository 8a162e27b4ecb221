using Orrinet.Engine;
using Orrinet.Engine.Audio;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Rendering;
using Raylib_cs;

namespace Orrinet.Desktop;

/// <summary>
/// The real window: feeds Raylib's input to the engine, steps the frame loop, draws the frame's list,
/// takes the screenshot the command line asks for and quits on time. Paces itself (60 frames a second,
/// 10 while unfocused) and polls input while it waits, so quick clicks are not lost.
/// </summary>
internal static class DesktopHost
{
    private const float FocusedFrame = 1f / 60f;
    private const float UnfocusedFrame = 1f / 10f;

    /// <summary>What a player without a display is told; the window library would crash the process instead.</summary>
    public const string NoDisplayMessage = "no display: set DISPLAY or run under xvfb-run";

    /// <summary>Exit status when there is no display to open the window on.</summary>
    public const int NoDisplayExit = 3;

    /// <param name="drawNothing">Shows an empty window whatever the scene draws: how a test sees that its checks read the window.</param>
    public static int Run(LaunchOptions options, Action<LaunchOptions>? buildFirstScene = null, bool drawNothing = false)
    {
        var display = X11Display.TryOpen();
        if (display == null)
        {
            Console.Error.WriteLine($"Orrinet: {NoDisplayMessage}");
            return NoDisplayExit;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(1280, 720, EngineInfo.Title);
        // The window holds its own connection now.
        display.Dispose();
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);

        var runtime = Runtime.Reset();
        var loop = new FrameLoop(runtime);
        if (options.DataDir != null) DataFolder.Set(options.DataDir);
        var graphics = new RaylibGraphics();
        runtime.Graphics.TextMeasurer = graphics;
        using var capture = new WindowCapture(graphics);
        FrameCapture.Backend = capture;

        var device = RaylibAudioBackend.TryOpen();
        IAudioBackend sound = device != null ? device : new SilentAudioBackend();
        AudioEngine.DefaultBackend = () => sound;
        AudioEngine.Backend = sound;

        var buttons = X11ButtonEvents.TryOpen();
        var input = new RaylibInput(buttons);
        (buildFirstScene ?? SmokeScene.Build)(options);
        // Said once the first scene has opened the game's log, so the log file has it too.
        if (device == null) Log.Warning(RaylibAudioBackend.NoDeviceMessage);
        ShareShotCheck.Build(options);

        var shot = new ShotState { Done = options.ScreenshotPath == null };
        bool shotRequested = false;
        bool focused = true;
        var drawing = new GuardedDraw();
        var blank = drawNothing ? new DrawList() : null;
        if (options.ScreenshotPath != null && options.QuitAfter is { } q && q < options.ScreenshotAfter)
            Log.Warning($"The screenshot at {options.ScreenshotAfter} s comes after the quit at {q} s and will not be taken");

        using var stop = StopSignals.Listen();
        // Made once: a lambda or method group in the loop would cost a delegate every frame.
        Action<InputState> applyInput = input.Apply;
        Action draw = () => graphics.DrawFrame(blank ?? runtime.Graphics.Frame, runtime.ScreenWidth, runtime.ScreenHeight);
        var allocations = FrameAllocations.FromEnvironment();
        double last = Raylib.GetTime();
        allocations?.Start(last);
        // Every input poll replaces the window library's close flag with the latest event's, so a close request
        // seen by one of the polls between frames is latched here or the next poll forgets it.
        bool closing = false;
        while (!(closing |= Raylib.WindowShouldClose()) && !stop.Requested)
        {
            double frameStart = Raylib.GetTime();
            float dt = (float)(frameStart - last);
            last = frameStart;

            if (!shotRequested && options.ScreenshotPath != null && runtime.Clock.Realtime + dt >= options.ScreenshotAfter)
            {
                shotRequested = true;
                RequestShot(options.ScreenshotPath, shot);
            }

            focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
            loop.Run(dt, new HostWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), focused), applyInput);

            drawing.Draw(draw);
            closing |= Raylib.WindowShouldClose();
            input.Harvest();

            if (options.QuitAfter is { } quit && runtime.Clock.Realtime >= quit && (shot.Done || !shotRequested)) break;

            // Wait out the rest of the frame, polling input and feeding music as we go.
            double frame = focused ? FocusedFrame : UnfocusedFrame;
            while (true)
            {
                double left = frameStart + frame - Raylib.GetTime();
                if (left <= 0) break;
                Raylib.WaitTime(Math.Min(left, 0.002));
                Raylib.PollInputEvents();
                closing |= Raylib.WindowShouldClose();
                input.Harvest();
                device?.Pump();
            }
            allocations?.EndFrame(Raylib.GetTime());
        }

        Preferences.Flush(stop.Requested ? $"{stop.Signal} arrived" : "the window closed");
        stop.Done();
        device?.Dispose();
        buttons?.Dispose();
        graphics.Dispose();
        Raylib.CloseWindow();
        return shot.Failed ? 1 : 0;
    }

    private sealed class ShotState
    {
        public bool Done, Failed;
    }

    // Apart from the loop: a lambda there would capture the loop's locals and cost an object every frame.
    private static void RequestShot(string path, ShotState shot) =>
        FrameCapture.RequestScreenshot(path, ok =>
        {
            shot.Done = true;
            if (!ok) { Log.Error($"The screenshot {path} could not be saved"); shot.Failed = true; }
        });
}

/// <summary>Draws frames so that a failing one is skipped: the loop goes on and the window stays; the log hears of the first.</summary>
internal sealed class GuardedDraw
{
    public int Failures { get; private set; }

    public bool Draw(Action draw)
    {
        try
        {
            draw();
            return true;
        }
        catch (Exception e)
        {
            if (Failures++ == 0) Log.Exception("Drawing the frame failed", e);
            return false;
        }
    }
}
