using System.Numerics;
using Morva.Engine.Input;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// Every frame heads (priority 8) for the point the pointer shows on <see cref="MouseHitMask"/>, lifted by
/// <see cref="ExtraDisplacement"/>; while the pointer shows nothing, for the last point it showed.
/// </summary>
public class FollowMouseBehaviour : AIBehaviour
{
    public const int Priority = 8;
    public const float RayLength = 9999f;

    public LayerMask MouseHitMask = LayerMask.Nothing;
    public Vector3 ExtraDisplacement = new(0, 5, 0);
    /// <summary>The last point hit; the creature's own position until the pointer first shows one.</summary>
    public Vector3 FollowPosition;

    protected override void Start() => FollowPosition = Transform.Position;

    protected override void Update()
    {
        var camera = Camera.Main;
        if (camera.IsAlive())
        {
            var ray = camera.ScreenPointToRay(Input.MousePosition);
            if (Physics.Raycast(ray, out var hit, RayLength, MouseHitMask)) FollowPosition = hit.Point;
        }
        else
        {
            KitWarnings.Once(this, "Camera.Main", "is missing: the pointer shows no point");
        }
        RequestMove(FollowPosition + ExtraDisplacement, Priority);
    }
}
