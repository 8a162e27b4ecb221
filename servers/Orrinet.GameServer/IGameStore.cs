namespace Orrinet.GameServer;

/// <summary>A challenge as stored: its package and its start and end (epoch seconds).</summary>
internal sealed record Challenge(string Uuid, string Package, long Start, long Finish);

/// <summary>One reward tier of a challenge: the last place it covers, its prize cat and its eight counters.</summary>
internal sealed record Tier(long PositionMax, long? Cat, long[] Counts);

/// <summary>A score on a challenge's ladder, with its place from 1.</summary>
internal readonly record struct Ranked(long User, long Cat, long Score, int Position);

/// <summary>A gift as its receiver sees it.</summary>
internal readonly record struct ReceivedGift(long Id, string From, bool Confirmed);

/// <summary>A gift to be stored.</summary>
internal readonly record struct NewGift(string To, string Type, string Social, string Other, string Text);

/// <summary>Another account of the same network, as the friends' reads need it.</summary>
internal readonly record struct Account(long Id, string? SocialId, string Profile, string Progress);

internal enum SocialSignIn { Existing, Created, Missing }

internal enum Participation { NoChallenge, NotRunning, Joined, AlreadyIn }

internal enum ScoreOutcome { NoChallenge, Ended, NotParticipant, NoSuchCat, Kept }

internal enum ClaimOutcome { NoChallenge, Running, Taken, NothingWon, Given }

/// <summary>
/// Everything the server keeps. Reads run on their own connection; each write is one transaction, applied
/// in the order the writes arrive.
/// </summary>
internal interface IGameStore
{
    long Now { get; }

    // accounts and tokens
    Task<string> IssueTokenAsync(long userId, string? device);
    Task RevokeTokenAsync(string token);
    long? UserOf(string token);
    (long Id, string PasswordHash)? LoginAccount(string login);
    Task<string?> RegisterLoginAsync(string login, string passwordHash, string? device);
    Task<(SocialSignIn Outcome, long User)> SocialAccountAsync(string kind, string socialId, bool create);

    // per-user documents ("profile", "details", "progress", "friends")
    string UserText(long userId, string column);
    Task SetUserTextAsync(long userId, string column, string value);
    Task UpdateUserTextAsync(long userId, string column, Func<string, string> change);
    IReadOnlyList<(string Name, string Value)> Settings();
    string? Stats(long userId, string type);
    Task SetStatsAsync(long userId, string type, string progress);
    (string Kind, string Social) Identity(long userId);
    IReadOnlyList<Account> OtherAccounts(string kind, long exceptUser);

    // wallets
    long[] Wallet(long userId);
    Task SetWalletAsync(long userId, long[] values);
    Task<string?> ApplyDifferenceAsync(long userId, string? requestId, Func<long[], long[]?> apply, Func<long[], string> reply);

    // cats
    IReadOnlyList<(long Id, string Uuid)> Cats();
    IReadOnlyList<(long Id, string Uuid)> UserCats(long userId);
    Task<string?> IssueCatTokenAsync(long userId, long catId);
    Task<bool> RedeemCatTokenAsync(long userId, string catToken);

    // gifts
    Task<IReadOnlyList<string>> ConfirmGiftsAsync(long userId, IEnumerable<long> ids);
    IReadOnlyList<ReceivedGift> ReceivedGifts(string social, string toSocial, string type);
    IReadOnlyList<string> SentGifts(long userId, string social, bool confirmedOnly);
    Task<bool> AddGiftsAsync(long userId, IReadOnlyList<NewGift> gifts, int openGiftsCap);

    // challenges
    void AddChallenge(string uuid, string package, long start, long finish);
    Challenge? FindChallenge(string uuid);
    Challenge? LatestStartedChallenge(long now);
    long? NextChallengeStart(long now);
    IReadOnlyList<Ranked> Ranking(string uuid, long? cat = null);
    string ProfileText(long userId);
    IReadOnlyList<Tier> Tiers(string uuid);
    Task<Participation> ParticipateAsync(string uuid, long userId, Func<Challenge, bool> running);
    Task<ScoreOutcome> SubmitScoreAsync(string uuid, long userId, long cat, long score, Func<Challenge, bool> running);
    Task<(ClaimOutcome Outcome, string? Reply)> ClaimAsync(string uuid, long userId, bool take, Func<Challenge, bool> ended,
        Func<IReadOnlyList<(long Cat, int Place)>, IReadOnlyList<Tier>, (string? Reply, IReadOnlyList<long> PrizeCats)> award);
}
