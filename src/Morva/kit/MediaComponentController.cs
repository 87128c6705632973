using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Turns a list of components on or off together (what only media content shows).</summary>
public class MediaComponentController : SceneComponent
{
    public List<Behaviour> MediaOnlyComponents = new();

    public void EnableMediaComponents() => Set(true);

    public void DisableMediaComponents() => Set(false);

    private void Set(bool enabled)
    {
        foreach (var c in MediaOnlyComponents)
            if (c.IsAlive()) c.Enabled = enabled;
    }
}
