/*
 * Checks the icons that fly from the board to the counters: when they arrive, what they credit,
 * which sound they play and what happens when a target, a template or the icon itself is missing.
 * IconScreen builds the interface over simple cells; a test takes a Tally, spawns an icon,
 * advances the host's clock and reads Gained to see what changed. BoardToCanvasTests checks the
 * position conversion alone, and LevelScreenIconTests sends one coin through the loaded scene.
 * GameSounds.Sink is static, so whoever sets it clears it again at the end.
 */
using System.Globalization;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.Tweening;
using Orrinet.Engine.UI;
using Orrinet.Game.Board;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Level;
using Orrinet.Game.Scenes;
using Orrinet.Game.Tests.Board.Pieces;
using Orrinet.Game.Tests.Core;
using SpawnType = Orrinet.Game.Level.ScoreSpawnEvent.SpawnType;

namespace Orrinet.Game.Tests.Level;

/// <summary>
/// The real level interface over a board of plain cells: the spawner wired by the interface builder, plus the
/// key and weight counters this screen does not show, each with a label to fly to.
/// </summary>
public sealed class IconScreen : IDisposable
{
    public sealed class Cells : ILevelGrid
    {
        public readonly Dictionary<(int, int), Transform> Map = [];

        /// <summary>
        /// Cells are made on first request and kept, so a test and the spawner asking for the same
        /// coordinates get the same transform. Cell (4, 2) lies at (4 * 100 - 500, 2 * 100 - 300) =
        /// (-100, -100).
        /// </summary>
        public Transform? GetPointTransform(int x, int y)
        {
            if (!Map.TryGetValue((x, y), out var t))
            {
                t = new GameObject($"cell {x} {y}").Transform;
                t.Position = new Vector3(x * 100 - 500, y * 100 - 300, 10);
                Map[(x, y)] = t;
            }
            return t;
        }
    }

    private readonly QuietLog quiet = new();

    public IconScreen()
    {
        // The profile comes first because the engine objects below need its host. Grid and Sounds
        // have property initialisers, which run before this body, so they can be handed over at
        // once.
        P = new ProfileFixture();
        GameSounds.Sink = Sounds;
        var level = new GameObject("Level");
        Managers.iap = level.AddComponent<InAppManager>();
        Game = level.AddComponent<OrrinetGame>();
        level.AddComponent<SuperPanel>();
        Spawner = level.AddComponent<ScoreSpawner>();
        Spawner.grid = Grid;
        Camera = Scenery.Camera(Color.White);
        Ui = GamePlayInterface.Build(Game, Camera);

        // The canvas can be read only now: building the interface is what wires the spawner.
        var canvas = Spawner.canvas!.Transform;
        // The screen's own keys panel is the keys' target; the weight counter is a challenge level's.
        Keys = Ui.Keys;
        Weight = Label("Weight", canvas, new Vector2(300, 200));
        Spawner.endRectWightTransform = Weight.Transform;

        Game.Init(LevelType.milk);
        Spawner.Init();
        // With three keys needed the label has the form "0/3"; Tally parses the part before the
        // slash.
        Keys.Init(3);
        Ui.ScoreBar.Init(100, 150, 200);
        P.Host.Step();
        // Drops the sounds of the set-up, so that tests see only what their own icons play.
        Sounds.Played.Clear();
    }

    private static Text Label(string name, Transform parent, Vector2 at)
    {
        var text = UiFactory.CreateText(name, parent, "", 24, new Vector2(120, 40));
        text.RectTransform.AnchoredPosition = at;
        return text;
    }

    public ProfileFixture P { get; }
    public OrrinetGame Game { get; }
    public ScoreSpawner Spawner { get; }
    public Camera Camera { get; }
    public GamePlayInterface.Parts Ui { get; }
    public KeysCounter Keys { get; }
    public Text Weight { get; }
    public Cells Grid { get; } = new();
    public RecordingSounds Sounds { get; } = new();

    public Transform Cell(int x, int y) => Grid.GetPointTransform(x, y)!;

    /// <summary>The icons now in the air.</summary>
    public BonusMover[] Icons => Spawner.thisRectTransform!.Children.Where(c => c.Exists())
        .Select(c => c.GameObject.GetComponent<BonusMover>()!).ToArray();

    public void Seconds(float s) => P.Host.StepSeconds(s);

    public void Step(int n = 1) => P.Host.Step(n);

    /// <summary>Everything an icon can credit, by name.</summary>
    public Dictionary<string, int> Tally()
    {
        var score = ScoreController.instance!;
        return new()
        {
            ["points"] = score.Points,
            ["points shown"] = int.Parse(Ui.ScoreBar.scoreText!.Content, CultureInfo.InvariantCulture),
            ["fish"] = Ui.Fish.count,
            ["fish shown"] = int.Parse(Ui.Fish.countText!.Content, CultureInfo.InvariantCulture),
            ["keys"] = Keys.count,
            ["keys shown"] = int.Parse(Keys.countText!.Content.Split('/')[0], CultureInfo.InvariantCulture),
            ["stars"] = StarCounter.instance!.Count,
            ["mouse1"] = score.Mouse1Count,
            ["mouse2"] = score.Mouse2Count,
            ["mouse3"] = score.Mouse3Count,
            ["mice g"] = score.MiceWight,
            ["ham"] = score.HamCount,
            ["ham g"] = score.HamWight,
            ["bomb"] = CurrencyOperations.BombCount,
            ["hammer"] = CurrencyOperations.HammerCount,
            ["ufo"] = CurrencyOperations.UfoCount,
            ["teleport"] = CurrencyOperations.TeleportCount,
        };
    }

    /// <summary>What changed since <paramref name="before"/>, as "name+amount" in the tally's order.</summary>
    public string Gained(Dictionary<string, int> before) =>
        string.Join(" ", Tally().Where(kv => kv.Value != before[kv.Key]).Select(kv => $"{kv.Key}+{kv.Value - before[kv.Key]}"));

    public void Dispose()
    {
        GameSounds.Sink = null;
        P.Dispose();
        quiet.Dispose();
    }
}

public class FlyingIconTests
{
    // Seconds from the call to the arrival: the icon's first frame comes one frame after it is made.
    private const float Margin = 0.05f;

    /// <summary>
    /// Each case gives the kind, the flight time, the arrival sound and the expected gain. Mouse
    /// kind 7 adds its grams without raising a mouse counter, and the add-time icon credits nothing
    /// in the tally.
    /// </summary>
    [Theory]
    [InlineData("fish", 1.5f, "fish_bar", "fish+1 fish shown+1")]
    [InlineData("key", 1.5f, "key_bar", "keys+1 keys shown+1")]
    [InlineData("star", 0.8f, "key_bar", "stars+1")]
    [InlineData("mouse 3", 1.5f, null, "mouse3+1 mice g+300")]
    [InlineData("mouse 7", 1.5f, null, "mice g+300")]
    [InlineData("ham", 1.5f, null, "ham+1 ham g+250")]
    [InlineData("add time", 1.5f, null, "")]
    [InlineData("bomb", 1.25f, "chip_fly_no_solo", "bomb+1")]
    [InlineData("hammer", 1.25f, "chip_fly_no_solo", "hammer+1")]
    [InlineData("ufo", 1.25f, "chip_fly_no_solo", "ufo+1")]
    [InlineData("teleport", 1.25f, "chip_fly_no_solo", "teleport+1")]
    public void A_collected_piece_flies_for_its_time_and_credits_its_counter_once_on_arrival(string kind, float seconds, string? sound, string gained)
    {
        using var s = new IconScreen();
        var piece = s.Cell(4, 2);
        var before = s.Tally();

        switch (kind)
        {
            case "fish": s.Spawner.SpawnFish(piece); break;
            case "key": s.Spawner.SpawnKey(piece); break;
            case "star": s.Spawner.SpawnStar(piece); break;
            case "mouse 3": s.Spawner.SpawnMouse(piece, 300, 2); break;
            case "mouse 7": s.Spawner.SpawnMouse(piece, 300, 7); break;
            case "ham": s.Spawner.SpawnHam(piece, 250); break;
            case "add time": s.Spawner.SpawnAddTime(piece); break;
            // The remaining case names are the booster names themselves and are passed on as they
            // are.
            default: s.Spawner.SpawnBuster(piece, kind); break;
        }
        // The collected piece goes at once; the icon still starts where it stood.
        EngineObject.Destroy(piece.GameObject);

        // The arrival is bracketed by two checks. For a fish the first falls at 1.5 - 0.05 = 1.45
        // seconds, with the icon still flying and nothing credited or heard; the second falls at
        // 1.55, when all of it must have happened.
        s.Seconds(seconds - Margin);
        Assert.Single(s.Icons);
        Assert.Equal("", s.Gained(before));
        Assert.Empty(s.Sounds.Played);

        s.Seconds(2 * Margin);
        Assert.Empty(s.Icons);
        Assert.Equal(gained, s.Gained(before));
        Assert.Equal(sound == null ? [] : [sound], s.Sounds.Played);

        // Two more seconds would expose a second credit or a tween left running after the icon is
        // gone.
        s.Seconds(2f);
        Assert.Equal(gained, s.Gained(before));
        Assert.Equal(0, Tweens.Count);
    }

    /// <summary>
    /// The points depend on the event's kind and, for figures, on the explosion shape: a cross
    /// gives 7 and a downward arrow 9. The bomb's pop-up finishes 0.2 seconds sooner than the
    /// others and is the one with a chip sound.
    /// </summary>
    [Theory]
    [InlineData(SpawnType.bomb, ExplosionType.none, 1.0f, "chip_fly", 15)]
    [InlineData(SpawnType.figure, ExplosionType.cross, 1.2f, null, 7)]
    [InlineData(SpawnType.figure, ExplosionType.arrowDown, 1.2f, null, 9)]
    [InlineData(SpawnType.neighbor, ExplosionType.none, 1.2f, null, 1)]
    public void A_queued_caption_or_pop_up_adds_its_points_when_it_is_done(SpawnType kind, ExplosionType shape, float seconds, string? sound, int points)
    {
        using var s = new IconScreen();
        var before = s.Tally();
        s.Spawner.AddSpawnEvent(0f, 3, 3, kind, shape);
        // Even an event with no delay is only queued by the call; a frame has to run before its
        // icon is there.
        s.Step();
        var icon = Assert.Single(s.Icons);
        var caption = ScoreSpawner.Reward(kind, shape).Text;

        s.Seconds(seconds - Margin);
        Assert.Equal("", s.Gained(before));
        // There are two ways to show the caption: a Digit writes it to a main and an outline text,
        // which must match, while the other icons have one text on their core.
        if (icon is Digit digit) Assert.Equal((caption, caption), (digit.blustTextMain!.Content, digit.blustTextOutline!.Content));
        else Assert.Equal(caption, icon.core!.GetComponent<Text>()!.Content);

        s.Seconds(2 * Margin);
        Assert.Empty(s.Icons);
        Assert.Equal($"points+{points} points shown+{points}", s.Gained(before));
        // Only sounds whose names start with "chip" are compared, so another sound played with the
        // effect does not fail the case.
        Assert.Equal(sound == null ? [] : [sound], s.Sounds.Played.Where(n => n.StartsWith("chip", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_coin_due_later_appears_then_rises_and_reaches_the_score_bar_with_its_points()
    {
        using var s = new IconScreen();
        var cell = s.Cell(2, 1);
        s.Spawner.AddSpawnEvent(0.3f, 2, 1, SpawnType.coin, ExplosionType.arrowLeft);

        // At 0.25 seconds the event is not due. The loop below then steps single frames, so the
        // timings that follow count from the frame in which the coin appears.
        s.Seconds(0.3f - Margin);
        Assert.Empty(s.Icons);
        while (s.Icons.Length == 0) s.Step();
        var coin = Assert.IsType<CoinMover>(Assert.Single(s.Icons));
        // The test knows only the range of the coin's points, so it reads the amount here, while
        // the coin exists, and expects that amount on the score bar.
        int points = coin.points;
        Assert.InRange(points, 1, 9);

        // Its first frame puts it over the cell, as the board camera shows the cell.
        s.Step();
        var expected = s.Camera.WorldToScreenPoint(cell.Position);
        var at = ScreenPoint(coin.Transform);
        Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), at) < 1f, $"{at} is not over the cell at {expected}");

        // It rises first, then heads for the points label.
        s.Seconds(0.25f);
        // Screen Y grows upwards here, so a larger value means that the coin has risen.
        Assert.True(ScreenPoint(coin.Transform).Y > at.Y + 50);
        // About 0.95 seconds into the flight the coin is close to the label but has not paid out;
        // the 0.1 seconds further down carry it past its arrival.
        s.Seconds(0.7f);
        var target = ScreenPoint(s.Ui.ScoreBar.scoreText!.Transform);
        Assert.True(Vector2.Distance(ScreenPoint(coin.Transform), target) < 60f);
        Assert.Equal(0, ScoreController.instance!.Points);

        s.Seconds(0.1f);
        Assert.Empty(s.Icons);
        Assert.Equal(points, ScoreController.instance!.Points);
        Assert.Equal(points.ToString(CultureInfo.InvariantCulture), s.Ui.ScoreBar.scoreText!.Content);
        Assert.Equal(["chip_fly"], s.Sounds.Played);
    }

    /// <summary>
    /// Maps the rectangle's local origin to the screen, which puts icons, labels and camera points
    /// in one coordinate system.
    /// </summary>
    private static Vector2 ScreenPoint(Transform t) =>
        Vector2.Transform(Vector2.Zero, t.GameObject.GetComponent<RectTransform>()!.LocalToScreen());

    [Fact]
    public void Every_icon_flies_over_the_top_panel_toward_what_the_screen_shows()
    {
        using var s = new IconScreen();
        var sp = s.Spawner;
        var canvas = sp.canvas!.GetComponent<Canvas>();
        Assert.NotNull(canvas);
        Assert.Same(canvas!.Transform, sp.thisRectTransform!.Parent);
        var layers = canvas.Transform.Children.Select(c => c.GameObject.Name).ToList();
        // A later sibling is drawn over an earlier one, so the icon layer has to come after the
        // top panel. The joined names show the actual order if this fails.
        Assert.True(layers.IndexOf("Icons") > layers.IndexOf("Top Panel"), string.Join(", ", layers));
        Assert.Same(s.Ui.ScoreBar.scoreText!.Transform, sp.endRectCoinTransform);
        Assert.Same(s.Ui.Fish.countText!.Transform, sp.endRectFishTransform);
        Assert.Equal(
            [s.Ui.Boosters.bombImage!.Transform, s.Ui.Boosters.hammerImage!.Transform, s.Ui.Boosters.ufoImage!.Transform, s.Ui.Boosters.teleportImage!.Transform],
            [sp.endRectBombTransform, sp.endRectHammerTransform, sp.endRectUfoTransform, sp.endRectTeleportTransform]);
        GameObject?[] templates = [sp.coinPrefab, sp.digitPrefab, sp.digitTextPrefab, sp.fishPrefab, sp.keyPrefab, sp.starPrefab, sp.addtimePrefab,
            sp.mouse1Prefab, sp.mouse2Prefab, sp.mouse3Prefab, sp.hamPrefab, sp.bombPrefab, sp.hammerPrefab, sp.ufoPrefab, sp.teleportPrefab];
        // A usable template is marked as one, so it is not itself a live icon, and carries a
        // BonusMover whose core is set; the tests read captions and scales through that core.
        Assert.All(templates, t => Assert.True(t is { IsTemplate: true } && t.GetComponent<BonusMover>() is { core: not null }));
    }

    [Fact]
    public void An_icon_whose_counter_is_gone_is_dropped_quietly_and_warned_about_once()
    {
        using var s = new IconScreen();
        // The label goes before any icon is launched, and the frame after it lets the removal take
        // effect.
        EngineObject.Destroy(s.Ui.Fish.countText!.GameObject);
        s.Step();
        var before = s.Tally();

        s.Spawner.SpawnFish(s.Cell(1, 1));
        s.Spawner.SpawnFish(s.Cell(2, 1));
        s.Seconds(2f);

        Assert.Empty(s.Icons);
        // With its target gone at the start, the icon credits nothing. Two fish were sent, yet the
        // log may hold only one warning.
        Assert.Equal(before["fish"], s.Tally()["fish"]);
        Assert.Single(s.P.LogLines, l => l.Text.Contains("FishMover: its counter is gone", StringComparison.Ordinal));
    }

    [Fact]
    public void A_counter_that_goes_during_the_flight_does_not_stop_the_icon()
    {
        using var s = new IconScreen();
        s.Spawner.SpawnHam(s.Cell(1, 1), 90);
        s.Seconds(0.5f);
        // The label disappears a third of the way through the 1.5-second flight. Unlike a target
        // that is missing at launch, this must not cost the player the ham: count and grams are
        // still credited.
        EngineObject.Destroy(s.Weight.GameObject);

        s.Seconds(1.2f);

        Assert.Empty(s.Icons);
        Assert.Equal((1, 90), (ScoreController.instance!.HamCount, ScoreController.instance.HamWight));
    }

    [Fact]
    public void An_icon_removed_during_its_flight_credits_nothing_and_leaves_no_tweens()
    {
        using var s = new IconScreen();
        var before = s.Tally();
        s.Spawner.SpawnBuster(s.Cell(1, 1), "ufo");
        s.Spawner.AddSpawnEvent(0, 1, 1, SpawnType.coin, ExplosionType.arrowLeft);
        s.Seconds(0.5f);
        Assert.Equal(2, s.Icons.Length);

        // Destroying the parent takes both icons with it, the booster and the coin. The two
        // seconds that follow are longer than either flight, so a surviving tween would have time
        // to credit or play something.
        EngineObject.Destroy(s.Spawner.thisRectTransform!.GameObject);
        s.Seconds(2f);

        Assert.Equal("", s.Gained(before));
        Assert.Equal(0, Tweens.Count);
        Assert.Empty(s.Sounds.Played);
    }

    [Fact]
    public void Without_its_template_an_icon_is_not_made_and_the_gap_is_warned_about_once()
    {
        using var s = new IconScreen();
        // Two spawns without a template must make no icon and leave a single warning between them.
        s.Spawner.keyPrefab = null;
        s.Spawner.SpawnKey(s.Cell(1, 1));
        s.Spawner.SpawnKey(s.Cell(1, 2));
        s.Step();

        Assert.Empty(s.Icons);
        Assert.Single(s.P.LogLines, l => l.Text.Contains("icon template is missing", StringComparison.Ordinal));
    }

    [Fact]
    public void Icons_grow_and_shrink_by_kind_a_fish_from_nothing_a_mouse_from_full_size()
    {
        using var s = new IconScreen();
        s.Spawner.SpawnFish(s.Cell(1, 1));
        s.Spawner.SpawnMouse(s.Cell(2, 1), 100, 0);
        // The icons are read in spawn order, fish first. Both references are kept because the same
        // two objects are measured three times.
        var (fish, mouse) = (s.Icons[0], s.Icons[1]);

        // Two frames in, the starting sizes are still visible: the fish is near 0 and the mouse
        // near 1.
        s.Step(2);
        Assert.InRange(fish.core!.Transform.LocalScale.X, 0f, 0.2f);
        Assert.InRange(mouse.core!.Transform.LocalScale.X, 1f, 1.1f);
        s.Seconds(1f / 3f);
        // Both kinds reach the same peak of 1.3 after about a third of a second, compared to one
        // decimal place.
        Assert.Equal(1.3f, fish.core.Transform.LocalScale.X, 1);
        Assert.Equal(1.3f, mouse.core.Transform.LocalScale.X, 1);
        s.Seconds(1.1f);
        // Shortly before the arrival at 1.5 seconds the mouse has shrunk below 0.8, while the fish
        // stays larger than its normal size.
        Assert.True(mouse.core.Transform.LocalScale.X < 0.8f);
        Assert.True(fish.core.Transform.LocalScale.X is > 1f and < 1.3f);
    }
}

/// <summary>The board-to-canvas conversion on its own.</summary>
public class BoardToCanvasTests
{
    private sealed class Probe : BonusMover
    {
        /// <summary>
        /// The conversion is reached through a subclass because it belongs to BonusMover; no icon
        /// has to be created for it.
        /// </summary>
        public static Vector2 Convert(Canvas canvas, Vector3 world, Camera? camera) => WorldToCanvas(canvas, world, camera);
    }

    // The canvas is 1280 × 720 units; the point is given as the main camera sees it (0 to 1 across its view).
    [Theory]
    [InlineData(0.5f, 0.5f, 0f, false, 0f, 0f)]
    [InlineData(0.75f, 0.25f, 0f, false, 320f, -180f)]
    [InlineData(0.5f, 0.75f, 500f, false, 0f, 180f)] // the main camera scrolled along the board
    [InlineData(0.25f, 0.5f, 500f, true, -320f, 0f)] // a still interface camera sees the board from the main camera's place
    [InlineData(1f, 0.5f, 500f, false, 0f, 0f)]      // the right edge wraps to the centre line
    [InlineData(0.5f, 1f, 0f, false, 0f, 0f)]        // and so does the top edge
    public void A_board_point_lands_where_the_main_camera_shows_it(float vx, float vy, float mainX, bool interfaceCamera, float cx, float cy)
    {
        using var p = new ProfileFixture();
        var main = Scenery.Camera(Color.White);
        // The world point below is derived from this camera after the move, so a scroll of 500
        // must cancel out and leave the canvas position unchanged.
        main.Transform.Position = new Vector3(mainX, 0, -100);
        var canvas = Scenery.Canvas("Interface");
        Camera? ui = null;
        if (interfaceCamera)
        {
            var go = new GameObject("Interface Camera");
            go.Transform.Position = new Vector3(0, 0, -100);
            ui = go.AddComponent<Camera>();
        }
        p.Host.Step();
        // The depth is replaced by 10, the depth the cells in IconScreen have.
        var world = main.ViewportToWorldPoint(new Vector3(vx, vy, 0)) with { Z = 10 };

        var c = Probe.Convert(canvas, world, ui);

        // The canvas origin is its centre: a view position of 0.75 gives (0.75 - 0.5) * 1280 =
        // 320, and 0.25 gives (0.25 - 0.5) * 720 = -180. At exactly 1 the expected value is 0, not
        // half the size.
        Assert.Equal(cx, c.X, 1);
        Assert.Equal(cy, c.Y, 1);
    }
}

/// <summary>The whole "game play" scene: a coin queued on the real board reaches the real score bar.</summary>
public class LevelScreenIconTests(InstalledGame game) : IClassFixture<InstalledGame>
{
    [Fact]
    public void A_coin_queued_on_the_board_raises_the_score_bar()
    {
        // Decoders and built-in content are static, so they are reset before the profile opens the
        // installed data.
        Orrinet.Engine.Content.BundleDecoders.Reset();
        BuiltInContent.Reset();
        using var profile = new ProfileFixture(dir: game.DataDir);
        var sounds = new RecordingSounds();
        GameSounds.Sink = sounds;
        try
        {
            SceneManager.Register(GameInitiator.SceneName, 6, GamePlayBoard.Build);
            // The level has to be chosen before the scene loads, because the board is built from
            // that choice during loading.
            Assert.True(DeveloperLevel.Apply(profile.Settings, "milk_new_york_settings/level_03"));
            SceneManager.LoadScene(GameInitiator.SceneName);
            profile.Host.Step(2);
            var board = GamePlayBoard.Last!;
            var ui = GamePlayInterface.Last!;
            // If the board was not built, the initiator's last error becomes the failure message.
            Assert.True(board.Grid.Points != null, board.Initiator.LastError);
            Assert.NotNull(ScoreSpawner.instance!.coinPrefab!.GetComponent<CoinMover>()!.core!.GetComponent<Image>()!.Sprite);

            ScoreSpawner.instance.AddSpawnEvent(0.2f, 5, 3, SpawnType.coin, ExplosionType.arrowLeft);
            profile.Host.StepSeconds(0.3f);
            // At 0.3 seconds the coin, due at 0.2, is in the air and the score bar still reads 0.
            // Its points are noted now because the icon is gone after landing.
            int points = Assert.IsType<CoinMover>(ScoreSpawner.instance.thisRectTransform!.GetChild(0).GameObject.GetComponent<BonusMover>()).points;
            Assert.Equal("0", ui.ScoreBar.scoreText!.Content);
            // This brings the total to 1.4 seconds, past the 0.2 of delay and the flight of about
            // one second.
            profile.Host.StepSeconds(1.1f);

            Assert.Equal(points, ScoreController.instance!.Points);
            Assert.Equal(points, ui.ScoreBar.Score);
            Assert.Equal(points.ToString(CultureInfo.InvariantCulture), ui.ScoreBar.scoreText.Content);
            Assert.Contains("chip_fly", sounds.Played);
            // A mover that lost its target or failed would log above Info level, so such a line
            // fails the test even when the points arrived.
            Assert.DoesNotContain(profile.LogLines, l => l.Level != LogLevel.Info && l.Text.Contains("Mover", StringComparison.Ordinal));
        }
        finally
        {
            GameSounds.Sink = null;
            BuiltInContent.Reset();
        }
    }
}
