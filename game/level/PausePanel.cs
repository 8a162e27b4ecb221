using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>
/// The pause popup: the coin balance and the four booster offers; opened after a booster ran out, that
/// booster's offer waves and the headline names it. Its buttons resume, restart or leave for the map.
/// </summary>
public class PausePanel : Popup
{
    public const string DontPanicTerm = "Popup/GamePlay/Pause/DontPanic";
    public static readonly string[] EndedTerms =
        ["Popup/GamePlay/Pause/EndedBomb", "Popup/GamePlay/Pause/EndedHammer", "Popup/GamePlay/Pause/EndedUFO", "Popup/GamePlay/Pause/EndedTeleport"];

    public Text? lblCoins;
    public Text? lblMain;
    public BuyBonusItem? bombBonusItem, hammerBonusItem, ufoBonusItem, teleportBonusItem;

    private static readonly Currency[] Followed = [Currency.bomb, Currency.hammer, Currency.teleport, Currency.ufo, Currency.coin];

    private BuyBonusItem?[] Offers => [bombBonusItem, hammerBonusItem, ufoBonusItem, teleportBonusItem];

    public override void Show(PopupArgs? info)
    {
        if (IsOpened) return;
        base.Show(info);
        foreach (var c in Followed) CurrencyOperations.EventOf(c).Subscribe(this, UpdateInfo);
        if (info == null)
        {
            if (lblMain.Exists()) lblMain!.Term = DontPanicTerm;
            UpdateInfo();
            return;
        }
        if (info is PopupPauseArgs args && args.type is >= 0 and < 4)
        {
            Offers[args.type]?.SetCurrent(true);
            if (lblMain.Exists()) lblMain!.Term = EndedTerms[args.type];
        }
        UpdateInfo();
    }

    public override void Hide()
    {
        if (!IsOpened) return;
        base.Hide();
        foreach (var c in Followed) CurrencyOperations.EventOf(c).Unsubscribe(this, UpdateInfo);
        foreach (var offer in Offers) offer?.SetCurrent(false);
    }

    protected override void OnDestroy()
    {
        foreach (var c in Followed) CurrencyOperations.EventOf(c).Unsubscribe(this, UpdateInfo);
    }

    public void UpdateInfo()
    {
        if (lblCoins.Exists()) lblCoins!.Content = CurrencyOperations.CoinCount.ToString(CultureInfo.InvariantCulture);
        bombBonusItem?.UpdateInfo(CurrencyOperations.BombCount);
        hammerBonusItem?.UpdateInfo(CurrencyOperations.HammerCount);
        ufoBonusItem?.UpdateInfo(CurrencyOperations.UfoCount);
        teleportBonusItem?.UpdateInfo(CurrencyOperations.TeleportCount);
    }

    // The "+" beside the coins turns to them; nothing fell short.
    public void OnClickAddCoins() => PopupController.instance?.ShowPopup(PopupType.currency_store, StorePopupArgs.OnTab(Currency.coin));

    public void OnClickResume() => Hide();

    // A second Escape resumes, as the resume button does.
    public override void OnEscape() => OnClickResume();

    /// <summary>A restart costs the level's entry price again.</summary>
    public void OnClickRestart() => OrrinetGame.instance?.RestartLevel();

    public void OnClickMap() => OrrinetGame.instance?.GoToWorldMap();
}
