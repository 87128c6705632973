using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>
/// A scrolling list of any length that keeps only the rows in view alive: a delegate gives the count, each row's
/// size and a cell, and cells that scroll away go back to a pool by cell identifier (the template's name unless
/// given) to serve other rows. The scroll position is in UI units from the start (negative when the content is
/// pulled past its start); the scroll size is how far it can scroll.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class RecyclingListView : SceneComponent
{
    [Serialized] private ListScrollDirection _scrollDirection;
    [Serialized] private float _spacing;
    [Serialized] private RectOffset _padding = new();

    private IRecyclingListDelegate? _delegate;
    private ScrollView? _scrollView;
    private RectTransform? _content;
    private float[] _starts = [];
    private float[] _sizes = [];
    private int _count;
    private readonly Dictionary<int, Component> _active = new();
    private readonly Dictionary<string, Stack<Component>> _pool = new();
    private readonly Dictionary<Component, string> _identifiers = new();
    private readonly List<int> _scratch = new();
    private bool _refreshing;
    private int _firstVisible = -1, _lastVisible = -1;

    /// <summary>Set by installing a delegate; the list reloads at the end of the frame.</summary>
    public bool ReloadRequested { get; set; }

    public IRecyclingListDelegate? Delegate
    {
        get => _delegate;
        set { _delegate = value; ReloadRequested = true; }
    }

    /// <summary>Called with the list, the normalized scroll position and the scroll position whenever it scrolls (one callback).</summary>
    public Action<RecyclingListView, Vector2, float>? Scrolled { get; set; }
    public event Action<RecyclingListView>? DragBegan, DragEnded;
    /// <summary>A cell left the view and went back to the pool.</summary>
    public event Action<Component>? CellRecycled;

    public ListScrollDirection ScrollDirection { get => _scrollDirection; set { _scrollDirection = value; ConfigureScrollView(); ReloadRequested = true; } }
    public float Spacing { get => _spacing; set { _spacing = value; ReloadRequested = true; } }
    /// <summary>Space before the first and after the last row (top and bottom, or left and right) and beside the rows.</summary>
    public RectOffset Padding { get => _padding; set { _padding = value ?? new RectOffset(); ReloadRequested = true; } }

    public ScrollView ScrollView { get { EnsureParts(); return _scrollView!; } }
    public RectTransform Content { get { EnsureParts(); return _content!; } }
    public int NumberOfCells => _count;
    public bool IsVertical => _scrollDirection == ListScrollDirection.Vertical;

    public float ViewportSize
    {
        get
        {
            var r = ScrollView.Viewport.Rect;
            return IsVertical ? r.Height : r.Width;
        }
    }

    public float ContentSize => _count == 0 ? 0 : _starts[_count] - _spacing + PadEnd;

    /// <summary>How far the list can scroll: the content's size beyond the view, or zero.</summary>
    public float ScrollSize => MathF.Max(0f, ContentSize - ViewportSize);

    public float ScrollPosition
    {
        get { var p = Content.AnchoredPosition; return IsVertical ? p.Y : -p.X; }
        set
        {
            float v = Math.Clamp(value, 0f, ScrollSize);
            var p = Content.AnchoredPosition;
            Content.AnchoredPosition = IsVertical ? new Vector2(p.X, v) : new Vector2(-v, p.Y);
            ScrollView.StopMovement();
            RefreshVisible();
        }
    }

    public float NormalizedScrollPosition
    {
        get => ScrollSize <= 0 ? 0 : Math.Clamp(ScrollPosition / ScrollSize, 0f, 1f);
        set => ScrollPosition = value * ScrollSize;
    }

    /// <summary>The first row in view, or -1 with no rows.</summary>
    public int FirstVisibleIndex => _firstVisible;
    public int LastVisibleIndex => _lastVisible;
    public int ActiveCellCount => _active.Count;
    public IEnumerable<Component> ActiveCells => _active.Values;
    public Component? GetCellAt(int dataIndex) => _active.TryGetValue(dataIndex, out var c) ? c : null;

    private float PadStart => IsVertical ? _padding.Top : _padding.Left;
    private float PadEnd => IsVertical ? _padding.Bottom : _padding.Right;

    /// <summary>A cell made from a template: a pooled one when any is free, else a new copy under the content.</summary>
    public T GetCellView<T>(T template, string? cellIdentifier = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        var id = cellIdentifier ?? template.SceneObject.Name;
        if (_pool.TryGetValue(id, out var stack))
            while (stack.Count > 0)
            {
                var c = stack.Pop();
                if (c.IsAlive()) return (T)c;
            }
        var made = EngineObject.Instantiate(template, Content);
        _identifiers[made] = id;
        return made;
    }

    /// <summary>Asks the delegate again for the rows; the scroll position becomes this fraction of the scroll size.</summary>
    public void ReloadData(float scrollPositionFactor = 0f)
    {
        ReloadRequested = false;
        EnsureParts();
        foreach (var (_, cell) in _active) Recycle(cell);
        _active.Clear();
        _count = _delegate is null ? 0 : Math.Max(0, _delegate.GetNumberOfCells(this));
        if (_starts.Length < _count + 1) { _starts = new float[_count + 1]; _sizes = new float[_count]; }
        float pos = PadStart;
        for (int i = 0; i < _count; i++)
        {
            float s = MathF.Max(0f, _delegate!.GetCellSize(this, i));
            _starts[i] = pos;
            _sizes[i] = s;
            pos += s + _spacing;
        }
        _starts[_count] = pos;
        var content = _content!;
        if (IsVertical) content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, ContentSize), content.AnchoredPosition);
        else content.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(ContentSize, 0), content.AnchoredPosition);
        ScrollPosition = Math.Clamp(scrollPositionFactor, 0f, 1f) * ScrollSize;
    }

    /// <summary>Where the list would scroll to show a row: the row's start plus a fraction of the row (spacing included) less a fraction of the view.</summary>
    public float GetScrollPositionForDataIndex(int dataIndex, float scrollerOffset = 0f, float cellOffset = 0f, bool useSpacing = true)
    {
        if (_count == 0) return 0;
        int i = Math.Clamp(dataIndex, 0, _count - 1);
        float cell = _sizes[i] + (useSpacing ? _spacing : 0f);
        return _starts[i] + cellOffset * cell - scrollerOffset * ViewportSize;
    }

    /// <summary>Scrolls at once so the row stands at the scroller offset (a fraction of the view from its start).</summary>
    public void JumpToDataIndex(int dataIndex, float scrollerOffset = 0f, float cellOffset = 0f, bool useSpacing = true)
    {
        if (ReloadRequested) ReloadData();
        if (_count == 0) return;
        ScrollPosition = GetScrollPositionForDataIndex(dataIndex, scrollerOffset, cellOffset, useSpacing);
    }

    /// <summary>Asks the delegate again for the cells in view (sizes are kept).</summary>
    public void RefreshActiveCells()
    {
        foreach (var (_, cell) in _active) Recycle(cell);
        _active.Clear();
        RefreshVisible();
    }

    private void Recycle(Component cell)
    {
        if (!cell.IsAlive()) return;
        cell.SceneObject.SetActive(false);
        var id = _identifiers.TryGetValue(cell, out var known) ? known : cell.SceneObject.Name;
        if (!_pool.TryGetValue(id, out var stack)) _pool[id] = stack = new Stack<Component>();
        stack.Push(cell);
        try { CellRecycled?.Invoke(cell); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Creates the cells that came into view and recycles those that left it.</summary>
    private void RefreshVisible()
    {
        if (_refreshing || _delegate is null || _content is null) return;
        _refreshing = true;
        try
        {
            if (_count == 0) { _firstVisible = _lastVisible = -1; return; }
            float view = ViewportSize;
            float from = Math.Clamp(ScrollPosition, 0f, MathF.Max(0f, ContentSize - 1e-3f));
            float to = from + view;
            int first = FindRow(from);
            int last = first;
            while (last + 1 < _count && _starts[last + 1] < to) last++;
            _firstVisible = first;
            _lastVisible = last;
            _scratch.Clear();
            foreach (var key in _active.Keys)
                if (key < first || key > last) _scratch.Add(key);
            foreach (var key in _scratch)
            {
                Recycle(_active[key]);
                _active.Remove(key);
            }
            for (int i = first; i <= last; i++)
            {
                if (_active.ContainsKey(i)) continue;
                var cell = _delegate.GetCell(this, i, i - first);
                if (!cell.IsAlive()) continue;
                Place(cell, i);
                _active[i] = cell;
            }
        }
        finally { _refreshing = false; }
    }

    private int FindRow(float position)
    {
        int lo = 0, hi = _count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (_starts[mid] <= position) lo = mid; else hi = mid - 1;
        }
        // a row ending before the position (in the spacing) is not in view
        if (lo + 1 < _count && _starts[lo] + _sizes[lo] < position) lo++;
        return lo;
    }

    private void Place(Component cell, int index)
    {
        var o = cell.SceneObject;
        if (o.Transform.Parent != _content) o.Transform.SetParent(_content, false);
        var rt = o.Transform as RectTransform ?? o.AddComponent<RectTransform>();
        float size = _sizes[index], start = _starts[index];
        if (IsVertical)
            rt.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-_padding.Horizontal, size), new Vector2((_padding.Left - _padding.Right) * 0.5f, -start));
        else
            rt.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(size, -_padding.Vertical), new Vector2(start, (_padding.Bottom - _padding.Top) * 0.5f));
        if (!o.ActiveSelf) o.SetActive(true);
    }

    private void EnsureParts()
    {
        if (_scrollView.IsAlive() && _content.IsAlive()) return;
        _scrollView = SceneObject.GetComponent<ScrollView>() ?? SceneObject.AddComponent<ScrollView>();
        _content = _scrollView.Content;
        if (!_content.IsAlive())
        {
            var existing = Transform.Find("content");
            _content = existing as RectTransform;
            if (_content is null)
            {
                var o = new SceneObject("content", Transform) { Layer = SceneObject.Layer };
                _content = o.AddComponent<RectTransform>();
            }
            _scrollView.Content = _content;
        }
        ConfigureScrollView();
    }

    private void ConfigureScrollView()
    {
        if (!_scrollView.IsAlive()) return;
        _scrollView!.Vertical = IsVertical;
        _scrollView.Horizontal = !IsVertical;
    }

    private void OnScrollChanged(Vector2 normalized)
    {
        RefreshVisible();
        try { Scrolled?.Invoke(this, normalized, ScrollPosition); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private void OnDragBegan(PointerEventData e) { try { DragBegan?.Invoke(this); } catch (Exception ex) { Debug.LogException(ex); } }
    private void OnDragEnded(PointerEventData e) { try { DragEnded?.Invoke(this); } catch (Exception ex) { Debug.LogException(ex); } }

    protected internal override void Awake()
    {
        EnsureParts();
        _scrollView!.OnValueChanged.AddListener(OnScrollChanged);
        _scrollView.DragBegan += OnDragBegan;
        _scrollView.DragEnded += OnDragEnded;
    }

    protected internal override void LateUpdate()
    {
        if (ReloadRequested) ReloadData();
    }

    protected internal override void OnDestroy()
    {
        if (!_scrollView.IsAlive()) return;
        _scrollView!.OnValueChanged.RemoveListener(OnScrollChanged);
        _scrollView.DragBegan -= OnDragBegan;
        _scrollView.DragEnded -= OnDragEnded;
    }
}
