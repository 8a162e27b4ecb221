/*
 * Carries a booster from its choice in the bar to its effect on the board. SetGridState lights the
 * possible targets in the visible columns and stores the mode, and ClickPoint sends the next tap
 * to that mode's Click method. That method either ends in Refuse or does its work, reports true to
 * SuperPanel and calls LightTheCat. Teleport alone needs two taps: ClickTeleport1 keeps the first
 * cell in teleport1Point and ClickTeleport2 moves or swaps the pieces. That field and the
 * spawner's marker belong to the Teleport2 step, so each way out of it has to clear both.
 */
using Orrinet.Engine;
using Orrinet.Game.Level;

namespace Orrinet.Game.Board;

// The booster modes: the booster bar switches the board into one, the next tap is the booster's target,
// and the bar hears back whether the booster was used (only then is one spent).
public sealed partial class Grid
{
    /// <summary>The ufo's lightning reaches each piece after a random delay up to this many seconds.</summary>
    public const float UfoMaxDelay = 0.3f;

    /// <summary>
    /// The lit area is a snapshot of the board at this moment; the Click methods test the tapped
    /// cell again. Modes without a case here leave the lights as they are.
    /// </summary>
    private void SetGridState(GridState value)
    {
        var window = Window;
        int min = window.MinVisibleX, max = window.MaxVisibleX;
        switch (value)
        {
            case GridState.AddBomb:
            {
                // Only the cells the bomb will really take are lit.
                var area = gridHelperFindWay.FindBombArea(Model, _sizeX, _sizeY, min, max);
                SetAreaLight(area.FindAll(c => BoosterMayPut(c.X, c.Y)));
                break;
            }
            case GridState.Hammer: SetAreaLight(gridHelperFindWay.FindHammerArea(Model, _sizeX, _sizeY, min, max)); break;
            case GridState.UFO: SetAreaLight(gridHelperFindWay.FindUFOArea(Model, _sizeX, _sizeY, min, max)); break;
            case GridState.Teleport1: SetAreaLight(gridHelperFindWay.FindTeleport1Area(Model, _sizeX, _sizeY, min, max)); break;
        }
        _gridState = value;
    }

    /// <summary>The refusal lines the booster bar shows, by booster.</summary>
    public const string RefusedBombTerm = "Boosters/Refused/Bomb";
    public const string RefusedHammerTerm = "Boosters/Refused/Hammer";
    public const string RefusedUfoTerm = "Boosters/Refused/Ufo";
    public const string RefusedTeleportTerm = "Boosters/Refused/Teleport";

    // A target the booster cannot take: its marks go at once, and the bar says why.
    private void Refuse(Action<bool>? complete, string term)
    {
        // The callback is null when there is no panel; the marks are still cleared then.
        complete?.Invoke(false);
        ClearAreaLight();
        SuperPanel.instance?.ShowRefusal(term);
    }

    private void LeaveBoosterMode()
    {
        // The old mode is kept because only Teleport2 leaves more than lights behind: a marker, a
        // waiting panel and the first cell.
        var previous = _gridState;
        _gridState = GridState.Balls;
        ClearAreaLight();
        if (previous != GridState.Teleport2) return;
        ScoreSpawner.instance?.DelTeleportRecicleExplosion();
        SuperPanel.instance?.TeleportComplite(false);
        teleport1Point = null;
    }

    // A booster's targeting ends: its marks go, and nothing is selected.
    private void LightTheCat()
    {
        ClearAreaLight();
        UnselectBall();
    }

    /// <summary>
    /// A one-cell piece dropped by a booster may go only where a ball may: not under a two-by-two piece (the
    /// cat, a big black ball), not on an item that blocks balls or the cat, and not under a target's area.
    /// </summary>
    private bool BoosterMayPut(int x, int y)
    {
        if (Model.GetStatic(x, y) is { } item && (!item.IsPermeable || !item.IsPermeableForCat)) return false;
        // Only an empty cell is tested, since callers judge the piece in an occupied one. A cat
        // anchored at (4, 5) also covers (3, 6), so that cell is refused through its (x + 1, y −
        // 1) neighbour.
        if (Model.GetMovable(x, y) == null && FreeCells.CheckForCat(Model, x, y)) return false;
        return !FreeCells.CheckForNotPermiable2x2(Model, x, y);
    }

    private bool BoosterMayPut(GridPoint point) => BoosterMayPut(point.PosX, point.PosY);

    // ---- bomb ----

    private void ClickBomb(GridPoint point)
    {
        // The mode is reset first, so every exit below leaves booster mode and the ClickPoint call
        // further down reaches ClickBalls instead of coming back here.
        _gridState = GridState.Balls;
        var piece = point.MovableItem;
        var panel = SuperPanel.instance;
        // A piece already in play refuses the bomb, and the tap then counts as an ordinary one, so
        // it can select that piece. Only a preview gives way to a bomb.
        if (piece != null && piece.State != MovableItemState.Origin)
        {
            Refuse(panel == null ? null : panel.BombComplite, RefusedBombTerm);
            ClickPoint(point, false);
            return;
        }
        // Refused before anything changes: a preview there stays.
        if (!BoosterMayPut(point))
        {
            Refuse(panel == null ? null : panel.BombComplite, RefusedBombTerm);
            return;
        }
        piece?.DestroyFast();
        var bomb = gridInitiator?.AddBomb(point.PosX, point.PosY);
        if (bomb == null)
        {
            Log.Warning($"Grid: no bomb could be put on {point}");
            Refuse(panel == null ? null : panel.BombComplite, RefusedBombTerm);
            return;
        }
        bomb.DestroyInvoke(0.25f, 1);
        SuperPanel.instance?.BombComplite(true);
        LightTheCat();
    }

    // ---- hammer ----

    private void ClickHammer(GridPoint point)
    {
        _gridState = GridState.Balls;
        var piece = point.MovableItem;
        var panel = SuperPanel.instance;
        if (piece != null)
        {
            // A piece decides before the item under it: a gift is hit only when no piece stands on
            // its cell.
            if (piece.Type != ItemType.ball)
            {
                Refuse(panel == null ? null : panel.HammerComplite, RefusedHammerTerm);
                return;
            }
            ScoreSpawner.instance?.SpawnHammerExplosion(point.PosX, point.PosY);
            piece.DestroyInvoke(0.4f, 1);
            // The selection is dropped here because UnselectBall, called through LightTheCat,
            // would otherwise set the doomed piece back to Stay.
            if (point == selectedPoint) selectedPoint = null;
        }
        else if (point.StaticItem is { Type: ItemType.gift } gift)
        {
            ScoreSpawner.instance?.SpawnHammerExplosion(point.PosX, point.PosY);
            gift.DestroyInvoke(0.4f);
        }
        else
        {
            Refuse(panel == null ? null : panel.HammerComplite, RefusedHammerTerm);
            return;
        }
        SuperPanel.instance?.HammerComplite(true);
        LightTheCat();
    }

    // ---- ufo ----

    private void ClickUfo(GridPoint point)
    {
        _gridState = GridState.Balls;
        var tapped = point.MovableItem;
        if (tapped == null || tapped.Type != ItemType.ball)
        {
            var panel = SuperPanel.instance;
            Refuse(panel == null ? null : panel.UfoComplite, RefusedUfoTerm);
            return;
        }
        var colour = tapped.BallColor;
        var window = Window;
        for (int x = window.MinVisibleX; x <= window.MaxVisibleX; x++)
        {
            for (int y = 0; y < _sizeY; y++)
            {
                var cell = GetPoint(x, y);
                // Colours must be equal, so a tapped rainbow takes only rainbow pieces. State is
                // not tested, so previews of the colour go as well.
                if (cell?.MovableItem is not { } piece || piece.BallColor != colour) continue;
                // Comes before the type test: a selected piece of this colour loses its selection
                // even if it is no ball and stays on the board.
                if (cell == selectedPoint) selectedPoint = null;
                if (piece.Type != ItemType.ball) continue;
                float delay = GameRandom.Range(0f, UfoMaxDelay);
                if (piece is Rainbow rainbow) rainbow.DestroyInvokeLightning(delay, point.Transform);
                else if (piece is Ball ball) ball.DestroyInvokeLightning(delay, point.Transform);
                else piece.DestroyInvoke(delay, 1);
            }
        }
        SuperPanel.instance?.UfoComplite(true);
        LightTheCat();
    }

    // ---- teleport ----

    private void ClickTeleport1(GridPoint point)
    {
        var item = point.StaticItem;
        var piece = point.MovableItem;
        if ((item == null || item.IsPermeableForCat) && piece != null)
        {
            // Runs before the type test, so tapping a piece that cannot be teleported still ends
            // the current selection.
            UnselectBall();
            if (piece.Type is ItemType.ball or ItemType.bomb)
            {
                teleport1Point = point;
                // The panel hears nothing yet; success or refusal is reported after the second
                // tap.
                _gridState = GridState.Teleport2;
                ScoreSpawner.instance?.SpawnTeleportRecicleExplosion(point.PosX, point.PosY);
                return;
            }
        }
        _gridState = GridState.Balls;
        var panel = SuperPanel.instance;
        Refuse(panel == null ? null : panel.TeleportComplite, RefusedTeleportTerm);
    }

    private void CancelTeleport()
    {
        _gridState = GridState.Balls;
        ScoreSpawner.instance?.DelTeleportRecicleExplosion();
        var panel = SuperPanel.instance;
        Refuse(panel == null ? null : panel.TeleportComplite, RefusedTeleportTerm);
        teleport1Point = null;
    }

    private void ClickTeleport2(GridPoint point)
    {
        var first = teleport1Point;
        // The first piece may have gone meanwhile (a removal wave).
        if (first == null || !first.Exists() || first.MovableItem is not { } moved) { CancelTeleport(); return; }
        if (!BoosterMayPut(point)) { CancelTeleport(); return; }

        var there = point.MovableItem;
        if (there != null)
        {
            // A tap on the first cell again cancels, as does a piece other than a ball or bomb.
            // Previews pass this test and are swapped like other balls.
            if (point == first || there.Type is not (ItemType.ball or ItemType.bomb)) { CancelTeleport(); return; }
            if (point == selectedPoint)
            {
                there.State = MovableItemState.Stay;
                selectedPoint = null;
            }
            // Both pieces are held in locals, because each assignment replaces what its cell held.
            point.MovableItem = moved;
            first.MovableItem = there;
        }
        else
        {
            point.MovableItem = moved;
            first.MovableItem = null;
        }
        teleport1Point = null;
        _gridState = GridState.Balls;

        var window = Window;
        // The swap can complete a group at either cell, so the visible columns are searched again.
        // Unlike FollowUp, finding none brings no new previews.
        var groups = Search(window);
        if (groups.Count > 0) Remove(groups, point, window);

        ScoreSpawner.instance?.SpawnTeleportExplosion(point.PosX, point.PosY);
        ScoreSpawner.instance?.SpawnTeleportExplosion(first.PosX, first.PosY);
        ScoreSpawner.instance?.DelTeleportRecicleExplosion();
        SuperPanel.instance?.TeleportComplite(true);
        LightTheCat();
    }
}
