using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Makes its creature's WanderBehaviour wander around the viewer: its WanderOrigin becomes the main (AR) camera.</summary>
public class WanderAroundCam : SceneComponent
{
    protected override void Awake() => CreatureBehaviourLink.PointAtMainCamera(this, "WanderBehaviour", "WanderOrigin");
}
