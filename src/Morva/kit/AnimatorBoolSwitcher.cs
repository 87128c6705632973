using Morva.Engine.Animation;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Sets one bool parameter of an animator, for template events.</summary>
public class AnimatorBoolSwitcher : SceneComponent
{
    public Animator? animator;
    public string VariableName = "";

    public void SetBool(bool state)
    {
        if (animator.IsAlive()) animator.SetBool(VariableName, state);
    }
}
