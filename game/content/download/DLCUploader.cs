using Orrinet.Engine;
using Orrinet.Engine.Net;
using Orrinet.Game.Core;

namespace Orrinet.Game.Content;

/// <summary>
/// The download queue: the one service that brings content packs onto the device. Commands wait in a
/// foreground and a background queue; one command runs at a time, one pack of it at a time, each pack with a
/// fresh worker. Foreground work goes first and interrupts background work, which later runs again from its
/// first pack. A failed pack is tried again after a pause that doubles each time; after
/// <see cref="MaxAttempts"/> failures the command ends as failed (<see cref="DLCCommand.Failed"/>), its callback
/// runs, and the queue moves on. Everything here runs on the main thread.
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
    public int currentPackIndex = -1;
    private DLCPackUploader? _dlcPackUploader;
    private DLCDirectoryUpdater? _dlcDirectoryUpdater;

    // Ties worker results and the pending retry to the attempt they belong to: an interrupted attempt's late
    // result, or a retry scheduled before an interruption, finds another number and is ignored.
    private int attemptTicket;
    private bool splashBatchEnded;
    private int failures;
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
    public bool IsWaitingToRetry => IsInvoking(nameof(OnUploadPackFinishedError));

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

    /// <summary>Stops the running pack's worker and any pending retry; the running command stays where it is.</summary>
    public void AbortQueue()
    {
        attemptTicket++;
        CancelInvoke(nameof(OnUploadPackFinishedError));
        if (_dlcPackUploader != null)
        {
            Log.Error("Abort PackUploader");
            _dlcPackUploader.Abort();
        }
        if (_dlcDirectoryUpdater != null)
        {
            Log.Error("Abort DirectoryUpdater");
            _dlcDirectoryUpdater.Abort();
        }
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
        failures = 0;
        UploadPack(true);
    }

    private void UploadNextPack() => UploadPack(true);

    private void UploadPack(bool next)
    {
        var command = _currentCommand;
        if (command == null) return;
        if (next)
        {
            currentPackIndex++;
            failures = 0;
        }
        if (currentPackIndex >= command.Packs.Count)
        {
            OnUploadCommandFinished();
            return;
        }
        var pack = command.Packs[currentPackIndex];
        int ticket = ++attemptTicket;
        var run = new DLCPackRun(HostDlcMeta() + DLCVersionController.VersionFileName, pack.Directory, pack.Name, unZipOwner!, language,
            error => OnUploadPackFinished(ticket, error), OnUploadProgress, null, Transport, SettingsController.dlcHost, HostDlcPackages(), archiveIdleTimeout)
        {
            Later = (action, delay) => Invoke(action, delay),
        };
        if (pack.Name == "all")
        {
            _dlcDirectoryUpdater = new DLCDirectoryUpdater();
            _dlcDirectoryUpdater.UpdateDirectory(run);
        }
        else
        {
            _dlcPackUploader = new DLCPackUploader();
            _dlcPackUploader.UploadPack(run);
        }
    }

    private void OnUploadPackFinished(int ticket, bool error)
    {
        if (ticket != attemptTicket || _currentCommand == null) return;
        if (!error)
        {
            UploadPack(true);
            return;
        }
        failures++;
        var pack = _currentCommand.Packs[currentPackIndex];
        if (failures >= MaxAttempts)
        {
            Log.Error($"DLCUploader: {pack.Directory}/{pack.Name} failed {failures} times; the command is given up");
            _currentCommand.Failed = true;
            _currentCommand.FailedPack = pack;
            OnUploadCommandFinished();
            return;
        }
        float delay = RetryDelay * (1 << (failures - 1));
        Log.Warning($"DLCUploader: {pack.Directory}/{pack.Name} failed; trying again in {delay:0} s");
        Invoke(nameof(OnUploadPackFinishedError), delay);
    }

    // The delayed retry of the running pack.
    private void OnUploadPackFinishedError()
    {
        if (_currentCommand == null) return;
        UploadPack(false);
    }

    private void OnUploadCommandFinished()
    {
        var command = _currentCommand!;
        attemptTicket++;
        CancelInvoke(nameof(OnUploadPackFinishedError));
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

    private void OnUploadProgress(string assetBundleName, int uploaded, int length)
    {
        var command = _currentCommand;
        if (command is not { Type: DLCCommandType.Splash }) return;
        int pkgLeft = -currentPackIndex;
        foreach (var c in _splashQueue) pkgLeft += c.Packs.Count;
        onUploadProgress?.Invoke(command.Resource, pkgLeft, assetBundleName, uploaded, length);
    }

    private void OnSlpashUploadingStart() => onSlpashUploadingStart?.Invoke();

    private void OnSlpashUploadingFinished() => onSlpashUploadingFinished?.Invoke();
}
