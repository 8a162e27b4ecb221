using System.Collections;
using System.Text;
using Orrinet.Engine;
using Orrinet.Engine.UI;

namespace Orrinet.Game.Core;

/// <summary>
/// What both countdown labels share: the end moment on the calendar clock, the refresh routine "TimeGo"
/// and the time-out event, raised once per run.
/// </summary>
public abstract class CountdownLabel : Behaviour
{
    public DateTime endTime;
    public bool initiated;

    /// <summary>Raised once when the countdown reaches zero.</summary>
    public event Action? timeOut;

    private const string RoutineName = nameof(TimeGo);

    /// <summary>Real seconds between refreshes.</summary>
    protected abstract float RefreshSeconds { get; }

    /// <summary>Puts the text for <paramref name="left"/> into the labels.</summary>
    protected abstract void Show(TimeSpan left);

    protected void SetEnd(TimeSpan timeLeft)
    {
        endTime = CountdownClock.EndFrom(timeLeft);
        initiated = true;
    }

    public void Run()
    {
        if (!initiated)
        {
            Log.Error("Timer !initiated");
            return;
        }
        StopRoutine(RoutineName);
        StartRoutine(RoutineName);
    }

    public void Stop() => StopRoutine(RoutineName);

    public void OnTimeOut() => CountdownClock.Raise(timeOut, this);

    private IEnumerator TimeGo()
    {
        // The refresh waits in real seconds: a paused game (time scale 0) still shows a live countdown.
        var wait = new WaitForSecondsRealtime(RefreshSeconds);
        while (true)
        {
            var left = endTime - WallClock.Current.UtcNow;
            if (left <= TimeSpan.Zero)
            {
                OnTimeOut();
                yield break;
            }
            Show(left);
            yield return wait;
        }
    }
}

/// <summary>
/// A label counting down to a moment as days, hours, minutes, seconds and milliseconds with unit texts.
/// It counts against the calendar clock, so a countdown that was stopped or hidden shows the right time
/// as soon as it runs again.
/// </summary>
public class SimpleTimer : CountdownLabel
{
    public bool days = true, hours = true, minutes = true, seconds = true, miliseconds = true;
    /// <summary>One part: argument 0 is the number, argument 1 the unit text.</summary>
    public string textFormat = "{0}{1}";
    /// <summary>Hides the days part under one whole day left and the hours part under one whole hour left.</summary>
    public bool hideZero;
    public string dayText = "д ", hourText = "ч  ", minuteText = "м ", secondText = "с ", msecondText = "мс ";
    public Text? lblTimer, lblTimerShadow;
    /// <summary>Seconds between refreshes of the label.</summary>
    public float timeStep = 0.33f;

    private readonly StringBuilder _text = new(48);

    protected override float RefreshSeconds => timeStep;

    public void SetTimeLeft(TimeSpan timeLeft) => SetEnd(timeLeft);

    /// <summary>The text shown for <paramref name="left"/> with the current settings.</summary>
    public string Compose(TimeSpan left)
    {
        _text.Clear();
        if (days && (!hideZero || left.TotalDays >= 1)) Part(left.Days, dayText);
        if (hours && (!hideZero || left.TotalHours >= 1)) Part(left.Hours, hourText);
        if (minutes) Part(left.Minutes, minuteText);
        if (seconds) Part(left.Seconds, secondText);
        if (miliseconds) Part(left.Milliseconds, msecondText);
        return _text.ToString();
    }

    private void Part(int number, string unit) => _text.Append(Localization.Format(textFormat, number, unit));

    protected override void Show(TimeSpan left)
    {
        if (!lblTimer.Exists()) return;
        string text = Compose(left);
        lblTimer!.Content = text;
        if (lblTimerShadow.Exists()) lblTimerShadow!.Content = text;
    }
}

/// <summary>
/// A label counting down total hours (which may pass 24) with minutes, seconds and milliseconds, in a
/// plain layout or in a localised layout of eight arguments.
/// </summary>
public class SimpleTimerHours : CountdownLabel
{
    public bool hours = true, minutes = true, seconds = true, miliseconds = true;
    /// <summary><see cref="textContainer"/> is a localisation term rather than the text itself.</summary>
    public bool translate;
    /// <summary>Use the localised layout: the format gets hours, units and parts as eight arguments.</summary>
    public bool translateUnits;
    public string textContainer = "{0}";
    /// <summary>Unit texts of the plain layout, and the terms of the unit words of the localised layout.</summary>
    public string hourText = "ч  ", minuteText = "м ", secondText = "с ", msecondText = "мс ";
    public Text? lblTimer;
    /// <summary>The localised unit words, filled by <see cref="Init"/>.</summary>
    public string hText = "", mText = "", sText = "", msText = "";

    private readonly StringBuilder _text = new(48);

    protected override float RefreshSeconds => 0.5f;

    public void Init(TimeSpan timeLeft)
    {
        hText = Localization.GetTerm(hourText);
        mText = Localization.GetTerm(minuteText);
        sText = Localization.GetTerm(secondText);
        msText = Localization.GetTerm(msecondText);
        SetEnd(timeLeft);
    }

    // A term's words, or the text itself when it names no term.
    private static string Words(string text) => Localization.TryGetTerm(text, out string words) ? words : text;

    /// <summary>The text shown for <paramref name="left"/> with the current settings.</summary>
    public string Compose(TimeSpan left)
    {
        string format = translate ? Words(textContainer) : textContainer;
        if (translateUnits)
            return Localization.Format(format, left.TotalHours, hText, left.Minutes, mText, left.Seconds, sText, left.Milliseconds, msText);
        _text.Clear();
        // The unit texts may be terms ("Common/Timer/Minutes"): the player reads their words, never the keys.
        if (hours) _text.Append((long)left.TotalHours).Append(Words(hourText));
        if (minutes) _text.Append(left.Minutes).Append(Words(minuteText));
        if (seconds) _text.Append(left.Seconds).Append(Words(secondText));
        if (miliseconds) _text.Append(left.Milliseconds).Append(Words(msecondText));
        return Localization.Format(format, _text.ToString());
    }

    protected override void Show(TimeSpan left)
    {
        if (lblTimer.Exists()) lblTimer!.Content = Compose(left);
    }
}

internal static class CountdownClock
{
    public static DateTime EndFrom(TimeSpan left)
    {
        var now = WallClock.Current.UtcNow;
        // A span that runs past the calendar's ends is cut there rather than thrown.
        long ticks = Math.Clamp(now.Ticks + Math.Clamp(left.Ticks, -now.Ticks, DateTime.MaxValue.Ticks), 0, DateTime.MaxValue.Ticks);
        return new DateTime(ticks, DateTimeKind.Utc);
    }

    public static void Raise(Action? handlers, Behaviour owner)
    {
        if (handlers == null) return;
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try { h(); }
            catch (Exception e) { Log.Exception($"{owner.GetType().Name} on \"{owner.Name}\": a time-out listener failed", e); }
        }
    }
}
