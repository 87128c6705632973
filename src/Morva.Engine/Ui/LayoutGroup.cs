/*
 * Gives layout groups their shared groundwork: choosing the children, storing the group's own
 * sizes and placing children along an axis. CalculateLayoutInputHorizontal gathers the children, a
 * derived class reports totals through SetLayoutInputForAxis, and the size properties return them.
 * Its SetLayout methods can then use GetStartOffset and SetChildAlongAxis. Two version counters
 * let a derived class tell whether the children or the settings have changed since it last looked.
 */
using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>Base of the layout groups: padding, child alignment, the list of laid-out children and the group's own sizes.</summary>
[RequireComponent(typeof(RectTransform))]
public abstract class LayoutGroup : SceneComponent, ILayoutElement, ILayoutGroup
{
    [Serialized] private RectOffset _padding = new();
    [Serialized] private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    private readonly List<RectTransform> _rectChildren = new();
    /// <summary>
    /// Scratch list, refilled on each pass and compared with _rectChildren, which is replaced only
    /// when they differ.
    /// </summary>
    private readonly List<RectTransform> _gathered = new();
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    public RectOffset Padding { get => _padding; set { _padding = value ?? new RectOffset(); SetDirty(); } }
    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; SetDirty(); } }

    /// <summary>
    /// Adds a RectTransform when the object has another kind of transform, so reading this can
    /// change the object.
    /// </summary>
    public RectTransform RectTransform => Transform as RectTransform ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The active children that take part in the layout, in sibling order.</summary>
    protected List<RectTransform> RectChildren => _rectChildren;

    /// <summary>Bumped each time <see cref="RectChildren"/> is gathered again.</summary>
    protected int RectChildrenVersion { get; private set; }

    /// <summary>Bumped by every change of a setting (padding, alignment, spacing, ...), enabling included.</summary>
    protected int SettingsVersion { get; private set; }

    /// <summary>
    /// An override must call this first if it relies on RectChildren, since the list is filled
    /// nowhere else.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        _gathered.Clear();
        var kids = RectTransform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            if (kids[i] is not RectTransform rt || !rt.SceneObject.ActiveInHierarchy) continue;
            bool ignore = false;
            var roles = rt.Roles;
            // Ignorers and IgnorerComponents are read by the same index. One active ignorer that
            // asks to be left out is enough.
            for (int j = 0; j < roles.Ignorers.Length; j++)
                if (roles.Ignorers[j].IgnoreLayout && LayoutRebuilder.Active(roles.IgnorerComponents[j])) { ignore = true; break; }
            if (!ignore) _gathered.Add(rt);
        }
        if (SameChildren()) return;
        _rectChildren.Clear();
        _rectChildren.AddRange(_gathered);
        RectChildrenVersion++;
    }

    private bool SameChildren()
    {
        // Version 0 means nothing has been gathered yet, so the first pass counts as a change even
        // with no children.
        if (_gathered.Count != _rectChildren.Count || RectChildrenVersion == 0) return false;
        for (int i = 0; i < _gathered.Count; i++)
            if (!ReferenceEquals(_gathered[i], _rectChildren[i])) return false;
        return true;
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public virtual float MinWidth => _totalMin.X;
    public virtual float PreferredWidth => _totalPreferred.X;
    public virtual float FlexibleWidth => _totalFlexible.X;
    public virtual float MinHeight => _totalMin.Y;
    public virtual float PreferredHeight => _totalPreferred.Y;
    public virtual float FlexibleHeight => _totalFlexible.Y;
    public virtual int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => RectTransform.Get(_totalMin, axis);
    protected float GetTotalPreferredSize(int axis) => RectTransform.Get(_totalPreferred, axis);
    protected float GetTotalFlexibleSize(int axis) => RectTransform.Get(_totalFlexible, axis);

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        RectTransform.Set(ref _totalMin, axis, min);
        RectTransform.Set(ref _totalPreferred, axis, preferred);
        RectTransform.Set(ref _totalFlexible, axis, flexible);
    }

    /// <summary>
    /// The alignment is read as a grid of three columns and three rows, giving 0, 0.5 or 1. Value 5
    /// gives 5 % 3 = 2, so 1 across, and 5 / 3 = 1, so 0.5 down.
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;

    /// <summary>Where the children start along an axis, given the space they need (without padding).</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = RectTransform.Get(RectTransform.Rect.Size, axis);
        // With width 100, padding of 10 on each side and 50 required, the surplus is 30; centred,
        // the children start at 10 + 15 = 25. If they need more than there is, the surplus is
        // negative and centre or far alignment moves the start back.
        float surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? Edge.Left : Edge.Top, pos, size);

    /// <summary>
    /// Places the child without choosing a new size: its present SizeDelta on that axis is passed
    /// as the size.
    /// </summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? Edge.Left : Edge.Top, pos, RectTransform.Get(child.SizeDelta, axis));

    protected void SetDirty()
    {
        // Counted even when no rebuild can be requested, so a cached result is still seen as out
        // of date.
        SettingsVersion++;
        if (!IsDestroyed && Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void OnEnable() => SetDirty();
    protected internal override void OnDisable() => SetDirty();
}
