using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Board;

// One turn of normal play: a tap selects a piece or sends it off along its path, the move clip is built
// for the trace, and the end of the move places the piece, removes groups or brings in new previews.
public sealed partial class Grid
{
    public const string DenySound = "move_deny";
    public const string MoveClipName = "Move";

    /// <summary>Seconds per cell step of a one-cell piece.</summary>
    public const float BallStepTime = 0.04f * 2f;

    /// <summary>The cat turns this long before it walks and settles this long after.</summary>
    public const float CatTurnTime = 1f / 3f;

    /// <summary>Seconds per cell step of the cat.</summary>
    public const float CatStepTime = 1f / 14f * 2f;

    /// <summary>Seconds per cell step of the big black ball.</summary>
    public const float BlackBigStepTime = 1f / 7f * 2f;

    /// <summary>Draws a moving one-cell piece in front of the resting ones.</summary>
    public const float MovingDepth = -2.5f;

    /// <summary>The board's path finder; its answers stay valid until its next question.</summary>
    public readonly GridHelperFindWay gridHelperFindWay = new();

    /// <summary>The board's group finder.</summary>
    public readonly GridHelperFindGroups gridHelperFindGroups = new();

    private static bool TutorialActive => TutorialController.instance is { IsTutorialActive: true };

    private static void Deny() => GameSounds.Play(DenySound, 0f);

    // ---- the tap ----

    private void ClickPoint(GridPoint point, bool moveFromTutorial)
    {
        if (!point.Exists() || !allowNewAction) return;
        if (TutorialActive && !moveFromTutorial) return;
        switch (_gridState)
        {
            case GridState.Balls: ClickBalls(point); break;
            case GridState.AddBomb: ClickBomb(point); break;
            case GridState.Hammer: ClickHammer(point); break;
            case GridState.UFO: ClickUfo(point); break;
            case GridState.Teleport1: ClickTeleport1(point); break;
            case GridState.Teleport2: ClickTeleport2(point); break;
        }
    }

    private GridPoint? CatPoint => cat.Exists() ? cat!.Parent : null;

    private void ClickBalls(GridPoint point)
    {
        var piece = point.MovableItem;
        var item = point.StaticItem;

        // A selection whose piece has gone meanwhile (a blast took it) counts as none, except for a tap on
        // that very cell, which still just hands the selection back to the cat.
        if (selectedPoint != null && (!selectedPoint.Exists() || (selectedPoint.MovableItem == null && point != selectedPoint)))
            selectedPoint = null;

        if (selectedPoint == null)
        {
            bool takesCat = piece == null
                ? item == null || !item.IsPermeable || item.IsPermeableForCat
                : piece.State == MovableItemState.Origin;
            if (takesCat && CatPoint is { } catCell)
            {
                selectedPoint = catCell;
                SetAreaLightForSelectedPoint();
            }
        }

        if (selectedPoint == null)
        {
            SelectPiece(point, piece, item);
            return;
        }

        var selected = selectedPoint;
        if (point == selected)
        {
            if (selected.MovableItem is { } held) held.State = MovableItemState.Stay;
            // The selection goes back to the cat, and the reach overlay goes with the selection.
            selectedPoint = CatPoint;
            ClearAreaLight();
            return;
        }
        var moving = selected.MovableItem!;

        if (piece != null && !piece.isAllowMove) return;

        bool emptyOrPreview = piece == null || piece.State == MovableItemState.Origin;
        if (moving.Type != ItemType.cat)
        {
            bool isKey = moving.Type == ItemType.activatorKey;
            if (isKey && item is ActivatorCore) Log.Info("Move for activator key! 2");

            if (isKey && item is Door door)
            {
                int key = moving is ActivatorKey k ? k.Key : -1;
                if (door.IsOpen || door.Key != key) { Deny(); return; }
                var trace = CalcTrace(selected, point, out var end);
                if (trace == null) { Deny(); return; }
                StartMove(trace, point, end);
                return;
            }

            if (isKey && item is ActivatorCore)
            {
                Log.Info("Move for activator key!");
                var trace = CalcTrace(selected, point, out var end);
                if (trace == null) { Deny(); return; }
                StartMove(trace, point, end);
                return;
            }

            if (emptyOrPreview)
            {
                if (item != null && (!item.IsPermeable || !item.IsCanKeepItem)) { Deny(); return; }
                var trace = CalcTrace(selected, point, out var end);
                if (trace == null) { Deny(); return; }
                StartMove(trace, point, end);
                return;
            }
        }
        else if (emptyOrPreview)
        {
            if (item != null && item.Type != ItemType.milk && !item.IsPermeableForCat) { Deny(); return; }
            MilkApproach(point);
            return;
        }

        Reselect(point, moving, piece!, item);
    }

    private void SelectPiece(GridPoint point, MovableItem? piece, StaticItem? item)
    {
        if (piece == null) return;
        if (item != null)
        {
            bool mayStand = piece.Type == ItemType.cat ? item.IsPermeableForCat : item.IsPermeable && item.IsCanKeepItem;
            if (!mayStand) return;
        }
        if (piece.State == MovableItemState.Origin || !piece.isAllowMove) return;
        piece.State = MovableItemState.Selected;
        selectedPoint = point;
        SetAreaLightForSelectedPoint();
    }

    private void Reselect(GridPoint point, MovableItem moving, MovableItem piece, StaticItem? item)
    {
        if (item != null && !item.IsPermeable) { Deny(); return; }
        moving.State = MovableItemState.Stay;
        piece.State = MovableItemState.Selected;
        selectedPoint = point;
        SetAreaLightForSelectedPoint();
    }

    // ---- the cat's way to the milk ----

    /// <summary>True when (x, y) is on the board and holds the milk target's anchor (milk, cookie or chest).</summary>
    public bool CheckCellForMilk(int x, int y) =>
        IsCorrectPosition(x, y) && GetPoint(x, y)?.StaticItem is { Type: ItemType.milk };

    /// <summary>Aims the selected cat at the anchor that covers the milk exactly when the tap is on or by the milk.</summary>
    private void MilkApproach(GridPoint point)
    {
        int x = point.PosX, y = point.PosY;
        bool a = CheckCellForMilk(x, y), b = CheckCellForMilk(x - 1, y), c = CheckCellForMilk(x - 1, y - 1),
            d = CheckCellForMilk(x, y - 1), e = CheckCellForMilk(x + 1, y + 1);
        var aim = e ? new CellPos(x, y)
            : d ? new CellPos(x + 1, y - 1)
            : c ? new CellPos(x, y - 1)
            : b ? new CellPos(x, y)
            : a ? new CellPos(x + 1, y)
            : new CellPos(x, y);
        var from = selectedPoint;
        var target = GetPoint(aim.X, aim.Y);
        if (from == null || target == null) { Deny(); return; }

        var trace = CalcTrace(from, target, out var end);
        if (trace == null && (a || b || c || d || e)) trace = CheckAreaAroundMilk(aim.X, aim.Y, out end);
        if (trace == null) { Deny(); return; }
        StartMove(trace, target, end);
    }

    /// <summary>
    /// The first cell around the cat's two-by-two block at anchor (x, y) that the selected piece can reach,
    /// in a fixed order; its trace, with the end position path finding chose. None when no cell is reachable.
    /// </summary>
    public Queue<CellPos>? CheckAreaAroundMilk(int x, int y, out CellPos newEndPos)
    {
        newEndPos = CellPos.None;
        var from = selectedPoint;
        if (from == null) return null;
        Span<CellPos> ring =
        [
            new(x - 2, y - 1), new(x - 2, y), new(x - 2, y + 1), new(x - 2, y + 2),
            new(x - 1, y - 1), new(x - 1, y + 2), new(x, y - 1), new(x, y + 2),
            new(x + 1, y - 1), new(x + 1, y), new(x + 1, y + 1), new(x + 1, y + 2),
        ];
        int count = x < _sizeX - 1 ? ring.Length : 8;
        for (int i = 0; i < count; i++)
        {
            var c = ring[i];
            if (!IsCorrectPosition(c.X, c.Y) || !IsPointEmpty(c.X, c.Y)) continue;
            var to = GetPoint(c.X, c.Y);
            if (to == null) continue;
            var trace = CalcTrace(from, to, out var end);
            if (trace == null) continue;
            newEndPos = end;
            return trace;
        }
        return null;
    }

    // ---- the path ----

    /// <summary>
    /// The walk of the piece on <paramref name="pointFrom"/> to <paramref name="pointTo"/>, its own cell first;
    /// none without a way. <paramref name="newEndPos"/> is where the piece will really stop, or (−1, −1).
    /// </summary>
    public Queue<CellPos>? CalcTrace(GridPoint pointFrom, GridPoint pointTo, out CellPos newEndPos)
    {
        newEndPos = CellPos.None;
        var window = Window;
        var way = gridHelperFindWay.FindWay(Model, _sizeX, _sizeY, pointTo.PosX, pointTo.PosY, pointFrom.PosX, pointFrom.PosY,
            window.MinVisibleX, window.MaxVisibleX, out newEndPos);
        // The finder reuses its queue on the next question.
        return way is { Count: > 0 } ? new Queue<CellPos>(way) : null;
    }

    public Queue<CellPos>? CalcTrace(GridPoint pointFrom, GridPoint pointTo) => CalcTrace(pointFrom, pointTo, out _);

    private void StartMove(Queue<CellPos> trace, GridPoint tapped, CellPos end)
    {
        var source = selectedPoint;
        var target = end.X != -1 ? GetPoint(end.X, end.Y) : tapped;
        if (source == null || target == null || source.MovableItem is not { } piece)
        {
            Deny();
            return;
        }
        allowNewAction = false;
        piece.State = MovableItemState.Stay;
        targetPoint = target;
        sourcePoint = source;
        Move(trace, source, target);
        selectedPoint = null;
    }

    // ---- the move clip ----

    /// <summary>Builds the move clip of the piece on <paramref name="pointFrom"/> along the trace and starts it.</summary>
    public void Move(Queue<CellPos> trace, GridPoint pointFrom, GridPoint pointTo)
    {
        var piece = pointFrom.MovableItem;
        if (piece == null || trace.Count == 0)
        {
            Log.Error($"Grid: nothing to move from {pointFrom}");
            Finish();
            return;
        }
        if (piece.Type == ItemType.cat) { MoveCat(trace, pointFrom, pointTo); return; }
        if (piece.Type == ItemType.black_big) { MoveBlackBig(trace, pointFrom, pointTo); return; }

        var clip = new AnimationClip(MoveClipName, WrapMode.Once);
        AnimationCurve cx = new(), cy = new(), cz = new();
        float t = 0f;
        CellPos? previous = null;
        foreach (var c in trace)
        {
            if (previous is { } r) t += BallStepTime * Steps(r, c);
            var p = LocalPointPos(c);
            cx.AddKey(new Keyframe(t, p.X, 0f, 0f));
            cy.AddKey(new Keyframe(t, p.Y, 0f, 0f));
            cz.AddKey(new Keyframe(t, p.Z + MovingDepth, 0f, 0f));
            clip.AddEvent(t, "PlaySoundMove");
            previous = c;
        }
        BindPosition(clip, cx, cy, cz);
        clip.AddEvent(t, "OnMoveEnd");
        piece.State = MovableItemState.Stay;
        StartClip(piece, pointFrom, clip);
    }

    /// <summary>The cat's move: it turns, walks 1/7 s per cell and settles, its walk fields following the clip.</summary>
    public void MoveCat(Queue<CellPos> trace, GridPoint pointFrom, GridPoint pointTo) =>
        MoveTwoByTwo(trace, pointFrom, CatTurnTime, CatStepTime, walkState: 2f);

    /// <summary>The big black ball's move: 2/7 s per cell, no turn and no settle.</summary>
    public void MoveBlackBig(Queue<CellPos> trace, GridPoint pointFrom, GridPoint pointTo) =>
        MoveTwoByTwo(trace, pointFrom, 0f, BlackBigStepTime, walkState: 3f);

    private void MoveTwoByTwo(Queue<CellPos> trace, GridPoint pointFrom, float turnTime, float stepTime, float walkState)
    {
        var piece = pointFrom.MovableItem;
        if (piece == null || trace.Count == 0)
        {
            Log.Error($"Grid: nothing to move from {pointFrom}");
            Finish();
            return;
        }

        var clip = new AnimationClip(MoveClipName, WrapMode.Once);
        float t = 0f;
        if (trace.Count > 1)
        {
            AnimationCurve cx = new(), cy = new(), cz = new(), dx = new(), dy = new(), state = new();
            void Keys(float time, Vector3 p, CellPos dir, float phase)
            {
                cx.AddKey(new Keyframe(time, p.X));
                cy.AddKey(new Keyframe(time, p.Y));
                cz.AddKey(new Keyframe(time, p.Z));
                dx.AddKey(new Keyframe(time, dir.X, Keyframe.Hold, Keyframe.Hold));
                dy.AddKey(new Keyframe(time, dir.Y, Keyframe.Hold, Keyframe.Hold));
                state.AddKey(new Keyframe(time, phase, Keyframe.Hold, Keyframe.Hold));
            }

            var cells = trace.ToArray();
            int last = cells.Length - 1;
            var first = cells[0];
            var firstDir = new CellPos(cells[1].X - first.X, cells[1].Y - first.Y);
            Keys(0f, LocalPointPos(first), firstDir, 1f);
            if (turnTime > 0f)
            {
                t = turnTime;
                Keys(t, LocalPointPos(first), firstDir, 2f);
            }
            for (int i = 1; i < last; i++)
            {
                var c = cells[i];
                t += stepTime * Steps(cells[i - 1], c);
                Keys(t, LocalPointPos(c), new CellPos(cells[i + 1].X - c.X, cells[i + 1].Y - c.Y), walkState);
                clip.AddEvent(t, "PlaySoundMove");
            }
            var end = cells[last];
            var before = cells[last - 1];
            t += stepTime * Steps(before, end);
            Keys(t, LocalPointPos(end), new CellPos(end.X - before.X, end.Y - before.Y), 3f);
            clip.AddEvent(t, "PlaySoundMove");
            if (turnTime > 0f)
            {
                t += turnTime;
                Keys(t, LocalPointPos(end), new CellPos(0, 0), 0f);
            }
            cx.UpdateAllLinearTangents();
            cy.UpdateAllLinearTangents();
            cz.UpdateAllLinearTangents();
            BindPosition(clip, cx, cy, cz);
            var walker = piece switch { Cat => typeof(Cat), BlackBall => typeof(BlackBall), _ => null };
            if (walker != null)
            {
                clip.SetCurve("", walker, "x_move_stay", dx);
                clip.SetCurve("", walker, "y_move_stay", dy);
                clip.SetCurve("", walker, "curve_state", state);
            }
        }
        clip.AddEvent(t, "OnMoveEnd");
        StartClip(piece, pointFrom, clip);
    }

    private static int Steps(CellPos a, CellPos b) => Math.Max(Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));

    private static void BindPosition(AnimationClip clip, AnimationCurve x, AnimationCurve y, AnimationCurve z)
    {
        clip.SetCurve("", "localPosition.x", x);
        clip.SetCurve("", "localPosition.y", y);
        clip.SetCurve("", "localPosition.z", z);
    }

    /// <summary>Where a cell sits under the points' root, which the moving piece is parented to.</summary>
    private Vector3 LocalPointPos(CellPos c)
    {
        var cell = GetPoint(c.X, c.Y);
        if (cell == null) return Vector3.Zero;
        if (pointsRoot == null) return cell.Transform.Position;
        return cell.Transform.Parent == pointsRoot ? cell.Transform.LocalPosition : pointsRoot.InverseTransformPoint(cell.Transform.Position);
    }

    private void StartClip(MovableItem piece, GridPoint pointFrom, AnimationClip clip)
    {
        // Pieces made without a clip player get one for their first move.
        var player = piece.animationMain.Exists() ? piece.animationMain! : piece.GameObject.AddComponent<ClipPlayer>();
        piece.animationMain = player;
        piece.Transform.SetParent(pointsRoot, true);
        player.AddClip(clip, MoveClipName);
        player.Play(MoveClipName, WrapMode.Once);
        currentMovableItem = piece;
        piece.Parent = null;
        if (pointFrom.MovableItem == piece) pointFrom.MovableItem = null;
    }

    // ---- the end of the move ----

    private void ResolveMoveEnd()
    {
        if (TutorialActive) TutorialController.instance!.NextFrame();
        var piece = currentMovableItem;
        var target = targetPoint;
        if (!piece.Exists() || target == null)
        {
            Log.Warning("Grid: a move ended with no moving piece");
            Finish();
            return;
        }
        try
        {
            ResolvePiece(piece!, target);
        }
        finally
        {
            // Whatever happened, input comes back.
            Finish();
        }
    }

    private void ResolvePiece(MovableItem piece, GridPoint target)
    {
        var source = sourcePoint;
        var window = Window;
        switch (piece.Type)
        {
            case ItemType.ball:
            {
                Place(piece, source, target);
                var groups = Search(window);
                if (piece.BallColor == BallColor.rainbow)
                {
                    if (groups.Count > 0) Remove(groups, target, window);
                    RaiseMoveItemEndEvent();
                    return;
                }
                if (groups.Count == 0) OriginsToNormal();
                RaiseMoveItemEndEvent();
                FollowUp(groups, target);
                return;
            }
            case ItemType.black_big:
            case ItemType.black_small:
            {
                Place(piece, source, target);
                var groups = Search(window);
                if (groups.Count == 0) OriginsToNormal();
                FollowUp(groups, target);
                return;
            }
            case ItemType.cat:
                Place(piece, source, target);
                scrolledArea?.MoveTo(target.PosX);
                return;
            case ItemType.bomb:
                if (piece is Bomb bomb) bomb.DestroyInvokeBomb(0.1f, target.PosX, target.PosY);
                else piece.DestroyFast();
                return;
            case ItemType.activatorKey:
            {
                Place(piece, source, target);
                var item = target.StaticItem;
                if (item is ActivatorCore core)
                {
                    core.OnMoveEnd(piece);
                    piece.DestroyFast();
                    gridHelperRemovePointsGroups?.RemoveRectBig(target.PosX, target.PosY, window.MinVisibleX, window.MaxVisibleX, 0f);
                }
                else if (item is Door { IsOpen: false } door)
                {
                    door.OnMoveEnd(piece);
                    piece.DestroyFast();
                    RemoveDoorGroup(door.DoorGroup);
                }
                return;
            }
            default:
                Log.Error("Unknown MovableItemType");
                // Kept on the board, so that no cell loses track of it.
                Place(piece, source, target);
                return;
        }
    }

    /// <summary>Puts the moved piece into its target; a preview there goes to the cell the piece left.</summary>
    private static void Place(MovableItem piece, GridPoint? source, GridPoint target)
    {
        if (target.MovableItem is { State: MovableItemState.Origin } preview && preview != piece && source != null && source != target)
            source.MovableItem = preview;
        target.MovableItem = piece;
        piece.State = MovableItemState.Stay;
    }

    private IReadOnlyList<PointsGroup> Search(ColumnWindow window) =>
        gridHelperFindGroups.FindGroups(Model, _sizeY, window.MinVisibleX, window.MaxVisibleX, -1, -1, BallColor.none);

    private void FollowUp(IReadOnlyList<PointsGroup> groups, GridPoint target)
    {
        var window = Window;
        if (groups.Count > 0)
        {
            Remove(groups, target, window);
            return;
        }
        var again = Search(window);
        if (again.Count > 0)
        {
            Remove(again, target, window);
            return;
        }
        var builder = gridInitiator;
        if (builder == null) return;
        bool balls = builder.PutRandomBallsOriginDefault(window.MinVisibleX, window.MaxVisibleX);
        bool surprises = builder.PutRandomBallsSurpriseOriginDefault(window.MinVisibleX, window.MaxVisibleX);
        // Both are tried, but a full board is one loss.
        if (!balls || !surprises) OrrinetGame.instance?.OnGameOver(2);
    }

    private void Remove(IReadOnlyList<PointsGroup> groups, GridPoint target, ColumnWindow window)
    {
        var remover = gridHelperRemovePointsGroups;
        if (remover == null)
        {
            Log.Warning("Grid: no group remover; the groups stay");
            return;
        }
        remover.RemoveLinesGroups(groups, target.PosX, target.PosY, window.MinVisibleX, window.MaxVisibleX, out var removed);
        gridInitiator?.PutBallsNormalInsteadSuprise(removed ?? []);
    }

    private void Finish()
    {
        sourcePoint = null;
        currentMovableItem = null;
        selectedPoint = null;
        targetPoint = null;
        allowNewAction = true;
        // Nothing is selected after a move: no cell stays lit or dimmed.
        ClearAreaLight();
    }

    /// <summary>Every preview of the whole board becomes a ball in play.</summary>
    public void OriginsToNormal()
    {
        for (int x = 0; x < _points.GetLength(0); x++)
            for (int y = 0; y < _points.GetLength(1); y++)
                if (GetPoint(x, y)?.MovableItem is { State: MovableItemState.Origin } piece)
                    piece.State = MovableItemState.Normal;
    }

    // The three cells of the footprint other than its anchor lose their pieces; as many previews come back.
    private void ClearFootprint(int x, int y)
    {
        int count = 0;
        Span<CellPos> cells = [new(x - 1, y), new(x - 1, y + 1), new(x, y + 1)];
        foreach (var c in cells)
        {
            if (GetPoint(c.X, c.Y)?.MovableItem is not { } piece) continue;
            piece.DestroyFast();
            count++;
        }
        if (count == 0) return;
        var window = Window;
        gridInitiator?.PutRandomBallsOrigin(count, window.MinVisibleX, window.MaxVisibleX);
    }

    // ---- lights and selection ----

    /// <summary>Lights the cells the selected piece can reach.</summary>
    public void SetAreaLightForSelectedPoint()
    {
        if (selectedPoint == null || !selectedPoint.Exists()) return;
        LightReach(selectedPoint);
    }

    /// <summary>Lights the cells the cat can reach, whatever is selected.</summary>
    public void SetAreaLightForCat()
    {
        if (CatPoint is { } catCell) LightReach(catCell);
    }

    private void LightReach(GridPoint from)
    {
        var window = Window;
        SetAreaLight(gridHelperFindWay.FindWayArea(Model, _sizeX, _sizeY, from.PosX, from.PosY, window.MinVisibleX, window.MaxVisibleX));
    }

    /// <summary>The selected piece rests again and nothing is selected.</summary>
    public void UnselectBall()
    {
        if (selectedPoint == null) return;
        if (selectedPoint.Exists() && selectedPoint.MovableItem is { } piece) piece.State = MovableItemState.Stay;
        selectedPoint = null;
    }
}
