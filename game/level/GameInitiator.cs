using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Game.Board;
using Orrinet.Game.Content;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>
/// The level set-up of the "game play" scene: it loads the board effects, tells the level controller the
/// level type, finds the level's layout and static pack, has the board's packs loaded and the board built,
/// and starts play.
/// </summary>
public class GameInitiator : Behaviour
{
    public const string SceneName = "game play";

    /// <summary>The developer's level texts in the run-time tree, by level type.</summary>
    public const string TestLevelKey = "test level";
    public const string TestLevelFortuneKey = "test level fortune";
    public const string TestLevelFatcatKey = "test level fatcat";
    public const string TestStaticKey = "test static";

    public LoadExplosions? loadExplosions;
    public GridInitiator? gridInitiator;
    public Grid? grid;

    /// <summary>The layout document of the level set up, or none.</summary>
    public JSONNode? Level { get; private set; }

    /// <summary>Whether the board of the level was built.</summary>
    public bool IsBuilt { get; private set; }

    protected override void Start() => SetUp();

    public bool SetUp()
    {
        loadExplosions?.StartLoading();
        var settings = Managers.settings;
        var type = settings?.LevelType ?? LevelType.milk;
        OrrinetGame.instance?.Init(type);

        var (text, stat) = LevelText(settings, type);
        if (settings != null && stat != null) settings.Static = stat;
        gridInitiator?.PreloadDLCImmediately();
        if (type == LevelType.cookie && gridInitiator != null)
        {
            var won = new DLCOther();
            if (won.LoadImmediately("cookie_won")) gridInitiator.cookieTemplate = won.GetCookieItem();
        }

        var level = text != null ? JSONNode.Parse(text) : null;
        if (level == null || !level.IsObject)
        {
            Log.Error($"Level set-up: no level layout for this {type} level");
            return false;
        }
        Level = level;
        TutorialController.instance?.Init(level.HasKey("tutorial") ? level["tutorial"] : null);
        // Milk levels have no countdown.
        if (type == LevelType.milk) GameTimer.instance?.GameObject.SetActive(false);
        else if (GameTimer.instance is { } timer)
        {
            float t = level.HasKey("time for game") ? LevelLayout.Float(level, "time for game") : LevelLayout.Float(level, "star 1");
            timer.Init(t, t - 1, t - 2);
            timer.IsRunning = false;
        }

        IsBuilt = grid != null && grid.Init(level);
        if (!IsBuilt) return false;
        OrrinetGame.instance?.SetPause(true);
        OrrinetGame.instance?.SlideGridToStart();
        return true;
    }

    /// <summary>The level's layout text and static pack, the developer's level first when it is switched on.</summary>
    public static (string? Text, string? Static) LevelText(SettingsController? settings, LevelType type)
    {
        if (settings == null)
        {
            Log.Error("Level set-up: the profile is not loaded");
            return (null, null);
        }
        var runtime = settings.settings_runtime;
        string? testKey = type switch
        {
            LevelType.milk => TestLevelKey,
            LevelType.fortune => TestLevelFortuneKey,
            LevelType.challenge => TestLevelFatcatKey,
            _ => null,
        };
        if (settings.LevelVerification && testKey != null && runtime.HasKey(testKey))
            return (runtime[testKey].Value, runtime.HasKey(TestStaticKey) ? runtime[TestStaticKey].Value : null);

        string name = settings.LevelName;
        switch (type)
        {
            case LevelType.milk:
            {
                var pack = new DLCMilkSettings();
                if (!pack.LoadImmediately(settings.MilkSettings)) return (null, null);
                var result = (pack.GetLevel(name), StaticOf(pack.GetLevelStatic(), name));
                pack.Unload(true);
                return result;
            }
            case LevelType.cookie:
            {
                var pack = new DLCCookie();
                var statics = new DLCCookieSettings();
                string? text = pack.LoadImmediately(settings.Cookie) ? pack.GetLevel(name) : null;
                string? stat = statics.LoadImmediately(settings.Cookie + "_settings") ? StaticOf(statics.GetLevelStatic(), name) : null;
                pack.Unload(true);
                statics.Unload(true);
                return (text, stat);
            }
            case LevelType.fortune:
            {
                var pack = new DLCFortune();
                var statics = new DLCFortuneSettings();
                string? text = pack.LoadImmediately(settings.Fortune) ? pack.GetLevel(name) : null;
                string? stat = statics.LoadImmediately(settings.Fortune + "_settings") ? StaticOf(statics.GetLevelStatic(), name) : null;
                pack.Unload(true);
                statics.Unload(true);
                return (text, stat);
            }
            default:
            {
                var pack = new DLCFatCat();
                string packName = settings.CurrentChallengeInfo["pack"].Value;
                if (!pack.LoadImmediately(packName)) return (null, null);
                var text = pack.GetLevel();
                var info = JSONNode.Parse(pack.GetInfo() ?? "");
                pack.Unload(true);
                return (text, info?["static"].Value);
            }
        }
    }

    /// <summary>The static pack a "level_static" text gives a level, or none.</summary>
    public static string? StaticOf(string? levelStatic, string levelName)
    {
        var doc = JSONNode.Parse(levelStatic ?? "");
        if (doc == null || !doc["levels"].HasKey(levelName)) return null;
        return doc["levels"][levelName].Value;
    }
}
