using System.Buffers.Binary;
using System.IO.Compression;
using Orrinet.Engine.Content;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.Tests.Services;

namespace Orrinet.Engine.Tests.Content;

/// <summary>
/// Pictures built to cost memory: claimed sizes past the ceiling, a pack whose pictures together would take
/// too much decoded, and pictures nothing asks for. Each is refused (with a log line naming it) or never decoded.
/// </summary>
[Collection(GlobalState.Name)]
public class HostilePictureTests
{
    public HostilePictureTests() => _ = new HeadlessHost();

    /// <summary>A real PNG of zero pixels (every row filter 0), at any size and depth; tiny on disk however large.</summary>
    private static byte[] ZeroPng(int width, int height, int depth = 8, int type = 6)
    {
        int channels = type switch { 0 => 1, 2 => 3, 4 => 2, _ => 4 };
        long stride = 1 + ((long)width * channels * depth + 7) / 8;
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (long left = stride * height; left > 0; left -= zeros.Length) z.Write(zeros, 0, (int)Math.Min(left, zeros.Length));
        }
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = (byte)depth; header[9] = (byte)type;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string kind, byte[] body)
    {
        var typed = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(kind, typed);
        body.CopyTo(typed, 4);
        var word = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)body.Length);
        s.Write(word);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Png.Crc32(typed));
        s.Write(word);
    }

    private static readonly Lazy<byte[]> Huge16 = new(() => ZeroPng(8192, 8192, depth: 16));

    public static TheoryData<string, Func<byte[]>, string?> Pictures => new()
    {
        { "8192 x 8192 at 16 bits", () => Huge16.Value, "8192x8192" },
        { "one pixel too wide", () => ZeroPng(4097, 1), "4097x1" },
        { "one pixel too tall", () => ZeroPng(1, 4097, depth: 8, type: 0), "1x4097" },
        { "a header claiming 4 billion pixels a side", () => { var b = ZeroPng(1, 1); BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), 0xFFFFFFFF); return Resign(b); }, "refused" },
        { "cut short", () => ZeroPng(64, 64)[..40], "" },
        { "the widest accepted", () => ZeroPng(4096, 2), null },
    };

    // Puts the header's checksum right after an edit, so only the size is hostile.
    private static byte[] Resign(byte[] png)
    {
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Png.Crc32(png.AsSpan(12, 17)));
        return png;
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_picture_past_the_size_ceiling_is_refused_at_its_header_with_a_log_line(string label, Func<byte[]> make, string? refusal)
    {
        var bytes = make();
        using var log = new LogCapture();
        var texture = Png.Decode(bytes, "hostile");
        if (refusal == null)
        {
            Assert.NotNull(texture);
            Assert.Empty(log.Containing("hostile"));
            return;
        }
        Assert.True(texture == null, label);
        Assert.Contains(log.Containing("\"hostile\""), l => l.Text.Contains(refusal, StringComparison.Ordinal));

        // Inside a pack the same picture is refused too, and the pack says which asset.
        var bundle = Bundle.Load(new BundleWriter("hostile_pack", "other").AddSprite("ball", bytes).ToBytes(), "hostile-pack")!;
        Assert.Null(bundle.LoadAsset("ball"));
        Assert.Contains(log.Containing("hostile-pack"), l => l.Text.Contains("\"ball\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_pack_whose_pictures_would_take_too_much_decoded_gets_the_first_ones_and_a_log_line_for_the_rest()
    {
        var side = ZeroPng(Png.MaxSide, Png.MaxSide);
        long each = (long)Png.MaxSide * Png.MaxSide * 4;
        int fit = (int)(Bundle.MaxDecodedPictureBytes / each);
        var writer = new BundleWriter("greedy", "other");
        for (int i = 0; i <= fit; i++) writer.Add($"wall{i}", BundleKinds.Texture, side);
        var bundle = Bundle.Load(writer.ToBytes(), "greedy-pack")!;
        using var log = new LogCapture();
        for (int i = 0; i < fit; i++) Assert.NotNull(bundle.LoadAsset($"wall{i}"));
        Assert.Null(bundle.LoadAsset($"wall{fit}"));
        Assert.Single(log.Containing($"\"wall{fit}\""));
        Assert.True(bundle.PictureBytes <= Bundle.MaxDecodedPictureBytes);
        // Unloading gives the room back.
        bundle.Unload(false);
        Assert.Equal(0, bundle.PictureBytes);
    }

    [Fact]
    public void Only_the_pictures_asked_for_are_decoded_and_a_kept_bundle_decodes_none_again()
    {
        var writer = new BundleWriter("mostly_unused", "other").AddSprite("used", ZeroPng(8, 8));
        for (int i = 0; i < 10; i++) writer.AddSprite($"unused{i}", Huge16.Value);
        var bundle = Bundle.Load(writer.ToBytes(), "unused-pack")!;
        var used = Assert.IsType<Sprite>(bundle.LoadAsset("used"));
        Assert.Equal(1, bundle.PicturesDecoded);
        Assert.Equal(8 * 8 * 4, bundle.PictureBytes);

        // Given back but kept: its templates go, its pictures stay and are handed out again as they are.
        bundle.ReleaseObjects();
        Assert.Same(used, bundle.LoadAsset("used"));
        Assert.Equal(1, bundle.PicturesDecoded);
    }
}
