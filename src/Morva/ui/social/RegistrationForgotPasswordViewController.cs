/*
 * Collects an e-mail address, checks it on each change and hands it to the session's callback with
 * a request to be answered as success or failure. StartSession resets the form and takes an emblem
 * from the pool, and EndSession gives it back. Sending locks the form and shows the loading image
 * until an answer arrives. An answer counts only while the session that sent it is still the
 * active one; success and failure then lead to different session callbacks.
 */
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Dialogs;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Pooling;

namespace Morva.Ui.Social;

/// <summary>The password-reset form: an e-mail address, sent to the opener with a request it answers.</summary>
public class RegistrationForgotPasswordViewController : SessionedViewController<RegistrationForgotPasswordViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(Action<string, FailableRequest>? onSendNewPasswordRequest, Action? onPasswordResetSuccess, Action? onBack)
        {
            OnSendNewPasswordRequest = onSendNewPasswordRequest;
            OnPasswordResetSuccess = onPasswordResetSuccess;
            OnBack = onBack;
        }

        /// <summary>
        /// Taken in StartSession and returned in EndSession, so the session holds it for as long as
        /// the page is in use.
        /// </summary>
        public Emblem? EmblemFab { get; set; }
        public bool IsEmailValid { get; set; }
        public Action<string, FailableRequest>? OnSendNewPasswordRequest { get; }
        public Action? OnPasswordResetSuccess { get; }
        public Action? OnBack { get; }
    }

    [ResolveStatic] private PoolManager? _pool = null;
    [ResolveStatic] private ILocalizationProvider? _localization = null;
    [ResolveChild("content/email_field")] private InputField? _emailField = null;
    [ResolveChild("content/email_warning")] private Text? _emailWarning = null;
    [ResolveChild] private Button? _backButton = null;
    [ResolveChild("content/send_button")] private Button? _sendButton = null;
    [ResolveChild("content/loading_image")] private SceneObject? _loadingImage = null;
    [ResolveChild("content/emblem_footprint")] private RectTransform? _emblemFootprint = null;
    [ResolveResource] private Emblem? _emblemForgotPassword = null;

    public InputField? EmailField => _emailField;
    public Button? SendButton => _sendButton;
    public Button? BackButton => _backButton;
    public string EmailWarning => _emailWarning?.Content ?? "";

    protected override void Awake()
    {
        base.Awake();
        // The typed value is ignored here because CheckEmail reads the field itself, which lets
        // StartSession call it too.
        _emailField?.OnValueChanged.AddListener(_ => CheckEmail());
        _sendButton?.OnClick.AddListener(OnSendClicked);
        _backButton?.OnClick.AddListener(OnBackClicked);
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        // Cleared without notifying, so the check runs once, at the end, when the rest of the form
        // is ready.
        _emailField?.SetTextWithoutNotify("");
        SetInteractable(true);
        _loadingImage?.SetActive(false);
        s.EmblemFab = EmblemPlacement.Take(_pool, _emblemForgotPassword, _emblemFootprint);
        // Must follow SetInteractable(true), which enables the send button whatever the field
        // holds. The field is empty here, so this disables it again and shows the missing-address
        // warning from the start.
        CheckEmail();
    }

    public override void EndSession()
    {
        if (_activeSession is { } s)
        {
            EmblemPlacement.Return(s.EmblemFab);
            s.EmblemFab = null;
        }
        base.EndSession();
    }

    /// <summary>The warning key for an address, none when it may be sent: any text with an "@" goes.</summary>
    public static string? EmailWarningKey(string? email)
    {
        // Null, empty and blank text count as missing. Of the rest, "bob" gives the invalid key,
        // while "bob@" gives null and may be sent.
        if (string.IsNullOrWhiteSpace(email)) return "missing_email_warning";
        return email.Contains('@') ? null : "invalid_email_warning";
    }

    private void CheckEmail()
    {
        if (_activeSession is null) return;
        var key = EmailWarningKey(_emailField?.Text);
        // A valid address clears the warning. Otherwise the translated text is shown, or the bare
        // key if no translation comes back.
        if (_emailWarning is not null) _emailWarning.Content = key is null ? "" : _localization?.Get(key) ?? key;
        if (_sendButton is not null) _sendButton.Interactable = key is null;
    }

    private void SetInteractable(bool on)
    {
        if (_sendButton is not null) _sendButton.Interactable = on;
        if (_backButton is not null) _backButton.Interactable = on;
        if (_emailField is not null) _emailField.Interactable = on;
    }

    public void OnSendClicked()
    {
        if (_activeSession is not { } s) return;
        // Locks all three controls before the request goes out, so a second press or an edit can't
        // happen while it is pending.
        SetInteractable(false);
        _loadingImage?.SetActive(true);
        s.OnSendNewPasswordRequest?.Invoke(_emailField?.Text ?? "", new FailableRequest(
            () =>
            {
                // The session is compared by reference, so a late answer can't unlock or move on a
                // page that has ended or now serves another session.
                if (!ReferenceEquals(_activeSession, s)) return;
                // The form is unlocked before the callback runs, so whatever the callback does to
                // the page comes last and is not overwritten.
                Settle();
                s.OnPasswordResetSuccess?.Invoke();
            },
            _ =>
            {
                if (!ReferenceEquals(_activeSession, s)) return;
                Settle();
                // A failure is not shown here; it leaves by the same callback as the back button.
                s.OnBack?.Invoke();
            }));
    }

    private void Settle()
    {
        SetInteractable(true);
        _loadingImage?.SetActive(false);
    }

    public void OnBackClicked()
    {
        if (_activeSession is { } s) s.OnBack?.Invoke();
    }
}
