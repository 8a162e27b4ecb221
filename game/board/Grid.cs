using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Board;

/// <summary>What the group remover does for the pieces: blasts, prill blasts, chain and door groups.</summary>
public interface IGroupRemover
{
    void Init(GridPoint[,] points, int sizeX, int sizeY);

    /// <summary>Removes found groups as waves from (startX, startY); the wrapper cells removed come back for refilling.</summary>
    void RemoveLinesGroups(IReadOnlyList<PointsGroup> groups, int startX, int startY, int minX, int maxX, out List<CellPos> ballPackRemoved);

    /// <summary>The big rectangle blast around (startX + 1, startY + 1) inside the window.</summary>
    void RemoveRectBig(int startX, int startY, int minX, int maxX, float timeShift);

    void RemoveBomb(MovableItem? item, int x, int y, float offset);
    void RemovePrill(int x, int y, float offset, Transform source);
    void RemoveChainGroup(int chainGroup, BallMaterial ballMaterial);
    void RemoveDoorGroup(int doorGroup);
}

/// <summary>
/// The board of the "game play" scene: its cells, its mode and the cat. It keeps the rule model
/// (<see cref="Model"/>) that the path finder, the group finder and the spawns read; the cells keep it in
/// step with what they hold.
/// </summary>
public sealed partial class Grid : Behaviour, Orrinet.Game.Level.ILevelGrid
{
    public const float DefaultPointSize = 173f;
    public const int Rows = BoardModel.DefaultRows;

    private static RunInstance<Grid> s_instance;

    /// <summary>The single board of the scene.</summary>
    public static Grid? instance => s_instance.Value;

    public GridInitiator? gridInitiator;
    public IGroupRemover? gridHelperRemovePointsGroups;
    public BlickController? blickController;
    public Transform? pointsRoot;
    public ScrolledArea? scrolledArea;

    private GridState _gridState = GridState.Balls;

    /// <summary>Raised after a ball's move is resolved; road blockers count it.</summary>
    public readonly ListenerList MoveItemEndEvent = new();

    private int _sizeX = 48;
    private int _sizeY = Rows;
    private float _pointSize = DefaultPointSize;
    public MovableItem? cat;
    private GridPoint[,] _points = new GridPoint[0, Rows];
    private JSONNode? _level;
    public bool allowNewAction = true;
    public GridPoint? selectedPoint;
    public GridPoint? targetPoint;
    public GridPoint? sourcePoint;
    public MovableItem? currentMovableItem;
    public GridPoint? teleport1Point;

    /// <summary>The rules' view of the board.</summary>
    public BoardModel Model { get; private set; } = new(0);

    public int SizeX => _sizeX;
    public int SizeY => _sizeY;
    public float PointSize => _pointSize;
    public GridPoint[,] Points => _points;
    public JSONNode? Level => _level;

    protected override void Awake() => s_instance.Claim(this, "One Grid Destroyed", surviveLoads: false);

    protected override void OnDestroy()
    {
        s_instance.Clear(this);
    }

    /// <summary>Sets up the board for one level; false (logged) when the builder refused the layout.</summary>
    public bool Init(JSONNode level)
    {
        _level = level;
        _sizeX = Math.Max(0, LevelLayout.Int(level, "size x"));
        _sizeY = Rows;
        int w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        float viewW = 1536f / h * w;
        var type = OrrinetGame.instance?.levelType ?? LevelType.milk;
        bool endScroll = type is LevelType.milk or LevelType.cookie or LevelType.fortune;
        scrolledArea?.Initialization(_sizeX * _pointSize, _pointSize * _sizeY, -viewW / 2f, viewW / 2f, -768f, 173f,
            _pointSize, 3, _sizeX, endScroll);

        var points = gridInitiator?.InitGrid(level, pointsRoot, _pointSize, false);
        if (points == null)
        {
            Log.Error("Grid: the level was not built");
            _points = new GridPoint[0, Rows];
            Model = new BoardModel(0);
            return false;
        }

        _points = points;
        Model = gridInitiator!.Model;
        cat = gridInitiator.GetCat();
        gridHelperRemovePointsGroups?.Init(_points, _sizeX, _sizeY);
        blickController?.Init(_points, _sizeX, _sizeY);
        return true;
    }

    public bool IsCorrectPosition(int x, int y) => x >= 0 && x < _sizeX && y >= 0 && y < _sizeY;

    /// <summary>On the board, no item or one the cat may pass, and no piece or only a preview.</summary>
    public bool IsPointEmpty(int x, int y) => IsCorrectPosition(x, y) && Model.IsPointEmpty(x, y);

    public GridPoint? GetPoint(int x, int y) =>
        x >= 0 && x < _points.GetLength(0) && y >= 0 && y < _points.GetLength(1) && _points[x, y].Exists() ? _points[x, y] : null;

    /// <summary>World position of a cell (the origin, logged, for a cell off the board).</summary>
    public Vector3 GetPointPos(int x, int y)
    {
        var p = GetPoint(x, y);
        if (p != null) return p.Transform.Position;
        Log.Warning($"Grid: no cell {x}, {y}");
        return Vector3.Zero;
    }

    public Transform? GetPointTransform(int x, int y) => GetPoint(x, y)?.Transform;

    /// <summary>The playable columns, both ends included.</summary>
    public ColumnWindow Window =>
        scrolledArea != null
            ? new ColumnWindow(scrolledArea.MinVisibleX, scrolledArea.MaxVisibleX)
            : new ColumnWindow(0, _sizeX - 1);

    /// <summary>Lights the listed cells and dims every other cell of the window; no list dims the whole window.</summary>
    public void SetAreaLight(IReadOnlyList<CellPos>? area)
    {
        // Every move ends here: each overlay is switched once, straight to its new state, rather than
        // all of them off and on again.
        int w = _points.GetLength(0), h = _points.GetLength(1);
        if (_lit.Length != w * h) _lit = new bool[w * h];
        else Array.Clear(_lit);
        if (area != null)
            for (int i = 0; i < area.Count; i++)
                if (GetPoint(area[i].X, area[i].Y) != null) _lit[area[i].X * h + area[i].Y] = true;

        var window = Window;
        for (int x = window.MinVisibleX; x <= window.MaxVisibleX; x++)
            for (int y = 0; y < _sizeY; y++)
                if (GetPoint(x, y) is { } cell)
                {
                    cell.SetAreaState(_lit[x * h + y]);
                    _lit[x * h + y] = false;
                }
        // Lit cells outside the window keep their dimming.
        for (int i = 0; i < _lit.Length; i++)
            if (_lit[i]) _points[i / h, i % h].SetAreaLightState(true);
    }

    private bool[] _lit = [];

    /// <summary>Switches every overlay of the window off.</summary>
    public void ClearAreaLight()
    {
        var window = Window;
        for (int x = window.MinVisibleX; x <= window.MaxVisibleX; x++)
            for (int y = 0; y < _sizeY; y++)
                GetPoint(x, y)?.DisableAreaLight();
    }

    public void RaiseMoveItemEndEvent() => MoveItemEndEvent.Raise();

    public void OnClickPoint(int x, int y, bool moveFromTutorial)
    {
        var p = GetPoint(x, y);
        if (p != null) OnClickPoint(p, moveFromTutorial);
    }

    /// <summary>The 3 × 3 blast around (x, y), <paramref name="offset"/> seconds on.</summary>
    public void RemoveBomb(MovableItem? item, int x, int y, float offset) =>
        gridHelperRemovePointsGroups?.RemoveBomb(item, x, y, offset);

    /// <summary>The prill blast from cell (x, y).</summary>
    public void RemovePrill(int x, int y, float offset)
    {
        var source = GetPointTransform(x, y);
        if (source != null) gridHelperRemovePointsGroups?.RemovePrill(x, y, offset, source);
    }

    public void RemoveChainGroup(int chainGroup, BallMaterial ballMaterial) =>
        gridHelperRemovePointsGroups?.RemoveChainGroup(chainGroup, ballMaterial);

    public void RemoveDoorGroup(int doorGroup) => gridHelperRemovePointsGroups?.RemoveDoorGroup(doorGroup);
}
