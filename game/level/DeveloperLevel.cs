using Orrinet.Engine;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Json;
using Orrinet.Game.Content;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>
/// The developer switch <c>--level PACK/LEVEL</c> (or <c>--level FILE</c>): it hands that level to the
/// "game play" scene through the run-time keys the developer tools' level picker uses, so a level can be
/// looked at before the world map exists.
/// </summary>
public static class DeveloperLevel
{
    public const string Flag = "--level";
    public const string DefaultStatic = "static_01";

    /// <summary>The largest level file read: the widest board with every cell listed stays far below it.</summary>
    public const long MaxLevelFileBytes = 4L * 1024 * 1024;

    /// <summary>The switch's value in the program's command line, or none.</summary>
    public static string? Requested => LaunchOptions.Current.Value(Flag);

    /// <summary>
    /// When the command line asks for a level, writes it into the run-time tree and loads "game play".
    /// True when the scene was asked for; false (logged) when there was no switch or its level is unknown.
    /// </summary>
    public static bool TryStart()
    {
        if (Requested is not { } value) return false;
        var settings = Managers.settings;
        if (settings == null)
        {
            Log.Error($"{Flag}: the profile is not loaded yet");
            return false;
        }
        if (!Apply(settings, value)) return false;
        if (!SceneManager.Exists(GameInitiator.SceneName))
        {
            Log.Error($"{Flag}: there is no \"{GameInitiator.SceneName}\" scene to open");
            return false;
        }
        SceneManager.LoadScene(GameInitiator.SceneName);
        return true;
    }

    /// <summary>
    /// Reads a level file for <c>--level FILE</c>: the developer tools' level picker sets it, so a file is read and
    /// checked the one way a picked level file is.
    /// </summary>
    [KeptAcrossRuns("set by the scene list when it registers the scenes; the same reader in every run")]
    public static Func<SettingsController, string, bool>? levelFile;

    /// <summary>Puts the level named by <paramref name="value"/> (PACK/LEVEL, or a level file) into the run-time keys; false (logged) when it is not found.</summary>
    public static bool Apply(SettingsController settings, string value)
    {
        if (File.Exists(value) || SafeFile.KindOf(value) != FileKind.Missing)
        {
            if (levelFile != null) return levelFile(settings, value);
            Log.Error($"{Flag} {value}: there is no level-file reader in this build");
            return false;
        }
        var (type, text, stat) = Find(value);
        if (text == null)
        {
            Log.Error($"{Flag} {value}: no such level (give PACK/LEVEL, for example milk_new_york_settings/level_03, or a level file)");
            return false;
        }
        if (JSONNode.Parse(text) is not { IsObject: true })
        {
            Log.Error($"{Flag} {value}: the level is not a JSON object");
            return false;
        }
        Store(settings, type, text, stat, value);
        return true;
    }

    /// <summary>Writes a level's text into the run-time key of its type and switches level verification on for this run.</summary>
    public static void Store(SettingsController settings, LevelType type, string text, string? stat, string value)
    {
        string key = type switch
        {
            LevelType.fortune => GameInitiator.TestLevelFortuneKey,
            LevelType.cookie => GameInitiator.TestLevelCookieKey,
            LevelType.challenge => GameInitiator.TestLevelFatcatKey,
            _ => GameInitiator.TestLevelKey,
        };
        var runtime = settings.settings_runtime;
        runtime[key] = text;
        runtime[GameInitiator.TestStaticKey] = stat ?? DefaultStatic;
        settings.LevelType = type;
        settings.LevelName = value;
        // A level of a milk pack is played as that pack's level, so the set-up finds its pack too.
        int slash = value.IndexOf('/');
        bool file = SafeFile.KindOf(value) != FileKind.Missing;
        if (type == LevelType.milk && !file && slash > 0)
        {
            settings.MilkSettings = value[..slash];
            settings.LevelName = value[(slash + 1)..];
            PlaceInLocation(settings, value[..slash], value[(slash + 1)..]);
        }
        // A challenge level is played as the current challenge of its pack.
        if (type == LevelType.challenge && slash > 0 && !file) settings.CurrentChallengeInfo["Package"]["name"] = value[..slash];
        // The level set-up reads the developer's keys only with the verification switch on; this run asked for it.
        settings._levelVerification = true;
        Log.Info($"{Flag}: {value} ({type}, static pack {stat ?? DefaultStatic})");
    }

    /// <summary>
    /// A level of a location's pack is that location's level: its number as the player sees it, and the
    /// location's last played level, so "next level" on the map goes on from it.
    /// </summary>
    private static void PlaceInLocation(SettingsController settings, string settingsPack, string level)
    {
        const string Suffix = "_settings";
        if (!settingsPack.EndsWith(Suffix, StringComparison.Ordinal)) return;
        string location = settingsPack[..^Suffix.Length];
        var milk = new DLCMilk();
        if (!milk.LoadImmediately(location)) return;
        var info = JSONNode.Parse(milk.GetInfo() ?? "");
        milk.Unload(true);
        if (info is not { IsObject: true } || info["settings"].Value != settingsPack) return;
        var levels = info["levels"].Children.Select(n => n.Value).ToList();
        int index = levels.IndexOf(level);
        if (index < 0) return;
        settings.CityName = location;
        settings.LevelNum = index;
        settings.LevelUserNum = index + 1;
        settings.LevelsCount = levels.Count;
        settings.SetLastLevelNum(location, index);
    }

    /// <summary>
    /// The world map starts its own levels: the developer's level and its switch no longer apply, or the
    /// next level would play the developer's level again.
    /// </summary>
    public static void Forget(SettingsController settings)
    {
        // Without the switch the keys are the level picker's, which last until the app ends.
        if (Requested == null) return;
        var runtime = settings.settings_runtime;
        bool had = false;
        foreach (var key in new[] { GameInitiator.TestLevelKey, GameInitiator.TestLevelCookieKey, GameInitiator.TestLevelFortuneKey, GameInitiator.TestLevelFatcatKey, GameInitiator.TestStaticKey })
        {
            if (!runtime.HasKey(key)) continue;
            runtime.Remove(key);
            had = true;
        }
        if (had) settings._levelVerification = settings.DeveloperBuild;
    }

    private static (LevelType Type, string? Text, string? Static) Find(string value)
    {
        int slash = value.IndexOf('/');
        if (slash <= 0 || slash == value.Length - 1) return (LevelType.milk, null, null);
        string pack = value[..slash], level = value[(slash + 1)..];
        if (!ContentPaths.IsValidName(pack) || !ContentPaths.IsValidName(level)) return (LevelType.milk, null, null);

        var milk = new DLCMilkSettings();
        if (milk.LoadImmediately(pack))
        {
            var found = (LevelType.milk, milk.GetLevel(level), GameInitiator.StaticOf(milk.GetLevelStatic(), level));
            milk.Unload(true);
            return found;
        }
        var fortune = new DLCFortune();
        if (fortune.LoadImmediately(pack))
        {
            var statics = new DLCFortuneSettings();
            string? stat = statics.LoadImmediately(pack + "_settings") ? GameInitiator.StaticOf(statics.GetLevelStatic(), level) : null;
            var found = (LevelType.fortune, fortune.GetLevel(level), stat);
            fortune.Unload(true);
            statics.Unload(true);
            return found;
        }
        var cookie = new DLCCookie();
        if (cookie.LoadImmediately(pack))
        {
            var statics = new DLCCookieSettings();
            string? stat = statics.LoadImmediately(pack + "_settings") ? GameInitiator.StaticOf(statics.GetLevelStatic(), level) : null;
            var found = (LevelType.cookie, cookie.GetLevel(level), stat);
            cookie.Unload(true);
            statics.Unload(true);
            return found;
        }
        var fatcat = new DLCFatCat();
        if (fatcat.LoadImmediately(pack))
        {
            var info = JSONNode.Parse(fatcat.GetInfo() ?? "");
            var found = (LevelType.challenge, level == "level" ? fatcat.GetLevel() : null, info?["static"].Value);
            fatcat.Unload(true);
            return found;
        }
        return (LevelType.milk, null, null);
    }
}
