/*
 * Runs the fridge popup as a series of full redraws driven by the timer's state. Show subscribes
 * to the countdown and to level changes, then calls UpdateDetails, which gathers the rewards,
 * picks the visible groups and schedules the delayed steps by method name. OpenFridge spends an
 * attempt and sends the rewards flying; the end of the countdown, or an upgrade outside the
 * rewarding state, leads back to UpdateDetails. Hide undoes the subscriptions and stops the
 * flights. The firstOpen flag decides whether a redraw restocks every reward or just those already
 * given.
 */
using System.Collections;
using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.UI;
using Orrinet.Game.Content;
using Orrinet.Game.Core;

namespace Orrinet.Game.Modes.Fridge;

/// <summary>One shelf's panel: owned, ready to be bought next, or closed.</summary>
public sealed class FridgeBlock : Behaviour
{
    public enum FridgeBlockState
    {
        purcused = 0,
        ready = 1,
        closed = 2,
    }

    public GameObject? openedState;
    public GameObject? closedState;
    public Button? btnUpgrade;

    public FridgeBlockState State { get; private set; } = FridgeBlockState.closed;

    public void SetState(FridgeBlockState state)
    {
        State = state;
        bool owned = state == FridgeBlockState.purcused;
        if (openedState.Exists()) openedState!.SetActive(owned);
        if (closedState.Exists()) closedState!.SetActive(!owned);
        // An owned shelf leaves the button's state untouched; otherwise it can be pressed in the
        // ready state alone.
        if (!owned && btnUpgrade.Exists()) btnUpgrade!.Interactable = state == FridgeBlockState.ready;
    }

    /// <summary>The panel state of <paramref name="shelf"/> at fridge level <paramref name="level"/>.</summary>
    public static FridgeBlockState StateFor(int shelf, int level)
    {
        // A level outside 0 to 4 counts as owning shelf 0, with no shelf offered for purchase.
        if (level is < 0 or > 4) return shelf == 0 ? FridgeBlockState.purcused : FridgeBlockState.closed;
        // At level 2, shelves 0 to 2 are owned, shelf 3 is ready and shelf 4 is closed.
        return shelf <= level ? FridgeBlockState.purcused
            : shelf == level + 1 ? FridgeBlockState.ready
            : FridgeBlockState.closed;
    }
}

/// <summary>
/// The fridge popup: the fridge with its shelves, one panel per shelf, the fridge level, the attempts
/// left today, the countdown of the pause, and the button that opens the fridge.
/// </summary>
public sealed class FridgeScreen : Popup
{
    public const string MainLabelTerm = "Fridge/MainLabel";
    public const float CloseLockSeconds = 1.5f;

    public FridgeTimer? fridgeTimer;
    public FridgeObject? fridge;
    public Text? fridgeLevelLbl;
    public Text? attemptsLeftLbl;
    public SimpleTimer? simpleTimer;
    public FridgeBlock[] blocks = [];
    public GameObject? btnGetReward;
    public GameObject? blockWait;
    public GameObject? blockEnded;
    public GameObject? blockAttempts;
    public Button? btnClose;
    public bool firstOpen = true;
    public DLCOther? dlcOther;

    /// <summary>Makes the pack that carries the fridge picture; the scene sets it, tests may replace it.</summary>
    public Func<DLCOther>? makePack;

    /// <summary>
    /// Looked up again at each use: the field wins, then the shared instance. Both may be missing,
    /// so callers check for null.
    /// </summary>
    private FridgeTimer? Timer => fridgeTimer.Exists() ? fridgeTimer : FridgeTimer.instance;

    protected override void Start()
    {
        base.Start();
        if (makePack != null) StartRoutine(LoadFridge());
    }

    /// <summary>
    /// Asks the pack once per frame until it reports loaded, then puts a copy of its fridge under
    /// the fridge object and points that object's fields at the copy, so later moves and triggers
    /// act on it. Ends early when the pack has no fridge or the fridge object is gone.
    /// </summary>
    private IEnumerator LoadFridge()
    {
        dlcOther = makePack!();
        while (!dlcOther.Load("fridge")) yield return null;
        var template = dlcOther.GetFridge();
        if (template == null || !fridge.Exists()) yield break;
        var copy = GameObject.Instantiate(template, fridge!.Transform);
        copy.Transform.LocalScale = System.Numerics.Vector3.One;
        copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        copy.Transform.SetAsFirstSibling();
        fridge.fridgeGO = copy;
        fridge.anim = copy.GetComponent<Animator>();
        fridge.imgFridge = copy.GetComponent<Image>();
        if (fridge.imgFridge != null) fridge.sptFridgeZero ??= fridge.imgFridge.Sprite;
    }

    protected override void OnDestroy()
    {
        // Stopping a flight credits a reward that was given but has not landed, so this comes
        // before the pack is unloaded.
        fridge?.StopAllRewardAnimations();
        dlcOther?.Unload(true);
        base.OnDestroy();
    }

    public override void Show(PopupArgs? info)
    {
        base.Show(info);
        if (simpleTimer.Exists())
        {
            // Removing the handler before adding it keeps a single subscription when Show runs
            // twice without a Hide between.
            simpleTimer!.timeOut -= TimeOut;
            simpleTimer.timeOut += TimeOut;
        }
        CurrencyOperations.FridgeLevelChangedEventHandler.Unsubscribe(this, OnPurchaseUpgradeFinished);
        CurrencyOperations.FridgeLevelChangedEventHandler.Subscribe(this, OnPurchaseUpgradeFinished);
        // Must be set before UpdateDetails, which reads the flag and clears it at its end.
        firstOpen = true;
        UpdateDetails();
    }

    public override void Hide()
    {
        base.Hide();
        if (fridge.Exists())
        {
            fridge!.StopAnimations();
            // Rewards still in flight are paid here rather than lost with the popup.
            fridge.StopAllRewardAnimations();
        }
        CancelInvoke();
        if (simpleTimer.Exists())
        {
            simpleTimer!.timeOut -= TimeOut;
            simpleTimer.Stop();
        }
        CurrencyOperations.FridgeLevelChangedEventHandler.Unsubscribe(this, OnPurchaseUpgradeFinished);
        firstOpen = false;
    }

    public void UpdateFridgeScreen() => UpdateDetails();

    public void UpdateDetails()
    {
        // Drops delayed calls from an earlier redraw, so that an old fill or button does not
        // appear over the new state.
        CancelInvoke();
        fridge?.CollectRewards(firstOpen);
        int level = CurrencyOperations.FridgeLevel;
        SetBlocks();
        var timer = Timer;
        // A missing timer gives null here and falls to the default branch, shown as ended.
        switch (timer?.fridgeState)
        {
            case FridgeState.waiting:
                Invoke(nameof(SetTimer), 0.5f);
                SetLabels(level);
                Groups(wait: true, get: false, ended: false, attempts: true);
                break;
            case FridgeState.rewarding:
                SetLabels(level);
                Groups(wait: false, get: false, ended: false, attempts: true);
                // The delay is worked out while given rewards are still marked, since the later
                // fill clears those marks. Ten rewards to restock give 0.3 + 10 × 0.1 + 2 = 3.3
                // seconds; none gives 0.
                Invoke(nameof(ShowBtnGet), fridge.Exists() ? fridge!.CalcDottingDelay(level, firstOpen) : 0f);
                break;
            default:
                Groups(wait: false, get: false, ended: true, attempts: false);
                break;
        }
        if (fridge.Exists())
        {
            if (firstOpen) fridge!.StartLocateFridge();
            fridge!.PickUp(firstOpen);
        }
        // The flag is chosen through the method name, because it is already false when the delayed
        // call runs.
        Invoke(firstOpen ? nameof(DottingRewards) : nameof(DottingRewardsNotFirst), 0.7f);
        firstOpen = false;
    }

    public void SetTimer()
    {
        var timer = Timer;
        if (!simpleTimer.Exists() || timer == null) return;
        simpleTimer!.SetTimeLeft(timer.CountdownLeft());
        simpleTimer.Run();
    }

    public void ShowBtnGet() => Show(btnGetReward, true);

    public void SetBtnCloseActive()
    {
        if (btnClose.Exists()) btnClose!.Interactable = true;
    }

    public void DottingRewards() => fridge?.DottingRewards(CurrencyOperations.FridgeLevel, true);

    public void DottingRewardsNotFirst() => fridge?.DottingRewards(CurrencyOperations.FridgeLevel, false);

    public void OpenFridge()
    {
        int level = CurrencyOperations.FridgeLevel;
        var timer = Timer;
        // A refused attempt ends here, before any reward is given.
        if (timer == null || !timer.DoAttempt()) return;
        AnalyticsManager.NewDesignEvent("Fridge:Open");
        fridge?.GiveReward(level);
        if (btnClose.Exists()) btnClose!.Interactable = false;
        // A reward lands after 0.35 + 0.7 = 1.05 seconds, so the 1.5 second lock outlasts the
        // flight.
        Invoke(nameof(SetBtnCloseActive), CloseLockSeconds);
        // The state is read after the attempt, which may have changed it; if it is still
        // rewarding, the groups stay as they are.
        switch (timer.fridgeState)
        {
            case FridgeState.attempts_have_ended:
                Groups(wait: false, get: false, ended: true, attempts: false);
                break;
            case FridgeState.waiting:
                Show(btnGetReward, false);
                SetAttempts();
                Show(blockWait, true);
                Invoke(nameof(SetTimer), 0.5f);
                break;
        }
    }

    public void TimeOut()
    {
        // Set here because UpdateDetails writes the labels in the waiting and rewarding states
        // only.
        SetLevelLabel(CurrencyOperations.FridgeLevel);
        UpdateDetails();
    }

    public void OnPurchaseUpgradeFinished()
    {
        int level = CurrencyOperations.FridgeLevel;
        SetBlocks();
        // The label and the brightness follow the stored level, as every other redraw does.
        fridge?.SetRewardType(level);
        SetLevelLabel(level);
        var timer = Timer;
        // During rewarding the panels, brightness and label are enough; in other states the
        // upgrade also resets the timer and redraws the popup.
        if (timer == null || timer.fridgeState == FridgeState.rewarding) return;
        timer.ResetTimer();
        UpdateDetails();
    }

    public void SetBlocks()
    {
        int level = CurrencyOperations.FridgeLevel;
        // A block's index is its shelf number, so the array must be ordered from shelf 0 upwards.
        for (int i = 0; i < blocks.Length; i++)
            if (blocks[i].Exists()) blocks[i].SetState(FridgeBlock.StateFor(i, level));
    }

    private void SetLabels(int level)
    {
        SetLevelLabel(level);
        SetAttempts();
    }

    private void SetLevelLabel(int level)
    {
        if (fridgeLevelLbl.Exists()) fridgeLevelLbl!.Content = Localization.FormatTerm(MainLabelTerm, level.ToString(CultureInfo.InvariantCulture));
    }

    private void SetAttempts()
    {
        var timer = Timer;
        if (attemptsLeftLbl.Exists() && timer != null) attemptsLeftLbl!.Content = timer.AttempstLeft.ToString(CultureInfo.InvariantCulture);
    }

    private void Groups(bool wait, bool get, bool ended, bool attempts)
    {
        Show(blockWait, wait);
        Show(btnGetReward, get);
        Show(blockEnded, ended);
        Show(blockAttempts, attempts);
    }

    private static void Show(GameObject? go, bool value)
    {
        if (go.Exists()) go!.SetActive(value);
    }
}
