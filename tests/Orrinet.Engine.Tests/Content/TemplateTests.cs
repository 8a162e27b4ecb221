/*
 * Packs JSON templates into a bundle, loads them by name and checks the objects they become or the
 * line that refuses them. Piece, Row and Foreign are the targets: their fields cover the value
 * kinds a template can set, and a few members are left unmarked to prove that they cannot be
 * reached. Pack builds the bundle, LoadAsset reads the template and resolves its references, and
 * Instantiate turns the result into a live copy. The constructor registers the component types
 * first, because a template can name only registered ones.
 */
using System.Numerics;
using System.Text;
using Orrinet.Engine.Content;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.Tests.Services;

namespace Orrinet.Engine.Tests.Content;

/// <summary>
/// Templates give the member's name as text: "Playful" is accepted, "Angry" is refused.
/// </summary>
public enum Mood { Calm, Playful, Sleepy }

/// <summary>A table row, like a sound entry: a plain type reached only through a component's field.</summary>
public struct Row
{
    [TemplateField] public string name;
    [TemplateField] public float volume;
    [TemplateField] public FakeClip[] clips;
    [TemplateField] public bool loop;
    /// <summary>
    /// Carries no mark, so a template that sets it is refused, even though Row is reached only
    /// through Piece.rows.
    /// </summary>
    public int hidden;
}

public sealed class Piece : Behaviour
{
    [TemplateField] public int count;
    /// <summary>
    /// The template writes this as the text "9000000000", a value past the int range.
    /// </summary>
    [TemplateField] public long big;
    [TemplateField] public Mood mood;
    [TemplateField] public Color tint;
    [TemplateField] public Vector2 size;
    [TemplateField] public Transform? body;
    /// <summary>
    /// Takes the same kind of path as body, but resolves to the component of this type on the
    /// object found; an object without one is a refusal.
    /// </summary>
    [TemplateField] public Crate? crate;
    [TemplateField] public GameObject? prefab;
    [TemplateField] public Row[] rows = [];
    [TemplateField] public List<Sprite> sprites = [];
    [TemplateField] public string note = "";
    [TemplateField] public string? text;
    public int notOptedIn;
    /// <summary>
    /// Records whether Awake ran, which tells a template (false) from an instantiated copy (true).
    /// </summary>
    public bool awoke;
    protected internal override void Awake() => awoke = true;
}

/// <summary>A type whose members cannot carry the mark; registered with a list of names instead.</summary>
public sealed class Foreign : Component
{
    public float speed;
    public float Scale { get; set; }
    /// <summary>
    /// Public but missing from the names passed to Register, so templates cannot set it.
    /// </summary>
    public float other;
}

/// <summary>
/// Type registration and the host are shared by the whole process, so test classes in this
/// collection do not run in parallel with one another.
/// </summary>
[Collection(GlobalState.Name)]
public class TemplateTests
{
    public TemplateTests()
    {
        _ = new HeadlessHost();
        TemplateTypes.Register<Piece>("Piece");
        TemplateTypes.Register<Crate>("Crate");
        TemplateTypes.Register<Foreign>("Foreign", "speed", "Scale");
    }

    /// <summary>
    /// Puts the given template in the bundle as "piece", next to the assets the tests refer to. The
    /// bundle loads even when the template is bad, since the refusal comes from LoadAsset. The
    /// sound is only ten zero bytes, so callers install FakeDecoders first.
    /// </summary>
    private static Bundle Pack(string template, params (string Name, string Json)[] more)
    {
        var w = new BundleWriter("pieces", "other")
            .AddSprite("gem1", BundleTestKit.Picture(8, 8))
            .AddSprite("gem2", BundleTestKit.Picture(8, 8))
            .Add("pop", BundleKinds.Sound, new byte[10])
            .AddText("terms", "{\"English\":{\"city\":\"New York\"}}")
            .AddTemplate("piece", template);
        foreach (var (name, json) in more) w.AddTemplate(name, json);
        return Bundle.Load(w.ToBytes(), "pieces")!;
    }

    [Fact]
    public void A_template_sets_every_kind_of_field_and_copies_into_the_scene()
    {
        using var _ = BundleTestKit.FakeDecoders();
        var bundle = Pack("""
            {"name": "ball", "tag": "Clicable", "layer": 3, "position": [1, 2, -5], "rotation": [0, 0, 90], "scale": [2, 2],
             "components": [{"type": "Piece", "fields": {
                "count": 7, "big": "9000000000", "mood": "Playful", "tint": "#FF000080", "size": [1.5, 2],
                "body": "@object:Body", "crate": "@object:Body/Lid", "prefab": "@asset:lid",
                "rows": [{"name": "pop", "volume": 0.5, "clips": ["@asset:pop"], "loop": true}],
                "sprites": ["@asset:gem1", "@asset:gem2"], "note": "@@home", "text": "@asset:terms"}},
                {"type": "Foreign", "fields": {"speed": 3, "Scale": 0.5}}],
             "children": [{"name": "Body", "active": false,
                           "children": [{"name": "Lid", "components": [{"type": "Crate", "fields": {"label": "lid"}}]}]}]}
            """, ("lid", """{"name": "lid", "components": [{"type": "Crate"}]}"""));

        var template = Assert.IsType<GameObject>(bundle.LoadAsset("piece"));
        Assert.True(template.IsTemplate);
        Assert.Equal(("Clicable", 3), (template.Tag, template.Layer));
        Assert.Equal(new Vector3(1, 2, -5), template.Transform.LocalPosition);
        // The template gives two scale numbers, and the missing z becomes 1, not 0.
        Assert.Equal(new Vector3(2, 2, 1), template.Transform.LocalScale);
        var p = template.GetComponent<Piece>()!;
        Assert.False(p.awoke);
        Assert.Equal((7, 9000000000L, Mood.Playful), (p.count, p.big, p.mood));
        // The last two hex digits are alpha: 80 is 128, so 128/255, about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.tint);
        Assert.Equal(new Vector2(1.5f, 2), p.size);
        Assert.Equal("Body", p.body!.Name);
        Assert.False(p.body.GameObject.ActiveSelf);
        // The template key is "label", yet the value lands in the member named caption.
        Assert.Equal("lid", p.crate!.caption);
        // A reference and a direct load must give the same object, so a template is shared and not
        // read again for each use.
        Assert.Same(bundle.LoadAsset("lid"), p.prefab);
        var row = Assert.Single(p.rows);
        Assert.Equal(("pop", 0.5f, true), (row.name, row.volume, row.loop));
        Assert.Same(bundle.LoadAsset("pop"), Assert.Single(row.clips));
        Assert.Equal(["gem1", "gem2"], p.sprites.Select(s => s.Name));
        Assert.Equal("@home", p.note);
        Assert.Equal("{\"English\":{\"city\":\"New York\"}}", p.text);
        var f = template.GetComponent<Foreign>()!;
        Assert.Equal((3f, 0.5f), (f.speed, f.Scale));

        var copy = GameObject.Instantiate(template);
        Assert.False(copy.IsTemplate);
        var cp = copy.GetComponent<Piece>()!;
        Assert.True(cp.awoke);
        Assert.NotSame(p, cp);
        // References inside the template's tree must point into the copy's own tree after
        // Instantiate; if they still led to the template, changing the copy would change its
        // source.
        Assert.Same(copy.Transform.Find("Body"), cp.body);
        Assert.Same(copy.Transform.Find("Body/Lid")!.GetComponent<Crate>(), cp.crate);
        // Writing to the copy must leave the template's 7 alone, or later copies would start from
        // changed values.
        cp.count = 1;
        Assert.Equal(7, p.count);
    }

    public static TheoryData<string, string> Refusals() => new()
    {
        { """{"components": [{"type": "Rocket"}]}""", "unknown component type \"Rocket\"" },
        // A class the engine has, but not on the list: content names never reach the type system.
        { """{"components": [{"type": "Transform"}]}""", "unknown component type \"Transform\"" },
        { """{"components": [{"type": "Piece", "fields": {"notOptedIn": 1}}]}""", "unknown field \"notOptedIn\" of Piece" },
        { """{"components": [{"type": "Foreign", "fields": {"other": 1}}]}""", "unknown field \"other\" of Foreign" },
        { """{"components": [{"type": "Piece", "fields": {"rows": [{"hidden": 1}]}}]}""", "unknown field \"hidden\" of Row" },
        { """{"components": [{"type": "Piece", "fields": {"mood": "Angry"}}]}""", "names no Mood" },
        { """{"components": [{"type": "Piece", "fields": {"count": 1.5}}]}""", "count is not a Int32" },
        { """{"components": [{"type": "Piece", "fields": {"count": 3000000000}}]}""", "count is not a Int32" },
        { """{"components": [{"type": "Piece", "fields": {"sprites": ["@asset:pop"]}}]}""", "where a Sprite belongs" },
        { """{"components": [{"type": "Piece", "fields": {"prefab": "@asset:nothing"}}]}""", "missing asset \"nothing\"" },
        { """{"components": [{"type": "Piece", "fields": {"prefab": "@asset:piece"}}]}""", "refers to itself" },
        { """{"components": [{"type": "Piece", "fields": {"body": "@object:Nowhere"}}]}""", "no object \"Nowhere\"" },
        { """{"components": [{"type": "Piece", "fields": {"crate": "@object:"}}]}""", "has no Crate" },
        { """{"components": [{"type": "Piece", "fields": {"note": "@file:/etc/passwd"}}]}""", "unknown reference" },
        { """{"name": "x", "script": "rm -rf"}""", "unknown key \"script\"" },
        { """{"components": [{"type": "Piece", "code": "x"}]}""", "unknown key \"code\"" },
        { """{"layer": 40}""", "layer" },
        { """[1, 2]""", "not a JSON object" },
        { """{"name": """, "not JSON" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_template_naming_anything_unknown_is_refused_with_a_line_naming_it(string json, string expected)
    {
        using var _ = BundleTestKit.FakeDecoders();
        using var log = new LogCapture();
        var bundle = Pack(json);
        Assert.Null(bundle.LoadAsset("piece"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("\"piece\"") && l.Text.Contains(expected));
    }

    [Fact]
    public void Several_problems_go_into_one_line()
    {
        using var _ = BundleTestKit.FakeDecoders();
        using var log = new LogCapture();
        var bundle = Pack("""{"components": [{"type": "Rocket"}, {"type": "Piece", "fields": {"wings": 2}}]}""");
        Assert.Null(bundle.LoadAsset("piece"));
        // Reading goes on after the first problem, so the unknown type and the unknown field are
        // both reported, joined in a single line.
        var line = Assert.Single(log.Containing("Template \"piece\""));
        Assert.Contains("Rocket", line.Text);
        Assert.Contains("wings", line.Text);
    }

    [Fact]
    public void Templates_that_name_each_other_in_a_ring_are_refused()
    {
        using var _ = BundleTestKit.FakeDecoders();
        // piece needs other, and other needs piece again, so neither can be finished first; the
        // load must end with null instead of recursing.
        var bundle = Pack("""{"components": [{"type": "Piece", "fields": {"prefab": "@asset:other"}}]}""",
            ("other", """{"components": [{"type": "Piece", "fields": {"prefab": "@asset:piece"}}]}"""));
        Assert.Null(bundle.LoadAsset("piece"));
    }

    [Fact]
    public void Deep_nesting_is_refused()
    {
        var sb = new StringBuilder();
        // Nests children beyond MaxDepth. Two rounds would give {"children": [{"children":
        // [{}]}]}; the brackets balance, so the text is not refused as broken JSON.
        for (int i = 0; i < TemplateReader.MaxDepth + 5; i++) sb.Append("{\"children\": [");
        sb.Append("{}");
        for (int i = 0; i < TemplateReader.MaxDepth + 5; i++) sb.Append("]}");
        using var log = new LogCapture();
        // No asset resolver is passed, as this template holds no references.
        Assert.Null(TemplateReader.Read(Encoding.UTF8.GetBytes(sb.ToString()), null, "deep"));
        Assert.Single(log.Containing("Template deep refused"));
    }
}
