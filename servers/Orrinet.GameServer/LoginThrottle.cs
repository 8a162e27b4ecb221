using System.Threading.RateLimiting;

namespace Orrinet.GameServer;

/// <summary>
/// Failed password logins, limited per login and per address in sliding windows. Only a failure takes a
/// permit; while either window is spent, an attempt is refused before any hashing, so a storm of wrong
/// passwords costs the server next to nothing.
/// </summary>
internal sealed class LoginThrottle : IDisposable
{
    private readonly PartitionedRateLimiter<string> perLogin, perAddress;

    public LoginThrottle(int failuresPerLogin, int failuresPerAddress, TimeSpan window)
    {
        perLogin = Limiter(failuresPerLogin, window);
        perAddress = Limiter(failuresPerAddress, window);
    }

    private static PartitionedRateLimiter<string> Limiter(int failures, TimeSpan window) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetSlidingWindowLimiter(key, _ => new SlidingWindowRateLimiterOptions
        {
            PermitLimit = failures,
            Window = window,
            SegmentsPerWindow = 6,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    /// <summary>Null while both windows have room; else how long until the next attempt may be made.</summary>
    public TimeSpan? Refusal(string login, string address)
    {
        foreach (var (limiter, key) in new[] { (perLogin, login), (perAddress, address) })
        {
            using var lease = limiter.AttemptAcquire(key, 0);
            if (!lease.IsAcquired) return lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromSeconds(1);
        }
        return null;
    }

    public void Failed(string login, string address)
    {
        perLogin.AttemptAcquire(login).Dispose();
        perAddress.AttemptAcquire(address).Dispose();
    }

    public void Dispose()
    {
        perLogin.Dispose();
        perAddress.Dispose();
    }
}
