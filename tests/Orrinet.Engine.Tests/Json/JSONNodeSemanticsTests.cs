/*
 * Pins down how JSON nodes behave on reads, writes, removal, enumeration and copying, mostly
 * through a table of named rules that one theory runs one by one. Further theories cover the
 * conversion between leaf text and numbers or flags, which must not depend on the machine's
 * culture. Leaves hold text, so typed properties parse on reading and format on writing. Two
 * behaviours shape much of the table: a typed read of a missing key stores a default, and a write
 * that cannot be honoured is logged and dropped instead of thrown.
 */
using System.Globalization;
using Orrinet.Engine.Json;

namespace Orrinet.Engine.Tests.Json;

/// <summary>
/// The document rules the whole game leans on. Each row: the document before, an operation,
/// what the operation returns, and the compact document after it.
/// </summary>
public class JSONNodeSemanticsTests
{
    /// <summary>
    /// Result is compared as a boxed object, so its type counts as well as its value: a row for
    /// AsLong must say 0L and one for AsFloat 0f.
    /// </summary>
    private sealed record Case(string Before, Func<JSONNode, object?> Op, object? Result, string After);

    /// <summary>
    /// Each key holds its own number as text, so a lookup that lands on the wrong member after
    /// removals shows at once. In the rows that use it, removals leave ten members in one case and
    /// three in the other.
    /// </summary>
    private const string Twelve = """{"k0":"0","k1":"1","k2":"2","k3":"3","k4":"4","k5":"5","k6":"6","k7":"7","k8":"8","k9":"9","k10":"10","k11":"11"}""";

    /// <summary>
    /// Keep row names unique: in this initializer form a repeated name replaces the earlier row
    /// without an error, and that rule would no longer be tested. Mind the difference between the
    /// reads: Value, IsAbsent and HasKey leave the document alone, while AsInt, AsLong, AsFloat,
    /// AsDouble and AsBool on a missing key store "0" or "false" and create the missing sections on
    /// the way. Below a string leaf or at a missing array index, the same typed reads store
    /// nothing.
    /// </summary>
    private static readonly Dictionary<string, Case> Rules = new()
    {
        // Reading what is not there.
        ["missing key reads as absent"] = new("""{"a":"1"}""", d => d["b"].IsAbsent && !d["b"].IsObject && !d["b"].IsString, true, """{"a":"1"}"""),
        ["present key is not absent"] = new("""{"a":"1"}""", d => d["a"].IsAbsent, false, """{"a":"1"}"""),
        ["absent Value is empty and adds nothing"] = new("""{"a":"1"}""", d => d["b"].Value, "", """{"a":"1"}"""),
        ["absent prints as empty text"] = new("{}", d => d["b"].ToString() + "|" + d["b"].ToString(true), "|", "{}"),
        ["absent has no children"] = new("{}", d => d["b"].Count + d["b"].Keys.Count() + d["b"].Children.Count(), 0, "{}"),
        ["HasKey adds nothing"] = new("{}", d => d.HasKey("b"), false, "{}"),
        ["AsInt of a missing key adds 0"] = new("""{"a":"1"}""", d => d["b"].AsInt, 0, """{"a":"1", "b":"0"}"""),
        ["AsLong of a missing key adds 0"] = new("{}", d => d["b"].AsLong, 0L, """{"b":"0"}"""),
        ["AsFloat of a missing key adds 0"] = new("{}", d => d["b"].AsFloat, 0f, """{"b":"0"}"""),
        ["AsDouble of a missing key adds 0"] = new("{}", d => d["b"].AsDouble, 0d, """{"b":"0"}"""),
        ["AsBool of a missing key adds false"] = new("{}", d => d["b"].AsBool, false, """{"b":"false"}"""),
        ["numeric read fills the whole absent chain"] = new("""{"x":"1"}""", d => d["a"]["b"]["c"].AsInt, 0, """{"x":"1", "a":{"b":{"c":"0"}}}"""),
        ["flag read fills the chain inside an existing section"] = new("""{"s":{"k":"v"}}""", d => d["s"]["t"]["f"].AsBool, false, """{"s":{"k":"v", "t":{"f":"false"}}}"""),
        ["child of absent is absent and adds nothing"] = new("{}", d => d["a"]["b"]["c"].IsAbsent && d["a"]["b"].Value == "", true, "{}"),
        ["missing array index is absent"] = new("""{"l":["x"]}""", d => d["l"][1].IsAbsent && d["l"][-1].IsAbsent && !d["l"][0].IsAbsent, true, """{"l":["x"]}"""),
        ["numeric read of a missing index appends nothing"] = new("""{"l":["x"]}""", d => d["l"][3].AsInt + (d["l"][3].AsBool ? 1 : 0), 0, """{"l":["x"]}"""),
        ["key below a string leaf is absent and a read changes nothing"] = new("""{"s":"x"}""", d => d["s"]["k"].IsAbsent && d["s"]["k"].AsInt == 0, true, """{"s":"x"}"""),
        ["objects and arrays read as empty text, 0 and false"] = new("""{"o":{"k":"1"},"l":["1"]}""",
            d => $"{d["o"].Value}|{d["o"].AsInt}|{d["o"].AsBool}|{d["l"].Value}|{d["l"].AsFloat}|{d["l"].AsBool}", "|0|False||0|False", """{"o":{"k":"1"}, "l":["1"]}"""),

        // Writing below absent sections.
        ["Value write creates the missing sections"] = new("{}", d => d["a"]["b"].Value = "x", "x", """{"a":{"b":"x"}}"""),
        ["AsInt write creates the missing sections"] = new("{}", d => d["a"]["b"].AsInt = 5, 5, """{"a":{"b":"5"}}"""),
        ["AsBool write creates the missing sections"] = new("{}", d => d["a"]["f"].AsBool = true, true, """{"a":{"f":"true"}}"""),
        ["indexer write creates the missing sections"] = new("""{"z":"0"}""", d => (d["a"]["b"]["c"] = "x").Value, "x", """{"z":"0", "a":{"b":{"c":"x"}}}"""),
        ["Add below an absent key creates an array"] = new("{}", d => { d["a"]["l"].Add("x"); return d["a"]["l"].IsArray; }, true, """{"a":{"l":["x"]}}"""),
        ["Add with a key below an absent key creates an object"] = new("{}", d => { d["a"].Add("k", "v"); return d["a"].IsObject; }, true, """{"a":{"k":"v"}}"""),
        ["index write below an absent key creates an array"] = new("{}", d => (d["l"][0] = "x").Value, "x", """{"l":["x"]}"""),
        ["write below a missing index appends an object"] = new("""{"l":["a"]}""", d => (d["l"][1]["k"] = "v").Value, "v", """{"l":["a", {"k":"v"}]}"""),
        ["held absent node keeps writing to one section"] = new("{}", d => { var s = d["s"]; s["a"] = "1"; s["b"] = "2"; return s.IsObject; }, true, """{"s":{"a":"1", "b":"2"}}"""),
        ["two absent nodes for one key share the section"] = new("{}", d => { var a = d["s"]; var b = d["s"]; a["x"] = "1"; b["y"] = "2"; return b.IsObject; }, true, """{"s":{"x":"1", "y":"2"}}"""),
        ["absent node whose place got filled reads the new value"] = new("{}", d => { var a = d["k"]; d["k"] = "5"; return a.AsInt; }, 5, """{"k":"5"}"""),
        ["absent chain whose head got filled writes into it"] = new("{}", d => { var c = d["s"]["c"]; d["s"]["k"] = "1"; c.Value = "2"; return d["s"].Count; }, 2, """{"s":{"k":"1", "c":"2"}}"""),

        // Members keep the order they were first stored in.
        ["re-setting a key keeps its place"] = new("""{"a":"1","b":"2"}""", d => (d["a"] = "3").Value, "3", """{"a":"3", "b":"2"}"""),
        ["a new key goes last"] = new("""{"b":"1","a":"2"}""", d => (d["0"] = "x").Value, "x", """{"b":"1", "a":"2", "0":"x"}"""),
        ["a repeated key in the text keeps the first place and the last value"] = new("""{"a":"1","b":"2","a":"3"}""", d => d.Count, 2, """{"a":"3", "b":"2"}"""),
        ["Add with an existing key replaces in place"] = new("""{"a":"1","b":"2"}""", d => { d.Add("a", "9"); return d.Count; }, 2, """{"a":"9", "b":"2"}"""),
        ["Remove deletes only that key"] = new("""{"a":"1","b":"2","c":"3"}""", d => d.Remove("b"), true, """{"a":"1", "c":"3"}"""),
        ["Remove of a missing key changes nothing"] = new("""{"a":"1"}""", d => d.Remove("b") || d["x"].Remove("a"), false, """{"a":"1"}"""),
        ["a removed key stored again goes last"] = new("""{"a":"1","b":"2","c":"3"}""", d => { d.Remove("a"); d["a"] = "9"; return d.Count; }, 3, """{"b":"2", "c":"3", "a":"9"}"""),
        ["a large object finds the right members after removals"] = new(Twelve,
            d => { d.Remove("k3"); d.Remove("k0"); d["k7"] = "x"; return $"{d.HasKey("k3")}|{d["k11"].Value}|{d["k4"].Value}|{d[0].Value}"; },
            "False|11|4|1", """{"k1":"1", "k2":"2", "k4":"4", "k5":"5", "k6":"6", "k7":"x", "k8":"8", "k9":"9", "k10":"10", "k11":"11"}"""),
        ["a large object finds members that shift below the index size"] = new(Twelve,
            d => { for (int i = 0; i < 9; i++) d.Remove("k" + i); d["k9"] = "nine"; return d.Count; }, 3, """{"k9":"nine", "k10":"10", "k11":"11"}"""),
        ["an object is indexable by position"] = new("""{"a":"1","b":"2"}""", d => { d[1] = "x"; return d[0].Value + d[5].IsAbsent; }, "1True", """{"a":"1", "b":"x"}"""),

        // Arrays.
        ["RemoveAt removes one item"] = new("""["a","b","c"]""", d => d.RemoveAt(1), true, """["a", "c"]"""),
        ["RemoveAt out of range changes nothing"] = new("""["a"]""", d => d.RemoveAt(1) || d.RemoveAt(-1), false, """["a"]"""),
        ["index write inside an array replaces"] = new("""["a","b"]""", d => (d[1] = "x").Value, "x", """["a", "x"]"""),
        ["index write past the end appends"] = new("""["a","b"]""", d => { d[5] = "x"; return d.Count; }, 3, """["a", "b", "x"]"""),
        ["Add appends in order"] = new("[]", d => { d.Add("1"); d.Add(JSONNode.NewObject()); d.Add("3"); return d.Count; }, 3, """["1", {}, "3"]"""),

        // Nodes are references.
        ["a stored node is that very node"] = new("{}", d => { var leaf = new JSONNode("x"); d["a"] = leaf; leaf.Value = "y"; return ReferenceEquals(d["a"], leaf); }, true, """{"a":"y"}"""),
        ["a node stored twice is shared"] = new("{}", d => { var o = JSONNode.NewObject(); d["a"] = o; d["b"] = o; o["k"] = "v"; return o.Count; }, 1, """{"a":{"k":"v"}, "b":{"k":"v"}}"""),
        ["storing an absent node stores the text null"] = new("{}", d => { d["a"] = d["missing"]; return d["a"].Value + d["missing"].IsAbsent; }, "nullTrue", """{"a":"null"}"""),
        ["storing a null string stores the text null"] = new("{}", d => (d["a"] = (string?)null).Value, "null", """{"a":"null"}"""),

        // Writes that cannot be honoured are dropped (and logged), not thrown.
        ["a node is not stored inside itself"] = new("{}", d => { d["self"] = d; d["c"] = JSONNode.NewObject(); d["c"]["up"] = d; d["l"][0] = d; return d.HasKey("self"); }, false, """{"c":{}, "l":[]}"""),
        ["a text write to an object is dropped"] = new("""{"o":{"k":"v"}}""", d => { d["o"].Value = "x"; d["o"].AsInt = 3; return d["o"].Value; }, "", """{"o":{"k":"v"}}"""),
        ["a member write to a string leaf is dropped"] = new("""{"s":"x"}""", d => { d["s"]["k"] = "v"; d["s"]["a"]["b"].Value = "w"; return d["s"].Value; }, "x", """{"s":"x"}"""),
        ["Add to an object without a key is dropped"] = new("""{"a":"1"}""", d => { d.Add("x"); return d.Count; }, 1, """{"a":"1"}"""),

        // Enumeration.
        ["Keys, Children and Members follow insertion order"] = new("""{"b":"1","a":"2"}""",
            d => string.Join(",", d.Keys) + "|" + string.Join(",", d.Children.Select(c => c.Value)) + "|" + string.Join(",", d.Members.Select(m => m.Key + "=" + m.Value.Value)),
            "b,a|1,2|b=1,a=2", """{"b":"1", "a":"2"}"""),
        ["Children of an array are its items; it has no keys"] = new("""["x",{"k":"v"}]""", d => string.Join(",", d.Children.Select(c => c.Kind)) + "|" + d.Keys.Count(), "String,Object|0", """["x", {"k":"v"}]"""),
        ["removing while enumerating does not throw"] = new("""{"a":"1","b":"2","c":"3"}""", d => { foreach (var k in d.Keys) d.Remove(k); return d.Count; }, 1, """{"b":"2"}"""),

        // Copies.
        ["Clone is a deep copy"] = new("""{"a":{"b":["1"]}}""", d => { var c = d.Clone(); c["a"]["b"].Add("2"); c["a"]["x"] = "y"; return c.ToString(); },
            """{"a":{"b":["1", "2"], "x":"y"}}""", """{"a":{"b":["1"]}}"""),
    };

    /// <summary>
    /// Only the names go to the test runner, since strings can be shown and listed as separate
    /// cases while the delegates in the rows cannot; Rule looks the row up again by name.
    /// </summary>
    public static TheoryData<string> RuleNames => [.. Rules.Keys];

    [Theory, MemberData(nameof(RuleNames))]
    public void Rule(string name)
    {
        var (before, op, result, after) = Rules[name];
        // The document is built anew for each rule, so an operation that changes it cannot affect
        // another row.
        var doc = JsonTree.Doc(before);
        // The operation must run before the text is compared, because even a read can change the
        // document: reading d["b"].AsInt on {"a":"1"} returns 0 and leaves {"a":"1", "b":"0"}.
        Assert.Equal(result, op(doc));
        // Compares text, so member order and spacing count: a comma is followed by a space, a
        // colon is not. The row that removes keys while enumerating shows how exact this is: "a"
        // goes first, the others move up, the next position holds "c", which goes too, and only
        // "b" is left.
        Assert.Equal(after, doc.ToString());
    }

    /// <summary>
    /// Surrounding spaces and a sign are accepted. Anything else that is not a plain whole number
    /// gives 0, including "1.0" and "1e3", and a value one past either end of the int range gives 0
    /// instead of being clamped or wrapped.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData(" 42 ", 42)]
    [InlineData("-7", -7)]
    [InlineData("+7", 7)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("-2147483648", int.MinValue)]
    [InlineData("2147483648", 0)]
    [InlineData("-2147483649", 0)]
    [InlineData("1.5", 0)]
    [InlineData("1.0", 0)]
    [InlineData("1e3", 0)]
    [InlineData("1,000", 0)]
    [InlineData("0x10", 0)]
    [InlineData("abc", 0)]
    [InlineData("", 0)]
    [InlineData("null", 0)]
    public void AsIntReadsOnlyWholeInvariantNumbers(string text, int expected)
    {
        var leaf = new JSONNode(text);
        Assert.Equal(expected, leaf.AsInt);
        // A read that fails to parse must not overwrite the leaf: "abc" reads as 0 and is still
        // "abc" afterwards. This differs from a missing key, where the read stores the default.
        Assert.Equal(text, leaf.Value);
    }

    /// <summary>
    /// Same rules as for int with the wider range: the largest long is read exactly, and one more
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData("1700000000", 1700000000L)]
    [InlineData("9223372036854775807", long.MaxValue)]
    [InlineData("9223372036854775808", 0L)]
    [InlineData("-12", -12L)]
    [InlineData("1.0", 0L)]
    [InlineData("x", 0L)]
    public void AsLongReadsSixtyFourBitWholeNumbers(string text, long expected) =>
        Assert.Equal(expected, new JSONNode(text).AsLong);

    /// <summary>
    /// Fractions, exponents and a missing leading zero are accepted, but the result must be finite.
    /// "NaN" and "Infinity" give 0, and so does "1e999", which is too large for a double.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1.5)]
    [InlineData("-2.25e2", -225.0)]
    [InlineData(" 3 ", 3.0)]
    [InlineData("7", 7.0)]
    [InlineData(".5", 0.5)]
    [InlineData("1,5", 0.0)]
    [InlineData("1.000,5", 0.0)]
    [InlineData("abc", 0.0)]
    [InlineData("", 0.0)]
    [InlineData("NaN", 0.0)]
    [InlineData("Infinity", 0.0)]
    [InlineData("1e999", 0.0)]
    public void FloatsReadInvariantAndFinite(string text, double expected)
    {
        // German uses the comma as its decimal separator, so a culture-dependent parser would read
        // "1,5" as 1.5 here. The expected 0 proves that the current culture is ignored.
        using var _ = new CultureScope("de-DE");
        Assert.Equal((float)expected, new JSONNode(text).AsFloat);
        Assert.Equal(expected, new JSONNode(text).AsDouble);
    }

    /// <summary>
    /// Only an empty text or "false" in any letter case is false; every other text is true, even
    /// "0", "no" and "null". Spaces are not trimmed here, unlike in the number reads, so " false"
    /// is true.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("True", true)]
    [InlineData("tRuE", true)]
    [InlineData("false", false)]
    [InlineData("FALSE", false)]
    [InlineData("False", false)]
    [InlineData("fAlSe", false)]
    [InlineData("0", true)]
    [InlineData("null", true)]
    [InlineData("no", true)]
    [InlineData(" false", true)]
    [InlineData("", false)]
    public void FlagsReadFalseOnlyForFalseOrEmpty(string text, bool expected) =>
        Assert.Equal(expected, new JSONNode(text).AsBool);

    /// <summary>
    /// Pairs a typed write with the exact text it must store. Floats and doubles use the shortest
    /// text that reads back to the same value, so 0.1f becomes "0.1" and 3f becomes "3", and small
    /// values may use an exponent, as in "1E-07". Text written through Value is stored as given, so
    /// "True" keeps its capital.
    /// </summary>
    private static readonly Dictionary<string, (Action<JSONNode> Write, string Text)> Writes = new()
    {
        ["int"] = (n => n.AsInt = -5, "-5"),
        ["long"] = (n => n.AsLong = 1_700_000_000_123, "1700000000123"),
        ["float with a fraction"] = (n => n.AsFloat = 1.5f, "1.5"),
        ["float shortest form"] = (n => n.AsFloat = 0.1f, "0.1"),
        ["whole float"] = (n => n.AsFloat = 3f, "3"),
        ["double shortest form"] = (n => n.AsDouble = 0.1, "0.1"),
        ["small double"] = (n => n.AsDouble = 1e-7, "1E-07"),
        ["flag true"] = (n => n.AsBool = true, "true"),
        ["flag false"] = (n => n.AsBool = false, "false"),
        ["text as given"] = (n => n.Value = "True", "True"),
    };

    public static TheoryData<string> WriteNames => [.. Writes.Keys];

    [Theory, MemberData(nameof(WriteNames))]
    public void WritesStoreInvariantText(string name)
    {
        // Under German rules 1.5 would be formatted as "1,5", so this scope exposes a write that
        // follows the current culture.
        using var _ = new CultureScope("de-DE");
        var (write, text) = Writes[name];
        var doc = JSONNode.NewObject();
        // The key does not exist yet, so this write goes through an absent node and has to create
        // the member.
        write(doc["v"]);
        Assert.Equal(text, doc["v"].Value);
        write(doc["v"]); // over an existing leaf, in place
        Assert.Equal(text, doc["v"].Value);
        // Two writes to the same key leave one member, so the second replaced the first and did
        // not add another.
        Assert.Equal(1, doc.Count);
    }

    /// <summary>
    /// Uses values that are easily damaged by formatting: thirds without a finite decimal form, the
    /// smallest positive and the largest finite values, and 0.1, which binary cannot hold exactly.
    /// The comparison has no tolerance, so one lost digit fails it.
    /// </summary>
    [Fact]
    public void FloatWritesReadBackExactly()
    {
        using var _ = new CultureScope("de-DE");
        // One leaf is reused for all values, so each write must fully replace the previous text,
        // whether that came from a float or a double.
        var n = new JSONNode("");
        foreach (var f in new[] { 0.1f, 1f / 3, float.Epsilon, float.MaxValue, -123.456f, 1e-30f })
        {
            n.AsFloat = f;
            Assert.Equal(f, n.AsFloat);
        }
        foreach (var d in new[] { 0.1, 1.0 / 3, double.Epsilon, double.MaxValue, 1e300 })
        {
            n.AsDouble = d;
            Assert.Equal(d, n.AsDouble);
        }
    }

    /// <summary>
    /// Tries three writes that cannot be honoured: a member below a string leaf, text over an
    /// object, and a document inside its own child. None may throw, and each must leave one
    /// warning, or a lost write would go unnoticed.
    /// </summary>
    [Fact]
    public void DroppedWritesSayWhy()
    {
        using var log = LogCapture.ThisThread();
        var doc = JsonTree.Doc("""{"s":"x","o":{}}""");
        doc["s"]["k"] = "v";
        doc["o"].Value = "x";
        doc["o"]["me"] = doc;
        // Counts only warnings with the "JSON:" prefix, so an unrelated warning does not disturb
        // the total. Changing that prefix breaks this check.
        Assert.Equal(3, log.Warnings.Count(w => w.StartsWith("JSON:", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Switches the current culture for the length of a using block and puts the previous one back
    /// on Dispose, also when an assertion throws, so later tests on the same thread are not
    /// affected.
    /// </summary>
    private sealed class CultureScope : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so this captures the culture that
        /// was active before the switch.
        /// </summary>
        private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
        public CultureScope(string name) => CultureInfo.CurrentCulture = new CultureInfo(name);
        public void Dispose() => CultureInfo.CurrentCulture = _culture;
    }
}
