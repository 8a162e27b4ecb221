using System.Globalization;
using Orrinet.Engine.Rendering;

namespace Orrinet.Desktop.Tests;

/// <summary>
/// The level screen of every level type in the real window: its own top panel, the pause popup from the
/// Escape key with its way back to the map, and the hammer's strike.
/// </summary>
public class LevelScreenWindowTests(InstalledContent content) : IClassFixture<InstalledContent>
{
    private string Shot(string name) => Path.Combine(content.Folder, name + ".png");

    private static (int X, int Y) StartPlay => (640, 496);

    // The pause popup's cream frame over the dimmed board, its title band at the top.
    private static bool PauseShown(Texture2D s) => LevelWindow.Count(s, 300, 100, 980, 140, LevelWindow.Cream) > 8000;

    // A slot under the lesson's darkening of the top panel.
    private static bool Dimmed((int R, int G, int B) c) => c is { R: > 8 and < 35, G: > 25 and < 50, B: > 55 and < 95 };


    /// <summary>The game, and its log from before its start.</summary>
    private static (GameProcess.Running Game, GameLog Log) Start(string dataDir, params string[] more)
    {
        var log = new GameLog(dataDir);
        return (GameProcess.Start(new[] { "--data-dir", dataDir, "--seed", "3", "--quit-after", "60" }.Concat(more).ToArray()), log);
    }

    private static void Run((GameProcess.Running Game, GameLog Log) started, Action<string, GameLog> steps)
    {
        var game = started.Game;
        try { steps(LevelWindow.Find(), started.Log); }
        finally
        {
            // The next test must not find this window.
            game.Process.Kill(entireProcessTree: true);
            game.Process.WaitForExit(10_000);
        }
    }

    [Fact]
    public void A_milk_level_opens_through_the_curtain_with_its_boosters_and_escape_pauses_it_and_the_map_button_leaves_it()
    {
        Run(Start(content.DataDir), (window, log) =>
        {
            LevelWindow.StartFirstLevelFromMap(window, Shot("map"));
            LevelWindow.PassCurtain(window, Shot("curtain"));
            LevelWindow.WaitForPlay(window, Shot("milk"), log);
            // (The list's first level is the lesson, whose darkening may lie over the panel.)
            static int Points(Texture2D s) => LevelWindow.Count(s, 90, 15, 190, 55, c => LevelWindow.Slot(c) || Dimmed(c));
            var level = LevelWindow.WaitFor(window, Shot("milk"), "the milk level's points slot", s => Points(s) > 2000);
            // No keys panel in a milk level; the score bar's track runs beside the points.
            Assert.True(LevelWindow.Count(level, 1040, 15, 1180, 55, LevelWindow.Slot) < 300);
            Assert.True(Points(level) > 2000);

            // The key goes to the focused window; while play has not begun or the key was lost, it is pressed again
            // (a second press while the popup is up would resume, so the loop stops as soon as the popup shows).
            LevelWindow.WaitFor(window, Shot("pause"), "the pause popup", s =>
            {
                if (PauseShown(s)) return true;
                GameProcess.Tool("xdotool", "windowfocus", "--sync", window);
                GameProcess.Tool("xdotool", "key", "--window", window, "Escape");
                return false;
            });
            LevelWindow.Click(window, (885, 578));
            LevelWindow.WaitFor(window, Shot("back"), "the world map after the pause popup's map button", LevelWindow.IsMap);
        });
    }

    public static TheoryData<string, string> OtherLevels => new()
    {
        { "cookie_01/level_01", "boosters" },
        { "fortune_01/level_01", "keys" },
        { "fatcat_02/level", "weight" },
    };

    [Theory]
    [MemberData(nameof(OtherLevels))]
    public void A_level_of_each_special_type_starts_from_its_popup_with_its_own_top_panel(string level, string panel)
    {
        Run(Start(content.DataDir, "--level", level), (window, _) =>
        {
            // The start popup's play button slides the board in.
            static bool StartPopup(Texture2D s) => LevelWindow.Count(s, 520, 475, 760, 520, c => c is { R: < 110, G: > 150, B: < 130 }) > 3000;
            LevelWindow.WaitFor(window, Shot("start"), "the start popup", StartPopup);
            LevelWindow.ClickUntil(window, StartPlay, Shot("start"), "the start popup taking the tap", s => !StartPopup(s));
            static bool Boosters(Texture2D s) => LevelWindow.BoostersShown(s);
            static bool Keys(Texture2D s) => LevelWindow.Count(s, 1050, 15, 1170, 55, LevelWindow.Slot) > 2500;
            static bool Weight(Texture2D s) => LevelWindow.Count(s, 560, 28, 960, 42, c => c is { R: < 40, G: > 50 and < 75, B: > 95 and < 125 }) > 2000;
            // Every timed level shows its countdown: the clock's white face in its slot.
            int timerX = panel == "weight" ? 160 : 730;
            bool Countdown(Texture2D s) => LevelWindow.Count(s, timerX - 60, 15, timerX + 60, 55, LevelWindow.Slot) > 1200;
            Func<Texture2D, bool> own = panel switch { "boosters" => Boosters, "keys" => Keys, _ => Weight };
            var shot = LevelWindow.WaitFor(window, Shot(panel), $"the {panel} panel and the countdown", s => own(s) && Countdown(s));
            Assert.Equal(panel == "boosters", Boosters(shot));
            Assert.Equal(panel == "keys", Keys(shot));
            Assert.Equal(panel == "weight", Weight(shot));
            Assert.True(Countdown(shot), "the countdown's slot is drawn");
        });
    }

    [Fact]
    public void A_hammer_strike_on_a_ball_shows_the_swinging_hammer()
    {
        Run(Start(content.DataDir, "--level", "milk_new_york_settings/level_03"), (window, log) =>
        {
            LevelWindow.WaitForPlay(window, Shot("hammer-wait"), log);
            // A green ball of the level's first view (a strike on an empty cell is refused, and the board's grey goes at once).
            var ball = LevelWindow.Pixel(0, 6);
            LevelWindow.Click(window, (1071, 35));
            GameProcess.Tool("xdotool", "mousemove", "--window", window, ball.X.ToString(CultureInfo.InvariantCulture), ball.Y.ToString(CultureInfo.InvariantCulture), "click", "1");
            // The strike lasts 0.7 s: the hammer's grey head shows over the board near the cell. The watch starts
            // when the click is sent; on a busy machine the game may take it a while later.
            bool seen = false;
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!seen && DateTime.UtcNow < until)
            {
                var s = LevelWindow.Capture(window, Shot("hammer"));
                seen = LevelWindow.Count(s, 0, 80, 420, 720, c => c is { R: > 145 and < 165, G: > 155 and < 172, B: > 165 and < 182 }) > 400;
            }
            Assert.True(seen, "no hammer over the board after the strike");
        });
    }
}
