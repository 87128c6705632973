using Morva.Engine.Scenes;

namespace Morva.Ar;

/// <summary>Marks an object as authored content; it does nothing itself.</summary>
public class AuthoringMarker : SceneComponent
{
}
