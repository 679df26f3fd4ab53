using System.Numerics;
using System.Text;

namespace Fabrilo.Engine.UI;

public enum ContentType
{
    /// <summary>Any text on one line.</summary>
    Standard,
    /// <summary>Any text, shown as bullets; it cannot be copied or cut out of the field.</summary>
    Password,
    /// <summary>0-9 only (telephone numbers, codes).</summary>
    Digits,
    /// <summary>A whole number, optionally negative.</summary>
    IntegerNumber,
    /// <summary>A number with one decimal point, optionally negative.</summary>
    DecimalNumber,
    /// <summary>ASCII letters and digits.</summary>
    Alphanumeric,
}

/// <summary>
/// A one-line text input. Click or Tab to focus; type any Unicode text (from <see cref="Input.TypedText"/>);
/// Left/Right/Home/End move the caret and with Shift extend the selection; Backspace/Delete; Ctrl+A/C/X/V through
/// <see cref="Clipboard"/>; Enter submits (<see cref="OnSubmit"/>, then <see cref="OnEndEdit"/>); Escape or a
/// click elsewhere ends editing. <see cref="Text"/> always holds the real value; a password field's label shows
/// only bullets.
/// </summary>
public sealed class InputField : Selectable, IFocusable, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, ITextDecorator
{
    const float BlinkPeriod = 1.06f;
    const float RepeatDelay = 0.45f;
    const float RepeatInterval = 0.035f;

    string _text = "";
    int _caret, _anchor;
    bool _focused;
    float _blinkStart;
    Key _repeatKey;
    float _repeatAt;
    Text? _textComponent;
    ContentType _contentType;

    /// <summary>Raised on every change of <see cref="Text"/>, typed or set.</summary>
    public event Action<string>? OnValueChanged;
    /// <summary>Raised when editing ends (Enter, Escape, focus lost) with the text.</summary>
    public event Action<string>? OnEndEdit;
    /// <summary>Raised when Enter is pressed in the field.</summary>
    public event Action<string>? OnSubmit;

    /// <summary>The label that shows the text (or bullets); the field scrolls it to keep the caret in view.</summary>
    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            if (_textComponent != null) _textComponent.Decorator = null;
            _textComponent = value;
            if (value != null)
            {
                value.Decorator = this;
                value.Wrap = false;
                value.Overflow = TextOverflow.Clip;
            }
            ForceLabelUpdate();
        }
    }

    /// <summary>Shown while the field is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public InputStyle Style { get; set; } = Theme.Current.Input;

    public ContentType ContentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            ForceLabelUpdate();
        }
    }

    /// <summary>Largest number of characters (Unicode scalars); 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public char MaskChar { get; set; } = '•';
    public bool ReadOnly { get; set; }

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    void SetText(string value, bool notify)
    {
        value = Filter(value ?? "", 0, "", int.MaxValue);
        if (CharacterLimit > 0) value = TakeRunes(value, CharacterLimit);
        var changed = value != _text;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        ForceLabelUpdate();
        if (changed && notify) OnValueChanged?.Invoke(_text);
    }

    public bool IsFocused => _focused;
    public int CaretPosition
    {
        get => _caret;
        set => _caret = _anchor = SnapIndex(Math.Clamp(value, 0, _text.Length));
    }

    /// <summary>Where a shift-selection started; equals <see cref="CaretPosition"/> when nothing is selected.</summary>
    public int SelectionAnchor => _anchor;
    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public bool HasSelection => _caret != _anchor;
    public string SelectedText => _text.Substring(SelectionStart, SelectionEnd - SelectionStart);

    /// <summary>What the label shows: the text, or one bullet per character of a password.</summary>
    public string DisplayText => _contentType == ContentType.Password ? new string(MaskChar, RuneCount(_text)) : _text;

    public bool CanFocus => IsInteractable();

    /// <summary>Takes the keyboard (as a click on the field does).</summary>
    public void ActivateInputField() => UiSystem.SetFocus(this);

    /// <summary>Gives up the keyboard; editing ends.</summary>
    public void DeactivateInputField()
    {
        if (UiSystem.Focused == this) UiSystem.SetFocus(null);
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        ResetBlink();
    }

    /// <summary>Redraws the label from the text now (after a change of content type, for example).</summary>
    public void ForceLabelUpdate()
    {
        if (_textComponent != null) _textComponent.Value = DisplayText;
        if (Placeholder != null && Placeholder.Node != Node) Placeholder.Node.SetActive(_text.Length == 0);
    }

    protected override void Awake()
    {
        base.Awake();
        if (Colors == null && TargetGraphic != null) TargetGraphic.Color = Style.Background;
    }

    public override void ApplyState()
    {
        if (TargetGraphic == null) return;
        var s = State;
        TargetGraphic.Color = s == SelectionState.Disabled ? Style.BackgroundDisabled : Style.Background;
        TargetGraphic.OutlineColor = _focused ? Style.OutlineFocused : s is SelectionState.Hover or SelectionState.Pressed ? Style.OutlineHover : Style.Outline;
        TargetGraphic.OutlineWidth = _focused ? Style.FocusedOutlineWidth : Style.OutlineWidth;
        KeepCaretInView();
    }

    // ---- focus and keyboard ----

    public void OnFocus()
    {
        _focused = true;
        ResetBlink();
    }

    public void OnBlur()
    {
        if (!_focused) return;
        _focused = false;
        _anchor = _caret;
        OnEndEdit?.Invoke(_text);
    }

    public void OnKeyboard()
    {
        if (!_focused) return;
        var ctrl = Input.Control;
        var shift = Input.Shift;
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter))
        {
            OnSubmit?.Invoke(_text);
            DeactivateInputField();
            return;
        }
        if (Input.GetKeyDown(Key.Escape))
        {
            DeactivateInputField();
            return;
        }
        if (ctrl && Input.GetKeyDown(Key.A)) SelectAll();
        if (ctrl && Input.GetKeyDown(Key.C)) Copy();
        if (ctrl && Input.GetKeyDown(Key.X) && Copy() && !ReadOnly) Replace("");
        if (ctrl && Input.GetKeyDown(Key.V) && !ReadOnly) Replace(Clipboard.GetText());
        if (Pressed(Key.Left)) Move(ctrl ? WordLeft(_caret) : HasSelection && !shift ? SelectionStart : PrevIndex(_caret), shift);
        if (Pressed(Key.Right)) Move(ctrl ? WordRight(_caret) : HasSelection && !shift ? SelectionEnd : NextIndex(_caret), shift);
        if (Pressed(Key.Home)) Move(0, shift);
        if (Pressed(Key.End)) Move(_text.Length, shift);
        if (!ReadOnly)
        {
            if (Pressed(Key.Backspace))
            {
                if (!HasSelection) _anchor = ctrl ? WordLeft(_caret) : PrevIndex(_caret);
                Replace("");
            }
            if (Pressed(Key.Delete))
            {
                if (!HasSelection) _anchor = ctrl ? WordRight(_caret) : NextIndex(_caret);
                Replace("");
            }
            var typed = Input.TypedText;
            if (typed.Length > 0) Replace(typed);
        }
    }

    bool Pressed(Key k)
    {
        var now = Time.UnscaledTime;
        if (Input.GetKeyDown(k))
        {
            _repeatKey = k;
            _repeatAt = now + RepeatDelay;
            return true;
        }
        if (_repeatKey == k && Input.GetKey(k) && now >= _repeatAt)
        {
            _repeatAt = now + RepeatInterval;
            return true;
        }
        return false;
    }

    bool Copy()
    {
        // A password stays in its field: copying it out would put it where any program can read it.
        if (_contentType == ContentType.Password || !HasSelection) return false;
        Clipboard.SetText(SelectedText);
        return true;
    }

    void Move(int to, bool extend)
    {
        _caret = SnapIndex(Math.Clamp(to, 0, _text.Length));
        if (!extend) _anchor = _caret;
        ResetBlink();
    }

    /// <summary>Replaces the selection (or inserts at the caret) with filtered text, within the limit.</summary>
    void Replace(string insert)
    {
        var start = SelectionStart;
        var end = SelectionEnd;
        var kept = _text.Remove(start, end - start);
        var room = CharacterLimit > 0 ? Math.Max(0, CharacterLimit - RuneCount(kept)) : int.MaxValue;
        insert = Filter(insert, start, kept, room);
        if (insert.Length == 0 && start == end) return;
        var next = kept.Insert(start, insert);
        _caret = _anchor = start + insert.Length;
        ResetBlink();
        if (next == _text) return;
        _text = next;
        ForceLabelUpdate();
        OnValueChanged?.Invoke(_text);
    }

    /// <summary>The characters of <paramref name="s"/> that may go into <paramref name="into"/> at <paramref name="at"/>.</summary>
    string Filter(string s, int at, string into, int room)
    {
        var sb = new StringBuilder(s.Length);
        var hasMinus = into.Contains('-');
        var hasPoint = into.Contains('.');
        var count = 0;
        foreach (var r in s.EnumerateRunes())
        {
            if (count >= room) break;
            var v = r.Value;
            if (v < 0x20 || v == 0x7F || (v >= 0x80 && v < 0xA0)) continue;
            var ok = _contentType switch
            {
                ContentType.Digits => v is >= '0' and <= '9',
                ContentType.IntegerNumber => v is >= '0' and <= '9' || (v == '-' && !hasMinus && at + sb.Length == 0),
                ContentType.DecimalNumber => v is >= '0' and <= '9' || (v == '-' && !hasMinus && at + sb.Length == 0) || (v == '.' && !hasPoint),
                ContentType.Alphanumeric => v is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z',
                _ => true,
            };
            if (!ok) continue;
            if (v == '-') hasMinus = true;
            if (v == '.') hasPoint = true;
            sb.Append(r.ToString());
            count++;
        }
        return sb.ToString();
    }

    static int RuneCount(string s)
    {
        var n = 0;
        foreach (var _ in s.EnumerateRunes()) n++;
        return n;
    }

    static string TakeRunes(string s, int max)
    {
        var sb = new StringBuilder();
        var n = 0;
        foreach (var r in s.EnumerateRunes())
        {
            if (n++ >= max) break;
            sb.Append(r.ToString());
        }
        return sb.ToString();
    }

    int SnapIndex(int i) => i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i]) ? i - 1 : i;
    int PrevIndex(int i) => i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(_text[i - 1]) ? i - 2 : i - 1;
    int NextIndex(int i) => i >= _text.Length ? _text.Length : i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) ? i + 2 : i + 1;

    int WordLeft(int i)
    {
        if (_contentType == ContentType.Password) return 0;
        while (i > 0 && char.IsWhiteSpace(_text[i - 1])) i--;
        while (i > 0 && !char.IsWhiteSpace(_text[i - 1])) i--;
        return i;
    }

    int WordRight(int i)
    {
        if (_contentType == ContentType.Password) return _text.Length;
        while (i < _text.Length && !char.IsWhiteSpace(_text[i])) i++;
        while (i < _text.Length && char.IsWhiteSpace(_text[i])) i++;
        return i;
    }

    void ResetBlink() => _blinkStart = Time.UnscaledTime;

    // ---- index mapping between the text and what the label shows ----

    int ToDisplay(int index) => _contentType == ContentType.Password ? RuneCount(_text[..Math.Clamp(index, 0, _text.Length)]) : index;

    int FromDisplay(int display)
    {
        if (_contentType != ContentType.Password) return Math.Clamp(display, 0, _text.Length);
        var i = 0;
        for (var n = 0; n < display && i < _text.Length; n++) i = NextIndex(i);
        return i;
    }

    // ---- pointer ----

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (e.Button != MouseButton.Left || !IsInteractable()) return;
        var at = IndexAtScreen(e.Position);
        if (e.ClickCount >= 2)
        {
            _anchor = WordLeft(at);
            _caret = WordRight(at);
            ResetBlink();
            return;
        }
        Move(at, Input.Shift);
    }

    public void OnPointerClick(PointerEvent e) { }

    public void OnBeginDrag(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        if (!_focused) return;
        Move(IndexAtScreen(e.Position), extend: true);
    }

    public void OnEndDrag(PointerEvent e) { }

    int IndexAtScreen(Vector2 screen)
    {
        if (_textComponent == null) return _text.Length;
        var rt = _textComponent.RectTransform;
        var scale = rt.Canvas?.ScaleFactor ?? 1f;
        var local = screen / scale - rt.CanvasRect.Min;
        var layout = _textComponent.GetLayout(float.PositiveInfinity);
        return FromDisplay(layout.IndexAt(0, local.X + _textComponent.ScrollX));
    }

    void KeepCaretInView()
    {
        if (_textComponent == null) return;
        var layout = _textComponent.GetLayout(float.PositiveInfinity);
        var view = _textComponent.RectTransform.Size.X;
        var x = layout.X(ToDisplay(_caret));
        var scroll = _textComponent.ScrollX;
        const float Margin = 2;
        if (x - scroll > view - Margin) scroll = x - view + Margin;
        if (x - scroll < 0) scroll = x;
        if (layout.Width - scroll < view - Margin) scroll = MathF.Max(0, layout.Width - view + Margin);
        _textComponent.ScrollX = MathF.Max(0, scroll);
    }

    // ---- drawing of selection and caret ----

    void ITextDecorator.PaintBehind(UiPainter p, Text text, UiRect rect, TextLayout layout, Vector2 origin)
    {
        if (!_focused || !HasSelection) return;
        var x0 = rect.X + (origin.X + layout.X(ToDisplay(SelectionStart))) * p.Scale;
        var x1 = rect.X + (origin.X + layout.X(ToDisplay(SelectionEnd))) * p.Scale;
        var y = rect.Y + origin.Y * p.Scale;
        p.List.AddRect(new UiRect(x0, y, x1 - x0, layout.LineHeight * p.Scale), p.Tint(Style.Selection), 2 * p.Scale);
    }

    void ITextDecorator.PaintFront(UiPainter p, Text text, UiRect rect, TextLayout layout, Vector2 origin)
    {
        if (!_focused || ReadOnly) return;
        if ((Time.UnscaledTime - _blinkStart) % BlinkPeriod > BlinkPeriod / 2) return;
        var x = MathF.Round(rect.X + (origin.X + layout.X(ToDisplay(_caret))) * p.Scale);
        var top = rect.Y + origin.Y * p.Scale + layout.LineHeight * p.Scale * 0.12f;
        var h = layout.LineHeight * p.Scale * 0.76f;
        var w = MathF.Max(1.5f, 2f * p.Scale);
        p.List.AddRect(new UiRect(x - w / 2, top, w, h), p.Tint(Style.Caret), 0);
    }
}
