using Morva.Engine.Scenes;

namespace Morva.Server;

/// <summary>A place-holder component of the map scene; it has no behaviour of its own.</summary>
public sealed class MapPollingService : SceneComponent
{
}
