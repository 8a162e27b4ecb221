using Orrinet.Engine;
using Orrinet.Engine.Physics;
using Orrinet.Game.Board;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>The play state of a level.</summary>
public enum GameState
{
    play = 0,
    pause = 1,
    gameOver = 2,
    won = 3,
}

/// <summary>
/// The level controller of the "game play" scene: it holds the level type, the play state and the start
/// of play, and hears the end of the level from the board, its targets and the countdown. The result
/// screens, rewards and progress of an ended level hang off <see cref="OnLevelComplite"/> and
/// <see cref="OnGameOver"/>.
/// </summary>
public class OrrinetGame : Behaviour
{
    private static OrrinetGame? s_instance;

    public static OrrinetGame? instance => s_instance.Exists() ? s_instance : null;

    public LevelType levelType;
    public GameState gameState = GameState.play;
    public ScrolledArea? scrolledArea;
    public bool isTimeAddConfirmed;

    /// <summary>The input lock over the board; the start of play takes it away.</summary>
    public Collider2D? uiLock;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Log.Info("One OrrinetGame Destroyed");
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

    public virtual void Init(LevelType type) => levelType = type;

    public virtual void SetPause(bool value)
    {
        if (gameState is GameState.gameOver or GameState.won) return;
        gameState = value ? GameState.pause : GameState.play;
        if (GameTimer.instance is { } timer) timer.IsRunning = !value;
    }

    /// <summary>The level is lost: 1 the time ran out, 2 no free cell for new balls.</summary>
    public virtual void OnGameOver(int type)
    {
        Log.Info("OnGameOver " + type);
        if (gameState == GameState.won) return;
        if (GameTimer.instance is { } timer) timer.IsRunning = false;
        gameState = GameState.gameOver;
        if (levelType == LevelType.fortune) scrolledArea?.MoveToEnd();
    }

    /// <summary>The cat reached the level's target.</summary>
    public virtual void OnLevelComplite()
    {
        Log.Info("OnLevelComplite");
        if (GameTimer.instance is { } timer) timer.IsRunning = false;
        if (gameState == GameState.gameOver) return;
        gameState = GameState.won;
        Log.Info("Level Complite " + levelType);
    }

    /// <summary>Plays the level again.</summary>
    public virtual void RestartLevel()
    {
        Log.Info("RestartLevel");
        if (SceneManager.Exists(GameInitiator.SceneName)) SceneManager.LoadScene(GameInitiator.SceneName);
    }

    /// <summary>Slides the board to its start and unlocks play a moment later.</summary>
    public virtual void SlideGridToStart()
    {
        GameSounds.Play("field_slide");
        scrolledArea?.MoveToBack();
        Invoke(nameof(SetGamePlayLockDisabled), 2.5f);
        Invoke(nameof(PlaySoundBegin), 2.5f);
        Invoke(nameof(ShowFirstFrameOfTutorial), 2.2f);
    }

    public void SlideGridToStartInvoke(float time) => Invoke(nameof(SlideGridToStart), time);

    private void SetGamePlayLockDisabled()
    {
        SetPause(false);
        if (uiLock.Exists()) uiLock!.Enabled = false;
    }

    private void PlaySoundBegin() => GameSounds.Dictor("announcer_vo_1");

    private void ShowFirstFrameOfTutorial()
    {
        if (TutorialController.instance is { IsTutorialActive: true } tutorial) tutorial.NextFrame();
    }
}
