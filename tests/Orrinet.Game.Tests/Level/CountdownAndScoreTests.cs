/*
 * Drives the level countdown and the score, weight and key counters step by step and compares
 * their state, labels and sounds with exact values. The countdown tests build a Scene, which holds
 * a game and a RecordingTimer whose sound calls land in a list; they pass time with explicit Tick
 * calls, so a frame can be as long as a case needs. The counter tests skip the Scene: they make a
 * ProfileFixture first, create the component on a plain GameObject and call it directly.
 */
using Orrinet.Engine;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Tests.Level;

/// <summary>A countdown that records its warning sound instead of playing it.</summary>
public sealed class RecordingTimer : GameTimer
{
    /// <summary>
    /// Starts and stops share one list in call order, so a test can check that a stop comes before
    /// a play. Tests clear it to drop what earlier steps recorded.
    /// </summary>
    public List<string> Sounds { get; } = [];

    /// <summary>
    /// Positions keep at most two decimals and no trailing zeros: 3.5 gives "play time_end 3.5" and
    /// 0 gives "play time_end 0".
    /// </summary>
    protected override void PlaySound(string name, float position) => Sounds.Add($"play {name} {position:0.##}");

    protected override void StopSound(string name) => Sounds.Add($"stop {name}");
}

public class CountdownTests
{
    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the profile's host exists when
        /// the first GameObject is made.
        /// </summary>
        private readonly Orrinet.Game.Tests.Core.ProfileFixture p = new();
        private readonly Orrinet.Tests.Common.QuietLog quiet = new();

        public Scene()
        {
            var root = new GameObject("level");
            Game = root.AddComponent<OrrinetGame>();
            Game.Init(LevelType.cookie);
            Timer = new GameObject("timer").AddComponent<RecordingTimer>();
            Timer.timeLeftText = Orrinet.Engine.UI.UiFactory.CreateCanvas("c", new System.Numerics.Vector2(100, 100)).GameObject.AddComponent<Orrinet.Engine.UI.Text>();
            p.Host.Step();
        }

        public OrrinetGame Game { get; }
        public RecordingTimer Timer { get; }
        public void Step() => p.Host.Step();

        /// <summary>
        /// Counting log lines tells a level that ended twice from one that ended once, which the
        /// timer's failed flag cannot show.
        /// </summary>
        public int GameOvers => p.LogLines.Count(l => l.Text == "OnGameOver 1");

        public void Dispose()
        {
            p.Dispose();
            quiet.Dispose();
        }
    }

    /// <summary>
    /// The label drops the fraction instead of rounding: 30 - 0.25 = 29.75 shows "29". A frame that
    /// overshoots (0.4 - 0.5) ends the level with the time held at 0, while one that lands on 0
    /// does not end it yet.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.5f, true, "0")]
    [InlineData(0.4f, 0.4f, false, "0")]
    [InlineData(11.4f, 0.5f, false, "10")]
    [InlineData(1f, 0.5f, false, "0")]
    [InlineData(30f, 0.25f, false, "29")]
    public void One_frame_of_the_countdown(float left, float frame, bool ends, string shown)
    {
        using var s = new Scene();
        s.Timer.Init(left, left - 1, left - 2);

        s.Timer.Tick(frame);

        Assert.Equal(ends ? 1 : 0, s.GameOvers);
        Assert.Equal(ends, s.Timer.failed);
        Assert.True(s.Timer.timeLeft >= 0);
        Assert.Equal(shown, s.Timer.timeLeftText!.Content);
    }

    [Fact]
    public void A_countdown_that_ran_out_ends_the_level_once_and_ignores_everything_but_the_more_time_offer()
    {
        using var s = new Scene();
        s.Timer.Init(0.4f, 0, 0);
        s.Timer.Tick(0.5f);
        // Switching IsRunning on by hand must not revive a failed countdown: the next tick logs no
        // second game over, and both bonuses below leave the time at 0.
        s.Timer.IsRunning = true;
        s.Timer.Tick(0.5f);
        s.Timer.AddTime(20f);
        s.Timer.AddTimeFatCatFood();

        Assert.Equal(1, s.GameOvers);
        Assert.Equal(0, s.Timer.timeLeft);

        // The overload without an argument is the one that revives the countdown: from 0 it gives
        // 45 seconds and clears failed.
        s.Timer.AddTime();

        Assert.Equal(45, s.Timer.TimeLeft);
        Assert.False(s.Timer.failed);
        Assert.True(s.Timer.IsRunning);
        Assert.False(s.Timer.WarningActive);
        s.Timer.Tick(1f);
        Assert.Equal(44, s.Timer.TimeLeft);
    }

    [Fact]
    public void Reaching_exactly_zero_ends_the_level_on_the_next_frame_with_time()
    {
        using var s = new Scene();
        s.Timer.Init(0.5f, 0, 0);
        s.Timer.Tick(0.5f);
        Assert.Equal(0, s.GameOvers);
        // A frame of zero length at 0 seconds is not enough; the level ends on the first frame
        // that has a length.
        s.Timer.Tick(0f);
        Assert.Equal(0, s.GameOvers);
        s.Timer.Tick(0.01f);
        Assert.Equal(1, s.GameOvers);
    }

    /// <summary>
    /// The warning's position is 11 minus the time left after the tick: 8 - 0.5 = 7.5 gives 3.5.
    /// The -1 in the silent case is not compared with anything.
    /// </summary>
    [Theory]
    [InlineData(11.5f, 0.5f, true, 0f)]
    [InlineData(11.6f, 0.5f, false, -1f)]
    [InlineData(8f, 0.5f, true, 3.5f)]
    public void The_warning_starts_at_eleven_seconds_inclusive_at_the_matching_position(float left, float frame, bool warns, float position)
    {
        using var s = new Scene();
        s.Timer.Init(left, 0, 0);
        s.Timer.Sounds.Clear();

        s.Timer.Tick(frame);

        Assert.Equal(warns, s.Timer.WarningActive);
        if (warns) Assert.Equal(["stop time_end", $"play time_end {position:0.##}"], s.Timer.Sounds);
        else Assert.Empty(s.Timer.Sounds);
    }

    [Fact]
    public void Food_keeps_the_warning_and_moves_it_while_the_add_time_item_stops_it()
    {
        using var s = new Scene();
        s.Timer.Init(5f, 0, 0);
        // This tick takes no time but starts the warning at 5 seconds left; the clear then removes
        // those entries.
        s.Timer.Tick(0f);
        s.Timer.Sounds.Clear();

        s.Timer.AddTimeFatCatFood();
        // Food adds 2 seconds, and 7 is still under 11, so the sound restarts at 11 - 7 = 4. The
        // item further down adds 20, which lifts the time to 27 and out of the warning range.
        Assert.Equal(7, s.Timer.TimeLeft);
        Assert.True(s.Timer.WarningActive);
        Assert.Equal(["play time_add 0", "stop time_end", "play time_end 4"], s.Timer.Sounds);

        s.Timer.Sounds.Clear();
        s.Timer.AddTimeFatCat();
        Assert.Equal(27, s.Timer.TimeLeft);
        Assert.False(s.Timer.WarningActive);
        Assert.Equal(["play time_add 0", "stop time_end"], s.Timer.Sounds);
    }

    [Fact]
    public void Pausing_stops_the_warning_and_resuming_at_eight_seconds_restarts_it_at_three()
    {
        using var s = new Scene();
        s.Timer.Init(9f, 0, 0);
        s.Game.SetPause(false);
        s.Timer.Tick(1f);
        Assert.True(s.Timer.WarningActive);

        s.Game.SetPause(true);
        // The pause itself stops the sound, without waiting for a tick.
        Assert.False(s.Timer.WarningActive);
        Assert.Equal("stop time_end", s.Timer.Sounds[^1]);

        s.Game.SetPause(false);
        s.Timer.Sounds.Clear();
        s.Timer.Tick(0f);
        Assert.Equal(["stop time_end", "play time_end 3"], s.Timer.Sounds);
    }

    /// <summary>
    /// Init takes the starting time, then the limits for three and two stars. Both limits are
    /// inclusive, and the rating does not drop below 1, even at 0 seconds.
    /// </summary>
    [Theory]
    [InlineData(30f, 3)]
    [InlineData(20f, 3)]
    [InlineData(19.9f, 2)]
    [InlineData(10f, 2)]
    [InlineData(9.9f, 1)]
    [InlineData(0f, 1)]
    public void The_time_rating_follows_the_star_times(float left, int rating)
    {
        using var s = new Scene();
        s.Timer.Init(30, 20, 10);
        s.Timer.timeLeft = left;

        Assert.Equal(rating, s.Timer.GetResult());
    }

    [Fact]
    public void A_second_timer_destroys_itself_and_leaves_the_first_registered()
    {
        using var s = new Scene();
        var second = new GameObject("timer 2").AddComponent<GameTimer>();
        s.Step();

        Assert.Same(s.Timer, GameTimer.instance);
        Assert.False(EngineObject.Exists(second));
    }
}

public class ScoreTests
{
    [Fact]
    public void Mice_and_ham_add_up_to_the_weight_shown_and_every_addition_is_heard_once()
    {
        using var p = new Orrinet.Game.Tests.Core.ProfileFixture();
        var root = new GameObject("score");
        var score = root.AddComponent<ScoreController>();
        var weight = root.AddComponent<WightCounter>();
        weight.countText = Orrinet.Engine.UI.UiFactory.CreateCanvas("c", new System.Numerics.Vector2(100, 100)).GameObject.AddComponent<Orrinet.Engine.UI.Text>();
        int heard = 0;
        score.ChangeScoreEventHandler += () => heard++;
        p.Host.Step();

        Assert.Equal(0, score.Weight);
        score.AddMouseWight(300, 2);
        score.AddHamWight(250);
        score.AddPoints(0);
        // Mouse kinds count from 0, so kind 2 above raised Mouse3Count. Kind 7 has no counter, yet
        // its grams still count: 300 + 40 = 340 for mice, and 590 with the ham.
        score.AddMouseWight(40, 7);

        Assert.Equal((590, 340, 250, 1), (score.Weight, score.MiceWight, score.HamWight, score.HamCount));
        Assert.Equal((0, 0, 1), (score.Mouse1Count, score.Mouse2Count, score.Mouse3Count));
        // Four calls, four events: adding 0 points also notifies.
        Assert.Equal(4, heard);
        Assert.Equal(590, weight.GetResult());
        Assert.Equal(WightCounter.Format(590), weight.countText.Content);
    }

    [Theory]
    [InlineData(550, "550g")]
    [InlineData(999, "999g")]
    [InlineData(1000, "1 kg0g")]
    [InlineData(2005, "2 kg5g")]
    // The game's own terms carry the number's place.
    [InlineData(550, "550 g", true)]
    [InlineData(2005, "2 kg 5 g", true)]
    public void The_weight_reads_in_grams_or_kilograms_and_unpadded_grams(int grams, string text, bool formats = false)
    {
        using var p = new Orrinet.Game.Tests.Core.ProfileFixture();
        // The table is static, so it is put back in the finally block even when the assertion
        // fails; otherwise later tests would read these terms.
        var before = Localization.Table;
        var table = new LocalizationTable();
        table.LoadTsv(formats
            ? "Key\tEnglish\nCommon/Weight/Gram\t{0} g\nCommon/Weight/Kilogram\t{0} kg\n"
            : "Key\tEnglish\nCommon/Weight/Gram\tg\nCommon/Weight/Kilogram\tkg\n");
        table.CurrentLanguage = "English";
        Localization.Table = table;
        try { Assert.Equal(text, WightCounter.Format(grams)); }
        finally { Localization.Table = before; }
    }

    /// <summary>
    /// The label reads collected/needed, the reverse of the parameter order. Surplus keys are not
    /// capped ("3/2"), and a level that needs none is won from the start.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true, "0/0")]
    [InlineData(5, 2, false, "2/5")]
    [InlineData(2, 2, true, "2/2")]
    [InlineData(2, 3, true, "3/2")]
    public void Keys_win_as_soon_as_enough_are_collected(int needed, int collected, bool won, string label)
    {
        using var p = new Orrinet.Game.Tests.Core.ProfileFixture();
        var keys = new GameObject("keys").AddComponent<KeysCounter>();
        keys.Init(needed);
        for (int i = 0; i < collected; i++) keys.AddKey();

        Assert.Equal(won, keys.IsWon);
        Assert.Equal(label, keys.Label);
    }
}
