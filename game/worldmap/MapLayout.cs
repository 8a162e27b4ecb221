using System.Numerics;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Map;

/// <summary>
/// Where the map's fixed pieces stand and how much room its scrolling pieces need, in canvas units (the canvas
/// expands from 1280 x 720, so a window of any shape is at least that big). The scene places its buttons from
/// these numbers and the layout test checks them, so what is checked is what is drawn.
/// Rects are in the canvas's units from its bottom-left corner, y up.
/// </summary>
public static class MapLayout
{
    public static readonly Vector2 Reference = new(1280, 720);

    // The wallet along the top: four counters in a bar, anchored to the top-left corner.
    public static readonly Vector2 CountersCentre = new(390, -44), CountersSize = new(720, 64), CounterSize = new(164, 54);
    public const float CounterStep = 180f;

    // The mode buttons in a tray at the left edge's middle: the wheel at its centre, the fortune above it.
    public static readonly Vector2 TrayCentre = new(100, 0), ModeButtonSize = new(128, 128), ModeRibbonSize = new(170, 44);
    public const float FortuneOffset = 180f, ModeRibbonOffset = -78f;

    // The fridge at the bottom-left corner: its icon, its caption ribbon below, and the countdown under the ribbon.
    public static readonly Vector2 FridgeCentre = new(110, 150), FridgeSize = new(130, 130), FridgeRibbonSize = new(190, 44),
        FridgeBadgeSize = new(150, 44);
    public const float FridgeRibbonOffset = -70f, FridgeBadgeOffset = -116f;

    // The store button at the bottom-right corner.
    public static readonly Vector2 StoreCentre = new(-150, 60), StoreSize = new(240, 70);

    /// <summary>The tickets to the neighbouring cities; their centres stand this far inside the map's top and bottom edges.</summary>
    public static readonly Vector2 TicketSize = new(260, 150);
    public const float TicketInset = 100f;

    /// <summary>How far the decorative cloud bands reach into the map from its top and bottom edges.</summary>
    public const float CloudBand = 180f;

    /// <summary>What belongs to a point around its centre: its plate and stars below, the marker's pin above (higher over a treasury point).</summary>
    public const float PieceHalfWidth = 67f, PieceBelow = 100f, PieceAbove = 198f, PieceAboveTreasury = 213f;

    /// <summary>The canvas of a window: the reference expanded so that the whole window is covered.</summary>
    public static Vector2 Canvas(int windowWidth, int windowHeight)
    {
        float scale = Math.Min(windowWidth / Reference.X, windowHeight / Reference.Y);
        return new Vector2(windowWidth / scale, windowHeight / scale);
    }

    private static RectF Around(Vector2 centre, Vector2 size) => new(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);

    private static RectF Union(RectF a, RectF b)
    {
        float x = Math.Min(a.X, b.X), y = Math.Min(a.Y, b.Y);
        return new RectF(x, y, Math.Max(a.XMax, b.XMax) - x, Math.Max(a.YMax, b.YMax) - y);
    }

    /// <summary>The fixed pieces over the map on a canvas of that size, by name.</summary>
    public static IReadOnlyList<(string Name, RectF Rect)> Fixed(Vector2 canvas, bool fortune = false)
    {
        var bar = new Vector2(CountersCentre.X, canvas.Y + CountersCentre.Y);
        var pieces = new List<(string, RectF)>();
        for (int i = 0; i < 4; i++)
            pieces.Add(($"counter {i + 1}", Around(bar + new Vector2(-270 + i * CounterStep, 0), CounterSize)));
        var tray = new Vector2(TrayCentre.X, canvas.Y / 2 + TrayCentre.Y);
        pieces.Add(("wheel", ModeButton(tray)));
        if (fortune) pieces.Add(("fortune", ModeButton(tray + new Vector2(0, FortuneOffset))));
        pieces.Add(("fridge", Union(Around(FridgeCentre, FridgeSize), Around(FridgeCentre + new Vector2(0, FridgeRibbonOffset), FridgeRibbonSize))));
        pieces.Add(("fridge countdown", Around(FridgeCentre + new Vector2(0, FridgeBadgeOffset), FridgeBadgeSize)));
        pieces.Add(("store", Around(new Vector2(canvas.X + StoreCentre.X, StoreCentre.Y), StoreSize)));
        return pieces;
    }

    private static RectF ModeButton(Vector2 centre) =>
        Union(Around(centre, ModeButtonSize), Around(centre + new Vector2(0, ModeRibbonOffset), ModeRibbonSize));

    /// <summary>A point's piece (plate, stars, pin) around its centre, in the map's units.</summary>
    public static RectF PointPiece(Vector2 point, bool treasury) =>
        new(point.X - PieceHalfWidth, point.Y - PieceBelow, 2 * PieceHalfWidth, PieceBelow + (treasury ? PieceAboveTreasury : PieceAbove));

    /// <summary>The next city's ticket, from the map's centre: near its top, at the offsets the map's template gives.</summary>
    public static Vector2 TicketNext(Vector2 mapSize, float offsetX, float offsetY) => new(offsetX - 140f, mapSize.Y / 2 - TicketInset + offsetY);

    /// <summary>The way-back ticket, from the map's centre: near its bottom, clear of the fridge at the left.</summary>
    public static Vector2 TicketPrev(Vector2 mapSize, float offsetX, float offsetY) => new(offsetX + 400f, -mapSize.Y / 2 + TicketInset + offsetY);

    /// <summary>
    /// Where a rect of the map (its units, from its centre) stands on the canvas when the map is scrolled to
    /// <paramref name="scroll"/> (0 bottom, 1 top); the map is as wide as the canvas is centred in it.
    /// </summary>
    public static RectF OnCanvas(RectF onMap, Vector2 mapSize, Vector2 canvas, float scroll)
    {
        float travel = Math.Max(0, mapSize.Y - canvas.Y);
        // At scroll 0 the map's bottom edge lies on the canvas's bottom; content shorter than the canvas sits at its top.
        float bottom = mapSize.Y <= canvas.Y ? canvas.Y - mapSize.Y : -travel * scroll;
        return new RectF(onMap.X + canvas.X / 2, onMap.Y + mapSize.Y / 2 + bottom, onMap.Width, onMap.Height);
    }

    public static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    public static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.XMax <= outer.XMax && inner.YMax <= outer.YMax;
}
