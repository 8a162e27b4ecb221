/*
 * Drives the four boosters, bomb, hammer, ufo and teleport, the way a player does: a panel button
 * puts the grid in a booster state, then a tap on a cell uses the booster or is refused. Board
 * fills the wallet to a known count, so a used booster shows as one fewer and a refused one as no
 * change. The tests then compare the panel's reports, the grid state, the pieces and the recorded
 * effects, calls and sounds. Teleport needs two taps, with the first cell held in the grid's
 * teleport1Point between them.
 */
using Orrinet.Engine;
using Orrinet.Game.Board;
using Orrinet.Game.Core;
using static Orrinet.Game.Tests.Board.Turn.TurnBoard;

namespace Orrinet.Game.Tests.Board.Turn;

public class BoosterTests
{
    // The cat at (2, 3) covers (1..2, 3..4); the milk at (11, 3) covers (11..12, 3..4).
    private const string Pieces = """
        {"type": "ball", "color": "gem1", "posX": 5, "posY": 1}, {"type": "ball", "color": "gem1", "state": "Origin", "posX": 6, "posY": 1},
        {"type": "ball", "color": "rainbow", "posX": 7, "posY": 1}, {"type": "ball", "color": "pack", "posX": 8, "posY": 1},
        {"type": "bomb", "posX": 9, "posY": 1}, {"type": "activatorKey", "key": 0, "posX": 10, "posY": 1}
        """;

    /// <summary>A board with three of each booster in the wallet.</summary>
    private static TurnBoard Board(string movables = Pieces, string statics = "", string extra = "")
    {
        // The separator goes in only when the caller passes statics, so the list never opens with
        // a comma. The obstacle at (5, 6) is the wall that the bomb and teleport cases tap.
        var t = Of(movables, statics + (statics.Length > 0 ? ", " : "") + Item("obstacleInv", 5, 6), extra);
        // The counters are reached statically, not through the board, so the difference is added
        // instead of a flat 3: a balance of 1 gets 2 more.
        CurrencyOperations.AddBomb(3 - CurrencyOperations.BombCount);
        CurrencyOperations.AddHammer(3 - CurrencyOperations.HammerCount);
        CurrencyOperations.AddUfo(3 - CurrencyOperations.UfoCount);
        CurrencyOperations.AddTeleport(3 - CurrencyOperations.TeleportCount);
        return t;
    }

    // ---- bomb ----

    public static TheoryData<int, int, bool, string> BombTargets => new()
    {
        { 4, 0, true, "an empty cell" },
        { 6, 1, true, "a preview, which the bomb replaces" },
        { 5, 6, false, "a wall" },
        { 1, 3, false, "a cell under the cat" },
        { 2, 4, false, "a cell under the cat" },
        { 11, 3, false, "the milk's anchor" },
        { 12, 4, false, "a cell of the milk" },
    };

    [Theory]
    [MemberData(nameof(BombTargets))]
    public void The_bomb_goes_off_where_a_ball_could_stand_and_is_spent_only_then(int x, int y, bool used, string what)
    {
        using var t = Board();
        t.Panel.OnBombButtonClick();
        Assert.Equal(GridState.AddBomb, t.Grid.GridState);
        // The lights must agree with what the tap will do: a cell is lit exactly when the bomb
        // would be accepted there. This has to be read before the click, which ends the bomb
        // state.
        Assert.Equal(!used, !t.Cell(x, y).IsAreaLightShown);
        var before = t.Piece(x, y);
        t.Click(x, y);
        Assert.Equal([$"bomb {used}"], t.Panel.Reports);
        Assert.True(CurrencyOperations.BombCount == (used ? 2 : 3), what);
        Assert.Equal(GridState.Balls, t.Grid.GridState);
        Assert.False(t.Panel.isActiveBomb);
        if (used)
        {
            // Set off after a quarter second; its 3 × 3 blast follows 0.2 s later.
            Assert.Equal($"bomb {x},{y} +0.45", t.B.Recorder.Calls[^1]);
            // At (4, 0) there was no piece, so Exists must also give false for null; at (6, 1)
            // this shows that the preview is gone.
            Assert.False(before.Exists());
            Assert.Contains("bomb_appear", t.B.Sounds.Played);
        }
        else
        {
            Assert.DoesNotContain(t.B.Recorder.Calls, c => c.StartsWith("bomb", StringComparison.Ordinal));
            Assert.Same(before, t.Piece(x, y));
        }
        // Holds for both outcomes: neither a refused bomb nor one that has been set off may leave
        // the board locked.
        Assert.True(t.Grid.allowNewAction);
    }

    [Fact]
    public void A_bomb_dropped_on_a_resting_ball_is_refused_and_the_tap_selects_the_ball()
    {
        using var t = Board();
        t.Panel.OnBombButtonClick();
        // One tap does two things here: it ends the bomb state with a refusal, then counts as an
        // ordinary tap on the ball.
        t.Click(5, 1);
        Assert.Equal(["bomb False"], t.Panel.Reports);
        Assert.Equal(3, CurrencyOperations.BombCount);
        Assert.Same(t.Cell(5, 1), t.Grid.selectedPoint);
        Assert.Equal(MovableItemState.Selected, t.Piece(5, 1)!.State);
    }

    [Fact]
    public void No_bomb_goes_under_a_big_black_ball()
    {
        using var t = Board();
        var black = new GameObject("black big").AddComponent<BlackBall>();
        black.isBig = true;
        t.Cell(8, 5).MovableItem = black;
        black.Init(null, BallColor.none, MovableItemState.Normal, 0);
        t.Panel.OnBombButtonClick();
        // A big piece covers its anchor's column and the one to the left, and its anchor's row and
        // the one above, as the cat does. Anchored at (8, 5), the black ball therefore covers (7,
        // 6), although that cell holds no piece of its own.
        t.Click(7, 6);
        Assert.Equal(["bomb False"], t.Panel.Reports);
        Assert.Null(t.Piece(7, 6));
    }

    // ---- hammer ----

    public static TheoryData<int, int, bool> HammerTargets => new()
    {
        { 5, 1, true },   // ball
        { 6, 1, true },   // preview
        { 7, 1, true },   // rainbow
        { 8, 1, true },   // wrapper
        { 9, 1, false },  // bomb
        { 10, 1, false }, // key
        { 2, 3, false },  // the cat
        { 4, 0, false },  // nothing
    };

    [Theory]
    [MemberData(nameof(HammerTargets))]
    public void The_hammer_strikes_balls_of_every_kind_and_nothing_else(int x, int y, bool used)
    {
        using var t = Board();
        var piece = t.Piece(x, y);
        t.Panel.OnHammerButtonClick();
        t.Click(x, y);
        Assert.Equal([$"hammer {used}"], t.Panel.Reports);
        Assert.Equal(used ? 2 : 3, CurrencyOperations.HammerCount);
        Assert.Equal(used ? [$"hammer {x},{y}"] : [], t.B.Spawner.Effects);
        if (!used)
        {
            Assert.True(piece == null || piece.Exists());
            return;
        }
        // The cell is free at once and the piece goes after 0.4 s.
        Assert.Null(t.Piece(x, y));
        // The two steps bracket the 0.4 s delay, at 0.3 s and 0.5 s, so the test does not depend
        // on the exact frame in which the piece goes.
        t.Host.StepSeconds(0.3f);
        Assert.True(piece.Exists());
        t.Host.StepSeconds(0.2f);
        Assert.False(piece.Exists());
    }

    [Fact]
    public void A_selected_ball_struck_by_the_hammer_is_no_longer_selected()
    {
        using var t = Board();
        t.Click(5, 1);
        t.Panel.OnHammerButtonClick();
        t.Click(5, 1);
        Assert.Null(t.Grid.selectedPoint);
        // With nothing selected, a tap on an empty cell starts an action for the cat, which shows
        // that the struck ball is no longer the one to be moved.
        t.Click(4, 0);
        Assert.False(t.Grid.allowNewAction);
        Assert.Same(t.B.Cat, t.Grid.currentMovableItem);
    }

    [Fact]
    public void The_hammer_opens_a_gift_box()
    {
        using var t = Board();
        Assert.Equal(1, t.B.Initiator.PutGift(1));
        // PutGift returns how many boxes it placed but not where, so the box is looked up among
        // the static items of the whole grid. It is a target that the hammer accepts although it
        // is no movable piece.
        var gift = t.Grid.Points.Cast<GridPoint>().Select(c => c.StaticItem).OfType<GiftBox>().Single();
        var cell = gift.Parent!;
        t.Panel.OnHammerButtonClick();
        Assert.True(cell.IsAreaLightShown);
        t.Click(cell.PosX, cell.PosY);
        Assert.Equal(["hammer True"], t.Panel.Reports);
        Assert.True(gift.IsOpened);
        t.Host.StepSeconds(0.5f);
        Assert.Equal(3, t.B.Spawner.Icons.Count);
    }

    // ---- ufo ----

    [Fact]
    public void The_ufo_strikes_every_ball_of_the_tapped_colour_in_the_window_and_no_other()
    {
        // 30 columns: the milk level starts at its end, columns 14 to 29.
        string head = Head.Replace("\"size x\": 14", "\"size x\": 30").Replace("\"end pos x\": 11", "\"end pos x\": 27");
        using var t = new TurnBoard($$"""{{{head}}, "movable items": [{{Ball(16, 0)}}, {{Preview(20, 5)}}, {{Ball(29, 7)}}, {{Ball(18, 2, 2)}}, {{Ball(5, 0)}}, {{Rainbow(22, 0)}}], "static items": []}""");
        CurrencyOperations.AddUfo(1 - CurrencyOperations.UfoCount);
        Assert.Equal(new ColumnWindow(14, 29), t.Grid.Window);
        var struck = new[] { t.Piece(16, 0)!, t.Piece(20, 5)!, t.Piece(29, 7)! };
        // Each of these is spared for its own reason: (18, 2) has another colour, (5, 0) has the
        // tapped colour but lies left of column 14, and a rainbow does not count as that colour.
        var kept = new[] { t.Piece(18, 2)!, t.Piece(5, 0)!, t.Piece(22, 0)! };
        // Selects a ball that the ufo will strike although another one is tapped, so the selection
        // has to be cleared for any struck ball.
        t.Click(29, 7);
        t.Panel.OnUfoButtonClick();
        t.Click(16, 0);
        Assert.Equal(["ufo True"], t.Panel.Reports);
        Assert.Equal(0, CurrencyOperations.UfoCount);
        Assert.Null(t.Grid.selectedPoint);
        // Checked before time is stepped: the cells are free at once, while the pieces may play
        // out for up to 0.4 s. The test passes whether a piece has lost its parent or the parent
        // has let go of the piece.
        Assert.All(struck, p => Assert.Null(p.Parent?.MovableItem));
        t.Host.StepSeconds(0.4f);
        Assert.All(struck, p => Assert.False(p.Exists()));
        Assert.All(kept, p => Assert.True(p.Exists()));
        Assert.Equal(3, t.B.Sounds.Played.Count(s => s == "bstr_chain"));
    }

    [Fact]
    public void The_ufo_on_a_rainbow_takes_every_rainbow_and_is_refused_elsewhere()
    {
        using var t = Board(Pieces + ", " + Rainbow(7, 5));
        // A refused tap also ends the ufo state, so the button is pressed again before each try.
        // Only the third try is paid for, which takes the count from 3 to 2.
        t.Panel.OnUfoButtonClick();
        t.Click(9, 1);
        t.Panel.OnUfoButtonClick();
        t.Click(4, 0);
        t.Panel.OnUfoButtonClick();
        t.Click(7, 1);
        Assert.Equal(["ufo False", "ufo False", "ufo True"], t.Panel.Reports);
        Assert.Equal(2, CurrencyOperations.UfoCount);
        t.Host.StepSeconds(0.4f);
        Assert.Null(t.Piece(7, 1));
        Assert.Null(t.Piece(7, 5));
        Assert.NotNull(t.Piece(5, 1));
    }

    // ---- teleport ----

    [Fact]
    public void The_teleport_takes_a_ball_to_an_empty_cell_in_two_taps()
    {
        using var t = Board(extra: "\"miss balls count\": 3");
        var ball = t.Piece(5, 1)!;
        t.Panel.OnTeleportButtonClick();
        Assert.True(t.Cell(9, 1).IsAreaLightShown);
        t.Click(5, 1);
        Assert.Equal(GridState.Teleport2, t.Grid.GridState);
        Assert.Same(t.Cell(5, 1), t.Grid.teleport1Point);
        Assert.Equal(["marker 5,1"], t.B.Spawner.Effects);
        // The first tap only remembers the cell and marks it; nothing is reported or spent until
        // the second tap settles the teleport.
        Assert.Empty(t.Panel.Reports);

        t.Click(4, 6);
        Assert.Same(ball, t.Piece(4, 6));
        Assert.Null(t.Piece(5, 1));
        // The order matters in this list: the effect at the target comes before the one at the
        // source, and the marker goes off last.
        Assert.Equal(["marker 5,1", "teleport 4,6", "teleport 5,1", "marker off"], t.B.Spawner.Effects);
        Assert.Equal(["teleport True"], t.Panel.Reports);
        Assert.Equal(2, CurrencyOperations.TeleportCount);
        Assert.Null(t.Grid.teleport1Point);
        Assert.Equal(GridState.Balls, t.Grid.GridState);
        // A teleport is no move: the preview stays a preview and none are added.
        Assert.Equal([(6, 1)], t.Previews());
    }

    [Fact]
    public void The_teleport_swaps_two_balls_and_a_line_it_makes_is_removed_from_the_second_cell()
    {
        // Row 0 holds three balls of one colour at columns 3 to 5 and another colour at 6.
        // Swapping in the matching ball from (6, 5) makes a line of four, columns 3 to 6.
        using var t = Board(Ball(3, 0) + ", " + Ball(4, 0) + ", " + Ball(5, 0) + ", " + Ball(6, 0, 2) + ", " + Ball(6, 5), extra: "\"miss balls count\": 3");
        var (blue, red) = (t.Piece(6, 5)!, t.Piece(6, 0)!);
        t.Panel.OnTeleportButtonClick();
        t.Click(6, 5);
        t.Click(6, 0);
        Assert.Same(blue, t.Piece(6, 0));
        Assert.Same(red, t.Piece(6, 5));
        var w = t.Grid.Window;
        Assert.Equal($"lines 1 from 6,0 in {w.MinVisibleX}..{w.MaxVisibleX}", t.B.Recorder.Calls[^1]);
        Assert.Equal(["teleport True"], t.Panel.Reports);
        Assert.Empty(t.Previews());
    }

    public static TheoryData<int, int, string> TeleportCancels => new()
    {
        { 5, 1, "the first cell again" },
        { 5, 6, "a wall" },
        { 2, 3, "the cat" },
        { 1, 4, "a cell under the cat" },
        { 10, 1, "a key" },
        { 11, 3, "the milk's anchor" },
        { 12, 3, "a cell of the milk" },
    };

    [Theory]
    [MemberData(nameof(TeleportCancels))]
    public void A_second_teleport_tap_where_the_ball_cannot_go_cancels_and_spends_nothing(int x, int y, string what)
    {
        using var t = Board();
        var ball = t.Piece(5, 1)!;
        // Null for the wall, and the ball itself when the first cell is tapped again, so the later
        // comparison covers empty and occupied targets alike.
        var there = t.Piece(x, y);
        t.Panel.OnTeleportButtonClick();
        t.Click(5, 1);
        t.Click(x, y);
        Assert.True(t.Panel.Reports.SequenceEqual(["teleport False"]), what);
        Assert.Equal(3, CurrencyOperations.TeleportCount);
        Assert.Same(ball, t.Piece(5, 1));
        Assert.Same(there, t.Piece(x, y));
        Assert.Equal(["marker 5,1", "marker off"], t.B.Spawner.Effects);
        Assert.Null(t.Grid.teleport1Point);
        Assert.Equal(GridState.Balls, t.Grid.GridState);
    }

    [Fact]
    public void Leaving_the_teleport_with_its_button_cancels_it_and_a_first_tap_off_a_ball_is_refused()
    {
        using var t = Board();
        t.Panel.OnTeleportButtonClick();
        t.Click(5, 1);
        t.Panel.OnTeleportButtonClick();
        Assert.Equal(GridState.Balls, t.Grid.GridState);
        Assert.Null(t.Grid.teleport1Point);
        Assert.Equal(["marker 5,1", "marker off"], t.B.Spawner.Effects);

        t.Panel.OnTeleportButtonClick();
        t.Click(4, 0);
        t.Panel.OnTeleportButtonClick();
        t.Click(2, 3);
        // Reports add up over the whole test: one for leaving by the button after a first tap,
        // then one each for the empty cell and the cat.
        Assert.Equal(["teleport False", "teleport False", "teleport False"], t.Panel.Reports);
        Assert.Equal(3, CurrencyOperations.TeleportCount);
    }

    [Fact]
    public void A_booster_button_switches_from_another_booster_and_the_board_keeps_taking_taps()
    {
        using var t = Board();
        t.Panel.OnBombButtonClick();
        t.Panel.OnHammerButtonClick();
        Assert.Equal(GridState.Hammer, t.Grid.GridState);
        Assert.True(t.Cell(7, 1).IsAreaLightShown);
        // The lights follow the new state: the hammer takes the rainbow at (7, 1) but not the
        // empty cell, which the bomb would have accepted.
        Assert.False(t.Cell(4, 0).IsAreaLightShown);
        t.Panel.OnHammerButtonClick();
        Assert.Equal(GridState.Balls, t.Grid.GridState);
        // Switching boosters or leaving one before any tap reports nothing, unlike leaving the
        // teleport once its first cell is chosen.
        Assert.Empty(t.Panel.Reports);
        t.Click(5, 1);
        Assert.Same(t.Cell(5, 1), t.Grid.selectedPoint);
    }
}
