/*
 * Lays out multi-line text around an object's position and draws it. Setting Text splits it into
 * lines; PixelRect and Draw each convert the world font size to pixels, call Measure, then place
 * the block around the projected position. Both read the line sizes that Measure caches, so it has
 * to run first.
 */
using System.Numerics;

namespace Orrinet.Engine.Rendering;

public enum TextAlignment { Left, Center, Right }

/// <summary>
/// Text in the world (the road blocker's counter): centred on the object vertically, aligned horizontally
/// by <see cref="Alignment"/>; <see cref="FontSize"/> is in world units, so it scales with the camera.
/// </summary>
public sealed class TextLabel : Renderer
{
    private string _text = "";
    private string[] _lines = { "" };
    private float _measuredPixels = -1;
    private Vector2[] _sizes = { Vector2.Zero };
    private ITextMeasurer? _measuredWith;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            _lines = value.Split('\n');
            // Forces the next Measure to run even if the new text has the same line count and
            // pixel size.
            _measuredPixels = -1;
        }
    }

    public Color Color { get; set; } = Color.White;
    public float FontSize { get; set; } = 36f;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>
    /// The absolute value keeps the size positive when the object is mirrored: 0.5 * 40 * |-2| = 40
    /// pixels.
    /// </summary>
    private float PixelSize(in CameraView view) => FontSize * view.PixelsPerUnit * MathF.Abs(Transform.LossyScale.Y);

    private void Measure(float pixels)
    {
        var m = Graphics.TextMeasurer;
        if (pixels == _measuredPixels && _sizes.Length == _lines.Length && m == _measuredWith) return;
        if (_sizes.Length != _lines.Length) _sizes = new Vector2[_lines.Length];
        _measuredWith = m;
        for (int i = 0; i < _lines.Length; i++) _sizes[i] = m.Measure(_lines[i], pixels);
        _measuredPixels = pixels;
    }

    /// <summary>The rectangle the text covers in the view's pixels (origin top-left).</summary>
    public RectF PixelRect(in CameraView view)
    {
        float px = PixelSize(view);
        Measure(px);
        float w = 0, h = 0;
        foreach (var s in _sizes) { w = MathF.Max(w, s.X); h += s.Y; }
        var c = view.WorldToPixel(Transform.Position);
        float x = Alignment switch { TextAlignment.Left => c.X, TextAlignment.Right => c.X - w, _ => c.X - w * 0.5f };
        return new RectF(x, c.Y - h * 0.5f, w, h);
    }

    protected internal override void Draw(DrawList list, in CameraView view)
    {
        if (_text.Length == 0) return;
        var color = Tint(Color);
        if (color.A <= 0f) return;
        float px = PixelSize(view);
        // Written as a negation so that NaN is rejected too; px < 1f would let it through.
        if (!(px >= 1f)) return;
        Measure(px);
        float h = 0;
        foreach (var s in _sizes) h += s.Y;
        var c = view.WorldToPixel(Transform.Position);
        // Two 20-pixel lines around c.Y = 100 start at 80 and 100.
        float y = c.Y - h * 0.5f;
        for (int i = 0; i < _lines.Length; i++)
        {
            float w = _sizes[i].X;
            // Each line aligns by its own width, whereas PixelRect uses the widest.
            float x = Alignment switch { TextAlignment.Left => c.X, TextAlignment.Right => c.X - w, _ => c.X - w * 0.5f };
            // Empty lines add no text but still advance y by their measured height.
            if (_lines[i].Length > 0) list.AddText(_lines[i], new Vector2(x, y), px, color);
            y += _sizes[i].Y;
        }
    }
}
