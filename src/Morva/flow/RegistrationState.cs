/*
 * Takes the user from the permission pages to the hub through a chain of callbacks. StartSession
 * shows a blank backdrop and starts the permission pages, AfterPermissions swaps in the main
 * backdrop, and SetupLogin then picks between signing in again and the welcome page. Each page
 * receives its own token, and its callbacks end that token before they open the next page. The
 * backdrops outlive the pages, so their token sits in the session, which is also handed to the
 * sign-up state. Steps that can finish late, such as signing in again, compare their session with
 * _activeSession before moving on.
 */
using Morva.Data;
using Morva.Device;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Backdrops;
using Morva.Ui.Framework.Dialogs;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Transitions;
using Morva.Ui.Social;
using Color = Morva.Engine.Color;

namespace Morva.Flow;

/// <summary>
/// The first flow state: a page per group of permissions the app lacks, then either signing in again from the
/// stored session or the welcome page with sign-in, Facebook, password reset and sign-up. A signed-in user gets
/// the loading backdrop and the hand-over to the hub.
/// </summary>
public class RegistrationState : SessionedFlowController<RegistrationState.Session>
{
    public sealed class Session : FlowSession, WallpaperViewController.IHasWallpaper
    {
        public Session(Action? onSceneAuthoring)
        {
            OnSceneAuthoring = onSceneAuthoring;
        }

        /// <summary>The backdrops behind every page of this state and of the sign-up inside it.</summary>
        public UiSessionToken WallpaperToken { get; set; } = UiSessionToken.Unused;
        /// <summary>
        /// Invoked with a null check, so a session built without it simply stops where the
        /// hand-over would be.
        /// </summary>
        public Action? OnSceneAuthoring { get; }

        public void ModifyWallpaper(Func<UiSessionToken, UiSessionToken> modify)
        {
            // Whatever modify returns becomes the held token, so it must return one that still
            // covers every backdrop left open, or nothing here can close them later.
            ArgumentNullException.ThrowIfNull(modify);
            WallpaperToken = modify(WallpaperToken);
        }
    }

    /// <summary>How many permissions the pages listed.</summary>
    public sealed class PermissionCompletion
    {
        public PermissionCompletion(int permissionsResolved)
        {
            PermissionsResolved = permissionsResolved;
        }

        /// <summary>
        /// Counts permissions that were off when a page opened, whether or not the user then
        /// granted them. AfterPermissions only asks if it is above zero, meaning at least one page
        /// was shown.
        /// </summary>
        public int PermissionsResolved { get; }
    }

    /// <summary>
    /// Optional, unlike the members fetched through Need: without it a failed Facebook sign-in goes
    /// straight back to the welcome page, and a failed password reset is answered directly.
    /// </summary>
    [ResolveStatic] private EmblemTextFromServiceFailure? _emblemTextFromServiceFailure = null;
    [ResolveStatic] private UiPool? _ui = null;
    [ResolveStatic] private IUiTransitionProvider? _uiTransit = null;
    [ResolveStatic] private ILocalizationProvider? _localization = null;
    [ResolveStatic] private CreateAccountState? _createAccount = null;
    [ResolveStatic] private IMobileBridge? _platform = null;
    [ResolveStatic] private ARSession? _arSession = null;
    [ResolveStatic] private ISignInService? _signInService = null;
    [ResolveStatic] private IUserPresenceCanSet? _userPresence = null;
    [ResolveStatic] private IServerConnectSession? _serverConnectSession = null;
    [ResolveResource("views")] private WallpaperWithLoadingProgressViewController? _wallpaperLoading = null;
    [ResolveResource("views")] private WelcomeViewController? _registrationWelcome = null;
    [ResolveResource("views")] private RegistrationSignInViewController? _registrationSignIn = null;
    [ResolveResource("views")] private RegistrationForgotPasswordViewController? _registrationForgotPassword = null;
    [ResolveResource("views")] private PermissionViewController? _permission = null;
    [ResolveResource("views")] private WallpaperViewController? _wallpaper = null;
    [ResolveResource("views")] private WallpaperViewController? _wallpaperScrolling = null;
    [ResolveResource("views")] private DriftingImageWallpaperViewController? _driftingImageWallpaper = null;
    [ResolveResource("views")] private EmblemTextViewController? _emblemText = null;
    [ResolveResource("views")] private DialogueToastViewController? _dialogueToast = null;
    [ResolveResource] private Sprite? _uiWallpaperMain = null;
    [ResolveResource] private Sprite? _uiWallpaperBlank = null;
    [ResolveResource] private Emblem? _emblemShare = null;
    [ResolveResource] private Emblem? _emblemCreate = null;
    [ResolveResource] private Emblem? _emblemExplore = null;
    [ResolveResourceArray] private Emblem[]? _emblemSend = null;
    /// <summary>
    /// When false, SetupLogin clears the cached session data before it looks for a session token.
    /// </summary>
    [Serialized] private bool _doAutoLogin = true;
    [Serialized] private AnimationCurve _cloudHeightCurve = AnimationCurve.EaseInOut(0f, 0.35f, 1f, 0.95f);
    [Serialized] private Color _cloudTint = new(1f, 1f, 1f, 1f);
    [ResolveResourceArray] private Sprite[]? _uiCloud = null;

    public bool DoAutoLogin
    {
        get => _doAutoLogin;
        set => _doAutoLogin = value;
    }

    internal DialogueToastViewController? DialogueToast => _dialogueToast;

    public override void StartSession(Session s)
    {
        StaticRoutineHost.Define(this);
        base.StartSession(s);
        UiSessionToken? token = null;
        Need(_ui).Do(Need(_wallpaperScrolling), new WallpaperViewController.Session(_uiWallpaperBlank), null, ref token);
        // The token has to be stored before the permission pages start. If every permission is
        // already on, the suite calls back at once and AfterPermissions consumes this token within
        // the same call.
        s.WallpaperToken = token ?? UiSessionToken.Unused;
        DoPermissionsSuite(completion => AfterPermissions(s, completion));
    }

    public override void EndSession()
    {
        // Runs before the base call, while _activeSession still gives access to the backdrops that
        // have to slide out.
        if (_activeSession is { } s) s.WallpaperToken = s.WallpaperToken.Consume(_uiTransit?.To(ScreenPos.Left));
        base.EndSession();
    }

    // ---- permissions ----

    public void DoPermissionsSuite(Action<PermissionCompletion> onFinished)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        // The three steps are nested so that each starts only when the one before has continued.
        // With the camera already on, and location and microphone off, the counts are 0 + 1 + 1,
        // and onFinished receives 2.
        DoPermission([PermissionType.Camera], _emblemCreate, Text("permission_create_header"), Text("permission_create_text"),
            Text("permission_create_continue_text"), ScreenPos.Current, first =>
            {
                // Runs once the camera step is over, even when that step showed no page because
                // the permission was already on.
                ResetArSession();
                DoPermission([PermissionType.Location], _emblemExplore, Text("permission_explore_header"), Text("permission_explore_text"),
                    Text("permission_explore_continue_text"), ScreenPos.Right, second =>
                        DoPermission([PermissionType.Library, PermissionType.Mic], _emblemShare, Text("permission_share_header"),
                            Text("permission_share_text"), Text("permission_share_continue_text"), ScreenPos.Right, third =>
                                onFinished(new PermissionCompletion(first.PermissionsResolved + second.PermissionsResolved + third.PermissionsResolved))));
            });
    }

    /// <summary>One page for those of the permissions that are off; none are off: no page, and it continues at once.</summary>
    public void DoPermission(PermissionType[] permissions, Emblem? emblem, string localizedHeaderText, string localizedJustificationText,
        string localizedContinueText, ScreenPos entrance, Action<PermissionCompletion> onContinue)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        ArgumentNullException.ThrowIfNull(onContinue);
        // Without a platform bridge every permission counts as missing, so the page is shown
        // rather than skipped.
        var missing = new List<PermissionType>(permissions.Length);
        foreach (var p in permissions)
            if (_platform is null || !_platform.IsPermissionEnabled(p)) missing.Add(p);
        // onContinue runs synchronously here, so callers must have their state ready before they
        // call this method.
        if (missing.Count == 0)
        {
            onContinue(new PermissionCompletion(0));
            return;
        }
        var kept = missing.ToArray();
        var transit = Need(_uiTransit);
        // The session is built from the page's token so that the continue callback can close its
        // own page. It reports only what was listed: for Library and Mic with just Mic off, that
        // is 1.
        Need(_ui).Do(Need(_permission), token => new PermissionViewController.Session(kept, emblem, localizedHeaderText, localizedJustificationText,
            localizedContinueText, () =>
            {
                token.EndSession(transit.To(ScreenPos.Left));
                onContinue(new PermissionCompletion(kept.Length));
            }), Entrance(entrance));
    }

    /// <summary>
    /// Current means no transition at all; any other position needs the transition provider and
    /// throws without it.
    /// </summary>
    private Transition? Entrance(ScreenPos from) => from == ScreenPos.Current ? null : Need(_uiTransit).From(from);

    private void ResetArSession()
    {
        // A missing AR session is logged and passed over, so the remaining permission pages still
        // follow.
        if (!_arSession.IsAlive())
        {
            Debug.LogWarning(nameof(RegistrationState) + ": no ar_session to reset");
            return;
        }
        _arSession!.Reset();
        Debug.Log(nameof(RegistrationState) + ": the AR session was reset");
    }

    private void AfterPermissions(Session s, PermissionCompletion completion)
    {
        // The user may answer the last page after this session has ended or been replaced; the
        // late answer then changes nothing.
        if (!ReferenceEquals(_activeSession, s)) return;
        var transit = Need(_uiTransit);
        // The blank backdrop is consumed first because the next line overwrites the field that
        // holds its token.
        s.WallpaperToken = s.WallpaperToken.Consume(transit.To(ScreenPos.Left));
        // After at least one page the new backdrop slides in from the right as the old one leaves
        // to the left. With a count of 0 it gets no entrance transition.
        s.WallpaperToken = GetWallpaper(completion.PermissionsResolved > 0 ? transit.From(ScreenPos.Right) : null);
        LocationService.Current?.Start();
        DeviceSensors.CompassEnabled = true;
        // SetupLogin calls exactly one of these two before it returns.
        SetupLogin(userId => SignInAgain(s, userId), () => DoWelcome(ScreenPos.Right));
    }

    /// <summary>The main backdrop with drifting clouds over it, in one token.</summary>
    public UiSessionToken GetWallpaper(Transition? fromTransition)
    {
        var ui = Need(_ui);
        // Both calls below share this token by reference, so ending it once removes the backdrop
        // and the clouds together.
        UiSessionToken? token = null;
        ui.Do(Need(_wallpaper), new WallpaperViewController.Session(_uiWallpaperMain), fromTransition, ref token);
        // The clouds are optional: without their view the main backdrop is shown alone.
        if (_driftingImageWallpaper.IsAlive())
        {
            ui.Do(_driftingImageWallpaper!, new DriftingImageWallpaperViewController.Session(3, 0.1f, 0.5f, 1f, 1f, 0.8f, 0.85f, _cloudTint,
                _cloudHeightCurve, _uiCloud ?? [], [Edge.Left]), fromTransition, ref token);
        }
        return token ?? UiSessionToken.Unused;
    }

    // ---- signing in ----

    public void SetupLogin(Action<string> onLogInFound, Action onNoLogIn)
    {
        ArgumentNullException.ThrowIfNull(onLogInFound);
        ArgumentNullException.ThrowIfNull(onNoLogIn);
        Screen.Orientation = ScreenOrientation.Portrait;
        var session = Need(_serverConnectSession);
        // Clearing comes before both reads below, so they see the state it leaves behind.
        if (!_doAutoLogin) session.ClearCachedMultiSessionData();
        var userId = session.GetMultiSessionUserIdForServerTarget() ?? "";
        var token = session.GetSessionToken();
        // Only the session token decides the route; a missing user id does not prevent
        // onLogInFound from being called.
        if (token is not null) onLogInFound(userId);
        else onNoLogIn();
    }

    private void SignInAgain(Session s, string userId)
    {
        var transit = Need(_uiTransit);
        // Both outcomes close this loading page first, even if the session has changed meanwhile,
        // so it cannot stay on screen. Only the step after that depends on the session still being
        // active.
        var loading = ShowLoading(transit.From(ScreenPos.Right));
        TryToLogin(userId, () =>
        {
            loading.EndSession(transit.To(ScreenPos.Left));
            if (ReferenceEquals(_activeSession, s)) s.OnSceneAuthoring?.Invoke();
        }, () =>
        {
            loading.EndSession(transit.To(ScreenPos.Left));
            if (ReferenceEquals(_activeSession, s)) DoWelcome(ScreenPos.Right);
        });
    }

    private UiSessionToken ShowLoading(Transition? transition)
    {
        // The token is handed out inside the session factory, so it is copied to this local to be
        // returned. The caller owns it and must end it or add it to a token that will be ended.
        var kept = UiSessionToken.Unused;
        // The type arguments are spelled out because the loading view has its own class but is
        // opened with the plain wallpaper session.
        Need(_ui).Do<WallpaperViewController, WallpaperViewController.Session>(Need(_wallpaperLoading), token =>
        {
            kept = token;
            return new WallpaperViewController.Session(null);
        }, transition);
        return kept;
    }

    public void TryToLogin(string userId, Action onSuccess, Action onFailure)
    {
        Need(_signInService).SignInWithUserId(userId, new FailableRequest<UserModel>(user =>
        {
            // The user is set before onSuccess so that whatever opens next can already read who is
            // signed in. The failure's details are dropped, and onFailure only learns that it
            // happened.
            _userPresence?.SetUser(user);
            onSuccess();
        }, _ => onFailure()));
    }

    // ---- pages ----

    public void DoWelcome(ScreenPos from)
    {
        // Callers pass Right when moving forward and Left when coming back from a later page. The
        // sign-in and sign-up buttons close this page at once, while the Facebook button passes
        // its token on and leaves the page up until the service answers.
        var transit = Need(_uiTransit);
        Need(_ui).Do(Need(_registrationWelcome), token => new WelcomeViewController.Session(
            onSignIn: () =>
            {
                token.EndSession(transit.To(ScreenPos.Left));
                DoSignIn(ScreenPos.Right);
            },
            onCreateAccount: () =>
            {
                token.EndSession(transit.To(ScreenPos.Left));
                DoCreateAccount(new AccountCredentials("", "", ""), null);
            },
            onSignInWithFacebook: userId => DoSignInWithFacebook(token, userId)), transit.From(from));
    }

    public void DoSignIn(ScreenPos from)
    {
        var transit = Need(_uiTransit);
        Need(_ui).Do(Need(_registrationSignIn), token => new RegistrationSignInViewController.Session(
            onSuccessfulSignIn: () =>
            {
                // Without an active session there are no backdrops to take out and no hub callback
                // to reach, so success is ignored.
                if (_activeSession is not { } s) return;
                // one slide takes the backdrops and the form out together
                (s.WallpaperToken + token).EndSession(transit.To(ScreenPos.Left));
                // The backdrops have just been ended together with the form. Resetting the field
                // keeps the ended token from being joined to the loading backdrop in
                // DoSceneAuthoring or consumed again in EndSession.
                s.WallpaperToken = UiSessionToken.Unused;
                DoSceneAuthoring();
            },
            onForgotPassword: () =>
            {
                token.EndSession(transit.To(ScreenPos.Left));
                DoForgotPassword(ScreenPos.Right);
            },
            onCancel: () =>
            {
                // Going back mirrors the directions: this page leaves to the right and the welcome
                // page returns from the left.
                token.EndSession(transit.To(ScreenPos.Right));
                DoWelcome(ScreenPos.Left);
            }), transit.From(from));
    }

    public void DoSignInWithFacebook(UiSessionToken welcomeToken, string userId)
    {
        var transit = Need(_uiTransit);
        // The welcome page stays open during the request, and both outcomes end its token. A
        // failure then opens a fresh welcome page, so the user can choose again.
        Need(_signInService).SignInWithUserId(userId, new FailableRequest<UserModel>(user =>
        {
            _userPresence?.SetUser(user);
            welcomeToken.EndSession(transit.To(ScreenPos.Left));
            DoSceneAuthoring();
        }, failure =>
        {
            _emblemTextFromServiceFailure?.Do(failure);
            welcomeToken.EndSession(transit.To(ScreenPos.Left));
            DoWelcome(ScreenPos.Right);
        }));
    }

    public void DoForgotPassword(ScreenPos from)
    {
        var transit = Need(_uiTransit);
        Need(_ui).Do(Need(_registrationForgotPassword), token => new RegistrationForgotPasswordViewController.Session(
            onSendNewPasswordRequest: (email, request) => Need(_signInService).SendPasswordReset(email, new FailableRequest(() =>
            {
                // An unset or empty array gives no emblem, so Random is never called without
                // elements.
                var emblem = _emblemSend is { Length: > 0 } e ? e.Random() : null;
                Need(_ui).Do(Need(_emblemText), dialog => new EmblemTextViewController.Session(null, Text("reset_password_confirmation"), emblem, () =>
                {
                    dialog.EndSession(transit.To(ScreenPos.Up));
                    // The page's request is answered only once the confirmation is dismissed, so
                    // the page does not learn of the success while the dialog is still up.
                    request.Respond();
                }), transit.From(ScreenPos.Up));
            }, failure =>
            {
                // With the failure dialog available, the answer is passed to it as a callback;
                // otherwise the page gets the failure immediately.
                if (_emblemTextFromServiceFailure is null) request.Respond(failure);
                else _emblemTextFromServiceFailure.Do(failure, () => request.Respond(failure));
            })),
            onPasswordResetSuccess: () =>
            {
                token.EndSession(transit.To(ScreenPos.Left));
                DoSignIn(ScreenPos.Right);
            },
            onBack: () =>
            {
                token.EndSession(transit.To(ScreenPos.Right));
                DoSignIn(ScreenPos.Left);
            }), transit.From(from));
    }

    public void DoCreateAccount(AccountCredentials initialCredentials, Texture2D? defaultMugshot)
    {
        // Throws instead of returning quietly because the sign-up session is built around this
        // one, which it needs as the holder of the shared backdrops.
        var s = _activeSession ?? throw new InvalidOperationException(nameof(RegistrationState) + " has no session");
        Need(_createAccount).StartSession(new CreateAccountState.Session(initialCredentials, defaultMugshot, s, GetWallpaper,
            onAccountCreated: DoSceneAuthoring, onCancel: () => DoWelcome(ScreenPos.Left)));
    }

    /// <summary>The loading backdrop over everything, then the hand-over.</summary>
    public void DoSceneAuthoring()
    {
        if (_activeSession is not { } s) return;
        var transit = Need(_uiTransit);
        // The loading backdrop is added to the stored token, not kept apart, so EndSession later
        // takes it out with the other backdrops. It goes up before the callback so that it already
        // covers the screen during the hand-over.
        s.WallpaperToken += ShowLoading(transit.From(ScreenPos.Right));
        s.OnSceneAuthoring?.Invoke();
    }

    /// <summary>
    /// A missing provider or translation shows the key itself instead of failing.
    /// </summary>
    private string Text(string key) => _localization?.Get(key) ?? key;

    /// <summary>
    /// Checks at the moment of use, so an unresolved member fails only when its step is reached.
    /// The message names the type and not the field, so both WallpaperViewController members give
    /// the same text.
    /// </summary>
    private static T Need<T>(T? value) where T : class =>
        value ?? throw new InvalidOperationException(nameof(RegistrationState) + " is missing its " + typeof(T).Name);
}
