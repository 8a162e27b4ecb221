/*
 * Checks the fridge popup together with its timer, and the shelves of rewards on their own. World
 * writes a fridge record into the profile, builds the popup and the map button, and then moves
 * frames and clock by hand. The popup tests follow one cycle: opening restocks the shelves,
 * OpenFridge spends an attempt and sends the rewards flying, the wallet rises as they land, and a
 * pause or the end of the day follows. FridgeShelvesTests drives a hand-built FridgeObject without
 * popup or timer. The waits are exact sums of delays, so a changed delay in the fridge code moves
 * the limits used here.
 */
using System.Globalization;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;
using Orrinet.Game.Modes.Fridge;
using Orrinet.Game.Scenes;
using Orrinet.Game.Tests.Core;

namespace Orrinet.Game.Tests.Modes;

public class FridgeScreenTests
{
    private sealed class World : IDisposable
    {
        public readonly ProfileFixture F;
        public readonly FridgeTimer Timer;
        public readonly FridgeScreen Popup;
        public readonly PopupController Controller;

        /// <summary>
        /// The default stamp is 01:00 and the clock stands at 12:00 of the same day. The four-hour
        /// pause is therefore over, but the used attempts still count, as no new date has begun.
        /// </summary>
        public World(int level = 0, int used = 0, DateTime? last = null)
        {
            F = new ProfileFixture();
            F.Host.FrameTime = 0.05f;
            F.Clock.UtcNow = FridgeTimerTests.At(5, 12);
            // The record has to be in place before the components are built and run their first
            // frame, since the timer and the popup take their state from it. Numbers are stored as
            // culture-independent text.
            var fridge = F.Doc["details"]["other"]["fridge"];
            fridge["level"] = level.ToString(CultureInfo.InvariantCulture);
            fridge[FridgeTimer.AttemptsTodayKey] = used.ToString(CultureInfo.InvariantCulture);
            fridge[FridgeTimer.LastUpdateKey] = EpochTime.ToSeconds(last ?? FridgeTimerTests.At(5, 1)).ToString(CultureInfo.InvariantCulture);
            var canvas = UiFactory.CreateCanvas("Popups");
            Controller = canvas.GameObject.AddComponent<PopupController>();
            Popup = FridgeScenery.Popup(canvas.Transform, Controller);
            Timer = FridgeScenery.MapButton(canvas.Transform, Controller);
            F.Host.Step();
        }

        /// <summary>
        /// Runs a single frame after showing the popup and leaves the calendar clock where it is,
        /// unlike Run.
        /// </summary>
        public void Open()
        {
            Controller.ShowPopup(PopupType.fridge);
            F.Host.Step();
        }

        // Game time and the calendar clock move together, as in a running game.
        public void Run(float seconds)
        {
            // The small margin absorbs rounding in the summed floats. Run(0.1f) at 0.05 a frame
            // gives two frames, where a sum just short of 0.1 would otherwise add a third.
            for (float t = 0; t < seconds - 1e-4f; t += F.Host.FrameTime)
            {
                F.Clock.AdvanceSeconds(F.Host.FrameTime);
                F.Host.Step();
            }
        }

        /// <summary>
        /// One letter per shelf from the first up: p for purcused, r for ready, c for any other
        /// state.
        /// </summary>
        public string Panels() => string.Concat(Popup.blocks.Select(b => b.State switch
        {
            FridgeBlock.FridgeBlockState.purcused => 'p',
            FridgeBlock.FridgeBlockState.ready => 'r',
            _ => 'c',
        }));

        /// <summary>
        /// Names the groups now visible, in a fixed order. Trim drops the blank left behind when
        /// the attempts group is hidden, so a finished day reads "ended".
        /// </summary>
        public string Groups() =>
            $"{(Popup.blockWait!.ActiveSelf ? "wait " : "")}{(Popup.btnGetReward!.ActiveSelf ? "open " : "")}{(Popup.blockEnded!.ActiveSelf ? "ended " : "")}{(Popup.blockAttempts!.ActiveSelf ? "attempts" : "")}".Trim();

        /// <summary>
        /// The order energy, bomb, hammer, ufo, teleport is the one Sum builds, and Plus adds by
        /// position. Change one and the other has to follow.
        /// </summary>
        public (int Energy, int Bomb, int Hammer, int Ufo, int Teleport) Wallet() =>
            (CurrencyOperations.EnergyCount, CurrencyOperations.BombCount, CurrencyOperations.HammerCount, CurrencyOperations.UfoCount, CurrencyOperations.TeleportCount);

        public void Dispose() => F.Dispose();
    }

    private static (int, int, int, int, int) Sum(IEnumerable<FridgePrize> prizes) =>
        prizes.Aggregate((0, 0, 0, 0, 0), (s, p) => (s.Item1 + p.energy, s.Item2 + p.bomb, s.Item3 + p.hammer, s.Item4 + p.ufo, s.Item5 + p.teleport));

    private static (int, int, int, int, int) Plus((int, int, int, int, int) a, (int, int, int, int, int) b) =>
        (a.Item1 + b.Item1, a.Item2 + b.Item2, a.Item3 + b.Item3, a.Item4 + b.Item4, a.Item5 + b.Item5);

    [Theory]
    [InlineData(0, "prccc")]
    [InlineData(1, "pprcc")]
    [InlineData(2, "ppprc")]
    [InlineData(3, "ppppr")]
    [InlineData(4, "ppppp")]
    [InlineData(5, "pcccc")]
    [InlineData(-1, "pcccc")]
    public void The_shelf_panels_follow_the_fridge_level(int level, string panels)
    {
        // Level n shows n + 1 purcused shelves and offers the next one, so level 1 gives "pprcc"
        // and level 4 leaves nothing to offer. Levels outside 0 to 4 show the first shelf alone,
        // with no shelf ready to buy.
        using var w = new World(level);
        w.Open();
        Assert.Equal(panels, w.Panels());
        // Only the ready panel may pair a usable upgrade button with a hidden opened state.
        Assert.Equal(panels.Select(c => c == 'r').ToArray(), w.Popup.blocks.Select(b => b.btnUpgrade!.Interactable && !b.openedState!.ActiveSelf).ToArray());
    }

    [Fact]
    public void A_first_open_restocks_every_shelf_and_shows_the_open_button_after_the_restocking()
    {
        using var w = new World(level: 0, used: 2);
        w.Open();
        // Neither the wait group nor the open button is visible during restocking, only the count:
        // five a day less two used leaves 3.
        Assert.Equal("attempts", w.Groups());
        Assert.Equal("3", w.Popup.attemptsLeftLbl!.Content);
        // Fifteen rewards: 0.3 + 15 x 0.1 + 2 seconds.
        w.Run(3.7f);
        // Open has already run one frame, so 3.75 seconds have passed against a delay of 3.8. The
        // next 0.2 crosses it.
        Assert.False(w.Popup.btnGetReward!.ActiveSelf);
        w.Run(0.2f);
        Assert.True(w.Popup.btnGetReward.ActiveSelf);
        foreach (var (shelf, list) in w.Popup.fridge!.Shelves())
            foreach (var r in list)
            {
                // Shelves above the fridge's level are dimmed to 0.4. At level 0 only the first is
                // at full strength.
                Assert.Equal(shelf == 0 ? 1f : 0.4f, r.imgPrize!.Color.A, 3);
                Assert.True(r.content!.ActiveSelf);
                Assert.Equal(r.Transform.Position.X, r.content.Transform.Position.X, 1);
                Assert.Equal(r.Transform.Position.Y, r.content.Transform.Position.Y, 1);
            }
    }

    [Fact]
    public void Opening_credits_the_players_shelves_once_as_each_reward_lands()
    {
        using var w = new World(level: 1);
        w.Open();
        // Outlasts the 3.8 seconds of the first restocking, so the open button is available and no
        // reward is still moving.
        w.Run(4.5f);
        var before = w.Wallet();
        w.Popup.OpenFridge();
        Assert.Equal(FridgeState.waiting, w.Timer.fridgeState);
        Assert.Equal("wait attempts", w.Groups());
        // The attempt is spent at the tap, before any reward has landed.
        Assert.Equal("4", w.Popup.attemptsLeftLbl!.Content);
        Assert.False(w.Popup.btnClose!.Interactable);

        // The rewards land between 1.0 and 1.1 seconds after the tap. The close button stays
        // locked a little longer, and is free again by 1.55.
        w.Run(1.0f);
        Assert.Equal(before, w.Wallet());
        w.Run(0.1f);
        // Level 1 pays shelves 0 and 1 together. The higher shelves stay out of the sum.
        var gain = Sum(FridgeScenery.Shelves[0].Concat(FridgeScenery.Shelves[1]));
        Assert.Equal(Plus(before, gain), w.Wallet());
        Assert.False(w.Popup.btnClose.Interactable);
        w.Run(0.45f);
        Assert.True(w.Popup.btnClose.Interactable);
        // The credit is on disk, not only in memory.
        Assert.Contains($"\"energy_count\":\"{w.Wallet().Energy}\"", w.F.OnDisk().GetString(SettingsController.PreferenceKey), StringComparison.Ordinal);

        // A second tap while waiting, a redraw, closing and opening again pay nothing more.
        w.Popup.OpenFridge();
        w.Popup.UpdateDetails();
        w.Run(2f);
        w.Popup.Hide();
        w.Open();
        w.Run(5f);
        Assert.Equal(Plus(before, gain), w.Wallet());
    }

    [Fact]
    public void Closing_during_the_flight_still_credits_and_only_once()
    {
        using var w = new World(level: 0);
        w.Open();
        w.Run(4.5f);
        var before = w.Wallet();
        w.Popup.OpenFridge();
        w.Run(0.5f);
        // Half a second is before the landing, so Hide itself has to pay out. The two seconds
        // after it would reveal a second credit from the interrupted flight.
        w.Popup.Hide();
        var gain = Sum(FridgeScenery.Shelves[0]);
        Assert.Equal(Plus(before, gain), w.Wallet());
        w.Run(2f);
        Assert.Equal(Plus(before, gain), w.Wallet());
    }

    [Fact]
    public void After_the_days_last_attempt_the_popup_says_so_and_hides_the_open_button()
    {
        // Four used attempts make this tap the fifth and last, which leads to the ended state and
        // not to a pause. The count is hidden along with the open button.
        using var w = new World(level: 2, used: 4);
        w.Open();
        w.Run(4.5f);
        w.Popup.OpenFridge();
        Assert.Equal(FridgeState.attempts_have_ended, w.Timer.fridgeState);
        Assert.Equal("ended", w.Groups());
        Assert.Equal("ppprc", w.Panels());
        w.Popup.Hide();
        w.Open();
        w.Run(5f);
        Assert.Equal("ended", w.Groups());
        Assert.False(w.Timer.button!.Interactable);
    }

    [Fact]
    public void A_level_rise_while_waiting_ends_the_pause_and_shows_the_open_button_after_the_restocking()
    {
        using var w = new World(level: 1);
        w.Open();
        w.Run(4.5f);
        w.Popup.OpenFridge();
        // Lets the collected rewards land first, so the level rise meets a plain pause with no
        // flight under way.
        w.Run(2f);
        Assert.Equal("wait attempts", w.Groups());

        // The checks that follow run without a frame in between: the level change itself has to
        // redraw the panels and move the timer to rewarding.
        CurrencyOperations.SetFridgeLevel(2);
        Assert.Equal("ppprc", w.Panels());
        Assert.Equal(FridgeState.rewarding, w.Timer.fridgeState);
        Assert.Equal("attempts", w.Groups());
        Assert.Equal(Localization.FormatTerm(FridgeScreen.MainLabelTerm, "2"), w.Popup.fridgeLevelLbl!.Content);
        // Only the six given rewards come back: 0.3 + 0.6 + 2 seconds.
        w.Run(2.8f);
        Assert.False(w.Popup.btnGetReward!.ActiveSelf);
        w.Run(0.2f);
        Assert.True(w.Popup.btnGetReward.ActiveSelf);
        // The level rise cut the pause short but did not hand back the attempt already used.
        Assert.Equal("4", w.Popup.attemptsLeftLbl!.Content);
    }

    [Fact]
    public void The_pause_ending_while_the_popup_is_open_brings_the_open_button_once_per_show()
    {
        using var w = new World(level: 0);
        w.Open();
        w.Run(4.5f);
        w.Popup.OpenFridge();
        w.Popup.Hide();
        // This second opening restocks the rewards given by the tap, which is why none are left to
        // place when the pause ends.
        w.Open();
        w.Run(1f);
        Assert.Equal("wait attempts", w.Groups());

        // With the second already run, the clock is now past four hours. The timer and the popup
        // notice it by themselves in the frames below, without a tap or a refresh call.
        w.F.Clock.Advance(TimeSpan.FromHours(4));
        w.Run(1.5f);
        Assert.Equal(FridgeState.rewarding, w.Timer.fridgeState);
        // Nothing was given since the last restocking, so the button needs no wait.
        Assert.Equal("open attempts", w.Groups());
        Assert.True(w.Timer.button!.Interactable);
    }
}

public class FridgeShelvesTests
{
    /// <summary>
    /// Builds a fridge with the given number of rewards on each of its five shelves, so perShelf
    /// needs five entries. Each reward is worth 2 energy and 1 hammer, which keeps the expected
    /// totals easy to work out.
    /// </summary>
    private static FridgeObject Fridge(params int[] perShelf)
    {
        var root = new GameObject("fridge");
        var fridge = root.AddComponent<FridgeObject>();
        fridge.mainGO = new GameObject("gather");
        fridge.mainGO.Transform.SetParent(root.Transform, false);
        var lists = new[] { fridge.list0, fridge.list1, fridge.list2, fridge.list3, fridge.list4 };
        for (int s = 0; s < 5; s++)
            for (int i = 0; i < perShelf[s]; i++)
            {
                var place = new GameObject("reward");
                place.Transform.SetParent(root.Transform, false);
                place.Transform.LocalPosition = new Vector3(i * 100, 100 + s * 100, 0);
                var r = place.AddComponent<FridgeReward>();
                r.content = new GameObject("content");
                r.content.Transform.SetParent(place.Transform, false);
                r.core = new GameObject("core");
                r.core.Transform.SetParent(r.content.Transform, false);
                r.imgPrize = UiFactory.CreateImage("picture", r.core.Transform);
                r.reward = new FridgePrize(energy: 2, bomb: 0, ufo: 0, hammer: 1, teleport: 0);
                r.energyTransform = root.Transform;
                lists[s].Add(r);
            }
        return fridge;
    }

    [Fact]
    public void A_first_open_places_every_reward_and_a_later_redraw_only_the_given_ones()
    {
        using var f = new ProfileFixture();
        var fridge = Fridge(3, 2, 4, 4, 4);
        // Seventeen rewards are placed on a first open: 0.3 + 17 x 0.1 + 2 = 4.0 seconds.
        Assert.Equal(4.0f, fridge.CalcDottingDelay(1, true), 3);
        fridge.CollectRewards(true);
        fridge.DottingRewards(1, true);
        foreach (var (shelf, list) in fridge.Shelves())
            foreach (var r in list) Assert.Equal(shelf <= 1 ? 1f : 0.4f, r.imgPrize!.Color.A, 3);
        Assert.True(fridge.IsInvoking(nameof(FridgeObject.FidgeClose)));

        // Nothing given since: nothing to place, the fridge stays shut, no wait for the button.
        Assert.Equal(0f, fridge.CalcDottingDelay(1, false));
        // Clears the closing still pending from the first restock. Otherwise the last check would
        // find that one and not what the second call did.
        fridge.CancelInvoke();
        fridge.DottingRewards(1, false);
        Assert.False(fridge.IsInvoking(nameof(FridgeObject.FidgeClose)));
    }

    [Fact]
    public void Opening_at_level_one_gives_the_first_two_shelves_and_credits_hammer_before_energy()
    {
        using var f = new ProfileFixture();
        f.Host.FrameTime = 0.05f;
        var fridge = Fridge(1, 1, 1, 0, 0);
        var order = new List<string>();
        CurrencyOperations.ChangeHammerCountEventHandler.Subscribe(this, () => order.Add("hammer"));
        CurrencyOperations.ChangeEnergyCountEventHandler.Subscribe(this, () => order.Add("energy"));
        int energy = CurrencyOperations.EnergyCount;
        // Two shelves of one reward each make 4 energy and 2 hammers. GiveReward returns the total
        // at once, while the credits and their events wait for the landing, so the order list is
        // still empty here.
        var total = fridge.GiveReward(1);
        Assert.Equal(new FridgePrize(4, 0, 0, 2, 0), total);
        Assert.Empty(order);
        f.Host.StepSeconds(1.2f);
        Assert.Equal(["hammer", "energy", "hammer", "energy"], order);
        Assert.Equal(energy + 4, CurrencyOperations.EnergyCount);
        Assert.False(fridge.list2[0].IsGived);
        // Given again before a restock: nothing more.
        fridge.GiveReward(1);
        f.Host.StepSeconds(1.2f);
        Assert.Equal(energy + 4, CurrencyOperations.EnergyCount);
    }
}
