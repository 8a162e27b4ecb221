namespace Orrinet.Engine.Hosting;

/// <summary>What a host knows of its window at the start of a frame.</summary>
public readonly record struct HostWindow(int Width, int Height, bool Focused);

/// <summary>
/// The one per-frame routine of every host: the window's size, focus and pause, the input, then the step.
/// The headless host and the desktop window both go through it, so what the tests drive is what the window drives.
/// </summary>
public sealed class FrameLoop
{
    private bool focused = true;

    public FrameLoop(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    /// <summary>Runs one frame of <paramref name="delta"/> seconds; <paramref name="feedInput"/> writes this frame's input.</summary>
    public void Run(float delta, HostWindow window, Action<InputState>? feedInput = null)
    {
        if (window.Focused != focused)
        {
            focused = window.Focused;
            Log.Info(focused ? "Window focus regained" : "Window focus lost");
            Runtime.SetPaused(!focused);
            // As a phone's platform does on pause: what the game only kept in the store reaches the disk.
            if (!focused) Preferences.Flush("the window lost focus");
        }
        feedInput?.Invoke(Runtime.Input);
        Runtime.ScreenWidth = Math.Max(1, window.Width);
        Runtime.ScreenHeight = Math.Max(1, window.Height);
        Runtime.Step(delta);
    }
}
