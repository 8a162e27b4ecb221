/*
 * Checks the end-of-level popups, the energy popup with its store, and the booster bar against a
 * real level controller. `LevelScreen` is the rig: it builds the interface around an `OrrinetGame`
 * and replaces both destination scenes with stubs that append their name to `Loads`. A test
 * gathers points and stars, ends the level with `OnLevelComplite` or `OnGameOver`, steps time past
 * the popup's fade and presses buttons by object name. Results are read from labels, `Loads` and
 * the wallet. The sound sink, terms, links and wallet are static, so the rig must be disposed
 * before another is made.
 */
using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Board;
using Orrinet.Game.Core;
using Orrinet.Game.Level;
using Orrinet.Game.Scenes;
using Orrinet.Game.Tests.Board.Pieces;
using Orrinet.Game.Tests.Content;
using Orrinet.Game.Tests.Core;

namespace Orrinet.Game.Tests.Level;

/// <summary>
/// The interface of "game play" without the board: the real top panel and result popups over a level
/// controller, with the game's own terms, a shop and recorded sounds. The scenes it leaves for are stubs
/// that count their loads.
/// </summary>
public sealed class LevelScreen : IDisposable
{
    public const string Pack = "milk_new_york";

    public LevelScreen(int energy = 750, string? dir = null, Action<SettingsController>? configure = null)
    {
        P = new ProfileFixture(configure: configure, dir: dir);
        Localization.Table = new LocalizationTable();
        Assert.True(Localization.LoadTsv(File.ReadAllText(Path.Combine(BuiltContent.ContentDir, "texts", "terms.tsv"))));
        Localization.CurrentLanguage = "English";
        GameSounds.Sink = Sounds;
        LevelLinks.Clear();
        // The stubs build nothing, so after a button leaves the level the old interface is still
        // there to be examined.
        SceneManager.Register(SceneList.WorldMap, 5, _ => Loads.Add(SceneList.WorldMap));
        SceneManager.Register(SceneList.GamePlay, 6, _ => Loads.Add(SceneList.GamePlay));
        SceneManager.LoadScene(SceneList.GamePlay);
        P.Host.Step();
        // Forgets the rig's own entry into game play, so `Loads` holds only what the test causes.
        Loads.Clear();

        var s = P.Settings;
        s.LevelType = LevelType.milk;
        s.SetLastGamePack(Pack);
        s.LevelName = "level_03";
        // Third level: 2 counts from 0, 3 is the number shown to the player. The "Next Level" test
        // builds on this pair.
        s.LevelNum = 2;
        s.LevelUserNum = 3;
        P.Progress.InitFirstCity(Pack);
        // Adds the difference to the current balance, so it ends at exactly `energy` even when
        // `dir` points to a folder with a saved wallet.
        CurrencyOperations.Add(Currency.energy, energy - CurrencyOperations.EnergyCount);

        var level = new GameObject("Level");
        Managers.iap = level.AddComponent<InAppManager>();
        Game = level.AddComponent<OrrinetGame>();
        Panel = level.AddComponent<SuperPanel>();
        // The interface is attached to the controller before `Init`, so it is in place when the
        // level starts. The score bar's thresholds are set by hand because no level text is loaded
        // here.
        Ui = GamePlayInterface.Build(Game, Scenery.Camera(Color.White));
        Game.Init(LevelType.milk);
        Ui.ScoreBar.Init(100, 150, 200);
        P.Host.Step();
        // Drops the events recorded while the level was being set up.
        AnalyticsManager.ClearRecorded();
    }

    public ProfileFixture P { get; }
    public OrrinetGame Game { get; }
    public SuperPanel Panel { get; }
    public GamePlayInterface.Parts Ui { get; }
    public RecordingSounds Sounds { get; } = new();
    public List<string> Loads { get; } = [];

    public int Energy => CurrencyOperations.EnergyCount;

    /// <summary>Points and stars gathered on the board.</summary>
    public void Gather(int points, int stars)
    {
        ScoreController.instance!.AddPoints(points);
        // The counter takes one star per call. Stars are independent of points here: 90 points
        // with 0 stars is a valid ending.
        for (int i = 0; i < stars; i++) StarCounter.instance!.AddStar();
    }

    /// <summary>
    /// Inactive buttons are searched too, so a hidden one can be found. `Single` throws when the
    /// name is missing or appears twice under the popup, which catches a renamed or doubled button
    /// at once.
    /// </summary>
    public static Button ButtonOf(Component popup, string name) =>
        popup.GameObject.GetComponentsInChildren<Button>(true).Single(b => b.GameObject.Name == name);

    public static string TextOf(Text? label) => label!.Content;

    public void Dispose()
    {
        GameSounds.Sink = null;
        LevelLinks.Clear();
        Localization.Table = new LocalizationTable();
        P.Dispose();
    }
}

/// <summary>What a player sees and presses at the end of a milk level, and the booster bar during it.</summary>
public class LevelScreenTests
{
    [Fact]
    public void The_won_popup_shows_the_level_the_stars_one_by_one_the_coins_and_counts_the_score_up_before_its_buttons()
    {
        using var w = new LevelScreen();
        w.Gather(points: 320, stars: 2);
        // Taken before the level ends, because the reward reaches the wallet as the popup opens
        // and not when the count-up finishes. Two stars bring 3 coins here.
        int coins = CurrencyOperations.CoinCount;

        int soundsBefore = w.Sounds.Played.Count; // the score bar's own coin sounds came before
        w.Game.OnLevelComplite();
        w.P.Host.Step();
        var won = w.Ui.Won;

        Assert.True(won.IsOpened);
        Assert.Equal("Level 3", LevelScreen.TextOf(won.LevelLabel));
        Assert.Equal("Coins: 3", LevelScreen.TextOf(won.coinsLabel));
        Assert.Equal(coins + 3, CurrencyOperations.CoinCount);
        Assert.Equal("0", LevelScreen.TextOf(won.PointsLabel));
        Assert.False(won.ButtonsShown);
        Assert.Equal(["announcer_vo_2"], w.Sounds.Announcer);

        // The stars row's animator pops each won star in; its events ask for the next one.
        var row = won.StarsAnimator!.Transform;
        // Counts a star only when its `On` image has nearly reached full size, so one still
        // growing is not lit. Being a local function, it reads the scales afresh at each call.
        int Lit() => Enumerable.Range(1, 3).Count(i => row.Find($"Star {i}/On")!.LocalScale.X > 0.95f);
        // One fade and one star's time, plus 0.05 seconds so that the check does not fall on the
        // very frame where the star lands.
        w.P.Host.StepSeconds(PopupViews.FadeSeconds + PopupWonClassicPink.StarSeconds + 0.05f);
        Assert.Equal(1, Lit());
        Assert.False(won.ButtonsShown);
        w.P.Host.StepSeconds(PopupWonClassicPink.StarSeconds);
        Assert.Equal(2, Lit());
        // The buttons come with the last star won, while the points are still counting.
        Assert.True(won.ButtonsShown);
        Assert.True(won.FailButtons!.ActiveSelf);
        // Another star's time passes, yet the third star stays dark: the row stops at the number
        // won.
        w.P.Host.StepSeconds(PopupWonClassicPink.StarSeconds);
        Assert.Equal(2, Lit());
        Assert.Equal(["star_1", "star_2"], w.Sounds.Played.Skip(soundsBefore).Where(s => s.StartsWith("star_", StringComparison.Ordinal)));

        // 320 points at 100 a second.
        w.P.Host.StepSeconds(1.6f);
        Assert.InRange(int.Parse(LevelScreen.TextOf(won.PointsLabel)), 100, 220);
        // 320 points need 3.2 seconds. The two steps add up to 3.4, so the count is done here,
        // while the wide band above leaves room for the time already spent since the last star.
        w.P.Host.StepSeconds(1.8f);
        Assert.Equal("320", LevelScreen.TextOf(won.PointsLabel));
    }

    /// <summary>
    /// Duration is points divided by 100 a second, capped at 5: 320 gives 3.2 seconds, 2000 would
    /// need 20 and is cut to 5, and 0 takes no time.
    /// </summary>
    [Theory]
    [InlineData(0, 5f)]
    [InlineData(2000, 5f)]
    [InlineData(320, 3.2f)]
    public void The_count_up_never_takes_longer_than_five_seconds(int points, float seconds)
    {
        using var w = new LevelScreen();
        var counter = w.Ui.Won.PointsCounter!;
        // `Run` returns the duration it will use, so the test can step just past it and read the
        // final number.
        float took = counter.Run(points, 0, 100, false, 5);
        if (points == 0) Assert.Equal(0f, took);
        else Assert.Equal(seconds, took, 3);
        w.P.Host.StepSeconds(took + 0.1f);
        Assert.Equal(points.ToString(), counter.pointsText!.Content);
    }

    /// <summary>
    /// With no star to animate, only the fade is waited for before the buttons show.
    /// </summary>
    [Fact]
    public void Without_stars_the_count_starts_when_the_popup_has_faded_in()
    {
        using var w = new LevelScreen();
        w.Gather(points: 90, stars: 0);
        w.Game.OnLevelComplite();
        w.P.Host.StepSeconds(PopupViews.FadeSeconds + 0.05f);
        Assert.True(w.Ui.Won.ButtonsShown);
        Assert.Equal("Coins: 0", LevelScreen.TextOf(w.Ui.Won.coinsLabel));
        Assert.DoesNotContain(w.Sounds.Played, s => s.StartsWith("star_", StringComparison.Ordinal));
    }

    /// <summary>
    /// Cause 2 is a full board and names the level; cause 1 shows the general message and leaves
    /// the level label empty.
    /// </summary>
    [Theory]
    [InlineData(2, "Level 12", "No room left on the board.")]
    [InlineData(1, "", "Try again!")]
    public void The_final_game_over_names_its_cause_and_the_level(int cause, string level, string main)
    {
        using var w = new LevelScreen();
        w.P.Settings.LevelUserNum = 12;
        w.Game.isTimeAddConfirmed = true; // a milk level ends by time only after its extra time

        w.Game.OnGameOver(cause);
        w.P.Host.Step();

        var lost = w.Ui.Lost;
        Assert.True(lost.IsOpened);
        Assert.Equal(cause, lost._args!.gameOverType);
        Assert.Equal(level, LevelScreen.TextOf(lost.LevelLabel));
        Assert.Equal(main, LevelScreen.TextOf(lost.mainLabel));
        Assert.False(w.Ui.Won.IsOpened);
    }

    /// <summary>
    /// Trying again costs 25, whether from the won or the lost popup: 25 is just enough and leaves
    /// 0, while 24 opens the energy popup and loads nothing. "Next Level" and leaving for the map
    /// are free here.
    /// </summary>
    public static TheoryData<bool, string, int, string?, int, bool> Buttons => new()
    {
        // won popup?, button, energy before, scene loaded, energy after, energy popup opened
        { true, "Next Level", 750, SceneList.WorldMap, 750, false },
        { true, "Menu", 750, SceneList.WorldMap, 750, false },
        { true, "Improve Result", 750, SceneList.GamePlay, 725, false },
        { true, "Improve Result", 24, null, 24, true },
        { false, "Retry", 25, SceneList.GamePlay, 0, false },
        { false, "Retry", 24, null, 24, true },
        { false, "World Map", 25, SceneList.WorldMap, 25, false },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void The_result_buttons_go_on_try_again_for_the_levels_price_or_leave_for_the_world_map(
        bool won, string button, int energy, string? scene, int energyAfter, bool energyPopup)
    {
        using var w = new LevelScreen(energy);
        w.Gather(points: 160, stars: 1);
        if (won) w.Game.OnLevelComplite();
        else w.Game.OnGameOver(2);
        // The popup has to be past its fade before the press, since one still fading in ignores
        // it.
        w.P.Host.StepSeconds(2f);
        Popup popup = won ? w.Ui.Won : w.Ui.Lost;
        Assert.True(popup.IsOpened);

        LevelScreen.ButtonOf(popup, button).Press();
        w.P.Host.Step();

        // A null scene in the row means that nothing at all may have loaded; otherwise exactly one
        // load is allowed.
        Assert.Equal(scene is { } s ? [s] : [], w.Loads);
        Assert.Equal(energyAfter, w.Energy);
        if (energyPopup) Assert.True(w.Ui.Energy.IsOpened);
        if (button == "Next Level")
        {
            Assert.True(w.P.Settings.AutoNextLevel);
            // The index of the next level, counted from 0: the current `LevelNum` is 2.
            Assert.Equal(3, w.P.Settings.AutoNextLevelNum);
        }
    }

    [Fact]
    public void Short_of_energy_a_completed_video_restarts_without_paying()
    {
        using var w = new LevelScreen(energy: 10);
        w.Game.OnGameOver(2);
        w.P.Host.StepSeconds(0.5f);
        LevelScreen.ButtonOf(w.Ui.Lost, "Retry").Press();
        Assert.True(w.Ui.Energy.IsOpened);

        // Plays the part of the finished video. The restart must go through with the balance still
        // at 10, well under the price.
        w.Ui.Energy.OnAdsShown();
        w.P.Host.Step();

        Assert.Equal([SceneList.GamePlay], w.Loads);
        Assert.Equal(10, w.Energy);
    }

    [Fact]
    public void The_energy_popups_store_button_opens_the_store_on_energy()
    {
        using var w = new LevelScreen(energy: 0);
        w.P.Host.Step();
        w.Ui.Popups.ShowPopup(PopupType.energy_not_enough, new EnergyNotEnoughPopupArgs());
        // Pressed in the same frame as the popup is shown, so it must have no effect; the same
        // press after half a second opens the store.
        LevelScreen.ButtonOf(w.Ui.Energy, "Buy Energy").Press();
        Assert.True(w.Ui.Energy.IsOpened, "a popup still fading in takes no press");
        w.P.Host.StepSeconds(0.5f);
        LevelScreen.ButtonOf(w.Ui.Energy, "Buy Energy").Press();
        w.P.Host.Step();

        Assert.False(w.Ui.Energy.IsOpened);
        var store = Assert.IsType<PopupStore>(w.Ui.Popups.GetPopup(PopupType.currency_store));
        Assert.True(store.IsOpened);
        // The expected tab is looked up in the store's own order, so rearranging the tabs does not
        // break the test.
        Assert.Equal(Array.IndexOf(PopupStoreTabs.TabOrder, Currency.energy), store.CurrentTab);
        Assert.False(w.Ui.Energy.btnAds!.Interactable, "no video is ready without the ad service");
        // The energy page is no empty tab: it tells when energy comes and how.
        var page = store.pages[store.CurrentTab]!;
        var refill = page.GetComponent<EnergyRefillLabel>()!;
        // The expected text is built from the same timer at the same moment, so the test does not
        // depend on how many seconds are left.
        Assert.Equal(EnergyRefillLabel.NextText(EnergyTimer.SecondsToNextRefill()), refill.nextText!.Content);
        Assert.Equal(Localization.FormatTerm(EnergyRefillLabel.RefillTerm, "1", "75"), refill.refillText!.Content);
        Assert.Equal("Store/Short/Energy", store.NoticeTerm);
        // The energy popup itself showed the balance and the time to the next refill.
        Assert.Equal(Localization.FormatTerm(EnergyRefillLabel.BalanceTerm, "0"), w.Ui.Energy.refill!.balanceText!.Content);
    }

    [Fact]
    public void The_booster_bar_shows_the_wallet_follows_it_and_its_buttons_put_the_board_in_their_mode()
    {
        using var w = new LevelScreen();
        // Adding the target minus the current count sets each balance exactly, whatever a new
        // profile starts with.
        CurrencyOperations.Add(Currency.bomb, 2 - CurrencyOperations.BombCount);
        CurrencyOperations.Add(Currency.hammer, 0 - CurrencyOperations.HammerCount);
        CurrencyOperations.Add(Currency.ufo, 7 - CurrencyOperations.UfoCount);
        CurrencyOperations.Add(Currency.teleport, 1 - CurrencyOperations.TeleportCount);
        var view = w.Ui.Boosters;
        // Reads the four labels anew at each call, so the second comparison sees the change made
        // in between.
        string[] Counts() => [view.bombCountText!.Content, view.hammerCountText!.Content, view.ufoCountText!.Content, view.teleportCountText!.Content];
        Assert.Equal(["2", "0", "7", "1"], Counts());
        CurrencyOperations.AddHammer(3);
        // No frame is stepped after the wallet changes: the label follows the change itself.
        Assert.Equal(["2", "3", "7", "1"], Counts());

        // The grid is made after the panel, and a frame runs before the press so that it exists
        // when the mode is switched.
        var grid = new GameObject("Grid").AddComponent<Grid>();
        w.P.Host.Step();
        LevelScreen.ButtonOf(view, "Bomb").Press();
        w.P.Host.Step();
        Assert.True(w.Panel.isActiveBomb);
        Assert.Equal(GridState.AddBomb, grid.GridState);
        Assert.Equal(view.activeColor, view.bombImage!.Color);

        // Pressed while the bomb mode is still on. Only one mode may be active, so the bomb must
        // go off and its image return to the idle colour.
        LevelScreen.ButtonOf(view, "Ufo").Press();
        w.P.Host.Step();
        Assert.Equal((false, true), (w.Panel.isActiveBomb, w.Panel.isActiveUfo));
        Assert.Equal((view.idleColor, view.activeColor), (view.bombImage.Color, view.ufoImage!.Color));

        // The board's report ends the mode and the wallet pays one.
        w.Panel.UfoComplite(true);
        w.P.Host.Step();
        Assert.Equal("6", view.ufoCountText!.Content);
        Assert.Equal(view.idleColor, view.ufoImage.Color);
    }
}
