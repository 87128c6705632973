/*
 * Builds the friends tab as one flat list of cell and session pairs and rebuilds it whole on a
 * change. StartSession asks the server for suggestions and subscribes to profile and presence
 * updates; RefreshScroller gathers the request, friend and suggestion blocks in that order and
 * hands them to the scroller. Fold flags and suggestions live on the Session, while requests and
 * friends are read from the local profile at each refresh. Answers come back later through
 * callbacks, so the code compares the session it captured with _activeSession before it redraws.
 */
using Morva.Data;
using Morva.Device;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Dialogs;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Providers;
using Morva.Ui.Framework.Scrollers;
using Morva.Ui.Framework.Transitions;
using Morva.Ui.Framework.Tutorials;

namespace Morva.Ui.Social;

/// <summary>
/// The profile's friends tab: the friend requests received (a block that folds; accept or decline), the
/// friends (tap to chat, hold to remove) and suggestions from the server (a block that folds; add), then the
/// buttons for more suggestions, the friend search and, where the phone can, inviting contacts. Every friendship
/// decision is the caller's, through the session's callbacks; the tab shows, asks and redraws.
/// </summary>
public class ProfileFriendsViewController : SessionedViewController<ProfileFriendsViewController.Session>
{
    public const int SuggestionsPerPull = 13;
    public const string NoSuggestionsToast = "We couldn't find any friends to suggest";

    public sealed class FriendSelection
    {
        public FriendSelection(string friendId) => FriendId = friendId;

        public string FriendId { get; }
    }

    public sealed class Session : FlowSession
    {
        public Session(UserModel user, Action? onAddFriends, Action<ProfileModel, FailableRequest>? onSendFriendRequest,
            Action<ProfileModel, FailableRequest<RelationshipModel>>? onAcceptFriendRequest,
            Action<ProfileModel, FailableRequest<RelationshipModel>>? onDeclineFriendRequest,
            Action<ProfileModel, FailableRequest>? onRemoveFriend, Action<FriendSelection>? onFriendOpen)
        {
            User = user ?? throw new ArgumentNullException(nameof(user));
            OnAddFriends = onAddFriends;
            OnSendFriendRequest = onSendFriendRequest;
            OnAcceptFriendRequest = onAcceptFriendRequest;
            OnDeclineFriendRequest = onDeclineFriendRequest;
            OnRemoveFriend = onRemoveFriend;
            OnFriendOpen = onFriendOpen;
        }

        public SelfDescribingScrollerDelegate? FriendsScroller;
        public bool ShowFriendRequests = true;
        public bool ShowSuggestedFriends = true;
        /// <summary>
        /// True from the start of a pull until SetSuggestedFriends or a dismissed failure; while
        /// true, a refresh shows a loading row in place of suggestions.
        /// </summary>
        public bool IsPullingSuggestedFriends;
        public List<ProfileModel> SuggestedFriends = new();
        public UserModel User { get; }
        public Action? OnAddFriends { get; }
        public Action<ProfileModel, FailableRequest>? OnSendFriendRequest { get; }
        public Action<ProfileModel, FailableRequest<RelationshipModel>>? OnAcceptFriendRequest { get; }
        public Action<ProfileModel, FailableRequest<RelationshipModel>>? OnDeclineFriendRequest { get; }
        public Action<ProfileModel, FailableRequest>? OnRemoveFriend { get; }
        public Action<FriendSelection>? OnFriendOpen { get; }
    }

    [ResolveStatic(false)] private ITutorialRequests? _tutorials = null;
    [ResolveStatic] private UiPool? _ui = null;
    [ResolveStatic] private IUiTransitionProvider? _uiTransit = null;
    [ResolveStatic] private PaletteProvider? _palette = null;
    [ResolveStatic] private ILocalizationProvider? _localization = null;
    [ResolveStatic(false)] private IServiceFailureDialog? _failureDialog = null;
    [ResolveStatic] private IMobileBridge? _platform = null;
    [ResolveStatic] private IFriendService? _friendService = null;
    [ResolveStatic] private IContentProvider<ProfileModel>? _profileContentProvider = null;
    [ResolveStatic] private IUserPresence? _userPresence = null;
    [ResolveChild("list")] private RecyclingListView? _scroller = null;
    [ResolveResource("views", "emblem_text")] private EmblemTextViewController? _emblemText = null;
    [ResolveResource("viewcells", "profile_friend_header_cell")] private ProfileFriendHeaderCell? _headerCell = null;
    [ResolveResource("viewcells", "profile_friend_header_expand_cell")] private ProfileFriendHeaderExpandCell? _headerExpandCell = null;
    [ResolveResource("viewcells", "profile_friend_request_cell")] private ProfileFriendChoiceCell? _requestCell = null;
    [ResolveResource("viewcells", "profile_friend_suggestion_cell")] private ProfileFriendChoiceCell? _suggestionCell = null;
    [ResolveResource("viewcells", "profile_friend_cell")] private ProfileFriendCell? _friendCell = null;
    [ResolveResource("viewcells", "profile_friend_one_button_cell")] private ProfileFriendOneButtonCell? _oneButtonCell = null;
    [ResolveResource("viewcells", "loading_cell")] private LoadingCell? _loadingCell = null;
    [ResolveResource("templates", "emblem_info")] private Emblem? _emblemTutorial = null;
    [ResolveResource("templates", "emblem_success")] private Emblem? _emblemSuccess = null;
    [ResolveResource("templates", "emblem_send")] private Emblem? _emblemSend = null;

    private CancelBundle _cancels = new();
    private int _refreshes;

    /// <summary>The chat button's picture on friend rows.</summary>
    public static Sprite ChatButtonImage => MugshotArt.ChatIcon;

    public RecyclingListView? List => _scroller;
    /// <summary>How many refreshes of the list have finished.</summary>
    public int Refreshes => _refreshes;
    public IReadOnlyList<CellSessionPair> Rows { get; private set; } = [];

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        if (_scroller is not null)
        {
            s.FriendsScroller = new SelfDescribingScrollerDelegate(_scroller);
            s.FriendsScroller.Set(new List<CellSessionPair>());
        }
        // The pull goes first because it sets IsPullingSuggestedFriends, so the refresh below can
        // show the loading row. When the answer arrives, this callback redraws the list with the
        // suggestions.
        PullSuggestedFriends(false, () => _ = RefreshScroller(true, false, false));
        _ = RefreshScroller(true, false, false);
        _tutorials?.Do(new Tutorial(TutorialCode.ProfileFriends, null, null, false, _emblemTutorial, Tutorial.XThird.Center, Tutorial.YThird.Center, null));
        if (_profileContentProvider is not null) _cancels += _profileContentProvider.OnUpdateEvent.Subscribe(OnStoreChanged);
        if (_userPresence is not null) _cancels += _userPresence.OnUserRefreshed.Subscribe(OnStoreChanged);
    }

    public override void EndSession()
    {
        _cancels.Clear();
        base.EndSession();
    }

    private void OnStoreChanged() => _ = RefreshScroller(false, false, false);

    /// <summary>
    /// Falls back to the code itself, so a missing text shows as its key rather than as nothing.
    /// </summary>
    private string Text(string code) => _localization?.Get(code) ?? code;

    /// <summary>
    /// Rebuilds the whole list. The two lerp flags say which header turns its arrow, and each is
    /// set only by that header's own toggle, after the fold flag has changed.
    /// </summary>
    public async Task RefreshScroller(bool startFromTop, bool lerpFriendRequests, bool lerpFindFriends)
    {
        if (_activeSession is not { } s) return;
        var rows = new List<CellSessionPair>();
        rows.AddRange(await GetFriendsRequestCells(lerpFriendRequests));
        rows.AddRange(await GetFriendsCells());
        rows.AddRange(GetFindFriendsCells(lerpFindFriends));
        // The blocks above await profiles, during which the tab may have been closed or given
        // another session; rows built for the old one are dropped and not counted in Refreshes.
        if (!ReferenceEquals(_activeSession, s) || s.FriendsScroller is null || _scroller is null) return;
        // a refresh keeps the list where the user left it
        float kept = startFromTop ? 0f : _scroller.ScrollPosition;
        Rows = rows;
        s.FriendsScroller.Set(rows);
        // The position was read after the awaits, so scrolling done while profiles loaded is kept
        // too.
        _scroller.ScrollPosition = kept;
        _refreshes++;
    }

    /// <summary>
    /// Read anew at each use, so a callback that answers later changes the profile current at that
    /// time. The session user's own profile serves only when presence has none.
    /// </summary>
    private ProfileModel? LocalProfile => _userPresence?.CurrentLocalProfile ?? _activeSession?.User.profile;

    /// <summary>
    /// Turns ids into profiles sorted by name. Empty ids are skipped and so are profiles the store
    /// can't supply, so the result can be shorter than the input.
    /// </summary>
    private async Task<List<ProfileModel>> ProfilesOf(List<string?> ids)
    {
        var found = new List<ProfileModel>();
        var store = _profileContentProvider;
        if (store is null) return found;
        var wanted = new List<string>(ids.Count);
        foreach (var id in ids)
            if (!string.IsNullOrEmpty(id)) wanted.Add(id);
        foreach (var p in await store.GetManyAsync(wanted))
            if (p.HasValOut(out var profile)) found.Add(profile);
        // Ordinal order goes by character code: "Zoe" comes before "adam", and a profile without a
        // name comes first.
        found.Sort(static (a, b) => string.CompareOrdinal(a.DisplayName, b.DisplayName));
        return found;
    }

    /// <summary>
    /// Without followers the block has no header either. With three requests it gives four rows
    /// unfolded, if all the profiles are found, and one row folded.
    /// </summary>
    public async Task<List<CellSessionPair>> GetFriendsRequestCells(bool rotateHeaders)
    {
        var rows = new List<CellSessionPair>();
        if (_activeSession is not { } s || LocalProfile is not { } local || local.Followers.Count == 0) return rows;
        if (_headerExpandCell is not null)
            rows.Add(new CellSessionPair(_headerExpandCell, new ProfileFriendHeaderExpandCell.Session(Text("header_friend_request"), s.ShowFriendRequests, rotateHeaders, () =>
            {
                // Flipped before the refresh, which builds the new header from this flag and turns
                // the arrow to match.
                s.ShowFriendRequests = !s.ShowFriendRequests;
                _ = RefreshScroller(false, true, false);
            })));
        if (!s.ShowFriendRequests || _requestCell is null) return rows;
        foreach (var profile in await ProfilesOf(local.GetAllFollowerIds()))
        {
            var requester = profile;
            rows.Add(new CellSessionPair(_requestCell, new ProfileFriendChoiceCell.Session(requester,
                request => Answer(s, requester, request, s.OnAcceptFriendRequest, relationship =>
                {
                    // The local profile is updated here so that the refresh that follows already
                    // lists the requester as a friend.
                    if (LocalProfile is { } me)
                    {
                        if (!me.Friends.Contains(relationship)) me.Friends.Add(relationship);
                        me.Followers.Remove(relationship);
                        // The follower entry may be a different object from the one in the answer,
                        // so entries are also matched by the requester's id.
                        me.Followers.RemoveAll(r => r.followerId == requester.Id);
                    }
                }),
                request => Answer(s, requester, request, s.OnDeclineFriendRequest, relationship =>
                {
                    if (LocalProfile is { } me)
                    {
                        me.Followers.Remove(relationship);
                        me.Followers.RemoveAll(r => r.followerId == requester.Id);
                    }
                }))));
        }
        return rows;
    }

    /// <summary>
    /// Runs one accept or decline and then answers the row's Request, which frees its buttons: at
    /// once when there is no callback, after starting the list refresh on success, and once the
    /// failure dialog is dismissed on failure.
    /// </summary>
    private void Answer(Session s, ProfileModel requester, Request row, Action<ProfileModel, FailableRequest<RelationshipModel>>? call, Action<RelationshipModel> apply)
    {
        if (call is null)
        {
            row.Respond();
            return;
        }
        call(requester, new FailableRequest<RelationshipModel>(
            relationship =>
            {
                // The profile is changed even if the tab has moved to another session, as the
                // decision stands; only the redraw depends on the session. A null relationship
                // changes nothing but still frees the row.
                if (relationship is not null) apply(relationship);
                if (ReferenceEquals(_activeSession, s)) _ = RefreshScroller(false, false, false);
                row.Respond();
            },
            failure => ShowFailure(failure, row.Respond)));
    }

    /// <summary>
    /// onDismiss must run with or without a dialog, since callers use it to free a busy row or end
    /// the loading state.
    /// </summary>
    private void ShowFailure(RequestFailure failure, Action onDismiss)
    {
        if (_failureDialog is null)
        {
            onDismiss();
            return;
        }
        _failureDialog.Do(failure, onDismiss);
    }

    public async Task<List<CellSessionPair>> GetFriendsCells()
    {
        var rows = new List<CellSessionPair>();
        if (_activeSession is not { } s || LocalProfile is not { } local || _friendCell is null) return rows;
        foreach (var profile in await ProfilesOf(local.GetAllFriendIds()))
        {
            var friend = profile;
            rows.Add(new CellSessionPair(_friendCell, new ProfileFriendCell.Session(s.User, friend, true, ChatButtonImage,
                () =>
                {
                    if (s.OnRemoveFriend is null) return;
                    // Unlike accept and decline, nothing is taken out of the local profile here:
                    // the caller has to have done so before it reports success, or the refresh
                    // lists the friend again.
                    s.OnRemoveFriend(friend, new FailableRequest(
                        () => { if (ReferenceEquals(_activeSession, s)) _ = RefreshScroller(false, false, false); },
                        failure => _failureDialog?.Do(failure)));
                },
                () => s.OnFriendOpen?.Invoke(new FriendSelection(friend.Id)))));
        }
        return rows;
    }

    /// <summary>
    /// Runs without awaiting, so it reads the fold and pull state as they are just before the rows
    /// are set. Unfolded with 13 suggestions, and with contacts supported, it gives 17 rows:
    /// header, 13 people and three buttons. Folded, it gives three: header, search and invite.
    /// </summary>
    public List<CellSessionPair> GetFindFriendsCells(bool rotateHeaders)
    {
        var rows = new List<CellSessionPair>();
        if (_activeSession is not { } s) return rows;
        if (_headerExpandCell is not null)
            rows.Add(new CellSessionPair(_headerExpandCell, new ProfileFriendHeaderExpandCell.Session(Text("header_suggested_friends"), s.ShowSuggestedFriends, rotateHeaders, () =>
            {
                s.ShowSuggestedFriends = !s.ShowSuggestedFriends;
                _ = RefreshScroller(false, false, true);
            })));
        if (s.ShowSuggestedFriends)
        {
            // Pulling is tested first, so a refresh during a pull shows the loading row even when
            // suggestions are already held.
            if (s.IsPullingSuggestedFriends)
            {
                if (_loadingCell is not null) rows.Add(new CellSessionPair(_loadingCell, new LoadingCell.Session(true)));
            }
            else if (s.SuggestedFriends.Count > 0)
            {
                if (_suggestionCell is not null)
                    foreach (var profile in s.SuggestedFriends)
                    {
                        var suggested = profile;
                        rows.Add(new CellSessionPair(_suggestionCell, new ProfileFriendChoiceCell.Session(suggested, request => SendRequest(s, suggested, request), null)));
                    }
            }
            else if (_headerCell is not null) rows.Add(new CellSessionPair(_headerCell, new ProfileFriendHeaderCell.Session(Text("no_suggested_friends_found"))));
            // Offered in all three cases above, so an empty or failed pull can be repeated.
            if (_oneButtonCell is not null)
                rows.Add(new CellSessionPair(_oneButtonCell, new ProfileFriendOneButtonCell.Session(Text("get_more_suggested_friends"),
                    _palette?.ProfileMoreSuggestedFriends ?? Color.White, () => PullSuggestedFriends(true, () => _ = RefreshScroller(false, false, false)))));
        }
        if (_oneButtonCell is not null)
        {
            rows.Add(new CellSessionPair(_oneButtonCell, new ProfileFriendOneButtonCell.Session(Text("go_to_find_friends_view"),
                _palette?.ProfileFindYourFriends ?? Color.White, () => s.OnAddFriends?.Invoke())));
            if (_platform is { SupportsInviteContacts: true } platform)
                rows.Add(new CellSessionPair(_oneButtonCell, new ProfileFriendOneButtonCell.Session(Text("go_to_invite_contacts_view"),
                    _palette?.ProfileInviteYourFriends ?? Color.White, platform.OpenContacts)));
        }
        return rows;
    }

    /// <summary>
    /// Sends a friend request for a suggestion. On success the person leaves the session's
    /// suggestions, but the row stays busy until the confirmation is closed; on failure the person
    /// stays and the row is freed after the dialog.
    /// </summary>
    private void SendRequest(Session s, ProfileModel suggested, Request row)
    {
        if (s.OnSendFriendRequest is null)
        {
            row.Respond();
            return;
        }
        s.OnSendFriendRequest(suggested, new FailableRequest(
            () =>
            {
                s.SuggestedFriends.Remove(suggested);
                ShowRequestSent(s, row);
            },
            failure => ShowFailure(failure, row.Respond)));
    }

    private void ShowRequestSent(Session s, Request row)
    {
        void Dismissed()
        {
            row.Respond();
            if (ReferenceEquals(_activeSession, s)) _ = RefreshScroller(false, false, false);
        }
        if (_ui is null || _emblemText is null)
        {
            Dismissed();
            return;
        }
        Emblem?[] emblems = [_emblemSuccess, _emblemSend];
        var emblem = emblems[Random.Shared.Next(emblems.Length)];
        _ui.Do<EmblemTextViewController, EmblemTextViewController.Session>(_emblemText,
            token => new EmblemTextViewController.Session(Text("header_good_thing"), Text("friend_request_sent"), emblem, () =>
            {
                token.EndSession(_uiTransit?.To(ScreenPos.Up));
                Dismissed();
            }),
            _uiTransit?.From(ScreenPos.Up));
    }

    /// <summary>
    /// Fetches more suggestions and adds them to those held. It doesn't redraw by itself:
    /// onFinished does that after an answer, while the failure path refreshes on its own and leaves
    /// onFinished uncalled.
    /// </summary>
    public void PullSuggestedFriends(bool useToast, Action? onFinished)
    {
        if (_activeSession is not { } s) return;
        s.IsPullingSuggestedFriends = true;
        if (_friendService is null)
        {
            // With no service the pull ends at once with nothing new, and onFinished runs before
            // this method returns.
            SetSuggestedFriends(new List<ProfileModel>(), onFinished);
            return;
        }
        // The ids already held go with the request, because the answer is appended to them: 13
        // held and 13 received make 26.
        var previous = new List<string>(s.SuggestedFriends.Count);
        foreach (var p in s.SuggestedFriends) previous.Add(p.Id);
        _friendService.GetSuggestedFriends(previous, SuggestionsPerPull, new FailableRequest<List<ProfileModel>>(
            answer =>
            {
                if (!ReferenceEquals(_activeSession, s)) return;
                answer ??= new List<ProfileModel>();
                // The toast needs a pull the user asked for and nothing to show at all; an empty
                // answer while suggestions are held stays silent.
                if (answer.Count == 0 && s.SuggestedFriends.Count == 0 && useToast) _platform?.MakeToast(NoSuggestionsToast);
                SetSuggestedFriends(answer, onFinished);
            },
            failure => ShowFailure(failure, () =>
            {
                if (!ReferenceEquals(_activeSession, s)) return;
                // A failure also empties the suggestions held so far, so the block then shows its
                // no-suggestions line and the button.
                s.SuggestedFriends = new List<ProfileModel>();
                // the block shows its button again rather than a spinner that never stops
                s.IsPullingSuggestedFriends = false;
                _ = RefreshScroller(false, false, false);
            })));
    }

    public void SetSuggestedFriends(List<ProfileModel> newlySuggested, Action? onFinished)
    {
        if (_activeSession is not { } s) return;
        if (newlySuggested.Count > 0) s.SuggestedFriends.AddRange(newlySuggested);
        // Cleared before onFinished, whose refresh could otherwise still build the loading row.
        s.IsPullingSuggestedFriends = false;
        onFinished?.Invoke();
    }
}
