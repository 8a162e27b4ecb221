/*
 * Checks GridHelperFindWay on random boards in two ways. The first tests compare paths, areas and
 * booster targets with LiteralFindWay on the same board, also after pieces have been changed. The
 * later ones use Oracle, which works out for itself what blocks a piece and measures distances by
 * breadth-first search, so they do not depend on the reference. The fast finder is kept per
 * thread, and its results must not depend on the search before.
 */
using CsCheck;
using Orrinet.Game.Board;
using Orrinet.Game.Tests.Board.Literal;

namespace Orrinet.Game.Tests.Board;

public class FindWayPropertyTests
{
    // One finder per thread, reused across samples as the game reuses it.
    private static readonly ThreadLocal<GridHelperFindWay> Finder = new(() => new GridHelperFindWay());

    [Theory]
    [InlineData(Walker.Ball, 12, 4000)]
    [InlineData(Walker.Key, 12, 4000)]
    [InlineData(Walker.BigBlack, 12, 4000)]
    [InlineData(Walker.Cat, 12, 4000)]
    [InlineData(Walker.CatWithMilk, 12, 4000)]
    // wide boards: waves across many columns and window edges anywhere
    [InlineData(Walker.Ball, 40, 500)]
    [InlineData(Walker.Cat, 40, 500)]
    [InlineData(Walker.CatWithMilk, 40, 500)]
    public void PathsAndAreasAreThoseOfTheLiteralWave(Walker walker, int maxSizeX, int samples)
    {
        RandomBoards.WayCases(walker, maxSizeX).Sample(c =>
        {
            var board = c.Build();
            var fast = Finder.Value!.FindWay(board, c.SizeX, c.SizeY, c.Tap.X, c.Tap.Y, c.Piece.X, c.Piece.Y, c.MinX, c.MaxX, out var fastEnd);
            var slow = new LiteralFindWay().FindWay(board, c.SizeX, c.SizeY, c.Tap.X, c.Tap.Y, c.Piece.X, c.Piece.Y, c.MinX, c.MaxX, out var slowEnd);
            // A null path stays null through ?. and so differs from an empty one: both finders
            // must agree on whether there is a path, and then on each cell in order.
            Assert.Equal(slow?.ToArray(), fast?.ToArray());
            Assert.Equal(slowEnd, fastEnd);

            // The area is asked of the same finder straight after the path, so anything the path
            // search leaves behind would disturb it.
            var fastArea = Finder.Value!.FindWayArea(board, c.SizeX, c.SizeY, c.Piece.X, c.Piece.Y, c.MinX, c.MaxX);
            var slowArea = new LiteralFindWay().FindWayArea(board, c.SizeX, c.SizeY, c.Piece.X, c.Piece.Y, c.MinX, c.MaxX);
            Assert.Equal(slowArea, fastArea);
        }, iter: samples);
    }

    [Fact]
    public void BoardsChangedPieceByPieceAreReadAsTheyAre()
    {
        // pieces taken away, put back elsewhere, destroyed in place and turned from previews into balls
        var gen =
            from c in RandomBoards.WayCases(Walker.Ball, 20)
            from edits in Gen.Int[0, 9999].Array[Gen.Int[0, 40]]
            select (c, edits);
        // One number codes a whole edit: column, row and kind. On a board of 20 by 8, 1234 gives x
        // = 1234 % 20 = 14, y = 77 % 8 = 5 and kind 1234 % 5 = 4, which switches a piece between
        // preview and ball.
        gen.Sample((c, edits) =>
        {
            var board = c.Build();
            foreach (int e in edits)
            {
                int x = e % c.SizeX, y = e / 16 % c.SizeY;
                switch (e % 5)
                {
                    case 0:
                        board.SetMovable(x, y, null);
                        break;
                    case 1:
                        board.SetStatic(x, y, null);
                        break;
                    case 2:
                        board.SetMovable(x, y, MovablePiece.Ball(BallColor.gem2));
                        break;
                    // The piece is marked dead but stays in its cell, so the finder has to judge
                    // it by its current state. On an empty cell the guard fails and the edit does
                    // nothing.
                    case 3 when board.GetMovable(x, y) is { } piece:
                        piece.IsAlive = false;
                        break;
                    case 4 when board.GetMovable(x, y) is { } piece:
                        // Any state other than Origin becomes Origin, and Origin becomes Normal,
                        // so a second edit of the same cell can turn a preview back into a
                        // blocking ball.
                        piece.State = piece.State == MovableItemState.Origin ? MovableItemState.Normal : MovableItemState.Origin;
                        break;
                }
            }

            // The edits may have removed, killed or replaced the piece that is to walk, so a live
            // ball is put back at the start cell before the search.
            board.SetMovable(c.Piece.X, c.Piece.Y, MovablePiece.Ball(BallColor.gem1));
            var fast = Finder.Value!.FindWay(board, c.SizeX, c.SizeY, c.Tap.X, c.Tap.Y, c.Piece.X, c.Piece.Y, c.MinX, c.MaxX, out _);
            var slow = new LiteralFindWay().FindWay(board, c.SizeX, c.SizeY, c.Tap.X, c.Tap.Y, c.Piece.X, c.Piece.Y, c.MinX, c.MaxX, out _);
            Assert.Equal(slow?.ToArray(), fast?.ToArray());
            Assert.Equal(
                new LiteralFindWay().FindWayArea(board, c.SizeX, c.SizeY, c.Piece.X, c.Piece.Y, c.MinX, c.MaxX),
                Finder.Value!.FindWayArea(board, c.SizeX, c.SizeY, c.Piece.X, c.Piece.Y, c.MinX, c.MaxX));
        }, iter: 2000);
    }

    [Fact]
    public void BoosterAreasAreThoseOfTheLiteralScan()
    {
        RandomBoards.WayCases(Walker.Cat).Sample(c =>
        {
            var board = c.Build();
            var fast = Finder.Value!;
            var slow = new LiteralFindWay();
            Assert.Equal(slow.FindBombArea(board, c.SizeX, c.SizeY, c.MinX, c.MaxX), fast.FindBombArea(board, c.SizeX, c.SizeY, c.MinX, c.MaxX));
            Assert.Equal(slow.FindHammerArea(board, c.SizeX, c.SizeY, c.MinX, c.MaxX), fast.FindHammerArea(board, c.SizeX, c.SizeY, c.MinX, c.MaxX));
            Assert.Equal(slow.FindUFOArea(board, c.SizeX, c.SizeY, c.MinX, c.MaxX), fast.FindUFOArea(board, c.SizeX, c.SizeY, c.MinX, c.MaxX));
            Assert.Equal(slow.FindTeleport1Area(board, c.SizeX, c.SizeY, c.MinX, c.MaxX), fast.FindTeleport1Area(board, c.SizeX, c.SizeY, c.MinX, c.MaxX));
            // The second teleport is held to the reference for the first, as both must offer the
            // same targets.
            Assert.Equal(slow.FindTeleport1Area(board, c.SizeX, c.SizeY, c.MinX, c.MaxX), fast.FindTeleport2Area(board, c.SizeX, c.SizeY, c.MinX, c.MaxX));
        }, iter: 2000);
    }

    [Fact]
    public void ABallsPathIsAShortestFreePathAndExistsWhenOneDoes()
    {
        RandomBoards.WayCases(Walker.Ball).Sample(c =>
        {
            var board = c.Build();
            var path = Finder.Value!.FindWay(board, c.SizeX, c.SizeY, c.Tap.X, c.Tap.Y, c.Piece.X, c.Piece.Y, c.MinX, c.MaxX, out var end);
            var oracle = new Oracle(board, c, twoByTwo: false, forCat: false);
            // Tapping the ball's own cell is no move, and a blocked tap has no path, so both count
            // as unreachable without a search.
            bool tapFree = c.Tap != c.Piece && oracle.Passable(c.Tap);
            int d = tapFree ? oracle.Distance(c.Piece, c.Tap, oracle.Passable) : -1;

            // For a single-cell piece the end cell stays None, even when a path is found.
            Assert.Equal(CellPos.None, end);
            // This works in both directions: a path has to be returned when one exists within the
            // step limit, and null when none does.
            Assert.Equal(d >= 0 && oracle.WithinWaveLimit(d), path is not null);
            if (path is null)
                return;
            var cells = path.ToArray();
            // A path lists the start cell as well, so three steps make four cells. Together with
            // AssertWalk this proves that it is a shortest one.
            Assert.Equal(d + 1, cells.Length);
            Oracle.AssertWalk(cells, c.Piece, c.Tap);
            // The first cell is skipped because the ball itself stands there and blocks it.
            Assert.All(cells.Skip(1), p => Assert.True(oracle.Passable(p), $"{p} is not free"));
        }, iter: 4000);
    }

    [Theory]
    [InlineData(Walker.BigBlack)]
    [InlineData(Walker.Cat)]
    public void ATwoByTwoPathIsAShortestPathOfFreeFootprints(Walker walker)
    {
        RandomBoards.WayCases(walker).Sample(c =>
        {
            var board = c.Build();
            var path = Finder.Value!.FindWay(board, c.SizeX, c.SizeY, c.Tap.X, c.Tap.Y, c.Piece.X, c.Piece.Y, c.MinX, c.MaxX, out var end);
            var oracle = new Oracle(board, c, twoByTwo: true, forCat: walker == Walker.Cat);

            // the first free anchor among the tapped cell's four and then the outer ring
            CellPos[] around =
            [
                new(0, 0), new(1, 0), new(1, -1), new(0, -1), new(-1, 0), new(-1, -1), new(-1, 1), new(0, 1), new(1, 1),
            ];
            // A footprint covers its anchor, the cell to the left and the two above them. The
            // first four offsets are thus the anchors that cover the tapped cell: for a tap at (4,
            // 2), anchor (5, 1) covers columns 4 and 5 of rows 1 and 2. The other five complete
            // the three-by-three block, and the order decides which free anchor wins.
            var anchor = around.Select(o => new CellPos(c.Tap.X + o.X, c.Tap.Y + o.Y)).FirstOrDefault(oracle.Anchor, CellPos.None);
            // The chosen anchor is reported even when there is no path to it; None means that none
            // of the nine has room.
            Assert.Equal(anchor, end);
            // The piece's own cells count as free, so its present anchor can be the one chosen.
            // That is no move, and a null path is expected.
            int d = anchor.IsNone || anchor == c.Piece ? -1 : oracle.Distance(c.Piece, anchor, oracle.Anchor);

            Assert.Equal(d >= 0 && oracle.WithinWaveLimit(d), path is not null);
            if (path is null)
                return;
            var cells = path.ToArray();
            Assert.Equal(d + 1, cells.Length);
            Oracle.AssertWalk(cells, c.Piece, anchor);
            Assert.All(cells.Skip(1), p => Assert.True(oracle.Anchor(p), $"{p} has no room"));
        }, iter: 4000);
    }

    [Fact]
    public void TheCatNeverEndsOnItsMilk()
    {
        RandomBoards.WayCases(Walker.CatWithMilk).Sample(c =>
        {
            var board = c.Build();
            var path = Finder.Value!.FindWay(board, c.SizeX, c.SizeY, c.Tap.X, c.Tap.Y, c.Piece.X, c.Piece.Y, c.MinX, c.MaxX, out var end);
            if (path is null)
                return;
            // Columns are listed from left to right and rows upward within each, so the last entry
            // is the milk in the rightmost column and, within it, the highest.
            var milk = Enumerable.Range(0, c.SizeX).SelectMany(x => Enumerable.Range(0, c.SizeY).Select(y => new CellPos(x, y)))
                .Where(p => p.X >= c.MinX - 1 && p.X <= c.MaxX + 1 && board.GetStatic(p.X, p.Y)?.Type == ItemType.milk).ToList();
            if (milk.Count == 0)
                return;
            // the cat's footprint at any kept point stays off the milk (the last one the scan records: the window and a column either side)
            var m = milk[^1];
            // The cat spreads left and up from its anchor, the milk right and up. With milk at (5,
            // 1), covering columns 5 and 6, a cat in the same row touches it from column 5 to 7
            // and is clear at 4 and 8.
            foreach (var p in path)
                Assert.False(p.X - 1 <= m.X + 1 && p.X >= m.X && p.Y <= m.Y + 1 && p.Y + 1 >= m.Y, $"{p} touches the milk at {m}");
            // A path can be empty without being null, and then the end is None. Otherwise the end
            // is the last cell of the path.
            Assert.Equal(path.Count == 0 ? CellPos.None : path.Last(), end);
        }, iter: 3000);
    }

    [Fact]
    public void NoBoardOrArgumentMakesTheFinderThrow()
    {
        var gen =
            from c in RandomBoards.WayCases(Walker.Cat)
            from sizeX in Gen.Int[-2, 16]
            from sizeY in Gen.Int[-2, 10]
            from coords in Gen.Int[-3, 15].Array[4]
            from lo in Gen.Int[-5, 15]
            from hi in Gen.Int[-5, 20]
            select (c, sizeX, sizeY, coords, lo, hi);
        // Sizes may be zero, negative or larger than the built board, and lo may exceed hi. There
        // are no assertions because an exception alone fails the sample.
        gen.Sample(t =>
        {
            var (c, sizeX, sizeY, k, lo, hi) = t;
            var board = c.Build();
            var f = Finder.Value!;
            f.FindWay(board, sizeX, sizeY, k[0], k[1], k[2], k[3], lo, hi, out _);
            f.FindWayArea(board, sizeX, sizeY, k[2], k[3], lo, hi);
            f.FindBombArea(board, sizeX, sizeY, lo, hi);
            f.FindHammerArea(board, sizeX, sizeY, lo, hi);
            f.FindUFOArea(board, sizeX, sizeY, lo, hi);
            f.FindTeleport1Area(board, sizeX, sizeY, lo, hi);
            f.PrintMap();
        }, iter: 3000);
    }

    /// <summary>An independent reading of what blocks a piece, and a plain breadth-first search.</summary>
    private sealed class Oracle(BoardModel board, WayCase c, bool twoByTwo, bool forCat)
    {
        private bool InWindow(CellPos p) => p.X >= c.MinX && p.X <= c.MaxX;

        private bool OnBoard(CellPos p) => p.X >= 0 && p.X < c.SizeX && p.Y >= 0 && p.Y < c.SizeY;

        /// <summary>
        /// The four cells the piece covers before it moves. A two-by-two piece that shifts by one
        /// overlaps itself: from anchor (4, 1) to (5, 1) it still covers column 4, which must not
        /// count as blocked.
        /// </summary>
        private bool Own(CellPos p) =>
            twoByTwo && (p.X == c.Piece.X || p.X == c.Piece.X - 1) && (p.Y == c.Piece.Y || p.Y == c.Piece.Y + 1);

        // Blocked by another piece or an item, counting the footprints of two-by-two ones wherever their anchors lie.
        private bool Blocked(CellPos p)
        {
            // Callers check OnBoard first, so the lookups below get a cell of the board.
            if (!InWindow(p))
                return true;
            // A piece in state Origin is a preview and does not block.
            if (board.GetMovable(p.X, p.Y) is { State: not MovableItemState.Origin })
                return true;
            // Two-by-two pieces are anchored at their lower right, so those covering (4, 2) have
            // their anchors at (4, 1), (4, 2), (5, 1) or (5, 2).
            for (int ax = p.X; ax <= p.X + 1; ax++)
                for (int ay = p.Y - 1; ay <= p.Y; ay++)
                    if (OnBoard(new(ax, ay)) && board.GetMovable(ax, ay) is { Is2x2: true })
                        return true;
            // Items spread the other way, right and up from their anchor, so the cells to look at
            // are to the left and below: for (4, 2) they are (3, 1), (3, 2), (4, 1) and (4, 2).
            for (int ax = p.X - 1; ax <= p.X; ax++)
            {
                for (int ay = p.Y - 1; ay <= p.Y; ay++)
                {
                    if (!OnBoard(new(ax, ay)))
                        continue;
                    var item = board.GetStatic(ax, ay);
                    if (item is null || (forCat ? item.IsPermeableForCat : item.IsPermeable))
                        continue;
                    // An item in the cell itself blocks whatever its size; one in a neighbouring
                    // cell does so only when it is two-by-two and reaches over.
                    if ((ax, ay) == (p.X, p.Y) || item.Is2x2)
                        return true;
                }
            }

            return false;
        }

        public bool Passable(CellPos p) => OnBoard(p) && !Blocked(p);

        /// <summary>
        /// Own cells are free before the window is looked at, so a piece standing partly outside
        /// the window can still move off.
        /// </summary>
        private bool Free(CellPos p) => OnBoard(p) && (Own(p) || !Blocked(p));

        /// <summary>
        /// The bounds keep the whole footprint on the board: with 6 columns and 4 rows an anchor
        /// may lie in columns 1 to 5 and rows 0 to 2.
        /// </summary>
        public bool Anchor(CellPos a) =>
            a.X >= 1 && a.X <= c.SizeX - 1 && a.Y >= 0 && a.Y <= c.SizeY - 2
            && Free(a) && Free(new(a.X - 1, a.Y)) && Free(new(a.X, a.Y + 1)) && Free(new(a.X - 1, a.Y + 1));

        // The wave refuses paths of more steps than the board's cells less two.
        public bool WithinWaveLimit(int d) => d <= c.SizeX * c.SizeY - 2 && d <= GridHelperFindWay.MaxTraceSteps;

        // Steps from the piece to the destination, searched the way the wave grows: from the destination,
        // through open cells, growing only from cells of window columns. −1 when the piece is not reached.
        public int Distance(CellPos piece, CellPos destination, Func<CellPos, bool> open)
        {
            // Cells seen so far with their steps to the destination. The queue hands them out in
            // order of distance, so the first contact with the piece gives the shortest way.
            // Callers must rule out a destination equal to the piece, as the start is not tested
            // for it.
            var dist = new Dictionary<CellPos, int> { [destination] = 0 };
            var queue = new Queue<CellPos>();
            queue.Enqueue(destination);
            while (queue.Count > 0)
            {
                var p = queue.Dequeue();
                // A two-by-two anchor outside the window can be open thanks to the piece's own
                // cells; it may be entered, but the search does not go on from it.
                if (!InWindow(p))
                    continue;
                foreach (var n in new CellPos[] { new(p.X - 1, p.Y), new(p.X + 1, p.Y), new(p.X, p.Y - 1), new(p.X, p.Y + 1) })
                {
                    // This comes before the test for open cells because the piece blocks its own
                    // cell and a ball would otherwise never be reached.
                    if (n == piece)
                        return dist[p] + 1;
                    if (!OnBoard(n) || dist.ContainsKey(n) || !open(n))
                        continue;
                    dist[n] = dist[p] + 1;
                    queue.Enqueue(n);
                }
            }

            return -1;
        }

        public static void AssertWalk(CellPos[] cells, CellPos from, CellPos to)
        {
            Assert.Equal(from, cells[0]);
            Assert.Equal(to, cells[^1]);
            // Neighbouring entries must differ by one step in one direction, which rules out
            // diagonals, jumps and repeated cells in a row.
            for (int i = 1; i < cells.Length; i++)
                Assert.Equal(1, Math.Abs(cells[i].X - cells[i - 1].X) + Math.Abs(cells[i].Y - cells[i - 1].Y));
        }
    }
}
