/*
 * Checks where the board puts new pieces: preview balls and wrappers, random extras, awards and
 * the opening balls. Each test builds a level with Board, calls the Initiator or FreeCells
 * directly, and then scans Cells for what landed. No frame is stepped, so a placement must be
 * complete when its call returns. The positions are random, so the tests ask for more pieces than
 * fit, repeat over seeds, or check bounds and counts instead of exact cells.
 */
using Orrinet.Game.Board;
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Board.Pieces;

public class SpawnTests
{
    /// <summary>
    /// The screen size is a parameter because it decides how many columns the window shows.
    /// </summary>
    private static BoardFixture Board(string json, LevelType type = LevelType.milk, int width = 1280, int height = 720)
    {
        var b = new BoardFixture(width, height);
        Assert.True(b.Build(json, type), b.Initiator.LastError);
        return b;
    }

    /// <summary>
    /// Reads the grid anew at each use, so a query sees whatever has been placed since the last
    /// one.
    /// </summary>
    private static IEnumerable<GridPoint> Cells(BoardFixture b) => b.Grid.Points.Cast<GridPoint>();

    [Fact]
    public void Previews_go_only_to_free_cells_of_the_column_window_and_a_full_window_says_so()
    {
        // 1140 x 640: the window holds columns 0 to 15 of this 40-column board.
        using var b = Board("""
            {"size x": 40, "colors count": 4, "cat pos x": 3, "cat pos y": 0, "end pos x": 6, "end pos y": 5, "static items": [
              {"type": "empty", "posX": 9, "posY": 2}, {"type": "grass", "posX": 9, "posY": 3}, {"type": "fish", "posX": 9, "posY": 4},
              {"type": "ham", "posX": 12, "posY": 0}]}
            """, LevelType.challenge, 1140, 640);
        var window = b.Grid.Window;
        Assert.Equal((0, 15), (window.MinVisibleX, window.MaxVisibleX));
        // Remembers the cells that already hold a piece, the cat's among them, so that they are
        // not counted as placed.
        var before = Cells(b).Where(c => c.MovableItem != null).ToHashSet();
        // 1000 is far more than the window can hold, so this fills each allowed cell. Running out
        // of room midway still returns true.
        Assert.True(b.Initiator.PutRandomBallsOrigin(1000, window.MinVisibleX, window.MaxVisibleX));
        var placed = Cells(b).Where(c => c.MovableItem != null && !before.Contains(c)).ToList();
        Assert.All(placed, c => Assert.Equal(MovableItemState.Origin, c.MovableItem!.State));
        Assert.All(placed, c => Assert.InRange(c.PosX, 0, 15));
        var taken = placed.Select(c => (c.PosX, c.PosY)).ToHashSet();
        // Never: the cat's four cells, the marked ones, one holding an item, the three covered cells of the target; yes: under the ham.
        (int, int)[] never = [(2, 0), (3, 0), (2, 1), (3, 1), (9, 2), (9, 3), (9, 4), (12, 0)];
        Assert.Empty(taken.Intersect(never));
        Assert.Contains((13, 1), taken);
        // 16 columns by 8 rows make 128 cells, less the 8 excluded ones: 120. The number leaves no
        // gap, so each remaining window cell, (6, 5) included, must have received a ball.
        Assert.Equal(16 * 8 - never.Length, taken.Count);

        // With nothing free in the window even one ball is refused. Columns 16 to 39 are
        // untouched, so the same call succeeds there and places exactly three.
        Assert.False(b.Initiator.PutRandomBallsOrigin(1, 0, 15));
        Assert.False(b.Initiator.PutRandomBallsOriginDefault(0, 15));
        Assert.True(b.Initiator.PutRandomBallsOrigin(3, 16, 39));
        Assert.Equal(3, Cells(b).Count(c => c.PosX >= 16 && c.MovableItem != null));
    }

    [Fact]
    public void The_targets_area_takes_no_balls_but_a_two_by_two_item_that_balls_pass_does()
    {
        using var b = Board("""{"size x": 12, "colors count": 3, "cat pos x": 1, "cat pos y": 0, "end pos x": 6, "end pos y": 3}""");
        var cells = FreeCells.FindEmptyPointsForMovable(b.Grid.Model, 0, 11);
        Assert.DoesNotContain(new CellPos(6, 3), cells);
        // The target at (6, 3) reaches one cell right and one up, so (7, 4) is covered and (8, 4)
        // is the first column beyond it.
        Assert.DoesNotContain(new CellPos(7, 4), cells);
        Assert.Contains(new CellPos(8, 4), cells);
        Assert.True(FreeCells.CheckForNotPermiable2x2(b.Grid.Model, 7, 3));
        // The cat reaches left and up from its anchor: at (1, 0) it covers columns 0 and 1 and
        // rows 0 and 1, so (0, 1) is hit and (2, 1) is not.
        Assert.True(FreeCells.CheckForCat(b.Grid.Model, 0, 1));
        Assert.False(FreeCells.CheckForCat(b.Grid.Model, 2, 1));
    }

    /// <summary>
    /// A negative count is a period: -3 gives a wrapper on the third and sixth call, -1 on each
    /// call.
    /// </summary>
    [Theory]
    [InlineData(-3, new[] { false, false, true, false, false, true })]
    [InlineData(-1, new[] { true, true, true, true, true, true })]
    public void A_negative_wrapper_count_places_one_on_every_nth_quiet_move(int surprise, bool[] wrapperOnMove)
    {
        using var b = Board($$"""{"size x": 16, "colors count": 3, "miss surprise count": {{surprise}}, "cat pos x": 1, "cat pos y": 0, "end pos x": 12, "end pos y": 3}""");
        int wrappers = 0;
        foreach (bool expected in wrapperOnMove)
        {
            Assert.True(b.Initiator.PutRandomBallsSurpriseOriginDefault(0, 15));
            int now = Cells(b).Count(c => c.MovableItem is Ball { BallColor: BallColor.pack, State: MovableItemState.Origin });
            // Earlier wrappers stay on the board, so only a rise in the running total shows that
            // this call placed one.
            Assert.Equal(expected, now > wrappers);
            wrappers = now;
        }
    }

    [Fact]
    public void No_wrappers_still_reports_a_full_window_and_a_count_of_zero_places_nothing()
    {
        using var b = Board("""{"size x": 4, "colors count": 3, "miss surprise count": 0, "cat pos x": 1, "cat pos y": 0, "end pos x": 2, "end pos y": 6}""");
        Assert.True(b.Initiator.PutRandomBallsOrigin(0, 0, 3));
        // The one piece is the cat: a request for zero succeeds and places nothing.
        Assert.Equal(1, Cells(b).Count(c => c.MovableItem != null));
        Assert.True(b.Initiator.PutRandomBallsSurpriseOriginDefault(0, 3));
        Assert.True(b.Initiator.PutRandomBallsOrigin(100, 0, 3));
        // No wrapper is due at a count of 0, yet the call must still report false once the window
        // is full.
        Assert.False(b.Initiator.PutRandomBallsSurpriseOriginDefault(0, 3));
    }

    [Fact]
    public void Random_extras_keep_off_the_last_four_columns_and_gifts_off_the_first_four()
    {
        using var b = Board("""{"size x": 14, "colors count": 3, "cat pos x": 1, "cat pos y": 0, "end pos x": 0, "end pos y": 6, "mouse 1 weight": 5}""", LevelType.challenge);
        b.Initiator.PutRandomFishes(100);
        b.Initiator.PutRandomKeys(100);
        b.Initiator.PutRandomMice(5, 100, b.Initiator.mouse1Template);
        // With 14 columns the last four are 10 to 13, which leaves 0 to 9.
        Assert.All(Cells(b).Where(c => c.StaticItem is Fish or ChestKey or Mouse), c => Assert.InRange(c.PosX, 0, 9));
        Assert.All(Cells(b).Select(c => c.StaticItem).OfType<Mouse>(), m => Assert.Equal(5, m.WeightValue));

        // The cat starts at the far right here. Gifts keep off both edges, which leaves columns 4
        // to 9.
        using var g = Board("""{"size x": 14, "colors count": 3, "cat pos x": 13, "cat pos y": 6, "end pos x": 0, "end pos y": 0}""");
        Assert.True(g.Initiator.PutGift(100) > 1);
        Assert.All(Cells(g).Where(c => c.StaticItem is GiftBox), c => Assert.InRange(c.PosX, 4, 9));
    }

    [Fact]
    public void Two_by_two_extras_placed_by_one_call_never_overlap()
    {
        // An overlap would depend on the draw, so twenty seeds are tried. Each is set after the
        // build, which keeps the placements repeatable.
        for (int seed = 1; seed <= 20; seed++)
        {
            using var b = Board("""{"size x": 20, "colors count": 3, "cat pos x": 1, "cat pos y": 0, "end pos x": 0, "end pos y": 6, "ham weight": 9}""", LevelType.challenge);
            Engine.GameRandom.Seed(seed);
            b.Initiator.PutRandomHams(9, 100);
            b.Initiator.PutGift(100);
            // A two by two piece is stored in one cell only, its lower left one. The other three
            // cells it covers are worked out below, to the right and up.
            var anchors = Cells(b).Where(c => c.StaticItem is Ham or GiftBox).Select(c => (c.PosX, c.PosY, Ham: c.StaticItem is Ham)).ToList();
            Assert.NotEmpty(anchors);
            var covered = new HashSet<(int, int)>();
            foreach (var (x, y, ham) in anchors.Where(a => a.Ham))
                foreach (var c in new[] { (x, y), (x + 1, y), (x, y + 1), (x + 1, y + 1) })
                    Assert.True(covered.Add(c), $"seed {seed}: two hams share {c}");
            // Gift boxes get a set of their own, because the rule holds among the pieces of one
            // call and the hams came from another.
            var gifts = new HashSet<(int, int)>();
            foreach (var (x, y, _) in anchors.Where(a => !a.Ham))
                foreach (var c in new[] { (x, y), (x + 1, y), (x, y + 1), (x + 1, y + 1) })
                    Assert.True(gifts.Add(c), $"seed {seed}: two gift boxes share {c}");
        }
    }

    [Fact]
    public void Opened_wrappers_get_balls_only_where_no_piece_is()
    {
        using var b = Board("""
            {"size x": 12, "colors count": 3, "cat pos x": 1, "cat pos y": 0, "end pos x": 8, "end pos y": 5,
             "movable items": [{"type": "bomb", "posX": 4, "posY": 4}], "static items": [{"type": "grass", "posX": 5, "posY": 4}]}
            """);
        // The three cells try a bomb, grass and nothing. The bomb must survive, while grass does
        // not keep a ball out.
        b.Initiator.PutBallsNormalInsteadSuprise([new CellPos(4, 4), new CellPos(5, 4), new CellPos(6, 4)]);
        Assert.IsType<Bomb>(b.Cell(4, 4).MovableItem);
        Assert.Equal(MovableItemState.Stay, Assert.IsType<Ball>(b.Cell(5, 4).MovableItem).State);
        Assert.IsType<Ball>(b.Cell(6, 4).MovableItem);
    }

    [Fact]
    public void A_rainbow_award_prefers_the_cell_where_the_move_ended()
    {
        using var b = Board("""{"size x": 12, "colors count": 3, "cat pos x": 1, "cat pos y": 0, "end pos x": 8, "end pos y": 5}""");
        List<CellPos> group = [new(4, 1), new(5, 1), new(6, 1), new(7, 1), new(8, 1)];
        // (6, 1) is both in the group and the cell where the move ended, so the choice is fixed
        // and not random.
        Assert.Equal(new CellPos(6, 1), b.Initiator.AddRainbow(group, 6, 1));
        Assert.IsType<Rainbow>(b.Cell(6, 1).MovableItem);
        Assert.Equal(MovableItemState.Normal, b.Cell(6, 1).MovableItem!.State);
        var bomb = b.Initiator.AddBomb(group);
        Assert.IsType<Bomb>(b.Cell(bomb.X, bomb.Y).MovableItem);
        // The rainbow has just taken (6, 1), so the bomb must go to another cell of the same
        // group.
        Assert.NotEqual(new CellPos(6, 1), bomb);
        // An empty group has no cell to offer; both calls then return (0, 0).
        Assert.Equal(new CellPos(0, 0), b.Initiator.AddRainbow([], 3, 3));
        Assert.Equal(new CellPos(0, 0), b.Initiator.AddBomb([]));
    }

    /// <summary>
    /// Both ends of a fifth are inclusive and the next fifth starts one column later. 48 columns do
    /// not divide evenly and give widths of 10, 9, 10, 9 and 10; 30 columns give five times 6.
    /// </summary>
    [Theory]
    [InlineData(48, new[] { 0, 9, 10, 18, 19, 28, 29, 37, 38, 47 })]
    [InlineData(30, new[] { 0, 5, 6, 11, 12, 17, 18, 23, 24, 29 })]
    public void The_fifths_split_the_board(int size, int[] bounds)
    {
        var got = Enumerable.Range(0, 5).SelectMany(k => { var (a, z) = FreeCells.Fifth(size, k); return new[] { a, z }; });
        Assert.Equal(bounds, got);
    }

    [Fact]
    public void A_fifths_share_of_two_point_seven_balls_places_two()
    {
        using var b = Board("""{"size x": 20, "colors count": 3, "cat pos x": 1, "cat pos y": 0, "end pos x": 18, "end pos y": 6}""");
        // The array holds one amount per fifth. The second fifth of 20 columns is 4 to 7, and its
        // 2.7 is cut to 2, not rounded to 3.
        b.Initiator.PutRandomBallsNormal([0, 2.7f, 0, 0, 0], 20);
        Assert.Equal(2, Cells(b).Count(c => c.MovableItem is Ball && c.PosX is >= 4 and <= 7));
    }
}
