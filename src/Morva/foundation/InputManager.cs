using Morva.Engine.Scenes;
using Morva.Platforms;

namespace Morva.Foundation;

/// <summary>Starts the device's location service as soon as the scene that holds it is created.</summary>
public sealed class InputManager : SceneComponent
{
    protected override void Awake() => LocationService.Current?.Start();
}
