/*
 * Checks how ColumnWindow turns a screen size, a camera column and a board width into an inclusive
 * range of visible columns. Worked cases pin exact ranges, ColumnsOnScreen is pinned on its own at
 * the rounding edge, and a CsCheck property then holds Compute to the board's bounds and to the
 * ColumnsOnScreen count.
 */
using CsCheck;
using Orrinet.Game.Board;

namespace Orrinet.Game.Tests.Board;

public class ColumnWindowTests
{
    [Theory]
    // 1140 x 640 shows 2736 / 173 = 15.8 columns: 16 columns at most, never the 17th the 171 divisor allowed.
    [InlineData(1140, 640, 3, 48, 0, 15)]
    [InlineData(1140, 640, 10, 48, 7, 22)]
    // at the board's end the window is the last screenful
    [InlineData(1140, 640, 48, 48, 32, 47)]
    [InlineData(1140, 640, 40, 48, 32, 47)]
    // a board narrower than the screen: the whole board, never a negative column
    [InlineData(1140, 640, 3, 10, 0, 9)]
    [InlineData(1140, 640, 10, 10, 0, 9)]
    [InlineData(1140, 640, 3, 1, 0, 0)]
    // a view exactly 16 cells wide holds 16 columns
    [InlineData(16 * 173, 1536, 3, 48, 0, 15)]
    [InlineData(1280, 720, 3, 48, 0, 15)]
    public void WindowFollowsTheCameraAndStaysOnTheBoard(int w, int h, int currentPoint, int sizeX, int min, int max)
    {
        // The window starts three columns before currentPoint: 10 gives 7 to 22, while 40 on a
        // board of 48 is pulled back to 32.
        var window = ColumnWindow.Compute(w, h, currentPoint, sizeX);
        Assert.Equal((min, max), (window.MinVisibleX, window.MaxVisibleX));
    }

    [Fact]
    public void ColumnsOnScreenCountsAPartlyShownColumn()
    {
        Assert.Equal(16, ColumnWindow.ColumnsOnScreen(1140, 640));
        Assert.Equal(16, ColumnWindow.ColumnsOnScreen(16 * 173, 1536));
        // At height 1536 the width is not scaled, so one unit past 16 * 173 opens a 17th column.
        Assert.Equal(17, ColumnWindow.ColumnsOnScreen(16 * 173 + 1, 1536));
    }

    [Fact]
    public void EmptyBoardAndUnusableScreenGiveSafeWindows()
    {
        Assert.Equal(0, ColumnWindow.Compute(1140, 640, 3, 0).Width);
        var minimised = ColumnWindow.Compute(0, 0, 3, 48);
        Assert.Equal(1, minimised.Width);
        Assert.InRange(minimised.MinVisibleX, 0, 47);
    }

    [Fact]
    public void WindowNeverLeavesTheBoardNorHoldsMoreThanFits()
    {
        var gen = Gen.Select(Gen.Int[1, 4000], Gen.Int[1, 3000], Gen.Int[-5, 120], Gen.Int[1, 100]);
        gen.Sample((w, h, c, sizeX) =>
        {
            var window = ColumnWindow.Compute(w, h, c, sizeX);
            Assert.InRange(window.MinVisibleX, 0, sizeX - 1);
            Assert.InRange(window.MaxVisibleX, window.MinVisibleX, sizeX - 1);
            Assert.True(window.Width <= ColumnWindow.ColumnsOnScreen(w, h));
            // Closer to the left edge than OffsetInPoints the window may hold fewer columns, so
            // the exact width is asked for only from there on.
            if (c >= ColumnWindow.OffsetInPoints)
                Assert.Equal(Math.Min(sizeX, ColumnWindow.ColumnsOnScreen(w, h)), window.Width);
        }, iter: 5000);
    }
}
