/*
 * Checks how `GameInitiator` turns the chosen level type into a set-up level: which pack and level
 * it picks, what it asks of the board and panels, and when play may begin. `Scene` writes small
 * packs into the profile's data folder, lists some of them in the preferences and wires the
 * initiator to a `RecordingLevelParts`. Set-up runs only once the host is stepped, so a test
 * adjusts settings, used items or preferences first and then steps. The outcome is read from the
 * recorded calls, the settings, the timer and the opened popups.
 */
using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Content;
using Orrinet.Engine.Json;
using Orrinet.Engine.Physics;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Level;
using Orrinet.Game.Tests.Core;

namespace Orrinet.Game.Tests.Level;

/// <summary>The board builder and the panels of a set-up, recording what they were asked.</summary>
public sealed class RecordingLevelParts : ILevelBoardBuilder, ILevelSceneParts
{
    /// <summary>
    /// Entries are compared as exact strings, so changing a wording below means changing the
    /// expectations too.
    /// </summary>
    public readonly List<string> Calls = [];
    public JSONNode? Built;
    public bool Curtain;

    public void PreloadDLCImmediately() => Calls.Add("preload");
    public void SetCookieTemplate(GameObject? template) => Calls.Add("cookie target " + (template?.Name ?? "none"));
    /// <summary>
    /// Keeps the node besides logging the call, so a test can tell from a value such as `size x`
    /// which level was chosen.
    /// </summary>
    public void Init(JSONNode level) { Built = level; Calls.Add("board"); }
    public void SetGradient(string resource) => Calls.Add("gradient " + resource);
    public void CreateTemplates(LevelType type) => Calls.Add("templates " + type);
    public void InitScoreBar(int coin1, int coin2, int coin3) => Calls.Add($"score bar {coin1} {coin2} {coin3}");
    public void InitBoosterPanel() => Calls.Add("boosters");
    public void InitTutorial(JSONNode level, DLCMilkSettings settings, bool curtain) => Calls.Add("tutorial");
    public void PrepareCookieWon(DLCOther cookieWon) => Calls.Add("cookie won " + cookieWon.assetBundleName);
    public void InitFortuneStart(int keysNeeded) => Calls.Add("fortune start " + keysNeeded);
    /// <summary>
    /// With default thresholds and a weight of 120 the entry reads `challenge bar 120
    /// 100,150,250,400,600`.
    /// </summary>
    public void InitChallengeBar(int hamWeight, int[] thresholds) => Calls.Add($"challenge bar {hamWeight} {string.Join(",", thresholds)}");
    public bool CurtainExists => Curtain;
}

/// <summary>Sets each level type up from packs installed in the data folder, on a recording board.</summary>
public class LevelSetUpTests
{
    private sealed class Scene : IDisposable
    {
        public Scene(LevelType type)
        {
            W = new LevelWorld(type);
            W.P.Settings.LevelType = type;
            W.P.Settings.MilkSettings = "milk_new_york_settings";
            W.P.Settings.LevelName = "level_02";
            // Only `level_01` has a tutorial. `level_static` maps a level name to the value that
            // must end up in `Static`.
            Install("milk_settings", "milk_new_york_settings", b => b
                .AddText("level_01", """{"size x":"10","coin 1":"100","coin 2":"150","coin 3":"200","tutorial":[{"frame":"1"}]}""")
                .AddText("level_02", """{"size x":"12","coin 1":"110","coin 2":"160","coin 3":"210"}""")
                .AddText("level_static", """{"levels":{"level_01":"static_01","level_02":"static_02"}}"""));
            Install("cookie", "cookie_01", b => b.AddText("info", """{"levels":["c_1"],"settings":"cookie_01_settings"}""").AddText("c_1", """{"size x":"9","star 1":"40"}"""));
            // `c_a` gives its time as `time for game`, `c_b` only has `star 1`, so the level
            // picked also decides which source the countdown uses.
            Install("cookie", "cookie_02", b => b
                .AddText("info", """{"levels":["c_a","c_b"],"settings":"cookie_02_settings"}""")
                .AddText("c_a", """{"size x":"9","time for game":"60","coin 1":"5","coin 2":"6","coin 3":"7"}""")
                .AddText("c_b", """{"size x":"9","star 1":"45","coin 1":"5","coin 2":"6","coin 3":"7"}"""));
            Install("cookie_settings", "cookie_02_settings", b => b.AddText("level_static", """{"levels":{"c_a":"static_03","c_b":"static_04"}}"""));
            Install("cookie_messages", "cookie_messages_01", b => b.AddText("messages", """{"messages":["old"]}"""));
            Install("cookie_messages", "cookie_messages_02", b => b.AddText("messages", """{"messages":["Luck comes","A fish awaits","Nap wisely"]}"""));
            Install("other", "cookie_won", b => b.AddTemplate("cookie_item", """{"name":"cookie_item"}"""));
            Install("fortune", "fortune_01", b => b
                .AddText("info", """{"levels":["f_1","f_2"],"settings":"fortune_01_settings"}""")
                .AddText("f_1", """{"size x":"11","star 1":"50","keys needed":"3"}""")
                .AddText("f_2", """{"size x":"11","time for game":"70","keys needed":"4"}"""));
            Install("fortune_settings", "fortune_01_settings", b => b.AddText("level_static", """{"levels":{"f_1":"static_05","f_2":"static_06"}}"""));
            // `fatcat_02` has no `ham 1` to `ham 5`, which makes the default thresholds apply;
            // `fatcat_03` brings its own.
            Install("fatcat", "fatcat_02", b => b.AddText("info", """{"static":"static_07"}""").AddText("level", """{"size x":"30","time for game":"90","ham weight":"120"}"""));
            Install("fatcat", "fatcat_03", b => b.AddText("info", """{"static":"static_08"}""").AddText("level", """{"size x":"30","star 1":"80","ham weight":"50","ham 1":"10","ham 2":"20","ham 3":"30","ham 4":"40","ham 5":"50"}"""));
            // Packs are listed oldest first, and the last entry is the one expected to be used.
            // The challenge packs have no record, because a challenge names its pack in the
            // settings.
            Record("cookie", ("cookie", "cookie_01"), ("cookie", "cookie_02"));
            Record("cookie_messages", ("cookie_messages", "cookie_messages_01"), ("cookie_messages", "cookie_messages_02"));
            Record("fortune", ("fortune", "fortune_01"));

            var go = new GameObject("set-up");
            Init = go.AddComponent<GameInitiator>();
            // These references have to be assigned before the first step, when the initiator does
            // its work.
            Init.gridInitiator = B;
            Init.parts = B;
            Init.gameTimer = W.Timer;
            Init.gameplayLock = new GameObject("lock").AddComponent<BoxCollider2D>();
            // Starts switched off, so a test finding it enabled knows that set-up did it.
            Init.gameplayLock.Enabled = false;
        }

        public LevelWorld W { get; }
        public RecordingLevelParts B { get; } = new();
        public GameInitiator Init { get; }
        public SettingsController S => W.P.Settings;

        /// <summary>
        /// Writes the pack where the game looks for installed ones,
        /// `dlc/&lt;directory&gt;/&lt;name&gt;` under the profile's folder.
        /// </summary>
        private void Install(string directory, string name, Action<BundleWriter> fill)
        {
            var w = new BundleWriter(name, directory);
            fill(w);
            string dir = Path.Combine(W.P.Dir, "dlc", directory);
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, name), w.ToBytes());
        }

        /// <summary>
        /// Stores the catalogue entry for one resource type, with each pack in a portion of its own
        /// and in the order given.
        /// </summary>
        private static void Record(string type, params (string Dir, string Pack)[] portions)
        {
            // With three dollar signs only triple braces insert a value, so the JSON's own single
            // braces need no escaping.
            var record = JSONNode.Parse($$$"""{"resource":"{{{type}}}","data":{"portions":[]}}""")!;
            foreach (var (dir, pack) in portions)
                record["data"]["portions"].Add(JSONNode.Parse($$$"""{"portion":[{"directory":"{{{dir}}}","package":"{{{pack}}}"}]}""")!);
            Preferences.SetString("resource_" + type, record.ToString());
            Preferences.Save();
        }

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void A_milk_level_is_read_from_its_settings_pack_and_slides_in_half_a_second_after_set_up_without_a_curtain()
    {
        using var s = new Scene(LevelType.milk);
        s.W.Step();

        Assert.Equal("12", s.B.Built!["size x"].Value);
        Assert.Equal("static_02", s.S.Static);
        // The comparison covers the full list in order: gradient and templates come before the
        // packs are preloaded, the board follows, and the score bar and boosters come last. It
        // also proves that a level without a tutorial asks for none.
        Assert.Equal(["gradient Game Play/gradient_gems", "templates milk", "preload", "board", "score bar 110 160 210", "boosters"], s.B.Calls);
        Assert.Equal(["progression start Classic:milk_new_york:level_02"], s.W.Events);
        Assert.True(s.Init.gameplayLock!.Enabled);
        Assert.Equal(GameState.pause, s.W.Game.gameState);
        Assert.True(s.S.TutorialLaunched);

        // 0.4 and then 0.15 seconds bracket the half-second delay: the view has not moved at 0.4
        // and has by 0.55.
        s.W.Seconds(0.4f);
        Assert.Empty(s.W.Board.Calls);
        s.W.Seconds(0.15f);
        Assert.Equal(["view back"], s.W.Board.Calls);
    }

    [Fact]
    public void A_milk_level_behind_a_curtain_after_the_first_level_waits_for_the_curtain()
    {
        using var s = new Scene(LevelType.milk);
        // Both conditions are set: the tutorial has been launched before and a curtain exists. A
        // full second, twice the usual delay, then passes without the view sliding in.
        s.S.TutorialLaunched = true;
        s.B.Curtain = true;
        s.W.Step();

        s.W.Seconds(1f);
        Assert.Empty(s.W.Board.Calls);
    }

    [Fact]
    public void A_milk_level_with_a_tutorial_prepares_the_tutorial_and_one_without_does_not()
    {
        using var s = new Scene(LevelType.milk);
        // Replaces the rig's `level_02`. This still counts, because the level is read on the step
        // that follows.
        s.S.LevelName = "level_01";
        s.W.Step();

        Assert.Contains("tutorial", s.B.Calls);
        Assert.Equal("static_01", s.S.Static);
    }

    [Fact]
    public void A_cookie_level_comes_from_the_newest_listed_packs_and_is_recorded_before_the_board_exists()
    {
        using var s = new Scene(LevelType.cookie);
        // Arguments are type, pack, index and number of items. With index 0 of 2 marked, `c_b` is
        // the only unused level; with messages 0 and 2 of 3 marked, only index 1 is left, so the
        // choice is certain.
        UsedItemsSaver.SetUsedItemNum("cookie", "cookie_02", 0, 2);
        UsedItemsSaver.SetUsedItemNum("cookie_messages", "cookie_messages_02", 0, 3);
        UsedItemsSaver.SetUsedItemNum("cookie_messages", "cookie_messages_02", 2, 3);
        // Fixes the clock so that the stored time of the last cookie game can be predicted to the
        // second.
        s.W.P.Clock.UtcNow = new DateTime(2026, 6, 1, 8, 0, 0, DateTimeKind.Utc);
        s.W.Step();

        Assert.Equal(("cookie_02", "c_b", 1, 2), (s.S.Cookie, s.S.LevelName, s.S.LevelNum, s.S.LevelsCount));
        Assert.Equal(("A fish awaits", "cookie_messages_02", 1, 3), (s.S.CookieMessage, s.S.CookieMessagePack, s.S.CookieMessageNum, s.S.CookieMessageCount));
        Assert.Equal("static_04", s.S.Static);
        Assert.Equal("cookie_item", s.B.Calls.Single(c => c.StartsWith("cookie target", StringComparison.Ordinal))["cookie target ".Length..]);
        // Reads the saved preferences rather than the settings in memory, to show that the record
        // was really written.
        var stored = JSONNode.Parse(Preferences.GetString(SettingsController.PreferenceKey))!["not sync"];
        Assert.Equal("false", stored["first cookie game"].Value);
        Assert.Equal(new DateTimeOffset(2026, 6, 1, 8, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture), stored["last game cookie"].Value);
        Assert.Equal(["progression start Coookie:cookie_02:c_b"], s.W.Events);
        Assert.Equal("gradient Game Play/gradient_donut", s.B.Calls[0]);

        // Countdown from "star 1" (no "time for game"), stopped until play begins.
        Assert.Equal(45, s.W.Timer!.TimeLeft);
        Assert.False(s.W.Timer.IsRunning);
        Assert.Equal(GameState.pause, s.W.Game.gameState);
        s.W.Seconds(0.55f);
        Assert.Equal([PopupType.game_play_cookie_start], s.W.OpenedTypes);
    }

    [Fact]
    public void A_fortune_level_sets_its_keys_and_opens_the_how_to_play_popup_without_pausing()
    {
        using var s = new Scene(LevelType.fortune);
        // Marks `f_1` as used, which leaves `f_2` with its 70 seconds and 4 keys.
        UsedItemsSaver.SetUsedItemNum("fortune", "fortune_01", 0, 2);
        s.W.Step();

        Assert.Equal(("fortune_01", "f_2", 1), (s.S.Fortune, s.S.LevelName, s.S.LevelNum));
        Assert.Equal("static_06", s.S.Static);
        Assert.Equal(70, s.W.Timer!.TimeLeft);
        Assert.Contains("fortune start 4", s.B.Calls);
        Assert.Equal("0/4", s.W.Keys.Label);
        // Already open after the single step, unlike the cookie level's start popup, and play goes
        // on beneath it with the lock left off.
        Assert.Equal([PopupType.game_play_fortune_learning], s.W.OpenedTypes);
        Assert.Equal(GameState.play, s.W.Game.gameState);
        Assert.False(s.Init.gameplayLock!.Enabled);
        Assert.Equal(["progression start Fortune:fortune_01:f_2"], s.W.Events);
    }

    /// <summary>
    /// The time comes from `time for game` in the first pack (90) and, where that is missing, from
    /// `star 1` in the second (80).
    /// </summary>
    [Theory]
    [InlineData("fatcat_02", "challenge bar 120 100,150,250,400,600", 90, "static_07")]
    [InlineData("fatcat_03", "challenge bar 50 10,20,30,40,50", 80, "static_08")]
    public void A_challenge_level_reads_its_pack_with_the_default_ham_thresholds_when_none_are_given(string pack, string bar, int time, string stat)
    {
        using var s = new Scene(LevelType.challenge);
        // The pack is named directly in the challenge info, so no used items or catalogue record
        // take part in the choice.
        s.S.CurrentChallengeInfo["Package"]["name"] = pack;
        s.W.Step();

        Assert.Contains(bar, s.B.Calls);
        Assert.Equal(time, s.W.Timer!.TimeLeft);
        Assert.Equal(stat, s.S.Static);
        Assert.Equal([PopupType.game_play_challenge_how_to_play], s.W.OpenedTypes);
        Assert.True(s.Init.gameplayLock!.Enabled);
        Assert.Equal(["progression start Challenge:ch-7"], s.W.Events);
    }

    /// <summary>
    /// The same test level is present in both rows and only the switch differs. When off, the
    /// pack's `c_b` is built with size 9 and 45 seconds; when on, the text from the settings is
    /// built with size 5 and 15 seconds, and `test static` replaces the pack's value.
    /// </summary>
    [Theory]
    [InlineData(false, "9", "static_04", 45)]
    [InlineData(true, "5", "static_test", 15)]
    public void The_developer_level_wins_over_the_chosen_one_only_behind_the_verification_switch(bool verification, string size, string stat, int time)
    {
        using var s = new Scene(LevelType.cookie);
        UsedItemsSaver.SetUsedItemNum("cookie", "cookie_02", 0, 2);
        s.S._levelVerification = verification;
        s.S.settings_runtime["test level cookie"] = """{"size x":"5","star 1":"15"}""";
        s.S.settings_runtime["test static"] = "static_test";
        s.W.Step();

        Assert.Equal(size, s.B.Built!["size x"].Value);
        Assert.Equal(stat, s.S.Static);
        Assert.Equal(time, s.W.Timer!.TimeLeft);
    }

    [Fact]
    public void No_listed_cookie_pack_sets_nothing_up_and_says_so()
    {
        using var s = new Scene(LevelType.cookie);
        // The packs are still installed; only their listing is removed. Set-up goes by the
        // listing, so it builds no level and logs the reason instead of throwing.
        Preferences.DeleteKey("resource_cookie");
        s.W.Step();

        Assert.Null(s.Init.Level);
        Assert.Null(s.B.Built);
        Assert.True(s.W.P.Logged("the catalogue lists no cookie pack"));
    }
}
