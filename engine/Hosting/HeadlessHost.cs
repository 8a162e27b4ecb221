using System.Numerics;

namespace Orrinet.Engine.Hosting;

/// <summary>
/// Runs the engine without a window: a stepped clock, nothing drawn, no sound. Tests build scenes,
/// step frames of a chosen length, inject taps and keys, and read the scene back.
/// </summary>
public sealed class HeadlessHost
{
    public Runtime Runtime { get; }

    /// <summary>Length of one stepped frame in seconds.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public HeadlessHost(int width = 1280, int height = 720, int seed = 1)
    {
        Runtime = Runtime.Reset();
        GameRandom.Seed(seed);
        Runtime.ScreenWidth = width;
        Runtime.ScreenHeight = height;
    }

    public void Resize(int width, int height)
    {
        Runtime.ScreenWidth = width;
        Runtime.ScreenHeight = height;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(FrameTime);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of frame time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until the condition holds or the time runs out; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds = 10f)
    {
        float waited = 0;
        while (!condition())
        {
            if (waited >= maxSeconds) return false;
            Step();
            waited += FrameTime;
        }
        return true;
    }

    /// <summary>A tap at a window pixel (origin top-left): pressed during one frame, released in the next.</summary>
    public void Tap(Vector2 pointer, int button = 0)
    {
        Runtime.Input.PointerPosition = pointer;
        Runtime.Input.SetButton(button, true);
        Step();
        Runtime.Input.SetButton(button, false);
        Step();
    }

    public void MovePointer(Vector2 pointer) => Runtime.Input.PointerPosition = pointer;

    public void PressKey(Key key)
    {
        Runtime.Input.SetKey(key, true);
        Step();
        Runtime.Input.SetKey(key, false);
        Step();
    }

    public void LoadScene(string name)
    {
        SceneManager.LoadScene(name);
    }
}
