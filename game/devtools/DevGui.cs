using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.DevTools;

public enum GuiAlign { Left, Center, UpperCenter }

/// <summary>How a control of the developer tools' interface looks. Sizes in window pixels.</summary>
public sealed class GuiStyle
{
    public string Name = "";
    public Color Background = Color.Clear;
    public Color Border = Color.Clear;
    public Texture2D? BackgroundImage;
    public Color TextColor = new(0.93f, 0.93f, 0.95f);
    public Color HoverTextColor = new(1f, 0.9f, 0.55f);
    public Color OnTextColor = new(1f, 1f, 1f);
    public Color HoverBackground = Color.Clear;
    public Texture2D? HoverImage;
    public Color OnBackground = Color.Clear;
    public Texture2D? OnImage;
    public float FontSize = 16;
    public GuiAlign Alignment = GuiAlign.Left;
    public float FixedWidth;
    public float FixedHeight;
    public float PaddingLeft = 4, PaddingRight = 4, PaddingTop = 2, PaddingBottom = 2;
    public float OverflowLeft;
    public float MarginBottom;
    public bool WordWrap;
    public bool StretchWidth;

    public GuiStyle Copy() => (GuiStyle)MemberwiseClone();
}

/// <summary>A set of styles: the ones every control has, plus named extra ones ("List Item").</summary>
public sealed class GuiSkin
{
    public string Name = "Orrinet";
    public GuiStyle Label = new() { Name = "label" };
    public GuiStyle Button = new()
    {
        Name = "button", Background = new(0.25f, 0.42f, 0.66f), Border = new(0.1f, 0.2f, 0.36f), HoverBackground = new(0.32f, 0.52f, 0.8f),
        Alignment = GuiAlign.Center, FixedHeight = 28, PaddingLeft = 8, PaddingRight = 8,
    };
    public GuiStyle Box = new() { Name = "box", Background = new(0.09f, 0.12f, 0.18f, 0.92f), Border = new(0.35f, 0.45f, 0.6f), PaddingLeft = 4 };
    public GuiStyle Window = new() { Name = "window", Background = new(0.13f, 0.17f, 0.26f), Border = new(0.95f, 0.75f, 0.3f), PaddingLeft = 8, PaddingTop = 30, FontSize = 18 };
    public GuiStyle TextField = new() { Name = "textfield", Background = new(0.96f, 0.95f, 0.9f), Border = new(0.3f, 0.3f, 0.35f), TextColor = new(0.1f, 0.1f, 0.12f), FixedHeight = 26 };
    public GuiStyle Toggle = new() { Name = "toggle", Background = new(0.2f, 0.25f, 0.35f), OnBackground = new(0.3f, 0.62f, 0.38f), Border = new(0.1f, 0.2f, 0.36f), Alignment = GuiAlign.Center, FixedHeight = 26 };
    public float VerticalScrollbarWidth = 12;
    public readonly Dictionary<string, GuiStyle> Custom = new(StringComparer.Ordinal);

    public GuiStyle? Find(string name) => Custom.TryGetValue(name, out var s) ? s : null;
}

/// <summary>A row or button content: a text and an optional picture.</summary>
public readonly record struct GuiContent(string Text, Texture2D? Image = null);

public enum GuiEventType { None, MouseDown }

/// <summary>The pointer event of this frame's interface pass.</summary>
public sealed class GuiEvent
{
    public GuiEventType Type;
    public Vector2 MousePosition;
    public int ClickCount;
    public bool Used;

    public void Use() => Used = true;
}

/// <summary>Anything drawn by the developer interface: its pass is called once a frame in this order.</summary>
public interface IDevGuiClient
{
    int GuiDepth { get; }

    void OnGui(DevGui gui);
}

/// <summary>
/// The developer tools' immediate-mode interface on the engine's drawing: each frame every client calls the
/// controls it wants, which react to this frame's pointer and keys at once and queue their drawing; a render
/// pass over the interface canvases draws the queue. Coordinates are window pixels from the top-left.
/// </summary>
public sealed class DevGui : Behaviour, IRenderPass
{
    /// <summary>Two presses closer than this in time and place are a double click.</summary>
    public const float DoubleClickSeconds = 0.4f;

    private readonly List<IDevGuiClient> clients = [];
    private readonly DrawList queue = new();
    private readonly Stack<Vector2> offsets = new();
    private readonly Stack<RectF> clips = new();
    private float lastPressTime = -10f;
    private Vector2 lastPressAt;
    private int clickCount;

    public GuiSkin skin = new();
    public GuiEvent Event { get; } = new();
    public bool enabled = true;
    public string? FocusedControl { get; private set; }

    public int Order => 250;

    /// <summary>The interface of the scene, created on first use.</summary>
    public static DevGui Ensure()
    {
        foreach (var root in Runtime.Current.RootObjects)
            if (root.GetComponent<DevGui>() is { } found && !found.IsDestroyed) return found;
        return new GameObject("Developer GUI").AddComponent<DevGui>();
    }

    /// <summary>The scene's interface, or null when it has none (never creates one).</summary>
    public static DevGui? Find()
    {
        foreach (var root in Runtime.Current.RootObjects)
            if (root.GetComponent<DevGui>() is { } found && !found.IsDestroyed) return found;
        return null;
    }

    public void Register(IDevGuiClient client)
    {
        if (!clients.Contains(client)) clients.Add(client);
    }

    public void Unregister(IDevGuiClient client) => clients.Remove(client);

    public void FocusControl(string? name) => FocusedControl = name;

    protected override void OnEnable() => Graphics.State.AddPass(this);

    protected override void OnDisable() => Graphics.State.RemovePass(this);

    protected override void OnDestroy() => Graphics.State.RemovePass(this);

    protected override void LateUpdate()
    {
        queue.Clear();
        offsets.Clear();
        clips.Clear();
        ReadEvent();
        var order = clients.ToArray();
        Array.Sort(order, (a, b) => a.GuiDepth.CompareTo(b.GuiDepth));
        foreach (var c in order)
        {
            enabled = true;
            try { c.OnGui(this); }
            catch (Exception e) { Log.Exception($"{c.GetType().Name} failed its interface pass", e); }
        }
    }

    private void ReadEvent()
    {
        Event.Used = false;
        Event.MousePosition = Input.PointerPosition;
        Event.Type = Input.GetMouseButtonDown(0) ? GuiEventType.MouseDown : GuiEventType.None;
        if (Event.Type != GuiEventType.MouseDown) return;
        float now = Time.Realtime;
        bool near = Vector2.Distance(lastPressAt, Event.MousePosition) <= 6f;
        clickCount = now - lastPressTime <= DoubleClickSeconds && near && clickCount == 1 ? 2 : 1;
        lastPressTime = now;
        lastPressAt = Event.MousePosition;
        Event.ClickCount = clickCount;
    }

    public void Draw(DrawList frame)
    {
        foreach (ref readonly var c in queue.Items)
        {
            ref var into = ref frame.Add(c.Kind);
            into = c;
        }
    }

    // ---------------- geometry ----------------

    private Vector2 Offset => offsets.Count == 0 ? Vector2.Zero : offsets.Peek();

    /// <summary>A rectangle in the current scroll view's content, in window pixels.</summary>
    public RectF ToScreen(RectF r) => new(r.X + Offset.X, r.Y + Offset.Y, r.Width, r.Height);

    /// <summary>The pointer lies inside <paramref name="r"/> and inside the current scroll view.</summary>
    public bool Hover(RectF r)
    {
        var p = Event.MousePosition;
        if (clips.Count > 0 && !clips.Peek().Contains(p)) return false;
        return ToScreen(r).Contains(p);
    }

    /// <summary>An unused press inside <paramref name="r"/>.</summary>
    public bool Pressed(RectF r) => Event.Type == GuiEventType.MouseDown && !Event.Used && Hover(r);

    public Vector2 MeasureText(string text, float fontSize) => Graphics.TextMeasurer.Measure(text, fontSize);

    // ---------------- drawing ----------------

    public void Fill(RectF r, Color color)
    {
        if (color.A <= 0) return;
        queue.AddRect(ToScreen(r), color);
    }

    public void Frame(RectF r, Color color)
    {
        if (color.A <= 0) return;
        var s = ToScreen(r);
        queue.AddRect(new RectF(s.X, s.Y, s.Width, 1), color);
        queue.AddRect(new RectF(s.X, s.YMax - 1, s.Width, 1), color);
        queue.AddRect(new RectF(s.X, s.Y, 1, s.Height), color);
        queue.AddRect(new RectF(s.XMax - 1, s.Y, 1, s.Height), color);
    }

    public void Image(RectF r, Texture2D texture, Color? tint = null)
    {
        var s = ToScreen(r);
        queue.AddQuad(texture, new RectF(0, 0, texture.Width, texture.Height), new(s.X, s.Y), new(s.XMax, s.Y), new(s.XMax, s.YMax), new(s.X, s.YMax), tint ?? Color.White);
    }

    /// <summary>A picture fitted into <paramref name="r"/> keeping its proportions, centred.</summary>
    public RectF ImageFit(RectF r, Texture2D texture)
    {
        float k = MathF.Min(r.Width / Math.Max(1, texture.Width), r.Height / Math.Max(1, texture.Height));
        float w = texture.Width * k, h = texture.Height * k;
        var fit = new RectF(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
        Image(fit, texture);
        return fit;
    }

    public void Text(RectF r, string text, GuiStyle style, Color color)
    {
        if (text.Length == 0) return;
        var size = MeasureText(text, style.FontSize);
        float x = style.Alignment == GuiAlign.Left ? r.X + style.PaddingLeft : r.X + (r.Width - size.X) / 2;
        float y = style.Alignment == GuiAlign.UpperCenter ? r.Y + style.PaddingTop : r.Y + (r.Height - size.Y) / 2;
        var s = ToScreen(new RectF(x, y, 0, 0));
        queue.AddText(text, new Vector2(s.X, s.Y), style.FontSize, color);
    }

    public void Line(Vector2 a, Vector2 b, Color color, float thickness = 1f) => queue.AddLine(a, b, thickness, color);

    public void Quad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Color color) => queue.AddQuad(null, default, p0, p1, p2, p3, color);

    /// <summary>A content in a style with the states the style colours: hover and on.</summary>
    public void DrawStyled(RectF r, GuiContent content, GuiStyle style, bool hover, bool on)
    {
        var bg = on && style.OnBackground.A > 0 ? style.OnBackground : hover && style.HoverBackground.A > 0 ? style.HoverBackground : style.Background;
        var img = on && style.OnImage != null ? style.OnImage : hover && style.HoverImage != null ? style.HoverImage : style.BackgroundImage;
        if (img != null) Image(r, img);
        else Fill(r, bg);
        Frame(r, style.Border);
        var text = on ? style.OnTextColor : hover ? style.HoverTextColor : style.TextColor;
        if (!enabled) text = text.WithAlpha(text.A * 0.45f);
        var inner = r;
        if (content.Image is { } picture)
        {
            float h = r.Height - style.PaddingTop - style.PaddingBottom;
            float w = picture.Height > 0 ? MathF.Min(h * picture.Width / picture.Height, r.Width / 2) : h;
            Image(new RectF(r.X + style.PaddingLeft, r.Y + style.PaddingTop, w, h), picture);
            inner = new RectF(r.X + w + style.PaddingLeft, r.Y, r.Width - w - style.PaddingLeft, r.Height);
        }
        Text(inner, content.Text, style, text);
    }

    // ---------------- controls ----------------

    public void Box(RectF r, GuiStyle? style = null)
    {
        style ??= skin.Box;
        Fill(r, style.Background);
        Frame(r, style.Border);
    }

    /// <summary>A titled window area.</summary>
    public void Window(RectF r, string title, GuiStyle? style = null)
    {
        style ??= skin.Window;
        Fill(r, style.Background);
        Fill(new RectF(r.X, r.Y, r.Width, 26), style.Border.WithAlpha(0.35f));
        Frame(r, style.Border);
        Text(new RectF(r.X, r.Y + 2, r.Width, 24), title, new GuiStyle { FontSize = style.FontSize, Alignment = GuiAlign.Center, PaddingLeft = 0 }, style.TextColor);
    }

    public void Label(RectF r, string text, GuiStyle? style = null)
    {
        style ??= skin.Label;
        Fill(r, style.Background);
        Text(r, text, style, enabled ? style.TextColor : style.TextColor.WithAlpha(0.45f));
    }

    /// <summary>A button: true in the frame it is pressed (never while the interface is disabled).</summary>
    public bool Button(RectF r, GuiContent content, GuiStyle? style = null)
    {
        style ??= skin.Button;
        bool hover = enabled && Hover(r);
        DrawStyled(r, content, style, hover, false);
        if (!enabled || !Pressed(r)) return false;
        Event.Use();
        return true;
    }

    public bool Button(RectF r, string text, GuiStyle? style = null) => Button(r, new GuiContent(text), style);

    public bool Toggle(RectF r, bool value, string text, GuiStyle? style = null)
    {
        style ??= skin.Toggle;
        DrawStyled(r, new GuiContent(text), style, enabled && Hover(r), value);
        if (!enabled || !Pressed(r)) return value;
        Event.Use();
        return !value;
    }

    /// <summary>A horizontal slider: a press or a drag inside sets the value.</summary>
    public float HorizontalSlider(RectF r, float value, float min, float max)
    {
        Fill(new RectF(r.X, r.Y + r.Height / 2 - 2, r.Width, 4), skin.Box.Border);
        float t = max > min ? Math.Clamp((value - min) / (max - min), 0, 1) : 0;
        Fill(new RectF(r.X + t * (r.Width - 10), r.Y, 10, r.Height), skin.Button.Background);
        Frame(new RectF(r.X + t * (r.Width - 10), r.Y, 10, r.Height), skin.Button.Border);
        if (!enabled || !Input.GetMouseButton(0) || !Hover(r)) return value;
        var s = ToScreen(r);
        float at = Math.Clamp((Event.MousePosition.X - s.X - 5) / Math.Max(1, s.Width - 10), 0, 1);
        return min + at * (max - min);
    }

    /// <summary>
    /// A one-line text field with a name for the keyboard focus: a press gives it the focus, typed characters
    /// go into it while it has it, Backspace takes the last one off.
    /// </summary>
    public string TextField(string name, RectF r, string text, GuiStyle? style = null)
    {
        style ??= skin.TextField;
        if (enabled && Pressed(r))
        {
            FocusedControl = name;
            Event.Use();
        }
        bool focused = FocusedControl == name;
        if (enabled && focused)
        {
            foreach (char ch in Input.TypedChars)
                if (!char.IsControl(ch)) text += ch;
            if (Input.GetKeyDown(Key.Backspace) && text.Length > 0) text = text[..^1];
        }
        Fill(r, style.Background);
        Frame(r, focused ? skin.Window.Border : style.Border);
        string shown = FileNames.Escape(text) + (focused && (Time.FrameCount / 20) % 2 == 0 ? "|" : "");
        Text(r, shown, style, style.TextColor);
        return text;
    }

    /// <summary>Starts a scroll view over <paramref name="view"/>: the wheel over it scrolls, content is clipped to it.</summary>
    public Vector2 BeginScrollView(RectF view, Vector2 scroll, float contentHeight, GuiStyle? style = null)
    {
        Box(view, style ?? skin.Box);
        float max = Math.Max(0, contentHeight - view.Height);
        if (Hover(view) && Input.Wheel != 0) scroll.Y -= Input.Wheel * 40f;
        scroll.Y = Math.Clamp(scroll.Y, 0, max);
        if (max > 0)
        {
            float barH = Math.Max(20, view.Height * view.Height / contentHeight);
            float barY = view.Y + (view.Height - barH) * (scroll.Y / max);
            Fill(new RectF(view.XMax - skin.VerticalScrollbarWidth, barY, skin.VerticalScrollbarWidth, barH), skin.Button.Background.WithAlpha(0.8f));
        }
        var screen = ToScreen(view);
        clips.Push(clips.Count > 0 ? Intersect(clips.Peek(), screen) : screen);
        queue.PushClip(clips.Peek());
        offsets.Push(Offset + new Vector2(view.X, view.Y - scroll.Y));
        return scroll;
    }

    public void EndScrollView()
    {
        if (offsets.Count > 0) offsets.Pop();
        if (clips.Count > 0) clips.Pop();
        queue.PopClip();
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        float x = Math.Max(a.X, b.X), y = Math.Max(a.Y, b.Y);
        float xm = Math.Min(a.XMax, b.XMax), ym = Math.Min(a.YMax, b.YMax);
        return new RectF(x, y, Math.Max(0, xm - x), Math.Max(0, ym - y));
    }

    /// <summary>The visible part of the current scroll view in content coordinates, or null outside one.</summary>
    public RectF? VisibleContent()
    {
        if (clips.Count == 0) return null;
        var c = clips.Peek();
        return new RectF(c.X - Offset.X, c.Y - Offset.Y, c.Width, c.Height);
    }
}
