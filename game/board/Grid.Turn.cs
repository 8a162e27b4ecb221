namespace Orrinet.Game.Board;

/// <summary>The turn: taps, the end of a move and the booster modes.</summary>
public interface IBoardTurn
{
    void OnClickPoint(GridPoint point, bool moveFromTutorial);
    void OnMoveEnd();
    void RemoveOriginsUnderCat(int x, int y);
    void CleareState();
}

// The entry points of the turn. The board runs its own turn (Grid.Moves.cs, Grid.Boosters.cs) unless
// another one is plugged in, which tests use to see what the pieces ask of the board.
public sealed partial class Grid
{
    /// <summary>A turn that replaces the board's own; none runs the board's own turn.</summary>
    public IBoardTurn? turn;

    /// <summary>The board mode; the booster modes light the cells their booster may target.</summary>
    public GridState GridState
    {
        get => _gridState;
        set => SetGridState(value);
    }

    /// <summary>A tap on a cell, from the cell itself or from the tutorial.</summary>
    public void OnClickPoint(GridPoint point, bool moveFromTutorial)
    {
        if (turn != null) turn.OnClickPoint(point, moveFromTutorial);
        else ClickPoint(point, moveFromTutorial);
    }

    /// <summary>Resolves the move that just ended.</summary>
    public void OnMoveEnd()
    {
        if (turn != null) turn.OnMoveEnd();
        else ResolveMoveEnd();
    }

    /// <summary>Clears the pieces under the two-by-two piece at (x, y) and places as many previews.</summary>
    public void RemoveOriginsUnderCat(int x, int y)
    {
        if (turn != null) turn.RemoveOriginsUnderCat(x, y);
        else ClearFootprint(x, y);
    }

    /// <summary>Leaves a booster mode.</summary>
    public void CleareState()
    {
        if (turn != null) turn.CleareState();
        else LeaveBoosterMode();
    }
}
