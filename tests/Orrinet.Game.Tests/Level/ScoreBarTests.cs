/*
 * Drives a ProgressBar through a real ScoreController and checks what the player sees, hears and
 * earns. Each test builds a Bar, moves the points with Reach, and then reads the fill, the coin
 * pictures or tints, the recorded sounds and the result. Two tables hold the expected values, one
 * for evenly spread thresholds and one for equal or zero ones. The sound sink is static, so a Bar
 * has to be disposed before another test relies on it.
 */
using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;
using Orrinet.Game.Level;
using Orrinet.Game.Tests.Board.Pieces;
using Orrinet.Game.Tests.Core;

namespace Orrinet.Game.Tests.Level;

/// <summary>The score bar as the score model moves it: fill, gold coins, coin sounds and the coins earned.</summary>
public class ScoreBarTests
{
    private sealed class Bar : IDisposable
    {
        private readonly QuietLog quiet = new();

        public Bar(float t1 = 100, float t2 = 150, float t3 = 200, bool pictures = true)
        {
            Host = new Orrinet.Engine.Hosting.HeadlessHost();
            GameSounds.Sink = Sounds;
            Score = new GameObject("score").AddComponent<ScoreController>();
            var slider = UiFactory.CreateSlider("bar", null);
            Progress = slider.GameObject.AddComponent<ProgressBar>();
            Progress.progressSilder = slider;
            Progress.scoreText = UiFactory.CreateText("points", null, "");
            Progress.star1 = UiFactory.CreateImage("coin 1", null);
            Progress.star2 = UiFactory.CreateImage("coin 2", null);
            Progress.star3 = UiFactory.CreateImage("coin 3", null);
            if (pictures)
            {
                Progress.silverCoin = new Sprite(Texture2D.Solid(2, 2, Color.White, "silver"), name: "silver coin");
                Progress.goldCoin = new Sprite(Texture2D.Solid(2, 2, Color.White, "gold"), name: "gold coin");
            }
            // The widgets and pictures are assigned before the thresholds are set, and the step
            // then gives the new components a frame before any points arrive.
            Progress.Init(t1, t2, t3);
            Host.Step();
        }

        public Orrinet.Engine.Hosting.HeadlessHost Host { get; }
        public RecordingSounds Sounds { get; } = new();
        public ScoreController Score { get; }
        public ProgressBar Progress { get; }

        public Image[] Coins => [Progress.star1!, Progress.star2!, Progress.star3!];

        /// <summary>The coins as drawn, left to right: 'g' gold, 's' silver, '?' neither picture.</summary>
        public string Pictures => string.Concat(Coins.Select(c => c.Sprite == Progress.goldCoin ? 'g' : c.Sprite == Progress.silverCoin ? 's' : '?'));

        /// <summary>Moves the points to each value in turn, as the score model reports additions.</summary>
        public void Reach(params int[] points)
        {
            // AddPoints takes a difference, so the current total is subtracted: 140 then 160
            // becomes additions of 140 and 20. Each value is a separate addition, which matters
            // for the sounds.
            foreach (int p in points) Score.AddPoints(p - Score.Points);
        }

        public void Dispose()
        {
            // The roots are copied to an array first, because destroying them changes the
            // collection being walked.
            foreach (var root in Host.Runtime.RootObjects.ToArray()) EngineObject.DestroyImmediate(root);
            GameSounds.Sink = null;
            quiet.Dispose();
        }
    }

    /// <summary>
    /// The fill runs in three straight pieces: 0 to 0.438 up to the first threshold, on to 0.73 at
    /// the second, and on to 1 at the third. For 175 points that is 0.73 + 0.27 * 25 / 50 = 0.865.
    /// A coin needs more points than its threshold, so 200 earns two and 201 earns three. One
    /// addition that passes several thresholds plays only the highest coin's sound: 90 then 210
    /// gives just "star_3", while 190 then 210 gives "star_2" and "star_3".
    /// </summary>
    public static TheoryData<int[], float, int, string[], int> Thresholds100_150_200 => new()
    {
        // points reached in turn, fill, gold coins, coin sounds, coins earned
        { [0], 0f, 0, [], 0 },
        { [99], 0.4336f, 0, [], 0 },
        // Exactly at a threshold the coin is neither paid nor shown.
        { [100], 0.438f, 0, [], 0 },
        { [150], 0.73f, 1, ["star_1"], 1 },
        { [175], 0.865f, 2, ["star_2"], 2 },
        { [140, 160], 0.784f, 2, ["star_1", "star_2"], 2 },
        { [140, 160, 170], 0.838f, 2, ["star_1", "star_2"], 2 },
        { [90, 210], 1f, 3, ["star_3"], 3 },
        { [190, 210], 1f, 3, ["star_2", "star_3"], 3 },
        // From the third threshold on the bar is full.
        { [200], 1f, 2, ["star_2"], 2 },
        { [201], 1f, 3, ["star_3"], 3 },
        { [201, 205], 1f, 3, ["star_3"], 3 },
    };

    [Theory]
    [MemberData(nameof(Thresholds100_150_200))]
    public void The_bar_fills_toward_the_thresholds_and_shows_gold_the_coins_it_pays(int[] points, float fill, int gold, string[] sounds, int coins)
    {
        using var b = new Bar();
        b.Reach(points);

        Assert.Equal(fill, b.Progress.Fill, 4);
        Assert.Equal(fill, b.Progress.progressSilder!.Value, 4);
        Assert.Equal(gold, b.Progress.GoldCoins);
        // Coins turn gold from the left, so two gold coins read "ggs".
        Assert.Equal(new string('g', gold) + new string('s', 3 - gold), b.Pictures);
        Assert.Equal(sounds, b.Sounds.Played);
        Assert.Equal(coins, b.Progress.GetResult());
        Assert.Equal(points[^1], b.Progress.Score);
        Assert.Equal(points[^1].ToString(CultureInfo.InvariantCulture), b.Progress.scoreText!.Content);
    }

    /// <summary>
    /// Where thresholds coincide, the fill takes the value of the later one: 100 points against
    /// 100, 100, 200 give 0.73, not 0.438. Coins still need more than the threshold, so that row
    /// earns none, while 150 points pass both equal thresholds at once and earn two. With three
    /// zeros the bar is full from the start, yet the first coin takes at least one point.
    /// </summary>
    public static TheoryData<float[], int, float, int, int> OddThresholds => new()
    {
        // thresholds, points, fill, gold coins, coins earned
        { [100, 100, 200], 100, 0.73f, 0, 0 },
        { [100, 100, 200], 150, 0.8650f, 2, 2 },
        { [100, 200, 200], 200, 1f, 1, 1 },
        // A level without thresholds: no coin for nothing, and the fill stays finite.
        { [0, 0, 0], 0, 1f, 0, 0 },
        { [0, 0, 0], 40, 1f, 3, 3 },
    };

    [Theory]
    [MemberData(nameof(OddThresholds))]
    public void Equal_or_missing_thresholds_draw_without_dividing_by_nothing(float[] t, int points, float fill, int gold, int coins)
    {
        using var b = new Bar(t[0], t[1], t[2]);
        b.Reach(points);

        Assert.True(float.IsFinite(b.Progress.Fill));
        Assert.Equal(fill, b.Progress.Fill, 4);
        Assert.Equal(gold, b.Progress.GoldCoins);
        Assert.Equal(new string('g', gold) + new string('s', 3 - gold), b.Pictures);
        Assert.Equal(coins, b.Progress.GetResult());
    }

    [Fact]
    public void Without_coin_pictures_the_coins_are_tinted_gold_and_silver()
    {
        using var b = new Bar(pictures: false);
        b.Reach(175);
        // 175 points lie above 100 and 150 but below 200, so the third coin keeps the silver tint.
        Assert.Equal([b.Progress.goldColor, b.Progress.goldColor, b.Progress.silverColor], b.Coins.Select(c => c.Color));
        b.Reach(210);
        Assert.All(b.Coins, c => Assert.Equal(b.Progress.goldColor, c.Color));
    }

    [Fact]
    public void A_disabled_bar_does_not_follow_the_score_and_picks_it_up_again_when_enabled()
    {
        using var b = new Bar();
        b.Reach(120);
        b.Progress.Enabled = false;
        b.Reach(180);
        Assert.Equal(120, b.Progress.Score);

        b.Progress.Enabled = true;
        b.Reach(190);
        // The last addition is only 10 points, yet the bar reads 190 and not 120 + 10, so the
        // points missed while disabled are not lost.
        Assert.Equal(190, b.Progress.Score);
        Assert.Equal(2, b.Progress.GoldCoins);
    }
}
