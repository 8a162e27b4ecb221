using Orrinet.Engine;
using Orrinet.Game.Core;
using Orrinet.Engine.Json;

namespace Orrinet.Game.Content;

/// <summary>
/// The content policy: what the device lacks against the player's state, and which checks run when. One
/// copy lives for the whole run. The questions the start scene asks are here; the background, catch-up
/// and first-run chains come with the downloads.
/// </summary>
[ExecutionOrder(100)]
public sealed class DLCManager : Behaviour
{
    public const string ZeroUploadedKey = "dlc zero uploaded";

    private static RunInstance<DLCManager> s_instance;

    public static DLCManager? instance => s_instance.Value;

    /// <summary>The types whose portions the player's progress can outgrow, in the order they are asked about.</summary>
    public static readonly DLCResourceType[] _resourcesDifference =
        [DLCResourceType.milk, DLCResourceType.cookie, DLCResourceType.cookie_messages, DLCResourceType.fortune];

    /// <summary>Whether the silent check was asked for this run.</summary>
    public bool SilentCheckStarted { get; private set; }

    protected override void Awake()
    {
        if (!s_instance.Claim(this, "One DLCManagerZero Destroyed", surviveLoads: true)) return;
    }

    protected override void OnDestroy()
    {
        s_instance.Clear(this);
    }

    // Starts after the composition root, so the profile is there to mark.
    protected override void Start()
    {
        if (instance == this) InstalledContent.MarkBaseSet();
    }

    /// <summary>The base content set is installed ("not sync"/"dlc zero uploaded").</summary>
    public bool IsDLCZeroUploaded() => ContentProfile.NotSync[ZeroUploadedKey].AsBool;

    /// <summary>An opened cat whose packs are not on the device yet.</summary>
    public bool IsSplashUploadRequared() => DLCCatlist.GetCatsForUpload().Count > 0;

    /// <summary>The player's progress lists more packs of some type than the device holds portions of.</summary>
    public bool IsDifferenceUploadRequared()
    {
        foreach (var type in _resourcesDifference)
            if (CalcDifferenceCount(type) > 0) return true;
        return false;
    }

    /// <summary>Portions of <paramref name="type"/> the progress needs beyond those on the device; never negative.</summary>
    public static int CalcDifferenceCount(DLCResourceType type)
    {
        var record = DLCResource.GetDlcResource(type);
        if (record == null) return 0;
        int installed = record["data"]["portions"].Count;
        int progress = type == DLCResourceType.milk ? CountOf(LevelProgress()) : CountOf(UsedItemsSaver.GetProgress(type.ToString()));
        return Math.Max(0, progress - installed);
    }

    // The level progress document: one entry per level pack with progress.
    private static JSONNode? LevelProgress()
    {
        if (Core.ProgressController.instance is { } progress) return progress.GetProgress();
        var stored = Preferences.GetString(Core.ProgressController.PreferenceKey, "");
        return stored.Length > 0 ? JSONNode.Parse(stored) : null;
    }

    private static int CountOf(JSONNode? list) => list != null && list.IsArray ? list.Count : 0;

    /// <summary>Starts the background comparison with the content server; it returns at once.</summary>
    public void CheckSilent()
    {
        Log.Info("CheckSilent");
        SilentCheckStarted = true;
    }
}
