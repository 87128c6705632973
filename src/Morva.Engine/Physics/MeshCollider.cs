using System.Numerics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;

namespace Morva.Engine.Physics;

/// <summary>
/// A collider made of a mesh's triangles. Without a rigid body it collides and answers queries triangle by
/// triangle (ray hits carry texture coordinates); on a moving body it stands in as the mesh's bounding box.
/// </summary>
public sealed class MeshCollider : Collider
{
    [Serialized] private Mesh? _sharedMesh;
    [Serialized] private bool _convex;

    /// <summary>The mesh; taken from the object's mesh filter when none is set.</summary>
    public Mesh? SharedMesh { get => _sharedMesh; set { _sharedMesh = value; GeometryChanged(); } }
    public bool Convex { get => _convex; set { _convex = value; GeometryChanged(); } }

    internal Mesh? EffectiveMesh => _sharedMesh ?? SceneObject.GetComponent<MeshFilter>()?.SharedMesh;

    internal override Bounds LocalBounds => EffectiveMesh?.Bounds ?? default;

    internal override Vector3 ClosestPointLocal(Vector3 p, Vector3 scale)
    {
        var b = LocalBounds;
        return Vector3.Clamp(p, b.Min * scale, b.Max * scale);
    }

    protected internal override void Awake()
    {
        _sharedMesh ??= SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
    }
}
