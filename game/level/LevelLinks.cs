using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Server;

namespace Orrinet.Game.Level;

/// <summary>The board's scrolled view as the level controller drives it.</summary>
public interface IScrolledView
{
    void MoveToBack();
    void MoveToEnd();
}

/// <summary>The fortune chest as the level controller drives it.</summary>
public interface ILevelChest
{
    void OnWon();
    void OnGameOver();
}

/// <summary>The tutorial player as the level controller sees it.</summary>
public interface ILevelTutorial
{
    bool IsTutorialActive { get; }
    void NextFrame();
}

/// <summary>The booster bar as the start of play sees it.</summary>
public interface ILevelBoosterPanel
{
    void SetCollider();
}

/// <summary>The score bar's reading at the end of a level: coins earned (0 to 3) and the score.</summary>
public interface ILevelScoreBar
{
    int GetResult();
    int Score { get; }
}

/// <summary>
/// What level play needs from its neighbours: the content policy's usage hooks, the challenge upload with its
/// resend queue, and the level curtain's reload. A slot set here takes the place of the live service (tests set
/// them); an empty slot falls back to the service that runs, and with neither the call is logged and skipped.
/// </summary>
public static class LevelLinks
{
    /// <summary>A milk level won: the level pack.</summary>
    public static Action<string>? levelCompliteMilk;

    /// <summary>A cookie level won: pack, level index, levels count.</summary>
    public static Action<string, int, int>? levelCompliteCookie;

    /// <summary>A cookie level won: prediction pack, index, count.</summary>
    public static Action<string, int, int>? levelCompliteCookieMessages;

    /// <summary>A fortune level won: pack, level index, levels count.</summary>
    public static Action<string, int, int>? levelCompliteFortuneLevels;

    /// <summary>Posts a challenge score and calls both callbacks, in order, when it finishes.</summary>
    public static Action<string, string, int, ChallengeScoreCallback, ChallengeScoreCallback>? challengeSendScore;

    /// <summary>The profile sync's first callback of the upload (keeps a failed result for a resend).</summary>
    public static ChallengeScoreCallback? challengeResult;

    /// <summary>Reloads "game play" through the level curtain; false when no curtain exists.</summary>
    public static Func<bool>? curtainReload;

    /// <summary>The milk hook in force: the slot, else the content policy's.</summary>
    public static Action<string>? MilkHook =>
        levelCompliteMilk ?? (DLCManager.instance is { } policy ? pack => policy.LevelCompliteMilk(pack) : null);

    /// <summary>The cookie hook in force: the slot, else the content policy's.</summary>
    public static Action<string, int, int>? CookieHook =>
        levelCompliteCookie ?? (DLCManager.instance is { } policy ? policy.LevelCompliteCookie : null);

    /// <summary>The prediction hook in force: the slot, else the content policy's.</summary>
    public static Action<string, int, int>? CookieMessagesHook =>
        levelCompliteCookieMessages ?? (DLCManager.instance is { } policy ? policy.LevelCompliteCookieMessages : null);

    /// <summary>The fortune hook in force: the slot, else the content policy's.</summary>
    public static Action<string, int, int>? FortuneHook =>
        levelCompliteFortuneLevels ?? (DLCManager.instance is { } policy ? policy.LevelCompliteFortuneLevels : null);

    /// <summary>The challenge upload in force: the slot, else the game-server client's.</summary>
    public static Action<string, string, int, ChallengeScoreCallback, ChallengeScoreCallback>? ChallengeSend =>
        challengeSendScore ?? (Managers.serverConnection is { } server
            ? (uuid, cat, score, first, second) => server.ChallengeSendScore(uuid, cat, score, first, second)
            : null);

    /// <summary>The upload's first callback in force: the slot, else the profile push's (which keeps a failed result).</summary>
    public static ChallengeScoreCallback? ChallengeResultHook =>
        challengeResult ?? (Managers.syncProfileSendProgress is { } push ? push.ChallengeResult : null);

    [ResetsRunState]
    public static void Clear()
    {
        levelCompliteMilk = null;
        levelCompliteCookie = null;
        levelCompliteCookieMessages = null;
        levelCompliteFortuneLevels = null;
        challengeSendScore = null;
        challengeResult = null;
        curtainReload = null;
    }
}
