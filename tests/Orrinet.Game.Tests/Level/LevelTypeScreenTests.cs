/*
 * Runs whole game scenes on a stepped host and checks what the player would see, hear and pay on
 * levels of four types, on the loading curtain and on the hoarder bar. LevelTypeScreen builds a
 * real level from the installed game; a test then calls Play to get past the start popup and
 * slide-in, acts through buttons, popups or spawners, steps time, and compares state. The curtain
 * tests use a lighter stage whose scenes are stubs, and the hoarder test uses two bare components.
 * Game state sits in statics such as Localization, GameSounds.Sink, LevelLinks and SceneManager,
 * so the stages set it up before a scene loads and are disposed at the end of a test. Timed checks
 * come in pairs, just before and just after the expected moment, so changing a delay in the game
 * moves both.
 */
using System.Globalization;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Content;
using Orrinet.Engine.UI;
using Orrinet.Game.Board;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Level;
using Orrinet.Game.Scenes;
using Orrinet.Game.Tests.Board.Pieces;
using Orrinet.Game.Tests.Content;
using Orrinet.Game.Tests.Core;

namespace Orrinet.Game.Tests.Level;

/// <summary>
/// "game play" of every level type, set up from the installed packs through the developer switch: the
/// real board, top panel and popups, with the game's terms, a shop and recorded sounds. The world map is
/// a stub that counts its loads.
/// </summary>
public sealed class LevelTypeScreen : IDisposable
{
    /// <summary>
    /// Level paths passed to the developer switch, keyed by type. The constructor indexes this
    /// directly, so a type without an entry throws KeyNotFoundException before a scene loads.
    /// </summary>
    public static readonly Dictionary<LevelType, string> Levels = new()
    {
        [LevelType.milk] = "milk_new_york_settings/level_03",
        [LevelType.cookie] = "cookie_01/level_01",
        [LevelType.fortune] = "fortune_01/level_01",
        [LevelType.challenge] = "fatcat_02/level",
    };

    /// <summary>
    /// Created by a field initializer, so it exists before the constructor body runs, and it is
    /// disposed last; set-up and teardown both happen within its life.
    /// </summary>
    private readonly QuietLog quiet = new();

    /// <summary>
    /// Builds the level in a fixed order: reset statics, open the profile, fill in texts, sounds
    /// and wallet, choose the level, then load the scene and step it. The scene is built from
    /// whatever is in place at that moment, so new set-up belongs above the LoadScene call.
    /// </summary>
    public LevelTypeScreen(InstalledGame game, LevelType type, int coins = 100, int fish = 0)
    {
        BundleDecoders.Reset();
        BuiltInContent.Reset();
        // The profile comes before the lines below that reach into it: the shop component hangs on
        // its Settings object, and the city is opened in its Progress.
        P = new ProfileFixture(dir: game.DataDir);
        Localization.Table = new LocalizationTable();
        Assert.True(Localization.LoadTsv(File.ReadAllText(Path.Combine(BuiltContent.ContentDir, "texts", "terms.tsv"))));
        Localization.CurrentLanguage = "English";
        GameSounds.Sink = Sounds;
        LevelLinks.Clear();
        Managers.iap = P.Settings.GameObject.AddComponent<InAppManager>();
        // The map stub records its name and builds nothing, so leaving a level shows up as an
        // entry in Loads. The level's own loader records too, but also builds the board.
        SceneManager.Register(SceneList.WorldMap, 5, _ => Loads.Add(SceneList.WorldMap));
        SceneManager.Register(SceneList.GamePlay, 6, s => { Loads.Add(SceneList.GamePlay); GamePlayBoard.Build(s); });
        // Adding the difference sets an exact balance whatever the profile held: with 30 coins
        // stored and 100 wanted it adds 70, and with 130 stored it adds -30.
        CurrencyOperations.Add(Currency.coin, coins - CurrencyOperations.CoinCount);
        CurrencyOperations.Add(Currency.fish, fish - CurrencyOperations.FishCount);
        CurrencyOperations.Add(Currency.energy, 750 - CurrencyOperations.EnergyCount);
        P.Progress.InitFirstCity("milk_new_york");

        // The developer switch has to accept the level before the scene loads, because the scene
        // loader is given no level of its own. A refused path fails here rather than as a
        // confusing board later.
        Assert.True(DeveloperLevel.Apply(P.Settings, Levels[type]));
        SceneManager.LoadScene(SceneList.GamePlay);
        P.Host.Step(2);
        // Drops the entry for the load just made, so a test sees just the loads its own actions
        // cause.
        Loads.Clear();
        // Board and Ui are captured once. After a restart builds the scene again they still point
        // at the first one, and a test has to read GamePlayInterface.Last for the new one.
        Board = GamePlayBoard.Last!;
        Ui = GamePlayInterface.Last!;
    }

    public ProfileFixture P { get; }
    public GamePlayBoard.Parts Board { get; }
    public GamePlayInterface.Parts Ui { get; }
    public RecordingSounds Sounds { get; } = new();
    public List<string> Loads { get; } = [];
    public OrrinetGame Game => Board.Game;
    public PopupController Popups => Ui.Popups;

    /// <summary>
    /// Throws for a popup the level doesn't have, so a wrong type fails with its name. IsOpen below
    /// answers false in the same case.
    /// </summary>
    public Popup Popup(PopupType type) => Popups.GetPopup(type) ?? throw new InvalidOperationException($"no popup {type}");

    public bool IsOpen(PopupType type) => Popups.GetPopup(type) is { IsOpened: true };

    /// <summary>
    /// Names in the order of the controller's list, as strings, so that a failed comparison prints
    /// which popups were open.
    /// </summary>
    public string[] OpenPopups => Popups.popups.Where(p => p.IsOpened).Select(p => p.Type.ToString()).ToArray();

    public void Seconds(float s) => P.Host.StepSeconds(s);

    /// <summary>Starts play as the level's start popup or its slide-in does, and waits until the board takes taps.</summary>
    public void Play()
    {
        // A cookie level's start popup comes half a second after the set-up.
        Seconds(0.6f);
        // The open start popups are copied to a list first, since a click may close a popup while
        // the query is still being walked. A fortune popup is a PopupLevelStart with its own start
        // handler, so it is tested for first. On a milk level nothing is open and the loop does
        // nothing.
        foreach (var start in Popups.popups.OfType<PopupLevelStart>().Where(p => p.IsOpened).ToList())
            if (start is PopupFortuneStart fortune) fortune.OnClickStart();
            else start.OnClickPlay();
        // Covers the slide-in. The assertion that follows makes a level that never reached play
        // fail here, instead of in some later check.
        Seconds(3.2f);
        Assert.Equal(GameState.play, Game.gameState);
    }

    public Transform Cell(int x, int y) => Board.Grid.GetPointTransform(x, y)!;

    public void Dispose()
    {
        // Undoes the statics the constructor set. The sink and links go before the profile, so
        // nothing reaches this stage's recorder or links once its host is gone.
        GameSounds.Sink = null;
        LevelLinks.Clear();
        P.Dispose();
        BuiltInContent.Reset();
        quiet.Dispose();
    }
}

/// <summary>
/// xUnit shares one InstalledGame among the tests of this class, while each test builds and
/// disposes its own LevelTypeScreen on that game's data folder.
/// </summary>
public class LevelTypeScreenTests(InstalledGame game) : IClassFixture<InstalledGame>
{
    /// <summary>
    /// The expected face of the four types, one row each. The popup list is compared with the
    /// templates made for the level, so it leaves out popups shared between types, such as the
    /// ordinary pause. A null start popup means that nothing is open after the wait.
    /// </summary>
    public static TheoryData<LevelType, bool, bool, bool, bool, bool, bool, PopupType[], PopupType?> Panels => new()
    {
        // type, boosters, keys, fish, score bar, weight widgets, countdown, the type's own popups, the start popup
        { LevelType.milk, true, false, true, true, false, false, [], null },
        { LevelType.cookie, true, false, true, true, false, true,
            [PopupType.game_play_cookie_game_over_1, PopupType.game_play_cookie_game_over_2, PopupType.game_play_cookie_start, PopupType.game_play_cookie_won],
            PopupType.game_play_cookie_start },
        { LevelType.fortune, false, true, true, true, false, true,
            [PopupType.game_play_fortune_game_over, PopupType.game_play_fortune_learning, PopupType.game_play_fortune_won],
            PopupType.game_play_fortune_learning },
        { LevelType.challenge, false, false, false, false, true, true,
            [PopupType.game_play_challenge_game_over, PopupType.game_play_challenge_error, PopupType.game_play_challenge_how_to_play,
             PopupType.game_play_challenge_no_results, PopupType.game_play_challenge_pause],
            PopupType.game_play_challenge_how_to_play },
    };

    /// <summary>
    /// Checks the screen twice: while the start popup waits, against the row's values, and again
    /// after Play, when the panel must be open, popups gone and no error logged.
    /// </summary>
    [Theory]
    [MemberData(nameof(Panels))]
    public void Each_level_type_opens_with_its_own_top_panel_counters_and_popups(LevelType type, bool boosters, bool keys, bool fish, bool score,
        bool weight, bool countdown, PopupType[] own, PopupType? start)
    {
        using var s = new LevelTypeScreen(game, type);
        // Long enough for a start popup that comes half a second after set-up; checking sooner
        // would find none open on a cookie level.
        s.Seconds(0.6f);
        var top = s.Ui.Top;
        Assert.Equal(type, s.Game.levelType);
        Assert.Equal((boosters, keys, fish, score, countdown),
            (top.panelSuper!.ActiveSelf, top.panelKeys!.ActiveSelf, top.fishCounter!.ActiveSelf, top.standartProgressbar!.ActiveSelf, top.timer!.GameObject.ActiveSelf));
        // The patterns turn a missing widget into false, as some types may have none. True needs
        // both widgets active, so a row with false also passes when just one of them is.
        Assert.Equal(weight, top.wightCounter is { ActiveSelf: true } && top.challengeProgressbar is { ActiveSelf: true });
        // Both sides are sorted, so the order in which the templates were made doesn't matter.
        Assert.Equal(own.Order(), s.Ui.Templates.made.Keys.Order());
        Assert.Equal(start is { } p ? [p.ToString()] : [], s.OpenPopups);
        // The countdown sits where the level type has it.
        if (countdown)
            Assert.Equal((type == LevelType.challenge ? top.timerChallengeSource : top.timerSource)!.Position, top.timer.Position);
        // A fortune level keeps its panel closed until play starts.
        Assert.Equal(type != LevelType.fortune, top.IsOpen);
        if (type == LevelType.fortune)
        {
            Assert.Equal("Collect 3 keys", s.Ui.Templates.fortuneStartPopup!.mainLabel!.Content);
            Assert.Equal("0/3", KeysCounter.instance!.countText!.Content);
        }
        if (type == LevelType.challenge) Assert.Equal("0 g", WightCounter.instance!.countText!.Content);

        s.Play();
        Assert.True(top.IsOpen);
        Assert.Empty(s.OpenPopups);
        Assert.DoesNotContain(s.P.LogLines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Three keys are needed for the chest, so the rows sit on both sides of the limit: 3 flown
    /// wins, 2 flown loses although the level itself was completed.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(2, false)]
    public void A_key_flown_in_a_fortune_level_is_credited_on_arrival_and_the_keys_decide_the_chest(int flown, bool won)
    {
        using var s = new LevelTypeScreen(game, LevelType.fortune);
        s.Play();
        var keys = KeysCounter.instance!;
        for (int i = 0; i < flown; i++) ScoreSpawner.instance!.SpawnKey(s.Cell(3 + i, 2));
        // The count is still 0 after 1.4 seconds and full after 1.6, which pins the credit to the
        // key's arrival and not to its spawning.
        s.Seconds(1.4f);
        Assert.Equal(0, keys.count);
        s.Seconds(0.2f);
        Assert.Equal(flown, keys.count);
        Assert.Equal($"{flown}/3", keys.countText!.Content);
        Assert.Contains("key_bar", s.Sounds.Played);

        // Completing the level doesn't show the result at once; the 2.1 seconds let it reach its
        // final state and open the popup.
        s.Game.OnLevelComplite();
        s.Seconds(2.1f);
        Assert.Equal(won ? GameState.won : GameState.gameOver, s.Game.gameState);
        Assert.True(s.IsOpen(won ? PopupType.game_play_fortune_won : PopupType.game_play_fortune_game_over));
        var popup = (PopupLevelResult)s.Popup(won ? PopupType.game_play_fortune_won : PopupType.game_play_fortune_game_over);
        Assert.Equal($"{flown}/3", popup.detailLabel!.Content);
    }

    /// <summary>
    /// The ham weighs exactly the first threshold, so the test also shows that reaching a
    /// threshold, without going over it, counts as passing.
    /// </summary>
    [Fact]
    public void A_ham_flown_in_a_challenge_level_weighs_in_on_arrival_and_a_passed_threshold_sends_a_bonus_ham()
    {
        using var s = new LevelTypeScreen(game, LevelType.challenge);
        s.Play();
        var score = ScoreController.instance!;
        var bar = s.Ui.Templates.fatcatProgressBar!;
        int bonus = bar.hamWeight;
        // With a bonus of zero the later sum would hold even if no bonus ham had flown.
        Assert.True(bonus > 0);
        int first = bar.thresholds[0];

        ScoreSpawner.instance!.SpawnHam(s.Cell(3, 2), first);
        s.Seconds(1.4f);
        Assert.Equal(0, score.Weight);
        s.Seconds(0.2f);
        Assert.Equal(first, score.Weight);
        Assert.Equal(WightCounter.Format(first), WightCounter.instance!.countText!.Content);
        Assert.Equal(1, bar.reached);
        // The bar's bonus ham flies from the bar to the counter.
        s.Seconds(1.6f);
        // The bonus is a second flight that starts when the first ham lands, hence the second
        // wait. The counter then holds both weights, and the result popup must show the same sum.
        Assert.Equal(first + bonus, score.Weight);

        s.Game.OnGameOver(1);
        Assert.True(s.IsOpen(PopupType.game_play_challenge_game_over));
        Assert.Equal(WightCounter.Format(first + bonus), ((PopupLevelResult)s.Popup(PopupType.game_play_challenge_game_over)).detailLabel!.Content);
    }

    /// <summary>
    /// One pass through the ways in and out of a pause: button and resume, Escape twice, then
    /// Escape with restart, and last the map button. The steps build on each other, so their order
    /// matters.
    /// </summary>
    [Theory]
    [InlineData(LevelType.milk, PopupType.game_play_pause)]
    [InlineData(LevelType.challenge, PopupType.game_play_challenge_pause)]
    public void The_pause_button_and_escape_pause_the_level_and_its_buttons_resume_restart_or_leave(LevelType type, PopupType pause)
    {
        using var s = new LevelTypeScreen(game, type);
        s.Play();
        var button = s.Ui.PauseButton;

        button.Press();
        Assert.Equal([pause.ToString()], s.OpenPopups);
        Assert.Equal(GameState.pause, s.Game.gameState);
        var panel = (PausePanel)s.Popup(pause);
        Assert.Equal(PausePanel.DontPanicTerm, panel.lblMain!.Term);
        panel.OnClickResume();
        s.Seconds(0.3f);
        Assert.Empty(s.OpenPopups);
        Assert.Equal(GameState.play, s.Game.gameState);

        // Escape does what the button does, and a second one resumes.
        s.P.Host.PressKey(Key.Escape);
        Assert.Equal([pause.ToString()], s.OpenPopups);
        s.Seconds(0.5f);
        s.P.Host.PressKey(Key.Escape);
        s.Seconds(0.3f);
        Assert.Empty(s.OpenPopups);
        Assert.Equal(GameState.play, s.Game.gameState);
        s.P.Host.PressKey(Key.Escape);
        Assert.Equal([pause.ToString()], s.OpenPopups);

        // Read just before the restart, so the check measures the price of 25 alone and doesn't
        // depend on the 750 given at set-up.
        int energy = CurrencyOperations.EnergyCount;
        panel.OnClickRestart();
        Assert.Equal(energy - 25, CurrencyOperations.EnergyCount);
        s.P.Host.Step(2);
        Assert.Equal([SceneList.GamePlay], s.Loads);

        // The restart built a new interface, so the map button below is taken from
        // GamePlayInterface.Last; s.Ui still holds the popups of the first scene.
        s.Loads.Clear();
        ((PausePanel)GamePlayInterface.Last!.Popups.GetPopup(pause)!).OnClickMap();
        s.P.Host.Step(2);
        Assert.Equal([SceneList.WorldMap], s.Loads);
    }

    /// <summary>
    /// Milk has no row because its level shows no countdown.
    /// </summary>
    [Theory]
    [InlineData(LevelType.cookie, PopupType.game_play_pause)]
    [InlineData(LevelType.fortune, PopupType.game_play_pause)]
    [InlineData(LevelType.challenge, PopupType.game_play_challenge_pause)]
    public void A_paused_countdown_stands_still_under_the_pause_popup_and_goes_on_from_there(LevelType type, PopupType pause)
    {
        using var s = new LevelTypeScreen(game, type);
        s.Play();
        var timer = GameTimer.instance!;
        s.Seconds(2f);
        s.Ui.PauseButton.Press();
        Assert.Equal([pause.ToString()], s.OpenPopups);
        // An add-time item reached as a move ends under the pause adds its seconds and still stands.
        timer.AddTimeFatCat();
        // Taken after the added seconds, so the comparison covers the five paused seconds and
        // nothing else.
        float paused = timer.timeLeft;
        s.Seconds(5f);
        Assert.Equal(paused, timer.timeLeft);
        Assert.Equal(GameState.pause, s.Game.gameState);

        ((PausePanel)s.Popup(pause)).OnClickResume();
        s.Seconds(1f);
        Assert.Equal(GameState.play, s.Game.gameState);
        // One second of play has passed since the resume, with 0.2 seconds of slack either way for
        // the popup closing and whole frames: from 60 it may read 58.8 to 59.2.
        Assert.InRange(timer.timeLeft, paused - 1.2f, paused - 0.8f);
    }

    /// <summary>
    /// Clicks the start popup by hand instead of calling Play, because Play waits until the
    /// slide-in is over and the pause has to fall inside it.
    /// </summary>
    [Theory]
    [InlineData(LevelType.cookie)]
    [InlineData(LevelType.fortune)]
    [InlineData(LevelType.challenge)]
    public void A_pause_during_the_slide_in_keeps_the_countdown_stopped_until_the_pause_ends(LevelType type)
    {
        using var s = new LevelTypeScreen(game, type);
        s.Seconds(0.6f);
        foreach (var start in s.Popups.popups.OfType<PopupLevelStart>().Where(p => p.IsOpened).ToList())
            if (start is PopupFortuneStart fortune) fortune.OnClickStart();
            else start.OnClickPlay();
        // The board is still sliding in when the player pauses.
        s.Seconds(0.5f);
        s.Popups.ShowPopup(type == LevelType.challenge ? PopupType.game_play_challenge_pause : PopupType.game_play_pause);
        var timer = GameTimer.instance!;
        float before = timer.timeLeft;
        // Five seconds outlast the 3.2 that Play allows for the slide-in, so a countdown started
        // by the end of the slide-in, in spite of the pause, would show here.
        s.Seconds(5f);
        Assert.Equal(before, timer.timeLeft);
        Assert.Equal(GameState.pause, s.Game.gameState);
    }

    public static TheoryData<Currency, bool, string> RefusedTargets => new()
    {
        // booster, its target holds a ball, the line that says why
        { Currency.bomb, true, Grid.RefusedBombTerm },
        { Currency.hammer, false, Grid.RefusedHammerTerm },
        { Currency.ufo, false, Grid.RefusedUfoTerm },
    };

    /// <summary>
    /// Arms a booster, taps a cell it can't be used on, and checks that the grid returns to normal
    /// play with the stock unchanged. The refusal line must appear, be translated, and go away by
    /// itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedTargets))]
    public void A_refused_booster_target_clears_the_grey_at_once_and_says_why_in_both_languages(Currency booster, bool onBall, string term)
    {
        using var s = new LevelTypeScreen(game, LevelType.milk);
        s.Play();
        var grid = s.Board.Grid;
        var panel = SuperPanel.instance!;
        int stock = CurrencyOperations.Get(booster);
        // Looks at all the grid's points, so one cell left dark is enough to fail the test.
        bool Grey() => grid.Points.Cast<GridPoint>().Any(p => p.IsAreaDarkShown);
        var window = grid.Window;
        // Picks the first cell in the visible columns without a static item. The bomb is refused
        // on a ball, so it needs one that isn't in the Origin state; hammer and ufo are refused on
        // an empty cell. First throws if the board has no such cell.
        var target = grid.Points.Cast<GridPoint>().First(p => window.Contains(p.PosX) && p.StaticItem == null
            && (onBall ? p.MovableItem is { Type: ItemType.ball, State: not MovableItemState.Origin } : p.MovableItem == null));

        switch (booster)
        {
            case Currency.bomb: panel.OnBombButtonClick(); break;
            case Currency.hammer: panel.OnHammerButtonClick(); break;
            default: panel.OnUfoButtonClick(); break;
        }
        Assert.True(Grey());
        grid.OnClickPoint(target, false);
        // The bomb's tap on a ball takes the ball instead: what is grey then is that ball's reach.
        if (onBall) Assert.Same(target, grid.selectedPoint);
        else Assert.False(Grey());
        Assert.Equal(GridState.Balls, grid.GridState);
        Assert.Equal(stock, CurrencyOperations.Get(booster));
        var line = s.Ui.Boosters.refusalText!;
        Assert.True(line.GameObject.ActiveInHierarchy);
        Assert.Equal(term, line.Term);
        // The line must exist in both languages and have 1 to 79 characters. TryGetTerm reads the
        // current language, so the language is switched for each lookup and set back to English
        // afterwards.
        foreach (var language in new[] { "English", "Russian" })
        {
            Localization.CurrentLanguage = language;
            Assert.True(Localization.TryGetTerm(term, out string text) && text.Length is > 0 and < 80, $"{term} in {language}");
        }
        Localization.CurrentLanguage = "English";
        s.Seconds(SuperPanelView.RefusalSeconds + 0.2f);
        Assert.False(line.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// A bomb costs 18 coins: 100 leaves 82 and one bomb, while 17 is one short, so nothing is
    /// bought and the store opens.
    /// </summary>
    [Theory]
    [InlineData(100, 1, 82, false)]
    [InlineData(17, 0, 17, true)]
    public void A_booster_with_none_left_opens_the_run_out_popup_whose_offer_buys_it_for_coins_or_offers_the_store(int coins, int bought, int coinsAfter, bool store)
    {
        using var s = new LevelTypeScreen(game, LevelType.milk, coins);
        s.Play();
        // Adding the negative of the count empties the stock, which makes the next press on the
        // bomb button take the run-out path.
        CurrencyOperations.Add(Currency.bomb, -CurrencyOperations.BombCount);
        SuperPanel.instance!.OnHammerButtonClick();
        Assert.True(SuperPanel.instance.isActiveHammer);

        SuperPanel.instance.OnBombButtonClick();
        Assert.Equal([nameof(PopupType.game_play_pause_run_out)], s.OpenPopups);
        // The hammer stays on; only the bomb's picture shows.
        Assert.True(SuperPanel.instance.isActiveHammer);
        Assert.Equal([true, false, false, false], s.Ui.RunOut.busters.Select(b => b!.ActiveSelf));

        // The offer's button doesn't buy yet. It swaps the run-out popup for the pause popup with
        // the bomb marked as the current item, and the purchase is made there.
        s.Ui.RunOut.OnClickBuy();
        Assert.Equal([nameof(PopupType.game_play_pause)], s.OpenPopups);
        var pause = s.Ui.Pause;
        Assert.Equal("Popup/GamePlay/Pause/EndedBomb", pause.lblMain!.Term);
        Assert.True(pause.bombBonusItem!.IsCurrent);
        Assert.False(pause.hammerBonusItem!.IsCurrent);
        Assert.True(pause.bombBonusItem.lentaGO!.ActiveSelf);
        Assert.Equal(BuyBonusItem.EndedTerm, pause.bombBonusItem.lentaText!.Term);

        pause.bombBonusItem.OnClickBuy();
        Assert.Equal((bought, coinsAfter), (CurrencyOperations.BombCount, CurrencyOperations.CoinCount));
        Assert.Equal(store, s.IsOpen(PopupType.currency_store));
        // The wallet's change shows at once, in the popup and on the booster bar.
        Assert.Equal(coinsAfter.ToString(CultureInfo.InvariantCulture), pause.lblCoins!.Content);
        Assert.Equal(bought.ToString(CultureInfo.InvariantCulture), pause.bombBonusItem.countText!.Content);
        Assert.Equal(bought.ToString(CultureInfo.InvariantCulture), s.Ui.Boosters.bombCountText!.Content);

        // Closing the pause clears the mark, so a later ordinary pause doesn't still point at the
        // bomb.
        pause.OnClickResume();
        Assert.False(pause.bombBonusItem.IsCurrent);
    }

    /// <summary>
    /// The rows mark the steps: 0 left is ended, 4 is still few, and from 5 the ribbon is hidden. A
    /// null ribbon means that its text isn't checked.
    /// </summary>
    [Theory]
    [InlineData(0, "Popup/GamePlay/Pause/Ended", 255, 72, 0)]
    [InlineData(4, "Popup/GamePlay/Pause/Few", 255, 220, 0)]
    [InlineData(5, null, 255, 136, 214)]
    public void An_offer_tells_how_many_are_left_by_its_ribbon_and_tint(int count, string? ribbon, int r, int g, int b)
    {
        using var s = new LevelTypeScreen(game, LevelType.milk);
        var offer = s.Ui.Pause.ufoBonusItem!;
        offer.UpdateInfo(count);
        Assert.Equal(ribbon != null, offer.lentaGO!.ActiveSelf);
        if (ribbon != null) Assert.Equal(ribbon, offer.lentaText!.Term);
        var c = offer.grayGround!.Color;
        // Channels are stored as fractions of one, so they are scaled and rounded; a plain cast
        // could turn 72 into 71 through float error.
        Assert.Equal((r, g, b), ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255)));
    }

    /// <summary>
    /// Ten coins are exactly the price of more time, so the purchase empties the purse and play
    /// goes on. The same OnGameOver(1) then leads to the final popup, which shows that the offer is
    /// made once.
    /// </summary>
    [Fact]
    public void A_cookie_time_out_offers_more_time_first_and_the_final_loss_after_it()
    {
        using var s = new LevelTypeScreen(game, LevelType.cookie, coins: 10);
        s.Play();
        s.Game.OnGameOver(1);
        Assert.Equal([nameof(PopupType.game_play_cookie_game_over_1)], s.OpenPopups);
        var first = (PopupGameOverFirst)s.Popup(PopupType.game_play_cookie_game_over_1);

        first.OnClickAddTime();
        s.Seconds(0.3f);
        Assert.Equal(0, CurrencyOperations.CoinCount);
        Assert.Empty(s.OpenPopups);
        Assert.Equal(GameState.play, s.Game.gameState);
        Assert.True(GameTimer.instance!.timeLeft > 44);

        s.Game.OnGameOver(1);
        Assert.Equal([nameof(PopupType.game_play_cookie_game_over_2)], s.OpenPopups);
        var final = (PopupGameOverFinal)s.Popup(PopupType.game_play_cookie_game_over_2);
        Assert.Equal(1, final._args!.gameOverType);
        Assert.Equal(Localization.GetTerm(GamePlayInterface.NoTimeTerm), final.mainLabel!.Content);
    }

    /// <summary>
    /// Nine coins are one short of the price. Nothing is taken, and the offer stays open along with
    /// the store, so the player can come back to it.
    /// </summary>
    [Fact]
    public void More_time_short_of_coins_opens_the_store_and_the_offer_stays()
    {
        using var s = new LevelTypeScreen(game, LevelType.cookie, coins: 9);
        s.Play();
        s.Game.OnGameOver(1);
        ((PopupGameOverFirst)s.Popup(PopupType.game_play_cookie_game_over_1)).OnClickAddTime();
        Assert.True(s.IsOpen(PopupType.currency_store));
        Assert.True(s.IsOpen(PopupType.game_play_cookie_game_over_1));
        Assert.Equal(9, CurrencyOperations.CoinCount);
    }

    /// <summary>
    /// Skipping costs 25 fish. With 25 the purse ends at 0 and the map loads; with 24 the fish
    /// stay, no scene loads and the store opens.
    /// </summary>
    [Theory]
    [InlineData(25, true)]
    [InlineData(24, false)]
    public void A_lost_milk_level_can_be_skipped_for_fish_and_the_map_goes_on_to_the_next_level(int fish, bool skipped)
    {
        using var s = new LevelTypeScreen(game, LevelType.milk, fish: fish);
        s.Play();
        s.Game.OnGameOver(2);
        var final = (PopupGameOverFinal)s.Popup(PopupType.game_play_classic_game_over_2);
        Assert.True(final.IsOpened);
        // The developer switch plays the location's own level 3, under its own number.
        Assert.Equal("Level 3", final.LevelLabel!.Content);

        final.OnClickSkipLevel();
        s.P.Host.Step(2);
        var settings = s.P.Settings;
        Assert.Equal(skipped ? 0 : fish, CurrencyOperations.FishCount);
        // Skipped, the level counts as passed with no stars and no score.
        Assert.Equal(skipped, s.P.Progress.GetProgress()!.ToString().Contains("\"level_03\"", StringComparison.Ordinal));
        Assert.Equal(skipped, settings.AutoNextLevel);
        Assert.Equal(skipped ? [SceneList.WorldMap] : [], s.Loads);
        // Checked for the skipped row alone, since the number has a meaning here just when
        // AutoNextLevel is set.
        if (skipped) Assert.Equal(3, settings.AutoNextLevelNum);
        Assert.Equal(!skipped, s.IsOpen(PopupType.currency_store));
    }

    /// <summary>
    /// Doesn't call Play: a milk level has no start popup, so the lock can be checked right after
    /// set-up and again once the slide-in has run by itself.
    /// </summary>
    [Fact]
    public void The_board_refuses_taps_while_the_set_up_lock_holds_and_takes_them_once_play_begins()
    {
        using var s = new LevelTypeScreen(game, LevelType.milk);
        var locker = s.Board.Setup.gameplayLock!;
        Assert.True(locker.Enabled);
        Assert.Same(locker, s.Game.uiLock);
        var lockTaps = locker.GameObject.GetComponent<InputLock>()!;
        var tap = new Vector2(640, 400);

        s.P.Host.Tap(tap);
        s.P.Host.Step();
        Assert.Equal(1, lockTaps.taken);

        s.Seconds(3.2f);
        Assert.False(locker.Enabled);
        s.P.Host.Tap(tap);
        s.P.Host.Step();
        // The same tap as before leaves the count at 1, so the lock no longer swallows it.
        Assert.Equal(1, lockTaps.taken);

        // A popup that stops the game holds the board with its own lock.
        s.Ui.PauseButton.Press();
        Assert.True(s.Popups.locker3D!.Enabled);
        s.Ui.Pause.OnClickResume();
        Assert.False(s.Popups.locker3D.Enabled);
    }

    /// <summary>
    /// Two strikes run at once to show that each keeps its own target cell. In time: silent half a
    /// second after the first step, sounded by 0.65, and gone by 0.75.
    /// </summary>
    [Fact]
    public void A_hammer_strike_swings_then_shows_its_second_blast_and_sound_and_goes()
    {
        using var s = new LevelTypeScreen(game, LevelType.milk);
        s.Play();
        // Forgets the sounds of set-up and slide-in, so the counts below come from the strikes.
        s.Sounds.Played.Clear();
        ScoreSpawner.instance!.SpawnHammerExplosion(4, 3);
        ScoreSpawner.instance.SpawnHammerExplosion(6, 1);
        s.P.Host.Step();
        var strikes = GameObject.FindObjectsOfType<HammerExplosionAnimation>();
        Assert.Equal(2, strikes.Count);
        Assert.Equal([(4, 3), (6, 1)], strikes.Select(h => (h._secondX, h._secondY)).Order());

        s.Seconds(0.5f);
        Assert.DoesNotContain(HammerExplosionAnimation.Sound, s.Sounds.Played);
        s.Seconds(0.15f);
        Assert.Equal(2, s.Sounds.Played.Count(n => n == HammerExplosionAnimation.Sound));
        Assert.Contains(PoolManager.GetPoolParts()!.Single(p => p.name == "hammer").ferula!.GetAllObjects(), o => o!.GameObject.ActiveSelf);
        s.Seconds(0.1f);
        Assert.Empty(GameObject.FindObjectsOfType<HammerExplosionAnimation>());
    }

    /// <summary>
    /// With no bombs the button still arms one and no run-out popup opens; with 3 bombs the
    /// finished use leaves 3. The use is reported in both cases.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    public void In_a_tutorial_a_booster_counts_one_more_costs_nothing_and_every_use_is_reported(int bombs, int left)
    {
        using var s = new LevelTypeScreen(game, LevelType.milk);
        s.Play();
        var level = Orrinet.Engine.Json.JSONNode.Parse("{\"tutorial\": [{\"type\": \"select_buster\", \"buster\": \"bomb\"}, {\"type\": \"message\"}]}")!;
        var tutorial = GamePlayTutorial.Start(GamePlayInterface.Last!.Boosters, level, null)!;
        Assert.Same(tutorial, s.Game.tutorial);
        CurrencyOperations.Add(Currency.bomb, bombs - CurrencyOperations.BombCount);
        // Earlier events would break the check below, which wants exactly one report of the bomb.
        AnalyticsManager.ClearRecorded();

        SuperPanel.instance!.OnBombButtonClick();
        Assert.Equal(0, tutorial.Frame);
        Assert.Equal(GridState.AddBomb, s.Board.Grid.GridState);
        Assert.Empty(s.OpenPopups);

        SuperPanel.instance.BombComplite(true);
        Assert.Equal(left, CurrencyOperations.BombCount);
        Assert.Single(AnalyticsManager.Recorded, e => e.Text.Contains("use_buster_bomb", StringComparison.Ordinal));
    }
}

public class LevelCurtainTests
{
    /// <summary>
    /// Stage for the curtain alone. Its level scene holds just an OrrinetGame component, without a
    /// board, and its term table is typed in, so it needs no installed game.
    /// </summary>
    private sealed class Curtain : IDisposable
    {
        public Curtain()
        {
            P = new ProfileFixture();
            Localization.Table = new LocalizationTable();
            Localization.LoadTsv("Key\tEnglish\nTreasuryItem/Level\tLevel\nTreasuryItem/Object\tObject\n");
            Localization.CurrentLanguage = "English";
            GameSounds.Sink = Sounds;
            SceneManager.Register(SceneList.WorldMap, 5, _ => Loads.Add(SceneList.WorldMap));
            SceneManager.Register(SceneList.GamePlay, 6, _ =>
            {
                Loads.Add(SceneList.GamePlay);
                new GameObject("Level").AddComponent<OrrinetGame>();
            });
            // The curtain is built with the map as the current scene, the place a level is entered
            // from. Loads is emptied afterwards so the map's own load isn't counted.
            SceneManager.LoadScene(SceneList.WorldMap);
            P.Host.Step();
            Loads.Clear();
            Screen = GamePlayCurtain.Build()!;
        }

        public ProfileFixture P { get; }
        public LoadingScreenGamePlay Screen { get; }
        public List<string> Loads { get; } = [];
        public RecordingSounds Sounds { get; } = new();

        public void Dispose()
        {
            GameSounds.Sink = null;
            LevelLinks.Clear();
            P.Dispose();
        }
    }

    /// <summary>
    /// The draw is passed in, so the outcome can be repeated. Each row gives the facts picked and
    /// their order: draw 1 lists facts 4, 5 and 1. The last line ends in a newline like the others.
    /// </summary>
    [Theory]
    [InlineData(0, "1", "2", "3")]
    [InlineData(1, "4", "5", "1")]
    [InlineData(2, "2", "5", "1")]
    [InlineData(3, "1", "3", "4")]
    [InlineData(4, "3", "5", "1")]
    public void Three_of_the_five_facts_are_listed_by_the_draw(int draw, string a, string b, string c)
    {
        string line(string f) => $"<color=#FF4E4EFF>•</color><indent=20.1>fact {f}</indent>\n";
        Assert.Equal(line(a) + line(b) + line(c), LoadingScreenGamePlay.Facts(draw, ["fact 1", "fact 2", "fact 3", "fact 4", "fact 5"]));
    }

    /// <summary>
    /// Follows one curtain from load to restart. Counted from the press on OK, it is still open at
    /// 0.45 seconds and closed at 0.55, the board's slide sound comes between 1.95 and 2.15, and by
    /// 2.65 it lets taps through.
    /// </summary>
    [Fact]
    public void The_curtain_loads_the_level_behind_it_opens_on_ok_after_the_wait_and_the_board_slides_in_later()
    {
        using var c = new Curtain();
        var screen = c.Screen;
        screen.SetInfo(false, 7, "D", "", "", "", "", "", "", "", "", "", "");
        Assert.Equal("Level 7,\nD", screen.lblLevelDescription!.Content);
        Assert.True(screen.smallState!.ActiveSelf);
        Assert.False(screen.normalState!.ActiveSelf);

        screen.LoadLevel(SceneList.GamePlay);
        Assert.True(screen.IsOpen);
        c.P.Host.StepSeconds(0.5f);
        Assert.Equal([SceneList.GamePlay], c.Loads);
        Assert.Same(screen, LoadingScreenGamePlay.instance);
        Assert.True(screen.canvasGroup!.BlocksRaycasts);

        screen.Hide();
        Assert.False(screen.btnOk!.Interactable);
        // A second press finds the button off and changes nothing.
        screen.Hide();
        c.P.Host.StepSeconds(0.45f);
        Assert.True(screen.IsOpen);
        c.P.Host.StepSeconds(0.1f);
        Assert.False(screen.IsOpen);
        c.P.Host.StepSeconds(1.4f);
        Assert.DoesNotContain("field_slide", c.Sounds.Played);
        c.P.Host.StepSeconds(0.2f);
        Assert.Contains("field_slide", c.Sounds.Played);
        c.P.Host.StepSeconds(0.5f);
        Assert.False(screen.canvasGroup.BlocksRaycasts);

        // A hidden curtain ignores OK; a restart goes through it again.
        screen.Hide();
        // The restart link reports true when the curtain took the reload. The curtain must then be
        // open with its OK button on again, or the player couldn't get past it.
        Assert.True(LevelLinks.curtainReload!());
        Assert.True(screen.IsOpen);
        Assert.True(screen.btnOk.Interactable);
    }

    /// <summary>
    /// The curtain outlives the change from level to map, so the same instance is still there.
    /// Another scene removes it and also clears its reload link, which would otherwise lead to a
    /// curtain that is gone.
    /// </summary>
    [Fact]
    public void A_scene_other_than_the_map_and_the_level_ends_the_curtain()
    {
        using var c = new Curtain();
        SceneManager.Register("other", 9, _ => { });
        c.Screen.LoadLevel(SceneList.GamePlay);
        c.P.Host.StepSeconds(0.5f);
        SceneManager.LoadScene(SceneList.WorldMap);
        c.P.Host.Step(2);
        Assert.Same(c.Screen, LoadingScreenGamePlay.instance);
        SceneManager.LoadScene("other");
        c.P.Host.Step(2);
        Assert.Null(LoadingScreenGamePlay.instance);
        Assert.Null(LevelLinks.curtainReload);
    }
}

public class ProgressBarHoarderTests
{
    /// <summary>
    /// Points are split by the price: 250 at 100 gives 2 coins with 50 left over, so the bar is
    /// half full and reads 50/100. A price of 0 is treated as 1, so 7 points give 7 coins and no
    /// remainder.
    /// </summary>
    [Theory]
    [InlineData(100, 250, 0.5f, "50/100", "x2")]
    [InlineData(100, 240, 0.4f, "40/100", "x2")]
    [InlineData(100, 0, 0f, "0/100", "x0")]
    // A price of nothing would divide by zero: each point is a coin.
    [InlineData(0, 7, 0f, "0/1", "x7")]
    public void The_hoarder_shows_the_way_to_the_next_coin_and_the_coins_so_far_and_pays_nothing(int price, int points, float fill, string rest, string coins)
    {
        using var p = new ProfileFixture();
        var score = new GameObject("Score").AddComponent<ScoreController>();
        var bar = new GameObject("Bar").AddComponent<ProgressBarHoarder>();
        bar.pointsText = UiFactory.CreateText("Points", null, "");
        bar.coinsText = UiFactory.CreateText("Coins", null, "");
        bar.oneCoinPrice = price;
        p.Host.Step();
        // Init runs while the score is still empty and the points come after it, so the values
        // checked come from the bar following a change of score.
        bar.Init();
        score.AddPoints(points);
        Assert.Equal(fill, bar.Fill, 4);
        Assert.Equal((rest, coins), (bar.pointsText.Content, bar.coinsText.Content));
        // The coins are for show: the result stays 0 even when the text says x2.
        Assert.Equal(0, bar.GetResult());
    }
}
