namespace Orrinet.Game.Board;

/// <summary>A board cell: column X from 0 at the left, row Y from 0 at the bottom.</summary>
/// <remarks>A value type so that paths and areas can be filled without allocating.</remarks>
public readonly record struct CellPos(int X, int Y)
{
    /// <summary>(−1, −1): no cell.</summary>
    public static readonly CellPos None = new(-1, -1);

    public bool IsNone => X == -1 && Y == -1;

    public override string ToString() => $"({X}, {Y})";
}
