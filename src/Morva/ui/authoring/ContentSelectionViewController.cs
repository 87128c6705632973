/*
 * Shows a row of categories and, below it, the items of the selected one. StartSession builds both
 * list delegates, selects the default category and then makes the category cells, whose taps lead
 * back to SelectCategory. Each selection starts a Fill routine that waits for the category's
 * loader, so several can be running at once, and each checks that its category is still wanted
 * before it writes to the shared item list. The category cells follow the session's
 * CategorySelection to update their look.
 */
using System.Collections;
using System.Numerics;
using Morva.Ar;
using Morva.Engine;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Providers;
using Morva.Ui.Framework.Scrollers;

namespace Morva.Ui.Authoring;

/// <summary>
/// The content palette: a row of model categories over a row of their items with turning thumbnails. The first
/// tap beside it after opening never dismisses it.
/// </summary>
public class ContentSelectionViewController : SessionedViewController<ContentSelectionViewController.Session>
{
    /// <summary>
    /// The read-only view handed to the category cells: they can follow the selection but change it
    /// only through their tap callback.
    /// </summary>
    public interface ICategorySelection
    {
        string? CurrentlySelectedCategory { get; }
        SubscribedEvent<string> OnCategoryChanged { get; }
    }

    public sealed class CategorySelection : ICategorySelection
    {
        public string? CurrentlySelectedCategory { get; private set; }
        public SubscribedEvent<string> OnCategoryChanged { get; } = new();

        public void Set(string category)
        {
            // The value is set before the event is raised, because the cells ignore the event's
            // argument and read this property in their handlers.
            CurrentlySelectedCategory = category;
            OnCategoryChanged.Invoke(category);
        }
    }

    public sealed class Session : FlowSession, IPaletteGestureSession
    {
        public Session(IReadOnlyList<string> relevantCategories, string defaultCategory, Action<SceneObject>? onModelClicked,
            Action<SceneObject>? onSelectObject, Action? onBack, Action<Vector2, SceneObject?>? onHold)
        {
            // A null list becomes an empty one, so the palette opens without category cells while
            // the default category is still loaded.
            RelevantCategories = relevantCategories ?? [];
            DefaultCategory = defaultCategory;
            OnModelClicked = onModelClicked;
            OnSelectObject = onSelectObject;
            OnBack = onBack;
            OnHold = onHold;
        }

        public bool CanClickOffscreen { get; set; }
        public SimpleScrollerDelegate<ContentCell.Session>? ContentScroller;
        public SimpleScrollerDelegate<ContentCategoryCell.Session>? CategoryScroller;
        public CategorySelection CategorySelection { get; } = new();
        public IReadOnlyList<string> RelevantCategories { get; }
        public string DefaultCategory { get; }
        public Action<SceneObject>? OnModelClicked { get; }
        public Action<SceneObject>? OnSelectObject { get; }
        public Action? OnBack { get; }
        public Action<Vector2, SceneObject?>? OnHold { get; }
    }

    [ResolveStatic] private PopContentProvider? _popContent = null;
    [ResolveResource("viewcells", "content_cell")] private ContentCell? _contentCell = null;
    [ResolveResource("viewcells", "content_category_cell")] private ContentCategoryCell? _contentCategoryCell = null;
    [ResolveChild("panel/category_scroller")] private RecyclingListView? _categoryScroller = null;
    [ResolveChild("panel/content_scroller")] private RecyclingListView? _contentScroller = null;
    private PaletteGestures? _gestures;

    public RecyclingListView? CategoryList => _categoryScroller;
    public RecyclingListView? ContentList => _contentScroller;

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        // Both delegates are made before the first SelectCategory, which passes the content one on
        // to Fill; made later, the default category would be given a null list and never appear.
        if (_contentScroller is not null && _contentCell is not null) s.ContentScroller = new SimpleScrollerDelegate<ContentCell.Session>(_contentScroller, _contentCell);
        if (_categoryScroller is not null && _contentCategoryCell is not null)
            s.CategoryScroller = new SimpleScrollerDelegate<ContentCategoryCell.Session>(_categoryScroller, _contentCategoryCell);
        // Selected before the cells exist, so each cell finds the default category already set
        // when it first works out its look.
        SelectCategory(s, s.DefaultCategory);
        var cells = new List<ContentCategoryCell.Session>(s.RelevantCategories.Count);
        foreach (var name in s.RelevantCategories)
        {
            var category = name;
            // The category's own name serves as the title when the provider is missing or has
            // none.
            cells.Add(new ContentCategoryCell.Session(category, _popContent?.GetTitle(category) ?? category, s.CategorySelection, () => SelectCategory(s, category)));
        }
        s.CategoryScroller?.Set(cells);
        s.CategoryScroller?.GoTo(0, 0, 0);
        Subscribe(true);
    }

    public override void EndSession()
    {
        // Both lists are emptied while the session is still active, since the delegates are stored
        // on it.
        if (_activeSession is { } s)
        {
            s.ContentScroller?.Set(new List<ContentCell.Session>());
            s.CategoryScroller?.Set(new List<ContentCategoryCell.Session>());
        }
        Subscribe(false);
        base.EndSession();
    }

    /// <summary>Selects the category and fills the items once its bundle has loaded, unless another was picked meanwhile.</summary>
    public void SelectCategory(Session s, string category)
    {
        s.CategorySelection.Set(category);
        // The test needs both parts: the first stops the routine when the session is over, the
        // second when another category was picked. If A is picked and then B while A still loads,
        // A's routine ends at its next check and only B's fills the list.
        StartRoutine(Fill(s, _popContent?.Get(category), category, s.ContentScroller, s.OnModelClicked, () => ReferenceEquals(_activeSession, s)
            && s.CategorySelection.CurrentlySelectedCategory == category));
    }

    /// <summary>Waits for the loader, then fills the list with one cell per pool while <paramref name="stillWanted"/> holds.</summary>
    internal static IEnumerator Fill(FlowSession s, LoadAssets? loader, string category, SimpleScrollerDelegate<ContentCell.Session>? list,
        Action<SceneObject>? onModelClicked, Func<bool> stillWanted)
    {
        if (loader is null)
        {
            Debug.LogWarning("no content loader for category '" + category + "'");
            yield break;
        }
        // Looks at the loader once per frame. A loader that has already finished skips the loop,
        // so the list is filled without waiting a frame.
        while (!loader.completedLoading)
        {
            // A failed load ends the routine without touching the list; the category's cell shows
            // the failure itself.
            if (loader.loadingFailed || !stillWanted()) yield break;
            yield return null;
        }
        // a slower category picked earlier must not fill the list of the one picked since
        if (!stillWanted() || list is null) yield break;
        var cells = new List<ContentCell.Session>(loader.objectPools.Count);
        // The callback is wrapped, so a tap on an item does nothing when the session was given no
        // handler.
        foreach (var pool in loader.objectPools) cells.Add(new ContentCell.Session(pool, o => onModelClicked?.Invoke(o)));
        // Selecting a category does not clear the list, so the items of the former one stay until
        // this call.
        list.Set(cells);
        list.GoTo(0, 0, 0);
    }

    /// <summary>
    /// One gesture object serves all sessions of this controller and asks for the active one when
    /// it needs it.
    /// </summary>
    private void Subscribe(bool on) => (_gestures ??= new PaletteGestures(() => _activeSession)).Subscribe(on);
}
