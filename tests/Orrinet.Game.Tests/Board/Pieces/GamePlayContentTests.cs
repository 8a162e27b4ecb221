/*
 * Checks the built and installed content by opening it in the game itself. InstalledGame builds
 * and installs once into a data folder, and the test class shares that folder as its fixture. Each
 * test then makes a Play, which resets the static content state, puts a profile over the folder
 * and registers the board scene. Play.Open writes the chosen level into the run-time settings,
 * loads the scene and hands back the built board. Other tests skip the scene and read packs
 * directly, which still needs a live Play because the fixture clears its data folder and
 * preferences when it is done.
 */
using Orrinet.ContentBuilder;
using Orrinet.Engine;
using Orrinet.Engine.Content;
using Orrinet.Engine.Json;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Board;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Level;
using Orrinet.Game.Scenes;
using Orrinet.Game.Tests.Content;
using Orrinet.Game.Tests.Core;

namespace Orrinet.Game.Tests.Board.Pieces;

/// <summary>The whole content built and installed once into a data folder, as a first run leaves it.</summary>
public class InstalledGame : IDisposable
{
    /// <summary>
    /// Filled at the end of the constructor, while the preference store is still in use, so Record
    /// can answer later from plain text. A type without a record has no key here, and asking for it
    /// throws KeyNotFoundException.
    /// </summary>
    private readonly Dictionary<DLCResourceType, string> records = [];

    public InstalledGame() : this(null) { }

    /// <summary>Installs; <paramref name="then"/> may change the content records, after which the install runs again.</summary>
    protected InstalledGame(Action<BuiltContent>? then)
    {
        // The order matters: Install is handed only the build, so the target folder and the
        // preference store must already be set through their static setters when it runs.
        Content = new BuiltContent();
        DataDir = Path.Combine(Content.Root, "data");
        Directory.CreateDirectory(DataDir);
        DataFolder.Set(DataDir);
        Preferences.Use(new PreferenceStore(DataDir));
        BundleDecoders.Reset();
        Installer.Install(Content.Build);
        if (then != null)
        {
            // The first install has already filled the folder and the preferences, so the second
            // one meets an existing installation, with the changed records offered to it.
            then(Content);
            Installer.Install(Content.Build);
        }
        foreach (var type in Enum.GetValues<DLCResourceType>())
            if (DLCResource.GetDlcResource(type) is { } r) records[type] = r.ToString();
        // Both settings are static and would otherwise leak into whatever test runs next; a test
        // that wants this folder passes DataDir to its own profile.
        Preferences.Use(null);
        DataFolder.Set(null);
    }

    /// <summary>The content record of <paramref name="type"/> as the install left it.</summary>
    public string Record(DLCResourceType type) => records[type];

    public BuiltContent Content { get; }
    public string DataDir { get; }

    public void Dispose() => Content.Dispose();
}

/// <summary>
/// xUnit makes a new instance of this class for each test but only one InstalledGame for them all,
/// so a change a test makes to files in the data folder stays visible to the tests after it.
/// </summary>
public class GamePlayContentTests(InstalledGame game) : IClassFixture<InstalledGame>
{
    public const string Pack = "milk_new_york_settings";

    /// <summary>
    /// Gives level_01, level_02 and so on, numbered from 1 with two digits. The builder's Levels
    /// class is written with its full name because this property hides the short one.
    /// </summary>
    private static string[] Levels => Enumerable.Range(1, Orrinet.ContentBuilder.Levels.FirstLocationLevels).Select(i => $"level_{i:00}").ToArray();

    /// <summary>
    /// One run of the game over the installed folder. Static state outlives a test, so it is reset
    /// on the way in, and the built-in content again on the way out.
    /// </summary>
    private sealed class Play : IDisposable
    {
        public Play(InstalledGame game)
        {
            BundleDecoders.Reset();
            BuiltInContent.Reset();
            Profile = new ProfileFixture(dir: game.DataDir);
            SceneManager.Register(GameInitiator.SceneName, 6, GamePlayBoard.Build);
        }

        public ProfileFixture Profile { get; }

        /// <summary>Opens "game play" with a level through the developer switch's run-time keys.</summary>
        public GamePlayBoard.Parts Open(string level)
        {
            // The run-time keys must be written before the scene loads, as they are what selects
            // the level. Two frames then pass before Last is read, which gives the newly loaded
            // scene its chance to build.
            Assert.True(DeveloperLevel.Apply(Profile.Settings, level));
            SceneManager.LoadScene(GameInitiator.SceneName);
            Profile.Host.Step(2);
            return GamePlayBoard.Last!;
        }

        public void Dispose()
        {
            Profile.Dispose();
            BuiltInContent.Reset();
        }
    }

    private static JSONNode LevelText(string name)
    {
        // Loads the settings pack on its own, without a scene, so a test has a source to compare
        // the board with. The text is parsed before the pack is unloaded, and the returned
        // document does not depend on the pack.
        var pack = new DLCMilkSettings();
        Assert.True(pack.LoadImmediately(Pack));
        var doc = JSONNode.Parse(pack.GetLevel(name)!)!;
        pack.Unload(true);
        return doc;
    }

    [Fact]
    public void The_developer_switch_opens_a_level_of_the_packs_whose_board_is_built_from_the_content()
    {
        using var play = new Play(game);
        var parts = play.Open($"{Pack}/level_03");
        var runtime = play.Profile.Settings.settings_runtime;
        // Open was given only a pack and a level name, so the static pack's name was found by the
        // developer switch.
        Assert.Equal("static_01", runtime[GameInitiator.TestStaticKey].Value);
        Assert.Equal("static_01", play.Profile.Settings.Static);
        Assert.True(parts.Grid.Points != null, parts.Initiator.LastError);
        Assert.Equal(LevelText("level_03").ToString(), parts.Setup.Level!.ToString());

        var grid = parts.Grid;
        Assert.Equal((20, 8), (grid.SizeX, grid.SizeY));
        Assert.NotNull(grid.Points[0, 0].GetComponent<SpriteRenderer>()?.Sprite);
        Assert.Same(parts.Cat, grid.cat);
        Assert.NotNull(parts.Cat.catAnimator);
        Assert.IsType<Milk>(grid.Points[17, 3].StaticItem);
        // Cast flattens the two-dimensional array of cells, and OfType drops empty cells as well
        // as pieces that are not balls.
        var balls = grid.Points.Cast<GridPoint>().Select(c => c.MovableItem).OfType<Ball>().ToList();
        Assert.NotEmpty(balls);
        Assert.All(balls, b => Assert.NotNull(b.bodySprite!.Sprite));
        Assert.DoesNotContain(play.Profile.LogLines, l => l.Level == LogLevel.Error);

        // Thirteen effect pools; no pool for the lightning strike; the samples and copies are gone.
        var pools = PoolManager.GetPoolParts()!;
        // Names, sizes and order are all compared, so adding, resizing or moving a pool means
        // changing this list.
        Assert.Equal(
            [("lightingObject", 5), ("lightingObjectEpidemic", 3), ("lightingObjectPrill", 3), ("bomb", 5), ("item", 5), ("cross", 1), ("crossX", 1),
             ("hammer", 1), ("arrow", 1), ("rectangle", 1), ("rainbow", 1), ("teleport", 1), ("teleportRecicle", 1)],
            pools.Select(p => (p.name, p.ferula!.GetAllObjects().Count)));
        Assert.Null(PoolManager.GetObject("lightingStrike", default, default));
        Assert.False(parts.Explosions.templatesRoot.Exists());

        // The balls animate into view and the scroll brings the board's start back.
        play.Profile.Host.StepSeconds(1f);
        // The list was taken before the second passed; balls that have since gone or are not at
        // rest are skipped, as their scale proves nothing about the entry animation.
        Assert.All(balls.Where(b => b.Exists() && b.State == MovableItemState.Stay), b => Assert.Equal(1f, b.bodySprite!.Transform.LocalScale.X, 2));
        play.Profile.Host.StepSeconds(10f);
        Assert.Equal(0, parts.Camera.Transform.Position.X, 1);
        // Milk levels have no countdown: play has begun and nothing has ended it.
        Assert.Equal(GameState.play, parts.Game.gameState);
    }

    // The pictures the scene's sprites show, by name (random colours make each load show a different few).
    private static Dictionary<string, Texture2D> PicturesOnScreen() =>
        GameObject.FindObjectsOfType<SpriteRenderer>().Select(r => r.Sprite?.Texture).OfType<Texture2D>()
            .GroupBy(t => t.Name).ToDictionary(g => g.Key, g => g.First());

    /// <summary>
    /// Gives the names shown both times by the very same texture object. Comparing references is
    /// the point: an identical picture loaded a second time counts as different. The result is
    /// sorted so it can be compared as a sequence.
    /// </summary>
    private static List<string> Shared(Dictionary<string, Texture2D> a, Dictionary<string, Texture2D> b) =>
        a.Keys.Intersect(b.Keys).Where(n => ReferenceEquals(a[n], b[n])).Order().ToList();

    [Fact]
    public void A_level_opened_again_takes_every_picture_from_the_kept_packs_until_a_pack_file_changes()
    {
        using var play = new Play(game);
        play.Open($"{Pack}/level_01");
        var first = PicturesOnScreen();
        Assert.NotEmpty(first);

        play.Open($"{Pack}/level_01");
        var second = PicturesOnScreen();
        // Random colours can put different balls on each board, so only names present both times
        // are judged, and each of those must be the same object.
        var both = first.Keys.Intersect(second.Keys).Order().ToList();
        Assert.Contains("cat_pose_0", both); // the cat's pack, not a built-in bundle
        Assert.Equal(both, Shared(first, second));
        var manager = AssetbundleManager.instance!;
        Assert.True(manager.KeptBytes <= AssetbundleManager.KeptBytesLimit);

        // A pack file written anew (an update) is read again: its pictures are new ones.
        string dlc = Path.Combine(game.DataDir, ContentPaths.DlcFolder);
        // Only the write time moves, five seconds on, while the bytes stay as they were. The
        // built-in bundles are left alone; the separators on both sides make the test match a
        // whole folder name.
        foreach (var file in Directory.EnumerateFiles(dlc, "*", SearchOption.AllDirectories))
            if (!file.Contains(Path.DirectorySeparatorChar + BuiltInContent.Directory + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                File.SetLastWriteTimeUtc(file, File.GetLastWriteTimeUtc(file).AddSeconds(5));
        play.Open($"{Pack}/level_01");
        var third = PicturesOnScreen();
        // Asks that at least one picture common to both loads is a new object, not that all are,
        // since the built-in bundles were not touched.
        Assert.NotEqual(first.Keys.Intersect(third.Keys).Order(), Shared(first, third));
        Assert.DoesNotContain(play.Profile.LogLines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Every_level_of_the_first_location_builds_and_its_cat_can_walk_to_the_milk_on_an_empty_board()
    {
        using var play = new Play(game);
        foreach (var name in Levels)
        {
            var parts = play.Open($"{Pack}/{name}");
            Assert.True(parts.Grid.Points != null, $"{name}: {parts.Initiator.LastError}");
            var grid = parts.Grid;
            var layout = parts.Initiator.Layout!;
            // Takes away each movable piece but the cat and keeps the static items, so a blocked
            // way is the fault of the level's fixed layout and not of balls that play could clear.
            foreach (var cell in grid.Points.Cast<GridPoint>())
                if (cell.MovableItem is { } piece && piece is not Cat) cell.MovableItem = null;
            // The target is passed first and the cat second, and the range 0 to SizeX - 1 takes in
            // every column.
            var path = new GridHelperFindWay().FindWay(grid.Model, grid.SizeX, grid.SizeY, layout.EndX, layout.EndY, layout.CatX, layout.CatY,
                0, grid.SizeX - 1, out _);
            Assert.True(path is { Count: > 0 }, $"{name}: the cat has no way to the milk");
        }
        Assert.DoesNotContain(play.Profile.LogLines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Each of these names must occur in at least one level. The check runs one way only: a level
    /// member missing from this list does not fail the test.
    /// </summary>
    private static readonly string[] Members =
    [
        "size x", "init balls count", "colors count", "miss balls count", "miss surprise count", "cat pos x", "cat pos y", "end pos x", "end pos y",
        "part0", "part1", "part2", "part3", "part4", "fish count min", "fish count max", "keys count min", "keys count max", "mouse 1", "mouse 2", "mouse 3",
        "mouse 1 weight", "mouse 2 weight", "mouse 3 weight", "ham weight", "ham random count", "tutorial", "movable items", "static items",
        "coin 1", "coin 2", "coin 3", "time for game", "star 1", "keys needed", "ham 1", "ham 2", "ham 3", "ham 4", "ham 5",
    ];

    private static readonly string[] EntryMembers = ["color", "state", "sprite index", "key", "chain group", "is open", "max count", "init count", "door type", "sprite", "mouse type"];

    [Fact]
    public void The_first_locations_levels_together_use_the_whole_layout_format_and_rise_gently()
    {
        using var play = new Play(game);
        var docs = Levels.Select(LevelText).ToList();
        Assert.True(docs.Count >= 15);
        var members = docs.SelectMany(d => d.Keys).ToHashSet();
        Assert.Empty(Members.Except(members));

        var entries = docs.SelectMany(d => d["movable items"].Children.Concat(d["static items"].Children)).ToList();
        var types = entries.Select(e => e["type"].Value).ToHashSet();
        Assert.Empty(LevelLayout.MovableTypes.Concat(LevelLayout.StaticTypes).Except(types));
        Assert.Empty(EntryMembers.Except(entries.SelectMany(e => e.Keys)));
        Assert.Empty(LevelLayout.DoorTypes.Except(entries.Where(e => e.HasKey("door type")).Select(e => e["door type"].Value)));
        Assert.Contains(entries, e => e["type"].Value == "door" && !e.HasKey("door type"));

        // Reads an enum written either way, so "3" gives the value 3 and "gem3" the member of that
        // name; an unknown name throws. Unboxing the int as T works only for enums whose
        // underlying type is int.
        T Name<T>(JSONNode n) where T : struct, Enum =>
            int.TryParse(n.Value, out int v) ? (T)(object)v : Enum.Parse<T>(n.Value);
        var colours = entries.Where(e => e.HasKey("color")).Select(e => Name<BallColor>(e["color"])).ToHashSet();
        Assert.Equal(Enum.GetValues<BallColor>().Order(), colours.Order());
        var states = entries.Where(e => e.HasKey("state")).Select(e => Name<MovableItemState>(e["state"])).ToHashSet();
        Assert.Equal(Enum.GetValues<MovableItemState>().Order(), states.Order());
        var mice = entries.Where(e => e.HasKey("mouse type")).Select(e => Name<Mouse.MouseType>(e["mouse type"])).ToHashSet();
        Assert.Equal(Enum.GetValues<Mouse.MouseType>().Order(), mice.Order());
        // Names written as numbers and numbers written as text are part of the format too.
        Assert.Contains(entries, e => e.HasKey("color") && int.TryParse(e["color"].Value, out _));

        var sizes = docs.Select(d => d["size x"].AsInt).ToList();
        var colourCounts = docs.Select(d => d["colors count"].AsInt).ToList();
        var misses = docs.Select(d => d["miss balls count"].AsInt).ToList();
        // Starts at the third level, so the step from level_01 to level_02 is free. After that a
        // board of 12 columns may be followed by one of 12 to 14, but not by 11 or 15.
        for (int i = 2; i < docs.Count; i++)
        {
            Assert.InRange(sizes[i] - sizes[i - 1], 0, 2);
            Assert.InRange(colourCounts[i] - colourCounts[i - 1], 0, 1);
            Assert.InRange(misses[i] - misses[i - 1], 0, 1);
        }
        Assert.True(docs[0].HasKey("tutorial"));

        // Every picture an obstacle names is in the level's static pack.
        var statics = new DLCMilkSettings();
        // The settings pack also maps each level name to its static pack, as level_03 to
        // static_01. The map is parsed before the unload and used after it.
        statics.LoadImmediately(Pack);
        var packs = JSONNode.Parse(statics.GetLevelStatic()!)!["levels"];
        statics.Unload(true);
        // Zip pairs by position, which is right because docs was made from Levels in the same
        // order.
        foreach (var (name, doc) in Levels.Zip(docs))
        {
            var atlas = new DLCStatic();
            Assert.True(atlas.LoadImmediately(packs[name].Value), name);
            var sprites = atlas.GetAtlas();
            foreach (var e in doc["static items"].Children.Where(e => e["type"].Value == "obstacleImg"))
                Assert.True(sprites.GetValueOrDefault(e["sprite"].Value) != null, $"{name}: {e["sprite"].Value}");
            atlas.Unload(true);
        }
    }

    [Fact]
    public void Every_asset_of_the_built_in_board_bundle_reads_back()
    {
        using var play = new Play(game);
        var bundle = BuiltInContent.Open(BuiltInContent.GamePlay)!;
        Assert.NotNull(bundle);
        // The asset's name is the failure message; the log check below also catches an asset that
        // loads but reports an error on the way.
        foreach (var asset in bundle.Assets) Assert.True(bundle.LoadAsset(asset.Name) != null, asset.Name);
        Assert.DoesNotContain(play.Profile.LogLines, l => l.Level == LogLevel.Error);
    }
}
