namespace Orrinet.Engine;

/// <summary>The frame clock. Only the host advances it; nothing in the game reads the wall clock for frame timing.</summary>
public static class Time
{
    /// <summary>Game time in seconds (scaled, clamped steps).</summary>
    public static float Elapsed => Runtime.Current.Clock.Time;
    public static float Delta => Runtime.Current.Clock.DeltaTime;
    public static float UnscaledElapsed => Runtime.Current.Clock.UnscaledTime;
    public static float UnscaledDelta => Runtime.Current.Clock.UnscaledDeltaTime;
    /// <summary>Real seconds since the host started, unaffected by the time scale and by the step clamp.</summary>
    public static float Realtime => (float)Runtime.Current.Clock.Realtime;
    public static int FrameCount => Runtime.Current.Clock.FrameCount;

    public static float Scale
    {
        get => Runtime.Current.Clock.TimeScale;
        set => Runtime.Current.Clock.TimeScale = Math.Max(0f, value);
    }
}

public sealed class FrameClock
{
    /// <summary>Longest step the game sees; longer real gaps (a breakpoint, a stalled window) are cut to this.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public float Time { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Realtime { get; private set; }
    public int FrameCount { get; private set; }
    public float TimeScale { get; set; } = 1f;

    internal void Advance(float realDelta)
    {
        if (!(realDelta >= 0)) realDelta = 0;
        Realtime += realDelta;
        UnscaledDeltaTime = Math.Min(realDelta, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * TimeScale;
        UnscaledTime += UnscaledDeltaTime;
        Time += DeltaTime;
        FrameCount++;
    }
}
