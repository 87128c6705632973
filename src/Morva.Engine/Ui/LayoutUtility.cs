/*
 * Answers how large a rect wants to be by walking the active layout elements on its object.
 * GetLayoutProperty does this for one value and backs the single reads, while GetSizes takes min,
 * preferred and flexible in one walk and lets Take apply the same choice to each. These reads
 * start from zero, so a rect with no active element gives 0. Nothing is gathered or stored here:
 * elements report what they hold, so their layout inputs must be calculated before the read.
 */
using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>Reads the layout sizes of a rect from all of its layout elements (highest priority first, the greatest value among equals).</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.MinWidth, 0);
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.MinHeight, 0);
    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.FlexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.FlexibleHeight, 0);

    /// <summary>
    /// The min size is a floor, even when another element supplies it: min 80 and preferred 50 give
    /// 80.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, static e => e.MinWidth, 0), GetLayoutProperty(rect, static e => e.PreferredWidth, 0));

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, static e => e.MinHeight, 0), GetLayoutProperty(rect, static e => e.PreferredHeight, 0));

    /// <summary>
    /// Min, preferred and flexible size along an axis in one walk over the rect's components (a layout group asks
    /// for all three of every child), with the same priority rules as the single reads.
    /// </summary>
    public static void GetSizes(RectTransform rect, int axis, out float min, out float preferred, out float flexible)
    {
        float minV = 0, prefV = 0, flexV = 0;
        // Each value keeps its own winning priority, because an element may answer for one size
        // and leave another to elements of lower priority.
        int minP = int.MinValue, prefP = int.MinValue, flexP = int.MinValue;
        var roles = rect.Roles;
        var elements = roles.Elements;
        for (int i = 0; i < elements.Length; i++)
        {
            if (!LayoutRebuilder.Active(roles.ElementComponents[i])) continue;
            var e = elements[i];
            int priority = e.LayoutPriority;
            float m = axis == 0 ? e.MinWidth : e.MinHeight;
            float p = axis == 0 ? e.PreferredWidth : e.PreferredHeight;
            float f = axis == 0 ? e.FlexibleWidth : e.FlexibleHeight;
            Take(ref minV, ref minP, m, priority);
            Take(ref prefV, ref prefP, p, priority);
            Take(ref flexV, ref flexP, f, priority);
        }
        min = minV;
        preferred = MathF.Max(minV, prefV);
        flexible = flexV;
    }

    /// <summary>
    /// A negative value means no answer and leaves maxPriority alone, so lower priorities still
    /// count: -1 at priority 2, then 40 and 60 at priority 1, then 90 at priority 0 give 60.
    /// </summary>
    private static void Take(ref float value, ref int maxPriority, float v, int priority)
    {
        if (priority < maxPriority || v < 0) return;
        if (priority > maxPriority) { value = v; maxPriority = priority; }
        else if (v > value) value = v;
    }

    /// <summary>
    /// Follows the same rule as Take; change both together, or GetSizes and the single reads will
    /// disagree. The property is read only from elements whose priority can still count.
    /// </summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        float value = defaultValue;
        int maxPriority = int.MinValue;
        var comps = rect.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !LayoutRebuilder.Active(comps[i])) continue;
            int priority = e.LayoutPriority;
            if (priority < maxPriority) continue;
            float v = property(e);
            if (v < 0) continue;
            if (priority > maxPriority) { value = v; maxPriority = priority; }
            else if (v > value) value = v;
        }
        return value;
    }
}
