/*
 * Checks what BoardModel reports for a cell: which pieces it returns, when the cell counts as
 * empty, and how it treats coordinates off the board and unusual sizes. Boards are built directly
 * or drawn through BoardText.
 */
using Orrinet.Game.Board;

namespace Orrinet.Game.Tests.Board;

public class BoardModelTests
{
    [Fact]
    public void DestroyedPiecesReadAbsentThroughTheirCell()
    {
        var board = new BoardModel(3);
        var ball = MovablePiece.Ball(BallColor.gem1);
        var chain = StaticPiece.Of(ItemType.chain);
        board.SetMovable(1, 2, ball);
        board.SetStatic(1, 2, chain);
        Assert.Same(ball, board.GetMovable(1, 2));

        // The pieces are not taken off the board; the getters themselves hide a piece that is no
        // longer alive.
        ball.IsAlive = false;
        chain.IsAlive = false;
        Assert.Null(board.GetMovable(1, 2));
        Assert.Null(board.GetStatic(1, 2));
        Assert.True(board.IsPointEmpty(1, 2));
    }

    [Theory]
    [InlineData('.', true)]
    [InlineData('a', true)] // a preview
    [InlineData('1', false)]
    [InlineData('F', true)] // the cat may cross a fish
    [InlineData('t', true)]
    [InlineData('#', false)]
    [InlineData('M', true)]
    public void PointIsEmptyForPreviewsAndCatPermeableItems(char cell, bool empty)
    {
        // One character makes a 1 by 1 board, so the piece lies at (0, 0).
        var board = BoardText.Parse(cell.ToString());
        Assert.Equal(empty, board.IsPointEmpty(0, 0));
    }

    [Fact]
    public void OffTheBoardIsNeverEmptyAndCannotBeFilled()
    {
        var board = new BoardModel(2);
        Assert.False(board.IsPointEmpty(-1, 0));
        Assert.False(board.IsPointEmpty(2, 0));
        // With the default eight rows, y = 8 is the first row past the top, as x = 2 is the first
        // column past the right edge.
        Assert.False(board.IsPointEmpty(0, 8));
        // A write off the board is refused with false and does not throw.
        Assert.False(board.SetMovable(2, 0, MovablePiece.Cat()));
        Assert.False(board.SetStatic(0, -1, StaticPiece.Of(ItemType.milk)));
        Assert.Null(board.GetMovable(5, 5));
    }

    [Fact]
    public void BoardsHaveEightRowsUnlessTold()
    {
        Assert.Equal(8, new BoardModel(48).SizeY);
        // A negative width becomes zero.
        Assert.Equal(0, new BoardModel(-3).SizeX);
    }
}
