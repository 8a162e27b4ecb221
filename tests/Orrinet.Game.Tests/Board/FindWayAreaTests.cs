/*
 * Pins what GridHelperFindWay lists as reachable for a piece and as targets for the boosters, on
 * boards drawn as text with the last string as row y = 0. Area parses a drawing and asks a new
 * finder for the cells the piece at a given position can get to, and Mark draws the answer back as
 * 'o'. CheckNearCat is static and is tested on a board built by hand.
 */
using Orrinet.Game.Board;
using static Orrinet.Game.Tests.Board.BoardText;

namespace Orrinet.Game.Tests.Board;

public class FindWayAreaTests
{
    private static List<CellPos> Area(string[] rows, CellPos piece, int minX = 0, int maxX = int.MaxValue)
    {
        var board = Parse(rows);
        return new GridHelperFindWay().FindWayArea(board, board.SizeX, board.SizeY, piece.X, piece.Y, minX, Math.Min(maxX, board.SizeX - 1));
    }

    [Fact]
    public void ABallReachesWhatItCanWalkToItsOwnCellIncluded()
    {
        string[] rows =
        [
            "at#...",
            ".1#.a.",
            "F.#...",
        ];
        // The wall in column 2 cuts off the right half, open cells included. On the left the
        // preview a and the F can be walked on, while t blocks.
        var area = Area(rows, Find(rows, '1'));
        Assert.Equal(Lines("ot#...", "oo#.a.", "oo#..."), Mark(rows, area));
        // column by column from the window's start, rows upward
        Assert.Equal([new(0, 0), new(0, 1), new(0, 2), new(1, 0), new(1, 1)], area);
    }

    [Fact]
    public void TheAreaStaysInsideTheWindow()
    {
        string[] rows = [".1...", "....."];
        // The cells of columns 0, 3 and 4 are empty and connected, so the window alone keeps them
        // out.
        Assert.Equal(Lines(".oo..", ".oo.."), Mark(rows, Area(rows, new(1, 1), minX: 1, maxX: 2)));
    }

    [Fact]
    public void TheCatsAreaLeavesOutCellsWhereItCannotStand()
    {
        // it walks over the fish and the milk but may not stop on the fish nor on any milk cell;
        // grass keeps it
        string[] rows =
        [
            "CC.Fmm",
            "C@v.Mm",
        ];
        // Cells are left out one by one: (3, 0) is listed although any two-by-two footprint over
        // it also covers the fish at (3, 1).
        Assert.Equal(Lines("oooFmm", "ooooMm"), Mark(rows, Area(rows, new(1, 0))));
    }

    [Fact]
    public void TwoByTwoAreasListReachedAnchorsAndTheCellsTheyCover()
    {
        string[] rows =
        [
            "....",
            "xx..",
            "xX.#",
        ];
        // The anchor is the piece's lower right cell. Above the wall, (3, 1) is reached by an
        // anchor there, which covers columns 2 and 3 of rows 1 and 2.
        Assert.Equal(Lines("oooo", "oooo", "ooo#"), Mark(rows, Area(rows, new(1, 0))));
    }

    [Fact]
    public void BoostersTargetTheirOwnKindsOfCell()
    {
        string[] rows =
        [
            "..1Gt",
            "CCa#B",
            "C@.FW",
        ];
        var board = Parse(rows);
        var finder = new GridHelperFindWay();
        string Targets(Func<BoardModel, int, int, int, int, List<CellPos>> area) => Mark(rows, area(board, 5, 3, 0, 4));

        // previews and cells without a piece the cat could cross, never under the cat
        Assert.Equal(Lines("oo1oo", "CCo#B", "C@ooW"), Targets(finder.FindBombArea));
        // any ball, previews and wrappers too, and a gift box without a piece
        Assert.Equal(Lines("..oot", "CCo#B", "C@.Fo"), Targets(finder.FindHammerArea));
        // The UFO takes the ball, the preview and the wrapper but not the gift box, which the
        // hammer takes, nor the bomb, which both teleports take.
        Assert.Equal(Lines("..oGt", "CCo#B", "C@.Fo"), Targets(finder.FindUFOArea));
        Assert.Equal(Lines("..oGt", "CCo#o", "C@.Fo"), Targets(finder.FindTeleport1Area));
        Assert.Equal(Lines("..oGt", "CCo#o", "C@.Fo"), Targets(finder.FindTeleport2Area));
    }

    [Fact]
    public void BoosterAreasStayInsideTheWindow()
    {
        var board = Parse(["1111", "...."]);
        var area = new GridHelperFindWay().FindUFOArea(board, 4, 2, 1, 2);
        Assert.Equal([new(1, 1), new(2, 1)], area);
        // A window wider than the board is cut to it, so -3 to 9 gives columns 0 to 3.
        Assert.Equal([new(0, 0), new(1, 0), new(2, 0), new(3, 0)], new GridHelperFindWay().FindBombArea(board, 4, 2, -3, 9));
    }

    [Theory]
    [InlineData(0, 0, false)] // the anchor
    [InlineData(1, 0, true)]
    [InlineData(-1, 0, false)] // lower left
    [InlineData(-1, 1, false)]
    [InlineData(0, 1, false)]
    [InlineData(0, 2, true)]
    [InlineData(-2, 0, true)]
    [InlineData(0, -1, true)]
    public void CheckNearCatIsFalseOnTheCatsFourCells(int dx, int dy, bool free)
    {
        var board = new BoardModel(6, 4);
        board.SetMovable(3, 1, MovablePiece.Cat());
        // With its anchor at (3, 1) the cat covers columns 2 and 3 of rows 1 and 2, so (3, 3) and
        // (1, 1) are already free.
        Assert.Equal(free, GridHelperFindWay.CheckNearCat(board, 3 + dx, 1 + dy, 6));
    }
}
