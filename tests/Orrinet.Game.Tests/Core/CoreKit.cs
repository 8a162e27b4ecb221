using Orrinet.Engine;

namespace Orrinet.Game.Tests.Core;

/// <summary>Puts a stopped calendar clock in place for one test and the machine's back afterwards.</summary>
public sealed class FakeClockScope : IDisposable
{
    public FakeWallClock Clock { get; }

    public FakeClockScope(DateTime? utc = null, TimeZoneInfo? zone = null)
    {
        Clock = new FakeWallClock(utc ?? new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc), zone);
        WallClock.Current = Clock;
    }

    public void Dispose() => WallClock.Current = SystemWallClock.Instance;
}

/// <summary>A fresh folder under the system temp folder, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orrinet-game-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
