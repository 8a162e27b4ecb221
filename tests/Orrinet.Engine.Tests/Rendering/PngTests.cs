/*
 * Checks that PNG encoding and decoding keep every pixel, that several PNG formats decode, and
 * that bad input is reported rather than thrown. Refused input and failed saves come back as null
 * or false, so those tests run the call inside CaptureWarnings and look at both the result and the
 * logged lines. Damaged builds its broken files from one good encoding, and the file tests use
 * fixtures or a temporary folder.
 */
using Orrinet.Engine.Rendering;

namespace Orrinet.Engine.Tests.Rendering;

public class PngTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    private static List<string> CaptureWarnings(Action act)
    {
        var lines = new List<string>();
        void On(LogLevel l, string m) { if (l != LogLevel.Info) lines.Add(m); }
        // The event is static, so the handler is taken off even when act throws; otherwise it
        // would go on collecting lines from later tests.
        Log.Written += On;
        try { act(); }
        finally { Log.Written -= On; }
        return lines;
    }

    [Fact]
    public void Encoding_then_decoding_gives_back_every_pixel()
    {
        // A fixed seed repeats the same bytes on each run. Alpha is random as well, so colours
        // under a low alpha must also come back unchanged.
        var rng = new Random(7);
        foreach (var (w, h) in new[] { (1, 1), (3, 5), (64, 17) })
        {
            var t = new Texture2D(w, h);
            rng.NextBytes(t.Pixels);
            // A smooth run too, so every row filter gets chosen somewhere.
            for (int x = 0; x < w; x++) t.SetPixel(x, 0, new Color(x / (float)w, 0.5f, 1f - x / (float)w, 1f));
            var back = Png.Decode(Png.Encode(t));
            Assert.NotNull(back);
            Assert.Equal(w, back!.Width);
            Assert.Equal(h, back.Height);
            Assert.Equal(t.Pixels, back.Pixels);
        }
    }

    /// <summary>
    /// Each pixel is eight hex digits, red, green, blue and alpha, row by row: 4 x 2 pixels make 64
    /// digits.
    /// </summary>
    [Theory]
    [InlineData("grey.png", 4, 2, "000000ff000000ff000000ff000000ffffffffffffffffffffffffffffffffff")]
    [InlineData("pal.png", 6, 2, "336699ff336699ff336699ff336699ff336699ff336699ff336699ffffcc00ff336699ff336699ff336699ff336699ff")]
    [InlineData("pal_t.png", 5, 3, "ff0000ff00ff00ffffffff00ffffff00ffffff00ffffff00ffffff000000ffffffffff00ffffff00ffffff00ffffff00ffffff00ffffff00ffffffff")]
    [InlineData("rgb16.png", 3, 2, "102030ff102030ff102030ff102030ff102030ffff8000ff")]
    [InlineData("rgba_i.png", 5, 3, "ff0000ff00ff008000000000000000000000000000000000000000000000ffff000000000000000000000000000000000000000000000000ffffffff")]
    public void Files_written_by_other_tools_decode_to_their_pixels(string file, int w, int h, string rgbaHex)
    {
        // grey 8-bit, palette 1-bit, palette with transparency, 16-bit RGB, interlaced RGBA.
        var t = Png.Load(Fixture(file));
        Assert.NotNull(t);
        Assert.Equal((w, h), (t!.Width, t.Height));
        Assert.Equal(rgbaHex, Convert.ToHexStringLower(t.Pixels));
    }

    public static TheoryData<string, byte[]?> Damaged()
    {
        var good = Png.Encode(Texture2D.Solid(8, 8, Color.Red))!;
        var flipped = (byte[])good.Clone();
        flipped[45] ^= 0x40; // inside the picture data
        // The end chunk is 12 bytes: length, type and checksum, with no data.
        var noEnd = good[..^12];
        var badSize = (byte[])good.Clone();
        // This is the top byte of the big-endian width, so 8 becomes 0x7F000008, over two billion.
        badSize[16] = 0x7f; // width far too large (checksum fixed below)
        FixHeaderCrc(badSize);
        var notPng = "GIF89a not at all a png"u8.ToArray();
        return new TheoryData<string, byte[]?>
        {
            { "a byte changed", flipped },
            { "cut before the end chunk", noEnd },
            { "cut in the middle", good[..30] },
            { "an absurd size", badSize },
            { "another format", notPng },
            { "empty", Array.Empty<byte>() },
            { "nothing", null },
        };
    }

    /// <summary>
    /// The checksum covers the header chunk's 4 type bytes and 13 data bytes, 17 from offset 12,
    /// and is stored big-endian at 29 to 32. With it correct, the size itself is left as the reason
    /// to refuse the file.
    /// </summary>
    private static void FixHeaderCrc(byte[] png)
    {
        uint crc = Png.Crc32(png.AsSpan(12, 17));
        png[29] = (byte)(crc >> 24); png[30] = (byte)(crc >> 16); png[31] = (byte)(crc >> 8); png[32] = (byte)crc;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_gives_null_and_a_log_line(string what, byte[]? data)
    {
        // Starts non-null, so the null checked below must come from Decode.
        Texture2D? result = new Texture2D(1, 1);
        var warnings = CaptureWarnings(() => result = Png.Decode(data, what));
        Assert.Null(result);
        Assert.Contains(warnings, w => w.Contains(what));
    }

    [Fact]
    public void Pixels_that_do_not_match_the_size_are_refused()
    {
        byte[]? result = Array.Empty<byte>();
        // One byte short of the 36 that 3 x 3 pixels need.
        var warnings = CaptureWarnings(() => result = Png.Encode(3, 3, new byte[3 * 3 * 4 - 1]));
        Assert.Null(result);
        Assert.NotEmpty(warnings);
        Assert.Null(Png.Encode(0, 5, ReadOnlySpan<byte>.Empty));
    }

    [Fact]
    public void Saving_into_a_missing_folder_creates_it_and_an_unwritable_path_reports_false()
    {
        var dir = Path.Combine(Path.GetTempPath(), "orrinet-png-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(dir, "sub", "x.png");
            Assert.True(Png.Save(Texture2D.Solid(2, 2, Color.Blue), path));
            Assert.Equal(Color.Blue, Png.Load(path)!.GetPixel(1, 1));
            // A plain file stands where the next save needs a folder, so that save must fail.
            File.WriteAllText(Path.Combine(dir, "file"), "");
            bool ok = true;
            var warnings = CaptureWarnings(() => ok = Png.Save(Texture2D.Solid(2, 2, Color.Blue), Path.Combine(dir, "file", "y.png")));
            Assert.False(ok);
            Assert.NotEmpty(warnings);
            Assert.Null(Png.Load(Path.Combine(dir, "absent.png")));
        }
        finally { Directory.Delete(dir, true); }
    }
}
