/*
 * Checks the wheel of fortune from the watched video to the credited prize. The nested Wheel class
 * builds profile, video controller, four counters and panel; a test then shows the panel, plays or
 * skips a video, and steps time past the spin delay, the reward delay and the icons' flight. The
 * wallet is read before and after, because credits come with the arriving icons and not with the
 * landing of the drum. Some tests skip the video, turn the drum by hand and call Reward directly.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;
using Orrinet.Game.Modes.Wheel;
using Orrinet.Game.Tests.Core;

namespace Orrinet.Game.Tests.Modes;

/// <summary>The wheel panel with the placeholder video network: faces, the paid spin, the prizes' flight and credit, and the ways a spin earns nothing.</summary>
public class WheelTests
{
    /// <summary>
    /// Owns the profile and the shared ad state for one test, so each has to dispose it before
    /// another begins.
    /// </summary>
    private sealed class Wheel : IDisposable
    {
        public Wheel()
        {
            P = new ProfileFixture();
            // The ad networks are static and would carry over from an earlier test, so they are
            // reset before the controller is built, and again in Dispose.
            AdNetworks.Reset();
            Video = new GameObject("Ads").AddComponent<RewardedVideoController>();
            var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(1280, 720));
            // Makes a bare rectangle as the place to which the icons of one currency fly.
            Transform Counter(string name, float x)
            {
                var t = UiFactory.CreateRect(name, canvas.Transform, new Vector2(50, 50));
                t.AnchoredPosition = new Vector2(x, 320);
                return t.Transform;
            }
            Open = UiFactory.CreateButton("Open", canvas.Transform, "", new Vector2(100, 100));
            Panel = WheelOfFortuneView.Build(canvas.Transform, new WheelTargets(Counter("fish", -300), Counter("coin", -100), Counter("cookie", 100), Counter("energy", 300)), Open);
            P.Host.StepSeconds(0.5f);
        }

        public ProfileFixture P { get; }
        public RewardedVideoController Video { get; }
        public Button Open { get; }
        public WheelOfFortune Panel { get; }
        public AdPlaceholderScreen? Screen => AdPlaceholderScreen.Current;

        /// <summary>
        /// Lists the visible faces by name. Two at once would read like "Ready,Wait" and fail a
        /// comparison with a single name, so these checks also prove that the other faces are
        /// hidden.
        /// </summary>
        public string Face => string.Join(",", new[] { Panel.readyState, Panel.waitState, Panel.spinState, Panel.rewardState }.Where(f => f!.ActiveSelf).Select(f => f!.Name));

        /// <summary>
        /// The order is coin, fish, cookie, energy, and the expected sums below depend on it.
        /// WheelTargets above takes fish before coin.
        /// </summary>
        public int[] Wallet => [CurrencyOperations.CoinCount, CurrencyOperations.FishCount, CurrencyOperations.CookieCount, CurrencyOperations.EnergyCount];

        /// <summary>
        /// Icons in flight are the children of the root, so zero means that none is left on its
        /// way.
        /// </summary>
        public int Prizes => Panel.rootTransform!.ChildCount;

        /// <summary>
        /// Needs a panel that is ready to play, as the click otherwise opens no video screen to
        /// finish. The extra tenth of a second carries the time past the video's length.
        /// </summary>
        public void WatchToTheEnd()
        {
            Panel.OnClickWatchForSpin();
            P.Host.StepSeconds(PlaceholderAds.VideoSeconds + 0.1f);
            Screen!.Finish();
        }

        public void Dispose()
        {
            AdNetworks.Reset();
            P.Dispose();
        }
    }

    // the drum's rotation → the sector under the pointer
    [Theory]
    [InlineData(0f, 7)]
    [InlineData(44.9f, 7)]
    [InlineData(45f, 6)]
    [InlineData(200f, 3)]
    [InlineData(359.9f, 0)]
    [InlineData(360f, 7)]
    [InlineData(500f, 7)]
    public void ThePointerPicksTheSectorByTheDrumsRotation(float z, int sector)
    {
        // Eight sectors of 45 degrees count down as the rotation grows: 200 lies in the fifth
        // slice, index 4, and 7 - 4 gives sector 3. A slice owns its lower edge, so 45 already
        // gives 6. A rotation of 500 gives 7, although wrapping it to 140 would give 4.
        using var w = new Wheel();
        w.Panel.barabanTransform!.LocalEulerAngles = new Vector3(0, 0, z);
        Assert.Same(w.Panel.sectors[sector], w.Panel.GetLastSector());
    }

    [Fact]
    public void EveryCannedSpinStopsInsideASectorAndNotOnAnEdge()
    {
        for (int k = 1; k <= WheelOfFortuneView.Spins; k++)
        {
            float end = WheelOfFortuneView.SpinEnd(k);
            Assert.InRange(end, 0f, 359.9f);
            // The remainder turns an edge at 360 into 0. Five degrees of clearance keep a small
            // error in the stopping angle from picking the neighbouring sector.
            Assert.DoesNotContain(WheelOfFortuneView.Angles, a => MathF.Abs(a % 360 - end) < 5f);
        }
        // Dividing by 45 gives the slice in which a spin ends. As many different slices as angles
        // means that the spins together reach each sector.
        Assert.Equal(WheelOfFortuneView.Angles.Length, Enumerable.Range(1, WheelOfFortuneView.Spins).Select(k => (int)(WheelOfFortuneView.SpinEnd(k) / 45)).Distinct().Count());
    }

    [Fact]
    public void AWatchedVideoSpinsTheWheelAndTheLandedSectorIsPaidOnTheIconsArrival()
    {
        using var w = new Wheel();
        w.Panel.Show();
        w.P.Host.Step(3);
        Assert.Equal("Ready", w.Face);
        Assert.False(w.Open.Interactable);
        // Taken before the video, so the same snapshot shows both that nothing is credited early
        // and what the whole run pays.
        var before = w.Wallet;

        w.WatchToTheEnd();
        Assert.Equal("Spin", w.Face);
        Assert.False(w.Panel.btnClose!.Interactable);
        // Delays are stepped one after the other with a small margin, so each check falls just
        // after its change: first the reward face, then the resting drum with its icons in the
        // air.
        w.P.Host.StepSeconds(WheelOfFortune.SpinDelay + 0.1f);
        Assert.Equal("Reward", w.Face);
        Assert.True(w.Panel.spined);
        w.P.Host.StepSeconds(WheelOfFortune.RewardDelay);
        float z = w.Panel.barabanTransform!.LocalEulerAngles.Z;
        Assert.Contains(Enumerable.Range(1, WheelOfFortuneView.Spins), k => MathF.Abs(WheelOfFortuneView.SpinEnd(k) - z) < 0.5f);
        // Read once the drum rests, since the sector follows from its present rotation.
        var sector = w.Panel.GetLastSector()!.GetReward();
        Assert.True(w.Prizes > 0, "no prize flew");
        Assert.Equal(before, w.Wallet);

        w.P.Host.StepSeconds(10f);
        Assert.Equal(0, w.Prizes);
        Assert.Equal([before[0] + sector.rewardCoin, before[1] + sector.rewardFish, before[2] + sector.rewardCookie, before[3] + sector.rewardEnergy], w.Wallet);
        Assert.True(w.Panel.btnClose.Interactable);
        Assert.False(w.Panel.spined);
        // The watched video has started the cooldown, so the panel returns to the wait face and
        // not to ready.
        Assert.Equal("Wait", w.Face);
        Assert.True(w.Panel.timerLabels!.ActiveSelf, "the cooldown is counted down");
        var events = AnalyticsManager.Recorded.Select(e => e.Text).ToArray();
        Assert.Contains(events, e => e.Contains("WheelOfFortune:WatchAds:Complite", StringComparison.Ordinal));
        Assert.Contains(events, e => e.Contains("WheelOfFortune:Spin", StringComparison.Ordinal));

        w.Panel.Hide();
        Assert.True(w.Open.Interactable);
    }

    // sector → icons, and the close button is back this long after the reward step
    [Theory]
    [InlineData(0, 10, 4.3f)]
    [InlineData(7, 4, 3.1f)]
    [InlineData(2, 1, 2.5f)]
    public void ASectorSendsOneIconPerUnitOfEachCurrencyTwoTenthsApartEachCreditingOneUnit(int sector, int icons, float closeBack)
    {
        // The expected times fit 2.3 + 0.2 per icon: ten icons give 4.3 seconds, four give 3.1 and
        // one gives 2.5. The checks allow 0.05 either way, so a change in the spacing shows up at
        // once.
        using var w = new Wheel();
        w.Panel.Show();
        w.P.Host.Step(3);
        var prize = w.Panel.sectors[sector].GetReward();
        // Ten degrees below a sector's angle lies well inside it, which makes the pointer pick the
        // wanted sector without a spin.
        w.Panel.barabanTransform!.LocalEulerAngles = new Vector3(0, 0, WheelOfFortuneView.Angles[sector] - 10);
        // Locked by hand, because the spin that normally does so is left out here. Otherwise the
        // return of the button could not be seen.
        w.Panel.btnClose!.Interactable = false;
        var before = w.Wallet;
        w.Panel.Reward();
        Assert.Equal(icons, w.Prizes);
        Assert.False(w.Panel.sectors[sector].prizeGO!.ActiveSelf, "the sector's picture flies off");
        w.P.Host.StepSeconds(closeBack - 0.05f);
        Assert.False(w.Panel.btnClose.Interactable);
        w.P.Host.StepSeconds(0.1f);
        Assert.True(w.Panel.btnClose.Interactable);
        w.P.Host.StepSeconds(1f);
        Assert.Equal(0, w.Prizes);
        Assert.Equal([before[0] + prize.rewardCoin, before[1] + prize.rewardFish, before[2] + prize.rewardCookie, before[3] + prize.rewardEnergy], w.Wallet);
    }

    [Fact]
    public void A_second_completion_of_the_same_video_does_not_spin_the_wheel_again()
    {
        using var w = new Wheel();
        w.Panel.Show();
        w.P.Host.Step(3);
        var before = w.Wallet;
        w.WatchToTheEnd();
        // The video network reports the end twice; the second comes while the first spin is on its way.
        w.P.Host.StepSeconds(1f);
        w.Panel.AdsShowFinished();
        // Leaves time for a repeated spin to land and pay too, so a double credit would show in
        // the wallet.
        w.P.Host.StepSeconds(WheelOfFortune.SpinDelay + WheelOfFortune.RewardDelay + 12f);

        var sector = w.Panel.GetLastSector()!.GetReward();
        Assert.Equal([before[0] + sector.rewardCoin, before[1] + sector.rewardFish, before[2] + sector.rewardCookie, before[3] + sector.rewardEnergy], w.Wallet);
        Assert.Equal(0, w.Prizes);
    }

    [Fact]
    public void An_icon_that_arrives_twice_credits_its_share_once()
    {
        using var w = new Wheel();
        w.Panel.Show();
        w.P.Host.Step(3);
        // Sector 0 sends ten icons, each with one unit.
        var unit = w.Panel.sectors[0].GetReward();
        w.Panel.barabanTransform!.LocalEulerAngles = new Vector3(0, 0, WheelOfFortuneView.Angles[0] - 10);
        w.Panel.Reward();
        var before = w.Wallet;
        var prize = w.Panel.rootTransform!.GetChild(0).GetComponent<WheelPrize>()!;

        // CleanUp is the step that credits an arrived icon. Calling it twice on one icon imitates
        // a double arrival while the other nine are still flying.
        prize.CleanUp();
        prize.CleanUp();

        // The sign turns the sector's ten units into the single unit one icon carries. The next
        // check confirms that only one currency is involved, without which the expected wallet
        // would be wrong.
        int[] once = [Math.Sign(unit.rewardCoin), Math.Sign(unit.rewardFish), Math.Sign(unit.rewardCookie), Math.Sign(unit.rewardEnergy)];
        Assert.Equal(1, once.Sum(Math.Abs));
        Assert.Equal(before.Zip(once, (a, b) => a + b), w.Wallet);
    }

    [Fact]
    public void WithoutAVideoTheWaitFaceCountsDownAndTurnsReadyAtTheEnd()
    {
        using var w = new Wheel();
        w.P.Settings.LastRewardedVideoShow = w.P.Clock.UtcNow;
        // Twenty seconds after the last video is still within the cooldown, and eleven more are
        // past it.
        w.P.Clock.AdvanceSeconds(20);
        w.Panel.Show();
        w.P.Host.Step(3);
        Assert.Equal("Wait", w.Face);
        Assert.True(w.Panel.timerLabels!.ActiveSelf);
        // A click on the wait face must not open a video.
        w.Panel.OnClickWatchForSpin();
        Assert.Null(w.Screen);

        w.P.Clock.AdvanceSeconds(11);
        // The panel finds the end of the cooldown by itself in this second. The explicit
        // UpdateState further down is for the lost video, which has to show at once.
        w.P.Host.StepSeconds(1f);
        Assert.Equal("Ready", w.Face);

        AdNetworks.Placeholder.VideoAvailable = false;
        w.Panel.UpdateState();
        Assert.Equal("Wait", w.Face);
        Assert.False(w.Panel.timerLabels.ActiveSelf, "no cooldown to count");
    }

    [Fact]
    public void ASkippedVideoEarnsNothing()
    {
        using var w = new Wheel();
        w.Panel.Show();
        w.P.Host.Step(3);
        var before = w.Wallet;
        w.Panel.OnClickWatchForSpin();
        w.Screen!.Skip();
        w.P.Host.Step(2);
        // A skipped video starts no cooldown either, so the player can try again straight away.
        Assert.Equal("Ready", w.Face);
        w.P.Host.StepSeconds(15f);
        Assert.Equal(0, w.Prizes);
        Assert.Equal(before, w.Wallet);
        Assert.False(w.Panel.spined);
    }

    // the wheel closed after the watched video: before its spin, or while the drum turns
    [Theory]
    [InlineData(1f)]
    [InlineData(WheelOfFortune.SpinDelay + 2f)]
    public void AWheelClosedAfterAWatchedVideoKeepsTheSpinTheVideoPaidFor(float after)
    {
        using var w = new Wheel();
        w.Panel.Show();
        w.P.Host.Step(3);
        var before = w.Wallet;
        w.WatchToTheEnd();
        w.P.Host.StepSeconds(after);
        w.Panel.Hide();
        // Long enough for a spin still running behind the closed panel to pay out, which the
        // unchanged wallet rules out.
        w.P.Host.StepSeconds(15f);
        Assert.Equal(before, w.Wallet);

        // Opened again, the wheel spins what was paid, without a second video.
        w.Panel.Show();
        w.P.Host.Step(3);
        Assert.Equal("Spin", w.Face);
        Assert.Null(w.Screen);
        w.P.Host.StepSeconds(WheelOfFortune.SpinDelay + WheelOfFortune.RewardDelay + 0.2f);
        w.P.Host.StepSeconds(15f);
        Assert.NotEqual(before, w.Wallet);
        // SpinOwed belongs to the class and not to one panel. It outlasts the closing and has to
        // be cleared by the payout, or the next opening would spin for free.
        Assert.False(WheelOfFortune.SpinOwed);

        // Paid once: the next opening shows the wait.
        w.Panel.Hide();
        w.Panel.Show();
        w.P.Host.Step(3);
        Assert.NotEqual("Spin", w.Face);
    }

    [Fact]
    public void ASectorOfSeveralCurrenciesPaysWhatItShowsEachToItsCounter()
    {
        using var w = new Wheel();
        w.Panel.Show();
        w.P.Host.Step(3);
        var sector = w.Panel.sectors[2];
        (sector.rewardCoin, sector.rewardFish, sector.rewardEnergy, sector.rewardCookie) = (3, 2, 0, 1);
        w.Panel.barabanTransform!.LocalEulerAngles = new Vector3(0, 0, WheelOfFortuneView.Angles[2] - 10);
        var before = w.Wallet;
        w.Panel.Reward();
        Assert.Equal(6, w.Prizes);
        w.P.Host.StepSeconds(6f);
        Assert.Equal(0, w.Prizes);
        Assert.Equal([before[0] + 3, before[1] + 2, before[2] + 1, before[3]], w.Wallet);
    }

    [Theory]
    [InlineData("English", "4m 59s")]
    [InlineData("Russian", "4м 59с")]
    public void TheCooldownShowsTheTimeLeftInTheGamesOwnWords(string language, string shown)
    {
        using var w = new Wheel();
        // The table is static. It is filled from the built texts here and emptied again in the
        // finally block, so later tests do not see these terms.
        Localization.Table = new LocalizationTable();
        Assert.True(Localization.LoadTsv(File.ReadAllText(Path.Combine(Orrinet.Game.Tests.Content.BuiltContent.ContentDir, "texts", "terms.tsv"))));
        Localization.CurrentLanguage = language;
        try
        {
            // 299.5 seconds show as 4m 59s: the half second is cut off and not rounded up to five
            // minutes.
            var text = w.Panel.timer!.Compose(TimeSpan.FromSeconds(4 * 60 + 59.5));
            Assert.Equal(shown, text.Trim());
            Assert.DoesNotContain("/", text);
        }
        finally { Localization.Table = new LocalizationTable(); }
    }
}
