/*
 * Works out where a piece can go on a board and which cells a booster can be used on, within a
 * window of columns. Path and area queries have CreateMap mark blocked cells -2 and open ones 0,
 * then flood that map with rising wave numbers. FindWay floods from the destination and walks the
 * numbers down from the piece, so its queue is in travel order; FindWayArea floods from the piece
 * and lists the cells it marked. Map, sizes, window and piece flags are fields, so an instance
 * handles one query at a time. The booster queries read the board directly and use no fields.
 */
using Orrinet.Game.Board;

namespace Orrinet.Game.Tests.Board.Literal;

/// <summary>
/// The path finder as its rules are worded, kept as a reference: a fresh two-dimensional wave map every
/// query, every wave a full pass over the window, both wave loops run their full count. Only three things
/// are added so that it can run on any board: footprints and blocks are clipped to the board, window
/// columns off the board are not scanned, and the columns either side of the window are read for the
/// two-by-two footprints that reach into it.
/// </summary>
public sealed class LiteralFindWay
{
    /// <summary>
    /// Cell values: -2 blocked, 0 open and not yet reached, -1 the piece's cell in a path query, 1
    /// the source of the flood, higher numbers the wave that reached the cell, 9999 a cell touched
    /// where a two-by-two piece cannot be anchored.
    /// </summary>
    private int[,] _map = new int[0, 0];
    /// <summary>
    /// OnBoard reads the two sizes, so a query stores them before its first position check; at -1
    /// no cell counts as on the board.
    /// </summary>
    private int _mapSizeX = -1;
    private int _mapSizeY = -1;
    private int _waveNumber = 1;
    private int _targetX = -1;
    private int _targetY = -1;
    /// <summary>
    /// Both flags are written when the target cell holds a movable; otherwise they keep the values
    /// of the instance's previous query.
    /// </summary>
    private bool _moveForCat;
    private bool _moveFor2x2;
    /// <summary>
    /// The window is inclusive at both ends and may reach past the board, so the scans clip it.
    /// </summary>
    private int _minX;
    private int _maxX;

    /// <summary>
    /// Start is the cell to go to and target the cell where the piece stands. The queue begins with
    /// the target cell and ends at the destination, and is null when there is no way. For a
    /// single-cell piece newStartPos stays (-1, -1); for a cat or a two-by-two piece it receives
    /// the anchor cell chosen as the end, which may differ from the start asked for.
    /// </summary>
    public Queue<CellPos>? FindWay(BoardModel map, int mapSizeX, int mapSizeY, int startX, int startY,
        int targetX, int targetY, int minX, int maxX, out CellPos newStartPos)
    {
        _mapSizeX = mapSizeX;
        _mapSizeY = mapSizeY;
        _minX = minX;
        _maxX = maxX;
        newStartPos = new CellPos(-1, -1);
        if (!OnBoard(targetX, targetY) || !OnBoard(startX, startY))
            return null;

        var piece = map.GetMovable(targetX, targetY);
        bool isKey = false;
        if (piece != null)
        {
            _moveForCat = piece.Type == ItemType.cat;
            _moveFor2x2 = piece.Is2x2;
            isKey = piece.Type == ItemType.activatorKey;
        }

        var milk = new[] { -1, -1 };
        var waveMap = CreateMap(map, milk);

        if (!_moveForCat && !_moveFor2x2)
        {
            var item = map.GetStatic(startX, startY);
            // A key may enter the core or door it is sent to, so cells of that item are reopened;
            // for other pieces they stay as CreateMap marked them.
            if (isKey && item != null)
            {
                if (item.Type == ItemType.activatorCore)
                {
                    // Two columns by three rows counted from the start cell: a start of (4,2)
                    // opens x 4..5 and y 2..4.
                    for (int x = startX; x <= startX + 1; x++)
                        for (int y = startY; y <= startY + 2; y++)
                            SetClipped(waveMap, x, y, 0);
                }
                else if (item.Type == ItemType.door)
                {
                    // Searches the four-by-four square from the start cell and opens just the
                    // parts sharing the door's group, so a neighbouring door of another group
                    // stays shut.
                    for (int x = startX; x <= startX + 3; x++)
                    {
                        for (int y = startY; y <= startY + 3; y++)
                        {
                            if (y >= 0 && y < mapSizeY && x >= minX && x <= maxX && OnBoard(x, y))
                            {
                                var part = map.GetStatic(x, y);
                                if (part != null && part.Type == ItemType.doorInv && part.DoorGroup == item.DoorGroup)
                                    waveMap[x, y] = 0;
                            }
                        }
                    }

                    // The loop opens doorInv parts and this cell holds the door itself, so it
                    // needs its own write to pass the check below.
                    waveMap[startX, startY] = 0;
                }
            }

            // Any value but 0 means the destination is blocked or outside the window, and no flood
            // is needed to refuse it.
            if (waveMap[startX, startY] != 0)
                return null;
        }
        else
        {
            // The piece's own footprint was marked as blocked. Reopening it allows a step onto
            // cells it already covers: going from anchor (5,3) to (4,3) needs (4,3) and (4,4),
            // both under the piece now.
            SetClipped(waveMap, targetX, targetY, 0);
            SetClipped(waveMap, targetX - 1, targetY, 0);
            SetClipped(waveMap, targetX, targetY + 1, 0);
            SetClipped(waveMap, targetX - 1, targetY + 1, 0);
            // CheckPointForCat reads the field, so the map has to be stored before the end
            // position is searched.
            _map = waveMap;
            var end = FindGoodEndPosForCat(startX, startY, mapSizeX, mapSizeY);
            if (end[0] == -1 && end[1] == -1)
                return null;
            newStartPos = new CellPos(end[0], end[1]);
            startX = end[0];
            startY = end[1];
        }

        waveMap[startX, startY] = 1;
        // Written after the 1 on purpose: when both are the same cell the source is overwritten,
        // nothing spreads and the result is null.
        waveMap[targetX, targetY] = -1;
        var path = FindWay(waveMap, mapSizeX, mapSizeY, startX, startY, targetX, targetY);
        if (path == null)
            return null;
        if (milk[0] == -1 || !_moveForCat)
            return path;

        // The cat's path is cut just before its footprint would first overlap the milk.
        var kept = new Queue<CellPos>();
        newStartPos = new CellPos(-1, -1);
        foreach (var p in path)
        {
            // These are the anchors whose two-by-two footprint, reaching one cell left and one up,
            // meets the milk's block, reaching one right and one up. Milk at (4,2) gives x 4..6
            // and y 1..3.
            bool inZone = p.X >= milk[0] && p.X <= milk[0] + 2 && p.Y >= milk[1] - 1 && p.Y <= milk[1] + 1;
            if (inZone)
                break;
            kept.Enqueue(p);
            // Ends as the last kept cell. A cat that starts inside the zone gets an empty queue,
            // not null, and (-1, -1).
            newStartPos = p;
        }

        return kept;
    }

    /// <summary>
    /// Target is the cell where the piece stands, and it is part of the flood's result. For a
    /// two-by-two piece the list holds cells it can cover as well as cells it can be anchored on,
    /// because 9999 marks are collected too.
    /// </summary>
    public List<CellPos> FindWayArea(BoardModel map, int mapSizeX, int mapSizeY, int targetX, int targetY, int minX, int maxX)
    {
        _mapSizeX = mapSizeX;
        _mapSizeY = mapSizeY;
        _minX = minX;
        _maxX = maxX;
        if (!OnBoard(targetX, targetY))
            return new List<CellPos>();

        var piece = map.GetMovable(targetX, targetY);
        if (piece != null)
        {
            _moveForCat = piece.Type == ItemType.cat;
            _moveFor2x2 = piece.Is2x2;
        }

        var waveMap = CreateMap(map, null);
        if (_moveFor2x2 || _moveForCat)
        {
            SetClipped(waveMap, targetX, targetY, 0);
            SetClipped(waveMap, targetX - 1, targetY, 0);
            SetClipped(waveMap, targetX, targetY + 1, 0);
            SetClipped(waveMap, targetX - 1, targetY + 1, 0);
        }

        // Replaces the block mark a resting piece left on its own cell and makes that cell the
        // source.
        waveMap[targetX, targetY] = 1;
        var area = FindWayArea(waveMap, mapSizeX, mapSizeY, targetX, targetY);
        if (!_moveForCat)
            return area;

        var result = new List<CellPos>();
        foreach (var p in area)
        {
            var own = map.GetStatic(p.X, p.Y);
            if (own != null && !own.IsCanKeepItem)
                continue;
            // A two-by-two item is stored in the cell with its lowest x and y, so its other three
            // cells must look back for it: cell (4,4) finds an item at (3,3) through the diagonal
            // test.
            if (Covers(map, p.X, p.Y - 1) || Covers(map, p.X - 1, p.Y - 1) || Covers(map, p.X - 1, p.Y))
                continue;
            result.Add(p);
        }

        return result;
    }

    /// <summary>
    /// A cell qualifies when its movable is still in the Origin state, whatever static item is
    /// there, or when it has no movable and its static item, if any, lets the cat through. Cells
    /// under the cat are dropped.
    /// </summary>
    public List<CellPos> FindBombArea(BoardModel map, int mapSizeX, int mapSizeY, int minX, int maxX)
    {
        var list = new List<CellPos>();
        for (int x = Math.Max(minX, 0); x <= Math.Min(maxX, mapSizeX - 1); x++)
        {
            for (int y = 0; y < mapSizeY; y++)
            {
                var piece = map.GetMovable(x, y);
                var item = map.GetStatic(x, y);
                bool free = (piece != null && piece.State == MovableItemState.Origin)
                            || (piece == null && (item == null || item.IsPermeableForCat));
                if (free && CheckNearCat(map, x, y, mapSizeX))
                    list.Add(new CellPos(x, y));
            }
        }

        return list;
    }

    public List<CellPos> FindHammerArea(BoardModel map, int mapSizeX, int mapSizeY, int minX, int maxX)
    {
        var list = new List<CellPos>();
        for (int x = Math.Max(minX, 0); x <= Math.Min(maxX, mapSizeX - 1); x++)
        {
            for (int y = 0; y < mapSizeY; y++)
            {
                var piece = map.GetMovable(x, y);
                var item = map.GetStatic(x, y);
                // The movable decides first: a gift counts when no movable shares its cell, while
                // a ball counts in any state.
                if ((piece != null && piece.Type == ItemType.ball) || (piece == null && item != null && item.Type == ItemType.gift))
                    list.Add(new CellPos(x, y));
            }
        }

        return list;
    }

    /// <summary>
    /// Passing the same type twice makes the two-type test in PiecesOf match balls alone.
    /// </summary>
    public List<CellPos> FindUFOArea(BoardModel map, int mapSizeX, int mapSizeY, int minX, int maxX) =>
        PiecesOf(map, mapSizeX, mapSizeY, minX, maxX, ItemType.ball, ItemType.ball);

    public List<CellPos> FindTeleport1Area(BoardModel map, int mapSizeX, int mapSizeY, int minX, int maxX) =>
        PiecesOf(map, mapSizeX, mapSizeY, minX, maxX, ItemType.ball, ItemType.bomb);

    private static List<CellPos> PiecesOf(BoardModel map, int mapSizeX, int mapSizeY, int minX, int maxX, ItemType a, ItemType b)
    {
        var list = new List<CellPos>();
        for (int x = Math.Max(minX, 0); x <= Math.Min(maxX, mapSizeX - 1); x++)
        {
            for (int y = 0; y < mapSizeY; y++)
            {
                var piece = map.GetMovable(x, y);
                if (piece != null && (piece.Type == a || piece.Type == b))
                    list.Add(new CellPos(x, y));
            }
        }

        return list;
    }

    /// <summary>
    /// False when the cat covers the cell. The cat is stored at its right column and lower row, so
    /// the cell is covered by an anchor on itself, to the right, below, or below right: a cat at
    /// (5,3) covers (4,3), (5,3), (4,4) and (5,4).
    /// </summary>
    private static bool CheckNearCat(BoardModel map, int x, int y, int mapSizeX)
    {
        if (IsCat(map, x, y))
            return false;
        if (x < mapSizeX - 1 && (IsCat(map, x + 1, y) || (y >= 1 && IsCat(map, x + 1, y - 1))))
            return false;
        if (y >= 1 && IsCat(map, x, y - 1))
            return false;
        return true;
    }

    private static bool IsCat(BoardModel map, int x, int y) => map.GetMovable(x, y)?.Type == ItemType.cat;

    private static bool Covers(BoardModel map, int x, int y)
    {
        if (!map.IsCorrectPosition(x, y))
            return false;
        var item = map.GetStatic(x, y);
        return item != null && item.Is2x2 && !item.IsCanKeepItem;
    }

    private bool OnBoard(int x, int y) => x >= 0 && x < _mapSizeX && y >= 0 && y < _mapSizeY;

    private void SetClipped(int[,] map, int x, int y, int value)
    {
        if (OnBoard(x, y))
            map[x, y] = value;
    }

    /// <summary>
    /// Reads _moveForCat, so the flags must be set first. Cells start at 0 and the loops write
    /// nothing but -2, so overlapping footprints may be marked in any order. Milk receives the
    /// position of the last milk met, and null skips that search.
    /// </summary>
    private int[,] CreateMap(BoardModel board, int[]? milk)
    {
        var map = new int[_mapSizeX, _mapSizeY];
        for (int x = 0; x < _mapSizeX; x++)
        {
            for (int y = 0; y < _mapSizeY; y++)
            {
                if (x < _minX || x > _maxX)
                {
                    map[x, y] = -2;
                    // A two-by-two footprint anchored just outside still reaches into the window.
                    if (x != _minX - 1 && x != _maxX + 1)
                        continue;
                }

                var piece = board.GetMovable(x, y);
                if (piece != null)
                {
                    // A single-cell piece in the Origin state does not block; a two-by-two piece
                    // blocks its four cells in any state.
                    if (piece.State != MovableItemState.Origin)
                        map[x, y] = -2;
                    if (piece.Is2x2)
                    {
                        SetClipped(map, x, y, -2);
                        // Movables extend to the left of their anchor and static items to the
                        // right, which is why a column is read on both sides of the window.
                        SetClipped(map, x - 1, y, -2);
                        SetClipped(map, x, y + 1, -2);
                        SetClipped(map, x - 1, y + 1, -2);
                    }
                }

                var item = board.GetStatic(x, y);
                if (item != null)
                {
                    bool passable = _moveForCat ? item.IsPermeableForCat : item.IsPermeable;
                    if (!passable)
                    {
                        map[x, y] = -2;
                        if (item.Is2x2)
                        {
                            SetClipped(map, x, y, -2);
                            SetClipped(map, x + 1, y, -2);
                            SetClipped(map, x, y + 1, -2);
                            SetClipped(map, x + 1, y + 1, -2);
                        }
                    }

                    if (_moveForCat && milk != null && item.Type == ItemType.milk)
                    {
                        milk[0] = x;
                        milk[1] = y;
                    }
                }
            }
        }

        return map;
    }

    // ---- the wave on a prepared map ----

    private Queue<CellPos>? FindWay(int[,] map, int mapSizeX, int mapSizeY, int startX, int startY, int targetX, int targetY)
    {
        _map = map;
        _mapSizeX = mapSizeX;
        _mapSizeY = mapSizeY;
        _targetX = targetX;
        _targetY = targetY;
        _waveNumber = 1;
        // Without a hit the number ends at the cell count plus one, above the limit tested below:
        // a three-by-three board ends at 10 against 7.
        for (int i = 0; i < mapSizeX * mapSizeY; i++)
        {
            if (DoWave())
                break;
            _waveNumber++;
        }

        if (_waveNumber > mapSizeX * mapSizeY - 2)
            return null;
        return FindTrace();
    }

    private bool DoWave()
    {
        bool reached = false;
        for (int x = Math.Max(_minX, 0); x <= Math.Min(_maxX, _mapSizeX - 1); x++)
        {
            for (int y = 0; y < _mapSizeY; y++)
            {
                // Cells stamped during this pass carry the next number, so they wait for the next
                // pass and the scan order does not affect the numbers.
                if (_map[x, y] == _waveNumber)
                {
                    if (_moveFor2x2 ? ArroundWaveForCat(x, y) : ArroundWave(x, y))
                        reached = true;
                }
            }
        }

        return reached;
    }

    private bool ArroundWave(int x, int y)
    {
        bool reached = false;
        // The |= operator evaluates its right side even when reached is already true, so the
        // remaining neighbours are still numbered.
        if (x >= 1)
            reached |= Touch(x - 1, y, false);
        if (x < _mapSizeX - 1)
            reached |= Touch(x + 1, y, false);
        if (y >= 1)
            reached |= Touch(x, y - 1, false);
        if (y < _mapSizeY - 1)
            reached |= Touch(x, y + 1, false);
        return reached;
    }

    private bool ArroundWaveForCat(int x, int y)
    {
        bool reached = false;
        if (x >= 1)
            reached |= Touch(x - 1, y, true);
        if (x < _mapSizeX - 1)
            reached |= Touch(x + 1, y, true);
        if (y >= 1)
            reached |= Touch(x, y - 1, true);
        if (y < _mapSizeY - 1)
            reached |= Touch(x, y + 1, true);
        return reached;
    }

    private bool Touch(int x, int y, bool forCat)
    {
        // Open cells are stamped once, so the earliest wave keeps the cell. The 9999 mark keeps a
        // cell that is too tight from being expanded or tested again.
        if (_map[x, y] == 0)
            _map[x, y] = !forCat || CheckForBlock(x, y) ? _waveNumber + 1 : 9999;
        return _map[x, y] == -1;
    }

    /// <summary>
    /// Tests the three cells beside the anchor; the caller has already seen that the anchor is 0.
    /// Numbered cells and the target count as free, as they are -1 or more.
    /// </summary>
    private bool CheckForBlock(int x, int y) =>
        x >= 1 && y < _mapSizeY - 1 && _map[x - 1, y] >= -1 && _map[x, y + 1] >= -1 && _map[x - 1, y + 1] >= -1;

    /// <summary>
    /// Walks from the piece to the 1. With start (0,0), a middle cell numbered 2 and target (2,0),
    /// the queue is (2,0), (1,0), (0,0). A dead end, or 1000 steps without meeting the 1, gives
    /// null.
    /// </summary>
    private Queue<CellPos>? FindTrace()
    {
        var path = new Queue<CellPos>();
        var current = new[] { _targetX, _targetY };
        path.Enqueue(new CellPos(current[0], current[1]));
        for (int i = 0; i < 1000; i++)
        {
            var next = FindMinBorder(current);
            if (next[0] == -1)
                return null;
            path.Enqueue(new CellPos(next[0], next[1]));
            if (_map[next[0], next[1]] == 1)
                return path;
            current = next;
        }

        return null;
    }

    private int[] FindMinBorder(int[] currentPoint)
    {
        int x = currentPoint[0], y = currentPoint[1];
        // Starting at the cell count also shuts out the 9999 marks on boards of up to 9999 cells.
        int best = _mapSizeX * _mapSizeY;
        var result = new[] { -1, -1 };
        void Consider(int nx, int ny)
        {
            int v = _map[nx, ny];
            // The strict comparison lets the first neighbour win a tie, so the order left, right,
            // down, up below decides between equally short ways.
            if (v > 0 && v < best)
            {
                best = v;
                result = new[] { nx, ny };
            }
        }

        if (x >= 1)
            Consider(x - 1, y);
        if (x < _mapSizeX - 1)
            Consider(x + 1, y);
        if (y >= 1)
            Consider(x, y - 1);
        if (y < _mapSizeY - 1)
            Consider(x, y + 1);
        return result;
    }

    private int[] FindGoodEndPosForCat(int startX, int startY, int mapSizeX, int mapSizeY)
    {
        // The first four anchors put the asked cell under the footprint; the other five stand next
        // to it and are tried when none of those fits.
        int[][] order =
        [
            [startX, startY], [startX + 1, startY], [startX + 1, startY - 1], [startX, startY - 1],
            [startX - 1, startY], [startX - 1, startY - 1], [startX - 1, startY + 1], [startX, startY + 1],
            [startX + 1, startY + 1],
        ];
        foreach (var p in order)
        {
            if (CheckPointForCat(p[0], p[1], mapSizeX, mapSizeY))
                return p;
        }

        return [-1, -1];
    }

    private bool CheckPointForCat(int x, int y, int mapSizeX, int mapSizeY) =>
        x >= 1 && x <= mapSizeX - 1 && y >= 0 && y <= mapSizeY - 2
        && _map[x, y] >= -1 && _map[x - 1, y] >= -1 && _map[x - 1, y + 1] >= -1 && _map[x, y + 1] >= -1;

    // ---- the area wave on a prepared map ----

    private List<CellPos> FindWayArea(int[,] map, int mapSizeX, int mapSizeY, int targetX, int targetY)
    {
        _map = map;
        _mapSizeX = mapSizeX;
        _mapSizeY = mapSizeY;
        _targetX = targetX;
        _targetY = targetY;
        _waveNumber = 1;
        // The number grows after a pass that expanded something; once a pass finds nothing, the
        // remaining passes repeat without effect.
        for (int i = 0; i < mapSizeX * mapSizeY; i++)
        {
            if (!DoWaveArea())
                _waveNumber++;
        }

        var list = new List<CellPos>();
        // Uses _maxX unclipped because DoWaveArea has already cut it to the last column.
        for (int x = Math.Max(_minX, 0); x <= _maxX; x++)
        {
            for (int y = 0; y < mapSizeY; y++)
            {
                if (_map[x, y] > 0)
                    list.Add(new CellPos(x, y));
            }
        }

        return list;
    }

    // Reports whether nothing was expanded.
    private bool DoWaveArea()
    {
        if (_maxX >= _mapSizeX)
            _maxX = _mapSizeX - 1;
        bool expanded = false;
        for (int x = Math.Max(_minX, 0); x <= _maxX; x++)
        {
            for (int y = 0; y < _mapSizeY; y++)
            {
                if (_map[x, y] != _waveNumber)
                    continue;
                expanded = true;
                if (_moveFor2x2)
                    ArroundWaveForCatArea(x, y);
                else
                    ArroundWaveArea(x, y);
            }
        }

        return !expanded;
    }

    private void ArroundWaveArea(int x, int y)
    {
        if (x >= 1 && _map[x - 1, y] == 0)
            _map[x - 1, y] = _waveNumber + 1;
        if (x < _mapSizeX - 1 && _map[x + 1, y] == 0)
            _map[x + 1, y] = _waveNumber + 1;
        if (y >= 1 && _map[x, y - 1] == 0)
            _map[x, y - 1] = _waveNumber + 1;
        if (y < _mapSizeY - 1 && _map[x, y + 1] == 0)
            _map[x, y + 1] = _waveNumber + 1;
    }

    private void ArroundWaveForCatArea(int x, int y)
    {
        if (x >= 1)
        {
            if (_map[x - 1, y] == 0)
                _map[x - 1, y] = CheckForBlock(x - 1, y) ? _waveNumber + 1 : 9999;
            // The left, upper and upper-left cells lie under a piece anchored here, so they join
            // the area as 9999 even where it cannot be anchored. A diagonal cell that does fit
            // stays 0, so a sideways or vertical step can still number it.
            if (y < _mapSizeY - 1 && _map[x - 1, y + 1] == 0 && !CheckForBlock(x - 1, y + 1))
                _map[x - 1, y + 1] = 9999;
        }

        // Cells to the right and below are outside the current footprint, so they are marked just
        // when the piece fits there.
        if (x < _mapSizeX - 1 && _map[x + 1, y] == 0 && CheckForBlock(x + 1, y))
            _map[x + 1, y] = _waveNumber + 1;
        if (y >= 1 && _map[x, y - 1] == 0 && CheckForBlock(x, y - 1))
            _map[x, y - 1] = _waveNumber + 1;
        if (y < _mapSizeY - 1 && _map[x, y + 1] == 0)
            _map[x, y + 1] = CheckForBlock(x, y + 1) ? _waveNumber + 1 : 9999;
    }
}
