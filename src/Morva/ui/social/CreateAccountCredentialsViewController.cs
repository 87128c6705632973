/*
 * Checks the sign-up fields as they change and hands what was typed to the callbacks of the
 * running session. StartSession fills the fields and validates them once; after that each change
 * handler asks a static rule for a warning key, stores the verdict in the session, shows the
 * localized warning and refreshes the Continue button. The verdicts live in the session and not in
 * the controller, so a new session starts from false. Change and click handlers do nothing without
 * an active session.
 */
using System.Text.RegularExpressions;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Dialogs;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Transitions;

namespace Morva.Ui.Social;

/// <summary>
/// The sign-up form: user name, e-mail, password and its confirmation, each with its warning, and the terms
/// checkbox. Continue is enabled only while all four are valid and sends nothing before the terms were read.
/// </summary>
public partial class CreateAccountCredentialsViewController : SessionedViewController<CreateAccountCredentialsViewController.Session>
{
    public sealed class Session : FlowSession
    {
        /// <summary>
        /// Credentials are required and null throws here, while any callback may be null and is
        /// then skipped when its button is clicked.
        /// </summary>
        public Session(AccountCredentials initialCredentials, bool hasReadTos, Action<AccountCredentials>? onContinue,
            Action<AccountCredentials>? onTosRead, Action? onBack)
        {
            InitialCredentials = initialCredentials ?? throw new ArgumentNullException(nameof(initialCredentials));
            HasReadTos = hasReadTos;
            OnContinue = onContinue;
            OnTosRead = onTosRead;
            OnBack = onBack;
        }

        public AccountCredentials InitialCredentials { get; }
        /// <summary>
        /// This flag and the three below are written by the change handlers and read by
        /// UpdateContinue and OnContinueClicked.
        /// </summary>
        public bool IsUsernameOk { get; set; }
        public bool IsEmailOk { get; set; }
        public bool IsPasswordOk { get; set; }
        public bool IsPasswordConfirmationOk { get; set; }
        /// <summary>
        /// Starts with the caller's value; the check button can only turn it on.
        /// </summary>
        public bool HasReadTos { get; set; }
        public Action<AccountCredentials>? OnContinue { get; }
        public Action<AccountCredentials>? OnTosRead { get; }
        public Action? OnBack { get; }
    }

    /// <summary>
    /// Anchored at both ends, so the whole text must fit. Before the @ only letters, digits,
    /// underscore, hyphen and dot pass, so a plus sign fails. The ending after the last dot needs
    /// two to five letters: "info" passes, "museum" with six does not.
    /// </summary>
    [GeneratedRegex(@"^([a-zA-Z0-9_\-\.]+)@([a-zA-Z0-9_\-\.]+)\.([a-zA-Z]{2,5})$")]
    private static partial Regex EmailPattern();

    [ResolveStatic] private UiPool? _ui = null;
    [ResolveStatic] private IUiTransitionProvider? _uiTransit = null;
    [ResolveStatic] private ILocalizationProvider? _localization = null;
    [ResolveChild("content/username_field")] private InputField? _usernameField = null;
    [ResolveChild("content/username_warning")] private Text? _usernameWarning = null;
    [ResolveChild("content/email_field")] private InputField? _emailField = null;
    [ResolveChild("content/email_warning")] private Text? _emailWarning = null;
    [ResolveChild("content/password_field")] private InputField? _passwordField = null;
    [ResolveChild("content/password_warning")] private Text? _passwordWarning = null;
    [ResolveChild("content/password_confirmation_field")] private InputField? _passwordConfirmationField = null;
    [ResolveChild("content/password_confirmation_warning")] private Text? _passwordConfirmationWarning = null;
    [ResolveChild] private Button? _continueButton = null;
    [ResolveChild] private Button? _backButton = null;
    [ResolveChild("content/tos_read_button")] private Button? _tosReadButton = null;
    [ResolveChild("content/tos_check_button")] private Button? _tosCheckButton = null;
    [ResolveChild("content/tos_check_button/checkbox")] private Image? _checkbox = null;
    [ResolveResource] private Sprite? _uiCheckboxChecked = null;
    [ResolveResource] private Sprite? _uiCheckboxUnchecked = null;
    [ResolveResource("views")] private EmblemTextViewController? _emblemText = null;
    [ResolveResourceArray] private Emblem[]? _emblemError = null;

    public InputField? UsernameField => _usernameField;
    public InputField? EmailField => _emailField;
    public InputField? PasswordField => _passwordField;
    public InputField? PasswordConfirmationField => _passwordConfirmationField;
    public Button? ContinueButton => _continueButton;
    public Button? BackButton => _backButton;
    public Button? TosReadButton => _tosReadButton;
    public Button? TosCheckButton => _tosCheckButton;
    /// <summary>
    /// Reads the sprite on display, not Session.HasReadTos, so the two agree only because
    /// ShowCheckbox is called whenever the flag is set.
    /// </summary>
    public bool IsChecked => _checkbox is not null && ReferenceEquals(_checkbox.Sprite, _uiCheckboxChecked);

    /// <summary>The four warnings in form order: user name, e-mail, password, confirmation.</summary>
    public string[] Warnings => [W(_usernameWarning), W(_emailWarning), W(_passwordWarning), W(_passwordConfirmationWarning)];

    private static string W(Text? t) => t?.Content ?? "";

    /// <summary>
    /// Listeners are attached here and not per session, so reopening the form does not stack them;
    /// the handlers look up the active session when they fire.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        _usernameField?.OnValueChanged.AddListener(_ => OnUsernameChanged());
        _emailField?.OnValueChanged.AddListener(_ => OnEmailChanged());
        _passwordField?.OnValueChanged.AddListener(_ => OnPasswordChanged());
        // Shares the password handler because the confirmation verdict depends on both fields.
        _passwordConfirmationField?.OnValueChanged.AddListener(_ => OnPasswordChanged());
        _continueButton?.OnClick.AddListener(OnContinueClicked);
        _backButton?.OnClick.AddListener(OnBackClicked);
        _tosReadButton?.OnClick.AddListener(OnTosReadClicked);
        _tosCheckButton?.OnClick.AddListener(OnTosCheckClicked);
    }

    public override void StartSession(Session s)
    {
        // Has to come first: the validation calls below return early while there is no active
        // session.
        base.StartSession(s);
        ShowCheckbox(s.HasReadTos);
        var c = s.InitialCredentials;
        // Filling the fields this way raises no change event, which is why the three handlers are
        // called by hand afterwards.
        _usernameField?.SetTextWithoutNotify(c.Username ?? "");
        _emailField?.SetTextWithoutNotify(c.Email ?? "");
        _passwordField?.SetTextWithoutNotify(c.Password ?? "");
        // The confirmation is filled from the same password, so a returning user with a valid
        // password need not repeat it.
        _passwordConfirmationField?.SetTextWithoutNotify(c.Password ?? "");
        OnUsernameChanged();
        OnEmailChanged();
        OnPasswordChanged();
        // reopened with earlier input: validated, but no warnings until the user types again
        foreach (var t in new[] { _usernameWarning, _emailWarning, _passwordWarning, _passwordConfirmationWarning })
            if (t is not null) t.Content = "";
        // Undoes the lock that OnContinueClicked puts on the back button.
        if (_backButton is not null) _backButton.Interactable = true;
        UpdateContinue(s);
    }

    // ---- the rules, each giving the warning's text key or none ----

    public static string? UsernameWarningKey(string? username)
    {
        if (string.IsNullOrWhiteSpace(username)) return "missing_username_warning";
        // Three characters are the minimum: "ab" gives the invalid key, "abc" gives null.
        return username.Length > 2 ? null : "invalid_username_warning";
    }

    public static string? EmailWarningKey(string? email)
    {
        if (string.IsNullOrWhiteSpace(email)) return "missing_email_warning";
        return EmailPattern().IsMatch(email) ? null : "invalid_email_warning";
    }

    public static string? PasswordWarningKey(string? password)
    {
        if (string.IsNullOrWhiteSpace(password)) return "missing_password_warning";
        // Seven characters fail and eight pass; no other property of the password is checked.
        return password.Length > 7 ? null : "invalid_password_warning";
    }

    /// <summary>
    /// Judges only whether the two texts match. With "abc" in both fields this returns null while
    /// PasswordWarningKey still rejects the password, so Continue needs both verdicts.
    /// </summary>
    public static string? ConfirmationWarningKey(string? password, string? confirmation)
    {
        if (string.IsNullOrWhiteSpace(confirmation)) return "missing_password_confirmation_warning";
        // Ordinal comparison is case-sensitive: "Secret123" does not confirm "secret123".
        return string.Equals(confirmation, password ?? "", StringComparison.Ordinal) ? null : "invalid_confirmation_password_confirmation_warning";
    }

    /// <summary>
    /// No key means an empty warning; without a provider, or when it returns null, the key itself
    /// is shown.
    /// </summary>
    private string Localized(string? key) => key is null ? "" : _localization?.Get(key) ?? key;

    private void OnUsernameChanged()
    {
        if (_activeSession is not { } s) return;
        var key = UsernameWarningKey(_usernameField?.Text);
        s.IsUsernameOk = key is null;
        if (_usernameWarning is not null) _usernameWarning.Content = Localized(key);
        UpdateContinue(s);
    }

    private void OnEmailChanged()
    {
        if (_activeSession is not { } s) return;
        var key = EmailWarningKey(_emailField?.Text);
        s.IsEmailOk = key is null;
        if (_emailWarning is not null) _emailWarning.Content = Localized(key);
        UpdateContinue(s);
    }

    /// <summary>
    /// Runs for a change in either password field and renews both verdicts, so editing the password
    /// after confirming it makes the confirmation invalid again.
    /// </summary>
    private void OnPasswordChanged()
    {
        if (_activeSession is not { } s) return;
        s.IsPasswordOk = false;
        s.IsPasswordConfirmationOk = false;
        var password = _passwordField?.Text;
        var key = PasswordWarningKey(password);
        s.IsPasswordOk = key is null;
        if (_passwordWarning is not null) _passwordWarning.Content = Localized(key);
        var confirmationKey = ConfirmationWarningKey(password, _passwordConfirmationField?.Text);
        s.IsPasswordConfirmationOk = confirmationKey is null;
        if (_passwordConfirmationWarning is not null) _passwordConfirmationWarning.Content = Localized(confirmationKey);
        UpdateContinue(s);
    }

    /// <summary>
    /// Leaves the terms out on purpose of the button state: with valid fields and unread terms the
    /// button stays clickable, and the click then opens the terms dialog.
    /// </summary>
    private void UpdateContinue(Session s)
    {
        if (_continueButton is not null)
            _continueButton.Interactable = s.IsUsernameOk && s.IsEmailOk && s.IsPasswordOk && s.IsPasswordConfirmationOk;
    }

    private void ShowCheckbox(bool isChecked)
    {
        if (_checkbox is not null) _checkbox.Sprite = isChecked ? _uiCheckboxChecked : _uiCheckboxUnchecked;
    }

    /// <summary>
    /// Reads the fields as they are now, with null as empty text. Nothing is validated here and the
    /// confirmation is not included.
    /// </summary>
    private AccountCredentials CurrentCredentials() =>
        new(_usernameField?.Text ?? "", _emailField?.Text ?? "", _passwordField?.Text ?? "");

    /// <summary>
    /// Passes on the input typed so far, valid or not, and leaves HasReadTos unchanged.
    /// </summary>
    public void OnTosReadClicked()
    {
        if (_activeSession is { } s) s.OnTosRead?.Invoke(CurrentCredentials());
    }

    /// <summary>
    /// A second click does not uncheck the box. Continue needs no refresh because its state does
    /// not depend on the terms.
    /// </summary>
    public void OnTosCheckClicked()
    {
        if (_activeSession is not { } s) return;
        s.HasReadTos = true;
        ShowCheckbox(true);
    }

    public void OnBackClicked()
    {
        if (_activeSession is { } s) s.OnBack?.Invoke();
    }

    public void OnContinueClicked()
    {
        if (_activeSession is not { } s) return;
        // Terms come before the field verdicts, so a direct call with invalid fields and unread
        // terms also opens the dialog.
        if (!s.HasReadTos)
        {
            ShowTermsDialog();
            return;
        }
        // Repeats the button's condition because this method is public and can be called without
        // going through the button.
        if (!(s.IsUsernameOk && s.IsEmailOk && s.IsPasswordOk && s.IsPasswordConfirmationOk)) return;
        // Locked before the callback runs, so the user cannot go back once the credentials are
        // handed over; the next StartSession unlocks it.
        if (_backButton is not null) _backButton.Interactable = false;
        s.OnContinue?.Invoke(CurrentCredentials());
    }

    private void ShowTermsDialog()
    {
        // If the pool, the transitions or the dialog view is missing, no dialog appears, and the
        // caller still stops without continuing.
        if (_ui is null || _uiTransit is null || !_emblemText.IsAlive()) return;
        var transit = _uiTransit;
        // A missing or empty array gives a dialog without an emblem.
        var emblem = _emblemError is { Length: > 0 } e ? e.Random() : null;
        // The dialog enters from the top and, when its callback ends the token's session, leaves
        // the same way.
        _ui.Do(_emblemText!, token => new EmblemTextViewController.Session(Localized("header_user_error"), Localized("create_account_read_tos"), emblem,
            () => token.EndSession(transit.To(ScreenPos.Up))), transit.From(ScreenPos.Up));
    }
}
