using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Makes its creature's OrbitalMovementBehaviour circle the viewer: its OrbitTarget becomes the main (AR) camera.</summary>
public class OrbitMainCamera : SceneComponent
{
    protected override void Awake() => CreatureBehaviourLink.PointAtMainCamera(this, "OrbitalMovementBehaviour", "OrbitTarget");
}
