using Morva.Engine;
using Morva.Engine.Scenes;

namespace Morva.Platforms;

/// <summary>
/// The ground marker (scene static "ground_plane_detector"): the height of its object is the lowest height at
/// which new content is placed. It follows the AR session: at the lowest plane the session has detected, or
/// <see cref="ARSession.DeviceHeight"/> below the session's origin while none has been found.
/// </summary>
public sealed class GroundPlaneDetector : SceneComponent
{
    public const string ObjectName = "ground_plane_detector";

    private ARSession? _session;

    /// <summary>The marker's height in world space.</summary>
    public float Height => Transform.Position.Y;

    protected override void Start() => Follow();

    protected override void LateUpdate() => Follow();

    /// <summary>Moves the marker to the session's lowest plane (or the height before one); nothing without a session.</summary>
    public void Follow()
    {
        if (!_session.IsAlive()) _session = ARSession.For(SceneObject);
        if (_session is null) return;
        var planes = _session.Planes;
        float y = -ARSession.DeviceHeight;
        bool found = false;
        for (int i = 0; i < planes.Count; i++)
        {
            var plane = planes[i].SceneObject;
            if (!plane.IsAlive()) continue;
            float h = plane.Transform.Position.Y;
            if (!found || h < y) y = h;
            found = true;
        }
        var p = Transform.Position;
        if (p.Y != y) Transform.Position = new System.Numerics.Vector3(p.X, y, p.Z);
    }
}
