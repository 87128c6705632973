/*
 * Shows a fixed welcome text and, below it, headings and rows for featured POPs. StartSession sets
 * only the text and scroll position; the list is filled by a separate call to ShowFeatured, which
 * needs an active session. Header and Row take cells from the pool and record them in one shared
 * list, which ClearRows uses to give them back before a refill and at the end of the session.
 */
using Morva.Data;
using Morva.Data.Config;
using Morva.Engine.Media;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Pooling;

namespace Morva.Ui.Social.Map;

/// <summary>A welcome page with the featured POPs (nearest first when there are many); nothing opens it.</summary>
public class PopUpFrontPageViewController : SessionedViewController<PopUpFrontPageViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(Action? onMap, Action<VertexModel>? onPopInMap, Action? onDismiss)
        {
            OnMap = onMap;
            OnPopInMap = onPopInMap;
            OnDismiss = onDismiss;
        }

        public Action? OnMap { get; }
        public Action<VertexModel>? OnPopInMap { get; }
        public Action? OnDismiss { get; }
    }

    public const string WelcomeText = "Welcome to Morva: AR POPs are pictures, words, sounds and 3D art left at real places. "
        + "Walk to one to launch it, or leave your own for the next visitor of the art walk.";

    [ResolveStatic] private PoolManager? _pool = null;
    [ResolveChild("content/welcome_text")] private Text? _welcomeText = null;
    [ResolveChild("content/layout")] private RectTransform? _layout = null;
    [ResolveChild("content/dismiss_button")] private Button? _dismissButton = null;
    [ResolveChild("content/map_button")] private Button? _mapButton = null;
    [ResolveResource("viewcells", "pop_info_cell")] private PopInfoCell? _popInfoCell = null;
    [ResolveResource("viewcells", "pop_up_featured_header_cell")] private PopUpFeaturedHeaderCell? _headerCell = null;
    [ResolveResource("pins", "pin_art")] private Texture2D? _artPin = null;
    /// <summary>
    /// Typed as Component because it holds both headings and POP rows, in the order they were
    /// added.
    /// </summary>
    private readonly List<Morva.Engine.Scenes.Component> _rows = new();

    public IReadOnlyList<Morva.Engine.Scenes.Component> Rows => _rows;

    protected override void Awake()
    {
        base.Awake();
        _dismissButton?.OnClick.AddListener(() => _activeSession?.OnDismiss?.Invoke());
        _mapButton?.OnClick.AddListener(() => _activeSession?.OnMap?.Invoke());
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        if (_welcomeText is not null) _welcomeText.Content = WelcomeText;
        if (_layout is not null) _layout.AnchoredPosition = System.Numerics.Vector2.Zero;
    }

    /// <summary>Fills the list from featured POPs; none (or a failed pull, logged) shows one heading only.</summary>
    public void ShowFeatured(VertexModel[]? featured)
    {
        // Comes before the session check, so old rows go away even when nothing new can be shown.
        ClearRows();
        if (_activeSession is null) return;
        if (featured is null || featured.Length == 0)
        {
            Header("NO FEATURED AR POPS AT THE MOMENT");
            return;
        }
        // Up to three POPs fit under one heading and keep the order they were given in, with no
        // distance sorting.
        if (featured.Length < 4)
        {
            Header("FEATURED AR POPS");
            foreach (var v in featured) Row(v);
            return;
        }
        // Sorts a copy, nearest first; the caller's array keeps its order.
        var sorted = featured.OrderBy(LocationAsVectorService.GetDistanceToPin).ToArray();
        Header("FEATURED AR POPS NEARBY");
        for (int i = 0; i < 3; i++) Row(sorted[i]);
        Header("MORE FEATURED AR POPs");
        // The second group takes at most three more: 5 POPs give 3 and 2, and 8 give 3 and 3 with
        // the two farthest left out. At least four POPs get here, so this heading has at least one
        // row.
        for (int i = 3; i < Math.Min(6, sorted.Length); i++) Row(sorted[i]);
    }

    private void Header(string text)
    {
        if (_layout is null) return;
        var cell = _pool?.Get(_headerCell, _layout, true);
        if (cell is null) return;
        cell.SetData(new PopUpFeaturedHeaderCell.Session(text));
        _rows.Add(cell);
    }

    /// <summary>
    /// The pin falls back to the art pin when the POP names none or its picture is not found. The
    /// click action looks up the session when pressed, not when the row is built.
    /// </summary>
    private void Row(VertexModel v)
    {
        if (_layout is null) return;
        var cell = _pool?.Get(_popInfoCell, _layout, true);
        if (cell is null) return;
        var icon = string.IsNullOrEmpty(v.PinName) ? null : ResolveResource.Get<Texture2D>(v.PinName, Folders.Pin, false);
        cell.StartSession(new PopInfoCell.Session(v.Name ?? "", v.Created, icon ?? _artPin, () => _activeSession?.OnPopInMap?.Invoke(v)));
        _rows.Add(cell);
    }

    private void ClearRows()
    {
        foreach (var r in _rows)
        {
            // Only POP rows have a session to end; headings go straight back to the pool.
            if (r is PopInfoCell p) p.EndSession();
            EngineMore.TryReturnToPool(r);
        }
        // Emptied so that a later call does not return the same cells to the pool twice.
        _rows.Clear();
    }

    public override void EndSession()
    {
        ClearRows();
        base.EndSession();
    }
}
