/*
 * Drives the world map's level list from stored progress, through choosing a level, to a running
 * board in game play. A test builds a `Map`, which resets the static services and the wallet, then
 * puts progress and settings in place before calling `Open`, since the list appears with the
 * scene. Time moves only when the host is stepped, so a check made straight after a press sees the
 * state before the next frame. Expected level names and texts are read from the installed packs by
 * `LevelNames` and `LevelText`, so they follow the content. A paid start costs 25 energy, which is
 * why balances go 750, 725, 700.
 */
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Content;
using Orrinet.Engine.Json;
using Orrinet.Engine.UI;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Level;
using Orrinet.Game.Map;
using Orrinet.Game.Scenes;
using Orrinet.Game.Tests.Board.Pieces;
using Orrinet.Game.Tests.Content;
using Orrinet.Game.Tests.Core;

namespace Orrinet.Game.Tests.Level;

/// <summary>
/// The world map's list of the first location's levels over the installed packs, with the game's scenes,
/// the curtain, the shop and the game's own terms.
/// </summary>
public class LevelListTests(InstalledGame game) : IClassFixture<InstalledGame>
{
    /// <summary>
    /// The location's pack supplies the list of level names; the settings pack below holds the text
    /// of each level. Progress and the last played pack are keyed by this one.
    /// </summary>
    public const string Pack = "milk_new_york";
    public const string Settings = "milk_new_york_settings";

    /// <summary>
    /// Sets up one test's game over the shared data folder. Much of what it touches is static, so
    /// two of these must not be alive at once, and disposing it is what keeps one test's sink,
    /// links and terms from reaching the next.
    /// </summary>
    private sealed class Map : IDisposable
    {
        public Map(InstalledGame game, int energy = 750)
        {
            BundleDecoders.Reset();
            BuiltInContent.Reset();
            P = new ProfileFixture(dir: game.DataDir);
            Localization.Table = new LocalizationTable();
            Localization.LoadTsv(File.ReadAllText(Path.Combine(BuiltContent.ContentDir, "texts", "terms.tsv")));
            Localization.CurrentLanguage = "English";
            // Property initializers run before the constructor body, so the recorder already
            // exists here.
            GameSounds.Sink = Sounds;
            LevelLinks.Clear();
            GameScenes.Register();

            Managers.iap = P.Settings.GameObject.AddComponent<InAppManager>();
            var curtain = new GameObject("Curtain");
            Curtain = curtain.AddComponent<LoadingScreen>();
            var animator = curtain.AddComponent<Animator>();
            animator.Controller = StartScene.CurtainController();
            Curtain.anim = animator;
            // Reports no outstanding loaders for the length of the test; `Dispose` puts the
            // default counter back, because the delegate is static.
            LoadingScreen.loadersCount = () => 0;

            // The class's data folder is shared: every test starts its progress and wallet afresh.
            P.Progress.InitFirstCity(Pack);
            P.Settings.SetLastGamePack(Pack);
            P.Settings.AutoNextLevel = false;
            // Adds the difference rather than the amount, so the balance ends at exactly `energy`
            // whatever the wallet held: from 725 left by an earlier test, a request for 750 adds
            // 25, and a request for 24 adds -701.
            CurrencyOperations.Add(Currency.energy, energy - CurrencyOperations.EnergyCount);
        }

        public ProfileFixture P { get; }
        public LoadingScreen Curtain { get; }

        /// <summary>A level's loading has begun: the level curtain (or, without it, the loading screen) is closing over the map.</summary>
        public bool Loading => Curtain.IsOpen || (LoadingScreenGamePlay.instance?.IsOpen ?? false);
        public RecordingSounds Sounds { get; } = new();
        public JSONNode Runtime => P.Settings.settings_runtime;
        public string Scene => SceneManager.ActiveScene.Name;

        /// <summary>
        /// Loads the map scene and steps two frames before looking the list up. The result is
        /// forced non-null, so a scene without a list shows up as a null reference in the test.
        /// </summary>
        public LevelList Open()
        {
            SceneManager.LoadScene(SceneList.WorldMap);
            P.Host.Step(2);
            return GameObject.FindObjectOfType<LevelList>()!;
        }

        public void Done(params (int Order, int Stars, int Score)[] levels)
        {
            // The pack's names use two digits, so order 3 becomes `level_03`. The report takes
            // score before stars, the reverse of the tuple's order; both are ints, so a swap would
            // compile unnoticed.
            foreach (var (order, stars, score) in levels) P.Progress.ReportGamepackProgress(Pack, $"level_{order:00}", order, score, stars);
        }

        /// <summary>
        /// Steps until the scene is active or 5 seconds have passed, and returns whether it was
        /// reached, so callers have to assert the result.
        /// </summary>
        public bool StepUntilScene(string name) => P.Host.StepUntil(() => Scene == name, 5f);

        public void Dispose()
        {
            GameSounds.Sink = null;
            LevelLinks.Clear();
            LoadingScreen.loadersCount = LoadingScreen.DefaultLoadersCount;
            Localization.Table = new LocalizationTable();
            P.Dispose();
            BuiltInContent.Reset();
        }
    }

    /// <summary>
    /// Reads the names from the pack's own info text, in the pack's order, and unloads the pack
    /// again so the code under test does its own loading.
    /// </summary>
    private static string[] LevelNames()
    {
        var milk = new DLCMilk();
        Assert.True(milk.LoadImmediately(Pack));
        var names = JSONNode.Parse(milk.GetInfo()!)!["levels"].Children.Select(n => n.Value).ToArray();
        milk.Unload(true);
        return names;
    }

    private static string LevelText(string name)
    {
        var pack = new DLCMilkSettings();
        Assert.True(pack.LoadImmediately(Settings));
        // Parsing and writing the text again drops differences in layout, so it can be compared
        // with `ToString` of the level the board was set up with.
        var text = JSONNode.Parse(pack.GetLevel(name)!)!.ToString();
        pack.Unload(true);
        return text;
    }

    /// <summary>
    /// The open count is the run of finished levels from the start, plus one: levels 1 and 2 done
    /// gives 3. A level finished with 0 stars still counts as done, so `(1, 0, 40)` opens the
    /// second level.
    /// </summary>
    public static TheoryData<(int, int, int)[], int, int[], int[]> Progress => new()
    {
        // levels done (order, stars, score), open levels, stars and scores of the first four
        { [], 1, [0, 0, 0, 0], [0, 0, 0, 0] },
        { [(1, 3, 500), (2, 1, 300)], 3, [3, 1, 0, 0], [500, 300, 0, 0] },
        { [(1, 0, 40)], 2, [0, 0, 0, 0], [40, 0, 0, 0] },
        // A gap: the third level's result shows only once the second is done.
        { [(1, 2, 100), (3, 3, 900)], 2, [2, 0, 0, 0], [100, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void The_list_shows_the_first_locations_levels_open_up_to_the_first_not_done(
        (int, int, int)[] done, int open, int[] stars, int[] scores)
    {
        using var m = new Map(game);
        m.Done(done);
        var list = m.Open();

        Assert.Equal(Pack, DLCCatlist.GetCatList()[0].milk);
        Assert.Equal(LevelNames(), list.points.Select(p => p.levelName));
        Assert.Equal(list.points.Count, list.buttons.Count);
        // Compares the whole row of flags, not only the edge: with `open` at 3, indexes 0, 1 and 2
        // are true and the rest false. The same pattern must hold for the buttons and for the
        // points behind them.
        Assert.Equal(Enumerable.Range(0, list.points.Count).Select(i => i < open), list.buttons.Select(b => b.Interactable));
        Assert.Equal(Enumerable.Range(0, list.points.Count).Select(i => i < open), list.points.Select(p => p.isOpen));
        Assert.Equal(stars, list.points.Take(4).Select(p => p.stars));
        Assert.Equal(scores, list.scores.Take(4));
        Assert.Equal(Enumerable.Range(1, list.points.Count).Select(i => i.ToString()),
            list.buttons.Select(b => b.GameObject.GetComponentInChildren<Text>()!.Content));
        // No level has been pressed yet, so opening the list alone is enough to choose the
        // location's settings pack.
        Assert.Equal(Settings, m.P.Settings.MilkSettings);
    }

    [Fact]
    public void Choosing_an_open_level_writes_it_as_a_map_point_pays_and_ends_in_game_play_with_that_level_set_up()
    {
        using var m = new Map(game);
        m.Done((1, 3, 500), (2, 1, 300));
        var list = m.Open();

        // Index 2 is the third level. That gives the two numbers checked below: `level num` counts
        // from 0 and is "2", `level user num` counts from 1 and is "3".
        list.buttons[2].Press();

        var r = m.Runtime;
        Assert.Equal(
            [("level type", "milk"), ("city", Pack), ("level name", "level_03"), ("level num", "2"), ("level user num", "3"),
             ("current level with treasury item", "False"), ("house name", "<color=#ffffff>Level 3</color>"), ("milk settings", Settings)],
            new[] { "level type", "city", "level name", "level num", "level user num", "current level with treasury item", "house name", "milk settings" }
                .Select(k => (k, r[k].Value)));
        var s = m.P.Settings;
        Assert.Equal(("cat_saddy", "cat_saddy_preview", Pack, 2), (s.LastCat, s.LastCatPreview, s.LastGamePack, s.GetLastLevelNum(Pack)));
        Assert.Equal(725, CurrencyOperations.EnergyCount);
        Assert.Contains("game_start", m.Sounds.Played);
        Assert.True(m.Loading, "the level loads behind the curtain");
        var curtain = LoadingScreenGamePlay.instance!;
        Assert.Equal(("Level 3,\n" + Localization.GetTerm(LevelList.CurtainDescriptionTerm), Pack), (curtain.lblLevelDescription!.Content, curtain.Gamepack));
        Assert.NotNull(curtain.SpriteHouse);
        // No frame has been stepped since the press, so the map is still the active scene although
        // the level is written and paid for.
        Assert.Equal(SceneList.WorldMap, m.Scene);

        // A second choice while the curtain closes neither pays nor changes the level.
        list.buttons[1].Press();
        Assert.Equal(("level_03", 725), (s.LevelName, CurrencyOperations.EnergyCount));

        Assert.True(m.StepUntilScene(SceneList.GamePlay));
        m.P.Host.Step(2);
        var setup = GamePlayBoard.Last!.Setup;
        Assert.Equal(LevelText("level_03"), setup.Level!.ToString());
        Assert.Equal("static_01", s.Static);
        Assert.Same(GamePlayInterface.Last!.ScoreBar, OrrinetGame.instance!.scoreBar);
        // The third star's threshold comes from the level's own `coin 3`, which ties the score bar
        // to the level just loaded.
        Assert.Equal((float)setup.Level["coin 3"].AsInt, GamePlayInterface.Last.ScoreBar.star3Score);
        Assert.DoesNotContain(m.P.LogLines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_closed_level_does_nothing()
    {
        using var m = new Map(game);
        // A marker that no pack level is called, so a write by a refused press would be seen.
        m.P.Settings.LevelName = "untouched";
        var list = m.Open();

        list.buttons[1].Press();
        // Calls the handler directly as well, because a press on a button that is not interactable
        // may never reach it. With no progress only index 0 is open, so 1 is closed and 99 lies
        // past the end of the list; both must be ignored without an exception.
        list.OnClick(1);
        list.OnClick(99);
        m.P.Host.Step(10);

        Assert.Equal("untouched", m.P.Settings.LevelName);
        Assert.Equal(750, CurrencyOperations.EnergyCount);
        Assert.False(m.Loading);
        Assert.Equal(SceneList.WorldMap, m.Scene);
    }

    [Fact]
    public void Short_of_energy_the_level_is_prepared_and_a_completed_video_starts_it_unpaid()
    {
        // One less than the price of 25, the highest balance that still refuses the level.
        using var m = new Map(game, energy: 24);
        var list = m.Open();

        list.buttons[0].Press();

        // The level is written before the payment is tried. The video's completion relies on that,
        // since it starts the prepared level without a new choice.
        Assert.Equal("level_01", m.P.Settings.LevelName);
        var energy = Assert.IsType<PopupEnergyNotEnough>(PopupController.instance!.GetPopup(PopupType.energy_not_enough));
        Assert.True(energy.IsOpened);
        m.P.Host.Step(10);
        Assert.False(m.Loading);

        energy.OnAdsShown();
        Assert.True(m.StepUntilScene(SceneList.GamePlay));
        Assert.Equal(24, CurrencyOperations.EnergyCount);
    }

    /// <summary>
    /// Three levels are done when these rows run, so indexes 0 to 3 are open. Index 3 starts
    /// `level_04`; index 15 is outside the open range; index 0 starts nothing although it is open;
    /// and another last played pack stops the advance even for index 3.
    /// </summary>
    public static TheoryData<int, string, bool> AutoNext => new()
    {
        // next level's index, last played pack, a level starts
        { 3, Pack, true },
        { 15, Pack, false },
        { 0, Pack, false },
        { 3, "milk_paris", false },
    };

    [Theory]
    [MemberData(nameof(AutoNext))]
    public void After_a_won_level_the_list_goes_on_to_the_next_one_by_itself(int next, string lastPack, bool starts)
    {
        using var m = new Map(game);
        m.Done((1, 3, 500), (2, 1, 300), (3, 2, 400));
        var s = m.P.Settings;
        s.SetLastGamePack(lastPack);
        s.AutoNextLevel = true;
        s.AutoNextLevelNum = next;
        s.NewLevelOpened = true;
        s.ClassicRestarted = true;
        s.AutoNextLevelAnimations = true;
        s.LevelName = "level_03";

        m.Open();

        // The four flags are cleared as the list opens, also in the rows where no level starts, so
        // a later visit to the map does not advance again.
        Assert.Equal((false, false, false, false), (s.AutoNextLevel, s.NewLevelOpened, s.ClassicRestarted, s.AutoNextLevelAnimations));
        // 0.9 and then 0.2 seconds bracket the one-second wait: nothing may load at 0.9, and the
        // outcome is settled by 1.1.
        m.P.Host.StepSeconds(0.9f);
        Assert.False(m.Loading, "the next level waits a second");
        m.P.Host.StepSeconds(0.2f);
        Assert.Equal(starts, m.Loading);
        Assert.Equal(starts ? "level_04" : "level_03", s.LevelName);
        Assert.Equal(starts ? 725 : 750, CurrencyOperations.EnergyCount);
    }

    [Fact]
    public void A_level_won_from_the_list_goes_on_through_its_popup_to_the_next_level()
    {
        using var m = new Map(game);
        m.Done((1, 3, 500), (2, 1, 300));
        m.Open().buttons[2].Press();
        Assert.True(m.StepUntilScene(SceneList.GamePlay));
        m.P.Host.StepSeconds(1f);

        ScoreController.instance!.AddPoints(900);
        StarCounter.instance!.AddStar();
        OrrinetGame.instance!.OnLevelComplite();
        m.P.Host.StepSeconds(6f);
        var won = GamePlayInterface.Last!.Won;
        Assert.True(won.ButtonsShown);
        // Progress counts levels from 1, so 3 here is the level pressed as `buttons[2]`.
        Assert.Equal((1, 900), (m.P.Progress.GetStars(Pack, 3), m.P.Progress.GetScore(Pack, 3)));

        LevelScreen.ButtonOf(won, "Next Level").Press();
        // The order of these two waits matters: the way to the next level leads back through the
        // map, whose list starts it by itself. That second start is paid as well, hence 750 - 25 -
        // 25 = 700 at the end.
        Assert.True(m.StepUntilScene(SceneList.WorldMap));
        Assert.True(m.StepUntilScene(SceneList.GamePlay));
        m.P.Host.Step(2);
        Assert.Equal("level_04", m.P.Settings.LevelName);
        Assert.Equal(LevelText("level_04"), GamePlayBoard.Last!.Setup.Level!.ToString());
        Assert.Equal(700, CurrencyOperations.EnergyCount);
    }

    [Fact]
    public void A_level_from_the_developer_switch_is_its_locations_level_and_its_next_level_is_the_packs_next_one()
    {
        using var m = new Map(game);
        m.Done((1, 3, 500), (2, 1, 300), (3, 2, 400));
        var s = m.P.Settings;
        // The argument is settings pack, slash, level name. From it the switch works out the
        // location's pack and both level numbers, which is what lets "next level" carry on from
        // there.
        Assert.True(DeveloperLevel.Apply(s, Settings + "/level_03"));
        Assert.Equal((2, 3, Pack, 2), (s.LevelNum, s.LevelUserNum, s.LastGamePack, s.GetLastLevelNum(Pack)));

        // What "next level" leaves for the map.
        s.AutoNextLevel = true;
        // `LevelNum` counts from 0, so 2 + 1 = 3 is the index of `level_04`.
        s.AutoNextLevelNum = s.LevelNum + 1;
        m.Open();
        m.P.Host.StepSeconds(1.1f);
        Assert.True(m.StepUntilScene(SceneList.GamePlay));
        m.P.Host.Step(2);
        Assert.Equal("level_04", s.LevelName);
        Assert.Equal(LevelText("level_04"), GamePlayBoard.Last!.Setup.Level!.ToString());
        // With no test level left in the runtime settings, the board's level can only have been
        // found by its name in the pack.
        Assert.False(s.settings_runtime.HasKey(GameInitiator.TestLevelKey));
    }
}
