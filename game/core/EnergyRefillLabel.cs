using System.Collections;
using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.UI;

namespace Orrinet.Game.Core;

/// <summary>
/// Shows the energy balance and when the next refill step comes ("full" at the cap), refreshed twice a
/// second in real time, so it keeps counting while a popup pauses the level.
/// </summary>
public sealed class EnergyRefillLabel : Behaviour
{
    public const string BalanceTerm = "Energy/Balance";
    public const string NextTerm = "Energy/Next";
    public const string FullTerm = "Energy/Full";
    public const string RefillTerm = "Energy/Refill";

    public Text? balanceText;
    public Text? nextText;
    /// <summary>How the refill works, with the account's step and cap.</summary>
    public Text? refillText;

    protected override void OnEnable() => StartRoutine(Tick(), nameof(Tick));

    protected override void OnDisable() => StopRoutine(nameof(Tick));

    private IEnumerator Tick()
    {
        var wait = new WaitForSecondsRealtime(0.5f);
        while (true)
        {
            Refresh();
            yield return wait;
        }
    }

    /// <summary>A balance line and a next-refill line, one above the other, centred at <paramref name="at"/> under <paramref name="parent"/>.</summary>
    public static EnergyRefillLabel AddTo(Transform parent, System.Numerics.Vector2 at)
    {
        var box = UiFactory.CreateRect("Energy Status", parent, new System.Numerics.Vector2(620, 80));
        box.AnchoredPosition = at;
        var label = box.GameObject.AddComponent<EnergyRefillLabel>();
        label.balanceText = Line("Balance", box.Transform, 28, 20);
        label.nextText = Line("Next Energy", box.Transform, 24, -20);
        return label;
    }

    private static Text Line(string name, Transform parent, float size, float y)
    {
        var text = UiFactory.CreateText(name, parent, "", size, new System.Numerics.Vector2(620, 38));
        text.Alignment = TextAnchor.MiddleCenter;
        text.RectTransform.AnchoredPosition = new System.Numerics.Vector2(0, y);
        return text;
    }

    // What the lines show now, and where: they are written again only when a figure or a line changed, so a
    // label that sits in a popup costs no text while nothing moves.
    private (int energy, long? seconds, int increment, int cap, string? language, LocalizationTable terms, Text? balance, Text? next, Text? refill)? _shown;

    public void Refresh()
    {
        var now = (CurrencyOperations.EnergyCount, EnergyTimer.SecondsToNextRefill(), EnergyTimer.Increment, EnergyTimer.Cap, Localization.CurrentLanguage, Localization.Table,
            balanceText, nextText, refillText);
        if (_shown == now) return;
        _shown = now;
        if (balanceText.Exists()) balanceText!.Content = Localization.FormatTerm(BalanceTerm, Number(now.Item1));
        if (nextText.Exists()) nextText!.Content = NextText(now.Item2);
        if (refillText.Exists()) refillText!.Content = Localization.FormatTerm(RefillTerm, Number(now.Item3), Number(now.Item4));
    }

    /// <summary>"Next energy in 4:05", or the full text when nothing is coming.</summary>
    public static string NextText(long? seconds) =>
        seconds is { } s
            ? Localization.FormatTerm(NextTerm, $"{s / 60}:{(s % 60).ToString("00", CultureInfo.InvariantCulture)}")
            : Localization.GetTerm(FullTerm);

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
