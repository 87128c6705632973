/*
 * Runs the screen for one published POP, from opening to leaving. StartSession stores the session,
 * puts up the bars and starts LoadScene, which fetches the SceneModel, hands it to the loader and
 * ends in Loaded, LoadFailed or FetchFailed. Callbacks capture the session they were made for, so
 * it can be compared with _activeSession when an answer comes back late. The bar tokens live on
 * the session, while the backdrop token, push subscription and look elements are fields that
 * EndSession resets. Leaving is requested through OnBack; nothing here ends the session by itself.
 */
using System.Numerics;
using Morva.Ar;
using Morva.Data;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Kit;
using Morva.Server;
using Morva.Ui.Authoring.SceneView;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Backdrops;
using Morva.Ui.Framework.Dialogs;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Transitions;
using Morva.Ui.Social.Comments;
using Morva.Ui.Social.Map;
using Morva.Ui.Social.Models;

namespace Morva.Flow;

/// <summary>
/// Shows a published POP in AR: the bars over the camera image, the POP's scene fetched and placed, and the bars'
/// actions (flags, card, delete, like, comments, sharing, back). Answers that arrive after the session ended are
/// dropped; a late loaded scene is taken back out of the view.
/// </summary>
public class SceneViewState : SessionedFlowController<SceneViewState.Session>
{
    /// <summary>
    /// Callbacks compare sessions by reference, so a new session for the same POP still counts as a
    /// different one and answers meant for the old one miss it.
    /// </summary>
    public sealed class Session : FlowSession
    {
        public Session(VertexModel vertex, Action<MessageThreadModel>? onChatMessage, Action? onBack)
        {
            Vertex = vertex;
            OnChatMessage = onChatMessage;
            OnBack = onBack;
        }

        public UiSessionToken UpperUiToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken LowerUiToken { get; set; } = UiSessionToken.Unused;
        /// <summary>
        /// Null until the fetch answers. It is set before loading begins, so EndSession can clear
        /// the content of a scene that is only partly loaded.
        /// </summary>
        public SceneModel? Subject { get; set; }
        public VertexModel Vertex { get; }
        public Action<MessageThreadModel>? OnChatMessage { get; }
        /// <summary>
        /// Called on the back button, after a failed fetch or load, and after a deletion.
        /// </summary>
        public Action? OnBack { get; }
    }

    public const string FailedToLoadScene = "failed to load scene";

    [ResolveStatic] private EmblemTextFromServiceFailure? _emblemTextFromServiceFailure = null;
    [ResolveStatic] private UiPool? _ui = null;
    [ResolveStatic] private IUiTransitionProvider? _uiTransit = null;
    [ResolveStatic(false)] private SceneLoadingService? _sceneLoadingService = null;
    [ResolveStatic] private ILocalizationProvider? _localization = null;
    [ResolveStatic] private IMessageFcmListener? _messageFcmListener = null;
    [ResolveStatic] private PooledAudioPlayer? _audio = null;
    [ResolveStatic(false)] private PointNorth? pointNorth = null;
    [ResolveStatic] private IUserPresence? _userPresence = null;
    [ResolveStatic] private IVertexService? _vertexService = null;
    [ResolveStatic] private IVertexRateService? _vertexRateService = null;
    [ResolveStatic] private IContentProvider<SceneModel>? _sceneContentProvider = null;
    [ResolveStatic] private ICommentService? _commentService = null;
    [ResolveStatic(false)] private ISceneSharingPages? _sharingPages = null;
    [ResolveResource("views", "scene_view_upper")] private SceneViewUpperViewController? _sceneViewUpper = null;
    [ResolveResource("views", "scene_view_lower")] private SceneViewLowerViewController? _sceneViewLower = null;
    [ResolveResource("views", "wallpaper_loading")] private WallpaperViewController? _wallpaperLoading = null;
    [ResolveResource("views", "emblem_text")] private EmblemTextViewController? _emblemText = null;
    [ResolveResource("views", "emblem_choice")] private EmblemChoiceViewController? _emblemChoice = null;
    [ResolveResource("views", "pop_up_vertex_info")] private PopUpVertexInfoViewController? _popUpVertexInfo = null;
    [ResolveResource("views", "pop_up_cast_block")] private PopUpCastBlockViewController? _popUpCastBlock = null;
    [ResolveResource("views", "pop_up_comment")] private PopUpCommentViewController? _popUpComment = null;
    [ResolveResource("templates", "emblem_are_you_sure")] private Emblem? _emblemAreYouSure = null;
    [ResolveResource("sprites", "ui_wallpaper_main")] private Sprite? _uiWallpaperMain = null;
    [ResolveResource("sounds", "ui_pop_view_loaded")] private AudioClip? _uiPopViewLoaded = null;
    [ResolveResource("sounds", "ui_pop_delete")] private AudioClip? _uiPopDelete = null;
    [ResolveResourceArray(0, -1)] private Emblem[]? _emblemError = null;

    private Camera? _arCamera;
    private readonly List<InteractiveElement> _lookElements = new();
    private bool _isLoadingFinished;
    private CancelToken _pushSubscription = CancelToken.Unused;
    private UiSessionToken _loadingToken = UiSessionToken.Unused;
    private SceneViewLowerViewController? _lower;
    private SceneViewUpperViewController? _upper;

    public bool IsLoadingFinished => _isLoadingFinished;
    public IReadOnlyList<InteractiveElement> LookElements => _lookElements;
    public bool IsLoadingBackdropShown => !_loadingToken.IsEmpty;
    public SceneViewUpperViewController? UpperBar => _upper;
    public SceneViewLowerViewController? LowerBar => _lower;

    public override void StartSession(Session s)
    {
        ArgumentNullException.ThrowIfNull(s);
        _arCamera = Camera.Main;
        PointNorthOrNull()?.PointSceneNorth();
        // DoMainUi and LoadScene read _activeSession and return when it is null, so the base call
        // has to come before them.
        base.StartSession(s);
        _isLoadingFinished = false;
        _lookElements.Clear();
        // Cancelled before subscribing again, otherwise a restarted session would leave the
        // earlier subscription running beside the new one.
        _pushSubscription.Cancel();
        if (_messageFcmListener is not null)
            _pushSubscription = _messageFcmListener.OnMessageRecieved.Subscribe(packet =>
            {
                if (ReferenceEquals(_activeSession, s) && packet?.MessageThread is { } thread) s.OnChatMessage?.Invoke(thread);
            });
        DoMainUi();
        LoadScene();
    }

    /// <summary>
    /// Keeps the found object and looks it up by name again only when the kept one is no longer
    /// alive. The result can still be null, which the caller handles.
    /// </summary>
    private PointNorth? PointNorthOrNull() =>
        pointNorth.IsAlive() ? pointNorth : pointNorth = Resolve.Find(typeof(PointNorth), "point_north") as PointNorth;

    private SceneLoadingService? Loader() =>
        _sceneLoadingService.IsAlive() ? _sceneLoadingService
            : _sceneLoadingService = Resolve.Find(typeof(SceneLoadingService), SceneLoadingService.ObjectName) as SceneLoadingService;

    // ---- bars ----

    public void DoMainUi()
    {
        var s = _activeSession;
        if (s is null || _ui is null) return;
        var local = _userPresence?.CurrentLocalUser;
        if (_sceneViewUpper is not null)
        {
            // The pool works on a nullable local because a property cannot be passed by ref. The
            // value is written back afterwards, with null turned into Unused, so EndMainUi can
            // call Consume without a check.
            UiSessionToken? upper = s.UpperUiToken;
            _upper = _ui.Do(_sceneViewUpper, new SceneViewUpperViewController.Session(s.Vertex, local,
                () => Flag(s, VertexFlagReason.Inappropriate, "flag inappropriate"),
                () => Flag(s, VertexFlagReason.Spam, "flag spam"),
                () => DoInfo(ScreenPos.Right, () => { }),
                () => DeletePop(() => { }, () => { }),
                () => { if (ReferenceEquals(_activeSession, s)) s.OnBack?.Invoke(); }), _uiTransit?.From(ScreenPos.Up), ref upper);
            s.UpperUiToken = upper ?? UiSessionToken.Unused;
        }
        if (_sceneViewLower is not null)
        {
            UiSessionToken? lower = s.LowerUiToken;
            _lower = _ui.Do(_sceneViewLower, new SceneViewLowerViewController.Session(s.Vertex,
                () => Like(s),
                () => DoComments(ScreenPos.Right, () => { }),
                () =>
                {
                    EndMainUi();
                    DoSharing(ScreenPos.Right);
                }), _uiTransit?.From(ScreenPos.Down), ref lower);
            s.LowerUiToken = lower ?? UiSessionToken.Unused;
        }
    }

    /// <summary>
    /// Consume's result replaces each token, so a later DoMainUi starts from the new value. _upper
    /// and _lower stay set until the next DoMainUi or EndSession, which is why Like also checks
    /// what the lower bar is showing.
    /// </summary>
    public void EndMainUi()
    {
        var s = _activeSession;
        if (s is null) return;
        s.UpperUiToken = s.UpperUiToken.Consume(_uiTransit?.To(ScreenPos.Up));
        s.LowerUiToken = s.LowerUiToken.Consume(_uiTransit?.To(ScreenPos.Down));
    }

    private void Flag(Session s, VertexFlagReason reason, string what)
    {
        if (_vertexService is null) return;
        _vertexService.FlagVertex(s.Vertex.Id, reason, new FailableRequest(
            () => Debug.Log(what + " success"),
            failure =>
            {
                Debug.Log(what + " failure");
                Fail(s, failure, null);
            }));
    }

    private void Like(Session s)
    {
        if (_vertexRateService is null) return;
        var vertex = s.Vertex;
        // Captured before LikeVertex is called, so a failure restores this value: with old false,
        // the handler ends in SetLiked(false) or, when the bar shows another POP or none, in
        // vertex.IsLiked = false.
        bool old = vertex.IsLiked;
        _vertexRateService.LikeVertex(vertex, new FailableRequest(() => { }, failure =>
        {
            // the bar flipped at the tap: put the POP and the display back as the server has them
            if (_lower is not null && _lower.ActiveSession?.Subject == vertex) _lower.SetLiked(old);
            else vertex.IsLiked = old;
            Fail(s, failure, null);
        }));
    }

    /// <summary>
    /// The answer is the continuation the caller waits on. With the session over, or without the
    /// emblem service, it runs at once and the failure is not shown; otherwise the emblem service
    /// receives it together with the failure.
    /// </summary>
    private void Fail(Session s, RequestFailure failure, Action? answer)
    {
        if (!ReferenceEquals(_activeSession, s) || _emblemTextFromServiceFailure is null) answer?.Invoke();
        else _emblemTextFromServiceFailure.Do(failure, answer);
    }

    // ---- loading ----

    public void LoadScene()
    {
        var s = _activeSession;
        if (s is null) return;
        ShowLoading();
        if (_sceneContentProvider is null || string.IsNullOrEmpty(s.Vertex.SceneId))
        {
            FetchFailed(s);
            return;
        }
        _sceneContentProvider.GetRequest(s.Vertex.SceneId, new FailableRequest<Option<SceneModel>>(answer =>
        {
            if (!ReferenceEquals(_activeSession, s)) return;
            if (!answer.HasValOut(out var scene))
            {
                FetchFailed(s);
                return;
            }
            s.Subject = scene;
            _audio?.Do(_uiPopViewLoaded, PooledAudioPlayer.SoundType.Ui);
            var loader = Loader();
            if (loader is null)
            {
                Debug.LogWarning(nameof(SceneViewState) + ": no scene loader");
                LoadFailed(s);
                return;
            }
            // A loader that throws while starting is handled like one that reports failure later;
            // without the catch the exception would leave this callback with the backdrop still
            // up.
            try
            {
                loader.loadScene(scene, () => Loaded(s, scene), () => LoadFailed(s), AppSession.downloadProgress, false);
            }
            catch (Exception e)
            {
                Debug.LogWarning("the scene could not be loaded: " + e.Message);
                LoadFailed(s);
            }
        }, _ => { if (ReferenceEquals(_activeSession, s)) FetchFailed(s); }));
    }

    /// <summary>
    /// Closes the backdrop, gathers the LookAtElement components beneath each live model for the
    /// look rule, and sets the flag that lets Update run. A scene without contents still counts as
    /// finished, just with no look elements.
    /// </summary>
    private void Loaded(Session s, SceneModel scene)
    {
        if (!ReferenceEquals(_activeSession, s))
        {
            // the user left while it loaded: nothing of it stays in the next state's view
            scene.clearContent();
            return;
        }
        EndLoading();
        _lookElements.Clear();
        foreach (var record in scene.Contents)
        {
            var model = record?.model;
            if (!model.IsAlive()) continue;
            _lookElements.AddRange(model.GetComponentsInChildren<LookAtElement>());
        }
        _isLoadingFinished = true;
    }

    /// <summary>
    /// Unlike FetchFailed it removes the backdrop at once, and leaves only when the emblem is
    /// answered. Without the pool or the page there is nothing to answer, so OnBack runs directly.
    /// </summary>
    private void LoadFailed(Session s)
    {
        if (!ReferenceEquals(_activeSession, s)) return;
        EndLoading();
        if (_ui is null || _emblemText is null)
        {
            s.OnBack?.Invoke();
            return;
        }
        // An empty or unresolved array gives null here, because there must be at least one element
        // to pick from.
        var emblem = _emblemError is { Length: > 0 } emblems ? emblems.Random() : null;
        _ui.Do(_emblemText, token => new EmblemTextViewController.Session(Text("header_user_error"), Text("scene_corrupted"), emblem, () =>
        {
            token.EndSession(_uiTransit?.To(ScreenPos.Up));
            if (ReferenceEquals(_activeSession, s)) s.OnBack?.Invoke();
        }), _uiTransit?.From(ScreenPos.Up));
    }

    /// <summary>
    /// The backdrop stays up behind the failure emblem and goes away in Leave, which the emblem
    /// service gets as its answer. A POP with an empty SceneId, for example, shows the backdrop,
    /// then the emblem, and on its answer closes the backdrop and calls OnBack.
    /// </summary>
    private void FetchFailed(Session s)
    {
        void Leave()
        {
            EndLoading();
            if (ReferenceEquals(_activeSession, s)) s.OnBack?.Invoke();
        }
        if (_emblemTextFromServiceFailure is null) Leave();
        else _emblemTextFromServiceFailure.Do(new RequestFailure(FailedToLoadScene), Leave);
    }

    private string Text(string key) => _localization?.Get(key) ?? key;

    private void ShowLoading()
    {
        // Ends any backdrop still open, since the factory below overwrites the token and the old
        // one could then no longer be closed.
        EndLoading();
        if (_ui is null || _wallpaperLoading is null) return;
        _ui.Do<WallpaperViewController, WallpaperViewController.Session>(_wallpaperLoading, token =>
        {
            _loadingToken = token;
            return new WallpaperViewController.Session(_uiWallpaperMain);
        }, null);
    }

    private void EndLoading() => _loadingToken = _loadingToken.Consume();

    // ---- the card, deleting, comments ----

    public void DoInfo(ScreenPos from, Action? onBack)
    {
        var s = _activeSession;
        if (s is null || _ui is null || _popUpVertexInfo is null) return;
        // Stays null when there is no cast block page, hence the null checks at the exits. Each
        // exit that closes the card ends both tokens, or the block would outlast the card.
        UiSessionToken? blocker = null;
        if (_popUpCastBlock is not null) _ui.Do(_popUpCastBlock, new PopUpCastBlockViewController.Session(), null, ref blocker);
        // Deleting closes the card only once it succeeds; a decline or a failure answers the
        // card's request and leaves it open. Comments replace the card and reopen it from the left
        // on return with the same onBack, so the chain card, comments, card, back still ends in
        // the caller's callback.
        _ui.Do<PopUpVertexInfoViewController, PopUpVertexInfoViewController.Session>(_popUpVertexInfo, card =>
            new PopUpVertexInfoViewController.Session(s.Vertex, _userPresence?.CurrentLocalUser, false, true,
                request => DeletePop(() =>
                {
                    blocker?.EndSession();
                    card.EndSession(_uiTransit?.To(ScreenPos.Left));
                }, request.Respond),
                null,
                () =>
                {
                    blocker?.EndSession();
                    card.EndSession(_uiTransit?.To(ScreenPos.Left));
                    DoComments(ScreenPos.Right, () => DoInfo(ScreenPos.Left, onBack));
                },
                () =>
                {
                    blocker?.EndSession();
                    card.EndSession(_uiTransit?.To(ScreenPos.Right));
                    onBack?.Invoke();
                }), _uiTransit?.From(from));
    }

    /// <summary>
    /// Asks first, then deletes. onDecline runs on a refusal, on a missing vertex service and,
    /// through Fail, on a failed request; onAccept runs only after the service reported success and
    /// while the session is still active.
    /// </summary>
    public void DeletePop(Action? onAccept, Action? onDecline)
    {
        var s = _activeSession;
        if (s is null || _ui is null || _emblemChoice is null) return;
        _ui.Do<EmblemChoiceViewController, EmblemChoiceViewController.Session>(_emblemChoice, choice =>
            new EmblemChoiceViewController.Session(Text("header_hold_on"), Text("remove_vertex_confirmation"), _emblemAreYouSure,
                accept =>
                {
                    if (_vertexService is null)
                    {
                        accept.Respond();
                        choice.EndSession(_uiTransit?.To(ScreenPos.Up));
                        onDecline?.Invoke();
                        return;
                    }
                    _vertexService.DeleteVertex(s.Vertex.Id, new FailableRequest(
                        () =>
                        {
                            // The button is answered and the dialog closed before the session
                            // check, so the dialog does not linger when the user has left
                            // meanwhile. The rest keeps its order: onAccept closes the card, the
                            // POP is decommissioned, and OnBack comes last because it may end this
                            // session.
                            accept.Respond();
                            choice.EndSession(_uiTransit?.To(ScreenPos.Up));
                            if (!ReferenceEquals(_activeSession, s)) return;
                            onAccept?.Invoke();
                            _audio?.Do(_uiPopDelete, PooledAudioPlayer.SoundType.Ui);
                            new VertexModelFactory().DecommissionVertex(s.Vertex);
                            s.OnBack?.Invoke();
                        },
                        failure =>
                        {
                            accept.Respond();
                            choice.EndSession(_uiTransit?.To(ScreenPos.Up));
                            Fail(s, failure, onDecline);
                        }));
                },
                decline =>
                {
                    decline.Respond();
                    choice.EndSession(_uiTransit?.To(ScreenPos.Up));
                    onDecline?.Invoke();
                }), _uiTransit?.From(ScreenPos.Up));
    }

    /// <summary>
    /// Opens the comment page over a cast block. A success answers the page's request at once; a
    /// failure goes through Fail, which hands the answer to the emblem service, or runs it directly
    /// if the session is over.
    /// </summary>
    public void DoComments(ScreenPos from, Action? onBack)
    {
        var s = _activeSession;
        if (s is null || _ui is null || _popUpComment is null) return;
        UiSessionToken? blocker = null;
        if (_popUpCastBlock is not null) _ui.Do(_popUpCastBlock, new PopUpCastBlockViewController.Session(), null, ref blocker);
        _ui.Do<PopUpCommentViewController, PopUpCommentViewController.Session>(_popUpComment, token =>
            new PopUpCommentViewController.Session(_userPresence?.CurrentLocalProfile, s.Vertex, new ChatMessageBuilder(""), true,
                (comment, request) => _commentService?.CreateComment(comment, new FailableRequest(request.Respond, failure => Fail(s, failure, () => request.Respond(failure)))),
                (comment, request) => _commentService?.LikeComment(comment, new FailableRequest(
                    () => { Debug.Log("like comment success"); request.Respond(); },
                    failure => { Debug.Log("like comment failure"); Fail(s, failure, () => request.Respond(failure)); })),
                (comment, request) => _commentService?.FlagComment(comment, new FailableRequest(
                    () => { Debug.Log("flag comment success"); request.Respond(); },
                    failure => { Debug.Log("flag comment failure"); Fail(s, failure, () => request.Respond(failure)); })),
                () =>
                {
                    token.EndSession(_uiTransit?.To(ScreenPos.Right));
                    blocker?.EndSession();
                    onBack?.Invoke();
                }), _uiTransit?.From(from));
    }

    // ---- sharing ----

    public void DoSharing(ScreenPos from)
    {
        var s = _activeSession;
        if (s is null) return;
        // The share button has already taken the bars down, so without sharing pages they are put
        // back, or the user would be left with no controls.
        if (_sharingPages is null)
        {
            Debug.LogWarning(nameof(SceneViewState) + ": no sharing pages; back to the bars");
            DoMainUi();
            return;
        }
        // Declared before the call because the callbacks use it. They capture the variable, not
        // its value, so one that runs later ends the token DoSharing returned and not Unused. The
        // preview tokens work the same way.
        UiSessionToken sharing = UiSessionToken.Unused;
        sharing = _sharingPages.DoSharing(from,
            image =>
            {
                sharing.EndSession(_uiTransit?.To(ScreenPos.Left));
                UiSessionToken preview = UiSessionToken.Unused;
                // From a preview, the first callback goes back to the sharing page, which enters
                // from the left, and the second restores the bars. The video branch below follows
                // the same pattern with a path in place of an image.
                preview = _sharingPages.DoPhotoPreview(from, image,
                    () => { preview.EndSession(_uiTransit?.To(ScreenPos.Right)); DoSharing(ScreenPos.Left); },
                    () => { preview.EndSession(_uiTransit?.To(ScreenPos.Left)); DoMainUi(); });
            },
            path =>
            {
                sharing.EndSession(_uiTransit?.To(ScreenPos.Left));
                UiSessionToken preview = UiSessionToken.Unused;
                preview = _sharingPages.DoVideoPreview(from, path,
                    () => { preview.EndSession(_uiTransit?.To(ScreenPos.Right)); DoSharing(ScreenPos.Left); },
                    () => { preview.EndSession(_uiTransit?.To(ScreenPos.Left)); DoMainUi(); });
            },
            () =>
            {
                sharing.EndSession(_uiTransit?.To(ScreenPos.Right));
                DoMainUi();
            });
    }

    // ---- the touch-and-look rule, once the scene is in place ----

    protected override void Update()
    {
        if (!_isLoadingFinished || _activeSession is null) return;
        // The camera taken at StartSession may be gone by now; the main camera is then used for
        // this frame without being stored.
        var camera = _arCamera.IsAlive() ? _arCamera : Camera.Main;
        InteractiveElementRule.Frame(camera, _lookElements);
    }

    /// <summary>
    /// The order matters: EndMainUi reads _activeSession, so the base call comes last. A load in
    /// progress is cancelled before the content is cleared, and Loaded clears again if its callback
    /// still arrives. Without a session the fields are reset and the scene part is skipped.
    /// </summary>
    public override void EndSession()
    {
        var s = _activeSession;
        var cameraParent = Camera.Main?.Transform.Parent;
        if (cameraParent is not null) cameraParent.LocalEulerAngles = Vector3.Zero;
        EndMainUi();
        _pushSubscription.Cancel();
        _pushSubscription = CancelToken.Unused;
        EndLoading();
        _isLoadingFinished = false;
        _lookElements.Clear();
        if (s is not null)
        {
            var loader = Loader();
            if (loader is not null && loader.IsLoading) loader.Cancel();
            s.Subject?.clearContent();
        }
        _upper = null;
        _lower = null;
        base.EndSession();
    }
}
