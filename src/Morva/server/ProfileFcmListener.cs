using Morva.Engine.Scenes;

namespace Morva.Server;

/// <summary>A place for friend-request notifications; it handles none (they change nothing in the app).</summary>
public sealed class ProfileFcmListener : SceneComponent, IProfileFcmListener
{
}
