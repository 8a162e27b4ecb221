/*
 * Runs GridHelperFindGroups on random boards from RandomBoards.GroupCases. Two tests build a
 * board, give it to the finder and to LiteralFindGroups, and ask for equal results; one checks the
 * rules a group must keep without any reference; the last feeds arguments that fit no board. The
 * finder is shared by the samples of a thread, so state left over from one search would show up in
 * the next, while the reference is created anew for each sample.
 */
using CsCheck;
using Orrinet.Game.Board;
using Orrinet.Game.Tests.Board.Literal;

namespace Orrinet.Game.Tests.Board;

public class FindGroupsPropertyTests
{
    /// <summary>
    /// CsCheck runs samples on several threads, so each thread gets a finder of its own and no two
    /// searches share one at the same time.
    /// </summary>
    private static readonly ThreadLocal<GridHelperFindGroups> Finder = new(() => new GridHelperFindGroups());

    /// <summary>
    /// Groups are joined in list order, so the comparison covers their order and whatever a group's
    /// ToString prints.
    /// </summary>
    private static string Show(IEnumerable<PointsGroup> groups) => string.Join("\n", groups);

    [Fact]
    public void GroupsAreThoseOfTheLiteralPasses()
    {
        RandomBoards.GroupCases().Sample(c =>
        {
            var board = c.Build();
            var fast = Finder.Value!.FindGroups(board, board.SizeY, c.MinX, c.MaxX, -1, -1, BallColor.none);
            var slow = new LiteralFindGroups().FindGroups(board, board.SizeY, c.MinX, c.MaxX, -1, -1, BallColor.none);
            Assert.Equal(Show(slow), Show(fast));
        }, iter: 3000);
    }

    [Fact]
    public void AdjoinedCellsAreThoseOfTheLiteralWaves()
    {
        var gen =
            from c in RandomBoards.GroupCases()
            from x in Gen.Int[0, 13]
            from y in Gen.Int[0, 7]
            from colour in Gen.Int[1, 12]
            select (c, x, y, (BallColor)colour);
        gen.Sample((c, x, y, colour) =>
        {
            var board = c.Build();
            // The generators do not know the board's size; the remainder brings the start cell
            // onto it, so 13 on a board 9 wide becomes 4.
            x %= board.SizeX;
            y %= board.SizeY;
            var fast = Finder.Value!.FindAdjoined(board, board.SizeX, board.SizeY, x, y, colour);
            var slow = new LiteralFindGroups().FindAdjoined(board, board.SizeX, board.SizeY, x, y, colour);
            Assert.Equal(slow, fast);
        }, iter: 3000);
    }

    [Fact]
    public void EveryGroupIsFourOrMoreBallsOfOneColourRainbowsAside()
    {
        RandomBoards.GroupCases().Sample(c =>
        {
            var board = c.Build();
            var groups = Finder.Value!.FindGroups(board, board.SizeY, c.MinX, c.MaxX, -1, -1, BallColor.none);
            var taken = new HashSet<CellPos>();
            foreach (var g in groups)
            {
                Assert.True(g.points.Count >= GridHelperFindGroups.minLineLength, $"{g} is too small");
                Assert.Equal(g.points.Count, g.points.Distinct().Count());
                var colours = new HashSet<BallColor>();
                foreach (var p in g.points)
                {
                    Assert.InRange(p.X, Math.Max(c.MinX, 0), c.MaxX);
                    var piece = board.GetMovable(p.X, p.Y);
                    Assert.True(piece is { State: not MovableItemState.Origin } && piece.BallColor != BallColor.none, $"{p} holds no ball in {g}");
                    // A rainbow stands in for any colour and may serve two groups, so it skips
                    // both the colour count and the check for shared cells.
                    if (piece!.BallColor == BallColor.rainbow)
                        continue;
                    colours.Add(piece.BallColor);
                    Assert.True(taken.Add(p), $"{p} is in two groups");
                }

                // Zero colours is allowed: a group can be made of rainbows alone.
                Assert.True(colours.Count <= 1, $"{g} mixes colours");
            }
        }, iter: 3000);
    }

    [Fact]
    public void NoBoardOrArgumentMakesTheFinderThrow()
    {
        var gen =
            from c in RandomBoards.GroupCases()
            from rows in Gen.Int[-2, 12]
            from k in Gen.Int[-4, 16].Array[4]
            from colour in Gen.Int[-1, 16]
            select (c, rows, k, colour);
        // Nothing is asserted, as an exception fails the sample by itself. Rows may be negative,
        // the window may be reversed and the colour may lie outside the range used above.
        gen.Sample((c, rows, k, colour) =>
        {
            var board = c.Build();
            var f = Finder.Value!;
            f.FindGroups(board, rows, k[0], k[1], k[2], k[3], (BallColor)colour);
            f.FindAdjoined(board, k[0], rows, k[2], k[3], (BallColor)colour);
            f.PrintMap();
        }, iter: 3000);
    }
}
