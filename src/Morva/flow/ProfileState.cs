/*
 * Shows the local user's pages on a backdrop, from the entry page named in the session onward.
 * Each page gets closures that close it, by a token field of the session or a token of its own,
 * and then open the next page or raise a session callback that leaves the profile. Server answers
 * and dialogs can return late, so closures capture the session they were made for and compare it
 * with the active one before they touch pages. Failures go through one helper that shows the error
 * dialog and then answers the waiting request.
 */
using Morva.Data;
using Morva.Data.Config;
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
using Morva.Ui.Social.Profile;

namespace Morva.Flow;

/// <summary>
/// Everything about the local user: header, friends, POP library, threads, chat, settings with the avatar and
/// password change, and log-out. One token per kind of page lets any page be closed by its kind; the state closes
/// its pages itself before it raises a callback that leaves the profile. Ending twice is harmless.
/// </summary>
public class ProfileState : SessionedFlowController<ProfileState.Session>
{
    /// <summary>The page a profile session opens on.</summary>
    public enum Entry
    {
        Friends = 0,
        PopLibrary = 1,
        Threads = 2,
        /// <summary>
        /// Needs a ChatSession, which brings the thread; a plain session with this value would get
        /// a backdrop and no page.
        /// </summary>
        Chat = 3,
    }

    public class Session : FlowSession
    {
        /// <summary>
        /// Every callback may be null; leaving by that exit then closes the pages and does nothing
        /// further.
        /// </summary>
        public Session(Entry entry, ScreenPos from, Action<VertexModel, MessageThreadModel>? onSceneViewFromThread,
            Action<VertexModel>? onSceneViewFromPopLibrary, Action<MessageThreadModel>? onChatMessageRecieved, Action? onFriendAction,
            Action<SceneModel>? onEditSceneView, Action<MessageThreadModel>? onAddAttachmentToThread, Action? onResetScene,
            Action? onLogOut, Action? onBack)
        {
            Entry = entry;
            From = from;
            OnSceneViewFromThread = onSceneViewFromThread;
            OnSceneViewFromPopLibrary = onSceneViewFromPopLibrary;
            OnChatMessageRecieved = onChatMessageRecieved;
            OnFriendAction = onFriendAction;
            OnEditSceneView = onEditSceneView;
            this.onAddAttachmentToThread = onAddAttachmentToThread;
            OnResetScene = onResetScene;
            OnLogOut = onLogOut;
            OnBack = onBack;
        }

        /// <summary>
        /// The tokens start as Unused and never hold null, so a page kind that was not opened can
        /// be cancelled like any other.
        /// </summary>
        public UiSessionToken WallpaperToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken HeaderToken { get; set; } = UiSessionToken.Unused;
        /// <summary>
        /// Shared by the friends tab and the POPs tab, so opening one first closes the other
        /// through the same field.
        /// </summary>
        public UiSessionToken BodyToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken ChatToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken MessageThreadsToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken SettingsToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken ChangePasswordToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken AvatarToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken SetAvatarToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken FriendsToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken FindFriendsToken { get; set; } = UiSessionToken.Unused;
        /// <summary>
        /// Serves the terms, the code of conduct and the credits alike; only the privacy policy has
        /// a field of its own.
        /// </summary>
        public UiSessionToken TosToken { get; set; } = UiSessionToken.Unused;
        public UiSessionToken PrivacyToken { get; set; } = UiSessionToken.Unused;
        /// <summary>
        /// Set through the constructor; the protected init leaves it open to derived sessions but
        /// not to callers.
        /// </summary>
        public Entry Entry { get; protected init; }
        public ScreenPos From { get; }
        public Action<SceneModel>? OnEditSceneView { get; }
        public Action<VertexModel, MessageThreadModel>? OnSceneViewFromThread { get; }
        public Action<VertexModel>? OnSceneViewFromPopLibrary { get; }
        public Action<MessageThreadModel>? onAddAttachmentToThread { get; }
        public Action? OnResetScene { get; }
        public Action? OnLogOut { get; }
        public Action? OnBack { get; }
        public Action<MessageThreadModel>? OnChatMessageRecieved { get; }
        public Action? OnFriendAction { get; }
    }

    /// <summary>A profile session that opens on the chat of a thread, optionally with a POP to attach.</summary>
    public sealed class ChatSession : Session
    {
        /// <summary>
        /// Passes Entry.Chat to the base itself, so a session of this type cannot name another
        /// entry page.
        /// </summary>
        public ChatSession(MessageThreadModel thread, VertexModel? attachment, ScreenPos from,
            Action<VertexModel, MessageThreadModel>? onSceneViewFromThread, Action<VertexModel>? onSceneViewFromPopLibrary,
            Action<MessageThreadModel>? onChatMessageRecieved, Action? onFriendAction, Action<SceneModel>? onEditSceneView,
            Action<MessageThreadModel>? onAddAttachmentToThread, Action? onResetScene, Action? onLogOut, Action? onBack)
            : base(Entry.Chat, from, onSceneViewFromThread, onSceneViewFromPopLibrary, onChatMessageRecieved, onFriendAction,
                onEditSceneView, onAddAttachmentToThread, onResetScene, onLogOut, onBack)
        {
            InitialChatThread = thread;
            InitialChatAttachment = attachment;
        }

        public MessageThreadModel InitialChatThread { get; }
        /// <summary>
        /// Put into the thread's unsent message when the session starts, before the chat page
        /// opens.
        /// </summary>
        public VertexModel? InitialChatAttachment { get; }
    }

    [ResolveStatic] private PooledAudioPlayer? _audio = null;
    /// <summary>
    /// When null, failures are not shown and the waiting request is answered at once.
    /// </summary>
    [ResolveStatic] private EmblemTextFromServiceFailure? _emblemTextFromServiceFailure = null;
    [ResolveStatic] private ILocalizationProvider? _localization = null;
    [ResolveStatic] private UiPool? _ui = null;
    [ResolveStatic] private IUiTransitionProvider? _uiTransit = null;
    /// <summary>
    /// Fetches the current picture for the settings; without it they open with the default picture.
    /// </summary>
    [ResolveStatic] private IStaticContentProvider<MugshotModel>? _staticContentProvider = null;
    [ResolveStatic] private IVertexService? _vertexService = null;
    [ResolveStatic] private IFriendService? _friendService = null;
    [ResolveStatic] private IMessageThreadService? _messageThreadService = null;
    [ResolveStatic] private IUserPresence? _userPresence = null;
    [ResolveStatic] private IContentProvider<SceneModel>? _sceneContentProvider = null;
    [ResolveStatic] private IContentProvider<VertexModel>? _vertexContentProvider = null;
    [ResolveStatic] private ILogOutService? _logOutService = null;
    [ResolveStatic] private ICreateAccountService? _createAccountService = null;
    [ResolveStatic] private IProfileService? profileService = null;
    /// <summary>
    /// Source of pushed chat messages; without it the profile works but does not react to them.
    /// </summary>
    [ResolveStatic] private IMessageFcmListener? _messageFcmListener = null;
    [ResolveResource("views", "emblem_text")] private EmblemTextViewController? _emblemText = null;
    [ResolveResource("views", "emblem_choice")] private EmblemChoiceViewController? _emblemChoice = null;
    [ResolveResource("views", "profile_self_header")] private ProfileSelfHeaderViewController? _profileSelfHeader = null;
    [ResolveResource("views", "profile_pops")] private ProfilePopsViewController? _profilePops = null;
    [ResolveResource("views", "profile_friends")] private ProfileFriendsViewController? _profileFriends = null;
    [ResolveResource("views", "find_friends")] private FindFriendsViewController? _findFriends = null;
    [ResolveResource("views", "message_threads")] private MessageThreadsViewController? _messageThreads = null;
    [ResolveResource("views", "chat")] private ChatViewController? _chat = null;
    [ResolveResource("views", "avatar_create")] private AvatarCreateViewController? _avatarCreate = null;
    [ResolveResource("views", "avatar_edit")] private AvatarEditViewController? _avatarEdit = null;
    [ResolveResource("views", "crop_avatar")] private CropAvatarViewController? _cropAvatar = null;
    [ResolveResource("views", "profile_change_password")] private ProfileChangePasswordViewController? _profileChangePassword = null;
    [ResolveResource("views", "settings")] private SettingsViewController? _settings = null;
    [ResolveResource("views", "reader_credits")] private BakedReaderViewController? _readerCredits = null;
    [ResolveResource("views", "reader_tos")] private BakedReaderViewController? _readerTos = null;
    [ResolveResource("views", "reader_code_of_conduct")] private BakedReaderViewController? _readerCodeOfConduct = null;
    [ResolveResource("views", "reader_privacy_policy")] private BakedReaderViewController? _readerPrivacyPolicy = null;
    /// <summary>
    /// Shown while a message's POP is fetched and during log-out, under a token that is kept
    /// outside the session.
    /// </summary>
    [ResolveResource("views", "wallpaper_loading")] private WallpaperViewController? _wallpaperLoading = null;
    [ResolveResource("views", "wallpaper")] private WallpaperViewController? _wallpaper = null;
    [ResolveResource("sounds", "ui_friend_delete")] private AudioClip? _uiFriendDelete = null;
    [ResolveResource("sounds", "ui_pop_delete")] private AudioClip? _uiPopDelete = null;
    [ResolveResource("templates", "emblem_are_you_sure")] private Emblem? _emblemAreYouSure = null;
    /// <summary>
    /// Used behind the avatar and password pages and as the loading picture; the blank one lies
    /// behind the tabs, threads, chat and settings.
    /// </summary>
    [ResolveResource("sprites", "ui_wallpaper_main")] private Sprite? _uiWallpaperMain = null;
    [ResolveResource("sprites", "ui_wallpaper_blank")] private Sprite? _uiWallpaperBlank = null;
    [ResolveResourceArray(0, -1)] private Emblem[]? _emblemError = null;
    [ResolveResource("templates", "emblem_success")] private Emblem? _emblemSuccess = null;

    public const string PasswordChangedText = "Your password has been changed.";
    /// <summary>
    /// Also decides the picture: Message picks an error emblem when it gets this header and the
    /// success emblem for any other.
    /// </summary>
    public const string UnusableMediaHeader = "Warning!";
    public const string UnusableMediaText = "The file you tried to upload was not compatible with this application";

    /// <summary>
    /// Holds the subscription of the latest session; Unused stands in when there is none, so Cancel
    /// can be called without a check.
    /// </summary>
    private CancelToken _pushSubscription = CancelToken.Unused;

    public override void StartSession(Session s)
    {
        ArgumentNullException.ThrowIfNull(s);
        // A session may be started over a running one. Dropping the old subscription first keeps a
        // single listener.
        _pushSubscription.Cancel();
        // Must come before the pages, since the Do methods take the session from _activeSession
        // and return when there is none.
        base.StartSession(s);
        if (_messageFcmListener is not null)
            _pushSubscription = _messageFcmListener.OnMessageRecieved.Subscribe(packet =>
            {
                // A push is taken only for the session that subscribed and only if it brings a
                // thread. It closes all token-held pages and leaves through OnChatMessageRecieved.
                if (ReferenceEquals(_activeSession, s) && packet?.MessageThread is { } thread) DoOpenChatMessage(thread);
            });
        // Laid first, so the entry page comes after its backdrop, and both enter from the same
        // side.
        DoWallpaper(_uiWallpaperBlank, s.From);
        switch (s.Entry)
        {
            case Entry.Friends:
                // The header opens the tab that belongs to it, so Friends and PopLibrary need no
                // second call here.
                DoProfileHeader(s.From, ProfileSelfHeaderViewController.BodyType.Friends);
                break;
            case Entry.PopLibrary:
                DoProfileHeader(s.From, ProfileSelfHeaderViewController.BodyType.Pops);
                break;
            case Entry.Threads:
                DoMessages(s.From);
                break;
            case Entry.Chat when s is ChatSession chat:
                // Added before the chat opens, so the page starts with the attachment already in
                // its draft.
                if (chat.InitialChatAttachment is { } attachment) chat.InitialChatThread.WipMessage.AddAttachment(attachment);
                // This chat was opened from outside, with no thread list behind it, so its Back
                // also removes the backdrop and leaves the profile.
                DoChat(chat.InitialChatThread, s.From, () =>
                {
                    CancelWallpaper(To(ScreenPos.Right));
                    DoBack();
                });
                break;
        }
    }

    /// <summary>Ends the session: the push subscription goes and late answers find no session. A second call does nothing more.</summary>
    public override void EndSession()
    {
        // Cancelled before the session ends, so no push can start a page change while it is going
        // down.
        _pushSubscription.Cancel();
        _pushSubscription = CancelToken.Unused;
        base.EndSession();
    }

    /// <summary>
    /// Null without a transition provider: pages are then opened and closed with no transition, and
    /// nothing throws.
    /// </summary>
    private Transition? To(ScreenPos side) => _uiTransit?.To(side);

    private Transition? From(ScreenPos side) => _uiTransit?.From(side);

    /// <summary>
    /// Compares by reference, so a new session with the same entry and callbacks still counts as a
    /// different one for an old closure.
    /// </summary>
    private bool IsCurrent(Session s) => ReferenceEquals(_activeSession, s);

    /// <summary>
    /// Falls back to the key, so a text is shown even without a localization provider.
    /// </summary>
    private string Text(string key) => _localization?.Get(key) ?? key;

    /// <summary>
    /// Makes sure that answer is run: at once if the session is gone or there is no dialog,
    /// otherwise after the user has closed the dialog. Until then the asking page keeps waiting.
    /// </summary>
    private void Fail(Session s, RequestFailure failure, Action? answer)
    {
        if (!IsCurrent(s) || _emblemTextFromServiceFailure is null) answer?.Invoke();
        else _emblemTextFromServiceFailure.Do(failure, answer);
    }

    // Shows a page into one of the session's token fields (tokens combine).
    private TUi? Show<TUi, TSession>(TUi? template, TSession session, Transition? transition, Func<Session, UiSessionToken> get,
        Action<Session, UiSessionToken> set)
        where TUi : SessionedViewController<TSession>
        where TSession : FlowSession
    {
        var s = _activeSession;
        // A missing template, pool or session means that no page opens; the token field is then
        // left unchanged.
        if (s is null || _ui is null || template is null) return null;
        // A property cannot be passed by ref, so the token is read into a local, changed by the
        // pool and written back. Starting from the present token keeps an earlier page under the
        // same field.
        UiSessionToken? token = get(s);
        var page = _ui.Do(template, session, transition, ref token);
        set(s, token ?? UiSessionToken.Unused);
        return page;
    }

    // ---- backdrop ----

    public void DoWallpaper(Sprite? sprite, ScreenPos from) =>
        Show(_wallpaper, new WallpaperViewController.Session(sprite), From(from), x => x.WallpaperToken, (x, t) => x.WallpaperToken = t);

    /// <summary>
    /// The caller gets the token and has to end it. It is not stored in the session, so it can
    /// still be ended after the profile was left.
    /// </summary>
    private UiSessionToken ShowLoading()
    {
        UiSessionToken? token = null;
        if (_ui is not null && _wallpaperLoading is not null)
            _ui.Do(_wallpaperLoading, new WallpaperViewController.Session(_uiWallpaperMain), null, ref token);
        return token ?? UiSessionToken.Unused;
    }

    // ---- cancels ----

    public void CancelChat(Transition? t) { if (_activeSession is { } s) s.ChatToken = s.ChatToken.Consume(t); }
    /// <summary>
    /// Closes whichever tab is showing. Consume ends the token and returns the one to store in its
    /// place, so a second cancel finds nothing left to close; without a session nothing happens.
    /// </summary>
    public void CancelBody(Transition? t) { if (_activeSession is { } s) s.BodyToken = s.BodyToken.Consume(t); }
    public void CancelHeader(Transition? t) { if (_activeSession is { } s) s.HeaderToken = s.HeaderToken.Consume(t); }
    public void CancelWallpaper(Transition? t) { if (_activeSession is { } s) s.WallpaperToken = s.WallpaperToken.Consume(t); }
    public void CancelSettings(Transition? t) { if (_activeSession is { } s) s.SettingsToken = s.SettingsToken.Consume(t); }
    public void CancelChangePassword(Transition? t) { if (_activeSession is { } s) s.ChangePasswordToken = s.ChangePasswordToken.Consume(t); }
    public void CancelCropAvatar(Transition? t) { if (_activeSession is { } s) s.AvatarToken = s.AvatarToken.Consume(t); }
    public void CancelSetAvatar(Transition? t) { if (_activeSession is { } s) s.SetAvatarToken = s.SetAvatarToken.Consume(t); }
    public void CancelFindFriends(Transition? t) { if (_activeSession is { } s) s.FindFriendsToken = s.FindFriendsToken.Consume(t); }
    public void CancelFriends(Transition? t) { if (_activeSession is { } s) s.FriendsToken = s.FriendsToken.Consume(t); }
    public void CancelMessageThreads(Transition? t) { if (_activeSession is { } s) s.MessageThreadsToken = s.MessageThreadsToken.Consume(t); }
    /// <summary>
    /// Closes whichever of the three readers sharing this field is open.
    /// </summary>
    public void CancelTos(Transition? t) { if (_activeSession is { } s) s.TosToken = s.TosToken.Consume(t); }
    public void CancelPrivacy(Transition? t) { if (_activeSession is { } s) s.PrivacyToken = s.PrivacyToken.Consume(t); }

    /// <summary>
    /// For exits that can happen from any page, such as a push: the caller does not know what is
    /// open, so all the fields are cancelled with one transition.
    /// </summary>
    public void CloseAllMenus(Transition? t)
    {
        CancelChat(t);
        CancelBody(t);
        CancelHeader(t);
        CancelWallpaper(t);
        CancelSettings(t);
        CancelChangePassword(t);
        CancelCropAvatar(t);
        CancelSetAvatar(t);
        CancelFindFriends(t);
        CancelFriends(t);
        CancelMessageThreads(t);
        CancelTos(t);
        CancelPrivacy(t);
    }

    // ---- leaving ----

    public void DoBack() => _activeSession?.OnBack?.Invoke();

    /// <summary>
    /// Only raises the callback; the chat page has closed itself and the backdrop before calling
    /// this.
    /// </summary>
    public void DoAddAttachmentToChat(MessageThreadModel thread) => _activeSession?.onAddAttachmentToThread?.Invoke(thread);

    public void DoOpenChatMessage(MessageThreadModel thread)
    {
        // Read before closing and used for the callback afterwards, so both steps concern the same
        // session.
        var s = _activeSession;
        if (s is null) return;
        // The pages go before the callback, because the callback usually ends this session and the
        // cancel methods do nothing without one.
        CloseAllMenus(To(ScreenPos.Right));
        s.OnChatMessageRecieved?.Invoke(thread);
    }

    public void DoOpenScene(VertexModel vertex)
    {
        var s = _activeSession;
        if (s is null) return;
        CloseAllMenus(To(ScreenPos.Right));
        s.OnSceneViewFromPopLibrary?.Invoke(vertex);
    }

    /// <summary>
    /// Leaves the profile for the friend page by way of the flow, in contrast to
    /// DoProfileFriendsTab, which only changes the tab within this session.
    /// </summary>
    public void DoOpenFriendAction()
    {
        var s = _activeSession;
        if (s is null) return;
        CloseAllMenus(To(ScreenPos.Right));
        s.OnFriendAction?.Invoke();
    }

    // ---- header and tabs ----

    public void DoProfileHeader(ScreenPos from, ProfileSelfHeaderViewController.BodyType body)
    {
        var s = _activeSession;
        var profile = _userPresence?.CurrentLocalProfile;
        // Without a local profile neither the header nor a tab is opened.
        if (s is null || profile is null) return;
        Show(_profileSelfHeader, new ProfileSelfHeaderViewController.Session(profile, body,
            () =>
            {
                if (!IsCurrent(s)) return;
                // Body and header go left while the settings come from the right; the backdrop
                // stays, since the settings use the same one.
                CancelBody(To(ScreenPos.Left));
                CancelHeader(To(ScreenPos.Left));
                DoSettings(ScreenPos.Right);
            },
            side => { if (IsCurrent(s)) DoProfileFriendsTab(side); },
            side => { if (IsCurrent(s)) DoProfilePopsTab(side); },
            () =>
            {
                if (!IsCurrent(s)) return;
                CancelBody(To(ScreenPos.Right));
                CancelHeader(To(ScreenPos.Right));
                // Leaving for good, so the backdrop goes along with the pages before Back is
                // raised.
                CancelWallpaper(To(ScreenPos.Right));
                DoBack();
            }), From(from), x => x.HeaderToken, (x, t) => x.HeaderToken = t);
        // Anything other than Pops falls to the friends tab.
        if (body == ProfileSelfHeaderViewController.BodyType.Pops) DoProfilePopsTab(from);
        else DoProfileFriendsTab(from);
    }

    public void DoProfileFriendsTab(ScreenPos from)
    {
        var s = _activeSession;
        var user = _userPresence?.CurrentLocalUser;
        if (s is null || user is null) return;
        // The old body leaves to the right here and to the left in DoProfilePopsTab, as if the
        // friends tab lay to the left of the POPs. On the first opening the token is unused and
        // nothing closes.
        CancelBody(To(ScreenPos.Right));
        Show(_profileFriends, new ProfileFriendsViewController.Session(user,
            () =>
            {
                if (!IsCurrent(s)) return;
                CancelBody(To(ScreenPos.Left));
                CancelHeader(To(ScreenPos.Left));
                DoFindFriends();
            },
            (profile, request) => _friendService?.SendFriendRequest(profile, request),
            (profile, request) => _friendService?.AcceptFriendRequest(profile, request),
            (profile, request) => _friendService?.RejectFriendRequest(profile, request),
            (profile, request) => RemoveFriend(s, profile, request),
            selection => OpenFriend(s, selection)), From(from), x => x.BodyToken, (x, t) => x.BodyToken = t);
    }

    /// <summary>
    /// Two requests are pending here: accept belongs to the dialog's button, request to the friends
    /// page. Both are answered on each path, whether the removal succeeds, fails or is declined.
    /// </summary>
    private void RemoveFriend(Session s, ProfileModel profile, FailableRequest request)
    {
        Choice(Text("remove_friend_confirmation"), (choice, accept) =>
        {
            // Without the service nothing is removed; the dialog closes and both requests are
            // answered.
            if (_friendService is null)
            {
                accept.Respond();
                choice.EndSession(To(ScreenPos.Up));
                request.Respond();
                return;
            }
            _friendService.RemoveFriend(profile, new FailableRequest<RelationshipModel>(relationship =>
            {
                // The local list changes only after the server has confirmed, and does so even if
                // the profile was left meanwhile, since the data outlives the page.
                _userPresence?.CurrentLocalProfile?.Friends.Remove(relationship);
                accept.Respond();
                choice.EndSession(To(ScreenPos.Up));
                // The sound belongs to the page, so it is skipped when the session is no longer
                // the current one.
                if (IsCurrent(s)) _audio?.Do(_uiFriendDelete, PooledAudioPlayer.SoundType.Ui);
                request.Respond();
            }, failure =>
            {
                accept.Respond();
                // The confirmation closes before the error dialog opens, so the two do not lie
                // over each other.
                choice.EndSession(To(ScreenPos.Up));
                Fail(s, failure, () => request.Respond(failure));
            }));
        }, request.Respond);
    }

    /// <summary>
    /// Asks for a yes or no. On yes the dialog stays open and onAccept gets its token, so the
    /// caller can close it when the server has answered; on no it closes here.
    /// </summary>
    private void Choice(string message, Action<UiSessionToken, Request> onAccept, Action onDecline)
    {
        // A question that cannot be shown counts as declined, so nothing is deleted without the
        // user's consent.
        if (_ui is null || _emblemChoice is null)
        {
            onDecline();
            return;
        }
        _ui.Do<EmblemChoiceViewController, EmblemChoiceViewController.Session>(_emblemChoice, choice =>
            new EmblemChoiceViewController.Session(Text("header_hold_on"), message, _emblemAreYouSure,
                accept => onAccept(choice, accept),
                decline =>
                {
                    decline.Respond();
                    choice.EndSession(To(ScreenPos.Up));
                    onDecline();
                }), From(ScreenPos.Up));
    }

    private void OpenFriend(Session s, ProfileFriendsViewController.FriendSelection selection)
    {
        if (_messageThreadService is null || selection is null) return;
        // The chat needs a thread, so the service is asked for one with this friend; the friends
        // page stays open until the answer comes.
        _messageThreadService.CreateMessageThreadWithProfile(selection.FriendId, new FailableRequest<MessageThreadModel>(thread =>
        {
            if (!IsCurrent(s) || thread is null) return;
            CancelBody(To(ScreenPos.Left));
            CancelHeader(To(ScreenPos.Left));
            // Back rebuilds the header with the friends tab, the place the chat was opened from.
            DoChat(thread, ScreenPos.Right, () => DoProfileHeader(ScreenPos.Left, ProfileSelfHeaderViewController.BodyType.Friends));
        }, failure => Fail(s, failure, null)));
    }

    public void DoProfilePopsTab(ScreenPos from)
    {
        var s = _activeSession;
        var user = _userPresence?.CurrentLocalUser;
        if (s is null || user is null) return;
        // Closes the friends tab, or an earlier opening of this one, before the field is filled
        // again.
        CancelBody(To(ScreenPos.Left));
        Show(_profilePops, new ProfilePopsViewController.Session(user,
            (pop, request) => EditPop(s, pop.Vertex, request),
            (pop, request) =>
            {
                // Answered before the page closes, so the request is not left waiting on a page
                // that is gone.
                request.Respond();
                if (!IsCurrent(s)) return;
                CancelBody(To(ScreenPos.Left));
                CancelHeader(To(ScreenPos.Left));
                // Opening a POP leaves the profile, so the backdrop has to go together with body
                // and header.
                CancelWallpaper(To(ScreenPos.Left));
                s.OnSceneViewFromPopLibrary?.Invoke(pop.Vertex);
            },
            (_, _) => { },
            (pop, request) => DeletePop(s, pop.Vertex, request)), From(from), x => x.BodyToken, (x, t) => x.BodyToken = t);
    }

    private void EditPop(Session s, VertexModel pop, Request request)
    {
        // A POP without a scene id has nothing to edit; the user gets the general failure and the
        // request is answered after it.
        if (_sceneContentProvider is null || string.IsNullOrEmpty(pop.SceneId))
        {
            Fail(s, RequestFailure.Unknown, request.Respond);
            return;
        }
        _sceneContentProvider.GetRequest(pop.SceneId, new FailableRequest<Option<SceneModel>>(answer =>
        {
            // the user left the profile meanwhile: the edit no longer leads anywhere
            if (!IsCurrent(s)) return;
            // A request can succeed and still find no scene. That is reported like a failure, and
            // the library stays open.
            if (!answer.HasValOut(out var scene))
            {
                Fail(s, RequestFailure.Unknown, request.Respond);
                return;
            }
            request.Respond();
            CancelBody(To(ScreenPos.Left));
            CancelHeader(To(ScreenPos.Left));
            CancelWallpaper(To(ScreenPos.Left));
            // Raised last: the handler ends this session, after which the cancels above would find
            // no token to close.
            s.OnEditSceneView?.Invoke(scene);
        }, failure => Fail(s, failure, request.Respond)));
    }

    /// <summary>
    /// Works like RemoveFriend: confirm first, then the server, then the local change, with the
    /// dialog's and the page's requests both answered.
    /// </summary>
    private void DeletePop(Session s, VertexModel pop, Request request)
    {
        Choice(Text("remove_vertex_confirmation"), (choice, accept) =>
        {
            if (_vertexService is null)
            {
                accept.Respond();
                choice.EndSession(To(ScreenPos.Up));
                request.Respond();
                return;
            }
            _vertexService.DeleteVertex(pop.Id, new FailableRequest(() =>
            {
                accept.Respond();
                choice.EndSession(To(ScreenPos.Up));
                if (IsCurrent(s)) _audio?.Do(_uiPopDelete, PooledAudioPlayer.SoundType.Ui);
                // Only after the server has deleted it, and whether or not the profile is still
                // open. The page's request is answered afterwards, when the local model is already
                // changed.
                new VertexModelFactory().DecommissionVertex(pop);
                request.Respond();
            }, failure =>
            {
                accept.Respond();
                choice.EndSession(To(ScreenPos.Up));
                // The page's request is answered when the error dialog is closed, so the POP stays
                // busy until then.
                Fail(s, failure, request.Respond);
            }));
        }, request.Respond);
    }

    // ---- friends, threads, chat ----

    public void DoFindFriends()
    {
        var s = _activeSession;
        var user = _userPresence?.CurrentLocalUser;
        if (s is null || user is null) return;
        Show(_findFriends, new FindFriendsViewController.Session(user,
            (profile, request) =>
            {
                // Success is passed straight on; a failure shows the dialog first and reaches the
                // page once that is closed.
                if (_friendService is null) request.Respond();
                else _friendService.SendFriendRequest(profile, new FailableRequest(request.Respond, failure => Fail(s, failure, () => request.Respond(failure))));
            },
            () =>
            {
                if (!IsCurrent(s)) return;
                // Only the page closes. The backdrop stays for the header and friends tab that
                // come back from the left.
                CancelFindFriends(To(ScreenPos.Right));
                DoProfileHeader(ScreenPos.Left, ProfileSelfHeaderViewController.BodyType.Friends);
            }), From(ScreenPos.Right), x => x.FindFriendsToken, (x, t) => x.FindFriendsToken = t);
    }

    public void DoMessages(ScreenPos from)
    {
        var s = _activeSession;
        if (s is null) return;
        Show(_messageThreads, new MessageThreadsViewController.Session(
            thread =>
            {
                if (!IsCurrent(s)) return;
                // The list closes and the backdrop stays, since the chat is shown on the same one.
                CancelMessageThreads(To(ScreenPos.Left));
                // The chat's Back opens a new list from the left, the side this one left to.
                DoChat(thread, ScreenPos.Right, () => DoMessages(ScreenPos.Left));
            },
            () =>
            {
                if (!IsCurrent(s)) return;
                CancelMessageThreads(To(ScreenPos.Right));
                // The list is the last page before leaving, so its Back takes the backdrop too.
                CancelWallpaper(To(ScreenPos.Right));
                DoBack();
            }), From(from), x => x.MessageThreadsToken, (x, t) => x.MessageThreadsToken = t);
    }

    public void DoChat(MessageThreadModel thread, ScreenPos from, Action? onBack)
    {
        var s = _activeSession;
        // A null thread opens nothing, which also covers callers that pass on a thread from a
        // callback.
        if (s is null || thread is null) return;
        // onBack belongs to the opener: it returns to the friends tab, to the thread list, or out
        // of the profile when the chat was the entry page.
        Show(_chat, new ChatViewController.Session(thread,
            message => OpenMessage(s, thread, message),
            t =>
            {
                if (!IsCurrent(s)) return;
                CancelChat(To(ScreenPos.Right));
                CancelWallpaper(To(ScreenPos.Right));
                // Leaves for the hub with this thread, after the chat and its backdrop have been
                // closed.
                DoAddAttachmentToChat(t);
            },
            () =>
            {
                if (!IsCurrent(s)) return;
                // The active scene id is emptied before the callback, so its handler already finds
                // it changed. The chat page stays open.
                AppSession.ActiveSceneId = "";
                s.OnResetScene?.Invoke();
            },
            () =>
            {
                if (!IsCurrent(s)) return;
                // Only the chat closes here; whether the backdrop goes as well is for onBack to
                // decide.
                CancelChat(To(ScreenPos.Right));
                onBack?.Invoke();
            }), From(from), x => x.ChatToken, (x, t) => x.ChatToken = t);
    }

    private void OpenMessage(Session s, MessageThreadModel thread, MessageModel message)
    {
        // Stops for a null message, a null id and an empty one, so id is set and not empty below.
        // Messages without a POP therefore do nothing when opened.
        if (!IsCurrent(s) || message?.VertexId is not { Length: > 0 } id || _vertexContentProvider is null) return;
        var loading = ShowLoading();
        _vertexContentProvider.GetRequest(id, new FailableRequest<Option<VertexModel>>(answer =>
        {
            // Ended before the session check, because the loading backdrop would otherwise stay on
            // screen when the profile was left during the request.
            loading.EndSession();
            // an answer after the state ended opens nothing
            if (!IsCurrent(s)) return;
            // The POP may no longer be found although the request succeeded; the failure is shown
            // and the chat stays open.
            if (!answer.HasValOut(out var pop))
            {
                Fail(s, RequestFailure.Unknown, null);
                return;
            }
            CancelChat(To(ScreenPos.Left));
            CancelWallpaper(To(ScreenPos.Left));
            // The thread goes along with the POP, so that Back from the scene view can return to
            // this chat.
            s.OnSceneViewFromThread?.Invoke(pop, thread);
        }, failure =>
        {
            // Ended first, so the error dialog does not appear together with the loading backdrop.
            loading.EndSession();
            Fail(s, failure, null);
        }));
    }

    // ---- settings ----

    public void DoSettings(ScreenPos from)
    {
        // Fetches the current picture first, since the settings page hands it on to the avatar
        // editor. The page therefore opens after the answer, and no fetch problem keeps it from
        // opening.
        var s = _activeSession;
        if (s is null) return;
        var url = _userPresence?.CurrentLocalProfile?.MugshotInfo?.MugshotUrl;
        // Without an address or a provider there is nothing to wait for, so the page opens
        // directly with the default picture.
        if (string.IsNullOrEmpty(url) || _staticContentProvider is null)
        {
            OpenSettings(s, null, from);
            return;
        }
        _staticContentProvider.GetRequest(url, new FailableRequest<Option<MugshotModel>>(
            answer =>
            {
                if (!IsCurrent(s)) return;
                // The returned bool is not needed: with no value mugshot is null, and the
                // null-conditional reads below lead to the default picture.
                answer.HasValOut(out var mugshot);
                if (mugshot?.data is null) Debug.Log("the mugshot at " + url + " is no picture; settings start from the default picture");
                OpenSettings(s, mugshot?.data, from);
            },
            failure =>
            {
                // Only logged, with no dialog, because the settings are usable without the
                // picture.
                if (!IsCurrent(s)) return;
                Debug.Log("the mugshot could not be fetched, settings start from the default picture: " + failure.LocalizedMessage);
                OpenSettings(s, null, from);
            }));
    }

    /// <summary>
    /// Opens the page itself; picture is null when none could be had.
    /// </summary>
    private void OpenSettings(Session s, Texture2D? picture, ScreenPos from)
    {
        var user = _userPresence?.CurrentLocalUser;
        if (user is null) return;
        var avatar = new AvatarInfoModel(picture ?? MugshotDisplay.DefaultPicture, false);
        // Most of the callbacks close the settings first and reopen them through DoSettings later,
        // so the page is rebuilt with fresh data on return.
        Show(_settings, new SettingsViewController.Session(user,
            () => Settings(s, () =>
            {
                CancelSettings(To(ScreenPos.Left));
                CancelWallpaper(To(ScreenPos.Left));
                // The editor gets two ways back to the settings: after an accepted picture they
                // enter from the right, as a step forward, and after Back from the left.
                DoEditAvatar(avatar, ScreenPos.Right,
                    () =>
                    {
                        // The editor removes its own backdrop before calling this, so the blank
                        // one has to be set again before the settings open.
                        DoWallpaper(_uiWallpaperBlank, ScreenPos.Right);
                        DoSettings(ScreenPos.Right);
                    },
                    () =>
                    {
                        DoWallpaper(_uiWallpaperBlank, ScreenPos.Left);
                        DoSettings(ScreenPos.Left);
                    });
            }),
            () => Settings(s, () =>
            {
                CancelSettings(To(ScreenPos.Left));
                // The password page uses the main backdrop, so the blank one leaves to the left as
                // the new one enters from the right.
                CancelWallpaper(To(ScreenPos.Left));
                DoWallpaper(_uiWallpaperMain, ScreenPos.Right);
                DoChangePassword(ScreenPos.Right);
            }),
            () => Settings(s, () => LogOut(s)),
            () => Settings(s, () => Reader(_readerCodeOfConduct, false)),
            () => Settings(s, () => Reader(_readerCredits, false)),
            () => Settings(s, () => Reader(_readerTos, false)),
            () => Settings(s, () => Reader(_readerPrivacyPolicy, true)),
            () => Settings(s, () =>
            {
                // The settings were opened from the header, so Back closes them and brings the
                // header in with the friends tab; the backdrop is shared and stays.
                CancelSettings(To(ScreenPos.Right));
                DoProfileHeader(ScreenPos.Left, ProfileSelfHeaderViewController.BodyType.Friends);
            })), From(from), x => x.SettingsToken, (x, t) => x.SettingsToken = t);
    }

    /// <summary>
    /// The common guard for the settings page's callbacks: a press that arrives after the session
    /// was ended or replaced does nothing.
    /// </summary>
    private void Settings(Session s, Action action)
    {
        if (IsCurrent(s)) action();
    }

    /// <summary>
    /// Opens any of the four baked texts in place of the settings. The flag only chooses the token
    /// field, so showing and closing have to use the same value.
    /// </summary>
    private void Reader(BakedReaderViewController? reader, bool isPrivacy)
    {
        var s = _activeSession;
        if (s is null) return;
        CancelSettings(To(ScreenPos.Left));
        // One session serves both branches below, and its close callback picks the matching token
        // before returning to the settings.
        var session = new BakedReaderViewController.Session(() =>
        {
            if (!IsCurrent(s)) return;
            if (isPrivacy) CancelPrivacy(To(ScreenPos.Right));
            else CancelTos(To(ScreenPos.Right));
            DoSettings(ScreenPos.Left);
        });
        if (isPrivacy) Show(reader, session, From(ScreenPos.Right), x => x.PrivacyToken, (x, t) => x.PrivacyToken = t);
        else Show(reader, session, From(ScreenPos.Right), x => x.TosToken, (x, t) => x.TosToken = t);
    }

    /// <summary>
    /// Closes the settings and shows the loading backdrop for as long as the service takes. The
    /// session goes on until OnLogOut is raised, so a failure can still return to the settings.
    /// </summary>
    private void LogOut(Session s)
    {
        CancelSettings(To(ScreenPos.Left));
        CancelWallpaper(To(ScreenPos.Left));
        var loading = ShowLoading();
        // Without the service the user stays signed in and lands on the settings again.
        if (_logOutService is null)
        {
            loading.EndSession();
            DoWallpaper(_uiWallpaperBlank, ScreenPos.Left);
            DoSettings(ScreenPos.Left);
            return;
        }
        _logOutService.Logout(new FailableRequest(() =>
        {
            loading.EndSession();
            // The handler ends the profile and opens registration, so nothing may follow this call
            // here.
            if (IsCurrent(s)) s.OnLogOut?.Invoke();
        }, failure =>
        {
            Debug.Log("failed to logout");
            loading.EndSession();
            // With the session gone there is no page to return to and no dialog is shown.
            if (!IsCurrent(s)) return;
            // the user stays signed in: back on settings once the dialog is closed
            Fail(s, failure, () =>
            {
                // Asked again, because the session can end while the error dialog waits for the
                // user.
                if (!IsCurrent(s)) return;
                DoWallpaper(_uiWallpaperBlank, ScreenPos.Left);
                DoSettings(ScreenPos.Left);
            });
        }));
    }

    public void DoChangePassword(ScreenPos from)
    {
        var s = _activeSession;
        if (s is null) return;
        // Success and failure of the change are handled in ChangePassword; the callback below is
        // the page's Back.
        Show(_profileChangePassword, new ProfileChangePasswordViewController.Session(
            (password, request) => ChangePassword(s, password, request),
            () =>
            {
                if (!IsCurrent(s)) return;
                CancelWallpaper(To(ScreenPos.Right));
                CancelChangePassword(To(ScreenPos.Right));
                // The blank backdrop returns in place of the main one that was just cancelled,
                // before the settings open on it.
                DoWallpaper(_uiWallpaperBlank, ScreenPos.Left);
                DoSettings(ScreenPos.Left);
            }), From(from), x => x.ChangePasswordToken, (x, t) => x.ChangePasswordToken = t);
    }

    /// <summary>
    /// Keeps the password page open until the server has agreed and the user has closed the
    /// confirmation; on failure the page stays for another try.
    /// </summary>
    private void ChangePassword(Session s, string password, Request request)
    {
        var user = _userPresence?.CurrentLocalUser;
        if (_createAccountService is null || user is null)
        {
            Fail(s, RequestFailure.Unknown, request.Respond);
            return;
        }
        _createAccountService.ChangePassword(user, password, new FailableRequest(() =>
        {
            // Answered before the session check, so the page's request completes even if the
            // profile was left.
            request.Respond();
            if (!IsCurrent(s)) return;
            Message(_localization?.Get("header_good_thing"), PasswordChangedText, () =>
            {
                // The confirmation can outlast the session, so the check is repeated before pages
                // are touched.
                if (!IsCurrent(s)) return;
                CancelWallpaper(To(ScreenPos.Right));
                CancelChangePassword(To(ScreenPos.Right));
                DoWallpaper(_uiWallpaperBlank, ScreenPos.Left);
                DoSettings(ScreenPos.Left);
            });
        }, failure => Fail(s, failure, request.Respond)));
    }

    /// <summary>
    /// Shows a dialog with one button and runs onDismiss after it closes.
    /// </summary>
    private void Message(string? header, string message, Action onDismiss)
    {
        // Without the dialog the flow must still go on, so this counts as dismissed at once; after
        // a password change that leads straight to the settings.
        if (_ui is null || _emblemText is null)
        {
            onDismiss();
            return;
        }
        // every message has its picture: the dialog keeps the emblem's room either way
        var emblem = header == UnusableMediaHeader
            ? _emblemError is { Length: > 0 } emblems ? emblems.Random() : null
            : _emblemSuccess;
        // The dialog's token stays in its closure and not in a session field, so closing the menus
        // leaves the dialog open until the user ends it.
        _ui.Do(_emblemText, token => new EmblemTextViewController.Session(header, message, emblem, () =>
        {
            token.EndSession(To(ScreenPos.Up));
            onDismiss();
        }), From(ScreenPos.Up));
    }

    // ---- avatar ----

    public void DoEditAvatar(AvatarInfoModel avatar, ScreenPos from, Action? onFinished, Action? onBack)
    {
        var s = _activeSession;
        // Checked before the backdrop is laid, so a missing template does not leave a backdrop
        // without a page.
        if (s is null || _ui is null || _avatarEdit is null) return;
        DoWallpaper(_uiWallpaperMain, from);
        // The page's token is held by these closures and not by a session field, so each way out
        // has to end the page itself.
        _ui.Do<AvatarEditViewController, AvatarEditViewController.Session>(_avatarEdit, page =>
            new AvatarEditViewController.Session(avatar, "ACCEPT",
                () =>
                {
                    if (!IsCurrent(s)) return;
                    page.EndSession(To(ScreenPos.Left));
                    CancelWallpaper(To(ScreenPos.Left));
                    // The camera path runs editor, camera, cropper, editor. A crop brings the new
                    // picture back; cancelling the camera or the cropper reopens the editor with
                    // the old avatar. onFinished and onBack are handed on each time, so the exit
                    // stays the same after any number of rounds.
                    DoCreateAvatar(ScreenPos.Right,
                        picture => DoCropAvatar(picture, ScreenPos.Right,
                            cropped => DoEditAvatar(cropped, ScreenPos.Left, onFinished, onBack),
                            () => DoEditAvatar(avatar, ScreenPos.Left, onFinished, onBack)),
                        () => DoEditAvatar(avatar, ScreenPos.Left, onFinished, onBack));
                },
                selection =>
                {
                    if (!IsCurrent(s)) return;
                    page.EndSession(To(ScreenPos.Left));
                    CancelWallpaper(To(ScreenPos.Left));
                    // A picked picture skips the camera and goes directly to the cropper; giving
                    // up there restores the avatar this editor was opened with.
                    DoCropAvatar(selection, ScreenPos.Right,
                        cropped => DoEditAvatar(cropped, ScreenPos.Right, onFinished, onBack),
                        () => DoEditAvatar(avatar, ScreenPos.Left, onFinished, onBack));
                },
                (chosen, request) =>
                {
                    // With no picture or no service nothing is sent; the request gets a failure
                    // and the editor stays open.
                    if (profileService is null || chosen.getPicture() is null)
                    {
                        request.Respond(RequestFailure.Unknown);
                        return;
                    }
                    // Failures go to the page's own request and not through the error dialog, and
                    // the editor stays open for another try.
                    profileService.UpdateMugshot(chosen.getPicture()!, new FailableRequest(() =>
                    {
                        // The request is answered first, because the page is closed right after;
                        // if the session is gone, this answer is all that happens.
                        request.Respond();
                        if (!IsCurrent(s)) return;
                        page.EndSession(To(ScreenPos.Left));
                        CancelWallpaper(To(ScreenPos.Left));
                        onFinished?.Invoke();
                    }, request.Respond));
                },
                () =>
                {
                    if (!IsCurrent(s)) return;
                    page.EndSession(To(ScreenPos.Right));
                    // The backdrop opened together with this editor goes with it, so onBack has to
                    // set the one it needs.
                    CancelWallpaper(To(ScreenPos.Right));
                    onBack?.Invoke();
                }), From(from));
    }

    /// <summary>
    /// Opens no backdrop of its own: the editor has removed its one before calling, and the cropper
    /// that may follow sets a new one.
    /// </summary>
    public void DoCreateAvatar(ScreenPos from, Action<AvatarInfoModel>? onSet, Action? onCancelled)
    {
        var s = _activeSession;
        if (s is null || _ui is null || _avatarCreate is null) return;
        _ui.Do<AvatarCreateViewController, AvatarCreateViewController.Session>(_avatarCreate, page =>
            new AvatarCreateViewController.Session(
                avatar =>
                {
                    if (!IsCurrent(s)) return;
                    // The page ends before onSet runs, since that opens the cropper in its place.
                    page.EndSession(To(ScreenPos.Left));
                    onSet?.Invoke(avatar);
                },
                _ => Message(UnusableMediaHeader, UnusableMediaText, () => { }),
                () =>
                {
                    if (!IsCurrent(s)) return;
                    page.EndSession(To(ScreenPos.Right));
                    // The caller decides what to show next; from the editor this reopens it with
                    // the avatar it had.
                    onCancelled?.Invoke();
                }), From(from));
    }

    public void DoCropAvatar(AvatarInfoModel avatar, ScreenPos from, Action<AvatarInfoModel>? onFinished, Action? onBack)
    {
        var s = _activeSession;
        if (s is null || _ui is null || _cropAvatar is null) return;
        // Enters from the same side as the page and is cancelled on each way out, so the next page
        // sets its own.
        DoWallpaper(_uiWallpaperMain, from);
        // Shared by a failed crop and the Back button, so a failure returns to the previous
        // picture without a message of its own.
        void Back(UiSessionToken page)
        {
            if (!IsCurrent(s)) return;
            page.EndSession(To(ScreenPos.Right));
            CancelWallpaper(To(ScreenPos.Right));
            onBack?.Invoke();
        }
        _ui.Do<CropAvatarViewController, CropAvatarViewController.Session>(_cropAvatar, page =>
            new CropAvatarViewController.Session(avatar,
                cropped =>
                {
                    if (!IsCurrent(s)) return;
                    page.EndSession(To(ScreenPos.Left));
                    CancelWallpaper(To(ScreenPos.Left));
                    // Gets the cropped picture after page and backdrop are closed; the editor that
                    // follows lays a new backdrop.
                    onFinished?.Invoke(cropped);
                },
                () => Back(page),
                () => Back(page)), From(from));
    }
}
