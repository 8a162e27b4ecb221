using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>
/// The top panel arranged for the level type: the booster bar or the keys panel, the fish counter, the
/// score bar or the challenge's weight widgets, and where the countdown sits.
/// </summary>
public class TopPanel : Behaviour
{
    public const string OpenParameter = "isOpen";

    public Animator? anim;
    public GameObject? panelSuper;
    public GameObject? panelKeys;
    public GameObject? fishCounter;
    public GameObject? standartProgressbar;
    public GameObject? wightCounter;
    public GameObject? challengeProgressbar;
    public Transform? timer;
    public Transform? timerSource;
    public Transform? timerChallengeSource;

    /// <summary>Arranges the panel for the level controller's level type.</summary>
    public void Init()
    {
        var type = OrrinetGame.instance?.levelType ?? LevelType.milk;
        switch (type)
        {
            case LevelType.milk:
            case LevelType.cookie:
                Arrange(boosters: true, keys: false, fish: true, score: true, weight: false, timerSource);
                break;
            case LevelType.fortune:
                Arrange(boosters: false, keys: true, fish: true, score: true, weight: false, timerSource);
                SetOpen(false);
                break;
            case LevelType.challenge:
                Arrange(boosters: false, keys: false, fish: false, score: false, weight: true, timerChallengeSource);
                break;
        }
    }

    /// <summary>Slides the panel in.</summary>
    public void Show() => SetOpen(true);

    /// <summary>Whether the panel is slid in (its "isOpen"); open when it has no animator.</summary>
    public bool IsOpen => !anim.Exists() || anim!.GetBool(OpenParameter);

    private void SetOpen(bool value)
    {
        if (anim.Exists()) anim!.SetBool(OpenParameter, value);
    }

    private void Arrange(bool boosters, bool keys, bool fish, bool score, bool weight, Transform? timerAt)
    {
        Set(panelSuper, boosters);
        Set(panelKeys, keys);
        Set(fishCounter, fish);
        Set(standartProgressbar, score);
        // The challenge's widgets exist only in a challenge scene.
        if (wightCounter.Exists()) wightCounter!.SetActive(weight);
        if (challengeProgressbar.Exists()) challengeProgressbar!.SetActive(weight);
        if (timer.Exists() && timerAt.Exists()) timer!.Position = timerAt!.Position;
        // Only the timed level types show their countdown; milk levels have none.
        if (timer.Exists()) timer!.GameObject.SetActive(OrrinetGame.instance?.levelType is LevelType.cookie or LevelType.fortune or LevelType.challenge);
    }

    private static void Set(GameObject? go, bool active)
    {
        if (go.Exists()) go!.SetActive(active);
    }
}

/// <summary>
/// A score bar that counts coins at a fixed price in points: the fill shows the way to the next coin, the
/// labels the remainder over the price and the coins so far. It pays nothing at the end of a level.
/// </summary>
public class ProgressBarHoarder : Behaviour, ILevelScoreBar
{
    private static RunInstance<ProgressBarHoarder> s_instance;

    public static ProgressBarHoarder? instance => s_instance.Value;

    public Slider? progressSilder;
    public Text? pointsText;
    public Text? coinsText;
    public int currentScore;
    public int oneCoinPrice = 100;

    private ScoreSubscription scoreSubscription;

    public float Fill { get; private set; }
    public int Score => currentScore;

    protected override void Awake()
    {
        if (!s_instance.Claim(this, "One ProgressBarHoarder Destroyed", surviveLoads: false)) return;
    }

    protected override void OnDestroy() => s_instance.Clear(this);

    protected override void OnEnable() => scoreSubscription.Attach(UpdateScore);

    protected override void OnDisable() => scoreSubscription.Detach();

    public void Init() => UpdateScore();

    public void UpdateScore()
    {
        currentScore = ScoreController.instance?.Points ?? currentScore;
        SetScore();
    }

    public void SetScore()
    {
        // A price of zero or below would divide by zero; such a bar counts one coin per point.
        int price = oneCoinPrice > 0 ? oneCoinPrice : 1;
        int rest = currentScore % price;
        Fill = (float)rest / price;
        if (progressSilder.Exists()) progressSilder!.SetValueWithoutNotify(Fill);
        if (pointsText.Exists()) pointsText!.Content = rest.ToString(CultureInfo.InvariantCulture) + "/" + price.ToString(CultureInfo.InvariantCulture);
        if (coinsText.Exists()) coinsText!.Content = "x" + (currentScore / price).ToString(CultureInfo.InvariantCulture);
    }

    public int GetResult() => 0;
}
