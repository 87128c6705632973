using Morva.Engine;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Platforms;

namespace Morva.Ar;

/// <summary>
/// Starts a new scene in a fresh AR session (scene static "point_north"): tracking restarts from the device's
/// current pose. Nothing aligns the scene with the compass.
/// </summary>
public sealed class PointNorth : SceneComponent
{
    public const string ObjectName = "point_north";

    [ResolveStatic] private ARSession? _arSession = null;

    /// <summary>The parent of the main camera, taken when created.</summary>
    private Transform? _arCameraDriver;

    public Transform? ArCameraDriver => _arCameraDriver;

    protected override void Awake()
    {
        if (Resolve.IsInitialized) Resolve.Auto(this);
        _arCameraDriver = Camera.Main?.Transform.Parent;
    }

    /// <summary>Resets the AR session; logged and nothing else when the scene has none.</summary>
    public void PointSceneNorth()
    {
        var session = _arSession.IsAlive() ? _arSession : ARSession.For(SceneObject);
        if (session is null)
        {
            Debug.LogWarning("no AR session to reset");
            return;
        }
        _arSession = session;
        session.Reset();
    }
}
