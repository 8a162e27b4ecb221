using Orrinet.Engine;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Board;

// Random fills at level start and the spawns during play: every cell is chosen from the free cells of a
// column range, uniformly, without putting a chosen cell back.
public sealed partial class GridInitiator
{
    /// <summary>The draw of every random choice here: a whole number from 0 to the argument − 1.</summary>
    public static int Draw(int count) => GameRandom.Range(0, count);

    private BallColor RandomColour() => (BallColor)GameRandom.Range(1, Math.Max(1, _ballColorsNumber) + 1);

    public List<CellPos> FindEmptyPointsForMovable(int minX, int maxX) => FreeCells.FindEmptyPointsForMovable(Model, minX, maxX);

    public List<CellPos> FindEmptyPointsForStatic(int minX, int maxX) => FreeCells.FindEmptyPointsForStatic(Model, minX, maxX);

    public List<CellPos> FindEmptyPointsForStatic2x2(int minX, int maxX) => FreeCells.FindEmptyPointsForStatic2x2(Model, minX, maxX);

    public bool CheckForCat(int posX, int posY) => FreeCells.CheckForCat(Model, posX, posY);

    public bool CheckForNotPermiable2x2(int posX, int posY) => FreeCells.CheckForNotPermiable2x2(Model, posX, posY);

    public bool CheckForItems2x2(int posX, int posY) => FreeCells.CheckForItems2x2(Model, posX, posY);

    /// <summary>Random resting balls in the columns; false when those columns had no free cell.</summary>
    public bool PutRandomBallsNormalRange(int count, int minX, int maxX) =>
        FreeCells.PickLoop(FindEmptyPointsForMovable(minX, maxX), count, false, Draw,
            c => PutMovable<Ball>(ballTemplate, c.X, c.Y, RandomColour(), MovableItemState.Stay));

    /// <summary>The initial balls, fifth by fifth of the board; a fifth without a free cell is logged and skipped.</summary>
    public void PutRandomBallsNormal(float[] parts, int sizeX)
    {
        for (int k = 0; k < 5 && k < parts.Length; k++)
        {
            var (minX, maxX) = FreeCells.Fifth(sizeX, k);
            int count = (int)parts[k];
            if (!PutRandomBallsNormalRange(count, minX, maxX)) Log.Error("PutRandomBallsNormal error");
        }
    }

    /// <summary>Random preview balls (state Origin) in the columns; false when they had no free cell.</summary>
    public bool PutRandomBallsOrigin(int count, int minX, int maxX) =>
        FreeCells.PickLoop(FindEmptyPointsForMovable(minX, maxX), count, false, Draw,
            c => PutMovable<Ball>(ballTemplate, c.X, c.Y, RandomColour(), MovableItemState.Origin));

    public bool PutRandomBallsOriginDefault(int minX, int maxX) => PutRandomBallsOrigin(_missBallsCount, minX, maxX);

    public bool PutRandomWrappersOrigin(int count, int minX, int maxX) =>
        FreeCells.PickLoop(FindEmptyPointsForMovable(minX, maxX), count, false, Draw,
            c => PutWrapper(c.X, c.Y, MovableItemState.Origin));

    /// <summary>The wrappers of a quiet move: n each time, or one on every n-th such move when the count is −n.</summary>
    public bool PutRandomBallsSurpriseOriginDefault(int minX, int maxX)
    {
        int n = _missSurprisesCount;
        if (n >= 0) return PutRandomWrappersOrigin(n, minX, maxX);
        putSurpriseCounter++;
        if (putSurpriseCounter % -n != 0) return true;
        return PutRandomWrappersOrigin(1, minX, maxX);
    }

    /// <summary>Resting balls into the listed cells that hold no piece (the cells of opened wrappers).</summary>
    public void PutBallsNormalInsteadSuprise(IEnumerable<CellPos> pointSurprise)
    {
        foreach (var c in pointSurprise)
        {
            var cell = Cell(c.X, c.Y);
            if (cell == null || cell.MovableItem != null) continue;
            PutMovable<Ball>(ballTemplate, c.X, c.Y, RandomColour(), MovableItemState.Stay);
        }
    }

    /// <summary>
    /// The rainbow award of a removed group: at the move's end cell when it is in the group, otherwise at
    /// the first of L random draws that finds a cell without piece and item. Returns the cell.
    /// </summary>
    public CellPos AddRainbow(IReadOnlyList<CellPos> pointsInLines, int startX, int startY)
    {
        var start = new CellPos(startX, startY);
        CellPos? chosen = null;
        for (int i = 0; i < pointsInLines.Count; i++)
            if (pointsInLines[i] == start) chosen = pointsInLines[i];
        chosen ??= DrawAwardCell(pointsInLines);
        if (chosen is not { } cell) return pointsInLines.Count > 0 ? pointsInLines[0] : new CellPos(0, 0);
        PutMovable<Rainbow>(rainbowTemplate, cell.X, cell.Y, BallColor.rainbow, MovableItemState.Normal);
        return cell;
    }

    /// <summary>The bomb award of a removed group, placed as <see cref="AddRainbow"/> places without a start cell.</summary>
    public CellPos AddBomb(IReadOnlyList<CellPos> pointsInLines)
    {
        if (DrawAwardCell(pointsInLines) is not { } cell) return pointsInLines.Count > 0 ? pointsInLines[0] : new CellPos(0, 0);
        PutMovable<Bomb>(bombTemplate, cell.X, cell.Y, BallColor.gem1, MovableItemState.Stay);
        return cell;
    }

    /// <summary>The bomb booster's bomb at (x, y), heard as it appears.</summary>
    public MovableItem? AddBomb(int x, int y) => PutMovable<Bomb>(bombTemplate, x, y, BallColor.none, MovableItemState.Stay);

    // None when no draw hit a cell free of piece and item; the caller shows its pop-up at the list's first cell.
    private CellPos? DrawAwardCell(IReadOnlyList<CellPos> list)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[Draw(n)];
            var cell = Cell(c.X, c.Y);
            if (cell != null && cell.MovableItem == null && cell.StaticItem == null) return c;
        }
        return null;
    }

    /// <summary>Gift boxes on free two-by-two anchors in columns 4 to sizeX − 5; returns how many were placed.</summary>
    public int PutGift(int count)
    {
        int placed = 0;
        FreeCells.PickLoop(FindEmptyPointsForStatic2x2(4, _sizeX - 4), count, true, Draw, c =>
        {
            if (PutStatic<GiftBox>(giftBoxTemplate, c.X, c.Y, null, "", 0) != null) placed++;
        });
        return placed;
    }

    public void PutRandomFishes(int count) =>
        FreeCells.PickLoop(FindEmptyPointsForStatic(0, _sizeX - 5), count, false, Draw, c => PutFish(c.X, c.Y));

    public void PutRandomKeys(int count) =>
        FreeCells.PickLoop(FindEmptyPointsForStatic(0, _sizeX - 5), count, false, Draw, c => PutKey(c.X, c.Y));

    public void PutRandomMice(int weight, int count, GameObject? mouseTemplate) =>
        FreeCells.PickLoop(FindEmptyPointsForStatic(0, _sizeX - 5), count, false, Draw, c =>
        {
            var mouse = PutStatic<Mouse>(mouseTemplate, c.X, c.Y, null, "", 0);
            if (mouse != null) mouse.Weight = weight;
        });

    public void PutRandomHams(int weight, int count) =>
        FreeCells.PickLoop(FindEmptyPointsForStatic2x2(0, _sizeX - 4), count, true, Draw, c => PutHam(c.X, c.Y, weight));
}
