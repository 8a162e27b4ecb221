using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>
/// The countdown of cookie, fortune and challenge levels. While running it counts the frame time down,
/// shows the whole seconds left, plays the low-time warning over the last 11 seconds and, when the time is
/// used up, tells the level controller once. Only <see cref="AddTime()"/> revives a countdown that ran out.
/// </summary>
public class GameTimer : Behaviour
{
    public const string EndSound = "time_end";
    public const string AddSound = "time_add";
    public const float WarningSeconds = 11f;

    private static RunInstance<GameTimer> s_instance;

    public static GameTimer? instance => s_instance.Value;

    public float star1Time = 30f;
    public float star2Time = 20f;
    public float star3Time = 10f;
    public Text? timeLeftText;
    public float timeLeft;
    public bool isRunning;
    public bool failed;
    private bool _soundEndTimeActivated;

    /// <summary>The low-time warning is playing.</summary>
    public bool WarningActive => _soundEndTimeActivated;

    protected override void Awake()
    {
        if (!s_instance.Claim(this, "One GameTimer Destroyed", surviveLoads: false)) return;
    }

    protected override void OnDestroy() => s_instance.Clear(this);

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
            StopSound(EndSound);
        }
    }

    public int TimeLeft => (int)timeLeft;

    /// <summary>The more-time offer: clears the time-out and adds 45 seconds.</summary>
    public void AddTime()
    {
        failed = false;
        AddTime(45f);
    }

    public virtual void AddTime(float t)
    {
        if (failed) return;
        PlaySound(AddSound, 0);
        timeLeft += t;
        // An add-time item picked up as a move ends under the pause must not start the countdown under it.
        isRunning = OrrinetGame.instance is not { gameState: GameState.pause };
        Log.Info("Timer AddTime");
        if (timeLeft > WarningSeconds)
        {
            if (_soundEndTimeActivated)
            {
                StopSound(EndSound);
                Log.Info("AddTime StopSound");
            }
            _soundEndTimeActivated = false;
        }
        else
        {
            if (_soundEndTimeActivated) StopSound(EndSound);
            PlaySound(EndSound, WarningSeconds - timeLeft);
            _soundEndTimeActivated = true;
        }
    }

    /// <summary>The cat picked up the add-time item.</summary>
    public void AddTimeFatCat() => AddTime(20f);

    /// <summary>The cat ate a ham or a mouse.</summary>
    public void AddTimeFatCatFood() => AddTime(2f);

    public int GetResult() =>
        timeLeft >= star1Time - star3Time ? 3 : timeLeft >= star1Time - star2Time ? 2 : timeLeft >= 0 ? 1 : 0;

    protected override void Update() => Tick(Time.Delta);

    /// <summary>One frame of the countdown.</summary>
    public void Tick(float delta)
    {
        if (!isRunning || failed) return;
        timeLeft -= delta;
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
            StopSound(EndSound);
            PlaySound(EndSound, WarningSeconds - timeLeft);
        }
        if (_soundEndTimeActivated && timeLeft > WarningSeconds)
        {
            _soundEndTimeActivated = false;
            Log.Info("AddTime StopSound");
            StopSound(EndSound);
        }
        Show();
    }

    public string Shown => ((int)timeLeft).ToString(CultureInfo.InvariantCulture);

    private void Show()
    {
        if (timeLeftText.Exists()) timeLeftText!.Content = Shown;
    }

    protected virtual void PlaySound(string name, float position) => GameSounds.Play(name, position);

    protected virtual void StopSound(string name) => GameSounds.Stop(name);
}
