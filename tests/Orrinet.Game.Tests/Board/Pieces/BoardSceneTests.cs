/*
 * Builds whole boards through BoardFixture and checks how the scroller, the lights, the taps and
 * the single Grid behave in a running scene. Each scene test makes its own fixture, builds a level
 * from JSON text, acts on the scroller, grid or host, then steps the host so that moves finish
 * before positions are read. Distances are in world units: a column is 173 wide and the view is
 * 1536 high, so its width follows from the window's aspect. The two tests at the end need no scene
 * and check curve tangents and shine wave columns by plain calls.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Physics;
using Orrinet.Game.Board;
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Board.Pieces;

public class BoardSceneTests
{
    /// <summary>
    /// 48 columns make 8304 units, wider than the view in each test that uses this level, so the
    /// camera has room to scroll. The cat and the end stand near opposite ends.
    /// </summary>
    private const string Wide = """{"size x": 48, "colors count": 3, "cat pos x": 2, "cat pos y": 3, "end pos x": 45, "end pos y": 3}""";

    [Theory]
    [InlineData(LevelType.milk, true)]
    [InlineData(LevelType.cookie, true)]
    [InlineData(LevelType.challenge, false)]
    public void Milk_and_cookie_boards_start_at_their_end_and_challenge_boards_at_their_start(LevelType type, bool atEnd)
    {
        using var b = new BoardFixture(1140, 640);
        // The cookie case reuses the fixture's target template and has to set it before Build.
        if (type == LevelType.cookie) b.Initiator.cookieTemplate = b.Initiator.targetTemplate;
        Assert.True(b.Build(Wide, type), b.Initiator.LastError);
        // 1140 by 640 pixels gives a view 2736 units wide, so the camera at the far end stands at
        // 8304 - 2736 = 5568.
        float viewW = 1140 * 1536f / 640;
        float camX = b.Camera.Transform.Position.X;
        Assert.Equal(atEnd ? 48 * 173 - viewW : 0, camX, 2);
        // 2736 / 173 is about 15.8, so the window takes 16 columns: 32 to 47 at the end, 0 to 15
        // at the start.
        Assert.Equal(atEnd ? (32, 47) : (0, 15), (b.Scrolled.MinVisibleX, b.Scrolled.MaxVisibleX));

        // Scrolling back to the start, the camera heads for 0 and gets there in the scroll's time.
        b.Scrolled.MoveToBack();
        // The window changes at once, before any step is run; only the camera takes time.
        Assert.Equal((0, 15), (b.Scrolled.MinVisibleX, b.Scrolled.MaxVisibleX));
        b.Host.StepSeconds(b.Scrolled.duration + 0.1f);
        Assert.Equal(0, b.Camera.Transform.Position.X, 2);
    }

    /// <summary>
    /// Covers the three limits of MoveTo: a repeated point, a smaller point and a point whose
    /// target would lie past the board.
    /// </summary>
    [Fact]
    public void The_camera_moves_forward_only_and_not_past_the_last_screenful()
    {
        using var b = new BoardFixture(1140, 640);
        Assert.True(b.Build(Wide, LevelType.challenge), b.Initiator.LastError);
        b.Scrolled.MoveTo(10);
        // The camera target keeps three columns to the left of the point: (10 - 3) * 173 = 1211.
        Assert.Equal((10, 7 * 173f), (b.Scrolled.CurrentPoint, b.Scrolled.CameraTarget.X));
        b.Scrolled.MoveTo(10);
        b.Scrolled.MoveTo(4);
        Assert.Equal(10, b.Scrolled.CurrentPoint);
        // Three seconds let the scroll run out, so the camera itself can be compared with the
        // target, to the nearest whole unit.
        b.Host.StepSeconds(3f);
        Assert.Equal(7 * 173f, b.Camera.Transform.Position.X, 0);
        b.Scrolled.MoveTo(60);
        // Point 60 would ask for 57 * 173 = 9861; the target is held at 5568, where the last
        // screenful begins.
        Assert.Equal(48 * 173 - 1140 * 1536f / 640, b.Scrolled.CameraTarget.X, 2);
    }

    /// <summary>
    /// The sizes change the aspect both ways, and point 0 covers a board that was never scrolled.
    /// Views here run from 1024 units (600 by 900) to about 4915 (1280 by 400).
    /// </summary>
    [Theory]
    [InlineData(900, 720, 10)]
    [InlineData(1280, 400, 10)]
    [InlineData(600, 900, 10)]
    [InlineData(1280, 400, 0)]
    public void After_a_resize_the_board_meets_the_views_left_edge_and_a_tap_finds_the_cell_under_it(int w, int h, int point)
    {
        using var b = new BoardFixture(1280, 720);
        Assert.True(b.Build(Wide, LevelType.challenge), b.Initiator.LastError);
        if (point > 0) b.Scrolled.MoveTo(point);
        b.Host.StepSeconds(3f);

        // The scroll is over before the resize, so the step after it shows only what the new size
        // does to the camera and the board.
        b.Host.Resize(w, h);
        b.Host.Step();

        float viewW = w * 1536f / h;
        float camX = b.Camera.Transform.Position.X;
        // Points below 3 count as 3, which gives camera 0 instead of a negative place. The upper
        // bound shrinks as the view widens: at 1280 by 400 it is about 3389, still above the 1211
        // of point 10.
        Assert.Equal(Math.Clamp(173f * (Math.Max(point, 3) - 3), 0, 48 * 173 - viewW), camX, 1);
        // The board's left edge stands where the view's left edge is with the camera at 0.
        Assert.Equal(-viewW / 2f, b.Scrolled.Transform.Position.X - 48 * 173 / 2f, 1);
        // A tap at a cell's place on the screen reaches that cell.
        int x = b.Scrolled.MinVisibleX + 1, y = 7;
        // Goes from world to screen and back, so a camera that kept its old size in either
        // conversion would miss the cell. Row 7 is the top row, and the column is taken from
        // inside the window.
        var screen = b.Camera.WorldToScreenPoint(b.Cell(x, y).Transform.Position);
        var world = b.Camera.ScreenToWorldPoint(new Vector2(screen.X, screen.Y));
        // Colliders may sit on children of a cell, so the GridPoint is looked for up the parents,
        // and hits without one are passed over.
        var hit = Physics2D.OverlapPointAll(new Vector2(world.X, world.Y)).Select(c => c.GetComponentInParent<GridPoint>()).FirstOrDefault(g => g != null);
        Assert.Same(b.Cell(x, y), hit);
    }

    /// <summary>
    /// The view is 4608 units wide and the board only 6 * 173 = 1038, so the window must stop at
    /// column 5 or the lights would index cells that do not exist.
    /// </summary>
    [Fact]
    public void A_narrow_board_keeps_the_window_on_its_columns()
    {
        using var b = new BoardFixture(1920, 640);
        Assert.True(b.Build("""{"size x": 6, "colors count": 3, "cat pos x": 1, "cat pos y": 3, "end pos x": 3, "end pos y": 3}"""), b.Initiator.LastError);
        Assert.Equal((0, 5), (b.Grid.Window.MinVisibleX, b.Grid.Window.MaxVisibleX));
        b.Grid.SetAreaLight(null);
        Assert.All(b.Grid.Points.Cast<GridPoint>(), c => Assert.True(c.IsAreaDarkShown));
    }

    [Fact]
    public void Lights_mark_the_listed_cells_and_dim_the_rest_of_the_window()
    {
        using var b = new BoardFixture(1140, 640);
        Assert.True(b.Build(Wide, LevelType.challenge), b.Initiator.LastError);
        // The camera is at the start, so the window is columns 0 to 15 and the listed cell in
        // column 31 lies outside it.
        b.Grid.SetAreaLight([new CellPos(5, 1), new CellPos(6, 2), new CellPos(31, 2)]);
        Assert.True(b.Cell(5, 1).IsAreaLightShown && !b.Cell(5, 1).IsAreaDarkShown);
        Assert.True(b.Cell(7, 2).IsAreaDarkShown && !b.Cell(7, 2).IsAreaLightShown);
        Assert.False(b.Cell(30, 2).IsAreaDarkShown);
        // Past the window a listed cell is marked, and nothing there is dimmed.
        Assert.True(b.Cell(31, 2).IsAreaLightShown && !b.Cell(31, 2).IsAreaDarkShown);
        // A null list lights nothing and dims the window, while ClearAreaLight takes the dimming
        // away too.
        b.Grid.SetAreaLight(null);
        Assert.False(b.Cell(5, 1).IsAreaLightShown);
        Assert.True(b.Cell(5, 1).IsAreaDarkShown);
        b.Grid.ClearAreaLight();
        Assert.False(b.Cell(5, 1).IsAreaDarkShown);
    }

    [Fact]
    public void A_tap_reaches_the_cell_under_it_through_the_cat_and_the_targets_area_but_not_from_empty_space()
    {
        using var b = new BoardFixture();
        Assert.True(b.Build("""{"size x": 12, "colors count": 3, "cat pos x": 2, "cat pos y": 3, "end pos x": 8, "end pos y": 3}"""), b.Initiator.LastError);
        b.Host.Step();
        Vector2 Pixel(int x, int y, float dx = 0, float dy = 0)
        {
            var s = b.Camera.WorldToScreenPoint(b.Cell(x, y).Transform.Position + new Vector3(dx, dy, 0));
            // Screen points count y from the bottom and taps from the top, so y is turned over in
            // the 720 pixel window.
            return new Vector2(s.X, 720 - s.Y);
        }
        b.Host.Tap(Pixel(5, 1));
        b.Host.Tap(Pixel(2, 3));
        b.Host.Tap(Pixel(9, 4));
        // The first recorded call comes from building the board, not from a tap, so it is skipped.
        // With the three clicks that makes the 4 calls expected further down.
        Assert.Equal(["click 5,1", "click 2,3", "click 9,4"], b.Recorder.Calls.Skip(1));
        // The board is 1384 units high and rests on the bottom of a 1536 unit view, so about 71
        // pixels at the top are empty. This tap and the one on the sign both fall there.
        b.Host.Tap(new Vector2(5, 5));
        Assert.Equal(4, b.Recorder.Calls.Count);

        // A collider of another tag alone under the pointer takes nothing.
        var other = new GameObject("sign") { Tag = "Untagged" };
        other.AddComponent<BoxCollider2D>().Size = new Vector2(50, 50);
        other.Transform.Position = b.Camera.ScreenToWorldPoint(new Vector3(40, 680, 0)) with { Z = -300 };
        b.Host.Tap(new Vector2(40, 40));
        Assert.Equal(4, b.Recorder.Calls.Count);
    }

    [Fact]
    public void A_second_board_in_the_scene_removes_itself()
    {
        using var b = new BoardFixture();
        // The fixture's grid already holds Grid.instance, so the newcomer is the one to go. Its
        // removal is checked after one host step.
        var second = new GameObject("another").AddComponent<Grid>();
        b.Host.Step();
        Assert.Same(b.Grid, Grid.instance);
        Assert.False(second.Exists());
        Assert.Contains(b.Profile.LogLines, l => l.Text == "One Grid Destroyed");
    }

    /// <summary>
    /// Slopes come from neighbouring keys: (2 - 0) / 1 = 2, then (0 - 2) / 2 = -1. The first key
    /// has nothing before it, so its in tangent stays 0.
    /// </summary>
    [Fact]
    public void Curves_made_linear_run_straight_between_their_keys()
    {
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 2), new Keyframe(3, 0));
        curve.UpdateAllLinearTangents();
        Assert.Equal((0f, 2f), (curve[0].InTangent, curve[0].OutTangent));
        Assert.Equal((2f, -1f), (curve[1].InTangent, curve[1].OutTangent));
        Assert.Equal(1f, curve.Evaluate(0.5f), 4);
        Assert.Equal(1f, curve.Evaluate(2f), 4);
        // The curve has keys 0 to 2 only; a call with 7 must neither throw nor add a key.
        curve.UpdateTangentsFromMode(7);
        Assert.Equal(3, curve.Count);
    }

    /// <summary>
    /// Columns 10 to 19 reach 3 further, to 22, on a board of 24. With 21 columns the wave is cut
    /// at the last one, 20.
    /// </summary>
    [Theory]
    [InlineData(10, 19, 24, 10, 22)]
    [InlineData(10, 19, 21, 10, 20)]
    public void A_shine_wave_covers_the_window_and_a_third_beyond(int min, int max, int size, int from, int to) =>
        Assert.Equal((from, to), BlickController.WaveColumns(min, max, size));
}
