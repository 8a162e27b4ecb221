namespace Orrinet.Game.Board;

/// <summary>
/// Which cells random fills, extras and spawns may use. Cell lists are built column by column from the
/// lowest x and, within a column, from row 0 upwards.
/// </summary>
public static class FreeCells
{
    /// <summary>
    /// A two-by-two movable piece (or the cat) covers (x, y): one of (x, y), (x + 1, y), (x, y − 1),
    /// (x + 1, y − 1) on the board holds the cat or a two-by-two piece.
    /// </summary>
    public static bool CheckForCat(BoardModel map, int x, int y) =>
        CatOrBig(map, x, y) || CatOrBig(map, x + 1, y) || CatOrBig(map, x, y - 1) || CatOrBig(map, x + 1, y - 1);

    private static bool CatOrBig(BoardModel map, int x, int y) =>
        map.GetMovable(x, y) is { } p && (p.Type == ItemType.cat || p.Is2x2);

    /// <summary>
    /// A two-by-two static item that balls cannot pass covers (x, y) from a neighbouring anchor: one of
    /// (x − 1, y), (x, y − 1), (x − 1, y − 1) holds such an item.
    /// </summary>
    public static bool CheckForNotPermiable2x2(BoardModel map, int x, int y) =>
        Blocking2x2(map, x - 1, y) || Blocking2x2(map, x, y - 1) || Blocking2x2(map, x - 1, y - 1);

    private static bool Blocking2x2(BoardModel map, int x, int y) =>
        map.GetStatic(x, y) is { Is2x2: true, IsPermeable: false };

    /// <summary>No piece, no item and no "empty" mark in the cell itself.</summary>
    public static bool IsBare(BoardModel map, int x, int y) =>
        map.IsCorrectPosition(x, y) && map.GetMovable(x, y) is null && map.GetStatic(x, y) is null && !map.IsEmptyMarked(x, y);

    /// <summary>A cell a one-cell random piece or item may take.</summary>
    public static bool IsFree(BoardModel map, int x, int y) =>
        IsBare(map, x, y) && !CheckForCat(map, x, y) && !CheckForNotPermiable2x2(map, x, y);

    /// <summary>
    /// Every cell of the two-by-two area at anchor (x, y) is free; the column past the last one and the row
    /// above the top one are left out of the test.
    /// </summary>
    public static bool CheckForItems2x2(BoardModel map, int x, int y)
    {
        bool right = x + 1 < map.SizeX, up = y + 1 < map.SizeY;
        return IsFree(map, x, y)
            && (!right || IsFree(map, x + 1, y))
            && (!right || !up || IsFree(map, x + 1, y + 1))
            && (!up || IsFree(map, x, y + 1));
    }

    /// <summary>The free cells of columns <paramref name="minX"/> to <paramref name="maxX"/> (none when maxX &lt; minX).</summary>
    public static List<CellPos> FindEmptyPointsForMovable(BoardModel map, int minX, int maxX)
    {
        var list = new List<CellPos>();
        int from = Math.Max(minX, 0), to = Math.Min(maxX, map.SizeX - 1);
        for (int x = from; x <= to; x++)
            for (int y = 0; y < map.SizeY; y++)
                if (IsFree(map, x, y))
                    list.Add(new CellPos(x, y));
        return list;
    }

    /// <summary>The same list by the same rule, for one-cell items.</summary>
    public static List<CellPos> FindEmptyPointsForStatic(BoardModel map, int minX, int maxX) =>
        FindEmptyPointsForMovable(map, minX, maxX);

    /// <summary>Free two-by-two anchors with x from <paramref name="minX"/> to maxX − 1 and y from 0 to the row below the top.</summary>
    public static List<CellPos> FindEmptyPointsForStatic2x2(BoardModel map, int minX, int maxX)
    {
        var list = new List<CellPos>();
        int from = Math.Max(minX, 0), to = Math.Min(maxX - 1, map.SizeX - 1);
        for (int x = from; x <= to; x++)
            for (int y = 0; y < map.SizeY - 1; y++)
                if (CheckForItems2x2(map, x, y))
                    list.Add(new CellPos(x, y));
        return list;
    }

    /// <summary>
    /// Draws up to <paramref name="count"/> cells of <paramref name="list"/> without putting one back, and
    /// places at each through <paramref name="place"/>. For two-by-two areas every anchor whose area
    /// overlaps a chosen one leaves the list too, so one call never stacks two of them.
    /// </summary>
    /// <param name="draw">A uniform whole number from 0 to the argument − 1.</param>
    /// <returns>False when the list was empty; true otherwise, whether or not anything was placed.</returns>
    public static bool PickLoop(List<CellPos> list, int count, bool twoByTwo, Func<int, int> draw, Action<CellPos> place)
    {
        if (list.Count == 0)
            return false;
        int n = Math.Min(count, list.Count);
        for (int i = 0; i < n && list.Count > 0; i++)
        {
            int k = draw(list.Count);
            if ((uint)k >= (uint)list.Count)
                k = 0;
            var cell = list[k];
            list.RemoveAt(k);
            if (twoByTwo)
                list.RemoveAll(c => Math.Abs(c.X - cell.X) <= 1 && Math.Abs(c.Y - cell.Y) <= 1);
            place(cell);
        }

        return true;
    }

    /// <summary>
    /// The columns of fifth <paramref name="k"/> (0 to 4) of a board: round(sizeX / 5 × k) to
    /// round(sizeX / 5 × (k + 1)) − 1.
    /// </summary>
    public static (int MinX, int MaxX) Fifth(int sizeX, int k)
    {
        float w = sizeX / 5f;
        int min = (int)MathF.Round(w * k, MidpointRounding.ToEven);
        int max = (int)MathF.Round(w * (k + 1), MidpointRounding.ToEven) - 1;
        return (min, max);
    }
}
