using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.DevTools;

/// <summary>A list of selectable rows in the developer interface, reporting single and double clicks.</summary>
public static class GUILayoutx
{
    public delegate void SingleClickCallback(int index);

    public delegate void DoubleClickCallback(int index);

    public const float maxListWidth = 10000;

    private static GuiStyle ListItemStyle(DevGui gui)
    {
        if (gui.skin.Find("List Item") is { } s) return s;
        var d = gui.skin.Label.Copy();
        d.FixedHeight = 20;
        return d;
    }

    /// <summary>
    /// The rows from the top-left of <paramref name="area"/> down, one style height each; returns the selected index.
    /// A press on a row selects it (and calls the single-click callback); a second press calls the double-click
    /// callback without changing the selection. Rows react whatever the interface's enabled flag says, and rows
    /// outside the scroll view's visible part are neither drawn nor asked.
    /// </summary>
    public static int SelectionList(DevGui gui, RectF area, int selected, GuiContent[] rows, GuiStyle? style, DoubleClickCallback? doubleClick, SingleClickCallback? singleClick)
    {
        style ??= ListItemStyle(gui);
        float h = style.FixedHeight > 0 ? style.FixedHeight : 20;
        float w = Math.Min(area.Width, maxListWidth);
        int first = 0, last = rows.Length - 1;
        if (gui.VisibleContent() is { } v)
        {
            first = Math.Max(0, (int)((v.Y - area.Y) / h));
            last = Math.Min(rows.Length - 1, (int)((v.YMax - area.Y) / h));
        }
        for (int i = first; i <= last; i++)
        {
            var r = new RectF(area.X, area.Y + i * h, w, h);
            bool hover = gui.Hover(r);
            if (hover && gui.Event.Type == GuiEventType.MouseDown && !gui.Event.Used)
            {
                if (gui.Event.ClickCount == 1)
                {
                    gui.Event.Use();
                    singleClick?.Invoke(i);
                    selected = i;
                    continue;
                }
                if (doubleClick != null && gui.Event.ClickCount == 2)
                {
                    doubleClick(i);
                    gui.Event.Use();
                    continue;
                }
            }
            bool wasEnabled = gui.enabled;
            gui.enabled = true;
            gui.DrawStyled(r, rows[i], style, hover, i == selected);
            gui.enabled = wasEnabled;
        }
        return selected;
    }

    private static GuiContent[] Wrap(string[] rows) => [.. rows.Select(r => new GuiContent(r))];

    public static int SelectionList(DevGui gui, RectF area, int selected, GuiContent[] rows) => SelectionList(gui, area, selected, rows, null, null, null);

    public static int SelectionList(DevGui gui, RectF area, int selected, GuiContent[] rows, GuiStyle style) => SelectionList(gui, area, selected, rows, style, null, null);

    public static int SelectionList(DevGui gui, RectF area, int selected, GuiContent[] rows, DoubleClickCallback doubleClick) => SelectionList(gui, area, selected, rows, null, doubleClick, null);

    public static int SelectionList(DevGui gui, RectF area, int selected, GuiContent[] rows, DoubleClickCallback doubleClick, SingleClickCallback singleClick) =>
        SelectionList(gui, area, selected, rows, null, doubleClick, singleClick);

    public static int SelectionList(DevGui gui, RectF area, int selected, string[] rows) => SelectionList(gui, area, selected, Wrap(rows), null, null, null);

    public static int SelectionList(DevGui gui, RectF area, int selected, string[] rows, GuiStyle style) => SelectionList(gui, area, selected, Wrap(rows), style, null, null);

    public static int SelectionList(DevGui gui, RectF area, int selected, string[] rows, DoubleClickCallback doubleClick) => SelectionList(gui, area, selected, Wrap(rows), null, doubleClick, null);

    public static int SelectionList(DevGui gui, RectF area, int selected, string[] rows, DoubleClickCallback doubleClick, SingleClickCallback singleClick) =>
        SelectionList(gui, area, selected, Wrap(rows), null, doubleClick, singleClick);

    public static int SelectionList(DevGui gui, RectF area, int selected, string[] rows, GuiStyle style, DoubleClickCallback doubleClick, SingleClickCallback singleClick) =>
        SelectionList(gui, area, selected, Wrap(rows), style, doubleClick, singleClick);
}

/// <summary>
/// Lines, markers and framed boxes straight onto the screen, in pixels with the origin at the bottom-left (y up).
/// The vertex lists are worked out here and turned into the engine's top-left drawing at the last step.
/// </summary>
public static class GLUtils
{
    /// <summary>The segments a connected (or, taken two by two, disconnected) line through the points draws.</summary>
    public static List<(Vector2 A, Vector2 B)> LineSegments(ReadOnlySpan<Vector2> points, bool disconnectSegments)
    {
        var list = new List<(Vector2, Vector2)>();
        if (points.Length < 2) return list;
        int step = disconnectSegments ? 2 : 1;
        for (int a = 0; a < points.Length - 1; a += step)
            list.Add((new Vector2(points[a].X, points[a].Y + 1.5f), new Vector2(points[a + 1].X, points[a + 1].Y + 1.5f)));
        return list;
    }

    /// <summary>The four segments of the small diamond drawn around each point.</summary>
    public static List<(Vector2 A, Vector2 B)> DiamondSegments(ReadOnlySpan<Vector2> points)
    {
        var list = new List<(Vector2, Vector2)>(points.Length * 4);
        foreach (var p in points)
        {
            float a = (int)p.X + 0.5f, b = (int)p.Y + 0.5f;
            list.Add((new(a, b), new(a + 1, b + 1)));
            list.Add((new(a + 1, b + 1), new(a, b + 2)));
            list.Add((new(a, b + 2), new(a - 1, b + 1)));
            list.Add((new(a - 1, b + 1), new(a, b)));
        }
        return list;
    }

    /// <summary>The corners of a framed rectangle: bottom-left, bottom-right, top-right, top-left.</summary>
    public static Vector2[] RectCorners(RectF r) =>
        [new(r.X, r.Y + 1.5f), new(r.XMax, r.Y + 1.5f), new(r.XMax, r.Y + r.Height + 1.5f), new(r.X, r.Y + r.Height + 1.5f)];

    public static void RenderLines(DevGui gui, ReadOnlySpan<Vector2> points, Color color) => RenderLines(gui, points, color, false);

    public static void RenderLines(DevGui gui, ReadOnlySpan<Vector2> points, Color color, bool disconnectSegments) =>
        Emit(gui, LineSegments(points, disconnectSegments), color);

    public static void RenderSegments(DevGui gui, ReadOnlySpan<Vector2> points, Color color) => RenderLines(gui, points, color, true);

    public static void RenderVertices(DevGui gui, ReadOnlySpan<Vector2> points, Color color) => Emit(gui, DiamondSegments(points), color);

    public static void RenderRect(DevGui gui, RectF r, Color background, Color border)
    {
        var c = RectCorners(r);
        float h = Screen.Height;
        gui.Quad(Flip(c[3], h), Flip(c[2], h), Flip(c[1], h), Flip(c[0], h), background);
        Emit(gui, [(c[0], c[1]), (c[1], c[2]), (c[2], c[3]), (c[3] with { Y = c[3].Y + 0.5f }, c[0])], border);
    }

    private static Vector2 Flip(Vector2 p, float screenHeight) => new(p.X, screenHeight - p.Y);

    private static void Emit(DevGui gui, List<(Vector2 A, Vector2 B)> segments, Color color)
    {
        float h = Screen.Height;
        foreach (var (a, b) in segments) gui.Line(Flip(a, h), Flip(b, h), color);
    }
}
