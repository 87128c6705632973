using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>
/// The layout parts among one object's components (elements, controllers, groups, size listeners, ignorers), sorted
/// out once per change of its component list: the rebuilder asks for them on every rect it passes, every frame
/// something changes, and testing each component against each interface there again would cost more than the layout.
/// Whether a part is enabled is still checked at each use.
/// </summary>
internal sealed class LayoutRoles
{
    public static readonly LayoutRoles Empty = new([]);

    public LayoutRoles(IReadOnlyList<Component> components)
    {
        var elements = new List<Component>();
        var self = new List<Component>();
        var controllers = new List<Component>();
        var groups = new List<Component>();
        var listeners = new List<Component>();
        var ignorers = new List<Component>();
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is ILayoutElement) elements.Add(c);
            if (c is ILayoutSelfController) self.Add(c);
            else if (c is ILayoutController) controllers.Add(c);
            if (c is ILayoutGroup) groups.Add(c);
            if (c is IRectDimensionsListener) listeners.Add(c);
            if (c is ILayoutIgnorer) ignorers.Add(c);
            if (c is AspectRatioFitter) AspectRatioFitter ??= (AspectRatioFitter)c;
        }
        ElementComponents = elements.ToArray();
        Elements = Array.ConvertAll(ElementComponents, c => (ILayoutElement)c);
        SelfControllers = Array.ConvertAll(self.ToArray(), c => (ILayoutController)c);
        SelfControllerComponents = self.ToArray();
        ControllerComponents = controllers.ToArray();
        Controllers = Array.ConvertAll(ControllerComponents, c => (ILayoutController)c);
        Groups = groups.ToArray();
        ListenerComponents = listeners.ToArray();
        Listeners = Array.ConvertAll(ListenerComponents, c => (IRectDimensionsListener)c);
        IgnorerComponents = ignorers.ToArray();
        Ignorers = Array.ConvertAll(IgnorerComponents, c => (ILayoutIgnorer)c);
    }

    public Component[] ElementComponents { get; }
    public ILayoutElement[] Elements { get; }
    public Component[] SelfControllerComponents { get; }
    public ILayoutController[] SelfControllers { get; }
    public Component[] ControllerComponents { get; }
    public ILayoutController[] Controllers { get; }
    public Component[] Groups { get; }
    public Component[] ListenerComponents { get; }
    public IRectDimensionsListener[] Listeners { get; }
    public Component[] IgnorerComponents { get; }
    public ILayoutIgnorer[] Ignorers { get; }
    /// <summary>The first aspect-ratio fitter, if any.</summary>
    public AspectRatioFitter? AspectRatioFitter { get; }

    public bool HasActiveGroup => AnyActive(Groups);
    public bool HasActiveElement => AnyActive(ElementComponents);
    public bool HasActiveController => AnyActive(SelfControllerComponents) || AnyActive(ControllerComponents);

    private static bool AnyActive(Component[] parts)
    {
        for (int i = 0; i < parts.Length; i++)
            if (LayoutRebuilder.Active(parts[i])) return true;
        return false;
    }
}
