using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Accepts objects on the mask's layers.</summary>
public class LayerFilter : SenseFilter
{
    public LayerMask mask = LayerMask.Everything;

    public override bool Filter(SceneObject obj) => Utilities.IsInLayerMask(obj, mask);
}
