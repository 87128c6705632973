using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Engine.Rendering;

/// <summary>A loaded model file: a tree of parts, each with a pose and optionally a mesh and its materials.</summary>
public sealed class Model
{
    /// <summary>One node of the model; <see cref="Parent"/> is the index of its parent part, or -1 for a root.</summary>
    public sealed record Part(string Name, int Parent, Vector3 Position, Quaternion Rotation, Vector3 Scale, Mesh? Mesh, Material[] Materials);

    public Model(string name, IReadOnlyList<Part> parts)
    {
        Name = name;
        Parts = parts;
    }

    public string Name { get; }
    public IReadOnlyList<Part> Parts { get; }

    public IEnumerable<Mesh> Meshes => Parts.Where(p => p.Mesh is not null).Select(p => p.Mesh!);

    /// <summary>Builds the model as scene objects (mesh filter and renderer on every part with a mesh) under one root.</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        var root = parent is null ? new SceneObject(Name) : new SceneObject(Name, parent);
        var made = new SceneObject[Parts.Count];
        for (int i = 0; i < Parts.Count; i++)
        {
            var p = Parts[i];
            var under = p.Parent >= 0 && p.Parent < i ? made[p.Parent].Transform : root.Transform;
            var o = new SceneObject(p.Name, under);
            o.Transform.LocalPosition = p.Position;
            o.Transform.LocalRotation = p.Rotation;
            o.Transform.LocalScale = p.Scale;
            if (p.Mesh is not null)
            {
                o.AddComponent<MeshFilter>().SharedMesh = p.Mesh;
                o.AddComponent<MeshRenderer>().SharedMaterials = p.Materials.Length > 0 ? p.Materials : [Primitives.DefaultMaterial];
            }
            made[i] = o;
        }
        return root;
    }
}
