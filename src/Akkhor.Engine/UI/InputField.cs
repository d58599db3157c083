using System.Numerics;
using System.Text;

namespace Akkhor.Engine;

/// <summary>Clipboard used by text fields (the backend plugs in the system clipboard; the default keeps it in memory).</summary>
public static class UiClipboard
{
    private static string _memory = "";
    public static Func<string?> GetText { get; set; } = () => _memory;
    public static Action<string> SetText { get; set; } = s => _memory = s ?? "";
}

/// <summary>
/// A one-line text field. Clicking selects it; while selected it takes the frame's typed text
/// and keys (Backspace, Delete, arrows, Home/End, Shift to select, Ctrl+A/C/X/V, Enter submits,
/// Escape leaves). Passwords show <see cref="asteriskChar"/> per character; the text keeps what was typed.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler
{
    public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }

    private string _text = "";
    private int _caret, _anchor;
    private bool _focused;
    private float _focusTime;
    private bool _focusedAtPress;

    public Text? textComponent { get; set; }
    public Graphic? placeholder { get; set; }
    public ContentType contentType { get; set; } = ContentType.Standard;
    /// <summary>Most characters kept; 0 for no limit.</summary>
    public int characterLimit { get; set; }
    public char asteriskChar { get; set; } = '*';
    public bool readOnly { get; set; }
    /// <summary>Select everything when the field gets the keyboard (typing then replaces it).</summary>
    public bool onFocusSelectAll { get; set; } = true;
    public float caretBlinkRate { get; set; } = 1.7f;
    public float caretWidth { get; set; } = 3;
    public Color caretColor { get; set; } = new(0.2f, 0.2f, 0.2f);
    public Color selectionColor { get; set; } = new(0.66f, 0.8f, 1f, 0.75f);

    public UiEvent<string> onValueChanged { get; set; } = new();
    /// <summary>Fires when editing ends: Enter, Escape, or the field losing the selection.</summary>
    public UiEvent<string> onEndEdit { get; set; } = new();
    public UiEvent<string> onSubmit { get; set; } = new();

    public string text { get => _text; set => SetText(value, true); }
    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public bool isFocused => _focused;
    public int caretPosition { get => _caret; set { _caret = Math.Clamp(value, 0, _text.Length); _anchor = _caret; } }
    public int selectionAnchorPosition { get => _anchor; set => _anchor = Math.Clamp(value, 0, _text.Length); }
    public int selectionFocusPosition { get => _caret; set => _caret = Math.Clamp(value, 0, _text.Length); }
    public string selectedText => _text.Substring(Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    /// <summary>What the text label shows: the text, or one mask character per character for passwords and pins.</summary>
    public string displayText => contentType is ContentType.Password or ContentType.Pin ? new string(asteriskChar, _text.Length) : _text;

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        var sb = new StringBuilder();
        bool needsCurrent = NeedsCurrentText;
        foreach (var c in value)
            if (c == '\n' || c == '\r' ? false : Accepts(c, needsCurrent ? sb.ToString() : "", sb.Length)) sb.Append(c);
        var v = sb.ToString();
        if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
        if (v == _text) { Refresh(); return; }
        _text = v;
        _caret = Math.Min(_caret, v.Length); _anchor = Math.Min(_anchor, v.Length);
        Refresh();
        if (notify) onValueChanged.Invoke(v);
    }

    // Building the text so far for every character makes a long paste quadratic; only the number
    // types (and fields with their own rule) look at it.
    private bool NeedsCurrentText =>
        contentType is ContentType.IntegerNumber or ContentType.DecimalNumber || GetType() != typeof(InputField);

    /// <summary>Whether a character may go into the text at a position.</summary>
    protected virtual bool Accepts(char c, string current, int pos)
    {
        if (char.IsControl(c)) return false;
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && pos == 0 && !current.Contains('-'));
            case ContentType.DecimalNumber:
                return char.IsAsciiDigit(c) || (c == '-' && pos == 0 && !current.Contains('-')) || (c == '.' && !current.Contains('.'));
            case ContentType.Pin:
                return char.IsAsciiDigit(c);
            case ContentType.Alphanumeric:
                return char.IsLetterOrDigit(c);
            case ContentType.Name:
                return char.IsLetter(c) || c == ' ' || c == '\'' || c == '-' || c == '.';
            case ContentType.EmailAddress:
                return char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~.@".Contains(c);
            default:
                return true;
        }
    }

    protected internal override void OnAttached()
    {
        base.OnAttached();
        _focused = _focusedAtPress = false;
    }

    protected internal override void OnEnable() { base.OnEnable(); Refresh(); }

    protected internal override void OnDisable()
    {
        if (_focused && EventSystem.current.currentSelectedGameObject == GameObject) EventSystem.current.SetSelectedGameObject(null);
        base.OnDisable();
    }

    /// <summary>Pushes the shown text into the label and shows the placeholder while empty.</summary>
    public void Refresh()
    {
        if (textComponent != null && !textComponent.IsDestroyed)
        {
            textComponent.supportRichText = false;
            textComponent.text = displayText;
        }
        if (placeholder != null && !placeholder.IsDestroyed) placeholder.enabled = _text.Length == 0;
    }

    public void ActivateInputField() => Select();
    public void DeactivateInputField() { if (EventSystem.current.currentSelectedGameObject == GameObject) EventSystem.current.SetSelectedGameObject(null); }

    public override void OnSelect(BaseEventData e)
    {
        base.OnSelect(e);
        if (!IsInteractable()) return;
        _focused = true;
        _focusTime = GameObject.World.Time.UnscaledTime;
        if (onFocusSelectAll) { _anchor = 0; _caret = _text.Length; }
        else { _caret = _anchor = _text.Length; }
    }

    public override void OnDeselect(BaseEventData e)
    {
        base.OnDeselect(e);
        if (!_focused) return;
        _focused = false;
        _anchor = _caret;
        onEndEdit.Invoke(_text);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        _focusedAtPress = _focused;
        base.OnPointerDown(e);
    }

    public void OnPointerClick(PointerEventData e)
    {
        // the click that gave the field the keyboard keeps the select-all
        if (!_focused || !_focusedAtPress || textComponent == null || e.clickCount > 1) return;
        // a click inside a focused field moves the caret to the nearest character
        var local = textComponent.rectTransform.ScreenToLocal(e.position);
        var shown = displayText;
        var layout = TextShaper.Layout(shown, new TextSettings(textComponent.font == FontKind.Bijoy ? FontKind.Bengali : textComponent.font, textComponent.fontSizeUsed));
        float originX = textComponent.TextOrigin(layout).X;
        int best = 0; float bestD = float.MaxValue;
        for (int i = 0; i <= shown.Length; i++)
        {
            float d = MathF.Abs(originX + textComponent.CaretOffset(shown, i) - local.X);
            if (d < bestD) { bestD = d; best = i; }
        }
        caretPosition = best;
    }

    public void OnUpdateSelected(BaseEventData e)
    {
        if (!_focused || !IsInteractable()) return;
        var input = GameObject.World.Input;
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);

        if (ctrl && input.GetKeyDown(Key.A)) { _anchor = 0; _caret = _text.Length; }
        else if (ctrl && input.GetKeyDown(Key.C)) { if (contentType != ContentType.Password && _caret != _anchor) UiClipboard.SetText(selectedText); }
        else if (ctrl && input.GetKeyDown(Key.X))
        {
            if (contentType != ContentType.Password && _caret != _anchor && !readOnly) { UiClipboard.SetText(selectedText); Insert(""); }
        }
        else if (ctrl && input.GetKeyDown(Key.V)) { if (!readOnly) Insert(UiClipboard.GetText() ?? ""); }
        else if (!ctrl && input.TextTyped.Length > 0 && !readOnly) foreach (var c in input.TextTyped) Insert(c.ToString());

        if (input.GetKeyDown(Key.Backspace) && !readOnly)
        {
            if (_caret != _anchor) Insert("");
            else if (_caret > 0) { _anchor = _caret - 1; Insert(""); }
        }
        if (input.GetKeyDown(Key.Delete) && !readOnly)
        {
            if (_caret != _anchor) Insert("");
            else if (_caret < _text.Length) { _anchor = _caret + 1; Insert(""); }
        }
        if (input.GetKeyDown(Key.Left)) Move(_caret != _anchor && !shift ? Math.Min(_caret, _anchor) : _caret - 1, shift);
        if (input.GetKeyDown(Key.Right)) Move(_caret != _anchor && !shift ? Math.Max(_caret, _anchor) : _caret + 1, shift);
        if (input.GetKeyDown(Key.Home)) Move(0, shift);
        if (input.GetKeyDown(Key.End)) Move(_text.Length, shift);

        if (input.GetKeyDown(Key.Enter))
        {
            var submitted = _text;
            DeactivateInputField();
            onSubmit.Invoke(submitted);
        }
        else if (input.GetKeyDown(Key.Escape)) DeactivateInputField();
    }

    private void Move(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        _focusTime = GameObject.World.Time.UnscaledTime;
    }

    /// <summary>Replaces the selection with <paramref name="s"/> (filtered and cut to the limit).</summary>
    private void Insert(string s)
    {
        int start = Math.Min(_caret, _anchor), end = Math.Max(_caret, _anchor);
        var head = _text[..start];
        var tail = _text[end..];
        var sb = new StringBuilder(head);
        bool needsCurrent = NeedsCurrentText;
        foreach (var c in s)
        {
            if (characterLimit > 0 && sb.Length + tail.Length >= characterLimit) break;
            if (Accepts(c, needsCurrent ? sb.ToString() + tail : "", sb.Length)) sb.Append(c);
        }
        int caret = sb.Length;
        var v = sb + tail;
        _caret = _anchor = caret;
        _focusTime = GameObject.World.Time.UnscaledTime;
        if (v == _text) return;
        _text = v;
        Refresh();
        onValueChanged.Invoke(v);
    }

    // ---- for drawing ----

    /// <summary>Whether the caret shows this frame (focused, blinking).</summary>
    public bool caretVisible
    {
        get
        {
            if (!_focused) return false;
            if (caretBlinkRate <= 0) return true;
            float t = GameObject.World.Time.UnscaledTime - _focusTime;
            return (t * caretBlinkRate) % 1f < 0.5f;
        }
    }

    /// <summary>Screen rect of the caret (thin bar) while focused, else null.</summary>
    public Rect? CaretScreenRect => _focused ? Span(_caret, _caret) : null;

    /// <summary>Screen rect of the selected characters while focused and something is selected, else null.</summary>
    public Rect? SelectionScreenRect => _focused && _caret != _anchor ? Span(Math.Min(_caret, _anchor), Math.Max(_caret, _anchor)) : null;

    private Rect? Span(int from, int to)
    {
        if (textComponent == null || textComponent.IsDestroyed) return null;
        var shown = displayText;
        var t = textComponent;
        var layout = TextShaper.Layout(shown.Length == 0 ? " " : shown, new TextSettings(t.font == FontKind.Bijoy ? FontKind.Bengali : t.font, t.fontSizeUsed));
        var origin = t.TextOrigin(new TextLayout { Width = shown.Length == 0 ? 0 : layout.Width, Height = layout.Height });
        float x0 = origin.X + t.CaretOffset(shown, from);
        float x1 = from == to ? x0 + caretWidth : origin.X + t.CaretOffset(shown, to);
        float top = origin.Y, bottom = origin.Y - layout.Height;
        var m = t.rectTransform.LocalToWorld;
        var a = Vector3.Transform(new Vector3(x0, bottom, 0), m);
        var b = Vector3.Transform(new Vector3(x1, top, 0), m);
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }
}
