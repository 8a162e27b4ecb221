/*
 * Tests the rule that decides on which boards a gift appears. A test creates a ProfileFixture,
 * takes the rule through Gift(), which swaps its random draw for a scripted Dice, then calls
 * CheckSpawn once per board and ConfirmSpawn once the gift is placed. CheckSpawn advances
 * gift_counter in the profile's details and ConfirmSpawn writes gift_last_show_count there, so the
 * two calls share their state through the profile.
 */
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Core;

public class GiftRuleTests
{
    private sealed class Dice
    {
        public int Rolls;
        /// <summary>
        /// 99 fails a 15 percent draw, so a yes under this default cannot have come from the roll.
        /// </summary>
        public int Next = 99;

        public int Roll()
        {
            Rolls++;
            return Next;
        }
    }

    private static (BonusSaleController Rule, Dice Dice) Gift()
    {
        var rule = BonusesSaleController.Instance.GetBonusController("gift")!;
        var dice = new Dice();
        // The draw goes through the counting dice, so a test can also prove that no roll was asked
        // for.
        rule.draw = dice.Roll;
        return (rule, dice);
    }

    [Fact]
    public void AFreshProfileGetsItsFirstGiftOnBoardThirtyFiveAndRecordsItOncePlaced()
    {
        using var f = new ProfileFixture();
        var (rule, dice) = Gift();
        dice.Next = 0;
        for (int board = 1; board <= 34; board++) Assert.False(rule.CheckSpawn(), $"board {board}");
        Assert.Equal(0, dice.Rolls);

        Assert.True(rule.CheckSpawn());
        // A yes alone writes no show count; the confirmation does, and it takes the counter's
        // value, 35.
        Assert.False(f.Doc["details"].HasKey("gift_last_show_count"));
        rule.ConfirmSpawn();
        Assert.Equal("35", f.Doc["details"]["gift_last_show_count"].Value);
        Assert.Contains("\"gift_counter\":\"35\", \"gift_last_show_count\":\"35\"", f.Stored);
    }

    [Fact]
    public void AYesThatFoundNoPlaceIsNotRecordedSoTheGiftIsNotUsedUp()
    {
        using var f = new ProfileFixture();
        f.Doc["details"]["gift_counter"] = "34";
        var (rule, dice) = Gift();
        // The counter goes from 34 to 35, the barrier itself, where the answer is yes even though
        // the dice would show 99.
        Assert.True(rule.CheckSpawn());
        // No free anchor: the builder does not confirm.
        dice.Next = 14;
        Assert.True(rule.CheckSpawn());
        rule.ConfirmSpawn();
        Assert.Equal("36", f.Doc["details"]["gift_last_show_count"].Value);
        rule.ConfirmSpawn();
        Assert.Equal("36", f.Doc["details"]["gift_last_show_count"].Value);
    }

    [Fact]
    public void AfterAGiftTheNextThirtyThreeBoardsAskNoDice()
    {
        using var f = new ProfileFixture();
        f.Doc["details"]["gift_counter"] = "67";
        f.Doc["details"]["gift_last_show_count"] = "35";
        var (rule, dice) = Gift();
        dice.Next = 0;

        // Board 68 is 33 past the gift on 35 and still held back; board 69 is 34 past it and
        // rolls.
        Assert.False(rule.CheckSpawn());
        Assert.Equal(0, dice.Rolls);
        Assert.True(rule.CheckSpawn());
        Assert.Equal(1, dice.Rolls);
    }

    /// <summary>
    /// A roll must be below spawnPercent, 15, so 14 is the highest yes.
    /// </summary>
    [Theory]
    [InlineData(14, true)]
    [InlineData(15, false)]
    [InlineData(99, false)]
    public void WithoutAnEarlierGiftEveryBoardPastTheBarrierRolls(int roll, bool yes)
    {
        using var f = new ProfileFixture();
        f.Doc["details"]["gift_counter"] = "40";
        var (rule, dice) = Gift();
        dice.Next = roll;
        Assert.Equal(yes, rule.CheckSpawn());
        Assert.Equal(1, dice.Rolls);
        Assert.Equal("41", f.Doc["details"]["gift_counter"].Value);
    }

    [Fact]
    public void EveryRequestStoresTheCounterWhateverTheAnswer()
    {
        using var f = new ProfileFixture();
        var (rule, _) = Gift();
        rule.CheckSpawn();
        Assert.Contains("\"gift_counter\":\"1\"", f.Stored);
        rule.CheckSpawn();
        Assert.Contains("\"gift_counter\":\"2\"", f.Stored);
    }

    [Fact]
    public void OverManyBoardsGiftsKeepTheirDistance()
    {
        using var f = new ProfileFixture();
        var (rule, _) = Gift();
        var random = new Random(5);
        // A seeded generator replaces the dice, so the thousand boards play out the same in each
        // run.
        rule.draw = () => random.Next(100);
        var gifts = new List<int>();
        for (int board = 1; board <= 1000; board++)
        {
            if (!rule.CheckSpawn()) continue;
            gifts.Add(board);
            rule.ConfirmSpawn();
        }
        Assert.Equal(35, gifts[0]);
        Assert.True(gifts.Count > 5);
        Assert.All(gifts.Zip(gifts.Skip(1)), p => Assert.True(p.Second - p.First >= 34, $"{p.First} then {p.Second}"));
    }

    [Fact]
    public void TheRegistryIsOneInstanceWithOnlyTheGiftRule()
    {
        // One instance for the run, made on first use; a new run makes its own.
        var first = BonusesSaleController.Instance;
        Assert.Same(first, BonusesSaleController.Instance);
        new Orrinet.Engine.Hosting.HeadlessHost();
        Assert.NotSame(first, BonusesSaleController.Instance);
        var gift = BonusesSaleController.Instance.gift;
        Assert.Equal(("gift", 35, 33, 15, true), (gift.id, gift.firstSpawnBarrier, gift.secondSpawnBarrier, gift.spawnPercent, gift.showExactlyInFirstBarrier));
        // The lookup is case-sensitive, and a null id is answered with null.
        Assert.Null(BonusesSaleController.Instance.GetBonusController("Gift"));
        Assert.Null(BonusesSaleController.Instance.GetBonusController(null));
    }
}
