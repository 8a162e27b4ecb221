/*
 * Compares the board's path, area and group finders with slower reference searches on boards
 * prepared once. Setup fills the boards, draws the query pairs and runs both finders once; the
 * benchmarks then only read that state, so they can run in any order after it. Methods of one
 * category get the same input and differ in the search used. Returned totals of steps, cells or
 * groups keep the searches from being optimised away. ListAStar, at the end, is the baseline of
 * the path category.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Orrinet.Game.Board;
using Orrinet.Game.Tests.Board.Literal;

namespace Orrinet.Bench;

/// <summary>
/// Path, area and group finding on boards of the game's size. Each path and area benchmark runs the same
/// 1000 random (ball, free cell) pairs of an 8 x 40 board with 30 % of its cells filled, so the
/// numbers are per query.
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class BoardBenchmarks
{
    /// <summary>
    /// Also given as OperationsPerInvoke, which divides the measured time; a loop that ran another
    /// number of queries would report a wrong per-query figure.
    /// </summary>
    private const int Pairs = 1000;
    private const int Rows = 8;

    private BoardModel _board = null!;
    /// <summary>
    /// Read in step with _taps: index i of both arrays makes one query.
    /// </summary>
    private CellPos[] _pieces = null!;
    private CellPos[] _taps = null!;
    private BoardModel _empty = null!;
    private BoardModel _emptyWithCat = null!;
    private BoardModel _full = null!;
    private BoardModel _fullQuiet = null!;
    private readonly GridHelperFindWay _finder = new();
    private readonly GridHelperFindGroups _groups = new();

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives each run the same boards and queries. All draws below share this
        // generator, so adding or moving one changes everything drawn after it.
        var random = new Random(20240601);
        _board = new BoardModel(40, Rows);
        // Index i becomes column i / 8, row i % 8, so 17 is (2, 1). After the shuffle, any prefix
        // of the array is a random set of distinct cells.
        var cells = Enumerable.Range(0, 40 * Rows).Select(i => new CellPos(i / Rows, i % Rows)).OrderBy(_ => random.Next()).ToArray();
        // 320 * 30 / 100 = 96 filled cells, which leaves 224 free.
        int filled = cells.Length * 30 / 100;
        foreach (var c in cells.Take(filled))
            _board.SetMovable(c.X, c.Y, MovablePiece.Ball((BallColor)random.Next(1, 7)));
        var balls = cells.Take(filled).ToArray();
        var free = cells.Skip(filled).ToArray();
        // Drawn with replacement: 1000 queries over 96 balls must repeat some of them.
        _pieces = Enumerable.Range(0, Pairs).Select(_ => balls[random.Next(balls.Length)]).ToArray();
        _taps = Enumerable.Range(0, Pairs).Select(_ => free[random.Next(free.Length)]).ToArray();

        _empty = new BoardModel(80, Rows);
        _empty.SetMovable(0, 0, MovablePiece.Ball(BallColor.gem1));
        _emptyWithCat = new BoardModel(80, Rows);
        _emptyWithCat.SetMovable(1, 0, MovablePiece.Cat());

        _full = new BoardModel(48, Rows);
        _fullQuiet = new BoardModel(48, Rows);
        for (int x = 0; x < 48; x++)
        {
            for (int y = 0; y < Rows; y++)
            {
                // Next excludes its upper bound, so the colours are 1 to 6.
                _full.SetMovable(x, y, MovablePiece.Ball((BallColor)random.Next(1, 7)));
                // five colours laid out so that no line, square or cross forms
                _fullQuiet.SetMovable(x, y, MovablePiece.Ball((BallColor)((x + 2 * y) % 5 + 1)));
            }
        }

        // warm the finders' buffers to the largest board, as a game keeps its finders
        _finder.FindWay(_empty, 80, Rows, 79, 7, 0, 0, 0, 79, out _);
        _groups.FindGroups(_full, Rows, 0, 47, -1, -1, BallColor.none);
    }

    // ---- paths ----

    [Benchmark(OperationsPerInvoke = Pairs)]
    [BenchmarkCategory("Path, 8 x 40, 30 %")]
    public int FindWay()
    {
        // An unreachable tap returns null and adds 0, yet its search still counts in the time.
        int steps = 0;
        for (int i = 0; i < Pairs; i++)
            steps += _finder.FindWay(_board, 40, Rows, _taps[i].X, _taps[i].Y, _pieces[i].X, _pieces[i].Y, 0, 39, out _)?.Count ?? 0;
        return steps;
    }

    /// <summary>
    /// Builds a new finder for each query, so its construction and allocations are part of the
    /// result, unlike in FindWay.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Pairs)]
    [BenchmarkCategory("Path, 8 x 40, 30 %")]
    public int LiteralWave()
    {
        int steps = 0;
        for (int i = 0; i < Pairs; i++)
            steps += new LiteralFindWay().FindWay(_board, 40, Rows, _taps[i].X, _taps[i].Y, _pieces[i].X, _pieces[i].Y, 0, 39, out _)?.Count ?? 0;
        return steps;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Pairs)]
    [BenchmarkCategory("Path, 8 x 40, 30 %")]
    public int NaiveAStar()
    {
        int steps = 0;
        // Find takes the piece first and the tap second, the reverse of the finders' argument
        // order.
        for (int i = 0; i < Pairs; i++)
            steps += ListAStar.Find(_board, 40, Rows, _pieces[i], _taps[i], 0, 39)?.Count ?? 0;
        return steps;
    }

    // ---- areas ----

    [Benchmark(OperationsPerInvoke = Pairs)]
    [BenchmarkCategory("Area, 8 x 40, 30 %")]
    public int FindWayArea()
    {
        int cells = 0;
        for (int i = 0; i < Pairs; i++)
            cells += _finder.FindWayArea(_board, 40, Rows, _pieces[i].X, _pieces[i].Y, 0, 39).Count;
        return cells;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Pairs)]
    [BenchmarkCategory("Area, 8 x 40, 30 %")]
    public int LiteralAreaWave()
    {
        int cells = 0;
        for (int i = 0; i < Pairs; i++)
            cells += new LiteralFindWay().FindWayArea(_board, 40, Rows, _pieces[i].X, _pieces[i].Y, 0, 39).Count;
        return cells;
    }

    // ---- worst case: the far corner of an empty 8 x 80 board ----

    [Benchmark]
    [BenchmarkCategory("Worst case, empty 8 x 80")]
    public int FindWayAcrossEmptyBoard() => _finder.FindWay(_empty, 80, Rows, 79, 7, 0, 0, 0, 79, out _)?.Count ?? 0;

    [Benchmark]
    [BenchmarkCategory("Worst case, empty 8 x 80")]
    public int FindWayCatAcrossEmptyBoard() => _finder.FindWay(_emptyWithCat, 80, Rows, 79, 6, 1, 0, 0, 79, out _)?.Count ?? 0;

    [Benchmark]
    [BenchmarkCategory("Worst case, empty 8 x 80")]
    public int FindWayAreaOfEmptyBoard() => _finder.FindWayArea(_empty, 80, Rows, 0, 0, 0, 79).Count;

    // ---- groups ----

    [Benchmark]
    [BenchmarkCategory("Groups, full 8 x 48")]
    public int FindGroups() => _groups.FindGroups(_full, Rows, 0, 47, -1, -1, BallColor.none).Count;

    /// <summary>
    /// With colour (x + 2y) % 5 + 1, a step along a row changes the sum by 1, along a column by 2,
    /// and diagonally by 3 or 1, so touching cells never match.
    /// </summary>
    [Benchmark]
    [BenchmarkCategory("Groups, full 8 x 48")]
    public int FindGroupsNoneToFind() => _groups.FindGroups(_fullQuiet, Rows, 0, 47, -1, -1, BallColor.none).Count;

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Groups, full 8 x 48")]
    public int LiteralFindGroups() => new LiteralFindGroups().FindGroups(_full, Rows, 0, 47, -1, -1, BallColor.none).Count;
}

/// <summary>
/// The path search such games usually carry: A* with open and closed lists searched linearly, a node
/// object per visited cell and a fresh list for the path.
/// </summary>
internal static class ListAStar
{
    /// <summary>
    /// G is the steps walked from the start and H the estimate still to go. F is computed on each
    /// read, so lowering G is enough to reorder a node.
    /// </summary>
    private sealed class Node(int x, int y, int g, int h, Node? parent)
    {
        public int X = x, Y = y, G = g, H = h;
        public Node? Parent = parent;
        public int F => G + H;
    }

    /// <summary>
    /// Returns the cells from start to target, both included, or null when there is no way. The
    /// start is not tested with Free, because the moving piece itself stands there.
    /// </summary>
    public static List<CellPos>? Find(BoardModel board, int sizeX, int sizeY, CellPos from, CellPos to, int minX, int maxX)
    {
        // The bounds come first so that && stops before the board is read outside its range. A
        // piece in the Origin state does not block the way.
        bool Free(int x, int y) =>
            x >= minX && x <= maxX && x >= 0 && x < sizeX && y >= 0 && y < sizeY
            && board.GetMovable(x, y) is null or { State: MovableItemState.Origin }
            && board.GetStatic(x, y) is null or { IsPermeable: true };

        // Without this exit, a blocked target would cost a search of the whole reachable area.
        if (!Free(to.X, to.Y))
            return null;
        // The estimate is the Manhattan distance: from (2, 3) to (5, 1) it is 3 + 2 = 5. It never
        // exceeds the real walk, which the shortest path depends on.
        var open = new List<Node> { new(from.X, from.Y, 0, Math.Abs(to.X - from.X) + Math.Abs(to.Y - from.Y), null) };
        var closed = new List<Node>();
        while (open.Count > 0)
        {
            var current = open[0];
            // The strict comparison leaves ties to the node that was added earliest.
            foreach (var n in open)
                if (n.F < current.F)
                    current = n;
            // Tested when the node is taken, not when it is added, since a shorter way to it could
            // still turn up while it is open.
            if (current.X == to.X && current.Y == to.Y)
            {
                var path = new List<CellPos>();
                for (var n = current; n is not null; n = n.Parent)
                    path.Add(new CellPos(n.X, n.Y));
                // The parent links run from target to start, so the list is built backwards.
                path.Reverse();
                return path;
            }

            open.Remove(current);
            closed.Add(current);
            foreach (var (dx, dy) in new[] { (-1, 0), (1, 0), (0, -1), (0, 1) })
            {
                int x = current.X + dx, y = current.Y + dy;
                if (!Free(x, y) || closed.Any(c => c.X == x && c.Y == y))
                    continue;
                int g = current.G + 1;
                var known = open.Find(n => n.X == x && n.Y == y);
                if (known is null)
                    open.Add(new Node(x, y, g, Math.Abs(to.X - x) + Math.Abs(to.Y - y), current));
                else if (g < known.G)
                {
                    // G and Parent change together, or the path would not match its cost; H
                    // depends on the cell alone and stays.
                    known.G = g;
                    known.Parent = current;
                }
            }
        }

        // The open list ran out, so the target is walled off from the start.
        return null;
    }
}
