using Orrinet.Engine;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>
/// The countdown of timed levels. It counts down while running, warns during the last 11 seconds, ends the
/// level when the time is used up, and takes the time bonuses of the board.
/// </summary>
public class GameTimer : Behaviour
{
    public const string EndSound = "time_end";
    public const float WarningSeconds = 11f;

    private static GameTimer? s_instance;

    public static GameTimer? instance => s_instance.Exists() ? s_instance : null;

    public float star1Time = 30f;
    public float star2Time = 20f;
    public float star3Time = 10f;
    public Text? timeLeftText;
    public float timeLeft;
    public bool isRunning;
    public bool failed;
    private bool _soundEndTimeActivated;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Log.Info("One GameTimer Destroyed");
            Destroy(this);
            Destroy(GameObject);
            return;
        }
        s_instance = this;
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    public void Init(float star1Time, float star2Time, float star3Time)
    {
        Log.Info("Timer Init");
        timeLeft = star1Time;
        this.star1Time = star1Time;
        this.star2Time = star2Time;
        this.star3Time = star3Time;
        isRunning = true;
        Show();
    }

    public bool IsRunning
    {
        get => isRunning;
        set
        {
            isRunning = value;
            if (value) return;
            _soundEndTimeActivated = false;
            GameSounds.Stop(EndSound);
        }
    }

    public int TimeLeft => (int)timeLeft;

    /// <summary>More time bought after the time ran out: 45 seconds, and counting again.</summary>
    public virtual void AddTime()
    {
        failed = false;
        AddTime(45f);
    }

    public virtual void AddTime(float t)
    {
        if (failed) return;
        GameSounds.Play("time_add");
        timeLeft += t;
        isRunning = true;
        Log.Info("Timer AddTime");
        if (timeLeft > WarningSeconds)
        {
            if (_soundEndTimeActivated)
            {
                GameSounds.Stop(EndSound);
                Log.Info("AddTime StopSound");
            }
            _soundEndTimeActivated = false;
        }
        else
        {
            if (_soundEndTimeActivated) GameSounds.Stop(EndSound);
            GameSounds.Play(EndSound, WarningSeconds - timeLeft);
            _soundEndTimeActivated = true;
        }
    }

    public virtual void AddTimeFatCat() => AddTime(20f);

    public virtual void AddTimeFatCatFood() => AddTime(2f);

    public int GetResult() =>
        timeLeft >= star1Time - star3Time ? 3 : timeLeft >= star1Time - star2Time ? 2 : timeLeft >= 0 ? 1 : 0;

    protected override void Update()
    {
        if (!isRunning || failed) return;
        timeLeft -= Time.Delta;
        if (timeLeft < 0)
        {
            isRunning = false;
            failed = true;
            timeLeft = 0;
            OrrinetGame.instance?.OnGameOver(1);
        }
        if (!_soundEndTimeActivated && timeLeft <= WarningSeconds)
        {
            Log.Info("Timer: SoundEndTimeActivated");
            _soundEndTimeActivated = true;
            GameSounds.Stop(EndSound);
            GameSounds.Play(EndSound, WarningSeconds - timeLeft);
        }
        else if (_soundEndTimeActivated && timeLeft > WarningSeconds)
        {
            _soundEndTimeActivated = false;
            Log.Info("AddTime StopSound");
            GameSounds.Stop(EndSound);
        }
        Show();
    }

    private void Show()
    {
        if (timeLeftText.Exists()) timeLeftText!.Content = ((int)timeLeft).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
