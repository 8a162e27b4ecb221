/*
 * Drives a level controller to a win or a loss in a simulated world and checks what the ending
 * leaves behind. A test builds a LevelWorld for one level type, usually fills in the run's results
 * with Gather, and then calls OnLevelComplite or OnGameOver, whose argument is 1 for time running
 * out and 2 for no free cell. Some effects are delayed and appear only after Seconds has moved the
 * world's time on, so those calls and the assertions between them must keep their order. The using
 * declaration disposes the world when the test method returns.
 */
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Tests.Level;

/// <summary>How a level ends for each level type: popup, wallet, progress, usage hooks and analytics.</summary>
public class LevelEndTests
{
    [Fact]
    public void A_won_milk_level_pays_records_progress_and_opens_the_won_popup()
    {
        using var w = new LevelWorld(LevelType.milk);
        w.Gather(fish: 3, stars: 2, coins: 2, score: 180);

        w.Game.OnLevelComplite();

        Assert.Equal(GameState.won, w.Game.gameState);
        Assert.Equal([PopupType.game_play_classic_won], w.OpenedTypes);
        Assert.Equal(2, w.Coins);
        Assert.Equal(3, w.FishInWallet);
        Assert.Equal(2, w.StarsOf(3));
        Assert.Equal(180, w.ScoreOf(3));
        Assert.True(w.P.Settings.NewLevelOpened);
        Assert.Equal(["milk milk_new_york"], w.Hooks);
        // Comparing the whole list also fixes the order: progression first, then coins, then fish.
        // The amounts equal the gathered 2 and 3, so nothing is multiplied on the way to the
        // wallet.
        Assert.Equal(
            [
                "progression complete Classic:milk_new_york:level_03 180",
                "resource source coin 2 reward LevelClassicComplite",
                "resource source fish 3 reward LevelClassicComplite",
            ],
            w.Events);
    }

    /// <summary>
    /// Covers both earlier endings. After a loss, the late completion must not pay the gathered 2
    /// coins and 3 fish; after a win, it must not pay them a second time.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_that_has_ended_is_not_won_again(bool lostFirst)
    {
        using var w = new LevelWorld(LevelType.milk);
        w.Gather(fish: 3, stars: 2, coins: 2, score: 180);
        if (lostFirst) w.Game.OnGameOver(2);
        else w.Game.OnLevelComplite();
        // ToList copies the recordings as they stand after the first ending, so entries added by
        // the second call make the comparisons below fail.
        var (popups, coins, fish, hooks, events) = (w.OpenedTypes.ToList(), w.Coins, w.FishInWallet, w.Hooks.ToList(), w.Events.ToList());

        w.Game.OnLevelComplite();

        Assert.Equal(lostFirst ? GameState.gameOver : GameState.won, w.Game.gameState);
        Assert.Equal(popups, w.OpenedTypes);
        Assert.Equal((coins, fish), (w.Coins, w.FishInWallet));
        Assert.Equal(hooks, w.Hooks);
        Assert.Equal(events, w.Events);
    }

    [Theory]
    [InlineData(LevelType.milk, true, 236, "progression complete Classic:milk_new_york:level_03 236")]
    [InlineData(LevelType.milk, false, 19, "progression fail Classic:milk_new_york:level_03 19")]
    [InlineData(LevelType.cookie, true, 27, "progression complete Coookie:cookie_01:level_03 27")]
    [InlineData(LevelType.cookie, false, 35, "progression fail Coookie:cookie_01:level_03 35")]
    [InlineData(LevelType.fortune, true, 35, "progression complete Fortune:fortune_01:level_03 35")]
    public void Win_and_loss_events_carry_the_points_the_level_shows(LevelType type, bool won, int score, string expected)
    {
        using var w = new LevelWorld(type);
        // Requiring 0 keys lets the fortune row win with none collected; with too few keys
        // OnLevelComplite would end the level as a loss and report a fail event.
        w.Keys.Init(0);
        w.Gather(stars: 1, score: score);

        if (won) w.Game.OnLevelComplite();
        else w.Game.OnGameOver(2);

        // First skips past other kinds of event and throws when no progression event exists, so a
        // missing report fails the test as well.
        Assert.Equal(expected, w.Events.First(e => e.StartsWith("progression", StringComparison.Ordinal)));
    }

    /// <summary>
    /// With 0 earlier stars the flag is set whether or not the level was restarted. With 2 earlier
    /// stars only ClassicRestarted sets it.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(0, true, true)]
    [InlineData(2, false, false)]
    [InlineData(2, true, true)]
    public void A_won_replay_marks_a_new_level_only_when_it_had_no_stars_or_was_restarted(int starsBefore, bool restarted, bool opened)
    {
        using var w = new LevelWorld(LevelType.milk);
        // For 0 stars no progress is reported at all, so that row stands for a level without an
        // earlier result.
        if (starsBefore > 0) w.P.Progress.ReportGamepackProgress(LevelWorld.Pack, "level_03", 3, 50, starsBefore);
        w.P.Settings.ClassicRestarted = restarted;
        w.Gather(stars: 1);

        w.Game.OnLevelComplite();

        Assert.Equal(opened, w.P.Settings.NewLevelOpened);
        // The better result is kept: 2 earlier stars survive a win with 1 star, while 0 earlier
        // stars become 1.
        Assert.Equal(Math.Max(starsBefore, 1), w.StarsOf(3));
        // _lastStarsClassic holds the stars from before this win, not the 1 star just gathered.
        Assert.Equal(starsBefore, w.Game._lastStarsClassic);
    }

    [Theory]
    [InlineData(LevelType.milk)]
    [InlineData(LevelType.cookie)]
    [InlineData(LevelType.fortune)]
    public void Rewards_of_zero_are_neither_paid_nor_reported(LevelType type)
    {
        using var w = new LevelWorld(type);
        w.Keys.Init(0);

        w.Game.OnLevelComplite();

        Assert.Equal(0, w.Coins);
        Assert.Equal(0, w.FishInWallet);
        Assert.DoesNotContain(w.Events, e => e.StartsWith("resource", StringComparison.Ordinal));
        // The win itself is still reported, so a zero reward silences only the resource events.
        Assert.Contains(w.Events, e => e.StartsWith("progression complete", StringComparison.Ordinal));
    }

    [Fact]
    public void A_milk_level_with_no_free_cell_is_lost_with_the_final_popup_and_nothing_paid()
    {
        using var w = new LevelWorld(LevelType.milk);
        // An earlier result of 1 star and 90 points gives the loss something to overwrite. The
        // lost run scores 300, so keeping 90 shows that a loss leaves progress alone even when its
        // score is higher.
        w.P.Progress.ReportGamepackProgress(LevelWorld.Pack, "level_03", 3, 90, 1);
        w.Gather(fish: 2, stars: 1, coins: 3, score: 300);

        w.Game.OnGameOver(2);

        Assert.Equal(GameState.gameOver, w.Game.gameState);
        // The cause passed to OnGameOver travels on to the popup, which here receives 2.
        Assert.Equal(2, w.GameOverType(PopupType.game_play_classic_game_over_2));
        Assert.Equal(1, w.Game._lastStarsClassic);
        Assert.Equal((0, 0), (w.Coins, w.FishInWallet));
        Assert.Equal((1, 90), (w.StarsOf(3), w.ScoreOf(3)));
        Assert.Empty(w.Hooks);
        Assert.Equal(["progression fail Classic:milk_new_york:level_03 300"], w.Events);
    }

    /// <summary>
    /// A milk level that runs out of time changes state and writes a log line, but the final popup
    /// and the fail event stay away. This differs from cause 2, which produces both.
    /// </summary>
    [Fact]
    public void A_milk_time_out_before_any_extra_time_opens_nothing_and_reports_nothing()
    {
        using var w = new LevelWorld(LevelType.milk);

        w.Game.OnGameOver(1);

        Assert.Equal(GameState.gameOver, w.Game.gameState);
        Assert.Empty(w.Opened);
        Assert.Empty(w.Events);
        Assert.True(w.P.Logged("Game Over. Timer"));
    }

    [Fact]
    public void A_won_tutorial_level_is_its_level_won_and_ends_in_the_tutorial_popup()
    {
        using var w = new LevelWorld(LevelType.milk, tutorial: true);
        w.Gather(fish: 4, stars: 3, coins: 3, score: 500);

        w.Game.OnLevelComplite();

        Assert.Equal([PopupType.tutorial_end], w.OpenedTypes);
        // The tutorial's design event comes before the usual win events; the coin reward is then
        // looked up without fixing its position.
        Assert.Equal("design GamePlay:Tutoral:Complite", w.Events[0]);
        Assert.Contains("resource source coin 3 reward LevelClassicComplite", w.Events);
        Assert.Equal((3, 4), (w.Coins, w.FishInWallet));
        Assert.Equal((3, 500), (w.StarsOf(3), w.ScoreOf(3)));
        Assert.True(w.P.Settings.NewLevelOpened);
        // Only a win marks the tutorial as done. The lost tutorial below shows the same popup but
        // leaves the flag false.
        Assert.True(w.P.Settings.TutorialDone);
        Assert.Equal(["milk milk_new_york"], w.Hooks);
    }

    [Fact]
    public void A_lost_tutorial_level_ends_in_the_tutorial_popup_without_reward_or_progress()
    {
        using var w = new LevelWorld(LevelType.milk, tutorial: true);
        w.Gather(fish: 4, stars: 3, coins: 3, score: 500);

        w.Game.OnGameOver(2);

        Assert.Equal([PopupType.tutorial_end], w.OpenedTypes);
        Assert.Equal(["design GamePlay:Tutoral:Fail"], w.Events);
        Assert.Equal((0, 0), (w.Coins, w.FishInWallet));
        // A level without recorded progress may read as zero or as a negative number of stars, so
        // both are accepted.
        Assert.True(w.StarsOf(3) <= 0);
        Assert.Equal(0, w.ScoreOf(3));
        Assert.Empty(w.Hooks);
        Assert.False(w.P.Settings.TutorialDone);
    }

    /// <summary>
    /// The first time-out is provisional: it sets gameOver and offers more time but reports
    /// nothing, because AddTime can still bring the level back to play. Only the second time-out
    /// sends the fail event and opens the final popup.
    /// </summary>
    [Fact]
    public void A_cookie_countdown_running_out_twice_offers_more_time_first_and_then_ends_the_level()
    {
        using var w = new LevelWorld(LevelType.cookie);
        var timer = w.Timer!;
        timer.Init(1, 0, -1);
        // Leaving pause starts the countdown; the 1.1 seconds below then carry it past its single
        // second.
        w.Game.SetPause(false);

        w.Seconds(1.1f);

        Assert.Equal([PopupType.game_play_cookie_game_over_1], w.OpenedTypes);
        Assert.Empty(w.Events);
        Assert.Equal(GameState.gameOver, w.Game.gameState);

        w.Game.AddTime();
        Assert.Equal(GameState.play, w.Game.gameState);
        Assert.Equal(45, timer.TimeLeft);
        // AddTime left 45 seconds, so 46 are enough to run the countdown out again.
        w.Seconds(46f);

        Assert.Equal([PopupType.game_play_cookie_game_over_1, PopupType.game_play_cookie_game_over_2], w.OpenedTypes);
        Assert.Equal(1, w.GameOverType(PopupType.game_play_cookie_game_over_2));
        Assert.Equal(["progression fail Coookie:cookie_01:level_03 0"], w.Events);
        Assert.Equal(0, w.Coins);
    }

    /// <summary>
    /// Cause 2 skips the offer of more time, although none has been used yet.
    /// </summary>
    [Fact]
    public void A_cookie_level_with_no_free_cell_goes_straight_to_the_final_popup()
    {
        using var w = new LevelWorld(LevelType.cookie);

        w.Game.OnGameOver(2);

        Assert.Equal([PopupType.game_play_cookie_game_over_2], w.OpenedTypes);
        Assert.Equal(2, w.GameOverType(PopupType.game_play_cookie_game_over_2));
        Assert.Equal(["progression fail Coookie:cookie_01:level_03 0"], w.Events);
    }

    [Fact]
    public void A_won_cookie_level_pays_and_records_the_level_and_the_prediction_as_used()
    {
        using var w = new LevelWorld(LevelType.cookie);
        w.Gather(fish: 1, coins: 3);

        w.Game.OnLevelComplite();

        Assert.Equal([PopupType.game_play_cookie_won], w.OpenedTypes);
        Assert.Equal((3, 1), (w.Coins, w.FishInWallet));
        // A cookie win calls two usage hooks, one for the level and one for the prediction
        // message, in this order.
        Assert.Equal(["cookie cookie_01 2 12", "cookie messages cookie_messages_01 4 30"], w.Hooks);
        Assert.Equal("progression complete Coookie:cookie_01:level_03 0", w.Events[0]);
        Assert.Contains("resource source coin 3 reward LevelCookieComplite", w.Events);
    }

    [Fact]
    public void A_fortune_level_with_enough_keys_opens_the_chest_pays_and_shows_the_won_popup_two_seconds_later()
    {
        using var w = new LevelWorld(LevelType.fortune);
        w.Keys.Init(2);
        w.Keys.AddKey();
        w.Keys.AddKey();
        w.Gather(fish: 2, coins: 1);

        w.Game.OnLevelComplite();

        Assert.Equal(["chest won"], w.Board.Calls);
        Assert.Empty(w.Opened);
        // The reward is paid when the chest opens, not when the popup appears, so it is checked
        // before any time passes.
        Assert.Equal((1, 2), (w.Coins, w.FishInWallet));
        Assert.Equal(["fortune fortune_01 2 12"], w.Hooks);
        w.Seconds(1.9f);
        Assert.Empty(w.Opened);
        // 1.9 + 0.2 gives 2.1 seconds, just past the two second delay, while the check at 1.9
        // seconds shows that the popup doesn't come early.
        w.Seconds(0.2f);
        Assert.Equal([PopupType.game_play_fortune_won], w.OpenedTypes);
        Assert.Equal(GameState.won, w.Game.gameState);
    }

    [Fact]
    public void A_fortune_level_reached_with_too_few_keys_is_lost_at_once_without_reward_or_usage()
    {
        using var w = new LevelWorld(LevelType.fortune);
        // Three keys are required and one is added, so the completion is turned into a loss.
        w.Keys.Init(3);
        w.Keys.AddKey();
        w.Gather(fish: 2, coins: 2);

        w.Game.OnLevelComplite();

        Assert.Equal(GameState.gameOver, w.Game.gameState);
        // No "view end" call comes first, unlike a fortune level lost through OnGameOver, and the
        // popup follows after about two seconds instead of five.
        Assert.Equal(["chest fail"], w.Board.Calls);
        Assert.Equal((0, 0), (w.Coins, w.FishInWallet));
        Assert.Empty(w.Hooks);
        Assert.Equal(["progression fail Fortune:fortune_01:level_03 0"], w.Events);
        w.Seconds(2.05f);
        Assert.Equal([PopupType.game_play_fortune_game_over], w.OpenedTypes);
    }

    /// <summary>
    /// Both causes take the same path in a fortune level. The times add up across the calls:
    /// nothing new at 2.9 seconds, the chest fails by 3.1 and the popup is open by 5.1. The fail
    /// event is reported at once.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_fortune_game_over_scrolls_to_the_chest_fails_it_after_three_seconds_and_shows_the_popup_after_five(int type)
    {
        using var w = new LevelWorld(LevelType.fortune);

        w.Game.OnGameOver(type);

        Assert.Equal(["view end"], w.Board.Calls);
        Assert.Equal(["progression fail Fortune:fortune_01:level_03 0"], w.Events);
        w.Seconds(2.9f);
        Assert.Equal(["view end"], w.Board.Calls);
        w.Seconds(0.2f);
        Assert.Equal(["view end", "chest fail"], w.Board.Calls);
        Assert.Empty(w.Opened);
        w.Seconds(2f);
        Assert.Equal([PopupType.game_play_fortune_game_over], w.OpenedTypes);
    }

    /// <summary>
    /// Columns are the server reply, the follow-up popup and the broadcast value. Only the
    /// "Challenge ended" error selects the no-results popup; other errors, a failure without error
    /// text and a missing reply select the error popup. A null broadcast means that none is sent,
    /// which happens only when there is no reply.
    /// </summary>
    public static TheoryData<string?, PopupType?, bool?> ChallengeReplies => new()
    {
        { """{"success":true}""", null, true },
        { """{"success":false,"error":"Challenge ended"}""", PopupType.game_play_challenge_no_results, false },
        { """{"success":false,"error":"You are not a participant"}""", PopupType.game_play_challenge_error, false },
        { """{"success":false,"error":"You don't have this cat"}""", PopupType.game_play_challenge_error, false },
        { """{"success":false,"error":"Server busy"}""", PopupType.game_play_challenge_error, false },
        { """{"success":false}""", PopupType.game_play_challenge_error, false },
        { null, PopupType.game_play_challenge_error, null },
    };

    [Theory]
    [MemberData(nameof(ChallengeReplies))]
    public void A_challenge_ends_with_its_popup_and_the_weight_upload_whose_reply_picks_the_follow_up(string? reply, PopupType? followUp, bool? broadcast)
    {
        using var w = new LevelWorld(LevelType.challenge);
        w.ChallengeReply = reply;
        // The expected score is 300 + 250 = 550. The second argument, 2, does not multiply the
        // weight.
        w.Score.AddMouseWight(300, 2);
        w.Score.AddHamWight(250);

        w.Game.OnGameOver(1);

        PopupType[] expected = followUp is { } f ? [PopupType.game_play_challenge_game_over, f] : [PopupType.game_play_challenge_game_over];
        Assert.Equal(expected, w.OpenedTypes);
        Assert.Equal(["ch-7 42 550"], w.Uploads);
        // The resend hook is called once in every row, even after a successful reply, and is told
        // whether a reply arrived.
        Assert.Equal([$"ch-7 42 550 {(reply == null ? "none" : "reply")}"], w.Resends);
        Assert.Equal(broadcast is { } b ? [b] : [], w.Broadcasts);
        Assert.Equal(["progression fail Challenge:ch-7 550"], w.Events);
        Assert.Equal((0, 0), (w.Coins, w.FishInWallet));
    }

    [Fact]
    public void A_board_double_ending_its_level_reaches_the_controller_from_the_frame_loop()
    {
        using var w = new LevelWorld(LevelType.milk);
        // The test never calls OnLevelComplite itself. The scripted board signals completion and
        // the controller has to pick that up while the world steps; the single popup and single
        // coin show that it ends the level once.
        w.Game.GameObject.AddComponent<ScriptedBoard>().complete = true;
        w.Gather(coins: 1, stars: 1, score: 120);

        w.Step(5);

        Assert.Equal([PopupType.game_play_classic_won], w.OpenedTypes);
        Assert.Equal(1, w.Coins);
        Assert.Equal(120, w.ScoreOf(3));
    }
}
