using Orrinet.Engine.Json;

namespace Orrinet.Engine.Tests.Json;

/// <summary>Records what this thread writes to the log while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    public List<(LogLevel Level, string Message)> Lines { get; } = [];

    public LogCapture() => Log.Written += OnWritten;
    public void Dispose() => Log.Written -= OnWritten;

    private void OnWritten(LogLevel level, string message)
    {
        if (Environment.CurrentManagedThreadId == _thread) Lines.Add((level, message));
    }

    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);
}

internal static class JsonTree
{
    /// <summary>Describes the first structural difference, or null when the trees match.</summary>
    public static string? Difference(JSONNode expected, JSONNode actual, string path = "$")
    {
        if (expected.Kind != actual.Kind) return $"{path}: kind {expected.Kind} vs {actual.Kind}";
        switch (expected.Kind)
        {
            case JSONNodeKind.String:
                return expected.Value == actual.Value ? null : $"{path}: text differs";
            case JSONNodeKind.Array:
                if (expected.Count != actual.Count) return $"{path}: {expected.Count} items vs {actual.Count}";
                for (int i = 0; i < expected.Count; i++)
                {
                    var d = Difference(expected[i], actual[i], $"{path}[{i}]");
                    if (d is not null) return d;
                }
                return null;
            case JSONNodeKind.Object:
                var ek = expected.Keys.ToList();
                var ak = actual.Keys.ToList();
                if (!ek.SequenceEqual(ak)) return $"{path}: keys differ";
                foreach (var k in ek)
                {
                    var d = Difference(expected[k], actual[k], $"{path}.{k}");
                    if (d is not null) return d;
                }
                return null;
            default:
                return null;
        }
    }

    public static void AssertSame(JSONNode expected, JSONNode? actual)
    {
        Assert.NotNull(actual);
        var d = Difference(expected, actual);
        Assert.True(d is null, d);
    }

    public static JSONNode Doc(string text) =>
        JSONNode.Parse(text) ?? throw new ArgumentException("fixture does not parse: " + text);
}
