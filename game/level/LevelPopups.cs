using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.Tweening;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>Terms shared by the level's result popups.</summary>
public static class LevelTerms
{
    public const string LevelLabel = "Popup/GamePlay/Classic/Won/LevelLabel";
    public const string Coins = "Popup/GamePlay/Classic/Won/Coins";

    public static string Format(string term, int number) =>
        Localization.Table.FormatTerm(term, number.ToString(CultureInfo.InvariantCulture));

    public static string Get(string term) => Localization.GetTerm(term);
}

/// <summary>
/// The final loss of a milk or cookie level: the text of the kind of loss with the level number, another
/// try, or the world map.
/// </summary>
public class PopupGameOverFinal : Popup
{
    public Text? LevelLabel;
    public Text? LevelLabelUnderlay;
    public Text? mainLabel;
    public PopupGameOverFinalArgs? _args;
    public string mainLabel1Term = "";
    public string mainLabel2Term = "";

    public override void Show(PopupArgs? args)
    {
        if (IsOpened) return;
        base.Show(args);
        if (args == null)
        {
            BannerRule();
            return;
        }
        if (args is not PopupGameOverFinalArgs final)
        {
            Log.Warning($"PopupGameOverFinal: opened with {args.GetType().Name}; the texts stay as they are");
            BannerRule();
            return;
        }
        _args = final;
        ShowText(final);
        BannerRule();
    }

    /// <summary>Some final losses show a banner: ads on, five levels done, and two draws in five.</summary>
    public bool BannerRequested { get; private set; }

    private void BannerRule()
    {
        BannerRequested = false;
        if (Managers.settings is not { NoAds: false }) return;
        if ((ProgressController.instance?.GetLevelDoneCountTotal() ?? 0) < 5) return;
        if (GameRandom.Range(0, 100) >= 40) return;
        BannerRequested = true;
        DisplayAdsController.instance?.ShowBanner();
    }

    private void ShowText(PopupGameOverFinalArgs final)
    {
        switch (final.gameOverType)
        {
            case 1:
                SetMain(LevelTerms.Get(mainLabel1Term));
                break;
            case 2:
                int number = Managers.settings?.LevelUserNum ?? 0;
                if (LevelLabel.Exists())
                {
                    string level = LevelTerms.Format(LevelTerms.LevelLabel, number);
                    LevelLabel!.Content = level;
                    if (LevelLabelUnderlay.Exists()) LevelLabelUnderlay!.Content = level;
                }
                SetMain(LevelTerms.Format(mainLabel2Term, number));
                break;
        }
    }

    [Message]
    public void SetMailLabelText()
    {
        if (_args == null) return;
        if (_args.gameOverType == 1) SetMain(LevelTerms.Get(mainLabel1Term));
        else if (_args.gameOverType == 2) SetMain(LevelTerms.Get(mainLabel2Term));
    }

    private void SetMain(string text)
    {
        if (mainLabel.Exists()) mainLabel!.Content = text;
    }

    public void OnClickRetryClassic() => OrrinetGame.instance?.RestartLevel();

    public void OnClickRetryCookie() => OrrinetGame.instance?.RestartLevel();

    public void OnClickWorldMap() => OrrinetGame.instance?.GoToWorldMap();

    public void OnClickMenu() => OrrinetGame.instance?.GoToWorldMap();

    /// <summary>The paid skip: the level counts as passed and the map goes on to the next one.</summary>
    public void OnClickSkipLevel()
    {
        if (Managers.iap is not { } shop)
        {
            Log.Error("PopupGameOverFinal: the shop is not there; the level is not skipped");
            return;
        }
        var result = shop.PurchuseVirtualProduct(SkipProduct);
        if (!result.success)
        {
            PopupController.instance?.ShowPopup(PopupType.currency_store, new StorePopupArgs(result));
            return;
        }
        OrrinetGame.instance?.SkipLevel();
        OrrinetGame.instance?.RunNextLevel(true);
    }

    public const string SkipProduct = "game_milk_skip_level";
}

/// <summary>
/// The more-time offer of a cookie level whose countdown ran out for the first time: 45 seconds more for a
/// video or for coins, another try, or the world map.
/// </summary>
public class PopupGameOverFirst : Popup
{
    public const string AddTimeProduct = "game_milk_addtime";

    public Button? btnAds;
    public bool isCookie;

    public override void Show(PopupArgs? info)
    {
        if (IsOpened) return;
        base.Show(info);
        if (btnAds.Exists()) btnAds!.Interactable = RewardedVideoController.instance?.IsReady() ?? false;
    }

    public void HandlerOnClickWatchAds()
    {
        if (RewardedVideoController.instance is { } video && video.IsReady()) video.ShowRewardedAd(HandlerOnAdsShown);
    }

    public void HandlerOnAdsShown()
    {
        OrrinetGame.instance?.AddTime();
        Hide();
    }

    public void OnClickAddTime()
    {
        if (Managers.iap is not { } shop)
        {
            Log.Error($"PopupGameOverFirst: the shop is not there; \"{AddTimeProduct}\" is not bought");
            return;
        }
        var result = shop.PurchuseVirtualProduct(AddTimeProduct);
        if (!result.success)
        {
            PopupController.instance?.ShowPopup(PopupType.currency_store, new StorePopupArgs(result));
            return;
        }
        OrrinetGame.instance?.AddTime();
        Hide();
    }

    public void OnClickRetryCookie() => OrrinetGame.instance?.RestartLevel();

    public void OnClickExit()
    {
        var s = Managers.settings;
        if (isCookie) AnalyticsManager.NewProgressionEvent(AnalyticsProgressionStatus.Fail, "Coookie", s?.Cookie, s?.LevelName);
        else AnalyticsManager.NewProgressionEvent(AnalyticsProgressionStatus.Fail, "Classic", s?.LastGamePack, s?.LevelName, StarCounter.instance?.Count ?? 0);
        if (LoadingScreen.instance is { } screen) screen.LoadLevel(SceneList.WorldMap);
        else SceneManager.LoadScene(SceneList.WorldMap);
    }
}

/// <summary>
/// Not enough energy for a level: a completed rewarded video runs the caller's action instead, or the
/// player goes to the store.
/// </summary>
public class PopupEnergyNotEnough : Popup
{
    public Button? btnAds;
    /// <summary>The energy there is and when more comes.</summary>
    public EnergyRefillLabel? refill;
    public EnergyNotEnoughPopupArgs? _argsEnergyNotEnough;

    public override void Show(PopupArgs? info)
    {
        base.Show(info);
        _argsEnergyNotEnough = info as EnergyNotEnoughPopupArgs;
        if (info != null && _argsEnergyNotEnough == null) Log.Warning($"PopupEnergyNotEnough: opened with {info.GetType().Name}; a video will run nothing");
        if (btnAds.Exists()) btnAds!.Interactable = RewardedVideoController.instance?.IsReady() ?? false;
        if (refill.Exists()) refill!.Refresh();
    }

    public void HandlerOnClickWatchAds() => RewardedVideoController.instance?.ShowRewardedAd(OnAdsShown);

    /// <summary>After a completed video. The popup stays: the action leaves or reloads the scene.</summary>
    public void OnAdsShown() => _argsEnergyNotEnough?.OnAdsShown?.Invoke();

    public void HandlerOnClickBuyEnergy()
    {
        var lacking = new VirtualPurchaseResult(false) { energy = false };
        PopupController.instance?.ShowPopup(PopupType.currency_store, new StorePopupArgs(lacking));
        Hide();
    }

    public void OnClickClose() => Hide();
}
