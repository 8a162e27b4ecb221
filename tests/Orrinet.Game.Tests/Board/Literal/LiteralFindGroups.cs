/*
 * Finds groups of matching balls in a window of the board, and the patch of one colour around a
 * given cell. FindGroups copies colours into _map, with columns counted from the window's left
 * edge, then searches for shapes in table order and for lines in four directions. A hit that holds
 * a plain colour is widened to touching cells of that colour, then its plain balls are cleared
 * from _map before the search goes on, so the order of the passes decides which group gets a ball.
 * FindAdjoined shares the widening step but returns cells only. The working grids are fields, so
 * calls on one instance must not overlap.
 */
using Orrinet.Game.Board;
using Orrinet.Game.Level;

namespace Orrinet.Game.Tests.Board.Literal;

/// <summary>
/// The group finder as its rules are worded, kept as a reference: two-dimensional maps, a fresh mask and
/// mark grid for every group, the extension as repeated full waves, the award check over every line of
/// the window. The only addition: a window reaching off the board is clipped to it.
/// </summary>
public sealed class LiteralFindGroups
{
    private const int MinLineLength = 4;
    /// <summary>
    /// A run of six or more gives the bomb, while the rainbow needs exactly five, so a run of six
    /// gives a bomb and no rainbow.
    /// </summary>
    private const int AddBombLength = 6;
    private const int AddRainbowLength = 5;
    /// <summary>
    /// Compared with the BallColor number held in _map. A cell with this value matches whichever
    /// colour the shape or run has.
    /// </summary>
    private const int Rainbow = 12;

    /// <summary>
    /// Colours by window column and row; 0 means nothing to match. FindGroups empties cells here as
    /// it goes, so later passes see only what earlier groups left.
    /// </summary>
    private int[,] _map = new int[0, 0];
    /// <summary>
    /// 1 marks a cell of the group being built. The award check and the point list both read it, so
    /// it must be complete, widening included, before either runs.
    /// </summary>
    private int[,] _mapMask = new int[0, 0];
    /// <summary>
    /// Wave number that reached each cell: 0 is unreached, 1 is a starting cell, and n + 1 was
    /// marked from a neighbour numbered n.
    /// </summary>
    private int[,] _mapMaskAdjoined = new int[0, 0];
    private int _mapSizeX = -1;
    private int _mapSizeY = -1;
    /// <summary>
    /// Added to a window column to get back the board column. Rows need no shift because the window
    /// starts at row 0.
    /// </summary>
    private int _minVisibleX = -1;
    private int _waveNumberAdjoined = 1;
    private int _typeAdjoined;
    private List<PointsGroup> _groups = new();

    /// <summary>
    /// Order matters: the arrows hold all five cells of Cross, so they must be tried first or Cross
    /// would clear the balls they need. The bounds keep offsets on the map: ArrowUp reaches two
    /// rows down and one up, so y runs from 2 to H − 2. RectBig leaves out its centre, which may
    /// hold anything.
    /// </summary>
    private static readonly (string Name, ExplosionType Type, bool Awards, (int, int)[] Cells, int X0, int X1, int Y0, int Y1)[] Shapes =
    [
        // name, type, awards, cells, anchor x from (W − X1 at most), anchor y from (H − Y1 at most)
        ("RectBig", ExplosionType.rectangle, false, [(0, 0), (0, 1), (0, 2), (1, 0), (1, 2), (2, 0), (2, 1), (2, 2)], 0, 3, 0, 3),
        ("ArrowUp", ExplosionType.arrowUp, true, [(0, 0), (1, 0), (0, 1), (-1, 0), (0, -1), (0, -2)], 1, 2, 2, 2),
        ("ArrowDown", ExplosionType.arrowDown, true, [(0, 0), (1, 0), (0, 1), (-1, 0), (0, -1), (0, 2)], 1, 2, 1, 3),
        ("ArrowLeft", ExplosionType.arrowLeft, true, [(0, 0), (1, 0), (0, 1), (-1, 0), (0, -1), (2, 0)], 1, 3, 1, 2),
        ("ArrowRight", ExplosionType.arrowRight, true, [(0, 0), (1, 0), (0, 1), (-1, 0), (0, -1), (-2, 0)], 2, 2, 1, 2),
        ("Cross", ExplosionType.cross, true, [(0, 0), (1, 0), (0, 1), (-1, 0), (0, -1)], 1, 2, 1, 2),
        ("CrossX", ExplosionType.crossX, true, [(0, 0), (1, 1), (-1, 1), (1, -1), (-1, -1)], 1, 2, 1, 2),
        ("Rect", ExplosionType.none, true, [(0, 0), (1, 0), (1, 1), (0, 1)], 0, 2, 0, 2),
    ];

    public List<PointsGroup> FindGroups(BoardModel gameMap, int mapSizeY, int minvisibleX, int maxVisibleX,
        int posXTargetOrigin, int posYTargetOrigin, BallColor currentBallType)
    {
        // A new list for each call keeps the results handed out earlier unchanged.
        _groups = new List<PointsGroup>();
        minvisibleX = Math.Max(minvisibleX, 0);
        maxVisibleX = Math.Min(maxVisibleX, gameMap.SizeX - 1);
        mapSizeY = Math.Min(mapSizeY, gameMap.SizeY);
        if (maxVisibleX < minvisibleX || mapSizeY <= 0)
            return _groups;

        _minVisibleX = minvisibleX;
        _mapSizeY = mapSizeY;
        _mapSizeX = maxVisibleX - minvisibleX + 1;
        _map = new int[_mapSizeX, _mapSizeY];
        for (int x = 0; x < _mapSizeX; x++)
        {
            for (int y = 0; y < _mapSizeY; y++)
            {
                var piece = gameMap.GetMovable(x + minvisibleX, y);
                // A piece in the Origin state counts as an empty cell, so it neither joins a group
                // nor bridges one.
                _map[x, y] = piece != null && piece.State != MovableItemState.Origin ? (int)piece.BallColor : 0;
            }
        }

        // The given ball is treated as already standing on the target cell, replacing whatever was
        // read there. A colour below 1, or a target outside the window, leaves the map as it is.
        if ((int)currentBallType >= 1)
        {
            int lx = posXTargetOrigin - minvisibleX;
            if (lx >= 0 && lx < _mapSizeX && posYTargetOrigin >= 0 && posYTargetOrigin < _mapSizeY)
                _map[lx, posYTargetOrigin] = (int)currentBallType;
        }

        int w = _mapSizeX, h = _mapSizeY;
        foreach (var shape in Shapes)
        {
            for (int x = shape.X0; x <= w - shape.X1; x++)
            {
                for (int y = shape.Y0; y <= h - shape.Y1; y++)
                {
                    if (_map[x, y] <= 0)
                        continue;
                    // The test reads the live map, so a plain ball cleared by an earlier hit
                    // cannot match again. Rainbows stay and can serve several groups.
                    if (CheckForShape(shape.Cells, x, y))
                        _groups.Add(ShapeToPointsGroup(shape.Cells, shape.Type, shape.Awards, x, y));
                }
            }
        }

        for (int x = 0; x < w; x++)
        {
            // The array holds positions, not colours. Walk reads the colours as it goes and so
            // notices cells emptied by a group found earlier on the same line.
            var cells = Enumerable.Range(0, h).Select(y => (x, y)).ToArray();
            Walk(cells, (from, to) => LineVerticalToPointsGroup(from, to, x));
        }

        for (int y = 0; y < h; y++)
        {
            var cells = Enumerable.Range(0, w).Select(x => (x, y)).ToArray();
            Walk(cells, (from, to) => LineHorizontalToPointsGroup(from, to, y));
        }

        // Cells with x + y = d. The last diagonal, d = w + h − 2, is left out: it is the single
        // corner cell and cannot hold a line of four.
        for (int d = 0; d <= w + h - 3; d++)
        {
            // Keeps both coordinates inside the window. With w = 5, h = 6 and d = 7, x runs from 2
            // to 4, giving (2,5), (3,4) and (4,3).
            int xs = Math.Max(0, d - h + 1), xe = Math.Min(d, w - 1);
            var cells = Enumerable.Range(xs, xe - xs + 1).Select(x => (x, d - x)).ToArray();
            // Walk hands over a half-open range of positions, while the diagonal builders take an
            // inclusive last column, hence the − 1.
            Walk(cells, (from, to) => BackDiagonalToPointsGroup(xs + from, xs + to - 1, d));
        }

        // Cells with y − x = c. A negative c starts on the bottom row at column −c, a positive one
        // in column 0 at row c.
        for (int c = 1 - w; c <= h - 1; c++)
        {
            int xs = Math.Max(0, -c), xe = Math.Min(w - 1, h - 1 - c);
            var cells = Enumerable.Range(xs, xe - xs + 1).Select(x => (x, x + c)).ToArray();
            Walk(cells, (from, to) => ForvardDiagonalToPointsGroup(xs + from, xs + to - 1, c));
        }

        return _groups;
    }

    /// <summary>
    /// Works in board coordinates without a window shift. A start cell outside the given sizes
    /// yields an empty list; otherwise the cells come out by column, then by row.
    /// </summary>
    public List<CellPos> FindAdjoined(BoardModel map, int mapSizeX, int mapSizeY, int pointInfectedX, int pointInfectedY, BallColor typeInfected)
    {
        var result = new List<CellPos>();
        if (pointInfectedX < 0 || pointInfectedX >= mapSizeX || pointInfectedY < 0 || pointInfectedY >= mapSizeY)
            return result;
        _mapSizeX = mapSizeX;
        _mapSizeY = mapSizeY;
        _map = new int[mapSizeX, mapSizeY];
        for (int x = 0; x < mapSizeX; x++)
        {
            for (int y = 0; y < mapSizeY; y++)
            {
                var piece = map.GetMovable(x, y);
                _map[x, y] = piece != null && piece.State != MovableItemState.Origin ? (int)piece.BallColor : 0;
            }
        }

        _mapMask = new int[mapSizeX, mapSizeY];
        var marks = new int[mapSizeX, mapSizeY];
        // The start cell is marked without looking at its colour, so the result contains it even
        // if it is empty or holds another colour.
        marks[pointInfectedX, pointInfectedY] = 1;
        AddAdjoined(marks, (int)typeInfected);
        for (int x = 0; x < mapSizeX; x++)
            for (int y = 0; y < mapSizeY; y++)
                if (_mapMask[x, y] == 1)
                    result.Add(new CellPos(x, y));
        return result;
    }

    // The seven steps of a run pass over one line; emit gets the half-open range of line positions.
    private void Walk((int X, int Y)[] cells, Func<int, int, PointsGroup> build)
    {
        // count is the length of the current run, rainbows included. trailing is the number of
        // rainbows directly before the current cell, which a following colour may claim.
        int runValue = -1, count = 0, trailing = 0;
        for (int i = 0; i < cells.Length; i++)
        {
            int v = _map[cells[i].X, cells[i].Y];
            if (v == runValue)
            {
                // Empty cells do not lengthen a run, so a stretch of zeros never grows into a
                // group.
                if (v > 0)
                    count++;
            }
            else if (runValue != Rainbow && v != Rainbow)
            {
                if (count >= MinLineLength)
                {
                    _groups.Add(build(i - count, i));
                    // After a group is taken, its closing rainbows are not lent to the next run: 1
                    // 1 1 12 2 2 2 gives one group of four, and the 2s count only three.
                    count = 1;
                }
                else
                {
                    // A run too short to score passes its closing rainbows on. In 1 12 12 2 2 the
                    // first 2 starts with count 3, the second makes 4, and the group covers
                    // positions 1 to 4.
                    count = trailing + 1;
                }

                runValue = v;
            }
            else if (runValue == Rainbow)
            {
                if (v >= 1)
                {
                    // Rainbows that opened the run take on the first colour after them, so 12 12 3
                    // 3 counts four.
                    runValue = v;
                    count++;
                }
                else
                {
                    if (count >= MinLineLength)
                        _groups.Add(build(i - count, i));
                    runValue = v;
                    count = 1;
                }
            }
            else
            {
                if (runValue >= 1)
                {
                    // runValue keeps the colour instead of becoming Rainbow, so the run goes on
                    // only with that colour or more rainbows.
                    count++;
                }
                else
                {
                    if (count >= MinLineLength)
                        _groups.Add(build(i - count, i));
                    runValue = v;
                    count = 1;
                }
            }

            // No further cell will close this run, so it is closed here. The current cell belongs
            // to it, which is why the range is one further along than in the branches above.
            if (i == cells.Length - 1 && count >= MinLineLength)
                _groups.Add(build(i - count + 1, i + 1));
            // Updated last, because the branches above need the count as it stood before this
            // cell.
            trailing = v == Rainbow ? trailing + 1 : 0;
        }
    }

    private bool CheckForShape((int Dx, int Dy)[] cells, int x, int y)
    {
        int v = _map[x, y];
        if (v <= 0)
            return false;
        int colour = v;
        if (v == Rainbow)
        {
            colour = Rainbow;
            // A rainbow anchor has no colour of its own, so the first other cell that is not a
            // rainbow sets it. If all are rainbows, the shape still matches.
            for (int i = 1; i < cells.Length; i++)
            {
                int c = _map[x + cells[i].Dx, y + cells[i].Dy];
                if (c != Rainbow)
                {
                    colour = c;
                    break;
                }
            }
        }

        if (colour <= 0)
            return false;
        for (int i = 1; i < cells.Length; i++)
        {
            int c = _map[x + cells[i].Dx, y + cells[i].Dy];
            if (c != colour && c != Rainbow)
                return false;
        }

        return true;
    }

    private PointsGroup ShapeToPointsGroup((int Dx, int Dy)[] cells, ExplosionType type, bool awards, int x, int y)
    {
        _mapMask = new int[_mapSizeX, _mapSizeY];
        var marks = new int[_mapSizeX, _mapSizeY];
        foreach (var (dx, dy) in cells)
        {
            _mapMask[x + dx, y + dy] = 1;
            marks[x + dx, y + dy] = 1;
        }

        // Stays −1 for a shape made only of rainbows. Such a group is not widened, as there is no
        // colour to follow.
        int colour = -1;
        foreach (var (dx, dy) in cells)
        {
            if (_map[x + dx, y + dy] != Rainbow)
            {
                colour = _map[x + dx, y + dy];
                break;
            }
        }

        if (colour != -1)
            AddAdjoined(marks, colour);
        bool addBomb = false, addRainbow = false;
        if (awards)
            CheckForBombAndRainbow(out addBomb, out addRainbow);
        return new PointsGroup
        {
            explosion = new Explosion(type, new CellPos(x + _minVisibleX, y)),
            addBomb = addBomb,
            addRainbow = addRainbow,
            points = DeleteMaskFromMap(),
        };
    }

    private PointsGroup LineVerticalToPointsGroup(int yFrom, int yTo, int x) =>
        LineToPointsGroup(Enumerable.Range(yFrom, yTo - yFrom).Select(y => (x, y)));

    private PointsGroup LineHorizontalToPointsGroup(int xFrom, int xTo, int y) =>
        LineToPointsGroup(Enumerable.Range(xFrom, xTo - xFrom).Select(x => (x, y)));

    private PointsGroup BackDiagonalToPointsGroup(int xFrom, int xTo, int c) =>
        LineToPointsGroup(Enumerable.Range(xFrom, xTo - xFrom + 1).Select(x => (x, c - x)));

    private PointsGroup ForvardDiagonalToPointsGroup(int xFrom, int xTo, int c) =>
        LineToPointsGroup(Enumerable.Range(xFrom, xTo - xFrom + 1).Select(x => (x, x + c)));

    private PointsGroup LineToPointsGroup(IEnumerable<(int X, int Y)> run)
    {
        _mapMask = new int[_mapSizeX, _mapSizeY];
        var marks = new int[_mapSizeX, _mapSizeY];
        int colour = -1;
        foreach (var (x, y) in run)
        {
            _mapMask[x, y] = 1;
            marks[x, y] = 1;
            // Walk lets only one plain colour into a run, so it makes no difference which cell
            // sets this last.
            if (_map[x, y] != Rainbow)
                colour = _map[x, y];
        }

        if (colour != -1)
            AddAdjoined(marks, colour);
        CheckForBombAndRainbow(out bool addBomb, out bool addRainbow);
        return new PointsGroup
        {
            explosion = new Explosion(ExplosionType.none, null),
            addBomb = addBomb,
            addRainbow = addRainbow,
            points = DeleteMaskFromMap(),
        };
    }

    private void AddAdjoined(int[,] mapMaskAdjoined, int typeAdjoined)
    {
        _waveNumberAdjoined = 1;
        _mapMaskAdjoined = mapMaskAdjoined;
        _typeAdjoined = typeAdjoined;
        // A wave that marks anything marks at least one cell, so as many rounds as there are cells
        // always suffice. Once a wave marks nothing the number stops rising, and the remaining
        // rounds repeat it without effect.
        for (int i = 0; i < _mapSizeX * _mapSizeY; i++)
        {
            if (DoWaveAdjoined())
                _waveNumberAdjoined++;
        }

        for (int x = 0; x < _mapSizeX; x++)
            for (int y = 0; y < _mapSizeY; y++)
                if (_mapMaskAdjoined[x, y] > 0)
                    _mapMask[x, y] = 1;
    }

    private bool DoWaveAdjoined()
    {
        bool marked = false;
        for (int x = 0; x < _mapSizeX; x++)
            for (int y = 0; y < _mapSizeY; y++)
                if (_mapMaskAdjoined[x, y] == _waveNumberAdjoined)
                    marked |= ArroundWaveAdjoined(x, y);
        return marked;
    }

    private bool ArroundWaveAdjoined(int x, int y)
    {
        bool marked = false;
        for (int dx = -1; dx <= 1; dx++)
        {
            for (int dy = -1; dy <= 1; dy++)
            {
                if (dx == 0 && dy == 0)
                    continue;
                int nx = x + dx, ny = y + dy;
                if (nx < 0 || ny < 0 || nx >= _mapSizeX || ny >= _mapSizeY)
                    continue;
                // Diagonal neighbours count as touching. Rainbows carry the wave on, so two
                // patches of the colour joined only by a rainbow end up in one group.
                if (_mapMaskAdjoined[nx, ny] == 0 && (_map[nx, ny] == _typeAdjoined || _map[nx, ny] == Rainbow))
                {
                    // The higher number keeps a newly marked cell out of the current scan; it
                    // spreads in the next wave.
                    _mapMaskAdjoined[nx, ny] = _waveNumberAdjoined + 1;
                    marked = true;
                }
            }
        }

        return marked;
    }

    /// <summary>
    /// Measures straight runs in the whole widened group, not just in the line or shape that was
    /// found, so touching balls can earn an award. Separate runs of five and six in one group set
    /// both flags.
    /// </summary>
    private void CheckForBombAndRainbow(out bool addBomb, out bool addRainbow)
    {
        bool bomb = false, rainbow = false;
        void Line(IEnumerable<(int X, int Y)> cells)
        {
            int k = 0;
            void End()
            {
                if (k >= MinLineLength)
                {
                    if (k == AddRainbowLength)
                        rainbow = true;
                    if (k >= AddBombLength)
                        bomb = true;
                }

                k = 0;
            }

            foreach (var (x, y) in cells)
            {
                if (_mapMask[x, y] == 1)
                    k++;
                else
                    End();
            }

            // Closes a run that reaches the edge of the window, where no unmarked cell follows to
            // end it.
            End();
        }

        int w = _mapSizeX, h = _mapSizeY;
        for (int x = 0; x < w; x++)
            Line(Enumerable.Range(0, h).Select(y => (x, y)));
        for (int y = 0; y < h; y++)
            Line(Enumerable.Range(0, w).Select(x => (x, y)));
        for (int d = 0; d <= w + h - 3; d++)
        {
            int xs = Math.Max(0, d - h + 1), xe = Math.Min(d, w - 1);
            Line(Enumerable.Range(xs, xe - xs + 1).Select(x => (x, d - x)));
        }

        for (int c = 1 - w; c <= h - 1; c++)
        {
            int xs = Math.Max(0, -c), xe = Math.Min(w - 1, h - 1 - c);
            Line(Enumerable.Range(xs, xe - xs + 1).Select(x => (x, x + c)));
        }

        addBomb = bomb;
        addRainbow = rainbow;
    }

    private List<CellPos> DeleteMaskFromMap()
    {
        var points = new List<CellPos>();
        for (int x = 0; x < _mapSizeX; x++)
        {
            for (int y = 0; y < _mapSizeY; y++)
            {
                if (_mapMask[x, y] != 1)
                    continue;
                // Rainbows keep their value in _map and can be used again by a later group, though
                // they are listed among this group's points too.
                if (_map[x, y] != Rainbow)
                    _map[x, y] = 0;
                points.Add(new CellPos(x + _minVisibleX, y));
            }
        }

        return points;
    }
}
