using System.Globalization;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;

namespace Orrinet.Game.Core;

/// <summary>
/// The desktop's ad networks: each ad is a placeholder screen over the game with a countdown, a Skip
/// button and a Finish button that wakes when the countdown is over. A video reports finished or skipped
/// by the button pressed; an interstitial closes either way. Banners load and stay hidden.
/// </summary>
public sealed class PlaceholderAds : IVideoAdNetwork, IDisplayAdNetwork
{
    public const float VideoSeconds = 5f;
    public const float InterstitialSeconds = 3f;

    /// <summary>Whether a video is on offer (tests switch it off).</summary>
    public bool VideoAvailable { get; set; } = true;

    /// <summary>Banner and interstitial loads fail while set, as with no network.</summary>
    public bool FailLoads { get; set; }

    public bool IsSupported => true;

    public void Initialize(string gameId, bool testMode) =>
        Log.Info($"Ads: placeholder video network started (test mode {(testMode ? "on" : "off")})");

    public bool IsReady(string placementId) => VideoAvailable && !AdPlaceholderScreen.IsShowing;

    public void Show(string placementId, Action<ShowResult> result)
    {
        if (AdPlaceholderScreen.IsShowing)
        {
            MainThreadQueue.Main.Post(() => result(ShowResult.Failed));
            return;
        }
        AdPlaceholderScreen.Open("Ads/Placeholder/Video", VideoSeconds, finished => result(finished ? ShowResult.Finished : ShowResult.Skipped));
    }

    /// <summary>Loads asked for so far (banners and interstitials).</summary>
    public int Loads { get; private set; }

    public IBannerView CreateBanner(string unitId) => new Banner(this);

    public IInterstitialAd CreateInterstitial(string unitId) => new Interstitial(this);

    private abstract class Ad(PlaceholderAds network) : IDisplayAd
    {
        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action? OnAdClosed;

        // Nothing on the desktop leaves the game for an ad.
        public event Action? OnAdLeavingApplication { add { } remove { } }

        protected bool destroyed, loaded;

        public void LoadAd(AdRequest request)
        {
            if (destroyed) return;
            network.Loads++;
            bool fail = network.FailLoads;
            // Networks answer later, never inside the request.
            MainThreadQueue.Main.Post(() =>
            {
                if (destroyed) return;
                if (fail)
                {
                    OnAdFailedToLoad?.Invoke("no placeholder ad to fill the request");
                    return;
                }
                loaded = true;
                OnAdLoaded?.Invoke();
            });
        }

        public void Destroy() => destroyed = true;

        protected void Opening() => OnAdOpening?.Invoke();
        protected void Closed() => OnAdClosed?.Invoke();
    }

    private sealed class Banner(PlaceholderAds network) : Ad(network), IBannerView
    {
        public bool IsShown { get; private set; }
        public void Show() => IsShown = !destroyed;
        public void Hide() => IsShown = false;
    }

    private sealed class Interstitial(PlaceholderAds network) : Ad(network), IInterstitialAd
    {
        public bool IsLoaded() => loaded && !destroyed;

        // Shown once: it stays loaded while up, and closing uses it up.
        public void Show()
        {
            if (!IsLoaded() || AdPlaceholderScreen.IsShowing) return;
            Opening();
            AdPlaceholderScreen.Open("Ads/Placeholder/Interstitial", InterstitialSeconds, _ =>
            {
                loaded = false;
                Closed();
            });
        }
    }
}

/// <summary>The placeholder ad: a dark screen over everything with a countdown, Skip, and Finish once the countdown is over.</summary>
public sealed class AdPlaceholderScreen : Behaviour
{
    private static RunInstance<AdPlaceholderScreen> s_current;

    public static bool IsShowing => s_current.Value != null;

    /// <summary>The screen now shown, or null.</summary>
    public static AdPlaceholderScreen? Current => s_current.Value;

    public float secondsLeft;
    public Text? countdown;
    public Button? skip;
    public Button? finish;

    private Action<bool>? done;
    private bool closed;

    public bool CanFinish => secondsLeft <= 0;

    /// <summary>Shows the screen; <paramref name="onClosed"/> hears true for Finish, false for Skip.</summary>
    public static AdPlaceholderScreen Open(string titleTerm, float seconds, Action<bool> onClosed)
    {
        var canvas = UiFactory.CreateCanvas("Ad Placeholder", new Vector2(1280, 720), 0.5f, sortingOrder: 900);
        SurviveSceneLoads(canvas.GameObject);
        var back = UiFactory.CreateImage("Background", canvas.Transform, new Color(0.05f, 0.05f, 0.08f, 0.96f));
        back.RectTransform.Stretch();
        var screen = canvas.GameObject.AddComponent<AdPlaceholderScreen>();
        screen.secondsLeft = seconds;
        screen.done = onClosed;
        var title = PopupViews.TermText("Title", back.Transform, titleTerm, 48, new Vector2(900, 80));
        title.Color = Color.White;
        title.RectTransform.AnchoredPosition = new Vector2(0, 160);
        screen.countdown = UiFactory.CreateText("Countdown", back.Transform, "", 96, new Vector2(300, 120));
        screen.countdown.Alignment = TextAnchor.MiddleCenter;
        screen.countdown.Color = new Color(1f, 0.85f, 0.3f);
        screen.skip = PopupViews.TermButton("Skip", back.Transform, "Ads/Placeholder/Skip", new Vector2(220, 64), screen.Skip);
        screen.skip.RectTransform.AnchoredPosition = new Vector2(-160, -180);
        screen.finish = PopupViews.TermButton("Finish", back.Transform, "Ads/Placeholder/Finish", new Vector2(220, 64), screen.Finish);
        screen.finish.RectTransform.AnchoredPosition = new Vector2(160, -180);
        screen.Refresh();
        s_current.Set(screen);
        Log.Info($"Ads: placeholder shown for {seconds.ToString(CultureInfo.InvariantCulture)} s");
        return screen;
    }

    protected override void Update()
    {
        if (secondsLeft > 0) secondsLeft = Math.Max(0, secondsLeft - Time.UnscaledDelta);
        Refresh();
    }

    private void Refresh()
    {
        if (countdown.Exists()) countdown!.Content = secondsLeft > 0 ? Math.Ceiling(secondsLeft).ToString(CultureInfo.InvariantCulture) : "";
        if (finish.Exists()) finish!.Interactable = CanFinish;
    }

    public void Skip() => Close(false);

    public void Finish()
    {
        if (CanFinish) Close(true);
    }

    private void Close(bool finished)
    {
        if (closed) return;
        closed = true;
        Log.Info(finished ? "Ads: placeholder watched to the end" : "Ads: placeholder skipped");
        s_current.Clear(this);
        Destroy(GameObject);
        try { done?.Invoke(finished); }
        catch (Exception e) { Log.Exception("Ads: the placeholder's listener failed", e); }
    }

    protected override void OnDestroy()
    {
        s_current.Clear(this);
    }
}
