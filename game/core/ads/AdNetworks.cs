using Orrinet.Engine;
namespace Orrinet.Game.Core;

/// <summary>How a shown video ad ended.</summary>
public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>The video-ad network: rewarded videos by placement.</summary>
public interface IVideoAdNetwork
{
    bool IsSupported { get; }
    void Initialize(string gameId, bool testMode);
    bool IsReady(string placementId);
    /// <summary>Shows the placement; <paramref name="result"/> is called once, on the main thread, when it ends.</summary>
    void Show(string placementId, Action<ShowResult> result);
}

/// <summary>What an ad request asks for.</summary>
public sealed class AdRequest
{
    public const string Emulator = "emulator";

    public List<string> TestDevices { get; } = [];
    public List<string> Keywords { get; } = [];
    /// <summary>"unknown" when not stated.</summary>
    public string Gender { get; set; } = "unknown";
    public bool TagForChildDirectedTreatment { get; set; }
    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);
}

/// <summary>Events of a display ad; the network raises them on the main thread.</summary>
public interface IDisplayAd
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdClosed;
    event Action? OnAdLeavingApplication;
    void LoadAd(AdRequest request);
    void Destroy();
}

/// <summary>A banner at the bottom of the screen, full width.</summary>
public interface IBannerView : IDisplayAd
{
    void Show();
    void Hide();
    bool IsShown { get; }
}

/// <summary>A full-screen ad shown between screens.</summary>
public interface IInterstitialAd : IDisplayAd
{
    bool IsLoaded();
    void Show();
}

/// <summary>The display-ad network: banners and interstitials by unit id.</summary>
public interface IDisplayAdNetwork
{
    IBannerView CreateBanner(string unitId);
    IInterstitialAd CreateInterstitial(string unitId);
}

/// <summary>The ad networks in use; the desktop's stand-in shows a placeholder screen for each ad.</summary>
public static class AdNetworks
{
    private static PlaceholderAds? placeholder;

    public static PlaceholderAds Placeholder => placeholder ??= new PlaceholderAds();

    public static IVideoAdNetwork? video;
    public static IDisplayAdNetwork? display;

    public static IVideoAdNetwork Video => video ?? Placeholder;
    public static IDisplayAdNetwork Display => display ?? Placeholder;

    /// <summary>Back to the placeholder networks.</summary>
    [ResetsRunState]
    public static void Reset()
    {
        placeholder = null;
        video = null;
        display = null;
    }
}
