/*
 * Checks the rewarded video and display ad wrappers against placeholder networks that the test
 * controls. Each test builds an AdWorld, which resets the static networks, sets ads on or off,
 * starts both wrappers and runs half a second of frames, so the first requests are already
 * answered. The test then asks a wrapper for an ad, presses the buttons of the placeholder screen,
 * and reads the outcome from callbacks, the load count, the settings and the log. Profile.Clock is
 * advanced for the wait between videos, while stepping the host runs countdowns and load retries.
 */
using Orrinet.Engine;
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Core;

public class AdTests
{
    /// <summary>A profile, the placeholder networks, and both ad wrappers started.</summary>
    private sealed class AdWorld : IDisposable
    {
        /// <summary>
        /// The order matters: networks are reset first, then NoAds is set, and only then are the
        /// wrappers added, because they make their first requests when they start.
        /// </summary>
        public AdWorld(bool noAds = false)
        {
            Profile = new ProfileFixture();
            // AdNetworks is static, so a load count or a FailLoads set by another test would
            // otherwise carry over; Dispose resets it again for the next one.
            AdNetworks.Reset();
            Profile.Settings.NoAds = noAds;
            var go = new GameObject("Ads");
            Rewarded = go.AddComponent<RewardedVideoController>();
            Display = go.AddComponent<DisplayAdsController>();
            // Half a second of frames lets the first requests finish; the interstitial tests rely
            // on an ad being loaded as soon as the world exists.
            Profile.Host.StepSeconds(0.5f);
        }

        public ProfileFixture Profile { get; }
        public RewardedVideoController Rewarded { get; }
        public DisplayAdsController Display { get; }
        public PlaceholderAds Network => AdNetworks.Placeholder;
        /// <summary>
        /// Null while no ad is up, and looked up anew on each read, so a test that needs one
        /// particular screen must hold it in a local.
        /// </summary>
        public AdPlaceholderScreen? Screen => AdPlaceholderScreen.Current;

        public void Dispose()
        {
            AdNetworks.Reset();
            Profile.Dispose();
        }
    }

    [Fact]
    public void A_rewarded_video_completed_twenty_seconds_ago_is_not_ready_thirty_seconds_ago_it_is()
    {
        using var w = new AdWorld();
        Assert.True(w.Rewarded.IsReady(), "never watched");
        // Stamps the view by hand instead of playing a video: at 20 s the 30 s wait has 10 s left.
        w.Profile.Settings.LastRewardedVideoShow = w.Profile.Clock.UtcNow;
        w.Profile.Clock.AdvanceSeconds(20);
        Assert.False(w.Rewarded.IsReady());
        Assert.Equal(TimeSpan.FromSeconds(10), w.Rewarded.GetTimeLeft());
        // This lands exactly on 30 s, so the boundary itself counts as ready.
        w.Profile.Clock.AdvanceSeconds(10);
        Assert.True(w.Rewarded.IsReady());
        // The wait is over here, so only the missing offer can turn the answer to false.
        w.Network.VideoAvailable = false;
        Assert.False(w.Rewarded.IsReady(), "nothing on offer");
    }

    [Fact]
    public void A_finished_video_rewards_stamps_and_saves_and_a_skipped_one_does_neither()
    {
        using var w = new AdWorld();
        int rewards = 0;
        w.Rewarded.ShowRewardedAd(() => rewards++);
        var screen = w.Screen!;
        screen.Finish(); // too early: the countdown is still running
        Assert.Same(screen, w.Screen);
        screen.Skip();
        w.Profile.Host.Step();
        Assert.Null(w.Screen);
        Assert.Equal(0, rewards);
        Assert.True(w.Rewarded.IsReady(), "a skipped view does not start the wait");
        Assert.True(w.Profile.Logged("The ad was skipped before reaching the end."));

        w.Rewarded.ShowRewardedAd(() => rewards++);
        Assert.False(w.Screen!.CanFinish);
        // The extra 0.1 s carries the countdown clearly past its end, so the check does not hang
        // on the last frame's rounding.
        w.Profile.Host.StepSeconds(PlaceholderAds.VideoSeconds + 0.1f);
        Assert.True(w.Screen!.CanFinish);
        Assert.True(w.Screen.finish!.Interactable);
        w.Screen.Finish();
        Assert.Equal(1, rewards);
        Assert.True(w.Profile.Logged("The ad was successfully shown."));
        Assert.Equal(w.Profile.Clock.UtcNow, w.Profile.Settings.LastRewardedVideoShow);
        // Reads the stored preferences, not the live settings, which proves that the stamp was
        // saved and not only set in memory.
        Assert.Contains("\"last show unity ads\"", w.Profile.OnDisk().GetString(SettingsController.PreferenceKey));
        Assert.False(w.Rewarded.IsReady());
    }

    [Fact]
    public void Asking_for_a_video_while_none_may_be_shown_shows_nothing_and_never_rewards()
    {
        using var w = new AdWorld();
        w.Profile.Settings.LastRewardedVideoShow = w.Profile.Clock.UtcNow;
        int rewards = 0;
        w.Rewarded.ShowRewardedAd(() => rewards++);
        Assert.Null(w.Screen);
        // Goes well past the 30 s wait, to show that a refused request is dropped and not kept for
        // later.
        w.Profile.Clock.AdvanceSeconds(60);
        w.Profile.Host.StepSeconds(1);
        Assert.Equal(0, rewards);
    }

    [Fact]
    public void With_ads_off_nothing_is_requested_and_an_interstitial_caller_goes_on_at_once()
    {
        using var w = new AdWorld(noAds: true);
        Assert.Equal(0, w.Network.Loads);
        // Not merely unloaded: with ads off the interstitial is not even created.
        Assert.Null(w.Display.interstitial);
        int done = 0;
        w.Display.ShowInterstitial(() => done++);
        // No frame is stepped before this check, so the continuation must run inside the
        // ShowInterstitial call.
        Assert.Equal(1, done);
        Assert.Null(w.Screen);
        Assert.False(w.Display.ShowBanner());
    }

    [Fact]
    public void An_interstitial_is_shown_when_loaded_and_only_the_last_callers_continuation_runs_when_it_closes()
    {
        using var w = new AdWorld();
        // One request for the banner and one for the interstitial; the later load counts build on
        // this two.
        Assert.Equal(2, w.Network.Loads);
        Assert.True(w.Display.interstitial!.IsLoaded());
        Assert.False(w.Display.bannerView!.IsShown);
        var calls = new List<string>();
        w.Display.ShowInterstitial(() => calls.Add("first"));
        var screen = w.Screen!;
        w.Display.ShowInterstitial(() => calls.Add("second")); // the first is still up: the second replaces the continuation
        Assert.Empty(calls);
        screen.Skip();
        Assert.Equal(["second"], calls);
        // The next interstitial is asked for as soon as one closes.
        Assert.Equal(3, w.Network.Loads);
        // The replacement was requested on closing, but its answer needs a frame to arrive.
        w.Profile.Host.Step();
        Assert.True(w.Display.interstitial!.IsLoaded());
    }

    [Fact]
    public void Without_a_loaded_interstitial_the_caller_goes_on_at_once()
    {
        using var w = new AdWorld();
        // The world starts with a loaded interstitial, so it is destroyed to get the not-ready
        // case.
        w.Display.interstitial!.Destroy();
        int done = 0;
        w.Display.ShowInterstitial(() => done++);
        Assert.Equal(1, done);
        Assert.True(w.Profile.Logged("Interstitial is not ready yet."));
    }

    [Fact]
    public void Loads_that_fail_are_asked_for_again_ten_seconds_later_while_ads_are_on()
    {
        using var w = new AdWorld();
        w.Network.FailLoads = true;
        w.Display.RequestBanners();
        // Taken after RequestBanners, so the two requests that are about to fail are already
        // counted and only retries add to it.
        int loads = w.Network.Loads;
        w.Profile.Host.Step();
        w.Profile.Host.StepSeconds(9.5f);
        Assert.Equal(loads, w.Network.Loads);
        // 9.5 s plus 0.6 s makes 10.1 s after the failure, just over the ten second delay; both
        // the banner and the interstitial ask again, hence plus two.
        w.Profile.Host.StepSeconds(0.6f);
        Assert.Equal(loads + 2, w.Network.Loads);

        // Switched off, the retry already asked for still runs, and its failure asks for nothing more.
        w.Profile.Settings.NoAds = true;
        w.Profile.Host.StepSeconds(10);
        Assert.Equal(loads + 4, w.Network.Loads);
        // Long enough for three more rounds of retries, so an unchanged count shows that the chain
        // has ended.
        w.Profile.Host.StepSeconds(30);
        Assert.Equal(loads + 4, w.Network.Loads);
    }

    [Fact]
    public void A_second_copy_of_the_ad_wrappers_removes_itself()
    {
        using var w = new AdWorld();
        var copy = new GameObject("more ads");
        // Only one wrapper is added, yet the check below expects the whole game object to go,
        // while the static instance stays with the first wrapper.
        copy.AddComponent<RewardedVideoController>();
        w.Profile.Host.Step();
        Assert.False(copy.Exists());
        Assert.Same(w.Rewarded, RewardedVideoController.instance);
    }
}
