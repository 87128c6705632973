/*
 * Fills a single list with the items of the category named by the session, borrowing the loading
 * routine of ContentSelectionViewController. StartSession builds the list's delegate, starts that
 * routine and turns the palette gestures on; EndSession empties the list and turns them off. The
 * routine may still be waiting for the loader when the session ends, so it is given a test that
 * stops it once this session is no longer active.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Providers;
using Morva.Ui.Framework.Scrollers;

namespace Morva.Ui.Authoring;

/// <summary>The palette of one fixed category (the text objects), without the category row.</summary>
public class ContentSelectionNoCategoryViewController : SessionedViewController<ContentSelectionNoCategoryViewController.Session>
{
    public sealed class Session : FlowSession, IPaletteGestureSession
    {
        public Session(string category, Action<SceneObject>? onModelClicked, Action<SceneObject>? onSelectObject, Action<Vector2, SceneObject?>? onHold, Action? onBack)
        {
            Category = category;
            OnModelClicked = onModelClicked;
            OnSelectObject = onSelectObject;
            OnHold = onHold;
            OnBack = onBack;
        }

        public bool CanClickOffscreen { get; set; }
        public SimpleScrollerDelegate<ContentCell.Session>? ContentScroller;
        public string Category { get; }
        public Action<SceneObject>? OnModelClicked { get; }
        public Action<SceneObject>? OnSelectObject { get; }
        public Action? OnBack { get; }
        public Action<Vector2, SceneObject?>? OnHold { get; }
    }

    [ResolveStatic] private PopContentProvider? _popContent = null;
    [ResolveResource("viewcells", "content_cell")] private ContentCell? _contentCell = null;
    [ResolveChild("panel/content_scroller")] private RecyclingListView? _contentScroller = null;
    private PaletteGestures? _gestures;

    public RecyclingListView? ContentList => _contentScroller;

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        // Must come before Fill is started, which receives the delegate as an argument. If the
        // list or the cell template is missing it stays null, and Fill then ends without showing
        // anything.
        if (_contentScroller is not null && _contentCell is not null) s.ContentScroller = new SimpleScrollerDelegate<ContentCell.Session>(_contentScroller, _contentCell);
        var loader = _popContent?.Get(s.Category);
        Debug.Log("loading category " + s.Category);
        Debug.Log("asset loader name " + (loader?.Name ?? "none"));
        StartRoutine(ContentSelectionViewController.Fill(s, loader, s.Category, s.ContentScroller, s.OnModelClicked, () => ReferenceEquals(_activeSession, s)));
        Subscribe(true);
    }

    public override void EndSession()
    {
        // Done before the base call, while the session that holds the delegate can still be
        // reached through _activeSession.
        _activeSession?.ContentScroller?.Set(new List<ContentCell.Session>());
        Subscribe(false);
        base.EndSession();
    }

    /// <summary>
    /// Created on first use and kept for later sessions. It gets a function instead of a session,
    /// so it reads whichever one is active at that moment.
    /// </summary>
    private void Subscribe(bool on) => (_gestures ??= new PaletteGestures(() => _activeSession)).Subscribe(on);
}
