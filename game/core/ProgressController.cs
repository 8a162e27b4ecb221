using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Json;

namespace Orrinet.Game.Core;

/// <summary>
/// Campaign progress: for every opened level pack, its levels with stars ("-1" open, "0".."3" won)
/// and best score, stored as one JSON array under the preference "game progress". Registers as
/// <see cref="instance"/> when it starts, before the composition root, which seeds a new profile
/// through it.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class ProgressController : Behaviour
{
    public const string PreferenceKey = "game progress";

    /// <summary>Where stored progress that would not parse is kept before anything overwrites it.</summary>
    public const string DamagedPreferenceKey = "game progress damaged";

    private static ProgressController? s_instance;

    [ResetsRunState]
    private static void ResetRun() => s_instance = null;

    /// <summary>The progress that registered first, while it lives.</summary>
    public static ProgressController? instance => s_instance.Exists() ? s_instance : null;

    /// <summary>The progress document in memory; null until loaded or created.</summary>
    public JSONNode? progressLevels;

    /// <summary>Raised with the pack's name when a pack is opened.</summary>
    public readonly ListenerList<string> OnGamePackOpenedEventHandler = new();

    // The stored text was found damaged: keep it aside before the first overwrite.
    private bool storedTextDamaged;

    protected override void Start()
    {
        if (instance != null && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        SurviveSceneLoads(GameObject);
        s_instance = this;
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    // ---------------- lifecycle and storage ----------------

    /// <summary>Reads the stored progress, when there is any.</summary>
    public void Init()
    {
        var stored = ReadStored();
        if (stored != null) progressLevels = stored;
    }

    /// <summary>The stored progress read afresh (it replaces the one in memory), else the one in memory.</summary>
    public JSONNode GetProgress()
    {
        var stored = ReadStored();
        if (stored != null) progressLevels = stored;
        return progressLevels ?? JSONNode.NewArray();
    }

    /// <summary>Replaces the progress (the server's copy); an empty document is refused.</summary>
    public void SetProgress(JSONNode? value)
    {
        if (value == null || !value.IsArray || value.Count == 0)
        {
            Log.Error("progressLevels.Count == 0");
            return;
        }
        progressLevels = value;
        Set();
        Save();
    }

    /// <summary>A new progress holding only <paramref name="milk"/> with its first level open.</summary>
    public void InitFirstCity(string milk)
    {
        var doc = JSONNode.NewArray();
        doc.Add(NewPack(milk, levelName: null, order: 1, stars: -1, score: 0));
        progressLevels = doc;
        var settings = Managers.Settings(nameof(ProgressController));
        if (settings != null)
        {
            settings.MarkChanged(SettingsController.MilkChanged);
            settings.Set();
        }
        Set();
        Save();
    }

    public void ResetProgress()
    {
        progressLevels = JSONNode.NewArray();
        Set();
        Save();
    }

    // ---------------- changes ----------------

    /// <summary>Opens a pack with its first level; a pack that has an entry stays as it is.</summary>
    public void ReportNewGamepack(string gamepack)
    {
        if (FindGamePackNum(gamepack) >= 0) return;
        progressLevels ??= JSONNode.NewArray();
        progressLevels.Add(NewPack(gamepack, levelName: null, order: 1, stars: -1, score: 0));
        Managers.Settings(nameof(ProgressController))?.MarkChanged(SettingsController.MilkChanged);
        Set();
        Log.Info("OnGamePackOpened event");
        OnGamePackOpenedEventHandler.Raise(gamepack);
    }

    /// <summary>Records a level result; stars and score each keep their own best.</summary>
    public void ReportGamepackProgress(string gamepack, string levelName, int levelOrder, int score, int stars)
    {
        if (levelOrder == 0) Log.Error("ERROR. ReportGamepackProgress. levelOrder: " + levelOrder);

        // Work on what is stored: an unstored change in memory is dropped.
        var stored = ReadStored();
        if (stored != null) progressLevels = stored;
        progressLevels ??= JSONNode.NewArray();
        var settings = Managers.Settings(nameof(ProgressController));

        var pack = FindPack(gamepack);
        if (pack == null)
        {
            // A result for a pack without an entry is kept as reported, not replaced by an open level 1.
            progressLevels.Add(NewPack(gamepack, levelName, levelOrder, stars, score));
        }
        else if (FindLevel(pack, levelOrder) is not { } level)
        {
            pack["Levels"].Add(NewLevel(levelName, levelOrder, stars, score));
        }
        else
        {
            var results = level["UserProgresses"];
            if (stars > Num(results["stars"]))
            {
                results["stars"] = Text(stars);
                settings?.MarkChanged(SettingsController.MilkChanged);
                settings?.Set();
            }
            if (score <= Num(results["score"]))
            {
                Set();
                Save();
                return;
            }
            results["score"] = Text(score);
        }
        settings?.MarkChanged(SettingsController.MilkChanged);
        settings?.Set();
        Set();
        Save();
    }

    /// <summary>Merges a progress document of the same layout, level by level.</summary>
    public void AddProgress(JSONNode? progressServer)
    {
        if (progressServer == null || !progressServer.IsArray) return;
        foreach (var pack in progressServer.Children.ToArray())
        {
            string packName = pack["name"].Value;
            foreach (var level in pack["Levels"].Children.ToArray())
            {
                var results = level["UserProgresses"];
                int order = Num(level["order"]);
                if (order == 0)
                {
                    Log.Error("Progress Controller.Add Progress: order == 0");
                    continue;
                }
                ReportGamepackProgress(packName, level["name"].Value, order, Num(results["score"]), Num(results["stars"]));
            }
        }
    }

    // ---------------- queries ----------------

    public int FindGamePackNum(string gamepack)
    {
        if (progressLevels == null || !progressLevels.IsArray) return -1;
        for (int i = 0; i < progressLevels.Count; i++)
        {
            var name = progressLevels[i]["name"];
            if (name.IsString && string.Equals(name.Value, gamepack, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    public bool IsMapOpened(string gamepack) => FindGamePackNum(gamepack) >= 0;

    public int GetStars(string gamepack, int levelOrder) => LevelValue(FindPack(gamepack), levelOrder, "stars");

    public int GetScore(string gamepack, int levelOrder) => LevelValue(FindPack(gamepack), levelOrder, "score");

    public int GetStars(int numCity, int levelOrder) => LevelValue(PackAt(numCity), levelOrder, "stars");

    public int GetScore(int numCity, int levelOrder) => LevelValue(PackAt(numCity), levelOrder, "score");

    /// <summary>How many levels from order 1 on are won without a gap.</summary>
    public int GetLevelDoneCount(string gamepack) => DoneCount(FindPack(gamepack));

    public int GetLevelDoneCount(int numCity) => DoneCount(PackAt(numCity));

    public int GetLevelDoneCountTotal()
    {
        if (progressLevels == null || !progressLevels.IsArray) return 0;
        int total = 0;
        for (int i = 0; i < progressLevels.Count; i++) total += DoneCount(progressLevels[i]);
        return total;
    }

    /// <summary>At least 15 levels of the pack are done.</summary>
    public bool GamePackIsReachedForUploadNext(string gamepack) => GetLevelDoneCount(gamepack) > 14;

    // ---------------- helpers ----------------

    private JSONNode? FindPack(string gamepack)
    {
        int i = FindGamePackNum(gamepack);
        return i < 0 ? null : progressLevels![i];
    }

    private JSONNode? PackAt(int numCity)
    {
        if (progressLevels == null || !progressLevels.IsArray || numCity < 0 || numCity >= progressLevels.Count) return null;
        return progressLevels[numCity];
    }

    private static JSONNode? FindLevel(JSONNode pack, int order)
    {
        var levels = pack["Levels"];
        if (!levels.IsArray) return null;
        foreach (var level in levels.Children)
        {
            var o = level["order"];
            if (o.IsString && Num(o) == order) return level;
        }
        return null;
    }

    private static int LevelValue(JSONNode? pack, int order, string key)
    {
        if (pack == null || FindLevel(pack, order) is not { } level) return 0;
        return Num(level["UserProgresses"][key]);
    }

    private static int DoneCount(JSONNode? pack)
    {
        if (pack == null) return 0;
        int n = pack["Levels"].Count;
        int done = 0;
        for (int order = 1; order <= n; order++)
        {
            if (FindLevel(pack, order) is not { } level || Num(level["UserProgresses"]["stars"]) == -1) break;
            done = order;
        }
        return done;
    }

    private static JSONNode NewPack(string name, string? levelName, int order, int stars, int score)
    {
        var pack = JSONNode.NewObject();
        pack["name"] = name;
        var levels = JSONNode.NewArray();
        levels.Add(NewLevel(levelName, order, stars, score));
        pack["Levels"] = levels;
        return pack;
    }

    private static JSONNode NewLevel(string? levelName, int order, int stars, int score)
    {
        var level = JSONNode.NewObject();
        if (levelName != null) level["name"] = levelName;
        level["order"] = Text(order);
        var results = JSONNode.NewObject();
        results["stars"] = Text(stars);
        results["score"] = Text(score);
        level["UserProgresses"] = results;
        return level;
    }

    // Reads without adding keys: the queries change nothing.
    private static int Num(JSONNode node) =>
        node.IsString && int.TryParse(node.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    private JSONNode? ReadStored()
    {
        if (!Preferences.HasKey(PreferenceKey)) return null;
        var parsed = JSONNode.Parse(Preferences.GetString(PreferenceKey));
        if (parsed != null && parsed.IsArray)
        {
            storedTextDamaged = false;
            return parsed;
        }
        if (!storedTextDamaged) Log.Error("Progress: the stored \"game progress\" is not a JSON array; keeping it aside and working from memory");
        storedTextDamaged = true;
        return null;
    }

    private void Set()
    {
        if (progressLevels == null) return;
        if (storedTextDamaged)
        {
            Preferences.SetString(DamagedPreferenceKey, Preferences.GetString(PreferenceKey));
            storedTextDamaged = false;
        }
        Preferences.SetString(PreferenceKey, progressLevels.ToString());
    }

    private static void Save() => Preferences.Save();
}
