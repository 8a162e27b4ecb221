using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>
/// The score bar of milk, cookie and fortune levels: the points, a fill toward the level's three coin
/// thresholds, and a coin per threshold that turns gold once it is passed. At the end of a level it
/// tells how many coins were earned: the gold ones, the thresholds strictly exceeded.
/// </summary>
public class ProgressBar : Behaviour, ILevelScoreBar
{
    private static RunInstance<ProgressBar> s_instance;

    public static ProgressBar? instance => s_instance.Value;

    public Text? scoreText;
    public int currentScore;
    public Slider? progressSilder;
    public Image? star1, star2, star3;
    public Sprite? silverCoin, goldCoin;
    public float star1Score = 100, star2Score = 150, star3Score = 200;
    public float slider0Value = 0f, slider1Value = 0.438f, slider2Value = 0.73f, slider3Value = 1f;
    public int _lastScore;

    // Without coin pictures the scene's plain coins are tinted instead.
    public Color silverColor = new(0.72f, 0.74f, 0.78f);
    public Color goldColor = new(1f, 0.8f, 0.2f);

    private ScoreSubscription scoreSubscription;

    public int Score => currentScore;

    /// <summary>The fill last drawn, 0 to 1.</summary>
    public float Fill { get; private set; }

    /// <summary>How many coins the bar shows gold, 0 to 3.</summary>
    public int GoldCoins { get; private set; }

    protected override void Awake()
    {
        if (!s_instance.Claim(this, "One ProgressBar Destroyed", surviveLoads: false)) return;
    }

    protected override void OnDestroy() => s_instance.Clear(this);

    protected override void OnEnable() => scoreSubscription.Attach(UpdateScore);

    protected override void OnDisable() => scoreSubscription.Detach();

    public void Init(float star1Score, float star2Score, float star3Score)
    {
        this.star1Score = star1Score;
        this.star2Score = star2Score;
        this.star3Score = star3Score;
        ShowScore();
        SetScore();
    }

    public void UpdateScore()
    {
        _lastScore = currentScore;
        currentScore = ScoreController.instance?.Points ?? currentScore;
        SetScore();
        ShowScore();
    }

    /// <summary>Coins earned: thresholds strictly exceeded, from the top.</summary>
    public int GetResult() => Earned(currentScore);

    /// <summary>
    /// The redraw. A coin turns gold when its threshold is passed, so the coins shown are the coins paid;
    /// one change plays at most one coin sound, that of the coin it lands on. The bar is full from the
    /// third threshold on.
    /// </summary>
    public void SetScore()
    {
        float s = currentScore;
        if (s < star1Score) SetFill(slider0Value + Part(s, 0, star1Score) * (slider1Value - slider0Value));
        else if (s < star2Score) SetFill(slider1Value + Part(s, star1Score, star2Score) * (slider2Value - slider1Value));
        else if (s < star3Score) SetFill(slider2Value + Part(s, star2Score, star3Score) * (slider3Value - slider2Value));
        else SetFill(slider3Value);

        int gold = Earned(currentScore);
        if (gold > Earned(_lastScore))
        {
            _lastScore = currentScore;
            GameSounds.Play("star_" + gold.ToString(CultureInfo.InvariantCulture));
        }
        SetCoins(gold);
    }

    private int Earned(float points) => points > star3Score ? 3 : points > star2Score ? 2 : points > star1Score ? 1 : 0;

    // Where s lies between two thresholds; a segment of no width (equal or non-positive thresholds) counts as its start.
    private static float Part(float s, float from, float to) => to > from ? (s - from) / (to - from) : 0f;

    private void SetFill(float value)
    {
        Fill = value;
        if (progressSilder.Exists()) progressSilder!.SetValueWithoutNotify(value);
    }

    private void SetCoins(int gold)
    {
        GoldCoins = gold;
        SetCoin(star1, gold >= 1);
        SetCoin(star2, gold >= 2);
        SetCoin(star3, gold >= 3);
    }

    private void SetCoin(Image? coin, bool gold)
    {
        if (!coin.Exists()) return;
        var sprite = gold ? goldCoin : silverCoin;
        if (sprite != null)
        {
            coin!.Sprite = sprite;
            coin.Color = Color.White;
        }
        else coin!.Color = gold ? goldColor : silverColor;
    }

    private void ShowScore()
    {
        if (scoreText.Exists()) scoreText!.Content = currentScore.ToString(CultureInfo.InvariantCulture);
    }
}
