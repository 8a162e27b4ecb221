/*
 * Plays out winning, losing, the countdown and the developer's level switch without a board. Each
 * test makes a World, which holds a profile, a sound recorder and bare game and timer components,
 * and drives it by direct calls or by stepping frames. The sound sink is static, so World must be
 * disposed to detach its recorder.
 */
using Orrinet.Engine;
using Orrinet.Game.Core;
using Orrinet.Game.Level;
using Orrinet.Game.Tests.Core;

namespace Orrinet.Game.Tests.Board.Pieces;

/// <summary>The level-play operations the board calls, on their own.</summary>
public class LevelPlayTests
{
    private sealed class World : IDisposable
    {
        public World()
        {
            // The property initialisers have already run, so the profile and the recorder exist
            // before the components are created.
            GameSounds.Sink = Sounds;
            Game = new GameObject("Level").AddComponent<OrrinetGame>();
            Timer = new GameObject("Timer").AddComponent<GameTimer>();
        }

        public ProfileFixture Profile { get; } = new();
        public RecordingSounds Sounds { get; } = new();
        public OrrinetGame Game { get; }
        public GameTimer Timer { get; }

        public void Dispose()
        {
            GameSounds.Sink = null;
            Profile.Dispose();
        }
    }

    [Fact]
    public void A_won_level_ignores_a_loss_and_a_lost_level_only_stops_the_countdown_on_a_win()
    {
        using (var w = new World())
        {
            w.Timer.Init(30, 29, 28);
            w.Game.OnLevelComplite();
            Assert.Equal((GameState.won, false), (w.Game.gameState, w.Timer.IsRunning));
            w.Game.OnGameOver(2);
            w.Game.SetPause(true);
            Assert.Equal(GameState.won, w.Game.gameState);
        }

        using var v = new World();
        v.Timer.Init(30, 29, 28);
        v.Game.OnGameOver(2);
        // Set back by hand after the loss, so that the false checked below can only come from the
        // win call.
        v.Timer.IsRunning = true;
        v.Game.OnLevelComplite();
        Assert.Equal((GameState.gameOver, false), (v.Game.gameState, v.Timer.IsRunning));
    }

    [Fact]
    public void The_countdown_ends_the_level_once_at_zero_and_warns_for_its_last_eleven_seconds()
    {
        using var w = new World();
        var game = w.Game;
        w.Timer.Init(12, 11, 10);
        // Four frames of 0.25 seconds take 12 down to 11, where the warning sound starts. The cat
        // food then lifts the time to 13, which must stop the sound again.
        w.Profile.Host.FrameTime = 0.25f;
        w.Profile.Host.Step(4);
        Assert.Equal(("time_end", 0f), w.Sounds.Positions.Single());
        w.Timer.AddTimeFatCatFood();
        Assert.Equal((13f, false), (w.Timer.timeLeft, w.Sounds.Positions.Count(p => p.Name == "time_end") > 1));
        Assert.Contains("time_end", w.Sounds.Stopped);
        // Sixty frames are 15 seconds, more than the 13 left, so the countdown goes on being
        // stepped after zero and a second game over would show in the log count.
        w.Profile.Host.Step(60);
        Assert.Equal((0f, true, GameState.gameOver), (w.Timer.timeLeft, w.Timer.failed, game.gameState));
        Assert.Equal(1, w.Profile.LogLines.Count(l => l.Text == "OnGameOver 1"));
        // After the failure, adding a given number of seconds changes nothing; only the call
        // without an argument revives the timer, with 45 seconds.
        w.Timer.AddTime(5);
        Assert.Equal(0f, w.Timer.timeLeft);
        w.Timer.AddTime();
        Assert.Equal((45f, true), (w.Timer.timeLeft, w.Timer.IsRunning));
    }

    [Fact]
    public void The_developer_switch_refuses_a_level_it_cannot_find()
    {
        using var w = new World();
        using var log = new LogCapture();
        Assert.False(DeveloperLevel.Apply(w.Profile.Settings, "no_such_pack/level_01"));
        Assert.False(DeveloperLevel.Apply(w.Profile.Settings, "../milk/level_01"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("no_such_pack/level_01: no such level"));
        // A refused level must leave no key behind, or the next scene load would pick it up.
        Assert.False(w.Profile.Settings.settings_runtime.HasKey(GameInitiator.TestLevelKey));

        // A level file is read by the level picker's reader, which takes only a board it can build.
        DeveloperLevel.levelFile = Orrinet.Game.DevTools.MyFileManager.ApplyLevelFile;
        string file = Path.Combine(w.Profile.Dir, "mine.json");
        // This board names no cat, target or colours, so it parses as JSON but cannot be built.
        File.WriteAllText(file, """{"size x": 9}""");
        Assert.False(DeveloperLevel.Apply(w.Profile.Settings, file));
        File.WriteAllText(file, Orrinet.Game.Tests.DevTools.LevelPickerTests.EmptyBoard);
        Assert.True(DeveloperLevel.Apply(w.Profile.Settings, file));
        // For a file, the key holds the level's whole text rather than its path.
        Assert.Equal((Orrinet.Game.Tests.DevTools.LevelPickerTests.EmptyBoard, "static_01", true), (w.Profile.Settings.settings_runtime[GameInitiator.TestLevelKey].Value,
            w.Profile.Settings.settings_runtime[GameInitiator.TestStaticKey].Value, w.Profile.Settings.LevelVerification));
    }
}
