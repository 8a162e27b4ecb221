using Orrinet.Engine;
using Orrinet.Engine.Json;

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

/// <summary>One completion callback of the challenge score upload: reply (none when the request did not finish), uuid, cat id, score.</summary>
public delegate void ChallengeScoreCallback(JSONNode? reply, string uuid, string idCat, int score);

/// <summary>
/// What level play needs from neighbours that the scene wires in when they exist: the content policy's
/// usage hooks, the challenge upload with its resend queue, and the level curtain's reload. Each is optional;
/// an absent one is logged and skipped.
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
