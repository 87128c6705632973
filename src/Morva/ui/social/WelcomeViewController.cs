/*
 * Offers three ways in and passes the chosen one to the session's callbacks. Each click handler
 * first marks the page busy, which disables all three buttons, so only one way can be under way at
 * a time. Sign-in and account creation call straight out, while Facebook first logs in through its
 * service and passes on the user id it gets. The page becomes usable again through the next
 * StartSession, or when the Facebook login fails or has no service.
 */
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Framework;

namespace Morva.Ui.Social;

/// <summary>The first page of the way in: sign in, create an account, or sign in with Facebook.</summary>
public class WelcomeViewController : SessionedViewController<WelcomeViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(Action? onSignIn, Action? onCreateAccount, Action<string>? onSignInWithFacebook)
        {
            OnSignIn = onSignIn;
            OnCreateAccount = onCreateAccount;
            OnSignInWithFacebook = onSignInWithFacebook;
        }

        public Action? OnSignIn { get; }
        public Action? OnCreateAccount { get; }
        public Action<string>? OnSignInWithFacebook { get; }
    }

    [ResolveStatic] private IFacebookRegistrationService? _facebookRegistrationService = null;
    [ResolveChild] private Button? _signInButton = null;
    [ResolveChild] private Button? _createAccountButton = null;
    [ResolveChild] private Button? _facebookButton = null;

    public Button? SignInButton => _signInButton;
    public Button? CreateAccountButton => _createAccountButton;
    public Button? FacebookButton => _facebookButton;
    public bool IsBusy { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        _signInButton?.OnClick.AddListener(OnSignInClicked);
        _createAccountButton?.OnClick.AddListener(OnCreateAccountClicked);
        _facebookButton?.OnClick.AddListener(OnFacebookClicked);
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        // Clears the busy state a choice in an earlier session left behind, so the buttons work
        // when the page is shown again.
        SetBusy(false);
    }

    private void SetBusy(bool busy)
    {
        IsBusy = busy;
        if (_signInButton is not null) _signInButton.Interactable = !busy;
        if (_createAccountButton is not null) _createAccountButton.Interactable = !busy;
        if (_facebookButton is not null) _facebookButton.Interactable = !busy;
    }

    public void OnSignInClicked()
    {
        if (_activeSession is not { } s) return;
        // Set before the callback: if the callback starts a session on this page at once, that
        // session's reset comes last and the buttons stay enabled.
        SetBusy(true);
        s.OnSignIn?.Invoke();
    }

    public void OnCreateAccountClicked()
    {
        if (_activeSession is not { } s) return;
        SetBusy(true);
        s.OnCreateAccount?.Invoke();
    }

    public void OnFacebookClicked()
    {
        if (_activeSession is not { } s) return;
        SetBusy(true);
        if (_facebookRegistrationService is null)
        {
            // With no service there will be no answer to wait for, so the buttons are released
            // here.
            SetBusy(false);
            return;
        }
        _facebookRegistrationService.Login(new FailableRequest<string>(
            userId =>
            {
                // On success the buttons stay disabled, since the opener takes over with the user
                // id. An answer for a session that is no longer active is dropped.
                if (ReferenceEquals(_activeSession, s)) s.OnSignInWithFacebook?.Invoke(userId);
            },
            _ =>
            {
                // A failed login returns the user to the three choices, without a message from
                // this page.
                if (ReferenceEquals(_activeSession, s)) SetBusy(false);
            }));
    }
}
