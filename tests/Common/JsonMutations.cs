using System.Globalization;
using System.Text.Json.Nodes;
using CsCheck;

namespace Orrinet.Tests.Common;

/// <summary>
/// Documents with one value swapped for a value of another JSON type: in every field, exhaustively over a set
/// that holds every type, and at random through CsCheck. Readers of the game's formats must take each as damage.
/// </summary>
public static class JsonMutations
{
    /// <summary>A value of every JSON type, with the awkward one of each: numbers as text, huge, negative, empty.</summary>
    public static readonly IReadOnlyList<string> EveryType =
    [
        "\"text\"", "\"7\"", "\"\"", "\"-1.5\"", "7", "0", "-1.5", "1e300", "-9223372036854775809",
        "true", "false", "null", "{}", "[]", "{\"a\": \"b\"}", "[1, \"x\"]", "[[1, 2], {\"b\": null}]",
    ];

    /// <summary>Any JSON value, a few levels deep.</summary>
    public static Gen<string> AnyValue { get; } = Value(3);

    private static Gen<string> Value(int depth)
    {
        var leaf = Gen.OneOf(
            Gen.String[Gen.Char["abc7.-e \"\\é"], 0, 6].Select(s => JsonValue.Create(s).ToJsonString()),
            Gen.Long.Select(v => v.ToString(CultureInfo.InvariantCulture)),
            Gen.Double.Where(double.IsFinite).Select(v => v.ToString("R", CultureInfo.InvariantCulture)),
            Gen.OneOf(Gen.Const("true"), Gen.Const("false"), Gen.Const("null")));
        if (depth == 0) return leaf;
        var sub = Value(depth - 1);
        var array = sub.List[0, 4].Select(items => "[" + string.Join(",", items) + "]");
        var obj = Gen.Select(Gen.String[Gen.Char["abxy"], 0, 3], sub).List[0, 4]
            .Select(members => "{" + string.Join(",", members.DistinctBy(m => m.Item1).Select(m => JsonValue.Create(m.Item1).ToJsonString() + ":" + m.Item2)) + "}");
        return Gen.Frequency((3, leaf), (1, array), (1, obj));
    }

    /// <summary>The path of every value in <paramref name="json"/>, the root's members and items down to the leaves.</summary>
    public static IReadOnlyList<string> Paths(string json)
    {
        var paths = new List<string>();
        Walk(JsonNode.Parse(json), "", paths);
        return paths;
    }

    private static void Walk(JsonNode? node, string path, List<string> paths)
    {
        if (node is JsonObject o)
            foreach (var (k, v) in o)
            {
                string p = path + "/" + k;
                paths.Add(p);
                Walk(v, p, paths);
            }
        else if (node is JsonArray a)
            for (int i = 0; i < a.Count; i++)
            {
                string p = path + "/" + i.ToString(CultureInfo.InvariantCulture);
                paths.Add(p);
                Walk(a[i], p, paths);
            }
    }

    /// <summary><paramref name="json"/> with the value at <paramref name="path"/> (from <see cref="Paths"/>) replaced by <paramref name="value"/>.</summary>
    public static string Replace(string json, string path, string value)
    {
        var root = JsonNode.Parse(json)!;
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        JsonNode parent = root;
        foreach (var part in parts[..^1]) parent = parent is JsonArray pa ? pa[int.Parse(part, CultureInfo.InvariantCulture)]! : parent[part]!;
        var replacement = JsonNode.Parse(value);
        if (parent is JsonArray array) array[int.Parse(parts[^1], CultureInfo.InvariantCulture)] = replacement;
        else parent[parts[^1]] = replacement;
        return root.ToJsonString();
    }

    /// <summary>Every field of <paramref name="json"/> with every value of <see cref="EveryType"/>.</summary>
    public static IEnumerable<(string Path, string Value, string Json)> EveryFieldEveryType(string json)
    {
        foreach (var path in Paths(json))
            foreach (var value in EveryType)
                yield return (path, value, Replace(json, path, value));
    }

    /// <summary>
    /// Runs <paramref name="read"/> over every field with every type, then over random values in random fields;
    /// an exception fails with the field and the value that caused it.
    /// </summary>
    public static void AssertEveryFieldTakesEveryType(string json, Action<string> read, int iterations = 1000)
    {
        foreach (var (path, value, doc) in EveryFieldEveryType(json)) Survives(read, path, value, doc);
        var paths = Paths(json);
        Gen.Select(Gen.Int[0, paths.Count - 1], AnyValue)
            .Sample((i, value) => Survives(read, paths[i], value, Replace(json, paths[i], value)), iter: iterations, threads: 1);
    }

    private static void Survives(Action<string> read, string path, string value, string doc)
    {
        try { read(doc); }
        catch (Exception e) when (e is not Xunit.Sdk.IAssertionException)
        {
            Assert.Fail($"{path} = {value}: the reader threw {e.GetType().Name}: {e.Message}");
        }
    }
}
