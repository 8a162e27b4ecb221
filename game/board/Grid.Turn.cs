namespace Orrinet.Game.Board;

/// <summary>The turn: taps, the end of a move and the booster modes.</summary>
public interface IBoardTurn
{
    void OnClickPoint(GridPoint point, bool moveFromTutorial);
    void OnMoveEnd();
    void RemoveOriginsUnderCat(int x, int y);
    void CleareState();
}

// The turn itself (selection, path, move, booster taps) plugs in here.
public sealed partial class Grid
{
    /// <summary>The turn logic; without one, taps and move ends change nothing.</summary>
    public IBoardTurn? turn;

    public GridState GridState
    {
        get => _gridState;
        set => _gridState = value;
    }

    public void OnClickPoint(GridPoint point, bool moveFromTutorial) => turn?.OnClickPoint(point, moveFromTutorial);

    /// <summary>Resolves the move that just ended.</summary>
    public void OnMoveEnd() => turn?.OnMoveEnd();

    /// <summary>Clears the preview balls under the two-by-two piece at (x, y).</summary>
    public void RemoveOriginsUnderCat(int x, int y) => turn?.RemoveOriginsUnderCat(x, y);

    /// <summary>Leaves a booster mode.</summary>
    public void CleareState()
    {
        if (turn != null) turn.CleareState();
        else _gridState = GridState.Balls;
    }
}
