using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>
/// A UI graphic, or a 3D object hit by the physics raycaster, under a screen point; results come top-most
/// first. A 3D hit has no graphic and carries the hit point, normal and distance.
/// </summary>
public readonly record struct RaycastResult(SceneObject? SceneObject, Graphic? Graphic, Canvas? Canvas, int Depth, int SortingOrder, Vector2 ScreenPosition)
{
    public bool IsValid => SceneObject is not null;

    /// <summary>Where a 3D hit met its collider, in world space.</summary>
    public Vector3 WorldPosition { get; init; }

    public Vector3 WorldNormal { get; init; }

    public float Distance { get; init; }

    /// <summary>True for a hit of the UI rather than of a 3D object.</summary>
    public bool IsUi => Graphic is not null;
}
