using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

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
