/*
 * Splits label text into tokens in one scan from left to right. Parse buffers plain characters,
 * and TryTag decides whether a bracketed piece is a known tag with a usable value. Before a token
 * or colour change, Flush emits the buffer as one run in the colour that was current while it was
 * collected. Colours are kept on a stack, whereas an indent is emitted as a token and not
 * remembered. Text that fails as a tag goes into the buffer like any other.
 */
using System.Globalization;
using System.Text;
using Orrinet.Engine.Rendering;

namespace Orrinet.Engine.UI;

/// <summary>
/// The label markup the game's texts use: &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt; (also #RGB, #RGBA,
/// quoted values and a few colour names) closed by &lt;/color&gt; (colours nest), &lt;indent=N&gt; with N in canvas
/// units, "px", "%" of the label's width or "em" of its font size, closed by &lt;/indent&gt;, and &lt;br&gt;.
/// Anything else in angle brackets, and any tag whose value does not parse, is shown as written.
/// </summary>
public static class RichTextParser
{
    public static List<RichToken> Parse(string? text, bool rich = true)
    {
        var list = new List<RichToken>();
        Parse(text, rich, list);
        return list;
    }

    public static void Parse(string? text, bool rich, List<RichToken> into)
    {
        // Cleared before the empty check, so null or empty text leaves the caller with an empty
        // list instead of old tokens.
        into.Clear();
        if (string.IsNullOrEmpty(text)) return;
        var sb = new StringBuilder();
        var colours = new List<Color>();
        Color? Current() => colours.Count > 0 ? colours[^1] : null;
        void Flush()
        {
            // Tags that touch each other, or a tag at the very start, add no empty run.
            if (sb.Length == 0) return;
            into.Add(new RichToken(RichTokenKind.Text, sb.ToString(), Current(), 0, IndentUnit.Units));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '\r')
            {
                i++;
                // For "\r\n" only the '\r' is skipped here and the '\n' adds the break on the next
                // pass; a lone '\r' adds its own.
                if (i < text.Length && text[i] == '\n') continue;
                Flush();
                into.Add(new RichToken(RichTokenKind.NewLine, "", null, 0, IndentUnit.Units));
                continue;
            }
            if (ch == '\n')
            {
                Flush();
                into.Add(new RichToken(RichTokenKind.NewLine, "", null, 0, IndentUnit.Units));
                i++;
                continue;
            }
            if (rich && ch == '<')
            {
                // Takes the nearest '>'. In "a < b <br>" the first '<' yields the body " b <br",
                // which is no tag, so that '<' is kept as text and the scan moves on one
                // character, still finding the real break.
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), out var tag))
                {
                    // A closing tag with nothing open changes nothing and does not split the run.
                    if (tag.Kind != TagKind.EndColor || colours.Count > 0) Flush();
                    switch (tag.Kind)
                    {
                        case TagKind.Color: colours.Add(tag.Color); break;
                        case TagKind.EndColor: if (colours.Count > 0) colours.RemoveAt(colours.Count - 1); break;
                        case TagKind.Indent: into.Add(new RichToken(RichTokenKind.Indent, "", null, tag.Indent, tag.Unit)); break;
                        // Closing emits an indent of 0, not the previous one, so unlike colours
                        // indents do not nest.
                        case TagKind.EndIndent: into.Add(new RichToken(RichTokenKind.Indent, "", null, 0, IndentUnit.Units)); break;
                        case TagKind.Break: into.Add(new RichToken(RichTokenKind.NewLine, "", null, 0, IndentUnit.Units)); break;
                    }
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(ch);
            i++;
        }
        // Emits the text after the last tag or break, which nothing else would flush.
        Flush();
    }

    private enum TagKind { Color, EndColor, Indent, EndIndent, Break }

    private readonly record struct Tag(TagKind Kind, Color Color, float Indent, IndentUnit Unit);

    private static bool TryTag(ReadOnlySpan<char> body, out Tag tag)
    {
        tag = default;
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase)) { tag = new Tag(TagKind.EndColor, default, 0, 0); return true; }
        if (body.Equals("/indent", StringComparison.OrdinalIgnoreCase)) { tag = new Tag(TagKind.EndIndent, default, 0, 0); return true; }
        if (body.Equals("br", StringComparison.OrdinalIgnoreCase)) { tag = new Tag(TagKind.Break, default, 0, 0); return true; }
        int eq = body.IndexOf('=');
        // Rejects a body with no '=' as well as one with nothing before it.
        if (eq <= 0) return false;
        var name = body[..eq];
        var value = Unquote(body[(eq + 1)..]);
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryColour(value, out var c)) return false;
            tag = new Tag(TagKind.Color, c, 0, 0);
            return true;
        }
        if (name.Equals("indent", StringComparison.OrdinalIgnoreCase))
        {
            var unit = IndentUnit.Units;
            // The suffix picks the unit and is stripped before parsing: "12.5%" becomes 12.5 with
            // Percent, while "12px" and "12" both become 12 with Units.
            if (value.EndsWith("%")) { unit = IndentUnit.Percent; value = value[..^1]; }
            else if (value.EndsWith("em", StringComparison.OrdinalIgnoreCase)) { unit = IndentUnit.Em; value = value[..^2]; }
            else if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase)) value = value[..^2];
            // The invariant culture keeps '.' as the decimal point on every system. The finite
            // check is needed because TryParse accepts "NaN" and infinities.
            if (value.Length == 0 || !float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || !float.IsFinite(n)) return false;
            tag = new Tag(TagKind.Indent, default, n, unit);
            return true;
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        // The length check stops a single quote character from counting as its own partner;
        // unmatched quotes stay and make the value fail later.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    private static bool TryColour(ReadOnlySpan<char> v, out Color c)
    {
        c = default;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length is 3 or 4)
            {
                Span<char> wide = stackalloc char[hex.Length * 2];
                // Doubles each digit of the short form, so "f80" becomes "ff8800" and "f80c"
                // becomes "ff8800cc".
                for (int i = 0; i < hex.Length; i++) wide[2 * i] = wide[2 * i + 1] = hex[i];
                hex = wide.ToString();
            }
            if (hex.Length is not (6 or 8)) return false;
            // Any other character fails the whole tag, which Parse then shows as written.
            foreach (char ch in hex) if (!char.IsAsciiHexDigit(ch)) return false;
            var parsed = Color.FromHex(hex.ToString());
            if (parsed == null) return false;
            c = parsed.Value;
            return true;
        }
        switch (v.ToString().ToLowerInvariant())
        {
            case "white": c = Color.White; return true;
            case "black": c = Color.Black; return true;
            case "red": c = Color.Red; return true;
            case "green": c = Color.Green; return true;
            case "blue": c = Color.Blue; return true;
            case "yellow": c = new Color(1f, 1f, 0f); return true;
            case "orange": c = new Color(1f, 0.5f, 0f); return true;
            case "purple": c = new Color(0.63f, 0.13f, 0.94f); return true;
            default: return false;
        }
    }
}
