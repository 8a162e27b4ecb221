/*
 * Exercises what surrounds a level's ending: repeated or conflicting end calls, pausing, paid
 * restarts, moving on and the start of play. Tests act on the controller inside a LevelWorld and
 * read the outcome from its recorders, the settings and the shared CurrencyOperations balances,
 * which SetWallet brings to known values before a restart. Delays are crossed with Seconds, so
 * checks made between those calls depend on the time added up so far. A second class covers a
 * challenge result without a connection and the settings prepared for a first launch.
 */
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Tests.Level;

/// <summary>A level ends once; restarts pay their entry price; the next level and the start of play.</summary>
public class LevelFlowTests
{
    [Theory]
    [InlineData(LevelType.milk, 2, PopupType.game_play_classic_game_over_2)]
    [InlineData(LevelType.cookie, 2, PopupType.game_play_cookie_game_over_2)]
    [InlineData(LevelType.cookie, 1, PopupType.game_play_cookie_game_over_1)]
    [InlineData(LevelType.challenge, 1, PopupType.game_play_challenge_game_over)]
    [InlineData(LevelType.challenge, 2, PopupType.game_play_challenge_game_over)]
    public void A_second_game_over_changes_nothing(LevelType type, int cause, PopupType popup)
    {
        using var w = new LevelWorld(type);
        // A successful reply keeps the challenge rows free of a follow-up popup; the other level
        // types upload nothing.
        w.ChallengeReply = """{"success":true}""";

        w.Game.OnGameOver(cause);
        var events = w.Events;
        w.Game.OnGameOver(cause);
        // 3 - cause swaps the two causes, 1 for 2 and 2 for 1, so the level is also hit by the
        // cause that did not end it.
        w.Game.OnGameOver(3 - cause);

        Assert.Single(w.Opened, o => o.Type == popup);
        Assert.Equal(events, w.Events);
        // The limit is at most one rather than exactly one because only challenge levels upload a
        // result.
        Assert.True(w.Uploads.Count <= 1);
        Assert.True(w.Resends.Count <= 1);
        Assert.Equal(GameState.gameOver, w.Game.gameState);
    }

    [Fact]
    public void A_fortune_loss_by_too_few_keys_is_not_followed_by_a_second_loss_from_the_countdown()
    {
        using var w = new LevelWorld(LevelType.fortune);
        // Five keys are required and none collected, so the completion below is already a loss.
        w.Keys.Init(5);
        w.Game.OnLevelComplite();

        w.Game.OnGameOver(1);
        // A loss through OnGameOver would scroll the view, fail the chest after three seconds and
        // open a popup after five. Waiting six seconds would expose such a second sequence.
        w.Seconds(6f);

        Assert.Equal([PopupType.game_play_fortune_game_over], w.OpenedTypes);
        Assert.Equal(["chest fail"], w.Board.Calls);
        Assert.Single(w.Events);
    }

    [Fact]
    public void A_completion_after_a_game_over_only_stops_the_countdown_and_a_game_over_after_a_win_does_nothing()
    {
        using (var w = new LevelWorld(LevelType.cookie))
        {
            w.Gather(coins: 3);
            w.Game.OnGameOver(1);
            // The countdown is switched on by hand so that the late completion has something to
            // stop.
            w.Timer!.IsRunning = true;

            w.Game.OnLevelComplite();

            Assert.False(w.Timer.IsRunning);
            Assert.Equal(GameState.gameOver, w.Game.gameState);
            // The 3 gathered coins stay unpaid, because the level was already lost when the
            // completion arrived.
            Assert.Equal(0, w.Coins);
            Assert.Empty(w.Hooks);
        }
        using (var w = new LevelWorld(LevelType.milk))
        {
            w.Gather(coins: 1, stars: 1);
            w.Game.OnLevelComplite();

            w.Game.OnGameOver(2);

            Assert.Equal(GameState.won, w.Game.gameState);
            Assert.Equal([PopupType.game_play_classic_won], w.OpenedTypes);
            Assert.Equal(1, w.Coins);
        }
    }

    /// <summary>
    /// A challenge ends only through a game over. If a completion stopped the timer here as it does
    /// in a lost cookie level, the countdown could not finish and the weight of 400 would not be
    /// uploaded.
    /// </summary>
    [Fact]
    public void A_completion_in_a_challenge_level_is_ignored_so_the_countdown_still_ends_it()
    {
        using var w = new LevelWorld(LevelType.challenge);
        w.Timer!.Init(1, 0, -1);
        w.Game.SetPause(false);
        w.Score.AddHamWight(400);

        w.Game.OnLevelComplite();
        Assert.Equal(GameState.play, w.Game.gameState);
        Assert.True(w.Timer.IsRunning);
        w.Seconds(1.2f);

        Assert.Equal(GameState.gameOver, w.Game.gameState);
        Assert.Equal(["ch-7 42 400"], w.Uploads);
        Assert.Contains(PopupType.game_play_challenge_game_over, w.OpenedTypes);
    }

    [Fact]
    public void Pause_follows_the_popups_until_the_level_has_ended()
    {
        using var w = new LevelWorld(LevelType.cookie);
        w.Game.SetPause(false);
        Assert.True(w.Timer!.IsRunning);

        w.Game.SetPause(true);
        Assert.Equal(GameState.pause, w.Game.gameState);
        Assert.False(w.Timer.IsRunning);

        // The level can be lost while paused. From then on SetPause(false) must neither return the
        // state to play nor restart the timer.
        w.Game.OnGameOver(2);
        w.Game.SetPause(false);
        Assert.Equal(GameState.gameOver, w.Game.gameState);
        Assert.False(w.Timer.IsRunning);
    }

    /// <summary>
    /// The paid rows show the prices: 25 energy for milk and challenge (30 leaves 5), 1 cookie for
    /// cookie and 65 fish for fortune. Rows such as 24 energy and 64 fish sit one below the price.
    /// Other currencies don't stand in for the missing one: 50 energy and 500 fish still buy no
    /// cookie level.
    /// </summary>
    public static TheoryData<LevelType, int[], bool, PopupType?, int[]> Restarts => new()
    {
        // type, wallet (energy, cookie, fish), paid, popup when not paid, wallet after
        { LevelType.milk, [25, 0, 0], true, null, [0, 0, 0] },
        { LevelType.milk, [24, 0, 0], false, PopupType.energy_not_enough, [24, 0, 0] },
        { LevelType.cookie, [0, 1, 0], true, null, [0, 0, 0] },
        { LevelType.cookie, [50, 0, 500], false, PopupType.currency_store, [50, 0, 500] },
        { LevelType.fortune, [0, 0, 65], true, null, [0, 0, 0] },
        { LevelType.fortune, [0, 3, 64], false, PopupType.currency_store, [0, 3, 64] },
        { LevelType.challenge, [30, 0, 0], true, null, [5, 0, 0] },
        { LevelType.challenge, [10, 0, 0], false, PopupType.energy_not_enough, [10, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Restarts))]
    public void A_restart_pays_the_level_types_entry_price_or_opens_the_popup_for_what_is_missing(
        LevelType type, int[] wallet, bool paid, PopupType? popup, int[] after)
    {
        using var w = new LevelWorld(type);
        SetWallet(wallet);

        w.Game.RestartLevel();

        // An unpaid restart must leave the wallet untouched, so the comparison covers all three
        // currencies and not just the price.
        Assert.Equal(after, Wallet());
        Assert.Equal(paid ? 1 : 0, w.Reloads);
        Assert.Equal(popup is { } p ? [p] : [], w.OpenedTypes);
        if (popup == PopupType.currency_store)
        {
            var args = Assert.IsType<StorePopupArgs>(w.Opened[0].Args);
            // The store receives the failed purchase, and Covers tells whether the missing
            // currency is now sufficient; it has to be false when the popup opens.
            Assert.False(args.virtualPurchaseResult.success);
            Assert.False(args.virtualPurchaseResult.Covers(type == LevelType.cookie ? Currency.cookie : Currency.fish));
        }
    }

    [Theory]
    [InlineData(LevelType.milk)]
    [InlineData(LevelType.challenge)]
    public void A_completed_video_in_the_energy_popup_reloads_without_paying(LevelType type)
    {
        using var w = new LevelWorld(type);
        SetWallet([3, 0, 0]);
        w.Game.RestartLevel();
        var args = Assert.IsType<EnergyNotEnoughPopupArgs>(w.Opened.Single().Args);

        // Calling the callback stands for a finished video. The 3 energy are far below the price
        // of 25, so the reload can't have come from a normal payment.
        args.OnAdsShown!();

        Assert.Equal(1, w.Reloads);
        Assert.Equal([3, 0, 0], Wallet());
    }

    /// <summary>
    /// ClassicRestarted makes a later win count as opening a new level even when the level already
    /// has stars. It is set here only for a level still at 0 stars; 2 recorded stars leave it
    /// false.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, false)]
    public void A_paid_milk_restart_marks_the_level_restarted_when_it_had_no_stars(int stars, bool restarted)
    {
        using var w = new LevelWorld(LevelType.milk);
        SetWallet([25, 0, 0]);
        if (stars > 0) w.P.Progress.ReportGamepackProgress(LevelWorld.Pack, "level_03", 3, 10, stars);
        w.Game.OnGameOver(2);

        w.Game.RestartLevel();

        Assert.Equal(restarted, w.P.Settings.ClassicRestarted);
        Assert.Equal(1, w.Reloads);
    }

    [Fact]
    public void A_cookie_restart_without_extra_time_reports_the_abandoned_level_as_failed()
    {
        using var w = new LevelWorld(LevelType.cookie);
        SetWallet([0, 1, 0]);

        w.Game.RestartLevel();

        // OnGameOver was never called, so this fail event comes from the restart itself, which
        // closes the level that was still in play.
        Assert.Contains("progression fail Coookie:cookie_01:level_03 0", w.Events);
    }

    [Theory]
    [InlineData(LevelType.milk, true)]
    [InlineData(LevelType.cookie, false)]
    [InlineData(LevelType.fortune, false)]
    [InlineData(LevelType.challenge, false)]
    public void The_next_level_is_a_milk_thing_only(LevelType type, bool goesOn)
    {
        using var w = new LevelWorld(type);

        w.Game.RunNextLevel(false);

        Assert.Equal(goesOn, w.P.Settings.AutoNextLevel);
        // For the other types both settings must keep their untouched values, false and 0.
        Assert.Equal(goesOn ? 3 : 0, w.P.Settings.AutoNextLevelNum);
    }

    [Fact]
    public void A_skipped_level_counts_as_passed_with_nothing_scored()
    {
        using var w = new LevelWorld(LevelType.milk);

        w.Game.SkipLevel();

        Assert.Equal(0, w.StarsOf(3));
        Assert.Equal(0, w.ScoreOf(3));
        Assert.Equal(0, w.Coins);
    }

    [Theory]
    [InlineData(LevelType.milk, true)]
    [InlineData(LevelType.cookie, true)]
    [InlineData(LevelType.fortune, false)]
    [InlineData(LevelType.challenge, false)]
    public void The_start_of_play_slides_the_board_in_and_unlocks_it_two_and_a_half_seconds_later(LevelType type, bool boosters)
    {
        // Only the milk row runs as a tutorial, which is why the tutorial frame is expected for
        // that type alone.
        using var w = new LevelWorld(type, tutorial: type == LevelType.milk);
        w.Game.uiLock!.Enabled = true;
        w.Game.SetPause(true);

        w.Game.SlideGridToStart();

        Assert.Equal(["view back"], w.Board.Calls);
        // At 2.25 seconds the tutorial frame has been shown but the game is still paused. At 2.55
        // it is playing and unlocked, and by 2.65 the booster colliders are on for milk and
        // cookie.
        w.Seconds(2.25f);
        Assert.Equal(type == LevelType.milk ? ["view back", "tutorial frame"] : ["view back"], w.Board.Calls);
        Assert.Equal(GameState.pause, w.Game.gameState);
        w.Seconds(0.3f);
        Assert.Equal(GameState.play, w.Game.gameState);
        Assert.False(w.Game.uiLock.Enabled);
        // Not every level world has a timer, so the countdown is checked only where one exists.
        if (w.Timer != null) Assert.True(w.Timer.IsRunning);
        w.Seconds(0.1f);
        Assert.Equal(boosters, w.Board.Calls.Contains("booster collider"));
    }

    [Fact]
    public void A_second_level_controller_destroys_itself_and_leaves_the_first_registered()
    {
        using var w = new LevelWorld(LevelType.milk);
        var other = new Orrinet.Engine.GameObject("second").AddComponent<OrrinetGame>();
        w.Step();

        Assert.Same(w.Game, OrrinetGame.instance);
        // The variable still holds a reference after the engine object is destroyed, so a plain
        // null check would not prove the destruction.
        Assert.False(Orrinet.Engine.EngineObject.Exists(other));
        Assert.True(w.P.Logged("One OrrinetGame Destroyed"));
    }

    /// <summary>
    /// The array order is energy, cookie, fish, the same as in Wallet and in the Restarts rows;
    /// changing one of them means changing all three.
    /// </summary>
    private static void SetWallet(int[] v)
    {
        Set(Currency.energy, v[0]);
        Set(Currency.cookie, v[1]);
        Set(Currency.fish, v[2]);
    }

    /// <summary>
    /// Adds the difference to the present balance, so the result doesn't depend on what was there
    /// before: a target of 25 adds 15 to a balance of 10 and takes 5 from one of 30.
    /// </summary>
    private static void Set(Currency c, int value) => CurrencyOperations.Add(c, value - CurrencyOperations.Get(c));

    private static int[] Wallet() => [CurrencyOperations.EnergyCount, CurrencyOperations.CookieCount, CurrencyOperations.FishCount];
}

/// <summary>
/// Covers a challenge result that can't be sent and the settings written for a first launch.
/// </summary>
public class OfflineChallengeTests
{
    [Fact]
    public void Offline_a_challenge_result_opens_the_error_popup_and_waits_in_the_resend_queue()
    {
        using var w = new LevelWorld(LevelType.challenge);
        // The resend queue is reached through static calls and may hold earlier entries; it is
        // emptied because the check below expects exactly one.
        FatCatResults.RemoveAll();
        // With both links null there is no way to send the score, so the controller has to treat
        // the challenge as offline.
        LevelLinks.challengeSendScore = null;
        LevelLinks.challengeResult = null;
        w.Score.AddHamWight(700);

        w.Game.OnGameOver(2);

        Assert.Equal([PopupType.game_play_challenge_game_over, PopupType.game_play_challenge_error], w.OpenedTypes);
        var queued = Assert.Single(FatCatResults.GetResults().Children);
        // The queued entry holds what a later upload needs: challenge, cat and score, compared
        // here as strings.
        Assert.Equal(("ch-7", "42", "700"), (queued["uuid"].Value, queued["catid"].Value, queued["score"].Value));
        Assert.Empty(w.Broadcasts);
    }

    [Fact]
    public void The_first_launch_prepares_the_tutorial_level_of_the_first_location()
    {
        // Starting from a cookie level with the treasury flag set makes the change visible; a milk
        // world could already hold the expected level type.
        using var w = new LevelWorld(LevelType.cookie);
        w.P.Settings.CurrentLevelWithTreasuryItem = true;

        TutorialInitSettings.InitSettingsForFirstLaunch();

        var s = w.P.Settings;
        Assert.Equal(LevelType.milk, s.LevelType);
        Assert.Equal(("milk_new_york", "milk_new_york_settings", "level_01", "static_01"), (s.CityName, s.MilkSettings, s.LevelName, s.Static));
        // LevelNum counts from 0 and LevelUserNum from 1, so level_01 is stored as 0 and 1.
        Assert.Equal((0, 1, false), (s.LevelNum, s.LevelUserNum, s.CurrentLevelWithTreasuryItem));
        Assert.Equal(("cat_saddy", "cat_saddy_preview"), (s.LastCat, s.LastCatPreview));
        Assert.Equal(0, s.GetLastLevelNum("milk_new_york"));
    }
}
