using System.Runtime.InteropServices;
using Orrinet.Engine;

namespace Orrinet.Desktop;

/// <summary>
/// SIGTERM and SIGINT ask the frame loop to end, so the program closes as through the window's close button
/// and writes the preferences on the main thread. Should the loop not come round (a frame that hangs), the
/// preferences are written from here after a grace period and the process ends; a second signal ends it at once.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(5);

    private readonly List<PosixSignalRegistration> registrations = [];
    private readonly ManualResetEventSlim finished = new();
    private volatile bool requested;
    private volatile string signal = "";

    /// <summary>True once a stop signal arrived.</summary>
    public bool Requested => requested;

    /// <summary>The signal that arrived ("SIGTERM", "SIGINT"), or empty.</summary>
    public string Signal => signal;

    public static StopSignals Listen()
    {
        var s = new StopSignals();
        foreach (var sig in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try { s.registrations.Add(PosixSignalRegistration.Create(sig, s.Heard)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                Log.Warning($"{sig} cannot be caught here ({e.Message}); it ends the game without writing the preferences");
            }
        }
        return s;
    }

    private void Heard(PosixSignalContext context)
    {
        // A second signal while the first is being handled takes the default way out.
        if (requested) return;
        context.Cancel = true;
        signal = context.Signal == PosixSignal.SIGTERM ? "SIGTERM" : "SIGINT";
        requested = true;
        Log.Info($"{signal}: closing the game");
        _ = Task.Run(() =>
        {
            if (finished.Wait(Grace)) return;
            Log.Error($"The game did not close within {Grace.TotalSeconds:0} s of {signal}; writing the preferences and ending");
            Preferences.Flush($"{signal} arrived and the game did not close", collect: false);
            Environment.Exit(1);
        });
    }

    /// <summary>The loop has ended and the preferences are written: the grace period is over.</summary>
    public void Done() => finished.Set();

    public void Dispose()
    {
        finished.Set();
        foreach (var r in registrations) r.Dispose();
    }
}
