using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.Tweening;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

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
