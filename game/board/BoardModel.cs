using Orrinet.Engine;
namespace Orrinet.Game.Board;

/// <summary>
/// What the rules need to know of a movable piece (ball, rainbow, bomb, black ball, key, cat).
/// The scene piece owns one and keeps it up to date; when the piece is destroyed it clears
/// <see cref="IsAlive"/>, and every cell that still names it reads empty from then on.
/// </summary>
public sealed class MovablePiece
{
    public ItemType Type { get; set; } = ItemType.ball;
    public BallColor BallColor { get; set; } = BallColor.none;
    public MovableItemState State { get; set; } = MovableItemState.Origin;

    /// <summary>Two-by-two piece: at anchor (x, y) it covers columns x − 1 and x, rows y and y + 1.</summary>
    public bool Is2x2 { get; set; }

    public bool IsAlive { get; set; } = true;

    public static MovablePiece Ball(BallColor color, MovableItemState state = MovableItemState.Stay) =>
        new() { Type = ItemType.ball, BallColor = color, State = state };

    public static MovablePiece Of(ItemType type, MovableItemState state = MovableItemState.Stay, bool is2x2 = false) =>
        new() { Type = type, State = state, Is2x2 = is2x2 };

    public static MovablePiece Cat() => Of(ItemType.cat, MovableItemState.Stay, is2x2: true);

    public override string ToString() => $"{Type} {BallColor} {State}{(Is2x2 ? " 2x2" : "")}{(IsAlive ? "" : " dead")}";
}

/// <summary>
/// What the rules need to know of a static cell item (obstacle, collectible, target, door, chain ...).
/// Liveness works as for <see cref="MovablePiece"/>.
/// </summary>
public sealed class StaticPiece
{
    public ItemType Type { get; set; } = ItemType.obstacleInv;

    /// <summary>Balls and other one-cell pieces may pass.</summary>
    public bool IsPermeable { get; set; }

    /// <summary>The cat may pass and stand.</summary>
    public bool IsPermeableForCat { get; set; }

    /// <summary>Two-by-two item: at anchor (x, y) it covers columns x and x + 1, rows y and y + 1.</summary>
    public bool Is2x2 { get; set; }

    /// <summary>A movable piece may end its move on the cell.</summary>
    public bool IsCanKeepItem { get; set; }

    public int DoorGroup { get; set; }

    public bool IsAlive { get; set; } = true;

    public static StaticPiece Of(ItemType type, bool permeable = false, bool permeableForCat = false,
        bool is2x2 = false, bool canKeepItem = false, int doorGroup = 0) =>
        new()
        {
            Type = type, IsPermeable = permeable, IsPermeableForCat = permeableForCat, Is2x2 = is2x2,
            IsCanKeepItem = canKeepItem, DoorGroup = doorGroup,
        };

    public override string ToString() =>
        $"{Type}{(IsPermeable ? " p" : "")}{(IsPermeableForCat ? " pc" : "")}{(Is2x2 ? " 2x2" : "")}{(IsCanKeepItem ? " keep" : "")}{(IsAlive ? "" : " dead")}";
}

/// <summary>
/// The board as the rules see it: <see cref="SizeX"/> columns by <see cref="SizeY"/> rows (8 in the game),
/// each cell with a movable slot and a static slot. Two-by-two pieces and items sit in their anchor cell only.
/// </summary>
public sealed class BoardModel
{
    public const int DefaultRows = 8;

    // Column-major: index = x * SizeY + y, the order in which the rules scan the board.
    private readonly MovablePiece?[] _movable;
    private readonly StaticPiece?[] _static;
    private readonly ulong[] _occupied; // one bit per cell whose movable or static slot is set
    private readonly ulong[] _emptyMarks; // cells that random fills and spawns must not use

    public BoardModel(int sizeX, int sizeY = DefaultRows)
    {
        if (sizeX < 0 || sizeY < 0 || (long)sizeX * sizeY > int.MaxValue / 2)
        {
            Log.Error($"Board size {sizeX} x {sizeY} is not usable; an empty board is used instead");
            sizeX = 0;
            sizeY = 0;
        }

        SizeX = sizeX;
        SizeY = sizeY;
        _movable = new MovablePiece?[sizeX * sizeY];
        _static = new StaticPiece?[sizeX * sizeY];
        _occupied = new ulong[(sizeX * sizeY + 63) / 64];
        _emptyMarks = new ulong[_occupied.Length];
    }

    public int SizeX { get; }
    public int SizeY { get; }

    public bool IsCorrectPosition(int x, int y) => (uint)x < (uint)SizeX && (uint)y < (uint)SizeY;

    /// <summary>The live movable piece of the cell, or null (also off the board).</summary>
    public MovablePiece? GetMovable(int x, int y) =>
        IsCorrectPosition(x, y) && _movable[x * SizeY + y] is { IsAlive: true } p ? p : null;

    /// <summary>The live static item of the cell, or null (also off the board).</summary>
    public StaticPiece? GetStatic(int x, int y) =>
        IsCorrectPosition(x, y) && _static[x * SizeY + y] is { IsAlive: true } s ? s : null;

    /// <summary>Puts a piece into the cell's movable slot (null clears it). Off the board: logged, ignored.</summary>
    public bool SetMovable(int x, int y, MovablePiece? piece)
    {
        if (!IsCorrectPosition(x, y))
        {
            Log.Error($"Movable piece put off the board at ({x}, {y}) ignored");
            return false;
        }

        _movable[x * SizeY + y] = piece;
        UpdateOccupied(x * SizeY + y);
        return true;
    }

    /// <summary>Puts an item into the cell's static slot (null clears it). Off the board: logged, ignored.</summary>
    public bool SetStatic(int x, int y, StaticPiece? item)
    {
        if (!IsCorrectPosition(x, y))
        {
            Log.Error($"Static item put off the board at ({x}, {y}) ignored");
            return false;
        }

        _static[x * SizeY + y] = item;
        UpdateOccupied(x * SizeY + y);
        return true;
    }

    /// <summary>
    /// On the board, the static item absent or permeable for the cat, and the movable piece absent or a preview.
    /// </summary>
    public bool IsPointEmpty(int x, int y)
    {
        if (!IsCorrectPosition(x, y))
            return false;
        var s = GetStatic(x, y);
        var m = GetMovable(x, y);
        return (s is null || s.IsPermeableForCat) && (m is null || m.State == MovableItemState.Origin);
    }

    /// <summary>Cells listed as "empty" and grass: random fills and spawns leave them alone.</summary>
    public bool IsEmptyMarked(int x, int y)
    {
        if (!IsCorrectPosition(x, y))
            return false;
        int i = x * SizeY + y;
        return (_emptyMarks[i >> 6] & (1UL << (i & 63))) != 0;
    }

    public void SetEmptyMark(int x, int y, bool marked)
    {
        if (!IsCorrectPosition(x, y))
            return;
        int i = x * SizeY + y;
        if (marked)
            _emptyMarks[i >> 6] |= 1UL << (i & 63);
        else
            _emptyMarks[i >> 6] &= ~(1UL << (i & 63));
    }

    private void UpdateOccupied(int i)
    {
        ulong bit = 1UL << (i & 63);
        if (_movable[i] is null && _static[i] is null)
            _occupied[i >> 6] &= ~bit;
        else
            _occupied[i >> 6] |= bit;
    }

    // Raw slots for the finders' hot loops; callers test IsAlive themselves.
    internal MovablePiece?[] MovableSlots => _movable;
    internal StaticPiece?[] StaticSlots => _static;

    // Which slots are set, by slot index (x * SizeY + y), so that a scan can skip empty cells.
    internal ulong[] OccupiedBits => _occupied;
}
