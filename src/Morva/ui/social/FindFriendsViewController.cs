/*
 * Runs a debounced search for other users' profiles. Each edit of the field goes through
 * OnSearchValueChanged, which stores the text and restarts a timer; Update lets the timer run and
 * calls DoSearch once the pause is long enough. DoSearch either restores the intro for a text too
 * short to search or asks the friend service, whose reply reaches RefreshProfiles and becomes the
 * rows of the list. Callbacks and rows hold on to the session they were made for, so StartSession
 * has to come first, and replies for a session that is no longer active are dropped.
 */
using Morva.Data;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Scrollers;
using Morva.Ui.Framework.Toolkit;
using EngineTime = Morva.Engine.Hosting.Time;

namespace Morva.Ui.Social;

/// <summary>
/// The friend search: half a second after the last keystroke, a text of three or more characters is searched
/// on the server and up to ten profiles listed, each with a button that asks the caller to send a friend request.
/// </summary>
public class FindFriendsViewController : SessionedViewController<FindFriendsViewController.Session>
{
    public const float SearchDelay = 0.5f;
    public const int PageSize = 10;
    public const int ShortestSearch = 3;
    public const float HintPictureTime = 0.2f;

    public sealed class Session : FlowSession
    {
        public Session(UserModel localUser, Action<ProfileModel, FailableRequest>? onSendFriendRequest, Action? onBack)
        {
            LocalUser = localUser ?? throw new ArgumentNullException(nameof(localUser));
            OnSendFriendRequest = onSendFriendRequest;
            OnBack = onBack;
        }

        /// <summary>
        /// Filled by StartSession once both the list and the row template are resolved. While it is
        /// null, RefreshProfiles returns without effect and ResultCount reads 0.
        /// </summary>
        public SimpleScrollerDelegate<ProfileFindFriendCell.Session>? FindFriendScroller;
        public UserModel LocalUser { get; }
        public Action<ProfileModel, FailableRequest>? OnSendFriendRequest { get; }
        public Action? OnBack { get; }
    }

    [ResolveStatic(false)] private IServiceFailureDialog? _failureDialog = null;
    [ResolveStatic] private IFriendService? _friendService = null;
    [ResolveResource("viewcells", "profile_find_friend_cell")] private ProfileFindFriendCell? _resultCell = null;
    [ResolveChild("top_bar/back_button")] private Button? _backButton = null;
    [ResolveChild("search/input_field")] private InputField? _searchField = null;
    [ResolveChild("title")] private Text? _title = null;
    [ResolveChild("hint")] private Text? _hint = null;
    [ResolveChild("search/loading")] private Image? _loading = null;
    [ResolveChild("list")] private RecyclingListView? _scroller = null;
    [ResolveChild("hint_picture")] private RectScaleLerper? _hintPicture = null;

    private string _searchCriteria = "";
    private bool _isPendingSearch;
    private float _timeSinceLastSearchChange;
    private int _searches;

    public bool IsPendingSearch => _isPendingSearch;
    public bool IsLoadingShown => _loading is not null && _loading.SceneObject.ActiveSelf;
    public bool IsHintShown => _hint is not null && _hint.SceneObject.ActiveSelf;
    public InputField? SearchField => _searchField;
    public RecyclingListView? List => _scroller;
    /// <summary>Searches sent to the server so far.</summary>
    public int Searches => _searches;
    public int ResultCount => _activeSession?.FindFriendScroller?.Length ?? 0;

    protected override void Awake()
    {
        base.Awake();
        _searchField?.OnValueChanged.AddListener(OnSearchValueChanged);
        _backButton?.OnClick.AddListener(OnBackClicked);
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        if (_scroller is not null && _resultCell is not null)
            s.FindFriendScroller = new SimpleScrollerDelegate<ProfileFindFriendCell.Session>(_scroller, _resultCell);
        _isPendingSearch = false;
        _timeSinceLastSearchChange = 0f;
        _searchCriteria = "";
        // Set without notifying, because a normal change would run OnSearchValueChanged and leave
        // a search pending, with the spinner on, before the user typed anything.
        _searchField?.SetTextWithoutNotify("");
        _loading?.SceneObject.SetActive(false);
        ShowIntro(true);
        // ShowIntro has just asked for an eased change; this call without a lerp gives the picture
        // its full size at once when the screen opens.
        _hintPicture?.Set(1f);
    }

    public void OnSearchValueChanged(string text)
    {
        if (_activeSession is null) return;
        _searchCriteria = text ?? "";
        _timeSinceLastSearchChange = 0f;
        _isPendingSearch = true;
        // The spinner already turns during the pause, before anything is sent, so the user sees
        // that the edit was noticed.
        _loading?.SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        if (_activeSession is null || !_isPendingSearch) return;
        _timeSinceLastSearchChange += EngineTime.DeltaTime;
        // The pause must be longer than SearchDelay, not equal to it. With frames of 0.25 seconds
        // the timer reads 0.25, then 0.5, which still waits, then 0.75, which searches.
        if (_timeSinceLastSearchChange <= SearchDelay) return;
        DoSearch();
        _timeSinceLastSearchChange = 0f;
        _isPendingSearch = false;
    }

    /// <summary>Whether a text is searched: not blank and at least three characters, spaces counted.</summary>
    public static bool IsSearchable(string? text) => !string.IsNullOrWhiteSpace(text) && text.Length >= ShortestSearch;

    /// <summary>
    /// Searches the stored text at once, without looking at the timer. A direct call leaves
    /// _isPendingSearch as it is, so an edit still waiting is searched again by Update.
    /// </summary>
    public void DoSearch()
    {
        if (_activeSession is not { } s) return;
        var text = _searchCriteria;
        if (!IsSearchable(text))
        {
            // An empty list clears rows left from an earlier, longer text; cutting "anna" down to
            // "an" therefore brings back the hint over an empty list.
            RefreshProfiles(new List<ProfileModel>());
            _loading?.SceneObject.SetActive(false);
            ShowIntro(true);
            return;
        }
        _loading?.SceneObject.SetActive(true);
        ShowIntro(false);
        if (_friendService is null) return;
        _searches++;
        _friendService.SearchForProfiles(text, PageSize, new FailableRequest<List<ProfileModel>>(
            profiles =>
            {
                // The session may have ended or been replaced while the request was out. Comparing
                // with the captured session keeps a late reply from filling the list of the next
                // one.
                if (!ReferenceEquals(_activeSession, s)) return;
                _loading?.SceneObject.SetActive(false);
                RefreshProfiles(profiles ?? new List<ProfileModel>());
            },
            failure =>
            {
                // A failure for a session that is gone opens no dialog. For the active one the
                // spinner stops and the rows already listed stay.
                if (!ReferenceEquals(_activeSession, s)) return;
                _loading?.SceneObject.SetActive(false);
                _failureDialog?.Do(failure);
            }));
    }

    private void ShowIntro(bool shown)
    {
        _title?.SceneObject.SetActive(shown);
        _hint?.SceneObject.SetActive(shown);
        // the picture shrinks away under the results and comes back with the hint
        _hintPicture?.Set(shown ? 1f : 0f, new EaseLerp(HintPictureTime));
    }

    public void RefreshProfiles(List<ProfileModel> profiles)
    {
        if (_activeSession is not { } s || s.FindFriendScroller is null) return;
        var rows = new List<ProfileFindFriendCell.Session>(profiles.Count);
        foreach (var profile in profiles)
            rows.Add(new ProfileFindFriendCell.Session(s.LocalUser, profile, (p, request) =>
            {
                // Without a handler the request is answered with a failure here, so the row that
                // made it still gets a response instead of waiting for one.
                if (s.OnSendFriendRequest is null) request.Respond(RequestFailure.Unknown);
                else s.OnSendFriendRequest(p, request);
            }));
        s.FindFriendScroller.Set(rows);
    }

    public void OnBackClicked()
    {
        if (_activeSession is not { } s) return;
        s.OnBack?.Invoke();
    }
}
