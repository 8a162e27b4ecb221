using System.Collections;
using Orrinet.Engine;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Content;

/// <summary>
/// The splash scene's driver: runs the content policy's foreground steps one at a time (the first-run chain,
/// the foreground directory update, the catch-up chain, the cat check), each after the previous one's downloads
/// finished, and then leaves for "first login", "world map", or the new player's cat choice. A step that queued
/// nothing counts as done at once, so the scene never waits for an event that will not come; a problem (the
/// content server down, a download given up) shows a message with a retry.
/// </summary>
public sealed class SplashScreenLogic : Behaviour
{
    public const float WaitingTime = 0.3f;

    /// <summary>The message panel and its parts, set on the scene.</summary>
    public GameObject? problemPanel;
    public Text? problemText;
    public GameObject? skipButton;
    public RectTransform? retryButton;

    public float _waitingTime;

    /// <summary>The row of the step now running, 0 when none.</summary>
    public int CurrentRow { get; private set; }

    /// <summary>Whether the scene is waiting for the player to retry.</summary>
    public bool ShowsProblem => problemPanel.Exists() && problemPanel!.ActiveSelf;

    private enum State { Checking, Waiting, Problem, Leaving }

    private State state = State.Checking;
    private bool finishedEvent, batchFailed;
    private readonly HashSet<int> idleRows = [];
    private DLCUploader? queue;
    private DLCManager? manager;

    protected override void Start()
    {
        Log.Info("SplashScreenLogic.Start");
        manager = DLCManager.instance;
        queue = DLCUploader.instance;
        if (manager != null)
        {
            manager.onForegroundStepDone += OnStepDone;
            manager.onForegroundProblem += OnProblem;
        }
        if (queue != null) queue.onSlpashUploadingStart += OnBatchStart;
        problemPanel?.SetActive(false);
        CheckDLC();
    }

    protected override void OnDestroy()
    {
        if (manager != null)
        {
            manager.onForegroundStepDone -= OnStepDone;
            manager.onForegroundProblem -= OnProblem;
        }
        if (queue != null)
        {
            queue.onSlpashUploadingStart -= OnBatchStart;
            queue.onSlpashUploadingFinished -= OnFinished;
        }
    }

    /// <summary>Runs the first due foreground step, or starts the wait before leaving.</summary>
    public void CheckDLC()
    {
        var dlc = manager;
        var s = Managers.settings;
        Log.Info("SplashScreenLogic. DLCManager != null: " + (dlc != null));
        Log.Info("SplashScreenLogic. DLCUploader != null: " + (queue != null));
        Log.Info("SplashScreenLogic.CheckDLC");
        if (queue != null) queue.onSlpashUploadingFinished -= OnFinished;
        finishedEvent = false;
        if (dlc == null || queue == null)
        {
            Log.Error("SplashScreenLogic: no content policy or download queue; nothing can be fetched");
            Leave();
            return;
        }
        bool zero = dlc.IsDLCZeroUploaded(), difference = dlc.IsDifferenceUploadRequared(), cats = dlc.IsSplashUploadRequared();
        Log.Info("DLCManager.instance.IsDLCZeroUploaded: " + zero);
        Log.Info("DLCManager.instance.IsDifferenceUploadRequared: " + difference);
        Log.Info("DLCManager.instance.IsSplashUploadRequared: " + cats);

        int row = !zero && !idleRows.Contains(1) ? 1
            : DLCManager.ForceSplashUpdateDLC && !idleRows.Contains(2) ? 2
            : difference && !idleRows.Contains(3) ? 3
            : cats && !idleRows.Contains(4) ? 4
            : 5;
        if (row == 5)
        {
            if (!zero)
            {
                // The base set could not be completed and there is nothing to start the game with.
                ShowProblem(DLCProblem.DownloadFailed);
                return;
            }
            Leave();
            return;
        }
        CurrentRow = row;
        state = State.Waiting;
        queue.onSlpashUploadingFinished += OnFinished;
        switch (row)
        {
            case 1: dlc.UploadZero(); break;
            case 2: dlc.UpdateDirectories(DLCCommandType.Splash); break;
            case 3: dlc.CheckDifference(); break;
            case 4: dlc.CheckSplash(); break;
        }
    }

    private void Leave()
    {
        CurrentRow = 0;
        state = State.Leaving;
        AnalyticsManager.NewDesignEvent("Global:DlcUploaded");
        StartRoutine(WaitDlcDownloading(), nameof(WaitDlcDownloading));
    }

    // The queue's foreground-finished event: the step's downloads are over. The next check runs in the next frame,
    // outside the event, so a batch it starts is a batch of its own.
    private void OnFinished() => finishedEvent = true;

    private void OnBatchStart()
    {
        if (state == State.Problem && !batchFailed) HideProblem();
    }

    private void OnStepDone()
    {
        if (state != State.Waiting) return;
        // The step found nothing to fetch: it is not asked again during this visit.
        idleRows.Add(CurrentRow);
        finishedEvent = true;
    }

    private void OnProblem(DLCProblem problem)
    {
        if (state is State.Leaving) return;
        if (problem == DLCProblem.DownloadFailed) batchFailed = true;
        ShowProblem(problem);
    }

    protected override void Update()
    {
        if (state != State.Waiting || manager == null) return;
        // Also when no event comes: a step that ended with nothing in flight is over.
        if (finishedEvent || !manager.IsForegroundBusy)
        {
            if (batchFailed)
            {
                ShowProblem(DLCProblem.DownloadFailed);
                return;
            }
            CheckDLC();
        }
    }

    private void ShowProblem(DLCProblem problem)
    {
        if (problem != DLCProblem.ServerUnreachable) state = State.Problem;
        if (problemPanel == null) return;
        problemPanel.SetActive(true);
        if (problemText != null) problemText.Term = problem switch
        {
            DLCProblem.ServerUnreachable => "Splash/Problem/Unreachable",
            DLCProblem.MissingOnServer => "Splash/Problem/Missing",
            _ => "Splash/Problem/Failed",
        };
        // Without the base set there is nothing to play on with; the retry then stands alone in the middle.
        bool skip = CurrentRow >= 2;
        skipButton?.SetActive(skip);
        if (retryButton != null) retryButton.AnchoredPosition = new System.Numerics.Vector2(skip ? -150 : 0, retryButton.AnchoredPosition.Y);
    }

    private void HideProblem()
    {
        problemPanel?.SetActive(false);
    }

    /// <summary>The retry button: a waiting request goes out now, or the checks run again.</summary>
    public void OnRetry()
    {
        HideProblem();
        if (state == State.Waiting)
        {
            manager?.RetryNow();
            return;
        }
        batchFailed = false;
        idleRows.Clear();
        CheckDLC();
    }

    /// <summary>The play-on button: the step now due is left for a later start, and the checks go on.</summary>
    public void OnSkip()
    {
        if (CurrentRow < 2) return;
        HideProblem();
        if (CurrentRow == 3) manager?.StopDifference();
        idleRows.Add(CurrentRow);
        batchFailed = false;
        state = State.Checking;
        CheckDLC();
    }

    public IEnumerator WaitDlcDownloading()
    {
        _waitingTime = WaitingTime;
        while (true)
        {
            yield return null;
            int loaders = AssetbundleManager.instance?.LoadersCount ?? 0;
            Log.Info("Splash Screen LoadersCount: " + loaders);
            if (loaders == 0) _waitingTime -= Time.Delta;
            if (_waitingTime <= 0) break;
        }
        OpenNextScene();
    }

    /// <summary>"first login" for a player who never saw it, "world map" for one who played, else the new player's cat choice.</summary>
    public void OpenNextScene()
    {
        var s = Managers.settings;
        if (s == null)
        {
            Log.Error("SplashScreenLogic. OpenNextScene: no profile; world map");
            Load(SceneList.WorldMap);
            return;
        }
        if (s.NoLogin) s.FirstLoginShowed = true;
        bool signedIn = Managers.login?.IsSignedIn ?? false;
        if (!s.FirstLoginShowed && !signedIn)
        {
            Log.Info("SplashScreenLogic. OpenNextScene: first login");
            Load(SceneList.FirstLogin);
            return;
        }
        int done = ProgressController.instance?.GetLevelDoneCountTotal() ?? 0;
        if (s.TutorialLaunched || done != 0)
        {
            Log.Info("SplashScreenLogic. OpenNextScene: world map");
            Load(SceneList.WorldMap);
            return;
        }
        Log.Info("SplashScreenLogic. OpenNextScene: tutorial");
        // A new player picks a cat first; the choice starts its city's first level.
        if (DLCCatlist.GetCatListUnsorted().Count > 0) Load(SceneList.ChooseCat);
        else TutorialInitSettings.InitSettingsForFirstLaunch();
    }

    private static void Load(string scene)
    {
        if (LoadingScreen.instance is { } curtain) curtain.LoadLevel(scene);
        else SceneManager.LoadScene(scene);
    }
}
