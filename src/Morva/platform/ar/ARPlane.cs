using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Platforms;

/// <summary>A surface the AR session has detected: its object on the plane layer, its centre and size in the session's space.</summary>
public sealed class ARPlane
{
    internal ARPlane(string surface, SceneObject sceneObject, Vector3 center, Vector2 size)
    {
        Surface = surface;
        SceneObject = sceneObject;
        Center = center;
        Size = size;
    }

    /// <summary>Which surface of the room it is ("floor", "table").</summary>
    public string Surface { get; }

    public SceneObject SceneObject { get; }

    /// <summary>Centre of the plane in world space when it was detected.</summary>
    public Vector3 Center { get; }

    /// <summary>Extent along the plane's x and z, metres.</summary>
    public Vector2 Size { get; }

    public override string ToString() => Surface + " plane at " + Center;
}
