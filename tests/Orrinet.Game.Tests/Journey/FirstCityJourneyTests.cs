using System.Diagnostics;
using System.Numerics;
using Orrinet.ContentServer;
using Orrinet.Engine;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Json;
using Orrinet.Engine.UI;
using Orrinet.Game.Board;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Level;
using Orrinet.Game.Map;
using Orrinet.Game.Scenes;
using Orrinet.Game.Tests.Content;
using Orrinet.Game.Tests.Startup;

namespace Orrinet.Game.Tests.Journey;

/// <summary>The built content served by the real content server, with the game's own bundles beside it.</summary>
public sealed class JourneyContent : IAsyncLifetime
{
    private readonly BuiltContent built = new();

    public ContentServerHost Server { get; private set; } = null!;

    public string BuiltInDir => Path.Combine(built.Build.OutDir, "builtin");

    public async ValueTask InitializeAsync() => Server = await ContentServerHost.StartAsync(built.Build.ServerDir);

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        built.Dispose();
    }
}

/// <summary>
/// A new player's road through the first city, in the real scenes on the stepped clock: from an empty data
/// folder the download from the content server, the cat choice, the lesson played by its taps, levels 2 to 15
/// won by the scripted player tapping the board, the ticket to the next city and its map. The profile on disk
/// then holds fifteen won levels, and the wallet is what the run earned less what it spent.
/// </summary>
public sealed class FirstCityJourneyTests(JourneyContent content) : IClassFixture<JourneyContent>
{
    private const string City = "milk_new_york";
    private const int Levels = 15;

    private sealed class Run : IDisposable
    {
        private readonly string savedHost = SettingsController.dlcHost;

        public Run(JourneyContent content)
        {
            World = new StartupWorld();
            BuiltIn.Folder = content.BuiltInDir;
            LoadingScreen.loadersCount = LoadingScreen.DefaultLoadersCount;
            SettingsController.dlcHost = content.Server.BaseAddress;
            GameRandom.Seed(7);
            // As the program does before its first scene.
            GameStartup.UseTerms();
            Assert.True(BuiltIn.LoadTerms());
        }

        public StartupWorld World { get; }
        public HeadlessHost Host => World.Host;
        public string Scene => World.Scene;

        /// <summary>Steps frames until <paramref name="condition"/> holds, for up to <paramref name="seconds"/> of real time (downloads run on threads).</summary>
        public void Until(Func<bool> condition, string what, double seconds = 60)
        {
            var clock = Stopwatch.StartNew();
            while (!condition())
            {
                Assert.True(clock.Elapsed.TotalSeconds < seconds, $"{what} never came (scene \"{Scene}\")\n" + Warnings());
                Host.Step();
                if (clock.ElapsedMilliseconds % 8 == 0) Thread.Sleep(1);
            }
        }

        public static string OpenPopups() => PopupController.instance is { } c ? string.Join(", ", c.popups.Where(p => p.Exists() && p.IsOpened).Select(p => p.Type)) : "no popups";

        public string Warnings() => "open: " + OpenPopups() + "\n" + string.Join("\n", World.LogLines.Where(l => l.Level >= LogLevel.Warning).TakeLast(30).Select(l => $"{l.Level}: {l.Text}"));

        /// <summary>A press of the live button named <paramref name="name"/> under <paramref name="root"/>.</summary>
        public void Press(GameObject root, string name)
        {
            var button = root.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name == name && b.GameObject.ActiveInHierarchy);
            Assert.True(button != null, $"no button \"{name}\" under {root.Name}");
            Press(button!);
        }

        /// <summary>A press once the button takes presses (popups fade in first).</summary>
        public void Press(Button button)
        {
            Until(() => button.IsActiveAndEnabled && button.IsInteractable(), $"the button \"{button.GameObject.Name}\" taking presses", 20);
            button.Press();
            Host.Step();
        }

        public void Dispose()
        {
            SettingsController.dlcHost = savedHost;
            LoadingScreen.loadersCount = LoadingScreen.DefaultLoadersCount;
            World.Dispose();
            Localization.Table = new LocalizationTable();
        }
    }

    /// <summary>The bot's hands: a tap on the pixel over a cell, and a press of a booster's button in the booster bar.</summary>
    private sealed class PlayerHands(Run run, GamePlayBoard.Parts parts) : LevelBot.IHands
    {
        public void Tap(GridPoint cell)
        {
            var s = parts.Camera.WorldToScreenPoint(cell.Transform.Position);
            run.Host.Tap(new Vector2(s.X, Screen.Height - s.Y));
        }

        public void PressBooster(Currency booster)
        {
            string name = booster switch { Currency.bomb => "Bomb", Currency.hammer => "Hammer", Currency.ufo => "Ufo", _ => "Teleport" };
            var bar = GameObject.FindObjectOfType<SuperPanelView>()!;
            var button = bar.GameObject.GetComponentsInChildren<Button>().First(b => b.GameObject.Name == name);
            run.Press(button);
        }
    }

    private static void PlayTheLesson(Run run, GamePlayBoard.Parts parts, PlayerHands hands)
    {
        var tutorial = TutorialController.instance!;
        var frames = parts.Setup.Level!["tutorial"];
        IEnumerable<TutorialHelpScreen> Screens() => tutorial.screenHelpGO!.GetComponentsInChildren<TutorialHelpScreen>(true);
        void TapCell(int x, int y)
        {
            hands.Tap(parts.Grid.Points[x, y]);
            run.Host.Step();
        }
        for (int i = 0; i < frames.Count; i++)
        {
            run.Until(() => tutorial.currentFrame == i && Screens().Any(s => s.IsShown), $"frame {i} of the lesson", 30);
            var f = frames[i];
            switch (f["type"].Value)
            {
                case "message" or "message_backlight":
                    run.Press(Screens().Where(s => s.IsShown).SelectMany(s => s.GameObject.GetComponentsInChildren<Button>()).First());
                    break;
                case "move":
                    TapCell(f["pos_1_x"].AsInt, f["pos_1_y"].AsInt);
                    TapCell(f["pos_2_x"].AsInt, f["pos_2_y"].AsInt);
                    break;
                case "select_buster":
                    var button = (f["buster"].Value switch { "hammer" => tutorial.hammerButton, "ufo" => tutorial.ufoButton, "teleport" => tutorial.teleportButton, _ => tutorial.bombButton })!;
                    run.Press(button.GameObject.GetComponent<Button>()!);
                    break;
                default:
                    TapCell(f["pos_x"].AsInt, f["pos_y"].AsInt);
                    break;
            }
        }
    }

    [Fact]
    public void A_new_player_downloads_chooses_a_cat_learns_wins_the_first_city_and_takes_the_ticket_to_the_next()
    {
        using var run = new Run(content);
        run.World.Launch();
        run.Until(() => run.Scene == SceneList.ChooseCat, "the cat choice");
        var choice = GameObject.FindObjectOfType<ChooseCatLogic>()!;
        var first = choice.catItems[0];
        run.Until(() => first._isLoaded, "the first cat's preview");
        Assert.Equal(City, first._milkPack);
        run.Press(first.GetComponent<Button>()!);
        run.Until(() => run.Scene == SceneList.GamePlay && TutorialController.instance is { IsTutorialActive: true } && GamePlayBoard.Last != null, "the lesson");

        // The wallet as the new player has it; from here every change is counted.
        var start = Wallet();
        int energySpent = 0, boostersSpent = 0, coinsEarned = 0, fishEarned = 0;

        var parts = GamePlayBoard.Last!;
        PlayTheLesson(run, parts, new PlayerHands(run, parts));
        var popups = PopupController.instance!;
        run.Until(() => popups.GetPopup(PopupType.tutorial_end)!.IsOpened, "the lesson's end popup", 30);
        coinsEarned += parts.Game.scoreBar?.GetResult() ?? 0;
        fishEarned += FishCounter.instance?.GetResult() ?? 0;
        Assert.Equal(1, ProgressController.instance!.GetLevelDoneCount(City));
        run.Press(popups.GetPopup(PopupType.tutorial_end)!.GameObject, "World Map");

        for (int level = 2; level <= Levels; level++)
        {
            run.Until(() => run.Scene == SceneList.WorldMap && WorldMap.instance is { } m && m._gamepackMap != null, $"the map before level {level}");
            var point = (PopupMapPointPink)PopupController.instance!.GetPopup(PopupType.world_map_map_point)!;
            // After a won level the map opens the next one's popup by itself; otherwise the player taps its point.
            if (!run.Host.StepUntil(() => point.IsOpened, 6f))
            {
                var map = WorldMap.instance!;
                run.Until(() => map.uiLock is not { ActiveSelf: true }, $"the map taking taps before level {level}", 20);
                map._gamepackMap!.mapPoints[level - 1].OnClick();
            }
            run.Until(() => point.IsOpened, $"the point popup of level {level}", 20);
            int energy = CurrencyOperations.EnergyCount;
            int begun = run.World.LogLines.Count(l => l.Text == OrrinetGame.PlayBegins);
            run.Press(point.GameObject, "Play");
            energySpent += energy - CurrencyOperations.EnergyCount;

            for (int attempt = 1; ; attempt++)
            {
                run.Until(() => run.Scene == SceneList.GamePlay && GamePlayBoard.Last is { } p && p != parts, $"level {level}", 30);
                parts = GamePlayBoard.Last!;
                // The level's curtain tells of the place; its OK opens the board.
                run.Press(LoadingScreenGamePlay.instance!.btnOk!);
                run.Until(() => run.World.LogLines.Count(l => l.Text == OrrinetGame.PlayBegins) > begun, $"level {level} in play", 30);
                begun++;
                Assert.Equal($"level_{level:00}", Managers.settings!.LevelName);
                var bot = new LevelBot(level * 10 + attempt);
                var hands = new PlayerHands(run, parts);
                var grid = parts.Grid;
                while (parts.Game.gameState == GameState.play && bot.Moves < 400)
                {
                    int before = bot.BoostersUsed;
                    if (!bot.Act(grid, hands)) run.Host.Step();
                    boostersSpent += bot.BoostersUsed - before;
                    Assert.True(run.Host.StepUntil(() => grid.allowNewAction || parts.Game.gameState != GameState.play, 15f), $"level {level}: a move never ended");
                }
                if (parts.Game.gameState == GameState.won) break;
                Assert.True(attempt < 3 && parts.Game.gameState == GameState.gameOver,
                    $"level {level}: {parts.Game.gameState} after {bot.Moves} moves ({bot.Last}, {bot.BoostersUsed} boosters); {run.Warnings()}\n{string.Join("\n", bot.History.TakeLast(12))}\n{LevelBot.Picture(grid.Model, grid.Window)}");
                // Lost: the player tries again, for the level's energy.
                var lost = PopupController.instance!.GetPopup(PopupType.game_play_classic_game_over_2)!;
                run.Until(() => lost.IsOpened, $"the lost popup of level {level}", 20);
                energy = CurrencyOperations.EnergyCount;
                run.Press(lost.GameObject, "Retry");
                // An advert may come first: the player waits it out and closes it.
                run.Until(() => CurrencyOperations.EnergyCount < energy || AdPlaceholderScreen.IsShowing, $"the retry of level {level}", 20);
                if (AdPlaceholderScreen.IsShowing)
                {
                    var ad = GameObject.FindObjectOfType<AdPlaceholderScreen>()!;
                    run.Until(() => ad.CanFinish, "the advert's end", 20);
                    run.Press(ad.finish!);
                }
                run.Until(() => CurrencyOperations.EnergyCount < energy, $"the paid retry of level {level}", 20);
                energySpent += energy - CurrencyOperations.EnergyCount;
            }
            coinsEarned += parts.Game.scoreBar?.GetResult() ?? 0;
            fishEarned += FishCounter.instance?.GetResult() ?? 0;

            // Three stars show the won buttons, fewer the others; either way the player goes on to the next level.
            var won = PopupController.instance!.GetPopup(PopupType.game_play_classic_won)!;
            Button? Next() => won.GameObject.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name is "Won Next Level" or "Next Level" && b.GameObject.ActiveInHierarchy);
            run.Until(() => Next() != null, $"the next button after level {level}", 30);
            run.Press(Next()!);
        }

        // The first city is done: its ticket fetches the next city from the server and flies there.
        run.Until(() => run.Scene == SceneList.WorldMap && WorldMap.instance is { _gamepackMap: not null } m && m.uiLock is not { ActiveSelf: true }, "the map after the last level");
        Assert.Equal(Levels, ProgressController.instance!.GetLevelDoneCount(City));
        var firstMap = WorldMap.instance!;
        int coinsBefore = CurrencyOperations.CoinCount;
        // Whatever the map opened by itself (the next point's popup) is closed first, as a player would.
        foreach (var open in PopupController.instance!.popups.Where(p => p.Exists() && p.IsOpened).ToArray()) open.Hide();
        run.Host.StepSeconds(1f);
        bool Arrived() => WorldMap.instance is { } m && m != firstMap && m._gamepackCurrent is { Length: > 0 } c && c != City
            && m.uiLock is { ActiveSelf: false } && !m.IsInvoking(nameof(WorldMap.FlyEnd));
        var loadNext = PopupController.instance!.GetPopup(PopupType.world_map_load_next_map)!;
        var noNext = PopupController.instance!.GetPopup(PopupType.world_map_no_next_map)!;
        var clock = Stopwatch.StartNew();
        while (!Arrived())
        {
            Assert.True(clock.Elapsed.TotalSeconds < 90, "the next city's map never came\n" + run.Warnings());
            // The ticket; while the next city is still on its way down the map says so, and the player tries again.
            run.Press(firstMap.ticketNext!.GetComponentInChildren<Button>()!);
            if (run.Host.StepUntil(() => loadNext.IsOpened, 3f)) run.Press(loadNext.GameObject, "Button");
            var wait = Stopwatch.StartNew();
            while (!Arrived() && !noNext.IsOpened && wait.Elapsed.TotalSeconds < 30)
            {
                run.Host.Step();
                Thread.Sleep(1);
            }
            if (noNext.IsOpened) run.Press(noNext.GameObject, "Button");
        }
        string next = WorldMap.instance!._gamepackCurrent!;
        Assert.True(ProgressController.instance!.IsMapOpened(next), $"{next} is not open: {run.Warnings()}");
        Assert.Equal(coinsBefore, CurrencyOperations.CoinCount);

        // As the window's close does: the profile goes to disk; a fresh read of the folder finds the run in it.
        Managers.settings!.Set();
        Managers.settings.Save();
        var disk = new PreferenceStore(run.World.Dir);
        var progress = JSONNode.Parse(disk.GetString(ProgressController.PreferenceKey))!;
        var doc = JSONNode.Parse(disk.GetString(SettingsController.PreferenceKey))!;
        Assert.Equal(Levels, WonLevels(progress, City));
        int Stored(Currency c) => doc["currency"][CurrencyOperations.KeyOf(c)].AsInt;
        Assert.Equal(start[Currency.coin] + coinsEarned, Stored(Currency.coin));
        Assert.Equal(start[Currency.fish] + fishEarned, Stored(Currency.fish));
        Assert.Equal(start[Currency.energy] - energySpent, Stored(Currency.energy));
        Assert.Equal(start[Currency.hammer] + start[Currency.bomb] + start[Currency.ufo] + start[Currency.teleport] - boostersSpent,
            Stored(Currency.hammer) + Stored(Currency.bomb) + Stored(Currency.ufo) + Stored(Currency.teleport));
        // Levels 2 to 15 were paid for at the map, the retries in the level; the lesson cost nothing.
        Assert.Equal(0, energySpent % 25);
        Assert.True(energySpent >= (Levels - 1) * 25, $"{energySpent} energy for {Levels - 1} paid levels");
        Assert.DoesNotContain(run.World.LogLines, l => l.Level == LogLevel.Error);
    }

    /// <summary>Levels of <paramref name="pack"/> in the stored progress with stars recorded (a won level has 0 or more; an unplayed one -1).</summary>
    private static int WonLevels(JSONNode progress, string pack)
    {
        var city = progress.Children.FirstOrDefault(c => c["name"].Value == pack);
        if (city == null) return -1;
        return city["Levels"].Children.Count(l => int.TryParse(l["UserProgresses"]["stars"].Value, System.Globalization.CultureInfo.InvariantCulture, out int stars) && stars >= 0);
    }

    private static Dictionary<Currency, int> Wallet() => Enum.GetValues<Currency>().ToDictionary(c => c, CurrencyOperations.Get);
}
