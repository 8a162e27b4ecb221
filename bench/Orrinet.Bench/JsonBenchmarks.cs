/*
 * Compares the engine's JSONNode with System.Text.Json on one generated text. Setup builds the
 * text and also parses it once, so that Print can be timed without any parsing. The
 * System.Text.Json round trip is the baseline for the ratios, ParseAndPrint is its engine
 * counterpart, and Parse and Print time the two halves of that round trip separately.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Orrinet.Engine.Json;
using SystemJsonNode = System.Text.Json.Nodes.JsonNode;

namespace Orrinet.Bench;

/// <summary>
/// Reading and writing a level-sized document (about 300 KB): the game does this on every
/// level start and every profile save.
/// </summary>
[MemoryDiagnoser]
public class JsonBenchmarks
{
    private static readonly System.Text.Json.JsonDocumentOptions SystemOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    };

    private string _text = "";
    private JSONNode _tree = JSONNode.NewObject();

    [GlobalSetup]
    public void Setup()
    {
        // The text is pure ASCII, so this count of characters is also its size in UTF-8 bytes:
        // 307,200.
        _text = LevelDocument(300 * 1024);
        _tree = JSONNode.Parse(_text) ?? throw new InvalidOperationException("bench document does not parse");
    }

    [Benchmark(Baseline = true)]
    public string SystemTextJsonParseAndPrint() => SystemJsonNode.Parse(_text, documentOptions: SystemOptions)!.ToJsonString();

    [Benchmark]
    public string ParseAndPrint() => JSONNode.Parse(_text)!.ToString();

    [Benchmark]
    public JSONNode? Parse() => JSONNode.Parse(_text);

    [Benchmark]
    public string Print() => _tree.ToString();

    /// <summary>A level-like document: a few header members and layers of cell entries.</summary>
    public static string LevelDocument(int approximateSize)
    {
        // A fixed seed repeats the same sequence, which keeps the text the same from run to run
        // and the timings comparable.
        var rng = new Random(7);
        string[] types = ["gem", "stone", "ice", "milk", "cookie", "chest", "empty"];
        var sb = new StringBuilder(approximateSize + 1024);
        sb.Append("{\"name\":\"level_01\",\"static\":\"static_01\",\"width\":40,\"height\":8,")
          .Append("\"ham weight\":\"3\",\"keys needed\":2,\"targets\":{\"score\":15000,\"milk\":1},\"layers\":[");
        int layer = 0;
        // The size is checked only between layers, so the last layer is always whole and the text
        // ends somewhat above the requested size.
        while (sb.Length < approximateSize)
        {
            if (layer > 0) sb.Append(',');
            sb.Append("{\"layer\":").Append(layer).Append(",\"cells\":[");
            for (int i = 0; i < 320; i++)
            {
                if (i > 0) sb.Append(',');
                // Cells run row by row over the 40 by 8 board: cell 45 is x 5, y 1. The weight
                // needs the invariant culture, because a decimal comma would break the JSON.
                sb.Append("{\"x\":").Append(i % 40).Append(",\"y\":").Append(i / 40)
                  .Append(",\"type\":\"").Append(types[rng.Next(types.Length)])
                  .Append("\",\"color\":").Append(rng.Next(1, 8))
                  .Append(",\"weight\":").Append((rng.NextDouble() * 10).ToString("0.###", CultureInfo.InvariantCulture))
                  .Append(",\"locked\":").Append(rng.Next(4) == 0 ? "true" : "false")
                  .Append(",\"item\":\"cell_").Append(layer).Append('_').Append(i).Append("\"}");
            }
            sb.Append("]}");
            layer++;
        }
        sb.Append("]}");
        return sb.ToString();
    }
}
