using Orrinet.Engine;
using Orrinet.Engine.Net;
using Orrinet.Game.Core;

namespace Orrinet.Game.Content;

/// <summary>
/// The download queue: the one service that brings content packs onto the device. Commands wait in a
/// foreground and a background queue; one command runs at a time, up to <see cref="maxParallelPacks"/> packs of
/// it at once (a directory update alone), each pack with a fresh worker and an unzip owner of its own, so one
/// pack unzips while the next downloads. Bundles are installed and recorded in the command's order. Foreground
/// work goes first and interrupts background work, which later runs again from its first pack. A failed pack
/// is tried again after a pause that doubles each time while the others go on; after <see cref="MaxAttempts"/>
/// failures the command ends as failed (<see cref="DLCCommand.Failed"/>), the packs still running are stopped,
/// its callback runs, and the queue moves on. Everything here runs on the main thread.
/// </summary>
public sealed class DLCUploader : Behaviour
{
    public enum CurrentPlatfom
    {
        win = 0,
        mac = 1,
        standalone = 2,
        android = 3,
        ios = 4,
        webgl = 5,
    }

    /// <summary>The pause before the first retry of a pack, in seconds; each further retry waits twice as long.</summary>
    public const float RetryDelay = 5f;

    /// <summary>Attempts at one pack before its command is given up.</summary>
    public const int MaxAttempts = 4;

    private static RunInstance<DLCUploader> s_instance;

    public CurrentPlatfom currentPlatform = CurrentPlatfom.standalone;
    public DLCLanguage language = DLCLanguage.en;

    /// <summary>Longest silence allowed in an archive download before the attempt fails.</summary>
    public TimeSpan archiveIdleTimeout = HttpRequest.DefaultIdleTimeout;

    /// <summary>The unzip owner shared by every pack; set on the scene object.</summary>
    public UnZipOwner? unZipOwner;

    private readonly Queue<DLCCommand> _silentQueue = new();
    private readonly Queue<DLCCommand> _splashQueue = new();
    private DLCCommand? _currentCommand;

    /// <summary>The first pack of the running command not finished yet; -1 when idle.</summary>
    public int currentPackIndex = -1;

    /// <summary>How many packs of a command are fetched at once; each has its own unzip owner, so one unzips while another downloads.</summary>
    public int maxParallelPacks = MaxParallelPacks;

    public const int MaxParallelPacks = 3;

    private readonly List<PackSlot> slots = [];
    private readonly List<UnZipOwner> extraUnZipOwners = [];
    private bool[] finishedPacks = [];
    private int nextPackIndex;
    private DLCPackUploader? _dlcPackUploader;
    private DLCDirectoryUpdater? _dlcDirectoryUpdater;

    // Ties worker results and the pending retry to the attempt they belong to: an interrupted attempt's late
    // result, or a retry scheduled before an interruption, finds another number and is ignored.
    private int attemptTicket;
    private bool splashBatchEnded;
    private IHttpTransport? transport;
    private string transportHost = "";

    public event Action? onSlpashUploadingStart;
    public event Action? onSlpashUploadingFinished;
    public event Action<DLCResourceType, int, string, int, int>? onUploadProgress;

    public static DLCUploader? instance => s_instance.Value;

    /// <summary>The content language; alias of <see cref="language"/>.</summary>
    public DLCLanguage Language => language;

    /// <summary>
    /// How content is fetched: over HTTP, or from a folder when the content address is one. Follows the content
    /// address unless set explicitly.
    /// </summary>
    public IHttpTransport Transport
    {
        get
        {
            if (transport == null || transportHost != SettingsController.dlcHost)
            {
                transportHost = SettingsController.dlcHost;
                transport = HttpTransport.ForAddress(transportHost);
            }
            return transport;
        }
        set
        {
            transport = value;
            transportHost = SettingsController.dlcHost;
        }
    }

    protected override void Awake()
    {
        if (!s_instance.Claim(this, "One DLCUpdateManager Destroyed", surviveLoads: true)) return;
        currentPlatform = CurrentPlatfom.android;
        if (unZipOwner == null) unZipOwner = GameObject.GetComponent<UnZipOwner>() ?? GameObject.AddComponent<UnZipOwner>();
        // Installs a killed run left half done are settled before anything reads a record.
        int repaired = DLCInstall.RepairAll();
        if (repaired > 0) Log.Warning($"DLCUploader: {repaired} half-done install(s) settled");
    }

    protected override void OnDestroy()
    {
        s_instance.Clear(this);
    }

    public void SetLanguage(DLCLanguage value) => language = value;

    public bool IsRunning() => _currentCommand != null;

    public IReadOnlyCollection<DLCCommand> SilentQueue() => _silentQueue;

    public IReadOnlyCollection<DLCCommand> SplashQueue() => _splashQueue;

    public CurrentPlatfom CurrentPlatform() => currentPlatform;

    public string HostDlcMeta() => $"{SettingsController.dlcHost}/{currentPlatform}/meta/";

    public string HostDlcPackages() => $"{SettingsController.dlcHost}/{currentPlatform}";

    /// <summary>The running command, or null when idle.</summary>
    public DLCCommand? CurrentCommand => _currentCommand;

    /// <summary>Whether a failed pack is waiting out its pause.</summary>
    public bool IsWaitingToRetry => slots.Exists(x => x.WaitingRetry);

    public void AddCommand(DLCCommand command)
    {
        if (command == null) return;
        if (command.Type == DLCCommandType.Silent)
        {
            _silentQueue.Enqueue(command);
            if (_currentCommand == null) UploadNextCommand();
            return;
        }
        _splashQueue.Enqueue(command);
        if (_currentCommand is { Type: DLCCommandType.Splash })
        {
            // Added from inside the foreground-finished event: a new batch, which the overlay must hear of. The
            // finishing command's end starts it.
            if (splashBatchEnded)
            {
                splashBatchEnded = false;
                OnSlpashUploadingStart();
            }
            return;
        }
        if (_currentCommand != null) AbortQueue();
        OnSlpashUploadingStart();
        UploadNextCommand();
    }

    /// <summary>Stops the running packs' workers and any pending retry; the running command stays where it is.</summary>
    public void AbortQueue()
    {
        attemptTicket++;
        if (_dlcPackUploader != null) Log.Error("Abort PackUploader");
        if (_dlcDirectoryUpdater != null) Log.Error("Abort DirectoryUpdater");
        AbortSlots();
    }

    /// <summary>Starts the next waiting command. For an idle queue only.</summary>
    public void Continue()
    {
        if (_currentCommand != null)
        {
            Log.Warning("DLCUploader: Continue while a command runs; ignored");
            return;
        }
        UploadNextCommand();
    }

    private void UploadNextCommand()
    {
        DLCCommand? next = _splashQueue.Count > 0 ? _splashQueue.Peek() : _silentQueue.Count > 0 ? _silentQueue.Peek() : null;
        if (next == null) return;
        _currentCommand = next;
        next.Failed = false;
        next.FailedPack = null;
        currentPackIndex = -1;
        nextPackIndex = 0;
        slots.Clear();
        finishedPacks = new bool[next.Packs.Count];
        currentPackIndex = 0;
        FillSlots();
    }

    /// <summary>How many packs may run at once now: one until the version file is in hand (it is fetched once), then several.</summary>
    private int Capacity => DLCVersionController.DlcVersionServer == null ? 1 : Math.Max(1, maxParallelPacks);

    // Starts packs in order while there is room. A directory update ("all") runs alone. Each start may finish
    // within the call (a current pack), which can end the command: every step checks it is still running.
    private void FillSlots()
    {
        var command = _currentCommand;
        while (command != null && ReferenceEquals(command, _currentCommand))
        {
            if (currentPackIndex >= command.Packs.Count)
            {
                OnUploadCommandFinished();
                return;
            }
            if (nextPackIndex >= command.Packs.Count || slots.Count >= Capacity) return;
            bool whole = command.Packs[nextPackIndex].Name == "all";
            if (slots.Count > 0 && (whole || slots.Exists(x => x.Whole))) return;
            var slot = new PackSlot(nextPackIndex++, whole);
            slots.Add(slot);
            StartPack(command, slot);
        }
    }

    private void StartPack(DLCCommand command, PackSlot slot)
    {
        var pack = command.Packs[slot.Index];
        int ticket = slot.Ticket = ++attemptTicket;
        slot.WaitingRetry = false;
        slot.Report = null;
        var run = new DLCPackRun(HostDlcMeta() + DLCVersionController.VersionFileName, pack.Directory, pack.Name, UnZipOwnerFor(slot), language,
            error => OnUploadPackFinished(slot, ticket, error), (label, got, length) => OnUploadProgress(slot, ticket, label, got, length), null,
            Transport, SettingsController.dlcHost, HostDlcPackages(), archiveIdleTimeout)
        {
            Later = (action, delay) => Invoke(action, delay),
            InstallTurn = go => WaitInstallTurn(slot, ticket, go),
        };
        if (slot.Whole)
        {
            var updater = new DLCDirectoryUpdater();
            slot.Worker = _dlcDirectoryUpdater = updater;
            updater.UpdateDirectory(run);
        }
        else
        {
            var uploader = new DLCPackUploader();
            slot.Worker = _dlcPackUploader = uploader;
            uploader.UploadPack(run);
        }
    }

    // Each slot extracts with an owner of its own, so one pack unzips while the next downloads.
    private UnZipOwner UnZipOwnerFor(PackSlot slot)
    {
        bool Free(UnZipOwner o) => !slots.Exists(x => x != slot && x.UnZip == o);
        var owner = Free(unZipOwner!) ? unZipOwner! : extraUnZipOwners.Find(Free);
        if (owner == null)
        {
            owner = GameObject.AddComponent<UnZipOwner>();
            extraUnZipOwners.Add(owner);
        }
        return slot.UnZip = owner;
    }

    // Bundles are installed, and so recorded, in the command's order: a pack that is ready early waits for the ones before it.
    private void WaitInstallTurn(PackSlot slot, int ticket, Action go)
    {
        if (ticket != slot.Ticket || !slots.Contains(slot)) return;
        if (slot.Index <= currentPackIndex)
        {
            go();
            return;
        }
        slot.Install = go;
    }

    private void OnUploadPackFinished(PackSlot slot, int ticket, bool error)
    {
        var command = _currentCommand;
        if (ticket != slot.Ticket || command == null || !slots.Contains(slot)) return;
        var pack = command.Packs[slot.Index];
        if (!error)
        {
            slots.Remove(slot);
            finishedPacks[slot.Index] = true;
            int first = currentPackIndex;
            while (currentPackIndex < finishedPacks.Length && finishedPacks[currentPackIndex]) currentPackIndex++;
            if (currentPackIndex != first && slots.Find(x => x.Index == currentPackIndex) is { } next)
            {
                RaiseProgress(next);
                // It may be waiting to install.
                if (next.Install is { } go)
                {
                    next.Install = null;
                    go();
                    if (!ReferenceEquals(command, _currentCommand)) return;
                }
            }
            FillSlots();
            return;
        }
        slot.Failures++;
        slot.Install = null;
        if (slot.Failures >= MaxAttempts)
        {
            Log.Error($"DLCUploader: {pack.Directory}/{pack.Name} failed {slot.Failures} times; the command is given up");
            command.Failed = true;
            command.FailedPack = pack;
            AbortSlots();
            OnUploadCommandFinished();
            return;
        }
        float delay = RetryDelay * (1 << (slot.Failures - 1));
        Log.Warning($"DLCUploader: {pack.Directory}/{pack.Name} failed; trying again in {delay:0} s");
        slot.WaitingRetry = true;
        int retryTicket = slot.Ticket = ++attemptTicket;
        Invoke(() => OnUploadPackFinishedError(slot, retryTicket), delay);
    }

    // The delayed retry of a failed pack, with a new worker; ignored once the queue moved on.
    private void OnUploadPackFinishedError(PackSlot slot, int ticket)
    {
        if (_currentCommand == null || ticket != slot.Ticket || !slots.Contains(slot)) return;
        StartPack(_currentCommand, slot);
    }

    private void AbortSlots()
    {
        foreach (var slot in slots)
        {
            slot.Ticket = 0;
            slot.Worker?.Abort();
        }
        slots.Clear();
    }

    private void OnUploadCommandFinished()
    {
        var command = _currentCommand!;
        attemptTicket++;
        AbortSlots();
        command.OnUploadFinished();
        if (command.Type == DLCCommandType.Splash && _splashQueue.Count == 1)
        {
            splashBatchEnded = true;
            try
            {
                OnSlpashUploadingFinished();
            }
            finally
            {
                splashBatchEnded = false;
            }
        }
        var queue = command.Type == DLCCommandType.Splash ? _splashQueue : _silentQueue;
        if (queue.Count > 0 && ReferenceEquals(queue.Peek(), command)) queue.Dequeue();
        _currentCommand = null;
        currentPackIndex = -1;
        _dlcPackUploader = null;
        _dlcDirectoryUpdater = null;
        UploadNextCommand();
    }

    // Only the first unfinished pack's reports reach the listeners, so the bar (packs left minus the running
    // pack's share) never runs back while later packs download beside it: pkgLeft counts every pack of the
    // foreground queue not finished yet. A later pack's last report is kept and passed on when it comes first.
    private void OnUploadProgress(PackSlot slot, int ticket, string assetBundleName, int uploaded, int length)
    {
        if (ticket != slot.Ticket || !slots.Contains(slot)) return;
        slot.Report = (assetBundleName, uploaded, length);
        if (slot.Index == currentPackIndex) RaiseProgress(slot);
        // The version file is in hand once a download reports: the other slots may start.
        if (slots.Count < Capacity) FillSlots();
    }

    private void RaiseProgress(PackSlot slot)
    {
        var command = _currentCommand;
        if (command is not { Type: DLCCommandType.Splash } || slot.Report is not { } r) return;
        int pkgLeft = 0;
        foreach (var c in _splashQueue) pkgLeft += c.Packs.Count;
        foreach (bool done in finishedPacks) if (done) pkgLeft--;
        onUploadProgress?.Invoke(command.Resource, pkgLeft, r.Label, r.Got, r.Length);
    }

    /// <summary>One running pack of the command: its index, its worker, its attempt and its failures.</summary>
    private sealed class PackSlot(int index, bool whole)
    {
        public int Index { get; } = index;
        public bool Whole { get; } = whole;
        public int Ticket;
        public int Failures;
        public bool WaitingRetry;
        public IDLCPackWorker? Worker;
        public UnZipOwner? UnZip;
        public Action? Install;
        public (string Label, int Got, int Length)? Report;
    }

    private void OnSlpashUploadingStart() => onSlpashUploadingStart?.Invoke();

    private void OnSlpashUploadingFinished() => onSlpashUploadingFinished?.Invoke();
}
