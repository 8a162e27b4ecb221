using System.Buffers;
using System.Text;

namespace Orrinet.Engine.Json;

public sealed partial class JSONNode
{
    private const char IndentChar = ' ';
    private const int IndentWidth = 2;

    // Builders above this size are let go rather than kept for the next call.
    private const int MaxPooledCapacity = 4 * 1024 * 1024;

    [KeptAcrossRuns("a scratch buffer of its thread")]
    [ThreadStatic] private static StringBuilder? t_builder;

    // Characters a string cannot hold as they are: quote, backslash, controls, and
    // surrogates (a lone one is written as an escape so it survives the round trip).
    private static readonly SearchValues<char> NeedsEscape = SearchValues.Create(
        "\"\\" + new string([.. Enumerable.Range(0, 0x20).Select(i => (char)i)])
        + new string([.. Enumerable.Range(0xD800, 0x800).Select(i => (char)i)]));

    /// <summary>Compact text: <c>{"k":"v", "a":["1", "2"]}</c>. An absent node gives "".</summary>
    public override string ToString() => ToString(indented: false);

    /// <summary>
    /// Compact text, or indented by two spaces per level for logs and dumps. Indentation stops
    /// growing past <see cref="MaxDepth"/> levels so a freak tree cannot blow up the output.
    /// </summary>
    public string ToString(bool indented)
    {
        var n = Live();
        if (n._kind == JSONNodeKind.Absent) return "";
        var sb = t_builder ?? new StringBuilder(256);
        t_builder = null;
        sb.Clear();
        n.WriteTo(sb, indented);
        var text = sb.ToString();
        if (sb.Capacity <= MaxPooledCapacity)
        {
            sb.Clear();
            t_builder = sb;
        }
        return text;
    }

    /// <summary>Indented text for logs; "null" for a missing or absent node.</summary>
    public static string JsonToString(JSONNode? node) =>
        node is null || node.IsAbsent ? "null" : node.ToString(indented: true);

    /// <summary>Writes the tree without recursion, so no document is too deep to print.</summary>
    private void WriteTo(StringBuilder sb, bool indented)
    {
        if (_kind is not (JSONNodeKind.Object or JSONNodeKind.Array))
        {
            WriteString(sb, _text);
            return;
        }

        var open = new Stack<(JSONNode Node, int Next)>();
        WriteOpen(sb, this, open);
        while (open.Count > 0)
        {
            var (node, next) = open.Pop();
            bool isObject = node._kind == JSONNodeKind.Object;
            int count = isObject ? node._members!.Count : node._items!.Count;
            if (next >= count)
            {
                if (indented)
                {
                    sb.Append('\n');
                    sb.Append(IndentChar, IndentWidth * Math.Min(open.Count, MaxDepth));
                }
                sb.Append(isObject ? '}' : ']');
                continue;
            }

            if (next > 0) sb.Append(indented ? ",\n" : ", ");
            else if (indented) sb.Append('\n');
            if (indented) sb.Append(IndentChar, IndentWidth * Math.Min(open.Count + 1, MaxDepth));

            JSONNode child;
            if (isObject)
            {
                var m = node._members![next];
                WriteString(sb, m.Key);
                sb.Append(indented ? ": " : ":");
                child = m.Value;
            }
            else
            {
                child = node._items![next];
            }
            open.Push((node, next + 1));

            if (child._kind is JSONNodeKind.Object or JSONNodeKind.Array) WriteOpen(sb, child, open);
            else WriteString(sb, child._text);
        }
    }

    private static void WriteOpen(StringBuilder sb, JSONNode node, Stack<(JSONNode, int)> open)
    {
        bool isObject = node._kind == JSONNodeKind.Object;
        if ((isObject ? node._members!.Count : node._items!.Count) == 0)
        {
            sb.Append(isObject ? "{}" : "[]");
            return;
        }
        sb.Append(isObject ? '{' : '[');
        open.Push((node, 0));
    }

    private static void WriteString(StringBuilder sb, string text)
    {
        sb.Append('"');
        var rest = text.AsSpan();
        while (true)
        {
            int i = rest.IndexOfAny(NeedsEscape);
            if (i < 0)
            {
                sb.Append(rest);
                break;
            }
            sb.Append(rest[..i]);
            char c = rest[i];
            if (char.IsHighSurrogate(c) && i + 1 < rest.Length && char.IsLowSurrogate(rest[i + 1]))
            {
                sb.Append(c).Append(rest[i + 1]);
                rest = rest[(i + 2)..];
                continue;
            }
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    sb.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
                    break;
            }
            rest = rest[(i + 1)..];
        }
        sb.Append('"');
    }
}
