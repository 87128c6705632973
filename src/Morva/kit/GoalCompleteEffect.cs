using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>Reacts to the completion of the goal on its object; does nothing where there is no goal.</summary>
public class GoalCompleteEffect : SceneComponent
{
    public UiEvent GoalCompleteEvent = new();

    private GoalElement? _goal;

    protected override void Start()
    {
        _goal = GetComponent<GoalElement>();
        if (_goal is not null) _goal.SatisfyGoalEvent += GoalComplete;
    }

    protected override void OnDestroy()
    {
        if (_goal is not null) _goal.SatisfyGoalEvent -= GoalComplete;
    }

    public virtual void GoalComplete(GoalElement element) => GoalCompleteEvent.Invoke();
}
