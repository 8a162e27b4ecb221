using Orrinet.Engine;
using Orrinet.Game.Board;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>
/// The booster bar: a button puts the board into its booster's mode, and the board reports back whether
/// the booster was used; only a used booster is taken from the wallet.
/// </summary>
public class SuperPanel : Behaviour
{
    private static RunInstance<SuperPanel> s_instance;

    public static SuperPanel? instance => s_instance.Value;

    public bool isActiveBomb;
    public bool isActiveTeleport;
    public bool isActiveUfo;
    public bool isActiveHammer;

    /// <summary>The booster now on was the lesson's extra one: using it takes nothing from the wallet.</summary>
    public bool lentByTutorial;

    protected override void Awake() => s_instance.Claim(this, "One SuperPanel Destroyed", surviveLoads: false);

    /// <summary>Shows a refused booster target's reason; the booster bar's view binds its notice here.</summary>
    public Action<string>? refusalShown;

    /// <summary>The term of the last refusal, or null.</summary>
    public string? LastRefusal { get; private set; }

    public void ShowRefusal(string term)
    {
        LastRefusal = term;
        refusalShown?.Invoke(term);
    }

    protected override void OnDestroy()
    {
        s_instance.Clear(this);
    }

    public void OnBombButtonClick() => Press(ref isActiveBomb, CurrencyOperations.BombCount, GridState.AddBomb, 0);
    public void OnHammerButtonClick() => Press(ref isActiveHammer, CurrencyOperations.HammerCount, GridState.Hammer, 1);
    public void OnUfoButtonClick() => Press(ref isActiveUfo, CurrencyOperations.UfoCount, GridState.UFO, 2);
    public void OnTeleportButtonClick() => Press(ref isActiveTeleport, CurrencyOperations.TeleportCount, GridState.Teleport1, 3);

    private void Press(ref bool active, int stock, GridState mode, int index)
    {
        var grid = Grid.instance;
        if (grid == null) return;
        if (active)
        {
            grid.CleareState();
            active = false;
            lentByTutorial = false;
            return;
        }
        bool lent = false;
        if (TutorialController.instance is { IsTutorialActive: true } tutorial)
        {
            tutorial.NextFrame();
            stock++;
            lent = true;
        }
        if (stock <= 0)
        {
            // None in stock: the run-out popup offers it; whatever booster was on stays on.
            PopupController.instance?.ShowPopup(PopupType.game_play_pause_run_out, new PopupPauseArgs(index));
            return;
        }
        grid.CleareState();
        isActiveBomb = isActiveHammer = isActiveUfo = isActiveTeleport = false;
        active = true;
        lentByTutorial = lent;
        grid.GridState = mode;
    }

    public virtual void BombComplite(bool success) => Complete(ref isActiveBomb, success, Currency.bomb, CurrencyOperations.SpendBomb);
    public virtual void HammerComplite(bool success) => Complete(ref isActiveHammer, success, Currency.hammer, CurrencyOperations.SpendHammer);
    public virtual void UfoComplite(bool success) => Complete(ref isActiveUfo, success, Currency.ufo, CurrencyOperations.SpendUfo);
    public virtual void TeleportComplite(bool success) => Complete(ref isActiveTeleport, success, Currency.teleport, CurrencyOperations.SpendTeleport);

    private void Complete(ref bool active, bool success, Currency currency, Func<int, bool> spend)
    {
        active = false;
        bool lent = lentByTutorial;
        lentByTutorial = false;
        if (!success) return;
        // The lesson's extra booster is free; the use is reported all the same.
        if (!lent) spend(1);
        AnalyticsManager.NewResourceEvent(AnalyticsResourceFlow.Sink, CurrencyOperations.AnalyticsName(currency), 1, "gameplay", "use_buster_" + currency);
    }
}
