/*
 * Covers the path from a level file on disk to the level that is played. MyFileManager opens the
 * FileBrowser, reads the picked file and stores its text in the runtime settings under the key of
 * the button used, with a static pack name kept beside it. The nested Picker sets up a profile, a
 * real levels folder and both components, and its Pick method acts out a whole choice by the user.
 * Other tests hand a path straight to the callback, or go through DeveloperLevel.Apply as the
 * command line does, and then look at the same runtime keys.
 */
using Orrinet.Engine;
using Orrinet.Engine.Content;
using Orrinet.Engine.Json;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.DevTools;
using Orrinet.Game.Level;
using Orrinet.Game.Scenes;
using Orrinet.Game.Tests.Board.Pieces;
using Orrinet.Game.Tests.Core;

namespace Orrinet.Game.Tests.DevTools;

/// <summary>The level-file picker: what it stores, what it refuses, and that the next level plays the picked file.</summary>
public class LevelPickerTests(InstalledGame game) : IClassFixture<InstalledGame>
{
    // The board of level 3 of the first location with nothing else on it.
    public const string EmptyBoard = """{"size x": 20, "colors count": 3, "cat pos x": 2, "cat pos y": 3, "end pos x": 17, "end pos y": 3, "fish count max": 0}""";

    /// <summary>
    /// Owns the profile that its components run in, so each test must dispose it.
    /// </summary>
    private sealed class Picker : IDisposable
    {
        /// <summary>
        /// A data directory is passed only by the test that loads the game scene and so needs
        /// installed content.
        /// </summary>
        public Picker(string? dataDir = null)
        {
            Profile = new ProfileFixture(dir: dataDir, configure: s => { s._developerBuild = true; s._levelVerification = true; });
            Folder = Path.Combine(Profile.Dir, "levels");
            // The folder must exist before the browser opens in it, since a missing start
            // directory keeps the browser closed.
            Directory.CreateDirectory(Folder);
            var go = new GameObject("Developer Screen");
            Browser = new GameObject("File Browser").AddComponent<FileBrowser>();
            Browser.defaultDir = Folder;
            Browser.thumbnailCacheDir = Path.Combine(Profile.Dir, "thumbs");
            Manager = go.AddComponent<MyFileManager>();
            Manager.fileBrowser = Browser;
            // One frame runs before any test uses the new components.
            Profile.Host.Step();
        }

        public ProfileFixture Profile { get; }
        public string Folder { get; }
        public FileBrowser Browser { get; }
        public MyFileManager Manager { get; }
        public JSONNode Runtime => Profile.Settings.settings_runtime;

        public string Write(string name, string text)
        {
            string path = Path.Combine(Folder, name);
            File.WriteAllText(path, text);
            return path;
        }

        /// <summary>Opens the picker with <paramref name="open"/>, picks the row that shows <paramref name="shown"/>, confirms.</summary>
        public void Pick(Action open, string shown)
        {
            open();
            Assert.True(Browser.Active);
            Assert.Equal(("Pick level", "*.txt;*.json", true), (Browser.title, Browser.fileMasks, Browser.inputMustExist));
            // Rows are found by displayed text, which has no extension: level_07.json is looked up
            // as "level_07".
            int row = Array.FindIndex(Browser.filesWithImages, r => r.Text == shown);
            Assert.True(row >= 0, $"no row {shown} among {string.Join(", ", Browser.filesWithImages.Select(r => r.Text))}");
            Browser.FileSingleClickCallback(row);
            Browser.PressOk();
            // The browser calls back and closes over the following frames, so the stored level can
            // be read only after these steps.
            Profile.Host.Step(3);
            Assert.False(Browser.Active);
        }

        public void Dispose() => Profile.Dispose();
    }

    [Fact]
    public void A_picked_json_level_is_what_the_next_milk_level_plays()
    {
        // Both resets clear static state, so content loaded by another test cannot decide what
        // this one plays. BuiltInContent is reset again at the end for the tests that follow.
        BundleDecoders.Reset();
        BuiltInContent.Reset();
        using var p = new Picker(game.DataDir);
        SceneManager.Register(GameInitiator.SceneName, 6, GamePlayBoard.Build);
        p.Write("level_07.json", EmptyBoard);
        p.Pick(p.Manager.ChangeLevel, "level_07");
        Assert.Equal(EmptyBoard, p.Runtime[GameInitiator.TestLevelKey].Value);
        // No pack was chosen in the drop-down, so the pick stores the first one.
        Assert.Equal("static_01", p.Runtime[GameInitiator.TestStaticKey].Value);

        // The world map starts a level of its own: the picked file stays and plays in its place.
        var s = p.Profile.Settings;
        DeveloperLevel.Forget(s);
        s.LevelType = LevelType.milk;
        s.MilkSettings = "milk_new_york_settings";
        // The map asks for level_05 on purpose, a different level from the picked file, so the
        // comparison below tells which of the two was loaded.
        s.LevelName = "level_05";
        SceneManager.LoadScene(GameInitiator.SceneName);
        p.Profile.Host.Step(2);
        var parts = GamePlayBoard.Last!;
        var played = parts.Setup.Level!;
        foreach (var (key, value) in JSONNode.Parse(EmptyBoard)!.Members) Assert.Equal(value.Value, played[key].Value);
        // EmptyBoard gives only the width, 20; the height of 8 is not in the picked text.
        Assert.Equal((20, 8), (parts.Grid.SizeX, parts.Grid.SizeY));
        BuiltInContent.Reset();
    }

    [Fact]
    public void Each_pick_button_stores_its_own_key_and_the_drop_down_chooses_the_static_pack()
    {
        using var p = new Picker();
        p.Write("a.txt", EmptyBoard);
        p.Pick(p.Manager.ChangeLevelFortune, "a");
        p.Pick(p.Manager.ChangeLevelFatcat, "a");
        p.Pick(p.Manager.ChangeLevelCookie, "a");
        Assert.All([GameInitiator.TestLevelFortuneKey, GameInitiator.TestLevelFatcatKey, GameInitiator.TestLevelCookieKey], k => Assert.Equal(EmptyBoard, p.Runtime[k].Value));
        // The three special buttons must leave the ordinary level's key untouched.
        Assert.False(p.Runtime.HasKey(GameInitiator.TestLevelKey));

        // Pack names count from one and drop-down indexes from zero, so index 2 stores static_03.
        p.Manager.drop.Set(2);
        Assert.Equal("static_03", p.Runtime[GameInitiator.TestStaticKey].Value);
        p.Manager.drop.value = 5;
        // Index 5 stores nothing, and the earlier choice stays.
        p.Manager.OnStaticChanged(5);
        Assert.Equal("static_03", p.Runtime[GameInitiator.TestStaticKey].Value);
    }

    [Theory]
    [InlineData("LEVEL.JSON", "LEVEL.JSON")]
    [InlineData("level.Json", "level.Json")]
    [InlineData("broken.json", "not json")]
    [InlineData("no_cat.json", """{"size x": 20}""")]
    public void A_file_with_another_ending_or_no_buildable_level_leaves_the_old_pick(string name, string text)
    {
        using var p = new Picker();
        p.Runtime[GameInitiator.TestLevelKey] = "old";
        // A text equal to the name marks the cases about the ending: those files get a valid
        // level, so only the ending can cause the refusal. The other two have a good ending and
        // unusable content.
        string path = p.Write(name, text == name ? EmptyBoard : text);
        p.Manager.AudioPickedCallback(path);
        // Null is what the browser reports on cancel, and it must leave the old pick as well.
        p.Manager.AudioPickedCallback(null);
        p.Profile.Host.Step(3);
        Assert.Equal("old", p.Runtime[GameInitiator.TestLevelKey].Value);
    }

    [Fact]
    public void The_command_lines_level_file_goes_through_the_pickers_reading()
    {
        using var p = new Picker();
        DeveloperLevel.levelFile = MyFileManager.ApplyLevelFile;
        // A byte order mark is put in front of the JSON. The stored text is compared with
        // EmptyBoard without it, so reading must strip it.
        string file = p.Write("mine.json", "\uFEFF" + EmptyBoard);
        // Switched off here so that the assert on LevelVerification proves that Apply turns it on.
        p.Profile.Settings._levelVerification = false;
        Assert.True(DeveloperLevel.Apply(p.Profile.Settings, file));
        Assert.Equal((EmptyBoard, "static_01", true), (p.Runtime[GameInitiator.TestLevelKey].Value, p.Runtime[GameInitiator.TestStaticKey].Value, p.Profile.Settings.LevelVerification));
    }

    [Theory]
    [InlineData("device")]
    [InlineData("link to a device")]
    [InlineData("fifo")]
    [InlineData("too large")]
    public void The_command_line_reads_only_an_ordinary_level_file_of_a_sane_size(string kind)
    {
        using var p = new Picker();
        DeveloperLevel.levelFile = MyFileManager.ApplyLevelFile;
        using var log = new LogCapture();
        string path = Path.Combine(p.Folder, "level.json");
        // Each kind would harm a plain read: /dev/zero has no end, directly or through a link, and
        // opening a fifo waits for a writer. The kind of file must therefore be checked before its
        // content is read.
        switch (kind)
        {
            case "device": path = "/dev/zero"; break;
            case "link to a device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "fifo":
                using (var f = System.Diagnostics.Process.Start("mkfifo", path)) f.WaitForExit();
                break;
            default:
                // Setting the length makes the file one byte larger than the limit without writing
                // any content.
                using (var f = File.Create(path)) f.SetLength(DeveloperLevel.MaxLevelFileBytes + 1);
                break;
        }

        Assert.False(DeveloperLevel.Apply(p.Profile.Settings, path));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith($"--level {path} is ", StringComparison.Ordinal));
        Assert.False(p.Runtime.HasKey(GameInitiator.TestLevelKey));
    }
}
