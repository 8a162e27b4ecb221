using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Physics;
using Orrinet.Game.Core;
using Orrinet.Game.Level;
using Orrinet.Game.Tests.Core;

namespace Orrinet.Game.Tests.Level;

/// <summary>A popup that remembers every time it was asked to open and with what.</summary>
public sealed class RecordingPopup : Popup
{
    public LevelWorld? world;

    public override void Show(PopupArgs? info)
    {
        world?.Opened.Add((Type, info));
        base.Show(info);
    }
}

/// <summary>The board's side of a level as the controller drives it: view, chest, tutorial, boosters, score bar.</summary>
public sealed class FakeBoardSide : IScrolledView, ILevelChest, ILevelTutorial, ILevelBoosterPanel, ILevelScoreBar
{
    public List<string> Calls { get; } = [];
    public bool TutorialActive;
    public int Coins;
    public int ScoreValue;

    public void MoveToBack() => Calls.Add("view back");
    public void MoveToEnd() => Calls.Add("view end");
    public void OnWon() => Calls.Add("chest won");
    public void OnGameOver() => Calls.Add("chest fail");
    public bool IsTutorialActive => TutorialActive;
    public void NextFrame() => Calls.Add("tutorial frame");
    public void SetCollider() => Calls.Add("booster collider");
    public int GetResult() => Coins;
    public int Score => ScoreValue;
}

/// <summary>A board double that reports the end of its level a number of frames after it starts.</summary>
public sealed class ScriptedBoard : Behaviour
{
    public int framesLeft = 3;
    public bool complete;

    protected override void Update()
    {
        if (framesLeft-- != 0) return;
        if (complete) OrrinetGame.instance?.OnLevelComplite();
        else OrrinetGame.instance?.OnGameOver(2);
    }
}

/// <summary>
/// One "game play" level without the board: a profile, the level progress, the shop, the popups of every
/// result type, the level controller with a fake board side, the score model and counters and, for timed
/// levels, the countdown. The content hooks, the challenge upload and the curtain reload are recorded.
/// </summary>
public sealed class LevelWorld : IDisposable
{
    public const string Pack = "milk_new_york";

    private readonly QuietLog quiet = new();

    public LevelWorld(LevelType type, bool tutorial = false)
    {
        P = new ProfileFixture();
        var s = P.Settings;
        s.LevelType = type;
        s.SetLastGamePack(Pack);
        s.LevelName = "level_03";
        s.LevelNum = 2;
        s.Cookie = "cookie_01";
        s.Fortune = "fortune_01";
        s.LevelsCount = 12;
        s.CookieMessagePack = "cookie_messages_01";
        s.CookieMessageNum = 4;
        s.CookieMessageCount = 30;
        s.CurrentChallengeInfo = JSONNode.Parse("""{"uuid":"ch-7","Package":{"name":"fatcat_02"}}""")!;
        s.SetCatLastChallenge("fatcat_cat", "fatcat_cat_preview", 42);
        P.Progress.InitFirstCity(Pack);

        LevelLinks.Clear();
        Messenger.Clear();
        LevelLinks.levelCompliteMilk = p => Hooks.Add($"milk {p}");
        LevelLinks.levelCompliteCookie = (p, n, c) => Hooks.Add($"cookie {p} {n} {c}");
        LevelLinks.levelCompliteCookieMessages = (p, n, c) => Hooks.Add($"cookie messages {p} {n} {c}");
        LevelLinks.levelCompliteFortuneLevels = (p, n, c) => Hooks.Add($"fortune {p} {n} {c}");
        LevelLinks.curtainReload = () => { Reloads++; return true; };
        LevelLinks.challengeResult = (r, u, c, w) => Resends.Add($"{u} {c} {w} {(r == null ? "none" : "reply")}");
        LevelLinks.challengeSendScore = (u, c, w, first, second) =>
        {
            Uploads.Add($"{u} {c} {w}");
            var reply = ChallengeReply == null ? null : JSONNode.Parse(ChallengeReply);
            first(reply, u, c, w);
            second(reply, u, c, w);
        };
        Messenger.AddListener<bool>(OrrinetGame.ChallengeResultEvent, Broadcasts.Add);

        var root = new GameObject("game play");
        Managers.iap = root.AddComponent<InAppManager>();
        Popups = root.AddComponent<PopupController>();
        foreach (var t in Enum.GetValues<PopupType>())
        {
            var p = new GameObject("popup " + t).AddComponent<RecordingPopup>();
            p._type = t;
            p.world = this;
            p.stopsGame = false;
            Popups.popups.Add(p);
        }

        Game = root.AddComponent<OrrinetGame>();
        Game.scrolledArea = Board;
        Game.chest = Board;
        Game.tutorial = Board;
        Game.boosterPanel = Board;
        Game.scoreBar = Board;
        Game.uiLock = new GameObject("lock").AddComponent<BoxCollider2D>();
        Board.TutorialActive = tutorial;
        Score = root.AddComponent<ScoreController>();
        Stars = root.AddComponent<StarCounter>();
        Fish = root.AddComponent<FishCounter>();
        Keys = root.AddComponent<KeysCounter>();
        if (type != LevelType.milk)
        {
            Timer = new GameObject("timer").AddComponent<GameTimer>();
            Timer.Init(30, 29, 28);
            Timer.IsRunning = false;
        }
        Game.Init(type);
        Step();
        AnalyticsManager.ClearRecorded();
        coinsAtStart = CurrencyOperations.CoinCount;
        fishAtStart = CurrencyOperations.FishCount;
    }

    private readonly int coinsAtStart;
    private readonly int fishAtStart;

    public ProfileFixture P { get; }
    public OrrinetGame Game { get; }
    public PopupController Popups { get; }
    public ScoreController Score { get; }
    public StarCounter Stars { get; }
    public FishCounter Fish { get; }
    public KeysCounter Keys { get; }
    public GameTimer? Timer { get; }
    public FakeBoardSide Board { get; } = new();

    public List<(PopupType Type, PopupArgs? Args)> Opened { get; } = [];
    public List<string> Hooks { get; } = [];
    public List<string> Uploads { get; } = [];
    public List<string> Resends { get; } = [];
    public List<bool> Broadcasts { get; } = [];
    public int Reloads { get; private set; }

    /// <summary>The reply text the challenge upload hands back, or null for a request that did not finish.</summary>
    public string? ChallengeReply = """{"success":true}""";

    public IEnumerable<PopupType> OpenedTypes => Opened.Select(o => o.Type);

    public int GameOverType(PopupType type) =>
        Opened.Where(o => o.Type == type).Select(o => (o.Args as PopupGameOverFinalArgs)?.gameOverType ?? -1).Single();

    public string[] Events => AnalyticsManager.Recorded.Select(e => e.ToString()).ToArray();

    /// <summary>Coins and fish gained since the level was set up.</summary>
    public int Coins => CurrencyOperations.CoinCount - coinsAtStart;
    public int FishInWallet => CurrencyOperations.FishCount - fishAtStart;

    public int StarsOf(int order) => P.Progress.GetStars(Pack, order);
    public int ScoreOf(int order) => P.Progress.GetScore(Pack, order);

    public void Step(int frames = 1) => P.Host.Step(frames);

    public void Seconds(float s) => P.Host.StepSeconds(s);

    /// <summary>Collected during play: fish icons, stars and coins (the score bar's reading).</summary>
    public void Gather(int fish = 0, int stars = 0, int coins = 0, int score = 0)
    {
        for (int i = 0; i < fish; i++) Fish.AddFish();
        for (int i = 0; i < stars; i++) Stars.AddStar();
        Board.Coins = coins;
        Board.ScoreValue = score;
    }

    public void Dispose()
    {
        LevelLinks.Clear();
        Messenger.Clear();
        P.Dispose();
        quiet.Dispose();
    }
}
