using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Orrinet.Engine.Json;

public sealed partial class JSONNode
{
    /// <summary>Deepest nesting a document may have; deeper ones are refused.</summary>
    public const int MaxDepth = 256;

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = MaxDepth,
    };

    /// <summary>
    /// Parses JSON text into a tree; numbers, true, false and null become string leaves of
    /// their literal text. Empty or malformed text gives null and a warning in the log.
    /// </summary>
    public static JSONNode? Parse(string? text)
    {
        if (TryParseCore(text, out var node, out var error)) return node;
        Log.Warning("JSON: " + error);
        return null;
    }

    /// <summary>Like <see cref="Parse(string?)"/> over UTF-8 bytes (a leading byte order mark is skipped).</summary>
    public static JSONNode? Parse(ReadOnlySpan<byte> utf8)
    {
        if (TryParseUtf8(utf8, out var node, out var error)) return node;
        Log.Warning("JSON: " + error);
        return null;
    }

    /// <summary>Parses without logging; the caller decides what a failure means.</summary>
    public static bool TryParse(string? text, out JSONNode? node) => TryParseCore(text, out node, out _);

    private static bool TryParseCore(string? text, out JSONNode? node, out string error)
    {
        node = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "no text to parse";
            return false;
        }
        ReadOnlySpan<char> chars = text;
        if (chars[0] == '\uFEFF') chars = chars[1..];

        int size = Encoding.UTF8.GetByteCount(chars);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(size);
        try
        {
            int length = Encoding.UTF8.GetBytes(chars, buffer);
            return TryParseUtf8(buffer.AsSpan(0, length), out node, out error);
        }
        finally
        {
            // Profile documents carry tokens; do not leave them in a shared buffer.
            ArrayPool<byte>.Shared.Return(buffer, clearArray: true);
        }
    }

    private static bool TryParseUtf8(ReadOnlySpan<byte> utf8, out JSONNode? node, out string error)
    {
        node = null;
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];

        var reader = new Utf8JsonReader(utf8, ReaderOptions);
        var cache = new StringCache();

        // Values wait here, with their keys, until their container closes; the container is
        // then made at its final size. Each open container holds a slot for itself.
        var keys = new List<string>(64);
        var values = new List<JSONNode?>(64);
        var open = new Stack<int>();
        string key = "";
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        key = ReadText(ref reader, ref cache);
                        continue;
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        open.Push(values.Count);
                        keys.Add(key);
                        values.Add(null);
                        continue;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        int slot = open.Pop();
                        values[slot] = reader.TokenType == JsonTokenType.EndObject
                            ? MakeObject(keys, values, slot + 1)
                            : MakeArray(values, slot + 1);
                        keys.RemoveRange(slot + 1, keys.Count - slot - 1);
                        values.RemoveRange(slot + 1, values.Count - slot - 1);
                        continue;
                    case JsonTokenType.String:
                        values.Add(new JSONNode(ReadText(ref reader, ref cache)));
                        break;
                    case JsonTokenType.Number:
                        values.Add(new JSONNode(cache.Get(reader.ValueSpan)));
                        break;
                    case JsonTokenType.True:
                        values.Add(new JSONNode("true"));
                        break;
                    case JsonTokenType.False:
                        values.Add(new JSONNode("false"));
                        break;
                    case JsonTokenType.Null:
                        values.Add(new JSONNode("null"));
                        break;
                    default:
                        continue;
                }
                keys.Add(key);
            }
        }
        catch (JsonException e)
        {
            error = "malformed text: " + e.Message;
            return false;
        }
        catch (InvalidOperationException e)
        {
            error = "malformed text: " + e.Message;
            return false;
        }

        if (values.Count == 0 || values[0] is not { } root)
        {
            error = "no value in the text";
            return false;
        }
        node = root;
        error = "";
        return true;
    }

    private static JSONNode MakeObject(List<string> keys, List<JSONNode?> values, int first)
    {
        var node = new JSONNode(JSONNodeKind.Object, values.Count - first);
        for (int i = first; i < values.Count; i++) node.SetMember(keys[i], values[i]!);
        return node;
    }

    private static JSONNode MakeArray(List<JSONNode?> values, int first)
    {
        var node = new JSONNode(JSONNodeKind.Array, values.Count - first);
        for (int i = first; i < values.Count; i++) node._items!.Add(values[i]!);
        return node;
    }

    private static string ReadText(ref Utf8JsonReader reader, ref StringCache cache)
    {
        var raw = reader.ValueSpan;
        return reader.ValueIsEscaped ? Unescape(raw) : cache.Get(raw);
    }

    /// <summary>
    /// Decodes an escaped string token. Done here rather than by the reader so that an
    /// escaped lone surrogate (which our own writer emits) comes back as it went out.
    /// The reader has already checked the escapes are well formed.
    /// </summary>
    private static string Unescape(ReadOnlySpan<byte> raw)
    {
        // UTF-8 never needs more UTF-16 units than it has bytes.
        char[]? rented = null;
        Span<char> dest = raw.Length <= 256 ? stackalloc char[256] : (rented = ArrayPool<char>.Shared.Rent(raw.Length));
        try
        {
            int written = 0;
            while (raw.Length > 0)
            {
                int slash = raw.IndexOf((byte)'\\');
                var plain = slash < 0 ? raw : raw[..slash];
                written += Encoding.UTF8.GetChars(plain, dest[written..]);
                if (slash < 0) break;

                byte e = raw[slash + 1];
                int used = 2;
                char c;
                switch (e)
                {
                    case (byte)'b': c = '\b'; break;
                    case (byte)'f': c = '\f'; break;
                    case (byte)'n': c = '\n'; break;
                    case (byte)'r': c = '\r'; break;
                    case (byte)'t': c = '\t'; break;
                    case (byte)'u':
                        c = (char)((Hex(raw[slash + 2]) << 12) | (Hex(raw[slash + 3]) << 8) | (Hex(raw[slash + 4]) << 4) | Hex(raw[slash + 5]));
                        used = 6;
                        break;
                    default: c = (char)e; break; // \" \\ \/
                }
                dest[written++] = c;
                raw = raw[(slash + used)..];
            }
            return new string(dest[..written]);
        }
        finally
        {
            if (rented is not null) ArrayPool<char>.Shared.Return(rented, clearArray: true);
        }
    }

    private static int Hex(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        _ => b - 'A' + 10,
    };

    /// <summary>
    /// Shares the strings of one parse: level documents repeat the same keys and small
    /// numbers thousands of times.
    /// </summary>
    private struct StringCache
    {
        private const int MaxLength = 32;
        private const int MaxEntries = 4096;
        private Dictionary<string, string>? _strings;
        private Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _lookup;

        public string Get(ReadOnlySpan<byte> utf8)
        {
            if (utf8.Length > MaxLength) return Encoding.UTF8.GetString(utf8);
            Span<char> chars = stackalloc char[MaxLength];
            int n = Encoding.UTF8.GetChars(utf8, chars);
            var text = chars[..n];
            if (_strings is null)
            {
                _strings = new Dictionary<string, string>(StringComparer.Ordinal);
                _lookup = _strings.GetAlternateLookup<ReadOnlySpan<char>>();
            }
            if (_lookup.TryGetValue(text, out var known)) return known;
            var s = new string(text);
            if (_strings.Count < MaxEntries) _strings[s] = s;
            return s;
        }
    }
}
