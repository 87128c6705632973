/*
 * Links the map to its screens: StartSession hooks taps and pushed messages, starts the map's own
 * session and opens the two bars, and EndSession undoes this. Pins and cluster markers lead to
 * DoPopInfo and DoClusterInfo, which swap the lower bar for a card; from a POP card the user
 * reaches comments, deletion or launch. Callbacks capture the session they were made in and
 * compare it with the active one before they touch the map or leave the screen. The two selection
 * fields, the card token and the session's IsOpeningInfo flag are shared by these paths and decide
 * whether a tap opens, replaces or closes something.
 */
using System.Numerics;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Backdrops;
using Morva.Ui.Framework.Dialogs;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Toolkit;
using Morva.Ui.Framework.Transitions;
using Morva.Ui.Social.Comments;
using Morva.Ui.Social.Map;
using Morva.Ui.Social.Models;
using MapLayers = Morva.Data.Config.Layers;

namespace Morva.Flow.Map;

/// <summary>
/// The map screen's flow state: the map view with its top and bottom bars, the POP card, the cluster list,
/// comments, deleting and launching a POP. Answers that arrive after the state ended change nothing, and
/// choosing another POP while a card is open replaces that card.
/// </summary>
public class MapState : SessionedFlowController<MapState.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(ProfileModel? user, Option<VertexModel> initialVertexSelection, Action<VertexModel>? onSceneView,
            Action<MessageThreadModel>? onChatMessageReceived, Action? onFriendAction, Action? onBack)
        {
            User = user;
            InitialVertexSelection = initialVertexSelection;
            OnSceneView = onSceneView;
            OnChatMessageReceived = onChatMessageReceived;
            OnFriendAction = onFriendAction;
            OnBack = onBack;
        }

        /// <summary>
        /// These tokens stand for the bars on screen; Unused means there is none. They live in the
        /// session, so a new one starts without bars from the last.
        /// </summary>
        public UiSessionToken UpperUiToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken LowerUiToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken MapOptionsToken { get; set; } = UiSessionToken.Unused;
        /// <summary>
        /// True from the moment a card opens until the next LateUpdate. It keeps the tap that
        /// opened the card from also clearing the selection, and keeps a second cluster under the
        /// same tap from opening.
        /// </summary>
        public bool IsOpeningInfo { get; set; }
        public ProfileModel? User { get; }
        public Option<VertexModel> InitialVertexSelection { get; }
        public Action<VertexModel>? OnSceneView { get; }
        public Action<MessageThreadModel>? OnChatMessageReceived { get; }
        public Action? OnFriendAction { get; }
        public Action? OnBack { get; }
    }

    public const string NoPopsHeader = "No AR POPs here!";
    public const string NoPopsMessage = "The world is your canvas.\nCreate an AR POP now!";

    [ResolveStatic] private EmblemTextFromServiceFailure? _emblemTextFromServiceFailure = null;
    [ResolveStatic] private UiPool? _ui = null;
    [ResolveStatic] private IUiTransitionProvider? _uiTransit = null;
    [ResolveStatic] private MapSessionController? _map = null;
    [ResolveStatic] private IMessageFcmListener? _messageFcmListener = null;
    [ResolveStatic] private HackLocalizationProvider? _localization = null;
    [ResolveStatic] private PooledAudioPlayer? _audio = null;
    [ResolveStatic] private IUserPresence? _userPresence = null;
    [ResolveStatic] private IContentProvider<SceneModel>? _sceneContentProvider = null;
    [ResolveStatic] private ICommentService? _commentService = null;
    [ResolveStatic] private IVertexService? _vertexService = null;
    [ResolveResource("views", "emblem_text")] private EmblemTextViewController? _emblemText = null;
    [ResolveResource("views", "emblem_choice")] private EmblemChoiceViewController? _emblemChoice = null;
    [ResolveResource("views", "pop_up_vertex_info")] private PopUpVertexInfoViewController? _popUpVertexInfo = null;
    [ResolveResource("views", "pop_up_cluster_info")] private PopUpClusterInfoViewController? _popUpClusterInfo = null;
    [ResolveResource("views", "map_lower_menu")] private MapLowerMenuViewController? _mapLowerMenu = null;
    [ResolveResource("views", "map_upper_menu")] private MapUpperMenuViewController? _mapUpperMenu = null;
    [ResolveResource("views", "pop_up_cast_block")] private PopUpCastBlockViewController? _popUpCastBlock = null;
    [ResolveResource("views", "pop_up_comment")] private PopUpCommentViewController? _popUpComment = null;
    [ResolveResource("views", "wallpaper_loading")] private WallpaperViewController? _wallpaperLoading = null;
    [ResolveResource("templates", "emblem_create")] private Emblem? _emblemCreate = null;
    [ResolveResource("templates", "emblem_are_you_sure")] private Emblem? _emblemAreYouSure = null;
    [ResolveResource("sprites", "ui_wallpaper_main")] private Sprite? _uiWallpaperMain = null;
    [ResolveResource("sounds", "ui_pop_delete")] private AudioClip? _uiPopDelete = null;

    /// <summary>
    /// At most one of the two selections has a value: opening a POP clears the cluster, and opening
    /// a cluster clears the POP.
    /// </summary>
    public Option<VertexModel> CurrentlySelectedVertex;
    public Option<ClusterModel> CurrentlySelectedCluster;
    private CancelToken _pushSubscription = CancelToken.Unused;
    /// <summary>
    /// Token of the POP card opened last, kept so that the next card can close it; EndCard resets
    /// it.
    /// </summary>
    private UiSessionToken _cardToken = UiSessionToken.Unused;
    private UiSessionToken _loadingToken = UiSessionToken.Unused;
    private GestureRecognizer? _gestures;

    public MapSessionController? MapController => _map;

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        if (_messageFcmListener is not null)
            _pushSubscription = _messageFcmListener.OnMessageRecieved.Subscribe(packet =>
            {
                // Packets without a message thread are dropped, as are those that arrive once
                // another session, or none, is active.
                if (ReferenceEquals(_activeSession, s) && packet?.MessageThread is { } thread) s.OnChatMessageReceived?.Invoke(thread);
            });
        // Cleared before the map starts, because a selection left from an earlier session would
        // make DoPopInfo or DoClusterInfo ignore a tap on the same model.
        CurrentlySelectedVertex = Option<VertexModel>.None;
        CurrentlySelectedCluster = Option<ClusterModel>.None;
        _gestures = GestureRecognizer.Current;
        if (_gestures is not null) _gestures.ShortTap += OnShortTap;
        // Starts with no search tags. The map draws its first pins inside this call, so ShowNoPops
        // can run before the bars are opened. A POP opened from a pin has no list to return to,
        // hence the null.
        _map?.StartSession(new MapSessionController.Session([], pop => DoPopInfo(pop, null), DoClusterInfo, () => ShowNoPops(s)));
        DoUpperMenu();
        DoLowerMenu();
        // Has to follow the map's start, which places the view at the device position and would
        // otherwise override the move to this POP. A POP without coordinates still gets its card,
        // but the view stays put.
        if (s.InitialVertexSelection.HasValOut(out var initial))
        {
            DoPopInfo(initial, null);
            if (initial.Location is { coordinates.Count: >= 2 } l && _map?.Map is { } view) view.SetPosition(l.getX(), l.getY());
        }
    }

    private void ShowNoPops(Session s)
    {
        if (_ui is null || _emblemText is null) return;
        // Closing the emblem also leaves the map, but only if the session that showed it is still
        // active.
        _ui.Do<EmblemTextViewController, EmblemTextViewController.Session>(_emblemText, token =>
            new EmblemTextViewController.Session(NoPopsHeader, NoPopsMessage, _emblemCreate, () =>
            {
                token.EndSession(_uiTransit?.To(ScreenPos.Up));
                if (ReferenceEquals(_activeSession, s)) s.OnBack?.Invoke();
            }), _uiTransit?.From(ScreenPos.Up));
    }

    public void DoUpperMenu()
    {
        var s = _activeSession;
        if (s is null || _ui is null || _mapUpperMenu is null) return;
        // A property cannot be passed by ref, so the token goes through a local and is written
        // back, with null stored as Unused.
        UiSessionToken? token = s.UpperUiToken;
        _ui.Do(_mapUpperMenu, new MapUpperMenuViewController.Session(HandleNewSearchCriteria, () => s.OnBack?.Invoke()), _uiTransit?.From(ScreenPos.Up), ref token);
        s.UpperUiToken = token ?? UiSessionToken.Unused;
    }

    /// <summary>
    /// Opens the bar whose button recentres the map on the user. Besides the start of the session,
    /// ClearInfoAndSelection calls it to bring the bar back after a card.
    /// </summary>
    public void DoLowerMenu()
    {
        var s = _activeSession;
        if (s is null || _ui is null || _mapLowerMenu is null) return;
        UiSessionToken? token = s.LowerUiToken;
        _ui.Do(_mapLowerMenu, new MapLowerMenuViewController.Session(() => _map?.Recenter()), _uiTransit?.From(ScreenPos.Down), ref token);
        s.LowerUiToken = token ?? UiSessionToken.Unused;
    }

    public void HandleNewSearchCriteria(string text)
    {
        // The criteria go in before the refresh, since RefreshPins filters by whatever is stored.
        _map?.SetSearchCriteria(SplitSearch(text));
        _map?.RefreshPins();
    }

    /// <summary>Single spaces separate tags; empty pieces stay, nothing is trimmed or lower-cased.</summary>
    public static string[] SplitSearch(string? text) => string.IsNullOrEmpty(text) ? [] : text.Split(' ');

    /// <summary>
    /// Opens the card of one POP. onBack runs when the card is closed or its POP deleted; a card
    /// reached from a cluster uses it to reopen that cluster's list, and one opened from a pin
    /// passes null.
    /// </summary>
    public void DoPopInfo(VertexModel subject, Action? onBack)
    {
        var s = _activeSession;
        if (s is null || subject is null) return;
        // Compares by reference: the same model again is ignored, while another instance with the
        // same id opens a new card.
        if (CurrentlySelectedVertex.HasValOut(out var selected) && ReferenceEquals(selected, subject)) return;
        s.LowerUiToken = s.LowerUiToken.Consume(_uiTransit?.To(ScreenPos.Down));
        s.IsOpeningInfo = true;
        // one card at a time: another POP's card replaces the open one
        _cardToken = _cardToken.Consume(_uiTransit?.To(ScreenPos.Down));
        if (_ui is not null && _popUpVertexInfo is not null)
            _ui.Do<PopUpVertexInfoViewController, PopUpVertexInfoViewController.Session>(_popUpVertexInfo, token =>
            {
                // The callbacks below use their own token, not this field, so they close the card
                // they belong to even after another has taken its place.
                _cardToken = token;
                return new PopUpVertexInfoViewController.Session(subject, _userPresence?.CurrentLocalUser, true, true,
                    request => Trash(s, token, subject, request, onBack),
                    pop => Launch(s, token, pop),
                    () => DoComments(subject, ScreenPos.Right, () => DoPopInfo(subject, onBack)),
                    () =>
                    {
                        EndCard(token, ScreenPos.Down);
                        onBack?.Invoke();
                    });
            }, _uiTransit?.From(ScreenPos.Down));
        CurrentlySelectedVertex = new Option<VertexModel>(subject);
        CurrentlySelectedCluster = Option<ClusterModel>.None;
    }

    /// <summary>
    /// Closes the given card but forgets the stored token only if it is the same one. An answer for
    /// a card already replaced must not lose track of the newer card.
    /// </summary>
    private void EndCard(UiSessionToken token, ScreenPos to)
    {
        token.EndSession(_uiTransit?.To(to));
        if (ReferenceEquals(_cardToken, token)) _cardToken = UiSessionToken.Unused;
    }

    /// <summary>
    /// Closes the card, covers the screen with the loading wallpaper and requests the POP's scene.
    /// When the answer comes, the map session ends before OnSceneView takes over. A POP without a
    /// scene id, or a missing provider, is treated as an unknown failure.
    /// </summary>
    private void Launch(Session s, UiSessionToken card, VertexModel pop)
    {
        EndCard(card, ScreenPos.Up);
        ShowLoading();
        if (_sceneContentProvider is null || pop.SceneId is null)
        {
            LaunchFailed(s, RequestFailure.Unknown);
            return;
        }
        _sceneContentProvider.GetRequest(pop.SceneId, new FailableRequest<Option<SceneModel>>(
            _ =>
            {
                // the user left the map meanwhile
                if (!ReferenceEquals(_activeSession, s)) return;
                EndLoading();
                _map?.EndSession();
                s.OnSceneView?.Invoke(pop);
            },
            failure => LaunchFailed(s, failure)));
    }

    private void LaunchFailed(Session s, RequestFailure failure)
    {
        // Nothing to do for an ended session, as EndSession has already taken the wallpaper down.
        if (!ReferenceEquals(_activeSession, s)) return;
        if (_emblemTextFromServiceFailure is null) EndLoading();
        else _emblemTextFromServiceFailure.Do(failure, EndLoading);
    }

    private void ShowLoading()
    {
        if (_ui is null || _wallpaperLoading is null) return;
        _ui.Do<WallpaperViewController, WallpaperViewController.Session>(_wallpaperLoading, token =>
        {
            _loadingToken = token;
            return new WallpaperViewController.Session(_uiWallpaperMain);
        }, null);
    }

    private void EndLoading() => _loadingToken = _loadingToken.Consume();

    /// <summary>
    /// Asks for confirmation and then deletes. Two requests are in play: trashRequest comes from
    /// the card, while accept or decline comes from the dialog. Declining answers both and leaves
    /// the card open; a successful deletion closes the card instead of answering trashRequest.
    /// </summary>
    private void Trash(Session s, UiSessionToken card, VertexModel subject, Request trashRequest, Action? onBack)
    {
        // Without a dialog nothing can be confirmed, so the card's request is answered and nothing
        // is deleted.
        if (_ui is null || _emblemChoice is null)
        {
            trashRequest.Respond();
            return;
        }
        _ui.Do<EmblemChoiceViewController, EmblemChoiceViewController.Session>(_emblemChoice, choice =>
            new EmblemChoiceViewController.Session(_localization?.Get("header_hold_on"), _localization?.Get("remove_vertex_confirmation") ?? "",
                _emblemAreYouSure,
                accept =>
                {
                    if (_vertexService is null)
                    {
                        accept.Respond();
                        choice.EndSession(_uiTransit?.To(ScreenPos.Up));
                        trashRequest.Respond();
                        return;
                    }
                    _vertexService.DeleteVertex(subject.Id, new FailableRequest(
                        () =>
                        {
                            // The dialog's request is answered even if the user has left the map;
                            // the sound, the refresh and the closing happen only for the session
                            // that asked.
                            accept.Respond();
                            if (!ReferenceEquals(_activeSession, s)) return;
                            _audio?.Do(_uiPopDelete, PooledAudioPlayer.SoundType.Ui);
                            // Precedes the refresh, so the pins are drawn again only after the POP
                            // has been decommissioned.
                            new VertexModelFactory().DecommissionVertex(subject);
                            _map?.RefreshPins();
                            choice.EndSession(_uiTransit?.To(ScreenPos.Down));
                            EndCard(card, ScreenPos.Down);
                            onBack?.Invoke();
                        },
                        failure =>
                        {
                            // The dialog goes away in either case, but the card's request is
                            // answered only while the session lasts: directly, or through the
                            // failure emblem's callback when there is one.
                            accept.Respond();
                            choice.EndSession(_uiTransit?.To(ScreenPos.Up));
                            if (!ReferenceEquals(_activeSession, s)) return;
                            if (_emblemTextFromServiceFailure is null) trashRequest.Respond();
                            else _emblemTextFromServiceFailure.Do(failure, trashRequest.Respond);
                        }));
                },
                decline =>
                {
                    decline.Respond();
                    choice.EndSession(_uiTransit?.To(ScreenPos.Up));
                    trashRequest.Respond();
                }), _uiTransit?.From(ScreenPos.Up));
    }

    /// <summary>
    /// Opens the list of a cluster's POPs. Unlike DoPopInfo, it refuses while another card is
    /// opening, so of several markers hit by one tap only the first gets its list.
    /// </summary>
    public void DoClusterInfo(ClusterModel cluster, MapSearchCriteria hashtags)
    {
        var s = _activeSession;
        if (s is null || cluster is null) return;
        if (CurrentlySelectedCluster.HasValOut(out var selected) && ReferenceEquals(selected, cluster)) return;
        if (s.IsOpeningInfo) return;
        s.LowerUiToken = s.LowerUiToken.Consume(_uiTransit?.To(ScreenPos.Down));
        s.IsOpeningInfo = true;
        _cardToken = _cardToken.Consume(_uiTransit?.To(ScreenPos.Down));
        if (_ui is not null && _popUpClusterInfo is not null)
            _ui.Do<PopUpClusterInfoViewController, PopUpClusterInfoViewController.Session>(_popUpClusterInfo, token =>
                new PopUpClusterInfoViewController.Session(cluster,
                    pop =>
                    {
                        // Picking a POP closes the list and opens the POP's card, with a way back
                        // to this same list.
                        token.EndSession(_uiTransit?.To(ScreenPos.Up));
                        DoPopInfo(pop, () =>
                        {
                            // The way back may run in the frame in which a card was opened, when
                            // the flag would still make DoClusterInfo refuse. The check for the
                            // same cluster does not stop it either, because DoPopInfo cleared the
                            // cluster selection.
                            if (ReferenceEquals(_activeSession, s)) s.IsOpeningInfo = false;
                            DoClusterInfo(cluster, hashtags);
                        });
                    },
                    new MapSearchCriteria(hashtags.Hashtags),
                    () =>
                    {
                        token.EndSession(_uiTransit?.To(ScreenPos.Down));
                        // Closing the list directly, rather than by picking a POP, brings the
                        // lower bar back and frees the cluster to be selected again.
                        ClearInfoAndSelection();
                    }), _uiTransit?.From(ScreenPos.Down));
        CurrentlySelectedCluster = new Option<ClusterModel>(cluster);
        CurrentlySelectedVertex = Option<VertexModel>.None;
    }

    /// <summary>
    /// Opens the comments of a POP over an optional cast blocker. Creating, liking and flagging
    /// pass through the comment service, with failures sent through Fail; closing ends the popup,
    /// then the blocker, and then runs onBack.
    /// </summary>
    public void DoComments(VertexModel vertex, ScreenPos from, Action? onBack)
    {
        var s = _activeSession;
        if (s is null || _ui is null || _popUpComment is null) return;
        // Stays null when the blocker view is missing, and the closing code allows for that.
        UiSessionToken? blocker = null;
        if (_popUpCastBlock is not null) _ui.Do(_popUpCastBlock, new PopUpCastBlockViewController.Session(), null, ref blocker);
        _ui.Do<PopUpCommentViewController, PopUpCommentViewController.Session>(_popUpComment, token =>
            new PopUpCommentViewController.Session(_userPresence?.CurrentLocalProfile, vertex, new ChatMessageBuilder(""), false,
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

    /// <summary>
    /// Makes sure the waiting request gets its failure: at once if the session is over or there is
    /// no failure emblem, otherwise through the emblem's callback.
    /// </summary>
    private void Fail(Session s, RequestFailure failure, Action answer)
    {
        if (!ReferenceEquals(_activeSession, s) || _emblemTextFromServiceFailure is null) answer();
        else _emblemTextFromServiceFailure.Do(failure, answer);
    }

    /// <summary>
    /// A tap outside buttons and UI layers drops the current selection. Taps are ignored while a
    /// card is opening or when nothing is selected.
    /// </summary>
    public void OnShortTap(Vector2 p)
    {
        var s = _activeSession;
        if (s is null || s.IsOpeningInfo) return;
        if (!CurrentlySelectedVertex.HasVal && !CurrentlySelectedCluster.HasVal) return;
        if (EngineMore.WasJustADamnedButton() || TouchUtility.isLayerTouched(p, MapLayers.AllUi)) return;
        ClearInfoAndSelection();
    }

    public void ClearInfoAndSelection()
    {
        var s = _activeSession;
        if (s is null) return;
        // The old token is given up first, so DoLowerMenu starts from a released one when it opens
        // the bar again.
        s.LowerUiToken = s.LowerUiToken.Consume(_uiTransit?.To(ScreenPos.Down));
        DoLowerMenu();
        CurrentlySelectedVertex = Option<VertexModel>.None;
        CurrentlySelectedCluster = Option<ClusterModel>.None;
    }

    protected override void LateUpdate()
    {
        // Ends the guard set by DoPopInfo and DoClusterInfo, so later taps count again.
        if (_activeSession is { } s) s.IsOpeningInfo = false;
    }

    public override void EndSession()
    {
        var s = _activeSession;
        // The bars belong to a session, so they are skipped when none is active; the steps after
        // this block run either way.
        if (s is not null)
        {
            s.MapOptionsToken = s.MapOptionsToken.Consume(_uiTransit?.To(ScreenPos.Up));
            s.UpperUiToken = s.UpperUiToken.Consume(_uiTransit?.To(ScreenPos.Up));
            s.LowerUiToken = s.LowerUiToken.Consume(_uiTransit?.To(ScreenPos.Down));
        }
        // Unhooks from the recognizer stored at the start, which may differ from the current one.
        if (_gestures is not null) _gestures.ShortTap -= OnShortTap;
        _gestures = null;
        _pushSubscription.Cancel();
        _pushSubscription = CancelToken.Unused;
        // Removes a wallpaper left by a launch that is still waiting; its answer will find the
        // session gone and do nothing.
        EndLoading();
        _map?.EndSession();
        base.EndSession();
    }
}
