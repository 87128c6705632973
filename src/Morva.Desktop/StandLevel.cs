using System.Numerics;
using Morva.Ar;
using Morva.Engine;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;

namespace Morva.Desktop;

/// <summary>
/// Stands placed content level: the AR runtime turns new content to face the camera, pitch included; things
/// that stand on the floor get the orientation an author would give them, turned to the viewer about the
/// vertical only. Added after the content component, it starts right after it, before the physics step.
/// </summary>
internal sealed class StandLevel : SceneComponent
{
    protected override void Start()
    {
        if (GetComponent<ARComponent>() is not { } content || Camera.Main is not { } camera) return;
        var towards = camera.Transform.Position - Transform.Position;
        towards.Y = 0;
        if (towards.LengthSquared() < 1e-8f) return;
        content.orientation = Vector3.Zero;
        content.orientation = EngineMath.ToEuler(Quaternion.Inverse(Transform.Rotation) * EngineMath.LookRotation(towards));
    }
}
