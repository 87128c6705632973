using Morva.Engine;
using Morva.Engine.Animation;

namespace Morva.Ar.Behaviours;

/// <summary>Plays its object's own animation, when it has one.</summary>
public class PlayAnimationBehaviour : IArBehaviour
{
    public override void OnBehaviourActivated()
    {
        var animation = GetComponent<AnimationPlayer>();
        if (animation is null)
        {
            Debug.Log("'" + Name + "' has no animation to play");
            return;
        }
        animation.Play();
    }
}
