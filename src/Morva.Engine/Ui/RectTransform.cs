using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>
/// A UI rectangle placed in its parent rectangle by anchors (fractions of the parent), a pivot, a size delta and
/// an anchored position. Screen and UI space have y growing upward. The local rect is kept up to date eagerly,
/// and children follow when it changes.
/// </summary>
public sealed class RectTransform : Transform
{
    [Serialized] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [Serialized] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [Serialized] private Vector2 _anchoredPosition;
    [Serialized] private Vector2 _sizeDelta = new(100f, 100f);
    [Serialized] private Vector2 _pivot = new(0.5f, 0.5f);

    private Rect _rect = new(-50f, -50f, 100f, 100f);
    private Vector2 _appliedLocal;
    private bool _applying;

    // Kept by the layout rebuilder, so a change re-lays out only what it touches: whether this rect's layout
    // inputs (or those of a rect below it) changed since they were last gathered, the rebuild that last gathered
    // them, and the size the rect had when its children were last placed.
    internal bool _layoutDirty = true;
    internal int _layoutPass;
    internal int _sizeVersion;
    internal int _controlledSizeVersion = -1;
    private LayoutRoles? _roles;
    private int _rolesVersion;

    /// <summary>The layout parts among this object's components, kept until its component list changes.</summary>
    internal LayoutRoles Roles
    {
        get
        {
            if (IsDestroyed) return LayoutRoles.Empty;
            var o = SceneObject;
            if (_roles is null || _rolesVersion != o._componentsVersion)
            {
                _roles = new LayoutRoles(o.Components);
                _rolesVersion = o._componentsVersion;
            }
            return _roles;
        }
    }

    /// <summary>Raised after the rect's width or height changed.</summary>
    public event Action? DimensionsChanged;

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin == value) return; _anchorMin = value; Refresh(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax == value) return; _anchorMax = value; Refresh(); } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot == value) return; _pivot = value; Refresh(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; _sizeDelta = value; Refresh(); } }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set { if (_anchoredPosition == value) return; _anchoredPosition = value; ApplyPosition(); }
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, LocalPosition.Z);
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y);
            _applying = true;
            try { LocalPosition = new Vector3(LocalPosition.X, LocalPosition.Y, value.Z); }
            finally { _applying = false; }
            ApplyPosition();
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - (_anchoredPosition - _sizeDelta * _pivot);
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Refresh();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - (_anchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Refresh();
        }
    }

    /// <summary>The rectangle in local space: the pivot is at the origin.</summary>
    public Rect Rect => _rect;

    /// <summary>Sets anchors, pivot, size delta and anchored position together, updating once.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _sizeDelta = sizeDelta;
        _anchoredPosition = anchoredPosition;
        Refresh();
    }

    /// <summary>Makes the rect fill its parent: anchors 0..1, zero offsets.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        Refresh();
    }

    /// <summary>Sets the size along an axis, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var parentSize = ParentSize();
        var sd = _sizeDelta;
        Set(ref sd, i, size - Get(parentSize, i) * (Get(_anchorMax, i) - Get(_anchorMin, i)));
        SizeDelta = sd;
    }

    /// <summary>Anchors the rect to one edge of its parent at a distance (inset), with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1f : 0f;
        Set(ref _anchorMin, axis, anchor);
        Set(ref _anchorMax, axis, anchor);
        Set(ref _sizeDelta, axis, size);
        float p = Get(_pivot, axis);
        Set(ref _anchoredPosition, axis, end ? -inset - size * (1f - p) : inset + size * p);
        Refresh();
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = _rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>The axis-aligned bounds of the rect in world (screen) space.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    // ---- keeping the rect and position current ----

    private Vector2 ParentSize() => Parent is RectTransform p ? p._rect.Size : Vector2.Zero;

    /// <summary>Recomputes the rect and position from the parent; children follow when the rect changed.</summary>
    internal void Refresh()
    {
        Rect parentRect = Parent is RectTransform p ? p._rect : default;
        var size = parentRect.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        var rect = new Rect(-_pivot * size, size);
        bool sizeChanged = rect.Width != _rect.Width || rect.Height != _rect.Height;
        bool changed = sizeChanged || rect.X != _rect.X || rect.Y != _rect.Y;
        _rect = rect;
        ApplyPosition(parentRect);
        if (!changed) return;
        var kids = Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform child) child.Refresh();
        if (sizeChanged)
        {
            _sizeVersion++;
            OnDimensionsChanged();
        }
    }

    private void ApplyPosition() => ApplyPosition(Parent is RectTransform p ? p._rect : default);

    private void ApplyPosition(Rect parentRect)
    {
        var anchorRef = parentRect.Position + parentRect.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        var local = anchorRef + _anchoredPosition;
        _appliedLocal = local;
        var lp = LocalPosition;
        if (lp.X == local.X && lp.Y == local.Y) return;
        _applying = true;
        try { LocalPosition = new Vector3(local, lp.Z); }
        finally { _applying = false; }
    }

    private void OnDimensionsChanged()
    {
        UiModule.GeometryChanged();
        var roles = Roles;
        var listeners = roles.Listeners;
        for (int i = 0; i < listeners.Length; i++)
            if (!roles.ListenerComponents[i].IsDestroyed) listeners[i].OnRectDimensionsChanged();
        if (SceneObjectOrNullPublic is not null) LayoutRebuilder.OnRectResized(this);
        try { DimensionsChanged?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private SceneObject? SceneObjectOrNullPublic => IsDestroyed ? null : SceneObject;

    protected internal override void OnPoseChanged()
    {
        if (_applying) return;
        // someone moved the local position directly: the anchored position follows by the same amount
        var lp = LocalPosition;
        if (lp.X == _appliedLocal.X && lp.Y == _appliedLocal.Y) return;
        _anchoredPosition += new Vector2(lp.X, lp.Y) - _appliedLocal;
        _appliedLocal = new Vector2(lp.X, lp.Y);
    }

    protected internal override void OnParentChanged()
    {
        UiModule.StructureChanged();
        Refresh();
        SceneObject.GetComponent<Canvas>()?.MarkPlacementDirty();
        LayoutRebuilder.MarkLayoutForRebuild(this);
        if (Parent is RectTransform p) LayoutRebuilder.MarkLayoutForRebuild(p);
    }

    protected internal override void OnChildrenChanged()
    {
        UiModule.StructureChanged();
        LayoutRebuilder.MarkLayoutForRebuild(this);
    }

    protected internal override void OnEnable()
    {
        UiModule.StructureChanged();
        if (Parent is RectTransform p) LayoutRebuilder.MarkLayoutForRebuild(p);
    }

    protected internal override void OnDisable()
    {
        UiModule.StructureChanged();
        if (Parent is RectTransform p) LayoutRebuilder.MarkLayoutForRebuild(p);
    }

    protected internal override void OnCloned(Component source)
    {
        _rect = ((RectTransform)source)._rect;
        Refresh();
    }

    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    internal static void Set(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }
}
