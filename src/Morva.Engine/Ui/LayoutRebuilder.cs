using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>
/// Rebuilds layouts: sizes are gathered bottom-up and applied top-down, first horizontally, then vertically
/// (so heights can follow widths, as wrapped text needs). Changes mark the topmost layout group above a rect dirty;
/// the UI module rebuilds dirty layouts once per frame, or code forces a rebuild to read sizes at once.
/// A change also flags the rects from the changed one up to that group: the frame's rebuild gathers sizes only
/// along flagged paths (the others keep what they gave last time) and places the children of a rect again only
/// when the rect changed size or its children's sizes were gathered anew.
/// </summary>
public static class LayoutRebuilder
{
    // per thread: each engine runs its loop, and so its rebuilds, on its own thread
    [ThreadStatic] private static int s_pass;
    [ThreadStatic] private static int s_depth;
    [ThreadStatic] private static bool s_full;

    /// <summary>The rebuild under way (or the last one): a rect gathered in it carries this number.</summary>
    internal static int CurrentPass => s_pass;

    /// <summary>Whether the rebuild under way takes nothing from earlier ones (a forced rebuild).</summary>
    internal static bool IsFullRebuild => s_full;

    /// <summary>Asks for the layout around this rect to be rebuilt this frame.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect.IsDestroyed) return;
        rect._layoutDirty = true;
        var scene = rect.SceneObject.Scene;
        if (scene is null) return; // templates are laid out once instantiated
        var root = rect;
        var parent = rect.Parent as RectTransform;
        while (parent is not null && parent.Roles.HasActiveGroup)
        {
            parent._layoutDirty = true;
            root = parent;
            parent = parent.Parent as RectTransform;
        }
        if (root == rect && !root.Roles.HasActiveController) return;
        scene.Context.GetModule<UiModule>().MarkRoot(root);
    }

    /// <summary>Asks for the layout around this rect to be rebuilt without flagging any inputs as changed.</summary>
    private static void Schedule(RectTransform rect)
    {
        if (rect.IsDestroyed || rect.SceneObject.Scene is not { } scene) return;
        var root = rect;
        var parent = rect.Parent as RectTransform;
        while (parent is not null && parent.Roles.HasActiveGroup)
        {
            root = parent;
            parent = parent.Parent as RectTransform;
        }
        scene.Context.GetModule<UiModule>().MarkRoot(root);
    }

    /// <summary>Rebuilds the layout of this rect and everything it controls now, so sizes can be read right after.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (rect.IsDestroyed) return;
        // callers read sizes right after, so nothing is taken from earlier rebuilds
        Rebuild(rect, full: true);
    }

    internal static void Rebuild(RectTransform root, bool full = false)
    {
        bool wasFull = s_full;
        s_full = full || wasFull;
        s_pass++;
        s_depth++;
        root._layoutDirty = true;
        try
        {
            Calculate(root, Axis.Horizontal);
            Control(root, Axis.Horizontal);
            Calculate(root, Axis.Vertical);
            Control(root, Axis.Vertical);
        }
        finally
        {
            s_full = wasFull;
            s_depth--;
        }
    }

    internal static void OnRectResized(RectTransform rt)
    {
        if (rt.Roles.HasActiveGroup)
        {
            // A rebuild that resizes a group places its children in the same pass (it follows size changes), and
            // a new size changes none of the group's own inputs: only a resize from elsewhere flags the path.
            if (s_depth == 0) MarkLayoutForRebuild(rt);
            // inside a group the rebuild is placing it right now; a group under something else is a root of its own
            else if (rt.Parent is not RectTransform p || !p.Roles.HasActiveGroup) Schedule(rt);
        }
        var kids = rt.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform k && k.Roles.AspectRatioFitter is { IsActiveAndEnabled: true, FitsParent: true })
                MarkLayoutForRebuild(k);
    }

    private static void Calculate(RectTransform rect, Axis axis)
    {
        if (!rect.SceneObject.ActiveInHierarchy && rect.SceneObject.Scene is not null) return;
        var roles = rect.Roles;
        if (!roles.HasActiveElement && !roles.HasActiveGroup) return;
        rect._layoutPass = s_pass;
        var kids = rect.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform k && (s_full || k._layoutDirty)) Calculate(k, axis);
        var elements = roles.Elements;
        for (int i = 0; i < elements.Length; i++)
            if (Active(roles.ElementComponents[i]))
            {
                if (axis == Axis.Horizontal) elements[i].CalculateLayoutInputHorizontal();
                else elements[i].CalculateLayoutInputVertical();
            }
        // the vertical pass is the last to read this rect's inputs
        if (axis == Axis.Vertical) rect._layoutDirty = false;
    }

    private static void Control(RectTransform rect, Axis axis)
    {
        if (!rect.SceneObject.ActiveInHierarchy && rect.SceneObject.Scene is not null) return;
        var roles = rect.Roles;
        bool any = false;
        var self = roles.SelfControllers;
        for (int i = 0; i < self.Length; i++)
            if (Active(roles.SelfControllerComponents[i])) { any = true; Apply(self[i], axis); }
        var controllers = roles.Controllers;
        for (int i = 0; i < controllers.Length; i++)
            if (Active(roles.ControllerComponents[i])) { any = true; Apply(controllers[i], axis); }
        rect._controlledSizeVersion = rect._sizeVersion;
        if (!any) return;
        var kids = rect.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform k && (s_full || k._layoutPass == s_pass || k._sizeVersion != k._controlledSizeVersion))
                Control(k, axis);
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
