using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Server;

namespace Orrinet.Game.Core;

/// <summary>
/// The player's profile: one JSON document kept in memory for the whole run and stored as compact
/// text under the preference "settings", plus a run-time tree that scenes hand values through and
/// that is never stored. Edits stay in memory until <see cref="Set"/>; <see cref="Save"/> flushes
/// the preference store to disk.
/// </summary>
public sealed partial class SettingsController : Behaviour
{
    public const string PreferenceKey = "settings";

    /// <summary>The last profile known to be whole, written with every store of a whole profile.</summary>
    public const string BackupPreferenceKey = "settings backup";

    /// <summary>A stored profile that could not be used, kept for rescue instead of being dropped.</summary>
    public const string DamagedPreferenceKey = "settings damaged";

    // Change flags under "not sync"/"changes".
    public const string DetailsChanged = "details changed";
    public const string MilkChanged = "milk changed";
    public const string CatsChanged = "cats changed";
    public const string CurrencyChanged = "currency changed";
    public const string CookieChanged = "cookie changed";
    public const string CookieMessagesChanged = "cookie_messages changed";
    public const string FortuneChanged = "fortune changed";
    public const string FatcatResults = "fatcat results";

    /// <summary>The persisted profile document.</summary>
    public JSONNode settings = JSONNode.NewObject();

    /// <summary>Values handed between scenes; never stored, new at every load.</summary>
    public JSONNode settings_runtime = JSONNode.NewObject();

    // ---- switches and values of the build, set on the scene object ----

    public bool NoLogin = true;
    public bool DisableBackendSupport = true;
    public bool DisableSocialSupport = true;
    public SocialPlatform _socialPlatform = Core.SocialPlatform.VK;
    public int _currentVersion = 1;
    public int _currentDLCVersion = 1;
    public bool _delUserPrefs;
    public bool _cleanCache;
    public bool _levelVerification;
    public bool _developerBuild;
    public bool _debugServerDLC;
    public Texture2D? DefaultUserAvatar;
    public string fristcity_cat = "cat_saddy";
    public string fristcity_cat_preview = "cat_saddy_preview";
    public string fristcity_milk = "milk_new_york";
    public string fristcity_milk_settings = "milk_new_york_settings";

    /// <summary>The game server's base address (scheme and host, no trailing slash).</summary>
    public static string backendHost = BuildSettings.BackendHost;

    /// <summary>The content server's base address.</summary>
    public static string dlcHost = BuildSettings.DlcHost;

    // Guards the reload after a version wipe.
    private int loadDepth;

    // ---------------- start-up ----------------

    /// <summary>Start-up of the profile; the composition root calls it once.</summary>
    public void Init()
    {
        if (_delUserPrefs) DelAllUserPrefs();
        if (_cleanCache) CleanCache();
        SurviveSceneLoads(GameObject);
        Load();
        // Wallet changes live in the document until someone stores it: a flush on closing or on losing focus stores it first.
        Preferences.Collect = () => Managers.settings?.Set();
        // Multi-touch, gyroscope and screen sleep have no meaning on the desktop.
    }

    /// <summary>Builds, reads and migrates the profile; makes a new run-time tree.</summary>
    public void Load()
    {
        settings_runtime = JSONNode.NewObject();
        if (!Preferences.HasKey(PreferenceKey))
        {
            Log.Info("Settings. settings is empty");
            settings = NewProfile();
            InitProgress();
            Set();
            return;
        }

        string text = Preferences.GetString(PreferenceKey);
        var doc = JSONNode.Parse(text);
        if (!IsWhole(doc, out string problem))
        {
            // A profile that is only partly there is not a profile of an older build: never wipe for it.
            Preferences.SetString(DamagedPreferenceKey, text);
            // Whatever happens next, the backup file keeps what it holds until a whole profile is stored.
            Preferences.Store.KeepBackupOnNextSave();
            var found = NewestWholeCopy(out string from);
            if (found != null)
            {
                Log.Warning($"Settings: the stored profile {problem}; {from} is used instead (the damaged text is kept under \"{DamagedPreferenceKey}\")");
                doc = found;
            }
            else
            {
                Log.Error($"Settings: the stored profile {problem} and there is no usable backup; a new profile is built, the level progress and content records are kept (the damaged text is under \"{DamagedPreferenceKey}\")");
                settings = NewProfile();
                if (Preferences.HasKey(ProgressController.PreferenceKey)) AddFirstCityProgress();
                else InitProgress();
                Set();
                return;
            }
            settings = doc!;
            Set();
        }
        else
        {
            settings = doc!;
        }
        RememberTokens();

        var notSync = settings["not sync"];
        if (notSync["version"].AsInt < _currentVersion)
        {
            Log.Info("version < current_version");
            if (loadDepth > 0) return;
            DelAllUserPrefs();
            loadDepth++;
            try { Load(); }
            finally { loadDepth--; }
            return;
        }

        RepairMissingProgress();

        if (notSync.HasKey("dlc version") && notSync["dlc version"].AsInt >= _currentDLCVersion) return;
        Log.Info("dlc version < current dlc version");
        notSync[ProfileKeys.ForceSplashUpdateDLC.Name] = "true";
        notSync["dlc version"] = Num(_currentDLCVersion);
        Set();
    }

    // The copies that may hold the profile, newest first: the backup key of the preference file, then the
    // profile and backup key of the preference store's backup file.
    private static JSONNode? NewestWholeCopy(out string from)
    {
        var candidates = new List<(string Text, string From)> { (Preferences.GetString(BackupPreferenceKey, ""), "the backup copy") };
        if (Preferences.Store.ReadBackupFile() is { } file)
        {
            candidates.Add((file.GetValueOrDefault(PreferenceKey, ""), "the copy in the backup file"));
            candidates.Add((file.GetValueOrDefault(BackupPreferenceKey, ""), "the backup copy in the backup file"));
        }
        foreach (var (text, source) in candidates)
        {
            if (text.Length == 0) continue;
            var doc = JSONNode.Parse(text);
            if (!IsWhole(doc, out _)) continue;
            from = source;
            return doc;
        }
        from = "";
        return null;
    }

    // The tokens of a loaded profile are masked in every log line from now on.
    private void RememberTokens()
    {
        var notSync = settings["not sync"];
        foreach (string key in TokenKeys) Log.AddSecret(notSync[key].Value);
    }

    // The first start stores the profile before the level progress; a crash in between leaves a
    // profile whose player has no city at all. Open the first one again.
    private void RepairMissingProgress()
    {
        if (Preferences.HasKey(ProgressController.PreferenceKey)) return;
        var progress = ProgressController.instance;
        if (progress == null) return;
        Log.Warning($"Settings: the level progress is missing; \"{fristcity_milk}\" is opened again");
        Managers.settings ??= this;
        progress.ReportNewGamepack(fristcity_milk);
        Preferences.Save();
    }

    /// <summary>Stores the profile's compact text under "settings" (not flushed).</summary>
    public void Set()
    {
        string text = settings.ToString();
        Preferences.SetString(PreferenceKey, text);
        if (IsWhole(settings, out string problem)) Preferences.SetString(BackupPreferenceKey, text);
        else Log.Error($"Settings: the profile being stored {problem}; the backup keeps the last whole one");
    }

    /// <summary>Flushes the preference store to disk.</summary>
    public void Save()
    {
        if (!Preferences.Save()) Log.Error("Settings: the preferences could not be written; the changes stay in memory");
    }

    /// <summary>Deletes every preference: profile, progress, content records, everything.</summary>
    public void DelAllUserPrefs()
    {
        Log.Info("Settings Del");
        Preferences.DeleteAll();
    }

    /// <summary>Clears the cache of downloaded bundles; the desktop keeps none apart from the installed packs.</summary>
    public void CleanCache() => Log.Info("Settings: clean cache");

    /// <summary>
    /// Replaces the profile with a reset one. A full reset (the reset scene) starts the device-local
    /// section afresh and the level progress with the first city. A reset without <paramref name="full"/>
    /// (an account switch) keeps the device-local section, the server's profile and settings, and the
    /// level progress, so the document stays loadable and nothing else is lost.
    /// </summary>
    public void ResetSettings(bool full)
    {
        if (!Preferences.HasKey(PreferenceKey)) return;
        var old = settings;
        var doc = JSONNode.NewObject();
        doc["currency"] = NewCurrency();
        var details = JSONNode.NewObject();
        details["type"] = "regular";
        details["first_cat"] = "null";
        details["other"] = NewOther();
        doc["details"] = details;

        var oldNotSync = old["not sync"];
        bool carry = !full && oldNotSync.IsObject && oldNotSync["version"].IsString;
        if (!full && !carry) Log.Warning("Settings: the profile being reset has no device-local section; a new one is made");
        if (carry)
        {
            doc["not sync"] = oldNotSync.Clone();
            foreach (string section in (string[])["profile", "settings"])
                if (!old[section].IsAbsent) doc[section] = old[section].Clone();
        }
        else
        {
            var notSync = JSONNode.NewObject();
            notSync["version"] = Num(_currentVersion);
            notSync["changes"] = NewChanges();
            notSync["language"] = "null";
            notSync["game init command"] = "new game";
            notSync[ProfileKeys.FirstLoginShowed.Name] = "false";
            notSync[ProfileKeys.UserToken.Name] = "null";
            UserTokenFile.Clear();
            notSync["dToken"] = "null";
            notSync["synchronized"] = "false";
            notSync["synchronized bg"] = "false";
            notSync["unique device id"] = SocialApiManager.Api.GetDeviceID();
            notSync[ProfileKeys.FirstLaunch.Name] = EpochTime.NowSeconds().ToString(CultureInfo.InvariantCulture);
            foreach (string key in (string[])["dlc zero uploaded", "dlc milk reached", "dlc last uploaded cookie", "dlc last uploaded fortune", "dlc last uploaded cookie_messages"])
                notSync[key] = oldNotSync[key].Value;
            doc["not sync"] = notSync;
        }

        settings = doc;
        if (full) InitProgress();
        else AddFirstCityProgress();
        Set();
        Save();
    }

    /// <summary>Seeds the first city: first cat, last cat, map position, a level progress of that city only.</summary>
    public void InitProgress() => SeedFirstCity(append: false);

    /// <summary>As <see cref="InitProgress"/>, but the first city is added to the existing level progress.</summary>
    public void AddFirstCityProgress() => SeedFirstCity(append: true);

    private void SeedFirstCity(bool append)
    {
        settings["details"]["first_cat"] = fristcity_cat;
        settings_runtime["milk settings"] = fristcity_milk_settings;
        SetCatLast(fristcity_cat, fristcity_cat_preview);
        SetLastLevelNum(fristcity_milk, 0);
        var progress = ProgressController.instance;
        if (progress == null)
        {
            Log.Error("Settings: the level progress is not registered; the first city is not recorded in it");
        }
        else
        {
            // The progress reaches the profile through Managers; make sure it finds this one.
            Managers.settings ??= this;
            if (append)
            {
                progress.Init();
                progress.ReportNewGamepack(fristcity_milk);
                Preferences.Save();
            }
            else
            {
                progress.InitFirstCity(fristcity_milk);
            }
        }
        Managers.AddOpenedCat(fristcity_cat);
        LevelType = LevelType.milk;
    }

    /// <summary>"null" for a missing node, else its indented text.</summary>
    public static string JsonToString(JSONNode? node) => JSONNode.JsonToString(node);

    /// <summary>Sets a change flag under "not sync"/"changes" to "true" (in memory).</summary>
    public void MarkChanged(string flag) => settings["not sync"]["changes"][flag] = "true";

    // ---------------- the layout of a new profile ----------------

    private JSONNode NewProfile()
    {
        var doc = JSONNode.NewObject();
        doc["currency"] = NewCurrency();
        var details = JSONNode.NewObject();
        details["type"] = "regular";
        details["other"] = NewOther();
        doc["details"] = details;

        var notSync = JSONNode.NewObject();
        notSync["version"] = Num(_currentVersion);
        notSync["dlc version"] = Num(_currentDLCVersion);
        notSync[ProfileKeys.ForceSplashUpdateDLC.Name] = "false";
        notSync["changes"] = NewChanges();
        notSync["language"] = "null";
        notSync["game init command"] = "new game";
        notSync[ProfileKeys.UserToken.Name] = "null";
        UserTokenFile.Clear();
        notSync["dToken"] = "null";
        notSync[ProfileKeys.FirstLoginShowed.Name] = "false";
        notSync["synchronized"] = "false";
        notSync["synchronized bg"] = "false";
        notSync["unique device id"] = SocialApiManager.Api.GetDeviceID();
        notSync[ProfileKeys.FirstLaunch.Name] = EpochTime.NowSeconds().ToString(CultureInfo.InvariantCulture);
        notSync["dlc zero uploaded"] = "false";
        notSync["dlc milk reached"] = "false";
        notSync["dlc last uploaded cookie"] = "null";
        notSync["dlc last uploaded fortune"] = "null";
        notSync["dlc last uploaded cookie_messages"] = "null";
        doc["not sync"] = notSync;
        return doc;
    }

    private static JSONNode NewCurrency()
    {
        var c = JSONNode.NewObject();
        c["bomb_count"] = "10";
        c["teleport_count"] = "10";
        c["ufo_count"] = "10";
        c["hammer_count"] = "10";
        c["coin_count"] = "100";
        c["cookie_count"] = "0";
        c["fish_count"] = "130";
        c["energy_count"] = "750";
        return c;
    }

    private static JSONNode NewOther()
    {
        var o = JSONNode.NewObject();
        o["no ads"] = "false";
        var fridge = JSONNode.NewObject();
        fridge["last update"] = "0";
        fridge["attempts today"] = "0";
        fridge["level"] = "0";
        o["fridge"] = fridge;
        o[ProfileKeys.LastCat.Name] = "null";
        o[ProfileKeys.LastCatPreview.Name] = "null";
        var fatCat = JSONNode.NewObject();
        fatCat[ProfileKeys.ChallengeLastCat.Name] = "null";
        fatCat[ProfileKeys.ChallengeLastCatPreview.Name] = "null";
        fatCat[ProfileKeys.ChallengeLastCatId.Name] = "-1";
        o["fat cat"] = fatCat;
        var milk = JSONNode.NewObject();
        milk[ProfileKeys.LastPlayedGamepack.Name] = "milk_new_york";
        var levels = JSONNode.NewObject();
        levels["milk_new_york"] = "0";
        milk[ProfileKeys.LastPlayedLevelNum.Name] = levels;
        o["milk"] = milk;
        o["first cookie game"] = "true";
        o["last game cookie"] = "0";
        o["last energy update"] = "0";
        o[ProfileKeys.MusicEnabled.Name] = "true";
        o[ProfileKeys.SoundsEnabled.Name] = "true";
        o[ProfileKeys.IsMouseInstalled.Name] = "false";
        o[ProfileKeys.CurrentMouse.Name] = "-1";
        o[ProfileKeys.TimeCaptureMouse.Name] = "0";
        o[ProfileKeys.TimeCaptureMouseReal.Name] = "0";
        o[ProfileKeys.LastRewardedVideoShow.Name] = "0";
        o[ProfileKeys.IsPopupRateUsShowed.Name] = "false";
        o["popup rate us 2 showed"] = "false";
        o["click rate us"] = "false";
        o[ProfileKeys.IsPopupRulesCookieShowed.Name] = "false";
        o[ProfileKeys.IsPopupRulesFortuneShowed.Name] = "false";
        o[ProfileKeys.IsPopupRulesFatcatShowed.Name] = "false";
        return o;
    }

    private static JSONNode NewChanges()
    {
        var c = JSONNode.NewObject();
        c[DetailsChanged] = "false";
        c[MilkChanged] = "false";
        c[CatsChanged] = "false";
        c[CurrencyChanged] = "true";
        c[CookieChanged] = "false";
        c[CookieMessagesChanged] = "false";
        c[FortuneChanged] = "false";
        c[FatcatResults] = "false";
        return c;
    }

    /// <summary>
    /// A profile is whole when it is an object whose "not sync" holds a numeric "version", and whose sections
    /// have their shapes: "currency", "details", "not sync" and its "changes" objects when present, and every
    /// balance a text. A section of another shape would read as zeros and drop what is credited to it.
    /// </summary>
    private static bool IsWhole(JSONNode? doc, out string problem)
    {
        if (doc == null || !doc.IsObject) { problem = "does not parse as a JSON object"; return false; }
        var version = doc["not sync"]["version"];
        if (!version.IsString) { problem = "has no \"not sync\"/\"version\""; return false; }
        if (!int.TryParse(version.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) { problem = "has a version that is not a number"; return false; }
        foreach (var (section, node) in (ReadOnlySpan<(string, JSONNode)>)[("currency", doc["currency"]), ("details", doc["details"]), ("not sync", doc["not sync"]), ("not sync/changes", doc["not sync"]["changes"])])
        {
            if (!node.IsAbsent && !node.IsObject) { problem = $"has a \"{section}\" section that is not an object"; return false; }
        }
        foreach (var (key, balance) in doc["currency"].Members)
        {
            if (!balance.IsString) { problem = $"has a balance \"{key}\" that is not a value"; return false; }
        }
        problem = "";
        return true;
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Num(long v) => v.ToString(CultureInfo.InvariantCulture);
}
