using System.Numerics;

namespace Orrinet.Engine.Rendering;

public enum DrawKind { Quad, Text, Line, ClipPush, ClipPop }

/// <summary>
/// One drawing primitive in window pixels (origin top-left, y down). Quads carry their four corners
/// (top-left, top-right, bottom-right, bottom-left) so rotation and flips need nothing else.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Texture2D? Texture;     // null: a flat colour
    public RectF Uv;               // texture region in pixels, origin top-left; may be flipped with negative size
    public Vector2 P0, P1, P2, P3; // corners, or line ends in P0/P1
    public Color Color;
    public bool Additive;
    public string? Text;
    public float FontSize;
    public float Thickness;        // lines
}

/// <summary>
/// What a frame draws, in order (back to front). The engine's drawing systems fill it during the Render
/// phase; a window backend executes it and a headless run leaves it unread.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[1024];
    public int Count { get; private set; }
    public Color Background { get; set; } = new(0.1f, 0.1f, 0.12f);

    public ref DrawCommand this[int i] => ref _items[i];
    public ReadOnlySpan<DrawCommand> Items => _items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public ref DrawCommand Add(DrawKind kind)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[Count++];
        c = default;
        c.Kind = kind;
        return ref c;
    }

    public void AddQuad(Texture2D? texture, RectF uv, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color color, bool additive = false)
    {
        ref var c = ref Add(DrawKind.Quad);
        c.Texture = texture; c.Uv = uv; c.P0 = topLeft; c.P1 = topRight; c.P2 = bottomRight; c.P3 = bottomLeft; c.Color = color; c.Additive = additive;
    }

    public void AddRect(RectF pixels, Color color) =>
        AddQuad(null, default, new(pixels.X, pixels.Y), new(pixels.XMax, pixels.Y), new(pixels.XMax, pixels.YMax), new(pixels.X, pixels.YMax), color);

    /// <summary>Text whose top-left corner is at <paramref name="topLeft"/>; one line per "\n".</summary>
    public void AddText(string text, Vector2 topLeft, float fontSize, Color color)
    {
        ref var c = ref Add(DrawKind.Text);
        c.Text = text; c.P0 = topLeft; c.FontSize = fontSize; c.Color = color;
    }

    public void AddLine(Vector2 a, Vector2 b, float thickness, Color color)
    {
        ref var c = ref Add(DrawKind.Line);
        c.P0 = a; c.P1 = b; c.Thickness = thickness; c.Color = color;
    }

    public void PushClip(RectF pixels)
    {
        ref var c = ref Add(DrawKind.ClipPush);
        c.P0 = new(pixels.X, pixels.Y); c.P1 = new(pixels.XMax, pixels.YMax);
    }

    public void PopClip() => Add(DrawKind.ClipPop);
}

/// <summary>Measures text the way the window will draw it; headless runs use a fixed-advance estimate.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float fontSize);
}

public sealed class EstimateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize)
    {
        int lines = 1, longest = 0, run = 0;
        foreach (char ch in text)
        {
            if (ch == '\n') { lines++; longest = Math.Max(longest, run); run = 0; }
            else run++;
        }
        longest = Math.Max(longest, run);
        return new(longest * fontSize * 0.55f, lines * fontSize * 1.2f);
    }
}

/// <summary>A stage of drawing a frame: world cameras, then interface canvases, then overlays.</summary>
public interface IRenderPass
{
    /// <summary>Lower draws first (further back). World cameras use 0, interface canvases 100, overlays 200.</summary>
    int Order { get; }
    void Draw(DrawList frame);
}

/// <summary>Per-runtime drawing state: the frame being built, its passes and the text measurer.</summary>
public sealed class GraphicsState
{
    private readonly List<IRenderPass> _passes = new();
    private bool _sorted = true;

    public DrawList Frame { get; } = new();
    public ITextMeasurer TextMeasurer { get; set; } = new EstimateTextMeasurer();
    /// <summary>False in headless runs with nothing reading the frame: passes are skipped.</summary>
    public bool Enabled { get; set; } = true;
    /// <summary>Raised after every pass has drawn, for backends and frame captures.</summary>
    public event Action<DrawList>? FrameBuilt;

    public void AddPass(IRenderPass pass)
    {
        if (_passes.Contains(pass)) return;
        _passes.Add(pass);
        _sorted = false;
    }

    public void RemovePass(IRenderPass pass) => _passes.Remove(pass);

    public T? GetPass<T>() where T : class, IRenderPass
    {
        foreach (var p in _passes) if (p is T t) return t;
        return null;
    }

    internal void Render()
    {
        Frame.Clear();
        if (!Enabled) return;
        if (!_sorted)
        {
            _passes.Sort((a, b) => a.Order.CompareTo(b.Order));
            _sorted = true;
        }
        for (int i = 0; i < _passes.Count; i++)
        {
            try { _passes[i].Draw(Frame); }
            catch (Exception e) { Log.Exception($"{_passes[i].GetType().Name} failed to draw", e); }
        }
        FrameBuilt?.Invoke(Frame);
    }
}

/// <summary>Static view of the current runtime's drawing state.</summary>
public static class Graphics
{
    public static GraphicsState State => Runtime.Current.Graphics;
    public static DrawList Frame => Runtime.Current.Graphics.Frame;
    public static ITextMeasurer TextMeasurer => Runtime.Current.Graphics.TextMeasurer;
}
