using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>
/// The flattened drawing order of one sorting canvas: graphics with clip and group markers around subtrees.
/// Rebuilt only when the UI structure changed; resolving it walks the markers to give each graphic its
/// clip rect, alpha and raycast flag for this moment.
/// </summary>
internal sealed class UiDrawList
{
    private readonly record struct Item(UiDrawKind Kind, Component Component, bool Hidden);

    private readonly List<Item> _items = new();
    private int _version = -1;
    private Canvas? _canvas;
    private bool _screenSpace;

    public int Count => _items.Count;

    public void EnsureBuilt(Canvas canvas)
    {
        if (_version == UiModule.s_structureVersion && _canvas == canvas) return;
        _version = UiModule.s_structureVersion;
        _canvas = canvas;
        // meshes under a screen-space canvas are part of its drawing; under a world-space one the 3D view draws them
        _screenSpace = canvas.RenderMode != RenderMode.WorldSpace;
        _items.Clear();
        Visit(canvas.Transform, true);
    }

    private void Visit(Transform t, bool root)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        if (!root)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas { IsActiveAndEnabled: true, OverrideSorting: true }) return; // sorts on its own
        CanvasGroup? group = null;
        Component? clipper = null;
        bool hideGraphic = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup { IsActiveAndEnabled: true } g) group ??= g;
            else if (c is IClipper { IsClipping: true }) { clipper ??= c; if (c is Mask { ShowMaskGraphic: false }) hideGraphic = true; }
        }
        if (group is not null) _items.Add(new Item(UiDrawKind.PushGroup, group, false));
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic { IsActiveAndEnabled: true } gr) _items.Add(new Item(UiDrawKind.Graphic, gr, hideGraphic && clipper is Mask));
            else if (_screenSpace && comps[i] is Rendering.MeshRenderer { IsActiveAndEnabled: true } mr) _items.Add(new Item(UiDrawKind.Mesh, mr, false));
        }
        if (clipper is not null) _items.Add(new Item(UiDrawKind.PushClip, t, false));
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) Visit(kids[i], false);
        if (clipper is not null) _items.Add(new Item(UiDrawKind.PopClip, t, false));
        if (group is not null) _items.Add(new Item(UiDrawKind.PopGroup, group, false));
    }

    /// <summary>
    /// Fills <paramref name="output"/> (cleared first) with the graphics in drawing order and their state now, and
    /// <paramref name="meshes"/> (when given, cleared first) with the meshes among them and where they go.
    /// </summary>
    public void Resolve(List<UiResolvedGraphic> output, List<UiResolvedMesh>? meshes = null)
    {
        output.Clear();
        meshes?.Clear();
        Span<Rect> clips = stackalloc Rect[32];
        Span<float> alphas = stackalloc float[32];
        Span<bool> blocks = stackalloc bool[32];
        Span<bool> hadClip = stackalloc bool[32];
        int clipDepth = 0, groupDepth = 0;
        float alpha = 1f;
        bool block = true;
        Rect clip = default;
        bool hasClip = false;
        int depth = 0;
        foreach (var item in _items)
        {
            switch (item.Kind)
            {
                case UiDrawKind.PushGroup:
                {
                    var g = (CanvasGroup)item.Component;
                    if (groupDepth < 32) { alphas[groupDepth] = alpha; blocks[groupDepth] = block; }
                    groupDepth++;
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    block = g.IgnoreParentGroups ? g.BlocksRaycasts : block && g.BlocksRaycasts;
                    break;
                }
                case UiDrawKind.PopGroup:
                    groupDepth--;
                    if (groupDepth < 32) { alpha = alphas[groupDepth]; block = blocks[groupDepth]; }
                    break;
                case UiDrawKind.PushClip:
                {
                    var r = ((RectTransform)item.Component).WorldRect;
                    if (clipDepth < 32) { clips[clipDepth] = clip; hadClip[clipDepth] = hasClip; }
                    clipDepth++;
                    clip = hasClip ? clip.Intersect(r) : r;
                    hasClip = true;
                    break;
                }
                case UiDrawKind.PopClip:
                    clipDepth--;
                    if (clipDepth >= 0 && clipDepth < 32) { clip = clips[clipDepth]; hasClip = hadClip[clipDepth]; }
                    break;
                case UiDrawKind.Mesh:
                    meshes?.Add(new UiResolvedMesh((Rendering.MeshRenderer)item.Component, alpha, clip, hasClip, output.Count));
                    break;
                default:
                    output.Add(new UiResolvedGraphic((Graphic)item.Component, alpha, clip, hasClip, block, !item.Hidden && alpha > 0f, depth++));
                    break;
            }
        }
    }
}
