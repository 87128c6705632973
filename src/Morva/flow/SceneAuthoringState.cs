/*
 * Runs the hub where a user composes an AR scene, in one of three modes: plain authoring, an
 * attachment for a chat thread, or editing a given scene. StartSession picks the scene to edit,
 * the stored working scene or a new one, loads it if it has contents, and ends in DoMain, which
 * shows the bars and the creation menu. The bars and pages are held as tokens on the Session: Do
 * methods store them, Cancel methods consume them. isEditMode, AttachmentThread and ActiveScene
 * decide which bars appear, so they must be set before DoMain runs. EndSession empties the scene
 * and closes the pages.
 */
using System.Numerics;
using Morva.Ar;
using Morva.Ar.Records;
using Morva.Data;
using Morva.Data.Config;
using Morva.Device;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Authoring;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Backdrops;
using Morva.Ui.Framework.Dialogs;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Providers;
using Morva.Ui.Framework.Transitions;

namespace Morva.Flow;

/// <summary>
/// The authoring hub, the resting state the others lead back to: the user composes an AR scene between two bars.
/// The working scene survives visits to other states through <see cref="AppSession.ActiveSceneId"/> and the copy
/// kept in the scene provider. A session carrying a chat thread composes an attachment for it; one carrying a
/// scene edits that owned POP and saves it back.
/// </summary>
public partial class SceneAuthoringState : SessionedFlowController<SceneAuthoringState.Session>, IAuthoringHubOperations
{
    /// <summary>
    /// Holds both what the hub was opened with (the get-only callbacks and SceneToEdit) and what
    /// changes while it runs (the scene, the thread and the page tokens). A callback may be null;
    /// the hub invokes them with a null check, so the matching button then does nothing.
    /// </summary>
    public sealed class Session : FlowSession
    {
        public Session(MessageThreadModel? attachment, Action<MessageThreadModel, VertexModel?, ScreenPos>? onProfileChat,
            Action<ScreenPos>? onProfileThreads, Action<ScreenPos>? onProfileFriends, Action<ScreenPos>? onProfilePopLibrary,
            Action<VertexModel>? onSceneViewFromPopLibrary, Action? onMap, Action<VertexModel>? onPopInMap, SceneModel? sceneToEdit)
        {
            AttachmentThread = attachment;
            OnProfileChat = onProfileChat;
            OnProfileThreads = onProfileThreads;
            OnProfileFriends = onProfileFriends;
            OnProfilePopLibrary = onProfilePopLibrary;
            OnSceneViewFromPopLibrary = onSceneViewFromPopLibrary;
            OnMap = onMap;
            OnPopInMap = onPopInMap;
            // the hub edits its own copy, never the caller's scene
            SceneToEdit = sceneToEdit?.DeepClone();
        }

        /// <summary>
        /// Null until a scene has been picked, which can take a while when the stored one is
        /// awaited; DoLower returns early during that time. DoResetScene swaps in another instance,
        /// so read it again after a reset instead of keeping a reference.
        /// </summary>
        public SceneModel? ActiveScene { get; set; }
        /// <summary>
        /// Page tokens start as Unused, not null, so that CloseAllMenus can consume them for pages
        /// that were never opened.
        /// </summary>
        public UiSessionToken UpperUiToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken LowerUiToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken ObjectEditingToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken PublishToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken MediaToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken AudioToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken TextToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken CopyPasteDeleteToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken FrontPageToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken SharingToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken SharingVideoToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken SharingImagesToken { get; set; } = UiSessionToken.Unused;
        /// <summary>
        /// Settable because leaving attachment mode is done by setting it to null; the next DoUpper
        /// and DoLower then choose the ordinary bars.
        /// </summary>
        public MessageThreadModel? AttachmentThread { get; set; }
        public Action<MessageThreadModel, VertexModel?, ScreenPos>? OnProfileChat { get; }
        public Action<ScreenPos>? OnProfileThreads { get; }
        public Action<ScreenPos>? OnProfileFriends { get; }
        public Action<ScreenPos>? OnProfilePopLibrary { get; }
        public Action<VertexModel>? OnSceneViewFromPopLibrary { get; }
        public Action? OnMap { get; }
        public Action<VertexModel>? OnPopInMap { get; }
        /// <summary>
        /// A non-null value starts the hub in edit mode. EnableEditMode makes this same instance
        /// the ActiveScene, so edits and the clearing in EndSession act on it directly.
        /// </summary>
        public SceneModel? SceneToEdit { get; }
    }

    /// <summary>
    /// Members the hub cannot work without are read through Need, which throws and names the
    /// missing type. Localization, audio and push messages are read through null checks and are
    /// skipped when absent.
    /// </summary>
    [ResolveStatic] private EmblemTextFromServiceFailure? _emblemTextFromServiceFailure = null;
    [ResolveStatic] private ILocalizationProvider? _localization = null;
    [ResolveStatic] private UiPool? _ui = null;
    [ResolveStatic] private IUiTransitionProvider? _uiTransit = null;
    [ResolveStatic] private SceneLoadingService? _sceneLoadingService = null;
    [ResolveStatic] private AudioContentPlacer? _audioContentPlacer = null;
    [ResolveStatic] private PooledAudioPlayer? _audio = null;
    [ResolveStatic] private IMobileBridge? _platform = null;
    [ResolveStatic] private IMessageFcmListener? _messageFcmListener = null;
    [ResolveStatic] private PopContentProvider? _popContent = null;
    [ResolveStatic] private ArContentPlacer? _arContentPlacer = null;
    [ResolveStatic] private IUserPresence? _userPresence = null;
    /// <summary>
    /// Looked up by scene id in StoredScene and filled by StartNewScene and EndSession. Without a
    /// provider the hub still runs, but StoredScene finds nothing and the next visit starts with an
    /// empty scene.
    /// </summary>
    [ResolveStatic("scene_content_provider")] public IContentProvider<SceneModel>? SceneContentProvider = null;
    [ResolveResource("views")] private WallpaperViewController? _wallpaper = null;
    [ResolveResource("views")] private WallpaperWithLoadingProgressViewController? _wallpaperLoading = null;
    [ResolveResource("views")] private SceneAuthoringUpperViewController? _sceneAuthoringUpper = null;
    [ResolveResource("views")] private SceneAuthoringLowerViewController? _sceneAuthoringLower = null;
    [ResolveResource("views")] private EmblemChoiceViewController? _emblemChoice = null;
    [ResolveResource("views")] private EmblemTextViewController? _emblemText = null;
    [ResolveResource("views")] private SceneEditViewController? _sceneViewEditMenu = null;
    [ResolveResource("views")] private AttachmentUpperViewController? _attachmentUpper = null;
    [ResolveResource("views")] private AttachmentLowerViewController? _attachmentLower = null;
    [ResolveResource] private Sprite? _uiWallpaperBlank = null;
    [ResolveResource] private Sprite? _uiWallpaperMain = null;
    [ResolveResource] private Emblem? _emblemClearScene = null;
    [ResolveResource] private Emblem? _emblemAreYouSure = null;
    [ResolveResource] private AudioClip? _uiAuthoringLoaded = null;
    [ResolveResource] private AudioClip? _uiPopEditLoaded = null;
    [ResolveResource] private AudioClip? _uiPopReset = null;
    [ResolveResourceArray] private Emblem[]? _emblemError = null;
    [ResolveResourceArray] private AudioClip[]? _uiContentCreate = null;

    /// <summary>
    /// Kept on the controller and not on the session, so each start path has to set it. While true,
    /// DoUpper shows no bar, DoLower shows the edit bar and EndSession does not store the scene. It
    /// must be false before DoMain is called for plain authoring.
    /// </summary>
    public bool isEditMode;
    private readonly SceneModelFactory _sceneModelFactory = new();
    /// <summary>
    /// Not readonly, because Subscribe adds to it with +=, which assigns the field. EndSession
    /// clears it, so a subscription lasts no longer than its session.
    /// </summary>
    private CancelBundle _cancels = new();

    /// <summary>The wallpaper page template, kept for the publish page's backdrop.</summary>
    internal WallpaperViewController? Wallpaper => _wallpaper;
    internal Sprite? WallpaperBlank => _uiWallpaperBlank;

    /// <summary>The subscriptions a session holds (the opened push messages).</summary>
    public int SubscriptionCount => _cancels.Count;

    // ---- starting and ending ----

    public override void StartSession(Session s)
    {
        ArgumentNullException.ThrowIfNull(s);
        // Must come before StartSessionAsync, whose first part runs synchronously and already
        // reads _activeSession through EnableEditMode and DoMain.
        base.StartSession(s);
        var cameraParent = Camera.Main?.Transform.Parent;
        // Clears any rotation left on the camera's parent, so each session starts from the same
        // orientation.
        if (cameraParent is not null) cameraParent.LocalEulerAngles = Vector3.Zero;
        // The task is not awaited, so nobody would see an exception from it; StartSessionAsync
        // therefore catches and logs its own.
        _ = StartSessionAsync(s);
    }

    // Awaits the stored working scene when there is one; the push subscription is made before that wait.
    private async Task StartSessionAsync(Session s)
    {
        try
        {
            // A scene to edit takes precedence and the stored working scene is not looked up.
            // ActiveSceneId stays as it is, so a visit that ends without a reset leaves the
            // working scene for the next one.
            if (s.SceneToEdit is not null)
            {
                EnableEditMode();
                PlayUi(_uiPopEditLoaded);
                Subscribe(s);
                return;
            }
            isEditMode = false;
            if (string.IsNullOrEmpty(AppSession.ActiveSceneId))
            {
                StartNewScene(s);
                Subscribe(s);
                return;
            }
            Subscribe(s);
            var stored = await StoredScene(AppSession.ActiveSceneId);
            // The session may have ended or been replaced during the wait. Going on would let
            // StartNewScene overwrite the working scene id and DoMain open bars for a session that
            // did not ask for them.
            if (!ReferenceEquals(_activeSession, s)) return;
            if (stored is null)
            {
                // a working scene nobody holds any more, or one that cannot be read: start afresh
                StartNewScene(s);
                return;
            }
            // With no contents there is nothing to load, so the backdrop and the loading service
            // are skipped and the bars appear at once.
            if (stored.Contents.Count == 0)
            {
                s.ActiveScene = stored;
                stored.hasDownloaded = true;
                PlayUi(_uiAuthoringLoaded);
                isEditMode = false;
                DoMain();
                return;
            }
            var backdrop = ShowLoadingWallpaper();
            // Set before loading starts, so that an EndSession in the middle of the load still
            // finds the scene, stores its copy and clears it.
            s.ActiveScene = stored;
            // its files are local already
            stored.hasDownloaded = true;
            Loader().loadScene(stored, () =>
            {
                // The backdrop is ended before the session check, here and in the failure
                // callback, because its token is not on the session: if the user has left
                // meanwhile, nothing else would take it down.
                backdrop.EndSession();
                if (!ReferenceEquals(_activeSession, s)) return;
                PlayUi(_uiAuthoringLoaded);
                isEditMode = false;
                DoMain();
            }, () =>
            {
                // what could be placed stays; the user goes on with it
                Debug.LogWarning(nameof(SceneAuthoringState) + ": the working scene did not load completely");
                backdrop.EndSession();
                if (!ReferenceEquals(_activeSession, s)) return;
                isEditMode = false;
                DoMain();
            }, AppSession.downloadProgress, true);
        }
        catch (Exception e)
        {
            Debug.LogError(nameof(SceneAuthoringState) + ": the hub did not start: " + e);
        }
    }

    /// <summary>
    /// Turns each way of not getting a scene into null: no provider, nothing found, no contents
    /// list, or an exception while reading. The caller then needs one test only, and may read
    /// Contents.Count on any scene it gets.
    /// </summary>
    private async Task<SceneModel?> StoredScene(string id)
    {
        var provider = SceneContentProvider;
        if (provider is null) return null;
        try
        {
            var found = await provider.GetAsync(id);
            return found.HasValOut(out var scene) && scene is not null && scene.Contents is not null ? scene : null;
        }
        catch (Exception e)
        {
            Debug.LogWarning(nameof(SceneAuthoringState) + ": working scene " + id + " could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Records the id and adds the scene to the provider straight away, so a later visit can find
    /// it by id. ActiveScene has to be set before DoMain, since DoLower shows nothing without a
    /// scene.
    /// </summary>
    private void StartNewScene(Session s)
    {
        var scene = _sceneModelFactory.GetResult();
        s.ActiveScene = scene;
        AppSession.ActiveSceneId = scene.Id;
        SceneContentProvider?.Add(scene);
        PlayUi(_uiAuthoringLoaded);
        isEditMode = false;
        DoMain();
    }

    /// <summary>
    /// Each start path calls this once. The flag is set before the listener is checked, so it is
    /// set even where push messages are unavailable. The handler ignores packets without a thread
    /// and those arriving once this session is no longer the active one.
    /// </summary>
    private void Subscribe(Session s)
    {
        AppSession.HasSeenPopUpFeatured = true;
        if (_messageFcmListener is null) return;
        _cancels += _messageFcmListener.OnMessageRecieved.Subscribe(packet =>
        {
            if (!ReferenceEquals(_activeSession, s) || packet?.MessageThread is not { } thread) return;
            s.OnProfileChat?.Invoke(thread, null, ScreenPos.Right);
        });
    }

    /// <summary>Keeps a copy of the working scene for the next visit, hands its objects back and closes every page.</summary>
    public override void EndSession()
    {
        // The copy is taken before clearContent, which works on the scene itself; the other way
        // round, the provider would receive a scene that had already been cleared.
        if (_activeSession is { } s && s.ActiveScene is { } scene)
        {
            // an edited POP is kept only by saving it: the provider keeps the scene as the server has it
            if (!isEditMode) SceneContentProvider?.Add(scene.DeepClone());
            scene.clearContent();
        }
        // Has to run before base.EndSession: Close acts only while there is an active session, so
        // closing the pages later could leave them open.
        CloseAllMenus();
        _cancels.Clear();
        base.EndSession();
    }

    // ---- edit mode ----

    /// <summary>Loads the scene to edit (downloading its files) behind the loading backdrop, then shows the edit bar.</summary>
    public void EnableEditMode()
    {
        if (_activeSession is not { SceneToEdit: { } edited } s) return;
        // Mode and scene are set before the load, so a session that ends during it clears the
        // edited scene without adding it to the provider.
        isEditMode = true;
        s.ActiveScene = edited;
        var backdrop = ShowLoadingWallpaper();
        Loader().loadScene(edited, () =>
        {
            backdrop.EndSession();
            if (ReferenceEquals(_activeSession, s)) DoMain();
        }, () =>
        {
            // Unlike a working scene, which is kept with whatever could be placed, an edited scene
            // that fails to load is given up: the user sees the failure text, and LeaveEditMode
            // hands back what was placed and moves on to an empty scene.
            backdrop.EndSession();
            if (!ReferenceEquals(_activeSession, s)) return;
            _emblemTextFromServiceFailure?.Do(new RequestFailure(Text("scene_load_failure")));
            LeaveEditMode();
        }, AppSession.downloadProgress, true);
    }

    /// <summary>The edit bar's Back (also after a save): the edited objects go back and a new empty scene is authored.</summary>
    public void LeaveEditMode()
    {
        if (_activeSession is not { } s) return;
        // Without a scene there are no objects to hand back and nothing to load, so a new scene
        // and a change of mode are enough.
        if (s.ActiveScene is null)
        {
            s.ActiveScene = _sceneModelFactory.GetResult();
            isEditMode = false;
            CancelLower();
            CancelObjectEditing();
            DoMain();
            return;
        }
        // isEditMode stays true until Done runs, so the DoLower calls below still put up the edit
        // bar, now for the new scene. Done then closes it and DoMain shows the authoring bars.
        DoResetScene();
        DoLower();
        DoCompleteEditingObject();
        var backdrop = ShowLoadingWallpaper();
        // Read only now, because DoResetScene has just replaced ActiveScene with the new empty
        // scene.
        var fresh = s.ActiveScene!;
        fresh.hasDownloaded = true;
        // Serves as both success and failure callback: the scene is empty, so either outcome must
        // lead to the authoring bars, or the user would be left in edit mode.
        void Done()
        {
            backdrop.EndSession();
            if (!ReferenceEquals(_activeSession, s)) return;
            isEditMode = false;
            CancelLower();
            CancelObjectEditing();
            DoMain();
        }
        Loader().loadScene(fresh, Done, Done, AppSession.downloadProgress, true);
    }

    // ---- main pages and bars ----

    /// <summary>Upper bar, lower bar and the creation menu.</summary>
    public void DoMain()
    {
        DoUpper();
        DoLower();
        DoCreationMenu();
    }

    /// <summary>Lower bar and creation menu, after an object page closed.</summary>
    public void DoCompleteEditingObject()
    {
        if (_activeSession is not { ActiveScene: not null }) return;
        DoLower();
        DoCreationMenu();
    }

    /// <summary>The upper bar of the mode; edit mode has none. A bar still open is closed first, so one shows.</summary>
    public void DoUpper()
    {
        if (_activeSession is not { } s || isEditMode) return;
        CancelUpper();
        var transit = Need(_uiTransit);
        // A property cannot be passed by ref, so the token goes through a local and is written
        // back after the call. The fallback to Unused keeps the property non-null for the next
        // Consume.
        UiSessionToken? token = s.UpperUiToken;
        if (s.AttachmentThread is not null)
        {
            Need(_ui).Do(Need(_attachmentUpper), new AttachmentUpperViewController.Session(UpperExitConfirmation, DoUndo, DoGarbage, () =>
            {
                if (!ReferenceEquals(_activeSession, s) || s.AttachmentThread is not { } thread) return;
                // Cleared before the bars close, so a second call of this callback finds no thread
                // and returns. The local still holds the thread for the chat that opens below.
                s.AttachmentThread = null;
                CancelUpper();
                CancelObjectEditing();
                CancelLower();
                s.OnProfileChat?.Invoke(thread, null, ScreenPos.Right);
            }), transit.From(ScreenPos.Up), ref token);
        }
        else
        {
            Need(_ui).Do(Need(_sceneAuthoringUpper), new SceneAuthoringUpperViewController.Session(DoFrontPage,
                () => s.OnProfileFriends?.Invoke(ScreenPos.Right), () => s.OnProfileThreads?.Invoke(ScreenPos.Right),
                () => s.OnMap?.Invoke(), DoGarbage, DoUndo), transit.From(ScreenPos.Up), ref token);
        }
        s.UpperUiToken = token ?? UiSessionToken.Unused;
    }

    /// <summary>The lower bar of the mode. A bar still open is closed first, so one shows.</summary>
    public void DoLower()
    {
        if (_activeSession is not { } s || s.ActiveScene is not { } scene) return;
        CancelLower();
        var transit = Need(_uiTransit);
        UiSessionToken? token = s.LowerUiToken;
        // Edit mode is tested first, so it wins if a session carries both a scene to edit and a
        // thread. Its bar gets no transition, while the other two slide in from below.
        if (isEditMode)
        {
            Need(_ui).Do(Need(_sceneViewEditMenu), new SceneEditViewController.Session(scene, LeaveEditMode), null, ref token);
        }
        else if (s.AttachmentThread is not null)
        {
            Need(_ui).Do(Need(_attachmentLower), new AttachmentLowerViewController.Session(() =>
            {
                if (!ReferenceEquals(_activeSession, s)) return;
                // The attachment is dropped before sharing opens, so bars shown afterwards are the
                // ordinary authoring ones.
                s.AttachmentThread = null;
                CancelUpper();
                CancelObjectEditing();
                CancelLower();
                DoSharing(ScreenPos.Right);
            }, LowerExitConfirmation, DoAttach), transit.From(ScreenPos.Down), ref token);
        }
        else
        {
            Need(_ui).Do(Need(_sceneAuthoringLower), new SceneAuthoringLowerViewController.Session(scene, DoPublish, () =>
            {
                CancelObjectEditing();
                DoSharing(ScreenPos.Right);
            }), transit.From(ScreenPos.Down), ref token);
        }
        s.LowerUiToken = token ?? UiSessionToken.Unused;
    }

    // The creation menu's callbacks, the same wherever it is opened from.
    private void OnCreateModel()
    {
        // Models and text leave the upper bar in place; the media and audio callbacks close it as
        // well.
        CancelLower();
        CancelObjectEditing();
        DoChooseModel();
    }

    private void OnCreateText()
    {
        CancelLower();
        CancelObjectEditing();
        DoChooseText();
    }

    private void OnCreateMedia()
    {
        CancelLower();
        CancelUpper();
        CancelObjectEditing();
        DoCreateMedia();
    }

    private void OnCreateAudio()
    {
        CancelUpper();
        CancelLower();
        CancelObjectEditing();
        DoCreateAudio();
    }

    // ---- exit confirmations of attachment mode ----

    /// <summary>Leaving the attachment from the top bar: an empty scene goes at once; a full one asks, and is reset on yes.</summary>
    public void UpperExitConfirmation(Request<bool> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        if (_activeSession is not { } s) return;
        // With 0 contents the answer is yes without a dialog, as nothing can be lost; with 3, say,
        // AskExit shows the question and resets only on yes.
        if (s.ActiveScene is null || s.ActiveScene.Contents.Count == 0)
        {
            answer.Respond(true);
            return;
        }
        AskExit(answer, resetOnAccept: true);
    }

    /// <summary>Sharing from the bottom bar leaves the attachment: it always asks, and never resets.</summary>
    public void LowerExitConfirmation(Request<bool> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        if (_activeSession is null) return;
        AskExit(answer, resetOnAccept: false);
    }

    /// <summary>
    /// Two requests are in play: the dialog's own, answered first so that it can close, and the
    /// caller's, answered last. On yes the optional reset is already done by then, so the caller
    /// goes on with the scene in its final state. The dialog leaves to the left for yes and to the
    /// right for no.
    /// </summary>
    private void AskExit(Request<bool> answer, bool resetOnAccept)
    {
        var transit = Need(_uiTransit);
        Need(_ui).Do(Need(_emblemChoice), token => new EmblemChoiceViewController.Session(Text("header_hold_on"),
            Text("exit_attachment_confirmation"), _emblemAreYouSure, request =>
            {
                if (resetOnAccept) DoResetScene();
                request.Respond();
                token.EndSession(transit.To(ScreenPos.Left));
                answer.Respond(true);
            }, request =>
            {
                request.Respond();
                token.EndSession(transit.To(ScreenPos.Right));
                answer.Respond(false);
            }), transit.From(ScreenPos.Right));
    }

    // ---- closing pages ----

    public void CancelUpper() => Close(s => s.UpperUiToken = s.UpperUiToken.Consume(To(ScreenPos.Up)));

    /// <summary>
    /// The result of Consume is stored back, so a later cancel acts on that and not on the token of
    /// the page just closed. The other Cancel methods follow the same pattern.
    /// </summary>
    public void CancelLower() => Close(s => s.LowerUiToken = s.LowerUiToken.Consume(To(ScreenPos.Down)));

    public void CancelFrontPage() => Close(s => s.FrontPageToken = s.FrontPageToken.Consume(To(ScreenPos.Left)));

    /// <summary>
    /// The caller picks the transition, as the direction depends on where the user goes next;
    /// CloseAllMenus passes null.
    /// </summary>
    public void CancelPublish(Transition? transition) => Close(s => s.PublishToken = s.PublishToken.Consume(transition));

    public void CancelCopyPasteDelete() => Close(s => s.CopyPasteDeleteToken = s.CopyPasteDeleteToken.Consume());

    public void CancelMedia(Transition? transition) => Close(s => s.MediaToken = s.MediaToken.Consume(transition));

    public void CancelAudio(Transition? transition) => Close(s => s.AudioToken = s.AudioToken.Consume(transition));

    public void CancelText() => Close(s => s.TextToken = s.TextToken.Consume(To(ScreenPos.Down)));

    public void CancelSharing(ScreenPos to) => Close(s => s.SharingToken = s.SharingToken.Consume(To(to)));

    public void CancelImageSharing(ScreenPos to) => Close(s => s.SharingImagesToken = s.SharingImagesToken.Consume(To(to)));

    public void CancelVideoSharing(ScreenPos to) => Close(s => s.SharingVideoToken = s.SharingVideoToken.Consume(To(to)));

    /// <summary>
    /// Closes the copy, paste and delete page too, so it cannot outlive the editing of the object
    /// it was opened for.
    /// </summary>
    public void CancelObjectEditing() => Close(s =>
    {
        s.ObjectEditingToken = s.ObjectEditingToken.Consume(To(ScreenPos.Down));
        s.CopyPasteDeleteToken = s.CopyPasteDeleteToken.Consume();
    });

    /// <summary>Closes every page of the session.</summary>
    public void CloseAllMenus()
    {
        // EndSession relies on this to close the session's pages, so a new page token on Session
        // needs its cancel call here as well.
        CancelObjectEditing();
        CancelLower();
        CancelUpper();
        CancelFrontPage();
        CancelSharing(ScreenPos.Left);
        CancelImageSharing(ScreenPos.Left);
        CancelVideoSharing(ScreenPos.Left);
        CancelMedia(null);
        CancelAudio(null);
        CancelText();
        CancelPublish(null);
        CancelCopyPasteDelete();
    }

    /// <summary>
    /// Without an active session this does nothing, which lets the Cancel methods be called at any
    /// time.
    /// </summary>
    private void Close(Action<Session> close)
    {
        if (_activeSession is { } s) close(s);
    }

    /// <summary>
    /// Gives null when there is no transition provider, so pages can still be closed; opening the
    /// bars goes through Need and throws instead.
    /// </summary>
    private Transition? To(ScreenPos edge) => _uiTransit?.To(edge);

    // ---- reset, clear and undo ----

    /// <summary>
    /// Hands every object of the scene back to its pool as it was first made and starts a new empty scene that is
    /// not yet the working scene. An object that cannot be handed back is logged and skipped.
    /// </summary>
    public void DoResetScene()
    {
        if (_activeSession is not { ActiveScene: { } scene } s) return;
        // Loops over a snapshot, so a change to Contents while objects are handed back cannot
        // break the enumeration.
        var records = scene.Contents.ToArray();
        foreach (var record in records)
        {
            try
            {
                ResetRecordObject(record);
            }
            catch (Exception e)
            {
                Debug.LogError(nameof(SceneAuthoringState) + ": could not reset '" + record?.modelIdentifier + "': " + e.Message);
            }
        }
        // The lower bar was given the old scene when it opened, so it cannot stay. DoGarbage and
        // LeaveEditMode call DoLower afterwards to open one for the new scene.
        CancelLower();
        CancelCopyPasteDelete();
        CancelObjectEditing();
        s.ActiveScene = _sceneModelFactory.GetResult();
        AppSession.ActiveSceneId = "";
    }

    private void ResetRecordObject(ARResource? record)
    {
        if (record is null) return;
        var model = record.model;
        // A record can outlast its object. Only a live model gets past this check, which is what
        // allows the model! below.
        if (!model.IsAlive())
        {
            Debug.Log(nameof(SceneAuthoringState) + ": '" + record.modelIdentifier + "' has no object to reset");
            return;
        }
        var component = model!.GetComponent<ARComponent>();
        var pool = GetPoolFromResource(record);
        // Both are needed: the component to reset the object and the pool to take it back. If
        // either is missing, the object is left as it is.
        if (component is null || pool is null)
        {
            Debug.Log(nameof(SceneAuthoringState) + ": '" + model.Name + "' has no component or pool to go back to");
            return;
        }
        // The component gets a clone, so the pooled object no longer holds the record of the scene
        // being dropped. The reset comes before returnObject, so the pool receives the object
        // already reset.
        component.resource = record.clone();
        component.resetObject();
        pool.returnObject(model, false);
    }

    /// <summary>Asks before clearing the scene; yes resets it and shows the bottom bar and the menu again.</summary>
    public void DoGarbage()
    {
        if (_activeSession is null) return;
        var transit = Need(_uiTransit);
        Need(_ui).Do(Need(_emblemChoice), token => new EmblemChoiceViewController.Session(Text("header_hold_on"),
            Text("reset_screen_confirmation"), _emblemClearScene, request =>
            {
                request.Respond();
                token.EndSession(transit.To(ScreenPos.Up));
                PlayUi(_uiPopReset);
                // The scene is replaced before the bars are shown, since DoLower hands the current
                // ActiveScene to the bar. DoCompleteEditingObject calls DoLower again, which
                // closes the open bar first, so one remains.
                DoResetScene();
                DoLower();
                DoCompleteEditingObject();
            }, request =>
            {
                request.Respond();
                token.EndSession(transit.To(ScreenPos.Up));
            }), transit.From(ScreenPos.Up));
    }

    public void DoUndo() => _activeSession?.ActiveScene?.undo();

    /// <summary>The pool named by the record's model identifier.</summary>
    public ObjectPool? GetPoolFromResource(ARResource resource)
    {
        ArgumentNullException.ThrowIfNull(resource);
        // The lookup is by name, so a record's modelIdentifier must match its pool's name.
        // ResetRecordObject checks the result for null and skips the record.
        return ObjectPool.Find(resource.modelIdentifier);
    }

    /// <summary>The front-page button has no effect.</summary>
    public void DoFrontPage()
    {
    }

    /// <summary>Holding an object has no effect.</summary>
    public void DoCopyPasteDelete(Vector2 tap, SceneObject? selectedObject)
    {
    }

    // ---- helpers ----

    /// <summary>How many times the loading backdrop went up (it may come and go within a frame).</summary>
    internal int LoadingBackdropsShown { get; private set; }

    /// <summary>
    /// The token goes to the caller and is not kept on the session, so CloseAllMenus does not reach
    /// it. Each caller must end it in both the success and the failure callback, or the backdrop
    /// stays up.
    /// </summary>
    private UiSessionToken ShowLoadingWallpaper()
    {
        LoadingBackdropsShown++;
        UiSessionToken? token = null;
        // The type arguments are written out because the loading view is used as a
        // WallpaperViewController and takes that type's session.
        Need(_ui).Do<WallpaperViewController, WallpaperViewController.Session>(Need(_wallpaperLoading),
            new WallpaperViewController.Session(_uiWallpaperMain), null, ref token);
        return token ?? UiSessionToken.Unused;
    }

    private SceneLoadingService Loader() => Need(_sceneLoadingService);

    /// <summary>
    /// A missing clip or audio player only means silence, so sound can never stop the flow.
    /// </summary>
    private void PlayUi(AudioClip? clip)
    {
        if (clip is not null) _audio?.Do(clip, PooledAudioPlayer.SoundType.Ui);
    }

    /// <summary>
    /// Falls back to the key itself, so without a localization provider the user would see, for
    /// example, scene_load_failure.
    /// </summary>
    private string Text(string key) => _localization?.Get(key) ?? key;

    /// <summary>
    /// Fails at the point of use with the type's name, which is easier to trace than a null
    /// reference further on.
    /// </summary>
    private static T Need<T>(T? value) where T : class =>
        value ?? throw new InvalidOperationException(nameof(SceneAuthoringState) + " is missing its " + typeof(T).Name);
}
