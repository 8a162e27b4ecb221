using Orrinet.Engine;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>
/// A level's start popup until its special mode brings its own: what the level asks, and a play button
/// that slides the board in and starts play (the cookie start, the challenge's how-to-play).
/// </summary>
public class PopupLevelStart : Popup
{
    public Text? mainLabel;

    /// <summary>The play button: the popup goes and the board slides in.</summary>
    public void OnClickPlay()
    {
        if (!IsOpened) return;
        Hide();
        OrrinetGame.instance?.SlideGridToStart();
    }
}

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

/// <summary>
/// The challenge weight bar: fills over five weight thresholds and, each time one is first reached, sends
/// a bonus ham flying to the weight counter.
/// </summary>
public class FatCatProgressBar : Behaviour
{
    public Slider? slider;
    public Transform?[] marks = [];
    public int hamWeight;
    public int[] thresholds = [100, 150, 250, 400, 600];
    public int reached;
    private ScoreSubscription scoreSubscription;

    public float Fill { get; private set; }

    public void Init(int weight, int star1Score, int star2Score, int star3Score, int star4Score, int star5Score)
    {
        hamWeight = weight;
        thresholds = [star1Score, star2Score, star3Score, star4Score, star5Score];
        reached = 0;
        Redraw(ScoreController.instance?.Weight ?? 0);
    }

    protected override void OnEnable() => scoreSubscription.Attach(OnScore);

    protected override void OnDisable() => scoreSubscription.Detach();

    private void OnScore()
    {
        int weight = ScoreController.instance?.Weight ?? 0;
        while (reached < thresholds.Length && weight >= thresholds[reached])
        {
            var from = reached < marks.Length && marks[reached].Exists() ? marks[reached] : Transform;
            reached++;
            if (hamWeight > 0) ScoreSpawner.instance?.SpawnProgressBarHam(from!, hamWeight);
        }
        Redraw(weight);
    }

    /// <summary>Equal shares of the bar between thresholds; full at the last one.</summary>
    public void Redraw(int weight)
    {
        float fill = 1f;
        int below = 0;
        for (int i = 0; i < thresholds.Length; i++)
        {
            if (weight >= thresholds[i]) { below = thresholds[i]; continue; }
            float span = thresholds[i] - below;
            float part = span > 0 ? (weight - below) / span : 0f;
            fill = (i + Math.Clamp(part, 0f, 1f)) / thresholds.Length;
            break;
        }
        Fill = fill;
        if (slider.Exists()) slider!.SetValueWithoutNotify(fill);
    }

    public string ThresholdLabel(int i) => i < thresholds.Length ? WightCounter.Format(thresholds[i]) : "";
}
