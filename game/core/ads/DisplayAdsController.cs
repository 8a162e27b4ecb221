/*
 * Keeps one banner and one interstitial requested from the current display network for the whole
 * run. Start schedules RequestBanners on the claimed instance, and each request method destroys
 * its old ad, creates a new one, wires its events and only then loads it. A failed load schedules
 * the same method again after RetrySeconds. ShowInterstitial stores the caller's continuation in a
 * field, which runs either at once or from the ad's close event, after a replacement has been
 * requested.
 */
using Orrinet.Engine;

namespace Orrinet.Game.Core;

/// <summary>
/// The banner (kept loaded and always hidden) and the interstitial shown at chosen moments, such as before
/// a level restarts. With ads off nothing is requested, and a caller waiting for an interstitial goes on at once.
/// </summary>
public sealed class DisplayAdsController : Behaviour
{
    public const float RetrySeconds = 10f;

    private static RunInstance<DisplayAdsController> s_instance;

    public static DisplayAdsController? instance => s_instance.Value;

    public IBannerView? bannerView;
    public IInterstitialAd? interstitial;
    public Action? _onInterstitialFinished;

    /// <summary>
    /// Read afresh at each request, retry and show, so a change during the run takes effect at the
    /// next of them. Without settings, ads count as on.
    /// </summary>
    private static bool NoAds => Managers.settings?.NoAds ?? false;

    protected override void Awake()
    {
        if (!s_instance.Claim(this, "DisplayAdsController: a second copy was destroyed", surviveLoads: true)) return;
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        s_instance.Clear(this);
        bannerView?.Destroy();
        interstitial?.Destroy();
    }

    protected override void Start()
    {
        if (instance == this) Invoke(nameof(RequestBanners), 0.3f);
    }

    /// <summary>The banner stays hidden; callers ignore the answer.</summary>
    public bool ShowBanner() => false;

    public void ShowInterstitial()
    {
        // With ads off this leaves a stored continuation untouched; otherwise null replaces it, so
        // the close runs nothing.
        if (!NoAds) ShowInterstitial(null);
    }

    /// <summary>Shows the interstitial and runs <paramref name="onInterstitialFinished"/> when it closes; at once when there is none or ads are off.</summary>
    public void ShowInterstitial(Action? onInterstitialFinished)
    {
        _onInterstitialFinished = onInterstitialFinished;
        if (!NoAds)
        {
            if (interstitial != null && interstitial.IsLoaded())
            {
                interstitial.Show();
                // The continuation now waits for OnAdClosed; falling through would run it while
                // the ad is still up.
                return;
            }
            Log.Info("Interstitial is not ready yet.");
        }
        HandleInterstitialFinished();
    }

    private void HandleInterstitialFinished()
    {
        Log.Info("HandleInterstitialFinished event");
        if (_onInterstitialFinished is { } done)
        {
            // A throwing continuation is logged here, so it does not reach the network's close
            // event or the caller of ShowInterstitial.
            try { done(); }
            catch (Exception e) { Log.Exception("DisplayAdsController: the caller's continuation failed", e); }
        }
    }

    public void RequestBanners()
    {
        if (NoAds) return;
        RequestBanner();
        RequestInterstitial();
    }

    public void RequestBanner()
    {
        bannerView?.Destroy();
        var banner = AdNetworks.Display.CreateBanner(BuildSettings.BannerUnitId);
        bannerView = banner;
        banner.OnAdLoaded += () => Log.Info("HandleAdLoaded event received");
        banner.OnAdFailedToLoad += message =>
        {
            Log.Info("HandleFailedToReceiveAd event received with message: " + message);
            // The ad can answer after ads were switched off or this object was destroyed; neither
            // case may schedule a retry.
            if (NoAds || !this.Exists()) return;
            // Leaves a single pending retry: failures at 0 s and 4 s give one request at 14 s, not
            // two at 10 s and 14 s.
            CancelInvoke(nameof(RequestBanner));
            Invoke(nameof(RequestBanner), RetrySeconds);
        };
        banner.OnAdOpening += () => Log.Info("HandleAdOpened event received");
        banner.OnAdClosed += () => Log.Info("HandleAdClosed event received");
        banner.OnAdLeavingApplication += () => Log.Info("HandleAdLeftApplication event received");
        banner.LoadAd(CreateAdRequest());
        banner.Hide();
    }

    public void RequestInterstitial()
    {
        interstitial?.Destroy();
        var ad = AdNetworks.Display.CreateInterstitial(BuildSettings.InterstitialUnitId);
        interstitial = ad;
        ad.OnAdLoaded += () => Log.Info("HandleInterstitialLoaded event received");
        ad.OnAdFailedToLoad += message =>
        {
            Log.Info("HandleInterstitialFailedToLoad event received with message: " + message);
            if (NoAds || !this.Exists()) return;
            CancelInvoke(nameof(RequestInterstitial));
            Invoke(nameof(RequestInterstitial), RetrySeconds);
        };
        ad.OnAdOpening += () => Log.Info("HandleInterstitialOpened event received");
        ad.OnAdClosed += () =>
        {
            Log.Info("HandleInterstitialClosed event received");
            if (!this.Exists()) return;
            // Goes before the continuation, so one that asks for another interstitial meets the
            // new ad, not the used one.
            if (!NoAds) RequestInterstitial();
            HandleInterstitialFinished();
        };
        ad.OnAdLeavingApplication += () => Log.Info("HandleInterstitialLeftApplication event received");
        ad.LoadAd(CreateAdRequest());
    }

    public static AdRequest CreateAdRequest()
    {
        var request = new AdRequest { Gender = "unknown", TagForChildDirectedTreatment = true };
        request.TestDevices.Add(AdRequest.Emulator);
        if (BuildSettings.TestDeviceId.Length > 0) request.TestDevices.Add(BuildSettings.TestDeviceId);
        request.Keywords.Add("game");
        request.Extras["color_bg"] = "F96286";
        return request;
    }

    protected override void OnSceneLoaded(Scene scene)
    {
        // No banner exists when a scene loads before the first request or while ads have been off
        // since the start.
        if (bannerView == null) return;
        Log.Info("Hide Ads");
        bannerView.Hide();
    }
}
