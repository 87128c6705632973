using Morva.Engine;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Looks up its creature's OrbitalMovementBehaviour at start and leaves it as the template set it.</summary>
public class OrbitPlayer : SceneComponent
{
    /// <summary>The behaviour found at start, if any.</summary>
    public Component? Orbit { get; private set; }

    protected override void Start() => Orbit = CreatureBehaviourLink.Find(SceneObject, "OrbitalMovementBehaviour");
}
