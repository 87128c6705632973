using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Device;

/// <summary>Keeps the depth-of-field focus object on whatever the camera looks at (or halfway out when nothing).</summary>
public sealed class DepthOfFieldManager : SceneComponent
{
    public LayerMask rayMask = ~0;
    public float maxDistance = 10f;
    public RaycastHit hit;
    public Transform? depthOfFieldObject;

    protected override void Update()
    {
        if (depthOfFieldObject is null) return;
        var origin = Transform.Position;
        var forward = Transform.Forward;
        depthOfFieldObject.Position = Physics.Raycast(origin, forward, out hit, maxDistance, rayMask)
            ? hit.Point
            : origin + forward * (maxDistance * 0.5f);
    }
}
