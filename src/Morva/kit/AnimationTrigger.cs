using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>Turns an animation event into a template event.</summary>
public class AnimationTrigger : SceneComponent
{
    public UiEvent EventToTrigger = new();

    public void Trigger() => EventToTrigger.Invoke();
}
