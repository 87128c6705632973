/*
 * Runs a non-character key of the keyboard through press, hold and release. Awake links the
 * button's three signals to handlers that move State and switch the feedback between resting and
 * raised; Update turns a long hold into repeated OnSelect calls. Colours go through ApplyColors,
 * which combines the palette with IsVisible, so either can change without the other. Keys are
 * reused: StartSession overwrites name, label, icon, press state and colours, and EndSession
 * brings the feedback back to rest.
 */
using Morva.Ui.Social.Models;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Input;
using Morva.Engine.Media;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Social;

namespace Morva.Ui.Framework.Keyboard;

/// <summary>
/// A function or header key of the app's keyboard: an icon on a coloured background, a label, a visibility, and
/// a press that can repeat while the key is held.
/// </summary>
public class KeyboardCustomElementDisplay : SessionedFlowController<KeyboardCustomElementDisplay.Session>
{
    public enum FeedbackState
    {
        Base = 0,
        Expanded = 1,
    }

    /// <summary>
    /// A press leads from None to PreRepeat, and the end of the initial delay to RepeatClicking; a
    /// finish or a cancel leads back to None from either.
    /// </summary>
    public enum ClickState
    {
        None = 0,
        PreRepeat = 1,
        RepeatClicking = 2,
    }

    /// <summary>The colours of a key: background image, icon image, label.</summary>
    public readonly struct Palette
    {
        public Palette(Color backColor, Color iconColor, Color textColor)
        {
            BackColor = backColor;
            IconColor = iconColor;
            TextColor = textColor;
        }

        public Color BackColor { get; }
        public Color IconColor { get; }
        public Color TextColor { get; }
    }

    public class Session : FlowSession
    {
        public Session(string name, string label, Sprite? sprite, bool initialIsVisible, Palette palette, KeyPressProtocol press,
            Key inputCode, Action onSelect)
        {
            Name = name;
            Label = label;
            Sprite = sprite;
            InitialIsVisible = initialIsVisible;
            Palette = palette;
            Feedback = FeedbackState.Base;
            Press = press;
            InputCode = inputCode;
            // Required, so release and repeat can call it without a null test.
            OnSelect = onSelect ?? throw new ArgumentNullException(nameof(onSelect));
        }

        public string Name { get; }
        public string Label { get; }
        public Sprite? Sprite { get; }
        public bool InitialIsVisible { get; }
        public Palette Palette { get; }
        public FeedbackState Feedback { get; }
        public KeyPressProtocol Press { get; }
        /// <summary>The matching key of a hardware keyboard.</summary>
        public Key InputCode { get; }
        public Action OnSelect { get; }
    }

    /// <summary>
    /// The key's own rect is where icon and label rest; _expandedImageFootprint is where they go
    /// while the key is pressed.
    /// </summary>
    [ResolveSelf] private RectTransform? _baseFootprint = null;
    [ResolveChild] private KeyboardElementButton? _button = null;
    [ResolveChild] private Text? _text = null;
    [ResolveChild("text")] private RectTransform? _textRect = null;
    [ResolveChild] private Image? _image = null;
    [ResolveChild] private Image? _backgroundImage = null;
    [ResolveChild("image")] private RectTransform? _imageRect = null;
    [ResolveChild] private RectTransform? _expandedImageFootprint = null;

    private Palette _palette;

    public FeedbackState Feedback { get; private set; }
    /// <summary>
    /// Follows Feedback. Null when the rect for that state was not resolved, and then icon and
    /// label are not moved.
    /// </summary>
    public RectTransform? FeedbackFootprint { get; private set; }
    /// <summary>Not used by a function key; kept beside the character keys' case.</summary>
    public KeyCase Output { get; private set; }
    public bool IsVisible { get; private set; }
    /// <summary>A <see cref="ClickState"/> as an integer.</summary>
    public int State { get; private set; }
    /// <summary>
    /// Counts from the press during PreRepeat and from the latest repeat after that. It advances
    /// only for keys that can repeat.
    /// </summary>
    public float TimeSinceClickStart { get; private set; }

    public KeyboardElementButton? Button => _button;
    public Palette CurrentPalette => _palette;

    protected override void Awake()
    {
        base.Awake();
        // Without a button the key is still drawn and coloured but receives no presses.
        if (_button is null) return;
        _button.OnClickStart.Subscribe(OnButtonStart);
        _button.OnClickFinished.Subscribe(OnButtonFinish);
        _button.OnClickCancelled.Subscribe(OnButtonCancel);
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        if (_button is not null) _button.SceneObject.Name = "button_" + s.Name;
        if (_text is not null) _text.Content = s.Label;
        if (_image is not null) _image.Sprite = s.Sprite;
        // EndSession leaves State alone, so a key whose session ended during a hold would go on
        // repeating in the next session without this.
        State = (int)ClickState.None;
        TimeSinceClickStart = 0f;
        // a reused key may still be hidden from its last holder: the new session's visibility is applied whatever it was
        IsVisible = s.InitialIsVisible;
        SetPalette(s.Palette);
        // Forced because Feedback may already be Base, as it is on a new key; the redundancy check
        // would then skip setting the footprint and placing icon and label.
        SetFeedbackState(s.Feedback, SetProtocol.ForceSet);
    }

    public override void EndSession()
    {
        SetFeedbackState(FeedbackState.Base, SetProtocol.PreventRedundancies);
        base.EndSession();
    }

    /// <summary>Colours the key; a hidden key keeps its icon and label transparent.</summary>
    public void SetPalette(Palette palette)
    {
        _palette = palette;
        ApplyColors();
    }

    /// <summary>Shows or hides the icon and label; the background keeps its colour. A hidden key ignores presses.</summary>
    public void SetIsVisible(bool visible)
    {
        // Outside a session the call is ignored, since StartSession sets the visibility from the
        // session anyway.
        if (_activeSession is null || visible == IsVisible) return;
        IsVisible = visible;
        ApplyColors();
    }

    private void ApplyColors()
    {
        float alpha = IsVisible ? 1f : 0f;
        if (_image is not null) _image.Color = _palette.IconColor.WithAlpha(alpha);
        if (_text is not null) _text.Color = _palette.TextColor.WithAlpha(alpha);
        if (_backgroundImage is not null) _backgroundImage.Color = _palette.BackColor;
    }

    public void SetFeedbackState(FeedbackState feedback, SetProtocol protocol)
    {
        if (protocol == SetProtocol.PreventRedundancies && feedback == Feedback) return;
        // The footprint is chosen before Feedback changes, so an unknown value throws and leaves
        // the earlier state in place.
        FeedbackFootprint = feedback switch
        {
            FeedbackState.Expanded => _expandedImageFootprint,
            FeedbackState.Base => _baseFootprint,
            _ => throw new UnhandledCaseException(feedback),
        };
        Feedback = feedback;
        if (FeedbackFootprint is { } footprint) KeyboardElementDisplay.PlaceRaised(footprint, _imageRect, _textRect);
    }

    private void OnButtonStart()
    {
        // A press on a hidden key leaves State at None, so the key is neither raised nor made to
        // repeat.
        if (_activeSession is null || !IsVisible) return;
        State = (int)ClickState.PreRepeat;
        TimeSinceClickStart = 0f;
        SetFeedbackState(FeedbackState.Expanded, SetProtocol.PreventRedundancies);
    }

    private void OnButtonFinish()
    {
        var session = _activeSession;
        if (session is null) return;
        bool wasVisible = IsVisible;
        // a key hidden while it was held still comes to rest, so it cannot repeat once shown again
        State = (int)ClickState.None;
        SetFeedbackState(FeedbackState.Base, SetProtocol.PreventRedundancies);
        // Comes last, with the key already at rest, because the callback may hide this key or end
        // its session. For a key that has been repeating, the release adds one more selection to
        // those made during the hold.
        if (wasVisible) session.OnSelect();
    }

    private void OnButtonCancel()
    {
        if (_activeSession is null) return;
        // A cancelled press comes to rest like a finished one but selects nothing; repeats already
        // sent during the hold stand.
        State = (int)ClickState.None;
        SetFeedbackState(FeedbackState.Base, SetProtocol.PreventRedundancies);
    }

    protected override void Update()
    {
        var session = _activeSession;
        // A key that cannot repeat stays in PreRepeat, with its timer at zero, until it is
        // released or cancelled.
        if (session is null || !session.Press.CanRepeatClickOnHold || State == (int)ClickState.None) return;
        TimeSinceClickStart += Time.DeltaTime;
        if (State == (int)ClickState.PreRepeat)
        {
            // With an initial delay of 0.5 and frames of 0.2 the totals are 0.2, 0.4 and 0.6, so
            // the first repeat comes on the third frame.
            if (session.Press.InitialDelayBeforeRepeatClick < TimeSinceClickStart)
            {
                // Changed before the callback, which may start a new session and put State back to
                // None; changed afterwards, it would undo that.
                State = (int)ClickState.RepeatClicking;
                RepeatClick(session);
            }
        }
        else if (State == (int)ClickState.RepeatClicking && session.Press.DelayBeforeNextRepeatClick < TimeSinceClickStart)
        {
            // At most one repeat is sent per frame: a delay of 0.1 with frames of 0.2 selects once
            // a frame, not twice.
            RepeatClick(session);
        }
    }

    private void RepeatClick(Session session)
    {
        // Restarts from zero instead of subtracting the delay, so the overshoot is dropped: a
        // delay of 0.5 with frames of 0.2 repeats every 0.6.
        TimeSinceClickStart = 0f;
        session.OnSelect();
    }
}
