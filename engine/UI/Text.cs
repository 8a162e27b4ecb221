using System.Numerics;
using Orrinet.Engine.Rendering;

namespace Orrinet.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A text label inside its rectangle: font size in canvas units, nine-way alignment, line spacing,
/// word wrap at the rectangle's width, "\n" line breaks and the markup of <see cref="RichTextParser"/>.
/// The laid-out runs are kept until something that changes them does, so drawing an unchanged label
/// costs no allocations.
///
/// A label can take its text from a localisation term: set <see cref="Term"/> and the text is
/// <see cref="Localize"/>(term), fetched again when the label is enabled and on <see cref="RefreshAll"/>.
/// Setting <see cref="Content"/> directly drops the term.
/// </summary>
public sealed class Text : Graphic
{
    private static Func<string, string?> s_localize = static term => term;

    private string _content = "";
    private string? _term;
    private float _fontSize = 24f;
    private float _lineSpacing = 1f;

    // Layout cache.
    private List<Run> _runs = new();
    private List<RichToken> _tokens = new();
    private string? _cContent;
    private float _cSize = float.NaN, _cWidth = float.NaN, _cHeight = float.NaN, _cSpacing = float.NaN;
    private TextAnchor _cAlign;
    private bool _cWrap, _cRich;
    private ITextMeasurer? _cMeasurer;
    private Vector2 _cEnd;
    private float _cLineHeight;

    private struct Run
    {
        public string Text;
        public Vector2 Offset; // from the rectangle's top-left corner, x right, y down
        public float Width;
        public Color? Color;
        public int Line;
    }

    /// <summary>Looks a term up in the current language; null or a failure shows the term itself.</summary>
    [ResetsRunState]
    private static void ResetRun() => Localize = null!;

    public static Func<string, string?> Localize
    {
        get => s_localize;
        set => s_localize = value ?? (static term => term);
    }

    /// <summary>Fetches the text of every label bound to a term again (after a language switch).</summary>
    public static void RefreshAll()
    {
        var all = Runtime.Current.Behaviours;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is Text { _term: not null } t) t.RefreshTerm();
    }

    /// <summary>The label's text, markup included.</summary>
    public string Content
    {
        get => _content;
        set { _term = null; _content = value ?? ""; }
    }

    /// <summary>A localisation term; when set, <see cref="Content"/> comes from <see cref="Localize"/>.</summary>
    public string? Term
    {
        get => _term;
        set
        {
            _term = string.IsNullOrEmpty(value) ? null : value;
            RefreshTerm();
        }
    }

    public float FontSize { get => _fontSize; set => _fontSize = float.IsFinite(value) && value > 0 ? value : _fontSize; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Multiplies the height of a line.</summary>
    public float LineSpacing { get => _lineSpacing; set => _lineSpacing = float.IsFinite(value) ? value : 1f; }
    /// <summary>Breaks lines between words at the rectangle's width.</summary>
    public bool WrapText { get; set; } = true;
    /// <summary>Reads the markup; off, angle brackets are shown as written.</summary>
    public bool RichText { get; set; } = true;

    public void RefreshTerm()
    {
        if (_term == null) return;
        string? s;
        try { s = s_localize(_term); }
        catch (Exception e)
        {
            Log.Exception($"Looking up the term \"{_term}\" failed", e);
            s = null;
        }
        _content = s ?? _term;
    }

    protected internal override void OnEnable() => RefreshTerm();

    /// <summary>Width of the text on one line per "\n", without wrapping, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            var runs = new List<Run>();
            LayOut(runs, float.PositiveInfinity, false, out _, out _);
            float w = 0;
            foreach (var r in runs) w = MathF.Max(w, r.Offset.X + r.Width);
            return w;
        }
    }

    /// <summary>Height of the text when wrapped at the rectangle's current width.</summary>
    public float PreferredHeight
    {
        get
        {
            var runs = new List<Run>();
            LayOut(runs, RectTransform.Rect.Width, WrapText, out int lines, out float lh);
            return lines * lh;
        }
    }

    /// <summary>The laid-out runs as (text, top-left in local units, colour), for tests and tools.</summary>
    public IEnumerable<(string Text, Vector2 TopLeft, Color Color)> Runs()
    {
        var rect = RectTransform.Rect;
        EnsureLayout(rect);
        foreach (var r in _runs) yield return (r.Text, new Vector2(rect.X + r.Offset.X, rect.YMax - r.Offset.Y), RunColour(r));
    }

    /// <summary>Where the text ends: the pen after the last character, at the top of its line, in local units.</summary>
    internal Vector2 EndOfText(out float lineHeight)
    {
        var rect = RectTransform.passFrame >= 0 ? RectTransform.passRect : RectTransform.Rect;
        EnsureLayout(rect);
        lineHeight = _cLineHeight;
        return new Vector2(rect.X + _cEnd.X, rect.YMax - _cEnd.Y);
    }

    protected override void OnDraw(in UiDrawContext draw)
    {
        var rect = RectTransform.passRect;
        EnsureLayout(rect);
        for (int i = 0; i < _runs.Count; i++)
        {
            var r = _runs[i];
            draw.Text(r.Text, new Vector2(rect.X + r.Offset.X, rect.YMax - r.Offset.Y), _fontSize, RunColour(r));
        }
    }

    private Color RunColour(in Run r) => r.Color is { } c ? c with { A = c.A * Color.A } : Color;

    // ---------------- layout ----------------

    private void EnsureLayout(RectF rect)
    {
        var measurer = Graphics.TextMeasurer;
        if (ReferenceEquals(_cContent, _content) && _cSize == _fontSize && _cWidth == rect.Width && _cHeight == rect.Height
            && _cSpacing == _lineSpacing && _cAlign == Alignment && _cWrap == WrapText && _cRich == RichText && _cMeasurer == measurer)
            return;
        _cContent = _content; _cSize = _fontSize; _cWidth = rect.Width; _cHeight = rect.Height; _cSpacing = _lineSpacing;
        _cAlign = Alignment; _cWrap = WrapText; _cRich = RichText; _cMeasurer = measurer;

        _runs.Clear();
        _cEnd = LayOut(_runs, rect.Width, WrapText, out int lines, out float lh);
        _cLineHeight = lh;

        // Alignment: shift each line across, and the block down.
        float block = lines * lh;
        int v = (int)Alignment / 3, h = (int)Alignment % 3;
        float dy = v == 0 ? 0 : v == 1 ? (rect.Height - block) * 0.5f : rect.Height - block;
        var lineWidths = new float[lines];
        foreach (var r in _runs) lineWidths[r.Line] = MathF.Max(lineWidths[r.Line], r.Offset.X + r.Width);
        float Shift(int line) => h == 0 ? 0 : h == 1 ? (rect.Width - lineWidths[line]) * 0.5f : rect.Width - lineWidths[line];
        for (int i = 0; i < _runs.Count; i++)
        {
            var r = _runs[i];
            r.Offset += new Vector2(Shift(r.Line), dy);
            _runs[i] = r;
        }
        _cEnd += new Vector2(Shift(lines - 1), dy);
    }

    /// <summary>
    /// Places the runs from the top-left corner, unaligned. Returns the pen position after the last
    /// character (its line's top); counts the lines and gives the line height.
    /// </summary>
    private Vector2 LayOut(List<Run> runs, float width, bool wrap, out int lines, out float lineHeight)
    {
        var measurer = Graphics.TextMeasurer;
        float size = _fontSize;
        lineHeight = measurer.Measure("A", size).Y * _lineSpacing;
        if (!float.IsFinite(lineHeight) || lineHeight < 0) lineHeight = size;
        RichTextParser.Parse(_content, RichText, _tokens);

        float indent = 0, pen = 0;
        int line = 0;
        bool lineHasText = false, wrapped = false;
        float lh = lineHeight;
        void NewLine()
        {
            line++;
            pen = indent;
            lineHasText = false;
            wrapped = false;
        }
        void Add(string text, float w, Color? colour)
        {
            if (runs.Count > 0)
            {
                var last = runs[^1];
                if (last.Color == colour && last.Line == line && MathF.Abs(last.Offset.X + last.Width - pen) < 1e-3f)
                {
                    last.Text += text;
                    last.Width += w;
                    runs[^1] = last;
                    pen += w;
                    lineHasText = true;
                    return;
                }
            }
            runs.Add(new Run { Text = text, Offset = new Vector2(pen, line * lh), Width = w, Color = colour, Line = line });
            pen += w;
            lineHasText = true;
        }

        bool canWrap = wrap && float.IsFinite(width) && width > 0;
        foreach (var token in _tokens)
        {
            switch (token.Kind)
            {
                case RichTokenKind.NewLine:
                    NewLine();
                    break;
                case RichTokenKind.Indent:
                    indent = token.Unit switch
                    {
                        IndentUnit.Percent => (float.IsFinite(width) ? width : 0) * token.Indent / 100f,
                        IndentUnit.Em => size * token.Indent,
                        _ => token.Indent,
                    };
                    pen = indent;
                    break;
                default:
                    if (!canWrap)
                    {
                        Add(token.Text, measurer.Measure(token.Text, size).X, token.Color);
                        break;
                    }
                    // Chunks of a word and the blanks after it; a chunk that does not fit starts a new line.
                    var s = token.Text;
                    int i = 0;
                    while (i < s.Length)
                    {
                        int j = i;
                        while (j < s.Length && s[j] != ' ') j++;
                        int k = j;
                        while (k < s.Length && s[k] == ' ') k++;
                        string word = s.Substring(i, j - i);
                        float ww = word.Length > 0 ? measurer.Measure(word, size).X : 0;
                        if (lineHasText && ww > 0 && pen + ww > width + 1e-3f) { NewLine(); wrapped = true; }
                        if (wrapped && !lineHasText && word.Length == 0) { i = k; continue; } // no blanks at a wrapped line's start
                        string chunk = s.Substring(i, k - i);
                        Add(chunk, k > j ? measurer.Measure(chunk, size).X : ww, token.Color);
                        i = k;
                    }
                    break;
            }
        }
        lines = line + 1;
        return new Vector2(pen, line * lh);
    }
}
