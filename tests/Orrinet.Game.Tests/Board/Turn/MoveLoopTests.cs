/*
 * Checks what happens between the tap that starts a move and the board taking input again. The
 * first tests read the clip built for a ball, the cat or a big black ball and compare its length
 * with the game time the move takes. The later ones look at the resolution: previews swapped,
 * brought into play or placed, groups removed, the level lost, the camera scrolled. Tests that
 * inspect the clip start the move with two clicks and finish it with RunMove, while the others use
 * Move and then read the cells, sounds and recorded calls.
 */
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Game.Board;
using Orrinet.Game.Level;
using static Orrinet.Game.Tests.Board.Turn.TurnBoard;

namespace Orrinet.Game.Tests.Board.Turn;

public class MoveLoopTests
{
    private static float Elapsed => Engine.Time.Elapsed;

    /// <summary>Runs the move that was just started; the game time from its start to its resolution.</summary>
    private static float TimeToEnd(TurnBoard t)
    {
        // Has to be called right after the starting click, because frames stepped earlier are not
        // counted.
        float start = Elapsed;
        Assert.True(t.RunMove());
        return Elapsed - start;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    public void A_ball_walks_n_cells_in_8_hundredths_of_a_second_each(int n)
    {
        using var t = Of(Ball(2, 0));
        t.Click(2, 0);
        t.Click(2 + n, 0);
        var ball = t.Grid.currentMovableItem!;
        var clip = ball.animationMain!.GetClip(Grid.MoveClipName)!;
        // For n = 3 the ball goes from column 2 to column 5 and the clip lasts 0.24 seconds.
        Assert.Equal(0.08f * n, clip.Length, 4);
        Assert.Equal(["PlaySoundMove"], clip.Events.Where(e => e.Time == 0).Select(e => e.FunctionName));
        // One step sound sits at time 0 and n more follow, so three cells give four events; the
        // count of sounds played at the end must match.
        Assert.Equal(n + 1, clip.Events.Count(e => e.FunctionName == "PlaySoundMove"));
        Assert.Equal("OnMoveEnd", clip.Events[^1].FunctionName);
        // The moving ball is drawn in front of the resting ones.
        Assert.Equal(t.Cell(2, 0).Transform.LocalPosition.Z + Grid.MovingDepth, clip.GetCurve("", "localPosition.z")!.Evaluate(0), 4);

        // The clip shows its start in the frame after the tap and the move is resolved in the frame after its last pose.
        Assert.InRange(TimeToEnd(t), 0.08f * n, 0.08f * n + 3.5f * t.Host.FrameTime);
        Assert.Same(ball, t.Piece(2 + n, 0));
        Assert.Null(t.Piece(2, 0));
        Assert.Equal(MovableItemState.Stay, ball.State);
        Assert.Equal(n + 1, t.B.Sounds.Played.Count(s => s == "chip_move_coin"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void The_cat_turns_for_a_third_walks_a_seventh_per_cell_and_settles_for_a_third(int n)
    {
        using var t = Of();
        t.Click(2, 3);
        t.Click(2 + n, 3);
        var cat = t.B.Cat;
        var clip = cat.animationMain!.GetClip(Grid.MoveClipName)!;
        // One cell gives 2/3 + 1/7, about 0.81 seconds; four cells give 2/3 + 4/7, about 1.24.
        Assert.Equal(2f / 3f + n / 7f, clip.Length, 4);
        var state = clip.Curves.Single(c => c.Property == "curve_state").Curve;
        // Distinct keeps the order of first appearance, so this checks the sequence turn, walk,
        // settle, rest, but not the times of the keys.
        Assert.Equal([1f, 2f, 3f, 0f], state.Keys.Select(k => k.Value).Distinct());
        Assert.Equal(1f, state.Evaluate(0.2f));
        Assert.Equal(1f, clip.Curves.Single(c => c.Property == "x_move_stay").Curve.Evaluate(0.1f));
        // The walk fields follow the clip while it plays: walking, between the turn and the first cell.
        float start = Elapsed;
        // 0.4 seconds lies between the end of the turn at 0.333 and the end of the first cell at
        // 0.476, so even the one-cell walk is in its walking phase here.
        t.Host.StepSeconds(0.4f);
        Assert.Equal((1f, 0f, 2f), (cat.x_move_stay, cat.y_move_stay, cat.curve_state));

        Assert.True(t.RunMove());
        // The start was taken before the 0.4 seconds stepped above, so the whole move is measured.
        Assert.InRange(Elapsed - start, clip.Length, clip.Length + 3.5f * t.Host.FrameTime);
        Assert.Same(cat, t.Piece(2 + n, 3));
        Assert.Equal((0f, 0f, 0f), (cat.x_move_stay, cat.y_move_stay, cat.curve_state));
        // The cat sounds once per cell, without the extra sound a ball makes at time 0.
        Assert.Equal(n, t.B.Sounds.Played.Count(s => s == "kitty_move"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_big_black_ball_walks_two_sevenths_per_cell(int n)
    {
        using var t = Of();
        var black = BigBlack(t, 6, 0);
        t.Click(6, 0);
        Assert.Equal(MovableItemState.Selected, black.State);
        t.Click(6 + n, 0);
        var clip = black.animationMain!.GetClip(Grid.MoveClipName)!;
        // Three cells take 6/7 of a second, about 0.86.
        Assert.Equal(2f * n / 7f, clip.Length, 4);
        var state = clip.Curves.Single(c => c.Property == "curve_state").Curve;
        Assert.Equal(1f, state.Keys[0].Value);
        // Every key after the first holds 3, so unlike the cat's clip this one has no walking
        // value 2 and no closing 0.
        Assert.All(state.Keys.Skip(1), k => Assert.Equal(3f, k.Value));
        Assert.InRange(TimeToEnd(t), clip.Length, clip.Length + 3.5f * t.Host.FrameTime);
        Assert.Same(black, t.Piece(6 + n, 0));
    }

    private static BlackBall BigBlack(TurnBoard t, int x, int y)
    {
        // Builds the piece by hand instead of through the level's JSON: isBig is set and the piece
        // is put on its cell before Init runs.
        var go = new GameObject("black big") { Tag = "Clicable" };
        var black = go.AddComponent<BlackBall>();
        black.isBig = true;
        t.Cell(x, y).MovableItem = black;
        black.Init(null, BallColor.none, MovableItemState.Normal, 0);
        return black;
    }

    [Fact]
    public void A_cat_whose_trace_is_its_own_cell_plays_no_curves_and_ends_at_once()
    {
        // Next to the milk already: the walk is cut before it touches the milk, leaving the cat's own cell.
        using var t = new TurnBoard($$"""{{{Head.Replace("\"cat pos x\": 2", "\"cat pos x\": 10")}}}""");
        t.Click(10, 3);
        t.Click(11, 3);
        var clip = t.B.Cat.animationMain!.GetClip(Grid.MoveClipName)!;
        Assert.Empty(clip.Curves);
        Assert.Equal(["OnMoveEnd@0"], clip.Events.Select(e => e.ToString()));
        // The end event sits at time 0, so a single frame is enough to resolve the move and unlock
        // the board.
        t.Host.Step();
        Assert.True(t.Grid.allowNewAction);
        Assert.Same(t.B.Cat, t.Piece(10, 3));
    }

    [Fact]
    public void A_preview_on_the_target_goes_to_the_cell_the_ball_left()
    {
        using var t = Of(Ball(4, 0) + ", " + Preview(7, 0, 2));
        var preview = t.Piece(7, 0)!;
        // The target's preview and the ball trade cells: the preview lands on (4, 0) and the gem1
        // ball stands on (7, 0).
        t.Move(4, 0, 7, 0);
        Assert.Same(preview, t.Piece(4, 0));
        Assert.Equal(BallColor.gem1, t.Piece(7, 0)!.BallColor);
    }

    [Fact]
    public void A_quiet_move_brings_the_previews_into_play_and_places_new_ones_in_the_window()
    {
        using var t = Of(Ball(4, 0) + ", " + Preview(9, 6, 2) + ", " + Preview(13, 7, 3), extra: "\"miss balls count\": 3, \"miss surprise count\": 1");
        var previews = new[] { t.Piece(9, 6)!, t.Piece(13, 7)! };
        t.Move(4, 0, 6, 0);
        Assert.All(previews, p => Assert.Equal(MovableItemState.Normal, p.State));
        var fresh = t.Previews();
        // Three miss balls and one surprise make four. The two old previews are now Normal and no
        // longer count, and the surprise is the one whose colour is pack.
        Assert.Equal(4, fresh.Count);
        var window = t.Grid.Window;
        Assert.All(fresh, c => Assert.True(window.Contains(c.X)));
        Assert.Single(fresh, c => t.Piece(c.X, c.Y)!.BallColor == BallColor.pack);
        Assert.DoesNotContain(t.B.Recorder.Calls, c => c.StartsWith("lines", StringComparison.Ordinal));
    }

    [Fact]
    public void A_move_that_forms_a_group_has_it_removed_from_the_target_and_places_no_previews()
    {
        using var t = Of(Ball(5, 0) + ", " + Ball(6, 0) + ", " + Ball(7, 0) + ", " + Ball(8, 3) + ", " + Preview(10, 6, 2),
            extra: "\"miss balls count\": 3");
        // The row already holds gem1 at columns 5 to 7, so the ball landing on (8, 0) makes four.
        // The recorded call names that target cell and the visible columns.
        t.Move(8, 3, 8, 0);
        var w = t.Grid.Window;
        Assert.Equal($"lines 1 from 8,0 in {w.MinVisibleX}..{w.MaxVisibleX}", Assert.Single(t.B.Recorder.Calls, c => c.StartsWith("lines", StringComparison.Ordinal)));
        // The preview did not enter play and none were added.
        Assert.Equal([(10, 6)], t.Previews());
    }

    [Fact]
    public void Previews_that_form_a_line_once_in_play_are_removed_and_no_new_ones_come()
    {
        using var t = Of(Ball(4, 0) + ", " + Preview(5, 6, 2) + ", " + Preview(6, 6, 2) + ", " + Preview(7, 6, 2) + ", " + Preview(8, 6, 2),
            extra: "\"miss balls count\": 3");
        // The ball lines up with nothing on (5, 0); the line of four is the previews' own, in row
        // 6. The removal is still recorded from the ball's target, not from that row.
        t.Move(4, 0, 5, 0);
        Assert.Single(t.B.Recorder.Calls, c => c.StartsWith("lines 1 from 5,0", StringComparison.Ordinal));
        Assert.Empty(t.Previews());
    }

    [Fact]
    public void A_rainbow_move_spawns_nothing_and_leaves_the_previews_waiting()
    {
        using var t = Of(Rainbow(4, 0) + ", " + Preview(9, 6, 2), extra: "\"miss balls count\": 3, \"miss surprise count\": 1");
        int ends = 0;
        t.Grid.MoveItemEndEvent.Subscribe(this, () => ends++);
        // With these miss counts a quiet ball move would place four previews; after the rainbow
        // only the old one remains, yet the move end is still reported once.
        t.Move(4, 0, 6, 0);
        Assert.Equal([(9, 6)], t.Previews());
        Assert.Equal(1, ends);
        Assert.True(t.Piece(6, 0) is Orrinet.Game.Board.Rainbow);
    }

    [Fact]
    public void A_ball_onto_a_rainbow_line_is_removed_like_any_group()
    {
        using var t = Of(Ball(5, 0) + ", " + Rainbow(6, 0) + ", " + Ball(7, 0) + ", " + Rainbow(8, 3));
        // The moved rainbow completes columns 5 to 8, where two gem1 balls and two rainbows count
        // as one group.
        t.Move(8, 3, 8, 0);
        Assert.Single(t.B.Recorder.Calls, c => c.StartsWith("lines 1 from 8,0", StringComparison.Ordinal));
    }

    [Fact]
    public void A_board_with_no_free_cell_is_lost_once_although_both_spawns_fail()
    {
        // Six columns: every cell but the cat's, the milk's and the one target is kept clear of spawns.
        const int size = 6;
        var marks = new List<string>();
        for (int x = 0; x < size; x++)
            for (int y = 0; y < 8; y++)
            {
                // The cat's anchor (1, 0) is the right column of its 2x2 footprint, while the
                // milk's anchor (4, 6) is the left column of its own.
                bool cat = x <= 1 && y <= 1, milk = x >= 4 && y >= 6, target = (x, y) == (3, 0);
                // Of the 48 cells, 4 belong to the cat, 4 to the milk and 1 is the target, which
                // leaves 39 marks. The ball's starting cell (3, 3) is marked too, so its leaving
                // frees no place for a spawn.
                if (!cat && !milk && !target) marks.Add(Item("empty", x, y));
            }
        using var t = new TurnBoard($$"""{"size x": {{size}}, "colors count": 3, "cat pos x": 1, "cat pos y": 0, "end pos x": 4, "end pos y": 6, "init balls count": 0, "miss balls count": 3, "miss surprise count": 1, "movable items": [{{Ball(3, 3)}}], "static items": [{{string.Join(", ", marks)}}]}""");
        t.Move(3, 3, 3, 0);
        Assert.Equal([2], t.B.Game.Losses);
        Assert.Equal(GameState.gameOver, t.B.Game.gameState);
        Assert.Empty(t.Previews());
        Assert.True(t.Grid.allowNewAction);
    }

    [Fact]
    public void The_camera_scrolls_forward_after_a_cat_move_and_never_back()
    {
        // The level is widened by replacing exact text in Head. Replace leaves the string
        // unchanged when the text is not found, so a change to Head's spacing or numbers must be
        // repeated here.
        using var t = new TurnBoard($$"""{{{Head.Replace("\"size x\": 14", "\"size x\": 30").Replace("\"end pos x\": 11", "\"end pos x\": 27")}}}""");
        t.B.Scrolled.MoveToBack();
        Assert.Equal(3, t.B.Scrolled.CurrentPoint);
        t.Move(2, 3, 9, 3);
        Assert.Equal(9, t.B.Scrolled.CurrentPoint);
        Assert.Equal(new ColumnWindow(6, 21), t.Grid.Window);
        // The cat walks back from column 9 to 7, and the scroll point must stay at 9.
        t.Move(9, 3, 7, 3);
        Assert.Equal(9, t.B.Scrolled.CurrentPoint);
    }

    [Fact]
    public void Only_a_cat_move_scrolls_the_camera()
    {
        using var t = new TurnBoard($$"""{{{Head.Replace("\"size x\": 14", "\"size x\": 30").Replace("\"end pos x\": 11", "\"end pos x\": 27")}}, "movable items": [{{Ball(4, 0)}}]}""");
        t.B.Scrolled.MoveToBack();
        // The ball travels eight columns, farther than the cat does in the test above, and the
        // scroll point still stays at 3.
        t.Move(4, 0, 12, 0);
        Assert.Equal(3, t.B.Scrolled.CurrentPoint);
    }
}
