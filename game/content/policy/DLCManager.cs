using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Net;
using Orrinet.Game.Core;

namespace Orrinet.Game.Content;

/// <summary>
/// The content policy: decides which content to fetch and when, hands download commands to the queue, and
/// records what every finished command brought. One copy lives for the whole run. Work is organised in chains
/// that walk a fixed list of resource types, ask the content server for each type's meta file and queue what
/// the device lacks: the first-run chain, the background chain, the catch-up chain; besides them the cat check,
/// the directory update, the next-location fetches and the hooks after a won level.
/// </summary>
[ExecutionOrder(100)]
public sealed partial class DLCManager : Behaviour
{
    public const string ZeroUploadedKey = "dlc zero uploaded";
    public const string MilkReachedKey = "dlc milk reached";
    public const string ForceUpdateKey = "force splash update dlc";
    public const float RetryDelay = 5f;
    public const float DifferenceRetryDelay = 2f;

    /// <summary>The fourteen directories a directory update refreshes, in order.</summary>
    public static readonly string[] UpdateDirectoriesList =
    [
        "cat", "cat_preview", "cookie", "cookie_messages", "cookie_settings", "fatcat", "fortune", "fortune_settings",
        "milk", "milk_settings", "static", "treasury", "dictor", "other",
    ];

    private static RunInstance<DLCManager> s_instance;

    public static DLCManager? instance => s_instance.Value;

    public List<DLCCommand> _commandsZero = [];
    public int _resourceIndexZero = -1;
    public readonly DLCResourceType[] _resourcesZero =
        [DLCResourceType.milk, DLCResourceType.cookie, DLCResourceType.cookie_messages, DLCResourceType.fortune, DLCResourceType.cat_preview, DLCResourceType.zero];
    public int _resourceIndexSilent = -1;
    public readonly DLCResourceType[] _resourcesSilent =
        [DLCResourceType.milk, DLCResourceType.cookie, DLCResourceType.cookie_messages, DLCResourceType.fortune, DLCResourceType.cat_preview];

    /// <summary>The types whose portions the player's progress can outgrow, in the order they are asked about.</summary>
    public static readonly DLCResourceType[] _resourcesDifference =
        [DLCResourceType.milk, DLCResourceType.cookie, DLCResourceType.cookie_messages, DLCResourceType.fortune];
    public int _resourceIndexDifference = -1;

    // A chain is walking from its start until its end action has run; a walk that is over may start again.
    private bool zeroWalking, silentWalking, differenceWalking, zeroQueuing;
    private IHttpTransport? transport;

    /// <summary>
    /// A foreground step ended without queuing anything: no foreground-finished event will come for it. The splash
    /// scene goes on at this event instead.
    /// </summary>
    public event Action? onForegroundStepDone;

    /// <summary>Foreground work has a problem the player should see: the content server did not answer, or a download was given up.</summary>
    public event Action<DLCProblem>? onForegroundProblem;

    /// <summary>Whether the silent check was asked for this run.</summary>
    public bool SilentCheckStarted { get; private set; }

    /// <summary>How meta files are fetched; the download queue's transport unless set.</summary>
    public IHttpTransport Transport
    {
        get => transport ?? DLCUploader.instance?.Transport ?? HttpTransport.ForAddress(SettingsController.dlcHost);
        set => transport = value;
    }

    protected override void Awake()
    {
        s_instance.Claim(this, "One DLCManagerZero Destroyed", surviveLoads: true);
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

    private static JSONNode NotSync => ContentProfile.NotSync;

    /// <summary>The base content set is installed ("not sync"/"dlc zero uploaded").</summary>
    public bool IsDLCZeroUploaded() => NotSync[ZeroUploadedKey].AsBool;

    /// <summary>A foreground directory update is due; absent reads true.</summary>
    public static bool ForceSplashUpdateDLC
    {
        get => !NotSync.HasKey(ForceUpdateKey) || NotSync[ForceUpdateKey].AsBool;
        set => NotSync[ForceUpdateKey] = value ? "true" : "false";
    }

    /// <summary>The meta base: the content server, the platform, "/meta/".</summary>
    public static string HostDlcMeta() => DLCUploader.instance?.HostDlcMeta() ?? $"{SettingsController.dlcHost}/android/meta/";

    // ------------------------------------------------------------------ the meta request

    /// <summary>
    /// Asks the content server for <paramref name="type"/>'s meta file. The handler gets the parsed object, or null
    /// when the request failed, the status was not accepted, or the body is not a JSON object.
    /// </summary>
    public void SendMeta(DLCResourceType type, bool accept304, Action<JSONNode?> handler)
    {
        string url = HostDlcMeta() + type + ".txt";
        Transport.Send(new HttpRequest(url), reply =>
        {
            if (!reply.HasResponse)
            {
                UnansweredLog.Report(LogLevel.Warning, $"DLC Manager: meta {type}: no answer ({reply.Failure})");
                handler(null);
                return;
            }
            if (reply.Status != 200 && !(accept304 && reply.Status == 304))
            {
                Log.Warning($"DLC Manager: meta {type}: status {reply.Status}");
                handler(null);
                return;
            }
            var doc = JSONNode.Parse(reply.Text);
            if (doc is not { IsObject: true })
            {
                // A 304 carries no body: read as a file with nothing in it.
                if (reply.Status == 304 && reply.Body.Length == 0) doc = JSONNode.NewObject();
                else
                {
                    Log.Warning($"DLC Manager: meta {type}: the body is not a JSON object");
                    handler(null);
                    return;
                }
            }
            handler(doc);
        });
    }

    /// <summary>The packs of the server's portion <paramref name="index"/>, in order; empty when there is none.</summary>
    public static List<DLCPackInfo> ServerPortion(JSONNode meta, int index)
    {
        var list = new List<DLCPackInfo>();
        var portions = meta["data"]["portions"];
        if (index < 0 || index >= portions.Count) return list;
        foreach (var e in portions[index]["portion"].Children) list.Add(new DLCPackInfo(e["directory"].Value, e["package"].Value));
        return list;
    }

    /// <summary>The number of portions a meta file or a client record lists.</summary>
    public static int PortionCount(JSONNode? node) => node == null ? 0 : node["data"]["portions"].Count;

    /// <summary>The server's previews whose package the record does not list yet, in server order.</summary>
    public static List<DLCPackInfo> NewPreviews(JSONNode meta, JSONNode? record)
    {
        var list = new List<DLCPackInfo>();
        if (!meta["data"].HasKey("list")) return list;
        var known = new HashSet<string>(StringComparer.Ordinal);
        if (record != null)
            foreach (var e in record["data"]["list"].Children) known.Add(e["package"].Value);
        foreach (var e in meta["data"]["list"].Children)
            if (known.Add(e["package"].Value)) list.Add(new DLCPackInfo(e["directory"].Value, e["package"].Value));
        return list;
    }

    private DLCCommand NewCommand(DLCCommandType type, DLCResourceType resource, IEnumerable<DLCPackInfo> packs, int portion = -1)
    {
        var command = new DLCCommand(type, resource, OnUploadCommandFinished) { PortionIndex = portion };
        foreach (var p in packs) command.AddPack(p.Directory, p.Name);
        return command;
    }

    private static void Queue(DLCCommand command)
    {
        if (DLCUploader.instance is { } queue) queue.AddCommand(command);
        else Log.Error($"DLC Manager: no download queue; the {command.Resource} command is dropped");
    }

    /// <summary>Whether a command of <paramref name="type"/> for portion <paramref name="portion"/> waits or runs in either queue.</summary>
    public static bool IsQueued(DLCResourceType type, int portion = -1)
    {
        var queue = DLCUploader.instance;
        if (queue == null) return false;
        foreach (var c in queue.SilentQueue().Concat(queue.SplashQueue()))
            if (c.Resource == type && (portion < 0 || c.PortionIndex == portion)) return true;
        return false;
    }

    /// <summary>Whether a command of <paramref name="type"/> waits or runs in the background queue.</summary>
    public static bool IsInSilentQueue(DLCResourceType type)
    {
        var queue = DLCUploader.instance;
        if (queue == null) return false;
        foreach (var c in queue.SilentQueue())
            if (c.Resource == type) return true;
        return false;
    }

    /// <summary>
    /// Foreground work is under way: a first-run or catch-up chain is walking (or waiting to retry), or the download
    /// queue holds foreground commands. The splash scene goes on once this is false.
    /// </summary>
    public bool IsForegroundBusy =>
        zeroWalking || zeroQueuing || differenceWalking || (DLCUploader.instance is { } q && q.SplashQueue().Count > 0);

    private void Problem(DLCProblem problem) => onForegroundProblem?.Invoke(problem);

    private void StepDone() => onForegroundStepDone?.Invoke();

    /// <summary>A foreground retry that is waiting runs now (the player pressed retry).</summary>
    public void RetryNow()
    {
        foreach (string name in (string[])[nameof(CheckNextResourceZeroError), nameof(CheckNextResourceDifferrenceError)])
        {
            if (!IsInvoking(name)) continue;
            CancelInvoke(name);
            if (name == nameof(CheckNextResourceZeroError)) CheckNextResourceZeroError();
            else CheckNextResourceDifferrenceError();
        }
    }

    // ------------------------------------------------------------------ the first-run chain

    /// <summary>Starts the first-run chain. While one is walking, a second start does nothing.</summary>
    public void UploadZero()
    {
        if (zeroWalking || zeroQueuing)
        {
            Log.Info("DLC Manager Zero: the first-run chain is already walking");
            return;
        }
        zeroWalking = true;
        _commandsZero = [];
        _resourceIndexZero = -1;
        CheckNextResourceZero(false);
    }

    public void CheckNextResourceZeroError() => CheckNextResourceZero(true);

    private void CheckNextResourceZero(bool error)
    {
        if (!error) _resourceIndexZero++;
        if (_resourceIndexZero < _resourcesZero.Length) CheckResourceZero(_resourcesZero[_resourceIndexZero]);
        else ZeroCollected();
    }

    private void CheckResourceZero(DLCResourceType type)
    {
        Log.Info("DLC Manager Zero check resource " + type);
        var record = DLCResource.GetDlcResource(type);
        SendMeta(type, accept304: record == null, meta =>
        {
            if (meta == null)
            {
                UnansweredLog.Report(LogLevel.Error, "Check DLC zero error");
                Problem(DLCProblem.ServerUnreachable);
                Invoke(nameof(CheckNextResourceZeroError), RetryDelay);
                return;
            }
            var current = DLCResource.GetDlcResource(type);
            List<DLCPackInfo> packs;
            if (type == DLCResourceType.cat_preview) packs = NewPreviews(meta, current);
            else packs = PortionCount(current) == 0 ? ServerPortion(meta, 0) : [];
            // Without a record the command is kept even when empty: recording it creates the record.
            if (current == null || packs.Count > 0)
                _commandsZero.Add(NewCommand(DLCCommandType.Splash, type, packs, type == DLCResourceType.cat_preview ? -1 : 0));
            CheckNextResourceZero(false);
        });
    }

    private void ZeroCollected()
    {
        Log.Info("all commands for zero collected");
        zeroWalking = false;
        var commands = _commandsZero;
        if (commands.Count == 0)
        {
            // Every record is on the device already; only the flag was lost (a damaged profile). Take the records' word.
            Log.Warning("DLC Manager Zero: every record is present; the first-run set is taken as complete");
            NotSync[ZeroUploadedKey] = "true";
            ContentProfile.Current.Store();
            StepDone();
            return;
        }
        // A command may finish inside AddCommand and the splash may ask again meanwhile: it is told the chain is queuing.
        zeroQueuing = true;
        try
        {
            foreach (var c in commands) Queue(c);
        }
        finally
        {
            zeroQueuing = false;
        }
    }

    // ------------------------------------------------------------------ recording

    /// <summary>Records a finished command; the finished callback of every command built here.</summary>
    public void OnUploadCommandFinished(DLCCommand command)
    {
        if (command.Failed)
        {
            // Nothing arrived: recording it would claim content the device does not have. A later check asks again.
            Log.Error($"DLC Manager: the {command.Resource} command was given up at {command.FailedPack?.Directory}/{command.FailedPack?.Name}; nothing recorded");
            if (command.Type == DLCCommandType.Splash) Problem(DLCProblem.DownloadFailed);
            return;
        }
        if (command.Resource != DLCResourceType.update) DLCResource.SetDLCCommand(command);
        switch (command.Resource)
        {
            case DLCResourceType.milk:
                NotSync[MilkReachedKey] = "false";
                break;
            case DLCResourceType.cookie:
            case DLCResourceType.cookie_messages:
            case DLCResourceType.fortune:
                SetResourceSettings(command, command.Resource);
                break;
            case DLCResourceType.zero:
                Log.Info("DLC ZERO Uploaded");
                NotSync[ZeroUploadedKey] = "true";
                break;
            case DLCResourceType.update:
                ForceSplashUpdateDLC = false;
                break;
        }
        ContentProfile.Current.Store();
    }

    /// <summary>Records the last pack of the usage type that the command brought.</summary>
    public static void SetResourceSettings(DLCCommand command, DLCResourceType usage)
    {
        string? last = null;
        foreach (var p in command.Packs)
            if (p.Directory == usage.ToString()) last = p.Name;
        if (last == null)
        {
            Log.Error("lastLoadedPack is null");
            return;
        }
        UsedItemsSaver.SetLastUploaded(usage.ToString(), last);
    }
}

/// <summary>What went wrong with foreground content work.</summary>
public enum DLCProblem
{
    /// <summary>A meta file could not be fetched; the chain tries again by itself.</summary>
    ServerUnreachable,

    /// <summary>A download was given up after its retries; nothing of it was recorded.</summary>
    DownloadFailed,

    /// <summary>The player's progress needs portions the content server does not list.</summary>
    MissingOnServer,
}
