using Morva.Engine.Scenes;

namespace Morva.Engine.Rendering;

/// <summary>Holds the mesh that the object's renderer draws.</summary>
public sealed class MeshFilter : Component
{
    [Serialized] private Mesh? _sharedMesh;
    private Mesh? _instance;

    /// <summary>The mesh as assigned, possibly shared with other objects.</summary>
    public Mesh? SharedMesh { get => _sharedMesh; set { _sharedMesh = value; _instance = null; } }

    /// <summary>This object's own copy of the mesh, made on first use, so that changes affect only this object.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_instance is null && _sharedMesh is not null)
            {
                _instance = _sharedMesh.Clone();
                _instance.Name = _sharedMesh.Name + " Instance";
                _sharedMesh = _instance;
            }
            return _instance;
        }
        set { _sharedMesh = value; _instance = value; }
    }

    protected internal override void OnCloned(Component source) => _instance = null;
}
