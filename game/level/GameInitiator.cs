using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Physics;
using Orrinet.Game.Content;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>The level builder as the set-up drives it: the board's packs, the cookie target and the board itself.</summary>
public interface ILevelBoardBuilder
{
    void PreloadDLCImmediately();
    void SetCookieTemplate(GameObject? template);
    void Init(JSONNode level);
}

/// <summary>
/// The in-level panels and popups the set-up prepares. Each is optional: a scene without one of them keeps
/// the default, which does nothing.
/// </summary>
public interface ILevelSceneParts
{
    /// <summary>The board's effect pools.</summary>
    void StartEffects() { }

    /// <summary>The background gradient under the board, from the built-in resources.</summary>
    void SetGradient(string resource) { }

    /// <summary>The level type's interface templates, before the type's set-up runs.</summary>
    void CreateTemplates(LevelType type) { }
    void InitTopPanel() { }
    void InitScoreBar(int coin1, int coin2, int coin3) { }
    void InitBoosterPanel() { }
    void PrepareClassicWonPopup(bool curtain) { }
    void InitTutorial(JSONNode level, DLCMilkSettings settings, bool curtain) { }
    void PrepareCookieWon(DLCOther cookieWon) { }
    void InitFortuneStart(int keysNeeded) { }
    void InitChallengeBar(int hamWeight, int[] thresholds) { }

    /// <summary>The level curtain of a level started from the world map is there.</summary>
    bool CurtainExists => false;
}

/// <summary>
/// Sets the "game play" level up for the level type the profile names, in one frame: loads its packs,
/// chooses the level (cookie and fortune: one not used yet of the newest listed pack; cookie also a
/// prediction), hands the level text to the board, prepares the countdown and panels, and arranges how the
/// board slides in. The packs it loaded are unloaded when the scene ends.
/// </summary>
public class GameInitiator : Behaviour
{
    public const string SceneName = "game play";
    // Run-time keys through which the developer tools hand a level of their own to the set-up.
    public const string TestLevelKey = "test level";
    public const string TestLevelCookieKey = "test level cookie";
    public const string TestLevelFortuneKey = "test level fortune";
    public const string TestLevelFatcatKey = "test level fatcat";
    public const string TestStaticKey = "test static";
    public static readonly int[] DefaultHamThresholds = [100, 150, 250, 400, 600];

    public ILevelBoardBuilder? gridInitiator;
    public ILevelSceneParts? parts;
    public GameTimer? gameTimer;
    public ScoreSpawner? scoreSpawner;
    public Collider2D? gameplayLock;

    public DLCOther? cookie_won;
    public DLCMilkSettings? settingsMilk;
    public DLCCookie? cookie;
    public DLCCookieMessages? dlcCookieMessages;
    public DLCCookieSettings? settingsCookie;
    public DLCFortune? fortune;
    public DLCFortuneSettings? settingsFortune;
    public DLCFatCat? fatcat;

    /// <summary>The level text handed to the board, or none when the set-up could not choose a level.</summary>
    public JSONNode? Level { get; private set; }

    private ILevelSceneParts Parts => parts ?? NoParts.Instance;

    private sealed class NoParts : ILevelSceneParts
    {
        public static readonly NoParts Instance = new();
    }

    protected override void Start() => SetUp();

    /// <summary>The whole set-up; false when no level could be set up (logged).</summary>
    public bool SetUp()
    {
        var s = Managers.settings;
        if (s == null)
        {
            Log.Error("GameInitiator: no profile; the level is not set up");
            return false;
        }
        var type = s.LevelType;
        Parts.StartEffects();
        Parts.SetGradient(type is LevelType.milk or LevelType.fortune ? "Game Play/gradient_gems" : "Game Play/gradient_donut");
        Parts.CreateTemplates(type);
        return type switch
        {
            LevelType.milk => InitClassicModeImmediately(s),
            LevelType.cookie => InitCookieModeImmediately(s),
            LevelType.fortune => InitFortuneModeImmediately(s),
            LevelType.challenge => InitChallengeModeImmediately(s),
            _ => false,
        };
    }

    private static OrrinetGame? Game => OrrinetGame.instance;

    public bool InitClassicModeImmediately(SettingsController s)
    {
        Game?.Init(LevelType.milk);
        Parts.InitTopPanel();
        scoreSpawner?.Init();
        // A developer's level file belongs to no pack: nothing to load for it.
        bool packless = s.LevelVerification && s.settings_runtime.HasKey(TestLevelKey) && string.IsNullOrEmpty(s.MilkSettings);
        settingsMilk = packless ? null : Load(new DLCMilkSettings(), s.MilkSettings);
        Parts.PrepareClassicWonPopup(Parts.CurtainExists);
        AnalyticsManager.NewProgressionEvent(AnalyticsProgressionStatus.Start, "Classic", s.LastGamePack, s.LevelName);

        JSONNode? level = null;
        if (!packless)
        {
            // A developer's level file is not in the pack; its own text replaces the pack's level below.
            string? text = settingsMilk?.GetLevel(s.LevelName);
            bool developerFile = string.IsNullOrEmpty(text) && s.LevelVerification && s.settings_runtime.HasKey(TestLevelKey);
            if (!developerFile) level = Parse(text, "milk level " + s.LevelName);
            s.Static = StaticOf(settingsMilk?.GetLevelStatic(), s.LevelName);
        }
        level = DeveloperOverride(s, TestLevelKey, level);
        if (level == null) return false;
        Level = level;

        gridInitiator?.PreloadDLCImmediately();
        // A won lesson is not taught again: its level then plays as any other.
        if (level.HasKey("tutorial") && settingsMilk != null && !s.TutorialDone) Parts.InitTutorial(level, settingsMilk, Parts.CurtainExists);
        gridInitiator?.Init(level);
        if (gameTimer.Exists()) gameTimer!.GameObject.SetActive(false);
        Parts.InitScoreBar(level["coin 1"].AsInt, level["coin 2"].AsInt, level["coin 3"].AsInt);
        Parts.InitBoosterPanel();
        Lock();
        Game?.SetPause(true);
        if (!s.TutorialLaunched || !Parts.CurtainExists)
        {
            Invoke(SlideGrid, 0.5f);
            s.TutorialLaunched = true;
        }
        return true;
    }

    public bool InitCookieModeImmediately(SettingsController s)
    {
        s.settings["not sync"]["first cookie game"] = "false";
        string? pack = Last(DLCCatlist.GetCookieList(), "cookie");
        if (pack == null) return false;
        cookie = Load(new DLCCookie(), pack);
        cookie_won = Load(new DLCOther(), "cookie_won");
        if (cookie_won != null)
        {
            Parts.PrepareCookieWon(cookie_won);
            gridInitiator?.SetCookieTemplate(cookie_won.GetCookieItem());
        }

        var info = Parse(cookie?.GetInfo(), "info of " + pack);
        if (!ChooseLevel(s, info, "cookie", pack)) return false;
        s.Cookie = pack;

        string? messagesPack = Last(DLCCatlist.GetCookieMessagesList(), "cookie_messages");
        if (messagesPack != null)
        {
            dlcCookieMessages = Load(new DLCCookieMessages(), messagesPack);
            var messages = Parse(dlcCookieMessages?.GetMessages(), "messages of " + messagesPack)?["messages"];
            int count = messages?.Count ?? 0;
            int index = UsedItemsSaver.GetNotUsedItemNum("cookie_messages", messagesPack, count);
            if (index >= 0 && messages != null)
            {
                s.CookieMessage = messages[index].Value;
                s.CookieMessagePack = messagesPack;
                s.CookieMessageNum = index;
                s.CookieMessageCount = count;
            }
        }
        s.settings["not sync"]["last game cookie"] = WallClock.Current.UtcNow.ToEpochTime().ToString(CultureInfo.InvariantCulture);
        s.Set();
        s.Save();
        AnalyticsManager.NewProgressionEvent(AnalyticsProgressionStatus.Start, "Coookie", s.Cookie, s.LevelName);

        var level = Parse(cookie?.GetLevel(s.LevelName), "cookie level " + s.LevelName);
        level = DeveloperOverride(s, TestLevelCookieKey, level);
        Game?.Init(LevelType.cookie);
        settingsCookie = Load(new DLCCookieSettings(), info!["settings"].Value);
        Parts.InitTopPanel();
        scoreSpawner?.Init();
        string levelStatic = settingsCookie?.GetLevelStatic() ?? "";
        s.Static = StaticOf(levelStatic, s.LevelName);
        Log.Info("Cookie static: " + s.Static + " " + levelStatic);
        level = DeveloperOverride(s, TestLevelCookieKey, level);
        if (level == null) return false;
        Level = level;

        gridInitiator?.PreloadDLCImmediately();
        Log.Info("DLC For Grid Preloaded");
        gridInitiator?.Init(level);
        InitCountdown(level);
        Parts.InitScoreBar(level["coin 1"].AsInt, level["coin 2"].AsInt, level["coin 3"].AsInt);
        Parts.InitBoosterPanel();
        Lock();
        Game?.SetPause(true);
        Invoke(ShowCookieStartPopup, 0.5f);
        return true;
    }

    public bool InitFortuneModeImmediately(SettingsController s)
    {
        string? pack = Last(DLCCatlist.GetFortuneList(), "fortune");
        if (pack == null) return false;
        fortune = Load(new DLCFortune(), pack);
        var info = Parse(fortune?.GetInfo(), "info of " + pack);
        if (!ChooseLevel(s, info, "fortune", pack)) return false;
        s.Fortune = pack;
        AnalyticsManager.NewProgressionEvent(AnalyticsProgressionStatus.Start, "Fortune", s.Fortune, s.LevelName);

        var level = Parse(fortune?.GetLevel(s.LevelName), "fortune level " + s.LevelName);
        Game?.Init(LevelType.fortune);
        settingsFortune = Load(new DLCFortuneSettings(), info!["settings"].Value);
        Parts.InitTopPanel();
        scoreSpawner?.Init();
        s.Static = StaticOf(settingsFortune?.GetLevelStatic(), s.LevelName);
        level = DeveloperOverride(s, TestLevelFortuneKey, level);
        if (level == null) return false;
        Level = level;

        gridInitiator?.PreloadDLCImmediately();
        gridInitiator?.Init(level);
        InitCountdown(level);
        Parts.InitScoreBar(level["coin 1"].AsInt, level["coin 2"].AsInt, level["coin 3"].AsInt);
        int keys = level["keys needed"].AsInt;
        Parts.InitFortuneStart(keys);
        KeysCounter.instance?.Init(keys);
        ShowPopup(PopupType.game_play_fortune_learning);
        return true;
    }

    public bool InitChallengeModeImmediately(SettingsController s)
    {
        var challenge = s.CurrentChallengeInfo;
        AnalyticsManager.NewProgressionEvent(AnalyticsProgressionStatus.Start, "Challenge", challenge["uuid"].Value);
        Game?.Init(LevelType.challenge);
        string pack = challenge["Package"]["name"].Value;
        fatcat = Load(new DLCFatCat(), pack);
        s.Static = Parse(fatcat?.GetInfo(), "info of " + pack)?["static"].Value ?? "";
        var level = Parse(fatcat?.GetLevel(), "challenge level of " + pack);
        level = DeveloperOverride(s, TestLevelFatcatKey, level);
        if (level == null) return false;
        Level = level;

        InitCountdown(level);
        gridInitiator?.PreloadDLCImmediately();
        Log.Info("DLC For Grid Preloaded");
        gridInitiator?.Init(level);
        Parts.InitTopPanel();
        scoreSpawner?.Init();
        Parts.InitChallengeBar(level["ham weight"].AsInt, HamThresholds(level));
        if (scoreSpawner != null) scoreSpawner.endRectCoinTransform = scoreSpawner.endRectCoinChallengeTransform;
        ShowPopup(PopupType.game_play_challenge_how_to_play);
        Lock();
        return true;
    }

    /// <summary>The five weight thresholds of the challenge bar; all five defaults when "ham 1" is absent.</summary>
    public static int[] HamThresholds(JSONNode level) =>
        level.HasKey("ham 1")
            ? Enumerable.Range(1, 5).Select(i => level["ham " + i.ToString(CultureInfo.InvariantCulture)].AsInt).ToArray()
            : (int[])DefaultHamThresholds.Clone();

    /// <summary>The countdown's start: "time for game", else "star 1".</summary>
    public static float CountdownTime(JSONNode level) => level.HasKey("time for game") ? level["time for game"].AsFloat : level["star 1"].AsFloat;

    private void InitCountdown(JSONNode level)
    {
        var timer = gameTimer.Exists() ? gameTimer : GameTimer.instance;
        if (timer == null) return;
        float t = CountdownTime(level);
        timer.Init(t, t - 1, t - 2);
        timer.IsRunning = false;
    }

    private static bool ChooseLevel(SettingsController s, JSONNode? info, string items, string pack)
    {
        var levels = info?["levels"];
        int count = levels?.Count ?? 0;
        int index = UsedItemsSaver.GetNotUsedItemNum(items, pack, count);
        if (levels == null || index < 0 || index >= count)
        {
            Log.Error($"GameInitiator: pack \"{pack}\" offers no {items} level");
            return false;
        }
        s.LevelName = levels[index].Value;
        s.LevelNum = index;
        s.LevelsCount = count;
        return true;
    }

    // The developer's level replaces the chosen one only behind the verification switch.
    private static JSONNode? DeveloperOverride(SettingsController s, string key, JSONNode? level)
    {
        var runtime = s.settings_runtime;
        if (!s.LevelVerification || !runtime.HasKey(key)) return level;
        var test = Parse(runtime[key].Value, "developer level " + key);
        if (test == null) return level;
        s.Static = runtime[TestStaticKey].Value;
        return test;
    }

    /// <summary>The static-pieces pack a "level_static" text gives a level, or "".</summary>
    public static string StaticOf(string? levelStatic, string levelName) =>
        Parse(levelStatic, "level_static")?["levels"][levelName].Value ?? "";

    private static JSONNode? Parse(string? text, string what)
    {
        if (string.IsNullOrEmpty(text))
        {
            Log.Error($"GameInitiator: no {what}");
            return null;
        }
        var node = JSONNode.Parse(text);
        if (node is not { IsObject: true })
        {
            Log.Error($"GameInitiator: {what} is not a JSON object");
            return null;
        }
        return node;
    }

    private static string? Last(List<string> list, string type)
    {
        if (list.Count > 0) return list[^1];
        Log.Error($"GameInitiator: the catalogue lists no {type} pack; the level is not set up");
        return null;
    }

    private static T? Load<T>(T pack, string name) where T : DLCPack
    {
        if (pack.LoadImmediately(name)) return pack;
        Log.Error($"GameInitiator: pack \"{name}\" is not installed");
        return null;
    }

    private void Lock()
    {
        if (gameplayLock.Exists()) gameplayLock!.Enabled = true;
    }

    private void SlideGrid() => Game?.SlideGridToStart();

    private void ShowCookieStartPopup() => ShowPopup(PopupType.game_play_cookie_start);

    private static void ShowPopup(PopupType type)
    {
        if (PopupController.instance is { } popups) popups.ShowPopup(type);
        else Log.Warning($"GameInitiator: no popups in the scene for {type}");
    }

    protected override void OnDestroy()
    {
        settingsMilk?.Unload(true);
        cookie?.Unload(true);
        cookie_won?.Unload(true);
        dlcCookieMessages?.Unload(true);
        settingsCookie?.Unload(true);
        fortune?.Unload(true);
        settingsFortune?.Unload(true);
        fatcat?.Unload(true);
    }
}
