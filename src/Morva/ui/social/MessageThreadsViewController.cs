/*
 * Lists the local user's message threads and narrows them by a typed name. Everything that can
 * change the rows leads to PopulateData: the start of a session, an update of the thread store, a
 * refresh of the user, and the end of a typing pause measured in Update. PopulateData loads,
 * filters and sorts into a new list, swaps it into _data and reloads the scroller, which then
 * calls back through GetNumberOfCells, GetCellSize and GetCell. The loads are asynchronous, so the
 * session is compared again after them. StartSession subscribes to the stores and EndSession drops
 * those subscriptions.
 */
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Toolkit;
using Morva.Ui.Framework.Tutorials;
using EngineTime = Morva.Engine.Hosting.Time;

namespace Morva.Ui.Social;

/// <summary>
/// The user's message threads, each with a read or unread mark; a search field slid open from a button filters
/// them by participant name half a second after the last keystroke. A tap hands the thread to the caller.
/// </summary>
public class MessageThreadsViewController : SessionedViewController<MessageThreadsViewController.Session>, IRecyclingListDelegate
{
    public sealed class Session : FlowSession
    {
        public Session(Action<MessageThreadModel>? onOpenMessageThread, Action? onBack)
        {
            OnOpenMessageThread = onOpenMessageThread;
            OnBack = onBack;
        }

        public Action<MessageThreadModel>? OnOpenMessageThread { get; }
        public Action? OnBack { get; }
    }

    public const float SearchDelay = 0.5f;
    public const float SearchSlideTime = 0.12f;

    [ResolveStatic(false)] private ITutorialRequests? _tutorials = null;
    [ResolveStatic] private IUserPresence? _userPresence = null;
    [ResolveStatic] private IContentProvider<MessageThreadModel>? _messageThreadContentProvider = null;
    [ResolveStatic] private IContentProvider<ProfileModel>? _profileContentProvider = null;
    [ResolveSelf] private RectTransform? _rect = null;
    [ResolveChild("top_bar/loading")] private Image? _loadingImage = null;
    [ResolveChild("top_bar/back_button")] private Button? _backButton = null;
    [ResolveChild("list")] private RecyclingListView? _scroller = null;
    [ResolveChild("no_threads")] private RectTransform? _noThreadsLayout = null;
    [ResolveChild("top_bar/open_search_button")] private Button? _openSearchButton = null;
    [ResolveChild("top_bar/search")] private RectWidthLerper? _searchWidth = null;
    [ResolveChild("top_bar/search/input_field")] private InputField? _searchField = null;
    [ResolveChild("top_bar/search/close_search_button")] private Button? _closeSearchButton = null;
    [ResolveResource("templates", "emblem_info")] private Emblem? _emblem = null;
    [ResolveResource("viewcells", "message_thread_cell")] private MessageThreadCell? _threadCell = null;

    /// <summary>
    /// The rows the list callbacks read. PopulateData replaces the whole list rather than editing
    /// it, so the scroller does not meet a half-built one during a load.
    /// </summary>
    private List<MessageThreadCell.Session> _data = new();
    private string _searchCriteria = "";
    private bool _isPendingSearch;
    private float _timeSinceLastSearchChange;
    private bool _isSearchOpen;
    /// <summary>
    /// Holds the store subscriptions of the running session, so that EndSession can cancel them
    /// together.
    /// </summary>
    private CancelBundle _cancels = new();
    private int _populations;

    public IReadOnlyList<MessageThreadCell.Session> Rows => _data;
    public bool IsSearchOpen => _isSearchOpen;
    public bool IsPendingSearch => _isPendingSearch;
    public string SearchCriteria => _searchCriteria;
    public RecyclingListView? List => _scroller;
    /// <summary>How many refreshes of the rows have finished (for callers waiting on one).</summary>
    public int Populations => _populations;
    public bool NoThreadsShown => _noThreadsLayout is not null && _noThreadsLayout.SceneObject.ActiveSelf;

    protected override void Awake()
    {
        base.Awake();
        if (_scroller is not null) _scroller.Delegate = this;
        _backButton?.OnClick.AddListener(OnBackClicked);
        _searchField?.OnValueChanged.AddListener(OnSearchChanged);
        _openSearchButton?.OnClick.AddListener(() => OpenSearch(true));
        _closeSearchButton?.OnClick.AddListener(() => CloseSearch(true));
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        _searchCriteria = "";
        _isPendingSearch = false;
        // Cleared without notifying, as OnSearchChanged would otherwise schedule a second refresh
        // on top of the one started below.
        _searchField?.SetTextWithoutNotify("");
        // Must follow the reset of _searchCriteria, or the rows could be filtered by the text of
        // the previous session.
        _ = PopulateData();
        _tutorials?.Do(new Tutorial(TutorialCode.ProfileThreads, null, null, false, _emblem, Tutorial.XThird.Center, Tutorial.YThird.Center, null));
        // Closed without a slide, so a search area left open last time is not seen closing on the
        // new screen.
        CloseSearch(false);
        if (_messageThreadContentProvider is not null) _cancels += _messageThreadContentProvider.OnUpdateEvent.Subscribe(OnStoreChanged);
        if (_userPresence is not null) _cancels += _userPresence.OnUserRefreshed.Subscribe(OnStoreChanged);
    }

    public override void EndSession()
    {
        // Cancelled before the base class ends the session, so store updates stop asking for
        // refreshes of a closing screen.
        _cancels.Clear();
        _isPendingSearch = false;
        base.EndSession();
    }

    private void OnStoreChanged() => _ = PopulateData();

    public void OnSearchChanged(string text)
    {
        if (_activeSession is null) return;
        _searchCriteria = text ?? "";
        // Each keystroke restarts the pause: letters typed 0.3 seconds apart cause one refresh,
        // half a second after the last of them.
        _timeSinceLastSearchChange = 0f;
        _isPendingSearch = true;
    }

    protected override void Update()
    {
        if (!_isPendingSearch || _activeSession is null) return;
        _timeSinceLastSearchChange += EngineTime.DeltaTime;
        if (_timeSinceLastSearchChange <= SearchDelay) return;
        _timeSinceLastSearchChange = 0f;
        // Cleared before the refresh starts, so one pause gives one refresh and an edit made
        // during the load can schedule the next.
        _isPendingSearch = false;
        _ = PopulateData();
    }

    public void OpenSearch(bool doLerp)
    {
        _isSearchOpen = true;
        // The full width is read at each opening, so the area covers the screen at its present
        // size.
        SetSearchWidth(_rect?.Rect.Width ?? 0f, doLerp);
    }

    /// <summary>Closes the search area; its text and the filter stay.</summary>
    public void CloseSearch(bool doLerp)
    {
        _isSearchOpen = false;
        SetSearchWidth(0f, doLerp);
    }

    private void SetSearchWidth(float width, bool doLerp)
    {
        if (_searchWidth is null) return;
        if (doLerp) _searchWidth.Set(width, new Lerp(SearchSlideTime));
        else _searchWidth.Set(width);
    }

    /// <summary>Whether a thread is kept by a search: some other participant's name holds the text, as typed (case and all).</summary>
    public static bool Matches(string? criteria, IReadOnlyList<Option<ProfileModel>> participants, string? localId)
    {
        // A blank text filters nothing. Otherwise "An" keeps a thread with Andy but not one with
        // only Joanna, whose name holds a small "an". Profiles that did not load or have no name
        // cannot match.
        if (string.IsNullOrWhiteSpace(criteria)) return true;
        foreach (var p in participants)
            if (p.HasValOut(out var profile) && !string.Equals(profile.Id, localId, StringComparison.Ordinal)
                && profile.DisplayName is { } name && name.Contains(criteria, StringComparison.Ordinal))
                return true;
        return false;
    }

    /// <summary>
    /// Rebuilds the rows from the stores. It returns at once without a session and gives up,
    /// leaving the old rows, if the session changes during a load. With no local profile or thread
    /// store the result is an empty list.
    /// </summary>
    public async Task PopulateData()
    {
        if (_activeSession is not { } s) return;
        // a refresh keeps the list where the user left it
        float keptScroll = _scroller?.ScrollPosition ?? 0f;
        var rows = new List<MessageThreadCell.Session>();
        var profile = _userPresence?.CurrentLocalProfile;
        var threads = _messageThreadContentProvider;
        var found = new List<MessageThreadModel>();
        if (profile is not null && threads is not null)
        {
            var held = await threads.GetManyAsync(new List<string>(profile.MessageThreads));
            // Threads the provider could not supply are left out rather than shown as empty rows.
            foreach (var t in held)
                if (t.HasValOut(out var thread)) found.Add(thread);
        }
        if (!ReferenceEquals(_activeSession, s)) return;
        // Judged by the threads before filtering, so the notice goes away even if the search keeps
        // none of them.
        if (found.Count > 0) _noThreadsLayout?.SceneObject.SetActive(false);
        // Read after the load, to use the newest text, and copied, so that typing during the waits
        // below cannot have some threads compared with one text and the rest with another.
        var criteria = _searchCriteria;
        var kept = new List<MessageThreadModel>();
        // Names cannot be looked up without the profile provider, so the search is then ignored
        // and the threads all stay.
        if (string.IsNullOrWhiteSpace(criteria) || _profileContentProvider is null) kept.AddRange(found);
        else
            foreach (var thread in found)
            {
                var participants = await _profileContentProvider.GetManyAsync(new List<string>(thread.ParticipantIds));
                if (Matches(criteria, participants, profile?.Id)) kept.Add(thread);
            }
        if (!ReferenceEquals(_activeSession, s)) return;
        // Ascending by LastUpdate: the thread updated longest ago comes first and the latest one
        // last.
        kept.Sort(static (a, b) => a.LastUpdate.CompareTo(b.LastUpdate));
        foreach (var thread in kept) rows.Add(new MessageThreadCell.Session(thread, () => OnThreadClicked(thread)));
        _data = rows;
        if (_scroller is not null)
        {
            // The new rows are loaded before the scroll position is put back, so the position
            // applies to the new content.
            _scroller.ReloadData();
            _scroller.ScrollPosition = keptScroll;
        }
        _loadingImage?.SceneObject.SetActive(false);
        // Counts only refreshes that got this far; one abandoned because its session changed is
        // not included.
        _populations++;
    }

    public void OnThreadClicked(MessageThreadModel thread)
    {
        // Checked at the tap, not when the row was made, so a tap after the session ended does
        // nothing.
        if (_activeSession is not { } s) return;
        s.OnOpenMessageThread?.Invoke(thread);
    }

    public void OnBackClicked() => _activeSession?.OnBack?.Invoke();

    public int GetNumberOfCells(RecyclingListView list) => _data.Count;

    /// <summary>
    /// The rows share one height, measured on the template, so dataIndex plays no part.
    /// </summary>
    public float GetCellSize(RecyclingListView list, int dataIndex) =>
        _threadCell is null ? 0f : ((RectTransform)_threadCell.Transform).Rect.Height;

    public Component GetCell(RecyclingListView list, int dataIndex, int cellIndex)
    {
        // The view may have shown another thread before; SetData points it at the row for
        // dataIndex and starts its refill.
        var cell = list.GetCellView(_threadCell!);
        cell.SetData(_data[dataIndex]);
        return cell;
    }
}
