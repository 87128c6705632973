/*
 * Keeps the tutorial switches and the per-user seen marks in the key-value store, and holds the
 * steps that display bubbles one after another. Awake resolves the dependencies, loads the two
 * switches and listens for logins. OnUserLoggedIn moves waiting entries into _pending,
 * HandleNextPending takes them from the front, and HandleTutorial displays one; its dismissal
 * marks the tutorial seen and calls HandleNextPending again. Seen checks and marks go through
 * SeenKey, so the answer depends on the user who is current at that moment.
 */
using Morva.Ui.Social;
using System.Globalization;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Storage;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Backdrops;
using Morva.Ui.Framework.Dialogs;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Transitions;
using Morva.Ui.Framework.Tutorials;

namespace Morva.Flow;

/// <summary>
/// Where screens ask for tutorial bubbles (scene static "tutorial") and the keeper of the tutorial preferences in
/// the key-value store. Requests are accepted and answered with a token, but none is queued: no bubble is shown
/// through them. <see cref="HandleTutorial"/> is the queue's display step, kept ready for when bubbles come back.
/// </summary>
public class TutorialScheduler : SceneComponent, ITutorialRequests
{
    public const string ShowTutorialsKey = "show_tutorials";
    public const string HasAskedUserForShowTutorialsKey = "has_asked_user_for_show_tutorials";
    public const string SeenKeyPrefix = "has_seen_tutorial";
    public const string SeenKeyUserPart = "as_user";
    public const string NoUserName = "NULL";

    /// <summary>One request in the queue.</summary>
    public sealed class ScheduledTutorial
    {
        public ScheduledTutorial(Tutorial tutorial, Guid id)
        {
            Tutorial = tutorial ?? throw new ArgumentNullException(nameof(tutorial));
            Id = id;
        }

        public Tutorial Tutorial { get; }
        public Guid Id { get; }
    }

    [ResolveStatic] private UiPool? _ui = null;
    [ResolveStatic] private IUiTransitionProvider? _uiTransit = null;
    [ResolveStatic] private IUserPresence? _userPresence = null;
    [ResolveResource] private Emblem? _emblemAreYouSure = null;
    [ResolveResource("views", "wallpaper")] private WallpaperViewController? _wallpaperCastBlocking = null;
    [ResolveResource("views")] private TutorialDisplayViewController? _tutorialDisplay = null;
    [ResolveResource("views")] private EmblemChoiceViewController? _emblemChoice = null;
    private bool _showTutorials;
    private bool _hasAskedUserForShowTutorials;
    private readonly List<ScheduledTutorial> _userlessTutorials = new();
    private readonly List<ScheduledTutorial> _pending = new();
    private readonly List<ScheduledTutorial> _unmetPrequisites = new();
    private int _currentActiveTutorials;
    private UiSessionToken _castBlocking = UiSessionToken.Unused;

    public bool ShowTutorials => _showTutorials;
    public bool HasAskedUserForShowTutorials => _hasAskedUserForShowTutorials;
    public int CurrentActiveTutorials => _currentActiveTutorials;
    /// <summary>
    /// A bubble on screen is not counted, because HandleNextPending removes its entry before
    /// showing it; CurrentActiveTutorials counts those.
    /// </summary>
    public int QueuedCount => _userlessTutorials.Count + _pending.Count + _unmetPrequisites.Count;
    internal IUiTransitionProvider? UiTransit => _uiTransit;
    internal Emblem? EmblemAreYouSure => _emblemAreYouSure;
    internal EmblemChoiceViewController? EmblemChoice => _emblemChoice;

    protected override void Awake()
    {
        // Has to come first, as the login subscription below needs _userPresence. A key that was
        // never written reads as 0, so both switches start as false on a new store.
        Resolve.Auto(this);
        _showTutorials = KeyValues.GetInt(ShowTutorialsKey, 0) > 0;
        _hasAskedUserForShowTutorials = KeyValues.GetInt(HasAskedUserForShowTutorialsKey, 0) > 0;
        _userPresence?.OnNewUser.Subscribe(OnUserLoggedIn);
    }

    public CancelToken Do(Tutorial tutorial) => AddTutorial(tutorial, true, Guid.NewGuid());

    public CancelToken DoImmediately(Tutorial tutorial) => AddTutorial(tutorial, false, Guid.NewGuid());

    public CancelToken DoFirstUnseen(IEnumerable<Tutorial> tutorials) => FirstUnseen(tutorials, true);

    public CancelToken DoFirstUnseenImmediately(IEnumerable<Tutorial> tutorials) => FirstUnseen(tutorials, false);

    public void DoImmediatelyIfPrerequisitesCurrentlyMet(Tutorial tutorial)
    {
        if (ArePrerequisitesMet(tutorial)) AddTutorial(tutorial, false, Guid.NewGuid());
    }

    /// <summary>
    /// Goes through the tutorials in the given order and stops at the first one the current user
    /// has not seen. With A seen and B and C unseen, B is requested; with an empty list or all
    /// seen, the token wraps null.
    /// </summary>
    private CancelToken FirstUnseen(IEnumerable<Tutorial> tutorials, bool addToEnd)
    {
        ArgumentNullException.ThrowIfNull(tutorials);
        foreach (var t in tutorials)
            if (!HasSeenTutorial(t.Code)) return AddTutorial(t, addToEnd, Guid.NewGuid());
        return new CancelToken(null);
    }

    /// <summary>Accepts the request and schedules nothing: the token it answers cancels nothing.</summary>
    public CancelToken AddTutorial(Tutorial tutorial, bool addToEnd, Guid id)
    {
        ArgumentNullException.ThrowIfNull(tutorial);
        return new CancelToken(null);
    }

    /// <summary>True when every prerequisite was seen (also for none).</summary>
    public bool ArePrerequisitesMet(Tutorial tutorial)
    {
        ArgumentNullException.ThrowIfNull(tutorial);
        foreach (var code in tutorial.Prerequisites)
            if (!HasSeenTutorial(code)) return false;
        return true;
    }

    /// <summary>
    /// Only a value above zero counts as seen: 1 is seen, -1 is marked unseen, and 0 is what a key
    /// without an entry gives.
    /// </summary>
    public bool HasSeenTutorial(TutorialCode code) => KeyValues.GetInt(SeenKey(code), 0) > 0;

    public void MarkTutorialAsSeen(TutorialCode code)
    {
        KeyValues.SetInt(SeenKey(code), 1);
        KeyValues.Save();
    }

    public void MarkTutorialUnseen(TutorialCode code)
    {
        KeyValues.SetInt(SeenKey(code), -1);
        KeyValues.Save();
    }

    /// <summary>The store key that says the current user saw the tutorial.</summary>
    public string SeenKey(TutorialCode code)
    {
        // The name is read on each call, so the same code gives another key after a change of
        // user. A code with the snake form map_intro and no profile gives
        // has_seen_tutorial_map_intro_as_user_NULL. Changing any part of this format cuts off the
        // marks already stored.
        var name = _userPresence?.CurrentLocalProfile?.DisplayName;
        return SeenKeyPrefix + "_" + StringMore.ToSnakeCase(code.ToString()) + "_" + SeenKeyUserPart + "_" + (name ?? NoUserName);
    }

    /// <summary>The user's answer to "show tutorials?"; written to the store, which the next save keeps.</summary>
    public void HandleUserShowTutorialChange(bool showTutorials, bool hasAskedUserForTutorialChange)
    {
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "show tutorials: {0} hasAsked: {1}", showTutorials, hasAskedUserForTutorialChange));
        _showTutorials = showTutorials;
        _hasAskedUserForShowTutorials = true;
        KeyValues.SetInt(HasAskedUserForShowTutorialsKey, hasAskedUserForTutorialChange ? 1 : 0);
        KeyValues.SetInt(ShowTutorialsKey, showTutorials ? 1 : 0);
    }

    /// <summary>Drops every queued request with that id.</summary>
    public void Remove(Guid id)
    {
        _userlessTutorials.RemoveAll(t => t.Id == id);
        _pending.RemoveAll(t => t.Id == id);
        _unmetPrequisites.RemoveAll(t => t.Id == id);
    }

    /// <summary>
    /// Seen marks are per user, so entries made without a user are checked only now, and those
    /// already seen are dropped. While a bubble is on screen nothing happens and the list is kept.
    /// Only the first pending one is shown here; the others follow on dismissal.
    /// </summary>
    private void OnUserLoggedIn(UserModel user)
    {
        if (_currentActiveTutorials != 0 || _userlessTutorials.Count == 0) return;
        foreach (var t in _userlessTutorials)
            if (!HasSeenTutorial(t.Tutorial.Code)) _pending.Add(t);
        _userlessTutorials.Clear();
        HandleNextPending();
    }

    private void HandleNextPending()
    {
        if (_pending.Count == 0) return;
        var next = _pending[0];
        _pending.RemoveAt(0);
        HandleTutorial(next.Tutorial);
    }

    /// <summary>
    /// Shows one bubble over a blocking backdrop (opened once for all bubbles on screen); its dismissal marks it seen,
    /// closes the backdrop, re-examines the waiting ones and shows the next pending bubble.
    /// </summary>
    public void HandleTutorial(Tutorial tutorial)
    {
        ArgumentNullException.ThrowIfNull(tutorial);
        // Checked before the counter goes up, as no dismissal would bring it down again if nothing
        // were shown.
        if (_ui is null || !_tutorialDisplay.IsAlive())
        {
            Debug.LogError(nameof(TutorialScheduler) + " cannot show a tutorial: the screen pool or the tutorial page is missing");
            return;
        }
        _currentActiveTutorials++;
        // The backdrop is opened only when none is held. A null token from the pool is stored as
        // Unused, so IsEmpty and Consume can be called on the field without a check.
        if (_castBlocking.IsEmpty && _wallpaperCastBlocking.IsAlive())
        {
            UiSessionToken? blocking = null;
            _ui.Do(_wallpaperCastBlocking!, new WallpaperViewController.Session(null), null, ref blocking);
            _castBlocking = blocking ?? UiSessionToken.Unused;
        }
        _ui.Do(_tutorialDisplay!, token => new TutorialDisplayViewController.Session(tutorial, () =>
        {
            _currentActiveTutorials--;
            // Saved before ExamineUnmet, whose prerequisite checks read the store; in the other
            // order, a tutorial waiting for this one would still count as unmet.
            MarkTutorialAsSeen(tutorial.Code);
            _castBlocking = _castBlocking.Consume(null);
            ExamineUnmet();
            token.EndSession(null);
            tutorial.OnDismissed?.Invoke();
            HandleNextPending();
        }), null);
    }

    private void ExamineUnmet()
    {
        for (int i = 0; i < _unmetPrequisites.Count; i++)
        {
            var t = _unmetPrequisites[i];
            if (!ArePrerequisitesMet(t.Tutorial)) continue;
            // The step back makes up for the shift after removal: taking out index 1 of three
            // moves the last entry to index 1, i drops to 0 and the loop raises it to 1 again.
            _unmetPrequisites.RemoveAt(i--);
            AddTutorial(t.Tutorial, true, t.Id);
        }
    }
}
