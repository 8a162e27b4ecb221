using Orrinet.Engine;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>The fortune start popup: how many keys open the chest; play slides the board in and opens the top panel.</summary>
public class PopupFortuneStart : PopupLevelStart
{
    public const string MainLabelTerm = "Popup/GamePlay/Fortune/Start/MainLabel";

    public int keyMin;
    public TopPanel? topPanel;

    public void Init(int keyMin)
    {
        this.keyMin = keyMin;
        if (mainLabel.Exists()) mainLabel!.Content = LevelTerms.Format(MainLabelTerm, keyMin);
    }

    public void OnClickStart()
    {
        if (!IsOpened) return;
        OnClickPlay();
        // Without the painting of its mode, the fortune panel opens with play.
        if (topPanel.Exists()) topPanel!.Show();
    }
}
