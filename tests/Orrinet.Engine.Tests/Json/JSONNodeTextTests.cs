/*
 * Checks how JSONNode turns text into a tree and a tree back into text. Most tests parse a
 * literal, then compare the printed form or the node values with an expected result; others build
 * trees through NewArray, NewObject and Add, so that printing is tested apart from parsing.
 * Scalars are kept as text, which is why numbers and literals come back quoted. Tests of rejected
 * input open a LogCapture before parsing, because the warning is part of the expected behaviour.
 */
using System.Text;
using CsCheck;
using Orrinet.Engine.Json;

namespace Orrinet.Engine.Tests.Json;

/// <summary>Reading documents from text and writing them back.</summary>
public class JSONNodeTextTests
{
    /// <summary>
    /// The compact form puts a space after each comma and none after a colon, so [1,[2]] prints as
    /// ["1", ["2"]]. Comments, trailing commas and a leading byte order mark are accepted and
    /// dropped. On output, control characters below U+0020 and unpaired surrogates are escaped,
    /// while U+007F, U+2028, slashes and paired surrogates are written raw.
    /// </summary>
    [Theory]
    [InlineData("""{"k":"v","k2":{"a":"1"}}""", """{"k":"v", "k2":{"a":"1"}}""")]
    [InlineData("""[ "a" , "b" ]""", """["a", "b"]""")]
    [InlineData("{}", "{}")]
    [InlineData("[]", "[]")]
    [InlineData("""{"a":[],"b":{},"c":[{}]}""", """{"a":[], "b":{}, "c":[{}]}""")]
    [InlineData("""[[1,[2]],{"x":[true,null]}]""", """[["1", ["2"]], {"x":["true", "null"]}]""")]
    [InlineData("""{"i":5,"f":-1.5e3,"z":0.10,"t":true,"F":false,"n":null}""", """{"i":"5", "f":"-1.5e3", "z":"0.10", "t":"true", "F":"false", "n":"null"}""")]
    [InlineData("\"top\"", "\"top\"")]
    [InlineData("12", "\"12\"")]
    [InlineData("null", "\"null\"")]
    [InlineData("{\"a\":1, /* note */ \"b\":[1,2,], // line\n}", """{"a":"1", "b":["1", "2"]}""")]
    [InlineData("\uFEFF{\"a\":\"1\"}", """{"a":"1"}""")]
    [InlineData("""{"\u0041":"\u00e9\ud83d\ude00","e":"\u00E9"}""", "{\"A\":\"é😀\", \"e\":\"é\"}")]
    [InlineData(""" {"esc":"q\" b\\ s\/ n\n r\r t\t b\b f\f u\u0001 d\u007f"} """, "{\"esc\":\"q\\\" b\\\\ s/ n\\n r\\r t\\t b\\b f\\f u\\u0001 d\u007f\"}")]
    [InlineData("[\"é ж 😀 \u2028\"]", "[\"é ж 😀 \u2028\"]")]
    [InlineData("""["\ud800x","y\udc00"]""", """["\uD800x", "y\uDC00"]""")]
    public void ParsesAndPrintsCompactText(string text, string compact)
    {
        var doc = JSONNode.Parse(text);
        Assert.NotNull(doc);
        Assert.Equal(compact, doc.ToString());
    }

    /// <summary>
    /// A literal keeps the spelling it had in the source: 1.5E+3 stays "1.5E+3" and only becomes
    /// 1500 when AsFloat converts it.
    /// </summary>
    [Fact]
    public void LiteralsBecomeTheirText()
    {
        var doc = JsonTree.Doc("""{"i":-12,"f":1.5E+3,"t":true,"F":false,"n":null}""");
        Assert.All(doc.Children, c => Assert.True(c.IsString));
        Assert.Equal(["-12", "1.5E+3", "true", "false", "null"], doc.Children.Select(c => c.Value));
        Assert.Equal(1500f, doc["f"].AsFloat);
        Assert.True(doc["n"].AsBool); // "null" is non-empty text
    }

    [Fact]
    public void EscapedTextDecodes()
    {
        var doc = JsonTree.Doc("""{"a\tb":"\"x\"\n\\\u0000\ud83d\ude00\ud800"}""");
        var (key, value) = doc.Members.Single();
        Assert.Equal("a\tb", key);
        Assert.Equal("\"x\"\n\\\0😀\ud800", value.Value);
    }

    /// <summary>
    /// Indented output adds a space after the colon and keeps empty containers on one line, as {}
    /// or []. JsonToString has to give this same form.
    /// </summary>
    [Fact]
    public void IndentedTextUsesTwoSpacesInTheSameOrder()
    {
        var doc = JsonTree.Doc("""{"a":"1","b":[1,{}],"c":{"d":[]}}""");
        const string expected = "{\n  \"a\": \"1\",\n  \"b\": [\n    \"1\",\n    {}\n  ],\n  \"c\": {\n    \"d\": []\n  }\n}";
        Assert.Equal(expected, doc.ToString(indented: true));
        Assert.Equal(expected, JSONNode.JsonToString(doc));
    }

    /// <summary>
    /// A missing key yields a node that prints as an empty string through ToString but as null
    /// through JsonToString. The last assertion shows that reading the missing key did not add it
    /// to the object.
    /// </summary>
    [Fact]
    public void JsonToStringOfNothingIsNull()
    {
        var doc = JSONNode.NewObject();
        Assert.Equal("null", JSONNode.JsonToString(null));
        Assert.Equal("null", JSONNode.JsonToString(doc["missing"]));
        Assert.Equal("", doc["missing"].ToString());
        Assert.Equal("\"x\"", JSONNode.JsonToString("x"));
        Assert.Equal("{}", doc.ToString());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  \n ")]
    [InlineData("{")]
    [InlineData("{\"a\":}")]
    [InlineData("[1,2")]
    [InlineData("{\"a\" 1}")]
    [InlineData("{a:1}")]
    [InlineData("[1 2]")]
    [InlineData("nul")]
    [InlineData("'a'")]
    [InlineData("{} {}")]
    [InlineData("{\"a\":1}}")]
    [InlineData("\"unterminated")]
    [InlineData("[\"bad \\x escape\"]")]
    [InlineData("[\"raw\ncontrol\"]")]
    [InlineData("/* only a comment */")]
    public void MalformedTextGivesNullAndAWarning(string? text)
    {
        using var log = LogCapture.ThisThread();
        Assert.Null(JSONNode.Parse(text));
        Assert.Contains(log.Warnings, w => w.StartsWith("JSON:", StringComparison.Ordinal));

        // TryParse has to reject the same text without logging, so the line count is taken after
        // Parse has written its warning.
        int before = log.Lines.Count;
        Assert.False(JSONNode.TryParse(text, out var node));
        Assert.Null(node);
        Assert.Equal(before, log.Lines.Count);
    }

    [Fact]
    public void MalformedTextIsNotEchoedToTheLog()
    {
        using var log = LogCapture.ThisThread();
        // The token is a complete string and only the closing brace is missing, so the failure
        // comes after the token has been read.
        Assert.Null(JSONNode.Parse("""{"uToken":"secret-token-123" """));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("secret-token-123", StringComparison.Ordinal));
    }

    /// <summary>
    /// The limit is inclusive: MaxDepth nested containers parse and one more does not. The 200,000
    /// case shows that much deeper input is refused with null instead of exhausting the stack.
    /// </summary>
    [Theory]
    [InlineData(JSONNode.MaxDepth, true)]
    [InlineData(JSONNode.MaxDepth + 1, false)]
    [InlineData(200_000, false)]
    public void NestingIsBoundedWithoutOverflow(int depth, bool parses)
    {
        using var log = LogCapture.ThisThread();
        // For a depth of 3 this gives [[[]]]. The object text for a depth of 2 is {"a":{"a":"x"}},
        // whose string leaf does not count as a level.
        var arrays = new string('[', depth) + new string(']', depth);
        var objects = new StringBuilder();
        for (int i = 0; i < depth; i++) objects.Append("{\"a\":");
        objects.Append("\"x\"").Append('}', depth);

        foreach (var text in new[] { arrays, objects.ToString() })
        {
            var doc = JSONNode.Parse(text);
            Assert.Equal(parses, doc is not null);
            // Text equality works here because no container has two members, so no comma spacing
            // arises, and the leaf is already quoted.
            if (doc is not null) Assert.Equal(text, doc.ToString());
        }
        // Two texts are parsed per case, and each refusal logs exactly one warning.
        Assert.Equal(parses ? 0 : 2, log.Warnings.Count());
    }

    /// <summary>
    /// MaxDepth limits parsing, not building, so printing has to cope with trees that Add has
    /// nested further.
    /// </summary>
    [Fact]
    public void TreesBuiltDeeperThanTheLimitStillPrint()
    {
        var root = JSONNode.NewArray();
        var node = root;
        for (int i = 0; i < 20_000; i++)
        {
            var next = JSONNode.NewArray();
            node.Add(next);
            node = next;
        }
        var text = root.ToString();
        Assert.Equal(new string('[', 20_000) + "[]" + new string(']', 20_000), text);
        var lines = root.ToString(indented: true).Split('\n');
        // The root and 19,999 descendants each take an opening and a closing line, and the
        // innermost empty array takes one: 40,001 lines.
        Assert.Equal(2 * 20_000 + 1, lines.Length);
        // Indentation stops growing at MaxDepth levels of two spaces, which keeps very deep output
        // from growing with the square of the depth.
        Assert.Equal(2 * JSONNode.MaxDepth, lines.Max(l => l.Length - l.TrimStart().Length));
    }

    [Fact]
    public void LargeDocumentsRoundTrip()
    {
        var sb = new StringBuilder("{\"cells\":[");
        for (int i = 0; i < 100_000; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{\"x\":").Append(i % 97).Append(",\"y\":").Append(i % 8)
              .Append(",\"type\":\"gem\",\"name\":\"cell_").Append(i).Append("\"}");
        }
        sb.Append("],\"name\":\"big\"}");

        var doc = JSONNode.Parse(sb.ToString());
        Assert.NotNull(doc);
        Assert.Equal(100_000, doc["cells"].Count);
        Assert.Equal("cell_99999", doc["cells"][99_999]["name"].Value);
        // For the last cell, 99,999 % 97 is 89, stored as text and converted by AsInt.
        Assert.Equal(99_999 % 97, doc["cells"][99_999]["x"].AsInt);
        JsonTree.AssertSame(doc, JSONNode.Parse(doc.ToString()));
    }

    [Fact]
    public void Utf8BytesParseLikeText()
    {
        // Puts the UTF-8 byte order mark before the payload; the byte overload has to skip it and
        // decode multi-byte characters in both key and value.
        var bytes = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes("{\"é\":[1,\"😀\"]}")).ToArray();
        var doc = JSONNode.Parse(bytes);
        Assert.NotNull(doc);
        Assert.Equal("{\"é\":[\"1\", \"😀\"]}", doc.ToString());
    }

    // Any text a key or leaf can hold, with the awkward characters well represented.
    private static readonly Gen<string> Text = Gen.Frequency(
        (1, Gen.String),
        (2, Gen.String[Gen.Char["\"\\/\n\r\t\b\f\u0000\u001fé😀\ud800\udc00 abc"], 0, 8]),
        (1, Gen.OneOf("", "null", "true", "0", "-1.5e3", "k")));

    /// <summary>
    /// Depth 0 yields only leaves, which ends the recursion. Above that, the weights 2:1:1 make
    /// half the draws leaves, and each container holds up to five items from the level below.
    /// </summary>
    private static Gen<JSONNode> Tree(int depth)
    {
        var leaf = Text.Select(s => new JSONNode(s));
        if (depth == 0) return leaf;
        var sub = Tree(depth - 1);
        var array = sub.List[0, 5].Select(items =>
        {
            var a = JSONNode.NewArray();
            foreach (var item in items) a.Add(item);
            return a;
        });
        var obj = Gen.Select(Text, sub).List[0, 5].Select(members =>
        {
            var o = JSONNode.NewObject();
            // Keys are drawn independently, so two members can share one; assigning through the
            // indexer lets that happen.
            foreach (var (k, v) in members) o[k] = v;
            return o;
        });
        return Gen.Frequency((2, leaf), (1, array), (1, obj));
    }

    /// <summary>
    /// Leaves are built as strings, so turning numbers into text cannot cause a difference, and
    /// both layouts must restore the same tree.
    /// </summary>
    [Fact]
    public void AnyTreeSurvivesTheRoundTrip()
    {
        Tree(4).Sample(tree =>
        {
            JsonTree.AssertSame(tree, JSONNode.Parse(tree.ToString()));
            JsonTree.AssertSame(tree, JSONNode.Parse(tree.ToString(indented: true)));
        }, iter: 2000);
    }
}
