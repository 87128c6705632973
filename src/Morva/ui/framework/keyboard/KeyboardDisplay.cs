/*
 * Keeps the message text in the session's ChatMessageBuilder and treats the input field as a view
 * of it, rewritten whenever the two differ. Awake measures the template and takes the keys from a
 * pool; StartSession then binds them to a composer and subscribes to its changes, and EndSession
 * drops those subscriptions. On-screen keys call the edit methods directly, while Update polls the
 * hardware keyboard and ends in the same methods, which write the text first, then the caret, then
 * restore the field's focus. A send can be answered after another session has begun, so its
 * callbacks work on the composer they captured. Size tells the owner the current state, and
 * FitFieldToText changes it when the text gains or loses visible lines.
 */
using Morva.Ui.Social.Models;
using System.Numerics;
using System.Text;
using Morva.Data;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Input;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Social;
using EngineInput = Morva.Engine.Input.Input;

namespace Morva.Ui.Framework.Keyboard;

/// <summary>
/// The app's own keyboard: a panel at the bottom of a chat or comments screen with the text being composed,
/// a send and an attach key in its header and the character and function keys below. It edits a
/// <see cref="ChatMessageBuilder"/> at a caret (with selection), switches between lower case, upper case and a
/// page of digits and symbols, expands to its full height or collapses to its header, and hands the message to
/// its owner on send. A hardware keyboard types into it too while it is expanded.
/// </summary>
public class KeyboardDisplay : SessionedFlowController<KeyboardDisplay.Session>
{
    /// <summary>What the owner learns on expand and collapse.</summary>
    public readonly struct KeyboardSize
    {
        /// <summary>
        /// Equal in value to default(KeyboardSize), which Size holds until the first session
        /// expands or collapses the keyboard.
        /// </summary>
        public static readonly KeyboardSize Zero = new(false, 0f);

        public KeyboardSize(bool isExpanded, float height)
        {
            IsExpanded = isExpanded;
            Height = height;
        }

        public bool IsExpanded { get; }
        /// <summary>In UI units.</summary>
        public float Height { get; }

        public override string ToString() => (IsExpanded ? "expanded " : "collapsed ") + Height;
    }

    public class Session : FlowSession
    {
        /// <summary>
        /// Missing callbacks fail here instead of at the first key press. The attachment action is
        /// required only when the config offers attachments, and onHeightChanged may stay null for
        /// an owner that does not follow the height.
        /// </summary>
        public Session(ChatMessageBuilder messageBuilder, KeyboardConfig config, Action<FailableRequest> onSubmit, Action? onAddAttachment,
            Action<KeyboardSize> onExpand, Action<KeyboardSize> onCollapse, Action<KeyboardSize>? onHeightChanged = null)
        {
            MessageBuilder = messageBuilder ?? throw new ArgumentNullException(nameof(messageBuilder));
            Config = config;
            OnSubmit = onSubmit ?? throw new ArgumentNullException(nameof(onSubmit));
            if (config.CanAddAttachment && onAddAttachment is null)
                throw new ArgumentNullException(nameof(onAddAttachment), "a keyboard that offers attachments needs an attachment action");
            OnAddAttachment = onAddAttachment;
            OnExpand = onExpand ?? throw new ArgumentNullException(nameof(onExpand));
            OnCollapse = onCollapse ?? throw new ArgumentNullException(nameof(onCollapse));
            OnHeightChanged = onHeightChanged;
        }

        public ChatMessageBuilder MessageBuilder { get; }
        public KeyboardConfig Config { get; }
        public Action<FailableRequest> OnSubmit { get; }
        public Action? OnAddAttachment { get; }
        public Action<KeyboardSize> OnExpand { get; }
        public Action<KeyboardSize> OnCollapse { get; }
        /// <summary>The keyboard got taller or shorter without opening or closing: its field grew or shrank with the text.</summary>
        public Action<KeyboardSize>? OnHeightChanged { get; }
    }

    public static readonly KeyboardCustomElementDisplay.Palette SendInactivePalette = new(AppConfig.InactiveGray, AppConfig.ThinLightText, AppConfig.ThinLightText);
    public static readonly KeyboardCustomElementDisplay.Palette SendActivePalette = new(AppConfig.AttachmentBlue, AppConfig.ThinLightText, AppConfig.ThinLightText);
    public static readonly KeyboardCustomElementDisplay.Palette AttachInactivePalette = new(Color.Clear, AppConfig.InactiveGray, AppConfig.InactiveGray);
    public static readonly KeyboardCustomElementDisplay.Palette AttachActivePalette = new(Color.Clear, AppConfig.AttachmentBlue, AppConfig.AttachmentBlue);
    public static readonly KeyboardCustomElementDisplay.Palette NeutralPalette = new(Color.Clear, Color.White, AppConfig.ThinDarkText);
    public static readonly KeyPressProtocol NoRepeatPress = KeyPressProtocol.NoRepeat;
    /// <summary>
    /// Shared by the on-screen backspace key and the held hardware Backspace in
    /// TypeFromHardwareKeyboard, so a change here changes the pace of both.
    /// </summary>
    public static readonly KeyPressProtocol RepeatsPress = new(true, 0.6f, 0.1f);

    /// <summary>The field grows with its text up to this many lines, then scrolls inside.</summary>
    public const int MaxFieldLines = 4;

    /// <summary>
    /// Letters, numeric characters and footprints are paired by index, so the strings of a row need
    /// equal lengths (10, 9 and 7): 'e' at index 2 of the top row shares its key with '3'. The
    /// letters must be lower-case a to z, because the key code is computed from them.
    /// </summary>
    private const string TopRow = "qwertyuiop", MidRow = "asdfghjkl", BotRow = "zxcvbnm";
    private const string TopRowNumeric = "1234567890", MidRowNumeric = "$!~&=#()@", BotRowNumeric = "._-+;*?";

    /// <summary>
    /// Nothing in this class assigns the fields with Resolve attributes. The code treats a null as
    /// a missing part and goes on without it.
    /// </summary>
    [ResolveStatic] private PoolManager? _pool = null;

    [ResolveResource] private KeyboardElementDisplay? _uiKeyboardElement = null;
    [ResolveResource] private KeyboardCustomElementDisplay? _uiKeyboardCustomElement = null;
    [ResolveResource] private KeyboardCustomElementDisplay? _uiKeyboardHeaderElement = null;

    [ResolveResource("sprites/keyboard", "space")] private Sprite? _uiKeyboardSpace = null;
    [ResolveResource("sprites/keyboard", "number")] private Sprite? _uiKeyboardNumPad = null;
    [ResolveResource("sprites/keyboard", "cap")] private Sprite? _uiKeyboardCaps = null;
    [ResolveResource("sprites/keyboard", "enter")] private Sprite? _uiKeyboardNewLine = null;
    [ResolveResource("sprites/keyboard", "return")] private Sprite? _uiKeyboardBackspace = null;
    [ResolveResource("sprites", "ui_keyboard_attach")] private Sprite? _uiKeyboardAttachPop = null;
    [ResolveResource("sprites", "ui_keyboard_send")] private Sprite? _uiKeyboardSend = null;

    /// <summary>
    /// Its height alone opens and closes the panel: ExpandKeyboard sets it to that of the back
    /// image, CollapseKeyboard to that of the header.
    /// </summary>
    [ResolveChild("content")] private RectTransform? _contentRect = null;
    [ResolveChild("content/back_image")] private RectTransform? _fullRect = null;
    [ResolveChild("content/header")] private RectTransform? _headerRect = null;
    [ResolveChild("content/header/input_field")] private InputField? _inputField = null;
    [ResolveChild("content/header/input_field/expand_button")] private Button? _expandButton = null;
    [ResolveChild("content/header/attach_pop")] private RectTransform? _attachPopFootprint = null;
    [ResolveChild("content/header/send")] private RectTransform? _sendFootprint = null;
    [ResolveChild("content/header/back_image")] private RectTransform? _backgroundTop = null;
    [ResolveChild("content/header/input_field/text_area/text")] private RectTransform? _textRect = null;
    [ResolveChild("content/rows")] private RectTransform? _rowsRect = null;

    /// <summary>
    /// The footprints mark where the pooled keys go. MakeKeys lists them in the order of the row
    /// strings, and a missing one costs only its own key.
    /// </summary>
    [ResolveChild("content/rows/top/q")] private RectTransform? _qFootprint = null;
    [ResolveChild("content/rows/top/w")] private RectTransform? _wFootprint = null;
    [ResolveChild("content/rows/top/e")] private RectTransform? _eFootprint = null;
    [ResolveChild("content/rows/top/r")] private RectTransform? _rFootprint = null;
    [ResolveChild("content/rows/top/t")] private RectTransform? _tFootprint = null;
    [ResolveChild("content/rows/top/y")] private RectTransform? _yFootprint = null;
    [ResolveChild("content/rows/top/u")] private RectTransform? _uFootprint = null;
    [ResolveChild("content/rows/top/i")] private RectTransform? _iFootprint = null;
    [ResolveChild("content/rows/top/o")] private RectTransform? _oFootprint = null;
    [ResolveChild("content/rows/top/p")] private RectTransform? _pFootprint = null;
    [ResolveChild("content/rows/mid/a")] private RectTransform? _aFootprint = null;
    [ResolveChild("content/rows/mid/s")] private RectTransform? _sFootprint = null;
    [ResolveChild("content/rows/mid/d")] private RectTransform? _dFootprint = null;
    [ResolveChild("content/rows/mid/f")] private RectTransform? _fFootprint = null;
    [ResolveChild("content/rows/mid/g")] private RectTransform? _gFootprint = null;
    [ResolveChild("content/rows/mid/h")] private RectTransform? _hFootprint = null;
    [ResolveChild("content/rows/mid/j")] private RectTransform? _jFootprint = null;
    [ResolveChild("content/rows/mid/k")] private RectTransform? _kFootprint = null;
    [ResolveChild("content/rows/mid/l")] private RectTransform? _lFootprint = null;
    [ResolveChild("content/rows/bot/number_pad")] private RectTransform? _numberPadFootprint = null;
    [ResolveChild("content/rows/bot/z")] private RectTransform? _zFootprint = null;
    [ResolveChild("content/rows/bot/x")] private RectTransform? _xFootprint = null;
    [ResolveChild("content/rows/bot/c")] private RectTransform? _cFootprint = null;
    [ResolveChild("content/rows/bot/v")] private RectTransform? _vFootprint = null;
    [ResolveChild("content/rows/bot/b")] private RectTransform? _bFootprint = null;
    [ResolveChild("content/rows/bot/n")] private RectTransform? _nFootprint = null;
    [ResolveChild("content/rows/bot/m")] private RectTransform? _mFootprint = null;
    [ResolveChild("content/rows/bot/back_space")] private RectTransform? _backSpaceFootprint = null;
    [ResolveChild("content/rows/footer/upper_case")] private RectTransform? _upperCaseFootprint = null;
    [ResolveChild("content/rows/footer/space")] private RectTransform? _spaceFootprint = null;
    [ResolveChild("content/rows/footer/new_line")] private RectTransform? _newLineFootprint = null;

    /// <summary>
    /// Filled once by MakeKeys and reused by later sessions, which only refresh the case the keys
    /// show.
    /// </summary>
    private readonly List<KeyboardElementDisplay> _keyFabs;
    private readonly List<KeyboardCustomElementDisplay> _customKeyFabs;
    /// <summary>
    /// The send and attach keys are also in _customKeyFabs. They are held separately because their
    /// palette and visibility follow the composer and the config.
    /// </summary>
    private KeyboardCustomElementDisplay? _sendKeyFab;
    private KeyboardCustomElementDisplay? _attachKeyFab;

    /// <summary>
    /// The three composer subscriptions joined into one token, so EndSession drops them with a
    /// single call.
    /// </summary>
    private CancelToken _cancels = CancelToken.Unused;
    /// <summary>
    /// Kept so that EndSession removes the same delegate that StartSession added; null until the
    /// first session starts.
    /// </summary>
    private Action<Vector2>? _onShortTap;
    // the selection the input field held while it was last focused: a key press takes the focus from the field
    // (which collapses its selection) before the key writes over that selection
    private int _selectionAnchor, _selectionFocus;
    /// <summary>
    /// Seconds since the hardware Backspace went down or last repeated.
    /// </summary>
    private float _heldBackspaceTime;
    /// <summary>
    /// False until the first repeat of a hold; it picks between the initial delay and the shorter
    /// wait between repeats.
    /// </summary>
    private bool _heldBackspaceRepeats;
    /// <summary>
    /// Scratch buffer of TypeFromHardwareKeyboard, cleared before use, so filtering the typed
    /// characters needs no new builder.
    /// </summary>
    private readonly StringBuilder _typed = new();
    // the template's one-line sizes, and how the field shows its text now: its lines, how many of them are in
    // view, and how many of those below the view are scrolled past
    private float _oneLineHeaderHeight, _oneLineFullHeight, _textBottomInset, _textTopInset;
    /// <summary>
    /// These start at the template's one-line layout, so FitFieldToText leaves the rects alone as
    /// long as the text fits on one line.
    /// </summary>
    private int _fieldLines = 1, _fieldShownLines = 1, _fieldLinesBelowView;
    /// <summary>
    /// Follows expand and collapse even without a session, whereas Size changes only with one.
    /// FitFieldToText uses it to choose the panel's height.
    /// </summary>
    private bool _showsFull;

    public KeyboardDisplay()
    {
        _keyFabs = new List<KeyboardElementDisplay>();
        _customKeyFabs = new List<KeyboardCustomElementDisplay>();
    }

    public bool IsUpperCase { get; private set; }
    public bool IsNumpCase { get; private set; }
    /// <summary>Index into the text where the keys write.</summary>
    public int CaretPosition { get; private set; }
    /// <summary>
    /// Written only while a session is active, and before the owner's callback runs, so a callback
    /// that reads it sees the new state.
    /// </summary>
    public KeyboardSize Size { get; private set; }

    /// <summary>The height when expanded, with the field as tall as its text makes it now.</summary>
    public float FullHeight => _fullRect?.Rect.Height ?? 0f;
    /// <summary>The height when collapsed, with the field as tall as its text makes it now.</summary>
    public float HeaderHeight => _headerRect?.Rect.Height ?? 0f;
    /// <summary>How many lines of the text the field shows: one up to <see cref="MaxFieldLines"/>.</summary>
    public int FieldShownLines => _fieldShownLines;

    public InputField? InputField => _inputField;
    public IReadOnlyList<KeyboardElementDisplay> CharacterKeys => _keyFabs;
    public IReadOnlyList<KeyboardCustomElementDisplay> FunctionKeys => _customKeyFabs;
    public KeyboardCustomElementDisplay? SendKey => _sendKeyFab;
    public KeyboardCustomElementDisplay? AttachKey => _attachKeyFab;

    /// <summary>
    /// The digit page wins over upper case without clearing it: with caps on, turning the page on
    /// gives Numpcase and turning it off gives Uppercase again.
    /// </summary>
    private KeyCase ActiveCase => IsNumpCase ? KeyCase.Numpcase : IsUpperCase ? KeyCase.Uppercase : KeyCase.Lowercase;

    // ---- creation ----

    protected override void Awake()
    {
        base.Awake();
        // Both heights and the text insets have to be read before anything resizes the rects,
        // because FitFieldToText adds the extra lines to these one-line values.
        _oneLineHeaderHeight = HeaderHeight;
        _oneLineFullHeight = FullHeight;
        if (_textRect is not null)
        {
            _textBottomInset = _textRect.OffsetMin.Y;
            // Stored with the sign flipped, as a distance down from the parent's top edge: an
            // OffsetMax.Y of -6 gives an inset of 6.
            _textTopInset = -_textRect.OffsetMax.Y;
        }
        MakeKeys();
        // Added once for the life of the display, not per session; OnExpandClicked ignores clicks
        // that come without a session.
        _expandButton?.OnClick.AddListener(OnExpandClicked);
    }

    private void MakeKeys()
    {
        // Reset before the keys are made, since each character key takes ActiveCase as its first
        // state.
        IsUpperCase = false;
        IsNumpCase = false;
        if (_pool is null)
        {
            // The display carries on without keys: the lists stay empty and the send and attach
            // fields null, which the later code checks for.
            Debug.LogError(nameof(KeyboardDisplay) + " has no object pool to take its keys from");
            return;
        }
        RectTransform?[] top = [_qFootprint, _wFootprint, _eFootprint, _rFootprint, _tFootprint, _yFootprint, _uFootprint, _iFootprint, _oFootprint, _pFootprint];
        RectTransform?[] mid = [_aFootprint, _sFootprint, _dFootprint, _fFootprint, _gFootprint, _hFootprint, _jFootprint, _kFootprint, _lFootprint];
        RectTransform?[] bot = [_zFootprint, _xFootprint, _cFootprint, _vFootprint, _bFootprint, _nFootprint, _mFootprint];
        MakeCharacterRow(TopRow, TopRowNumeric, top);
        MakeCharacterRow(MidRow, MidRowNumeric, mid);
        MakeCharacterRow(BotRow, BotRowNumeric, bot);

        MakeFunctionKey(_uiKeyboardCustomElement, _numberPadFootprint, "nump", _uiKeyboardNumPad, NeutralPalette, NoRepeatPress, Key.NumLock, ToggleNump);
        MakeFunctionKey(_uiKeyboardCustomElement, _backSpaceFootprint, "backspace", _uiKeyboardBackspace, NeutralPalette, RepeatsPress, Key.Backspace, OnBackSpace);
        MakeFunctionKey(_uiKeyboardCustomElement, _upperCaseFootprint, "caps", _uiKeyboardCaps, NeutralPalette, NoRepeatPress, Key.CapsLock, ToggleCaps);
        MakeFunctionKey(_uiKeyboardCustomElement, _spaceFootprint, "space", _uiKeyboardSpace, NeutralPalette, NoRepeatPress, Key.Space, OnAddSpace);
        MakeFunctionKey(_uiKeyboardCustomElement, _newLineFootprint, "return", _uiKeyboardNewLine, NeutralPalette, NoRepeatPress, Key.Enter, OnNewLine);
        _sendKeyFab = MakeFunctionKey(_uiKeyboardHeaderElement, _sendFootprint, "send", _uiKeyboardSend, SendInactivePalette, NoRepeatPress, Key.F1, OnSubmitClicked);
        // The send palette is only a starting value; StartSession replaces it through
        // RefreshAttachPalette.
        _attachKeyFab = MakeFunctionKey(_uiKeyboardHeaderElement, _attachPopFootprint, "attach", _uiKeyboardAttachPop, SendInactivePalette, NoRepeatPress, Key.Insert, OnAddAttachment);
    }

    /// <summary>
    /// Expects numeric and footprints to be at least as long as letters, and _pool to be set, which
    /// MakeKeys has checked.
    /// </summary>
    private void MakeCharacterRow(string letters, string numeric, RectTransform?[] footprints)
    {
        for (int i = 0; i < letters.Length; i++)
        {
            if (footprints[i] is not { } footprint) continue;
            var key = _pool!.Get(_uiKeyboardElement, footprint, true);
            if (key is null) continue;
            var lower = letters[i].ToString();
            // The key code is an offset from Key.A: 'q' is 16 places after 'a', giving Key.A + 16.
            // That holds only while Key lists its letters in order without gaps. Invariant
            // upper-casing keeps 'i' from becoming a dotted capital under a Turkish culture.
            key.StartSession(new KeyboardElementDisplay.Session(lower, lower.ToUpperInvariant(), numeric[i].ToString(),
                Key.A + (letters[i] - 'a'), ActiveCase, OnKeyElement));
            _keyFabs.Add(key);
        }
    }

    /// <summary>
    /// Returns null, and adds nothing to the list, when the footprint is missing or the pool yields
    /// no key. Callers that keep the result must expect that.
    /// </summary>
    private KeyboardCustomElementDisplay? MakeFunctionKey(KeyboardCustomElementDisplay? template, RectTransform? footprint, string name, Sprite? sprite,
        KeyboardCustomElementDisplay.Palette palette, KeyPressProtocol press, Key inputCode, Action onSelect)
    {
        if (footprint is null) return null;
        var key = _pool!.Get(template, footprint, true);
        if (key is null) return null;
        key.StartSession(new KeyboardCustomElementDisplay.Session(name, "", sprite, true, palette, press, inputCode, onSelect));
        key.SetIsVisible(true);
        _customKeyFabs.Add(key);
        return key;
    }

    // ---- sessions ----

    public override void StartSession(Session s)
    {
        ArgumentNullException.ThrowIfNull(s);
        // Ends the running session first. Otherwise _cancels would be overwritten below while the
        // old composer still reported its changes here, and the tap handler would be added twice.
        if (_activeSession is not null) EndSession();
        // Runs before the steps below because SetText and the palette refreshes work on
        // _activeSession.
        base.StartSession(s);
        var composer = s.MessageBuilder;
        if (_inputField?.Placeholder is Text placeholder) placeholder.Content = s.Config.Placeholder;
        // Writes the composer's text back to it and into the field, with null turned into an empty
        // string. It comes before the subscriptions, so this write does not reach
        // OnComposerTextChanged.
        SetText(composer.Text ?? "");
        SetCaret(0);
        IsUpperCase = false;
        IsNumpCase = false;
        RefreshKeysForCase();
        RefreshAttachPalette();
        _attachKeyFab?.SetIsVisible(s.Config.CanAddAttachment);
        RefreshSendPalette();
        // a composer may still be sending from an earlier showing: its send key stays hidden until the answer
        _sendKeyFab?.SetIsVisible(!composer.IsBusy);
        _cancels = composer.OnAttachmentChanged.Subscribe(OnComposerAttachmentChanged)
            + composer.OnTextChanged.Subscribe(OnComposerTextChanged)
            + composer.OnIsBusyChanged.Subscribe(OnComposerBusyChanged);
        _onShortTap ??= OnTouchDown;
        if (GestureRecognizer.Current is { } gestures) gestures.ShortTap += _onShortTap;
        // Fits the field first, so that the height read by expand or collapse already counts the
        // lines of a draft. It stays silent because the opening state has not been set yet.
        FitFieldToText(false);
        // Events are suppressed for the opening state, so an owner that needs the first height
        // reads Size once StartSession returns.
        if (s.Config.IsInitiallyOpen) ExpandKeyboard(true);
        else CollapseKeyboard(true);
    }

    public override void EndSession()
    {
        if (_onShortTap is not null && GestureRecognizer.Current is { } gestures) gestures.ShortTap -= _onShortTap;
        // Only the subscriptions end here. The composer keeps its text and busy state, and a send
        // still on its way is answered on that composer later.
        _cancels.Cancel();
        _cancels = CancelToken.Unused;
        ReleaseFieldFocus();
        base.EndSession();
    }

    // ---- text and caret ----

    public void SetText(string text)
    {
        text ??= "";
        // The composer has to be written along with the field: Update copies its text over the
        // field, so text put only in the field would be lost by the next frame.
        if (_activeSession is { } s) s.MessageBuilder.Text = text;
        if (_inputField is null) return;
        // The caret is not moved here, so callers that change the length call SetCaret afterwards.
        _inputField.SetTextWithoutNotify(text);
        _inputField.ForceLabelUpdate();
    }

    /// <summary>
    /// Stores the position without checking its range, so callers pass an index from 0 to the
    /// length of the text already set. It also collapses the selection, in the saved copy and in
    /// the field, so that the next key inserts instead of replacing.
    /// </summary>
    public void SetCaret(int position)
    {
        CaretPosition = position;
        _selectionAnchor = _selectionFocus = position;
        if (_inputField is null) return;
        _inputField.CaretPosition = position;
        _inputField.SelectionAnchorPosition = position;
        _inputField.SelectionFocusPosition = position;
    }

    /// <summary>
    /// Takes the live selection while the field is focused or still has one, and otherwise the copy
    /// saved by Update, SetCaret or MoveCaretFromArrows. The anchor can lie after the focus when
    /// the selection was made backwards, so callers sort the two themselves.
    /// </summary>
    private void ReadSelection(out int anchor, out int focus)
    {
        if (_inputField is not null && (_inputField.IsFocused || _inputField.HasSelection))
        {
            anchor = _inputField.SelectionAnchorPosition;
            focus = _inputField.SelectionFocusPosition;
            return;
        }
        anchor = _selectionAnchor;
        focus = _selectionFocus;
    }

    private string ComposerText => _activeSession?.MessageBuilder.Text ?? "";

    /// <summary>
    /// Replaces the selection, or inserts at the caret if there is none, and puts the caret
    /// caretDelta after the start of the insertion. With "hello", a selection from 1 to 3 and "X",
    /// it removes "el", inserts at 1 to give "hXlo" and sets the caret to 2. An empty newText does
    /// nothing, so it does not delete a selection either.
    /// </summary>
    public void WriteTextToMessage(string newText, int caretDelta)
    {
        if (_activeSession is null || string.IsNullOrEmpty(newText)) return;
        var text = ComposerText;
        int length = text.Length;
        ReadSelection(out int anchor, out int focus);
        int p;
        if (anchor == focus)
        {
            // never between the halves of a character
            p = TextElements.Ceiling(text, Math.Clamp(CaretPosition, 0, length));
        }
        else
        {
            // The start is rounded down and the end up, so a selection that ends inside a
            // character takes the whole of it. Clamping comes first because the saved positions
            // may be older than the text.
            p = TextElements.Floor(text, Math.Clamp(Math.Min(anchor, focus), 0, length));
            int e = TextElements.Ceiling(text, Math.Clamp(Math.Max(anchor, focus), 0, length));
            text = text.Remove(p, e - p);
        }
        SetText(text.Insert(p, newText));
        // Follows SetText because the position is an index into the new text.
        SetCaret(p + caretDelta);
        KeepFieldFocus();
    }

    /// <summary>
    /// The caret moves by the length in UTF-16 units, so a value made of a surrogate pair moves it
    /// by two.
    /// </summary>
    public void OnKeyElement(string value) => WriteTextToMessage(value, value.Length);

    public void OnAddSpace() => WriteTextToMessage(" ", 1);

    public void OnNewLine() => WriteTextToMessage("\n", 1);

    public void OnBackSpace()
    {
        if (_activeSession is null) return;
        var text = ComposerText;
        int length = text.Length;
        // Besides saving work, this keeps the Clamp with lower bound 1 further down valid:
        // Math.Clamp throws when the minimum exceeds the maximum.
        if (length == 0) return;
        ReadSelection(out int anchor, out int focus);
        int p, e;
        if (anchor != focus)
        {
            // a selection goes wherever the caret stands, also at the very start
            p = TextElements.Floor(text, Math.Clamp(Math.Min(anchor, focus), 0, length));
            e = TextElements.Ceiling(text, Math.Clamp(Math.Max(anchor, focus), 0, length));
        }
        else
        {
            // Nothing is selected and nothing stands before the caret. Past this point, "abc" with
            // the caret at 2 gives the range 1 to 2, leaving "ac" with the caret at 1.
            if (CaretPosition <= 0) return;
            // the whole character before the caret: a surrogate pair or a letter with its marks goes at once
            (p, e) = TextElements.Before(text, Math.Clamp(CaretPosition, 1, length));
        }
        if (e <= p) return;
        SetText(text.Remove(p, e - p));
        SetCaret(p);
        KeepFieldFocus();
    }

    /// <summary>
    /// Pushes the current case to the character keys; the function keys look the same in every
    /// case. Call it after changing IsUpperCase or IsNumpCase, as the keys do not watch them.
    /// </summary>
    public void RefreshKeysForCase()
    {
        var active = ActiveCase;
        foreach (var key in _keyFabs)
            if (key.ActiveSession is not null) key.SetOutputState(active, SetProtocol.PreventRedundancies);
    }

    /// <summary>
    /// Caps stay on until toggled again, not just for the next letter. While the digit page shows,
    /// the change becomes visible only after leaving that page.
    /// </summary>
    public void ToggleCaps()
    {
        IsUpperCase = !IsUpperCase;
        RefreshKeysForCase();
    }

    public void ToggleNump()
    {
        IsNumpCase = !IsNumpCase;
        RefreshKeysForCase();
    }

    // ---- send and attach ----

    public void OnSubmitClicked()
    {
        // The session, composer, config and sent content are captured here because the answer may
        // come after the user has typed on or another session has taken over.
        var session = _activeSession;
        if (session is null) return;
        var composer = session.MessageBuilder;
        var config = session.Config;
        var sentText = composer.Text ?? "";
        var sentAttachment = composer.Attachment;
        // Only the first answer counts, success or failure. A second one could otherwise clear the
        // busy flag of a newer send or wipe text typed since.
        bool answered = false;
        // Set before the owner is called, because the owner may answer within the call; set
        // afterwards, it would leave the composer busy for good. Through OnComposerBusyChanged it
        // also hides the send key.
        composer.IsBusy = true;
        session.OnSubmit(new FailableRequest(
            () =>
            {
                if (answered) return;
                answered = true;
                OnSubmitSucceeded(composer, config, sentText, sentAttachment);
            },
            _ =>
            {
                if (answered) return;
                answered = true;
                // the text and attachment stay for another try
                composer.IsBusy = false;
            }));
    }

    /// <summary>
    /// Removes from the composer only what was sent. If "hi" was sent and the text is now "hi
    /// there", " there" is kept; if the text no longer starts with what was sent, all of it is
    /// kept.
    /// </summary>
    private void OnSubmitSucceeded(ChatMessageBuilder composer, KeyboardConfig config, string sentText, VertexModel? sentAttachment)
    {
        composer.IsBusy = false;
        // With this setting off, the sent text and attachment stay in the composer and only the
        // busy flag is cleared.
        if (!config.ClearWipMessageOnSendResponse) return;
        var now = composer.Text ?? "";
        // what was typed while the message was on its way stays; so does an attachment chosen meanwhile
        string kept = now == sentText ? ""
            : now.StartsWith(sentText, StringComparison.Ordinal) ? now[sentText.Length..]
            : now;
        // Compares by reference, so no attachment then and none now counts as the same.
        bool sameAttachment = ReferenceEquals(composer.Attachment, sentAttachment);
        bool onScreen = ReferenceEquals(_activeSession?.MessageBuilder, composer);
        // Read before the composer's text changes, since OnComposerTextChanged cuts CaretPosition
        // to the shorter text. With "hi there" and the caret at 8, it would be cut to 6, and
        // taking off the 2 sent characters would then give 4 instead of 6.
        int caret = CaretPosition;
        if (kept.Length == 0 && sameAttachment) composer.ClearAllContent();
        else
        {
            if (sameAttachment) composer.ClearAttachment();
            composer.Text = kept;
        }
        // another composer on screen now (or none) keeps its own text and caret
        if (!onScreen) return;
        // Zero when the whole text was kept, so the caret stays put. A caret inside the removed
        // part comes out negative and is clamped to 0 below.
        int removed = now.Length - kept.Length;
        SetText(kept);
        SetCaret(kept.Length == 0 ? 0 : Math.Clamp(caret - removed, 0, kept.Length));
    }

    /// <summary>
    /// Only asks the owner. The key changes its palette when the composer reports a new attachment.
    /// </summary>
    public void OnAddAttachment()
    {
        if (_activeSession is not { } session) return;
        session.OnAddAttachment?.Invoke();
    }

    /// <summary>
    /// The palette follows the text alone: an attachment without text leaves the key in its
    /// inactive colours.
    /// </summary>
    private void RefreshSendPalette()
    {
        if (_activeSession is not { } s || _sendKeyFab is null) return;
        _sendKeyFab.SetPalette(s.MessageBuilder.HasText ? SendActivePalette : SendInactivePalette);
    }

    private void RefreshAttachPalette()
    {
        if (_activeSession is not { } s || _attachKeyFab is null) return;
        _attachKeyFab.SetPalette(s.MessageBuilder.HasAttachment ? AttachActivePalette : AttachInactivePalette);
    }

    private void OnComposerTextChanged(string? text)
    {
        if (_activeSession is null) return;
        RefreshSendPalette();
        // the field always shows the composer, also when someone else changed its text
        if (_inputField is not null && !string.Equals(_inputField.Text, text ?? "", StringComparison.Ordinal))
        {
            _inputField.SetTextWithoutNotify(text ?? "");
            _inputField.ForceLabelUpdate();
            // Text changed from elsewhere may now be shorter than the caret's index. Edits made
            // through SetText set their own caret afterwards.
            CaretPosition = Math.Min(CaretPosition, _inputField.Text.Length);
        }
    }

    private void OnComposerAttachmentChanged(VertexModel? attachment)
    {
        if (_activeSession is null) return;
        RefreshAttachPalette();
    }

    private void OnComposerBusyChanged(bool busy)
    {
        if (_activeSession is null) return;
        // Hiding the key also blocks sending from the hardware keyboard, as Enter and F1 test its
        // IsVisible.
        _sendKeyFab?.SetIsVisible(!busy);
    }

    // ---- expand and collapse ----

    public void ExpandKeyboard(bool suppressEvents)
    {
        // Taken before the resets below. If those shorten the field, the next Update refits it and
        // reports the lower height through OnHeightChanged.
        float h = FullHeight;
        _showsFull = true;
        _contentRect?.SetSizeWithCurrentAnchors(Axis.Vertical, h);
        _expandButton?.SceneObject.SetActive(false);
        if (_activeSession is not { } s) return;
        // StartSession also comes through here when the config opens the keyboard at once, so
        // these resets then drop a draft the composer came with.
        if (s.Config.ResetTextOnExpand)
        {
            SetText("");
            SetCaret(0);
            RefreshSendPalette();
        }
        if (s.Config.ResetAttachmentOnExpand)
        {
            s.MessageBuilder.ClearAttachment();
            RefreshAttachPalette();
        }
        // Set before KeepFieldFocus, which does nothing unless Size says the keyboard is expanded.
        Size = new KeyboardSize(true, h);
        KeepFieldFocus();
        if (!suppressEvents) s.OnExpand(Size);
    }

    /// <summary>
    /// Leaves the header in view and the message untouched. Typing on a hardware keyboard stops
    /// having an effect, as Update passes it on only while Size is expanded.
    /// </summary>
    public void CollapseKeyboard(bool suppressEvents)
    {
        float h = HeaderHeight;
        _showsFull = false;
        _contentRect?.SetSizeWithCurrentAnchors(Axis.Vertical, h);
        _expandButton?.SceneObject.SetActive(true);
        if (_activeSession is not { } s) return;
        Size = new KeyboardSize(false, h);
        ReleaseFieldFocus();
        if (!suppressEvents) s.OnCollapse(Size);
    }

    public void OnExpandClicked()
    {
        if (_activeSession is null || Size.IsExpanded) return;
        ExpandKeyboard(false);
    }

    /// <summary>A short tap above the top of the header collapses an expanded keyboard.</summary>
    public void OnTouchDown(Vector2 touchLocation)
    {
        // a keyboard on a page that is not shown (slid out, parked) is not tapped past
        if (_activeSession is null || !Size.IsExpanded || _backgroundTop is null || !SceneObject.ActiveInHierarchy) return;
        // Screen Y grows upwards: with the header's image positioned at 900, a tap at 950
        // collapses the keyboard and one at 900 or below does not.
        if (touchLocation.Y > RectTransformUtility.WorldToScreenPoint(_backgroundTop.Position).Y) CollapseKeyboard(false);
    }

    // ---- the input field ----

    // An expanded keyboard keeps its field focused, so the caret shows where the keys write and the field's own
    // pointer and arrow handling places the caret and selection.
    private void KeepFieldFocus()
    {
        // Edits made while collapsed leave the focus alone, so code that changes the text does not
        // start editing in the field.
        if (!Size.IsExpanded || _inputField is null || !_inputField.IsActiveAndEnabled) return;
        if (!_inputField.IsFocused) _inputField.ActivateInputField();
    }

    private void ReleaseFieldFocus()
    {
        if (_inputField is null) return;
        // Clears the event system's selection only if the field holds it. When something else is
        // selected, such as another text field, that selection stays and the field is deactivated
        // directly.
        if (EventSystem.Current is { } es && es.CurrentSelectedObject == _inputField.SceneObject) es.SetSelectedObject(null);
        else _inputField.DeactivateInputField();
    }

    /// <summary>
    /// The order matters: the field's text is corrected before its caret is read, the caret is
    /// saved before typing uses it, and the height is fitted last so that it covers what was typed
    /// in this frame.
    /// </summary>
    protected override void Update()
    {
        var session = _activeSession;
        if (session is null || _inputField is null) return;
        // the field shows the composer's text whatever the field did on its own (Escape restores an old text)
        var text = session.MessageBuilder.Text ?? "";
        if (!string.Equals(_inputField.Text, text, StringComparison.Ordinal))
        {
            _inputField.SetTextWithoutNotify(text);
            _inputField.ForceLabelUpdate();
        }
        if (_inputField.IsFocused)
        {
            CaretPosition = _inputField.CaretPosition;
            _selectionAnchor = _inputField.SelectionAnchorPosition;
            _selectionFocus = _inputField.SelectionFocusPosition;
        }
        if (Size.IsExpanded) TypeFromHardwareKeyboard(session);
        FitFieldToText(true);
    }

    // ---- the field's height ----

    /// <summary>
    /// Makes the field as tall as its text, up to <see cref="MaxFieldLines"/> lines, and past that shows the lines
    /// around the caret. The header grows upwards (the keys stay where they are) and the owner learns the new
    /// height. Costs a few comparisons while nothing changed.
    /// </summary>
    private void FitFieldToText(bool notify)
    {
        if (_inputField is null || _headerRect is null) return;
        // Relies on a count of at least 1, because lines - 1 is used as an upper bound for Clamp.
        int lines = _inputField.LineCount;
        int shown = Math.Min(lines, MaxFieldLines);
        // counted from the last line: typing at the end shows the last lines
        int caretFromBottom = lines - 1 - Math.Clamp(_inputField.CaretLine, 0, lines - 1);
        // Scrolls only as far as needed to keep the caret in view. With 6 lines, 4 shown, the
        // caret on the second line and nothing scrolled, caretFromBottom is 4 and the range 1 to
        // 4, so below goes from 0 to 1 and the caret's line becomes the top one shown.
        int below = Math.Clamp(_fieldLinesBelowView, caretFromBottom - shown + 1, caretFromBottom);
        // After lines were deleted, the old value can reach too far: 3 with 5 lines left and the
        // caret on the first would show empty space above the text, so it is cut to 5 - 4 = 1.
        below = Math.Clamp(below, 0, lines - shown);
        if (lines == _fieldLines && shown == _fieldShownLines && below == _fieldLinesBelowView) return;
        // Compared before _fieldShownLines is overwritten below.
        bool heightChanged = shown != _fieldShownLines;
        _fieldLines = lines;
        _fieldShownLines = shown;
        _fieldLinesBelowView = below;

        float lineHeight = _inputField.TextComponent?.LineHeight ?? 0f;
        // The first line is already part of the template's height, so 3 shown lines of 20 units
        // add 40.
        float grown = (shown - 1) * lineHeight;
        if (_textRect is not null)
        {
            // the label holds every line; the text area's mask shows the ones in view
            _textRect.OffsetMin = new Vector2(_textRect.OffsetMin.X, _textBottomInset - below * lineHeight);
            // With 6 lines of 20 units, 4 shown and 1 below the view, the label reaches 20 past
            // its bottom inset and 20 past its top inset, which covers the two lines out of view.
            _textRect.OffsetMax = new Vector2(_textRect.OffsetMax.X, -_textTopInset + (lines - shown - below) * lineHeight);
        }
        // Scrolling, or lines added beyond the maximum, changes only the label's offsets.
        if (!heightChanged) return;
        _headerRect.SetSizeWithCurrentAnchors(Axis.Vertical, _oneLineHeaderHeight + grown);
        _fullRect?.SetSizeWithCurrentAnchors(Axis.Vertical, _oneLineFullHeight + grown);
        // The rows move down inside the panel by as much as the panel grows, which keeps the keys
        // in place on the screen.
        if (_rowsRect is not null) _rowsRect.AnchoredPosition = new Vector2(_rowsRect.AnchoredPosition.X, -(_oneLineHeaderHeight + grown));
        float h = _showsFull ? FullHeight : HeaderHeight;
        _contentRect?.SetSizeWithCurrentAnchors(Axis.Vertical, h);
        // A height of zero means that no session has expanded or collapsed the keyboard yet, so
        // there is no size to update or report.
        if (_activeSession is not { } s || Size.Height <= 0f) return;
        Size = new KeyboardSize(Size.IsExpanded, h);
        if (notify) s.OnHeightChanged?.Invoke(Size);
    }

    /// <summary>
    /// Update calls this only with an input field present and the keyboard expanded, which the
    /// null-forgiving uses of _inputField depend on.
    /// </summary>
    private void TypeFromHardwareKeyboard(Session session)
    {
        // another text field that has the focus takes the typing
        if (EventSystem.Current?.CurrentSelectedObject is { } selected && selected != _inputField!.SceneObject && selected.GetComponent<InputField>() is not null)
            return;
        var typed = EngineInput.InputString;
        if (typed.Length > 0)
        {
            _typed.Clear();
            // Control characters are dropped because Backspace and Enter are handled by their key
            // codes below; kept, they would end up in the message as characters.
            foreach (var c in typed)
                if (!char.IsControl(c)) _typed.Append(c);
            if (_typed.Length > 0)
            {
                // Everything typed in the frame is written in one call, so both halves of a
                // surrogate pair go in together and a selection is replaced once.
                var s = _typed.ToString();
                WriteTextToMessage(s, s.Length);
            }
        }
        // The press deletes at once and restarts the hold timer, so a quick second press does not
        // inherit the time of the first.
        if (EngineInput.GetKeyDown(Key.Backspace))
        {
            OnBackSpace();
            _heldBackspaceTime = 0f;
            _heldBackspaceRepeats = false;
        }
        if (EngineInput.GetKey(Key.Backspace))
        {
            // held like the on-screen key (its frame of the press counts): first after the initial delay, then at
            // the repeat interval
            _heldBackspaceTime += Time.DeltaTime;
            float wait = _heldBackspaceRepeats ? RepeatsPress.DelayBeforeNextRepeatClick : RepeatsPress.InitialDelayBeforeRepeatClick;
            if (wait < _heldBackspaceTime)
            {
                // From here on the wait is the repeat interval. The timer restarts at zero instead
                // of keeping the remainder, so a long frame causes one deletion, not several.
                _heldBackspaceRepeats = true;
                _heldBackspaceTime = 0f;
                OnBackSpace();
            }
        }
        if (EngineInput.GetKeyDown(Key.Enter))
        {
            // Enter sends as in a desktop chat; Shift+Enter breaks the line like the on-screen return key. A stray
            // Enter on an empty text sends nothing.
            if (EngineInput.GetKey(Key.LeftShift) || EngineInput.GetKey(Key.RightShift)) OnNewLine();
            else if (session.MessageBuilder.HasText && _sendKeyFab is { IsVisible: true }) OnSubmitClicked();
        }
        // Unlike Enter, F1 does not ask for text, so it can send an attachment on its own.
        if (EngineInput.GetKeyDown(Key.F1) && _sendKeyFab is { IsVisible: true }) OnSubmitClicked();
        // The config is tested here because OnAddAttachment does not do so itself.
        if (EngineInput.GetKeyDown(Key.Insert) && session.Config.CanAddAttachment) OnAddAttachment();
        // a focused field moves its caret itself
        if (!_inputField!.IsFocused) MoveCaretFromArrows();
    }

    /// <summary>
    /// The focus is the end that moves, and the anchor stays while Shift is held. With "hello" and
    /// the caret at 2, Shift+Right selects 2 to 3. With 1 to 3 selected and no Shift, Left goes to
    /// 1 and Right to 3 without a further step. One key counts per frame, in the order tested.
    /// </summary>
    private void MoveCaretFromArrows()
    {
        bool shift = EngineInput.GetKey(Key.LeftShift) || EngineInput.GetKey(Key.RightShift);
        var text = ComposerText;
        ReadSelection(out int anchor, out int focus);
        int to;
        if (EngineInput.GetKeyDown(Key.LeftArrow))
            to = anchor != focus && !shift ? Math.Min(anchor, focus) : TextElements.Before(text, focus).Start;
        else if (EngineInput.GetKeyDown(Key.RightArrow))
            to = anchor != focus && !shift ? Math.Max(anchor, focus) : TextElements.Ceiling(text, Math.Min(focus + 1, text.Length));
        else if (EngineInput.GetKeyDown(Key.Home)) to = 0;
        else if (EngineInput.GetKeyDown(Key.End)) to = text.Length;
        else return;
        // The saved selection may reach past the end of a text that has since been shortened.
        to = Math.Clamp(to, 0, text.Length);
        if (!shift) anchor = to;
        CaretPosition = to;
        _selectionAnchor = anchor;
        _selectionFocus = to;
        // Writes the two ends directly because SetCaret would collapse the selection that Shift is
        // extending.
        _inputField!.SelectionAnchorPosition = anchor;
        _inputField.SelectionFocusPosition = to;
    }
}
