using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>On the first completion, places a copy of the effect object here; later completions only fire the event.</summary>
public class SpawnObjectGoalCompleteEffect : GoalCompleteEffect
{
    public SceneObject? EffectObject;
    public bool spawned;

    public override void GoalComplete(GoalElement element)
    {
        base.GoalComplete(element);
        if (spawned || !EffectObject.IsAlive() || SceneObject.Scene is null) return;
        spawned = true;
        var copy = EngineObject.Instantiate(EffectObject);
        copy.Transform.Position = Transform.Position;
        copy.Transform.Rotation = EffectObject.Transform.Rotation;
        if (!copy.ActiveSelf) copy.SetActive(true);
    }
}
