/*
 * Turns the POP ids held on the local profile into the rows of a recycling scroller. Starting a
 * session sets up the scroller delegate and two subscriptions; after that, content updates, user
 * refreshes and finished deletions go through the same Reload, which fetches the models, sorts
 * them and replaces the rows. Fetches can overlap, so a running number and the active session
 * decide whose answer may touch the screen. Taps on a row go to the callbacks the session was
 * given, and the delete is wrapped so that the list refreshes afterwards. Ending the session
 * cancels what its start subscribed to.
 */
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Scrollers;
using Morva.Ui.Framework.Tutorials;

namespace Morva.Ui.Social.Profile;

/// <summary>
/// The POP library: the local user's own POPs, newest first, with view, edit and hold-to-delete. It reloads while
/// shown whenever the POPs or the user change; an answer after the page ended changes nothing.
/// </summary>
public class ProfilePopsViewController : SessionedViewController<ProfilePopsViewController.Session>
{
    /// <summary>The POP a row acted on.</summary>
    public sealed record OnPopClicked(VertexModel Vertex);

    public sealed class Session : FlowSession
    {
        public Session(UserModel user, Action<OnPopClicked, Request> onPopEdit, Action<OnPopClicked, Request> onPopView,
            Action<OnPopClicked, Request> onPopSend, Action<OnPopClicked, Request> onPopDelete)
        {
            User = user ?? throw new ArgumentNullException(nameof(user));
            OnPopEdit = onPopEdit;
            OnPopView = onPopView;
            OnPopSend = onPopSend;
            OnPopDelete = onPopDelete;
        }

        /// <summary>
        /// Set by StartSession when both the scroller and the cell template were found. While it is
        /// null, Reload still fills Rows but has no list to show them in.
        /// </summary>
        public ISettableListDelegate<ProfilePopCell.Session>? PopScroller { get; set; }
        public UserModel User { get; }
        public Action<OnPopClicked, Request> OnPopEdit { get; }
        public Action<OnPopClicked, Request> OnPopView { get; }
        public Action<OnPopClicked, Request> OnPopSend { get; }
        public Action<OnPopClicked, Request> OnPopDelete { get; }
    }

    [ResolveStatic] private IContentProvider<VertexModel>? _vertexContentProvider = null;
    [ResolveStatic] private IContentProvider<SceneModel>? _sceneContentProvider = null;
    [ResolveStatic] private IUserPresence? _userPresence = null;
    [ResolveStatic(false)] private ITutorialRequests? _tutorial = null;
    [ResolveChild("pops/scroller")] private RecyclingListView? _scroller = null;
    [ResolveChild] private RectTransform? _loadingImage = null;
    [ResolveResource("viewcells", "profile_pop_cell")] private ProfilePopCell? _popCell = null;
    [ResolveResource("templates", "emblem_create")] private Emblem? _emblemCreate = null;
    private CancelToken _sceneSubscription = CancelToken.Unused;
    private CancelToken _userSubscription = CancelToken.Unused;
    private CancelToken _tutorialToken = CancelToken.Unused;
    /// <summary>
    /// Numbers the reloads and is not reset between sessions, so a late answer from an earlier
    /// session cannot match a newer number.
    /// </summary>
    private int _reloads;
    private readonly List<ProfilePopCell.Session> _rows = new();

    public IReadOnlyList<ProfilePopCell.Session> Rows => _rows;
    public bool IsLoading => _loadingImage is not null && _loadingImage.SceneObject.ActiveSelf;
    public RecyclingListView? Scroller => _scroller;
    public int Reloads => _reloads;

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        if (_scroller is not null && _popCell is not null) s.PopScroller = new SimpleScrollerDelegate<ProfilePopCell.Session>(_scroller, _popCell);
        if (_sceneContentProvider is not null) _sceneSubscription = _sceneContentProvider.OnUpdateEvent.Subscribe(() => _ = Reload());
        if (_userPresence is not null) _userSubscription = _userPresence.OnUserRefreshed.Subscribe(() => _ = Reload());
        // With no content provider Reload finishes without waiting, so the scroller delegate has
        // to be in place before this call.
        _ = Reload();
        if (_tutorial is not null)
            _tutorialToken = _tutorial.Do(new Tutorial(TutorialCode.ProfilePops, null, null, false, _emblemCreate,
                Tutorial.XThird.Center, Tutorial.YThird.Center, null));
    }

    /// <summary>Pulls the local user's POPs and shows them newest first.</summary>
    public async Task Reload()
    {
        var s = _activeSession;
        if (s is null) return;
        // If reload 1 is still waiting when reload 2 starts, _reloads is 2 by the time 1 is
        // answered; 1 != 2, so the older answer is dropped whichever arrives first.
        int reload = ++_reloads;
        _loadingImage?.SceneObject.SetActive(true);
        // The presence's profile wins over the one on the session's user, and with neither the
        // list is empty. The ids are copied for the fetch, so a change to the profile's list
        // during the wait does not alter the request.
        var ids = _userPresence?.CurrentLocalProfile?.Vertices ?? s.User.profile?.Vertices ?? new List<string>();
        List<Option<VertexModel>> pops;
        try
        {
            pops = _vertexContentProvider is null ? new() : await _vertexContentProvider.GetManyAsync(new List<string>(ids));
        }
        catch (Exception e)
        {
            // A failed fetch is treated as an empty answer: the spinner still goes away and the
            // page shows no rows.
            Debug.LogWarning("the POP library could not be pulled: " + e.Message);
            pops = new();
        }
        // the page ended, or a newer reload overtook this one
        if (!ReferenceEquals(_activeSession, s) || reload != _reloads || !this.IsAlive()) return;
        var found = new List<VertexModel>(pops.Count);
        foreach (var p in pops)
            if (p.HasValOut(out var pop)) found.Add(pop);
        // Comparing b to a gives descending LastUpdate. List.Sort is not stable, so POPs with
        // equal times may come out in either order.
        found.Sort((a, b) => b.LastUpdate.CompareTo(a.LastUpdate));
        _loadingImage?.SceneObject.SetActive(false);
        _rows.Clear();
        foreach (var pop in found) _rows.Add(Row(s, pop));
        // The scroller gets its own list, because _rows is cleared and refilled by the next
        // reload.
        s.PopScroller?.Set(new List<ProfilePopCell.Session>(_rows));
        s.PopScroller?.GoTo(0, 0f, 0f);
    }

    private ProfilePopCell.Session Row(Session s, VertexModel pop)
    {
        var clicked = new OnPopClicked(pop);
        return new ProfilePopCell.Session(pop,
            request => s.OnPopEdit(clicked, request),
            request => s.OnPopView(clicked, request),
            request => s.OnPopDelete(clicked, new Request(() =>
            {
                // The row's request is answered even if the page has ended meanwhile; only the
                // refresh below depends on the session still being active.
                request.Respond();
                if (!ReferenceEquals(_activeSession, s)) return;
                // Empties the visible list at once, so the deleted POP is not on show during the
                // fetch. Rows keeps the old entries until Reload replaces them.
                s.PopScroller?.Set(new List<ProfilePopCell.Session>());
                _ = Reload();
            })));
    }

    /// <summary>
    /// The tokens go back to Unused after cancelling, so a second call does not cancel the same
    /// subscription again.
    /// </summary>
    public override void EndSession()
    {
        _sceneSubscription.Cancel();
        _sceneSubscription = CancelToken.Unused;
        _userSubscription.Cancel();
        _userSubscription = CancelToken.Unused;
        _tutorialToken.Cancel();
        _tutorialToken = CancelToken.Unused;
        base.EndSession();
    }
}
