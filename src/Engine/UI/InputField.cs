/*
 * Edits a string held in _text with two indexes, _caret and _anchor: the span between them is the
 * selection, and equal values mean none. Focus comes through ActivateInputField, whether from
 * selection, a pointer press, a submit or a direct call, and ends in Deactivate. While focused,
 * OnUpdateSelected turns input into edits, UpdateDisplay pushes the result to the Text component,
 * and LateUpdate places the caret and selection images from that text's layout. Code that changes
 * _text must keep both indexes within 0 to _text.Length and call UpdateDisplay, or the caret and
 * the shown text drift apart.
 */
using System.Numerics;
using MathRace.Engine.Input;
using MathRace.Engine.Rendering;

namespace MathRace.Engine.UI;

/// <summary>
/// Accepts holds the rule for each type. Standard and Password both take its default branch;
/// Password differs only in UpdateDisplay, which masks what is shown.
/// </summary>
public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }
/// <summary>
/// Decides more than what Enter does: SingleLine also strips line breaks from assigned text, turns
/// word wrap off, scrolls sideways and shows the selection highlight.
/// </summary>
public enum InputLineType { SingleLine, MultiLineNewline }

/// <summary>
/// A one-line (or multi-line) text entry. Selecting it focuses it; while focused it takes the typed
/// characters (any Unicode letter, accents included), Backspace/Delete, Left/Right/Home/End (held keys
/// repeat), and Return/keypad Enter, which raises <see cref="OnSubmitted"/> and ends the edit. A password
/// shows <see cref="MaskCharacter"/> for each character. The caret blinks in unscaled time. Long single
/// lines scroll sideways to keep the caret in view (give the field a <see cref="RectMask"/> to clip them).
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler
{
    private const float RepeatDelay = 0.5f;
    private const float RepeatInterval = 0.05f;

    private string _text = string.Empty;
    private int _caret;
    /// <summary>
    /// The fixed end of the selection; _caret is the moving end and may lie on either side of it.
    /// </summary>
    private int _anchor;
    private Image? _selectionImage;
    private bool _focused;
    /// <summary>
    /// Frame in which the last edit ended, read by OnSubmit; -1 matches no frame before the first
    /// edit.
    /// </summary>
    private int _deactivatedFrame = -1;
    private float _blinkStart;
    /// <summary>
    /// The one key that can repeat, the latest to go down among those KeyFires is asked about, and
    /// the unscaled time of its next repeat.
    /// </summary>
    private Key _repeatKey;
    private float _repeatNext;
    private Image? _caretImage;
    private float _scrollX;
    /// <summary>
    /// The text's unscrolled X, captured on the first focused LateUpdate of a single-line field;
    /// NaN means not captured yet. Scrolling is applied relative to it, so an X set on the text
    /// elsewhere is overwritten while the field is focused.
    /// </summary>
    private float _textBaseX = float.NaN;
    /// <summary>
    /// What the Text component was last given: _text, or a mask of the same length, so caret
    /// indexes are valid in both.
    /// </summary>
    private string _shown = string.Empty;

    /// <summary>
    /// Assigning this shows nothing by itself; the text is pushed at the next UpdateDisplay, on
    /// enabling, activation or a text change.
    /// </summary>
    public Text? TextComponent { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }
    public InputContentType ContentType { get; set; }
    public InputLineType LineType { get; set; }
    /// <summary>Most characters accepted (0 = no limit).</summary>
    public int CharacterLimit { get; set; }
    public bool ReadOnly { get; set; }
    public char MaskCharacter { get; set; } = '*';
    public Color CaretColor { get; set; } = new(40, 40, 40);
    /// <summary>Drawn over selected characters (single-line fields).</summary>
    public Color SelectionColor { get; set; } = new(52, 120, 246, 90);
    public float CaretWidth { get; set; } = 2f;
    /// <summary>An extra filter: return false to refuse a character.</summary>
    public Func<char, bool>? CharacterFilter { get; set; }

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();
    public UiEvent<string> OnSubmitted { get; } = new();

    public bool IsFocused => _focused;

    public string Value
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>The caret's index; setting it clears the selection.</summary>
    public int CaretPosition
    {
        get => _caret;
        set { _caret = Math.Clamp(value, 0, _text.Length); _anchor = _caret; _blinkStart = Time.UnscaledTime; }
    }

    /// <summary>Start and length of the selected characters (length 0: none).</summary>
    public (int Start, int Length) Selection => (Math.Min(_anchor, _caret), Math.Abs(_caret - _anchor));

    /// <summary>Selects characters; the caret goes to the end of the selection.</summary>
    public void SelectRange(int start, int length)
    {
        _anchor = Math.Clamp(start, 0, _text.Length);
        _caret = Math.Clamp(start + length, 0, _text.Length);
        _blinkStart = Time.UnscaledTime;
    }

    public void SelectAll() => SelectRange(0, _text.Length);

    /// <summary>
    /// With extend the anchor stays put, so the selection grows or shrinks; without it both ends
    /// meet at the new caret. Restarting the blink keeps the caret lit while it moves. Callers may
    /// pass an index one step out of range, since it is clamped.
    /// </summary>
    private void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        _blinkStart = Time.UnscaledTime;
    }

    /// <summary>Removes the selected characters; false when nothing was selected.</summary>
    private bool DeleteSelection()
    {
        // With "abcdef", anchor 4 and caret 1, the selection is start 1, length 3, which leaves
        // "aef" with both ends at 1. Refreshing the display and raising OnValueChanged are left to
        // the caller.
        var (start, length) = Selection;
        if (length == 0) return false;
        _text = _text.Remove(start, length);
        _caret = _anchor = start;
        return true;
    }

    /// <summary>
    /// Assigned text gets the line-break and length rules but not Accepts, so content type and
    /// CharacterFilter bind typing only. Null becomes empty, and a value equal to the current one
    /// after trimming raises no event. The caret keeps its index unless the new text is shorter.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (LineType == InputLineType.SingleLine) value = value.Replace("\r", "").Replace("\n", "");
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) return;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        _anchor = Math.Clamp(_anchor, 0, _text.Length);
        UpdateDisplay();
        if (notify) OnValueChanged.Invoke(_text);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateDisplay();
    }

    protected internal override void OnDisable()
    {
        if (_focused) Deactivate();
        base.OnDisable();
        if (_caretImage is not null) _caretImage.Enabled = false;
    }

    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        // Selecting the object can call back through OnSelect into this method, which by then sees
        // itself selected and takes the focus. The _focused check keeps the outer call from
        // activating a second time.
        if (EventSystem.Current is { } es && es.CurrentSelected != GameObject) { es.SetSelectedGameObject(GameObject); if (_focused) return; }
        _focused = true;
        _caret = _anchor = _text.Length;
        _blinkStart = Time.UnscaledTime;
        _repeatKey = Key.None;
        UpdateDisplay();
    }

    public void DeactivateInputField() { if (_focused) Deactivate(); }

    private void Deactivate()
    {
        // Focus is cleared before OnEndEdit is raised, so a listener that calls
        // DeactivateInputField does not end the edit twice.
        _focused = false;
        _deactivatedFrame = Time.FrameCount;
        if (_caretImage is not null) _caretImage.Enabled = false;
        if (_selectionImage is not null) _selectionImage.Enabled = false;
        _anchor = _caret;
        OnEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData e)
    {
        base.OnSelect(e);
        if (!_focused) ActivateInputField();
    }

    public override void OnDeselect(BaseEventData e)
    {
        if (_focused) Deactivate();
        base.OnDeselect(e);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        if (!_focused) ActivateInputField();
        // Activation puts the caret at the end of the text; the press then moves it to the
        // character under the pointer. With nothing shown there is no position to look up and it
        // stays at 0.
        if (_focused && TextComponent is not null && _shown.Length > 0 && TextComponent.RectTransform.ScreenPointToLocalPoint(e.Position, out var local))
            CaretPosition = TextComponent.Layout.CaretIndexAt(TextComponent.LocalToBox(local));
    }

    public virtual void OnPointerClick(PointerEventData e) { }

    public virtual void OnSubmit(BaseEventData e)
    {
        // The Enter press that ended an edit may also arrive as a submit in the same frame; the
        // frame check keeps it from reopening the field at once.
        if (!IsActiveAndEnabled || !IsInteractable() || _focused || _deactivatedFrame == Time.FrameCount) return;
        ActivateInputField();
    }

    public virtual void OnUpdateSelected(BaseEventData e)
    {
        if (!_focused) return;
        var input = MathRace.Engine.Input.Input.State;
        var changed = false;
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        var control = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        if (control && input.GetKeyDown(Key.A)) SelectAll();
        // Characters typed with Control held are shortcuts, not text. A read-only field skips
        // edits but still allows caret movement, selection and submitting.
        if (!ReadOnly && !control)
        {
            foreach (var c in input.TypedText)
            {
                // Checked before the selection is removed, so a refused character leaves the
                // selected text intact.
                if (!CanInsert(c)) continue;
                changed |= DeleteSelection();
                changed |= Insert(c);
            }
        }
        if (KeyFires(input, Key.Backspace) && !ReadOnly)
        {
            if (DeleteSelection()) changed = true;
            else if (_caret > 0) { _text = _text.Remove(_caret - 1, 1); _caret--; _anchor = _caret; changed = true; }
        }
        if (KeyFires(input, Key.Delete) && !ReadOnly)
        {
            if (DeleteSelection()) changed = true;
            else if (_caret < _text.Length) { _text = _text.Remove(_caret, 1); changed = true; }
        }
        // Without Shift, an arrow collapses a selection to its edge instead of stepping: with
        // characters 2 to 5 selected, Left goes to 2 and Right to 5. With Shift, the caret moves
        // one step and the anchor stays.
        if (KeyFires(input, Key.Left)) MoveCaret(!shift && Selection.Length > 0 ? Selection.Start : _caret - 1, shift);
        if (KeyFires(input, Key.Right)) MoveCaret(!shift && Selection.Length > 0 ? Selection.Start + Selection.Length : _caret + 1, shift);
        if (input.GetKeyDown(Key.Home)) MoveCaret(0, shift);
        if (input.GetKeyDown(Key.End)) MoveCaret(_text.Length, shift);
        // Typing and deletions of one frame are gathered into a single refresh and a single
        // OnValueChanged.
        if (changed)
        {
            _blinkStart = Time.UnscaledTime;
            UpdateDisplay();
            OnValueChanged.Invoke(_text);
        }
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter))
        {
            // A read-only multi-line field cannot take a newline, so there Enter submits as in a
            // single-line one. Submitting raises OnSubmitted first, then OnEndEdit through
            // Deactivate.
            if (LineType == InputLineType.MultiLineNewline && !ReadOnly)
            {
                if (Insert('\n')) { UpdateDisplay(); OnValueChanged.Invoke(_text); }
            }
            else
            {
                OnSubmitted.Invoke(_text);
                Deactivate();
            }
            e.Use();
        }
        else if (input.GetKeyDown(Key.Escape))
        {
            // Escape ends the edit without OnSubmitted; the typed text is kept and OnEndEdit still
            // runs.
            Deactivate();
            e.Use();
        }
    }

    /// <summary>True on the frame a key goes down, then repeatedly while it is held.</summary>
    private bool KeyFires(InputState input, Key key)
    {
        // A key pressed at 10.0 s fires then, again from 10.5 s, and after that at least 0.05 s
        // apart, at most once per call. Pressing another key takes the repeat over. The call
        // changes the repeat state, so ask once per key and frame.
        var now = Time.UnscaledTime;
        if (input.GetKeyDown(key)) { _repeatKey = key; _repeatNext = now + RepeatDelay; return true; }
        if (_repeatKey == key && input.GetKey(key) && now >= _repeatNext) { _repeatNext = now + RepeatInterval; return true; }
        if (_repeatKey == key && !input.GetKey(key)) _repeatKey = Key.None;
        return false;
    }

    /// <summary>Control characters and lone halves of characters outside the basic plane (emoji) are not taken.</summary>
    private bool CanInsert(char c) =>
        (c == '\n' || !(char.IsControl(c) || c == '\uFEFF' || char.IsSurrogate(c))) && Accepts(c);

    /// <summary>
    /// Checks the character again because Enter calls this directly. A typed character therefore
    /// passes through CharacterFilter twice, so the filter should not count calls or keep state.
    /// </summary>
    private bool Insert(char c)
    {
        if (!CanInsert(c)) return false;
        if (CharacterLimit > 0 && _text.Length >= CharacterLimit) return false;
        _text = _text.Insert(_caret, c.ToString());
        _caret++;
        _anchor = _caret;
        return true;
    }

    /// <summary>Whether the content type (and <see cref="CharacterFilter"/>) lets a character in at the caret.</summary>
    protected virtual bool Accepts(char c)
    {
        // The filter can only narrow the choice: a character it lets through must still fit the
        // content type. In a DecimalNumber holding "1.5", a further '.' or ',' is refused, and '-'
        // is taken only at index 0 when none is present.
        if (CharacterFilter is not null && !CharacterFilter(c)) return false;
        return ContentType switch
        {
            InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && _caret == 0 && !_text.Contains('-')),
            InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && _caret == 0 && !_text.Contains('-'))
                                              || ((c == '.' || c == ',') && !_text.Contains('.') && !_text.Contains(',')),
            InputContentType.Pin => char.IsAsciiDigit(c),
            InputContentType.Alphanumeric => char.IsLetterOrDigit(c),
            InputContentType.Name => char.IsLetter(c) || c == ' ' || c == '-' || c == '\'',
            InputContentType.EmailAddress => !char.IsWhiteSpace(c),
            _ => true,
        };
    }

    private bool Masked => ContentType == InputContentType.Password;

    private void UpdateDisplay()
    {
        _shown = Masked ? new string(MaskCharacter, _text.Length) : _text;
        if (TextComponent is not null)
        {
            // Typed markup is to appear as plain characters.
            TextComponent.RichTextEnabled = false;
            if (LineType == InputLineType.SingleLine) TextComponent.WordWrap = false;
            TextComponent.Value = _shown;
        }
        // Depends on the text alone, so the placeholder stays visible in a focused field until
        // something is entered.
        if (Placeholder is not null) Placeholder.Enabled = _text.Length == 0;
    }

    protected internal override void LateUpdate()
    {
        var text = TextComponent;
        if (text is null) return;
        if (!_focused) { if (_caretImage is not null) _caretImage.Enabled = false; return; }
        EnsureCaret(text);
        var layout = text.Layout;
        var (x, line) = layout.CaretPosition(Math.Min(_caret, _shown.Length));
        var lines = layout.Lines;
        var top = lines.Count > 0 ? lines[Math.Min(line, lines.Count - 1)].Top : 0f;
        // An empty layout has no lines to measure, so the font's line height sizes the caret.
        var height = lines.Count > 0 ? lines[Math.Min(line, lines.Count - 1)].Height : text.Font.LineHeight(text.FontSize);

        // Keep the caret inside the visible width of a single line.
        if (LineType == InputLineType.SingleLine)
        {
            var rt = text.RectTransform;
            if (float.IsNaN(_textBaseX)) _textBaseX = rt.AnchoredPosition.X;
            var width = rt.Width;
            // With width 100, caret width 2 and the caret at x 150, the scroll becomes 52 and the
            // caret shows at 98, just inside the right edge. Moving to x 0 then gives a negative
            // offset, and the next line scrolls back to 0. Text that fits entirely is not
            // scrolled.
            if (x - _scrollX > width - CaretWidth) _scrollX = x - width + CaretWidth;
            if (x - _scrollX < 0) _scrollX = x;
            if (layout.Width <= width) _scrollX = 0;
            var ap = rt.AnchoredPosition;
            if (ap.X != _textBaseX - _scrollX) rt.AnchoredPosition = new Vector2(_textBaseX - _scrollX, ap.Y);
        }

        var crt = _caretImage!.RectTransform;
        crt.SizeDelta = new Vector2(CaretWidth, height);
        // The images are children of the text, anchored at its top left, so they scroll along with
        // it; layout tops grow downwards while local Y grows upwards, hence the minus.
        crt.AnchoredPosition = new Vector2(x, -top);
        var (selStart, selLength) = Selection;
        // Lit for the first half of each second since _blinkStart: on at 0.3 s, off at 0.7 s.
        var blink = ((Time.UnscaledTime - _blinkStart) % 1.0f) < 0.5f;
        _caretImage.Enabled = blink && selLength == 0;
        var showSelection = selLength > 0 && LineType == InputLineType.SingleLine;
        _selectionImage!.Enabled = showSelection;
        if (showSelection)
        {
            var (x0, _) = layout.CaretPosition(Math.Min(selStart, _shown.Length));
            var (x1, _) = layout.CaretPosition(Math.Min(selStart + selLength, _shown.Length));
            var srt = _selectionImage.RectTransform;
            srt.AnchoredPosition = new Vector2(x0, -top);
            srt.SizeDelta = new Vector2(x1 - x0, height);
            _selectionImage.Color = SelectionColor;
        }
        _caretImage.Color = CaretColor;
    }

    /// <summary>
    /// Builds both images on the first focused LateUpdate, and again if the caret was destroyed.
    /// They ignore raycasts so that presses over them can reach the field.
    /// </summary>
    private void EnsureCaret(Text text)
    {
        if (_caretImage is not null && !_caretImage.IsDestroyed) return;
        var sel = GameObject.Create<RectTransform>("Selection", text.Transform);
        var srt = (RectTransform)sel.Transform;
        srt.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        srt.Pivot = new Vector2(0, 1);
        _selectionImage = sel.AddComponent<Image>();
        _selectionImage.RaycastTarget = false;
        _selectionImage.Enabled = false;
        var go = GameObject.Create<RectTransform>("Caret", text.Transform);
        var rt = (RectTransform)go.Transform;
        rt.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rt.Pivot = new Vector2(0, 1);
        _caretImage = go.AddComponent<Image>();
        _caretImage.RaycastTarget = false;
        _caretImage.Color = CaretColor;
    }
}
