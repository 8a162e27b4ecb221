using System.Numerics;
using Orrinet.Engine;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Board;

/// <summary>Orders cells farthest from <see cref="startPoint"/> first.</summary>
public sealed class CompPoints : IComparer<CellPos>
{
    public CellPos startPoint;

    public int Compare(CellPos a, CellPos b)
    {
        float da = SquaredDistance(a, startPoint), db = SquaredDistance(b, startPoint);
        return da > db ? -1 : da < db ? 1 : 0;
    }

    internal static float SquaredDistance(CellPos a, CellPos b)
    {
        float dx = (float)a.X - b.X, dy = (float)a.Y - b.Y;
        return dx * dx + dy * dy;
    }
}

/// <summary>
/// Turns found groups and blasts into timed removals. It never destroys a piece: it asks each piece it
/// reaches to go after a delay that grows with the distance from the blast's origin, so removals run as
/// waves. It also runs the infection chain after big groups, places the bomb and rainbow awards and breaks
/// chain and door groups.
/// </summary>
/// <remarks>
/// Every range is clamped to the board, so no input reaches a cell that is not there. The buffers are kept
/// between calls; the wrapper list handed out by <see cref="RemoveLinesGroups"/> is the remover's own and
/// stays valid until its next call.
/// </remarks>
public sealed class GridHelperRemovePointsGroups : Behaviour, IGroupRemover
{
    private const int MaxInfectedLevel = 12;
    private const int ChainMinPoints = 5;

    // Where the chain looks next, in the order that breaks ties: left column, right column, below, above.
    private static readonly (int Dx, int Dy)[] NeighbourOrder =
        [(-1, 0), (-1, -1), (-1, 1), (1, 0), (1, -1), (1, 1), (0, -1), (0, 1)];

    public GridInitiator? gridInitiator;
    private int _sizeX = 48;
    private int _sizeY = Grid.Rows;
    private int _minX;
    private int _maxX;
    private GridPoint[,] _points = new GridPoint[0, Grid.Rows];
    private List<CellPos> _ballPackRemoved = [];

    private readonly CompPoints _compPoints = new();
    private readonly GridHelperFindGroups _findGroups = new();
    private readonly CellPos[] _candidates = new CellPos[8];
    private readonly BallColor[] _candidateColours = new BallColor[8];
    private int _bombDepth;

    /// <summary>The column window of the current removal, both ends included.</summary>
    public (int MinX, int MaxX) WindowColumns => (_minX, _maxX);

    // The part of the board both the size and the cell grid cover.
    private int Cols => Math.Max(0, Math.Min(_sizeX, _points.GetLength(0)));
    private int Rows => Math.Max(0, Math.Min(_sizeY, _points.GetLength(1)));

    public void Init(GridPoint[,] points, int sizeX, int sizeY)
    {
        _points = points ?? new GridPoint[0, Grid.Rows];
        _sizeX = sizeX;
        _sizeY = sizeY;
        _ballPackRemoved.Clear();
    }

    // ---- groups ----------------------------------------------------------------------------------------

    public void RemoveLinesGroups(IReadOnlyList<PointsGroup> groups, int startX, int startY, int minX, int maxX, out List<CellPos> ballPackRemoved)
    {
        _minX = minX;
        _maxX = maxX;
        _ballPackRemoved.Clear();
        int n = groups?.Count ?? 0;
        for (int i = 0; i < n; i++)
        {
            var group = groups![i];
            var points = group.points;
            if (points == null || points.Count == 0) continue;

            ShapeBlast(group.explosion);
            RemoveLines(points, startX, startY, 0f);

            if (group.addRainbow) Award(points, startX, startY, rainbow: true);
            if (group.addBomb) Award(points, startX, startY, rainbow: false);
        }
        ballPackRemoved = _ballPackRemoved;
    }

    private void ShapeBlast(Explosion explosion)
    {
        var type = explosion.type;
        if (type is < ExplosionType.cross or > ExplosionType.arrowRight) return;
        if (explosion.point is not { } anchor)
        {
            Log.Warning($"GridHelperRemovePointsGroups: a {type} group has no anchor cell; no blast");
            return;
        }
        int ex = anchor.X, ey = anchor.Y;
        switch (type)
        {
            case ExplosionType.cross: RemoveCross(ex, ey, 0f); break;
            case ExplosionType.crossX: RemoveCrossX(ex, ey, 0f); break;
            case ExplosionType.rectangle: RemoveRectBig(ex, ey, 0f); break;
            case ExplosionType.arrowUp: RemoveArrowUp(ex, ey, 0f); break;
            case ExplosionType.arrowDown: RemoveArrowDown(ex, ey, 0f); break;
            case ExplosionType.arrowLeft: RemoveArrowLeft(ex, ey, 0f); break;
            case ExplosionType.arrowRight: RemoveArrowRight(ex, ey, 0f); break;
        }
        // The rectangle's pop-up sits at its centre.
        if (type == ExplosionType.rectangle) { ex = unchecked(ex + 1); ey = unchecked(ey + 1); }
        ScoreSpawner.instance?.AddSpawnEvent(0f, ex, ey, ScoreSpawnEvent.SpawnType.figure, type);
    }

    private void Award(List<CellPos> points, int startX, int startY, bool rainbow)
    {
        var initiator = gridInitiator.Exists() ? gridInitiator : null;
        if (initiator == null)
        {
            Log.Warning("GridHelperRemovePointsGroups: no level builder; the award is not placed");
            return;
        }
        var cell = rainbow ? initiator.AddRainbow(points, startX, startY) : initiator.AddBomb(points);
        ScoreSpawner.instance?.AddSpawnEvent(0f, cell.X, cell.Y,
            rainbow ? ScoreSpawnEvent.SpawnType.rainbow : ScoreSpawnEvent.SpawnType.bomb, ExplosionType.none);
    }

    /// <summary>
    /// Removes the group's pieces as a wave from the start cell (or a random one of its points when the
    /// start is not among them); five or more points start the infection chain. Reorders the list.
    /// </summary>
    internal void RemoveLines(List<CellPos> points, int startX, int startY, float timeShift)
    {
        if (points == null || points.Count == 0) return;
        int count = points.Count;
        var start = new CellPos(startX, startY);
        if (!Contains(points, start)) start = points[GameRandom.Range(0, count)];

        var colour = BallColor.gem1;
        for (int i = 0; i < count; i++)
        {
            var point = points[i];
            var piece = Cell(point.X, point.Y)?.MovableItem;
            if (piece == null) continue;
            var c = piece.BallColor;
            if (c != BallColor.rainbow) colour = c;
            if (c == BallColor.pack) _ballPackRemoved.Add(point);
            piece.DestroyInvoke(Distance(point, start) / 6f + timeShift, 1);
        }

        if (count < ChainMinPoints) return;

        _compPoints.startPoint = start;
        SortFarthestFirst(points);
        for (int i = 0; i < count; i++)
        {
            var point = points[i];
            float shift = Distance(point, start) / 6f;
            if (colour == BallColor.pack)
            {
                if (FindRandomSurpriseNeighbor(point.X, point.Y, BallColor.pack, false) is { } wrapper)
                {
                    RemoveNextBallSurprise(wrapper.X, wrapper.Y, shift, 2 * count, 2);
                    return;
                }
            }
            else if (FindRandomNeighbor(point.X, point.Y, colour, false) is { } next)
            {
                RemoveNextBall(Vector3.Zero, next.X, next.Y, shift, 2 * count, 2);
                return;
            }
        }
    }

    // An insertion sort: groups are small, and unlike the list's own sort it allocates nothing.
    private void SortFarthestFirst(List<CellPos> points)
    {
        for (int i = 1; i < points.Count; i++)
        {
            var p = points[i];
            int j = i - 1;
            while (j >= 0 && _compPoints.Compare(points[j], p) > 0)
            {
                points[j + 1] = points[j];
                j--;
            }
            points[j + 1] = p;
        }
    }

    private static bool Contains(List<CellPos> points, CellPos cell)
    {
        for (int i = 0; i < points.Count; i++)
            if (points[i] == cell) return true;
        return false;
    }

    // ---- the infection chain -----------------------------------------------------------------------------

    /// <summary>Delay added by one chain step: 0.4 s at level 2, down to 0.15 s from level 12 on.</summary>
    internal static float StepDelay(int infectedLevel) =>
        0.15f + (MaxInfectedLevel - Math.Min(infectedLevel, MaxInfectedLevel)) / 10f * 0.25f;

    /// <summary>The infection chain: piece after piece, each next to the last, until it runs out.</summary>
    internal void RemoveNextBall(Vector3 previousPosition, int x, int y, float startInvokeShift, int infectedLeft, int infectedLevel)
    {
        // Every step empties a cell, so the board's size bounds the chain.
        for (int steps = Cols * Rows; infectedLeft >= 0 && steps > 0; steps--)
        {
            var cell = Cell(x, y);
            var piece = cell?.MovableItem;
            if (piece == null) return;
            var c = piece.BallColor;
            var p = cell!.Transform.Position;
            piece.SetPreviousItemPosition(previousPosition);
            startInvokeShift += StepDelay(infectedLevel);
            piece.DestroyInvoke(startInvokeShift, infectedLevel);
            if (cell.MovableItem == piece) return; // it did not leave: going on could come back to it

            if (FindRandomNeighbor(x, y, c, true) is not { } next) return;
            if (RegionSize(next) < 3) infectedLeft--;
            (x, y) = (next.X, next.Y);
            infectedLevel++;
            previousPosition = p;
        }
    }

    /// <summary>The chain from a wrapper: levels capped at 12, no bolt from the last piece, wrappers recorded.</summary>
    internal void RemoveNextBallSurprise(int x, int y, float startInvokeShift, int infectedLeft, int infectedLevel)
    {
        for (int steps = Cols * Rows; infectedLeft >= 0 && steps > 0; steps--)
        {
            infectedLevel = Math.Min(infectedLevel, MaxInfectedLevel);
            var cell = Cell(x, y);
            var piece = cell?.MovableItem;
            if (piece == null) return;
            var c = piece.BallColor;
            if (c == BallColor.pack) _ballPackRemoved.Add(new CellPos(x, y));
            startInvokeShift += StepDelay(infectedLevel);
            piece.DestroyInvoke(startInvokeShift, infectedLevel);
            if (cell!.MovableItem == piece) return;

            if (FindRandomNeighbor(x, y, c, true) is not { } next) return;
            if (RegionSize(next) < 3) infectedLeft--;
            (x, y) = (next.X, next.Y);
            infectedLevel++;
        }
    }

    /// <summary>
    /// The neighbour of (x, y) with a gem-coloured piece, inside the window, whose region of its colour is
    /// largest; with <paramref name="colorPriority"/>, pieces of <paramref name="type"/> come first when
    /// there are any. Ties go to the first in the neighbour order; nothing is random.
    /// </summary>
    internal CellPos? FindRandomNeighbor(int x, int y, BallColor type, bool colorPriority) =>
        FindNeighbor(x, y, type, colorPriority, wrappers: false);

    /// <summary>As <see cref="FindRandomNeighbor"/>, with wrappers as the only candidates.</summary>
    internal CellPos? FindRandomSurpriseNeighbor(int x, int y, BallColor type, bool colorPriority) =>
        FindNeighbor(x, y, type, colorPriority, wrappers: true);

    private CellPos? FindNeighbor(int x, int y, BallColor type, bool colorPriority, bool wrappers)
    {
        int n = 0;
        bool anyOfType = false;
        foreach (var (dx, dy) in NeighbourOrder)
        {
            long cx = (long)x + dx, cy = (long)y + dy;
            if (cx < _minX || cx > _maxX) continue;
            if (cx < 0 || cx >= Cols || cy < 0 || cy >= Rows) continue;
            var piece = Cell((int)cx, (int)cy)?.MovableItem;
            if (piece == null) continue;
            var c = piece.BallColor;
            if (wrappers ? c != BallColor.pack : c is < BallColor.gem1 or > BallColor.gem10) continue;
            _candidates[n] = new CellPos((int)cx, (int)cy);
            _candidateColours[n] = c;
            n++;
            if (c == type) anyOfType = true;
        }
        if (n == 0) return null;

        bool onlyType = colorPriority && anyOfType;
        int best = -1, bestSize = -1;
        for (int i = 0; i < n; i++)
        {
            if (onlyType && _candidateColours[i] != type) continue;
            int size = RegionSize(_candidates[i], _candidateColours[i]);
            if (size > bestSize)
            {
                best = i;
                bestSize = size;
            }
        }
        return _candidates[best];
    }

    private int RegionSize(CellPos cell)
    {
        var piece = Cell(cell.X, cell.Y)?.MovableItem;
        return piece == null ? 0 : RegionSize(cell, piece.BallColor);
    }

    // The cell and every cell joined to it by its colour or rainbows; previews other than the cell do not count.
    private int RegionSize(CellPos cell, BallColor colour)
    {
        var board = Cell(cell.X, cell.Y)?.Model;
        if (board == null) return 1;
        int sx = Math.Min(Cols, board.SizeX), sy = Math.Min(Rows, board.SizeY);
        if (cell.X >= sx || cell.Y >= sy) return 1;
        return _findGroups.FindAdjoined(board, sx, sy, cell.X, cell.Y, colour).Count;
    }

    // ---- shape blasts ------------------------------------------------------------------------------------

    /// <summary>The rectangle blast of a key on its core: sets the window, shows the shape, then blasts.</summary>
    public void RemoveRectBig(int startX, int startY, int minX, int maxX, float timeShift)
    {
        _minX = minX;
        _maxX = maxX;
        ScoreSpawner.instance?.AddSpawnEvent(0f, unchecked(startX + 1), unchecked(startY + 1),
            ScoreSpawnEvent.SpawnType.figure, ExplosionType.rectangle);
        RemoveRectBig(startX, startY, timeShift);
    }

    /// <summary>Row startY over the window, then column startX over every row.</summary>
    internal void RemoveCross(int startX, int startY, float timeShift)
    {
        if (!InWindow(startX)) return;
        var (lo, hi) = WindowRange();
        if ((uint)startY < (uint)Rows)
            for (int x = lo; x <= hi; x++)
                RemoveAt(x, startY, (Distance(x, startY, startX, startY) + timeShift) / 10f);
        if ((uint)startX < (uint)Cols)
            for (int y = 0; y < Rows; y++)
                RemoveAt(startX, y, (Distance(startX, y, startX, startY) + timeShift) / 10f);
    }

    /// <summary>Both diagonals through the anchor, across the window.</summary>
    internal void RemoveCrossX(int startX, int startY, float timeShift)
    {
        if (!InWindow(startX)) return;
        var (lo, hi) = WindowRange();
        for (int x = lo; x <= hi; x++)
        {
            long d = (long)x - startX;
            long up = startY + d, down = startY - d;
            if (up >= 0 && up < Rows) RemoveAt(x, (int)up, (Distance(x, up, startX, startY) + timeShift) / 10f);
            if (down >= 0 && down < Rows) RemoveAt(x, (int)down, (Distance(x, down, startX, startY) + timeShift) / 10f);
        }
    }

    /// <summary>The 9 × 9 square around (startX + 1, startY + 1), inside the window.</summary>
    internal void RemoveRectBig(int startX, int startY, float timeShift)
    {
        if (!InWindow(startX)) return;
        var (lo, hi) = WindowRange();
        var (x0, x1) = Clamp((long)startX - 3, (long)startX + 5, lo, hi);
        var (y0, y1) = Clamp((long)startY - 3, (long)startY + 5, 0, Rows - 1);
        long cx = (long)startX + 1, cy = (long)startY + 1;
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                RemoveAt(x, y, (Distance(x, y, cx, cy) + timeShift) / 10f);
    }

    /// <summary>Three columns swept upward from the bottom row.</summary>
    internal void RemoveArrowUp(int startX, int startY, float timeShift) => ArrowColumns(startX, 0, timeShift);

    /// <summary>Three columns swept downward from the top row.</summary>
    internal void RemoveArrowDown(int startX, int startY, float timeShift) => ArrowColumns(startX, Rows - 1, timeShift);

    /// <summary>Three rows swept rightward from the window's left column (where the window says, on the board or not).</summary>
    internal void RemoveArrowRight(int startX, int startY, float timeShift) => ArrowRows(startX, startY, _minX, timeShift);

    /// <summary>Three rows swept leftward from the window's right column (where the window says, on the board or not).</summary>
    internal void RemoveArrowLeft(int startX, int startY, float timeShift) => ArrowRows(startX, startY, _maxX, timeShift);

    private void ArrowColumns(int startX, int fromY, float timeShift)
    {
        if (!InWindow(startX)) return;
        var (lo, hi) = WindowRange();
        var (x0, x1) = Clamp((long)startX - 1, (long)startX + 1, lo, hi);
        for (int x = x0; x <= x1; x++)
            for (int y = 0; y < Rows; y++)
                RemoveAt(x, y, (Distance(x, y, startX, fromY) + timeShift) / 20f);
    }

    private void ArrowRows(int startX, int startY, int fromX, float timeShift)
    {
        if (!InWindow(startX)) return;
        var (lo, hi) = WindowRange();
        var (y0, y1) = Clamp((long)startY - 1, (long)startY + 1, 0, Rows - 1);
        for (int x = lo; x <= hi; x++)
            for (int y = y0; y <= y1; y++)
                RemoveAt(x, y, (Distance(x, y, fromX, startY) + timeShift) / 20f);
    }

    // ---- bombs and prills --------------------------------------------------------------------------------

    /// <summary>
    /// The 3 × 3 blast around (startX, startY), on the board but not held to the window; gift boxes in it
    /// open. <paramref name="item"/> is the bomb going off, which is never hit by its own blast.
    /// </summary>
    public void RemoveBomb(MovableItem? item, int startX, int startY, float offset)
    {
        // Bombs in each other's blasts go off in turn from here; each empties its cell first, so the
        // nesting can never be deeper than the board has cells unless a piece failed to leave its cell.
        if (_bombDepth > Cols * Rows)
        {
            Log.Error($"GridHelperRemovePointsGroups: bomb blasts nested deeper than the board has cells at {startX}, {startY}; stopped");
            return;
        }
        _bombDepth++;
        try
        {
            var (x0, x1) = Clamp((long)startX - 1, (long)startX + 1, 0, Cols - 1);
            var (y0, y1) = Clamp((long)startY - 1, (long)startY + 1, 0, Rows - 1);
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    HitCell(x, y, Distance(x, y, startX, startY) / 10f + offset, item);
        }
        finally
        {
            _bombDepth--;
        }
    }

    /// <summary>
    /// The 3 × 3 blast of a prill: the centre after <paramref name="offset"/>, every other cell after its own
    /// random delay of 0 to 0.3 s. <paramref name="source"/> is the prill's cell.
    /// </summary>
    public void RemovePrill(int startX, int startY, float offset, Transform source)
    {
        var (x0, x1) = Clamp((long)startX - 1, (long)startX + 1, 0, Cols - 1);
        var (y0, y1) = Clamp((long)startY - 1, (long)startY + 1, 0, Rows - 1);
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                HitCell(x, y, x == startX && y == startY ? offset : GameRandom.Range(0f, 0.3f), null);
    }

    private void HitCell(int x, int y, float t, MovableItem? except)
    {
        var cell = Cell(x, y);
        if (cell == null) return;
        var piece = cell.MovableItem;
        if (piece != null && piece != except) piece.DestroyInvoke(t, 1);
        var item = cell.StaticItem;
        if (item != null && item.Type == ItemType.gift) item.DestroyInvoke(t);
    }

    // ---- chain and door groups ---------------------------------------------------------------------------

    /// <summary>Breaks every chain of the group and shows the pieces under them; one break sound.</summary>
    public void RemoveChainGroup(int chainGroup, BallMaterial ballMaterial)
    {
        bool broke = false;
        for (int x = 0; x < Cols; x++)
        {
            for (int y = 0; y < Rows; y++)
            {
                var cell = Cell(x, y);
                if (cell?.StaticItem is not Chain { Type: ItemType.chain } chain || chain.chainGroup != chainGroup) continue;
                chain.DestroyMe();
                broke = true;
                var piece = cell.MovableItem;
                if (piece != null) piece.IsVisible = true;
            }
        }
        if (broke) GameSounds.Play(ballMaterial == BallMaterial.donut ? "ice_break_cake" : "ice_break_gem");
    }

    /// <summary>Removes the invisible cells of a door group (those that stay keep themselves).</summary>
    public void RemoveDoorGroup(int doorGroup)
    {
        for (int x = 0; x < Cols; x++)
        {
            for (int y = 0; y < Rows; y++)
            {
                var item = Cell(x, y)?.StaticItem;
                if (item != null && item.Type == ItemType.doorInv && item.DoorGroup == doorGroup) item.DestroyMe();
            }
        }
    }

    // ---- helpers -----------------------------------------------------------------------------------------

    private GridPoint? Cell(int x, int y)
    {
        if ((uint)x >= (uint)Cols || (uint)y >= (uint)Rows) return null;
        var cell = _points[x, y];
        return cell.Exists() ? cell : null;
    }

    private void RemoveAt(int x, int y, float t) => Cell(x, y)?.MovableItem?.DestroyInvoke(t, 1);

    private bool InWindow(int x) => x >= _minX && x <= _maxX;

    // The window's columns that lie on the board; empty (lo > hi) when none do.
    private (int Lo, int Hi) WindowRange() => (Math.Max(_minX, 0), Math.Min(_maxX, Cols - 1));

    private static (int Lo, int Hi) Clamp(long lo, long hi, int min, int max) =>
        ((int)Math.Max(lo, min), (int)Math.Min(hi, max));

    private static float Distance(CellPos a, CellPos b) => MathF.Sqrt(CompPoints.SquaredDistance(a, b));

    private static float Distance(long x1, long y1, long x2, long y2)
    {
        float dx = x1 - x2, dy = y1 - y2;
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
