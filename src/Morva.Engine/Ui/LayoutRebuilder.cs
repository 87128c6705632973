using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>
/// Rebuilds layouts: sizes are gathered bottom-up and applied top-down, first horizontally, then vertically
/// (so heights can follow widths, as wrapped text needs). Changes mark the topmost layout group above a rect dirty;
/// the UI module rebuilds dirty layouts once per frame, or code forces a rebuild to read sizes at once.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Asks for the layout around this rect to be rebuilt this frame.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect.IsDestroyed) return;
        var scene = rect.SceneObject.Scene;
        if (scene is null) return; // templates are laid out once instantiated
        var root = rect;
        var parent = rect.Parent as RectTransform;
        while (parent is not null && HasActive<ILayoutGroup>(parent))
        {
            root = parent;
            parent = parent.Parent as RectTransform;
        }
        if (root == rect && !HasActive<ILayoutController>(root)) return;
        scene.Context.GetModule<UiModule>().MarkRoot(root);
    }

    /// <summary>Rebuilds the layout of this rect and everything it controls now, so sizes can be read right after.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (rect.IsDestroyed) return;
        Rebuild(rect);
    }

    internal static void Rebuild(RectTransform root)
    {
        Calculate(root, Axis.Horizontal);
        Control(root, Axis.Horizontal);
        Calculate(root, Axis.Vertical);
        Control(root, Axis.Vertical);
    }

    internal static void OnRectResized(RectTransform rt)
    {
        if (HasActive<ILayoutGroup>(rt)) MarkLayoutForRebuild(rt);
        var kids = rt.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform k && k.SceneObject.GetComponent<AspectRatioFitter>() is { IsActiveAndEnabled: true, FitsParent: true })
                MarkLayoutForRebuild(k);
    }

    private static void Calculate(RectTransform rect, Axis axis)
    {
        if (!rect.SceneObject.ActiveInHierarchy && rect.SceneObject.Scene is not null) return;
        bool hasElements = false;
        var comps = rect.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutElement && Active(comps[i])) { hasElements = true; break; }
        if (!hasElements && !HasActive<ILayoutGroup>(rect)) return;
        var kids = rect.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform k) Calculate(k, axis);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutElement e && Active(comps[i]))
            {
                if (axis == Axis.Horizontal) e.CalculateLayoutInputHorizontal();
                else e.CalculateLayoutInputVertical();
            }
    }

    private static void Control(RectTransform rect, Axis axis)
    {
        if (!rect.SceneObject.ActiveInHierarchy && rect.SceneObject.Scene is not null) return;
        var comps = rect.SceneObject.Components;
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutSelfController c && Active(comps[i])) { any = true; Apply(c, axis); }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController c and not ILayoutSelfController && Active(comps[i])) { any = true; Apply(c, axis); }
        if (!any) return;
        var kids = rect.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform k) Control(k, axis);
    }

    private static void Apply(ILayoutController c, Axis axis)
    {
        if (axis == Axis.Horizontal) c.SetLayoutHorizontal();
        else c.SetLayoutVertical();
    }

    internal static bool Active(Component c) => c is not Behaviour b || (b.Enabled && !b.IsDestroyed);

    internal static bool HasActive<T>(RectTransform rt) where T : class
    {
        var comps = rt.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && Active(comps[i])) return true;
        return false;
    }
}
