using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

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
