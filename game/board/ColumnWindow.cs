using Orrinet.Engine;
namespace Orrinet.Game.Board;

/// <summary>
/// The playable column window of the scrolled board, both ends included. Lights, paths, group search,
/// boosters and spawns all stay inside it.
/// </summary>
/// <remarks>
/// The camera's view is <see cref="ViewHeight"/> world units high and a cell is <see cref="CellSize"/> wide,
/// and the camera shows from column <c>currentPoint − 3</c> (or the last screenful at the board's end).
/// The window holds the columns the view spans, at least partly, and never more; it always lies
/// inside 0 … sizeX − 1, also on a board narrower than the screen.
/// </remarks>
public readonly record struct ColumnWindow(int MinVisibleX, int MaxVisibleX)
{
    public const int ViewHeight = 1536;
    public const int CellSize = 173;

    /// <summary>Column the view starts at, counted back from the scroll column.</summary>
    public const int OffsetInPoints = 3;

    /// <summary>Number of columns in the window (0 for an empty board).</summary>
    public int Width => MaxVisibleX - MinVisibleX + 1;

    public bool Contains(int x) => x >= MinVisibleX && x <= MaxVisibleX;

    /// <summary>How many columns the view spans, counting a partly shown last column.</summary>
    public static int ColumnsOnScreen(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
            return 1;
        // ceil(W * 1536 / H / 173), in exact integers
        long num = (long)screenWidth * ViewHeight;
        long den = (long)screenHeight * CellSize;
        long fit = (num + den - 1) / den;
        return (int)Math.Clamp(fit, 1, int.MaxValue);
    }

    /// <summary>The window for a screen of the given pixel size, the scroll column and the board width.</summary>
    public static ColumnWindow Compute(int screenWidth, int screenHeight, int currentPoint, int gridSizeX)
    {
        if (gridSizeX <= 0)
            return new ColumnWindow(0, -1);
        if (screenWidth <= 0 || screenHeight <= 0)
            Log.Error($"Screen size {screenWidth} x {screenHeight} is not usable; the board window holds one column");

        int last = gridSizeX - 1;
        long span = ColumnsOnScreen(screenWidth, screenHeight) - 1;
        long start = (long)currentPoint - OffsetInPoints;

        // At the board's end the window is the last screenful.
        long min = start + span > last ? last - span : start;
        long max = Math.Min(start + span, last);

        min = Math.Clamp(min, 0, last);
        max = Math.Clamp(max, min, last);
        return new ColumnWindow((int)min, (int)max);
    }
}
