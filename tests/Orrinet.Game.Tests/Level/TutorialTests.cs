/*
 * Tests the tutorial controller on a real board, with short lessons written as JSON in each test.
 * TutorialBoard builds the board, the booster bar and the controller, then calls Init, which makes
 * a non-empty lesson active but shows no frame yet. Each NextFrame raises currentFrame at once and
 * shows the frame only after its delay, so a test has to step the host's clock before it reads
 * masks, help screens or darkening. The localization table is static: the constructor swaps it and
 * Dispose puts the earlier one back.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.UI;
using Orrinet.Game.Board;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Level;
using Orrinet.Game.Scenes;
using Orrinet.Game.Tests.Board.Turn;
using static Orrinet.Game.Tests.Board.Turn.TurnBoard;

namespace Orrinet.Game.Tests.Level;

/// <summary>
/// A real board with the tutorial laid over it: the controller, its help screens, masks and darkening as
/// the level screen makes them, over a booster bar of four buttons.
/// </summary>
public sealed class TutorialBoard : IDisposable
{
    /// <summary>
    /// The frames are the inside of a JSON array, joined by commas and without brackets, so an
    /// empty string gives an empty lesson. The movables are the pieces laid on the board.
    /// </summary>
    public TutorialBoard(string frames, string movables = "")
    {
        T = TurnBoard.Of(movables);
        var canvas = Scenery.Canvas("Interface", 10);
        var top = UiFactory.CreateRect("Top Panel", canvas.Transform, new Vector2(1280, 70));
        Boosters = UiFactory.CreateRect("Super Panel", top.Transform, new Vector2(520, 64));
        Buttons = ["Bomb", "Hammer", "Ufo", "Teleport"];
        // The transforms follow the order of Buttons and are handed to Host by index, so
        // reordering the names would pass the wrong button. The same order is the bar's first
        // child order.
        var b = Buttons.Select(n => UiFactory.CreateRect(n, Boosters.Transform, new Vector2(120, 60)).Transform).ToArray();
        Controller = GamePlayTutorial.Build(new GamePlayTutorial.Host(top.Transform, Boosters.Transform, b[0], b[1], b[2], b[3]));
        // With two dollar signs only doubled braces insert a value; the single ones belong to the
        // JSON.
        Level = JSONNode.Parse($$"""{"size x": 14, "tutorial": [{{frames}}]}""")!;
        Terms = new GameObject("terms").AddComponent<LocalizationDLC>();
        // Tab-separated rows under a header that names the languages. Frames made by the Frame
        // helper use "tutorial 1", which is why the tests expect "First".
        Terms.source = "Key\tEnglish\tRussian\ntutorial 1\tFirst\tПервый\ntutorial 2\tSecond\tВторой\n";
        saved = Localization.Table;
        var global = new LocalizationTable();
        // This table holds only the key x, so a lesson text found on a help screen must have come
        // from Terms.
        global.LoadJson("{\"English\":{\"x\":\"x\"},\"Russian\":{\"x\":\"х\"}}");
        Localization.Table = global;
        Localization.CurrentLanguage = "English";
        // Init comes last because the controller needs the level, the terms and the language in
        // place; the step then runs one frame before a test looks at the result.
        Controller.Init(Level, Terms, null);
        T.Host.Step();
    }

    public TurnBoard T { get; }
    public TutorialController Controller { get; }
    public RectTransform Boosters { get; }
    public string[] Buttons { get; }
    public JSONNode Level { get; }
    public LocalizationDLC Terms { get; }

    public GridPointMask Mask1 => Controller.gridPointMask1!;
    public GridPointMask Mask2 => Controller.gridPointMask2!;

    /// <summary>Advances and waits out the next frame's delay.</summary>
    public void Next(float wait = 0.35f)
    {
        // The default wait of 0.35 s is just over the 0.3 s that Frame writes by default. A frame
        // with a longer delay would still be hidden when this returns.
        Controller.NextFrame();
        T.Host.StepSeconds(wait);
    }

    /// <summary>The help screens showing now.</summary>
    public string[] Shown() => Screens().Where(s => s.IsShown).Select(s => s.Name).ToArray();

    /// <summary>
    /// Looks under the controller's root and under screenHelpGO, hidden screens included. Distinct
    /// drops a screen reached both ways, which the Single lookup by name depends on.
    /// </summary>
    public IEnumerable<TutorialHelpScreen> Screens() => Controller.GameObject.Transform.Root.GameObject
        .GetComponentsInChildren<TutorialHelpScreen>(true).Concat(Controller.screenHelpGO!.GetComponentsInChildren<TutorialHelpScreen>(true)).Distinct();

    /// <summary>
    /// The bar also holds the darkening canvas, so other children are filtered out. The last name
    /// is the button drawn on top.
    /// </summary>
    public string ButtonOrder() => string.Join(" ", Boosters.Transform.Children.Select(c => c.GameObject.Name).Where(n => Buttons.Contains(n)));

    /// <summary>The pointer's tap on a cell's centre, through the window's input path.</summary>
    public void Tap(int x, int y) => T.Tap(x, y);

    private readonly LocalizationTable saved;

    public void Dispose()
    {
        Localization.Table = saved;
        T.Dispose();
    }
}

public class TutorialTests
{
    /// <summary>
    /// Builds one frame. The delay goes in as raw JSON, so a test can pass a number or a quoted
    /// string; extra fields follow after a comma only when there are some, which keeps the object
    /// valid.
    /// </summary>
    private static string Frame(string type, string more = "", string delay = "0.3") =>
        $$"""{"type": "{{type}}", "delay": {{delay}}, "text": "tutorial 1"{{(more.Length > 0 ? ", " + more : "")}}}""";

    [Fact]
    public void Each_kind_of_frame_darkens_shows_its_masks_and_help_and_counts_from_zero()
    {
        // One frame of each kind; the expected rows below are paired with them by index, so both
        // lists must keep the same order.
        string[] frames =
        [
            Frame("message"),
            Frame("move_start", "\"help_pos\": \"top_right\", \"pos_x\": 5, \"pos_y\": 1"),
            Frame("move_end", "\"help_pos\": \"bot_left\", \"pos_x\": 8, \"pos_y\": 1"),
            Frame("move", "\"pos_1_x\": 6, \"pos_1_y\": 2, \"pos_2_x\": 7, \"pos_2_y\": 6"),
            Frame("move_cat_start", "\"help_pos\": \"bot_right_small\", \"pos_x\": 2, \"pos_y\": 3"),
            Frame("move_cat_end", "\"help_pos\": \"top_left_small\", \"pos_x\": 6, \"pos_y\": 3"),
            Frame("message_backlight", "\"help_pos\": \"top_right_small\", \"pos_x\": 11, \"pos_y\": 3, \"size_x\": 2, \"size_y\": 2"),
            Frame("select_buster", "\"buster\": \"ufo\""),
        ];
        using var t = new TutorialBoard(string.Join(", ", frames));
        var c = t.Controller;
        Assert.True(c.IsTutorialActive);
        Assert.True(c.tutorialCanvasGO!.ActiveSelf && c.bustersBlockUIGO!.ActiveSelf && c.screenHelpGO!.ActiveSelf);
        // The interface darkening is drawn over the booster buttons.
        Assert.Same(t.Boosters.Transform, c.blackoutCanvas!.Transform.Parent);

        // (screen, mask 1 shown/armed/move start, mask 2 shown/armed/move start, backlight, screen button shown)
        var expected = new (string Screen, bool M1, bool A1, bool S1, bool M2, bool A2, bool S2, bool Light, bool Button)[]
        {
            ("Screen Help With Button", false, false, false, false, false, false, false, false),
            ("Screen Help Top Right", true, true, true, false, false, false, false, false),
            ("Screen Help Bot Left", true, true, false, false, false, false, false, false),
            ("Screen Help Top Left", true, true, false, true, false, false, false, false),
            ("Screen Help Bot Right Small", false, false, false, true, true, true, false, false),
            ("Screen Help Top Left Small", false, false, false, true, true, false, false, false),
            ("Screen Help Top Right Small", false, false, false, false, false, false, true, false),
            ("Screen Help Center", false, false, false, false, false, false, false, false),
        };
        // No HideFrame is called between rounds, so each row also proves that the masks and the
        // highlight of the frame before were cleared. The "move" row shows both masks but arms
        // only the first, while the two cat rows use the second mask alone.
        for (int i = 0; i < frames.Length; i++)
        {
            t.Next();
            var e = expected[i];
            Assert.Equal(i, c.currentFrame);
            Assert.Equal([e.Screen], t.Shown());
            var screen = t.Screens().Single(s => s.Name == e.Screen);
            // The counter shows the zero-based index, so the eight frames run from "0/8" to "7/8".
            Assert.Equal($"{i}/{frames.Length}", screen.lblCounter!.Content);
            Assert.Equal("First", screen.lblHelp!.Content);
            Assert.Equal((e.M1, e.A1, e.S1), (t.Mask1.IsShown, t.Mask1.IsClickable, t.Mask1.IsMoveStart));
            Assert.Equal((e.M2, e.A2, e.S2), (t.Mask2.IsShown, t.Mask2.IsClickable, t.Mask2.IsMoveStart));
            Assert.Equal(e.Light, c.backlightPosition!.GameObject.ActiveSelf);
            Assert.True(c.blackout!.GetBool(TutorialController.ActiveParameter));
            Assert.True(c.gridPoints!.ActiveSelf);
            // Screens without this field are skipped. Where it is set, the button shows only for
            // frame 6, the message_backlight, because the other kinds wait for a tap on the board
            // or the bar.
            if (screen.button != null) Assert.Equal(i == 6, screen.button.ActiveSelf);
        }
        // Only the ufo button is lifted above the darkening, and the next hide puts all four back below it.
        Assert.Equal("Teleport Hammer Bomb Ufo", t.ButtonOrder());
        Assert.Equal("Ufo", t.Boosters.Transform.Children[^1].GameObject.Name);
        c.HideFrame();
        // This order fits each button being moved to the front in turn, from Bomb to Teleport.
        // Lifting Ufo to the end of it gives the "Teleport Hammer Bomb Ufo" seen above.
        Assert.Equal("Teleport Ufo Hammer Bomb", t.ButtonOrder());
        Assert.Same(c.blackoutCanvas!.Transform, t.Boosters.Transform.Children[^1]);
        Assert.False(c.blackout!.GetBool(TutorialController.ActiveParameter));

        // Frame 7 was the last, so this step runs past the list and ends the lesson, which
        // switches its three objects off.
        t.Next();
        Assert.False(c.IsTutorialActive);
        Assert.False(c.tutorialCanvasGO.ActiveSelf || c.bustersBlockUIGO.ActiveSelf || c.screenHelpGO.ActiveSelf);
        // Ending again changes nothing.
        t.Next();
        Assert.False(c.IsTutorialActive);
        Assert.Empty(t.Shown());
    }

    /// <summary>
    /// Zero, a negative number, an empty string and 0.29 are raised to 0.3, while 2 is kept as it
    /// is.
    /// </summary>
    [Theory]
    [InlineData("0", 0.3f)]
    [InlineData("-1", 0.3f)]
    [InlineData("\"\"", 0.3f)]
    [InlineData("0.29", 0.3f)]
    [InlineData("2", 2f)]
    public void A_frame_shows_after_its_delay_and_never_sooner_than_a_third_of_a_second(string delay, float seconds)
    {
        using var t = new TutorialBoard(Frame("message", delay: delay));
        t.Controller.NextFrame();
        // Looks 0.05 s before the expected moment and 0.05 s after it: a delay of 2 is still
        // hidden at 1.95 s and shown at 2.05 s.
        t.T.Host.StepSeconds(seconds - 0.05f);
        Assert.Empty(t.Shown());
        t.T.Host.StepSeconds(0.1f);
        Assert.Equal(["Screen Help With Button"], t.Shown());
    }

    [Fact]
    public void A_frame_without_a_delay_waits_the_least_delay()
    {
        // DelayOf is static and needs only the frame's node, so no board is built.
        Assert.Equal(TutorialController.MinDelay, TutorialController.DelayOf(JSONNode.Parse("""{"type": "message"}""")!));
    }

    [Theory]
    [InlineData("top_left", "Screen Help Top Left")]
    [InlineData("top_right", "Screen Help Top Right")]
    [InlineData("bot_left", "Screen Help Bot Left")]
    [InlineData("bot_right", "Screen Help Bot Right")]
    [InlineData("top_left_small", "Screen Help Top Left Small")]
    [InlineData("top_right_small", "Screen Help Top Right Small")]
    [InlineData("bot_left_small", "Screen Help Bot Left Small")]
    [InlineData("bot_right_small", "Screen Help Bot Right Small")]
    [InlineData("middle", "Screen Help Top Left")]
    [InlineData(null, "Screen Help Top Left")]
    public void Help_positions_name_their_corner_screen_and_anything_else_is_top_left(string? pos, string screen)
    {
        // ScreenFor is asked directly and no frame is shown; the message is there only to give the
        // board a lesson.
        using var t = new TutorialBoard(Frame("message"));
        Assert.Equal(screen, t.Controller.ScreenFor(pos)!.Name);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    public void The_highlight_sits_over_its_area_and_is_scaled_to_it_in_cells(int sizeX, int sizeY)
    {
        using var t = new TutorialBoard(Frame("message_backlight", $"\"pos_x\": 6, \"pos_y\": 2, \"size_x\": {sizeX}, \"size_y\": {sizeY}"));
        t.Next();
        float s = t.T.Grid.PointSize;
        var p = t.T.Grid.GetPointPos(6, 2);
        var at = t.Controller.backlightPosition!.Position;
        // The point p is the centre of the area's first cell, and the highlight sits half a cell
        // below and left of the area's centre. For a width of 3 that centre is p.X + s, so X is
        // p.X + s / 2; for a width of 1 it is p.X - s / 2.
        Assert.Equal(p.X - s / 2 + (sizeX - 1) * s / 2, at.X, 3);
        Assert.Equal(p.Y - s / 2 + (sizeY - 1) * s / 2, at.Y, 3);
        Assert.Equal(new Vector3(sizeX, sizeY, 1), t.Controller.backlightScale!.LocalScale);
        // The darkening leaves exactly that area bright.
        var hole = Assert.Single(t.Controller.blackout!.GetComponent<TutorialDarkening>()!.Holes());
        // The hole starts at the first cell's corner and spans whole cells. Its floats come from
        // another calculation than the expected ones, hence the comparer with a tolerance.
        Assert.Equal((p.X - s / 2, p.Y - s / 2, sizeX * s, sizeY * s), (hole.X, hole.Y, hole.Width, hole.Height), new Near());
        if (sizeX == 1 && sizeY == 1) Assert.Equal(new Vector2(p.X - s / 2, p.Y - s / 2), new Vector2(at.X, at.Y));
    }

    /// <summary>
    /// Compares rectangles field by field, each within 0.01. The constant hash keeps two nearly
    /// equal values from being told apart by their hash codes.
    /// </summary>
    private sealed class Near : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            Math.Abs(a.Item1 - b.Item1) < 0.01 && Math.Abs(a.Item2 - b.Item2) < 0.01 && Math.Abs(a.Item3 - b.Item3) < 0.01 && Math.Abs(a.Item4 - b.Item4) < 0.01;
        public int GetHashCode((float, float, float, float) v) => 0;
    }

    [Fact]
    public void Taps_outside_the_lesson_are_ignored_while_it_runs_and_taken_after_it()
    {
        string frames = string.Join(", ", Frame("move_start", "\"pos_x\": 5, \"pos_y\": 1"), Frame("move_end", "\"pos_x\": 8, \"pos_y\": 1"));
        // The ball at (9, 6) has no part in the lesson: its tap must be refused while the lesson
        // runs and accepted once it is over.
        using var t = new TutorialBoard(frames, Ball(5, 1) + ", " + Ball(9, 6, 2));
        t.Next();
        // Another ball is no lesson.
        t.Tap(9, 6);
        Assert.Null(t.T.Grid.selectedPoint);
        // The masked ball: picked as the tutorial's tap; a second tap on the mask counts for nothing.
        t.Tap(5, 1);
        Assert.Same(t.T.Cell(5, 1), t.T.Grid.selectedPoint);
        // The first tap disarms its own mask, which is what makes the repeated tap harmless: the
        // ball stays selected and currentFrame stays at 1 instead of running on.
        Assert.False(t.Mask1.IsClickable);
        t.Tap(5, 1);
        Assert.Same(t.T.Cell(5, 1), t.T.Grid.selectedPoint);
        Assert.Equal(1, t.Controller.currentFrame);
        // Lets the delay of the move_end frame pass, so that the mask on (8, 1) is armed before it
        // is tapped.
        t.T.Host.StepSeconds(0.35f);

        // The end cell: the frame hides at once and the move's end brings the next frame (here: the end).
        t.Tap(8, 1);
        Assert.False(t.Mask1.IsShown);
        Assert.True(t.T.RunMove());
        Assert.Equal(BallColor.gem1, t.T.Piece(8, 1)?.BallColor);
        // The lesson has two frames, so the advance at the move's end goes past the list and
        // finishes it.
        Assert.False(t.Controller.IsTutorialActive);

        t.Tap(9, 6);
        Assert.Same(t.T.Cell(9, 6), t.T.Grid.selectedPoint);
    }

    [Fact]
    public void A_two_cell_move_lets_its_target_through_after_the_piece_and_advances_at_the_moves_end()
    {
        // One frame covers both taps here, so currentFrame stays at 0 until the piece has arrived,
        // unlike the move_start and move_end pair.
        string frames = string.Join(", ", Frame("move", "\"pos_1_x\": 5, \"pos_1_y\": 1, \"pos_2_x\": 5, \"pos_2_y\": 5"), Frame("message"));
        using var t = new TutorialBoard(frames, Ball(5, 1));
        t.Next();
        // The target first is not the lesson's order.
        t.Tap(5, 5);
        Assert.Null(t.T.Grid.selectedPoint);
        t.Tap(5, 1);
        Assert.Same(t.T.Cell(5, 1), t.T.Grid.selectedPoint);
        // Picking the piece arms the second mask, which until then was shown but refused the tap
        // on the target.
        Assert.True(t.Mask2.IsClickable);
        t.Tap(5, 5);
        Assert.True(t.T.RunMove());
        Assert.Same(t.T.Piece(5, 5), t.T.Cell(5, 5).MovableItem);
        // Assert.Same also passes for two nulls, so this check is what proves that a piece
        // arrived.
        Assert.NotNull(t.T.Piece(5, 5));
        Assert.Equal(1, t.Controller.currentFrame);
        t.T.Host.StepSeconds(0.35f);
        Assert.Equal(["Screen Help With Button"], t.Shown());
    }

    [Fact]
    public void The_screen_button_advances_a_message_and_an_unknown_frame_is_skipped_with_an_error()
    {
        string frames = string.Join(", ", Frame("message"), Frame("dance"), Frame("message_backlight", "\"pos_x\": 4, \"pos_y\": 4, \"size_x\": 1, \"size_y\": 1"));
        using var t = new TutorialBoard(frames);
        t.Next();
        var screen = t.Controller.screenHelpWithButton!;
        var next = screen.GameObject.GetComponentsInChildren<Button>(true).Single();
        next.OnClick.Invoke();
        // One press has to pass two frames: 0.7 s covers the 0.3 s of the unknown frame and the
        // 0.3 s of the one after it.
        t.T.Host.StepSeconds(0.7f);
        Assert.Contains(t.T.B.Profile.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("\"dance\""));
        Assert.Equal(2, t.Controller.currentFrame);
        Assert.Equal(["Screen Help Top Left"], t.Shown());
        Assert.True(t.Controller.screenHelpTopLeft!.button!.ActiveSelf);
    }

    [Fact]
    public void An_empty_list_never_starts_and_a_second_controller_removes_itself()
    {
        using var t = new TutorialBoard("");
        Assert.False(t.Controller.IsTutorialActive);
        Assert.False(t.Controller.tutorialCanvasGO!.ActiveSelf);
        t.Next();
        Assert.False(t.Controller.IsTutorialActive);
        // The count still goes from -1 to 0, but index 0 is already past an empty list, so nothing
        // starts.
        Assert.Equal(0, t.Controller.currentFrame);
        var second = new GameObject("second").AddComponent<TutorialController>();
        t.T.Host.Step();
        Assert.Contains(t.T.B.Profile.LogLines, l => l.Text == "One TutorialController Destroyed");
        // The C# reference outlives the destroyed component, so the engine is asked whether it
        // still exists.
        Assert.False(second.Exists());
        Assert.Same(t.Controller, TutorialController.instance);
    }

    [Fact]
    public void Without_a_level_next_frame_does_nothing()
    {
        // Only the fixture's engine is needed here. Init is not called, so currentFrame keeps its
        // starting -1, whereas an empty lesson moves on to 0.
        using var b = new Orrinet.Game.Tests.Board.Pieces.BoardFixture();
        var c = new GameObject("Tutorial").AddComponent<TutorialController>();
        c.NextFrame();
        Assert.Equal(-1, c.currentFrame);
        Assert.False(c.IsTutorialActive);
    }
}
