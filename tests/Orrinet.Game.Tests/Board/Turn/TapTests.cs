/*
 * Checks how the grid answers taps: which piece becomes selected, when a target is denied, when
 * the cat is sent instead, and what a fish, key, bomb or unknown piece does when a move ends. Each
 * test builds a TurnBoard from level JSON, taps with Tap or Click and lets RunMove play the move
 * out, while Move covers both taps and the wait. The cat starts at (2, 3) on these boards, so a
 * selectedPoint on that cell means the selection has gone back to the cat.
 */
using Orrinet.Engine;
using Orrinet.Engine.Physics;
using Orrinet.Game.Board;
using Orrinet.Game.Level;
using static Orrinet.Game.Tests.Board.Turn.TurnBoard;

namespace Orrinet.Game.Tests.Board.Turn;

/// <summary>A piece of a kind the turn has no branch for.</summary>
public sealed class StrangePiece : MovableItem
{
    /// <summary>
    /// The base runs first, so the type and state set here are the ones that stand. Elsewhere in
    /// these tests a fish is a static item, which makes it a type the turn does not expect on a
    /// moving piece.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        Type = ItemType.fish;
        State = MovableItemState.Stay;
    }
}

public class TapTests
{
    [Fact]
    public void A_mouse_tap_selects_a_ball_and_a_second_one_sends_it_off()
    {
        using var t = Of(Ball(5, 1));
        var ball = t.Piece(5, 1)!;
        t.Tap(5, 1);
        Assert.Equal(MovableItemState.Selected, ball.State);
        Assert.Same(t.Cell(5, 1), t.Grid.selectedPoint);
        Assert.Contains("tap_chip", t.B.Sounds.Played);
        // The ball's reachable cells are lit, a wall-free board lights its neighbours.
        Assert.True(t.Cell(6, 1).IsAreaLightShown);
        t.Tap(8, 1);
        // The board is locked from the tap that starts the move until RunMove sees it end.
        Assert.False(t.Grid.allowNewAction);
        Assert.True(t.RunMove());
        Assert.Same(ball, t.Piece(8, 1));
    }

    [Fact]
    public void A_tap_on_an_empty_cell_or_a_preview_with_nothing_selected_sends_the_cat_there()
    {
        using var t = Of(Preview(9, 0, 2));
        var preview = t.Piece(9, 0)!;
        t.Click(6, 1);
        Assert.True(t.RunMove());
        Assert.Same(t.B.Cat, t.Piece(6, 1));
        // The cat now stands on (6, 1), so that is the anchor the preview from (9, 0) is moved to.
        t.Click(9, 0);
        Assert.True(t.RunMove());
        Assert.Same(t.B.Cat, t.Piece(9, 0));
        // The preview on the cat's new anchor went to the anchor it left, still a preview.
        Assert.Same(preview, t.Piece(6, 1));
        Assert.Equal([(6, 1)], t.Previews());
    }

    [Fact]
    public void The_cats_stop_clears_the_pieces_under_its_footprint_and_as_many_previews_come_back()
    {
        using var t = Of(Preview(6, 1, 2) + ", " + Preview(7, 1, 3) + ", " + Preview(12, 6, 2));
        var (under, beside, far) = (t.Piece(6, 1)!, t.Piece(7, 1)!, t.Piece(12, 6)!);
        // Anchored at (7, 0) the cat covers (6..7, 0..1).
        t.Click(7, 0);
        Assert.True(t.RunMove());
        Assert.Same(t.B.Cat, t.Piece(7, 0));
        // Both lost previews lay on covered cells other than the anchor (7, 0). A preview on the
        // anchor itself is swapped to the cell the cat left, as the test above shows.
        Assert.False(under.Exists() || beside.Exists());
        Assert.True(far.Exists());
        var previews = t.Previews();
        // The far preview survives and two replacements make three; neither replacement may lie
        // under the cat.
        Assert.Equal(3, previews.Count);
        Assert.DoesNotContain(previews, c => c.X is 6 or 7 && c.Y is 0 or 1);
    }

    [Fact]
    public void Tapping_the_selected_ball_again_selects_the_cat_and_another_ball_takes_the_selection()
    {
        using var t = Of(Ball(5, 1) + ", " + Ball(7, 1, 2));
        var (first, second) = (t.Piece(5, 1)!, t.Piece(7, 1)!);
        t.Click(5, 1);
        t.Click(7, 1);
        Assert.Equal((MovableItemState.Stay, MovableItemState.Selected), (first.State, second.State));
        Assert.Same(t.Cell(7, 1), t.Grid.selectedPoint);
        // This second tap on the selected ball gives the selection to the cat instead of clearing
        // it.
        t.Click(7, 1);
        Assert.Equal(MovableItemState.Stay, second.State);
        Assert.Same(t.Cell(2, 3), t.Grid.selectedPoint);
    }

    [Theory]
    [InlineData(5, 1, false)]
    [InlineData(6, 1, true)]
    public void A_selected_ball_blasted_away_leaves_its_cell_a_deselect_tap_and_any_other_tap_a_cat_tap(int x, int y, bool catWalks)
    {
        using var t = Of(Ball(5, 1));
        var ball = t.Piece(5, 1)!;
        t.Click(5, 1);
        // A blast still running from an earlier turn takes the selected ball.
        ball.DestroyFast();
        t.Host.Step();
        t.Click(x, y);
        // On (5, 1), the cell the ball left, the tap only hands the selection to the cat, so the
        // board stays unlocked. On (6, 1) the cat walks and the board locks.
        Assert.Equal(catWalks, !t.Grid.allowNewAction);
        if (catWalks)
        {
            Assert.True(t.RunMove());
            Assert.Same(t.B.Cat, t.Piece(x, y));
        }
        else
        {
            Assert.Same(t.Cell(2, 3), t.Grid.selectedPoint);
            Assert.Same(t.B.Cat, t.Piece(2, 3));
        }
        // Neither tap counts as a denied move, although the selected ball was gone.
        Assert.Equal(0, t.Denials);
    }

    /// <summary>
    /// In the third case the four walls stand on the side neighbours of (8, 1), leaving its
    /// diagonals open, so the denial also shows that a ball cannot slip in diagonally. The second
    /// column only serves as the failure message.
    /// </summary>
    public static TheoryData<string, string, int, int> Denied => new()
    {
        // the level's items, what is tapped with the ball at (5, 1) selected
        { Item("obstacleInv", 8, 1), "onto a wall", 8, 1 },
        { Item("fish", 8, 1), "onto an item that cannot keep a ball", 8, 1 },
        { Item("obstacleInv", 8, 2) + ", " + Item("obstacleInv", 8, 0) + ", " + Item("obstacleInv", 7, 1) + ", " + Item("obstacleInv", 9, 1), "into a walled-in cell", 8, 1 },
        { "", "onto the milk", 11, 3 },
    };

    [Theory]
    [MemberData(nameof(Denied))]
    public void A_ball_sent_where_it_cannot_go_is_denied_and_stays_selected(string statics, string why, int x, int y)
    {
        using var t = Of(Ball(5, 1), statics);
        t.Click(5, 1);
        t.Click(x, y);
        // Exactly one denial is expected, and the ball stays selected with the board unlocked, so
        // the player can try another target straight away.
        Assert.True(t.Denials == 1, why);
        Assert.Equal(0f, Assert.Single(t.B.Sounds.Positions, p => p.Name == Grid.DenySound).Position);
        Assert.True(t.Grid.allowNewAction);
        Assert.Same(t.Cell(5, 1), t.Grid.selectedPoint);
        Assert.Equal(MovableItemState.Selected, t.Piece(5, 1)!.State);
    }

    [Fact]
    public void Taps_while_a_piece_moves_are_dropped()
    {
        using var t = Of(Ball(2, 0) + ", " + Ball(7, 1, 2));
        t.Click(2, 0);
        t.Click(2, 2);
        var moving = t.Grid.currentMovableItem;
        // One tap on another ball and one on an empty cell: the first must not select, the second
        // must not redirect the moving ball or send the cat.
        t.Click(7, 1);
        t.Click(9, 6);
        Assert.Null(t.Grid.selectedPoint);
        Assert.Equal(MovableItemState.Stay, t.Piece(7, 1)!.State);
        Assert.True(t.RunMove());
        Assert.Same(moving, t.Piece(2, 2));
    }

    [Fact]
    public void During_the_tutorial_only_its_own_taps_pass_and_every_move_end_advances_it()
    {
        using var t = Of(Ball(5, 1));
        var tutorial = new GameObject("Tutorial").AddComponent<ScriptedTutorial>();
        tutorial.Active = true;
        t.Click(5, 1);
        Assert.Null(t.Grid.selectedPoint);
        // The second argument marks a tap as the tutorial's own; the plain click above was ignored
        // while the tutorial was active.
        t.Grid.OnClickPoint(t.Cell(5, 1), true);
        t.Grid.OnClickPoint(t.Cell(8, 1), true);
        Assert.True(t.RunMove());
        Assert.Equal(BallColor.gem1, t.Piece(8, 1)?.BallColor);
        // The two tutorial taps made one move, so the tutorial advanced once, at the move's end
        // and not per tap.
        Assert.Equal(1, tutorial.Frames);
        tutorial.Active = false;
        t.Click(8, 1);
        Assert.Same(t.Cell(8, 1), t.Grid.selectedPoint);
    }

    [Fact]
    public void A_piece_of_an_unknown_kind_is_logged_and_the_turn_still_ends()
    {
        using var t = Of(Ball(9, 1));
        var odd = new GameObject("odd") { Tag = "Clicable" }.AddComponent<StrangePiece>();
        t.Cell(5, 1).MovableItem = odd;
        t.Move(5, 1, 5, 5);
        // The unknown kind must end in a log line and not in an exception, since the lock and
        // currentMovableItem still have to be cleared afterwards.
        Assert.Contains(t.B.Profile.LogLines, l => l.Level == LogLevel.Error && l.Text == "Unknown MovableItemType");
        Assert.True(t.Grid.allowNewAction);
        Assert.Null(t.Grid.currentMovableItem);
        // The board still knows the piece and still takes taps.
        Assert.Same(odd, t.Piece(5, 5));
        t.Click(9, 1);
        Assert.Same(t.Cell(9, 1), t.Grid.selectedPoint);
    }

    /// <summary>
    /// With contacts on, both the touch and the stop can reach the fish and the reward must still
    /// come once; with them off, the stop has to give it alone.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fish_under_the_cats_last_step_is_collected_once_with_its_reward(bool contacts)
    {
        using var t = Of(statics: Item("fish", 6, 1));
        var fish = t.Cell(6, 1).StaticItem!;
        // Without its contact the stop alone must give the reward.
        foreach (var c in t.B.Cat.GetComponents<Collider2D>()) c.Enabled = contacts;
        t.Click(6, 1);
        Assert.True(t.RunMove());
        Assert.Same(t.B.Cat, t.Piece(6, 1));
        t.Host.Step();
        Assert.False(fish.Exists());
        Assert.Equal(["fish"], t.B.Spawner.Icons);
        Assert.Equal(1, t.B.Sounds.Played.Count(s => s == "take_fish"));
    }

    [Fact]
    public void A_key_opens_its_own_closed_door_and_vanishes_but_is_denied_an_open_door_or_another_keys_door()
    {
        const string doors = """{"type": "door", "door type": "door_1x1", "posX": 8, "posY": 1}, {"type": "door", "door type": "door_1x1", "posX": 8, "posY": 5}""";
        // Key 1 starts at (5, 1) and key 0 at (5, 5), each three columns from a door in its own
        // row.
        using var t = Of("""{"type": "activatorKey", "key": 1, "posX": 5, "posY": 1}, {"type": "activatorKey", "key": 0, "posX": 5, "posY": 5}""", doors);
        var (door, other) = ((Door)t.Cell(8, 1).StaticItem!, (Door)t.Cell(8, 5).StaticItem!);

        // Key 0 does not fit the door of key 1.
        t.Click(5, 5);
        t.Click(8, 5);
        Assert.Equal(1, t.Denials);
        Assert.False(other.IsOpen);

        // Opened by hand so that the next denial is caused by the door being open, not by the key
        // being the wrong one.
        other.IsOpen = true;
        t.Click(5, 1);
        t.Click(8, 5);
        Assert.Equal(2, t.Denials);

        var key = t.Piece(5, 1)!;
        // A denied key stays selected, so this single click is enough to send key 1 to the closed
        // door.
        t.Click(8, 1);
        Assert.True(t.RunMove());
        Assert.True(door.IsOpen);
        Assert.False(key.Exists());
        // The key is used up on arrival and does not take the door's cell.
        Assert.Null(t.Piece(8, 1));
        Assert.Equal($"door group {door.DoorGroup}", t.B.Recorder.Calls[^1]);
        Assert.Contains("open_door", t.B.Sounds.Played);
    }

    [Fact]
    public void A_key_on_an_activator_core_sets_off_the_big_rectangle_there_at_once()
    {
        using var t = Of("""{"type": "activatorKey", "key": 0, "posX": 5, "posY": 1}""");
        // The core is a static item made by hand and initialised before it is put on the target
        // cell.
        var core = new GameObject("core") { Tag = "Clicable" }.AddComponent<ActivatorCore>();
        core.Init(null, "", 0);
        t.Cell(8, 2).StaticItem = core;
        var key = t.Piece(5, 1)!;
        t.Move(5, 1, 8, 2);
        Assert.False(key.Exists());
        var w = t.Grid.Window;
        // The rectangle is centred on the core's cell with +0.0 at the end, where the bomb test
        // below expects +0.4.
        Assert.Equal($"rect 8,2 in {w.MinVisibleX}..{w.MaxVisibleX} +0.0", t.B.Recorder.Calls[^1]);
        Assert.Contains(t.B.Profile.LogLines, l => l.Text == "Move for activator key! 2");
        Assert.Contains(t.B.Profile.LogLines, l => l.Text == "Move for activator key!");
    }

    [Fact]
    public void A_bomb_moved_by_the_player_goes_off_where_it_stopped_without_taking_the_cell()
    {
        using var t = Of("""{"type": "bomb", "posX": 5, "posY": 1}""");
        t.Move(5, 1, 8, 1);
        // The bomb is gone from its target cell once the move has ended, and the blast is recorded
        // for that same cell.
        Assert.Null(t.Piece(8, 1));
        Assert.Equal("bomb 8,1 +0.4", t.B.Recorder.Calls[^1]);
    }

    [Fact]
    public void After_a_move_or_a_deselect_nothing_is_selected_and_no_cell_stays_lit_or_dimmed()
    {
        using var t = Of(Ball(5, 1) + ", " + Ball(2, 2, 2), Item("obstacleInv", 9, 6));
        t.Move(5, 1, 5, 6);
        Assert.Null(t.Grid.selectedPoint);
        // Points is a two-dimensional array; Cast flattens it so that the whole board is checked,
        // not just the cells near the ball.
        Assert.DoesNotContain(t.Grid.Points.Cast<GridPoint>(), c => c.IsAreaLightShown || c.IsAreaDarkShown);

        // Selecting a ball marks its reach; tapping it again hands the selection back and clears the marks.
        t.Tap(2, 2);
        // The wall at (9, 6) cannot be reached and is dimmed. Without this check, the absence of
        // marks after the next tap would prove nothing.
        Assert.True(t.Cell(9, 6).IsAreaDarkShown);
        t.Tap(2, 2);
        Assert.DoesNotContain(t.Grid.Points.Cast<GridPoint>(), c => c.IsAreaLightShown || c.IsAreaDarkShown);
    }
}
