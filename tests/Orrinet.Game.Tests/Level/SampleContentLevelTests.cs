/*
 * Sets up four level types from the packs the content builder made, then plays a cookie level to a
 * loss and a fortune level to a win. SetUp joins a LevelWorld, which records hooks and popups,
 * with the installed packs and a GameInitiator that builds into a recorder. The initiator gets its
 * frame from the last step in SetUp, so pack files and settings are put in place before it. The
 * caller owns the returned world and has to dispose it, because it holds static hooks.
 */
using Orrinet.ContentBuilder;
using Orrinet.Engine;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Level;
using Orrinet.Game.Tests.Content;

namespace Orrinet.Game.Tests.Level;

/// <summary>Each level type set up from the content builder's own sample packs, then ended both ways.</summary>
public class SampleContentLevelTests(BuiltContent content) : IClassFixture<BuiltContent>
{
    private (LevelWorld World, RecordingLevelParts Parts, GameInitiator Init) SetUp(LevelType type)
    {
        var w = new LevelWorld(type);
        Installer.Install(content.Build);
        // Challenge packs are fetched when a challenge starts, not at first run.
        var fatcat = content.Build.Built.Single(b => b.Entry.Directory == "fatcat");
        string dir = Path.Combine(w.P.Dir, "dlc", "fatcat");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, fatcat.Entry.Name), fatcat.Bundle);
        // LevelWorld's challenge names the pack "fatcat_02"; the setting has to agree with the
        // name of the bundle file just written.
        w.P.Settings.CurrentChallengeInfo["Package"]["name"] = fatcat.Entry.Name;
        w.P.Settings.LevelType = type;
        w.P.Settings.MilkSettings = "milk_new_york_settings";
        w.P.Settings.LevelName = "level_02";

        var parts = new RecordingLevelParts();
        var init = new GameObject("set-up").AddComponent<GameInitiator>();
        init.gridInitiator = parts;
        init.parts = parts;
        // Null for a milk level, for which LevelWorld makes no timer.
        init.gameTimer = w.Timer;
        w.Step();
        return (w, parts, init);
    }

    [Theory]
    [InlineData(LevelType.milk)]
    [InlineData(LevelType.cookie)]
    [InlineData(LevelType.fortune)]
    [InlineData(LevelType.challenge)]
    public void Each_level_type_is_set_up_from_the_sample_packs(LevelType type)
    {
        var (w, parts, init) = SetUp(type);
        using (w)
        {
            Assert.NotNull(init.Level);
            Assert.Same(init.Level, parts.Built);
            Assert.True(init.Level!.HasKey("size x"));
            Assert.False(string.IsNullOrEmpty(w.P.Settings.Static));
            // LevelWorld clears the recorded events at the end of its constructor, so its own
            // start-up cannot add to this count.
            Assert.Single(w.Events, e => e.StartsWith("progression start", StringComparison.Ordinal));
            if (type != LevelType.milk) Assert.True(w.Timer!.TimeLeft > 0);
            if (type == LevelType.cookie)
            {
                Assert.Equal("cookie_01", w.P.Settings.Cookie);
                Assert.False(string.IsNullOrEmpty(w.P.Settings.CookieMessage));
                Assert.Contains("cookie target cookie_item", parts.Calls);
            }
        }
    }

    [Fact]
    public void A_sample_cookie_level_lost_by_time_twice_then_a_sample_fortune_level_won_with_its_keys()
    {
        var (w, _, _) = SetUp(LevelType.cookie);
        using (w)
        {
            w.Game.SlideGridToStart();
            w.Seconds(2.6f);
            // Cutting the clock to half a second lets the next 0.6 seconds end the level without
            // playing out its full time.
            w.Timer!.timeLeft = 0.5f;
            w.Seconds(0.6f);
            Assert.Equal([PopupType.game_play_cookie_start, PopupType.game_play_cookie_game_over_1], w.OpenedTypes);
            w.Game.AddTime();
            w.Seconds(46f);
            // The added time has to run out within the 46 seconds, and GameOverType also fails if
            // this popup opened more than once.
            Assert.Equal(1, w.GameOverType(PopupType.game_play_cookie_game_over_2));
            Assert.Equal(0, w.Coins);
        }

        // The first world is disposed by now; disposing it later would clear the static hooks that
        // the second one sets.
        var (f, _, _) = SetUp(LevelType.fortune);
        using (f)
        {
            int needed = f.Keys.needed;
            Assert.True(needed > 0);
            for (int i = 0; i < needed; i++) f.Keys.AddKey();
            f.Gather(fish: 2, coins: 1);
            f.Game.OnLevelComplite();
            f.Seconds(2.1f);
            Assert.Equal([PopupType.game_play_fortune_learning, PopupType.game_play_fortune_won], f.OpenedTypes);
            Assert.Equal((1, 2), (f.Coins, f.FishInWallet));
            Assert.Equal([$"fortune fortune_01 {f.P.Settings.LevelNum} {f.P.Settings.LevelsCount}"], f.Hooks);
        }
    }
}
