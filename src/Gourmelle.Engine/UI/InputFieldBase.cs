/*
 * Keeps the text and a selection given by two indexes, and turns key and pointer events into
 * changes to them. Edits by the player go through Insert or a delete method to Replace, caret
 * moves go through MoveCaret, and both end in Changed, which restarts the blink and redraws. Code
 * that sets the text goes through SetText, which filters it first. The text component's generator
 * supplies character places, used to turn a screen point into an index, to draw the caret and
 * selection, and to scroll. Editing runs between ActivateInputField and DeactivateInputField, and
 * most handlers do nothing outside it.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.input;
using com.quorvane.engine.math;
using com.quorvane.engine.serialization;

namespace com.quorvane.engine.ui;

/// <summary>
/// A field the player types into, shared by <see cref="InputField"/> and <see cref="RichInputField"/>.
/// Selecting it (a press, or Enter while it is selected) starts editing; the caret blinks where
/// characters go in. It takes typed characters, Backspace, Delete, the arrows (with Shift to
/// select), Home and End, Ctrl+A, Ctrl+C, Ctrl+X and Ctrl+V, within a character limit and, for
/// whole numbers, digits and a leading minus only. Enter submits a single-line field and ends
/// editing; Escape or a press elsewhere ends it too. Held keys repeat. A long single line scrolls
/// sideways inside its text area to keep the caret in view.
/// </summary>
public abstract class InputFieldBase : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, ISubmitHandler
{
    /// <summary>What the field takes; a password shows a dot per character and is never copied out.</summary>
    public enum ContentType { Standard = 0, IntegerNumber = 1, Password = 2 }

    const char PasswordDot = '•';

    public enum LineType { SingleLine = 0, MultiLineNewline = 1 }

    /// <summary>
    /// Seconds of unscaled time: the wait before a held key starts to repeat, then the gap between
    /// repeats.
    /// </summary>
    const float RepeatDelay = 0.4f, RepeatInterval = 0.05f;

    [SerializeField] protected Text? _textComponent;
    [SerializeField] protected Graphic? _placeholder;
    [SerializeField] string _text = "";
    [SerializeField] int _characterLimit;
    [SerializeField] ContentType _contentType = ContentType.Standard;
    [SerializeField] LineType _lineType = LineType.SingleLine;
    [SerializeField] bool _readOnly;
    [SerializeField] float _caretBlinkRate = 0.85f;
    [SerializeField] float _caretWidth = 3f;
    [SerializeField] Color _caretColor = UISkin.cocoa;
    [SerializeField] Color _selectionColor = new(1f, 0.5f, 0.43f, 0.35f);
    [SerializeField] EngineEvent<string> _onValueChanged = new();
    [SerializeField] EngineEvent<string> _onEndEdit = new();
    [SerializeField] EngineEvent<string> _onSubmit = new();

    bool _focused;
    /// <summary>
    /// Both index the gaps between characters of _text, from 0 to its length. They may be in either
    /// order, so code that needs a range uses selStart and selEnd.
    /// </summary>
    int _anchor, _focus;
    float _blinkStart;
    /// <summary>
    /// Made by EnsureCaret on the first activation that has a text component; null until then.
    /// </summary>
    InputFieldCaret? _caret;
    KeyCode _repeatKey;
    float _repeatTimer;
    /// <summary>
    /// Where the text rests when not scrolled, taken once by ApplyScroll; _scrollX is the offset
    /// added to it, and is 0 or negative.
    /// </summary>
    Vector2 _textBasePosition;
    bool _textBaseKnown;
    float _scrollX;

    // ---- values ---------------------------------------------------------------------------------

    public Text? textComponent
    {
        get => _textComponent;
        set { _textComponent = value; UpdateLabel(); }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get => _placeholder; set { _placeholder = value; UpdateLabel(); } }

    public string text
    {
        get => _text;
        set => SetText(value, sendCallback: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, sendCallback: false);

    /// <summary>The most characters the text may hold; 0 for no limit.</summary>
    public int characterLimit { get => _characterLimit; set { _characterLimit = Math.Max(0, value); SetText(_text, true); } }
    public ContentType contentType { get => _contentType; set { _contentType = value; SetText(_text, true); } }
    public LineType lineType { get => _lineType; set => _lineType = value; }
    /// <summary>The text can be selected and copied, not changed.</summary>
    public bool readOnly { get => _readOnly; set => _readOnly = value; }
    /// <summary>Blinks per second; 0 keeps the caret on.</summary>
    public float caretBlinkRate { get => _caretBlinkRate; set => _caretBlinkRate = value; }
    public float caretWidth { get => _caretWidth; set => _caretWidth = value; }
    public Color caretColor { get => _caretColor; set => _caretColor = value; }
    public Color selectionColor { get => _selectionColor; set => _selectionColor = value; }

    /// <summary>Raised with the text after every change.</summary>
    public EngineEvent<string> onValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new EngineEvent<string>(); }
    /// <summary>Raised with the text when editing ends (Enter, Escape, a press elsewhere).</summary>
    public EngineEvent<string> onEndEdit { get => _onEndEdit; set => _onEndEdit = value ?? new EngineEvent<string>(); }
    /// <summary>Raised with the text when Enter is pressed in a single-line field, before editing ends.</summary>
    public EngineEvent<string> onSubmit { get => _onSubmit; set => _onSubmit = value ?? new EngineEvent<string>(); }

    public bool isFocused => _focused;

    /// <summary>Where characters go in, from 0 (before the first) to the length (after the last).</summary>
    public int caretPosition
    {
        get => _focus;
        set
        {
            // Moving both ends together drops any selection.
            _anchor = _focus = Math.Clamp(value, 0, _text.Length);
            Changed(false);
        }
    }

    /// <summary>The fixed end of the selection; equal to the caret when nothing is selected.</summary>
    public int selectionAnchorPosition
    {
        get => _anchor;
        set
        {
            _anchor = Math.Clamp(value, 0, _text.Length);
            Changed(false);
        }
    }

    /// <summary>The moving end of the selection (the caret).</summary>
    public int selectionFocusPosition
    {
        get => _focus;
        set
        {
            _focus = Math.Clamp(value, 0, _text.Length);
            Changed(false);
        }
    }

    bool hasSelectedText => _anchor != _focus;
    int selStart => Math.Min(_anchor, _focus);
    int selEnd => Math.Max(_anchor, _focus);

    /// <summary>
    /// Null counts as empty. The limit and content type setters send the current text through here
    /// again, so a stricter rule trims it at once. If filtering leaves the same text, nothing is
    /// raised; otherwise both selection ends are pulled back inside the new length before the label
    /// and listeners see it.
    /// </summary>
    void SetText(string? value, bool sendCallback)
    {
        value ??= "";
        var filtered = Filter(value);
        if (string.Equals(filtered, _text, StringComparison.Ordinal)) return;
        _text = filtered;
        _anchor = Math.Min(_anchor, _text.Length);
        _focus = Math.Min(_focus, _text.Length);
        UpdateLabel();
        if (sendCallback) _onValueChanged.Invoke(_text);
    }

    /// <summary>The text as the content type and the limit allow it.</summary>
    string Filter(string value)
    {
        // A minus is kept only while nothing has been kept before it, so "a-1-2" becomes "-12".
        // Line breaks drop out here too, as they are not digits.
        if (_contentType == ContentType.IntegerNumber)
        {
            var sb = new System.Text.StringBuilder(value.Length);
            for (int i = 0; i < value.Length; i++)
            {
                char c = value[i];
                if (char.IsAsciiDigit(c) || (c == '-' && sb.Length == 0)) sb.Append(c);
            }
            value = sb.ToString();
        }
        else if (_lineType == LineType.SingleLine && (value.Contains('\n') || value.Contains('\r')))
        {
            // Carriage returns go first, so a two-character line break turns into one space and
            // not two.
            value = value.Replace("\r", "").Replace("\n", " ");
        }
        // The limit is applied last, so characters the filter dropped don't use it up.
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
        return value;
    }

    /// <summary>Whether <paramref name="c"/> may go in at <paramref name="position"/>.</summary>
    bool Accepts(char c, int position, string current)
    {
        if (c == '\r') return false;
        if (c == '\n') return _lineType == LineType.MultiLineNewline && _contentType == ContentType.Standard;
        if (c == '\t' || char.IsControl(c)) return false;
        if (_contentType == ContentType.IntegerNumber)
        {
            // A digit is refused in front of a leading minus: with "-5", nothing can go in at
            // position 0. The minus itself goes in only at position 0 and only once.
            if (char.IsAsciiDigit(c)) return !(position == 0 && current.Length > 0 && current[0] == '-');
            return c == '-' && position == 0 && (current.Length == 0 || current[0] != '-');
        }
        return true;
    }

    // ---- editing ------------------------------------------------------------------------------

    /// <summary>Starts editing: the caret goes to the end.</summary>
    public void ActivateInputField()
    {
        // Calling this while already editing does nothing, so the caret is not thrown to the end
        // again.
        if (_focused || !IsActive() || !IsInteractable()) return;
        _focused = true;
        _anchor = _focus = _text.Length;
        _repeatKey = KeyCode.None;
        // Caret indexes count the characters of _text, so markup has to be shown as written while
        // editing for the generator's characters to line up with them.
        if (_textComponent != null) _textComponent!.markupShownAsWritten = true;
        // Comes before Changed, so that a caret made just now is marked for drawing too.
        EnsureCaret();
        Changed(false);
    }

    /// <summary>Ends editing and raises the end-edit event.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before the event is raised, so a listener that ends editing again returns at the
        // guard above and onEndEdit is raised once per edit.
        _focused = false;
        _anchor = _focus;
        if (_textComponent != null) _textComponent!.markupShownAsWritten = false;
        // Slides the text back to its resting place, so the field shows its beginning when not
        // edited.
        _scrollX = 0;
        ApplyScroll();
        _caret?.SetVerticesDirty();
        _onEndEdit.Invoke(_text);
    }

    /// <summary>
    /// Puts typed or pasted characters in at the caret, in place of the selection. The new text is
    /// built aside and each character is checked against it as it stands so far, so a paste of
    /// "1-2" into an empty number field gives "12".
    /// </summary>
    void Insert(string s)
    {
        if (_readOnly || s.Length == 0) return;
        var current = hasSelectedText ? _text.Remove(selStart, selEnd - selStart) : _text;
        int caret = hasSelectedText ? selStart : _focus;
        var sb = new System.Text.StringBuilder(current, current.Length + s.Length);
        int inserted = 0;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '\r') continue;
            // A pasted line break becomes a space in a single-line field, as in Filter.
            if (c == '\n' && _lineType == LineType.SingleLine) c = ' ';
            // The limit is measured after the selection was taken out, so replacing text in a full
            // field works. Characters past the limit are dropped.
            if (_characterLimit > 0 && sb.Length >= _characterLimit) break;
            if (!Accepts(c, caret + inserted, sb.ToString())) continue;
            sb.Insert(caret + inserted, c);
            inserted++;
        }
        var next = sb.ToString();
        // With nothing accepted and nothing selected there is no change to report. This must be
        // read before the next line, which moves both ends together and so clears hasSelectedText.
        if (inserted == 0 && !hasSelectedText) return;
        _anchor = _focus = caret + inserted;
        Replace(next);
    }

    /// <summary>
    /// Stores text that has already been checked. Callers set the caret first, because Changed
    /// redraws it and raises onValueChanged, and a listener should find both up to date.
    /// </summary>
    void Replace(string next)
    {
        bool changed = !string.Equals(next, _text, StringComparison.Ordinal);
        _text = next;
        _anchor = Math.Min(_anchor, _text.Length);
        _focus = Math.Min(_focus, _text.Length);
        Changed(changed);
    }

    /// <summary>
    /// Does not check _readOnly itself; its callers do. The start is read before the ends are
    /// moved, as selStart depends on them.
    /// </summary>
    void DeleteSelection()
    {
        int start = selStart;
        var next = _text.Remove(start, selEnd - start);
        _anchor = _focus = start;
        Replace(next);
    }

    void Backspace()
    {
        if (_readOnly) return;
        if (hasSelectedText) { DeleteSelection(); return; }
        if (_focus == 0) return;
        // A character outside the basic plane, such as many emoji, takes two chars; both go
        // together so that no half is left behind.
        int n = _focus >= 2 && char.IsLowSurrogate(_text[_focus - 1]) && char.IsHighSurrogate(_text[_focus - 2]) ? 2 : 1;
        var next = _text.Remove(_focus - n, n);
        _anchor = _focus = _focus - n;
        Replace(next);
    }

    void ForwardDelete()
    {
        if (_readOnly) return;
        if (hasSelectedText) { DeleteSelection(); return; }
        if (_focus >= _text.Length) return;
        int n = _focus + 1 < _text.Length && char.IsHighSurrogate(_text[_focus]) ? 2 : 1;
        // The caret stays put, as the text after it moves up to it.
        Replace(_text.Remove(_focus, n));
    }

    /// <summary>
    /// Extending leaves the anchor where it is, so the selection grows or shrinks from there;
    /// otherwise the anchor follows and the selection is dropped. Callers may pass an index out of
    /// range, such as -1 from Left at the start, because it is clamped here.
    /// </summary>
    void MoveCaret(int to, bool extend)
    {
        _focus = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _focus;
        Changed(false);
    }

    void Left(bool extend)
    {
        // A plain arrow with text selected goes to that edge of the selection without taking a
        // further step.
        if (hasSelectedText && !extend) { MoveCaret(selStart, false); return; }
        int step = _focus >= 2 && char.IsLowSurrogate(_text[_focus - 1]) ? 2 : 1;
        MoveCaret(_focus - step, extend);
    }

    void Right(bool extend)
    {
        if (hasSelectedText && !extend) { MoveCaret(selEnd, false); return; }
        int step = _focus + 1 < _text.Length && char.IsHighSurrogate(_text[_focus]) ? 2 : 1;
        MoveCaret(_focus + step, extend);
    }

    /// <summary>
    /// Moves by the lines as laid out, wrapped ones included, keeping as near as it can to the
    /// caret's current x. Past the first or last line it goes to the start or end of the text,
    /// which is also all that up and down do in a single-line field.
    /// </summary>
    void Vertical(int lines, bool extend)
    {
        if (_lineType == LineType.SingleLine)
        {
            MoveCaret(lines < 0 ? 0 : _text.Length, extend);
            return;
        }
        var gen = _textComponent?.cachedTextGenerator;
        if (gen is null || gen.characterCount == 0) return;
        int line = gen.LineIndexOf(_focus) + lines;
        if (line < 0) { MoveCaret(0, extend); return; }
        if (line >= gen.lineCount) { MoveCaret(_text.Length, extend); return; }
        var here = gen.GetCharacter(Math.Min(_focus, gen.characterCount - 1)).cursorPos;
        MoveCaret(IndexOnLine(gen, line, here.x), extend);
    }

    void Changed(bool textChanged)
    {
        // Restarting the blink shows the caret at once after a key or press, even if it was in its
        // hidden half.
        _blinkStart = Time.unscaledTime;
        if (textChanged)
        {
            UpdateLabel();
            _onValueChanged.Invoke(_text);
        }
        _caret?.SetVerticesDirty();
    }

    void UpdateLabel()
    {
        // One dot per char keeps the shown text as long as _text, so indexes from the generator
        // hold for passwords as well.
        if (_textComponent != null) _textComponent!.text = _contentType == ContentType.Password ? new string(PasswordDot, _text.Length) : _text;
        if (_placeholder != null) _placeholder!.enabled = _text.Length == 0;
        _caret?.SetVerticesDirty();
    }

    // ---- keyboard -----------------------------------------------------------------------------

    static readonly KeyCode[] s_repeating =
    {
        KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.Home, KeyCode.End,
    };

    /// <summary>
    /// Handles a frame's keys while editing: Escape and Enter first, as they may end the edit and
    /// return, then shortcuts, repeating keys and typed characters last.
    /// </summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        bool ctrl = RawInput.GetKey(KeyCode.LeftControl) || RawInput.GetKey(KeyCode.RightControl);
        bool shift = RawInput.GetKey(KeyCode.LeftShift) || RawInput.GetKey(KeyCode.RightShift);

        if (RawInput.GetKeyDown(KeyCode.Escape))
        {
            // Escape ends the typing, not the panel around the field
            BackKey.Use();
            // Escape keeps what was typed; no earlier text is put back.
            DeactivateInputField();
            eventData.Use();
            return;
        }
        if (RawInput.GetKeyDown(KeyCode.Enter))
        {
            if (_lineType == LineType.SingleLine)
            {
                // Submit is raised while the field is still editing, and DeactivateInputField then
                // raises onEndEdit, so listeners get both in that order.
                _onSubmit.Invoke(_text);
                DeactivateInputField();
                eventData.Use();
                return;
            }
            Insert("\n");
        }
        if (ctrl)
        {
            if (RawInput.GetKeyDown(KeyCode.A)) { _anchor = 0; _focus = _text.Length; Changed(false); }
            // Worked out after Ctrl+A, so it already counts a selection made in this frame.
            bool canCopy = hasSelectedText && _contentType != ContentType.Password;
            if (RawInput.GetKeyDown(KeyCode.C) && canCopy) RawInput.clipboard = _text.Substring(selStart, selEnd - selStart);
            if (RawInput.GetKeyDown(KeyCode.X) && canCopy && !_readOnly)
            {
                RawInput.clipboard = _text.Substring(selStart, selEnd - selStart);
                DeleteSelection();
            }
            if (RawInput.GetKeyDown(KeyCode.V)) Insert(RawInput.clipboard);
        }

        // one repeating key at a time: the last pressed
        float dt = Time.unscaledDeltaTime;
        for (int i = 0; i < s_repeating.Length; i++)
        {
            var k = s_repeating[i];
            if (RawInput.GetKeyDown(k))
            {
                _repeatKey = k;
                _repeatTimer = RepeatDelay;
                Key(k, shift);
            }
        }
        // Releasing the key stops the repeat. The frame of the press is left out of the countdown,
        // since the key has acted already and its full delay has just been set.
        if (_repeatKey != KeyCode.None && !RawInput.GetKey(_repeatKey)) _repeatKey = KeyCode.None;
        else if (_repeatKey != KeyCode.None && !RawInput.GetKeyDown(_repeatKey))
        {
            _repeatTimer -= dt;
            // A slow frame catches up on missed repeats: with 0.01 left and a frame of 0.12, the
            // key acts three times and 0.04 remains.
            while (_repeatTimer <= 0)
            {
                Key(_repeatKey, shift);
                _repeatTimer += RepeatInterval;
            }
        }

        // typed characters, unless a control key made them a shortcut
        var typed = RawInput.inputString;
        if (typed.Length > 0 && !ctrl) Insert(typed);
        eventData.Use();
    }

    void Key(KeyCode k, bool shift)
    {
        switch (k)
        {
            case KeyCode.Backspace: Backspace(); break;
            case KeyCode.Delete: ForwardDelete(); break;
            case KeyCode.LeftArrow: Left(shift); break;
            case KeyCode.RightArrow: Right(shift); break;
            case KeyCode.UpArrow: Vertical(-1, shift); break;
            case KeyCode.DownArrow: Vertical(1, shift); break;
            case KeyCode.Home: MoveCaret(LineStart(), shift); break;
            case KeyCode.End: MoveCaret(LineEnd(), shift); break;
        }
    }

    /// <summary>
    /// Home goes back to the last typed line break, not to the start of a wrapped line; LineEnd
    /// treats End the same way.
    /// </summary>
    int LineStart()
    {
        if (_lineType == LineType.SingleLine) return 0;
        int i = _focus;
        while (i > 0 && _text[i - 1] != '\n') i--;
        return i;
    }

    int LineEnd()
    {
        if (_lineType == LineType.SingleLine) return _text.Length;
        int i = _focus;
        while (i < _text.Length && _text[i] != '\n') i++;
        return i;
    }

    // ---- pointer ------------------------------------------------------------------------------

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    /// <summary>
    /// Losing the selection is how a press elsewhere ends the edit; onEndEdit is raised before the
    /// base class handles the deselection.
    /// </summary>
    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        // Enter on a selected field that is not editing starts editing; while editing, the field handles Enter itself
        if (!_focused && IsActive() && IsInteractable()) ActivateInputField();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Read before the base call, which may select the field and so start editing. A press that
        // starts the edit only places the caret; Shift and double presses count from the next one.
        bool wasFocused = _focused;
        base.OnPointerDown(eventData);
        // still selected after Enter ended the edit: a press starts editing again
        if (!_focused && EventSystem.current.currentSelectedObject == sceneObject) ActivateInputField();
        if (!_focused) return;
        int index = IndexAt(eventData.position);
        bool shift = RawInput.GetKey(KeyCode.LeftShift) || RawInput.GetKey(KeyCode.RightShift);
        // The caret move also overrides the jump to the end that ActivateInputField makes.
        if (eventData.clickCount >= 2 && wasFocused) SelectWordAt(index);
        else MoveCaret(index, extend: shift && wasFocused);
    }

    /// <summary>
    /// Grows both ways from the index over letters and digits: in "ab cd", index 4 selects 3 to 5.
    /// Between two other characters the ends stay equal and nothing is selected.
    /// </summary>
    void SelectWordAt(int index)
    {
        int start = index, end = index;
        while (start > 0 && char.IsLetterOrDigit(_text[start - 1])) start--;
        while (end < _text.Length && char.IsLetterOrDigit(_text[end])) end++;
        _anchor = start;
        _focus = end;
        Changed(false);
    }

    public virtual void OnBeginDrag(PointerEventData eventData) { }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_focused) return;
        // The press has set the anchor, so dragging moves only the focus end.
        MoveCaret(IndexAt(eventData.position), extend: true);
    }

    public virtual void OnEndDrag(PointerEventData eventData) { }

    /// <summary>The caret place nearest a screen point.</summary>
    int IndexAt(Vector2 screenPoint)
    {
        if (_textComponent == null) return _text.Length;
        var t = _textComponent!;
        // Places come from the last layout, so pending text changes are laid out first.
        if (t.verticesDirty) t.Rebuild();
        var gen = t.cachedTextGenerator;
        if (gen.characterCount == 0) return 0;
        if (!UIRectUtility.ScreenPointToLocalPointInRectangle(t.rect, screenPoint, t.canvas?.eventCamera, out var local)) return _focus;
        float ppu = t.pixelsPerUnit;
        // The generator measures in pixels, so the local point is scaled up to match; drawing does
        // the reverse with inv.
        var px = local * ppu;
        // the line under the point, then the nearest boundary on it
        int line = 0;
        for (int l = 0; l < gen.lineCount; l++)
        {
            var info = gen.GetLine(l);
            if (px.y <= info.topY) line = l;
        }
        return IndexOnLine(gen, line, px.x);
    }

    /// <summary>
    /// Compares x with every caret place on the line and keeps the nearest, the earlier one on a
    /// tie. For "ab\ncd" the first line offers 0 to 2: its end would be 3, the start of the next
    /// line, but the break is stepped back over.
    /// </summary>
    int IndexOnLine(TextGenerator gen, int line, float x)
    {
        int start = gen.GetLine(line).startCharIdx;
        int end = line + 1 < gen.lineCount ? gen.GetLine(line + 1).startCharIdx : gen.characterCount - 1;
        // the line's own break is not a place to stand after
        if (line + 1 < gen.lineCount && end > start && gen.CharAt(end - 1) == '\n') end--;
        int best = start;
        float bestDist = float.MaxValue;
        for (int i = start; i <= end && i < gen.characterCount; i++)
        {
            float d = MathF.Abs(gen.GetCharacter(i).cursorPos.x - x);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return Math.Min(best, _text.Length);
    }

    // ---- caret and selection geometry ---------------------------------------------------------

    void EnsureCaret()
    {
        if (_caret != null || _textComponent == null) return;
        var so = new SceneObject(name + " Caret");
        var r = so.AddComponent<UIRect>();
        // As a child of the text, the caret moves with it when it scrolls. Filling the same rect
        // with the same pivot gives both the same local origin, so PopulateCaret can use the
        // text's own coordinates.
        r.SetParent(_textComponent!.transform, false);
        r.anchorMin = Vector2.zero;
        r.anchorMax = Vector2.one;
        r.sizeDelta = Vector2.zero;
        r.pivot = _textComponent.rect.pivot;
        r.anchoredPosition = Vector2.zero;
        // Keeps a layout group on the text from placing the caret as one of its children.
        so.AddComponent<LayoutElement>().ignoreLayout = true;
        _caret = so.AddComponent<InputFieldCaret>();
        _caret.field = this;
        // Lets presses through, so the caret doesn't take them from the field.
        _caret.raycastTarget = false;
    }

    internal bool caretVisible
    {
        get
        {
            if (!_focused || hasSelectedText) return false;
            if (_caretBlinkRate <= 0) return true;
            // Shown for the first half of each period: a rate of 2 gives 0.5 seconds, with 0.25 on
            // and 0.25 off.
            float period = 1f / _caretBlinkRate;
            return (Time.unscaledTime - _blinkStart) % period < period * 0.5f;
        }
    }

    /// <summary>Fills the caret graphic: the selection's boxes, or the caret bar.</summary>
    internal void PopulateCaret(UIMesh m)
    {
        if (!_focused || _textComponent == null) return;
        var t = _textComponent!;
        if (t.verticesDirty) t.Rebuild();
        var gen = t.cachedTextGenerator;
        if (gen.characterCount == 0) return;
        float inv = 1f / t.pixelsPerUnit;
        if (hasSelectedText)
        {
            Color32 sel = _selectionColor;
            int start = Math.Min(selStart, gen.characterCount - 1), end = Math.Min(selEnd, gen.characterCount - 1);
            int i = start;
            // Draws one box per laid-out line. Selecting 1 to 4 in "ab\ncd" gives a box for 1 to 3
            // and another for 3 to 4. Each turn moves on to the next line's start or to the end,
            // so the loop finishes.
            while (i < end)
            {
                int line = gen.LineIndexOf(i);
                int lineEnd = line + 1 < gen.lineCount ? Math.Min(end, gen.GetLine(line + 1).startCharIdx) : end;
                var a = gen.GetCharacter(i);
                var last = gen.GetCharacter(lineEnd - 1);
                float x0 = a.cursorPos.x, x1 = last.cursorPos.x + last.charWidth;
                float top = a.cursorPos.y, h = gen.LineHeightAt(i);
                m.AddRect(Rect.MinMaxRect(x0 * inv, (top - h) * inv, x1 * inv, top * inv), sel, new Rect(0, 0, 1, 1));
                i = lineEnd;
            }
            return;
        }
        if (!caretVisible) return;
        var c = gen.GetCharacter(Math.Min(_focus, gen.characterCount - 1));
        float lh = gen.LineHeightAt(_focus);
        float x = c.cursorPos.x * inv;
        float w = _caretWidth;
        // The bar is centred on the caret's place. Its width is already in local units, so only
        // the generator's values are multiplied by inv.
        m.AddRect(Rect.MinMaxRect(x - w * 0.5f, (c.cursorPos.y - lh) * inv, x + w * 0.5f, c.cursorPos.y * inv), _caretColor, new Rect(0, 0, 1, 1));
    }

    protected override void LateUpdate()
    {
        if (!_focused) return;
        if (_caret != null && _caretBlinkRate > 0)
        {
            // redraw only when the blink turns over
            bool shown = caretVisible;
            if (shown != _caret!.lastShown)
            {
                _caret.lastShown = shown;
                _caret.SetVerticesDirty();
            }
        }
        // Runs each frame while editing, so it follows typing, caret moves and a resized area
        // alike.
        KeepCaretInView();
    }

    /// <summary>Slides a long single line inside its text area so the caret stays in sight.</summary>
    void KeepCaretInView()
    {
        if (_lineType != LineType.SingleLine || _textComponent == null) return;
        var t = _textComponent!;
        if (t.transform.parent is not UIRect area) return;
        if (t.verticesDirty) t.Rebuild();
        var gen = t.cachedTextGenerator;
        if (gen.characterCount == 0) return;
        const float pad = 2f;
        float inv = 1f / t.pixelsPerUnit;
        var areaRect = area.rect;
        float width = areaRect.width;
        // places in the area's space: the text's local origin (its pivot) sits at its local position
        float origin = t.rect.localPosition.x - areaRect.xMin;
        // The text's local position already includes the current scroll, so what follows is a
        // correction added to _scrollX and not a new offset.
        float caret = origin + gen.GetCharacter(Math.Min(_focus, gen.characterCount - 1)).cursorPos.x * inv;
        float end = origin + gen.GetCharacter(gen.characterCount - 1).cursorPos.x * inv;
        float scroll = _scrollX;
        // In an area 100 wide, a caret at 130 scrolls left by 32, to stand 2 inside the edge. If
        // text was deleted and its end is now at 80 with a scroll of -30, the last case brings it
        // back by 18, to -12.
        if (caret < pad) scroll += pad - caret;
        else if (caret > width - pad) scroll -= caret - (width - pad);
        // no empty room at the right while scrolled
        else if (scroll < 0 && end < width - pad) scroll += MathF.Min(-scroll, width - pad - end);
        // The text never goes right of its resting place, so short text stays where it was laid
        // out.
        scroll = MathF.Min(0, scroll);
        if (scroll != _scrollX)
        {
            _scrollX = scroll;
            ApplyScroll();
        }
    }

    void ApplyScroll()
    {
        if (_textComponent == null) return;
        var r = _textComponent!.rect;
        // The resting place is read on the first call, before any offset has been added. Reading
        // it again later would take in the current scroll, and the offsets would pile up.
        if (!_textBaseKnown)
        {
            _textBasePosition = r.anchoredPosition;
            _textBaseKnown = true;
        }
        r.anchoredPosition = _textBasePosition + new Vector2(_scrollX, 0);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings the label and placeholder in line with the stored text, which may have been
        // loaded without passing through SetText.
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        // Disabling the field in the middle of an edit ends it properly, so onEndEdit is still
        // raised and the scroll is reset.
        DeactivateInputField();
        base.OnDisable();
    }
}
