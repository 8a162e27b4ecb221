using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Game.Core;

namespace Orrinet.Game.Content;

// The background chain, the directory update, the catch-up chain, the cat check, the next-location fetches
// and the hooks after a won level.
public sealed partial class DLCManager
{
    // ------------------------------------------------------------------ background chain

    /// <summary>Starts the background chain; called by the start scene when no foreground work is due.</summary>
    public void CheckSilent()
    {
        Log.Info("CheckSilent");
        SilentCheckStarted = true;
        if (silentWalking)
        {
            Log.Info("CheckSilent: the background chain is already walking");
            return;
        }
        silentWalking = true;
        _resourceIndexSilent = -1;
        CheckNextResourceSilent(false);
    }

    public void CheckNextResourceSilentError() => CheckNextResourceSilent(true);

    private void CheckNextResourceSilent(bool error)
    {
        if (!error) _resourceIndexSilent++;
        if (_resourceIndexSilent < _resourcesSilent.Length)
        {
            CheckResourceSilent(_resourcesSilent[_resourceIndexSilent], true);
            return;
        }
        silentWalking = false;
        if (DLCUploader.instance is { } queue && !queue.IsRunning()) UpdateDirectories(DLCCommandType.Silent);
        else Log.Info("CheckSilent: the download queue is busy; the installed bundles are not refreshed in this run");
    }

    /// <summary>Whether the background check of <paramref name="type"/> would ask the server.</summary>
    public static bool SilentCondition(DLCResourceType type) => type switch
    {
        DLCResourceType.milk => NotSync[MilkReachedKey].AsBool,
        DLCResourceType.cookie or DLCResourceType.cookie_messages or DLCResourceType.fortune => UsedItemsSaver.IsReached(type.ToString()),
        DLCResourceType.cat_preview => true,
        _ => false,
    };

    /// <summary>The background check of one type; with <paramref name="chain"/> the chain goes on after it.</summary>
    public void CheckResourceSilent(DLCResourceType type, bool chain)
    {
        if (!SilentCondition(type))
        {
            if (chain) CheckNextResourceSilent(false);
            return;
        }
        var record = DLCResource.GetDlcResource(type);
        if (record == null && type != DLCResourceType.cat_preview)
        {
            // The first-run set brings every portion record; without one there is no prefix to continue from.
            Log.Error($"Error. CheckResourceSilent resource_client is null ({type})");
            if (chain) CheckNextResourceSilent(false);
            return;
        }
        SendMeta(type, accept304: false, meta =>
        {
            if (meta == null)
            {
                if (chain) Invoke(nameof(CheckNextResourceSilentError), RetryDelay);
                return;
            }
            DLCCommand command;
            if (type == DLCResourceType.cat_preview) command = NewCommand(DLCCommandType.Silent, type, NewPreviews(meta, record));
            else
            {
                int c = PortionCount(record);
                command = NewCommand(DLCCommandType.Silent, type, PortionCount(meta) > c ? ServerPortion(meta, c) : [], c);
            }
            // The same portion may already be on its way in the other queue.
            if (command.Packs.Count > 0 && !(command.PortionIndex >= 0 && IsQueued(type, command.PortionIndex))) Queue(command);
            if (chain) CheckNextResourceSilent(false);
        });
    }

    // ------------------------------------------------------------------ directory update

    /// <summary>Queues one command that refreshes every installed bundle of the fourteen directories.</summary>
    public void UpdateDirectories(DLCCommandType type)
    {
        Log.Info("start UpdateDirectories");
        Queue(NewCommand(type, DLCResourceType.update, UpdateDirectoriesList.Select(d => new DLCPackInfo(d, "all"))));
    }

    // ------------------------------------------------------------------ catch-up chain

    /// <summary>Portions of <paramref name="type"/> the progress needs beyond those on the device; never negative.</summary>
    public static int CalcDifferenceCount(DLCResourceType type)
    {
        var record = DLCResource.GetDlcResource(type);
        if (record == null) return 0;
        int installed = PortionCount(record);
        int progress = type == DLCResourceType.milk ? CountOf(LevelProgress()) : CountOf(UsedItemsSaver.GetProgress(type.ToString()));
        return Math.Max(0, progress - installed);
    }

    // The level progress document: one entry per level pack with progress.
    private static JSONNode? LevelProgress()
    {
        if (ProgressController.instance is { } progress) return progress.GetProgress();
        var stored = Preferences.GetString(ProgressController.PreferenceKey, "");
        return stored.Length > 0 ? JSONNode.Parse(stored) : null;
    }

    private static int CountOf(JSONNode? list) => list != null && list.IsArray ? list.Count : 0;

    /// <summary>The player's progress lists more packs of some type than the device holds portions of.</summary>
    public bool IsDifferenceUploadRequared()
    {
        foreach (var type in _resourcesDifference)
            if (CalcDifferenceCount(type) > 0) return true;
        return false;
    }

    /// <summary>Starts the catch-up chain. While one is walking, a second start does nothing.</summary>
    public void CheckDifference()
    {
        if (differenceWalking)
        {
            Log.Info("CheckDifference: the catch-up chain is already walking");
            return;
        }
        differenceWalking = true;
        differenceQueued = 0;
        _resourceIndexDifference = -1;
        CheckNextResourceDifference(false);
    }

    private int differenceQueued;

    public void CheckNextResourceDifferrenceError() => CheckNextResourceDifference(true);

    private void CheckNextResourceDifference(bool error)
    {
        if (!error) _resourceIndexDifference++;
        if (_resourceIndexDifference < _resourcesDifference.Length)
        {
            var type = _resourcesDifference[_resourceIndexDifference];
            CheckResourceDifference(type, CalcDifferenceCount(type), true);
            return;
        }
        Log.Info("all commands for difference collected");
        differenceWalking = false;
        if (differenceQueued == 0) StepDone();
    }

    /// <summary>The catch-up check of one type: queues the <paramref name="count"/> portions after those on the device, one command each.</summary>
    public void CheckResourceDifference(DLCResourceType type, int count, bool chain)
    {
        var record = DLCResource.GetDlcResource(type);
        if (record == null)
        {
            Log.Error($"Error. CheckResourceDifference resource_client is null ({type})");
            if (chain) CheckNextResourceDifference(false);
            return;
        }
        Log.Info("DLC Manager Difference check resource " + type);
        SendMeta(type, accept304: true, meta =>
        {
            if (meta == null)
            {
                Log.Error("DLC DIFFERENCE ERROR");
                Problem(DLCProblem.ServerUnreachable);
                if (chain) Invoke(nameof(CheckNextResourceDifferrenceError), DifferenceRetryDelay);
                return;
            }
            int a = PortionCount(meta);
            int b = PortionCount(record);
            bool failed = false;
            for (int i = 0; i < count; i++)
            {
                int k = b + i;
                if (a < k)
                {
                    Log.Error("DLC DIFFERENCE ERROR. countServer < difference");
                    failed = true;
                    continue;
                }
                // A retry must not queue a portion that is still on its way.
                if (k >= a || IsQueued(type, k)) continue;
                var command = NewCommand(DLCCommandType.Splash, type, ServerPortion(meta, k), k);
                if (command.Packs.Count == 0) continue;
                differenceQueued++;
                Queue(command);
            }
            if (!chain) return;
            if (failed)
            {
                Problem(DLCProblem.MissingOnServer);
                Invoke(nameof(CheckNextResourceDifferrenceError), DifferenceRetryDelay);
            }
            else CheckNextResourceDifference(false);
        });
    }

    /// <summary>Whether the catch-up chain is waiting to check a type again.</summary>
    public bool IsDifferenceRetrying => IsInvoking(nameof(CheckNextResourceDifferrenceError));

    /// <summary>Gives up the catch-up chain's waiting retry (the player went on without the missing portions).</summary>
    public void StopDifference()
    {
        CancelInvoke(nameof(CheckNextResourceDifferrenceError));
        differenceWalking = false;
    }

    // ------------------------------------------------------------------ cat check

    /// <summary>An opened cat whose packs are not on the device yet; requested fat cats do not count.</summary>
    public bool IsSplashUploadRequared() => DLCCatlist.GetCatsForUpload().Count > 0;

    /// <summary>One foreground command per opened cat not downloaded, then one per requested fat cat.</summary>
    public void CheckSplash()
    {
        int queued = 0;
        foreach (string cat in DLCCatlist.GetCatsForUpload())
        {
            if (IsQueuedPack("cat", cat)) continue;
            Queue(NewCommand(DLCCommandType.Splash, DLCResourceType.cat, [new DLCPackInfo("cat", cat)]));
            queued++;
        }
        foreach (string fat in DLCFatCat.GetFatCatsForUpload())
        {
            if (IsQueuedPack("fatcat", fat)) continue;
            Queue(NewCommand(DLCCommandType.Splash, DLCResourceType.fatcat, [new DLCPackInfo("fatcat", fat)]));
            queued++;
        }
        if (queued == 0) StepDone();
    }

    public void UploadCats() => CheckSplash();

    private static bool IsQueuedPack(string directory, string name)
    {
        var queue = DLCUploader.instance;
        if (queue == null) return false;
        foreach (var c in queue.SilentQueue().Concat(queue.SplashQueue()))
            foreach (var p in c.Packs)
                if (p.Directory == directory && p.Name == name) return true;
        return false;
    }

    // ------------------------------------------------------------------ next location

    /// <summary>After a won location level: the next location is fetched in the background once more than 14 levels of the newest one are done.</summary>
    public void LevelCompliteMilk(string milk, int levelNum = 0)
    {
        if (DLCResource.GetLastUploadedPack(DLCResourceType.milk) != milk) return;
        if (ProgressController.instance is not { } progress || !progress.GamePackIsReachedForUploadNext(milk)) return;
        UploadNextMilk();
    }

    public void UploadNextMilk()
    {
        if (!NotSync[MilkReachedKey].AsBool)
        {
            NotSync[MilkReachedKey] = "true";
            if (!IsQueued(DLCResourceType.milk)) CheckResourceSilent(DLCResourceType.milk, false);
        }
        ContentProfile.Current.Store();
    }

    /// <summary>The foreground next-location fetch of the world map's popups.</summary>
    public void UploadNextMilkSplash()
    {
        if (NotSync[MilkReachedKey].AsBool) return;
        NotSync[MilkReachedKey] = "true";
        if (!IsQueued(DLCResourceType.milk)) CheckMilkSplash();
        ContentProfile.Current.Store();
    }

    public void CheckMilkSplash()
    {
        if (!NotSync[MilkReachedKey].AsBool) return;
        var record = DLCResource.GetDlcResource(DLCResourceType.milk);
        if (record == null)
        {
            Log.Error("Error. SPLASH MILK resource_client is null");
            return;
        }
        SendMeta(DLCResourceType.milk, accept304: false, meta =>
        {
            if (meta == null)
            {
                Log.Error("DLC SPLASH MILK ERROR. resource: milk");
                return;
            }
            int c = PortionCount(record);
            if (PortionCount(meta) > c && !IsQueued(DLCResourceType.milk, c))
                Queue(NewCommand(DLCCommandType.Splash, DLCResourceType.milk, ServerPortion(meta, c), c));
        });
    }

    // ------------------------------------------------------------------ usage hooks

    public void LevelCompliteCookie(string pack, int num, int count) => UsageHook(DLCResourceType.cookie, pack, num, count);

    public void LevelCompliteCookieMessages(string pack, int num, int count) => UsageHook(DLCResourceType.cookie_messages, pack, num, count);

    public void LevelCompliteFortuneLevels(string pack, int num, int count) => UsageHook(DLCResourceType.fortune, pack, num, count);

    // Records the item as used and, when the newest pack of the type is nearly used up, looks for the next portion.
    private void UsageHook(DLCResourceType type, string pack, int num, int count)
    {
        string name = type.ToString();
        UsedItemsSaver.SetUsedItemNum(name, pack, num, count);
        string last = DLCResource.GetLastUploadedPack(type);
        if (last == pack && UsedItemsSaver.IsReached(name, last) && !IsQueued(type)) CheckResourceSilent(type, false);
    }
}
