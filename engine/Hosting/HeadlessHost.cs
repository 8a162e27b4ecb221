using System.Numerics;

namespace Orrinet.Engine.Hosting;

/// <summary>
/// Runs the engine without a window: a stepped clock, nothing drawn, no sound. Tests build scenes,
/// step frames of a chosen length, inject taps and keys, and read the scene back.
/// In strict mode (the default) an exception that a guard of the runtime caught and logged fails the
/// next step, unless the test declared it with <see cref="Expect{TException}"/>.
/// </summary>
public sealed class HeadlessHost
{
    private readonly FrameLoop loop;
    private readonly object gate = new();
    private readonly List<(Type Type, string? Context)> expected = new();
    private readonly List<CaughtException> caught = new();
    private readonly List<CaughtException> unexpected = new();
    private int width, height;
    private bool focused = true;

    public Runtime Runtime { get; }

    /// <summary>Length of one stepped frame in seconds.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>Whether an undeclared caught exception fails the next step.</summary>
    public bool Strict { get; set; }

    public HeadlessHost(int width = 1280, int height = 720, int seed = 1, bool strict = true)
    {
        Runtime = Runtime.Reset();
        loop = new FrameLoop(Runtime);
        GameRandom.Seed(seed);
        Strict = strict;
        Runtime.Swallowed += Heard;
        Resize(width, height);
    }

    /// <summary>The window's size from the next frame on (and at once, for code that reads it before stepping).</summary>
    public void Resize(int width, int height)
    {
        this.width = width;
        this.height = height;
        Runtime.ScreenWidth = width;
        Runtime.ScreenHeight = height;
    }

    /// <summary>The window gains or loses focus in the next frame, as the desktop window's does.</summary>
    public void SetFocus(bool focused) => this.focused = focused;

    /// <summary>
    /// Declares that the test provokes exceptions of this type (and its subtypes), optionally only where the
    /// guard's context contains <paramref name="contextPart"/>; they are collected in <see cref="Caught"/>.
    /// </summary>
    public void Expect<TException>(string? contextPart = null) where TException : Exception
    {
        lock (gate) expected.Add((typeof(TException), contextPart));
    }

    /// <summary>Every caught exception the test declared, in order.</summary>
    public IReadOnlyList<CaughtException> Caught
    {
        get { lock (gate) return caught.ToArray(); }
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            loop.Run(FrameTime, new HostWindow(width, height, focused));
            ThrowIfUnexpected();
        }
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
        ThrowIfUnexpected();
    }

    /// <summary>Fails with the first undeclared caught exception since the last check (strict mode only).</summary>
    public void ThrowIfUnexpected()
    {
        CaughtException? first;
        lock (gate)
        {
            if (unexpected.Count == 0) return;
            first = unexpected[0];
            unexpected.Clear();
        }
        throw new UnexpectedCaughtException(first);
    }

    private void Heard(string context, Exception e, string logged)
    {
        var entry = new CaughtException(context, e, logged);
        lock (gate)
        {
            bool declared = expected.Exists(x => x.Type.IsInstanceOfType(e)
                && (x.Context == null || context.Contains(x.Context, StringComparison.Ordinal)));
            if (declared) caught.Add(entry);
            else if (Strict) unexpected.Add(entry);
        }
    }
}

/// <summary>An exception a guard of the runtime caught, with where it was caught and the line the log got.</summary>
public sealed record CaughtException(string Context, Exception Exception, string Logged);

/// <summary>A test provoked an exception that it did not declare; the guard caught and logged it.</summary>
public sealed class UnexpectedCaughtException(CaughtException caught)
    : Exception("Caught and logged without the test expecting it: " + caught.Logged, caught.Exception)
{
    public CaughtException Caught { get; } = caught;
}
