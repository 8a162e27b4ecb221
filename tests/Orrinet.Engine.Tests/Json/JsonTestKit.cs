/*
 * Gives the JSON tests a fixture parser and a deep comparison of trees. AssertSame passes two
 * trees to Difference, which walks them together and returns at the first mismatch with its path.
 */
using Orrinet.Engine.Json;

namespace Orrinet.Engine.Tests.Json;

internal static class JsonTree
{
    /// <summary>Describes the first structural difference, or null when the trees match.</summary>
    public static string? Difference(JSONNode expected, JSONNode actual, string path = "$")
    {
        // Kinds are compared first, so the branches below can read both nodes in the same way.
        if (expected.Kind != actual.Kind) return $"{path}: kind {expected.Kind} vs {actual.Kind}";
        switch (expected.Kind)
        {
            case JSONNodeKind.String:
                return expected.Value == actual.Value ? null : $"{path}: text differs";
            case JSONNodeKind.Array:
                if (expected.Count != actual.Count) return $"{path}: {expected.Count} items vs {actual.Count}";
                for (int i = 0; i < expected.Count; i++)
                {
                    // The path grows with each level, so a mismatch is reported as, for example,
                    // $.cells[3].name.
                    var d = Difference(expected[i], actual[i], $"{path}[{i}]");
                    if (d is not null) return d;
                }
                return null;
            case JSONNodeKind.Object:
                var ek = expected.Keys.ToList();
                var ak = actual.Keys.ToList();
                // SequenceEqual depends on order: keys a, b and b, a count as different.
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

    /// <summary>
    /// Throws on text that does not parse, so a bad fixture fails here and not in a later
    /// assertion.
    /// </summary>
    public static JSONNode Doc(string text) =>
        JSONNode.Parse(text) ?? throw new ArgumentException("fixture does not parse: " + text);
}
