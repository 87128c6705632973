namespace Morva.Kit;

/// <summary>A goal completed by its object going away: deactivated when pooled, destroyed otherwise.</summary>
public class DestroyGoalElement : GoalElement
{
    public bool PooledObject = true;

    protected override void OnDisable()
    {
        if (PooledObject && !KitRemoval.LeavingPlay) CompleteGoal();
    }

    protected override void OnDestroy()
    {
        if (!PooledObject && !KitRemoval.LeavingPlay) CompleteGoal();
    }
}
