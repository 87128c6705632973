using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// Reacts when the viewer taps its object in the scene view or looks at it. The base fires the completion
/// event of every goal effect on the object directly.
/// </summary>
public class InteractiveElement : SceneComponent
{
    private readonly List<GoalCompleteEffect> _effects = new();

    /// <param name="interactPosition">The tap's hit point in world space.</param>
    /// <param name="normal">The surface normal there.</param>
    public virtual void TouchElement(Vector3 interactPosition, Vector3 normal)
    {
        SceneObject.GetComponents(_effects);
        for (int i = 0; i < _effects.Count; i++) _effects[i].GoalCompleteEvent.Invoke();
        _effects.Clear();
    }

    /// <param name="Angle">Degrees between the camera's viewing direction and the direction to the element.</param>
    public virtual void LookAt(float Angle) { }
}
