/*
 * Signs a user in with a name and password. Each field's change handler records on the session
 * whether that field is filled, and the sign-in button is enabled only when both are. A click or
 * the Enter key leads to SignIn, which shows the loading image, calls the sign-in service and
 * waits for one of two callbacks. Success stores the user and reports to the session; failure goes
 * through the failure dialog to cancel. StartSession and EndSession bracket this, taking a pooled
 * emblem and returning it.
 */
using Morva.Data;
using Morva.Engine.Input;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Dialogs;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Pooling;

namespace Morva.Ui.Social;

/// <summary>
/// The sign-in form: user name and password, signing in by itself. A refusal shows the standard failure dialog,
/// after which the page reports cancel.
/// </summary>
public class RegistrationSignInViewController : SessionedViewController<RegistrationSignInViewController.Session>
{
    public const string MissingUsernameText = "please enter a username";
    public const string MissingPasswordText = "please enter a password";

    public sealed class Session : FlowSession
    {
        public Session(Action onSuccessfulSignIn, Action onForgotPassword, Action onCancel)
        {
            OnSuccessfulSignIn = onSuccessfulSignIn;
            OnForgotPassword = onForgotPassword;
            OnCancel = onCancel;
        }

        /// <summary>The welcome-back emblem on screen.</summary>
        public Emblem? WelcomeFab { get; set; }
        /// <summary>
        /// Both flags start false, which agrees with the fields being emptied in StartSession. From
        /// then on the change handlers keep them in step with the text.
        /// </summary>
        public bool IsUsernameOk { get; set; }
        public bool IsPasswordOk { get; set; }
        public Action OnSuccessfulSignIn { get; }
        public Action OnForgotPassword { get; }
        public Action OnCancel { get; }
    }

    [ResolveStatic] private PoolManager? _pool = null;
    [ResolveStatic] private ISignInService? _signInService = null;
    [ResolveStatic] private IUserPresenceCanSet? _userPresence = null;
    [ResolveStatic] private IServiceFailureDialog? _emblemTextFromServiceFailure = null;
    [ResolveChild("content/username_field")] private InputField? _usernameField = null;
    [ResolveChild("content/username_warning")] private Text? _usernameWarning = null;
    [ResolveChild("content/password_field")] private InputField? _passwordField = null;
    [ResolveChild("content/password_warning")] private Text? _passwordWarning = null;
    [ResolveChild("content/sign_in_button")] private Button? _signInButton = null;
    [ResolveChild] private Button? _backButton = null;
    [ResolveChild("content/forgot_password_button")] private Button? _forgotPasswordButton = null;
    [ResolveChild("content/loading_image")] private SceneObject? _loadingImage = null;
    [ResolveChild("content/emblem_footprint")] private RectTransform? _emblemFootprint = null;
    [ResolveResourceArray] private Emblem[]? _emblemWelcomeBack = null;

    public InputField? UsernameField => _usernameField;
    public InputField? PasswordField => _passwordField;
    public Button? SignInButton => _signInButton;
    public Button? BackButton => _backButton;
    public string UsernameWarning => _usernameWarning?.Content ?? "";
    public string PasswordWarning => _passwordWarning?.Content ?? "";
    /// <summary>
    /// False when the image is missing as well as when it is hidden.
    /// </summary>
    public bool IsLoadingShown => _loadingImage is { ActiveSelf: true };

    protected override void Awake()
    {
        base.Awake();
        _usernameField?.OnValueChanged.AddListener(OnUsernameChanged);
        _passwordField?.OnValueChanged.AddListener(OnPasswordChanged);
        _signInButton?.OnClick.AddListener(OnSignInClicked);
        _backButton?.OnClick.AddListener(OnBackClicked);
        _forgotPasswordButton?.OnClick.AddListener(OnForgotPasswordClicked);
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        // Emptied without notifying; otherwise the change handlers would greet the user with both
        // "please enter" warnings before anything was typed.
        _usernameField?.SetTextWithoutNotify("");
        _passwordField?.SetTextWithoutNotify("");
        SetText(_usernameWarning, "");
        SetText(_passwordWarning, "");
        _loadingImage?.SetActive(false);
        if (_backButton is not null) _backButton.Interactable = true;
        // Set by hand because the silent clearing above skips UpdateSignIn, and empty fields must
        // not be sent.
        if (_signInButton is not null) _signInButton.Interactable = false;
        // The length check keeps Random from being asked to pick out of an empty array. With no
        // emblems the page simply opens without one.
        if (_emblemWelcomeBack is { Length: > 0 } emblems) s.WelcomeFab = EmblemPlacement.Take(_pool, emblems.Random(), _emblemFootprint);
        // the system keyboard's own line would show the password as typed
        if (PluginRuntime.CurrentOrNull is { } plugin) plugin.Keyboard.HideInputLine = true;
    }

    public override void EndSession()
    {
        if (_activeSession is { } s)
        {
            // Done before the base call, while the active session and its emblem can still be
            // reached. Clearing the property drops the reference to an emblem that now belongs to
            // the pool.
            EmblemPlacement.Return(s.WelcomeFab);
            s.WelcomeFab = null;
        }
        base.EndSession();
    }

    private static void SetText(Text? text, string content)
    {
        if (text is not null) text.Content = content;
    }

    /// <summary>
    /// Blank text counts as empty: "  " shows the warning and keeps sign-in disabled, while "ann"
    /// clears the warning and leaves the decision to the password.
    /// </summary>
    private void OnUsernameChanged(string value)
    {
        if (_activeSession is not { } s) return;
        s.IsUsernameOk = !string.IsNullOrWhiteSpace(value);
        SetText(_usernameWarning, s.IsUsernameOk ? "" : MissingUsernameText);
        UpdateSignIn(s);
    }

    private void OnPasswordChanged(string value)
    {
        if (_activeSession is not { } s) return;
        s.IsPasswordOk = !string.IsNullOrWhiteSpace(value);
        SetText(_passwordWarning, s.IsPasswordOk ? "" : MissingPasswordText);
        UpdateSignIn(s);
    }

    private void UpdateSignIn(Session s)
    {
        // Both handlers end here, so the order in which the fields are filled doesn't matter.
        if (_signInButton is not null) _signInButton.Interactable = s.IsUsernameOk && s.IsPasswordOk;
    }

    protected override void Update()
    {
        // Enter obeys the same rule as the button: while the button is disabled, because a field
        // is blank, the key does nothing.
        if (_activeSession is null || _signInButton is not { Interactable: true }) return;
        if (Input.GetKeyDown(Key.Enter)) SignIn();
    }

    public void OnSignInClicked()
    {
        if (_activeSession is null) return;
        SignIn();
    }

    private void SignIn()
    {
        // Held in a local so the callbacks can compare it with whichever session is active when
        // the answer comes.
        var s = _activeSession;
        if (s is null || _signInService is null) return;
        SetBusy(true);
        _signInService.SignInWithCredentials(_usernameField?.Text ?? "", _passwordField?.Text ?? "", new FailableRequest<UserModel>(
            user =>
            {
                // Runs before the session check on purpose of order: the service has accepted the
                // user, so presence is updated even if this page has since closed. Only the page's
                // own reaction is skipped.
                _userPresence?.SetUser(user);
                if (!ReferenceEquals(_activeSession, s)) return;
                SetBusy(false);
                s.OnSuccessfulSignIn?.Invoke();
            },
            failure =>
            {
                // A refusal that arrives after the session ended is dropped, with no dialog and no
                // cancel.
                if (!ReferenceEquals(_activeSession, s)) return;
                SetBusy(false);
                // With a dialog, cancel is passed along as its callback. Without one it is called
                // directly, so the opener still hears of the failure.
                if (_emblemTextFromServiceFailure is null) s.OnCancel();
                else _emblemTextFromServiceFailure.Do(failure, s.OnCancel);
            }));
    }

    private void SetBusy(bool busy)
    {
        _loadingImage?.SetActive(busy);
        // Back is blocked while a request runs, so the user can't leave the page by it before the
        // answer.
        if (_backButton is not null) _backButton.Interactable = !busy;
    }

    public void OnBackClicked()
    {
        if (_activeSession is { } s) s.OnCancel();
    }

    public void OnForgotPasswordClicked()
    {
        if (_activeSession is { } s) s.OnForgotPassword();
    }
}
