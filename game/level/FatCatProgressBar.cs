/*
 * Follows the score while enabled: each score event makes OnScore compare the weight with the
 * thresholds, send the hams now due and redraw the slider. The reached index remembers how many
 * thresholds were paid, so a ham is not sent twice for one. Init must supply the level's own
 * values, and it restarts that index.
 */
using Orrinet.Engine;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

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
        // Only draws; thresholds the weight has already passed get their hams at the next score
        // event.
        Redraw(ScoreController.instance?.Weight ?? 0);
    }

    protected override void OnEnable() => scoreSubscription.Attach(OnScore);

    protected override void OnDisable() => scoreSubscription.Detach();

    private void OnScore()
    {
        int weight = ScoreController.instance?.Weight ?? 0;
        // A loop, since one gain can pass several thresholds: from 90 to 260 with the defaults
        // sends three hams.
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
            // With the defaults, weight 200 lies halfway between 150 and 250, so part is 0.5 and
            // fill is (2 + 0.5) / 5 = 0.5. A span of zero or less gives 0 and avoids the division.
            float part = span > 0 ? (weight - below) / span : 0f;
            fill = (i + Math.Clamp(part, 0f, 1f)) / thresholds.Length;
            break;
        }
        Fill = fill;
        if (slider.Exists()) slider!.SetValueWithoutNotify(fill);
    }

    public string ThresholdLabel(int i) => i < thresholds.Length ? WightCounter.Format(thresholds[i]) : "";
}
