using System.Numerics;
using Morva.Ar;
using Morva.Engine;
using Morva.Engine.Scenes;

namespace Morva.Tests.Kit;

/// <summary>
/// Stands a placed content object level: the AR runtime turns new content to face the camera, pitch included;
/// for things that stand on the floor the stage then gives it the orientation an author would, turned towards
/// the viewer about the vertical only. Added after the content component, so it starts right after it, before
/// the physics step.
/// </summary>
internal sealed class StandLevel : SceneComponent
{
    protected override void Start()
    {
        if (GetComponent<ARComponent>() is not { } content || Morva.Engine.Rendering.Camera.Main is not { } camera) return;
        var towards = camera.Transform.Position - Transform.Position;
        towards.Y = 0;
        if (towards.LengthSquared() < 1e-8f) return;
        content.orientation = Vector3.Zero;
        var extra = Quaternion.Inverse(Transform.Rotation) * EngineMath.LookRotation(towards);
        content.orientation = EngineMath.ToEuler(extra);
    }
}
