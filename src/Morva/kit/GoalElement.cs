using Morva.Engine;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Something that can be completed (a destroyed object, a touched target); every completion notifies again.</summary>
public class GoalElement : SceneComponent
{
    public Action<GoalElement>? SatisfyGoalEvent;

    public virtual void CompleteGoal()
    {
        Debug.Log("GoalElement::CompleteGoal");
        SatisfyGoalEvent?.Invoke(this);
    }
}
