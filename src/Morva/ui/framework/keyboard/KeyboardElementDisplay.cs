/*
 * Runs one character key from press to release within a session that supplies its three outputs
 * and a callback. StartSession forces both the look and the output into a known state, after which
 * the button's start, finish and cancel events drive the feedback state. Feedback selects the
 * footprint and colours, while Output selects the Protocol, which holds the label on screen and
 * the value handed to the callback. The two states change independently, so switching case leaves
 * the pressed look alone. Button events that arrive without a session are ignored.
 */
using System.Numerics;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Input;
using Morva.Engine.Ui;
using Morva.Foundation;

namespace Morva.Ui.Framework.Keyboard;

/// <summary>
/// A character key of the app's keyboard: three outputs (lower case, upper case, numeric page); while pressed it
/// pops its label up on a coloured bubble, and on release it reports the value of the output shown.
/// </summary>
public class KeyboardElementDisplay : SessionedFlowController<KeyboardElementDisplay.Session>
{
    public enum FeedbackState
    {
        Base = 0,
        Expanded = 1,
    }

    /// <summary>What a key shows and what it writes.</summary>
    public readonly struct OutputProtocol
    {
        public OutputProtocol(string label, string value)
        {
            Label = label;
            Value = value;
        }

        /// <summary>
        /// One text serves as both label and value, for keys that write exactly what they show.
        /// </summary>
        public OutputProtocol(string labelAndValue)
            : this(labelAndValue, labelAndValue)
        {
        }

        public string Label { get; }
        public string Value { get; }
    }

    public class Session : FlowSession
    {
        /// <summary>
        /// Starts at the Base look, and each case writes its own label.
        /// </summary>
        public Session(string lowercase, string uppercase, string numpcase, Key inputCode, KeyCase output, Action<string> onClicked)
            : this(new OutputProtocol(lowercase), new OutputProtocol(uppercase), new OutputProtocol(numpcase), FeedbackState.Base, inputCode, output, onClicked)
        {
        }

        /// <summary>
        /// Lets label and value differ and the starting look be chosen; no hardware key is matched,
        /// so InputCode is Key.None.
        /// </summary>
        public Session(string lowercaseLabel, string lowercaseValue, string uppercaseLabel, string uppercaseValue,
            string numpcaseLabel, string numpcaseValue, FeedbackState feedback, KeyCase output, Action<string> onClicked)
            : this(new OutputProtocol(lowercaseLabel, lowercaseValue), new OutputProtocol(uppercaseLabel, uppercaseValue),
                new OutputProtocol(numpcaseLabel, numpcaseValue), feedback, Key.None, output, onClicked)
        {
        }

        private Session(OutputProtocol lowercase, OutputProtocol uppercase, OutputProtocol numpcase, FeedbackState feedback,
            Key inputCode, KeyCase output, Action<string> onClicked)
        {
            Lowercase = lowercase;
            Uppercase = uppercase;
            Numpcase = numpcase;
            Feedback = feedback;
            InputCode = inputCode;
            Output = output;
            // Rejecting null here lets the release handler call the callback without a check.
            OnClicked = onClicked ?? throw new ArgumentNullException(nameof(onClicked));
        }

        public OutputProtocol Lowercase { get; }
        public OutputProtocol Uppercase { get; }
        public OutputProtocol Numpcase { get; }
        public FeedbackState Feedback { get; }
        /// <summary>The matching key of a hardware keyboard.</summary>
        public Key InputCode { get; }
        public KeyCase Output { get; }
        public Action<string> OnClicked { get; }
    }

    [ResolveSelf] private RectTransform? _baseFootprint = null;
    [ResolveChild] private KeyboardElementButton? _button = null;
    [ResolveChild] private Text? _text = null;
    [ResolveChild("text")] private RectTransform? _textRect = null;
    [ResolveChild] private Image? _image = null;
    [ResolveChild("image")] private RectTransform? _imageRect = null;
    /// <summary>
    /// Marks where the raised bubble goes; only its transform is read, to position the image and
    /// label.
    /// </summary>
    [ResolveChild] private RectTransform? _expandedImageFootprint = null;

    public FeedbackState Feedback { get; private set; }
    /// <summary>
    /// The footprint of the current feedback state. It is null until the first SetFeedbackState,
    /// and stays null if that child was not resolved.
    /// </summary>
    public RectTransform? FeedbackFootprint { get; private set; }
    public KeyCase Output { get; private set; }
    /// <summary>The output shown now.</summary>
    public OutputProtocol Protocol { get; private set; }

    public KeyboardElementButton? Button => _button;

    protected override void Awake()
    {
        base.Awake();
        if (_button is null) return;
        // Subscribed once per key, not per session, so the handlers themselves check for an active
        // session.
        _button.OnClickStart.Subscribe(OnButtonStart);
        _button.OnClickFinished.Subscribe(OnButtonFinish);
        _button.OnClickCancelled.Subscribe(OnButtonCancel);
    }

    public override void StartSession(Session s)
    {
        // Must come before the output is set, because SetOutputState throws without an active
        // session.
        base.StartSession(s);
        if (_button is not null) _button.SceneObject.Name = "button_" + s.Lowercase.Label.ToLowerInvariant();
        // Forced because Feedback already defaults to Base: the redundancy check would return
        // early on a new key, leaving its footprint unset and its colours unrefreshed.
        SetFeedbackState(s.Feedback, SetProtocol.ForceSet);
        // Forced because a new session can bring other labels for the same case, and an unchanged
        // Output would otherwise keep the old Protocol.
        SetOutputState(s.Output, SetProtocol.ForceSet);
    }

    public override void EndSession()
    {
        // Lowers the bubble first, so a session that ends while the key is held doesn't leave it
        // raised.
        SetFeedbackState(FeedbackState.Base, SetProtocol.PreventRedundancies);
        base.EndSession();
    }

    public void SetOutputState(KeyCase output, SetProtocol protocol)
    {
        // This check precedes the session check, so repeating the current output is harmless
        // without a session, while a real change or a forced set throws.
        if (protocol == SetProtocol.PreventRedundancies && output == Output) return;
        var session = _activeSession ?? throw new InvalidOperationException("a key shows an output only during a session");
        Protocol = output switch
        {
            KeyCase.Lowercase => session.Lowercase,
            KeyCase.Uppercase => session.Uppercase,
            KeyCase.Numpcase => session.Numpcase,
            _ => throw new UnhandledCaseException(output),
        };
        // Assigned after the switch, so an unhandled case throws with Output and Protocol both
        // unchanged.
        Output = output;
        if (_text is not null) _text.Content = Protocol.Label;
    }

    public void SetFeedbackState(FeedbackState feedback, SetProtocol protocol)
    {
        if (protocol == SetProtocol.PreventRedundancies && feedback == Feedback) return;
        // The switch throws on an unknown state before Feedback or the look is touched.
        FeedbackFootprint = feedback switch
        {
            FeedbackState.Expanded => _expandedImageFootprint,
            FeedbackState.Base => _baseFootprint,
            _ => throw new UnhandledCaseException(feedback),
        };
        Feedback = feedback;
        RefreshLook();
    }

    private void RefreshLook()
    {
        bool expanded = Feedback == FeedbackState.Expanded;
        if (_text is not null) _text.Color = expanded ? AppConfig.ThinLightText : AppConfig.ThinDarkText;
        // At rest the bubble is transparent rather than disabled, so only the cap drawn beneath it
        // shows.
        if (_image is not null) _image.Color = expanded ? AppConfig.AttachmentBlue : Color.Clear;
        if (FeedbackFootprint is { } footprint) PlaceRaised(footprint, _imageRect, _textRect);
    }

    /// <summary>Puts the key's icon and label at the footprint's world position raised by half of its height.</summary>
    internal static void PlaceRaised(RectTransform footprint, RectTransform? image, RectTransform? text)
    {
        // SizeDelta.Y is the footprint's height only when its anchors don't stretch vertically.
        // The character key's expanded footprint is 170 high with its pivot at the bottom edge, so
        // the point lies 85 units up, at its centre. TransformPoint then takes it to world space,
        // where image and label can share it whatever their own anchors.
        var at = footprint.TransformPoint(new Vector3(0f, footprint.SizeDelta.Y * 0.5f, 0f));
        if (image is not null) image.Position = at;
        if (text is not null) text.Position = at;
    }

    private void OnButtonStart()
    {
        if (_activeSession is null) return;
        SetFeedbackState(FeedbackState.Expanded, SetProtocol.PreventRedundancies);
    }

    private void OnButtonFinish()
    {
        // Kept in a local so the callback comes from the session that was active when the release
        // began.
        var session = _activeSession;
        if (session is null) return;
        SetFeedbackState(FeedbackState.Base, SetProtocol.PreventRedundancies);
        // Called last, when the key is already back at rest, so the callback may change the output
        // or the session. The value is read at release: if the case changes while the key is held,
        // the newly shown output is written.
        session.OnClicked(Protocol.Value);
    }

    private void OnButtonCancel()
    {
        // Only the look is reset; the callback isn't called, so sliding off a key writes nothing.
        if (_activeSession is null) return;
        SetFeedbackState(FeedbackState.Base, SetProtocol.PreventRedundancies);
    }
}
