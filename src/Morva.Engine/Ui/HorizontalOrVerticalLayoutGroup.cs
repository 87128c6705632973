/*
 * Computes and applies the layout of a single row or column, one axis at a time. For an axis,
 * CalcAlongAxis gathers the children's sizes and reports the totals, then SetChildrenAlongAxis
 * uses those totals to place the children. Per-axis arrays, indexed 0 for horizontal and 1 for
 * vertical, carry sizes and version stamps between the two and from one rebuild to the next. The
 * stamps let unchanged children skip being measured and an unchanged axis skip being placed. A new
 * input that affects sizes or positions must therefore take part in those checks.
 */
using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>Lays children out in a row or a column: spacing, whether it sets the children's sizes, and whether they expand to fill.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [Serialized] private float _spacing;
    [Serialized] private bool _childForceExpandWidth = true;
    [Serialized] private bool _childForceExpandHeight = true;
    [Serialized] private bool _childControlWidth = true;
    [Serialized] private bool _childControlHeight = true;
    /// <summary>
    /// Reverses the order in which children are placed; the child list itself stays as it is.
    /// </summary>
    [Serialized] private bool _reverseArrangement;

    public float Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set { _childForceExpandWidth = value; SetDirty(); } }
    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set { _childForceExpandHeight = value; SetDirty(); } }
    public bool ChildControlWidth { get => _childControlWidth; set { _childControlWidth = value; SetDirty(); } }
    public bool ChildControlHeight { get => _childControlHeight; set { _childControlHeight = value; SetDirty(); } }
    public bool ReverseArrangement { get => _reverseArrangement; set { _reverseArrangement = value; SetDirty(); } }

    // The children's sizes per axis as last gathered, so placing them need not ask each child again, and what the
    // last placement went by: children are placed again only when a size, this rect's size or a setting changed.
    private struct ChildSizes
    {
        public float Min, Preferred, Flexible;
    }

    /// <summary>
    /// The inner arrays only grow, so entries past the current child count are stale and must not
    /// be read.
    /// </summary>
    private readonly ChildSizes[][] _childSizes = [[], []];
    /// <summary>
    /// The child list version the cached sizes belong to; -1 until the first gathering.
    /// </summary>
    private readonly int[] _sizesFor = [-1, -1];
    private readonly int[] _sizesSettings = [-1, -1];
    /// <summary>
    /// Set by gathering and cleared by placing, so a change stays pending until it has been
    /// applied.
    /// </summary>
    private readonly bool[] _sizesChanged = [true, true];
    /// <summary>
    /// NaN equals no number, so the first comparison fails and the first placement goes ahead.
    /// </summary>
    private readonly float[] _placedSize = [float.NaN, float.NaN];
    private readonly int[] _placedSettings = [-1, -1];
    private readonly int[] _placedChildren = [-1, -1];
    /// <summary>
    /// Sizes read back from the children after placement, used to notice a resize made elsewhere.
    /// </summary>
    private readonly float[][] _placedChildSize = [[], []];

    /// <summary>
    /// Gathers each child's sizes on the axis and reports the group's totals. isVertical tells a
    /// column from a row.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? _childControlWidth : _childControlHeight;
        bool expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // True on the axis across the line of children: width for a column, height for a row.
        // There the largest child decides; on the other axis the sizes add up.
        bool alongOther = isVertical ^ (axis == 1);
        var children = RectChildren;
        var sizes = _childSizes[axis];
        bool sameChildren = _sizesFor[axis] == RectChildrenVersion;
        // Growing to at least double keeps repeated additions from reallocating each time.
        if (sizes.Length < children.Count)
        {
            Array.Resize(ref sizes, Math.Max(children.Count, sizes.Length * 2));
            _childSizes[axis] = sizes;
        }
        // Another child list counts as a change even if the numbers match, since an index may now
        // mean another child.
        bool changed = !sameChildren;
        // a child whose inputs were not gathered again in this rebuild gives what it gave last time
        bool reuse = sameChildren && control && _sizesSettings[axis] == SettingsVersion && !LayoutRebuilder.IsFullRebuild;
        int pass = LayoutRebuilder.CurrentPass;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // A reference into the array, so assigning to it below updates the cache in place.
            ref var cached = ref sizes[i];
            float min, preferred, flexible;
            // Reuse also needs control: an uncontrolled child's size is its SizeDelta, which is
            // read afresh each time.
            if (reuse && !child._layoutDirty && child._layoutPass != pass)
            {
                min = cached.Min;
                preferred = cached.Preferred;
                flexible = cached.Flexible;
            }
            else GetChildSizes(child, axis, control, expand, out min, out preferred, out flexible);
            if (cached.Min != min || cached.Preferred != preferred || cached.Flexible != flexible)
            {
                changed = true;
                cached = new ChildSizes { Min = min, Preferred = preferred, Flexible = flexible };
            }
            if (alongOther)
            {
                // Padding of 20 with children of 50 and 80 gives 100.
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                // Padding of 20, spacing 10 and children of 50 and 80 add up to 170; dropping the
                // last spacing below leaves 160.
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // With no children no spacing was added, so none is taken off and the total stays at the
        // padding.
        if (!alongOther && children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // A child may prefer less than its minimum, so the preferred total is raised to the
        // minimum total.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
        _sizesFor[axis] = RectChildrenVersion;
        _sizesSettings[axis] = SettingsVersion;
        // Accumulates rather than assigns, so gathering twice before a placement does not lose the
        // first change.
        _sizesChanged[axis] |= changed;
    }

    // a child resized from elsewhere is put back by the next placement
    private bool ChildrenKeptTheirSizes(int axis)
    {
        var children = RectChildren;
        var placed = _placedChildSize[axis];
        // A shorter array means no placement of this many children has been recorded.
        if (placed.Length < children.Count) return false;
        for (int i = 0; i < children.Count; i++)
            if (RectTransform.Get(children[i].Rect.Size, axis) != placed[i]) return false;
        return true;
    }

    /// <summary>
    /// Reads the sizes back instead of storing the requested ones, because children the group does
    /// not control keep their own.
    /// </summary>
    private void RecordPlacedSizes(int axis)
    {
        var children = RectChildren;
        var placed = _placedChildSize[axis];
        if (placed.Length < children.Count)
        {
            // The old values need no copying, since the loop below fills every entry in use.
            placed = new float[Math.Max(children.Count, placed.Length * 2)];
            _placedChildSize[axis] = placed;
        }
        for (int i = 0; i < children.Count; i++) placed[i] = RectTransform.Get(children[i].Rect.Size, axis);
    }

    /// <summary>A child's sizes as last gathered when they are current, else read from the child.</summary>
    private void ChildSizesAt(int index, RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (_sizesFor[axis] == RectChildrenVersion && index < _childSizes[axis].Length)
        {
            ref readonly var c = ref _childSizes[axis][index];
            min = c.Min;
            preferred = c.Preferred;
            flexible = c.Flexible;
            return;
        }
        GetChildSizes(child, axis, control, expand, out min, out preferred, out flexible);
    }

    /// <summary>
    /// Places the children on one axis, relying on the totals CalcAlongAxis reported for that axis.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = RectTransform.Get(RectTransform.Rect.Size, axis);
        bool current = _sizesFor[axis] == RectChildrenVersion;
        if (current && !LayoutRebuilder.IsFullRebuild && !_sizesChanged[axis] && size == _placedSize[axis] && _placedSettings[axis] == SettingsVersion
            && _placedChildren[axis] == RectChildrenVersion && ChildrenKeptTheirSizes(axis))
            return; // the same sizes in the same space: every child is where it was
        _sizesChanged[axis] = false;
        _placedSize[axis] = size;
        _placedSettings[axis] = SettingsVersion;
        // Sizes not gathered for the current list are marked with -1, so this placement does not
        // pass for one of that list.
        _placedChildren[axis] = current ? RectChildrenVersion : -1;
        bool control = axis == 0 ? _childControlWidth : _childControlHeight;
        bool expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOther = isVertical ^ (axis == 1);
        var children = RectChildren;
        int count = children.Count;
        if (alongOther)
        {
            // Across the line, each child is fitted on its own into the space inside the padding.
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = 0; i < count; i++)
            {
                var child = children[i];
                ChildSizesAt(i, child, axis, control, expand, out float min, out float preferred, out float flexible);
                // A flexible child may fill the space; others stop at their preferred size. With
                // 180 inside, a child of minimum 30 and preferred 80 gets 80, or 180 if flexible.
                float most = flexible > 0 ? size : preferred;
                // a child whose minimum exceeds what it may take gets its minimum (clamping would throw)
                float required = min > most ? min : Math.Clamp(inner, min, most);
                float start = GetStartOffset(axis, required);
                // An uncontrolled child keeps its size and is aligned within its slot: 80 in a
                // slot of 180 at alignment 0.5 moves by 50.
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - RectTransform.Get(child.SizeDelta, axis)) * alignment);
            }
            RecordPlacedSizes(axis);
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // With nothing flexible, spare space shifts the whole line by the alignment; otherwise
            // it is shared out. A surplus of 90 over a flexible total of 3 gives 30 per unit.
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (GetTotalFlexibleSize(axis) > 0)
                flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // How far the children grow from minimum to preferred: totals of 100 and 200 in a size of
        // 150 give 0.5. Equal totals leave it at 0, which avoids dividing by zero, and below the
        // minimum total the children keep their minimums and overrun.
        float minMaxLerp = 0;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        for (int n = 0; n < count; n++)
        {
            // Only the choice of child is reversed; positions still advance from the left or top.
            int index = _reverseArrangement ? count - 1 - n : n;
            var child = children[index];
            ChildSizesAt(index, child, axis, control, expand, out float min, out float preferred, out float flexible);
            // Minimum 20 and preferred 60 at 0.5 give 40. The flexible part is nonzero only when
            // there is a surplus.
            float childSize = min + (preferred - min) * minMaxLerp + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - RectTransform.Get(child.SizeDelta, axis)) * alignment);
            // Advances by the slot, not by the child's own size, so uncontrolled children still
            // get evenly computed slots.
            pos += childSize + _spacing;
        }
        RecordPlacedSizes(axis);
    }

    private static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            // Equal minimum and preferred sizes keep the slot of an uncontrolled child from
            // shrinking below it.
            min = RectTransform.Get(child.SizeDelta, axis);
            preferred = min;
            flexible = 0;
        }
        else
        {
            LayoutUtility.GetSizes(child, axis, out min, out preferred, out flexible);
        }
        // Expanding gives every child a share of the surplus; for an uncontrolled child only the
        // slot grows.
        if (expand) flexible = MathF.Max(flexible, 1);
    }
}
