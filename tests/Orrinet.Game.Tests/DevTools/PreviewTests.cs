/*
 * Checks the file browser's picture thumbnails and text previews over files in memory. A thumbnail
 * is made during the frames after a folder is opened, scaled to the row's height and written as
 * PNG to a cache folder; later openings read the cache while it is not older than the picture. The
 * tests watch this through the fake's Read and Written lists, the file dates and the browser's
 * count of decoded pictures. Text previews are checked in two steps: whether a file counts as
 * text, and how much of it is shown.
 */
using Orrinet.Engine.Rendering;
using Orrinet.Game.DevTools;

namespace Orrinet.Game.Tests.DevTools;

/// <summary>Thumbnails, their cache, and what gets a text preview.</summary>
public class PreviewTests
{
    private static byte[] Picture(int w, int h, Color c) => Png.Encode(Texture2D.Solid(w, h, c))!;

    /// <summary>
    /// The width is w * row / h with the fraction cut off: 200 * 52 / 100 = 104, and 640 * 128 /
    /// 480 = 170.67 becomes 170.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 52, 104)]
    [InlineData(100, 200, 52, 26)]
    [InlineData(640, 480, 128, 170)]
    public void A_thumbnail_is_the_row_high_and_keeps_the_pictures_proportions(int w, int h, int row, int width) =>
        Assert.Equal(width, FileBrowser.ThumbnailWidth(w, h, row));

    [Fact]
    public void A_thumbnail_is_made_once_cached_as_png_outside_the_browsed_folder_and_read_back_while_it_is_not_older()
    {
        var files = new FakeFiles().File("/pics/sunset.png", Picture(200, 100, Color.Red)).File("/pics/SHOUT.PNG", Picture(10, 10, Color.Green));
        using var w = new BrowserWorld(files, b => b.fileMasks = "*");
        w.Browser.ShowBrowser("Pick", w.Record, "/pics", FileBrowser.GetDefaultRect(1280, 720), "Select");
        // Thumbnails are filled in over several frames, so the rows are read only after these
        // steps.
        w.Step(4);

        // The cache path is asked from the browser's own function, so the test does not depend on
        // how names are formed.
        string cache = FileBrowser.ThumbnailPath("/cache/thumbs", "/pics/sunset.png");
        var thumb = w.Browser.filesWithImages[w.Browser.files.IndexOf("sunset.png")].Image!;
        Assert.Equal((104, 52), (thumb.Width, thumb.Height));
        Assert.NotNull(w.Browser.filesWithImages[w.Browser.files.IndexOf("SHOUT.PNG")].Image);
        Assert.Equal((104, 52), (Png.Decode(files.Files[cache].Bytes)!.Width, 52));
        // The browsed folder must stay untouched; writing thumbnails there would make them show up
        // as files of their own.
        Assert.DoesNotContain(files.Written, p => p.StartsWith("/pics/", StringComparison.Ordinal));
        Assert.Equal(2, w.Browser.decodedPictures);

        // The same folder again in this run: nothing is decoded again.
        w.Browser.RefreshContents();
        w.Step(4);
        Assert.Equal(2, w.Browser.decodedPictures);
    }

    [Fact]
    public void A_cache_older_than_its_picture_is_made_again_and_a_fresh_one_is_read_instead_of_the_picture()
    {
        // The dates drive this test: the picture is from May, the first cache from April and the
        // second from June. The colours tell which file a row was drawn from, red for the picture
        // and blue for the cache.
        var files = new FakeFiles().File("/pics/a.png", Picture(200, 100, Color.Red), new DateTime(2024, 5, 1, 0, 0, 0, DateTimeKind.Utc));
        string cache = FileBrowser.ThumbnailPath("/cache/thumbs", "/pics/a.png");
        // A stale cache holding a blue picture.
        files.File(cache, Picture(50, 50, Color.Blue), new DateTime(2024, 4, 1, 0, 0, 0, DateTimeKind.Utc));
        using (var w = new BrowserWorld(files))
        {
            w.Browser.ShowBrowser("Pick", w.Record, "/pics", FileBrowser.GetDefaultRect(1280, 720), "Select");
            w.Step(3);
            Assert.Contains(cache, files.Written);
            Assert.Equal(Color.Red.ToBytes(), w.Browser.filesWithImages[0].Image!.GetPixel(1, 1).ToBytes());
        }

        // Fresh now, and holding blue: the cache, not the picture, is what the row shows, scaled to the row.
        files.Written.Clear();
        // Both records are emptied so that the asserts below see only what the second browser
        // does.
        files.Read.Clear();
        files.File(cache, Picture(50, 50, Color.Blue), new DateTime(2024, 6, 1, 0, 0, 0, DateTimeKind.Utc));
        // A new world starts without the thumbnails the first one held in memory, so it has to go
        // to the cache file. The other row height shows that a cached 50 by 50 picture is scaled
        // to 30 by 30 on reading.
        using (var w = new BrowserWorld(files, b => b.filesHeight = 30))
        {
            w.Browser.ShowBrowser("Pick", w.Record, "/pics", FileBrowser.GetDefaultRect(1280, 720), "Select");
            w.Step(3);
            var row = w.Browser.filesWithImages[0].Image!;
            Assert.Equal((30, 30, Color.Blue.ToBytes()), (row.Width, row.Height, row.GetPixel(1, 1).ToBytes()));
            Assert.Empty(files.Written);
            Assert.DoesNotContain("/pics/a.png", files.Read);
        }
    }

    [Fact]
    public void A_picture_over_the_size_or_pixel_limits_keeps_the_file_icon()
    {
        var icon = Texture2D.Solid(4, 4, Color.White);
        // A valid small PNG followed by zeros, one byte over the limit, so it is the file size and
        // not a broken picture that rules it out.
        var big = new byte[FileBrowser.MaxThumbnailFileBytes + 1];
        Picture(8, 8, Color.Red).CopyTo(big, 0);
        // The wide picture is a small file but 5000 pixels across, so it passes the size limit and
        // is stopped by the pixel limit.
        var files = new FakeFiles().File("/pics/huge.png", big).File("/pics/wide.png", Picture(5000, 1, Color.Red));
        using var w = new BrowserWorld(files, b => b.fileImage = b.pictureImage = icon);
        w.Browser.ShowBrowser("Pick", w.Record, "/pics", FileBrowser.GetDefaultRect(1280, 720), "Select");
        w.Step(4);
        // Same instance, not merely equal: the row keeps the icon itself. Nothing is cached for a
        // refused picture either.
        Assert.All(w.Browser.filesWithImages, r => Assert.Same(icon, r.Image));
        Assert.Empty(files.Written);
    }

    /// <summary>
    /// A known text extension wins even over zero bytes. Otherwise two neighbouring zeros mean
    /// binary, except as the last two bytes: 65 66 0 0 is text, 65 0 0 66 is not, and 65 0 66 0 has
    /// no neighbouring pair.
    /// </summary>
    [Theory]
    [InlineData("notes.txt", new byte[] { 0, 0, 0, 0 }, true)]
    [InlineData("song.aac", new byte[] { 0, 0, 0, 0 }, true)]
    [InlineData("data.bin", new byte[] { 65, 66, 0, 0 }, true)]
    [InlineData("data.bin", new byte[] { 65, 0, 0, 66 }, false)]
    [InlineData("data.bin", new byte[] { 65, 0, 66, 0 }, true)]
    [InlineData("archive.zip", new byte[] { 80, 75, 0, 0, 3, 4 }, false)]
    public void Text_is_told_by_the_extension_or_else_by_no_pair_of_zero_bytes_before_the_last_two(string name, byte[] bytes, bool text)
    {
        var files = new FakeFiles().File("/d/" + name, bytes);
        Assert.Equal(text, FileBrowser.WantsTextPreview("/d/" + name, files));
    }

    [Fact]
    public void A_text_preview_is_the_first_2048_characters()
    {
        var files = new FakeFiles().File("/d/long.txt", System.Text.Encoding.UTF8.GetBytes(new string('a', 3000))).File("/d/short.xml", "<a/>"u8.ToArray());
        using var w = new BrowserWorld(files, b => b.fileMasks = "*");
        w.Browser.ShowBrowser("Pick", w.Record, "/d", FileBrowser.GetDefaultRect(1280, 720), "Select");
        w.Browser.FileSingleClickCallback(w.Browser.files.IndexOf("long.txt"));
        w.Step(2);
        // The file has 3000 characters, so the preview is cut; the shorter file below is shown
        // whole and replaces this text.
        Assert.Equal(2048, w.Browser.previewText.Length);
        w.Browser.FileSingleClickCallback(w.Browser.files.IndexOf("short.xml"));
        w.Step(2);
        Assert.Equal("<a/>", w.Browser.previewText);
    }

    [Fact]
    public void Scaling_samples_the_source_at_each_target_pixel()
    {
        var src = new Texture2D(2, 1);
        src.SetPixel(0, 0, Color.Red);
        src.SetPixel(1, 0, Color.Blue);
        // Each target pixel takes one source pixel without blending: x = 3 of 4 falls in the right
        // half and gives pure blue, and both rows come from the single source row.
        var scaled = FileBrowserExtensions.ScaleTexture(src, 4, 2);
        Assert.Equal((4, 2), (scaled.Width, scaled.Height));
        Assert.Equal(Color.Red.ToBytes(), scaled.GetPixel(0, 0).ToBytes());
        Assert.Equal(Color.Blue.ToBytes(), scaled.GetPixel(3, 1).ToBytes());
    }
}
