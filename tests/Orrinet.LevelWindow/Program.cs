/*
 * Runs one level in a real window, without sound, and can save a screenshot of it. Main parses the
 * options, loads the profile, opens the window and builds the managers, then lets DeveloperLevel
 * start the level. After that a loop steps the runtime and draws its frame until the window is
 * closed or the quit time has come. It exits with 2 for bad arguments, 3 if the level does not
 * start, and 1 if the window or the screenshot fails.
 */
using Orrinet.Engine;
using Orrinet.Engine.Audio;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Core;
using Orrinet.Game.Level;
using Orrinet.Game.Scenes;
using Raylib_cs;

namespace Orrinet.LevelWindow;

/// <summary>
/// Opens a 1280 × 720 window on "game play" with the level of <c>--level</c>, takes the screenshot the
/// command line asks for and quits: the profile is loaded from <c>--data-dir</c>, then the developer switch
/// does the rest, as the game's start-up does once it hands over.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = LaunchOptions.Parse(args, out var error, extraValues: [DeveloperLevel.Flag]);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        LaunchOptions.Current = options;
        // Has to precede the preferences, which open the store at DataFolder.Path.
        if (options.DataDir != null) DataFolder.Set(options.DataDir);
        Preferences.Use(new PreferenceStore(DataFolder.Path));
        if (options.Seed is { } seed) GameRandom.Seed(seed);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Orrinet level");
        if (!Raylib.IsWindowReady()) return 1;
        var runtime = Runtime.Reset();
        var graphics = new Orrinet.Desktop.RaylibGraphics();
        runtime.Graphics.TextMeasurer = graphics;
        FrameCapture.Backend = graphics;
        AudioEngine.Backend = new SilentAudioBackend();

        var settings = new GameObject("Managers").AddComponent<SettingsController>();
        Managers.settings = settings;
        new GameObject("Progress").AddComponent<ProgressController>();
        runtime.Step(0);
        settings.Init();
        SceneManager.Register(GameInitiator.SceneName, 6, GamePlayBoard.Build);
        if (!DeveloperLevel.TryStart()) return 3;

        int exit = 0;
        // Counts as done from the start when no screenshot is wanted, so it cannot hold up
        // quitting.
        bool shotRequested = false, shotDone = options.ScreenshotPath == null;
        double last = Raylib.GetTime();
        while (!Raylib.WindowShouldClose())
        {
            double now = Raylib.GetTime();
            float dt = (float)(now - last);
            last = now;
            runtime.ScreenWidth = Raylib.GetScreenWidth();
            runtime.ScreenHeight = Raylib.GetScreenHeight();
            // Adds dt because the clock has not been stepped yet: at 1.99 s with a 0.02 s frame, a
            // shot due at 2 s is requested now.
            if (!shotRequested && options.ScreenshotPath is { } path && runtime.Clock.Realtime + dt >= options.ScreenshotAfter)
            {
                shotRequested = true;
                FrameCapture.RequestScreenshot(path, ok => { shotDone = true; if (!ok) exit = 1; });
            }
            runtime.Step(dt);
            graphics.DrawFrame(runtime.Graphics.Frame, runtime.ScreenWidth, runtime.ScreenHeight);
            // Waits for a pending screenshot even when the quit time has passed.
            if (options.QuitAfter is { } quit && runtime.Clock.Realtime >= quit && shotDone) break;
            Raylib.WaitTime(1.0 / 60);
        }
        // Graphics resources are released while the window's context still exists.
        graphics.Dispose();
        Raylib.CloseWindow();
        return exit;
    }
}
