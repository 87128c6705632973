using Morva.Engine.Scenes;

namespace Morva.Data;

/// <summary>An empty component; its one instance is <see cref="BackEnd.mb"/>.</summary>
public class MBehaviourSingleton : SceneComponent
{
}
