/*
 * Pins GridHelperFindGroups on small boards drawn as text, with the last string as row y = 0.
 * Groups parses a drawing and runs a new finder over it, Single also demands exactly one group,
 * and Mark draws the found cells back as 'o' for comparison. The cases go from plain runs and
 * their awards through shapes and the extension that gathers touching balls to windows, a colour
 * lent to a cell, FindAdjoined and CalcCenter. The last test keeps one finder across several
 * searches.
 */
using Orrinet.Game.Board;
using Orrinet.Game.Level;
using static Orrinet.Game.Tests.Board.BoardText;

namespace Orrinet.Game.Tests.Board;

public class FindGroupsTests
{
    /// <summary>
    /// The default maxX is cut to the board's last column, so leaving it out searches the full
    /// width. Without an origin CellPos.None is passed, and no cell is given a colour.
    /// </summary>
    private static IReadOnlyList<PointsGroup> Groups(string[] rows, int minX = 0, int maxX = int.MaxValue,
        CellPos? origin = null, BallColor color = BallColor.none)
    {
        var board = Parse(rows);
        var at = origin ?? CellPos.None;
        return new GridHelperFindGroups().FindGroups(board, board.SizeY, minX, Math.Min(maxX, board.SizeX - 1), at.X, at.Y, color);
    }

    private static PointsGroup Single(string[] rows, int minX = 0, int maxX = int.MaxValue) => Assert.Single(Groups(rows, minX, maxX));

    [Fact]
    public void FourInAColumnAreOneLineWithNoShapeAndNoAward()
    {
        string[] rows = ["...", ".1.", ".1.", ".1.", ".1."];
        var g = Single(rows);
        Assert.Equal([new(1, 0), new(1, 1), new(1, 2), new(1, 3)], g.points);
        Assert.Equal(ExplosionType.none, g.explosion.type);
        // A line has neither type nor point. The square of four below also has type none but does
        // carry a point, so the point is what tells the two apart.
        Assert.Null(g.explosion.point);
        Assert.False(g.addBomb);
        Assert.False(g.addRainbow);
    }

    [Theory]
    [InlineData("1111.....", false, false)]
    [InlineData("11111....", false, true)]
    [InlineData("111111...", true, false)]
    [InlineData("1111111..", true, false)]
    [InlineData("111111111", true, false)]
    [InlineData("11RR11...", true, false)] // two rainbows inside a run of six
    [InlineData("1R11.....", false, false)]
    [InlineData("WWWWW....", false, true)] // wrappers match one another
    public void RunsOfFiveEarnARainbowAndOfSixOrMoreABomb(string row, bool bomb, bool rainbow)
    {
        var g = Single([row]);
        // Each row starts at column 0 and has no gaps, so its length without trailing dots is the
        // run's length: "11RR11..." must give 6 points.
        Assert.Equal(row.TrimEnd('.').Length, g.points.Count);
        // The awards exclude each other: five cells give (false, true), six or more give (true,
        // false), and four give neither.
        Assert.Equal((bomb, rainbow), (g.addBomb, g.addRainbow));
    }

    [Fact]
    public void TwoColoursInOneColumnGiveTwoLines()
    {
        // The 1s are the lower four cells, y = 0 to 3, and their group comes first in the list.
        var groups = Groups(["2", "2", "2", "2", "1", "1", "1", "1"]);
        Assert.Equal(2, groups.Count);
        Assert.Equal([new(0, 0), new(0, 1), new(0, 2), new(0, 3)], groups[0].points);
        Assert.Equal([new(0, 4), new(0, 5), new(0, 6), new(0, 7)], groups[1].points);
    }

    [Fact]
    public void RainbowsCloseARunOfTheirColourButDoNotCarryIntoAnother()
    {
        // two of A, two rainbows, then B with nothing after it: the first four only
        var g = Single(["11RR2"]);
        Assert.Equal([new(0, 0), new(1, 0), new(2, 0), new(3, 0)], g.points);
    }

    [Fact]
    public void RainbowsJustBeforeAColourOpenItsRun()
    {
        // A, then two rainbows that count for the B run too
        var g = Single(["1RR22"]);
        Assert.Equal([new(1, 0), new(2, 0), new(3, 0), new(4, 0)], g.points);
    }

    [Fact]
    public void FourRainbowsAreAGroupAndStayForTheNext()
    {
        string[] rows =
        [
            ".....",
            "R....",
            "R....",
            "R....",
            "R111.",
        ];
        // The four rainbows end up in both groups: alone in the first, then with the three 1s of
        // row 0 in the second, which has seven cells.
        var groups = Groups(rows);
        Assert.Equal(2, groups.Count);
        // the column of rainbows: no colour, so no extension
        Assert.Equal([new(0, 0), new(0, 1), new(0, 2), new(0, 3)], groups[0].points);
        // the rainbows are still there: they open the row and its extension climbs through them
        Assert.Equal(Lines(".....", "o....", "o....", "o....", "oooo."), Mark(rows, groups[1].points));
    }

    /// <summary>
    /// Each entry holds a name for the failure message, the drawing, the expected type and the
    /// anchor's column and row. Crosses and arrows are anchored where their arms meet, the square
    /// and the ring at their lower left cell. In the arrow up drawing the arms meet in the third
    /// string of five, which is y = 2.
    /// </summary>
    public static TheoryData<string, string[], ExplosionType, int, int> Shapes => new()
    {
        { "cross", [".....", "..1..", ".111.", "..1..", "....."], ExplosionType.cross, 2, 2 },
        { "arrow up: a plus with a cell below", [".....", "..1..", ".111.", "..1..", "..1.."], ExplosionType.arrowUp, 2, 2 },
        { "arrow down: a plus with a cell above", [".....", "..1..", "..1..", ".111.", "..1.."], ExplosionType.arrowDown, 2, 1 },
        { "arrow left: a plus with a cell to the right", [".....", ".1...", "1111.", ".1...", "....."], ExplosionType.arrowLeft, 1, 2 },
        { "arrow right: a plus with a cell to the left", [".....", "...1.", ".1111", "...1.", "....."], ExplosionType.arrowRight, 3, 2 },
        { "diagonal cross", [".....", ".1.1.", "..1..", ".1.1.", "....."], ExplosionType.crossX, 2, 2 },
        { "square of four", ["....", ".11.", ".11.", "...."], ExplosionType.none, 1, 1 },
        { "ring of eight", [".....", ".111.", ".1.1.", ".111.", "....."], ExplosionType.rectangle, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryShapeIsFoundAsItselfAtItsAnchor(string why, string[] rows, ExplosionType type, int x, int y)
    {
        var g = Single(rows);
        Assert.True(type == g.explosion.type, why);
        Assert.Equal(new CellPos(x, y), g.explosion.point);
        // Every 1 in the drawing must be in the group, so a shape that leaves out one of its own
        // cells fails here.
        Assert.Equal(rows.Sum(r => r.Count(c => c == '1')), g.points.Count);
        // The longest straight run in these drawings is four, too short for an award.
        Assert.False(g.addBomb || g.addRainbow);
    }

    /// <summary>
    /// The same four directions are tried with rainbows alone and then with one colour, since a run
    /// without a colour must be found as well.
    /// </summary>
    [Theory]
    [InlineData(new[] { "....", "R...", "R...", "R...", "R..." }, "column, rainbows")]
    [InlineData(new[] { "......", "......", "RRRR.." }, "row, rainbows")]
    [InlineData(new[] { "R....", ".R...", "..R..", "...R.", "....." }, "back diagonal, rainbows")]
    [InlineData(new[] { ".....", "...R.", "..R..", ".R...", "R...." }, "forward diagonal, rainbows")]
    [InlineData(new[] { "....", "1...", "1...", "1...", "1..." }, "column")]
    [InlineData(new[] { "......", "......", "1111.." }, "row")]
    [InlineData(new[] { "1....", ".1...", "..1..", "...1.", "....." }, "back diagonal")]
    [InlineData(new[] { ".....", "...1.", "..1..", ".1...", "1...." }, "forward diagonal")]
    public void RunsAreFoundInAllFourDirections(string[] rows, string direction)
    {
        var g = Single(rows);
        Assert.True(g.explosion.type == ExplosionType.none, direction);
        // The expected picture is the drawing itself with each piece turned into 'o', so the group
        // must hold all of them.
        Assert.Equal(Lines(rows).Replace('R', 'o').Replace('1', 'o'), Mark(rows, g.points));
    }

    [Fact]
    public void AShapeWinsOverTheLinesThroughIt()
    {
        // the plus's row and column are runs of five, but the shapes go first
        string[] rows = ["..1..", "..1..", "11111", "..1..", "..1.."];
        // The cross and all four arrows fit around the centre (2, 2), so this also pins arrowUp as
        // the one that is chosen.
        var g = Single(rows);
        Assert.Equal(ExplosionType.arrowUp, g.explosion.type);
        // Two runs of five share the centre: 5 + 5 - 1 = 9.
        Assert.Equal(9, g.points.Count);
        // the extension's runs of five earn a rainbow
        Assert.True(g.addRainbow);
        Assert.False(g.addBomb);
    }

    [Fact]
    public void ABlockOfNineIsTheRingWithItsCentreAndEarnsNothing()
    {
        string[] rows =
        [
            ".....",
            ".111.",
            ".111.",
            "11111",
            ".....",
        ];
        // Squares of four fit in here too, yet the result is the ring, anchored at its lower left
        // cell (1, 1).
        var g = Single(rows);
        Assert.Equal(ExplosionType.rectangle, g.explosion.type);
        Assert.Equal(new CellPos(1, 1), g.explosion.point);
        // Eight cells of the ring, its centre and the two ends of the long row make 11.
        Assert.Equal(11, g.points.Count);
        // Row y = 1 is a run of five, which earns a rainbow as a plain line or around an arrow,
        // but not around the ring.
        Assert.False(g.addBomb || g.addRainbow);
    }

    [Fact]
    public void TheExtensionsRunsEarnAwardsForShapes()
    {
        string[] rows =
        [
            "..1....",
            "111111.",
            "..1....",
        ];
        // The plus is centred on (2, 1) and has a cell on both sides, so arrowLeft and arrowRight
        // both fit and arrowLeft is the result. The row of six gives the bomb, and with the two
        // cells above and below it the group has 8.
        var g = Single(rows);
        Assert.Equal(ExplosionType.arrowLeft, g.explosion.type);
        Assert.Equal(8, g.points.Count);
        Assert.True(g.addBomb);
    }

    [Fact]
    public void ShapesTakeRainbowsForAnyColour()
    {
        // The rainbow sits on the anchor cell itself, so the square's colour has to come from
        // another of its cells.
        var g = Single(["....", ".22.", ".R2.", "...."]);
        Assert.Equal(new CellPos(1, 1), g.explosion.point);
        Assert.Equal(4, g.points.Count);

        // rainbows only: a group without a colour
        var rainbows = Groups(["....", ".RR.", ".RR.", "...."]);
        Assert.Equal(4, Assert.Single(rainbows).points.Count);

        // a rainbow anchor whose first other cell is empty is no shape
        Assert.Empty(Groups(["....", ".22.", ".R..", "...."]));
    }

    [Fact]
    public void ABallTouchingOnlyACornerJoinsAndOtherColoursDoNot()
    {
        string[] rows = [".....", "....1", "11112"];
        // The 1 at (4, 1) meets the run only at the corner of (3, 0). The 2 at (4, 0) touches both
        // and still stays out.
        var g = Single(rows);
        Assert.Equal(Lines(".....", "....o", "oooo2"), Mark(rows, g.points));
    }

    [Fact]
    public void TheExtensionTakesABallTheRunReachesOnlyThroughARainbow()
    {
        string[] rows = ["......", ".....1", "....R.", "1111.."];
        // The rainbow at (4, 1) joins the run at a corner, and the 1 at (5, 2) joins the rainbow
        // in the same way, so the extension has to go on from cells it has just added.
        var g = Single(rows);
        Assert.Equal(Lines("......", ".....o", "....o.", "oooo.."), Mark(rows, g.points));
    }

    [Fact]
    public void ACellBelongsToTheFirstGroupThatReachesIt()
    {
        // the column is found first and its extension takes the whole row
        string[] rows = ["1...", "1...", "1...", "1111"];
        var g = Single(rows);
        // Column and row share the corner: 4 + 4 - 1 = 7. A second group would have to reuse these
        // cells, and Single rules that out.
        Assert.Equal(7, g.points.Count);
        // Awards go by the length of a straight run, not by the size of the group: seven cells in
        // two runs of four earn nothing.
        Assert.False(g.addBomb || g.addRainbow);
    }

    /// <summary>
    /// Each row has two 1s on either side of the piece, which would be a run of five if the piece
    /// counted. The row above is padded with dots to the same width.
    /// </summary>
    [Theory]
    [InlineData("11a11.")] // a preview of the same colour
    [InlineData("11@11.")] // the cat
    [InlineData("11B11.")] // a bomb
    [InlineData("11k11.")] // a black ball
    [InlineData("11.11.")]
    public void PiecesWithoutAColourBreakARun(string row) => Assert.Empty(Groups([".....".PadRight(row.Length, '.'), row]));

    [Fact]
    public void AChainedBallCountsLikeAnyOther()
    {
        // L stands between two pairs of 1s, and only if it counts as a 1 are there five cells and
        // a rainbow.
        var g = Single(["11L11."]);
        Assert.Equal(5, g.points.Count);
        Assert.True(g.addRainbow);
    }

    [Fact]
    public void OnlyTheWindowsCellsCount()
    {
        string[] rows = ["11111", "....."];
        // The window cuts the run of five down to three cells, which is no line.
        Assert.Empty(Groups(rows, minX: 1, maxX: 3));
        // With four columns the run counts, but the ball at column 0 stays out even though it
        // touches the group, so the extension keeps to the window too.
        var g = Single(rows, minX: 1, maxX: 4);
        Assert.Equal([new(1, 1), new(2, 1), new(3, 1), new(4, 1)], g.points);

        // shapes carry their anchor in board columns too
        var square = Single(["..11.", "..11."], minX: 2, maxX: 4);
        // Counted from the window's start the anchor would be column 0; the expected 2 is the
        // board's column.
        Assert.Equal(new CellPos(2, 0), square.explosion.point);
    }

    [Fact]
    public void ATargetCellCanBeGivenAColourForTheSearch()
    {
        string[] rows = ["11.1"];
        Assert.Empty(Groups(rows));
        // The gap at column 2 is taken as gem1 for this search, which completes the row of four.
        Assert.Single(Groups(rows, origin: new CellPos(2, 0), color: BallColor.gem1));
        // Column 9 is off this board of four columns, so the lent colour changes nothing and the
        // gap stays.
        Assert.Empty(Groups(rows, origin: new CellPos(9, 0), color: BallColor.gem1));
    }

    [Fact]
    public void NothingToFindGivesAnEmptyList()
    {
        Assert.Empty(Groups(["....", "....", "...."]));
        // A full board without a group: straight lines never repeat a colour and diagonals repeat
        // one at most twice in a row.
        Assert.Empty(Groups(["1212", "2121", "3434"]));
    }

    [Fact]
    public void FindAdjoinedFollowsTheColourThroughRainbowsAndCorners()
    {
        var finder = new GridHelperFindGroups();
        var alone = Parse(["222", "212", "222"]);
        // All eight neighbours are of the other colour, so only the start cell comes back.
        Assert.Equal([new CellPos(1, 1)], finder.FindAdjoined(alone, 3, 3, 1, 1, BallColor.gem1));

        // previews do not count; the start cell counts whatever it holds
        var board = Parse(["..12", ".R..", "1a.."]);
        // The way runs over two corners, from (0, 0) to the rainbow at (1, 1) and on to the 1 at
        // (2, 2). The preview at (1, 0) is left out.
        Assert.Equal([new(0, 0), new(1, 1), new(2, 2)], finder.FindAdjoined(board, 4, 3, 0, 0, BallColor.gem1));
        // The start cell (3, 1) is empty and is listed all the same; from there the 2 above it is
        // found.
        Assert.Equal([new(3, 1), new(3, 2)], finder.FindAdjoined(board, 4, 3, 3, 1, BallColor.gem2));
    }

    [Fact]
    public void CalcCenterIsTheTruncatedMean()
    {
        // The columns add up to 18 and 18 / 4 = 4.5 becomes 4; the rows add up to 5 and 5 / 4 =
        // 1.25 becomes 1.
        var g = new PointsGroup { points = [new(3, 1), new(4, 1), new(5, 1), new(6, 2)] };
        Assert.Equal(new CellPos(4, 1), g.CalcCenter());
        // An empty group gives (0, 0) and must not divide by its count.
        Assert.Equal(new CellPos(0, 0), new PointsGroup { points = [] }.CalcCenter());
    }

    [Fact]
    public void OneFinderServesManySearches()
    {
        var finder = new GridHelperFindGroups();
        var full = Parse(["1111", "2222"]);
        var first = finder.FindGroups(full, 2, 0, 3, -1, -1, BallColor.none);
        finder.FindAdjoined(full, 4, 2, 0, 0, BallColor.gem1);
        // The board has the same size as the one before but no group, so any mark left from the
        // earlier searches would appear here.
        Assert.Empty(finder.FindGroups(Parse(["1212", "2121"]), 2, 0, 3, -1, -1, BallColor.none));
        var again = finder.FindGroups(full, 2, 0, 3, -1, -1, BallColor.none);
        Assert.Equal(first.Select(g => g.points), again.Select(g => g.points));
        // groups handed out earlier are not touched by later searches
        Assert.Equal(2, first.Count);
        Assert.Equal(4, first[1].points.Count);
    }
}
