namespace Orrinet.ContentServer;

/// <summary>What a faulty answer does instead of serving the file.</summary>
public enum FaultKind
{
    /// <summary>404 for a file that is there.</summary>
    NotFound,
    /// <summary>500.</summary>
    ServerError,
    /// <summary>Sends <see cref="Fault.AfterBytes"/> of the body, then goes silent until the client gives up.</summary>
    Stall,
    /// <summary>Sends <see cref="Fault.AfterBytes"/> of the body, then drops the connection.</summary>
    Cut,
    /// <summary>Sends the whole body at <see cref="Fault.BytesPerSecond"/>.</summary>
    Trickle,
    /// <summary>Announces a longer body than it sends, then ends the connection.</summary>
    WrongLength,
    /// <summary>
    /// Sends the file, then bytes without end until the client gives up: with a huge announced length, or
    /// chunked without one when <see cref="Fault.Chunked"/> is set.
    /// </summary>
    Endless,
}

/// <summary>
/// One switchable fault: which requests it hits (paths containing <see cref="PathContains"/>, all when null),
/// how many times (-1 for every request), and its parameters.
/// </summary>
public sealed record Fault(FaultKind Kind, string? PathContains = null, int Times = -1)
{
    public long AfterBytes { get; init; }
    public int BytesPerSecond { get; init; } = 64 * 1024;

    /// <summary>For <see cref="FaultKind.Endless"/>: no announced length, the body chunked.</summary>
    public bool Chunked { get; init; }

    /// <summary>For <see cref="FaultKind.Endless"/>: the length announced when not chunked (1 TiB).</summary>
    public const long EndlessLength = 1L << 40;

    internal bool Matches(string path) => PathContains == null || path.Contains(PathContains, StringComparison.Ordinal);
}

/// <summary>The active faults, first match wins; each use counts down its <see cref="Fault.Times"/>.</summary>
public sealed class FaultSwitch
{
    private readonly object gate = new();
    private readonly List<(Fault fault, int left)> faults = new();

    public void Add(Fault fault)
    {
        lock (gate) faults.Add((fault, fault.Times));
    }

    public void Clear()
    {
        lock (gate) faults.Clear();
    }

    /// <summary>The fault for a request to <paramref name="path"/>, used up by one, or null.</summary>
    public Fault? Take(string path)
    {
        lock (gate)
        {
            for (int i = 0; i < faults.Count; i++)
            {
                var (fault, left) = faults[i];
                if (!fault.Matches(path)) continue;
                if (left > 0)
                {
                    if (left == 1) faults.RemoveAt(i);
                    else faults[i] = (fault, left - 1);
                }
                return fault;
            }
            return null;
        }
    }
}
