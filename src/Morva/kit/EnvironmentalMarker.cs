using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Marks an object as part of the surroundings.</summary>
public class EnvironmentalMarker : SceneComponent
{
}
