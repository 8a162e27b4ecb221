/*
 * Checks where saved pictures go and what they are called. PicturesFolderGallery works out its
 * folder from user-dirs.dirs in the config folder, and SaveToGalery copies a PNG from the picture
 * folder into it under a dated title. The tests that save or load files run inside a GalleryWorld,
 * which points the shared data folder, clock and gallery at temporary ones. Those are static, so
 * every world has to be disposed, or the next test would inherit them.
 */
using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Core;

public class GalleryTests
{
    /// <summary>
    /// $HOME and ${HOME} are expanded, and the result must then be an absolute path other than home
    /// itself. Anything else falls back to Pictures under home, as $OTHER/pics does. Where several
    /// entries are valid, the last one counts.
    /// </summary>
    public static TheoryData<string, string?, string> PictureFolders => new()
    {
        // case, user-dirs.dirs text (null: no file), pictures folder relative to home ("/…" absolute)
        { "no user-dirs file", null, "Pictures" },
        { "the usual entry", "XDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n", "Bilder" },
        { "braces and an unquoted value", "XDG_PICTURES_DIR=${HOME}/Фото\n", "Фото" },
        { "an absolute folder", "# comment\nXDG_PICTURES_DIR=\"/srv/shared pics\"\n", "/srv/shared pics" },
        { "the home folder itself means none", "XDG_PICTURES_DIR=\"$HOME/\"\n", "Pictures" },
        { "a relative value is ignored", "XDG_PICTURES_DIR=\"pics\"\n", "Pictures" },
        { "another variable is not expanded", "XDG_PICTURES_DIR=\"$OTHER/pics\"\n", "Pictures" },
        { "a commented-out entry is ignored", "#XDG_PICTURES_DIR=\"$HOME/Old\"\n", "Pictures" },
        { "a longer name is another entry", "XDG_PICTURES_DIR_OLD=\"$HOME/Old\"\n", "Pictures" },
        { "the last entry wins", "XDG_PICTURES_DIR=\"$HOME/A\"\nXDG_PICTURES_DIR=\"$HOME/B\"\n", "B" },
    };

    [Theory]
    [MemberData(nameof(PictureFolders))]
    public void ThePicturesFolderComesFromUserDirsElsePictures(string what, string? userDirs, string expected)
    {
        using var dir = new TempDir();
        string home = dir.File("home"), config = dir.File("config");
        Directory.CreateDirectory(config);
        // A null case leaves the file out altogether, which is a different case from a file
        // without a usable entry.
        if (userDirs != null) File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), userDirs);
        string want = expected.StartsWith('/') ? expected : Path.Combine(home, expected);
        // Uses Assert.True because it takes a message, so a failure names the case.
        Assert.True(want == PicturesFolderGallery.PicturesDirectory(home, config), what);
        Assert.Equal(Path.Combine(want, "Orrinet"), new PicturesFolderGallery(home, config).Folder);
    }

    /// <summary>A data folder with one real PNG in it, and a gallery in a temporary home.</summary>
    private sealed class GalleryWorld : IDisposable
    {
        public readonly TempDir Dir = new();
        public readonly FakeClockScope Clock = new(new DateTime(2017, 3, 3, 21, 5, 9, DateTimeKind.Utc));
        public readonly PicturesFolderGallery Gallery;
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the gallery that was
        /// set before the world replaced it.
        /// </summary>
        private readonly IGallery _previous = SaveToGalery.Gallery;
        public readonly SaveToGalery Saver;
        public readonly string Picture;

        public GalleryWorld()
        {
            // The host is made before any game object and its reference is dropped, as nothing
            // here steps it.
            _ = new Orrinet.Engine.Hosting.HeadlessHost();
            // Must come before PictureFiles.Folder is used, so that the picture is written under
            // the temporary directory.
            DataFolder.Set(Dir.File("data"));
            Directory.CreateDirectory(PictureFiles.Folder);
            Picture = Path.Combine(PictureFiles.Folder, "fortune_certificate.png");
            Assert.True(Png.Save(Texture2D.Solid(6, 4, Color.Red), Picture));
            Gallery = new PicturesFolderGallery(Dir.File("home"), Dir.File("config"));
            SaveToGalery.Gallery = Gallery;
            Saver = new GameObject("saver").AddComponent<SaveToGalery>();
        }

        public void Dispose()
        {
            // Puts the static settings back before the directory is deleted, so they do not go on
            // pointing into it.
            SaveToGalery.Gallery = _previous;
            DataFolder.Set(null);
            Clock.Dispose();
            Dir.Dispose();
        }
    }

    [Fact]
    public void SaveCopiesThePictureUnderADatedTitleAndSaysWhereItWent()
    {
        using var w = new GalleryWorld();
        // No title is given, so the copy is named with the default "fortune".
        Assert.True(w.Saver.Save("fortune_certificate.png"));
        string expected = Path.Combine(w.Gallery.Folder, "fortune_2017-03-03_21-05-09.png");
        Assert.Equal(expected, w.Saver.savedPath);
        // Equal bytes show that the file is copied and not decoded and encoded again.
        Assert.Equal(File.ReadAllBytes(w.Picture), File.ReadAllBytes(expected));

        // The form the shot gives (its full path) and the old "/name" form work as well; a second save in the same second gets a number.
        Assert.True(w.Saver.Save(w.Picture));
        // The fake clock stands still, so this save would take the same name as the first and gets
        // _2 instead of overwriting it.
        Assert.Equal(Path.Combine(w.Gallery.Folder, "fortune_2017-03-03_21-05-09_2.png"), w.Saver.savedPath);
        Assert.True(w.Saver.Save("/fortune_certificate.png"));
        Assert.Equal(3, Directory.GetFiles(w.Gallery.Folder).Length);
        // A .part file left behind would mean that a copy was not finished under its real name.
        Assert.DoesNotContain(Directory.GetFiles(w.Gallery.Folder), f => f.EndsWith(".part"));
    }

    /// <summary>
    /// A title that is empty or contains a path falls back to "fortune", so a caller cannot steer
    /// the file out of the gallery folder.
    /// </summary>
    [Theory]
    [InlineData("fortune", "fortune_2017-03-03_21-05-09.png")]
    [InlineData("classic_share", "classic_share_2017-03-03_21-05-09.png")]
    [InlineData("mousetrap_share", "mousetrap_share_2017-03-03_21-05-09.png")]
    [InlineData("../prefs", "fortune_2017-03-03_21-05-09.png")]
    [InlineData("", "fortune_2017-03-03_21-05-09.png")]
    public void TheTitleIsTheCallersNameWithTheLocalDateAndTime(string title, string expected)
    {
        // 18:05:09 UTC is 21:05:09 at three hours ahead, so a title built from UTC would show 18
        // and fail.
        var zone = TimeZoneInfo.CreateCustomTimeZone("plus three", TimeSpan.FromHours(3), "plus three", "plus three");
        var clock = new FakeWallClock(new DateTime(2017, 3, 3, 18, 5, 9, DateTimeKind.Utc), zone);
        Assert.Equal(expected, SaveToGalery.TitleAt(title, clock.LocalNow));
    }

    [Fact]
    public void EachSavedPictureKeepsTheTitleItsCallerNamed()
    {
        using var w = new GalleryWorld();
        Assert.True(w.Saver.Save("fortune_certificate.png", "classic_share"));
        Assert.Equal(Path.Combine(w.Gallery.Folder, "classic_share_2017-03-03_21-05-09.png"), w.Saver.savedPath);
    }

    [Fact]
    public void AFailedCopyIsReportedAsFailed()
    {
        using var w = new GalleryWorld();
        using var log = new LogCapture();

        // Nothing there, not a picture, not a bare name.
        Assert.False(w.Saver.Save("missing.png"));
        // The name ends in .png but the content is plain text, so the refusal has to come from
        // looking at the content.
        File.WriteAllText(Path.Combine(PictureFiles.Folder, "notes.png"), "not a picture");
        Assert.False(w.Saver.Save("notes.png"));
        Assert.False(w.Saver.Save("../data/fortune_certificate.png"));
        // A full path is accepted for a picture in the picture folder; this one points outside it.
        Assert.False(w.Saver.Save(w.Dir.File("outside.png")));
        Assert.Null(w.Saver.savedPath);

        // The gallery folder cannot be made: a file sits where it should be.
        Directory.CreateDirectory(Path.GetDirectoryName(w.Gallery.Folder)!);
        // The parent folder exists and the source picture is good, so the failure comes from the
        // destination alone. savedPath stays null because no save has succeeded in this world.
        File.WriteAllText(w.Gallery.Folder, "in the way");
        Assert.False(w.Saver.Save("fortune_certificate.png"));
        Assert.Null(w.Saver.savedPath);
        Assert.Contains(log.Lines, l => l.Text.Contains("could not be copied"));
    }

    [Fact]
    public void LoadPngGivesThePictureOrNull()
    {
        using var w = new GalleryWorld();
        var picture = SaveToGalery.LoadPNG("fortune_certificate.png");
        Assert.Equal((6, 4), (picture!.Width, picture.Height));
        // (5, 3) is the far corner of the 6 x 4 picture, so the last row and column must have been
        // read as well.
        Assert.Equal(Color.Red, picture.GetPixel(5, 3));
        Assert.Null(SaveToGalery.LoadPNG("absent.png"));
        Assert.Null(SaveToGalery.LoadPNG("../absent.png"));
    }
}
