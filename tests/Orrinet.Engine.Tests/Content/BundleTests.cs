/*
 * Checks content bundles from writing to unloading. Most tests build a bundle in memory with
 * BundleWriter, load it through Bundle.Load and compare the assets that come back, with
 * BundleTestKit's fake decoders where pictures, sounds or animations are needed. The damage tests
 * break the bytes or build a zip by hand, then expect null and one log line. Decoders, template
 * types and the log are shared by the whole process, so each change to the decoders is undone by a
 * using or a finally block.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Orrinet.Engine.Content;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.Tests.Services;

namespace Orrinet.Engine.Tests.Content;

/// <summary>
/// A template's fields are matched to these members by name. An attribute argument replaces the
/// name, so caption is filled from the key label.
/// </summary>
public sealed class Crate : Behaviour
{
    [TemplateField] public Sprite? picture;
    [TemplateField] public FakeClip? sound;
    [TemplateField("label")] public string caption = "";
}

/// <summary>
/// xUnit runs the tests of one collection one after another, which these need because they swap the
/// shared decoders and read the shared log.
/// </summary>
[Collection(GlobalState.Name)]
public class BundleTests
{
    public BundleTests()
    {
        // xUnit makes a new instance of the class for each test, so each one starts with its own
        // host.
        _ = new HeadlessHost();
        // The name must equal the type given in the template's JSON, which is how the component is
        // found.
        TemplateTypes.Register<Crate>("Crate");
    }

    private static BundleWriter Everything() =>
        new BundleWriter("items_test", "other")
            .AddText("info", "{\"sprites\":[\"box\"]}")
            .Add("atlas", BundleKinds.Texture, BundleTestKit.Picture(64, 32))
            .AddSprite("box", BundleTestKit.Picture(20, 10), pivot: new Vector2(0.5f, 0f), pixelsPerUnit: 100)
            .AddSpriteFromTexture("left half", "atlas", new RectF(0, 0, 32, 32), new Vector2(0.25f, 0.75f), 2)
            .Add("chip_fly", BundleKinds.Sound, new byte[44])
            .Add("spin", BundleKinds.Clip, Encoding.UTF8.GetBytes("{\"length\":1}"))
            .Add("ball", BundleKinds.Controller, Encoding.UTF8.GetBytes("{\"states\":[]}"))
            .Add("glow", BundleKinds.Material, Encoding.UTF8.GetBytes("{\"shader\":\"add\"}"))
            .AddTemplate("crate", """
                {"name": "crate", "tag": "Clicable", "position": [1, 2],
                 "components": [{"type": "Crate", "fields": {"picture": "@asset:box", "sound": "@asset:chip_fly", "label": "wooden"}}]}
                """);

    [Fact]
    public void A_built_bundle_reads_back_every_asset_kind()
    {
        using var _ = BundleTestKit.FakeDecoders();
        var bundle = Bundle.Load(Everything().ToBytes(), "test")!;
        Assert.Equal("items_test", bundle.Name);
        Assert.Equal("other", bundle.Category);

        Assert.Equal("{\"sprites\":[\"box\"]}", bundle.LoadAsset("info"));
        var atlas = Assert.IsType<Texture2D>(bundle.LoadAsset("atlas"));
        Assert.Equal((64, 32), (atlas.Width, atlas.Height));

        var box = Assert.IsType<Sprite>(bundle.LoadAsset("box"));
        // The picture's text is "20 10", and a sprite with a picture of its own covers all of it.
        Assert.Equal(new RectF(0, 0, 20, 10), box.Rect);
        Assert.Equal(new Vector2(0.5f, 0f), box.Pivot);
        Assert.Equal(100f, box.PixelsPerUnit);

        var half = Assert.IsType<Sprite>(bundle.LoadAsset("left half"));
        // Sprites cut from a texture must share the object that LoadAsset gives, not hold a second
        // decoded copy.
        Assert.Same(atlas, half.Texture);
        Assert.Equal(new RectF(0, 0, 32, 32), half.Rect);
        Assert.Equal(new Vector2(0.25f, 0.75f), half.Pivot);

        // FakeClip is a record, so this compares the name and the byte count and not the identity.
        Assert.Equal(new FakeClip("chip_fly", 44), bundle.LoadAsset("chip_fly"));
        Assert.Equal("clip", Assert.IsType<FakeAnimation>(bundle.LoadAsset("spin")).Kind);
        Assert.Equal("controller", Assert.IsType<FakeAnimation>(bundle.LoadAsset("ball")).Kind);
        Assert.Equal("material", Assert.IsType<FakeAnimation>(bundle.LoadAsset("glow")).Kind);

        var crate = Assert.IsType<GameObject>(bundle.LoadAsset("crate"));
        Assert.True(crate.IsTemplate);
        Assert.Equal("Clicable", crate.Tag);
        // The template gives two numbers, which leaves z at 0.
        Assert.Equal(new Vector3(1, 2, 0), crate.Transform.LocalPosition);
        var c = crate.GetComponent<Crate>()!;
        Assert.Same(box, c.picture);
        // Equal would also pass for a second clip with the same values. Same shows that the
        // template and a direct request share one object.
        Assert.Same(bundle.LoadAsset("chip_fly"), c.sound);
        Assert.Equal("wooden", c.caption);

        // Asked for by kind: the asset only when it is of that kind.
        Assert.Null(bundle.LoadAsset("info", typeof(Sprite)));
        Assert.Same(box, bundle.LoadAsset("box", typeof(Sprite)));
        Assert.Null(bundle.LoadAsset("nothing"));
        // Both forms count: box with its own picture and "left half" from the atlas.
        Assert.Equal(2, bundle.LoadAllAssets<Sprite>().Count);
    }

    [Fact]
    public void Same_assets_give_the_same_bytes()
    {
        // The bytes come from two separate writers. The fixed time stamp and the ordinal entry
        // order checked below keep the clock and the order of adding out of the result.
        Assert.Equal(Everything().ToBytes(), Everything().ToBytes());
        using var zip = new ZipArchive(new MemoryStream(Everything().ToBytes()));
        Assert.All(zip.Entries, e => Assert.Equal(DeterministicZip.Stamp.Year, e.LastWriteTime.Year));
        var names = zip.Entries.Select(e => e.FullName).ToList();
        Assert.Equal(names.Order(StringComparer.Ordinal), names);
    }

    /// <summary>
    /// Each row holds a label, a function that spoils a good bundle and a text the log line must
    /// contain. Rows that ignore the input build their own zip. Cutting a file in half loses the
    /// directory, which a zip keeps at its end.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damages() => new()
    {
        { "garbage", _ => Encoding.ASCII.GetBytes("this is not a zip at all"), "not a readable zip" },
        { "truncated", b => b[..(b.Length / 2)], "refused" },
        { "empty", _ => [], "empty" },
        { "one byte flipped inside an entry", FlipInsideData, "refused" },
        { "no manifest", _ => DeterministicZip.Write([new("info.txt", "x"u8.ToArray())]), "no manifest" },
        { "manifest names a missing entry", _ => ZipWith(ManifestOf("text", "gone.txt")), "missing entry" },
        { "climbing entry name", _ => ZipWith(ManifestOf("text", "a.txt"), ("a.txt", "x"), ("../evil.txt", "x")), "not allowed" },
        { "climbing file in the manifest", _ => ZipWith(ManifestOf("text", "../a.txt"), ("a.txt", "x")), "not allowed" },
        { "unknown kind", _ => ZipWith(ManifestOf("script", "a.txt"), ("a.txt", "x")), "unknown kind" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_bundle_gives_every_asset_as_none_with_one_log_line(string label, Func<byte[], byte[]> damage, string expected)
    {
        using var log = new LogCapture();
        var bytes = damage(Everything().ToBytes());
        // The label becomes part of the bundle's name, so the search below finds the lines of this
        // load alone.
        var bundle = Bundle.Load(bytes, "damaged-" + label.Replace(' ', '-'));
        Assert.Null(bundle);
        var lines = log.Containing("damaged-" + label.Replace(' ', '-'));
        // Single also fails on a second line, so one damaged bundle may not be reported twice.
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(expected, line.Text);
    }

    [Fact]
    public void Opening_reads_the_file_whole_and_never_holds_it()
    {
        using var dir = new TempDir();
        string path = dir.File("items_test");
        File.WriteAllBytes(path, Everything().ToBytes());
        var bundle = Bundle.Open(path);
        Assert.NotNull(bundle);
        File.Delete(path);
        // The file is gone by now, so the text must come from memory. No fake decoders are
        // registered here; a text asset is read without them.
        Assert.Equal("{\"sprites\":[\"box\"]}", bundle!.LoadAsset("info"));
        using var log = new LogCapture();
        Assert.Null(Bundle.Open(dir.File("not-there")));
        Assert.Single(log.Containing("not-there"));
    }

    [Fact]
    public void A_kind_without_a_decoder_gives_none_and_says_so_once()
    {
        BundleDecoders.Unregister(BundleKinds.Sound);
        try
        {
            using var log = new LogCapture();
            var bundle = Bundle.Load(new BundleWriter("sounds_only", "other")
                .Add("a", BundleKinds.Sound, new byte[4]).Add("b", BundleKinds.Sound, new byte[4]).ToBytes(), "sounds_only")!;
            Assert.Null(bundle.LoadAsset("a"));
            Assert.Null(bundle.LoadAsset("b"));
            // Two sounds were asked for, but the message belongs to the kind and comes once.
            Assert.Single(log.Containing("no decoder for sound"));
        }
        finally { BundleDecoders.Reset(); }
    }

    [Fact]
    public void A_failing_decoder_costs_that_asset_only()
    {
        // Throws for one name and works for the other, so the test can tell a lost asset from a
        // lost bundle. Reset in the finally block takes it out again.
        BundleDecoders.Register(BundleKinds.Sound, (_, name) => name == "bad" ? throw new InvalidDataException("broken wave") : new FakeClip(name, 1));
        try
        {
            using var log = new LogCapture();
            var bundle = Bundle.Load(new BundleWriter("mixed", "other")
                .Add("bad", BundleKinds.Sound, new byte[4]).Add("good", BundleKinds.Sound, new byte[4]).ToBytes(), "mixed")!;
            Assert.Null(bundle.LoadAsset("bad"));
            // The second request gives null as well but may not add a second "broken wave" line.
            Assert.Null(bundle.LoadAsset("bad"));
            Assert.NotNull(bundle.LoadAsset("good"));
            Assert.Single(log.Containing("broken wave"));
        }
        finally { BundleDecoders.Reset(); }
    }

    [Fact]
    public void A_sprite_outside_its_texture_is_missing()
    {
        using var _ = BundleTestKit.FakeDecoders();
        var bundle = Bundle.Load(new BundleWriter("cut", "static")
            .Add("atlas", BundleKinds.Texture, BundleTestKit.Picture(16, 16))
            .AddSpriteFromTexture("too wide", "atlas", new RectF(8, 0, 16, 16))
            .AddSpriteFromTexture("orphan", "no atlas", new RectF(0, 0, 1, 1)).ToBytes(), "cut")!;
        // The rect runs from x 8 to 24 on a texture 16 wide. The orphan below names a texture that
        // the bundle does not hold.
        Assert.Null(bundle.LoadAsset("too wide"));
        Assert.Null(bundle.LoadAsset("orphan"));
    }

    [Fact]
    public void Unloading_with_objects_destroys_the_templates_and_ends_every_request()
    {
        using var _ = BundleTestKit.FakeDecoders();
        var bundle = Bundle.Load(Everything().ToBytes(), "unload")!;
        var crate = (GameObject)bundle.LoadAsset("crate")!;
        // Made before the unload: destroying the template must not take along objects already
        // copied from it.
        var copy = GameObject.Instantiate(crate);
        bundle.Unload(true);
        Assert.False(crate.Exists());
        Assert.True(copy.Exists());
        Assert.Null(bundle.LoadAsset("info"));
        Assert.True(bundle.IsUnloaded);
    }

    private static byte[] FlipInsideData(byte[] bundle)
    {
        // Rewrite the bundle stored (uncompressed) so a flipped byte lands in plain entry data.
        var entries = new List<KeyValuePair<string, byte[]>>();
        using (var zip = new ZipArchive(new MemoryStream(bundle)))
            foreach (var e in zip.Entries)
            {
                using var s = e.Open();
                var ms = new MemoryStream();
                s.CopyTo(ms);
                entries.Add(new(e.FullName, ms.ToArray()));
            }
        var stored = DeterministicZip.Write(entries, CompressionLevel.NoCompression);
        // Finds the text of the info entry, which can be seen in the bytes only because the
        // entries are stored and not compressed.
        int at = IndexOf(stored, "{\"sprites\""u8.ToArray());
        // Offset 3 is the p of sprites, and the flipped bit makes it P. The text stays well
        // formed, so only the entry's checksum, which still belongs to the old bytes, gives the
        // change away.
        stored[at + 3] ^= 0x20;
        return stored;
    }

    private static int IndexOf(byte[] hay, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= hay.Length; i++)
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        // Returning -1 would make the caller flip the unrelated byte at offset 2, so a missing
        // text stops the test instead.
        throw new InvalidOperationException("needle not found");
    }

    /// <summary>
    /// Both arguments go into the JSON unescaped, so they must not contain quotes or backslashes.
    /// </summary>
    private static string ManifestOf(string kind, string file) =>
        $"{{\"format\":1,\"name\":\"x\",\"category\":\"other\",\"assets\":[{{\"name\":\"a\",\"kind\":\"{kind}\",\"file\":\"{file}\"}}]}}";

    private static byte[] ZipWith(string manifest, params (string Name, string Text)[] files)
    {
        // Built by hand: the deterministic writer would not be fooled into odd names, but a hostile bundle could be.
        using var ms = new MemoryStream();
        // The archive writes its directory when it is disposed, so this block has to end before
        // ToArray. leaveOpen keeps the stream open past that point.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in files.Prepend((BundleManifest.EntryName, manifest)))
            {
                // In create mode an entry must be closed before the next one opens; the using
                // inside the loop body sees to that.
                using var s = zip.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return ms.ToArray();
    }
}

/// <summary>
/// In the same collection as BundleTests because it replaces a shared decoder too.
/// </summary>
[Collection(GlobalState.Name)]
public class BundleDecoderContextTests
{
    [Fact]
    public void A_decoder_can_look_up_other_assets_of_its_bundle()
    {
        _ = new HeadlessHost();
        using var _d = BundleTestKit.FakeDecoders();
        // Registered after the fakes, so it takes the place of their clip decoder. The lookup
        // finds another asset of the bundle by name, and the cast turns an absent asset, or one
        // that is not a sprite, into "?".
        BundleDecoders.Register(BundleKinds.Clip, (bytes, name, lookup) =>
            new FakeAnimation("clip", string.Join(",", Encoding.UTF8.GetString(bytes).Split(',').Select(n => (lookup(n) as Sprite)?.Name ?? "?"))));
        var bundle = Bundle.Load(new BundleWriter("flip", "cat")
            .AddSprite("pose_0", BundleTestKit.Picture(4, 4)).AddSprite("pose_1", BundleTestKit.Picture(4, 4))
            .Add("blink", BundleKinds.Clip, Encoding.UTF8.GetBytes("pose_0,pose_1,missing")).ToBytes(), "flip")!;
        Assert.Equal("pose_0,pose_1,?", Assert.IsType<FakeAnimation>(bundle.LoadAsset("blink")).Text);
    }
}
