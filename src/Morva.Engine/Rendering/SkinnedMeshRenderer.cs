using Morva.Engine.Scenes;

namespace Morva.Engine.Rendering;

/// <summary>A renderer for character models; meshes are drawn in their bind pose (no skinning).</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [Serialized] private Mesh? _sharedMesh;

    public Mesh? SharedMesh { get => _sharedMesh; set => _sharedMesh = value; }

    public override Bounds LocalBounds => _sharedMesh?.Bounds ?? default;
}
