using Morva.Engine.Input;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// Highlights what the pointer points at: every frame the object hit by a ray from the main camera through the
/// pointer goes to the layer "TransparentFX" (the ripple's default mask layer), and the one highlighted before
/// gets its own layer back.
/// </summary>
public class LookAtHighlight : SceneComponent
{
    public const string HighlightLayerName = "TransparentFX";

    public SceneObject? lastLookedAt;
    private int _lastLayer;

    protected override void Update()
    {
        if (lastLookedAt.IsAlive()) lastLookedAt.Layer = _lastLayer;
        lastLookedAt = null;
        var camera = Camera.Main;
        if (!camera.IsAlive()) return;
        var ray = camera.ScreenPointToRay(Input.MousePosition);
        if (!Physics.Raycast(ray, out var hit) || hit.Collider is null) return;
        int layer = Layers.NameToLayer(HighlightLayerName);
        if (layer < 0) return;
        var target = hit.Collider.SceneObject;
        _lastLayer = target.Layer;
        target.Layer = layer;
        lastLookedAt = target;
    }

    protected override void OnDisable()
    {
        if (lastLookedAt.IsAlive()) lastLookedAt.Layer = _lastLayer;
        lastLookedAt = null;
    }
}
