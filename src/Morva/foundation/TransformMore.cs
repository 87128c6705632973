using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Foundation;

/// <summary>Placement helpers for transforms and interface rectangles.</summary>
public static class TransformMore
{
    /// <summary>Local position zero, scale one, no rotation.</summary>
    public static void Zero(this Transform transform)
    {
        transform.LocalPosition = Vector3.Zero;
        transform.LocalScale = Vector3.One;
        transform.LocalRotation = Quaternion.Identity;
    }
}
