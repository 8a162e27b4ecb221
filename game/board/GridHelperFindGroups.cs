using Orrinet.Engine;
using System.Text;
using Orrinet.Game.Level;

namespace Orrinet.Game.Board;

/// <summary>
/// The board's match finder: which balls must vanish after a move or a teleport (shapes first, then
/// straight runs of four or more, a rainbow standing for any colour), and which balls hang together
/// with one ball through its colour (<see cref="FindAdjoined"/>).
/// </summary>
/// <remarks>
/// <para>It works on its own copy of the window's colours and consumes cells of that copy as groups are
/// built, so the order of the passes decides which group a ball ends up in. The board is only read.</para>
/// <para>A finder keeps its buffers between queries; keep one and reuse it. A search that finds nothing
/// allocates nothing. The groups it returns are the caller's to keep; the list <see cref="FindAdjoined"/>
/// returns belongs to the finder and stays valid only until its next query.</para>
/// </remarks>
public sealed class GridHelperFindGroups
{
    /// <summary>Shortest run that forms a line group, and shortest run the award check looks at.</summary>
    public const int minLineLength = 4;

    /// <summary>A straight run of at least this many group cells earns a bomb.</summary>
    public const int addBombLength = 6;

    /// <summary>A straight run of exactly this many group cells earns a rainbow ball.</summary>
    public const int addRainbowLength = 5;

    private const int Rainbow = (int)BallColor.rainbow;
    private const int Empty = 0;

    private static readonly IReadOnlyList<PointsGroup> NoGroups = Array.Empty<PointsGroup>();

    private int[] _map = [];
    private byte[] _mapMask = [];
    private int[] _queue = []; // the cells of the group being built, in marking order
    private int _maskCount;
    private int _mapSizeX = -1;
    private int _mapSizeY = -1;
    private int _minVisibleX = -1;
    private int _maxVisibleX = -1;
    private List<PointsGroup>? _groups;
    private readonly List<CellPos> _adjoined = new();

    // ---- shapes --------------------------------------------------------------------------------------

    private sealed class Shape
    {
        public Shape(string name, ExplosionType type, bool awards, int[] cells)
        {
            Name = name;
            Type = type;
            Awards = awards;
            int n = cells.Length / 2;
            Dx = new int[n];
            Dy = new int[n];
            for (int i = 0; i < n; i++)
            {
                Dx[i] = cells[2 * i];
                Dy[i] = cells[2 * i + 1];
            }

            MinDx = Dx.Min();
            MaxDx = Dx.Max();
            MinDy = Dy.Min();
            MaxDy = Dy.Max();
        }

        public string Name { get; }
        public ExplosionType Type { get; }
        public bool Awards { get; }

        // Offsets from the anchor, in the order the test reads them.
        public int[] Dx { get; }
        public int[] Dy { get; }
        public int MinDx { get; }
        public int MaxDx { get; }
        public int MinDy { get; }
        public int MaxDy { get; }
    }

    // In pass order. The 3x3 ring leaves its centre free; it earns no awards.
    private static readonly Shape[] Shapes =
    [
        new("RectBig", ExplosionType.rectangle, false, [0, 0, 0, 1, 0, 2, 1, 0, 1, 2, 2, 0, 2, 1, 2, 2]),
        new("ArrowUp", ExplosionType.arrowUp, true, [0, 0, 1, 0, 0, 1, -1, 0, 0, -1, 0, -2]),
        new("ArrowDown", ExplosionType.arrowDown, true, [0, 0, 1, 0, 0, 1, -1, 0, 0, -1, 0, 2]),
        new("ArrowLeft", ExplosionType.arrowLeft, true, [0, 0, 1, 0, 0, 1, -1, 0, 0, -1, 2, 0]),
        new("ArrowRight", ExplosionType.arrowRight, true, [0, 0, 1, 0, 0, 1, -1, 0, 0, -1, -2, 0]),
        new("Cross", ExplosionType.cross, true, [0, 0, 1, 0, 0, 1, -1, 0, 0, -1]),
        new("CrossX", ExplosionType.crossX, true, [0, 0, 1, 1, -1, 1, 1, -1, -1, -1]),
        new("Rect", ExplosionType.none, true, [0, 0, 1, 0, 1, 1, 0, 1]),
    ];

    // ---- queries -------------------------------------------------------------------------------------

    /// <summary>
    /// The groups in the window <paramref name="minvisibleX"/>..<paramref name="maxVisibleX"/> (both included),
    /// in the order they were found: the eight shapes, then runs along columns, rows, back and forward
    /// diagonals. When <paramref name="currentBallType"/> is a colour, the cell
    /// (posXTargetOrigin, posYTargetOrigin) counts as that colour.
    /// </summary>
    public IReadOnlyList<PointsGroup> FindGroups(BoardModel gameMap, int mapSizeY, int minvisibleX, int maxVisibleX,
        int posXTargetOrigin, int posYTargetOrigin, BallColor currentBallType)
    {
        _groups = null;
        if (gameMap is null)
        {
            Log.Error($"{nameof(FindGroups)}: no board");
            return NoGroups;
        }

        if (mapSizeY > gameMap.SizeY)
            Log.Error($"{nameof(FindGroups)}: {mapSizeY} rows asked of a board of {gameMap.SizeY}; the board's rows are used");
        int sy = Math.Min(mapSizeY, gameMap.SizeY);
        if (gameMap.SizeX > 0 && (minvisibleX < 0 || maxVisibleX >= gameMap.SizeX))
            Log.Error($"{nameof(FindGroups)}: window {minvisibleX}..{maxVisibleX} reaches off the board of {gameMap.SizeX} columns; it is clipped");
        int lo = Math.Max(minvisibleX, 0);
        int hi = Math.Min(maxVisibleX, gameMap.SizeX - 1);
        if (sy <= 0 || hi < lo)
            return NoGroups;

        _minVisibleX = lo;
        _maxVisibleX = hi;
        _mapSizeX = hi - lo + 1;
        _mapSizeY = sy;
        EnsureBuffers(_mapSizeX * sy);
        BuildColourMap(gameMap, lo);

        if ((int)currentBallType >= 1)
        {
            int lx = posXTargetOrigin - lo;
            if ((uint)lx < (uint)_mapSizeX && (uint)posYTargetOrigin < (uint)sy)
                _map[lx * sy + posYTargetOrigin] = (int)currentBallType;
        }

        foreach (var shape in Shapes)
            ShapePass(shape);

        int w = _mapSizeX, h = _mapSizeY;
        for (int x = 0; x < w; x++)
            RunPass(x, 0, 0, 1, h);
        for (int y = 0; y < h; y++)
            RunPass(0, y, 1, 0, w);
        for (int d = 0; d <= w + h - 3; d++)
        {
            int xs = Math.Max(0, d - h + 1), xe = Math.Min(d, w - 1);
            RunPass(xs, d - xs, 1, -1, xe - xs + 1);
        }

        for (int c = 1 - w; c <= h - 1; c++)
        {
            int xs = Math.Max(0, -c), xe = Math.Min(w - 1, h - 1 - c);
            RunPass(xs, xs + c, 1, 1, xe - xs + 1);
        }

        var found = _groups;
        _groups = null;
        return found ?? NoGroups;
    }

    /// <summary>
    /// The start cell and every cell joined to it, through the eight neighbours, by balls of
    /// <paramref name="typeInfected"/> or rainbows, over the whole board; column by column, rows upward.
    /// </summary>
    public List<CellPos> FindAdjoined(BoardModel map, int mapSizeX, int mapSizeY, int pointInfectedX, int pointInfectedY,
        BallColor typeInfected)
    {
        _adjoined.Clear();
        if (map is null)
        {
            Log.Error($"{nameof(FindAdjoined)}: no board");
            return _adjoined;
        }

        if (mapSizeX > map.SizeX || mapSizeY > map.SizeY)
            Log.Error($"{nameof(FindAdjoined)}: size {mapSizeX} x {mapSizeY} is larger than the board {map.SizeX} x {map.SizeY}; the board's size is used");
        int sx = Math.Min(mapSizeX, map.SizeX), sy = Math.Min(mapSizeY, map.SizeY);
        if (sx <= 0 || sy <= 0 || pointInfectedX < 0 || pointInfectedX >= sx || pointInfectedY < 0 || pointInfectedY >= sy)
        {
            Log.Error($"{nameof(FindAdjoined)}: cell ({pointInfectedX}, {pointInfectedY}) is off the board");
            return _adjoined;
        }

        _mapSizeX = sx;
        _mapSizeY = sy;
        EnsureBuffers(sx * sy);
        BuildColourMap(map, 0);

        BeginMask();
        Mark(pointInfectedX * sy + pointInfectedY);
        AddAdjoined((int)typeInfected);

        Array.Sort(_queue, 0, _maskCount);
        for (int i = 0; i < _maskCount; i++)
        {
            int c = _queue[i];
            int x = c / sy;
            _adjoined.Add(new CellPos(x, c - x * sy));
            _mapMask[c] = 0;
        }

        _maskCount = 0;
        return _adjoined;
    }

    /// <summary>Writes the colour map of the last query to the log, top row first; returns the same text.</summary>
    public string PrintMap()
    {
        var sb = new StringBuilder();
        for (int y = _mapSizeY - 1; y >= 0; y--)
        {
            for (int x = 0; x < _mapSizeX; x++)
                sb.Append("_|_").Append(_map[x * _mapSizeY + y]).Append("_|_");
            sb.Append('\n');
        }

        var text = sb.ToString();
        Log.Info(text);
        return text;
    }

    // ---- the colour map ------------------------------------------------------------------------------

    private void EnsureBuffers(int n)
    {
        if (_map.Length >= n)
            return;
        _map = new int[n];
        _mapMask = new byte[n];
        _queue = new int[n];
    }

    // A settled piece's colour; previews, empty cells and colourless pieces read empty.
    private void BuildColourMap(BoardModel board, int firstColumn)
    {
        var slots = board.MovableSlots;
        int rows = board.SizeY, h = _mapSizeY;
        for (int lx = 0; lx < _mapSizeX; lx++)
        {
            int slot = (lx + firstColumn) * rows, col = lx * h;
            for (int y = 0; y < h; y++)
            {
                int v = slots[slot + y] is { IsAlive: true } p && p.State != MovableItemState.Origin ? (int)p.BallColor : Empty;
                _map[col + y] = v > 0 ? v : Empty;
            }
        }
    }

    // ---- shape passes --------------------------------------------------------------------------------

    private void ShapePass(Shape shape)
    {
        int h = _mapSizeY;
        for (int x = -shape.MinDx; x <= _mapSizeX - 1 - shape.MaxDx; x++)
        {
            for (int y = -shape.MinDy; y <= h - 1 - shape.MaxDy; y++)
            {
                if (_map[x * h + y] <= Empty || !CheckForShape(shape, x, y))
                    continue;
                AddGroup(ShapeToPointsGroup(shape, x, y));
            }
        }
    }

    private bool CheckForShape(Shape shape, int x, int y)
    {
        int h = _mapSizeY;
        var dx = shape.Dx;
        var dy = shape.Dy;
        int v = _map[x * h + y];
        if (v <= Empty)
            return false;

        int colour = v;
        if (v == Rainbow)
        {
            for (int i = 1; i < dx.Length; i++)
            {
                int c = _map[(x + dx[i]) * h + y + dy[i]];
                if (c != Rainbow)
                {
                    colour = c;
                    break;
                }
            }
        }

        if (colour <= Empty)
            return false;
        for (int i = 1; i < dx.Length; i++)
        {
            int c = _map[(x + dx[i]) * h + y + dy[i]];
            if (c != colour && c != Rainbow)
                return false;
        }

        return true;
    }

    private PointsGroup ShapeToPointsGroup(Shape shape, int x, int y)
    {
        int h = _mapSizeY;
        var dx = shape.Dx;
        var dy = shape.Dy;
        BeginMask();
        int colour = Empty;
        for (int i = 0; i < dx.Length; i++)
        {
            int c = (x + dx[i]) * h + y + dy[i];
            Mark(c);
            if (colour == Empty && _map[c] != Rainbow)
                colour = _map[c];
        }

        if (colour > Empty)
            AddAdjoined(colour);

        bool addBomb = false, addRainbow = false;
        if (shape.Awards)
            CheckForBombAndRainbow(out addBomb, out addRainbow);

        return new PointsGroup
        {
            explosion = new Explosion(shape.Type, new CellPos(x + _minVisibleX, y)),
            addBomb = addBomb,
            addRainbow = addRainbow,
            points = DeleteMaskFromMap(),
        };
    }

    // ---- run passes ----------------------------------------------------------------------------------

    /// <summary>
    /// Walks one line of <paramref name="length"/> cells from (x0, y0) in steps of (dx, dy), reading the map
    /// as it goes (groups built on the way consume cells further on), and builds a group for each run of
    /// four or more cells of one colour or rainbow. Rainbows just before a colour change open the new run too.
    /// </summary>
    private void RunPass(int x0, int y0, int dx, int dy, int length)
    {
        int h = _mapSizeY;
        int runValue = -1, count = 0, trailingRainbows = 0;
        for (int i = 0; i < length; i++)
        {
            int v = _map[(x0 + i * dx) * h + y0 + i * dy];
            if (v == runValue)
            {
                if (v > Empty)
                    count++;
            }
            else if (runValue != Rainbow && v != Rainbow)
            {
                if (count >= minLineLength)
                {
                    AddGroup(LineToPointsGroup(x0, y0, dx, dy, i - count, i));
                    count = 1;
                }
                else
                {
                    count = trailingRainbows + 1;
                }

                runValue = v;
            }
            else if (runValue == Rainbow)
            {
                if (v > Empty)
                {
                    runValue = v;
                    count++;
                }
                else
                {
                    CloseRun(x0, y0, dx, dy, i, v, ref runValue, ref count);
                }
            }
            else if (runValue > Empty)
            {
                count++;
            }
            else
            {
                CloseRun(x0, y0, dx, dy, i, v, ref runValue, ref count);
            }

            if (i == length - 1 && count >= minLineLength)
                AddGroup(LineToPointsGroup(x0, y0, dx, dy, i + 1 - count, i + 1));
            trailingRainbows = v == Rainbow ? trailingRainbows + 1 : 0;
        }
    }

    private void CloseRun(int x0, int y0, int dx, int dy, int i, int v, ref int runValue, ref int count)
    {
        if (count >= minLineLength)
            AddGroup(LineToPointsGroup(x0, y0, dx, dy, i - count, i));
        runValue = v;
        count = 1;
    }

    // The cells from..to (half-open) of the line.
    private PointsGroup LineToPointsGroup(int x0, int y0, int dx, int dy, int from, int to)
    {
        int h = _mapSizeY;
        BeginMask();
        int colour = Empty;
        for (int i = from; i < to; i++)
        {
            int c = (x0 + i * dx) * h + y0 + i * dy;
            Mark(c);
            if (_map[c] != Rainbow)
                colour = _map[c];
        }

        if (colour > Empty)
            AddAdjoined(colour);
        CheckForBombAndRainbow(out bool addBomb, out bool addRainbow);

        return new PointsGroup
        {
            explosion = new Explosion(ExplosionType.none, null),
            addBomb = addBomb,
            addRainbow = addRainbow,
            points = DeleteMaskFromMap(),
        };
    }

    // ---- building a group ----------------------------------------------------------------------------

    private void AddGroup(PointsGroup group) => (_groups ??= new List<PointsGroup>()).Add(group);

    private void BeginMask() => _maskCount = 0;

    private void Mark(int c)
    {
        if (_mapMask[c] != 0)
            return;
        _mapMask[c] = 1;
        _queue[_maskCount++] = c;
    }

    /// <summary>
    /// Takes in every cell joined to the group, through the eight neighbours, by cells of the colour or
    /// rainbows that the map still holds.
    /// </summary>
    private void AddAdjoined(int colour)
    {
        int w = _mapSizeX, h = _mapSizeY;
        for (int head = 0; head < _maskCount; head++)
        {
            int c = _queue[head];
            int x = c / h, y = c - x * h;
            for (int nx = x - 1; nx <= x + 1; nx++)
            {
                if ((uint)nx >= (uint)w)
                    continue;
                for (int ny = y - 1; ny <= y + 1; ny++)
                {
                    if ((uint)ny >= (uint)h)
                        continue;
                    int n = nx * h + ny;
                    if (_mapMask[n] == 0 && (_map[n] == colour || _map[n] == Rainbow))
                        Mark(n);
                }
            }
        }
    }

    /// <summary>Looks at every maximal straight run of group cells along the four line directions.</summary>
    private void CheckForBombAndRainbow(out bool addBomb, out bool addRainbow)
    {
        addBomb = false;
        addRainbow = false;
        ReadOnlySpan<int> dirX = [0, 1, 1, 1];
        ReadOnlySpan<int> dirY = [1, 0, -1, 1];
        int w = _mapSizeX, h = _mapSizeY;
        for (int i = 0; i < _maskCount; i++)
        {
            int c = _queue[i];
            int x = c / h, y = c - x * h;
            for (int d = 0; d < 4; d++)
            {
                int dx = dirX[d], dy = dirY[d];
                if (InMask(x - dx, y - dy, w, h))
                    continue; // not the start of its run
                int k = 1;
                while (InMask(x + k * dx, y + k * dy, w, h))
                    k++;
                if (k < minLineLength)
                    continue;
                if (k == addRainbowLength)
                    addRainbow = true;
                if (k >= addBombLength)
                    addBomb = true;
            }
        }
    }

    private bool InMask(int x, int y, int w, int h) =>
        (uint)x < (uint)w && (uint)y < (uint)h && _mapMask[x * h + y] != 0;

    /// <summary>Empties the group's cells in the map, rainbows aside, and returns them in board columns.</summary>
    private List<CellPos> DeleteMaskFromMap()
    {
        int h = _mapSizeY;
        Array.Sort(_queue, 0, _maskCount);
        var points = new List<CellPos>(_maskCount);
        for (int i = 0; i < _maskCount; i++)
        {
            int c = _queue[i];
            if (_map[c] != Rainbow)
                _map[c] = Empty;
            _mapMask[c] = 0;
            int x = c / h;
            points.Add(new CellPos(x + _minVisibleX, c - x * h));
        }

        _maskCount = 0;
        return points;
    }
}
