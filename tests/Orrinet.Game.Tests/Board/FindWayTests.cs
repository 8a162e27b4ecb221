using Orrinet.Engine;
using Orrinet.Game.Board;
using static Orrinet.Game.Tests.Board.BoardText;

namespace Orrinet.Game.Tests.Board;

public class FindWayTests
{
    private static (Queue<CellPos>? Path, CellPos End) Way(string[] rows, CellPos piece, CellPos tap, int minX = 0, int maxX = int.MaxValue)
    {
        var board = Parse(rows);
        var path = new GridHelperFindWay().FindWay(board, board.SizeX, board.SizeY, tap.X, tap.Y, piece.X, piece.Y,
            minX, Math.Min(maxX, board.SizeX - 1), out var end);
        return (path, end);
    }

    private static void AssertWalk(Queue<CellPos> path, CellPos from, CellPos to)
    {
        var cells = path.ToArray();
        Assert.Equal(from, cells[0]);
        Assert.Equal(to, cells[^1]);
        for (int i = 1; i < cells.Length; i++)
            Assert.Equal(1, Math.Abs(cells[i].X - cells[i - 1].X) + Math.Abs(cells[i].Y - cells[i - 1].Y));
    }

    public static TheoryData<string, string[], string[]> Ties => new()
    {
        { "right before above", ["..*", "...", "1.."], ["..o", "..o", "ooo"] },
        { "left before below", ["..1", "...", "*.."], ["ooo", "o..", "o.."] },
        { "right before below", ["1..", "...", "..*"], ["ooo", "..o", "..o"] },
        { "left before above", ["*..", "...", "..1"], ["o..", "o..", "ooo"] },
        { "below before above", ["...", "1#*", "..."], ["...", "o#o", "ooo"] },
        { "left before right", [".*.", ".#.", ".1."], ["oo.", "o#.", "oo."] },
    };

    [Theory]
    [MemberData(nameof(Ties))]
    public void AmongEqualNeighboursTheWalkTakesLeftRightBelowAbove(string why, string[] rows, string[] expected)
    {
        var piece = Find(rows, '1');
        var tap = Find(rows, '*');
        var (path, end) = Way(rows, piece, tap);

        Assert.NotNull(path);
        AssertWalk(path, piece, tap);
        Assert.True(Lines(expected) == Mark(rows, path), why);
        Assert.Equal(CellPos.None, end);
    }

    // Fixtures keep at least two rows: the wave's number limit (cells − 2) would refuse paths that run
    // through most cells of a one-row board.
    [Fact]
    public void APieceNextToTheDestinationGetsTwoPoints()
    {
        var (path, _) = Way(["...", "1*."], new(0, 0), new(1, 0));
        Assert.Equal([new(0, 0), new(1, 0)], path!.ToArray());
    }

    [Theory]
    // kind between the ball and the tapped cell, and whether the ball gets across
    [InlineData('.', true)]
    [InlineData('a', true)] // previews block no move
    [InlineData('F', true)]
    [InlineData('v', true)]
    [InlineData('G', true)]
    [InlineData('H', true)] // ham: two-by-two but permeable
    [InlineData('1', false)]
    [InlineData('R', false)]
    [InlineData('B', false)]
    [InlineData('k', false)]
    [InlineData('K', false)]
    [InlineData('t', false)] // add-time blocks balls only
    [InlineData('#', false)]
    [InlineData('O', false)]
    [InlineData('D', false)]
    [InlineData('I', false)]
    public void OneCellPiecesCrossOnlyWhatLetsBallsThrough(char between, bool passes)
    {
        var (path, _) = Way(["###", $"1{between}*"], new(0, 0), new(2, 0));
        Assert.Equal(passes, path is not null);
    }

    [Theory]
    [InlineData('.')]
    [InlineData('a')]
    [InlineData('F')]
    [InlineData('v')]
    public void OneCellPiecesMayEndOnPreviewsAndPermeableItems(char target)
    {
        var (path, _) = Way(["###", $"1.{target}"], new(0, 0), new(2, 0));
        Assert.Equal([new(0, 0), new(1, 0), new(2, 0)], path!.ToArray());
    }

    [Theory]
    [InlineData('2')]
    [InlineData('#')]
    [InlineData('t')]
    [InlineData('B')]
    public void NoWayOntoASettledPieceOrABlockingItem(char target)
    {
        var (path, _) = Way(["###", $"1.{target}"], new(0, 0), new(2, 0));
        Assert.Null(path);
    }

    [Fact]
    public void NoWayToACellOutsideTheWindowNorThroughIt()
    {
        string[] rows = [".....", "1...*"];
        Assert.Null(Way(rows, new(0, 0), new(4, 0), minX: 0, maxX: 3).Path);
        Assert.Null(Way(rows, new(0, 0), new(4, 0), minX: 2, maxX: 4).Path);
        Assert.NotNull(Way(rows, new(0, 0), new(4, 0), minX: 0, maxX: 4).Path);
    }

    public static TheoryData<string, string[], CellPos, CellPos, int, int, bool, CellPos> EdgeFootprints => new()
    {
        // The milk anchored one column left of the window: its right column is inside and blocks balls there.
        { "a ball onto the milk's lower right cell", ["mm....", "Mm.1.."], new(3, 0), new(1, 0), 1, 5, false, CellPos.None },
        { "a ball onto the milk's upper right cell", ["mm....", "Mm.1.."], new(3, 0), new(1, 1), 1, 5, false, CellPos.None },
        { "a ball beside it", ["mm....", "Mm.1.."], new(3, 0), new(2, 0), 1, 5, true, CellPos.None },
        // The cat walking onto that column stops at the milk as it would with the anchor in the window.
        { "the cat onto the milk's right column", ["mm..CC..", "Mm..C@.."], new(5, 0), new(2, 0), 1, 7, true, new(3, 0) },
        // A cat anchored one column right of the window covers the window's last column.
        { "a ball under the cat's left column", ["...CC", "1..C@"], new(0, 0), new(3, 0), 0, 3, false, CellPos.None },
    };

    [Theory]
    [MemberData(nameof(EdgeFootprints))]
    public void ATwoByTwoFootprintInsideTheWindowBlocksWhereverItsAnchorLies(string why, string[] rows, CellPos piece, CellPos tap,
        int minX, int maxX, bool way, CellPos end)
    {
        var (path, stop) = Way(rows, piece, tap, minX, maxX);
        Assert.True(way == (path is not null), why);
        Assert.Equal(end, stop);
    }

    [Fact]
    public void AWalledOffCellHasNoWay()
    {
        string[] rows =
        [
            "...#.",
            ".1.#*",
            "...#.",
        ];
        Assert.Null(Way(rows, Find(rows, '1'), Find(rows, '*')).Path);
    }

    [Theory]
    // the item in column 2 (both rows) between the piece and the tapped cell; cat, big black ball
    [InlineData('.', true, true)]
    [InlineData('a', true, true)]
    [InlineData('F', true, true)]
    [InlineData('v', true, true)]
    [InlineData('G', true, true)]
    [InlineData('t', true, false)] // the cat may cross add-time, balls may not
    [InlineData('1', false, false)]
    [InlineData('#', false, false)]
    [InlineData('K', false, false)]
    public void TwoByTwoPiecesNeedTheirWholeFootprintFree(char between, bool catPasses, bool blackPasses)
    {
        foreach (var (piece, passes) in new[] { ('@', catPasses), ('X', blackPasses) })
        {
            string[] rows = [$"..{between}...", $".{piece}{between}..."];
            var (path, end) = Way(rows, new(1, 0), new(5, 0));
            Assert.Equal(passes, path is not null);
            if (passes)
            {
                Assert.Equal([new(1, 0), new(2, 0), new(3, 0), new(4, 0), new(5, 0)], path!.ToArray());
                Assert.Equal(new CellPos(5, 0), end);
            }
        }
    }

    [Fact]
    public void TheCatCannotSqueezeThroughAOneRowGap()
    {
        string[] rows =
        [
            "..#...",
            "CC....",
            "C@#..*",
        ];
        Assert.Null(Way(rows, new(1, 0), new(5, 0)).Path);
        // a ball gets through the same gap
        rows[1] = "......";
        rows[2] = ".1#..*";
        Assert.NotNull(Way(rows, new(1, 0), new(5, 0)).Path);
    }

    [Theory]
    // on open ground the tapped cell is the anchor: the cat ends with its lower right cell there
    [InlineData(new[] { "......", "......", "CC....", "C@...." }, 4, 1, 4, 1)]
    // the column left of the tapped cell is blocked: the anchor to its right is taken
    [InlineData(new[] { "......", "......", "CC.#..", "C@...." }, 4, 1, 5, 1)]
    // top row: no anchor there; the one below and to the right covers the tapped cell
    [InlineData(new[] { "......", "......", "CC....", "C@...." }, 3, 3, 4, 2)]
    // top right corner: the anchor below
    [InlineData(new[] { "......", "......", "CC....", "C@...." }, 5, 3, 5, 2)]
    // all four anchors covering the tapped cell blocked: the outer ring, left first
    [InlineData(new[] { "......", "......", "CC....", "C@..#." }, 4, 0, 3, 0)]
    public void TheCatsEndAnchorIsTheFirstFreeOneAroundTheTappedCell(string[] rows, int tapX, int tapY, int endX, int endY)
    {
        var (path, end) = Way(rows, new(1, 0), new(tapX, tapY));
        Assert.Equal(new CellPos(endX, endY), end);
        Assert.NotNull(path);
        AssertWalk(path, new(1, 0), end);
    }

    [Fact]
    public void NoAnchorAroundTheTappedCellMeansNoWay()
    {
        string[] rows =
        [
            "######",
            "CC.###",
            "C@.#*#",
        ];
        var (path, end) = Way(rows, new(1, 0), new(4, 0));
        Assert.Null(path);
        Assert.Equal(CellPos.None, end);
    }

    [Fact]
    public void TheCatsPathIsCutBeforeItTouchesTheMilk()
    {
        string[] rows =
        [
            "CC...mm.",
            "C@...Mm.",
        ];
        // the milk approach aims the cat at the anchor covering the milk exactly: (6, 0)
        var (path, end) = Way(rows, new(1, 0), new(6, 0));
        Assert.Equal([new(1, 0), new(2, 0), new(3, 0), new(4, 0)], path!.ToArray());
        Assert.Equal(new CellPos(4, 0), end);
    }

    [Fact]
    public void ACatAlreadyAtTheMilkGetsAnEmptyPath()
    {
        string[] rows =
        [
            "....mm..",
            "....MmC.",
            ".....C@.",
        ];
        var (path, end) = Way(rows, new(6, 0), new(1, 0));
        Assert.NotNull(path);
        Assert.Empty(path);
        Assert.Equal(CellPos.None, end);
    }

    [Fact]
    public void AKeyWalksThroughItsDoorsPartsOnly()
    {
        string[] rows =
        [
            "#######",
            "..DIIIK",
        ];
        var door = new CellPos(2, 0);
        var key = new CellPos(6, 0);
        Assert.Equal([new(6, 0), new(5, 0), new(4, 0), new(3, 0), new(2, 0)], Way(rows, key, door).Path!.ToArray());

        // a part of another group stays blocked
        rows[1] = "..DIJIK";
        Assert.Null(Way(rows, key, door).Path);

        // parts beyond the door's 4 x 4 block stay blocked
        Assert.Null(Way(["########", "..DIIIIK"], new(7, 0), door).Path);

        // a ball cannot be sent onto the door
        rows[1] = "..DIII1";
        Assert.Null(Way(rows, key, door).Path);
    }

    [Fact]
    public void AKeyWalksIntoTheBlockOfAnActivatorCore()
    {
        string[] rows =
        [
            "...K.",
            "###.#",
            "#O###",
        ];
        var key = Find(rows, 'K');
        var core = Find(rows, 'O');
        var path = Way(rows, key, core).Path;
        Assert.Equal(Lines(".ooo.", "#o#.#", "#o###"), Mark(rows, path!));

        rows[0] = "...1.";
        Assert.Null(Way(rows, key, core).Path);
    }

    [Fact]
    public void APathLongerThanTheBoardAllowsIsNoPath()
    {
        // the wave number limit (cells − 2) refuses a path through every cell of a single column
        var column = Enumerable.Repeat(".", 8).ToArray();
        column[7] = "1";
        Assert.Null(Way(column, new(0, 0), new(0, 7)).Path);
        Assert.NotNull(Way(column, new(0, 0), new(0, 6)).Path);
    }

    [Fact]
    public void FootprintsAtTheEdgesStayOnTheBoard()
    {
        // a cat at column 0, two-by-two items in the last column and the top row, a key sent to a core
        // in the top right corner and to a door in the top row
        string[] rows =
        [
            "....M",
            "C..HK",
            "@.M.O",
        ];
        var board = Parse(rows);
        var finder = new GridHelperFindWay();
        for (int x = 0; x < board.SizeX; x++)
        {
            for (int y = 0; y < board.SizeY; y++)
            {
                foreach (var piece in new[] { new CellPos(0, 0), new CellPos(4, 1) })
                    finder.FindWay(board, board.SizeX, board.SizeY, x, y, piece.X, piece.Y, 0, board.SizeX - 1, out _);
                finder.FindWayArea(board, board.SizeX, board.SizeY, x, y, 0, board.SizeX - 1);
            }
        }

        // the key reaches the core through the core's clipped block
        Assert.NotNull(finder.FindWay(board, 5, 3, 4, 0, 4, 1, 0, 4, out _));
        // the milk in the top right corner blocks only its own cell for balls
        var ball = Parse(["...1M", "....."]);
        Assert.Null(finder.FindWay(ball, 5, 2, 4, 1, 3, 1, 0, 4, out _));
        Assert.NotNull(finder.FindWay(ball, 5, 2, 4, 0, 3, 1, 0, 4, out _));
    }

    [Fact]
    public void OneFinderAnswersManyQueries()
    {
        string[] rows =
        [
            "..#...",
            ".1#.*.",
            "......",
        ];
        var board = Parse(rows);
        var finder = new GridHelperFindWay();
        var first = finder.FindWay(board, 6, 3, 4, 1, 1, 1, 0, 5, out _)!.ToArray();
        finder.FindWayArea(board, 6, 3, 1, 1, 0, 5);
        finder.FindWay(board, 6, 3, 0, 0, 1, 1, 0, 2, out _);
        Assert.Equal(first, finder.FindWay(board, 6, 3, 4, 1, 1, 1, 0, 5, out _)!.ToArray());
    }
}

public class FindWayLogTests
{
    private static List<string> Capture(LogLevel level, out Action<LogLevel, string> handler)
    {
        var lines = new List<string>();
        handler = (l, m) => { if (l == level) lines.Add(m); };
        Log.Written += handler;
        return lines;
    }

    [Fact]
    public void ABlockedDestinationIsLogged()
    {
        var lines = Capture(LogLevel.Info, out var handler);
        try
        {
            var board = Parse(["1.2"]);
            Assert.Null(new GridHelperFindWay().FindWay(board, 3, 1, 2, 0, 0, 0, 0, 2, out _));
            Assert.Contains(GridHelperFindWay.BlockedDestinationMessage, lines);
            Assert.Equal("На кота и молоко шарика ставить нельзя", GridHelperFindWay.BlockedDestinationMessage);
        }
        finally
        {
            Log.Written -= handler;
        }
    }

    [Fact]
    public void BadArgumentsAreLoggedAndGiveNothing()
    {
        var errors = Capture(LogLevel.Error, out var handler);
        try
        {
            var board = Parse(["...", "1.."]);
            var finder = new GridHelperFindWay();
            Assert.Null(finder.FindWay(board, 3, 1, 5, 0, 0, 0, 0, 2, out _));
            Assert.Null(finder.FindWay(board, 3, 1, 1, 0, -1, 0, 0, 2, out _));
            Assert.Empty(finder.FindWayArea(board, 3, 1, 0, 9, 0, 2));
            Assert.Null(finder.FindWay(null!, 3, 1, 1, 0, 0, 0, 0, 2, out _));
            Assert.Equal(4, errors.Count);

            // a size larger than the board is logged and the board's own size used
            errors.Clear();
            Assert.NotNull(finder.FindWay(board, 10, 8, 2, 0, 0, 0, 0, 9, out _));
            Assert.Single(errors);
        }
        finally
        {
            Log.Written -= handler;
        }
    }
}
