using Morva.Engine.Hosting;
using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>
/// The per-frame work of the UI: placing screen canvases, rebuilding dirty layouts, routing pointer events
/// (at frame start) and running tweens (after updates); layouts are rebuilt again at the end of the frame.
/// With nothing dirty and no input, a frame costs a few flag checks.
/// </summary>
public sealed class UiModule : EngineModule
{
    /// <summary>Bumped by any change of the UI's structure (hierarchy, activation, enabling, sorting).</summary>
    internal static int s_structureVersion;

    /// <summary>Bumped by a change of the structure or of any rect's size: what lies under a still pointer may differ.</summary>
    internal static int s_geometryVersion;

    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<Canvas> _world = new();
    private int _sortedVersion = -1;
    private int _canvasSequence;
    private readonly HashSet<RectTransform> _dirtyRoots = new();
    private readonly List<RectTransform> _rebuildBatch = new();
    private RectTransform? _rebuilding;
    internal readonly List<Tween> _tweens = new();
    private readonly List<Tween> _tweenBatch = new();

    public override int Order => 100;

    internal static void StructureChanged()
    {
        s_structureVersion++;
        s_geometryVersion++;
    }

    // A new size leaves drawing order and canvas membership as they were.
    internal static void GeometryChanged() => s_geometryVersion++;

    /// <summary>The module of the running engine (created on first use); null with no engine.</summary>
    public static UiModule? Current => EngineContext.Current?.GetModule<UiModule>();

    /// <summary>The active event system, if any.</summary>
    public EventSystem? EventSystem { get; internal set; }

    /// <summary>The enabled physics raycaster that lets pointer events reach 3D objects, if any.</summary>
    public PhysicsRaycaster? PhysicsRaycaster { get; internal set; }

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c._sequence = ++_canvasSequence;
        _canvases.Add(c);
        StructureChanged();
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        StructureChanged();
    }

    /// <summary>The canvases that sort on their own, lowest sort order first (drawn first).</summary>
    public IReadOnlyList<Canvas> SortedCanvases
    {
        get
        {
            if (_sortedVersion == s_structureVersion) return _sorted;
            _sortedVersion = s_structureVersion;
            _sorted.Clear();
            _world.Clear();
            foreach (var c in _canvases)
            {
                if (!c.IsActiveAndEnabled || !c.IsSortingRoot) continue;
                if (c.RenderMode != RenderMode.WorldSpace) _sorted.Add(c);
                else if (c.IsRootCanvas) _world.Add(c);
            }
            _sorted.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a._sequence.CompareTo(b._sequence));
            return _sorted;
        }
    }

    /// <summary>The root world-space canvases: drawn in the 3D view by the cameras whose mask holds their layer.</summary>
    public IReadOnlyList<Canvas> WorldCanvases
    {
        get
        {
            _ = SortedCanvases;
            return _world;
        }
    }

    // ---- layout queue ----

    internal void MarkRoot(RectTransform root)
    {
        if (root == _rebuilding) return; // the pass under way covers it
        _dirtyRoots.Add(root);
    }

    internal bool HasDirtyLayout => _dirtyRoots.Count > 0;

    /// <summary>Rebuilds every dirty layout; rebuilding may dirty others, which are taken in further passes.</summary>
    public void RebuildLayouts()
    {
        for (int pass = 0; pass < 8 && _dirtyRoots.Count > 0; pass++)
        {
            _rebuildBatch.Clear();
            _rebuildBatch.AddRange(_dirtyRoots);
            _dirtyRoots.Clear();
            // parents before children, so nested roots see their final size
            _rebuildBatch.Sort(static (a, b) => Depth(a).CompareTo(Depth(b)));
            foreach (var rt in _rebuildBatch)
            {
                if (rt.IsDestroyed || !rt.SceneObject.ActiveInHierarchy) continue;
                _rebuilding = rt;
                try { LayoutRebuilder.Rebuild(rt); }
                catch (Exception e) { Debug.LogException(e); }
                finally { _rebuilding = null; }
            }
        }
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    private void PlaceCanvases()
    {
        var screen = Context.Screen;
        for (int i = 0; i < _canvases.Count; i++) _canvases[i].PlaceOnScreen(screen.Width, screen.Height);
    }

    // ---- frame phases ----

    protected internal override void FrameStart()
    {
        PlaceCanvases();
        RebuildLayouts();
        EventSystem?.Process();
    }

    protected internal override void AfterUpdate()
    {
        if (_tweens.Count == 0) return;
        _tweenBatch.Clear();
        _tweenBatch.AddRange(_tweens);
        float dt = Context.Clock.DeltaTime;
        foreach (var t in _tweenBatch)
        {
            bool done;
            try { done = t.Advance(dt); }
            catch (Exception e) { Debug.LogException(e); done = true; }
            if (done) _tweens.Remove(t);
        }
    }

    protected internal override void LateFrame()
    {
        PlaceCanvases();
        RebuildLayouts();
    }

    protected internal override void Shutdown()
    {
        _canvases.Clear();
        _world.Clear();
        _dirtyRoots.Clear();
        _tweens.Clear();
    }
}
