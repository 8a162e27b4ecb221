/*
 * Turns keyboard input into a single line of text and shows it on a label. ActivateInputField
 * marks the field focused and remembers the text. While focused, Update gathers typed characters
 * and hands the result to SetText, which cleans it, refreshes the label and then raises the change
 * event. Return, Escape, deselecting, disabling or losing interactability all end in
 * DeactivateInputField, which raises the end event. InputCaret sits on the label's object and
 * draws only while its field is focused.
 */
using System.Numerics;
using Orrinet.Engine.Rendering;

namespace Orrinet.Engine.UI;

/// <summary>
/// A single line of editable text. A click (or selecting it) starts editing; typed characters are
/// appended, Backspace removes the last one, Return ends the edit, Escape ends it and restores the text
/// it had when editing began. Ending an edit, also by selecting something else, calls
/// <see cref="OnEndEdit"/>. The label shows the text as written (no markup); the placeholder shows while
/// the text is empty.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    private string _text = "";
    private string _original = "";
    private bool _focused;
    private int _limit;
    private UiEvent<string> _onValueChanged = new();
    private UiEvent<string> _onEndEdit = new();

    public Text? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);
    public UiEvent<string> OnValueChanged => _onValueChanged;
    public UiEvent<string> OnEndEdit => _onEndEdit;
    public bool IsFocused => _focused;

    /// <summary>Longest text in characters; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            _limit = Math.Max(0, value);
            // Passing the current text back makes SetText cut it: "abcde" with a new limit of 3
            // becomes "abc" and raises OnValueChanged.
            if (_limit > 0 && _text.Length > _limit) SetText(_text, true);
        }
    }

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        value = value.Replace("\r", "").Replace("\n", "");
        if (_limit > 0 && value.Length > _limit) value = Cut(value, _limit);
        // Equal text raises no event, but the label is still refreshed because TextComponent or
        // Placeholder may have been assigned since.
        if (value == _text) { UpdateLabel(); return; }
        _text = value;
        UpdateLabel();
        if (notify) _onValueChanged.Invoke(value);
    }

    private static string Cut(string s, int n)
    {
        // Steps back rather than splitting a surrogate pair: "ab" plus an emoji cut at 3 gives
        // "ab", one under the limit.
        if (n < s.Length && n > 0 && char.IsHighSurrogate(s[n - 1])) n--;
        return s[..n];
    }

    public void ActivateInputField()
    {
        if (_focused || !IsActiveAndEnabled || !IsInteractable()) return;
        _focused = true;
        _original = _text;
        EnsureCaret();
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before the event, so a listener that calls back in here stops at the check above
        // and the edit ends once.
        _focused = false;
        _onEndEdit.Invoke(_text);
    }

    public override void OnSelect(PointerEventData e)
    {
        base.OnSelect(e);
        ActivateInputField();
    }

    public override void OnDeselect(PointerEventData e)
    {
        base.OnDeselect(e);
        DeactivateInputField();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button == PointerButton.Left) ActivateInputField();
    }

    protected internal override void Update()
    {
        if (!_focused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        if (Input.GetKeyDown(Key.Escape))
        {
            // Restoring comes first so that OnEndEdit receives the old text; characters typed in
            // this frame are dropped.
            SetText(_original, true);
            DeactivateInputField();
            return;
        }
        // Works on a copy so that a frame with several keys raises at most one change event.
        var text = _text;
        var typed = Input.TypedChars;
        for (int i = 0; i < typed.Count; i++)
        {
            char c = typed[i];
            // Ends the edit with what came before the break; later characters and Backspace in
            // this frame are ignored.
            if (c == '\n' || c == '\r') { SetText(text, true); DeactivateInputField(); return; }
            if (char.IsControl(c)) continue;
            if (_limit > 0 && text.Length >= _limit) break;
            text += c;
        }
        if (Input.GetKeyDown(Key.Backspace) && text.Length > 0)
        {
            // Removes both halves of a surrogate pair, so "a" plus an emoji (three chars) becomes
            // "a".
            int cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
            text = text[..^cut];
        }
        SetText(text, true);
        // Catches a Return that brought no line break character; it follows SetText so OnEndEdit
        // sees this frame's typing.
        if (Input.GetKeyDown(Key.Return)) DeactivateInputField();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    protected internal override void Start() => UpdateLabel();

    private void UpdateLabel()
    {
        if (TextComponent.Exists())
        {
            TextComponent!.RichText = false;
            if (TextComponent.Content != _text) TextComponent.Content = _text;
        }
        if (Placeholder.Exists()) Placeholder!.Enabled = _text.Length == 0;
    }

    private void EnsureCaret()
    {
        if (!TextComponent.Exists()) return;
        var caret = TextComponent!.GameObject.GetComponent<InputCaret>() ?? TextComponent.GameObject.AddComponent<InputCaret>();
        caret.Field = this;
        caret.RaycastTarget = false;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        _onValueChanged = _onValueChanged.Copy();
        _onEndEdit = _onEndEdit.Copy();
    }
}

/// <summary>The blinking bar after the text of a field being edited; lives beside the field's label.</summary>
internal sealed class InputCaret : Graphic
{
    public InputField? Field;

    protected override void OnDraw(in UiDrawContext draw)
    {
        // The label comparison silences a caret left on an old label after TextComponent has been
        // changed.
        if (!Field.Exists() || !Field!.IsFocused || Field.TextComponent != GameObject.GetComponent<Text>()) return;
        // At 0.3 the product 0.6 truncates to 0 and the bar is drawn; at 0.7 it is 1.4, giving 1,
        // and the bar is hidden.
        if ((int)(Time.UnscaledElapsed * 2f) % 2 == 1) return;
        var label = Field.TextComponent!;
        var end = label.EndOfText(out float lh);
        float w = MathF.Max(1f, label.FontSize * 0.08f);
        draw.Rect(new RectF(end.X, end.Y - lh, w, lh), null, default, Field.CaretColor);
    }
}
