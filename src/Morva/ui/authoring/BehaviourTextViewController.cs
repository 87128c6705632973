/*
 * Edits the text of the session's behaviour field and adds the field to the subject's behaviours
 * once the link passes the check. StartSession fills the input with the starting text, and each
 * change is written straight to the field by OnTextChanged. OnAccept reads the field, not the
 * input, and ends in one of three ways: it closes without adding, shows a warning and stays open,
 * or stores the link through BehaviourConnectorViewController.AppendPair and closes.
 */
using Morva.Ar;
using Morva.Ar.Records;
using Morva.Data;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Ui.Framework;

namespace Morva.Ui.Authoring;

/// <summary>The link of a hyperlink behaviour, typed after the default prefix; only a web address is accepted.</summary>
public class BehaviourTextViewController : SessionedViewController<BehaviourTextViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(ARComponent subject, BehaviourField behaviourField, ARPropertyDescriptor propertyInfo, SceneModel scene, Action? onBack)
        {
            this.subject = subject ?? throw new ArgumentNullException(nameof(subject));
            this.behaviourField = behaviourField ?? throw new ArgumentNullException(nameof(behaviourField));
            this.propertyInfo = propertyInfo ?? throw new ArgumentNullException(nameof(propertyInfo));
            Scene = scene ?? throw new ArgumentNullException(nameof(scene));
            OnBack = onBack;
        }

        public Action? OnBack { get; }
        public ARComponent subject { get; }
        public BehaviourField behaviourField { get; }
        public ARPropertyDescriptor propertyInfo { get; }
        public SceneModel Scene { get; }
    }

    public const string InvalidLinkWarningKey = "invalid_link_warning";
    public const string InvalidLinkWarning = "Please enter a web address starting with http:// or https://";

    [ResolveChild("bar/input_field")] private InputField? _inputField = null;
    [ResolveChild("bar/back_button")] private Button? _backButton = null;
    [ResolveChild("bar/accept_button")] private Button? _acceptButton = null;
    [ResolveChild("bar/warning_text")] private Text? _warningText = null;
    [ResolveStatic] private ILocalizationProvider? _localization = null;
    /// <summary>
    /// The text the session began with. It is both the shortest text the input accepts and the
    /// measure by which OnAccept decides whether anything was typed.
    /// </summary>
    public string defaultText = "";

    public InputField? InputField => _inputField;
    public Button? BackButton => _backButton;
    public Button? AcceptButton => _acceptButton;
    public string Warning => _warningText?.Content ?? "";

    protected override void Awake()
    {
        base.Awake();
        _inputField?.OnValueChanged.AddListener(OnTextChanged);
        _backButton?.OnClick.AddListener(() => _activeSession?.OnBack?.Invoke());
        _acceptButton?.OnClick.AddListener(OnAccept);
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        // Text already in the field takes the place of the default prefix, so it then becomes the
        // part that cannot be shortened.
        defaultText = s.behaviourField.associatedText ?? BehaviourField.DefaultAssociatedText;
        if (_warningText is not null) _warningText.Content = "";
        if (_inputField is null) return;
        // Set without notifying, so that filling the input does not run OnTextChanged as if the
        // user had typed.
        _inputField.SetTextWithoutNotify(defaultText);
        if (PluginRuntime.CurrentOrNull is { } plugin) plugin.Keyboard.HideInputLine = false;
        _inputField.ActivateInputField();
    }

    public override void EndSession()
    {
        _inputField?.DeactivateInputField();
        base.EndSession();
    }

    private void OnTextChanged(string text)
    {
        if (_activeSession is not { } s) return;
        if (text.Length < defaultText.Length)
        {
            // the prefix cannot be shortened: it comes back
            _inputField?.SetTextWithoutNotify(defaultText);
            s.behaviourField.associatedText = defaultText;
            return;
        }
        // Stored unchecked while typing, since a half-typed link would fail; the check waits for
        // OnAccept. The warning is cleared below because it spoke of the earlier text.
        s.behaviourField.associatedText = text;
        if (_warningText is not null) _warningText.Content = "";
    }

    /// <summary>
    /// Whether the text is a link a viewer's device may open: an absolute http or https address with a host,
    /// longer than the bare prefix. Other schemes ("javascript:", "file:") would run or read on their devices.
    /// </summary>
    public static bool IsAcceptableLink(string? text, string prefix)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Length <= prefix.Length) return false;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        // Dots are trimmed first, so a host made of nothing but dots counts as empty.
        return uri.Host.Trim('.').Length > 0;
    }

    /// <summary>
    /// The built-in English text is used when there is no localization provider or it returns null.
    /// </summary>
    private string WarningText() => _localization?.Get(InvalidLinkWarningKey) ?? InvalidLinkWarning;

    private void OnAccept()
    {
        if (_activeSession is not { } s) return;
        var text = s.behaviourField.associatedText ?? "";
        // Nothing was typed beyond the starting text, so the screen closes without adding a
        // behaviour or showing a warning.
        if (text.Length <= defaultText.Length)
        {
            s.OnBack?.Invoke();
            return;
        }
        if (!IsAcceptableLink(text, defaultText))
        {
            if (_warningText is not null) _warningText.Content = WarningText();
            return;
        }
        // The check parsed the trimmed text, so the same trimmed form is what gets stored.
        s.behaviourField.associatedText = text.Trim();
        BehaviourConnectorViewController.AppendPair(s.subject, s.propertyInfo, s.behaviourField, s.Scene);
        s.OnBack?.Invoke();
    }
}
