/*
 * Runs one paid spin as a chain of delayed calls: AdsShowFinished records the debt in SpinOwed,
 * StartPaidSpin waits, OnClickSpin triggers a random drum clip, Reward reads the drum's angle and
 * sends the icons, and AfterReward ends the round. The prize is whatever sector the drum stops at,
 * so the delays must outlast the clip. Hide cancels the pending steps, and Show starts the chain
 * again while SpinOwed is set. Each WheelPrize carries one unit of currency and credits it itself,
 * on arrival or when destroyed.
 */
using System.Collections;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Tweening;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Modes.Wheel;

/// <summary>What one sector pays, or what one flying prize credits.</summary>
public readonly record struct WheelReward(int rewardFish, int rewardEnergy, int rewardCoin, int rewardCookie);

/// <summary>One sector of the wheel: its prize picture and its amounts.</summary>
public sealed class WheelSector : Behaviour
{
    public GameObject? prizeGO;
    public int rewardFish, rewardEnergy, rewardCoin, rewardCookie;

    public void PrizeSetActive() => prizeGO?.SetActive(true);

    /// <summary>
    /// Hides the picture yet returns it, because a WheelPrize copies it and starts its flight from
    /// its position. Reward calls this once per icon; PrizeSetActive brings the picture back.
    /// </summary>
    public GameObject? GetRewardGO()
    {
        prizeGO?.SetActive(false);
        return prizeGO;
    }

    public WheelReward GetReward() => new(rewardFish, rewardEnergy, rewardCoin, rewardCookie);
}

/// <summary>
/// The wheel panel: a completed rewarded video pays one spin; the drum turns through one of nine canned
/// spins, and the sector under the pointer sends its prize to the menu's counters as flying icons.
/// </summary>
public sealed class WheelOfFortune : Behaviour
{
    public const string OpenParameter = "isOpen";
    public const string PrizeSound = "wheel_prize";
    /// <summary>
    /// In seconds. RewardDelay must stay longer than WheelOfFortuneView.SpinSeconds (7.1 against
    /// 6.5), because Reward reads the drum's angle and a drum still turning would pay a passing
    /// sector.
    /// </summary>
    public const float SpinDelay = 3f, CloudDelay = 2.5f, RewardDelay = 7.1f, IconGap = 0.2f, AfterRewardPause = 2.3f;

    public GameObject? uiLock;
    public string clipNameOpen = "gui_window_open", clipNameClose = "gui_window_close";
    public Animator? animator;
    public GameObject? readyState, readyStateWebGL, spinState, waitState, rewardState;
    public Button? btnClose;
    public Transform? barabanTransform;
    public Transform? barabanInTransform;
    public GameObject? timerLabels;
    public Transform? fishTransfom, coinTransfom, cookieTransfom, energyTransfom;
    public Transform? rootTransform;
    public SimpleTimerHours? timer;
    public bool spined;
    public WheelSector[] sectors = [];
    public Animator? wheelAnimator;
    public Animator? cloudAnimator;
    public GameObject? catPoint;
    public WheelPrize? wheelPrizeTemplate;
    /// <summary>
    /// Upper bounds of the sectors' rotations in degrees, index for index with sectors and in
    /// falling order, which the search in GetLastSector relies on.
    /// </summary>
    public float[] angles = [];
    public Button? btnOpenWheel;

    private static RewardedVideoController? Video => RewardedVideoController.instance;

    public void Show()
    {
        uiLock?.SetActive(true);
        animator ??= GameObject.GetComponent<Animator>();
        if (animator != null)
        {
            animator.Enabled = true;
            animator.SetBool(OpenParameter, true);
        }
        if (!string.IsNullOrEmpty(clipNameOpen)) GameSounds.Play(clipNameOpen);
        spined = false;
        PrizeSetActive();
        UpdateState();
        // A spin a watched video paid for and the closed wheel cut short comes now.
        if (SpinOwed) StartPaidSpin();
        if (timer.Exists())
        {
            // Removed before it is added, so a second Show without a Hide between them leaves one
            // subscription, not two.
            timer!.timeOut -= TimeOut;
            timer.timeOut += TimeOut;
        }
        StartRoutine(CloudEmpty());
        if (btnOpenWheel.Exists()) btnOpenWheel!.Interactable = false;
    }

    public void Hide()
    {
        if (timer.Exists())
        {
            timer!.Stop();
            timer.timeOut -= TimeOut;
        }
        // If Reward has not run yet, SpinOwed is still true and the next Show begins the spin
        // again; if it has, only AfterReward is dropped, and Show resets spined itself.
        CancelInvoke(nameof(OnClickSpin));
        CancelInvoke(nameof(Reward));
        CancelInvoke(nameof(AfterReward));
        uiLock?.SetActive(false);
        animator?.SetBool(OpenParameter, false);
        if (!string.IsNullOrEmpty(clipNameClose)) GameSounds.Play(clipNameClose);
        if (btnOpenWheel.Exists()) btnOpenWheel!.Interactable = true;
    }

    /// <summary>Shows the face that fits the video service: ready to watch, or waiting with the time left.</summary>
    public void UpdateState()
    {
        bool ready = Video?.IsReady() ?? false;
        Face(ready ? readyState : waitState);
        if (ready) return;
        var left = Video?.GetTimeLeft() ?? TimeSpan.Zero;
        // With no time left, or no timer, the labels are hidden and no countdown starts. Otherwise
        // the countdown's end comes back here through TimeOut and asks the service again.
        bool counting = left > TimeSpan.Zero && timer.Exists();
        timerLabels?.SetActive(counting);
        if (!counting) return;
        timer!.Init(left);
        timer.Run();
    }

    public void TimeOut() => UpdateState();

    public void OnClickWatchForSpin()
    {
        AnalyticsManager.NewDesignEvent("WheelOfFortune:WatchAds:Start");
        if (Video is { } video) video.ShowRewardedAd(AdsShowFinished);
        else Log.Warning("WheelOfFortune: no rewarded video service");
    }

    public void AdsShowFinished()
    {
        AnalyticsManager.NewDesignEvent("WheelOfFortune:WatchAds:Complite");
        // Recorded before the delayed spin starts, so that closing the panel during the wait does
        // not lose it.
        SpinOwed = true;
        PrizeSetActive();
        StartPaidSpin();
    }

    private void StartPaidSpin()
    {
        CancelInvoke(nameof(OnClickSpin));
        Invoke(nameof(OnClickSpin), SpinDelay);
        if (btnClose.Exists()) btnClose!.Interactable = false;
        Face(spinState);
    }

    /// <summary>The video's spin is owed until its prize is sent; the profile keeps it across a closed wheel.</summary>
    public static bool SpinOwed
    {
        // Without settings nothing counts as owed and the setter drops the value: a running spin
        // still pays, but a closed wheel cannot resume it.
        get => Managers.settings?.WheelSpinOwed ?? false;
        set
        {
            if (Managers.settings is { } s) s.WheelSpinOwed = value;
        }
    }

    public void OnClickSpin()
    {
        AnalyticsManager.NewDesignEvent("WheelOfFortune:Spin");
        if (spined) return;
        spined = true;
        Face(rewardState);
        // k must name one of the nine "rotate" triggers made by SpinController; if
        // WheelOfFortuneView.Spins changes, this range has to change with it.
        int k = GameRandom.Range(0, 9) + 1;
        wheelAnimator?.SetTrigger("rotate " + k);
        Invoke(nameof(Reward), RewardDelay);
        Invoke(nameof(ShowCloud), CloudDelay);
        if (btnClose.Exists()) btnClose!.Interactable = false;
    }

    public void ShowCloud() => cloudAnimator?.SetTrigger("go");

    /// <summary>The sector under the pointer; a rotation above every boundary gives the last one.</summary>
    public WheelSector? GetLastSector()
    {
        if (sectors.Length == 0) return null;
        float z = barabanTransform?.LocalEulerAngles.Z ?? 0f;
        // Going up from the smallest bound, the first one above z wins. With bounds 360, 315 and
        // so on down to 45, z = 157.5 fails at 45, 90 and 135 and holds at 180, so sector 4 is
        // paid. A z equal to a bound falls to the sector above it: 45 gives sector 6, not 7.
        for (int n = Math.Min(sectors.Length, angles.Length) - 1; n >= 0; n--)
            if (z < angles[n]) return sectors[n];
        return sectors[^1];
    }

    public void PrizeSetActive()
    {
        foreach (var s in sectors) s.PrizeSetActive();
        StartRoutine(StartDrum());
    }

    /// <summary>The correction that lands the drum on a sector's centre.</summary>
    public float FindCenterOfSector(float rotateAdd)
    {
        float z = barabanTransform?.LocalEulerAngles.Z ?? 0f;
        // The % operator keeps the sign of its left side, so the remainder is lifted by 360 and
        // reduced again: z = 10 with rotateAdd = -40 gives -30, then 330. The last 360 puts it in
        // the range from 360 up to 720, like the boundaries below.
        float a = (((z + rotateAdd) % 360f) + 360f) % 360f + 360f;
        for (int n = angles.Length - 1; n >= 0; n--)
        {
            float b = angles[n] % 360f + 360f;
            if (b <= a) continue;
            float d = angles[(n + 1) % angles.Length] % 360f + 360f;
            return rotateAdd - (a - (d + (d - b) / 2f));
        }
        return rotateAdd;
    }

    public void Reward()
    {
        // With no sectors the method leaves before SpinOwed is cleared, so the spin stays owed.
        if (GetLastSector() is not { } s) return;
        SpinOwed = false;
        var r = s.GetReward();
        (string Name, int Amount, Transform? Target, WheelReward Unit)[] order =
        [
            ("coin", r.rewardCoin, coinTransfom, new WheelReward(0, 0, 1, 0)), ("cookie", r.rewardCookie, cookieTransfom, new WheelReward(0, 0, 0, 1)),
            ("energy", r.rewardEnergy, energyTransfom, new WheelReward(0, 1, 0, 0)), ("fish", r.rewardFish, fishTransfom, new WheelReward(1, 0, 0, 0)),
        ];
        // One icon per unit of each currency the sector shows, each to its own counter, crediting one unit.
        int count = 0;
        foreach (var (name, amount, target, unit) in order)
        {
            if (amount <= 0) continue;
            AnalyticsManager.NewResourceEvent(AnalyticsResourceFlow.Source, name, amount, "reward", "WheelOfFortune");
            // count runs on across the currencies while i starts over, so the icons leave in one
            // line: for 2 coins and 2 fish, the coins get delays of 0 and 0.2 s, the fish 0.4 and
            // 0.6 s.
            for (int i = 0; i < amount; i++, count++)
            {
                if (!wheelPrizeTemplate.Exists())
                {
                    // No icon to carry it: the prize is paid all the same.
                    WheelPrize.Credit(unit);
                    continue;
                }
                var prize = GameObject.Instantiate(wheelPrizeTemplate!, rootTransform);
                prize.Transform.SetAsLastSibling();
                prize.Transform.LocalPosition = Vector3.Zero;
                prize.Transform.LocalScale = Vector3.One;
                prize.prizeGO = s.GetRewardGO();
                prize.reward = unit;
                prize.midleRectTransform = barabanInTransform;
                prize.delay = IconGap * count;
                prize.endRectTransform = target;
                prize.GameObject.SetActive(true);
            }
        }
        // An icon lands 2.1 * lobTime = 1.68 s after its own delay. With 4 icons the last lands at
        // about 0.6 + 1.68 = 2.28 s and this fires at 0.8 + 2.3 = 3.1 s; a longer lobTime would
        // need a longer AfterRewardPause.
        Invoke(nameof(AfterReward), count * IconGap + AfterRewardPause);
        GameSounds.Play(PrizeSound);
    }

    public void AfterReward()
    {
        if (btnClose.Exists()) btnClose!.Interactable = true;
        UpdateState();
        spined = false;
    }

    private void Face(GameObject? shown)
    {
        foreach (var face in (GameObject?[])[readyState, readyStateWebGL, spinState, waitState, rewardState])
            face?.SetActive(face == shown);
    }

    private IEnumerator StartDrum()
    {
        yield return new WaitForEndOfFrame();
        yield return null;
        wheelAnimator?.SetTrigger("start");
    }

    private IEnumerator CloudEmpty()
    {
        yield return new WaitForEndOfFrame();
        cloudAnimator?.SetTrigger("empty");
    }
}

/// <summary>One prize icon: it bows out to a point near the drum's centre, swells, then flies to its counter and credits on arrival.</summary>
public sealed class WheelPrize : Behaviour
{
    public const string ArrivalSound = "chip_fly_no_solo";
    public const float Spread = 105f;

    public RectTransform? rectTransform;
    public GameObject? core;
    public GameObject? prizeGO;
    public float lobTime = 0.8f;
    public float delay;
    public Transform? midleRectTransform;
    public Transform? endRectTransform;
    public WheelReward reward;

    /// <summary>
    /// Set before the credit is made. CleanUp ends in Destroy, which leads to OnDestroy, and
    /// without this flag the unit would be paid a second time there.
    /// </summary>
    private bool credited;

    protected override void Start()
    {
        if (!core.Exists()) core = GameObject;
        var c = core!.Transform;
        var p = prizeGO.Exists() ? prizeGO!.Transform.Position : Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, 0);
        c.LocalScale = Vector3.One;
        if (prizeGO.Exists())
        {
            var copy = GameObject.Instantiate(prizeGO!, c);
            copy.SetActive(true);
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalScale = Vector3.One;
            copy.Transform.LocalEulerAngles = Vector3.Zero;
        }
        float l = lobTime, d = delay;
        var m = midleRectTransform?.Position ?? Vector3.Zero;
        // The midway point lies up to 105 / 2 = 52.5 units off the drum's centre on each axis,
        // which spreads the icons out.
        var w = m + new Vector3(GameRandom.Range(-Spread, Spread) / 2, GameRandom.Range(-Spread, Spread) / 2, 0);
        // Without a counter to fly to, the icon ends at the midway point and still credits there.
        var e = endRectTransform?.Position ?? w;
        // Two objects move at once: Transform goes straight while core is pushed aside and back by
        // the same amount, which bends the path. For a leg of (100, 50) core moves by (-20, 10),
        // then (20, -10). Counted in lobTimes, the first leg runs from 0.1 to 1.1, the swelling to
        // 1.6 and the second leg to 2.1.
        Tweens.MoveBy(c, new Vector3((w.X - p.X) / -5, (w.Y - p.Y) / 5, 0), l / 2).SetDelay(0.1f * l + d).SetEase(Ease.OutQuad);
        Tweens.MoveBy(c, new Vector3((w.X - p.X) / 5, (w.Y - p.Y) / -5, 0), l / 2).SetDelay(0.6f * l + d).SetEase(Ease.InCubic);
        Tweens.MoveTo(Transform, new Vector3(w.X, w.Y, 0), l).SetDelay(0.1f * l + d).SetEase(Ease.Linear);
        Tweens.ScaleTo(c, 1.75f, l / 2).SetDelay(1.1f * l + d);
        Tweens.MoveBy(c, new Vector3((e.X - w.X) / -5, (e.Y - w.Y) / 5, 0), l / 4).SetDelay(1.6f * l + d).SetEase(Ease.OutQuad);
        Tweens.MoveBy(c, new Vector3((e.X - w.X) / 5, (e.Y - w.Y) / -5, 0), l / 4).SetDelay(1.85f * l + d).SetEase(Ease.InCubic);
        Tweens.MoveTo(Transform, new Vector3(e.X, e.Y, 0), l / 2).SetDelay(1.6f * l + d).SetEase(Ease.Linear).OnComplete(CleanUp);
        Tweens.ScaleTo(c, 0.7f, l / 2).SetDelay(1.6f * l + d);
    }

    public static void Credit(WheelReward reward)
    {
        // Zero amounts are skipped, so the template, whose reward is not filled in, pays nothing
        // when it is destroyed.
        if (reward.rewardCoin != 0) CurrencyOperations.AddCoin(reward.rewardCoin);
        if (reward.rewardCookie != 0) CurrencyOperations.AddCookie(reward.rewardCookie);
        if (reward.rewardEnergy != 0) CurrencyOperations.AddEnergy(reward.rewardEnergy);
        if (reward.rewardFish != 0) CurrencyOperations.AddFish(reward.rewardFish);
    }

    // An icon still in the air when its scene goes pays on its way out: nothing won is lost.
    protected override void OnDestroy() => CleanUpCredit();

    private void CleanUpCredit()
    {
        if (credited) return;
        credited = true;
        Credit(reward);
    }

    /// <summary>The arrival: credits the icon's share once and goes.</summary>
    public void CleanUp()
    {
        if (credited) return;
        credited = true;
        Credit(reward);
        GameSounds.Play(ArrivalSound);
        Tweens.Kill(GameObject);
        Destroy(GameObject);
    }
}
