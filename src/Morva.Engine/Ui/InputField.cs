/*
 * Holds an edited string and its selection as two indexes, and shows the string by pushing it into
 * a Text label. Editing starts in BeginEdit, reached through selection or ActivateInputField, and
 * ends in DeactivateInputField, which raises the end-edit event. While focused, OnUpdateSelected
 * reads the keyboard; typing, pasting, cutting and deleting go through Insert, which filters and
 * then calls SetText to store, clamp, refresh the label and notify. Pointer handlers turn screen
 * positions into indexes through the label's layout. An InputCaret placed under the label reads
 * this state back to draw the caret and highlight.
 */
using System.Numerics;
using System.Text;
using Morva.Engine.Input;
using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>
/// An editable text: placeholder while empty, caret and selection, focus by touch, password mode, content types,
/// a character limit, value-changed, submit and end-edit events. There is no system keyboard: the app brings
/// its own, and a physical keyboard types into the focused field (arrows, Home, End, Backspace, Delete, Enter,
/// Escape, Shift to select, Ctrl+A/C/X/V).
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    [Serialized] private string _text = "";
    [Serialized] private Text? _textComponent;
    [Serialized] private Graphic? _placeholder;
    [Serialized] private ContentType _contentType;
    [Serialized] private LineType _lineType;
    [Serialized] private int _characterLimit;
    [Serialized] private char _asteriskChar = '*';
    [Serialized] private bool _readOnly;
    [Serialized] private float _caretBlinkRate = 0.85f;
    [Serialized] private float _caretWidth = 3f;
    [Serialized] private Color _caretColor = new(0.2f, 0.2f, 0.25f, 1f);
    [Serialized] private Color _selectionColor = new(0.66f, 0.81f, 1f, 0.75f);
    [Serialized] private int _keyboardType;
    [Serialized] private UiEvent<string> _onValueChanged = new();
    [Serialized] private UiEvent<string> _onEndEdit = new();
    [Serialized] private UiEvent<string> _onSubmit = new();

    /// <summary>
    /// Both are string indexes from 0 to _text.Length, standing between characters. They are equal
    /// when nothing is selected, and _anchor may lie on either side of _focus, so code that needs a
    /// range takes the minimum and maximum first.
    /// </summary>
    private int _anchor, _focus;
    private bool _focused;
    /// <summary>
    /// The text as it was when editing began, which Escape puts back.
    /// </summary>
    private string _textAtFocus = "";
    private float _blinkStart;
    /// <summary>
    /// One key and one due time serve all the repeating keys, so only the key pressed last repeats.
    /// </summary>
    private Key _repeatKey;
    private float _repeatAt;
    private InputCaret? _caret;
    /// <summary>
    /// Static, so text copied in one field can be pasted in another. It is held in memory here and
    /// is not the system clipboard.
    /// </summary>
    private static string s_clipboard = "";

    public UiEvent<string> OnValueChanged => _onValueChanged;
    public UiEvent<string> OnEndEdit => _onEndEdit;
    public UiEvent<string> OnSubmit => _onSubmit;

    public Text? TextComponent { get => _textComponent; set { _textComponent = value; UpdateLabel(); } }
    public Graphic? Placeholder { get => _placeholder; set { _placeholder = value; UpdateLabel(); } }
    public ContentType ContentType { get => _contentType; set { _contentType = value; UpdateLabel(); } }
    public LineType LineType { get => _lineType; set => _lineType = value; }
    public bool MultiLine => _lineType != LineType.SingleLine;
    /// <summary>0 for no limit.</summary>
    public int CharacterLimit { get => _characterLimit; set { _characterLimit = Math.Max(0, value); Text = _text; } }
    public char AsteriskChar { get => _asteriskChar; set { _asteriskChar = value; UpdateLabel(); } }
    public bool ReadOnly { get => _readOnly; set => _readOnly = value; }
    public float CaretBlinkRate { get => _caretBlinkRate; set => _caretBlinkRate = value; }
    public float CaretWidth { get => _caretWidth; set => _caretWidth = MathF.Max(1, value); }
    public Color CaretColor { get => _caretColor; set => _caretColor = value; }
    public Color SelectionColor { get => _selectionColor; set => _selectionColor = value; }
    /// <summary>The kind of on-screen keyboard a phone would show; -1 for none (the app shows its own).</summary>
    public int KeyboardType { get => _keyboardType; set => _keyboardType = value; }

    public bool IsFocused => _focused;

    /// <summary>
    /// The lines the text takes at its label's width: at least one, and a line break at the end opens the next
    /// (where the caret then stands). A multi-line field's owner sizes the field from it.
    /// </summary>
    public int LineCount => _textComponent.IsAlive() ? Math.Max(1, _textComponent!.Layout.Lines.Count) : 1;

    /// <summary>The line the caret stands on, 0 the first; an owner that shows only some lines keeps this one in view.</summary>
    public int CaretLine => _textComponent.IsAlive() ? _textComponent!.Layout.LineOfIndex(_focus) : 0;

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
        // An unchanged text raises no event, so a listener that assigns the same value again does
        // not loop. The label is still refreshed.
        if (value == _text) { UpdateLabel(); return; }
        _text = value;
        // A shorter text must not leave the indexes past its end: with the caret at 6, setting
        // "abc" moves it to 3. This comes before the label update and the event, so both see valid
        // indexes.
        _anchor = Math.Clamp(_anchor, 0, _text.Length);
        _focus = Math.Clamp(_focus, 0, _text.Length);
        UpdateLabel();
        if (notify) _onValueChanged.Invoke(_text);
    }

    /// <summary>The caret as a string index; setting it also removes any selection.</summary>
    public int CaretPosition
    {
        get => _focus;
        set { _focus = _anchor = Math.Clamp(value, 0, _text.Length); ResetBlink(); }
    }

    /// <summary>Where a selection starts (the end that stays put).</summary>
    public int SelectionAnchorPosition { get => _anchor; set { _anchor = Math.Clamp(value, 0, _text.Length); ResetBlink(); } }

    /// <summary>Where a selection ends (the end that moves, where the caret is).</summary>
    public int SelectionFocusPosition { get => _focus; set { _focus = Math.Clamp(value, 0, _text.Length); ResetBlink(); } }

    public bool HasSelection => _anchor != _focus;

    /// <summary>
    /// The phase runs from 0 to 2 and the caret shows in its first half. At the default rate of
    /// 0.85 a cycle takes 1 / 0.85, about 1.18 seconds, with the caret on for the first 0.59. A
    /// rate of zero or less keeps it on.
    /// </summary>
    internal bool CaretVisible => _caretBlinkRate <= 0 || ((Hosting.Time.UnscaledTime - _blinkStart) * _caretBlinkRate * 2f) % 2f < 1f;

    /// <summary>Puts the field in editing mode (selects it in the event system when there is one).</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (EventSystem.Current is { } es && es.CurrentSelectedObject != SceneObject) es.SetSelectedObject(SceneObject);
        // Selecting the object may already have begun the edit through OnSelect. This covers the
        // cases where there is no event system or the object was selected before.
        if (!_focused) BeginEdit(selectAll: false);
    }

    /// <summary>Leaves editing mode, reporting the end of the edit.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before the event is raised, so a listener that deactivates or disables the field
        // again does not cause a second end-edit event.
        _focused = false;
        // Drops the selection but leaves the caret where it was for the next edit.
        _anchor = _focus;
        _caret?.SetVerticesDirty();
        _onEndEdit.Invoke(_text);
    }

    /// <summary>Shows the current text in the label at once.</summary>
    public void ForceLabelUpdate() => UpdateLabel();

    public void SelectAll()
    {
        _anchor = 0;
        _focus = _text.Length;
    }

    private void BeginEdit(bool selectAll)
    {
        _focused = true;
        _textAtFocus = _text;
        if (selectAll) SelectAll();
        else { _anchor = Math.Clamp(_anchor, 0, _text.Length); _focus = Math.Clamp(_focus, 0, _text.Length); }
        EnsureCaret();
        ResetBlink();
    }

    private void ResetBlink()
    {
        // Restarting the phase makes the caret visible straight after each move or edit, so it
        // does not vanish while the user types.
        _blinkStart = Hosting.Time.UnscaledTime;
        _caret?.SetVerticesDirty();
    }

    /// <summary>
    /// One mask character for each character of the text, so an index in the label's layout is also
    /// an index in _text.
    /// </summary>
    private string DisplayText => _contentType == ContentType.Password ? new string(_asteriskChar, _text.Length) : _text;

    private void UpdateLabel()
    {
        if (_textComponent.IsAlive())
        {
            // Typed tags must show as plain characters; if they were taken as markup, layout
            // indexes would no longer match those of _text.
            _textComponent!.SupportRichText = false;
            _textComponent.Content = DisplayText;
        }
        if (_placeholder.IsAlive()) _placeholder!.Enabled = _text.Length == 0;
        _caret?.SetVerticesDirty();
    }

    private void EnsureCaret()
    {
        // Does nothing until there is a live label and a scene. BeginEdit calls it at every start,
        // so a caret that could not be made earlier, or was destroyed, is made then.
        if (_caret.IsAlive() || !_textComponent.IsAlive() || SceneObject.Scene is null) return;
        // A child named "caret" that already has the component is used again rather than adding a
        // second one.
        var existing = _textComponent!.Transform.Find("caret");
        _caret = existing?.SceneObject.GetComponent<InputCaret>();
        if (_caret is null)
        {
            var o = new SceneObject("caret", _textComponent.Transform);
            o.Layer = SceneObject.Layer;
            var rt = o.AddComponent<RectTransform>();
            rt.Stretch();
            _caret = o.AddComponent<InputCaret>();
            // Keeps the caret, which covers the whole label, from taking pointer hits meant for
            // the field.
            _caret.RaycastTarget = false;
        }
        // The caret is stretched over the label and given the same pivot so that both share one
        // local space; the layout's positions can then be used in the caret's mesh without
        // conversion.
        _caret.Field = this;
        ((RectTransform)_caret.Transform).Pivot = _textComponent.RectTransform.Pivot;
    }

    // ---- pointer ----

    public override void OnSelect(EventData eventData)
    {
        base.OnSelect(eventData);
        if (!_focused && IsInteractable()) BeginEdit(selectAll: false);
    }

    public override void OnDeselect(EventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // Tested after the base call, so if that call selects the field and starts the edit, the
        // same press also places the caret.
        if (!_focused || !IsInteractable()) return;
        int index = IndexAt(eventData.Position);
        bool shift = Morva.Engine.Input.Input.GetKey(Key.LeftShift) || Morva.Engine.Input.Input.GetKey(Key.RightShift);
        _focus = index;
        // With Shift the anchor stays: anchor at 2 and a press at 7 selects 2 to 7.
        if (!shift) _anchor = index;
        ResetBlink();
    }

    public void OnPointerClick(PointerEventData eventData) { }
    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_focused || !IsInteractable()) return;
        // Only the moving end follows the pointer; the anchor stays where the press left it.
        _focus = IndexAt(eventData.Position);
        ResetBlink();
    }

    public void OnEndDrag(PointerEventData eventData) { }

    private int IndexAt(Vector2 screen)
    {
        // When the point cannot be mapped to the label, the present caret index is returned, so
        // the caret stays put.
        if (!_textComponent.IsAlive() || !RectTransformUtility.ScreenPointToLocalPointInRectangle(_textComponent!.RectTransform, screen, out var local)) return _focus;
        return Math.Clamp(_textComponent.Layout.IndexAt(local), 0, _text.Length);
    }

    // ---- keyboard ----

    public void OnUpdateSelected(EventData eventData)
    {
        if (!_focused || !IsInteractable()) return;
        var input = SceneObject.Scene!.Context.Input;
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        // This branch returns whichever key was pressed, so the letter of a shortcut is not also
        // typed and the editing keys below do nothing while Ctrl is held.
        if (ctrl)
        {
            if (input.GetKeyDown(Key.A)) { SelectAll(); ResetBlink(); }
            else if (input.GetKeyDown(Key.C)) { if (HasSelection) s_clipboard = Selected(); }
            else if (input.GetKeyDown(Key.X)) { if (HasSelection && !_readOnly) { s_clipboard = Selected(); Insert(""); } }
            else if (input.GetKeyDown(Key.V)) { if (!_readOnly) Insert(s_clipboard); }
            eventData.Use();
            return;
        }
        foreach (var key in RepeatKeys)
            if (Pressed(input, key)) Edit(key, shift);
        if (input.GetKeyDown(Key.Home)) Move(0, shift);
        if (input.GetKeyDown(Key.End)) Move(_text.Length, shift);
        if (input.GetKeyDown(Key.Escape))
        {
            // The old text goes back before leaving, so the end-edit event reports the restored
            // text. The value-changed event is raised too if the text had been altered.
            SetText(_textAtFocus, true);
            Leave();
            return;
        }
        if (input.GetKeyDown(Key.Enter))
        {
            // Only this line type takes Enter as a character. The others submit and then leave, so
            // the submit event comes before the end-edit event, and a read-only field can still
            // submit.
            if (_lineType == LineType.MultiLineNewline) { if (!_readOnly) Insert("\n"); }
            else
            {
                _onSubmit.Invoke(_text);
                Leave();
                return;
            }
        }
        var typed = input.InputString;
        if (typed.Length > 0 && !_readOnly)
        {
            // Control characters are dropped because Enter, Backspace and the like are handled as
            // keys above and must not act twice.
            var sb = new StringBuilder(typed.Length);
            foreach (var c in typed)
                if (!char.IsControl(c)) sb.Append(c);
            if (sb.Length > 0) Insert(sb.ToString());
        }
        eventData.Use();
    }

    private static readonly Key[] RepeatKeys = [Key.Backspace, Key.Delete, Key.LeftArrow, Key.RightArrow];

    /// <summary>True on the press and, while held, after half a second then twenty times a second.</summary>
    private bool Pressed(InputState input, Key key)
    {
        float now = Hosting.Time.UnscaledTime;
        if (input.GetKeyDown(key)) { _repeatKey = key; _repeatAt = now + 0.5f; return true; }
        // A key pressed at 10.0 repeats from 10.5. The next time is counted from now and not from
        // the time due, so a long frame gives one repeat, not a burst to catch up.
        if (_repeatKey == key && input.GetKey(key) && now >= _repeatAt) { _repeatAt = now + 0.05f; return true; }
        return false;
    }

    private void Edit(Key key, bool shift)
    {
        switch (key)
        {
            // Without Shift, an arrow key collapses a selection to its near side instead of
            // stepping: from 2 to 6, Left goes to 2 and Right to 6.
            case Key.LeftArrow: Move(HasSelection && !shift ? Math.Min(_anchor, _focus) : _focus - 1, shift); break;
            case Key.RightArrow: Move(HasSelection && !shift ? Math.Max(_anchor, _focus) : _focus + 1, shift); break;
            case Key.Backspace:
                if (_readOnly) break;
                // With no selection, the neighbouring character is selected by moving the anchor,
                // and Insert then replaces it with nothing. With the caret at 5, Backspace removes
                // character 4 and leaves the caret at 4.
                if (HasSelection) Insert("");
                else if (_focus > 0) { _anchor = _focus - 1; Insert(""); }
                break;
            case Key.Delete:
                if (_readOnly) break;
                if (HasSelection) Insert("");
                else if (_focus < _text.Length) { _anchor = _focus + 1; Insert(""); }
                break;
        }
    }

    private void Move(int to, bool extend)
    {
        // Clamping here lets callers pass one step beyond either end of the text.
        _focus = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _focus;
        ResetBlink();
    }

    private string Selected()
    {
        int a = Math.Min(_anchor, _focus), b = Math.Max(_anchor, _focus);
        return _text[a..b];
    }

    /// <summary>Replaces the selection (or inserts at the caret) with text the content type allows.</summary>
    private void Insert(string s)
    {
        // The text is split around the selection and the new part goes between: "abcd" with 1 to 3
        // selected and "X" inserted keeps "ad", gives "aXd" and puts the caret at 2.
        int a = Math.Min(_anchor, _focus), b = Math.Max(_anchor, _focus);
        var kept = _text[..a] + _text[b..];
        var sb = new StringBuilder(s.Length);
        // Each character is judged at the index it will have, counting only those accepted before
        // it.
        foreach (var c in s)
            if (Accepts(c, kept, a + sb.Length, sb)) sb.Append(c);
        var add = sb.ToString();
        // The inserted part is cut here, because the cut in SetText would take characters from the
        // end of the existing text instead. With a limit of 5 and 4 characters kept, "xyz" becomes
        // "x".
        if (_characterLimit > 0 && kept.Length + add.Length > _characterLimit) add = add[..Math.Max(0, _characterLimit - kept.Length)];
        if (!MultiLine) add = add.Replace("\n", "");
        var next = kept.Insert(a, add);
        // Set before SetText so that value-changed listeners already see the caret after the new
        // text.
        _anchor = _focus = a + add.Length;
        SetText(next, true);
        // Set again and bounded by the current length, since a listener may have replaced or
        // shortened the text.
        _anchor = _focus = Math.Min(a + add.Length, _text.Length);
        ResetBlink();
    }

    /// <summary>
    /// Only Insert filters by content type; a value assigned to Text is not checked here. The text
    /// argument is what remains without the selection, and pending holds what this insertion has
    /// accepted so far.
    /// </summary>
    private bool Accepts(char c, string text, int at, StringBuilder pending)
    {
        switch (_contentType)
        {
            case ContentType.IntegerNumber:
                // A minus sign is accepted only as the first character, and only if the remaining
                // text does not begin with one.
                return char.IsAsciiDigit(c) || (c == '-' && at == 0 && !text.StartsWith('-'));
            case ContentType.DecimalNumber:
                // The point is looked for in pending as well, so pasting "1.2.3" into an empty
                // field gives "1.23".
                return char.IsAsciiDigit(c) || (c == '-' && at == 0 && !text.StartsWith('-'))
                    || (c == '.' && !text.Contains('.') && !pending.ToString().Contains('.'));
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c);
            case ContentType.EmailAddress:
                return !char.IsWhiteSpace(c);
            case ContentType.Name:
                return char.IsLetter(c) || c is ' ' or '\'' or '-';
            default:
                return c == '\n' ? MultiLine : true;
        }
    }

    private void Leave()
    {
        // When this object is the selected one, clearing the selection ends the edit through
        // OnDeselect, so selection and editing stop together. Otherwise the edit is ended
        // directly.
        var es = SceneObject.Scene?.Context.FindModule<UiModule>()?.EventSystem;
        if (es is not null && es.CurrentSelectedObject == SceneObject) es.SetSelectedObject(null);
        else DeactivateInputField();
    }

    protected internal override void LateUpdate()
    {
        // Visibility depends on time but is read only when the mesh is built, so the mesh is
        // marked dirty each frame while editing.
        if (_focused && _caret.IsAlive()) _caret!.SetVerticesDirty(); // blink
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // The fields may hold values that no setter has yet pushed to the label and placeholder.
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        // Disabling a field during an edit ends that edit, so the end-edit event is still raised.
        if (_focused) DeactivateInputField();
        base.OnDisable();
    }
}
