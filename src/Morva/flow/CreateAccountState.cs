/*
 * Walks a new user through sign-up as a chain of pages: credentials, with the two readers as a
 * side trip, then the avatar editor, the camera page and the cropper, and last the submit. Each
 * page gets closures that hold its own token, end it and call the Do method of the page that
 * follows. The submit runs upload, account creation and sign-in in that order, each started from
 * the success callback of the step before. Typed credentials live in the session, while an account
 * whose first sign-in failed is remembered by the controller for a retry.
 */
using Morva.Ar.Records;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Backdrops;
using Morva.Ui.Framework.Dialogs;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Readers;
using Morva.Ui.Framework.Transitions;
using Morva.Ui.Social;
using Morva.Ui.Social.Models;

namespace Morva.Flow;

/// <summary>
/// The sign-up inside registration: credentials with the terms, the avatar pages, the avatar's upload as the new
/// user's mugshot, the account's creation and its first sign-in. It swaps the registration's backdrop through the
/// session and reports only through its two callbacks.
/// </summary>
public class CreateAccountState : SessionedFlowController<CreateAccountState.Session>
{
    public const string CreateAccountText = "CREATE ACCOUNT";
    public const string WarningHeader = "Warning!";
    /// <summary>
    /// Looked up in the localization provider; without a provider the key itself becomes the
    /// failure text.
    /// </summary>
    public const string MugshotFailureKey = "mugshot_failure";

    public sealed class Session : FlowSession
    {
        /// <summary>
        /// The credentials, the backdrop holder and the backdrop factory are required and checked
        /// here, so the pages can use them without null checks; the picture and both callbacks may
        /// be null.
        /// </summary>
        public Session(AccountCredentials initialCredentials, Texture2D? defaultMugshot, WallpaperViewController.IHasWallpaper wallpaper,
            Func<Transition?, UiSessionToken> createWallpaper, Action? onAccountCreated, Action? onCancel)
        {
            Credentials = initialCredentials ?? throw new ArgumentNullException(nameof(initialCredentials));
            Mugshot = defaultMugshot;
            Wallpaper = wallpaper ?? throw new ArgumentNullException(nameof(wallpaper));
            CreateWallpaper = createWallpaper ?? throw new ArgumentNullException(nameof(createWallpaper));
            OnAccountCreated = onAccountCreated;
            OnCancel = onCancel;
        }

        /// <summary>
        /// Replaced whenever the credentials page is left by continuing or by opening the terms, so
        /// reopening that page shows what was typed and the submit sends the latest values.
        /// </summary>
        public AccountCredentials Credentials { get; set; }
        public Texture2D? Mugshot { get; }
        public WallpaperViewController.IHasWallpaper Wallpaper { get; }
        /// <summary>
        /// Builds a backdrop that enters with the given transition and returns its token, which
        /// DoWallpaper stores in the holder.
        /// </summary>
        public Func<Transition?, UiSessionToken> CreateWallpaper { get; }
        public Action? OnCancel { get; }
        public Action? OnAccountCreated { get; }
    }

    // An account the server made whose first sign-in failed: a retry with the same credentials only signs in.
    private sealed record CreatedAccount(string Username, string Email, string Password, string UserId, string MugshotPath)
    {
        /// <summary>
        /// Ordinal comparison of all three values: after an account was made for "Ann", submitting
        /// "ann" does not match and goes through upload and creation again.
        /// </summary>
        public bool Matches(AccountCredentials c) =>
            string.Equals(Username, c.Username, StringComparison.Ordinal) && string.Equals(Email, c.Email, StringComparison.Ordinal)
            && string.Equals(Password, c.Password, StringComparison.Ordinal);

        /// <summary>
        /// A record's generated ToString would print every property, the password included; this
        /// one keeps the password, the email and the picture path out of logs.
        /// </summary>
        public override string ToString() => "CreatedAccount(" + Username + ", " + UserId + ")";
    }

    [ResolveStatic] private ILocalizationProvider? _localization = null;
    [ResolveStatic] private UiPool? _ui = null;
    [ResolveStatic] private IUiTransitionProvider? _uiTransit = null;
    [ResolveStatic] private IFirebaseService? _firebaseService = null;
    [ResolveStatic] private ISignInService? _signInService = null;
    /// <summary>
    /// Optional: without it the sign-in still succeeds, only the local user is not set.
    /// </summary>
    [ResolveStatic] private IUserPresenceCanSet? _userPresence = null;
    [ResolveStatic] private ICreateAccountService? _createAccountService = null;
    /// <summary>
    /// Needed together with the Firebase service; when either is null the upload answers with the
    /// mugshot failure instead of starting.
    /// </summary>
    [ResolveStatic("aws_loader")] private LoadingManager? _loadingManager = null;
    /// <summary>
    /// The page templates are checked by Need at the moment a page opens, so a missing one throws
    /// there and not at start.
    /// </summary>
    [ResolveResource("views")] private EmblemTextViewController? _emblemText = null;
    [ResolveResource("views")] private WallpaperViewController? _wallpaper = null;
    [ResolveResource("views")] private CreateAccountCredentialsViewController? _createAccountCredentials = null;
    [ResolveResource("views")] private AvatarEditViewController? _avatarEdit = null;
    [ResolveResource("views")] private AvatarCreateViewController? _avatarCreate = null;
    [ResolveResource("views")] private CropAvatarViewController? _cropAvatar = null;
    [ResolveResource("views")] private BakedReaderWithContinueViewController? _readerTosWithContinue = null;
    [ResolveResource("views")] private BakedReaderWithContinueViewController? _readerPrivacyPolicyWithContinue = null;
    [ResolveResource] private Morva.Engine.Media.Sprite? _uiWallpaperBlank = null;
    [ResolveResourceArray] private Emblem[]? _emblemError = null;
    /// <summary>
    /// Written once the server has made the account and cleared when the submit completes. It sits
    /// outside the session, so a retry finds it even after the sign-up was restarted.
    /// </summary>
    private CreatedAccount? _created;

    public override void StartSession(Session s)
    {
        // The base call comes first because DoCredentials returns at once while there is no active
        // session.
        base.StartSession(s);
        DoCredentials(false, ScreenPos.Right);
    }

    /// <summary>
    /// Throws instead of returning null, so the page methods read it once into a local that their
    /// closures share.
    /// </summary>
    private IUiTransitionProvider Transit => _uiTransit ?? throw new InvalidOperationException(nameof(CreateAccountState) + " has no ui_transit");
    private UiPool Ui => _ui ?? throw new InvalidOperationException(nameof(CreateAccountState) + " has no ui");

    /// <summary>
    /// Turns a missing template into an exception that names its type, before the page pool is
    /// called with null.
    /// </summary>
    private static T Need<T>(T? template) where T : class =>
        template ?? throw new InvalidOperationException(nameof(CreateAccountState) + " is missing its " + typeof(T).Name + " template");

    // ---- credentials and terms ----

    public void DoCredentials(bool hasReadTos, ScreenPos from)
    {
        if (_activeSession is not { } s) return;
        var transit = Transit;
        // The pool hands the new page's token to this factory, so the callbacks can end exactly
        // the page they belong to.
        Ui.Do(Need(_createAccountCredentials), token => new CreateAccountCredentialsViewController.Session(s.Credentials, hasReadTos,
            onContinue: credentials =>
            {
                // Stored before the page ends, since Submit later reads the credentials from the
                // session and not from the page.
                s.Credentials = credentials;
                token.EndSession(transit.To(ScreenPos.Left));
                DoEditAvatar(AvatarInfoModel.Empty, ScreenPos.Right);
            },
            onTosRead: credentials =>
            {
                s.Credentials = credentials;
                token.EndSession(transit.To(ScreenPos.Left));
                // This backdrop lies under both readers and is separate from the session's own
                // one. Its token stays in this local so that the callback after the last reader
                // can end it.
                UiSessionToken? blank = null;
                Ui.Do(Need(_wallpaper), new WallpaperViewController.Session(_uiWallpaperBlank), transit.From(ScreenPos.Right), ref blank);
                DoTermsOfService(() =>
                {
                    blank?.EndSession(transit.To(ScreenPos.Left));
                    // Reopens the page from the stored credentials, now with the terms marked as
                    // read.
                    DoCredentials(true, ScreenPos.Right);
                }, ScreenPos.Right);
            },
            onBack: () =>
            {
                token.EndSession(transit.To(ScreenPos.Right));
                s.OnCancel?.Invoke();
            }), transit.From(from));
    }

    /// <summary>
    /// Shows the terms and then the privacy policy; onFinished runs only after the user has
    /// continued through both.
    /// </summary>
    public void DoTermsOfService(Action onFinished, ScreenPos from)
    {
        var transit = Transit;
        Ui.Do(Need(_readerTosWithContinue), token => new BakedReaderWithContinueViewController.Session(() =>
        {
            token.EndSession(transit.To(ScreenPos.Left));
            DoPrivacyPolicy(onFinished, ScreenPos.Right);
        }, null), transit.From(from));
    }

    public void DoPrivacyPolicy(Action onFinished, ScreenPos from)
    {
        var transit = Transit;
        Ui.Do(Need(_readerPrivacyPolicyWithContinue), token => new BakedReaderWithContinueViewController.Session(() =>
        {
            token.EndSession(transit.To(ScreenPos.Left));
            onFinished();
        }, null), transit.From(from));
    }

    // ---- avatar ----

    public void DoEditAvatar(AvatarInfoModel subject, ScreenPos from)
    {
        // The subject is the picture to start from: Empty on the first visit and after a cancelled
        // or failed step, the cropped picture after a successful crop.
        var transit = Transit;
        Ui.Do(Need(_avatarEdit), token => new AvatarEditViewController.Session(subject, CreateAccountText,
            onCameraAvatar: () =>
            {
                token.EndSession(transit.To(ScreenPos.Left));
                DoCreateAvatar(ScreenPos.Right);
            },
            onPremadeAvatar: avatarInfo =>
            {
                // A premade picture still goes through the cropper; the backdrop is exchanged so
                // that both slide in from the right together.
                token.EndSession(transit.To(ScreenPos.Left));
                DoWallpaper(transit.From(ScreenPos.Right));
                DoCropAvatar(avatarInfo, ScreenPos.Right);
            },
            onSubmit: (avatarInfo, request) => Submit(avatarInfo, request, token),
            onCancel: () =>
            {
                token.EndSession(transit.To(ScreenPos.Right));
                // The reopened page is told that the terms were read, so going back from the
                // avatar does not reset that.
                DoCredentials(true, ScreenPos.Left);
            }), transit.From(from));
    }

    public void DoCreateAvatar(ScreenPos from)
    {
        // The backdrop leaves on the side opposite to the one the camera page enters from: with
        // from set to Right it goes out to the left.
        if (_activeSession is not { } s) return;
        var transit = Transit;
        // the camera picture must not be covered by the backdrop
        s.Wallpaper.ModifyWallpaper(current => current.Consume(transit.To(from.Inverse())));
        Ui.Do(Need(_avatarCreate), token => new AvatarCreateViewController.Session(
            setAvatar: avatarInfo =>
            {
                token.EndSession(transit.To(ScreenPos.Left));
                // The backdrop was taken away when this page opened, so both ways out have to
                // create a new one before the next page shows.
                DoWallpaper(transit.From(ScreenPos.Right));
                DoCropAvatar(avatarInfo, ScreenPos.Right);
            },
            onMediaFailure: _ =>
            {
                // An unset or empty emblem array gives null and the dialog is opened without a
                // picture.
                var emblem = _emblemError is { Length: > 0 } e ? e.Random() : null;
                // The dialog has its own token and closes alone; the camera page stays open
                // beneath it, so the user can try another file.
                Ui.Do(Need(_emblemText), dialog => new EmblemTextViewController.Session(WarningHeader, AvatarCreateViewController.IncompatibleFileText,
                    emblem, () => dialog.EndSession(transit.To(ScreenPos.Up))), transit.From(ScreenPos.Up));
            },
            onCancel: () =>
            {
                token.EndSession(transit.To(ScreenPos.Right));
                DoWallpaper(transit.From(ScreenPos.Left));
                DoEditAvatar(AvatarInfoModel.Empty, ScreenPos.Left);
            }), transit.From(from));
    }

    public void DoCropAvatar(AvatarInfoModel subject, ScreenPos from)
    {
        var transit = Transit;
        // All three exits lead back to the avatar editor. Only a successful crop carries a picture
        // there; failure and Back start it from Empty, which drops the earlier selection.
        Ui.Do(Need(_cropAvatar), token => new CropAvatarViewController.Session(subject,
            onCropSuccess: cropResult =>
            {
                // The editor opens before the cropper's token is ended, so one page is already on
                // its way in while the other leaves.
                DoEditAvatar(cropResult, ScreenPos.Right);
                token.EndSession(transit.To(ScreenPos.Left));
            },
            onCropFailure: () =>
            {
                DoEditAvatar(AvatarInfoModel.Empty, ScreenPos.Left);
                token.EndSession(transit.To(ScreenPos.Right));
            },
            onBack: () =>
            {
                DoEditAvatar(AvatarInfoModel.Empty, ScreenPos.Left);
                token.EndSession(transit.To(ScreenPos.Right));
            }), transit.From(from));
    }

    /// <summary>Ends the current backdrop at once and shows a new one.</summary>
    public void DoWallpaper(Transition? fromTransition)
    {
        if (_activeSession is not { } s) return;
        // The holder keeps whatever token this function returns, so the new backdrop's token must
        // be the result or nothing could end that backdrop later.
        s.Wallpaper.ModifyWallpaper(current =>
        {
            current.EndSession(null);
            return s.CreateWallpaper(fromTransition);
        });
    }

    // ---- account creation ----

    private void Submit(AvatarInfoModel avatarInfo, FailableRequest submitRequest, UiSessionToken avatarPage)
    {
        if (_activeSession is not { } s) return;
        // Taken once for the whole submit, so the retry check and the creation work on the same
        // object even if the session's credentials are replaced meanwhile.
        var credentials = s.Credentials;
        // The shared end of a fresh submit and a retry. Success forgets the remembered account,
        // answers the page and closes it; failure only answers the page, which stays open for
        // another try.
        var done = new FailableRequest(() =>
        {
            _created = null;
            submitRequest.Respond();
            avatarPage.EndSession(Transit.To(ScreenPos.Left));
            // The answer can arrive after this session was ended or replaced; the callback is then
            // not raised.
            if (ReferenceEquals(_activeSession, s)) s.OnAccountCreated?.Invoke();
        }, submitRequest.Respond);
        // Example: creation succeeded but the sign-in failed. Pressing submit again with unchanged
        // credentials comes here and signs in with the stored user id, with no second upload or
        // account.
        if (_created is { } made && made.Matches(credentials))
        {
            SignInNewUser(made.UserId, done);
            return;
        }
        // The picture is uploaded before the account exists, so there is no user id yet; this id
        // serves for the Firebase authentication and makes the storage path distinct.
        var temporaryId = ObjectId.NewId();
        // Computed once and passed to both upload and creation. The path contains the current
        // time, so a second call could name a place where no picture was stored.
        var mugshotUrl = MugshotPath(temporaryId);
        // Creation starts only after a successful upload, so the account is never created with a
        // path whose upload failed.
        UploadAvatar(temporaryId, mugshotUrl, avatarInfo, new FailableRequest(
            () => CreateAccount(credentials, mugshotUrl, done), submitRequest.Respond));
    }

    /// <summary>"Mugshots/" + the local time and the id, with no '/' in that part.</summary>
    public static string MugshotPath(string temporaryId) => "Mugshots/" + (MediaFilePaths.NowText() + temporaryId).Replace('/', ' ');

    /// <summary>
    /// Authenticates, reads the picture and uploads it, and answers the request on each of those
    /// paths. Missing services, a missing picture and a failed upload share one localized message;
    /// an authentication failure is passed on as it came.
    /// </summary>
    public void UploadAvatar(string tempUserId, string mugshotUrl, AvatarInfoModel avatar, FailableRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_firebaseService is null || _loadingManager is null)
        {
            request.Respond(new RequestFailure(_localization?.Get(MugshotFailureKey) ?? MugshotFailureKey));
            return;
        }
        // The upload sits in the success callback because it must not begin before the
        // authentication has been answered.
        _firebaseService.AuthenticateFirebase(tempUserId, new FailableRequest(() =>
        {
            var picture = avatar.getPicture();
            if (picture is null)
            {
                Debug.LogError("avatar upload failed");
                request.Respond(new RequestFailure(_localization?.Get(MugshotFailureKey) ?? MugshotFailureKey));
                return;
            }
            // The loader reports only true or false, so a failed upload has no reason of its own
            // to show.
            _loadingManager.uploadImage(mugshotUrl, picture, ok =>
            {
                if (ok)
                {
                    request.Respond();
                    return;
                }
                Debug.LogError("avatar upload failed");
                request.Respond(new RequestFailure(_localization?.Get(MugshotFailureKey) ?? MugshotFailureKey));
            });
        }, request.Respond));
    }

    /// <summary>
    /// Creates the account and goes straight on to signing in; the request succeeds only when both
    /// have.
    /// </summary>
    public void CreateAccount(AccountCredentials credentials, string mugshotUrl, FailableRequest request)
    {
        ArgumentNullException.ThrowIfNull(credentials);
        ArgumentNullException.ThrowIfNull(request);
        if (_createAccountService is null)
        {
            request.Respond(RequestFailure.Unknown);
            return;
        }
        _createAccountService.CreateAccount(credentials, mugshotUrl, new FailableRequest<OnCreateAccountSuccess>(created =>
        {
            // Recorded before the sign-in starts. If that fails, the record lets the next submit
            // skip creation, which would otherwise be asked for again with the same credentials.
            _created = new CreatedAccount(credentials.Username, credentials.Email, credentials.Password, created.UserId, mugshotUrl);
            SignInNewUser(created.UserId, request);
        }, request.Respond));
    }

    /// <summary>
    /// Used right after creation and on its own for a retry.
    /// </summary>
    private void SignInNewUser(string userId, FailableRequest request)
    {
        if (_signInService is null)
        {
            request.Respond(RequestFailure.Unknown);
            return;
        }
        _signInService.SignInWithUserId(userId, new FailableRequest<UserModel>(user =>
        {
            // The user is set before the request is answered, because the answer leads to
            // OnAccountCreated and whatever runs there may need the local user.
            _userPresence?.SetUser(user);
            request.Respond();
        }, request.Respond));
    }

    /// <summary>
    /// Only raises the callback; it ends neither the session nor an open page.
    /// </summary>
    public void DoCancel() => _activeSession?.OnCancel?.Invoke();

    public void DoFinished() => _activeSession?.OnAccountCreated?.Invoke();
}
