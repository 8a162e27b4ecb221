/*
 * Offers more time on a lost countdown, by two routes that end alike: AddTime on the running game,
 * then Hide. The video route gets there through the HandlerOnAdsShown callback, the coin route
 * after a successful shop purchase. Leaving reports a failed level to analytics before the world
 * map loads.
 */
using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.Tweening;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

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
        // Readiness is asked again because the button's state dates from Show and may be out of
        // date by the time of the click.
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
        // On failure the offer is not hidden, so it is still there for another try after the
        // store.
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
        // A classic loss also reports the star count, which is 0 when there is no StarCounter.
        if (isCookie) AnalyticsManager.NewProgressionEvent(AnalyticsProgressionStatus.Fail, "Coookie", s?.Cookie, s?.LevelName);
        else AnalyticsManager.NewProgressionEvent(AnalyticsProgressionStatus.Fail, "Classic", s?.LastGamePack, s?.LevelName, StarCounter.instance?.Count ?? 0);
        if (LoadingScreen.instance is { } screen) screen.LoadLevel(SceneList.WorldMap);
        else SceneManager.LoadScene(SceneList.WorldMap);
    }
}
