using Orrinet.Engine;

namespace Orrinet.Desktop;

/// <summary>
/// Counts the bytes the main thread allocates per frame of the window, read from the runtime, and logs a
/// line per period. Off unless ORRINET_FRAME_ALLOCATIONS is set (to the period in seconds, 5 by default);
/// the log line itself is not counted.
/// </summary>
internal sealed class FrameAllocations
{
    public const string Variable = "ORRINET_FRAME_ALLOCATIONS";

    private readonly double _period;
    private double _since;
    private long _mark;
    private long _bytes;
    private int _frames;
    private int _allocating;
    private long _worst;

    private FrameAllocations(double period) => _period = period;

    public static FrameAllocations? FromEnvironment()
    {
        var v = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(v)) return null;
        double period = double.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var p) && p > 0 ? p : 5;
        return new FrameAllocations(period);
    }

    public void Start(double now)
    {
        _since = now;
        _mark = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Call once at the end of every loop iteration, waiting included.</summary>
    public void EndFrame(double now)
    {
        long at = GC.GetAllocatedBytesForCurrentThread();
        long d = at - _mark;
        _bytes += d;
        _frames++;
        if (d > 0) _allocating++;
        if (d > _worst) _worst = d;
        if (now - _since >= _period)
        {
            Log.Info($"Frame allocations: {_frames} frames in {now - _since:0.0} s, {_bytes} B on the main thread, " +
                $"{(double)_bytes / Math.Max(1, _frames):0.#} B per frame, {_allocating} frames allocated, largest {_worst} B; " +
                $"collections gen0 {GC.CollectionCount(0)} gen1 {GC.CollectionCount(1)} gen2 {GC.CollectionCount(2)}");
            _since = now;
            _bytes = 0; _frames = 0; _allocating = 0; _worst = 0;
        }
        _mark = GC.GetAllocatedBytesForCurrentThread();
    }
}
