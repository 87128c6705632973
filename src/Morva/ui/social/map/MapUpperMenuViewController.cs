/*
 * Runs the map's top bar, where button clicks and typed text change a few fields and Update later
 * turns those changes into one search callback. Opening, closing and typing go through OpenSearch,
 * CloseSearch and OnSearchTextChanged. The last two store the text, restart the timer and set the
 * pending flag that Update waits on. StartSession ends by closing the search without animation, so
 * a new session also starts with a report pending.
 */
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Toolkit;
using Morva.Ui.Framework.Tutorials;
using EngineTime = Morva.Engine.Hosting.Time;

namespace Morva.Ui.Social.Map;

/// <summary>
/// The map's top bar: back, and a hashtag search that opens and closes with an animation and reports the
/// search text only once the user has paused for half a second (also an empty search after every start and close).
/// </summary>
public class MapUpperMenuViewController : SessionedViewController<MapUpperMenuViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(Action<string> onSearchChanged, Action onBack)
        {
            OnSearchChanged = onSearchChanged;
            OnBack = onBack;
        }

        /// <summary>
        /// Starts as Unused so that EndSession can call Cancel even when no tutorial service was
        /// found and StartSession never replaced the token.
        /// </summary>
        public CancelToken MapTutorial = CancelToken.Unused;
        public Action<string> OnSearchChanged { get; }
        public Action OnBack { get; }
    }

    /// <summary>
    /// Seconds of quiet needed before a search is reported; SearchBoxTime is the duration passed to
    /// the width animation.
    /// </summary>
    public const float SearchPause = 0.5f;
    public const float SearchBoxTime = 0.12f;

    [ResolveStatic(false)] private ITutorialRequests? _tutorial = null;
    [ResolveChild("band/")] private Button? _backButton = null;
    [ResolveChild("band/")] private Button? _startSearchButton = null;
    [ResolveChild("band/search_layout")] private RectWidthLerper? _searchLayout = null;
    [ResolveChild("band/search_layout/search_field")] private InputField? _searchField = null;
    [ResolveChild("band/search_layout/end_search_button")] private Button? _endSearchButton = null;
    [ResolveChild("band/search_layout/filters_button")] private Button? _filtersButton = null;
    [ResolveSelf] private RectTransform? _rect = null;
    [ResolveResource("templates", "emblem_explore")] private Emblem? _emblemExplore = null;
    private string _search = "";
    /// <summary>
    /// True from a text change or a close until Update has reported it; while false, Update does no
    /// timing at all.
    /// </summary>
    private bool _hasPendingSearchChange;
    private float _timeSinceSearch;
    private bool _isSearchOpen;

    public bool IsSearchOpen => _isSearchOpen;
    public bool HasPendingSearchChange => _hasPendingSearchChange;
    public InputField? SearchField => _searchField;
    public Button? BackButton => _backButton;
    public Button? StartSearchButton => _startSearchButton;
    public Button? EndSearchButton => _endSearchButton;
    public Button? FiltersButton => _filtersButton;

    protected override void Awake()
    {
        base.Awake();
        // Listeners are added once and look up the active session on each click, so a later
        // session is served without adding them again.
        _backButton?.OnClick.AddListener(() => { if (_activeSession is { } s) s.OnBack(); });
        _startSearchButton?.OnClick.AddListener(() => { if (_activeSession is not null) OpenSearch(true); });
        _endSearchButton?.OnClick.AddListener(() => { if (_activeSession is not null) CloseSearch(true); });
        _searchField?.OnValueChanged.AddListener(OnSearchTextChanged);
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        if (_tutorial is not null)
            s.MapTutorial = _tutorial.Do(new Tutorial(TutorialCode.SceneAuthoringUpperMap, null, null, false, _emblemExplore,
                Tutorial.XThird.Center, Tutorial.YThird.Center, null));
        _search = "";
        if (_searchField is not null) _searchField.Text = "";
        _hasPendingSearchChange = false;
        _timeSinceSearch = 0f;
        CloseSearch(false);
    }

    /// <summary>
    /// Widens the box from zero to the full width of this bar's own rectangle, read at the time of
    /// opening. Opening alone reports nothing, because the search text has not changed yet.
    /// </summary>
    private void OpenSearch(bool animated)
    {
        _isSearchOpen = true;
        float width = _rect?.Rect.Width ?? 0f;
        if (_searchLayout is null) return;
        if (animated) _searchLayout.Set(width, new Lerp(SearchBoxTime));
        else _searchLayout.Set(width);
    }

    private void CloseSearch(bool animated)
    {
        if (_searchLayout is not null)
        {
            if (animated) _searchLayout.Set(0f, new Lerp(SearchBoxTime));
            else _searchLayout.Set(0f);
        }
        _isSearchOpen = false;
        // Queues an empty search instead of calling back at once, so closing obeys the same pause
        // as typing and replaces any text still waiting to be reported.
        _timeSinceSearch = 0f;
        _hasPendingSearchChange = true;
        _search = "";
    }

    private void OnSearchTextChanged(string text)
    {
        if (_activeSession is null) return;
        _search = text ?? "";
        // Each keystroke restarts the wait, so fast typing yields one report with the last text.
        _timeSinceSearch = 0f;
        _hasPendingSearchChange = true;
    }

    protected override void Update()
    {
        var s = _activeSession;
        if (s is null || !_hasPendingSearchChange) return;
        _timeSinceSearch += EngineTime.DeltaTime;
        // The wait must exceed the pause: with frames of 0.2 s the sums are 0.2, 0.4 and 0.6, so
        // the third frame reports.
        if (_timeSinceSearch <= SearchPause) return;
        _timeSinceSearch = 0f;
        // Cleared before the callback, so a change made from inside the callback sets the flag
        // again and is not lost.
        _hasPendingSearchChange = false;
        s.OnSearchChanged(_search);
    }

    public override void EndSession()
    {
        _activeSession?.MapTutorial.Cancel();
        // Drops a search still waiting, so text typed less than half a second before the end is
        // not reported.
        _hasPendingSearchChange = false;
        base.EndSession();
    }
}
