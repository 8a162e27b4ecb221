using System.Runtime.CompilerServices;
using System.Text;

namespace Orrinet.Game.Board;

/// <summary>
/// The board's movement questions: the shortest free path of a piece to a tapped cell, the cells a
/// selected piece can reach, and the cells each booster may target. Only the column window
/// <c>minX</c>..<c>maxX</c> is ever passable or listed.
/// </summary>
/// <remarks>
/// <para>The path is a Lee wave grown from the destination back to the piece, then walked back along
/// falling wave numbers; among equal neighbours the walk takes left, then right, below, above.
/// The wave is grown breadth-first from a queue and stops at the wave that touches the piece, which
/// labels every cell the walk back can see exactly as full passes over the window would.</para>
/// <para>A finder keeps its buffers between queries, so keep one and reuse it: after the first query on
/// the largest board nothing is allocated. The returned path and lists belong to the finder and stay
/// valid only until its next query.</para>
/// </remarks>
public sealed class GridHelperFindWay
{
    /// <summary>Largest board (columns × rows) the finder takes: wave numbers must stay below the 9999 marker.</summary>
    public const int MaxCells = 9998;

    /// <summary>The walk back gives up after this many steps.</summary>
    public const int MaxTraceSteps = 1000;

    public const string BlockedDestinationMessage = "На кота и молоко шарика ставить нельзя";

    // Wave map values.
    private const int Blocked = -2;
    private const int PieceCell = -1;
    private const int Free = 0;
    private const int Destination = 1;
    private const int NotAnchor = 9999;

    // The wave map has a border of blocked cells around the board, so that neighbours need no bounds
    // tests: a border cell is never free, never the piece and never counts as room for a footprint.
    private int[] _map = [];
    private int[] _queue = [];
    private int _mapSizeX = -1;
    private int _mapSizeY = -1;
    private int _stride; // rows + 2: the step from one column to the next
    private int _boardRows; // row count of the model, for its slot index
    private int _minX;
    private int _maxX;
    private int _scanMinX; // window columns that lie on the board
    private int _scanMaxX;
    private int _scanStart; // index range of those columns: only cells in it let the wave grow
    private int _scanEnd;
    private bool _moveForCat;
    private bool _moveFor2x2;
    private int _milkX = -1;
    private int _milkY = -1;
    private readonly Queue<CellPos> _path = new();
    private readonly List<CellPos> _area = new();

    /// <summary>
    /// The path of the piece at (targetX, targetY) to the tapped cell (startX, startY), both ends included,
    /// or null when there is none. For a two-by-two piece <paramref name="newStartPos"/> receives the anchor
    /// chosen for the destination; for the cat near its milk, the last point of the path cut before the milk
    /// (the path may then be empty, with newStartPos (−1, −1)). For one-cell pieces it stays (−1, −1).
    /// </summary>
    public Queue<CellPos>? FindWay(BoardModel map, int mapSizeX, int mapSizeY, int startX, int startY,
        int targetX, int targetY, int minX, int maxX, out CellPos newStartPos)
    {
        newStartPos = CellPos.None;
        _path.Clear();
        if (!Prepare(map, mapSizeX, mapSizeY, minX, maxX, nameof(FindWay)))
            return null;
        if (!OnBoard(targetX, targetY) || !OnBoard(startX, startY))
        {
            BoardLog.WriteError($"{nameof(FindWay)}: cell ({targetX}, {targetY}) or ({startX}, {startY}) is off the board");
            return null;
        }

        var piece = MovableAt(map, targetX, targetY);
        _moveForCat = piece is { Type: ItemType.cat };
        _moveFor2x2 = piece is { Is2x2: true };
        bool isKey = piece is { Type: ItemType.activatorKey };
        BuildMap(map, recordMilk: true);

        int destX = startX, destY = startY;
        if (!_moveForCat && !_moveFor2x2)
        {
            var item = StaticAt(map, startX, startY);
            if (isKey && item is not null)
            {
                if (item.Type == ItemType.activatorCore)
                    FreeCoreBlock(startX, startY);
                else if (item.Type == ItemType.door)
                    FreeDoorParts(map, startX, startY, item.DoorGroup);
            }

            if (_map[Idx(startX, startY)] != Free)
            {
                BoardLog.WriteInfo(BlockedDestinationMessage);
                return null;
            }
        }
        else
        {
            FreeOwnFootprint(targetX, targetY);
            var anchor = FindGoodEndPosForCat(startX, startY);
            if (anchor.IsNone)
                return null;
            newStartPos = anchor;
            destX = anchor.X;
            destY = anchor.Y;
        }

        int dest = Idx(destX, destY);
        int target = Idx(targetX, targetY);
        _map[dest] = Destination;
        _map[target] = PieceCell;

        int reachedWave = DoWave(dest);
        if (reachedWave < 0 || reachedWave > _mapSizeX * _mapSizeY - 2)
            return null;
        if (!FindTrace(targetX, targetY))
            return null;

        if (_moveForCat && _milkX != -1)
            newStartPos = CutAtMilk();
        return _path;
    }

    /// <summary>
    /// The cells the piece at (targetX, targetY) can reach, its own cell included, column by column from
    /// the window's start and row by row from the bottom. For the cat, cells where it cannot stand are left out.
    /// </summary>
    public List<CellPos> FindWayArea(BoardModel map, int mapSizeX, int mapSizeY, int targetX, int targetY, int minX, int maxX)
    {
        _area.Clear();
        if (!Prepare(map, mapSizeX, mapSizeY, minX, maxX, nameof(FindWayArea)))
            return _area;
        if (!OnBoard(targetX, targetY))
        {
            BoardLog.WriteError($"{nameof(FindWayArea)}: cell ({targetX}, {targetY}) is off the board");
            return _area;
        }

        var piece = MovableAt(map, targetX, targetY);
        _moveForCat = piece is { Type: ItemType.cat };
        _moveFor2x2 = piece is { Is2x2: true };
        BuildMap(map, recordMilk: false);
        if (_moveForCat || _moveFor2x2)
            FreeOwnFootprint(targetX, targetY);
        _map[Idx(targetX, targetY)] = Destination;

        DoWaveArea(Idx(targetX, targetY));

        int sy = _mapSizeY;
        for (int x = _scanMinX; x <= _scanMaxX; x++)
        {
            int col = Idx(x, 0);
            for (int y = 0; y < sy; y++)
            {
                if (_map[col + y] <= 0)
                    continue;
                if (_moveForCat && !CatCanStay(map, x, y))
                    continue;
                _area.Add(new CellPos(x, y));
            }
        }

        return _area;
    }

    /// <summary>Cells the bomb may be dropped on: a preview, or a cell without a piece whose item the cat may cross; never under the cat.</summary>
    public List<CellPos> FindBombArea(BoardModel map, int mapSizeX, int mapSizeY, int minX, int maxX) =>
        BoosterArea(map, mapSizeX, mapSizeY, minX, maxX, BoosterKind.Bomb, nameof(FindBombArea));

    /// <summary>Cells the hammer may strike: any ball (previews too), or a gift box on a cell without a piece.</summary>
    public List<CellPos> FindHammerArea(BoardModel map, int mapSizeX, int mapSizeY, int minX, int maxX) =>
        BoosterArea(map, mapSizeX, mapSizeY, minX, maxX, BoosterKind.Hammer, nameof(FindHammerArea));

    /// <summary>Cells the ufo may pick: any ball.</summary>
    public List<CellPos> FindUFOArea(BoardModel map, int mapSizeX, int mapSizeY, int minX, int maxX) =>
        BoosterArea(map, mapSizeX, mapSizeY, minX, maxX, BoosterKind.Ufo, nameof(FindUFOArea));

    /// <summary>Cells the teleport may pick first: a ball or a bomb.</summary>
    public List<CellPos> FindTeleport1Area(BoardModel map, int mapSizeX, int mapSizeY, int minX, int maxX) =>
        BoosterArea(map, mapSizeX, mapSizeY, minX, maxX, BoosterKind.Teleport, nameof(FindTeleport1Area));

    /// <summary>Same cells as <see cref="FindTeleport1Area"/>.</summary>
    public List<CellPos> FindTeleport2Area(BoardModel map, int mapSizeX, int mapSizeY, int minX, int maxX) =>
        BoosterArea(map, mapSizeX, mapSizeY, minX, maxX, BoosterKind.Teleport, nameof(FindTeleport2Area));

    /// <summary>False when (x, y) lies under the cat: the cat's anchor is the cell, the cell to its right, below-right or below.</summary>
    public static bool CheckNearCat(BoardModel map, int x, int y, int mapSizeX)
    {
        if (IsCat(map, x, y))
            return false;
        if (x < mapSizeX - 1)
        {
            if (IsCat(map, x + 1, y))
                return false;
            if (y >= 1 && IsCat(map, x + 1, y - 1))
                return false;
        }

        if (y >= 1 && IsCat(map, x, y - 1))
            return false;
        return true;
    }

    /// <summary>Writes the wave map of the last query to the log, top row first; returns the same text.</summary>
    public string PrintMap()
    {
        var sb = new StringBuilder("Map: \n");
        for (int y = _mapSizeY - 1; y >= 0; y--)
        {
            for (int x = 0; x < _mapSizeX; x++)
            {
                int v = _map[Idx(x, y)];
                if (v >= 0)
                    sb.Append(' ');
                sb.Append(v).Append(", ");
            }

            sb.Append('\n');
        }

        var text = sb.ToString();
        BoardLog.WriteInfo(text);
        return text;
    }

    // ---- set-up --------------------------------------------------------------------------------------

    private bool Prepare(BoardModel? map, int mapSizeX, int mapSizeY, int minX, int maxX, string operation)
    {
        if (map is null)
        {
            BoardLog.WriteError($"{operation}: no board");
            return false;
        }

        if (mapSizeX > map.SizeX || mapSizeY > map.SizeY)
            BoardLog.WriteError($"{operation}: size {mapSizeX} x {mapSizeY} is larger than the board {map.SizeX} x {map.SizeY}; the board's size is used");
        int sx = Math.Min(mapSizeX, map.SizeX);
        int sy = Math.Min(mapSizeY, map.SizeY);
        if (sx <= 0 || sy <= 0)
            return false;
        if ((long)sx * sy > MaxCells)
        {
            BoardLog.WriteError($"{operation}: board {sx} x {sy} is larger than the {MaxCells} cells the finder takes");
            return false;
        }

        _mapSizeX = sx;
        _mapSizeY = sy;
        _boardRows = map.SizeY;
        _minX = minX;
        _maxX = maxX;
        _scanMinX = Math.Max(minX, 0);
        _scanMaxX = Math.Min(maxX, sx - 1);
        _moveForCat = false;
        _moveFor2x2 = false;
        _milkX = -1;
        _milkY = -1;

        _stride = sy + 2;
        _scanStart = Idx(_scanMinX, -1);
        _scanEnd = Math.Max(Idx(_scanMaxX + 1, -1), _scanStart); // an empty window is an empty range
        int n = (sx + 2) * _stride;
        if (_map.Length < n)
        {
            _map = new int[n];
            _queue = new int[n];
        }

        return true;
    }

    private bool OnBoard(int x, int y) => (uint)x < (uint)_mapSizeX && (uint)y < (uint)_mapSizeY;

    private int Idx(int x, int y) => (x + 1) * _stride + y + 1;



    private MovablePiece? MovableAt(BoardModel map, int x, int y) =>
        map.MovableSlots[x * _boardRows + y] is { IsAlive: true } p ? p : null;

    private StaticPiece? StaticAt(BoardModel map, int x, int y) =>
        map.StaticSlots[x * _boardRows + y] is { IsAlive: true } s ? s : null;

    private static bool IsCat(BoardModel map, int x, int y) => map.GetMovable(x, y) is { Type: ItemType.cat };

    /// <summary>
    /// Marks what blocks the moving piece: the columns outside the window, settled pieces with the whole
    /// footprint of two-by-two ones, and static items the piece may not cross with their footprints.
    /// Marks are only ever added, so the scan order does not matter.
    /// </summary>
    private void BuildMap(BoardModel map, bool recordMilk)
    {
        int sx = _mapSizeX, sy = _mapSizeY, rows = _boardRows;
        var movable = map.MovableSlots;
        var statics = map.StaticSlots;
        // the border and the columns outside the window block; the window's columns start free
        Array.Fill(_map, Blocked, 0, (sx + 2) * _stride);
        for (int x = _scanMinX; x <= _scanMaxX; x++)
            Array.Clear(_map, Idx(x, 0), sy);

        for (int x = _scanMinX; x <= _scanMaxX; x++)
        {
            int col = Idx(x, 0);
            int slot = x * rows;
            for (int y = 0; y < sy; y++)
            {
                if (movable[slot + y] is { IsAlive: true } piece)
                {
                    if (piece.State != MovableItemState.Origin)
                        _map[col + y] = Blocked;
                    if (piece.Is2x2)
                    {
                        _map[col + y] = Blocked;
                        Block(x - 1, y);
                        Block(x, y + 1);
                        Block(x - 1, y + 1);
                    }
                }

                if (statics[slot + y] is { IsAlive: true } item)
                {
                    bool passes = _moveForCat ? item.IsPermeableForCat : item.IsPermeable;
                    if (!passes)
                    {
                        _map[col + y] = Blocked;
                        if (item.Is2x2)
                        {
                            Block(x + 1, y);
                            Block(x, y + 1);
                            Block(x + 1, y + 1);
                        }
                    }

                    if (recordMilk && _moveForCat && item.Type == ItemType.milk)
                    {
                        _milkX = x;
                        _milkY = y;
                    }
                }
            }
        }
    }

    // Footprints reach at most one cell past the board, onto the border, which is blocked anyway.
    private void Block(int x, int y) => _map[Idx(x, y)] = Blocked;

    private void Clear(int x, int y)
    {
        if (OnBoard(x, y))
            _map[Idx(x, y)] = Free;
    }

    private void FreeOwnFootprint(int x, int y)
    {
        Clear(x, y);
        Clear(x - 1, y);
        Clear(x, y + 1);
        Clear(x - 1, y + 1);
    }

    // A key sent to an activator core may walk into the core's block of two columns by three rows.
    private void FreeCoreBlock(int startX, int startY)
    {
        for (int x = startX; x <= startX + 1; x++)
            for (int y = startY; y <= startY + 2; y++)
                Clear(x, y);
    }

    // A key sent to a door may walk through the door's invisible parts of its own group.
    private void FreeDoorParts(BoardModel map, int startX, int startY, int doorGroup)
    {
        for (int x = startX; x <= startX + 3; x++)
        {
            for (int y = startY; y <= startY + 3; y++)
            {
                if (y < 0 || y >= _mapSizeY || x < _minX || x > _maxX || !OnBoard(x, y))
                    continue;
                if (StaticAt(map, x, y) is { Type: ItemType.doorInv } part && part.DoorGroup == doorGroup)
                    _map[Idx(x, y)] = Free;
            }
        }

        _map[Idx(startX, startY)] = Free;
    }

    // ---- the wave ------------------------------------------------------------------------------------

    /// <summary>
    /// Grows the wave from the destination and returns the number of the wave that touched the piece,
    /// or −1. Every cell of a wave is labelled before the next wave grows, so the cells the walk back
    /// reads hold the same numbers as after full passes; only wave cells inside the window grow.
    /// </summary>
    private int DoWave(int dest)
    {
        int[] map = _map, queue = _queue;
        int stride = _stride, scanStart = _scanStart;
        uint scanLength = (uint)(_scanEnd - _scanStart);
        bool twoByTwo = _moveFor2x2;
        if (map[dest] != Destination || (uint)(dest - scanStart) >= scanLength)
            return -1;

        int head = 0, tail = 0;
        queue[tail++] = dest;
        while (head < tail)
        {
            int c = queue[head++];
            int next = map[c] + 1;
            // left, right, below, above
            bool reached = Spread(map, queue, c - stride, next, ref tail, stride, scanStart, scanLength, twoByTwo);
            reached |= Spread(map, queue, c + stride, next, ref tail, stride, scanStart, scanLength, twoByTwo);
            reached |= Spread(map, queue, c - 1, next, ref tail, stride, scanStart, scanLength, twoByTwo);
            reached |= Spread(map, queue, c + 1, next, ref tail, stride, scanStart, scanLength, twoByTwo);
            if (reached)
                return next - 1;
        }

        return -1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Spread(int[] map, int[] queue, int i, int next, ref int tail, int stride, int scanStart, uint scanLength, bool twoByTwo)
    {
        int v = map[i];
        if (v != Free)
            return v == PieceCell;
        if (twoByTwo && !CheckForBlock(map, i, stride))
        {
            map[i] = NotAnchor;
            return false;
        }

        map[i] = next;
        if ((uint)(i - scanStart) < scanLength)
            queue[tail++] = i;
        return false;
    }

    /// <summary>
    /// Whether (x, y) can be a two-by-two anchor during the wave: the three other footprint cells are not
    /// blocked. Blocks never change during a wave, so the answer does not depend on the order of growth.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool CheckForBlock(int[] map, int c, int stride) =>
        // in the first column or the top row one of these is the border
        map[c - stride] >= PieceCell && map[c + 1] >= PieceCell && map[c - stride + 1] >= PieceCell;

    private bool FindTrace(int targetX, int targetY)
    {
        int stride = _stride;
        int limit = _mapSizeX * _mapSizeY;
        int cx = targetX, cy = targetY;
        int c = Idx(cx, cy);
        _path.Enqueue(new CellPos(cx, cy));
        for (int step = 0; step < MaxTraceSteps; step++)
        {
            // First smallest positive neighbour, in the order left, right, below, above.
            int best = limit, bi = -1, bx = 0, by = 0;
            int v = _map[c - stride];
            if (v > 0 && v < best)
            {
                best = v;
                bi = c - stride;
                bx = cx - 1;
                by = cy;
            }

            v = _map[c + stride];
            if (v > 0 && v < best)
            {
                best = v;
                bi = c + stride;
                bx = cx + 1;
                by = cy;
            }

            v = _map[c - 1];
            if (v > 0 && v < best)
            {
                best = v;
                bi = c - 1;
                bx = cx;
                by = cy - 1;
            }

            v = _map[c + 1];
            if (v > 0 && v < best)
            {
                bi = c + 1;
                bx = cx;
                by = cy + 1;
            }

            if (bi < 0)
                break;
            _path.Enqueue(new CellPos(bx, by));
            if (_map[bi] == Destination)
                return true;
            c = bi;
            cx = bx;
            cy = by;
        }

        _path.Clear();
        return false;
    }

    /// <summary>The first of the nine anchors around the tapped cell whose footprint is free; the first four cover the cell.</summary>
    private CellPos FindGoodEndPosForCat(int startX, int startY)
    {
        ReadOnlySpan<int> dx = [0, 1, 1, 0, -1, -1, -1, 0, 1];
        ReadOnlySpan<int> dy = [0, 0, -1, -1, 0, -1, 1, 1, 1];
        for (int i = 0; i < dx.Length; i++)
        {
            int x = startX + dx[i], y = startY + dy[i];
            if (CheckPointForCat(x, y))
                return new CellPos(x, y);
        }

        return CellPos.None;
    }

    private bool CheckPointForCat(int x, int y)
    {
        if (x < 1 || x > _mapSizeX - 1 || y < 0 || y > _mapSizeY - 2)
            return false;
        int c = Idx(x, y);
        int stride = _stride;
        return _map[c] >= PieceCell && _map[c - stride] >= PieceCell && _map[c - stride + 1] >= PieceCell && _map[c + 1] >= PieceCell;
    }

    /// <summary>Drops the path from the first anchor whose footprint would touch the milk; returns the last kept point.</summary>
    private CellPos CutAtMilk()
    {
        int count = _path.Count;
        bool cut = false;
        var last = CellPos.None;
        for (int i = 0; i < count; i++)
        {
            var p = _path.Dequeue();
            if (!cut && p.X >= _milkX && p.X <= _milkX + 2 && p.Y >= _milkY - 1 && p.Y <= _milkY + 1)
                cut = true;
            if (!cut)
            {
                _path.Enqueue(p);
                last = p;
            }
        }

        return last;
    }

    // ---- the reachable area --------------------------------------------------------------------------

    /// <summary>
    /// Grows the area wave from the piece until nothing grows. Two-by-two pieces number the anchors they can
    /// reach and mark with 9999 the footprint cells of a reached anchor (left, above, above-left) that are
    /// no anchors; which cells end up marked does not depend on the order of growth.
    /// </summary>
    private void DoWaveArea(int start)
    {
        int[] map = _map, queue = _queue;
        int stride = _stride, scanStart = _scanStart;
        uint scanLength = (uint)(_scanEnd - _scanStart);
        if ((uint)(start - scanStart) >= scanLength)
            return;

        int head = 0, tail = 0;
        queue[tail++] = start;
        if (!_moveFor2x2)
        {
            while (head < tail)
            {
                int c = queue[head++];
                int next = map[c] + 1;
                SpreadArea(map, queue, c - stride, next, ref tail, scanStart, scanLength);
                SpreadArea(map, queue, c + stride, next, ref tail, scanStart, scanLength);
                SpreadArea(map, queue, c - 1, next, ref tail, scanStart, scanLength);
                SpreadArea(map, queue, c + 1, next, ref tail, scanStart, scanLength);
            }

            return;
        }

        while (head < tail)
        {
            int c = queue[head++];
            int next = map[c] + 1;
            // left, and the cell above it; then right, below, above
            SpreadAnchor(map, queue, c - stride, next, ref tail, stride, scanStart, scanLength, markNoAnchor: true);
            int aboveLeft = c - stride + 1;
            if (map[aboveLeft] == Free && !CheckForBlock(map, aboveLeft, stride))
                map[aboveLeft] = NotAnchor;
            SpreadAnchor(map, queue, c + stride, next, ref tail, stride, scanStart, scanLength, markNoAnchor: false);
            SpreadAnchor(map, queue, c - 1, next, ref tail, stride, scanStart, scanLength, markNoAnchor: false);
            SpreadAnchor(map, queue, c + 1, next, ref tail, stride, scanStart, scanLength, markNoAnchor: true);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SpreadArea(int[] map, int[] queue, int i, int next, ref int tail, int scanStart, uint scanLength)
    {
        if (map[i] != Free)
            return;
        map[i] = next;
        if ((uint)(i - scanStart) < scanLength)
            queue[tail++] = i;
    }

    // Left and above lie in the footprint of the cell they grow from: a cell there that is no anchor is
    // still covered, and marked. Right and below are not.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SpreadAnchor(int[] map, int[] queue, int i, int next, ref int tail, int stride, int scanStart, uint scanLength, bool markNoAnchor)
    {
        if (map[i] != Free)
            return;
        if (!CheckForBlock(map, i, stride))
        {
            if (markNoAnchor)
                map[i] = NotAnchor;
            return;
        }

        map[i] = next;
        if ((uint)(i - scanStart) < scanLength)
            queue[tail++] = i;
    }

    // The cat may walk over collectibles and its targets but not stop on them.
    private bool CatCanStay(BoardModel map, int x, int y)
    {
        if (StaticAt(map, x, y) is { IsCanKeepItem: false })
            return false;
        if (y >= 1 && CoveredByBig(map, x, y - 1))
            return false;
        if (x >= 1 && y >= 1 && CoveredByBig(map, x - 1, y - 1))
            return false;
        if (x >= 1 && CoveredByBig(map, x - 1, y))
            return false;
        return true;
    }

    private bool CoveredByBig(BoardModel map, int x, int y) =>
        StaticAt(map, x, y) is { Is2x2: true, IsCanKeepItem: false };

    // ---- booster areas -------------------------------------------------------------------------------

    private enum BoosterKind
    {
        Bomb,
        Hammer,
        Ufo,
        Teleport,
    }

    private List<CellPos> BoosterArea(BoardModel map, int mapSizeX, int mapSizeY, int minX, int maxX, BoosterKind kind, string operation)
    {
        _area.Clear();
        if (!Prepare(map, mapSizeX, mapSizeY, minX, maxX, operation))
            return _area;

        for (int x = _scanMinX; x <= _scanMaxX; x++)
        {
            for (int y = 0; y < _mapSizeY; y++)
            {
                var piece = MovableAt(map, x, y);
                bool qualifies = kind switch
                {
                    BoosterKind.Bomb =>
                        (piece is { State: MovableItemState.Origin }
                         || (piece is null && StaticAt(map, x, y) is null or { IsPermeableForCat: true }))
                        && CheckNearCat(map, x, y, _mapSizeX),
                    BoosterKind.Hammer =>
                        piece is { Type: ItemType.ball } || (piece is null && StaticAt(map, x, y) is { Type: ItemType.gift }),
                    BoosterKind.Ufo => piece is { Type: ItemType.ball },
                    _ => piece is { Type: ItemType.ball or ItemType.bomb },
                };
                if (qualifies)
                    _area.Add(new CellPos(x, y));
            }
        }

        return _area;
    }
}
