using Orrinet.Engine;

namespace Orrinet.Game.Core;

/// <summary>
/// Rewarded videos: shown only when the network has one ready and 30 s have passed since the last
/// completed view; only a completed view restarts the wait and runs the reward. One copy survives scene changes.
/// </summary>
public sealed class RewardedVideoController : Behaviour
{
    public const string Placement = "rewardedVideo";

    private static RunInstance<RewardedVideoController> s_instance;

    public static RewardedVideoController? instance => s_instance.Value;

    public TimeSpan timeBetweenRewardedVideos = TimeSpan.FromSeconds(30);
    public Action? onFinished;

    private bool initialized;

    protected override void Awake()
    {
        if (!s_instance.Claim(this, "RewardedVideoController: a second copy was destroyed", surviveLoads: true)) return;
    }

    protected override void OnDestroy()
    {
        s_instance.Clear(this);
    }

    protected override void Start()
    {
        if (instance != this) return;
        var network = AdNetworks.Video;
        if (!network.IsSupported)
        {
            Log.Warning("Advertisement not supported.");
            return;
        }
        network.Initialize(BuildSettings.VideoAdGameId, false);
        initialized = true;
        Log.Info("Advertisement initialized.");
    }

    public bool IsReady()
    {
        if (!initialized) return false;
        bool ready = AdNetworks.Video.IsReady(Placement);
        Log.Info($"RewardedVideoController: \"{Placement}\" ready: {ready}");
        if (!ready) return false;
        return GetTimeLeft() <= TimeSpan.Zero;
    }

    /// <summary>The cooldown left; negative once it is over.</summary>
    public TimeSpan GetTimeLeft()
    {
        var last = Managers.settings?.LastRewardedVideoShow ?? DateTime.UnixEpoch;
        return timeBetweenRewardedVideos - (WallClock.Current.UtcNow - last);
    }

    /// <summary>Shows a video when ready; <paramref name="callback"/> runs only after a completed view.</summary>
    public void ShowRewardedAd(Action? callback)
    {
        onFinished = callback;
        if (!IsReady()) return;
        AdNetworks.Video.Show(Placement, HandleShowResult);
    }

    private void HandleShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Finished:
                Log.Info("The ad was successfully shown.");
                var settings = Managers.settings;
                if (settings != null)
                {
                    settings.LastRewardedVideoShow = WallClock.Current.UtcNow;
                    settings.Set();
                    settings.Save();
                }
                if (onFinished is { } reward)
                {
                    try { reward(); }
                    catch (Exception e) { Log.Exception("RewardedVideoController: the reward failed", e); }
                }
                break;
            case ShowResult.Skipped:
                Log.Info("The ad was skipped before reaching the end.");
                break;
            default:
                Log.Error("The ad failed to be shown.");
                break;
        }
    }
}
