using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Physics;
using Orrinet.Game.Core;
using Orrinet.Game.Server;

namespace Orrinet.Game.Level;

/// <summary>The play state of a level.</summary>
public enum GameState
{
    play = 0,
    pause = 1,
    gameOver = 2,
    won = 3,
}

/// <summary>The not-enough-energy popup's arguments: what to run after a completed rewarded video.</summary>
public class EnergyNotEnoughPopupArgs : PopupArgs
{
    public Action? OnAdsShown;
}

/// <summary>The final game-over popup's arguments: 1 the time ran out, 2 no moves left.</summary>
public class PopupGameOverFinalArgs : PopupArgs
{
    public int gameOverType;
}

/// <summary>
/// The level controller of "game play". It decides between a won and a lost level for each level type,
/// pays the rewards, records progress and usage, reports analytics, opens the result popup and uploads the
/// challenge weight; the result popups call back to restart, add time, skip, go on or leave. A level ends
/// once: a second game over, or a completion after the end, changes nothing.
/// </summary>
public class OrrinetGame : Behaviour
{
    public const string ChallengeResultEvent = "CHALLENGE_RESULT_SENDED";
    public const string DefeatSound = "level_defeat_end";
    public const string LossAnnouncer = "announcer_vo_17";

    private static RunInstance<OrrinetGame> s_instance;

    public static OrrinetGame? instance => s_instance.Value;

    public LevelType levelType;
    public GameState gameState = GameState.play;
    public IScrolledView? scrolledArea;
    public int _lastStarsClassic;
    public bool isTimeAddConfirmed;
    public Collider2D? uiLock;

    /// <summary>The fortune chest, the tutorial, the booster bar and the score bar, where the scene has them.</summary>
    public ILevelChest? chest;
    public ILevelTutorial? tutorial;
    public ILevelBoosterPanel? boosterPanel;
    public ILevelScoreBar? scoreBar;

    protected override void Awake()
    {
        if (!s_instance.Claim(this, "One OrrinetGame Destroyed", surviveLoads: false)) return;
        PopupController.pauseLevel = SetPause;
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        s_instance.Clear(this);
        PopupController.pauseLevel = null;
    }

    public void Init(LevelType levelType) => this.levelType = levelType;

    public void SetPause(bool value)
    {
        if (gameState is GameState.gameOver or GameState.won) return;
        gameState = value ? GameState.pause : GameState.play;
        if (GameTimer.instance is { } timer) timer.IsRunning = !value;
    }

    private bool TutorialRunning => tutorial is { IsTutorialActive: true };

    private static SettingsController? Settings => Managers.Settings("OrrinetGame");

    // ---- the end of a level ----

    /// <summary>The level is lost: 1 the time ran out, 2 no room for new balls.</summary>
    public virtual void OnGameOver(int type)
    {
        Log.Info("OnGameOver " + type.ToString(CultureInfo.InvariantCulture));
        // Ended already: a second report would open a second popup, pay or upload twice.
        if (gameState is GameState.won or GameState.gameOver) return;
        StopTimer();
        gameState = GameState.gameOver;
        var s = Settings;

        if (levelType == LevelType.fortune)
        {
            scrolledArea?.MoveToEnd();
            Invoke(SetChestFailState, 3f);
            Invoke(ShowPopupFortuneGameOver, 5f);
        }

        switch (levelType)
        {
            case LevelType.milk when TutorialRunning:
                AnalyticsManager.NewDesignEvent("GamePlay:Tutoral:Fail");
                ShowPopup(PopupType.tutorial_end);
                break;
            case LevelType.milk:
                if (type is not (1 or 2)) break;
                _lastStarsClassic = s != null ? ProgressController.instance?.GetStars(s.LastGamePack, s.LevelNum + 1) ?? 0 : 0;
                if (type == 1)
                {
                    Log.Info("Game Over. Timer");
                    Dictor(LossAnnouncer);
                    if (!isTimeAddConfirmed) break;
                    MilkEvent(AnalyticsProgressionStatus.Fail);
                    ShowPopup(PopupType.game_play_classic_game_over_2, new PopupGameOverFinalArgs { gameOverType = 1 });
                }
                else
                {
                    MilkEvent(AnalyticsProgressionStatus.Fail);
                    Log.Info("Game Over. Balls");
                    Dictor(LossAnnouncer);
                    ShowPopup(PopupType.game_play_classic_game_over_2, new PopupGameOverFinalArgs { gameOverType = 2 });
                }
                break;
            case LevelType.cookie:
                if (type == 1)
                {
                    Dictor(LossAnnouncer);
                    if (isTimeAddConfirmed)
                    {
                        CookieEvent(AnalyticsProgressionStatus.Fail);
                        ShowPopup(PopupType.game_play_cookie_game_over_2, new PopupGameOverFinalArgs { gameOverType = 1 });
                    }
                    else ShowPopup(PopupType.game_play_cookie_game_over_1);
                }
                else if (type == 2)
                {
                    CookieEvent(AnalyticsProgressionStatus.Fail);
                    Dictor(LossAnnouncer);
                    ShowPopup(PopupType.game_play_cookie_game_over_2, new PopupGameOverFinalArgs { gameOverType = 2 });
                }
                break;
            case LevelType.fortune:
                FortuneEvent(AnalyticsProgressionStatus.Fail);
                break;
            case LevelType.challenge:
                ChallengeResult();
                break;
        }
    }

    /// <summary>The cat reached the level's target.</summary>
    public virtual void OnLevelComplite()
    {
        Log.Info("OnLevelComplite");
        // A challenge ends by its countdown or by no moves; a completion there would leave it hanging.
        if (levelType == LevelType.challenge)
        {
            Log.Info("Level Complite ignored in a challenge level");
            return;
        }
        StopTimer();
        if (gameState is GameState.gameOver or GameState.won) return;
        gameState = GameState.won;
        Log.Info("Level Complite " + levelType);

        int fish = FishCounter.instance?.GetResult() ?? 0;
        int coins = scoreBar?.GetResult() ?? 0;
        var s = Settings;

        switch (levelType)
        {
            case LevelType.milk:
            {
                // A won lesson counts as its level won, else the next point never opens; its own popup ends it.
                bool lesson = TutorialRunning;
                if (lesson) AnalyticsManager.NewDesignEvent("GamePlay:Tutoral:Complite");
                MilkEvent(AnalyticsProgressionStatus.Complete);
                var progress = ProgressController.instance;
                string pack = s?.LastGamePack ?? "";
                int order = (s?.LevelNum ?? 0) + 1;
                int before = progress?.GetStars(pack, order) ?? 0;
                int stars = StarCounter.instance?.Count ?? 0;
                int score = scoreBar?.Score ?? 0;
                _lastStarsClassic = before;
                Pay(coins, fish, "LevelClassicComplite");
                SetNewLevelOpened(before < 1 || (s?.ClassicRestarted ?? false));
                if (progress != null) progress.ReportGamepackProgress(pack, s?.LevelName ?? "", order, score, stars);
                else Log.Error("OrrinetGame: no level progress; the won level is not recorded");
                if (lesson && s != null) s.TutorialDone = true;
                ShowPopup(lesson ? PopupType.tutorial_end : PopupType.game_play_classic_won);
                Hook(LevelLinks.MilkHook, "milk", h => h(pack));
                break;
            }
            case LevelType.cookie:
                CookieEvent(AnalyticsProgressionStatus.Complete);
                ShowPopup(PopupType.game_play_cookie_won);
                Pay(coins, fish, "LevelCookieComplite");
                if (s != null)
                {
                    Hook(LevelLinks.CookieHook, "cookie", h => h(s.Cookie, s.LevelNum, s.LevelsCount));
                    Hook(LevelLinks.CookieMessagesHook, "cookie messages", h => h(s.CookieMessagePack, s.CookieMessageNum, s.CookieMessageCount));
                }
                break;
            case LevelType.fortune when KeysCounter.instance is { IsWon: true }:
                FortuneEvent(AnalyticsProgressionStatus.Complete);
                chest?.OnWon();
                Pay(coins, fish, "LevelFortuneComplite");
                Invoke(ShowFortuneWonPopup, 2f);
                if (s != null) Hook(LevelLinks.FortuneHook, "fortune", h => h(s.Fortune, s.LevelNum, s.LevelsCount));
                break;
            case LevelType.fortune:
                FortuneEvent(AnalyticsProgressionStatus.Fail);
                gameState = GameState.gameOver;
                SetChestFailState();
                Invoke(ShowPopupFortuneGameOver, 2f);
                break;
        }
    }

    private static void Pay(int coins, int fish, string itemId)
    {
        if (coins >= 1)
        {
            CurrencyOperations.AddCoin(coins);
            AnalyticsManager.NewResourceEvent(AnalyticsResourceFlow.Source, "coin", coins, "reward", itemId);
        }
        if (fish >= 1)
        {
            CurrencyOperations.AddFish(fish);
            AnalyticsManager.NewResourceEvent(AnalyticsResourceFlow.Source, "fish", fish, "reward", itemId);
        }
    }

    // ---- the challenge result ----

    private void ChallengeResult()
    {
        var s = Settings;
        int weight = ScoreController.instance?.Weight ?? 0;
        string uuid = s?.CurrentChallengeInfo["uuid"].Value ?? "";
        AnalyticsManager.NewProgressionEvent(AnalyticsProgressionStatus.Fail, "Challenge", uuid, null, weight);
        ShowPopup(PopupType.game_play_challenge_game_over);
        Dictor(LossAnnouncer);
        string cat = (s?.LastCatIdChallenge ?? 0).ToString(CultureInfo.InvariantCulture);
        ChallengeScoreCallback first = LevelLinks.ChallengeResultHook ?? KeepForResend;
        if (LevelLinks.ChallengeSend is not { } send)
        {
            // Offline: the upload never finishes, so both callbacks hear nothing.
            Log.Warning("OrrinetGame: no challenge upload is connected; the result is kept for a later resend");
            first(null, uuid, cat, weight);
            ChallengeSendResultResponse(null, uuid, cat, weight);
            return;
        }
        try { send(uuid, cat, weight, first, ChallengeSendResultResponse); }
        catch (Exception e) { Log.Exception("OrrinetGame: the challenge upload failed to start", e); }
    }

    /// <summary>Without the profile sync's handler: a result that did not reach the server, or was refused for a reason a resend can mend, is queued.</summary>
    private static void KeepForResend(JSONNode? reply, string uuid, string catId, int score)
    {
        string error = reply?["error"].Value ?? "";
        if (reply == null || error == "You are not a participant" || error == "You don't have this cat")
            FatCatResults.AddResult(uuid, catId, score);
    }

    /// <summary>The second callback of the challenge score upload.</summary>
    public void ChallengeSendResultResponse(JSONNode? reply, string uuid, string catId, int score)
    {
        if (reply == null)
        {
            ShowPopup(PopupType.game_play_challenge_error);
            return;
        }
        bool success = reply["success"].AsBool;
        Messenger.Broadcast(ChallengeResultEvent, success);
        if (success) return;
        ShowPopup(reply["error"].Value == "Challenge ended" ? PopupType.game_play_challenge_no_results : PopupType.game_play_challenge_error);
    }

    // ---- what the result popups call ----

    /// <summary>More time for a timed-out level: play on with 45 more seconds.</summary>
    public void AddTime()
    {
        gameState = GameState.play;
        GameTimer.instance?.AddTime();
        isTimeAddConfirmed = true;
    }

    /// <summary>An interstitial advert, then the entry price and a reload.</summary>
    public void RestartLevel()
    {
        if (DisplayAdsController.instance is { } ads) ads.ShowInterstitial(PerformRestartLevel);
        else PerformRestartLevel();
    }

    public void PerformRestartLevel()
    {
        switch (levelType)
        {
            case LevelType.milk:
                if (Buy("game_milk", out _)) RestartMilkPaid();
                else ShowPopup(PopupType.energy_not_enough, new EnergyNotEnoughPopupArgs { OnAdsShown = RestartMilkPaid });
                break;
            case LevelType.cookie:
                if (Buy("game_cookie", out var cookieResult))
                {
                    GameSounds.Stop(DefeatSound);
                    if (!isTimeAddConfirmed) CookieEvent(AnalyticsProgressionStatus.Fail);
                    Reload();
                }
                else ShowPopup(PopupType.currency_store, new StorePopupArgs(cookieResult));
                break;
            case LevelType.fortune:
                if (Buy("game_fortune", out var fortuneResult)) Reload();
                else ShowPopup(PopupType.currency_store, new StorePopupArgs(fortuneResult));
                break;
            case LevelType.challenge:
                if (Buy("game_challenge", out _)) Reload();
                else ShowPopup(PopupType.energy_not_enough, new EnergyNotEnoughPopupArgs { OnAdsShown = Reload });
                break;
        }
    }

    private void RestartMilkPaid()
    {
        bool restarted = _lastStarsClassic < 1;
        if (Settings is { } s) s.ClassicRestarted = restarted;
        Log.Info("RestartLevel ClassicRestarted: " + restarted);
        GameSounds.Stop(DefeatSound);
        Reload();
    }

    private static bool Buy(string product, out VirtualPurchaseResult result)
    {
        if (Managers.iap is not { } shop)
        {
            Log.Error($"OrrinetGame: the shop is not there; \"{product}\" is not bought");
            result = new VirtualPurchaseResult(false);
            return false;
        }
        result = shop.PurchuseVirtualProduct(product);
        return result.success;
    }

    private static void Reload()
    {
        if (LevelLinks.curtainReload is { } curtain && curtain()) return;
        LoadScene(SceneList.GamePlay, animated: true);
    }

    public void GoToWorldMap() => LoadScene(SceneList.WorldMap, animated: true);

    /// <summary>Milk only: the world map opens the next level by itself.</summary>
    public void RunNextLevel(bool useAnimation)
    {
        if (levelType != LevelType.milk) return;
        if (Settings is { } s)
        {
            s.AutoNextLevel = true;
            s.AutoNextLevelNum = s.LevelNum + 1;
        }
        LoadScene(SceneList.WorldMap, useAnimation);
    }

    /// <summary>The paid skip: the level counts as passed with nothing scored.</summary>
    public void SkipLevel()
    {
        if (Settings is not { } s) return;
        if (ProgressController.instance is { } progress) progress.ReportGamepackProgress(s.LastGamePack, s.LevelName, s.LevelNum + 1, 0, 0);
        else Log.Error("OrrinetGame: no level progress; the skipped level is not recorded");
    }

    public void SetAutoNextLevelAnimations(bool value)
    {
        if (Settings is { } s) s.AutoNextLevelAnimations = value;
    }

    private static void SetNewLevelOpened(bool value)
    {
        if (Settings is { } s) s.NewLevelOpened = value;
    }

    private static void LoadScene(string name, bool animated)
    {
        if (LoadingScreen.instance is { } screen)
        {
            if (animated) screen.LoadLevel(name);
            else screen.LoadLevelWithoutLoading(name);
        }
        else
        {
            Log.Warning($"OrrinetGame: no loading screen; \"{name}\" loads at once");
            SceneManager.LoadScene(name);
        }
    }

    // ---- the start of play ----

    /// <summary>Logged when the board takes taps after sliding in.</summary>
    public const string PlayBegins = "OrrinetGame: play begins";

    /// <summary>The board slides in; 2.5 s later play begins.</summary>
    public void SlideGridToStart()
    {
        GameSounds.Play("field_slide", 0);
        scrolledArea?.MoveToBack();
        Invoke(SetGamePlayLockDisabled, 2.5f);
        Invoke(PlaySoundBegin, 2.5f);
        Invoke(ShowFirstFrameOfTutorial, 2.2f);
        Invoke(SetSuperCollider, 2.6f);
    }

    public void SlideGridToStartInvoke(float time) => Invoke(SlideGridToStart, time);

    private void SetGamePlayLockDisabled()
    {
        Log.Info(PlayBegins);
        // Paused while the board slid in: play begins when that popup closes, not under it.
        if (PopupController.instance is not { StopsGameCounter: > 0 }) SetPause(false);
        if (uiLock.Exists()) uiLock!.Enabled = false;
    }

    private void PlaySoundBegin() => Dictor("announcer_vo_1");

    private void ShowFirstFrameOfTutorial()
    {
        if (TutorialRunning) tutorial!.NextFrame();
    }

    private void SetSuperCollider()
    {
        if (levelType is LevelType.milk or LevelType.cookie) boosterPanel?.SetCollider();
    }

    private void SetChestFailState() => chest?.OnGameOver();

    private void ShowPopupFortuneGameOver() => ShowPopup(PopupType.game_play_fortune_game_over);

    private void ShowFortuneWonPopup() => ShowPopup(PopupType.game_play_fortune_won);

    // Developer shortcuts exist only in debug builds, never behind a value the player can edit.
    protected override void Update()
    {
#if DEBUG
        if (Managers.settings is not { DeveloperBuild: true }) return;
        if (Input.GetKeyDown(Key.F)) OnGameOver(1);
        if (Input.GetKeyDown(Key.C)) OnLevelComplite();
#endif
    }

    // ---- helpers ----

    private static void StopTimer()
    {
        if (GameTimer.instance is { } timer) timer.IsRunning = false;
    }

    private static void ShowPopup(PopupType type, PopupArgs? args = null)
    {
        if (PopupController.instance is { } popups) popups.ShowPopup(type, args);
        else Log.Warning($"OrrinetGame: no popups in the scene for {type}");
    }

    private static void Dictor(string name) => GameSounds.Dictor(name);

    private static void Hook<T>(T? hook, string what, Action<T> call) where T : Delegate
    {
        if (hook == null)
        {
            Log.Info($"OrrinetGame: no content hook for a won {what} level");
            return;
        }
        try { call(hook); }
        catch (Exception e) { Log.Exception($"OrrinetGame: the {what} content hook failed", e); }
    }

    /// <summary>The points the level shows (its score bar, else the score model), which its win and loss events carry.</summary>
    public int LevelScore => scoreBar?.Score ?? ScoreController.instance?.Points ?? 0;

    private void MilkEvent(AnalyticsProgressionStatus status)
    {
        var s = Settings;
        AnalyticsManager.NewProgressionEvent(status, "Classic", s?.LastGamePack, s?.LevelName, LevelScore);
    }

    private void CookieEvent(AnalyticsProgressionStatus status)
    {
        var s = Settings;
        AnalyticsManager.NewProgressionEvent(status, "Coookie", s?.Cookie, s?.LevelName, LevelScore);
    }

    private void FortuneEvent(AnalyticsProgressionStatus status)
    {
        var s = Settings;
        AnalyticsManager.NewProgressionEvent(status, "Fortune", s?.Fortune, s?.LevelName, LevelScore);
    }
}
