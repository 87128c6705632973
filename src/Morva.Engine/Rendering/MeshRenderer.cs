using Morva.Engine.Scenes;

namespace Morva.Engine.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its materials (one per submesh; the first is used).</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    internal Mesh? DrawMesh => (_filter.IsAlive() ? _filter : _filter = SceneObject.GetComponent<MeshFilter>())?.SharedMesh;

    public override Bounds LocalBounds => DrawMesh?.Bounds ?? default;

    protected internal override void OnCloned(Scenes.Component source)
    {
        base.OnCloned(source);
        _filter = null;
    }
}
