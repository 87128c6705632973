using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// Runs the slow-motion reset on an object of its own that lives for the whole run, so the reset comes even
/// when the scene has no World or the World that asked is gone.
/// </summary>
internal sealed class WorldTimeHost : SceneComponent
{
    private static WorldTimeHost? _current;

    public static WorldTimeHost? Get()
    {
        var scene = Morva.Engine.EngineContext.Current?.Scene;
        if (scene is null) return null;
        if (_current.IsAlive() && _current.SceneObject.Scene == scene && _current.SceneObject.ActiveInHierarchy) return _current;
        var host = scene.CreateObject("World time");
        _current = host.AddComponent<WorldTimeHost>();
        return _current;
    }
}
