using Orrinet.Engine;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>
/// A level's result until its special mode brings its own popup: a headline and a line of text (the
/// prediction of a won cookie level, the weight of a challenge), with another try and the world map.
/// </summary>
public class PopupLevelResult : Popup
{
    public Text? mainLabel;
    public Text? detailLabel;

    /// <summary>What the detail line shows when the popup opens.</summary>
    public enum Detail { None, Prediction, Weight, Keys }

    public Detail detail;

    public override void Show(PopupArgs? info)
    {
        if (IsOpened) return;
        base.Show(info);
        if (!detailLabel.Exists()) return;
        detailLabel!.Content = detail switch
        {
            Detail.Prediction => Managers.settings?.CookieMessage ?? "",
            Detail.Weight => WightCounter.Format(ScoreController.instance?.Weight ?? 0),
            Detail.Keys => KeysCounter.instance?.Label ?? "",
            _ => detailLabel.Content,
        };
    }

    public void OnClickRetry() => OrrinetGame.instance?.RestartLevel();

    public void OnClickMap() => OrrinetGame.instance?.GoToWorldMap();
}
