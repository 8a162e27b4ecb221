using Orrinet.Engine;
using System.Numerics;
using System.Text;

namespace Orrinet.Game.Board;

/// <summary>
/// The board's movement questions: the shortest free path of a piece to a tapped cell, the cells a
/// selected piece can reach, and the cells each booster may target. Only the column window
/// <c>minX</c>..<c>maxX</c> is ever passable or listed.
/// </summary>
/// <remarks>
/// <para>The path is a Lee wave grown from the destination back to the piece, then walked back along
/// falling wave numbers; among equal neighbours the walk takes left, then right, below, above.</para>
/// <para>The waves are grown as bit sets, a whole wave at a time (a column of up to eight rows is one
/// byte), and stop at the wave that touches the piece. Every cell the walk back can see carries the
/// same number as after the full passes over the window that the rules describe, so paths, end anchors
/// and areas are exactly theirs.</para>
/// <para>A finder keeps its buffers between queries, so keep one and reuse it: after the first query on
/// the largest board nothing is allocated. The returned path and lists belong to the finder and stay
/// valid only until its next query.</para>
/// </remarks>
public sealed class GridHelperFindWay
{
    /// <summary>Largest board (columns × rows) the finder takes: wave numbers must stay below the 9999 marker.</summary>
    public const int MaxCells = 9998;

    /// <summary>Most rows the finder takes; the game's boards have eight.</summary>
    public const int MaxRows = 8;

    /// <summary>The walk back gives up after this many steps.</summary>
    public const int MaxTraceSteps = 1000;

    public const string BlockedDestinationMessage = "На кота и молоко шарика ставить нельзя";

    // Bit b = x * 8 + y of the word sets; word 0 and the last word are empty guards around the board.
    private const ulong NotRow0 = 0xFEFEFEFEFEFEFEFEUL;
    private const ulong NotRow7 = 0x7F7F7F7F7F7F7F7FUL;

    private int _mapSizeX = -1;
    private int _mapSizeY = -1;
    private int _boardRows; // row count of the model, for its slot index
    private int _minX;
    private int _maxX;
    private int _scanMinX; // window columns that lie on the board
    private int _scanMaxX;
    private int _words; // board words plus the two guards
    private bool _moveForCat;
    private bool _moveFor2x2;
    private int _milkX = -1;
    private int _milkY = -1;
    private bool _lastWasArea;

    private ulong[] _window = []; // cells of the window's columns: only they let a wave grow
    private ulong[] _blocked = []; // what blocks the moving piece (the guards and rows past the board too)
    private ulong[] _open = []; // cells a wave may number
    private ulong[] _reached = []; // cells a wave has numbered
    private ulong[] _front = [];
    private ulong[] _next = [];
    private int[] _wave = []; // wave number of each numbered cell, by bit
    private (int SizeX, int SizeY, int MinX, int MaxX) _windowKey = (-1, -1, 0, 0);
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
            Log.Error($"{nameof(FindWay)}: cell ({targetX}, {targetY}) or ({startX}, {startY}) is off the board");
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

            if (Has(_blocked, Bit(startX, startY)))
            {
                Log.Info(BlockedDestinationMessage);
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

        int dest = Bit(destX, destY);
        int target = Bit(targetX, targetY);
        // the piece's cell is set after the destination: a piece sent to its own cell has no wave to grow
        if (dest == target)
            return null;

        int reachedWave = DoWave(dest, target);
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
            Log.Error($"{nameof(FindWayArea)}: cell ({targetX}, {targetY}) is off the board");
            return _area;
        }

        var piece = MovableAt(map, targetX, targetY);
        _moveForCat = piece is { Type: ItemType.cat };
        _moveFor2x2 = piece is { Is2x2: true };
        BuildMap(map, recordMilk: false);
        if (_moveForCat || _moveFor2x2)
            FreeOwnFootprint(targetX, targetY);

        DoWaveArea(Bit(targetX, targetY));

        // numbered cells and the cells marked as covered, inside the window, in bit order: x, then y
        for (int w = 1; w < _words - 1; w++)
        {
            ulong bits = _reached[w] & _window[w];
            while (bits != 0)
            {
                int b = ((w - 1) << 6) + BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                int x = b >> 3, y = b & 7;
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

    /// <summary>
    /// Writes the last query's wave map to the log, top row first: −2 blocked, 0 free, and the wave
    /// number of each reached cell (after an area query, 1); returns the same text.
    /// </summary>
    public string PrintMap()
    {
        var sb = new StringBuilder("Map: \n");
        for (int y = _mapSizeY - 1; y >= 0; y--)
        {
            for (int x = 0; x < _mapSizeX; x++)
            {
                int b = Bit(x, y);
                int v = Has(_reached, b) ? (_lastWasArea ? 1 : _wave[b]) : Has(_blocked, b) ? -2 : 0;
                if (v >= 0)
                    sb.Append(' ');
                sb.Append(v).Append(", ");
            }

            sb.Append('\n');
        }

        var text = sb.ToString();
        Log.Info(text);
        return text;
    }

    // ---- set-up --------------------------------------------------------------------------------------

    private bool Prepare(BoardModel? map, int mapSizeX, int mapSizeY, int minX, int maxX, string operation)
    {
        if (map is null)
        {
            Log.Error($"{operation}: no board");
            return false;
        }

        if (mapSizeX > map.SizeX || mapSizeY > map.SizeY)
            Log.Error($"{operation}: size {mapSizeX} x {mapSizeY} is larger than the board {map.SizeX} x {map.SizeY}; the board's size is used");
        int sx = Math.Min(mapSizeX, map.SizeX);
        int sy = Math.Min(mapSizeY, map.SizeY);
        if (sx <= 0 || sy <= 0)
            return false;
        if (sy > MaxRows || (long)sx * sy > MaxCells)
        {
            Log.Error($"{operation}: board {sx} x {sy} is larger than the finder takes ({MaxRows} rows, {MaxCells} cells)");
            return false;
        }

        _mapSizeX = sx;
        _mapSizeY = sy;
        _boardRows = map.SizeY;
        _minX = minX;
        _maxX = maxX;
        _scanMinX = Math.Clamp(minX, 0, sx);
        _scanMaxX = Math.Clamp(maxX, -1, sx - 1);
        _moveForCat = false;
        _moveFor2x2 = false;
        _milkX = -1;
        _milkY = -1;

        int words = ((sx + 7) >> 3) + 2;
        if (_blocked.Length < words)
        {
            _window = new ulong[words];
            _blocked = new ulong[words];
            _open = new ulong[words];
            _reached = new ulong[words];
            _front = new ulong[words];
            _next = new ulong[words];
            _windowKey = (-1, -1, 0, 0);
        }

        if (_wave.Length < sx * 8)
            _wave = new int[sx * 8];

        _words = words;
        var key = (sx, sy, _scanMinX, _scanMaxX);
        if (_windowKey != key)
        {
            Array.Clear(_window, 0, words);
            ulong column = (1UL << sy) - 1;
            for (int x = _scanMinX; x <= _scanMaxX; x++)
                _window[(x >> 3) + 1] |= column << ((x & 7) * 8);
            _windowKey = key;
        }

        return true;
    }

    private bool OnBoard(int x, int y) => (uint)x < (uint)_mapSizeX && (uint)y < (uint)_mapSizeY;

    private static int Bit(int x, int y) => x * 8 + y;

    private static bool Has(ulong[] set, int b) => (set[(b >> 6) + 1] & (1UL << (b & 63))) != 0;

    private static void Add(ulong[] set, int b) => set[(b >> 6) + 1] |= 1UL << (b & 63);

    private static void Remove(ulong[] set, int b) => set[(b >> 6) + 1] &= ~(1UL << (b & 63));

    private MovablePiece? MovableAt(BoardModel map, int x, int y) =>
        map.MovableSlots[x * _boardRows + y] is { IsAlive: true } p ? p : null;

    private StaticPiece? StaticAt(BoardModel map, int x, int y) =>
        map.StaticSlots[x * _boardRows + y] is { IsAlive: true } s ? s : null;

    private static bool IsCat(BoardModel map, int x, int y) => map.GetMovable(x, y) is { Type: ItemType.cat };

    /// <summary>
    /// Marks what blocks the moving piece: everything outside the window's columns, settled pieces with
    /// the whole footprint of two-by-two ones, and static items the piece may not cross with their
    /// footprints. Marks are only ever added, so the scan order does not matter; only filled cells are visited.
    /// </summary>
    private void BuildMap(BoardModel board, bool recordMilk)
    {
        for (int w = 0; w < _words; w++)
            _blocked[w] = ~_window[w];
        if (_scanMaxX < _scanMinX)
            return;

        int rows = _boardRows, sy = _mapSizeY;
        var movable = board.MovableSlots;
        var statics = board.StaticSlots;
        var occupied = board.OccupiedBits;
        bool forCat = _moveForCat;
        bool milk = recordMilk && forCat;

        // with eight rows a slot index is the cell's bit, and one-cell blocks of a word are set at once
        bool packed = rows == 8 && sy == 8;
        // One column either side too: a two-by-two item anchored just left of the window (or a two-by-two
        // piece just right of it) reaches into the window and blocks there as it does anywhere.
        int scanFrom = Math.Max(0, _scanMinX - 1), scanTo = Math.Min(_mapSizeX - 1, _scanMaxX + 1);
        int first = scanFrom * rows, end = (scanTo + 1) * rows;
        for (int w = first >> 6, last = (end - 1) >> 6; w <= last; w++)
        {
            ulong bits = occupied[w];
            if (w == first >> 6)
                bits &= ~0UL << (first & 63);
            if (w == last && (end & 63) != 0)
                bits &= (1UL << (end & 63)) - 1;
            ulong cells = 0;
            while (bits != 0)
            {
                int slot = (w << 6) + BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                int x = rows == 8 ? slot >> 3 : slot / rows;
                int y = slot - x * rows;
                if (y >= sy)
                    continue;

                bool blocks = false;
                if (movable[slot] is { IsAlive: true } piece)
                {
                    if (piece.Is2x2)
                    {
                        blocks = true;
                        Block(x - 1, y);
                        Block(x, y + 1);
                        Block(x - 1, y + 1);
                    }
                    else
                    {
                        blocks = piece.State != MovableItemState.Origin;
                    }
                }

                if (statics[slot] is { IsAlive: true } item)
                {
                    if (!(forCat ? item.IsPermeableForCat : item.IsPermeable))
                    {
                        blocks = true;
                        if (item.Is2x2)
                        {
                            Block(x + 1, y);
                            Block(x, y + 1);
                            Block(x + 1, y + 1);
                        }
                    }

                    if (milk && item.Type == ItemType.milk)
                    {
                        _milkX = x;
                        _milkY = y;
                    }
                }

                if (!blocks)
                    continue;
                if (packed)
                    cells |= 1UL << (slot & 63);
                else
                    Block(x, y);
            }

            _blocked[w + 1] |= cells;
        }
    }

    // Footprints near the edges are clipped to the board.
    private void Block(int x, int y)
    {
        if (OnBoard(x, y))
            Add(_blocked, Bit(x, y));
    }

    private void Clear(int x, int y)
    {
        if (OnBoard(x, y))
            Remove(_blocked, Bit(x, y));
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
                    Clear(x, y);
            }
        }

        Clear(startX, startY);
    }

    /// <summary>
    /// The cells a wave may number: free cells other than <paramref name="start"/> and
    /// <paramref name="target"/> (−1 for none), and for two-by-two pieces only those that can be an
    /// anchor, that is whose three other footprint cells (left, above, above-left) are not blocked.
    /// The start and the piece's cell count as room for a footprint.
    /// </summary>
    private void OpenCells(int start, int target)
    {
        int words = _words;
        for (int w = 0; w < words; w++)
            _open[w] = ~_blocked[w];
        Remove(_open, start);
        if (target >= 0)
            Remove(_open, target);
        if (!_moveFor2x2)
            return;

        // room: not blocked; guards and rows past the board are blocked
        ulong[] room = _next;
        for (int w = 0; w < words; w++)
            room[w] = ~_blocked[w];
        Add(room, start);
        if (target >= 0)
            Add(room, target);
        for (int w = 1; w < words - 1; w++)
        {
            ulong here = room[w];
            ulong left = (here << 8) | (room[w - 1] >> 56); // bit of (x, y) tells whether (x − 1, y) has room
            ulong above = (here >> 1) & NotRow7; // (x, y + 1)
            ulong aboveLeft = (left >> 1) & NotRow7; // (x − 1, y + 1)
            _front[w] = left & above & aboveLeft;
        }

        for (int w = 1; w < words - 1; w++)
            _open[w] &= _front[w];
        _open[0] = 0;
        _open[words - 1] = 0;
    }

    // The cells next to any cell of the set (left, right, below, above), within the board's bit layout.
    private static ulong Neighbours(ulong[] set, int w)
    {
        ulong here = set[w];
        return ((here << 1) & NotRow0) // above
               | ((here >> 1) & NotRow7) // below
               | (here << 8) | (set[w - 1] >> 56) // right
               | (here >> 8) | (set[w + 1] << 56); // left
    }

    /// <summary>
    /// Grows the wave from the destination and returns the number of the wave that touched the piece, or
    /// −1. A whole wave is grown at once, and only its cells inside the window grow further, so every cell
    /// of a wave carries the number full passes over the window would give it.
    /// </summary>
    private int DoWave(int dest, int target)
    {
        int words = _words;
        _lastWasArea = false;
        OpenCells(dest, target);
        Array.Clear(_reached, 0, words);
        Array.Clear(_front, 0, words);
        Add(_reached, dest);
        _wave[dest] = 1;
        if (!Has(_window, dest))
            return -1;
        Add(_front, dest);

        int targetWord = (target >> 6) + 1;
        ulong targetBit = 1UL << (target & 63);
        int lo = (dest >> 6) + 1, hi = lo; // words that hold the front
        for (int wave = 1; ; wave++)
        {
            int nlo = Math.Max(lo - 1, 1), nhi = Math.Min(hi + 1, words - 2);
            if (targetWord >= nlo && targetWord <= nhi && (Neighbours(_front, targetWord) & targetBit) != 0)
                return wave;

            bool grown = false;
            int next = wave + 1;
            int newLo = int.MaxValue, newHi = -1;
            for (int w = nlo; w <= nhi; w++)
            {
                ulong fresh = Neighbours(_front, w) & _open[w] & ~_reached[w];
                _next[w] = fresh;
                if (fresh == 0)
                    continue;
                grown = true;
                _reached[w] |= fresh;
                newLo = Math.Min(newLo, w);
                newHi = w;
                for (ulong bits = fresh; bits != 0; bits &= bits - 1)
                    _wave[((w - 1) << 6) + BitOperations.TrailingZeroCount(bits)] = next;
            }

            if (!grown)
                return -1;

            // only the cells inside the window grow on
            for (int w = lo; w <= hi; w++)
                _front[w] = 0;
            bool any = false;
            for (int w = newLo; w <= newHi; w++)
            {
                _front[w] = _next[w] & _window[w];
                any |= _front[w] != 0;
            }

            if (!any)
                return -1;
            lo = newLo;
            hi = newHi;
        }
    }

    private bool FindTrace(int targetX, int targetY)
    {
        int sx = _mapSizeX, sy = _mapSizeY;
        int limit = sx * sy;
        int cx = targetX, cy = targetY;
        _path.Enqueue(new CellPos(cx, cy));
        for (int step = 0; step < MaxTraceSteps; step++)
        {
            // First smallest numbered neighbour, in the order left, right, below, above.
            int best = limit, bx = -1, by = -1;
            if (cx >= 1)
                Consider(cx - 1, cy, ref best, ref bx, ref by);
            if (cx < sx - 1)
                Consider(cx + 1, cy, ref best, ref bx, ref by);
            if (cy >= 1)
                Consider(cx, cy - 1, ref best, ref bx, ref by);
            if (cy < sy - 1)
                Consider(cx, cy + 1, ref best, ref bx, ref by);

            if (bx < 0)
                break;
            _path.Enqueue(new CellPos(bx, by));
            if (best == 1)
                return true;
            cx = bx;
            cy = by;
        }

        _path.Clear();
        return false;
    }

    private void Consider(int x, int y, ref int best, ref int bx, ref int by)
    {
        int b = Bit(x, y);
        if (!Has(_reached, b))
            return;
        int v = _wave[b];
        if (v < best)
        {
            best = v;
            bx = x;
            by = y;
        }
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

    private bool CheckPointForCat(int x, int y) =>
        x >= 1 && x <= _mapSizeX - 1 && y >= 0 && y <= _mapSizeY - 2
        && !Has(_blocked, Bit(x, y)) && !Has(_blocked, Bit(x - 1, y))
        && !Has(_blocked, Bit(x - 1, y + 1)) && !Has(_blocked, Bit(x, y + 1));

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
    /// Grows the area wave from the piece until nothing grows; <c>_reached</c> then holds every numbered
    /// cell. Two-by-two pieces add the cells next to a numbered cell of the window that lie in its
    /// footprint (left, above, above-left) but can be no anchor themselves: they are covered, and listed.
    /// </summary>
    private void DoWaveArea(int start)
    {
        int words = _words;
        _lastWasArea = true;
        OpenCells(start, -1);
        Array.Clear(_reached, 0, words);
        Array.Clear(_front, 0, words);
        Add(_reached, start);
        if (!Has(_window, start))
            return;
        Add(_front, start);

        int lo = (start >> 6) + 1, hi = lo;
        while (true)
        {
            int nlo = Math.Max(lo - 1, 1), nhi = Math.Min(hi + 1, words - 2);
            int newLo = int.MaxValue, newHi = -1;
            for (int w = nlo; w <= nhi; w++)
            {
                ulong fresh = Neighbours(_front, w) & _open[w] & ~_reached[w];
                _next[w] = fresh;
                if (fresh == 0)
                    continue;
                _reached[w] |= fresh;
                newLo = Math.Min(newLo, w);
                newHi = w;
            }

            for (int w = lo; w <= hi; w++)
                _front[w] = 0;
            if (newHi < 0)
                break;
            bool any = false;
            for (int w = newLo; w <= newHi; w++)
            {
                _front[w] = _next[w] & _window[w];
                any |= _front[w] != 0;
            }

            if (!any)
                break;
            lo = newLo;
            hi = newHi;
        }

        if (!_moveFor2x2)
            return;

        // free cells left, above or above-left of a numbered cell of the window that are no anchors
        var grown = _front;
        for (int w = 0; w < words; w++)
            grown[w] = _reached[w] & _window[w];
        var covered = _next;
        for (int w = 1; w < words - 1; w++)
        {
            ulong fromRight = (grown[w] >> 8) | (grown[w + 1] << 56); // (x, y) is left of a grown cell
            ulong fromBelow = (grown[w] << 1) & NotRow0; // above one
            ulong fromBelowRight = (fromRight << 1) & NotRow0; // above-left of one
            covered[w] = fromRight | fromBelow | fromBelowRight;
        }

        for (int w = 1; w < words - 1; w++)
        {
            ulong free = ~_blocked[w] & ~_open[w];
            _reached[w] |= covered[w] & free;
        }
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
