/*
 * Swaps single values in a valid manifest or template for other JSON types and checks that the
 * readers answer with a result or a refusal, not an exception. The named cases replace one value
 * by its path, while the two sweeps let JsonMutations vary the fields and call back with each
 * altered text. Manifests go to BundleManifest.Parse and, for the named cases, also through
 * Bundle.Load by way of WithManifest. Templates go to TemplateReader.Read, with a real bundle
 * resolving their references.
 */
using System.IO.Compression;
using System.Text;
using Orrinet.Engine.Content;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Tests.Services;
using Orrinet.Tests.Common;

namespace Orrinet.Engine.Tests.Content;

/// <summary>
/// The bundle manifest and the template, with values of the wrong JSON type: each is damage the reader refuses with
/// a reason, never an exception that escapes it.
/// </summary>
[Collection(GlobalState.Name)]
public class WrongTypeTests
{
    /// <summary>
    /// The paths in Findings count into this assets array from 0, so reordering it changes what
    /// they hit: /assets/1 is gem and /assets/3 is info.
    /// </summary>
    private const string Manifest = """
        {"format": 1, "name": "pieces", "category": "other", "assets": [
          {"name": "sheet", "kind": "texture", "file": "sheet.png"},
          {"name": "gem", "kind": "sprite", "texture": "sheet", "rect": [0, 0, 4, 4], "pivot": [0.5, 0.5], "pixelsPerUnit": 100},
          {"name": "ball", "kind": "sprite", "file": "ball.png", "pixelsPerUnit": 1},
          {"name": "info", "kind": "text", "file": "info.json"}]}
        """;

    /// <summary>
    /// The third string is raw JSON, so the inner quotes matter: "\"100\"" replaces the number 100
    /// with the text "100", while "7" replaces a text with a number.
    /// </summary>
    public static TheoryData<string, string, string> Findings => new()
    {
        { "the format as text", "/format", "\"1\"" },
        { "pixelsPerUnit as text", "/assets/1/pixelsPerUnit", "\"100\"" },
        { "a pivot item as text", "/assets/1/pivot/0", "\"0.5\"" },
        { "a rect item as true", "/assets/1/rect/2", "true" },
        { "the name as a number", "/name", "7" },
        { "a file as an object", "/assets/3/file", "{}" },
    };

    [Theory]
    [MemberData(nameof(Findings))]
    public void A_manifest_value_of_the_wrong_type_refuses_the_bundle_with_a_reason(string finding, string path, string value)
    {
        using var _ = BundleTestKit.FakeDecoders();
        using var log = new LogCapture();
        string json = JsonMutations.Replace(Manifest, path, value);
        Assert.Null(BundleManifest.Parse(Encoding.UTF8.GetBytes(json), out string problem));
        Assert.False(string.IsNullOrEmpty(problem), finding);

        // Through the whole bundle: refused with one line, every asset missing, nothing thrown.
        var good = new BundleWriter("pieces", "other").AddText("info", "{}").ToBytes();
        // The zip around the manifest is well formed, so Load gets as far as reading the altered
        // text.
        Assert.Null(Bundle.Load(WithManifest(good, json), "pieces"));
        Assert.Single(log.Containing("Bundle pieces: refused"));
    }

    [Fact]
    public void The_manifest_reader_takes_every_json_type_in_every_field()
    {
        JsonMutations.AssertEveryFieldTakesEveryType(Manifest, json =>
        {
            var manifest = BundleManifest.Parse(Encoding.UTF8.GetBytes(json), out string problem);
            // A changed value may still be acceptable, so either outcome passes, but a null
            // manifest must bring a reason. An exception out of Parse fails the test by itself.
            Assert.True(manifest != null || problem.Length > 0, "refused without a reason");
        });
    }

    [Fact]
    public void The_template_reader_takes_every_json_type_in_every_field()
    {
        var host = new HeadlessHost();
        // Registered here and not in a constructor, because this is the only test in the class
        // that reads components.
        TemplateTypes.Register<Piece>("Piece");
        TemplateTypes.Register<Crate>("Crate");
        TemplateTypes.Register<Foreign>("Foreign", "speed", "Scale");
        using var decoders = BundleTestKit.FakeDecoders();
        // Supplies the assets the template below refers to: gem1, pop and lid. Without them every
        // variant would be refused for a missing asset, and the altered field would prove nothing.
        var bundle = Bundle.Load(new BundleWriter("pieces", "other")
            .AddSprite("gem1", BundleTestKit.Picture(8, 8))
            .Add("pop", BundleKinds.Sound, new byte[10])
            .AddTemplate("lid", """{"name": "lid", "components": [{"type": "Crate"}]}""")
            .ToBytes(), "pieces")!;
        const string template = """
            {"name": "ball", "tag": "Clicable", "layer": 3, "active": true, "position": [1, 2, -5], "rotation": [0, 0, 90], "scale": [2, 2],
             "components": [{"type": "Piece", "fields": {
                "count": 7, "big": "9000000000", "mood": "Playful", "tint": "#FF000080", "size": [1.5, 2],
                "body": "@object:Body", "crate": "@object:Body/Lid", "prefab": "@asset:lid",
                "rows": [{"name": "pop", "volume": 0.5, "clips": ["@asset:pop"], "loop": true}],
                "sprites": ["@asset:gem1"], "note": "@@home", "text": null}},
                {"type": "Foreign", "fields": {"speed": 3, "Scale": 0.5}}],
             "children": [{"name": "Body", "active": false,
                           "children": [{"name": "Lid", "components": [{"type": "Crate", "fields": {"label": "lid"}}]}]}]}
            """;
        // The unaltered template must read first; otherwise the sweep could pass with nothing but
        // refusals.
        Assert.NotNull(TemplateReader.Read(Encoding.UTF8.GetBytes(template), bundle.LoadAsset, "ball"));
        JsonMutations.AssertEveryFieldTakesEveryType(template, json =>
        {
            var made = TemplateReader.Read(Encoding.UTF8.GetBytes(json), bundle.LoadAsset, "ball");
            // A variant that still reads creates a real object tree, which is destroyed at once so
            // that trees do not pile up over the sweep.
            if (made != null) EngineObject.DestroyImmediate(made);
        }, iterations: 500);
    }

    // The bundle with its manifest entry replaced by the given text.
    private static byte[] WithManifest(byte[] bundle, string manifest)
    {
        var memory = new MemoryStream();
        // Both archives are closed before ToArray, since a zip's central directory is written only
        // when the archive is disposed. leaveOpen keeps the memory stream from being closed with
        // it.
        using (var source = new ZipArchive(new MemoryStream(bundle), ZipArchiveMode.Read))
        using (var target = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var entry in source.Entries)
            {
                // An archive in Create mode can have only one entry open for writing, so each
                // stream is closed at the end of its loop pass, before the next entry is created.
                using var write = target.CreateEntry(entry.FullName).Open();
                // Only the content of the manifest entry changes; entry names and their order
                // carry over, and the other entries are copied byte for byte.
                if (entry.FullName == BundleManifest.EntryName) write.Write(Encoding.UTF8.GetBytes(manifest));
                else
                {
                    using var read = entry.Open();
                    read.CopyTo(write);
                }
            }
        }
        return memory.ToArray();
    }
}
