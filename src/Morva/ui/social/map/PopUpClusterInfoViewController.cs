/*
 * Lists the POPs of a map cluster in a card that grows with its rows up to a limit. StartSession
 * hands over to Fill, which waits for the POPs, drops those that do not match the search, starts a
 * pooled row for each of the others and then sizes the card. Because the session can change during
 * that wait, Fill compares its own session with the active one before touching the page.
 * EndSession gives the rows back.
 */
using System.Numerics;
using Morva.Data;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Social.Models;

namespace Morva.Ui.Social.Map;

/// <summary>The POPs of one map cluster that match the search, one row each; a row opens that POP.</summary>
public class PopUpClusterInfoViewController : SessionedViewController<PopUpClusterInfoViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(ClusterModel subject, Action<VertexModel>? onPopSelect, MapSearchCriteria searchCriteria, Action? onBack)
        {
            // A missing cluster fails here, at construction, rather than later inside the
            // asynchronous Fill.
            Subject = subject ?? throw new ArgumentNullException(nameof(subject));
            OnPopSelect = onPopSelect;
            SearchCriteria = searchCriteria;
            OnBack = onBack;
        }

        public ClusterModel Subject { get; }
        public Action<VertexModel>? OnPopSelect { get; }
        public MapSearchCriteria SearchCriteria { get; }
        public Action? OnBack { get; }
    }

    [ResolveStatic] private PoolManager? _pool = null;
    [ResolveStatic] private IContentProvider<VertexModel>? _vertexContentProvider = null;
    [ResolveChild("content")] private RectTransform? _content = null;
    [ResolveChild("content/scroller")] private ScrollView? _scroller = null;
    [ResolveChild("content/scroller/scrollbar")] private Scrollbar? _scrollbar = null;
    [ResolveChild("content/scroller/layout")] private RectTransform? _layout = null;
    [ResolveChild("content/back_button")] private Button? _backButton = null;
    [ResolveResource("viewcells", "pop_info_cell")] private PopInfoCell? _popInfoCell = null;
    [ResolveResource("pins", "pin_default_blue")] private Texture2D? _defaultPin = null;
    /// <summary>
    /// Height of the card outside the row layout, added to the layout's height when the card is
    /// sized.
    /// </summary>
    [Serialized] private float _nonPopInfoParentHeight = 260f;
    /// <summary>
    /// Rows now on loan from the pool; EndSession relies on this list to return them.
    /// </summary>
    private readonly List<PopInfoCell> _cells = new();

    public IReadOnlyList<PopInfoCell> Cells => _cells;
    public Button? BackButton => _backButton;
    public ScrollView? Scroller => _scroller;
    public Scrollbar? ScrollbarControl => _scrollbar;

    protected override void Awake()
    {
        base.Awake();
        _backButton?.OnClick.AddListener(() => _activeSession?.OnBack?.Invoke());
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        Fill(s);
    }

    /// <summary>
    /// Runs on after StartSession has returned, so the page is first shown without rows. A failed
    /// pull is logged and leaves it that way.
    /// </summary>
    private async void Fill(Session s)
    {
        if (_vertexContentProvider is null) return;
        List<Option<VertexModel>> pops;
        try
        {
            pops = await _vertexContentProvider.GetManyAsync(s.Subject.VertexIds.Where(id => id is not null).ToList());
        }
        catch (Exception e)
        {
            Debug.Log("cluster list: the POPs could not be pulled: " + e.Message);
            return;
        }
        // the page ended (or was shown again) while the POPs came in
        if (!ReferenceEquals(_activeSession, s) || _layout is null) return;
        foreach (var o in pops)
        {
            // Skips entries that came back without a value as well as POPs whose hashtags do not
            // match.
            if (!o.HasValOut(out var pop) || !pop.HasHashTags(s.SearchCriteria.Hashtags)) continue;
            var cell = _pool?.Get(_popInfoCell, _layout, true);
            if (cell is null) continue;
            // A POP without a pin name, or whose pin picture is not found, gets the default pin
            // below.
            var icon = string.IsNullOrEmpty(pop.PinName) ? null : ResolveResource.Get<Texture2D>(pop.PinName, Folders.Pin, false);
            var chosen = pop;
            cell.StartSession(new PopInfoCell.Session(pop.Name + " by " + pop.OwnerDisplayName, pop.Created, icon ?? _defaultPin,
                () => _activeSession?.OnPopSelect?.Invoke(chosen)));
            _cells.Add(cell);
        }
        // The new rows must be laid out now, because the layout's height is read just below.
        LayoutRebuilder.ForceRebuildLayoutImmediate(_layout);
        if (_content is not null)
        {
            float screen = Transform is RectTransform own && own.Rect.Height > 0 ? own.Rect.Height : Morva.Engine.Hosting.Screen.Height;
            // With a 1920 high screen the limit is 1520: a 500 high layout gives 500 + 260 = 760,
            // while a 2000 high one would give 2260 and is cut to 1520.
            _content.SizeDelta = new Vector2(_content.SizeDelta.X, MathF.Min(_layout.Rect.Height + _nonPopInfoParentHeight, screen - 400f));
        }
        _layout.AnchoredPosition = Vector2.Zero;
    }

    public override void EndSession()
    {
        foreach (var cell in _cells)
        {
            // The row's session ends before the row goes back, so the pool does not receive it
            // with a running session.
            cell.EndSession();
            Morva.Foundation.EngineMore.TryReturnToPool(cell);
        }
        _cells.Clear();
        base.EndSession();
    }
}
