using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>A UI graphic under a screen point; results come top-most first.</summary>
public readonly record struct RaycastResult(SceneObject? SceneObject, Graphic? Graphic, Canvas? Canvas, int Depth, int SortingOrder, Vector2 ScreenPosition)
{
    public bool IsValid => SceneObject is not null;
}
