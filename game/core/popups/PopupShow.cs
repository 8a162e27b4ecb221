using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Physics;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;

namespace Orrinet.Game.Core;

/// <summary>Opens a popup from a button.</summary>
public sealed class PopupShow : Behaviour
{
    public PopupType type;

    public void Show() => PopupController.instance?.ShowPopup(type);

    /// <summary>Opens the store on the tab of <paramref name="currecy"/> ("coin", "fish", "cookie" or "energy"); any other name opens it where it is.</summary>
    public void ShowStore(string? currecy)
    {
        var result = new VirtualPurchaseResult(false);
        switch (currecy)
        {
            case "coin": result.coin = false; break;
            case "fish": result.fish = false; break;
            case "cookie": result.cookie = false; break;
            case "energy": result.energy = false; break;
        }
        // A button only turns to the tab: nothing fell short.
        PopupController.instance?.ShowPopup(PopupType.currency_store, new StorePopupArgs(result) { fellShort = false });
    }

    public void ShowProfile()
    {
        bool noSocial = Managers.settings?.DisableSocialSupport ?? true;
        PopupController.instance?.ShowPopup(noSocial ? PopupType.profile_without_social : PopupType.social_login);
    }
}
