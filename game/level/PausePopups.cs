using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>The booster a pause popup is about: 0 bomb, 1 hammer, 2 ufo, 3 teleport.</summary>
public class PopupPauseArgs : PopupArgs
{
    public int type;

    public PopupPauseArgs(int type) => this.type = type;
}

/// <summary>The pause button: the challenge's own pause popup in a challenge level, the pause popup elsewhere.</summary>
public class PopupShowPause : Behaviour
{
    public void Show()
    {
        var type = OrrinetGame.instance?.levelType == LevelType.challenge ? PopupType.game_play_challenge_pause : PopupType.game_play_pause;
        PopupController.instance?.ShowPopup(type);
    }

    // Escape pauses as the button does, while play runs and no other popup is up; the popups take it otherwise.
    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        if (OrrinetGame.instance is not { gameState: GameState.play }) return;
        if (PopupController.instance is { PopupCounter: > 0 }) return;
        if (!PopupController.TakeEscape()) return;
        Show();
    }
}

/// <summary>
/// One booster offer of the pause popup: its ribbon and background tell how many are left, and it waves
/// when it is the booster that ran out. Its buy button takes one for coins, or opens the store.
/// </summary>
public class BuyBonusItem : Behaviour
{
    public const string EndedTerm = "Popup/GamePlay/Pause/Ended";
    public const string FewTerm = "Popup/GamePlay/Pause/Few";

    public GameObject? lentaGO;
    public Text? lentaText;
    public AnimatorController? normalBtnController;
    public AnimatorController? waveBtnController;
    public Animator? btnAnimator;
    public Image? grayGround;
    public Text? countText;

    /// <summary>The shop product the buy button takes.</summary>
    public string product = "";

    public bool IsCurrent { get; private set; }

    public void SetCurrent(bool value)
    {
        IsCurrent = value;
        var controller = value ? waveBtnController : normalBtnController;
        if (btnAnimator.Exists() && controller != null) btnAnimator!.Controller = controller;
    }

    public void UpdateInfo(int count)
    {
        if (countText.Exists()) countText!.Content = count.ToString(CultureInfo.InvariantCulture);
        if (count <= 0) Ribbon(EndedTerm, new Color(255 / 255f, 72 / 255f, 0));
        else if (count <= 4) Ribbon(FewTerm, new Color(1f, 220 / 255f, 0));
        else
        {
            if (lentaGO.Exists()) lentaGO!.SetActive(false);
            Tint(new Color(1f, 136 / 255f, 214 / 255f));
        }
    }

    private void Ribbon(string term, Color tint)
    {
        if (lentaGO.Exists()) lentaGO!.SetActive(true);
        if (lentaText.Exists()) lentaText!.Term = term;
        Tint(tint);
    }

    private void Tint(Color c)
    {
        if (grayGround.Exists()) grayGround!.Color = c;
    }

    /// <summary>Buys one booster for coins; short of coins, the store opens on them.</summary>
    public void OnClickBuy()
    {
        if (Managers.iap is not { } shop)
        {
            Log.Error($"BuyBonusItem: the shop is not there; \"{product}\" is not bought");
            return;
        }
        var result = shop.PurchuseVirtualProduct(product);
        if (!result.success) PopupController.instance?.ShowPopup(PopupType.currency_store, new StorePopupArgs(result));
    }
}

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

/// <summary>The booster-ran-out popup: the picture of that booster, and a buy button that leads to its offer in the pause popup.</summary>
public class PopupPauseRunOut : Popup
{
    public GameObject?[] busters = [];
    public PopupArgs? _args;

    public override void Show(PopupArgs? args)
    {
        if (IsOpened) return;
        base.Show(args);
        _args = args;
        int type = (args as PopupPauseArgs)?.type ?? -1;
        for (int i = 0; i < busters.Length; i++)
            if (busters[i].Exists()) busters[i]!.SetActive(i == type);
    }

    public void OnClickBuy()
    {
        Hide();
        PopupController.instance?.ShowPopup(PopupType.game_play_pause, _args);
    }

    public void OnClickClose() => Hide();
}
