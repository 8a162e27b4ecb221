using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Modes.Fridge;

public enum FridgeState
{
    waiting = 0,
    rewarding = 1,
    attempts_have_ended = 2,
}

/// <summary>
/// The fridge's daily attempts: five per UTC day with a four-hour pause after each. The count and the
/// moment of the last attempt live in the profile (details, other, "fridge"); the state is derived from them
/// and drives the fridge button and its countdown.
/// </summary>
public sealed class FridgeTimer : SingleBehaviour<FridgeTimer>
{
    public const string LastUpdateKey = "last update";
    public const string AttemptsTodayKey = "attempts today";

    public static FridgeTimer? instance => Instance;

    public GameObject? timerGO;
    public SimpleTimer? timer;
    public Button? button;
    public TimeSpan attemptsDelta = TimeSpan.FromHours(4);
    public FridgeState _state;
    public int attemptsMax = 5;

    public FridgeState fridgeState => _state;

    public int AttemptsToday
    {
        get => Math.Clamp(Section()?[AttemptsTodayKey].AsInt ?? 0, 0, int.MaxValue);
        set
        {
            var section = Section();
            if (section == null) return;
            section[AttemptsTodayKey] = value.ToString(CultureInfo.InvariantCulture);
            Store();
        }
    }

    public int AttempstLeft => attemptsMax - AttemptsToday;

    private long LastUpdate
    {
        get => Section()?[LastUpdateKey].AsLong ?? 0;
        set
        {
            var section = Section();
            if (section == null) return;
            section[LastUpdateKey] = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void Start()
    {
        UpdateFridge();
        if (timer.Exists()) timer!.timeOut += UpdateFridge;
    }

    protected override void OnDestroy()
    {
        if (timer.Exists()) timer!.timeOut -= UpdateFridge;
        base.OnDestroy();
    }

    public void UpdateFridge()
    {
        var now = WallClock.Current.UtcNow;
        var last = LastMoment(now);
        if (last.Date != now.Date) AttemptsToday = 0;
        var span = now - last;
        _state = AttemptsToday >= attemptsMax ? FridgeState.attempts_have_ended
            : span <= attemptsDelta ? FridgeState.waiting
            : FridgeState.rewarding;
        SetState();
    }

    /// <summary>The pause left after the last attempt; zero or negative once it is over.</summary>
    public TimeSpan GetTimeLeft()
    {
        var now = WallClock.Current.UtcNow;
        return attemptsDelta - (now - LastMoment(now));
    }

    /// <summary>
    /// What a countdown is armed with while waiting. The pause still runs at its last instant, when the
    /// time left reads zero; a countdown armed with zero would end at once and re-arm itself in a loop.
    /// </summary>
    public TimeSpan CountdownLeft()
    {
        var left = GetTimeLeft();
        return left < MinCountdown ? MinCountdown : left;
    }

    private static readonly TimeSpan MinCountdown = TimeSpan.FromSeconds(1);

    public bool DoAttempt()
    {
        if (_state != FridgeState.rewarding) return false;
        LastUpdate = WallClock.Current.UtcNow.ToEpochTime();
        AttemptsToday += 1;
        UpdateFridge();
        return true;
    }

    /// <summary>Gives an attempt back after the fridge level rose: the pause ends, or one used attempt returns.</summary>
    public void ResetTimer()
    {
        if (_state == FridgeState.waiting)
        {
            LastUpdate = (WallClock.Current.UtcNow - attemptsDelta - TimeSpan.FromSeconds(1)).ToEpochTime();
            Store();
            UpdateFridge();
        }
        if (_state == FridgeState.attempts_have_ended)
        {
            // One second past the pause, as above: a stamp exactly one pause old still reads as waiting.
            LastUpdate = (WallClock.Current.UtcNow - attemptsDelta - TimeSpan.FromSeconds(1)).ToEpochTime();
            AttemptsToday = Math.Max(0, AttemptsToday - 1);
            UpdateFridge();
        }
    }

    public void SetState()
    {
        switch (_state)
        {
            case FridgeState.attempts_have_ended:
                Show(timerGO, false);
                SetInteractable(false);
                break;
            case FridgeState.rewarding:
                Show(timerGO, false);
                SetInteractable(true);
                break;
            default:
                Show(timerGO, true);
                SetTimer();
                SetInteractable(false);
                break;
        }
    }

    public void SetTimer()
    {
        if (!timer.Exists()) return;
        timer!.SetTimeLeft(CountdownLeft());
        timer.Run();
    }

    private void SetInteractable(bool value)
    {
        if (button.Exists()) button!.Interactable = value;
    }

    private static void Show(GameObject? go, bool value)
    {
        if (go.Exists()) go!.SetActive(value);
    }

    // A moment after now (the clock was set back, or the text is damaged) counts as now: the pause
    // then lasts at most its own length instead of locking the fridge until that moment.
    private DateTime LastMoment(DateTime now)
    {
        var last = LastUpdate.ToDateTimeFromEpoch();
        return last > now ? now : last;
    }

    /// <summary>The profile's "fridge" section; a damaged one (not an object) is replaced by an empty one.</summary>
    internal static JSONNode? Section()
    {
        var settings = Managers.Settings(nameof(FridgeTimer));
        if (settings == null) return null;
        var other = settings.settings["details"]["other"];
        var section = other["fridge"];
        if (!section.IsObject)
        {
            if (!section.IsAbsent) Log.Warning("The profile's fridge record is damaged; it starts afresh");
            section = JSONNode.NewObject();
            other["fridge"] = section;
        }
        return section;
    }

    private static void Store()
    {
        var settings = Managers.Settings(nameof(FridgeTimer));
        if (settings == null) return;
        settings.Set();
        settings.Save();
    }
}
