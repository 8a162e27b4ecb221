/*
 * Feeds Bundle oversized zips, out-of-range sprite numbers, long template chains and paths that
 * are not regular files, then checks both the result and the logged line. Bundles are built in
 * memory and go through Bundle.Load, except in the last test, which hands Bundle.Open a path on
 * disk. Two outcomes are kept apart: a null from Load or Open means the whole bundle was refused,
 * while a fault in one asset leaves the bundle usable and shows up as a null from LoadAsset.
 * LogCapture has to exist before the call whose lines are checked.
 */
using System.Diagnostics;
using System.Text;
using Orrinet.Engine.Content;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Tests.Services;

namespace Orrinet.Engine.Tests.Content;

/// <summary>
/// Bundles made to hurt the reader: each is refused (or loses just the asset at fault) with a log line,
/// before anything large is unpacked or decoded, and the process lives on.
/// </summary>
[Collection(GlobalState.Name)]
public class HostileBundleTests
{
    /// <summary>
    /// The chain test builds templates out of Piece components, so the type must be registered
    /// before LoadAsset, or they would be refused as an unknown type and not for their depth.
    /// </summary>
    public HostileBundleTests()
    {
        _ = new HeadlessHost();
        TemplateTypes.Register<Piece>("Piece");
        TemplateTypes.Register<Crate>("Crate");
    }

    private static byte[] Zeros(long n) => new byte[n];

    /// <summary>
    /// Rows carry a factory instead of bytes, so the large arrays are allocated only when a case
    /// runs. The last string is the part of the log line that proves which ceiling caught the
    /// bundle.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Refused() => new()
    {
        { "one entry of zeros past the entry ceiling",
            () => new BundleWriter("zeros", "other").AddText("info", "{}").AddEntry("pad/zeros.bin", Zeros(Bundle.MaxEntryBytes + 1)).ToBytes(),
            "too large" },
        { "entries of zeros past the bundle ceiling",
            () =>
            {
                var w = new BundleWriter("zeros", "other").AddText("info", "{}");
                // An entry of exactly MaxEntryBytes is still allowed, one byte less than in the
                // case above, so only the sum of the five can trip a limit.
                for (int i = 0; i < 5; i++) w.AddEntry($"pad/z{i}.bin", Zeros(Bundle.MaxEntryBytes));
                return w.ToBytes();
            },
            "unpacked" },
        { "a manifest past its ceiling",
            () => DeterministicZip.Write([new(BundleManifest.EntryName,
                Encoding.UTF8.GetBytes("{\"format\":1,\"name\":\"big\",\"category\":\"other\",\"assets\":[]," + new string(' ', (int)Bundle.MaxManifestBytes) + "\"x\":1}"))]),
            "manifest is too large" },
        { "a template past its ceiling",
            () => new BundleWriter("big", "other").AddTemplate("piece", "{\"name\":\"p\"" + new string(' ', (int)Bundle.MaxTemplateBytes) + "}").ToBytes(),
            "template \"piece\" is too large" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bundle_too_large_to_hold_is_refused_before_it_is_unpacked(string label, Func<byte[]> make, string expected)
    {
        using var log = new LogCapture();
        var bytes = make();
        Assert.Null(Bundle.Load(bytes, "hostile"));
        // Check must report a problem for the same bytes. It gets no name, and the single
        // "hostile" line asserted next is the one from Load.
        Assert.True(Bundle.Check(bytes) != null, label);
        var line = Assert.Single(log.Containing("hostile"));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(expected, line.Text);
    }

    /// <summary>
    /// A null leaves that number at an acceptable default, so a row puts just one property out of
    /// range.
    /// </summary>
    public static TheoryData<string, float?, float[]?, float[]?> OutOfRangeSprites() => new()
    {
        { "pixelsPerUnit 1e-38", 1e-38f, null, null },
        { "pixelsPerUnit 1e30", 1e30f, null, null },
        { "a rect far past any picture", null, [0, 0, 1e9f, 8], null },
        { "a pivot far off", null, null, [1e7f, 0] },
    };

    [Theory]
    [MemberData(nameof(OutOfRangeSprites))]
    public void Out_of_range_sprite_numbers_refuse_that_sprite_only(string label, float? ppu, float[]? rect, float[]? pivot)
    {
        using var _ = BundleTestKit.FakeDecoders();
        using var log = new LogCapture();
        var w = new BundleWriter("ranges", "other")
            .AddSprite("good", BundleTestKit.Picture(8, 8), pixelsPerUnit: 100)
            .AddSprite("bad", BundleTestKit.Picture(8, 8), pixelsPerUnit: ppu ?? 100,
                pivot: pivot is { } p ? new System.Numerics.Vector2(p[0], p[1]) : null,
                rect: rect is { } r ? new Orrinet.Engine.Rendering.RectF(r[0], r[1], r[2], r[3]) : null);
        var bundle = Bundle.Load(w.ToBytes(), "ranges");
        Assert.True(bundle != null, label);
        // The good sprite shares the bundle with the bad one, which shows that the refusal stops
        // at the asset.
        Assert.NotNull(bundle!.LoadAsset("good"));
        Assert.Null(bundle.LoadAsset("bad"));
        Assert.Single(log.Containing("asset \"bad\" has"), l => l.Level == LogLevel.Warning);
    }

    [Theory]
    [InlineData(3000, false)]
    [InlineData(Bundle.MaxReferenceDepth + 1, false)]
    [InlineData(Bundle.MaxReferenceDepth, true)]
    public void Templates_chained_through_a_field_past_the_depth_ceiling_are_refused_without_exhausting_the_stack(int chain, bool reads)
    {
        using var log = new LogCapture();
        var w = new BundleWriter("chain", "other");
        for (int i = 0; i < chain; i++)
        {
            // Links each template to the next, and the last has empty fields. With chain 3, t0
            // names t1, t1 names t2, and t2 names nothing.
            string next = i + 1 < chain ? $"{{\"prefab\": \"@asset:t{i + 1}\"}}" : "{}";
            w.AddTemplate($"t{i}", $"{{\"name\": \"t{i}\", \"components\": [{{\"type\": \"Piece\", \"fields\": {next}}}]}}");
        }
        // The bundle itself loads at any chain length; the depth is met only when t0 is asked for
        // and its references are followed. t0 counts as one level, so a chain of exactly
        // MaxReferenceDepth still reads.
        var bundle = Bundle.Load(w.ToBytes(), "chain")!;
        Assert.Equal(reads, bundle.LoadAsset("t0") != null);
        Assert.Equal(!reads, log.Lines.Any(l => l.Text.Contains($"more than {Bundle.MaxReferenceDepth} deep")));
    }

    [Theory]
    [InlineData("a link to /dev/zero")]
    [InlineData("a FIFO")]
    [InlineData("a folder")]
    public void A_bundle_file_that_is_not_a_regular_file_is_refused_without_being_read(string kind)
    {
        using var dir = new TempDir();
        string path = dir.File("items_test");
        switch (kind)
        {
            // Reading /dev/zero never reaches an end, and opening a FIFO for reading can wait
            // forever for a writer, so a reader that tried either would hang here instead of
            // failing an assertion.
            case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "a FIFO": using (var p = Process.Start("mkfifo", path)) p.WaitForExit(); break;
            default: Directory.CreateDirectory(path); break;
        }
        using var log = new LogCapture();
        Assert.Null(Bundle.Open(path));
        var line = Assert.Single(log.Containing(path));
        Assert.Contains("refused", line.Text);
    }
}
